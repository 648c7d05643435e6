namespace Crease.Game;

/// <summary>
/// One vertex of a polygon. Vertices are shared by reference: the two halves of a cut hold the
/// parent's vertex objects and the same two fold-line vertices, and lookups go by identity.
/// </summary>
public class PolygonPoint
{
    /// <summary>
    /// Position in the owning polygon's local frame; fixed at construction. The only exception is a
    /// fold-line vertex that a refilling cut made and that still belongs to nothing but its two halves
    /// (see <see cref="m_refillOwner"/>): refilling those same halves may move it, as nobody else sees it.
    /// </summary>
    public Vector2 position { get; private set; }

    /// <summary>Declared by the model; nothing reads or changes it.</summary>
    public bool bFrozen;

    /// <summary>
    /// The left half a refilling cut made this fold-line vertex for; cleared as soon as any cut hands the
    /// vertex on to another polygon, after which it is an ordinary, fixed vertex again.
    /// </summary>
    internal PolygonData? m_refillOwner;

    public PolygonPoint(float x, float y)
    {
        position = new Vector2(x, y);
        bFrozen = false;
    }

    public float DistanceTo(PolygonPoint other) => Vector2.Distance(position, other.position);

    /// <summary>A fold-line vertex taken back by the refilling cut that owns it.</summary>
    internal void MoveForRefill(Vector2 p) => position = p;
}
