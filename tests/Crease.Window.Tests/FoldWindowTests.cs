using Crease.Game;

namespace Crease.Window.Tests;

/// <summary>Folds in the real window with the mouse and keys, and looks at what it shows.</summary>
public sealed class FoldWindowTests : IClassFixture<DisplayFixture>
{
    /// <summary>
    /// Goes both to Themes.ForSeed here and to the program as --seed, so expected and drawn colours
    /// come from the same theme.
    /// </summary>
    const int Seed = 5;
    readonly DisplayFixture m_display;
    readonly ThemeData m_theme = Themes.ForSeed(Seed);

    public FoldWindowTests(DisplayFixture display) => m_display = display;

    /// <summary>
    /// Level 23: two folds and no tutorial, and its outline (a strip along the sheet's top edge) stays
    /// clear of every point these checks of the folding itself look at.
    /// </summary>
    WindowDriver Start()
    {
        var w = new WindowDriver(m_display, m_display.DataDirAtLevel("fold", 23), new[] { "--seed", Seed.ToString() });
        // Keys and drags before the level has come up are not the level's; on a busy machine that takes a while.
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad", seconds: 30), $"the level did not come up:\n{w.Game.Output}");
        return w;
    }

    /// <summary>
    /// Takes a median around the point instead of a single pixel, so a stray pixel doesn't decide
    /// the result.
    /// </summary>
    static (double r, double g, double b) At(Picture pic, float wx, float wy)
    {
        var (x, y) = WindowDriver.ToPixel(wx, wy);
        return pic.Median(x, y, 4);
    }

    /// <summary>
    /// Passes while the colour distance stays strictly below the tolerance; the failure message
    /// names the screenshot to look at.
    /// </summary>
    void AssertColour(Picture pic, float wx, float wy, Crease.Engine.Color expected, string what, double tolerance = 32)
    {
        var seen = At(pic, wx, wy);
        Assert.True(Picture.Distance(seen, Themes.Rgb(expected)) < tolerance,
            $"{what} at ({wx}, {wy}): saw {seen}, expected {Themes.Rgb(expected)} ({pic.Path})");
    }

    [Fact]
    public void Dragging_the_right_edge_to_the_left_half_turns_the_right_part_over_and_E_undoes_it()
    {
        // The crease lies halfway between press and release, at x = (99 - 50) / 2 = 24.5. The
        // sheet's right edge at 100 lands at -51, so -25 is under the flap, -75 is beyond it and
        // 60 is bare table.
        using var w = Start();
        w.Drag(99, 0, -50, 0);
        var folded = w.Screenshot();
        AssertColour(folded, -25, 0, m_theme.backColor, "the turned part's back");
        AssertColour(folded, -75, 30, m_theme.frontColor, "the part that stayed");
        AssertColour(folded, 60, 0, PlayScene.TableColor, "the table where the right part was", 14);

        w.Key("e");
        var undone = w.Screenshot();
        AssertColour(undone, -25, 0, m_theme.frontColor, "the sheet after undo");
        AssertColour(undone, 60, 0, m_theme.frontColor, "the sheet after undo");
    }

    [Fact]
    public void Holding_R_shows_the_back_of_the_paper()
    {
        // The first picture must be taken between KeyDown and KeyUp, because the back shows only
        // while the key is held.
        using var w = Start();
        w.KeyDown("r");
        var back = w.Screenshot();
        w.KeyUp("r");
        var front = w.Screenshot();
        AssertColour(back, 0, 0, m_theme.backColor, "the back view");
        AssertColour(front, 0, 0, m_theme.frontColor, "the front view after R is let go");
    }

    [Fact]
    public void A_tap_makes_no_fold()
    {
        using var w = Start();
        w.Tap(50, 0);
        var pic = w.Screenshot();
        AssertColour(pic, 50, 0, m_theme.frontColor, "the sheet after a tap");
        AssertColour(pic, -50, 0, m_theme.frontColor, "the sheet after a tap");
    }
}
