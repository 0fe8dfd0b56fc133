using Velto.Sim.Worlds;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>The arrive prompt says "tap Arrive" only while the Arrive button can be seen.</summary>
public class ArrivePromptFlowTests
{
    private const string Line = "It looks like you have arrived — tap Arrive to finish";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_arrive_prompt_names_the_button_only_while_it_is_on_screen(bool tapAtOnce)
    {
        using var rig = NavKit.Start(WorldLoader.Load(IndoorCourseFlowTests.ClinicJson), new(0, 0), 90f, seed: 19);
        NavKit.Leg(rig, NavKit.Route("Reception to Ward 3", false, IndoorCourseFlowTests.Corners), "Ward 3");
        // The user stops short of the ward's door, where the app offers to finish.
        rig.Walk(NavKit.Floor(new(0, 0), new(14, 0), new(14, 9.5f)));
        rig.WaitUntil(() => rig.ctl.arriveBtn != null, 30, "the Arrive button");
        if (tapAtOnce)
        {
            // Seen and tapped at once: the line would name a button that is gone.
            rig.Step(5);
            rig.Tap("✓  Arrive");
            rig.Step(90);
            Assert.Equal(Screen.Arrived, rig.ctl.state);
            Assert.DoesNotContain(Line, NavKit.Spoken(rig));
            return;
        }
        rig.Step(60);
        Assert.True(rig.host.HasButton("✓  Arrive"));
        Assert.Single(NavKit.Spoken(rig), s => s == Line);
    }
}
