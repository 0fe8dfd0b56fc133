using System.Numerics;
using Velto.Engine.Ar;
using Velto.Engine.Host;
using Velto.Sim.Scenarios;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>Recording walks through the real buttons on the simulated handset, then reading the saved book.</summary>
public class RecordingFlowTests
{
    /// <summary>
    /// Finds the sign by its text and returns the floor position that belongs to it in the
    /// simulated world. The rig must be a simulator one, because rig.sim is null-forgiven here.
    /// </summary>
    internal static Vector3 Sign(AppRig rig, string text) => new Target(text, null, null).FloorPoint(rig.sim!.World);

    /// <summary>
    /// The body is placed before the wait, so tracking is established with the user already at
    /// E300-A, heading 90.
    /// </summary>
    internal static AppRig Corridor(int seed)
    {
        var rig = AppRig.OnSim(seed, options: new HeadlessOptions { Width = 540, Height = 960 });
        rig.sim!.PlaceBody(Sign(rig, "E300-A"), 90f);
        rig.WaitForTracking();
        return rig;
    }

    /// <summary>Home → "Record Route" → "Just record now" → help card → Scan → Set Start, then marks the start place.</summary>
    internal static void StartRecording(AppRig rig, string? startMark = "E300-A")
    {
        rig.SkipStartupQuestion();
        rig.Tap("◉  Record Route");
        if (rig.Shows("Record a route"))
        {
            rig.Tap("➜   Just record now   (name it when you stop)");
            if (rig.Shows("How to record accurately")) rig.Tap("Start recording");
        }
        Assert.Equal(Screen.Scan, rig.ctl.state);
        rig.WaitUntil(() => rig.Shows("Surface found — tap Set Start"), 10, "floor found");
        rig.Tap("Set Start");
        Assert.Equal(Screen.Recording, rig.ctl.state);
        if (startMark != null) Mark(rig, startMark);
    }

    /// <summary>
    /// The room must already be among the rows on view, since nothing is scrolled here; MarkTyped
    /// is the way to give a name by keyboard.
    /// </summary>
    internal static void Mark(AppRig rig, string room)
    {
        rig.Tap("+  Mark Stop");
        Assert.True(rig.Shows("Mark this spot as"), rig.host.Describe());
        rig.Tap("➜   " + room);
        Assert.Equal("Marked: " + room, rig.host.CurrentToast);
    }

    /// <summary>Taps a row of the open list, scrolling it down with the wheel until the row is in view.</summary>
    internal static void TapRow(AppRig rig, string label)
    {
        // Stops as soon as the row can be tapped, and after 60 wheel turns at the latest, so a
        // missing row cannot hang the test.
        for (int i = 0; i < 60 && !rig.host.HasButton(label); i++)
        {
            // The wheel event goes to a screen position, so it is aimed at the centre of the
            // list's viewport, which is looked up afresh on each pass.
            var vp = rig.ctl.listPanel!.FindDeep("Viewport") ?? throw new InvalidOperationException("no list viewport");
            rig.host.Wheel(AppRig.Center(vp), -2);
        }
        rig.Tap(label);
    }

    /// <summary>
    /// The typing row may lie below the visible part of the list, hence TapRow instead of a plain
    /// tap.
    /// </summary>
    internal static void MarkTyped(AppRig rig, string name)
    {
        rig.Tap("+  Mark Stop");
        TapRow(rig, "➜   ✎  Type a name");
        Assert.Equal("Name this stop", rig.Platform.Keyboard.Current!.Placeholder);
        rig.Enter(name);
    }

    [Fact]
    public void The_E_corridor_recorded_with_a_typed_stop_is_saved_with_its_stops_and_its_reverse_and_survives_a_restart()
    {
        using var rig = Corridor(11);
        var app = rig.ctl;
        StartRecording(rig);
        Assert.Equal("Recording…  (AR · VIO)", app.bannerBig!.Text);

        var a = Sign(rig, "E300-A");
        // A side-step across the corridor gives two right-angle corners.
        rig.Walk(new Vector3(11.85f, 0, a.Z), new Vector3(11.85f, 0, -0.9f));
        MarkTyped(rig, "E302");
        int e302Idx = app.points.Count - 1;
        rig.Walk(Sign(rig, "E305") with { Z = -0.9f }, Sign(rig, "E305"));
        Assert.Matches(@"^\d+ pts · 2 stops$", app.bannerSmall!.Text);

        rig.Tap("Stop & Save");
        Assert.Equal("Where does this route end?", rig.Platform.Keyboard.Current!.Placeholder);
        rig.Enter("E305");
        Assert.Equal("Name this route", rig.Platform.Keyboard.Current!.Placeholder);
        Assert.Equal("E305", rig.Platform.Keyboard.Current.Text); // no start place was set: the end alone
        rig.Enter("E300-A to E305");
        Assert.Equal("Saved both ways: E300-A to E305", rig.host.CurrentToast);
        Assert.Equal(Screen.Home, app.state);
        Assert.Equal("E305", app.curNode);

        CheckCorridorBook(app.book, e302Idx);

        rig.Restart();
        CheckCorridorBook(rig.ctl.book, e302Idx);
    }

    /// <summary>
    /// Expects the forward route first and its reverse second. Reversing maps index i to n - 1 - i:
    /// with 70 points, a stop at 30 moves to 39, and the two end stops swap places.
    /// </summary>
    private static void CheckCorridorBook(RouteBook book, int e302Idx)
    {
        Assert.Equal(2, book.routes.Count);
        var fwd = book.routes[0];
        var rev = book.routes[1];
        Assert.Equal("E300-A to E305", fwd.name);
        int n = fwd.pts!.Length;
        Assert.Equal(["E300-A", "E302", "E305"], fwd.stops!.Select(s => s.name));
        Assert.Equal([0, e302Idx, n - 1], fwd.stops!.Select(s => s.idx));
        Assert.False(fwd.outdoor);
        Assert.Single(fwd.segs!);

        Assert.Equal("E305 to E300-A", rev.name);
        Assert.Equal(fwd.pts.Reverse(), rev.pts!);
        Assert.Equal(["E305", "E302", "E300-A"], rev.stops!.Select(s => s.name));
        Assert.Equal([0, n - 1 - e302Idx, n - 1], rev.stops!.Select(s => s.idx));

        // 0.30 m apart on the straight; closer (down to 0.12 m) only around the corners.
        var gaps = Enumerable.Range(1, n - 1).Select(i => Vector3.Distance(fwd.pts[i - 1], fwd.pts[i])).ToList();
        // Takes the upper middle value when the count is even: for 70 gaps, the one at sorted
        // position 35 counted from zero. The few short corner gaps hardly move it.
        float median = gaps.OrderBy(g => g).ElementAt(gaps.Count / 2);
        Assert.InRange(median, 0.30f, 0.36f);
        Assert.True(gaps.Min() >= 0.12f, "closest " + gaps.Min());
        // Proves that the corners really produced closer points; the median and minimum checks
        // would also pass on an evenly spaced path.
        Assert.Contains(gaps, g => g < 0.29f);
        // The walk is about 8 + 0.9 + 0.9... metres: 20 m of corridor and the side-steps.
        Assert.InRange(RouteOps.PathLength(fwd.pts), 20f, 24f);
    }
}
