/*
 * Drives the game in a real window and judges the level choice by the lines it prints and the
 * colours in its screenshots. Plain and Mark turn a level number into a pixel to sample, and
 * AssertColour and AssertNotColour compare that spot with the scene's own colours. Output
 * accumulates over a run, so the order of taps and waits matters: an earlier line can satisfy a
 * later wait. The display fixture is shared between the tests, while progress lives in a data
 * directory that a test names for itself.
 */
using System.Numerics;
using Crease.Engine;
using Crease.Game;

namespace Crease.Window.Tests;

/// <summary>The level choice in the real window: what a fresh player sees, taps on open and locked levels, back after a win, the end of the game, resized windows.</summary>
public sealed class LevelChooseWindowTests : IClassFixture<DisplayFixture>
{
    const int Seed = 5;
    /// <summary>
    /// Printed when the level choice opens. Tests that expect it to open again must count
    /// occurrences, because the first line stays in the output.
    /// </summary>
    const string ScreenShown = "game version is";
    readonly DisplayFixture m_display;

    public LevelChooseWindowTests(DisplayFixture display) => m_display = display;

    static (int x, int y) Px(Vector2 p) => ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));

    static (int x, int y) Level(int level) => Px(LevelChooseScene.LevelCenterFromTopLeft(level));

    // Inside the card's lower left corner, away from the number, the target's picture and the finished mark.
    static (int x, int y) Plain(int level) => (Level(level).x - 38, Level(level).y + 40);

    // The finished mark sits inside the card's top right corner.
    static (int x, int y) Mark(int level) => (Level(level).x + 26, Level(level).y - 35);

    // The median, so that the tick drawn across the finished mark does not move it.
    static void AssertColour(Picture pic, (int x, int y) at, Color expected, string what, double tolerance = 16)
    {
        var seen = pic.Median(at.x, at.y, 3);
        Assert.True(Picture.Distance(seen, Themes.Rgb(expected)) < tolerance, $"{what} at {at}: saw {seen}, expected {Themes.Rgb(expected)} ({pic.Path})");
    }

    /// <summary>
    /// Demands a distance above 40 where AssertColour by default accepts less than 16, so a shade
    /// in between, say 25 away, fails both checks instead of passing as either.
    /// </summary>
    static void AssertNotColour(Picture pic, (int x, int y) at, Color unexpected, string what)
    {
        var seen = pic.Median(at.x, at.y, 3);
        Assert.True(Picture.Distance(seen, Themes.Rgb(unexpected)) > 40, $"{what} at {at}: saw {seen}, too close to {Themes.Rgb(unexpected)} ({pic.Path})");
    }

    [Fact]
    public void A_fresh_player_opens_level_1_wins_it_and_back_shows_it_finished_and_level_2_open()
    {
        // Asked for before the window opens; it comes from a separate replay process with its own
        // data directory, so the fresh progress below stays untouched.
        var solution = LevelWindowTests.Solution(1);
        using var w = new WindowDriver(m_display, m_display.NewDataDir("choose"), new[] { "--scene", LevelChooseScene.Name, "--seed", Seed.ToString() });
        Assert.True(w.WaitForOutput(ScreenShown), $"the level choice did not come up:\n{w.Game.Output}");
        w.PlayOn(300);

        var pic = w.Screenshot();
        AssertColour(pic, Plain(1), LevelChooseScene.UnlockedColor, "level 1, open");
        AssertNotColour(pic, Mark(1), LevelChooseScene.FinishedMarkColor, "level 1's finished mark");
        foreach (var l in new[] { 2, 3, 5, 6, 20 })
            AssertColour(pic, Plain(l), LevelChooseScene.LockedColor, $"level {l}, locked");

        // A locked level takes no tap.
        w.ClickPixel(Level(2).x, Level(2).y);
        w.ClickPixel(Level(7).x, Level(7).y);
        // Proving that nothing happens takes the whole second. The bare word also matches "click1"
        // or "click2", so this must come before the first tap on an open level.
        Assert.False(w.WaitForOutput("click", seconds: 1), $"a locked level took a tap:\n{w.Game.Output}");
        Assert.False(w.Game.Output.Contains("load level form bundle"), "a locked level started");

        w.ClickPixel(Level(1).x, Level(1).y);
        Assert.True(w.WaitForOutput("click1"), $"level 1 took no tap:\n{w.Game.Output}");
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad"), $"level 1 did not come up:\n{w.Game.Output}");
        w.PlayOn(300);
        // Drag takes points in the paper's coordinates, start then end, whereas ClickPixel takes
        // window pixels.
        foreach (var s in solution) w.Drag(s[0], s[1], s[2], s[3]);
        Assert.True(w.WaitForOutput("level finished"), $"level 1 was not finished:\n{w.Game.Output}");
        w.PlayOn(1200);

        w.ClickPixel(80, 56);
        Assert.True(w.WaitForOutput("back"), $"the back button took no tap:\n{w.Game.Output}");
        // The opening at launch already printed this line once, so only a second occurrence proves
        // that the back button worked.
        Assert.True(w.WaitForOutput(ScreenShown, count: 2), $"back did not open the level choice:\n{w.Game.Output}");
        w.PlayOn(400);

        pic = w.Screenshot();
        // The wider tolerance of 30 still lies below the 40 that AssertNotColour required before
        // the win, so the same colour could not pass both checks.
        AssertColour(pic, Mark(1), LevelChooseScene.FinishedMarkColor, "level 1's finished mark", 30);
        AssertColour(pic, Plain(2), LevelChooseScene.UnlockedColor, "level 2, now open");
        // One win must open one level only, so level 3 has to keep its locked colour.
        AssertColour(pic, Plain(3), LevelChooseScene.LockedColor, "level 3, still locked");

        w.ClickPixel(Level(2).x, Level(2).y);
        Assert.True(w.WaitForOutput("click2"), $"level 2 took no tap:\n{w.Game.Output}");
    }

    [Fact]
    public void The_last_level_leads_back_to_the_level_choice()
    {
        // Every level before the last one is finished, so the last one's win finishes the game.
        var store = Enumerable.Range(1, GlobalManager.levelCount - 1).Select(l => ("LevelStateInfo" + l, 2))
            .Append(("str_LastLevel", GlobalManager.levelCount)).Append(("LevelStateInfo" + GlobalManager.levelCount, 1)).ToArray();
        // In the store, state 2 means finished and 1 means open, and a level without an entry is
        // locked. No --scene is passed below, so the game starts in a level, chosen by
        // str_LastLevel.
        var dataDir = m_display.DataDirWithStore("last", store);
        using var w = new WindowDriver(m_display, dataDir, new[] { "--seed", Seed.ToString() });
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad", seconds: 20), $"the level did not come up:\n{w.Game.Output}");
        w.PlayOn(800);

        // The output is read once to choose the branch, so the pause above has to give the note
        // time to be printed.
        if (w.Game.Output.Contains("level cannot be played"))
        {
            // This build does not ship the last level: the note offers the level choice.
            var (x, y) = Px(PlayUi.LoadFailButtonFromTopLeft);
            w.ClickPixel(x, y);
        }
        else
        {
            // Solution is called only in this branch because it asserts that replay succeeds and
            // returns at least one fold.
            foreach (var s in LevelWindowTests.Solution(GlobalManager.levelCount)) w.Drag(s[0], s[1], s[2], s[3]);
            Assert.True(w.WaitForOutput("every level is done"), $"the last level's finish panel did not say so:\n{w.Game.Output}");
            // The next button shows a second after the panel: press it until the level choice opens.
            var (x, y) = Px(PlayUi.NextButtonFromTopLeft);
            // Counting before each press stops the taps once the level choice is up, so none lands
            // on the new screen. With waits of up to a second, 30 rounds allow about half a
            // minute.
            for (var i = 0; i < 30 && w.Occurrences(ScreenShown) == 0; i++)
            {
                w.ClickPixel(x, y);
                w.WaitForOutput(ScreenShown, seconds: 1);
            }
        }

        Assert.True(w.WaitForOutput(ScreenShown), $"the level choice did not open:\n{w.Game.Output}");
        // A win on the last level must not lead on to a further one. The number is written out
        // here, not derived from levelCount.
        Assert.DoesNotContain("Level 121", w.Game.Output);
    }

    [Fact]
    public void A_second_window_on_the_same_data_is_refused_and_the_first_plays_on()
    {
        // Both processes get this same directory, which is what makes the second one a rival for
        // the progress.
        var dataDir = m_display.NewDataDir("twice");
        using var w = new WindowDriver(m_display, dataDir, new[] { "--scene", LevelChooseScene.Name });
        Assert.True(w.WaitForOutput(ScreenShown), $"the level choice did not come up:\n{w.Game.Output}");

        // Started only after the first window has shown its screen, so it is clear which of the
        // two must give way. It is a plain GameProcess because it is expected to end by itself,
        // with exit code 3.
        using (var second = new GameProcess(m_display.Display, dataDir, "--scene", LevelChooseScene.Name))
        {
            Assert.Equal(3, second.WaitForExit(60));
            Assert.Contains("Crease is already running on this progress", second.Output);
        }

        w.ClickPixel(Level(1).x, Level(1).y);
        Assert.True(w.WaitForOutput("click1"), $"the first window stopped taking taps:\n{w.Game.Output}");
    }

    /// <summary>
    /// Repeats the window's scaling in the test and samples the same card spots at their scaled
    /// places. The saved progress covers the three states: levels 1 and 2 finished, 3 open, 4
    /// locked.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 700)]
    [InlineData(380, 900)]
    public void The_level_choice_keeps_its_layout_in_any_window(int width, int height)
    {
        var dataDir = m_display.DataDirWithStore($"layout-{width}x{height}",
            ("LevelStateInfo1", 2), ("LevelStateInfo2", 2), ("LevelStateInfo3", 1), ("str_LastLevel", 3));
        var pic = m_display.Screenshot($"choose-{width}x{height}", width, height, frames: 20, dataDir: dataDir,
            extra: new[] { "--scene", LevelChooseScene.Name });

        // A portrait window shows the 9:16 view scaled to fit and centred; a landscape one is used whole,
        // following its height, with a wider grid.
        var landscape = ScreenLayout.IsLandscape(width, height);
        // In portrait the tighter side decides: 380x900 gives min(0.704, 0.938) = 0.704, so the
        // view fills the width and is about 676 high.
        var s = landscape ? ScreenLayout.LandscapeScale(width, height) : MathF.Min(width / 540f, height / 960f);
        // Card positions are computed in unscaled units and At multiplies them by s afterwards, so
        // the window's width has to be divided by s first.
        var canvasWidth = landscape ? width / s : 540;
        var columns = landscape ? LevelChooseScene.LandscapeMaxColumns : LevelChooseScene.MaxColumns;
        var ox = landscape ? 0 : (width - 540 * s) / 2;
        // Half of the unused height goes above the view: for 380x900 that is (900 - 676) / 2,
        // about 112 pixels. Landscape has no such margin.
        var oy = landscape ? 0 : (height - 960 * s) / 2;
        (int, int) At((int x, int y) p) => ((int)MathF.Round(ox + p.x * s), (int)MathF.Round(oy + p.y * s));
        (int x, int y) Cell(int level) => Px(LevelChooseScene.LevelCenterFromTopLeft(level, canvasWidth, columns));
        (int, int) CellPlain(int level) => (Cell(level).x - 38, Cell(level).y + 40);
        (int, int) CellMark(int level) => (Cell(level).x + 26, Cell(level).y - 35);

        AssertColour(pic, At(CellMark(1)), LevelChooseScene.FinishedMarkColor, "level 1's finished mark", 40);
        // A finished card has the same background as an open one; only the mark tells them apart,
        // hence the separate mark checks on levels 1 and 3.
        AssertColour(pic, At(CellPlain(2)), LevelChooseScene.UnlockedColor, "level 2, finished");
        AssertColour(pic, At(CellPlain(3)), LevelChooseScene.UnlockedColor, "level 3, open");
        AssertNotColour(pic, At(CellMark(3)), LevelChooseScene.FinishedMarkColor, "level 3's finished mark");
        AssertColour(pic, At(CellPlain(4)), LevelChooseScene.LockedColor, "level 4, locked");
        AssertColour(pic, At(((int)(canvasWidth / 2), 140)), PlayScene.TableColor, "the table between the header and the grid");
    }
}
