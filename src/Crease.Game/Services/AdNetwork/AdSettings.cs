using System.Text.Json;
using System.Text.Json.Nodes;

namespace Crease.Game;

/// <summary>
/// How the stand-in ad network behaves. A value set in code (tests, the command line) wins; else
/// <see cref="NoAdsVariable"/>=1 switches loads off; else the optional settings file
/// <see cref="FileName"/> in the writable data folder, read on first use; else the defaults.
/// </summary>
public static class AdSettings
{
    public const string FileName = "ads.json";
    public const string NoAdsVariable = "CREASE_NO_ADS";

    public const float DefaultLoadDelaySeconds = 0.5f;
    public const float DefaultVideoSeconds = 5f;
    public const float DefaultDownloadSeconds = 3f;

    // Long enough for any real video, short enough that a typo cannot lock the window for hours.
    const float MaxSeconds = 600f;

    sealed class Values
    {
        public bool failLoads;
        public bool adsOff;
        public float loadDelaySeconds = DefaultLoadDelaySeconds;
        public float videoSeconds = DefaultVideoSeconds;
        public float downloadSeconds = DefaultDownloadSeconds;
        public bool failDownloads;
        public VideoFault videoFault = VideoFault.None;
    }

    sealed class State
    {
        public Values? configured;
        public bool? failLoads;
        public bool? adsOff;
        public float? loadDelaySeconds;
        public float? videoSeconds;
        public float? downloadSeconds;
        public bool? failDownloads;
        public VideoFault? videoFault;
    }

    static State S => ContextSlot<State>.Value;


    /// <summary>Every load fails with "no fill": for tests and for players who want no ads.</summary>
    public static bool FailLoads
    {
        get => S.failLoads ?? Configured.failLoads;
        set => S.failLoads = value;
    }

    /// <summary>
    /// The player switched ads off (<see cref="NoAdsVariable"/>=1): the game asks the network for nothing
    /// and its video buttons say that no video is available.
    /// </summary>
    public static bool AdsOff
    {
        get => S.adsOff ?? Configured.adsOff;
        set => S.adsOff = value;
    }

    /// <summary>Game time from a load request to its answer.</summary>
    public static float LoadDelaySeconds
    {
        get => S.loadDelaySeconds ?? Configured.loadDelaySeconds;
        set => S.loadDelaySeconds = ClampSeconds(value, DefaultLoadDelaySeconds);
    }

    /// <summary>Length of a rewarded video: the overlay's countdown.</summary>
    public static float VideoSeconds
    {
        get => S.videoSeconds ?? Configured.videoSeconds;
        set => S.videoSeconds = ClampSeconds(value, DefaultVideoSeconds);
    }

    /// <summary>Game time the advertised app takes to download once the player asks for it.</summary>
    public static float DownloadSeconds
    {
        get => S.downloadSeconds ?? Configured.downloadSeconds;
        set => S.downloadSeconds = ClampSeconds(value, DefaultDownloadSeconds);
    }

    /// <summary>Downloads of the advertised app stop halfway with a failure.</summary>
    public static bool FailDownloads
    {
        get => S.failDownloads ?? Configured.failDownloads;
        set => S.failDownloads = value;
    }

    public static VideoFault VideoFault
    {
        get => S.videoFault ?? Configured.videoFault;
        set => S.videoFault = value;
    }

    static Values Configured => S.configured ??= ReadConfiguration();

    static float ClampSeconds(float value, float fallback) =>
        float.IsFinite(value) ? Math.Clamp(value, 0f, MaxSeconds) : fallback;

    static Values ReadConfiguration()
    {
        var v = new Values();
        ReadFile(Path.Combine(AppPaths.PersistentDataPath, FileName), v);
        if (Environment.GetEnvironmentVariable(NoAdsVariable) == "1") v.failLoads = v.adsOff = true;
        return v;
    }

    static void ReadFile(string path, Values v)
    {
        string text;
        try
        {
            if (!File.Exists(path)) return;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AdSettings: cannot read {path}: {e.Message}; the defaults are used");
            return;
        }

        JsonObject? root;
        try
        {
            root = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException e)
        {
            Log.Error($"AdSettings: {path} is not valid JSON ({e.Message}); the defaults are used");
            return;
        }
        if (root is null)
        {
            Log.Error($"AdSettings: {path} does not hold a JSON object; the defaults are used");
            return;
        }

        v.failLoads = ReadBool(root, "failLoads", v.failLoads, path);
        v.failDownloads = ReadBool(root, "failDownloads", v.failDownloads, path);
        v.loadDelaySeconds = ReadSeconds(root, "loadDelaySeconds", v.loadDelaySeconds, path);
        v.videoSeconds = ReadSeconds(root, "videoSeconds", v.videoSeconds, path);
        v.downloadSeconds = ReadSeconds(root, "downloadSeconds", v.downloadSeconds, path);
        if (root["videoFault"] is { } fault)
        {
            if (fault.GetValueKind() == JsonValueKind.String && Enum.TryParse<VideoFault>(fault.GetValue<string>(), ignoreCase: true, out var f))
                v.videoFault = f;
            else
                Log.Error($"AdSettings: \"videoFault\" in {path} must be one of {string.Join(", ", Enum.GetNames<VideoFault>())}; it stays {v.videoFault}");
        }
    }

    static bool ReadBool(JsonObject root, string key, bool fallback, string path)
    {
        if (root[key] is not { } node) return fallback;
        var kind = node.GetValueKind();
        if (kind is JsonValueKind.True or JsonValueKind.False) return kind == JsonValueKind.True;
        Log.Error($"AdSettings: \"{key}\" in {path} must be true or false; it stays {fallback}");
        return fallback;
    }

    static float ReadSeconds(JsonObject root, string key, float fallback, string path)
    {
        if (root[key] is not { } node) return fallback;
        if (node.GetValueKind() == JsonValueKind.Number)
        {
            var value = node.GetValue<double>();
            if (double.IsFinite(value) && value >= 0 && value <= MaxSeconds) return (float)value;
        }
        Log.Error($"AdSettings: \"{key}\" in {path} must be a number of seconds from 0 to {MaxSeconds}; it stays {fallback}");
        return fallback;
    }

    /// <summary>Forgets values set in code and the file read, so the next use reads the configuration again.</summary>
    internal static void ResetForTests()
    {
        S.configured = null;
        S.failLoads = null;
        S.adsOff = null;
        S.loadDelaySeconds = null;
        S.videoSeconds = null;
        S.downloadSeconds = null;
        S.failDownloads = null;
        S.videoFault = null;
    }
}
