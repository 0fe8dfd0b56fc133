using System.Text.Json;
using Velto.Sim.Scenarios;
using Xunit;

namespace Velto.Tests.Sim;

/// <summary>
/// The old town's walk from the town hall's registry out along a street between tall walls to the
/// fountain: a person following the phone keeps to the street and arrives, and a trip closed in the
/// street and resumed there is guided from where the user stands.
/// </summary>
public class OldTownTests
{
    /// <summary>Seeds on which the trail lay inside the street's walls and the person pushed against them until the time ran out.</summary>
    [Theory]
    [InlineData(2)]
    [InlineData(9)]
    public void A_person_following_the_phone_out_of_the_town_hall_arrives_at_the_fountain(int seed)
    {
        var r = Examples.Run(Examples.Trial("follow-old-town.json"), seed);
        Assert.True(r.Passed, $"step {r.FailedStep} ({r.FailedStepDescription}): {r.Failure}");
        var report = JsonDocument.Parse(r.ReportJson).RootElement;
        var t = report.GetProperty("trial");
        Assert.True(t.GetProperty("completed").GetBoolean());
        Assert.InRange(t.GetProperty("arrivalError").GetDouble(), 0, 6);
        NoFalseOffRoute(report);
    }

    /// <summary>A person who strays more than 3 m may be called back; one on the route never is.</summary>
    private static void NoFalseOffRoute(JsonElement report)
    {
        var m = report.GetProperty("metrics");
        Assert.Equal(0, m.GetProperty("falseOffRouteAlerts").GetInt32());
        Assert.Equal(0, m.GetProperty("falseOffRouteShown").GetInt32());
    }

    /// <summary>
    /// Closed in the street and reopened there: the first fixes are pulled aside and the direction is
    /// not yet known; the person walks on as the phone asks, aims when told to, and arrives.
    /// </summary>
    [Theory]
    [InlineData(9)]
    public void A_trip_resumed_in_the_street_leads_a_person_to_the_fountain(int seed)
    {
        var r = Examples.Run(Examples.Trial("follow-old-town-resume.json"), seed);
        Assert.True(r.Passed, $"step {r.FailedStep} ({r.FailedStepDescription}): {r.Failure}");
        var report = JsonDocument.Parse(r.ReportJson).RootElement;
        Assert.InRange(report.GetProperty("trial").GetProperty("arrivalError").GetDouble(), 0, 6);
        NoFalseOffRoute(report);
    }
}
