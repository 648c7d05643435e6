using Raylib_cs;

namespace Crease;

/// <summary>
/// The timing of one tick: when it began and how long since the previous one began, in ms, and the
/// longest game step it may make (a tick after a rest may step over the whole rest).
/// </summary>
readonly record struct Tick(double StartMs, double FrameMs, double MaxStepMs = FrameLoop.MaxStepMs);

/// <summary>
/// The window's tick: wait for the next 1/60 s, read the window's events, and after the game's frame
/// decide whether anything new is to be drawn. Input is read every tick, drawn or not, so the game
/// answers within one frame while an unchanged picture costs no drawing at all. Once nothing has changed
/// for a while (<see cref="RestRule"/>) the loop sleeps until the window hears an event, and the tick
/// starts as soon as one comes.
/// </summary>
sealed class FrameLoop
{
    readonly FramePacer m_pacer = new(60);
    readonly RedrawGate m_gate = new();
    readonly RestRule m_rest = new();
    double m_lastStart = double.NaN;
    bool m_wasFocused = true;
    bool m_wasHidden;
    int m_redraws;

    /// <summary>What the scene shows this tick, taken by <see cref="ShouldDraw"/>.</summary>
    public SceneSnapshot Scene { get; } = new();

    public RedrawGate Gate => m_gate;

    /// <summary>A step a tick at the steady rate makes at most: a stall is not played out in one jump.</summary>
    public const double MaxStepMs = 100;

    /// <summary>Ticks that began after a rest.</summary>
    public long Rests { get; private set; }

    /// <summary>
    /// Whether frames get the finishing pass (<see cref="EdgeSmoothing"/>) only once the picture stands
    /// still: a frame drawn while things move is left rough, and once the window has been quiet long
    /// enough to rest (no change, no input, no button held) it is drawn once more, finished.
    /// </summary>
    public bool FinishesStillFrames { get => m_finish.Enabled; set => m_finish.Enabled = value; }

    /// <summary>Whether the frame <see cref="ShouldDraw"/> let through is to be finished.</summary>
    public bool Finished { get; private set; }

    readonly StillFinish m_finish = new();

    /// <summary>This tick's input, gathered over the polls since the last tick.</summary>
    public PolledInput Input { get; }

    public FrameLoop(IEnumerable<KeyboardKey> watchedKeys)
    {
        Input = new PolledInput(watchedKeys);
        m_poll = Input.Poll;
    }

    readonly Action m_poll;

    public Tick BeginTick()
    {
        // Heard as they come, button events need no polling during the wait, and the tick sleeps through
        // it; without the hook it polls every few milliseconds so a quick click is seen. Once more after
        // the wait, so what arrived during it reaches this tick's game frame.
        Input.Clear();
        var rested = m_rest.Resting && Input.Events is not null;
        if (rested)
        {
            Input.Events!.WaitThenPoll(RestRule.RestMs, m_poll);
            m_pacer.Restart();
            Rests++;
        }
        else
        {
            m_pacer.Wait(Input.Events is null ? m_poll : null);
            Input.Poll();
        }
        var start = FrameLog.Now();
        var frame = double.IsNaN(m_lastStart) ? 1000.0 / 60 : start - m_lastStart;
        m_lastStart = start;
        // Game time keeps up with the clock across a rest: a timer on a still screen runs as it would awake.
        return new Tick(start, frame, rested ? RestRule.RestMs + MaxStepMs : MaxStepMs);
    }

    /// <summary>A tick with the window minimised or of no size: nothing is run or drawn, and the next shown tick redraws.</summary>
    public void Hidden()
    {
        m_wasHidden = true;
        m_rest.Saw(drew: false, busy: Input.Busy);
    }

    /// <summary>Whether this tick draws; <paramref name="finish"/> asks for a finished frame whatever moves (a screenshot).</summary>
    public bool ShouldDraw(int windowWidth, int windowHeight, int vx, int vy, int vw, int vh, bool force, bool finish = false)
    {
        var hash = new FrameHash();
        hash.Add(windowWidth);
        hash.Add(windowHeight);
        hash.Add(vx);
        hash.Add(vy);
        hash.Add(vw);
        hash.Add(vh);
        Scene.Take(ref hash);
        UiSignature.Add(ref hash);

        // Without a compositor a window that was covered, minimised or resized may have lost its picture.
        var focused = Raylib.IsWindowFocused();
        // The drawing buffer takes a new window size only at the swap after it, so a change of size,
        // place or exposure draws this tick and the next: the second picture is the one that fits.
        if (m_wasHidden || Input.Resized || Input.Exposed || focused != m_wasFocused) m_redraws = 2;
        if (m_redraws > 0)
        {
            force = true;
            m_redraws--;
        }
        m_wasFocused = focused;
        m_wasHidden = false;
        var changed = m_gate.ShouldDraw(hash.Value, force);
        var draw = m_finish.Decide(changed, Input.Busy, finish, out var finished);
        Finished = finished;
        // The finishing frame ends the quiet spell without starting it again: the window rests right after it.
        m_rest.Saw(changed, Input.Busy);
        return draw;
    }

    /// <summary>Shows the drawn frame. Not EndDrawing: that would read events a second time in the tick and lose key presses.</summary>
    public static void Present()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
    }
}

/// <summary>
/// Which frames get the finishing pass when it is kept for still pictures: a changed picture is drawn
/// rough, unless a finished one is asked for; once a rough frame has been followed by a spell of ticks
/// that show nothing new, hear nothing and hold no button, the picture is drawn again, finished, once.
/// The spell is the one after which the window rests: on a software GL the finished frame takes tens of
/// milliseconds, and drawn at the first still tick it would hold up input that follows a change closely.
/// </summary>
sealed class StillFinish
{
    readonly int m_quietTicks;
    bool m_roughShown;
    int m_quiet;

    public StillFinish(int quietTicks = RestRule.QuietTicks) => m_quietTicks = Math.Max(1, quietTicks);

    /// <summary>Off: every frame is finished.</summary>
    public bool Enabled { get; set; }

    /// <summary>Whether the tick draws after all, given whether the picture changed (<paramref name="draw"/>).</summary>
    public bool Decide(bool draw, bool busy, bool finishAsked, out bool finished)
    {
        finished = !Enabled || finishAsked;
        m_quiet = draw || busy ? 0 : Math.Min(m_quiet + 1, m_quietTicks);
        if (draw)
        {
            m_roughShown = !finished;
            return true;
        }
        // A drag may pause with its button held: that is no still picture.
        if (!Enabled || !m_roughShown || m_quiet < m_quietTicks) return false;
        m_roughShown = false;
        finished = true;
        return true;
    }
}
