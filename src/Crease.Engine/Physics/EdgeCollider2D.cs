namespace Crease.Engine;

/// <summary>An open chain of points; it holds no area, so only rays hit it.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    Vector2[] m_points = Array.Empty<Vector2>();

    public Vector2[] points { get => m_points; set => m_points = (Vector2[])(value ?? Array.Empty<Vector2>()).Clone(); }
    public int pointCount => m_points.Length;

    protected override bool ContainsLocal(Vector2 p) => false;

    public override IEnumerable<(Vector2 a, Vector2 b)> WorldSegments()
    {
        for (var i = 0; i + 1 < m_points.Length; i++)
            yield return (ToWorld(m_points[i]), ToWorld(m_points[i + 1]));
    }
}
