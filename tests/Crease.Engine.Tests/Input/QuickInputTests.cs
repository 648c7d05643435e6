using System.Numerics;

namespace Crease.Engine.Tests;

/// <summary>
/// Input quicker than a frame, as a window reports it: a key from the queue of presses with no release
/// seen, a click whose press and release both fall between two frames, aimed where they happened.
/// </summary>
public class QuickInputTests
{
    /// <summary>A source that reports one frame as given, the way the window's polls can leave it.</summary>
    sealed class OneFrame : IInputSource
    {
        public Action<InputFrame>? next;

        public void Poll(InputFrame frame)
        {
            frame.KeysHeld.Clear();
            next?.Invoke(frame);
            next = null;
        }
    }

    readonly OneFrame m_source = new();

    public QuickInputTests()
    {
        GameContext.Fresh();
        Engine.InputSource = m_source;
    }

    [Fact]
    public void A_key_pressed_and_up_again_by_the_frame_goes_down_and_up_in_it_and_not_again()
    {
        m_source.next = f => f.KeysPressed.Add(KeyCode.F);
        Engine.Frame(0.1f);
        Assert.True(Input.GetKeyDown(KeyCode.F));
        Assert.True(Input.GetKeyUp(KeyCode.F));
        Assert.False(Input.GetKey(KeyCode.F));

        Engine.Frame(0.1f);
        Assert.False(Input.GetKeyDown(KeyCode.F));
        Assert.False(Input.GetKeyUp(KeyCode.F));
    }

    [Fact]
    public void A_key_still_held_is_not_released_by_its_press()
    {
        m_source.next = f =>
        {
            f.KeysPressed.Add(KeyCode.D);
            f.KeysHeld.Add(KeyCode.D);
        };
        Engine.Frame(0.1f);
        Assert.True(Input.GetKeyDown(KeyCode.D));
        Assert.False(Input.GetKeyUp(KeyCode.D));
    }

    [Fact]
    public void A_click_within_a_frame_is_pressed_and_released_where_it_happened()
    {
        m_source.next = f =>
        {
            f.PointerPosition = new Vector2(300, 300);
            f.PointerPressed = true;
            f.PressPosition = new Vector2(100, 120);
            f.ReleasePosition = new Vector2(104, 118);
        };
        Engine.Frame(0.1f);
        Assert.True(Input.GetMouseButtonDown(0));
        // No release was reported, but the button is up: it was let go within the frame.
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(new Vector3(100, 120, 0), Input.pointerPressPosition);
        Assert.Equal(new Vector3(300, 300, 0), Input.mousePosition);
    }
}
