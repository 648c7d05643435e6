namespace Crease;

/// <summary>
/// When the window may stop ticking at 60 Hz and sleep until input comes: after a spell of ticks that
/// drew nothing and heard nothing, with no button held (a long press is timed by the game). Resting
/// ticks still come every <see cref="RestMs"/>, so timers, downloads and a clock on the screen go on.
/// </summary>
sealed class RestRule
{
    /// <summary>Quiet ticks before the window rests: a fifth of a second.</summary>
    public const int QuietTicks = 12;

    /// <summary>The longest sleep of a resting window.</summary>
    public const int RestMs = 250;

    int m_quiet;

    public bool Resting => m_quiet >= QuietTicks;

    /// <summary>Counts one tick: whether it drew, and whether it heard input or has a button held.</summary>
    public void Saw(bool drew, bool busy) => m_quiet = drew || busy ? 0 : Math.Min(m_quiet + 1, QuietTicks);
}
