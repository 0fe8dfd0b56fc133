/*
 * Measures how long the controller takes to finish and save a long outdoor recording holding both
 * GPS fixes and camera samples. Run builds the synthetic walk straight into the controller's
 * lists, then times FinishHybridRec followed by SaveRecordedRoute. Four rounds share one
 * application and one seeded random generator; the first is discarded, and the mean and worst of
 * the others are printed.
 */
using System.Diagnostics;
using System.Numerics;
using Velto.Engine.Host;

namespace Velto.Bench;

/// <summary>Saving a long outdoor walk with the camera's walk beside the fixes: the robust path fit on save.</summary>
public sealed class OutdoorSaveBench : IBench
{
    public string Name => "outdoorsave";
    public string About => "saving a 10 km outdoor walk (7,000 fixes, 35,000 camera samples): smoothing, the camera/GPS path fit, joining, reverse, vault write";

    public void Run()
    {
        NavController app = null!;
        using var host = new HeadlessHost(p => app = VeltoApp.Install(p));
        host.Step();
        host.Platform.BindToThread();

        var rnd = new Random(7);
        // Box-Muller draw with mean 0 and deviation 1. NextDouble can return 0 but not 1, so 1 -
        // NextDouble keeps the logarithm finite.
        double G() => Math.Sqrt(-2 * Math.Log(1 - rnd.NextDouble())) * Math.Cos(2 * Math.PI * rnd.NextDouble());
        double lat0 = 52.237, lon0 = 4.435, mPerLon = Math.Cos(lat0 * Math.PI / 180) * 111320;
        const int seconds = 7000;
        int runs = 4;
        var finish = new List<double>();
        var total = new List<double>();
        int fitted = 0;
        for (int run = 0; run < runs; run++)
        {
            app.outdoorWalk.Clear();
            var seg = new RecSeg { outdoor = true, start = 0, fixes = new(), lat0 = lat0, lon0 = lon0 };
            app.OpenWalk(new List<RecSeg> { seg });
            var walk = new List<OutdoorPathFit.CamSample>();
            // A zig-zag of 250 m legs at 1.43 m/s; every fourth leg runs beside walls (fixes pulled 12 m aside).
            Vector2 At(double t)
            {
                // At t = 200: d = 286, leg 1, u = 36. Even legs move away from x = 0, odd legs
                // back towards it, and y grows along both.
                double d = 1.43 * t;
                int leg = (int)(d / 250);
                double u = d - leg * 250;
                var basePt = new Vector2(0, (float)(leg * 250));
                return leg % 2 == 0 ? basePt + new Vector2((float)u, (float)u) * 0.7071f : basePt + new Vector2((float)(250 - u), (float)u) * 0.7071f;
            }
            for (int k = 0; k < seconds * 5; k++)
            {
                double t = k * 0.2;
                var p = At(t);
                // The camera track is the noise-free path rotated into another frame; 0.6 and 0.8
                // keep lengths, as 0.36 + 0.64 = 1. Its clock, 100 + t, is the one the fixes carry
                // too.
                walk.Add(new OutdoorPathFit.CamSample(p.Y * 0.6f + p.X * 0.8f, p.Y * 0.8f - p.X * 0.6f, (float)(100 + t), 1));
                if (k % 5 != 0) continue;
                bool walls = (int)(1.43 * t / 250) % 4 == 3;
                double e = p.X + G() + (walls ? 12 : 0), n = p.Y + G();
                var f = new VornGps.Fix(1e9 + t, lat0 + n / 110540.0, lon0 + e / mPerLon, walls ? 8 : 3, (float)(100 + t));
                seg.fixes.Add(f);
                // The same noisy metres that the fix encodes in degrees; points and recPtTime grow
                // together, one entry per fix.
                app.points.Add(new Vector3((float)e, 0, (float)n));
                app.recPtTime.Add(f.rt);
            }
            app.outdoorWalk[seg] = walk;
            app.stops.Add(new Stop { name = "Gate", idx = 0 });
            app.stops.Add(new Stop { name = "Far gate", idx = app.points.Count - 1 });
            app.recSession.Finish();

            var sw = Stopwatch.StartNew();
            app.FinishHybridRec();
            // A split reading: the watch runs on, so the total below includes this part.
            double f1 = sw.Elapsed.TotalMilliseconds;
            app.SaveRecordedRoute("Ten km " + run, null);
            sw.Stop();
            if (run == 0) continue; // the first run warms up
            finish.Add(f1);
            total.Add(sw.Elapsed.TotalMilliseconds);
            fitted = app.lastWalkFitted;
        }
        Console.WriteLine($"   saving a 10 km outdoor walk ({seconds} fixes, {seconds * 5} camera samples, {fitted} points fitted from both): "
                          + $"{total.Average():0.0} ms in all (worst {total.Max():0.0}), of which smoothing, path fit and joining {finish.Average():0.0} ms (worst {finish.Max():0.0})");
    }
}
