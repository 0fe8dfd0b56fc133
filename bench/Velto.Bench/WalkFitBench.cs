using System.Diagnostics;
using System.Numerics;

namespace Velto.Bench;

/// <summary>
/// The outdoor walk fit's cost per fix: a 2 km walk at 1.4 m/s with the camera tracking (30 frames
/// a second, 1.5 % drift) and a fix a second, a third of them beside walls (pulled 12 m aside while
/// claiming 8 m); the sliding window is refitted at each fix, full (its 300 m of walk) after the first minutes.
/// </summary>
public sealed class WalkFitBench : IBench
{
    public string Name => "walkfit";
    public string About => "outdoor walk fit: refit per GPS fix with a full sliding window";

    public void Run()
    {
        var rng = new Random(5);
        var fit = new OutdoorWalkFit();
        fit.SetYawPrior(10f, 15f);
        int fixes = Bench.Count(1500, 300);
        var cost = new List<double>(fixes);
        var bytes = new List<double>(fixes);
        var sw = new Stopwatch();
        long pairs = 0;
        // The camera's world frame is the route's turned 10° and shifted; it drifts 1.5 % along.
        float yaw = 10f * MathF.PI / 180f;
        var walk = Vector2.Zero;
        float heading = 0f;
        for (int f = 0; f < fixes; f++)
        {
            if (f % 200 == 100) heading += MathF.PI / 2;
            var step = new Vector2(MathF.Sin(heading), MathF.Cos(heading)) * (1.4f / 30f);
            Vector3 cam = default;
            for (int k = 0; k < 30; k++)
            {
                walk += step;
                var w = Turn(walk * 1.015f, -yaw) + new Vector2(3, -4);
                cam = new Vector3(w.X, 0, w.Y);
                fit.AddCamera(cam);
            }
            bool walled = f % 300 >= 200;
            var g = walk + (walled ? new Vector2(12, 0) : Vector2.Zero) + new Vector2(Noise(rng), Noise(rng)) * (walled ? 2f : 1.5f);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            fit.AddFix(cam, new Vector3(g.X, 0, g.Y), walled ? 8f : 3f, f);
            sw.Stop();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            if (fit.Walked < OutdoorWalkFit.WINDOW_M) continue;
            pairs += fit.Count;
            cost.Add(sw.Elapsed.TotalMilliseconds);
            bytes.Add(b1 - b0);
        }
        cost.Sort();
        Console.WriteLine($"   fixes with a full window {cost.Count} ({pairs / Math.Max(1, cost.Count)} pairs on average); fitted yaw {fit.YawDeg:0.0}° (true 10.0°)");
        Console.WriteLine($"   per fix: p50 {Stats.Percentile(cost, 0.5):0.0000} ms, p99 {Stats.Percentile(cost, 0.99):0.0000} ms, max {cost[^1]:0.000} ms; bytes per fix mean {bytes.Average():0.0}");
    }

    private static float Noise(Random r) => (float)(r.NextDouble() + r.NextDouble() + r.NextDouble() - 1.5) * 2f;

    private static Vector2 Turn(Vector2 v, float rad) =>
        new(MathF.Cos(rad) * v.X - MathF.Sin(rad) * v.Y, MathF.Sin(rad) * v.X + MathF.Cos(rad) * v.Y);
}
