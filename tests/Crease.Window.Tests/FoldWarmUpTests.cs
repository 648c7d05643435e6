using Crease.Engine;
using Crease.Game;

namespace Crease.Window.Tests;

/// <summary>
/// The warm-up plays a sandbox beside the opening window: it must fold without failing, and leave the
/// player's game exactly as it was, its scene, log and random source included.
/// </summary>
public sealed class FoldWarmUpTests
{
    [Fact]
    public void The_warm_up_folds_in_a_game_of_its_own_and_leaves_the_callers_game_untouched()
    {
        using var player = GameContext.Enter();
        Screen.width = 540;
        Screen.height = 960;
        GameBootstrap.RegisterScenes();
        SceneManager.LoadSceneNow(LevelChooseScene.Name);
        Engine.Engine.Frame(1f / 60);
        var roots = Engine.Engine.Roots.ToList();
        var lines = new List<string>();
        Log.LineWritten += (_, line) => lines.Add(line);
        RandomSource.Seed(7);
        var expected = new GameContext();
        using (GameContext.Enter(expected)) RandomSource.Seed(7);

        // On a worker, as the program runs it.
        var failure = Task.Run(FoldWarmUp.Run).Result;

        Assert.Null(failure);
        Assert.Equal(roots, Engine.Engine.Roots.ToList());
        Assert.Empty(lines);
        float next;
        using (GameContext.Enter(expected)) next = RandomSource.Range(0f, 1f);
        Assert.Equal(next, RandomSource.Range(0f, 1f));
    }
}
