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

    /// <summary>
    /// The shortest order found, or null: none within the game's fold limit, or the trials ran out
    /// (<see cref="GaveUp"/>). Whole-stack folds are tried first; an order that needs a top-flap or an
    /// inner-layer fold is returned only when none of whole-stack folds alone exists.
    /// </summary>
    public List<SearchedFold>? Run()
    {
        m_trials = 0;
        GaveUp = false;
        if (m_pattern.Count == 0) return new List<SearchedFold>();
        m_limit = TrialLimit;
        AssignmentsDiffer = false;
        m_assignments = true;
        var whole = RunWholeStack();
        if (whole != null || GaveUp) return whole;
        // From the front a first fold is a valley: a pattern that starts with a mountain, say, is folded
        // as seen from its back. The places are what a level keeps; the folded form, if any, still holds.
        m_assignments = false;
        whole = RunWholeStack();
        m_assignments = true;
        if (whole != null)
        {
            AssignmentsDiffer = true;
            return whole;
        }
        if (GaveUp) return null;
        // Only to say which fold a level could not hold: a share of the trials, and giving up here is no answer.
        m_limit = m_trials + TrialLimit / LayeredShare;
        var layered = Run([Mode.FoldAll, Mode.FoldTop, Mode.FoldInside]);
        GaveUp = false;
        return layered;
    }

    /// <summary>The share of the trials (one in this many) the search with top-flap and inner-layer folds may use.</summary>
    const int LayeredShare = 6;

    int m_limit;

    /// <summary>Whether the last pass of the deepening stopped some order for want of depth.</summary>
    bool m_cutOff;

    Mode[] m_modes = [];

    List<SearchedFold>? Run(Mode[] modes)
    {
        m_modes = modes;
        var deepest = Math.Min(FoldModel.MaxFolds, m_pattern.Count);
        for (var depth = 1; depth <= deepest; depth++)
        {
            m_seen.Clear();
            m_cutOff = false;
            var path = new List<SearchedFold>();
            if (Search(path, depth)) return path;
            if (GaveUp || !m_cutOff) return null;
        }
        return null;
    }

    // ------------------------------------------------------------------ whole-stack folds

    /// <summary>
    /// Whole-stack folds from the front, made as a hint makes them, so the level's solution folds what
    /// was found. Which side of a line turns sets where the paper lies and, since a turned stack faces
    /// the other way, whether the later folds make mountains or valleys; both sides are tried.
    /// </summary>
    List<SearchedFold>? RunWholeStack()
    {
        var deepest = Math.Min(FoldModel.MaxFolds, m_pattern.Count);
        for (var depth = 1; depth <= deepest; depth++)
        {
            m_seen.Clear();
            m_cutOff = false;
            var path = new List<WholeStep>();
            if (SearchWhole(path, depth) is { } found) return found;
            // No order was cut short by the depth: a deeper search would try the same and fail the same.
            if (GaveUp || !m_cutOff) return null;
        }
        return null;
    }

    /// <summary>One whole-stack fold of the search: along the line the pattern crease <see cref="Crease"/> lies on now, one side turning.</summary>
    readonly record struct WholeStep(int Crease, bool Side);

    List<SearchedFold>? SearchWhole(List<WholeStep> path, int left)
    {
        if (Drags(path, out var model) is not { } folds) return null;
        var cp = CreasePattern.FromModel(model);
        var covered = CoveredCount(cp, assignments: false);
        if (covered == m_pattern.Count) return (!m_assignments || Matches(cp)) && OnTarget(model) ? folds : null;
        if (left == 0)
        {
            m_cutOff = true;
            return null;
        }
        foreach (var c in NewLines(model, cp))
            foreach (var side in new[] { true, false })
            {
                if (++m_trials > m_limit)
                {
                    GaveUp = true;
                    return null;
                }
                path.Add(new WholeStep(c, side));
                if (Drags(path, out var next) != null && AdmissibleWhole(next, covered, out var key)
                    && (!m_seen.TryGetValue(key, out var had) || had < left - 1))
                {
                    m_seen[key] = left - 1;
                    if (SearchWhole(path, left - 1) is { } found) return found;
                    if (GaveUp) return null;
                }
                path.RemoveAt(path.Count - 1);
            }
        return null;
    }

    /// <summary>Whether the search holds made creases to the pattern's mountains and valleys, not only to its lines.</summary>
    bool m_assignments = true;

    /// <summary>
    /// True when the last search found its order only with some of the pattern's mountains made as
    /// valleys or the other way round: the places are the pattern's, the folds from the front cannot
    /// turn them all as it says.
    /// </summary>
    public bool AssignmentsDiffer { get; private set; }

    /// <summary>The pattern creases not made yet, one for each line they lie on as the paper lies now.</summary>
    List<int> NewLines(FoldModel model, CreasePattern cp)
    {
        var shown = new List<Node>();
        model.VisibleNodes(shown);
        var lines = new List<(Vector2 point, Vector2 dir)>();
        var picked = new List<int>();
        for (var c = 0; c < m_pattern.Count; c++)
        {
            if (OnMade(cp, (m_pattern[c].A + m_pattern[c].B) / 2, null)) continue;
            if (LineNow(shown, c) is not { } line || lines.Any(l => SameLine(l, line))) continue;
            lines.Add(line);
            picked.Add(c);
        }
        return picked;
    }

    static bool SameLine((Vector2 point, Vector2 dir) a, (Vector2 point, Vector2 dir) b) =>
        MathF.Abs(VectorMath.Cross(a.dir, b.dir)) < 1e-4f && MathF.Abs(VectorMath.Cross(a.dir, b.point - a.point)) < LineTolerance;

    /// <summary>Where pattern crease <paramref name="c"/> lies on the folded paper now: a point and a direction, or null when no piece holds it.</summary>
    (Vector2 point, Vector2 dir)? LineNow(List<Node> shown, int c)
    {
        var crease = m_pattern[c];
        var mid = (crease.A + crease.B) / 2;
        var node = shown.FirstOrDefault(n => Inside(n.Data!.polygon!.m_points!, mid));
        if (node == null) return null;
        var pose = FoldModel.WorldPose(node);
        Vector2 a = Vector2.Transform(crease.A, pose), b = Vector2.Transform(crease.B, pose);
        return ((a + b) / 2, VectorMath.Normalize(b - a));
    }

    /// <summary>
    /// The drags of whole-stack steps, each made on the paper as the steps before left it and folded as
    /// the hint folds it; null when a line has no paper to press on or a fold turns nothing.
    /// </summary>
    List<SearchedFold>? Drags(List<WholeStep> path, out FoldModel model)
    {
        model = new FoldModel();
        var folds = new List<SearchedFold>(path.Count);
        foreach (var step in path)
        {
            var shown = new List<Node>();
            model.VisibleNodes(shown);
            if (LineNow(shown, step.Crease) is not { } line) return null;
            var fold = PressAlong(model, shown, line, step.Side);
            var before = model.depth;
            if (fold is not { } f || !model.FoldByPoint(f.Start, f.End) || model.depth <= before) return null;
            folds.Add(f);
        }
        return folds;
    }

    /// <summary>Where along a crease (as shares of it) a press may sit: its middle first, then out towards its ends.</summary>
    static readonly float[] s_pressAlong = [0.5f, 0.4f, 0.6f, 0.3f, 0.7f, 0.2f, 0.8f];

    /// <summary>How far (world units) a fold's line may stray from a crease's over the paper and still count as exact.</summary>
    const double ExactLine = 1e-5;

    /// <summary>How far from a point on the paper the paper reaches at most: the sheet's diagonal.</summary>
    const double PaperReach = 290;

    /// <summary>
    /// A whole-stack press on the paper that folds along <paramref name="line"/>, the side
    /// <paramref name="side"/> turning. The fold keeps a drag's line as the drag's middle and a point a
    /// unit from it, each rounded to a float in every piece's own frame: a middle far from the sheet's
    /// centre tilts the line by up to a hundred-thousandth, enough at the paper's far side to cut one
    /// layer and leave the next whole where the line passes a corner just beyond the cut's tolerance.
    /// So presses along each of the pattern's creases on the line are tried, and the one whose line lies
    /// nearest those creases in the pieces that hold them is taken; a long drag before a short one, as
    /// long as it is as exact.
    /// </summary>
    SearchedFold? PressAlong(FoldModel model, List<Node> shown, (Vector2 point, Vector2 dir) line, bool side)
    {
        // The pattern's creases on the line, each with the piece that holds it.
        var onLine = new List<(SheetCrease crease, Matrix3x2 toLocal, Vector2 a, Vector2 b)>();
        foreach (var crease in m_pattern)
        {
            var node = shown.FirstOrDefault(n => Inside(n.Data!.polygon!.m_points!, (crease.A + crease.B) / 2));
            if (node == null) continue;
            var pose = FoldModel.WorldPose(node);
            Vector2 a = Vector2.Transform(crease.A, pose), b = Vector2.Transform(crease.B, pose);
            if (!SameLine(line, ((a + b) / 2, VectorMath.Normalize(b - a)))) continue;
            onLine.Add((crease, FoldModel.WorldToLocal(node), a, b));
        }
        var normal = (side ? 1f : -1f) * new Vector2(-line.dir.Y, line.dir.X);
        SearchedFold? best = null;
        var bestStray = double.MaxValue;
        var tried = new List<(double stray, Vector2 start, Vector2 end)>();
        foreach (var reach in s_pressReach)
        {
            tried.Clear();
            foreach (var held in onLine)
                foreach (var t in s_pressAlong)
                {
                    var foot = Vector2.Lerp(held.a, held.b, t);
                    Vector2 start = foot + normal * reach, end = foot - normal * reach;
                    FoldModel.LineFromPoints(start, end, out var head, out var toe, out _);
                    var stray = 0.0;
                    foreach (var (crease, toLocal, _, _) in onLine)
                        stray = Math.Max(stray, Stray(Vector2.Transform(head, toLocal), Vector2.Transform(toe, toLocal), crease.A, crease.B));
                    tried.Add((stray, start, end));
                }
            // Of equal strays the first: the press nearest the middle of the first crease.
            foreach (var (stray, start, end) in tried.OrderBy(c => c.stray))
            {
                if (stray >= bestStray) break;
                if (!model.TouchesPaper(start)) continue;
                best = new SearchedFold(start, end, Mode.FoldAll, true);
                bestStray = stray;
                break;
            }
            if (bestStray <= ExactLine) break;
        }
        return best;
    }

    /// <summary>How far the line through <paramref name="head"/> and <paramref name="toe"/> lies at most from the line through <paramref name="a"/> and <paramref name="b"/>, over the paper's reach.</summary>
    static double Stray(Vector2 head, Vector2 toe, Vector2 a, Vector2 b)
    {
        double hx = head.X, hy = head.Y, dx = toe.X - hx, dy = toe.Y - hy;
        double ux = b.X - (double)a.X, uy = b.Y - (double)a.Y;
        double length = Math.Sqrt(dx * dx + dy * dy), span = Math.Sqrt(ux * ux + uy * uy);
        if (length == 0 || span == 0) return double.MaxValue;
        double mx = (a.X + (double)b.X) / 2, my = (a.Y + (double)b.Y) / 2;
        double Off(double along)
        {
            double qx = mx + along * ux / span - hx, qy = my + along * uy / span - hy;
            return Math.Abs(qx * dy - qy * dx) / length;
        }
        return Math.Max(Off(-PaperReach), Off(PaperReach));
    }

    /// <summary>
    /// Every crease made lies on the pattern's (as the mountain or valley it has there, while the search
    /// holds to them), and the fold made some that were not there.
    /// </summary>
    bool AdmissibleWhole(FoldModel model, int coveredBefore, out string key)
    {
        key = "";
        var cp = CreasePattern.FromModel(model);
        foreach (var e in cp.Edges)
        {
            if (e.Assignment is not (CreasePattern.Mountain or CreasePattern.Valley)) continue;
            Vector2 a = cp.Vertices[e.V0], b = cp.Vertices[e.V1];
            bool? mountain = m_assignments ? e.Assignment == CreasePattern.Mountain : null;
            foreach (var t in s_samples)
                if (!OnPattern(Vector2.Lerp(a, b, t), mountain)) return false;
        }
        if (CoveredCount(cp, assignments: false) <= coveredBefore) return false;
        key = Key(cp);
        return true;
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
        if (left == 0)
        {
            m_cutOff = true;
            return false;
        }
        foreach (var fold in Candidates(model, cp))
        {
            if (++m_trials > m_limit)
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
        foreach (var mode in m_modes)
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
