namespace Velto;

/// <summary>
/// Batch smoother for recorded GPS tracks: rates every fix (accuracy, implied speed, timing),
/// turns the ratings into measurement variances, then runs a constant-velocity Kalman filter
/// forward and a Rauch–Tung–Striebel pass backward. Positions are (east, north) metre pairs.
/// </summary>
public static class VornCore
{
    /// <summary>Accuracy scale (m): accuracy term 1 / (1 + (acc / A0)²).</summary>
    public const double A0 = 8.0;

    /// <summary>Walking speed (m/s) above which fixes lose confidence.</summary>
    public const double VMAX = 2.5;

    /// <summary>Measurement standard deviation (m) at confidence 1.</summary>
    public const double SIGMA0 = 4.0;

    /// <summary>Confidence below which a fix is gated.</summary>
    public const double TAU = 0.3;

    /// <summary>Variance factor for gated fixes.</summary>
    public const double GATE = 10000.0;

    /// <summary>Process-noise intensity of the constant-velocity model.</summary>
    public const double Q_ACC = 0.05;

    private const double EarthEastM = 111320.0;
    private const double EarthNorthM = 110540.0;

    /// <summary>Flat-earth east/north metres of (lat, lon) around (lat0, lon0).</summary>
    public static void ToEnu(double lat, double lon, double lat0, double lon0, out double east, out double north)
    {
        east = (lon - lon0) * Math.Cos(lat0 * Math.PI / 180.0) * EarthEastM;
        north = (lat - lat0) * EarthNorthM;
    }

    /// <summary>The inverse of <see cref="ToEnu"/>: latitude and longitude (degrees) of east/north metres around (lat0, lon0).</summary>
    public static void FromEnu(double east, double north, double lat0, double lon0, out double lat, out double lon)
    {
        lat = lat0 + north / EarthNorthM;
        lon = lon0 + east / (Math.Cos(lat0 * Math.PI / 180.0) * EarthEastM);
    }

    /// <summary>The whole pipeline: one smoothed (east, north) per fix, and each fix's confidence.</summary>
    public static double[][] Smooth(double[] t, double[] lat, double[] lon, double[] acc, double lat0, double lon0, out double[] conf) =>
        Smooth(t, lat, lon, acc, lat0, lon0, out conf, out _);

    /// <summary>As <see cref="Smooth(double[], double[], double[], double[], double, double, out double[])"/>, also giving the forward-filtered positions.</summary>
    public static double[][] Smooth(double[] t, double[] lat, double[] lon, double[] acc, double lat0, double lon0, out double[] conf, out double[][] forward)
    {
        var (z, a, dts) = Prepare(t, lat, lon, acc, lat0, lon0);
        conf = Confidence(z, a, dts);
        return KalmanRts(z, MeasurementVariances(conf), dts, out forward);
    }

    /// <summary>The fixes as (east, north) metres around (lat0, lon0), accuracies of at least 1 m, and the time steps.</summary>
    private static (double[][] z, double[] a, double[] dts) Prepare(double[] t, double[] lat, double[] lon, double[] acc, double lat0, double lon0)
    {
        int n = t.Length;
        var z = new double[n][];
        var a = new double[n];
        for (int i = 0; i < n; i++)
        {
            ToEnu(lat[i], lon[i], lat0, lon0, out double e, out double no);
            z[i] = [e, no];
            a[i] = Math.Max(1.0, acc[i]);
        }
        return (z, a, BuildDts(t));
    }

    /// <summary>Speed (m/s) a fix may imply against the last fix it agrees with before it counts as a stray.</summary>
    public const double RUN_VMAX = 3.0;
    /// <summary>Reported accuracies (combined) a fix may lie off that fix, on top of the walking allowance.</summary>
    public const double RUN_K = 3.0;
    /// <summary>Consecutive strays that agree with each other and are taken as the walk itself (a real jump).</summary>
    public const int RUN_RESEED = 5;

    /// <summary>
    /// The smoother the recording uses on save: as <see cref="Smooth(double[], double[], double[], double[], double, double, out double[])"/>,
    /// but a fix that lies further from the last fix it agrees with (in either direction of time) than a
    /// walker could go is gated too. The speed term of <see cref="Confidence"/> compares each fix with the
    /// one just before it, so the second of two far fixes that agree with each other passes it and pulls
    /// the track almost all the way; this check compares with the walk instead. Five or more strays that
    /// agree with each other are the walk (a real jump after a gap) and are kept.
    /// </summary>
    public static double[][] SmoothForSave(double[] t, double[] lat, double[] lon, double[] acc, double lat0, double lon0, out double[] conf)
    {
        var (z, a, dts) = Prepare(t, lat, lon, acc, lat0, lon0);
        conf = Confidence(z, a, dts);
        var stray = Strays(z, a, t);
        for (int i = 0; i < t.Length; i++)
            if (stray[i]) conf[i] = Math.Min(conf[i], 0.001);
        return KalmanRts(z, MeasurementVariances(conf), dts);
    }

    /// <summary>Fixes that a walker could not have reached from the walk before them, or after them.</summary>
    public static bool[] Strays(double[][] z, double[] acc, double[] t)
    {
        int n = z.Length;
        var fwd = StrayPass(z, acc, t, Enumerable.Range(0, n).ToArray());
        var bwd = StrayPass(z, acc, t, Enumerable.Range(0, n).Reverse().ToArray());
        var r = new bool[n];
        for (int i = 0; i < n; i++) r[i] = fwd[i] || bwd[i];
        return r;
    }

    private static bool Agree(double[][] z, double[] acc, double[] t, int i, int j) =>
        Dist(z[i], z[j]) <= RUN_VMAX * Math.Abs(t[i] - t[j]) + RUN_K * Math.Sqrt(Sq(acc[i]) + Sq(acc[j]));

    private static bool[] StrayPass(double[][] z, double[] acc, double[] t, int[] order)
    {
        var stray = new bool[z.Length];
        if (order.Length == 0) return stray;
        int refI = order[0];
        var pending = new List<int>();
        for (int k = 1; k < order.Length; k++)
        {
            int i = order[k];
            if (Agree(z, acc, t, i, refI))
            {
                refI = i;
                pending.Clear();
                continue;
            }
            stray[i] = true;
            if (pending.Count > 0 && !Agree(z, acc, t, i, pending[^1])) pending.Clear();
            pending.Add(i);
            if (pending.Count >= RUN_RESEED)
            {
                // The walk is over there now (or the first fix was the stray): take the run back.
                foreach (int p in pending) stray[p] = false;
                refI = i;
                pending.Clear();
            }
        }
        return stray;
    }

    /// <summary>Time steps with gaps repaired: non-positive steps (and the first) become the median positive step.</summary>
    public static double[] BuildDts(double[] t)
    {
        int n = t.Length;
        var d = new double[n];
        var positive = new List<double>();
        for (int i = 1; i < n; i++)
        {
            d[i] = t[i] - t[i - 1];
            if (d[i] > 0) positive.Add(d[i]);
        }
        double m = positive.Count > 0 ? Median([.. positive]) : 1.0;
        if (n > 0) d[0] = m;
        for (int i = 1; i < n; i++)
            if (d[i] <= 0) d[i] = m;
        return d;
    }

    /// <summary>Median of a sorted copy; the mean of the two middle values for an even count; 0 when empty.</summary>
    public static double Median(double[] v)
    {
        if (v.Length == 0) return 0;
        var s = (double[])v.Clone();
        Array.Sort(s);
        int h = s.Length / 2;
        return s.Length % 2 == 1 ? s[h] : (s[h - 1] + s[h]) / 2.0;
    }

    /// <summary>
    /// One confidence in 0.001..1 per fix from its accuracy, implied speed and time gap. The
    /// speed of a fix is the step from the fix before it; the first fix takes the step to the next.
    /// </summary>
    public static double[] Confidence(double[][] z, double[] acc, double[] dts)
    {
        int n = z.Length;
        var c = new double[n];
        double m = 1.0;
        if (n > 1)
        {
            m = Median(dts[1..n]);
            if (m <= 0) m = 1.0;
        }
        for (int i = 0; i < n; i++)
        {
            double term = 1.0 / (1.0 + Sq(acc[i] / A0));
            if (i >= 1)
            {
                double dt = Math.Max(dts[i], 0.001);
                double v = Dist(z[i], z[i - 1]) / dt;
                term *= 1.0 / (1.0 + Sq(Math.Max(0.0, v - VMAX)));
                term *= 1.0 / (1.0 + Sq(Math.Max(0.0, dt / m - 1.5)));
            }
            else if (n > 1)
            {
                // The first fix has no predecessor to be judged by; judge it by the step to its
                // successor instead, or a gross outlier at the start of a track is taken at face
                // value and drags the smoothed start with it.
                double v = Dist(z[1], z[0]) / Math.Max(dts[1], 0.001);
                term *= 1.0 / (1.0 + Sq(Math.Max(0.0, v - VMAX)));
            }
            c[i] = Clip(term, 0.001, 1.0);
        }
        return c;
    }

    /// <summary>R = SIGMA0² / c, inflated by GATE for fixes below TAU.</summary>
    public static double[] MeasurementVariances(double[] c)
    {
        var r = new double[c.Length];
        for (int i = 0; i < c.Length; i++)
        {
            r[i] = SIGMA0 * SIGMA0 / c[i];
            if (c[i] < TAU) r[i] *= GATE;
        }
        return r;
    }

    /// <summary>Forward constant-velocity Kalman filter and backward RTS pass; smoothed (east, north) per fix.</summary>
    public static double[][] KalmanRts(double[][] z, double[] rVar, double[] dts) => KalmanRts(z, rVar, dts, out _);

    /// <summary>As <see cref="KalmanRts(double[][], double[], double[])"/>, also giving the forward-filtered positions.</summary>
    public static double[][] KalmanRts(double[][] z, double[] rVar, double[] dts, out double[][] forward)
    {
        int n = z.Length;
        var xPred = new double[n][];
        var pPred = new double[n][,];
        var xFilt = new double[n][];
        var pFilt = new double[n][,];
        var fs = new double[n][,];
        forward = new double[n][];
        if (n == 0) return [];

        double[] x = [z[0][0], 0, z[0][1], 0];
        double[,] p = Eye(4, 100.0);
        // The start position is the first fix itself, so it is never surer than that fix: a
        // gated first fix leaves the start open to the fixes after it.
        p[0, 0] = p[2, 2] = Math.Max(100.0, rVar[0]);
        for (int i = 0; i < n; i++)
        {
            double dt = i == 0 ? 1.0 : dts[i];
            var f = Transition(dt);
            fs[i] = f;
            if (i >= 1)
            {
                x = MulV(f, x);
                p = Add(MulT(f, p), ProcessNoise(dt));
            }
            xPred[i] = x;
            pPred[i] = p;

            // Position-only measurement on both axes with the same variance.
            double r = rVar[i];
            double s00 = p[0, 0] + r, s01 = p[0, 2], s10 = p[2, 0], s11 = p[2, 2] + r;
            double det = s00 * s11 - s01 * s10;
            double i00 = s11 / det, i01 = -s01 / det, i10 = -s10 / det, i11 = s00 / det;
            var k = new double[4, 2];
            for (int row = 0; row < 4; row++)
            {
                double ph0 = p[row, 0], ph1 = p[row, 2];
                k[row, 0] = ph0 * i00 + ph1 * i10;
                k[row, 1] = ph0 * i01 + ph1 * i11;
            }
            double ye = z[i][0] - x[0], yn = z[i][1] - x[2];
            var xn = new double[4];
            for (int row = 0; row < 4; row++) xn[row] = x[row] + k[row, 0] * ye + k[row, 1] * yn;
            var ikh = Eye(4, 1.0);
            for (int row = 0; row < 4; row++)
            {
                ikh[row, 0] -= k[row, 0];
                ikh[row, 2] -= k[row, 1];
            }
            x = xn;
            p = Mul(ikh, p);
            xFilt[i] = x;
            pFilt[i] = p;
            forward[i] = [x[0], x[2]];
        }

        var xs = new double[n][];
        xs[n - 1] = xFilt[n - 1];
        for (int i = n - 2; i >= 0; i--)
        {
            var c = Mul(Mul(pFilt[i], Transpose(fs[i + 1])), Inverse4(pPred[i + 1]));
            var diff = new double[4];
            for (int j = 0; j < 4; j++) diff[j] = xs[i + 1][j] - xPred[i + 1][j];
            var corr = MulV(c, diff);
            xs[i] = new double[4];
            for (int j = 0; j < 4; j++) xs[i][j] = xFilt[i][j] + corr[j];
        }

        var result = new double[n][];
        for (int i = 0; i < n; i++) result[i] = [xs[i][0], xs[i][2]];
        return result;
    }

    /// <summary>Constant-velocity transition over dt: identity with F[0][1] = F[2][3] = dt.</summary>
    internal static double[,] Transition(double dt)
    {
        var f = Eye(4, 1.0);
        f[0, 1] = dt;
        f[2, 3] = dt;
        return f;
    }

    /// <summary>Q_ACC × [[dt⁴/4, dt³/2], [dt³/2, dt²]] on each axis, axes independent.</summary>
    internal static double[,] ProcessNoise(double dt)
    {
        double pp = Q_ACC * Math.Pow(dt, 4) / 4.0, pv = Q_ACC * Math.Pow(dt, 3) / 2.0, vv = Q_ACC * dt * dt;
        var q = new double[4, 4];
        for (int a = 0; a < 4; a += 2)
        {
            q[a, a] = pp;
            q[a, a + 1] = pv;
            q[a + 1, a] = pv;
            q[a + 1, a + 1] = vv;
        }
        return q;
    }

    // ----- Small matrix and vector operations -----

    public static double Sq(double v) => v * v;

    public static double Clip(double v, double lo, double hi) => v < lo ? lo : v > hi ? hi : v;

    /// <summary>Planar distance of two (east, north) pairs.</summary>
    public static double Dist(double[] a, double[] b) => Math.Sqrt(Sq(a[0] - b[0]) + Sq(a[1] - b[1]));

    /// <summary>n × n identity times s.</summary>
    public static double[,] Eye(int n, double s)
    {
        var m = new double[n, n];
        for (int i = 0; i < n; i++) m[i, i] = s;
        return m;
    }

    public static double[,] Mul(double[,] a, double[,] b)
    {
        int n = a.GetLength(0), k = a.GetLength(1), m = b.GetLength(1);
        if (b.GetLength(0) != k) throw new ArgumentException("matrix sizes do not match");
        var r = new double[n, m];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < m; j++)
            {
                double s = 0;
                for (int q = 0; q < k; q++) s += a[i, q] * b[q, j];
                r[i, j] = s;
            }
        return r;
    }

    /// <summary>F P Fᵀ.</summary>
    public static double[,] MulT(double[,] f, double[,] p) => Mul(Mul(f, p), Transpose(f));

    public static double[] MulV(double[,] a, double[] v)
    {
        int n = a.GetLength(0), k = a.GetLength(1);
        var r = new double[n];
        for (int i = 0; i < n; i++)
        {
            double s = 0;
            for (int q = 0; q < k; q++) s += a[i, q] * v[q];
            r[i] = s;
        }
        return r;
    }

    public static double[,] Add(double[,] a, double[,] b)
    {
        int n = a.GetLength(0), m = a.GetLength(1);
        var r = new double[n, m];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < m; j++) r[i, j] = a[i, j] + b[i, j];
        return r;
    }

    public static double[,] Transpose(double[,] a)
    {
        int n = a.GetLength(0), m = a.GetLength(1);
        var r = new double[m, n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < m; j++) r[j, i] = a[i, j];
        return r;
    }

    /// <summary>
    /// 4 × 4 inverse by Gauss–Jordan elimination with partial pivoting. A pivot smaller than
    /// 1e-300 in magnitude is replaced by ±1e-300 so a near-singular covariance never divides by zero.
    /// </summary>
    public static double[,] Inverse4(double[,] m)
    {
        const int n = 4;
        var a = (double[,])m.Clone();
        var inv = Eye(n, 1.0);
        for (int col = 0; col < n; col++)
        {
            int piv = col;
            double best = Math.Abs(a[col, col]);
            for (int r = col + 1; r < n; r++)
            {
                double v = Math.Abs(a[r, col]);
                if (v > best)
                {
                    best = v;
                    piv = r;
                }
            }
            if (piv != col)
            {
                for (int j = 0; j < n; j++)
                {
                    (a[col, j], a[piv, j]) = (a[piv, j], a[col, j]);
                    (inv[col, j], inv[piv, j]) = (inv[piv, j], inv[col, j]);
                }
            }
            double d = a[col, col];
            if (Math.Abs(d) < 1e-300) d = d < 0 ? -1e-300 : 1e-300;
            for (int j = 0; j < n; j++)
            {
                a[col, j] /= d;
                inv[col, j] /= d;
            }
            for (int r = 0; r < n; r++)
            {
                if (r == col) continue;
                double f = a[r, col];
                if (f == 0) continue;
                for (int j = 0; j < n; j++)
                {
                    a[r, j] -= f * a[col, j];
                    inv[r, j] -= f * inv[col, j];
                }
            }
        }
        return inv;
    }
}
