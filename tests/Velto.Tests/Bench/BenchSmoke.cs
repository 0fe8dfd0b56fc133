using System.Diagnostics;
using Xunit;

namespace Velto.Tests.Bench;

/// <summary>
/// Runs a benchmark of bench/Velto.Bench once in its short mode, in a child process (a crash must
/// not take the test run with it). Only that it finishes and prints figures is checked, never a time.
/// </summary>
public static class BenchSmoke
{
    private static string Dll()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Velto.slnx"))) d = d.Parent;
        // The test projects build the benchmarks in their own configuration and target.
        var tfm = new DirectoryInfo(AppContext.BaseDirectory).Name;
        var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        return Path.Combine(d!.FullName, "bench", "Velto.Bench", "bin", config, tfm, "Velto.Bench.dll");
    }

    public static (int code, string output) Run(int timeoutMs, params string[] args) =>
        ChildProcess.Run(Dll(), args, timeoutMs, "the benchmark did not finish: " + string.Join(' ', args));

    /// <summary>Every benchmark's name, those that draw in a window or the others.</summary>
    public static IEnumerable<object[]> Names(bool display)
    {
        var (code, output) = Run(60_000, "--list");
        if (code != 0) throw new InvalidOperationException("the benchmark list failed: " + output);
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.Split(' '))
            .Where(f => (f.Length > 1 && f[1] == "display") == display)
            .Select(f => new object[] { f[0] });
    }

    /// <summary>Runs one in short mode and checks it ended well with at least one line of figures.</summary>
    public static void Check(string name)
    {
        var (code, output) = Run(120_000, "--short", name);
        Assert.True(code == 0, $"{name} ended with {code}:\n{output}");
        var lines = output.Split('\n').Select(l => l.TrimEnd()).ToList();
        int head = lines.FindIndex(l => l.StartsWith("== " + name + ":", StringComparison.Ordinal));
        Assert.True(head >= 0, "no heading for " + name + ":\n" + output);
        // Figures: an indented line with a digit, other than the closing "(x.x s)".
        var figures = lines.Skip(head + 1).Where(l => l.StartsWith("   ", StringComparison.Ordinal) && l.Any(char.IsDigit) && !l.TrimStart().StartsWith('('));
        Assert.True(figures.Any(), name + " printed no figures:\n" + output);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
    }
}
