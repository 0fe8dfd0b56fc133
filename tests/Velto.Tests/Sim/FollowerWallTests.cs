using System.Numerics;
using Velto.Sim.Scenarios;
using Velto.Sim.Worlds;
using Xunit;

namespace Velto.Tests.Sim;

/// <summary>How the following person keeps to a street whose trail is drawn inside its walls.</summary>
public class FollowerWallTests
{
    /// <summary>A street 4 m wide between house fronts: the south front is two walls meeting end to end at x = 50; the north one ends open at x = 60.</summary>
    private static readonly World Street = WorldLoader.Load("""
        {
          "name": "street", "origin": { "lat": 48.2, "lon": 16.37 },
          "buildings": [
            { "name": "South", "walls": [ { "from": [0, -2], "to": [50, -2], "height": 10 }, { "from": [50, -2], "to": [100, -2], "height": 10 } ] },
            { "name": "North", "walls": [ { "from": [0, 2], "to": [60, 2], "height": 10 } ] }
          ]
        }
        """);

    private static Vector3 P(float x, float z) => new(x, 0, z);

    [Theory]
    // A cue 2.5 m into the south front mid-street: walked beside, on the street's side.
    [InlineData(30f, 0f, 27.5f, -4.5f, true)]
    // Just past the joint of the two south walls: still no way through.
    [InlineData(49f, -1f, 51.5f, -4f, true)]
    // Half a metre into the wall: beside it, as before.
    [InlineData(30f, 1f, 27.5f, 2.5f, true)]
    // Near the open end of the north front a cue round it leads there.
    [InlineData(58.5f, 1f, 61f, 4f, false)]
    public void A_cue_inside_a_wall_that_goes_on_is_walked_beside(float px, float pz, float gx, float gz, bool beside)
    {
        var goal = P(gx, gz);
        var g = Follower.KeepSide(Street, P(px, pz), goal);
        if (beside)
        {
            Assert.InRange(g.Z, -1.7f, 1.7f);
            Assert.Equal(gx, g.X, 3);
        }
        else Assert.Equal(goal, g);
    }

    [Fact]
    public void Two_walls_meeting_end_to_end_leave_no_way_through_for_a_body()
    {
        Assert.False(Follower.Passable(Street, P(49.5f, -1.5f), P(50.5f, -2.5f)));
        Assert.True(Follower.Passable(Street, P(60.5f, 1.5f), P(60.5f, 2.5f)));
        // No detour through the joint: the way to a goal behind the south front is not by x = 50.
        var d = Follower.Detour(Street, P(49f, -1f), P(51.5f, -4f));
        Assert.False(MathF.Abs(d.X - 50f) < 1f && d.Z < -1.9f, $"detour through the joint: {d}");
    }
}
