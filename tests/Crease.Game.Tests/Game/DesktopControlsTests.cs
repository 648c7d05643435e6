/*
 * Each test builds its own PlayHarness, feeds key and pointer events into its Input, steps frames
 * so that the game reads them, and then asserts on the menu, the fold calculator, the settings or
 * the store. Press and Click send the usual down, frame, up, frame sequence, while tests that need
 * a held key or a chord squeezed into one frame send the events themselves. Folds go through
 * Runner.Drag rather than the pointer. Much of what is checked is static, such as GameSettings,
 * KeyValueStore and Application, so a harness has to be disposed before the next test starts one.
 */
namespace Crease.Game.Tests;

/// <summary>The desktop player's keys and the Esc menu, played through the real level scene.</summary>
public class DesktopControlsTests
{
    static PauseMenu Menu(PlayHarness h) => h.UI.pauseMenu!;

    /// <summary>
    /// Holds the whole chord down for one frame, then gives the release a frame of its own, so a
    /// second Press of the same key counts as a new press. Keys go down in the order given, so
    /// callers put modifiers first.
    /// </summary>
    static void Press(PlayHarness h, params KeyCode[] keys)
    {
        foreach (var k in keys) h.Input.KeyDown(k);
        h.Frame();
        foreach (var k in keys) h.Input.KeyUp(k);
        h.Frame();
    }

    /// <summary>
    /// Aims at the middle of the button's rectangle on screen, so the tests hold no fixed
    /// coordinates: x 100 and width 40 give 120. Down and up each get a frame.
    /// </summary>
    static void Click(PlayHarness h, Button b)
    {
        var r = b.GetComponent<RectTransform>()!.screenRect;
        var centre = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        h.Input.PointerDown(centre);
        h.Frame();
        h.Input.PointerUp();
        h.Frame();
    }

    [Theory]
    [InlineData(KeyCode.Backspace)]
    [InlineData(KeyCode.LeftControl, KeyCode.Z)]
    public void In_the_sandbox_the_undo_keys_take_the_last_fold_back(params KeyCode[] keys)
    {
        using var h = new PlayHarness();
        SceneManager.LoadSceneNow(SandboxScene.Name);
        h.Frame();
        // The harness started without a level and the scene was then swapped, so the runner has to
        // follow the new scene before the drags below mean anything.
        Assert.True(h.Runner.FollowScene());
        // The sandbox has no UIManager, so undo has to work here without the level's step count
        // and percentage.
        Assert.Null(UIManager.instance);
        h.Runner.Drag(new Vector2(50, 0), new Vector2(-50, 0));
        h.Runner.Drag(new Vector2(0, 50), new Vector2(0, -50));
        // The first fold gives two visible pieces and the second, across it, gives four, so the
        // piece count tells how many folds are in place.
        Assert.Equal(4, FoldInspector.VisiblePieces(h.Calculator).Count);

        Press(h, keys);
        Assert.Equal(2, FoldInspector.VisiblePieces(h.Calculator).Count);
        // The fold taken back can be made again, as in a level.
        Press(h, KeyCode.LeftControl, KeyCode.LeftShift, KeyCode.Z);
        Assert.Equal(4, FoldInspector.VisiblePieces(h.Calculator).Count);
    }

    [Fact]
    public void In_the_sandbox_F11_switches_the_window_and_saves_nothing()
    {
        using var h = new PlayHarness();
        SceneManager.LoadSceneNow(SandboxScene.Name);
        h.Frame();
        // The key's presence is compared before and after instead of being expected absent, so the
        // test holds whatever the store already contained.
        var stored = KeyValueStore.HasKey("setting_fullscreen");
        Press(h, KeyCode.F11);
        Assert.True(Application.fullScreen);
        Press(h, KeyCode.F11);
        Assert.False(Application.fullScreen);
        Assert.Equal(stored, KeyValueStore.HasKey("setting_fullscreen"));
    }

    [Fact]
    public void Esc_opens_the_menu_and_closes_it_again()
    {
        using var h = new PlayHarness(level: 3);
        Assert.False(Menu(h).isOpen);
        Press(h, KeyCode.Escape);
        Assert.True(Menu(h).isOpen);
        Press(h, KeyCode.Escape);
        Assert.False(Menu(h).isOpen);
    }

    [Fact]
    public void Esc_first_leaves_the_controls_help_then_the_menu()
    {
        using var h = new PlayHarness(level: 3);
        Press(h, KeyCode.Escape);
        Click(h, Menu(h).controlsButton!);
        // The help card replaces the menu card instead of lying over it. Each Esc then steps back
        // one layer, from help to menu and from menu to play.
        Assert.True(Menu(h).helpCard!.activeInHierarchy);
        Assert.False(Menu(h).menuCard!.activeInHierarchy);
        Press(h, KeyCode.Escape);
        Assert.True(Menu(h).menuCard!.activeInHierarchy);
        Press(h, KeyCode.Escape);
        Assert.False(Menu(h).isOpen);
    }

    [Fact]
    public void While_the_menu_is_open_a_drag_folds_nothing()
    {
        using var h = new PlayHarness(level: 3);
        Press(h, KeyCode.Escape);
        // The same drag on the same level gives depth 1 and step 1 in the undo test below, so the
        // zeros here come from the open menu and not from a drag that missed the paper.
        h.Runner.Drag(new Vector2(50, 0), new Vector2(-50, 0));
        Assert.Equal(0, h.Calculator.m_cur_depth);
        Assert.Equal(0, h.UI.step);
        Assert.True(Menu(h).isOpen);
    }

    [Fact]
    public void Sound_music_and_full_screen_switch_and_are_kept_in_the_store()
    {
        using var h = new PlayHarness(level: 3);
        Press(h, KeyCode.Escape);
        // Each click flips one setting from its starting value: sound and music begin on, full
        // screen begins off.
        Click(h, Menu(h).soundButton!);
        Click(h, Menu(h).musicButton!);
        Click(h, Menu(h).fullScreenButton!);
        Assert.False(GameSettings.sound);
        Assert.False(GameSettings.music);
        Assert.True(GameSettings.fullScreen);
        Assert.True(Application.fullScreen);
        // The fallback passed is 1, so reading 0 proves that the key was really written; a missing
        // key would read as 1.
        Assert.Equal(0, KeyValueStore.GetInt(GameSettings.SoundKey, 1));
        Assert.Equal("Sound: off", Menu(h).soundButton!.gameObject.GetComponentInChildren<Text>(true)!.text);
        Assert.False(AudioManager.instance!.backgroundSource!.isPlaying);
        // Switching music back on has to restart the source, not just change the setting.
        Click(h, Menu(h).musicButton!);
        Assert.True(AudioManager.instance!.backgroundSource!.isPlaying);
    }

    [Theory]
    [InlineData(KeyCode.F11, KeyCode.None)]
    [InlineData(KeyCode.Return, KeyCode.LeftAlt)]
    public void Full_screen_toggles_from_the_keyboard(KeyCode key, KeyCode modifier)
    {
        using var h = new PlayHarness(level: 3);
        // KeyCode.None means no modifier. Otherwise the modifier goes first, so the Return case
        // becomes LeftAlt, Return and Alt is already down when Return arrives.
        var keys = modifier == KeyCode.None ? new[] { key } : new[] { modifier, key };
        Press(h, keys);
        Assert.True(Application.fullScreen);
        Press(h, keys);
        Assert.False(Application.fullScreen);
        Assert.False(GameSettings.fullScreen);
    }

    [Theory]
    [InlineData(KeyCode.Backspace, KeyCode.None, false)]
    [InlineData(KeyCode.Z, KeyCode.LeftControl, false)]
    // Down and up again before the frame, as a chord typed quicker than a frame reaches it.
    [InlineData(KeyCode.Z, KeyCode.LeftControl, true)]
    public void Backspace_and_ctrl_z_undo_the_last_fold_with_its_count(KeyCode key, KeyCode modifier, bool withinOneFrame)
    {
        using var h = new PlayHarness(level: 3);
        // Taken before the fold, so undo is held to restoring the exact earlier percentage and not
        // merely to lowering the step count.
        var before = h.UI.presentPercent;
        h.Runner.Drag(new Vector2(50, 0), new Vector2(-50, 0));
        Assert.Equal(1, h.Calculator.m_cur_depth);
        Assert.Equal(1, h.UI.step);
        var keys = modifier == KeyCode.None ? new[] { key } : new[] { modifier, key };
        if (withinOneFrame)
        {
            // All downs and ups land before the single frame, released in reverse so that Ctrl
            // still covers Z. By the time the frame runs no key is held, so an undo that only
            // looked at held keys would miss the chord.
            foreach (var k in keys) h.Input.KeyDown(k);
            foreach (var k in keys.Reverse()) h.Input.KeyUp(k);
            h.Frame();
        }
        else
        {
            Press(h, keys);
        }
        Assert.Equal(0, h.Calculator.m_cur_depth);
        Assert.Equal(0, h.UI.step);
        Assert.Equal(before, h.UI.presentPercent);
    }

    [Fact]
    public void Enter_after_a_win_goes_to_the_next_level_once_the_button_shows()
    {
        using var h = new PlayHarness(level: 5);
        // Forces the win by setting the percentage and running the finish check, so no folding is
        // needed. The extra 0.05 s below carries the wait just past the celebration.
        h.UI.presentPercent = 1f;
        h.UI.CheckLevelFinish();
        h.Wait(UIManager.CelebrationSeconds + 0.05f);
        Assert.True(h.UI.levelFinishPanel!.activeInHierarchy);
        // Before the next button shows, Enter does nothing: the player sees the win first.
        Press(h, KeyCode.Return);
        h.Wait(0.2f);
        Assert.Equal(5, GlobalManager.presentLevelIndex);
        // Enter was ignored about 0.2 s after the panel came up. This longer wait brings the next
        // button in, after which the same key moves from level 5 to 6.
        h.Wait(1.2f);
        Press(h, KeyCode.Return);
        h.Wait(0.2f);
        Assert.Equal(6, GlobalManager.presentLevelIndex);
    }

    [Fact]
    public void Holding_a_mode_key_names_the_mode()
    {
        using var h = new PlayHarness(level: 3);
        var label = SceneObject.Find("desktop_controls")!.GetComponent<DesktopControls>()!.modeLabel!.gameObject;
        Assert.False(label.activeSelf);
        h.Input.KeyDown(KeyCode.F);
        h.Frame();
        Assert.True(label.activeSelf);
        Assert.Equal("Top flap", label.GetComponent<Text>()!.text);
        // F goes up and R goes down before the same frame, so the label has to change straight
        // from one mode to the other.
        h.Input.KeyUp(KeyCode.F);
        h.Input.KeyDown(KeyCode.R);
        h.Frame();
        Assert.Equal("Back view", label.GetComponent<Text>()!.text);
        h.Input.KeyUp(KeyCode.R);
        h.Frame();
        Assert.False(label.activeSelf);
    }

    /// <summary>
    /// Levels 25 and 49 open the second and third packs, where F and D are first taught; R is
    /// taught within the first pack.
    /// </summary>
    [Theory]
    [InlineData(5, "hold R", KeyCode.R)]
    [InlineData(25, "hold F", KeyCode.F)]
    [InlineData(49, "hold D", KeyCode.D)]
    public void The_first_level_where_a_fold_key_helps_says_how_to_use_it_until_the_key_is_used(int level, string? says, KeyCode key)
    {
        using var h = new PlayHarness(level: level);
        h.Frame(3);
        var tip = h.UI.tipText!;
        if (says is null)
        {
            Assert.False(tip.gameObject.activeSelf);
            return;
        }
        Assert.True(tip.gameObject.activeSelf);
        Assert.Contains(says, tip.text);
        // Read at leisure: it does not go by itself, nor for another key.
        h.Wait(10);
        // Presses a key other than the one taught: F on the R level, R on the F and D levels. The
        // tip has to survive that and go only for its own key.
        h.Input.KeyDown(key == KeyCode.R ? KeyCode.F : KeyCode.R);
        h.Frame(2);
        h.Input.KeyUp(key == KeyCode.R ? KeyCode.F : KeyCode.R);
        h.Frame();
        Assert.True(tip.gameObject.activeSelf);
        h.Input.KeyDown(key);
        h.Frame(2);
        h.Input.KeyUp(key);
        h.Frame();
        Assert.False(tip.gameObject.activeSelf);
        Assert.True(LevelTips.IsLearnt(key), $"{key} was used but is not kept as learnt");
    }

    /// <summary>
    /// Each letter in learnt is a key already used, and a null says means that no tip may show. The
    /// newest key not yet learnt wins: level 30 with nothing learnt asks for F, but once F is
    /// learnt it falls back to R. The letters become store entries set to 1, so "RF" writes two
    /// entries and an empty string writes an empty object.
    /// </summary>
    [Theory]
    [InlineData(6, "", "hold R")]
    [InlineData(6, "R", null)]
    [InlineData(30, "", "hold F")]
    [InlineData(30, "R", "hold F")]
    [InlineData(30, "F", "hold R")]
    [InlineData(60, "RF", "hold D")]
    [InlineData(60, "RFD", null)]
    public void A_key_tip_stays_on_later_levels_until_its_key_has_been_used(int level, string learnt, string? says)
    {
        // Written as the player's store holds it, for the game to read when it starts.
        using var h = new PlayHarness(level: level, beforeStart: dir => File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName),
            "{" + string.Join(",", learnt.Select(k => $"\"{LevelTips.LearntKey(Enum.Parse<KeyCode>(k.ToString()))}\": 1")) + "}"));
        h.Frame(3);
        var tip = h.UI.tipText!;
        Assert.Equal(says is not null, tip.gameObject.activeSelf);
        if (says is not null) Assert.Contains(says, tip.text);
    }

    [Fact]
    public void A_key_tip_steps_aside_for_the_finished_card_and_is_still_to_be_learnt()
    {
        // Declared before the harness so that it is in place when the level loads and is disposed
        // only after the harness is gone.
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 5);
        h.Frame(3);
        var tip = h.UI.tipText!;
        Assert.True(tip.gameObject.activeSelf);
        // Won with the hints alone, R never pressed.
        for (var i = 0; i < LevelEditorManager.instance!.hintList.Count && !h.UI.isLevelFinished; i++)
        {
            // Plays one hint per pass, with 1.5 s for it to finish. The loop also stops when the
            // hints run out, so the assertion after it is what catches a list that does not win
            // the level.
            h.UI.ShowHint();
            h.Wait(1.5f);
        }
        Assert.True(h.UI.isLevelFinished);
        h.Frame();
        Assert.False(tip.gameObject.activeSelf, "the tip lies over the finished card");
        // Hiding the tip must not count as learning: the hints folded the paper without the key,
        // so the player still has to be told about R.
        Assert.False(LevelTips.IsLearnt(KeyCode.R));
    }

    [Fact]
    public void Level_1_says_what_to_do_until_it_is_won()
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 1);
        h.Frame(3);
        var tip = h.UI.tipText!;
        Assert.True(tip.gameObject.activeSelf);
        Assert.Equal("Drag the paper to fold it onto the outline", tip.text);
        // Ten seconds without input show that the tip has no time limit.
        h.Wait(10);
        Assert.True(tip.gameObject.activeSelf);

        // The first hint's start and end points serve as the player's own drag, and that one fold
        // wins the level.
        var s = LevelEditorManager.instance!.hintList[0];
        h.Runner.Drag(s.startPos, s.endPos);
        Assert.True(h.UI.isLevelFinished);
        h.Frame();
        Assert.False(tip.gameObject.activeSelf);
    }
}
