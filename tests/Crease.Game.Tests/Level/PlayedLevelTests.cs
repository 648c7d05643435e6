/*
 * Tests the rules of a level in play through `PlayedLevel`: `AddSteps` counts folds, `ShowMatch`
 * takes the measured ratio, and `CheckFinish` then decides on both. Most tests build the level
 * over a bare `FoldModel` and read the outcome from its events, from `GlobalManager` and from the
 * write counter of `KeyValueStore`. The last two go further out, to the binding between
 * `UIManager` and the paper, and to a real drag in the level scene. Progress is shared static
 * state, so the tests rely on the world created for each of them.
 */
using System.Numerics;
using Crease.Engine;

namespace Crease.Game.Tests;

/// <summary>A level in play is plain code: its rules decide on a fold model alone, record a win in one write and tell what they decided.</summary>
public sealed class PlayedLevelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own world, and
    /// `Dispose` ends it before the next case.
    /// </summary>
    readonly GameTestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Turns the level's events into one ordered list of texts, so a test can compare both what was
    /// raised and in which order. It hears only what is raised after its construction.
    /// </summary>
    sealed class Heard
    {
        public readonly List<string> events = new();

        public Heard(PlayedLevel level)
        {
            // The count is read from the score when the event arrives, so "steps 1" also shows
            // that the score was updated before the event was raised.
            level.StepsChanged += () => events.Add($"steps {level.score.steps}");
            level.MatchShown += v => events.Add($"match {v:0.00}");
            level.Won += first => events.Add(first ? "won first" : "won again");
            level.Lost += () => events.Add("lost");
        }
    }

    [Theory]
    // folds made, limit, measured ratio → what the level decides
    [InlineData(1, 2, 0.95f, "won first")]
    [InlineData(2, 2, 0.95f, "won first")] // the last fold that matches wins
    [InlineData(2, 2, 0.90f, "lost")] // exactly 90 % is no match
    [InlineData(1, 2, 0.50f, "")]
    public void After_a_fold_the_rules_win_lose_or_go_on(int folds, int limit, float ratio, string decided)
    {
        // The level keeps no score of its own: it uses the one of this paper, as the last
        // assertion of the test confirms.
        var paper = new FoldModel();
        var level = new PlayedLevel(30, paper, GlobalManager.progress);
        var heard = new Heard(level);
        level.score.targetSteps = limit;

        Assert.True(level.AddSteps(folds));
        level.ShowMatch(ratio);
        level.CheckFinish();

        // An empty `decided` adds no third entry, so the row with 1 of 2 folds at 0.50 expects
        // just "steps 1" and "match 0.50". Any extra event would fail the comparison.
        Assert.Equal(new[] { $"steps {folds}", $"match {ratio:0.00}" }.Concat(decided == "" ? [] : [decided]), heard.events);
        Assert.Equal(decided.StartsWith("won"), level.isFinished);
        Assert.Equal(decided == "lost", level.isOutOfFolds);
        // A loss leaves the stored state alone: level 30 stays locked, as it was before the fold.
        Assert.Equal(decided.StartsWith("won") ? LevelState.finished : LevelState.locked, GlobalManager.GetLevelState(30));
        Assert.Same(paper.score, level.score);
    }

    [Fact]
    public void A_win_is_recorded_in_one_write_reported_once_and_decided_once()
    {
        var reported = new List<int>();
        var level = new PlayedLevel(30, new FoldModel(), GlobalManager.progress, reported.Add);
        var heard = new Heard(level);
        level.score.targetSteps = 2;
        level.AddSteps(1);
        level.ShowMatch(0.95f);
        // Taken after the fold and the match, so the difference below counts the writes of
        // `CheckFinish` only.
        var writes = KeyValueStore.Writes;

        level.CheckFinish();

        // Level 30 finished, 31 opened, 31 the last level reached: one write of the store.
        Assert.Equal(writes + 1, KeyValueStore.Writes);
        Assert.Equal(LevelState.finished, GlobalManager.GetLevelState(30));
        Assert.Equal(LevelState.unlock, GlobalManager.GetLevelState(31));
        Assert.Equal(31, GlobalManager.GetLastLevelIndex());
        Assert.Equal(new[] { 30 }, reported);

        // Once won, the level must ignore further checks, even with another fold counted in
        // between: no second write, report or event.
        level.CheckFinish();
        level.AddSteps(1);
        level.CheckFinish();
        Assert.Equal(writes + 1, KeyValueStore.Writes);
        Assert.Equal(new[] { 30 }, reported);
        Assert.Single(heard.events, "won first");
    }

    [Fact]
    public void A_level_won_again_changes_nothing_stored_and_says_so()
    {
        GlobalManager.FinishLevel(30);
        // Winning level 30 would make 31 the last level reached. The player is already at 40, and
        // a replay must not move that back.
        GlobalManager.SetLastLevelIndex(40);
        var level = new PlayedLevel(30, new FoldModel(), GlobalManager.progress);
        var heard = new Heard(level);
        level.ShowMatch(0.95f);
        var writes = KeyValueStore.Writes;

        level.CheckFinish();

        Assert.Equal(writes, KeyValueStore.Writes);
        Assert.Equal(40, GlobalManager.GetLastLevelIndex());
        Assert.Contains("won again", heard.events);
    }

    [Fact]
    public void A_counter_that_would_leave_zero_to_the_limit_counts_nothing_and_raises_nothing()
    {
        var level = new PlayedLevel(30, new FoldModel(), GlobalManager.progress);
        var heard = new Heard(level);
        level.score.targetSteps = 2;

        // From 0 steps with a limit of 2, -1 would give -1 and 3 would give 3, both out of range.
        // The call returns false and leaves the count at 0.
        Assert.False(level.AddSteps(-1));
        Assert.False(level.AddSteps(3));
        Assert.Equal(0, level.score.steps);
        level.authoring = true;
        Assert.True(level.AddSteps(3)); // authors fold past the limit
        // The single entry comes from the authoring call; the two refused calls raised no event.
        Assert.Equal(new[] { "steps 3" }, heard.events);
    }

    [Fact]
    public void The_hint_depth_is_the_stored_one_per_level()
    {
        var level = new PlayedLevel(12, new FoldModel(), GlobalManager.progress);
        Assert.Equal(1, level.hintDepth);
        level.hintDepth = 3;
        Assert.Equal(3, GlobalManager.GetLevelHintIndex(12));
        // Level 13 still reads 1, the depth of a level with nothing stored, so the value 3 went to
        // level 12 alone.
        Assert.Equal(1, GlobalManager.GetLevelHintIndex(13));
    }

    [Fact]
    public void Reading_the_UI_figures_changes_nothing_and_a_paper_that_comes_later_takes_them_over()
    {
        var ui = new SceneObject("ui").AddComponent<UIManager>();
        ui.targetStep = 4;
        ui.step = 2;
        var paperObject = new SceneObject("paper");
        var calc = paperObject.AddComponent<OrigamiOperationCalculator>();
        paperObject.AddComponent<OrigamiOperationHandler>();
        // Differs from the UI's 2 on purpose, so that the sum below shows whose count was carried
        // on.
        calc.model.score.steps = 1;

        // The UI shows what it was told; the paper keeps its own figures until a command binds it.
        Assert.Equal(2, ui.Score.steps);
        Assert.Equal(2, ui.step);
        Assert.Equal(1, calc.model.score.steps);

        // This command binds the paper. The UI's 2 steps plus 1 give 3, where the paper's own 1
        // would have given 2, and the limit of 4 moves over as well.
        ui.SetStepText(1);
        Assert.Same(calc.model.score, ui.Score);
        Assert.Equal(3, calc.model.score.steps);
        Assert.Equal(4, calc.model.score.targetSteps);
        Assert.Same(calc.model, ui.played.paper);
    }

    [Fact]
    public void A_winning_release_in_the_level_scene_writes_the_store_once()
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 1);
        // Read once the scene is up, so writes made while starting the level are not counted.
        var writes = KeyValueStore.Writes;

        // Level 1 is solved by one fold. This level drag from x = -94 to x = 94 puts the crease
        // midway, at x = 0, and lays the left half on the right.
        h.Runner.Drag(new Vector2(-94, -88), new Vector2(94, -88));

        Assert.True(h.UI.isLevelFinished);
        Assert.Equal(LevelState.finished, GlobalManager.GetLevelState(1));
        Assert.Equal(LevelState.unlock, GlobalManager.GetLevelState(2));
        Assert.Equal(writes + 1, KeyValueStore.Writes);
    }
}
