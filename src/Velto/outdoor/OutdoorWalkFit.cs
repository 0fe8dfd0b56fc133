using System.Numerics;

namespace Velto;

/// <summary>
/// While guided outdoors with the camera tracking: the camera's walk (AR world, x and z) anchored to
/// the route frame by the GPS fixes over a sliding window. The map from the world to the route is a
/// turn and a shift fitted by robust least squares: each fix pairs with the camera position at its
/// reception; a fix weighs by its accuracy (the receiver's claim widened by how much the fixes
/// disagree with the walk, <see cref="RobustLoss"/>) and by the camera walk since it (the camera
/// drifts about 1–3 % of the distance walked). Fixes beside walls, pulled one way for tens of metres,
/// then weigh little against the walk that contradicts them. Refitted at each fix (a few hundred
/// pairs at most); metres, degrees, seconds.
/// </summary>
public sealed class OutdoorWalkFit
{
    /// <summary>Camera drift as a share of the distance walked since a fix: an old fix says less about now.</summary>
    public const double DRIFT_PER_M = 0.02;
    /// <summary>Largest camera walk covered by the window, metres, and most pairs kept.</summary>
    public const double WINDOW_M = 300.0;
    public const int MAX_PAIRS = 240;
    /// <summary>Fewest pairs and shortest walk across them before the turn is trusted at all.</summary>
    public const int MIN_PAIRS = 5;
    public const double MIN_SPAN_M = 6.0;
    /// <summary>Smallest per-axis scatter of a fix about the walk that is believed, metres.</summary>
    public const double MIN_REL_SIGMA = 0.7;
    /// <summary>Seconds over which GPS errors stay alike: fixes closer in time than this are not independent.</summary>
    public const double CORR_S = 60.0;
    /// <summary>A fix claiming this accuracy or better (m) counts as open sky; worse claims understate a bias by about POOR_FIX_K per axis.</summary>
    public const double OPEN_ACC_M = 5.0;
    public const double POOR_FIX_K = 1.5;
    /// <summary>Smallest accuracy the fit claims, metres.</summary>
    public const float MIN_ACC_M = 2.5f;
    /// <summary>Radius holding about 68 % of a 2-D normal, in standard deviations per axis.</summary>
    public const double R68 = 1.515;
    /// <summary>
    /// How fast the camera's heading may drift, degrees per √metre of walk: the turn fitted before
    /// holds the next fit to it within that, so a stretch of fixes pulled one way cannot swing the
    /// walk about the fixes that agree with it.
    /// </summary>
    public const double YAW_DRIFT_DEG_PER_SQRT_M = 0.15;
    /// <summary>How far the receiver's error wanders along a walk, metres (it stays alike for tens of seconds).</summary>
    public const double GPS_WANDER_M = 1.5;
    private const int ITER = 5;

    private struct Pair
    {
        public double cx, cz, gx, gz, acc, along, t, res;
    }

    private readonly List<Pair> pairs = new();
    private double[] scratchA = new double[MAX_PAIRS + 1], scratchB = new double[MAX_PAIRS + 1];
    private bool camInit;
    private Vector2 camPrev;

    /// <summary>Camera distance walked since the last reset, metres.</summary>
    public double Walked { get; private set; }
    /// <summary>A turn and shift have been fitted.</summary>
    public bool HasFit { get; private set; }
    /// <summary>The fitted map: route (x, z) = rotate(world (x, z)) + (Tx, Tz), the rotation cos/sin in the x + i·z sense.</summary>
    public double Cos { get; private set; } = 1;
    public double Sin { get; private set; }
    public double Tx { get; private set; }
    public double Tz { get; private set; }
    /// <summary>One standard deviation of the fitted turn, degrees.</summary>
    public double YawSigmaDeg { get; private set; } = 180;
    /// <summary>One standard deviation of the turn as the fixes alone give it, without the prior, degrees.</summary>
    public double YawDataSigmaDeg { get; private set; } = 180;
    /// <summary>Per-axis standard deviation of the shift at the pairs' weighted centre, metres.</summary>
    public double ShiftSigma { get; private set; } = 999;
    /// <summary>Camera walk across the pairs, metres.</summary>
    public double Span { get; private set; }
    /// <summary>Pairs in the window.</summary>
    public int Count => pairs.Count;
    /// <summary>Median distance of the latest fixes from the fitted walk, metres.</summary>
    public double RecentResidual { get; private set; }
    /// <summary>Distance of the latest open-sky fixes from the fitted walk, metres (0 without two of them among the latest).</summary>
    public double RecentOpenResidual { get; private set; }
    /// <summary>The latest fixes all claim open sky.</summary>
    public bool RecentOpen { get; private set; }
    /// <summary>Latest fixes whose disagreement bounds the accuracy, and the share of it counted.</summary>
    public const int RECENT_N = 8;
    public const double RECENT_SHARE = 0.5;
    /// <summary>Share of the window's weight that the loss took from its fixes (0 = all believed).</summary>
    public double Rejected { get; private set; }
    private double cwx, cwz, alongW, walkedAtSolve;
    /// <summary>The turn the fits settled on so far (radians) and its variance; the next fit's prior.</summary>
    private double refYaw, refVar, priorVar;
    private bool hasRef;
    /// <summary>How many fits one fix takes part in, roughly: a fit's turn counts as that much less evidence for the prior.</summary>
    private const double REUSE = 40;

    /// <summary>Yaw of the map in degrees (the route frame's turn against the world; the route origin's yaw).</summary>
    public float YawDeg => (float)(Math.Atan2(Sin, Cos) * 180.0 / Math.PI);

    public void Reset()
    {
        pairs.Clear();
        HasFit = false;
        camInit = false;
        Walked = 0;
        Cos = 1;
        Sin = 0;
        Tx = Tz = 0;
        YawSigmaDeg = 180;
        YawDataSigmaDeg = 180;
        ShiftSigma = 999;
        Span = 0;
        Rejected = 0;
        RecentResidual = 0;
        RecentOpenResidual = 0;
        Relocks = 0;
        hasRef = false;
        refVar = 0;
        priorVar = 0;
    }

    /// <summary>A prior turn was given or has been settled.</summary>
    public bool HasPrior => hasRef;

    /// <summary>
    /// A prior for the turn (degrees, the route origin's yaw) with its uncertainty, e.g. the compass
    /// that anchored the route: the walk's first metres then refine it instead of starting from nothing.
    /// </summary>
    public void SetYawPrior(float yawDeg, float sigmaDeg)
    {
        if (!float.IsFinite(yawDeg) || !(sigmaDeg > 0)) return;
        refYaw = yawDeg * Math.PI / 180.0;
        double sr = sigmaDeg * Math.PI / 180.0;
        refVar = sr * sr;
        priorVar = refVar;
        hasRef = true;
        Cos = Math.Cos(refYaw);
        Sin = Math.Sin(refYaw);
    }

    /// <summary>Each tracked frame: the camera's world position (its odometer).</summary>
    public void AddCamera(Vector3 camWorld)
    {
        var c = new Vector2(camWorld.X, camWorld.Z);
        if (!float.IsFinite(c.X) || !float.IsFinite(c.Y)) return;
        if (!camInit)
        {
            camPrev = c;
            camInit = true;
            return;
        }
        float d = Vector2.Distance(c, camPrev);
        if (d > 0.01f)
        {
            Walked += d;
            camPrev = c;
        }
    }

    /// <summary>A new fix (route frame, metres, accuracy) received while the camera stood at <paramref name="camWorld"/>; refits.</summary>
    public void AddFix(Vector3 camWorld, Vector3 gpsRoute, float acc, float t)
    {
        if (!float.IsFinite(camWorld.X) || !float.IsFinite(camWorld.Z) || !float.IsFinite(gpsRoute.X) || !float.IsFinite(gpsRoute.Z)
            || !float.IsFinite(acc)) return;
        AddCamera(camWorld);
        pairs.Add(new Pair { cx = camWorld.X, cz = camWorld.Z, gx = gpsRoute.X, gz = gpsRoute.Z, acc = Math.Max(1.0, acc), along = Walked, t = t });
        while (pairs.Count > MAX_PAIRS || (pairs.Count > MIN_PAIRS && Walked - pairs[0].along > WINDOW_M)) pairs.RemoveAt(0);
        Solve();
        if (Lost())
        {
            // The latest fixes all claim open sky and all contradict the fit: it followed a stretch
            // of pulled fixes. Start again from these.
            pairs.RemoveRange(0, pairs.Count - RELOCK_N);
            HasFit = false;
            hasRef = false;
            // The prior went with the fit it held: the turn is as sure as these fixes make it.
            priorVar = 0;
            Relocks++;
            Solve();
        }
    }

    /// <summary>Times the fit was started again from the latest fixes.</summary>
    public int Relocks { get; private set; }
    /// <summary>Claimed accuracy (m) of fixes that may overrule the fit, and how far (m, at least) they must all disagree.</summary>
    public const double RELOCK_ACC_M = 5.0;
    public const double RELOCK_RES_M = 6.0;
    /// <summary>How many latest open-sky fixes must all disagree (about a second apart each).</summary>
    public const int RELOCK_N = 5;

    private bool Lost()
    {
        int n = pairs.Count;
        if (!HasFit || n < 2 * RECENT_N) return false;
        for (int j = n - RELOCK_N; j < n; j++)
        {
            var p = pairs[j];
            if (p.acc > RELOCK_ACC_M) return false;
            double rx = Cos * p.cx - Sin * p.cz + Tx - p.gx, rz = Sin * p.cx + Cos * p.cz + Tz - p.gz;
            if (rx * rx + rz * rz < Math.Pow(Math.Max(RELOCK_RES_M, 2 * p.acc), 2)) return false;
        }
        return true;
    }

    /// <summary>The route-frame position (x, z; y = 0) of a world position under the fitted map.</summary>
    public Vector3 Map(Vector3 w) =>
        new((float)(Cos * w.X - Sin * w.Z + Tx), 0f, (float)(Sin * w.X + Cos * w.Z + Tz));

    /// <summary>
    /// The accuracy (m, about 68 % of positions within it) of <see cref="Map"/> at the camera's
    /// current world position: the shift's and the turn's uncertainty at that distance from the pairs,
    /// and the camera's drift since the last fix.
    /// </summary>
    public float AccuracyAt(Vector3 w)
    {
        if (!HasFit) return 999f;
        double lever = Math.Sqrt((w.X - cwx) * (w.X - cwx) + (w.Z - cwz) * (w.Z - cwz));
        // A turn the fixes barely tell (the prior carries it) pivots about where the walk entered
        // the window, not about the pairs' centre: the error grows with the whole walk since.
        double priorShare = YawDataSigmaDeg > 0 ? Math.Clamp(1 - YawSigmaDeg * YawSigmaDeg / (YawDataSigmaDeg * YawDataSigmaDeg), 0, 1) : 0;
        if (pairs.Count > 0)
        {
            var p0 = pairs[0];
            double lever0 = Math.Sqrt((w.X - p0.cx) * (w.X - p0.cx) + (w.Z - p0.cz) * (w.Z - p0.cz));
            lever += priorShare * Math.Max(0, lever0 - lever);
        }
        double yaw = YawSigmaDeg * Math.PI / 180.0 * lever;
        // The camera's own drift since the fixes the fit rests on (their weighted walk position).
        double drift = 0.5 * DRIFT_PER_M * Math.Max(0, Walked - alongW);
        double axis = Math.Sqrt(ShiftSigma * ShiftSigma + yaw * yaw + drift * drift);
        // The latest fixes disagreeing with the walk: they are pulled aside, or the walk has been
        // carried away from where they are; either way the position is no surer than a share of that.
        // Open-sky fixes that disagree are most likely right: then all of the disagreement counts.
        double share = RecentOpen ? 1.0 : RECENT_SHARE;
        double res = Math.Max(share * RecentResidual, RecentOpenResidual);
        return (float)Math.Max(MIN_ACC_M, Math.Max(R68 * axis, res));
    }

    private void Solve()
    {
        int n = pairs.Count;
        if (n < 2) return;
        if (scratchA.Length < n)
        {
            scratchA = new double[n];
            scratchB = new double[n];
        }
        var span = pairs[n - 1].along - pairs[0].along;
        Span = span;
        double now = Walked;
        // The first turn: the last fit's, or from the plain weighted fit (all residuals zero).
        double cos = Cos, sin = Sin, tx = Tx, tz = Tz;
        bool first = !HasFit;
        double dis = RobustLoss.MIN_SCALE;
        // The turn so far as a prior (in the units of the weighted cross sum), widened by the drift since.
        double priorW = 0;
        if (hasRef)
        {
            double q = YAW_DRIFT_DEG_PER_SQRT_M * Math.PI / 180.0;
            refVar += q * q * Math.Max(0, now - walkedAtSolve);
            priorW = 1.0 / Math.Max(1e-12, refVar);
        }
        double pc = Math.Cos(refYaw), ps = Math.Sin(refYaw);
        double sw = 0, mcx = 0, mcz = 0, mgx = 0, mgz = 0, sxx = 0, sxy = 0, rejected = 0;
        for (int it = 0; it < ITER; it++)
        {
            if (!(first && it == 0))
            {
                for (int j = 0; j < n; j++)
                {
                    var p = pairs[j];
                    double rx = cos * p.cx - sin * p.cz + tx - p.gx, rz = sin * p.cx + cos * p.cz + tz - p.gz;
                    double r = Math.Sqrt(rx * rx + rz * rz);
                    p.res = r;
                    pairs[j] = p;
                    scratchA[j] = r;
                }
                dis = RobustLoss.Disagreement(scratchA.AsSpan(0, n), scratchB);
            }
            sw = mcx = mcz = mgx = mgz = 0;
            double swBase = 0;
            for (int j = 0; j < n; j++)
            {
                var p = pairs[j];
                double drift = DRIFT_PER_M * (now - p.along);
                double w0 = 1.0 / (p.acc * p.acc + drift * drift);
                double w = first && it == 0 ? w0 : RobustLoss.Weight(p.res, p.acc, drift, dis);
                scratchA[j] = w;
                swBase += w0;
                sw += w;
                mcx += w * p.cx;
                mcz += w * p.cz;
                mgx += w * p.gx;
                mgz += w * p.gz;
            }
            rejected = swBase > 0 ? 1 - sw / swBase : 0;
            mcx /= sw;
            mcz /= sw;
            mgx /= sw;
            mgz /= sw;
            sxx = sxy = 0;
            for (int j = 0; j < n; j++)
            {
                var p = pairs[j];
                double w = scratchA[j];
                double ax = p.cx - mcx, az = p.cz - mcz, bx = p.gx - mgx, bz = p.gz - mgz;
                // conj(a)·b in the x + i·z sense.
                sxx += w * (ax * bx + az * bz);
                sxy += w * (ax * bz - az * bx);
            }
            sxx += priorW * pc;
            sxy += priorW * ps;
            double norm = Math.Sqrt(sxx * sxx + sxy * sxy);
            if (norm < 1e-9 || span < 1e-3)
            {
                // Standing still: only the shift can be measured; keep the turn.
                if (first) return;
            }
            else
            {
                cos = sxx / norm;
                sin = sxy / norm;
            }
            tx = mgx - (cos * mcx - sin * mcz);
            tz = mgz - (sin * mcx + cos * mcz);
        }

        // Uncertainty: the scatter about the walk (at least MIN_REL_SIGMA per axis) against the
        // walk's extent for the turn; for the shift, the receiver's own error, which stays alike for
        // CORR_S seconds and so averages out only over independent stretches.
        int m = Math.Min(RECENT_N, n);
        for (int j = 0; j < m; j++)
        {
            var p = pairs[n - 1 - j];
            double rx = cos * p.cx - sin * p.cz + tx - p.gx, rz = sin * p.cx + cos * p.cz + tz - p.gz;
            scratchB[j] = Math.Sqrt(rx * rx + rz * rz);
        }
        bool recentOpen = m > 0;
        for (int j = 0; j < m; j++) recentOpen &= pairs[n - 1 - j].acc <= OPEN_ACC_M;
        RecentOpen = recentOpen;
        // The latest open-sky fixes alone (they lead out of a walled stretch): the smaller of the
        // newest two's distances from the walk, so one stray fix does not count.
        double o1 = double.NaN, o2 = double.NaN;
        for (int j = 0; j < m && double.IsNaN(o2); j++)
        {
            if (pairs[n - 1 - j].acc > OPEN_ACC_M) continue;
            if (double.IsNaN(o1)) o1 = scratchB[j];
            else o2 = scratchB[j];
        }
        RecentOpenResidual = double.IsNaN(o2) ? 0 : Math.Min(o1, o2);
        Array.Sort(scratchB, 0, m);
        RecentResidual = (m & 1) == 1 ? scratchB[m / 2] : 0.5 * (scratchB[m / 2 - 1] + scratchB[m / 2]);
        double sr2 = 0, swr = 0, inertia = 0, accW = 0, alW = 0;
        for (int j = 0; j < n; j++)
        {
            var p = pairs[j];
            double w = scratchA[j];
            double rx = cos * p.cx - sin * p.cz + tx - p.gx, rz = sin * p.cx + cos * p.cz + tz - p.gz;
            sr2 += w * (rx * rx + rz * rz);
            swr += w;
            double ax = p.cx - mcx, az = p.cz - mcz;
            inertia += w * (ax * ax + az * az);
            accW += w * p.acc * p.acc;
            alW += w * p.along;
        }
        double relAxis = Math.Max(MIN_REL_SIGMA, Math.Sqrt(sr2 / swr / 2.0 * n / Math.Max(1.0, n - 1.5)));
        double relInertia = inertia / swr * n;
        // The receiver's error wanders by about GPS_WANDER_M over a walk: no number of fixes turns the
        // walk more surely than that over its length.
        double yawData = relInertia > 1e-9 ? relAxis / Math.Sqrt(relInertia) : Math.PI;
        // The same with each fix's honest error (see the shift below): open-sky fixes independent
        // of each other, poorer ones as one bias that turns the walk as a whole.
        {
            double openV = 0, poorL = 0;
            for (int j = 0; j < n; j++)
            {
                var p = pairs[j];
                double w = scratchA[j], ax = p.cx - mcx, az = p.cz - mcz, lev = Math.Sqrt(ax * ax + az * az);
                if (p.acc <= OPEN_ACC_M)
                {
                    double sg = p.acc / R68;
                    openV += w * w * sg * sg * lev * lev;
                }
                else poorL += w * p.acc * POOR_FIX_K * lev;
            }
            if (inertia > 1e-9)
            {
                // Open-sky fixes' common wander over the walk is the wander term's; their own scatter is independent.
                double v = (openV + poorL * poorL) / (inertia * inertia);
                yawData = Math.Max(yawData, Math.Sqrt(v));
            }
        }
        // The walk's length as the fixes that count see it (a uniform spread of length L has variance L²/12).
        double effSpan = Math.Sqrt(12.0 * inertia / swr);
        double yawWander = GPS_WANDER_M / Math.Max(1.0, Math.Min(span, effSpan));
        double dataVar = yawData * yawData + yawWander * yawWander;
        // With the compass's prior the turn is known at least that well (the prior the fits settle on
        // re-uses the same fixes, so it does not count twice).
        double fused = priorVar > 0 ? 1.0 / (1.0 / dataVar + 1.0 / priorVar) : dataVar;
        YawSigmaDeg = Math.Min(180.0, Math.Sqrt(fused) * 180.0 / Math.PI);
        YawDataSigmaDeg = Math.Min(180.0, Math.Sqrt(dataVar) * 180.0 / Math.PI);
        // The shift rests on the fixes as weighted. Fixes that claim open sky err independently over
        // stretches of CORR_S seconds and average out; fixes that claim worse are, beside walls and
        // under cover, pulled one way for tens of metres while claiming too little: their error is a
        // bias that no number of them averages out, about POOR_FIX_K × their claim per axis.
        double secs = pairs[n - 1].t - pairs[0].t;
        double nEff = Math.Min(n, 1.0 + Math.Max(0, secs) / CORR_S);
        double openPart = 0, poorPart = 0;
        for (int j = 0; j < n; j++)
        {
            var p = pairs[j];
            double share = scratchA[j] / swr;
            if (p.acc <= OPEN_ACC_M) openPart += share * p.acc / R68;
            else poorPart += share * p.acc * POOR_FIX_K;
        }
        double open = Math.Max(openPart, relAxis * (openPart > 0 ? 1 : 0)) / Math.Sqrt(nEff);
        ShiftSigma = Math.Max(Math.Sqrt(open * open + poorPart * poorPart), relAxis / Math.Sqrt(nEff));
        Cos = cos;
        Sin = sin;
        Tx = tx;
        Tz = tz;
        cwx = mcx;
        cwz = mcz;
        alongW = alW / swr;
        walkedAtSolve = now;
        // The prior follows the fits slowly: each fix takes part in a score of fits while in the
        // window, so one fit counts as that much less evidence. Without this, a growing stretch of
        // fixes pulled aside would turn the walk a little further with every fit.
        if (HasFit)
        {
            double th = Math.Atan2(sin, cos);
            double mv = REUSE * dataVar;
            if (!hasRef)
            {
                refYaw = th;
                refVar = mv;
                hasRef = true;
            }
            else
            {
                double k = refVar / (refVar + mv);
                double d = Math.IEEERemainder(th - refYaw, 2 * Math.PI);
                refYaw += k * d;
                refVar *= 1 - k;
            }
        }
        Rejected = rejected;
        HasFit = n >= MIN_PAIRS && span >= MIN_SPAN_M;
    }
}
