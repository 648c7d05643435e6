namespace Crease.Game;

/// <summary>
/// One convex piece of paper in the local frame of the object that shows it. Built once (vertex list,
/// edge list, <see cref="InitAll"/>, bounds) and then only read: a cut makes two new polygons, or
/// refills two that its caller owns (<see cref="CutPolygonInto"/>).
/// </summary>
public class PolygonData
{
    const float Epsilon = 1e-5f;

    /// <summary>
    /// Whether the pair of directions with cosine <paramref name="d"/> and squared lengths
    /// <paramref name="a2"/>, <paramref name="b2"/> beats the best so far: a wider angle, or on a tie no
    /// longer sides.
    /// </summary>
    static bool WiderPair(float d, float a2, float b2, float bestD, float bestA2, float bestB2) =>
        d < bestD - Epsilon || (d < bestD + Epsilon && b2 <= bestB2 && a2 <= bestA2);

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

    public void InitAll() => InitAll(CreaseBook.Unowned);

    /// <summary><see cref="InitAll()"/> for a polygon of <paramref name="book"/>'s paper: registered in its edge map, if it keeps one.</summary>
    public void InitAll(CreaseBook book)
    {
        CalEdgeDistance();
        CalPointLine(out var point_line);
        SortPoints(ref point_line);
        InitEdgeParent(book);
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
        point_line = new List<int>(Math.Max(PointCount, 3));
        PointLineOf(m_points, point_line);
    }

    internal static void PointLineOf(List<PolygonPoint>? points, List<int> point_line)
    {
        int n = points?.Count ?? 0;
        if (n == 0) return; // nothing to order (outside the model, but must not throw)
        if (n > MaxTabled)
        {
            PointLineBySearch(points!, point_line);
            return;
        }

        // The searches below look at every pair of vertices from both ends: the direction from j to i is
        // exactly the negated one from i to j, so each pair is measured once.
        Span<Vector2> unit = stackalloc Vector2[n * n];
        Span<float> len2 = stackalloc float[n * n];
        for (int i = 0; i < n; i++)
        {
            var pi = points![i].position;
            for (int j = i + 1; j < n; j++)
            {
                var v = points[j].position - pi;
                var u = VectorMath.Normalize(v);
                var l = v.LengthSquared();
                unit[i * n + j] = u;
                unit[j * n + i] = -u;
                len2[i * n + j] = l;
                len2[j * n + i] = l;
            }
        }

        // The widest pair at vertex 0, as FindMaxAngle picks it.
        float bestD = 2f, bestA2 = 0f, bestB2 = 0f;
        int h = 0, t = 0;
        for (int a = 1; a < n - 1; a++)
        {
            for (int b = a + 1; b < n; b++)
            {
                float d = Vector2.Dot(unit[a], unit[b]);
                float a2 = len2[a];
                float b2 = len2[b];
                if (WiderPair(d, a2, b2, bestD, bestA2, bestB2))
                {
                    bestD = d;
                    bestA2 = a2;
                    bestB2 = b2;
                    h = a;
                    t = b;
                }
            }
        }
        var p0 = points![0].position;
        float z = VectorMath.Cross(p0 - points[h].position, points[t].position - p0);
        if (z < 0) (h, t) = (t, h);

        point_line.Add(h);
        point_line.Add(0);
        point_line.Add(t);
        while (point_line.Count < n)
        {
            // The next vertex, as FindOtherEnd picks it.
            int cur = point_line[^1], last = point_line[^2];
            var dir = unit[cur * n + last];
            float best = 2f, bestLen2 = 0f;
            int next = 0;
            for (int i = 0; i < n; i++)
            {
                if (i == cur || i == last) continue;
                float d = Vector2.Dot(dir, unit[cur * n + i]);
                float l2 = len2[cur * n + i];
                if (d < best - Epsilon || (d < best + Epsilon && l2 < bestLen2))
                {
                    best = d;
                    bestLen2 = l2;
                    next = i;
                }
            }
            point_line.Add(next);
        }
    }

    /// <summary>Vertices up to which <see cref="PointLineOf"/> keeps its table of pairs on the stack.</summary>
    const int MaxTabled = 24;

    /// <summary>The vertex line by the searches themselves, one call per step.</summary>
    internal static void PointLineBySearch(List<PolygonPoint> points, List<int> point_line)
    {
        int n = points.Count;
        if (n == 0) return;
        FindMaxAngle(points, 0, out var h, out var t);
        var p0 = points[0].position;
        float z = VectorMath.Cross(p0 - points[h].position, points[t].position - p0);
        if (z < 0) (h, t) = (t, h);

        point_line.Add(h);
        point_line.Add(0);
        point_line.Add(t);
        while (point_line.Count < n)
        {
            point_line.Add(FindOtherEnd(points, point_line[^1], point_line[^2]));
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
    public void OnSortPointsForEdges(ref List<int> point_line) => RenumberEdges(m_edges, point_line);

    static void RenumberEdges(List<PolygonEdge>? edges, List<int> point_line)
    {
        if (edges == null) return;
        int size = 0;
        foreach (var k in point_line) size = Math.Max(size, k + 1);
        Span<int> inverse = size <= 64 ? stackalloc int[size] : new int[size];
        inverse.Fill(-1);
        for (int k = 0; k < point_line.Count; k++) inverse[point_line[k]] = k;

        foreach (var edge in edges)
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
    public bool FindMaxAngle(int cur_idx, out int head_idx, out int toe_idx) =>
        FindMaxAngle(m_points, cur_idx, out head_idx, out toe_idx);

    static bool FindMaxAngle(List<PolygonPoint>? m_points, int cur_idx, out int head_idx, out int toe_idx)
    {
        int n = m_points?.Count ?? 0;
        float bestD = 2f, bestA2 = 0f, bestB2 = 0f;
        int bestH = 0, bestT = 0;
        if (cur_idx >= 0 && cur_idx < n)
        {
            var c = m_points![cur_idx].position;
            // Each direction and length once, not once per pair: the same values, n instead of n² square roots.
            Span<Vector2> unit = n <= 64 ? stackalloc Vector2[n] : new Vector2[n];
            Span<float> len2 = n <= 64 ? stackalloc float[n] : new float[n];
            for (int k = 0; k < n; k++)
            {
                var v = m_points[k].position - c;
                unit[k] = VectorMath.Normalize(v);
                len2[k] = v.LengthSquared();
            }
            for (int h = 0; h < n - 1; h++)
            {
                if (h == cur_idx) continue;
                for (int t = h + 1; t < n; t++)
                {
                    if (t == cur_idx) continue;
                    float d = Vector2.Dot(unit[h], unit[t]);
                    float a2 = len2[h];
                    float b2 = len2[t];
                    if (WiderPair(d, a2, b2, bestD, bestA2, bestB2))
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
    public int FindOtherEnd(int cur_idx, int last_idx) => FindOtherEnd(m_points, cur_idx, last_idx);

    static int FindOtherEnd(List<PolygonPoint>? m_points, int cur_idx, int last_idx)
    {
        int n = m_points?.Count ?? 0;
        if (cur_idx < 0 || cur_idx >= n || last_idx < 0 || last_idx >= n) return 0;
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

    public void InitEdgeParent() => InitEdgeParent(CreaseBook.Unowned);

    /// <summary>Enters this polygon under each of its edges' identifiers in the book's edge map; nothing for a book without one.</summary>
    public void InitEdgeParent(CreaseBook book) => book.edgeMap?.AddEdges(this);

    // The edge map's bookkeeping of this polygon: the map that lists it, the generation of its
    // registrations (a new one each time it is let go), whether some are only noted or already in the
    // lists, and whether it was ever entered under an identifier from outside its own edges.
    internal EdgeMap? m_map;
    internal int m_mapGeneration;
    internal bool m_mapNoted, m_mapListed, m_mapIrregular;

    // How many holders (tree nodes, kept snapshots) use this polygon.
    internal int m_uses;

    // ---------------------------------------------------------------- building

    /// <summary>Takes the given list as the edge list (no copy).</summary>
    public void SetEdgeByIndexPair(List<PolygonEdge> index_pairs) => m_edges = index_pairs;

    /// <summary>New edges from segments, each keeping its old edge's identifier and depth. Needs <see cref="m_points"/> set.</summary>
    public void SetEdgeByPointPair(List<PointPair> point_pairs) => SetEdgeByPointPair(point_pairs, CreaseBook.Unowned);

    void SetEdgeByPointPair(List<PointPair> point_pairs, CreaseBook book)
    {
        var edges = new List<PolygonEdge>(point_pairs.Count);
        foreach (var pair in point_pairs)
        {
            edges.Add(new PolygonEdge(pair.old_edge.ID, FindPointIndex(m_points, pair.head_point, book),
                FindPointIndex(m_points, pair.toe_point, book), pair.old_edge.depth));
        }
        m_edges = edges;
    }

    /// <summary>The index of this very vertex object in <see cref="m_points"/>, or −1 (logged).</summary>
    public int _FindPointIndex(PolygonPoint p) => FindPointIndex(m_points, p, CreaseBook.Unowned);

    static int FindPointIndex(List<PolygonPoint>? points, PolygonPoint p, CreaseBook book)
    {
        if (points != null)
        {
            for (int i = 0; i < points.Count; i++)
            {
                if (ReferenceEquals(points[i], p)) return i;
            }
        }
        book.Error("Cannot find point!!!");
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

    internal enum Side
    {
        Left,
        Right,
        OnLine,
    }

    // Uneven bounds on purpose: exactly −tolerance is right, exactly +tolerance is on the line.
    static Side SideOf(float d, float tolerance) => d > tolerance ? Side.Left : d <= -tolerance ? Side.Right : Side.OnLine;

    /// <summary>
    /// How far from a fold line a vertex still lies on it. A line the player means to run through a
    /// corner reaches the model through the pointer's pixels and each piece's pose, and misses the corner
    /// by up to a few thousandths of a unit on the sheet; counted as off the line, the corner would leave
    /// a sliver nobody can see or press. A ten-thousandth of the coordinates' size: a hundredth of a unit
    /// on the sheet, a fortieth of a pixel; small polygons keep the model's 1e-5.
    /// </summary>
    internal float LineTolerance()
    {
        float m = 0;
        for (int i = 0; i < PointCount; i++)
        {
            var p = m_points![i].position;
            m = MathF.Max(m, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
        }
        return MathF.Max(Epsilon, RelativeLineTolerance * m);
    }

    const float RelativeLineTolerance = 1e-4f;

    /// <summary>
    /// The side a fold puts this whole piece on, by the very test its cut uses: 1 when no vertex lies
    /// beyond the line on the side away from <paramref name="fold_dir"/> (a piece on or along the line
    /// included), −1 when every vertex off the line lies away from it, 0 when the line divides it — and
    /// then <see cref="CutPolygon(int, Vector2, Vector2, Vector2, out PolygonData, out PolygonData, out int)"/>
    /// succeeds.
    /// </summary>
    public int FoldSide(Vector2 head_pos, Vector2 toe_pos, Vector2 fold_dir) => FoldSide(CreaseBook.Unowned, head_pos, toe_pos, fold_dir);

    /// <summary><see cref="FoldSide(Vector2, Vector2, Vector2)"/> with the working lists of <paramref name="book"/>.</summary>
    public int FoldSide(CreaseBook book, Vector2 head_pos, Vector2 toe_pos, Vector2 fold_dir)
    {
        var scratch = book.CutScratch;
        Classify(head_pos, toe_pos, fold_dir, scratch, out bool left, out bool right);
        scratch.Clear();
        return right ? left ? 0 : -1 : 1;
    }

    /// <summary>The fold-line vertices the last refilling cut into this polygon made (it and its other half hold them).</summary>
    PolygonPoint? m_refillA, m_refillB;

    /// <summary>The layered model's cut: depth 0 and fold direction (0, 1).</summary>
    public bool CutPolygon(Vector2 head_pos, Vector2 toe_pos, out PolygonData left_p, out PolygonData right_p,
        out int cut_edge_id) =>
        CutPolygon(CreaseBook.Unowned, 0, head_pos, toe_pos, new Vector2(0, 1), out left_p, out right_p, out cut_edge_id);

    /// <summary>The cut of a polygon no paper owns: numbered in, and listed in the edge map of, <see cref="CreaseBook.Unowned"/>.</summary>
    public bool CutPolygon(int edge_depth, Vector2 head_pos, Vector2 toe_pos, Vector2 fold_dir,
        out PolygonData left_p, out PolygonData right_p, out int cut_edge_id) =>
        CutPolygon(CreaseBook.Unowned, edge_depth, head_pos, toe_pos, fold_dir, out left_p, out right_p, out cut_edge_id);

    /// <summary>
    /// Cuts this polygon along the line through <paramref name="head_pos"/> and <paramref name="toe_pos"/>
    /// into the half <paramref name="fold_dir"/> points to (<paramref name="left_p"/>) and the other half.
    /// Both halves get one new fold-line edge with a fresh identifier and depth <paramref name="edge_depth"/>,
    /// and share the two fold-line vertex objects. On failure both are empty polygons, the identifier is
    /// −1, and no identifier is consumed. This polygon is not changed. The identifier comes from
    /// <paramref name="book"/>, whose edge map (if it keeps one) lists the halves.
    /// </summary>
    public bool CutPolygon(CreaseBook book, int edge_depth, Vector2 head_pos, Vector2 toe_pos, Vector2 fold_dir,
        out PolygonData left_p, out PolygonData right_p, out int cut_edge_id)
    {
        left_p = new PolygonData();
        right_p = new PolygonData();
        cut_edge_id = -1;

        var scratch = book.CutScratch;
        if (!PrepareCut(head_pos, toe_pos, fold_dir, scratch)) return false;
        WalkCut(scratch, null);
        var exitPoint = scratch.exitPoint!;
        var entryPoint = scratch.entryPoint!;
        var leftPoints = scratch.leftPoints;
        var rightPoints = scratch.rightPoints;
        var leftPairs = scratch.leftPairs;
        var rightPairs = scratch.rightPairs;

        leftPoints.Add(exitPoint);
        leftPoints.Add(entryPoint);
        rightPoints.Add(exitPoint);
        rightPoints.Add(entryPoint);

        int id = book.NextId();
        cut_edge_id = id;
        rightPairs.Add(new PointPair(entryPoint, exitPoint, new PolygonEdge(id, 0, 0, edge_depth)));
        leftPairs.Add(new PointPair(exitPoint, entryPoint, new PolygonEdge(id, 0, 0, edge_depth)));

        // SortPoints gives each half a vertex list of its own, so the scratch lists can be handed in.
        right_p.InitHalf(book, rightPoints, rightPairs, scratch.rightCycle, scratch.clockwise, scratch.pointLine);
        right_p.m_originBounds = m_originBounds;

        left_p.InitHalf(book, leftPoints, leftPairs, scratch.leftCycle, scratch.clockwise, scratch.pointLine);
        left_p.m_originBounds = m_originBounds;
        scratch.Clear();
        return true;
    }

    /// <summary>
    /// The same cut as <see cref="CutPolygon(int, Vector2, Vector2, Vector2, out PolygonData, out PolygonData, out int)"/>,
    /// written into two polygons the caller already has instead of two new ones: a drag cuts every piece on
    /// every frame. On success they hold exactly what the allocating cut would give (vertices, positions,
    /// edges, identifier, bounds; <see cref="m_parentLayer"/> unset), and the edge map lists them under
    /// their new identifiers only, after everything already listed, as it would list two new halves. Their
    /// lists and edge objects are reused, and so are the two fold-line vertices of their last refill when
    /// nothing else has taken them since. On failure (false, identifier −1) both are left as they were.
    /// </summary>
    /// <remarks>
    /// The two targets must be distinct, must not be this polygon, and must be used by nothing else: whoever
    /// still holds one of them, its vertex or edge list or one of its edges sees it change.
    /// </remarks>
    public bool CutPolygonInto(int edge_depth, Vector2 head_pos, Vector2 toe_pos, Vector2 fold_dir,
        PolygonData left_p, PolygonData right_p, out int cut_edge_id) =>
        CutPolygonInto(CreaseBook.Unowned, edge_depth, head_pos, toe_pos, fold_dir, left_p, right_p, out cut_edge_id);

    /// <summary>
    /// <see cref="CutPolygonInto(int, Vector2, Vector2, Vector2, PolygonData, PolygonData, out int)"/> numbered in
    /// <paramref name="book"/>; the targets leave whichever edge map listed them and enter the book's, if it keeps one.
    /// </summary>
    public bool CutPolygonInto(CreaseBook book, int edge_depth, Vector2 head_pos, Vector2 toe_pos, Vector2 fold_dir,
        PolygonData left_p, PolygonData right_p, out int cut_edge_id)
    {
        ArgumentNullException.ThrowIfNull(left_p);
        ArgumentNullException.ThrowIfNull(right_p);
        if (ReferenceEquals(left_p, right_p) || ReferenceEquals(left_p, this) || ReferenceEquals(right_p, this))
            throw new ArgumentException("the two halves must be two polygons other than the one cut");
        cut_edge_id = -1;

        var scratch = book.CutScratch;
        if (!PrepareCut(head_pos, toe_pos, fold_dir, scratch)) return false;
        // After PrepareCut, which let go of every vertex this polygon hands on.
        scratch.spareA = Recyclable(left_p.m_refillA, left_p, right_p);
        scratch.spareB = Recyclable(left_p.m_refillB, left_p, right_p);
        WalkCut(scratch, left_p);
        var exitPoint = scratch.exitPoint!;
        var entryPoint = scratch.entryPoint!;
        var leftPoints = scratch.leftPoints;
        var rightPoints = scratch.rightPoints;

        leftPoints.Add(exitPoint);
        leftPoints.Add(entryPoint);
        rightPoints.Add(exitPoint);
        rightPoints.Add(entryPoint);

        int id = book.NextId();
        cut_edge_id = id;
        // The pairs only lend an identifier and a depth to the edges made from them.
        var foldEdge = scratch.foldEdge;
        foldEdge.ID = id;
        foldEdge.depth = edge_depth;
        scratch.rightPairs.Add(new PointPair(entryPoint, exitPoint, foldEdge));
        scratch.leftPairs.Add(new PointPair(exitPoint, entryPoint, foldEdge));

        EdgeMap.Unregister(left_p);
        EdgeMap.Unregister(right_p);
        right_p.Refill(book, rightPoints, scratch.rightPairs, scratch.rightCycle, scratch.clockwise, m_originBounds, scratch.pointLine);
        left_p.Refill(book, leftPoints, scratch.leftPairs, scratch.leftCycle, scratch.clockwise, m_originBounds, scratch.pointLine);

        PolygonPoint? madeA = ReferenceEquals(exitPoint.m_refillOwner, left_p) ? exitPoint : null;
        PolygonPoint? madeB = ReferenceEquals(entryPoint.m_refillOwner, left_p) ? entryPoint : null;
        left_p.m_refillA = right_p.m_refillA = madeA;
        left_p.m_refillB = right_p.m_refillB = madeB;
        scratch.Clear();
        return true;
    }

    /// <summary>What <see cref="InitAll"/> does for a new half, with the order taken from its boundary.</summary>
    void InitHalf(CreaseBook book, List<PolygonPoint> points, List<PointPair> pairs, List<PolygonPoint> cycle, bool clockwise,
        List<int> pointLine)
    {
        m_points = points;
        SetEdgeByPointPair(pairs, book);
        CalEdgeDistance();
        CycleLine(book, points, cycle, clockwise, pointLine);
        SortPoints(ref pointLine);
        InitEdgeParent(book);
    }

    /// <summary>
    /// <paramref name="p"/> when it is a fold-line vertex a refilling cut made for exactly this pair and no
    /// cut has handed on since: then only the two halves hold it, and they are about to be refilled.
    /// </summary>
    static PolygonPoint? Recyclable(PolygonPoint? p, PolygonData left, PolygonData right) =>
        p != null && ReferenceEquals(p.m_refillOwner, left) &&
        (ReferenceEquals(right.m_refillA, p) || ReferenceEquals(right.m_refillB, p))
            ? p
            : null;

    /// <summary>
    /// What <see cref="InitAll"/> does for a new polygon, into this one's own lists: edges from the segments
    /// (lengths by the unsorted indices), the counter-clockwise order, renumbered edges, registration.
    /// </summary>
    void Refill(CreaseBook book, List<PolygonPoint> points, List<PointPair> pairs, List<PolygonPoint> cycle, bool clockwise,
        Vector4 bounds, List<int> pointLine)
    {
        var edges = m_edges ??= new List<PolygonEdge>(pairs.Count);
        if (edges.Count > pairs.Count) edges.RemoveRange(pairs.Count, edges.Count - pairs.Count);
        for (int k = 0; k < pairs.Count; k++)
        {
            var pair = pairs[k];
            int h = FindPointIndex(points, pair.head_point, book);
            int t = FindPointIndex(points, pair.toe_point, book);
            PolygonEdge edge;
            // The shared sentinel is nobody's own edge to overwrite.
            if (k < edges.Count && !ReferenceEquals(edges[k], PolygonEdge.invalid))
            {
                edge = edges[k];
                edge.ID = pair.old_edge.ID;
                edge.idx_head = h;
                edge.idx_toe = t;
                edge.depth = pair.old_edge.depth;
                edge.distance = 0;
            }
            else
            {
                edge = new PolygonEdge(pair.old_edge.ID, h, t, pair.old_edge.depth);
                if (k < edges.Count) edges[k] = edge;
                else edges.Add(edge);
            }
            if (h >= 0 && h < points.Count && t >= 0 && t < points.Count) edge.distance = points[h].DistanceTo(points[t]);
        }

        CycleLine(book, points, cycle, clockwise, pointLine);
        var own = m_points ??= new List<PolygonPoint>(pointLine.Count);
        own.Clear();
        foreach (var k in pointLine) own.Add(points[k]);
        RenumberEdges(edges, pointLine);
        InitEdgeParent(book);

        m_originBounds = bounds;
        center_position = Vector2.Zero;
        m_parentLayer = null;
    }

    /// <summary>
    /// Sorts the vertices to the line's sides and tells whether the cut succeeds: vertices beyond the
    /// tolerance on both sides, no edge along the line, and the boundary crosses from left to right and back.
    /// </summary>
    bool PrepareCut(Vector2 head_pos, Vector2 toe_pos, Vector2 fold_dir, CutScratch scratch)
    {
        Classify(head_pos, toe_pos, fold_dir, scratch, out bool left, out bool right);
        // Without vertices off the line on both sides the line misses the polygon or only touches it.
        if (!left || !right) return false;
        scratch.clockwise = IsClockwise();
        int n = PointCount;
        if (Walkable(scratch.sides)) return true;

        // Two neighbours within the tolerance of a line with vertices beyond it on both sides: a piece
        // with a corner of almost 180°. The plain signs of those vertices decide; the piece stays whole
        // when even they leave an edge along the line.
        for (int i = 0; i < n; i++)
        {
            if (scratch.sides[i] != Side.OnLine) continue;
            scratch.sides[i] = SideOf(scratch.distances[i], 0);
        }
        return Walkable(scratch.sides);

        bool Walkable(Side[] sides)
        {
            bool exit = false, entry = false;
            for (int i = 0; i < n; i++)
            {
                var sp = sides[(i - 1 + n) % n];
                var sc = sides[i];
                if (sp == Side.OnLine && sc == Side.OnLine) return false; // an edge lies along the fold line
                if (sp == Side.Left && sc != Side.Left) exit = true;
                if (sp == Side.Right && sc != Side.Right) entry = true;
            }
            return exit && entry;
        }
    }

    /// <summary>
    /// Orients the line so that its unit normal points to the side <paramref name="fold_dir"/> points to,
    /// and sorts the vertices to its sides. Every vertex of this polygon is treated as handed on to a half,
    /// so none of them is taken back by a later refill.
    /// </summary>
    void Classify(Vector2 head_pos, Vector2 toe_pos, Vector2 fold_dir, CutScratch scratch, out bool anyLeft, out bool anyRight)
    {
        scratch.Clear();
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
        scratch.a = a;
        scratch.b = b;
        scratch.normal = normal;

        float tolerance = LineTolerance();
        int n = PointCount;
        var sides = scratch.Sides(n);
        var distances = scratch.distances;
        anyLeft = anyRight = false;
        for (int i = 0; i < n; i++)
        {
            var p = m_points![i];
            p.m_refillOwner = null;
            float d = Vector2.Dot(p.position - b, normal);
            distances[i] = d;
            var side = SideOf(d, tolerance);
            sides[i] = side;
            anyLeft |= side == Side.Left;
            anyRight |= side == Side.Right;
        }
        if (!anyLeft || !anyRight) return;

        // A needle beyond the line, its tip past the tolerance but its base within a corner's rounding,
        // is no piece either: smaller than a square of the tolerance, that side goes with the rest.
        double least = (double)tolerance * tolerance;
        if (PartArea(distances, n, 1) < least) anyLeft = false;
        else if (PartArea(distances, n, -1) < least) anyRight = false;
    }

    /// <summary>The area of the part of this polygon on one side of the line (<paramref name="sign"/> 1: the side the normal points to).</summary>
    double PartArea(float[] distances, int n, int sign)
    {
        double twice = 0;
        bool first = true;
        double fx = 0, fy = 0, lx = 0, ly = 0;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            double di = sign * (double)distances[i], dj = sign * (double)distances[j];
            var pi = m_points![i].position;
            var pj = m_points[j].position;
            if (di > 0) Add(pi.X, pi.Y);
            if ((di > 0) != (dj > 0) && di != dj)
            {
                double t = di / (di - dj);
                Add(pi.X + t * (pj.X - pi.X), pi.Y + t * (pj.Y - pi.Y));
            }
        }
        if (!first) twice += lx * fy - fx * ly;
        return Math.Abs(twice) / 2;

        void Add(double x, double y)
        {
            if (first)
            {
                fx = x;
                fy = y;
                first = false;
            }
            else
            {
                twice += lx * y - x * ly;
            }
            lx = x;
            ly = y;
        }
    }

    /// <summary>The walk of a cut that <see cref="PrepareCut"/> found to succeed: both halves' vertices and segments.</summary>
    void WalkCut(CutScratch scratch, PolygonData? refillOwner)
    {
        var leftPoints = scratch.leftPoints;
        var rightPoints = scratch.rightPoints;
        var leftPairs = scratch.leftPairs;
        var rightPairs = scratch.rightPairs;
        var sides = scratch.sides;
        Vector2 a = scratch.a, b = scratch.b;

        var leftCycle = scratch.leftCycle;
        var rightCycle = scratch.rightCycle;

        // Besides the two halves' vertex lists, their vertices in boundary order: the halves take their
        // order from these instead of searching angles, which fail on a sliver a few units of rounding wide.
        int n = PointCount;
        for (int i = 0; i < n; i++)
        {
            int prevIdx = (i - 1 + n) % n;
            var cur = m_points![i];
            var prev = m_points[prevIdx];
            var edge = FindEdgeJoining(prevIdx, i, scratch.noEdge);
            var sp = sides[prevIdx];
            var sc = sides[i];

            if (sp == Side.Left && sc == Side.Right)
            {
                var exit = scratch.NewPoint(GetCrossPoint(prev.position, cur.position, b, a), refillOwner);
                rightPoints.Add(cur);
                rightPairs.Add(new PointPair(exit, cur, edge));
                leftPairs.Add(new PointPair(prev, exit, edge));
                scratch.exitPoint = exit;
                leftCycle.Add(exit);
                rightCycle.Add(exit);
                rightCycle.Add(cur);
            }
            else if (sp == Side.Right && sc == Side.Left)
            {
                var entry = scratch.NewPoint(GetCrossPoint(prev.position, cur.position, b, a), refillOwner);
                scratch.entryPoint = entry;
                leftPoints.Add(cur);
                leftPairs.Add(new PointPair(entry, cur, edge));
                rightPairs.Add(new PointPair(prev, entry, edge));
                rightCycle.Add(entry);
                leftCycle.Add(entry);
                leftCycle.Add(cur);
            }
            else if (sp == Side.Right && sc == Side.Right)
            {
                rightPoints.Add(cur);
                rightPairs.Add(new PointPair(prev, cur, edge));
                rightCycle.Add(cur);
            }
            else if (sp == Side.Left && sc == Side.Left)
            {
                leftPoints.Add(cur);
                leftPairs.Add(new PointPair(prev, cur, edge));
                leftCycle.Add(cur);
            }
            else if (sp == Side.Right && sc == Side.OnLine)
            {
                rightPairs.Add(new PointPair(prev, cur, edge));
                scratch.entryPoint = cur;
                rightCycle.Add(cur);
                leftCycle.Add(cur);
            }
            else if (sp == Side.Left && sc == Side.OnLine)
            {
                leftPairs.Add(new PointPair(prev, cur, edge));
                scratch.exitPoint = cur;
                leftCycle.Add(cur);
                rightCycle.Add(cur);
            }
            else if (sp == Side.OnLine && sc == Side.Right)
            {
                rightPoints.Add(cur);
                rightPairs.Add(new PointPair(prev, cur, edge));
                rightCycle.Add(cur);
            }
            else // on line → left (on line → on line was refused before the walk)
            {
                leftPoints.Add(cur);
                leftPairs.Add(new PointPair(prev, cur, edge));
                leftCycle.Add(cur);
            }
        }
    }

    /// <summary>
    /// The counter-clockwise order of a half as indices into <paramref name="points"/>, as the angular
    /// search gives it for a sound polygon: the predecessor of vertex 0 first, then vertex 0, then on
    /// around <paramref name="cycle"/>, the half's boundary in the order of the polygon cut.
    /// </summary>
    static void CycleLine(CreaseBook book, List<PolygonPoint> points, List<PolygonPoint> cycle, bool clockwise, List<int> point_line)
    {
        point_line.Clear();
        int m = cycle.Count;
        int j = 0;
        while (j < m && !ReferenceEquals(cycle[j], points[0])) j++;
        int step = clockwise ? m - 1 : 1;
        int start = (j + m - step) % m;
        for (int k = 0; k < m; k++) point_line.Add(FindPointIndex(points, cycle[(start + k * step) % m], book));
    }

    /// <summary>Whether the vertices run clockwise, by the sign of the area in double precision.</summary>
    bool IsClockwise()
    {
        double twice = 0;
        int n = PointCount;
        for (int i = 0; i < n; i++)
        {
            var p = m_points![i].position;
            var q = m_points[(i + 1) % n].position;
            twice += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        return twice < 0;
    }

    /// <summary>
    /// A cut's working state, kept by the paper's book so that a drag, which cuts every piece on every
    /// frame, does not allocate it each time. Emptied before and after each cut: nothing passes between cuts.
    /// </summary>
    internal sealed class CutScratch
    {
        public readonly List<PolygonPoint> leftPoints = new();
        public readonly List<PolygonPoint> rightPoints = new();
        public readonly List<PointPair> leftPairs = new();
        public readonly List<PointPair> rightPairs = new();
        public readonly List<PolygonPoint> leftCycle = new();
        public readonly List<PolygonPoint> rightCycle = new();
        public readonly List<int> pointLine = new();
        public readonly PolygonEdge foldEdge = new(0, 0, 0, 0);

        /// <summary>Lends identifier 0 and depth 0 to a segment whose polygon has no edge between its ends.</summary>
        public readonly PolygonEdge noEdge = new(0, -1, -1, 0);
        public Side[] sides = new Side[16];
        public Vector2 a, b, normal;

        /// <summary>Whether the polygon cut runs clockwise: its halves' boundary cycles run the same way.</summary>
        public bool clockwise;
        public PolygonPoint? exitPoint, entryPoint;

        /// <summary>Fold-line vertices a refill may take back instead of making new ones.</summary>
        public PolygonPoint? spareA, spareB;

        /// <summary>Each vertex's signed distance from the line, positive on the side the fold direction points to.</summary>
        public float[] distances = new float[16];

        public Side[] Sides(int n)
        {
            if (sides.Length < n)
            {
                sides = new Side[Math.Max(n, 2 * sides.Length)];
                distances = new float[sides.Length];
            }
            return sides;
        }

        public PolygonPoint NewPoint(Vector2 at, PolygonData? refillOwner)
        {
            PolygonPoint p;
            if (spareA != null)
            {
                p = spareA;
                spareA = null;
                p.MoveForRefill(at);
            }
            else if (spareB != null)
            {
                p = spareB;
                spareB = null;
                p.MoveForRefill(at);
            }
            else
            {
                p = new PolygonPoint(at.X, at.Y);
            }
            p.m_refillOwner = refillOwner;
            return p;
        }

        public void Clear()
        {
            leftPoints.Clear();
            rightPoints.Clear();
            leftPairs.Clear();
            rightPairs.Clear();
            leftCycle.Clear();
            rightCycle.Clear();
            pointLine.Clear();
            exitPoint = entryPoint = null;
            spareA = spareB = null;
        }
    }

    /// <summary>
    /// Intersection of the infinite line through <paramref name="l_head"/>, <paramref name="l_toe"/> with the
    /// one through <paramref name="r_head"/>, <paramref name="r_toe"/>. No guard for parallel lines: the cut
    /// only asks for an edge whose ends lie strictly on opposite sides.
    /// </summary>
    public Vector2 GetCrossPoint(Vector2 l_head, Vector2 l_toe, Vector2 r_head, Vector2 r_toe)
    {
        var m = VectorMath.Perp(l_toe - l_head);
        float t = Vector2.Dot(l_head - r_head, m) / Vector2.Dot(r_toe - r_head, m);
        // From the head along the line: t·toe + (1 − t)·head cancels badly when t is large, and the fold's
        // head and toe are a unit apart, so t is the distance along the line; then the point is off by
        // tenths of a unit and the halves no longer make up the piece.
        return r_head + t * (r_toe - r_head);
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

    /// <summary>The edge joining two vertices, either way round; <paramref name="none"/> when there is none.</summary>
    PolygonEdge FindEdgeJoining(int i, int j, PolygonEdge none)
    {
        if (m_edges == null) return none;
        foreach (var edge in m_edges)
        {
            if ((edge.idx_head == i && edge.idx_toe == j) || (edge.idx_head == j && edge.idx_toe == i)) return edge;
        }
        return none;
    }

    // Math.Sign throws on NaN; here NaN simply counts as 0.
    static int Sign(float v) => v > 0 ? 1 : v < 0 ? -1 : 0;
}
