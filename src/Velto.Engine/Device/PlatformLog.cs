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

    /// <summary>Entries ever added, including those no longer kept.</summary>
    public long Total { get; private set; }

    /// <summary>The latest errors with their place among all entries ever added (kept apart, so a flood of other lines does not push them out).</summary>
    private readonly List<(long at, string message)> errors = new();
    private const int MaxErrorsKept = 200;

    /// <summary>
    /// The first error added after the first <paramref name="seen"/> entries, or null;
    /// <paramref name="seen"/> moves on to the end.
    /// </summary>
    public string? ErrorSince(ref long seen)
    {
        string? found = null;
        foreach (var (at, message) in errors)
            if (at >= seen)
            {
                found = message;
                break;
            }
        seen = Total;
        return found;
    }

    private void Add(LogLevel level, string message)
    {
        var e = new LogEntry(level, message ?? "");
        if (entries.Count >= MaxKept) entries.RemoveAt(0);
        entries.Add(e);
        if (level == LogLevel.Error)
        {
            if (errors.Count >= MaxErrorsKept) errors.RemoveAt(0);
            errors.Add((Total, e.Message));
        }
        Total++;
        Sink?.Invoke(e);
    }
}
