using System.Text.RegularExpressions;
using Crease.Game;

namespace Crease.Window.Tests;

/// <summary>
/// Plays the real window through xdotool as a person would: mouse moves, presses and keys, with real
/// time between them so that the game sees every step in its frames. F12 saves what the window shows.
/// </summary>
public sealed class WindowDriver : IDisposable
{
    public const int Width = 540, Height = 960;

    readonly string m_display;
    readonly string m_windowId;
    int m_shots;

    public WindowDriver(DisplayFixture fixture, params string[] extraArgs)
        : this(fixture, fixture.NewDataDir("drive"), extraArgs)
    {
    }

    /// <summary>Starts the program on a given data folder, so that progress carries from one run to the next.</summary>
    public WindowDriver(DisplayFixture fixture, string dataDir, string[] extraArgs)
        : this(fixture, dataDir, extraArgs, Path.GetDirectoryName(GameProcess.ProgramPath)!)
    {
    }

    /// <summary>Starts the program from a given working folder.</summary>
    public WindowDriver(DisplayFixture fixture, string dataDir, string[] extraArgs, string workingDirectory)
        : this(fixture.Display, dataDir, extraArgs, workingDirectory)
    {
    }

    /// <summary>Starts the program on a display of the test's own (one that keeps its screen as a file, say).</summary>
    public WindowDriver(string display, string dataDir, string[] extraArgs, string workingDirectory)
    {
        m_display = display;
        var args = new List<string> { "--window-size", $"{Width}x{Height}" };
        args.AddRange(extraArgs);
        Game = new GameProcess(m_display, dataDir, workingDirectory, args.ToArray());
        m_windowId = WaitForWindow();
        // Let the window settle and draw a few frames before the first input.
        Thread.Sleep(700);
    }

    public GameProcess Game { get; }

    string WaitForWindow()
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            if (Game.HasExited) throw new InvalidOperationException($"the program exited early:\n{Game.Output}");
            try
            {
                var ids = Tools.Run("xdotool", m_display, "search", "--onlyvisible", "--name", "^Crease$").Trim();
                if (ids.Length > 0) return ids.Split('\n')[0].Trim();
            }
            catch (InvalidOperationException)
            {
                // Not there yet: xdotool exits 1 when nothing matches.
            }
            Thread.Sleep(200);
        }
        throw new TimeoutException($"the window did not appear:\n{Game.Output}");
    }

    /// <summary>World units on the paper plane to window pixels (y down).</summary>
    public static (int x, int y) ToPixel(float wx, float wy)
    {
        var pxPerUnit = Height / (2 * PlayScene.CameraSize);
        return ((int)MathF.Round(Width / 2f + wx * pxPerUnit), (int)MathF.Round(Height / 2f - wy * pxPerUnit));
    }

    void X(params string[] args) => Tools.Run("xdotool", m_display, args);

    /// <summary>Moves the pointer, then gives the game <paramref name="settleMs"/> to see it.</summary>
    public void MoveTo(float wx, float wy, int settleMs = 60)
    {
        var (x, y) = ToPixel(wx, wy);
        if (x < 0 || y < 0)
        {
            // xdotool reads a negative number as an option: left of or above the window, move on the
            // screen instead, which stops at its edge.
            var (ox, oy) = WindowOrigin();
            X("mousemove", Math.Max(0, ox + x).ToString(), Math.Max(0, oy + y).ToString());
        }
        else
        {
            X("mousemove", "--window", m_windowId, x.ToString(), y.ToString());
        }
        Thread.Sleep(settleMs);
    }

    /// <summary>The window's place and size on the screen, as the window system has it.</summary>
    public (int x, int y, int width, int height) WindowGeometry()
    {
        var (x, y) = WindowOrigin();
        var (w, h) = WindowSize();
        return (x, y, w, h);
    }

    /// <summary>The window's size on the screen, as the window system has it.</summary>
    public (int width, int height) WindowSize()
    {
        var shell = Tools.Run("xdotool", m_display, "getwindowgeometry", "--shell", m_windowId);
        int Value(string key) => int.Parse(Regex.Match(shell, $@"^{key}=(-?\d+)", RegexOptions.Multiline).Groups[1].Value);
        return (Value("WIDTH"), Value("HEIGHT"));
    }

    /// <summary>Where the window's top left corner is on the screen.</summary>
    (int x, int y) WindowOrigin()
    {
        var shell = Tools.Run("xdotool", m_display, "getwindowgeometry", "--shell", m_windowId);
        int Value(string key) => int.Parse(Regex.Match(shell, $@"^{key}=(-?\d+)", RegexOptions.Multiline).Groups[1].Value);
        return (Value("X"), Value("Y"));
    }

    /// <summary>Press at one world point, move there in steps, release.</summary>
    public void Drag(float x1, float y1, float x2, float y2, int steps = 8)
    {
        MoveTo(x1, y1);
        X("mousedown", "1");
        Thread.Sleep(120);
        for (var i = 1; i <= steps; i++)
            MoveTo(x1 + (x2 - x1) * i / steps, y1 + (y2 - y1) * i / steps);
        Thread.Sleep(120);
        X("mouseup", "1");
        Thread.Sleep(200);
    }

    /// <summary>
    /// A quick, natural drag in one go, as a player flicks the paper: down, moving on at once, a few moves
    /// <paramref name="stepMs"/> apart, up; all sent by one xdotool run, so the game sees them only as fast as it reads
    /// its events, and the first move is there before any poll could see the press alone.
    /// </summary>
    public void QuickDrag(float x1, float y1, float x2, float y2, int steps = 6, int stepMs = 15, Action? beforePress = null)
    {
        MoveTo(x1, y1);
        beforePress?.Invoke();
        var args = new List<string> { "mousedown", "1" };
        for (var i = 1; i <= steps; i++)
        {
            var (x, y) = ToPixel(x1 + (x2 - x1) * i / steps, y1 + (y2 - y1) * i / steps);
            if (i > 1) args.AddRange(new[] { "sleep", (stepMs / 1000.0).ToString(System.Globalization.CultureInfo.InvariantCulture) });
            args.AddRange(new[] { "mousemove", "--window", m_windowId, x.ToString(), y.ToString() });
        }
        args.AddRange(new[] { "mouseup", "1" });
        X(args.ToArray());
    }

    public void MouseDown() => X("mousedown", "1");

    public void MouseUp() => X("mouseup", "1");

    public void Tap(float wx, float wy)
    {
        MoveTo(wx, wy);
        X("mousedown", "1");
        Thread.Sleep(80);
        X("mouseup", "1");
        Thread.Sleep(200);
    }

    /// <summary>Moves to a point in window pixels (from the top left) and clicks there: down, a short hold, up.</summary>
    public void ClickPixel(int x, int y)
    {
        X("mousemove", "--window", m_windowId, x.ToString(), y.ToString());
        Thread.Sleep(60);
        X("mousedown", "1");
        Thread.Sleep(80);
        X("mouseup", "1");
        Thread.Sleep(200);
    }

    /// <summary>Two clicks at one point, <paramref name="gapMs"/> apart, as a quick double click makes them.</summary>
    public void DoubleClickPixel(int x, int y, int gapMs = 120)
    {
        X("mousemove", "--window", m_windowId, x.ToString(), y.ToString());
        Thread.Sleep(300);
        X("click", "--repeat", "2", "--delay", gapMs.ToString(System.Globalization.CultureInfo.InvariantCulture), "1");
        Thread.Sleep(200);
    }

    /// <summary>A click held for less than a tick of the window's loop, as a touchpad tap can be.</summary>
    public void QuickClickPixel(int x, int y, int holdMs, Action? beforePress = null)
    {
        X("mousemove", "--window", m_windowId, x.ToString(), y.ToString());
        // Long enough for the hover's redraw to end on a busy machine: no poll happens while a frame draws.
        Thread.Sleep(300);
        beforePress?.Invoke();
        X("mousedown", "1", "sleep", (holdMs / 1000.0).ToString(System.Globalization.CultureInfo.InvariantCulture), "mouseup", "1");
        Thread.Sleep(200);
    }

    /// <summary>Waits until the program's output holds <paramref name="text"/> (count times); false when it does not in time.</summary>
    public bool WaitForOutput(string text, int count = 1, int seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (Occurrences(text) >= count) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    public int Occurrences(string text) => Regex.Matches(Game.Output, Regex.Escape(text)).Count;

    public void KeyDown(string key)
    {
        X("keydown", "--window", m_windowId, key);
        Thread.Sleep(200);
    }

    public void KeyUp(string key)
    {
        X("keyup", "--window", m_windowId, key);
        Thread.Sleep(200);
    }

    public void Key(string key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    /// <summary>A key down and up again at once, quicker than a frame, as a fast typist or a key repeater sends it.</summary>
    public void KeyTap(string key)
    {
        X("key", "--delay", "0", "--window", m_windowId, key);
        Thread.Sleep(200);
    }

    /// <summary>Presses F12 and waits for the program to say where it saved the picture.</summary>
    public Picture Screenshot()
    {
        m_shots++;
        // A key shorter than a frame can slip between two polls of the window, so hold it briefly.
        X("keydown", "--window", m_windowId, "F12");
        Thread.Sleep(120);
        X("keyup", "--window", m_windowId, "F12");
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            var saved = Regex.Matches(Game.Output, @"screenshot saved: (\S+\.png)");
            if (saved.Count >= m_shots) return new Picture(saved[m_shots - 1].Groups[1].Value);
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no screenshot after F12:\n{Game.Output}");
    }

    public void Dispose() => Game.Dispose();
}
