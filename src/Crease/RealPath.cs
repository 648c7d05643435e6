namespace Crease;

/// <summary>
/// The place a path really names, every symbolic link along it followed, as the system resolves it
/// when the path is opened. Two names of one folder compare equal only this way.
/// </summary>
static class RealPath
{
    // As the system's own limit on links followed while resolving one path.
    const int MaxLinks = 40;

    /// <summary>
    /// The real path of <paramref name="path"/>: links followed, "." and ".." taken as the system takes
    /// them. The part that does not exist yet is kept as written. Null for a loop of links.
    /// </summary>
    public static string? Of(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "";
        var rest = new LinkedList<string>(Split(full[root.Length..]));
        var current = root;
        var links = 0;
        var exists = true;
        while (rest.First is { } first)
        {
            var name = first.Value;
            rest.RemoveFirst();
            if (name == ".") continue;
            if (name == "..")
            {
                // After a link ".." leaves the folder the link led to, not the one holding the link.
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Combine(current, name);
            var target = exists ? LinkTarget(next) : null;
            if (target is null)
            {
                exists = exists && (Directory.Exists(next) || File.Exists(next));
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            // The target's own parts are resolved in turn, from the root or from the link's folder.
            if (Path.IsPathRooted(target))
            {
                var targetRoot = Path.GetPathRoot(target) ?? root;
                current = targetRoot;
                target = target[targetRoot.Length..];
            }
            var parts = Split(target);
            for (var i = parts.Length - 1; i >= 0; i--) rest.AddFirst(parts[i]);
        }
        return Path.TrimEndingDirectorySeparator(current);
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> or lies inside it, both taken as real paths.</summary>
    public static bool IsInside(string path, string folder)
    {
        var p = Of(path);
        var f = Of(folder);
        if (p is null || f is null) return false;
        // Windows and macOS name files without regard to case by default.
        var comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        if (string.Equals(p, f, comparison)) return true;
        var prefix = f.EndsWith(Path.DirectorySeparatorChar) ? f : f + Path.DirectorySeparatorChar;
        return p.StartsWith(prefix, comparison);
    }

    static string[] Split(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);

    static string? LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
