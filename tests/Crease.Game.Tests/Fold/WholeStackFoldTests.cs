/*
 * Tests folds that go through the whole stack. Add puts a new level under the pieces shown, Change
 * replaces the line of the last level, and RemoveLastRightNodes takes that level back while
 * keeping its nodes for reuse. A piece crossed by the line is cut into a staying left child and a
 * turned right child that share a new crease number; a piece beside the line passes its polygon on
 * to one child. The tests check the slots that give the layer order, the total area of 40000, and
 * which views are shown.
 */
using System.Numerics;
using Crease.Engine;

namespace Crease.Game.Tests.Fold;

public class WholeStackFoldTests
{
    public WholeStackFoldTests() => FoldScene.ResetAll();

    /// <summary>The drag from (50, 0) to (−50, 0): the right half is turned onto the left.</summary>
    static readonly Line Half = Line.Drag(new Vector2(50, 0), new Vector2(-50, 0));

    /// <summary>
    /// Checks the exact extent in x and not just a limit: no point lies outside, and at least one
    /// point reaches each end.
    /// </summary>
    static void AssertXWithin(Vector2[] points, float min, float max)
    {
        Assert.All(points, p => Assert.InRange(p.X, min - 1e-3f, max + 1e-3f));
        Assert.Contains(points, p => MathF.Abs(p.X - min) < 1e-3f);
        Assert.Contains(points, p => MathF.Abs(p.X - max) < 1e-3f);
    }

    [Fact]
    public void Start_builds_the_sheet_in_a_view_named_root()
    {
        var s = new FoldScene();
        Assert.Equal(0, s.Calc.m_cur_depth);
        Assert.Equal(0, s.Root.Depth);
        var view = s.Paper.transform.Find("root");
        Assert.NotNull(view);
        Assert.Same(view, s.Root.Data!.trans);
        var piece = Assert.Single(s.Pieces());
        Assert.Equal(0, piece.depth);
        Assert.Equal(40000, FoldScene.Area(piece.points), 1);
    }

    [Fact]
    public void The_drag_line_is_the_bisector_with_the_pointer_side_staying()
    {
        // Worked through Line.Drag: the midpoint of (50, 0) and (−50, 0) is (0, 0), the direction
        // d is (−1, 0), and Toe is the midpoint − (d.Y, −d.X) = (0, −1). Dir is d itself, so the
        // side the pointer moves to is the one that stays.
        Assert.Equal(new Vector2(0, 0), Half.Head);
        Assert.Equal(0, Half.Toe.X, 5);
        Assert.Equal(-1, Half.Toe.Y, 5);
        Assert.Equal(new Vector2(-1, 0), Half.Dir);
    }

    [Theory]
    [InlineData(true, 0, 1)]
    [InlineData(false, 1, 0)]
    public void Folding_the_sheet_in_half(bool forward, int leftSlot, int rightSlot)
    {
        var s = new FoldScene();
        s.Add(Half with { Forward = forward });

        Assert.Equal(1, s.Calc.m_cur_depth);
        // A piece that has been folded is hidden, because its children now show the same paper.
        Assert.False(FoldScene.IsShown(s.Root.Data!));
        var left = s.Root.GetLeftChild();
        var right = s.Root.GetRightChild();
        Assert.Equal("child_left", left.trans.gameObject.name);
        Assert.Equal("child_right", right.trans.gameObject.name);
        Assert.Same(s.Root.Data!.trans, left.trans.parent);
        Assert.Same(s.Root.Data!.trans, right.trans.parent);

        // Polygons keep the coordinates of the flat sheet, so the right half still spans 0 … 100.
        // Only its view's transform turns it, which is why its world points span −100 … 0.
        AssertXWithin(left.polygon!.m_points!.Select(p => p.position).ToArray(), -100, 0);
        AssertXWithin(right.polygon!.m_points!.Select(p => p.position).ToArray(), 0, 100);
        AssertXWithin(FoldScene.World(right), -100, 0);
        Assert.Equal(leftSlot, left.fold_order);
        Assert.Equal(rightSlot, right.fold_order);
        Assert.Equal(forward, left.fold_forward);
        Assert.Equal(forward, right.fold_forward);

        Assert.Equal(1, s.Calc.model.book.lastId);
        Assert.Equal(1, left.fold_edgeid);
        Assert.Equal(1, right.fold_edgeid);
        Assert.Equal(2, s.Pieces().Count);
        // Pieces come in tree order, left before right, and not in slot order: a backward fold
        // gives 1, 0.
        Assert.Equal(new[] { leftSlot, rightSlot }, s.Pieces().Select(p => p.depth));
        // The turned half shows its back: its view is turned about the y axis.
        Assert.Equal(-1, Vector3.Transform(Vector3.UnitZ, right.trans.rotation).Z, 4);
    }

    [Theory]
    [InlineData(-1f, true)] // the whole sheet lies on the side that stays
    [InlineData(1f, false)] // the whole sheet lies on the turned side
    public void A_line_beside_the_sheet_moves_it_whole_without_a_cut(float staySign, bool stays)
    {
        var s = new FoldScene();
        var sheet = s.Root.Data!.polygon;
        s.Add(Line.Vertical(150, staySign));

        // No cut is made, so no crease number is handed out, and the one child takes over the same
        // polygon object with crease 0.
        Assert.Equal(0, s.Calc.model.book.lastId);
        Assert.Equal(stays, s.Root.HasLeftChild());
        Assert.Equal(!stays, s.Root.HasRightChild());
        var child = stays ? s.Root.GetLeftChild() : s.Root.GetRightChild();
        Assert.Same(sheet, child.polygon);
        Assert.Equal(0, child.fold_edgeid);
        Assert.Equal(stays ? 0 : 1, child.fold_order);
        var piece = Assert.Single(s.Pieces());
        // Mirrored across x = 150 when it turns.
        AssertXWithin(piece.points, stays ? -100 : 200, stays ? 100 : 400);
    }

    /// <summary>
    /// The rows fit these rules for fold n and parent slot p. Forward, the left part keeps p and
    /// the right gets 2^n − 1 − p, so the turned parts lie on top in reverse. Backward, the left
    /// gets p + 2^(n − 1) and the right 2^(n − 1) − 1 − p, so the turned parts go underneath. For n
    /// = 2, p = 1 that is 1 and 2 forward, 3 and 0 backward.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true, 0, 1)]
    [InlineData(1, 0, false, 1, 0)]
    [InlineData(2, 0, true, 0, 3)]
    [InlineData(2, 1, true, 1, 2)]
    [InlineData(2, 0, false, 2, 1)]
    [InlineData(2, 1, false, 3, 0)]
    [InlineData(3, 5, true, 5, 2)]
    [InlineData(3, 5, false, 9, -2)] // a slot from outside the stack still follows the rule
    public void Layer_slots(int fold, int parentSlot, bool forward, int left, int right)
    {
        var s = new FoldScene();
        Assert.Equal(left, s.Calc.GetLeftDepth(fold, parentSlot, forward));
        Assert.Equal(right, s.Calc.GetRightDepth(fold, parentSlot, forward));
    }

    [Fact]
    public void A_second_fold_across_both_halves_puts_the_turned_parts_on_top_in_reverse()
    {
        var s = new FoldScene();
        s.Add(Half);
        s.Add(Line.Horizontal(0, -1));

        Assert.Equal(2, s.Calc.m_cur_depth);
        // The halves had slots 0 and 1. Their staying parts keep these, and the turned parts get 3
        // − 0 = 3 and 3 − 1 = 2, as the upper layers of a real stack change order when turned
        // over.
        Assert.Equal(0, s.At("LL").Data!.fold_order);
        Assert.Equal(1, s.At("RL").Data!.fold_order);
        Assert.Equal(3, s.At("LR").Data!.fold_order);
        Assert.Equal(2, s.At("RR").Data!.fold_order);
        // Each cut hands out one identifier, shared by the two halves it made.
        Assert.Equal(s.At("LL").Data!.fold_edgeid, s.At("LR").Data!.fold_edgeid);
        Assert.Equal(s.At("RL").Data!.fold_edgeid, s.At("RR").Data!.fold_edgeid);
        Assert.NotEqual(s.At("LL").Data!.fold_edgeid, s.At("RL").Data!.fold_edgeid);
        Assert.Equal(3, s.Calc.model.book.lastId);
        // The search returns the piece that was cut, not the children that carry the number:
        // crease 1 leads to the root, and the crease on RR leads to R. An unknown number gives
        // null.
        Assert.Same(s.Root, s.Calc.FindNodeByEdgeId(1));
        Assert.Same(s.At("R"), s.Calc.FindNodeByEdgeId(s.At("RR").Data!.fold_edgeid));
        Assert.Null(s.Calc.FindNodeByEdgeId(99));

        var pieces = s.Pieces();
        Assert.Equal(4, pieces.Count);
        Assert.All(pieces, p =>
        {
            Assert.All(p.points, q => Assert.InRange(q.X, -100.001f, 0.001f));
            Assert.All(p.points, q => Assert.InRange(q.Y, -100.001f, 0.001f));
        });
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_folds_keep_the_paper_whole_and_the_slots_distinct(int seed)
    {
        var s = new FoldScene();
        var rng = new Random(seed);
        for (var k = 1; k <= 6; k++)
        {
            // Lines through a point of the table near the paper, in any direction.
            var from = new Vector2(rng.Next(-60, 60), rng.Next(-60, 60));
            // The random offsets are whole numbers and can both be 0. The added fraction keeps the
            // drag from having no length, which would leave it without a direction.
            var to = from + new Vector2(rng.Next(-80, 80), rng.Next(-80, 80)) + new Vector2(0.5f, 0.25f);
            s.Add(Line.Drag(from, to, rng.Next(2) == 0));

            var pieces = s.Pieces();
            var slots = pieces.Select(p => p.depth).ToList();
            // Two pieces in one slot would lie in the same layer. After k folds there are at most
            // 2^k pieces, so the slots run from 0 to 2^k − 1, for example 0 … 63 after the sixth.
            Assert.Equal(slots.Count, slots.Distinct().Count());
            Assert.All(slots, o => Assert.InRange(o, 0, (1 << k) - 1));
            Assert.InRange(pieces.Sum(p => FoldScene.Area(p.points)), 39990f, 40010f);
            // What is shown is exactly the last level.
            var level = new List<OrigamiOperationNode>();
            s.Root.TraverseOneDepthWithCheck(k, n =>
            {
                level.Add(n.Data!);
                return true;
            });
            Assert.Equal(level.Count, pieces.Count);
            Assert.All(level, n => Assert.True(FoldScene.IsShown(n)));
        }
    }

    [Fact]
    public void Dragging_a_line_off_a_piece_drops_a_child_and_dragging_back_takes_its_view_over()
    {
        var s = new FoldScene();
        s.Add(Line.Vertical(50, -1)); // the strip x > 50 is turned onto 0 … 50
        s.Add(Line.Vertical(25, -1)); // crosses both pieces
        var strip = s.At("R");
        // The view object is remembered here so that it can be found hidden after the child is
        // dropped and recognised when the child returns.
        var leftView = strip.GetLeftChild().trans.gameObject;
        var objects = FoldScene.CountObjects(strip.Data!.trans);
        Assert.True(strip.HasLeftChild() && strip.HasRightChild());

        // The larger piece, x −100 … 50, is still cut by the line x = −50, while the strip only
        // turns: 2 + 1 = 3 pieces.
        s.Change(Line.Vertical(-50, -1)); // the strip (world 0 … 50) now lies wholly on the turned side
        Assert.False(strip.HasLeftChild());
        Assert.True(strip.HasRightChild());
        Assert.False(leftView.GetComponent<PolygonJitter>()!.m_bShow);
        Assert.Equal(3, s.Pieces().Count);
        Assert.InRange(s.Pieces().Sum(p => FoldScene.Area(p.points)), 39990f, 40010f);

        s.Change(Line.Vertical(25, -1));
        Assert.True(strip.HasLeftChild());
        Assert.Same(leftView, strip.GetLeftChild().trans.gameObject);
        Assert.True(FoldScene.IsShown(strip.GetLeftChild()));
        Assert.Equal(4, s.Pieces().Count);
        // View objects are taken over, never added.
        Assert.Equal(objects, FoldScene.CountObjects(strip.Data!.trans));
        Assert.Equal(2, s.Calc.m_cur_depth);
    }

    [Fact]
    public void Undo_shows_the_pieces_again_and_the_next_fold_reuses_the_hidden_children()
    {
        var s = new FoldScene();
        s.Add(Half);
        s.Add(Line.Horizontal(0, -1));
        // The nodes themselves are kept for comparison, since the fold after the undo must fill
        // these again and not build new ones.
        var children = new[] { "LL", "LR", "RL", "RR" }.Select(s.At).ToArray();

        s.Calc.RemoveLastRightNodes();
        Assert.Equal(1, s.Calc.m_cur_depth);
        Assert.True(FoldScene.IsShown(s.At("L").Data!));
        Assert.True(FoldScene.IsShown(s.At("R").Data!));
        Assert.All(children, c => Assert.False(FoldScene.IsShown(c.Data!)));
        Assert.Equal(2, s.Pieces().Count);

        s.Add(Line.Horizontal(0, -1));
        Assert.Equal(2, s.Calc.m_cur_depth);
        Assert.Equal(children, new[] { "LL", "LR", "RL", "RR" }.Select(s.At).ToArray());
        Assert.All(children, c => Assert.True(FoldScene.IsShown(c.Data!)));
        Assert.Equal(4, s.Pieces().Count);
    }

    [Fact]
    public void Changing_or_undoing_at_level_zero_does_nothing()
    {
        var s = new FoldScene();
        // The call returns true even though there is no fold to change, so the return value does
        // not show that something was folded.
        Assert.True(s.Calc.ChangeLastOperation(Half.Head, Half.Toe, Half.Dir, true));
        s.Calc.RemoveLastRightNodes();
        Assert.Equal(0, s.Calc.m_cur_depth);
        Assert.False(s.Root.HasLeftChild() || s.Root.HasRightChild());
        Assert.True(FoldScene.IsShown(s.Root.Data!));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_forced_operator_decides_the_side_whatever_its_line(int side)
    {
        var s = new FoldScene();
        var op = OrigamiOperator.getForceOp(side, true);
        // This is the line x = 0, the same one that Half lies on. It would cut the sheet, so only
        // the forced side can explain a result of 1 or −1; the ordinary operator below gives 0, a
        // cut.
        op.head_pos = new Vector2(0, -500);
        op.toe_pos = new Vector2(0, 500);
        Assert.Equal(side, s.Calc.CheckFoldSide(s.Root, op));
        Assert.Equal(0, s.Calc.CheckFoldSide(s.Root, MakeOp(Half)));
    }

    static OrigamiOperator MakeOp(Line l)
    {
        var op = new OrigamiOperator { head_pos = l.Head, toe_pos = l.Toe };
        op.touch_dir = l.Dir;
        op.is_forward = l.Forward;
        return op;
    }

    [Fact]
    public void A_line_of_no_length_keeps_every_piece_whole_where_it_lies()
    {
        var s = new FoldScene();
        s.Add(Half);
        var degenerate = new Line(new Vector2(10, 10), new Vector2(10, 10), new Vector2(1, 0));

        // Head and Toe are the same point, so there is no direction to cut along. Change replaces
        // the fold in half, and the sheet comes back as one whole piece, held by a child while the
        // root stays hidden.
        s.Change(degenerate);
        var pieces = s.Pieces();
        Assert.Single(pieces);
        Assert.Equal(40000f, FoldScene.Area(pieces[0].points), 1f);
        Assert.False(FoldScene.IsShown(s.Root.Data!));

        FoldScene.ResetAll();
        s = new FoldScene();
        s.Add(degenerate);
        // The fold still counts as a level although nothing was cut, which is what lets the
        // following Change find a last fold to replace.
        Assert.Equal(1, s.Calc.m_cur_depth);
        Assert.Equal(40000f, FoldScene.Area(Assert.Single(s.Pieces()).points), 1f);
        s.Change(Half); // a later line on the same fold divides the paper as usual
        Assert.Equal(2, s.Pieces().Count);
        Assert.Equal(40000f, s.Pieces().Sum(p => FoldScene.Area(p.points)), 1f);
    }

    [Fact]
    public void Without_a_view_template_the_tree_still_folds_and_says_why_nothing_shows()
    {
        FoldScene.ResetAll();
        // Created before the component, so that an error logged while the component starts up is
        // caught as well.
        using var log = new LogCapture();
        var paper = new SceneObject("paper");
        var calc = paper.AddComponent<OrigamiOperationCalculator>();
        // The full name is needed because inside the Crease namespaces the word Engine alone means
        // the namespace Crease.Engine, not the class in it.
        Crease.Engine.Engine.Frame(FoldScene.Step);
        calc.AddOperation(Half.Head, Half.Toe, Half.Dir, true);
        Assert.Equal(1, calc.m_cur_depth);
        // The tree is divided without views, and the reason nothing shows is logged exactly once.
        Assert.True(calc.m_operatorTree!.HasLeftChild() && calc.m_operatorTree.HasRightChild());
        Assert.Single(log.Errors, e => e.Contains("no view template"));
    }
}
