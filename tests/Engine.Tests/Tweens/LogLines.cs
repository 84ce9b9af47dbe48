/*
 * Listens to the shared Log from construction until Dispose and keeps each line with its level, so
 * a test should hold it in a using.
 */
using Dustline.Engine.Core;

namespace Dustline.Engine.Tests;

/// <summary>Collects the log lines written while it is open.</summary>
sealed class LogLines : IDisposable
{
    readonly object gate = new();
    readonly List<(LogLevel Level, string Line)> lines = new();

    public LogLines()
    {
        Log.ToConsole = false;
        Log.LineWritten += OnLine;
    }

    void OnLine(LogLevel level, string line)
    {
        lock (gate) lines.Add((level, line));
    }

    public string[] Errors => Where(l => l is LogLevel.Error or LogLevel.Exception);
    public string[] All => Where(_ => true);

    string[] Where(Func<LogLevel, bool> keep)
    {
        // ToArray runs the lazy query inside the lock; returned unevaluated, it would read the
        // list while OnLine might be adding to it.
        lock (gate) return lines.Where(l => keep(l.Level)).Select(l => l.Line).ToArray();
    }

    public void Dispose() => Log.LineWritten -= OnLine;
}
