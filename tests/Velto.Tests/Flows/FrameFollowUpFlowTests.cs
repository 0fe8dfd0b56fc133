using System.Numerics;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>A re-placement of the route frame redraws the cues under the frame where it now stands, with no caller doing it.</summary>
public class FrameFollowUpFlowTests
{
    /// <summary>Largest distance (m) from a drawn trail point to the route as the frame now places it.</summary>
    private static float TrailOffRoute(NavController c)
    {
        float worst = 0f;
        foreach (var w in c.trail!.Positions)
        {
            float best = float.PositiveInfinity;
            foreach (var p in c.points)
                best = MathF.Min(best, Vector3.Distance(w - new Vector3(0, 0.02f, 0), c.origin!.TransformPoint(NavController.Floor(p))));
            worst = MathF.Max(worst, best);
        }
        return worst;
    }

    [Fact]
    public void The_recenter_button_moves_the_frame_once_and_the_trail_is_drawn_under_it()
    {
        using var rig = RecenterWorlds.Start(RecenterWorlds.SideRoomJson, RecenterWorlds.Corridor[0], 90f, seed: 83);
        var ctl = rig.ctl;
        // A route with a point every metre, so the trail's points are the route's own.
        var pts = Enumerable.Range(0, 41).Select(i => new Vector2(i, 0)).ToArray();
        NavKit.Leg(rig, NavKit.Route("Entrance to far end", false, pts), "Far end");
        ctl.researchCfg.reanchor = false;
        RecenterWorlds.Misplace(rig, Vector3.Transform(new Vector3(0, 0, 1.5f), ctl.origin!.Rotation), 10f);
        Assert.True(ctl.trail!.PositionCount > 1);
        Assert.True(TrailOffRoute(ctl) < 1e-3f);
        var before = ctl.origin.Position;
        int moves = ctl.frame.Moves;

        rig.Tap("Recenter");
        Assert.Equal("Re-centered — continuing from here", rig.host.CurrentToast);
        Assert.True(Vector3.Distance(before, ctl.origin.Position) > 1f, "the frame moved");
        Assert.Equal((moves + 1, FrameMove.Recenter), (ctl.frame.Moves, ctl.frame.LastMove));
        Assert.True(ctl.trail.PositionCount > 1);
        Assert.True(TrailOffRoute(ctl) < 1e-3f, $"trail {TrailOffRoute(ctl):0.000} m off the moved route");
    }
}
