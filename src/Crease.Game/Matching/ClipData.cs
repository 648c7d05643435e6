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

    public ClipData(PolygonJitter? polygonJitter, Vector3[] vector3s, int depth)
    {
        this.polygonJitter = polygonJitter;
        meshPoint = vector3s;
        this.depth = depth;
    }
}
