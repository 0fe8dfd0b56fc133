/*
 * Drives a recording to its end through Stop & Save and its two prompts, destination first and
 * then route name, and checks what the user and the book are left with. One test records outdoors
 * by GPS and notes each toast together with the number of routes in the book at that moment. The
 * other records along the corridor, cancels one of the prompts, and then saves the same session
 * for good. Both act through the rig's taps and typed answers and read the results from the
 * controller, the host and the book.
 */
using System.Numerics;
using Velto.Engine.Host;
using Velto.Tests.Rig;
using Xunit;
using static Velto.Tests.Flows.RecordingFlowTests;

namespace Velto.Tests.Flows;

/// <summary>How a save flow ends: the quality line only after the book holds the walk; a cancelled prompt back to recording.</summary>
public class SaveResultFlowTests
{
    [Fact]
    public void The_GPS_quality_toast_comes_only_after_the_route_is_in_the_book()
    {
        using var rig = AppRig.OnSim(14, options: new HeadlessOptions { Width = 540, Height = 960 });
        var (app, w) = (rig.ctl, rig.sim!.World);
        rig.sim.PlaceBody(new Vector3(60, w.GroundY, 0), 90f);
        rig.WaitForTracking();
        app.place.Set("Path west", true);
        rig.Platform.Prefs.SetInt("cn_rechelp", 1);
        rig.SkipStartupQuestion();
        rig.Tap("◉  Record Route");
        rig.WaitUntil(() => app.outdoorMode && rig.Shows("GPS ready"), 30, "GPS mode");
        rig.Tap("Set Start");
        rig.Walk(new Vector3(120, w.GroundY, 0));

        var seen = new List<(string toast, int routes)>();
        // Stores the toast now on screen with the route count of this moment; a toast equal to the
        // last stored one is skipped, so the count is from its first sighting. It only samples, so
        // call it after each action that may change the toast.
        void Note()
        {
            if (rig.host.CurrentToast is { } t && (seen.Count == 0 || seen[^1].toast != t)) seen.Add((t, app.book.routes.Count));
        }
        rig.Tap("Stop & Save");
        Note();
        Assert.Empty(app.book.routes);
        Assert.DoesNotContain(seen, s => s.toast.StartsWith("Route saved", StringComparison.Ordinal));
        rig.Enter("Path east");
        Note();
        rig.Enter("Path west to Path east");
        Note();
        Assert.Equal("Saved both ways: Path west to Path east", rig.host.CurrentToast);
        // Note runs before the test for the quality line, so that toast is in the list when the
        // wait ends. Without it the Assert.All below would run over an empty selection and pass.
        rig.WaitUntil(() =>
        {
            Note();
            return rig.host.CurrentToast?.StartsWith("Route saved · ", StringComparison.Ordinal) ?? false;
        }, 6, "the quality line");
        Assert.Matches(@"^Route saved · \d+ fixes smoothed, \d+% gated · GPS ±\d+ m \((good|fair|poor)", rig.host.CurrentToast);
        // Every "Route saved" toast was shown with both ways already in the book.
        Assert.All(seen.Where(s => s.toast.StartsWith("Route saved", StringComparison.Ordinal)), s => Assert.Equal(2, s.routes));
        Assert.Equal(RecState.Saved, app.recSession.State);
    }

    [Theory]
    [InlineData(0)] // the destination prompt
    [InlineData(1)] // the name prompt
    public void A_cancelled_save_prompt_goes_back_to_recording_with_every_point_kept(int prompt)
    {
        using var rig = Corridor(81 + prompt);
        var app = rig.ctl;
        StartRecording(rig);
        rig.Walk(Sign(rig, "E300-A") with { X = Sign(rig, "E300-A").X + 6 });
        // The session holds the walk; the working polyline is its list.
        Assert.Same(app.recSession.Points, app.points);
        // Copies, because app.points and app.recPtTime are live lists: a reference would be
        // compared with itself after the cancel.
        var before = app.points.ToList();
        var times = app.recPtTime.ToList();
        int stops = app.stops.Count;
        rig.Tap("Stop & Save");
        // Answering the destination first moves the cancel on to the name prompt.
        if (prompt == 1) rig.Enter("E303");
        Assert.True(rig.Platform.Keyboard.IsOpen);
        rig.host.CancelKeyboard();
        rig.Step(2);

        Assert.Equal(Screen.Recording, app.state);
        Assert.Equal(RecState.Recording, app.recSession.State);
        Assert.Equal("Recording…  (AR · VIO)", app.bannerBig!.Text);
        Assert.Equal(before, app.points);
        Assert.Same(app.recSession.Points, app.points);
        // In the name-prompt case E303 was already entered, so an unchanged count shows that the
        // destination did not stay behind as a stop.
        Assert.Equal(stops, app.stops.Count);
        Assert.Equal(times, app.recPtTime);
        Assert.Equal(app.points.Count, app.recPtTime.Count);
        // The walk goes on being recorded.
        rig.Walk(Sign(rig, "E305"));
        Assert.True(app.points.Count > before.Count + 5, $"{app.points.Count} points after {before.Count}");
        int all = app.points.Count;
        rig.Tap("Stop & Save");
        rig.Enter("E305");
        rig.Enter("E300-A to E305");
        var r = app.book.routes[0];
        Assert.Equal("E300-A to E305", r.name);
        Assert.Equal(all, r.pts!.Length);
        // The saved route opens with the exact points from before the cancel, so the second save
        // continued the first walk.
        Assert.Equal(before, r.pts.Take(before.Count));
        Assert.Equal(["E300-A", "E305"], r.stops!.Select(s => s.name));
    }
}
