using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Crease.Game;

/// <summary>
/// The outline of a piece: a band of constant width outside every edge, with fans at the corners,
/// shown on a child object "outer" so it follows the piece when it is folded.
/// </summary>
public class PolygonOuterRenderer : Behaviour
{
    /// <summary>Below this the corner loop would stall on float rounding or build millions of triangles.</summary>
    public const float MinAngStep = 0.01f;

    /// <summary>A last step thinner than this (degrees) is float noise; the closing triangle covers it.</summary>
    const float AngleTolerance = 1e-3f;

    /// <summary>Collinear neighbours whose normals differ by less than this (sine) get a flat corner, not a full turn.</summary>
    const float CollinearTolerance = 1e-5f;

    public float m_edgeWidth = 0.1f;

    /// <summary>Corner step in degrees.</summary>
    public float m_angStep = 0.2f;

    public Template? m_sample;
    // CalculateMesh's output, for CopyMesh; SetPolygon builds straight into m_mesh and leaves these empty.
    public List<Vector3> m_points = new();
    public List<int> m_triangles = new();
    public List<Vector2> m_uvs = new();
    public PolygonData? m_polygon;
    public SceneObject? m_outerMesh;
    public Mesh? m_mesh;

    // Asked for before the outline object existed: applied when it is made.
    bool m_show = true;

    // What the band was last built from: the same corners, width and step give the same band.
    Vector2[] m_builtFrom = Array.Empty<Vector2>();
    int m_builtCount;
    float m_builtWidth, m_builtStep;
    bool m_built;

    // The corners of a polygon handed in on its own; the piece's view hands in the ones it read for the face.
    Vector2[] m_positions = Array.Empty<Vector2>();

    public void SetPolygon(PolygonData? p)
    {
        if (!PolygonViewCheck.IsShowable(p, "PolygonOuterRenderer")) return;
        Show(p, PolygonPositions.Gather(p.m_points, ref m_positions));
    }

    /// <summary><see cref="SetPolygon"/> for a showable polygon whose corner positions are already read.</summary>
    internal void Show(PolygonData p, ReadOnlySpan<Vector2> points)
    {
        var unchanged = m_built && m_mesh != null && IsBuiltFrom(points);
        m_polygon = p;
        if (!unchanged)
        {
            BuildMesh(points);
            Remember(points);
        }
        RefreshMeshObject();
    }

    bool IsBuiltFrom(ReadOnlySpan<Vector2> points) =>
        m_builtWidth == m_edgeWidth && m_builtStep == m_angStep
        && PolygonPositions.SameBits(points, m_builtFrom.AsSpan(0, m_builtCount));

    void Remember(ReadOnlySpan<Vector2> points)
    {
        if (m_builtFrom.Length < points.Length) m_builtFrom = new Vector2[Math.Max(points.Length, 2 * m_builtFrom.Length)];
        points.CopyTo(m_builtFrom);
        m_builtCount = points.Length;
        m_builtWidth = m_edgeWidth;
        m_builtStep = m_angStep;
        // A step too small for the loop is logged on every build; keep doing so.
        m_built = m_angStep >= MinAngStep;
    }

    public void ShowPolygon(bool bShow)
    {
        m_show = bShow;
        if (HasOuterObject()) m_outerMesh!.SetActive(bShow);
    }

    public void CalculateMesh()
    {
        m_points.Clear();
        m_triangles.Clear();
        m_uvs.Clear();
        var points = PolygonPositions.Gather(m_polygon?.m_points, ref m_positions);
        if (!Plan(points, out var vertexCount, out var indexCount)) return;

        CollectionsMarshal.SetCount(m_points, vertexCount);
        CollectionsMarshal.SetCount(m_uvs, vertexCount);
        CollectionsMarshal.SetCount(m_triangles, indexCount);
        WriteVertices(points, CollectionsMarshal.AsSpan(m_points));
        WriteLayout(points.Length, CollectionsMarshal.AsSpan(m_triangles), CollectionsMarshal.AsSpan(m_uvs));
    }

    /// <summary>
    /// CalculateMesh and CopyMesh in one, straight into the mesh's arrays. The triangles and texture
    /// coordinates depend only on how many fan steps each corner takes: while those stay, as they do for
    /// most pieces from one drag frame to the next, only the vertices are written.
    /// </summary>
    void BuildMesh(ReadOnlySpan<Vector2> points)
    {
        var mesh = m_mesh ??= new Mesh { name = "outer" };
        // The lists are CalculateMesh's; leave nothing in them that the mesh no longer shows.
        m_points.Clear();
        m_triangles.Clear();
        m_uvs.Clear();
        if (!Plan(points, out var vertexCount, out var indexCount))
        {
            CopyMesh();
            m_layoutVersion = -1;
            return;
        }

        var n = points.Length;
        // The mesh untouched since the last build, and the same step at every corner: its triangles and texture
        // coordinates are those of this band, and so are their sizes, which follow from the steps.
        var steps = m_fan.steps.AsSpan(0, n);
        var sameLayout = m_layoutVersion == mesh.version && m_layoutSteps.Length == n && steps.SequenceEqual(m_layoutSteps);
        // Then the vertices still hold the last build, whose corners are remembered: a corner whose neighbours on
        // both sides are where they were, at the same width and step, has its edge and fan written already.
        var previous = sameLayout && m_builtCount == n && SameBits(m_builtWidth, m_edgeWidth) && SameBits(m_builtStep, m_angStep)
            ? m_builtFrom.AsSpan(0, n)
            : ReadOnlySpan<Vector2>.Empty;

        WriteVertices(points, mesh.WriteVertices(vertexCount), previous);
        if (sameLayout)
        {
            mesh.MarkVerticesChanged();
        }
        else
        {
            WriteLayout(n, mesh.WriteTriangles(indexCount), mesh.WriteUVs(vertexCount));
            if (mesh.uv2.Length != 0) mesh.SetUV2s(ReadOnlySpan<Vector2>.Empty);
            mesh.MarkChanged();
            if (m_layoutSteps.Length != n) m_layoutSteps = new int[n];
            steps.CopyTo(m_layoutSteps);
        }
        mesh.SetFlatNormals(Vector3.UnitZ);
        m_layoutVersion = mesh.version;
    }

    // The fan step counts the mesh's triangles and texture coordinates were last written for, and the mesh
    // version right after: any other change to the mesh makes the next build write everything.
    int[] m_layoutSteps = Array.Empty<int>();
    int m_layoutVersion = -1;

    /// <summary>
    /// The outward normal of every edge and the fan steps of every corner, into <see cref="m_fan"/>, and
    /// the band's size. False for a polygon without vertices.
    /// </summary>
    bool Plan(ReadOnlySpan<Vector2> points, out int vertexCount, out int indexCount)
    {
        vertexCount = indexCount = 0;
        if (!(m_angStep >= MinAngStep))
            Log.Error(FormattableString.Invariant($"PolygonOuterRenderer: corner step {m_angStep} is too small, using {MinAngStep}"));

        var n = points.Length;
        if (n == 0) return false;

        // The same band as CalculateMeshEdge and CalculateMeshCorner vertex by vertex, with the same float
        // steps, but sized first and written in place: a drag rebuilds every band on every frame.
        var step = m_angStep >= MinAngStep ? m_angStep : MinAngStep;
        var old = m_fan;
        var fan = m_fanSpare;
        // Outward normal of the edge leaving each vertex; on the stack first, as mostly they are last time's.
        var normal = n <= StackCorners ? stackalloc Vector2[n] : Span<Vector2>.Empty;
        if (normal.IsEmpty)
        {
            fan.Size(n);
            normal = fan.outgoing.AsSpan(0, n);
        }
        var first = points[0];
        var cur = first;
        for (var i = 0; i < n - 1; i++)
        {
            var next = points[i + 1];
            normal[i] = VectorMath.Normalize(VectorMath.Perp(next - cur));
            cur = next;
        }
        normal[n - 1] = VectorMath.Normalize(VectorMath.Perp(first - cur));

        // A corner between the same two edge directions as last time, at the same width and step, has the
        // same fan: its step count and rim offsets are taken over instead of turned again.
        var width = m_edgeWidth;
        // Bit for bit: a width of -0 gives other zeros in the offsets than +0.
        var reuse = BitConverter.SingleToInt32Bits(m_fanWidth) == BitConverter.SingleToInt32Bits(width)
            && BitConverter.SingleToInt32Bits(m_fanStep) == BitConverter.SingleToInt32Bits(step);
        // Every corner between the same directions as last time (a piece moved or cut along a line that only
        // slid): the fans stay where they are. A corner's incoming edge is the one before's outgoing.
        if (reuse && old.corners == n && PolygonPositions.SameBits(old.outgoing.AsSpan(0, n), normal))
        {
            vertexCount = 7 * n + 2 * old.total;
            indexCount = 9 * n + 3 * old.total;
            return true;
        }
        if (n <= StackCorners)
        {
            fan.Size(n);
            normal.CopyTo(fan.outgoing);
            normal = fan.outgoing.AsSpan(0, n);
        }
        var rad = step * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(rad);
        var total = 0;
        var incoming = normal[n - 1];
        for (var i = 0; i < n; i++)
        {
            var outgoing = normal[i];
            int count;
            fan.start[i] = total + i;
            if (reuse && i < old.corners && SameBits(old.incoming[i], incoming) && SameBits(old.outgoing[i], outgoing))
            {
                count = old.steps[i];
                fan.Room(total + i + count + 1);
                old.rim.AsSpan(old.start[i], count + 1).CopyTo(fan.rim.AsSpan(total + i));
            }
            else
            {
                var theta = CornerAngle(incoming, outgoing);
                count = 0;
                for (var remaining = theta; remaining - step > AngleTolerance; remaining -= step) count++;
                fan.Room(total + i + count + 1);
                var rim = fan.rim.AsSpan(total + i, count + 1);
                var r = incoming * width;
                rim[0] = r;
                for (var k = 1; k <= count; k++)
                {
                    r = new Vector2(r.X * cos - r.Y * sin, r.X * sin + r.Y * cos);
                    rim[k] = r;
                }
            }
            fan.incoming[i] = incoming;
            fan.steps[i] = count;
            total += count;
            incoming = outgoing;
        }
        fan.corners = n;
        fan.total = total;
        (m_fan, m_fanSpare) = (fan, old);
        m_fanWidth = width;
        m_fanStep = step;

        // Per vertex: the edge's 4, the fan's centre, 2 per step and the closing 2; 2 + count + 1 triangles.
        vertexCount = 7 * n + 2 * total;
        indexCount = 9 * n + 3 * total;
        return true;
    }

    static bool SameBits(Vector2 a, Vector2 b) => Unsafe.BitCast<Vector2, ulong>(a) == Unsafe.BitCast<Vector2, ulong>(b);

    static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>Polygons up to this many corners plan their normals on the stack.</summary>
    const int StackCorners = 32;

    /// <summary>
    /// The fans of one build, corner by corner: the directions of the edges on either side, the step count,
    /// and the rim offsets from the corner (the incoming edge's offset, then each turned one) in one array.
    /// </summary>
    sealed class Fans
    {
        public Vector2[] incoming = Array.Empty<Vector2>(), outgoing = Array.Empty<Vector2>(), rim = Array.Empty<Vector2>();
        public int[] steps = Array.Empty<int>(), start = Array.Empty<int>();
        public int corners, total;

        public void Size(int n)
        {
            corners = total = 0;
            if (incoming.Length >= n) return;
            var m = Math.Max(n, 2 * incoming.Length);
            incoming = new Vector2[m];
            outgoing = new Vector2[m];
            steps = new int[m];
            start = new int[m];
        }

        public void Room(int count)
        {
            if (rim.Length < count) Array.Resize(ref rim, Math.Max(count, 2 * rim.Length));
        }
    }

    Fans m_fan = new(), m_fanSpare = new();
    float m_fanWidth = float.NaN, m_fanStep = float.NaN;

    /// <summary>
    /// The band's vertices from the planned normals and fans. With <paramref name="previous"/>, the corners the
    /// vertices were last written for, a corner whose edge and fan depend only on unmoved corners is skipped.
    /// </summary>
    void WriteVertices(ReadOnlySpan<Vector2> points, Span<Vector3> vertices, ReadOnlySpan<Vector2> previous = default)
    {
        var n = points.Length;
        var fan = m_fan;
        var normal = fan.outgoing.AsSpan(0, n);
        var counts = fan.steps.AsSpan(0, n);
        var rims = fan.rim;
        var width = m_edgeWidth;
        // Plan sized the array to exactly what this writes; unchecked, as the band is most of a drag frame's view work.
        if (vertices.Length != 7 * n + 2 * fan.total) throw new InvalidOperationException("band vertex array of the wrong size");
        ref var vertex = ref MemoryMarshal.GetReference(vertices);

        // An edge and its fan hang on the corner, the next one (the edge's end) and the one before (the fan's
        // incoming edge).
        var skipping = previous.Length == n;
        var movedBefore = skipping && !SameBits(points[n - 1], previous[n - 1]);
        var moved = skipping && !SameBits(points[0], previous[0]);
        var start = 0;
        for (var i = 0; i < n; i++)
        {
            var count = counts[i];
            var j = i + 1 == n ? 0 : i + 1;
            if (skipping)
            {
                var movedNext = !SameBits(points[j], previous[j]);
                var still = !movedBefore && !moved && !movedNext;
                movedBefore = moved;
                moved = movedNext;
                if (still)
                {
                    vertex = ref Unsafe.Add(ref vertex, 7 + 2 * count);
                    start += count + 1;
                    continue;
                }
            }

            var cur = points[i];
            var next = points[j];
            var cur3 = new Vector3(cur.X, cur.Y, 0f);

            // The edge leaving the vertex.
            var b = normal[i] * width;
            var q = cur + b;
            var r2 = next + b;
            var q3 = new Vector3(q.X, q.Y, 0f);
            vertex = cur3;
            Unsafe.Add(ref vertex, 1) = q3;
            Unsafe.Add(ref vertex, 2) = new Vector3(r2.X, r2.Y, 0f);
            Unsafe.Add(ref vertex, 3) = new Vector3(next.X, next.Y, 0f);

            // The corner fan at the vertex, from the incoming edge's offset to this one's.
            Unsafe.Add(ref vertex, 4) = cur3;
            vertex = ref Unsafe.Add(ref vertex, 5);
            var rim = rims.AsSpan(start, count + 1);
            start += count + 1;
            var from = cur + rim[0];
            var from3 = new Vector3(from.X, from.Y, 0f);
            for (var k = 1; k < rim.Length; k++)
            {
                var to = cur + rim[k];
                var to3 = new Vector3(to.X, to.Y, 0f);
                vertex = from3;
                Unsafe.Add(ref vertex, 1) = to3;
                vertex = ref Unsafe.Add(ref vertex, 2);
                from3 = to3;
            }
            vertex = from3;
            Unsafe.Add(ref vertex, 1) = q3;
            vertex = ref Unsafe.Add(ref vertex, 2);
        }
    }

    /// <summary>The band's triangles and texture coordinates from the planned steps.</summary>
    void WriteLayout(int n, Span<int> triangles, Span<Vector2> uvs)
    {
        var steps = m_fan.steps.AsSpan(0, n);
        var inner = new Vector2(1f, 0f);
        int v = 0, t = 0;
        for (var i = 0; i < n; i++)
        {
            uvs[v] = inner;
            uvs[v + 1] = Vector2.Zero;
            uvs[v + 2] = Vector2.Zero;
            uvs[v + 3] = inner;
            triangles[t] = v;
            triangles[t + 1] = v + 1;
            triangles[t + 2] = v + 3;
            triangles[t + 3] = v + 1;
            triangles[t + 4] = v + 2;
            triangles[t + 5] = v + 3;
            t += 6;

            var c = v + 4;
            uvs[c] = inner;
            v = c + 1;
            // Every fan step and the closing one: two rim vertices and a triangle on the centre.
            for (var k = steps[i] + 1; k > 0; k--)
            {
                uvs[v] = Vector2.Zero;
                uvs[v + 1] = Vector2.Zero;
                triangles[t] = c;
                triangles[t + 1] = v;
                triangles[t + 2] = v + 1;
                t += 3;
                v += 2;
            }
        }
    }

    public void CalculateMeshEdge(Vector2 cur_point, Vector2 next_point)
    {
        var o = VectorMath.Normalize(VectorMath.Perp(next_point - cur_point)) * m_edgeWidth;
        AddVertex(cur_point, inner: true);
        AddVertex(cur_point + o, inner: false);
        AddVertex(next_point + o, inner: false);
        AddVertex(next_point, inner: true);

        var k = m_points.Count;
        AddTriangle(k - 4, k - 3, k - 1);
        AddTriangle(k - 3, k - 2, k - 1);
    }

    public void CalculateMeshCorner(Vector2 cur_point, Vector2 next_point, Vector2 last_point)
    {
        var step = m_angStep >= MinAngStep ? m_angStep : MinAngStep;
        var a = VectorMath.Normalize(VectorMath.Perp(cur_point - last_point));
        var b = VectorMath.Normalize(VectorMath.Perp(next_point - cur_point));

        var theta = CornerAngle(a, b);
        var rad = step * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(rad);

        a *= m_edgeWidth;
        b *= m_edgeWidth;

        AddVertex(cur_point, inner: true);
        var c = m_points.Count - 1;

        var v = a;
        var remaining = theta;
        while (remaining - step > AngleTolerance)
        {
            var turned = new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
            AddVertex(cur_point + v, inner: false);
            AddVertex(cur_point + turned, inner: false);
            AddTriangle(c, m_points.Count - 2, m_points.Count - 1);
            v = turned;
            remaining -= step;
        }

        // Close on b exactly, however the angle divides by the step.
        AddVertex(cur_point + v, inner: false);
        AddVertex(cur_point + b, inner: false);
        AddTriangle(c, m_points.Count - 2, m_points.Count - 1);
    }

    public void CopyMesh()
    {
        m_mesh ??= new Mesh { name = "outer" };

        // Straight from the lists into the mesh's own arrays. No second texture coordinates on the band.
        m_mesh.SetVertices(CollectionsMarshal.AsSpan(m_points));
        m_mesh.SetTriangles(CollectionsMarshal.AsSpan(m_triangles));
        m_mesh.SetUVs(CollectionsMarshal.AsSpan(m_uvs));
        m_mesh.SetUV2s(ReadOnlySpan<Vector2>.Empty);
        // The band is flat and faces +z like the piece: its normals are constant, nothing to compute.
        m_mesh.SetFlatNormals(Vector3.UnitZ);
    }

    public void RefreshMeshObject()
    {
        if (!HasOuterObject())
        {
            if (m_sample is null)
            {
                Log.Error($"PolygonOuterRenderer: no outline template on \"{gameObject.name}\", the outline is not shown");
                return;
            }
            var outer = m_sample.Instantiate(transform);
            if (outer.transform.parent != transform) outer.transform.SetParent(transform);
            outer.transform.SetPositionAndRotation(transform.position, transform.rotation);
            outer.name = "outer";
            outer.SetActive(m_show);
            m_outerMesh = outer;
        }

        // The filter found last time, while it is still on the outline object: components are only added after it.
        var slot = m_filter is { IsDestroyed: false } && ReferenceEquals(m_filter.gameObject, m_outerMesh)
            ? m_filter
            : m_filter = m_outerMesh!.GetComponent<MeshFilter>() ?? m_outerMesh.AddComponent<MeshFilter>();
        if (!ReferenceEquals(slot.mesh, m_mesh)) slot.mesh = m_mesh;
    }

    MeshFilter? m_filter;

    /// <summary>Degrees in [0, 360) of the counter-clockwise turn from a to b.</summary>
    static float CornerAngle(Vector2 a, Vector2 b)
    {
        var cross = VectorMath.Cross(a, b);
        var dot = Vector2.Dot(a, b);
        // Float noise on a straight side must not turn into a full circle of fan steps.
        if (dot > 0f && MathF.Abs(cross) <= CollinearTolerance) return 0f;
        var deg = MathF.Atan2(cross, dot) * 180f / MathF.PI;
        if (deg < 0f) deg += 360f;
        return deg >= 360f ? 0f : deg;
    }

    bool HasOuterObject() => m_outerMesh != null && !m_outerMesh.IsDestroyed;

    void AddVertex(Vector2 p, bool inner)
    {
        m_points.Add(new Vector3(p.X, p.Y, 0f));
        m_uvs.Add(inner ? new Vector2(1f, 0f) : Vector2.Zero);
    }

    void AddTriangle(int i, int j, int k)
    {
        m_triangles.Add(i);
        m_triangles.Add(j);
        m_triangles.Add(k);
    }
}
