using System.Numerics;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>The camera's tracking hold: a drop shorter than it changes nothing of the guidance.</summary>
public class TrackingHoldFlowTests
{
    private static readonly Vector2[] Straight = { new(0, 0), new(30, 0) };

    [Fact]
    public void A_tracking_drop_shorter_than_the_hold_keeps_guidance_the_cues_and_the_filter()
    {
        // The camera is the only source (the research tier lock on VIO): nothing else could stand in during the drop.
        using var rig = NavKit.Start(NavKit.Hall(), Straight[0], 90f, seed: 14, before: NavKit.LockTier(TierLock.Vio));
        var ctl = rig.ctl;
        Assert.Equal(TierLock.Vio, ctl.tierLock);
        NavKit.Leg(rig, NavKit.Route("A to C", false, Straight), "Room C");
        rig.Walk(NavKit.Floor(new(0, 0), new(6, 0)));
        rig.Step(10);
        Assert.True(ctl.filtInit);
        Assert.Equal(FusionCore.Source.Vio, ctl.navSrc);
        var filtered = ctl.navPosF;

        rig.sim!.ArSession.LensCovered = true;
        float covered = 0f;
        // 0.5 s, well inside the 0.8 s hold, frame by frame.
        while (covered < 0.5f)
        {
            rig.Step();
            covered += rig.Platform.Clock.DeltaTime;
            Assert.NotEqual(Velto.Engine.Ar.ArSessionState.SessionTracking, rig.sim.ArSession.State);
            Assert.False(ctl.navPaused, "guidance paused after " + Fmt.F2(covered) + " s");
            Assert.False(ctl.arSceneSuppressed, "cues hidden after " + Fmt.F2(covered) + " s");
            Assert.True(ctl.filtInit, "filter reset after " + Fmt.F2(covered) + " s");
            Assert.Equal(FusionCore.Source.Vio, ctl.navSrc);
        }
        Assert.True(Vector3.Distance(filtered, ctl.navPosF) < 0.5f);
        rig.sim.ArSession.LensCovered = false;

        // A drop past the hold does pause (the hold is what kept the short one going).
        rig.Step(30);
        rig.sim.ArSession.LensCovered = true;
        rig.WaitUntil(() => ctl.navPaused, 2f, "paused after a long drop");
        rig.sim.ArSession.LensCovered = false;
    }
}
