using Velto.Sim.Scenarios;
using Xunit;

namespace Velto.Tests.Sim;

/// <summary>
/// Whole journeys on worlds other than the campus (Fixtures/journeys), over a few seeds: each must
/// pass whatever the sensors' noise, as the example scenarios do on their one seed.
/// </summary>
public class JourneyTests
{
    private static string Root() => Examples.Repo;

    public static IEnumerable<object[]> Runs() =>
        Directory.GetFiles(Path.Combine(Root(), "tests", "Velto.Tests", "Fixtures", "journeys"), "*.json")
            .OrderBy(f => f, StringComparer.Ordinal)
            .SelectMany(f => new[] { 2, 5 }.Select(seed => new object[] { Path.GetFileName(f), seed }));

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_journeys_pass_on_other_seeds(string name, int seed)
    {
        var file = Path.Combine(Root(), "tests", "Velto.Tests", "Fixtures", "journeys", name);
        var sc = Scenario.Load(File.ReadAllText(file), Path.GetDirectoryName(file));
        var r = new ScenarioRunner(sc, p => VeltoApp.Install(p), seed) { Probe = Velto.Probes.NavProbe.Of }.Run();
        Assert.True(r.Passed, $"step {r.FailedStep} ({r.FailedStepDescription}): {r.Failure}");
    }
}
