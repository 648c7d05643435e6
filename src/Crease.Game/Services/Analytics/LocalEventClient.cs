/*
 * Turns level, custom and page events into JSON records and hands them to AnalyticsFile, which
 * adds the time and appends them to the file. ChannelAnalyticsManager is the caller: its Init
 * calls Start, and its other methods each pass one string to an event method here. Those all go
 * through Named, which refuses empty values. The started flag and the channel live in the
 * context's State.
 */
using System.Text.Json.Nodes;

namespace Crease.Game;

/// <summary>
/// The local mobile-analytics client: started with an application key and a distribution
/// channel; level events, named events and page visits as lines of "events.jsonl".
/// </summary>
public static class LocalEventClient
{
    public const string FileName = "events.jsonl";

    sealed class State
    {
        public bool IsStarted;
        public string? Channel;
    }

    static State S => ContextSlot<State>.Value;

    public static bool IsStarted { get => S.IsStarted; private set => S.IsStarted = value; }
    public static string? Channel { get => S.Channel; private set => S.Channel = value; }

    public static void Start(string appKey, string channel)
    {
        if (IsStarted)
        {
            Log.Info("analytics: the event client is already started");
            return;
        }
        // A missing key is logged but does not stop the start; the record then carries an empty
        // appKey.
        if (string.IsNullOrEmpty(appKey)) Log.Error("analytics: the event client was started without an application key");
        // Set before the write and whatever its result, so a dropped start record is not tried
        // again by a second call.
        IsStarted = true;
        Channel = channel;
        AnalyticsFile.Append(FileName, new JsonObject
        {
            ["event"] = "start",
            // The key identifies the account; only its end goes into a file anyone can read.
            ["appKey"] = Mask(appKey),
            ["channel"] = channel,
        });
    }

    public static void StartLevel(string level) => Named("level_start", "level", level);

    public static void FinishLevel(string level) => Named("level_finish", "level", level);

    public static void FailLevel(string level) => Named("level_fail", "level", level);

    public static void Event(string name) => Named("custom", "name", name);

    public static void PageStart(string page) => Named("page_start", "page", page);

    public static void PageEnd(string page) => Named("page_end", "page", page);

    /// <summary>
    /// Builds a record of two fields: FinishLevel("12") gives event "level_finish" and level "12".
    /// The value is the only thing that tells such events apart, so one without it is logged as an
    /// error and left out.
    /// </summary>
    static void Named(string kind, string field, string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            Log.Error($"analytics: a {kind} event without a {field} is not recorded");
            return;
        }
        AnalyticsFile.Append(FileName, new JsonObject { ["event"] = kind, [field] = value });
    }

    /// <summary>
    /// Keeps the length and shows the last four characters: "abcdefgh" becomes "****efgh". A key of
    /// four characters or fewer is starred out whole, as its end would give all of it away.
    /// </summary>
    internal static string Mask(string? key) =>
        string.IsNullOrEmpty(key) ? "" : key.Length <= 4 ? new string('*', key.Length) : new string('*', key.Length - 4) + key[^4..];

    internal static void ResetForTests()
    {
        IsStarted = false;
        Channel = null;
    }
}
