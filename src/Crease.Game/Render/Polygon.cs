using System.Globalization;

namespace Crease.Game;

/// <summary>The view of one fold-tree node: which polygon it shows, whether it is visible, and at which depth.</summary>
public class Polygon : Behaviour
{
    public PolygonData? m_polygon;
    public PolygonRenderer? m_polygonRenderer;
    public PolygonOuterRenderer? m_polygonOuterRenderer;
    public PolygonJitter? m_polygonJitter;
    public List<SceneObject> emtyObjectList = new();

    /// <summary>Editor setting; nothing reads it.</summary>
    public bool strDebug;

    public void SetPolygon(PolygonData? p)
    {
        if (!PolygonViewCheck.IsShowable(p, "Polygon")) return;
        FindMissingParts();
        m_polygon = p;
        // Both meshes walk the corners several times: read them once, for both.
        var points = PolygonPositions.Gather(p.m_points, ref m_positions);
        m_polygonRenderer?.Show(p, points);
        m_polygonOuterRenderer?.Show(p, points);
    }

    Vector2[] m_positions = Array.Empty<Vector2>();

    public void ShowPolygon(bool bVisible)
    {
        FindMissingParts();
        m_polygonJitter?.ShowPolygon(bVisible);
        m_polygonRenderer?.ShowPolygon(bVisible);
        m_polygonOuterRenderer?.ShowPolygon(bVisible);
    }

    public void SetPolygonDepth(int depth)
    {
        FindMissingParts();
        m_polygonJitter?.SetPolygonDepth(depth);
    }

    public PolygonData? GetPolygonDate() => m_polygon;

    public void SetEmptyObjects(SceneObject t) => emtyObjectList.Add(t);

    protected override void Start()
    {
        if (m_polygonRenderer != null) return;
        FindMissingParts();
        var vertices = m_polygonRenderer?.m_mesh?.vertices;
        if (vertices is { Length: > 0 })
        {
            var v = vertices[0];
            Log.Info(string.Format(CultureInfo.InvariantCulture, "point pos ({0:F2}, {1:F2}, {2:F2})", v.X, v.Y, v.Z));
        }
    }

    // A view object built without its references wired still finds its parts on its own object.
    void FindMissingParts()
    {
        m_polygonRenderer ??= GetComponent<PolygonRenderer>();
        m_polygonOuterRenderer ??= GetComponent<PolygonOuterRenderer>();
        m_polygonJitter ??= GetComponent<PolygonJitter>();
    }
}
