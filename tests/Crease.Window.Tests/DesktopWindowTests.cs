using System.Text.Json.Nodes;
using Crease.Game;

namespace Crease.Window.Tests;

/// <summary>
/// The desktop player's controls in the real window, with real keys and clicks: undo and redo from the
/// keyboard, the Esc menu, full screen, and saving the crease pattern of a win.
/// </summary>
public sealed class DesktopWindowTests : IClassFixture<DisplayFixture>
{
    const int Seed = 5;
    readonly DisplayFixture m_display;

    // Window pixels (from the top left) of the fold counter's badge and the percent display.
    static readonly (int x0, int y0, int x1, int y1) Counter = (400, 24, 520, 88);
    static readonly (int x0, int y0, int x1, int y1) Percent = (150, 90, 390, 190);
    /// <summary>
    /// Window pixel of the hint button.
    /// </summary>
    const int HintX = 446, HintY = 886;

    public DesktopWindowTests(DisplayFixture display) => m_display = display;

    WindowDriver StartAt(int level) =>
        new(m_display, m_display.DataDirAtLevel("desktop" + level, level), new[] { "--seed", Seed.ToString() });

    [Fact]
    public void Ctrl_z_takes_a_fold_back_and_ctrl_y_gives_it_back_as_it_was()
    {
        // Three pictures carry the test: before the fold, after it, and after the undo. Undo must
        // match the first and redo the second, compared region by region rather than over the
        // whole window.
        using var w = StartAt(5);
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad"), $"the level did not come up:\n{w.Game.Output}");
        var start = w.Screenshot();
        w.Drag(50, 0, -50, 0);
        var folded = w.Screenshot();

        w.Key("ctrl+z");
        Assert.True(w.WaitForOutput("[info] revert"), $"Ctrl+Z did not undo:\n{w.Game.Output}");
        var undone = w.Screenshot();
        Picture.AssertSame(start, undone, Counter, "the fold counter after Ctrl+Z");
        Picture.AssertSame(start, undone, Percent, "the percent after Ctrl+Z");

        w.Key("ctrl+y");
        Assert.True(w.WaitForOutput("[info] redo"), $"Ctrl+Y did not redo:\n{w.Game.Output}");
        var redone = w.Screenshot();
        Picture.AssertSame(folded, redone, Counter, "the fold counter after Ctrl+Y");
        Picture.AssertSame(folded, redone, Percent, "the percent after Ctrl+Y");
        Picture.AssertSame(folded, redone, (30, 240, 510, 720), "the paper after Ctrl+Y");
    }

    [Fact]
    public void Esc_opens_the_menu_which_keeps_the_paper_still_and_quit_ends_the_program()
    {
        using var w = StartAt(5);
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad"), $"the level did not come up:\n{w.Game.Output}");
        var start = w.Screenshot();

        w.Key("Escape");
        // Down the paper's left edge, beside the menu's card: without the menu this folds.
        w.Drag(-95, 60, -95, -60);
        var paused = w.Screenshot();
        // The menu's card is the paper-white panel over the middle of the window.
        var card = paused.Median(100, 150, 3);
        // Allows a small distance from the card's colour and takes a median over a patch, so that
        // a stray pixel does not decide the result.
        Assert.True(Picture.Distance(card, (250, 247, 240)) < 20, $"no menu card at the top of the window ({paused.Path}): {card}");

        w.Key("Escape");
        var resumed = w.Screenshot();
        // Compared with the picture from before the menu: a fold made behind it would have changed
        // both the counter and the paper.
        Picture.AssertSame(start, resumed, Counter, "the fold counter after a drag behind the menu");
        Picture.AssertSame(start, resumed, (30, 240, 510, 720), "the paper after a drag behind the menu");

        // The second Escape closed the menu, so it has to be opened again before its quit row can
        // be clicked.
        w.Key("Escape");
        // Quit is the menu's last row.
        w.ClickPixel(270, 783);
        Assert.Equal(0, w.Game.WaitForExit(20));
    }

    [Fact]
    public void On_a_full_disk_quit_from_the_menu_under_the_notice_ends_the_game_cleanly()
    {
        const string Kept = "{\"str_LastLevel\": 5}";
        using var disk = new Crease.Engine.Tests.FullDisk(("store.json", Kept));
        using var w = new WindowDriver(m_display, disk.Path, new[] { "--seed", Seed.ToString() });
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad", seconds: 30), $"the level did not come up:\n{w.Game.Output}");
        // The first change the game saves meets the full disk.
        w.Key("Escape");
        Assert.True(w.WaitForOutput("pause_panel"), $"the Esc menu did not open:\n{w.Game.Output}");
        w.ClickPixel(270, 455);
        Assert.True(w.WaitForOutput("notice: Progress will not be saved"), $"no notice that progress is not saved:\n{w.Game.Output}");

        // The notice is drawn after F12 takes its picture, so where it goes is held by the placement
        // tests; here Quit is clicked while the notice shows, and the way out meets the full disk.
        w.ClickPixel(270, 783);
        Assert.Equal(0, w.Game.WaitForExit(20));
        Assert.DoesNotContain("Unhandled exception", w.Game.Output);
        Assert.Equal(Kept, File.ReadAllText(disk.File("store.json")));
    }

    [Fact]
    public void Keys_tapped_quicker_than_a_frame_still_count()
    {
        using var w = StartAt(5);
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad"), $"the level did not come up:\n{w.Game.Output}");
        // Gives the quick Ctrl+Z at the end a fold to take back.
        w.Drag(50, 0, -50, 0);
        for (var i = 1; i <= 3; i++)
        {
            w.KeyTap("F12");
            // The output keeps its earlier lines, so the wait asks for the i-th occurrence.
            // Without the count, the line from the first tap would also satisfy the second and
            // third rounds.
            Assert.True(w.WaitForOutput("screenshot saved:", count: i, seconds: 5), $"quick F12 number {i} took no picture:\n{w.Game.Output}");
        }
        w.KeyTap("ctrl+z");
        Assert.True(w.WaitForOutput("[info] revert", seconds: 5), $"a quick Ctrl+Z did not undo:\n{w.Game.Output}");
    }

    [Fact]
    public void F11_fills_the_screen_and_back_and_the_setting_is_kept()
    {
        using var w = StartAt(5);
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad"), $"the level did not come up:\n{w.Game.Output}");
        Assert.Equal((WindowDriver.Width, WindowDriver.Height), w.WindowSize());

        w.Key("F11");
        var (fw, fh) = w.WaitForWindowSize(s => s != (WindowDriver.Width, WindowDriver.Height));
        Assert.True(fw > WindowDriver.Width && fh > WindowDriver.Height, $"F11 left the window at {fw}x{fh}");
        var store = JsonNode.Parse(File.ReadAllText(Path.Combine(w.Game.DataDir, "store.json")))!;
        Assert.Equal(1, store[GameSettings.FullScreenKey]!.GetValue<int>());

        w.Key("F11");
        Assert.Equal((WindowDriver.Width, WindowDriver.Height), w.WaitForWindowSize(s => s == (WindowDriver.Width, WindowDriver.Height)));
    }

    [Fact]
    public void After_a_win_the_finish_panel_saves_the_crease_pattern_as_fold_and_svg()
    {
        using var w = StartAt(1);
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad"), $"the level did not come up:\n{w.Game.Output}");
        w.ClickPixel(HintX, HintY);
        Assert.True(w.WaitForOutput("level finished"), $"the hint did not solve level 1:\n{w.Game.Output}");
        w.PlayOn(2300);

        // The finish card's last row.
        w.ClickPixel(270, 758);
        Assert.True(w.WaitForOutput("crease pattern saved"), $"the crease pattern was not saved:\n{w.Game.Output}");
        var stem = Path.Combine(w.Game.DataDir, UIManager.CreasePatternFolder, "level-1");
        var fold = JsonNode.Parse(File.ReadAllText(stem + ".fold"))!;
        Assert.Equal(1.1, fold["file_spec"]!.GetValue<double>());
        Assert.Contains(fold["edges_assignment"]!.AsArray(), e => e!.GetValue<string>() is "M" or "V");
        Assert.StartsWith("<", File.ReadAllText(stem + ".svg").TrimStart());
    }
}
