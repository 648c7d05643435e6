/*
 * Forwards progression events and one custom dimension to LocalProgressionClient, keeping no state
 * of its own.
 */
namespace Crease.Game;

/// <summary>The game-analytics backend of <see cref="AnalyticManager"/>: progression events and custom dimension 01.</summary>
public static class ProgressAnalyticsManager
{
    public static void Init() => LocalProgressionClient.Initialize();

    public static void LogGameProgress(ProgressionStatus gAProgressionStatus, string progression01) =>
        LocalProgressionClient.AddProgressionEvent(gAProgressionStatus, progression01);

    public static void LogGameProgress(ProgressionStatus gAProgressionStatus, string progression01, string progression02) =>
        LocalProgressionClient.AddProgressionEvent(gAProgressionStatus, progression01, progression02);

    /// <summary>
    /// The type of the third argument picks the overload: an int lands here, a string is
    /// progression02. The score is passed by name so that it can't be taken for a progression part.
    /// </summary>
    public static void LogGameProgress(ProgressionStatus gAProgressionStatus, string progression01, int score) =>
        LocalProgressionClient.AddProgressionEvent(gAProgressionStatus, progression01, score: score);

    public static void LogCustomEvent(string str) => LocalProgressionClient.SetCustomDimension01(str);
}
