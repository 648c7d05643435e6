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
    public List<Vector3> m_points = new();
    public List<int> m_triangles = new();
    public List<Vector2> m_uvs = new();
    public PolygonData? m_polygon;
    public SceneObject? m_outerMesh;
    public Mesh? m_mesh;

    // Asked for before the outline object existed: applied when it is made.
    bool m_show = true;

    // What the band was last built from: the same corners, width and step give the same band.
    readonly List<Vector2> m_builtFrom = new();
    float m_builtWidth, m_builtStep;
    bool m_built;

    public void SetPolygon(PolygonData? p)
    {
        if (!PolygonViewCheck.IsShowable(p, "PolygonOuterRenderer")) return;
        var unchanged = m_built && m_mesh != null && IsBuiltFrom(p);
        m_polygon = p;
        if (!unchanged)
        {
            CalculateMesh();
            CopyMesh();
            Remember(p);
        }
        RefreshMeshObject();
    }

    bool IsBuiltFrom(PolygonData p)
    {
        var points = p.m_points!;
        if (points.Count != m_builtFrom.Count || m_builtWidth != m_edgeWidth || m_builtStep != m_angStep) return false;
        for (var i = 0; i < points.Count; i++)
            if (points[i].position != m_builtFrom[i]) return false;
        return true;
    }

    void Remember(PolygonData p)
    {
        m_builtFrom.Clear();
        foreach (var point in p.m_points!) m_builtFrom.Add(point.position);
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

        if (!(m_angStep >= MinAngStep))
            Log.Error(FormattableString.Invariant($"PolygonOuterRenderer: corner step {m_angStep} is too small, using {MinAngStep}"));

        var points = m_polygon?.m_points;
        if (points is null) return;
        var n = points.Count;
        if (n == 0) return;

        // The same band as CalculateMeshEdge and CalculateMeshCorner vertex by vertex, with the same float
        // steps, but sized first and written in place: a drag rebuilds every band on every frame.
        var step = m_angStep >= MinAngStep ? m_angStep : MinAngStep;
        if (m_normalScratch.Length < n)
        {
            m_normalScratch = new Vector2[Math.Max(n, 2 * m_normalScratch.Length)];
            m_stepScratch = new int[m_normalScratch.Length];
        }
        var normal = m_normalScratch.AsSpan(0, n); // outward normal of the edge leaving each vertex
        var steps = m_stepScratch.AsSpan(0, n);
        for (var i = 0; i < n; i++)
            normal[i] = VectorMath.Normalize(VectorMath.Perp(points[(i + 1) % n].position - points[i].position));

        int vertexCount = 0, indexCount = 0;
        for (var i = 0; i < n; i++)
        {
            var theta = CornerAngle(normal[(i - 1 + n) % n], normal[i]);
            var count = 0;
            for (var remaining = theta; remaining - step > AngleTolerance; remaining -= step) count++;
            steps[i] = count;
            vertexCount += 4 + 1 + 2 * count + 2;
            indexCount += 6 + 3 * count + 3;
        }

        CollectionsMarshal.SetCount(m_points, vertexCount);
        CollectionsMarshal.SetCount(m_uvs, vertexCount);
        CollectionsMarshal.SetCount(m_triangles, indexCount);
        var vertices = CollectionsMarshal.AsSpan(m_points);
        var uvs = CollectionsMarshal.AsSpan(m_uvs);
        var triangles = CollectionsMarshal.AsSpan(m_triangles);
        var inner = new Vector2(1f, 0f);
        var rad = step * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(rad);
        int v = 0, t = 0;

        for (var i = 0; i < n; i++)
        {
            var cur = points[i].position;
            var next = points[(i + 1) % n].position;
            var cur3 = new Vector3(cur.X, cur.Y, 0f);

            // The edge leaving the vertex.
            var o = normal[i] * m_edgeWidth;
            var q = cur + o;
            var r2 = next + o;
            vertices[v] = cur3;
            vertices[v + 1] = new Vector3(q.X, q.Y, 0f);
            vertices[v + 2] = new Vector3(r2.X, r2.Y, 0f);
            vertices[v + 3] = new Vector3(next.X, next.Y, 0f);
            uvs[v] = inner;
            uvs[v + 1] = Vector2.Zero;
            uvs[v + 2] = Vector2.Zero;
            uvs[v + 3] = inner;
            v += 4;
            triangles[t] = v - 4;
            triangles[t + 1] = v - 3;
            triangles[t + 2] = v - 1;
            triangles[t + 3] = v - 3;
            triangles[t + 4] = v - 2;
            triangles[t + 5] = v - 1;
            t += 6;

            // The corner fan at the vertex.
            var a = normal[(i - 1 + n) % n] * m_edgeWidth;
            var b = normal[i] * m_edgeWidth;
            vertices[v] = cur3;
            uvs[v] = inner;
            var c = v;
            v++;
            var r = a;
            for (var k = 0; k < steps[i]; k++)
            {
                var turned = new Vector2(r.X * cos - r.Y * sin, r.X * sin + r.Y * cos);
                var from = cur + r;
                var to = cur + turned;
                vertices[v] = new Vector3(from.X, from.Y, 0f);
                vertices[v + 1] = new Vector3(to.X, to.Y, 0f);
                uvs[v] = Vector2.Zero;
                uvs[v + 1] = Vector2.Zero;
                v += 2;
                triangles[t] = c;
                triangles[t + 1] = v - 2;
                triangles[t + 2] = v - 1;
                t += 3;
                r = turned;
            }
            var last = cur + r;
            var end = cur + b;
            vertices[v] = new Vector3(last.X, last.Y, 0f);
            vertices[v + 1] = new Vector3(end.X, end.Y, 0f);
            uvs[v] = Vector2.Zero;
            uvs[v + 1] = Vector2.Zero;
            v += 2;
            triangles[t] = c;
            triangles[t + 1] = v - 2;
            triangles[t + 2] = v - 1;
            t += 3;
        }
    }

    // Per-vertex working values of CalculateMesh, kept between builds.
    Vector2[] m_normalScratch = Array.Empty<Vector2>();
    int[] m_stepScratch = Array.Empty<int>();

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

        var slot = m_outerMesh!.GetComponent<MeshFilter>() ?? m_outerMesh.AddComponent<MeshFilter>();
        if (!ReferenceEquals(slot.mesh, m_mesh)) slot.mesh = m_mesh;
    }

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
