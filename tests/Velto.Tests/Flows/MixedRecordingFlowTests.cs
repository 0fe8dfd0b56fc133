using System.Numerics;
using Velto.Sim.Scenarios;
using Velto.Tests.Rig;
using Xunit;
using Xunit.Abstractions;
using static Velto.Tests.Flows.RecordingFlowTests;

namespace Velto.Tests.Flows;

public class MixedRecordingFlowTests(ITestOutputHelper output)
{
    [Fact]
    public void From_the_E_corridor_out_along_the_path_into_C_the_hand_offs_give_camera_GPS_camera_segments()
    {
        using var rig = Corridor(5);
        var (app, w) = (rig.ctl, rig.sim!.World);
        var toasts = new List<string>();
        var watch = new RecordingWatch(rig.sim, () => new Velto.Probes.NavProbe(rig.ctl));
        StartRecording(rig);
        watch.Frame();
        bool Seen(Func<bool> done)
        {
            watch.Frame();
            var t = rig.host.CurrentToast;
            if (t != null && (toasts.Count == 0 || toasts[^1] != t)) toasts.Add(t);
            return done();
        }
        void Go(params Vector3[] p)
        {
            rig.Walker.WalkPath(p);
            rig.WaitUntil(() => Seen(() => !rig.Walker.Busy), 900, "walk");
        }
        Go(w.Places["E exit"], w.Places["E outside"]);
        Go(w.Paths[0].Points.Skip(1).ToArray());
        Go(w.Places["C entrance"], w.Places["C corridor end"]);
        rig.WaitUntil(() => Seen(() => app.CurSegRec is { outdoor: false } && app.recSegs!.Count >= 3), 30, "indoors again");
        output.WriteLine(string.Join("\n", toasts));
        Assert.Contains("Back outside — switched to GPS (VORN)", toasts);
        Assert.Contains("Entered building — switched to camera (VIO)", toasts);
        Assert.Equal([false, true, false], app.recSegs!.Select(s => s.outdoor));

        var fx = app.recSegs![1].fixes!;
        output.WriteLine("raw fix error: " + string.Join(" ", fx.Where((_, i) => i % 5 == 0).Select(f =>
        {
            var pw = w.FromGeo(f.lat, f.lon);
            return watch.TruePath.Min(t => Vector2.Distance(new Vector2(t.X, t.Z), new Vector2(pw.X, pw.Z))).ToString("0.0") + "/" + f.acc.ToString("0");
        })));
        rig.Tap("Stop & Save");
        rig.Enter("C corridor end");
        rig.Enter("E300-A to C corridor end");
        watch.Frame();
        var m = Assert.Single(watch.Saved);
        output.WriteLine($"fidelity: mean {m.Mean:0.00} m, p95 {m.P95:0.00} m, indoor mean {m.IndoorMean:0.00} m, outdoor mean {m.OutdoorMean:0.00} m, length ratio {m.LengthRatio:0.000}, {m.Points} points");
        output.WriteLine("errors: " + string.Join(" ", watch.LastErrors.Where((_, i) => i % 5 == 0).Select(e => e.ToString("0.0"))));
        output.WriteLine("yawDeg " + app.book.routes[0].segs![1].yawDeg + " north " + app.northYawSm);
        Assert.Equal(["camera", "gps", "camera"], m.Segments);
        // Camera segments keep to the walk; the GPS part carries the receiver's near-wall bias.
        Assert.True(m.IndoorMean <= 1.0, "indoor mean " + m.IndoorMean);
        Assert.True(m.OutdoorMean <= 10.0, "outdoor mean " + m.OutdoorMean);
        Assert.InRange(m.LengthRatio, 0.9, 1.15);
        var fwd = app.book.routes[0];
        Assert.Equal([false, true, false], fwd.segs!.Select(s => s.outdoor));
        Assert.Equal("C corridor end to E300-A", app.book.routes[1].name);
        Assert.Equal([true, false, false], new[] { app.book.routes[1].segs![1].outdoor, app.book.routes[1].segs![0].outdoor, app.book.routes[1].segs![2].outdoor });
    }
    [Theory]
    [InlineData(5)]
    [InlineData(15)]
    public void The_camera_segment_after_GPS_keeps_the_route_frame_and_the_phone_height(int seed)
    {
        using var rig = Corridor(seed);
        var (app, w) = (rig.ctl, rig.sim!.World);
        var sim = rig.sim!;
        var watch = new RecordingWatch(sim, () => new Velto.Probes.NavProbe(rig.ctl));
        // Where the user truly was at each real time, and the route origin's true pose.
        var truth = new List<(float t, Vector3 p)>();
        Vector3? trueOrigin = null;
        float trueYaw = 0f;
        void Frame()
        {
            watch.Frame();
            truth.Add((rig.Platform.Clock.RealtimeSinceStartup, rig.Walker.FloorPosition));
            if (trueOrigin == null && app.origin != null && app.recSegs != null)
            {
                trueOrigin = sim.ArSession.ArToTrue(app.origin.Position);
                trueYaw = Velto.Engine.Scene.Rotations.YawOf(sim.ArSession.ArDirToTrue(app.origin.Forward));
            }
        }
        StartRecording(rig);
        Frame();
        void Go(params Vector3[] p)
        {
            rig.Walker.WalkPath(p);
            rig.WaitUntil(() => { Frame(); return !rig.Walker.Busy; }, 900, "walk");
        }
        Go(w.Places["E exit"], w.Places["E outside"]);
        Go(w.Paths[0].Points.Skip(1).ToArray());
        Go(w.Places["C entrance"], w.Places["C corridor end"]);
        rig.WaitUntil(() => { Frame(); return app.CurSegRec is { outdoor: false } && app.recSegs!.Count >= 3; }, 30, "indoors again");
        var segs = app.recSegs!;
        var (first, outdoor, last) = (segs[0], segs[1], segs[2]);
        // One AR session: the world frame has not turned, so neither has the route frame.
        Assert.True(Vector3.Distance(first.eastW, last.eastW) < 1e-4f && Vector3.Distance(first.northW, last.northW) < 1e-4f,
            $"axes {first.eastW}/{first.northW} then {last.eastW}/{last.northW}");
        // The camera continues a phone height above the last GPS point on the ground.
        Assert.Equal(app.points[last.start - 1].Y + NavController.PHONE_H, last.entryR.Y, 3);
        Assert.True(outdoor.outdoor);
        int start = last.start;
        var times = app.recPtTime.ToList();
        rig.Tap("Stop & Save");
        rig.Enter("C corridor end");
        rig.Enter("E300-A to C corridor end");
        Frame();
        Assert.Single(watch.Saved);
        var pts = app.book.routes[0].pts!;
        // Horizontal error of a saved point: where the route puts it minus where the user truly was then.
        var q = Velto.Engine.Scene.Rotations.Yaw(trueYaw);
        Vector2 Err(int i)
        {
            var at = Vector3.Transform(pts[i], q) + trueOrigin!.Value;
            int k = truth.FindIndex(x => x.t >= times[i]);
            var tp = truth[k < 0 ? truth.Count - 1 : k].p;
            return new Vector2(at.X - tp.X, at.Z - tp.Z);
        }
        var door = Err(start);
        double jump = Vector2.Distance(door, Err(start - 1));
        double growth = Enumerable.Range(start, pts.Length - start).Max(i => Vector2.Distance(Err(i), door));
        output.WriteLine($"camera segment after GPS: {pts.Length - start} points, error at the door {door.Length():0.00} m, jump from the last GPS point {jump:0.00} m, largest change after {growth:0.00} m");
        // The camera goes on from where the last GPS point was taken, however long before the cut it came.
        Assert.True(jump <= 1.0, $"the error jumped by {jump:0.00} m at the door");
        // Walking on from the doorway in the right direction: the error stays that of the doorway
        // (the GPS error there) instead of growing with the distance walked.
        Assert.True(growth <= 1.0, $"error changed by {growth:0.00} m");
    }

    /// <summary>
    /// A destination a few steps inside the door: GPS fixes come seldom indoors and the last outdoor
    /// one stays "good" until the next, so the low confidence is first seen near the destination.
    /// The camera segment must still hold the walk from the door.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    public void A_destination_five_metres_inside_the_door_is_recorded_by_the_camera(int seed)
    {
        using var rig = Corridor(seed);
        var (app, w) = (rig.ctl, rig.sim!.World);
        StartRecording(rig);
        void Go(params Vector3[] p)
        {
            rig.Walker.WalkPath(p);
            rig.WaitUntil(() => !rig.Walker.Busy, 900, "walk");
        }
        Go(w.Places["E exit"], w.Places["E outside"]);
        Go(w.Paths[0].Points.Skip(1).ToArray());
        var door = w.Places["C entrance"];
        var inward = Vector3.Normalize(w.Places["C corridor end"] - door);
        var inside = door + 5.35f * inward;
        Go(door, inside);
        rig.WaitUntil(() => app.CurSegRec is { outdoor: false } && app.recSegs!.Count >= 3, 40, "indoors again");
        var last = app.recSegs![^1];
        int n = app.points.Count - last.start;
        float reach = n > 0 ? NavController.FlatDist(app.points[^1], last.entryR) : 0f;
        output.WriteLine($"seed {seed}: camera segment {n} points reaching {reach:0.00} m from its entry");
        // The 5.35 m from the door, less the fix gap before the cut (about one walking second).
        Assert.True(reach >= 3.5f, $"the camera segment reaches {reach:0.00} m from its entry ({n} points)");
    }
}
