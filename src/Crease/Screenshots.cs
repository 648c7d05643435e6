using Crease.Engine;
using Raylib_cs;

namespace Crease;

/// <summary>
/// The window's pictures: F12 keeps one in the data folder, --screenshot writes one where it is told.
/// A place that cannot be written is logged and play goes on.
/// </summary>
static class Screenshots
{
    public const string FolderName = "screenshots";

    /// <summary>The first free crease-N.png in the data folder's screenshots folder.</summary>
    public static string NextPath(string dataFolder)
    {
        var dir = Path.Combine(dataFolder, FolderName);
        var n = 1;
        while (DataFolderFile.Exists(Path.Combine(dir, $"crease-{n}.png"))) n++;
        return Path.Combine(dir, $"crease-{n}.png");
    }

    /// <summary>F12's picture: a new file in the data folder's own screenshots folder, never written through a link.</summary>
    public static bool SaveInDataFolder(string dataFolder) => SaveInDataFolder(dataFolder, out _);

    /// <summary>The same, saying where the picture went (for the notice) or was to go.</summary>
    public static bool SaveInDataFolder(string dataFolder, out string path)
    {
        path = Path.Combine(dataFolder, FolderName);
        try
        {
            DataFolderFile.CreateFolder(path);
            path = NextPath(dataFolder);
            var png = CapturePng();
            if (png is null)
            {
                Log.Error($"cannot write the screenshot {path}: the picture could not be made");
                return false;
            }
            using var file = DataFolderFile.Open(path, FileMode.CreateNew, FileAccess.Write);
            file.Write(png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write the screenshot {path}: {e.Message}");
            return false;
        }
        Log.Info($"screenshot saved: {path}");
        return true;
    }

    static unsafe byte[]? CapturePng()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8)
                data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (data == null) return null;
            try
            {
                return size > 0 ? new ReadOnlySpan<byte>(data, size).ToArray() : null;
            }
            finally
            {
                Raylib.MemFree(data);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes what the window shows now as a PNG; false (and a log line) when it cannot.</summary>
    public static bool Save(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"cannot write the screenshot {QuotedText.Of(path)}: {QuotedText.Escape(e.Message)}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            Log.Error($"cannot write the screenshot {QuotedText.Of(full)}");
            return false;
        }
        Log.Info($"screenshot saved: {full}");
        return true;
    }
}
