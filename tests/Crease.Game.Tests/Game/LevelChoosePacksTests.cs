/*
 * Checks the level choice's pack headings, target thumbnails, titles, scrolling, locked-level
 * notices and authoring switch. The constructor registers the scenes, connects scripted input and
 * writes a package with texts for levels 1 and 2 only. A test then sets the progress it needs and
 * calls Open, in that order, since the scene is expected to show that progress on loading.
 * Positions are compared as screen rectangles with y pointing up, while the thumbnail samples
 * count y downwards.
 */
using Crease.Engine;

namespace Crease.Game.Tests;

/// <summary>
/// The level choice as a map of the packs: a heading per pack, the target on every open level, the
/// scroll bar and the keys, where it opens, what a locked level says, and the switch kept for authors.
/// </summary>
public sealed class LevelChoosePacksTests : IDisposable
{
    // Level 1's target is the sheet's right half, named; level 2's the triangle below the diagonal from
    // top left, in an older text without a title.
    const string RightHalf = """{"title":"Door","finalMeshPoint":[{"x":0,"y":-100,"z":0},{"x":100,"y":-100,"z":0},{"x":100,"y":100,"z":0},{"x":0,"y":100,"z":0}],"hintList":[{"startPos":{"x":-94,"y":0},"endPos":{"x":94,"y":0}}]}""";
    /// <summary>
    /// The hint pulls (90, 90) to (-90, -90), so the crease passes through the origin along x + y =
    /// 0. That is the triangle's long side, from (-100, 100) to (100, -100), so the fold leaves
    /// just this shape.
    /// </summary>
    const string Triangle = """{"finalMeshPoint":[{"x":-100,"y":100,"z":0},{"x":100,"y":-100,"z":0},{"x":-100,"y":-100,"z":0}],"hintList":[{"startPos":{"x":90,"y":90},"endPos":{"x":-90,"y":-90}}]}""";

    readonly GameTestWorld m_world = new();
    readonly ScriptedInput m_input = new();

    public LevelChoosePacksTests()
    {
        GameBootstrap.RegisterScenes();
        Crease.Engine.Engine.InputSource = m_input;
        // The texts must be in place before Open loads the scene, which draws the thumbnails and
        // titles from them.
        Level.LevelWorld.WriteLevelPackage(("1.txt", RightHalf), ("2.txt", Triangle));
    }

    public void Dispose() => m_world.Dispose();

    LevelChooseManager Open()
    {
        SceneManager.LoadSceneNow(LevelChooseScene.Name);
        Run(0.2f);
        return LevelChooseManager.instance!;
    }

    /// <summary>
    /// Runs whole frames until the time is used up: 1/60 gives one frame, 2/60 two, and zero none.
    /// A length between two frames is rounded up.
    /// </summary>
    static void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += 1f / 60f) Crease.Engine.Engine.Frame(1f / 60f);
    }

    void Key(KeyCode key)
    {
        m_input.KeyDown(key);
        // The key is held for exactly one frame, so the press registers once.
        Run(1 / 60f);
        m_input.KeyUp(key);
        // Long enough for the glide to arrive.
        Run(0.6f);
    }

    /// <summary>
    /// Layout is forced first; without it, a rectangle read straight after a change could still
    /// hold the old place.
    /// </summary>
    static Rect ScreenRect(Component c)
    {
        Canvas.ForceUpdateCanvases();
        return c.GetComponent<RectTransform>()!.screenRect;
    }

    [Fact]
    public void Every_pack_has_a_heading_before_its_first_level_with_its_name_range_and_progress()
    {
        // Finishes the whole first pack and levels 25 and 26 of the second, which gives the 24/24
        // and 2/24 expected below.
        for (var l = 1; l <= 26; l++) GlobalManager.SetLevelState(l, LevelState.finished);
        var m = Open();

        Assert.Equal(5, m.headings.Count);
        // Headings and level buttons are siblings under the grid's content, so their order in this
        // list is the order on screen.
        var children = m.grid!.content.transform.children.Select(c => c.gameObject).ToList();
        for (var pack = 0; pack < 5; pack++)
        {
            var at = children.IndexOf(m.headings[pack].gameObject);
            // A heading must come directly before its pack's first button: for pack 1, counted
            // from 0, that is buttons[24], level 25.
            Assert.Same(m.buttons[pack * 24].gameObject, children[at + 1]);
            Assert.Equal(LevelPacks.Names[pack], m.headings[pack].nameText!.text);
        }
        Assert.Equal("Levels 1–24 · 24/24 done", m.headings[0].rangeText!.text);
        Assert.Equal("Levels 25–48 · 2/24 done", m.headings[1].rangeText!.text);
        Assert.Equal("Levels 97–120 · 0/24 done", m.headings[4].rangeText!.text);

        // A heading spans the grid and its pack's first level starts a row below it.
        var heading = ScreenRect(m.headings[1]);
        var first = ScreenRect(m.buttons[24]);
        Assert.True(heading.width > 3 * first.width, "the heading runs across the grid");
        Assert.True(first.yMax <= heading.yMin, "level 25 starts below its heading");
        Assert.True(MathF.Abs(first.xMin - ScreenRect(m.buttons[0]).xMin) < 0.5f, "level 25 starts a row of its own");
    }

    [Fact]
    public void Open_and_finished_levels_show_their_target_and_locked_ones_show_none()
    {
        GlobalManager.SetLevelState(1, LevelState.finished);
        GlobalManager.SetLevelState(2, LevelState.unlock);
        var m = Open();

        // The sample points are shares of the picture's width and height. At 64 pixels, (0.75,
        // 0.5) reads pixel (47, 31), in the right half.
        foreach (var (level, target, inside, outside) in new[]
                 {
                     // In the picture's own pixels, y down: the right half, then the lower left triangle.
                     (1, RightHalf, new Vector2(0.75f, 0.5f), new Vector2(0.25f, 0.5f)),
                     (2, Triangle, new Vector2(0.25f, 0.8f), new Vector2(0.75f, 0.2f)),
                 })
        {
            var thumb = m.buttons[level - 1].thumbnail!;
            Assert.True(thumb.gameObject.activeInHierarchy, $"level {level} shows its target");
            Assert.Equal(2 * LevelChooseScene.ThumbnailSize, thumb.picture!.Width);
            // The expected outline goes through the game's own parser and is drawn again at 64
            // pixels, so the fill is tested apart from the card's picture, whose size is checked
            // just above.
            var points = LevelData.ConvertToObjetc(target)!.finalMeshPoint!.Select(p => new Vector2(p.X, p.Y)).ToArray();
            var image = LevelThumbnail.Render(points, 64);
            var c = Colour(image, inside);
            // The three colour differences together must stay under 0.02 and the pixel must be
            // practically opaque, so a half-blended edge would not pass as fill.
            Assert.True(MathF.Abs(c.r - LevelThumbnail.Fill.r) + MathF.Abs(c.g - LevelThumbnail.Fill.g) + MathF.Abs(c.b - LevelThumbnail.Fill.b) < 0.02f && c.a > 0.99f,
                $"level {level}: the target is filled, saw {c}");
            Assert.True(Colour(image, outside).a < 0.1f, $"level {level}: outside the target the card shows");
        }
        Assert.All(m.buttons.Skip(2), b => Assert.False(b.thumbnail!.gameObject.activeSelf));
        // The other levels have no text in this package, and that must not be logged as an error.
        Assert.DoesNotContain(m_world.Errors, e => e.Contains("level text"));

        // The title under the picture where the text gives one; none on the older text.
        Assert.Equal("Door", m.buttons[0].titleText!.text);
        Assert.Equal("", m.buttons[1].titleText!.text);
        // A name too long for the card keeps to one line, cut.
        m.buttons[0].SetTitle("Tall Lighthouse Keeper");
        // The cut keeps 11 characters and adds the ellipsis, 12 in all.
        Assert.Equal("Tall Lighth…", m.buttons[0].titleText!.text);
    }

    /// <summary>
    /// Spaces at the ends are trimmed, the line break becomes a space and the control character
    /// goes. The long name keeps 31 characters before its ellipsis. A blank title, one that is not
    /// a string, a missing one, a root that is no object and broken JSON give null instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("""{"title":"  Sailboat "}""", "Sailboat")]
    [InlineData("""{"title":"Fox\nTail\u0007"}""", "Fox Tail")]
    [InlineData("""{"title":"A very long name that runs past the card's width"}""", "A very long name that runs past…")]
    [InlineData("""{"title":"   "}""", null)]
    [InlineData("""{"title":7}""", null)]
    [InlineData("""{"hintList":[]}""", null)]
    [InlineData("""[1,2]""", null)]
    [InlineData("""{"title":""", null)]
    public void A_level_texts_title_is_one_short_line_or_none(string text, string? title) =>
        Assert.Equal(title, LevelLibrary.TitleOf(text));

    /// <summary>
    /// Multiplying by size minus one keeps a share of 1 on the last pixel instead of one beyond it.
    /// </summary>
    static Color Colour(RgbaImage image, Vector2 share) =>
        image.GetPixel((int)(share.X * (image.Width - 1)), (int)(share.Y * (image.Height - 1)));

    [Fact]
    public void The_page_keys_scroll_by_a_page_and_to_either_end_and_take_the_keyboards_focus_along_unless_a_panel_is_open()
    {
        var m = Open();
        var grid = m.grid!;
        var row = grid.cellSize.Y + grid.spacing.Y;
        // A page is the view less one row, so a row seen before the jump is still visible after
        // it.
        var page = grid.viewportHeight - row;
        Assert.Equal(0, grid.scrollOffset);

        Key(KeyCode.PageDown);
        Assert.Equal(page, grid.scrollOffset, 1);
        Key(KeyCode.End);
        Assert.Equal(grid.maxScrollOffset, grid.scrollOffset, 1);
        Key(KeyCode.PageUp);
        Assert.Equal(grid.maxScrollOffset - page, grid.scrollOffset, 1);
        Key(KeyCode.Home);
        Assert.Equal(0, grid.scrollOffset);

        // The keyboard's focus went along: on level 1 again, where the arrows go on from.
        Assert.Same(m.buttons[0].gameObject, m.menuFocus!.focused);
        Key(KeyCode.DownArrow);
        Assert.Same(m.buttons[grid.columns].gameObject, m.menuFocus.focused);
        // The second row is already in view, so moving the focus there must not scroll.
        Assert.Equal(0, grid.scrollOffset);
        Key(KeyCode.End);
        Assert.Equal(grid.maxScrollOffset, grid.scrollOffset, 1);
        Assert.Same(m.buttons[^1].gameObject, m.menuFocus.focused);
        Key(KeyCode.PageUp);
        var focused = m.menuFocus.focused!.GetComponent<RectTransform>()!.screenRect;
        var view = ScreenRect(grid);
        Assert.True(focused.yMax <= view.yMax + 0.5f && focused.yMin >= view.yMin - 0.5f, $"the focus {focused} is out of the view {view}");
        Key(KeyCode.Home);
        Assert.Same(m.buttons[0].gameObject, m.menuFocus.focused);

        // The grid stands at 0 after Home. With the store open, End must leave it there.
        m.ShowStotePanel();
        Key(KeyCode.End);
        Assert.Equal(0, grid.scrollOffset);
    }

    [Fact]
    public void The_scroll_bar_follows_the_grid_and_its_thumb_and_track_scroll_it()
    {
        var m = Open();
        var grid = m.grid!;
        var bar = SceneObject.Find("scroll_track")!.GetComponent<LevelChooseScrollBar>()!;
        var thumb = bar.thumb!;
        // Two frames let the bar take its size and place from the grid before they are measured.
        Run(2 / 60f);
        var track = ScreenRect(bar.track!);
        var atTop = ScreenRect(thumb);
        Assert.Equal(track.yMax, atTop.yMax, 1);
        // The thumb is as long a share of the track as the view is of the levels.
        Assert.Equal(track.height * grid.viewportHeight / grid.contentHeight, atTop.height, 1);

        grid.scrollOffset = grid.maxScrollOffset;
        Run(2 / 60f);
        Assert.Equal(track.yMin, ScreenRect(thumb).yMin, 1);

        // A press on the track above the thumb pages up.
        var page = grid.viewportHeight - grid.cellSize.Y - grid.spacing.Y;
        var pressAt = new Vector2(track.center.X, track.yMax - 2);
        m_input.PointerDown(pressAt);
        Run(1 / 60f);
        m_input.PointerUp();
        Run(0.6f);
        Assert.Equal(grid.maxScrollOffset - page, grid.scrollOffset, 1);

        // Dragging the thumb to the top of the track scrolls to the top.
        var from = ScreenRect(thumb).center;
        m_input.PointerDown(from);
        Run(1 / 60f);
        for (var i = 1; i <= 10; i++)
        {
            // Moves in ten equal steps to 50 above the track's top. Overshooting makes sure the
            // thumb meets its stop, so the offset must be held at 0 and not go negative.
            m_input.PointerMove(from + new Vector2(0, (track.yMax + 50 - from.Y) * i / 10));
            Run(1 / 60f);
        }
        m_input.PointerUp();
        Run(2 / 60f);
        Assert.Equal(0, grid.scrollOffset, 1);
    }

    [Theory]
    [InlineData(30, 1)]
    [InlineData(100, 4)]
    public void It_opens_at_the_last_level_reached_under_its_pack_heading_and_pack_one_stays_reachable(int last, int pack)
    {
        // Everything before the last level is finished and that one is open, as in ordinary play.
        // The pack argument counts from 0: level 30 is in pack 1 (25 to 48), level 100 in pack 4
        // (97 to 120).
        for (var l = 1; l < last; l++) GlobalManager.SetLevelState(l, LevelState.finished);
        GlobalManager.SetLevelState(last, LevelState.unlock);
        GlobalManager.SetLastLevelIndex(last);
        var m = Open();

        var view = ScreenRect(m.grid!);
        var heading = ScreenRect(m.headings[pack]);
        var level = ScreenRect(m.buttons[last - 1]);
        // At the top of the view, unless the end of the levels stops the scroll before.
        var atEnd = MathF.Abs(m.grid!.scrollOffset - m.grid.maxScrollOffset) < 0.5f;
        Assert.True(heading.yMax <= view.yMax + 0.5f && (atEnd || heading.yMax > view.yMax - 20), $"pack {pack + 1}'s heading at the top: {heading} in {view}");
        Assert.True(level.yMin >= view.yMin && level.yMax <= view.yMax, $"level {last} in view: {level} in {view}");

        Key(KeyCode.Home);
        Assert.True(ScreenRect(m.headings[0]).yMax <= view.yMax + 0.5f && ScreenRect(m.buttons[0]).yMin >= view.yMin);
        Pointer.Click(m_input, m.buttons[0]);
        Assert.Equal(1, GlobalManager.presentLevelIndex);
    }

    /// <summary>
    /// The wording depends on the level before: level 1 can be played now, so it is simply named,
    /// while 99 is itself locked and the player is sent back to level 1.
    /// </summary>
    [Theory]
    [InlineData(2, "Finish level 1 to open level 2.")]
    [InlineData(100, "Level 100 opens after level 99. Play on from level 1.")]
    public void Tapping_a_locked_level_says_what_opens_it(int level, string said)
    {
        var m = Open();
        // The cell is looked up among the content's children because headings take places there
        // too, which puts a button further along than its level number minus one.
        m.grid!.ScrollToCell(m.grid.content.transform.children.ToList().IndexOf(m.buttons[level - 1].transform));
        Run(2 / 60f);
        Pointer.Click(m_input, m.buttons[level - 1]);

        Assert.True(m.noticeText!.gameObject.activeInHierarchy);
        Assert.Equal(said, m.noticeText.text);
        Assert.Equal(LevelChooseScene.Name, SceneManager.activeSceneName);
        Run(LevelChooseManager.NoticeSeconds + 0.1f);
        Assert.False(m.noticeText.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// The player case sets nothing, asked sets the flag in GlobalManager and setting stores the
    /// key. Either one alone must bring the switch out.
    /// </summary>
    public static TheoryData<string, bool> AuthoringCases => new()
    {
        { "player", false },
        { "asked", true },
        { "setting", true },
    };

    [Theory]
    [MemberData(nameof(AuthoringCases))]
    public void The_authoring_switch_shows_only_when_authoring_is_asked_for(string how, bool shown)
    {
        // Both are set before Open, so the scene finds them when it loads.
        if (how == "asked") GlobalManager.authoringAsked = true;
        if (how == "setting") KeyValueStore.SetInt(LevelChooseManager.AuthoringSettingKey, 1);
        var m = Open();

        Assert.Equal(shown, m.toggle!.gameObject.activeInHierarchy);
        Assert.Equal(shown, m.authoringLabel!.gameObject.activeInHierarchy);
        var prize = SceneObject.Find("prize_button")!.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        // Holds in all three cases: authoring must not change the text on the prize button.
        Assert.Equal("Free hint (video)", prize.text);
    }
}
