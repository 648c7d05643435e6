/*
 * Collects scripted pointer, key and scroll calls in one pending frame, which Poll copies into the
 * frame it is given. Held state and the pointer position carry over from poll to poll, while
 * presses, releases and scrolling are reported once. Calls made between two polls merge, so a down
 * and an up arrive together as one tap.
 */
namespace Crease.Engine;

/// <summary>An input source driven by code: tests and headless tools press, move and release.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly InputFrame m_next = new();

    public void PointerDown(Vector2 screen)
    {
        m_next.PointerPosition = screen;
        // A second PointerDown while held only moves the pointer; the press keeps its first
        // position.
        if (!m_next.PointerHeld)
        {
            m_next.PointerPressed = true;
            m_next.PressPosition = screen;
        }
        m_next.PointerHeld = true;
    }

    public void PointerMove(Vector2 screen) => m_next.PointerPosition = screen;

    public void PointerUp()
    {
        if (m_next.PointerHeld)
        {
            m_next.PointerReleased = true;
            m_next.ReleasePosition = m_next.PointerPosition;
        }
        m_next.PointerHeld = false;
    }

    public void KeyDown(KeyCode key)
    {
        if (m_next.KeysHeld.Add(key)) m_next.KeysPressed.Add(key);
    }

    public void KeyUp(KeyCode key)
    {
        if (m_next.KeysHeld.Remove(key)) m_next.KeysReleased.Add(key);
    }

    /// <summary>
    /// Sums until the next poll: 1 and then 2 arrive as 3.
    /// </summary>
    public void Scroll(float delta) => m_next.ScrollDelta += delta;

    /// <summary>A click of the secondary (right) button at a screen point.</summary>
    public void SecondaryClick(Vector2 screen)
    {
        m_next.PointerPosition = screen;
        m_next.SecondaryPressed = true;
    }

    public void Poll(InputFrame frame)
    {
        frame.PointerHeld = m_next.PointerHeld;
        frame.PointerPosition = m_next.PointerPosition;
        frame.PointerPressed = m_next.PointerPressed;
        frame.PointerReleased = m_next.PointerReleased;
        frame.PressPosition = m_next.PressPosition;
        frame.ReleasePosition = m_next.ReleasePosition;
        frame.ScrollDelta = m_next.ScrollDelta;
        frame.SecondaryPressed = m_next.SecondaryPressed;
        frame.KeysHeld.Clear();
        frame.KeysHeld.UnionWith(m_next.KeysHeld);
        frame.KeysPressed.Clear();
        frame.KeysPressed.UnionWith(m_next.KeysPressed);
        frame.KeysReleased.Clear();
        frame.KeysReleased.UnionWith(m_next.KeysReleased);
        // Must follow the copying, or the edges would be lost; without it they would repeat at the
        // next poll.
        m_next.ClearEdges();
    }
}
