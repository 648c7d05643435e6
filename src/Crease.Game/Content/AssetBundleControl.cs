using System.Collections;
using System.IO.Compression;

namespace Crease.Game;

/// <summary>
/// Loaders for content packages kept in other forms than a plain file in the application package
/// (plain shipped files, stream-scrambled, file-scrambled, zero-padded), and the tools that put
/// packages into those forms. Missing or unreadable files are logged and give no package; nothing
/// here throws for them.
/// </summary>
public static class AssetBundleControl
{
    /// <summary>
    /// The zero bytes in front of an offset package: the offset tool writes this many and the
    /// offset loader skips exactly this many.
    /// </summary>
    public const int DataOffset = 294;

    /// <summary>The file extension the scrambling tool picks out.</summary>
    public const string BundleExtension = ".bundle";

    public const int StreamBufferSize = 4096;

    /// <summary>Where the loader routines deliver the package they opened: the level play's level package.</summary>
    sealed class State
    {
        public ContentPackage? asset;
    }

    static State S => ContextSlot<State>.Value;

    public static ContentPackage? asset { get => S.asset; set => S.asset = value; }

    /// <summary>A plain package from the shipped-files folder, or null.</summary>
    public static ContentPackage? LoadAssetBundle(string name) =>
        ContentPackage.LoadFromFile(AppPaths.StreamingAssetsPath + "/" + name);

    /// <summary>A stream-scrambled package from the shipped-files folder, unscrambled while it is read; or null.</summary>
    public static ContentPackage? LoadAssetBundleEncypt(string name)
    {
        var path = AppPaths.StreamingAssetsPath + "/encypt_" + name;
        var stream = OpenScrambled(path);
        if (stream is null)
            return null;
        using (stream)
            return ContentPackage.LoadFromStream(stream);
    }

    /// <summary>Copies the stream-scrambled package to the writable folder and opens the copy through <see cref="MyStream"/>.</summary>
    public static IEnumerator LoadAssetBundleEncyptIenumerator(string name)
    {
        var p = CopyToPath(name);
        if (p is null)
            yield break;
        Log.Info("path" + p);
        var stream = OpenScrambled(p);
        if (stream is null)
            yield break;
        try
        {
            var open = ContentPackage.LoadFromStreamAsync(stream);
            yield return open;
            asset = open.Package;
            stream.Dispose();
            yield return null;
        }
        finally
        {
            stream.Dispose();
        }
    }

    /// <summary>Reads a file-scrambled package whole, unscrambles it in memory and opens it.</summary>
    public static IEnumerator LoadAssetBundleMemory(string name)
    {
        var u = ToFileUri(AppPaths.StreamingAssetsPath + "/Android/" + name);
        Log.Info("url" + u);
        using (var request = WebRequest.Get(u))
        {
            yield return request;
            if (request.isNetworkError || request.isHttpError || request.data is null)
            {
                Log.Error($"AssetBundleControl: cannot read {u}: {request.error}");
                asset = null;
            }
            else
            {
                // The request's array is ours now; unscramble it where it lies.
                var bytes = request.data;
                FileUtility.Encypt(bytes);
                asset = ContentPackage.LoadFromMemory(bytes);
            }
        }
        yield return null;
    }

    /// <summary>Opens a package that sits behind <see cref="DataOffset"/> zero bytes inside the application package.</summary>
    public static IEnumerator LoadAssetBundleOffset(string name)
    {
        var open = ContentPackage.LoadFromFileAsync(OffsetPackagePath(name), DataOffset);
        yield return open;
        if (open.Package is not null)
            asset = open.Package;
        else
            Log.Error("fail load");
    }

    /// <summary>
    /// Copies the shipped stream-scrambled package to the writable folder, where it can be opened as
    /// an ordinary file; the new path, or null (with a log line) when the copy failed.
    /// </summary>
    public static string? CopyToPath(string name)
    {
        if (!IsPlainFileName(name))
            return null;
        var source = AppPaths.StreamingAssetsPath + "/Android/encypt_" + name;
        var target = AppPaths.PersistentDataPath + "/" + name;
        try
        {
            Directory.CreateDirectory(AppPaths.PersistentDataPath);
            DataFolderFile.Copy(source, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AssetBundleControl: cannot copy {source} to {target}: {e.Message}");
            return null;
        }
        Log.Info("newpath" + target);
        return target;
    }

    /// <summary>
    /// The scrambling tool: file-scrambles every package under the shipped "Android" folder in place,
    /// one file per frame, yielding a progress text. Running it again unscrambles them.
    /// </summary>
    public static IEnumerator EncyptAssetBundle()
    {
        yield return "开始加密...";
        var folder = AppPaths.StreamingAssetsPath + "/Android";
        var files = ListPackages(folder);
        if (files is null)
            yield break;
        foreach (var file in files)
        {
            byte[] data;
            try
            {
                data = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"AssetBundleControl: cannot read {file}: {e.Message}; it is left as it is");
                continue;
            }
            yield return "加密文件：" + file;
            FileUtility.Encypt(data);
            WriteWhole(file, data);
        }
        yield return "加密完成...";
    }

    /// <summary>
    /// The offset tool: puts <see cref="DataOffset"/> zero bytes in front of the package inside the
    /// application package. The archive is rebuilt beside the original and then swapped in, so a
    /// failure leaves the original whole.
    /// </summary>
    public static void OffsetData(string name)
    {
        var path = OffsetPackagePath(name);
        if (!ApplicationPackage.TrySplit(path, out var archivePath, out var entryPath) || !File.Exists(archivePath))
        {
            Log.Error($"AssetBundleControl: no application package holds {path}");
            return;
        }
        var temp = archivePath + ".tmp";
        try
        {
            File.Copy(archivePath, temp, overwrite: true);
            using (var archive = ZipFile.Open(temp, ZipArchiveMode.Update))
            {
                var entry = FindEntry(archive, entryPath);
                if (entry is null)
                {
                    Log.Error($"AssetBundleControl: application package {archivePath} has no entry \"{entryPath}\"");
                    archive.Dispose();
                    File.Delete(temp);
                    return;
                }
                byte[] data;
                using (var source = entry.Open())
                {
                    var copy = new MemoryStream();
                    source.CopyTo(copy);
                    data = copy.ToArray();
                }
                var padded = new byte[data.Length + DataOffset];
                data.CopyTo(padded, DataOffset);
                var fullName = entry.FullName;
                entry.Delete();
                using var target = archive.CreateEntry(fullName, CompressionLevel.Optimal).Open();
                target.Write(padded);
            }
            File.Move(temp, archivePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"AssetBundleControl: cannot pad {path}: {e.Message}; the application package is unchanged");
            TryDelete(temp);
        }
    }

    /// <summary>The whole-file scramble.</summary>
    public static class FileUtility
    {
        /// <summary>Scrambles (or, applied again, unscrambles) every byte in place.</summary>
        public static void Encypt(byte[] targetData)
        {
            ArgumentNullException.ThrowIfNull(targetData);
            MyStream.Scramble(targetData, ContentKeys.FileKey);
        }
    }

    // ---- helpers ----

    static string OffsetPackagePath(string name) => AppPaths.DataPath + "!assets+/Android/encypt_" + name;

    static MyStream? OpenScrambled(string path)
    {
        try
        {
            return new MyStream(path, FileMode.Open, FileAccess.Read, FileShare.None, StreamBufferSize, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"AssetBundleControl: cannot open {path}: {e.Message}");
            return null;
        }
    }

    static string ToFileUri(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;

    // The name becomes part of a path in the writable folder; it must not climb out of it.
    static bool IsPlainFileName(string name)
    {
        if (name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\', ':']) < 0
            && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0)
            return true;
        Log.Error($"AssetBundleControl: \"{name}\" is not a plain file name; nothing is copied");
        return false;
    }

    static List<string>? ListPackages(string folder)
    {
        try
        {
            var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                .Where(f => f.EndsWith(BundleExtension, StringComparison.OrdinalIgnoreCase))
                .ToList();
            files.Sort(StringComparer.Ordinal);
            return files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AssetBundleControl: cannot list the packages in {folder}: {e.Message}");
            return null;
        }
    }

    // Through a temporary file, so a failed write never leaves half a package behind.
    static void WriteWhole(string file, byte[] data)
    {
        var temp = file + ".tmp";
        try
        {
            File.WriteAllBytes(temp, data);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AssetBundleControl: cannot write {file}: {e.Message}; it is left as it was");
            TryDelete(temp);
        }
    }

    // The same spellings the application package accepts: "assets/…", "assets+/…" or "/…".
    static ZipArchiveEntry? FindEntry(ZipArchive archive, string entryPath)
    {
        var exact = archive.GetEntry(entryPath);
        if (exact is not null)
            return exact;
        var wanted = Canonical(entryPath);
        return wanted.Length == 0
            ? null
            : archive.Entries.FirstOrDefault(e => string.Equals(Canonical(e.FullName), wanted, StringComparison.OrdinalIgnoreCase));
    }

    static string Canonical(string path)
    {
        var name = path.Replace('\\', '/').TrimStart('/');
        if (name.Length > 6 && name.StartsWith("assets", StringComparison.OrdinalIgnoreCase) && name[6] is '/' or '+')
            name = name[6..].TrimStart('+', '/');
        return name;
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a leftover temporary file; the next run replaces it.
        }
    }
}
