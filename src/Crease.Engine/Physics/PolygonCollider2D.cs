/*
 * A closed outline of local points: inherited ray tests use its edges, last point joined to first,
 * while the inside test needs at least three points.
 */
namespace Crease.Engine;

public sealed class PolygonCollider2D : Collider2D
{
    Vector2[] m_points = Array.Empty<Vector2>();

    /// <summary>
    /// The setter clones and takes null as empty; the getter returns the held array itself.
    /// </summary>
    public Vector2[] points { get => m_points; set => m_points = (Vector2[])(value ?? Array.Empty<Vector2>()).Clone(); }

    protected override bool ContainsLocal(Vector2 p) => m_points.Length >= 3 && InsidePolygon(m_points, p);

    public override IEnumerable<(Vector2 a, Vector2 b)> WorldSegments()
    {
        for (var i = 0; i < m_points.Length; i++)
            yield return (ToWorld(m_points[i]), ToWorld(m_points[(i + 1) % m_points.Length]));
    }
}
