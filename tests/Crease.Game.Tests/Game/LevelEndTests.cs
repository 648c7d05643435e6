/*
 * Plays the real level scene on small level packages and follows the player past the end of the
 * levels, through damaged progress and through failed loads. `Play` writes the package, picks the
 * level and waits until the scene reports its start; a test then wins by setting the fold
 * percentage, or meets the load-fail panel, and clicks on from there. Progress lives in static
 * state and the key-value store, so it must be set before `Play` loads the scene. A started level
 * is not necessarily a loaded one, which is why `levelLoaded` is checked separately.
 */
using Crease.Engine;
using Crease.Game.Tests.Level;

namespace Crease.Game.Tests;

/// <summary>Where the game goes when there is no level to play: after the last level, a stored level out of range, a level text that cannot be loaded.</summary>
public sealed class LevelEndTests : IDisposable
{
    readonly GameTestWorld m_world = new();
    readonly ScriptedInput m_input = new();

    public LevelEndTests()
    {
        GameBootstrap.RegisterScenes();
        Crease.Engine.Engine.InputSource = m_input;
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The celebration and the delay before the next button run on this simulated time, so the
    /// tests step through them without waiting for real seconds.
    /// </summary>
    static void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += 1f / 60f) Crease.Engine.Engine.Frame(1f / 60f);
    }

    /// <summary>The real level scene on a level package holding the given levels.</summary>
    UIManager Play(int level, params int[] shipped)
    {
        // Every shipped level gets the same three-fold text under its own number. What counts is
        // only which numbers exist: a level left out of `shipped` cannot be loaded, and some tests
        // rely on that.
        LevelWorld.WriteLevelPackage(shipped.Select(l => ($"{l}.txt", LevelTexts.ThreeFolds)).ToArray());
        GlobalManager.presentLevelIndex = level;
        // While this flag is set, the first level start opens the stored last level instead of the
        // chosen one, which would override `level`.
        GlobalManager.isFirstLogin = false;
        SceneManager.LoadSceneNow(PlayScene.Name);
        // `levelStarted` also turns true when the level text fails to load, so this wait ends for
        // `Play(25, 24)` as well.
        GameTestWorld.RunUntil(() => LevelEditorManager.instance is { levelStarted: true }, background: true);
        Run(0.1f);
        return UIManager.instance!;
    }

    /// <summary>
    /// The range is 1 to 120. 121 and 999999 are read as 120, 0 and -5 as 1, and the edge value 120
    /// passes untouched. Only values outside the range may log an error.
    /// </summary>
    [Theory]
    [InlineData(999999, 120, true)]
    [InlineData(121, 120, true)]
    [InlineData(-5, 1, true)]
    [InlineData(0, 1, true)]
    [InlineData(57, 57, false)]
    [InlineData(120, 120, false)]
    public void A_stored_last_level_outside_the_game_is_read_as_the_nearest_level(int stored, int read, bool logged)
    {
        KeyValueStore.SetInt(GlobalManager.str_LastLevel, stored);

        Assert.Equal(read, GlobalManager.GetLastLevelIndex());

        Assert.Equal(logged, m_world.Errors.Any(e => e.Contains($"stored last level {stored} is outside")));
        // Mended in the store, so the next start reads it without a fuss.
        Assert.Equal(read, KeyValueStore.GetInt(GlobalManager.str_LastLevel, 1));
    }

    /// <summary>
    /// `isFirstLogin` is left alone here, so the start takes its level from the store. 999999 is
    /// brought down to 120, the only level in the package, and `levelLoaded` shows that exactly
    /// this text was read.
    /// </summary>
    [Fact]
    public void The_first_start_on_a_damaged_last_level_opens_the_last_level_of_the_game()
    {
        KeyValueStore.SetInt(GlobalManager.str_LastLevel, 999999);
        LevelWorld.WriteLevelPackage(("120.txt", LevelTexts.ThreeFolds));

        SceneManager.LoadSceneNow(PlayScene.Name);
        GameTestWorld.RunUntil(() => LevelEditorManager.instance is { levelStarted: true }, background: true);

        Assert.Equal(120, GlobalManager.presentLevelIndex);
        Assert.True(LevelEditorManager.instance!.levelLoaded);
        Assert.Equal(1f - LevelPercent.Get(120), UIManager.instance!.percentOffset);
    }

    [Fact]
    public void Finishing_the_last_level_says_every_level_is_done_and_next_opens_the_level_choice()
    {
        // The loop stops at 119, so level 120 is the one still to be won and its win completes the
        // set.
        for (var level = 1; level < GlobalManager.levelCount; level++) GlobalManager.SetLevelState(level, LevelState.finished);
        var ui = Play(120, 120);
        // Sets the match directly instead of folding; `CheckLevelFinish` accepts 0.95 as a win for
        // this level.
        ui.presentPercent = 0.95f;
        ui.CheckLevelFinish();
        // The celebration, then the panel's next button a second later.
        Run(UIManager.CelebrationSeconds + 1.1f);

        Assert.Equal("All levels done!", ui.finishTitleText!.text);
        Assert.Contains("120", ui.finishSubText!.text);
        Assert.Equal(LevelState.finished, GlobalManager.GetLevelState(120));
        Assert.Equal(120, GlobalManager.GetLastLevelIndex());
        // A win on the last level must not store 121 as the level to go on with. Such a value
        // would be mended on reading and leave this error in the log.
        Assert.DoesNotContain(m_world.Errors, e => e.Contains("stored last level"));

        Pointer.Click(m_input, ui.nextButton!);
        Run(0.1f);

        Assert.Equal(LevelChooseScene.Name, SceneManager.activeSceneName);
        Assert.Equal(120, GlobalManager.presentLevelIndex);
        Assert.Equal((true, false, true), Look(LevelChooseManager.instance!.buttons[119]));
    }

    /// <summary>
    /// `open` lists the levels not finished before the win, and `goesTo` is 0 when next leads to
    /// the level choice. Only the last level sends the player back to a gap: from 120 with 7, 30
    /// and 31 open it goes to 7, but from 119 with 7 open it goes on to 120. The played level
    /// counts as done by then, so 50 as the only open level completes the set.
    /// </summary>
    [Theory]
    // The last level with others still open: how many, and next to the first of them.
    [InlineData(120, new[] { 7, 30, 31 }, "Last level folded!", "3 levels are still open.", "Play level 7", 7)]
    [InlineData(120, new[] { 119 }, "Last level folded!", "1 level is still open.", "Play level 119", 119)]
    // The win that finishes the set, wherever it is, and the last level with nothing else open.
    [InlineData(50, new[] { 50 }, "All levels done!", "You have folded all 120 levels.", "Choose a level", 0)]
    [InlineData(120, new[] { 120 }, "All levels done!", "You have folded all 120 levels.", "Choose a level", 0)]
    // A level played again once all are done, and an ordinary level with others open: on to the next.
    [InlineData(50, new int[0], "Well folded!", "The paper matches the outline.", "Next level", 51)]
    [InlineData(119, new[] { 7, 119 }, "Well folded!", "The paper matches the outline.", "Next level", 120)]
    public void The_finish_panel_tells_what_is_left_and_next_leads_there(int level, int[] open, string title, string sub, string next, int goesTo)
    {
        for (var l = 1; l <= GlobalManager.levelCount; l++)
            GlobalManager.SetLevelState(l, open.Contains(l) ? LevelState.unlock : LevelState.finished);
        // The package holds just the played level and the expected target. If next led to any
        // other level, its text would be missing and the `levelLoaded` check at the end would
        // fail.
        var ui = Play(level, goesTo == 0 ? [level] : [level, goesTo]);
        ui.presentPercent = 0.95f;
        ui.CheckLevelFinish();
        Run(UIManager.CelebrationSeconds + 1.1f);

        Assert.Equal(title, ui.finishTitleText!.text);
        Assert.Equal(sub, ui.finishSubText!.text);
        Assert.Equal(next, ui.nextButton!.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);

        Pointer.Click(m_input, ui.nextButton);
        if (goesTo == 0)
        {
            Run(0.1f);
            Assert.Equal(LevelChooseScene.Name, SceneManager.activeSceneName);
            return;
        }
        GameTestWorld.RunUntil(() => LevelEditorManager.instance is { levelStarted: true }, background: true);
        Assert.Equal(PlayScene.Name, SceneManager.activeSceneName);
        Assert.Equal(goesTo, GlobalManager.presentLevelIndex);
        Assert.True(LevelEditorManager.instance!.levelLoaded);
    }

    static (bool, bool, bool) Look(LevelChooseButton b) =>
        (b.levelText!.gameObject.activeSelf, b.lockImage!.gameObject.activeSelf, b.finishImage!.gameObject.activeSelf);

    /// <summary>
    /// The counterpart to winning level 120: from 119 there is still a level to go to, so the title
    /// is the ordinary one and the level choice is not opened.
    /// </summary>
    [Fact]
    public void The_next_button_before_the_last_level_plays_the_next_one()
    {
        var ui = Play(119, 119, 120);
        ui.presentPercent = 0.95f;
        ui.CheckLevelFinish();
        // The celebration, then the panel's next button a second later.
        Run(UIManager.CelebrationSeconds + 1.1f);
        Assert.Equal("Well folded!", ui.finishTitleText!.text);

        Pointer.Click(m_input, ui.nextButton!);
        GameTestWorld.RunUntil(() => LevelEditorManager.instance is { levelStarted: true }, background: true);

        Assert.Equal(PlayScene.Name, SceneManager.activeSceneName);
        Assert.Equal(120, GlobalManager.presentLevelIndex);
        Assert.True(LevelEditorManager.instance!.levelLoaded);
    }

    [Fact]
    public void A_level_that_cannot_be_loaded_tells_the_player_keeps_the_hints_and_offers_the_level_choice()
    {
        // Only level 24 is shipped, so level 25 has no text to load.
        var ui = Play(25, 24);

        Assert.True(ui.loadFailPanel!.activeInHierarchy);
        Assert.Equal("Level 25 could not be loaded.", ui.loadFailText!.text);

        Pointer.Click(m_input, ui.showHintButton!);
        Run(0.1f);
        // Pressing the hint button without a level must change neither the number of hints nor the
        // level's hint index, which stays at 1. The log line shows that the click did arrive and
        // was refused.
        Assert.Equal(GlobalManager.defaultHintCount, GlobalManager.GetHintCount());
        Assert.Equal(1, GlobalManager.GetLevelHintIndex(25));
        Assert.Contains("the level is not loaded; no hint is spent", m_world.Infos);

        Pointer.Click(m_input, ui.levelChooseButton_LoadFailPanel!);
        Run(0.1f);
        Assert.Equal(LevelChooseScene.Name, SceneManager.activeSceneName);
    }

    /// <summary>
    /// "no package" matches neither condition below, so nothing is written at all. "broken text"
    /// ships level 4 as JSON that stops after its first key. The authoring case has to set its mode
    /// before the scene loads, because the level scene takes the mode when it is made.
    /// </summary>
    [Theory]
    [InlineData("no package")]
    [InlineData("broken text")]
    [InlineData("authoring without its text")]
    public void Every_way_a_level_text_fails_shows_the_note(string how)
    {
        if (how == "broken text")
            LevelWorld.WriteLevelPackage(("4.txt", "{\"finalMeshPoint\":"));
        if (how == "authoring without its text")
            GlobalManager.isEditor = true;
        GlobalManager.presentLevelIndex = 4;
        GlobalManager.isFirstLogin = false;
        SceneManager.LoadSceneNow(PlayScene.Name);
        GameTestWorld.RunUntil(() => LevelEditorManager.instance is { levelStarted: true }, background: true);

        Assert.True(UIManager.instance!.loadFailPanel!.activeInHierarchy);
        Assert.False(LevelEditorManager.instance!.levelLoaded);
    }

    /// <summary>
    /// The control for the failing loads: the same click on a level that did load costs exactly one
    /// hint.
    /// </summary>
    [Fact]
    public void A_level_that_loads_shows_no_note_and_its_hint_is_spent()
    {
        var ui = Play(3, 3);

        Assert.False(ui.loadFailPanel!.activeInHierarchy);
        Pointer.Click(m_input, ui.showHintButton!);
        Run(0.1f);
        Assert.Equal(GlobalManager.defaultHintCount - 1, GlobalManager.GetHintCount());
    }
}
