using Crease.Engine;
using Crease.Game;

namespace Crease.Window.Tests;

/// <summary>The tick log the window tests wait on: its counts must follow the input exactly, or every wait misleads.</summary>
public sealed class TickLogTests : IClassFixture<DisplayFixture>
{
    readonly DisplayFixture m_display;

    public TickLogTests(DisplayFixture display) => m_display = display;

    [Fact]
    public void Each_click_key_and_move_is_counted_once_in_the_tick_that_took_it_in()
    {
        using var w = new WindowDriver(m_display, "--scene", UiTestScene.Name);
        var start = w.LastTick!;

        w.MovePixel(100, 700);
        var moved = w.LastTick!;
        Assert.Equal((100, 700), (moved.X, moved.Y));

        w.ClickPixel(120, 720);
        w.ClickPixel(140, 740);
        // A tap quicker than a frame, and a chord: ctrl and z both go down and come up.
        w.KeyTap("x");
        w.KeyDown("ctrl+z");
        Assert.True(w.LastTick!.KeyPresses - start.KeyPresses == 3, $"the keys down so far: {w.LastTick}");
        w.KeyUp("ctrl+z");

        var end = w.LastTick!;
        Assert.Equal((2L, 2L), (end.Presses - start.Presses, end.Releases - start.Releases));
        Assert.Equal((3L, 3L), (end.KeyPresses - start.KeyPresses, end.KeyReleases - start.KeyReleases));
        Assert.False(end.Held);
        Assert.True(end.Tick > start.Tick && end.StartMs > start.StartMs && end.Frames >= start.Frames, $"{start} then {end}");
    }

}

[Collection(InProcessEngineCollection.Name)]
public sealed class TickLogFileTests
{
    [Fact]
    public void A_tick_log_that_cannot_be_written_is_an_error_line_and_the_game_goes_on_without_it()
    {
        var folder = Directory.CreateTempSubdirectory("crease-ticklog-").FullName;
        var lines = new List<string>();
        void Record(LogLevel level, string line)
        {
            if (level == LogLevel.Error) lines.Add(line);
        }
        Log.LineWritten += Record;
        try
        {
            // A folder where the file should be.
            Assert.Null(TickLog.Open(folder));
        }
        finally
        {
            Log.LineWritten -= Record;
            Directory.Delete(folder, recursive: true);
        }
        Assert.Contains(lines, l => l.StartsWith("cannot write the tick log") && l.Contains("running without it"));
    }
}
