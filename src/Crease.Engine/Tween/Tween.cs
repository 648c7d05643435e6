namespace Crease.Engine;

/// <summary>
/// A change of a value over a duration of game time: a number, a position or a scale. Made by the
/// factories (<see cref="Move"/>, <see cref="Scale(Transform, Vector3, float)"/>, <see cref="Value"/> …),
/// it starts with the next frame, reads its start value then, lands exactly on its end value after
/// its duration and then calls <see cref="OnComplete"/> once. A tween whose object is destroyed stops
/// without completing.
/// </summary>
public sealed class Tween
{
    readonly Func<bool> m_alive;
    readonly Action<float, bool> m_apply; // eased progress (may overshoot 1), and whether this is the end
    readonly Action? m_begin;
    Action? m_onComplete;
    float m_elapsed;
    float m_delay;
    bool m_started;
    readonly int m_createdFrame;
    readonly int m_generation;

    Tween(object? target, float seconds, Func<bool> alive, Action? begin, Action<float, bool> apply)
    {
        UISystem.Install();
        TweenRunner.Install();
        this.target = target;
        duration = float.IsNaN(seconds) ? 0 : Math.Max(0, seconds);
        m_alive = alive;
        m_begin = begin;
        m_apply = apply;
        m_createdFrame = Time.frameCount;
        m_generation = UISystem.generation;
        TweenRunner.Add(this);
    }

    /// <summary>The object the tween changes (a transform, a group), or null for a plain value.</summary>
    public object? target { get; }

    public float duration { get; }

    /// <summary>Seconds run so far, not counting the delay.</summary>
    public float elapsed => m_elapsed;

    public Ease ease { get; private set; } = Ease.OutQuad;

    /// <summary>Still to run or running.</summary>
    public bool isActive { get; private set; } = true;

    /// <summary>Reached its end value (by running out or by <c>Kill(complete: true)</c>).</summary>
    public bool isComplete { get; private set; }

    internal int generation => m_generation;

    public Tween SetEase(Ease value)
    {
        ease = value;
        return this;
    }

    /// <summary>Seconds of game time to wait before starting.</summary>
    public Tween SetDelay(float seconds)
    {
        m_delay = float.IsNaN(seconds) ? 0 : Math.Max(0, seconds);
        return this;
    }

    /// <summary>Sets the callback called once when the tween reaches its end.</summary>
    public Tween OnComplete(Action callback)
    {
        m_onComplete = callback;
        return this;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to the end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete && m_alive())
        {
            if (!m_started) Begin();
            Finish();
            return;
        }
        isActive = false;
    }

    /// <summary>Moves a transform's world position (for a UI object: screen pixels).</summary>
    public static Tween Move(Transform target, Vector3 position, float seconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        var from = Vector3.Zero;
        return new Tween(target, seconds, () => !target.gameObject.IsDestroyed,
            () => from = target.position,
            (t, end) => target.position = end ? position : Vector3.Lerp(from, position, t));
    }

    public static Tween MoveLocal(Transform target, Vector3 localPosition, float seconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        var from = Vector3.Zero;
        return new Tween(target, seconds, () => !target.gameObject.IsDestroyed,
            () => from = target.localPosition,
            (t, end) => target.localPosition = end ? localPosition : Vector3.Lerp(from, localPosition, t));
    }

    /// <summary>Moves a UI object's anchored position, in reference pixels.</summary>
    public static Tween MoveAnchored(RectTransform target, Vector2 anchoredPosition, float seconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        var from = Vector2.Zero;
        return new Tween(target, seconds, () => !target.IsDestroyed,
            () => from = target.anchoredPosition,
            (t, end) => target.anchoredPosition = end ? anchoredPosition : Vector2.Lerp(from, anchoredPosition, t));
    }

    public static Tween Scale(Transform target, Vector3 scale, float seconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        var from = Vector3.One;
        return new Tween(target, seconds, () => !target.gameObject.IsDestroyed,
            () => from = target.localScale,
            (t, end) => target.localScale = end ? scale : Vector3.Lerp(from, scale, t));
    }

    /// <summary>Scales x and y to <paramref name="scale"/>, leaving z: the usual change for a UI object.</summary>
    public static Tween Scale(Transform target, float scale, float seconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        var from = Vector3.One;
        return new Tween(target, seconds, () => !target.gameObject.IsDestroyed,
            () => from = target.localScale,
            (t, end) =>
            {
                var to = new Vector3(scale, scale, from.Z);
                target.localScale = end ? to : Vector3.Lerp(from, to, t);
            });
    }

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onUpdate"/> every frame.</summary>
    public static Tween Value(float from, float to, float seconds, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return new Tween(null, seconds, () => true, null,
            (t, end) => onUpdate(end ? to : from + (to - from) * t));
    }

    /// <summary>Fades a group (and so everything under it) to an opacity.</summary>
    public static Tween Fade(CanvasGroup target, float alpha, float seconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        var from = 1f;
        return new Tween(target, seconds, () => !target.IsDestroyed,
            () => from = target.alpha,
            (t, end) => target.alpha = end ? alpha : from + (alpha - from) * t);
    }

    /// <summary>Stops every tween of a target; returns how many there were.</summary>
    public static int KillAll(object target, bool complete = false) => TweenRunner.KillAll(target, complete);

    /// <summary>Tweens still to run or running.</summary>
    public static int activeCount => TweenRunner.ActiveCount;

    /// <summary>Advances by one frame; false once the tween is over.</summary>
    internal bool Step(float dt)
    {
        if (!isActive) return false;
        if (!m_alive())
        {
            isActive = false;
            return false;
        }
        if (Time.frameCount == m_createdFrame) return true; // made during this frame: starts with the next
        if (m_delay > 0)
        {
            m_delay -= dt;
            if (m_delay > 0) return true;
            dt = -m_delay;
            m_delay = 0;
        }
        if (!m_started) Begin();
        m_elapsed += dt;
        // Float sums of frame times fall a hair short of the duration; that hair is the end.
        if (m_elapsed >= duration - 1e-5f * Math.Max(1, duration))
        {
            Finish();
            return false;
        }
        Apply(Easing.Evaluate(ease, m_elapsed / duration), false);
        return isActive;
    }

    void Begin()
    {
        m_started = true;
        try
        {
            m_begin?.Invoke();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    void Apply(float t, bool end)
    {
        if (!isActive) return;
        try
        {
            m_apply(t, end);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    void Finish()
    {
        m_elapsed = duration;
        Apply(1, true);
        if (!isActive) return;
        isActive = false;
        isComplete = true;
        try
        {
            m_onComplete?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"a tween's completion failed: {e}");
        }
    }

    void Fail(Exception e)
    {
        Log.Error($"a tween failed and was stopped: {e}");
        isActive = false;
    }
}
