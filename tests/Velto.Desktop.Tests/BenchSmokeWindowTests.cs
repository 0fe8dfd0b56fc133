using Xunit;
using Velto.Tests.Bench;

namespace Velto.Desktop.Tests;

/// <summary>The benchmarks that draw in a window, once each in short mode (skipped without a display).</summary>
public class BenchSmokeWindowTests
{
    public static IEnumerable<object[]> Window() => BenchSmoke.Names(display: true);

    [SkippableTheory]
    [MemberData(nameof(Window))]
    public void Every_window_benchmark_runs_once_in_short_mode(string name)
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        BenchSmoke.Check(name);
    }
}
