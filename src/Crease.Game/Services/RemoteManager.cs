using System.Text.Json;

namespace Crease.Game;

/// <summary>
/// Remotely configured integers. The desktop game has no configuration service: a JSON object of
/// integer settings stands in for it, "remote.json" in the writable data folder if the player or
/// a tester put one there, else the one shipped with the game.
/// </summary>
public static class RemoteManager
{
    public const string FileName = "remote.json";

    sealed class State
    {
        public string strLevelButtonType = "strLevelButtonType";
        public int levelButtonType = 1;
    }

    static State S => ContextSlot<State>.Value;

    public static string strLevelButtonType { get => S.strLevelButtonType; set => S.strLevelButtonType = value; }
    public static int levelButtonType { get => S.levelButtonType; set => S.levelButtonType = value; }

    public static void GetLevelButtonType() => levelButtonType = GetInt(strLevelButtonType, 1);

    /// <summary>The setting under <paramref name="key"/>; <paramref name="defaultValue"/> when no settings file has it.</summary>
    public static int GetInt(string key, int defaultValue)
    {
        foreach (var path in SettingsFiles())
        {
            if (!File.Exists(path))
                continue;
            // The writable file decides when it is readable; a damaged one falls back to the shipped one.
            if (TryRead(path, key, out var found, out var value))
                return found ? value : defaultValue;
        }
        return defaultValue;
    }

    static IEnumerable<string> SettingsFiles()
    {
        yield return Path.Combine(AppPaths.PersistentDataPath, FileName);
        yield return Path.Combine(AppPaths.StreamingAssetsPath, FileName);
    }

    /// <summary>False when the file cannot be used at all; otherwise <paramref name="found"/> tells whether it holds the key.</summary>
    static bool TryRead(string path, string key, out bool found, out int value)
    {
        found = false;
        value = 0;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"RemoteManager: {path} is not a JSON object; its settings are ignored");
                return false;
            }
            if (!doc.RootElement.TryGetProperty(key, out var element))
                return true;
            if (element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out value))
            {
                found = true;
                return true;
            }
            Log.Error($"RemoteManager: \"{key}\" in {path} is not an integer; the default is used");
            return true;
        }
        catch (JsonException e)
        {
            Log.Error($"RemoteManager: {path} is not valid JSON ({e.Message}); its settings are ignored");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"RemoteManager: cannot read {path} ({e.Message}); its settings are ignored");
        }
        return false;
    }

    internal static void ResetForTests()
    {
        strLevelButtonType = "strLevelButtonType";
        levelButtonType = 1;
    }
}
