using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace Velto.Tests.Sim;

/// <summary>
/// A person follows the phone from a camera stretch out onto GPS and on into a building, past the
/// joins where the outdoor fit starts from the compass's reading for the segment. Seeds where this
/// went wrong: on the old town the fit carried the walk from the arcade at once and the person,
/// caught on a wall, circled under "GPS ±30 m"; on the campus the automatic re-centre, reading the
/// walk over 1.2 m on the camera stretches carried on from the fit, turned the route 15° across the
/// covered walkway and 36° more inside C (arrival shown 12 m from the door, or none).
/// </summary>
public class OutdoorJoinFollowTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("follow-old-town.json", 5)]
    [InlineData("follow-old-town.json", 7)]
    [InlineData("follow-e-to-c101.json", 9)]
    [InlineData("follow-e-to-c101.json", 21)]
    public void Past_the_joins_the_person_following_arrives_at_the_door(string name, int seed)
    {
        var r = Examples.Run(Examples.Trial(name), seed);
        var t = JsonDocument.Parse(r.ReportJson).RootElement.GetProperty("trial");
        output.WriteLine(t.ToString());
        // The scenario's own last step: arrival shown within 6 m of the destination.
        Assert.True(r.Passed, $"step {r.FailedStep} ({r.FailedStepDescription}): {r.Failure}");
        Assert.True(t.GetProperty("completed").GetBoolean());
        // No circling: at least half as direct as the route.
        Assert.InRange(t.GetProperty("routeLength").GetDouble() / t.GetProperty("walkedLength").GetDouble(), 0.5, 1.2);
    }
}
