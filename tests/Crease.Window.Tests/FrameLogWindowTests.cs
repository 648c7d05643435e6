using System.Diagnostics;
using System.Globalization;
using Crease.Game;

namespace Crease.Window.Tests;

/// <summary>
/// The sandbox with a frame log: while the paper moves every tick is drawn and logged; while nothing
/// changes nothing is drawn; input after a still spell is answered in the next tick.
/// </summary>
public sealed class FrameLogWindowTests : IClassFixture<DisplayFixture>
{
    readonly DisplayFixture m_display;

    public FrameLogWindowTests(DisplayFixture display) => m_display = display;

    /// <summary>Milliseconds on the clock the log's start column uses (the system's monotonic clock).</summary>
    static double Now() => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    sealed record Line(double frameMs, double startMs, double workMs);

    static List<Line> Read(string path)
    {
        var lines = new List<Line>();
        foreach (var text in File.ReadAllLines(path))
        {
            var f = text.Split(' ');
            Assert.True(f.Length >= 3, $"a frame log line with fewer than three figures: '{text}'");
            var n = f.Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            Assert.True(n[0] > 0 && n[2] >= 0, $"a frame log line with an impossible time: '{text}'");
            lines.Add(new Line(n[0], n[1], n[2]));
        }
        return lines;
    }

    [Fact]
    public void The_sandbox_logs_every_drawn_frame_draws_none_while_still_and_answers_the_next_input_at_once()
    {
        var log = Path.Combine(m_display.NewDataDir("framelog"), "frames.log");
        using var w = new WindowDriver(m_display, "--sandbox", "--frame-log", log, "--seed", "5");

        var dragStart = Now();
        w.Drag(99, 0, -50, 0, steps: 16);
        w.Drag(-50, 99, -50, -40, steps: 16);
        var dragEnd = Now();

        // Still: the pointer rests on the paper and nothing animates.
        w.MoveTo(-60, -60);
        w.WaitForStill();
        var stillFrom = Now();
        // The spell watched for frames drawn while nothing changes.
        Thread.Sleep(1200);
        var stillTo = Now();

        // A press and a move after the still spell: the fold shows in the next tick.
        w.MoveTo(-90, -60);
        w.MouseDown();
        Thread.Sleep(100); // the player holds before moving
        w.SendMove(-70, -60);
        // The X server has the move once xdotool is done; the game reads it at its next tick.
        var moved = Now();
        Thread.Sleep(60); // the player's pace
        w.MoveTo(-40, -60);
        w.MouseUp();
        w.PlayOn(300);
        var pic = w.Screenshot();

        var lines = Read(log);
        var during = lines.Where(l => l.startMs >= dragStart && l.startMs <= dragEnd).ToList();
        Assert.True(during.Count >= 30, $"only {during.Count} frames logged during two drags of about {dragEnd - dragStart:F0} ms");

        // One line per frame: where frames follow each other, the gap between their starts is the
        // later one's frame time.
        for (var i = 1; i < lines.Count; i++)
        {
            var gap = lines[i].startMs - lines[i - 1].startMs;
            if (gap < 25)
                Assert.True(Math.Abs(gap - lines[i].frameMs) < 1.0,
                    $"frame {i}: started {gap:F2} ms after the previous one but logs a frame time of {lines[i].frameMs:F2} ms");
        }

        var drawnWhileStill = lines.Count(l => l.startMs >= stillFrom && l.startMs <= stillTo);
        Assert.True(drawnWhileStill == 0, $"{drawnWhileStill} frames drawn during {stillTo - stillFrom:F0} ms in which nothing changed");

        var answer = lines.FirstOrDefault(l => l.startMs >= moved);
        Assert.NotNull(answer);
        // One tick is 17 ms; the rest is room for a busy machine.
        Assert.True(answer.startMs - moved < 60, $"the first frame after the move began {answer.startMs - moved:F0} ms later");

        // What was drawn last is current: the third fold turned the strip left of x = -65 over to the right.
        var theme = Themes.ForSeed(5);
        foreach (var (wx, wy, colour, what) in new[]
        {
            (-85f, -60f, PlayScene.TableColor, "the table where the strip was"),
            (-58f, -60f, theme.backColor, "the strip's back after it turned over"),
        })
        {
            var (x, y) = WindowDriver.ToPixel(wx, wy);
            Assert.True(Picture.Distance(pic.Median(x, y, 3), Themes.Rgb(colour)) < 30,
                $"{what} at ({wx}, {wy}) shows {pic.Median(x, y, 3)}, expected {Themes.Rgb(colour)} ({pic.Path})");
        }
        Assert.DoesNotContain("[error]", w.Game.Output);
    }
}
