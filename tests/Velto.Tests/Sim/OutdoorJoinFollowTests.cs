using System.Text.Json;
using Velto.Sim.Scenarios;
using Xunit;
using Xunit.Abstractions;

namespace Velto.Tests.Sim;

/// <summary>
/// A person follows the phone from a camera stretch out onto GPS segments: past each join the outdoor
/// fit starts from the direction carried over, as unsure as the join. Started from one compass reading
/// beside the building instead, the fit carried the position at once on that prior alone: on the old
/// town the trail followed fixes pulled by the arcade's walls ("GPS ±30 m") and the person circled
/// for the whole walk; on the campus the walk past the covered way was turned 20° and the arrival
/// shown 12 m from the door.
/// </summary>
public class OutdoorJoinFollowTests(ITestOutputHelper output)
{
    private static string Trials(string name)
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(d!.FullName, "Velto.slnx"))) d = d.Parent;
        return Path.Combine(d.FullName, "tests", "Velto.Tests", "Fixtures", "trials", name);
    }

    [Theory]
    [InlineData("follow-old-town.json", 5)]
    [InlineData("follow-old-town.json", 7)]
    [InlineData("follow-e-to-c101.json", 9)]
    public void Past_a_join_the_person_following_arrives_at_the_door(string name, int seed)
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
