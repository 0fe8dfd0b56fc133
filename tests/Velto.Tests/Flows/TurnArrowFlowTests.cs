using Velto.Engine.Scene;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>The HUD arrow agrees with its line: "Turn … to see the path" never comes with an arrow pointing down.</summary>
public class TurnArrowFlowTests
{
    [Theory]
    [InlineData(170f)]
    [InlineData(-170f)]
    public void Facing_away_from_the_path_the_arrow_points_to_the_side_the_line_says(float turn)
    {
        using var rig = NavKit.Start(NavKit.Hall(), new(0, 0), 90f, seed: 23);
        NavKit.Leg(rig, NavKit.Route("A to C", false, new(0, 0), new(30, 0)), "Room C");
        rig.Walk(NavKit.Floor(new(0, 0), new(4, 0)));
        rig.Walker.TurnBy(turn);
        rig.WaitUntil(() => !rig.Walker.Busy, 5, "turn");
        rig.WaitUntil(() => rig.ctl.turnInstr!.Text.EndsWith("to see the path", StringComparison.Ordinal), 5, "the turn line");
        rig.Step(3);
        string line = rig.ctl.turnInstr!.Text;
        float rot = Rotations.WrapDeg(rig.ctl.turnArrow!.RotationDeg);
        // 180 points up (straight on); 90 and −90 to a side; 0 down.
        Assert.InRange(MathF.Abs(rot), 89f, 91f);
        Assert.Equal(line.StartsWith("Turn right", StringComparison.Ordinal), rot == 90f);
    }
}
