/*
 * Works the level choice, its pause menu, preview, store and bonus panels with scripted keys, and
 * checks where the focus stands after each press. The constructor registers the scenes and makes
 * m_input the engine's input source; tests then load the scene with OpenLevelChoice and press keys
 * through Key, which also runs the frames that deliver them. Progress such as level states must be
 * set before the scene is opened, because the starting focus depends on it. Focus and Menu look
 * their objects up in the current scene at each use.
 */
using Crease.Engine;

namespace Crease.Game.Tests;

/// <summary>The menus and panels worked from the keyboard alone: the focus, its ring, Enter and Esc.</summary>
public sealed class KeyboardMenuTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so world and input start afresh.
    /// The initialisers run before the constructor body, which therefore registers its scenes in a
    /// world that already exists.
    /// </summary>
    readonly GameTestWorld m_world = new();
    readonly ScriptedInput m_input = new();

    public KeyboardMenuTests()
    {
        GameBootstrap.RegisterScenes();
        Crease.Engine.Engine.InputSource = m_input;
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// One step is a sixtieth of a second of game time, so durations here are frame counts: 12
    /// frames make 0.2 s.
    /// </summary>
    static void Run(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Crease.Engine.Engine.Frame(1f / 60f);
    }

    /// <summary>
    /// The keys go down together in one frame and come up together in the next, which is what makes
    /// LeftShift with Tab or Return a chord. A call costs two frames.
    /// </summary>
    void Key(params KeyCode[] keys)
    {
        foreach (var k in keys) m_input.KeyDown(k);
        Run();
        foreach (var k in keys) m_input.KeyUp(k);
        Run();
    }

    /// <summary>
    /// The NotNull attribute tells the compiler that the argument is not null once this returns,
    /// which is why callers can use the same button afterwards without the exclamation mark.
    /// </summary>
    static void FocusIs([System.Diagnostics.CodeAnalysis.NotNull] Component? expected)
    {
        Assert.NotNull(expected);
        Assert.True(Focus.focused == expected.gameObject, $"the focus is on {Focus.focused?.name ?? "nothing"}, not on {expected.gameObject.name}");
    }

    /// <summary>
    /// Found by name each time instead of being kept in a field, so a reference from an earlier
    /// scene cannot be used by mistake.
    /// </summary>
    static MenuFocus Focus => SceneObject.Find("menu_focus")!.GetComponent<MenuFocus>()!;

    static PauseMenu Menu => SceneObject.Find("desktop_controls")!.GetComponent<DesktopControls>()!.pauseMenu!;

    static LevelChooseManager OpenLevelChoice()
    {
        SceneManager.LoadSceneNow(LevelChooseScene.Name);
        Run(12);
        return LevelChooseManager.instance!;
    }

    static void AssertRing(SceneObject on)
    {
        // The pattern below fails for a missing ring as well as for a hidden one, so a single
        // assertion covers both.
        var ring = on.transform.Find("focus_ring");
        Assert.True(ring is { gameObject.activeInHierarchy: true }, $"no ring round {on.name}");
    }

    [Fact]
    public void Esc_on_the_level_choice_opens_the_same_menu_without_the_level_rows()
    {
        OpenLevelChoice();
        Assert.False(Menu.isOpen);
        Key(KeyCode.Escape);
        Assert.True(Menu.isOpen);
        // activeSelf is read here because the rows themselves must be switched off;
        // activeInHierarchy would also be false if only a parent were hidden.
        Assert.False(Menu.restartButton!.gameObject.activeSelf);
        Assert.False(Menu.levelsButton!.gameObject.activeSelf);
        foreach (var b in new[] { Menu.resumeButton, Menu.soundButton, Menu.musicButton, Menu.fullScreenButton, Menu.controlsButton, Menu.quitButton })
            Assert.True(b!.gameObject.activeInHierarchy, b.gameObject.name);
        // The card closes up round the rows it shows, inside the window.
        var card = Menu.menuCard!.GetComponent<RectTransform>()!.screenRect;
        foreach (var b in new[] { Menu.resumeButton, Menu.quitButton })
        {
            var r = b!.GetComponent<RectTransform>()!.screenRect;
            Assert.True(r.yMin > card.yMin && r.yMax < card.yMax, $"{b.gameObject.name} is off its card");
        }
        Assert.True(card.height < 700, $"the card keeps the foot of the level's rows: {card.height}");

        FocusIs(Menu.resumeButton!);
        AssertRing(Menu.resumeButton.gameObject);
        Key(KeyCode.DownArrow);
        FocusIs(Menu.soundButton!);
        AssertRing(Menu.soundButton.gameObject);
        Key(KeyCode.Return);
        Assert.False(GameSettings.sound);
        // The default passed is 1, so a 0 can only come from a stored value: Enter has saved the
        // setting as well as changed it.
        Assert.Equal(0, KeyValueStore.GetInt(GameSettings.SoundKey, 1));
        Assert.True(Menu.isOpen);

        // Esc works from the sound row too, closing the menu without leaving the scene.
        Key(KeyCode.Escape);
        Assert.False(Menu.isOpen);
        Assert.Equal(LevelChooseScene.Name, SceneManager.activeSceneName);

        // Opened again, the menu starts on Resume, not on the row chosen last time.
        Key(KeyCode.Escape);
        FocusIs(Menu.resumeButton);
    }

    [Fact]
    public void Tab_walks_the_menu_round_and_the_controls_card_goes_back_to_where_it_was()
    {
        OpenLevelChoice();
        Key(KeyCode.Escape);
        // Resume, sound, music, full screen, controls, quit: Shift+Tab from the first wraps to the last.
        Key(KeyCode.LeftShift, KeyCode.Tab);
        FocusIs(Menu.quitButton!);
        Key(KeyCode.Tab);
        FocusIs(Menu.resumeButton!);
        Key(KeyCode.UpArrow);
        FocusIs(Menu.quitButton);
        Key(KeyCode.UpArrow);
        FocusIs(Menu.controlsButton!);

        // Enter on the controls row swaps the menu for the help card. The first Esc only returns
        // to the menu, on the same row, and the second closes it.
        Key(KeyCode.Return);
        Assert.True(Menu.helpCard!.activeInHierarchy);
        FocusIs(Menu.helpCloseButton!);
        AssertRing(Menu.helpCloseButton.gameObject);
        Key(KeyCode.Escape);
        Assert.True(Menu.menuCard!.activeInHierarchy);
        FocusIs(Menu.controlsButton);
        Key(KeyCode.Escape);
        Assert.False(Menu.isOpen);
    }

    [Fact]
    public void The_level_grid_starts_on_the_last_level_reached_and_the_arrows_move_by_cell_and_row()
    {
        // Levels 1 to 6 are finished and 7 is open, leaving 8 locked. The arrows must still be
        // able to stand on 8.
        for (var i = 1; i <= 7; i++) GlobalManager.SetLevelState(i, i < 7 ? LevelState.finished : LevelState.unlock);
        GlobalManager.SetLastLevelIndex(7);
        var m = OpenLevelChoice();
        var columns = m.grid!.columns;
        GameObjectIs(m, 7);
        AssertRing(m.buttons[6].gameObject);
        Key(KeyCode.RightArrow);
        GameObjectIs(m, 8);
        Key(KeyCode.LeftArrow);
        GameObjectIs(m, 7);
        Key(KeyCode.DownArrow);
        GameObjectIs(m, 7 + columns);
        Key(KeyCode.UpArrow);
        GameObjectIs(m, 7);

        // Far down the list the grid scrolls along with the focus; Down keeps to the column, into the next pack too.
        for (var i = 0; i < 10; i++) Key(KeyCode.DownArrow);
        var below = 7;
        for (var i = 0; i < 10; i++)
        {
            // Works out the expected cell independently of the grid. k is the place within the
            // pack; if a row further down would leave the pack, the target is the same column in
            // the next pack's first row. With 24 levels to a pack and, say, 4 columns, level 23
            // has k = 22; 22 + 4 is past the end, so Down leads to 25 + 22 % 4 = 27.
            var pack = LevelPacks.Of(below);
            var k = below - LevelPacks.First(pack);
            below = k + columns < GlobalManager.levelsPerPack ? below + columns : LevelPacks.First(pack + 1) + k % columns;
        }
        var far = m.buttons[below - 1];
        GameObjectIs(m, below);
        // Brings the layout up to date, so that both rectangles are read at the scrolled position.
        Canvas.ForceUpdateCanvases();
        var view = m.grid.rectTransform.screenRect;
        var cell = far.GetComponent<RectTransform>()!.screenRect;
        Assert.True(cell.yMin >= view.yMin && cell.yMax <= view.yMax, "the focused level is scrolled out of view");

        // Enter on a locked level does what a click does: nothing.
        Key(KeyCode.Return);
        // A scene change would need some frames to show, so the check that nothing started waits
        // for them.
        Run(3);
        Assert.Equal(LevelChooseScene.Name, SceneManager.activeSceneName);
        // Ten steps up retrace the ten steps down and return to level 7, which is open, so this
        // time Enter starts it.
        for (var i = 0; i < 10; i++) Key(KeyCode.UpArrow);
        Key(KeyCode.Return);
        Run(3);
        Assert.Equal(PlayScene.Name, SceneManager.activeSceneName);
        Assert.Equal(7, GlobalManager.presentLevelIndex);
    }

    [Fact]
    public void Shift_Enter_on_a_finished_level_shows_its_solution_and_Esc_puts_the_focus_back()
    {
        // Sets up both cases in one grid: level 1 has a solution to show, level 2 does not.
        GlobalManager.SetLevelState(1, LevelState.finished);
        GlobalManager.SetLevelState(2, LevelState.unlock);
        GlobalManager.SetLastLevelIndex(2);
        var m = OpenLevelChoice();
        GameObjectIs(m, 2);
        // Level 2 is open but not finished: no solution to show, and nothing starts.
        Key(KeyCode.LeftShift, KeyCode.Return);
        Assert.False(m.preview!.isOpen);
        Assert.Equal(LevelChooseScene.Name, SceneManager.activeSceneName);

        Key(KeyCode.LeftArrow);
        GameObjectIs(m, 1);
        Key(KeyCode.LeftShift, KeyCode.Return);
        Assert.True(m.preview.isOpen);
        Assert.Equal(1, m.preview.shownLevel);
        Assert.Equal(LevelChooseScene.Name, SceneManager.activeSceneName);
        Assert.True(Within(Focus.focused!, m.preview.backdrop!), $"the focus is on {Focus.focused?.name}, outside the preview");

        Key(KeyCode.Escape);
        Assert.False(m.preview.isOpen);
        // The same Esc must not also reach the pause menu; the preview uses it up.
        Assert.False(Menu.isOpen);
        GameObjectIs(m, 1);
    }

    /// <summary>
    /// Level numbers start at 1 and the buttons array at 0. On failure the message names the
    /// focused level, or else the object's name, or nothing at all.
    /// </summary>
    static void GameObjectIs(LevelChooseManager m, int level) =>
        Assert.True(m.buttons[level - 1].gameObject == Focus.focused,
            $"focus on {Focus.focused?.GetComponent<LevelChooseButton>()?.levelIndex.ToString() ?? Focus.focused?.name ?? "nothing"}, not level {level}");

    [Fact]
    public void Esc_closes_the_store_and_the_bonus_panel_without_opening_the_menu()
    {
        var m = OpenLevelChoice();
        // Each pair holds the call that opens a panel and the panel it should show, so store and
        // bonus go through identical checks.
        foreach (var (open, panel) in new (Action, SceneObject)[] { (m.ShowStotePanel, m.storePanel!), (m.ShowDoubleGetPrizePanel, m.getPrizePanel!) })
        {
            open();
            Run();
            Assert.True(panel.activeInHierarchy);
            // The focus is on the panel, on a control that works (the store's greyed rows are passed over).
            var f = Focus.focused;
            Assert.NotNull(f);
            Assert.True(Within(f!, panel), $"the focus is on {f!.name}, outside {panel.name}");
            Assert.True(f.GetComponent<Button>()!.IsInteractable());
            Key(KeyCode.Escape);
            Assert.False(panel.activeInHierarchy);
            Assert.False(Menu.isOpen);
        }
    }

    [Fact]
    public void Enter_on_the_store_close_button_closes_it()
    {
        var m = OpenLevelChoice();
        m.ShowStotePanel();
        Run();
        Assert.Equal("store_close_button", Focus.focused!.name);
        Key(KeyCode.Return);
        Assert.False(m.storePanel!.activeInHierarchy);
        // Back on the screen the focus is where it was before the store.
        Assert.NotNull(Focus.focused!.GetComponent<LevelChooseButton>());
    }

    /// <summary>
    /// Climbs the parents until it meets the ancestor or runs out of them. An object counts as
    /// within itself, so focus on the panel's own root would pass.
    /// </summary>
    static bool Within(SceneObject o, SceneObject ancestor)
    {
        for (var t = o.transform; t != null; t = t.parent)
            if (t.gameObject == ancestor) return true;
        return false;
    }
}
