using System.Text.Encodings.Web;
using System.Text.Json;

namespace Crease.Engine;

/// <summary>
/// The persistent key-value store: integers and strings by key, kept in one JSON file in the
/// writable data folder. Every change is written at once and atomically, so a crash never leaves
/// a half-written store behind; a damaged file (bad syntax or text that is not valid UTF-8) is moved
/// aside, never overwritten, and one the system will not let us read is left as it is while play goes
/// on from memory. So is anything under the store's name that is not a regular file of at most
/// <see cref="MaxFileBytes"/>: a symbolic link, a FIFO, a device.
/// </summary>
public static class KeyValueStore
{
    public const string FileName = "store.json";
    const string TempSuffix = ".tmp";
    const string DamagedInfix = ".damaged-";

    static readonly object s_gate = new();
    static readonly JsonWriterOptions s_writerOptions = new()
    {
        Indented = true,
        // The file is for the game and for a curious player, not a web page: keep letters readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    sealed class State
    {
        // One map for every kind so a key holds exactly one value. Values are int, string or, for
        // anything else found in the file, the raw JsonElement kept so a rewrite does not drop it.
        public Dictionary<string, object> values = new(StringComparer.Ordinal);
        public string? folder;
        public bool loaded;
        public bool persist;
        public bool writeFailing;

        // How many times the file was written (or its writing tried), for tests that count writes.
        public int writes;

        // How the opened store reads its file; tests stand in a file system that refuses, as one does
        // for a file the player may not read (tests run as root, who may read anything).
        public Func<string, byte[]> readFile = ReadStoreFile;
    }

    /// <summary>The most a store file may hold; the game's own store is a few kilobytes.</summary>
    public const int MaxFileBytes = DataFolderFile.DefaultReadLimit;

    // Only a regular file, never through a link, and never more than the cap: a FIFO, a device or a
    // link planted under the store's name is unreadable, not progress.
    static byte[] ReadStoreFile(string path) => DataFolderFile.ReadAllBytes(path, MaxFileBytes);

    static State S => ContextSlot<State>.Value;

    /// <summary>The folder whose store is in use (after the first use or <see cref="Open"/>).</summary>
    public static string? Folder
    {
        get { lock (s_gate) return S.folder; }
    }

    /// <summary>False while changes live only in memory (unwritable folder, or an unreadable file that could not be moved aside).</summary>
    public static bool IsPersistent
    {
        get { lock (s_gate) { EnsureLoaded(); return S.persist && !S.writeFailing; } }
    }

    /// <summary>Uses the store in <paramref name="folder"/>, reading it from disk now.</summary>
    public static void Open(string folder)
    {
        lock (s_gate)
        {
            S.readFile = ReadStoreFile;
            LoadFrom(folder);
        }
    }

    /// <summary>Uses the store in <paramref name="folder"/>, reading its file through <paramref name="readFile"/>.</summary>
    internal static void Open(string folder, Func<string, byte[]> readFile)
    {
        lock (s_gate)
        {
            S.readFile = readFile;
            LoadFrom(folder);
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_gate)
        {
            EnsureLoaded();
            return S.values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, value);

    /// <summary>
    /// Several integers as one change: the file is written once, after all of them, and not at all when
    /// none of them changes. A win records three keys; three writes of the whole store would be two too many.
    /// </summary>
    public static void SetInts(params ReadOnlySpan<(string key, int value)> entries)
    {
        foreach (var (key, _) in entries) ArgumentNullException.ThrowIfNull(key);
        lock (s_gate)
        {
            EnsureLoaded();
            var changed = false;
            foreach (var (key, value) in entries)
            {
                if (S.values.TryGetValue(key, out var old) && old.Equals(value)) continue;
                S.values[key] = value;
                changed = true;
            }
            if (changed) Save();
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_gate)
        {
            EnsureLoaded();
            return S.values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
        }
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public static bool HasKey(string key)
    {
        lock (s_gate)
        {
            EnsureLoaded();
            return S.values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (s_gate)
        {
            EnsureLoaded();
            if (S.values.Remove(key))
                Save();
        }
    }

    /// <summary>Erases every key.</summary>
    public static void DeleteAll()
    {
        lock (s_gate)
        {
            EnsureLoaded();
            S.values.Clear();
            Save();
        }
    }

    /// <summary>Forgets the loaded store so the next use reads <see cref="AppPaths.PersistentDataPath"/> again.</summary>
    internal static void ResetForTests()
    {
        lock (s_gate)
        {
            S.values = new Dictionary<string, object>(StringComparer.Ordinal);
            S.folder = null;
            S.loaded = false;
            S.persist = false;
            S.writeFailing = false;
            S.readFile = ReadStoreFile;
        }
    }

    static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_gate)
        {
            EnsureLoaded();
            if (S.values.TryGetValue(key, out var old) && old.Equals(value))
                return;
            S.values[key] = value;
            Save();
        }
    }

    static void EnsureLoaded()
    {
        if (!S.loaded)
            LoadFrom(AppPaths.PersistentDataPath);
    }

    static void LoadFrom(string folder)
    {
        S.folder = folder;
        S.loaded = true;
        S.values = new Dictionary<string, object>(StringComparer.Ordinal);
        S.persist = true;
        S.writeFailing = false;

        var path = Path.Combine(folder, FileName);
        var temp = path + TempSuffix;
        try
        {
            // Made now so an unusable folder shows in the log at start, not at the first save.
            Directory.CreateDirectory(folder);
            // Something other than a file under the store's name (a folder, say) cannot be read
            // either; it is not ours to move, so it is treated like a file we may not open.
            if (DataFolderFile.Exists(path))
            {
                var read = TryRead(path, out var values, out var cause);
                if (read == ReadResult.Whole)
                {
                    S.values = values;
                    // The store is whole, so a leftover temporary file is an interrupted write of
                    // a change that never completed.
                    DeleteLeftover(temp);
                    return;
                }
                if (read == ReadResult.Unreadable)
                {
                    // Denied, not damaged: the progress in it may be perfectly good, so it is left
                    // as it is and nothing is written over it in this run.
                    S.persist = false;
                    Log.Error($"KeyValueStore: cannot read {path} ({cause}); it is left untouched and progress is kept in memory for this run only");
                    return;
                }
                if (!MoveAside(path, cause))
                    return;
            }

            if (DataFolderFile.IsLink(temp))
            {
                // Never one of ours: the game writes its temporary file itself, so the link is only removed.
                if (TryDelete(temp))
                    Log.Error($"KeyValueStore: {temp} was a symbolic link; removed the link, its target is untouched");
            }
            else if (DataFolderFile.Exists(temp))
            {
                // No store beside it: the very first write stopped before its rename. A complete
                // temporary file holds what that write meant to keep; a partial one holds nothing.
                var read = TryRead(temp, out var values, out _);
                if (read == ReadResult.Whole)
                {
                    S.values = values;
                    File.Move(temp, path, overwrite: false);
                    Log.Info($"KeyValueStore: recovered {path} from an interrupted write");
                }
                else if (read == ReadResult.Damaged)
                {
                    DeleteLeftover(temp);
                }
                else
                {
                    // It may hold the only copy of what was saved; keep it, and write nothing over it.
                    S.persist = false;
                    Log.Error($"KeyValueStore: cannot read {temp} left by an interrupted write; it is left untouched and progress is kept in memory for this run only");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing on disk is at risk here, so later changes keep trying to write.
            S.writeFailing = true;
            Log.Error($"KeyValueStore: cannot use the store in {folder}: {e.Message}; changes are kept in memory for now");
        }
    }

    enum ReadResult
    {
        Whole,
        Damaged,
        Unreadable,
    }

    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    static ReadResult TryRead(string path, out Dictionary<string, object> values, out string cause)
    {
        values = new Dictionary<string, object>(StringComparer.Ordinal);
        byte[] bytes;
        try
        {
            bytes = S.readFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            cause = e.Message;
            return ReadResult.Unreadable;
        }
        try
        {
            // Editors on some systems start UTF-8 files with a byte-order mark; it is still JSON.
            var json = bytes.AsMemory();
            if (json.Span.StartsWith(Utf8Bom))
                json = json[Utf8Bom.Length..];
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                cause = $"not a JSON object (its top level is {doc.RootElement.ValueKind})";
                return ReadResult.Damaged;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                // Names and strings are decoded here, not by the parser: bytes that are not UTF-8, or a
                // lone surrogate escape, surface only now, and make the file as damaged as bad syntax.
                var name = member.Name;
                var v = member.Value;
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i))
                    values[name] = i;
                else if (v.ValueKind == JsonValueKind.String)
                    values[name] = v.GetString()!;
                else
                {
                    // Kept to be written back on every save, so every text inside is decoded now, once.
                    CheckText(v);
                    Log.Info($"KeyValueStore: key \"{name}\" holds neither an integer nor a string; it is kept but reads as the default");
                    values[name] = v.Clone();
                }
            }
            cause = "";
            return ReadResult.Whole;
        }
        catch (JsonException e)
        {
            cause = $"not valid JSON ({e.Message})";
            return ReadResult.Damaged;
        }
        catch (InvalidOperationException e)
        {
            cause = $"not valid text ({e.Message})";
            return ReadResult.Damaged;
        }
    }

    // Throws InvalidOperationException where a name or a string inside is not valid text. Nesting is
    // bounded by the parser (64 levels), so the walk is too.
    static void CheckText(JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.String:
                _ = v.GetString();
                break;
            case JsonValueKind.Array:
                foreach (var item in v.EnumerateArray())
                    CheckText(item);
                break;
            case JsonValueKind.Object:
                foreach (var member in v.EnumerateObject())
                {
                    _ = member.Name;
                    CheckText(member.Value);
                }
                break;
        }
    }

    /// <summary>Keeps a damaged store for inspection; false (and memory-only play) when it cannot be moved.</summary>
    static bool MoveAside(string path, string cause)
    {
        var aside = $"{path}{DamagedInfix}{DateTime.Now:yyyyMMdd-HHmmss}";
        for (var n = 2; DataFolderFile.Exists(aside); n++)
            aside = $"{path}{DamagedInfix}{DateTime.Now:yyyyMMdd-HHmmss}-{n}";
        try
        {
            File.Move(path, aside);
            Log.Error($"KeyValueStore: {path} is {cause}; moved it to {aside} and started from defaults");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            S.persist = false;
            Log.Error($"KeyValueStore: {path} is {cause} and cannot be moved aside ({e.Message}); it is left untouched and changes are kept in memory for this run only");
            return false;
        }
    }

    static void DeleteLeftover(string temp)
    {
        if (File.Exists(temp) && TryDelete(temp))
            Log.Info($"KeyValueStore: removed {temp} left by an interrupted write");
    }

    /// <summary>How many times this game has written (or tried to write) its store file.</summary>
    public static int Writes
    {
        get { lock (s_gate) return S.writes; }
    }

    static void Save()
    {
        if (!S.persist || S.folder is null)
            return;
        S.writes++;
        var path = Path.Combine(S.folder, FileName);
        var temp = path + TempSuffix;
        try
        {
            Directory.CreateDirectory(S.folder);
            using (var stream = DataFolderFile.Open(temp, FileMode.Create, FileAccess.Write))
            {
                using (var writer = new Utf8JsonWriter(stream, s_writerOptions))
                    WriteValues(writer);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            if (S.writeFailing)
                Log.Info($"KeyValueStore: {path} is being written again");
            S.writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Logged once per failing stretch; every later change retries, in case the disk recovers.
            if (!S.writeFailing)
                Log.Error($"KeyValueStore: cannot write {path}: {e.Message}; changes are kept in memory for now");
            S.writeFailing = true;
            TryDelete(temp);
        }
    }

    static void WriteValues(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        foreach (var key in S.values.Keys.Order(StringComparer.Ordinal))
        {
            switch (S.values[key])
            {
                case int i:
                    writer.WriteNumber(key, i);
                    break;
                case string s:
                    writer.WriteString(key, s);
                    break;
                case JsonElement raw:
                    writer.WritePropertyName(key);
                    raw.WriteTo(writer);
                    break;
            }
        }
        writer.WriteEndObject();
    }

    static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: the next load cleans it up.
            return false;
        }
    }
}
