namespace Crease.Engine;

/// <summary>An open chain of points; it holds no area, so only rays hit it.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    // The chain lives in a buffer that is refilled in place; the array handed out by points is a copy,
    // made on the first read after a change and never written again.
    Vector2[] m_points = Array.Empty<Vector2>();
    int m_count;
    Vector2[]? m_shown = Array.Empty<Vector2>();

    /// <summary>A copy of the chain; setting it copies the array given.</summary>
    public Vector2[] points
    {
        get => m_shown ??= m_points.AsSpan(0, m_count).ToArray();
        set => Fill(value ?? Array.Empty<Vector2>(), false);
    }

    public int pointCount => m_count;

    /// <summary>The chain through <paramref name="corners"/> and back to the first of them; empty for none.</summary>
    public void SetClosedChain(ReadOnlySpan<Vector2> corners) => Fill(corners, corners.Length > 0);

    void Fill(ReadOnlySpan<Vector2> pts, bool close)
    {
        var n = pts.Length + (close ? 1 : 0);
        if (m_points.Length < n) m_points = new Vector2[Math.Max(n, m_points.Length * 2)];
        pts.CopyTo(m_points);
        if (close) m_points[n - 1] = pts[0];
        m_count = n;
        m_shown = null;
    }

    protected override bool ContainsLocal(Vector2 p) => false;

    public override IEnumerable<(Vector2 a, Vector2 b)> WorldSegments()
    {
        for (var i = 0; i + 1 < m_count; i++)
            yield return (ToWorld(m_points[i]), ToWorld(m_points[i + 1]));
    }
}
