using System.Diagnostics;
using System.Reflection;

namespace Velto.Bench;

/// <summary>A benchmark: prints figures, never passes or fails on time.</summary>
public interface IBench
{
    string Name { get; }
    string About { get; }
    void Run();
}

/// <summary>Run: dotnet run -c Release --project bench/Velto.Bench [name…] (no names runs them all).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name, StringComparer.OrdinalIgnoreCase)).ToList();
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
