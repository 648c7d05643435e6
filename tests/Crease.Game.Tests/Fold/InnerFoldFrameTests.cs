using System.Numerics;
using Crease.Engine;

namespace Crease.Game.Tests.Fold;

using Node = JBinaryTree<OrigamiOperationNode>;

/// <summary>
/// Folds applied again below a flap must land where they were made on the paper, also at and below
/// pieces that are turned over.
/// </summary>
public class InnerFoldFrameTests
{
    public InnerFoldFrameTests() => FoldScene.ResetAll();

    static readonly Line Fold1 = Line.Drag(new Vector2(50, 0), new Vector2(-50, 0)); // x = 0, right half turned
    static readonly Line Fold2 = Line.Horizontal(0, -1, forward: false); // seen from the back, upper half down
    static readonly Line Fold3 = Line.Vertical(-50, 1); // left half of the stack turned to the right

    /// <summary>The line y = x + 30 across the upper-left corner of the stack, pressed on that corner.</summary>
    static readonly Vector2 Press = new(-45, -5);
    static readonly Line Inner = Line.Drag(Press, new Vector2(-35, -15), forward: false);

    /// <summary>Three folds; the stack lies in x −50 … 0, y −100 … 0.</summary>
    static FoldScene ThreeFolds()
    {
        var s = new FoldScene();
        s.Add(Fold1);
        s.Add(Fold2);
        s.Add(Fold3);
        return s;
    }

    static OrigamiOperator Op(Line l)
    {
        var op = new OrigamiOperator { head_pos = l.Head, toe_pos = l.Toe };
        op.touch_dir = l.Dir;
        op.is_forward = l.Forward;
        return op;
    }

    static void Inside(FoldScene s, Line l) => s.Calc.ChangeOperationInLeaseChange(l.Head, l.Toe, l.Dir, l.Forward);

    /// <summary>
    /// The same paper folded node by node in world coordinates, by hand: the turned half gets the new line,
    /// and the third fold of its turned part, made on the paper at x = 50 in the half's coordinates, now lies
    /// where the new line mirrors x = −50: on y = −20, with the upper side staying.
    /// </summary>
    static List<(int depth, Vector2[] points)> ByDirectFolds()
    {
        FoldScene.ResetAll();
        var s = new FoldScene();
        s.Add(Fold1);
        s.Calc.SetOperatorForNode(s.At("L"), Op(Fold2));
        s.Calc.SetOperatorForNode(s.At("R"), Op(Inner));
        foreach (var path in new[] { "LL", "LR", "RL" }) s.Calc.SetOperatorForNode(s.At(path), Op(Fold3));
        s.Calc.SetOperatorForNode(s.At("RR"), Op(Line.Horizontal(-20, 1)));
        s.Calc.m_cur_depth = 3;
        return s.Pieces();
    }

    [Fact]
    public void An_inner_fold_below_a_turned_flap_matches_the_same_folds_made_directly()
    {
        var s = ThreeFolds();
        Assert.True(s.Calc.AddOperationInLeastChange(Press, Inner.Head, Inner.Toe, Inner.Dir, Inner.Forward));
        // The touched piece lies under the turned half; the line crosses that half's crease.
        Assert.Same(s.At("R"), s.Calc.m_revertingOperationNode);
        Assert.Equal(3, s.Calc.m_cur_depth);
        var first = s.Pieces();

        // A later frame elsewhere and back again: nothing drifts and nothing piles up.
        Inside(s, Inner with { Head = Inner.Head + new Vector2(3, 0), Toe = Inner.Toe + new Vector2(3, 0) });
        Inside(s, Inner);
        var again = s.Pieces();
        s.Calc.ClearLastOperationInLeaseChange();

        var expected = ByDirectFolds();
        Assert.Equal(8, expected.Count);
        FoldScene.AssertSamePieces(expected, first);
        FoldScene.AssertSamePieces(expected, again);
        Assert.InRange(first.Sum(p => FoldScene.Area(p.points)), 39990f, 40010f);
    }

    [Theory]
    [InlineData("")]
    [InlineData("L")]
    [InlineData("R")]
    [InlineData("RR")]
    [InlineData("RL")]
    public void Applying_the_stored_folds_again_leaves_the_paper_as_it_was(string path)
    {
        var s = ThreeFolds();
        var before = s.Pieces();
        var node = s.At(path);

        s.Calc.ResetNodeOperationAndChild(node, node.Data!.fold_op!);

        FoldScene.AssertSamePieces(before, s.Pieces(), 1e-3f);
        Assert.Equal(3, s.Calc.m_cur_depth);
    }

    [Theory]
    [InlineData("L", 1)]
    [InlineData("L", -1)]
    [InlineData("R", 1)]
    [InlineData("R", -1)]
    public void A_piece_last_folded_by_a_forced_operator_keeps_that_fold(string forced, int side)
    {
        var s = new FoldScene();
        s.Add(Fold1);
        var other = forced == "L" ? "R" : "L";
        s.Calc.SetOperatorForNode(s.At(forced), OrigamiOperator.getForceOp(side, true));
        s.Calc.SetOperatorForNode(s.At(other), Op(Line.Horizontal(0, -1)));
        s.Calc.m_cur_depth = 2;
        var before = s.Pieces();
        Assert.Equal(3, before.Count);

        s.Calc.ResetNodeOperationAndChild(s.Root, s.Root.Data!.fold_op!);

        FoldScene.AssertSamePieces(before, s.Pieces(), 1e-3f);
        var node = s.At(forced);
        Assert.Equal(side, node.Data!.fold_force_side);
        var child = side > 0 ? node.GetLeftNode() : node.GetRightNode();
        Assert.NotNull(child);
        Assert.Same(node.Data.polygon, child!.Data!.polygon);
        Assert.False(side > 0 ? node.HasRightChild() : node.HasLeftChild());
    }

    [Fact]
    public void A_refold_that_drops_a_flap_hides_the_pieces_folded_below_it()
    {
        var s = ThreeFolds();
        var turned = s.At("R");
        var below = new List<OrigamiOperationNode>();
        turned.GetRightNode()!.TraverseAllWithCheck(n =>
        {
            below.Add(n.Data!);
            return true;
        });
        Assert.Contains(below, FoldScene.IsShown);

        // A line beside the paper with everything on the staying side: the half's turned part goes.
        var beside = Line.Vertical(-300, 1);
        s.Calc.ResetNodeOperationAndChild(turned, Op(beside).TransformToLocal(turned.Data!.trans));

        Assert.False(turned.HasRightChild());
        Assert.All(below, n => Assert.False(FoldScene.IsShown(n)));
        Assert.All(below, n => Assert.Null(n.polygon));
        Assert.InRange(s.Pieces().Sum(p => FoldScene.Area(p.points)), 39990f, 40010f);
    }
}
