namespace Crease.Engine;

/// <summary>A polyline through world (or local) positions, drawn after the meshes.</summary>
public sealed class LineRenderer : Component, ILateDrawable
{
    Vector3[] m_positions = Array.Empty<Vector3>();

    public bool enabled { get; set; } = true;
    /// <summary>
    /// Only a flag here: GetWorldPositions does not repeat the first point when it is set.
    /// </summary>
    public bool loop { get; set; }
    public bool useWorldSpace { get; set; } = true;
    public float startWidth { get; set; } = 1f;
    public float endWidth { get; set; } = 1f;
    /// <summary>
    /// Reads the start width alone but writes both ends.
    /// </summary>
    public float widthMultiplier { get => startWidth; set => startWidth = endWidth = value; }
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;
    public Color color { get => startColor; set => startColor = endColor = value; }

    /// <summary>Draw order among polylines.</summary>
    public int sortingOrder { get; set; }

    public int positionCount
    {
        get => m_positions.Length;
        // Keeps the leading points and zeroes new ones; a negative count becomes 0. Set this
        // before SetPosition, which never grows the array.
        set => Array.Resize(ref m_positions, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 p) => m_positions[index] = p;
    public Vector3 GetPosition(int index) => m_positions[index];

    public void SetPositions(Vector3[] positions)
    {
        // Cloned, so later writes to the caller's array do not move the line.
        m_positions = (Vector3[])positions.Clone();
    }

    /// <summary>The positions in world space.</summary>
    public Vector3[] GetWorldPositions()
    {
        var r = new Vector3[m_positions.Length];
        GetWorldPositions(r);
        return r;
    }

    /// <summary>The positions in world space into <paramref name="into"/> (at least <see cref="positionCount"/> long), for a drawer that runs every frame.</summary>
    public void GetWorldPositions(Span<Vector3> into)
    {
        if (useWorldSpace)
        {
            m_positions.CopyTo(into);
            return;
        }
        var m = transform.localToWorldMatrix;
        for (var i = 0; i < m_positions.Length; i++) into[i] = Vector3.Transform(m_positions[i], m);
    }
}
