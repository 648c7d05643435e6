namespace Crease.LevelMaker;

/// <summary>
/// Searches every sequence of landmark folds (lines through or bisecting two of the sheet's landmarks
/// and the folded shape's corners) in the three modes, each pressed where a player would take the
/// flap, under the game's own match rule. Equal papers are searched once: the count of winning
/// sequences is summed over the ways of reaching them.
/// </summary>
sealed class Solver
{
    readonly ViewArea m_view;
    readonly Vector3[] m_target;
    readonly float m_levelPercent;
    readonly bool m_modes;

    // (paper, folds left) → winning sequences from there with exactly that many folds.
    readonly Dictionary<(string, int), long> m_memo = new();
    // (paper, folds left) → candidate sequences from there (every move counted, won or not).
    readonly Dictionary<(string, int), long> m_candidates = new();
    readonly List<List<Hint>> m_examples = new();
    readonly List<Hint> m_path = new();

    public Solver(Vector3[] target, float levelPercent, ViewArea view, bool modes = true)
    {
        m_target = target;
        m_levelPercent = levelPercent;
        m_view = view;
        m_modes = modes;
    }

    /// <summary>Papers expanded (moves tried from them) so far.</summary>
    public long Expanded { get; private set; }

    /// <summary>Folds made so far.</summary>
    public long Folds { get; private set; }

    /// <summary>The search gives up past this many folds; the result then says so.</summary>
    public long FoldBudget { get; set; } = 4_000_000;

    public bool OverBudget { get; private set; }

    /// <summary>
    /// The search at the limit's length ran out of budget: the lower lengths were searched to the end, so
    /// the proof holds, but the winning and candidate counts are those of the part searched (lower bounds).
    /// </summary>
    public bool Partial { get; private set; }

    public IReadOnlyList<List<Hint>> Examples => m_examples;

    public int MaxExamples { get; set; } = 12;

    bool Wins(FoldTable t) => LevelCheck.Displayed(t.Percent, m_levelPercent) > LevelCheck.FinishLine;

    /// <summary>
    /// The fewest folds that win, up to <paramref name="limit"/> (0 when none of that many does), the number of
    /// winning sequences of that length and of all candidate sequences of that length.
    /// </summary>
    public (int fewest, long winning, long candidates) Solve(int limit)
    {
        for (var depth = 1; depth <= limit; depth++)
        {
            m_memo.Clear();
            m_candidates.Clear();
            m_examples.Clear();
            var table = FoldTable.Open(m_target);
            var won = Count(table, depth, out var all);
            if (OverBudget)
            {
                // Below the limit a cut search proves nothing; at the limit the shorter ones are done.
                if (depth < limit) return (0, 0, 0);
                Partial = true;
                return (won > 0 ? depth : 0, won, all);
            }
            if (won > 0) return (depth, won, all);
        }
        return (0, 0, 0);
    }

    /// <summary>Winning sequences of exactly <paramref name="left"/> more folds; a paper that wins earlier ends its line.</summary>
    long Count(FoldTable table, int left, out long candidates)
    {
        candidates = 0;
        if (left == 0)
        {
            candidates = 1;
            if (!Wins(table)) return 0;
            if (m_examples.Count < MaxExamples) m_examples.Add(new List<Hint>(m_path));
            return 1;
        }
        // Shorter wins are searched for at the lower depths first; a paper winning here is not gone past.
        if (m_path.Count > 0 && Wins(table)) return 0;
        var key = (table.Key(), left);
        // Examples are gathered from the first way a paper is reached only.
        if (m_memo.TryGetValue(key, out var known))
        {
            candidates = m_candidates[key];
            return known;
        }
        if (Folds > FoldBudget)
        {
            OverBudget = true;
            candidates = 0;
            return 0;
        }
        Expanded++;
        long won = 0;
        var seen = new HashSet<string>();
        var sil = table.Silhouette;
        var area = Math.Abs(Shapes.SignedArea(sil));
        foreach (var h in Moves(table, m_view, m_modes))
        {
            // The last fold: paper on the staying side stays, so a side already too big for the target
            // cannot win, and a whole-stack fold keeps at least the larger side. Both skip a costly fold.
            if (left == 1 && !CanWinLast(sil, area, h))
            {
                candidates++;
                continue;
            }
            Folds++;
            var before = table.Silhouette;
            table.ClearErrors();
            table.Fold(h);
            if (Legal(table, before) && seen.Add(table.Key()))
            {
                m_path.Add(h);
                won += Count(table, left - 1, out var c);
                candidates += c;
                m_path.RemoveAt(m_path.Count - 1);
            }
            table.Undo();
            // A cut node keeps what it counted, but is not remembered as counted in full.
            if (OverBudget) return won;
        }
        m_memo[key] = won;
        m_candidates[key] = candidates;
        return won;
    }

    // The match ratio is I / (S + 2T − 2I) for silhouette S, target T and their overlap I ≤ min(S, T):
    // beating the finish line needs S within these bounds of T.
    const double MostOver = 1.12, LeastUnder = 0.94;

    double TargetArea => m_targetArea ??= Math.Abs(Shapes.SignedArea(m_target.Select(p => new Vector2(p.X, p.Y)).ToArray()));
    double? m_targetArea;

    bool CanWinLast(Vector2[] sil, double area, Hint h)
    {
        var t = TargetArea;
        var (mid, dir) = Authoring.Line(h);
        var line = new FoldLine(dir, Vector2.Dot(dir, mid));
        var ccw = Shapes.SignedArea(sil) >= 0 ? sil : sil.Reverse().ToArray();
        var stay = Math.Abs(Shapes.SignedArea(Shapes.ClipBelow(ccw, line.Reversed)));
        if (stay > MostOver * t) return false;
        if (h.mode != HintMode.Whole) return true;
        var flap = area - stay;
        // A whole-stack fold never grows the silhouette.
        return Math.Max(stay, flap) <= MostOver * t && area >= LeastUnder * t;
    }

    /// <summary>A fold that keeps every piece of the sheet and reports no error.</summary>
    public static bool Legal(FoldTable table, Vector2[] before)
    {
        if (table.Errors.Count > 0 || table.Silhouette.Length < 3) return false;
        var pieces = table.Pieces();
        return LevelSearch.PaperFault(pieces) == null && Shapes.IsWholePaper(pieces, table.Silhouette);
    }

    /// <summary>
    /// Every landmark fold of the paper as it lies: for each line and side, the whole stack pressed where
    /// the search presses, and in the other modes a press on each piece of the flap, where it is on top.
    /// </summary>
    public static IEnumerable<Hint> Moves(FoldTable table, ViewArea view, bool modes)
    {
        var corners = ShapeFacts.VisibleCorners(table.Silhouette);
        var landmarks = Landmarks.Distinct(Landmarks.Sheet.Concat(corners));
        var lines = Landmarks.Lines(landmarks).Where(l => Crosses(l, corners)).ToList();
        var layered = modes && table.FoldCount > 0;
        var pieces = layered ? table.PiecesWithDepth() : new List<(int depth, Vector2[] points)>();
        foreach (var line in lines)
        {
            if (LevelSearch.Drag(table, line, view) is { } whole) yield return whole;
            if (!layered) continue;
            var presses = new HashSet<(int, int)>();
            foreach (var (_, points) in pieces)
            {
                var part = Shapes.ClipBelow(Shapes.SignedArea(points) >= 0 ? points : points.Reverse().ToArray(), line);
                if (part.Length < 3 || Math.Abs(Shapes.SignedArea(part)) < 150) continue;
                var c = ShapeScore.Centroid(part);
                var s = new Vector2(MathF.Round(c.X) + 0f, MathF.Round(c.Y) + 0f);
                if (line.Side(s) > -8 || !presses.Add(((int)s.X, (int)s.Y))) continue;
                if (!LevelSearch.PressLands(table, s)) continue;
                var e = line.Mirror(s);
                if (!view.HoldsPointer(e)) continue;
                yield return new Hint(s, e, HintMode.Top);
                yield return new Hint(s, e, HintMode.Inside);
            }
        }
    }

    static bool Crosses(FoldLine l, Vector2[] corners) =>
        corners.Any(c => l.Side(c) < -5) && corners.Any(c => l.Side(c) > 5);
}
