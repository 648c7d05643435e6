using Raylib_cs;

namespace Crease;

/// <summary>
/// What the window's input did since the last tick, gathered over every poll in between. raylib's
/// Is…Pressed and Is…Released compare a state between two polls, so a button or key that went down and
/// up within one poll is missed. The loop therefore polls every few milliseconds while it waits for the
/// next tick, and keys also come from raylib's queue of presses, which keeps even the quickest tap.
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

    /// <summary>Forgets the last tick's input; the polls that follow gather the next one's.</summary>
    public void Clear()
    {
        foreach (var k in m_marked) m_pressed[k] = m_released[k] = false;
        m_marked.Clear();
        PointerPressed = PointerReleased = SecondaryPressed = Resized = false;
        Wheel = 0;
    }

    /// <summary>Reads the window's events and keeps what they did.</summary>
    public void Poll()
    {
        Raylib.PollInputEvents();
        PointerPressed |= Raylib.IsMouseButtonPressed(MouseButton.Left);
        PointerReleased |= Raylib.IsMouseButtonReleased(MouseButton.Left);
        SecondaryPressed |= Raylib.IsMouseButtonPressed(MouseButton.Right);
        Wheel += Raylib.GetMouseWheelMove();
        Resized |= Raylib.IsWindowResized();
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0) Mark(m_pressed, key);
        foreach (var k in m_watched)
        {
            if (Raylib.IsKeyPressed(k)) Mark(m_pressed, (int)k);
            if (Raylib.IsKeyReleased(k)) Mark(m_released, (int)k);
        }
    }

    void Mark(bool[] set, int key)
    {
        if ((uint)key >= (uint)set.Length || set[key]) return;
        set[key] = true;
        m_marked.Add(key);
    }

    public bool KeyPressed(KeyboardKey key) => (uint)key < (uint)m_pressed.Length && m_pressed[(int)key];

    public bool KeyReleased(KeyboardKey key) => (uint)key < (uint)m_released.Length && m_released[(int)key];
}
