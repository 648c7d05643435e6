/*
 * Tolerance-based assertions for tests, where the distance between two vectors decides and a gap
 * equal to the tolerance still passes. Rotations are reduced to the vector check.
 */
using System.Numerics;

namespace Crease.Engine.Tests;

/// <summary>Float comparisons for vectors and rotations.</summary>
public static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail($"expected {expected}, got {actual}");
    }

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        if (Vector2.Distance(expected, actual) > tolerance)
            Assert.Fail($"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation: compares where the axes go, so q and −q count as equal.</summary>
    public static void Equal(Quaternion expected, Quaternion actual, float tolerance = 1e-3f)
    {
        // Two axes are enough, because a rotation's third axis follows from them.
        Equal(Vector3.Transform(Vector3.UnitX, expected), Vector3.Transform(Vector3.UnitX, actual), tolerance);
        Equal(Vector3.Transform(Vector3.UnitY, expected), Vector3.Transform(Vector3.UnitY, actual), tolerance);
    }

    /// <summary>
    /// The axis may have any length but zero, as it is normalised first: (0, 0, 2) with 90 degrees
    /// takes X to Y.
    /// </summary>
    public static Quaternion Turn(Vector3 axis, float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
}
