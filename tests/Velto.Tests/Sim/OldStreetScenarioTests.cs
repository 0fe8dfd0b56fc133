using System.Text.Json;
using Velto.Sim.Scenarios;
using Xunit;
using Xunit.Abstractions;

namespace Velto.Tests.Sim;

/// <summary>
/// The old-street examples: a recording across a square, down a street between tall walls and
/// through a roofed arcade, and the guided way back. The receiver is pulled 8–20 m aside between the
/// walls; the camera's walk beside the fixes keeps the recorded path and the guidance on the street.
/// </summary>
public class OldStreetScenarioTests(ITestOutputHelper output)
{
    private static JsonElement Run(string name, int seed)
    {
        var r = Examples.Run(Examples.Scenario(name), seed);
        Assert.True(r.Passed, $"step {r.FailedStep} ({r.FailedStepDescription}): {r.Failure}");
        return JsonDocument.Parse(r.ReportJson).RootElement.Clone();
    }

    private static double Mean(JsonElement fidelity, string reception) =>
        fidelity.GetProperty("outdoorByReception").GetProperty(reception).GetProperty("mean").GetDouble();

    /// <summary>Seeds whose walk stays one GPS segment (on others the arcade hands over to the camera).</summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(7)]
    public void The_recording_keeps_to_the_street_between_the_walls(int seed)
    {
        var f = Run("record-old-street.json", seed).GetProperty("recording")[0].GetProperty("fidelity");
        double walls = Mean(f, "nearWalls"), open = Mean(f, "openSky");
        output.WriteLine($"seed {seed}: near walls {walls:0.00} m, open sky {open:0.00} m");
        // The fixes alone put this stretch 6–13 m off on these seeds.
        Assert.InRange(walls, 0, 3.0);
        Assert.InRange(open, 0, 2.0);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(19)]
    public void Guided_back_the_arrival_shows_within_the_outdoor_radius_and_the_shown_accuracy_holds(int seed)
    {
        var m = Run("navigate-old-street-back.json", seed).GetProperty("metrics");
        double shownAt = m.GetProperty("arrival").GetProperty("distanceWhenShown").GetDouble();
        Assert.InRange(shownAt, 0, RouteThresholds.OUT_ARRIVE);
        var h = m.GetProperty("accuracyHonesty");
        foreach (var rec in h.EnumerateObject())
        {
            double share = rec.Value.GetProperty("withinShown").GetDouble();
            output.WriteLine($"seed {seed}: {rec.Name} {share:0.00} of {rec.Value.GetProperty("frames").GetInt32()} frames");
            Assert.True(share >= 0.68, $"{rec.Name}: only {share:0.00} of frames within the shown accuracy");
        }
        Assert.True(h.TryGetProperty("nearWalls", out _));
        Assert.Equal(0, m.GetProperty("falseOffRouteAlerts").GetInt32());
    }
}
