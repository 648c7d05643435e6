namespace Crease.Engine;

/// <summary>The procedural animations an <see cref="Animator"/> can play.</summary>
public enum AnimatorClipKind
{
    /// <summary>A gentle scale breathing, looped while the parameter is true.</summary>
    Pulse,

    /// <summary>Fades and scales in while the parameter is true; out (and stops taking the pointer) while false.</summary>
    Show,

    /// <summary>The reverse of <see cref="Show"/>: true hides.</summary>
    Hide,

    /// <summary>Slides from one offset to another and fades at both ends, looped while the parameter is true (a pointing hand).</summary>
    Swipe,
}
