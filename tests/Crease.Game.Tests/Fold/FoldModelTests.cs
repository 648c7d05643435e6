using System.Numerics;
using Crease.Engine;

namespace Crease.Game.Tests.Fold;

/// <summary>The fold model on its own, without a scene.</summary>
public sealed class FoldModelTests
{
    public FoldModelTests() => FoldScene.ResetAll();

    [Theory]
    [InlineData(-4e-6f, 1)] // the line a hair below the sliver: it stays whole
    [InlineData(1e-6f, -1)] // the line at its upper edge: it turns whole
    public void A_piece_the_line_only_grazes_goes_whole_to_one_side_instead_of_vanishing(float offset, int side)
    {
        var model = new FoldModel();
        // A sliver thinner than the cut's tolerance: the line is neither beside it nor through it.
        model.tree!.Data!.polygon = JUtility.GetRectPolygon(50, 1e-6f);
        var line = Line.Horizontal(offset, 1);
        using var log = new LogCapture();

        model.AddOperation(line.Head, line.Toe, line.Dir, line.Forward);

        Assert.Contains("Cannot cut polygon!!!", log.Errors);
        var pieces = FoldInspector.VisiblePieces(model);
        Assert.Single(pieces);
        var expected = side > 0 ? model.tree.GetLeftNode() : model.tree.GetRightNode();
        Assert.NotNull(expected);
        Assert.Same(expected, Visible(model).Single());
    }

    static List<JBinaryTree<OrigamiOperationNode>> Visible(FoldModel model)
    {
        var list = new List<JBinaryTree<OrigamiOperationNode>>();
        model.VisibleNodes(list);
        return list;
    }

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
}
