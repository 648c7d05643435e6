/*
 * Fans the game's level and custom events out to the analytics backends, with level numbers turned
 * into text. Finishes, failures and custom events go to both ProgressAnalyticsManager and
 * ChannelAnalyticsManager, while ExtraAnalyticsManager is only initialised here. The logging
 * methods do not look at isInited, so Init has to run first for the backends' start records to
 * come before the events.
 */
using System.Globalization;

namespace Crease.Game;

/// <summary>The game's one entry point for reporting level progress and button use to the analytics backends.</summary>
public static class AnalyticManager
{
    sealed class State
    {
        public string button_UseHint = "button_UseHint";
        public bool isInited;
    }

    static State S => ContextSlot<State>.Value;

    public static string button_UseHint { get => S.button_UseHint; set => S.button_UseHint = value; }
    public static bool isInited { get => S.isInited; set => S.isInited = value; }

    /// <summary>Initialises every backend once per process; later calls do nothing.</summary>
    public static void Init()
    {
        if (isInited) return;
        // Only a notice: the backends are initialised all the same, and AnalyticsFile.Append turns
        // each record away while analytics is off.
        if (!AnalyticsFile.Enabled) Log.Info($"analytics: turned off by {AnalyticsFile.DisableVariable}=1; no events are recorded");
        ProgressAnalyticsManager.Init();
        ChannelAnalyticsManager.Init();
        ExtraAnalyticsManager.Init();
        // Set last, so if a backend throws, the flag stays false and the next call tries them all
        // again.
        isInited = true;
    }

    /// <summary>Only the game-analytics backend hears of level starts.</summary>
    public static void LogLevelStartEvent(int levelIndex) =>
        ProgressAnalyticsManager.LogGameProgress(ProgressionStatus.Start, Level(levelIndex));

    public static void LogLevelFinishEvent(int levelIndex)
    {
        ProgressAnalyticsManager.LogGameProgress(ProgressionStatus.Complete, Level(levelIndex));
        ChannelAnalyticsManager.FinishLevel(Level(levelIndex));
    }

    public static void LogLevelFailEvent(int levelIndex)
    {
        ProgressAnalyticsManager.LogGameProgress(ProgressionStatus.Fail, Level(levelIndex));
        ChannelAnalyticsManager.FailLevel(Level(levelIndex));
    }

    public static void LogCustomEvent(string str)
    {
        ChannelAnalyticsManager.CustomEvent(str);
        ProgressAnalyticsManager.LogCustomEvent(str);
    }

    /// <summary>
    /// The invariant culture keeps the recorded level text the same whatever the player's locale.
    /// </summary>
    static string Level(int levelIndex) => levelIndex.ToString(CultureInfo.InvariantCulture);
}
