namespace Velto.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>The platform log. Keeps recent entries for tests and overlays and forwards to a sink.</summary>
public sealed class PlatformLog
{
    private readonly List<LogEntry> entries = new();
    private const int MaxKept = 2000;

    /// <summary>Called for every entry (the desktop host prints them).</summary>
    public Action<LogEntry>? Sink { get; set; }

    public IReadOnlyList<LogEntry> Entries => entries;

    public void Info(string message) => Add(LogLevel.Info, message);
    public void Warning(string message) => Add(LogLevel.Warning, message);
    public void Error(string message) => Add(LogLevel.Error, message);

    public int Count(LogLevel level) => entries.Count(e => e.Level == level);

    public bool Contains(string fragment) => entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    private void Add(LogLevel level, string message)
    {
        var e = new LogEntry(level, message ?? "");
        if (entries.Count >= MaxKept) entries.RemoveAt(0);
        entries.Add(e);
        Sink?.Invoke(e);
    }
}
