using System.Globalization;

namespace Crease.Game;

/// <summary>
/// One layer of the layered paper: polygons that lie at the same depth, held in the frame of this
/// object. A fold turns the whole object over; the polygons themselves never change.
/// </summary>
public class PolygonLayer : Behaviour
{
    const float Epsilon = 1e-5f;

    /// <summary>Half the gap drawn between neighbouring polygons of a layer, so that the seams show.</summary>
    public const float SeamInset = 0.5f;

    /// <summary>The very list handed to <see cref="SetPolygons"/>, not a copy.</summary>
    public List<PolygonData> m_polygons = new();

    public int m_layerDepth;

    /// <summary>World z per unit of depth.</summary>
    public float m_layerAnimAmp = 0.1f;

    /// <summary>The layer's face mesh, rebuilt whenever its polygons change.</summary>
    public MeshData? m_meshData;
    public Mesh? m_mesh;

    public int polygonCount => m_polygons.Count;

    /// <summary>Whether this layer holds this very polygon now (a polygon keeps naming a layer it has left).</summary>
    public bool Holds(PolygonData polygon)
    {
        foreach (var p in m_polygons)
            if (ReferenceEquals(p, polygon)) return true;
        return false;
    }

    protected override void Update() => PlaceByDepth();

    /// <summary>The depth placement: world z follows the depth, x and y stay.</summary>
    public void PlaceByDepth()
    {
        var p = transform.position;
        transform.position = new Vector3(p.X, p.Y, m_layerAnimAmp * m_layerDepth);
    }

    public void SetLayerDepth(int layer_depth)
    {
        m_layerDepth = layer_depth;
        gameObject.name = "layer_" + layer_depth.ToString(CultureInfo.InvariantCulture);
        var p = transform.position;
        transform.position = new Vector3(p.X, p.Y, p.Z + 0.2f * layer_depth);
    }

    public void SetPolygons(List<PolygonData> polygons)
    {
        m_polygons = polygons;
        foreach (var p in polygons) p.m_parentLayer = this;
        RebuildMesh();
    }

    /// <summary>Takes the given polygons out by identity; they keep naming this layer.</summary>
    public void DelPolygons(List<PolygonData> polygons)
    {
        foreach (var p in polygons)
        {
            for (var i = 0; i < m_polygons.Count; i++)
            {
                if (!ReferenceEquals(m_polygons[i], p)) continue;
                m_polygons.RemoveAt(i);
                break;
            }
        }
        RebuildMesh();
    }

    /// <summary>Red grows with the depth between the smallest and the largest in use; one depth alone is full red.</summary>
    public void ResetColorByLayerDepth(int min_depth, int max_depth)
    {
        var t = min_depth == max_depth ? 1f : (m_layerDepth - min_depth) / (float)(max_depth - min_depth);
        var material = GetComponent<MeshRenderer>()?.sharedMaterial;
        material?.SetColor("_Color", new Color(t, 0, 0, 1));
    }

    /// <summary>The colour the layer shows now (opaque black without a drawer).</summary>
    public Color color => GetComponent<MeshRenderer>()?.sharedMaterial?.GetColor("_Color") ?? Color.black;

    // ---------------------------------------------------------------- cutting

    /// <summary>Cuts every polygon along the line; a polygon the line misses stays as it is.</summary>
    public void CutLayer(Vector2 local_head_pos, Vector2 local_toe_pos) => CutAll(local_head_pos, local_toe_pos);

    /// <summary>As <see cref="CutLayer"/> with a world line; true when at least one polygon was cut.</summary>
    public bool AddNewEdgeInWorld(bool bInside, Vector2 world_head_pos, Vector2 world_toe_pos) =>
        CutAll(ToLocalPoint(world_head_pos), ToLocalPoint(world_toe_pos));

    bool CutAll(Vector2 head, Vector2 toe)
    {
        var cut = false;
        var list = new List<PolygonData>(m_polygons.Count + 2);
        foreach (var p in m_polygons)
        {
            if (p.CutPolygon(head, toe, out var left, out var right, out _))
            {
                list.Add(right);
                list.Add(left);
                cut = true;
            }
            else
            {
                list.Add(p);
            }
        }
        SetPolygons(list);
        return cut;
    }

    // ---------------------------------------------------------------- pointer

    /// <summary>Where the pointer's ray meets this layer's plane, in its frame; with <paramref name="need_inside"/> only inside a polygon.</summary>
    public bool GetTouchPoint(bool need_inside, out Vector2 local_touch_point)
    {
        local_touch_point = default;
        var cam = Camera.main;
        if (cam is null) return false;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        var o = transform.InverseTransformPoint(ray.origin);
        var d = transform.InverseTransformDirection(ray.direction);
        if (MathF.Abs(d.Z) < Epsilon) return false; // the ray runs along the plane
        var hit = o - d * (o.Z / d.Z);
        var point = new Vector2(hit.X, hit.Y);
        if (need_inside)
        {
            var inside = false;
            foreach (var p in m_polygons)
            {
                if (!p.IsPointInside(point)) continue;
                inside = true;
                break;
            }
            if (!inside) return false;
        }
        local_touch_point = point;
        return true;
    }

    // ---------------------------------------------------------------- folding

    /// <summary>
    /// The nearest sheet-border edge (identifier ≤ 0) that the drag's ray from <paramref name="touch_point"/>
    /// meets in any polygon of the layer; the direction becomes the unit normal of that edge on the drag's side.
    /// </summary>
    public bool FindFoldEdge(Vector2 touch_point, ref Vector2 local_touch_dir, out Vector2 local_head_pos, out Vector2 local_toe_pos)
    {
        local_head_pos = Vector2.Zero;
        local_toe_pos = Vector2.Zero;
        if (local_touch_dir.Length() < Epsilon)
        {
            Log.Info($"no fold on {name}: the drag is too short");
            return false;
        }

        PolygonData? bestPolygon = null;
        PolygonEdge? bestEdge = null;
        var bestDist = 0f;
        foreach (var p in m_polygons)
        {
            var edge = PolygonEdge.invalid;
            var dist = 0f;
            if (!p.FindCollideEdge(local_touch_dir, touch_point, ref edge, ref dist)) continue;
            if (edge.ID > 0) continue; // a crease is no hinge to fold about
            if (bestEdge != null && dist >= bestDist) continue;
            bestPolygon = p;
            bestEdge = edge;
            bestDist = dist;
        }
        if (bestPolygon is null || bestEdge is null)
        {
            Log.Info($"no fold on {name}: the drag from {Text(touch_point)} meets no border edge");
            return false;
        }

        local_head_pos = bestPolygon.m_points![bestEdge.idx_head].position;
        local_toe_pos = bestPolygon.m_points[bestEdge.idx_toe].position;
        var e = local_toe_pos - local_head_pos;
        local_touch_dir = VectorMath.Normalize(local_touch_dir - Vector2.Dot(local_touch_dir, e) / e.LengthSquared() * e);
        return true;
    }

    /// <summary>
    /// This layer's polygons that lie wholly beyond the world line on the side <paramref name="world_fold_dir"/>
    /// points to, and the other layers that share an edge with them. False when none of its polygons folds.
    /// </summary>
    public bool GetFoldInfoWorld(Vector2 world_head_pos, Vector2 world_toe_pos, Vector2 world_fold_dir, out FoldInfo fold_info)
    {
        var head = ToLocalPoint(world_head_pos);
        var toe = ToLocalPoint(world_toe_pos);
        var dir = ToLocalVector(world_fold_dir);
        fold_info = new FoldInfo();
        foreach (var p in m_polygons)
            if (p.CheckAllOneSide(head, toe, dir) == 1) fold_info.fold_polygons.Add(p);

        foreach (var p in fold_info.fold_polygons)
        {
            foreach (var edge in p.m_edges ?? new List<PolygonEdge>())
            {
                if (IsSameEdge(world_head_pos, world_toe_pos, p, edge)) continue;
                foreach (var q in PolygonEdgeMapping.GetEdgePolygons(edge.ID))
                {
                    // The map also lists polygons built outside this paper, polygons that were cut, and
                    // polygons that moved on or whose layer is gone: only a layer that holds q now is linked by it.
                    var layer = q.m_parentLayer;
                    if (layer is null || ReferenceEquals(layer, this) || layer.IsDestroyed || !layer.Holds(q)) continue;
                    if (!fold_info.linked_layers.Contains(layer)) fold_info.linked_layers.Add(layer);
                }
            }
        }
        return fold_info.fold_polygons.Count > 0;
    }

    /// <summary>
    /// Whether the edge of <paramref name="p"/> (a polygon of this layer) runs parallel to the world line:
    /// any parallel edge counts as the fold edge. Compared in this layer's frame and by the angle, so that
    /// a layer turned about a slanted line, or carrying the rounding of earlier turns, is judged alike.
    /// </summary>
    public bool IsSameEdge(Vector2 world_head_pos, Vector2 world_toe_pos, PolygonData p, PolygonEdge edge)
    {
        if (p.m_points is not { } points || edge.idx_head < 0 || edge.idx_toe < 0 ||
            edge.idx_head >= points.Count || edge.idx_toe >= points.Count) return false;
        var a = VectorMath.Normalize(points[edge.idx_head].position - points[edge.idx_toe].position);
        var b = VectorMath.Normalize(ToLocalPoint(world_head_pos) - ToLocalPoint(world_toe_pos));
        return MathF.Abs(VectorMath.Cross(a, b)) < Epsilon;
    }

    /// <summary>Turns the layer over: 180° about the world line through head and toe. The direction is not needed.</summary>
    public void TransformAlongEdge(Vector2 world_head_pos, Vector2 world_toe_pos, Vector2 world_direct)
    {
        transform.RotateAround(new Vector3(world_head_pos, 0), new Vector3(world_toe_pos - world_head_pos, 0), 180f);
    }

    // ---------------------------------------------------------------- frames

    public Vector2 ToLocalPoint(Vector2 world)
    {
        var l = transform.InverseTransformPoint(new Vector3(world, transform.position.Z));
        return new Vector2(l.X, l.Y);
    }

    public Vector2 ToLocalVector(Vector2 world)
    {
        var l = transform.InverseTransformVector(new Vector3(world, 0));
        return new Vector2(l.X, l.Y);
    }

    public Vector2 ToWorldPoint(Vector2 local)
    {
        var w = transform.TransformPoint(new Vector3(local, 0));
        return new Vector2(w.X, w.Y);
    }

    public Vector2 ToWorldVector(Vector2 local)
    {
        var w = transform.TransformVector(new Vector3(local, 0));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>Every polygon's vertices on the paper plane, in order.</summary>
    public List<Vector2[]> WorldPolygons()
    {
        var list = new List<Vector2[]>(m_polygons.Count);
        foreach (var p in m_polygons)
        {
            var pts = p.m_points ?? new List<PolygonPoint>();
            var w = new Vector2[pts.Count];
            for (var i = 0; i < pts.Count; i++) w[i] = ToWorldPoint(pts[i].position);
            list.Add(w);
        }
        return list;
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>A fan of triangles per polygon, each drawn a little inside its outline so that the seams show.</summary>
    void RebuildMesh()
    {
        var filter = GetComponent<MeshFilter>();
        m_meshData ??= new MeshData();
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var p in m_polygons)
        {
            if (p.m_points is not { Count: >= 3 } points) continue;
            var first = vertices.Count;
            foreach (var v in Inset(points, SeamInset)) vertices.Add(new Vector3(v, 0));
            for (var i = 1; i + 1 < points.Count; i++)
            {
                triangles.Add(first);
                triangles.Add(first + i);
                triangles.Add(first + i + 1);
            }
        }
        m_meshData.m_vertices = vertices.ToArray();
        m_meshData.m_triangles = triangles.ToArray();
        m_mesh ??= new Mesh { name = "layer" };
        m_mesh.Clear();
        m_mesh.vertices = m_meshData.m_vertices;
        m_mesh.triangles = m_meshData.m_triangles;
        m_mesh.RecalculateNormals();
        if (filter != null) filter.mesh = m_mesh;
    }

    /// <summary>The convex outline moved inwards by <paramref name="d"/>; a polygon too small for that stays as it is.</summary>
    static Vector2[] Inset(List<PolygonPoint> points, float d)
    {
        var n = points.Count;
        var result = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var prev = points[(i - 1 + n) % n].position;
            var cur = points[i].position;
            var next = points[(i + 1) % n].position;
            if (Vector2.Distance(prev, cur) < 4 * d || Vector2.Distance(cur, next) < 4 * d)
                return points.Select(p => p.position).ToArray();
            // Counter-clockwise: the interior is on the left of each edge.
            var d1 = VectorMath.Normalize(cur - prev);
            var d2 = VectorMath.Normalize(next - cur);
            var n1 = new Vector2(-d1.Y, d1.X);
            var n2 = new Vector2(-d2.Y, d2.X);
            var k = 1 + Vector2.Dot(n1, n2);
            if (k < 0.1f) return points.Select(p => p.position).ToArray();
            result[i] = cur + d * (n1 + n2) / k;
        }
        return result;
    }

    static string Text(Vector2 v) => FormattableString.Invariant($"({v.X:0.##}, {v.Y:0.##})");
}
