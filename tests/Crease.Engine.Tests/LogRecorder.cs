/*
 * Subscribes to Log.LineWritten from construction until Dispose, and locks its list for writing
 * and reading because lines may arrive from other threads.
 */
namespace Crease.Engine.Tests;

/// <summary>Collects the log lines written while it is alive.</summary>
public sealed class LogRecorder : IDisposable
{
    readonly List<(LogLevel Level, string Text)> m_lines = new();

    public LogRecorder()
    {
        Log.LineWritten += OnLine;
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        // Returns a copy, so a caller can go through it while further lines are added.
        get { lock (m_lines) return m_lines.ToList(); }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text);

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
    }

    void OnLine(LogLevel level, string text)
    {
        lock (m_lines) m_lines.Add((level, text));
    }
}
