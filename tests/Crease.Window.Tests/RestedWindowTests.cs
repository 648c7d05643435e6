using System.Diagnostics;
using System.Globalization;
using Crease.Game;

namespace Crease.Window.Tests;

/// <summary>
/// A window left alone sleeps until input comes; what comes while it sleeps is played as if it had been
/// awake: a flick folds where it was aimed and a click shorter than a tick reaches its button.
/// </summary>
public sealed class RestedWindowTests : IClassFixture<DisplayFixture>
{
    const int Seed = 5;
    // Far more quiet ticks than the rest needs, so the window is asleep however slowly this machine ticks.
    const double QuietMs = 1500;
    readonly DisplayFixture m_display;

    public RestedWindowTests(DisplayFixture display) => m_display = display;

    static double Now() => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    /// <summary>Waits until no frame has been drawn for <see cref="QuietMs"/> (the log's second column is its start on this clock).</summary>
    static void WaitUntilAsleep(string log, WindowDriver w)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        var quiet = 0.0;
        while (DateTime.UtcNow < deadline && !w.Game.HasExited)
        {
            var starts = File.Exists(log)
                ? File.ReadAllLines(log).Where(l => l.Length > 0).Select(l => double.Parse(l.Split(' ')[1], CultureInfo.InvariantCulture)).ToList()
                : new List<double>();
            quiet = starts.Count == 0 ? 0 : Now() - starts.Max();
            if (quiet >= QuietMs) return;
            Thread.Sleep(100);
        }
        Assert.Fail($"the window never fell still: the quiet spell at the end was {quiet:F0} ms ({log}):\n{w.Game.Output}");
    }

    [Theory]
    [InlineData(15)]
    [InlineData(0)]
    public void A_flick_at_a_sleeping_level_folds_where_it_was_aimed(int stepMs)
    {
        var log = Path.Combine(m_display.NewDataDir("rested-log"), "frames.log");
        using var w = new WindowDriver(m_display, m_display.DataDirAtLevel("rested", 1), new[] { "--seed", Seed.ToString(), "--frame-log", log });
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad"), $"the level did not come up:\n{w.Game.Output}");
        var drawnBefore = 0;
        // The press, the moves and the release come in one burst at a window that has slept: the fold line
        // is x = 0 only if the press wakes it where the button went down and the release counts where it came up.
        w.QuickDrag(-60, -20, 60, -20, stepMs: stepMs, beforePress: () =>
        {
            WaitUntilAsleep(log, w);
            drawnBefore = File.ReadAllLines(log).Length;
        });
        Assert.True(w.WaitForOutput("level finished"), $"the flick at the sleeping window did not fold the left half over:\n{w.Game.Output}");
        Assert.Equal(0, w.Occurrences("level fail"));
        // The game says "level finished" in the frame before that frame's line is written.
        var drawnDeadline = DateTime.UtcNow.AddSeconds(30);
        while (File.ReadAllLines(log).Length <= drawnBefore && DateTime.UtcNow < drawnDeadline && !w.Game.HasExited) Thread.Sleep(20);
        Assert.True(File.ReadAllLines(log).Length > drawnBefore, "the window woke for the flick but drew nothing of it");
    }

    [Theory]
    [InlineData(10)]
    [InlineData(0)]
    public void A_click_shorter_than_a_tick_opens_a_level_from_the_sleeping_level_choice(int holdMs)
    {
        var log = Path.Combine(m_display.NewDataDir("rested-choice-log"), "frames.log");
        using var w = new WindowDriver(m_display, m_display.NewDataDir("rested-choice"), new[] { "--scene", LevelChooseScene.Name, "--seed", Seed.ToString(), "--frame-log", log });
        Assert.True(w.WaitForOutput("game version is"), $"the level choice did not come up:\n{w.Game.Output}");
        var centre = LevelChooseScene.LevelCenterFromTopLeft(1);
        w.QuickClickPixel((int)MathF.Round(centre.X), (int)MathF.Round(centre.Y), holdMs, beforePress: () => WaitUntilAsleep(log, w));
        Assert.True(w.WaitForOutput("click1"), $"the click at the sleeping level choice was lost:\n{w.Game.Output}");
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad"), $"level 1 did not come up:\n{w.Game.Output}");
    }
}
