using System.Text.Json;
using Velto.Sim.Scenarios;
using Xunit;
using Xunit.Abstractions;

namespace Velto.Tests.Sim;

/// <summary>What the person of a follow step does with what the screen shows near the end of a leg, in an open room of its own.</summary>
public class FollowPersonTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("velto-follow-person-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>A room 22 × 16 m, a door sign on the west wall where the walk starts and one on the east wall where it ends.</summary>
    private const string Room = """
        {
          "name": "open room", "origin": { "lat": 60.17, "lon": 24.94 }, "spawn": { "at": [0, 0], "yaw": 90 },
          "buildings": [ {
            "name": "R", "entryLevel": 0, "elevation": 0,
            "footprint": [[-3, -9], [21, -9], [21, 9], [-3, 9]],
            "storeys": [ {
              "level": 0,
              "floor": [[[-2, -8], [20, -8], [20, 8], [-2, 8]]],
              "walls": [
                { "from": [-2, -8], "to": [20, -8] }, { "from": [20, -8], "to": [20, 8] },
                { "from": [20, 8], "to": [-2, 8] }, { "from": [-2, 8], "to": [-2, -8] }
              ],
              "signs": [
                { "text": "Room 1", "at": [-1.98, 0], "facing": 90 },
                { "text": "Room 9", "at": [19.98, 0], "facing": 270 }
              ]
            } ]
          } ]
        }
        """;

    private const string Head = """
        {
          "name": "open room", "world": "room.json", "seed": 3,
          "start": { "sign": "Room 1", "yaw": 90 }, "destination": "Room 9",
          "route": [[-0.8, 0], [18.8, 0]],
          "steps": [
            { "wait": 2 }, { "expect": "Where are you now?" }, { "tap": "Skip" },
            { "tap": "◉  Record Route" }, { "tap": "➜   Just record now   (name it when you stop)" }, { "tap": "Start recording" },
            { "expect": "Surface found — tap Set Start", "within": 10 }, { "tap": "Set Start" },
            { "tap": "+  Mark Stop" }, { "tap": "➜   ✎  Type a name" }, { "enter": "Room 1" },
            { "walkTo": "Room 9" }, { "tap": "Stop & Save" }, { "enter": "Room 9" }, { "enter": "Room 1 to Room 9" },
            { "expectToast": "Saved both ways: Room 1 to Room 9" },
            { "walkTo": "Room 1" }, { "turnTo": 90 }, { "restart": true },
            { "expect": "Where are you now?", "within": 10 }, { "tap": "➜   Select from the list" }, { "tap": "➜   Room 1" },
            { "tap": "➤  Navigate" }, { "tap": "➜   Room 9" },
            { "expect": "Set your direction" }, { "pointAt": "Room 9" }, { "wait": 1 }, { "tap": "AimSet" },
            { "expectSpoken": "Starting navigation to Room 9", "within": 3 },
        """;

    private ScenarioResult Run(string steps, int seed)
    {
        File.WriteAllText(Path.Combine(dir, "room.json"), Room);
        var sc = Scenario.Load(Head + steps + "] }", dir);
        return new ScenarioRunner(sc, p => VeltoApp.Install(p), seed) { Probe = Velto.Probes.NavProbe.Of }.Run();
    }

    /// <summary>
    /// Stopped beside the end of the leg, off the path, the phone offers "✓  Arrive" while it calls
    /// the person back to the path: a person goes back to the path first and arrives by the door.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    public void Called_back_to_the_path_beside_the_door_the_person_returns_before_tapping_arrive(int seed)
    {
        var r = Run("""
            { "walk": [[16, 0], [17.5, 4.5]] }, { "wait": 9 },
            { "expect": "Return to the path" }, { "expect": "✓  Arrive" },
            { "follow": { "maxSeconds": 120 } }
            """, seed);
        Assert.True(r.Passed, $"step {r.FailedStep} ({r.FailedStepDescription}): {r.Failure}");
        var t = JsonDocument.Parse(r.ReportJson).RootElement.GetProperty("trial");
        output.WriteLine(t.ToString());
        Assert.True(t.GetProperty("completed").GetBoolean());
        Assert.InRange(t.GetProperty("arrivalError").GetDouble(), 0, 2.5);
    }
}
