using System.Numerics;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>
/// A user who opened the re-aim card while walking and arrives before tapping Set: the arrival
/// screen is not left under the card, and "Done" answers the tap.
/// </summary>
public class ArrivalOverAimFlowTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void Arriving_with_the_aim_card_open_closes_it_and_done_can_be_tapped(int seed)
    {
        using var rig = IndoorCourseFlowTests.AtReception(seed, northYawR: 0f);
        rig.Tap("Automatic  (compass)");
        rig.WaitUntil(() => rig.host.HasButton("◎ Aim"), 5, "the aim button");
        rig.Tap("◎ Aim");
        Assert.True(rig.host.HasButton("Aim along the path + Set"), rig.host.Describe());

        rig.Walker.WalkPath(NavKit.Floor(IndoorCourseFlowTests.Corners), 1.3f);
        rig.WaitUntil(() => rig.ctl.state == Screen.Arrived, 60, "arrival at the ward");
        rig.Step(5);
        Assert.True(rig.Shows("You have arrived"), rig.host.Describe());
        Assert.False(rig.host.IsShown("Aim along the path + Set"), rig.host.Describe());
        rig.Tap("Done");
        Assert.NotEqual(Screen.Arrived, rig.ctl.state);
    }
}
