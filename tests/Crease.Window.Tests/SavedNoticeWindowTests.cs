using System.Text.RegularExpressions;
using Crease.Game;

namespace Crease.Window.Tests;

/// <summary>
/// The notices after F12 and after saving a crease pattern say where the file went, cut to the room
/// they have: seen in the real window, where a path too long for it must not run off the notice.
/// </summary>
public sealed class SavedNoticeWindowTests : IClassFixture<DisplayFixture>
{
    readonly DisplayFixture m_display;

    public SavedNoticeWindowTests(DisplayFixture display) => m_display = display;

    // A data folder whose whole path is far wider than any notice of a 540-pixel window.
    string LongDataDir(string name) =>
        Directory.CreateDirectory(Path.Combine(m_display.NewDataDir(name), "a-folder-with-a-rather-long-name-for-the-data", "and-another-below-it")).FullName;

    /// <summary>The text of the last notice that starts with <paramref name="what"/>, as logged on one line.</summary>
    static string LastNotice(WindowDriver w, string what)
    {
        var m = Regex.Matches(w.Game.Output, $@"\[info\] notice: {Regex.Escape(what)}(.*)");
        Assert.True(m.Count > 0, $"no notice '{what}':\n{w.Game.Output}");
        return m[^1].Groups[1].Value.TrimEnd('\r');
    }

    static bool Light((int r, int g, int b) c) => c.r > 200 && c.g > 200 && c.b > 200;

    [Fact]
    public void The_screenshot_notice_names_the_picture_and_stays_within_its_box_on_the_screen()
    {
        var fb = Directory.CreateDirectory(Path.Combine(m_display.NewDataDir("notice-screen"), "fb")).FullName;
        using var screen = new XvfbDisplay(1280, 1024, fb);
        var dataDir = LongDataDir("shot");
        // The sandbox: nothing light on the table round the notice but the notice's own text.
        using var w = new WindowDriver(screen.Name, dataDir, new[] { "--sandbox", "--seed", "5" }, Path.GetDirectoryName(GameProcess.ProgramPath)!);
        w.Screenshot();
        Assert.True(w.WaitForOutput("notice: Screenshot saved"), $"no notice for the picture:\n{w.Game.Output}");

        // The path does not fit: the file's name and its folder on a second line, the front left out.
        var shown = LastNotice(w, "Screenshot saved");
        Assert.Matches(@"^ \.\.\.[/\\]screenshots[/\\]crease-1\.png$", shown);
        Assert.DoesNotContain("a-folder-with", shown);

        // On the screen: the dark box round the notice, inside the window, and every light pixel of its
        // rows (its text) inside the box. The notice fades after a while, so look while it is there.
        var (x0, y0, width, height) = w.WindowGeometry();
        var midY = (int)(height * 0.80f);
        var deadline = DateTime.UtcNow.AddSeconds(2);
        string? problem = "the notice's box was never seen";
        while (DateTime.UtcNow < deadline && problem != null)
        {
            var pic = Picture.FromScreen(Path.Combine(fb, "Xvfb_screen0"), x0, y0, width, height, Path.Combine(fb, "notice.png"));
            problem = CheckNotice(pic, midY);
            if (problem != null) Thread.Sleep(100);
        }
        Assert.True(problem is null, $"{problem} ({Path.Combine(fb, "notice.png")})");
    }

    /// <summary>Null when the notice's box is seen round <paramref name="midY"/>, inside the window, with its text inside it.</summary>
    static string? CheckNotice(Picture pic, int midY)
    {
        var table = PlayScene.TableColor;
        var tableRgb = (table.r * 255.0, table.g * 255.0, table.b * 255.0);
        bool Box(int x, int y)
        {
            var c = pic.At(x, y);
            return c.r < 45 && c.g < 50 && c.b < 60 && Picture.Distance((c.r, c.g, c.b), tableRgb) > 35;
        }
        int Count(int y)
        {
            var n = 0;
            for (var x = 0; x < pic.Width; x++)
                if (Box(x, y)) n++;
            return n;
        }
        // The box's rows round the notice's middle.
        int? top = null, bottom = null;
        for (var y = midY - pic.Height / 8; y <= midY + pic.Height / 8; y++)
        {
            if (Count(y) < 100) continue;
            top ??= y;
            bottom = y;
        }
        if (top is null || bottom is null) return "no notice box";
        if (bottom - top < 40) return $"the box is {bottom - top} pixels high: one line, not two";
        // Its sides, on its middle row: the padding left and right of the text is the box's own.
        var row = (top.Value + bottom.Value) / 2;
        int left = pic.Width, right = -1;
        for (var x = 0; x < pic.Width; x++)
        {
            if (!Box(x, row)) continue;
            left = Math.Min(left, x);
            right = Math.Max(right, x);
        }
        if (left < 4 || right > pic.Width - 5) return $"the box runs to the window's edge: {left} … {right} of {pic.Width}";
        var inside = 0;
        for (var y = top.Value; y <= bottom; y++)
            for (var x = 0; x < pic.Width; x++)
            {
                if (!Light(pic.At(x, y))) continue;
                if (x < left || x > right) return $"text at ({x}, {y}) outside the box {left} … {right}";
                inside++;
            }
        return inside > 40 ? null : $"no text in the box {left} … {right}, rows {top} … {bottom}";
    }

    [Fact]
    public void The_crease_pattern_notice_names_the_file_and_fits_under_the_finish_panel()
    {
        var dataDir = LongDataDir("pattern");
        using var w = new WindowDriver(m_display, dataDir, new[] { "--seed", "5" });
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad"), $"level 1 did not come up:\n{w.Game.Output}");
        // Level 1's one fold: the left half over the right.
        w.Drag(-90, 0, 90, 0);
        Assert.True(w.WaitForOutput("focus: next_button"), $"the finish panel's Next level never took the focus:\n{w.Game.Output}");
        // Its last row, one step back from the first.
        w.Key("shift+Tab");
        Assert.True(w.WaitForOutput("focus: save_crease_pattern_button"), $"Shift+Tab did not reach the save row:\n{w.Game.Output}");
        var before = w.Screenshot();
        w.Key("Return");
        Assert.True(w.WaitForOutput("notice: Crease pattern saved"), $"no notice for the crease pattern:\n{w.Game.Output}");
        var after = w.Screenshot();

        var shown = LastNotice(w, "Crease pattern saved");
        Assert.Matches($@"^ …[/\\]{UIManager.CreasePatternFolder}[/\\]level-1\.fold, \.svg$", shown);
        Assert.True(File.Exists(Path.Combine(dataDir, UIManager.CreasePatternFolder, "level-1.fold")));

        // The notice's two lines show between the card and the window's foot, and stay inside the window.
        var (top, bottom) = (790, 850);
        Assert.True(Picture.Difference(before, after, (20, top, WindowDriver.Width - 20, bottom)) > 3,
            $"nothing new under the finish panel: {before.Path} against {after.Path}");
        for (var y = top; y < bottom; y++)
        {
            foreach (var x in new[] { 0, 1, 2, WindowDriver.Width - 3, WindowDriver.Width - 2, WindowDriver.Width - 1 })
                Assert.False(Light(after.At(x, y)), $"the notice runs off the window at ({x}, {y}): {after.Path}");
        }
    }
}
