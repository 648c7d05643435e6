namespace Crease.Game;

using Node = JBinaryTree<OrigamiOperationNode>;
using Mode = OrigamiOperationHandler.FoldHandlState;

/// <summary>
/// Finds an order of a crease pattern's creases in which the game's own fold model folds it: each step a
/// simple fold of the paper as it lies (whole stack, top flap or inner layer; seen from the front or the
/// back), every crease it makes one of the pattern's, and at the end the pattern's creases and no others,
/// mountains and valleys as the pattern has them. Shorter orders are tried first.
/// </summary>
public sealed class FoldSequenceSearch
{
    /// <summary>How far (world units) a made crease may lie from the pattern's: well above the files' rounding, well below a pixel.</summary>
    public const float LineTolerance = 0.05f;

    /// <summary>Folds tried before the search gives up: enough for every level of the game many times over.</summary>
    public const int DefaultTrialLimit = 60_000;

    static readonly float[] s_samples = [0.25f, 0.5f, 0.75f];
    static readonly float[] s_pressReach = [30f, 12f, 4f, 1f];

    readonly IReadOnlyList<SheetCrease> m_pattern;
    readonly Dictionary<string, int> m_seen = new();
    int m_trials;

    /// <summary>The share of the folded form's outline a found order must cover, by the matcher's measure: the same paper, not a near miss.</summary>
    public const float SameOutline = 0.98f;

    readonly Clipper2Lib.Path64? m_target;
    readonly float m_targetArea;
    readonly SilhouetteMatcher m_matcher = new();

    /// <param name="target">The folded form's outline the result must lie on, or null to take any side that stays.</param>
    public FoldSequenceSearch(IReadOnlyList<SheetCrease> pattern, int trialLimit = DefaultTrialLimit, Vector3[]? target = null)
    {
        m_pattern = pattern;
        if (target != null)
        {
            m_target = ClipManager.VectorsToPath(target);
            m_targetArea = (float)Math.Abs(Clipper2Lib.Clipper.Area(m_target));
        }
        TrialLimit = trialLimit;
    }

    public int TrialLimit { get; }

    /// <summary>Folds tried by the last search.</summary>
    public int Trials => m_trials;

    /// <summary>True when the last search ran out of trials rather than out of orders.</summary>
    public bool GaveUp { get; private set; }

    /// <summary>The shortest order found, or null: none within the game's fold limit, or the trials ran out (<see cref="GaveUp"/>).</summary>
    public List<SearchedFold>? Run()
    {
        m_trials = 0;
        GaveUp = false;
        if (m_pattern.Count == 0) return new List<SearchedFold>();
        var deepest = Math.Min(FoldModel.MaxFolds, m_pattern.Count);
        for (var depth = 1; depth <= deepest; depth++)
        {
            m_seen.Clear();
            var path = new List<SearchedFold>();
            if (Search(path, depth)) return path;
            if (GaveUp) return null;
        }
        return null;
    }

    /// <summary>Folds a fresh sheet along the given folds; null when one of them folds nothing.</summary>
    public static FoldModel? Fold(IReadOnlyList<SearchedFold> folds)
    {
        var model = new FoldModel();
        foreach (var f in folds)
            if (!Apply(model, f)) return null;
        return model;
    }

    /// <summary>One fold as a player's drag makes it: press, move, release.</summary>
    public static bool Apply(FoldModel model, SearchedFold f)
    {
        if (!model.TouchesPaper(f.Start)) return false;
        model.BeginPress(f.Mode, f.Start);
        model.UpdatePress(f.End, f.Forward);
        return model.EndPress(false, f.Forward) != null;
    }

    bool Search(List<SearchedFold> path, int left)
    {
        var model = Fold(path)!;
        var cp = CreasePattern.FromModel(model);
        var covered = CoveredCount(cp, assignments: false);
        if (covered == m_pattern.Count) return Matches(cp) && OnTarget(model);
        if (left == 0) return false;
        foreach (var fold in Candidates(model, cp))
        {
            if (++m_trials > TrialLimit)
            {
                GaveUp = true;
                return false;
            }
            path.Add(fold);
            var next = Fold(path);
            if (next != null && Admissible(next, covered, out var key) && (!m_seen.TryGetValue(key, out var had) || had < left - 1))
            {
                m_seen[key] = left - 1;
                if (Search(path, left - 1)) return true;
                if (GaveUp) return false;
            }
            path.RemoveAt(path.Count - 1);
        }
        return false;
    }

    /// <summary>Every crease made lies on the pattern's, and the fold made some of the pattern's that were not there.</summary>
    bool Admissible(FoldModel model, int coveredBefore, out string key)
    {
        key = "";
        var cp = CreasePattern.FromModel(model);
        foreach (var e in cp.Edges)
        {
            if (e.Assignment is not (CreasePattern.Mountain or CreasePattern.Valley)) continue;
            Vector2 a = cp.Vertices[e.V0], b = cp.Vertices[e.V1];
            foreach (var t in s_samples)
                if (!OnPattern(Vector2.Lerp(a, b, t), null)) return false;
        }
        if (CoveredCount(cp, assignments: false) <= coveredBefore) return false;
        key = Key(cp);
        return true;
    }

    /// <summary>The final test: the pattern's creases and no others, each as the mountain or valley the pattern says.</summary>
    bool Matches(CreasePattern cp)
    {
        if (CoveredCount(cp, assignments: true) != m_pattern.Count) return false;
        foreach (var e in cp.Edges)
        {
            if (e.Assignment is not (CreasePattern.Mountain or CreasePattern.Valley)) continue;
            Vector2 a = cp.Vertices[e.V0], b = cp.Vertices[e.V1];
            foreach (var t in s_samples)
                if (!OnPattern(Vector2.Lerp(a, b, t), e.Assignment == CreasePattern.Mountain)) return false;
        }
        return true;
    }

    bool OnTarget(FoldModel model)
    {
        if (m_target == null) return true;
        m_matcher.CollectModel(model);
        var play = m_matcher.UnionSingle();
        return new SilhouetteMatcher().Ratio(play, m_target, m_targetArea) >= SameOutline;
    }

    int CoveredCount(CreasePattern cp, bool assignments)
    {
        var n = 0;
        foreach (var c in m_pattern)
            if (s_samples.All(t => OnMade(cp, Vector2.Lerp(c.A, c.B, t), assignments ? c.Mountain : null))) n++;
        return n;
    }

    bool OnPattern(Vector2 p, bool? mountain)
    {
        foreach (var c in m_pattern)
            if ((mountain is null || c.Mountain == mountain) && DistanceToSegment(p, c.A, c.B) < LineTolerance) return true;
        return false;
    }

    static bool OnMade(CreasePattern cp, Vector2 p, bool? mountain)
    {
        foreach (var e in cp.Edges)
        {
            if (e.Assignment is not (CreasePattern.Mountain or CreasePattern.Valley)) continue;
            if (mountain is { } m && (e.Assignment == CreasePattern.Mountain) != m) continue;
            if (DistanceToSegment(p, cp.Vertices[e.V0], cp.Vertices[e.V1]) < LineTolerance) return true;
        }
        return false;
    }

    /// <summary>
    /// The folds worth trying: along each pattern crease not yet made, as it lies on the folded paper now,
    /// either side turning; whole stack first, from the front before the back, then the top flap and the
    /// inner layer under a press next to the crease.
    /// </summary>
    IEnumerable<SearchedFold> Candidates(FoldModel model, CreasePattern cp)
    {
        var lines = new List<(Vector2 point, Vector2 dir)>();
        var shown = new List<Node>();
        model.VisibleNodes(shown);
        foreach (var c in m_pattern)
        {
            var mid = (c.A + c.B) / 2;
            if (OnMade(cp, mid, null)) continue;
            var node = shown.FirstOrDefault(n => Inside(n.Data!.polygon!.m_points!, mid));
            if (node == null) continue;
            var pose = FoldModel.WorldPose(node);
            Vector2 a = Vector2.Transform(c.A, pose), b = Vector2.Transform(c.B, pose);
            var dir = VectorMath.Normalize(b - a);
            var point = (a + b) / 2;
            if (!lines.Any(l => MathF.Abs(VectorMath.Cross(l.dir, dir)) < 1e-4f && MathF.Abs(VectorMath.Cross(l.dir, point - l.point)) < LineTolerance))
                lines.Add((point, dir));
        }
        var presses = new List<(Vector2 start, Vector2 end)>();
        foreach (var (point, dir) in lines)
            foreach (var side in new[] { 1f, -1f })
            {
                var normal = side * new Vector2(-dir.Y, dir.X);
                foreach (var reach in s_pressReach)
                {
                    var start = point + normal * reach;
                    if (!model.TouchesPaper(start)) continue;
                    presses.Add((start, point - normal * reach));
                    break;
                }
            }
        foreach (var mode in new[] { Mode.FoldAll, Mode.FoldTop, Mode.FoldInside })
            foreach (var forward in new[] { true, false })
                foreach (var (start, end) in presses)
                    yield return new SearchedFold(start, end, mode, forward);
    }

    static bool Inside(List<PolygonPoint> polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            Vector2 a = polygon[i].position, b = polygon[j].position;
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>The state as the search tells states apart: the creases made, and where the folded paper's corners lie.</summary>
    static string Key(CreasePattern cp)
    {
        static string P(Vector2 v) => $"{MathF.Round(v.X, 1)},{MathF.Round(v.Y, 1)}";
        var creases = cp.Edges.Where(e => e.Assignment != CreasePattern.Border)
            .Select(e => string.CompareOrdinal(P(cp.Vertices[e.V0]), P(cp.Vertices[e.V1])) < 0
                ? $"{P(cp.Vertices[e.V0])}-{P(cp.Vertices[e.V1])}{e.Assignment}" : $"{P(cp.Vertices[e.V1])}-{P(cp.Vertices[e.V0])}{e.Assignment}")
            .Order(StringComparer.Ordinal);
        var layers = cp.FacesLayer();
        var faces = Enumerable.Range(0, cp.Faces.Count)
            .Select(f => string.Join(";", cp.FoldedFace(f).Select(P)) + "#" + layers[f])
            .Order(StringComparer.Ordinal);
        return string.Join("|", creases) + "//" + string.Join("|", faces);
    }

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = b - a;
        var len2 = d.LengthSquared();
        var t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, d) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + t * d);
    }
}

/// <summary>One fold the search found: the drag from <see cref="Start"/> to <see cref="End"/> in a mode, from the front or the back.</summary>
public readonly record struct SearchedFold(Vector2 Start, Vector2 End, OrigamiOperationHandler.FoldHandlState Mode, bool Forward);
