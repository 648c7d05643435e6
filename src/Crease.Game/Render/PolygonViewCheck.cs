using System.Diagnostics.CodeAnalysis;

namespace Crease.Game;

/// <summary>The one guard shared by the view components: a polygon they are handed must have vertices.</summary>
internal static class PolygonViewCheck
{
    /// <summary>False, with an error line, for a missing polygon or one without vertices; callers then keep what they show.</summary>
    public static bool IsShowable([NotNullWhen(true)] PolygonData? p, string who)
    {
        if (p is null)
        {
            Log.Error($"{who}: no polygon to show");
            return false;
        }
        if (p.m_points is null || p.m_points.Count == 0)
        {
            Log.Error($"{who}: polygon without vertices cannot be shown");
            return false;
        }
        return true;
    }
}
