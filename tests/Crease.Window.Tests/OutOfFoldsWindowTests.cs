using Crease.Engine;
using Crease.Game;

namespace Crease.Window.Tests;

/// <summary>The out-of-folds panel in the real window: it offers the hint in hand, and E takes the fold back.</summary>
public sealed class OutOfFoldsWindowTests : IClassFixture<DisplayFixture>
{
    readonly DisplayFixture m_display;

    public OutOfFoldsWindowTests(DisplayFixture display) => m_display = display;

    // The card's hint button, in pixels from the top left of a 540 × 960 window: the card sits under the
    // paper, the button on the right of its upper row, 84 px below the card's top.
    const int HintX = 270 + 128;
    static readonly int HintY = (int)(960 - PlayUi.OutOfMovesBottom - PlayUi.OutOfMovesSize.Y + 84 + PlayUi.CardButtonSize.Y / 2);

    static int Lines(WindowDriver w, string line) => w.Game.Output.Split('\n').Count(l => l.TrimEnd('\r') == line);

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

    static bool Near((double r, double g, double b) seen, Color want, double tolerance = 30) =>
        Math.Abs(seen.r - want.r * 255) < tolerance && Math.Abs(seen.g - want.g * 255) < tolerance && Math.Abs(seen.b - want.b * 255) < tolerance;

    [Fact]
    public void The_panel_offers_the_hint_E_takes_the_fold_back_and_the_hint_solves_level_1()
    {
        using var w = new WindowDriver(m_display, new[] { "--seed", "5" });
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad"), "the level did not come up");

        // Level 1 allows one fold; a small corner fold misses the outline.
        w.Drag(95, 95, 85, 85);
        Assert.True(w.WaitForOutput("level fail"), $"no out-of-folds panel:\n{w.Game.Output}");
        var pic = w.Screenshot();
        // Beside the label, on the button: the hint's blue, not the table's.
        var button = pic.Mean(HintX - 100, HintY, 3);
        Assert.True(Near(button, UiPalette.Calm), $"no hint button on the panel ({pic.Path}): {button}");

        w.Key("e");
        Assert.True(WaitForLine(w, "[info] revert"), $"E on the panel took nothing back:\n{w.Game.Output}");
        w.PlayOn(300);
        pic = w.Screenshot();
        Assert.False(Near(pic.Mean(HintX - 100, HintY, 3), UiPalette.Calm), $"the panel stayed after E ({pic.Path})");

        w.Drag(95, 95, 85, 85);
        Assert.True(w.WaitForOutput("level fail", count: 2), $"no out-of-folds panel the second time:\n{w.Game.Output}");
        w.PlayOn(300);
        w.ClickPixel(HintX, HintY);
        Assert.True(w.WaitForOutput("hintIndex1"), $"the panel's hint did not run:\n{w.Game.Output}");
        // Level 1 is one fold: its first solution fold solves it.
        Assert.True(w.WaitForOutput("level finished"), $"the hint fold did not solve level 1:\n{w.Game.Output}");
        // E took back one fold, and the hint's undo the other.
        Assert.Equal(2, Lines(w, "[info] revert"));
    }

    [Fact]
    public void A_double_click_on_the_cards_hint_spends_one_hint_and_leaves_its_fold_on_the_paper()
    {
        using var w = new WindowDriver(m_display, m_display.DataDirAtLevel("double-click", 5), new[] { "--seed", "5" });
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad", seconds: 30), "the level did not come up");
        // Level 5 allows two folds; two small corner folds miss its outline.
        w.Drag(95, 95, 85, 85);
        w.Drag(-95, -95, -85, -85);
        Assert.True(w.WaitForOutput("level fail"), $"no out-of-folds card:\n{w.Game.Output}");
        w.PlayOn(300);

        // Low on the card's hint button, where the level's own Hint button lies under the card.
        w.DoubleClickPixel(HintX, (int)(HintY + PlayUi.CardButtonSize.Y / 2 - 8));
        Assert.True(w.WaitForOutput("hintIndex1"), $"the card's hint did not run:\n{w.Game.Output}");
        w.PlayOn(800);
        Assert.DoesNotContain("hintIndex2", w.Game.Output);
        Assert.Equal(2, Lines(w, "[info] revert"));
    }
}
