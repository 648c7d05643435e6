namespace Crease.Engine;

/// <summary>Marks a child of a <see cref="ScrollGrid"/>'s content as a heading: a row of its own across the grid.</summary>
public sealed class ScrollGridHeading : Behaviour
{
    /// <summary>The heading's height in reference pixels.</summary>
    public float height = 48;
}
