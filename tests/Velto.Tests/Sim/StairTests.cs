/*
 * Checks that a stair counts as indoors, first on the world and the GPS reception alone, then
 * through the application. The first tests walk a rig or query the campus directly; the last
 * records a route down the stair under ten seeds and looks for a switch to GPS in the toasts.
 */
using System.Numerics;
using System.Text.Json;
using Velto.Sim;
using Velto.Sim.Scenarios;
using Velto.Sim.Worlds;
using Xunit;

namespace Velto.Tests.Sim;

/// <summary>A stair inside a building is indoors: its well has no storey floor under it, but it has the building's roof over it.</summary>
public class StairTests
{
    [Fact]
    public void Walking_a_stair_gets_indoor_conditions_and_no_open_sky_fix()
    {
        using var rig = new SimRig(3);
        var w = rig.Handset.World;
        var top = w.Places["E stair top"];
        var foot = w.Places["E stair foot"];
        rig.Walker.Teleport(top, 270);
        // GPS starts only after the teleport, so no fix from the place where the handset began can
        // enter the history checked at the end.
        rig.Handset.Gps.Start(3, 1);
        rig.Host.StepSeconds(3);
        // Queues three legs, down, up and down again; the loop below steps them frame by frame.
        rig.Walker.WalkTo(foot).WalkTo(top).WalkTo(foot);
        int onStair = 0;
        while (rig.Walker.Busy)
        {
            rig.Host.Step();
            var eye = rig.Walker.EyePosition;
            // Landings and corridor are skipped: only frames on the stair are under test.
            if (w.StairAt(rig.Walker.FloorPosition) == null) continue;
            onStair++;
            Assert.True(w.Indoors(eye), $"on the stair at {eye} but not indoors");
            Assert.Equal(GpsReception.Indoors, w.ConditionsAt(eye).Gps);
        }
        // Without this count the test would pass if no frame was ever on the stair.
        Assert.True(onStair > 100, "the walk never was on the stair");
        Assert.DoesNotContain(rig.Handset.Gps.History, f => f.Zone == GpsReception.OpenSky);
    }

    [Fact]
    public void Above_the_roof_and_beside_the_footprint_is_outdoors()
    {
        var w = SimRig.Campus;
        var e = w.Buildings.First(b => b.Name == "E");
        Assert.Equal(3.2f, e.RoofY, 3);
        Assert.Equal(-3.2f, e.LowestFloorY, 3);
        // Inside the footprint and between the lowest floor and the roof. The next point is 0.3 m
        // above the roof at 3.2, and the last is beside the building.
        Assert.True(w.Indoors(new Vector3(-4.5f, 0f, 0f)));
        Assert.False(w.Indoors(new Vector3(-4.5f, 3.5f, 0f)));
        Assert.False(w.Indoors(new Vector3(-16f, 0f, 0f)));
    }

    /// <summary>
    /// The taps follow the application's screens in order and match their texts exactly. The walk
    /// ends one floor down, at -3.2.
    /// </summary>
    private const string StairRecording = """
        {
          "name": "record down the E stair", "start": { "place": "E corridor west", "yaw": 90 },
          "steps": [
            { "wait": 2 }, { "expect": "Where are you now?" }, { "tap": "Skip" },
            { "tap": "◉  Record Route" }, { "tap": "➜   Just record now   (name it when you stop)" }, { "tap": "Start recording" },
            { "expect": "Surface found — tap Set Start", "within": 10 }, { "tap": "Set Start" }, { "turnTo": 270 },
            { "walk": ["place:E stair top", "place:E stair foot", { "at": [-8.5, -9], "y": -3.2 }] },
            { "wait": 10 }
          ]
        }
        """;

    /// <summary>Recording down the stair over ten seeds: the recording never switches to GPS inside the building.</summary>
    [Fact]
    public void Recording_down_a_stair_never_switches_to_gps_indoors()
    {
        var sc = Scenario.Load(StairRecording);
        var switched = new List<int>();
        for (int seed = 1; seed <= 10; seed++)
        {
            var r = new ScenarioRunner(sc, p => VeltoApp.Install(p), seed) { Probe = Velto.Probes.NavProbe.Of }.Run();
            Assert.True(r.Passed, $"seed {seed}: step {r.FailedStep} ({r.FailedStepDescription}): {r.Failure}");
            var toasts = JsonDocument.Parse(r.ReportJson).RootElement.GetProperty("toasts").EnumerateArray().Select(t => t.GetProperty("text").GetString()!);
            // No step looks for the switch, so a run can pass in spite of it; the toasts reveal
            // it. Seeds are collected so that a failure lists them all.
            if (toasts.Any(t => t.Contains("switched to GPS", StringComparison.Ordinal))) switched.Add(seed);
        }
        Assert.Empty(switched);
    }
}
