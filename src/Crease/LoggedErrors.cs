using Crease.Engine;

namespace Crease;

/// <summary>
/// The error lines the log writes while this is open. A command keeps the console for its own answer
/// and prints these only when its work fails, so the user learns why.
/// </summary>
sealed class LoggedErrors : IDisposable
{
    readonly List<string> m_lines = new();

    public LoggedErrors() => Log.LineWritten += Collect;

    public IReadOnlyList<string> Lines => m_lines;

    void Collect(LogLevel level, string line)
    {
        if (level == LogLevel.Error) m_lines.Add(line);
    }

    public void Dispose() => Log.LineWritten -= Collect;
}
