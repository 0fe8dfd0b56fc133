using System.Numerics;
using Velto.Sim.Worlds;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>A sign read during navigation moves the user only when its stop is near: a misread sign
/// or a stop name that occurs again far along a long route is refused.</summary>
public class SignFixFlowTests
{
    /// <summary>A 600 m × 20 m indoor hall, long enough for stops far from the user.</summary>
    private static World LongHall()
    {
        var floor = new List<Vector2> { new(-10, -10), new(600, -10), new(600, 10), new(-10, 10) };
        var storey = new Storey { Level = 0, FloorY = 0, Floors = [floor] };
        var b = new Building { Name = "long hall", Storeys = [storey], Footprint = floor };
        storey.Building = b;
        return new World { Name = "long hall", Buildings = [b], Origin = new GeoOrigin(24.7, 46.6) };
    }

    private static int IdxAt(RouteDef r, float x) => Array.FindIndex(r.pts!, p => p.X >= x);

    [Fact]
    public void A_stop_beyond_80_m_is_refused_and_one_within_it_is_applied()
    {
        using var rig = NavKit.Start(LongHall(), new Vector2(0, 0), 90f, seed: 12);
        var ctl = rig.ctl;
        var r = NavKit.Route("Hall start to Hall end", false, new Vector2(0, 0), new Vector2(500, 0));
        // "E320" twice far along the route; one stop each just inside and just outside the limit.
        r.stops =
        [
            new StopData { name = "E300", idx = 0 },
            new StopData { name = "E301", idx = IdxAt(r, 60) },
            new StopData { name = "E302", idx = IdxAt(r, 79) },
            new StopData { name = "E303", idx = IdxAt(r, 82) },
            new StopData { name = "E320", idx = IdxAt(r, 200) },
            new StopData { name = "E312", idx = IdxAt(r, 470) },
            new StopData { name = "E320", idx = IdxAt(r, 480) },
            new StopData { name = "Hall end", idx = r.pts!.Length - 1 },
        ];
        NavKit.Leg(rig, r, "Hall end");
        rig.Step(15);
        Assert.Equal(Screen.Navigating, ctl.state);
        Assert.InRange(ctl.navPosF.X, -1f, 1f);

        foreach (var far in new[] { "E303", "E320", "E312" })
        {
            int i = ctl.ResolveActiveRouteIdx(far);
            Assert.True(i > 0, far);
            Assert.False(ctl.ApplyScanPositionFix(i, far, 0.9f), far + " at " + Fmt.F0(ctl.points[i].X) + " m was applied");
            Assert.InRange(ctl.navIdx, 0, 5);
        }
        int near = ctl.ResolveActiveRouteIdx("E302");
        Assert.True(ctl.ApplyScanPositionFix(near, "E302", 0.9f));
        Assert.Equal("Position locked at E302", rig.host.CurrentToast);
        Assert.Equal(near, ctl.navIdx);
    }
}
