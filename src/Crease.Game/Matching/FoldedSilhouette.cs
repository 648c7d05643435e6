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
    Point64[] m_parentPoints = new Point64[256];
    int m_parentPointCount = -1;
    readonly SilhouetteMatcher m_beforeMatcher = new(folding: false);
    Path64? m_before;
    bool m_beforeUsable;

    readonly Path64 m_stay = new(), m_turn = new();

    // Where each corner of a turned piece lay before the fold, and where it is now: the silhouette's
    // corners are the pieces' own corners, rounded as the pieces round them.
    readonly Dictionary<(long, long), Point64> m_turned = new();
    // The turned pieces' corners on the fold line, as they lay before it (the staying halves share them).
    readonly List<Point64> m_onLine = new();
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
        m_parentsSeen.Clear();
        m_parentPointCount = -1;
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
        MapTurned(head, normal);
        return true;
    }

    void MapTurned(Vector2 head, Vector2 normal)
    {
        m_turned.Clear();
        m_onLine.Clear();
        double nx = normal.X, ny = normal.Y;
        var c = nx * head.X + ny * head.Y;
        foreach (var parent in m_parents)
        {
            var turned = parent.child_node[1];
            if (turned?.Data is not { visible: true, polygon.m_points: { Count: > 0 } points }) continue;
            var wp = FoldModel.WorldPose(parent);
            var wc = FoldModel.WorldPose(turned);
            foreach (var point in CollectionsMarshal.AsSpan(points))
            {
                var b = Vector2.Transform(point.position, wp);
                var was = ClipManager.ToPoint(b.X, b.Y);
                var a = Vector2.Transform(point.position, wc);
                m_turned.TryAdd((was.X, was.Y), ClipManager.ToPoint(a.X, a.Y));
                if (Math.Abs(Distance(was, nx, ny, c)) < 0.02) m_onLine.Add(was);
            }
        }
    }

    /// <summary>Where a corner that lay at <paramref name="p"/> lies after the fold: a turned piece's corner, or the mirror image.</summary>
    Point64 Turned(Point64 p, double d, double nx, double ny) =>
        m_turned.TryGetValue((p.X, p.Y), out var q) ? q : Mirror(p, d, nx, ny);

    /// <summary>The pieces' own fold-line corner nearest <paramref name="q"/>, when one is within a few path units.</summary>
    Point64 OnLine(Point64 q)
    {
        var best = q;
        var bestD = 9L;
        foreach (var p in CollectionsMarshal.AsSpan(m_onLine))
        {
            long dx = p.X - q.X, dy = p.Y - q.Y;
            var d = dx * dx + dy * dy;
            if (d < bestD)
            {
                bestD = d;
                best = p;
            }
        }
        return best;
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
        // The parents' world paths, compared with those of the kept union: a drag leaves them as they are.
        var same = m_parentPointCount >= 0 && m_parents.Count == m_parentsSeen.Count;
        var at = 0;
        for (var k = 0; k < m_parents.Count; k++)
        {
            var node = m_parents[k];
            if (same && !ReferenceEquals(node, m_parentsSeen[k])) same = false;
            var points = CollectionsMarshal.AsSpan(node.Data!.polygon!.m_points!);
            var m = FoldModel.WorldPose(node);
            if (at + points.Length > m_parentPoints.Length)
                Array.Resize(ref m_parentPoints, Math.Max(at + points.Length, m_parentPoints.Length * 2));
            for (var i = 0; i < points.Length; i++)
            {
                var w = Vector2.Transform(points[i].position, m);
                var q = ClipManager.ToPoint(w.X, w.Y);
                ref var slot = ref m_parentPoints[at++];
                if (same && (at > m_parentPointCount || slot.X != q.X || slot.Y != q.Y)) same = false;
                slot = q;
            }
        }
        if (at != m_parentPointCount) same = false;
        if (same) return m_beforeUsable ? m_before : null;

        m_parentsSeen.Clear();
        m_parentsSeen.AddRange(m_parents);
        m_parentPointCount = at;
        m_beforeMatcher.CollectNodes(m_parents);
        m_before = m_beforeMatcher.UnionSingle();
        m_beforeUsable = !m_beforeMatcher.droppedPiece && m_before.Count >= 3;
        return m_beforeUsable ? m_before : null;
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
            if (sa <= 0) m_turn.Add(Turned(a, da, nx, ny));
            if (sa * sb < 0)
            {
                // The crossing belongs to both halves: the cut corner of the piece whose edge this is.
                var t = da / (da - db);
                var x = (a.X + t * (b.X - a.X)) / ClipManager.PathScale;
                var y = (a.Y + t * (b.Y - a.Y)) / ClipManager.PathScale;
                var q = OnLine(ClipManager.ToPoint((float)x, (float)y));
                m_stay.Add(q);
                m_turn.Add(Turned(q, 0, nx, ny));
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
        if (m_flat.UnionOne(m_stay, m_turn, result)) return result;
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
        return result;
    }

    static double Distance(Point64 p, double nx, double ny, double c) =>
        nx * (p.X / (double)ClipManager.PathScale) + ny * (p.Y / (double)ClipManager.PathScale) - c;

    static int Sign(double d, double tolerance) => d > tolerance ? 1 : d < -tolerance ? -1 : 0;

    static Point64 Mirror(Point64 p, double d, double nx, double ny)
    {
        var x = p.X / (double)ClipManager.PathScale - 2 * d * nx;
        var y = p.Y / (double)ClipManager.PathScale - 2 * d * ny;
        return ClipManager.ToPoint((float)x, (float)y);
    }
}
