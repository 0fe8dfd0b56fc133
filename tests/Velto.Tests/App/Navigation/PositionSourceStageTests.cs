using System.Numerics;
using Xunit;

namespace Velto.Tests.App.Navigation;

/// <summary>The position-sources stage alone, at 30 ticks a second: loss hold and dwell, the bridge across a switch, GPS alone.</summary>
public class PositionSourceStageTests
{
    private const float Dt = 1f / 30;

    private static SourceInputs At(int k, bool outdoor, bool tracking, Vector3 cam, bool gps = false, Vector3 gpsR = default,
        bool pdr = false, FusionCore.BridgeMode bridge = FusionCore.BridgeMode.Fixed, TierLock tier = TierLock.Auto) => new()
    {
        T = k * Dt,
        Now = k * Dt,
        Dt = Dt,
        Outdoor = outdoor,
        Tracking = tracking,
        CamR = cam,
        CamW = cam,
        VioR = cam,
        CameraFacingW = Vector3.UnitZ,
        GpsOk = gps,
        GpsR = gpsR,
        GpsConf = gps ? 0.9 : 0,
        PdrActive = pdr,
        PdrUsable = pdr,
        Tier = tier,
        ConfSelect = true,
        Bridge = bridge,
    };

    [Fact]
    public void A_short_camera_loss_is_held_a_longer_one_ends_it_and_the_dwell_keeps_steps_when_the_camera_returns()
    {
        var s = new PositionSourceStage();
        s.StartLeg(FusionCore.BridgeMode.Fixed);
        var cam = new Vector3(0, 0, 2);
        int k = 0;
        for (; k < 150; k++) Assert.Equal(FusionCore.Source.Vio, s.Select(At(k, false, true, cam)).Source);

        // 0.5 s lost: still the camera, within the 0.8 s hold.
        for (int n = 0; n < 15; n++, k++) Assert.Equal(FusionCore.Source.Vio, s.Select(At(k, false, false, cam)).Source);
        // Back for a moment: the hold starts over at the next loss, and ends after 0.8 s.
        s.Select(At(k++, false, true, cam));
        var held = new List<FusionCore.Source>();
        for (int n = 0; n < 30; n++, k++) held.Add(s.Select(At(k, false, false, cam)).Source);
        int firstNone = held.IndexOf(FusionCore.Source.None);
        Assert.InRange(firstNone, 23, 25);
        Assert.All(held.Take(firstNone), src => Assert.Equal(FusionCore.Source.Vio, src));
        Assert.All(held.Skip(firstNone), src => Assert.Equal(FusionCore.Source.None, src));

        // Steps take over; the camera back 1 s later: steps keep the user until their 4 s dwell is over.
        Assert.Equal(FusionCore.Source.Pdr, s.Select(At(k++, false, false, cam, pdr: true)).Source);
        for (int n = 0; n < 29; n++, k++) s.Select(At(k, false, false, cam, pdr: true));
        var back = s.Select(At(k++, false, true, cam, pdr: true));
        Assert.Equal(FusionCore.Source.Pdr, back.Source);
        Assert.EndsWith(FusionCore.REASON_DWELL, back.Reason);
        SourceChoice c = back;
        int waited = 0;
        for (; waited < 150 && c.Source == FusionCore.Source.Pdr; waited++, k++) c = s.Select(At(k, false, true, cam, pdr: true));
        Assert.InRange(waited, 88, 92);
        Assert.Equal(FusionCore.Source.Vio, c.Source);
        Assert.True(c.Switched);
        Assert.Equal(FusionCore.Source.Pdr, c.From);
    }

    [Theory]
    [InlineData(FusionCore.BridgeMode.Fixed)]
    [InlineData(FusionCore.BridgeMode.None)]
    public void A_switch_from_camera_to_gps_keeps_the_position_continuous_and_the_offset_decays(FusionCore.BridgeMode mode)
    {
        var s = new PositionSourceStage();
        s.StartLeg(mode);
        var cam = new Vector3(0, 0, 10);
        var gps = new Vector3(6, 0, 10);
        int k = 0;
        for (; k < 150; k++) s.Select(At(k, true, true, cam, bridge: mode));
        Assert.Equal(cam, s.Choice.EffR);

        SourceChoice c = s.Choice;
        for (int n = 0; n < 60 && c.Source != FusionCore.Source.Vorn; n++, k++) c = s.Select(At(k, true, false, cam, gps: true, gpsR: gps, bridge: mode));
        Assert.Equal(FusionCore.Source.Vorn, c.Source);
        Assert.True(c.Switched);
        Assert.Equal(FusionCore.Source.Vio, c.From);
        Assert.Equal(6.0, c.SwitchJumpM, 3);
        Assert.Equal(gps, c.SrcR);
        if (mode == FusionCore.BridgeMode.None)
        {
            Assert.Equal(gps, c.EffR);
            return;
        }
        // One tick's decay of the 3 s offset, no more.
        Assert.InRange(Vector3.Distance(c.EffR, cam), 0.05f, 0.1f);
        for (int n = 0; n < 15 * 30; n++, k++) c = s.Select(At(k, true, false, cam, gps: true, gpsR: gps, bridge: mode));
        Assert.InRange(Vector3.Distance(c.EffR, gps), 0.02f, 0.05f);
    }

    [Fact]
    public void Outdoors_with_the_camera_lost_gps_alone_carries_the_estimate_and_indoors_nothing_does()
    {
        var s = new PositionSourceStage();
        s.StartLeg(FusionCore.BridgeMode.Fixed);
        PositionEstimate est = default;
        for (int k = 0; k < 90; k++)
        {
            var gps = new Vector3(0, 0, 1.2f * k * Dt);
            var c = s.Select(At(k, true, false, Vector3.Zero, gps: true, gpsR: gps));
            Assert.Equal(FusionCore.Source.Vorn, c.Source);
            est = s.Filter(Dt, gpsAccM: 7f, indoorAccM: 0f, HeadState.Provisional);
            if (k == 0) Assert.Equal(gps, est.PosR);
        }
        Assert.Equal(FusionCore.Source.Vorn, est.Source);
        Assert.Equal(7f, est.AccuracyM);
        Assert.Equal(0.9, est.Confidence, 6);
        Assert.Equal(HeadState.Provisional, est.HeadingTrust);
        // The filter lags the walk by about its 0.12 s time constant.
        Assert.InRange(3.56f - est.PosR.Z, 0.1f, 0.2f);

        // A tier lock on the camera refuses GPS: nothing carries the user, and the last position stays.
        var locked = s.Select(At(90, true, false, Vector3.Zero, gps: true, gpsR: new Vector3(0, 0, 3.6f), tier: TierLock.Vio));
        Assert.Equal(FusionCore.Source.None, locked.Source);
        Assert.Equal(est.PosR, s.Estimate(7f, 0f, HeadState.Provisional).PosR);
        // Indoors, no GPS, no steps, no camera: none either.
        Assert.Equal(FusionCore.Source.None, s.Select(At(91, false, false, Vector3.Zero)).Source);
        // A restart of the filter takes the next position as it is.
        s.ResetFilter();
        Assert.False(s.FilterReady);
    }

    [Fact]
    public void The_camera_source_takes_the_walk_fits_position_and_step_counting_the_fused_camera()
    {
        var s = new PositionSourceStage();
        s.StartLeg(FusionCore.BridgeMode.None);
        var cam = new Vector3(1, 0, 4);
        var fit = new Vector3(2.5f, 0, 3);
        var x = At(0, true, true, cam) with { VioR = fit };
        var c = s.Select(x);
        Assert.Equal((FusionCore.Source.Vio, fit), (c.Source, c.SrcR));
        // The camera lost for good: step counting carries on from the fused camera, not from the fit.
        for (int k = 1; k < 60; k++) c = s.Select(At(k, true, false, cam, pdr: true) with { VioR = fit });
        Assert.Equal((FusionCore.Source.Pdr, cam), (c.Source, c.SrcR));
    }
}
