namespace Crease.Engine;

/// <summary>The input state of the current frame, snapshotted at its start.</summary>
public static class Input
{
    sealed class State
    {
        public readonly InputFrame frame = new();
        public bool prevPointerHeld;
        public readonly HashSet<KeyCode> prevKeys = new();
        public readonly HashSet<KeyCode> down = new();
        public readonly HashSet<KeyCode> up = new();
        public bool pointerDown;
        public bool pointerUp;
        public Vector2 pressPosition;
        public Vector2 releasePosition;
        public bool multiTouchEnabled = true;
        public Func<Vector2, bool>? overUiTest;
    }

    static State S => ContextSlot<State>.Value;

    /// <summary>Pixels, origin at the bottom left, y up; z is 0.</summary>
    public static Vector3 mousePosition => new(S.frame.PointerPosition, 0);

    /// <summary>Where the pointer went down, in the frame of <see cref="GetMouseButtonDown"/>; the position the press itself carried.</summary>
    public static Vector3 pointerPressPosition => new(S.pressPosition, 0);

    /// <summary>Where the pointer came up, in the frame of <see cref="GetMouseButtonUp"/>.</summary>
    public static Vector3 pointerReleasePosition => new(S.releasePosition, 0);

    public static float mouseScrollDelta => S.frame.ScrollDelta;

    public static bool multiTouchEnabled { get => S.multiTouchEnabled; set => S.multiTouchEnabled = value; }

    /// <summary>Set by the UI: does a UI element lie under this screen point?</summary>
    public static Func<Vector2, bool>? OverUiTest { get => S.overUiTest; set => S.overUiTest = value; }

    public static bool IsPointerOverUI() => IsPointOverUI(S.frame.PointerPosition);

    /// <summary>Does a UI element lie under this screen point?</summary>
    public static bool IsPointOverUI(Vector2 screen) => OverUiTest?.Invoke(screen) ?? false;

    public static bool GetMouseButton(int button) => button == 0 && S.frame.PointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 ? S.pointerDown : button == 1 && S.frame.SecondaryPressed;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.pointerUp;

    public static bool GetKey(KeyCode key) => S.frame.KeysHeld.Contains(key);
    public static bool GetKeyDown(KeyCode key) => S.down.Contains(key);
    public static bool GetKeyUp(KeyCode key) => S.up.Contains(key);

    internal static void BeginFrame(IInputSource? source)
    {
        if (source is null)
        {
            // Nothing new came in: held state stays, edges and scrolling do not repeat.
            S.frame.ClearEdges();
            S.pointerDown = S.pointerUp = false;
            S.down.Clear();
            S.up.Clear();
            return;
        }
        S.frame.ClearEdges();
        source.Poll(S.frame);
        // Edges come from the source where it saw them, else from the change of held state.
        S.pointerDown = S.frame.PointerPressed || (S.frame.PointerHeld && !S.prevPointerHeld);
        // A press that is up again by the frame was released within it.
        S.pointerUp = S.frame.PointerReleased || (!S.frame.PointerHeld && (S.prevPointerHeld || S.frame.PointerPressed));
        if (S.pointerDown) S.pressPosition = S.frame.PointerPressed ? S.frame.PressPosition : S.frame.PointerPosition;
        if (S.pointerUp) S.releasePosition = S.frame.PointerReleased ? S.frame.ReleasePosition : S.frame.PointerPosition;
        S.down.Clear();
        S.up.Clear();
        S.down.UnionWith(S.frame.KeysPressed);
        S.up.UnionWith(S.frame.KeysReleased);
        foreach (var k in S.frame.KeysHeld)
            if (!S.prevKeys.Contains(k)) S.down.Add(k);
        foreach (var k in S.prevKeys)
            if (!S.frame.KeysHeld.Contains(k)) S.up.Add(k);
        // A key tapped within the frame went up as well as down: no mode stays on after it.
        foreach (var k in S.frame.KeysPressed)
            if (!S.frame.KeysHeld.Contains(k)) S.up.Add(k);
        S.prevPointerHeld = S.frame.PointerHeld;
        S.prevKeys.Clear();
        S.prevKeys.UnionWith(S.frame.KeysHeld);
    }

    internal static void Reset()
    {
        S.frame.ClearEdges();
        S.frame.PointerHeld = false;
        S.frame.PointerPosition = Vector2.Zero;
        S.frame.KeysHeld.Clear();
        S.prevPointerHeld = false;
        S.prevKeys.Clear();
        S.down.Clear();
        S.up.Clear();
        S.pointerDown = S.pointerUp = false;
        S.pressPosition = S.releasePosition = Vector2.Zero;
        OverUiTest = null;
        multiTouchEnabled = true;
    }
}
