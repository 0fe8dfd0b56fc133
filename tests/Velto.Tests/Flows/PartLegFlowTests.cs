/*
 * Checks legs that use only a part of one recorded route, a straight 24 m line along Z with a stop
 * in the middle. Two tests go through the screens as a user would: answer the start-up question,
 * choose a destination, confirm the aim, then compare the controller's active route and target
 * with the recorded ones. The last test asks FindPartLeg directly, mainly for pairs of stops that
 * must give no leg.
 */
using System.Numerics;
using Velto.Engine.Ar;
using Velto.Engine.Host;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>
/// A route recorded along a corridor with a stop half way serves every pair of its stops in its
/// own direction: from the middle stop to the end, and from the start to the middle stop, where
/// the leg ends with the arrival.
/// </summary>
public class PartLegFlowTests
{
    /// <summary>
    /// The two cases cover the second and the first half of the route: Ward is the point at n / 2,
    /// about z = 12 on the line from 0 to 24.
    /// </summary>
    [Theory]
    [InlineData("Ward", "Lifts", 12f, 24f)]
    [InlineData("Entrance", "Ward", 0f, 12f)]
    public void A_leg_between_two_stops_of_one_route_is_guided_to_the_later_stop(string from, string to, float fromZ, float toZ)
    {
        var rig = AppRig.OnSim(4, NavKit.Hall(), options: new HeadlessOptions { Width = 540, Height = 960 });
        using var _ = rig;
        // The body stands at the starting stop and faces along +Z, the way the route runs, so the
        // aim confirmed later is the right one.
        rig.sim!.PlaceBody(new Vector3(0, 0, fromZ), 0f);
        rig.WaitUntil(() => rig.sim.ArSession.State == ArSessionState.SessionTracking, 10, "tracking");
        var r = NavKit.Route("Entrance to Lifts", false, new Vector2(0, 0), new Vector2(0, 24));
        int n = r.pts!.Length;
        r.stops = [new StopData { name = "Entrance", idx = 0 }, new StopData { name = "Ward", idx = n / 2 }, new StopData { name = "Lifts", idx = n - 1 }];
        rig.ctl.book.routes.Add(r);
        rig.ctl.BuildGraph();

        rig.WaitUntil(() => rig.Shows("Where are you now?"), 5, "the start-up question");
        rig.Tap("➜   Select from the list");
        rig.Tap("➜   " + from);
        rig.Tap("➤  Navigate");
        rig.Tap("➜   ⌨  Type a place name");
        rig.Enter(to);
        rig.WaitUntil(() => rig.Shows("Set your direction"), 5, "the aim card");
        Assert.False(rig.Shows("This route is under development"));
        rig.Step(40); // held steady on the aim for over a second
        rig.Tap("AimSet");
        rig.Step(10);
        // The leg must run on the recorded route object itself, not on a shortened copy, which is
        // why the target below is an index into the full route.
        Assert.Same(r, rig.ctl.activeRoute);
        Assert.Equal(to, rig.ctl.targetName);
        // Gives n / 2 for Ward and n - 1 for Lifts, so a leg to Ward must end with half of the
        // route still ahead.
        int want = r.stops.First(s => s.name == to).idx;
        Assert.Equal(want, rig.ctl.targetIdx);

        rig.Walk(new Vector3(0, 0, toZ));
        rig.WaitUntil(() => rig.Shows("You have arrived"), 10, "the arrival");
    }

    [Fact]
    public void A_stop_marked_on_the_way_is_offered_in_the_navigate_list_with_its_leg()
    {
        var rig = AppRig.OnSim(4, NavKit.Hall(), options: new HeadlessOptions { Width = 540, Height = 960 });
        using var _ = rig;
        rig.WaitUntil(() => rig.sim!.ArSession.State == ArSessionState.SessionTracking, 10, "tracking");
        var r = NavKit.Route("Entrance to Lifts", false, new Vector2(0, 0), new Vector2(0, 24));
        int n = r.pts!.Length;
        r.stops = [new StopData { name = "Entrance", idx = 0 }, new StopData { name = "Water fountain", idx = n / 2 }, new StopData { name = "Lifts", idx = n - 1 }];
        rig.ctl.book.routes.Add(r);
        rig.ctl.BuildGraph();

        rig.WaitUntil(() => rig.Shows("Where are you now?"), 5, "the start-up question");
        rig.Tap("➜   Select from the list");
        rig.Tap("➜   Entrance");
        rig.Tap("➤  Navigate");
        var rows = rig.host.VisibleButtons().Select(b => b.label).Where(l => l.StartsWith("➜   ", StringComparison.Ordinal)).ToList();
        // The whole label is matched, so the row is found only if it carries no no-route mark.
        int stop = rows.IndexOf("➜   Water fountain");
        Assert.True(stop >= 0, string.Join(" | ", rows));
        // The result is -1 when no row is marked as lacking a route, and then there is no order to
        // check. Otherwise the stop must stand above the first such row.
        int firstWithout = rows.FindIndex(l => l.EndsWith(NavController.NO_ROUTE_MARK, StringComparison.Ordinal));
        Assert.True(firstWithout < 0 || stop < firstWithout, string.Join(" | ", rows));

        rig.Tap("➜   Water fountain");
        rig.WaitUntil(() => rig.Shows("Set your direction"), 5, "the aim card");
        rig.Step(40);
        rig.Tap("AimSet");
        rig.Step(10);
        Assert.Same(r, rig.ctl.activeRoute);
        Assert.Equal(n / 2, rig.ctl.targetIdx);
    }

    [Fact]
    public void Against_the_route_s_direction_there_is_no_leg_without_its_reverse()
    {
        // Needs neither tracking nor a BuildGraph call: the route only has to be in the book
        // before FindPartLeg is asked.
        var rig = AppRig.OnSim(4, NavKit.Hall(), options: new HeadlessOptions { Width = 540, Height = 960 });
        using var _ = rig;
        var r = NavKit.Route("Entrance to Lifts", false, new Vector2(0, 0), new Vector2(0, 24));
        r.stops = [new StopData { name = "Entrance", idx = 0 }, new StopData { name = "Ward", idx = r.pts!.Length / 2 }, new StopData { name = "Lifts", idx = r.pts.Length - 1 }];
        rig.ctl.book.routes.Add(r);
        // Ward to Entrance would run from point n / 2 back to 0. The next two calls cover a leg of
        // no length and a start that is no stop of the route.
        Assert.Null(rig.ctl.FindPartLeg("Ward", "Entrance"));
        Assert.Null(rig.ctl.FindPartLeg("Ward", "Ward"));
        Assert.Null(rig.ctl.FindPartLeg("Pharmacy", "Lifts"));
        // Names match despite outer spaces and case, and the result carries the stop's own
        // spelling: asking for LIFTS returns Lifts.
        Assert.Equal((r, r.pts.Length - 1, "Lifts"), rig.ctl.FindPartLeg(" ward", "LIFTS"));
    }
}
