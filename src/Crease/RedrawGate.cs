namespace Crease;

/// <summary>
/// Whether a tick draws: only when what it would show differs from the last drawn frame (the hash of
/// <see cref="SceneSnapshot"/> and <see cref="UiSignature"/>), or when the host needs a fresh picture
/// (the first frame, a resize, focus coming back, a screenshot). Animations, tweens and timers change
/// what is shown, so they draw on every tick they run and not after.
/// </summary>
sealed class RedrawGate
{
    ulong m_shown;
    bool m_hasShown;

    public long Drawn { get; private set; }

    public long Skipped { get; private set; }

    public bool ShouldDraw(ulong frame, bool force)
    {
        if (!force && m_hasShown && frame == m_shown)
        {
            Skipped++;
            return false;
        }
        m_shown = frame;
        m_hasShown = true;
        Drawn++;
        return true;
    }
}
