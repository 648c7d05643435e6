using System.Text;

namespace Crease.Engine;

/// <summary>
/// Application resources addressed by a path without extension, e.g. "levels/one/1", under
/// <see cref="AppPaths.ResourcesPath"/>.
/// </summary>
public static class Resources
{
    static readonly string[] s_extensions = [".json", ".txt", ""];

    /// <summary>The resource's text, or null with an error line naming the path.</summary>
    public static string? LoadText(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var file = Resolve(path);
        if (file is null)
        {
            Log.Error($"resource not found: {path}");
            return null;
        }
        try
        {
            return File.ReadAllText(file, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot read resource {path}: {e.Message}");
            return null;
        }
    }

    public static bool Exists(string path) => Resolve(path) is not null;

    /// <summary>The file a resource path stands for, or null. Paths never leave the resources folder.</summary>
    internal static string? Resolve(string path)
    {
        var relative = path.Replace('\\', '/').Trim('/');
        if (relative.Length == 0 || Path.IsPathRooted(relative) || relative.IndexOfAny(['*', '?']) >= 0
            || relative.Split('/').Any(s => s is ".." or "."))
            return null;
        var root = AppPaths.ResourcesPath;
        foreach (var ext in s_extensions)
        {
            var candidate = Path.Combine(root, relative + ext);
            if (File.Exists(candidate))
                return candidate;
        }
        // Resource paths are written as the game spells them; files laid out on a case-sensitive
        // disk may differ in case.
        foreach (var ext in s_extensions)
        {
            var candidate = FindIgnoringCase(root, relative + ext);
            if (candidate is not null)
                return candidate;
        }
        return null;
    }

    static string? FindIgnoringCase(string root, string relative)
    {
        if (!Directory.Exists(root))
            return null;
        var current = root;
        var segments = relative.Split('/', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < segments.Length; i++)
        {
            var last = i == segments.Length - 1;
            var options = new EnumerationOptions { MatchCasing = MatchCasing.CaseInsensitive, RecurseSubdirectories = false };
            var match = last
                ? Directory.EnumerateFiles(current, segments[i], options).FirstOrDefault()
                : Directory.EnumerateDirectories(current, segments[i], options).FirstOrDefault();
            if (match is null)
                return null;
            current = match;
        }
        return current;
    }
}
