using System.Text.Json;
using Velto.Sim.Scenarios;
using Xunit;
using Xunit.Abstractions;

namespace Velto.Tests.Sim;

/// <summary>
/// A person follows the phone from the E corridor across the campus, under a covered walkway and
/// into C101: the camera stretches between and after the GPS segments are carried on from the fit.
/// There the automatic re-centre read the walk over 1.2 m, and the person's sway turned the route by
/// up to 12° a time: 15° across the covered walkway and 36° more inside C, the arrival shown 12 m
/// from the door, or the person kept turning at the door and never arrived.
/// </summary>
public class CarriedStretchFollowTests(ITestOutputHelper output)
{
    private static string Trials(string name)
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(d!.FullName, "Velto.slnx"))) d = d.Parent;
        return Path.Combine(d.FullName, "tests", "Velto.Tests", "Fixtures", "trials", name);
    }

    [Theory]
    [InlineData("follow-e-to-c101.json", 9)]
    [InlineData("follow-e-to-c101.json", 21)]
    public void Past_the_covered_walkway_the_person_following_arrives_at_the_door(string name, int seed)
    {
        var file = Trials(name);
        var r = new ScenarioRunner(Scenario.Load(File.ReadAllText(file), Path.GetDirectoryName(file)), p => VeltoApp.Install(p), seed)
            { Probe = Velto.Probes.NavProbe.Of }.Run();
        var t = JsonDocument.Parse(r.ReportJson).RootElement.GetProperty("trial");
        output.WriteLine(t.ToString());
        // The scenario's own last step: arrival shown within 6 m of the destination.
        Assert.True(r.Passed, $"step {r.FailedStep} ({r.FailedStepDescription}): {r.Failure}");
        Assert.True(t.GetProperty("completed").GetBoolean());
        // No circling: at least half as direct as the route.
        Assert.InRange(t.GetProperty("routeLength").GetDouble() / t.GetProperty("walkedLength").GetDouble(), 0.5, 1.2);
    }
}
