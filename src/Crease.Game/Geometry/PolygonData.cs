namespace Crease.Game;

/// <summary>
/// One convex piece of paper in the local frame of the object that shows it. Built once (vertex list,
/// edge list, <see cref="InitAll"/>, bounds) and then only read: a cut makes two new polygons.
/// </summary>
public class PolygonData
{
    const float Epsilon = 1e-5f;

    /// <summary>The vertices, counter-clockwise after <see cref="InitAll"/>. Null until the builder supplies them.</summary>
    public List<PolygonPoint>? m_points;

    /// <summary>Declared with the polygon; nothing sets or reads it.</summary>
    public Vector2 center_position;

    /// <summary>
    /// The boundary edges in the order they were supplied — not the vertex order, so the edge between
    /// two vertices is found by its end-point indices. Null until the builder supplies them.
    /// </summary>
    public List<PolygonEdge>? m_edges;

    /// <summary>Bounds of the initial sheet (min x, max x, max y, min y); every cut hands them on unchanged.</summary>
    public Vector4 m_originBounds;

    /// <summary>The owning layer; the layered model sets it, the fold tree leaves it null.</summary>
    public PolygonLayer? m_parentLayer;

    public List<PolygonEdge>? Edges => m_edges;

    int PointCount => m_points?.Count ?? 0;

    // ---------------------------------------------------------------- normalisation

    public void InitAll()
    {
        CalEdgeDistance();
        CalPointLine(out var point_line);
        SortPoints(ref point_line);
        InitEdgeParent();
    }

    /// <summary>Vertex order only: no edge lengths, no registration.</summary>
    public void CalPoints()
    {
        CalPointLine(out var point_line);
        SortPoints(ref point_line);
    }

    public void CalEdgeDistance()
    {
        if (m_edges == null) return;
        foreach (var edge in m_edges)
        {
            // An index left at −1 by a failed point lookup (already logged) has no length to give.
            if (!IsPointIndex(edge.idx_head) || !IsPointIndex(edge.idx_toe)) continue;
            edge.distance = m_points![edge.idx_head].DistanceTo(m_points[edge.idx_toe]);
        }
    }

    /// <summary>
    /// The counter-clockwise vertex order as old indices, by angular search from vertex 0: the new
    /// vertex 0 is the predecessor of the old vertex 0, which becomes vertex 1.
    /// </summary>
    public void CalPointLine(out List<int> point_line)
    {
        int n = PointCount;
        point_line = new List<int>(Math.Max(n, 3));
        if (n == 0) return; // nothing to order (outside the model, but must not throw)

        FindMaxAngle(0, out var h, out var t);
        var p0 = m_points![0].position;
        float z = VectorMath.Cross(p0 - m_points[h].position, m_points[t].position - p0);
        if (z < 0) (h, t) = (t, h);

        point_line.Add(h);
        point_line.Add(0);
        point_line.Add(t);
        while (point_line.Count < n)
        {
            point_line.Add(FindOtherEnd(point_line[^1], point_line[^2]));
        }
    }

    public void SortPoints(ref List<int> point_line)
    {
        if (m_points == null) return;
        var old = m_points;
        var sorted = new List<PolygonPoint>(point_line.Count);
        foreach (var k in point_line) sorted.Add(old[k]);
        m_points = sorted;
        OnSortPointsForEdges(ref point_line);
    }

    /// <summary>Renumbers edge end points from old to new vertex indices; the edge list keeps its order.</summary>
    public void OnSortPointsForEdges(ref List<int> point_line)
    {
        if (m_edges == null) return;
        int size = 0;
        foreach (var k in point_line) size = Math.Max(size, k + 1);
        Span<int> inverse = size <= 64 ? stackalloc int[size] : new int[size];
        inverse.Fill(-1);
        for (int k = 0; k < point_line.Count; k++) inverse[point_line[k]] = k;

        foreach (var edge in m_edges)
        {
            if (edge.idx_head >= 0 && edge.idx_head < size) edge.idx_head = inverse[edge.idx_head];
            if (edge.idx_toe >= 0 && edge.idx_toe < size) edge.idx_toe = inverse[edge.idx_toe];
        }
    }

    /// <summary>
    /// The pair of vertices subtending the widest angle at <paramref name="cur_idx"/> — for a convex
    /// polygon its two neighbours. Of pairs within 1e-5 in cosine, the one whose both ends are no
    /// farther wins.
    /// </summary>
    public bool FindMaxAngle(int cur_idx, out int head_idx, out int toe_idx)
    {
        int n = PointCount;
        float bestD = 2f, bestA2 = 0f, bestB2 = 0f;
        int bestH = 0, bestT = 0;
        if (IsPointIndex(cur_idx))
        {
            var c = m_points![cur_idx].position;
            for (int h = 0; h < n - 1; h++)
            {
                if (h == cur_idx) continue;
                for (int t = h + 1; t < n; t++)
                {
                    if (t == cur_idx) continue;
                    var a = m_points[h].position - c;
                    var b = m_points[t].position - c;
                    float d = Vector2.Dot(VectorMath.Normalize(a), VectorMath.Normalize(b));
                    float a2 = a.LengthSquared();
                    float b2 = b.LengthSquared();
                    if (d < bestD - Epsilon || (d < bestD + Epsilon && b2 <= bestB2 && a2 <= bestA2))
                    {
                        bestD = d;
                        bestA2 = a2;
                        bestB2 = b2;
                        bestH = h;
                        bestT = t;
                    }
                }
            }
        }
        head_idx = bestH;
        toe_idx = bestT;
        return true;
    }

    /// <summary>
    /// The vertex after <paramref name="cur_idx"/> when coming from <paramref name="last_idx"/>: the
    /// widest angle with the way back; of collinear candidates the nearest.
    /// </summary>
    public int FindOtherEnd(int cur_idx, int last_idx)
    {
        int n = PointCount;
        if (!IsPointIndex(cur_idx) || !IsPointIndex(last_idx)) return 0;
        var c = m_points![cur_idx].position;
        var dir = VectorMath.Normalize(m_points[last_idx].position - c);
        float bestD = 2f, bestLen2 = 0f;
        int result = 0;
        for (int i = 0; i < n; i++)
        {
            if (i == cur_idx || i == last_idx) continue;
            var v = m_points[i].position - c;
            float d = Vector2.Dot(dir, VectorMath.Normalize(v));
            float len2 = v.LengthSquared();
            if (d < bestD - Epsilon || (d < bestD + Epsilon && len2 < bestLen2))
            {
                bestD = d;
                bestLen2 = len2;
                result = i;
            }
        }
        return result;
    }

    public void InitEdgeParent()
    {
        if (m_edges == null) return;
        foreach (var edge in m_edges) PolygonEdgeMapping.AddEdgePolygon(edge.ID, this);
    }

    // ---------------------------------------------------------------- building

    /// <summary>Takes the given list as the edge list (no copy).</summary>
    public void SetEdgeByIndexPair(List<PolygonEdge> index_pairs) => m_edges = index_pairs;

    /// <summary>New edges from segments, each keeping its old edge's identifier and depth. Needs <see cref="m_points"/> set.</summary>
    public void SetEdgeByPointPair(List<PointPair> point_pairs)
    {
        var edges = new List<PolygonEdge>(point_pairs.Count);
        foreach (var pair in point_pairs)
        {
            edges.Add(new PolygonEdge(pair.old_edge.ID, _FindPointIndex(pair.head_point),
                _FindPointIndex(pair.toe_point), pair.old_edge.depth));
        }
        m_edges = edges;
    }

    /// <summary>The index of this very vertex object in <see cref="m_points"/>, or −1 (logged).</summary>
    public int _FindPointIndex(PolygonPoint p)
    {
        if (m_points != null)
        {
            for (int i = 0; i < m_points.Count; i++)
            {
                if (ReferenceEquals(m_points[i], p)) return i;
            }
        }
        Log.Error("Cannot find point!!!");
        return -1;
    }

    // ---------------------------------------------------------------- queries

    /// <summary>(min x, max x, max y, min y) of the vertices; zero without vertices.</summary>
    public Vector4 CalculateBoundRect()
    {
        if (PointCount == 0) return Vector4.Zero;
        var first = m_points![0].position;
        float minX = first.X, maxX = first.X, maxY = first.Y, minY = first.Y;
        foreach (var point in m_points)
        {
            var p = point.position;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
            minY = MathF.Min(minY, p.Y);
        }
        return new Vector4(minX, maxX, maxY, minY);
    }

    public void SetOriginalBounds(Vector4 bounds) => m_originBounds = bounds;

    /// <summary>
    /// Strictly inside the angle at every vertex, whatever the winding; the boundary counts as outside.
    /// A polygon without vertices holds every point.
    /// </summary>
    public bool IsPointInside(Vector2 point)
    {
        int n = PointCount;
        for (int i = 0; i < n; i++)
        {
            var a = m_points![i].position;
            var prev = m_points[(i - 1 + n) % n].position;
            var next = m_points[(i + 1) % n].position;
            var vq = point - a;
            float c1 = VectorMath.Cross(vq, prev - a);
            float c2 = VectorMath.Cross(next - a, vq);
            // The threshold is on the raw product, unscaled, as the model defines it.
            if (c1 * c2 < Epsilon) return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- cutting

    enum Side
    {
        Left,
        Right,
        OnLine,
    }

    // Uneven bounds on purpose: exactly −ε is right, exactly +ε is on the line.
    static Side SideOf(float d) => d > Epsilon ? Side.Left : d <= -Epsilon ? Side.Right : Side.OnLine;

    /// <summary>The layered model's cut: depth 0 and fold direction (0, 1).</summary>
    public bool CutPolygon(Vector2 head_pos, Vector2 toe_pos, out PolygonData left_p, out PolygonData right_p,
        out int cut_edge_id) =>
        CutPolygon(0, head_pos, toe_pos, new Vector2(0, 1), out left_p, out right_p, out cut_edge_id);

    /// <summary>
    /// Cuts this polygon along the line through <paramref name="head_pos"/> and <paramref name="toe_pos"/>
    /// into the half <paramref name="fold_dir"/> points to (<paramref name="left_p"/>) and the other half.
    /// Both halves get one new fold-line edge with a fresh identifier and depth <paramref name="edge_depth"/>,
    /// and share the two fold-line vertex objects. On failure both are empty polygons, the identifier is
    /// −1, and no identifier is consumed. This polygon is not changed.
    /// </summary>
    public bool CutPolygon(int edge_depth, Vector2 head_pos, Vector2 toe_pos, Vector2 fold_dir,
        out PolygonData left_p, out PolygonData right_p, out int cut_edge_id)
    {
        left_p = new PolygonData();
        right_p = new PolygonData();
        cut_edge_id = -1;

        // Orient the line so that its unit normal n points to the side fold_dir points to.
        float s = Vector2.Dot(head_pos - toe_pos, new Vector2(fold_dir.Y, -fold_dir.X));
        Vector2 a, b;
        if (s < 0)
        {
            a = head_pos;
            b = toe_pos;
        }
        else
        {
            a = toe_pos;
            b = head_pos;
        }
        var normal = VectorMath.Normalize(VectorMath.Perp(a - b));

        var scratch = t_cutScratch ??= new CutScratch();
        scratch.Clear();
        var leftPoints = scratch.leftPoints;
        var rightPoints = scratch.rightPoints;
        var leftPairs = scratch.leftPairs;
        var rightPairs = scratch.rightPairs;
        PolygonPoint? exitPoint = null;
        PolygonPoint? entryPoint = null;

        int n = PointCount;
        for (int i = 0; i < n; i++)
        {
            int prevIdx = (i - 1 + n) % n;
            var cur = m_points![i];
            var prev = m_points[prevIdx];
            var edge = FindEdgeJoining(prevIdx, i);
            var sp = SideOf(Vector2.Dot(prev.position - b, normal));
            var sc = SideOf(Vector2.Dot(cur.position - b, normal));

            if (sp == Side.Left && sc == Side.Right)
            {
                var x = GetCrossPoint(prev.position, cur.position, b, a);
                var exit = new PolygonPoint(x.X, x.Y);
                rightPoints.Add(cur);
                rightPairs.Add(new PointPair(exit, cur, edge));
                leftPairs.Add(new PointPair(prev, exit, edge));
                exitPoint = exit;
            }
            else if (sp == Side.Right && sc == Side.Left)
            {
                var y = GetCrossPoint(prev.position, cur.position, b, a);
                var entry = new PolygonPoint(y.X, y.Y);
                entryPoint = entry;
                leftPoints.Add(cur);
                leftPairs.Add(new PointPair(entry, cur, edge));
                rightPairs.Add(new PointPair(prev, entry, edge));
            }
            else if (sp == Side.Right && sc == Side.Right)
            {
                rightPoints.Add(cur);
                rightPairs.Add(new PointPair(prev, cur, edge));
            }
            else if (sp == Side.Left && sc == Side.Left)
            {
                leftPoints.Add(cur);
                leftPairs.Add(new PointPair(prev, cur, edge));
            }
            else if (sp == Side.Right && sc == Side.OnLine)
            {
                rightPairs.Add(new PointPair(prev, cur, edge));
                entryPoint = cur;
            }
            else if (sp == Side.OnLine && sc == Side.OnLine)
            {
                return false; // an edge lies along the fold line
            }
            else if (sp == Side.Left && sc == Side.OnLine)
            {
                leftPairs.Add(new PointPair(prev, cur, edge));
                exitPoint = cur;
            }
            else if (sp == Side.OnLine && sc == Side.Right)
            {
                rightPoints.Add(cur);
                rightPairs.Add(new PointPair(prev, cur, edge));
            }
            else // on line → left
            {
                leftPoints.Add(cur);
                leftPairs.Add(new PointPair(prev, cur, edge));
            }
        }

        // The line misses the polygon or only touches it.
        if (exitPoint == null || entryPoint == null) return false;

        leftPoints.Add(exitPoint);
        leftPoints.Add(entryPoint);
        rightPoints.Add(exitPoint);
        rightPoints.Add(entryPoint);

        int id = PolygonEdge.GetNextID();
        cut_edge_id = id;
        rightPairs.Add(new PointPair(entryPoint, exitPoint, new PolygonEdge(id, 0, 0, edge_depth)));
        leftPairs.Add(new PointPair(exitPoint, entryPoint, new PolygonEdge(id, 0, 0, edge_depth)));

        right_p.m_points = rightPoints;
        right_p.SetEdgeByPointPair(rightPairs);
        right_p.InitAll();
        right_p.m_originBounds = m_originBounds;

        left_p.m_points = leftPoints;
        left_p.SetEdgeByPointPair(leftPairs);
        left_p.InitAll();
        left_p.m_originBounds = m_originBounds;
        // InitAll gave both halves vertex lists of their own; the scratch lists are free again.
        scratch.Clear();
        return true;
    }

    /// <summary>
    /// The walk's four lists, kept per thread so that a drag, which cuts every piece on every frame,
    /// does not allocate them each time. Emptied before and after each cut: nothing passes between cuts.
    /// </summary>
    sealed class CutScratch
    {
        public readonly List<PolygonPoint> leftPoints = new();
        public readonly List<PolygonPoint> rightPoints = new();
        public readonly List<PointPair> leftPairs = new();
        public readonly List<PointPair> rightPairs = new();

        public void Clear()
        {
            leftPoints.Clear();
            rightPoints.Clear();
            leftPairs.Clear();
            rightPairs.Clear();
        }
    }

    [ThreadStatic] static CutScratch? t_cutScratch;

    /// <summary>
    /// Intersection of the infinite line through <paramref name="l_head"/>, <paramref name="l_toe"/> with the
    /// one through <paramref name="r_head"/>, <paramref name="r_toe"/>. No guard for parallel lines: the cut
    /// only asks for an edge whose ends lie strictly on opposite sides.
    /// </summary>
    public Vector2 GetCrossPoint(Vector2 l_head, Vector2 l_toe, Vector2 r_head, Vector2 r_toe)
    {
        var m = VectorMath.Perp(l_toe - l_head);
        float t = Vector2.Dot(l_head - r_head, m) / Vector2.Dot(r_toe - r_head, m);
        return t * r_toe + (1 - t) * r_head;
    }

    /// <summary>
    /// 1 when every vertex off the line through <paramref name="local_head_pos"/> perpendicular to
    /// <paramref name="local_fold_dir"/> lies on the side it points to, −1 when every such vertex lies on
    /// the other side, 0 otherwise (both sides, or none off the line). <paramref name="local_toe_pos"/> is
    /// not used; the direction is not normalised, so the tolerance scales with its length.
    /// </summary>
    public int CheckAllOneSide(Vector2 local_head_pos, Vector2 local_toe_pos, Vector2 local_fold_dir)
    {
        int result = 0;
        int n = PointCount;
        for (int i = 0; i < n; i++)
        {
            float d = Vector2.Dot(m_points![i].position - local_head_pos, local_fold_dir);
            if (d > -Epsilon && d < Epsilon) continue;
            int s = Sign(d);
            if (result == 0) result = s;
            else if (s != result) return 0;
        }
        return result;
    }

    /// <summary>
    /// Identifiers of the edges the line head → toe crosses: <paramref name="right_cross_edge"/> for one
    /// running from its left to its right, <paramref name="left_cross_edge"/> for the other; 0 where none.
    /// Edges that only touch the line are ignored.
    /// </summary>
    public void GetCrossingEdge(Vector2 local_head_pos, Vector2 local_toe_pos, out int left_cross_edge,
        out int right_cross_edge)
    {
        left_cross_edge = 0;
        right_cross_edge = 0;
        if (m_edges == null) return;
        var m = VectorMath.Perp(local_toe_pos - local_head_pos);
        foreach (var edge in m_edges)
        {
            if (!IsPointIndex(edge.idx_head) || !IsPointIndex(edge.idx_toe)) continue;
            int sh = Sign(Vector2.Dot(m_points![edge.idx_head].position - local_head_pos, m));
            int st = Sign(Vector2.Dot(m_points[edge.idx_toe].position - local_head_pos, m));
            if (sh == st || sh == 0 || st == 0) continue;
            if (sh == -1) right_cross_edge = edge.ID;
            else left_cross_edge = edge.ID;
        }
    }

    /// <summary>
    /// The nearest edge that the ray from <paramref name="start_point"/> along <paramref name="ray_direct"/>
    /// meets ahead of its start. <paramref name="fold_edge"/> and <paramref name="ray_dist"/> are written only
    /// when an edge is taken; of equally near edges the first in list order stays.
    /// </summary>
    public bool FindCollideEdge(Vector2 ray_direct, Vector2 start_point, ref PolygonEdge fold_edge, ref float ray_dist)
    {
        bool found = false;
        float best = 0;
        if (m_edges == null) return false;
        var m = new Vector2(ray_direct.Y, -ray_direct.X);
        foreach (var edge in m_edges)
        {
            if (!IsPointIndex(edge.idx_head) || !IsPointIndex(edge.idx_toe)) continue;
            var a = m_points![edge.idx_head].position;
            var e = m_points[edge.idx_toe].position - a;
            float den = Vector2.Dot(m, e);
            if (MathF.Abs(den) < Epsilon) continue; // parallel to the ray
            float s = Vector2.Dot(start_point - a, m) / den;
            if (s < 0 || s > 1) continue;
            var hit = a + s * e;
            if (Vector2.Dot(ray_direct, hit - start_point) <= 0) continue; // behind or at the start
            float dist = (hit - start_point).Length();
            if (!found || dist < best)
            {
                fold_edge = edge;
                ray_dist = dist;
                best = dist;
                found = true;
            }
        }
        return found;
    }

    // ---------------------------------------------------------------- helpers

    bool IsPointIndex(int index) => index >= 0 && index < PointCount;

    /// <summary>The edge joining two vertices, either way round; <see cref="PolygonEdge.invalid"/> when there is none.</summary>
    PolygonEdge FindEdgeJoining(int i, int j)
    {
        if (m_edges == null) return PolygonEdge.invalid;
        foreach (var edge in m_edges)
        {
            if ((edge.idx_head == i && edge.idx_toe == j) || (edge.idx_head == j && edge.idx_toe == i)) return edge;
        }
        return PolygonEdge.invalid;
    }

    // Math.Sign throws on NaN; here NaN simply counts as 0.
    static int Sign(float v) => v > 0 ? 1 : v < 0 ? -1 : 0;
}
