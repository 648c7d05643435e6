/*
 * Translates window input into the engine's frame: the pointer in viewport coordinates, the keys
 * as engine codes. WindowHost passes in the frame loop's PolledInput, installs the object as the
 * engine's input source, and sets the viewport fields on each visible tick before running the
 * engine frame. Poll then takes current button and key state from Raylib, but presses, releases
 * and wheel movement from the PolledInput. A single key table serves both Poll and the list of
 * keys the loop is given.
 */
using System.Numerics;
using Crease.Engine;
using Raylib_cs;

namespace Crease;

/// <summary>Fills the engine's input from the window: left mouse button as the pointer, keys by name.</summary>
sealed class WindowInput : IInputSource
{
    static readonly (KeyCode code, KeyboardKey key)[] s_keys = BuildKeyTable();

    readonly PolledInput m_polled;

    public WindowInput(PolledInput polled) => m_polled = polled;

    /// <summary>The keys the game reads.</summary>
    public static IEnumerable<KeyboardKey> Keys => s_keys.Select(k => k.key);

    /// <summary>The letterboxed viewport in window pixels, top left origin.</summary>
    public int ViewX, ViewY, ViewW, ViewH;

    /// <summary>
    /// Needs the View fields set for the current window size, since all three pointer positions are
    /// mapped through them.
    /// </summary>
    public void Poll(InputFrame frame)
    {
        frame.PointerPosition = ToView(Raylib.GetMousePosition());
        frame.PressPosition = ToView(m_polled.PressPosition);
        frame.ReleasePosition = ToView(m_polled.ReleasePosition);
        // A click quicker than a tick is pressed and released in one frame, as the engine allows.
        frame.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.PointerPressed = m_polled.PointerPressed;
        frame.PointerReleased = m_polled.PointerReleased;
        frame.ScrollDelta = m_polled.Wheel;
        frame.SecondaryPressed = m_polled.SecondaryPressed;

        // Only the held set is rebuilt from nothing here; the pressed and released sets are just
        // added to.
        frame.KeysHeld.Clear();
        foreach (var (code, key) in s_keys)
        {
            var held = Raylib.IsKeyDown(key);
            if (held) frame.KeysHeld.Add(code);
            if (m_polled.KeyPressed(key)) frame.KeysPressed.Add(code);
            if (m_polled.KeyReleased(key)) frame.KeysReleased.Add(code);
        }
    }

    /// <summary>
    /// Flips Y, as window Y grows downward and view Y upward from the bottom edge. With ViewY 100
    /// and ViewH 960, window Y 100 gives 960 and 1060 gives 0. Nothing is clamped, so a point on
    /// the bars falls outside the view's range.
    /// </summary>
    Vector2 ToView(Vector2 window) => new(window.X - ViewX, ViewH - (window.Y - ViewY));

    static (KeyCode, KeyboardKey)[] BuildKeyTable()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        // Relies on letters being consecutive in both enums: C is A + 2 on either side.
        for (var c = KeyCode.A; c <= KeyCode.Z; c++) list.Add((c, KeyboardKey.A + (c - KeyCode.A)));
        for (var c = KeyCode.Alpha0; c <= KeyCode.Alpha9; c++) list.Add((c, KeyboardKey.Zero + (c - KeyCode.Alpha0)));
        list.Add((KeyCode.Space, KeyboardKey.Space));
        list.Add((KeyCode.Escape, KeyboardKey.Escape));
        list.Add((KeyCode.Return, KeyboardKey.Enter));
        list.Add((KeyCode.Backspace, KeyboardKey.Backspace));
        list.Add((KeyCode.Tab, KeyboardKey.Tab));
        list.Add((KeyCode.LeftArrow, KeyboardKey.Left));
        list.Add((KeyCode.RightArrow, KeyboardKey.Right));
        list.Add((KeyCode.UpArrow, KeyboardKey.Up));
        list.Add((KeyCode.DownArrow, KeyboardKey.Down));
        list.Add((KeyCode.LeftShift, KeyboardKey.LeftShift));
        list.Add((KeyCode.RightShift, KeyboardKey.RightShift));
        list.Add((KeyCode.LeftControl, KeyboardKey.LeftControl));
        list.Add((KeyCode.RightControl, KeyboardKey.RightControl));
        list.Add((KeyCode.LeftAlt, KeyboardKey.LeftAlt));
        list.Add((KeyCode.RightAlt, KeyboardKey.RightAlt));
        list.Add((KeyCode.F1, KeyboardKey.F1));
        list.Add((KeyCode.F11, KeyboardKey.F11));
        list.Add((KeyCode.PageUp, KeyboardKey.PageUp));
        list.Add((KeyCode.PageDown, KeyboardKey.PageDown));
        list.Add((KeyCode.Home, KeyboardKey.Home));
        list.Add((KeyCode.End, KeyboardKey.End));
        return list.ToArray();
    }
}
