/*
 * Tests the maths that turns raw GPS fixes into a smoothed track in metres. The stages are checked
 * one by one (conversion to east and north, time steps, confidence, measurement variance, Kalman
 * filter with backward pass) and then together through Smooth with a 500 m outlier. The filter is
 * compared with an independent reference built here: BatchLeastSquares writes the same motion
 * model as one linear system, and Solve solves it. Random inputs use fixed seeds, so a failure can
 * be repeated.
 */
using Velto;
using Xunit;

namespace Velto.Tests.App.Outdoor;

public class VornCoreTests
{
    /// <summary>
    /// One degree of latitude counts as 110540 m and one of longitude as 111320 m times the cosine
    /// of the latitude, so 0.001° east at 52° gives 68.535 m. The southern case is negative because
    /// the point lies west of the origin; the cosine itself stays positive.
    /// </summary>
    [Theory]
    [InlineData(52.0, 4.001, 52.0, 4.0, 68.53543543325227, 0.0)]
    [InlineData(52.001, 4.0, 52.0, 4.0, 0.0, 110.54)]
    [InlineData(-33.9, 151.1995, -33.9, 151.2, -46.198483788408154, 0.0)]
    [InlineData(10.0, 20.0, 10.0, 20.0, 0.0, 0.0)]
    public void ToEnu_uses_the_flat_earth_scale_of_the_origin(double lat, double lon, double lat0, double lon0, double east, double north)
    {
        VornCore.ToEnu(lat, lon, lat0, lon0, out double e, out double n);
        Assert.Equal(east, e, 6);
        Assert.Equal(north, n, 6);
    }

    /// <summary>
    /// An even count averages the two middle values: 1, 2, 3, 4 gives 2.5. An empty input gives 0
    /// rather than an error.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 3, 1, 2, 4 }, 2.5)]
    [InlineData(new double[] { 5 }, 5.0)]
    [InlineData(new double[] { }, 0.0)]
    [InlineData(new double[] { 9, 2, 2 }, 2.0)]
    [InlineData(new double[] { -1, 3 }, 1.0)]
    public void Median_of_a_sorted_copy(double[] v, double expected)
    {
        var copy = (double[])v.Clone();
        Assert.Equal(expected, VornCore.Median(v), 12);
        Assert.Equal(copy, v); // the input is not reordered
    }

    /// <summary>
    /// There is one step per stamp. The first has no predecessor, so it takes the median of the
    /// positive steps, or 1 if there are none. Stamps 0, 2, 2, 3 have steps 2, 0 and 1, whose
    /// positive median is 1.5; that value fills both the first slot and the zero step.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 10, 10 }, new double[] { 1, 1 })]                // equal stamps, no positive step
    [InlineData(new double[] { 0, 1, 1, 2 }, new double[] { 1, 1, 1, 1 })]      // a repeated stamp gets the median
    [InlineData(new double[] { 0, 2, 2, 3 }, new double[] { 1.5, 2, 1.5, 1 })]  // median of (2, 1)
    [InlineData(new double[] { 3, 1 }, new double[] { 1, 1 })]                  // backwards: replaced
    [InlineData(new double[] { 7 }, new double[] { 1 })]
    [InlineData(new double[] { 0, 1, 2, 7 }, new double[] { 1, 1, 1, 5 })]      // a long gap is kept
    public void BuildDts_repairs_non_positive_steps(double[] t, double[] expected)
    {
        var d = VornCore.BuildDts(t);
        Assert.Equal(expected.Length, d.Length);
        for (int i = 0; i < d.Length; i++) Assert.Equal(expected[i], d[i], 12);
    }

    /// <summary>
    /// The accuracy term is 1 / (1 + (acc / 8)²): 0.5 at 8 m and 64/65 at 1 m. The other terms
    /// multiply it: 0.00325… equals 1 / (1 + 17.5²) and 0.07547… equals 1 / (1 + 3.5²). The product
    /// cannot fall below 0.001.
    /// </summary>
    public static TheoryData<string, double[][], double[], double[], double> ConfidenceCases => new()
    {
        // name, positions, accuracies, time steps, expected confidence of the last fix
        { "accuracy 8 m", [[0, 0]], [8], [1], 0.5 },
        { "accuracy 1 m", [[0, 0]], [1], [1], 1 / (1 + 1 / 64.0) },
        { "walking pace", [[0, 0], [1.3, 0]], [1, 1], [1, 1], 1 / (1 + 1 / 64.0) },
        { "20 m in 1 s", [[0, 0], [20, 0]], [1, 1], [1, 1], 1 / (1 + 1 / 64.0) * 0.0032546786004882017 },
        { "gap of 5 median steps", [[0, 0], [0, 0], [0, 0], [0, 0]], [1, 1, 1, 1], [1, 1, 1, 5], 1 / (1 + 1 / 64.0) * 0.07547169811320754 },
        { "500 m clamps to 0.001", [[0, 0], [0, 500]], [4, 4], [1, 1], 0.001 },
    };

    [Theory]
    [InlineData(1.3, 0.8)]                                  // walking pace: accuracy term alone
    [InlineData(20.0, 0.8 * 0.0032546786004882017)]         // judged by the step to the next fix
    [InlineData(500.0, 0.001)]
    public void The_first_fix_is_judged_by_the_step_to_the_second(double jump, double expected)
    {
        // With only two fixes both are judged by the same step, so they must score alike. The 0.8
        // is the accuracy term for 4 m: 1 / (1 + 16/64).
        var c = VornCore.Confidence([[0, 0], [jump, 0]], [4, 4], [1, 1]);
        Assert.Equal(expected, c[0], 12);
        Assert.Equal(expected, c[1], 12);
    }

    [Fact]
    public void A_500_m_outlier_as_the_first_fix_does_not_drag_the_start()
    {
        const int n = 30;
        var t = new double[n];
        var lat = new double[n];
        var lon = new double[n];
        var acc = new double[n];
        for (int i = 0; i < n; i++)
        {
            t[i] = i;
            // Only fix 0 is moved, 500 m north; the rest walk east at 1.3 m/s along north = 0.
            lat[i] = 52 + (i == 0 ? 500 : 0) / 110540.0;
            lon[i] = 4 + 1.3 * i / (Math.Cos(52 * Math.PI / 180) * 111320);
            acc[i] = 4;
        }
        var xs = VornCore.Smooth(t, lat, lon, acc, 52, 4, out var conf);
        Assert.Equal(0.001, conf[0]);
        // Low confidence alone may not protect the start. The filter model places its prior on the
        // first position it is given, so an outlier there could pull the track by that way too.
        Assert.True(VornCore.Dist(xs[0], [0, 0]) < 1.0, $"start {xs[0][0]:0.0}, {xs[0][1]:0.0}");
        for (int i = 1; i < n; i++) Assert.True(VornCore.Dist(xs[i], [1.3 * i, 0]) < 0.5, $"fix {i}");
    }

    [Theory]
    [MemberData(nameof(ConfidenceCases))]
    public void Confidence_combines_accuracy_speed_and_gap(string name, double[][] z, double[] acc, double[] dts, double expected)
    {
        var c = VornCore.Confidence(z, acc, dts);
        // Only the last fix is compared with the table; the line below checks the limits for all
        // of them.
        Assert.True(Math.Abs(expected - c[^1]) < 1e-12, $"{name}: {c[^1]} instead of {expected}");
        Assert.All(c, v => Assert.InRange(v, 0.001, 1.0));
    }

    [Fact]
    public void Accuracy_below_one_metre_is_treated_as_one_metre()
    {
        VornCore.Smooth([0], [52], [4], [0.5], 52, 4, out var conf);
        // Without the floor, 0.5 m would give 1 / (1 + 0.25/64), about 0.996, instead of 0.985.
        Assert.Equal(1 / (1 + 1 / 64.0), conf[0], 12);
    }

    /// <summary>
    /// The variance is 16 / c, so less confidence means less weight. Strictly below 0.3 it is also
    /// multiplied by 10000: c = 0.001 gives 16000 and then 1.6e8.
    /// </summary>
    [Theory]
    [InlineData(1.0, 16.0)]
    [InlineData(0.5, 32.0)]
    [InlineData(0.3, 16.0 / 0.3)]             // at the gate: not inflated
    [InlineData(0.29, 16.0 / 0.29 * 10000)]
    [InlineData(0.001, 1.6e8)]
    public void MeasurementVariances_inflate_gated_fixes(double c, double r)
    {
        var v = VornCore.MeasurementVariances([c]);
        // The tolerance scales with r because the expected values run from 16 to 1.6e8.
        Assert.Equal(r, v[0], r * 1e-12);
    }

    [Fact]
    public void A_single_fix_smooths_to_its_own_position()
    {
        // With one fix there is no motion to weigh against it, so smoothing must return the
        // converted position itself, whatever its confidence.
        var xs = VornCore.Smooth([100], [52.0003], [4.0002], [5], 52, 4, out var conf);
        VornCore.ToEnu(52.0003, 4.0002, 52, 4, out double e, out double n);
        Assert.Single(xs);
        Assert.Equal(e, xs[0][0], 9);
        Assert.Equal(n, xs[0][1], 9);
        Assert.Equal(1 / (1 + 25 / 64.0), conf[0], 12);
    }

    [Fact]
    public void A_500_m_outlier_in_a_1_Hz_walk_is_gated_and_does_not_pull_the_track()
    {
        const int n = 40;
        var rng = new Random(7);
        var t = new double[n];
        var lat = new double[n];
        var lon = new double[n];
        var acc = new double[n];
        for (int i = 0; i < n; i++)
        {
            t[i] = 1000 + i;
            double e = 1.3 * i + Gauss(rng) * 2, no = Gauss(rng) * 2;
            lon[i] = 4 + e / (Math.Cos(52 * Math.PI / 180) * 111320);
            lat[i] = 52 + no / 110540;
            acc[i] = 4;
        }
        var clean = VornCore.Smooth(t, lat, lon, acc, 52, 4, out _);
        // Cloning keeps the noise identical in both runs, so any difference between the two tracks
        // comes from the outlier alone.
        var latO = (double[])lat.Clone();
        latO[20] += 500 / 110540.0;
        var withOutlier = VornCore.Smooth(t, latO, lon, acc, 52, 4, out var conf);

        Assert.Equal(0.001, conf[20]);
        // A variance of 1.6e8 m² is a standard deviation of about 12.6 km, so the fix has almost
        // no say against its neighbours.
        Assert.Equal(1.6e8, VornCore.MeasurementVariances(conf)[20], 1.0);
        // This compares with the true position, not with the clean run, so it must leave room for
        // the 2 m noise of the fixes.
        Assert.True(VornCore.Dist(withOutlier[20], [1.3 * 20, 0]) < 3.0);
        for (int i = 0; i < n; i++)
        {
            // Losing the outlier and the fix after it (gated for jumping back) costs a few
            // centimetres; being pulled would cost metres.
            double d = VornCore.Dist(clean[i], withOutlier[i]);
            Assert.True(d < 0.25, $"fix {i} moved {d:0.000} m");
        }
    }

    [Fact]
    public void Rts_matches_the_batch_least_squares_solution_of_the_same_model()
    {
        // Independent reference: the smoothed means of a linear Gaussian model are the solution of
        // one big weighted least-squares problem over all states (prior, dynamics, measurements).
        var rng = new Random(11);
        const int n = 25;
        var z = new double[n][];
        var r = new double[n];
        var dts = new double[n];
        for (int i = 0; i < n; i++)
        {
            z[i] = [1.2 * i + Gauss(rng) * 3, 0.4 * i + Gauss(rng) * 3];
            // Fix 12 gets the variance of a fully gated fix and the others lie between 16 and
            // about 53, so the comparison also covers very uneven weights.
            r[i] = i == 12 ? 1.6e8 : 16 / (0.3 + rng.NextDouble() * 0.7);
            // Uneven steps of 0.5 to 2 s make sure that the time step enters the motion model
            // correctly. The first entry has no motion before it, and the reference ignores it.
            dts[i] = i == 0 ? 1 : 0.5 + rng.NextDouble() * 1.5;
        }
        var rts = VornCore.KalmanRts(z, r, dts, out var forward);
        var ls = BatchLeastSquares(z, r, dts);
        for (int i = 0; i < n; i++)
        {
            // The reference holds four numbers per fix (east, east speed, north, north speed), so
            // positions sit at offsets 0 and 2, while the filter returns just the east and north
            // pair.
            Assert.Equal(ls[4 * i], rts[i][0], 6);
            Assert.Equal(ls[4 * i + 2], rts[i][1], 6);
        }
        // The last smoothed state is the last filtered one.
        Assert.Equal(forward[n - 1][0], rts[n - 1][0], 12);
        Assert.Equal(forward[n - 1][1], rts[n - 1][1], 12);
    }

    [Fact]
    public void Inverse4_pivots_and_guards_tiny_pivots()
    {
        // The zeros on the diagonal force row exchanges; elimination without them would divide by
        // zero at the first step.
        double[,] swap = { { 0, 1, 0, 0 }, { 1, 0, 0, 0 }, { 0, 0, 0, 2 }, { 0, 0, 4, 0 } };
        var inv = VornCore.Inverse4(swap);
        AssertIdentity(VornCore.Mul(swap, inv));

        var rng = new Random(3);
        var a = new double[4, 4];
        // Adding 12 to the diagonal keeps this seeded matrix well away from singular, so nine
        // decimals can be expected of its inverse.
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++) a[i, j] = rng.NextDouble() * 10 - 5 + (i == j ? 12 : 0);
        AssertIdentity(VornCore.Mul(a, VornCore.Inverse4(a)));

        double[,] singular = { { 1, 0, 0, 0 }, { 0, 1, 0, 0 }, { 0, 0, 1, 0 }, { 0, 0, 0, 0 } };
        var s = VornCore.Inverse4(singular);
        // 1e300 is the reciprocal of 1e-300: the zero pivot is treated as a tiny number, so the
        // result is huge but finite. The tolerance of 1e288 is one part in 1e12.
        Assert.Equal(1e300, s[3, 3], 1e288);
        Assert.True(double.IsFinite(s[0, 0]));
    }

    [Theory]
    [InlineData(-0.5, 0.0, 1.0, 0.0)]
    [InlineData(0.25, 0.0, 1.0, 0.25)]
    [InlineData(7.0, 0.0, 1.0, 1.0)]
    public void Clip_limits_to_the_range(double v, double lo, double hi, double expected) =>
        Assert.Equal(expected, VornCore.Clip(v, lo, hi));

    [Fact]
    public void MulT_is_F_P_F_transposed()
    {
        var f = VornCore.Eye(4, 1);
        // The off-diagonal entry makes f asymmetric, so a mix-up of the transpose shows: Fᵀ P F
        // would give 3 at [0, 0] instead of 15.
        f[0, 1] = 2;
        var p = VornCore.Eye(4, 3);
        var fpft = VornCore.MulT(f, p);
        // [[1,2],[0,1]] diag(3,3) [[1,0],[2,1]] = [[15,6],[6,3]]
        Assert.Equal(15, fpft[0, 0]);
        Assert.Equal(6, fpft[0, 1]);
        Assert.Equal(6, fpft[1, 0]);
        Assert.Equal(3, fpft[1, 1]);
        Assert.Equal(3, fpft[3, 3]);
    }

    /// <summary>
    /// Standard normal numbers by the Box-Muller transform. Each call takes two draws from rng, so
    /// adding or moving a call changes all later values of a seeded test.
    /// </summary>
    internal static double Gauss(Random rng) =>
        Math.Sqrt(-2 * Math.Log(1 - rng.NextDouble())) * Math.Cos(2 * Math.PI * rng.NextDouble());

    private static void AssertIdentity(double[,] m)
    {
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++) Assert.Equal(i == j ? 1.0 : 0.0, m[i, j], 9);
    }

    /// <summary>
    /// MAP estimate of all states by one dense least-squares solve. The process noise of the
    /// constant-velocity model is an acceleration a_i per axis and step (variance Q_ACC) entering
    /// as x_i = F x_(i−1) + (dt²/2, dt) a_i, so the unknowns are the first state and every a_i.
    /// </summary>
    private static double[] BatchLeastSquares(double[][] z, double[] r, double[] dts)
    {
        // The unknowns are the 4 values of the first state plus an east and a north acceleration
        // for each later step: 25 fixes give 4 + 48 = 52.
        int n = z.Length, m = 4 + 2 * (n - 1);
        var a = new double[m, m];
        // a and b collect the normal equations: each piece of information adds its weight, 1 /
        // variance, to a and weight times value to b.
        var b = new double[m];
        // Prior on the first state: (z0e, 0, z0n, 0) with covariance 100 I.
        double[] x0 = [z[0][0], 0, z[0][1], 0];
        for (int k = 0; k < 4; k++)
        {
            a[k, k] += 1 / 100.0;
            b[k] += x0[k] / 100.0;
        }
        // Each acceleration is expected to be 0 with variance 0.05, so it adds weight to a but
        // nothing to b. This must equal the filter's process noise, or the two solutions drift
        // apart.
        for (int k = 4; k < m; k++) a[k, k] += 1 / 0.05;

        // phi: the current state as a linear function (4 × m) of the unknowns.
        var phi = new double[4, m];
        for (int k = 0; k < 4; k++) phi[k, k] = 1;
        for (int i = 0; i < n; i++)
        {
            if (i > 0)
            {
                double dt = dts[i];
                for (int c = 0; c < m; c++)
                {
                    // Positions advance with the speeds from before this step, so these rows must
                    // be updated before the acceleration is added to rows 1 and 3 below.
                    phi[0, c] += dt * phi[1, c];
                    phi[2, c] += dt * phi[3, c];
                }
                // Step i owns two columns: i = 1 uses 4 for east and 5 for north, i = 2 uses 6 and
                // 7.
                int ae = 4 + 2 * (i - 1), an = ae + 1;
                phi[0, ae] += dt * dt / 2;
                phi[1, ae] += dt;
                phi[2, an] += dt * dt / 2;
                phi[3, an] += dt;
            }
            // Only positions are measured: row 0 against the east value and row 2 against the
            // north value. Speeds are inferred from the motion model.
            foreach (var (row, meas) in new[] { (0, z[i][0]), (2, z[i][1]) })
            {
                for (int p = 0; p < m; p++)
                {
                    // Accelerations of later steps still have zeros here and would add nothing, so
                    // skipping them only saves work.
                    if (phi[row, p] == 0) continue;
                    for (int q = 0; q < m; q++) a[p, q] += phi[row, p] * phi[row, q] / r[i];
                    b[p] += phi[row, p] * meas / r[i];
                }
            }
        }
        var rhs = new double[m, 1];
        for (int i = 0; i < m; i++) rhs[i, 0] = b[i];
        // Each unknown has a positive weight of its own from the prior or the noise term, so the
        // matrix is positive definite and the system has exactly one solution.
        var sol = Solve(a, rhs);

        // Replay the dynamics with the solved unknowns.
        var x = new double[4 * n];
        double[] s = [sol[0, 0], sol[1, 0], sol[2, 0], sol[3, 0]];
        for (int i = 0; i < n; i++)
        {
            if (i > 0)
            {
                double dt = dts[i], ae = sol[4 + 2 * (i - 1), 0], an = sol[5 + 2 * (i - 1), 0];
                // The new array is computed in full from the old s before it is assigned, so all
                // four parts use the state of the previous fix.
                s = [s[0] + dt * s[1] + dt * dt / 2 * ae, s[1] + dt * ae, s[2] + dt * s[3] + dt * dt / 2 * an, s[3] + dt * an];
            }
            Array.Copy(s, 0, x, 4 * i, 4);
        }
        return x;
    }

    private static double[,] Identity4() => new double[,] { { 1, 0, 0, 0 }, { 0, 1, 0, 0 }, { 0, 0, 1, 0 }, { 0, 0, 0, 1 } };

    /// <summary>Gaussian elimination with partial pivoting: A X = B.</summary>
    private static double[,] Solve(double[,] a0, double[,] b0)
    {
        int n = a0.GetLength(0), k = b0.GetLength(1);
        // Elimination overwrites both matrices, so it works on copies and the caller's stay
        // intact.
        var a = (double[,])a0.Clone();
        var b = (double[,])b0.Clone();
        for (int c = 0; c < n; c++)
        {
            int p = c;
            // Taking the largest remaining entry of the column as pivot keeps the factors f at 1
            // or below in size, which limits the growth of rounding errors.
            for (int r = c + 1; r < n; r++)
                if (Math.Abs(a[r, c]) > Math.Abs(a[p, c])) p = r;
            // Both sides must swap the same rows, or the equations no longer match their
            // right-hand values. When p equals c the swap changes nothing.
            for (int j = 0; j < n; j++) (a[c, j], a[p, j]) = (a[p, j], a[c, j]);
            for (int j = 0; j < k; j++) (b[c, j], b[p, j]) = (b[p, j], b[c, j]);
            for (int r = c + 1; r < n; r++)
            {
                double f = a[r, c] / a[c, c];
                if (f == 0) continue;
                // Starting at column c is enough, since the entries to its left were already
                // cleared in this row.
                for (int j = c; j < n; j++) a[r, j] -= f * a[c, j];
                for (int j = 0; j < k; j++) b[r, j] -= f * b[c, j];
            }
        }
        var x = new double[n, k];
        for (int j = 0; j < k; j++)
            for (int r = n - 1; r >= 0; r--)
            {
                double s = b[r, j];
                for (int c = r + 1; c < n; c++) s -= a[r, c] * x[c, j];
                x[r, j] = s / a[r, r];
            }
        return x;
    }
}
