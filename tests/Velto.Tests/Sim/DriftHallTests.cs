using System.Text.Json;
using Velto.Sim.Scenarios;
using Xunit;

namespace Velto.Tests.Sim;

/// <summary>The hall with strong camera drift: guidance holds its direction and arrives at the door, not metres before it.</summary>
public class DriftHallTests
{
    /// <summary>Seeds whose camera ran ahead of the truth and declared arrival before exit B; the sign scan at the door now confirms it.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_scripted_trip_there_and_back_arrives_at_each_door(int seed)
    {
        var r = Examples.Run(Examples.Scenario("drift-hall-there-and-back.json"), seed);
        Assert.True(r.Passed, $"step {r.FailedStep} ({r.FailedStepDescription}): {r.Failure}");
    }

    /// <summary>
    /// A person following the phone across the hall, aiming when asked and looking for the door's sign
    /// when told to, arrives. On seeds 2 and 11 the phone said to look for the door with the person
    /// 25 m short of it, or had them pass it: they search on from there, read the sign and arrive by it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(11)]
    public void A_person_following_the_phone_arrives_at_exit_B(int seed)
    {
        var r = Examples.Run(Examples.Trial("follow-drift-hall.json"), seed);
        Assert.True(r.Passed, $"step {r.FailedStep} ({r.FailedStepDescription}): {r.Failure}");
        var t = JsonDocument.Parse(r.ReportJson).RootElement.GetProperty("trial");
        Assert.True(t.GetProperty("completed").GetBoolean());
        Assert.InRange(t.GetProperty("arrivalError").GetDouble(), 0, 2.5);
    }
}
