using System.Numerics;
using Velto.Sim.Scenarios;
using Velto.Sim.Worlds;
using Xunit;

namespace Velto.Tests.Sim;

/// <summary>
/// How the following person uses door signs, in a room of its own: walking to the sign of their
/// own door once they read it and scanning it there, and reading a plate seen edge-on by walking up to it.
/// </summary>
public class FollowerDoorTests
{
    /// <summary>A room 22 × 16 m with plates on the east wall (the door looked for), on the north wall and beyond a wall to the south.</summary>
    private static World Room() => WorldLoader.Load("""
        {
          "name": "plates", "origin": { "lat": 60.17, "lon": 24.94 }, "spawn": { "at": [0, 0], "yaw": 90 },
          "buildings": [ {
            "name": "R", "entryLevel": 0, "elevation": 0,
            "footprint": [[-3, -16], [21, -16], [21, 9], [-3, 9]],
            "storeys": [ {
              "level": 0,
              "floor": [[[-2, -15], [20, -15], [20, 8], [-2, 8]]],
              "walls": [
                { "from": [-2, -8], "to": [20, -8] }, { "from": [20, -15], "to": [20, 8] },
                { "from": [20, 8], "to": [-2, 8] }, { "from": [-2, -15], "to": [-2, 8] }
              ],
              "signs": [
                { "text": "Room 9", "at": [19.98, 0], "facing": 270 },
                { "text": "Store", "at": [10, 7.98], "facing": 180 },
                { "text": "Room 9", "at": [19.98, -12], "facing": 270 }
              ]
            } ]
          } ]
        }
        """);

    private static readonly Vector3 Stand = new(19.18f, 0, 0);

    [Fact]
    public void Their_own_door_read_from_afar_is_walked_to_then_faced_held_and_scanned_and_the_answer_waited_for()
    {
        var w = Room();
        var look = new FollowerSignLook(w);
        var door = new FollowerScan(look, "Room 9");

        // 10 m away, facing the plate: read, walked to (the plate beyond the wall to the south is not the one).
        Assert.Equal(FollowerScan.Act.Walk, door.Tick(new Vector3(10, 0, 1), 90f, 0, true, out _, out var goal));
        Assert.True(Vector3.Distance(goal, Stand) < 0.01f, goal.ToString());
        // Too far to read, or behind its back: nothing to do with it.
        Assert.Null(new FollowerScan(look, "Room 9").Tick(new Vector3(2, 0, 0), 90f, 0, true, out _, out _));

        // Standing by it facing away: turn to it; facing it, held a second, then the tap.
        var at = Stand + new Vector3(-0.3f, 0, 0f);
        Assert.True(door.AtDoor(at));
        Assert.Equal(FollowerScan.Act.Turn, door.Tick(at, 0f, 1, true, out float face, out _));
        Assert.InRange(face, 89f, 91f);
        Assert.Equal(FollowerScan.Act.Turn, door.Tick(at, face, 1.5, true, out _, out _));
        Assert.Equal(FollowerScan.Act.Turn, door.Tick(at, face, 2.0, true, out _, out _));
        Assert.Equal(FollowerScan.Act.Tap, door.Tick(at, face, 2.6, true, out _, out _));
        // The phone is reading: stand facing it; then no second scan for a while.
        Assert.Equal(FollowerScan.Act.Turn, door.Tick(at, face, 8, true, out _, out _));
        Assert.Null(door.Tick(at, face, 12, true, out _, out _));
        // Without the scan button on the screen there is nothing to tap.
        Assert.Null(new FollowerScan(look, "Room 9").Tick(at, face, 0, false, out _, out _));
        // No sign for the destination (a place, a point): never.
        Assert.Null(new FollowerScan(look, null).Tick(at, face, 0, true, out _, out _));
    }

    [Fact]
    public void Looking_for_a_door_a_plate_seen_edge_on_is_walked_up_to_and_crossed_off_once_read()
    {
        var w = Room();
        var look = new FollowerSignLook(w);
        look.Read(["You should be close — look for Room 9"], new Vector3(4, 0, 6));
        Assert.Equal("Room 9", look.Name);
        var store = w.FindSign("Store")!;

        // Along the north wall, the Store plate is seen edge-on: noticed, not read; walked up to.
        var p = new Vector3(3, 0, 7.4f);
        Assert.True(look.Notices(store, p));
        Assert.False(look.Sees(store, p));
        Assert.Same(store, look.Next(p));
        // In front of it, it is read: not the one, crossed off; from there the door looked for is read.
        var front = new Vector3(10, 0, 6);
        Assert.True(look.Sees(store, front));
        var next = look.Next(front);
        Assert.NotNull(next);
        Assert.Equal("Room 9", next!.Text);
        Assert.NotSame(store, look.Next(new Vector3(3, 0, 7.4f)));
    }

    [Fact]
    public void A_search_ends_30_m_from_where_the_phone_said_to_look_and_starts_again_when_it_says_so_again()
    {
        var look = new FollowerSignLook(Room());
        look.Read(["You should be close — look for Room 9"], new Vector3(0, 0, 0));
        Assert.False(look.TooFar(new Vector3(29, 0, 0)));
        Assert.True(look.TooFar(new Vector3(31, 0, 0)));
        // Over even back near where it began, until the line comes up anew.
        Assert.True(look.TooFar(new Vector3(1, 0, 0)));
        look.Read([], new Vector3(1, 0, 0));
        look.Read(["You should be close — look for Room 9"], new Vector3(1, 0, 0));
        Assert.False(look.TooFar(new Vector3(1, 0, 0)));
    }
}
