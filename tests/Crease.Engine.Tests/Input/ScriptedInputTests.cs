/*
 * Checks how scripted pointer, key and scroll events become the state that Input reports frame by
 * frame. Each test scripts events on m_script, runs Engine.Frame and then reads Input, because
 * events take effect only when a frame begins. Pointer and Key turn the held, down and up flags
 * into one short string, so a whole sequence of frames can be compared as a list.
 */
using System.Numerics;

namespace Crease.Engine.Tests;

public class ScriptedInputTests
{
    readonly ScriptedInput m_script = new();

    public ScriptedInputTests()
    {
        GameContext.Fresh();
        Engine.InputSource = m_script;
    }

    /// <summary>
    /// Gives the flags in the order held, down, up, with "-" for false. "- - up" is thus a release
    /// seen in this frame.
    /// </summary>
    static string Pointer() =>
        $"{(Input.GetMouseButton(0) ? "held" : "-")} {(Input.GetMouseButtonDown(0) ? "down" : "-")} {(Input.GetMouseButtonUp(0) ? "up" : "-")}";

    static string Key(KeyCode k) =>
        $"{(Input.GetKey(k) ? "held" : "-")} {(Input.GetKeyDown(k) ? "down" : "-")} {(Input.GetKeyUp(k) ? "up" : "-")}";

    [Fact]
    public void PointerHeldStateAndEdgesAcrossFrames()
    {
        var seen = new List<string>();
        // The order matters: the events are scripted first, the frame takes them in, and only then
        // does the reading show them.
        void Step(Action script)
        {
            script();
            Engine.Frame(0.1f);
            seen.Add(Pointer());
        }

        Step(() => m_script.PointerDown(new Vector2(10, 20)));
        Step(() => m_script.PointerMove(new Vector2(30, 40)));
        Step(() => m_script.PointerUp());
        Step(() => { });
        // A press and release between two frames must not get lost: the frame reports both edges
        // although the button ends up not held.
        Step(() => { m_script.PointerDown(new Vector2(1, 1)); m_script.PointerUp(); });
        Step(() => { });

        Assert.Equal(new[] { "held down -", "held - -", "- - up", "- - -", "- down up", "- - -" }, seen);
        // The script presses the main button only, so button 1 must stay untouched.
        Assert.False(Input.GetMouseButton(1));
    }

    [Fact]
    public void AReleaseAndPressBetweenTwoFramesGivesBothEdgesAndStaysHeld()
    {
        m_script.PointerDown(new Vector2(5, 5));
        m_script.KeyDown(KeyCode.Space);
        Engine.Frame(0.1f);

        // Starting from held, release and press both fall before the next frame. The last event
        // decides the held state, so the result is "held down up".
        m_script.PointerUp();
        m_script.PointerDown(new Vector2(6, 6));
        m_script.KeyUp(KeyCode.Space);
        m_script.KeyDown(KeyCode.Space);
        Engine.Frame(0.1f);

        Assert.Equal("held down up", Pointer());
        Assert.Equal("held down up", Key(KeyCode.Space));
    }

    [Theory]
    [InlineData(KeyCode.Z)]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.LeftArrow)]
    public void KeyHeldStateAndEdges(KeyCode key)
    {
        var seen = new List<string>();
        void Step(Action script)
        {
            script();
            Engine.Frame(0.1f);
            seen.Add(Key(key));
        }

        Step(() => m_script.KeyDown(key));
        Step(() => { });
        Step(() => m_script.KeyUp(key));
        Step(() => { });
        Step(() => { m_script.KeyDown(key); m_script.KeyUp(key); });
        Step(() => { });

        Assert.Equal(new[] { "held down -", "held - -", "- - up", "- - -", "- down up", "- - -" }, seen);
        // A key that was never scripted must not pick up the state of another.
        Assert.Equal("- - -", Key(KeyCode.Q));
    }

    [Fact]
    public void TheMousePositionFollowsThePointerWithOrWithoutAPress()
    {
        m_script.PointerMove(new Vector2(100, 200));
        Engine.Frame(0.1f);
        // The two-dimensional pointer position comes back as a Vector3 whose third value is 0.
        Assert.Equal(new Vector3(100, 200, 0), Input.mousePosition);
        Assert.False(Input.GetMouseButton(0));

        m_script.PointerDown(new Vector2(12.5f, 7));
        Engine.Frame(0.1f);
        Assert.Equal(new Vector3(12.5f, 7, 0), Input.mousePosition);

        m_script.PointerMove(new Vector2(50, 60));
        // PointerUp carries no position, so the move just before it decides where the pointer is.
        m_script.PointerUp();
        Engine.Frame(0.1f);
        Assert.Equal(new Vector3(50, 60, 0), Input.mousePosition);
    }

    [Fact]
    public void BehavioursReadTheSnapshotTakenAtTheStartOfTheFrame()
    {
        var readings = new List<string>();
        var reader = new SceneObject("reader").AddComponent<Probe>();
        // Runs inside Engine.Frame, so it records what a behaviour sees during its update and not
        // what a test sees afterwards.
        reader.onUpdate = _ => readings.Add($"{Key(KeyCode.A)} {Input.mousePosition.X}");

        m_script.KeyDown(KeyCode.A);
        m_script.PointerMove(new Vector2(3, 0));
        Engine.Frame(0.1f);
        // Scripted between frames: not seen until the next frame begins.
        m_script.KeyUp(KeyCode.A);
        m_script.PointerMove(new Vector2(4, 0));
        // The release is already scripted, but Input still answers from the last frame's snapshot.
        Assert.True(Input.GetKey(KeyCode.A));
        Engine.Frame(0.1f);

        Assert.Equal(new[] { "held down - 3", "- - up 4" }, readings);
    }

    [Fact]
    public void ScrollingCountsOnceAndNotAgainWithoutASource()
    {
        m_script.Scroll(1.5f);
        m_script.Scroll(1);
        Engine.Frame(0.1f);
        // Scrolls scripted before one frame add up: 1.5 + 1 = 2.5. The next frame without a scroll
        // goes back to 0.
        Assert.Equal(2.5f, Input.mouseScrollDelta);

        Engine.Frame(0.1f);
        Assert.Equal(0f, Input.mouseScrollDelta);

        m_script.Scroll(3);
        m_script.KeyDown(KeyCode.B);
        Engine.Frame(0.1f);
        // The frame before has taken in the scroll of 3. Without a source the next frame must
        // clear that delta and the key's down edge, yet leave the key held.
        Engine.InputSource = null;
        Engine.Frame(0.1f);

        Assert.Equal(0f, Input.mouseScrollDelta);
        Assert.Equal("held - -", Key(KeyCode.B));
    }

    [Fact]
    public void ResetForgetsHeldInput()
    {
        m_script.PointerDown(new Vector2(9, 9));
        m_script.KeyDown(KeyCode.C);
        Engine.Frame(0.1f);

        // Clears the held state and the position at once, with no frame in between, and detaches
        // the input source too.
        Engine.Reset();

        Assert.Equal("- - -", Pointer());
        Assert.Equal("- - -", Key(KeyCode.C));
        Assert.Equal(Vector3.Zero, Input.mousePosition);
        Assert.Null(Engine.InputSource);
    }
}
