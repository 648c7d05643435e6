using Crease.Game;

namespace Crease.Window.Tests;

/// <summary>
/// The window does what the player did: a quick flick folds where it was aimed, a mode key let go while
/// "Out of folds" shows is off afterwards, and Esc during a drag calls it off before the menu opens.
/// </summary>
public sealed class InputWindowTests : IClassFixture<DisplayFixture>
{
    const int Seed = 5;
    readonly DisplayFixture m_display;
    readonly ThemeData m_theme = Themes.ForSeed(Seed);

    // The out-of-folds card sits under the paper; its "Undo last fold" button on the left of its upper row, 84 px below its top.
    static readonly (int x, int y) UndoLastFold = (WindowDriver.Width / 2 - 128,
        (int)(WindowDriver.Height - PlayUi.OutOfMovesBottom - PlayUi.OutOfMovesSize.Y + 84 + PlayUi.CardButtonSize.Y / 2));

    public InputWindowTests(DisplayFixture display) => m_display = display;

    WindowDriver StartAt(int level) =>
        new(m_display, m_display.DataDirAtLevel("input" + level, level), new[] { "--seed", Seed.ToString() });

    static WindowDriver Ready(WindowDriver w)
    {
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad"), $"the level did not come up:\n{w.Game.Output}");
        return w;
    }

    [Theory]
    [InlineData(15)]
    [InlineData(6)]
    [InlineData(0)]
    public void A_quick_drag_on_level_1_folds_where_it_was_aimed_and_solves_it(int stepMs)
    {
        using var w = Ready(StartAt(1));
        // Left half onto the right in six moves stepMs apart, quicker than a frame or two: the fold line is
        // x = 0 only if the press counts where the button went down and the release where it came up.
        w.QuickDrag(-60, -20, 60, -20, stepMs: stepMs);
        Assert.True(w.WaitForOutput("level finished"), $"the flick did not fold the left half over:\n{w.Game.Output}");
        Assert.Equal(0, w.Occurrences("level fail"));
    }

    [Theory]
    [InlineData("d")]
    [InlineData("r")]
    public void A_mode_key_let_go_while_out_of_folds_shows_is_off_after_Undo_last_fold(string key)
    {
        using var w = Ready(StartAt(1));
        // The one fold level 1 allows, made wrong with the key going down during it.
        w.MoveTo(95, 95);
        w.MouseDown();
        w.KeyDown(key);
        w.MoveTo(90, 90);
        w.MoveTo(85, 85);
        w.MouseUp();
        Assert.True(w.WaitForOutput("level fail"), $"the wrong fold did not run the folds out:\n{w.Game.Output}");
        w.KeyUp(key);

        // The panel follows the loss half a second later; the click waits for it by trying until the undo comes.
        var undone = false;
        for (var i = 0; i < 20 && !undone; i++)
        {
            w.ClickPixel(UndoLastFold.x, UndoLastFold.y);
            undone = w.WaitForOutput("[info] revert", seconds: 1);
        }
        Assert.True(undone, $"'Undo last fold' did not take the fold back:\n{w.Game.Output}");

        // The sheet shows its front again: with R still on it would show its back.
        var pic = w.Screenshot();
        var (px, py) = WindowDriver.ToPixel(-50, 0);
        var seen = pic.Median(px, py, 4);
        Assert.True(Picture.Distance(seen, Themes.Rgb(m_theme.frontColor)) < Picture.Distance(seen, Themes.Rgb(m_theme.backColor)),
            $"after the panel the sheet shows {seen}, nearer its back {Themes.Rgb(m_theme.backColor)} than its front {Themes.Rgb(m_theme.frontColor)} ({pic.Path})");

        // A plain drag now folds the whole sheet: with D still on it would fold nothing.
        w.Drag(-60, -20, 60, -20);
        Assert.True(w.WaitForOutput("level finished"), $"after the panel the plain drag did not fold as a plain drag:\n{w.Game.Output}");
    }

    [Fact]
    public void Esc_during_a_drag_puts_the_paper_back_before_the_menu_opens()
    {
        // Level 23: two folds and no tutorial; its outline stays clear of the points looked at.
        using var w = Ready(StartAt(23));
        w.MoveTo(99, 0);
        w.MouseDown();
        for (var i = 1; i <= 6; i++) w.MoveTo(99 - 149 * i / 6f, 0);
        w.Key("Escape");
        Assert.True(w.WaitForOutput("drag called off"), $"Esc did not call the drag off:\n{w.Game.Output}");
        // Let go behind the menu, then close it: the paper is as it was and no fold was counted.
        w.MoveTo(-60, 0);
        w.MouseUp();
        w.Key("Escape");
        var pic = w.Screenshot();
        foreach (var (x, y) in new[] { (60f, 0f), (-25f, 0f), (-75f, 30f) })
        {
            var (px, py) = WindowDriver.ToPixel(x, y);
            var seen = pic.Median(px, py, 4);
            Assert.True(Picture.Distance(seen, Themes.Rgb(m_theme.frontColor)) < 32,
                $"the sheet at ({x}, {y}) after Esc: saw {seen}, expected its front {Themes.Rgb(m_theme.frontColor)} ({pic.Path})");
        }
        Assert.Equal(0, w.Occurrences("level fail"));
        Assert.Equal(0, w.Occurrences("level finished"));
    }
}
