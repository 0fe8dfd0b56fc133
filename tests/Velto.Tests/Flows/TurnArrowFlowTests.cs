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

    [Theory]
    // turn of the phone off the path (degrees, + right), window size: a little off reads straight on,
    // well off says which way to bear (or to turn to see the path) with the arrow to that side
    [InlineData(12f, 540, 960)]
    [InlineData(-12f, 540, 960)]
    [InlineData(12f, 960, 540)]
    [InlineData(-35f, 960, 540)]
    [InlineData(35f, 960, 540)]
    [InlineData(35f, 540, 960)]
    public void On_a_straight_path_the_arrow_points_the_way_the_line_says(float turn, int w, int h)
    {
        using var rig = NavKit.Start(NavKit.Hall(), new(0, 0), 90f, seed: 23, width: w, height: h);
        NavKit.Leg(rig, NavKit.Route("A to C", false, new(0, 0), new(30, 0)), "Room C");
        rig.Walk(NavKit.Floor(new(0, 0), new(4, 0)));
        rig.WaitUntil(() => rig.ctl.turnInstr!.Text == "Continue straight", 5, "straight on");
        Assert.Equal(180f, Rotations.WrapDeg(rig.ctl.turnArrow!.RotationDeg), 1);
        rig.Walker.TurnBy(turn);
        rig.WaitUntil(() => !rig.Walker.Busy, 5, "turn");
        rig.Step(10);
        string line = rig.ctl.turnInstr!.Text;
        Assert.True(rig.ctl.turnArrow.Element.ActiveSelf, line);
        // 180 points up; below 180 to the right, above to the left.
        float rot = Rotations.WrapDeg(rig.ctl.turnArrow.RotationDeg);
        float right = 180f - (rot < 0 ? rot + 360f : rot);
        if (MathF.Abs(turn) < 20f)
        {
            Assert.Equal("Continue straight", line);
            Assert.Equal(0f, right, 1);
            return;
        }
        // Turned right, the path lies to the left.
        string side = turn > 0 ? "left" : "right";
        Assert.True(line == (turn > 0 ? "Bear left" : "Bear right") || line == "Turn " + side + " to see the path", line);
        Assert.True(turn > 0 ? right < -10f : right > 10f, $"\"{line}\" with the arrow {right:0}° right of up");
    }
}
