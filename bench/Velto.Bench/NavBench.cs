using System.Diagnostics;
using System.Numerics;
using Velto.Engine;
using Velto.Engine.Ar;
using Velto.Engine.Host;
using Velto.Engine.Scene;
using Velto.Sim;
using Velto.Sim.Worlds;

namespace Velto.Bench;

/// <summary>
/// The application's own cost per frame while a leg runs: the controller's update with the
/// navigation tick (no drawing, no handset), on a 2 km, 7,000-point route that starts indoors
/// and continues outdoors, walked by the simulated user.
/// </summary>
public sealed class NavBench : IBench
{
    public string Name => "nav";
    public string About => "controller update + navigation tick per frame on a 2 km, 7,000-point mixed route";

    public void Run()
    {
        // A first walk, not measured, lets the runtime compile and then optimise the tick's code
        // (tiered compilation), so the figures are the steady cost a long walk sees, not start-up.
        Walk(Bench.Count(6000, 200), measure: false);
        Walk(Bench.Count(40000, 1500), measure: true);
    }

    private static void Walk(int frameLimit, bool measure)
    {
        var geo = new GeoOrigin(24.7, 46.6);
        var world = new World { Name = "field", Origin = geo };
        var corners = new[] { new Vector2(0, 0), new Vector2(500, 0), new Vector2(500, 500), new Vector2(0, 500), new Vector2(0, 1000) };
        var pts = new List<Vector3>();
        const float spacing = 2000f / 6999f;
        for (int i = 0; i + 1 < corners.Length; i++)
        {
            int n = (int)MathF.Round(Vector2.Distance(corners[i], corners[i + 1]) / spacing);
            for (int k = 0; k < n; k++)
            {
                var p = Vector2.Lerp(corners[i], corners[i + 1], k / (float)n);
                pts.Add(new Vector3(p.X, 0f, p.Y));
            }
        }
        pts.Add(new Vector3(0, 0, 1000));
        int outStart = pts.Count / 20; // the first 100 m indoors, then outdoors
        var route = new RouteDef
        {
            name = "bench",
            pts = pts.ToArray(),
            segs = new[]
            {
                new SegDef { start = 0, outdoor = false },
                new SegDef { start = outStart, outdoor = true, lat0 = geo.Lat, lon0 = geo.Lon },
            },
        };

        var handset = new SimHandset(new SimOptions { World = world, Seed = 3 });
        handset.Walker.Teleport(Vector3.Zero, 90f);
        NavController? ctl = null;
        using var host = new HeadlessHost(p => ctl = VeltoApp.Install(p), new HeadlessOptions { Handset = handset, Width = 540, Height = 960 });
        host.Platform.BindToThread();
        host.Step();
        host.StepUntil(() => handset.ArSession.State == ArSessionState.SessionTracking, 10, "tracking");
        var app = ctl!;
        var ses = handset.ArSession;
        var frameT = host.Platform.Scene.Create("RouteOrigin").Transform;
        app.frame.Adopt(frameT);
        frameT.SetPositionAndRotation(ses.TrueToAr(Vector3.Zero), Rotations.Yaw(ses.FrameYaw + ses.YawError));
        app.book.routes.Add(route);
        app.TrustHeading(HeadState.Validated);
        app.BeginLeg(route, route.pts.Length - 1, "End", 0);
        handset.Walker.WalkSpeed = 2.5f;
        handset.Walker.WalkPath(corners.Select(c => new Vector3(c.X, 0, c.Y)));

        // The engine loop no longer updates the controller; the bench does, timing only that.
        app.Enabled = false;
        var cost = new List<double>(40000);
        var bytes = new List<long>(40000);
        var sw = new Stopwatch();
        int warm = 300, frames = 0, maxIdxStep = 0, prevIdx = 0;
        using (host.Platform.Enter())
        {
            while (handset.Walker.Busy && app.state == Screen.Navigating && frames < frameLimit)
            {
                host.Step();
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                app.Update();
                sw.Stop();
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                frames++;
                maxIdxStep = Math.Max(maxIdxStep, app.navIdx - prevIdx);
                prevIdx = app.navIdx;
                if (frames <= warm) continue;
                cost.Add(sw.Elapsed.TotalMilliseconds);
                bytes.Add(b1 - b0);
            }
        }
        if (!measure) return;
        // By quarter of the walk: the first holds the indoor start, the others the outdoor walk.
        var quarters = Enumerable.Range(0, 4)
            .Select(q => Stats.Percentile(cost.Skip(q * cost.Count / 4).Take(cost.Count / 4).OrderBy(x => x).ToList(), 0.99))
            .Select(v => v.ToString("0.0000", System.Globalization.CultureInfo.InvariantCulture)).ToList();
        cost.Sort();
        var b = bytes.Select(x => (double)x).OrderBy(x => x).ToList();
        Console.WriteLine($"   route {route.pts.Length} points, {Progress.PathLen(app.points, 0, app.points.Count - 1):0} m; frames measured {cost.Count}; reached index {app.navIdx} ({app.navDist:0} m walked), state {app.state}");
        Console.WriteLine($"   per frame: p50 {Stats.Percentile(cost, 0.5):0.0000} ms, p99 {Stats.Percentile(cost, 0.99):0.0000} ms, max {cost[^1]:0.000} ms");
        Console.WriteLine($"   p99 by quarter of the walk: {string.Join(", ", quarters)} ms");
        Console.WriteLine($"   bytes allocated per frame: mean {b.Average():0.0}, p50 {Stats.Percentile(b, 0.5):0}, p99 {Stats.Percentile(b, 0.99):0}; frames that allocate {b.Count(x => x > 0)} of {b.Count} (a shown number changed)");
        Console.WriteLine($"   largest progress step in one frame: {maxIdxStep} points");
    }
}
