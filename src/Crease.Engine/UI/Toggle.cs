namespace Crease.Engine;

/// <summary>
/// An on/off switch. A click flips <see cref="isOn"/> and tells the listeners. Its look: the track
/// (the target graphic) takes <see cref="onColor"/> or <see cref="offColor"/>, and the knob slides to
/// the right end when on, to the left end when off.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool m_isOn;
    float m_shown = -1; // where the knob is, 0 (off) … 1 (on); -1 until first placed

    public UIValueEvent<bool> onValueChanged { get; } = new();

    /// <summary>The sliding part, a child of the track; null for a switch without one.</summary>
    public RectTransform? knob;

    /// <summary>Gap between the knob and the track's end, in reference pixels.</summary>
    public float knobMargin = 4;

    public Color onColor = new(0.30f, 0.78f, 0.47f);
    public Color offColor = new(0.62f, 0.64f, 0.68f);

    /// <summary>Seconds the knob takes to cross.</summary>
    public float slideDuration = 0.12f;

    public bool isOn
    {
        get => m_isOn;
        set
        {
            if (m_isOn == value) return;
            m_isOn = value;
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without telling the listeners (for showing a stored setting).</summary>
    public void SetIsOnWithoutNotify(bool value) => m_isOn = value;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        isOn = !isOn;
    }

    protected override void OnUiTick(float deltaTime)
    {
        var want = m_isOn ? 1f : 0f;
        if (m_shown < 0 || slideDuration <= 0) m_shown = want;
        else
        {
            var step = deltaTime / slideDuration;
            m_shown = m_shown < want ? MathF.Min(want, m_shown + step) : MathF.Max(want, m_shown - step);
        }
        var t = Easing.Evaluate(Ease.OutQuad, m_shown);
        if ((targetGraphic ?? GetComponent<Graphic>()) is { } track)
            track.color = new Color(offColor.r + (onColor.r - offColor.r) * t, offColor.g + (onColor.g - offColor.g) * t,
                offColor.b + (onColor.b - offColor.b) * t, offColor.a + (onColor.a - offColor.a) * t);
        if (knob != null && !knob.IsDestroyed)
        {
            var a = new Vector2(t, 0.5f);
            knob.anchorMin = knob.anchorMax = knob.pivot = a;
            knob.anchoredPosition = new Vector2(knobMargin - 2 * knobMargin * t, 0);
        }
    }

    /// <summary>Where the knob is drawn now, 0 (off) … 1 (on).</summary>
    public float knobPosition => m_shown < 0 ? (m_isOn ? 1 : 0) : m_shown;
}
