namespace Crease.Window.Tests;

/// <summary>
/// Frames kept rough while things move are finished once the picture stands still: exactly one extra
/// frame after a quiet spell following the changes, none while a button is held, and a screenshot's
/// frame always finished.
/// </summary>
public sealed class StillFinishTests
{
    // Ticks as letters: c the picture changed, s it stayed, h stayed with a button held or input heard,
    // f changed with a finished frame asked for (a screenshot). Results: r rough frame, F finished frame,
    // - nothing drawn.
    [Theory]
    [InlineData("ssss", "----")]
    [InlineData("csss", "r-F-")]
    [InlineData("cccsss", "rrr-F-")]
    [InlineData("chhss", "r---F")]
    [InlineData("cshss", "r---F")]
    [InlineData("cssc", "r-Fr")]
    [InlineData("cscss", "r-r-F")]
    [InlineData("fss", "F--")]
    [InlineData("cfs", "rF-")]
    public void A_still_picture_is_finished_once_after_a_quiet_spell(string ticks, string expected)
    {
        // A spell of two quiet ticks keeps the table short; the window's spell is its rest's.
        var finish = new StillFinish(quietTicks: 2) { Enabled = true };
        Assert.Equal(expected, Play(finish, ticks));
    }

    [Fact]
    public void The_window_finishes_a_still_picture_on_the_tick_its_rest_begins()
    {
        var finish = new StillFinish { Enabled = true };
        var rest = new RestRule();
        var seen = "";
        foreach (var t in "c" + new string('s', RestRule.QuietTicks + 3))
        {
            var changed = t == 'c';
            var draw = finish.Decide(changed, busy: false, finishAsked: false, out var finished);
            rest.Saw(changed, busy: false);
            seen += !draw ? '-' : finished ? (rest.Resting ? 'F' : 'f') : 'r';
        }
        Assert.Equal("r" + new string('-', RestRule.QuietTicks - 1) + "F---", seen);
    }

    static string Play(StillFinish finish, string ticks) => new(ticks.Select(t =>
    {
        var draw = finish.Decide(draw: t is 'c' or 'f', busy: t == 'h', finishAsked: t == 'f', out var finished);
        return !draw ? '-' : finished ? 'F' : 'r';
    }).ToArray());

    [Fact]
    public void Without_the_pass_kept_for_still_pictures_every_drawn_frame_is_finished_and_none_is_added()
    {
        var finish = new StillFinish();
        Assert.True(finish.Decide(draw: true, busy: false, finishAsked: false, out var finished));
        Assert.True(finished);
        Assert.False(finish.Decide(draw: false, busy: false, finishAsked: false, out _));
    }
}
