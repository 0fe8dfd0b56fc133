using System.Globalization;
using System.Numerics;
using Velto.Engine.Scene;
using Velto.Sim.Scenarios;
using Xunit;

namespace Velto.Tests.Sim;

/// <summary>Trajectory error with worked figures: a known turn and offset of a known estimate.</summary>
public class TrajectoryErrorTests
{
    /// <summary>21 poses 1 m apart along x (a 20 m straight walk).</summary>
    private static readonly List<Vector3> Truth = Enumerable.Range(0, 21).Select(i => new Vector3(i, 1.4f, 0)).ToList();

    /// <summary>The estimate in a frame turned by 30° and moved by (5, 1, −2), optionally with a scale error.</summary>
    private static List<Vector3> Estimate(float scale) =>
        Truth.Select(p => Vector3.Transform(p * scale, Rotations.Yaw(30f)) + new Vector3(5, 1, -2)).ToList();

    [Fact]
    public void A_turned_and_moved_copy_aligns_back_exactly()
    {
        var est = Estimate(1f);
        var (yaw, t) = TrajectoryError.Align(est, Truth);
        Assert.Equal(-30f, yaw, 2);
        var back = TrajectoryError.Aligned(est, yaw, t);
        for (int i = 0; i < Truth.Count; i++) Assert.True(Vector3.Distance(back[i], Truth[i]) < 1e-3f, $"pose {i}: {back[i]}");
        Assert.Equal(0, TrajectoryError.AteRmse(est, Truth), 3);
        Assert.Equal(0, TrajectoryError.RelativeError(est, Truth), 3);
    }

    /// <summary>
    /// A 5 % scale error on the same walk: 4-DoF alignment cannot take it out, so every residual is
    /// 0.05·(x − 10): ATE = 0.05·σ(0…20) = 0.05·√((21² − 1)/12) = 0.3028 m; over every 10 m the
    /// estimate runs 0.5 m long: 0.5 m per 10 m (5 %).
    /// </summary>
    [Fact]
    public void A_five_percent_scale_error_gives_the_worked_figures()
    {
        var est = Estimate(1.05f);
        Assert.Equal(0.05 * Math.Sqrt((21.0 * 21 - 1) / 12), TrajectoryError.AteRmse(est, Truth), 3);
        Assert.Equal(0.3028, TrajectoryError.AteRmse(est, Truth), 3);
        Assert.Equal(0.5, TrajectoryError.RelativeError(est, Truth), 3);
        // Shorter than the span: no relative error.
        Assert.True(double.IsNaN(TrajectoryError.RelativeError(est.Take(5).ToList(), Truth.Take(5).ToList())));
    }

    /// <summary>TUM lines: time, position with z up (x east, y north), unit quaternion with the axes mirrored.</summary>
    [Fact]
    public void Tum_lines_are_east_north_up_with_unit_quaternions()
    {
        var text = TrajectoryError.Tum([new TimedPose(1.5, new Vector3(2, 1.4f, 3), Rotations.Yaw(90f))]);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("#", lines[0]);
        var v = lines[1].Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(8, v.Length);
        Assert.Equal([1.5, 2, 3, 1.4], v[..4].Select(x => Math.Round(x, 3)));
        Assert.Equal(1, Math.Sqrt(v[4] * v[4] + v[5] * v[5] + v[6] * v[6] + v[7] * v[7]), 4);
        // A turn to face east about the vertical: about z only, clockwise seen from above (negative about +z).
        Assert.Equal(0, v[4], 4);
        Assert.Equal(0, v[5], 4);
        Assert.Equal(-Math.Sin(Math.PI / 4), v[6] * Math.Sign(v[7]), 4);
    }

    /// <summary>A recording example run with a trajectory folder: one pair of TUM files for its recording, the figures in the report.</summary>
    [Fact]
    public void A_run_with_a_trajectory_folder_writes_the_recording_and_reports_its_error()
    {
        var dir = Directory.CreateTempSubdirectory("velto-traj-").FullName;
        try
        {
            var o = new StringWriter();
            var e = new StringWriter();
            int rc = global::Velto.Tool.Program.Run(["scenario", "run", Examples.Scenario("record-corridor.json"), "--trajectory", dir], o, e);
            Assert.True(rc == 0, e.ToString());
            var tr = System.Text.Json.JsonDocument.Parse(o.ToString()).RootElement.GetProperty("trajectory");
            var rec = Assert.Single(tr.EnumerateArray());
            Assert.Equal("recording", rec.GetProperty("kind").GetString());
            Assert.InRange(rec.GetProperty("length").GetDouble(), 19, 22);
            Assert.InRange(rec.GetProperty("ateRmse").GetDouble(), 0.001, 0.5);
            Assert.InRange(rec.GetProperty("rpe10m").GetDouble(), 0.001, 0.6);
            var lines = File.ReadAllLines(rec.GetProperty("estimateFile").GetString()!);
            Assert.Equal(rec.GetProperty("poses").GetInt32() + 1, lines.Length);
            Assert.Equal(lines.Length, File.ReadAllLines(rec.GetProperty("truthFile").GetString()!).Length);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
