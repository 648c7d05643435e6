/*
 * Compares the scene's view objects with the fold model after each step of random command
 * sequences. ShownViews walks the transforms by child name and collects what is visible, while
 * FoldScene.Pieces gives the model's side; AssertViewsShowModel then matches the two lists index
 * by index, so both must come in the same tree order. The random test mixes whole-stack, top and
 * inner folds with undo, and checks after the add, after the command and after one more frame. A
 * last test covers replacing the folded sheet with a new one.
 */
using System.Numerics;
using Crease.Engine;

namespace Crease.Game.Tests.Fold;

/// <summary>
/// The fold model holds the paper; the scene only shows it. After every kind of command the shown view
/// objects must be exactly the model's shown pieces: the same layer slots in the same order, the same
/// corners where the views put them, and no stray view left shown from a dropped or hidden piece.
/// </summary>
public sealed class ViewsFollowModelTests
{
    public ViewsFollowModelTests() => FoldScene.ResetAll();

    /// <summary>Every shown view under "root", walked as the scene holds them, in world coordinates.</summary>
    static List<(int depth, Vector2[] points)> ShownViews(OrigamiOperationCalculator calc)
    {
        var result = new List<(int, Vector2[])>();
        // A missing root gives an empty list, which then fails the count check against the model
        // instead of throwing here.
        var root = calc.transform.Find(OrigamiOperationCalculator.RootName);
        if (root != null) Walk(root, result);
        return result;
    }

    /// <summary>
    /// Adds a node before its children and goes on below hidden nodes too, since a folded piece is
    /// hidden while its parts are shown beneath it.
    /// </summary>
    static void Walk(Transform t, List<(int, Vector2[])> into)
    {
        var o = t.gameObject;
        var jitter = o.GetComponent<PolygonJitter>();
        var face = o.GetComponent<MeshRenderer>();
        var polygon = o.GetComponent<Polygon>()?.GetPolygonDate();
        // A view counts as shown only if its show flag is set, its renderer is enabled and its
        // polygon has points; failing one of these is enough to be left out.
        if (jitter is { m_bShow: true } && face is { enabled: true } && polygon?.m_points is { Count: > 0 } points)
        {
            into.Add((jitter.m_polygon_depth, points.Select(p =>
            {
                // Points are stored in the view's own frame, so the transform, with the turns of
                // its parents, puts them on the table. The z of the result is dropped because
                // layers are compared by slot.
                var w = t.TransformPoint(new Vector3(p.position, 0));
                return new Vector2(w.X, w.Y);
            }).ToArray()));
        }
        // The staying part before the turned one, whatever order the objects were made in.
        if (t.Find(OrigamiOperationCalculator.LeftName) is { } l) Walk(l, into);
        if (t.Find(OrigamiOperationCalculator.RightName) is { } r) Walk(r, into);
    }

    static void AssertViewsShowModel(FoldScene s, string what)
    {
        var model = s.Pieces();
        var views = ShownViews(s.Calc);
        // Checked first, because the loop below indexes both lists by the model's count.
        Assert.True(model.Count == views.Count, $"{what}: {views.Count} shown views for {model.Count} pieces");
        for (var i = 0; i < model.Count; i++)
        {
            Assert.True(model[i].depth == views[i].depth, $"{what}: piece {i} in slot {model[i].depth}, its view in {views[i].depth}");
            Assert.Equal(model[i].points.Length, views[i].points.Length);
            for (var k = 0; k < model[i].points.Length; k++)
                Assert.True(Vector2.Distance(model[i].points[k], views[i].points[k]) < 1e-3f,
                    $"{what}: piece {i} corner {k} at {model[i].points[k]}, shown at {views[i].points[k]}");
        }
    }

    /// <summary>
    /// NextDouble gives 0 up to 1, which is stretched to −1 up to 1 and scaled: 0.75 with extent 90
    /// becomes 45.
    /// </summary>
    static Vector2 RandomPoint(Random r, float extent) =>
        new((float)(r.NextDouble() * 2 - 1) * extent, (float)(r.NextDouble() * 2 - 1) * extent);

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(16)]
    public void After_every_command_the_shown_views_are_the_models_shown_pieces(int seed)
    {
        // The seed fixes the whole sequence, so a failure can be replayed. An extra draw anywhere
        // in the loop shifts the commands that follow it.
        var r = new Random(seed);
        var s = new FoldScene();
        AssertViewsShowModel(s, "sheet");
        for (var press = 0; press < 16; press++)
        {
            var from = RandomPoint(r, 90);
            var to = from + RandomPoint(r, 80);
            // A drag of almost no length has no usable bisector, so it is replaced with a short
            // fixed one.
            if ((to - from).LengthSquared() < 1) to = from + new Vector2(5, 3);
            var line = Line.Drag(from, to, r.Next(4) != 0);
            // From level 6 on, only undo is chosen. Each level doubles the slots, so this holds
            // the stack to 64 of them.
            var mode = s.Calc.m_cur_depth >= 6 ? 3 : r.Next(4);
            var what = $"seed {seed}, press {press}, mode {mode}";
            switch (mode)
            {
                case 0:
                    s.Calc.AddOperation(line.Head, line.Toe, line.Dir, line.Forward);
                    AssertViewsShowModel(s, what);
                    s.Calc.ChangeLastOperation(line.Head + new Vector2(2, 1), line.Toe + new Vector2(2, 1), line.Dir, line.Forward);
                    s.Calc.ConfirmAddOperation();
                    break;
                case 1:
                    s.Calc.AddOperationOnlyTop(RandomPoint(r, 90), line.Head, line.Toe, line.Dir, line.Forward);
                    AssertViewsShowModel(s, what);
                    s.Calc.ChangeLastOperationAndCheckFoldTop(line.Head + new Vector2(-3, 2), line.Toe + new Vector2(-3, 2), line.Dir, line.Forward);
                    s.Calc.ConfirmAddOperation();
                    break;
                case 2:
                    // A press beside the paper returns false and folds nothing, so there is no
                    // line to change; the clear below runs in both cases.
                    if (s.Calc.AddOperationInLeastChange(RandomPoint(r, 90), line.Head, line.Toe, line.Dir, line.Forward))
                    {
                        AssertViewsShowModel(s, what);
                        s.Calc.ChangeOperationInLeaseChange(line.Head + new Vector2(1, -2), line.Toe + new Vector2(1, -2), line.Dir, line.Forward);
                    }
                    s.Calc.ClearLastOperationInLeaseChange();
                    break;
                default:
                    // May run at level 0 as well, where undo has to leave the sheet shown.
                    s.Calc.RemoveLastRightNodes();
                    break;
            }
            AssertViewsShowModel(s, what + " end");
            // The stacking parts keep their depth on the frames after a command; nothing else may move.
            Crease.Engine.Engine.Frame(FoldScene.Step);
            AssertViewsShowModel(s, what + " next frame");
        }
    }

    [Fact]
    public void A_new_sheet_takes_the_folded_pieces_from_view()
    {
        var s = new FoldScene();
        s.Add(Line.Vertical(0, -1));
        s.Add(Line.Horizontal(0, -1));
        Assert.Equal(4, ShownViews(s.Calc).Count);

        // Rebuilds the sheet while four pieces are still shown; each of their views has to
        // disappear, leaving only the new root's.
        s.Calc.BuildRoot();

        AssertViewsShowModel(s, "new sheet");
        Assert.Single(ShownViews(s.Calc));
    }
}
