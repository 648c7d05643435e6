/*
 * Pins down the observable behaviour of the polygon model: sheet creation, vertex ordering,
 * angular searches, building edges from segments, bounds and inside queries, identifiers, and the
 * map from edge identifier to polygons. Tests mostly build a polygon in a chosen state with the
 * kit's helpers, run one step of the normalisation or the whole of InitAll, and compare vertices,
 * edges and map entries with hand-worked values. The identifier counter and the edge map are
 * static, so they outlive a single polygon and must be reset before a test starts. Several checks
 * compare object references, because vertices and edges must survive reordering as the same
 * objects.
 */
using System.Numerics;
using static Crease.Game.Tests.Geometry.GeometryTestKit;

namespace Crease.Game.Tests.Geometry;

/// <summary>The polygon model, its normalisation, queries, identifiers and the edge map.</summary>
public class PolygonModelTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so this runs before each one.
    /// Tests that expect a counter of 0 or an exact set of map keys would otherwise see what
    /// earlier tests left behind.
    /// </summary>
    public PolygonModelTests() => ResetStatics();

    // ------------------------------------------------------------------ the sheet

    public static TheoryData<string, Func<PolygonData>> Sheets => new()
    {
        { "GetRectPolygon(2, 3)", () => JUtility.GetRectPolygon(2, 3) },
        { "GetRectPolygon(5, 7, 2, 3)", () => JUtility.GetRectPolygon(5, 7, 2, 3) },
    };

    [Theory]
    [MemberData(nameof(Sheets))]
    public void Sheet_is_counter_clockwise_with_clockwise_border_edges(string name, Func<PolygonData> make)
    {
        // The data rows hold factories, so the sheet is built here, after the constructor's reset.
        // A sheet built while the rows were being listed would have registered itself outside this
        // test's clean edge map.
        var sheet = make();

        // Vertices run from bottom right up and round to bottom left. Both rows expect the same
        // corners, so in the four-argument form only the last two arguments, the half extents 2
        // and 3, shape the sheet.
        AssertPositions(new[] { (2f, -3f), (2f, 3f), (-2f, 3f), (-2f, -3f) }, sheet);
        // Tuples here are (head, toe, identifier), whereas the PolygonEdge constructor takes the
        // identifier first. The edges walk 1→0→3→2→1, against the vertex order, which is why the
        // lengths alternate 6, 4, 6, 4.
        AssertEdges(new[] { (1, 0, 0), (0, 3, 0), (3, 2, 0), (2, 1, 0) }, sheet);
        Assert.Equal(new[] { 6f, 4f, 6f, 4f }, sheet.m_edges!.Select(e => e.distance));
        Assert.All(sheet.m_edges!, e => Assert.Equal(0, e.depth));
        // The vector's order is min x, max x, max y, min y, so the larger y comes before the
        // smaller.
        Assert.Equal(new Vector4(-2, 2, 3, -3), sheet.m_originBounds);
        Assert.Same(sheet.m_edges, sheet.Edges);
        Assert.Equal(Vector2.Zero, sheet.center_position);
        Assert.Null(sheet.m_parentLayer);
        Assert.All(sheet.m_points!, p => Assert.False(p.bFrozen));
        Assert.True(SignedArea(sheet) > 0, name);
        // Registered once under the border identifier.
        Assert.Equal(new[] { sheet }, PolygonEdgeMapping.GetEdgePolygons(0));
        // All four border edges carry identifier 0, so they share one key, and the polygon is
        // listed there once rather than four times.
        Assert.Single(PolygonEdgeMapping.s_edge_mapping);
    }

    [Fact]
    public void Sheet_for_the_fold_tree_spans_minus_100_to_100()
    {
        var sheet = JUtility.GetRectPolygon(100, 100);
        Assert.Equal(new Vector4(-100, 100, 100, -100), sheet.m_originBounds);
        Assert.Equal(new Vector4(-100, 100, 100, -100), sheet.CalculateBoundRect());
        Assert.Equal(40000, SignedArea(sheet), 3);
    }

    // ------------------------------------------------------------------ vertex order

    /// <summary>A strictly convex pentagon, counter-clockwise.</summary>
    static readonly Vector2[] Pentagon = { new(2, 0), new(1, 2), new(-1, 2), new(-2, 0), new(0, -2) };

    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 4 })] // counter-clockwise from vertex 0
    [InlineData(new[] { 2, 3, 4, 0, 1 })] // counter-clockwise from vertex 2
    [InlineData(new[] { 4, 0, 1, 2, 3 })] // counter-clockwise from the last vertex
    [InlineData(new[] { 4, 3, 2, 1, 0 })] // clockwise
    [InlineData(new[] { 1, 0, 4, 3, 2 })] // clockwise from vertex 1
    [InlineData(new[] { 3, 0, 4, 1, 2 })] // scrambled
    [InlineData(new[] { 0, 2, 4, 1, 3 })] // scrambled
    public void InitAll_orders_counter_clockwise_from_the_predecessor_of_the_first_vertex(int[] order)
    {
        var given = order.Select(k => Pentagon[k]).ToList();
        var polygon = Build(given, init: false);
        // The copy keeps the old index of each vertex object, which the list itself loses once
        // InitAll reorders it.
        var objects = polygon.m_points!.ToArray(); // objects[i] is at Pentagon[order[i]]
        // Edge ends are resolved to objects now, because InitAll rewrites idx_head and idx_toe;
        // the old numbers could not be compared afterwards.
        var edgeEnds = polygon.m_edges!.Select(e => (objects[e.idx_head], objects[e.idx_toe])).ToList();
        var edgeObjects = polygon.m_edges!.ToList();

        polygon.InitAll();

        int first = order[0];
        var byCcwIndex = new PolygonPoint[5];
        for (int i = 0; i < 5; i++) byCcwIndex[order[i]] = objects[i];
        // The expected cycle starts one step before the first given vertex. For order { 2, 3, 4,
        // 0, 1 } first is 2, giving pentagon corners 1, 2, 3, 4, 0. Adding 5 keeps the operand
        // non-negative: with first 0 and j 0 it is 4, where C#'s % would otherwise return -1.
        var expected = Enumerable.Range(0, 5).Select(j => byCcwIndex[(first - 1 + j + 5) % 5]).ToList();
        Assert.Equal(expected, polygon.m_points!); // same objects, by reference
        Assert.Same(objects[0], polygon.m_points![1]);

        // Edges keep their list order and still join the same two vertex objects.
        Assert.Equal(edgeObjects, polygon.m_edges!);
        for (int k = 0; k < edgeEnds.Count; k++)
        {
            Assert.Same(edgeEnds[k].Item1, polygon.m_points[polygon.m_edges![k].idx_head]);
            Assert.Same(edgeEnds[k].Item2, polygon.m_points[polygon.m_edges[k].idx_toe]);
        }
    }

    [Fact]
    public void Every_permutation_of_a_hexagon_gives_the_same_cycle()
    {
        // Six points on an ellipse with half axes 3 and 2, listed counter-clockwise. They are
        // strictly convex, so exactly one cycle is correct whatever order they are given in.
        var hexagon = Enumerable.Range(0, 6)
            .Select(k => new Vector2(3 * MathF.Cos(k * MathF.PI / 3 + 0.2f), 2 * MathF.Sin(k * MathF.PI / 3 + 0.2f)))
            .ToArray();
        int count = 0;
        foreach (var order in Permutations(Enumerable.Range(0, 6).ToArray()))
        {
            var polygon = Build(order.Select(k => hexagon[k]).ToList(), init: false);
            var objects = polygon.m_points!.ToArray();
            var byCcwIndex = new PolygonPoint[6];
            for (int i = 0; i < 6; i++) byCcwIndex[order[i]] = objects[i];

            polygon.CalPoints();

            var expected = Enumerable.Range(0, 6).Select(j => byCcwIndex[(order[0] - 1 + j + 6) % 6]);
            Assert.Equal(expected, polygon.m_points!);
            count++;
        }
        // 6! = 720; the count proves that the loop really ran over the full set and did not pass
        // on an empty or shortened sequence.
        Assert.Equal(720, count);
    }

    /// <summary>
    /// Puts each item in front in turn and recurses on the others: { 0, 1, 2 } gives 012, 021, 102,
    /// 120, 201, 210. Items are left out by position rather than value, so equal items would not be
    /// dropped together.
    /// </summary>
    static IEnumerable<int[]> Permutations(int[] items)
    {
        if (items.Length <= 1)
        {
            yield return items;
            yield break;
        }
        for (int i = 0; i < items.Length; i++)
        {
            var rest = items.Where((_, k) => k != i).ToArray();
            foreach (var tail in Permutations(rest)) yield return new[] { items[i] }.Concat(tail).ToArray();
        }
    }

    /// <summary>
    /// Separates ordering from the later steps of InitAll: after CalPoints alone the edge lengths
    /// are still 0 and nothing is in the edge map.
    /// </summary>
    [Fact]
    public void CalPoints_orders_only()
    {
        var polygon = Build(new[] { Pentagon[4], Pentagon[3], Pentagon[2], Pentagon[1], Pentagon[0] }, init: false);
        polygon.CalPoints();
        Assert.True(SignedArea(polygon) > 0);
        Assert.All(polygon.m_edges!, e => Assert.Equal(0f, e.distance));
        Assert.Empty(PolygonEdgeMapping.s_edge_mapping);
    }

    [Fact]
    public void CalPointLine_starts_with_the_predecessor_then_vertex_0()
    {
        var polygon = Build(Pentagon, init: false);
        // The result lists old vertex indices in their new order and leaves the vertices where
        // they are; applying it is the job of SortPoints.
        polygon.CalPointLine(out var line);
        Assert.Equal(new[] { 4, 0, 1, 2, 3 }, line);
        Assert.Equal(Pentagon, Positions(polygon)); // not reordered yet
    }

    [Fact]
    public void SortPoints_and_OnSortPointsForEdges_renumber_through_the_inverse_table()
    {
        var polygon = Build(Pentagon, init: false); // edges (0→1), (1→2), (2→3), (3→4), (4→0)
        // line[i] is the old index of the vertex that moves to slot i. Edges need the opposite
        // lookup, old to new, so edge 0→1 becomes 2→3.
        var line = new List<int> { 2, 4, 0, 1, 3 };
        // This one call moves the vertices and renumbers the edges, so the two lists stay
        // consistent.
        polygon.SortPoints(ref line);
        Assert.Equal(new[] { Pentagon[2], Pentagon[4], Pentagon[0], Pentagon[1], Pentagon[3] }, Positions(polygon));
        // old 2→0, 4→1, 0→2, 1→3, 3→4
        AssertEdges(new[] { (2, 3, 0), (3, 0, 0), (0, 4, 0), (4, 1, 0), (1, 2, 0) }, polygon);
    }

    // ------------------------------------------------------------------ angular searches and their ties

    [Theory]
    // vertex 0 at the origin; four candidates on the axes at distance 1 and 2, all pairs across the axes at 90°
    [InlineData(new float[] { 0, 0, 2, 0, 0, 2, 1, 0, 0, 1 }, 3, 4)] // the nearer pair wins a tie even when found last
    [InlineData(new float[] { 0, 0, 1, 0, 0, 1, 2, 0, 0, 2 }, 1, 2)] // the nearer pair found first stays
    [InlineData(new float[] { 0, 0, 1, 0, 0, 2, 2, 0, 0, 1 }, 1, 4)] // only a pair with both ends no farther replaces
    [InlineData(new float[] { 0, 0, 1, 1, -1, 1, 0, 3 }, 1, 2)] // the widest angle, no tie
    public void FindMaxAngle_takes_the_widest_angle_and_breaks_ties_towards_nearer_ends(float[] coords, int head, int toe)
    {
        // In the third row the 90° pairs have end distances (1,2): 1 and 2, (1,4): 1 and 1, (2,3):
        // 2 and 2, (3,4): 2 and 1. Pair (1,4) replaces (1,2), and neither later pair is as near at
        // both ends, so it stays.
        var polygon = RawFromCoords(coords);
        Assert.True(polygon.FindMaxAngle(0, out var h, out var t));
        Assert.Equal((head, toe), (h, t));
    }

    [Fact]
    public void FindMaxAngle_skips_pairs_with_the_current_vertex()
    {
        var polygon = Build(Pentagon, init: false);
        // Seen from a corner of a convex polygon, the widest angle lies between its two
        // neighbours, here 1 and 3. This is what lets the search recover the outline from
        // unordered vertices.
        polygon.FindMaxAngle(2, out var h, out var t);
        Assert.Equal((1, 3), (h, t));
    }

    [Theory]
    // current vertex 0 at the origin, coming from vertex 1 at (-1, 0)
    [InlineData(new float[] { 0, 0, -1, 0, 2, 0, 1, 0 }, 3)] // collinear candidates: the nearest wins
    [InlineData(new float[] { 0, 0, -1, 0, 1, 0, 2, 0 }, 2)] // … also when it comes first
    [InlineData(new float[] { 0, 0, -1, 0, 1, 1, 1, -1, 0, 5 }, 2)] // same angle each way, same distance: the first stays
    [InlineData(new float[] { 0, 0, -1, 0, 1, 1, 2, -0.5f }, 3)] // the widest angle with the way back
    public void FindOtherEnd_takes_the_widest_angle_with_the_way_back(float[] coords, int expected)
    {
        var polygon = RawFromCoords(coords);
        // The arguments are the current vertex and the one it was reached from. In the last row
        // the way back points along -x: (1, 1) makes 135° with it and (2, -0.5) about 166°, so
        // vertex 3 wins.
        Assert.Equal(expected, polygon.FindOtherEnd(0, 1));
    }

    /// <summary>
    /// Reads a flat array as x, y pairs, since attribute arguments cannot hold tuples or vectors: {
    /// 0, 0, -1, 0 } becomes (0, 0) and (-1, 0).
    /// </summary>
    static PolygonData RawFromCoords(float[] coords) =>
        Raw(Enumerable.Range(0, coords.Length / 2).Select(k => (coords[2 * k], coords[2 * k + 1])).ToArray());

    // ------------------------------------------------------------------ edges from segments

    [Fact]
    public void SetEdgeByPointPair_finds_vertices_by_identity_and_copies_identifier_and_depth()
    {
        var polygon = Raw((0, 0), (1, 0), (0, 1));
        var pts = polygon.m_points!;
        var old = new PolygonEdge(7, 5, 6, 3);
        // The third argument supplies only identifier and depth. The indices 5 and 6 of the old
        // edge are ignored and worked out again from the point objects, while the sentinel yields
        // identifier 0 and depth 0.
        polygon.SetEdgeByPointPair(new List<PointPair> { new(pts[2], pts[0], old), new(pts[0], pts[1], PolygonEdge.invalid) });
        AssertEdges(new[] { (2, 0, 7), (0, 1, 0) }, polygon);
        Assert.Equal(new[] { 3, 0 }, polygon.m_edges!.Select(e => e.depth));
        Assert.NotSame(old, polygon.m_edges![0]);
    }

    [Fact]
    public void A_point_not_in_the_list_is_logged_and_its_index_stays_minus_1()
    {
        var polygon = Raw((0, 0), (1, 0), (0, 1));
        // Vertex 1 has the same coordinates, so a lookup by position would succeed; the failure
        // shows that lookup goes by object identity.
        var twin = new PolygonPoint(1, 0); // same place, different object
        List<string> errors = CaptureErrors(() =>
        {
            Assert.Equal(-1, polygon._FindPointIndex(twin));
            polygon.SetEdgeByPointPair(new List<PointPair> { new(polygon.m_points![0], twin, PolygonEdge.invalid) });
        });
        // One message per failed lookup: the direct call and the twin end of the segment. The end
        // that is found logs nothing.
        Assert.Equal(new[] { "Cannot find point!!!", "Cannot find point!!!" }, errors);
        AssertEdges(new[] { (0, -1, 0) }, polygon);
        Assert.Equal(1, polygon._FindPointIndex(polygon.m_points![1]));
        // Outside the model, but the rest of the normalisation must still not throw.
        polygon.InitAll();
        // An edge with an end of -1 has no second point to measure to, so its length stays 0.
        Assert.Equal(0f, polygon.m_edges![0].distance);
    }

    [Fact]
    public void SetEdgeByIndexPair_takes_the_list_itself()
    {
        var polygon = new PolygonData();
        var edges = new List<PolygonEdge> { new(0, 0, 1) };
        polygon.SetEdgeByIndexPair(edges);
        // The polygon shares the caller's list instead of copying it, so later changes to that
        // list show up in the polygon.
        Assert.Same(edges, polygon.m_edges);
        Assert.Same(edges, polygon.Edges);
    }

    [Fact]
    public void A_new_polygon_has_no_lists()
    {
        var polygon = new PolygonData();
        Assert.Null(polygon.m_points);
        Assert.Null(polygon.m_edges);
        Assert.Null(polygon.Edges);
        Assert.Equal(Vector4.Zero, polygon.m_originBounds);
    }

    // ------------------------------------------------------------------ bounds and point inside

    public static TheoryData<string, PolygonData, Vector4> Bounds => new()
    {
        { "no vertex list", new PolygonData(), Vector4.Zero },
        { "empty vertex list", Raw(), Vector4.Zero },
        { "one vertex", Raw((3, -4)), new Vector4(3, 3, -4, -4) },
        { "triangle", Raw((1, 5), (-2, 0), (4, -3)), new Vector4(-2, 4, 5, -3) },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void CalculateBoundRect_is_min_x_max_x_max_y_min_y(string name, PolygonData polygon, Vector4 expected)
    {
        // Missing and empty vertex lists both give zero bounds, which a single vertex at the
        // origin would give as well; zero alone does not prove that a polygon is empty.
        Assert.True(expected == polygon.CalculateBoundRect(), name);
    }

    [Fact]
    public void SetOriginalBounds_sets_the_bounds()
    {
        var polygon = new PolygonData();
        polygon.SetOriginalBounds(new Vector4(1, 2, 3, 4));
        Assert.Equal(new Vector4(1, 2, 3, 4), polygon.m_originBounds);
    }

    [Theory]
    [InlineData(0f, 0f, true)] // centre
    [InlineData(0.9f, -0.9f, true)]
    [InlineData(1f, 0f, false)] // on an edge
    [InlineData(0f, -1f, false)] // on an edge
    [InlineData(1f, 1f, false)] // a vertex
    [InlineData(-1f, -1f, false)] // a vertex
    [InlineData(2f, 0f, false)] // outside
    [InlineData(-1.5f, 3f, false)] // outside
    [InlineData(1 - 1e-6f, 0f, false)] // inside, but the raw product 4e-6 is under the threshold
    [InlineData(1 - 1e-5f, 0f, true)] // raw product about 4e-5
    public void IsPointInside_a_square(float x, float y, bool inside)
    {
        // The figures in the rows fit a product of cross products from two neighbouring edges. At
        // x = 1 - 1e-6 the right edge gives 2 × 1e-6 and the next one 2 × 1, so 4e-6. Reversing
        // the winding flips both signs and leaves the product unchanged.
        var ccw = JUtility.GetRectPolygon(1, 1);
        var clockwise = Raw((1, 1), (1, -1), (-1, -1), (-1, 1)); // the winding does not matter
        Assert.Equal(inside, ccw.IsPointInside(new Vector2(x, y)));
        Assert.Equal(inside, clockwise.IsPointInside(new Vector2(x, y)));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1e6f, -3f)]
    public void IsPointInside_a_polygon_without_vertices_is_true(float x, float y)
    {
        // With no edges there is nothing to reject the point, so the answer is true for both a
        // null and an empty list. A caller cannot read true as proof that the polygon has an area.
        Assert.True(new PolygonData().IsPointInside(new Vector2(x, y)));
        Assert.True(Raw().IsPointInside(new Vector2(x, y)));
    }

    // ------------------------------------------------------------------ points, edges, identifiers

    [Fact]
    public void PolygonPoint_holds_its_position()
    {
        var a = new PolygonPoint(1, 2);
        var b = new PolygonPoint(4, 6);
        Assert.Equal(new Vector2(1, 2), a.position);
        Assert.False(a.bFrozen);
        // The offsets are 3 and 4, so the distance is exactly 5 and needs no tolerance.
        Assert.Equal(5f, a.DistanceTo(b));
        Assert.Equal(5f, b.DistanceTo(a));
    }

    [Fact]
    public void PolygonEdge_constructors_and_the_sentinel()
    {
        var three = new PolygonEdge(4, 1, 2);
        Assert.Equal((4, 1, 2, 0, 0f), (three.ID, three.idx_head, three.idx_toe, three.depth, three.distance));
        var four = new PolygonEdge(5, 3, 0, 7);
        Assert.Equal((5, 3, 0, 7, 0f), (four.ID, four.idx_head, four.idx_toe, four.depth, four.distance));
        var invalid = PolygonEdge.invalid;
        Assert.Equal((0, -1, -1, 0), (invalid.ID, invalid.idx_head, invalid.idx_toe, invalid.depth));
        // The sentinel is one shared object, so code that wrote to it would change it for all its
        // users.
        Assert.Same(invalid, PolygonEdge.invalid);
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(42, false)]
    public void bInside_means_an_identifier_of_at_most_0(int id, bool inside)
    {
        // The border edges of a sheet carry identifier 0 and so count as bInside, while
        // identifiers handed out by GetNextID start at 1 and do not.
        Assert.Equal(inside, new PolygonEdge(id, 0, 1).bInside);
    }

    [Fact]
    public void Identifiers_start_at_1_and_keep_counting_across_levels()
    {
        Assert.Equal(0, PolygonEdge.s_id_accumulator);
        Assert.Equal(0, PolygonEdge.GetEdgeID());
        Assert.Equal(1, PolygonEdge.GetNextID());
        Assert.Equal(2, PolygonEdge.GetNextID());
        // Building a sheet uses up no identifiers, because its borders take 0, and it does not
        // reset the counter either; the next value is therefore 3.
        JUtility.GetRectPolygon(100, 100); // a new level builds a new sheet …
        Assert.Equal(3, PolygonEdge.GetNextID()); // … and the count goes on
        Assert.Equal(3, PolygonEdge.s_id_accumulator);
        // GetEdgeID still returns 0 with the counter at 3, so it neither reads nor advances the
        // counter.
        Assert.Equal(0, PolygonEdge.GetEdgeID());
    }

    // ------------------------------------------------------------------ the edge map

    [Fact]
    public void AddEdgePolygon_stores_a_polygon_once_per_identifier()
    {
        var a = new PolygonData();
        var b = new PolygonData();
        PolygonEdgeMapping.AddEdgePolygon(5, a);
        PolygonEdgeMapping.AddEdgePolygon(5, a);
        PolygonEdgeMapping.AddEdgePolygon(5, b);
        PolygonEdgeMapping.AddEdgePolygon(6, a);
        // The repeated registration of a is ignored, and the list keeps the order in which
        // polygons were first added.
        Assert.Equal(new[] { a, b }, PolygonEdgeMapping.GetEdgePolygons(5));
        Assert.Equal(new[] { a }, PolygonEdgeMapping.GetEdgePolygons(6));
    }

    [Fact]
    public void GetEdgePolygons_returns_the_live_list_or_an_unstored_empty_one()
    {
        var a = new PolygonData();
        PolygonEdgeMapping.AddEdgePolygon(3, a);
        // The returned list is the map's own, so changing it changes the map, and adding a polygon
        // under the same identifier during a foreach over it would make the enumeration throw.
        var live = PolygonEdgeMapping.GetEdgePolygons(3);
        Assert.Same(live, PolygonEdgeMapping.GetEdgePolygons(3));
        Assert.Same(PolygonEdgeMapping.s_edge_mapping[3], live);

        // Looking up an unknown identifier creates no key. Each call returns a separate empty
        // list, so anything added to it is lost; registration has to go through AddEdgePolygon.
        var unknown = PolygonEdgeMapping.GetEdgePolygons(99);
        Assert.Empty(unknown);
        Assert.False(PolygonEdgeMapping.s_edge_mapping.ContainsKey(99));
        Assert.Single(PolygonEdgeMapping.s_edge_mapping);
        Assert.NotSame(unknown, PolygonEdgeMapping.GetEdgePolygons(99));
    }

    [Fact]
    public void InitAll_registers_the_polygon_once_under_each_of_its_identifiers()
    {
        var polygon = Build(Pentagon, new[] { 4, 0, 4, 9, 0 });
        // Five edges with identifiers 4, 0, 4, 9, 0 leave three keys. They are sorted first
        // because a dictionary does not promise an order for its keys.
        Assert.Equal(new[] { 0, 4, 9 }, PolygonEdgeMapping.s_edge_mapping.Keys.Order());
        Assert.All(PolygonEdgeMapping.s_edge_mapping.Values, list => Assert.Equal(new[] { polygon }, list));
        polygon.InitEdgeParent(); // again: still once
        Assert.All(PolygonEdgeMapping.s_edge_mapping.Values, list => Assert.Single(list));
    }
}
