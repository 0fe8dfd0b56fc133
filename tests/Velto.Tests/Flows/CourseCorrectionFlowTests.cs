using System.Numerics;
using Velto.Engine.Scene;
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
        ctl.navSegCur = 1;
        ctl.gpsAccCur = 3f;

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

        ctl.YawCourseTick(new Vector3(0f, 0f, 20f));

        Assert.Equal("Route direction corrected", rig.host.CurrentToast);
        Assert.Equal(errDeg, Rotations.WrapDeg(ctl.OriginYaw() - oy0), 1);
        // The GPS position still lies a phone height under the camera.
        var g = ctl.origin!.TransformPoint(new Vector3(0f, 0f, 20f));
        var cam = ctl.arCamera!.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(g.X, g.Z), new Vector2(cam.X, cam.Z)) < 0.01f);
        Assert.Equal(cam.Y - NavController.PHONE_H, g.Y, 2);
    }
}
