using System.Globalization;

namespace Crease.Game;

/// <summary>
/// The layered paper: depth-ordered layers of polygons, folded about a sheet-border edge picked by a
/// press and its release. Every layer linked to the folding polygons folds along; each folding layer
/// turns over whole or hands its folding polygons to a new layer at a fresh depth.
/// </summary>
public class OrigamiPaper : Behaviour
{
    /// <summary>Copied for every new layer; set by the scene.</summary>
    public Template? m_samplePolygonLayer;

    public List<PolygonLayer> m_polygonLayers = new();

    /// <summary>The layer under the pointer while it is held.</summary>
    public PolygonLayer? m_pressingPolygon;

    /// <summary>The smallest and largest depth made so far; they only widen.</summary>
    public int m_minLayerDepth;
    public int m_maxLayerDepth;

    /// <summary>The press point in the pressed layer's frame.</summary>
    public Vector2 m_local_lastTouchPoint;

    protected override void Update()
    {
        // A press that began off the paper stays spent until release: sliding onto the paper starts no fold.
        if (Input.GetMouseButtonDown(0) && m_pressingPolygon is null) OnPressDown();
        else if (!Input.GetMouseButton(0) && m_pressingPolygon != null) OnPressUp();
    }

    protected override void OnDestroy() => ForgetPolygons();

    // ---------------------------------------------------------------- layers

    public void InitOriginalPolygons(List<PolygonData> polygons) => CreateLayerByList(polygons, 0);

    public PolygonLayer CreateLayerByList(List<PolygonData> polygons, int layer_depth)
    {
        SceneObject obj;
        if (m_samplePolygonLayer != null)
        {
            obj = SceneObject.Instantiate(m_samplePolygonLayer, transform);
        }
        else
        {
            Log.Error("OrigamiPaper has no layer template; the layer is not drawn");
            obj = new SceneObject("layer", transform);
        }
        // The random name never survives: the depth names the layer at once.
        obj.name = RandomSource.Range(1, 100).ToString(CultureInfo.InvariantCulture);
        obj.SetActive(true);
        var layer = obj.AddComponent<PolygonLayer>();
        layer.SetLayerDepth(layer_depth);
        layer.SetPolygons(polygons);
        m_polygonLayers.Add(layer);
        m_minLayerDepth = Math.Min(m_minLayerDepth, layer_depth);
        m_maxLayerDepth = Math.Max(m_maxLayerDepth, layer_depth);
        OnResetMaxMinDepth();
        return layer;
    }

    public void ClearAllPolygons()
    {
        ForgetPolygons();
        m_polygonLayers = new List<PolygonLayer>();
        m_pressingPolygon = null;
        m_minLayerDepth = m_maxLayerDepth = 0;
        foreach (var child in transform.children.ToArray())
            if (child.name.StartsWith("layer_", StringComparison.Ordinal)) SceneObject.Destroy(child.gameObject);
    }

    /// <summary>The polygons of the layers that go leave the edge map, so it does not grow with every set-up.</summary>
    void ForgetPolygons()
    {
        foreach (var layer in m_polygonLayers)
            foreach (var p in layer.m_polygons)
                PolygonEdgeMapping.Unregister(p);
    }

    public void OnResetMaxMinDepth()
    {
        foreach (var layer in m_polygonLayers) layer.ResetColorByLayerDepth(m_minLayerDepth, m_maxLayerDepth);
    }

    public void SortLayer()
    {
    }

    public bool FromUpside() => true;

    // ---------------------------------------------------------------- pointer

    public void OnPressDown()
    {
        foreach (var layer in m_polygonLayers)
        {
            if (!layer.GetTouchPoint(true, out var point)) continue;
            m_local_lastTouchPoint = point;
            m_pressingPolygon = layer;
            return;
        }
        Log.Info("press outside the paper");
    }

    public void OnPressUp()
    {
        var layer = m_pressingPolygon;
        m_pressingPolygon = null;
        if (layer is null || layer.IsDestroyed) return;
        if (!layer.GetTouchPoint(false, out var release))
        {
            Log.Info($"no fold on {layer.name}: the release does not meet its plane");
            return;
        }
        FoldByEdgeInLocalByTouchPoint(layer, release - m_local_lastTouchPoint, m_local_lastTouchPoint);
    }

    public void FoldByEdgeInLocalByTouchPoint(PolygonLayer pl, Vector2 local_touch_dir, Vector2 local_last_touch_point)
    {
        if (!pl.FindFoldEdge(local_last_touch_point, ref local_touch_dir, out var head, out var toe)) return;
        var worldHead = pl.ToWorldPoint(head);
        var worldToe = pl.ToWorldPoint(toe);
        var worldDir = pl.ToWorldVector(local_touch_dir);
        if (!CheckNeedFoldLayersWorld(pl, worldHead, worldToe, worldDir, out var layers, out var infos)) return;
        FormatNewLayersWorld(layers, infos, worldHead, worldToe, worldDir, true);
    }

    /// <summary>Folds about a given world line, without the pointer.</summary>
    public void FoldByEdgeInWorldByEdge(PolygonLayer pl, Vector2 world_fold_dir, Vector2 world_head_pos, Vector2 world_toe_pos)
    {
        if (!CheckNeedFoldLayersWorld(pl, world_head_pos, world_toe_pos, world_fold_dir, out var layers, out var infos)) return;
        FormatNewLayersWorld(layers, infos, world_head_pos, world_toe_pos, world_fold_dir, true);
    }

    // ---------------------------------------------------------------- folding

    /// <summary>
    /// The layers that fold with <paramref name="pl"/>: breadth first over linked layers. Every layer is
    /// examined before anything moves; one without a polygon beyond the line refuses the whole fold.
    /// </summary>
    public bool CheckNeedFoldLayersWorld(PolygonLayer pl, Vector2 world_head_pos, Vector2 world_toe_pos, Vector2 world_fold_dir,
        out List<PolygonLayer> to_check_layers, out List<FoldInfo> to_fold_infos)
    {
        to_check_layers = new List<PolygonLayer> { pl };
        to_fold_infos = new List<FoldInfo>();
        for (var i = 0; i < to_check_layers.Count; i++)
        {
            var layer = to_check_layers[i];
            if (!layer.GetFoldInfoWorld(world_head_pos, world_toe_pos, world_fold_dir, out var info))
            {
                Log.Info($"no fold: {layer.name} has no polygon beyond the line {Text(world_head_pos)}-{Text(world_toe_pos)}");
                return false;
            }
            to_fold_infos.Add(info);
            foreach (var linked in info.linked_layers)
                if (!to_check_layers.Contains(linked)) to_check_layers.Add(linked);
        }
        return true;
    }

    /// <summary>
    /// One new depth per folding layer, their spacing kept in reverse order: from above, the deepest
    /// folding layer lands just above the largest depth in use; from below, the shallowest just below the smallest.
    /// </summary>
    public List<int> CalNewLayerDepth(List<PolygonLayer> fold_layers, bool from_upside)
    {
        var depths = new List<int>(fold_layers.Count);
        if (fold_layers.Count == 0) return depths;
        var lo = fold_layers.Min(l => l.m_layerDepth);
        var hi = fold_layers.Max(l => l.m_layerDepth);
        var baseDepth = from_upside ? m_maxLayerDepth + 1 + hi : m_minLayerDepth - 1 + lo;
        foreach (var l in fold_layers) depths.Add(baseDepth - l.m_layerDepth);
        return depths;
    }

    public void FormatNewLayersWorld(List<PolygonLayer> fold_layers, List<FoldInfo> fold_infos, Vector2 world_head_pos,
        Vector2 world_toe_pos, Vector2 world_touch_dir, bool from_upside)
    {
        var depths = CalNewLayerDepth(fold_layers, from_upside);
        for (var i = 0; i < fold_layers.Count && i < fold_infos.Count; i++)
        {
            var layer = fold_layers[i];
            var info = fold_infos[i];
            PolygonLayer turned;
            if (layer.polygonCount != info.fold_polygons.Count)
            {
                layer.DelPolygons(info.fold_polygons);
                turned = CreateLayerByList(info.fold_polygons, depths[i]);
                turned.transform.SetPositionAndRotation(layer.transform.position, layer.transform.rotation);
            }
            else
            {
                // A layer that folds as a whole keeps its depth.
                turned = layer;
            }
            turned.TransformAlongEdge(world_head_pos, world_toe_pos, world_touch_dir);
            // At its depth from this frame on, not one frame later.
            turned.PlaceByDepth();
        }
        Log.Info($"folded {fold_layers.Count} layer(s) about {Text(world_head_pos)}-{Text(world_toe_pos)}");
    }

    static string Text(Vector2 v) => FormattableString.Invariant($"({v.X:0.##}, {v.Y:0.##})");
}
