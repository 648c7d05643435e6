/*
 * Tests the level screen's UIManager inside a running level: fold counter, percent display, win
 * and loss panels, tutorial hand, hints, undo and the way back to the level choice. Each test
 * starts its own PlayHarness, which gives access to the UI, the fold calculator, the input and a
 * drag runner. Many tests then write UI fields or GlobalManager values directly and call one
 * method, instead of folding paper to reach that state. Delayed effects are checked by waiting to
 * just before and just after the moment they are due.
 */
namespace Crease.Game.Tests;

public sealed class UIManagerTests
{
    /// <summary>
    /// A step past either end is ignored: 3 + 1 stays 3 with a limit of 3, 0 - 1 stays 0, and a
    /// limit of 0 allows no step at all.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 1, 1)]
    [InlineData(0, 3, -1, 0)]
    [InlineData(3, 3, 1, 3)]
    [InlineData(2, 3, -1, 1)]
    [InlineData(0, 0, 1, 0)]
    public void The_fold_counter_stays_between_0_and_the_limit(int step, int target, int add, int expected)
    {
        using var h = new PlayHarness(level: 30);
        // Set after the start, so they replace the values the level itself brought.
        h.UI.targetStep = target;
        h.UI.step = step;
        h.UI.SetStepText(add);
        Assert.Equal(expected, h.UI.step);
        // When the limit holds the count back, the label isn't checked, because the test changed
        // the field without going through SetStepText.
        if (expected != step || add == 0) Assert.Equal($"{expected}/{target}", h.UI.stepText!.text);
    }

    /// <summary>
    /// The percentage is cut, not rounded: 0.9789 reads 97% and 0.8999 reads 89%. From 0.98 up,
    /// both the text and the stored value become full, and 1.2 is brought down to 1. Green starts
    /// at exactly 0.9.
    /// </summary>
    [Theory]
    [InlineData(0.9789f, "97%", true, 0.9789f)]
    [InlineData(0.98f, "100%", true, 1f)]
    [InlineData(0.999f, "100%", true, 1f)]
    [InlineData(1.2f, "100%", true, 1f)]
    [InlineData(0.9f, "90%", true, 0.9f)]
    [InlineData(0.8999f, "89%", false, 0.8999f)]
    [InlineData(0f, "0%", false, 0f)]
    public void The_percent_display_clamps_from_98_and_turns_green_from_90(float value, string text, bool green, float present)
    {
        using var h = new PlayHarness(level: 30);
        // Without the level's own offset, the value passed in is the one that is judged.
        h.UI.percentOffset = 0;
        h.UI.SetPercentText(value);
        Assert.Equal(text, h.UI.percentText!.text);
        Assert.Equal(green ? UIManager.green : UIManager.white, h.UI.percentText.color);
        Assert.Equal(present, h.UI.presentPercent, 5);
    }

    [Fact]
    public void The_offset_makes_the_reference_ratio_read_100_and_belongs_to_the_level_actually_played()
    {
        // The table belongs to the game the harness starts.
        using var h = new PlayHarness(beforeStart: dir =>
        {
            // The table counts from 0, so entry 4 belongs to level 5. Its ratio of 0.95 gives an
            // offset of 1 - 0.95 = 0.05.
            LevelPercent.pecent[4] = 0.95f;
            KeyValueStore.Open(dir);
            // On a first login the saved last level, 5, wins over the present index of 1, and the
            // offset must be taken from that level.
            GlobalManager.isFirstLogin = true;
            GlobalManager.presentLevelIndex = 1;
            GlobalManager.SetLastLevelIndex(5);
        });
        Assert.Equal(5, GlobalManager.presentLevelIndex);
        Assert.Equal(0.05f, h.UI.percentOffset, 5);
        // 0.95 + 0.05 reads 100%, and 0.85 + 0.05 reads 90%.
        h.UI.SetPercentText(0.95f);
        Assert.Equal("100%", h.UI.percentText!.text);
        h.UI.SetPercentText(0.85f);
        Assert.Equal("90%", h.UI.percentText.text);
    }

    [Fact]
    public void Finishing_records_the_progress_opens_the_panel_and_shows_next_after_a_second()
    {
        using var h = new PlayHarness(level: 30);
        // The moves are used up but 0.95 is above the winning share, so this counts as a win and
        // not as running out of moves.
        h.UI.targetStep = 2;
        h.UI.step = 2;
        h.UI.presentPercent = 0.95f;
        h.UI.CheckLevelFinish();

        Assert.False(h.UI.isOutMove);
        // The win is recorded at once; the finished shape stays in view a moment before the panel covers it.
        Assert.Equal(LevelState.finished, GlobalManager.GetLevelState(30));
        Assert.False(h.UI.levelFinishPanel!.activeInHierarchy);
        // The two waits end 0.1 seconds before and 0.05 seconds after the panel is due.
        h.Wait(UIManager.CelebrationSeconds - 0.1f);
        Assert.False(h.UI.levelFinishPanel.activeInHierarchy);
        h.Wait(0.15f);
        Assert.True(h.UI.levelFinishPanel.activeInHierarchy);
        Assert.False(h.UI.restartButton!.gameObject.activeSelf);
        Assert.False(h.UI.revertButton!.gameObject.activeSelf);
        // Unlike restart and revert, the hint button is checked for being disabled, not hidden.
        Assert.False(h.UI.showHintButton!.interactable);
        Assert.Equal(LevelState.finished, GlobalManager.GetLevelState(30));
        // A win also unlocks the following level and makes it the one to continue with.
        Assert.Equal(LevelState.unlock, GlobalManager.GetLevelState(31));
        Assert.Equal(31, GlobalManager.GetLastLevelIndex());
        Assert.False(h.UI.nextButton!.gameObject.activeSelf);
        // About 0.05 seconds have passed since the panel opened, so this reaches roughly 0.95
        // seconds and the next wait 1.15, on either side of the one-second delay.
        h.Wait(0.9f);
        Assert.False(h.UI.nextButton.gameObject.activeSelf);
        h.Wait(0.2f);
        Assert.True(h.UI.nextButton.gameObject.activeSelf);
    }

    [Fact]
    public void Exactly_90_percent_at_the_limit_loses_and_the_panel_follows_half_a_second_later()
    {
        using var h = new PlayHarness(level: 30);
        h.UI.targetStep = 1;
        h.UI.step = 1;
        // Winning needs more than 0.9, so this value loses although the percent display is already
        // green at it.
        h.UI.presentPercent = 0.9f;
        h.UI.CheckLevelFinish();

        Assert.True(h.UI.isOutMove);
        Assert.False(h.UI.levelFinishPanel!.activeInHierarchy);
        // The paper takes the out-of-moves colour at once, while the panel waits; the waits below
        // check it at 0.45 and 0.55 seconds.
        var paper = SceneObject.Find("theme_manager")!.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal(PlayScene.Themes[ThemeManager.outMoveThemeIndex].frontColor, paper.GetColor("_Color"));
        Assert.False(h.UI.outMovePanel!.activeInHierarchy);
        h.Wait(0.45f);
        Assert.False(h.UI.outMovePanel.activeInHierarchy);
        h.Wait(0.1f);
        Assert.True(h.UI.outMovePanel.activeInHierarchy);
        Assert.NotEqual(LevelState.finished, GlobalManager.GetLevelState(30));
    }

    [Fact]
    public void Out_of_moves_the_paper_ignores_drags()
    {
        using var h = new PlayHarness(level: 30);
        h.UI.isOutMove = true;
        // The same drag makes one fold in a normal level, so a depth of 0 shows that the flag
        // blocked it.
        h.Runner.Drag(new Vector2(50, 0), new Vector2(-50, 0));
        Assert.Equal(0, h.Calculator.m_cur_depth);
    }

    /// <summary>
    /// Ad removal needs three things together: a level divisible by 5, ads not yet removed, and a
    /// build with purchases. If one is missing, the free hint takes its place, so exactly one of
    /// the two buttons shows.
    /// </summary>
    [Theory]
    [InlineData(10, 0, true, true)]
    [InlineData(10, 1, true, false)]
    [InlineData(11, 0, true, false)]
    [InlineData(25, 0, true, true)]
    [InlineData(10, 0, false, false)] // a build that sells nothing offers the free hint instead
    public void Every_fifth_level_offers_ad_removal_unless_ads_are_gone(int level, int noAds, bool purchases, bool removeAd)
    {
        using var h = new PlayHarness(level: level);
        // Both values must be set before the panel is shown, as the choice of button is checked
        // right after that call.
        GlobalManager.isNoAds = noAds;
        GlobalManager.purchasesAvailable = purchases;
        h.UI.ShowLevelFinishPanel();
        Assert.Equal(removeAd, h.UI.removeAdButton!.gameObject.activeSelf);
        Assert.Equal(!removeAd, h.UI.freeHintButton!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(30, false)]
    public void The_tutorial_hand_shows_on_levels_1_and_2_until_the_first_drag(int level, bool shown)
    {
        using var h = new PlayHarness(level: level);
        Assert.Equal(shown, h.UI.handImage!.gameObject.activeSelf);
        // The animation flag carries the level's number, as in "level1-1", so each tutorial level
        // plays its own gesture.
        if (shown) Assert.True(h.UI.handImage.GetBool($"level{level}-1"));
        h.Runner.Drag(new Vector2(50, 0), new Vector2(-50, 0));
        Assert.False(h.UI.handImage.gameObject.activeSelf);
    }

    [Fact]
    public void Without_hints_the_button_shows_the_video_mark_and_asks_for_a_video()
    {
        using var h = new PlayHarness(level: 30);
        Assert.Equal("3", h.UI.hintText!.text);
        Assert.False(h.UI.videoImage!.gameObject.activeSelf);

        // The harness starts with 3 hints, so this leaves none. The label and the video mark must
        // swap without waiting for a frame.
        GlobalManager.ChangeHintCount(-3);
        Assert.False(h.UI.hintText.gameObject.activeSelf);
        Assert.True(h.UI.videoImage.gameObject.activeSelf);

        var lines = new List<string>();
        Log.LineWritten += (_, l) => lines.Add(l);
        h.UI.ShowHint();
        // The whole line is compared, including the space at its end.
        Assert.Contains("no hint ", lines);
        // Asking with no hints left must not take the count below zero.
        Assert.Equal(0, GlobalManager.GetHintCount());
    }

    [Fact]
    public void A_press_and_release_on_the_paper_counts_one_step_and_undo_takes_it_back()
    {
        using var h = new PlayHarness(level: 30);
        h.Runner.Drag(new Vector2(50, 0), new Vector2(-50, 0));
        Assert.Equal(1, h.UI.step);
        Assert.Equal("1/10", h.UI.stepText!.text);

        // Undo has to lower the step counter and the fold depth together, or the two would drift
        // apart.
        h.UI.RevertOperation();
        Assert.Equal(0, h.UI.step);
        Assert.Equal(0, h.Calculator.m_cur_depth);
    }

    [Fact]
    public void An_earned_hint_flies_to_the_hint_button_for_a_second()
    {
        using var h = new PlayHarness(level: 30);
        var icon = h.UI.hintIcon!.gameObject;
        Assert.False(icon.activeSelf);
        // Spending a hint must not start the flight; only the gain below, from 2 back to 3, does.
        GlobalManager.ChangeHintCount(-1);
        h.Frame();
        Assert.False(icon.activeSelf);

        GlobalManager.ChangeHintCount(1);
        Assert.True(icon.activeSelf);
        Assert.Equal("3", h.UI.hintText!.text);
        // Just past the one-second flight, when the icon must be hidden again.
        h.Wait(1.05f);
        Assert.False(icon.activeSelf);
    }

    [Fact]
    public void The_back_button_shows_and_opens_the_level_choice()
    {
        using var h = new PlayHarness(level: 30);
        Assert.True(h.UI.backButton!.gameObject.activeSelf);

        // The click goes through the input at the button's place, so it also proves that nothing
        // covers the button.
        Pointer.Click(h.Input, h.UI.backButton);
        h.Frame(2);

        Assert.Equal(LevelChooseScene.Name, SceneManager.activeSceneName);
        Assert.NotNull(LevelChooseManager.instance);
        // The level's UIManager must give up its static instance when its scene is left, or later
        // code would reach a dead screen.
        Assert.Null(UIManager.instance);
    }
}
