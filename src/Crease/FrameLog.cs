using System.Globalization;
using Crease.Engine;

namespace Crease;

/// <summary>
/// One line per drawn frame: its frame time (since the previous frame began), when it began, the work it
/// took (input, game frame, drawing, swap) and that work's parts — the game frame, handing the drawing
/// to GL, and the swap (where a software GL does its rasterising) — in milliseconds. The start is read from the system's
/// monotonic clock (the one <see cref="System.Diagnostics.Stopwatch"/> uses), so that a test or a script
/// can line the frames up with the input it sent. Two counts close the line: the bytes the game's thread
/// allocated since the last line was written, and the collections of the youngest generation so far, so
/// that a drag's garbage shows frame by frame. Writing a line allocates nothing itself.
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

    public void Write(double frameMs, double startMs, double workMs, double gameMs, double drawMs, double swapMs, long bytes = 0, int collections = 0)
    {
        var line = m_line.AsSpan();
        var n = 0;
        Put(line, ref n, frameMs, "F3");
        Put(line, ref n, startMs, "F1");
        Put(line, ref n, workMs, "F3");
        Put(line, ref n, gameMs, "F3");
        Put(line, ref n, drawMs, "F3");
        Put(line, ref n, swapMs, "F3");
        Put(line, ref n, bytes);
        Put(line, ref n, collections);
        try
        {
            m_writer.Write(line[..(n - 1)]);
            m_writer.WriteLine();
        }
        catch (IOException e)
        {
            Log.Error($"the frame log stopped: {e.Message}");
        }
    }

    // Each figure gets this many characters, and a space after it.
    const int Room = 25;
    readonly char[] m_line = new char[8 * (Room + 1)];

    static void Put(Span<char> line, ref int n, double value, string format)
    {
        // A figure too wide for its room (no time this log sees) is written as 0.
        if (!value.TryFormat(line.Slice(n, Room), out var written, format, CultureInfo.InvariantCulture))
            0.0.TryFormat(line.Slice(n, Room), out written, format, CultureInfo.InvariantCulture);
        n += written;
        line[n++] = ' ';
    }

    static void Put(Span<char> line, ref int n, long value)
    {
        value.TryFormat(line.Slice(n, Room), out var written, default, CultureInfo.InvariantCulture);
        n += written;
        line[n++] = ' ';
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
