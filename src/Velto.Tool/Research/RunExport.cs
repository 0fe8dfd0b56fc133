using System.Globalization;
using System.Text;
using Velto.Cli;

namespace Velto.Tool.Research;

/// <summary>
/// Trajectories of a run's navigation in TUM format ("timestamp tx ty tz qx qy qz qw", seconds
/// since the Unix epoch, route frame, the rotation a yaw about the vertical): the estimate, and
/// the truth when the log has it, for trajectory-evaluation tools.
/// </summary>
public static class RunExport
{
    /// <summary>Writes the files into <paramref name="dir"/>; returns their paths (estimate first).</summary>
    public static List<string> Tum(string runJsonl, string dir)
    {
        var log = RunLog.Read(runJsonl);
        if (log.Meta == null || !double.IsFinite(log.StartUnixMs)) throw new UsageException(runJsonl + " has no run_meta with t_unix: its times cannot be placed");
        double t0 = log.NavStartT;
        double tEnd = log.Arrival?.T ?? double.PositiveInfinity;
        var nav = log.Samples.Where(s => s.T >= t0 - 1e-6 && s.T <= tEnd + 1e-6 && double.IsFinite(s.X) && double.IsFinite(s.Z)).ToList();
        if (nav.Count == 0) throw new UsageException("no navigation samples in " + runJsonl);
        // Sample times count from start-up; the metadata row ties start-up time to the epoch.
        double epoch0 = log.StartUnixMs / 1000.0 - log.Meta.T;
        string stem = Path.GetFileNameWithoutExtension(runJsonl);
        Directory.CreateDirectory(dir);
        var written = new List<string>();

        var est = new StringBuilder("# timestamp tx ty tz qx qy qz qw (route frame, estimate) ").Append(log.FileName).Append('\n');
        var raw = RawYaws(runJsonl);
        foreach (var s in nav) Line(est, epoch0 + s.T, s.X, Or0(s.Y), s.Z, raw.TryGetValue(s.T, out var y) ? y : double.NaN);
        string estPath = Path.Combine(dir, stem + ".estimate.tum");
        PrivateFiles.WriteAllText(estPath, est.ToString());
        written.Add(estPath);

        var truth = nav.Where(s => s.HasTrueRoute).ToList();
        if (truth.Count > 0)
        {
            var tru = new StringBuilder("# timestamp tx ty tz qx qy qz qw (route frame, truth) ").Append(log.FileName).Append('\n');
            foreach (var s in truth) Line(tru, epoch0 + s.T, s.TrueRouteX, Or0(s.TrueRouteY), s.TrueRouteZ, s.TrueRouteYaw);
            string truPath = Path.Combine(dir, stem + ".truth.tum");
            PrivateFiles.WriteAllText(truPath, tru.ToString());
            written.Add(truPath);
        }
        return written;
    }

    /// <summary>The estimate's heading in the route frame per sample time: the camera's yaw less the route origin's, degrees.</summary>
    private static Dictionary<double, double> RawYaws(string path)
    {
        var map = new Dictionary<double, double>();
        foreach (var line in File.ReadLines(path))
        {
            if (!line.Contains("\"sample\"", StringComparison.Ordinal)) continue;
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(line);
                var e = doc.RootElement;
                double t = RunLog.Num(e, "t"), cy = RunLog.Num(e, "cam_fwd_yaw"), oy = RunLog.Num(e, "origin_yaw");
                if (double.IsFinite(t) && double.IsFinite(cy)) map[t] = cy - (double.IsFinite(oy) ? oy : 0);
            }
            catch (System.Text.Json.JsonException)
            {
                // Damaged lines are the reader's to report.
            }
        }
        return map;
    }

    private static void Line(StringBuilder b, double ts, double x, double y, double z, double yawDeg)
    {
        // A yaw about +y; without a heading the identity rotation (the position is what counts).
        double h = double.IsFinite(yawDeg) ? yawDeg * Math.PI / 360.0 : 0;
        string[] v =
        [
            ts.ToString("F6", CultureInfo.InvariantCulture), R(x), R(y), R(z), "0", R(Math.Sin(h)), "0", R(Math.Cos(h)),
        ];
        b.Append(string.Join(' ', v)).Append('\n');
    }

    private static string R(double v) => Math.Round(v, 6).ToString("R", CultureInfo.InvariantCulture);
    private static double Or0(double v) => double.IsFinite(v) ? v : 0;
}

/// <summary>Removing one participant's runs from a folder of logs.</summary>
public static class RunDelete
{
    public sealed record Result(List<string> Deleted, List<string> Unreadable);

    /// <summary>
    /// Deletes the run logs of the folder whose metadata names the participant (exactly, after
    /// trimming). Only regular files directly in the folder are considered; a file without a
    /// readable run_meta cannot be attributed and is left, and listed.
    /// </summary>
    public static Result Participant(string dir, string participant)
    {
        if (!Directory.Exists(dir)) throw new UsageException("no such folder: " + dir);
        string who = participant.Trim();
        if (who.Length == 0) throw new UsageException("--participant needs an id");
        var deleted = new List<string>();
        var unreadable = new List<string>();
        foreach (var f in Directory.GetFiles(dir, "*.jsonl").OrderBy(x => x, StringComparer.Ordinal))
        {
            var info = new FileInfo(f);
            if (info.LinkTarget != null) continue;
            var log = RunLog.Read(f);
            if (log.Meta == null)
            {
                unreadable.Add(Path.GetFileName(f));
                continue;
            }
            if (!string.Equals(log.Participant.Trim(), who, StringComparison.Ordinal)) continue;
            File.Delete(f);
            deleted.Add(Path.GetFileName(f));
        }
        return new Result(deleted, unreadable);
    }
}
