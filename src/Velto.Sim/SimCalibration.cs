/*
 * Runs a scripted walk on a headless host and boils the simulated sensors' errors down to a
 * printable report. Run drives the walker through indoor and outdoor legs on one handset, while a
 * frame callback feeds the step detector and collects compass errors; GPS figures come from the
 * handset's fix history once the walking is done. MeasureVio uses a second handset and host in a
 * plain hall, so its walk leaves the first one's counters and clock alone. Percentile summarises
 * the GPS and compass samples, and ToText formats the filled report.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Velto.Engine.Host;
using Velto.Engine.Scene;
using Velto.Sim.Worlds;

namespace Velto.Sim;

/// <summary>
/// Measures the sensor models over a seeded walk through the built-in campus: GPS error per zone
/// and how often the reported accuracy covers it, VIO drift per distance walked, compass error per
/// zone, and steps found by a plain peak detector against true footfalls.
/// </summary>
public static class SimCalibration
{
    public sealed class Report
    {
        public int Seed;
        public Dictionary<GpsReception, ZoneGps> Gps = new();
        public double VioDistance, VioEndError, VioDriftPercent, VioYawErrorDeg, VioScaleErrorPercent;
        public Dictionary<string, (double p50, double p95, int n)> Compass = new(StringComparer.Ordinal);
        public int TrueSteps, DetectedSteps;
        /// <summary>
        /// Signed: 97 detected of 100 true gives -3, and a positive value means extra steps. NaN
        /// when no true step was taken.
        /// </summary>
        public double StepErrorPercent => TrueSteps == 0 ? double.NaN : 100.0 * (DetectedSteps - TrueSteps) / TrueSteps;
        public double SimSeconds;

        /// <summary>
        /// The invariant culture keeps decimal points the same on any machine. GPS rows follow the
        /// enum's order and compass rows the ordinal order of zone names.
        /// </summary>
        public string ToText()
        {
            var c = CultureInfo.InvariantCulture;
            var sb = new StringBuilder();
            sb.AppendLine(c, $"sim calibrate, seed {Seed}, {SimSeconds:0} s simulated");
            sb.AppendLine("GPS error by zone (m):            fixes   p50    p95   within reported accuracy");
            foreach (var (k, z) in Gps.OrderBy(kv => kv.Key))
                sb.AppendLine(c, $"  {k,-12}                    {z.Count,6}  {z.P50,5:0.0}  {z.P95,5:0.0}   {z.WithinAccuracy * 100,5:0}%   (mean reported {z.MeanAccuracy:0.0} m, {z.Outliers} gross outliers)");
            sb.AppendLine("  target: open sky p95 3-6 m");
            sb.AppendLine(c, $"VIO drift: {VioEndError:0.00} m after {VioDistance:0.0} m walked indoors = {VioDriftPercent:0.00} % (yaw error {VioYawErrorDeg:0.00} deg, scale error {VioScaleErrorPercent:0.00} %)");
            sb.AppendLine("  target: 1-3 % of distance on a 100 m indoor walk");
            sb.AppendLine("Compass error by zone (deg):       samples  p50    p95");
            foreach (var (k, v) in Compass.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                sb.AppendLine(c, $"  {k,-30}  {v.n,6}  {v.p50,5:0.0}  {v.p95,5:0.0}");
            sb.AppendLine(c, $"Steps: detected {DetectedSteps}, true {TrueSteps} ({StepErrorPercent:+0.0;-0.0;0.0} %)");
            sb.AppendLine("  target: within 3 % on level walking");
            return sb.ToString();
        }
    }

    /// <summary>
    /// GPS figures of one reception zone, in metres. WithinAccuracy is a fraction from 0 to 1,
    /// which ToText turns into a percentage.
    /// </summary>
    public sealed class ZoneGps
    {
        public int Count, Outliers;
        public double P50, P95, WithinAccuracy, MeanAccuracy;
    }

    public static Report Run(int seed = 1, int outdoorLaps = 3)
    {
        var report = new Report { Seed = seed };
        var handset = new SimHandset(new SimOptions { Seed = seed });
        using var host = new HeadlessHost(_ => { }, new HeadlessOptions { Handset = handset });
        var w = handset.World;
        var walker = handset.Walker;
        handset.Compass.Enabled = true;
        handset.Gps.Start(3, 1);
        var detector = new PeakStepDetector();
        var compass = new Dictionary<string, List<double>>(StringComparer.Ordinal);
        // Stays hooked up for the whole run, so the detector and the compass lists cover all the
        // legs; the step figures are cut out by subtracting counts taken before the corridor walk.
        host.Loop.HostInput = () =>
        {
            detector.Feed(handset.Imu.Acceleration.Length(), host.Platform.Clock.Time);
            var zone = handset.Truth.Zone?.Name ?? (handset.Truth.Storey != null ? "indoors" : "open ground");
            if (!compass.TryGetValue(zone, out var list)) compass[zone] = list = new List<double>();
            // Wrapping before taking the absolute value makes 350 against 10 degrees an error of
            // 20, not 340.
            list.Add(MathF.Abs(Rotations.WrapDeg(handset.Compass.TrueHeading - handset.Compass.PhoneHeading())));
        };

        // 1. Indoors, level: steps along the third-floor corridor and back.
        walker.Teleport(new Vector3(0, 0, 0), 90);
        int steps0 = walker.TrueSteps, det0 = detector.Count;
        walker.WalkPath([new Vector3(38, 0, 0), new Vector3(0, 0, 0), new Vector3(24, 0, 0)]);
        host.StepUntil(() => !walker.Busy, 200, "corridor walk");
        // The extra second leaves time for the last footfall's peak to be detected before the
        // counts are read.
        host.StepSeconds(1);
        report.TrueSteps = walker.TrueSteps - steps0;
        report.DetectedSteps = detector.Count - det0;

        // 2. VIO drift on an open 100 m indoor walk (an L through a hall; a closed loop would hide the scale error).
        MeasureVio(seed, report);

        // 2. Outdoors: the path to building C and back, a few times.
        var path = w.Paths[0].Points;
        walker.Teleport(path[0], 90);
        for (int lap = 0; lap < outdoorLaps; lap++)
        {
            // The first point is skipped because the walker already stands there, after the
            // teleport or the previous leg.
            walker.WalkPath(path.Skip(1));
            walker.WalkPath(path.Reverse().Skip(1));
        }
        host.StepUntil(() => !walker.Busy, 1200 * outdoorLaps, "outdoor walk");
        // 3. Indoors again for the indoor GPS figures.
        walker.Teleport(new Vector3(10, 0, 0), 90);
        walker.WalkPath([new Vector3(30, 0, 0), new Vector3(10, 0, 0)]);
        host.StepUntil(() => !walker.Busy, 100, "indoor GPS walk");

        // Grouping yields only zones that have fixes, so the division and the averages below never
        // meet an empty list.
        foreach (var g in handset.Gps.History.GroupBy(f => f.Zone))
        {
            var errs = g.Select(f => (double)f.Error).ToList();
            report.Gps[g.Key] = new ZoneGps
            {
                Count = errs.Count,
                Outliers = g.Count(f => f.Outlier),
                P50 = Percentile(errs, 0.5),
                P95 = Percentile(errs, 0.95),
                WithinAccuracy = g.Count(f => f.Error <= f.Accuracy) / (double)errs.Count,
                MeanAccuracy = g.Average(f => f.Accuracy),
            };
        }
        // Zones with 30 samples or fewer are left out of the report.
        foreach (var (k, v) in compass)
            if (v.Count > 30) report.Compass[k] = (Percentile(v, 0.5), Percentile(v, 0.95), v.Count);
        // Time of this host only; the hall walk ran on its own.
        report.SimSeconds = host.Time;
        return report;
    }

    private static void MeasureVio(int seed, Report report)
    {
        var hall = new Storey { Level = 0, FloorY = 0, Floors = [new List<Vector2> { new(-10, -10), new(70, -10), new(70, 70), new(-10, 70) }] };
        var building = new Building { Name = "hall", Storeys = [hall], Footprint = hall.Floors[0] };
        // Set afterwards because storey and building refer to each other.
        hall.Building = building;
        var world = new World { Name = "hall", Buildings = [building], Origin = new GeoOrigin(24.7, 46.6) };
        var handset = new SimHandset(new SimOptions { Seed = seed, World = world });
        using var host = new HeadlessHost(_ => { }, new HeadlessOptions { Handset = handset });
        var walker = handset.Walker;
        // Motion before tracking starts is not integrated into the AR position, so the baselines
        // below must wait for it. With default settings and good conditions, standing still takes
        // 1.0 / 0.4 = 2.5 s.
        host.StepUntil(() => handset.ArSession.IsTracking, 10, "tracking");
        var ar0 = handset.ArSession.CameraPose.position;
        var true0 = walker.EyePosition;
        float yaw0 = handset.ArSession.FrameYaw;
        double dist0 = walker.DistanceWalked;
        walker.WalkPath([new Vector3(0, 0, 50), new Vector3(50, 0, 50)]);
        host.StepUntil(() => !walker.Busy, 200, "hall walk");
        host.StepSeconds(0.5f);
        // Takes the AR displacement back into the true frame using only the session's starting
        // yaw. The yaw error gathered on the way is left in, since it is part of the drift being
        // measured. With a scale error of 1 % alone, a displacement of (50, 50) ends about 0.71 m
        // off.
        var est = Vector3.Transform(handset.ArSession.CameraPose.position - ar0, Rotations.Yaw(-yaw0)) + true0;
        var truth = walker.EyePosition;
        report.VioDistance = walker.DistanceWalked - dist0;
        // Horizontal error only; height drift is not counted.
        report.VioEndError = new Vector2(est.X - truth.X, est.Z - truth.Z).Length();
        report.VioDriftPercent = 100 * report.VioEndError / Math.Max(1, report.VioDistance);
        report.VioYawErrorDeg = handset.ArSession.YawError;
        report.VioScaleErrorPercent = handset.ArSession.ScaleError * 100;
    }

    /// <summary>
    /// Interpolates linearly between the sorted neighbours, leaving the input's order alone. For
    /// 10, 20, 30, 40 and p = 0.95, k is 2.85 and the result 38.5. An empty list gives NaN; p must
    /// lie within 0 to 1 or the index leaves the array.
    /// </summary>
    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var s = values.OrderBy(v => v).ToArray();
        double k = (s.Length - 1) * p;
        int lo = (int)Math.Floor(k), hi = (int)Math.Ceiling(k);
        return s[lo] + (s[hi] - s[lo]) * (k - lo);
    }
}

/// <summary>
/// A plain accelerometer step detector for calibration: a step is a rise of the magnitude more
/// than 0.13 g above its running mean, at least 0.28 s after the last, re-armed below 0.05 g.
/// </summary>
public sealed class PeakStepDetector
{
    private double gravity = 1;
    private bool armed = true;
    /// <summary>
    /// Negative means no step yet, which exempts the first step from the minimum gap.
    /// </summary>
    private double lastT = -1;

    public int Count { get; private set; }

    public bool Feed(double magnitudeG, double t)
    {
        // The mean moves before the comparison, so a sample counts for 98 % of its rise: from a
        // mean of 1, 1.14 gives 0.137 and is a step, 1.13 gives 0.127 and is not. The weight is
        // per call, so the mean's speed depends on the feed rate.
        gravity += 0.02 * (magnitudeG - gravity);
        double d = magnitudeG - gravity;
        if (armed)
        {
            // A rise that comes too early leaves the detector armed, so it can still count if it
            // lasts past the gap.
            if (d > 0.13 && (lastT < 0 || t - lastT > 0.28))
            {
                // Disarming makes one long peak count once, until the magnitude falls back near
                // the mean.
                armed = false;
                lastT = t;
                Count++;
                return true;
            }
        }
        else if (d < 0.05) armed = true;
        return false;
    }
}
