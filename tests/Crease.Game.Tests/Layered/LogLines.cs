namespace Crease.Game.Tests.Layered;

/// <summary>Every log line written while it is alive, of both levels.</summary>
internal sealed class LogLines : IDisposable
{
    readonly List<string> m_lines = new();

    public LogLines() => Log.LineWritten += OnLine;

    public IReadOnlyList<string> Lines => m_lines;

    void OnLine(LogLevel level, string text) => m_lines.Add(text);

    public void Dispose() => Log.LineWritten -= OnLine;
}
