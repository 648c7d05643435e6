using System.Text;

namespace Crease.Game;

/// <summary>Writes a file the user named, as named: a folder or an unwritable place is refused with a reason.</summary>
public static class ExportFile
{
    /// <summary>Null when the path can be written, else why not. Checked before long work so the user does not wait for a refusal.</summary>
    public static string? CheckPath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "no file name given";
        if (Directory.Exists(path)) return $"{QuotedText.Of(path)} is a folder, not a file";
        if (path.EndsWith(Path.DirectorySeparatorChar) || path.EndsWith(Path.AltDirectorySeparatorChar))
            return $"{QuotedText.Of(path)} names a folder, not a file";
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) return $"the folder {QuotedText.Of(folder)} does not exist";
        return null;
    }

    public static bool WriteText(string path, string text, out string? error) => WriteBytes(path, new UTF8Encoding(false).GetBytes(text), out error);

    public static bool WriteBytes(string path, byte[] bytes, out string? error)
    {
        error = CheckPath(path);
        if (error != null) return false;
        try
        {
            File.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"cannot write {QuotedText.Of(path)}: {QuotedText.Escape(e.Message)}";
            return false;
        }
    }
}
