/*
 * Checks FrameLog in process: a path that can't be opened gives null and an error line, and a good
 * path gets one line of six figures per Write.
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
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on collecting lines from later tests.
        Log.LineWritten += Record;
        try
        {
            // A folder where the file should be.
            Assert.Null(FrameLog.Open(folder));
        }
        finally
        {
            Log.LineWritten -= Record;
        }
        Assert.Contains(lines, l => l.StartsWith("cannot write the frame log") && l.Contains("running without it"));

        // The folder "sub" doesn't exist yet, so Open has to create it. The file is read only
        // after the using block has closed the log.
        var path = Path.Combine(folder, "sub", "frames.log");
        using (var log = FrameLog.Open(path)!)
        {
            log.Write(16.667, 1234.5, 3.25, 1, 1.5, 0.75);
            log.Write(17.5, 1251.2, 4, 2, 1, 1);
        }
        Assert.Equal(new[] { "16.667 1234.5 3.250 1.000 1.500 0.750", "17.500 1251.2 4.000 2.000 1.000 1.000" }, File.ReadAllLines(path));
    }
}
