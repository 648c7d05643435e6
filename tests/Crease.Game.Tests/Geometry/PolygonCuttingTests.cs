using System.Numerics;
using static Crease.Game.Tests.Geometry.GeometryTestKit;

namespace Crease.Game.Tests.Geometry;

/// <summary>Cutting a polygon along a fold line, and the line and ray queries.</summary>
public class PolygonCuttingTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this runs before every one
    /// of them, theory rows included. Without it the counter would carry on from the previous case,
    /// and checks such as id equal to 1 would depend on the order in which tests run.
    /// </summary>
    public PolygonCuttingTests() => ResetStatics();

    // ------------------------------------------------------------------ the worked examples

    [Fact]
    public void First_cut_of_the_sheet_along_x_0()
    {
        // The arguments are half extents: the sheet spans x from -2 to 2 and y from -3 to 3. Its
        // vertex list runs counter-clockwise from (2, -3), which the identity checks on the
        // corners below rely on.
        var sheet = JUtility.GetRectPolygon(2, 3);

        // The line is x = 0 and the direction is +x, so the left half is the part with x ≥ 0. Left
        // means the side the direction points to, not the side with the smaller x.
        Assert.True(sheet.CutPolygon(4, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0),
            out var left, out var right, out var id));

        Assert.Equal(1, id);
        AssertPositions(new[] { (0f, -3f), (2f, -3f), (2f, 3f), (0f, 3f) }, left);
        AssertEdges(new[] { (0, 1, 0), (1, 2, 0), (2, 3, 0), (3, 0, 1) }, left);
        Assert.Equal(new[] { 2f, 6f, 2f, 6f }, left.m_edges!.Select(e => e.distance));
        AssertPositions(new[] { (0f, 3f), (-2f, 3f), (-2f, -3f), (0f, -3f) }, right);
        // The edge list need not follow the vertex order: here the first entry is the bottom piece
        // between vertices 2 and 3, then come the top piece and the left side. The fold-line edge
        // comes last in both halves.
        AssertEdges(new[] { (2, 3, 0), (0, 1, 0), (1, 2, 0), (3, 0, 1) }, right);
        // Both halves keep the bounds of the uncut sheet, as min x, max x, max y, min y. Bounds
        // taken from the left half's own vertices would start with 0 instead of -2.
        Assert.Equal(new Vector4(-2, 2, 3, -3), left.m_originBounds);
        Assert.Equal(new Vector4(-2, 2, 3, -3), right.m_originBounds);

        // The fold-line edges carry the depth handed to the cut; the border pieces keep 0.
        Assert.Equal(new[] { 0, 0, 0, 4 }, left.m_edges!.Select(e => e.depth));
        Assert.Equal(new[] { 0, 0, 0, 4 }, right.m_edges!.Select(e => e.depth));
        // The halves share the two end points of the fold line but not the edge itself. An edge
        // stores indices into its own polygon's vertex list, so each half needs its own object.
        Assert.NotSame(left.m_edges![3], right.m_edges![3]);

        // Both halves hold the same two fold-line vertex objects; the corners are the sheet's own.
        Assert.Same(left.m_points![0], right.m_points![3]); // (0, -3)
        Assert.Same(left.m_points[3], right.m_points[0]); // (0, 3)
        Assert.Same(sheet.m_points![0], left.m_points[1]);
        Assert.Same(sheet.m_points[1], left.m_points[2]);
        Assert.Same(sheet.m_points[2], right.m_points[1]);
        Assert.Same(sheet.m_points[3], right.m_points[2]);

        // Right half registered first, then the left half.
        Assert.Equal(new[] { sheet, right, left }, PolygonEdgeMapping.GetEdgePolygons(0));
        // The fold's identifier lists only the two halves, because the sheet has no such edge.
        // Under identifier 0 the sheet is listed once although all four of its sides carry 0: a
        // polygon is entered once per identifier, not once per edge.
        Assert.Equal(new[] { right, left }, PolygonEdgeMapping.GetEdgePolygons(1));
    }

    /// <summary>
    /// Cuts a piece that already has a fold-line edge, to show that identifiers survive a second
    /// cut. The line y = -1 splits fold 1, which ran from (0, -3) to (0, 3), and the direction +y
    /// makes the upper part the left half.
    /// </summary>
    [Fact]
    public void Second_cut_of_the_right_half_along_y_minus_1()
    {
        var sheet = JUtility.GetRectPolygon(2, 3);
        sheet.CutPolygon(0, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0), out _, out var first, out _);

        Assert.True(first.CutPolygon(0, new Vector2(-3, -1), new Vector2(3, -1), new Vector2(0, 1),
            out var left, out var right, out var id));

        Assert.Equal(2, id);
        AssertPositions(new[] { (0f, -1f), (0f, 3f), (-2f, 3f), (-2f, -1f) }, left);
        // (0,-1)→(0,3) is a piece of the first fold line; the top and left border pieces keep 0;
        // the new edge runs from (-2,-1) to (0,-1).
        AssertEdges(new[] { (0, 1, 1), (1, 2, 0), (2, 3, 0), (3, 0, 2) }, left);
        AssertPositions(new[] { (-2f, -1f), (-2f, -3f), (0f, -3f), (0f, -1f) }, right);
        // Both pieces of fold 1 keep identifier 1: (0, -1) to (0, 3) in the left half, (0, -3) to
        // (0, -1) in the right. Only the edge along the new line gets identifier 2.
        AssertEdges(new[] { (2, 3, 1), (0, 1, 0), (1, 2, 0), (3, 0, 2) }, right);

        Assert.Same(left.m_points![0], right.m_points![3]);
        Assert.Same(left.m_points[3], right.m_points[0]);
        Assert.Same(first.m_points![0], left.m_points[1]); // (0, 3) from the first cut
        Assert.Equal(new[] { right, left }, PolygonEdgeMapping.GetEdgePolygons(2));
        // The polygon that was cut stays registered, so the four are the two halves of the first
        // cut, one of which is the parent here, and the two halves of the second.
        Assert.Equal(4, PolygonEdgeMapping.GetEdgePolygons(1).Count); // both cuts' halves that hold a piece of fold 1
    }

    /// <summary>
    /// The first cut gives fold 1 depth 5 and the second gives fold 2 depth 9. The second line, y =
    /// 1, splits fold 1, and the piece that lands below it must still have depth 5 rather than take
    /// the depth of the newer cut. Border pieces stay at 0.
    /// </summary>
    [Fact]
    public void Depths_are_copied_from_the_edges_the_segments_lie_on()
    {
        var sheet = JUtility.GetRectPolygon(2, 3);
        sheet.CutPolygon(5, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0), out var left, out _, out _);
        Assert.True(left.CutPolygon(9, new Vector2(-5, 1), new Vector2(5, 1), new Vector2(0, -1), out var below, out _, out var id));

        Assert.Equal(2, id);
        var byId = below.m_edges!.ToLookup(e => e.ID, e => e.depth);
        Assert.Equal(new[] { 5 }, byId[1]);
        Assert.Equal(new[] { 9 }, byId[2]);
        Assert.All(byId[0], d => Assert.Equal(0, d));
    }

    /// <summary>
    /// Takes copies of the lists and of each edge's values before the cut and compares them
    /// afterwards. The list references are checked as well as the contents, because either check
    /// alone would miss a case: a list edited in place is still the same object, and a replaced
    /// list can have equal contents.
    /// </summary>
    [Fact]
    public void The_cut_polygon_is_not_changed()
    {
        var sheet = JUtility.GetRectPolygon(2, 3);
        var points = sheet.m_points!.ToList();
        var edges = sheet.m_edges!.Select(e => (e, e.ID, e.idx_head, e.idx_toe, e.distance, e.depth)).ToList();
        var pointList = sheet.m_points;
        var edgeList = sheet.m_edges;

        sheet.CutPolygon(1, new Vector2(-1, -5), new Vector2(1, 5), new Vector2(1, 0), out _, out _, out _);

        Assert.Same(pointList, sheet.m_points);
        Assert.Same(edgeList, sheet.m_edges);
        Assert.Equal(points, sheet.m_points!);
        Assert.Equal(edges, sheet.m_edges!.Select(e => (e, e.ID, e.idx_head, e.idx_toe, e.distance, e.depth)).ToList());
        Assert.Equal(new Vector4(-2, 2, 3, -3), sheet.m_originBounds);
    }

    [Fact]
    public void Each_successful_cut_takes_the_next_identifier()
    {
        var piece = JUtility.GetRectPolygon(10, 10);
        var ids = new List<int>();
        for (int k = 0; k < 4; k++)
        {
            // Each line rises by only 1 over a width of 40 and lies 3 lower than the one before,
            // crossing x = 0 at 6.5, 3.5, 0.5 and -2.5. The direction points down and the left
            // half is kept, so the next line still crosses the remaining piece and all four cuts
            // succeed.
            Assert.True(piece.CutPolygon(k, new Vector2(-20, 6 - 3 * k), new Vector2(20, 6 - 3 * k + 1), new Vector2(0, -1),
                out var left, out _, out var id));
            ids.Add(id);
            piece = left;
        }
        Assert.Equal(new[] { 1, 2, 3, 4 }, ids);
        Assert.Equal(4, PolygonEdge.s_id_accumulator);
    }

    [Fact]
    public void The_two_point_overload_uses_depth_0_and_direction_up()
    {
        var sheet = JUtility.GetRectPolygon(2, 3);
        Assert.True(sheet.CutPolygon(new Vector2(-5, 1), new Vector2(5, 1), out var left, out var right, out var id));
        Assert.Equal(1, id);
        Assert.All(left.m_points!, p => Assert.True(p.position.Y >= 1 - Tol));
        Assert.All(right.m_points!, p => Assert.True(p.position.Y <= 1 + Tol));
        Assert.Equal(0, left.m_edges![^1].depth);
        // The sheet is 4 wide: 2 units of height lie above y = 1 and 4 below, giving areas 8 and
        // 16. The larger part is therefore the right half, which confirms that the default
        // direction is up.
        Assert.Equal(8, SignedArea(left), 4);
        Assert.Equal(16, SignedArea(right), 4);
    }

    // ------------------------------------------------------------------ orientation of the line

    public static TheoryData<float, float, float, float, float, float> Lines => new()
    {
        // head x, y, toe x, y, direction x, y — on the sheet GetRectPolygon(2, 3)
        { 0, 0, 0, 1, 1, 0 },
        { -3, -1, 3, -1, 0, 1 },
        { -1, -3, 1, 2, 1, -0.3f },
        { 0.5f, 0, 0.7f, 1, -1, 0.2f },
        { 2, 3, -2, -3, 1, -1 }, // through two corners
        { 2, 3, 0, -3, -0.2f, 1 }, // through one corner
    };

    /// <summary>
    /// The direction decides which half is left, so the order of head and toe must not matter. The
    /// same sheet can be cut twice because a cut leaves it unchanged, but each cut uses up an
    /// identifier, so the two folds differ in ID and AssertSameShape has to be told both.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void Swapping_head_and_toe_gives_the_same_halves(float hx, float hy, float tx, float ty, float dx, float dy)
    {
        var sheet = JUtility.GetRectPolygon(2, 3);
        var head = new Vector2(hx, hy);
        var toe = new Vector2(tx, ty);
        var dir = new Vector2(dx, dy);
        Assert.True(sheet.CutPolygon(0, head, toe, dir, out var l1, out var r1, out var id1));
        Assert.True(sheet.CutPolygon(0, toe, head, dir, out var l2, out var r2, out var id2));

        AssertSameShape(l1, id1, l2, id2);
        AssertSameShape(r1, id1, r2, id2);
    }

    /// <summary>
    /// Negating the direction must swap the halves and change nothing else, down to the starting
    /// vertex and the order of the edges. The second part then checks the sides against a normal
    /// computed here, independently of the cut.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void Reversing_the_direction_exchanges_left_and_right(float hx, float hy, float tx, float ty, float dx, float dy)
    {
        var sheet = JUtility.GetRectPolygon(2, 3);
        var head = new Vector2(hx, hy);
        var toe = new Vector2(tx, ty);
        var dir = new Vector2(dx, dy);
        Assert.True(sheet.CutPolygon(0, head, toe, dir, out var l1, out var r1, out var id1));
        Assert.True(sheet.CutPolygon(0, head, toe, -dir, out var l2, out var r2, out var id2));

        AssertSameShape(l1, id1, r2, id2);
        AssertSameShape(r1, id1, l2, id2);
        // The left half lies on the side the direction points to: along the line's normal n with n·dir ≥ 0.
        var n = new Vector2(toe.Y - head.Y, head.X - toe.X);
        // Turns the normal to the side the direction points to. For the row from (-3, -1) to (3,
        // -1) it starts as (0, -6), whose dot product with (0, 1) is -6, so it becomes (0, 6). It
        // is not normalised, so the tolerance below applies to the distance times the length of
        // head to toe.
        if (Vector2.Dot(n, dir) < 0) n = -n;
        Assert.All(l1.m_points!, p => Assert.True(Vector2.Dot(p.position - head, n) >= -Tol));
        Assert.All(r1.m_points!, p => Assert.True(Vector2.Dot(p.position - head, n) <= Tol));
    }

    /// <summary>
    /// Compares positions within Tol and edges exactly, both in list order. The fold-line
    /// identifier of each polygon is replaced by -1 first, because two separate cuts never get the
    /// same one; the other identifiers must match as they are.
    /// </summary>
    static void AssertSameShape(PolygonData a, int idA, PolygonData b, int idB)
    {
        AssertPositions(Positions(a).Select(v => (v.X, v.Y)).ToList(), b);
        Assert.Equal(a.m_edges!.Select(e => (e.idx_head, e.idx_toe, e.ID == idA ? -1 : e.ID)),
            b.m_edges!.Select(e => (e.idx_head, e.idx_toe, e.ID == idB ? -1 : e.ID)));
    }

    /// <summary>
    /// When the line runs through existing vertices, the cut must reuse those objects rather than
    /// create new points at the same position. The halves then have 3 vertices each, 6 in total for
    /// a square of 4, because the two corners on the line are counted in both.
    /// </summary>
    [Fact]
    public void A_line_through_opposite_corners_gives_two_triangles_sharing_the_corner_objects()
    {
        var square = JUtility.GetRectPolygon(1, 1);
        var ne = square.m_points!.Single(p => p.position == new Vector2(1, 1));
        var sw = square.m_points!.Single(p => p.position == new Vector2(-1, -1));

        Assert.True(square.CutPolygon(0, new Vector2(1, 1), new Vector2(-1, -1), new Vector2(1, -1),
            out var left, out var right, out var id));

        Assert.Equal(3, left.m_points!.Count);
        Assert.Equal(3, right.m_points!.Count);
        Assert.Contains(left.m_points, p => ReferenceEquals(p, ne));
        Assert.Contains(left.m_points, p => ReferenceEquals(p, sw));
        Assert.Contains(right.m_points, p => ReferenceEquals(p, ne));
        Assert.Contains(right.m_points, p => ReferenceEquals(p, sw));
        Assert.All(left.m_points.Concat(right.m_points), p => Assert.Contains(square.m_points!, q => ReferenceEquals(p, q)));
        Assert.Contains(left.m_points, p => p.position == new Vector2(1, -1)); // the side the direction points to
        Assert.Equal(2, SignedArea(left), 5);
        Assert.Equal(2, SignedArea(right), 5);

        var fold = left.m_edges!.Single(e => e.ID == id);
        // The left triangle runs counter-clockwise (-1, -1), (1, -1), (1, 1), so the fold line
        // closes it from (1, 1) back to (-1, -1).
        Assert.Same(ne, left.m_points[fold.idx_head]); // exit → entry, counter-clockwise
        Assert.Same(sw, left.m_points[fold.idx_toe]);
    }

    // ------------------------------------------------------------------ failures

    public static TheoryData<string, float, float, float, float, float, float> FailingLines => new()
    {
        { "touches one corner", 1, 1, 0, 2, 1, 1 },
        { "touches one corner, other side", 1, 1, 0, 2, -1, -1 },
        { "outside", 5, 0, 5, 1, 1, 0 },
        { "outside, parallel to no edge", -3, 0, 0, -3, 1, 1 },
        { "along an edge", 1, -1, 1, 1, 1, 0 },
        { "along an edge, extended", 1, 5, 1, 6, -1, 0 },
        { "along the bottom edge", -7, -1, 3, -1, 0, 1 },
        { "head equals toe", 0, 0, 0, 0, 1, 0 },
    };

    /// <summary>
    /// A cut fails when the line does not leave part of the polygon on each side, or when head
    /// equals toe and there is no line. A failure must still hand back two distinct polygon objects
    /// with null lists and the identifier -1, and must leave both the counter and the edge map as
    /// they were.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailingLines))]
    public void Failing_cuts_leave_empty_polygons_and_consume_nothing(string name, float hx, float hy, float tx, float ty,
        float dx, float dy)
    {
        var square = JUtility.GetRectPolygon(1, 1);
        // Taken after the square is built, because building it already enters its edges in the
        // map.
        var before = MapSnapshot();
        int counter = PolygonEdge.s_id_accumulator;

        bool ok = square.CutPolygon(3, new Vector2(hx, hy), new Vector2(tx, ty), new Vector2(dx, dy),
            out var left, out var right, out var id);

        Assert.False(ok, name);
        Assert.Equal(-1, id);
        Assert.NotNull(left);
        Assert.NotNull(right);
        Assert.NotSame(left, right);
        Assert.Null(left.m_points);
        Assert.Null(left.m_edges);
        Assert.Null(right.m_points);
        Assert.Null(right.m_edges);
        Assert.Equal(counter, PolygonEdge.s_id_accumulator);
        Assert.Equal(before, MapSnapshot());
    }

    // ------------------------------------------------------------------ the uneven bounds of the sides

    /// <summary>A small triangle with its apex P = (0, y0) near the line y = 0 and its other corners above and below.</summary>
    static PolygonData Apex(float y0) => Build((0, y0), (-0.03f, 0.02f), (-0.03f, -0.02f));

    /// <summary>
    /// The range that counts as on the line excludes -1e-5 but includes +1e-5, and the rows probe
    /// both ends. The vertex counts show the result: an apex on the line is shared, giving 3 and 3.
    /// An apex off the line gives its own half 4 vertices, namely the apex, one corner and two
    /// crossing points, and leaves 3 for the other.
    /// </summary>
    [Theory]
    [InlineData(0f, "on")]
    [InlineData(-0.5e-5f, "on")] // within 1e-5 on the right side: on the line
    [InlineData(-0.99e-5f, "on")]
    [InlineData(1e-5f, "on")] // exactly +1e-5: still on the line
    [InlineData(-1e-5f, "right")] // exactly −1e-5: right
    [InlineData(-2e-5f, "right")]
    [InlineData(2e-5f, "left")]
    public void A_vertex_near_the_line_is_classified_with_uneven_bounds(float y0, string side)
    {
        var triangle = Apex(y0);
        // Looked up by position because InitAll reorders the vertex list, so the first point given
        // to Build need not come out at index 0. The other two corners have x = -0.03.
        var apex = triangle.m_points!.Single(p => p.position.X == 0);

        // With this line the signed distance of a vertex is exactly its y.
        Assert.True(triangle.CutPolygon(0, new Vector2(-0.1f, 0), new Vector2(0.1f, 0), new Vector2(0, 1),
            out var left, out var right, out _));

        bool inLeft = left.m_points!.Any(p => ReferenceEquals(p, apex));
        bool inRight = right.m_points!.Any(p => ReferenceEquals(p, apex));
        switch (side)
        {
            case "on": // the apex itself is the fold-line point of both halves
                Assert.True(inLeft && inRight);
                Assert.Equal(3, left.m_points!.Count);
                Assert.Equal(3, right.m_points!.Count);
                break;
            case "right":
                Assert.True(!inLeft && inRight);
                Assert.Equal(3, left.m_points!.Count);
                Assert.Equal(4, right.m_points!.Count);
                break;
            default:
                Assert.True(inLeft && !inRight);
                Assert.Equal(4, left.m_points!.Count);
                Assert.Equal(3, right.m_points!.Count);
                break;
        }
    }

    [Theory]
    [InlineData(-0.5e-5f, false)] // on the line: the line only touches the corner
    [InlineData(1e-5f, false)]
    [InlineData(-1e-5f, false)] // right, but the part beyond is smaller than a square of the tolerance
    [InlineData(-3e-5f, true)] // right: a tiny right half is cut off
    public void A_valley_vertex_near_the_line_touches_or_is_cut_off(float y0, bool cut)
    {
        var triangle = Build((0, y0), (0.01f, 0.01f), (-0.01f, 0.01f));
        int counter = PolygonEdge.s_id_accumulator;
        bool ok = triangle.CutPolygon(0, new Vector2(-0.1f, 0), new Vector2(0.1f, 0), new Vector2(0, 1),
            out var left, out var right, out _);
        Assert.Equal(cut, ok);
        Assert.Equal(counter + (cut ? 1 : 0), PolygonEdge.s_id_accumulator);
        if (cut)
        {
            Assert.Equal(3, right.m_points!.Count);
            Assert.Contains(right.m_points, p => p.position.Y == y0);
            Assert.Equal(4, left.m_points!.Count);
        }
    }

    // ------------------------------------------------------------------ GetCrossPoint

    [Theory]
    [InlineData(0, 0, 1, 1, 0, 1, 1, 0, 0.5f, 0.5f)]
    [InlineData(0, 0, 2, 0, 1, -1, 1, 5, 1, 0)]
    [InlineData(0, 0, 1, 0, 5, 1, 5, 2, 5, 0)] // the infinite lines, not the segments
    [InlineData(-2, -3, 2, -3, 0, 0, 0, 1, 0, -3)]
    public void GetCrossPoint_intersects_the_two_lines(float lhx, float lhy, float ltx, float lty, float rhx, float rhy,
        float rtx, float rty, float x, float y)
    {
        // An empty polygon is enough, since the result depends only on the four points passed in.
        // In the third row y = 0 meets x = 5 at (5, 0), outside both given segments.
        var p = new PolygonData().GetCrossPoint(new(lhx, lhy), new(ltx, lty), new(rhx, rhy), new(rtx, rty));
        Assert.Equal(x, p.X, 5);
        Assert.Equal(y, p.Y, 5);
    }

    // ------------------------------------------------------------------ CheckAllOneSide

    public static TheoryData<string, PolygonData, Vector2, Vector2, Vector2, int> OneSideCases
    {
        get
        {
            // Listed before any test has a game: the sheets register their edges in one of their own.
            using var game = GameContext.Enter();
            // The expected value is 1 when all vertices that count lie on the direction's side of
            // head, -1 when they lie on the other side, and 0 when they are mixed or none counts.
            // Unlike in a cut, +1e-5 already counts as off the line. The offset is scaled by the
            // direction's length: 1e-7 times 1000 is 1e-4, which is over the bound, so the last
            // row becomes mixed.
            return new()
            {
                { "square, line through the middle", JUtility.GetRectPolygon(1, 1), new(0, 0), new(0, 1), new(1, 0), 0 },
                { "square, line along the right side, pointing out", JUtility.GetRectPolygon(1, 1), new(1, 0), new(1, 1), new(1, 0), -1 },
                { "square, line along the right side, pointing in", JUtility.GetRectPolygon(1, 1), new(1, 0), new(1, 1), new(-1, 0), 1 },
                { "square, line outside", JUtility.GetRectPolygon(1, 1), new(5, 0), new(5, 1), new(1, 0), -1 },
                { "square, toe is not used", JUtility.GetRectPolygon(1, 1), new(5, 0), new(123, -7), new(-1, 0), 1 },
                { "no vertex list", new PolygonData(), new(0, 0), new(1, 0), new(0, 1), 0 },
                { "every vertex on the line", Raw((0, 0), (1, 0), (2, 0)), new(0, 0), new(1, 0), new(0, 1), 0 },
                { "exactly +1e-5 counts", Raw((0, 1e-5f), (1, 0), (-1, 0)), new(0, 0), new(1, 0), new(0, 1), 1 },
                { "exactly -1e-5 counts", Raw((0, -1e-5f), (1, 0), (-1, 0)), new(0, 0), new(1, 0), new(0, 1), -1 },
                { "just under 1e-5 is on the line", Raw((0, 0.9e-5f), (1, 0), (-1, 0)), new(0, 0), new(1, 0), new(0, 1), 0 },
                { "1e-7 off, unit direction: on the line", NearBottom(), new(0, 0), new(1, 0), new(0, 1), 1 },
                { "1e-7 off, direction of length 1000: off the line", NearBottom(), new(0, 0), new(1, 0), new(0, 1000), 0 },
            };
        }
    }

    /// <summary>Two vertices 1e-7 below y = 0, two well above.</summary>
    static PolygonData NearBottom() => Raw((-1, -1e-7f), (1, -1e-7f), (1, 2), (-1, 2));

    [Theory]
    [MemberData(nameof(OneSideCases))]
    public void CheckAllOneSide_cases(string name, PolygonData polygon, Vector2 head, Vector2 toe, Vector2 dir, int expected)
    {
        // Compared through Assert.True so that the case name appears in the failure message.
        Assert.True(expected == polygon.CheckAllOneSide(head, toe, dir), name);
    }

    // ------------------------------------------------------------------ GetCrossingEdge

    /// <summary>The square [−1, 1]² with edges bottom 7, right 8, top 9, left 10, counter-clockwise.</summary>
    static PolygonData NumberedSquare() =>
        Build(new Vector2[] { new(-1, -1), new(1, -1), new(1, 1), new(-1, 1) }, new[] { 7, 8, 9, 10 });

    /// <summary>
    /// The first output is the edge that runs from the line's right to its left, the second the
    /// edge that runs the other way, so reversing the line swaps them. For the upward line x = 0,
    /// the top side (9) runs towards -x, from right to left, and comes first. The square's
    /// identifiers are all non-zero because 0 is the answer for no crossing.
    /// </summary>
    [Theory]
    [InlineData(-5, 0, 5, 0, 8, 10)] // left to right: the right side runs from the line's right to its left
    [InlineData(5, 0, -5, 0, 10, 8)]
    [InlineData(0, -5, 0, 5, 9, 7)]
    [InlineData(-2, -2, 2, 2, 0, 0)] // through two vertices and no other crossing
    [InlineData(-3, 1, 3, 1, 0, 0)] // along the top edge
    [InlineData(-5, 4, 5, 4, 0, 0)] // outside
    [InlineData(-5, -1, 5, 1, 8, 10)] // slanted, across the left and right sides
    public void GetCrossingEdge_cases(float hx, float hy, float tx, float ty, int leftId, int rightId)
    {
        var square = NumberedSquare();
        square.GetCrossingEdge(new Vector2(hx, hy), new Vector2(tx, ty), out var l, out var r);
        Assert.Equal((leftId, rightId), (l, r));
    }

    /// <summary>
    /// A polygon with no edge list must give the no-crossing answer instead of throwing.
    /// </summary>
    [Fact]
    public void GetCrossingEdge_of_a_polygon_without_edges_is_0_0()
    {
        new PolygonData().GetCrossingEdge(new Vector2(0, 0), new Vector2(1, 0), out var l, out var r);
        Assert.Equal((0, 0), (l, r));
    }

    // ------------------------------------------------------------------ FindCollideEdge

    [Theory]
    [InlineData(0, 0, 1, 0, true, 0, 2)] // from the centre to +x: the right side, half the width away
    [InlineData(0, 0, 5, 0, true, 0, 2)] // the direction need not be unit length
    [InlineData(0, 0, 0, 1, true, 3, 3)] // top
    [InlineData(0, 0, -1, 0, true, 2, 2)] // left
    [InlineData(0, 0, 0, -1, true, 1, 3)] // bottom
    [InlineData(0, 0, 2, 3, true, 0, 3.6055512f)] // into a corner: of equally near edges the first in the list
    [InlineData(2, 0, 1, 0, false, -1, 0)] // starting on an edge, pointing outward
    [InlineData(2, 0, -1, 0, true, 2, 4)] // starting on an edge, pointing inward
    [InlineData(5, 0, 1, 0, false, -1, 0)] // outside, pointing away
    [InlineData(5, 0, -1, 0, true, 0, 3)] // outside, pointing at it: the near side
    public void FindCollideEdge_cases(float sx, float sy, float dx, float dy, bool hit, int edgeIndex, float dist)
    {
        var sheet = JUtility.GetRectPolygon(2, 3); // edges: right, bottom, left, top
        var edge = PolygonEdge.invalid;
        float rayDist = 0;
        // The direction comes before the start point, the reverse of the order in the rows. The
        // distance is a true length, not a multiple of the direction: (5, 0) from the centre still
        // gives 2. The ray towards (2, 3) meets the right and top sides at the same corner, √13
        // away, and the right side wins because it is first in the list.
        Assert.Equal(hit, sheet.FindCollideEdge(new Vector2(dx, dy), new Vector2(sx, sy), ref edge, ref rayDist));
        if (hit)
        {
            Assert.Same(sheet.m_edges![edgeIndex], edge);
            Assert.Equal(dist, rayDist, 4);
        }
        else
        {
            // On a miss both ref arguments must keep what the caller put in, so a caller can rely
            // on its starting values.
            Assert.Same(PolygonEdge.invalid, edge); // untouched
            Assert.Equal(0f, rayDist);
        }
    }
}
