/*
 * Drives tweens through Engine.Frame at a fixed step and checks where they land, when they
 * complete and how kills, delays, failing callbacks and resets end them. Tests make tweens, run a
 * number of frames, then read the transform, the values a callback collected or the tween's state.
 * Engine and tweens are static, so the constructor starts a fresh game context for each test. Only
 * the easing curves are tested directly, without frames.
 */
using System.Numerics;

namespace Crease.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// Sixty frames make one second, so the frame counts below are durations: 30 frames are 0.5 s.
    /// </summary>
    const float Dt = 1 / 60f;

    public TweenTests() => GameContext.Fresh();

    static void Frames(int n)
    {
        for (var i = 0; i < n; i++) Engine.Frame(Dt);
    }

    public static TheoryData<Ease> Eases => new() { Ease.Linear, Ease.InQuad, Ease.OutQuad, Ease.InOutQuad, Ease.OutCubic, Ease.OutBack };

    [Theory]
    [MemberData(nameof(Eases))]
    public void Every_kind_of_tween_lands_exactly_on_its_target_at_the_end_and_completes_once(Ease ease)
    {
        var icon = new SceneObject("icon");
        icon.transform.position = new Vector3(1, 2, 3);
        // Most of these numbers have no exact float form, so the exact comparisons below hold only
        // if the last step sets the target itself and not a sum of small steps.
        var target = new Vector3(10.3f, -7.7f, 0.1f);
        var values = new List<float>();
        var completions = new List<string>();
        Tween.Move(icon.transform, target, 1f).SetEase(ease).OnComplete(() => completions.Add("move"));
        Tween.Scale(icon.transform, new Vector3(1.4f, 1.4f, 1), 0.5f).SetEase(ease).OnComplete(() => completions.Add("scale"));
        Tween.Value(0.2f, 0.7f, 1f, values.Add).SetEase(ease).OnComplete(() => completions.Add("value"));

        // One frame short of a second: the scale, at 0.5 s, is done, while the other two have a
        // frame to go.
        Frames(59);
        Assert.NotEqual(target, icon.transform.position);
        Assert.Equal(new[] { "scale" }, completions);
        Assert.Equal(new Vector3(1.4f, 1.4f, 1), icon.transform.localScale);

        Frames(1);
        Assert.Equal(target, icon.transform.position);
        Assert.Equal(0.7f, values[^1]);
        Assert.Equal(60, values.Count);   // made before the first frame: one value in each frame
        Frames(30);
        // The 30 extra frames would expose a second completion. "move" and "value" end in the same
        // frame and complete in the order they were made.
        Assert.Equal(new[] { "scale", "move", "value" }, completions);
        Assert.Equal(0, Tween.activeCount);
    }

    [Fact]
    public void The_start_value_is_read_when_the_tween_starts_and_the_curve_shapes_the_way()
    {
        var o = new SceneObject("o");
        var linear = new List<float>();
        var back = new List<float>();
        Tween.Value(0, 1, 1, linear.Add).SetEase(Ease.Linear);
        Tween.Value(0, 1, 1, back.Add).SetEase(Ease.OutBack);
        var move = Tween.MoveLocal(o.transform, new Vector3(100, 0, 0), 1).SetEase(Ease.Linear);
        o.transform.localPosition = new Vector3(50, 0, 0);   // after the tween was made, before it started
        Frames(30);

        // Index 29 is the thirtieth value, after 30 of 60 frames, hence 0.5.
        Assert.Equal(0.5f, linear[29], 3);
        // Halfway from 50 to 100. A start value read when the tween was made would be 0 and give
        // 50 here.
        Assert.Equal(75, o.transform.localPosition.X, 2);
        Assert.True(back.Max() > 1.05f, "out-back overshoots before it settles");
        Frames(30);
        Assert.Equal(1, back[^1]);
        Assert.True(move.isComplete);
    }

    [Fact]
    public void Kill_stops_the_tween_where_it_is_and_skips_its_completion()
    {
        var o = new SceneObject("o");
        var completed = 0;
        var t = Tween.Move(o.transform, new Vector3(60, 0, 0), 1).SetEase(Ease.Linear).OnComplete(() => completed++);
        Frames(30);
        t.Kill();
        var at = o.transform.position;
        // More frames than the tween had left, so it would have reached 60 had it still been
        // running.
        Frames(60);
        Assert.Equal(at, o.transform.position);
        // 60 units in one second is 30 after half of it.
        Assert.Equal(30, at.X, 2);
        Assert.Equal(0, completed);
        Assert.False(t.isActive);
        // A plain kill leaves the tween neither active nor complete, which tells it apart from one
        // that ran out.
        Assert.False(t.isComplete);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_completes_once()
    {
        var o = new SceneObject("o");
        var completed = 0;
        var t = Tween.Scale(o.transform, 3f, 1).OnComplete(() => completed++);
        Frames(10);
        t.Kill(complete: true);
        // The second call meets a tween that has already ended and must not run the callback
        // again.
        t.Kill(complete: true);
        Frames(60);
        // The single-number overload scales X and Y and leaves Z at 1.
        Assert.Equal(new Vector3(3, 3, 1), o.transform.localScale);
        Assert.Equal(1, completed);
        Assert.True(t.isComplete);
    }

    [Fact]
    public void A_tween_whose_object_is_destroyed_ends_without_completing()
    {
        var o = new SceneObject("o");
        var completed = 0;
        Tween.Move(o.transform, Vector3.One, 1).OnComplete(() => completed++);
        Frames(10);
        SceneObject.Destroy(o);
        Frames(60);
        Assert.Equal(0, completed);
        // The tween is dropped from the active ones too, not merely left without effect.
        Assert.Equal(0, Tween.activeCount);
    }

    [Fact]
    public void KillAll_stops_only_the_tweens_of_one_target()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        Tween.Move(a.transform, Vector3.One, 1);
        Tween.Scale(a.transform, 2f, 1);
        var other = Tween.Move(b.transform, Vector3.One, 1);
        Frames(1);
        // Returns how many tweens it stopped: the move and the scale of a, but not the move of b.
        Assert.Equal(2, Tween.KillAll(a.transform));
        var at = a.transform.position;
        Frames(60);
        Assert.Equal(at, a.transform.position);
        Assert.True(other.isComplete);
    }

    [Fact]
    public void A_delay_postpones_the_start_and_the_end()
    {
        var values = new List<float>();
        var t = Tween.Value(0, 1, 0.5f, values.Add).SetDelay(0.5f);
        Frames(29);
        // During the delay the callback gets nothing, not even the start value.
        Assert.Empty(values);
        // 29 and 31 frames make the full second: 0.5 s of delay and 0.5 s of running.
        Frames(31);
        Assert.True(t.isComplete);
        Assert.Equal(1, values[^1]);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_its_tween_stopped_while_the_others_run()
    {
        using var log = new LogRecorder();
        var broken = Tween.Value(0, 1, 1, _ => throw new InvalidOperationException("bad update"));
        var values = new List<float>();
        // Made after the failing tween, so it would miss its values if the exception cut the
        // frame's updates short.
        Tween.Value(0, 1, 0.5f, values.Add);
        Frames(40);
        Assert.False(broken.isActive);
        Assert.Contains(log.Errors, e => e.Contains("bad update"));
        Assert.Equal(1, values[^1]);
    }

    [Fact]
    public void A_UI_object_moved_by_a_tween_keeps_the_place_it_was_moved_to()
    {
        Screen.width = 1080;
        Screen.height = 1920;
        var canvas = UIFactory.CreateCanvas();
        var icon = UIFactory.CreateImage("icon", canvas.transform, Color.white, new Vector2(40, 40));
        var button = UIFactory.CreateButton("hint", canvas.transform, "?", new Vector2(80, 80));
        button.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-60, 60), new Vector2(80, 80), new Vector2(0.5f, 0.5f));
        // The layout has to be worked out before the button's position is read as the target
        // below.
        Canvas.ForceUpdateCanvases();

        Tween.Move(icon.transform, button.transform.position, 1);
        Tween.Scale(icon.transform, 1.4f, 1);
        Frames(60);
        Approx.Equal(button.GetComponent<RectTransform>()!.screenRect.center, icon.rectTransform.screenRect.center, 0.01f);
        // Further frames show that a later layout pass does not pull the icon back to its old
        // place.
        Frames(5);
        // The button is anchored at the bottom right corner with an offset of (-60, 60). A canvas
        // unit covers two pixels on this screen, so its centre is at (960, 120).
        Approx.Equal(new Vector2(1080 - 120, 120), icon.rectTransform.screenRect.center, 0.01f);
        Approx.Equal(new Vector2(40 * 1.4f * 2), icon.rectTransform.screenRect.size, 0.01f);

        var bar = Tween.MoveAnchored(icon.rectTransform, new Vector2(0, 100), 0.5f);
        Frames(30);
        Assert.True(bar.isComplete);
        // The anchored position counts from the screen centre (540, 960), and 100 units up are 200
        // pixels.
        Approx.Equal(new Vector2(540, 960 + 200), icon.rectTransform.screenRect.center, 0.01f);
    }

    [Fact]
    public void Tweens_made_before_an_engine_reset_do_not_run_after_it()
    {
        var stale = new List<float>();
        Tween.Value(0, 1, 1, stale.Add);
        Frames(5);
        var before = stale.Count;

        Engine.Reset();
        var fresh = new List<float>();
        Tween.Value(0, 1, 1, fresh.Add);
        // Both tweens would be running in these frames, so an unchanged stale count shows that the
        // reset dropped the first one.
        Frames(5);
        Assert.Equal(before, stale.Count);
        Assert.Equal(5, fresh.Count);
        Assert.Equal(1, Tween.activeCount);
    }

    [Theory]
    [MemberData(nameof(Eases))]
    public void Easing_curves_start_at_zero_and_end_at_one(Ease ease)
    {
        Assert.Equal(0, Easing.Evaluate(ease, 0));
        Assert.Equal(1, Easing.Evaluate(ease, 1));
        // Input past the end is held at 1, and NaN, which fails ordinary range comparisons, gives
        // 0.
        Assert.Equal(1, Easing.Evaluate(ease, 1.5f));
        Assert.Equal(0, Easing.Evaluate(ease, float.NaN));
    }
}
