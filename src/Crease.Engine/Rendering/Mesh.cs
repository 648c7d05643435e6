namespace Crease.Engine;

/// <summary>Vertices, triangles and two texture coordinate sets. The host re-uploads it when <see cref="version"/> changes.</summary>
public sealed class Mesh
{
    Vector3[] m_vertices = Array.Empty<Vector3>();
    int[] m_triangles = Array.Empty<int>();
    Vector2[] m_uv = Array.Empty<Vector2>();
    Vector2[] m_uv2 = Array.Empty<Vector2>();
    Vector3[] m_normals = Array.Empty<Vector3>();

    // Arrays of sizes used before: the window needs arrays of exactly the size in use.
    RecentArrays<Vector3> m_spareVertices;
    RecentArrays<int> m_spareTriangles;
    RecentArrays<Vector2> m_spareUv;
    RecentArrays<Vector2> m_spareUv2;
    RecentArrays<Vector3> m_spareNormals;

    // What the normals were last set to by SetFlatNormals, and for how many vertices, while nothing else has
    // changed them: the count saves a look at the normal array, which a mesh rebuilt every frame leaves alone.
    Vector3 m_flatNormal;
    int m_flatCount;
    bool m_normalsFlat;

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
            m_trianglesWritten = true;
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
        m_normalsFlat = false;
        version++;
    }

    // The Set… calls fill the mesh's own arrays in place when the size stays, so a mesh rebuilt every
    // frame allocates nothing; a caller's buffer is still copied, never kept.

    public void SetVertices(ReadOnlySpan<Vector3> v)
    {
        Fill(ref m_vertices, ref m_spareVertices, v);
        version++;
    }

    public void SetTriangles(ReadOnlySpan<int> t)
    {
        if (t.Length % 3 != 0) throw new ArgumentException("triangle index count is not a multiple of 3", nameof(t));
        foreach (var i in t)
            if (i < 0 || i >= m_vertices.Length) throw new ArgumentOutOfRangeException(nameof(t), "triangle index outside the vertex array");
        Fill(ref m_triangles, ref m_spareTriangles, t);
        m_trianglesWritten = true;
        version++;
    }

    public void SetUVs(ReadOnlySpan<Vector2> uv)
    {
        Fill(ref m_uv, ref m_spareUv, uv);
        version++;
    }

    public void SetUV2s(ReadOnlySpan<Vector2> uv)
    {
        Fill(ref m_uv2, ref m_spareUv2, uv);
        version++;
    }

    void Fill<T>(ref T[] into, ref RecentArrays<T> spare, ReadOnlySpan<T> from)
    {
        spare.Resize(ref into, from.Length);
        from.CopyTo(into);
    }

    // In-place writing, for a mesh rebuilt every frame: its own arrays, of exactly the asked size (kept when
    // the size stays), to be filled by the caller, who then calls MarkChanged. Their contents on return are
    // whatever the mesh held before.

    public Span<Vector3> WriteVertices(int count)
    {
        m_spareVertices.Resize(ref m_vertices, count);
        return m_vertices;
    }

    public Span<int> WriteTriangles(int count)
    {
        if (count % 3 != 0) throw new ArgumentException("triangle index count is not a multiple of 3", nameof(count));
        m_spareTriangles.Resize(ref m_triangles, count);
        m_trianglesWritten = true;
        return m_triangles;
    }

    public Span<Vector2> WriteUVs(int count)
    {
        m_spareUv.Resize(ref m_uv, count);
        return m_uv;
    }

    public Span<Vector2> WriteUV2s(int count)
    {
        m_spareUv2.Resize(ref m_uv2, count);
        return m_uv2;
    }

    /// <summary>After in-place writing: checks the triangles against the vertices and lets the window see the change.</summary>
    public void MarkChanged()
    {
        foreach (var i in m_triangles)
            if (i < 0 || i >= m_vertices.Length) throw new InvalidOperationException("triangle index outside the vertex array");
        m_checkedTriangles = m_triangles;
        m_checkedVertexCount = m_vertices.Length;
        m_trianglesWritten = false;
        version++;
    }

    /// <summary>
    /// <see cref="MarkChanged"/> after in-place writing that left the triangles alone (vertices or texture
    /// coordinates only): triangles already checked against this many vertices are not checked again.
    /// </summary>
    public void MarkVerticesChanged()
    {
        if (ReferenceEquals(m_checkedTriangles, m_triangles) && m_checkedVertexCount == m_vertices.Length && !m_trianglesWritten)
        {
            version++;
            return;
        }
        MarkChanged();
    }

    // The triangle array MarkChanged last found in range, and for how many vertices; any write into the
    // triangles since makes MarkVerticesChanged check them again.
    int[]? m_checkedTriangles;
    int m_checkedVertexCount;
    bool m_trianglesWritten;

    /// <summary>
    /// One normal for every vertex, for a mesh whose triangles all face one way in a plane: written only
    /// when the vertex count or the normal changed, instead of recomputed from the triangles.
    /// </summary>
    public void SetFlatNormals(Vector3 normal)
    {
        if (m_normalsFlat && m_flatCount == m_vertices.Length && m_flatNormal == normal) return;
        m_spareNormals.Resize(ref m_normals, m_vertices.Length);
        Array.Fill(m_normals, normal);
        m_flatNormal = normal;
        m_flatCount = m_normals.Length;
        m_normalsFlat = true;
        version++;
    }

    /// <summary>
    /// <see cref="RecalculateNormals"/> for a mesh that lies in the plane z = 0: the same normals
    /// ((0, 0, ±1), or zero where a vertex only touches triangles without area), in a kept array.
    /// </summary>
    public void RecalculateFlatNormals()
    {
        m_spareNormals.Resize(ref m_normals, m_vertices.Length);
        m_normalsFlat = false;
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
        m_normalsFlat = false;
        version++;
    }
}
