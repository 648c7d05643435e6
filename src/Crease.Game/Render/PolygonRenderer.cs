namespace Crease.Game;

/// <summary>The face mesh of a piece: a triangle fan around the vertex average, textured through the sheet's bounds.</summary>
public class PolygonRenderer : Behaviour
{
    public Mesh? m_mesh;
    public PolygonData? m_polygon;
    public Vector2 center_position;
    public MeshData m_meshData = new();

    // The sheet bounds the mesh was last built with: a polygon with the same corners and bounds gives
    // the same mesh, so a piece whose polygon did not change is not rebuilt.
    Vector4 m_builtBounds;
    bool m_built;

    // The corners of a polygon handed in on its own; the piece's view hands in the ones it read for both meshes.
    Vector2[] m_positions = Array.Empty<Vector2>();

    public void SetPolygon(PolygonData? p)
    {
        if (!PolygonViewCheck.IsShowable(p, "PolygonRenderer")) return;
        Show(p, PolygonPositions.Gather(p.m_points, ref m_positions));
    }

    /// <summary><see cref="SetPolygon"/> for a showable polygon whose corner positions are already read.</summary>
    internal void Show(PolygonData p, ReadOnlySpan<Vector2> points)
    {
        if (m_built && m_mesh != null && IsBuiltFrom(p, points))
        {
            m_polygon = p;
            AttachMesh(m_mesh);
            return;
        }
        m_polygon = p;
        if (!MoveInPlace(p, points))
        {
            CalculateMesh(p);
            CalUVByProjectToBound(p.m_originBounds);
            CalUV2();
            CopyMesh();
        }
        m_builtBounds = p.m_originBounds;
        m_built = HasTextureSpace(m_builtBounds);
        m_layoutVersion = m_mesh!.version;
    }

    // The mesh version right after the last build: the fan's triangles and second texture coordinates depend
    // on the vertex count alone, so while nothing else touched the mesh they are still right.
    int m_layoutVersion = -1;

    /// <summary>
    /// The rebuild of a polygon with as many vertices as the last one, which a drag does to most pieces
    /// on every frame: only the vertices and the texture coordinates are written. False when it does not apply.
    /// </summary>
    bool MoveInPlace(PolygonData p, ReadOnlySpan<Vector2> points)
    {
        var mesh = m_mesh;
        var n = points.Length;
        var bound = p.m_originBounds;
        if (mesh is null || m_layoutVersion != mesh.version || !HasTextureSpace(bound)) return false;
        // Untouched since the last build, the mesh still has that build's sizes, n + 1 vertices for n corners.
        var vertices = mesh.vertices;
        var uvs = mesh.uv;
        if (vertices.Length != n + 1) return false;
        if (!ReferenceEquals(m_meshData.m_vertices, vertices) || !ReferenceEquals(m_meshData.m_triangles, mesh.triangles)
            || !ReferenceEquals(m_meshData.m_uvs, uvs) || !ReferenceEquals(m_meshData.m_uv2s, mesh.uv2)) return false;

        // As CalCenterPoint, WriteVertices and CalUVByProjectToBound do it, with the same float steps, in one pass
        // over the corners read once.
        var sum = Vector2.Zero;
        foreach (var q in points) sum += q;
        var centre = sum / points.Length;
        center_position = centre;
        var su = 1f / (bound.Y - bound.X);
        var sv = 1f / (bound.Z - bound.W);
        for (var k = 0; k < n; k++)
        {
            var q = points[k];
            vertices[k] = new Vector3(q.X, q.Y, 0f);
            uvs[k] = new Vector2(su * (q.X - bound.X), sv * (q.Y - bound.W));
        }
        vertices[n] = new Vector3(centre.X, centre.Y, 0f);
        uvs[n] = new Vector2(su * (centre.X - bound.X), sv * (centre.Y - bound.W));
        mesh.MarkVerticesChanged();
        mesh.SetFlatNormals(Vector3.UnitZ);
        AttachMesh(mesh);
        return true;
    }

    bool IsBuiltFrom(PolygonData p, ReadOnlySpan<Vector2> points)
    {
        var vertices = m_meshData.m_vertices;
        if (vertices.Length != points.Length + 1 || m_builtBounds != p.m_originBounds) return false;
        // Bit for bit: a corner at −0 where the mesh has +0 gives another mesh.
        for (var k = 0; k < points.Length; k++)
        {
            if (BitConverter.SingleToInt32Bits(vertices[k].X) != BitConverter.SingleToInt32Bits(points[k].X)
                || BitConverter.SingleToInt32Bits(vertices[k].Y) != BitConverter.SingleToInt32Bits(points[k].Y)) return false;
        }
        return true;
    }

    static bool HasTextureSpace(Vector4 bound)
    {
        var width = bound.Y - bound.X;
        var height = bound.Z - bound.W;
        return width != 0f && height != 0f && float.IsFinite(1f / width) && float.IsFinite(1f / height);
    }

    public void ShowPolygon(bool bShow)
    {
        var drawer = GetComponent<MeshRenderer>();
        if (drawer != null) drawer.enabled = bShow;
    }

    public void CalculateMesh(PolygonData m_polygon)
    {
        this.m_polygon = m_polygon;
        center_position = CalCenterPoint();

        var points = m_polygon.m_points;
        var n = points?.Count ?? 0;
        // Straight into the mesh's own arrays, kept while the size stays: a drag rebuilds every piece every frame.
        var mesh = m_mesh ??= new Mesh { name = "polygon" };
        WriteVertices(mesh);
        m_meshData.m_vertices = mesh.vertices;

        SetTriangleList();
    }

    void WriteVertices(Mesh mesh)
    {
        var points = m_polygon?.m_points;
        var n = points?.Count ?? 0;
        var vertices = mesh.WriteVertices(n + 1);
        for (var k = 0; k < n; k++)
        {
            var pos = points![k].position;
            vertices[k] = new Vector3(pos.X, pos.Y, 0f);
        }
        vertices[n] = new Vector3(center_position.X, center_position.Y, 0f);
    }

    /// <summary>The plain vertex average (not the area centroid); the origin for a polygon without vertices.</summary>
    public Vector2 CalCenterPoint()
    {
        var points = m_polygon?.m_points;
        if (points is null || points.Count == 0) return Vector2.Zero;
        var sum = Vector2.Zero;
        foreach (var p in points) sum += p.position;
        return sum / points.Count;
    }

    public void SetTriangleList()
    {
        var n = m_polygon?.m_points?.Count ?? 0;
        var mesh = m_mesh ??= new Mesh { name = "polygon" };
        var triangles = mesh.WriteTriangles(Math.Max(3 * n, 0));
        for (var k = 0; k < n; k++)
        {
            triangles[3 * k] = k;
            triangles[3 * k + 1] = (k + 1) % n;
            triangles[3 * k + 2] = n;
        }
        m_meshData.m_triangles = mesh.triangles;
    }

    /// <summary>
    /// Planar projection onto <paramref name="bound"/> = (min x, max x, max y, min y): (0, 0) at the
    /// sheet's lower-left corner, (1, 1) at its upper-right, so every piece keeps its part of the texture.
    /// </summary>
    public void CalUVByProjectToBound(Vector4 bound)
    {
        var points = m_polygon?.m_points;
        var mesh = m_mesh ??= new Mesh { name = "polygon" };
        if (points is null || points.Count == 0)
        {
            mesh.WriteUVs(0);
            m_meshData.m_uvs = mesh.uv;
            return;
        }

        var width = bound.Y - bound.X;
        var height = bound.Z - bound.W;
        var uvs = mesh.WriteUVs(points.Count + 1);
        m_meshData.m_uvs = mesh.uv;
        if (!(width != 0f && height != 0f && float.IsFinite(1f / width) && float.IsFinite(1f / height)))
        {
            // A flat sheet has no texture space; keep the mesh drawable with a single texel.
            Log.Error(FormattableString.Invariant($"PolygonRenderer: sheet bounds {bound} have no area, texture coordinates set to zero"));
            uvs.Clear();
            return;
        }

        var su = 1f / width;
        var sv = 1f / height;
        for (var k = 0; k < points.Count; k++)
        {
            var p = points[k].position;
            uvs[k] = new Vector2(su * (p.X - bound.X), sv * (p.Y - bound.W));
        }
        uvs[points.Count] = new Vector2(su * (center_position.X - bound.X), sv * (center_position.Y - bound.W));
    }

    public void CalUV2()
    {
        var n = m_polygon?.m_points?.Count ?? 0;
        var mesh = m_mesh ??= new Mesh { name = "polygon" };
        var uv2s = mesh.WriteUV2s(n + 1);
        uv2s[..n].Fill(new Vector2(1f, 0f));
        uv2s[n] = Vector2.Zero;
        m_meshData.m_uv2s = mesh.uv2;
    }

    public void CopyMesh()
    {
        var mesh = m_mesh ??= new Mesh { name = "polygon" };

        // The steps above build in the mesh's own arrays; arrays put into the mesh data from outside are copied.
        if (!ReferenceEquals(m_meshData.m_vertices, mesh.vertices)) mesh.SetVertices(m_meshData.m_vertices);
        if (!ReferenceEquals(m_meshData.m_triangles, mesh.triangles)) mesh.SetTriangles(m_meshData.m_triangles);
        if (!ReferenceEquals(m_meshData.m_uvs, mesh.uv)) mesh.SetUVs(m_meshData.m_uvs);
        if (!ReferenceEquals(m_meshData.m_uv2s, mesh.uv2)) mesh.SetUV2s(m_meshData.m_uv2s);
        mesh.MarkChanged();
        // A piece is flat and counter-clockwise: every normal faces +z, nothing to compute.
        mesh.SetFlatNormals(Vector3.UnitZ);

        AttachMesh(mesh);
    }

    // The filter found last time: components are only ever added after it, so while it lives it is still the first.
    MeshFilter? m_filter;

    void AttachMesh(Mesh mesh)
    {
        var slot = m_filter is { IsDestroyed: false } ? m_filter : m_filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        if (!ReferenceEquals(slot.mesh, mesh)) slot.mesh = mesh;
    }
}
