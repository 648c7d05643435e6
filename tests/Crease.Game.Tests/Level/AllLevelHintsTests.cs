using Crease.Engine;

namespace Crease.Game.Tests.Level;

/// <summary>
/// Every shipped level solved by its hints, as a player presses the hint button again and again: the
/// paper must keep the whole sheet, the counter must count the folds on the paper, and the level must
/// be won by the time the hint shows the whole solution.
/// </summary>
public sealed class AllLevelHintsTests
{
    public static TheoryData<int> AllLevels()
    {
        var data = new TheoryData<int>();
        for (var level = 1; level <= GlobalManager.levelCount; level++) data.Add(level);
        return data;
    }

    static float Area(Vector2[] p)
    {
        var a = 0f;
        for (var i = 0; i < p.Length; i++) a += p[i].X * p[(i + 1) % p.Length].Y - p[(i + 1) % p.Length].X * p[i].Y;
        return MathF.Abs(a) / 2;
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_hints_pressed_to_the_end_win_with_the_whole_sheet_and_count_the_folds(int level)
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: level);
        var folds = LevelEditorManager.instance!.foldCount;
        GlobalManager.ChangeHintCount(folds + 1);

        for (var press = 1; press <= folds && !h.UI.isLevelFinished; press++)
        {
            h.Runner.PressHintButton();
            var model = h.Calculator.model;
            // Exactly the first solution folds, each counted once; an inner-layer refold reworks a fold level already there.
            Assert.InRange(model.depth, 1, press);
            Assert.Equal(press, h.UI.step);
            Assert.Equal(press, model.history.doneCount);
            var pieces = FoldInspector.VisiblePieces(h.Calculator);
            Assert.All(pieces, p => Assert.True(Area(p.points) > 1e-3f, $"level {level}, hint {press}: a piece of no area"));
            Assert.InRange(pieces.Sum(p => Area(p.points)), 39999f, 40001f);
        }

        Assert.True(h.UI.isLevelFinished, $"level {level} ends at {h.UI.presentPercent:P0} after its hints");
        Assert.False(h.UI.isOutMove);
        Assert.Equal($"{h.UI.step}/{folds}", h.UI.stepText!.text);
        // The crease pattern of the win covers the sheet.
        var pattern = CreasePattern.FromCalculator(h.Calculator);
        var sheet = Enumerable.Range(0, pattern.Faces.Count).Sum(f => Area(pattern.SheetFace(f)));
        Assert.InRange(sheet, 39999f, 40001f);
    }
}
