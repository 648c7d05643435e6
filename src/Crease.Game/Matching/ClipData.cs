namespace Crease.Game;

/// <summary>One visible piece of paper in world coordinates, with its stacking depth.</summary>
public sealed class ClipData
{
    public PolygonJitter polygonJitter;
    public Vector3[] meshPoint;
    public int depth;

    public ClipData(PolygonJitter polygonJitter, Vector3[] vector3s, int depth)
    {
        this.polygonJitter = polygonJitter;
        meshPoint = vector3s;
        this.depth = depth;
    }
}
