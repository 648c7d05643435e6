/*
 * Folds a layered paper, mostly by simulated drags in a LayeredWorld, and checks the depths, world
 * outlines and log lines that result. A drag looks for a border edge to hinge on, and what lies
 * beyond that edge in the drag's direction turns over, not the piece under the pointer. Layers
 * whose polygons share border identifiers with the folding ones are drawn in, and one of them with
 * nothing beyond the line refuses the whole fold. Otherwise the turned polygons go to new layers
 * past the depths in use, or their layer turns over whole.
 */
using static Crease.Game.Tests.Layered.LayeredWorld;

namespace Crease.Game.Tests.Layered;

/// <summary>Folding the layered paper with the pointer: the fold edge, the closure over linked layers, new depths.</summary>
public class LayeredFoldTests
{
    /// <summary>
    /// Sorts the outlines by ordinal value, so that a comparison with Outlines does not depend on
    /// the order of polygons within a layer.
    /// </summary>
    static List<string> Expected(params string[] outlines) => outlines.Order(StringComparer.Ordinal).ToList();

    [Theory]
    [InlineData(60f, 0f)]
    [InlineData(-60f, 0f)]
    [InlineData(0f, 60f)]
    [InlineData(20f, -60f)]
    public void On_the_plain_sheet_every_fold_is_refused_because_nothing_lies_beyond_its_own_border(float dx, float dy)
    {
        var world = new LayeredWorld(LayeredLayouts.Sheet);
        // The log has to be opened before the drag, or the reason for the refusal would be missed.
        using var log = new LogLines();
        world.Drag(0, 0, dx, dy);

        var layer = Assert.Single(world.Layers);
        Assert.Equal(Quaternion.Identity, layer.transform.rotation);
        Assert.Contains(log.Lines, l => l.StartsWith("no fold: layer_0 has no polygon beyond", StringComparison.Ordinal));
    }

    [Fact]
    public void Quad_folded_right_then_up_carries_the_first_flap_along_into_new_layers_above_everything()
    {
        var world = new LayeredWorld(LayeredLayouts.Quad);
        world.Drag(-50, -50, 50, -50);
        // The hinge is the seam x = 0 and the drag points right, so the right half turns onto the
        // left and both layers cover -100 to 0.
        Assert.Equal(new[] { 0, 1 }, world.Depths());
        Assert.Equal(Expected(Rect(-100, -100, 0, 0), Rect(-100, 0, 0, 100)), Outlines(world.Layer(0)));
        Assert.Equal(Expected(Rect(-100, -100, 0, 0), Rect(-100, 0, 0, 100)), Outlines(world.Layer(1)));

        // The upper left quarter shares its rim and its seam −1 with both polygons of layer 1, which holds
        // the turned upper right quarter beyond the new line: both layers fold, each into a new layer.
        var paper = world.Paper;
        Assert.True(paper.CheckNeedFoldLayersWorld(world.Layer(0), new Vector2(-100, 0), new Vector2(0, 0), new Vector2(0, 1),
            out var layers, out var infos));
        Assert.Equal(new[] { world.Layer(0), world.Layer(1) }, layers);
        Assert.Equal(new[] { world.Layer(1) }, infos[0].linked_layers);
        // Only the upper quarter of each layer lies beyond y = 0, hence one folding polygon per
        // layer.
        Assert.Equal(new[] { 1, 1 }, infos.Select(i => i.fold_polygons.Count));

        world.Drag(-50, -50, -50, 50);
        // Depth 0 folds to 3 and depth 1 to 2: the stack lands reversed on top.
        Assert.Equal(new[] { 0, 1, 3, 2 }, world.Depths());
        foreach (var depth in new[] { 0, 1, 2, 3 })
            Assert.Equal(Expected(Rect(-100, -100, 0, 0)), Outlines(world.Layer(depth)));
        // The depths now run from 0 to 3, so red is depth / 3.
        Assert.Equal(new[] { 0f, 1 / 3f, 2 / 3f, 1f }, new[] { 0, 1, 2, 3 }.Select(d => world.Layer(d).color.r));
        Assert.Equal("layer_3", world.Layer(3).name);
    }

    [Fact]
    public void A_linked_layer_whose_polygons_all_fold_turns_over_whole_and_keeps_its_depth()
    {
        var world = new LayeredWorld(LayeredLayouts.Strip);
        world.Drag(25, 0, 75, 0);
        var flap = world.Layer(1);
        // The strip from 50 to 100 has turned about x = 50 and lies on 0 to 50.
        Assert.Equal(Expected(Rect(0, -100, 50, 100)), Outlines(flap));

        world.Drag(-25, 0, 25, 0);
        // Depth 2 stays empty. Both layers fold about x = 0, and with 1 as the largest depth the
        // reversed places are 3 for depth 0 and 2 for depth 1. The flap turns over whole and stays
        // at 1, so only 3 is used.
        Assert.Equal(new[] { 0, 1, 3 }, world.Depths());
        Assert.Same(flap, world.Layer(1));
        Assert.Equal("layer_1", flap.name);
        Assert.Equal(Expected(Rect(-50, -100, 0, 100)), Outlines(flap));
        Assert.Equal(Expected(Rect(-50, -100, 0, 100)), Outlines(world.Layer(3)));
        Assert.Equal(Expected(Rect(-100, -100, -50, 100), Rect(-50, -100, 0, 100)), Outlines(world.Layer(0)));
        Assert.Equal(0.1f, flap.transform.position.Z, 5);
    }

    /// <summary>
    /// The second array holds indices into the first, not depths. From above, a new depth is the
    /// largest in use + 1 + (largest folding depth - own depth): with 0, 2, 3 in use, depth 2 goes
    /// to 3 + 1 + 1 = 5 and depth 3 to 4. From below it is the smallest in use - 1 - (own depth -
    /// smallest folding depth), so 0 and 1 go to -1 and -2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 2, 3 }, new[] { 1, 2 }, true, new[] { 5, 4 })]
    [InlineData(new[] { 0, 1 }, new[] { 0, 1 }, false, new[] { -1, -2 })]
    [InlineData(new[] { -3, 0, 4 }, new[] { 0 }, true, new[] { 5 })]
    [InlineData(new[] { -3, 0, 4 }, new[] { 0 }, false, new[] { -4 })]
    [InlineData(new[] { 0 }, new int[0], true, new int[0])]
    public void New_depths_go_beyond_the_largest_or_smallest_in_use_keeping_the_spacing_reversed(int[] made, int[] folding, bool fromUpside, int[] expected)
    {
        CleanState.Reset();
        var paper = new SceneObject("origami_paper").AddComponent<OrigamiPaper>();
        paper.m_samplePolygonLayer = PolygonLayerTemplate.Create();
        var layers = made.Select(d => paper.CreateLayerByList(new List<PolygonData> { JUtility.GetRectPolygon(1, 1) }, d)).ToList();
        var folds = folding.Select(i => layers[i]).ToList();
        Assert.Equal(expected, paper.CalNewLayerDepth(folds, fromUpside));
    }

    [Fact]
    public void A_drag_that_meets_only_creases_folds_nothing_and_says_why()
    {
        var world = new LayeredWorld(LayeredLayouts.Sheet);
        // A cut makes the seam a crease (a fresh positive identifier): no hinge to fold about.
        world.Layers[0].CutLayer(new Vector2(0, -200), new Vector2(0, 200));
        using var log = new LogLines();

        world.Drag(-50, 0, 50, 0);
        // A drag that ends where it began has no direction, and it gets a message of its own,
        // different from that of a drag that meets no hinge.
        world.Drag(-50, 0, -50, 0);

        Assert.Single(world.Layers);
        Assert.Equal(Quaternion.Identity, world.Layers[0].transform.rotation);
        Assert.Contains(log.Lines, l => l.StartsWith("no fold on layer_0: the drag from", StringComparison.Ordinal) && l.EndsWith("meets no border edge", StringComparison.Ordinal));
        Assert.Contains("no fold on layer_0: the drag is too short", log.Lines);
    }

    [Fact]
    public void A_linked_layer_with_nothing_beyond_the_line_refuses_the_fold_but_a_polygon_it_no_longer_holds_links_nothing()
    {
        var world = new LayeredWorld(LayeredLayouts.Pair);
        // A stray layer over the left half whose rim shares the sheet border's identifier with the right half.
        var stray = LayeredLayouts.Rect(-100, -100, 0, 100, 0, 0, 0, 0);
        var strayLayer = world.Paper.CreateLayerByList(new List<PolygonData> { stray }, 5);
        using var log = new LogLines();

        world.Drag(-50, 0, 50, 0);
        // The stray lies wholly left of x = 0, so it has nothing to turn. The refusal covers the
        // right half as well, and only the two layers from before remain.
        Assert.Equal(2, world.Layers.Count);
        Assert.Contains(log.Lines, l => l.StartsWith("no fold: layer_5 has no polygon beyond", StringComparison.Ordinal));

        // Moved out, the stray polygon still names its layer and stays in the edge map, but links no more.
        strayLayer.DelPolygons(new List<PolygonData> { stray });
        Assert.Same(strayLayer, stray.m_parentLayer);
        Assert.Contains(stray, PolygonEdgeMapping.GetEdgePolygons(0));
        world.Drag(-50, 0, 50, 0);
        // The emptied layer 5 still counts as a depth in use, so the turned half goes to 5 + 1 =
        // 6.
        Assert.Equal(new[] { 0, 5, 6 }, world.Depths());
        Assert.Equal(Expected(Rect(-100, -100, 0, 100)), Outlines(world.Layer(6)));
    }

    [Fact]
    public void A_press_that_begins_off_the_paper_starts_no_fold_when_it_slides_onto_it()
    {
        var world = new LayeredWorld(LayeredLayouts.Pair);
        // x = -106 is just outside the sheet's edge at -100. Where the press goes down decides:
        // sliding onto the paper later does not begin a fold.
        world.Press(new Vector2(-106, 0));
        world.MoveTo(new Vector2(-50, 0));
        world.MoveTo(new Vector2(50, 0));
        world.Release();
        Assert.Single(world.Layers);
        Assert.Null(world.Paper.m_pressingPolygon);

        // The same path begun on the paper does fold, so the refusal above came from the starting
        // point and not from the set-up.
        world.Drag(-50, 0, 50, 0);
        Assert.Equal(2, world.Layers.Count);
    }

    [Fact]
    public void An_edge_counts_as_the_fold_edge_when_it_runs_parallel_to_the_line_in_the_layer_as_it_lies_now()
    {
        var world = new LayeredWorld(LayeredLayouts.Pair);
        var layer = world.Layers[0];
        // Turned about the diagonal, the halves' upright edges lie across the paper.
        layer.TransformAlongEdge(new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero);
        var left = layer.m_polygons[0];
        var upright = left.m_edges!.First(e => e.ID == -1);
        var across = left.m_edges!.First(e =>
            MathF.Abs(left.m_points![e.idx_head].position.Y - left.m_points[e.idx_toe].position.Y) < 1e-4f);

        // Turning about the diagonal swaps X and Y, so the seam from (0, -100) to (0, 100) now
        // runs from (-100, 0) to (100, 0), along this line. The edge that was level in the
        // polygon's own coordinates now stands upright and must not match.
        var head = new Vector2(-100, 0);
        var toe = new Vector2(100, 0);
        Assert.True(layer.IsSameEdge(head, toe, left, upright));
        Assert.False(layer.IsSameEdge(head, toe, left, across));
    }

    [Fact]
    public void Folding_about_a_given_world_line_turns_what_lies_beyond_it()
    {
        var world = new LayeredWorld(LayeredLayouts.Pair);
        // The direction (-1, 0) puts the left half beyond the line, so it turns onto the right:
        // the mirror image of a drag to the right.
        world.Paper.FoldByEdgeInWorldByEdge(world.Layers[0], new Vector2(-1, 0), new Vector2(0, 100), new Vector2(0, -100));
        Assert.Equal(new[] { 0, 1 }, world.Depths());
        Assert.Equal(Expected(Rect(0, -100, 100, 100)), Outlines(world.Layer(0)));
        Assert.Equal(Expected(Rect(0, -100, 100, 100)), Outlines(world.Layer(1)));
    }

    [Fact]
    public void R_lays_the_set_up_out_again_after_folds()
    {
        var world = new LayeredWorld(LayeredLayouts.Strip);
        world.Drag(25, 0, 75, 0);
        world.Drag(-25, 0, 25, 0);
        Assert.Equal(3, world.Layers.Count);

        world.Key(KeyCode.R);
        var layer = Assert.Single(world.Layers);
        Assert.Equal(4, layer.polygonCount);
        // One child is left, so the objects of the folded layers are gone from the paper and not
        // merely dropped from its list.
        Assert.Equal(1, world.Paper.transform.childCount);
        Assert.Equal(new Color(1, 0, 0), layer.color);
        // The paper folds as at the start.
        world.Drag(25, 0, 75, 0);
        // The first drag gives the same depths as on a new set-up, so neither the old depth range
        // nor old links have survived.
        Assert.Equal(new[] { 0, 1 }, world.Depths());
        Assert.Equal(Expected(Rect(0, -100, 50, 100)), Outlines(world.Layer(1)));
    }
}
