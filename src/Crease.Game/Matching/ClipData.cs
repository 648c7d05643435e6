using Clipper2Lib;

namespace Crease.Game;

/// <summary>One visible piece of paper in world coordinates, with its stacking depth.</summary>
public sealed class ClipData
{
    public PolygonJitter polygonJitter;
    public Vector3[] meshPoint;
    public int depth;

    /// <summary>The corners as an integer path, filled by the matcher that collected the piece.</summary>
    internal readonly Path64 path = new();

    internal long pathHash;

    public ClipData(PolygonJitter polygonJitter, Vector3[] vector3s, int depth)
    {
        this.polygonJitter = polygonJitter;
        meshPoint = vector3s;
        this.depth = depth;
    }
}
