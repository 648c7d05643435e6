/*
 * Checks progression events, builds their JSON records and appends them through AnalyticsFile.
 * Initialize writes one session_start record and sets a flag that makes later calls do nothing.
 * SetCustomDimension01 writes nothing itself: the value is kept in the context's State and copied
 * into each progression record until it is changed, so it must be set before the events it should
 * mark.
 */
using System.Text.Json.Nodes;

namespace Crease.Game;

/// <summary>
/// The local game-analytics client: progression events (a status and one to three progression
/// strings, or a string and a score) as lines of "progression.jsonl". Custom dimension 01 is not
/// an event of its own; it rides along on the events that follow it.
/// </summary>
public static class LocalProgressionClient
{
    public const string FileName = "progression.jsonl";

    sealed class State
    {
        public bool IsInitialized;
        public string? CustomDimension01;
    }

    static State S => ContextSlot<State>.Value;

    public static bool IsInitialized { get => S.IsInitialized; private set => S.IsInitialized = value; }
    public static string? CustomDimension01 { get => S.CustomDimension01; private set => S.CustomDimension01 = value; }

    public static void Initialize()
    {
        if (IsInitialized)
        {
            Log.Info("analytics: the progression client is already initialised");
            return;
        }
        // Set before the write, so the session counts as started even when analytics is off or the
        // file cannot be written.
        IsInitialized = true;
        AnalyticsFile.Append(FileName, new JsonObject { ["event"] = "session_start" });
    }

    public static void SetCustomDimension01(string? value) => CustomDimension01 = value;

    /// <summary>
    /// Complete with progression01 "7" and score 300 gives event "progression", status "complete",
    /// progression01 "7" and score 300; parts not given are left out rather than written as null.
    /// </summary>
    public static void AddProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null,
        string? progression03 = null, int? score = null)
    {
        // Turns away Undefined and also numbers cast to the enum that have no name, such as 9,
        // whose text would otherwise end up in the status field.
        if (status is not (ProgressionStatus.Start or ProgressionStatus.Complete or ProgressionStatus.Fail))
        {
            Log.Error($"analytics: a progression event with status {(int)status} is not recorded; it must be start, complete or fail");
            return;
        }
        if (string.IsNullOrEmpty(progression01))
        {
            Log.Error("analytics: a progression event without a progression string is not recorded");
            return;
        }
        var record = new JsonObject
        {
            ["event"] = "progression",
            ["status"] = status.ToString().ToLowerInvariant(),
            ["progression01"] = progression01,
        };
        if (!string.IsNullOrEmpty(progression02)) record["progression02"] = progression02;
        if (!string.IsNullOrEmpty(progression03)) record["progression03"] = progression03;
        // Tests for presence, not value, so a score of 0 is recorded.
        if (score.HasValue) record["score"] = score.Value;
        // Only null leaves the dimension out; an empty string is written, unlike the optional
        // progression strings above.
        if (CustomDimension01 != null) record["custom01"] = CustomDimension01;
        AnalyticsFile.Append(FileName, record);
    }

    /// <summary>
    /// Lets the next Initialize write a session_start again; lines already in the file stay.
    /// </summary>
    internal static void ResetForTests()
    {
        IsInitialized = false;
        CustomDimension01 = null;
    }
}
