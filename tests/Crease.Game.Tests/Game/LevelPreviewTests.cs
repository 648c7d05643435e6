/*
 * Opens the level choice with a fixed set of finished, open and locked levels and checks when the
 * step preview appears, what it draws and how it closes. The constructor writes a package that
 * holds a text for level 2 only, `Open` stores the level states and loads the scene, and a right
 * click or a long press then asks for the preview. Layout checks compare the drawn rectangle with
 * the picture's own pixel size, so canvases are brought up to date before positions are read.
 */
using Crease.Engine;

namespace Crease.Game.Tests;

/// <summary>The step-diagram preview of the level choice: right click or long press on a finished level.</summary>
public sealed class LevelPreviewTests : IDisposable
{
    // A two-fold level: the sheet halved upwards, then halved again to the left.
    const string TwoFolds = """{"finalMeshPoint":[{"x":0,"y":0,"z":0},{"x":100,"y":0,"z":0},{"x":100,"y":100,"z":0},{"x":0,"y":100,"z":0}],"hintList":[{"startPos":{"x":-50,"y":-50},"endPos":{"x":-50,"y":50}},{"startPos":{"x":-50,"y":50},"endPos":{"x":50,"y":50}}]}""";

    readonly GameTestWorld m_world = new();
    readonly ScriptedInput m_input = new();

    /// <summary>
    /// Level 2 alone gets a text. Level 1 is marked finished in `Open` but has none, which gives
    /// the test of the missing text its case.
    /// </summary>
    public LevelPreviewTests()
    {
        GameBootstrap.RegisterScenes();
        Crease.Engine.Engine.InputSource = m_input;
        Level.LevelWorld.WriteLevelPackage(("2.txt", TwoFolds));
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Leaves levels 1 and 2 finished, 3 open and 4 locked because nothing is stored for it. States
    /// are written before the load, since the buttons take their look from the stored progress.
    /// </summary>
    LevelChooseManager Open()
    {
        GlobalManager.SetLevelState(1, LevelState.finished);
        GlobalManager.SetLevelState(2, LevelState.finished);
        GlobalManager.SetLevelState(3, LevelState.unlock);
        SceneManager.LoadSceneNow(LevelChooseScene.Name);
        Run(0.2f);
        return LevelChooseManager.instance!;
    }

    static void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += 1f / 60f) Crease.Engine.Engine.Frame(1f / 60f);
    }

    void RightClick(Component widget)
    {
        // The click is aimed at a screen position, so the layout has to be current before the
        // centre is read. The two frames afterwards let the scene process the click.
        Canvas.ForceUpdateCanvases();
        m_input.SecondaryClick(Pointer.CentreOf(widget));
        Run(2 / 60f);
    }

    [Fact]
    public void A_right_click_on_a_finished_level_shows_its_steps_and_starts_nothing()
    {
        var m = Open();
        RightClick(m.buttons[1]);
        Assert.True(m.preview!.isOpen);
        Assert.Equal(2, m.preview.shownLevel);
        Assert.Equal("Solved in 2 folds.", m.preview.noteText!.text);
        // Two folds and the finished shape, two to a row, each large enough to read.
        var picture = m.preview.diagramImage!.picture!;
        // Two folds plus the finished shape make three pictures, which fill two columns and two
        // rows. Hence at least twice `MinPanelSize` each way, and equality with the picture's own
        // size means it is drawn unscaled.
        var shown = m.preview.diagramImage.rectTransform.size;
        Assert.True(shown.X >= 2 * LevelPreview.MinPanelSize && shown.Y >= 2 * LevelPreview.MinPanelSize, $"the pictures are drawn {shown}");
        Assert.Equal(new Vector2(picture.Width, picture.Height), shown);
        Assert.Equal(LevelChooseScene.Name, SceneManager.activeSceneName);

        Pointer.Click(m_input, m.preview.closeButton!);
        Assert.False(m.preview.isOpen);
    }

    [Theory]
    [InlineData(3)] // open but not finished: nothing to show yet
    [InlineData(4)] // locked
    public void Levels_not_finished_show_no_preview(int level)
    {
        var m = Open();
        RightClick(m.buttons[level - 1]);
        Assert.False(m.preview!.isOpen);
    }

    /// <summary>
    /// The preview must open while the pointer is still down. The release then happens over a
    /// finished, playable level, where a normal tap would start it, so both the scene and the open
    /// preview are checked again afterwards.
    /// </summary>
    [Fact]
    public void A_long_press_opens_the_preview_and_its_release_does_not_start_the_level()
    {
        var m = Open();
        Canvas.ForceUpdateCanvases();
        var at = Pointer.CentreOf(m.buttons[1]);
        m_input.PointerMove(at);
        // The move gets a frame of its own, so the pointer is already over the button when the
        // press begins.
        Run(1 / 60f);
        m_input.PointerDown(at);
        Run(LevelPreview.LongPressSeconds + 0.1f);
        Assert.True(m.preview!.isOpen);
        m_input.PointerUp();
        Run(0.2f);
        Assert.Equal(LevelChooseScene.Name, SceneManager.activeSceneName);
        Assert.True(m.preview.isOpen);
    }

    /// <summary>
    /// A finished level earns its preview even if its steps cannot be read: the panel opens with a
    /// note, and the picture is hidden instead of being left empty.
    /// </summary>
    [Fact]
    public void A_level_whose_text_is_missing_still_opens_with_a_note()
    {
        var m = Open();
        RightClick(m.buttons[0]);
        Assert.True(m.preview!.isOpen);
        Assert.Equal("The steps of this level cannot be shown.", m.preview.noteText!.text);
        Assert.False(m.preview.diagramImage!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(900, 700)]
    [InlineData(1920, 1080)]
    [InlineData(405, 720)]
    public void At_every_window_size_each_step_is_at_least_160_pixels_and_drawn_at_the_windows_own_pixels(int width, int height)
    {
        // The size is set before `Open`, so the scene is built for this window. `Screen` is
        // static, so the defaults are put back in `finally` even when a check fails; otherwise
        // later tests would run at this size.
        Screen.width = width;
        Screen.height = height;
        try
        {
            var m = Open();
            RightClick(m.buttons[1]);
            Canvas.ForceUpdateCanvases();
            var picture = m.preview!.diagramImage!.picture!;
            var shown = m.preview.diagramImage.rectTransform.screenRect;
            // Three pictures: two to a row standing, all three in a row lying.
            var (columns, rows) = ScreenLayout.isLandscape ? (3, 1) : (2, 2);
            // The shown rectangle covers the whole grid, so it is divided by columns and rows to
            // get one step. Lying, three columns and one row need at least 3 x 1 times
            // `MinPanelSize`; standing, 2 x 2.
            Assert.True(shown.width / columns >= LevelPreview.MinPanelSize && shown.height / rows >= LevelPreview.MinPanelSize,
                $"{width}x{height}: the steps are drawn {shown.width / columns:0} x {shown.height / rows:0} pixels");
            // Allows 1.5 pixels for rounding between layout and whole picture pixels; a larger
            // difference means the picture is being scaled.
            Assert.True(MathF.Abs(shown.width - picture.Width) < 1.5f && MathF.Abs(shown.height - picture.Height) < 1.5f,
                $"{width}x{height}: a {picture.Width}x{picture.Height} picture is stretched to {shown.width:0}x{shown.height:0}");
            var card = m.preview.card!.screenRect;
            Assert.True(card.xMin >= 0 && card.xMax <= width && card.yMin >= 0 && card.yMax <= height, $"{width}x{height}: the card {card} leaves the window");
        }
        finally
        {
            Screen.width = Screen.DefaultWidth;
            Screen.height = Screen.DefaultHeight;
        }
    }

    [Fact]
    public void Esc_closes_the_preview()
    {
        var m = Open();
        RightClick(m.buttons[1]);
        // The key is held for one frame and released in the next, so the scene sees a complete key
        // press.
        m_input.KeyDown(KeyCode.Escape);
        Run(1 / 60f);
        m_input.KeyUp(KeyCode.Escape);
        Run(1 / 60f);
        Assert.False(m.preview!.isOpen);
    }

    [Fact]
    public void A_long_solution_still_fits_the_window_with_every_picture_large_enough_to_read()
    {
        // Five folds, as the longest levels take: six pictures in three rows.
        var drags = string.Join(",", Enumerable.Range(0, 5).Select(i =>
            "{\"startPos\":{\"x\":" + (-90 + 10 * i) + ",\"y\":-90},\"endPos\":{\"x\":" + (-80 + 10 * i) + ",\"y\":-60}}"));
        var text = "{\"finalMeshPoint\":[{\"x\":0,\"y\":0,\"z\":0},{\"x\":100,\"y\":0,\"z\":0},{\"x\":100,\"y\":100,\"z\":0}],\"hintList\":[" + drags + "]}";
        // The package is written again before `Open`, this time with a text for level 1 as well,
        // so the first button has steps to show.
        Level.LevelWorld.WriteLevelPackage(("2.txt", TwoFolds), ("1.txt", text));
        var m = Open();
        RightClick(m.buttons[0]);

        Assert.Equal("Solved in 5 folds.", m.preview!.noteText!.text);
        // Five folds and the finished shape are six pictures; in two columns they need three rows,
        // the tallest case tested here.
        var (columns, panel) = LevelPreview.Fit(6);
        Assert.Equal(2, columns);
        Assert.True(panel >= LevelPreview.MinPanelSize);
        Canvas.ForceUpdateCanvases();
        var card = m.preview.card!.screenRect;
        var image = m.preview.diagramImage!.rectTransform.screenRect;
        Assert.True(card.height <= Screen.height && card.yMin >= 0 && card.yMax <= Screen.height, $"the card {card} leaves the window");
        // A card that fits the window is not enough, since the pictures could still spill over its
        // edge, so the image is checked against the card on all four sides.
        Assert.True(image.yMin >= card.yMin && image.yMax <= card.yMax && image.xMin >= card.xMin && image.xMax <= card.xMax, "the pictures stay on the card");
        Assert.True(image.height >= 3 * LevelPreview.MinPanelSize, $"three rows of at least {LevelPreview.MinPanelSize}: {image}");
    }
}
