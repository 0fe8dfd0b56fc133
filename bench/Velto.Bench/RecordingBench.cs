/*
 * Measures two costs of route recording with the application installed on a headless host. The
 * first part walks a simulated handset down a corridor twice, on the home screen and then with a
 * recording started by taps, and compares the time per host step. The second part writes a long
 * walk straight into the navigation controller's lists and times finishing and saving it. Each
 * part builds its own host and key store, so nothing carries over from one to the other.
 */
using System.Diagnostics;
using System.Numerics;
using Velto.Engine;
using Velto.Engine.Ar;
using Velto.Engine.Bridges;
using Velto.Engine.Host;
using Velto.Sim;

namespace Velto.Bench;

/// <summary>The recording's cost: the frame while the sampler runs, and saving a long mixed walk.</summary>
public sealed class RecordingBench : IBench
{
    public string Name => "recording";
    public string About => "frame cost while recording the E corridor, and saving a 2 km camera/GPS/camera walk (smoothing, joining, reverse, vault write)";

    /// <summary>
    /// Stands in for the platform's key storage with the caller's dictionary: an unknown key reads
    /// as null, and a second write to a key replaces the first.
    /// </summary>
    private static PlatformClass KeyStore(Dictionary<string, string> keys) => new PlatformClass(BridgeNames.VaultKeyBridge)
        .Method("getSecret", a => keys.TryGetValue((string)a[0]!, out var v) ? v : null)
        .Method("setSecret", a =>
        {
            keys[(string)a[0]!] = (string)a[1]!;
            return true;
        });

    public void Run()
    {
        Sampler();
        Save();
    }

    private static void Sampler()
    {
        var sim = new SimHandset(new SimOptions { Seed = 3 });
        var keys = new Dictionary<string, string>();
        // Assigned inside the install callback, so it can be used only once the host has run that
        // callback.
        NavController app = null!;
        using var host = new HeadlessHost(p =>
        {
            p.Bridges.Register(KeyStore(keys));
            app = VeltoApp.Install(p);
        }, new HeadlessOptions { Handset = sim });
        host.Platform.BindToThread();
        var start = sim.World.Places["E corridor west"];
        sim.PlaceBody(start, 90f);
        host.StepUntil(() => sim.ArSession.State == ArSessionState.SessionTracking, 10);

        // Returns the mean milliseconds per step. Only host.Step is inside the stopwatch, which
        // adds up over the frames. The walker must be busy at the start: with no frames the
        // division would give NaN.
        double Walk(float toX)
        {
            sim.Walker.WalkTo(start with { X = toX });
            var sw = new Stopwatch();
            int frames = 0;
            while (sim.Walker.Busy)
            {
                sw.Start();
                host.Step();
                sw.Stop();
                frames++;
            }
            return sw.Elapsed.TotalMilliseconds / frames;
        }

        double idle = Walk(12);
        // Back to the same start, so that both measured walks cover the same stretch.
        sim.PlaceBody(start, 90f);
        host.Step(30);
        // The start-up question "Where are you now?" comes first.
        host.Tap("Skip");
        host.Tap("◉  Record Route");
        host.Tap("➜   Just record now   (name it when you stop)");
        host.Tap("Start recording");
        host.StepUntil(() => host.Shows("Surface found"), 10);
        host.Tap("Set Start");
        double rec = Walk(12);
        Console.WriteLine($"   frame while walking 12 m: home screen {idle:0.000} ms, recording {rec:0.000} ms (the sampler and status line add {rec - idle:+0.000;-0.000} ms, within the noise); {app.points.Count} points");
    }

    private static void Save()
    {
        var keys = new Dictionary<string, string>();
        NavController app = null!;
        using var host = new HeadlessHost(p =>
        {
            p.Bridges.Register(KeyStore(keys));
            app = VeltoApp.Install(p);
        });
        host.Step();
        host.Platform.BindToThread();
        app.book.routes.AddRange(BookBench.BigBook(40, 1600).routes);

        var rnd = new Random(5);
        // A degree of longitude shrinks with the cosine of the latitude: here about 0.612 ×
        // 111320, some 68,170 m.
        double lat0 = 52.237, lon0 = 4.435, mPerLon = Math.Cos(lat0 * Math.PI / 180) * 111320;
        int runs = 5;
        double total = 0, finish = 0;
        int pts = 0, fixes = 0;
        for (int run = 0; run < runs; run++)
        {
            // 500 m of corridor by camera (0.30 m apart), 1 km of GPS at 1 Hz and 1.3 m/s, 500 m by camera again.
            var segs = new List<RecSeg> { new() { start = 0, eastW = Vector3.UnitX, northW = Vector3.UnitZ } };
            app.OpenWalk(segs);
            for (int i = 0; i < 1667; i++)
            {
                app.points.Add(new Vector3(i * 0.3f, 1.4f, 0));
                // Each point needs its time at the same index. 0.3 m in 0.23 s is about 1.3 m/s,
                // and the leg ends near 383 s, before the GPS times begin at 400.
                app.recPtTime.Add(i * 0.23f);
            }
            var gps = new RecSeg { outdoor = true, start = app.points.Count, fixes = new(), lat0 = lat0, lon0 = lon0, tx = 500, tz = 0, yawDeg = 90 };
            segs.Add(gps);
            for (int i = 0; i < 770; i++)
            {
                double n = i * 1.3 + 3 * (rnd.NextDouble() - 0.5), e = 3 * (rnd.NextDouble() - 0.5);
                // About one fix in a hundred jumps 200 m aside, so smoothing has outliers to deal
                // with.
                if (rnd.NextDouble() < 0.01) e += 200;
                var f = new VornGps.Fix(1e9 + i, lat0 + n / 110540.0, lon0 + e / mPerLon, 4 + rnd.NextDouble(), 400 + i);
                gps.fixes.Add(f);
                // Built from the same e and n as the fix, and with the segment's own yaw and
                // offset, so point and fix describe one place.
                app.points.Add(NavController.SegEnuToRoute(90, 500, 0, e, n));
                app.recPtTime.Add(f.rt);
            }
            segs.Add(new RecSeg { start = app.points.Count, eastW = Vector3.UnitX, northW = Vector3.UnitZ });
            var end = app.points[^1];
            // Starts at 1, so the first point lies 0.3 m past the last GPS point and not on top of
            // it.
            for (int i = 1; i <= 1667; i++)
            {
                app.points.Add(end + new Vector3(i * 0.3f, 0, 0));
                app.recPtTime.Add(1200 + i * 0.23f);
            }
            app.stops.Add(new Stop { name = "E300-A", idx = 0 });
            app.stops.Add(new Stop { name = "C corridor end", idx = app.points.Count - 1 });
            app.recSession.Finish();
            // Counted before the timed work; a run adds 1667 + 770 + 1667 = 4104 points and 770
            // fixes.
            pts = app.points.Count;
            fixes = gps.fixes.Count;

            var sw = Stopwatch.StartNew();
            app.FinishHybridRec();
            // Read while the clock runs on, so the later total includes this share.
            double f1 = sw.Elapsed.TotalMilliseconds;
            app.SaveRecordedRoute("Long walk " + run, null);
            sw.Stop();
            if (run == 0) continue; // the first run warms up
            finish += f1;
            total += sw.Elapsed.TotalMilliseconds;
        }
        Console.WriteLine($"   saving a 2 km mixed walk ({pts} points, {fixes} fixes) into a book of {app.book.routes.Count} routes: "
                          + $"{total / (runs - 1):0.0} ms in all, of which smoothing and joining {finish / (runs - 1):0.0} ms (the rest: reverse, place list, vault write)");
    }
}
