using System.Numerics;
using Velto.Engine.Ar;
using Velto.Tests.Rig;
using Xunit;
using static Velto.Tests.Flows.RecordingFlowTests;

namespace Velto.Tests.Flows;

/// <summary>Recording with a covered lens, in the background, with poor GPS, bad names, cancelling and failing storage.</summary>
public class RecordingFaultFlowTests
{
    /// <summary>
    /// Only X is replaced, so the target keeps the sign's height and its line along the corridor.
    /// X(rig, 9) is thus a spot at x = 9 on the way from E300-A.
    /// </summary>
    private static Vector3 X(AppRig rig, float x) => Sign(rig, "E300-A") with { X = x };

    /// <summary>
    /// Enter answers whichever prompt is open, so the order matters: the destination comes first
    /// and the route name second. Swapped arguments would save the stop and the route under each
    /// other's names.
    /// </summary>
    private static void SaveAs(AppRig rig, string dest, string name)
    {
        rig.Tap("Stop & Save");
        rig.Enter(dest);
        rig.Enter(name);
    }

    [Fact]
    public void With_the_lens_covered_steps_carry_the_points_and_the_walk_goes_on_when_tracking_returns()
    {
        using var rig = Corridor(21);
        var app = rig.ctl;
        StartRecording(rig);
        rig.Walk(X(rig, 9));
        int before = app.points.Count;
        rig.sim!.ArSession.LensCovered = true;
        // Covering the lens does not hand over to the steps at once. Walking before they are in
        // charge would add metres that neither source is certain to record, and the count below
        // would vary.
        rig.WaitUntil(() => app.pdrActive, 5, "steps in charge");
        rig.Walk(X(rig, 15));
        Assert.EndsWith("   ·   by steps (camera weak)", app.bannerSmall!.Text);
        int covered = app.points.Count - before;
        Assert.InRange(covered, 6, 24); // 6 m: a point per detected stride (about 0.7 m) at least
        rig.sim.ArSession.LensCovered = false;
        // Both conditions are awaited, because a session that tracks again does not by itself show
        // that the steps have stopped adding points.
        rig.WaitUntil(() => rig.Platform.ArSession!.State == ArSessionState.SessionTracking && !app.pdrActive, 10, "tracking back");
        int back = app.points.Count;
        rig.Walk(Sign(rig, "E305"));
        Assert.True(app.points.Count - back >= 20, "points after the lens: " + (app.points.Count - back));
        SaveAs(rig, "E305", "E300-A to E305");
        var r = app.book.routes[0];
        // No gap: consecutive points stay close all the way, through the covered stretch too.
        for (int i = 1; i < r.pts!.Length; i++) Assert.True(Vector3.Distance(r.pts[i - 1], r.pts[i]) < 1.2f, "gap at " + i);
        // Closely spaced points alone would not reveal a stretch that was counted twice or
        // shortened, so the total length is checked as well.
        Assert.InRange(RouteOps.PathLength(r.pts), 17f, 23f);
    }

    [Fact]
    public void A_second_walk_of_the_corridor_merges_into_the_saved_route_and_its_reverse_follows()
    {
        using var rig = Corridor(31);
        var app = rig.ctl;
        StartRecording(rig);
        rig.Walk(Sign(rig, "E305"));
        SaveAs(rig, "E305", "E300-A to E305");
        var fwd = app.book.routes[0];
        int firstCount = fwd.pts!.Length;

        // Back at the start (the locate screens would say so; here the place is set directly).
        rig.sim!.PlaceBody(Sign(rig, "E300-A"), 90f);
        rig.Step(30);
        app.place.Set("E300-A", app.positionFixed);
        StartRecording(rig, startMark: null);
        Assert.Equal("Start set at \"E300-A\" — walk to record", rig.host.CurrentToast);
        rig.Walk(Sign(rig, "E305") with { Z = 0.1f });
        rig.Tap("Stop & Save");
        rig.Enter("E305");
        Assert.Equal("E300-A to E305", rig.Platform.Keyboard.Current!.Text);
        rig.Enter("e300-a TO e305 ");
        Assert.True(rig.Shows("\"e300-a TO e305\" already exists"), rig.host.Describe());
        Assert.True(rig.host.HasButton("➜   ↻  Replace with this walk"));
        rig.Tap("➜   ⌥  Merge with the saved walk   (more accurate)");
        Assert.Equal("Merged — \"e300-a TO e305\" now averages 2 walks", rig.host.CurrentToast);
        Assert.Equal(Screen.Home, app.state);

        Assert.Equal(2, app.book.routes.Count);
        Assert.Same(fwd, app.book.routes[0]);
        Assert.Equal("E300-A to E305", fwd.name);
        Assert.Equal(2, fwd.mergeCount);
        Assert.Equal(["E300-A", "E305"], fwd.stops!.Select(s => s.name));
        Assert.Equal(fwd.pts!.Length - 1, fwd.stops![1].idx);
        Assert.InRange(fwd.pts.Length, firstCount - 5, 400);
        var rev = app.book.routes[1];
        Assert.Equal(fwd.pts.Reverse(), rev.pts!);
        Assert.Equal(2, rev.mergeCount);
        Assert.Equal(["E305", "E300-A"], rev.stops!.Select(s => s.name));
    }

    /// <summary>
    /// An empty answer and one made of spaces both fall back to "Destination", while " E305 " is
    /// trimmed. The blank second answer then takes the destination as the route name.
    /// </summary>
    [Theory]
    [InlineData("", "Destination", "Destination")]
    [InlineData("   ", "Destination", "Destination")]
    [InlineData(" E305 ", "E305", "E305")]
    public void Blank_answers_take_the_offered_names(string typed, string destStop, string routeName)
    {
        using var rig = Corridor(41);
        var app = rig.ctl;
        StartRecording(rig, startMark: null);
        rig.Walk(X(rig, 8));
        rig.Tap("Stop & Save");
        rig.Enter(typed);
        Assert.Equal(destStop, rig.Platform.Keyboard.Current!.Text); // the route name offered: the destination
        rig.Enter("  ");
        var r = Assert.Single(app.book.routes); // no start place: no way back
        Assert.Equal(routeName, r.name);
        Assert.Equal(destStop, r.stops!.Single().name);
        Assert.Equal("Route saved: " + routeName, rig.host.CurrentToast);
    }

    [Fact]
    public void Cancelling_discards_the_walk_and_writes_nothing()
    {
        using var rig = Corridor(51);
        var app = rig.ctl;
        StartRecording(rig);
        rig.Walk(X(rig, 10));
        rig.Tap("✕  Cancel");
        Assert.True(rig.Shows("Discard this route? The path you walked won't be saved."));
        rig.Tap("Keep recording");
        Assert.Equal(Screen.Recording, app.state);
        rig.Tap("✕  Cancel");
        rig.Tap("Discard");
        Assert.Equal("Recording cancelled", rig.host.CurrentToast);
        Assert.Equal(Screen.Home, app.state);
        Assert.Null(app.recSegs);
        Assert.Empty(app.points);
        Assert.Empty(app.book.routes);
        Assert.False(File.Exists(Path.Combine(rig.dir, "routes.json")));
        rig.Restart();
        Assert.Empty(rig.ctl.book.routes);
    }

    [Fact]
    public void Stopping_before_the_walk_has_length_offers_to_keep_recording_or_discard()
    {
        using var rig = Corridor(61);
        var app = rig.ctl;
        StartRecording(rig);
        rig.Tap("Stop & Save");
        Assert.True(rig.Shows("Nothing recorded yet"), rig.host.Describe());
        Assert.True(rig.Shows("Walk a little further so the path has some length, or discard this recording."));
        rig.Tap("Keep recording");
        Assert.Equal(Screen.Recording, app.state);
        Assert.False(app.recFinalizing);
        rig.Walk(X(rig, 5));
        Assert.True(app.points.Count > 2);
        rig.Tap("Stop & Save");
        Assert.True(rig.Platform.Keyboard.IsOpen);
        rig.host.CancelKeyboard();
        // A cancelled prompt goes back to recording; stopping again asks again.
        Assert.Equal(Screen.Recording, app.state);
        Assert.Equal(RecState.Recording, app.recSession.State);
        rig.Tap("Stop & Save");
        rig.Enter("E301");
        rig.Enter("Short");
        Assert.Single(app.book.routes, r => r.name == "Short");
    }

    [Fact]
    public void The_app_sent_to_the_background_mid_walk_keeps_recording_when_it_comes_back()
    {
        using var rig = Corridor(71);
        var app = rig.ctl;
        StartRecording(rig);
        rig.Walk(X(rig, 10));
        int stamp = app.frameStamp, before = app.points.Count;
        rig.host.Background(5);
        rig.Step();
        Assert.Equal(stamp + 1, app.frameStamp);
        Assert.Equal(Screen.Recording, app.state);
        Assert.Equal(before, app.points.Count);
        rig.WaitForTracking();
        rig.Walk(Sign(rig, "E305"));
        Assert.True(app.points.Count > before + 20);
        SaveAs(rig, "E305", "After a break");
        Assert.Equal("Saved both ways: After a break", rig.host.CurrentToast);
    }

    [Fact]
    public void Switching_to_GPS_indoors_is_refused_without_a_fix_with_a_weak_fix_and_with_a_stale_fix()
    {
        using var rig = Corridor(81);
        var app = rig.ctl;
        StartRecording(rig);
        var g = app.vorn!;
        // Indoors fixes are rare and far off: wait for one to arrive.
        rig.WaitUntil(() => g.HasRecentFix(out _, out float age) && age < 1f, 60, "an indoor fix");
        // Read again outside the predicate to obtain the accuracy. No step runs between here and
        // the tap, so the toast quotes the same fix.
        g.HasRecentFix(out float acc, out _);
        rig.Tap("⇄  Switch to Outdoor (GPS)");
        Assert.Equal("GPS too weak here (±" + Fmt.F0(acc) + " m) — wait for a better fix", rig.host.CurrentToast);
        Assert.False(Assert.Single(app.recSegs!).outdoor);

        // Location off: the last fix grows stale.
        rig.sim!.Gps.IsEnabledByUser = false;
        // These 330 steps let the last fix age until the app answers as if it had none. The
        // recording keeps its single indoor segment through both refusals.
        rig.Step(11 * 30);
        rig.Tap("⇄  Switch to Outdoor (GPS)");
        Assert.Equal("No GPS fix yet — step outside with a clear sky view, then tap again", rig.host.CurrentToast);
        Assert.Single(app.recSegs!);
        Assert.Equal("⇄  Switch to Outdoor (GPS)", app.recSwitchTxt!.Text);
    }

    [Fact]
    public void A_save_the_key_store_refuses_keeps_the_walk_in_the_book_and_the_stored_book_unchanged()
    {
        using var rig = Corridor(91);
        var app = rig.ctl;
        StartRecording(rig);
        rig.Walk(X(rig, 12));
        SaveAs(rig, "E302-A", "First");
        var stored = File.ReadAllBytes(Path.Combine(rig.dir, "routes.json"));

        // The key storage now refuses and has lost the key: nothing can be written safely.
        rig.keys.values.Clear();
        rig.keys.accept = _ => false;
        rig.Restart();
        app = rig.ctl;
        rig.WaitForTracking();
        Assert.DoesNotContain(app.book.routes, r => r.name == "First"); // the book cannot be opened without its key
        app.place.Set("E302-A", app.positionFixed);
        StartRecording(rig, startMark: null);
        rig.Walk(Sign(rig, "E305"));
        SaveAs(rig, "E305", "Second");
        // The walk is kept in memory, the user is told, and the file on disk is the old one.
        Assert.Contains(app.book.routes, r => r.name == "Second" && r.pts!.Length > 20);
        Assert.True(rig.Shows("Storage problem"), rig.host.Describe());
        Assert.Equal(Screen.Home, app.state);
        Assert.Equal(stored, File.ReadAllBytes(Path.Combine(rig.dir, "routes.json.locked")));
    }
}
