/*
 * Subscribes to the log on construction and stores each line with its level until Dispose
 * unsubscribes, so a using declaration bounds what Errors and Warnings, which filter that list
 * afresh on each enumeration, can report.
 */
using Crease.Engine;

namespace Crease.Game.Tests.Fold;

/// <summary>Collects the log lines written while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel level, string text)> m_lines = new();

    public LogCapture() => Log.LineWritten += OnLine;

    public IEnumerable<string> Errors => m_lines.Where(l => l.level == LogLevel.Error).Select(l => l.text);

    public IEnumerable<string> Warnings => m_lines.Where(l => l.level == LogLevel.Warning).Select(l => l.text);

    void OnLine(LogLevel level, string text) => m_lines.Add((level, text));

    public void Dispose() => Log.LineWritten -= OnLine;
}
