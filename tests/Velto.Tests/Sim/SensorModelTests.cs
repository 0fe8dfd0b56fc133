/*
 * Compares the simulated GPS, compass, accelerometer and gyroscope with what the walker really
 * does. Each test builds a SimRig with a fixed seed, switches on the sensor it needs, places or
 * scripts the walker and then steps the host. Tests that need a sample per frame collect it in the
 * HostInput callback, which has to be set before the script runs. The limits are statistical, so a
 * change to a seed, a path or the noise model can move a result across them.
 */
using System.Numerics;
using Velto.Engine.Scene;
using Velto.Engine.Sensors;
using Velto.Sim;
using Velto.Sim.Worlds;
using Xunit;

namespace Velto.Tests.Sim;

public class SensorModelTests
{
    /// <summary>
    /// Walks the path out and back for each lap and returns the fixes recorded on the way. The legs
    /// are queued first and then run by RunScript. Skip(1) leaves out the point where the walker
    /// already stands: A, B, C becomes B, C, then B, A. The history is read after the rig has been
    /// disposed.
    /// </summary>
    private static List<GpsFixRecord> FixesWhileWalking(int seed, Vector3[] path, int laps)
    {
        using var rig = new SimRig(seed);
        rig.Handset.Gps.Start(3, 1);
        rig.Walker.Teleport(path[0], 90);
        for (int i = 0; i < laps; i++)
        {
            rig.Walker.WalkPath(path.Skip(1));
            rig.Walker.WalkPath(path.Reverse().Skip(1));
        }
        rig.RunScript(3000);
        return rig.Handset.Gps.History;
    }

    [Fact]
    public void Gps_error_and_accuracy_follow_the_zone()
    {
        // Open ground east of E, then along the Hall facade, then through the covered passage.
        var fixes = FixesWhileWalking(11, [new(45, 0, 0), new(65, 0, 0), new(118, 0, 0), new(135, 30, 0), new(135, 0, 60)], 2);
        // Outliers are left out of the error samples, since a few wild fixes would shift the
        // percentiles. The accuracy checks further down keep them in.
        var open = fixes.Where(f => f.Zone == GpsReception.OpenSky && !f.Outlier).Select(f => (double)f.Error).ToList();
        var walls = fixes.Where(f => f.Zone == GpsReception.NearWalls && !f.Outlier).Select(f => (double)f.Error).ToList();
        var covered = fixes.Where(f => f.Zone == GpsReception.Covered && !f.Outlier).Select(f => (double)f.Error).ToList();
        // Guards the percentiles against too few samples and prints the three counts when the walk
        // misses a zone.
        Assert.True(open.Count > 60 && walls.Count > 40 && covered.Count > 10, $"{open.Count} {walls.Count} {covered.Count}");
        double p95 = SimRig.Percentile(open, 0.95);
        Assert.InRange(p95, 2.5, 6.5);
        Assert.InRange(SimRig.Percentile(walls, 0.5), 8, 20);
        // Compares medians, so covered ground must be at least twice as bad as open sky, whatever
        // the exact errors are.
        Assert.True(SimRig.Percentile(covered, 0.5) > SimRig.Percentile(open, 0.5) * 2);
        Assert.All(fixes.Where(f => f.Zone == GpsReception.OpenSky), f => Assert.InRange(f.Accuracy, 2.5f, 6f));
        Assert.True(fixes.Where(f => f.Zone == GpsReception.Covered).Average(f => f.Accuracy) > 10);
        // About one fix a second, strictly increasing UTC time stamps.
        for (int i = 1; i < fixes.Count; i++) Assert.InRange(fixes[i].Utc - fixes[i - 1].Utc, 0.9, 1.2);
    }

    [Fact]
    public void Gps_indoors_gives_few_fixes_and_says_they_are_poor()
    {
        using var rig = new SimRig(5);
        rig.Handset.Gps.Start(3, 1);
        rig.Walker.Teleport(new Vector3(20, 0, 0), 90);
        rig.Host.StepSeconds(120);
        var fixes = rig.Handset.Gps.History;
        // Outdoors, 120 s would give about 120 fixes, so 60 means at most half of them arrive. The
        // lower limit of 1 keeps the check below from passing on an empty list.
        Assert.InRange(fixes.Count, 1, 60);
        Assert.All(fixes, f => Assert.True(f.Accuracy > 50));
    }

    [Fact]
    public void Gps_fix_times_are_utc_of_the_clock_and_permission_off_stops_the_service()
    {
        using var rig = new SimRig(3);
        var gps = rig.Handset.Gps;
        rig.Walker.Teleport(new Vector3(50, 0, 0), 90);
        gps.Start(3, 1);
        rig.Host.StepSeconds(5);
        Assert.Equal(LocationServiceStatus.Running, gps.Status);
        double now = rig.Host.Platform.Clock.UtcEpochSeconds;
        // With about one fix a second, the newest may be up to a second old but never lies in the
        // future.
        Assert.InRange(now - gps.LastData.timestamp, 0, 1.1);
        var g = rig.Handset.World.ToGeo(rig.Walker.EyePosition);
        // A thousandth of a degree of latitude is about 111 m, so this checks that the fix lies in
        // the right place, not how precise it is.
        Assert.True(Math.Abs(gps.LastData.latitude - g.Lat) < 1e-3 && Math.Abs(gps.LastData.longitude - g.Lon) < 1e-3);

        gps.IsEnabledByUser = false;
        // Counted after the permission is withdrawn; the next 5 s would otherwise add about five
        // fixes.
        int n = gps.History.Count;
        rig.Host.StepSeconds(5);
        Assert.Equal(LocationServiceStatus.Failed, gps.Status);
        Assert.Equal(n, gps.History.Count);
        // A restart must not clear the failure while the permission is still off.
        gps.Stop();
        gps.Start(3, 1);
        Assert.Equal(LocationServiceStatus.Failed, gps.Status);
    }

    [Fact]
    public void A_compass_just_switched_on_claims_no_accuracy_until_its_first_reading()
    {
        using var rig = new SimRig(8);
        var c = rig.Handset.Compass;
        rig.Walker.Teleport(new Vector3(45, 0, 0), 90);
        rig.Host.Step();
        c.Enabled = true;
        // Read before another frame runs, so no reading exists yet; a negative accuracy marks the
        // heading as unusable.
        Assert.True(c.HeadingAccuracy < 0, "accuracy " + c.HeadingAccuracy + " with heading " + c.TrueHeading + " before any reading");
        rig.Host.Step();
        Assert.InRange(c.HeadingAccuracy, 0, 25);
        Assert.InRange(Math.Abs(Rotations.WrapDeg(c.TrueHeading - 90)), 0, 15);
    }

    [Fact]
    public void Compass_has_small_error_outdoors_more_where_disturbed_and_negative_accuracy_uncalibrated()
    {
        using var rig = new SimRig(8);
        var c = rig.Handset.Compass;
        c.Enabled = true;
        var open = new List<double>();
        var hall = new List<double>();
        rig.Walker.Teleport(new Vector3(45, 0, 0), 90);
        rig.Walker.WalkPath([new Vector3(65, 0, 0), new Vector3(115, 0, 0)]);
        rig.Host.Loop.HostInput = () =>
        {
            // The difference is wrapped before its size is taken, so 359 against 1 degree counts
            // as an error of 2, not 358.
            double e = Math.Abs(Rotations.WrapDeg(c.TrueHeading - c.PhoneHeading()));
            (rig.Walker.FloorPosition.X < 68 ? open : hall).Add(e);
        };
        rig.RunScript();
        Assert.True(SimRig.Percentile(open, 0.95) < 10, "open p95 " + SimRig.Percentile(open, 0.95));
        // Samples taken before x = 68 count as open ground and the rest as beside the Hall, where
        // the mean error must be over 2 degrees larger.
        Assert.True(hall.Average() > open.Average() + 2);
        Assert.InRange(c.HeadingAccuracy, 0, 30);

        c.Calibrated = false;
        rig.Host.Step();
        Assert.True(c.HeadingAccuracy < 0);
        // A full turn calibrates it again.
        rig.Walker.TurnBy(400, 180);
        // The queued turn covers 400 degrees, 40 more than a full circle, and must be finished
        // before the calibration is checked.
        rig.RunScript();
        rig.Host.Step();
        Assert.True(c.Calibrated);
        Assert.True(c.HeadingAccuracy > 0);
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(1.3f)]
    [InlineData(1.8f)]
    public void Step_peaks_rise_0_2_to_0_35_g_above_gravity_at_any_walking_speed(float speed)
    {
        using var rig = new SimRig(7, SimRig.Hall());
        var imu = rig.Handset.Imu;
        // Without noise, each peak comes from the gait alone and can be held to a narrow range.
        imu.AccelNoiseG = 0;
        var peaks = new List<double>();
        double peak = 0;
        // Each step event closes one interval: the highest rise since the previous step is stored
        // and the maximum starts again from zero.
        rig.Walker.Stepped += () =>
        {
            peaks.Add(peak);
            peak = 0;
        };
        // At rest the magnitude is 1 g, so subtracting 1 leaves the rise above gravity.
        rig.Host.Loop.HostInput = () => peak = Math.Max(peak, imu.Acceleration.Length() - 1);
        rig.Walker.WalkTo(new Vector3(0, 0, 60), speed);
        rig.RunScript();
        // Leave out the steps of speeding up and slowing down.
        var steady = peaks.Skip(4).SkipLast(4).ToList();
        // Makes sure that enough steps remain after trimming, since a check over an empty list
        // would pass.
        Assert.True(steady.Count > 20);
        Assert.All(steady, p => Assert.InRange(p, 0.19, 0.37));
    }

    [Theory]
    // The device frame is right-handed (x right, y top edge, z out of the screen): turning right with
    // the phone upright is a negative rate about y, tilting it to look down a negative rate about x.
    [InlineData(90f, 0f, 1, -1)]
    [InlineData(-90f, 0f, 1, 1)]
    [InlineData(0f, 60f, 0, -1)]
    [InlineData(0f, -60f, 0, 1)]
    public void Gyroscope_rates_follow_the_right_handed_device_frame(float turnRate, float pitchRate, int axis, int sign)
    {
        using var rig = new SimRig(2);
        var imu = rig.Handset.Imu;
        imu.GyroEnabled = true;
        // With the phone upright, a turn of the body falls on the y axis alone; a tilted phone
        // would spread it over y and z.
        rig.Walker.SetPitch(0);
        rig.Walker.SetInput(0, 0, turnRate, pitchRate);
        rig.Host.StepSeconds(0.3f);
        float rate = axis == 0 ? imu.RotationRate.X : imu.RotationRate.Y;
        // One of the two rates is zero in each row, so the sum is the one in use: 90 degrees a
        // second becomes 1.571 rad/s. Multiplying the reading by the expected sign then makes a
        // correct rate positive.
        float expected = MathF.Abs(turnRate + pitchRate) * MathF.PI / 180f;
        Assert.InRange(rate * sign, expected * 0.8f, expected * 1.2f);
    }

    [Fact]
    public void Accelerometer_peaks_about_a_quarter_g_per_step_and_a_peak_detector_counts_the_steps()
    {
        using var rig = new SimRig(4);
        var imu = rig.Handset.Imu;
        var det = new PeakStepDetector();
        var mags = new List<double>();
        rig.Walker.Teleport(new Vector3(0, 0, 0), 90);
        rig.Host.StepSeconds(1);
        double rest = imu.Acceleration.Length();
        Assert.InRange(rest, 0.93, 1.07);
        rig.Walker.WalkPath([new Vector3(38, 0, 0), new Vector3(0, 0, 0)]);
        // Set after the second of standing still, so the detector and the samples cover just the
        // walk.
        rig.Host.Loop.HostInput = () =>
        {
            double m = imu.Acceleration.Length();
            mags.Add(m);
            det.Feed(m, rig.Host.Time);
        };
        rig.RunScript();
        int steps = rig.Walker.TrueSteps;
        // The detector may be 3 % off: 100 true steps allow 97 to 103.
        Assert.InRange(det.Count, steps * 0.97, steps * 1.03);
        // The largest rise in each one-second window: 0.2–0.35 g plus noise.
        var peaks = Enumerable.Range(0, mags.Count / 30).Select(i => mags.Skip(i * 30).Take(30).Max() - 1).ToList();
        // The median keeps windows with the start, the turn or the stop from deciding the result.
        // The integer division drops an incomplete last window.
        Assert.InRange(SimRig.Percentile(peaks, 0.5), 0.18, 0.42);
    }
}
