namespace Crease.Window.Tests;

/// <summary>
/// Frames kept rough while things move are finished once the picture stands still: exactly one extra
/// frame after a spell of changes, none while a button is held, and a screenshot's frame always finished.
/// </summary>
public sealed class StillFinishTests
{
    // Ticks as letters: c the picture changed, s it stayed, h stayed with a button held or input heard,
    // f changed with a finished frame asked for (a screenshot). Results: r rough frame, F finished frame,
    // - nothing drawn.
    [Theory]
    [InlineData("ssss", "----")]
    [InlineData("cssss", "rF---")]
    [InlineData("cccss", "rrrF-")]
    [InlineData("chhhs", "r---F")]
    [InlineData("csc", "rFr")]
    [InlineData("fss", "F--")]
    [InlineData("cfs", "rF-")]
    public void A_still_picture_is_finished_once(string ticks, string expected)
    {
        var finish = new StillFinish { Enabled = true };
        var seen = new string(ticks.Select(t =>
        {
            var draw = finish.Decide(draw: t is 'c' or 'f', busy: t == 'h', finishAsked: t == 'f', out var finished);
            return !draw ? '-' : finished ? 'F' : 'r';
        }).ToArray());
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Without_the_pass_kept_for_still_pictures_every_drawn_frame_is_finished_and_none_is_added()
    {
        var finish = new StillFinish();
        Assert.True(finish.Decide(draw: true, busy: false, finishAsked: false, out var finished));
        Assert.True(finished);
        Assert.False(finish.Decide(draw: false, busy: false, finishAsked: false, out _));
    }
}
