/*
 * Copies points one by one into a new array of equal length and order, leaving the input array
 * unwritten.
 */
namespace Crease.Game;

/// <summary>Conversions between 2D and 3D point arrays.</summary>
public static class CommonScripts
{
    public static Vector2[] Vector3ToVector2(Vector3[] vector3s)
    {
        var r = new Vector2[vector3s.Length];
        for (var i = 0; i < r.Length; i++) r[i] = new Vector2(vector3s[i].X, vector3s[i].Y);
        return r;
    }

    public static Vector3[] Vector2ToVector3(Vector2[] vector2s)
    {
        var r = new Vector3[vector2s.Length];
        // Depth dropped by Vector3ToVector2 is not restored: (3, 4, 5) comes back as (3, 4, 0).
        for (var i = 0; i < r.Length; i++) r[i] = new Vector3(vector2s[i], 0);
        return r;
    }
}
