/*
 * Lists the headless benchmarks through a child process and makes each a test case of its own.
 */
using Xunit;

namespace Velto.Tests.Bench;

public class BenchSmokeTests
{
    public static IEnumerable<object[]> Headless() => BenchSmoke.Names(display: false);

    [Theory]
    [MemberData(nameof(Headless))]
    public void Every_benchmark_runs_once_in_short_mode(string name) => BenchSmoke.Check(name);
}
