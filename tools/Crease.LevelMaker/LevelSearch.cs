namespace Crease.LevelMaker;

/// <summary>
/// Seeded search for levels: random drags on a 5-unit grid, each pressed on the paper as it lies,
/// kept when the fold visibly changes the silhouette and leaves all paper joined; the final
/// silhouette becomes the target when it reads as a clean shape, differs from the levels already
/// made, and cannot be reached with fewer folds.
/// </summary>
sealed class LevelSearch
{
    public const float DragGrid = 5;

    /// <summary>Drag ends stay on the visible table.</summary>
    public const float TableX = 110, TableY = 190;
    public const float ShortestDrag = 15;

    /// <summary>A fold has to move at least this much of the silhouette (square world units).</summary>
    public const double SmallestChange = 1500;

    /// <summary>A press this far from the paper's edge still lands on it.</summary>
    public const float PressMargin = 4;

    /// <summary>Targets more alike than this, in any of the sheet's symmetries, are the same puzzle.</summary>
    public const double SameShape = 0.85;

    const int DragsPerStep = 200;

    readonly int m_seed;
    readonly Dictionary<string, int> m_rejects = new();

    public LevelSearch(int seed) => m_seed = seed;

    /// <summary>Shown after each accepted candidate.</summary>
    public TextWriter? Progress { get; set; }

    /// <summary>
    /// The best of a few candidates for one level slot, or null when none turned up. The slot number
    /// seeds the search, so each slot finds the same level on every run.
    /// </summary>
    public FoundLevel? Find(int slot, int folds, IReadOnlyList<FoundLevel> taken, int candidates = 6, int attempts = 4000)
    {
        var rng = new Random(m_seed * 1009 + slot);
        var found = new List<FoundLevel>();
        m_rejects.Clear();
        for (var attempt = 0; attempt < attempts && found.Count < candidates; attempt++)
        {
            var hints = TryFolds(rng, folds);
            if (hints == null) continue;
            var level = Accept(hints, taken.Concat(found).ToList());
            if (level == null) continue;
            found.Add(level);
            Progress?.WriteLine($"  slot {slot}: candidate {found.Count} after {attempt + 1} attempts, " +
                $"{level.Facts.Corners} corners, {level.Facts.AreaFraction:P0}, shortcut {level.BestFewer:0.000}");
        }
        if (Progress != null && m_rejects.Count > 0)
            Progress.WriteLine("  rejected: " + string.Join(", ", m_rejects.OrderByDescending(r => r.Value).Take(8).Select(r => $"{r.Key} ×{r.Value}")));
        foreach (var level in found.OrderByDescending(l => l.Score))
        {
            if (level.Folds == 1) return level;
            // The fine drag grid is slow: only the chosen candidate goes through it.
            var best = Math.Max(level.BestFewer, LevelCheck.BestOneFold(level.ToLevelData().finalMeshPoint!, true));
            var checkedLevel = level with { BestFewer = best };
            if (IsFair(checkedLevel)) return checkedLevel;
            Progress?.WriteLine($"  slot {slot}: a drag on the 20-unit grid reaches {best:0.000}; next candidate");
        }
        return null;
    }

    /// <summary>One random run of folds on a fresh sheet; null when a step or the outcome is no good.</summary>
    List<Hint>? TryFolds(Random rng, int folds)
    {
        var table = FoldTable.Open();
        var hints = new List<Hint>();
        for (var step = 0; step < folds; step++)
        {
            var done = false;
            for (var t = 0; t < DragsPerStep && !done; t++)
            {
                if (RandomDrag(rng, table) is not { } drag) continue;
                var before = table.Silhouette.ToArray();
                table.ClearErrors();
                table.Fold(drag);
                var fault = StepFault(table, before);
                if (fault == null)
                {
                    hints.Add(drag);
                    done = true;
                }
                else
                {
                    Reject<object>("step: " + Kind(fault));
                    table.Undo();
                }
            }
            if (!done) return Reject("no good fold for step " + (step + 1));
        }
        var shapeFault = ShapeFacts.Of(table.Silhouette).Fault();
        return shapeFault == null ? hints : Reject(Kind(shapeFault));
    }

    /// <summary>A drag pressed on the paper with some room to spare, both ends on the grid and on the table.</summary>
    static Hint? RandomDrag(Random rng, FoldTable table)
    {
        for (var i = 0; i < 50; i++)
        {
            var start = new Vector2(rng.Next(-20, 21), rng.Next(-20, 21)) * DragGrid;
            if (!PressLands(table, start)) continue;
            var angle = rng.NextDouble() * 2 * Math.PI;
            var length = ShortestDrag + rng.NextDouble() * (200 - ShortestDrag);
            var end = Snap(start + new Vector2((float)(Math.Cos(angle) * length), (float)(Math.Sin(angle) * length)));
            if (MathF.Abs(end.X) > TableX || MathF.Abs(end.Y) > TableY) continue;
            if (Vector2.Distance(start, end) < ShortestDrag) continue;
            return new Hint(start, end);
        }
        return null;
    }

    // Adding zero turns a rounded −0 into 0, which the level text would otherwise show as "-0".
    static Vector2 Snap(Vector2 v) => new(MathF.Round(v.X / DragGrid) * DragGrid + 0f, MathF.Round(v.Y / DragGrid) * DragGrid + 0f);

    /// <summary>Whether a press lands on the paper there, and still does a few units off in any direction.</summary>
    public static bool PressLands(FoldTable table, Vector2 p) =>
        table.OnPaper(p)
        && table.OnPaper(p + new Vector2(PressMargin, 0)) && table.OnPaper(p - new Vector2(PressMargin, 0))
        && table.OnPaper(p + new Vector2(0, PressMargin)) && table.OnPaper(p - new Vector2(0, PressMargin));

    /// <summary>What is wrong with the fold just made, or null when it is a proper step.</summary>
    public static string? StepFault(FoldTable table, Vector2[] before)
    {
        if (table.Errors.Count > 0) return "the game reported: " + table.Errors[0];
        var after = table.Silhouette;
        if (after.Length < 3) return "no silhouette";
        if (Shapes.XorArea(before, after) < SmallestChange) return "the fold hardly changes the silhouette";
        var pieces = table.Pieces();
        if (!Shapes.IsWholePaper(pieces, after)) return "some paper is not part of the silhouette";
        foreach (var piece in pieces)
            foreach (var p in piece)
                if (MathF.Abs(p.X) > ShapeFacts.PaperX || MathF.Abs(p.Y) > ShapeFacts.PaperY)
                    return "paper off the table";
        return null;
    }

    /// <summary>Replays the folds on a fresh sheet and measures them as a level; null when they do not make one.</summary>
    FoundLevel? Accept(List<Hint> hints, List<FoundLevel> taken)
    {
        var table = FoldTable.Open();
        foreach (var h in hints)
        {
            if (!PressLands(table, h.startPos)) return null;
            var before = table.Silhouette.ToArray();
            table.ClearErrors();
            table.Fold(h);
            if (StepFault(table, before) != null) return null;
        }
        var target = table.Silhouette.ToArray();
        var facts = ShapeFacts.Of(target);
        if (facts.Fault() != null) return null;
        foreach (var other in taken)
            if (Shapes.Symmetries(target).Any(s => Shapes.Overlap(s, other.Target) > SameShape)) return Reject<FoundLevel>("like another level");

        // Measured on the play-form text, as the game reads it.
        var text = new FoundLevel(hints, target, facts, 0, 0).ToLevelData().ConvertToString();
        var data = LevelData.ConvertToObjetc(text)!;
        var percent = LevelCheck.Measure(data);
        // The sheet and the solution's own first folds must not finish the level either.
        var level = new FoundLevel(hints, target, facts, percent, LevelCheck.BestPrefix(data));
        if (!IsFair(level)) return Reject<FoundLevel>("finished before the last fold");
        if (hints.Count >= 2)
        {
            level = level with { BestFewer = Math.Max(level.BestFewer, LevelCheck.BestOneFold(data.finalMeshPoint!, false)) };
            if (!IsFair(level)) return Reject<FoundLevel>("one fold is enough");
        }
        if (hints.Count >= 3)
        {
            level = level with { BestFewer = Math.Max(level.BestFewer, LevelCheck.BestTwoFolds(data.finalMeshPoint!)) };
            if (!IsFair(level)) return Reject<FoundLevel>("two folds are enough");
        }
        return level;
    }

    T? Reject<T>(string why) where T : class
    {
        m_rejects[why] = m_rejects.GetValueOrDefault(why) + 1;
        return null;
    }

    List<Hint>? Reject(string why) => Reject<List<Hint>>(why);

    /// <summary>A fault without its numbers, for counting.</summary>
    static string Kind(string fault) => new string(fault.Where(c => !char.IsDigit(c) && c != '.' && c != '%' && c != '°').ToArray()).Trim();

    static bool IsFair(FoundLevel level) => level.Margin >= LevelCheck.ShortcutMargin;
}
