namespace Crease.Game;

/// <summary>
/// The pretend download of the app a video advertises: nothing is fetched, but the listener hears
/// the same steps as from a real one. A tap on the video's bar starts, pauses, resumes or retries it.
/// </summary>
public sealed class AppDownload
{
    public const string AppName = "Stand-in app";
    public const string FileName = "stand-in-app.pkg";
    public const long TotalBytes = 24L * 1024 * 1024;

    const float TickSeconds = 0.5f;

    readonly IAppDownloadListener m_listener;
    // Bumped on pause so the ticks of the previous run stop.
    int m_run;

    internal AppDownload(IAppDownloadListener listener) => m_listener = listener;

    public AppDownloadState State { get; private set; } = AppDownloadState.Idle;
    public long CurrentBytes { get; private set; }

    internal void Toggle()
    {
        switch (State)
        {
            case AppDownloadState.Idle:
            case AppDownloadState.Paused:
            case AppDownloadState.Failed:
                if (State == AppDownloadState.Failed) CurrentBytes = 0;
                State = AppDownloadState.Active;
                Notify(l => l.OnDownloadActive(TotalBytes, CurrentBytes, FileName, AppName));
                ScheduleTick();
                break;
            case AppDownloadState.Active:
                State = AppDownloadState.Paused;
                m_run++;
                Notify(l => l.OnDownloadPaused(TotalBytes, CurrentBytes, FileName, AppName));
                break;
            default:
                // Finished or installed: a tap would open the app, which this network has not got.
                break;
        }
    }

    void ScheduleTick()
    {
        var run = m_run;
        AdNetwork.Post(TickSeconds, () => Tick(run));
    }

    void Tick(int run)
    {
        if (run != m_run || State != AppDownloadState.Active) return;
        var ticks = Math.Max(1, (int)MathF.Ceiling(AdSettings.DownloadSeconds / TickSeconds));
        CurrentBytes = Math.Min(TotalBytes, CurrentBytes + (TotalBytes + ticks - 1) / ticks);
        if (AdSettings.FailDownloads && CurrentBytes * 2 >= TotalBytes)
        {
            State = AppDownloadState.Failed;
            Notify(l => l.OnDownloadFailed(TotalBytes, CurrentBytes, FileName, AppName));
            return;
        }
        if (CurrentBytes < TotalBytes)
        {
            Notify(l => l.OnDownloadActive(TotalBytes, CurrentBytes, FileName, AppName));
            ScheduleTick();
            return;
        }
        State = AppDownloadState.Finished;
        Notify(l => l.OnDownloadFinished(TotalBytes, FileName, AppName));
        AdNetwork.Post(TickSeconds, () =>
        {
            State = AppDownloadState.Installed;
            m_listener.OnInstalled(FileName, AppName);
        });
    }

    void Notify(Action<IAppDownloadListener> call) => AdNetwork.Post(0f, () => call(m_listener));
}
