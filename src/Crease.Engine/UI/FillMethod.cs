namespace Crease.Engine;

/// <summary>How an image shows a part of itself: a bar that grows sideways or upwards, or a clock hand sweep.</summary>
public enum FillMethod
{
    /// <summary>The whole image; the fill amount is ignored.</summary>
    None,
    Horizontal,
    Vertical,
    Radial360,
}
