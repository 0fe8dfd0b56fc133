using System.Numerics;

namespace Velto;

/// <summary>
/// On save, one outdoor path from the camera's walk and the fixes: a small robust least-squares
/// problem. The walk is cut into knots every <see cref="KNOT_M"/> metres of camera travel; each knot
/// holds a position and a turn-and-scale (a, b) that maps the camera's steps into east/north. The
/// camera's relative motion is a strong constraint (consecutive knots must meet), the turn and scale
/// may only drift slowly from knot to knot, and each fix is a weak position constraint under the
/// heavy-tailed loss of <see cref="RobustLoss"/>. A stretch of fixes all pulled one way then cannot
/// bend the path. Where the camera did not track (or a new AR session began), the given positions
/// (today's smoother) stay. East/north metres around the segment's origin; seconds of real time.
/// </summary>
public static class OutdoorPathFit
{
    /// <summary>Camera travel between knots, metres.</summary>
    public const double KNOT_M = 10.0;
    /// <summary>How closely consecutive knots must meet, metres (the camera's own step error over a knot).</summary>
    public const double JOIN_SIGMA_M = 0.05;
    /// <summary>Drift of the turn-and-scale from one knot to the next (≈ 0.5° of heading per knot).</summary>
    public const double DRIFT_SIGMA = 0.008;
    /// <summary>How far the camera's scale may be from true, as a share.</summary>
    public const double SCALE_SIGMA = 0.05;
    /// <summary>A camera walk with a gap longer than this (s) is cut in two.</summary>
    public const float GAP_S = 3f;
    /// <summary>Shortest camera walk (m) and fewest fixes on it that are fitted.</summary>
    public const double MIN_WALK_M = 20.0;
    public const int MIN_FIXES = 10;
    /// <summary>A fix further than this in time from the camera's walk is not on it, seconds.</summary>
    public const float PAIR_S = 0.6f;
    private const int ITER = 6;

    /// <summary>One camera sample: world x, z, real time, and the AR session it belongs to.</summary>
    public readonly record struct CamSample(float x, float z, float t, int stamp);

    /// <summary>What the fit did, for the quality figures.</summary>
    public struct Result
    {
        /// <summary>Fixes whose position the fit replaced.</summary>
        public int fitted;
        /// <summary>Pieces of camera walk fitted.</summary>
        public int pieces;
        /// <summary>Median distance of the fitted fixes from the fitted path, metres.</summary>
        public double medianResidual;
    }

    /// <summary>
    /// Replaces, in <paramref name="enu"/> (one (east, 0, north) per fix, today's smoothed track), the
    /// positions of the fixes that fall on a tracked stretch of the camera's walk by the fitted path.
    /// </summary>
    public static Result Refine(IReadOnlyList<VornGps.Fix> fixes, Vector3[] enu, IReadOnlyList<CamSample>? walk, double lat0, double lon0)
    {
        var res = new Result();
        if (walk == null || walk.Count < 2 || fixes.Count < MIN_FIXES) return res;
        var raw = new Vector2[fixes.Count];
        for (int i = 0; i < fixes.Count; i++)
        {
            VornCore.ToEnu(fixes[i].lat, fixes[i].lon, lat0, lon0, out double e, out double n);
            raw[i] = new Vector2((float)e, (float)n);
        }
        var allRes = new List<double>();
        int s0 = 0;
        for (int k = 1; k <= walk.Count; k++)
        {
            bool cut = k == walk.Count || walk[k].stamp != walk[k - 1].stamp || walk[k].t - walk[k - 1].t > GAP_S;
            if (!cut) continue;
            if (k - s0 >= 2 && Piece(fixes, raw, enu, walk, s0, k, allRes, ref res)) res.pieces++;
            s0 = k;
        }
        if (allRes.Count > 0)
        {
            allRes.Sort();
            res.medianResidual = allRes[allRes.Count / 2];
        }
        return res;
    }

    /// <summary>Fits one unbroken stretch of the walk [from, to); false when it is too short or has too few fixes.</summary>
    private static bool Piece(IReadOnlyList<VornGps.Fix> fixes, Vector2[] raw, Vector3[] enu, IReadOnlyList<CamSample> walk, int from, int to,
        List<double> allRes, ref Result res)
    {
        int m = to - from;
        var along = new double[m];
        for (int i = 1; i < m; i++)
        {
            double dx = walk[from + i].x - walk[from + i - 1].x, dz = walk[from + i].z - walk[from + i - 1].z;
            along[i] = along[i - 1] + Math.Sqrt(dx * dx + dz * dz);
        }
        double total = along[m - 1];
        if (total < MIN_WALK_M) return false;
        float t0 = walk[from].t, t1 = walk[to - 1].t;

        // Fixes on this stretch, with the camera position and travel at their time.
        var idx = new List<int>();
        var cx = new List<double>();
        var cz = new List<double>();
        var ca = new List<double>();
        int j = 0;
        for (int f = 0; f < fixes.Count; f++)
        {
            float t = fixes[f].rt;
            if (t < t0 - PAIR_S || t > t1 + PAIR_S) continue;
            while (j + 1 < m && walk[from + j + 1].t <= t) j++;
            double px, pz, pa;
            if (j + 1 < m && walk[from + j].t <= t)
            {
                float ta = walk[from + j].t, tb = walk[from + j + 1].t;
                double u = tb > ta ? (t - ta) / (tb - ta) : 0;
                px = walk[from + j].x + u * (walk[from + j + 1].x - walk[from + j].x);
                pz = walk[from + j].z + u * (walk[from + j + 1].z - walk[from + j].z);
                pa = along[j] + u * (along[j + 1] - along[j]);
            }
            else
            {
                int q = t < t0 ? 0 : m - 1;
                px = walk[from + q].x;
                pz = walk[from + q].z;
                pa = along[q];
            }
            idx.Add(f);
            cx.Add(px);
            cz.Add(pz);
            ca.Add(pa);
        }
        int nf = idx.Count;
        if (nf < MIN_FIXES) return false;

        // Knots along the walk and the camera position at each.
        int kn = Math.Max(2, (int)Math.Ceiling(total / KNOT_M) + 1);
        var kx = new double[kn];
        var kz = new double[kn];
        {
            int q = 0;
            for (int k = 0; k < kn; k++)
            {
                double ak = Math.Min(total, k * KNOT_M);
                while (q + 1 < m - 1 && along[q + 1] < ak) q++;
                double seg = along[q + 1] - along[q];
                double u = seg > 1e-9 ? Math.Clamp((ak - along[q]) / seg, 0, 1) : 0;
                kx[k] = walk[from + q].x + u * (walk[from + q + 1].x - walk[from + q].x);
                kz[k] = walk[from + q].z + u * (walk[from + q + 1].z - walk[from + q].z);
            }
        }
        var knotOf = new int[nf];
        for (int i = 0; i < nf; i++) knotOf[i] = Math.Clamp((int)(ca[i] / KNOT_M), 0, kn - 2);

        // First guess: one turn and shift for the whole stretch, by the same robust loss (a rigid
        // walk cannot bend to a stretch of pulled fixes, so it starts in the right place).
        var r = new double[nf];
        var scratch = new double[nf];
        double a0 = 1, b0 = 0, t0x = 0, t0z = 0;
        bool openStart = OpenStart(fixes, idx, ca);
        var share = openStart ? PoorShares(fixes, idx) : null;
        for (int it = 0; it < ITER; it++)
        {
            double dis0 = RobustLoss.MIN_SCALE;
            if (it > 0)
            {
                for (int i = 0; i < nf; i++)
                {
                    double ex = a0 * cx[i] - b0 * cz[i] + t0x - raw[idx[i]].X, ez = b0 * cx[i] + a0 * cz[i] + t0z - raw[idx[i]].Y;
                    r[i] = Math.Sqrt(ex * ex + ez * ez);
                }
                dis0 = Disagreement(fixes, idx, r, scratch, openStart);
            }
            double sw = 0, mcx = 0, mcz = 0, mgx = 0, mgz = 0;
            for (int i = 0; i < nf; i++)
            {
                double acc = fixes[idx[i]].acc;
                double w = it == 0 ? (openStart && acc > OutdoorWalkFit.OPEN_ACC_M ? OPEN_START_SHARE : 1.0) / (acc * acc) : RobustLoss.Weight(r[i], acc, 0, dis0) * (share?[i] ?? 1.0);
                scratch[i] = w;
                sw += w;
                mcx += w * cx[i];
                mcz += w * cz[i];
                mgx += w * raw[idx[i]].X;
                mgz += w * raw[idx[i]].Y;
            }
            mcx /= sw;
            mcz /= sw;
            mgx /= sw;
            mgz /= sw;
            double sxx = 0, sxy = 0;
            for (int i = 0; i < nf; i++)
            {
                double w = scratch[i];
                double ax = cx[i] - mcx, az = cz[i] - mcz, bx = raw[idx[i]].X - mgx, bz = raw[idx[i]].Y - mgz;
                sxx += w * (ax * bx + az * bz);
                sxy += w * (ax * bz - az * bx);
            }
            double nrm = Math.Sqrt(sxx * sxx + sxy * sxy);
            if (nrm < 1e-9) return false;
            a0 = sxx / nrm;
            b0 = sxy / nrm;
            t0x = mgx - (a0 * mcx - b0 * mcz);
            t0z = mgz - (b0 * mcx + a0 * mcz);
        }
        // Unknowns per knot: Px, Pz, a, b.
        int nu = 4 * kn;
        var x = new double[nu];
        for (int k = 0; k < kn; k++)
        {
            x[4 * k] = a0 * kx[k] - b0 * kz[k] + t0x;
            x[4 * k + 1] = b0 * kx[k] + a0 * kz[k] + t0z;
            x[4 * k + 2] = a0;
            x[4 * k + 3] = b0;
        }

        var band = new BandSystem(nu, 7);
        var rowI = new int[4];
        var rowV = new double[4];
        for (int it = 0; it < ITER; it++)
        {
            // Residuals of the fixes against the current path; their disagreement scale.
            for (int i = 0; i < nf; i++)
            {
                var (px, pz) = At(x, knotOf[i], cx[i] - kx[knotOf[i]], cz[i] - kz[knotOf[i]]);
                r[i] = Math.Sqrt((px - raw[idx[i]].X) * (px - raw[idx[i]].X) + (pz - raw[idx[i]].Y) * (pz - raw[idx[i]].Y));
            }
            double dis = Disagreement(fixes, idx, r, scratch, openStart);
            band.Clear();
            // A very weak pull toward the current values keeps a knot without fixes determined.
            for (int u = 0; u < nu; u++) band.AddDiag(u, 1e-8, x[u]);
            for (int i = 0; i < nf; i++)
            {
                var fx = fixes[idx[i]];
                int k = knotOf[i];
                double w = RobustLoss.Weight(r[i], fx.acc, 0, dis) * (share?[i] ?? 1.0);
                double dx = cx[i] - kx[k], dz = cz[i] - kz[k];
                // east = Px + a·dx − b·dz ; north = Pz + b·dx + a·dz
                rowI[0] = 4 * k; rowI[1] = 4 * k + 2; rowI[2] = 4 * k + 3;
                rowV[0] = 1; rowV[1] = dx; rowV[2] = -dz;
                band.AddRow(rowI, rowV, 3, raw[idx[i]].X, w);
                rowI[0] = 4 * k + 1; rowI[1] = 4 * k + 3; rowI[2] = 4 * k + 2;
                rowV[0] = 1; rowV[1] = dx; rowV[2] = dz;
                band.AddRow(rowI, rowV, 3, raw[idx[i]].Y, w);
            }
            double wj = 1.0 / (JOIN_SIGMA_M * JOIN_SIGMA_M), wd = 1.0 / (DRIFT_SIGMA * DRIFT_SIGMA), ws = 1.0 / (SCALE_SIGMA * SCALE_SIGMA);
            for (int k = 0; k < kn; k++)
            {
                // Scale near 1, linearised about the current turn: (â·a + b̂·b) / |(â, b̂)| = 1.
                double ah = x[4 * k + 2], bh = x[4 * k + 3], l = Math.Sqrt(ah * ah + bh * bh);
                if (l > 1e-9)
                {
                    rowI[0] = 4 * k + 2; rowI[1] = 4 * k + 3;
                    rowV[0] = ah / l; rowV[1] = bh / l;
                    band.AddRow(rowI, rowV, 2, 1.0, ws);
                }
                if (k + 1 >= kn) continue;
                double ex = kx[k + 1] - kx[k], ez = kz[k + 1] - kz[k];
                // P[k+1] − P[k] − M[k]·(ex, ez) = 0
                rowI[0] = 4 * (k + 1); rowI[1] = 4 * k; rowI[2] = 4 * k + 2; rowI[3] = 4 * k + 3;
                rowV[0] = 1; rowV[1] = -1; rowV[2] = -ex; rowV[3] = ez;
                band.AddRow(rowI, rowV, 4, 0, wj);
                rowI[0] = 4 * (k + 1) + 1; rowI[1] = 4 * k + 1; rowI[2] = 4 * k + 3; rowI[3] = 4 * k + 2;
                rowV[0] = 1; rowV[1] = -1; rowV[2] = -ex; rowV[3] = -ez;
                band.AddRow(rowI, rowV, 4, 0, wj);
                // The turn and scale drift slowly.
                for (int c = 2; c < 4; c++)
                {
                    rowI[0] = 4 * (k + 1) + c; rowI[1] = 4 * k + c;
                    rowV[0] = 1; rowV[1] = -1;
                    band.AddRow(rowI, rowV, 2, 0, wd);
                }
            }
            if (!band.Solve(x)) return false;
        }

        for (int i = 0; i < nf; i++)
        {
            var (px, pz) = At(x, knotOf[i], cx[i] - kx[knotOf[i]], cz[i] - kz[knotOf[i]]);
            if (!double.IsFinite(px) || !double.IsFinite(pz)) return false;
            enu[idx[i]] = new Vector3((float)px, 0f, (float)pz);
            allRes.Add(Math.Sqrt((px - raw[idx[i]].X) * (px - raw[idx[i]].X) + (pz - raw[idx[i]].Y) * (pz - raw[idx[i]].Y)));
        }
        res.fitted += nf;
        return true;
    }

    /// <summary>Weight left to a fix claiming worse than open sky in the first guess when open-sky fixes can set it.</summary>
    public const double OPEN_START_SHARE = 1e-3;
    /// <summary>Open-sky fixes, and the camera walk across them (m), that can set the first guess alone.</summary>
    public const int OPEN_START_MIN = 6;
    public const double OPEN_START_SPAN_M = 10.0;

    /// <summary>
    /// Whether the first guess starts from the fixes that claim open sky alone: a stretch beside
    /// walls, pulled one way and often the most fixes, would otherwise turn the rigid walk toward
    /// itself, and the robust loss keeps whichever side it starts nearer.
    /// </summary>
    private static bool OpenStart(IReadOnlyList<VornGps.Fix> fixes, List<int> idx, List<double> along)
    {
        int n = 0;
        double lo = double.MaxValue, hi = double.MinValue;
        for (int i = 0; i < idx.Count; i++)
        {
            if (fixes[idx[i]].acc > OutdoorWalkFit.OPEN_ACC_M) continue;
            n++;
            lo = Math.Min(lo, along[i]);
            hi = Math.Max(hi, along[i]);
        }
        return n >= OPEN_START_MIN && hi - lo >= OPEN_START_SPAN_M;
    }

    /// <summary>
    /// Per fix on the stretch, the share of its weight it keeps: a fix claiming worse than open sky
    /// shares one bias with the other such fixes within <see cref="OutdoorWalkFit.CORR_S"/>
    /// seconds of it (beside walls they are pulled one way together), so together they weigh as
    /// one; open-sky fixes keep all of theirs.
    /// </summary>
    private static double[] PoorShares(IReadOnlyList<VornGps.Fix> fixes, List<int> idx)
    {
        var share = new double[idx.Count];
        int lo = 0, hi = 0, inWin = 0;
        for (int i = 0; i < idx.Count; i++)
        {
            share[i] = 1.0;
            float t = fixes[idx[i]].rt;
            while (hi < idx.Count && fixes[idx[hi]].rt <= t + 0.5 * OutdoorWalkFit.CORR_S)
            {
                if (fixes[idx[hi]].acc > OutdoorWalkFit.OPEN_ACC_M) inWin++;
                hi++;
            }
            while (fixes[idx[lo]].rt < t - 0.5 * OutdoorWalkFit.CORR_S)
            {
                if (fixes[idx[lo]].acc > OutdoorWalkFit.OPEN_ACC_M) inWin--;
                lo++;
            }
            if (fixes[idx[i]].acc > OutdoorWalkFit.OPEN_ACC_M) share[i] = 1.0 / Math.Max(1, inWin);
        }
        return share;
    }

    /// <summary>
    /// The loss's disagreement scale: with enough open-sky fixes, how closely those follow the walk
    /// (fixes beside walls and under roofs, however many, then cannot widen it and so hide their
    /// pull); otherwise that of all the fixes. <paramref name="scratch"/> is overwritten.
    /// </summary>
    private static double Disagreement(IReadOnlyList<VornGps.Fix> fixes, List<int> idx, double[] r, double[] scratch, bool open)
    {
        if (!open) return RobustLoss.Disagreement(r, scratch);
        var openR = new double[idx.Count];
        int n = 0;
        for (int i = 0; i < idx.Count; i++)
            if (fixes[idx[i]].acc <= OutdoorWalkFit.OPEN_ACC_M) openR[n++] = r[i];
        return RobustLoss.Disagreement(openR.AsSpan(0, n), scratch);
    }

    private static (double x, double z) At(double[] s, int k, double dx, double dz)
    {
        double a = s[4 * k + 2], b = s[4 * k + 3];
        return (s[4 * k] + a * dx - b * dz, s[4 * k + 1] + b * dx + a * dz);
    }

    /// <summary>
    /// Weighted normal equations in a symmetric band (half-bandwidth <c>w</c>), solved by Cholesky:
    /// the knots couple only with their neighbours, so a 10 km walk stays a few thousand unknowns
    /// solved in linear time.
    /// </summary>
    private sealed class BandSystem
    {
        private readonly int n, w;
        private readonly double[] a; // a[i * (w + 1) + d] = A[i, i − d]
        private readonly double[] rhs;

        public BandSystem(int n, int w)
        {
            this.n = n;
            this.w = w;
            a = new double[n * (w + 1)];
            rhs = new double[n];
        }

        public void Clear()
        {
            Array.Clear(a);
            Array.Clear(rhs);
        }

        public void AddDiag(int i, double weight, double target)
        {
            a[i * (w + 1)] += weight;
            rhs[i] += weight * target;
        }

        /// <summary>Adds weight · (Σ v·x[i] − y)² to the objective.</summary>
        public void AddRow(int[] idx, double[] v, int len, double y, double weight)
        {
            for (int p = 0; p < len; p++)
            {
                int i = idx[p];
                rhs[i] += weight * v[p] * y;
                for (int q = 0; q < len; q++)
                {
                    int k = idx[q];
                    if (k > i) continue;
                    int d = i - k;
                    if (d > w) throw new InvalidOperationException("row outside the band");
                    a[i * (w + 1) + d] += weight * v[p] * v[q];
                }
            }
        }

        /// <summary>Solves in place into <paramref name="x"/>; false when the system is not positive definite.</summary>
        public bool Solve(double[] x)
        {
            int s = w + 1;
            // Cholesky: L stored over A.
            for (int i = 0; i < n; i++)
            {
                int j0 = Math.Max(0, i - w);
                for (int j = j0; j <= i; j++)
                {
                    double sum = a[i * s + (i - j)];
                    int k0 = Math.Max(j0, j - w);
                    for (int k = k0; k < j; k++) sum -= a[i * s + (i - k)] * a[j * s + (j - k)];
                    if (i == j)
                    {
                        if (!(sum > 1e-300)) return false;
                        a[i * s] = Math.Sqrt(sum);
                    }
                    else a[i * s + (i - j)] = sum / a[j * s];
                }
            }
            for (int i = 0; i < n; i++)
            {
                double sum = rhs[i];
                for (int k = Math.Max(0, i - w); k < i; k++) sum -= a[i * s + (i - k)] * x[k];
                x[i] = sum / a[i * s];
            }
            for (int i = n - 1; i >= 0; i--)
            {
                double sum = x[i];
                for (int k = i + 1; k <= Math.Min(n - 1, i + w); k++) sum -= a[k * s + (k - i)] * x[k];
                x[i] = sum / a[i * s];
            }
            return true;
        }
    }
}
