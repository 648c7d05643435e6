namespace Crease.Window.Tests;

/// <summary>The window rests only after a spell of ticks that drew nothing and heard nothing.</summary>
public sealed class RestRuleTests
{
    [Theory]
    // ticks as letters: q quiet, d drew, b busy (input or a held button)
    [InlineData("", false)]
    [InlineData("qqqqqqqqqqq", false)]
    [InlineData("qqqqqqqqqqqq", true)]
    [InlineData("qqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqq", true)]
    [InlineData("qqqqqqqqqqqqd", false)]
    [InlineData("qqqqqqqqqqqqb", false)]
    [InlineData("qqqqqqqqqqqqdqqqqqqqqqqq", false)]
    [InlineData("qqqqqqqqqqqqbqqqqqqqqqqqq", true)]
    public void Rests_after_twelve_quiet_ticks_and_wakes_at_a_drawn_or_busy_one(string ticks, bool resting)
    {
        var rule = new RestRule();
        foreach (var t in ticks) rule.Saw(drew: t == 'd', busy: t == 'b');
        Assert.Equal(resting, rule.Resting);
    }
}
