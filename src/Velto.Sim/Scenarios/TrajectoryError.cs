using System.Globalization;
using System.Numerics;
using System.Text;
using Velto.Engine.Scene;

namespace Velto.Sim.Scenarios;

/// <summary>One pose of a trajectory: time (s), position (m, world frame: x east, y up, z north) and orientation.</summary>
public readonly record struct TimedPose(double T, Vector3 Position, Quaternion Rotation);

/// <summary>
/// Trajectory error as the odometry community measures it: the estimate aligned to the truth by a
/// rotation about gravity and a translation (4 degrees of freedom, Umeyama's closed form restricted
/// to yaw, no scale), then the absolute trajectory error (RMSE of the aligned positions) and the
/// relative error over 10 m of true path.
/// </summary>
public static class TrajectoryError
{
    /// <summary>The yaw (degrees, clockwise seen from above, as every yaw here) and translation that best put the estimate onto the truth.</summary>
    public static (float yawDeg, Vector3 translation) Align(IReadOnlyList<Vector3> est, IReadOnlyList<Vector3> truth)
    {
        int n = Math.Min(est.Count, truth.Count);
        if (n == 0) return (0, Vector3.Zero);
        Vector3 me = Vector3.Zero, mg = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            me += est[i];
            mg += truth[i];
        }
        me /= n;
        mg /= n;
        // Maximise Σ g·R(θ)e over the horizontal parts: θ = atan2(Σ e×g, Σ e·g), in doubles for long walks.
        double sdot = 0, scross = 0;
        for (int i = 0; i < n; i++)
        {
            var e = est[i] - me;
            var g = truth[i] - mg;
            sdot += e.X * g.X + e.Z * g.Z;
            scross += e.Z * g.X - e.X * g.Z;
        }
        float yaw = (float)(Math.Atan2(scross, sdot) * 180 / Math.PI);
        var t = mg - Vector3.Transform(me, Rotations.Yaw(yaw));
        return (yaw, t);
    }

    /// <summary>The estimate carried onto the truth by the alignment.</summary>
    public static List<Vector3> Aligned(IReadOnlyList<Vector3> est, float yawDeg, Vector3 t)
    {
        var q = Rotations.Yaw(yawDeg);
        return est.Select(e => Vector3.Transform(e, q) + t).ToList();
    }

    /// <summary>RMSE (m) of the aligned positions against the truth.</summary>
    public static double AteRmse(IReadOnlyList<Vector3> est, IReadOnlyList<Vector3> truth)
    {
        int n = Math.Min(est.Count, truth.Count);
        if (n == 0) return double.NaN;
        var (yaw, t) = Align(est, truth);
        var a = Aligned(est, yaw, t);
        double s = 0;
        for (int i = 0; i < n; i++) s += Vector3.DistanceSquared(a[i], truth[i]);
        return Math.Sqrt(s / n);
    }

    /// <summary>
    /// Relative error over <paramref name="span"/> metres of true path (m): for every pose, the pose
    /// where the true path has gone that far on; the RMSE of the difference between the estimated
    /// displacement (turned by the alignment's yaw) and the true one. NaN on a walk shorter than the span.
    /// </summary>
    public static double RelativeError(IReadOnlyList<Vector3> est, IReadOnlyList<Vector3> truth, float span = 10f)
    {
        int n = Math.Min(est.Count, truth.Count);
        if (n < 2) return double.NaN;
        var (yaw, _) = Align(est, truth);
        var q = Rotations.Yaw(yaw);
        var along = new double[n];
        for (int i = 1; i < n; i++) along[i] = along[i - 1] + Vector3.Distance(truth[i - 1], truth[i]);
        double s = 0;
        int count = 0, j = 0;
        for (int i = 0; i < n; i++)
        {
            if (j < i) j = i;
            while (j < n && along[j] - along[i] < span - 1e-4) j++;
            if (j >= n) break;
            var de = Vector3.Transform(est[j] - est[i], q);
            var dg = truth[j] - truth[i];
            s += Vector3.DistanceSquared(de, dg);
            count++;
        }
        return count == 0 ? double.NaN : Math.Sqrt(s / count);
    }

    /// <summary>
    /// TUM lines (<c>timestamp tx ty tz qx qy qz qw</c>) in a right-handed frame with z up: x east,
    /// y north, z up, the orientation mirrored with the axes.
    /// </summary>
    public static string Tum(IEnumerable<TimedPose> poses)
    {
        var sb = new StringBuilder();
        sb.Append("# timestamp tx ty tz qx qy qz qw (x east, y north, z up)\n");
        var c = CultureInfo.InvariantCulture;
        foreach (var p in poses)
        {
            var q = Quaternion.Normalize(p.Rotation);
            // Swapping y and z mirrors the frame: the rotation axis is swapped and its sense reversed.
            sb.Append(p.T.ToString("0.000", c)).Append(' ')
                .Append(p.Position.X.ToString("0.0000", c)).Append(' ').Append(p.Position.Z.ToString("0.0000", c)).Append(' ').Append(p.Position.Y.ToString("0.0000", c)).Append(' ')
                .Append((-q.X).ToString("0.000000", c)).Append(' ').Append((-q.Z).ToString("0.000000", c)).Append(' ').Append((-q.Y).ToString("0.000000", c)).Append(' ')
                .Append(q.W.ToString("0.000000", c)).Append('\n');
        }
        return sb.ToString();
    }
}
