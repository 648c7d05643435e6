/*
 * Checks the toggle switch: its state, its change notifications, and the slide of its knob. The
 * tests get their switch from Make, act through clicks on m_world or by setting the state
 * directly, and compare the recorded changes or the knob's rectangle.
 */
using System.Numerics;

namespace Crease.Engine.Tests;

public class UIToggleTests
{
    readonly UiWorld m_world = new();

    /// <summary>
    /// The listener is attached after creation, so the starting state is not recorded. The switch
    /// is centred on (200, 200) and covers x 152 to 248.
    /// </summary>
    Toggle Make(bool isOn, List<bool> changes)
    {
        var toggle = UIFactory.CreateToggle("switch", m_world.Root, isOn);
        toggle.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(200, 200), new Vector2(96, 52), new Vector2(0.5f, 0.5f));
        toggle.onValueChanged.AddListener(changes.Add);
        UiWorld.Frames();
        return toggle;
    }

    [Fact]
    public void A_click_flips_the_switch_and_tells_the_listeners_the_new_state()
    {
        var changes = new List<bool>();
        var toggle = Make(false, changes);

        m_world.Click(new Vector2(200, 200));
        Assert.True(toggle.isOn);
        m_world.Click(new Vector2(220, 190));   // on the knob: still the switch
        Assert.False(toggle.isOn);
        Assert.Equal(new[] { true, false }, changes);

        toggle.isOn = false;                    // no change, no call
        // The silent change to on makes the next assignment a real change, hence the third entry.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(2, changes.Count);
        toggle.isOn = false;
        Assert.Equal(new[] { true, false, false }, changes);
    }

    [Fact]
    public void A_switch_that_is_not_interactable_keeps_its_state()
    {
        var changes = new List<bool>();
        var toggle = Make(true, changes);
        toggle.interactable = false;
        m_world.Click(new Vector2(200, 200));
        Assert.True(toggle.isOn);
        Assert.Empty(changes);
    }

    [Fact]
    public void The_knob_slides_to_the_end_of_the_state_and_the_track_takes_its_colour()
    {
        var toggle = Make(false, new List<bool>());
        var track = toggle.GetComponent<Image>()!;
        var knob = toggle.knob!;
        // 48 is half the track's width of 96; the knob stops knobMargin short of either end.
        var rightEnd = 200 + 48 - toggle.knobMargin;
        var leftEnd = 200 - 48 + toggle.knobMargin;
        Assert.Equal(leftEnd, knob.screenRect.xMin, 3);
        Assert.Equal(toggle.offColor, track.color);

        m_world.Click(new Vector2(200, 200));
        Assert.True(knob.screenRect.xMax < rightEnd); // sliding, not jumping
        // Twenty frames, a third of a second, let the slide finish.
        UiWorld.Frames(20);
        Assert.Equal(rightEnd, knob.screenRect.xMax, 3);
        Assert.Equal(toggle.onColor, track.color);
    }
}
