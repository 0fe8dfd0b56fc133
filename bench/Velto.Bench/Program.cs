using System.Diagnostics;
using System.Reflection;

namespace Velto.Bench;

/// <summary>A benchmark: prints figures, never passes or fails on time.</summary>
public interface IBench
{
    string Name { get; }
    string About { get; }
    /// <summary>Whether it draws in a window (run under xvfb-run without a display of its own).</summary>
    bool NeedsDisplay => false;
    void Run();
}

/// <summary>How a run was asked for.</summary>
public static class Bench
{
    /// <summary>`--short`: every loop cut to a few rounds, for a smoke run that only checks the benchmark finishes.</summary>
    public static bool Short { get; set; }

    /// <summary>The full count, or the short one in a smoke run.</summary>
    public static int Count(int full, int quick) => Short ? quick : full;

    /// <summary>Seconds a timed loop runs, or a tenth of them in a smoke run.</summary>
    public static double Seconds(double full) => Short ? full / 10 : full;
}

/// <summary>
/// Run: dotnet run -c Release --project bench/Velto.Bench [--short] [name…] (no names runs them all);
/// `--list` prints each name and whether it needs a display.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Contains("--list"))
        {
            foreach (var b in all) Console.WriteLine(b.Name + (b.NeedsDisplay ? " display" : ""));
            return 0;
        }
        Bench.Short = args.Contains("--short");
        var names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        var chosen = names.Count == 0 ? all : all.Where(b => names.Contains(b.Name, StringComparer.OrdinalIgnoreCase)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine("unknown benchmark; known: " + string.Join(", ", all.Select(b => b.Name)));
            return 2;
        }
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}: {b.About}");
            var sw = Stopwatch.StartNew();
            b.Run();
            Console.WriteLine($"   ({sw.Elapsed.TotalSeconds:0.0} s)");
        }
        return 0;
    }
}

/// <summary>Small statistics helpers for printing.</summary>
public static class Stats
{
    /// <summary>Linear-interpolated percentile, the same one the simulator's calibration prints.</summary>
    public static double Percentile(IReadOnlyList<double> values, double p) => Velto.Sim.SimCalibration.Percentile(values, p);
}
