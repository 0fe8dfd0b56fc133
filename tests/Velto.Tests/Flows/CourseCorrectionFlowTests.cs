using System.Numerics;
using Velto.Engine.Scene;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>
/// The outdoor course check on a route recorded from indoors, whose GPS segment has north turned
/// by yawDeg in the route frame: a corroborated error turns the route frame by that error, not by
/// the error plus the segment's north bearing.
/// </summary>
public class CourseCorrectionFlowTests
{
    [Theory]
    [InlineData(0f, 20f)]
    [InlineData(-88.5f, 20f)]
    [InlineData(-88.5f, -35f)]
    [InlineData(120f, 30f)]
    public void A_corroborated_course_error_turns_the_route_frame_by_that_error(float segYawDeg, float errDeg)
    {
        using var rig = NavKit.Start(NavKit.Hall(), new Vector2(0, 0), 0f);
        var ctl = rig.ctl;
        var r = NavKit.Route("Door to yard", false, new Vector2(0, 0), new Vector2(0, 30));
        int half = r.pts!.Length / 2;
        r.segs = [new SegDef { start = 0 }, new SegDef { start = half, outdoor = true, yawDeg = segYawDeg }];
        NavKit.Leg(rig, r, "Yard", HeadState.Provisional);
        // On the outdoor segment, as the segment tick enters it.
        ctl.OnNavSegChange(NavController.SegsOf(r), 1);
        Assert.Equal(1, ctl.navSegCur);

        // A window of 20 m along the route's +z by GPS, while the camera walked errDeg clockwise of it.
        float now = rig.Platform.Clock.Time;
        float oy0 = ctl.OriginYaw();
        var yc = ctl.yawCheck;
        yc.Restart(0f);
        yc.histNextT = now + 100f;
        yc.pendingErr = errDeg;
        var camDir = NavController.DirFromYaw(oy0 + errDeg);
        for (int i = 0; i <= 4; i++)
        {
            float t = now - 10f + 2.5f * i, s = 5f * i;
            yc.gpsHist.Add(new Vector4(0f, s, 0f, t));
            yc.camHist.Add(new Vector4(camDir.X * s, camDir.Z * s, 0f, t));
        }

        ctl.YawCourseTick(new Vector3(0f, 0f, 20f), GpsAccM);

        Assert.Equal("Route direction corrected", rig.host.CurrentToast);
        Assert.Equal(errDeg, Rotations.WrapDeg(ctl.OriginYaw() - oy0), 1);
        // The GPS position still lies a phone height under the camera.
        var g = ctl.origin!.TransformPoint(new Vector3(0f, 0f, 20f));
        var cam = ctl.arCamera!.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(g.X, g.Z), new Vector2(cam.X, cam.Z)) < 0.01f);
        Assert.Equal(cam.Y - NavController.PHONE_H, g.Y, 2);
    }

    /// <summary>A 20 m window along the route's +z by GPS while the camera walked errDeg clockwise of it, due now.</summary>
    private static void Window(AppRig rig, float errDeg)
    {
        var ctl = rig.ctl;
        float now = rig.Platform.Clock.Time;
        var yc = ctl.yawCheck;
        yc.ClearWindow();
        yc.corrNextT = 0f;
        yc.histNextT = now + 100f;
        var camDir = NavController.DirFromYaw(ctl.OriginYaw() + errDeg);
        for (int i = 0; i <= 4; i++)
        {
            float t = now - 10f + 2.5f * i, s = 5f * i;
            yc.gpsHist.Add(new Vector4(0f, s, 0f, t));
            yc.camHist.Add(new Vector4(camDir.X * s, camDir.Z * s, 0f, t));
        }
    }

    /// <summary>Horizontal accuracy of the GPS positions the course check is given, metres.</summary>
    private const float GpsAccM = 3f;

    private static AppRig OutdoorLeg(HeadState head)
    {
        var rig = NavKit.Start(NavKit.Hall(), new Vector2(0, 0), 0f);
        var r = NavKit.Route("Yard walk", true, new Vector2(0, 0), new Vector2(0, 30));
        r.segs = [new SegDef { start = 0, outdoor = true }];
        NavKit.Leg(rig, r, "Gate", head);
        rig.ctl.OnNavSegChange(NavController.SegsOf(r), 0);
        return rig;
    }

    [Fact]
    public void Two_agreeing_course_windows_validate_the_route_direction_and_prove_the_session_north()
    {
        using var rig = OutdoorLeg(HeadState.Provisional);
        var ctl = rig.ctl;
        float oy0 = ctl.OriginYaw();
        Window(rig, 2f);
        ctl.YawCourseTick(new Vector3(0f, 0f, 20f), GpsAccM);
        Assert.Equal(HeadState.Provisional, ctl.headState);
        Assert.Equal(1, ctl.yawCheck.agree);
        Window(rig, -3f);
        ctl.YawCourseTick(new Vector3(0f, 0f, 20f), GpsAccM);
        Assert.Equal(HeadState.Validated, ctl.headState);
        Assert.Equal("course_confirmed", ctl.headSource);
        Assert.True(ctl.lastNorthYawValidated);
        Assert.Equal("Route direction confirmed", rig.host.CurrentToast);
        Assert.Equal(oy0, ctl.OriginYaw(), 3); // agreement turns nothing
    }

    [Theory]
    [InlineData(10f, 6f, HeadState.Validated, "course_confirmed")] // a small error is trimmed and the direction stays trusted
    [InlineData(40f, 24f, HeadState.Provisional, "yaw_corrected")]
    [InlineData(-60f, -60f, HeadState.Provisional, "yaw_corrected")]
    public void A_corroborated_error_of_a_validated_direction_is_damped_and_demotes_when_large(float errDeg, float turned,
        HeadState after, string source)
    {
        using var rig = OutdoorLeg(HeadState.Provisional);
        var ctl = rig.ctl;
        Window(rig, 0f);
        ctl.YawCourseTick(new Vector3(0f, 0f, 20f), GpsAccM);
        Window(rig, 0f);
        ctl.YawCourseTick(new Vector3(0f, 0f, 20f), GpsAccM);
        Assert.Equal(HeadState.Validated, ctl.headState);
        float oy0 = ctl.OriginYaw();
        Window(rig, errDeg);
        ctl.YawCourseTick(new Vector3(0f, 0f, 20f), GpsAccM);
        Assert.Equal(HeadState.Validated, ctl.headState); // one window only waits
        Assert.Equal(oy0, ctl.OriginYaw(), 3);
        Window(rig, errDeg);
        ctl.YawCourseTick(new Vector3(0f, 0f, 20f), GpsAccM);
        Assert.Equal("Route direction corrected", rig.host.CurrentToast);
        Assert.Equal(turned, Rotations.WrapDeg(ctl.OriginYaw() - oy0), 1);
        Assert.Equal(after, ctl.headState);
        Assert.Equal(source, ctl.headSource);
        Assert.False(ctl.lastNorthYawValidated); // a re-anchoring records an unproven session north
    }
}
