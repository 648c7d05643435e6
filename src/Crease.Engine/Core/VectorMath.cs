namespace Crease.Engine;

/// <summary>Small vector helpers with the engine's conventions.</summary>
public static class VectorMath
{
    /// <summary>Vectors this short normalise to zero instead of blowing up.</summary>
    public const float NormalizeEpsilon = 1e-5f;

    public static Vector2 Normalize(Vector2 v)
    {
        var len = v.Length();
        return len > NormalizeEpsilon ? v / len : Vector2.Zero;
    }

    public static Vector3 Normalize(Vector3 v)
    {
        var len = v.Length();
        return len > NormalizeEpsilon ? v / len : Vector3.Zero;
    }

    /// <summary>z of the 3D cross product of a and b lifted to z = 0.</summary>
    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>The right-hand normal (d.y, −d.x).</summary>
    public static Vector2 Perp(Vector2 v) => new(v.Y, -v.X);
}
