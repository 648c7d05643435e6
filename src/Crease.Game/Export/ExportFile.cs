using System.Runtime.InteropServices;
using System.Text;

namespace Crease.Game;

/// <summary>
/// Writes a file the user named, as named: a folder, a link or a special file (a pipe, a device) at the
/// name, or an unwritable place, is refused with a reason. The text goes to a fresh file beside it that
/// then takes the name, so nothing is ever written through a link or into something that is not a file,
/// and a failed write leaves the old file as it was.
/// </summary>
public static class ExportFile
{
    /// <summary>Null when the path can be written, else why not. Checked before long work so the user does not wait for a refusal.</summary>
    public static string? CheckPath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "no file name given";
        if (Directory.Exists(path)) return $"{QuotedText.Of(path)} is a folder, not a file";
        if (path.EndsWith(Path.DirectorySeparatorChar) || path.EndsWith(Path.AltDirectorySeparatorChar))
            return $"{QuotedText.Of(path)} names a folder, not a file";
        var info = new FileInfo(path);
        // A link is refused even when it dangles: whoever planted it chose where it points.
        if (info.LinkTarget != null) return $"{QuotedText.Of(path)} is a link; give the file's own name";
        if (info.Exists && !IsRegularFile(path)) return $"{QuotedText.Of(path)} is not a plain file (a pipe, a socket or a device); it is left alone";
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) return $"the folder {QuotedText.Of(folder)} does not exist";
        return null;
    }

    public static bool WriteText(string path, string text, out string? error) => WriteBytes(path, new UTF8Encoding(false).GetBytes(text), out error);

    public static bool WriteBytes(string path, byte[] bytes, out string? error)
    {
        error = CheckPath(path);
        if (error != null) return false;
        var full = Path.GetFullPath(path);
        var fresh = Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.part");
        try
        {
            // CreateNew will not open an existing name, a link included.
            using (var stream = new FileStream(fresh, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(fresh, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"cannot write {QuotedText.Of(path)}: {QuotedText.Escape(e.Message)}";
            TryDelete(fresh);
            return false;
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"export: the unfinished file {QuotedText.Of(path)} could not be removed: {QuotedText.Escape(e.Message)}");
        }
    }

    /// <summary>
    /// Whether an existing name is a plain file. .NET tells a pipe or a device from a file on no public
    /// call, so on Unix the runtime's own status call answers; where it cannot, a name that is neither a
    /// folder nor a link counts as a file, and the write still never opens it.
    /// </summary>
    public static bool IsRegularFile(string path)
    {
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            // The runtime's status record begins with two 32-bit fields, flags and mode; the rest is room.
            var status = new byte[512];
            if (LStat(path, status) != 0) return true;
            var mode = BitConverter.ToInt32(status, 4);
            const int typeMask = 0xF000, regular = 0x8000;
            return (mode & typeMask) == regular;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", CharSet = CharSet.Ansi, SetLastError = true)]
    static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] output);
}
