/*
 * Starts the real program against the fixture's display and tells a refusal from a start by exit
 * code 2, the error text and the folders left behind. Sizes that are allowed are opened for real,
 * with the result read back through xdotool or from a picture, and the shrinking arithmetic is
 * also checked directly on MonitorFit.Fit. The display is shared by the tests of this class, while
 * each run is given its own folders.
 */
namespace Crease.Window.Tests;

/// <summary>
/// Window options that no window could follow are refused before one opens, with a display there to
/// open it on; the edge of what is allowed still opens.
/// </summary>
public sealed class ArgumentWindowTests : IClassFixture<DisplayFixture>
{
    readonly DisplayFixture m_display;

    public ArgumentWindowTests(DisplayFixture display) => m_display = display;

    [Fact]
    public void An_empty_data_folder_is_refused_and_the_players_folder_is_not_touched()
    {
        // The run gets a test folder as its home, so the player's folder under it can only appear
        // if the empty option fell back to the default.
        var home = m_display.NewDataDir("home");
        var shot = Path.Combine(m_display.NewDataDir("shot"), "shot.png");

        var run = ProgramRun.Start(home, ["--data-dir", "", "--screenshot", shot, "--frames", "2"], display: m_display.Display);

        Assert.True(run.Code == 2, $"exit {run.Code}\n{run.Err}");
        Assert.Contains("--data-dir needs a folder", run.Err);
        Assert.False(Directory.Exists(ProgramRun.PlayerFolder(home)), "the run went into the player's folder");
        Assert.False(File.Exists(shot));
    }

    /// <summary>
    /// The first element of each row must be the option at fault, because the message is searched
    /// for it. The sizes cover one long side with a small area (65536x100) as well as areas beyond
    /// 32 bits (100000x100000 is 10 billion).
    /// </summary>
    public static TheoryData<string[]> NoWindow => new()
    {
        { ["--window-size", "65536x100"] },
        { ["--window-size", "100000x100000"] },
        { ["--window-size", "1000000x1000"] },
        { ["--window-size", "2147483647x2147483647"] },
        { ["--frames", "2147483647"] },
        { ["--screenshot", "SHOTDIR/shot.bmp"] },
        { ["--screenshot", "SHOTDIR/missing/shot.png"] },
        { ["--screenshot", "SHOTDIR"] },
    };

    [Theory]
    [MemberData(nameof(NoWindow))]
    public void What_no_window_can_do_is_refused_before_the_window_opens(string[] args)
    {
        var dataDir = m_display.NewDataDir("refused");
        var shotDir = m_display.NewDataDir("shots");
        var all = new List<string> { "--data-dir", dataDir };
        all.AddRange(args.Select(a => a.Replace("SHOTDIR", shotDir)));
        // Rows without a screenshot get a valid one, so a run that was wrongly accepted would
        // leave a picture and fail the empty-folder check.
        if (!all.Contains("--screenshot")) all.AddRange(["--screenshot", Path.Combine(shotDir, "shot.png")]);

        var run = ProgramRun.Start(m_display.NewDataDir("home"), all, seconds: 30, display: m_display.Display);

        Assert.True(run.Code == 2, $"exit {run.Code}\n{run.Err}");
        Assert.Contains(args[0], run.Err);
        Assert.Empty(Directory.GetFileSystemEntries(shotDir));
        // Refused by the parser: the game never started, so it never wrote its log.
        Assert.Empty(Directory.GetFileSystemEntries(dataDir));
    }

    [Fact]
    public void A_window_to_play_in_larger_than_the_screen_opens_on_the_screen_in_its_shape()
    {
        // The virtual screen is 1920 × 1200: 4000 × 3000 keeps its 4:3 at 1600 × 1200.
        using var game = new GameProcess(m_display.Display, m_display.NewDataDir("too-big"), "--window-size", "4000x3000");
        var geometry = "";
        // The window appears and takes its size some time after the process starts, so the
        // geometry is polled until it matches, the game exits or a minute passes.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline && !geometry.Contains("Geometry: 1600x1200") && !game.HasExited)
        {
            try
            {
                var id = Tools.Run("xdotool", m_display.Display, "search", "--onlyvisible", "--name", "^Crease$").Trim().Split('\n')[0];
                geometry = Tools.Run("xdotool", m_display.Display, "getwindowgeometry", id);
            }
            catch (InvalidOperationException)
            {
                // No window yet: xdotool exits 1 while nothing matches.
            }
            if (!geometry.Contains("Geometry: 1600x1200")) Thread.Sleep(100);
        }

        Assert.Contains("Geometry: 1600x1200", geometry);
        Assert.Contains("window: 4000x3000 does not fit the screen of 1920x1200; it opens at 1600x1200", game.Output);
    }

    /// <summary>
    /// The smaller of the two side ratios scales both sides, and fractions are dropped: 16384x100
    /// shrinks by 1920/16384, which turns 100 into 11.7 and so 11. Sizes that fit stay as they are,
    /// and so does any size when the screen is reported as 0x0.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1920, 1200, 540, 960)]
    [InlineData(1920, 1200, 1920, 1200, 1920, 1200)]
    [InlineData(4000, 3000, 1920, 1200, 1600, 1200)]
    [InlineData(16384, 100, 1920, 1200, 1920, 11)]
    [InlineData(100, 16384, 1920, 1200, 7, 1200)]
    [InlineData(4000, 3000, 0, 0, 4000, 3000)]
    public void A_size_too_large_for_the_screen_shrinks_to_fit_it_keeping_its_shape(int w, int h, int sw, int sh, int fw, int fh)
    {
        Assert.Equal((fw, fh), MonitorFit.Fit(w, h, sw, sh));
    }

    [Fact]
    public void A_window_of_the_largest_side_allowed_opens_and_is_pictured_whole()
    {
        // A screenshot run must keep the full side even though it is wider than the screen, unlike
        // a window to play in, which is shrunk.
        var pic = m_display.Screenshot("widest", CommandLine.MaxWindowSide, 100, frames: 2);

        Assert.Equal(CommandLine.MaxWindowSide, pic.Width);
    }
}
