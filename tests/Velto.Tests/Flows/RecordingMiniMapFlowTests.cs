using System.Numerics;
using Velto.Engine.Scene;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>The recording mini-map draws the walk as walked: north up with a compass, else walking direction up; never in the AR session's own frame.</summary>
public class RecordingMiniMapFlowTests
{
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 90f)]
    public void A_straight_walk_east_is_drawn_straight_up_or_east(bool compass, float drawnYaw)
    {
        using var rig = NavKit.Start(NavKit.Hall(), new(0, 0), 90f, seed: 29);
        if (!compass) rig.sim!.Compass.Calibrated = false;
        RecordingFlowTests.StartRecording(rig, startMark: null);
        rig.Walk(NavKit.Floor(new(0, 0), new(10, 0)));
        rig.Step(10);
        Assert.Equal(compass, rig.ctl.vorn!.HeadingUsable);
        Assert.True(rig.Shows(compass ? "Path so far · north up" : "Path so far · your way up"), rig.host.Describe());
        var t = rig.ctl.recMiniDrawn;
        Assert.True(t.Count >= 5);
        var d = new Vector3(t[^1].X - t[0].X, 0, t[^1].Y - t[0].Y);
        Assert.True(d.Length() > 7f);
        Assert.InRange(Rotations.WrapDeg(Rotations.YawOf(d) - drawnYaw), -12f, 12f);
        // Every point on the one straight line the walk was.
        foreach (var p in t)
        {
            var q = new Vector3(p.X - t[0].X, 0, p.Y - t[0].Y);
            float side = Vector3.Cross(Vector3.Normalize(d), q).Length();
            Assert.True(side < 0.8f, $"{side:0.00} m off the line");
        }
    }
}
