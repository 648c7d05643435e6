/*
 * Checks how an Animator turns named bool parameters into motion, by stepping the UI frame by
 * frame and sampling scale, position or alpha. Each test makes an image with an Animator through
 * Make, binds clips to parameter names, and then switches those parameters with SetBool. A switch
 * shows only once UiWorld.Frames has run, so the tests step before they read. Frame counts follow
 * from clip lengths at 60 frames a second.
 */
using System.Numerics;

namespace Crease.Engine.Tests;

public class UIAnimatorTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test starts with a UiWorld of its own.
    /// </summary>
    readonly UiWorld m_world = new();

    (Image image, Animator animator) Make(string name)
    {
        var image = UiWorld.Box(name, m_world.Root, new Vector2(270, 480), new Vector2(100, 100));
        return (image, image.gameObject.AddComponent<Animator>());
    }

    /// <summary>
    /// Steps before it samples, so the first entry is the scale one frame after the call and the
    /// list has as many entries as frames.
    /// </summary>
    static List<float> ScalesOver(Transform t, int frames)
    {
        var seen = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            UiWorld.Frames();
            seen.Add(t.localScale.X);
        }
        return seen;
    }

    [Fact]
    public void A_counted_pulse_breathes_that_many_times_then_rests_at_its_own_size_until_switched_on_again()
    {
        var (image, animator) = Make("hint");
        animator.Bind("isPlay", AnimatorClip.PulseWith(0.1f, 0.5f, 2));

        animator.SetBool("isPlay", true);
        var scales = ScalesOver(image.transform, 120);

        // Two breaths of 0.5 s (30 frames each), then still at exactly the own size.
        var peaks = Enumerable.Range(1, 118).Count(i => scales[i] > scales[i - 1] && scales[i] >= scales[i + 1] && scales[i] > 1.05f);
        // A peak is higher than the sample before it and not lower than the one after, so a flat
        // top of two equal samples counts once. The 1.05 floor is half of the 0.1 swing and leaves
        // out small ripples.
        Assert.Equal(2, peaks);
        // Two breaths end at frame 60; four more are allowed before the size must be exactly 1.
        // The parameter is still true here, so the count is what stops the pulse.
        Assert.All(scales.Skip(64), s => Assert.Equal(1f, s));

        // A finished pulse starts anew only when its parameter goes from false to true, so it is
        // first switched off and given frames to settle.
        animator.SetBool("isPlay", false);
        ScalesOver(image.transform, 30);
        animator.SetBool("isPlay", true);
        Assert.True(ScalesOver(image.transform, 20).Max() > 1.05f, "switched on again, it breathes again");
    }

    [Fact]
    public void A_pulse_breathes_while_its_parameter_is_true_and_settles_back_exactly_when_false()
    {
        var (image, animator) = Make("hint");
        // An own size other than 1 shows that the pulse multiplies it: the peak is 2 * (1 + 0.1) =
        // 2.2, not 2.1.
        image.transform.localScale = new Vector3(2, 2, 1);
        animator.Bind("isPlay", AnimatorClip.PulseWith(0.1f, 1f));

        Assert.All(ScalesOver(image.transform, 30), s => Assert.Equal(2, s));   // not set yet: at rest

        animator.SetBool("isPlay", true);
        var breathing = ScalesOver(image.transform, 120);
        Assert.True(breathing.Max() > 2.15f && breathing.Max() <= 2.2f, $"peak {breathing.Max()}");
        // It comes back down within a loop: a breath, not a one-way growth.
        Assert.True(breathing.Skip(60).Min() < breathing.Skip(60).Max() - 0.1f);

        animator.SetBool("isPlay", false);
        var settling = ScalesOver(image.transform, 30);
        Assert.Equal(new Vector3(2, 2, 1), image.transform.localScale);
        // The first frame after switching off is still above the own size, while the last of the
        // 30 is exactly back on it.
        Assert.True(settling[0] > 2, "eases out instead of snapping");
        Assert.True(animator.HasParameter("isPlay"));
        Assert.False(animator.GetBool("isPlay"));
        // A name that was never bound or set reads as false and does not throw.
        Assert.False(animator.GetBool("never set"));
    }

    [Fact]
    public void Each_animator_maps_its_own_parameter_names_to_clips()
    {
        var (hand, animator) = Make("hand");
        // One clip moves only along x and the other only along y, so the axis that moves tells
        // which clip is playing.
        animator.Bind("level1-1", AnimatorClip.Swipe(new Vector2(-50, 0), new Vector2(50, 0), 1f));
        animator.Bind("level2-1", AnimatorClip.Swipe(new Vector2(0, -50), new Vector2(0, 50), 1f));
        var start = hand.rectTransform.anchoredPosition;

        animator.SetBool("level2-1", true);
        var xs = new List<float>();
        var ys = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            UiWorld.Frames();
            var p = hand.rectTransform.anchoredPosition - start;
            xs.Add(p.X);
            ys.Add(p.Y);
        }
        Assert.All(xs, x => Assert.Equal(0, x, 3));
        // The swipe spans -50 to 50, but samples fall once a frame and may miss the very ends,
        // hence the 5 units of slack.
        Assert.True(ys.Min() < -45 && ys.Max() > 45, $"y from {ys.Min()} to {ys.Max()}");

        animator.SetBool("level2-1", false);
        UiWorld.Frames();
        Approx.Equal(start, hand.rectTransform.anchoredPosition);
    }

    [Fact]
    public void A_counted_swipe_runs_its_loops_then_rests_shown_at_its_start()
    {
        var (hand, animator) = Make("hand");
        animator.Bind("level1-1", AnimatorClip.Swipe(new Vector2(-50, 0), new Vector2(50, 0), 0.5f, loops: 2));
        var start = hand.rectTransform.anchoredPosition;
        animator.SetBool("level1-1", true);

        var xs = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            UiWorld.Frames();
            xs.Add(hand.rectTransform.anchoredPosition.X - start.X);
        }
        // Two loops of 30 frames sweep across; from then on it sits at the start, fully shown.
        Assert.True(xs.Take(60).Max() > 45, $"the swipe reached {xs.Take(60).Max()}");
        // After its last loop the swipe rests at its own start offset of -50, not at the widget's
        // place, because the parameter is still true.
        Assert.All(xs.Skip(62), x => Assert.Equal(-50, x, 3));
        Assert.Equal(1f, animator.alpha, 3);
    }

    [Fact]
    public void A_show_clip_keeps_its_object_hidden_and_out_of_the_way_until_its_parameter_turns_on()
    {
        // The button has the same centre as the panel and is made first, so the panel lies in
        // front and would take the click if it were not hidden.
        var (_, under) = UiWorld.CountingButton("under", m_world.Root, new Vector2(270, 480));
        var (panel, animator) = Make("panel");
        animator.Bind("visible", AnimatorClip.ShowWith(0.25f));
        // The parameter has not been set at all; binding a show clip and running a frame is enough
        // to hide the object.
        UiWorld.Frames();

        Assert.True(animator.hidden);
        m_world.Click(new Vector2(270, 480));
        Assert.Single(under);   // a hidden panel lets clicks through

        animator.SetBool("visible", true);
        UiWorld.Frames(3);
        // Three frames are 0.05 s of the 0.25 s clip, so the panel must be partly shown. The range
        // is wide so as not to depend on the easing curve.
        Assert.InRange(animator.alpha, 0.05f, 0.95f);
        Assert.True(panel.transform.localScale.X < 1);
        // The clip lasts 15 frames, so by now it has ended and alpha and scale must be exactly 1.
        UiWorld.Frames(20);
        Assert.Equal(1, animator.alpha);
        Assert.Equal(Vector3.One, panel.transform.localScale);
        Assert.Same(panel, UISystem.Raycast(new Vector2(270, 480)));

        animator.SetBool("visible", false);
        UiWorld.Frames(20);
        Assert.True(animator.hidden);
        Assert.Equal(0, UISystem.LocalAlpha(panel.gameObject));
    }

    [Fact]
    public void A_disabled_animator_puts_its_object_back_at_rest()
    {
        var (image, animator) = Make("hint");
        animator.Bind("isPlay", AnimatorClip.Pulse);
        animator.SetBool("isPlay", true);
        UiWorld.Frames(20);
        Assert.NotEqual(1, image.transform.localScale.X);

        // isPlay stays true, so what brings the size back is the disabling, and the 20 further
        // frames show that the pulse does not resume.
        animator.enabled = false;
        UiWorld.Frames();
        Assert.Equal(Vector3.One, image.transform.localScale);
        UiWorld.Frames(20);
        Assert.Equal(Vector3.One, image.transform.localScale);
    }
}
