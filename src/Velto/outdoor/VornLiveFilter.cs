namespace Velto;

/// <summary>
/// Live 2D constant-velocity Kalman filter in east/north metres with the smoother's confidence
/// model: implausible fixes are kept but weighted so little that they barely move the estimate.
/// Works in place on one state.
/// </summary>
public sealed class VornLiveFilter
{
    private const int MaxRecentDts = 60;

    /// <summary>(east, east velocity, north, north velocity), or null before the first fix.</summary>
    public double[]? x;

    /// <summary>4 × 4 covariance, or null before the first fix.</summary>
    public double[,]? P;

    public double prevT, prevE, prevN;
    public bool hasPrev;

    /// <summary>The most recent time steps (s), oldest first, at most 60.</summary>
    public readonly List<double> recentDts = new();

    public bool HasState { get; private set; }

    /// <summary>Confidence of the last fed fix (1 after a reset).</summary>
    public double LastConfidence { get; private set; } = 1.0;

    public double East => x?[0] ?? 0.0;
    public double North => x?[2] ?? 0.0;

    public void Reset()
    {
        x = null;
        P = null;
        hasPrev = false;
        HasState = false;
        recentDts.Clear();
        LastConfidence = 1.0;
    }

    /// <summary>One filter step for a fix at time t (s) and (e, n) metres; false when the fix is not newer than the previous one.</summary>
    public bool Feed(double t, double e, double n, double acc)
    {
        double dt = 1.0;
        if (hasPrev)
        {
            if (t <= prevT) return false;
            dt = Math.Max(t - prevT, 0.001);
        }

        double c = 1.0 / (1.0 + VornCore.Sq(Math.Max(1.0, acc) / VornCore.A0));
        if (hasPrev)
        {
            double v = Math.Sqrt(VornCore.Sq(e - prevE) + VornCore.Sq(n - prevN)) / dt;
            c *= 1.0 / (1.0 + VornCore.Sq(Math.Max(0.0, v - VornCore.VMAX)));
            double m = 1.0;
            if (recentDts.Count >= 3)
            {
                m = VornCore.Median([.. recentDts]);
                if (m <= 0) m = 1.0;
            }
            c *= 1.0 / (1.0 + VornCore.Sq(Math.Max(0.0, dt / m - 1.5)));
        }
        c = VornCore.Clip(c, 0.001, 1.0);
        LastConfidence = c;

        if (hasPrev)
        {
            recentDts.Add(dt);
            if (recentDts.Count > MaxRecentDts) recentDts.RemoveAt(0);
        }
        prevT = t;
        prevE = e;
        prevN = n;
        hasPrev = true;

        if (!HasState || x == null || P == null)
        {
            x = [e, 0, n, 0];
            P = VornCore.Eye(4, 100.0);
            HasState = true;
            return true;
        }

        Predict(x, P, dt);

        double r = VornCore.SIGMA0 * VornCore.SIGMA0 / c;
        if (c < VornCore.TAU) r *= VornCore.GATE;
        Update(x, P, e, n, r);
        return true;
    }

    /// <summary>
    /// A position measurement (e, n) metres with variance r (m², both axes) outside the fix-by-fix
    /// model, e.g. the mean of a run of fixes that each were too poor to count; no state, no change.
    /// </summary>
    public void Correct(double e, double n, double r)
    {
        if (!HasState || x == null || P == null || !double.IsFinite(e) || !double.IsFinite(n) || !(r > 0)) return;
        Update(x, P, e, n, r);
    }

    /// <summary>x = F x; P = F P Fᵀ + Q, in place.</summary>
    private static void Predict(double[] x, double[,] p, double dt)
    {
        x[0] += dt * x[1];
        x[2] += dt * x[3];
        var fp = VornCore.MulT(VornCore.Transition(dt), p);
        var q = VornCore.ProcessNoise(dt);
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++) p[i, j] = fp[i, j] + q[i, j];
    }

    /// <summary>Position update on (x[0], x[2]) with variance r on both axes, in place.</summary>
    private static void Update(double[] x, double[,] p, double e, double n, double r)
    {
        double s00 = p[0, 0] + r, s01 = p[0, 2], s10 = p[2, 0], s11 = p[2, 2] + r;
        double det = s00 * s11 - s01 * s10;
        double i00 = s11 / det, i01 = -s01 / det, i10 = -s10 / det, i11 = s00 / det;
        Span<double> k0 = stackalloc double[4];
        Span<double> k1 = stackalloc double[4];
        for (int row = 0; row < 4; row++)
        {
            double ph0 = p[row, 0], ph1 = p[row, 2];
            k0[row] = ph0 * i00 + ph1 * i10;
            k1[row] = ph0 * i01 + ph1 * i11;
        }
        double ye = e - x[0], yn = n - x[2];
        for (int row = 0; row < 4; row++) x[row] += k0[row] * ye + k1[row] * yn;

        // P = (I − K H) P: row i loses K[i,0] × P[0,·] + K[i,1] × P[2,·].
        Span<double> p0 = stackalloc double[4];
        Span<double> p2 = stackalloc double[4];
        for (int j = 0; j < 4; j++)
        {
            p0[j] = p[0, j];
            p2[j] = p[2, j];
        }
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++) p[i, j] -= k0[i] * p0[j] + k1[i] * p2[j];
    }
}
