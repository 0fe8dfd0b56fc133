/*
 * Scores position filters against simulated walks whose true path is known. TrackGen makes seeded
 * GPS tracks, Scenario runs them through the VornCore smoothers and through LiveTrack, and Run
 * compares the resulting error figures with its targets. Pdr then walks a simulated pedestrian
 * through PedestrianTracker with the camera cut off and measures the drift. Positions are metres
 * east and north throughout, held as X and Z in vectors, and seeds make both parts repeatable.
 */
using System.Numerics;
using Velto.Engine.Host;

namespace Velto.Bench;

/// <summary>
/// Outdoor smoothing and dead reckoning on seeded simulated pedestrian walks: RMSE of raw fixes,
/// the forward filter, the live filter and the Vorn smoother against the truth, the smoother's
/// gated share, and the dead-reckoning error after 25 m of lost camera tracking.
/// </summary>
public sealed class FusionBench : IBench
{
    public string Name => "fusion";
    public string About => "GPS smoother RMSE on simulated walks (open sky, near walls, gross outliers) and PDR error after 25 m";

    /// <summary>
    /// Origin for the GPS part. Generator, smoothers, live filter and scoring must use the same
    /// one, or a constant offset would be counted as error.
    /// </summary>
    private const double Lat0 = 52.2370, Lon0 = 4.4350;
    private static int Tracks => Bench.Count(24, 2);

    public void Run()
    {
        Console.WriteLine("   GPS: 1 Hz fixes (3 % dropped), walks of 240 s at ~1.3 m/s, " + Tracks + " seeded tracks per scenario");
        Console.WriteLine("   noise per axis: open sky white σ 2.5 m + slow σ 0.7 m (30 s), reported 3–5 m; near walls (60 s) a 6–10 m bias,");
        Console.WriteLine("   white σ 5 m, reported 12–25 m; outliers 50–500 m off while reporting 3–5 m");
        Console.WriteLine("   (forward = the smoother's forward pass; live = the GPS component's live filter, with its divergence resets)");
        Console.WriteLine("   scenario                     raw RMSE  forward  live   smoother  gated    smoother/raw");
        var open = Scenario("open sky, straight", seed => TrackGen.Make(seed, bent: false, wall: false, outliers: 0, pairs: false));
        var bent = Scenario("open sky, bent", seed => TrackGen.Make(seed, bent: true, wall: false, outliers: 0, pairs: false));
        // Near walls the fixes carry a shared bias, which looks like real movement to a filter, so
        // the wall and open parts are also scored apart.
        var wall = Scenario("near-wall stretch, bent", seed => TrackGen.Make(seed, bent: true, wall: true, outliers: 0, pairs: false));
        var outl = Scenario("open sky + 3 % outliers", seed => TrackGen.Make(seed, bent: true, wall: false, outliers: 0.03, pairs: false));
        // With run left at 0, pairs means two far fixes in a row. The next scenario passes run: 3
        // for three.
        var pairs = Scenario("open sky + outlier pairs", seed => TrackGen.Make(seed, bent: true, wall: false, outliers: 0.03, pairs: true));
        var runs = Scenario("open sky + runs of three", seed => TrackGen.Make(seed, bent: true, wall: false, outliers: 0.03, pairs: true, run: 3));
        Console.WriteLine("   the smoother the recording saves with (strays against the walk gated as well):");
        // The arguments equal those of the bent scenario above, so TrackGen yields the same tracks
        // and only the smoother differs. The same holds for the other save rows and their
        // counterparts.
        var sOpen = Scenario("  save: open sky, bent", seed => TrackGen.Make(seed, bent: true, wall: false, outliers: 0, pairs: false), save: true);
        var sWall = Scenario("  save: near-wall stretch", seed => TrackGen.Make(seed, bent: true, wall: true, outliers: 0, pairs: false), save: true);
        var sOutl = Scenario("  save: 3 % outliers", seed => TrackGen.Make(seed, bent: true, wall: false, outliers: 0.03, pairs: false), save: true);
        var sPairs = Scenario("  save: outlier pairs", seed => TrackGen.Make(seed, bent: true, wall: false, outliers: 0.03, pairs: true), save: true);
        var sRuns = Scenario("  save: runs of three", seed => TrackGen.Make(seed, bent: true, wall: false, outliers: 0.03, pairs: true, run: 3), save: true);

        Console.WriteLine();
        Console.WriteLine($"   near-wall part only: raw {wall.WallRaw:0.00} m, smoother {wall.WallSmooth:0.00} m (bias is not removable by smoothing); open part: raw {wall.OpenRaw:0.00} m, smoother {wall.OpenSmooth:0.00} m");
        Console.WriteLine($"   single outliers (50–500 m): raw RMSE without them {outl.RawClean:0.00} m; smoother RMSE {outl.Smooth:0.00} m against {outl.SmoothClean:0.00} m on the same tracks without outliers");
        Console.WriteLine($"      smoothed track shifted by the outliers: mean {outl.PullMean:0.00} m, max {outl.PullMax:0.00} m (neighbours lose the replaced fix); toward an outlier at most {outl.TowardMax:0.00} m = {outl.TowardFracMax:P2} of its offset");
        Console.WriteLine($"   outlier pairs (two consecutive far fixes, the second agreeing with the first): shift mean {pairs.PullMean:0.00} m, max {pairs.PullMax:0.0} m, toward the pair up to {pairs.TowardFracMax:P0} of its offset");
        double ratio = open.Smooth / open.Raw, ratioBent = bent.Smooth / bent.Raw;
        Console.WriteLine($"   TARGET smoother <= 1/2 raw RMSE in open sky: straight {ratio:0.00}, bent {ratioBent:0.00} -> {(ratio <= 0.5 && ratioBent <= 0.5 ? "met" : "NOT met")}");
        // Both conditions are needed: the first limits movement toward the outlier, the second
        // limits the loss of accuracy from having a fix replaced, in whichever direction the track
        // shifts.
        bool notPulled = outl.TowardFracMax < 0.01 && outl.Smooth < outl.SmoothClean * 1.15;
        Console.WriteLine($"   save smoother: outlier pairs {sPairs.Smooth:0.00} m, runs of three {sRuns.Smooth:0.00} m, single outliers {sOutl.Smooth:0.00} m against {sOpen.Smooth:0.00} m without outliers (near walls {sWall.Smooth:0.00} m, live-filter smoother {wall.Smooth:0.00} m); pairs pull toward them by at most {sPairs.TowardFracMax:P1}");
        // SmoothClean comes from the same walks with the outliers taken out, so the 10 % allowance
        // measures the outliers' effect and not the luck of the seeds.
        bool runsMet = sPairs.Smooth <= sPairs.SmoothClean * 1.10 && sRuns.Smooth <= sRuns.SmoothClean * 1.10;
        Console.WriteLine($"   TARGET save smoother: pairs and runs of three within 10 % of the same tracks without outliers ({sPairs.SmoothClean:0.00} / {sRuns.SmoothClean:0.00} m) -> {(runsMet ? "met" : "NOT met")}");
        Console.WriteLine($"   TARGET not pulled by gross single outliers: pulled toward them by at most {outl.TowardFracMax:P2} of their offset, RMSE +{(outl.Smooth / outl.SmoothClean - 1):P0} -> {(notPulled ? "met" : "NOT met")}; outlier pairs -> NOT met (the second fix of a pair passes the speed gate)");

        Console.WriteLine();
        Pdr();
    }

    private sealed class Result
    {
        /// <summary>
        /// Gated and TowardFracMax are shares from 0 to 1, the rest are metres. RawClean leaves the
        /// outlier fixes out, while SmoothClean scores the smoother on the clean twin of each track
        /// that had an outlier.
        /// </summary>
        public double Raw, Fwd, Live, Smooth, Gated, RawClean, PullMean, PullMax, ErrAtOutlierMax, TowardMax, TowardFracMax, SmoothClean;
        /// <summary>
        /// These stay 0 when the scenario has no fix of that kind, as in the wall pair for an
        /// open-sky walk.
        /// </summary>
        public double WallRaw, WallSmooth, OpenRaw, OpenSmooth;
    }

    /// <summary>
    /// Adds up squared errors over the fixes of all seeds and takes roots at the end, so each fix
    /// weighs the same and longer tracks count for more.
    /// </summary>
    private static Result Scenario(string name, Func<int, TrackGen.Track> make, bool save = false)
    {
        // Gives both smoothers one shape, so the scoring loop below need not know which one ran.
        double[][] Sm(double[] t, double[] la, double[] lo, double[] ac, out double[] cf, out double[][] fw)
        {
            if (!save) return VornCore.Smooth(t, la, lo, ac, Lat0, Lon0, out cf, out fw);
            var r = VornCore.SmoothForSave(t, la, lo, ac, Lat0, Lon0, out cf);
            // The save smoother returns no forward pass, so its result stands in for one. In save
            // rows the forward and live columns therefore repeat the smoother column.
            fw = r;
            return r;
        }
        double sRaw = 0, sFwd = 0, sLive = 0, sSm = 0, sRawClean = 0, sPull = 0;
        double sWallRaw = 0, sWallSm = 0, sOpenRaw = 0, sOpenSm = 0;
        int n = 0, nClean = 0, nWall = 0, nOpen = 0, gated = 0, nPull = 0;
        double pullMax = 0, errOutMax = 0, towardMax = 0, towardFracMax = 0, sCleanSm = 0;
        for (int seed = 1; seed <= Tracks; seed++)
        {
            var tr = make(seed);
            var sm = Sm(tr.T, tr.Lat, tr.Lon, tr.Acc, out var conf, out var fwd);
            var live = save ? fwd.Select(p => new Vector3((float)p[0], 0, (float)p[1])).ToArray() : LiveTrack(tr);
            bool anyOutlier = tr.Outlier.Any(o => o);
            // The clean twin has the same times, truth and accuracies and differs only where a fix
            // was replaced, so any gap between the two results comes from the outliers. Tracks
            // without outliers skip this second smoothing.
            double[][]? clean = anyOutlier ? Sm(tr.T, tr.CleanLat, tr.CleanLon, tr.CleanAcc, out _, out _) : null;
            for (int i = 0; i < tr.T.Length; i++)
            {
                VornCore.ToEnu(tr.Lat[i], tr.Lon[i], Lat0, Lon0, out double e, out double no);
                double[] truth = tr.Truth[i];
                double r2 = Sq(e - truth[0]) + Sq(no - truth[1]);
                double s2 = Sq(sm[i][0] - truth[0]) + Sq(sm[i][1] - truth[1]);
                sRaw += r2;
                sFwd += Sq(fwd[i][0] - truth[0]) + Sq(fwd[i][1] - truth[1]);
                sLive += Sq(live[i].X - truth[0]) + Sq(live[i].Z - truth[1]);
                sSm += s2;
                n++;
                // A confidence below VornCore.TAU counts as a gated fix, whether or not it was an
                // outlier.
                if (conf[i] < VornCore.TAU) gated++;
                if (!tr.Outlier[i])
                {
                    sRawClean += r2;
                    nClean++;
                }
                else
                {
                    errOutMax = Math.Max(errOutMax, Math.Sqrt(s2));
                }
                if (tr.Wall[i])
                {
                    sWallRaw += r2;
                    sWallSm += s2;
                    nWall++;
                }
                else
                {
                    sOpenRaw += r2;
                    sOpenSm += s2;
                    nOpen++;
                }
                if (clean != null)
                {
                    // Taken at each fix of the track and not only at the outliers, because a bad
                    // fix can also shift its neighbours.
                    double pull = VornCore.Dist(sm[i], clean[i]);
                    sPull += pull;
                    nPull++;
                    if (tr.Outlier[i])
                    {
                        // How far the smoothed fix moved toward where the outlier put it.
                        VornCore.ToEnu(tr.CleanLat[i], tr.CleanLon[i], Lat0, Lon0, out double ce, out double cn);
                        double oe = e - ce, on = no - cn, om = Math.Sqrt(oe * oe + on * on);
                        // Projects the shift onto the direction of the outlier. With the outlier
                        // 60 m east and 80 m north of the clean fix, om is 100; a shift of (0.3,
                        // 0.4) gives (18 + 32) / 100 = 0.5 m, or 0.5 % of the offset. A shift away
                        // from the outlier is negative and leaves the maximum unchanged.
                        double toward = ((sm[i][0] - clean[i][0]) * oe + (sm[i][1] - clean[i][1]) * on) / om;
                        towardMax = Math.Max(towardMax, toward);
                        towardFracMax = Math.Max(towardFracMax, toward / om);
                    }
                    sCleanSm += Sq(clean[i][0] - truth[0]) + Sq(clean[i][1] - truth[1]);
                    pullMax = Math.Max(pullMax, pull);
                }
            }
        }
        // The divisions by n rely on at least one seed producing a fix. The other counts can be
        // zero, and their figures then fall back to 0 instead of NaN.
        var res = new Result
        {
            Raw = Math.Sqrt(sRaw / n),
            Fwd = Math.Sqrt(sFwd / n),
            Live = Math.Sqrt(sLive / n),
            Smooth = Math.Sqrt(sSm / n),
            Gated = gated / (double)n,
            RawClean = nClean > 0 ? Math.Sqrt(sRawClean / nClean) : 0,
            PullMean = nPull > 0 ? sPull / nPull : 0,
            PullMax = pullMax,
            ErrAtOutlierMax = errOutMax,
            TowardMax = towardMax,
            TowardFracMax = towardFracMax,
            SmoothClean = nPull > 0 ? Math.Sqrt(sCleanSm / nPull) : 0,
            WallRaw = nWall > 0 ? Math.Sqrt(sWallRaw / nWall) : 0,
            WallSmooth = nWall > 0 ? Math.Sqrt(sWallSm / nWall) : 0,
            OpenRaw = nOpen > 0 ? Math.Sqrt(sOpenRaw / nOpen) : 0,
            OpenSmooth = nOpen > 0 ? Math.Sqrt(sOpenSm / nOpen) : 0,
        };
        // The column order and widths follow the header that Run prints, so change the two
        // together.
        Console.WriteLine($"   {name,-28} {res.Raw,7:0.00} m {res.Fwd,6:0.00} m {res.Live,6:0.00} m {res.Smooth,6:0.00} m  {res.Gated,6:P1}   {res.Smooth / res.Raw,5:0.00}");
        return res;
    }

    private static double Sq(double v) => v * v;

    /// <summary>
    /// The live estimate after each fix, from the real GPS component in a headless host whose
    /// frames are one second long: fixes reach it through the location service as on a phone.
    /// </summary>
    private static Vector3[] LiveTrack(TrackGen.Track tr)
    {
        // One Step moves the clock by a second, which matches the spacing of the fixes.
        using var host = new HeadlessHost(_ => { }, new HeadlessOptions { FrameStep = 1.0 });
        var handset = (StandInHandset)host.Handset;
        handset.Location.IsEnabledByUser = true;
        var gps = host.Platform.Scene.Create("Gps").AddComponent<VornGps>();
        gps.StartService();
        gps.BeginLive(Lat0, Lon0);
        // Moves the track's time onto the host's clock, with the first fix due two seconds from
        // now.
        double offset = host.Platform.Clock.UtcEpochSeconds + 2 - tr.T[0];
        var est = new Vector3[tr.T.Length];
        for (int i = 0; i < tr.T.Length; i++)
        {
            // The loop stops one frame before the stamp, so the Step after the fix is set lands on
            // it. For a first stamp of C + 2 it steps once to C + 1, and the fix is taken in at C
            // + 2. A dropped fix leaves a longer gap and so an extra empty frame. The 1e-6 absorbs
            // rounding in epoch-sized doubles, which would otherwise cause a frame too many.
            double stamp = tr.T[i] + offset;
            while (host.Platform.Clock.UtcEpochSeconds + 1.0 < stamp - 1e-6) host.Step();
            handset.Location.LastData = new Velto.Engine.Sensors.LocationInfo(tr.Lat[i], tr.Lon[i], 0, (float)tr.Acc[i], (float)tr.Acc[i], stamp);
            host.Step();
            gps.LiveLocal(out est[i], out _, out _);
        }
        return est;
    }

    /// <summary>Seeded pedestrian GPS tracks: truth, fixes, reported accuracy and what each fix is.</summary>
    private static class TrackGen
    {
        /// <summary>
        /// Parallel arrays: index i is the same fix in each of them. The Clean arrays hold what
        /// that fix would have been without an outlier, and Truth holds east and north in metres.
        /// </summary>
        public sealed class Track
        {
            public double[] T = [], Lat = [], Lon = [], Acc = [];
            public double[] CleanLat = [], CleanLon = [], CleanAcc = [];
            public double[][] Truth = [];
            public bool[] Outlier = [], Wall = [];
        }

        /// <summary>
        /// Walks the truth at 10 Hz and emits a fix from each tenth step, apart from dropped ones.
        /// The random draws share one generator, so adding, removing or reordering a draw changes
        /// the tracks and with them the printed figures.
        /// </summary>
        public static Track Make(int seed, bool bent, bool wall, double outliers, bool pairs, int run = 0)
        {
            // A run of two or more needs the follow-up branch below, which only pairs switches on.
            if (run >= 2) pairs = true;
            // Each option adds its own power of two, so different options give different random
            // streams while the same arguments repeat the same track. Seed 1 with only bent set
            // gives 7919 + 1 = 7920.
            var rng = new Random(seed * 7919 + (bent ? 1 : 0) + (wall ? 2 : 0) + (outliers > 0 ? 4 : 0) + (pairs ? 8 : 0) + (run >= 3 ? 16 : 0));
            int runLeft = 0;
            const double duration = 240;
            double heading = rng.NextDouble() * 2 * Math.PI;
            double speedBase = 1.2 + rng.NextDouble() * 0.2;
            var turns = new List<(double at, double by)>();
            // The first turn comes at 40 to 70 s and later ones 50 to 90 s apart, each 60° to 100°
            // to either side. None starts in the last 20 s, so a 3 s turn finishes within the
            // walk.
            if (bent)
                for (double at = 40 + rng.NextDouble() * 30; at < duration - 20; at += 50 + rng.NextDouble() * 40)
                    turns.Add((at, (rng.Next(2) == 0 ? -1 : 1) * (60 + rng.NextDouble() * 40) * Math.PI / 180));
            // The stretch starts between 84 and 108 s and lasts 60 s, so it ends well before the
            // walk does.
            double wallFrom = duration * (0.35 + rng.NextDouble() * 0.1), wallTo = wallFrom + 60;
            double wallBiasE = 0, wallBiasN = 0;
            if (wall)
            {
                double bAng = rng.NextDouble() * 2 * Math.PI, bMag = 6 + rng.NextDouble() * 4;
                wallBiasE = bMag * Math.Cos(bAng);
                wallBiasN = bMag * Math.Sin(bAng);
            }

            // Truth at 10 Hz, integrated from heading and speed.
            double e = 0, n = 0, h = heading;
            var t = new List<double>();
            var truth = new List<double[]>();
            var lat = new List<double>();
            var lon = new List<double>();
            var acc = new List<double>();
            var clat = new List<double>();
            var clon = new List<double>();
            var cacc = new List<double>();
            var outl = new List<bool>();
            var inWall = new List<bool>();
            double gmE = 0, gmN = 0; // slowly varying error (Gauss–Markov, 30 s)
            double t0 = 1_780_000_000;
            int step10 = 0;
            bool prevOut = false;
            double prevOutE = 0, prevOutN = 0;
            // step10 counts in the loop header, so the continue statements below cannot upset the
            // one-in-ten rhythm.
            for (double time = 0; time <= duration; time += 0.1, step10++)
            {
                foreach (var (at, by) in turns)
                    if (time >= at && time < at + 3) h += by / 30; // a turn over 3 s
                double v = speedBase + 0.1 * Math.Sin(time / 9.0);
                e += v * 0.1 * Math.Sin(h);
                n += v * 0.1 * Math.Cos(h);
                if (step10 % 10 != 0) continue;

                // k is about 0.967. Each second keeps that share of the old error and adds fresh
                // noise of about 0.18 m (0.254 x 0.7), which holds the spread near 0.7 m once it
                // has built up from zero.
                double k = Math.Exp(-1 / 30.0);
                gmE = k * gmE + Math.Sqrt(1 - k * k) * 0.7 * Gauss(rng);
                gmN = k * gmN + Math.Sqrt(1 - k * k) * 0.7 * Gauss(rng);
                // Comes after the slow error is updated, so that error goes on evolving through
                // the gap. The fix is left out of the lists, and a run of outliers in progress
                // carries on with the next fix.
                if (rng.NextDouble() < 0.03) continue; // a dropped fix

                bool w = wall && time >= wallFrom && time <= wallTo;
                // Fades the bias in and out over 10 s at each end, so that it does not jump: 5 s
                // into the stretch it is at half strength.
                double ramp = !w ? 0 : Math.Min(1, Math.Min(time - wallFrom, wallTo - time) / 10);
                double sigma = w ? 5.0 : 2.5;
                double fe = e + gmE + sigma * Gauss(rng) + ramp * wallBiasE;
                double fn = n + gmN + sigma * Gauss(rng) + ramp * wallBiasN;
                double a = w ? 12 + rng.NextDouble() * 13 : 3 + rng.NextDouble() * 2;
                // Kept before an outlier can overwrite the fix, so the clean twin shares the same
                // noise and differs only in the replaced positions.
                double cfe = fe, cfn = fn;

                bool isOut = false;
                if (pairs && prevOut)
                {
                    // The second of a pair (and the third of a run) lands near the first.
                    fe = e + prevOutE + 3 * Gauss(rng);
                    // Uses the first outlier's offset from the truth with 3 m of scatter, so the
                    // far fixes agree with each other and move along with the walker.
                    fn = n + prevOutN + 3 * Gauss(rng);
                    isOut = true;
                    // Ends the run once the follow-ups are used up. A run of three starts with
                    // runLeft 2: the second fix makes it 1 and goes on, the third makes it 0 and
                    // stops.
                    prevOut = --runLeft > 0;
                }
                else if (outliers > 0 && rng.NextDouble() < outliers)
                {
                    double oa = rng.NextDouble() * 2 * Math.PI, om = 50 + rng.NextDouble() * 450;
                    prevOutE = om * Math.Cos(oa);
                    prevOutN = om * Math.Sin(oa);
                    fe = e + prevOutE;
                    fn = n + prevOutN;
                    isOut = true;
                    prevOut = pairs;
                    // Counts the follow-ups still to come after this first far fix: 1 for a pair,
                    // 2 for a run of three.
                    runLeft = Math.Max(1, (run >= 3 ? 3 : 2) - 1);
                }
                else
                {
                    prevOut = false;
                }

                t.Add(t0 + time);
                truth.Add([e, n]);
                FromEnu(fe, fn, out double la, out double lo);
                lat.Add(la);
                lon.Add(lo);
                acc.Add(a); // outliers lie about their accuracy
                FromEnu(cfe, cfn, out la, out lo);
                clat.Add(la);
                clon.Add(lo);
                cacc.Add(a);
                outl.Add(isOut);
                inWall.Add(w);
            }
            return new Track
            {
                T = [.. t],
                Lat = [.. lat],
                Lon = [.. lon],
                Acc = [.. acc],
                CleanLat = [.. clat],
                CleanLon = [.. clon],
                CleanAcc = [.. cacc],
                Truth = [.. truth],
                Outlier = [.. outl],
                Wall = [.. inWall],
            };
        }

        /// <summary>
        /// Flat-earth scale, good enough for a walk of a few hundred metres. At this latitude a
        /// degree of longitude is about 68,170 m, so 100 m north adds about 0.000905° and 100 m
        /// east about 0.001467°. Scenario converts back with VornCore.ToEnu, so a mismatch in scale
        /// between the two would show up as error.
        /// </summary>
        private static void FromEnu(double e, double n, out double lat, out double lon)
        {
            lat = Lat0 + n / 110540.0;
            lon = Lon0 + e / (Math.Cos(Lat0 * Math.PI / 180) * 111320.0);
        }
    }

    /// <summary>
    /// Standard normal value from two uniform draws. Taking 1 - NextDouble keeps the logarithm's
    /// argument above 0.
    /// </summary>
    internal static double Gauss(Random rng) =>
        Math.Sqrt(-2 * Math.Log(1 - rng.NextDouble())) * Math.Cos(2 * Math.PI * rng.NextDouble());

    // ----- Dead reckoning -----

    private static void Pdr()
    {
        Console.WriteLine("   PDR: accelerometer 1 g + 0.22 g per step + 0.02 g noise at 30 Hz; stride 0.66–0.74 m at ~1.3 m/s;");
        Console.WriteLine("        heading = walking direction + fixed bias (σ 2°) + noise (σ 3°); camera lost after 5 s, error at 25 m walked");
        var straight = PdrWalks(bent: false);
        var bent = PdrWalks(bent: true);
        Print("straight walks", straight);
        Print("one 90° turn at 12 m", bent);
        double mean = straight.Average(r => r.errPct);
        double worst = straight.Max(r => r.errPct);
        // Judged on the worst straight walk first. Only if that exceeds 8 % does the mean decide
        // between a partial pass and a miss.
        Console.WriteLine($"   TARGET dead reckoning within 8 % of distance on straight walks: mean {mean:0.0} %, worst {worst:0.0} % -> {(worst <= 8 ? "met" : mean <= 8 ? "met on average, not in every walk" : "NOT met")}");
    }

    private static void Print(string name, List<(double errPct, int steps, int trueSteps, double alongPct, double acrossPct)> r)
    {
        var e = r.Select(x => x.errPct).ToList();
        Console.WriteLine($"   {name,-22} error mean {e.Average(),4:0.0} %, p50 {Stats.Percentile(e, 0.5),4:0.0} %, p90 {Stats.Percentile(e, 0.9),4:0.0} %, worst {e.Max(),4:0.0} %; steps detected {r.Sum(x => x.steps)} of {r.Sum(x => x.trueSteps)}");
        Console.WriteLine($"   {"",-22} of which along the walk (stride) mean {r.Average(x => x.alongPct),4:0.0} %, across it (heading) mean {r.Average(x => x.acrossPct),4:0.0} %");
    }

    /// <summary>
    /// Walks each seed with tracking for 5 s, then without it until 25 m more are covered, and
    /// compares the tracker's position with the true one.
    /// </summary>
    private static List<(double errPct, int steps, int trueSteps, double alongPct, double acrossPct)> PdrWalks(bool bent)
    {
        var results = new List<(double, int, int, double, double)>();
        for (int seed = 1; seed <= Tracks; seed++)
        {
            var rng = new Random(seed * 104729 + (bent ? 1 : 0));
            using var host = new HeadlessHost(_ => { });
            var handset = (StandInHandset)host.Handset;
            var tracker = host.Platform.Scene.Create("Ctl").AddComponent<PedestrianTracker>();
            double stride = 0.66 + rng.NextDouble() * 0.08;
            double speed = 1.25 + rng.NextDouble() * 0.1;
            // Steps per second: at 1.3 m/s and a 0.70 m stride it is about 1.86.
            double cadence = speed / stride;
            double h = rng.NextDouble() * 2 * Math.PI;
            // Drawn once per walk, so this heading error does not average out as the per-frame
            // noise does. A constant 2° puts the walker about 0.87 m to the side after 25 m.
            double bias = 2 * Math.PI / 180 * Gauss(rng);
            const double dt = 1 / 30.0;
            double phase = rng.NextDouble(), x = 0, z = 0, walkedSinceLoss = 0, time = 0;
            int trueSteps = 0, steps0 = 0;
            bool turned = false;
            Vector3 frozen = default;
            bool lost = false;
            while (true)
            {
                time += dt;
                double v = speed;
                phase += cadence * dt * (1 + 0.03 * Gauss(rng));
                // One wrap of the phase is one true step. Steps taken while the camera still
                // tracks are left out, to match the detected count, which is taken from the same
                // moment.
                if (phase >= 1)
                {
                    phase -= 1;
                    if (lost) trueSteps++;
                }
                // The turn comes after tracking is lost, so the tracker can only learn of it from
                // the heading it is given.
                if (bent && lost && !turned && walkedSinceLoss >= 12)
                {
                    h += Math.PI / 2;
                    turned = true;
                }
                x += v * dt * Math.Sin(h);
                z += v * dt * Math.Cos(h);
                if (lost) walkedSinceLoss += v * dt;

                double a = 1 + 0.22 * Math.Sin(2 * Math.PI * phase) + 0.02 * Gauss(rng);
                handset.Motion.Acceleration = new Vector3(0, -(float)a, 0);
                // The new acceleration is set before the frame runs, and Tick follows it, so the
                // tracker is not asked to work with a sample from the previous pass.
                host.Step();

                var cam = new Vector3((float)x, 1.4f, (float)z);
                if (!lost && time >= 5)
                {
                    lost = true;
                    frozen = cam; // a lost camera reports its last pose
                    // Baseline for the detected steps, since StepCount already includes those from
                    // the tracked part.
                    steps0 = tracker.StepCount;
                }
                double hh = h + bias + 3 * Math.PI / 180 * Gauss(rng);
                var heading = new Vector3((float)Math.Sin(hh), -0.3f, (float)Math.Cos(hh));
                // After the loss the true position is withheld: the tracker gets the frozen pose
                // with the flag false, and only the heading still changes.
                tracker.Tick(lost ? frozen : cam, !lost, heading);
                if (lost && walkedSinceLoss >= 25) break;
            }
            var p = tracker.FusedPosition;
            double err = Math.Sqrt(Sq(p.X - x) + Sq(p.Z - z));
            // Split along and across the final walking direction: stride error against heading error.
            double along = (p.X - x) * Math.Sin(h) + (p.Z - z) * Math.Cos(h);
            // Turns the error into the walker's final direction. With h = 0, an error of (0.5,
            // 1.0) in x and z gives along 1.0 m and across 0.5 m, or 4 % and 2 % of 25 m, and a
            // total of about 4.5 %. On a bent walk, a stride error from before the turn shows up
            // as across.
            double across = (p.X - x) * Math.Cos(h) - (p.Z - z) * Math.Sin(h);
            // The 25.0 must match the distance that ends the loop. Absolute values keep overshoot
            // and undershoot from cancelling in the means.
            results.Add((err / 25.0 * 100, tracker.StepCount - steps0, trueSteps, Math.Abs(along) / 25.0 * 100, Math.Abs(across) / 25.0 * 100));
        }
        return results;
    }
}
