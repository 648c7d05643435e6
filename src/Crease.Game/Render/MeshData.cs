namespace Crease.Game;

/// <summary>The arrays of one mesh as they are built, before they go to the engine mesh.</summary>
public sealed class MeshData
{
    public Vector3[] m_vertices = Array.Empty<Vector3>();

    /// <summary>First texture coordinates: the paper texture.</summary>
    public Vector2[] m_uvs = Array.Empty<Vector2>();

    /// <summary>Second texture coordinates: 1 on the boundary, 0 at the centre, for the edge shading.</summary>
    public Vector2[] m_uv2s = Array.Empty<Vector2>();

    public int[] m_triangles = Array.Empty<int>();

    /// <summary>Left empty: the engine recalculates normals from the triangles.</summary>
    public Vector3[] m_normals = Array.Empty<Vector3>();

    public void Clear()
    {
        m_vertices = Array.Empty<Vector3>();
        m_uvs = Array.Empty<Vector2>();
        m_uv2s = Array.Empty<Vector2>();
        m_triangles = Array.Empty<int>();
        m_normals = Array.Empty<Vector3>();
    }
}
