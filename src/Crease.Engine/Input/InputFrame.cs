namespace Crease.Engine;

/// <summary>What an input source reports for one frame.</summary>
public sealed class InputFrame
{
    public bool PointerHeld;

    /// <summary>Pixels, origin at the bottom left, y up.</summary>
    public Vector2 PointerPosition;

    /// <summary>The pointer went down (and maybe up again) since the last frame.</summary>
    public bool PointerPressed;

    /// <summary>The pointer came up since the last frame.</summary>
    public bool PointerReleased;

    /// <summary>Where the pointer went down, when <see cref="PointerPressed"/>: a press is aimed where it began, not where the pointer is by the frame.</summary>
    public Vector2 PressPosition;

    /// <summary>Where the pointer came up, when <see cref="PointerReleased"/>.</summary>
    public Vector2 ReleasePosition;

    public float ScrollDelta;

    /// <summary>The secondary (right) button went down since the last frame; it only ever asks for a menu or a preview.</summary>
    public bool SecondaryPressed;

    public readonly HashSet<KeyCode> KeysHeld = new();

    /// <summary>Keys that went down since the last frame, including those already up again.</summary>
    public readonly HashSet<KeyCode> KeysPressed = new();

    public readonly HashSet<KeyCode> KeysReleased = new();

    public void ClearEdges()
    {
        PointerPressed = false;
        PointerReleased = false;
        ScrollDelta = 0;
        SecondaryPressed = false;
        KeysPressed.Clear();
        KeysReleased.Clear();
    }
}
