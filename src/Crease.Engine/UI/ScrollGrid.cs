namespace Crease.Engine;

/// <summary>
/// A scrollable grid. The object is the viewport: it clips what it holds to its rectangle. The cells
/// are the active children of <see cref="content"/>, placed row by row in child order, <see cref="columns"/>
/// to a row, centred across the viewport; a heading takes a row of its own. The mouse wheel and dragging scroll it up and down, never past
/// the first or the last row; a flick keeps going for a moment.
/// </summary>
public sealed class ScrollGrid : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IUiTicked
{
    RectTransform? m_content;
    float m_offset;
    float m_wheelTarget = float.NaN;
    float m_velocity;
    bool m_dragging;

    public ScrollGrid()
    {
        UISystem.Register(this);
    }

    /// <summary>Cell size in reference pixels.</summary>
    public Vector2 cellSize = new(100, 100);

    /// <summary>Gaps between columns (x) and rows (y).</summary>
    public Vector2 spacing = new(16, 16);

    int m_columns = 4;

    public int columns
    {
        get => m_columns;
        set => m_columns = Math.Max(1, value);
    }

    public float paddingTop = 16;
    public float paddingBottom = 16;

    /// <summary>Reference pixels per notch of the mouse wheel.</summary>
    public float wheelStep = 90;

    /// <summary>A released drag keeps its speed for a moment.</summary>
    public bool inertia = true;

    /// <summary>The share of the fling speed left after one second.</summary>
    public float decelerationRate = 0.05f;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The object that holds the cells; made on first use.</summary>
    public RectTransform content
    {
        get
        {
            if (m_content != null && !m_content.IsDestroyed) return m_content;
            var found = transform.Find("content")?.gameObject.GetComponent<RectTransform>();
            m_content = found ?? new SceneObject("content", transform).AddComponent<RectTransform>();
            return m_content;
        }
        set => m_content = value;
    }

    /// <summary>Active cells, in order.</summary>
    public int cellCount
    {
        get
        {
            var n = 0;
            foreach (var c in content.transform.children)
                if (c.gameObject.activeSelf) n++;
            return n;
        }
    }

    public int rowCount => (cellCount + columns - 1) / columns;

    /// <summary>Height of all rows and headings with their padding, in reference pixels.</summary>
    public float contentHeight => Layout(null, -1, out _);

    public float viewportHeight => rectTransform.size.Y;

    public float maxScrollOffset => MathF.Max(0, contentHeight - viewportHeight);

    /// <summary>How far the content is scrolled, in reference pixels: 0 shows the first row at the top.</summary>
    public float scrollOffset
    {
        get => m_offset;
        set
        {
            m_offset = Clamp(value);
            m_wheelTarget = float.NaN;
            m_velocity = 0;
        }
    }

    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float normalizedPosition
    {
        get => maxScrollOffset <= 0 ? 0 : m_offset / maxScrollOffset;
        set => scrollOffset = (float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1)) * maxScrollOffset;
    }

    /// <summary>
    /// The centre of active child <paramref name="index"/> (a cell or a heading) relative to the content's
    /// top left corner (y down is negative); past the last child, where further cells would go.
    /// </summary>
    public Vector2 CellCenter(int index)
    {
        Layout(null, index, out var centre);
        return centre;
    }

    /// <summary>
    /// Lays the active children out in order: cells fill rows of <see cref="columns"/>; a child with a
    /// <see cref="ScrollGridHeading"/> starts a row of its own across the whole grid. Returns the
    /// content's height; <paramref name="find"/> gets the centre of that child (or of a cell past the end).
    /// </summary>
    float Layout(List<(RectTransform rt, Vector2 centre, Vector2 size)>? into, int find, out Vector2 found)
    {
        found = Vector2.Zero;
        var gridWidth = columns * cellSize.X + (columns - 1) * spacing.X;
        var left = (rectTransform.size.X - gridWidth) / 2;
        var y = paddingTop;
        var col = 0;
        var placed = false;
        var i = 0;
        Vector2 Cell() => new(left + col * (cellSize.X + spacing.X) + cellSize.X / 2, -(y + cellSize.Y / 2));
        void NextCell()
        {
            if (++col < columns) return;
            col = 0;
            y += cellSize.Y + spacing.Y;
        }
        foreach (var child in content.transform.children)
        {
            if (!child.gameObject.activeSelf) continue;
            placed = true;
            var heading = child.gameObject.GetComponent<ScrollGridHeading>();
            Vector2 centre, size;
            if (heading != null)
            {
                if (col > 0)
                {
                    col = 0;
                    y += cellSize.Y + spacing.Y;
                }
                size = new Vector2(gridWidth, heading.height);
                centre = new Vector2(left + gridWidth / 2, -(y + heading.height / 2));
                y += heading.height + spacing.Y;
            }
            else
            {
                size = cellSize;
                centre = Cell();
                NextCell();
            }
            if (i == find) found = centre;
            if (into != null)
            {
                var rt = child.gameObject.GetComponent<RectTransform>() ?? child.gameObject.AddComponent<RectTransform>();
                into.Add((rt, centre, size));
            }
            i++;
        }
        for (; find >= i; i++)
        {
            if (i == find) found = Cell();
            NextCell();
        }
        if (col > 0) y += cellSize.Y + spacing.Y;
        return (placed ? y - spacing.Y : y) + paddingBottom;
    }

    /// <summary>Scrolls so that a cell's row is in the middle of the viewport (as far as the ends allow).</summary>
    public void ScrollToCell(int index)
    {
        if (index < 0) return;
        var y = -CellCenter(index).Y;
        scrollOffset = y - viewportHeight / 2;
    }

    /// <summary>Where the content is heading: the wheel's or the keys' target, else where it is.</summary>
    public float targetOffset => float.IsNaN(m_wheelTarget) ? m_offset : m_wheelTarget;

    /// <summary>Glides to an offset as the wheel does (keys and the scroll bar's track use it).</summary>
    public void GlideTo(float offset)
    {
        m_wheelTarget = Clamp(offset);
        m_velocity = 0;
    }

    float Clamp(float v) => float.IsNaN(v) ? 0 : Math.Clamp(v, 0, maxScrollOffset);

    /// <summary>Places the content and the cells; part of the layout pass, before the children are laid out.</summary>
    internal void Arrange()
    {
        m_offset = Clamp(m_offset);
        var c = content;
        c.anchorMin = new Vector2(0, 1);
        c.anchorMax = new Vector2(1, 1);
        c.pivot = new Vector2(0.5f, 1);
        m_layout.Clear();
        var height = Layout(m_layout, -1, out _);
        c.sizeDelta = new Vector2(0, height);
        c.anchoredPosition = new Vector2(0, m_offset);
        foreach (var (rt, centre, size) in m_layout)
        {
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = size;
            rt.anchoredPosition = centre;
        }
    }

    readonly List<(RectTransform, Vector2, Vector2)> m_layout = new();

    float ReferencePixelsPerScreenPixel()
    {
        var m = transform.localToWorldMatrix;
        var sy = new Vector3(m.M21, m.M22, m.M23).Length();
        return sy > 1e-6f ? 1 / sy : 1;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        m_dragging = true;
        m_velocity = 0;
        m_wheelTarget = float.NaN;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var d = eventData.delta.Y * ReferencePixelsPerScreenPixel();
        var before = m_offset;
        m_offset = Clamp(m_offset + d);
        var dt = Time.deltaTime;
        if (dt > 0)
        {
            // Smoothed, so that the last jerky frame of a flick does not decide its speed alone.
            var v = (m_offset - before) / dt;
            m_velocity = m_velocity * 0.4f + v * 0.6f;
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        m_dragging = false;
        if (!inertia) m_velocity = 0;
    }

    public void OnScroll(PointerEventData eventData)
    {
        var from = float.IsNaN(m_wheelTarget) ? m_offset : m_wheelTarget;
        m_wheelTarget = Clamp(from - eventData.scrollDelta * wheelStep);
        m_velocity = 0;
    }

    void IUiTicked.UiTick(float deltaTime)
    {
        if (!isActiveAndEnabled) return;
        if (m_dragging)
        {
            m_offset = Clamp(m_offset);
            return;
        }
        if (!float.IsNaN(m_wheelTarget))
        {
            m_wheelTarget = Clamp(m_wheelTarget);
            var k = 1 - MathF.Exp(-deltaTime * 16);
            m_offset += (m_wheelTarget - m_offset) * k;
            if (MathF.Abs(m_wheelTarget - m_offset) < 0.5f)
            {
                m_offset = m_wheelTarget;
                m_wheelTarget = float.NaN;
            }
        }
        else if (m_velocity != 0)
        {
            m_offset += m_velocity * deltaTime;
            m_velocity *= MathF.Pow(decelerationRate, deltaTime);
            var clamped = Clamp(m_offset);
            if (clamped != m_offset || MathF.Abs(m_velocity) < 5) m_velocity = 0;
            m_offset = clamped;
        }
        else
        {
            m_offset = Clamp(m_offset);
        }
    }
}
