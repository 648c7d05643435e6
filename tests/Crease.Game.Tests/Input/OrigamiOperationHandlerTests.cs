/*
 * Drives the fold handler with simulated pointer and key input, then checks the fold tree, the
 * handler's state and the recorded solution folds. Each test builds a PlayHarness of its own and
 * disposes it at the end. Positions are given in world units, and PlayHarness.Screen turns them
 * into pointer positions. Press, MoveTo and Release each send one event and then run one frame, so
 * the handler has dealt with the event when they return. Runner.Drag makes a whole gesture where
 * no step in between needs checking. The sheet spans -100 to 100 on X.
 */
namespace Crease.Game.Tests;

public sealed class OrigamiOperationHandlerTests
{
    /// <summary>
    /// The pointer stays down afterwards, so later MoveTo calls continue this press until Release
    /// ends it.
    /// </summary>
    static void Press(PlayHarness h, Vector2 world)
    {
        h.Input.PointerDown(PlayHarness.Screen(world));
        h.Frame();
    }

    static void MoveTo(PlayHarness h, Vector2 world)
    {
        h.Input.PointerMove(PlayHarness.Screen(world));
        h.Frame();
    }

    static void Release(PlayHarness h)
    {
        h.Input.PointerUp();
        h.Frame();
    }

    /// <summary>
    /// Checks X alone, with 0.001 of slack at both ends for the rounding of mirrored points.
    /// </summary>
    static void AssertAllWithin(IEnumerable<Vector2[]> pieces, float minX, float maxX)
    {
        foreach (var piece in pieces)
            foreach (var p in piece)
                Assert.InRange(p.X, minX - 1e-3f, maxX + 1e-3f);
    }

    [Fact]
    public void A_drag_across_the_middle_turns_the_right_half_onto_the_left()
    {
        using var h = new PlayHarness();
        h.Runner.Drag(new Vector2(50, 0), new Vector2(-50, 0));

        Assert.Equal(1, h.Calculator.m_cur_depth);
        var pieces = FoldInspector.VisiblePieces(h.Calculator);
        Assert.Equal(2, pieces.Count);
        // Mirrored about x = 0, the right half's 0 to 100 becomes -100 to 0, so both pieces must
        // lie in the left half's range.
        AssertAllWithin(pieces.Select(p => p.points), -100, 0);
        var root = h.Calculator.m_operatorTree;
        Assert.Equal(0, root.GetLeftChild().fold_order);
        Assert.Equal(1, root.GetRightChild().fold_order);
        // The pressed point of the paper followed the pointer: the turned half's op has the bisector line.
        var op = root.Data.fold_op!;
        // The drag runs from x = 50 to x = -50, so the bisector stands at (50 - 50) / 2 = 0, and
        // the touch direction is that of the drag, -1 on X.
        Assert.Equal(0, op.head_pos.X, 3);
        Assert.Equal(-1, op.touch_dir.X, 3);
        // The release has cleared the press; while it was held, the start position was the pressed
        // point (50, 0).
        Assert.Equal(Vector2.Zero, h.Handler.m_press_startPos);
        Assert.Equal(OrigamiOperationHandler.FoldHandlState.Idle, h.Handler.m_cur_state);
    }

    [Fact]
    public void A_tap_makes_no_fold()
    {
        using var h = new PlayHarness();
        Press(h, new Vector2(50, 0));
        Release(h);

        Assert.Equal(0, h.Calculator.m_cur_depth);
        Assert.Single(FoldInspector.VisiblePieces(h.Calculator));
        Assert.False(h.Handler.m_isPressing);
    }

    [Fact]
    public void The_first_frame_only_records_the_press_and_the_dead_zone_holds_back_short_drags()
    {
        using var h = new PlayHarness();
        Press(h, new Vector2(10, 10));
        Assert.True(h.Handler.m_isPressing);
        Assert.Equal(10, h.Handler.m_press_startPos.X, 3);
        Assert.Equal(0, h.Calculator.m_cur_depth);

        // Screen pixels are coarse against 0.01 world units, so move by driving the handler's own mapping.
        MoveTo(h, new Vector2(10, 10));
        // The pointer has not left its starting point, so the drag is still inside the dead zone
        // and no fold exists.
        Assert.Equal(0, h.Calculator.m_cur_depth);
        Assert.False(h.Handler.m_is_distance_valid);

        MoveTo(h, new Vector2(30, 10));
        // 20 units are past the dead zone, and the fold appears while the pointer is still down.
        Assert.Equal(1, h.Calculator.m_cur_depth);
        Assert.True(h.Handler.m_is_distance_valid);

        MoveTo(h, new Vector2(60, 10));
        // A longer drag moves the fold of this press instead of adding a second, so the depth
        // stays 1, and the release keeps it.
        Assert.Equal(1, h.Calculator.m_cur_depth);
        Release(h);
        Assert.Equal(1, h.Calculator.m_cur_depth);
        Assert.False(h.Handler.m_is_distance_valid);
    }

    [Fact]
    public void Holding_R_shows_the_back_camera_and_folds_backwards()
    {
        using var h = new PlayHarness();
        var main = SceneObject.Find("main_camera")!;
        h.Input.KeyDown(KeyCode.R);
        h.Frame();
        Assert.False(main.activeSelf);
        var back = SceneObject.Find("back_camera")!;
        Assert.True(back.activeSelf);
        Assert.Same(back.GetComponent<Camera>(), Camera.main);

        // The pointer maps through the shown (mirrored) camera, so the fold follows it.
        Press(h, new Vector2(50, 0));
        Assert.Equal(50, h.Handler.m_press_startPos.X, 2);
        MoveTo(h, new Vector2(-50, 0));
        Release(h);
        var root = h.Calculator.m_operatorTree;
        // From the front the same drag gives 0 to the left child and 1 to the right. From the back
        // the two are swapped, while the pieces still end up between -100 and 0.
        Assert.Equal(1, root.GetLeftChild().fold_order);
        Assert.Equal(0, root.GetRightChild().fold_order);
        AssertAllWithin(FoldInspector.VisiblePieces(h.Calculator).Select(p => p.points), -100, 0);

        h.Input.KeyUp(KeyCode.R);
        h.Frame();
        Assert.True(main.activeSelf);
        Assert.False(back.activeSelf);
    }

    /// <summary>
    /// F wins when F and D are both held, which the third row pins down, and no key at all means
    /// FoldAll.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.F }, OrigamiOperationHandler.FoldHandlState.FoldTop)]
    [InlineData(new[] { KeyCode.D }, OrigamiOperationHandler.FoldHandlState.FoldInside)]
    [InlineData(new[] { KeyCode.F, KeyCode.D }, OrigamiOperationHandler.FoldHandlState.FoldTop)]
    [InlineData(new KeyCode[0], OrigamiOperationHandler.FoldHandlState.FoldAll)]
    public void The_keys_held_at_the_press_choose_the_mode(KeyCode[] keys, OrigamiOperationHandler.FoldHandlState mode)
    {
        using var h = new PlayHarness();
        foreach (var k in keys) h.Input.KeyDown(k);
        // The keys are down a frame before the press, so they are already held when the press
        // picks its mode.
        h.Frame();
        Press(h, new Vector2(50, 0));
        Assert.Equal(mode, h.Handler.m_cur_state);
        // Letting go of the keys mid-press does not change the mode.
        foreach (var k in keys) h.Input.KeyUp(k);
        MoveTo(h, new Vector2(0, 0));
        Assert.Equal(mode, h.Handler.m_cur_state);
    }

    [Fact]
    public void Undo_waits_until_the_drag_that_made_a_fold_is_released()
    {
        using var h = new PlayHarness();
        h.Runner.Drag(new Vector2(50, 0), new Vector2(-50, 0));
        // The first fold left the paper on -100 to 0, so this drag has to start at a negative X to
        // hit it. It folds about y = 0.
        Press(h, new Vector2(-50, 50));
        MoveTo(h, new Vector2(-50, -50));
        Assert.Equal(2, h.Calculator.m_cur_depth);

        h.Runner.PressKey(KeyCode.E);
        // Undo is tried by key and by direct call, since the guard has to hold on both routes.
        h.Handler.BackOperation();
        Assert.Equal(2, h.Calculator.m_cur_depth);

        Release(h);
        h.Runner.PressKey(KeyCode.E);
        // With the pointer up each route takes back one fold: the key goes from 2 to 1, the call
        // from 1 to 0.
        Assert.Equal(1, h.Calculator.m_cur_depth);
        h.Handler.BackOperation();
        Assert.Equal(0, h.Calculator.m_cur_depth);
        Assert.Single(FoldInspector.VisiblePieces(h.Calculator));
    }

    [Fact]
    public void A_press_that_starts_off_the_paper_begins_where_the_pointer_first_reaches_it()
    {
        using var h = new PlayHarness();
        Press(h, new Vector2(150, 0));
        // x = 150 lies beyond the sheet's edge at 100, so no press begins, although the pointer
        // stays down for the move to 90.
        Assert.False(h.Handler.m_isPressing);
        MoveTo(h, new Vector2(90, 0));
        Assert.True(h.Handler.m_isPressing);
        Assert.Equal(90, h.Handler.m_press_startPos.X, 2);

        // Once pressed, the drag may run across the table beyond the paper.
        MoveTo(h, new Vector2(-150, 0));
        // The start stays at 90, so the fold line stands at (90 - 150) / 2 = -30, which is still
        // on the paper.
        Assert.True(h.Handler.m_isPressing);
        Assert.Equal(1, h.Calculator.m_cur_depth);
    }

    [Fact]
    public void FoldByPoint_folds_at_once_and_the_next_frame_without_a_pointer_runs_the_release()
    {
        using var h = new PlayHarness();
        var releases = 0;
        h.Handler.PressReleased += () => releases++;

        h.Handler.FoldByPoint(new Vector2(50, 0), new Vector2(-50, 0));
        h.Handler.FoldByPoint(new Vector2(-50, 50), new Vector2(-50, -50));
        Assert.Equal(2, h.Calculator.m_cur_depth);
        // No frame has run yet, so both folds belong to one open press and nothing has been
        // released.
        Assert.True(h.Handler.m_isPressing);
        Assert.Equal(0, releases);

        h.Frame();
        Assert.False(h.Handler.m_isPressing);
        // One release closes the press for both folds together, and it leaves them in place.
        Assert.Equal(1, releases);
        Assert.Equal(2, h.Calculator.m_cur_depth);
    }

    [Fact]
    public void In_self_made_mode_a_drag_is_recorded_as_a_solution_fold_and_a_tap_is_not()
    {
        using var h = new PlayHarness(level: 30);
        var editor = LevelEditorManager.instance!;
        editor.isEditor_SelfMade = true;
        // The later checks count from here, so hints that the level already holds do not matter.
        var before = editor.hintList.Count;

        Press(h, new Vector2(50, 0));
        Release(h);
        Assert.Equal(before, editor.hintList.Count);

        h.Runner.Drag(new Vector2(50, 0), new Vector2(-50, 0));
        Assert.Equal(before + 1, editor.hintList.Count);
        Assert.Equal(50, editor.hintList[^1].startPos.X, 2);
        Assert.Equal(-50, editor.hintList[^1].endPos.X, 2);

        // The release after a hint's folds made no drag of its own.
        h.Handler.FoldByPoint(new Vector2(-50, 50), new Vector2(-50, -50));
        // This frame runs the release that FoldByPoint left pending, which is where a wrong extra
        // entry would be recorded.
        h.Frame();
        Assert.Equal(before + 1, editor.hintList.Count);
    }
}
