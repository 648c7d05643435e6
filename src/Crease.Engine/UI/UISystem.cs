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
    sealed class State
    {
        public readonly List<Canvas> canvases = new();
        public readonly List<IUiTicked> ticked = new();
        // The ticked parts as a frame found them (a tick may add or remove some), reused frame after frame.
        public IUiTicked[] tickSnapshot = Array.Empty<IUiTicked>();
        public bool ticking;
        public readonly List<Canvas> sorted = new();
        public readonly Func<Vector2, bool> overUi = p => Raycast(p) != null;
        public bool sortDirty = true;
        public int layoutFrame = -1;
        public readonly PointerEventData pointerEvent = new();
        public readonly List<SceneObject> hover = new();
        // The chain under the pointer this tick, kept: it is made on every pointer move.
        public readonly List<SceneObject> hoverNow = new();
        public Vector2 lastPosition;
        public bool pressed;
        public bool dragging;
        public IPointerDownHandler? downTarget;
        public IPointerClickHandler? clickTarget;
        public IDragHandler? dragTarget;
        public int generation;
    }

    static State S => ContextSlot<State>.Value;

    // The pointer: what it is over, what the current press went down on.

    /// <summary>Screen pixels a press must move before it becomes a drag (and stops being a click).</summary>
    public const float dragThreshold = 10;

    /// <summary>Counts the times the UI found the engine reset; services made before a reset belong to the old world.</summary>
    internal static int generation => S.generation;

    /// <summary>
    /// Hooks the UI into the frame loop and the over-UI test. Safe to call any number of times; the UI's
    /// components and the tweens call it when they are made. After <see cref="Engine.Reset"/> (which drops
    /// every per-frame subscription and the over-UI hook) the next call hooks in afresh and forgets the
    /// pointer state of the old scene.
    /// </summary>
    public static void Install()
    {
        if (Input.OverUiTest == S.overUi) return;
        S.generation++;
        S.canvases.RemoveAll(c => c.IsDestroyed);
        S.ticked.RemoveAll(t => ((Component)t).IsDestroyed);
        S.sortDirty = true;
        ClearPointer();
        Engine.AfterUpdate -= Tick;
        Engine.AfterUpdate += Tick;
        Input.OverUiTest = S.overUi;
    }

    internal static void Register(Canvas canvas)
    {
        Install();
        S.canvases.Add(canvas);
        S.sortDirty = true;
    }

    internal static void Register(IUiTicked component)
    {
        Install();
        S.ticked.Add(component);
    }

    /// <summary>Root canvases in drawing order: by sort order, then by creation. Inactive ones are listed too.</summary>
    public static IReadOnlyList<Canvas> canvases
    {
        get
        {
            if (S.canvases.RemoveAll(c => c.IsDestroyed) > 0) S.sortDirty = true;
            // Sort order is a public field that may change at any time, so the order is checked each call.
            if (!S.sortDirty)
            {
                for (var i = 1; i < S.sorted.Count; i++)
                    if (Compare(S.sorted[i - 1], S.sorted[i]) > 0) { S.sortDirty = true; break; }
            }
            if (S.sortDirty)
            {
                S.sorted.Clear();
                foreach (var c in S.canvases)
                    if (c.isRootCanvas) S.sorted.Add(c);
                S.sorted.Sort(Compare);
                S.sortDirty = false;
            }
            return S.sorted;
        }
    }

    static int Compare(Canvas a, Canvas b)
    {
        var s = a.sortingOrder.CompareTo(b.sortingOrder);
        return s != 0 ? s : a.creationIndex.CompareTo(b.creationIndex);
    }

    /// <summary>The object whose widget the pointer is over, as of the last frame.</summary>
    public static SceneObject? hovered => S.hover.Count > 0 ? S.hover[0] : null;

    /// <summary>Whether a press is going on that began over a widget or anywhere else.</summary>
    public static bool isPointerPressed => S.pressed;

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
        if (S.layoutFrame != Time.frameCount) LayoutAll();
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
        S.layoutFrame = Time.frameCount;
        var roots = canvases;
        for (var ci = 0; ci < roots.Count; ci++)
        {
            var c = roots[ci];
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
        S.ticked.RemoveAll(t => ((Component)t).IsDestroyed);
        LayoutAll();
        ProcessPointer();
        var s = S;
        var n = s.ticked.Count;
        // A tick within a tick (a frame run from a handler) takes a snapshot of its own.
        var snapshot = s.ticking ? new IUiTicked[n] : s.tickSnapshot;
        if (snapshot.Length < n) snapshot = s.tickSnapshot = new IUiTicked[Math.Max(n, snapshot.Length * 2)];
        s.ticked.CopyTo(snapshot);
        var outer = s.ticking;
        s.ticking = true;
        try
        {
            for (var i = 0; i < n; i++)
            {
                var t = snapshot[i];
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
        }
        finally
        {
            s.ticking = outer;
            Array.Clear(snapshot, 0, n);
        }
        // Again, so that what is drawn and hit next shows this frame's changes.
        LayoutAll();
    }

    static void ProcessPointer()
    {
        var pos = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        var hit = Raycast(pos)?.gameObject;
        S.pointerEvent.position = pos;
        S.pointerEvent.delta = pos - S.lastPosition;
        S.pointerEvent.scrollDelta = Input.mouseScrollDelta;
        S.pointerEvent.pointerCurrentRaycast = hit;
        S.lastPosition = pos;

        UpdateHover(hit);

        // A press and a release are aimed where they happened, which a quick click may have left by the frame.
        if (Input.GetMouseButtonDown(0))
        {
            var at = new Vector2(Input.pointerPressPosition.X, Input.pointerPressPosition.Y);
            Press(at == pos ? hit : Raycast(at)?.gameObject, at);
        }
        if (S.pressed && !Input.GetMouseButtonUp(0)) Drag(pos);
        if (Input.GetMouseButtonUp(0) && S.pressed)
        {
            var at = new Vector2(Input.pointerReleasePosition.X, Input.pointerReleasePosition.Y);
            Release(at == pos ? hit : Raycast(at)?.gameObject);
        }

        if (S.pointerEvent.scrollDelta != 0 && Find<IScrollHandler>(hit) is { } scroll)
            Send(scroll, "OnScroll", h => h.OnScroll(S.pointerEvent));
    }

    static void Press(SceneObject? hit, Vector2 pos)
    {
        S.pressed = true;
        S.dragging = false;
        S.pointerEvent.pressPosition = pos;
        S.pointerEvent.dragging = false;
        S.pointerEvent.eligibleForClick = true;
        S.downTarget = Find<IPointerDownHandler>(hit);
        S.clickTarget = Find<IPointerClickHandler>(hit);
        S.dragTarget = Find<IDragHandler>(hit);
        S.pointerEvent.pointerPress = (S.downTarget as Component)?.gameObject ?? (S.clickTarget as Component)?.gameObject;
        if (S.downTarget != null) Send(S.downTarget, "OnPointerDown", h => h.OnPointerDown(S.pointerEvent));
    }

    static void Drag(Vector2 pos)
    {
        if (S.dragTarget is null || Gone(S.dragTarget)) return;
        if (!S.dragging)
        {
            if ((pos - S.pointerEvent.pressPosition).Length() < dragThreshold) return;
            S.dragging = true;
            S.pointerEvent.dragging = true;
            // A press that turns into a drag of something else is no longer a press or a click.
            var dragObject = ((Component)S.dragTarget).gameObject;
            if (S.pointerEvent.pointerPress != null && S.pointerEvent.pointerPress != dragObject)
            {
                if (S.downTarget is IPointerUpHandler up && !Gone(S.downTarget)) Send(up, "OnPointerUp", h => h.OnPointerUp(S.pointerEvent));
                S.downTarget = null;
                S.pointerEvent.eligibleForClick = false;
                S.pointerEvent.pointerPress = null;
            }
            if (S.dragTarget is IBeginDragHandler begin) Send(begin, "OnBeginDrag", h => h.OnBeginDrag(S.pointerEvent));
        }
        if (S.pointerEvent.delta != Vector2.Zero) Send(S.dragTarget, "OnDrag", h => h.OnDrag(S.pointerEvent));
    }

    static void Release(SceneObject? hit)
    {
        if (S.downTarget is IPointerUpHandler up && !Gone(S.downTarget)) Send(up, "OnPointerUp", h => h.OnPointerUp(S.pointerEvent));
        // A click is a press and a release on the same control.
        var click = Find<IPointerClickHandler>(hit);
        if (S.pointerEvent.eligibleForClick && click != null && ReferenceEquals(click, S.clickTarget))
            Send(click, "OnPointerClick", h => h.OnPointerClick(S.pointerEvent));
        if (S.dragging && S.dragTarget is IEndDragHandler end && !Gone(S.dragTarget))
            Send(end, "OnEndDrag", h => h.OnEndDrag(S.pointerEvent));
        S.pressed = false;
        S.dragging = false;
        S.pointerEvent.dragging = false;
        S.pointerEvent.pointerPress = null;
        S.downTarget = null;
        S.clickTarget = null;
        S.dragTarget = null;
    }

    static void UpdateHover(SceneObject? hit)
    {
        var now = S.hoverNow;
        now.Clear();
        for (var t = hit?.transform; t != null; t = t.parent) now.Add(t.gameObject);
        foreach (var o in S.hover)
            if (!now.Contains(o) && !o.IsDestroyed)
                foreach (var c in o.components.ToArray())
                    if (c is IPointerExitHandler h && !c.IsDestroyed) Send(h, "OnPointerExit", x => x.OnPointerExit(S.pointerEvent));
        foreach (var o in now)
            if (!S.hover.Contains(o))
                foreach (var c in o.components.ToArray())
                    if (c is IPointerEnterHandler h && !c.IsDestroyed) Send(h, "OnPointerEnter", x => x.OnPointerEnter(S.pointerEvent));
        S.hover.Clear();
        S.hover.AddRange(now);
        now.Clear();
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
        S.hover.Clear();
        S.pressed = false;
        S.dragging = false;
        S.downTarget = null;
        S.clickTarget = null;
        S.dragTarget = null;
        S.pointerEvent.pointerPress = null;
        S.pointerEvent.pointerCurrentRaycast = null;
        S.pointerEvent.dragging = false;
        S.lastPosition = Vector2.Zero;
    }
}
