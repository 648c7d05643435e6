namespace Crease.Engine;

/// <summary>
/// The UI's per-frame work, run from <see cref="Engine.AfterUpdate"/>: layout of every canvas, pointer
/// events (hover, press, click, drag, wheel) for the widget under the pointer, the controls' looks and
/// the animators. It also answers <see cref="Input.IsPointerOverUI"/>. The widget under the pointer is
/// the front-most active raycast target: canvases by sort order, within a canvas later siblings and
/// children in front of earlier ones.
/// </summary>
public static class UISystem
{
    static readonly List<Canvas> s_canvases = new();
    static readonly List<IUiTicked> s_ticked = new();
    static readonly List<Canvas> s_sorted = new();
    static readonly Func<Vector2, bool> s_overUi = p => Raycast(p) != null;
    static bool s_sortDirty = true;
    static int s_layoutFrame = -1;

    // The pointer: what it is over, what the current press went down on.
    static readonly PointerEventData s_event = new();
    static readonly List<SceneObject> s_hover = new();
    static Vector2 s_lastPosition;
    static bool s_pressed;
    static bool s_dragging;
    static IPointerDownHandler? s_downTarget;
    static IPointerClickHandler? s_clickTarget;
    static IDragHandler? s_dragTarget;

    /// <summary>Screen pixels a press must move before it becomes a drag (and stops being a click).</summary>
    public static float dragThreshold = 10;

    /// <summary>Counts the times the UI found the engine reset; services made before a reset belong to the old world.</summary>
    internal static int generation { get; private set; }

    /// <summary>
    /// Hooks the UI into the frame loop and the over-UI test. Safe to call any number of times; the UI's
    /// components and the tweens call it when they are made. After <see cref="Engine.Reset"/> (which drops
    /// every per-frame subscription and the over-UI hook) the next call hooks in afresh and forgets the
    /// pointer state of the old scene.
    /// </summary>
    public static void Install()
    {
        if (Input.OverUiTest == s_overUi) return;
        generation++;
        s_canvases.RemoveAll(c => c.IsDestroyed);
        s_ticked.RemoveAll(t => ((Component)t).IsDestroyed);
        s_sortDirty = true;
        ClearPointer();
        Engine.AfterUpdate -= Tick;
        Engine.AfterUpdate += Tick;
        Input.OverUiTest = s_overUi;
    }

    internal static void Register(Canvas canvas)
    {
        Install();
        s_canvases.Add(canvas);
        s_sortDirty = true;
    }

    internal static void Register(IUiTicked component)
    {
        Install();
        s_ticked.Add(component);
    }

    /// <summary>Root canvases in drawing order: by sort order, then by creation. Inactive ones are listed too.</summary>
    public static IReadOnlyList<Canvas> canvases
    {
        get
        {
            if (s_canvases.RemoveAll(c => c.IsDestroyed) > 0) s_sortDirty = true;
            // Sort order is a public field that may change at any time, so the order is checked each call.
            if (!s_sortDirty)
            {
                for (var i = 1; i < s_sorted.Count; i++)
                    if (Compare(s_sorted[i - 1], s_sorted[i]) > 0) { s_sortDirty = true; break; }
            }
            if (s_sortDirty)
            {
                s_sorted.Clear();
                foreach (var c in s_canvases)
                    if (c.isRootCanvas) s_sorted.Add(c);
                s_sorted.Sort(Compare);
                s_sortDirty = false;
            }
            return s_sorted;
        }
    }

    static int Compare(Canvas a, Canvas b)
    {
        var s = a.sortingOrder.CompareTo(b.sortingOrder);
        return s != 0 ? s : a.creationIndex.CompareTo(b.creationIndex);
    }

    /// <summary>The object whose widget the pointer is over, as of the last frame.</summary>
    public static SceneObject? hovered => s_hover.Count > 0 ? s_hover[0] : null;

    /// <summary>Whether a press is going on that began over a widget or anywhere else.</summary>
    public static bool isPointerPressed => s_pressed;

    /// <summary>Whether the object draws and hit-tests its children only inside its own rectangle.</summary>
    public static bool ClipsChildren(SceneObject o) => o.GetComponent<ScrollGrid>() is { enabled: true };

    /// <summary>The opacity an object gives itself and its children (groups and animators), 0 … 1.</summary>
    public static float LocalAlpha(SceneObject o)
    {
        var a = 1f;
        foreach (var c in o.components)
        {
            if (c.IsDestroyed) continue;
            if (c is CanvasGroup g) a *= g.alpha;
            else if (c is Animator { enabled: true } an) a *= an.alpha;
        }
        return a;
    }

    /// <summary>False when the object and its children let the pointer through (a group that says so, an animator that hid them).</summary>
    public static bool BlocksRaycasts(SceneObject o)
    {
        foreach (var c in o.components)
        {
            if (c.IsDestroyed) continue;
            if (c is CanvasGroup { blocksRaycasts: false }) return false;
            if (c is Animator { enabled: true, hidden: true }) return false;
        }
        return true;
    }

    /// <summary>The front-most active raycast target under a screen point (pixels, origin bottom left), or null.</summary>
    public static Graphic? Raycast(Vector2 screen)
    {
        // Asked before the UI's own frame work (a behaviour checking the pointer on the first frame of a
        // new scene): lay out first, so that the answer does not come from where widgets were made.
        if (s_layoutFrame != Time.frameCount) LayoutAll();
        var list = canvases;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (!c.isActiveAndEnabled) continue;
            var hit = HitIn(c.gameObject, screen);
            if (hit != null) return hit;
        }
        return null;
    }

    static Graphic? HitIn(SceneObject o, Vector2 p)
    {
        if (!o.activeSelf || o.IsDestroyed || !BlocksRaycasts(o)) return null;
        var children = o.transform.children;
        var clipped = ClipsChildren(o) && o.GetComponent<RectTransform>() is { } rt && !rt.ContainsScreenPoint(p);
        if (!clipped)
        {
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var hit = HitIn(children[i].gameObject, p);
                if (hit != null) return hit;
            }
        }
        var comps = o.components;
        for (var i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic { IsDestroyed: false, enabled: true, raycastTarget: true } g && g.Raycast(p))
                return g;
        return null;
    }

    /// <summary>Lays out every canvas: the canvas over the screen, then each rectangle in its parent's.</summary>
    internal static void LayoutAll()
    {
        s_layoutFrame = Time.frameCount;
        foreach (var c in canvases)
        {
            c.LayoutRoot();
            LayoutChildren(c.gameObject, c.rectTransform.rect);
        }
    }

    static void LayoutChildren(SceneObject o, Rect own)
    {
        if (o.GetComponent<ScrollGrid>() is { } grid) grid.Arrange();
        foreach (var child in o.transform.children)
        {
            var go = child.gameObject;
            var rt = go.GetComponent<RectTransform>();
            if (rt != null)
            {
                LayoutChildren(go, rt.Layout(own));
            }
            else
            {
                var lp = child.localPosition;
                LayoutChildren(go, new Rect(own.x - lp.X, own.y - lp.Y, own.width, own.height));
            }
        }
    }

    static void Tick()
    {
        var dt = Time.deltaTime;
        s_ticked.RemoveAll(t => ((Component)t).IsDestroyed);
        LayoutAll();
        ProcessPointer();
        foreach (var t in s_ticked.ToArray())
        {
            if (((Component)t).IsDestroyed) continue;
            try
            {
                t.UiTick(dt);
            }
            catch (Exception e)
            {
                Engine.LogFailure((Component)t, "UI frame", e);
            }
        }
        // Again, so that what is drawn and hit next shows this frame's changes.
        LayoutAll();
    }

    static void ProcessPointer()
    {
        var pos = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        var hit = Raycast(pos)?.gameObject;
        s_event.position = pos;
        s_event.delta = pos - s_lastPosition;
        s_event.scrollDelta = Input.mouseScrollDelta;
        s_event.pointerCurrentRaycast = hit;
        s_lastPosition = pos;

        UpdateHover(hit);

        if (Input.GetMouseButtonDown(0)) Press(hit, pos);
        if (s_pressed && !Input.GetMouseButtonUp(0)) Drag(pos);
        if (Input.GetMouseButtonUp(0) && s_pressed) Release(hit);

        if (s_event.scrollDelta != 0 && Find<IScrollHandler>(hit) is { } scroll)
            Send(scroll, "OnScroll", h => h.OnScroll(s_event));
    }

    static void Press(SceneObject? hit, Vector2 pos)
    {
        s_pressed = true;
        s_dragging = false;
        s_event.pressPosition = pos;
        s_event.dragging = false;
        s_event.eligibleForClick = true;
        s_downTarget = Find<IPointerDownHandler>(hit);
        s_clickTarget = Find<IPointerClickHandler>(hit);
        s_dragTarget = Find<IDragHandler>(hit);
        s_event.pointerPress = (s_downTarget as Component)?.gameObject ?? (s_clickTarget as Component)?.gameObject;
        if (s_downTarget != null) Send(s_downTarget, "OnPointerDown", h => h.OnPointerDown(s_event));
    }

    static void Drag(Vector2 pos)
    {
        if (s_dragTarget is null || Gone(s_dragTarget)) return;
        if (!s_dragging)
        {
            if ((pos - s_event.pressPosition).Length() < dragThreshold) return;
            s_dragging = true;
            s_event.dragging = true;
            // A press that turns into a drag of something else is no longer a press or a click.
            var dragObject = ((Component)s_dragTarget).gameObject;
            if (s_event.pointerPress != null && s_event.pointerPress != dragObject)
            {
                if (s_downTarget is IPointerUpHandler up && !Gone(s_downTarget)) Send(up, "OnPointerUp", h => h.OnPointerUp(s_event));
                s_downTarget = null;
                s_event.eligibleForClick = false;
                s_event.pointerPress = null;
            }
            if (s_dragTarget is IBeginDragHandler begin) Send(begin, "OnBeginDrag", h => h.OnBeginDrag(s_event));
        }
        if (s_event.delta != Vector2.Zero) Send(s_dragTarget, "OnDrag", h => h.OnDrag(s_event));
    }

    static void Release(SceneObject? hit)
    {
        if (s_downTarget is IPointerUpHandler up && !Gone(s_downTarget)) Send(up, "OnPointerUp", h => h.OnPointerUp(s_event));
        // A click is a press and a release on the same control.
        var click = Find<IPointerClickHandler>(hit);
        if (s_event.eligibleForClick && click != null && ReferenceEquals(click, s_clickTarget))
            Send(click, "OnPointerClick", h => h.OnPointerClick(s_event));
        if (s_dragging && s_dragTarget is IEndDragHandler end && !Gone(s_dragTarget))
            Send(end, "OnEndDrag", h => h.OnEndDrag(s_event));
        s_pressed = false;
        s_dragging = false;
        s_event.dragging = false;
        s_event.pointerPress = null;
        s_downTarget = null;
        s_clickTarget = null;
        s_dragTarget = null;
    }

    static void UpdateHover(SceneObject? hit)
    {
        var now = new List<SceneObject>();
        for (var t = hit?.transform; t != null; t = t.parent) now.Add(t.gameObject);
        foreach (var o in s_hover)
            if (!now.Contains(o) && !o.IsDestroyed)
                foreach (var c in o.components.ToArray())
                    if (c is IPointerExitHandler h && !c.IsDestroyed) Send(h, "OnPointerExit", x => x.OnPointerExit(s_event));
        foreach (var o in now)
            if (!s_hover.Contains(o))
                foreach (var c in o.components.ToArray())
                    if (c is IPointerEnterHandler h && !c.IsDestroyed) Send(h, "OnPointerEnter", x => x.OnPointerEnter(s_event));
        s_hover.Clear();
        s_hover.AddRange(now);
    }

    /// <summary>The first live, enabled handler of a kind on the object or its parents.</summary>
    static T? Find<T>(SceneObject? o) where T : class
    {
        for (var t = o?.transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.components)
                if (c is T h && !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled)) return h;
        return null;
    }

    static bool Gone(object handler) => handler is Component { IsDestroyed: true };

    static void Send<T>(T handler, string stage, Action<T> call)
    {
        try
        {
            call(handler);
        }
        catch (Exception e)
        {
            // One broken handler must not stop the pointer for the rest of the UI.
            if (handler is Component c) Engine.LogFailure(c, stage, e);
            else Log.Error($"a UI handler failed in {stage}: {e}");
        }
    }

    static void ClearPointer()
    {
        s_hover.Clear();
        s_pressed = false;
        s_dragging = false;
        s_downTarget = null;
        s_clickTarget = null;
        s_dragTarget = null;
        s_event.pointerPress = null;
        s_event.pointerCurrentRaycast = null;
        s_event.dragging = false;
        s_lastPosition = Vector2.Zero;
    }
}
