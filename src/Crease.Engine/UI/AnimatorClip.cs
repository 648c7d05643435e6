namespace Crease.Engine;

/// <summary>A small procedural animation bound to a boolean parameter of an <see cref="Animator"/>.</summary>
public sealed class AnimatorClip
{
    AnimatorClip(AnimatorClipKind kind) => this.kind = kind;

    public AnimatorClipKind kind { get; }

    /// <summary>Pulse: the largest growth, as a fraction of the size.</summary>
    public float amplitude { get; private init; } = 0.08f;

    /// <summary>Pulse: how many breaths before it rests at the object's own size until switched on again; 0 for no end.</summary>
    public int loops { get; private init; }

    /// <summary>Pulse and swipe: seconds of one loop. Show and hide: seconds of the transition.</summary>
    public float duration { get; private init; } = 1f;

    /// <summary>Swipe: offsets from the object's place, in reference pixels.</summary>
    public Vector2 from { get; private init; }

    public Vector2 to { get; private init; }

    /// <summary>Show and hide: the scale the object grows from (or shrinks to).</summary>
    public float hiddenScale { get; private init; } = 0.85f;

    public static AnimatorClip Pulse { get; } = PulseWith(0.08f, 1f);

    public static AnimatorClip Show { get; } = ShowWith(0.25f);

    public static AnimatorClip Hide { get; } = new(AnimatorClipKind.Hide) { duration = 0.25f };

    public static AnimatorClip PulseWith(float amplitude, float period, int loops = 0) =>
        new(AnimatorClipKind.Pulse) { amplitude = amplitude, duration = Positive(period), loops = Math.Max(0, loops) };

    public static AnimatorClip ShowWith(float seconds, float hiddenScale = 0.85f) =>
        new(AnimatorClipKind.Show) { duration = Math.Max(0, seconds), hiddenScale = Positive(hiddenScale) };

    public static AnimatorClip HideWith(float seconds, float hiddenScale = 0.85f) =>
        new(AnimatorClipKind.Hide) { duration = Math.Max(0, seconds), hiddenScale = Positive(hiddenScale) };

    /// <summary>A swipe from one offset to another; after <paramref name="loops"/> loops (0: never) it rests, shown, at the start.</summary>
    public static AnimatorClip Swipe(Vector2 from, Vector2 to, float seconds = 1.4f, int loops = 0) =>
        new(AnimatorClipKind.Swipe) { from = from, to = to, duration = Positive(seconds), loops = Math.Max(0, loops) };

    static float Positive(float v) => float.IsNaN(v) || v <= 1e-3f ? 1e-3f : v;
}
