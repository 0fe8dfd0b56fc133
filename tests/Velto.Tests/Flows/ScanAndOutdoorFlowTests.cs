/*
 * Follows the Scan screen from Set Start to a running or abandoned recording, and once on to a
 * saved route. Two tests share OnScanBeforeTracking, which stops while the AR session is not yet
 * tracking; Set Start then only sets pendingStart, which the first tracking frame turns into a
 * recording and leaving the screen clears. The third test waits for tracking first, stands
 * outdoors until the app changes to GPS mode, and checks the recording's labels and the routes
 * that saving produces.
 */
using System.Numerics;
using Velto.Engine.Ar;
using Velto.Engine.Host;
using Velto.Tests.Rig;
using Xunit;
using static Velto.Tests.Flows.RecordingFlowTests;

namespace Velto.Tests.Flows;

/// <summary>The Scan screen before a recording: the deferred start, the automatic mode switch, and a walk recorded by GPS.</summary>
public class ScanAndOutdoorFlowTests
{
    /// <summary>The Scan screen at E300-A, reached before the camera tracks.</summary>
    private static AppRig OnScanBeforeTracking(int seed)
    {
        // With start: false the first frame is the Step below, so the body already stands at the
        // sign when the app starts. Just one frame is stepped before the taps, as a longer wait
        // could let tracking begin.
        var rig = AppRig.OnSim(seed, options: new HeadlessOptions { Width = 540, Height = 960 }, start: false);
        rig.sim!.PlaceBody(Sign(rig, "E300-A"), 90f);
        rig.Step();
        rig.SkipStartupQuestion();
        rig.Tap("◉  Record Route");
        rig.Tap("➜   Just record now   (name it when you stop)");
        rig.Tap("Start recording");
        return rig;
    }

    [Fact]
    public void Set_Start_before_tracking_waits_and_the_recording_begins_on_the_first_tracking_frame()
    {
        using var rig = OnScanBeforeTracking(12);
        // The precondition of the test: were the session tracking already, Set Start would have
        // nothing to wait for.
        Assert.NotEqual(ArSessionState.SessionTracking, rig.Platform.ArSession!.State);
        Assert.Equal("Starting camera — move the phone slowly…", rig.ctl.hint!.Text);
        rig.Tap("Set Start");
        Assert.Equal("Starting camera — keep moving slowly; recording begins automatically", rig.host.CurrentToast);
        Assert.True(rig.ctl.pendingStart);
        Assert.Equal(Screen.Scan, rig.ctl.state);
        rig.Step();
        Assert.Equal("Waiting for tracking — keep moving slowly; starts automatically", rig.ctl.hint.Text);
        rig.WaitUntil(() => rig.ctl.state == Screen.Recording, 20, "the deferred start");
        Assert.Equal(ArSessionState.SessionTracking, rig.Platform.ArSession.State);
        Assert.False(rig.ctl.pendingStart);
        // Checked as soon as the wait sees Recording, so the single point is the start itself, set
        // once.
        Assert.Single(rig.ctl.points);
        Assert.Equal("Start set — walk to record", rig.host.CurrentToast);
    }

    [Fact]
    public void Leaving_the_Scan_screen_cancels_a_waiting_start()
    {
        using var rig = OnScanBeforeTracking(13);
        rig.Tap("Set Start");
        Assert.True(rig.ctl.pendingStart);
        rig.Tap("≡  Menu");
        Assert.False(rig.ctl.pendingStart);
        // Tracking is what would release a waiting start, so it has to arrive after the screen was
        // left; 30 more frames give a leftover start time to show itself.
        rig.WaitForTracking(20);
        rig.Step(30);
        Assert.Equal(Screen.Home, rig.ctl.state);
        Assert.Null(rig.ctl.recSegs);
    }

    [Fact]
    public void Outside_the_Scan_screen_switches_to_GPS_and_a_walk_is_recorded_by_fixes_and_smoothed_on_save()
    {
        using var rig = AppRig.OnSim(14, options: new HeadlessOptions { Width = 540, Height = 960 });
        var (app, w) = (rig.ctl, rig.sim!.World);
        var start = new Vector3(60, w.GroundY, 0);
        rig.sim.PlaceBody(start, 90f);
        rig.WaitForTracking();
        // The place is known (the locate screens would set it); the help card was seen before.
        app.place.Set("Path west", true);
        rig.Platform.Prefs.SetInt("cn_rechelp", 1);
        rig.SkipStartupQuestion();
        rig.Tap("◉  Record Route");
        Assert.Equal(Screen.Scan, app.state);
        Assert.Equal("◉  Indoor · AR camera   (tap to switch)", app.modeChipTxt!.Text);
        var toasts = new List<string>();
        // Toasts are gathered while waiting, since the one about the switch may be gone by the
        // time GPS is ready.
        rig.WaitUntil(() =>
        {
            if (rig.host.CurrentToast is { } t && !toasts.Contains(t)) toasts.Add(t);
            return app.outdoorMode && rig.Shows("GPS ready");
        }, 30, "GPS mode");
        Assert.Contains("GPS found — switched to Outdoor mode", toasts);
        Assert.Equal("◉  Outdoor · GPS + VORN   (tap to switch)", app.modeChipTxt.Text);
        Assert.False(app.reticle!.ActiveSelf);
        Assert.StartsWith("● GPS ±", app.statusPill!.Text);
        rig.Tap("Set Start");
        Assert.Equal("Start set — walk to record  (GPS · VORN)", rig.host.CurrentToast);
        // Assert.Single returns the element it finds, so this checks both that there is one
        // segment and that it is outdoor.
        Assert.True(Assert.Single(app.recSegs!).outdoor);
        Assert.Equal(["Path west"], app.stops.Select(s => s.name));
        // The walk is 60 m east and then a leg of 15 by 30 m, about 33.5 m, together some 93.5 m.
        // The check for more than 40 points below thus asks for one roughly every 2.3 m or closer.
        rig.Walk(new Vector3(120, w.GroundY, 0), new Vector3(135, w.GroundY, 30));
        Assert.Equal("Recording…  (GPS · VORN)", app.bannerBig!.Text);
        // Only the start is a stop so far; the destination joins when the walk is saved. Point
        // count and accuracy vary, so the pattern leaves them open.
        Assert.Matches(@"^\d+ pts · ±\d+ m · 1 stop$", app.bannerSmall!.Text);
        Assert.Equal("⇄  Switch to Indoor (camera)", app.recSwitchTxt!.Text);

        rig.Tap("Stop & Save");
        rig.Enter("Path bend");
        rig.Enter("Path west to Path bend");
        // The quality line follows the saved-route toast, once the walk is in the book.
        rig.WaitUntil(() => rig.host.CurrentToast?.StartsWith("Route saved · ", StringComparison.Ordinal) ?? false, 6, "the quality line");
        Assert.Matches(@"^Route saved · \d+ fixes smoothed, \d+% gated · GPS ±\d+ m \((good|fair|poor)", rig.host.CurrentToast);
        var fwd = app.book.routes[0];
        Assert.True(fwd.outdoor);
        Assert.Equal(999f, fwd.northYawR);
        Assert.True(fwd.pts!.Length > 40);
        Assert.All(fwd.pts, p => Assert.Equal(0f, p.Y));
        // Point 0 is the fix known at Set Start, on the route origin.
        Assert.True(new Vector2(fwd.pts[0].X, fwd.pts[0].Z).Length() < 6f, fwd.pts[0].ToString());
        // One save writes two routes, the walked direction at index 0 and its reverse at index 1.
        var rev = app.book.routes[1];
        Assert.Equal("Path bend to Path west", rev.name);
        Assert.True(rev.outdoor);
    }
}
