using System.Numerics;
using Xunit;

namespace Velto.Tests.App.Outdoor;

public class OutdoorPathFitTests
{
    private const double Lat0 = 24.7, Lon0 = 46.6;

    /// <summary>
    /// A walk at 1.4 m/s along a bent line (east 60 m, then north), the camera's world frame turned by
    /// 40° and scaled by camScale, drifting in heading by driftDegPerM; fixes at 1 Hz with unit noise,
    /// those inside [biasFrom, biasTo) seconds pulled by bias and claiming biasAcc.
    /// </summary>
    private sealed class Walk
    {
        public readonly List<VornGps.Fix> fixes = new();
        public readonly List<OutdoorPathFit.CamSample> cam = new();
        public readonly List<Vector2> truth = new();

        public Walk(int seconds, Vector2 bias = default, float biasFrom = 1e9f, float biasTo = 1e9f, float biasAcc = 8f, int seed = 1,
            float camScale = 1f, float driftDegPerM = 0f, Func<float, bool>? tracked = null, Func<float, int>? stamp = null)
        {
            var rnd = new Random(seed);
            double G() => Math.Sqrt(-2 * Math.Log(1 - rnd.NextDouble())) * Math.Cos(2 * Math.PI * rnd.NextDouble());
            double mPerLon = Math.Cos(Lat0 * Math.PI / 180) * 111320;
            Vector2 At(float t)
            {
                float d = 1.4f * t;
                return d <= 60f ? new Vector2(d, 0) : new Vector2(60, d - 60f);
            }
            var camPos = new Vector2(3, -7);
            var prev = At(0);
            float walked = 0;
            for (int k = 0; k <= seconds * 5; k++)
            {
                float t = k * 0.2f;
                var p = At(t);
                var step = p - prev;
                walked += step.Length();
                float yaw = (40f + driftDegPerM * walked) * MathF.PI / 180f;
                var turned = new Vector2(MathF.Cos(yaw) * step.X - MathF.Sin(yaw) * step.Y, MathF.Sin(yaw) * step.X + MathF.Cos(yaw) * step.Y) * camScale;
                camPos += turned;
                prev = p;
                if (tracked == null || tracked(t)) cam.Add(new OutdoorPathFit.CamSample(camPos.X, camPos.Y, 100f + t, stamp?.Invoke(t) ?? 1));
                if (k % 5 != 0) continue;
                bool pulled = t >= biasFrom && t < biasTo;
                var e = p + new Vector2((float)G(), (float)G()) + (pulled ? bias : Vector2.Zero);
                fixes.Add(new VornGps.Fix { t = 1e9 + t, lat = Lat0 + e.Y / 110540.0, lon = Lon0 + e.X / mPerLon, acc = pulled ? biasAcc : 3.0, rt = 100f + t });
                truth.Add(p);
            }
        }

        /// <summary>The fixes' own east/north (what the smoother would roughly give).</summary>
        public Vector3[] Raw() => fixes.Select(f =>
        {
            VornCore.ToEnu(f.lat, f.lon, Lat0, Lon0, out double e, out double n);
            return new Vector3((float)e, 0, (float)n);
        }).ToArray();

        public double MeanError(Vector3[] enu, Func<int, bool>? which = null) =>
            Enumerable.Range(0, enu.Length).Where(i => which?.Invoke(i) ?? true)
                .Average(i => Vector2.Distance(new Vector2(enu[i].X, enu[i].Z), truth[i]));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(7)]
    public void A_walk_that_ends_beside_walls_keeps_the_turn_its_open_sky_start_gave(int seed)
    {
        // 18 s of open sky (25 m), then to the end 60 s pulled 14 m aside, claiming 9 m: the most fixes,
        // far along the walk, would turn the rigid walk toward themselves.
        var w = new Walk(78, new Vector2(-4, 13.4f), 18, 1e9f, biasAcc: 9f, seed: seed);
        var pos = w.Raw();
        var r = OutdoorPathFit.Refine(w.fixes, pos, w.cam, Lat0, Lon0);
        double walls = w.MeanError(pos, i => i >= 18), open = w.MeanError(pos, i => i < 18);
        Assert.Equal(w.fixes.Count, r.fitted);
        // The open stretch gives the turn to about 2°: a few metres at the far end.
        Assert.InRange(walls, 0, 4.0);
        Assert.InRange(open, 0, 1.5);
    }

    [Fact]
    public void A_stretch_of_fixes_pulled_one_way_no_longer_bends_the_path()
    {
        // 100 s of walk; from 30 s to 70 s (56 m, round the corner) the fixes are pulled 14 m aside.
        var w = new Walk(100, new Vector2(-9, 11), 30, 70, seed: 2);
        var pos = w.Raw();
        double before = w.MeanError(pos, i => i >= 30 && i < 70);
        var r = OutdoorPathFit.Refine(w.fixes, pos, w.cam, Lat0, Lon0);
        double walls = w.MeanError(pos, i => i >= 30 && i < 70), open = w.MeanError(pos, i => i < 30 || i >= 70);
        Assert.Equal(w.fixes.Count, r.fitted);
        Assert.Equal(1, r.pieces);
        Assert.True(before > 12, "set-up: the pulled fixes should be far off, " + before);
        Assert.InRange(walls, 0, 2.0);
        Assert.InRange(open, 0, 1.0);
    }

    [Theory]
    [InlineData(1.03f, 0f)]
    [InlineData(0.97f, 0.02f)]
    public void A_camera_with_scale_error_and_heading_drift_still_follows_the_fixes(float scale, float drift)
    {
        var w = new Walk(140, seed: 3, camScale: scale, driftDegPerM: drift);
        var pos = w.Raw();
        double raw = w.MeanError(pos);
        OutdoorPathFit.Refine(w.fixes, pos, w.cam, Lat0, Lon0);
        Assert.InRange(w.MeanError(pos), 0, Math.Min(1.0, raw));
    }

    [Fact]
    public void Where_the_camera_did_not_track_or_a_new_session_began_the_given_positions_stay()
    {
        // Tracking lost from 40 to 50 s; a new AR session (another world frame) from 80 s.
        var w = new Walk(120, seed: 4, tracked: t => t < 40 || t >= 50, stamp: t => t < 80 ? 1 : 2);
        var pos = w.Raw();
        var given = pos.ToArray();
        var r = OutdoorPathFit.Refine(w.fixes, pos, w.cam, Lat0, Lon0);
        Assert.Equal(3, r.pieces);
        for (int i = 41; i < 50; i++) Assert.Equal(given[i], pos[i]);
        Assert.True(w.MeanError(pos) < w.MeanError(given));
    }

    [Fact]
    public void Too_little_walk_or_too_few_fixes_changes_nothing()
    {
        var w = new Walk(12, seed: 5);
        var pos = w.Raw();
        var given = pos.ToArray();
        var r = OutdoorPathFit.Refine(w.fixes, pos, w.cam, Lat0, Lon0);
        Assert.Equal(0, r.fitted);
        Assert.Equal(given, pos);
        Assert.Equal(0, OutdoorPathFit.Refine(w.fixes, pos, null, Lat0, Lon0).fitted);
        Assert.Equal(0, OutdoorPathFit.Refine(w.fixes.Take(5).ToList(), pos, w.cam, Lat0, Lon0).fitted);
    }
}
