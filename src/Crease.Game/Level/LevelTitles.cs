using System.Globalization;

namespace Crease.Game;

/// <summary>
/// The names of the levels' figures, for the level choice: read from the level package the game
/// plays from, the one already open or, before the first level start, opened just for this and let go.
/// </summary>
public static class LevelTitles
{
    /// <summary>Entry L − 1 is level L's title, or null when its text has none or cannot be read.</summary>
    public static string?[] ReadAll(int levels)
    {
        var titles = new string?[Math.Max(0, levels)];
        var open = LevelEditorManager.asset;
        var own = open is null ? ContentPackage.LoadFromFile(AppPaths.DataPath + LevelEditorManager.LevelPackageEntry) : null;
        var package = open ?? own;
        try
        {
            if (package is null)
            {
                Log.Warning("level titles: the level package cannot be opened; the level choice shows numbers only");
                return titles;
            }
            for (var level = 1; level <= titles.Length; level++)
            {
                var text = package.LoadText(level.ToString(CultureInfo.InvariantCulture) + ".txt");
                // A missing or broken text is told when the level starts; here it only lacks its name.
                if (text is not null) titles[level - 1] = TitleOf(text);
            }
            return titles;
        }
        finally
        {
            own?.Dispose();
        }
    }

    /// <summary>The title a play-form text gives, without logging the faults the level start reports.</summary>
    public static string? TitleOf(string text)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.TryGetProperty("title", out var t)
                && t.ValueKind == System.Text.Json.JsonValueKind.String)
                return LevelData.CleanTitle(t.GetString());
        }
        catch (System.Text.Json.JsonException)
        {
        }
        return null;
    }
}
