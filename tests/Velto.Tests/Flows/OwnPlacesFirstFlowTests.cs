/*
 * Checks that place lists put the user's own names before the built-in signs, and when the
 * scan-sign hint appears. Clinic builds a rig with two routes that share the stop Ward 3 and waits
 * for the start-up question. The list tests open a list from there, compare its first rows exactly
 * and let AssertOwnFirst compare the order with the sign rows. The hint test sets up its own
 * single route and gathers the toasts shown while the user stands at its start.
 */
using System.Numerics;
using Velto.Engine.Host;
using Velto.Sim;
using Velto.Sim.Worlds;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>
/// On a site that is not the campus the built-in sign table names nothing the user has seen: the
/// place lists lead with the user's own stops and places, and the scan-sign hint is given only at
/// a stop that has a door sign.
/// </summary>
public class OwnPlacesFirstFlowTests
{
    /// <summary>
    /// Kept in alphabetical order because the tests compare it with the rows position by position.
    /// Ward 3 is a stop of both routes but must be listed once.
    /// </summary>
    private static readonly string[] Own = { "Pharmacy", "Reception", "Store", "Ward 3" };

    /// <summary>The clinic with two routes: reception → pharmacy → ward 3, and ward 3 → store.</summary>
    private static AppRig Clinic(int seed)
    {
        var rig = new AppRig(sim: new SimOptions { Seed = seed, World = WorldLoader.Load(IndoorCourseFlowTests.ClinicJson) },
            options: new HeadlessOptions { Width = 540, Height = 960 });
        rig.sim!.PlaceBody(Vector3.Zero, 90f);
        rig.WaitForTracking();
        var a = NavKit.Route("Reception to Ward 3", false, IndoorCourseFlowTests.Corners);
        a.stops = new[]
        {
            new StopData { name = "Reception", idx = 0 }, new StopData { name = "Pharmacy", idx = 20 },
            new StopData { name = "Ward 3", idx = a.pts!.Length - 1 },
        };
        var b = NavKit.Route("Ward 3 to Store", false, new(14, 12), new(14, 6));
        b.stops = new[] { new StopData { name = "Ward 3", idx = 0 }, new StopData { name = "Store", idx = b.pts!.Length - 1 } };
        rig.ctl.book.routes.Add(a);
        rig.ctl.book.routes.Add(b);
        // Called once both routes are in the book, so that the graph covers them before a list is
        // opened.
        rig.ctl.BuildGraph();
        rig.WaitUntil(() => rig.Shows("Where are you now?"), 5, "start-up question");
        return rig;
    }

    /// <summary>
    /// Finds the own name furthest down and requires the first row starting with E3 to come after
    /// it: own rows at 0 to 3 and a sign at 4 pass. A list without sign rows fails too, as
    /// FindIndex then gives -1. That each own name is present is checked by the callers' exact
    /// comparisons.
    /// </summary>
    private static void AssertOwnFirst(IReadOnlyList<string> rows, IEnumerable<string> own)
    {
        int lastOwn = own.Select(o => rows.ToList().FindIndex(r => r.StartsWith(o, StringComparison.Ordinal))).Max();
        int firstSign = rows.ToList().FindIndex(r => r.StartsWith("E3", StringComparison.Ordinal));
        Assert.True(lastOwn >= 0 && firstSign > lastOwn, string.Join(" | ", rows));
    }

    [Fact]
    public void Start_up_navigate_and_mark_lists_lead_with_the_users_own_places()
    {
        using var rig = Clinic(seed: 4);
        rig.Tap("➜   Select from the list");
        var start = LocateFlowTests.ListRows(rig);
        Assert.Equal(Own, start.Take(Own.Length));
        AssertOwnFirst(start, Own);
        Assert.Contains("E300-A", start);

        rig.Tap("➜   Reception");
        rig.Tap("➤  Navigate");
        var nav = LocateFlowTests.ListRows(rig);
        // Reached by a route first (its stop on the way too), then places without one: the user's store before the sign table.
        Assert.Equal(new[] { "⌨  Type a place name", "Pharmacy", "Ward 3", "Store" + NavController.NO_ROUTE_MARK }, nav.Take(4));
        // Reception is not among the names because it is the start of this trip. Store is still
        // found with its no-route mark, since rows are matched by their beginning.
        AssertOwnFirst(nav, new[] { "Pharmacy", "Ward 3", "Store" });
    }

    [Fact]
    public void Mark_stop_offers_the_users_own_stops_before_the_sign_table()
    {
        using var rig = Clinic(seed: 5);
        RecordingFlowTests.StartRecording(rig, startMark: null);
        rig.Tap("+  Mark Stop");
        var mark = LocateFlowTests.ListRows(rig);
        Assert.Equal(new[] { NavController.TYPE_NAME_ROW }.Concat(Own), mark.Take(Own.Length + 1));
        AssertOwnFirst(mark, Own);
        Assert.Contains("E313", mark);
        rig.Tap("➜   Pharmacy");
        Assert.Equal("Marked: Pharmacy", rig.host.CurrentToast);
        // Looks at the recording's own stops as well, because the toast alone would not show that
        // the mark was stored.
        Assert.Equal("Pharmacy", rig.ctl.stops[^1].name);
    }

    /// <summary>
    /// Lab 7 by itself has no door sign, while E302-A is a sign name. In the third case the route's
    /// alias LAB 7 matches the stop apart from case, and that is enough for the hint.
    /// </summary>
    [Theory]
    [InlineData("Lab 7", null, false)]
    [InlineData("E302-A", null, true)]
    [InlineData("Lab 7", "LAB 7", true)]
    public void The_scan_sign_hint_is_given_only_at_a_stop_with_a_door_sign(string stop, string? alias, bool hint)
    {
        using var rig = NavKit.Start(WorldLoader.Load(IndoorCourseFlowTests.ClinicJson), Vector2.Zero, 90f, seed: 6);
        var r = NavKit.Route(stop + " to Ward 3", false, IndoorCourseFlowTests.Corners);
        r.stops = new[] { new StopData { name = stop, idx = 0 }, new StopData { name = "Ward 3", idx = r.pts!.Length - 1 } };
        if (alias != null) r.aliases = new[] { alias };
        NavKit.Leg(rig, r, "Ward 3");
        var toasts = new HashSet<string>();
        float t0 = rig.Platform.Clock.Time;
        // CurrentToast holds one text at a time, so each poll adds it to the set before another
        // replaces it. The condition turns true only after 8 s, which gives an unwanted hint the
        // same time to appear as a wanted one.
        rig.WaitUntil(() =>
        {
            if (rig.host.CurrentToast is { } t) toasts.Add(t);
            return rig.Platform.Clock.Time - t0 > 8f;
        }, 10, "8 s standing at the start");
        string said = "? Use Scan sign on its door sign to lock your exact position";
        Assert.Equal(hint, toasts.Any(t => t.EndsWith(said, StringComparison.Ordinal)));
    }
}
