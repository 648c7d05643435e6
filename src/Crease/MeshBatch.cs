using System.Numerics;
using Mesh = Crease.Engine.Mesh;

namespace Crease;

/// <summary>Where a <see cref="MeshBatch"/> puts its data: the GPU in the window, a recorder in tests.</summary>
interface IMeshBatchSink
{
    /// <summary>Room for this many vertices and items; true when the buffers were made anew and hold nothing.</summary>
    bool Reserve(int vertices, int items);

    void UploadVertices(float[] data, int firstVertex, int vertexCount);
}

/// <summary>
/// All meshes of one material in one vertex buffer, drawn in one call; every vertex carries its item's
/// slot, by which the vertex shader finds the item's matrix. Each frame the batch compares the items with
/// what it holds and sends only what changed: a mesh whose version moved (in its own range when its size
/// stayed), or, from the first item that differs, everything after it. An item a nearer one hides is not
/// packed: its range keeps its place but holds zeros (triangles of no area, so drawing over it shows
/// nothing), and it is packed once it shows again.
/// </summary>
sealed class MeshBatch
{
    /// <summary>Floats per vertex: x y z, u v, u2 v2, slot.</summary>
    public const int Stride = 8;

    struct Slot
    {
        public Mesh mesh;
        public int version;
        public int first;
        public int count;
        public bool blank; // zeros instead of the mesh: it was hidden when it last changed
    }

    readonly List<Slot> m_slots = new();
    float[] m_vertices = new float[Stride * 256];
    float[] m_scratch = new float[Stride * 64];
    int m_vertexCount;

    public int VertexCount => m_vertexCount;

    public int ItemCount => m_slots.Count;

    /// <summary>The vertices of the batch's <paramref name="k"/>-th item: where they start and how many.</summary>
    public (int first, int count) ItemRange(int k) => (m_slots[k].first, m_slots[k].count);

    /// <summary>The packed vertices as the GPU has them.</summary>
    public ReadOnlySpan<float> Vertices => m_vertices.AsSpan(0, m_vertexCount * Stride);

    /// <summary>
    /// Brings the batch up to this frame's items of material <paramref name="material"/>, in their order;
    /// the items <paramref name="hidden"/> names (by their index in <paramref name="items"/>) are not packed.
    /// </summary>
    public void Sync(IReadOnlyList<MeshItem> items, int material, IMeshBatchSink sink, Func<int, bool>? hidden = null)
    {
        var k = 0;
        var repackFrom = -1; // the first item from which everything is packed anew, at shifted places
        int vFrom = int.MaxValue, vTo = 0;
        var offset = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.material != material) continue;
            var mesh = item.mesh;
            var skip = hidden != null && hidden(i);

            if (repackFrom < 0)
            {
                if (k < m_slots.Count && ReferenceEquals(m_slots[k].mesh, mesh))
                {
                    var slot = m_slots[k];
                    if (slot.version != mesh.version || (slot.blank && !skip))
                    {
                        var count = skip ? PackedCount(mesh) : Pack(mesh, k, ref m_scratch, 0);
                        if (count == slot.count)
                        {
                            // Same size: refill its own range in place; a range of zeros already needs nothing.
                            if (!skip) Array.Copy(m_scratch, 0, m_vertices, slot.first * Stride, count * Stride);
                            else if (!slot.blank) Array.Clear(m_vertices, slot.first * Stride, count * Stride);
                            if (!(skip && slot.blank))
                            {
                                vFrom = Math.Min(vFrom, slot.first);
                                vTo = Math.Max(vTo, slot.first + count);
                            }
                            slot.version = mesh.version;
                            slot.blank = skip;
                            m_slots[k] = slot;
                        }
                        else
                        {
                            repackFrom = k;
                        }
                    }
                }
                else
                {
                    repackFrom = k;
                }
            }

            if (repackFrom >= 0)
            {
                var count = skip ? Blank(mesh, ref m_vertices, offset) : Pack(mesh, k, ref m_vertices, offset);
                var slot = new Slot { mesh = mesh, version = mesh.version, first = offset, count = count, blank = skip };
                if (k < m_slots.Count) m_slots[k] = slot;
                else m_slots.Add(slot);
            }
            offset = m_slots[k].first + m_slots[k].count;
            k++;
        }

        if (k < m_slots.Count) m_slots.RemoveRange(k, m_slots.Count - k);
        m_vertexCount = offset;
        if (repackFrom >= 0)
        {
            vFrom = Math.Min(vFrom, m_slots[repackFrom].first);
            vTo = Math.Max(vTo, m_vertexCount);
        }

        if (sink.Reserve(m_vertexCount, k))
        {
            if (m_vertexCount > 0) sink.UploadVertices(m_vertices, 0, m_vertexCount);
            return;
        }
        if (vTo > vFrom) sink.UploadVertices(m_vertices, vFrom, vTo - vFrom);
    }

    /// <summary>Draw calls per batch at most: a software GL pays for every call, so short gaps are drawn over.</summary>
    public const int MaxRuns = 16;

    /// <summary>
    /// The vertex ranges to draw of this frame's items of <paramref name="material"/> (as last synced),
    /// leaving out the items <paramref name="hidden"/> names. Drawing a hidden item changes nothing on the
    /// screen, so when the gaps are many the shortest are drawn over, to keep to <see cref="MaxRuns"/> calls.
    /// </summary>
    public void VisibleRuns(IReadOnlyList<MeshItem> items, int material, Func<int, bool>? hidden, List<(int first, int count)> runs)
    {
        runs.Clear();
        var k = 0;
        for (var i = 0; i < items.Count && k < m_slots.Count; i++)
        {
            if (items[i].material != material) continue;
            var slot = m_slots[k++];
            if (slot.count == 0 || (hidden != null && hidden(i))) continue;
            if (runs.Count > 0 && runs[^1].first + runs[^1].count == slot.first)
                runs[^1] = (runs[^1].first, runs[^1].count + slot.count);
            else
                runs.Add((slot.first, slot.count));
        }
        if (runs.Count <= MaxRuns) return;

        // Keep the MaxRuns - 1 longest gaps; the others are drawn over.
        m_gaps.Clear();
        for (var r = 1; r < runs.Count; r++) m_gaps.Add((runs[r].first - (runs[r - 1].first + runs[r - 1].count), r));
        m_gaps.Sort((a, b) => b.length != a.length ? b.length.CompareTo(a.length) : a.run.CompareTo(b.run));
        m_keep.Clear();
        for (var g = 0; g < MaxRuns - 1; g++) m_keep.Add(m_gaps[g].run);
        m_keep.Sort();
        var merged = 0;
        var start = runs[0].first;
        foreach (var r in m_keep)
        {
            var end = runs[r - 1].first + runs[r - 1].count;
            runs[merged++] = (start, end - start);
            start = runs[r].first;
        }
        var last = runs[^1].first + runs[^1].count;
        runs[merged++] = (start, last - start);
        runs.RemoveRange(merged, runs.Count - merged);
    }

    readonly List<(int length, int run)> m_gaps = new();
    readonly List<int> m_keep = new();

    static void Grow(ref float[] a, int need)
    {
        if (a.Length < need) Array.Resize(ref a, Math.Max(need, a.Length * 2));
    }

    static int CountOf(Mesh mesh) => mesh.triangles.Length / 3 * 3;

    /// <summary>The vertices <see cref="Pack"/> writes for the mesh, without writing them.</summary>
    static int PackedCount(Mesh mesh)
    {
        var n = (uint)mesh.vertices.Length;
        var tri = mesh.triangles;
        var count = 0;
        for (var t = 0; t + 2 < tri.Length; t += 3)
            if ((uint)tri[t] < n && (uint)tri[t + 1] < n && (uint)tri[t + 2] < n) count += 3;
        return count;
    }

    /// <summary>Zeros in place of the mesh's packed vertices, as many as <see cref="Pack"/> would write; returns that count.</summary>
    static int Blank(Mesh mesh, ref float[] buffer, int first)
    {
        var count = PackedCount(mesh);
        Grow(ref buffer, (first + count) * Stride);
        Array.Clear(buffer, first * Stride, count * Stride);
        return count;
    }

    /// <summary>
    /// Writes the mesh's triangles into <paramref name="buffer"/> from vertex <paramref name="first"/> on
    /// (growing it when short), <see cref="Stride"/> floats per vertex, and returns the vertex count. The
    /// texture's v is flipped (images load top row first); missing texture coordinates are zero; a
    /// triangle with an index outside the vertices is left out.
    /// </summary>
    public static int Pack(Mesh mesh, int slot, ref float[] buffer, int first)
    {
        var v = mesh.vertices;
        var tri = mesh.triangles;
        var uv = mesh.uv;
        var uv2 = mesh.uv2;
        Grow(ref buffer, (first + tri.Length / 3 * 3) * Stride);
        var dst = buffer;
        var o = first * Stride;
        float s = slot;
        for (var t = 0; t + 2 < tri.Length; t += 3)
        {
            int a = tri[t], b = tri[t + 1], c = tri[t + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            Put(a);
            Put(b);
            Put(c);
        }
        return o / Stride - first;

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
            dst[o + 7] = s;
            o += Stride;
        }
    }
}
