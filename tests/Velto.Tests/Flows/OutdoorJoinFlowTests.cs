using System.Numerics;
using Velto.Sim.Worlds;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>
/// A route whose recording joined a camera stretch to the street beside walls 35° askew (as under a
/// roof, where the recording had little to go by): the direction set on the camera stretch is right
/// there and wrong for the street. Walking the street, the shown position and accuracy must still
/// tell the truth and the user on the street must not be called back.
/// </summary>
public class OutdoorJoinFlowTests
{
    private static readonly GeoOrigin Geo = new(24.7, 46.6);
    private const float JoinErrDeg = 35f;

    private static RouteDef Route()
    {
        var pts = new List<Vector3>();
        for (float x = 0; x < 10f; x += 0.4f) pts.Add(new Vector3(x, NavController.PHONE_H, 0));
        int cut = pts.Count;
        // The street's fixes reach the route frame turned about the join at (10, 0).
        float c = MathF.Cos(JoinErrDeg * MathF.PI / 180f), s = MathF.Sin(JoinErrDeg * MathF.PI / 180f);
        float tx = 10f - 10f * c, tz = 10f * s;
        for (float x = 10f; x <= 90.01f; x += 0.4f) pts.Add(NavController.SegEnuToRoute(JoinErrDeg, tx, tz, x, 0));
        return new RouteDef
        {
            name = "Arcade to Gate",
            pts = pts.ToArray(),
            lat0 = Geo.Lat,
            lon0 = Geo.Lon,
            segs =
            [
                new SegDef { start = 0, outdoor = false },
                new SegDef { start = cut, outdoor = true, lat0 = Geo.Lat, lon0 = Geo.Lon, yawDeg = JoinErrDeg, tx = tx, tz = tz },
            ],
        };
    }

    [Theory]
    [InlineData(52)]
    [InlineData(53)]
    [InlineData(54)]
    public void Beside_walls_past_an_askew_join_the_shown_accuracy_holds_and_no_false_alert(int seed)
    {
        var world = new World
        {
            Name = "street",
            Origin = Geo,
            Zones =
            [
                new Zone
                {
                    Name = "between tall walls",
                    Polygon = [new(12, -6), new(95, -6), new(95, 6), new(12, 6)],
                    Conditions = new ZoneConditions(GpsReception.NearWalls, 0f, 1f, 1f),
                },
            ],
        };
        using var rig = NavKit.Start(world, new Vector2(0, 0), 90f, seed);
        var ctl = rig.ctl;
        var r = Route();
        NavKit.Leg(rig, r, "Gate");
        var probe = Velto.Probes.NavProbe.Of(rig.Platform)!;
        int frames = 0, within = 0, alerts = 0;
        rig.Walker.WalkPath(NavKit.Floor(new Vector2(0, 0), new Vector2(80, 0)));
        rig.WaitUntil(() =>
        {
            var t = rig.sim!.Truth.FloorPosition;
            if (t.X > 25f && probe.TryGuidedOutdoor(out double lat, out double lon, out float acc))
            {
                var p = world.FromGeo(lat, lon);
                frames++;
                if (new Vector2(p.X - t.X, p.Z - t.Z).Length() <= acc) within++;
            }
            if (rig.Shows(InstructionLine.OFFROUTE_TEXT)) alerts++;
            return !rig.Walker.Busy;
        }, 120, "the walk down the street");
        Assert.True(frames > 1000, "guided outdoors for only " + frames + " frames");
        Assert.True(within >= 0.68 * frames, $"only {within} of {frames} frames within the shown accuracy");
        Assert.Equal(0, alerts);
    }
}
