namespace Zorb.Platform.Services;

/// <summary>Keeps log lines in memory (tests read them) and optionally passes them on.</summary>
public sealed class RecordingLog(ILogSink? next = null) : ILogSink
{
    readonly List<(LogLevel level, string message)> lines = new();

    public IReadOnlyList<(LogLevel level, string message)> Lines { get { lock (lines) return lines.ToArray(); } }

    public void Write(LogLevel level, string message)
    {
        lock (lines) lines.Add((level, message));
        next?.Write(level, message);
    }

    public bool Contains(string fragment) => Lines.Any(l => l.message.Contains(fragment, StringComparison.Ordinal));

    public void Clear() { lock (lines) lines.Clear(); }
}
