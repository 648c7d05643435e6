namespace Crease.Engine;

/// <summary>Draws the graphics of its object a second time, offset and in a soft colour, beneath them.</summary>
public sealed class Shadow : Component
{
    public Color effectColor = new(0, 0, 0, 0.25f);

    /// <summary>Reference pixels; positive y is up, so the default falls below and to the right.</summary>
    public Vector2 effectDistance = new(0, -4);
}
