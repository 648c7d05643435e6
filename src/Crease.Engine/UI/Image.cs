namespace Crease.Engine;

/// <summary>
/// A coloured rectangle, optionally showing a picture (a file under content/ or a picture from a
/// content package), with rounded corners and a fill amount for bars and radial timers.
/// </summary>
public sealed class Image : Graphic
{
    float m_fillAmount = 1f;

    /// <summary>A picture file relative to content/, e.g. "textures/lock.png"; null draws the colour only.</summary>
    public string? picturePath;

    /// <summary>A picture from a content package; drawn in place of <see cref="picturePath"/> when set.</summary>
    public Picture? picture;

    /// <summary>Corner radius in reference pixels; half the shorter side makes a pill or a circle.</summary>
    public float cornerRadius;

    /// <summary>A picture keeps its proportions inside the rectangle instead of being stretched.</summary>
    public bool preserveAspect;

    public FillMethod fillMethod = FillMethod.None;

    /// <summary>Horizontal: 0 grows from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top.
    /// Radial: the start at 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;

    /// <summary>Radial fills sweep clockwise from their origin, else counter-clockwise.</summary>
    public bool fillClockwise = true;

    /// <summary>How much is shown, 0 … 1; values outside are clamped.</summary>
    public float fillAmount
    {
        get => m_fillAmount;
        set => m_fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    public bool hasPicture => picture != null || !string.IsNullOrEmpty(picturePath);
}
