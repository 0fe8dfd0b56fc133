using System.Numerics;
using Velto.Engine.Ui;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>The saved-routes screen on the small corridor of its own: navigate, rename, delete, re-record.</summary>
public class RouteListFlowTests
{
    /// <summary>
    /// The label of a list button as drawn, arrow included; ListRows expectations leave the arrow
    /// out.
    /// </summary>
    private static string Row(string item) => "➜   " + item;

    /// <summary>Two routes in the book (E300-A → E305 with three stops, E305 → FIRE EXIT with none), the user at E300-A.</summary>
    private static AppRig Corridor(int seed)
    {
        var app = AppRig.OnSim(seed, LocateWorld.Load());
        // The third name becomes the middle stop, giving E300-A, E303, E305 in walking order.
        var a = LocateWorld.RecordFixture(app, "E300-A", "E305", "E303");
        // An unusual value, so the re-recording test can tell a kept count from a reset one.
        a.mergeCount = 2;
        var b = LocateWorld.RecordFixture(app, "E305", "FIRE EXIT");
        // A null stop list, not an empty one, makes the list screen prove that it shows "0 stops"
        // without failing. The map flag gives the second row the other layout, without an add
        // button.
        b.stops = null;
        b.hasMap = true;
        // Both routes are stored before the user is placed and tracking is awaited, so every test
        // starts from a saved book.
        LocateWorld.Save(app, a, b);
        app.Walker.Teleport(LocateWorld.At(app, "E300-A"), 90);
        app.WaitForTracking();
        app.Step(30);
        app.SkipStartupQuestion();
        return app;
    }

    [Fact]
    public void With_no_saved_routes_the_screen_says_so_and_stays_home()
    {
        // Does not use Corridor, because the book has to be empty here.
        using var app = AppRig.OnSim(2, LocateWorld.Load());
        app.SkipStartupQuestion();
        app.Tap("≡  Manage Routes");
        Assert.Equal("No saved routes yet — record one first", app.host.CurrentToast);
        Assert.Equal(Screen.Home, app.ctl.state);
    }

    [Fact]
    public void The_list_shows_stops_and_maps_and_a_row_starts_that_route()
    {
        using var app = Corridor(3);
        app.Tap("≡  Manage Routes");
        Assert.True(app.host.IsShown("Choose a route"), app.host.Describe());
        Assert.Equal(new[] { "E300-A to E305   (3 stops)   ·   ＋ add map", "E305 to FIRE EXIT   (0 stops)   ·   ✓ map" },
            LocateFlowTests.ListRows(app));
        app.Tap(Row("E300-A to E305   (3 stops)   ·   ＋ add map"));
        // The very object from the book must be pending, not merely a route of the same name. It
        // waits there until the user says which mark they stand at.
        Assert.Same(app.ctl.book.routes[0], app.ctl.pendingRoute);
        // No place known yet: the route asks which of its marks the user stands at.
        Assert.Equal("Which mark are you standing at?", app.host.CurrentToast);
        Assert.True(app.host.IsShown("Which mark are you at?"), app.host.Describe());
    }

    /// <summary>
    /// Every button of the open list's rows draws its whole label (no line cut, none wider than its
    /// box, at least the rows' smallest size) and the buttons of a row sit side by side inside the list.
    /// </summary>
    internal static void AssertRowsFit(AppRig app)
    {
        // Follows the element names of the list panel from the card to its content, so the list
        // must be open. Renaming one of these elements breaks the helper with a null reference.
        var content = app.ctl.listPanel!.FindChild("Card")!.FindChild("Scroll")!.FindChild("Viewport")!.FindChild("Content")!;
        var buttons = content.Children.Where(e => e.Name.StartsWith("Btn_", StringComparison.Ordinal)).ToList();
        // With no buttons the loops below would check nothing and pass.
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            var t = b.FindChild("T")!.Get<UiText>()!;
            // Lays the label out again inside its own box with an approximate text measurer, so
            // the check needs no real font drawing.
            var block = TextLayout.Layout(t, t.Element.WorldRect, ApproxTextMeasurer.Instance);
            Assert.False(block.Truncated, b.Name + " cut: " + t.Text);
            // The 0.01 only absorbs rounding in the widths.
            Assert.All(block.Lines, l => Assert.True(l.Width <= t.Element.WorldRect.width + 0.01f, b.Name + " too wide: " + l.Plain));
            Assert.True(block.FontSize >= 26, b.Name + " drawn at " + block.FontSize);
            Assert.True(b.WorldRect.x >= content.WorldRect.x && b.WorldRect.xMax <= content.WorldRect.xMax, b.Name + " outside the list");
        }
        // Same row: the same top edge. Left to right they must not overlap.
        foreach (var row in buttons.GroupBy(b => MathF.Round(b.WorldRect.yMax)))
        {
            // Once sorted by left edge, comparing neighbours is enough to find an overlap. Edges
            // that just touch are allowed.
            var xs = row.OrderBy(b => b.WorldRect.x).ToList();
            for (int k = 1; k < xs.Count; k++)
                Assert.True(xs[k].WorldRect.x >= xs[k - 1].WorldRect.xMax, xs[k - 1].Name + " overlaps " + xs[k].Name);
        }
    }

    [Fact]
    public void Only_a_row_without_a_map_has_the_add_map_button_and_a_route_placed_in_no_frame_of_this_session_is_refused_on_the_list()
    {
        using var app = Corridor(6);
        // A long name wraps onto more lines: drawn smaller, never cut.
        app.ctl.book.routes[0].name = "Main entrance by the lifts to the far corridor";
        app.Tap("≡  Manage Routes");
        AssertRowsFit(app);
        // The index in the name is the row's, so X1 is absent because the second route already has
        // a map.
        Assert.True(app.host.HasButton("X0"));
        Assert.False(app.host.HasButton("X1"));
        var row = app.host.FindButton("I0").Element.WorldRect;
        var add = app.host.FindButton("X0").Element.WorldRect;
        var edit = app.host.FindButton("E0").Element.WorldRect;
        // Left to right: the row, its add button, Edit; the mapped row is wider by the button.
        Assert.True(row.xMax <= add.x && add.xMax <= edit.x);
        // A row without the add button takes over its width and the gap before it. With a row of
        // 500, a button of 120 and a gap of 10, the mapped row is 630 wide. The last argument
        // compares to one decimal place.
        Assert.Equal(app.host.FindButton("I1").Element.WorldRect.width, row.width + add.width + (add.x - row.xMax), 1);

        app.TapButton(app.host.FindButton("X0"));
        // Its saved pose belongs to another AR session: no capture, and the user stays on the list.
        Assert.Equal("Re-record this route first — then add its map", app.host.CurrentToast);
        Assert.True(app.host.IsShown("Choose a route"), app.host.Describe());
        Assert.NotEqual(Screen.Mapping, app.ctl.state);
        Assert.False(app.ctl.book.routes[0].hasMap);
    }

    [Fact]
    public void Renaming_refuses_another_routes_name_in_any_case_accepts_its_own_and_persists_across_a_restart()
    {
        using var app = Corridor(4);
        app.Tap("≡  Manage Routes");
        app.Tap("E0");
        Assert.True(app.host.IsShown("Edit \"E300-A to E305\""), app.host.Describe());
        Assert.Equal(new[] { "✎  Route name:  E300-A to E305", "✎  Mark:  E300-A", "✎  Mark:  E303", "✎  Mark:  E305",
            "⟳  Add visual map  (Read)", "↻  Re-record this path  (walk it again)", "Rename a stop", "Delete a stop", "⇪  Share route" }, LocateFlowTests.ListRows(app));

        app.Tap(Row("✎  Route name:  E300-A to E305"));
        Assert.Equal("Rename route", app.Platform.Keyboard.Current!.Placeholder);
        Assert.Equal("E300-A to E305", app.Platform.Keyboard.Current.Text);
        // Differs from the second route's name in case and by a trailing space. Its refusal shows
        // that neither is enough to make a name new.
        app.Enter("e305 to fire exit ");
        Assert.Equal("Name already used", app.host.CurrentToast);
        Assert.Equal("E300-A to E305", app.ctl.book.routes[0].name);
        Assert.True(app.host.IsShown("Edit \"E300-A to E305\""), app.host.Describe());

        app.Tap(Row("✎  Route name:  E300-A to E305"));
        // Equal to the route's own name but for case, so the check for duplicates must leave out
        // the route being renamed.
        app.Enter("e300-a TO e305");
        Assert.Equal("Renamed route", app.host.CurrentToast);
        // The edit list must already show the new name, or this tap would find no such row.
        app.Tap(Row("✎  Route name:  e300-a TO e305"));
        app.Enter("Corridor walk");
        Assert.True(app.host.IsShown("Edit \"Corridor walk\""), app.host.Describe());

        app.Tap(Row("✎  Mark:  E303"));
        Assert.Equal("Rename mark", app.Platform.Keyboard.Current!.Placeholder);
        app.Enter("Water fountain");
        Assert.Equal("Renamed mark", app.host.CurrentToast);

        // Nothing is saved by the test itself, so both new names must have been stored when they
        // were entered.
        app.Restart();
        app.SkipStartupQuestion();
        var r = app.ctl.book.routes[0];
        Assert.Equal("Corridor walk", r.name);
        Assert.Equal("Water fountain", r.stops![1].name);
        Assert.Equal("E305 to FIRE EXIT", app.ctl.book.routes[1].name);
    }

    [Fact]
    public void Deleting_asks_first_cancel_keeps_the_route_and_deleting_the_last_returns_home_across_a_restart()
    {
        using var app = Corridor(5);
        app.Tap("≡  Manage Routes");
        app.Tap("D1");
        Assert.True(app.host.IsShown("Delete route?"), app.host.Describe());
        Assert.True(app.Shows("\"E305 to FIRE EXIT\" and its marks will be permanently removed. This can't be undone."));
        // Cancel must leave both routes in place and return to the list, from which the next tap
        // deletes for real.
        app.Tap("CCancel");
        Assert.Equal(2, app.ctl.book.routes.Count);
        Assert.True(app.host.IsShown("Choose a route"), app.host.Describe());

        app.Tap("D1");
        app.Tap("COk");
        Assert.Equal("Deleted: E305 to FIRE EXIT", app.host.CurrentToast);
        Assert.True(app.host.IsShown("Choose a route"), app.host.Describe());
        Assert.Single(LocateFlowTests.ListRows(app));
        // Row indices start at 0 again after a deletion, so the remaining route is D0. Deleting it
        // empties the list, and the app goes home instead of showing it.
        app.Tap("D0");
        app.Tap("COk");
        Assert.Equal(Screen.Home, app.ctl.state);
        Assert.Empty(app.ctl.book.routes);

        app.Restart();
        app.SkipStartupQuestion();
        Assert.Empty(app.ctl.book.routes);
    }

    [Fact]
    public void Re_recording_an_indoor_route_without_a_known_position_asks_for_it_first()
    {
        using var app = Corridor(6);
        app.Tap("≡  Manage Routes");
        app.Tap("E0");
        app.Tap(Row("↻  Re-record this path  (walk it again)"));
        Assert.Equal("Set your position at the route start first", app.host.CurrentToast);
        Assert.True(app.host.IsShown("Where are you now?"), app.host.Describe());
        Assert.NotEqual(Screen.Scan, app.ctl.state);
        // The refusal must leave no target behind, or a later recording could be taken for the
        // re-recording of this route.
        Assert.Null(app.ctl.rerecordTarget);
    }

    [Fact]
    public void A_re_recording_replaces_the_walk_keeping_name_place_and_merge_count_across_a_restart()
    {
        using var app = Corridor(7);
        // Gives the app a known position at the route's start; without it the re-recording is
        // refused, as the test above shows.
        app.Tap("◎  Tap to set your position");
        app.Tap(Row("Select from the list"));
        app.Tap(Row("E300-A"));
        app.Tap("≡  Manage Routes");
        app.Tap("E0");
        app.Tap(Row("↻  Re-record this path  (walk it again)"));
        Assert.Equal("Re-recording \"E300-A to E305\" — walk it again from the start", app.host.CurrentToast);
        Assert.Equal(Screen.Scan, app.ctl.state);
        // The mode is fixed to indoor by the route being replaced and not chosen by the app during
        // the recording.
        Assert.True(app.ctl.modeForced);
        Assert.False(app.ctl.outdoorMode);

        // Set Start is tapped only once the floor is found, as the screen's own prompt asks.
        app.WaitUntil(() => app.Shows("Surface found — tap Set Start"), 10, "floor found");
        app.Tap("Set Start");
        // A shorter walk this time: to E303 only.
        app.Walk(LocateWorld.At(app, "E303"));
        app.Tap("Stop & Save");
        Assert.Equal("Path updated: E300-A to E305", app.host.CurrentToast);
        Assert.Equal(Screen.Home, app.ctl.state);

        // Runs before and after the restart, so the book in memory and the stored one must meet
        // the same conditions. It reads the routes anew each time instead of keeping old objects.
        void Check()
        {
            var routes = app.ctl.book.routes;
            Assert.Equal(2, routes.Count);
            var r = routes[0];
            Assert.Equal("E300-A to E305", r.name);
            Assert.Equal(2, r.mergeCount);
            Assert.False(r.hasMap);
            // The new walk's stops: only the start place it began at.
            Assert.Equal(new[] { "E300-A" }, (r.stops ?? Array.Empty<StopData>()).Select(x => x.name));
            // Ten metres of walk, not the old thirty.
            float len = 0;
            // Adds up the flat distance between neighbouring points. The limits leave 3 m on both
            // sides of the ten walked, far below the thirty of the old route, so a walk that was
            // not replaced fails.
            for (int i = 1; i < r.pts!.Length; i++) len += NavController.FlatDist(r.pts[i], r.pts[i - 1]);
            Assert.InRange(len, 7f, 13f);
            Assert.Equal("E305 to FIRE EXIT", routes[1].name);
        }
        Check();
        app.Restart();
        app.SkipStartupQuestion();
        Check();
    }
}
