/*
 * Runs the application on the simulated handset and checks which source drives the fused position,
 * the AR camera or counted steps. One test takes the camera away by covering the lens; the other
 * leaves it tracking and switches by the research tier lock. Both first place the body, wait for
 * tracking and see pdrActive false, so that its later change can be put down to the switch under
 * test.
 */
using System.Numerics;
using Velto.Engine.Ar;
using Velto.Engine.Host;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

public class StepTrackerFeedTests
{
    [Fact]
    public void Steps_carry_the_camera_position_while_the_lens_is_covered()
    {
        using var rig = AppRig.OnSim(3, options: new HeadlessOptions { Width = 540, Height = 960 });
        var (sim, host, app) = (rig.sim!, rig.host, rig.ctl);
        var start = sim.World.Places["E corridor west"];
        sim.PlaceBody(start, 90f);
        host.StepUntil(() => sim.ArSession.State == ArSessionState.SessionTracking, 10, "tracking");
        Assert.NotNull(app.pdr);
        Assert.NotNull(app.vorn);

        // Tracking: the fused position is the camera's.
        sim.Walker.WalkTo(start + new Vector3(6, 0, 0));
        host.StepUntil(() => !sim.Walker.Busy, 20, "first walk");
        host.Step();
        Assert.False(app.pdrActive);
        Assert.True(Vector3.Distance(app.camFused, host.Platform.ArCamera!.Transform.Position) < 0.05f);

        // Covered: the camera pose stops, steps move the fused position on.
        var before = app.camFused;
        sim.ArSession.LensCovered = true;
        host.StepSeconds(0.5f);
        sim.Walker.WalkTo(start + new Vector3(14, 0, 0));
        host.StepUntil(() => !sim.Walker.Busy, 20, "walk with the lens covered");
        Assert.True(app.pdrActive);
        float moved = Flat(app.camFused - before);
        Assert.InRange(moved, 6f, 10f); // 8 m walked, one stride per detected step
        // Rules out a camera that went on moving: its pose has to stay within 0.5 m of the old
        // fused position, so the 6 to 10 m above can only have come from steps.
        Assert.True(Flat(host.Platform.ArCamera.Transform.Position - before) < 0.5f);
    }

    [Fact]
    public void A_research_lock_on_step_counting_dead_reckons_while_the_camera_tracks()
    {
        using var rig = AppRig.OnSim(4, options: new HeadlessOptions { Width = 540, Height = 960 });
        var (sim, host, app) = (rig.sim!, rig.host, rig.ctl);
        var start = sim.World.Places["E corridor west"];
        sim.PlaceBody(start, 90f);
        host.StepUntil(() => sim.ArSession.State == ArSessionState.SessionTracking, 10, "tracking");
        host.Step();
        Assert.False(app.pdrActive);

        // Locked to step counting: the tracker is in charge although tracking is fine.
        rig.LockTier(TierLock.Pdr);
        host.Step();
        Assert.True(app.pdrActive);
        // The session still tracks here, so the lock alone brought step counting in, not a lost
        // camera.
        Assert.Equal(ArSessionState.SessionTracking, sim.ArSession.State);

        // Any other lock leaves the camera in charge.
        rig.LockTier(TierLock.GpsLock);
        host.Step();
        Assert.False(app.pdrActive);
    }

    /// <summary>
    /// Length over the floor: Y is dropped, so a change of camera height adds nothing. (3, 1, 4)
    /// gives 5.
    /// </summary>
    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
