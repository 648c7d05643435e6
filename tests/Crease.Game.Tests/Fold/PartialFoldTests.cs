/*
 * Tests folds that take only part of a stack. They start from a sheet folded in half, where the
 * staying half L (slot 0) lies under the turned half R (slot 1), both over world x −100 … 0.
 * Top-flap folds go through AddOperationOnlyTop, ChangeLastOperationAndCheckFoldTop and
 * ConfirmAddOperation; inner folds through AddOperationInLeastChange, ChangeOperationInLeaseChange
 * and ClearLastOperationInLeaseChange. In both, the press picks the touched piece and the creases
 * crossed by the line decide how far up the tree the fold must start.
 */
using System.Numerics;
using Crease.Engine;

namespace Crease.Game.Tests.Fold;

public class PartialFoldTests
{
    /// <summary>
    /// xUnit makes a new instance for each test and each data row, so the reset runs before every
    /// one of them.
    /// </summary>
    public PartialFoldTests() => FoldScene.ResetAll();

    static readonly Line Half = Line.Drag(new Vector2(50, 0), new Vector2(-50, 0));

    /// <summary>Folds the upper-left corner of the turned half (world x −100 … 0): crosses no crease.</summary>
    static readonly Line Corner = new(new Vector2(-100, 50), new Vector2(-50, 100), Vector2.Normalize(new Vector2(1, -1)));

    /// <summary>
    /// Lies on the turned side of Corner: that line is y = x + 150, and here y − x = 180.
    /// </summary>
    static readonly Vector2 CornerPress = new(-90, 90);

    /// <summary>Turns the upper half down: crosses the first fold's crease at x = 0.</summary>
    static readonly Line Across = Line.Horizontal(50, -1);

    static FoldScene HalfFolded()
    {
        var s = new FoldScene();
        s.Add(Half);
        return s;
    }

    static void Top(FoldScene s, Vector2 press, Line l) =>
        s.Calc.AddOperationOnlyTop(press, l.Head, l.Toe, l.Dir, l.Forward);

    /// <summary>
    /// Takes no press point: the change works from the piece that the preceding Top call touched,
    /// so it has an effect only after a Top that hit paper.
    /// </summary>
    static void TopChange(FoldScene s, Line l) =>
        s.Calc.ChangeLastOperationAndCheckFoldTop(l.Head, l.Toe, l.Dir, l.Forward);

    /// <summary>What a whole-stack fold with the same line makes, in a fresh scene.</summary>
    static List<(int depth, Vector2[] points)> WholeStackResult(Line l)
    {
        // The reset comes first, so callers must have read the pieces of their own scene before
        // they call this.
        FoldScene.ResetAll();
        var s = HalfFolded();
        s.Add(l);
        return s.Pieces();
    }

    [Fact]
    public void A_top_fold_inside_the_turned_half_folds_only_that_half()
    {
        var s = HalfFolded();
        Top(s, CornerPress, Corner);

        // Corner runs from (−100, 50) to (−50, 100) and does not reach the crease at x = 0, so the
        // fold can start at R itself.
        Assert.Same(s.At("R"), s.Calc.m_addingOperationRoot);
        Assert.Same(s.At("R"), s.Calc.m_originTouchNode);
        Assert.Equal(2, s.Calc.m_cur_depth);
        // The half that is not folded still goes down a level: it gets a left child with the same
        // polygon and slot, so that the pieces shown are all at depth 2. The folded half's parts
        // take slots 1 and 2, directly above it.
        var staying = s.At("L");
        Assert.False(staying.HasRightChild());
        Assert.Same(staying.Data!.polygon, staying.GetLeftChild().polygon);
        Assert.Equal(0, staying.GetLeftChild().fold_order);
        Assert.Equal(1, s.At("RL").Data!.fold_order);
        Assert.Equal(2, s.At("RR").Data!.fold_order);
        Assert.Equal(3, s.Pieces().Count);

        s.Calc.ConfirmAddOperation();
        Assert.Null(s.Calc.m_addingOperationRoot);
        Assert.Null(s.Calc.m_originTouchNode);
    }

    [Fact]
    public void A_top_fold_across_a_crease_folds_both_halves_like_a_whole_stack_fold()
    {
        var s = HalfFolded();
        // The line y = 50 meets the crease at (0, 50). Folding R alone would tear the paper there,
        // so the fold starts at the root and takes both halves.
        Top(s, new Vector2(-50, 80), Across);
        Assert.Same(s.Root, s.Calc.m_addingOperationRoot);
        Assert.Equal(2, s.Calc.m_cur_depth);
        var pieces = s.Pieces();

        FoldScene.AssertSamePieces(WholeStackResult(Across), pieces);
    }

    [Fact]
    public void Dragging_a_top_fold_across_the_crease_refolds_it_from_the_root()
    {
        var s = HalfFolded();
        Top(s, CornerPress, Corner);
        // Moved down by 5 the line is y = x + 145, which still ends at x = −45, short of the
        // crease; the root of the fold must not change yet.
        TopChange(s, Corner with { Head = Corner.Head + new Vector2(0, -5), Toe = Corner.Toe + new Vector2(0, -5) });
        Assert.Same(s.At("R"), s.Calc.m_addingOperationRoot);
        Assert.Equal(2, s.Calc.m_cur_depth);

        // The new line crosses the crease, so the fold on R has to be replaced by one from the
        // root. The depth stays 2 because this is still the same fold.
        TopChange(s, Across);
        Assert.Same(s.Root, s.Calc.m_addingOperationRoot);
        Assert.Equal(2, s.Calc.m_cur_depth);
        var pieces = s.Pieces();

        FoldScene.AssertSamePieces(WholeStackResult(Across), pieces);
    }

    /// <summary>
    /// The direction chooses the side looked from: forward finds R, which lies on top, and backward
    /// finds L. A point on an outline belongs to no piece, so edges and creases give null.
    /// </summary>
    [Theory]
    [InlineData(-50, 0, true, "R")]
    [InlineData(-50, 0, false, "L")]
    [InlineData(-100, 0, true, null)] // on the edge of both
    [InlineData(0, 30, true, null)] // on the crease
    [InlineData(50, 0, true, null)] // where the turned half was
    public void The_touched_piece_is_the_topmost_holding_the_point(float x, float y, bool forward, string? expected)
    {
        var s = HalfFolded();
        var hit = s.Calc.GetTouchingNode(new Vector2(x, y), forward);
        if (expected == null) Assert.Null(hit);
        else Assert.Same(s.At(expected), hit);
    }

    [Fact]
    public void A_press_beside_the_paper_folds_nothing_in_either_mode()
    {
        var s = HalfFolded();
        // The turned half has left x = 60 empty. The first call reports the miss with false, and
        // the later change calls must then do nothing, although their line does cross the paper.
        var off = new Vector2(60, 0);
        Assert.False(s.Calc.AddOperationInLeastChange(off, Corner.Head, Corner.Toe, Corner.Dir, true));
        Assert.Null(s.Calc.m_revertingOperationNode);
        s.Calc.ChangeOperationInLeaseChange(Across.Head, Across.Toe, Across.Dir, true);

        Top(s, off, Corner);
        TopChange(s, Across);

        Assert.Equal(1, s.Calc.m_cur_depth);
        Assert.False(s.At("L").HasLeftChild() || s.At("L").HasRightChild());
        Assert.False(s.At("R").HasLeftChild() || s.At("R").HasRightChild());
        Assert.Equal(2, s.Pieces().Count);
    }

    [Fact]
    public void The_flap_root_is_the_piece_itself_when_the_line_crosses_none_of_its_creases()
    {
        var s = HalfFolded();
        Assert.Same(s.At("R"), s.Calc.FindNeedChangeTallestParent(s.At("R"), Corner.Head, Corner.Toe, true));
        // The line x = 500 misses the paper altogether, which gives the same answer as a line that
        // crosses the piece but none of its creases.
        Assert.Same(s.At("R"), s.Calc.FindNeedChangeTallestParent(s.At("R"), new Vector2(500, 0), new Vector2(500, 1), true));
        Assert.Same(s.Root, s.Calc.FindNeedChangeTallestParent(s.At("R"), Across.Head, Across.Toe, true));
    }

    [Fact]
    public void The_crease_search_reports_each_crossed_crease_once_and_skips_checked_nodes()
    {
        var s = HalfFolded();
        s.Add(Line.Horizontal(0, -1));
        // The line x = −50 crosses the second fold's creases (y = 0) on all four pieces.
        var l = Line.Vertical(-50, 1);
        // The first fold's crease at x = 0 is parallel to the line and is not reported. The two
        // parts of a cut share one identifier, so four crossed pieces give two entries; both lists
        // are sorted because their order is not part of the rule.
        var ids = s.Calc.SearchAllNeedChangeEdgeIdsInChild(s.Root, l.Head, l.Toe, new List<JBinaryTree<OrigamiOperationNode>>());
        var creases = new[] { s.At("LL").Data!.fold_edgeid, s.At("RL").Data!.fold_edgeid };
        Assert.Equal(creases.Order(), ids.Order());

        // With L listed as already checked, its subtree is passed over and only the crease below R
        // is left.
        var skipped = s.Calc.SearchAllNeedChangeEdgeIdsInChild(s.Root, l.Head, l.Toe, new List<JBinaryTree<OrigamiOperationNode>> { s.At("L") });
        Assert.Equal(new[] { creases[1] }, skipped);
    }

    [Fact]
    public void An_inner_fold_crossing_no_crease_folds_the_piece_and_keeps_the_others_a_level_down()
    {
        var s = HalfFolded();
        Assert.True(s.Calc.AddOperationInLeastChange(CornerPress, Corner.Head, Corner.Toe, Corner.Dir, true));

        // The piece's first fold is a new one: every piece is at the new fold level, as after a top-flap fold.
        var flap = s.At("R");
        Assert.Same(flap, s.Calc.m_revertingOperationNode);
        Assert.Equal(2, s.Calc.m_cur_depth);
        Assert.False(FoldScene.IsShown(flap.Data!));
        Assert.True(FoldScene.IsShown(flap.GetLeftChild()));
        Assert.True(FoldScene.IsShown(flap.GetRightChild()));
        Assert.Same(s.At("L").Data!.polygon, s.At("L").GetLeftChild().polygon);
        Assert.Equal(3, s.Pieces().Count);

        // Later frames replace the line; the level stays.
        var moved = Corner with { Head = Corner.Head + new Vector2(0, -10), Toe = Corner.Toe + new Vector2(0, -10) };
        // The changed line is y = x + 140, which still crosses no crease. It replaces the fold of
        // the flap, so the number of pieces and the total area stay as they were.
        s.Calc.ChangeOperationInLeaseChange(moved.Head, moved.Toe, moved.Dir, true);
        Assert.Equal(2, s.Calc.m_cur_depth);
        Assert.Equal(3, s.Pieces().Count);
        Assert.InRange(s.Pieces().Sum(p => FoldScene.Area(p.points)), 39990f, 40010f);

        s.Calc.ClearLastOperationInLeaseChange();
        Assert.Null(s.Calc.m_revertingOperationNode);
    }

    [Fact]
    public void The_next_fold_of_the_stack_folds_a_piece_an_inner_fold_folded_alone()
    {
        var s = HalfFolded();
        s.Calc.AddOperationInLeastChange(CornerPress, Corner.Head, Corner.Toe, Corner.Dir, true);
        s.Calc.ClearLastOperationInLeaseChange();
        // Read before the next fold changes the scene, for the comparison with a top-flap fold at
        // the end.
        var inner = s.Pieces();

        // A fold along y = −60 that misses the folded corner: it must stay folded, not be cut flat again.
        s.Add(Line.Horizontal(-60, 1));

        // The unfolded half and the rest of the flap are each cut in two at y = −60. The folded
        // corner lies in y 50 … 100, wholly on the staying side, and stays one piece: 2 + 2 + 1 =
        // 5.
        Assert.Equal(5, s.Pieces().Count);
        Assert.InRange(s.Pieces().Sum(p => FoldScene.Area(p.points)), 39990f, 40010f);
        FoldScene.ResetAll();
        var top = HalfFolded();
        Top(top, CornerPress, Corner);
        top.Calc.ConfirmAddOperation();
        Assert.Equal(inner.Select(p => p.points), top.Pieces().Select(p => p.points));
    }

    [Fact]
    public void Undo_after_an_inner_fold_takes_back_that_fold_alone()
    {
        var s = HalfFolded();
        var before = s.Pieces();
        s.Calc.AddOperationInLeastChange(CornerPress, Corner.Head, Corner.Toe, Corner.Dir, true);
        s.Calc.ClearLastOperationInLeaseChange();
        Assert.Equal(3, s.Pieces().Count);

        // Undo drops the whole last level, including the uncut copy of L that the inner fold put
        // there, and both halves show again as before.
        s.Calc.RemoveLastRightNodes();

        Assert.Equal(1, s.Calc.m_cur_depth);
        Assert.Equal(before.Select(p => p.points), s.Pieces().Select(p => p.points));
        Assert.True(s.At("R").HasLeftChild()); // kept, hidden, for a later fold
    }
}
