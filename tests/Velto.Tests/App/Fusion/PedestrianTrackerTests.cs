/*
 * Checks PedestrianTracker, which counts steps from acceleration peaks, moves a position forward
 * by them while camera tracking is lost, and glides it back when tracking returns. TrackerRig sets
 * up a headless host holding one tracker; its Frame writes a reading, steps the host and calls
 * Tick, and Step chains ten frames into one walking step. Tests that take steps first run 30
 * frames at 1 g with healthy tracking, and passing healthy as false opens a loss. The tracker
 * carries state from frame to frame, so each test makes its own rig and the order of frames
 * decides the result.
 */
using System.Numerics;
using Velto;
using Velto.Engine.Host;
using Xunit;

namespace Velto.Tests.App.Fusion;

/// <summary>Drives a tracker frame by frame: the accelerometer reading, then the controller's Tick.</summary>
internal sealed class TrackerRig : IDisposable
{
    public TrackerRig()
    {
        // The callback assigns Tracker while the host is being constructed, so tests can use the
        // property as soon as the rig exists.
        Host = new HeadlessHost(p => Tracker = p.Scene.Create("Ctl").AddComponent<PedestrianTracker>());
        Handset = (StandInHandset)Host.Handset;
    }

    public HeadlessHost Host { get; }
    public StandInHandset Handset { get; }
    public PedestrianTracker Tracker { get; private set; } = null!;

    /// <summary>One frame at acceleration magnitude <paramref name="g"/>; true when a step was detected.</summary>
    public bool Frame(float g, Vector3 cam, bool healthy, Vector3? heading = null)
    {
        // The reading is written before the host steps and Tick comes last, so a changed order
        // would judge the frame on an older reading.
        Handset.Motion.Acceleration = new Vector3(0, -g, 0);
        Host.Step();
        // Without a heading the walk goes along +z, which is why the tests read distance walked
        // from FusedPosition.Z.
        return Tracker.Tick(cam, healthy, heading ?? Vector3.UnitZ);
    }

    /// <summary>One step: a frame at 1.2 g, then frames at 1 g, 10 frames (0.33 s) in all; returns the steps detected.</summary>
    public int Step(Vector3 cam, bool healthy, Vector3? heading = null)
    {
        // The peak comes first, and the nine quiet frames let the signal fall below the release
        // level. Ten frames at 30 a second take 0.33 s, longer than the 0.28 s minimum interval,
        // so back-to-back calls each count.
        int n = Frame(1.2f, cam, healthy, heading) ? 1 : 0;
        for (int i = 0; i < 9; i++) n += Frame(1f, cam, healthy, heading) ? 1 : 0;
        return n;
    }

    public void Dispose() => Host.Dispose();
}

public class PedestrianTrackerTests
{
    /// <summary>
    /// X and Z are zero, so after a healthy start the fused X and Z are the displacement itself.
    /// </summary>
    private static readonly Vector3 Cam = new(0, 1.4f, 0);

    [Fact]
    public void Defaults_and_start_enable_the_gyroscope_and_the_compass()
    {
        using var rig = new TrackerRig();
        var t = rig.Tracker;
        Assert.Equal((0.7f, 0.13f, 0.05f, 0.28f, 25f, 0.5f), (t.strideLength, t.stepThreshold, t.stepRelease, t.minStepInterval, t.maxPdrDistance, t.recoverBlendTau));
        // Switched off by hand, so finding it on after one host step shows that the tracker
        // enabled it.
        rig.Handset.Compass.Enabled = false;
        rig.Host.Step();
        Assert.True(rig.Handset.Motion.GyroEnabled);
        Assert.True(rig.Handset.Compass.Enabled);
        Assert.False(t.Active);
        Assert.Equal(0, t.StepCount);
    }

    [Fact]
    public void The_36th_step_of_a_loss_reaches_25_2_m_and_sets_the_cap()
    {
        using var rig = new TrackerRig();
        for (int i = 0; i < 30; i++) rig.Frame(1f, Cam, healthy: true);
        // 35 strides of 0.7 m make 24.5 m, still under the 25 m limit.
        for (int s = 1; s <= 35; s++) Assert.Equal(1, rig.Step(Cam, healthy: false));
        var t = rig.Tracker;
        Assert.Equal(35, t.StepsWhileLost);
        Assert.Equal(24.5f, t.PdrDistance, 3);
        Assert.Equal(24.5f, t.FusedPosition.Z, 3);
        Assert.False(t.Capped);

        // The distance before this step is below the limit, so the whole stride is applied and the
        // total ends 0.2 m past it.
        Assert.Equal(1, rig.Step(Cam, healthy: false));
        Assert.Equal(36, t.StepsWhileLost);
        Assert.Equal(25.2f, t.PdrDistance, 3);
        Assert.Equal(25.2f, t.FusedPosition.Z, 3);
        Assert.True(t.Capped);

        // Later steps of the same loss are counted but do not move.
        for (int s = 0; s < 5; s++) rig.Step(Cam, healthy: false);
        // StepCount runs on to 35 + 1 + 5 = 41, while StepsWhileLost holds only the 36 steps that
        // moved the position.
        Assert.Equal(41, t.StepCount);
        Assert.Equal(36, t.StepsWhileLost);
        Assert.Equal(25.2f, t.FusedPosition.Z, 3);
        Assert.True(t.Active);
    }

    [Fact]
    public void Peaks_closer_than_the_minimum_interval_count_once()
    {
        using var rig = new TrackerRig();
        for (int i = 0; i < 30; i++) rig.Frame(1f, Cam, true);
        int steps = 0;
        steps += rig.Frame(1.2f, Cam, true) ? 1 : 0;
        for (int i = 0; i < 5; i++) steps += rig.Frame(1f, Cam, true) ? 1 : 0; // released
        steps += rig.Frame(1.2f, Cam, true) ? 1 : 0; // 0.2 s after the first
        Assert.Equal(1, steps);
        // The rejected peak must not restart the interval: the next peak is ten frames after the
        // counted one but only four frames (0.13 s) after the rejected one.
        for (int i = 0; i < 3; i++) rig.Frame(1f, Cam, true);
        Assert.True(rig.Frame(1.2f, Cam, true)); // 0.33 s after the first
        Assert.Equal(2, rig.Tracker.StepCount);
    }

    [Fact]
    public void A_second_peak_counts_only_after_the_signal_fell_below_the_release_level()
    {
        using var rig = new TrackerRig();
        for (int i = 0; i < 30; i++) rig.Frame(1f, Cam, true);
        Assert.True(rig.Frame(1.2f, Cam, true));
        // 1.1 g is 0.1 above rest, between the 0.05 release and the 0.13 threshold. The 15 frames
        // last 0.5 s, so the minimum interval has passed and only the missing re-arm can block the
        // next peak.
        for (int i = 0; i < 15; i++) Assert.False(rig.Frame(1.1f, Cam, true)); // stays above release
        Assert.False(rig.Tracker.armed);
        Assert.False(rig.Frame(1.3f, Cam, true)); // not re-armed: no step
        Assert.False(rig.Frame(1f, Cam, true));   // falls below release: re-armed
        Assert.True(rig.Tracker.armed);
        Assert.True(rig.Frame(1.25f, Cam, true));
        Assert.Equal(2, rig.Tracker.StepCount);
    }

    [Fact]
    public void A_loss_at_start_up_starts_from_the_camera_position()
    {
        using var rig = new TrackerRig();
        var cam = new Vector3(5, 1.4f, -2);
        // No healthy frame comes first, so the tracker has no earlier fused position to continue
        // from.
        rig.Frame(1f, cam, healthy: false);
        Assert.True(rig.Tracker.Active);
        Assert.True(rig.Tracker.haveFused);
        Assert.Equal(cam, rig.Tracker.FusedPosition);
        // The camera moving while lost does not move the fused position; steps do.
        rig.Frame(1f, cam + new Vector3(3, 0, 3), healthy: false);
        Assert.Equal(cam, rig.Tracker.FusedPosition);
    }

    /// <summary>
    /// For (3, 5, 4) the horizontal part (3, 4) has length 5, giving (0.6, 0.8), and a 0.7 m stride
    /// gives (0.42, 0.56).
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0f, 0f, 0.7f)]        // straight down: forward
    [InlineData(0f, 1f, 0.005f, 0f, 0.7f)]     // nearly vertical: forward
    [InlineData(3f, 5f, 4f, 0.42f, 0.56f)]     // vertical part dropped, normalised
    [InlineData(-2f, 0f, 0f, -0.7f, 0f)]
    public void A_step_advances_one_stride_along_the_horizontal_heading(float hx, float hy, float hz, float dx, float dz)
    {
        using var rig = new TrackerRig();
        for (int i = 0; i < 30; i++) rig.Frame(1f, Cam, true);
        // The height differs from the 1.4 m of the healthy frames, so the last assertion can tell
        // which one was kept.
        var lostCam = new Vector3(0, 1.1f, 0);
        Assert.Equal(1, rig.Step(lostCam, false, new Vector3(hx, hy, hz)));
        var p = rig.Tracker.FusedPosition;
        Assert.Equal(dx, p.X, 4);
        Assert.Equal(dz, p.Z, 4);
        Assert.Equal(1.1f, p.Y); // height follows the camera on a step
    }

    /// <summary>
    /// The gap decays by exp(-t / 0.5), so it halves after 0.5 × ln 2 ≈ 0.35 s.
    /// </summary>
    [Fact]
    public void Recovery_glides_back_to_the_camera_halving_the_gap_about_every_0_35_s()
    {
        using var rig = new TrackerRig();
        for (int i = 0; i < 30; i++) rig.Frame(1f, Cam, true);
        for (int s = 0; s < 5; s++) rig.Step(Cam, false);
        var t = rig.Tracker;
        Assert.True(t.Active);
        Assert.Equal(3.5f, t.FusedPosition.Z, 3);

        // Tracking returns with the camera 3 m from the dead-reckoned position.
        var back = new Vector3(0, 1.4f, 0.5f);
        var before = t.FusedPosition;
        rig.Frame(1f, back, true);
        // The loss counters reset on the first healthy frame, although the position is still
        // almost 3 m from the camera.
        Assert.False(t.Active);
        Assert.Equal(0, t.StepsWhileLost);
        Assert.Equal(0f, t.PdrDistance);
        Assert.False(t.Capped);
        float gap0 = Vector3.Distance(t.FusedPosition, back);
        Assert.True(Vector3.Distance(t.FusedPosition, before) < 0.25f, "no jump on the first healthy frame");
        // One frame is 1/30 s, and 1/30 over 0.5 is 1/15. The gap falls from 3 m to about 2.81 m,
        // a move of 0.19 m.
        Assert.Equal(3f * MathF.Exp(-1f / 15f), gap0, 3);

        float prev = gap0;
        float halfAt = -1;
        for (int f = 1; f <= 60; f++)
        {
            rig.Frame(1f, back, true);
            float gap = Vector3.Distance(t.FusedPosition, back);
            Assert.True(gap < prev);
            // Frame f is the (f + 1)th healthy one, and 3 × exp(-11 / 15) ≈ 1.44 is the first gap
            // under 1.5, so f is 10 and halfAt 0.33 s.
            if (halfAt < 0 && gap <= 1.5f) halfAt = f / 30f;
            prev = gap;
        }
        Assert.InRange(halfAt, 0.3f, 0.4f);
        Assert.True(prev < 0.1f);
    }

    [Fact]
    public void A_new_loss_after_recovery_starts_a_new_cap()
    {
        using var rig = new TrackerRig();
        // Two strides reach 1.4 m exactly, so the third step of the loss below is counted but not
        // applied.
        rig.Tracker.maxPdrDistance = 1.4f;
        for (int i = 0; i < 30; i++) rig.Frame(1f, Cam, true);
        for (int s = 0; s < 3; s++) rig.Step(Cam, false);
        Assert.True(rig.Tracker.Capped);
        Assert.Equal(2, rig.Tracker.StepsWhileLost);
        // One healthy frame is enough to end the loss and clear the cap.
        rig.Frame(1f, Cam, true);
        Assert.False(rig.Tracker.Capped);
        rig.Step(Cam, false);
        Assert.Equal(1, rig.Tracker.StepsWhileLost);
        Assert.Equal(0.7f, rig.Tracker.PdrDistance, 4);
    }
}
