using Crease.Engine;
using Raylib_cs;

namespace Crease;

/// <summary>
/// raylib has its own F12 capture, built in and with no switch to turn it off: it writes
/// screenshotNNN.png into the folder that was current when the window opened. The game keeps its own
/// pictures in the data folder, so the window is opened from a scratch folder where raylib's copies
/// land and are swept away; the player's folders get one picture per F12, the game's.
/// </summary>
sealed class NativeCaptureTrap : IDisposable
{
    string? m_scratch;

    /// <summary>Opens the window with raylib's capture folder set to the scratch folder.</summary>
    public void InitWindow(int width, int height, string title)
    {
        var cwd = Environment.CurrentDirectory;
        try
        {
            m_scratch = Directory.CreateTempSubdirectory("crease-capture-").FullName;
            Environment.CurrentDirectory = m_scratch;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_scratch = null;
            Log.Error($"cannot make a scratch folder for raylib's own F12 capture ({e.Message}); it may leave screenshotNNN.png in {cwd}");
        }
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            Environment.CurrentDirectory = cwd;
        }
    }

    /// <summary>Removes what raylib's capture has written so far.</summary>
    public void Sweep()
    {
        if (m_scratch is null) return;
        try
        {
            foreach (var f in Directory.EnumerateFiles(m_scratch)) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone with the folder at exit.
        }
    }

    public void Dispose()
    {
        if (m_scratch is null) return;
        try
        {
            Directory.Delete(m_scratch, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot remove the scratch folder {m_scratch}: {e.Message}");
        }
        m_scratch = null;
    }
}
