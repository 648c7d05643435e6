namespace Crease.LevelMaker;

/// <summary>
/// Seeded search for the levels of one slot: folds along landmark lines (through the sheet's corners,
/// edge midpoints and centre, the folded shape's corners and the ends of earlier creases, or
/// bisecting two of them), often the mirror image of the fold before, each pressed on the paper as it
/// lies. Each run's silhouette is scored for how deliberate it looks; the best go through the full
/// checks as the game plays them.
/// </summary>
sealed class LevelSearch
{
    /// <summary>A fold has to move at least this much of the silhouette (square world units, 2 % of the sheet).</summary>
    public const double SmallestChange = 800;

    /// <summary>A press this far from the paper's edge still lands on it.</summary>
    public const float PressMargin = 4;

    /// <summary>Shortcuts (the solution's first folds, one landmark fold) must show at most this.</summary>
    public const double ShortcutLine = 0.88;

    /// <summary>The converted authoring source must show at least this.</summary>
    public const double ConvertedLine = 0.99;

    /// <summary>Targets differ from the sheet and from each other by at least this area (5 % of the sheet).</summary>
    public const double Distinct = 2000;

    readonly int m_seed;
    readonly ViewArea m_view;
    readonly Dictionary<string, int> m_rejects = new();

    public LevelSearch(int seed, ViewArea view)
    {
        m_seed = seed;
        m_view = view;
    }

    public TextWriter? Progress { get; set; }

    /// <summary>Up to <paramref name="keep"/> accepted levels for the slot, best first; the slot seeds its own search.</summary>
    public List<Candidate> Find(int slot, int folds, int runs, int keep)
    {
        var rng = new Random(m_seed * 7919 + slot);
        m_rejects.Clear();
        var pool = new List<(List<Hint> hints, Vector2[] target, double score)>();
        for (var r = 0; r < runs; r++)
        {
            var run = Run(rng, folds);
            if (run == null) continue;
            var (hints, target) = run.Value;
            var shape = ShapeScore.Of(target);
            // One-fold openers may be plain; after that a rectangle is dull.
            var score = shape.Value - 0.25 * Math.Abs(shape.Facts.Corners - (3 + folds)) + (folds == 1 && shape.Rectangle ? 3.0 : 0);
            pool.Add((hints, target, score));
        }
        var accepted = new List<Candidate>();
        foreach (var (hints, target, score) in pool.OrderByDescending(p => p.score))
        {
            if (accepted.Count >= keep) break;
            // The same shape twice is one choice.
            if (accepted.Any(a => Shapes.Symmetries(target).Any(t => Shapes.XorArea(a.Target, t) < Distinct))) continue;
            var level = Check(slot, hints, target, score);
            if (level != null) accepted.Add(level);
        }
        Progress?.WriteLine($"slot {slot}: {folds} folds, {pool.Count} shapes from {runs} runs, {accepted.Count} accepted" +
            (accepted.Count > 0 ? $", best score {accepted[0].Score:0.00}" : "") +
            (m_rejects.Count > 0 ? "; rejected: " + string.Join(", ", m_rejects.OrderByDescending(x => x.Value).Take(6).Select(x => $"{x.Key} ×{x.Value}")) : ""));
        return accepted;
    }

    /// <summary>One run of folds on a fresh sheet; null when a step finds no good fold or the outcome is no target.</summary>
    (List<Hint>, Vector2[])? Run(Random rng, int folds)
    {
        var table = FoldTable.Open();
        var hints = new List<Hint>();
        var lines = new List<FoldLine>();
        var creaseEnds = new List<Vector2>();
        for (var step = 0; step < folds; step++)
        {
            var before = table.Silhouette.ToArray();
            var corners = ShapeFacts.VisibleCorners(before);
            var midpoints = corners.Select((c, i) => (c + corners[(i + 1) % corners.Length]) / 2);
            var landmarks = Landmarks.Distinct(Landmarks.Sheet.Concat(corners).Concat(midpoints).Concat(creaseEnds));
            var candidates = Landmarks.Lines(landmarks).Where(l => Crosses(l, corners)).ToList();
            if (candidates.Count == 0) return Reject("no landmark line crosses the paper");
            var keys = candidates.Select(c => c.Key).ToHashSet();
            var tries = new List<FoldLine>();
            if (step > 0 && rng.NextDouble() < 0.75)
            {
                // A designer's habit: an earlier fold again, mirrored, so the shape stays symmetric.
                var earlier = rng.NextDouble() < 0.7 ? lines[^1] : lines[rng.Next(lines.Count)];
                foreach (var map in FoldLine.SheetSymmetries.OrderBy(_ => rng.Next()))
                {
                    var m = earlier.Map(map);
                    if (keys.Contains(m.Key) && lines.All(l => l.Key != m.Key)) tries.Add(m);
                }
            }
            tries.AddRange(candidates.OrderBy(_ => rng.Next()).Take(40));
            var done = false;
            foreach (var line in tries)
            {
                if (Drag(table, line, m_view) is not { } drag) continue;
                table.ClearErrors();
                table.Fold(drag);
                var fault = StepFault(table, before);
                if (fault == null)
                {
                    hints.Add(drag);
                    lines.Add(line);
                    creaseEnds.AddRange(CreaseEnds(line, corners));
                    done = true;
                    break;
                }
                Reject("step: " + fault);
                table.Undo();
            }
            if (!done) return Reject("no good fold for step " + (step + 1));
        }
        var target = ShapeFacts.VisibleCorners(table.Silhouette);
        if (Shapes.SignedArea(target) < 0) target = target.Reverse().ToArray();
        var shapeFault = ShapeFacts.Of(target).Fault();
        if (shapeFault != null) return Reject(Kind(shapeFault));
        if (!m_view.Holds(target)) return Reject("under the UI");
        if (ShapeScore.Of(target).ShortEdges > 0.5) return Reject("a nick in the outline");
        if (Shapes.XorArea(target, Shapes.Sheet) < Distinct) return Reject("like the sheet");
        return (hints, target);
    }

    static bool Crosses(FoldLine l, Vector2[] corners) =>
        corners.Any(c => l.Side(c) < -5) && corners.Any(c => l.Side(c) > 5);

    /// <summary>Where the line meets the outline: the ends of the crease it makes.</summary>
    static IEnumerable<Vector2> CreaseEnds(FoldLine l, Vector2[] outline)
    {
        for (var i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            float sa = l.Side(a), sb = l.Side(b);
            if (sa * sb < 0) yield return a + (b - a) * (sa / (sa - sb));
            else if (MathF.Abs(sa) < 1e-3f) yield return a;
        }
    }

    /// <summary>
    /// A drag a player could make for the fold: pressed on the flap (the paper that turns over), a
    /// little inside it, and released at the pressed point's mirror image, on the free part of the view.
    /// Farther presses first: the natural move is to take the flap by its far end.
    /// </summary>
    public static Hint? Drag(FoldTable table, FoldLine line, ViewArea view)
    {
        var flap = Shapes.ClipBelow(table.Silhouette, line);
        if (flap.Length < 3 || Math.Abs(Shapes.SignedArea(flap)) < 100) return null;
        var centre = ShapeScore.Centroid(flap);
        var presses = new List<Vector2> { Round(centre) };
        foreach (var q in flap)
            foreach (var t in new[] { 0.12f, 0.25f, 0.45f })
                presses.Add(Round(q + (centre - q) * t));
        foreach (var s in presses.OrderBy(line.Side))
        {
            if (line.Side(s) > -8) break;
            if (!PressLands(table, s)) continue;
            var e = line.Mirror(s);
            if (!view.HoldsPointer(e)) continue;
            return new Hint(s, e);
        }
        return null;
    }

    static Vector2 Round(Vector2 v) => new(MathF.Round(v.X) + 0f, MathF.Round(v.Y) + 0f);

    /// <summary>Whether a press lands on the paper there, and still does a few units off in any direction.</summary>
    public static bool PressLands(FoldTable table, Vector2 p) =>
        table.OnPaper(p)
        && table.OnPaper(p + new Vector2(PressMargin, 0)) && table.OnPaper(p - new Vector2(PressMargin, 0))
        && table.OnPaper(p + new Vector2(0, PressMargin)) && table.OnPaper(p - new Vector2(0, PressMargin));

    /// <summary>What is wrong with the fold just made, or null when it is a proper step.</summary>
    public static string? StepFault(FoldTable table, Vector2[] before)
    {
        if (table.Errors.Count > 0) return $"the game reported an error: {table.Errors[0]}";
        var after = table.Silhouette;
        if (after.Length < 3) return "no silhouette";
        if (Shapes.XorArea(before, after) < SmallestChange) return "the fold hardly changes the silhouette";
        var pieces = table.Pieces();
        if (PaperFault(pieces) is { } lost) return lost;
        if (!Shapes.IsWholePaper(pieces, after)) return "some paper is not part of the silhouette";
        foreach (var piece in pieces)
            foreach (var p in piece)
                if (MathF.Abs(p.X) > ShapeFacts.PaperX || MathF.Abs(p.Y) > ShapeFacts.PaperY)
                    return "paper off the table";
        return null;
    }

    /// <summary>Float rounding of the pieces' poses, in square units; a lost corner or sliver is more.</summary>
    public const double AreaTolerance = 0.5;

    /// <summary>The smallest piece a fold may leave: below it a piece is a sliver of rounding, not paper.</summary>
    public const double SmallestPiece = 1e-3;

    /// <summary>What is wrong with the paper's pieces, or null: together they hold the whole sheet and none is empty.</summary>
    public static string? PaperFault(IReadOnlyList<Vector2[]> pieces)
    {
        double sum = 0;
        foreach (var piece in pieces)
        {
            var a = Math.Abs(Shapes.SignedArea(piece));
            if (a < SmallestPiece) return $"a piece of {a:0.######} square units";
            sum += a;
        }
        return Math.Abs(sum - Shapes.SheetArea) > AreaTolerance ? $"the pieces hold {sum:0.###} of {Shapes.SheetArea} square units" : null;
    }

    /// <summary>Plays the level as the game reads it and applies every rule; null when one fails.</summary>
    Candidate? Check(int slot, List<Hint> hints, Vector2[] target, double score)
    {
        var text = new Candidate(slot, hints, target, score, 0, 0, 0).ToLevelData().ConvertToString();
        var data = LevelData.ConvertToObjetc(text)!;
        var fault = LevelCheck.Fault(data, m_view, out var percent, out var fewer);
        if (fault != null) return Reject<Candidate>(fault);
        var (_, converted) = Authoring.Convert(Authoring.Text(data));
        if (LevelCheck.Displayed(converted, percent) < ConvertedLine) return Reject<Candidate>("the authoring source converts badly");
        return new Candidate(slot, data.hintList!, data.finalMeshPoint!.Select(p => new Vector2(p.X, p.Y)).ToArray(), score, percent, fewer, converted);
    }

    T? Reject<T>(string why) where T : class
    {
        m_rejects[why] = m_rejects.GetValueOrDefault(why) + 1;
        return null;
    }

    (List<Hint>, Vector2[])? Reject(string why)
    {
        m_rejects[why] = m_rejects.GetValueOrDefault(why) + 1;
        return null;
    }

    /// <summary>A fault without its numbers, for counting.</summary>
    static string Kind(string fault) => new string(fault.Where(c => !char.IsDigit(c) && c != '.' && c != '%' && c != '°').ToArray()).Trim();
}
