using Crease.Game;

namespace Crease.Window.Tests;

/// <summary>
/// Plays levels in the real window as a new player would, wrong moves included: the counter shows the
/// folds that happened, E takes everything back, and a panel keeps the level behind it still.
/// </summary>
public sealed class PlayWindowTests : IClassFixture<DisplayFixture>
{
    /// <summary>
    /// Goes both to the program, through StartAt, and to Themes.ForSeed, so the expected paper
    /// colour is the one on screen; the two must use the same seed.
    /// </summary>
    const int Seed = 5;
    readonly DisplayFixture m_display;
    readonly ThemeData m_theme = Themes.ForSeed(Seed);

    // Window pixels (from the top left) of the fold counter's badge and the percent display.
    static readonly (int x0, int y0, int x1, int y1) Counter = (400, 24, 520, 88);
    static readonly (int x0, int y0, int x1, int y1) Percent = (150, 90, 390, 190);
    /// <summary>
    /// Centre of the hint button in window pixels for ClickPixel, unlike Drag and Tap, which take
    /// paper coordinates around the sheet's middle.
    /// </summary>
    const int HintX = 446, HintY = 886;

    public PlayWindowTests(DisplayFixture display) => m_display = display;

    /// <summary>Lines of the program's output that are exactly <paramref name="line"/>.</summary>
    static int Lines(WindowDriver w, string line) =>
        w.Game.Output.Split('\n').Count(l => l.TrimEnd('\r') == line);

    /// <summary>
    /// Polls about ten times a second and returns false on timeout instead of throwing, so the
    /// caller's assertion can put the program's whole output in its message.
    /// </summary>
    static bool WaitForLine(WindowDriver w, string line, int seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (Lines(w, line) > 0) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>
    /// The caller owns the driver and must dispose it. The folder name comes from the level alone,
    /// so the tests on level 1 all ask for "play1".
    /// </summary>
    WindowDriver StartAt(int level) =>
        new(m_display, m_display.DataDirAtLevel("play" + level, level), new[] { "--seed", Seed.ToString() });

    /// <summary>
    /// Needs a mean difference above 3 per channel, while AssertSame needs one below 1.5, so a
    /// doubtful value such as 2 passes neither. For the 120 × 64 badge that means summed
    /// differences of more than 69,120.
    /// </summary>
    static void AssertChanged(Picture before, Picture after, (int, int, int, int) region, string what) =>
        Assert.True(Picture.Difference(before, after, region) > 3, $"{what} did not change: {after.Path} against {before.Path}");

    /// <summary>
    /// Takes paper coordinates and compares the median of a 9 × 9 pixel patch, so a crease line or
    /// an outline running through the point does not spoil the colour.
    /// </summary>
    void AssertColour(Picture pic, float wx, float wy, Crease.Engine.Color expected, string what, double tolerance = 32)
    {
        var (x, y) = WindowDriver.ToPixel(wx, wy);
        var seen = pic.Median(x, y, 4);
        Assert.True(Picture.Distance(seen, Themes.Rgb(expected)) < tolerance,
            $"{what} at ({wx}, {wy}): saw {seen}, expected {Themes.Rgb(expected)} ({pic.Path})");
    }

    /// <summary>Screenshots until one is <paramref name="ready"/> and the same as the one half a second before it.</summary>
    static Picture StillPicture(WindowDriver w, Func<Picture, bool> ready, int seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        var last = w.Screenshot();
        while (DateTime.UtcNow < deadline)
        {
            Thread.Sleep(500);
            var next = w.Screenshot();
            if (ready(next) && Picture.Difference(last, next, (0, 0, WindowDriver.Width, WindowDriver.Height)) < 1.5) return next;
            last = next;
        }
        throw new TimeoutException($"the window never held still: {last.Path}");
    }

    [Fact]
    public void E_takes_back_the_fold_the_counter_and_the_percent_on_a_two_fold_level()
    {
        using var w = StartAt(5);
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad"), $"the level did not come up:\n{w.Game.Output}");
        var start = w.Screenshot();

        // The fold line lies halfway between press and release, here x = 0, so the right half
        // lands on the left one and (60, 0) shows bare table.
        w.Drag(50, 0, -50, 0);
        var folded = w.Screenshot();
        AssertChanged(start, folded, Counter, "the fold counter after a fold");
        AssertChanged(start, folded, Percent, "the percent after a fold");
        AssertColour(folded, 60, 0, PlayScene.TableColor, "the table where the right half was", 14);

        w.Key("e");
        // The output line must come before the next screenshot, or the picture could still show
        // the folded sheet.
        Assert.True(WaitForLine(w, "[info] revert"), $"E did not undo:\n{w.Game.Output}");
        var undone = w.Screenshot();
        Picture.AssertSame(start, undone, Counter, "the fold counter after E");
        Picture.AssertSame(start, undone, Percent, "the percent after E");
        AssertColour(undone, 60, 0, m_theme.frontColor, "the sheet after E");
    }

    [Fact]
    public void A_click_on_level_1_is_no_fold_and_the_one_fold_the_level_allows_still_solves_it()
    {
        using var w = StartAt(1);
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad"), $"the level did not come up:\n{w.Game.Output}");
        var start = w.Screenshot();

        w.Tap(40, 20);
        w.PlayOn(900);
        var tapped = w.Screenshot();
        Assert.False(w.WaitForOutput("level fail", seconds: 1), $"a click ran out the folds:\n{w.Game.Output}");
        Picture.AssertSame(start, tapped, Counter, "the fold counter after a click");
        AssertColour(tapped, 40, 20, m_theme.frontColor, "the sheet after a click");

        w.ClickPixel(HintX, HintY);
        Assert.True(w.WaitForOutput("level finished"), $"the hint's fold did not solve level 1:\n{w.Game.Output}");
    }

    [Fact]
    public void Out_of_folds_the_hint_button_and_drags_do_nothing_behind_the_panel()
    {
        using var w = StartAt(1);
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad"), $"the level did not come up:\n{w.Game.Output}");
        w.Drag(95, 95, 85, 85);
        Assert.True(w.WaitForOutput("level fail"), $"no out-of-moves panel:\n{w.Game.Output}");
        var panel = w.Screenshot();

        // E is the panel's own undo (its test is with the panel's); the bar's hint button is not.
        w.ClickPixel(HintX, HintY);
        // On the paper below the card, away from the panel's own buttons.
        w.Drag(-50, -90, 50, -90);
        w.PlayOn(600);
        var after = w.Screenshot();

        Assert.Equal(0, w.Occurrences("hintIndex"));
        Assert.Equal(0, w.Occurrences("level finished"));
        Assert.Equal(0, Lines(w, "[info] revert"));
        Picture.AssertSame(panel, after, (0, 0, WindowDriver.Width, WindowDriver.Height), "the window behind the out-of-moves panel");
    }

    [Fact]
    public void After_a_win_E_and_drags_leave_the_paper_behind_the_finish_panel_as_it_is()
    {
        using var w = StartAt(1);
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad"), $"the level did not come up:\n{w.Game.Output}");
        w.ClickPixel(HintX, HintY);
        Assert.True(w.WaitForOutput("level finished"), $"the hint did not solve level 1:\n{w.Game.Output}");
        // The celebration, the panel, then its next button a second later: wait until it shows and the
        // picture holds still.
        var (nx, ny) = ((int)PlayUi.NextButtonFromTopLeft.X, (int)PlayUi.NextButtonFromTopLeft.Y);
        var won = StillPicture(w, pic => Picture.Distance(pic.Median(nx, ny, 3), Themes.Rgb(Crease.Engine.Color.white)) > 60);

        w.Key("e");
        w.Drag(60, -150, -60, -150);
        w.ClickPixel(HintX, HintY);
        w.PlayOn(400);
        var after = w.Screenshot();

        Assert.Equal(0, Lines(w, "[info] revert"));
        Assert.Equal(1, w.Occurrences("hintIndex"));
        Assert.Equal(1, w.Occurrences("level finished"));
        Picture.AssertSame(won, after, (0, 0, WindowDriver.Width, WindowDriver.Height), "the window behind the finish panel");
    }
}
