using System.Numerics;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

public class NavFlowTests
{
    private static readonly Vector2[] LRoute = { new(0, 0), new(20, 0), new(20, 10) };

    [Fact]
    public void An_indoor_leg_is_guided_round_its_corner_and_arrives_at_the_target()
    {
        using var rig = NavKit.Start(NavKit.Hall(), LRoute[0], 90f);
        var ctl = rig.ctl;
        NavKit.Leg(rig, NavKit.Route("A to B", false, LRoute), "Room B");
        Assert.Equal(S.Navigating, ctl.state);
        Assert.True(rig.Shows("0%  ·  Room B"));

        var seen = new HashSet<string>();
        rig.Walker.WalkPath(NavKit.Floor(LRoute));
        rig.WaitUntil(() =>
        {
            if (ctl.turnInstr != null) seen.Add(ctl.turnInstr.Text);
            return ctl.state == S.Arrived;
        }, 60, "arrival");

        Assert.True(rig.Shows("You have arrived"));
        Assert.True(rig.sim!.Truth.FlatDistanceTo(new Vector3(20, 0, 10)) < 1.5f);
        Assert.Contains("Continue straight", seen);
        Assert.Contains("Turn left in 6 m", seen);
        Assert.Contains("Turn left", seen);
        Assert.DoesNotContain("Return to the path", seen);
        var spoken = NavKit.Spoken(rig);
        Assert.Equal("Starting navigation to Room B", spoken[0]);
        Assert.Contains("Turn left", spoken);
        Assert.Contains(spoken, s => s.StartsWith("In ", StringComparison.Ordinal) && s.EndsWith(" meters, turn left", StringComparison.Ordinal));
        Assert.Equal("You have arrived at Room B", spoken[^1]);
        Assert.DoesNotContain("Return to the path", spoken);
        Assert.Equal("room b", ctl.curNode.ToLowerInvariant());
        Assert.True(ctl.positionFixed);
    }
}
