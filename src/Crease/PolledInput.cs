using System.Numerics;
using Raylib_cs;

namespace Crease;

/// <summary>
/// What the window's input did since the last tick. raylib's Is…Pressed and Is…Released compare a state
/// between two polls, so a button that went down and up within one poll is missed and a press is seen
/// where the pointer is at the poll. Mouse buttons therefore come from <see cref="GlfwEvents"/>, which
/// hears each as it arrives with the pointer's place; keys come from raylib's queue of presses, which
/// keeps even the quickest tap. Without the hook the loop polls every few milliseconds instead.
/// </summary>
sealed class PolledInput
{
    readonly KeyboardKey[] m_watched;
    readonly bool[] m_pressed = new bool[512], m_released = new bool[512];
    readonly List<int> m_marked = new();

    public PolledInput(IEnumerable<KeyboardKey> watched) => m_watched = watched.Distinct().ToArray();

    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public bool SecondaryPressed { get; private set; }
    public float Wheel { get; private set; }
    public bool Resized { get; private set; }

    /// <summary>The window system showed the window anew (an exposure) or moved it: its picture may be gone.</summary>
    public bool Exposed { get; private set; }

    /// <summary>Where the left button went down and came up, window pixels from the top left.</summary>
    public Vector2 PressPosition { get; private set; }
    public Vector2 ReleasePosition { get; private set; }

    /// <summary>The window's events as they came, when they can be heard; else only raylib's states are polled.</summary>
    public GlfwEvents? Events { get; set; }

    readonly List<GlfwEvents.ButtonEvent> m_buttons = new();
    Vector2 m_windowPosition = new(float.NaN);
    Vector2 m_pointer = new(float.NaN);

    /// <summary>Whether this tick heard input (a button, a key, the wheel, the pointer moving) or a mouse button is held.</summary>
    public bool Busy { get; private set; }

    /// <summary>Forgets the last tick's input; the polls that follow gather the next one's.</summary>
    public void Clear()
    {
        foreach (var k in m_marked) m_pressed[k] = m_released[k] = false;
        m_marked.Clear();
        PointerPressed = PointerReleased = SecondaryPressed = Resized = Exposed = Busy = false;
        Wheel = 0;
    }

    /// <summary>Reads the window's events and keeps what they did.</summary>
    public void Poll()
    {
        Raylib.PollInputEvents();
        if (Events is { } events)
        {
            foreach (var e in events.Take(m_buttons))
            {
                if (e.Button == MouseButton.Left && e.Down) Pressed(e.Position);
                else if (e.Button == MouseButton.Left) Released(e.Position);
                else if (e.Button == MouseButton.Right && e.Down) SecondaryPressed = true;
            }
            Wheel += events.TakeWheel();
            Exposed |= events.TakeExposed();
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Pressed(Raylib.GetMousePosition());
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Released(Raylib.GetMousePosition());
            SecondaryPressed |= Raylib.IsMouseButtonPressed(MouseButton.Right);
            Wheel += Raylib.GetMouseWheelMove();
            var at = Raylib.GetWindowPosition();
            if (at != m_windowPosition)
            {
                Exposed |= !float.IsNaN(m_windowPosition.X);
                m_windowPosition = at;
            }
        }
        Resized |= Raylib.IsWindowResized();
        var pointer = Raylib.GetMousePosition();
        Busy |= m_marked.Count > 0 || PointerPressed || PointerReleased || SecondaryPressed || Wheel != 0 || pointer != m_pointer
            || Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right);
        m_pointer = pointer;
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0) Mark(m_pressed, key);
        foreach (var k in m_watched)
        {
            if (Raylib.IsKeyPressed(k)) Mark(m_pressed, (int)k);
            if (Raylib.IsKeyReleased(k)) Mark(m_released, (int)k);
        }
    }

    void Pressed(Vector2 at)
    {
        // The first press of the tick is the one the game aims.
        if (!PointerPressed) PressPosition = at;
        PointerPressed = true;
    }

    void Released(Vector2 at)
    {
        ReleasePosition = at;
        PointerReleased = true;
    }

    void Mark(bool[] set, int key)
    {
        Busy = true;
        if ((uint)key >= (uint)set.Length || set[key]) return;
        set[key] = true;
        m_marked.Add(key);
    }

    public bool KeyPressed(KeyboardKey key) => (uint)key < (uint)m_pressed.Length && m_pressed[(int)key];

    public bool KeyReleased(KeyboardKey key) => (uint)key < (uint)m_released.Length && m_released[(int)key];
}
