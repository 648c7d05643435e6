/*
 * Checks how OrigamiPaper creates, names, colours, places and clears its layers, and how a layer
 * builds its mesh, cuts its polygons and answers touch queries. The tests that make a paper by
 * hand call CleanState.Reset first and then NewPaper, because polygons still registered in the
 * edge map would upset the checks on it. The touch test uses LayeredWorld instead, as it needs a
 * pointer over a laid-out paper.
 */
namespace Crease.Game.Tests.Layered;

/// <summary>Layers, their depths, names, places and colours, and the layer's own cut and touch queries.</summary>
public class LayerDepthTests
{
    /// <summary>
    /// Sets the sample layer by hand, so the paper is ready for CreateLayerByList without a scene
    /// being loaded.
    /// </summary>
    static OrigamiPaper NewPaper()
    {
        var paper = new SceneObject("origami_paper").AddComponent<OrigamiPaper>();
        paper.m_samplePolygonLayer = PolygonLayerTemplate.Create();
        return paper;
    }

    [Fact]
    public void Colours_run_from_black_at_the_lowest_depth_to_red_at_the_highest_and_one_depth_is_all_red()
    {
        CleanState.Reset();
        var paper = NewPaper();
        var low = paper.CreateLayerByList(new List<PolygonData> { JUtility.GetRectPolygon(10, 10) }, 0);
        Assert.Equal(new Color(1, 0, 0), low.color);

        var mid = paper.CreateLayerByList(new List<PolygonData> { JUtility.GetRectPolygon(10, 10) }, 1);
        var high = paper.CreateLayerByList(new List<PolygonData> { JUtility.GetRectPolygon(10, 10) }, 2);
        // New layers recolour the old ones. Red is the depth's share of the range in use: with
        // depths 0 to 2 this layer drops from 1 to 0 / 2 = 0, and the middle one gets 1 / 2.
        Assert.Equal(new Color(0, 0, 0), low.color);
        Assert.Equal(new Color(0.5f, 0, 0), mid.color);
        Assert.Equal(new Color(1, 0, 0), high.color);
        // Each layer has a material of its own.
        Assert.NotSame(low.GetComponent<MeshRenderer>()!.sharedMaterial, high.GetComponent<MeshRenderer>()!.sharedMaterial);
    }

    [Fact]
    public void A_layer_made_at_depth_3_is_named_for_it_and_sits_at_z_0_3_from_the_next_frame()
    {
        CleanState.Reset();
        var paper = NewPaper();
        var sheet = JUtility.GetRectPolygon(10, 10);
        var list = new List<PolygonData> { sheet };
        var layer = paper.CreateLayerByList(list, 3);
        Assert.Equal("layer_3", layer.name);
        Assert.Same(list, layer.m_polygons);
        Assert.Same(layer, sheet.m_parentLayer);
        // The range begins at 0 and widens, so the lower bound stays 0 even though the only layer
        // is at depth 3.
        Assert.Equal((0, 3), (paper.m_minLayerDepth, paper.m_maxLayerDepth));

        // Made at 0.2 per depth, then placed by the per-frame step of 0.1.
        Assert.Equal(0.6f, layer.transform.position.Z, 5);
        Crease.Engine.Engine.Frame(1 / 60f);
        Assert.Equal(0.3f, layer.transform.position.Z, 5);
    }

    [Fact]
    public void The_layer_mesh_covers_its_polygons_just_inside_their_outlines()
    {
        CleanState.Reset();
        var paper = NewPaper();
        var layer = paper.CreateLayerByList(LayeredLayouts.Build(LayeredLayouts.Pair), 0);
        var mesh = layer.GetComponent<MeshFilter>()!.mesh!;
        Assert.Same(layer.m_mesh, mesh);
        // The two rectangles share no mesh vertices, so there are 2 * 4 = 8, and two triangles
        // each give 2 * 2 * 3 = 12 indices.
        Assert.Equal(8, mesh.vertexCount);
        Assert.Equal(12, mesh.triangles.Length);
        var xs = mesh.vertices.Select(v => v.X).ToArray();
        Assert.Equal(-100 + PolygonLayer.SeamInset, xs.Min(), 4);
        Assert.Equal(100 - PolygonLayer.SeamInset, xs.Max(), 4);
        // The inset applies at the seam on x = 0 too: the left half stops at -SeamInset, which
        // leaves a narrow gap between the pieces.
        Assert.Contains(xs, x => MathF.Abs(x + PolygonLayer.SeamInset) < 1e-4f);
    }

    [Fact]
    public void Clearing_forgets_every_layer_destroys_their_objects_and_lets_their_polygons_leave_the_edge_map()
    {
        CleanState.Reset();
        var paper = NewPaper();
        var polygons = LayeredLayouts.Build(LayeredLayouts.Quad);
        paper.InitOriginalPolygons(polygons);
        // A layer at -2 pulls the lower bound below 0, so the later check for (0, 0) shows a real
        // reset.
        var layer = paper.CreateLayerByList(new List<PolygonData> { JUtility.GetRectPolygon(5, 5) }, -2);
        // Makes sure the seam is registered to begin with; otherwise finding it empty after the
        // clearing would prove nothing.
        Assert.Contains(polygons[0], PolygonEdgeMapping.GetEdgePolygons(-1));

        paper.ClearAllPolygons();
        Assert.Empty(paper.m_polygonLayers);
        Assert.Equal((0, 0), (paper.m_minLayerDepth, paper.m_maxLayerDepth));
        Assert.True(layer.IsDestroyed);
        Assert.Equal(0, paper.transform.childCount);
        Assert.Empty(PolygonEdgeMapping.GetEdgePolygons(-1));
        Assert.Empty(PolygonEdgeMapping.GetEdgePolygons(0));
    }

    [Fact]
    public void Cutting_a_layer_replaces_each_cut_polygon_by_its_halves_and_a_line_that_misses_keeps_them()
    {
        CleanState.Reset();
        var paper = NewPaper();
        var layer = paper.CreateLayerByList(LayeredLayouts.Build(LayeredLayouts.Pair), 0);
        var before = layer.m_polygons;

        layer.CutLayer(new Vector2(-300, 300), new Vector2(300, 300));
        // A cut builds a new list even when the line at y = 300 misses the sheet, but the same
        // polygons stand in it in the same order. A list reference kept from before a cut is
        // therefore out of date.
        Assert.NotSame(before, layer.m_polygons);
        Assert.Equal(before, layer.m_polygons);

        // The line x = -50 crosses only the left half, so two polygons become three. The return
        // value tells whether anything was cut, as the miss at the end shows.
        Assert.True(layer.AddNewEdgeInWorld(false, new Vector2(-50, -200), new Vector2(-50, 200)));
        Assert.Equal(3, layer.polygonCount);
        Assert.All(layer.m_polygons, p => Assert.Same(layer, p.m_parentLayer));
        Assert.Equal(
            new[] { LayeredWorld.Rect(-100, -100, -50, 100), LayeredWorld.Rect(-50, -100, 0, 100), LayeredWorld.Rect(0, -100, 100, 100) }.Order(StringComparer.Ordinal),
            LayeredWorld.Outlines(layer));
        Assert.False(layer.AddNewEdgeInWorld(false, new Vector2(-300, 300), new Vector2(300, 300)));
    }

    [Theory]
    [InlineData(-50f, 0f, true, true)]   // inside the left half
    [InlineData(0f, 0f, true, false)]    // on the seam: the boundary counts as outside
    [InlineData(0f, 0f, false, true)]    // anywhere on the plane when inside is not asked for
    [InlineData(150f, 0f, true, false)]  // off the paper
    public void The_touch_point_is_where_the_pointer_meets_the_layer_plane(float x, float y, bool needInside, bool expected)
    {
        var world = new LayeredWorld(LayeredLayouts.Pair);
        world.Press(new Vector2(x, y));
        Assert.Equal(expected, world.Layers[0].GetTouchPoint(needInside, out var point));
        // The world point has gone through a screen position and back, so it is compared with half
        // a unit of slack, and only where a hit is expected.
        if (expected) Assert.True(Vector2.Distance(new Vector2(x, y), point) < 0.5f, $"touch point {point}");
    }
}
