namespace Crease.Game;

/// <summary>
/// The level choice's scroll bar: the thumb shows which part of the levels is in view and how much of
/// them; dragging it scrolls, and a press on the track beside it pages towards the press.
/// </summary>
public sealed class LevelChooseScrollBar : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollGrid? grid;
    public RectTransform? track;
    public RectTransform? thumb;

    /// <summary>The thumb never gets shorter than this, so it can be taken hold of.</summary>
    public const float MinThumb = 36;

    bool m_dragging;

    protected override void Update() => Place();

    /// <summary>Sizes and places the thumb for the grid's scroll; a grid that does not scroll hides the bar.</summary>
    public void Place()
    {
        if (grid is null || track is null || thumb is null) return;
        var scrolls = grid.maxScrollOffset > 0.5f;
        if (thumb.gameObject.activeSelf != scrolls) thumb.gameObject.SetActive(scrolls);
        if (!scrolls) return;
        var (length, travel) = Measure();
        var y = -grid.normalizedPosition * travel;
        var size = new Vector2(track.size.X, length);
        if (thumb.sizeDelta != size) thumb.sizeDelta = size;
        thumb.anchorMin = thumb.anchorMax = thumb.pivot = new Vector2(0.5f, 1);
        var at = new Vector2(0, y);
        if (thumb.anchoredPosition != at) thumb.anchoredPosition = at;
    }

    (float length, float travel) Measure()
    {
        var h = track!.size.Y;
        var length = Math.Clamp(h * grid!.viewportHeight / MathF.Max(grid.contentHeight, 1), MathF.Min(MinThumb, h), h);
        return (length, MathF.Max(h - length, 0));
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (grid is null || thumb is null || !thumb.gameObject.activeSelf) return;
        var r = thumb.screenRect;
        var y = eventData.position.Y;
        // Beside the thumb: a page that way.
        if (y > r.yMax) grid.GlideTo(grid.targetOffset - Page());
        else if (y < r.yMin) grid.GlideTo(grid.targetOffset + Page());
    }

    public void OnBeginDrag(PointerEventData eventData) => m_dragging = thumb != null && thumb.screenRect.Contains(eventData.pressPosition);

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_dragging || grid is null || track is null) return;
        var (_, travel) = Measure();
        if (travel <= 0) return;
        // Screen pixels to the track's reference pixels, then the thumb's travel to the grid's.
        var perPixel = track.size.Y / MathF.Max(track.screenRect.height, 1);
        grid.scrollOffset -= eventData.delta.Y * perPixel * grid.maxScrollOffset / travel;
        Place();
    }

    public void OnEndDrag(PointerEventData eventData) => m_dragging = false;

    /// <summary>A page: what the view shows, less a row so that one stays in sight.</summary>
    float Page() => MathF.Max(grid!.viewportHeight - grid.cellSize.Y - grid.spacing.Y, grid.cellSize.Y);
}
