namespace Crease.Game;

/// <summary>
/// One vertex of a polygon. Vertices are shared by reference: the two halves of a cut hold the
/// parent's vertex objects and the same two fold-line vertices, and lookups go by identity.
/// </summary>
public class PolygonPoint
{
    /// <summary>Position in the owning polygon's local frame; fixed at construction.</summary>
    public readonly Vector2 position;

    /// <summary>Declared by the model; nothing reads or changes it.</summary>
    public bool bFrozen;

    public PolygonPoint(float x, float y)
    {
        position = new Vector2(x, y);
        bFrozen = false;
    }

    public float DistanceTo(PolygonPoint other) => Vector2.Distance(position, other.position);
}
