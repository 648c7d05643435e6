using Crease.Engine;
using Crease.Game;

namespace Crease.Window.Tests;

/// <summary>The UI in the real window: clicks through xdotool reach the widgets, and the widgets are drawn where they are laid out.</summary>
public sealed class UiClickTests : IClassFixture<DisplayFixture>
{
    readonly DisplayFixture m_display;

    public UiClickTests(DisplayFixture display) => m_display = display;

    static (int x, int y) Px(System.Numerics.Vector2 p) => ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));

    [Fact]
    public void Clicking_the_button_runs_its_listener_and_clicks_beside_it_do_not()
    {
        using var w = new WindowDriver(m_display, "--scene", UiTestScene.Name);
        var (bx, by) = Px(UiTestScene.ButtonCenterFromTopLeft);
        var card = UiTestScene.CardTopLeft;

        // On the card, well below the button: nothing to press there.
        w.ClickPixel(bx, (int)(card.Y + 220));
        Assert.False(w.WaitForOutput("button clicked", seconds: 1), $"a click beside the button pressed it:\n{w.Game.Output}");

        w.ClickPixel(bx, by);
        Assert.True(w.WaitForOutput("button clicked"), $"no click reached the button:\n{w.Game.Output}");
        w.ClickPixel(bx + 100, by + 20);
        Assert.True(w.WaitForOutput("button clicked", count: 2), $"the second click was lost:\n{w.Game.Output}");

        var (tx, ty) = Px(UiTestScene.ToggleCenterFromTopLeft);
        w.ClickPixel(tx, ty);
        Assert.True(w.WaitForOutput("toggle off"), $"the switch did not turn off:\n{w.Game.Output}");
        Assert.Equal(2, w.Occurrences("button clicked"));
    }

    [Fact]
    public void Clicks_shorter_than_a_frame_reach_the_button()
    {
        using var w = new WindowDriver(m_display, "--scene", UiTestScene.Name);
        var (bx, by) = Px(UiTestScene.ButtonCenterFromTopLeft);
        // Down and up 10 ms apart: without polling between ticks both would often fall between two polls.
        for (var i = 1; i <= 5; i++)
        {
            w.QuickClickPixel(bx, by, 10);
            Assert.True(w.WaitForOutput("button clicked", count: i, seconds: 3), $"quick click number {i} was lost:\n{w.Game.Output}");
        }
    }

    [Fact]
    public void The_widgets_are_drawn_inside_the_letterboxed_viewport()
    {
        // A window wider than 9:16 letterboxes the game with bars at the sides.
        const int width = 800, height = 960, bar = (width - 540) / 2;
        var pic = m_display.Screenshot("uitest-wide", width, height, frames: 20, extra: new[] { "--scene", UiTestScene.Name });

        var (bx, by) = Px(UiTestScene.ButtonCenterFromTopLeft);
        var card = UiTestScene.CardTopLeft;
        var checks = new (int x, int y, Color colour, string what)[]
        {
            (bar + bx - 120, by, UIFactory.ButtonColor, "the button, beside its label"),
            (bar + (int)card.X + 20, (int)card.Y + 40, Color.white, "the card"),
            (bar + 20, 480, PlayScene.TableColor, "the scene behind the UI"),
            (bar / 2, 480, Color.FromBytes(18, 18, 22), "the bar beside the viewport"),
        };
        foreach (var (x, y, colour, what) in checks)
        {
            var seen = pic.Mean(x, y, 3);
            Assert.True(Picture.Distance(seen, Themes.Rgb(colour)) < 20, $"{what} at ({x}, {y}): saw {seen}, expected {Themes.Rgb(colour)} ({pic.Path})");
        }

        // The label is drawn in white over the button: some of its pixels are nearly white.
        var white = 0;
        for (var x = bar + bx - 60; x < bar + bx + 60; x++)
            if (pic.At(x, by) is var (r, g, b) && r > 220 && g > 220 && b > 220) white++;
        Assert.True(white >= 6, $"no label on the button ({white} white pixels across it, {pic.Path})");
    }
}
