/*
 * Checks both outcomes of `FrameLog.Open`: a path it cannot write gives null and one logged error,
 * and a usable path gives a log whose lines have fixed columns and cost no allocation. The second
 * half reuses the first half's temporary folder.
 */
using Crease.Engine;

namespace Crease.Window.Tests;

[Collection(InProcessEngineCollection.Name)]
public sealed class FrameLogTests
{
    [Fact]
    public void A_frame_log_that_cannot_be_written_is_an_error_line_and_the_game_goes_on_without_it()
    {
        var folder = Directory.CreateTempSubdirectory("crease-framelog-").FullName;
        var lines = new List<string>();
        void Record(LogLevel level, string line)
        {
            if (level == LogLevel.Error) lines.Add(line);
        }
        Log.LineWritten += Record;
        try
        {
            // A folder where the file should be.
            Assert.Null(FrameLog.Open(folder));
        }
        finally
        {
            // The event is static, so the handler must come off even when the assert throws, or it
            // would keep collecting lines from later tests.
            Log.LineWritten -= Record;
        }
        // Record keeps error lines alone, so a match here proves the level as well as the text.
        Assert.Contains(lines, l => l.StartsWith("cannot write the frame log") && l.Contains("running without it"));

        // The folder "sub" does not exist yet, so opening must create it.
        var path = Path.Combine(folder, "sub", "frames.log");
        using (var log = FrameLog.Open(path)!)
        {
            log.Write(16.667, 1234.5, 3.25, 1, 1.5, 0.75, 0, 3);
            log.Write(17.5, 1251.2, 4, 2, 1, 1, 109_312, 4);
            // Not a time the log sees: written as zero, the line keeps its columns.
            log.Write(1e300, -1e300, 4, 2, 1, 1, long.MaxValue, int.MaxValue);
            // The line itself allocates nothing, so the log can count a frame's bytes.
            var before = GC.GetAllocatedBytesForCurrentThread();
            // The three writes above come before the first reading, so one-time costs of a first
            // call are not counted.
            for (var i = 0; i < 100; i++) log.Write(16.667, 1234.5 + i, 3.25, 1, 1.5, 0.75, i, 3);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        var written = File.ReadAllLines(path);
        Assert.Equal(new[]
        {
            "16.667 1234.5 3.250 1.000 1.500 0.750 0 3", "17.500 1251.2 4.000 2.000 1.000 1.000 109312 4",
            "0.000 0.0 4.000 2.000 1.000 1.000 9223372036854775807 2147483647",
        }, written[..3]);
        // The loop's last pass has i = 99, so the start is 1234.5 + 99 = 1333.5 and the byte
        // column is 99.
        Assert.Equal("16.667 1333.5 3.250 1.000 1.500 0.750 99 3", written[^1]);
    }
}
