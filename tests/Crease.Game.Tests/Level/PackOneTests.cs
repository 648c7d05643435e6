using System.Runtime.CompilerServices;
using Crease.Engine;

namespace Crease.Game.Tests.Level;

/// <summary>
/// The shipped first pack, played as the game plays it: each level text goes into a level package,
/// the level starts through the game's loader, and its solution is folded drag by drag.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class PackOneTests
{
    const int Levels = 24;

    public static TheoryData<int> AllLevels()
    {
        var data = new TheoryData<int>();
        for (var level = 1; level <= Levels; level++) data.Add(level);
        return data;
    }

    /// <summary>Two one-fold openers, ten two-fold levels, then three folds.</summary>
    static int FoldLimit(int level) => level <= 2 ? 1 : level <= 12 ? 2 : 3;

    static string LevelFolder([CallerFilePath] string source = "")
    {
        foreach (var start in new[] { Path.GetDirectoryName(source)!, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Crease.slnx")))
                    return Path.Combine(dir.FullName, "content", "levels", "leveldata");
            }
        }
        throw new InvalidOperationException("no Crease.slnx above the tests");
    }

    static string LevelText(int level) => File.ReadAllText(Path.Combine(LevelFolder(), $"{level}.txt"));

    [Fact]
    public void The_level_folder_holds_exactly_the_pack()
    {
        var names = Directory.GetFiles(LevelFolder()).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(Enumerable.Range(1, Levels).Select(l => $"{l}.txt").Order().ToArray(), names);
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_level_is_finished_by_its_own_solution_at_its_measured_ratio(int level)
    {
        CleanState.Reset();
        var text = LevelText(level);
        var data = LevelData.ConvertToObjetc(text);
        Assert.NotNull(data);
        var hints = data.hintList!;
        Assert.Equal(FoldLimit(level), hints.Count);
        Assert.True(data.finalMeshPoint!.Length >= 4, "a target of at least four corners");

        using var w = new LevelWorld();
        LevelWorld.WriteLevelPackage(($"{level}.txt", text));
        KeyValueStore.SetInt("str_LastLevel", level);
        w.StartLevel();

        Assert.Equal(level, GlobalManager.presentLevelIndex);
        Assert.Equal(hints, w.Level.hintList);
        Assert.Equal(hints.Count, w.Ui.targetStep);
        // The unfolded sheet alone is far from the target.
        Assert.True(w.Ui.presentPercent < 0.9f, $"the sheet shows {w.Ui.presentPercent}");

        for (var i = 0; i < hints.Count; i++)
        {
            var h = hints[i];
            // A player can press there: on the paper as it lies now, both ends on the visible table.
            Assert.NotNull(w.Calculator.GetTouchingNode(h.startPos, true));
            Assert.All(new[] { h.startPos, h.endPos }, p => Assert.True(MathF.Abs(p.X) <= 110 && MathF.Abs(p.Y) <= 190, $"{p} is off the table"));
            var before = w.Clip.updatePolyArray;

            w.Fold(h.startPos, h.endPos);

            Assert.NotEqual(before, w.Clip.updatePolyArray);
            Assert.Equal(i + 1, w.Ui.step);
            if (i + 1 < hints.Count)
                Assert.NotEqual(LevelState.finished, GlobalManager.GetLevelState(level));
        }

        Assert.Equal(LevelPercent.pecent[level - 1], w.Clip.percent);
        Assert.True(w.Clip.percent > 0.9f);
        Assert.Equal(1f, w.Ui.presentPercent);
        Assert.Equal(LevelState.finished, GlobalManager.GetLevelState(level));
        Assert.Equal(LevelState.unlock, GlobalManager.GetLevelState(level + 1));
        Assert.False(w.Ui.isOutMove);
    }
}
