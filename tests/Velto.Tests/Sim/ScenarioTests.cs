/*
 * Plays scenario scripts and checks what comes back. A script goes either through the command
 * line's Program.Run, where exit code, stdout and stderr are checked, or straight into
 * Scenario.Load and ScenarioRunner, where the result object is checked. Exit code 0 means the run
 * passed, 1 means a step failed and the report is still on stdout, and 2 means a scenario, world
 * or output path could not be used. World files are written to a temporary folder beside the
 * scenario, because a scenario names its world relative to its own folder. The second class plays
 * the repository's example scenarios through the shared Examples helper.
 */
using System.Text.Json;
using Velto.Sim;
using Velto.Sim.Scenarios;
using Xunit;

namespace Velto.Tests.Sim;

public class ScenarioTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own folder and cases
    /// running side by side cannot touch each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "velto-scn-" + Guid.NewGuid().ToString("N"));

    /// <summary>The application, as the command line installs it.</summary>
    private static void InstallApp(Velto.Engine.Platform p) => VeltoApp.Install(p);

    /// <summary>
    /// Runs before each case, since Write and the tests that add world files need the folder to
    /// exist.
    /// </summary>
    public ScenarioTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// Deletes recursively because the tests leave files and a "worlds" subfolder behind; a plain
    /// delete throws on a folder that is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    private string Write(string json)
    {
        // The random part keeps a scenario's file name apart from the fixed world names, such as
        // plain.json, in the same folder.
        var f = Path.Combine(dir, "s" + Guid.NewGuid().ToString("N")[..6] + ".json");
        File.WriteAllText(f, json);
        return f;
    }

    /// <summary>
    /// Runs the tool inside the test process with a writer for each stream, so a test can tell a
    /// report on stdout from an error on stderr. The returned number is what the exit code checks
    /// use.
    /// </summary>
    private static (int rc, string stdout, string stderr) Cli(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int rc = global::Velto.Tool.Program.Run(args, o, e);
        return (rc, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Two tests share this script and depend on its numbers: the report must show seed 21 and six
    /// steps, and the distance check comes from its route. Change those assertions together with
    /// it.
    /// </summary>
    private const string Walk = """
        {
          "name": "walk", "seed": 21,
          "start": { "place": "E corridor west", "yaw": 90 },
          "destination": "E305",
          "route": [[0, 0], [23.85, 0], [23.85, 0.28]],
          "steps": [
            { "wait": 2 },
            { "walk": [[10, 0], "E305"] },
            { "pointAt": "E305" },
            { "expectReadable": "E305", "within": 1 },
            { "turn": 180, "rate": 250 },
            { "expectTracking": true, "within": 3 }
          ]
        }
        """;

    /// <summary>A book check that does not hold names the step by its places; with no probe the host says it cannot look.</summary>
    [Theory]
    [InlineData(true, "no saved route from \"E300-A\" to \"E305\" (routes: ).")]
    [InlineData(false, "this host gives no view of the application's route book.")]
    public void A_route_the_book_does_not_hold_fails_its_step(bool probe, string why)
    {
        // The application starts with no saved route, so the check has nothing to find. The
        // message's empty "routes: " list shows the same.
        var sc = Scenario.Load("""
            { "name": "no route", "seed": 3, "steps": [ { "wait": 0.5 }, { "expectRoute": { "from": "E300-A", "to": "E305", "reverse": true } } ] }
            """, dir);
        // The probe is the runner's only view of the application's route book. Without it the step
        // must still fail, with its own message, and not pass unchecked.
        var runner = probe ? new ScenarioRunner(sc, InstallApp) { Probe = Velto.Probes.NavProbe.Of } : new ScenarioRunner(sc, InstallApp);
        var r = runner.Run();
        Assert.False(r.Passed);
        // Steps count from zero: the wait is step 0 and the route check is step 1.
        Assert.Equal(1, r.FailedStep);
        Assert.Equal("expectRoute \"E300-A\" → \"E305\"", r.FailedStepDescription);
        Assert.Equal(why, r.Failure);
    }

    [Fact]
    public void A_passing_scenario_reports_arrival_cross_track_and_frame_cost()
    {
        var (rc, stdout, stderr) = Cli("scenario", "run", Write(Walk));
        // Passing stderr as the message makes a failed run show its reason in the test output.
        Assert.True(rc == 0, stderr);
        using var doc = JsonDocument.Parse(stdout);
        var r = doc.RootElement;
        Assert.True(r.GetProperty("passed").GetBoolean());
        Assert.Equal(21, r.GetProperty("seed").GetInt32());
        // One entry for each step in the script, so all six were reported.
        Assert.Equal(6, r.GetProperty("steps").GetArrayLength());
        var m = r.GetProperty("metrics");
        Assert.True(m.GetProperty("arrival").GetProperty("reached").GetBoolean());
        Assert.True(m.GetProperty("arrival").GetProperty("finalDistance").GetDouble() < 0.5);
        Assert.True(m.GetProperty("crossTrack").GetProperty("max").GetDouble() < 1.0);
        Assert.True(m.GetProperty("frames").GetInt32() > 500);
        // Only the kind is checked, because CPU time depends on the machine that runs the test.
        Assert.Equal(JsonValueKind.Number, m.GetProperty("cpuPerFrameP99Ms").ValueKind);
        // The route is 23.85 + 0.28 = 24.13 m long. The range allows about 0.6 m less, for
        // stopping short, and 1.4 m more, for wandering off the line.
        Assert.InRange(m.GetProperty("distanceWalked").GetDouble(), 23.5, 25.5);
    }

    [Fact]
    public void A_failing_expectation_exits_non_zero_naming_the_step_and_the_seed()
    {
        // The last step is a trap: if the run went on after the failure, its 100 s would break the
        // limit on simulated time below.
        var f = Write("""
            { "seed": 5, "steps": [ { "wait": 1 }, { "walkTo": [6, 0] }, { "expect": "No such text anywhere", "within": 2 }, { "wait": 100 } ] }
            """);
        // The option must win over the file's seed of 5, so the error text has to say 77.
        var (rc, stdout, stderr) = Cli("scenario", "run", f, "--seed", "77");
        Assert.Equal(1, rc);
        Assert.Contains("step 2 (expect \"No such text anywhere\")", stderr);
        Assert.Contains("seed 77", stderr);
        // A failed step still yields a full report on stdout, unlike a format error, which leaves
        // stdout empty.
        using var doc = JsonDocument.Parse(stdout);
        Assert.False(doc.RootElement.GetProperty("passed").GetBoolean());
        Assert.Equal(2, doc.RootElement.GetProperty("failure").GetProperty("step").GetInt32());
        // The run stopped at the failure: the long wait never ran.
        Assert.True(doc.RootElement.GetProperty("metrics").GetProperty("simSeconds").GetDouble() < 30);
    }

    /// <summary>
    /// Columns count from 1 and point at the closing bracket that follows the comma, not at the
    /// comma. In [{"wait":1},] the comma is character 12 and the bracket is 13.
    /// </summary>
    [Theory]
    [InlineData("""[{"wait":1},]""", "line 1, column 13")]
    [InlineData("""{ "steps": [ { "wait": 1 }, ] }""", "line 1, column 29")]
    [InlineData("""{ "steps": [ { "wait": 1, } ] }""", "line 1, column 27")]
    public void A_trailing_comma_is_malformed_json_and_exit_2(string json, string where)
    {
        var (rc, stdout, stderr) = Cli("scenario", "run", Write(json));
        Assert.Equal(2, rc);
        // No report may appear for input that was never run, so a reader of stdout cannot take it
        // for a result.
        Assert.Equal("", stdout);
        Assert.Contains("not valid JSON at " + where, stderr);
    }

    /// <summary>
    /// The path goes as deep as the fault. A wrong set of actions is reported on the step itself, a
    /// bad value on its member, and a bad list entry by its indexes: "wifi" is the second entry of
    /// the first list, hence [0][1].
    /// </summary>
    [Theory]
    [InlineData("""{ "steps": [ { "wait": 1, "tap": "Go" } ] }""", "$.steps[0]", "more than one action")]
    [InlineData("""{ "steps": [ { "jump": 1 } ] }""", "$.steps[0]", "needs one action")]
    [InlineData("""{ "steps": [ { "wait": "long" } ] }""", "$.steps[0].wait", "expected a number")]
    [InlineData("""{ "steps": [ { "tap": "Go", "speed": 9 } ] }""", "$.steps[0].speed", "out of range")]
    [InlineData("""{ "steps": [ { "expectRoute": { "from": "A", "to": "B", "segmentsAnyOf": [] } } ] }""", "$.steps[0].expectRoute.segmentsAnyOf", "at least one list")]
    [InlineData("""{ "steps": [ { "expectRoute": { "from": "A", "to": "B", "segmentsAnyOf": [["camera", "wifi"]] } } ] }""", "$.steps[0].expectRoute.segmentsAnyOf[0][1]", "\"camera\" or \"gps\"")]
    public void Malformed_scenarios_name_the_json_path(string json, string path, string reason)
    {
        // The same text is checked twice: loaded directly for the exact path and reason, then
        // through the tool to see that the path reaches the user with exit code 2.
        var ex = Assert.Throws<ScenarioFormatException>(() => Scenario.Load(json));
        Assert.Equal(path, ex.JsonPath);
        Assert.Contains(reason, ex.Message);
        var (rc, _, stderr) = Cli("scenario", "run", Write(json));
        Assert.Equal(2, rc);
        Assert.Contains(path, stderr);
    }

    [Fact]
    public void A_broken_world_file_is_named_with_the_json_path_of_its_fault()
    {
        // The origin is valid, so the unknown member "colour" is the only fault to report.
        File.WriteAllText(Path.Combine(dir, "broken-world.json"), """{ "origin": { "lat": 24.7, "lon": 46.6 }, "colour": 1 }""");
        var (rc, stdout, stderr) = Cli("scenario", "run", Write("""{ "world": "broken-world.json", "steps": [ { "wait": 1 } ] }"""));
        Assert.Equal(2, rc);
        Assert.Equal("", stdout);
        // The path is counted from the root of the world file, not of the scenario, which is why
        // the file name has to stand before it.
        Assert.Contains("broken-world.json: $.colour: unknown member", stderr);
    }

    [Fact]
    public void A_scenario_or_world_path_that_is_a_folder_is_a_command_error_not_a_crash()
    {
        // Two cases follow: the scenario path is itself a folder, and then a readable scenario
        // names a folder as its world.
        Directory.CreateDirectory(Path.Combine(dir, "worlds"));
        var (rc, _, stderr) = Cli("scenario", "run", dir);
        Assert.Equal(2, rc);
        Assert.Contains("cannot read", stderr);
        (rc, _, stderr) = Cli("scenario", "run", Write("""{ "world": "worlds", "steps": [ { "wait": 1 } ] }"""));
        Assert.Equal(2, rc);
        Assert.Contains("worlds", stderr);
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_a_command_error_not_a_crash()
    {
        // The short wait cannot fail, so exit code 2 can come only from writing the report into a
        // folder that does not exist.
        var (rc, _, stderr) = Cli("scenario", "run", Write("""{ "steps": [ { "wait": 0.1 } ] }"""), "--out", Path.Combine(dir, "no-such-dir", "r.json"));
        Assert.Equal(2, rc);
        Assert.Contains("no-such-dir", stderr);
    }

    [Fact]
    public void A_target_missing_from_the_world_is_a_format_error_before_anything_runs()
    {
        // The unknown place is in the second step, after a valid wait. An empty stdout shows that
        // the target was looked up before the first step ran.
        var (rc, stdout, stderr) = Cli("scenario", "run", Write("""{ "steps": [ { "wait": 1 }, { "walk": [[3, 0], "E999"] } ] }"""));
        Assert.Equal(2, rc);
        Assert.Contains("$.steps[1].walk", stderr);
        Assert.Contains("E999", stderr);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void Calibrate_prints_every_figure_with_its_target()
    {
        var o = new StringWriter();
        // Only the labels and target texts are checked, not the measured figures, so one lap is
        // enough.
        Assert.Equal(0, global::Velto.Tool.Program.Run(["sim", "calibrate", "--seed", "2", "--laps", "1"], o, new StringWriter()));
        var text = o.ToString();
        foreach (var part in new[] { "OpenSky", "NearWalls", "Covered", "VIO drift", "Compass error", "Steps: detected", "target: open sky p95 3-6 m", "target: 1-3 %" })
            Assert.Contains(part, text);
    }

    [Fact]
    public void Ground_points_of_a_scenario_lie_on_the_world_s_ground()
    {
        // A raised plain: targets given as [x, z] or without "y" stand on it, not at height 0.
        File.WriteAllText(Path.Combine(dir, "plain.json"), """{ "origin": { "lat": 24.7, "lon": 46.6 }, "groundY": 5 }""");
        // Start, destination, walk, teleport and near check all leave out the height. A target
        // left at height 0 would be 5 m below the walker, well outside the 0.3 m radius.
        var f = Write("""
            { "world": "plain.json", "start": [0, 0], "destination": { "at": [10, 0] },
              "steps": [ { "wait": 1 }, { "walkTo": [10, 0] }, { "teleport": { "at": [12, 0] } }, { "walkTo": [10, 0] }, { "expectNear": [10, 0], "radius": 0.3 } ] }
            """);
        var (rc, stdout, stderr) = Cli("scenario", "run", f);
        Assert.True(rc == 0, stderr);
        using var doc = JsonDocument.Parse(stdout);
        var m = doc.RootElement.GetProperty("metrics");
        Assert.True(m.GetProperty("arrival").GetProperty("reached").GetBoolean());
        // Index 1 of the position is the height, which must equal the world's groundY of 5.
        Assert.Equal(5, m.GetProperty("finalPosition")[1].GetDouble(), 3);
    }

    [Fact]
    public void ExpectNear_does_not_hold_a_storey_above_the_point()
    {
        // Both storeys have the same outline, so a point's x and z cannot tell which floor it is
        // on.
        File.WriteAllText(Path.Combine(dir, "two-storeys.json"), """
            { "origin": { "lat": 24.7, "lon": 46.6 },
              "buildings": [ { "name": "B", "footprint": [[0, 0], [10, 0], [10, 10], [0, 10]], "storeys": [
                { "level": 0, "floor": [[[0, 0], [10, 0], [10, 10], [0, 10]]] },
                { "level": 1, "floor": [[[0, 0], [10, 0], [10, 10], [0, 10]]] } ] } ] }
            """);
        // The walker stands at height 3.2. Step 0 asks for that very point and holds; step 1 asks
        // for the same x and z at height 0 and must fail although the distance on the plan is
        // zero.
        var sc = Scenario.Load("""
            { "world": "two-storeys.json", "start": { "at": [5, 5], "y": 3.2 },
              "steps": [ { "expectNear": { "at": [5, 5], "y": 3.2 }, "radius": 0.5 }, { "expectNear": { "at": [5, 5], "y": 0 }, "radius": 0.5 } ] }
            """, dir);
        var r = new ScenarioRunner(sc, InstallApp).Run();
        Assert.False(r.Passed);
        Assert.Equal(1, r.FailedStep);
        Assert.Contains("storey", r.Failure);
    }

    [Fact]
    public void A_walk_into_a_wall_fails_with_where_it_got_stuck()
    {
        // The target is 4 m straight ahead in z with x unchanged, and a wall lies between. The
        // walk has to end in a failure, not push on until a time limit.
        var sc = Scenario.Load("""{ "start": { "at": [5, 0], "yaw": 0 }, "steps": [ { "walkTo": [5, 4] } ] }""");
        var r = new ScenarioRunner(sc, InstallApp).Run();
        Assert.False(r.Passed);
        Assert.Equal(0, r.FailedStep);
        Assert.Contains("blocked", r.Failure);
    }

    [Fact]
    public void The_same_seed_and_script_give_the_same_run_and_another_seed_does_not()
    {
        // Reduces a report to the part that must repeat. Metrics whose names start with "cpu" are
        // left out, as they measure the host machine; the rest is compared as raw JSON text, so a
        // difference in the last digit counts.
        static string Stable(string report)
        {
            using var d = JsonDocument.Parse(report);
            var m = d.RootElement.GetProperty("metrics");
            // Everything but the CPU figures.
            return string.Join("|", d.RootElement.EnumerateObject().Where(p => p.Name != "metrics").Select(p => p.Value.GetRawText()))
                + string.Join("|", m.EnumerateObject().Where(p => !p.Name.StartsWith("cpu", StringComparison.Ordinal)).Select(p => p.Name + p.Value.GetRawText()));
        }
        var sc = Scenario.Load(Walk);
        // Both runs use one loaded scenario, so the first must leave it as it was for the second
        // to match.
        var a = new ScenarioRunner(sc, InstallApp).Run();
        var b = new ScenarioRunner(sc, InstallApp).Run();
        Assert.Equal(Stable(a.ReportJson), Stable(b.ReportJson));

        // The handset's own state after the same inputs is identical too (AR pose, GPS fixes, compass).
        static string Trace(int seed)
        {
            using var rig = new SimRig(seed);
            // GPS and compass are switched on before the walk, so there are fixes and headings to
            // compare at its end.
            rig.Handset.Gps.Start(3, 1);
            rig.Handset.Compass.Enabled = true;
            rig.Walker.Teleport(new System.Numerics.Vector3(38, 0, 0), 90);
            rig.Walker.WalkPath([new(60, 0, 0), new(100, 0, 0)]);
            rig.RunScript();
            var g = rig.Handset.Gps.LastData;
            // The "R" format writes enough digits to restore the exact number, so a tiny drift
            // between two runs is not rounded away.
            return $"{rig.Handset.ArSession.CameraPose} {g.latitude:R} {g.longitude:R} {rig.Handset.Compass.TrueHeading:R} {rig.Handset.Imu.Acceleration} {rig.Handset.Gps.History.Count}";
        }
        Assert.Equal(Trace(3), Trace(3));
        // Guards the check above: if the trace ignored the seed, equal traces would prove nothing.
        Assert.NotEqual(Trace(3), Trace(4));
    }
}

/// <summary>
/// Keeps the shipped example scenarios working: all of them must pass, and two are also checked for
/// what their reports contain.
/// </summary>
public class ExampleScenarioTests
{
    public static IEnumerable<object[]> Files()
    {
        // Reads the folder itself, so a new example file becomes a test case without a change
        // here. Sorting gives a fixed order, which GetFiles does not promise, and passing only the
        // file name keeps machine paths out of the test names.
        var dir = Path.Combine(Examples.Repo, "src", "Velto.Tool", "scenarios");
        return Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal).Select(f => new object[] { Path.GetFileName(f) });
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void The_example_scenarios_pass(string name)
    {
        var r = Examples.Run(Examples.Scenario(name));
        Assert.True(r.Passed, $"step {r.FailedStep} ({r.FailedStepDescription}): {r.Failure}");
    }

    /// <summary>
    /// Returns the report only after the run has passed, so the callers can check details without
    /// first ruling out a failed step.
    /// </summary>
    private static JsonElement RunExample(string name)
    {
        var r = Examples.Run(Examples.Scenario(name));
        Assert.True(r.Passed, $"step {r.FailedStep} ({r.FailedStepDescription}): {r.Failure}");
        // Clone makes the element independent of the document it was parsed from, so it can be
        // returned on its own.
        return JsonDocument.Parse(r.ReportJson).RootElement.Clone();
    }

    [Fact]
    public void The_circles_example_alarms_exactly_once_in_its_five_laps()
    {
        var r = RunExample("circles-alarm.json");
        // Counts exact matches, so a second alarm in a later lap fails as surely as a missing one.
        // The toast and the spoken line are worded differently and are counted apart.
        Assert.Equal(1, r.GetProperty("toasts").EnumerateArray().Count(t => t.GetProperty("text").GetString() == "You may be going in circles — follow the arrows"));
        Assert.Equal(1, r.GetProperty("spoken").EnumerateArray().Count(t => t.GetProperty("text").GetString() == "You may be going in circles. Follow the arrows to continue."));
    }

    [Fact]
    public void The_resume_example_ends_at_the_right_door_after_its_restart()
    {
        var r = RunExample("resume-after-restart.json");
        var a = r.GetProperty("metrics").GetProperty("arrival");
        Assert.True(a.GetProperty("reached").GetBoolean());
        Assert.True(a.GetProperty("distanceWhenShown").GetDouble() < 1.5);
        // Arrival alone could also happen without a resume; this toast shows that the run went
        // through it.
        Assert.Contains(r.GetProperty("toasts").EnumerateArray(), t => t.GetProperty("text").GetString() == "Resuming — confirm where you are to continue");
    }
}
