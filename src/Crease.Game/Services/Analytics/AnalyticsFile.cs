using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Crease.Game;

/// <summary>
/// Where the local analytics clients keep their events: one JSON object per line in files under
/// "analytics" in the writable data folder. Nothing leaves the machine. A failed write is logged
/// and the event dropped; play goes on.
/// </summary>
public static class AnalyticsFile
{
    public const string FolderName = "analytics";

    /// <summary>Set to 1, nothing of analytics is written anywhere.</summary>
    public const string DisableVariable = "CREASE_NO_ANALYTICS";

    /// <summary>False when the player has turned analytics off.</summary>
    public static bool Enabled => Environment.GetEnvironmentVariable(DisableVariable) != "1";

    static readonly JsonSerializerOptions s_options = new()
    {
        // Event names are the game's own text; keep them readable in the file.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    public static string Folder => Path.Combine(AppPaths.PersistentDataPath, FolderName);

    /// <summary>Appends <paramref name="record"/>, stamped with the time, as one line of <paramref name="fileName"/>.</summary>
    public static bool Append(string fileName, JsonObject record)
    {
        if (!Enabled) return false;
        record["time"] = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture);
        var path = Path.Combine(Folder, fileName);
        try
        {
            DataFolderFile.CreateFolder(Folder);
            // One write per line, so a reader never sees two events run together.
            DataFolderFile.AppendAllText(path, record.ToJsonString(s_options) + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            Log.Error($"analytics: cannot write {path}: {e.Message}; the event is dropped");
            return false;
        }
    }
}
