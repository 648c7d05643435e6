using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Crease.Window.Tests;

/// <summary>
/// The first picture and a still game: after a start the screen shows the whole picture without any
/// input, whatever size the window is fitted to; a level left alone, level 1 and its tutorial cue
/// included, soon draws nothing at all.
/// </summary>
public sealed class StillWindowTests : IClassFixture<DisplayFixture>
{
    const int Seed = 5;
    readonly DisplayFixture m_display;

    public StillWindowTests(DisplayFixture display) => m_display = display;

    static double Now() => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    [Theory]
    [InlineData(1280, 1024)]
    [InlineData(1920, 1200)]
    public void The_first_picture_on_the_screen_is_whole_without_input(int screenWidth, int screenHeight)
    {
        var fb = Directory.CreateDirectory(Path.Combine(m_display.NewDataDir($"screen{screenWidth}"), "fb")).FullName;
        using var screen = new XvfbDisplay(screenWidth, screenHeight, fb);
        // No window size given: the program fits its window to the screen itself.
        using var game = new GameProcess(screen.Name, m_display.NewDataDir("first"), "--scene", "LevelChoose", "--seed", Seed.ToString());
        var (x, y, w, h) = WaitForWindow(screen.Name, game);

        // What the program draws at that size, through its own screenshot on another display.
        var expected = m_display.Screenshot($"first-{screenWidth}", w, h, frames: 10, extra: new[] { "--scene", "LevelChoose", "--seed", Seed.ToString() });
        var seenPath = Path.Combine(fb, "window.png");
        var deadline = DateTime.UtcNow.AddSeconds(40);
        var difference = double.MaxValue;
        while (DateTime.UtcNow < deadline && !game.HasExited)
        {
            var seen = Picture.FromScreen(Path.Combine(fb, "Xvfb_screen0"), x, y, w, h, seenPath);
            difference = Picture.Difference(expected, seen, (0, 0, w, h));
            if (difference < 2) return;
            Thread.Sleep(200);
        }
        Assert.Fail($"the screen never showed the whole picture of the {w}x{h} window on a {screenWidth}x{screenHeight} screen " +
            $"(mean difference {difference:F1} against {expected.Path}):\n{game.Output}");
    }

    static (int x, int y, int w, int h) WaitForWindow(string display, GameProcess game)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline && !game.HasExited)
        {
            try
            {
                var id = Tools.Run("xdotool", display, "search", "--onlyvisible", "--name", "^Crease$").Trim().Split('\n')[0].Trim();
                var shell = Tools.Run("xdotool", display, "getwindowgeometry", "--shell", id);
                int Value(string key) => int.Parse(Regex.Match(shell, $@"^{key}=(-?\d+)", RegexOptions.Multiline).Groups[1].Value, CultureInfo.InvariantCulture);
                // The window is fitted after it opens at its first size; wait for the fitted one.
                if (Value("HEIGHT") != WindowDriver.Height) return (Value("X"), Value("Y"), Value("WIDTH"), Value("HEIGHT"));
            }
            catch (InvalidOperationException)
            {
                // Not there yet: xdotool exits 1 when nothing matches.
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"the window did not appear at its fitted size:\n{game.Output}");
    }

    [Fact]
    public void Level_1_left_alone_soon_draws_nothing_and_its_cue_rests_on_the_drag_start()
    {
        var log = Path.Combine(m_display.NewDataDir("still"), "frames.log");
        using var w = new WindowDriver(m_display, m_display.DataDirAtLevel("still", 1), new[] { "--frame-log", log, "--seed", Seed.ToString() });
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad"), $"the level did not come up:\n{w.Game.Output}");

        // The cue swipes for a few seconds; then two whole seconds must pass without a drawn frame.
        var deadline = DateTime.UtcNow.AddSeconds(40);
        var quiet = 0.0;
        while (DateTime.UtcNow < deadline)
        {
            var starts = File.ReadAllLines(log).Select(l => double.Parse(l.Split(' ')[1], CultureInfo.InvariantCulture)).ToList();
            quiet = starts.Count == 0 ? 0 : Now() - starts.Max();
            if (quiet >= 2000) break;
            Thread.Sleep(200);
        }
        Assert.True(quiet >= 2000, $"level 1 kept drawing: the longest quiet spell at the end was {quiet:F0} ms ({log})");

        // Resting, the cue still shows where the first drag of the solution begins; the paper beside it
        // is looked at towards the sheet's middle.
        var first = LevelWindowTests.Solution(1)[0];
        var pic = w.Screenshot();
        var (px, py) = WindowDriver.ToPixel(first[0], first[1]);
        var seen = pic.Median(px, py, 3);
        var paper = pic.Median(px + (first[0] > 0 ? -60 : 60), py + (first[1] > 0 ? 60 : -60), 3);
        Assert.True(Picture.Distance(seen, paper) > 40, $"no cue at the drag's start ({px}, {py}): {seen} against the paper's {paper} ({pic.Path})");
    }
}
