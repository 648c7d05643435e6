using System.Text.RegularExpressions;
using Crease.Game;

namespace Crease.Window.Tests;

/// <summary>
/// Plays the real window through xdotool as a person would: mouse moves, presses and keys. After each
/// one it waits until the game's tick log (--tick-log) says a game frame has taken it in, however busy
/// the machine is; the only pauses left are the player's own (a button held, a pace between moves).
/// F12 saves what the window shows.
/// </summary>
public sealed class WindowDriver : IDisposable
{
    public const int Width = 540, Height = 960;

    readonly string m_display;
    readonly string m_windowId;
    readonly string m_tickDir = Directory.CreateTempSubdirectory("crease-ticks-").FullName;
    readonly string m_tickLog;
    long m_tickRead;
    readonly System.Text.StringBuilder m_tickPartial = new();
    TickLine? m_lastTick;
    int m_shots;

    /// <summary>How long a wait for the game may take: generous, for a machine with every core busy.</summary>
    static readonly TimeSpan s_patience = TimeSpan.FromSeconds(30);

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
        m_tickLog = Path.Combine(m_tickDir, "ticks.txt");
        var args = new List<string> { "--window-size", $"{Width}x{Height}", "--tick-log", m_tickLog };
        args.AddRange(extraArgs);
        Game = new GameProcess(m_display, dataDir, workingDirectory, args.ToArray());
        m_windowId = WaitForWindow();
        // The first input goes to a window that has drawn its scene and come to rest; a scene that keeps
        // moving gets the moment a player would give it.
        WaitForTick(t => t.Frames >= 1, "the first drawn frame");
        WaitForStillOr(700);
    }

    /// <summary>One line of the game's tick log.</summary>
    public sealed record TickLine(long Tick, double StartMs, int X, int Y, bool Held, long Presses, long Releases,
        long KeyPresses, long KeyReleases, long Frames, long Rests);

    static TickLine? ParseTick(string line)
    {
        var f = line.Split(' ');
        if (f.Length != 11) return null;
        var c = System.Globalization.CultureInfo.InvariantCulture;
        return new TickLine(long.Parse(f[0], c), double.Parse(f[1], c), int.Parse(f[2], c), int.Parse(f[3], c), f[4] == "1",
            long.Parse(f[5], c), long.Parse(f[6], c), long.Parse(f[7], c), long.Parse(f[8], c), long.Parse(f[9], c), long.Parse(f[10], c));
    }

    /// <summary>The newest tick the game has logged, or null before its first.</summary>
    public TickLine? LastTick
    {
        get
        {
            ReadTicks(null);
            return m_lastTick;
        }
    }

    /// <summary>Reads the lines the game added since the last read; true when one of them met <paramref name="condition"/>.</summary>
    bool ReadTicks(Func<TickLine, bool>? condition)
    {
        if (!File.Exists(m_tickLog)) return false;
        using var stream = new FileStream(m_tickLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.Length <= m_tickRead) return false;
        stream.Seek(m_tickRead, SeekOrigin.Begin);
        var buffer = new byte[stream.Length - m_tickRead];
        var n = stream.Read(buffer, 0, buffer.Length);
        m_tickRead += n;
        m_tickPartial.Append(System.Text.Encoding.UTF8.GetString(buffer, 0, n));
        var text = m_tickPartial.ToString();
        var end = text.LastIndexOf('\n');
        if (end < 0) return false;
        m_tickPartial.Clear().Append(text, end + 1, text.Length - end - 1);
        var met = false;
        foreach (var line in text[..end].Split('\n'))
        {
            if (ParseTick(line.TrimEnd('\r')) is not { } tick) continue;
            m_lastTick = tick;
            if (condition != null && condition(tick)) met = true;
        }
        return met;
    }

    /// <summary>
    /// Waits until a tick the game logs from now on (or its newest one) meets <paramref name="condition"/>.
    /// Null when the program has ended first: what was sent may have been what ended it (a quit), and the
    /// test has its own say on the exit.
    /// </summary>
    public TickLine? WaitForTick(Func<TickLine, bool> condition, string what)
    {
        if (m_lastTick is { } last && condition(last)) return last;
        var deadline = DateTime.UtcNow + s_patience;
        while (true)
        {
            var exited = Game.HasExited;
            if (ReadTicks(condition)) return m_lastTick;
            if (exited) return null;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"the game's ticks never showed {what}; last tick {m_lastTick}:\n{Game.Output}");
            Thread.Sleep(5);
        }
    }

    static double Now() => System.Diagnostics.Stopwatch.GetTimestamp() * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Waits for a whole tick that began after now: whatever was sent before this call has been read by it.</summary>
    public TickLine? NextTick()
    {
        var sent = Now();
        // A tick polls just before it takes its start, so the one after the first that starts later surely read it.
        var first = WaitForTick(t => t.StartMs > sent, "a tick after the input");
        return first is null ? null : WaitForTick(t => t.Tick > first.Tick, "a second tick after the input");
    }

    /// <summary>
    /// Waits until the game has played <paramref name="ms"/> of its own time past its newest tick: what a
    /// pause of that length shows on an idle machine, also when the machine is slow to run the game.
    /// </summary>
    public void PlayOn(int ms)
    {
        if ((m_lastTick ?? WaitForTick(_ => true, "a tick")) is not { } newest) return;
        WaitForTick(t => t.StartMs >= newest.StartMs + ms, $"{ms} ms of play");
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

    /// <summary>
    /// Moves the pointer and waits until the game has seen it there; then pauses <paramref name="settleMs"/>,
    /// the player's pace between two moves of a drag.
    /// </summary>
    public void MoveTo(float wx, float wy, int settleMs = 60)
    {
        var (x, y) = ToPixel(wx, wy);
        MovePixel(x, y);
        if (settleMs > 0) Thread.Sleep(settleMs); // the player's pace, not a wait for the game
    }

    /// <summary>
    /// Sends a move to a world point and returns at once, without waiting for the game: for a test that
    /// times the game's answer from the moment the X server has the move.
    /// </summary>
    public void SendMove(float wx, float wy)
    {
        var (x, y) = ToPixel(wx, wy);
        X("mousemove", "--window", m_windowId, x.ToString(), y.ToString());
    }

    /// <summary>Moves the pointer to window pixels and waits until a tick has read the move.</summary>
    public void MovePixel(int x, int y)
    {
        var sent = Now();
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
        var (w, h) = WindowSize();
        // Inside the window the game reports the very pixel; outside it may hear nothing, so a whole tick must do.
        if (x >= 0 && y >= 0 && x < w && y < h) WaitForTick(t => t.StartMs > sent && t.X == x && t.Y == y, $"the pointer at {x},{y}");
        else NextTick();
    }

    /// <summary>Presses the left button and waits until a game frame has taken the press in.</summary>
    void Press()
    {
        var before = LastTickOrFirst().Presses;
        X("mousedown", "1");
        WaitForTick(t => t.Presses > before, "the press");
    }

    /// <summary>Lets the left button go and waits until a game frame has taken the release in.</summary>
    void Release()
    {
        var before = LastTickOrFirst().Releases;
        X("mouseup", "1");
        WaitForTick(t => t.Releases > before, "the release");
    }

    /// <summary>The newest tick, or an empty one when the program has ended before logging any.</summary>
    TickLine LastTickOrFirst() => LastTick ?? WaitForTick(_ => true, "a tick") ?? new TickLine(0, 0, -1, -1, false, 0, 0, 0, 0, 0, 0);

    /// <summary>The window's place and size on the screen, as the window system has it.</summary>
    public (int x, int y, int width, int height) WindowGeometry()
    {
        var (x, y) = WindowOrigin();
        var (w, h) = WindowSize();
        return (x, y, w, h);
    }

    /// <summary>Resizes the window and waits until the game has drawn the new size (a resize draws twice) and come to rest.</summary>
    public void Resize(int width, int height)
    {
        var before = LastTickOrFirst().Frames;
        X("windowsize", m_windowId, width.ToString(), height.ToString());
        WaitForTick(t => t.Frames >= before + 2, $"frames drawn at {width}x{height}");
        WaitForStillOr(300);
    }

    /// <summary>Waits until the window system gives the window a size that meets <paramref name="ok"/>; the size it has at the end.</summary>
    public (int width, int height) WaitForWindowSize(Func<(int width, int height), bool> ok)
    {
        var deadline = DateTime.UtcNow + s_patience;
        var size = WindowSize();
        while (!ok(size) && DateTime.UtcNow < deadline && !Game.HasExited)
        {
            Thread.Sleep(20);
            size = WindowSize();
        }
        return size;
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
        Press();
        Thread.Sleep(120); // the player holds a moment before moving
        for (var i = 1; i <= steps; i++)
            MoveTo(x1 + (x2 - x1) * i / steps, y1 + (y2 - y1) * i / steps);
        Thread.Sleep(120); // and a moment at the end before letting go
        Release();
        PlayOn(200);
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
        var before = LastTickOrFirst().Releases;
        X(args.ToArray());
        WaitForTick(t => t.Releases > before, "the flick's release");
    }

    /// <summary>Presses the left button where the pointer is; returns once a game frame has taken the press in.</summary>
    public void MouseDown() => Press();

    /// <summary>Lets the left button go; returns once a game frame has taken the release in.</summary>
    public void MouseUp() => Release();

    public void Tap(float wx, float wy)
    {
        MoveTo(wx, wy);
        Press();
        Thread.Sleep(80); // a click's hold
        Release();
        PlayOn(200);
    }

    /// <summary>Moves to a point in window pixels (from the top left) and clicks there: down, a short hold, up.</summary>
    public void ClickPixel(int x, int y)
    {
        MovePixel(x, y);
        Press();
        Thread.Sleep(80); // a click's hold
        Release();
        PlayOn(200);
    }

    /// <summary>Two clicks at one point, <paramref name="gapMs"/> apart, as a quick double click makes them.</summary>
    public void DoubleClickPixel(int x, int y, int gapMs = 120)
    {
        MovePixel(x, y);
        // The hover's redraw has ended once the picture rests: the clicks then meet an idle loop.
        WaitForStillOr(300);
        var before = LastTickOrFirst().Releases;
        X("click", "--repeat", "2", "--delay", gapMs.ToString(System.Globalization.CultureInfo.InvariantCulture), "1");
        WaitForTick(t => t.Releases >= before + 2, "both clicks");
        PlayOn(200);
    }

    /// <summary>A click held for less than a tick of the window's loop, as a touchpad tap can be.</summary>
    public void QuickClickPixel(int x, int y, int holdMs, Action? beforePress = null)
    {
        MovePixel(x, y);
        // The hover's redraw must end first on a busy machine: no poll happens while a frame draws.
        WaitForStillOr(300);
        beforePress?.Invoke();
        var before = LastTickOrFirst().Releases;
        X("mousedown", "1", "sleep", (holdMs / 1000.0).ToString(System.Globalization.CultureInfo.InvariantCulture), "mouseup", "1");
        WaitForTick(t => t.Releases > before, "the quick click's release");
        PlayOn(200);
    }

    /// <summary>
    /// Waits until the picture has stood still long enough for the window to rest (nothing new drawn for a
    /// fifth of a second), counting only rests that begin once the game has read what was sent before this
    /// call; false when it does not in time.
    /// </summary>
    public bool WaitForStill(int seconds = 10) => Settle(null, seconds);

    /// <summary>
    /// Waits until the picture rests, or the game has played <paramref name="playMs"/> of its own time
    /// first (a scene that keeps moving never rests): true when it rested.
    /// </summary>
    public bool WaitForStillOr(int playMs) => Settle(playMs, 30);

    bool Settle(int? playMs, int seconds)
    {
        if (NextTick() is not { } now) return false;
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        var rested = false;
        while (DateTime.UtcNow < deadline)
        {
            if (ReadTicks(t =>
                {
                    rested |= t.Rests > now.Rests;
                    return rested || (playMs is { } ms && t.StartMs >= now.StartMs + ms);
                }))
                return rested;
            if (Game.HasExited) return false;
            Thread.Sleep(5);
        }
        return false;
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

    /// <summary>Presses <paramref name="key"/> (xdotool's name, "ctrl+z" for a chord) and waits until a game frame has seen it.</summary>
    public void KeyDown(string key)
    {
        var before = LastTickOrFirst().KeyPresses;
        X("keydown", "--window", m_windowId, key);
        WaitForTick(t => t.KeyPresses >= before + Keys(key), $"{key} pressed");
        PlayOn(200);
    }

    /// <summary>Lets <paramref name="key"/> go and waits until a game frame has seen it let go.</summary>
    public void KeyUp(string key)
    {
        var before = LastTickOrFirst().KeyReleases;
        X("keyup", "--window", m_windowId, key);
        WaitForTick(t => t.KeyReleases >= before + Keys(key), $"{key} let go");
        PlayOn(200);
    }

    static int Keys(string chord) => chord.Split('+').Length;

    public void Key(string key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    /// <summary>A key down and up again at once, quicker than a frame, as a fast typist or a key repeater sends it.</summary>
    public void KeyTap(string key)
    {
        var before = LastTickOrFirst().KeyReleases;
        X("key", "--delay", "0", "--window", m_windowId, key);
        WaitForTick(t => t.KeyReleases >= before + Keys(key), $"{key} tapped");
        PlayOn(200);
    }

    /// <summary>Presses F12 and waits for the program to say where it saved the picture.</summary>
    public Picture Screenshot()
    {
        m_shots++;
        // A key shorter than a frame can slip between two polls of the window, so hold it briefly.
        X("keydown", "--window", m_windowId, "F12");
        Thread.Sleep(120); // the player's press of the key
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

    public void Dispose()
    {
        Game.Dispose();
        try
        {
            Directory.Delete(m_tickDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
