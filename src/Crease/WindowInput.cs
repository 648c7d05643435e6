using System.Numerics;
using Crease.Engine;
using Raylib_cs;

namespace Crease;

/// <summary>Fills the engine's input from the window: left mouse button as the pointer, keys by name.</summary>
sealed class WindowInput : IInputSource
{
    static readonly (KeyCode code, KeyboardKey key)[] s_keys = BuildKeyTable();

    readonly KeyPresses m_keys;

    public WindowInput(KeyPresses keys) => m_keys = keys;

    /// <summary>The letterboxed viewport in window pixels, top left origin.</summary>
    public int ViewX, ViewY, ViewW, ViewH;

    public void Poll(InputFrame frame)
    {
        var m = Raylib.GetMousePosition();
        frame.PointerPosition = new Vector2(m.X - ViewX, ViewH - (m.Y - ViewY));
        frame.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        frame.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        frame.ScrollDelta = Raylib.GetMouseWheelMove();
        frame.SecondaryPressed = Raylib.IsMouseButtonPressed(MouseButton.Right);

        frame.KeysHeld.Clear();
        foreach (var (code, key) in s_keys)
        {
            var held = Raylib.IsKeyDown(key);
            if (held) frame.KeysHeld.Add(code);
            if (m_keys.Pressed(key)) frame.KeysPressed.Add(code);
            if (Raylib.IsKeyReleased(key)) frame.KeysReleased.Add(code);
        }
    }

    static (KeyCode, KeyboardKey)[] BuildKeyTable()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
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
        return list.ToArray();
    }
}
