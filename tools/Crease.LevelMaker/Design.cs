using System.Globalization;
using System.Text.Json.Nodes;

namespace Crease.LevelMaker;

/// <summary>
/// Chooses the 120 levels from the catalogue: figures with a name, each unlike every other when moved,
/// turned or mirrored, with a limit no shorter sequence meets (proved on the catalogue's lower depths)
/// and, where a level is to need a mode, with no whole-stack paper of as many folds that would do.
/// </summary>
static class Design
{
    /// <summary>One slot's wish: folds, the mode the level must need (or none), whether it must have a notch.</summary>
    public sealed record Wish(int Folds, HintMode Needs);

    public sealed record Pick(Catalogue.Entry Entry, string Title, LevelData Data, bool ModeNeeded, bool Convex);

    /// <summary>The levels of a pack as wished, easiest first; the packs after the first are filled from one pool ranked by the solver later.</summary>
    public static List<Wish> Plan()
    {
        var plan = new List<Wish>();
        // Pack one teaches: one fold, then two, whole stack only.
        for (var i = 0; i < 4; i++) plan.Add(new Wish(1, HintMode.Whole));
        for (var i = 4; i < 24; i++) plan.Add(new Wish(i < 18 ? 2 : 3, HintMode.Whole));
        // Pack two: the top flap is taught on its first level and needed again and again.
        plan.Add(new Wish(3, HintMode.Top));
        for (var i = 1; i < 24; i++) plan.Add(new Wish(i < 4 ? 2 : 3, i % 4 == 2 ? HintMode.Top : HintMode.Whole));
        // Pack three: the inner layer likewise.
        plan.Add(new Wish(3, HintMode.Inside));
        for (var i = 1; i < 24; i++) plan.Add(new Wish(3, i % 4 == 2 ? HintMode.Inside : i % 8 == 5 ? HintMode.Top : HintMode.Whole));
        // Packs four and five: everything, three folds, the modes mixed in.
        for (var i = 0; i < 48; i++) plan.Add(new Wish(3, i % 6 == 1 ? HintMode.Top : i % 6 == 4 ? HintMode.Inside : HintMode.Whole));
        return plan;
    }

    public static int Run(PackFiles pack, string catalogueFile, int seed)
    {
        var view = ViewArea.OfPlayScene();
        Console.WriteLine("reading the catalogue");
        var lines = File.ReadAllLines(catalogueFile);
        var entries = lines.AsParallel().Select(l => Catalogue.FromJson(JsonNode.Parse(l)!)).ToList();
        lines = null;
        var lower = entries.Where(e => e.Depth <= 2).OrderBy(e => e.Depth).ToList();
        var catalogue = new Catalogue();
        catalogue.Entries.AddRange(entries.OrderBy(e => e.Depth));
        Console.WriteLine($"{entries.Count} silhouettes; naming");
        var rng = new Random(seed);
        var named = entries.AsParallel()
            .Select(e => (e, name: Usable(e, view) ? FigureNames.Of(e.Silhouette) : null))
            .Where(x => x.name != null)
            .ToList()
            .OrderBy(_ => rng.Next())
            .ToList();
        Console.WriteLine($"{named.Count} named: " + string.Join(", ", named.GroupBy(x => x.name).OrderByDescending(g => g.Count()).Select(g => $"{g.Key} ×{g.Count()}")));
        // The modes' levels are named by eye and put in their slots afterwards (place): here every slot takes a whole-stack figure.
        var plan = Plan().Select(w => w with { Needs = HintMode.Whole }).ToList();
        var failed = new HashSet<Catalogue.Entry>(ReferenceEqualityComparer.Instance);
        var chosen = new List<Pick>();
        var titles = new Dictionary<string, int>();
        for (var slot = 0; slot < plan.Count; slot++)
        {
            var wish = plan[slot];
            var packIndex = slot / PackFiles.PackSize;
            var inPack = chosen.Skip(packIndex * PackFiles.PackSize).ToList();
            var wantNotch = packIndex >= 1 && inPack.Count(p => !p.Convex) < 14;
            Pick? pick = null;
            foreach (var pass in new[] { 0, 1, 2 })
            {
                var strict = pass == 0;
                foreach (var (e, name) in named)
                {
                    // Last, any name as often as it comes, and past pack one two folds for three.
                    if (e.Depth != wish.Folds && !(pass == 2 && packIndex >= 1 && e.Depth == 2)) continue;
                    var modes = e.Hints.Where(h => h.mode != HintMode.Whole).Select(h => h.mode).Distinct().ToList();
                    if (wish.Needs == HintMode.Whole ? modes.Count > 0 : !(modes.Count == 1 && modes[0] == wish.Needs)) continue;
                    if (strict && wantNotch && IsConvex(e.Silhouette)) continue;
                    // A name comes back at most three times in the game, never twice in a pack.
                    if (pass < 2 && (titles.GetValueOrDefault(name!) >= (strict ? 2 : 8) || inPack.Count(p => p.Title == name) >= (strict ? 1 : 3))) continue;
                    if (failed.Contains(e) || chosen.Any(p => !Unlike(p.Entry.Silhouette, e.Silhouette))) continue;
                    pick = Check(e, name!, wish, catalogue, view);
                    if (pick != null) break;
                    failed.Add(e);
                }
                if (pick != null) break;
            }
            if (pick == null && wish.Needs != HintMode.Whole)
            {
                // No named figure needs the mode here: the slot takes a whole-stack figure, and the report says so.
                Console.WriteLine($"slot {slot + 1}: no figure needs {Hint.ModeName(wish.Needs)} with {wish.Folds} folds");
                plan[slot] = wish = wish with { Needs = HintMode.Whole };
                slot--;
                continue;
            }
            if (pick == null) return Fail($"slot {slot + 1}: nothing fits {wish}");
            chosen.Add(pick);
            titles[pick.Title] = titles.GetValueOrDefault(pick.Title) + 1;
            Console.WriteLine($"slot {slot + 1}: {pick.Title}, {wish.Folds} folds, {(pick.ModeNeeded ? "needs " + Hint.ModeName(wish.Needs) : "whole stack")}, {(pick.Convex ? "convex" : "with a notch")}");
        }
        for (var i = 0; i < chosen.Count; i++)
        {
            pack.WriteLevel(i + 1, chosen[i].Data.ConvertToString());
            pack.WriteAuthoring(i + 1, Authoring.Text(chosen[i].Data));
        }
        Console.WriteLine($"wrote {chosen.Count} levels");
        return 0;
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 1;
    }

    public static bool UsableShape(Catalogue.Entry e, ViewArea view) => Usable(e, view);

    public static Pick? CheckEntry(Catalogue.Entry e, string title, Wish wish, Catalogue catalogue, ViewArea view) => Check(e, title, wish, catalogue, view);

    static bool Usable(Catalogue.Entry e, ViewArea view)
    {
        var facts = ShapeFacts.Of(e.Silhouette);
        return facts.Fault() == null && view.Holds(e.Silhouette) && Shapes.XorArea(e.Silhouette, Shapes.Sheet) >= LevelSearch.Distinct
            && ShapeScore.Of(e.Silhouette).ShortEdges <= 0.5;
    }

    public static bool IsConvex(Vector2[] outline)
    {
        var p = ShapeFacts.VisibleCorners(Shapes.SignedArea(outline) >= 0 ? outline : outline.Reverse().ToArray());
        for (var i = 0; i < p.Length; i++)
            if (ShapeFacts.InteriorAngle(p[(i + p.Length - 1) % p.Length], p[i], p[(i + 1) % p.Length]) > 181) return false;
        return true;
    }

    /// <summary>Whether two targets differ by the distinct area however one is moved, turned or mirrored onto the other.</summary>
    public static bool Unlike(Vector2[] a, Vector2[] b)
    {
        if (Math.Abs(Math.Abs(Shapes.SignedArea(a)) - Math.Abs(Shapes.SignedArea(b))) >= LevelSearch.Distinct) return true;
        var cb = ShapeScore.Centroid(b);
        // Where they lie, and laid onto each other by their centres, in every turn and mirror.
        var plain = Shapes.SignedArea(a) >= 0 ? a : a.Reverse().ToArray();
        if (Shapes.XorArea(plain, b) < LevelSearch.Distinct) return false;
        foreach (var s in Turns(a))
        {
            var cs = ShapeScore.Centroid(s);
            var moved = s.Select(p => p - cs + cb).ToArray();
            if (Shapes.SignedArea(moved) < 0) moved = moved.Reverse().ToArray();
            if (Shapes.XorArea(moved, b) < LevelSearch.Distinct) return false;
        }
        return true;
    }

    /// <summary>The outline turned by every eighth of a turn, and each of those mirrored.</summary>
    static IEnumerable<Vector2[]> Turns(Vector2[] a)
    {
        for (var k = 0; k < 8; k++)
        {
            var t = k * MathF.PI / 4;
            var (sin, cos) = MathF.SinCos(t);
            var turned = a.Select(p => new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos)).ToArray();
            yield return turned;
            yield return turned.Select(p => new Vector2(-p.X, p.Y)).Reverse().ToArray();
        }
    }

    /// <summary>The level the entry makes, when it keeps every rule; null when one fails.</summary>
    static Pick? Check(Catalogue.Entry e, string title, Wish wish, Catalogue catalogue, ViewArea view)
    {
        var draft = new LevelData { finalMeshPoint = e.Silhouette.Select(p => new Vector3(p, 0)).ToArray(), hintList = new List<Hint>(e.Hints), title = title };
        var table = FoldTable.Open();
        foreach (var h in e.Hints)
        {
            table.Fold(h);
            if (h.mode == HintMode.Whole) continue;
            // A mode's fold dragged as a player drags it must make the same paper as the hint.
            var key = table.Key();
            foreach (var frames in new[] { 3, 12 })
            {
                var dragged = FoldTable.Open();
                foreach (var g in e.Hints.TakeWhile(g => !g.Equals(h))) dragged.Fold(g);
                dragged.Drag(h, frames);
                if (dragged.Key() != key) return null;
            }
        }
        var target = ShapeFacts.VisibleCorners(table.Silhouette);
        if (Shapes.SignedArea(target) < 0) target = target.Reverse().ToArray();
        var data = new LevelData { finalMeshPoint = target.Select(p => new Vector3(p, 0)).ToArray(), hintList = draft.hintList, title = title };
        data = LevelData.ConvertToObjetc(data.ConvertToString())!;
        if (LevelCheck.Fault(data, view, out var percent, out _) != null) return null;
        // No paper of fewer folds is taken for the target.
        if (catalogue.FewestMatching(target, percent, false, e.Depth) != 0) return null;
        var needed = false;
        if (wish.Needs != HintMode.Whole)
        {
            // Nor does any whole-stack paper of as many folds.
            if (catalogue.FewestMatching(target, percent, true, e.Depth + 1) != 0) return null;
            needed = true;
        }
        var (_, converted) = Authoring.Convert(Authoring.Text(data));
        if (LevelCheck.Displayed(converted, percent) < LevelSearch.ConvertedLine) return null;
        return new Pick(e, title, data, needed, IsConvex(target));
    }
}

/// <summary>
/// Figures that need a mode, for naming by eye: the catalogue's three-fold papers made with the top flap
/// or an inner layer that no whole-stack paper of as many folds matches, unlike each other, drawn on a sheet.
/// </summary>
static class ModeCandidates
{
    public static int Run(string catalogueFile, string outJson, string outPng, int perMode, HintMode[]? modes = null, int minCorners = 0)
    {
        var view = ViewArea.OfPlayScene();
        var entries = File.ReadAllLines(catalogueFile).AsParallel().Select(l => Catalogue.FromJson(JsonNode.Parse(l)!)).ToList();
        var catalogue = new Catalogue();
        catalogue.Entries.AddRange(entries.OrderBy(e => e.Depth));
        var found = new List<(Catalogue.Entry e, HintMode mode)>();
        foreach (var mode in modes ?? new[] { HintMode.Top, HintMode.Inside })
        {
            // Whole-stack figures are looked at for their notches: the convex ones have names of their own.
            var pool = entries.Where(e => mode == HintMode.Whole
                    ? e.Depth >= 2 && e.Hints.All(h => h.mode == HintMode.Whole) && !Design.IsConvex(e.Silhouette)
                    : e.Depth == 3 && e.Hints.Any(h => h.mode == mode) && e.Hints.All(h => h.mode == mode || h.mode == HintMode.Whole))
                .Where(e => ShapeFacts.Of(e.Silhouette).Corners >= minCorners)
                .OrderBy(e => Design.IsConvex(e.Silhouette) ? 1 : 0).ThenBy(e => ShapeFacts.Of(e.Silhouette).Corners)
                .ToList();
            var kept = 0;
            // The checks are costly and independent: batches of them run on several cores.
            var usable = pool.Where(e => Design.UsableShape(e, view)).ToList();
            var passed = usable.Chunk(48).SelectMany(batch => batch.AsParallel().AsOrdered().WithDegreeOfParallelism(4)
                .Where(e => Design.CheckEntry(e, "?", new Design.Wish(e.Depth, mode), catalogue, view) != null).ToList());
            foreach (var e in passed)
            {
                if (kept >= perMode) break;
                if (found.Any(f => !Design.Unlike(f.e.Silhouette, e.Silhouette))) continue;
                found.Add((e, mode));
                kept++;
                Console.WriteLine($"{found.Count - 1}: {Hint.ModeName(mode)}, {ShapeFacts.Of(e.Silhouette).Corners} corners");
                // Written as found, so that a long search can be used before it ends.
                File.AppendAllText(outJson + ".part", Catalogue.ToJson(e).ToJsonString() + "\n");
                ContactSheet.DrawOutlines(found.Select(f => f.e.Silhouette).ToList(), outPng);
            }
        }
        File.WriteAllLines(outJson, found.Select(f => Catalogue.ToJson(f.e).ToJsonString()));
        ContactSheet.DrawOutlines(found.Select(f => f.e.Silhouette).ToList(), outPng);
        return 0;
    }
}

/// <summary>Puts a named figure from a candidates file into a level slot, when it keeps every rule against the other levels.</summary>
static class PlaceCommand
{
    public static int Run(PackFiles pack, string candidatesFile, string catalogueFile, IReadOnlyList<(int slot, int index, string title, HintMode mode)> places)
    {
        var view = ViewArea.OfPlayScene();
        var candidates = File.ReadAllLines(candidatesFile).Select(l => Catalogue.FromJson(JsonNode.Parse(l)!)).ToList();
        var catalogue = new Catalogue();
        catalogue.Entries.AddRange(File.ReadAllLines(catalogueFile).AsParallel().Select(l => Catalogue.FromJson(JsonNode.Parse(l)!)).OrderBy(e => e.Depth));
        var faults = 0;
        foreach (var (slot, index, title, mode) in places)
        {
            var e = candidates[index];
            var pick = Design.CheckEntry(e, title, new Design.Wish(e.Depth, mode), catalogue, view);
            if (pick == null)
            {
                Console.Error.WriteLine($"slot {slot}: candidate {index} breaks a rule");
                faults++;
                continue;
            }
            var clash = Enumerable.Range(1, PackFiles.Levels).Where(l => l != slot)
                .FirstOrDefault(l => !Design.Unlike(pack.ReadLevel(l, out _)!.finalMeshPoint!.Select(p => new Vector2(p.X, p.Y)).ToArray(), e.Silhouette));
            if (clash != 0)
            {
                Console.Error.WriteLine($"slot {slot}: candidate {index} is too like level {clash}");
                faults++;
                continue;
            }
            pack.WriteLevel(slot, pick.Data.ConvertToString());
            pack.WriteAuthoring(slot, Authoring.Text(pick.Data));
            Console.WriteLine($"slot {slot}: {title}, needs {Hint.ModeName(mode)}: {pick.ModeNeeded}");
        }
        return faults > 0 ? 1 : 0;
    }
}
