using Clipper2Lib;

namespace Crease.LevelMaker;

/// <summary>
/// The part of the table a player sees with nothing drawn over it: the level scene's view at the
/// default window size, less every UI widget shown during play. Built from the scene itself, so the
/// levels follow the real layout.
/// </summary>
sealed class ViewArea
{
    /// <summary>Outlines keep this far from the view's rim and the widgets (world units): the line has width, and a target pressed against a button looks cramped.</summary>
    public const double Clearance = 6;

    readonly Paths64 m_free;

    ViewArea(Paths64 free, List<(string name, Vector2 min, Vector2 max)> covers, Vector2 viewMin, Vector2 viewMax)
    {
        m_free = free;
        Covers = covers;
        ViewMin = viewMin;
        ViewMax = viewMax;
    }

    /// <summary>The widgets in world units, for the report and the contact sheet.</summary>
    public List<(string name, Vector2 min, Vector2 max)> Covers { get; }

    public Vector2 ViewMin { get; }
    public Vector2 ViewMax { get; }

    /// <summary>Lays out the level scene at the default window size and measures what its widgets cover.</summary>
    public static ViewArea OfPlayScene()
    {
        Crease.Engine.Engine.Reset();
        Screen.width = Screen.DefaultWidth;
        Screen.height = Screen.DefaultHeight;
        PlayScene.Build();
        Canvas.ForceUpdateCanvases();
        var camera = SceneObject.Find("main_camera")!.GetComponent<Camera>()!;
        Vector2 World(float sx, float sy)
        {
            var w = camera.ScreenToWorldPoint(new Vector3(sx, sy, 0));
            return new Vector2(w.X, w.Y);
        }

        var covers = new List<(string, Vector2, Vector2)>();
        var blocked = new Paths64();
        foreach (var root in Crease.Engine.Engine.Roots.ToArray())
        {
            if (root.GetComponent<Canvas>() == null) continue;
            foreach (var g in root.GetComponentsInChildren<Graphic>())
            {
                if (!g.enabled || g.color.a <= 0) continue;
                var r = g.rectTransform.screenRect;
                if (r.width <= 0 || r.height <= 0) continue;
                var a = World(r.x, r.y);
                var b = World(r.x + r.width, r.y + r.height);
                var min = Vector2.Min(a, b);
                var max = Vector2.Max(a, b);
                covers.Add((g.gameObject.name, min, max));
                blocked.Add(Box(min, max));
            }
        }
        var viewMin = World(0, 0);
        var viewMax = World(Screen.width, Screen.height);
        var view = new Paths64 { Box(Vector2.Min(viewMin, viewMax), Vector2.Max(viewMin, viewMax)) };
        var free = Clipper.Difference(view, Clipper.Union(blocked, FillRule.NonZero), FillRule.NonZero);
        free = Clipper.InflatePaths(free, -Clearance * ClipManager.PathScale, JoinType.Miter, EndType.Polygon);
        Crease.Engine.Engine.Reset();
        return new ViewArea(free, covers, Vector2.Min(viewMin, viewMax), Vector2.Max(viewMin, viewMax));
    }

    static Path64 Box(Vector2 min, Vector2 max)
    {
        long X(float v) => (long)Math.Round(v * ClipManager.PathScale);
        return new Path64 { new(X(min.X), X(min.Y)), new(X(max.X), X(min.Y)), new(X(max.X), X(max.Y)), new(X(min.X), X(max.Y)) };
    }

    /// <summary>The area of the outline that lies outside the free part of the view, in square world units.</summary>
    public double CoveredArea(Vector2[] outline)
    {
        var p = Shapes.ToPath(Shapes.SignedArea(outline) >= 0 ? outline : outline.Reverse().ToArray());
        var outside = Clipper.Difference(new Paths64 { p }, m_free, FillRule.NonZero);
        double a = 0;
        foreach (var q in outside) a += Math.Abs(Clipper.Area(q));
        return a / (ClipManager.PathScale * (double)ClipManager.PathScale);
    }

    public bool Holds(Vector2[] outline) => CoveredArea(outline) < 0.01;

    /// <summary>Whether a pointer there is over the free view (drag ends must not land on a widget).</summary>
    public bool HoldsPointer(Vector2 p)
    {
        var q = new Point64((long)(p.X * ClipManager.PathScale), (long)(p.Y * ClipManager.PathScale));
        foreach (var f in m_free)
            if (Clipper.PointInPolygon(q, f) != PointInPolygonResult.IsOutside && Clipper.Area(f) > 0) return InsideAll(q);
        return false;
    }

    bool InsideAll(Point64 q)
    {
        // Holes (negative rings) cut the outer ring.
        foreach (var f in m_free)
            if (Clipper.Area(f) < 0 && Clipper.PointInPolygon(q, f) == PointInPolygonResult.IsInside) return false;
        return true;
    }
}
