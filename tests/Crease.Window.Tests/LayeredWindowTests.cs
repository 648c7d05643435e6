using Crease.Game;

namespace Crease.Window.Tests;

/// <summary>The layered debug scene in the real window: a drag folds a layer about a border edge.</summary>
public sealed class LayeredWindowTests : IClassFixture<DisplayFixture>
{
    static readonly (double r, double g, double b) Red = (255, 0, 0);
    static readonly (double r, double g, double b) Black = (0, 0, 0);

    readonly DisplayFixture m_display;

    public LayeredWindowTests(DisplayFixture display) => m_display = display;

    static void AssertColour(Picture pic, float wx, float wy, (double r, double g, double b) expected, string what, double tolerance = 24)
    {
        var (x, y) = WindowDriver.ToPixel(wx, wy);
        var seen = pic.Median(x, y, 4);
        Assert.True(Picture.Distance(seen, expected) < tolerance, $"{what} at ({wx}, {wy}): saw {seen}, expected {expected} ({pic.Path})");
    }

    [Fact]
    public void A_drag_across_the_last_seam_of_the_strip_turns_the_last_panel_over_in_the_top_colour()
    {
        using var w = new WindowDriver(m_display, "--scene", "layered", "--layout", "strip");
        var before = w.Screenshot();
        // One layer alone is full red everywhere.
        AssertColour(before, 75, 0, Red, "the last panel before the fold");
        AssertColour(before, -50, 0, Red, "the first panels before the fold");

        // From the third panel across the seam at x = 50: the last panel lies beyond it and turns over.
        w.Drag(25, 0, 75, 0);
        Assert.True(w.WaitForOutput("folded 1 layer(s)"), $"no fold was logged:\n{w.Game.Output}");
        var folded = w.Screenshot();
        AssertColour(folded, 25, 0, Red, "the turned panel, now the highest layer");
        AssertColour(folded, -50, 0, Black, "the layer that stayed, now the lowest");
        AssertColour(folded, 75, 0, Themes.Rgb(LayeredScene.TableColor), "the table where the last panel was");
    }
}
