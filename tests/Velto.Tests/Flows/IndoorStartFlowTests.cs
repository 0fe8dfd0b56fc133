using System.Numerics;
using Velto.Engine.Ar;
using Velto.Engine.Host;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>
/// A route with a camera stretch and a GPS stretch, started by a user who said where they stand:
/// at a stop indoors the aim card opens at once (no GPS fix to wait for under a roof); at a stop
/// on the GPS stretch the leg still waits for a fix.
/// </summary>
public class IndoorStartFlowTests
{
    [Theory]
    [InlineData(true, "Desk", "Yard")]
    [InlineData(false, "Yard", "Desk")]
    public void A_mixed_route_placed_at_an_indoor_stop_aims_at_once_and_outdoors_waits_for_gps(bool indoorFirst, string from, string to)
    {
        var rig = AppRig.OnSim(3, NavKit.Hall(), options: new HeadlessOptions { Width = 540, Height = 960 });
        using var _ = rig;
        rig.sim!.PlaceBody(new Vector3(0, 0, indoorFirst ? 0 : 50), indoorFirst ? 0f : 180f);
        rig.WaitUntil(() => rig.sim.ArSession.State == ArSessionState.SessionTracking, 10, "tracking");

        // 20 m under the roof, then 30 m outside (or the same the other way round).
        var r = indoorFirst
            ? NavKit.Route(from + " to " + to, false, new Vector2(0, 0), new Vector2(0, 20), new Vector2(0, 50))
            : NavKit.Route(from + " to " + to, false, new Vector2(0, 50), new Vector2(0, 20), new Vector2(0, 0));
        int split = r.pts!.Length * 2 / 5, n = r.pts.Length;
        if (!indoorFirst) split = n - split;
        r.segs = [new SegDef { start = 0, outdoor = !indoorFirst }, new SegDef { start = split, outdoor = indoorFirst }];
        r.stops = [new StopData { name = from, idx = 0 }, new StopData { name = to, idx = n - 1 }];
        rig.ctl.book.routes.Add(r);
        rig.ctl.BuildGraph();

        rig.WaitUntil(() => rig.Shows("Where are you now?"), 5, "the start-up question");
        rig.Tap("➜   Select from the list");
        rig.Tap("➜   " + from);
        Assert.Equal("You are at: " + from, rig.host.CurrentToast);
        rig.Tap("➤  Navigate");
        rig.Tap("➜   " + to);
        rig.Step(5);

        Assert.Equal(indoorFirst, rig.Shows("Set your direction"));
        Assert.Equal(!indoorFirst, rig.Shows("Getting a GPS fix…"));
        if (!indoorFirst) return;
        // The aim card leads into the leg as on any indoor route.
        rig.Step(40); // held steady on the aim for over a second
        rig.Tap("AimSet");
        rig.Step(10);
        Assert.Same(r, rig.ctl.activeRoute);
        Assert.Equal(Screen.Navigating, rig.ctl.state);
        Assert.Equal(to, rig.ctl.targetName);
    }
}
