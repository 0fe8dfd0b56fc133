/*
 * Checks the scenario step in which a simulated person walks by what the phone shows, from reading
 * its JSON settings to the trial figures in the report. Most tests build a scenario as text, and
 * Run puts the L-shaped world in the test's temporary folder, plays the scenario against the
 * installed app and returns a result whose ReportJson is then picked apart. Journey supplies the
 * long lead-in: it records a route, restarts the app and starts navigating back along it, so the
 * follow step begins with real guidance on screen. The trials test goes through the command-line
 * entry point instead, and the last two theories stop at loading.
 */
using System.Text.Json;
using Velto.Sim.Scenarios;
using Xunit;
using Xunit.Abstractions;

namespace Velto.Tests.Sim;

/// <summary>The follow step: a simulated person walking by what the phone shows, on a world of its own.</summary>
public class FollowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row gets its own
    /// uniquely named folder and the fixed file name l.json cannot clash between cases.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("velto-follow-").FullName;

    /// <summary>
    /// Runs after each test case and deletes recursively, taking the world, scenarios and written
    /// reports with it; a test must read its output files before it returns.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>An L of two corridors, 3 m wide: east 15 m, then north 12 m; signs at the start, the corner and the end.</summary>
    private const string LWorld = """
        {
          "name": "L corridor", "origin": { "lat": 51.5, "lon": -0.1 }, "spawn": { "at": [0, 0], "yaw": 90 },
          "buildings": [ {
            "name": "L", "entryLevel": 0, "elevation": 0,
            "footprint": [[-3, -2.5], [16.5, -2.5], [16.5, 15], [11.5, 15], [11.5, 2.5], [-3, 2.5]],
            "storeys": [ {
              "level": 0,
              "floor": [[[-2, -1.5], [15.5, -1.5], [15.5, 14], [12.5, 14], [12.5, 1.5], [-2, 1.5]]],
              "walls": [
                { "from": [-2, -1.5], "to": [15.5, -1.5] }, { "from": [15.5, -1.5], "to": [15.5, 14] },
                { "from": [15.5, 14], "to": [12.5, 14] }, { "from": [12.5, 14], "to": [12.5, 1.5] },
                { "from": [12.5, 1.5], "to": [-2, 1.5] }, { "from": [-2, 1.5], "to": [-2, -1.5] }
              ],
              "signs": [
                { "text": "E300-A", "at": [0, 1.48], "facing": 180 },
                { "text": "E303", "at": [15.48, 0], "facing": 270 },
                { "text": "E305", "at": [12.52, 11], "facing": 90 }
              ]
            } ]
          } ]
        }
        """;

    /// <summary>
    /// The text is a plain raw string, not an interpolated one, so the JSON braces need no escaping
    /// and the step is put in by replacing the word FOLLOW. The match is case-sensitive, which
    /// leaves "follow" in the scenario's name alone. The argument must be a whole step object
    /// without a trailing comma, as it closes the steps array. The declared route starts and ends
    /// 1.2 m in front of the two door plates.
    /// </summary>
    private static string Journey(string follow) => """
        {
          "name": "follow round the corner", "world": "l.json", "seed": 4,
          "start": { "sign": "E300-A", "yaw": 90 }, "destination": "E305",
          "route": [[0, 0.28], [14, 0.28], [14, 11], [13.72, 11]],
          "steps": [
            { "wait": 2 }, { "expect": "Where are you now?" }, { "tap": "Skip" },
            { "tap": "◉  Record Route" }, { "tap": "➜   Just record now   (name it when you stop)" }, { "tap": "Start recording" },
            { "expect": "Surface found — tap Set Start", "within": 10 }, { "tap": "Set Start" },
            { "tap": "+  Mark Stop" }, { "tap": "➜   E300-A" },
            { "walk": [[14, 0.28]] }, { "tap": "+  Mark Stop" }, { "tap": "➜   E303" },
            { "walkTo": "E305" }, { "tap": "Stop & Save" }, { "enter": "E305" }, { "enter": "E300-A to E305" },
            { "expectToast": "Saved both ways: E300-A to E305" },
            { "walk": [[14, 0.28], "E300-A"] }, { "turnTo": 90 }, { "restart": true },
            { "expect": "Where are you now?", "within": 10 }, { "tap": "➜   Select from the list" }, { "tap": "➜   E300-A" },
            { "expectToast": "You are at: E300-A" }, { "tap": "➤  Navigate" }, { "expect": "Navigate from E300-A" }, { "tap": "➜   E305" },
            { "expect": "Set your direction" }, { "pointAt": [7, 0.28] }, { "wait": 1 }, { "tap": "AimSet" },
            { "expectSpoken": "Starting navigation to E305", "within": 3 },
            FOLLOW
          ]
        }
        """.Replace("FOLLOW", follow);

    /// <summary>
    /// A seed given here is handed to the runner beside the one written in the scenario; left null,
    /// no override is passed.
    /// </summary>
    private ScenarioResult Run(string scenario, int? seed = null)
    {
        // The scenarios name their world as l.json, relative to the folder given to Load, so the
        // file has to be there first.
        File.WriteAllText(Path.Combine(dir, "l.json"), LWorld);
        var sc = Scenario.Load(scenario, dir);
        var r = new ScenarioRunner(sc, p => VeltoApp.Install(p), seed) { Probe = Velto.Probes.NavProbe.Of }.Run();
        return r;
    }

    /// <summary>Round a corner the route makes, on a world that is not the campus, over a few seeds: the person arrives at the door.</summary>
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void A_person_follows_the_phone_round_a_corner_to_the_door(int seed)
    {
        var r = Run(Journey("""{ "follow": { "maxSeconds": 600, "pace": 1.2, "headingNoise": 6, "reaction": 0.7, "lookAround": true } }"""), seed);
        Assert.True(r.Passed, $"step {r.FailedStep} ({r.FailedStepDescription}): {r.Failure}");
        var t = JsonDocument.Parse(r.ReportJson).RootElement.GetProperty("trial");
        output.WriteLine(t.ToString());
        Assert.True(t.GetProperty("completed").GetBoolean());
        Assert.InRange(t.GetProperty("arrivalError").GetDouble(), 0, 2.5);
        double route = t.GetProperty("routeLength").GetDouble(), walked = t.GetProperty("walkedLength").GetDouble();
        // The legs of the declared route are 14 m east, 10.72 m north and 0.28 m west, 25 m in
        // all, which leaves 1 m either way.
        Assert.InRange(route, 24, 26);
        // Round the corner, not through the wall, and without wandering: within a fifth of the route's length.
        Assert.InRange(walked, 0.8 * route, 1.2 * route);
        // With a 25 m route the lower bound is 25 / 1.2 × 0.9 = 18.75 s, so nobody may arrive much
        // faster than the pace allows. The 1.2 has to match the pace in the follow step above. The
        // upper bound is far tighter than the step's own 600 s limit.
        Assert.InRange(t.GetProperty("seconds").GetDouble(), route / 1.2 * 0.9, 120);
    }

    /// <summary>
    /// A compass start leaves the direction to be aimed: asked "Tap Aim, then point the phone along
    /// the path", the person taps Aim, points the phone along the corridor, taps Set and walks on to the door.
    /// </summary>
    [Fact]
    public void Asked_to_aim_the_person_taps_Aim_points_along_the_path_and_sets_it()
    {
        // Both replacements need the exact text and spacing used in Journey: string.Replace
        // changes nothing when there is no match, so an edit there would leave the scripted aiming
        // in place without any error here.
        var sc = Journey("""{ "follow": { "maxSeconds": 120 } }""").Replace(
            """{ "pointAt": [7, 0.28] }, { "wait": 1 }, { "tap": "AimSet" },""", """{ "tap": "AimAuto" }, { "wait": 3 },""")
            .Replace("""{ "expectSpoken": "Starting navigation to E305", "within": 3 },""", "");
        var r = Run(sc, 4);
        Assert.True(r.Passed, $"step {r.FailedStep} ({r.FailedStepDescription}): {r.Failure}");
        var root = JsonDocument.Parse(r.ReportJson).RootElement;
        // ToString on a JSON element gives the text of a string and the raw JSON of an object, so
        // the search below works for either shape of entry.
        var toasts = root.GetProperty("toasts").EnumerateArray().Select(t => t.ToString()).ToList();
        Assert.Contains(toasts, t => t.Contains("Direction set from your aim", StringComparison.Ordinal));
        var t = root.GetProperty("trial");
        Assert.True(t.GetProperty("completed").GetBoolean());
        Assert.InRange(t.GetProperty("arrivalError").GetDouble(), 0, 2.5);
    }

    /// <summary>With no guidance on the screen the person's time runs out, and the failure names what the screen showed.</summary>
    [Fact]
    public void A_follow_with_nothing_to_follow_fails_naming_the_screen()
    {
        var r = Run("""
            { "name": "nothing to follow", "world": "l.json", "seed": 2, "start": { "sign": "E300-A", "yaw": 90 }, "destination": "E305",
              "steps": [ { "wait": 2 }, { "expect": "Where are you now?" }, { "follow": { "maxSeconds": 8 } } ] }
            """);
        Assert.False(r.Passed);
        // Steps count from zero: wait is 0, expect is 1 and follow is 2.
        Assert.Equal(2, r.FailedStep);
        Assert.StartsWith("the person did not arrive within 8 s", r.Failure);
        Assert.Contains("Where are you now?", r.Failure);
        var t = JsonDocument.Parse(r.ReportJson).RootElement.GetProperty("trial");
        Assert.False(t.GetProperty("completed").GetBoolean());
        // The member must be present with a null value; GetProperty would throw if it were left
        // out.
        Assert.Equal(JsonValueKind.Null, t.GetProperty("arrivalError").ValueKind);
        // The figure covers the follow step alone: counted over the whole run it would be at least
        // 10 s, because of the 2 s wait before it.
        Assert.InRange(t.GetProperty("seconds").GetDouble(), 7.9, 8.2);
    }

    /// <summary>Trials over two seeds of a journey and of a follow with nothing to follow: rates, figures, failures and files.</summary>
    [Fact]
    public void Trials_print_completion_and_arrival_error_per_scenario_and_write_the_reports()
    {
        File.WriteAllText(Path.Combine(dir, "l.json"), LWorld);
        var journey = Path.Combine(dir, "journey.json");
        File.WriteAllText(journey, Journey("""{ "follow": true }"""));
        var nothing = Path.Combine(dir, "nothing.json");
        File.WriteAllText(nothing, """
            { "name": "nothing", "world": "l.json", "start": { "sign": "E300-A", "yaw": 90 }, "destination": "E305",
              "steps": [ { "wait": 1 }, { "follow": { "maxSeconds": 3 } } ] }
            """);
        var outDir = Path.Combine(dir, "out");
        var o = new StringWriter();
        var e = new StringWriter();
        int rc = global::Velto.Tool.Program.Run(["trials", journey, nothing, "--seeds", "2", "--jobs", "2", "--json", "--out", outDir], o, e);
        // The exit code is 0 although the second scenario fails on both seeds: a person not
        // arriving is a result of the trials, not an error of the command.
        Assert.True(rc == 0, e.ToString());
        output.WriteLine(o.ToString());
        // Standard output is parsed whole, so with --json nothing but the one JSON document may be
        // printed there.
        var root = JsonDocument.Parse(o.ToString()).RootElement;
        Assert.Equal(2, root.GetProperty("seeds").GetInt32());
        var sc = root.GetProperty("scenarios").EnumerateArray().ToList();
        Assert.Equal(1.0, sc[0].GetProperty("completionRate").GetDouble());
        Assert.InRange(sc[0].GetProperty("arrivalError").GetProperty("max").GetDouble(), 0, 2.5);
        Assert.Empty(sc[0].GetProperty("failures").EnumerateArray());
        Assert.Equal(0, sc[1].GetProperty("completed").GetInt32());
        Assert.Equal(JsonValueKind.Null, sc[1].GetProperty("arrivalError").GetProperty("mean").ValueKind);
        // Asking for 2 seeds means seeds 1 and 2, and the failures must be listed in that order.
        Assert.Equal([1, 2], sc[1].GetProperty("failures").EnumerateArray().Select(f => f.GetProperty("seed").GetInt32()));
        Assert.Equal(4, root.GetProperty("overall").GetProperty("runs").GetInt32());
        // Two scenarios on two seeds make four runs, of which the two journeys complete: 2 / 4 =
        // 0.5.
        Assert.Equal(0.5, root.GetProperty("overall").GetProperty("completionRate").GetDouble());
        // Reports are named after the scenario's file, not the "name" inside it, which is "follow
        // round the corner" here. The seed of the trial also replaces the 4 written in the
        // scenario.
        var report = JsonDocument.Parse(File.ReadAllText(Path.Combine(outDir, "journey-seed2.json"))).RootElement;
        Assert.Equal(2, report.GetProperty("seed").GetInt32());
        Assert.True(report.GetProperty("trial").GetProperty("completed").GetBoolean());
        Assert.True(File.Exists(Path.Combine(outDir, "nothing-seed1.json")) && File.Exists(Path.Combine(outDir, "trials.json")));
    }

    /// <summary>
    /// The first row pins all the defaults; the other two override some members and show that those
    /// left out keep theirs.
    /// </summary>
    [Theory]
    [InlineData("""{ "follow": true }""", 600, 1.2, 6, 0.7, true)]
    [InlineData("""{ "follow": { "pace": 0.8, "lookAround": false } }""", 600, 0.8, 6, 0.7, false)]
    [InlineData("""{ "follow": { "maxSeconds": 90, "headingNoise": 0, "reaction": 1.5 } }""", 90, 1.2, 0, 1.5, true)]
    public void A_follow_step_reads_its_settings_with_defaults(string step, float max, float pace, float noise, float reaction, bool look)
    {
        var f = Scenario.Load("""{ "steps": [ STEP ] }""".Replace("STEP", step)).Steps[0].Follow!;
        Assert.Equal((max, pace, noise, reaction, look), (f.MaxSeconds, f.Pace, f.HeadingNoise, f.Reaction, f.LookAround));
    }

    /// <summary>
    /// One row has a member that is not known, the other a known member with a value that is not
    /// accepted; both must be reported by the path of the member itself, not of the step.
    /// </summary>
    [Theory]
    [InlineData("""{ "follow": { "speed": 1 } }""", "$.steps[0].follow.speed")]
    [InlineData("""{ "follow": { "pace": 9 } }""", "$.steps[0].follow.pace")]
    public void A_follow_step_with_a_bad_member_is_refused_by_its_path(string step, string path)
    {
        // The refusal comes from Load, before any world or app is involved, and Assert.Throws
        // accepts this exact exception type, not a derived one.
        var ex = Assert.Throws<ScenarioFormatException>(() => Scenario.Load("""{ "steps": [ STEP ] }""".Replace("STEP", step)));
        Assert.Equal(path, ex.JsonPath);
    }
}
