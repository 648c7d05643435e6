namespace Crease.Engine;

/// <summary>
/// Named boolean parameters that drive small procedural animations of the object: each parameter is
/// bound to a clip (<c>animator.Bind("isPlay", AnimatorClip.Pulse)</c>), and setting it plays or stops
/// that clip. The clips scale, move and fade the object and everything under it; the object's own
/// scale and place stay its own, so code may still move it while it animates. A disabled animator puts
/// the object back as it was.
/// </summary>
public sealed class Animator : Behaviour, IUiTicked
{
    sealed class Binding
    {
        public required string parameter;
        public required AnimatorClip clip;
        public float weight;   // pulse: how much of the breathing is applied, eased in and out
        public float time;     // seconds into the loop
        public float progress; // show / hide: 0 hidden … 1 shown
    }

    // How quickly a pulse fades in and out, so that switching it off does not snap the size back.
    const float PulseBlendSeconds = 0.2f;

    readonly Dictionary<string, bool> m_parameters = new();
    readonly List<Binding> m_bindings = new();

    float m_scale = 1f;
    Vector2 m_offset;
    float m_alpha = 1f;

    // What was last written, to tell our own writes from those of other code.
    bool m_written;
    Vector3 m_writtenScale;
    Vector2 m_writtenPosition;
    Vector3 m_baseScale;
    Vector2 m_basePosition;

    public Animator()
    {
        UISystem.Register(this);
    }

    /// <summary>Playback rate of every clip.</summary>
    public float speed = 1f;

    /// <summary>The opacity the clips give the object and its children, 0 … 1.</summary>
    public float alpha => m_alpha;

    /// <summary>Faded out completely: drawn as nothing and not taking the pointer.</summary>
    public bool hidden => m_alpha <= 0.001f;

    /// <summary>Binds a parameter to a clip; one parameter may drive several clips.</summary>
    public Animator Bind(string parameter, AnimatorClip clip)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        ArgumentNullException.ThrowIfNull(clip);
        var b = new Binding { parameter = parameter, clip = clip };
        // A show or hide clip starts where its parameter says, without playing the transition.
        if (clip.kind is AnimatorClipKind.Show or AnimatorClipKind.Hide) b.progress = Visible(b) ? 1 : 0;
        m_bindings.Add(b);
        Evaluate(0);
        return this;
    }

    /// <summary>Removes every clip bound to a parameter; the parameter's value stays.</summary>
    public void Unbind(string parameter)
    {
        m_bindings.RemoveAll(b => b.parameter == parameter);
        Evaluate(0);
    }

    public void SetBool(string name, bool value)
    {
        ArgumentNullException.ThrowIfNull(name);
        m_parameters[name] = value;
    }

    /// <summary>The parameter's value; false for one never set.</summary>
    public bool GetBool(string name) => m_parameters.TryGetValue(name, out var v) && v;

    public bool HasParameter(string name) => m_parameters.ContainsKey(name) || m_bindings.Exists(b => b.parameter == name);

    /// <summary>The current scale factor the clips apply (1 when at rest).</summary>
    public float animatedScale => m_scale;

    /// <summary>The current offset the clips apply, in reference pixels.</summary>
    public Vector2 animatedOffset => m_offset;

    bool Visible(Binding b) => b.clip.kind == AnimatorClipKind.Show ? GetBool(b.parameter) : !GetBool(b.parameter);

    void IUiTicked.UiTick(float deltaTime)
    {
        if (IsDestroyed || !gameObject.activeInHierarchy) return;
        if (!enabled)
        {
            m_scale = 1;
            m_offset = Vector2.Zero;
            m_alpha = 1;
            Apply();
            return;
        }
        Evaluate(deltaTime * Math.Max(0, speed));
    }

    void Evaluate(float dt)
    {
        float scale = 1, alpha = 1;
        var offset = Vector2.Zero;
        foreach (var b in m_bindings)
        {
            var on = GetBool(b.parameter);
            var clip = b.clip;
            switch (clip.kind)
            {
                case AnimatorClipKind.Pulse:
                    b.weight = Toward(b.weight, on ? 1 : 0, dt / PulseBlendSeconds);
                    b.time = b.weight > 0 ? b.time + dt : 0;
                    // A counted pulse ends on a whole breath, at rest, and stays there.
                    if (clip.loops > 0) b.time = MathF.Min(b.time, clip.loops * clip.duration);
                    var breath = 0.5f - 0.5f * MathF.Cos(MathF.Tau * b.time / clip.duration);
                    scale *= 1 + clip.amplitude * b.weight * breath;
                    break;
                case AnimatorClipKind.Show or AnimatorClipKind.Hide:
                    var target = Visible(b) ? 1f : 0f;
                    b.progress = clip.duration <= 0 ? target : Toward(b.progress, target, dt / clip.duration);
                    alpha *= Easing.Evaluate(Ease.OutQuad, b.progress);
                    scale *= clip.hiddenScale + (1 - clip.hiddenScale) * Easing.Evaluate(Ease.OutBack, b.progress);
                    break;
                case AnimatorClipKind.Swipe:
                    if (!on)
                    {
                        b.time = 0;
                        break;
                    }
                    if (clip.loops > 0 && b.time >= clip.loops * clip.duration)
                    {
                        // At rest it shows where the drag begins, and nothing moves to be drawn again.
                        offset += clip.from;
                        break;
                    }
                    var u = b.time % clip.duration / clip.duration;
                    b.time += dt;
                    // Move over the first 70 % of a loop, rest, fade in at the start and out at the end.
                    var move = Easing.Evaluate(Ease.InOutQuad, MathF.Min(1, u / 0.7f));
                    offset += clip.from + (clip.to - clip.from) * move;
                    alpha *= MathF.Min(1, MathF.Min(u / 0.1f, (1 - u) / 0.2f));
                    break;
            }
        }
        m_scale = scale;
        m_offset = offset;
        m_alpha = Math.Clamp(alpha, 0, 1);
        Apply();
    }

    static float Toward(float v, float target, float step) =>
        v < target ? MathF.Min(target, v + step) : MathF.Max(target, v - step);

    void Apply()
    {
        if (IsDestroyed) return;
        var t = transform;
        var rt = GetComponent<RectTransform>();
        var pos = rt != null ? rt.anchoredPosition : new Vector2(t.localPosition.X, t.localPosition.Y);
        if (!m_written)
        {
            m_baseScale = t.localScale;
            m_basePosition = pos;
        }
        else
        {
            // Someone else set the scale or place since our last write: that is the new rest pose.
            if (t.localScale != m_writtenScale) m_baseScale = t.localScale;
            if (pos != m_writtenPosition) m_basePosition = pos;
        }
        if (!m_written && m_scale == 1 && m_offset == Vector2.Zero) return; // nothing to do until a clip moves
        var s = new Vector3(m_baseScale.X * m_scale, m_baseScale.Y * m_scale, m_baseScale.Z);
        var p = m_basePosition + m_offset;
        t.localScale = s;
        if (rt != null) rt.anchoredPosition = p;
        else t.localPosition = new Vector3(p, t.localPosition.Z);
        m_written = true;
        m_writtenScale = s;
        m_writtenPosition = p;
    }
}
