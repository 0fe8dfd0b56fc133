/*
 * Drives the simulated handset's AR session through SimRig and checks when it tracks, why it stops
 * tracking, and how its camera pose follows the walker's true motion. A test builds a rig from a
 * fixed seed, scripts the walker, steps the host and then compares the session with the
 * simulator's ground truth. The AR frame has an origin and yaw of its own, so the tests compare
 * distances moved, or turn the estimate back by FrameYaw before comparing positions. State changes
 * only as the host steps, so tracking must be reached by stepping before a pose can serve as a
 * baseline.
 */
using System.Numerics;
using Velto.Engine.Ar;
using Velto.Engine.Scene;
using Velto.Sim;
using Xunit;

namespace Velto.Tests.Sim;

public class ArSessionTests
{
    [Fact]
    public void A_session_tracks_after_about_a_second_of_motion_and_moves_the_ar_camera()
    {
        using var rig = new SimRig(2);
        var ar = rig.Handset.ArSession;
        Assert.Equal(ArSessionState.SessionInitializing, ar.State);
        Assert.Equal(NotTrackingReason.Initializing, ar.NotTrackingReason);
        rig.Walker.SetInput(1, 0, 0, 0);
        // The two waits bracket the start of tracking: 0.6 s of motion is too short, and 0.6 + 0.8
        // = 1.4 s must be enough.
        rig.Host.StepSeconds(0.6f);
        Assert.False(ar.IsTracking);
        rig.Host.StepSeconds(0.8f);
        Assert.True(ar.IsTracking);
        var cam = rig.Host.Platform.ArCamera!;
        var p0 = cam.Transform.Position;
        rig.Host.StepSeconds(2);
        rig.Walker.ClearInput();
        rig.Host.StepSeconds(1);
        // Both positions lie in the same AR frame, so their distance needs no correction for the
        // frame's yaw or origin.
        float moved = Vector3.Distance(cam.Transform.Position, p0);
        Assert.InRange(moved, 2.0f, 4.5f);
        // Exact equality: the scene camera must carry the session's pose unchanged, not a smoothed
        // or late copy.
        Assert.Equal(ar.CameraPose.position, cam.Transform.Position);
    }

    [Fact]
    public void Every_reset_makes_a_new_world_frame()
    {
        using var rig = new SimRig(9);
        var ar = rig.Handset.ArSession;
        rig.Host.StepSeconds(3);
        var yaws = new List<float> { ar.FrameYaw };
        var gen = ar.Generation;
        for (int i = 0; i < 3; i++)
        {
            // Tracking must be gone straight after the call, before any frame is stepped.
            ar.Reset();
            Assert.False(ar.IsTracking);
            rig.Host.StepSeconds(3);
            Assert.True(ar.IsTracking);
            yaws.Add(ar.FrameYaw);
        }
        Assert.Equal(gen + 3, ar.Generation);
        // The first yaw and one for each of the three resets; a repeated value would mean that a
        // reset kept its old frame.
        Assert.Equal(4, yaws.Distinct().Count());
        // The camera's AR yaw is the true yaw turned by the frame's yaw.
        float camYaw = Rotations.YawOf(Vector3.Transform(Vector3.UnitZ, ar.CameraPose.rotation) with { Y = 0 });
        // WrapDeg takes out whole turns, since the summed yaws can pass 360: a raw difference of
        // 359.8 is really 0.2 and passes.
        Assert.InRange(Math.Abs(Rotations.WrapDeg(camYaw - (rig.Walker.Yaw + ar.FrameYaw + ar.YawError))), 0, 0.5);
    }

    [Fact]
    public void Drift_on_a_100_m_walk_is_a_few_percent_at_most()
    {
        var drift = new List<double>();
        // The drift is random per seed, so one run proves little; five seeds give a spread to
        // bound and a mean to check.
        foreach (int seed in new[] { 1, 2, 3, 4, 5 })
        {
            using var rig = new SimRig(seed, SimRig.Hall());
            var ar = rig.Handset.ArSession;
            rig.Host.StepUntil(() => ar.IsTracking, 5);
            var ar0 = ar.CameraPose.position;
            var t0 = rig.Walker.EyePosition;
            rig.Walker.WalkPath([new Vector3(0, 0, 50), new Vector3(50, 0, 50)]);
            rig.RunScript();
            // Brings the AR estimate into world coordinates: take the offset from the AR start,
            // turn it back by the frame's yaw, then add the true start. What is left against the
            // true eye position is drift alone.
            var est = Vector3.Transform(ar.CameraPose.position - ar0, Rotations.Yaw(-ar.FrameYaw)) + t0;
            var err = est - rig.Walker.EyePosition;
            // Only the horizontal error counts, as a percentage of the path: 2 m off after 100 m
            // gives 2.
            drift.Add(new Vector2(err.X, err.Z).Length() / rig.Walker.DistanceWalked * 100);
        }
        // The lower bound matters too: a simulation that tracked perfectly would fail here.
        Assert.All(drift, d => Assert.InRange(d, 0.05, 4));
        Assert.InRange(drift.Average(), 0.5, 3);
    }

    [Theory]
    [InlineData("cover", NotTrackingReason.InsufficientLight)]
    [InlineData("spin", NotTrackingReason.ExcessiveMotion)]
    [InlineData("dark room", NotTrackingReason.InsufficientLight)]
    [InlineData("blank wall", NotTrackingReason.InsufficientFeatures)]
    public void Tracking_is_lost_for_the_world_s_reasons_and_comes_back(string how, NotTrackingReason reason)
    {
        using var rig = new SimRig(6);
        var ar = rig.Handset.ArSession;
        var w = rig.Walker;
        // These two cases start at a spot where tracking can begin, facing -Z, the way their walks
        // set out. The cause is met only on the walk, after tracking has been reached.
        if (how is "dark room" or "blank wall") w.Teleport(new Vector3(-8.5f, -3.2f, -3), 180);
        rig.Host.StepUntil(() => ar.IsTracking, 5);
        var frozen = ar.CameraPose.position;
        switch (how)
        {
            case "cover": ar.LensCovered = true; break;
            case "spin": w.SetInput(0, 0, 320, 0); break;
            case "dark room": w.WalkPath([new Vector3(-8.5f, -3.2f, -9), new Vector3(-4, -3.2f, -9)]); break;
            case "blank wall": w.WalkTo(new Vector3(-8.5f, -3.2f, -20)); break;
        }
        bool sawLimited = false;
        Assert.True(rig.Host.TryStepUntil(() =>
        {
            // Collected over all frames, because on the frame that ends the wait tracking is
            // already off and this term is false.
            sawLimited |= ar.IsTracking && ar.NotTrackingReason == reason;
            return !ar.IsTracking;
        }, 30));
        Assert.Equal(reason, ar.NotTrackingReason);
        // A covered lens loses tracking at once; the world's causes first limit it.
        Assert.Equal(how != "cover", sawLimited);
        // The state alone does not tell a loss from a fresh start, as both read
        // SessionInitializing; the reason does.
        Assert.Equal(ArSessionState.SessionInitializing, ar.State);
        // Taken after the loss, as the pose moved until then. It must now stay exactly the same
        // for 0.3 s, though the walker's script or input is still in force.
        frozen = ar.CameraPose.position;
        rig.Host.StepSeconds(0.3f);
        Assert.Equal(frozen, ar.CameraPose.position);
        // Undo the cause.
        ar.LensCovered = false;
        w.ClearScript();
        w.ClearInput();
        if (how is "dark room" or "blank wall") w.Teleport(new Vector3(-8.5f, -3.2f, -3), 0);
        // IsTracking also holds while a cause merely limits the session, so only normal tracking
        // shows a full recovery.
        Assert.True(rig.Host.TryStepUntil(() => ar.IsTrackingNormally, 3));
    }

    [Fact]
    public void After_a_resume_the_session_relocalizes()
    {
        using var rig = new SimRig(6);
        var ar = rig.Handset.ArSession;
        rig.Host.StepUntil(() => ar.IsTracking, 5);
        // A reset raises Generation by one, so an unchanged value after the resume shows that the
        // old world frame was kept.
        int gen = ar.Generation;
        rig.Host.Background(10);
        rig.Host.Step();
        Assert.Equal(NotTrackingReason.Relocalizing, ar.NotTrackingReason);
        Assert.True(rig.Host.TryStepUntil(() => ar.IsTracking, 3));
        Assert.Equal(gen, ar.Generation);
    }

    [Fact]
    public void After_a_loss_and_a_resume_the_relocalized_pose_follows_the_walk_at_once()
    {
        using var rig = new SimRig(6);
        var ar = rig.Handset.ArSession;
        rig.Host.StepUntil(() => ar.IsTracking, 5);
        // The order sets up the hard case: tracking is lost first, the application goes to the
        // background while lost, and the lens is cleared only after the resume.
        ar.LensCovered = true;
        rig.Host.StepUntil(() => !ar.IsTracking, 1);
        rig.Host.Background(5);
        ar.LensCovered = false;
        rig.Host.StepUntil(() => ar.IsTrackingNormally, 5);
        rig.Walker.SetInput(1, 0, 0, 0);
        // Both baselines move on with every frame, so the check is per frame: a single late
        // catch-up jump fails even if the total distance would come out right.
        var prevAr = ar.CameraPose.position;
        var prevTrue = rig.Walker.EyePosition;
        for (int i = 0; i < 30; i++)
        {
            rig.Host.Step();
            Assert.True(ar.IsTrackingNormally, "frame " + i);
            // While it says it tracks, each frame's AR step matches the true step (a few cm at walking pace).
            float arStep = Vector3.Distance(prevAr, ar.CameraPose.position), trueStep = Vector3.Distance(prevTrue, rig.Walker.EyePosition);
            Assert.True(MathF.Abs(arStep - trueStep) < 0.03f, $"frame {i}: AR moved {arStep} m, the phone {trueStep} m");
            prevAr = ar.CameraPose.position;
            prevTrue = rig.Walker.EyePosition;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Walking_through_a_loss_moves_the_ar_camera_by_the_distance_walked_not_twice(bool resumeBetween)
    {
        using var rig = new SimRig(4, SimRig.Hall());
        var ar = rig.Handset.ArSession;
        rig.Host.StepUntil(() => ar.IsTracking, 5);
        rig.Walker.SetInput(1, 0, 0, 0);
        rig.Host.StepSeconds(1);
        // Baselines are taken while already walking, so the stretch measured holds the loss, the
        // optional resume and the recovery.
        var ar0 = ar.CameraPose.position;
        var true0 = rig.Walker.EyePosition;
        ar.LensCovered = true;
        rig.Host.StepSeconds(0.5f);
        if (resumeBetween) rig.Host.Background(2);
        ar.LensCovered = false;
        rig.Host.StepUntil(() => ar.IsTrackingNormally, 5);
        float arMoved = Vector3.Distance(ar0, ar.CameraPose.position), trueMoved = Vector3.Distance(true0, rig.Walker.EyePosition);
        // Without a real walk, the 0.3 m tolerance below would also accept a camera that had
        // hardly moved.
        Assert.True(trueMoved > 1);
        Assert.InRange(arMoved, trueMoved - 0.3f, trueMoved + 0.3f);
    }

    [Fact]
    public void The_floor_is_found_after_looking_at_it_and_raycasts_hit_it()
    {
        using var rig = new SimRig(12);
        var ar = rig.Handset.ArSession;
        var p = rig.Host.Platform;
        var center = new Vector2(p.Screen.Width * 0.5f, p.Screen.Height * 0.5f);
        var hits = new List<ArRaycastHit>();
        rig.Walker.SetPitch(0); // looking at the horizon: no floor at the screen centre
        rig.Host.StepUntil(() => ar.IsTracking, 5);
        rig.Host.StepSeconds(2);
        Assert.Empty(ar.Planes);
        Assert.False(p.Raycaster!.Raycast(center, hits));
        rig.Walker.SetPitch(35);
        // Looking down for 0.4 s must not be enough to find the floor; the further second, 1.4 s
        // in all, must be.
        rig.Host.StepSeconds(0.4f);
        Assert.False(p.Raycaster.Raycast(center, hits));
        rig.Host.StepSeconds(1);
        Assert.True(p.Raycaster.Raycast(center, hits));
        var hit = hits[0];
        Assert.Equal(TrackableType.PlaneWithinPolygon, hit.hitType);
        // The hit lies 1.4 m below the camera in the AR frame and where the true ray meets the floor.
        Assert.InRange(ar.CameraPose.position.Y - hit.pose.position.Y, 1.3f, 1.5f);
        // The ray drops 1.4 m at 35 degrees, so its length is 1.4 / sin 35° = 1.4 / 0.574 = 2.44
        // m; the 5 % band accepts about 2.32 to 2.56 m.
        float expected = 1.4f / MathF.Sin(35 * MathF.PI / 180);
        Assert.InRange(hit.distance, expected * 0.95f, expected * 1.05f);
        // Looking at the wall-side ceiling: nothing.
        rig.Walker.SetPitch(-30);
        rig.Host.Step();
        Assert.False(p.Raycaster.Raycast(center, hits));
        // Planes belong to the frame they were found in, so a reset must drop them at once,
        // without a step.
        ar.Reset();
        Assert.Empty(ar.Planes);
    }
}
