using System.Globalization;
using Crease.Engine;
using Raylib_cs;

namespace Crease;

/// <summary>
/// A diagnostic line per tick, written once the tick's game frame has run, so that a script or a test
/// can tell what the game has taken in instead of guessing with a pause. The columns: the tick's
/// number, its start on the clock of <see cref="FrameLog.Now"/>, the pointer in window pixels, whether
/// the left button is held, running counts of left presses, left releases, key presses and key
/// releases, the frames drawn so far, and the rests the loop has taken so far (a rest begins once
/// the picture has stood still for a while).
/// Off unless --tick-log names a file.
/// </summary>
sealed class TickLog : IDisposable
{
    readonly StreamWriter m_writer;
    readonly bool[] m_down = new bool[512];
    long m_ticks, m_presses, m_releases, m_keyPresses, m_keyReleases;
    bool m_broken;

    TickLog(StreamWriter writer) => m_writer = writer;

    /// <summary>The log at <paramref name="path"/>, or null with an error in the game's log when it cannot be written.</summary>
    public static TickLog? Open(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Flushed per line: it is read while the game runs.
            return new TickLog(new StreamWriter(full, append: false) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"cannot write the tick log {QuotedText.Of(path)}: {QuotedText.Escape(e.Message)}; running without it");
            return null;
        }
    }

    /// <summary>Counts what the tick's input held and writes its line.</summary>
    public void Write(double startMs, PolledInput input, int frames, long rests)
    {
        if (m_broken) return;
        m_ticks++;
        if (input.PointerPressed) m_presses++;
        if (input.PointerReleased) m_releases++;
        for (var k = 0; k < m_down.Length; k++)
        {
            var pressed = input.KeyPressed((KeyboardKey)k);
            var down = Raylib.IsKeyDown((KeyboardKey)k);
            if (pressed) m_keyPresses++;
            // A key pressed and let go within one tick was never seen held, but it was released too.
            if ((m_down[k] || pressed) && !down) m_keyReleases++;
            m_down[k] = down;
        }
        var at = Raylib.GetMousePosition();
        var held = Raylib.IsMouseButtonDown(MouseButton.Left) ? 1 : 0;
        try
        {
            m_writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{m_ticks} {startMs:F1} {(int)MathF.Round(at.X)} {(int)MathF.Round(at.Y)} {held} {m_presses} {m_releases} {m_keyPresses} {m_keyReleases} {frames} {rests}"));
        }
        catch (IOException e)
        {
            m_broken = true;
            Log.Error($"the tick log stopped: {e.Message}");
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
