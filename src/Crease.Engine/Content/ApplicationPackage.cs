using System.IO.Compression;

namespace Crease.Engine;

/// <summary>
/// Files inside the application package, addressed as "X!Y": X is a zip archive on disk, Y an
/// entry in it. The entry may be written with a leading "/" or under "assets", the way paths
/// inside a phone's application package are spelled.
/// </summary>
public static class ApplicationPackage
{
    /// <summary>Splits "X!Y" at the first "!" whose left side is an existing file (a folder name may hold a "!").</summary>
    public static bool TrySplit(string bangPath, out string archivePath, out string entryPath)
    {
        ArgumentNullException.ThrowIfNull(bangPath);
        archivePath = entryPath = "";
        var first = -1;
        for (var i = bangPath.IndexOf('!'); i >= 0; i = bangPath.IndexOf('!', i + 1))
        {
            if (first < 0)
                first = i;
            if (File.Exists(bangPath[..i]))
            {
                first = i;
                break;
            }
        }
        if (first < 0)
            return false;
        archivePath = bangPath[..first];
        entryPath = bangPath[(first + 1)..];
        return true;
    }

    /// <summary>True when the path names an entry of an archive rather than a plain file.</summary>
    public static bool IsEntryPath(string path) => !File.Exists(path) && TrySplit(path, out _, out _);

    public static bool TryOpenEntry(string bangPath, out Stream? stream) => TryOpenEntry(bangPath, out stream, out _);

    /// <summary>
    /// Opens the entry as a seekable in-memory stream (the archive is closed again at once);
    /// on failure <paramref name="error"/> says what was missing.
    /// </summary>
    public static bool TryOpenEntry(string bangPath, out Stream? stream, out string error)
    {
        stream = null;
        if (!TrySplit(bangPath, out var archivePath, out var entryPath))
        {
            error = $"\"{bangPath}\" does not name an entry (expected archive!entry)";
            return false;
        }
        if (!File.Exists(archivePath))
        {
            error = $"application package {archivePath} not found";
            return false;
        }
        try
        {
            using var archive = ZipFile.OpenRead(archivePath);
            var entry = FindEntry(archive, entryPath);
            if (entry is null)
            {
                error = $"application package {archivePath} has no entry \"{entryPath}\"";
                return false;
            }
            var copy = new MemoryStream(checked((int)entry.Length));
            using (var source = entry.Open())
                source.CopyTo(copy);
            copy.Position = 0;
            stream = copy;
            error = "";
            return true;
        }
        catch (InvalidDataException e)
        {
            error = $"application package {archivePath} is damaged or not a zip archive ({e.Message})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OverflowException)
        {
            error = $"cannot read \"{entryPath}\" from application package {archivePath}: {e.Message}";
        }
        return false;
    }

    /// <summary>The whole entry, or null with an error line in the log.</summary>
    public static byte[]? ReadAllBytes(string bangPath)
    {
        if (!TryOpenEntry(bangPath, out var stream, out var error))
        {
            Log.Error($"ApplicationPackage: {error}");
            return null;
        }
        using (stream)
            return ((MemoryStream)stream!).ToArray();
    }

    static ZipArchiveEntry? FindEntry(ZipArchive archive, string entryPath)
    {
        var exact = archive.GetEntry(entryPath);
        if (exact is not null)
            return exact;
        // "assets/Android/x", "assets+/Android/x" and "/Android/x" all mean the same file, whether
        // the package keeps its assets under "assets/" or at the top.
        var wanted = Canonical(entryPath);
        if (wanted.Length == 0)
            return null;
        foreach (var e in archive.Entries)
            if (string.Equals(Canonical(e.FullName), wanted, StringComparison.OrdinalIgnoreCase))
                return e;
        return null;
    }

    static string Canonical(string path)
    {
        var name = path.Replace('\\', '/').TrimStart('/');
        if (name.Length > 6 && name.StartsWith("assets", StringComparison.OrdinalIgnoreCase) && name[6] is '/' or '+')
            name = name[6..].TrimStart('+', '/');
        return name;
    }
}
