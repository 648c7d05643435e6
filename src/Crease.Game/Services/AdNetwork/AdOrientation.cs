namespace Crease.Game;

/// <summary>How a video is framed; the values are the network's own.</summary>
public enum AdOrientation
{
    Horizontal = 1,
    Vertical = 2,
}
