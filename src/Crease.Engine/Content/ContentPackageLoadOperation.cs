namespace Crease.Engine;

/// <summary>
/// An asynchronous package open. The data is read on a worker; a routine polls
/// <see cref="IsDone"/> and <see cref="Progress"/> each frame and then takes <see cref="Package"/>.
/// </summary>
public sealed class ContentPackageLoadOperation : IAsyncOperation
{
    /// <summary>The part of the progress bar that reading the data fills; opening the archive fills the rest.</summary>
    internal const float ReadShare = 0.9f;

    volatile bool m_done;
    volatile float m_progress;
    ContentPackage? m_package;
    string? m_error;
    int m_errorLogged;

    ContentPackageLoadOperation(string source) => Source = source;

    /// <summary>Where the package comes from, for log lines.</summary>
    public string Source { get; }

    public bool IsDone
    {
        get
        {
            if (!m_done)
                return false;
            LogFailureOnce();
            return true;
        }
    }

    /// <summary>0 … 1; 1 once done, whether or not a package was opened.</summary>
    public float Progress => m_progress;

    /// <summary>The opened package; null until done, and null when the open failed.</summary>
    public ContentPackage? Package => IsDone ? m_package : null;

    /// <summary>Why the open failed; null until done and after success.</summary>
    public string? Error => IsDone ? m_error : null;

    /// <summary>Lets tests wait for the worker without polling the wall clock.</summary>
    internal Task Completion { get; private set; } = Task.CompletedTask;

    internal static ContentPackageLoadOperation Start(string source, Func<ContentPackageLoadOperation, (ContentPackage?, string?)> work)
    {
        var op = new ContentPackageLoadOperation(source);
        op.Completion = Task.Run(() =>
        {
            ContentPackage? package = null;
            string? error;
            try
            {
                (package, error) = work(op);
            }
            catch (Exception e)
            {
                // A worker must always finish, or the routine waiting on it would wait forever.
                error = $"unexpected failure ({e.GetType().Name}: {e.Message})";
            }
            op.m_package = package;
            op.m_error = package is null ? error ?? "unknown failure" : null;
            op.m_progress = 1f;
            op.m_done = true;
        });
        return op;
    }

    internal void Report(float progress)
    {
        if (progress > m_progress)
            m_progress = Math.Min(progress, 0.999f);
    }

    // The failure is logged from the thread that looks at the result, the game's main thread,
    // rather than from the worker.
    void LogFailureOnce()
    {
        if (m_error is not null && Interlocked.Exchange(ref m_errorLogged, 1) == 0)
            Log.Error($"cannot open content package {Source}: {m_error}");
    }
}
