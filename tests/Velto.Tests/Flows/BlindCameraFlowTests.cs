using System.Numerics;
using Velto.Sim.Worlds;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>A hand over the lens mid-leg: the screen and the voice say that the camera sees nothing and steps are counted.</summary>
public class BlindCameraFlowTests
{
    private const string Said = "The camera cannot see. Counting your steps — keep walking along the route.";

    [Fact]
    public void A_covered_lens_is_named_on_screen_and_said_once_while_steps_carry_the_user()
    {
        using var rig = NavKit.Start(WorldLoader.Load(IndoorCourseFlowTests.ClinicJson), new(0, 0), 90f, seed: 17);
        NavKit.Leg(rig, NavKit.Route("Reception to Ward 3", false, IndoorCourseFlowTests.Corners), "Ward 3");
        rig.Walk(NavKit.Floor(new(0, 0), new(3, 0)));

        rig.sim!.ArSession.LensCovered = true;
        rig.Walker.WalkPath(NavKit.Floor(new(3, 0), new(10, 0)));
        rig.WaitUntil(() => rig.ctl.turnInstr?.Text == NavController.BLIND_TEXT, 10, "the blind line");
        Assert.Equal(FusionCore.Source.Pdr, rig.ctl.navSrc);
        Assert.DoesNotContain(rig.host.VisibleTexts(), t => t.StartsWith("Checking direction", StringComparison.Ordinal));
        rig.WaitUntil(() => !rig.Walker.Busy, 20, "walk");
        Assert.Single(NavKit.Spoken(rig), s => s == Said);

        // Uncovered, guidance is back; covered again soon after, it is shown but not said again.
        rig.sim.ArSession.LensCovered = false;
        rig.WaitUntil(() => rig.ctl.turnInstr?.Text != NavController.BLIND_TEXT, 10, "guidance back");
        rig.sim.ArSession.LensCovered = true;
        rig.Walker.WalkPath(NavKit.Floor(new(10, 0), new(13, 0)));
        rig.WaitUntil(() => rig.ctl.turnInstr?.Text == NavController.BLIND_TEXT, 10, "the blind line again");
        Assert.Single(NavKit.Spoken(rig), s => s == Said);
    }
}
