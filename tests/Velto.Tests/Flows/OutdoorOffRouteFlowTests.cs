using System.Numerics;
using Velto.Sim.Worlds;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>
/// Outdoors near walls the GPS is pulled 8–20 m to one side while reporting less: a user walking on
/// the path must not be called back, and a user who really walks away must still be.
/// </summary>
public class OutdoorOffRouteFlowTests
{
    private static readonly GeoOrigin Geo = new(24.7, 46.6);
    private static readonly Vector2[] Path = { new(0, 0), new(140, 0) };

    /// <summary>An open field with a 60 m stretch beside walls (x 30..90) along the path.</summary>
    private static World Field() => new()
    {
        Name = "walled field",
        Origin = Geo,
        Zones =
        [
            new Zone
            {
                Name = "beside walls",
                Polygon = [new(30, -40), new(90, -40), new(90, 40), new(30, 40)],
                Conditions = new ZoneConditions(GpsReception.NearWalls, 0f, 1f, 1f),
            },
        ],
    };

    private static RouteDef OutdoorRoute()
    {
        var r = NavKit.Route("Lot to Gate", true, Path);
        r.lat0 = Geo.Lat;
        r.lon0 = Geo.Lon;
        r.segs = new[] { new SegDef { start = 0, outdoor = true, lat0 = Geo.Lat, lon0 = Geo.Lon } };
        return r;
    }

    private static AppRig StartOutdoor(int seed)
    {
        var rig = NavKit.Start(Field(), Path[0], 90f, seed);
        var r = OutdoorRoute();
        rig.ctl.book.routes.Add(r);
        rig.Platform.Tasks.Start(rig.ctl, rig.ctl.OutdoorNavCo(r, r.pts!.Length - 1, "Gate"));
        rig.WaitUntil(() => rig.ctl.state == Screen.Navigating, 60, "outdoor leg start");
        rig.Step(2);
        // The course check would confirm the direction while walking; that concern is not this one.
        rig.ctl.TrustHeading(HeadState.Validated);
        return rig;
    }

    [Theory]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(33)]
    [InlineData(34)]
    [InlineData(35)]
    [InlineData(36)]
    [InlineData(37)]
    [InlineData(38)]
    [InlineData(39)]
    [InlineData(40)]
    public void Walking_on_the_path_beside_walls_is_never_called_off_route(int seed)
    {
        using var rig = StartOutdoor(seed);
        var ctl = rig.ctl;
        float worstGps = 0f;
        bool everOff = false;
        rig.Walker.WalkPath(NavKit.Floor(new Vector2(135, 0)));
        rig.WaitUntil(() =>
        {
            if (ctl.state == Screen.Navigating && ctl.navSegOutdoorUi && ctl.navGpsOk)
                worstGps = MathF.Max(worstGps, ctl.navMatch.dist);
            everOff |= ctl.offRoute;
            return !rig.Walker.Busy;
        }, 200, "walk beside the walls");
        Assert.False(everOff, $"called off route on the path (GPS up to {worstGps:0.0} m from it)");
        Assert.DoesNotContain("Return to the path", NavKit.Spoken(rig));
    }

    [Fact]
    public void Walking_away_from_the_path_in_the_open_is_still_called_off_route()
    {
        using var rig = StartOutdoor(37);
        var ctl = rig.ctl;
        rig.Walk(NavKit.Floor(new Vector2(20, 0)));
        Assert.False(ctl.offRoute);
        // Straight away from the path, in open sky (south of the walled stretch).
        rig.Walker.WalkPath(NavKit.Floor(new Vector2(20, -45)));
        rig.WaitUntil(() => ctl.offRoute || !rig.Walker.Busy, 80, "the walk away");
        Assert.True(ctl.offRoute, "not off route 45 m from the path");
        float trueOff = MathF.Abs(rig.sim!.Truth.FloorPosition.Z);
        // With the camera's walk anchored by open-sky fixes the call comes at the tighter outdoor distance.
        Assert.InRange(trueOff, RouteThresholds.OUT_OFFROUTE_FIT - 2f, 35f);
        rig.WaitUntil(() => NavKit.Spoken(rig).Contains("Return to the path"), 10, "the off-route line");
    }
}
