/*
 * Drives the matcher with pieces whose outlines, depths and visibility are set by hand, so that
 * each expected figure can be worked out on paper. A test builds a World, usually sets a target
 * with InitFinallyPath, changes the pieces under the root and then calls UpdateFoldState for a
 * drag frame or UpdateFoldState_Revert for an undo. The results are read back from the matcher's
 * public state: the ratio, the silhouette corners and the sorted piece list. The remaining tests
 * call the path conversion, the union and the line drawing directly.
 */
using Clipper2Lib;

namespace Crease.Game.Tests;

public sealed class ClipManagerTests
{
    /// <summary>A paper object with hand-made pieces under "root", and the matcher looking at it.</summary>
    sealed class World
    {
        readonly Template m_view = PaperViewTemplate.Create(PaperMaterials.CreatePaper(), PaperMaterials.CreateBand(), 1f, 30f);

        public World()
        {
            CleanState.Reset();
            Paper = new SceneObject("paper");
            var clipObject = new SceneObject("clip");
            Collider = clipObject.AddComponent<EdgeCollider2D>();
            var lineObject = new SceneObject("line");
            lineObject.AddComponent<LineRenderer>();
            Line = lineObject.AddComponent<LineRenderManager>();
            Clip = clipObject.AddComponent<ClipManager>();
            Clip.paper = Paper;
            Clip.edgeCollider = Collider;
            Clip.lineRenderer = Line;
            Root = AddPiece(Paper.transform, "root", Square(100), 0, visible: true);
            // One engine frame passes with the scene complete, before a test makes its first call
            // to the matcher.
            Crease.Engine.Engine.Frame(1 / 60f);
        }

        public SceneObject Paper { get; }
        public SceneObject Root { get; }
        public ClipManager Clip { get; }
        public EdgeCollider2D Collider { get; }
        public LineRenderManager Line { get; }

        public SceneObject AddPiece(Transform parent, string name, Vector2[] ccw, int depth, bool visible)
        {
            var o = m_view.Instantiate(parent);
            o.name = name;
            var view = o.GetComponent<Polygon>()!;
            view.SetPolygon(Build(ccw));
            view.SetPolygonDepth(depth);
            view.ShowPolygon(visible);
            return o;
        }
    }

    /// <summary>
    /// Corners run counter-clockwise from the bottom right, the order Build takes; h is half the
    /// side, so Square(100) is the 200 by 200 sheet.
    /// </summary>
    static Vector2[] Square(float h) => new[] { new Vector2(h, -h), new Vector2(h, h), new Vector2(-h, h), new Vector2(-h, -h) };

    static Vector2[] Rect(float x0, float y0, float x1, float y1) =>
        new[] { new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1), new Vector2(x0, y0) };

    /// <summary>
    /// Edge i joins corner i to the next one, and the modulo joins the last corner back to the
    /// first. The original bounds stay those of the whole sheet, however small the piece is.
    /// </summary>
    static PolygonData Build(Vector2[] ccw)
    {
        var p = new PolygonData { m_points = ccw.Select(v => new PolygonPoint(v.X, v.Y)).ToList() };
        var edges = new List<PolygonEdge>();
        for (var i = 0; i < ccw.Length; i++) edges.Add(new PolygonEdge(0, i, (i + 1) % ccw.Length));
        p.SetEdgeByIndexPair(edges);
        p.InitAll();
        p.SetOriginalBounds(new Vector4(-100, 100, 100, -100));
        return p;
    }

    static Vector3[] ToTarget(Vector2[] pts) => pts.Select(v => new Vector3(v, 0)).ToArray();

    /// <summary>
    /// Coordinates are scaled by 100 and cut toward zero: 0.129 gives 12.9 and so 12, while -0.129
    /// gives -12, where rounding down would give -13.
    /// </summary>
    [Theory]
    [InlineData(0.129f, 12)]
    [InlineData(-0.129f, -12)]
    [InlineData(1.5f, 150)]
    [InlineData(-99.999f, -9999)]
    [InlineData(0f, 0)]
    public void World_points_become_integer_points_by_truncating_the_float_product(float x, long expected) =>
        Assert.Equal(expected, ClipManager.VectorsToPath(new[] { new Vector2(x, x) })[0].X);

    [Fact]
    public void The_target_is_measured_at_once_against_the_unfolded_sheet()
    {
        var w = new World();
        w.Clip.InitFinallyPath(ToTarget(Rect(-100, -100, 0, 100)));
        // The sheet covers 40000 and the target 20000, all of it inside the sheet. The overlap of
        // 20000 is divided by the target area plus the 20000 not shared: 20000 / 40000 = 0.5.
        Assert.Equal(0.5f, w.Clip.percent, 4);
        // The area is in integer units: 200 by 100 world units, times the scale of 100 on each
        // axis.
        Assert.Equal(200f * 100 * 100 * 100, w.Clip.finalPathArea, 0);
        Assert.Equal(4, w.Clip.updatePolyArray.Length);
    }

    [Fact]
    public void A_silhouette_equal_to_the_target_gives_1_and_a_disjoint_one_gives_0()
    {
        var w = new World();
        w.Clip.InitFinallyPath(ToTarget(Square(100)));
        Assert.Equal(1f, w.Clip.percent);

        var v = new World();
        v.Clip.InitFinallyPath(ToTarget(Rect(150, 150, 180, 190)));
        Assert.Equal(0f, v.Clip.percent);
    }

    [Fact]
    public void With_one_piece_visible_a_drag_frame_leaves_the_figures_and_an_undo_falls_back_to_the_sheet()
    {
        var w = new World();
        w.Clip.InitFinallyPath(ToTarget(Rect(-100, -100, 0, 100)));
        w.Root.GetComponent<Polygon>()!.ShowPolygon(false);
        w.AddPiece(w.Root.transform, "child_left", Rect(-100, -100, 0, 100), 0, visible: true);

        w.Clip.UpdateFoldState(false);
        // The lone visible half equals the target and would give 1 if it were measured, so 0.5
        // shows that the figure from the target's first measurement was kept.
        Assert.Equal(0.5f, w.Clip.percent, 4);

        w.Clip.UpdateFoldState_Revert();
        Assert.Equal(0.5f, w.Clip.percent, 4);
        // This corner lies outside the left half, so its presence shows that the silhouette is the
        // whole sheet again.
        Assert.Contains(new Vector2(100, 100), w.Clip.updatePolyArray);
    }

    [Fact]
    public void Visible_pieces_are_united_in_depth_order_and_a_piece_that_does_not_join_is_left_out()
    {
        var w = new World();
        w.Clip.InitFinallyPath(ToTarget(Rect(-100, -100, 0, 100)));
        w.Root.GetComponent<Polygon>()!.ShowPolygon(false);
        // Depth order: the far piece comes before the one that would join it, so it starts the
        // silhouette and the near half is left out.
        w.AddPiece(w.Root.transform, "child_left", Rect(-100, -100, 0, 100), 1, visible: true);
        w.AddPiece(w.Root.transform, "child_right", Rect(50, -10, 60, 10), 0, visible: true);
        w.Clip.UpdateFoldState(false);

        Assert.Equal(4, w.Clip.updatePolyArray.Length);
        Assert.All(w.Clip.updatePolyArray, p => Assert.InRange(p.X, 50, 60));
        // The pieces were added with depth 1 first, so this order comes from the sort and not from
        // the walk through the tree.
        Assert.Equal(new[] { 0, 1 }, w.Clip.clipDatas.Select(c => c.depth));
        Assert.Equal(0f, w.Clip.percent);
    }

    [Fact]
    public void Only_shown_pieces_count_and_children_are_found_by_name()
    {
        var w = new World();
        w.Clip.InitFinallyPath(ToTarget(Square(100)));
        w.Root.GetComponent<Polygon>()!.ShowPolygon(false);
        var left = w.AddPiece(w.Root.transform, "child_left", Rect(-100, -100, 0, 100), 0, visible: true);
        w.AddPiece(w.Root.transform, "child_right", Rect(0, -100, 100, 100), 1, visible: true);
        // The stray piece is visible but its name is not one the walk follows, and the next piece
        // has the right name but is hidden. Counting either would add a third entry.
        w.AddPiece(left.transform, "stray", Rect(-500, -500, -400, -400), 2, visible: true);
        w.AddPiece(left.transform, "child_left", Rect(-90, -90, -80, -80), 3, visible: false);

        w.Clip.UpdateFoldState(false);
        Assert.Equal(2, w.Clip.clipDatas.Count);
        Assert.Equal(1f, w.Clip.percent, 5);
    }

    [Fact]
    public void A_union_that_would_close_a_hole_keeps_the_running_path()
    {
        // The ring is a C shape whose notch, x 0 to 20 and y 10 to 20, opens to the left. The plug
        // covers the mouth and leaves a hole from x 5 to 20, so the union has two paths, an outer
        // one and a hole, and the first argument comes back as the same instance.
        var ring = ClipManager.VectorsToPath(new[]
        {
            new Vector2(0, 0), new Vector2(30, 0), new Vector2(30, 30), new Vector2(0, 30), new Vector2(0, 20),
            new Vector2(20, 20), new Vector2(20, 10), new Vector2(0, 10),
        });
        var plug = ClipManager.VectorsToPath(Rect(-5, 5, 5, 25));
        Assert.Same(ring, ClipManager.GetUnionPath(ring, plug));

        var joined = ClipManager.GetUnionPath(ClipManager.VectorsToPath(Rect(0, 0, 10, 10)), ClipManager.VectorsToPath(Rect(5, 0, 15, 10)));
        // Two squares of 100 overlap in a strip of 5 by 10, so the union covers 150 world units,
        // times 100 by 100 for the integer scale.
        Assert.Equal(150L * 100 * 100, (long)Clipper.Area(joined));
    }

    [Fact]
    public void The_target_line_has_five_positions_per_edge_and_the_chain_is_closed()
    {
        var w = new World();
        var target = ToTarget(Rect(-50, -50, 50, 50));
        w.Clip.CreateDisplayMeshLine(target, false);
        var line = w.Line.lineRenderer!;
        // Each of the four edges gives its start corner and four inner points at fifths of its
        // length. Position 19 is therefore four fifths along the edge from the last corner back to
        // the first.
        Assert.Equal(20, line.positionCount);
        Assert.Equal(target[0], line.GetPosition(0));
        Assert.Equal(target[0] + (target[1] - target[0]) / 5, line.GetPosition(1));
        Assert.Equal(target[3] + 4 * (target[0] - target[3]) / 5, line.GetPosition(19));

        var path = new Path64 { new(12345, -678), new(0, 0), new(100, 0), new(100, 100), new(50, 150), new(0, 100) };
        w.Clip.SetEdgeCollider(path, w.Collider);
        Assert.Equal(6, w.Clip.updatePolyArray.Length);
        // The collider repeats the first corner at the end to close the chain, so it has one point
        // more than the silhouette array.
        Assert.Equal(7, w.Collider.pointCount);
        Assert.Equal(w.Collider.points[0], w.Collider.points[6]);
        Assert.Equal(123.45f, w.Clip.updatePolyArray[0].X, 4);
        Assert.Equal(-6.78f, w.Clip.updatePolyArray[0].Y, 4);
    }

    [Fact]
    public void Without_a_target_the_ratio_is_0_rather_than_undefined()
    {
        var w = new World();
        // InitFinallyPath is not called here, so the undo has to measure with no target set.
        w.Clip.UpdateFoldState_Revert();
        Assert.Equal(0f, w.Clip.percent);
        Assert.False(float.IsNaN(w.Clip.percent));
    }
}
