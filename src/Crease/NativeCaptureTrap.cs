using Crease.Engine;
using Raylib_cs;

namespace Crease;

/// <summary>
/// raylib has its own F12 capture, built in and with no switch to turn it off: it writes
/// screenshotNNN.png into the folder that was current when the window opened. The game keeps its own
/// pictures, so the window is opened from a scratch folder inside the data folder, where raylib's
/// copies land and are swept away at once: one picture per F12, the game's, and nothing left in the
/// folder the game was started from.
/// </summary>
sealed class NativeCaptureTrap : IDisposable
{
    public const string FolderName = ".raylib-capture";

    string? m_scratch;
    bool m_temporary;

    /// <summary>Opens the window with raylib's capture folder set to the scratch folder.</summary>
    public void InitWindow(int width, int height, string title, string dataFolder)
    {
        var cwd = Environment.CurrentDirectory;
        try
        {
            m_scratch = MakeScratch(dataFolder);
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
        Sweep();
    }

    // One folder kept in the data folder; where that cannot be written, a fresh temporary one that goes at exit.
    string MakeScratch(string dataFolder)
    {
        try
        {
            var scratch = Path.GetFullPath(Path.Combine(dataFolder, FolderName));
            // Swept of pictures at every start: never a link to a folder elsewhere.
            DataFolderFile.CreateFolder(scratch);
            return scratch;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_temporary = true;
            return Directory.CreateTempSubdirectory("crease-capture-").FullName;
        }
    }

    /// <summary>Removes what raylib's capture has written so far.</summary>
    public void Sweep()
    {
        if (m_scratch is null) return;
        try
        {
            foreach (var f in Directory.EnumerateFiles(m_scratch, "screenshot*.png")) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Swept at the next F12 or the next start.
        }
    }

    public void Dispose()
    {
        Sweep();
        if (m_scratch is null || !m_temporary) return;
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
