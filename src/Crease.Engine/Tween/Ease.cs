namespace Crease.Engine;

/// <summary>The shape of a tween over its duration.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,

    /// <summary>Overshoots a little past the end and settles back: a lively arrival.</summary>
    OutBack,
}
