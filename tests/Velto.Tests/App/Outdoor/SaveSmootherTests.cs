/*
 * Checks that smoothing a track for saving ignores short runs of far-off fixes that agree with
 * each other, yet leaves genuine jumps and clean walks alone. Walk builds a synthetic track in
 * degrees, and each test compares SmoothForSave with the plain Smooth on the same input. The walk
 * heads due north, so the east coordinate of the result directly shows any sideways pull.
 */
using Xunit;

namespace Velto.Tests.App.Outdoor;

public class SaveSmootherTests
{
    private const double Lat0 = 52.237, Lon0 = 4.435;

    /// <summary>A 1 Hz walk north at 1.3 m/s with small alternating errors; the listed fixes moved east by offset metres.</summary>
    private static (double[] t, double[] lat, double[] lon, double[] acc) Walk(int n, double offset, params int[] strays)
    {
        var t = new double[n];
        var lat = new double[n];
        var lon = new double[n];
        var acc = new double[n];
        double mPerLon = Math.Cos(Lat0 * Math.PI / 180) * 111320;
        for (int i = 0; i < n; i++)
        {
            t[i] = 1000 + i;
            // North error alternates between +1 and -1 m and east cycles through -1, 0 and 1 m, so
            // an unshifted fix is never more than 1 m off the line in east.
            double north = 1.3 * i + (i % 2 == 0 ? 1 : -1), east = i % 3 - 1;
            if (strays.Contains(i)) east += offset;
            lat[i] = Lat0 + north / 110540.0;
            lon[i] = Lon0 + east / mPerLon;
            acc[i] = 4;
        }
        return (t, lat, lon, acc);
    }

    private static double WorstEast(double[][] xs) => xs.Max(p => Math.Abs(p[0]));

    [Theory]
    [InlineData(new[] { 30, 31 })]         // a pair that agrees with itself
    [InlineData(new[] { 30, 31, 32 })]     // a run of three
    [InlineData(new[] { 0, 1 })]           // at the very start
    [InlineData(new[] { 58, 59 })]         // at the very end
    public void Far_fixes_that_agree_with_each_other_do_not_pull_the_saved_track(int[] strays)
    {
        var (t, lat, lon, acc) = Walk(60, 150, strays);
        var plain = VornCore.Smooth(t, lat, lon, acc, Lat0, Lon0, out _);
        var save = VornCore.SmoothForSave(t, lat, lon, acc, Lat0, Lon0, out var conf);
        // Proves that the case is hard. Strays 30 and 31 lie only about 1.2 m apart, so the step
        // between them looks like walking; if the plain smoother coped, the next check would show
        // nothing.
        Assert.True(WorstEast(plain) > 10, "the plain smoother is pulled: " + WorstEast(plain));
        Assert.True(WorstEast(save) < 3, "pulled by " + WorstEast(save));
        foreach (int i in strays) Assert.True(conf[i] < VornCore.TAU);
    }

    [Fact]
    public void A_real_jump_that_the_walk_keeps_to_is_not_a_stray()
    {
        // From fix 30 on every fix lies 60 m east: the walk really is there (after a gap in reception).
        var (t, lat, lon, acc) = Walk(60, 60, Enumerable.Range(30, 30).ToArray());
        // Strays works on east and north metres, so the degrees are converted about the same
        // origin that the smoothers get.
        var z = Enumerable.Range(0, 60).Select(i =>
        {
            VornCore.ToEnu(lat[i], lon[i], Lat0, Lon0, out double e, out double n);
            return new[] { e, n };
        }).ToArray();
        var stray = VornCore.Strays(z, acc, t);
        Assert.DoesNotContain(true, stray);
        // Fix 45 lies in the middle of the shifted half. Exact equality means the save path
        // changed nothing there, not merely that it stayed close.
        Assert.Equal(VornCore.Smooth(t, lat, lon, acc, Lat0, Lon0, out _)[45], VornCore.SmoothForSave(t, lat, lon, acc, Lat0, Lon0, out _)[45]);
    }

    [Fact]
    public void A_clean_walk_is_smoothed_exactly_as_before()
    {
        var (t, lat, lon, acc) = Walk(40, 0);
        var a = VornCore.Smooth(t, lat, lon, acc, Lat0, Lon0, out var ca);
        var b = VornCore.SmoothForSave(t, lat, lon, acc, Lat0, Lon0, out var cb);
        Assert.Equal(ca, cb);
        // No tolerance is given: without strays, both paths must arrive at identical numbers.
        for (int i = 0; i < a.Length; i++) Assert.Equal(a[i], b[i]);
    }
}
