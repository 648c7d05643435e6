/*
 * Plays levels by dragging folds in the real window, then checks the printed lines, the
 * screenshots and the progression log. Solution asks the program's replay command for the folds,
 * so the tests hold no coordinates of their own for a win. LastStartedLevel reads the log after a
 * window has closed, which is how progress across two runs on one data directory is seen.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Crease.Game;

namespace Crease.Window.Tests;

/// <summary>Plays whole levels in the real window: solving, running out of folds, hints, progress across runs.</summary>
public sealed class LevelWindowTests : IClassFixture<DisplayFixture>
{
    const int Seed = 5;
    readonly DisplayFixture m_display;

    public LevelWindowTests(DisplayFixture display) => m_display = display;

    /// <summary>The level's reference solution, as the program itself reports it.</summary>
    internal static List<float[]> Solution(int level)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The replay gets a fresh data directory of its own, so it neither reads nor changes the
        // progress of the test that asks.
        foreach (var a in new[] { GameProcess.ProgramPath, "replay", "--level", level.ToString(), "--json",
                     "--data-dir", Directory.CreateTempSubdirectory("crease-solution-").FullName })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Output is read to its end before the wait, since a child blocked on a full pipe would
        // not exit.
        var json = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        var solution = JsonNode.Parse(json)!["solution"]!.AsArray();
        Assert.NotEmpty(solution);
        // Each fold becomes four numbers: start x, start y, end x, end y, in the order Drag takes
        // them.
        return solution.Select(s => s!.AsArray().Select(v => (float)v!).ToArray()).ToList();
    }

    static int LastStartedLevel(string dataDir)
    {
        var file = Path.Combine(dataDir, "analytics", "progression.jsonl");
        Assert.True(File.Exists(file), "no analytics progression file");
        var last = 0;
        foreach (var line in File.ReadAllLines(file))
        {
            var node = JsonNode.Parse(line);
            // Later lines overwrite earlier ones, so starts of level 1 and then level 2 give 2.
            // Lines with another status or a level that is not a number are skipped, and 0 means
            // no start was found.
            if (node?["status"]?.ToString() == "start" && int.TryParse(node["progression01"]?.ToString(), out var l)) last = l;
        }
        return last;
    }

    /// <summary>Pure green pixels in the percent display: it turns green when the paper matches.</summary>
    static int GreenPixels(Picture pic)
    {
        // Scans 240 by 100 pixels, 24,000 in all. The area is given in window pixels, so it fits
        // only the window size these tests use.
        var n = 0;
        for (var y = 90; y < 190; y++)
            for (var x = 150; x < 390; x++)
            {
                var (r, g, b) = pic.At(x, y);
                if (g > 200 && r < 60 && b < 60) n++;
            }
        return n;
    }

    [Fact]
    public void Dragging_the_solution_of_level_1_finishes_it_and_the_next_run_opens_level_2()
    {
        var solution = Solution(1);
        var dataDir = m_display.NewDataDir("progress");
        // The block closes the first window before its log is read and before a second run opens
        // the same data, which is refused while another run holds it.
        using (var w = new WindowDriver(m_display, dataDir, new[] { "--seed", Seed.ToString() }))
        {
            Assert.True(w.WaitForOutput("OnRewardVideoAdLoad"), "the level did not come up");
            foreach (var s in solution) w.Drag(s[0], s[1], s[2], s[3]);
            Assert.True(w.WaitForOutput("level finished"), $"the level was not finished:\n{w.Game.Output}");
            w.PlayOn(1300);
            var pic = w.Screenshot();
            Assert.True(GreenPixels(pic) > 200, $"the percent display is not green ({pic.Path})");
            // The finish panel's backdrop dims the table.
            var corner = pic.Mean(10, 300, 3);
            // Theme channels run from 0 to 1, hence the factor 255. If they added up to 1.5, the
            // plain table would sum to 382.5 and the dimmed one would have to stay below 306.
            Assert.True(corner.r + corner.g + corner.b < (PlayScene.TableColor.r + PlayScene.TableColor.g + PlayScene.TableColor.b) * 255 * 0.8,
                $"no dimmed backdrop behind the finish panel ({pic.Path})");
        }
        // The win alone must not log a start of level 2; that comes with the next run.
        Assert.Equal(1, LastStartedLevel(dataDir));
        using (var again = new WindowDriver(m_display, dataDir, new[] { "--seed", Seed.ToString() }))
        {
            Assert.True(again.WaitForOutput("OnRewardVideoAdLoad"), "the level did not come up");
        }
        Assert.Equal(2, LastStartedLevel(dataDir));
    }

    [Fact]
    public void Wrong_folds_up_to_the_limit_open_the_out_of_moves_panel()
    {
        using var w = new WindowDriver(m_display, new[] { "--seed", Seed.ToString() });
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad"), "the level did not come up");
        // Level 1 allows one fold; a tiny corner fold is far from any target.
        w.Drag(95, 95, 85, 85);
        Assert.True(w.WaitForOutput("level fail"), $"no out-of-moves panel:\n{w.Game.Output}");
        // The card comes up under the paper, and the paper and the table around it are not dimmed: the
        // player sees what the fold did.
        var card = (24, (int)(960 - PlayUi.OutOfMovesBottom - 52));
        var pic = w.Screenshot();
        // The card takes time to arrive, so screenshots repeat until its colour is within 20, for
        // at most 40 rounds with 100 ms pauses. The assertion afterwards uses the same limit and
        // so fails if time ran out.
        for (var i = 0; i < 40 && Picture.Distance(pic.Mean(card.Item1, card.Item2, 3), Themes.Rgb(UiPalette.Card)) > 20; i++)
        {
            Thread.Sleep(100);
            pic = w.Screenshot();
        }
        Assert.True(Picture.Distance(pic.Mean(card.Item1, card.Item2, 3), Themes.Rgb(UiPalette.Card)) <= 20, $"no out-of-moves card under the paper ({pic.Path})");
        // This is the same spot that the finish panel's test expects to be dimmed; here it must
        // keep the table's colour.
        Assert.True(Picture.Distance(pic.Mean(10, 300, 3), Themes.Rgb(PlayScene.TableColor)) < 12, $"the table beside the paper is dimmed ({pic.Path})");
    }

    [Fact]
    public void The_hint_button_performs_the_first_solution_fold()
    {
        using var w = new WindowDriver(m_display, new[] { "--seed", Seed.ToString() });
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad"), "the level did not come up");
        // A fixed pixel on the hint button, valid only while the window shows the view unscaled.
        w.ClickPixel(446, 886);
        Assert.True(w.WaitForOutput("hintIndex1"), $"the hint did not run:\n{w.Game.Output}");
        // Level 1 is one fold: its first solution fold solves it.
        Assert.True(w.WaitForOutput("level finished"), $"the hint fold did not solve level 1:\n{w.Game.Output}");
    }
}
