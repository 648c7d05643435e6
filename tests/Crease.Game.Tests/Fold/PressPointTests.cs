/*
 * Feeds the model points that are not finite or lie too far out, and checks the return value, the
 * depth, the paper's area and the log line. A refused press leaves no press open, so the calls
 * after it have no effect. A refused drag point leaves the press open with its last usable point.
 */
using System.Numerics;

namespace Crease.Game.Tests.Fold;

/// <summary>Press and drag points no fold can use are refused by the model, with a log line, whoever sends them.</summary>
public sealed class PressPointTests
{
    public PressPointTests() => FoldScene.ResetAll();

    /// <summary>
    /// Finite values are refused too: 1.5e38 and 20000 are ordinary floats, so a check for NaN and
    /// infinity alone would let the last two rows through.
    /// </summary>
    public static TheoryData<string, float, float> Unusable() => new()
    {
        { "not a number", float.NaN, 0 },
        { "infinite", 0, float.PositiveInfinity },
        { "the largest float", -65, 1.5e38f },
        { "far beyond the table", 20000, 0 },
    };

    static double Area(FoldModel model) => FoldInspector.VisiblePieces(model).Sum(p => (double)FoldScene.Area(p.points));

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_press_no_fold_can_use_is_refused_and_folds_nothing(string name, float x, float y)
    {
        var model = new FoldModel();
        using var log = new LogCapture();

        Assert.False(model.BeginPress(OrigamiOperationHandler.FoldHandlState.FoldAll, new Vector2(x, y)), name);
        // A usable drag point after the refused press must not start a fold, and EndPress then has
        // nothing to return.
        model.UpdatePress(new Vector2(0, -87.3f), true);
        Assert.Null(model.EndPress(calledOff: false, true));

        Assert.Equal(0, model.depth);
        Assert.Equal(40000, Area(model), 1);
        Assert.Contains(log.Warnings, w => w.Contains("press point") && w.Contains("beyond what a fold can use"));
    }

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_drag_point_no_fold_can_use_leaves_the_fold_of_the_last_usable_one(string name, float x, float y)
    {
        var model = new FoldModel();
        Assert.True(model.BeginPress(OrigamiOperationHandler.FoldHandlState.FoldAll, new Vector2(50, 0)));
        Assert.True(model.UpdatePress(new Vector2(-50, 0), true));
        var folded = FoldInspector.VisiblePieces(model);
        // The capture starts after the good drag, so the warning found below can only come from
        // the refused point or from ending the press.
        using var log = new LogCapture();

        Assert.False(model.UpdatePress(new Vector2(x, y), true), name);
        var made = model.EndPress(calledOff: false, true);

        Assert.NotNull(made);
        // The reported end is the last usable point, so whoever stores the fold gets the line that
        // was really folded.
        Assert.Equal(new Vector2(-50, 0), made.Value.end);
        Assert.Equal(1, model.depth);
        FoldScene.AssertSamePieces(folded, FoldInspector.VisiblePieces(model), 1e-4f);
        Assert.Equal(40000, Area(model), 1);
        Assert.Contains(log.Warnings, w => w.Contains("drag point"));
    }

    [Fact]
    public void A_fold_line_that_is_not_finite_is_not_counted()
    {
        var model = new FoldModel();
        using var log = new LogCapture();
        model.AddOperation(new Vector2(float.NaN, 0), new Vector2(0, 1), new Vector2(1, 0), true);
        Assert.Equal(0, model.depth);
        Assert.Equal(40000, Area(model), 1);
        Assert.NotEmpty(log.Errors);
        // The same rule seen through another entry point: FoldByPoint reports the refusal by its
        // return value, and the depth stays 0.
        Assert.False(model.FoldByPoint(new Vector2(0, 0), new Vector2(float.NegativeInfinity, 0)));
        Assert.Equal(0, model.depth);
    }
}
