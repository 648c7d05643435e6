using System.Numerics;
using Crease.Engine;

namespace Crease.Game.Tests.Fold;

/// <summary>The fold model on its own, without a scene.</summary>
public sealed class FoldModelTests
{
    public FoldModelTests() => FoldScene.ResetAll();

    [Fact]
    public void A_drag_frame_hands_the_views_only_the_pieces_it_changed()
    {
        var model = new FoldModel();
        var changes = new List<JBinaryTree<OrigamiOperationNode>>();
        model.TakeChanges(changes);
        var v = Line.Vertical(0, -1);
        model.AddOperation(v.Head, v.Toe, v.Dir, v.Forward);
        var h = Line.Horizontal(0, -1);
        model.AddOperation(h.Head, h.Toe, h.Dir, h.Forward);
        model.TakeChanges(changes);
        var heard = 0;
        model.Changed += () => heard++;

        // Moving the last line re-cuts the two pieces of the first fold: their four children change, they do not.
        model.ChangeLastOperation(h.Head + new Vector2(0, 5), h.Toe + new Vector2(0, 5), h.Dir, h.Forward);

        Assert.Equal(1, heard);
        model.TakeChanges(changes);
        Assert.Equal(4, changes.Count);
        Assert.All(changes, c => Assert.Equal(2, c.Depth));
    }

    [Theory]
    [InlineData(0f, 50f, true)]      // on the crease the fold made
    [InlineData(-100f, 30f, true)]   // on the paper's outer edge
    [InlineData(-0.5f, 50f, true)]   // inside
    [InlineData(0.01f, 50f, false)]  // beside the paper
    [InlineData(-100.01f, 30f, false)]
    public void A_press_on_an_edge_of_the_folded_paper_lands_on_the_paper(float x, float y, bool touches)
    {
        var model = new FoldModel();
        var half = Line.Vertical(0, -1);
        model.AddOperation(half.Head, half.Toe, half.Dir, half.Forward);
        model.ConfirmAddOperation();

        Assert.Equal(touches, model.TouchesPaper(new Vector2(x, y)));
    }
}
