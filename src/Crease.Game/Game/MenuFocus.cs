using static Crease.Game.UiPalette;

namespace Crease.Game;

/// <summary>
/// Works the menus and panels of a scene from the keyboard. The open layer on top has the focus, marked
/// by a ring round one of its controls: the arrows move it to the nearest control that way, Tab and
/// Shift+Tab through them in order, Enter presses it (Shift+Enter does what a right click would). Esc
/// goes back through <see cref="Back"/>, which the pause menu asks before it opens.
/// </summary>
public sealed class MenuFocus : Behaviour
{
    /// <summary>How far the ring stands out of the control, and its two bands, in reference pixels.</summary>
    public const float RingOutset = 6;
    public const float RingBand = 3;
    public const float CasingBand = 2;

    public static readonly Color RingColor = Gold;
    public static readonly Color CasingColor = Ink;

    readonly List<MenuLayer> m_layers = new();
    readonly Dictionary<MenuLayer, SceneObject> m_remembered = new();
    readonly List<SceneObject> m_items = new();
    MenuLayer? m_top;
    SceneObject? m_focused;
    bool m_moved;
    RectTransform? m_ring;

    /// <summary>The layers in the order added; a later one lies over an earlier one.</summary>
    public IReadOnlyList<MenuLayer> layers => m_layers;

    public MenuLayer Add(MenuLayer layer)
    {
        m_layers.Add(layer);
        return layer;
    }

    /// <summary>The open layer that faces the player, if any.</summary>
    public MenuLayer? top
    {
        get
        {
            for (var i = m_layers.Count - 1; i >= 0; i--)
                if (m_layers[i].IsOpen) return m_layers[i];
            return null;
        }
    }

    /// <summary>The control the ring is round, if any.</summary>
    public SceneObject? focused => m_focused is { IsDestroyed: false } f && f.activeInHierarchy ? f : null;

    /// <summary>What Esc does short of the menu: the open layer's own way back. False when it has none.</summary>
    public bool Back()
    {
        if (HostActivity.IsCovered) return false;
        if (top is not { back: { } back }) return false;
        back();
        return true;
    }

    protected override void Update()
    {
        // A video over the game takes the keys; the menus wait under it.
        if (HostActivity.IsCovered)
        {
            ShowRing();
            return;
        }
        Settle();
        if (m_top is null)
        {
            ShowRing();
            return;
        }
        var shift = Held(KeyCode.LeftShift) || Held(KeyCode.RightShift);
        var alt = Held(KeyCode.LeftAlt) || Held(KeyCode.RightAlt);
        if (Input.GetKeyDown(KeyCode.Tab)) Step(shift ? -1 : 1, gridAsOne: true);
        else if (Input.GetKeyDown(KeyCode.UpArrow)) Move(new Vector2(0, 1), -1);
        else if (Input.GetKeyDown(KeyCode.DownArrow)) Move(new Vector2(0, -1), 1);
        else if (Input.GetKeyDown(KeyCode.LeftArrow)) Move(new Vector2(-1, 0), -1);
        else if (Input.GetKeyDown(KeyCode.RightArrow)) Move(new Vector2(1, 0), 1);
        else if (!alt && Input.GetKeyDown(KeyCode.Return) && focused is { } f)
        {
            if (shift && m_top.pressOther is { } other) other(f);
            else Press(f);
        }
        // Pressing may have opened or closed a layer: the ring follows this frame.
        Settle();
        ShowRing();
    }

    /// <summary>Finds the layer on top and keeps the focus inside it.</summary>
    void Settle()
    {
        var now = top;
        if (now != m_top)
        {
            if (m_top != null)
            {
                // A layer that went under another keeps its focus for when it faces the player again, even
                // though it may be hidden meanwhile (the menu's card under the controls); one that closed
                // starts afresh when it opens again, so Esc and Enter never land on the row chosen last time.
                var under = now != null && m_layers.IndexOf(now) > m_layers.IndexOf(m_top);
                if (under && m_focused is { IsDestroyed: false } was) m_remembered[m_top] = was;
                else m_remembered.Remove(m_top);
            }
            m_top = now;
            m_moved = false;
            m_focused = now != null && m_remembered.TryGetValue(now, out var back) ? back : null;
            if (m_focused != null) m_moved = true;
        }
        if (now is null)
        {
            m_focused = null;
            return;
        }
        Collect(now);
        if (focused is { } f && m_items.Contains(f)) return;
        // A control that went away (a button hidden, a row disabled) hands the focus on.
        if (!m_moved && now.preferred != null)
        {
            // The preferred control may come late (the next button after a win); until then nothing is marked.
            var p = now.preferred();
            m_focused = p != null && m_items.Contains(p) ? p : null;
            return;
        }
        m_focused = m_items.Count > 0 ? m_items[0] : null;
    }

    void Collect(MenuLayer layer)
    {
        m_items.Clear();
        Walk(layer.root);
    }

    void Walk(SceneObject o)
    {
        if (!o.activeSelf || o.IsDestroyed) return;
        if (IsFocusable(o)) m_items.Add(o);
        foreach (var child in o.transform.children)
            if (child.gameObject != m_ring?.gameObject) Walk(child.gameObject);
    }

    /// <summary>A shown control that a click would work: buttons, switches and level buttons.</summary>
    public static bool IsFocusable(SceneObject o)
    {
        if (!o.activeInHierarchy) return false;
        foreach (var c in o.components)
        {
            if (c.IsDestroyed) continue;
            if (c is Selectable s and (Button or Toggle)) return s.IsInteractable();
            if (c is LevelChooseButton b) return b.isActiveAndEnabled;
        }
        return false;
    }

    /// <summary>
    /// The next control in order. A grid (the levels) is one stop for Tab: it steps over the rest of the
    /// grid, and coming in it lands on the cell it left, else the layer's first choice, else the first it meets.
    /// </summary>
    void Step(int by, bool gridAsOne = false)
    {
        if (m_items.Count == 0) return;
        var n = m_items.Count;
        var i = focused is { } f ? m_items.IndexOf(f) : -1;
        if (i < 0)
        {
            Focus(m_items[by > 0 ? 0 : n - 1]);
            return;
        }
        var from = gridAsOne ? GridOf(m_items[i]) : null;
        var j = i;
        for (var k = 0; k < n; k++)
        {
            j = ((j + by) % n + n) % n;
            if (from is null || GridOf(m_items[j]) != from) break;
        }
        var to = m_items[j];
        if (gridAsOne && GridOf(to) is { } grid)
        {
            if (m_inGrid.TryGetValue(grid, out var left) && m_items.Contains(left)) to = left;
            else if (m_top?.preferred?.Invoke() is { } p && m_items.Contains(p) && GridOf(p) == grid) to = p;
        }
        Focus(to);
    }

    readonly Dictionary<ScrollGrid, SceneObject> m_inGrid = new();

    static ScrollGrid? GridOf(SceneObject o)
    {
        for (var t = o.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<ScrollGrid>() is { } g) return g;
        return null;
    }

    /// <summary>To the nearest control that way; where there is none (a list's side), the next or the one before.</summary>
    void Move(Vector2 dir, int orderStep)
    {
        if (focused is not { } from)
        {
            Step(orderStep);
            return;
        }
        var c = Centre(from);
        SceneObject? best = null;
        var bestScore = float.MaxValue;
        foreach (var item in m_items)
        {
            if (item == from) continue;
            var d = Centre(item) - c;
            var along = Vector2.Dot(d, dir);
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (along < 1 || across > along * 1.5f) continue;
            var score = along + 2 * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = item;
            }
        }
        if (best != null) Focus(best);
        else Step(orderStep);
    }

    static Vector2 Centre(SceneObject o)
    {
        var rt = o.GetComponent<RectTransform>();
        return rt is null ? Vector2.Zero : rt.screenRect.center;
    }

    /// <summary>Puts the focus on a control of the open layer (a control elsewhere is ignored).</summary>
    public void Focus(SceneObject item)
    {
        Settle();
        if (!m_items.Contains(item)) return;
        m_focused = item;
        m_moved = true;
        if (GridOf(item) is { } grid) m_inGrid[grid] = item;
        KeepInView(item);
        ShowRing();
    }

    /// <summary>Enter: what a click on the control does.</summary>
    static void Press(SceneObject o)
    {
        foreach (var c in o.components)
        {
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case Button b:
                    if (b.IsInteractable()) b.onClick.Invoke();
                    return;
                case Toggle t:
                    if (t.IsInteractable()) t.isOn = !t.isOn;
                    return;
                case LevelChooseButton l:
                    l.OnPointerClick(new PointerEventData());
                    return;
            }
        }
    }

    /// <summary>A level scrolled out of the grid comes into view when it takes the focus.</summary>
    static void KeepInView(SceneObject item)
    {
        for (var t = item.transform.parent; t != null; t = t.parent)
        {
            if (t.gameObject.GetComponent<ScrollGrid>() is not { } grid) continue;
            var content = grid.content.transform;
            var index = -1;
            var n = 0;
            foreach (var cell in content.children)
            {
                if (!cell.gameObject.activeSelf) continue;
                if (Within(item.transform, cell)) index = n;
                n++;
            }
            Canvas.ForceUpdateCanvases();
            var view = grid.rectTransform.screenRect;
            var r = item.GetComponent<RectTransform>()!.screenRect;
            if (index >= 0 && (r.yMin < view.yMin || r.yMax > view.yMax)) grid.ScrollToCell(index);
            return;
        }
    }

    SceneObject? m_logged;

    void ShowRing()
    {
        var target = HostActivity.IsCovered ? null : focused;
        if (target != m_logged)
        {
            m_logged = target;
            // Tools and window tests follow the focus by this line.
            if (target != null) Log.Info("focus: " + Describe(target));
        }
        if (target is null)
        {
            if (m_ring is { IsDestroyed: false } && m_ring.gameObject.activeSelf) m_ring.gameObject.SetActive(false);
            return;
        }
        var ring = Ring();
        if (ring.transform.parent != target.transform || !IsLastChild(ring.transform))
        {
            ring.transform.SetParent(target.transform, false);
            ring.Stretch(-RingOutset);
        }
        if (!ring.gameObject.activeSelf) ring.gameObject.SetActive(true);
    }

    static string Describe(SceneObject o) =>
        o.GetComponent<LevelChooseButton>() is { } level ? "level " + level.levelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) : o.name;

    static bool Within(Transform t, Transform ancestor)
    {
        for (var p = t; p != null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }

    static bool IsLastChild(Transform t) => t.parent is { } p && p.childCount > 0 && p.GetChild(p.childCount - 1) == t;

    RectTransform Ring()
    {
        if (m_ring is { IsDestroyed: false }) return m_ring;
        var ring = new SceneObject("focus_ring").AddComponent<RectTransform>();
        // The dark casing outside, the bright band inside it: seen on a light card and on the dark table alike.
        Bands(ring.transform, "focus_casing", CasingColor, 0, CasingBand);
        Bands(ring.transform, "focus_band", RingColor, CasingBand, RingBand);
        m_ring = ring;
        return ring;
    }

    static void Bands(Transform ring, string name, Color color, float inset, float width)
    {
        var sides = new (Vector2 min, Vector2 max, Vector2 offMin, Vector2 offMax)[]
        {
            (new(0, 1), new(1, 1), new(inset, -inset - width), new(-inset, -inset)),
            (new(0, 0), new(1, 0), new(inset, inset), new(-inset, inset + width)),
            (new(0, 0), new(0, 1), new(inset, inset + width), new(inset + width, -inset - width)),
            (new(1, 0), new(1, 1), new(-inset - width, inset + width), new(-inset, -inset - width)),
        };
        foreach (var (min, max, offMin, offMax) in sides)
        {
            var bar = UIFactory.CreateImage(name, ring, color);
            bar.rectTransform.SetAnchors(min, max, offMin, offMax);
            bar.raycastTarget = false;
        }
    }

    static bool Held(KeyCode key) => Input.GetKey(key) || Input.GetKeyDown(key);
}
