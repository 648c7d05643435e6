namespace Crease.Engine;

/// <summary>The input state of the current frame, snapshotted at its start.</summary>
public static class Input
{
    static readonly InputFrame s_frame = new();
    static bool s_prevPointerHeld;
    static readonly HashSet<KeyCode> s_prevKeys = new();
    static readonly HashSet<KeyCode> s_down = new();
    static readonly HashSet<KeyCode> s_up = new();
    static bool s_pointerDown;
    static bool s_pointerUp;

    /// <summary>Pixels, origin at the bottom left, y up; z is 0.</summary>
    public static Vector3 mousePosition => new(s_frame.PointerPosition, 0);

    public static float mouseScrollDelta => s_frame.ScrollDelta;

    public static bool multiTouchEnabled { get; set; } = true;

    /// <summary>Set by the UI: does a UI element lie under this screen point?</summary>
    public static Func<Vector2, bool>? OverUiTest { get; set; }

    public static bool IsPointerOverUI() => OverUiTest?.Invoke(s_frame.PointerPosition) ?? false;

    public static bool GetMouseButton(int button) => button == 0 && s_frame.PointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && s_pointerDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && s_pointerUp;

    public static bool GetKey(KeyCode key) => s_frame.KeysHeld.Contains(key);
    public static bool GetKeyDown(KeyCode key) => s_down.Contains(key);
    public static bool GetKeyUp(KeyCode key) => s_up.Contains(key);

    internal static void BeginFrame(IInputSource? source)
    {
        if (source is null)
        {
            // Nothing new came in: held state stays, edges and scrolling do not repeat.
            s_frame.ClearEdges();
            s_pointerDown = s_pointerUp = false;
            s_down.Clear();
            s_up.Clear();
            return;
        }
        s_frame.ClearEdges();
        source.Poll(s_frame);
        // Edges come from the source where it saw them, else from the change of held state.
        s_pointerDown = s_frame.PointerPressed || (s_frame.PointerHeld && !s_prevPointerHeld);
        s_pointerUp = s_frame.PointerReleased || (!s_frame.PointerHeld && s_prevPointerHeld);
        s_down.Clear();
        s_up.Clear();
        s_down.UnionWith(s_frame.KeysPressed);
        s_up.UnionWith(s_frame.KeysReleased);
        foreach (var k in s_frame.KeysHeld)
            if (!s_prevKeys.Contains(k)) s_down.Add(k);
        foreach (var k in s_prevKeys)
            if (!s_frame.KeysHeld.Contains(k)) s_up.Add(k);
        s_prevPointerHeld = s_frame.PointerHeld;
        s_prevKeys.Clear();
        s_prevKeys.UnionWith(s_frame.KeysHeld);
    }

    internal static void Reset()
    {
        s_frame.ClearEdges();
        s_frame.PointerHeld = false;
        s_frame.PointerPosition = Vector2.Zero;
        s_frame.KeysHeld.Clear();
        s_prevPointerHeld = false;
        s_prevKeys.Clear();
        s_down.Clear();
        s_up.Clear();
        s_pointerDown = s_pointerUp = false;
        OverUiTest = null;
        multiTouchEnabled = true;
    }
}
