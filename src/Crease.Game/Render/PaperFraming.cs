namespace Crease.Game;

/// <summary>
/// Keeps the folded paper in view where nothing else holds the camera still (the sandbox): when folds
/// carry part of the sheet past the window's edge, the view glides to fit the paper's bounds with a
/// margin, clear of the title above and the buttons below, so that every part can still be pressed.
/// It never zooms in past the view it started with, goes back to that view once the paper fits it, and
/// keeps still while a drag is under way, so that a fold follows the pointer.
/// </summary>
public sealed class PaperFraming : Behaviour
{
    /// <summary>The share of the window's height kept clear above and below the paper, and of its width at each side.</summary>
    public const float TopBand = 0.10f;
    public const float BottomBand = 0.15f;
    public const float SideBand = 0.03f;

    /// <summary>World units kept round the paper's bounds, at the starting view's scale.</summary>
    public const float Margin = 4f;

    /// <summary>Seconds for the view to cover most of the way (two thirds) to where it should be.</summary>
    public float smoothTime = 0.12f;

    public Camera? mainCamera;

    /// <summary>The view from below (R), moved with the main one; its mirror is kept.</summary>
    public Camera? backCamera;

    Vector2 m_baseCentre;
    float m_baseSize;
    bool m_started;
    (Vector2 centre, float size) m_target;
    int m_depth = -1;
    bool m_wasPressing;
    float m_aspect;

    /// <summary>Where the view is heading: its centre and half-height in world units.</summary>
    public (Vector2 centre, float size) target => m_target;

    protected override void Start()
    {
        if (mainCamera is null) return;
        var p = mainCamera.transform.position;
        m_baseCentre = new Vector2(p.X, p.Y);
        m_baseSize = mainCamera.orthographicSize;
        m_target = (m_baseCentre, m_baseSize);
        m_started = true;
    }

    protected override void Update()
    {
        if (!m_started || mainCamera is null) return;
        var handler = OrigamiOperationHandler.instance;
        var calc = handler?.m_calculator;
        if (handler is null || calc is null) return;
        // Under a drag the view keeps still: moving it would move the fold line away from the pointer.
        var pressing = handler.m_isPressing || handler.m_is_distance_valid;
        if (pressing)
        {
            m_wasPressing = true;
            return;
        }
        var aspect = mainCamera.aspect;
        if (m_wasPressing || calc.m_cur_depth != m_depth || aspect != m_aspect)
        {
            m_wasPressing = false;
            m_depth = calc.m_cur_depth;
            m_aspect = aspect;
            if (Bounds(calc) is { } bounds)
            {
                var before = m_target;
                m_target = Fit(bounds, aspect, m_baseCentre, m_baseSize);
                if (m_target != before)
                    Log.Info(FormattableString.Invariant(
                        $"view: centre {m_target.centre.X:0.##} {m_target.centre.Y:0.##}, half-height {m_target.size:0.##}, paper {bounds.xMin:0.##} {bounds.yMin:0.##} {bounds.xMax:0.##} {bounds.yMax:0.##}"));
            }
        }
        Glide(Time.deltaTime);
    }

    void Glide(float dt)
    {
        var p = mainCamera!.transform.position;
        var centre = new Vector2(p.X, p.Y);
        var size = mainCamera.orthographicSize;
        if (centre == m_target.centre && size == m_target.size) return;
        var k = smoothTime <= 0 ? 1f : 1f - MathF.Exp(-dt / smoothTime);
        centre += (m_target.centre - centre) * k;
        size += (m_target.size - size) * k;
        // The last fraction of a unit in one step, so that the view comes to rest and a still game draws nothing.
        var unit = m_target.size / 1000f;
        if (Vector2.Distance(centre, m_target.centre) < unit && MathF.Abs(size - m_target.size) < unit)
            (centre, size) = m_target;
        Pose(centre, size);
    }

    /// <summary>Puts both cameras on this view now.</summary>
    public void Pose(Vector2 centre, float size)
    {
        var main = mainCamera!;
        var z = main.transform.position.Z;
        main.transform.position = new Vector3(centre, z);
        main.orthographicSize = size;
        if (backCamera is null) return;
        var bz = backCamera.transform.position.Z;
        backCamera.transform.position = new Vector3(centre, bz);
        backCamera.orthographicSize = size;
        // The back view is mirrored in x so the pointer's left and right stay the paper's: the mirror of
        // the moved pose, its offset included.
        backCamera.ResetWorldToCameraMatrix();
        var m = backCamera.worldToCameraMatrix;
        m.M11 = -m.M11;
        m.M21 = -m.M21;
        m.M31 = -m.M31;
        m.M41 = -m.M41;
        backCamera.worldToCameraMatrix = m;
    }

    /// <summary>The shown paper's bounds in world units, or null when there is none.</summary>
    public static Rect? Bounds(OrigamiOperationCalculator calc)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var (_, points) in FoldInspector.VisiblePieces(calc))
        {
            foreach (var q in points)
            {
                x0 = MathF.Min(x0, q.X);
                y0 = MathF.Min(y0, q.Y);
                x1 = MathF.Max(x1, q.X);
                y1 = MathF.Max(y1, q.Y);
            }
        }
        return x0 > x1 ? null : Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// The view (centre, half-height) for paper with these bounds: the starting view while the paper fits
    /// its clear part, else the smallest view, never closer than the starting one, whose clear part holds
    /// the bounds and the margin.
    /// </summary>
    public static (Vector2 centre, float size) Fit(Rect bounds, float aspect, Vector2 baseCentre, float baseSize)
    {
        if (!(aspect > 0) || !(baseSize > 0)) return (baseCentre, baseSize);
        var clearHeight = 1 - TopBand - BottomBand;
        var clearWidth = 1 - 2 * SideBand;
        if (Holds(Clear(baseCentre, baseSize, aspect), bounds, Margin)) return (baseCentre, baseSize);
        var size = MathF.Max(baseSize, MathF.Max(
            (bounds.height + 2 * Margin) / (2 * clearHeight),
            (bounds.width + 2 * Margin) / (2 * aspect * clearWidth)));
        // The clear part sits a little above the window's middle (the bar below is the taller band).
        var lift = (BottomBand - TopBand) * size;
        return (new Vector2(bounds.center.X, bounds.center.Y - lift), size);
    }

    /// <summary>The part of a view that no title or button covers, in world units.</summary>
    public static Rect Clear(Vector2 centre, float size, float aspect)
    {
        var halfWidth = size * aspect;
        return Rect.MinMax(centre.X - halfWidth * (1 - 2 * SideBand), centre.Y - size + 2 * BottomBand * size,
            centre.X + halfWidth * (1 - 2 * SideBand), centre.Y + size - 2 * TopBand * size);
    }

    static bool Holds(Rect outer, Rect inner, float margin) =>
        inner.xMin - margin >= outer.xMin && inner.xMax + margin <= outer.xMax
        && inner.yMin - margin >= outer.yMin && inner.yMax + margin <= outer.yMax;
}
