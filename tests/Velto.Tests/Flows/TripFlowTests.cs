/*
 * Interrupts trips by a pause, a restart or a damaged record and checks that the stored trip is
 * either taken up again or cleared. Indoors, Corridor saves the route and stands the user at its
 * start, StartTrip begins the leg by taps, and RelocateAtE303AndArrive finishes a resumed one. The
 * outdoor test builds its own field and starts the leg by running OutdoorNavCo. A restart installs
 * a new controller over the same data, so app.ctl must be read afresh after it, and what the trip
 * still knows comes from storage.
 */
using System.Numerics;
using Velto.Engine.Ar;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>Trips that outlive the navigation screen and a restart, on the small corridor of its own.</summary>
public class TripFlowTests
{
    /// <summary>
    /// Builds the full label of a list row. Tap looks a button up by its label, so the arrow and
    /// the three spaces must match what the application shows.
    /// </summary>
    private static string Row(string item) => "➜   " + item;

    /// <summary>The corridor with a saved route E300-A → E305 (by E303), the user at E300-A facing along it.</summary>
    private static (AppRig app, RouteDef route) Corridor(int seed)
    {
        var app = AppRig.OnSim(seed, LocateWorld.Load());
        var route = LocateWorld.RecordFixture(app, "E300-A", "E305", "E303");
        LocateWorld.Save(app, route);
        app.Walker.Teleport(LocateWorld.At(app, "E300-A"), 90);
        app.WaitForTracking();
        app.Step(30);
        return (app, route);
    }

    /// <summary>Located at E300-A from the list, Navigate → E305, aimed at E303: the leg runs.</summary>
    private static void StartTrip(AppRig app)
    {
        app.Tap(Row("Select from the list"));
        app.Tap(Row("E300-A"));
        app.Tap("➤  Navigate");
        app.Tap(Row("E305"));
        // The button below asks the user to aim at E303, so the walker turns to face along the
        // corridor and comes to rest before the tap.
        app.Walker.TurnTo(90);
        app.WaitUntil(() => !app.Walker.Busy, 5f, "turn");
        app.Step(30);
        app.Tap("Aim at \"E303\" + Set");
        Assert.Equal(Screen.Navigating, app.ctl.state);
        Assert.True(app.ctl.HasTripState());
    }

    /// <summary>From the locate choice of a resumed trip: at the mark E303, aimed on, then walked to E305.</summary>
    private static void RelocateAtE303AndArrive(AppRig app)
    {
        Assert.True(app.host.IsShown("Where are you now?"), app.host.Describe());
        app.Tap(Row("I'm at a mark   (pick the nearest)"));
        Assert.True(app.host.IsShown("Which mark are you at?"), app.host.Describe());
        app.Tap(Row("E303"));
        app.Walker.TurnTo(90);
        app.WaitUntil(() => !app.Walker.Busy, 5f, "turn");
        app.WaitForTracking();
        app.Step(30);
        app.Tap("Aim at \"E305\" + Set");
        Assert.Equal(Screen.Navigating, app.ctl.state);
        Assert.Equal("E305", app.ctl.targetName);
        app.Walker.WalkTo(LocateWorld.At(app, "E305"));
        app.WaitUntil(() => app.ctl.state == Screen.Arrived, 60, "arrival");
        Assert.True(app.host.Shows("You have arrived"));
        // The Arrived screen rests on the application's own estimate. The simulator's true
        // position shows that the user really stands within 1.5 m of the door.
        Assert.True(app.sim!.Truth.FlatDistanceTo(LocateWorld.At(app, "E305")) < 1.5f);
        // Arrival must also drop the stored trip, or the next start would offer to resume a
        // finished one.
        Assert.False(app.ctl.HasTripState());
    }

    [Fact]
    public void A_trip_interrupted_halfway_is_resumed_after_a_restart_from_the_card_and_arrives_at_the_right_door()
    {
        var (app, _) = Corridor(3);
        // A deconstruction can't be declared with using, so a second variable takes the rig and
        // disposes it when the test ends.
        using var __ = app;
        StartTrip(app);
        app.Walk(LocateWorld.At(app, "E303"));
        Assert.Equal(Screen.Navigating, app.ctl.state);

        app.Restart();
        Assert.True(app.host.IsShown("Resume your trip?"), app.host.Describe());
        Assert.True(app.Shows("Continue to \"E305\" from where you left off?"));
        // The card comes instead of the locate question, which is asked only after the card has
        // been answered.
        Assert.False(app.Shows("Where are you now?"));
        app.Tap("COk");
        Assert.Equal("Resuming — confirm where you are to continue", app.host.CurrentToast);
        Assert.Equal("E300-A to E305", app.ctl.pendingRoute!.name);
        // The destination is kept as an index into the route's points. E305 ends the route, so it
        // is the last one.
        Assert.Equal(app.ctl.pendingRoute.pts!.Length - 1, app.ctl.pendingIdx);
        // Still the place the trip began from, although the user has walked on to E303; the locate
        // step that follows is where E303 gets picked.
        Assert.Equal("E300-A", app.ctl.curNode);
        RelocateAtE303AndArrive(app);
    }

    [Fact]
    public void Pausing_from_the_menu_keeps_the_trip_and_the_home_screens_Resume_button_re_locates_before_continuing()
    {
        var (app, _) = Corridor(4);
        using var __ = app;
        StartTrip(app);
        app.Walk(LocateWorld.At(app, "E303"));
        // The navigation screen leaves the menu to the escape watchdog; reveal it as it would.
        app.ctl.menuBtn!.Element.SetActive(true);
        app.Tap("Menu");
        Assert.Equal(Screen.Home, app.ctl.state);
        Assert.Equal("Navigation paused — tap Resume to continue", app.host.CurrentToast);
        // The cues are out of sight, kept for the resumed leg.
        Assert.False(app.ctl.trail!.Enabled);
        Assert.False(app.ctl.beacon!.ActiveSelf);
        Assert.All(app.ctl.markers.Where(m => m.go is { Destroyed: false }), m => Assert.False(m.go!.ActiveSelf));
        // Assert.All passes on an empty sequence, so this makes sure that there was a live marker
        // for the check above to look at.
        Assert.Contains(app.ctl.markers, m => m.go is { Destroyed: false });
        Assert.True(app.ctl.HasTripState());
        Assert.Equal("E300-A to E305", app.Platform.Prefs.GetString("trip_route"));
        Assert.True(app.Platform.Prefs.GetInt("trip_nav") > 0);

        // The shell's button lies over the full-screen home panel and takes the tap.
        app.Tap("▶  Resume");
        RelocateAtE303AndArrive(app);
        Assert.True(app.ctl.beacon is { Destroyed: false, ActiveSelf: true });
        app.Tap("Done");
        Assert.False(app.host.HasButton("▶  Resume"));
    }

    [Fact]
    public void An_outdoor_trip_resumed_after_a_restart_waits_for_a_gps_fix_before_the_leg_continues()
    {
        var geo = new Velto.Sim.Worlds.GeoOrigin(24.7, 46.6);
        Vector2[] path = { new(0, 0), new(60, 0), new(60, 30) };
        using var app = NavKit.Start(new Velto.Sim.Worlds.World { Name = "field", Origin = geo }, path[0], 90f, seed: 31);
        var r = NavKit.Route("Lot to Gate", true, path);
        // Route and segment share the world's own origin, so route metres and world metres
        // coincide and a fix falls on the path where the user stands.
        r.lat0 = geo.Lat;
        r.lon0 = geo.Lon;
        r.segs = new[] { new SegDef { start = 0, outdoor = true, lat0 = geo.Lat, lon0 = geo.Lon } };
        LocateWorld.Save(app, r);
        app.Platform.Tasks.Start(app.ctl, app.ctl.OutdoorNavCo(r, r.pts!.Length - 1, "Gate"));
        app.WaitUntil(() => app.ctl.state == Screen.Navigating, 60, "outdoor leg start");
        app.ctl.TrustHeading(HeadState.Validated);
        app.Walk(NavKit.Floor(new Vector2(0, 0), new Vector2(35, 0)));

        app.Restart();
        Assert.True(app.Shows("Continue to \"Gate\" from where you left off?"), app.host.Describe());
        app.Tap("COk");
        Assert.Equal("Resuming — getting a GPS fix", app.host.CurrentToast);
        // No leg until a good fix has come and been verified.
        bool sawWait = false;
        // The condition doubles as a recorder: |= keeps a sighting from any frame, and it counts
        // only while the leg isn't running. The message shown over a leg already started would not
        // satisfy the check below.
        app.WaitUntil(() =>
        {
            sawWait |= app.Shows("Getting a GPS fix…") && app.ctl.state != Screen.Navigating;
            return app.ctl.state == Screen.Navigating;
        }, 30, "the resumed leg");
        Assert.True(sawWait);
        Assert.Equal("Gate", app.ctl.targetName);
        Assert.Equal(r.pts.Length - 1, app.ctl.targetIdx);
        // The leg continues from where the fix puts the user, not from the start.
        Assert.True(app.ctl.navIdx > 40, app.ctl.navIdx.ToString());
        // The restart brought a new controller, so the trust given to the heading before it has to
        // be given again.
        app.ctl.TrustHeading(HeadState.Validated);
        // The user still stands at 35 m, so the walk first covers the 25 m to the corner at (60,
        // 0), then the last 30 m.
        app.Walker.WalkPath(NavKit.Floor(new Vector2(60, 0), new Vector2(60, 30)));
        app.WaitUntil(() => app.ctl.state == Screen.Arrived, 120, "arrival");
        Assert.False(app.ctl.HasTripState());
    }

    [Fact]
    public void Start_fresh_clears_the_trip_and_asks_where_the_user_is()
    {
        var (app, _) = Corridor(5);
        using var __ = app;
        StartTrip(app);
        app.Restart();
        app.Tap("Start fresh");
        Assert.False(app.ctl.HasTripState());
        Assert.True(app.host.IsShown("Where are you now?"), app.host.Describe());
        // A second restart shows that the clearing reached storage; a trip dropped only in memory
        // would bring the card back.
        app.Restart();
        Assert.True(app.host.IsShown("Where are you now?"), app.host.Describe());
        Assert.False(app.Shows("Resume your trip?"));
    }

    [Fact]
    public void A_trip_whose_route_was_deleted_meanwhile_is_cleared_and_said_not_followed()
    {
        var (app, route) = Corridor(6);
        using var __ = app;
        StartTrip(app);
        app.Tap("✕ End");
        // Stored again as a stop would not: put the trip back as a restart would find it.
        new TripRecord(route.name!, route.pts!.Length - 1, 3, "E305", "E300-A").Write(app.Platform.Prefs);
        app.Tap("≡  Manage Routes");
        app.Tap("D0");
        Assert.True(app.Shows("\"E300-A to E305\" and its marks will be permanently removed. This can't be undone."));
        app.Tap("COk");
        // The fixture's route was the only one, so the book is now empty while the trip record
        // still names it.
        Assert.Empty(app.ctl.book.routes);

        app.Restart();
        app.Tap("COk");
        Assert.Equal("The route of your trip is no longer saved — trip cleared", app.host.CurrentToast);
        Assert.True(app.host.IsShown("Where are you now?"), app.host.Describe());
        Assert.False(app.ctl.HasTripState());
        Assert.Equal(Screen.Routes, app.ctl.state);
        Assert.Null(app.ctl.pendingRoute);
    }

    /// <summary>
    /// A non-empty dropKey takes one key out of a written record. An empty one leaves the record
    /// whole, so those rows rest on the target alone: 0 is the route's first point, and 500 has to
    /// lie beyond its last.
    /// </summary>
    [Theory]
    [InlineData("trip_target", 0)]
    [InlineData("trip_route", 0)]
    [InlineData("trip_cur", 0)]
    [InlineData("", 500)]
    [InlineData("", 0)]
    public void A_damaged_trip_record_is_cleared_and_reported_never_followed(string dropKey, int target)
    {
        var (app, route) = Corridor(7);
        using var __ = app;
        var prefs = app.Platform.Prefs;
        new TripRecord(route.name!, target, 3, "E305", "E300-A").Write(prefs);
        if (dropKey.Length > 0) prefs.DeleteKey(dropKey);
        prefs.Save();

        app.Restart();
        // The card appears even for a damaged record; the damage is found and reported only once
        // the user accepts.
        Assert.True(app.host.IsShown("Resume your trip?"), app.host.Describe());
        app.Tap("COk");
        Assert.Equal("Your saved trip could not be restored — trip cleared", app.host.CurrentToast);
        Assert.True(app.host.IsShown("Where are you now?"), app.host.Describe());
        Assert.False(app.ctl.HasTripState());
        Assert.Null(app.ctl.pendingRoute);
        Assert.Null(app.ctl.activeRoute);
        Assert.True(app.Platform.Log.Contains("[Trip] stored trip not followed"));
        app.Restart();
        Assert.False(app.Shows("Resume your trip?"));
    }
}
