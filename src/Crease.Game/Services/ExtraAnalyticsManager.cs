namespace Crease.Game;

/// <summary>The place for a third analytics backend; this version has none.</summary>
public static class ExtraAnalyticsManager
{
    public static void Init()
    {
    }
}
