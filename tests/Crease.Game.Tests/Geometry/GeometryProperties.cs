using System.Numerics;
using FsCheck.Xunit;
using static Crease.Game.Tests.Geometry.GeometryTestKit;

namespace Crease.Game.Tests.Geometry;

/// <summary>Properties of the polygon model and of cutting over random strictly convex polygons and random lines.</summary>
public class GeometryProperties
{
    /// <summary>Vertices closer to the line than this share of the polygon's size make an ill-conditioned cut; such lines are skipped.</summary>
    const double Margin = 0.03;

    [Property(Arbitrary = new[] { typeof(GeometryArbitraries) }, MaxTest = 400)]
    public void Cuts_give_two_convex_ccw_halves_that_partition_the_parent(CutScenario scenario)
    {
        ResetStatics(); // per case: the map would otherwise grow over the whole run
        var current = Build(scenario.Polygon.Points, scenario.EdgeIds);
        current.SetOriginalBounds(new Vector4(-7, 7, 9, -9));
        for (int k = 0; k < scenario.Lines.Length; k++)
        {
            var (center, radius) = Extent(current);
            var (head, toe, dir) = scenario.Lines[k].Resolve(center, radius);
            var distances = SignedDistances(current, head, toe);
            // Within the cut's own tolerance a vertex lies on the line: a small polygon far out has a wide one.
            if (distances.Min(Math.Abs) < Math.Max(Margin * radius, 2 * current.LineTolerance())) continue;
            bool separates = distances.Any(d => d > 0) && distances.Any(d => d < 0);

            var parent = Snapshot(current);
            var mapBefore = MapSnapshot();
            int idBefore = PolygonEdge.s_id_accumulator;
            int depth = scenario.Lines[k].Depth;

            bool ok = current.CutPolygon(depth, head, toe, dir, out var left, out var right, out var id);

            Assert.Equal(separates, ok);
            parent.AssertUnchanged(current);
            if (!ok)
            {
                AssertFailedCut(left, right, id, idBefore, mapBefore);
                continue;
            }
            AssertSuccessfulCut(current, head, toe, dir, depth, left, right, id, idBefore, mapBefore, parentOnLine: 0);
            current = scenario.KeepLeft[k] ? left : right;
        }
    }

    [Property(Arbitrary = new[] { typeof(GeometryArbitraries) }, MaxTest = 300)]
    public void Lines_that_miss_the_polygon_fail_and_consume_nothing(ConvexCase polygon, bool flip)
    {
        ResetStatics();
        var p = Build(polygon.Points);
        var (center, radius) = Extent(p);
        var mapBefore = MapSnapshot();
        int idBefore = PolygonEdge.s_id_accumulator;
        // A line beyond the farthest vertex, in the direction of the first edge's normal.
        var along = Vector2.Normalize(polygon.Points[1] - polygon.Points[0]);
        var normal = new Vector2(-along.Y, along.X) * (flip ? -1 : 1);
        var head = center + normal * (1.5f * radius);
        var dir = flip ? normal : -normal;

        Assert.False(p.CutPolygon(1, head, head + along, dir, out var left, out var right, out var id));
        AssertFailedCut(left, right, id, idBefore, mapBefore);
    }

    [Property(Arbitrary = new[] { typeof(GeometryArbitraries) }, MaxTest = 300)]
    public void A_line_through_two_vertices_cuts_there_or_fails_along_an_edge(DiagonalCase c)
    {
        ResetStatics();
        var polygon = Build(c.Polygon.Points);
        int n = polygon.m_points!.Count;
        var from = polygon.m_points[c.From];
        var to = polygon.m_points[(c.From + c.Step) % n];
        var (head, toe) = c.SwapEnds ? (to.position, from.position) : (from.position, to.position);
        float a = c.DirAngleDeg * MathF.PI / 180;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var parent = Snapshot(polygon);
        var mapBefore = MapSnapshot();
        int idBefore = PolygonEdge.s_id_accumulator;

        bool ok = polygon.CutPolygon(2, head, toe, dir, out var left, out var right, out var id);

        parent.AssertUnchanged(polygon);
        bool alongEdge = c.Step == 1 || c.Step == n - 1;
        Assert.Equal(!alongEdge, ok);
        if (!ok)
        {
            AssertFailedCut(left, right, id, idBefore, mapBefore);
            return;
        }
        AssertSuccessfulCut(polygon, head, toe, dir, 2, left, right, id, idBefore, mapBefore, parentOnLine: 2);
        // The fold line runs through the two vertices themselves: no new vertex object at all.
        var fold = left.m_edges![^1];
        var ends = new[] { left.m_points![fold.idx_head], left.m_points[fold.idx_toe] };
        Assert.Contains(ends, p => ReferenceEquals(p, from));
        Assert.Contains(ends, p => ReferenceEquals(p, to));
        Assert.Equal(n + 2, left.m_points.Count + right.m_points!.Count);
    }

    [Property(Arbitrary = new[] { typeof(GeometryArbitraries) }, MaxTest = 300)]
    public void A_permutation_comes_out_as_the_ccw_cycle_from_the_predecessor_of_the_first_vertex(PermutationCase c)
    {
        ResetStatics();
        int n = c.Polygon.Points.Length;
        var polygon = new PolygonData { m_points = c.Order.Select(k => new PolygonPoint(c.Polygon.Points[k].X, c.Polygon.Points[k].Y)).ToList() };
        var objects = polygon.m_points.ToArray(); // objects[i] is counter-clockwise vertex c.Order[i]
        var byCcw = new PolygonPoint[n];
        var givenIndex = new int[n];
        for (int i = 0; i < n; i++)
        {
            byCcw[c.Order[i]] = objects[i];
            givenIndex[c.Order[i]] = i;
        }
        // Edges along the counter-clockwise cycle, given in terms of the scrambled indices.
        var edges = Enumerable.Range(0, n).Select(k => new PolygonEdge(k, givenIndex[k], givenIndex[(k + 1) % n])).ToList();
        polygon.SetEdgeByIndexPair(edges);

        polygon.InitAll();

        var expected = Enumerable.Range(0, n).Select(j => byCcw[(c.Order[0] - 1 + j + n) % n]);
        Assert.Equal(expected, polygon.m_points!);
        Assert.Same(objects[0], polygon.m_points![1]);
        Assert.Equal(edges, polygon.m_edges!); // same objects, same order
        for (int k = 0; k < n; k++)
        {
            Assert.Same(byCcw[k], polygon.m_points[edges[k].idx_head]);
            Assert.Same(byCcw[(k + 1) % n], polygon.m_points[edges[k].idx_toe]);
        }
        AssertEdgesWellFormed(polygon, ccw: true, "permuted");
    }

    [Property(Arbitrary = new[] { typeof(GeometryArbitraries) }, MaxTest = 300)]
    public void Inside_holds_the_centroid_and_not_the_vertices_or_far_points(ConvexCase c)
    {
        ResetStatics();
        var polygon = Build(c.Points);
        var centroid = c.Points.Aggregate(Vector2.Zero, (s, p) => s + p) / c.Points.Length;
        Assert.True(polygon.IsPointInside(centroid));
        foreach (var p in c.Points)
        {
            Assert.False(polygon.IsPointInside(p));
            Assert.False(polygon.IsPointInside(centroid + 2 * (p - centroid)));
        }
        var bounds = polygon.CalculateBoundRect();
        Assert.Equal(c.Points.Min(p => p.X), bounds.X);
        Assert.Equal(c.Points.Max(p => p.X), bounds.Y);
        Assert.Equal(c.Points.Max(p => p.Y), bounds.Z);
        Assert.Equal(c.Points.Min(p => p.Y), bounds.W);
    }

    [Property(Arbitrary = new[] { typeof(GeometryArbitraries) }, MaxTest = 300)]
    public void Swapping_head_and_toe_does_not_change_the_halves(ConvexCase c, LineCase line)
    {
        ResetStatics();
        var polygon = Build(c.Points);
        var (head, toe, dir) = line.Resolve(c.Center, c.Radius);
        float s = Vector2.Dot(head - toe, new Vector2(dir.Y, -dir.X));
        if (s == 0) return; // along the line the orientation comes from head → toe by design

        bool ok1 = polygon.CutPolygon(0, head, toe, dir, out var l1, out var r1, out var id1);
        bool ok2 = polygon.CutPolygon(0, toe, head, dir, out var l2, out var r2, out var id2);

        Assert.Equal(ok1, ok2);
        if (!ok1) return;
        Assert.Equal(Positions(l1), Positions(l2));
        Assert.Equal(Positions(r1), Positions(r2));
        Assert.Equal(l1.m_edges!.Select(e => (e.idx_head, e.idx_toe, e.ID == id1 ? -1 : e.ID)),
            l2.m_edges!.Select(e => (e.idx_head, e.idx_toe, e.ID == id2 ? -1 : e.ID)));
    }

    // ------------------------------------------------------------------ checks

    static void AssertFailedCut(PolygonData left, PolygonData right, int id, int idBefore, Dictionary<int, int> mapBefore)
    {
        Assert.Equal(-1, id);
        Assert.Equal(idBefore, PolygonEdge.s_id_accumulator);
        Assert.Equal(mapBefore, MapSnapshot());
        Assert.Null(left.m_points);
        Assert.Null(left.m_edges);
        Assert.Null(right.m_points);
        Assert.Null(right.m_edges);
    }

    static void AssertSuccessfulCut(PolygonData parent, Vector2 head, Vector2 toe, Vector2 dir, int depth, PolygonData left,
        PolygonData right, int id, int idBefore, Dictionary<int, int> mapBefore, int parentOnLine)
    {
        // One fresh identifier.
        Assert.Equal(idBefore + 1, id);
        Assert.Equal(idBefore + 1, PolygonEdge.s_id_accumulator);

        var parentPoints = parent.m_points!;
        var parentEdgeKinds = parent.m_edges!.Select(e => (e.ID, e.depth)).ToHashSet();
        foreach (var (half, label) in new[] { (left, "left"), (right, "right") })
        {
            AssertStrictlyConvexCcw(half, label);
            AssertEdgesWellFormed(half, ccw: true, label);
            Assert.Equal(parent.m_originBounds, half.m_originBounds);
            // The fold-line edge comes last and is the only one with the new identifier.
            Assert.Single(half.m_edges!, e => e.ID == id);
            Assert.Equal(id, half.m_edges![^1].ID);
            Assert.Equal(depth, half.m_edges[^1].depth);
            Assert.All(half.m_edges.Take(half.m_edges.Count - 1), e => Assert.Contains((e.ID, e.depth), parentEdgeKinds));
            Assert.True(SignedArea(half) > 0, label);
        }

        // The areas add up to the parent's.
        // Float positions: allow for rounding of coordinates of the polygon's magnitude along its perimeter.
        double area = SignedArea(parent);
        var pp = parentPoints.Select(v => v.position).ToList();
        double perimeter = pp.Select((v, i) => (double)Vector2.Distance(v, pp[(i + 1) % pp.Count])).Sum();
        double magnitude = pp.Max(v => Math.Max(Math.Abs(v.X), Math.Abs(v.Y))) + 1;
        Assert.True(Math.Abs(SignedArea(left) + SignedArea(right) - area) <= 1e-4 * area + 1e-6 * magnitude * perimeter,
            $"areas {SignedArea(left)} + {SignedArea(right)} against {area}");

        // Both halves hold the very same two fold-line vertex objects, and only those in common.
        var lf = left.m_edges![^1];
        var rf = right.m_edges![^1];
        var exit = left.m_points![lf.idx_head];
        var entry = left.m_points[lf.idx_toe];
        Assert.Same(exit, right.m_points![rf.idx_toe]);
        Assert.Same(entry, right.m_points[rf.idx_head]);
        var common = left.m_points.Where(p => right.m_points.Any(q => ReferenceEquals(p, q))).ToList();
        Assert.Equal(2, common.Count);
        Assert.Contains(common, p => ReferenceEquals(p, exit));
        Assert.Contains(common, p => ReferenceEquals(p, entry));

        // Every other vertex is one of the parent's objects, and each parent vertex lands in one half
        // (in both when it lies on the line).
        bool IsParent(PolygonPoint p) => parentPoints.Any(q => ReferenceEquals(p, q));
        Assert.All(left.m_points.Concat(right.m_points).Where(p => !common.Contains(p)), p => Assert.True(IsParent(p)));
        Assert.Equal(parentOnLine, common.Count(IsParent));
        foreach (var p in parentPoints)
        {
            int where = (left.m_points.Any(q => ReferenceEquals(p, q)) ? 1 : 0) + (right.m_points.Any(q => ReferenceEquals(p, q)) ? 1 : 0);
            Assert.Equal(common.Contains(p) ? 2 : 1, where);
        }

        // The left half lies on the side fold_dir picks (the line oriented as the cut orients it).
        var (a, b) = Vector2.Dot(head - toe, new Vector2(dir.Y, -dir.X)) < 0 ? (head, toe) : (toe, head);
        var n = new Vector2(a.Y - b.Y, -(a.X - b.X));
        double tol = n.Length() * (1e-4 * Extent(parent).radius + 1e-6 * magnitude); // rounding of the crossing points
        Assert.All(left.m_points, p => Assert.True(Vector2.Dot(p.position - b, n) >= -tol, "left vertex on the right"));
        Assert.All(right.m_points, p => Assert.True(Vector2.Dot(p.position - b, n) <= tol, "right vertex on the left"));

        // The edge map: one new identifier holding right then left; each half under each of its identifiers.
        Assert.Equal(new[] { right, left }, PolygonEdgeMapping.GetEdgePolygons(id));
        var after = MapSnapshot();
        Assert.Equal(mapBefore.Count + 1, after.Count);
        foreach (var (key, count) in after)
        {
            if (key == id) continue;
            int added = (left.m_edges.Any(e => e.ID == key) ? 1 : 0) + (right.m_edges.Any(e => e.ID == key) ? 1 : 0);
            Assert.Equal(mapBefore.GetValueOrDefault(key) + added, count);
        }
        foreach (var half in new[] { left, right })
        foreach (var e in half.m_edges!)
            Assert.Contains(PolygonEdgeMapping.GetEdgePolygons(e.ID), q => ReferenceEquals(q, half));
    }

    /// <summary>The centre of the vertices and the largest distance of a vertex from it.</summary>
    static (Vector2 center, float radius) Extent(PolygonData p)
    {
        var pts = p.m_points!.Select(v => v.position).ToList();
        var center = pts.Aggregate(Vector2.Zero, (s, v) => s + v) / pts.Count;
        return (center, pts.Max(v => Vector2.Distance(v, center)));
    }

    /// <summary>Signed distances of the vertices from the line head → toe, in double.</summary>
    static double[] SignedDistances(PolygonData p, Vector2 head, Vector2 toe)
    {
        double dx = toe.X - head.X, dy = toe.Y - head.Y, len = Math.Sqrt(dx * dx + dy * dy);
        return p.m_points!.Select(v => ((v.position.X - head.X) * dy - (v.position.Y - head.Y) * dx) / len).ToArray();
    }

    sealed record PolygonSnapshot(List<PolygonPoint> Points, List<Vector2> Positions,
        List<(PolygonEdge, int, int, int, float, int)> Edges, Vector4 Bounds)
    {
        public void AssertUnchanged(PolygonData p)
        {
            Assert.Equal(Points, p.m_points!);
            Assert.Equal(Positions, p.m_points!.Select(v => v.position));
            Assert.Equal(Edges, EdgeTuples(p));
            Assert.Equal(Bounds, p.m_originBounds);
        }
    }

    static List<(PolygonEdge, int, int, int, float, int)> EdgeTuples(PolygonData p) =>
        p.m_edges!.Select(e => (e, e.ID, e.idx_head, e.idx_toe, e.distance, e.depth)).ToList();

    static PolygonSnapshot Snapshot(PolygonData p) =>
        new(p.m_points!.ToList(), p.m_points!.Select(v => v.position).ToList(), EdgeTuples(p), p.m_originBounds);

    [Theory]
    [InlineData(0)] // points of a convex polygon in a shuffled order
    [InlineData(1)] // points on a coarse grid: collinear runs, repeats
    [InlineData(2)] // a convex polygon with extra points within rounding of its edges and corners
    public void The_vertex_line_from_the_pair_table_is_the_one_the_searches_give(int kind)
    {
        var random = new Random(17 + kind);
        for (var c = 0; c < 3000; c++)
        {
            var n = random.Next(1, 12);
            var points = new List<PolygonPoint>();
            for (var i = 0; i < n; i++)
            {
                Vector2 p;
                if (kind == 1)
                {
                    p = new Vector2(random.Next(-3, 4), random.Next(-3, 4)) * 25f;
                }
                else
                {
                    var a = (float)(random.NextDouble() * 2 * Math.PI);
                    p = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 100f;
                    if (kind == 2 && i > 0 && random.Next(2) == 0)
                    {
                        // Near a point already there, or on the chord to it, by a few ulps.
                        var q = points[random.Next(points.Count)].position;
                        p = random.Next(2) == 0 ? q + new Vector2(1e-5f, -1e-5f) * random.Next(-3, 4) : Vector2.Lerp(q, p, 0.5f) * (1 + 1e-6f * random.Next(-2, 3));
                    }
                }
                points.Add(new PolygonPoint(p.X, p.Y));
            }
            var table = new List<int>();
            var search = new List<int>();
            PolygonData.PointLineOf(points, table);
            PolygonData.PointLineBySearch(points, search);
            Assert.Equal(search, table);
        }
    }
}
