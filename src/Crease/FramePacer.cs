namespace Crease;

/// <summary>
/// Starts a tick every 1/60 s by sleeping, not spinning, so an idle game costs next to no CPU. Ticks
/// follow a fixed schedule, so a sleep that wakes a little late is made up by the next one; after a
/// stall longer than a tick the schedule starts afresh instead of rushing to catch up.
/// </summary>
sealed class FramePacer
{
    readonly double m_periodMs;
    double m_next = double.NaN;

    public FramePacer(double ticksPerSecond) => m_periodMs = 1000.0 / ticksPerSecond;

    /// <summary>How long one sleep of the wait lasts at most, with <c>between</c> called after each.</summary>
    public const int SliceMs = 2;

    /// <summary>Starts the schedule afresh from now: the tick that just began is its first.</summary>
    public void Restart() => m_next = FrameLog.Now();

    /// <summary>Sleeps until the next tick is due, calling <paramref name="between"/> every few milliseconds meanwhile.</summary>
    public void Wait(Action? between = null)
    {
        var now = FrameLog.Now();
        if (double.IsNaN(m_next))
        {
            m_next = now;
            return;
        }
        m_next += m_periodMs;
        if (now > m_next + m_periodMs)
        {
            m_next = now;
            return;
        }
        while (now < m_next)
        {
            Thread.Sleep(between == null ? (int)Math.Ceiling(m_next - now) : Math.Min(SliceMs, (int)Math.Ceiling(m_next - now)));
            now = FrameLog.Now();
            if (now < m_next) between?.Invoke();
        }
    }
}
