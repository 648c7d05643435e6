namespace Crease.Engine;

/// <summary>What a pointer handler is told: where the pointer is, where it went down, how it moved.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, origin at the bottom left, y up.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>Screen pixels moved since the last frame.</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>Mouse wheel notches this frame; positive is away from the player.</summary>
    public float scrollDelta { get; internal set; }

    /// <summary>The object whose widget lies under the pointer (null over empty space).</summary>
    public SceneObject? pointerCurrentRaycast { get; internal set; }

    /// <summary>The object that received the press.</summary>
    public SceneObject? pointerPress { get; internal set; }

    public bool dragging { get; internal set; }

    /// <summary>False once the press has turned into a drag: a drag is not a click.</summary>
    public bool eligibleForClick { get; internal set; }
}
