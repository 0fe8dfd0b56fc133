using System.Numerics;
using Velto.Sim;
using Velto.Sim.Worlds;
using Xunit;

namespace Velto.Tests.Sim;

/// <summary>Drift by place: zones and the world's defaults set the AR session's drift while the camera is in them.</summary>
public class DriftTests
{
    private static string HallFile() => Path.Combine(Examples.Repo, "src", "Velto.Sim", "worlds", "hall.json");

    private static string World(string zoneDrift, string indoor = "{}") => """
        {
          "name": "two rooms", "origin": { "lat": 1, "lon": 2 }, "indoor": INDOOR,
          "buildings": [ { "name": "B", "footprint": [[-1, -6], [61, -6], [61, 6], [-1, 6]],
            "storeys": [ { "level": 0, "floor": [[[0, -5], [60, -5], [60, 5], [0, 5]]] } ] } ],
          "zones": [ { "name": "east room", "polygon": [[30, -5], [60, -5], [60, 5], [30, 5]], "gps": "indoors", "arDrift": DRIFT } ]
        }
        """.Replace("DRIFT", zoneDrift).Replace("INDOOR", indoor);

    [Fact]
    public void A_world_reads_drift_for_zones_and_defaults_with_the_tracking_defaults_for_what_it_leaves_out()
    {
        var w = WorldLoader.Load(World("""{ "scale": [0.05, 0.1], "yawWalk": 1.5 }""", """{ "arDrift": { "turnError": 0.02 } }"""));
        Assert.Equal(new ArDrift(0.05f, 0.1f, 1.5f, 0.008f), w.DriftAt(new Vector3(40, 0, 0)));
        Assert.Equal(new ArDrift(0.006f, 0.015f, 0.2f, 0.02f), w.DriftAt(new Vector3(10, 0, 0)));
        Assert.Equal("east room", w.DriftPlaceName(new Vector3(40, 1.4f, 0)));
        Assert.Equal("indoor", w.DriftPlaceName(new Vector3(10, 1.4f, 0)));
        // Without any arDrift: none, so the session keeps its own settings.
        Assert.Null(WorldLoader.LoadDefault().DriftAt(new Vector3(10, 1.4f, 0)));
    }

    [Theory]
    [InlineData("""{ "scale": [0.1] }""", "$.zones[0].arDrift.scale")]
    [InlineData("""{ "scale": [0.2, 0.1] }""", "$.zones[0].arDrift.scale[1]")]
    [InlineData("""{ "yaw": 1 }""", "$.zones[0].arDrift.yaw")]
    public void A_bad_drift_is_refused_by_its_path(string drift, string path)
    {
        var ex = Assert.Throws<WorldFormatException>(() => WorldLoader.Load(World(drift)));
        Assert.Equal(path, ex.JsonPath);
    }

    /// <summary>Walking from the west room into the east room: the scale error jumps to the east room's 12 % and back on leaving it.</summary>
    [Fact]
    public void The_scale_error_is_the_zones_while_the_camera_is_in_it()
    {
        var w = WorldLoader.Load(World("""{ "scale": [0.12, 0.12], "yawWalk": 0, "turnError": 0 }"""));
        using var rig = new SimRig(2, w);
        rig.Walker.Teleport(new Vector3(5, 0, 0), 90);
        rig.Host.StepUntil(() => rig.Handset.ArSession.IsTracking, 10, "tracking");
        rig.Walker.WalkTo(new Vector3(25, 0, 0));
        rig.RunScript();
        float own = rig.Handset.ArSession.ScaleError;
        Assert.InRange(MathF.Abs(own), 0.006f, 0.015f);
        rig.Walker.WalkTo(new Vector3(50, 0, 0));
        rig.RunScript();
        Assert.Equal(0.12f, MathF.Abs(rig.Handset.ArSession.ScaleError), 4);
        rig.Walker.WalkTo(new Vector3(20, 0, 0));
        rig.RunScript();
        Assert.Equal(own, rig.Handset.ArSession.ScaleError, 5);
    }

    /// <summary>The hall preset over ten sessions: drift in the hall within the published range (≈ 14 % over 120 m at worst), the lobby mild.</summary>
    [Fact]
    public void The_hall_preset_drifts_as_published()
    {
        var r = DriftCalibration.Run(WorldLoader.LoadNamedOrFile(HallFile()), seed: 1, sessions: 10);
        var hall = r.Places.Single(p => p.Name == "hall floor");
        Assert.Equal(10, hall.Stays);
        Assert.InRange(hall.MeanWalked, 115, 125);
        Assert.InRange(hall.MaxPercent, 10, 16);
        Assert.InRange(hall.MeanPercent, 4, 14);
        Assert.InRange(hall.MeanScalePercent, 2, 14.4);
        var lobby = r.Places.Single(p => p.Name == "indoor");
        Assert.True(lobby.MeanPercent < 4, "lobby " + lobby);
    }
}
