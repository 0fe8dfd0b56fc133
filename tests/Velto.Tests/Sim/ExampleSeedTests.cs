using Velto.Sim.Scenarios;
using Xunit;

namespace Velto.Tests.Sim;

/// <summary>
/// The example scenarios on seeds other than their own, where a journey once failed: the sensors'
/// noise of a seed must not decide whether a person gets there.
/// </summary>
public class ExampleSeedTests
{
    private static ScenarioResult Run(string name, int seed) => Examples.Run(Examples.Scenario(name), seed);

    [Theory]
    // A loop walked beside the path moved and turned the route under the user: the direction was
    // demoted on the way out (seed 1), or the snaps it needed made the arrival doubtful (seed 6).
    [InlineData("circles-alarm.json", 1)]
    [InlineData("circles-alarm.json", 6)]
    // GPS stayed poor under the covered passage long enough for the camera to record it: a split
    // recording the check once refused.
    [InlineData("record-e-to-c.json", 7)]
    // Into C from a GPS stretch of ±4–5 m: the whole radius counted along the corridor left the
    // arrival to the user standing at the door; only its share along the route does now.
    [InlineData("navigate-e-to-c101.json", 7)]
    public void The_example_passes_on_a_seed_that_once_failed(string name, int seed)
    {
        var r = Run(name, seed);
        Assert.True(r.Passed, $"step {r.FailedStep} ({r.FailedStepDescription}): {r.Failure}");
    }
}
