namespace Crease.Game.Tests;

/// <summary>
/// Input does what the player did: a press is aimed where the button went down, a press and release
/// within one frame still fold, keys let go behind a panel are heard, and Esc calls a drag off.
/// </summary>
public sealed class PlayerInputTests
{
    static string Shape(OrigamiOperationCalculator calc) =>
        string.Join(" | ", FoldInspector.VisiblePieces(calc)
            .Select(p => string.Join(" ", p.points.Select(v => $"{MathF.Round(v.X, 1)},{MathF.Round(v.Y, 1)}")))
            .Order());

    static void AssertNear(Vector2 expected, Vector2 seen, float tolerance = 0.6f) =>
        Assert.True(Vector2.Distance(expected, seen) < tolerance, $"expected {expected}, saw {seen}");

    [Fact]
    public void The_press_begins_where_the_button_went_down_though_the_pointer_moved_on_within_the_frame()
    {
        using var h = new PlayHarness();
        var down = new Vector2(50, 0);
        h.Input.PointerDown(PlayHarness.Screen(down));
        h.Input.PointerMove(PlayHarness.Screen(new Vector2(20, 0)));
        h.Frame();

        AssertNear(down, h.Handler.m_press_startPos);
        // The paper follows the pointer in the same frame: the bisector of (50, 0) and (20, 0) is x = 35.
        Assert.Equal(1, h.Calculator.m_cur_depth);
        var pieces = FoldInspector.VisiblePieces(h.Calculator);
        Assert.All(pieces, p => Assert.All(p.points, v => Assert.InRange(v.X, -100.01f, 35.01f)));
    }

    [Fact]
    public void A_drag_pressed_and_released_within_one_frame_folds_from_the_press_to_the_release()
    {
        using var h = new PlayHarness();
        var steps = h.UI.step;
        h.Input.PointerDown(PlayHarness.Screen(new Vector2(50, 0)));
        h.Input.PointerMove(PlayHarness.Screen(new Vector2(-50, 0)));
        h.Input.PointerUp();
        // The pointer has gone on by the frame; the release is aimed where the button came up.
        h.Input.PointerMove(PlayHarness.Screen(new Vector2(-90, 60)));
        h.Frame();

        Assert.False(h.Handler.m_isPressing);
        Assert.Equal(1, h.Calculator.m_cur_depth);
        Assert.Equal(steps + 1, h.UI.step);
        var pieces = FoldInspector.VisiblePieces(h.Calculator);
        Assert.All(pieces, p => Assert.All(p.points, v => Assert.InRange(v.X, -100.01f, 0.01f)));
    }

    [Fact]
    public void A_key_tapped_within_one_frame_leaves_no_mode_on()
    {
        using var h = new PlayHarness();
        h.Input.KeyDown(KeyCode.F);
        h.Input.KeyUp(KeyCode.F);
        h.Frame();
        Assert.False(h.Handler.m_isFoldingOne);

        h.Runner.Drag(new Vector2(50, 0), new Vector2(-50, 0));
        Assert.Equal(1, h.Calculator.m_cur_depth);
        Assert.Equal(OrigamiOperationHandler.FoldHandlState.Idle, h.Handler.m_cur_state);
    }

    [Theory]
    [InlineData(KeyCode.F)]
    [InlineData(KeyCode.D)]
    [InlineData(KeyCode.R)]
    public void A_mode_key_let_go_while_out_of_folds_is_off_after_the_panel(KeyCode key)
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 1);
        // Level 1 allows one fold: a wrong one runs the folds out with the key, pressed during it, still held.
        h.Input.PointerDown(PlayHarness.Screen(new Vector2(95, 95)));
        h.Frame();
        h.Input.KeyDown(key);
        h.Input.PointerMove(PlayHarness.Screen(new Vector2(85, 85)));
        h.Frame();
        h.Input.PointerUp();
        h.Frame();
        Assert.True(h.UI.isOutMove);
        h.Wait(0.6f);
        h.Input.KeyUp(key);
        h.Frame();
        h.UI.UndoOutOfMoves();
        h.Frame();
        Assert.False(h.UI.isOutMove);

        Assert.False(h.Handler.m_isFoldingOne);
        Assert.False(h.Handler.m_isReverting);
        Assert.True(h.Handler.m_is_forward);
        Assert.Same(SceneObject.Find("main_camera")!.GetComponent<Camera>(), Camera.main);
        h.Input.PointerDown(PlayHarness.Screen(new Vector2(50, 0)));
        h.Frame();
        Assert.Equal(OrigamiOperationHandler.FoldHandlState.FoldAll, h.Handler.m_cur_state);
    }

    [Theory]
    [InlineData(OrigamiOperationHandler.FoldHandlState.FoldAll)]
    [InlineData(OrigamiOperationHandler.FoldHandlState.FoldTop)]
    [InlineData(OrigamiOperationHandler.FoldHandlState.FoldInside)]
    public void Esc_during_a_drag_puts_the_paper_back_and_the_release_folds_nothing(OrigamiOperationHandler.FoldHandlState mode)
    {
        using var h = new PlayHarness();
        // One fold first, so that the inner-layer drag has a fold to rework and a top-flap drag a flap.
        h.Runner.Drag(new Vector2(50, 0), new Vector2(-50, 0));
        var before = Shape(h.Calculator);
        var steps = h.UI.step;
        var key = mode switch
        {
            OrigamiOperationHandler.FoldHandlState.FoldTop => KeyCode.F,
            OrigamiOperationHandler.FoldHandlState.FoldInside => KeyCode.D,
            _ => KeyCode.None,
        };
        if (key != KeyCode.None) h.Input.KeyDown(key);
        h.Frame();

        h.Input.PointerDown(PlayHarness.Screen(new Vector2(-50, 50)));
        h.Frame();
        Assert.Equal(mode, h.Handler.m_cur_state);
        h.Input.PointerMove(PlayHarness.Screen(new Vector2(-50, -30)));
        h.Frame();
        Assert.NotEqual(before, Shape(h.Calculator));

        h.Input.KeyDown(KeyCode.Escape);
        h.Frame();
        Assert.Equal(before, Shape(h.Calculator));
        Assert.True(h.UI.pauseMenu!.isOpen);

        // Still held, moved and let go behind the menu, and again with the menu closed: nothing folds.
        h.Input.KeyUp(KeyCode.Escape);
        h.Input.PointerMove(PlayHarness.Screen(new Vector2(-50, -60)));
        h.Frame();
        h.UI.pauseMenu.Close();
        h.Input.PointerMove(PlayHarness.Screen(new Vector2(-40, -70)));
        h.Frame();
        h.Input.PointerUp();
        h.Frame();
        Assert.Equal(before, Shape(h.Calculator));
        Assert.Equal(steps, h.UI.step);
        Assert.Equal(1, h.Calculator.m_cur_depth);

        // The next press folds as usual.
        if (key != KeyCode.None) h.Input.KeyUp(key);
        h.Frame();
        h.Runner.Drag(new Vector2(-50, 50), new Vector2(-50, -50));
        Assert.Equal(2, h.Calculator.m_cur_depth);
    }
}
