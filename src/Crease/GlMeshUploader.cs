using System.Numerics;
using Raylib_cs;
using Mesh = Crease.Engine.Mesh;

namespace Crease;

/// <summary>One mesh on the GPU: a vertex array with one interleaved buffer, drawn as plain triangles.</summary>
struct GlMesh
{
    public uint vao;
    public uint vbo;

    /// <summary>Vertices to draw (three per triangle).</summary>
    public int vertexCount;

    /// <summary>Vertices the buffer has room for; a refill that fits reuses it.</summary>
    public int capacity;
}

/// <summary>
/// Puts engine meshes into GPU buffers through rlgl. Each triangle gets its own three vertices of
/// position, texture coordinate and second texture coordinate, so there is no index buffer and no
/// 16-bit index limit; the meshes of paper pieces are small.
/// </summary>
sealed class GlMeshUploader : IGpuMeshUploader<GlMesh>
{
    /// <summary>Floats per vertex: x y z, u v, u2 v2.</summary>
    public const int Stride = 7;

    // The attribute slots raylib binds its shader inputs to: vertexPosition, vertexTexCoord, vertexTexCoord2.
    const uint PositionSlot = 0, TexCoordSlot = 1, TexCoord2Slot = 5;
    const int GlFloat = 0x1406;

    float[] m_scratch = new float[Stride * 64];

    public GlMesh Upload(Mesh mesh)
    {
        var count = Pack(mesh, ref m_scratch);
        var gl = new GlMesh { vertexCount = count };
        Allocate(ref gl, Math.Max(count, 3));
        if (count > 0) Fill(gl, count);
        return gl;
    }

    public GlMesh Update(GlMesh gl, Mesh mesh)
    {
        var count = Pack(mesh, ref m_scratch);
        if (count > gl.capacity)
        {
            Free(gl);
            // Room to grow, so that a piece whose outline gains a few corners while dragging keeps its buffer.
            Allocate(ref gl, count + count / 2);
        }
        gl.vertexCount = count;
        if (count > 0) Fill(gl, count);
        return gl;
    }

    public void Free(GlMesh gl)
    {
        if (gl.vbo != 0) Rlgl.UnloadVertexBuffer(gl.vbo);
        if (gl.vao != 0) Rlgl.UnloadVertexArray(gl.vao);
    }

    unsafe void Allocate(ref GlMesh gl, int capacity)
    {
        gl.capacity = capacity;
        gl.vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(gl.vao);
        gl.vbo = Rlgl.LoadVertexBuffer(null, capacity * Stride * sizeof(float), true);
        const int bytes = Stride * sizeof(float);
        Rlgl.SetVertexAttribute(PositionSlot, 3, GlFloat, false, bytes, 0);
        Rlgl.EnableVertexAttribute(PositionSlot);
        Rlgl.SetVertexAttribute(TexCoordSlot, 2, GlFloat, false, bytes, 3 * sizeof(float));
        Rlgl.EnableVertexAttribute(TexCoordSlot);
        Rlgl.SetVertexAttribute(TexCoord2Slot, 2, GlFloat, false, bytes, 5 * sizeof(float));
        Rlgl.EnableVertexAttribute(TexCoord2Slot);
        Rlgl.DisableVertexArray();
    }

    unsafe void Fill(GlMesh gl, int count)
    {
        fixed (float* p = m_scratch)
            Rlgl.UpdateVertexBuffer(gl.vbo, p, count * Stride * sizeof(float), 0);
    }

    /// <summary>
    /// Writes the mesh's triangles into <paramref name="buffer"/> (grown when short), <see cref="Stride"/>
    /// floats per vertex, and returns the vertex count. The texture's v is flipped (images load top row
    /// first); missing texture coordinates are zero; a triangle with an index outside the vertices is left out.
    /// </summary>
    public static int Pack(Mesh mesh, ref float[] buffer)
    {
        var v = mesh.vertices;
        var tri = mesh.triangles;
        var uv = mesh.uv;
        var uv2 = mesh.uv2;
        var need = tri.Length / 3 * 3 * Stride;
        if (buffer.Length < need) buffer = new float[Math.Max(need, buffer.Length * 2)];
        var dst = buffer;
        var o = 0;
        for (var t = 0; t + 2 < tri.Length; t += 3)
        {
            int a = tri[t], b = tri[t + 1], c = tri[t + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            Put(a);
            Put(b);
            Put(c);
        }
        return o / Stride;

        void Put(int i)
        {
            var p = v[i];
            var t1 = i < uv.Length ? uv[i] : Vector2.Zero;
            var t2 = i < uv2.Length ? uv2[i] : Vector2.Zero;
            dst[o] = p.X;
            dst[o + 1] = p.Y;
            dst[o + 2] = p.Z;
            dst[o + 3] = t1.X;
            dst[o + 4] = 1f - t1.Y;
            dst[o + 5] = t2.X;
            dst[o + 6] = t2.Y;
            o += Stride;
        }
    }
}
