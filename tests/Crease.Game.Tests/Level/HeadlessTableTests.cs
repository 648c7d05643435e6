using Crease.LevelMaker;

namespace Crease.Game.Tests.Level;

/// <summary>
/// The level maker's headless table repeats the level scene's rules (a hint's fold, the matcher's
/// publishing, an undo) on the fold model alone. Played side by side with the level scene, both must
/// show the same silhouette and ratio after every step, or the measured table and the generated
/// levels no longer hold in play.
/// </summary>
public sealed class HeadlessTableTests
{
    [Theory]
    [InlineData(1)]   // one fold: the undo goes back to the bare sheet
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(92)]  // the lowest measured ratio
    [InlineData(120)]
    public void The_headless_table_and_the_level_scene_agree_fold_by_fold(int level)
    {
        CleanState.Reset();
        var text = AllLevelsTests.LevelText(level);
        var data = LevelData.ConvertToObjetc(text)!;
        using var w = new LevelWorld();
        LevelWorld.WriteLevelPackage(($"{level}.txt", text));
        KeyValueStore.SetInt("str_LastLevel", level);
        w.StartLevel();
        var table = FoldTable.Open(data.finalMeshPoint);

        Same(w, table, "the unfolded sheet");
        var step = 0;
        foreach (var h in data.hintList!)
        {
            step++;
            Assert.Equal(w.Calculator.GetTouchingNode(h.startPos, true) != null, table.OnPaper(h.startPos));
            w.Handler.FoldByPoint(h.startPos, h.endPos, h.HandlerState);
            LevelWorld.Frame();
            table.Fold(h);
            Same(w, table, $"fold {step}");
        }
        w.Ui.RevertOperation();
        table.Undo();
        Same(w, table, "the undo");
    }

    static void Same(LevelWorld w, FoldTable table, string when)
    {
        Assert.True(w.Clip.percent == table.Percent, $"{when}: the scene shows {w.Clip.percent}, the table {table.Percent}");
        Assert.Equal(w.Clip.updatePolyArray, table.Silhouette);
        Assert.Equal(w.Calculator.m_cur_depth, table.FoldCount);
    }
}
