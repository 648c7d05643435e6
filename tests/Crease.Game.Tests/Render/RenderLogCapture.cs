/*
 * Listens to the static Log.LineWritten event from construction until Dispose and keeps each line
 * in order with its level. Hold it in a using declaration, or the handler stays subscribed after
 * the test.
 */
using Crease.Engine;

namespace Crease.Game.Tests.Render;

/// <summary>Collects the log lines written while it is alive.</summary>
internal sealed class RenderLogCapture : IDisposable
{
    readonly List<(LogLevel level, string text)> m_lines = new();

    public RenderLogCapture() => Log.LineWritten += OnLine;

    public IReadOnlyList<(LogLevel level, string text)> Lines => m_lines;

    public IEnumerable<string> Errors => m_lines.Where(l => l.level == LogLevel.Error).Select(l => l.text);

    void OnLine(LogLevel level, string text) => m_lines.Add((level, text));

    public void Dispose() => Log.LineWritten -= OnLine;
}
