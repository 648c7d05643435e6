using Crease.Engine;
using Crease.Game.Tests.Level;

namespace Crease.Game.Tests;

/// <summary>
/// The level and the level choice laid out for the window's shape: portrait as built, landscape with
/// the paper at full height and the UI beside it; nothing overlaps, everything stays in the window.
/// </summary>
public sealed class ScreenLayoutTests : IDisposable
{
    public static readonly TheoryData<int, int> Sizes = new() { { 1280, 720 }, { 1920, 1080 }, { 900, 700 }, { 540, 960 } };

    /// <summary>Level 3 as shipped; its target stays on the sheet.</summary>
    const string Level3 = "{\"finalMeshPoint\":[{\"x\":100,\"y\":-20,\"z\":0},{\"x\":-19.99,\"y\":100,\"z\":0},{\"x\":-100,\"y\":100,\"z\":0}," +
        "{\"x\":-100,\"y\":4.16,\"z\":0},{\"x\":56.24,\"y\":-100,\"z\":0},{\"x\":100,\"y\":-100,\"z\":0}]," +
        "\"hintList\":[{\"startPos\":{\"x\":20,\"y\":95},\"endPos\":{\"x\":-15,\"y\":60}},{\"startPos\":{\"x\":25,\"y\":-90},\"endPos\":{\"x\":35,\"y\":-75}}]}";

    /// <summary>A target with a flap folded up beyond the sheet's top, to 146.</summary>
    const string TallTarget = "{\"finalMeshPoint\":[{\"x\":-100,\"y\":10,\"z\":0},{\"x\":37,\"y\":10,\"z\":0},{\"x\":-100,\"y\":146,\"z\":0}]," +
        "\"hintList\":[{\"startPos\":{\"x\":0,\"y\":-90},\"endPos\":{\"x\":0,\"y\":100}}]}";

    readonly GameTestWorld m_world = new();
    readonly ScriptedInput m_input = new();

    public ScreenLayoutTests()
    {
        GameBootstrap.RegisterScenes();
        Crease.Engine.Engine.InputSource = m_input;
    }

    public void Dispose() => m_world.Dispose();

    static void Frame(int n = 1)
    {
        for (var i = 0; i < n; i++) Crease.Engine.Engine.Frame(1f / 60f);
    }

    static UIManager UI => UIManager.instance!;

    /// <summary>The level scene on level 3 (or a given text), started and settled.</summary>
    void Play(string text = Level3)
    {
        LevelWorld.WriteLevelPackage(("3.txt", text));
        GlobalManager.presentLevelIndex = 3;
        GlobalManager.isFirstLogin = false;
        SceneManager.LoadSceneNow(PlayScene.Name);
        GameTestWorld.RunUntil(() => LevelEditorManager.instance is { levelStarted: true }, background: true);
        Frame(6);
    }

    static Vector2 ToScreen(Vector2 world)
    {
        var s = Camera.main!.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    void Press(KeyCode key)
    {
        m_input.KeyDown(key);
        Frame();
        m_input.KeyUp(key);
        Frame();
    }

    void Drag(Vector2 from, Vector2 to)
    {
        m_input.PointerDown(ToScreen(from));
        Frame();
        for (var i = 1; i <= 4; i++)
        {
            m_input.PointerMove(ToScreen(Vector2.Lerp(from, to, i / 4f)));
            Frame();
        }
        m_input.PointerUp();
        Frame(2);
    }

    /// <summary>Two folds that miss level 3's outline use its limit up; the card comes half a second later.</summary>
    void RunOutOfFolds()
    {
        if (UI.step > 0) UI.RevertOperation();
        Drag(new Vector2(95, 95), new Vector2(85, 85));
        Drag(new Vector2(-95, -95), new Vector2(-85, -85));
        for (var t = 0f; t < 0.7f; t += 1 / 60f) Frame();
        Assert.True(UI.outMovePanel!.activeInHierarchy);
    }

    static PlayLayout Layout => SceneObject.Find("play_layout")!.GetComponent<PlayLayout>()!;

    static void Resize(int width, int height)
    {
        Screen.width = width;
        Screen.height = height;
        Frame(2);
        Canvas.ForceUpdateCanvases();
    }

    /// <summary>The widget's rectangle and those of its shown pictures (a badge may poke out); a scrolling grid clips its own.</summary>
    static List<Rect> Parts(RectTransform rt)
    {
        if (UISystem.ClipsChildren(rt.gameObject)) return new List<Rect> { rt.screenRect };
        // A holder without a picture of its own takes room only where its children draw.
        var parts = rt.gameObject.GetComponent<Graphic>() is null ? new List<Rect>() : new List<Rect> { rt.screenRect };
        parts.AddRange(rt.gameObject.GetComponentsInChildren<Graphic>(false).Select(g => g.rectTransform.screenRect));
        return parts;
    }

    static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;

    static void AssertInside(Rect r, string what)
    {
        Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= Screen.width + 0.5f && r.yMax <= Screen.height + 0.5f,
            $"{what} {r} leaves the {Screen.width}x{Screen.height} window");
    }

    /// <summary>A panel over the level; the out-of-folds card is not one of them: it keeps clear of the paper like the labels.</summary>
    static bool IsPanel(RectTransform rt) => rt.gameObject.name.EndsWith("_panel", StringComparison.Ordinal) && rt.gameObject.name != "out_move_panel";

    /// <summary>Every shown widget inside the window; the widgets that are not panels clear of each other and of the sheet.</summary>
    static void AssertClear(IEnumerable<RectTransform?> reported, Rect? sheet, string screen)
    {
        var shown = reported.Where(r => r != null && r.gameObject.activeInHierarchy).Select(r => r!).ToList();
        Assert.NotEmpty(shown);
        var hud = new List<(string name, List<Rect> parts)>();
        foreach (var rt in shown)
        {
            var name = $"{screen} at {Screen.width}x{Screen.height}: {rt.gameObject.name}";
            var parts = Parts(rt);
            foreach (var p in parts) AssertInside(p, name);
            if (IsPanel(rt))
            {
                // A panel is centred across the window, whatever its shape.
                Assert.True(MathF.Abs(rt.screenRect.center.X - Screen.width / 2f) < 1, $"{name} is not centred: {rt.screenRect}");
                continue;
            }
            foreach (var p in parts)
            {
                if (sheet is { } s) Assert.False(Overlap(p, s), $"{name} {p} covers the paper {s}");
                foreach (var (other, rs) in hud)
                    foreach (var r in rs) Assert.False(Overlap(p, r), $"{name} {p} overlaps {other} {r}");
            }
            hud.Add((rt.gameObject.name, parts));
        }
    }

    /// <summary>The screens of a level: what opens them and what closes them again.</summary>
    static readonly (string name, Action<ScreenLayoutTests> open, Action<ScreenLayoutTests> close)[] LevelScreens =
    {
        ("level", _ => { }, _ => { }),
        ("mode label", t => t.m_input.KeyDown(KeyCode.F), t => t.m_input.KeyUp(KeyCode.F)),
        ("finish panel", _ => UI.ShowPanel(UI.levelFinishPanel), _ => UI.ClosePanel(UI.levelFinishPanel)),
        ("out-of-moves panel", t => t.RunOutOfFolds(), _ => UI.UndoOutOfMoves()),
        ("tip", _ => UI.ShowTip(LevelTips.For(25)!), t =>
        {
            t.m_input.KeyDown(KeyCode.F);
            Frame();
            t.m_input.KeyUp(KeyCode.F);
        }),
        ("loading panel", _ => UI.ShowLoadingPanel(), _ => UI.ClosePanel(UI.loadingPanel)),
        ("level-failed note", _ => UI.ShowLoadFailPanel("Level 3 could not be loaded."), _ => UI.ClosePanel(UI.loadFailPanel)),
        ("authoring tools", _ => UI.transform.Find("editor_panel")!.gameObject.SetActive(true), _ => UI.transform.Find("editor_panel")!.gameObject.SetActive(false)),
        ("pause menu", t => t.Press(KeyCode.Escape), t => t.Press(KeyCode.Escape)),
        ("controls help", t =>
        {
            t.Press(KeyCode.Escape);
            Pointer.Click(t.m_input, UI.pauseMenu!.controlsButton!);
        }, _ => UI.pauseMenu!.Close()),
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_screen_of_a_level_keeps_clear_of_the_paper_and_inside_the_window(int width, int height)
    {
        Play();
        Resize(width, height);
        foreach (var (name, open, close) in LevelScreens)
        {
            // The authoring rows are an author's tool; only the landscape layout places them.
            if (name == "authoring tools" && !ScreenLayout.IsLandscape(width, height)) continue;
            open(this);
            Frame(2);
            Canvas.ForceUpdateCanvases();
            AssertClear(Layout.Reported(), Layout.sheetRect, name);
            close(this);
            Frame(2);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(900, 700)]
    public void A_landscape_window_shows_the_paper_at_most_of_its_height_with_the_ui_beside_it(int width, int height)
    {
        Play();
        Resize(width, height);
        var sheet = Layout.sheetRect;

        // Bigger than the 9:16 column would show it (half the height), and centred.
        Assert.True(sheet.height > 0.65f * height, $"the paper is {sheet.height} px of {height}");
        Assert.Equal(width / 2f, sheet.center.X, 1);
        Assert.Equal(height / 2f, sheet.center.Y, 1);
        // The camera agrees with the rectangle the layout keeps clear.
        foreach (var (corner, world) in new[] { (sheet.min, new Vector2(-100, -100)), (sheet.max, new Vector2(100, 100)) })
            Assert.True(Vector2.Distance(corner, ToScreen(world)) < 0.5f, $"the sheet's corner {world} is drawn at {ToScreen(world)}, not {corner}");

        // Info on the left of the paper, the buttons on the right.
        foreach (var left in new Component[] { UI.levelText!, UI.percentText!, UI.stepImage! })
            Assert.True(Parts(left.GetComponent<RectTransform>()!).Max(p => p.xMax) <= sheet.xMin, $"{left.gameObject.name} is not left of the paper");
        foreach (var right in new Component[] { UI.backButton!, UI.restartButton!, UI.revertButton!, UI.showHintButton! })
            Assert.True(Parts(right.GetComponent<RectTransform>()!).Min(p => p.xMin) >= sheet.xMax, $"{right.gameObject.name} is not right of the paper");
    }

    [Fact]
    public void Back_to_portrait_every_widget_and_the_camera_are_where_the_scene_built_them()
    {
        Play();
        Canvas.ForceUpdateCanvases();
        // Placements, not screen rectangles: the hint button's pulse scales it all the time.
        Placement[] Rects() => Layout.Reported().Where(r => r != null).Select(r => Placement.Of(r!)).ToArray();
        var before = Rects();
        Assert.Equal(PlayScene.CameraSize, Camera.main!.orthographicSize);

        Resize(1280, 720);
        Assert.NotEqual(before, Rects());
        Resize(900, 700);
        Resize(540, 960);

        Assert.Equal(before, Rects());
        Assert.All(Camera.allCameras, c => Assert.Equal(PlayScene.CameraSize, c.orthographicSize));
        Assert.All(UISystem.canvases, c => Assert.Equal((ScreenLayout.PortraitMatch, ScreenLayout.PortraitReference), (c.matchWidthOrHeight, c.referenceResolution)));
    }

    [Fact]
    public void In_landscape_a_drag_folds_under_the_pointer_and_the_buttons_take_clicks()
    {
        Play();
        Resize(1280, 720);

        Drag(new Vector2(0, 90), new Vector2(0, -10));
        Assert.Equal(1, UI.step);
        // Pressed 10 under the top edge, let go 10 under the middle: the fold line, now the top of the silhouette, lies at 40.
        var top = ClipManager.instance!.presentPaths.Max(p => p.Y) / (double)ClipManager.PathScale;
        Assert.True(Math.Abs(top - 40) < 0.5, $"the folded paper's top is at {top}, not at the fold line 40");

        Pointer.Click(m_input, UI.revertButton!);
        Assert.Equal(0, UI.step);
        Pointer.Click(m_input, UI.backButton!);
        Frame(2);
        Assert.Equal(LevelChooseScene.Name, SceneManager.activeSceneName);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_level_choice_fits_the_window_with_more_columns_in_landscape(int width, int height)
    {
        SceneManager.LoadSceneNow(LevelChooseScene.Name);
        Resize(width, height);
        Frame(3);
        var m = LevelChooseManager.instance!;
        var layout = SceneObject.Find("choose_layout")!.GetComponent<LevelChooseLayout>()!;
        Canvas.ForceUpdateCanvases();
        AssertClear(layout.widgets, null, "level choice");
        // Portrait keeps the columns of its 540-pixel width; landscape takes two rows to a pack.
        Assert.Equal(ScreenLayout.IsLandscape(width, height) ? LevelChooseScene.LandscapeMaxColumns : 5, m.grid!.columns);

        foreach (var panel in new[] { m.storePanel!, m.getPrizePanel! })
        {
            GlobalManager.ShowPanelWithParent(panel.transform);
            Frame();
            Canvas.ForceUpdateCanvases();
            AssertClear(layout.widgets, null, panel.name);
            GlobalManager.ClosePanelWithParent(panel.transform);
        }

        // A level's button takes the click where it is drawn.
        Pointer.Click(m_input, m.buttons[0]);
        Frame(2);
        Assert.Equal(PlayScene.Name, SceneManager.activeSceneName);
    }

    [Fact]
    public void A_target_beyond_the_sheet_stays_in_view_in_landscape()
    {
        Play(TallTarget);
        Resize(1280, 720);
        var top = Camera.main!.WorldToScreenPoint(new Vector3(-100, 146, 0));
        Assert.True(top.Y < 720 - 10, $"the target's top is drawn at {top.Y} of 720");
        var sheet = Layout.sheetRect;
        Assert.True(sheet.height > 0.55f * 720, $"the paper is only {sheet.height} px high");
        AssertClear(Layout.Reported(), sheet, "level with a tall target");
    }

    [Fact]
    public void The_layout_is_logged_once_for_each_change_of_size_or_of_what_is_shown()
    {
        Play();
        int Lines() => m_world.Lines.Count(l => l.Text.StartsWith(LayoutReport.Prefix, StringComparison.Ordinal));
        var start = Lines();
        Frame(30);
        Assert.Equal(start, Lines());

        Resize(1280, 720);
        Frame(10);
        Assert.Equal(start + 1, Lines());
        var line = m_world.Lines.Last(l => l.Text.StartsWith(LayoutReport.Prefix, StringComparison.Ordinal)).Text;
        Assert.StartsWith(LayoutReport.Prefix + "1280x720 landscape: paper ", line);
        Assert.Contains("; hint_button ", line);

        Press(KeyCode.Escape);
        Frame(10);
        Assert.Equal(start + 2, Lines());
        Assert.Contains("; pause_panel ", m_world.Lines.Last(l => l.Text.StartsWith(LayoutReport.Prefix, StringComparison.Ordinal)).Text);
    }
}
