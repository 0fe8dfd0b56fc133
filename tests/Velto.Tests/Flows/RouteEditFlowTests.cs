/*
 * Drives route editing through the app's menus on a simulated walk and checks the result in three
 * places: the forward route, its stored reverse, and the book read back after a restart. Most
 * tests start from Guided, which stores the pair and begins guidance; the outdoor test builds its
 * own field and leg. EditHere then opens the edit menu, Book fetches the two routes, and InStep
 * compares them. The RouteDef objects fetched before an edit are checked after it, so edits must
 * change those objects in place. No test saves the book after an edit, so what survives Restart
 * was saved by the edit itself.
 */
using System.Numerics;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>
/// Mending a route while being guided along it ("≡  Menu" → "✎  Edit route here") and from its
/// edit list, in the open hall: a 20 m route A → M → B along +x with its reverse B → A.
/// </summary>
public class RouteEditFlowTests
{
    /// <summary>
    /// Tapping needs the arrow in front of the item, while the texts expected from ListRows are
    /// written without it.
    /// </summary>
    private static string Row(string item) => "➜   " + item;

    /// <summary>The user at A facing B, guided along A to B (points every 0.4 m, M at 10 m), its reverse stored too.</summary>
    private static AppRig Guided(int seed)
    {
        // The order matters: the route must be in the book before its reverse is added, and both
        // before the save and the graph build. The leg starts last, and the final check proves
        // that guidance is running before a test begins.
        var rig = NavKit.Start(NavKit.Hall(), new Vector2(0, 0), 90f, seed);
        var r = NavKit.Route("A to B", false, new Vector2(0, 0), new Vector2(20, 0));
        // Indices count points, not metres: 20 m at 0.4 m gives 50 gaps and 51 points, so M at 10
        // m is point 25 and B is point 50.
        r.stops = [new StopData { name = "A", idx = 0 }, new StopData { name = "M", idx = 25 }, new StopData { name = "B", idx = 50 }];
        r.originRot = Quaternion.Identity;
        var ctl = rig.ctl;
        ctl.book.routes.Add(r);
        Assert.NotNull(ctl.AddReverseRoute(r));
        ctl.SaveBook();
        ctl.BuildGraph();
        NavKit.Anchor(rig);
        ctl.TrustHeading(HeadState.Validated);
        ctl.BeginLeg(r, r.pts!.Length - 1, "B", 0);
        rig.Step();
        Assert.Equal(Screen.Navigating, rig.ctl.state);
        return rig;
    }

    /// <summary>
    /// Walks from wherever the user stands straight to one floor point. With z left at 0 the user
    /// stays on the line of the route.
    /// </summary>
    private static void WalkTo(AppRig rig, float x, float z = 0) => rig.Walk(NavKit.Floor(new Vector2(x, z)));

    /// <summary>
    /// Leaves the app right after the edit is chosen. Some edits then ask for more, a stop to pick
    /// or a name to type, and the caller must answer that. The checks between the taps make a
    /// failure show which screen was open instead.
    /// </summary>
    private static void EditHere(AppRig rig, string edit)
    {
        rig.Tap("NavMenu");
        Assert.True(rig.host.IsShown("Menu"), rig.host.Describe());
        rig.Tap(Row("✎  Edit route here"));
        Assert.True(rig.host.IsShown("Edit route here"), rig.host.Describe());
        rig.Tap(Row(edit));
    }

    /// <summary>
    /// Writes stops as one string, such as "A@0 M@25 B@50", so a single comparison covers names,
    /// indices and order. The route must have stops: a null list throws.
    /// </summary>
    private static string Stops(RouteDef r) => string.Join(" ", r.stops!.Select(s => s.name + "@" + s.idx));

    /// <summary>The reverse is the forward route backwards: every point, and the stops with the first named after the forward's end.</summary>
    private static void InStep(RouteDef fwd, RouteDef rev)
    {
        // Points are compared exactly, without tolerance, so the reverse must hold the same values
        // and not recomputed ones.
        int n = fwd.pts!.Length;
        Assert.Equal(n, rev.pts!.Length);
        for (int i = 0; i < n; i++) Assert.Equal(fwd.pts[n - 1 - i], rev.pts[i]);
        // Mirrors each stop index to n - 1 - idx and sorts again, because mirroring turns the
        // order round. With 51 points, A@0 Lift@20 M@25 B@50 becomes B@0 M@25 Lift@30 A@50.
        var want = fwd.stops!.Select(s => (s.name, idx: n - 1 - s.idx)).OrderBy(s => s.idx).ToList();
        Assert.Equal(string.Join(" ", want.Select(s => s.name + "@" + s.idx)), Stops(rev));
        // The name is fixed, so this helper fits only the A to B pair that Guided stores.
        Assert.Equal("B to A", rev.name);
    }

    /// <summary>
    /// Single throws when a name is missing or stored twice, so the lookup also proves that an edit
    /// left exactly one of each. Call it again after Restart to read the reloaded book instead of
    /// the old objects.
    /// </summary>
    private static (RouteDef fwd, RouteDef rev) Book(AppRig rig) => (rig.ctl.book.routes.Single(r => r.name == "A to B"), rig.ctl.book.routes.Single(r => r.name == "B to A"));

    /// <summary>
    /// Each key selects a case of the switch below. A key without a case would run no edit at all
    /// and still reach the checks that follow, so add both together.
    /// </summary>
    public static TheoryData<string> Edits => new() { "move", "add", "end", "start" };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Each_edit_here_is_saved_at_once_with_the_reverse_in_step_across_a_restart(string edit)
    {
        // The seed comes from the key's length: move runs with 24, start with 25, and add and end
        // both with 23.
        using var rig = Guided(20 + edit.Length);
        WalkTo(rig, 8);
        var (fwd, _) = Book(rig);
        // At 8 m the nearest point would ideally be 20, but the tracked position may be off by a
        // little. The expectations are therefore built from the index found, and the range check
        // keeps it well before M at point 25, which the cases below rely on.
        int here = RouteEdits.NearestIdx(fwd.pts, rig.ctl.navPosF);
        Assert.InRange(fwd.pts![here].X, 7f, 9f);
        switch (edit)
        {
            case "move":
                EditHere(rig, "Move stop … here");
                Assert.True(rig.host.IsShown("Move which stop here?"), rig.host.Describe());
                Assert.Equal(new[] { "A   ·   start of the route", "M", "B   ·   end of the route" }, LocateFlowTests.ListRows(rig));
                rig.Tap(Row("M"));
                Assert.Equal("Moved M here", rig.host.CurrentToast);
                // Only M's index changes, from 25 to the user's point. The ends and the points
                // stay as they were.
                Assert.Equal("A@0 M@" + here + " B@50", Stops(fwd));
                break;
            case "add":
                EditHere(rig, "Add a stop here");
                Assert.Equal("Name this stop", rig.Platform.Keyboard.Current!.Placeholder);
                rig.Enter("Lift");
                Assert.Equal("Added stop: Lift", rig.host.CurrentToast);
                // The new stop is put in by index order, ahead of M. M stays at 25 because the
                // stop uses an existing point and adds none.
                Assert.Equal("A@0 Lift@" + here + " M@25 B@50", Stops(fwd));
                break;
            case "end":
                EditHere(rig, "End the route here");
                // Points 0 to here are kept, one more than the index. With here at 20 that leaves
                // 21 points; M at 25 lies beyond the cut and is dropped, and B moves to point 20.
                Assert.Equal(here + 1, fwd.pts.Length);
                Assert.Equal("A@0 B@" + here, Stops(fwd));
                break;
            case "start":
                EditHere(rig, "Start the route here");
                // The points before here are dropped and the remaining indices shift down by it.
                // With here at 20 there are 31 points left, M moves from 25 to 5 and B from 50 to
                // 30, while A is placed on the new first point.
                Assert.Equal(51 - here, fwd.pts.Length);
                // X is compared with itself, so this line tests height and z only; the range on
                // the next line tests X. A z of exactly 0 shows a point of the route and not the
                // measured position of the user.
                Assert.Equal(new Vector3(fwd.pts[0].X, 1.4f, 0), fwd.pts[0]);
                Assert.InRange(fwd.pts[0].X, 7f, 9f);
                Assert.Equal("A@0 M@" + (25 - here) + " B@" + (50 - here), Stops(fwd));
                break;
        }
        // Taken before the restart as the reference for what the reloaded book must contain.
        var edited = RouteEdits.Copy(fwd);
        InStep(fwd, Book(rig).rev);
        // The "end" case is left out because its new end is the point where the user stands, so no
        // path remains ahead.
        if (edit is "move" or "add" or "start")
        {
            // Guidance goes on along the changed path toward its end.
            Assert.Equal(Screen.Navigating, rig.ctl.state);
            // The target index and the guidance points must follow the edited route. After "start"
            // with here at 20, the old target 50 would lie outside the 31 remaining points.
            Assert.Equal(fwd.pts.Length - 1, rig.ctl.targetIdx);
            Assert.Equal(fwd.pts.Length, rig.ctl.points.Count);
        }

        rig.Restart();
        var (f2, r2) = Book(rig);
        Assert.Equal(edited.pts, f2.pts);
        Assert.Equal(Stops(edited), Stops(f2));
        InStep(f2, r2);
    }

    [Fact]
    public void Undo_puts_the_route_and_its_reverse_back_once_and_the_undone_book_is_what_starts_next()
    {
        using var rig = Guided(31);
        WalkTo(rig, 8);
        var (fwd, rev) = Book(rig);
        var before = RouteEdits.Copy(fwd);
        // The reverse gets its own snapshot, so its return is checked against its former points
        // and not merely against the forward route.
        var revBefore = RouteEdits.Copy(rev);
        EditHere(rig, "End the route here");
        // Without a real change here, the comparisons after the undo would pass even if undo did
        // nothing.
        Assert.NotEqual(before.pts!.Length, fwd.pts!.Length);

        rig.Tap("NavMenu");
        Assert.Equal(new[] { "✎  Edit route here", "↶  Undo last edit", "⏸  Pause trip" }, LocateFlowTests.ListRows(rig));
        rig.Tap(Row("↶  Undo last edit"));
        Assert.Equal("Undone", rig.host.CurrentToast);
        Assert.Equal(before.pts, fwd.pts);
        Assert.Equal(Stops(before), Stops(fwd));
        Assert.Equal(revBefore.pts, rev.pts);
        // The running guidance must be put back as well as the stored route: 51 points again, the
        // full 20 m.
        Assert.Equal(51, rig.ctl.points.Count);
        // Once only: the menu has nothing more to undo.
        rig.Tap("NavMenu");
        Assert.Equal(new[] { "✎  Edit route here", "⏸  Pause trip" }, LocateFlowTests.ListRows(rig));
        // The menu is still open from the check above and is closed before the restart.
        rig.Tap("ListCancel");

        rig.Restart();
        var (f2, r2) = Book(rig);
        Assert.Equal(before.pts, f2.pts);
        Assert.Equal("A@0 M@25 B@50", Stops(f2));
        InStep(f2, r2);
    }

    [Fact]
    public void Cutting_out_a_stretch_indoors_takes_the_walked_detour_in_place_of_the_straight_points()
    {
        using var rig = Guided(32);
        WalkTo(rig, 4);
        EditHere(rig, "Cut out a stretch");
        Assert.StartsWith("The stretch starts here", rig.host.CurrentToast);
        var (fwd, rev) = Book(rig);
        // Must be read before the walk below, while the user still stands where the stretch was
        // started.
        int a = RouteEdits.NearestIdx(fwd.pts, rig.ctl.navPosF);
        // Round the pillar that was not there when the route was recorded.
        rig.Walk(NavKit.Floor(new Vector2(5, 1.5f), new Vector2(9, 1.5f), new Vector2(10, 0)));
        rig.Tap("NavMenu");
        rig.Tap(Row("✎  Edit route here"));
        Assert.Contains("End the stretch here", LocateFlowTests.ListRows(rig));
        rig.Tap(Row("End the stretch here"));
        Assert.Equal("Stretch replaced by your walk", rig.host.CurrentToast);
        // The number of walked points is not known in advance, so the end of the stretch is
        // searched for: the first point at about 10 m that is back on the line. If none is found,
        // the index is -1 and the slice below throws.
        int b = fwd.pts!.ToList().FindIndex(p => p.X >= 9.8f && MathF.Abs(p.Z) < 0.5f);
        var inside = fwd.pts![(a + 1)..b];
        // The old points all had z at 0, so a point beyond 1.2 m can only come from the walk,
        // which ran at 1.5 m.
        Assert.Contains(inside, p => p.Z > 1.2f);
        // The walk lies between 0 and 1.5 m; the limits add 0.6 m on both sides for tracking
        // error.
        Assert.All(inside, p => Assert.InRange(p.Z, -0.6f, 2.1f));
        // The detour changes the number of points, so the last stop must be moved to the new last
        // index.
        Assert.Equal("B@" + (fwd.pts.Length - 1), fwd.stops![^1].name + "@" + fwd.stops[^1].idx);
        InStep(fwd, rev);

        rig.Restart();
        var (f2, r2) = Book(rig);
        Assert.Contains(f2.pts!, p => p.Z > 1.2f);
        InStep(f2, r2);
    }

    [Fact]
    public void The_edit_list_deletes_and_renames_stops_but_not_the_ends_and_the_reverse_follows()
    {
        using var rig = Guided(33);
        rig.Tap("✕ End");
        rig.Tap("≡  Manage Routes");
        rig.Tap("E0");
        Assert.Equal(new[] { "✎  Route name:  A to B", "✎  Mark:  A", "✎  Mark:  M", "✎  Mark:  B", "⟳  Add visual map  (Read)",
            "↻  Re-record this path  (walk it again)", "Rename a stop", "Delete a stop", "⇪  Share route" }, LocateFlowTests.ListRows(rig));

        rig.Tap(Row("Rename a stop"));
        rig.Tap(Row("M"));
        Assert.Equal("Rename stop", rig.Platform.Keyboard.Current!.Placeholder);
        rig.Enter("Fountain");
        Assert.True(rig.host.IsShown("Edit \"A to B\""), rig.host.Describe());

        rig.Tap(Row("Delete a stop"));
        Assert.Equal(new[] { "A   ·   start — can't be deleted", "Fountain", "B   ·   end — can't be deleted" }, LocateFlowTests.ListRows(rig));
        // The refusal must leave the list open: Fountain is tapped further down without opening it
        // again.
        rig.Tap(Row("B   ·   end — can't be deleted"));
        Assert.Equal("The first and last stops can't be deleted — they are the route's ends", rig.host.CurrentToast);
        Assert.Equal(3, Book(rig).fwd.stops!.Length);
        // M at 25 of 51 points mirrors to 25, so the renamed stop has the same index in both
        // routes.
        Assert.Equal("Fountain@25", Book(rig).rev.stops![1].name + "@" + Book(rig).rev.stops![1].idx);
        rig.Tap(Row("Fountain"));
        Assert.Equal("Deleted stop: Fountain", rig.host.CurrentToast);

        rig.Restart();
        var (f2, r2) = Book(rig);
        Assert.Equal("A@0 B@50", Stops(f2));
        InStep(f2, r2);
    }

    [Fact]
    public void Outdoors_a_stretch_is_cut_to_the_straight_line_and_the_reverse_keeps_its_segment()
    {
        // A recording whose GPS wandered 8 m off the path between 15 m and 25 m.
        var geo = new Velto.Sim.Worlds.GeoOrigin(24.7, 46.6);
        var world = new Velto.Sim.Worlds.World { Name = "field", Origin = geo };
        using var rig = NavKit.Start(world, new Vector2(0, 0), 90f, 34);
        // The corner at 20 m along and 8 m to the side is the false excursion. Everything else
        // lies on z = 0, which makes the straightened result easy to check.
        var r = NavKit.Route("Lot to Gate", true, new Vector2(0, 0), new Vector2(15, 0), new Vector2(20, 8), new Vector2(25, 0), new Vector2(60, 0));
        r.lat0 = geo.Lat;
        r.lon0 = geo.Lon;
        r.segs = [new SegDef { start = 0, outdoor = true, lat0 = geo.Lat, lon0 = geo.Lon }];
        r.stops = [new StopData { name = "Lot", idx = 0 }, new StopData { name = "Gate", idx = r.pts!.Length - 1 }];
        rig.ctl.book.routes.Add(r);
        var rev = rig.ctl.AddReverseRoute(r)!;
        rig.ctl.SaveBook();
        // The outdoor leg runs as a task that takes time to reach guidance, hence the wait; Guided
        // begins its leg directly.
        rig.Platform.Tasks.Start(rig.ctl, rig.ctl.OutdoorNavCo(r, r.pts.Length - 1, "Gate"));
        rig.WaitUntil(() => rig.ctl.state == Screen.Navigating, 60, "outdoor leg start");
        rig.ctl.TrustHeading(HeadState.Validated);

        WalkTo(rig, 10);
        EditHere(rig, "Cut out a stretch");
        // The marks at 10 m and 32 m enclose the whole excursion from 15 to 25 m, so no part of it
        // may remain. The user walks straight between them.
        WalkTo(rig, 32);
        rig.Tap("NavMenu");
        rig.Tap(Row("✎  Edit route here"));
        rig.Tap(Row("End the stretch here"));
        Assert.Equal("Stretch replaced by a straight line", rig.host.CurrentToast);
        Assert.All(r.pts!, p => Assert.InRange(p.Z, -0.5f, 0.5f));
        Assert.Equal("Gate@" + (r.pts!.Length - 1), r.stops![^1].name + "@" + r.stops[^1].idx);
        Assert.Equal(r.pts.Reverse(), rev.pts!);
        // Replacing points must leave the reverse with its one outdoor segment, still starting at
        // point 0.
        Assert.Equal(new[] { (0, true) }, rev.segs!.Select(x => (x.start, x.outdoor)));
        Assert.Equal(Screen.Navigating, rig.ctl.state);

        rig.Restart();
        var back = rig.ctl.book.routes.Single(x => x.name == "Gate to Lot");
        Assert.Equal(r.pts.Reverse(), back.pts!);
    }
}
