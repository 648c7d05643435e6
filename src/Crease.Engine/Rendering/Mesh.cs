namespace Crease.Engine;

/// <summary>Vertices, triangles and two texture coordinate sets. The host re-uploads it when <see cref="version"/> changes.</summary>
public sealed class Mesh
{
    Vector3[] m_vertices = Array.Empty<Vector3>();
    int[] m_triangles = Array.Empty<int>();
    Vector2[] m_uv = Array.Empty<Vector2>();
    Vector2[] m_uv2 = Array.Empty<Vector2>();
    Vector3[] m_normals = Array.Empty<Vector3>();

    public string name { get; set; } = "";

    /// <summary>Grows on every change.</summary>
    public int version { get; private set; }

    // Setters copy: a caller that fills one scratch array for several meshes must not change the earlier ones.
    public Vector3[] vertices { get => m_vertices; set { m_vertices = Copy(value); version++; } }
    public int[] triangles
    {
        get => m_triangles;
        set
        {
            value ??= Array.Empty<int>();
            if (value.Length % 3 != 0) throw new ArgumentException("triangle index count is not a multiple of 3", nameof(value));
            foreach (var i in value)
                if (i < 0 || i >= m_vertices.Length) throw new ArgumentOutOfRangeException(nameof(value), "triangle index outside the vertex array");
            m_triangles = Copy(value);
            version++;
        }
    }
    public Vector2[] uv { get => m_uv; set { m_uv = Copy(value); version++; } }
    public Vector2[] uv2 { get => m_uv2; set { m_uv2 = Copy(value); version++; } }
    public Vector3[] normals => m_normals;
    public int vertexCount => m_vertices.Length;

    static T[] Copy<T>(T[]? a) => a is null || a.Length == 0 ? Array.Empty<T>() : (T[])a.Clone();

    public void Clear()
    {
        m_vertices = Array.Empty<Vector3>();
        m_triangles = Array.Empty<int>();
        m_uv = Array.Empty<Vector2>();
        m_uv2 = Array.Empty<Vector2>();
        m_normals = Array.Empty<Vector3>();
        version++;
    }

    // The Set… calls fill the mesh's own arrays in place when the size stays, so a mesh rebuilt every
    // frame allocates nothing; a caller's buffer is still copied, never kept.

    public void SetVertices(ReadOnlySpan<Vector3> v)
    {
        Fill(ref m_vertices, v);
        version++;
    }

    public void SetTriangles(ReadOnlySpan<int> t)
    {
        if (t.Length % 3 != 0) throw new ArgumentException("triangle index count is not a multiple of 3", nameof(t));
        foreach (var i in t)
            if (i < 0 || i >= m_vertices.Length) throw new ArgumentOutOfRangeException(nameof(t), "triangle index outside the vertex array");
        Fill(ref m_triangles, t);
        version++;
    }

    public void SetUVs(ReadOnlySpan<Vector2> uv)
    {
        Fill(ref m_uv, uv);
        version++;
    }

    public void SetUV2s(ReadOnlySpan<Vector2> uv)
    {
        Fill(ref m_uv2, uv);
        version++;
    }

    static void Fill<T>(ref T[] into, ReadOnlySpan<T> from)
    {
        if (into.Length != from.Length) into = from.Length == 0 ? Array.Empty<T>() : new T[from.Length];
        from.CopyTo(into);
    }

    /// <summary>
    /// <see cref="RecalculateNormals"/> for a mesh that lies in the plane z = 0: the same normals
    /// ((0, 0, ±1), or zero where a vertex only touches triangles without area), in a kept array.
    /// </summary>
    public void RecalculateFlatNormals()
    {
        if (m_normals.Length != m_vertices.Length) m_normals = m_vertices.Length == 0 ? Array.Empty<Vector3>() : new Vector3[m_vertices.Length];
        var n = m_normals;
        Array.Clear(n);
        for (var t = 0; t + 2 < m_triangles.Length; t += 3)
        {
            int a = m_triangles[t], b = m_triangles[t + 1], c = m_triangles[t + 2];
            var pa = m_vertices[a];
            float ux = m_vertices[b].X - pa.X, uy = m_vertices[b].Y - pa.Y;
            float vx = m_vertices[c].X - pa.X, vy = m_vertices[c].Y - pa.Y;
            var z = ux * vy - uy * vx;
            n[a].Z += z;
            n[b].Z += z;
            n[c].Z += z;
        }
        for (var i = 0; i < n.Length; i++)
        {
            var z = n[i].Z;
            n[i] = MathF.Abs(z) > VectorMath.NormalizeEpsilon ? new Vector3(0, 0, MathF.Sign(z)) : Vector3.Zero;
        }
        version++;
    }

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[m_vertices.Length];
        for (var t = 0; t + 2 < m_triangles.Length; t += 3)
        {
            int a = m_triangles[t], b = m_triangles[t + 1], c = m_triangles[t + 2];
            var face = Vector3.Cross(m_vertices[b] - m_vertices[a], m_vertices[c] - m_vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (var i = 0; i < n.Length; i++) n[i] = VectorMath.Normalize(n[i]);
        m_normals = n;
        version++;
    }
}
