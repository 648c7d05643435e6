using System.Globalization;
using System.Text.Json.Nodes;

namespace Crease.LevelMaker;

/// <summary>
/// Makes and measures the first pack of levels with the game's own fold tree, gesture handler and
/// matcher, headless.
/// </summary>
static class Program
{
    /// <summary>Solution folds per level: two one-fold openers, then two folds, then three.</summary>
    static readonly int[] FoldPlan = { 1, 1, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3 };

    public const int DefaultSeed = 1729;

    static readonly string Usage =
        "usage: Crease.LevelMaker <command> [--repo DIR] [--seed N]\n" +
        "  make          search levels 1-24, write content/levels/leveldata/N.txt, measure them and\n" +
        "                write the measured ratios into src/Crease.Game/Matching/LevelPercent.cs\n" +
        "  measure       measure the level texts as they are and rewrite the ratios\n" +
        "  describe N    print level N as JSON: target, solution and the solved paper's pieces\n" +
        "  package FILE  check that the application package FILE (content/crease.pak of a build)\n" +
        "                holds the level texts as they are in the repository\n" +
        "  --repo DIR    the repository (default: the folder holding Crease.slnx above here)\n" +
        $"  --seed N      the search seed (default {DefaultSeed})";

    static int Main(string[] args)
    {
        Log.ConsoleEnabled = false;
        string? repo = null;
        var seed = DefaultSeed;
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--repo" when i + 1 < args.Length:
                    repo = args[++i];
                    break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s):
                    seed = s;
                    i++;
                    break;
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        repo ??= PackFiles.FindRoot();
        if (repo == null || !File.Exists(Path.Combine(repo, "Crease.slnx")))
        {
            Console.Error.WriteLine("cannot find the repository (a folder with Crease.slnx); give it with --repo");
            return 2;
        }
        var pack = new PackFiles(Path.GetFullPath(repo));
        return rest switch
        {
            ["make"] => Make(pack, seed),
            ["measure"] => MeasureAll(pack),
            ["package", var file] => CheckPackage(pack, file),
            ["describe", var n] when int.TryParse(n, CultureInfo.InvariantCulture, out var level) && level is >= 1 and <= PackFiles.Levels
                => Describe(pack, level),
            _ => Fail(Usage),
        };
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    static int Make(PackFiles pack, int seed)
    {
        var search = new LevelSearch(seed) { Progress = Console.Out };
        var made = new List<FoundLevel>();
        for (var slot = 1; slot <= PackFiles.Levels; slot++)
        {
            Console.WriteLine($"slot {slot}: {FoldPlan[slot - 1]} fold(s)");
            var level = search.Find(slot, FoldPlan[slot - 1], made);
            if (level == null) return Fail($"slot {slot}: no level found; try another --seed");
            made.Add(level);
        }
        // Within the same number of folds, plainer shapes come first.
        var ordered = made
            .Select((l, i) => (l, i))
            .OrderBy(x => x.l.Folds).ThenBy(x => x.l.Facts.Corners).ThenByDescending(x => x.l.Facts.AreaFraction).ThenBy(x => x.i)
            .Select(x => x.l)
            .ToList();
        for (var i = 0; i < ordered.Count; i++) pack.WriteLevel(i + 1, ordered[i].ToLevelData().ConvertToString());
        return MeasureAll(pack);
    }

    /// <summary>Measures every level text as the game reads it and rewrites the table of ratios.</summary>
    static int MeasureAll(PackFiles pack)
    {
        var ratios = new List<float>();
        Console.WriteLine("| level | folds | target area | corners | shortest edge | sharpest corner | best with fewer folds | sheet shows | LevelPercent |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        for (var level = 1; level <= PackFiles.Levels; level++)
        {
            var data = pack.ReadLevel(level, out var fault);
            if (data == null) return Fail($"level {level}: {fault}");
            var ratio = LevelCheck.Measure(data);
            var sheet = LevelCheck.SheetRatio(data);
            var target = data.finalMeshPoint!;
            var facts = ShapeFacts.Of(target.Select(p => new Vector2(p.X, p.Y)).ToArray());
            var fewer = LevelCheck.BestPrefix(data);
            if (data.hintList!.Count >= 2) fewer = Math.Max(fewer, LevelCheck.BestOneFold(target, true));
            if (data.hintList.Count >= 3) fewer = Math.Max(fewer, LevelCheck.BestTwoFolds(target));
            ratios.Add(ratio);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {level} | {data.hintList.Count} | {facts.AreaFraction * 100:0.0} % | {facts.Corners} | {facts.MinEdge:0.0} | {facts.MinAngle:0.0}° | " +
                $"{LevelCheck.Displayed(fewer, ratio) * 100:0.0} % shown | {LevelCheck.Displayed(sheet, ratio) * 100:0.0} % | {PackFiles.Literal(ratio)} |"));
        }
        if (!pack.WriteTable(ratios)) return Fail($"{pack.TableFile}: the MeasuredPackOne array was not found");
        Console.WriteLine($"wrote {ratios.Count} ratios to {pack.TableFile}");
        return 0;
    }

    /// <summary>Opens the package as the game does and compares every level text with the repository's.</summary>
    static int CheckPackage(PackFiles pack, string file)
    {
        using var package = ContentPackage.LoadFromFile(Path.GetFullPath(file) + LevelEditorManager.LevelPackageEntry);
        if (package == null) return Fail($"{file}: no level package at {LevelEditorManager.LevelPackageEntry}");
        var faults = 0;
        for (var level = 1; level <= PackFiles.Levels; level++)
        {
            var entry = level.ToString(CultureInfo.InvariantCulture) + ".txt";
            var text = package.LoadText(entry);
            if (text == null || text != File.ReadAllText(pack.LevelFile(level)) || LevelData.ConvertToObjetc(text) == null)
            {
                Console.Error.WriteLine($"{file}: entry {entry} is {(text == null ? "missing" : "not the repository's level text")}");
                faults++;
            }
        }
        if (faults > 0) return 1;
        Console.WriteLine($"{file}: all {PackFiles.Levels} level texts present and current");
        return 0;
    }

    static int Describe(PackFiles pack, int level)
    {
        var data = pack.ReadLevel(level, out var fault);
        if (data == null) return Fail($"level {level}: {fault}");
        var table = FoldTable.Open(data.finalMeshPoint);
        foreach (var h in data.hintList!) table.Fold(h);
        var pieces = new JsonArray();
        foreach (var (depth, points) in FoldInspector.VisiblePieces(table.Calculator))
            pieces.Add(new JsonObject { ["depth"] = depth, ["points"] = Points(points) });
        var json = new JsonObject
        {
            ["level"] = level,
            ["target"] = Points(data.finalMeshPoint!.Select(p => new Vector2(p.X, p.Y))),
            ["hints"] = new JsonArray(data.hintList.Select(h => (JsonNode)Points(new[] { h.startPos, h.endPos })).ToArray()),
            ["silhouette"] = Points(table.Silhouette),
            ["pieces"] = pieces,
            ["percent"] = table.Percent,
        };
        Console.WriteLine(json.ToJsonString());
        return 0;
    }

    static JsonArray Points(IEnumerable<Vector2> points) =>
        new(points.Select(p => (JsonNode)new JsonArray(p.X, p.Y)).ToArray());
}
