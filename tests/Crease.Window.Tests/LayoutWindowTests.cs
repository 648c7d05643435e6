using System.Globalization;
using System.Text.RegularExpressions;
using Crease.Engine;
using Crease.Game;

namespace Crease.Window.Tests;

/// <summary>
/// What the layout tests in real windows share: the game's layout reports, colour checks and a mouse.
/// The tests are in two classes so that they run side by side.
/// </summary>
public abstract class LayoutWindowChecks
{
    protected const int Seed = 5;
    protected readonly DisplayFixture m_display;

    protected LayoutWindowChecks(DisplayFixture display) => m_display = display;

    /// <summary>One widget of a layout report, in window pixels from the top left.</summary>
    protected sealed record Box(string Name, int X, int Y, int W, int H)
    {
        /// <summary>A panel over the level; the out-of-folds card is none: it keeps clear of the paper like the labels.</summary>
        public bool IsPanel => Name.EndsWith("_panel", StringComparison.Ordinal) && Name != "out_move_panel";
        public (int x, int y) Centre => (X + W / 2, Y + H / 2);

        public bool Overlaps(Box o) => X < o.X + o.W - 1 && o.X < X + W - 1 && Y < o.Y + o.H - 1 && o.Y < Y + H - 1;
    }

    protected sealed record Report(int Width, int Height, bool Landscape, List<Box> Boxes)
    {
        public Box? this[string name] => Boxes.FirstOrDefault(b => b.Name == name);
    }

    protected static readonly Regex s_report = new(Regex.Escape(LayoutReport.Prefix) + @"(\d+)x(\d+) (\w+):(.*)");

    /// <summary>The last layout the game reported.</summary>
    protected static Report LastReport(WindowDriver w)
    {
        var m = s_report.Matches(w.Game.Output);
        Assert.True(m.Count > 0, $"the game reported no layout:\n{w.Game.Output}");
        var last = m[^1];
        var boxes = new List<Box>();
        foreach (var part in last.Groups[4].Value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var f = part.Split(' ');
            int N(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
            boxes.Add(new Box(f[0], N(1), N(2), N(3), N(4)));
        }
        return new Report(int.Parse(last.Groups[1].Value), int.Parse(last.Groups[2].Value), last.Groups[3].Value == "landscape", boxes);
    }

    /// <summary>Waits until the game reports a layout that satisfies <paramref name="ok"/>.</summary>
    protected static Report WaitForReport(WindowDriver w, Func<Report, bool> ok, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < deadline)
        {
            if (s_report.IsMatch(w.Game.Output) && LastReport(w) is var r && ok(r)) return r;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no layout with {what} was reported:\n{w.Game.Output}");
    }

    /// <summary>Where the view sits in the window: the whole window in landscape, the 9:16 column in portrait.</summary>
    protected static (int x, int y) ViewOffset(Report r, int width, int height) =>
        r.Landscape ? (0, 0) : ((width - r.Width) / 2, (height - r.Height) / 2);

    /// <summary>Everything in the window; the widgets that are not panels clear of each other and of the paper; panels centred.</summary>
    protected static void AssertReadable(Report r, string screen)
    {
        Assert.NotEmpty(r.Boxes);
        foreach (var b in r.Boxes)
        {
            Assert.True(b.X >= 0 && b.Y >= 0 && b.X + b.W <= r.Width && b.Y + b.H <= r.Height, $"{screen}: {b} leaves the {r.Width}x{r.Height} view");
            if (b.IsPanel)
            {
                Assert.True(Math.Abs(b.X + b.W / 2.0 - r.Width / 2.0) <= 1, $"{screen}: {b} is not centred");
                continue;
            }
            foreach (var o in r.Boxes)
                if (!o.IsPanel && !ReferenceEquals(o, b))
                    Assert.False(b.Overlaps(o), $"{screen}: {b} overlaps {o}");
        }
    }

    protected static void AssertColour(Picture pic, (int x, int y) at, Color expected, string what, double tolerance = 30)
    {
        var seen = pic.Median(at.x, at.y, 3);
        Assert.True(Picture.Distance(seen, Themes.Rgb(expected)) < tolerance, $"{what} at {at}: saw {seen}, expected {Themes.Rgb(expected)} ({pic.Path})");
    }

    protected static void AssertNotColour(Picture pic, (int x, int y) at, Color unexpected, string what)
    {
        var seen = pic.Median(at.x, at.y, 3);
        Assert.True(Picture.Distance(seen, Themes.Rgb(unexpected)) > 40, $"{what} at {at}: saw {seen}, too close to {Themes.Rgb(unexpected)} ({pic.Path})");
    }

    /// <summary>
    /// The real window's pointer, in pixels of the window, for sizes the driver does not map. Each step
    /// waits, through the driver, until the game has taken it in; the pauses are the player's.
    /// </summary>
    protected sealed class Mouse
    {
        readonly WindowDriver m_window;

        public Mouse(WindowDriver window) => m_window = window;

        public void Move(int x, int y)
        {
            m_window.MovePixel(x, y);
            Thread.Sleep(60); // the player's pace between moves
        }

        public void Drag((int x, int y) from, (int x, int y) to, int steps = 8)
        {
            Move(from.x, from.y);
            m_window.MouseDown();
            Thread.Sleep(120); // a moment held before moving
            for (var i = 1; i <= steps; i++)
                Move(from.x + (to.x - from.x) * i / steps, from.y + (to.y - from.y) * i / steps);
            Thread.Sleep(120); // and at the end before letting go
            m_window.MouseUp();
            m_window.PlayOn(200);
        }

        public void Click((int x, int y) at)
        {
            Move(at.x, at.y);
            m_window.MouseDown();
            Thread.Sleep(100); // a click's hold
            m_window.MouseUp();
            m_window.PlayOn(200);
        }

        public void Resize(int width, int height) => m_window.Resize(width, height);
    }

    /// <summary>A world point on the paper plane to window pixels, through the sheet's rectangle the game reported.</summary>
    protected static (int x, int y) OnPaper(Report r, (int x, int y) view, float wx, float wy)
    {
        var paper = r["paper"]!;
        var k = paper.W / 200f;
        return ((int)MathF.Round(view.x + paper.X + (wx + 100) * k), (int)MathF.Round(view.y + paper.Y + (100 - wy) * k));
    }

    protected static readonly string[] HudButtons = { "back_button", "restart_button", "revert_button", "hint_button" };
}

/// <summary>
/// The level, a panel and the pause menu in real windows of four shapes read without overlaps, where the
/// game says they are.
/// </summary>
public sealed class LayoutWindowTests : LayoutWindowChecks, IClassFixture<DisplayFixture>
{
    public LayoutWindowTests(DisplayFixture display) : base(display) { }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(900, 700)]
    [InlineData(540, 960)]
    public void The_level_a_panel_and_the_pause_menu_read_well(int width, int height)
    {
        var theme = Themes.ForSeed(Seed);
        var dataDir = m_display.DataDirAtLevel($"layout-{width}x{height}", 3);
        using var w = new WindowDriver(m_display, dataDir, new[] { "--window-size", $"{width}x{height}", "--seed", Seed.ToString() });
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad", seconds: 20), $"the level did not come up:\n{w.Game.Output}");
        var level = WaitForReport(w, r => r["paper"] != null && r["loading_panel"] is null && r["hint_button"] != null, "the level");
        Assert.Equal(width > height, level.Landscape);
        var view = ViewOffset(level, width, height);
        AssertReadable(level, "the level");
        w.PlayOn(300);

        var pic = w.Screenshot();
        Assert.Equal((width, height), (pic.Width, pic.Height));
        // The picture agrees with the report: paper inside the sheet's corners, the table just outside them, buttons where they are said to be.
        AssertNotColour(pic, OnPaper(level, view, -92, -92), PlayScene.TableColor, "the sheet's lower left corner");
        AssertColour(pic, OnPaper(level, view, -92, -92), theme.frontColor, "the sheet's lower left corner", 45);
        AssertColour(pic, OnPaper(level, view, -108, -60), PlayScene.TableColor, "the table left of the sheet");
        AssertColour(pic, OnPaper(level, view, 108, -60), PlayScene.TableColor, "the table right of the sheet");
        foreach (var name in HudButtons)
        {
            var b = level[name]!;
            // Beside the label, inside the button.
            AssertNotColour(pic, (view.x + b.X + b.W / 8, view.y + b.Y + b.H / 2), PlayScene.TableColor, name);
        }
        if (level.Landscape)
        {
            var paper = level["paper"]!;
            Assert.True(paper.H > 0.65 * height, $"the paper is only {paper.H} px of {height}");
            Assert.All(new[] { "level_text", "percent_text", "step_badge" }, n => Assert.True(level[n]!.X + level[n]!.W <= paper.X, $"{n} is not left of the paper"));
            Assert.All(HudButtons, n => Assert.True(level[n]!.X >= paper.X + paper.W, $"{n} is not right of the paper"));
        }

        // Two folds that do not match use up level 3's folds: the out-of-moves panel.
        var mouse = new Mouse(w);
        mouse.Drag(OnPaper(level, view, 90, 90), OnPaper(level, view, 70, 70));
        mouse.Drag(OnPaper(level, view, -90, -90), OnPaper(level, view, -70, -70));
        var panel = WaitForReport(w, r => r["out_move_panel"] != null, "the out-of-moves panel");
        AssertReadable(panel, "the out-of-moves panel");
        w.PlayOn(300);
        pic = w.Screenshot();
        var card = panel["out_move_panel"]!;
        // Above its words, clear of its buttons and the focus ring round the first of them.
        AssertColour(pic, (view.x + card.X + 30, view.y + card.Y + 7), new Color(0.98f, 0.97f, 0.94f), "the out-of-moves card");

        // Esc over the panel: the pause menu, whole and centred.
        w.Key("Escape");
        var menu = WaitForReport(w, r => r["pause_panel"] != null, "the pause menu");
        AssertReadable(menu, "the pause menu");
        w.PlayOn(300);
        pic = w.Screenshot();
        var pause = menu["pause_panel"]!;
        AssertColour(pic, (view.x + pause.X + 14, view.y + pause.Y + pause.H / 2), new Color(0.98f, 0.97f, 0.94f), "the pause menu's card");
        AssertColour(pic, (view.x + pause.X + pause.W / 2, view.y + pause.Y + pause.H - 14), new Color(0.98f, 0.97f, 0.94f), "the pause menu's card under Quit");
    }
}

/// <summary>
/// The level choice in real windows of four shapes reads well; in landscape the fold follows the pointer,
/// and the layout switches while the window is resized.
/// </summary>
public sealed class LevelChoiceLayoutWindowTests : LayoutWindowChecks, IClassFixture<DisplayFixture>
{
    public LevelChoiceLayoutWindowTests(DisplayFixture display) : base(display) { }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(900, 700)]
    [InlineData(540, 960)]
    public void The_level_choice_reads_well(int width, int height)
    {
        using var w = new WindowDriver(m_display, m_display.NewDataDir($"choose-{width}x{height}"),
            new[] { "--window-size", $"{width}x{height}", "--scene", LevelChooseScene.Name });
        var r = WaitForReport(w, x => x["level_grid"] != null, "the level grid");
        AssertReadable(r, "the level choice");
        var view = ViewOffset(r, width, height);
        w.PlayOn(300);
        var pic = w.Screenshot();
        var store = r["store_button"]!;
        AssertNotColour(pic, (view.x + store.X + store.W / 10, view.y + store.Y + store.H / 2), PlayScene.TableColor, "the store button");
        var bonus = r["prize_button"]!;
        AssertColour(pic, (view.x + bonus.X + bonus.W / 10, view.y + bonus.Y + bonus.H / 2), new Color(0.96f, 0.55f, 0.27f), "the bonus button");

        // Level 1 is open, and it takes a click where it is drawn.
        var landscape = width > height;
        var s = landscape ? ScreenLayout.LandscapeScale(width, height) : r.Width / 540f;
        var cell = LevelChooseScene.LevelCenterFromTopLeft(1, r.Width / s, landscape ? LevelChooseScene.LandscapeMaxColumns : LevelChooseScene.MaxColumns);
        var first = ((int)MathF.Round(view.x + cell.X * s), (int)MathF.Round(view.y + cell.Y * s));
        AssertColour(pic, (first.Item1 - (int)(38 * s), first.Item2 + (int)(40 * s)), LevelChooseScene.UnlockedColor, "level 1");
        w.ClickPixel(first.Item1, first.Item2);
        Assert.True(w.WaitForOutput("click1"), $"level 1 took no click:\n{w.Game.Output}");
    }

    [Fact]
    public void A_drag_in_landscape_folds_where_the_pointer_is_and_the_layout_follows_a_resize()
    {
        // Level 5, the first of pack one's two-fold levels, leaves Undo to press after one fold.
        const int level = 5;
        var solution = LevelWindowTests.Solution(level);
        Assert.True(solution.Count >= 2, $"level {level} has {solution.Count} folds");
        using var w = new WindowDriver(m_display, m_display.DataDirAtLevel("landscape-fold", level), new[] { "--window-size", "1280x720", "--seed", Seed.ToString() });
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad", seconds: 20), $"the level did not come up:\n{w.Game.Output}");
        var r = WaitForReport(w, x => x["paper"] != null && x["loading_panel"] is null && x.Landscape, "the level in landscape");
        var mouse = new Mouse(w);

        // A fold of the top edge down to the middle: the top half of the sheet shows the table, the middle the paper's back.
        mouse.Drag(OnPaper(r, (0, 0), 30, 96), OnPaper(r, (0, 0), 30, 0));
        w.PlayOn(300);
        var pic = w.Screenshot();
        var theme = Themes.ForSeed(Seed);
        AssertColour(pic, OnPaper(r, (0, 0), -60, 80), PlayScene.TableColor, "the folded-away top of the sheet");
        AssertColour(pic, OnPaper(r, (0, 0), -60, 30), theme.backColor, "the flap's back over the middle", 45);

        // The window is dragged to portrait and back: each time the buttons are found where the new layout put them.
        mouse.Resize(540, 960);
        var portrait = WaitForReport(w, x => !x.Landscape && x.Width == 540, "a portrait layout");
        var undo = portrait["revert_button"]!;
        w.ClickPixel(undo.Centre.x, undo.Centre.y);
        Assert.True(w.WaitForOutput("revert"), $"Undo in the portrait layout took no click:\n{w.Game.Output}");

        mouse.Resize(1280, 720);
        r = WaitForReport(w, x => x.Landscape && x.Width == 1280, "the landscape layout again");
        AssertReadable(r, "the level after two resizes");
        foreach (var s in solution) mouse.Drag(OnPaper(r, (0, 0), s[0], s[1]), OnPaper(r, (0, 0), s[2], s[3]));
        Assert.True(w.WaitForOutput("level finished"), $"the solution dragged in landscape did not finish level {level}:\n{w.Game.Output}");
    }
}
