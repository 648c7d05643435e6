using System.IO.Compression;
using System.Text;

namespace Crease.Engine;

/// <summary>
/// A content package: a zip archive of named text and picture (PNG) entries. An entry is found by
/// its path in the archive or by its file name with or without extension, ignoring case, so the
/// game can ask for "7.txt", "7" or "levels/7".
/// </summary>
public sealed class ContentPackage : IDisposable
{
    const int CopyChunk = 64 * 1024;

    ZipArchive? m_archive;
    readonly List<ZipArchiveEntry> m_entries = new();
    readonly Dictionary<string, List<ZipArchiveEntry>> m_byName = new(StringComparer.OrdinalIgnoreCase);

    ContentPackage(string name, ZipArchive archive)
    {
        Name = name;
        m_archive = archive;
        foreach (var entry in archive.Entries)
        {
            if (entry.FullName.EndsWith('/'))
                continue;
            m_entries.Add(entry);
            foreach (var key in LookupKeys(entry.FullName))
            {
                if (!m_byName.TryGetValue(key, out var list))
                    m_byName[key] = list = new List<ZipArchiveEntry>(1);
                if (!list.Contains(entry))
                    list.Add(entry);
            }
        }
    }

    /// <summary>Where the package came from, for log lines.</summary>
    public string Name { get; }

    public bool IsLoaded => m_archive is not null;

    /// <summary>Full paths of the file entries, in archive order; empty once unloaded.</summary>
    public IReadOnlyList<string> EntryNames => m_archive is null ? [] : m_entries.ConvertAll(e => e.FullName);

    // ---- opening ----

    /// <summary>
    /// Opens a package file; the archive starts <paramref name="offset"/> bytes into it. The path
    /// may also be "X!Y", an entry inside the application package. Null (and a log line) on failure.
    /// </summary>
    public static ContentPackage? LoadFromFile(string path, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        var source = Describe(path, offset);
        if (!TryOpenSource(path, offset, out var stream, out var error))
            return Fail(source, error);
        return Open(stream!, source, out error) ?? Fail(source, error!);
    }

    /// <summary>
    /// Opens a package from the rest of <paramref name="stream"/>. The data is read at once, so the
    /// caller may close its stream afterwards; the stream itself is left open.
    /// </summary>
    public static ContentPackage? LoadFromStream(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        const string source = "stream";
        if (!TryCopy(stream, null, out var copy, out var error))
            return Fail(source, error);
        return Open(copy!, source, out error) ?? Fail(source, error!);
    }

    /// <summary>Opens a package from a copy of <paramref name="binary"/>, so the caller may reuse the array.</summary>
    public static ContentPackage? LoadFromMemory(byte[] binary)
    {
        ArgumentNullException.ThrowIfNull(binary);
        var source = $"memory ({binary.Length} bytes)";
        return Open(CopyOf(binary), source, out var error) ?? Fail(source, error!);
    }

    /// <summary>The asynchronous form of <see cref="LoadFromFile"/>: the file is read on a worker while a routine polls the operation.</summary>
    public static ContentPackageLoadOperation LoadFromFileAsync(string path, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        return ContentPackageLoadOperation.Start(Describe(path, offset), op =>
        {
            if (!TryOpenSource(path, offset, out var stream, out var error))
                return (null, error);
            using (stream)
                return ReadAndOpen(stream!, op, op.Source);
        });
    }

    /// <summary>
    /// The asynchronous form of <see cref="LoadFromStream"/>. The stream is read on a worker:
    /// leave it alone until the operation is done.
    /// </summary>
    public static ContentPackageLoadOperation LoadFromStreamAsync(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return ContentPackageLoadOperation.Start("stream", op => ReadAndOpen(stream, op, op.Source));
    }

    /// <summary>The asynchronous form of <see cref="LoadFromMemory"/>; the array is copied before this returns.</summary>
    public static ContentPackageLoadOperation LoadFromMemoryAsync(byte[] binary)
    {
        ArgumentNullException.ThrowIfNull(binary);
        var copy = CopyOf(binary);
        return ContentPackageLoadOperation.Start($"memory ({binary.Length} bytes)", op =>
        {
            var package = Open(copy, op.Source, out var error);
            return (package, error);
        });
    }

    // ---- entries ----

    public bool Contains(string name) => m_archive is not null && Find(name, EntryKind.Any) is not null;

    /// <summary>The entry as UTF-8 text (a byte-order mark is honoured), or null with an error line.</summary>
    public string? LoadText(string name)
    {
        var bytes = LoadBytes(name, EntryKind.Text);
        if (bytes is null)
            return null;
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The entry's raw bytes, or null with an error line.</summary>
    public byte[]? LoadBytes(string name) => LoadBytes(name, EntryKind.Any);

    /// <summary>A PNG entry with its size read from the header, or null with an error line.</summary>
    public Picture? LoadPicture(string name)
    {
        var bytes = LoadBytes(name, EntryKind.Picture);
        if (bytes is null)
            return null;
        if (!Picture.TryReadPngSize(bytes, out var width, out var height))
        {
            Log.Error($"content package {Name}: entry \"{name}\" is not a PNG picture");
            return null;
        }
        return new Picture(name, width, height, bytes);
    }

    /// <summary>Closes the archive and its file; later loads log an error and return null.</summary>
    public void Unload()
    {
        m_archive?.Dispose();
        m_archive = null;
    }

    public void Dispose() => Unload();

    // ---- internals ----

    enum EntryKind
    {
        Any,
        Text,
        Picture,
    }

    byte[]? LoadBytes(string name, EntryKind kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (m_archive is null)
        {
            Log.Error($"content package {Name} is unloaded; cannot load \"{name}\"");
            return null;
        }
        var entry = Find(name, kind);
        if (entry is null)
        {
            Log.Error($"content package {Name}: no entry \"{name}\"");
            return null;
        }
        try
        {
            using var source = entry.Open();
            var copy = new MemoryStream(entry.Length <= int.MaxValue ? (int)entry.Length : 0);
            source.CopyTo(copy);
            var bytes = copy.ToArray();
            if (Crc32.Compute(bytes) != entry.Crc32)
            {
                Log.Error($"content package {Name}: entry \"{entry.FullName}\" is damaged (checksum mismatch)");
                return null;
            }
            return bytes;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Log.Error($"content package {Name}: entry \"{entry.FullName}\" is damaged ({e.Message})");
            return null;
        }
    }

    ZipArchiveEntry? Find(string name, EntryKind kind)
    {
        foreach (var e in m_entries)
            if (e.FullName == name)
                return e;
        if (!m_byName.TryGetValue(Normalize(name), out var candidates))
            return null;
        // "1" may name both "1.txt" and "1.png"; each loader prefers its own kind.
        foreach (var e in candidates)
        {
            var isPng = e.FullName.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
            if (kind == EntryKind.Any || isPng == (kind == EntryKind.Picture))
                return e;
        }
        return candidates[0];
    }

    static string Normalize(string name) => name.Replace('\\', '/').TrimStart('/');

    static IEnumerable<string> LookupKeys(string fullName)
    {
        yield return fullName;
        var dot = fullName.LastIndexOf('.');
        var slash = fullName.LastIndexOf('/');
        if (dot > slash + 1)
            yield return fullName[..dot];
        var file = fullName[(slash + 1)..];
        yield return file;
        var fileDot = file.LastIndexOf('.');
        if (fileDot > 0)
            yield return file[..fileDot];
    }

    static string Describe(string path, ulong offset) => offset == 0 ? path : $"{path} at offset {offset}";

    static ContentPackage? Fail(string source, string error)
    {
        Log.Error($"cannot open content package {source}: {error}");
        return null;
    }

    static MemoryStream CopyOf(byte[] binary) => new((byte[])binary.Clone(), writable: false);

    /// <summary>A seekable stream positioned at the archive's first byte.</summary>
    static bool TryOpenSource(string path, ulong offset, out Stream? stream, out string error)
    {
        stream = null;
        Stream whole;
        if (ApplicationPackage.IsEntryPath(path))
        {
            if (!ApplicationPackage.TryOpenEntry(path, out var entry, out error))
                return false;
            whole = entry!;
        }
        else
        {
            try
            {
                whole = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                error = "file not found";
                return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = e.Message;
                return false;
            }
        }
        var length = whole.Length;
        if (offset > (ulong)length)
        {
            whole.Dispose();
            error = $"offset {offset} is past the end of the data ({length} bytes)";
            return false;
        }
        stream = offset == 0 ? whole : new OffsetStream(whole, (long)offset);
        error = "";
        return true;
    }

    /// <summary>Copies the rest of a stream into memory, reporting progress when its length is known.</summary>
    static bool TryCopy(Stream stream, ContentPackageLoadOperation? op, out MemoryStream? copy, out string error)
    {
        copy = null;
        try
        {
            var total = stream.CanSeek ? Math.Max(0, stream.Length - stream.Position) : -1;
            var buffer = new MemoryStream(total is > 0 and <= int.MaxValue ? (int)total : 0);
            var chunk = new byte[CopyChunk];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (op is not null && total > 0)
                    op.Report(ContentPackageLoadOperation.ReadShare * Math.Min(1f, buffer.Length / (float)total));
            }
            buffer.Position = 0;
            copy = buffer;
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            error = $"cannot read the data ({e.Message})";
            return false;
        }
    }

    static (ContentPackage?, string?) ReadAndOpen(Stream stream, ContentPackageLoadOperation op, string source)
    {
        if (!TryCopy(stream, op, out var copy, out var error))
            return (null, error);
        var package = Open(copy!, source, out var openError);
        return (package, openError);
    }

    /// <summary>Takes ownership of <paramref name="data"/>.</summary>
    static ContentPackage? Open(Stream data, string source, out string? error)
    {
        try
        {
            var package = new ContentPackage(source, new ZipArchive(data, ZipArchiveMode.Read, leaveOpen: false));
            error = null;
            return package;
        }
        catch (InvalidDataException e)
        {
            error = $"not a content package ({e.Message})";
        }
        catch (Exception e) when (e is IOException or NotSupportedException)
        {
            error = $"cannot read the data ({e.Message})";
        }
        data.Dispose();
        return null;
    }
}
