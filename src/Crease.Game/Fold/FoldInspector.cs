namespace Crease.Game;

/// <summary>Reads the folded paper as it is shown, for tests and the headless tools.</summary>
public static class FoldInspector
{
    /// <summary>
    /// Every shown piece under the calculator's "root", depth first with the staying part before the
    /// turned one: its layer slot and its vertices in world coordinates, in the polygon's vertex order.
    /// </summary>
    public static List<(int depth, Vector2[] points)> VisiblePieces(OrigamiOperationCalculator calc)
    {
        var result = new List<(int depth, Vector2[] points)>();
        var root = Child(calc.transform, OrigamiOperationCalculator.RootName);
        if (root != null) Collect(root, result);
        return result;
    }

    static void Collect(Transform t, List<(int depth, Vector2[] points)> into)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var view = t.gameObject.GetComponent<Polygon>();
        if (view != null && IsShown(t.gameObject))
        {
            var polygon = view.GetPolygonDate();
            var points = polygon?.m_points;
            if (points != null && points.Count > 0)
            {
                var m = t.localToWorldMatrix;
                var world = new Vector2[points.Count];
                for (var i = 0; i < world.Length; i++) world[i] = OrigamiOperator.Point(points[i].position, m);
                into.Add((t.gameObject.GetComponent<PolygonJitter>()?.m_polygon_depth ?? 0, world));
            }
        }
        var left = Child(t, OrigamiOperationCalculator.LeftName);
        if (left != null) Collect(left, into);
        var right = Child(t, OrigamiOperationCalculator.RightName);
        if (right != null) Collect(right, into);
    }

    /// <summary>Shown as the view sets it: the stacking part on and the face drawn.</summary>
    static bool IsShown(SceneObject o)
    {
        var jitter = o.GetComponent<PolygonJitter>();
        if (jitter != null && !jitter.m_bShow) return false;
        var face = o.GetComponent<MeshRenderer>();
        return face == null || face.enabled;
    }

    static Transform? Child(Transform parent, string name)
    {
        foreach (var c in parent.children)
        {
            if (c.gameObject.name == name) return c;
        }
        return null;
    }
}
