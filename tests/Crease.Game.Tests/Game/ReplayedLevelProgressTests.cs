/*
 * Plays level 5 to a win in the level scene and checks what the win leaves in the stored progress.
 * Each test opens the shipped levels and a harness on level 5, writes the player's earlier
 * progress, calls Win, and then compares level states, the last level index or the choice screen.
 * The earlier progress goes in after the harness is built and before the win, so it is what the
 * win finds in the store.
 */
using Crease.Engine;

namespace Crease.Game.Tests;

/// <summary>A won level, played through the level scene, adds to the player's progress and never takes any away.</summary>
public sealed class ReplayedLevelProgressTests
{
    /// <summary>
    /// Drags the loaded level's own hints in list order, so the level scene must be running. The
    /// assert makes a missed win fail here and not later as a puzzling progress value.
    /// </summary>
    static void Win(PlayHarness h)
    {
        foreach (var s in LevelEditorManager.instance!.hintList) h.Runner.Drag(s.startPos, s.endPos);
        Assert.True(h.UI.isLevelFinished);
    }

    /// <summary>The store of a player who has finished levels 1 … n in order.</summary>
    static void Finished(int n)
    {
        // With n = 20, levels 1 to 20 are finished, 21 is open and is the last level; 22 is not
        // written.
        for (var level = 1; level <= n; level++) GlobalManager.SetLevelState(level, LevelState.finished);
        GlobalManager.SetLevelState(n + 1, LevelState.unlock);
        KeyValueStore.SetInt(GlobalManager.str_LastLevel, n + 1);
    }

    [Theory]
    [InlineData(LevelState.locked, 1, LevelState.unlock, 6)]
    [InlineData(LevelState.unlock, 6, LevelState.unlock, 6)]
    [InlineData(LevelState.finished, 21, LevelState.finished, 21)]
    public void Winning_level_5_opens_a_locked_level_6_and_keeps_a_finished_one_and_a_later_last_level(
        LevelState sixBefore, int lastBefore, LevelState sixAfter, int lastAfter)
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 5);
        GlobalManager.SetLevelState(6, sixBefore);
        KeyValueStore.SetInt(GlobalManager.str_LastLevel, lastBefore);

        Win(h);

        Assert.Equal(LevelState.finished, GlobalManager.GetLevelState(5));
        Assert.Equal(sixAfter, GlobalManager.GetLevelState(6));
        Assert.Equal(lastAfter, GlobalManager.GetLastLevelIndex());
    }

    [Fact]
    public void Replaying_level_5_after_finishing_1_to_20_keeps_every_tick_and_the_next_start_opens_21()
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 5);
        Finished(20);

        Win(h);
        // The finish title is read below, so the wait runs past the celebration.
        h.Wait(UIManager.CelebrationSeconds + 1.1f);

        for (var level = 1; level <= 20; level++) Assert.Equal(LevelState.finished, GlobalManager.GetLevelState(level));
        Assert.Equal(LevelState.unlock, GlobalManager.GetLevelState(21));
        Assert.Equal(LevelState.locked, GlobalManager.GetLevelState(22));
        Assert.Equal(21, GlobalManager.GetLastLevelIndex());
        // The panel's next button still leads to the level after the one played.
        Assert.Equal("Well folded!", h.UI.finishTitleText!.text);

        // The next start of the game opens the last level reached.
        GlobalManager.isFirstLogin = true;
        // The level played was 5, so reaching 21 after the restart shows that the index came from
        // the stored last level.
        h.UI.Restart();
        h.Frame();
        Assert.True(h.Runner.FollowScene());
        Assert.Equal(21, GlobalManager.presentLevelIndex);
        Assert.True(LevelEditorManager.instance!.levelLoaded);
    }

    [Fact]
    public void The_level_choice_shows_the_tick_of_a_later_level_after_an_earlier_one_is_replayed()
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 5);
        Finished(8);

        Win(h);
        h.UI.BackToLevelChooseScene();
        h.Frame(3);

        // The buttons count from 0, so index 5 is level 6, finished beforehand and later than the
        // replayed level 5.
        var six = LevelChooseManager.instance!.buttons[5];
        Assert.Equal(LevelState.finished, six.levelState);
        Assert.True(six.finishImage!.gameObject.activeSelf);
    }
}
