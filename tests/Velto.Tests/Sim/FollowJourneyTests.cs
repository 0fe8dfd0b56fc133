using System.Text.Json;
using Velto.Sim.Scenarios;
using Xunit;
using Xunit.Abstractions;

namespace Velto.Tests.Sim;

/// <summary>
/// Whole journeys there and back on worlds other than the campus, each leg walked by a person who
/// follows the phone, the follow step naming where each leg leads.
/// </summary>
public class FollowJourneyTests(ITestOutputHelper output)
{
    private static string Trials(string name) => Examples.Trial(name);

    /// <summary>Every leg arrives within 2 m of its own door (the trial's error is the worst of them).</summary>
    [Theory]
    [InlineData("follow-hospital-stair-and-back.json", 3)]
    [InlineData("follow-drift-hall-there-and-back.json", 2)]
    [InlineData("follow-drift-hall-there-and-back.json", 5)]
    public void A_person_follows_the_phone_there_and_back(string name, int seed)
    {
        var file = Trials(name);
        var r = Examples.Run(file, seed);
        Assert.True(r.Passed, $"step {r.FailedStep} ({r.FailedStepDescription}): {r.Failure}");
        var t = JsonDocument.Parse(r.ReportJson).RootElement.GetProperty("trial");
        output.WriteLine(t.ToString());
        Assert.True(t.GetProperty("completed").GetBoolean());
        Assert.InRange(t.GetProperty("arrivalError").GetDouble(), 0, 2.0);
        // No wandering: about the route's own length walked.
        Assert.InRange(t.GetProperty("routeLength").GetDouble() / t.GetProperty("walkedLength").GetDouble(), 0.8, 1.1);
    }

    [Fact]
    public void A_follow_step_takes_where_it_leads_and_refuses_an_unknown_member()
    {
        var sc = Scenario.Load("""{ "name": "t", "steps": [ { "follow": { "to": "E305", "pace": 1 } }, { "follow": { "to": [3, 4] } } ] }""", ".");
        Assert.Equal("E305", sc.Steps[0].Follow!.To!.Sign);
        Assert.Equal(new System.Numerics.Vector3(3, 0, 4), sc.Steps[1].Follow!.To!.Point);
        var e = Assert.Throws<ScenarioFormatException>(() => Scenario.Load("""{ "name": "t", "steps": [ { "follow": { "too": "E305" } } ] }""", "."));
        Assert.Contains("too", e.Message);
    }
}
