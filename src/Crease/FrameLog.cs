using System.Globalization;
using Crease.Engine;

namespace Crease;

/// <summary>
/// One line per drawn frame: its frame time (since the previous frame began), when it began, the work it
/// took (input, game frame, drawing, swap) and that work's parts — the game frame, handing the drawing
/// to GL, and the swap (where a software GL does its rasterising) — in milliseconds. The start is read from the system's
/// monotonic clock (the one <see cref="System.Diagnostics.Stopwatch"/> uses), so that a test or a script
/// can line the frames up with the input it sent.
/// </summary>
sealed class FrameLog : IDisposable
{
    readonly StreamWriter m_writer;

    FrameLog(StreamWriter writer) => m_writer = writer;

    /// <summary>The log at <paramref name="path"/>, or null with an error in the game's log when it cannot be written.</summary>
    public static FrameLog? Open(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Flushed per line: the log is read while the game runs, and a killed game keeps what it wrote.
            return new FrameLog(new StreamWriter(full, append: false) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"cannot write the frame log {QuotedText.Of(path)}: {QuotedText.Escape(e.Message)}; running without it");
            return null;
        }
    }

    /// <summary>Milliseconds on the clock the log's start column uses.</summary>
    public static double Now() => System.Diagnostics.Stopwatch.GetTimestamp() * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    public void Write(double frameMs, double startMs, double workMs, double gameMs, double drawMs, double swapMs)
    {
        try
        {
            m_writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{frameMs:F3} {startMs:F1} {workMs:F3} {gameMs:F3} {drawMs:F3} {swapMs:F3}"));
        }
        catch (IOException e)
        {
            Log.Error($"the frame log stopped: {e.Message}");
        }
    }

    public void Dispose()
    {
        try
        {
            m_writer.Dispose();
        }
        catch (IOException)
        {
        }
    }
}
