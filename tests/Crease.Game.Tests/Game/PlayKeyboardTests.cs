/*
 * Drives the level's panels, the pause menu and the sandbox with scripted keys and checks where
 * the focus lands, what the keys do to the paper and how the camera follows it. Level tests start
 * the harness on level 5; sandbox tests start it plain and then go through OpenSandbox, which
 * loads the other scene and has the runner follow it before anything is folded. Focus and Menu
 * look their objects up at every use, so they stay right after a scene change. The view is tested
 * twice: through real folds, and by calling the framing arithmetic directly.
 */
using Crease.Engine;

namespace Crease.Game.Tests;

/// <summary>The level's panels and the sandbox worked from the keyboard, and the sandbox's view that follows the paper.</summary>
public sealed class PlayKeyboardTests
{
    /// <summary>
    /// Two small corner folds that use up level 5's limit without solving it.
    /// </summary>
    static readonly (Vector2 from, Vector2 to)[] WrongFolds = [(new(95, 95), new(85, 85)), (new(-95, -95), new(-85, -85))];

    /// <summary>
    /// Holds the keys together for one frame and lets them go in the next, so a combination is seen
    /// as such and no key is left down for the following press.
    /// </summary>
    static void Press(PlayHarness h, params KeyCode[] keys)
    {
        foreach (var k in keys) h.Input.KeyDown(k);
        h.Frame();
        foreach (var k in keys) h.Input.KeyUp(k);
        h.Frame();
    }

    /// <summary>
    /// The attribute tells the compiler that the argument is not null once this returns, which lets
    /// callers go on using the same property without another null check.
    /// </summary>
    static void FocusIs([System.Diagnostics.CodeAnalysis.NotNull] Component? expected)
    {
        Assert.NotNull(expected);
        // The focus is held as a game object, so the widget's own game object is compared, not the
        // component.
        Assert.True(Focus.focused == expected.gameObject, $"the focus is on {Focus.focused?.name ?? "nothing"}, not on {expected.gameObject.name}");
    }

    /// <summary>
    /// Looked up at every use and not kept, because loading a scene replaces the objects in it.
    /// </summary>
    static MenuFocus Focus => SceneObject.Find("menu_focus")!.GetComponent<MenuFocus>()!;

    static PauseMenu Menu => SceneObject.Find("desktop_controls")!.GetComponent<DesktopControls>()!.pauseMenu!;

    [Fact]
    public void Out_of_folds_the_focus_starts_on_undo_and_Enter_takes_the_fold_back()
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 5);
        foreach (var (from, to) in WrongFolds) h.Runner.Drag(from, to);
        h.Wait(0.6f);
        Assert.True(h.UI.outMovePanel!.activeInHierarchy);
        FocusIs(h.UI.undoButton_OutMovePanel!);
        // The pattern fails both when the ring child is missing and when it exists but is not
        // shown.
        Assert.True(h.UI.undoButton_OutMovePanel.transform.Find("focus_ring") is { gameObject.activeInHierarchy: true });
        // Tab reaches every button of the panel and comes round again.
        var seen = new HashSet<string>();
        for (var i = 0; i < 3; i++)
        {
            // Three presses for three buttons: the set shows that none was skipped, and the focus
            // check after the loop that the third press led back to undo. The order in between is
            // left open.
            Press(h, KeyCode.Tab);
            seen.Add(Focus.focused!.name);
        }
        Assert.Equal(new HashSet<string> { "use_hint_button", "try_again_button", "undo_last_fold_button" }, seen);
        FocusIs(h.UI.undoButton_OutMovePanel);

        Press(h, KeyCode.Return);
        Assert.False(h.UI.isOutMove);
        Assert.Equal(1, h.Calculator.m_cur_depth);
        Assert.Equal(1, h.UI.step);
        // Back in play nothing is marked: the level's own keys are the paper's.
        Assert.Null(Focus.top);
        Assert.Null(Focus.focused);
    }

    [Fact]
    public void Esc_over_the_finish_panel_opens_the_menu_and_closing_it_gives_the_focus_back_to_next()
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 5);
        // Setting the match to 1 and asking for the check wins the level without folding anything.
        h.UI.presentPercent = 1f;
        h.UI.CheckLevelFinish();
        h.Wait(UIManager.CelebrationSeconds + 0.05f);
        // Just after the celebration nothing has the focus yet; it reaches the next button during
        // the longer wait that follows.
        Assert.Null(Focus.focused);
        h.Wait(1.2f);
        FocusIs(h.UI.nextButton!);

        Press(h, KeyCode.Escape);
        Assert.True(Menu.isOpen);
        FocusIs(Menu.resumeButton!);
        // The level's menu keeps its level rows.
        Assert.True(Menu.restartButton!.gameObject.activeInHierarchy);
        Press(h, KeyCode.Escape);
        Assert.False(Menu.isOpen);
        FocusIs(h.UI.nextButton);
        // The level is still 5, so neither Escape nor the returning focus set off the next button.
        Assert.Equal(5, GlobalManager.presentLevelIndex);
    }

    [Fact]
    public void Esc_over_a_video_closes_the_video_alone_and_the_next_Esc_opens_the_menu()
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 5);
        // Brings the hint count to zero, then waits out the ad's load delay so that the button has
        // a video to play.
        GlobalManager.ChangeHintCount(-GlobalManager.GetHintCount());
        h.Wait(AdSettings.LoadDelaySeconds + 0.1f);
        // No hints left: the Hint button plays a video.
        Pointer.Click(h.Input, h.UI.showHintButton!);
        h.Frame();
        Assert.True(HostActivity.IsCovered);

        Press(h, KeyCode.Escape);
        // Gives the overlay two more frames to go. The menu still has to be closed after them,
        // which shows that one press was not used for both.
        h.Frame(2);
        Assert.False(HostActivity.IsCovered);
        Assert.False(Menu.isOpen);
        Press(h, KeyCode.Escape);
        Assert.True(Menu.isOpen);
        FocusIs(Menu.resumeButton);
    }

    static void OpenSandbox(PlayHarness h)
    {
        SceneManager.LoadSceneNow(SandboxScene.Name);
        h.Frame();
        // Needs the frame before it, so that the new scene is running. The tests then reach the
        // sandbox's calculator through the same harness, and a scene that was not taken up stops
        // them here.
        Assert.True(h.Runner.FollowScene());
    }

    [Fact]
    public void The_sandbox_menu_offers_a_new_sheet_and_its_settings_last_for_the_run_only()
    {
        using var h = new PlayHarness();
        OpenSandbox(h);
        // Gives the sheet one fold, so that the new sheet further down can be told from the old
        // one by its depth going from 1 to 0.
        h.Runner.Drag(new Vector2(50, 0), new Vector2(-50, 0));
        Assert.Equal(1, h.Calculator.m_cur_depth);

        Press(h, KeyCode.Escape);
        Assert.True(Menu.isOpen);
        Assert.False(Menu.levelsButton!.gameObject.activeSelf);
        Assert.Equal("New sheet", Menu.restartButton!.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);
        // Resume, new sheet, sound, music: Enter switches the music off for this run.
        for (var i = 0; i < 3; i++) Press(h, KeyCode.DownArrow);
        FocusIs(Menu.musicButton!);
        // The setting changes for the game while the store gets no key for it; the two checks
        // together separate a setting for this run from a saved one.
        Press(h, KeyCode.Return);
        Assert.False(GameSettings.music);
        Assert.False(KeyValueStore.HasKey(GameSettings.MusicKey));

        // Two steps up from music pass sound and stop at the new sheet row.
        Press(h, KeyCode.UpArrow);
        Press(h, KeyCode.UpArrow);
        FocusIs(Menu.restartButton);
        Press(h, KeyCode.Return);
        h.Frame();
        // A new sheet loads the scene again, so the runner has to follow it before the depth is
        // read; otherwise the old sheet could be the one measured.
        Assert.True(h.Runner.FollowScene());
        Assert.Equal(0, h.Calculator.m_cur_depth);
        Assert.False(Menu.isOpen);
        // The new sheet keeps what was switched for the run, and the store still hears nothing of it.
        Assert.False(GameSettings.music);
        Assert.True(GameSettings.forThisRunOnly);
        Assert.False(KeyValueStore.HasKey(GameSettings.MusicKey));

        // Leaving the sandbox, the stored settings are the ones that hold.
        SceneManager.LoadSceneNow(PlayScene.Name);
        h.Frame();
        // Music is on again although it was switched off in the sandbox, and there is still no
        // stored key.
        Assert.True(GameSettings.music);
        Assert.False(KeyValueStore.HasKey(GameSettings.MusicKey));
    }

    [Fact]
    public void Under_the_sandbox_menu_the_paper_hears_no_keys_and_a_key_let_go_there_is_not_stuck()
    {
        using var h = new PlayHarness();
        OpenSandbox(h);
        h.Runner.Drag(new Vector2(50, 0), new Vector2(-50, 0));
        Press(h, KeyCode.Escape);
        // E undoes a fold in open play, so a depth still at 1 shows that the menu kept the key
        // from the paper.
        Press(h, KeyCode.E);
        Assert.Equal(1, h.Calculator.m_cur_depth);
        // R goes down under the menu and up again: the back view does not stay.
        h.Input.KeyDown(KeyCode.R);
        h.Frame();
        h.Input.KeyUp(KeyCode.R);
        h.Frame();
        Press(h, KeyCode.Escape);
        h.Frame();
        Assert.True(h.Handler.m_is_forward);
        Assert.True(SceneObject.Find("main_camera")!.activeSelf);
        // The same key works again once the menu is closed, and takes the depth from 1 to 0.
        Press(h, KeyCode.E);
        Assert.Equal(0, h.Calculator.m_cur_depth);

        // F and R held into the menu and let go under it: neither mode nor the back view stays.
        var label = SceneObject.Find("desktop_controls")!.GetComponent<DesktopControls>()!.modeLabel!;
        h.Input.KeyDown(KeyCode.F);
        h.Input.KeyDown(KeyCode.R);
        h.Frame();
        // Both states are confirmed before the menu opens; without that, finding them off at the
        // end would prove nothing.
        Assert.True(h.Handler.m_isFoldingOne);
        Assert.False(h.Handler.m_is_forward);
        Press(h, KeyCode.Escape);
        Assert.True(Menu.isOpen);
        // The keys come up while the menu is open, so play has no chance to see the release as it
        // happens and must still drop both states by the time it resumes.
        h.Input.KeyUp(KeyCode.F);
        h.Input.KeyUp(KeyCode.R);
        h.Frame();
        Press(h, KeyCode.Escape);
        Assert.False(Menu.isOpen);
        Assert.False(h.Handler.m_isFoldingOne);
        Assert.True(h.Handler.m_is_forward);
        Assert.True(SceneObject.Find("main_camera")!.activeSelf);
        Assert.False(label.gameObject.activeInHierarchy);
    }

    [Fact]
    public void The_sandbox_names_the_held_mode_and_offers_redo_while_a_fold_can_be_redone()
    {
        using var h = new PlayHarness();
        OpenSandbox(h);
        var controls = SceneObject.Find("desktop_controls")!.GetComponent<DesktopControls>()!;
        h.Input.KeyDown(KeyCode.F);
        h.Frame();
        Assert.True(controls.modeLabel!.gameObject.activeInHierarchy);
        Assert.Equal("Top flap", controls.modeLabel.text);
        h.Input.KeyUp(KeyCode.F);
        h.Frame();
        Assert.False(controls.modeLabel.gameObject.activeInHierarchy);

        var redo = SceneObject.Find("hud_canvas")!.transform.Find("redo_button")!.gameObject;
        h.Runner.Drag(new Vector2(50, 0), new Vector2(-50, 0));
        // A fold just made has nothing after it to redo. The button exists but cannot be pressed,
        // so the test asks whether it is interactable.
        Assert.False(redo.GetComponent<Button>()!.IsInteractable());
        Pointer.Click(h.Input, SceneObject.Find("hud_canvas")!.transform.Find("revert_button")!.gameObject.GetComponent<Button>()!);
        h.Frame();
        Assert.Equal(0, h.Calculator.m_cur_depth);
        Assert.True(redo.GetComponent<Button>()!.IsInteractable());
        Pointer.Click(h.Input, redo.GetComponent<Button>()!);
        h.Frame();
        Assert.Equal(1, h.Calculator.m_cur_depth);
        // The redone fold has to show as two pieces, not merely count as a depth of 1.
        Assert.Equal(2, FoldInspector.VisiblePieces(h.Calculator).Count);
        Assert.False(redo.GetComponent<Button>()!.IsInteractable());
    }

    [Fact]
    public void In_the_sandbox_the_view_follows_paper_folded_far_to_one_side_and_its_far_corner_can_be_pressed()
    {
        using var h = new PlayHarness();
        OpenSandbox(h);
        var camera = Camera.main!;
        // Each fold carries the sheet further right than the window shows; the view follows after each.
        var folds = new (Vector2 from, Vector2 to)[] { (new(-90, 0), new(110, 0)), (new(15, 0), new(175, 0)), (new(100, 0), new(245, 0)) };
        foreach (var (from, to) in folds)
        {
            // The drag is made through screen positions, so an end outside the window would test
            // something the player's pointer could not do.
            Assert.True(InWindow(PlayHarness.Screen(to)), $"the drag's end {to} is out of the window");
            h.Runner.Drag(from, to);
            // The view needs time to settle, because the next drag's end comes into the window
            // through its move.
            h.Wait(1f);
        }
        var bounds = PaperFraming.Bounds(h.Calculator)!.Value;
        // With the crease midway between a drag's ends, the sheet from -100 to 100 becomes 10 to
        // 120 after the first fold, 95 to 180 after the second and 172.5 to 250 after the third,
        // so its left edge ends up past 160.
        Assert.True(bounds.xMin > 160, $"the paper did not go far right: {bounds}");
        Assert.True(camera.transform.position.X > 150, $"the view stayed behind: {camera.transform.position}");
        Assert.True(camera.orthographicSize >= PlayScene.CameraSize);

        // Every corner of the paper is on the window, clear of the buttons.
        foreach (var corner in new[] { bounds.min, bounds.max, new Vector2(bounds.xMin, bounds.yMax), new Vector2(bounds.xMax, bounds.yMin) })
        {
            var s = PlayHarness.Screen(corner);
            Assert.True(InWindow(s), $"the corner {corner} is at {s}, off the window");
            // Without a test for UI under the pointer, a corner counts as uncovered.
            Assert.False(Input.OverUiTest?.Invoke(s) ?? false, $"the corner {corner} is under a button");
        }

        // The far corner takes a press and folds.
        var far = new Vector2(bounds.xMax - 3, bounds.yMax - 3);
        var depth = h.Calculator.m_cur_depth;
        // The press starts three units inside the corner, so it lands on paper and not on its very
        // edge.
        h.Runner.Drag(far, far + new Vector2(-40, -40));
        Assert.Equal(depth + 1, h.Calculator.m_cur_depth);

        // Undone back to the flat sheet, the view comes home.
        for (var i = 0; i < 4; i++) Press(h, KeyCode.Backspace);
        // Four undos have removed the three folds and the corner; the wait lets the camera travel
        // all the way, since its place and size are then compared exactly.
        h.Wait(1.5f);
        Assert.Equal(0, h.Calculator.m_cur_depth);
        Assert.Equal(new Vector3(0, 0, 100), camera.transform.position);
        Assert.Equal(PlayScene.CameraSize, camera.orthographicSize);
    }

    [Fact]
    public void The_view_keeps_still_under_a_drag()
    {
        using var h = new PlayHarness();
        OpenSandbox(h);
        var camera = Camera.main!;
        h.Input.PointerDown(PlayHarness.Screen(new Vector2(-90, 0)));
        h.Frame();
        for (var i = 1; i <= 5; i++)
        {
            // Moves in steps of 40 from -50 to 110 with the button held, so the fold grows over
            // several frames.
            h.Input.PointerMove(PlayHarness.Screen(new Vector2(-90 + 40 * i, 0)));
            h.Frame();
        }
        // Half a second with the pointer still down would be enough for the view to start moving
        // if the drag did not hold it.
        h.Wait(0.5f);
        Assert.Equal(new Vector3(0, 0, 100), camera.transform.position);
        h.Input.PointerUp();
        h.Wait(1f);
        // The fold leaves paper from 10 to 120, whose middle is 65; asking for more than 10 shows
        // the move without depending on how far it has got.
        Assert.True(camera.transform.position.X > 10, $"the view did not follow the fold: {camera.transform.position}");
    }

    [Theory]
    // The flat sheet, and paper inside the start view: the start view.
    [InlineData(-100, -100, 100, 100, 0, 0, 200)]
    [InlineData(-100, -20, 0, 60, 0, 0, 200)]
    // Past the right edge: the view moves over, no closer and no wider than it must.
    [InlineData(10, -100, 120, 100, 65, -10, 200)]
    // Too wide for the start view: it widens to hold the paper and the margin.
    [InlineData(-300, -100, 300, 100, 0, -28.747f, 574.941f)]
    public void The_view_fits_the_paper(float x0, float y0, float x1, float y1, float cx, float cy, float size)
    {
        // The arguments are the paper, the window's width over its height, and the start view's
        // centre and size. Paper from 10 to 120 puts the centre at (10 + 120) / 2 = 65. When the
        // view moves, its centre drops by a twentieth of its size: 200 gives -10 and 574.941 gives
        // -28.747.
        var (centre, s) = PaperFraming.Fit(Rect.MinMax(x0, y0, x1, y1), 540f / 960f, Vector2.Zero, 200);
        Assert.Equal(cx, centre.X, 2);
        Assert.Equal(cy, centre.Y, 2);
        Assert.Equal(size, s, 2);
        // Checks the result by its purpose as well as its numbers: the part of the view left clear
        // for paper has to contain the whole rectangle.
        var clear = PaperFraming.Clear(centre, s, 540f / 960f);
        Assert.True(clear.xMin <= x0 && clear.xMax >= x1 && clear.yMin <= y0 && clear.yMax >= y1, $"{clear} does not hold the paper");
    }

    /// <summary>
    /// Positions exactly on the window's border count as inside.
    /// </summary>
    static bool InWindow(Vector2 s) => s.X >= 0 && s.X <= Screen.width && s.Y >= 0 && s.Y <= Screen.height;
}
