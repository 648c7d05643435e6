namespace Crease.Engine;

/// <summary>
/// The layout of a UI object: a rectangle placed by anchors in its parent's rectangle. anchorMin and
/// anchorMax are fractions (0 … 1) of the parent; where they differ the rectangle stretches with the
/// parent. anchoredPosition is the pivot's offset from the anchors' reference point and sizeDelta the
/// size beyond the anchored span, both in the canvas's reference pixels. The layout pass writes the
/// object's transform from these values, so world positions of UI objects are screen pixels.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 m_anchorMin = new(0.5f, 0.5f);
    Vector2 m_anchorMax = new(0.5f, 0.5f);
    Vector2 m_anchoredPosition;
    Vector2 m_sizeDelta = new(100, 100);
    Vector2 m_pivot = new(0.5f, 0.5f);

    // What the last layout wrote. A transform that no longer holds it was moved by someone else (a
    // tween, game code setting transform.position), and that move becomes the anchored position.
    bool m_laidOut;
    Vector2 m_anchorReference;
    Vector2 m_writtenPosition;

    public Vector2 anchorMin { get => m_anchorMin; set => m_anchorMin = value; }
    public Vector2 anchorMax { get => m_anchorMax; set => m_anchorMax = value; }
    public Vector2 pivot { get => m_pivot; set => m_pivot = value; }
    public Vector2 sizeDelta { get => m_sizeDelta; set => m_sizeDelta = value; }

    public Vector2 anchoredPosition
    {
        get
        {
            AdoptExternalMove();
            return m_anchoredPosition;
        }
        set
        {
            m_anchoredPosition = value;
            if (m_laidOut) WritePosition();
        }
    }

    /// <summary>The lower left corner's offset from the lower left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - m_sizeDelta * m_pivot;
        set
        {
            var d = value - offsetMin;
            m_sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - m_pivot);
        }
    }

    /// <summary>The upper right corner's offset from the upper right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + m_sizeDelta * (Vector2.One - m_pivot);
        set
        {
            var d = value - offsetMax;
            m_sizeDelta += d;
            anchoredPosition += d * m_pivot;
        }
    }

    /// <summary>The rectangle in the object's own frame, relative to the pivot, in reference pixels.</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-m_pivot.X * s.X, -m_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Width and height in reference pixels.</summary>
    public Vector2 size
    {
        get
        {
            var canvas = GetComponent<Canvas>();
            if (canvas != null && canvas.isRootCanvas) return canvas.size;
            var parent = ParentRect();
            return parent.size * (m_anchorMax - m_anchorMin) + m_sizeDelta;
        }
    }

    /// <summary>Fills the parent, less <paramref name="inset"/> reference pixels on every side.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        m_anchorMin = Vector2.Zero;
        m_anchorMax = Vector2.One;
        m_pivot = new Vector2(0.5f, 0.5f);
        m_sizeDelta = new Vector2(-2 * inset, -2 * inset);
        anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>A fixed-size rectangle whose pivot sits at <paramref name="anchor"/> of the parent, moved by <paramref name="position"/>.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        m_anchorMin = m_anchorMax = anchor;
        m_pivot = pivot ?? anchor;
        m_sizeDelta = size;
        anchoredPosition = position;
        return this;
    }

    /// <summary>Anchors spanning part of the parent, with the given offsets of the corners.</summary>
    public RectTransform SetAnchors(Vector2 min, Vector2 max, Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        m_anchorMin = min;
        m_anchorMax = max;
        m_sizeDelta = offsetMax - offsetMin;
        anchoredPosition = offsetMin + m_sizeDelta * m_pivot;
        return this;
    }

    /// <summary>The corners in world space (screen pixels for a laid-out UI): lower left, upper left, upper right, lower right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>The same four corners into <paramref name="corners"/> (at least four long), for a caller that draws every frame.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = rect;
        var m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>The bounds of the rectangle on the screen, in screen pixels (origin at the bottom left).</summary>
    public Rect screenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = c[0].X, y0 = c[0].Y, x1 = x0, y1 = y0;
            for (var i = 1; i < 4; i++)
            {
                x0 = MathF.Min(x0, c[i].X);
                y0 = MathF.Min(y0, c[i].Y);
                x1 = MathF.Max(x1, c[i].X);
                y1 = MathF.Max(y1, c[i].Y);
            }
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>Whether a screen point lies on the rectangle, through any scale or turn of the object and its parents.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var m = transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv)) return false; // scaled to nothing: nothing to hit
        var local = Vector3.Transform(new Vector3(screen, 0), inv);
        return rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>The parent's rectangle in the parent's frame; a parent without layout is passed through.</summary>
    internal Rect ParentRect() => ParentRectOf(transform);

    static Rect ParentRectOf(Transform t)
    {
        // A plain object in the UI tree is a transparent container the size of its own parent.
        var p = t.parent;
        if (p is null) return new Rect(0, 0, 0, 0);
        var prt = p.gameObject.GetComponent<RectTransform>();
        if (prt != null) return prt.rect;
        var outer = ParentRectOf(p);
        var lp = p.localPosition;
        return new Rect(outer.x - lp.X, outer.y - lp.Y, outer.width, outer.height);
    }

    /// <summary>Places the transform in the parent's rectangle and returns its own; called top down by the layout pass.</summary>
    internal Rect Layout(Rect parentRect)
    {
        AdoptExternalMove();
        m_anchorReference = parentRect.min + parentRect.size * Vector2.Lerp(m_anchorMin, m_anchorMax, m_pivot);
        m_laidOut = true;
        WritePosition();
        if (GetComponent<Canvas>() != null) return rect; // a canvas inside another keeps its own rules
        var s = parentRect.size * (m_anchorMax - m_anchorMin) + m_sizeDelta;
        return new Rect(-m_pivot.X * s.X, -m_pivot.Y * s.Y, s.X, s.Y);
    }

    void WritePosition()
    {
        var p = m_anchorReference + m_anchoredPosition;
        var lp = transform.localPosition;
        transform.localPosition = new Vector3(p, lp.Z);
        m_writtenPosition = p;
    }

    void AdoptExternalMove()
    {
        if (!m_laidOut) return;
        var lp = transform.localPosition;
        var now = new Vector2(lp.X, lp.Y);
        if (now == m_writtenPosition) return;
        m_anchoredPosition = now - m_anchorReference;
        m_writtenPosition = now;
    }
}
