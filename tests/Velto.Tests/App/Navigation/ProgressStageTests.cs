using System.Numerics;
using Xunit;

namespace Velto.Tests.App.Navigation;

/// <summary>The progress stage alone: a straight 30 m leg with a point a metre, walked at camera height.</summary>
public class ProgressStageTests
{
    private static List<Vector3> Line() => Enumerable.Range(0, 31).Select(i => new Vector3(0, 1.4f, i)).ToList();

    /// <summary>One tick as the navigation tick runs it: match, budget, advance, guide, remaining.</summary>
    private static ProgressState Tick(ProgressStage s, List<Vector3> pts, ref int idx, Vector3 pos, Vector3 cam, bool offRoute = false, float now = 0f)
    {
        s.Match(pts, idx, 30, pos);
        s.Budget(cam, 1f / 30, offRoute, Progress.AdvanceCap(false, 5f));
        s.Advance(pts, ref idx, agrees: !offRoute, agreesAtJ: false, offRoute, backOnRoute: false, Progress.AdvanceCap(false, 5f), now);
        s.Guide(pts, idx, 30, pos, offRoute, Progress.GuideLook(false, 5f));
        s.Remain(pts, idx, 30, pos);
        return s.State;
    }

    [Fact]
    public void Walking_the_leg_moves_the_index_along_and_the_remaining_distance_down()
    {
        var pts = Line();
        var s = new ProgressStage();
        s.StartLeg(pts, 30);
        Assert.Equal(30f, s.State.LegTotal, 3);
        int idx = 0;
        ProgressState st = default;
        // 10 m at 1.2 m/s, 30 ticks a second.
        for (int k = 0; k <= 250; k++)
        {
            float z = k * 0.04f;
            st = Tick(s, pts, ref idx, new Vector3(0, 1.4f, z), new Vector3(0, 1.4f, z), now: k / 30f);
        }
        Assert.InRange(idx, 8, 10);
        Assert.Equal(20f, st.Remaining, 1);
        Assert.Equal(1f / 3, st.Fraction, 2);
        // The guide point: the first path point at least 2.5 m ahead, on the floor.
        Assert.Equal(13, st.GuideIdx);
        Assert.Equal(new Vector3(0, 0, 13), st.GuideR);
    }

    [Fact]
    public void A_position_far_ahead_with_no_walk_is_crept_toward_within_the_budget_only()
    {
        var pts = Line();
        var s = new ProgressStage();
        s.StartLeg(pts, 30);
        int idx = 0;
        var cam = new Vector3(0, 1.4f, 0);
        // The position jumps 12 m ahead while the camera stands still: the idle budget is 0.01 m a tick.
        for (int k = 0; k < 30; k++) Tick(s, pts, ref idx, new Vector3(0, 1.4f, 12), cam, now: k / 30f);
        Assert.Equal(0, idx);
        Assert.True(s.Allow <= 0.31f, "budget " + s.Allow);
        // A fix starts the budget over.
        s.ResetTracking();
        Assert.Equal(0f, s.Allow);
    }

    [Fact]
    public void Off_route_the_walk_is_counted_and_the_guide_is_the_nearest_path_point_until_back_on_route()
    {
        var pts = Line();
        var s = new ProgressStage();
        s.StartLeg(pts, 30);
        int idx = 0;
        for (int k = 0; k < 30; k++)
        {
            float x = k * 0.1f;
            var st = Tick(s, pts, ref idx, new Vector3(4 + x, 1.4f, 3), new Vector3(4 + x, 1.4f, 3), offRoute: true, now: k / 30f);
            Assert.Equal(st.Match.c, st.GuideR);
            Assert.Equal(st.Match.j, st.GuideIdx);
        }
        Assert.Equal(2.9f, s.OffWalk, 2);
        Tick(s, pts, ref idx, new Vector3(0, 1.4f, 3), new Vector3(0, 1.4f, 3), now: 1f);
        Assert.Equal(0f, s.OffWalk);
        // A new leg starts every figure over.
        s.StartLeg(pts, 10);
        Assert.Equal((0f, 0f, 10f), (s.Allow, s.OffWalk, s.State.LegTotal));
    }
}
