namespace Crease.Game;

/// <summary>
/// Keeps setting changes out of the store while its scene lives (the sandbox saves nothing), and through
/// a reload of that scene.
/// </summary>
public sealed class SettingsForThisRun : Behaviour
{
    bool m_begun;

    protected override void Awake()
    {
        GameSettings.BeginForThisRun();
        m_begun = true;
    }

    protected override void OnDestroy()
    {
        if (!m_begun) return;
        m_begun = false;
        GameSettings.EndForThisRunAfterLoad();
    }
}
