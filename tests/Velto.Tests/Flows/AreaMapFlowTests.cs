/*
 * Runs the app on a simulated corridor and works it through button taps, walks and turns. Most
 * tests follow one path: RecordAndMap records a route and captures its map, Restart begins a new
 * session outside the map's frame, and a read of the surroundings brings the session back into it.
 * They then check where the user is placed and whether navigation starts without the aim card. The
 * rest cover reads that fail, are cancelled or have no map, and map files that are refused. Most
 * results are read from the controller, the current toast and the files on disk, with the
 * simulator's true position as the measure for arrivals.
 */
using System.Numerics;
using Velto.Engine.Ar;
using Velto.Sim.Worlds;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>
/// Visual area maps on the simulated handset, through the real buttons: a map captured after
/// recording a route, read again after a restart, and the route started and resumed in its frame.
/// </summary>
public class AreaMapFlowTests
{
    /// <summary>
    /// Taps on list options need this arrow prefix, while LocateFlowTests.ListRows gives the same
    /// labels without it. Wrap a label in Row for Tap, but compare the bare text with ListRows.
    /// </summary>
    private static string Row(string item) => "➜   " + item;

    /// <summary>
    /// The label shown while a stored map can be read. After a restart in mid-trip without a map,
    /// the option carries a different label, so this one must be absent then.
    /// </summary>
    private const string ReadRow = "◎  Read surroundings   (camera scan)";

    /// <summary>The corridor with one zone over its west end (E300-A), same layout otherwise.</summary>
    internal static World CorridorWith(string zoneMembers) =>
        WorldLoader.Load(LocateWorld.Json.TrimEnd().TrimEnd('}') + ", \"zones\": [ { \"name\": \"west end\", \"polygon\": [[-2, -3.5], [4, -3.5], [4, 1.5], [-2, 1.5]], \"gps\": \"indoors\", "
            + zoneMembers + " } ] }");

    /// <summary>
    /// Records E300-A → E303 → E305 through the buttons, then captures the route's map from its
    /// edit list at E305. Returns the true end of the walk.
    /// </summary>
    internal static Vector3 RecordAndMap(AppRig app)
    {
        var end = RecordCorridor(app);
        app.Tap("≡  Manage Routes");
        // E and a row number is the edit button of that row in the route list, counted from 0. The
        // route as walked is row 0 and its way back row 1.
        app.Tap("E0");
        app.Tap(Row("⟳  Add visual map  (Read)"));
        CaptureAtEnd(app, end);
        return end;
    }

    /// <summary>Records E300-A → E303 → E305 through the buttons, saved both ways. Returns the true end of the walk.</summary>
    private static Vector3 RecordCorridor(AppRig app)
    {
        // Faces yaw 90, along the corridor, and waits for tracking before the recording starts.
        app.Walker.Teleport(LocateWorld.At(app, "E300-A"), 90);
        app.WaitForTracking();
        RecordingFlowTests.StartRecording(app);
        app.Walk(LocateWorld.At(app, "E303"));
        RecordingFlowTests.Mark(app, "E303");
        app.Walk(LocateWorld.At(app, "E305"));
        // The simulator's true position, read before saving. Later arrival checks measure against
        // it and not against the app's own estimate.
        var end = app.Walker.FloorPosition;
        app.Tap("Stop & Save");
        // Two prompts follow the stop: the first takes the name of the end mark, the second the
        // name of the route.
        app.Enter("E305");
        app.Enter("E300-A to E305");
        Assert.Equal("Saved both ways: E300-A to E305", app.host.CurrentToast);
        return end;
    }

    /// <summary>On the capture screen of E300-A to E305 at its end: looks back along it, then saves the map.</summary>
    private static void CaptureAtEnd(AppRig app, Vector3 end)
    {
        // The capture screen must already be open, since callers reach it by different buttons:
        // the edit list or the row's add button.
        Assert.Equal(Screen.Mapping, app.ctl.state);
        // Facing back the way it came, the camera sees what the walk never looked at.
        app.Walker.TurnTo(270);
        // A turn takes simulated time, so the walker must be done before the view is judged.
        app.WaitUntil(() => !app.Walker.Busy, 5f, "turn");
        app.Step(3);
        Assert.Equal("Mapping — walk slowly and look around", app.ctl.mapStatusTxt!.Text);
        // Two metres back along the corridor show the camera enough for the status to change from
        // mapping to good.
        app.Walk(end - new Vector3(2f, 0, 0));
        app.Step(3);
        Assert.Equal("Map good — save when ready", app.ctl.mapStatusTxt.Text);
        // Returns to the end and faces yaw 90 again, so that callers go on from the recorded end
        // point.
        app.Walk(end);
        app.Walker.TurnTo(90);
        app.WaitUntil(() => !app.Walker.Busy, 5f, "turn");
        app.Tap("Save map");
        Assert.Equal("Area map saved for E300-A to E305 and its way back", app.host.CurrentToast);
        Assert.Equal(Screen.Home, app.ctl.state);
        // Saving puts the running session into the map's frame at once, so navigation can use the
        // map without a restart. One capture marks both directions as mapped.
        Assert.True(app.ctl.sessionInMapFrame);
        Assert.Equal(new[] { true, true }, app.ctl.book.routes.Select(r => r.hasMap));
    }

    [Fact]
    public void The_add_map_button_of_a_route_list_row_captures_that_routes_map_and_the_row_then_shows_it()
    {
        using var app = AppRig.OnSim(18, LocateWorld.Load());
        app.SkipStartupQuestion();
        var end = RecordCorridor(app);
        app.Tap("≡  Manage Routes");
        Assert.Equal(new[] { "E300-A to E305   (3 stops)   ·   ＋ add map", "E305 to E300-A   (3 stops)   ·   ＋ add map" }, LocateFlowTests.ListRows(app));
        RouteListFlowTests.AssertRowsFit(app);
        // X and a row number is the add-map button of that row, so X0 belongs to the route as
        // walked.
        var add = app.host.FindButton("X0");
        Assert.Equal("＋ Map", Velto.Engine.Host.HeadlessHost.LabelOf(add));
        app.TapButton(add);
        // Shows that the button passed on its own row's route, before anything is captured.
        Assert.Equal("E300-A to E305", app.ctl.mapRouteName);
        Assert.Equal("Walk the area and scan to build the map", app.host.CurrentToast);
        CaptureAtEnd(app, end);

        app.Tap("≡  Manage Routes");
        Assert.Equal(new[] { "E300-A to E305   (3 stops)   ·   ✓ map", "E305 to E300-A   (3 stops)   ·   ✓ map" }, LocateFlowTests.ListRows(app));
        // A mapped row has no add button.
        Assert.False(app.host.HasButton("X0"));
        Assert.False(app.host.HasButton("X1"));
        RouteListFlowTests.AssertRowsFit(app);
    }

    /// <summary>At E300-A facing along the corridor, "◎  Read surroundings" from the start-up question; waits for the outcome.</summary>
    /// <returns>seconds from the tap to the outcome</returns>
    private static float ReadAt(AppRig app, string sign, float yaw = 90) => ReadAt(app, LocateWorld.At(app, sign), yaw);

    /// <summary>
    /// Expects the start-up question to be open, so call it after a restart and without skipping
    /// that question. The walker is moved before tracking is awaited, and so reads from its final
    /// spot. Returns simulated seconds, whether the read succeeded or gave up.
    /// </summary>
    private static float ReadAt(AppRig app, Vector3 floor, float yaw)
    {
        app.Walker.Teleport(floor, yaw);
        app.WaitForTracking();
        Assert.True(app.host.IsShown("Where are you now?"), app.host.Describe());
        float t0 = app.Platform.Clock.Time;
        app.Tap(Row(ReadRow));
        Assert.True(app.host.IsShown("Detecting your position"), app.host.Describe());
        // The card's icon keeps its one line: a box shorter than a line would draw nothing.
        var icon = app.ctl.locatePanel!.FindChild("Card")!.FindChild("Icon")!.Get<Velto.Engine.Ui.UiText>()!;
        Assert.Equal("◎", Assert.Single(Velto.Engine.Ui.TextLayout.Layout(icon, icon.Element.WorldRect, Velto.Engine.Ui.ApproxTextMeasurer.Instance).Lines).Plain);
        Assert.True(app.ctl.areaReadActive);
        // While the read runs, the session reports that it is trying to find itself in the stored
        // map.
        Assert.Equal(NotTrackingReason.Relocalizing, app.sim!.ArSession.NotTrackingReason);
        // The limit lies above the 20 s after which the app gives up, so a failed read also ends
        // here as an outcome and not as a test timeout.
        app.WaitUntil(() => !app.ctl.areaReadActive, 25f, "read outcome");
        return app.Platform.Clock.Time - t0;
    }

    [Fact]
    public void A_map_captured_after_recording_places_the_user_after_a_restart_and_the_route_then_starts_without_aiming_and_arrives()
    {
        using var app = AppRig.OnSim(7, LocateWorld.Load());
        app.SkipStartupQuestion();
        var end = RecordAndMap(app);

        // Stored encrypted under its own keys: neither the platform's container nor its contents show.
        var file = File.ReadAllBytes(Path.Combine(app.dir, "maps", "campus.worldmap"));
        Assert.Equal("VTM1"u8.ToArray(), file[..4]);
        // Latin-1 turns every byte into one character, so this searches the whole file byte for
        // byte for the platform's header.
        Assert.DoesNotContain("VWM1", System.Text.Encoding.Latin1.GetString(file));

        app.Restart();
        // The map's frame belongs to the session: a restart loses it, and only a successful read
        // brings it back.
        Assert.False(app.ctl.sessionInMapFrame);
        // Drops what was spoken while recording, where E300-A may have been named already. The
        // speech check below then sees only this read.
        app.speech.spoken.Clear();
        ReadAt(app, "E300-A");
        Assert.False(app.host.IsShown("Detecting your position"));
        Assert.True(app.ctl.sessionInMapFrame);
        Assert.Equal("E300-A", app.ctl.curNode);
        Assert.True(app.ctl.positionFixed);
        Assert.Equal("You are at: E300-A", app.host.CurrentToast);
        Assert.Contains(app.speech.spoken, s => s.text.Contains("E300-A", StringComparison.Ordinal) || s.text.Contains("E300", StringComparison.Ordinal));
        Assert.Equal(Screen.Home, app.ctl.state);
        Assert.InRange(app.ctl.lastMapReadSeconds, 0.9f, 3f);
        // The session frame is the map's, to within a few centimetres at the user.
        Assert.True(app.sim!.ArSession.MapFrameError(app.Walker.EyePosition) < 0.1f);

        // The run is open only around the two taps that start navigation, so its log holds the one
        // anchor event that Event expects.
        Assert.True(ResearchLogger.StartRun("map_nav", "S1", "R1", 6, "", "", ""));
        app.Tap("➤  Navigate");
        app.Tap(Row("E305"));
        ResearchLogger.EndRun();
        Assert.Null(app.ctl.aimPanel);
        Assert.Equal(Screen.Navigating, app.ctl.state);
        Assert.Equal(HeadState.Validated, app.ctl.headState);
        Assert.Equal("anchor_map_exact", app.ctl.headSource);
        // Logged as an anchoring of its own kind, in the map's frame.
        var anchor = Event(app, "map_nav", "anchor");
        Assert.Equal("map_exact", anchor.GetProperty("yaw_source").GetString());
        Assert.Equal("1", anchor.GetProperty("session_in_map_frame").GetString());
        Assert.Equal("Validated", anchor.GetProperty("head_state_after").GetString());
        Assert.Equal("E300-A to E305", anchor.GetProperty("route").GetString());
        // Standing where the recording started, the placed route starts under the phone, pointing the way the phone faces.
        var c = app.ctl;
        // The route's points are relative to its origin, so the camera position is brought into
        // that local frame before distances are taken.
        var camL = c.origin!.InverseTransformPoint(c.arCamera!.Transform.Position);
        Assert.True(NavController.FlatDist(camL, c.points[0]) < 0.1f, "route start " + NavController.FlatDist(camL, c.points[0]) + " m from the phone");
        // Turns the forward axis by the camera's rotation into the world, then by the inverse of
        // the origin's rotation into the route's frame.
        var fwdL = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, c.arCamera.Transform.Rotation), Quaternion.Inverse(c.origin.Rotation));
        // Ten points along give a steadier direction than the first two would. The two headings
        // are compared through WrapDeg, so that 359° and 1° count as 2° apart.
        var along = c.points[10] - c.points[0];
        Assert.True(MathF.Abs(Velto.Engine.Scene.Rotations.WrapDeg(Velto.Engine.Scene.Rotations.YawOf(fwdL) - Velto.Engine.Scene.Rotations.YawOf(along))) < 3f);
        app.Walker.WalkTo(LocateWorld.At(app, "E305"));
        app.WaitUntil(() => app.ctl.state == Screen.Arrived, 60, "arrival");
        // Arrived within the indoor radius of the true end of the recorded walk.
        Assert.True(app.sim.Truth.FlatDistanceTo(end) <= 1.2f, "arrived " + app.sim.Truth.FlatDistanceTo(end) + " m from the end");
    }

    /// <summary>
    /// Returns the one row of the run with this event name. Single throws when there is none or
    /// more than one, so a step logged twice fails the test too. Rows without an event field are
    /// passed over.
    /// </summary>
    private static System.Text.Json.JsonElement Event(AppRig app, string run, string kind) =>
        Velto.Tests.App.Research.ResearchLoggerTests.ReadRows(app.host, run)
            .Single(r => r.TryGetProperty("event", out var e) && e.GetString() == kind);

    /// <summary>
    /// The log stores numbers as strings with a decimal point, so they are parsed with the
    /// invariant culture whatever the machine's settings.
    /// </summary>
    private static float Num(System.Text.Json.JsonElement row, string key) =>
        float.Parse(row.GetProperty(key).GetString()!, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_place_saved_in_the_map_frame_is_found_again_after_a_restart_and_each_step_is_logged_for_the_study()
    {
        using var app = AppRig.OnSim(13, LocateWorld.Load());
        app.SkipStartupQuestion();
        try
        {
            Assert.True(ResearchLogger.StartRun("map_capture", "S1", "R1", 6, "", "", ""));
            RecordAndMap(app);
            ResearchLogger.EndRun();
            var cap = Event(app, "map_capture", "area_map_capture");
            Assert.Equal("saved", cap.GetProperty("result").GetString());
            Assert.Equal("E300-A to E305", cap.GetProperty("route").GetString());
            Assert.True(Num(cap, "bytes") > 1000);
            // Some 20.5 m of corridor walked: a 2 m swath along it with round ends, about 44 m².
            Assert.InRange(Num(cap, "mapped_area_m2"), 38, 52);

            // A place saved while the session is in the map's frame belongs to the map: no "Start a map here?".
            var spot = new Vector3(17f, 0, LocateWorld.At(app, "E305").Z);
            // x = 17 is a spot between signs, so a later placement there can only come from the
            // place saved below.
            app.Walk(spot);
            app.Walker.TurnTo(90);
            app.WaitUntil(() => !app.Walker.Busy, 5f, "turn");
            app.Tap("Pos");
            app.Tap(Row("Get my location"));
            app.Tap(Row("📷  Scan & save this place"));
            app.Step(2);
            app.Tap("Save my position");
            app.Enter("Water fountain");
            Assert.Equal("Position set: Water fountain", app.host.CurrentToast);
            Assert.Null(app.ctl.confirmPanel);
            Assert.True(app.ctl.book.places.Single().inMapFrame);

            app.Restart();
            // A second run, opened after the restart and before the read, so that the load and the
            // recognition both fall into it.
            Assert.True(ResearchLogger.StartRun("map_read", "S1", "R1", 6, "", "", ""));
            // Uses the overload that takes a position, as the saved place has no sign in the
            // corridor.
            ReadAt(app, spot, 90);
            ResearchLogger.EndRun();
            Assert.Equal("Water fountain", app.ctl.curNode);
            Assert.Equal("You are at: Water fountain", app.host.CurrentToast);
            Assert.Equal("ok", Event(app, "map_read", "area_map_load").GetProperty("result").GetString());
            var rec = Event(app, "map_read", "area_map_recognised");
            Assert.InRange(Num(rec, "seconds"), 0.9f, 3f);
            Assert.Equal("Water fountain", rec.GetProperty("place").GetString());
        }
        finally
        {
            // The logger is static, so a run left open by a failed assertion would reach into
            // other tests. When the test passes, this is a second call with no run open.
            ResearchLogger.EndRun();
        }
    }

    [Fact]
    public void A_trip_resumed_after_a_restart_reads_the_surroundings_and_goes_on_without_re_aiming()
    {
        using var app = AppRig.OnSim(8, LocateWorld.Load());
        app.SkipStartupQuestion();
        var end = RecordAndMap(app);
        // Still in the capture's session: the way back starts without aiming too.
        app.Tap("➤  Navigate");
        // The walker stands at E305 after the capture, so choosing E300-A selects the way back.
        app.Tap(Row("E300-A"));
        Assert.Null(app.ctl.aimPanel);
        Assert.Equal("E305 to E300-A", app.ctl.activeRoute!.name);
        Assert.Equal("anchor_map_exact", app.ctl.headSource);
        app.Walk(LocateWorld.At(app, "E303"));
        Assert.Equal(Screen.Navigating, app.ctl.state);

        // Restarts halfway, at E303, with the trip still stored. That is what brings up the
        // question about resuming.
        app.Restart();
        Assert.True(app.host.IsShown("Resume your trip?"), app.host.Describe());
        // COk is the accept button of the confirm panel, tapped by its element name and not by its
        // label.
        app.Tap("COk");
        Assert.True(app.host.IsShown("Where are you now?"), app.host.Describe());
        // The map was made looking east: the user looks around that way while it reads.
        app.Walker.TurnTo(90);
        app.WaitUntil(() => !app.Walker.Busy, 5f, "turn");
        app.Tap(Row(ReadRow));
        Assert.True(app.host.IsShown("Detecting your position"), app.host.Describe());
        app.WaitUntil(() => !app.ctl.areaReadActive, 25f, "read outcome");
        // The read places the user at E303, the nearest stop, and the trip goes on from there with
        // its old target.
        Assert.Equal("E303", app.ctl.curNode);
        Assert.Null(app.ctl.aimPanel);
        Assert.Equal(Screen.Navigating, app.ctl.state);
        Assert.Equal("E300-A", app.ctl.targetName);
        Assert.Equal(HeadState.Validated, app.ctl.headState);
        app.Walker.WalkTo(LocateWorld.At(app, "E300-A"));
        app.WaitUntil(() => app.ctl.state == Screen.Arrived, 60, "arrival");
        Assert.True(app.sim!.Truth.FlatDistanceTo(LocateWorld.At(app, "E300-A")) <= 1.5f);
        // Arrival clears the stored trip.
        Assert.False(app.ctl.HasTripState());
    }

    [Fact]
    public void A_route_placed_in_no_frame_of_this_session_gets_no_map_until_it_is_read_or_re_recorded()
    {
        using var app = AppRig.OnSim(15, LocateWorld.Load());
        app.SkipStartupQuestion();
        RecordAndMap(app);
        // Adds a third route as a fixture, without a map. It becomes row 2 of the list, after the
        // mapped route and its way back.
        var other = LocateWorld.RecordFixture(app, "E305", "FIRE EXIT");
        LocateWorld.Save(app, other);
        app.Restart();
        // Skips the question so that no read takes place: the session stays outside the map's
        // frame, which is what the refusals below depend on.
        app.SkipStartupQuestion();
        app.Tap("≡  Manage Routes");
        app.Tap("E0");
        app.Tap(Row("⟳  Refresh visual map  (saved)"));
        // A route that has a map can be refreshed once a read has brought the session into its
        // frame. The unmapped route below has no such frame to return to, so it has to be recorded
        // again.
        Assert.Equal("Read your surroundings first — then refresh its map", app.host.CurrentToast);
        Assert.True(app.host.IsShown("Edit \"E300-A to E305\""), app.host.Describe());
        app.Tap("Cancel");
        app.Tap("E2");
        app.Tap(Row("⟳  Add visual map  (Read)"));
        Assert.Equal("Re-record this route first — then add its map", app.host.CurrentToast);
        Assert.True(app.host.IsShown("Edit \"E305 to FIRE EXIT\""), app.host.Describe());
        // Both refusals leave the flags as they were.
        Assert.Equal(new[] { true, true, false }, app.ctl.book.routes.Select(r => r.hasMap));
    }

    [Fact]
    public void A_place_outside_the_stored_map_can_start_a_new_map_that_replaces_it()
    {
        using var app = AppRig.OnSim(16, LocateWorld.Load());
        app.SkipStartupQuestion();
        RecordAndMap(app);
        // Kept to show at the end that the file was really replaced.
        var before = File.ReadAllBytes(Path.Combine(app.dir, "maps", "campus.worldmap"));
        app.Restart();
        app.Walker.Teleport(LocateWorld.At(app, "E303"), 0);
        app.WaitForTracking();
        // Goes straight to scanning from the start-up question. Without a read the session is not
        // in the stored map's frame, and so saving the place leads to the offer of a new map.
        app.Tap(Row("📷  Scan & save this place"));
        // Looking around the spot maps it.
        app.Walker.TurnBy(360, 60);
        app.WaitUntil(() => !app.Walker.Busy, 10f, "look around");
        Assert.Equal("Map good — save when ready", app.ctl.mapStatusTxt!.Text);
        app.Tap("Save my position");
        app.Enter("Notice board");
        // The offer appears only after the place has been named. A place saved inside the map's
        // frame skips it.
        Assert.True(app.host.IsShown("Start a map here?"), app.host.Describe());
        app.Tap("Map this area");
        Assert.Equal("Area map saved at \"Notice board\"", app.host.CurrentToast);
        Assert.True(app.ctl.sessionInMapFrame);
        Assert.True(app.ctl.book.places.Single().inMapFrame);
        // A new map in a new frame: the routes of the old one are no longer in it.
        Assert.All(app.ctl.book.routes, r => Assert.False(r.hasMap));
        Assert.NotEqual(before, File.ReadAllBytes(Path.Combine(app.dir, "maps", "campus.worldmap")));

        app.Restart();
        // The full turn above also mapped the view at yaw 90, so the read can recognise the spot
        // from that heading.
        ReadAt(app, LocateWorld.At(app, "E303"), 90);
        Assert.Equal("You are at: Notice board", app.host.CurrentToast);
    }

    [Fact]
    public void A_read_asked_for_by_the_navigate_screen_opens_it_once_the_user_is_placed()
    {
        using var app = AppRig.OnSim(17, LocateWorld.Load());
        app.SkipStartupQuestion();
        RecordAndMap(app);
        app.Restart();
        app.Walker.Teleport(LocateWorld.At(app, "E300-A"), 90);
        app.WaitForTracking();
        // Leaves the user without a position, so the navigate screen has to ask for one.
        app.SkipStartupQuestion();
        app.Tap("➤  Navigate");
        // Indoors no GPS fix comes: after its wait the navigate screen asks for the position.
        app.WaitUntil(() => app.host.CurrentToast == "Set your position first", 20f, "position asked");
        app.Tap(Row(ReadRow));
        app.WaitUntil(() => !app.ctl.areaReadActive, 25f, "read outcome");
        // A read started here goes on to the navigate screen with the found position, where one
        // from the start-up question ends on the home screen.
        Assert.True(app.host.IsShown("Navigate from E300-A"), app.host.Describe());
        app.Tap(Row("E305"));
        Assert.Equal(Screen.Navigating, app.ctl.state);
        Assert.Equal("anchor_map_exact", app.ctl.headSource);
    }

    [Fact]
    public void After_a_restart_a_mapped_route_picked_from_a_known_place_reads_the_surroundings_instead_of_aiming()
    {
        using var app = AppRig.OnSim(14, LocateWorld.Load());
        app.SkipStartupQuestion();
        RecordAndMap(app);
        app.Restart();
        app.Walker.Teleport(LocateWorld.At(app, "E300-A"), 90);
        app.WaitForTracking();
        // Picking from the list sets the position but not the frame, so the route still cannot be
        // placed by the map.
        app.Tap(Row("Select from the list"));
        app.Tap(Row("E300-A"));
        app.Tap("➤  Navigate");
        app.Tap(Row("E305"));
        Assert.Null(app.ctl.aimPanel);
        // Choosing the route starts the read by itself, with no tap on the read option.
        Assert.True(app.host.IsShown("Detecting your position"), app.host.Describe());
        app.WaitUntil(() => app.ctl.state == Screen.Navigating, 10f, "leg start");
        Assert.Equal("anchor_map_exact", app.ctl.headSource);
        Assert.Equal("E305", app.ctl.targetName);
    }

    /// <summary>
    /// Each value is a JSON property of the zone that CorridorWith lays over the west end. The map
    /// is captured in the plain corridor, and only the world after the restart is altered.
    /// </summary>
    [Theory]
    [InlineData("\"light\": 0.28")]
    [InlineData("\"changed\": true")]
    public void A_dim_or_changed_place_is_not_recognised_and_after_20_s_the_mark_list_is_offered(string zone)
    {
        using var app = AppRig.OnSim(9, LocateWorld.Load());
        app.SkipStartupQuestion();
        RecordAndMap(app);
        app.Restart(CorridorWith(zone));
        // The read must run its full 20 s. The extra 0.2 s leaves room for the step in which the
        // outcome is noticed.
        Assert.InRange(ReadAt(app, "E300-A"), 20f, 20.2f);
        Assert.Equal("Surroundings not recognised — pick the nearest mark", app.host.CurrentToast);
        Assert.True(app.host.IsShown("Select your starting point"), app.host.Describe());
        Assert.False(app.ctl.sessionInMapFrame);
        Assert.False(app.ctl.positionFixed);
        // The session gave the map up and tracks afresh.
        Assert.False(app.sim!.ArSession.InMapFrame);
        // Giving up the map restarts tracking, so the test waits for it before picking a mark.
        app.WaitForTracking();
        app.Tap(Row("E300-A"));
        Assert.Equal("You are at: E300-A", app.host.CurrentToast);
    }

    [Fact]
    public void Cancelling_the_read_stops_looking_and_goes_home_unplaced()
    {
        using var app = AppRig.OnSim(10, LocateWorld.Load());
        app.SkipStartupQuestion();
        RecordAndMap(app);
        app.Restart();
        // Looking at the blank far end first: nothing mapped there to recognise yet.
        app.Walker.Teleport(LocateWorld.At(app, "E300-A"), 270);
        app.WaitForTracking();
        app.Tap(Row(ReadRow));
        app.Step(15);
        app.Tap("LocCancel");
        Assert.Equal(Screen.Home, app.ctl.state);
        Assert.False(app.host.IsShown("Detecting your position"));
        Assert.False(app.ctl.areaReadActive);
        // Turning toward the mapped corridor now recognises nothing: the map was put away.
        app.Walker.TurnTo(90);
        // Gives a read that was still running ample time to recognise the corridor, so the checks
        // below would catch it.
        app.Step(150);
        Assert.False(app.sim!.ArSession.InMapFrame);
        Assert.False(app.ctl.sessionInMapFrame);
        Assert.False(app.ctl.positionFixed);
        Assert.Equal(ArSessionState.SessionTracking, app.sim.ArSession.State);
    }

    [Fact]
    public void Without_a_map_the_read_option_is_absent_and_a_resumed_trip_says_so_and_offers_the_marks()
    {
        using var app = AppRig.OnSim(11, LocateWorld.Load());
        // A fixture route from E300-A to E305 by way of E303, saved without a map.
        var route = LocateWorld.RecordFixture(app, "E300-A", "E305", "E303");
        LocateWorld.Save(app, route);
        app.Walker.Teleport(LocateWorld.At(app, "E300-A"), 90);
        app.WaitForTracking();
        app.Step(30);
        Assert.DoesNotContain(ReadRow, LocateFlowTests.ListRows(app));
        app.Tap(Row("Select from the list"));
        app.Tap(Row("E300-A"));
        app.Tap("➤  Navigate");
        app.Tap(Row("E305"));
        // With no map to place the route, navigation falls back to the aim card.
        Assert.NotNull(app.ctl.aimPanel);
        app.Walker.TurnTo(90);
        app.WaitUntil(() => !app.Walker.Busy, 5f, "turn");
        app.Step(30);
        app.Tap("Aim at \"E303\" + Set");
        Assert.Equal(Screen.Navigating, app.ctl.state);
        app.Restart();
        app.Tap("COk");
        // When a trip is resumed the option stays in the list, but says that there is no map.
        Assert.Equal(new[] { "Read surroundings   (no saved map yet)", "I'm at a mark   (pick the nearest)" }, LocateFlowTests.ListRows(app));
        app.Tap(Row("Read surroundings   (no saved map yet)"));
        // Tapping it starts no read: it gives the reason and goes on to the list of marks.
        Assert.Equal("No saved map — pick the nearest mark", app.host.CurrentToast);
        Assert.True(app.host.IsShown("Which mark are you at?"), app.host.Describe());
    }

    /// <summary>
    /// The tampered file fails the app's own check on opening and gets a plain message. The other
    /// three are passed to the session, and their messages quote the reason it gave.
    /// </summary>
    public static TheoryData<string, string> BadMaps => new()
    {
        { "tampered", "The saved area map is damaged — it was kept aside. Pick the nearest mark" },
        { "foreign", "The saved area map was refused: The area map was made by another kind of device — it was kept aside. Pick the nearest mark" },
        { "version", "The saved area map was refused: The area map was made by another version — it was kept aside. Pick the nearest mark" },
        { "junk", "The saved area map was refused: The area map is damaged — it was kept aside. Pick the nearest mark" },
    };

    [Theory]
    [MemberData(nameof(BadMaps))]
    public void A_damaged_or_foreign_map_file_is_refused_kept_aside_and_told(string kind, string toast)
    {
        using var app = AppRig.OnSim(12, LocateWorld.Load());
        var route = LocateWorld.RecordFixture(app, "E300-A", "E305", "E303");
        // Set by hand, as a fixture route has been through no capture. The app then starts with a
        // route that claims a map and a bad file behind it.
        route.hasMap = true;
        LocateWorld.Save(app, route);
        app.WaitForTracking();
        var blob = app.sim!.ArSession.GetWorldMap(out _)!;
        string path = Path.Combine(app.dir, "maps", "campus.worldmap");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (kind == "tampered")
        {
            Assert.True(AreaMapFile.Save("maps/campus.worldmap", blob, out _));
            var b = File.ReadAllBytes(path);
            // Flipping a single bit by XOR is sure to change the byte, here the fifth from the end
            // of a file that was valid.
            b[^5] ^= 0x40;
            File.WriteAllBytes(path, b);
        }
        else
        {
            // Plain platform maps (from a bundle, say) are handed to the session, which checks them.
            var payload = Velto.Engine.Ar.ArWorldMap.Unpack(blob, Velto.Sim.SimWorldMap.Kind, Velto.Sim.SimWorldMap.Version, out _)!;
            // The payload is genuine, so foreign differs only in the device kind and version only
            // in its number, 99. The last case cuts 40 bytes off the end of a good map.
            File.WriteAllBytes(path, kind switch
            {
                "foreign" => ArWorldMap.Pack("another-phone", 1, payload),
                "version" => ArWorldMap.Pack(Velto.Sim.SimWorldMap.Kind, 99, payload),
                _ => blob[..^40],
            });
        }
        var original = File.ReadAllBytes(path);
        app.Restart();
        // Counted after the restart and before the read, so any reset seen later would come from
        // the refused map.
        int resets = app.sim.ArSession.Resets;
        app.Walker.Teleport(LocateWorld.At(app, "E300-A"), 90);
        app.WaitForTracking();
        app.Tap(Row(ReadRow));
        // Checked straight after the tap with no waiting: the refusal comes before any looking
        // around begins.
        Assert.Equal(toast, app.host.CurrentToast);
        Assert.False(app.ctl.areaReadActive);
        Assert.False(app.host.IsShown("Detecting your position"));
        Assert.True(app.host.IsShown("Select your starting point"), app.host.Describe());
        // Never half-used: the session kept its frame and tracking.
        Assert.Equal(resets, app.sim.ArSession.Resets);
        Assert.Equal(ArSessionState.SessionTracking, app.sim.ArSession.State);
        Assert.False(File.Exists(path));
        // The bad file is moved aside under a new ending with its bytes unchanged, and the usual
        // path is left free.
        Assert.Equal(original, File.ReadAllBytes(path + ".damaged"));
        app.Tap("← Back");
        // With the file gone from its path there is nothing to read, so the option disappears from
        // the list.
        Assert.DoesNotContain(ReadRow, LocateFlowTests.ListRows(app));
    }

    [Fact]
    public void On_the_stand_in_handset_a_captured_map_is_read_back_after_a_restart()
    {
        // This rig is built without a simulated world, so the test makes no walks and waits only
        // for the status to change.
        using var app = new AppRig();
        app.SkipStartupQuestion();
        app.ctl.book.places.Add(new PlaceDef { name = "Desk", pos = Vector3.Zero, inMapFrame = false });
        // An empty route name captures a map that belongs to no route, which is why the toast
        // below names none.
        app.ctl.StartMapCapture("");
        app.Step(2);
        Assert.Equal("Mapping — walk slowly and look around", app.ctl.mapStatusTxt!.Text);
        app.Tap("Save map");
        // Saving too early is refused and leaves the capture screen open, so the same capture can
        // go on and be saved later.
        Assert.StartsWith("Map not saved — ", app.host.CurrentToast);
        Assert.Equal(Screen.Mapping, app.ctl.state);
        app.WaitUntil(() => app.ctl.mapStatusTxt.Text == "Map good — save when ready", 5f, "map good");
        app.Tap("Save map");
        Assert.Equal("Area map saved", app.host.CurrentToast);

        app.Restart();
        app.Tap(Row(ReadRow));
        Assert.True(app.host.IsShown("Detecting your position"));
        app.WaitUntil(() => !app.ctl.areaReadActive, 5f, "read");
        Assert.True(app.ctl.sessionInMapFrame);
        // The place was captured before this map: not in its frame, so nobody is placed there.
        Assert.Equal("Surroundings recognised — no saved place nearby", app.host.CurrentToast);
    }
}
