/*
 * Plays level 5 (and once level 1) up to its fold limit with folds that miss the outline, then
 * checks what the panel that comes up offers and what its buttons and keys do. Tests share a path:
 * record a reference paper as text, use up the folds, act by pointer or key, and compare paper,
 * step text and hint count. The reference has to be recorded first, because it costs a fold that
 * is then undone, and the limit leaves no room for it later. The static members hold constants and
 * helpers; the changing state lives in the harness and in globals such as the hint count.
 */
using Crease.Engine;

namespace Crease.Game.Tests;

/// <summary>
/// The out-of-folds panel played through the level scene: it offers the hint the player holds, the video
/// only when none is left, and its undo keys take back exactly one fold.
/// </summary>
public sealed class OutOfFoldsPanelTests
{
    // Level 5 takes two folds; these two miss its outline and use the limit up.
    static readonly (Vector2 from, Vector2 to)[] WrongFolds = [(new(95, 95), new(85, 85)), (new(-95, -95), new(-85, -85))];

    /// <summary>
    /// Writes the visible pieces as depth and corners, in the order the inspector lists them, so
    /// two equal strings mean the same pieces in the same order with corners equal to a hundredth
    /// of a unit.
    /// </summary>
    static string Paper(PlayHarness h) =>
        string.Join(";", FoldInspector.VisiblePieces(h.Calculator).Select(p => p.depth + ":" + string.Join(",", p.points.Select(Round))));

    /// <summary>
    /// Adding 0f turns negative zero into plain zero: -0.004 rounds to -0, which would print as
    /// "-0" and differ from "0" for the same corner. The invariant format keeps the decimal point
    /// from changing with the machine's culture.
    /// </summary>
    static string Round(Vector2 v) => FormattableString.Invariant($"{MathF.Round(v.X, 2) + 0f:0.##},{MathF.Round(v.Y, 2) + 0f:0.##}");

    static Text Label(Button b) => b.transform.Find("Text")!.gameObject.GetComponent<Text>()!;

    /// <summary>The paper after the first solution fold alone, and the level at its start again.</summary>
    static string FirstSolutionFold(PlayHarness h)
    {
        // The level has to be at its start with its folds unspent here, since the drag needs one
        // of them.
        var s = LevelEditorManager.instance!.hintList[0];
        h.Runner.Drag(s.startPos, s.endPos);
        var paper = Paper(h);
        // The undo gives the fold back, so the caller still has the full limit of two for the
        // wrong folds.
        h.UI.RevertOperation();
        Assert.Equal(0, h.Calculator.m_cur_depth);
        return paper;
    }

    static void RunOutOfFolds(PlayHarness h)
    {
        foreach (var (from, to) in WrongFolds) h.Runner.Drag(from, to);
        // The out-of-folds flag is set as soon as the last fold lands, but the panel comes up
        // later; the wait covers that gap.
        h.Wait(0.6f);
        Assert.True(h.UI.isOutMove);
        Assert.True(h.UI.outMovePanel!.activeInHierarchy);
    }

    /// <summary>The level is back in play with the hint's one fold on the paper, counted as one step.</summary>
    static void AssertHintShown(PlayHarness h, string firstFold)
    {
        // Call this last in a test: its closing drag uses the second of two folds and finishes the
        // level.
        Assert.False(h.UI.isOutMove);
        Assert.False(h.UI.outMovePanel!.activeInHierarchy);
        Assert.Equal(firstFold, Paper(h));
        Assert.Equal("1/2", h.UI.stepText!.text);
        // The index is 1 before a hint is shown on this level, so 2 means that exactly one was.
        Assert.Equal(2, GlobalManager.GetLevelHintIndex(5));
        var paper = SceneObject.Find("theme_manager")!.GetComponent<MeshRenderer>()!.sharedMaterial!;
        // Reads the colour from the shared material the paper is drawn with and compares it with
        // the current theme's front colour, so a tint left over from running out of folds would
        // fail here.
        Assert.Equal(PlayScene.Themes[ThemeManager.themeIndex].frontColor, paper.GetColor("_Color"));
        Assert.True(h.UI.showHintButton!.interactable);
        Assert.True(h.UI.revertButton!.gameObject.activeSelf && h.UI.revertButton.interactable);

        // The hint led somewhere: the second solution fold wins.
        var s = LevelEditorManager.instance!.hintList[1];
        h.Runner.Drag(s.startPos, s.endPos);
        Assert.True(h.UI.isLevelFinished);
    }

    [Fact]
    public void With_hints_held_the_panel_offers_the_hint_and_it_undoes_the_folds_and_shows_the_first_solution_fold()
    {
        // Declared before the harness, so it is disposed after it: using declarations are undone
        // in reverse order.
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 5);
        // Comes before the wrong folds: afterwards the limit would be used up and the depth check
        // inside could not find a bare sheet.
        var firstFold = FirstSolutionFold(h);
        RunOutOfFolds(h);

        var use = h.UI.useHintButton_OutMovePanel!;
        Assert.True(use.gameObject.activeInHierarchy);
        Assert.Equal("Use a hint (3 left)", Label(use).text);
        Assert.False(h.UI.getHintButton_OutMovePanel!.gameObject.activeInHierarchy);

        Pointer.Click(h.Input, use);
        h.Frame(2);

        // The label said 3 left, so one click has to leave 2; a hint charged twice would leave 1.
        Assert.Equal(2, GlobalManager.GetHintCount());
        Assert.Equal("2", h.UI.hintText!.text);
        AssertHintShown(h, firstFold);
    }

    /// <summary>
    /// Scene object names, used for the lookup in the test and again to choose which effect to
    /// expect.
    /// </summary>
    public static TheoryData<string> ButtonsUnderTheCard => new() { "revert_button", "restart_button", "hint_button" };

    [Theory]
    [MemberData(nameof(ButtonsUnderTheCard))]
    public void A_quick_second_click_after_the_card_goes_leaves_the_hint_on_the_paper_and_a_later_click_counts(string under)
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 5);
        var firstFold = FirstSolutionFold(h);
        RunOutOfFolds(h);
        Pointer.Click(h.Input, h.UI.useHintButton_OutMovePanel!);
        // The click itself runs three frames of a sixtieth of a second, so with this one the
        // second click still falls inside the click-through time.
        h.Frame();
        var button = SceneObject.Find(under)!.GetComponent<Button>()!;

        // The double click's second half lands on what the card covered.
        Pointer.Click(h.Input, button);
        // The hint's fold, the step text and the count of 2 have to survive the second click,
        // whichever button it hits: an undo or restart would show 0/2, another hint would leave 1.
        h.Frame(2);
        Assert.Equal(firstFold, Paper(h));
        Assert.Equal("1/2", h.UI.stepText!.text);
        Assert.Equal(2, GlobalManager.GetHintCount());

        // The extra tenth of a second puts the next click clearly past the time in which clicks
        // are ignored.
        h.Wait(UIManager.ClickThroughSeconds + 0.1f);
        Pointer.Click(h.Input, button);
        h.Frame(2);
        h.Frame(2);
        // The hint button spends a hint, 2 to 1, while undo and restart both empty the paper, 1/2
        // to 0/2. The text is read through UIManager.instance rather than h.UI, so it comes from
        // whichever manager is current after a restart.
        var changed = under == "hint_button" ? GlobalManager.GetHintCount() == 1 : UIManager.instance!.stepText!.text == "0/2";
        Assert.True(changed, $"{under} clicked with time between did nothing");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_hints_the_panel_offers_the_video_and_a_video_watched_to_the_end_runs_its_hint(bool watched)
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 5);
        // Adding the negative of the count brings it to zero whatever the harness started with,
        // for example 3 + -3.
        GlobalManager.ChangeHintCount(-GlobalManager.GetHintCount());
        // Lets the ad's load delay run out before the video button is pressed.
        h.Wait(AdSettings.LoadDelaySeconds + 0.1f);
        var firstFold = FirstSolutionFold(h);
        RunOutOfFolds(h);

        var video = h.UI.getHintButton_OutMovePanel!;
        Assert.True(video.gameObject.activeInHierarchy);
        Assert.False(h.UI.useHintButton_OutMovePanel!.gameObject.activeInHierarchy);

        Pointer.Click(h.Input, video);
        Assert.True(HostActivity.IsCovered);
        // Either a little past the video's length or half of it. The overlay is closed in the same
        // way in both cases, so the time watched is what decides about the reward.
        h.Wait(watched ? AdSettings.VideoSeconds + 0.2f : AdSettings.VideoSeconds / 2);
        // The hint waits for the video to go, so the player sees it made.
        Assert.True(h.UI.isOutMove);
        SceneObject.Find(RewardVideoOverlay.ObjectName)!.GetComponent<RewardVideoOverlay>()!.Close();
        h.Frame(4);
        Assert.False(HostActivity.IsCovered);

        if (watched)
        {
            // Earned and spent: the count is where it was.
            Assert.Equal(0, GlobalManager.GetHintCount());
            AssertHintShown(h, firstFold);
        }
        else
        {
            // A video left early changes nothing: no hint is gained, both wrong folds stay on the
            // paper, the offer is still up and the hint index is still 1.
            Assert.Equal(0, GlobalManager.GetHintCount());
            Assert.True(h.UI.isOutMove);
            Assert.True(h.UI.outMovePanel!.activeInHierarchy);
            Assert.True(video.gameObject.activeInHierarchy);
            Assert.Equal(2, h.Calculator.m_cur_depth);
            Assert.Equal(1, GlobalManager.GetLevelHintIndex(5));
        }
    }

    [Fact]
    public void A_hint_earned_on_the_panel_otherwise_turns_the_video_offer_into_the_hint()
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 5);
        GlobalManager.ChangeHintCount(-GlobalManager.GetHintCount());
        RunOutOfFolds(h);
        Assert.True(h.UI.getHintButton_OutMovePanel!.gameObject.activeInHierarchy);

        // No frame runs between this call and the checks, so the two buttons have to swap during
        // the count change itself and not at the next update.
        GlobalManager.ChangeHintCount(1);

        Assert.False(h.UI.getHintButton_OutMovePanel.gameObject.activeInHierarchy);
        Assert.True(h.UI.useHintButton_OutMovePanel!.gameObject.activeInHierarchy);
        Assert.Equal("Use a hint (1 left)", Label(h.UI.useHintButton_OutMovePanel).text);
        // Nobody asked for it to run.
        Assert.True(h.UI.isOutMove);
        Assert.Equal(2, h.Calculator.m_cur_depth);
    }

    /// <summary>
    /// The flag says whether the test waits for the panel before pressing the keys.
    /// </summary>
    public static TheoryData<KeyCode[], bool> UndoKeys() => new()
    {
        { [KeyCode.E], true },
        { [KeyCode.Backspace], true },
        { [KeyCode.LeftControl, KeyCode.Z], true },
        // Pressed before the panel has come up: the panel must not come up afterwards.
        { [KeyCode.E], false },
        { [KeyCode.Backspace], false },
    };

    [Theory]
    [MemberData(nameof(UndoKeys))]
    public void The_undo_keys_out_of_folds_take_back_the_last_fold_as_the_panel_button_does(KeyCode[] keys, bool panelShown)
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 5);
        h.Runner.Drag(WrongFolds[0].from, WrongFolds[0].to);
        // The reference is taken between the two folds, as the undo should lead back to exactly
        // this paper.
        var oneFold = Paper(h);
        h.Runner.Drag(WrongFolds[1].from, WrongFolds[1].to);
        Assert.True(h.UI.isOutMove);
        if (panelShown)
        {
            h.Wait(0.6f);
            Assert.True(h.UI.outMovePanel!.activeInHierarchy);
        }

        // The keys go down together before a frame runs, so Control is already held when Z is
        // seen.
        foreach (var k in keys) h.Input.KeyDown(k);
        h.Frame();
        foreach (var k in keys) h.Input.KeyUp(k);
        h.Frame();
        // Longer than the 0.6 seconds the panel gets elsewhere to come up, so a panel still on its
        // way when the key was pressed would be showing by now.
        h.Wait(1f);

        Assert.False(h.UI.isOutMove);
        Assert.False(h.UI.outMovePanel!.activeInHierarchy);
        // One press takes the depth from 2 to 1; a press acted on twice would give 0.
        Assert.Equal(1, h.Calculator.m_cur_depth);
        Assert.Equal(oneFold, Paper(h));
        Assert.Equal("1/2", h.UI.stepText!.text);
        Assert.True(h.UI.AcceptsInput);
        Assert.True(h.UI.restartButton!.gameObject.activeSelf);
    }

    [Fact]
    public void Under_the_pause_menu_the_panel_keys_wait_until_the_menu_is_closed()
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 5);
        RunOutOfFolds(h);

        h.Runner.PressKey(KeyCode.Escape);
        Assert.True(h.UI.pauseMenu!.isOpen);
        // Both keys undo a fold when the menu is closed, so a depth still at 2 shows that neither
        // reached the panel.
        h.Runner.PressKey(KeyCode.Backspace);
        h.Runner.PressKey(KeyCode.E);
        Assert.True(h.UI.isOutMove);
        Assert.Equal(2, h.Calculator.m_cur_depth);

        h.Runner.PressKey(KeyCode.Escape);
        Assert.False(h.UI.pauseMenu.isOpen);
        h.Runner.PressKey(KeyCode.Backspace);
        // One press after closing takes one fold back, 2 to 1. Had the presses under the menu been
        // kept for later, more folds would be gone.
        Assert.False(h.UI.isOutMove);
        Assert.Equal(1, h.Calculator.m_cur_depth);
    }

    [Theory]
    [InlineData(1, "Not quite!", "Take the fold back")]
    [InlineData(5, "Out of folds", "Undo last fold")]
    public void Level_1_forgives_a_first_shaky_fold_and_its_card_leaves_the_paper_in_view(int level, string title, string undo)
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: level);
        var limit = LevelEditorManager.instance!.foldCount;
        // Folds exactly as often as the level allows. The list has two entries, so a level with a
        // higher limit would not run out here and the next check would fail.
        foreach (var (from, to) in WrongFolds.Take(limit)) h.Runner.Drag(from, to);
        h.Wait(0.6f);
        Assert.True(h.UI.isOutMove);

        Assert.Equal(title, h.UI.outMoveTitleText!.text);
        Assert.Equal(undo, Label(h.UI.undoButton_OutMovePanel!).text);
        // The card offers the hint, so the bar's button under it goes; the paper stays clear of the card.
        Assert.False(h.UI.showHintButton!.gameObject.activeInHierarchy);
        // Brings the layout up to date before the rectangles are read; otherwise they could be
        // those from before the card was shown.
        Canvas.ForceUpdateCanvases();
        var sheet = SceneObject.Find("play_layout")!.GetComponent<PlayLayout>()!.sheetRect;
        var card = h.UI.outMovePanel!.GetComponent<RectTransform>()!.screenRect;
        // The card may lie wholly below the sheet or wholly to its right, with half a unit allowed
        // for rounding. Either one is enough for the two not to overlap.
        Assert.True(card.yMax <= sheet.yMin + 0.5f || card.xMin >= sheet.xMax - 0.5f, $"the card {card} covers the paper {sheet}");

        Pointer.Click(h.Input, h.UI.undoButton_OutMovePanel!);
        h.Frame(2);
        Assert.False(h.UI.isOutMove);
        Assert.True(h.UI.showHintButton.gameObject.activeInHierarchy);
        // One fold is back, so a limit of 2 reads "1/2".
        Assert.Equal($"{limit - 1}/{limit}", h.UI.stepText!.text);
    }
}
