using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Crease;

/// <summary>
/// The GPU side of a <see cref="MeshBatch"/>: a vertex array with one interleaved buffer, and a float
/// texture with one matrix per row (four texels, the matrix's rows) that the vertex shader reads by slot.
/// The matrices are world-to-clip, made on the CPU for the camera being drawn, exactly as the pictures
/// were computed before the meshes moved to the GPU.
/// </summary>
sealed class GlMeshBatch : IMeshBatchSink, IDisposable
{
    // The attribute slots of the mesh shaders: vertexPosition, vertexTexCoord, vertexTexCoord2, vertexSlot.
    const uint PositionSlot = 0, TexCoordSlot = 1, TexCoord2Slot = 5, ItemSlot = 6;
    const int GlFloat = 0x1406;

    /// <summary>Rows of the world table: far more pieces than ten folds make.</summary>
    public const int MaxItems = 16384;

    uint m_vao, m_vbo, m_worlds;
    int m_vertexCapacity, m_itemCapacity;
    float[] m_table = new float[16 * 64];

    public MeshBatch Layout { get; } = new();

    public uint WorldTexture => m_worlds;

    public unsafe bool Reserve(int vertices, int items)
    {
        var remade = false;
        if (m_vao == 0 || vertices > m_vertexCapacity)
        {
            FreeVertices();
            // Room to grow, so a drag whose pieces gain a corner now and then keeps its buffer.
            m_vertexCapacity = Math.Max(256, vertices + vertices / 2);
            m_vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(m_vao);
            m_vbo = Rlgl.LoadVertexBuffer(null, m_vertexCapacity * MeshBatch.Stride * sizeof(float), true);
            const int bytes = MeshBatch.Stride * sizeof(float);
            Rlgl.SetVertexAttribute(PositionSlot, 3, GlFloat, false, bytes, 0);
            Rlgl.EnableVertexAttribute(PositionSlot);
            Rlgl.SetVertexAttribute(TexCoordSlot, 2, GlFloat, false, bytes, 3 * sizeof(float));
            Rlgl.EnableVertexAttribute(TexCoordSlot);
            Rlgl.SetVertexAttribute(TexCoord2Slot, 2, GlFloat, false, bytes, 5 * sizeof(float));
            Rlgl.EnableVertexAttribute(TexCoord2Slot);
            Rlgl.SetVertexAttribute(ItemSlot, 1, GlFloat, false, bytes, 7 * sizeof(float));
            Rlgl.EnableVertexAttribute(ItemSlot);
            Rlgl.DisableVertexArray();
            remade = true;
        }
        if (m_worlds == 0 || items > m_itemCapacity)
        {
            if (m_worlds != 0) Rlgl.UnloadTexture(m_worlds);
            m_itemCapacity = Math.Min(MaxItems, Math.Max(64, items * 2));
            m_worlds = Rlgl.LoadTexture(null, 4, m_itemCapacity, PixelFormat.UncompressedR32G32B32A32, 1);
            remade = true;
        }
        return remade;
    }

    public unsafe void UploadVertices(float[] data, int firstVertex, int vertexCount)
    {
        fixed (float* p = &data[firstVertex * MeshBatch.Stride])
            Rlgl.UpdateVertexBuffer(m_vbo, p, vertexCount * MeshBatch.Stride * sizeof(float), firstVertex * MeshBatch.Stride * sizeof(float));
    }

    /// <summary>Fills the matrix table for one camera: each item's world matrix times the camera's view-projection.</summary>
    public unsafe void UploadClipMatrices(IReadOnlyList<MeshItem> items, int material, in Matrix4x4 viewProj)
    {
        var n = 0;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].material != material) continue;
            if (n >= m_itemCapacity) break;
            if (m_table.Length < (n + 1) * 16) Array.Resize(ref m_table, m_table.Length * 2);
            var mvp = items[i].world * viewProj;
            MemoryMarshal.Write(MemoryMarshal.AsBytes(m_table.AsSpan(n * 16, 16)), in mvp);
            n++;
        }
        if (n == 0) return;
        fixed (float* p = m_table)
            Rlgl.UpdateTexture(m_worlds, 0, 0, 4, n, PixelFormat.UncompressedR32G32B32A32, p);
    }

    /// <summary>Draws these vertex ranges of the batch with the shader, uniforms and textures already bound.</summary>
    public void Draw(IReadOnlyList<(int first, int count)> runs)
    {
        if (Layout.VertexCount == 0 || runs.Count == 0 || !Rlgl.EnableVertexArray(m_vao)) return;
        foreach (var (first, count) in runs) Rlgl.DrawVertexArray(first, count);
        Rlgl.DisableVertexArray();
    }

    void FreeVertices()
    {
        if (m_vbo != 0) Rlgl.UnloadVertexBuffer(m_vbo);
        if (m_vao != 0) Rlgl.UnloadVertexArray(m_vao);
        m_vbo = m_vao = 0;
    }

    public void Dispose()
    {
        FreeVertices();
        if (m_worlds != 0) Rlgl.UnloadTexture(m_worlds);
        m_worlds = 0;
    }
}
