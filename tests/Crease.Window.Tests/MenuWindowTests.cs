using System.Globalization;
using System.Text.RegularExpressions;
using Crease.Engine;
using Crease.Game;

namespace Crease.Window.Tests;

/// <summary>
/// The menus worked with the keyboard alone in the real window, the ring that marks the focus, and the
/// sandbox's view that follows the paper so that a far corner can still be pressed.
/// </summary>
public sealed class MenuWindowTests : IClassFixture<DisplayFixture>
{
    readonly DisplayFixture m_display;

    public MenuWindowTests(DisplayFixture display) => m_display = display;

    static bool Near((double r, double g, double b) seen, Color want, double tolerance = 40) =>
        Math.Abs(seen.r - want.r * 255) < tolerance && Math.Abs(seen.g - want.g * 255) < tolerance && Math.Abs(seen.b - want.b * 255) < tolerance;

    /// <summary>Waits until the store file in the data folder holds this integer.</summary>
    static bool WaitForStored(string dataDir, string key, int value, int seconds = 10)
    {
        var file = Path.Combine(dataDir, KeyValueStore.FileName);
        var pattern = new Regex($"\"{Regex.Escape(key)}\"\\s*:\\s*{value}\\b");
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                if (File.Exists(file) && pattern.IsMatch(File.ReadAllText(file))) return true;
            }
            catch (IOException)
            {
                // Caught between the write and the rename: look again.
            }
            Thread.Sleep(100);
        }
        return false;
    }

    [Fact]
    public void The_level_choice_works_from_the_keyboard_with_a_ring_on_the_focus()
    {
        var dataDir = m_display.NewDataDir("menus");
        using var w = new WindowDriver(m_display, dataDir, new[] { "--scene", LevelChooseScene.Name });
        Assert.True(w.WaitForOutput("focus: level 1"), $"the level choice put its focus nowhere:\n{w.Game.Output}");

        // The ring's bright band just outside level 1's card.
        var centre = LevelChooseScene.LevelCenterFromTopLeft(1);
        var left = (int)(centre.X - LevelChooseScene.CellWidth / 2 - MenuFocus.RingOutset + MenuFocus.CasingBand + 1);
        var pic = w.Screenshot();
        Assert.True(Near(pic.Median(left, (int)centre.Y, 1), MenuFocus.RingColor), $"no ring round level 1 ({pic.Path}): {pic.Median(left, (int)centre.Y, 1)}");

        // Esc: the menu, its focus on Resume; Down and Enter switch the sound off, and it is kept.
        w.Key("Escape");
        Assert.True(w.WaitForOutput("focus: resume_button"), $"Esc opened no menu:\n{w.Game.Output}");
        w.Key("Down");
        Assert.True(w.WaitForOutput("focus: sound_button"), $"Down did not move the focus:\n{w.Game.Output}");
        w.Key("Return");
        Assert.True(WaitForStored(dataDir, GameSettings.SoundKey, 0), $"Enter on Sound kept nothing:\n{w.Game.Output}");

        // Esc closes the menu and the focus is back on the level; Tab leaves the grid for the store.
        w.Key("Escape");
        Assert.True(w.WaitForOutput("focus: level 1", count: 2), $"the focus did not come back to the grid:\n{w.Game.Output}");
        w.Key("Tab");
        Assert.True(w.WaitForOutput("focus: store_button"), $"Tab did not leave the grid:\n{w.Game.Output}");
        w.Key("Return");
        // Nothing can be bought: the focus passes the greyed rows and lands on Close.
        Assert.True(w.WaitForOutput("focus: store_close_button"), $"the store took no focus:\n{w.Game.Output}");
        w.Key("Escape");
        Assert.True(w.WaitForOutput("focus: store_button", count: 2), $"Esc did not close the store:\n{w.Game.Output}");
        Assert.Equal(1, w.Occurrences("focus: resume_button"));

        // Back to the grid and into level 1 with Enter.
        w.Key("shift+Tab");
        Assert.True(w.WaitForOutput("focus: level 1", count: 3), $"Shift+Tab did not go back to the grid:\n{w.Game.Output}");
        w.Key("Return");
        Assert.True(w.WaitForOutput("click1"), $"Enter did not start level 1:\n{w.Game.Output}");
    }

    [Fact]
    public void The_level_choice_menu_quits_from_the_keyboard_and_keeps_what_was_switched()
    {
        var dataDir = m_display.NewDataDir("quit");
        using var w = new WindowDriver(m_display, dataDir, new[] { "--scene", LevelChooseScene.Name });
        Assert.True(w.WaitForOutput("focus: level 1"), $"the level choice put its focus nowhere:\n{w.Game.Output}");
        w.Key("Escape");
        Assert.True(w.WaitForOutput("focus: resume_button"), $"Esc opened no menu:\n{w.Game.Output}");
        // Music off, then Up past Resume round to Quit, the last row.
        w.Key("Down");
        w.Key("Down");
        Assert.True(w.WaitForOutput("focus: music_button"), $"Down did not reach Music:\n{w.Game.Output}");
        w.Key("Return");
        Assert.True(WaitForStored(dataDir, GameSettings.MusicKey, 0), $"Enter on Music kept nothing:\n{w.Game.Output}");
        w.Key("Up");
        w.Key("Up");
        w.Key("Up");
        Assert.True(w.WaitForOutput("focus: quit_button"), $"Up did not go round to Quit:\n{w.Game.Output}");
        // The window goes with the key still down: let it go on the display itself, or the next window
        // on it would start with Enter held.
        try
        {
            w.KeyDown("Return");
            Assert.Equal(0, w.Game.WaitForExit(20));
        }
        finally
        {
            Tools.Run("xdotool", m_display.Display, "keyup", "Return");
        }
        Assert.True(WaitForStored(dataDir, GameSettings.MusicKey, 0, seconds: 1), "the switched music was lost on the way out");
    }

    [Fact]
    public void The_sandbox_menu_holds_the_paper_still_and_its_redo_and_mode_label_work()
    {
        using var w = new WindowDriver(m_display, new[] { "--sandbox", "--seed", "5" });
        var flat = w.Screenshot();
        w.Drag(50, 0, -50, 0);
        var folded = w.Screenshot();
        var paper = (30, 240, 510, 720);
        Assert.True(Picture.Difference(flat, folded, paper) > 5, $"the drag folded nothing: {folded.Path}");

        // Under the menu E takes nothing back; Esc gives the paper back as it was.
        w.Key("Escape");
        Assert.True(w.WaitForOutput("focus: resume_button"), $"Esc opened no menu in the sandbox:\n{w.Game.Output}");
        w.Key("e");
        w.Key("Escape");
        Picture.AssertSame(folded, w.Screenshot(), paper, "the paper after E under the menu");

        // Ctrl+Z and Ctrl+Y: the flat sheet and the fold again, as they were.
        w.Key("ctrl+z");
        Assert.True(w.WaitForOutput("[info] revert"), $"Ctrl+Z took nothing back:\n{w.Game.Output}");
        Picture.AssertSame(flat, w.Screenshot(), paper, "the sheet after an undo");
        w.Key("ctrl+y");
        Assert.True(w.WaitForOutput("[info] redo"), $"Ctrl+Y gave nothing back:\n{w.Game.Output}");
        Picture.AssertSame(folded, w.Screenshot(), paper, "the paper after a redo");

        // F held: the label over the bar names the mode; let go, it goes.
        var label = (110, 790, 430, 845);
        var plain = w.Screenshot();
        w.KeyDown("f");
        var held = w.Screenshot();
        w.KeyUp("f");
        Assert.True(Picture.Difference(plain, held, label) > 3, $"no mode label while F is held: {held.Path}");
        Picture.AssertSame(plain, w.Screenshot(), label, "the bar after F is let go");
    }

    [Fact]
    public void Out_of_folds_Enter_takes_the_fold_back()
    {
        using var w = new WindowDriver(m_display, new[] { "--seed", "5" });
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad"), "the level did not come up");
        w.Drag(95, 95, 85, 85);
        Assert.True(w.WaitForOutput("focus: undo_last_fold_button"), $"the panel's focus is not on undo:\n{w.Game.Output}");
        w.Key("Return");
        Assert.True(w.WaitForOutput("[info] revert"), $"Enter on the panel took nothing back:\n{w.Game.Output}");
    }

    static readonly Regex s_view = new(@"view: centre (\S+) (\S+), half-height (\S+), paper (\S+) (\S+) (\S+) (\S+)");

    sealed record View(float cx, float cy, float size, Rect paper);

    static View? LastView(WindowDriver w)
    {
        var m = s_view.Matches(w.Game.Output);
        if (m.Count == 0) return null;
        var g = m[^1].Groups;
        float F(int i) => float.Parse(g[i].Value, CultureInfo.InvariantCulture);
        return new View(F(1), F(2), F(3), Rect.MinMax(F(4), F(5), F(6), F(7)));
    }

    /// <summary>World to window pixels (from the top left) under a view of this centre and half-height.</summary>
    static (int x, int y) Pixel(View? v, float wx, float wy)
    {
        var (cx, cy, s) = v is null ? (0f, 0f, PlayScene.CameraSize) : (v.cx, v.cy, v.size);
        var k = WindowDriver.Height / (2 * s);
        return ((int)MathF.Round(WindowDriver.Width / 2f + (wx - cx) * k), (int)MathF.Round(WindowDriver.Height / 2f - (wy - cy) * k));
    }

    static bool InWindow((int x, int y) p) => p.x >= 0 && p.x < WindowDriver.Width && p.y >= 0 && p.y < WindowDriver.Height;

    void DragPixels(WindowDriver w, (int x, int y) from, (int x, int y) to)
    {
        var k = 2 * PlayScene.CameraSize / WindowDriver.Height;
        // The driver drags in the start view's world units; the pixels are what count.
        float Wx(int px) => (px - WindowDriver.Width / 2f) * k;
        float Wy(int py) => (WindowDriver.Height / 2f - py) * k;
        w.Drag(Wx(from.x), Wy(from.y), Wx(to.x), Wy(to.y));
    }

    [Fact]
    public void In_the_sandbox_the_view_follows_the_paper_far_to_one_side_and_its_far_corner_folds()
    {
        using var w = new WindowDriver(m_display, new[] { "--sandbox", "--seed", "5" });
        // A picture taken means the sandbox is drawing and taking input.
        w.Screenshot();
        // Each fold takes the paper's left edge to the window's right edge, past what is shown; the view
        // follows after each.
        for (var fold = 1; fold <= 3; fold++)
        {
            var v = LastView(w);
            var from = (v?.paper.xMin ?? -ScreenLayout.SheetHalf) + 5;
            var k = 2 * (v?.size ?? PlayScene.CameraSize) / WindowDriver.Height;
            var to = (v?.cx ?? 0) + (WindowDriver.Width / 2f - 12) * k;
            var a = Pixel(v, from, 0);
            var b = Pixel(v, to, 0);
            Assert.True(InWindow(a) && InWindow(b), $"the drag {from} → {to} is off the window at {a}, {b}");
            DragPixels(w, a, b);
            Assert.True(w.WaitForOutput("view: centre", count: fold), $"the view did not follow fold {fold}:\n{w.Game.Output}");
        }
        var view = LastView(w)!;
        Assert.True(view.paper.xMin > 150, $"the paper did not go far: {view.paper}");
        // The view glides; it is done once the picture rests.
        w.WaitForStillOr(1000);

        var far = (view.paper.xMax - 4, view.paper.yMax - 4);
        var corner = Pixel(view, far.Item1, far.Item2);
        Assert.True(InWindow(corner), $"the far corner is off the window at {corner}");
        var before = w.Screenshot();
        var region = (corner.x - 2, corner.y - 2, corner.x + 3, corner.y + 3);
        Assert.False(Near(before.Median(corner.x, corner.y, 1), PlayScene.TableColor, 20), $"no paper at the far corner ({before.Path})");
        DragPixels(w, corner, Pixel(view, far.Item1 - 40, far.Item2 - 40));
        w.WaitForStillOr(1200);
        var after = w.Screenshot();
        Assert.True(Picture.Difference(before, after, region) > 20, $"the far corner did not fold: {before.Path} against {after.Path}");
    }
}
