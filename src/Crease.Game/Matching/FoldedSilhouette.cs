using System.Runtime.InteropServices;
using Clipper2Lib;

namespace Crease.Game;

using Node = JBinaryTree<OrigamiOperationNode>;

/// <summary>
/// The silhouette while the whole stack is folded along one line: the silhouette before the fold, cut
/// by the line, its staying part united with its mirrored turning part. The silhouette before the fold
/// holds still for the whole drag, so a frame costs the same at any depth. Where the shortcut could
/// differ from uniting the pieces one by one (a piece was left out before the fold, the line crosses
/// the outline more than twice, the halves do not make one polygon, the pieces were not all folded
/// along the same line) it answers nothing and the caller unites the pieces.
/// </summary>
sealed class FoldedSilhouette
{
    // The pieces before the fold: the folded nodes, their world paths one after another, and their union.
    readonly List<Node> m_parents = new();
    readonly List<Node> m_parentsSeen = new();
    // What the kept union was made of: each parent's polygon, pose and a hash of its corners.
    readonly List<PolygonData> m_polygonsSeen = new();
    readonly List<Matrix3x2> m_posesSeen = new();
    readonly List<long> m_hashesSeen = new();
    bool m_seenValid;
    readonly SilhouetteMatcher m_beforeMatcher = new(folding: false);
    Path64? m_before;
    bool m_beforeUsable;

    readonly Path64 m_stay = new(), m_turn = new();

    // For each corner of the silhouette before the fold, a piece it is a corner of (its place among the
    // parents and the corner in the piece's frame), and for each of its edges a piece whose edge holds
    // it: the silhouette's corners are then the pieces' own corners, rounded as the pieces round them.
    (int parent, Vector2 local)[] m_cornerOf = new (int, Vector2)[64];
    int[] m_edgeOf = new int[64];
    readonly Dictionary<(long, long), (int, Vector2)> m_corners = new();
    readonly Paths64 m_subject = new(1), m_clip = new(1), m_solution = new();
    readonly Clipper64 m_clipper = new();
    readonly FlatPolygons m_flat = new();
    readonly Path64 m_resultA = new(), m_resultB = new();
    bool m_flip;

    /// <summary>The target's share of a drag frame's silhouette without the clipper; NaN when it cannot tell.</summary>
    public double SharedArea(Path64 silhouette, Path64 target) => m_flat.SharedArea(silhouette, target);

    /// <summary>Forgets the silhouette before the fold.</summary>
    public void Clear()
    {
        m_seenValid = false;
        m_before = null;
    }

    /// <summary>
    /// The silhouette of <paramref name="shown"/> (the model's shown nodes, in walk order), or null
    /// when it must be united piece by piece. A silhouette returned holds until the next call but one.
    /// </summary>
    public Path64? TryUnite(FoldModel folded, List<Node> shown)
    {
        if (shown.Count < 2 || folded.depth < 1) return null;
        if (!FoldedParents(folded, shown, out var head, out var normal)) return null;
        var before = Before();
        if (before == null) return null;
        return Halves(before, head, normal);
    }

    /// <summary>
    /// The nodes every shown piece was cut from, in walk order, when all of them were folded by one
    /// real fold along one world line; that line as a point and the unit normal toward the staying side.
    /// </summary>
    bool FoldedParents(FoldModel folded, List<Node> shown, out Vector2 head, out Vector2 normal)
    {
        head = normal = default;
        m_parents.Clear();
        var forward = true;
        Vector2 toe = default;
        for (var i = 0; i < shown.Count; i++)
        {
            var node = shown[i];
            if (node.Depth != folded.depth) return false;
            var parent = node.parent_node;
            var p = parent?.Data;
            if (p == null || p.visible || p.fold_force_side != 0 || p.fold_op is not { } op || op.rotate_ang == 0 || p.polygon == null)
                return false;
            if (m_parents.Count > 0 && ReferenceEquals(m_parents[^1], parent)) continue;
            var w = FoldModel.WorldPose(parent!);
            var h = Vector2.Transform(op.head_pos, w);
            var t = Vector2.Transform(op.toe_pos, w);
            var d = Vector2.TransformNormal(op.touch_dir, w);
            if (m_parents.Count == 0)
            {
                head = h;
                toe = t;
                normal = d;
                forward = op.is_forward;
            }
            else if (op.is_forward != forward || !OnLine(h, head, toe) || !OnLine(t, head, toe) || Vector2.Dot(d, normal) < 0.999f)
            {
                return false;
            }
            m_parents.Add(parent!);
        }
        var len = normal.Length();
        if (!(len > 0) || !float.IsFinite(len)) return false;
        normal /= len;
        return true;
    }

    /// <summary>Where corner <paramref name="i"/> of the silhouette before the fold lies now: its piece's turned corner, or its mirror image.</summary>
    Point64 Turned(int i, Point64 p, double d, double nx, double ny)
    {
        var (k, local) = m_cornerOf[i];
        if (k >= 0 && m_parents[k].child_node[1] is { Data.visible: true } turned)
        {
            var w = Vector2.Transform(local, FoldModel.WorldPose(turned));
            return ClipManager.ToPoint(w.X, w.Y);
        }
        return Mirror(p, d, nx, ny);
    }

    /// <summary>
    /// The fold-line corner of the piece that holds edge <paramref name="edge"/> of the silhouette before the
    /// fold, nearest <paramref name="q"/> and within a few path units, as the staying half has it and as
    /// the turned half has it; <paramref name="q"/> itself (turned onto itself) when there is none.
    /// </summary>
    void Crossing(int edge, Point64 q, out Point64 stay, out Point64 turn)
    {
        stay = turn = q;
        var k = m_edgeOf[edge];
        if (k < 0) return;
        var parent = m_parents[k];
        if (parent.child_node[0] is not { Data: { visible: true, polygon.m_points: { } points } } left) return;
        var wl = FoldModel.WorldPose(left);
        var best = 9L;
        var bestLocal = default(Vector2);
        foreach (var point in CollectionsMarshal.AsSpan(points))
        {
            var w = Vector2.Transform(point.position, wl);
            var c = ClipManager.ToPoint(w.X, w.Y);
            long dx = c.X - q.X, dy = c.Y - q.Y;
            var d = dx * dx + dy * dy;
            if (d >= best) continue;
            best = d;
            stay = c;
            bestLocal = point.position;
        }
        turn = stay;
        if (best < 9 && parent.child_node[1] is { Data.visible: true } right)
        {
            var w = Vector2.Transform(bestLocal, FoldModel.WorldPose(right));
            turn = ClipManager.ToPoint(w.X, w.Y);
        }
    }

    static bool OnLine(Vector2 p, Vector2 a, Vector2 b)
    {
        var e = b - a;
        var l = e.Length();
        if (!(l > 0)) return false;
        var off = MathF.Abs(e.X * (p.Y - a.Y) - e.Y * (p.X - a.X)) / l;
        return off < 1e-3f;
    }

    /// <summary>The union of the folded nodes as they lay before the fold; null when it left a piece out.</summary>
    Path64? Before()
    {
        // A drag leaves the parents as they are: the same nodes, polygons, poses and corners.
        var same = m_seenValid && m_parents.Count == m_parentsSeen.Count;
        for (var k = 0; k < m_parents.Count && same; k++)
        {
            var n = m_parents[k].Data!;
            same = ReferenceEquals(m_parents[k], m_parentsSeen[k]) && ReferenceEquals(n.polygon, m_polygonsSeen[k]) &&
                   FoldModel.WorldPose(m_parents[k]) == m_posesSeen[k] && CornerHash(n.polygon!) == m_hashesSeen[k];
        }
        if (same) return m_beforeUsable ? m_before : null;

        m_parentsSeen.Clear();
        m_polygonsSeen.Clear();
        m_posesSeen.Clear();
        m_hashesSeen.Clear();
        foreach (var node in m_parents)
        {
            m_parentsSeen.Add(node);
            m_polygonsSeen.Add(node.Data!.polygon!);
            m_posesSeen.Add(FoldModel.WorldPose(node));
            m_hashesSeen.Add(CornerHash(node.Data.polygon!));
        }
        m_seenValid = true;
        m_beforeMatcher.CollectNodes(m_parents);
        m_before = m_beforeMatcher.UnionSingle();
        m_beforeUsable = !m_beforeMatcher.droppedPiece && m_before.Count >= 3;
        if (m_beforeUsable) MapCorners(m_before);
        return m_beforeUsable ? m_before : null;
    }

    static long CornerHash(PolygonData p)
    {
        var points = CollectionsMarshal.AsSpan(p.m_points!);
        var h = (long)points.Length * -7046029254386353131L;
        foreach (var q in points)
            h = unchecked((h ^ BitConverter.SingleToInt32Bits(q.position.X)) * 1099511628211L + BitConverter.SingleToInt32Bits(q.position.Y) * 31L);
        return h;
    }

    /// <summary>Finds, once a drag, the piece of each corner and each edge of the silhouette before the fold.</summary>
    void MapCorners(Path64 before)
    {
        var n = before.Count;
        if (m_cornerOf.Length < n)
        {
            m_cornerOf = new (int, Vector2)[n * 2];
            m_edgeOf = new int[n * 2];
        }
        m_corners.Clear();
        for (var k = 0; k < m_parents.Count; k++)
        {
            var m = FoldModel.WorldPose(m_parents[k]);
            foreach (var point in CollectionsMarshal.AsSpan(m_parents[k].Data!.polygon!.m_points!))
            {
                var w = Vector2.Transform(point.position, m);
                var q = ClipManager.ToPoint(w.X, w.Y);
                m_corners.TryAdd((q.X, q.Y), (k, point.position));
            }
        }
        for (var i = 0; i < n; i++)
        {
            m_cornerOf[i] = m_corners.TryGetValue((before[i].X, before[i].Y), out var c) ? c : (-1, default);
            m_edgeOf[i] = EdgeOwner(before[i], before[i + 1 == n ? 0 : i + 1]);
        }
    }

    /// <summary>A parent with an edge that holds the segment from <paramref name="a"/> to <paramref name="b"/> (within rounding); -1 when none does.</summary>
    int EdgeOwner(Point64 a, Point64 b)
    {
        for (var k = 0; k < m_parents.Count; k++)
        {
            var m = FoldModel.WorldPose(m_parents[k]);
            var points = CollectionsMarshal.AsSpan(m_parents[k].Data!.polygon!.m_points!);
            for (var i = 0; i < points.Length; i++)
            {
                var p = Vector2.Transform(points[i].position, m) * ClipManager.PathScale;
                var q = Vector2.Transform(points[i + 1 == points.Length ? 0 : i + 1].position, m) * ClipManager.PathScale;
                if (Holds(p, q, a) && Holds(p, q, b)) return k;
            }
        }
        return -1;
    }

    static bool Holds(Vector2 p, Vector2 q, Point64 x)
    {
        double ex = q.X - p.X, ey = q.Y - p.Y, fx = x.X - p.X, fy = x.Y - p.Y;
        var len2 = ex * ex + ey * ey;
        if (!(len2 > 0)) return false;
        var t = (ex * fx + ey * fy) / len2;
        var off = Math.Abs(ex * fy - ey * fx) / Math.Sqrt(len2);
        var slack = 2 / Math.Sqrt(len2);
        return off < 2 && t > -slack && t < 1 + slack;
    }

    /// <summary>The staying half of <paramref name="before"/> united with its mirrored turning half; null when that is not one polygon.</summary>
    Path64? Halves(Path64 before, Vector2 head, Vector2 normal)
    {
        var pts = CollectionsMarshal.AsSpan(before);
        var n = pts.Length;
        double nx = normal.X, ny = normal.Y;
        var c = nx * head.X + ny * head.Y;
        // Signed distances in world units; a corner within a hair of the line lies on it.
        const double OnLineTolerance = 1e-7;
        var changes = 0;
        var lastSign = 0;
        var firstSign = 0;
        for (var i = 0; i < n; i++)
        {
            var s = Sign(Distance(pts[i], nx, ny, c), OnLineTolerance);
            if (s == 0) continue;
            if (firstSign == 0) firstSign = s;
            else if (s != lastSign) changes++;
            lastSign = s;
        }
        if (firstSign != 0 && lastSign != firstSign) changes++;
        // More than two crossings may cut a half in pieces, where uniting piece by piece leaves some out.
        if (changes > 2) return null;

        m_stay.Clear();
        m_turn.Clear();
        for (var i = 0; i < n; i++)
        {
            var a = pts[i];
            var b = pts[i + 1 == n ? 0 : i + 1];
            var da = Distance(a, nx, ny, c);
            var db = Distance(b, nx, ny, c);
            var sa = Sign(da, OnLineTolerance);
            var sb = Sign(db, OnLineTolerance);
            if (sa >= 0) m_stay.Add(a);
            if (sa <= 0) m_turn.Add(Turned(i, a, da, nx, ny));
            if (sa * sb < 0)
            {
                // The crossing belongs to both halves: the cut corner of the piece whose edge this is.
                var t = da / (da - db);
                var x = (a.X + t * (b.X - a.X)) / ClipManager.PathScale;
                var y = (a.Y + t * (b.Y - a.Y)) / ClipManager.PathScale;
                Crossing(i, ClipManager.ToPoint((float)x, (float)y), out var stay, out var turn);
                m_stay.Add(stay);
                m_turn.Add(turn);
            }
        }

        // The result alternates between two paths: the one handed out last frame may still be held.
        m_flip = !m_flip;
        var result = m_flip ? m_resultA : m_resultB;
        result.Clear();
        if (m_stay.Count < 3 && m_turn.Count < 3) return null;
        if (m_stay.Count < 3 || m_turn.Count < 3)
        {
            result.AddRange(m_stay.Count >= 3 ? m_stay : m_turn);
            return result;
        }
        if (m_flat.UnionOne(m_stay, m_turn, result)) return Sound(result);
        // Edges on each other, or not one polygon: the plain union decides.
        m_clipper.Clear();
        m_subject.Clear();
        m_clip.Clear();
        m_subject.Add(m_stay);
        m_clip.Add(m_turn);
        m_clipper.AddSubject(m_subject);
        m_clipper.AddClip(m_clip);
        m_solution.Clear();
        m_clipper.Execute(ClipType.Union, FillRule.NonZero, m_solution);
        if (m_solution.Count != 1) return null;
        result.AddRange(m_solution[0]);
        return Sound(result);
    }

    /// <summary>
    /// The union of the two halves, when its area lies between the larger half's and their sum, as a union's
    /// must; null otherwise (an outline that lost part of a half), and the pieces are united instead.
    /// </summary>
    Path64? Sound(Path64 union)
    {
        var stay = Math.Abs(FlatPolygons.Area(m_stay));
        var turn = Math.Abs(FlatPolygons.Area(m_turn));
        var area = Math.Abs(FlatPolygons.Area(union));
        // A path unit of slack per corner: the halves' corners are rounded apart from the union's.
        var slack = 4.0 * (m_stay.Count + m_turn.Count) * ClipManager.PathScale;
        return area + slack >= Math.Max(stay, turn) && area <= stay + turn + slack ? union : null;
    }

    static double Distance(Point64 p, double nx, double ny, double c) =>
        nx * (p.X / (double)ClipManager.PathScale) + ny * (p.Y / (double)ClipManager.PathScale) - c;

    static int Sign(double d, double tolerance) => d > tolerance ? 1 : d < -tolerance ? -1 : 0;

    static Point64 Mirror(Point64 p, double d, double nx, double ny)
    {
        if (d == 0) return p;
        var x = p.X / (double)ClipManager.PathScale - 2 * d * nx;
        var y = p.Y / (double)ClipManager.PathScale - 2 * d * ny;
        return ClipManager.ToPoint((float)x, (float)y);
    }
}
