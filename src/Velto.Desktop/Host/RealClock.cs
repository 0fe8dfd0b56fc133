using System.Diagnostics;
using Velto.Engine.Time;

namespace Velto.Desktop.Host;

/// <summary>The window's clocks: real time. A frame advances by the real time since the last one, at most 1/3 s.</summary>
public sealed class RealClockSource : IClockSource
{
    private readonly Stopwatch sw = Stopwatch.StartNew();
    private double last;

    public double RealtimeSeconds => sw.Elapsed.TotalSeconds;
    public DateTime UtcNow => DateTime.UtcNow;

    public double NextFrameDelta()
    {
        double now = RealtimeSeconds;
        double dt = Math.Clamp(now - last, 0, 1.0 / 3.0);
        last = now;
        return dt;
    }
}

/// <summary>Notices shown as toasts by the window: each distinct text once.</summary>
public sealed class Notices
{
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private readonly List<(string text, double until)> shown = new();
    private readonly object gate = new();

    public Func<double> Now { get; set; } = () => 0;

    /// <summary>Shows the text for a few seconds unless it was shown before; true when shown now.</summary>
    public bool Once(string text)
    {
        lock (gate)
        {
            if (!seen.Add(text)) return false;
            shown.Add((text, Now() + 5.0));
            Console.Error.WriteLine("velto: " + text);
            return true;
        }
    }

    /// <summary>
    /// Shows the text again even if it was shown before (screenshots saved, …). A notice that starts
    /// with <paramref name="replaces"/> gives way to this one: a run of screenshots is one notice, not
    /// a stack covering the top of the screen.
    /// </summary>
    public void Show(string text, double seconds = 3.0, string? replaces = null)
    {
        lock (gate)
        {
            if (replaces != null) shown.RemoveAll(s => s.text.StartsWith(replaces, StringComparison.Ordinal));
            shown.Add((text, Now() + seconds));
        }
    }

    public List<string> Current()
    {
        lock (gate)
        {
            double now = Now();
            shown.RemoveAll(s => s.until < now);
            return shown.Select(s => s.text).TakeLast(3).ToList();
        }
    }

    public IReadOnlyCollection<string> All
    {
        get
        {
            lock (gate) return seen.ToList();
        }
    }
}
