using Clipper2Lib;

namespace Crease.Game;

/// <summary>One visible piece of paper in world coordinates, with its stacking depth.</summary>
public sealed class ClipData
{
    /// <summary>The view's stacking part; null for a piece read from a fold model without a scene.</summary>
    public PolygonJitter? polygonJitter;
    public Vector3[] meshPoint;
    public int depth;

    /// <summary>The corners as an integer path, filled by the matcher that collected the piece.</summary>
    internal readonly Path64 path = new();

    internal long pathHash;

    /// <summary>Its place in the matcher's pool, which is its place in the walk.</summary>
    internal int slot;

    // Corner arrays of other lengths this slot had lately: a drag moves a fold line back and forth, so a
    // piece's corner count keeps coming back to the same few values.
    RecentArrays<Vector3> m_spares;

    /// <summary>A corner array of <paramref name="n"/> entries in place of the current one, reusing a recent one.</summary>
    internal void Resize(int n) => m_spares.Resize(ref meshPoint, n);

    public ClipData(PolygonJitter? polygonJitter, Vector3[] vector3s, int depth)
    {
        this.polygonJitter = polygonJitter;
        meshPoint = vector3s;
        this.depth = depth;
    }
}
