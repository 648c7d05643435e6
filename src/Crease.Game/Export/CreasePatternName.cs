using System.Text.RegularExpressions;

namespace Crease.Game;

/// <summary>
/// What a level's saved crease pattern is called: "level-N" and "Level N" for the packs' levels, the
/// file's own name for a level played from a file, so its pattern is not filed under the level it stands in for.
/// </summary>
public static partial class CreasePatternName
{
    /// <summary>The longest stem kept of a level file's name.</summary>
    public const int MaxStem = 60;

    /// <summary>The file stem (no folder, no extension) and the title for level <paramref name="level"/>, played from <paramref name="file"/> when given.</summary>
    public static (string Stem, string Title) For(int level, LevelFile? file)
    {
        if (file is null) return ($"level-{level}", $"Level {level}");
        var title = Path.GetFileNameWithoutExtension(file.Name);
        // Only characters every file system takes; a name of the game's own numbered saves would replace one of them.
        var stem = UnsafeChars().Replace(title, "_").Trim('.');
        if (stem.Length > MaxStem) stem = stem[..MaxStem];
        if (stem.Length == 0 || OwnSave().IsMatch(stem)) stem = "file-" + stem;
        return (stem, title.Length == 0 ? "Level file" : title);
    }

    [GeneratedRegex("[^A-Za-z0-9._-]")]
    private static partial Regex UnsafeChars();

    [GeneratedRegex("^(level|sandbox)-[0-9]+$", RegexOptions.IgnoreCase)]
    private static partial Regex OwnSave();
}
