using System.Globalization;
using System.Numerics;
using System.Text;

namespace Velto.Tool.Research;

/// <summary>
/// One run's study figures. Times in seconds from the start of navigation, lengths in metres in
/// the route frame; NaN where a figure cannot be had (no truth, no route geometry).
/// </summary>
public sealed record StudyRun(
    string File, string Participant, string Trial, string Site, string Route, string Mode, string ConfigHash,
    bool Complete, string Reason, int Samples,
    double TaskTimeS, double PathLengthM, double RouteLengthM, double PathRatio,
    double CrossTrackRmseM, double CrossTrackMaxM, int OffRouteEpisodes, double OffRouteS, double TrackingLostS,
    double ShareVio, double ShareVorn, double SharePdr, double ShareNone,
    int Recenters, int Scans, int GtMarks, int Checkpoints,
    double ArrivalErrorM, double TrajectoryRmseM)
{
    public int Interventions => Recenters + Scans + GtMarks + Checkpoints;
}

/// <summary>Order statistics of one figure over the runs of a group.</summary>
public sealed record Stat(int N, double Median, double Iqr, double Sd, double Min, double Max)
{
    /// <summary>Linear-interpolation quantiles (type 7), sample SD (NaN below two values).</summary>
    public static Stat Of(IEnumerable<double> values)
    {
        var v = values.Where(double.IsFinite).OrderBy(x => x).ToArray();
        if (v.Length == 0) return new Stat(0, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN);
        double mean = v.Average();
        double sd = v.Length < 2 ? double.NaN : Math.Sqrt(v.Sum(x => (x - mean) * (x - mean)) / (v.Length - 1));
        return new Stat(v.Length, Quantile(v, 0.5), Quantile(v, 0.75) - Quantile(v, 0.25), sd, v[0], v[^1]);
    }

    public static double Quantile(double[] sorted, double q)
    {
        double h = (sorted.Length - 1) * q;
        int lo = (int)Math.Floor(h);
        int hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (h - lo) * (sorted[hi] - sorted[lo]);
    }
}

/// <summary>One figure of one group: the grouping, its key and the statistics.</summary>
public sealed record GroupStat(string Grouping, string ConfigHash, string Site, string Participant, string Mode, string Metric, Stat Stat);

/// <summary>
/// The study-level summary of a folder of run logs: per run the figures a study reports, runs that
/// cannot be counted listed apart with the reason, and per group (configuration hash × site ×
/// participant, and per mode) the median, IQR, SD, minimum and maximum of each figure.
/// </summary>
public static class StudySummary
{
    /// <summary>Figures summarised per group, by their column names.</summary>
    public static readonly string[] GroupMetrics =
    [
        "task_time_s", "path_ratio", "xtrack_rmse_m", "xtrack_max_m", "off_route_episodes", "off_route_s", "tracking_lost_s",
        "share_vio", "share_pdr", "interventions", "arrival_error_m", "trajectory_rmse_m",
    ];

    public static StudyRun Analyse(RunLog log)
    {
        var reasons = new List<string>();
        if (log.Rows == 0 && log.DamagedLines == 0) reasons.Add("empty");
        else
        {
            if (log.DamagedLines > 0) reasons.Add("truncated (" + log.DamagedLines.ToString(CultureInfo.InvariantCulture) + " damaged line(s))");
            if (log.Meta == null) reasons.Add("no run_meta");
            if (!log.HasEnd) reasons.Add("no end");
            if (log.Samples.Count == 0) reasons.Add("no samples");
            if (log.Arrival == null) reasons.Add("no arrival");
        }

        double t0 = log.NavStartT;
        var arrival = log.Arrival;
        double tEnd = arrival?.T ?? (log.Samples.Count > 0 ? log.Samples[^1].T : double.NaN);
        var nav = log.Samples.Where(s => s.T >= t0 - 1e-6 && s.T <= tEnd + 1e-6).ToList();

        double path = 0;
        for (int i = 1; i < nav.Count; i++)
            if (Finite(nav[i]) && Finite(nav[i - 1])) path += Math.Sqrt(Sq(nav[i].X - nav[i - 1].X) + Sq(nav[i].Z - nav[i - 1].Z));
        var geom = log.Events.FirstOrDefault(e => e.Kind == "route_geom");
        double routeLen = geom?.Num("path_len_m") ?? double.NaN;
        var poly = log.RoutePolyline();
        var xt = poly.Count >= 2 ? nav.Where(Finite).Select(s => DistanceToPolyline(poly, s.X, s.Z)).ToList() : [];

        int episodes = 0;
        for (int i = 0; i < nav.Count; i++)
            if (nav[i].OffRoute && (i == 0 || !nav[i - 1].OffRoute)) episodes++;

        var bins = PerSecond(nav, t0, tEnd);
        double Share(string src) => bins.Count == 0 ? double.NaN : bins.Average(b => b.share.GetValueOrDefault(src));

        int Count(string kind) => log.Events.Count(e => e.Kind == kind && e.T >= t0 - 1e-6 && e.T <= tEnd + 1e-6);
        int scans = log.Events.Count(e => e.Kind == "ocr_scan" && e.Get("ctx") == "nav" && e.T >= t0 - 1e-6 && e.T <= tEnd + 1e-6);

        double arrivalErr = double.NaN;
        if (arrival != null)
        {
            double tx = arrival.Num("true_route_x"), tz = arrival.Num("true_route_z"), gx = arrival.Num("target_route_x"), gz = arrival.Num("target_route_z");
            if (double.IsFinite(tx + tz + gx + gz)) arrivalErr = Math.Sqrt(Sq(tx - gx) + Sq(tz - gz));
        }

        var pairs = nav.Where(s => Finite(s) && s.HasTrueRoute)
            .Select(s => (est: new Vector3((float)s.X, (float)Or0(s.Y), (float)s.Z), tru: new Vector3((float)s.TrueRouteX, (float)Or0(s.TrueRouteY), (float)s.TrueRouteZ)))
            .ToList();
        double ate = pairs.Count >= 2 ? TrajectoryAlignment.Rmse4Dof(pairs.Select(p => p.est).ToList(), pairs.Select(p => p.tru).ToList()) : double.NaN;

        bool complete = reasons.Count == 0;
        return new StudyRun(log.FileName, log.Participant, log.Trial, log.Site, log.Route, log.Mode, log.ConfigHash,
            complete, string.Join(", ", reasons), log.Samples.Count,
            arrival != null && double.IsFinite(t0) ? arrival.T - t0 : double.NaN,
            nav.Count >= 2 ? path : double.NaN, routeLen, routeLen > 0 && nav.Count >= 2 ? path / routeLen : double.NaN,
            xt.Count > 0 ? Math.Sqrt(xt.Average(d => d * d)) : double.NaN, xt.Count > 0 ? xt.Max() : double.NaN,
            episodes, bins.Sum(b => b.off), bins.Sum(b => b.lost),
            Share("Vio"), Share("Vorn"), Share("Pdr"), Share("None"),
            Count("manual_recenter"), scans, Count("gt_mark"), Count("checkpoint"),
            arrivalErr, ate);
    }

    /// <summary>
    /// One bin per second of navigation. Each bin gives the share of each source among its rows,
    /// the fraction of its rows off the route and without tracking; a second with no row at all
    /// (the logger stalled) counts as no source and as tracking lost, so a gap weighs what it lasted.
    /// </summary>
    private static List<(Dictionary<string, double> share, double off, double lost)> PerSecond(List<SampleRow> nav, double t0, double tEnd)
    {
        var bins = new List<(Dictionary<string, double>, double, double)>();
        if (!double.IsFinite(t0) || !double.IsFinite(tEnd) || tEnd <= t0) return bins;
        int n = (int)Math.Ceiling(tEnd - t0 - 1e-9);
        var byBin = new List<SampleRow>[n];
        for (int k = 0; k < n; k++) byBin[k] = [];
        foreach (var s in nav)
        {
            int k = Math.Clamp((int)Math.Floor(s.T - t0), 0, n - 1);
            byBin[k].Add(s);
        }
        for (int k = 0; k < n; k++)
        {
            // The last bin may be a part of a second.
            double w = Math.Min(1.0, tEnd - (t0 + k));
            var rows = byBin[k];
            if (rows.Count == 0)
            {
                bins.Add((new Dictionary<string, double> { ["None"] = 1 }, 0, w));
                continue;
            }
            var share = rows.GroupBy(r => r.Source).ToDictionary(g => g.Key, g => (double)g.Count() / rows.Count, StringComparer.Ordinal);
            bins.Add((share, w * rows.Count(r => r.OffRoute) / rows.Count, w * rows.Count(r => !r.Tracking) / rows.Count));
        }
        return bins;
    }

    /// <summary>Groups of the complete runs: configuration hash × site × participant, then per mode.</summary>
    public static List<GroupStat> Groups(IReadOnlyList<StudyRun> runs)
    {
        var done = runs.Where(r => r.Complete).ToList();
        var list = new List<GroupStat>();
        foreach (var g in done.GroupBy(r => (r.ConfigHash, r.Site, r.Participant)).OrderBy(g => g.Key.ConfigHash, StringComparer.Ordinal)
                     .ThenBy(g => g.Key.Site, StringComparer.Ordinal).ThenBy(g => g.Key.Participant, StringComparer.Ordinal))
        {
            string mode = string.Join("/", g.Select(r => r.Mode).Distinct().OrderBy(m => m, StringComparer.Ordinal));
            foreach (var m in GroupMetrics) list.Add(new GroupStat("config×site×participant", g.Key.ConfigHash, g.Key.Site, g.Key.Participant, mode, m, Stat.Of(g.Select(r => Metric(r, m)))));
        }
        foreach (var g in done.GroupBy(r => r.Mode).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            string hash = string.Join("/", g.Select(r => r.ConfigHash).Distinct().OrderBy(h => h, StringComparer.Ordinal));
            foreach (var m in GroupMetrics) list.Add(new GroupStat("mode", hash, "", "", g.Key, m, Stat.Of(g.Select(r => Metric(r, m)))));
        }
        return list;
    }

    public static double Metric(StudyRun r, string name) => name switch
    {
        "task_time_s" => r.TaskTimeS,
        "path_ratio" => r.PathRatio,
        "xtrack_rmse_m" => r.CrossTrackRmseM,
        "xtrack_max_m" => r.CrossTrackMaxM,
        "off_route_episodes" => r.OffRouteEpisodes,
        "off_route_s" => r.OffRouteS,
        "tracking_lost_s" => r.TrackingLostS,
        "share_vio" => r.ShareVio,
        "share_pdr" => r.SharePdr,
        "interventions" => r.Interventions,
        "arrival_error_m" => r.ArrivalErrorM,
        "trajectory_rmse_m" => r.TrajectoryRmseM,
        _ => throw new ArgumentException("no figure " + name, nameof(name)),
    };

    // ----- Text tables -----

    public static string RunTable(IEnumerable<StudyRun> runs) => RunSummary.Table(
        ["run", "participant", "trial", "site", "mode", "task s", "path m", "route m", "xt rmse", "xt max", "off-route", "off s", "lost s", "VIO %", "PDR %", "interv.", "arrival m", "ATE m"],
        runs.Select(r => new[]
        {
            r.File, r.Participant, r.Trial, r.Site, r.Mode, F1(r.TaskTimeS), F1(r.PathLengthM), F1(r.RouteLengthM), F2(r.CrossTrackRmseM), F2(r.CrossTrackMaxM),
            I(r.OffRouteEpisodes), F1(r.OffRouteS), F1(r.TrackingLostS), Pct(r.ShareVio), Pct(r.SharePdr), I(r.Interventions), F2(r.ArrivalErrorM), F2(r.TrajectoryRmseM),
        }));

    public static string IncompleteTable(IEnumerable<StudyRun> runs) => RunSummary.Table(
        ["run", "participant", "site", "mode", "samples", "reason"],
        runs.Select(r => new[] { r.File, r.Participant, r.Site, r.Mode, I(r.Samples), r.Reason }));

    public static string GroupTable(IEnumerable<GroupStat> groups) => RunSummary.Table(
        ["config", "site", "participant", "mode", "figure", "n", "median", "IQR", "SD", "min", "max"],
        groups.Select(g => new[]
        {
            g.ConfigHash, g.Site, g.Participant, g.Mode, g.Metric, I(g.Stat.N), F2(g.Stat.Median), F2(g.Stat.Iqr), F2(g.Stat.Sd), F2(g.Stat.Min), F2(g.Stat.Max),
        }));

    /// <summary>The whole summary as printed by "velto research summary".</summary>
    public static string Text(IReadOnlyList<StudyRun> runs, IReadOnlyList<GroupStat> groups)
    {
        var b = new StringBuilder();
        var done = runs.Where(r => r.Complete).ToList();
        var incomplete = runs.Where(r => !r.Complete).ToList();
        b.Append("runs (").Append(I(done.Count)).Append(" complete):\n").Append(RunTable(done));
        if (incomplete.Count > 0) b.Append("\nincomplete runs (left out of the statistics):\n").Append(IncompleteTable(incomplete));
        var a = groups.Where(g => g.Grouping != "mode").ToList();
        var m = groups.Where(g => g.Grouping == "mode").ToList();
        if (a.Count > 0) b.Append("\nper configuration hash × site × participant:\n").Append(GroupTable(a));
        if (m.Count > 0) b.Append("\nper mode:\n").Append(GroupTable(m));
        return b.ToString();
    }

    // ----- CSV -----

    /// <summary>Columns of the per-run CSV and their types (text, bool, int, real; an absent real is an empty cell).</summary>
    public static readonly (string Name, string Type)[] RunColumns =
    [
        ("file", "text"), ("participant", "text"), ("trial", "text"), ("site", "text"), ("route", "text"), ("mode", "text"), ("config_hash", "text"),
        ("complete", "bool"), ("reason", "text"), ("samples", "int"),
        ("task_time_s", "real"), ("path_len_m", "real"), ("route_len_m", "real"), ("path_ratio", "real"),
        ("xtrack_rmse_m", "real"), ("xtrack_max_m", "real"), ("off_route_episodes", "int"), ("off_route_s", "real"), ("tracking_lost_s", "real"),
        ("share_vio", "real"), ("share_vorn", "real"), ("share_pdr", "real"), ("share_none", "real"),
        ("recenters", "int"), ("scans", "int"), ("gt_marks", "int"), ("checkpoints", "int"), ("interventions", "int"),
        ("arrival_error_m", "real"), ("trajectory_rmse_m", "real"),
    ];

    /// <summary>Columns of the per-group CSV and their types.</summary>
    public static readonly (string Name, string Type)[] GroupColumns =
    [
        ("grouping", "text"), ("config_hash", "text"), ("site", "text"), ("participant", "text"), ("mode", "text"), ("figure", "text"),
        ("n", "int"), ("median", "real"), ("iqr", "real"), ("sd", "real"), ("min", "real"), ("max", "real"),
    ];

    public static string RunsCsv(IEnumerable<StudyRun> runs)
    {
        var b = new StringBuilder();
        b.Append(string.Join(",", RunColumns.Select(c => c.Name))).Append('\n');
        foreach (var r in runs)
        {
            string[] cells =
            [
                r.File, r.Participant, r.Trial, r.Site, r.Route, r.Mode, r.ConfigHash, r.Complete ? "true" : "false", r.Reason, I(r.Samples),
                R(r.TaskTimeS), R(r.PathLengthM), R(r.RouteLengthM), R(r.PathRatio), R(r.CrossTrackRmseM), R(r.CrossTrackMaxM),
                I(r.OffRouteEpisodes), R(r.OffRouteS), R(r.TrackingLostS), R(r.ShareVio), R(r.ShareVorn), R(r.SharePdr), R(r.ShareNone),
                I(r.Recenters), I(r.Scans), I(r.GtMarks), I(r.Checkpoints), I(r.Interventions), R(r.ArrivalErrorM), R(r.TrajectoryRmseM),
            ];
            b.Append(string.Join(",", cells.Select(Csv))).Append('\n');
        }
        return b.ToString();
    }

    public static string GroupsCsv(IEnumerable<GroupStat> groups)
    {
        var b = new StringBuilder();
        b.Append(string.Join(",", GroupColumns.Select(c => c.Name))).Append('\n');
        foreach (var g in groups)
        {
            string[] cells =
            [
                g.Grouping, g.ConfigHash, g.Site, g.Participant, g.Mode, g.Metric, I(g.Stat.N),
                R(g.Stat.Median), R(g.Stat.Iqr), R(g.Stat.Sd), R(g.Stat.Min), R(g.Stat.Max),
            ];
            b.Append(string.Join(",", cells.Select(Csv))).Append('\n');
        }
        return b.ToString();
    }

    /// <summary>The groups file beside the runs file: "study.csv" → "study.groups.csv".</summary>
    public static string GroupsPath(string runsCsv)
    {
        string stem = runsCsv.EndsWith(".csv", StringComparison.OrdinalIgnoreCase) ? runsCsv[..^4] : runsCsv;
        return stem + ".groups.csv";
    }

    // A cell that could be read as a formula by a spreadsheet is quoted with a leading apostrophe.
    private static string Csv(string s)
    {
        if (s.Length > 0 && s[0] is '=' or '+' or '@' or '\t' or '\r' || (s.Length > 1 && s[0] == '-' && !double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _)))
            s = "'" + s;
        return s.IndexOfAny([',', '"', '\n', '\r']) >= 0 ? "\"" + s.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : s;
    }

    private static string R(double v) => double.IsFinite(v) ? v.ToString("R", CultureInfo.InvariantCulture) : "";
    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string F1(double v) => double.IsFinite(v) ? Fmt.F1(v) : "–";
    private static string F2(double v) => double.IsFinite(v) ? Fmt.F2(v) : "–";
    private static string Pct(double v) => double.IsFinite(v) ? Fmt.F1(v * 100) : "–";
    private static bool Finite(SampleRow s) => double.IsFinite(s.X) && double.IsFinite(s.Z);
    private static double Or0(double v) => double.IsFinite(v) ? v : 0;
    private static double Sq(double v) => v * v;

    /// <summary>Flat distance (m) from a point to a polyline.</summary>
    public static double DistanceToPolyline(IReadOnlyList<(double X, double Z)> poly, double x, double z)
    {
        double best = double.PositiveInfinity;
        for (int i = 1; i < poly.Count; i++)
        {
            var (ax, az) = poly[i - 1];
            var (bx, bz) = poly[i];
            double dx = bx - ax, dz = bz - az, len2 = dx * dx + dz * dz;
            double u = len2 > 1e-12 ? Math.Clamp(((x - ax) * dx + (z - az) * dz) / len2, 0, 1) : 0;
            double px = ax + u * dx, pz = az + u * dz;
            best = Math.Min(best, Math.Sqrt(Sq(x - px) + Sq(z - pz)));
        }
        return best;
    }
}

/// <summary>Trajectory alignment for error figures.</summary>
public static class TrajectoryAlignment
{
    /// <summary>
    /// RMSE (m) between an estimated and a true trajectory after the best rotation about the
    /// vertical and translation (4 degrees of freedom, least squares): what remains is the
    /// trajectory's shape error, not a constant offset or heading of the frame.
    /// </summary>
    public static double Rmse4Dof(IReadOnlyList<Vector3> est, IReadOnlyList<Vector3> tru)
    {
        int n = Math.Min(est.Count, tru.Count);
        if (n == 0) return double.NaN;
        double ex = 0, ey = 0, ez = 0, tx = 0, ty = 0, tz = 0;
        for (int i = 0; i < n; i++)
        {
            ex += est[i].X; ey += est[i].Y; ez += est[i].Z;
            tx += tru[i].X; ty += tru[i].Y; tz += tru[i].Z;
        }
        ex /= n; ey /= n; ez /= n; tx /= n; ty /= n; tz /= n;
        // Rotation θ about y taking est onto tru: maximise Σ t·R(θ)e over the xz plane.
        double sxx = 0, sxz = 0;
        for (int i = 0; i < n; i++)
        {
            double ax = est[i].X - ex, az = est[i].Z - ez, bx = tru[i].X - tx, bz = tru[i].Z - tz;
            sxx += ax * bx + az * bz;
            sxz += az * bx - ax * bz;
        }
        double th = Math.Atan2(sxz, sxx);
        double c = Math.Cos(th), s = Math.Sin(th);
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            double ax = est[i].X - ex, ay = est[i].Y - ey, az = est[i].Z - ez;
            // Rotation by θ about y: x' = x cos + z sin, z' = −x sin + z cos.
            double rx = ax * c + az * s, rz = -ax * s + az * c;
            double dx = rx - (tru[i].X - tx), dy = ay - (tru[i].Y - ty), dz = rz - (tru[i].Z - tz);
            sum += dx * dx + dy * dy + dz * dz;
        }
        return Math.Sqrt(sum / n);
    }
}
