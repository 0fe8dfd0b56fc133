using System.Numerics;
using Velto.Engine.Host;
using Velto.Engine.Ui;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>The mini-map moves to the other top corner when the beacon would be drawn under it.</summary>
public class MiniMapSideTests
{
    /// <summary>Stands the beacon 3 m from the camera so that its pole's middle is drawn at a canvas point.</summary>
    private static void BeaconAt(AppRig rig, Vector2 canvasPt)
    {
        var cam = rig.ctl.arCamera!;
        var px = rig.ctl.miniPanelRt!.Canvas.CanvasToScreen(canvasPt);
        var (o, d) = cam.ScreenPointToRay(px);
        rig.ctl.beacon!.Transform.Position = o + 3f * d - new Vector3(0, 0.9f, 0);
    }

    private static bool Covers(AppRig rig)
    {
        var mini = rig.ctl.miniPanelRt!;
        Assert.True(rig.ctl.BeaconOnCanvas(mini.Canvas, out var b));
        var m = mini.WorldRect;
        return b.x < m.xMax && m.x < b.xMax && b.y < m.yMax && m.y < b.yMax;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(360, 360)]
    public void The_mini_map_leaves_the_corner_the_beacon_is_drawn_in(int width, int height)
    {
        using var rig = AppRig.OnSim(41, NavKit.Hall(), options: new HeadlessOptions { Width = width, Height = height });
        rig.sim!.PlaceBody(Vector3.Zero, 90f);
        rig.WaitForTracking();
        rig.Tap("Skip");
        NavKit.Leg(rig, NavKit.Route("A to B", false, new(0, 0), new(20, 0)), "B");
        rig.Step(3);
        var mini = rig.ctl.miniPanelRt!;
        Assert.True(mini.ActiveInHierarchy);
        Assert.False(rig.ctl.miniOnLeft);
        var start = mini.WorldRect;

        BeaconAt(rig, start.center);
        rig.Step(2);
        Assert.True(rig.ctl.miniOnLeft);
        Assert.False(Covers(rig));
        var left = mini.WorldRect;
        Assert.True(left.xMax < start.x, $"left {left.x}–{left.xMax}, right {start.x}–{start.xMax}");
        Assert.Equal(start.y, left.y, 1);

        // Under the left corner now: back to the right.
        BeaconAt(rig, left.center);
        rig.Step(2);
        Assert.False(rig.ctl.miniOnLeft);
        Assert.False(Covers(rig));
        Assert.Equal(start.x, mini.WorldRect.x, 1);
    }
}
