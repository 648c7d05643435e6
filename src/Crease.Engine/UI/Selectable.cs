namespace Crease.Engine;

/// <summary>A control that responds to the pointer and tints its graphic by state: normal, hovered, pressed, disabled.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IUiTicked
{
    bool m_hovered;
    bool m_pressed;
    Graphic? m_tinted;

    protected Selectable()
    {
        UISystem.Register(this);
    }

    /// <summary>False makes the control ignore the pointer and draw greyed out.</summary>
    public bool interactable = true;

    /// <summary>The graphic that shows the state; by default the first graphic on the object.</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.93f, 0.93f, 0.93f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Multiplied into the control's labels while it is disabled: a greyed button with a bright label still reads as one to press.</summary>
    public Color disabledTextTint = new(1f, 1f, 1f, 0.45f);

    List<Text>? m_labels;

    /// <summary>Seconds a change of tint takes.</summary>
    public float fadeDuration = 0.08f;

    public bool isPressed => m_pressed;
    public bool isHovered => m_hovered;

    /// <summary>Interactable, active and enabled, and not inside a group that turns its controls off.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { interactable: false }) return false;
        return true;
    }

    Graphic? Target => targetGraphic ?? GetComponent<Graphic>();

    Color StateColor()
    {
        if (!IsInteractable()) return disabledColor;
        if (m_pressed) return pressedColor;
        return m_hovered ? highlightedColor : normalColor;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) m_pressed = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => m_pressed = false;

    public virtual void OnPointerEnter(PointerEventData eventData) => m_hovered = true;

    public virtual void OnPointerExit(PointerEventData eventData) => m_hovered = false;

    void IUiTicked.UiTick(float deltaTime)
    {
        if (!isActiveAndEnabled)
        {
            m_pressed = m_hovered = false;
            return;
        }
        var target = Target;
        if (target != m_tinted)
        {
            // A graphic that stops being the target goes back to its own colour.
            if (m_tinted != null) m_tinted.tint = Color.white;
            m_tinted = target;
            if (target != null) target.tint = StateColor();
        }
        if (target != null)
        {
            var want = StateColor();
            var step = fadeDuration <= 0 ? 1f : deltaTime / fadeDuration;
            var c = target.tint;
            target.tint = new Color(Toward(c.r, want.r, step), Toward(c.g, want.g, step), Toward(c.b, want.b, step), Toward(c.a, want.a, step));
        }
        TintLabels(target);
        OnUiTick(deltaTime);
    }

    void TintLabels(Graphic? target)
    {
        // The labels are the control's own texts; found once, as the control's children are built with it.
        m_labels ??= FindLabels(target);
        if (m_labels.Count == 0) return;
        var want = IsInteractable() ? Color.white : disabledTextTint;
        foreach (var label in m_labels)
            if (label.tint != want) label.tint = want;
    }

    // On its own: the lambda's captured locals would otherwise be allocated on every tick, found or not.
    List<Text> FindLabels(Graphic? target) =>
        gameObject.GetComponentsInChildren<Text>(includeInactive: true).Where(t => t != target && OwnerOf(t) == this).ToList();

    /// <summary>The nearest control at or above the text: a button inside another control labels itself.</summary>
    static Selectable? OwnerOf(Text text)
    {
        for (var t = text.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Selectable>() is { } owner) return owner;
        return null;
    }

    static float Toward(float v, float target, float step) =>
        v < target ? MathF.Min(target, v + step) : MathF.Max(target, v - step);

    /// <summary>The control's own per-frame work (a switch's knob), after its tint.</summary>
    protected virtual void OnUiTick(float deltaTime) { }
}
