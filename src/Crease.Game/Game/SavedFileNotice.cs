namespace Crease.Game;

/// <summary>
/// The line that tells the player where a saved file went, cut to the room a notice has: the home folder
/// written "~", then folders dropped from the front ("…/screenshots/crease-3.png"), then the file name
/// cut in its middle, its extension kept. Lengths are in characters; <see cref="CharsFor"/> turns a width
/// into a count that the notice's font keeps within it.
/// </summary>
public static class SavedFileNotice
{
    /// <summary>A wide character's advance in the game's sans font, in ems; most characters are narrower.</summary>
    public const float RegularEm = 0.6f;
    public const float BoldEm = 0.64f;

    /// <summary>How many characters of text this size surely fit across this width.</summary>
    public static int CharsFor(float width, float fontSize, bool bold = false)
    {
        if (!(width > 0) || !(fontSize > 0)) return 0;
        return (int)(width / (fontSize * (bold ? BoldEm : RegularEm)));
    }

    /// <summary>
    /// <paramref name="path"/> (with <paramref name="suffix"/> after it) in at most <paramref name="maxChars"/>
    /// characters. The file name is kept before any folder; a name too long on its own is cut in its middle.
    /// </summary>
    public static string Path(string path, int maxChars, string suffix = "", string? home = null, string ellipsis = "…")
    {
        var shown = Home(path, home ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        var room = maxChars - suffix.Length;
        if (shown.Length <= room) return shown + suffix;
        var cut = shown.LastIndexOfAny(Separators);
        var sep = cut >= 0 ? shown[cut].ToString() : "/";
        var parts = shown.Split(Separators);
        // As many trailing folders as fit in front of the file name.
        for (var keep = parts.Length - 1; keep >= 1; keep--)
        {
            var tail = ellipsis + sep + string.Join(sep, parts[^keep..]);
            if (tail.Length <= room) return tail + suffix;
        }
        return Middle(parts[^1], room, ellipsis) + suffix;
    }

    /// <summary>
    /// "What saved: where" on one line when the whole path fits; else what saved on the first line and where
    /// on the second, cut to fit.
    /// </summary>
    public static string Text(string what, string path, int maxChars, string suffix = "", string? home = null, string ellipsis = "…")
    {
        var whole = Home(path, home ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)) + suffix;
        if (what.Length + 2 + whole.Length <= maxChars) return what + ": " + whole;
        return what + "\n" + Path(path, maxChars, suffix, home, ellipsis);
    }

    static readonly char[] Separators = { '/', '\\' };

    static string Home(string path, string home)
    {
        if (string.IsNullOrEmpty(home)) return path;
        home = home.TrimEnd(Separators);
        if (home.Length == 0 || path.Length <= home.Length || !path.StartsWith(home, StringComparison.Ordinal)) return path;
        return Array.IndexOf(Separators, path[home.Length]) >= 0 ? "~" + path[home.Length..] : path;
    }

    /// <summary>The name cut in its middle to <paramref name="room"/> characters, the extension kept whole where it can be.</summary>
    static string Middle(string name, int room, string ellipsis)
    {
        if (name.Length <= room) return name;
        if (room <= ellipsis.Length) return room <= 0 ? "" : ellipsis[..Math.Min(room, ellipsis.Length)];
        var dot = name.LastIndexOf('.');
        var ext = dot > 0 && name.Length - dot <= room / 2 ? name[dot..] : "";
        var stem = name[..(name.Length - ext.Length)];
        var left = room - ext.Length - ellipsis.Length;
        var head = (left + 1) / 2;
        var tail = left - head;
        return stem[..head] + ellipsis + stem[^tail..] + ext;
    }
}
