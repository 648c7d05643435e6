namespace Crease.Game;

/// <summary>
/// Level texts read outside a level: the package the game has open, else the one inside the
/// application package, opened once for all the levels asked for.
/// </summary>
public static class LevelLibrary
{
    /// <summary>Level <paramref name="level"/>'s text, or null (logged) when it cannot be read.</summary>
    public static LevelData? Load(int level) => Load(new[] { level }).GetValueOrDefault(level);

    /// <summary>
    /// The readable ones of these levels; each one that cannot be read is logged and left out. With
    /// <paramref name="titles"/>, the name each text gives its figure goes there too (older texts have none).
    /// </summary>
    public static Dictionary<int, LevelData> Load(IEnumerable<int> levels, Dictionary<int, string>? titles = null)
    {
        var found = new Dictionary<int, LevelData>();
        var wanted = new List<int>();
        foreach (var level in levels)
        {
            if (level >= 1 && level <= GlobalManager.levelCount) wanted.Add(level);
            else Log.Error($"level text: there is no level {level}; levels run from 1 to {GlobalManager.levelCount}");
        }
        if (wanted.Count == 0) return found;

        ContentPackage? opened = null;
        var package = LevelEditorManager.asset is { IsLoaded: true } open ? open : null;
        if (package is null)
        {
            var path = AppPaths.DataPath + LevelEditorManager.LevelPackageEntry;
            package = opened = ContentPackage.LoadFromFile(path);
            if (package is null)
            {
                Log.Error($"level text: cannot open the level package {path}");
                return found;
            }
        }
        try
        {
            foreach (var level in wanted)
            {
                var entry = $"{level}.txt";
                var text = package.LoadText(entry);
                if (text == null)
                {
                    Log.Error($"level text: the level package has no readable entry \"{entry}\"");
                    continue;
                }
                if (LevelData.ConvertToObjetc(text) is not { } data) continue;
                found[level] = data;
                if (titles != null && TitleOf(text) is { } title) titles[level] = title;
            }
        }
        finally
        {
            opened?.Dispose();
        }
        return found;
    }

    /// <summary>The longest title shown; a longer one is cut with an ellipsis.</summary>
    public const int MaxTitleLength = 32;

    /// <summary>
    /// The "title" member of a level text: a figure's name, trimmed, on one line and at most
    /// <see cref="MaxTitleLength"/> characters; null when the text has none or it is not a text.
    /// </summary>
    public static string? TitleOf(string levelText)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(levelText);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("title", out var t) || t.ValueKind != System.Text.Json.JsonValueKind.String)
                return null;
            var title = new string(t.GetString()!.Select(c => char.IsControl(c) ? ' ' : c).ToArray()).Trim();
            if (title.Length == 0) return null;
            return title.Length <= MaxTitleLength ? title : title[..(MaxTitleLength - 1)].TrimEnd() + "…";
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }
}
