/*
 * Drives the research panel in a headless app rig and checks the screen against the JSON lines
 * that a run leaves under research_logs. Panel tests begin with OpenPanel, act through row labels,
 * and read the run's file back with Rows; the checkpoint and sampling tests skip the panel and
 * call the controller and ResearchLogger directly. The logger keeps the current run in static
 * state, so a run must be ended before its rig goes away, either from the panel or with EndRun.
 * Rows are read both during and after a run.
 */
using System.Numerics;
using System.Text.Json;
using Velto.Engine.Host;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.App.Research;

/// <summary>The research panel from the settings screen, the run's sample rows and checkpoints.</summary>
public class ResearchPanelTests
{
    /// <summary>
    /// The run file name carries this moment as 20260601T093000. A test that expects that text
    /// needs the taps before the start to use less than one second of rig time.
    /// </summary>
    private static readonly DateTime Start = new(2026, 6, 1, 9, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// Returns a rig with the panel open; the caller disposes it. The mode button is looked up
    /// through its text on the settings screen, so the settings tap has to come first.
    /// </summary>
    private static AppRig OpenPanel()
    {
        var rig = new AppRig(options: new HeadlessOptions { StartUtc = Start });
        // Start-up asks where the user is; the research panel does not need to know.
        if (rig.host.HasButton("Skip")) rig.Tap("Skip");
        rig.Tap("⚙  Settings");
        rig.TapButtonOf(rig.ctl.researchModeTxt!);
        return rig;
    }

    /// <summary>
    /// Parses one JSON object per line, in the order written. Dropping empty entries keeps the line
    /// break at the end of the file from reaching the parser as an empty document, and Clone
    /// detaches each row from the JsonDocument it came from.
    /// </summary>
    private static List<JsonElement> Rows(AppRig rig, string runId)
    {
        var text = rig.Platform.Files.ReadAllText("research_logs/" + runId + ".jsonl");
        return [.. text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone())];
    }

    [Fact]
    public void The_panel_lists_the_configuration_labels_lock_run_and_logs()
    {
        using var rig = OpenPanel();
        // The panel has no screen value of its own: it is shown while the state is Routes, and
        // Back leads to Settings.
        Assert.Equal(Screen.Routes, rig.ctl.state);
        // The default mode is 6, so the title must carry the hash of preset 6. Computing it here
        // keeps the test valid when a preset's values change.
        Assert.True(rig.host.IsShown("Research  ·  cfg " + FusionCore.Config.Preset(6).Hash()));
        Assert.True(rig.Shows("Mode:  M6   (deploy ≡ M3)"));
        Assert.True(rig.Shows("Site:  S1"));
        Assert.True(rig.Shows("Route:  R1"));
        Assert.True(rig.Shows("Participant:  P01"));
        Assert.True(rig.Shows("Trial:  1"));
        Assert.True(rig.Shows("Tier lock:  Auto   (ground-truth runs only)"));
        Assert.True(rig.Shows("▶  Start run"));
        Assert.True(rig.Shows("Logs:  0 file(s)  ·  Files app › Velto › research_logs"));
        rig.Tap("← Back");
        Assert.Equal(Screen.Settings, rig.ctl.state);
    }

    [Fact]
    public void Cycling_the_mode_from_7_wraps_to_raw_floor_and_7_uses_preset_6()
    {
        using var rig = OpenPanel();
        rig.Tap("➜   Mode:  M6   (deploy ≡ M3)");
        Assert.True(rig.Shows("Mode:  DIAG   (DIAGNOSTIC · product build, not for the paper)"));
        Assert.Equal(ResearchMode.Diagnostic, rig.ctl.researchMode);
        // Mode 7 differs from mode 6 in its label and enum value but not in its configuration, so
        // the hash stays that of preset 6.
        Assert.Equal(FusionCore.Config.Preset(6).Hash(), rig.ctl.researchCfg.Hash());
        Assert.Equal("DIAG", rig.ctl.researchModeTxt!.Text);
        rig.Tap("➜   Mode:  DIAG   (DIAGNOSTIC · product build, not for the paper)");
        Assert.True(rig.Shows("Mode:  M0   (raw floor)"));
        Assert.Equal(FusionCore.Config.Preset(0).Hash(), rig.ctl.researchCfg.Hash());
        Assert.True(rig.host.IsShown("Research  ·  cfg " + FusionCore.Config.Preset(0).Hash()));
    }

    [Fact]
    public void The_tier_lock_cycles_with_a_toast()
    {
        using var rig = OpenPanel();
        // Starting from Auto, five taps go once round the cycle and end on Auto again, which the
        // check after the loop confirms.
        string[] names = ["VIO", "VORN", "GPSLock", "PDR", "Auto"];
        foreach (var n in names)
        {
            // The row's text changes with each tap, so it is found by its fixed beginning.
            rig.Tap(rig.host.VisibleTexts().First(t => t.StartsWith("➜   Tier lock:", StringComparison.Ordinal)));
            Assert.Equal("Tier lock: " + n, rig.host.CurrentToast);
            Assert.True(rig.Shows("Tier lock:  " + n + "   (ground-truth runs only)"));
        }
        Assert.Equal(TierLock.Auto, rig.ctl.tierLock);
    }

    [Fact]
    public void A_site_with_spaces_shows_as_typed_and_the_file_name_carries_underscores()
    {
        using var rig = OpenPanel();
        rig.Tap("➜   Site:  S1");
        // Outer spaces are trimmed and the inner one is kept: the row shows "North wing".
        rig.Enter("  North wing ");
        rig.Step();
        Assert.True(rig.Shows("Site:  North wing"));
        rig.Tap("➜   Route:  R1");
        // An answer of spaces alone counts as empty and leaves the row at R1.
        rig.Enter("   ");
        rig.Step();
        Assert.True(rig.Shows("Route:  R1"));
        // One tap moves the lock from Auto to VIO, which puts the "-VIO" after the mode in the
        // file name below.
        rig.Tap("➜   Tier lock:  Auto   (ground-truth runs only)");

        rig.Tap("➜   ▶  Start run");
        // The name joins mode and lock, site, route, participant, trial and UTC time. The
        // milliseconds are taken from the rig clock after the tap, so this holds only if the clock
        // has not moved since the run took its name.
        string file = "M6-VIO_North_wing_R1_P01_T1_20260601T093000_" + rig.Platform.Clock.UtcNow.ToString("fff", System.Globalization.CultureInfo.InvariantCulture) + "Z";
        Assert.Equal("Recording " + file, rig.host.CurrentToast);
        Assert.Equal(file, ResearchLogger.RunId);
        Assert.True(rig.Shows("■  End run   " + file));
        Assert.True(rig.Shows("Logs:  1 file(s)"));
        // The first row describes the run. It keeps the site as typed, with its space; only the
        // file name has the underscore.
        var meta = Rows(rig, file)[0];
        Assert.Equal("run_meta", meta.GetProperty("event").GetString());
        Assert.Equal("North wing", meta.GetProperty("site_id").GetString());
        Assert.Equal("6", meta.GetProperty("mode").GetString());
        Assert.Equal(rig.ctl.researchCfg.Hash(), meta.GetProperty("algorithm_config_hash").GetString());

        rig.Tap("➜   ■  End run   " + file);
        Assert.Equal("Run ended", rig.host.CurrentToast);
        Assert.True(rig.Shows("▶  Start run"));
        Assert.Equal("run_end", Rows(rig, file)[^1].GetProperty("event").GetString());
    }

    [Fact]
    public void A_logger_that_cannot_create_its_file_is_reported()
    {
        using var rig = OpenPanel();
        // A file where the log directory should be.
        File.WriteAllText(Path.Combine(rig.dir, ResearchLogger.LOG_DIR_NAME), "x");
        rig.Tap("➜   ▶  Start run");
        Assert.StartsWith("Logger error: ", rig.host.CurrentToast);
        // A failed start leaves no run open, so the row still offers to start one, and the plain
        // file in the directory's place is not counted as a log.
        Assert.True(rig.Shows("▶  Start run"));
        Assert.True(rig.Shows("Logs:  0 file(s)"));
    }

    /// <summary>
    /// Tries each condition alone before both together: navigating without a run hides CP, and so
    /// does a run while the panel is showing. The last step ends the run and expects the button to
    /// go.
    /// </summary>
    [Fact]
    public void The_research_buttons_show_only_while_a_run_is_open_and_navigating()
    {
        using var rig = OpenPanel();
        rig.ctl.Go(Screen.Navigating);
        rig.Step(2);
        Assert.False(rig.host.HasButton("CP"));
        rig.ctl.Go(Screen.Routes);
        rig.ctl.Go(Screen.Settings);
        rig.TapButtonOf(rig.ctl.researchModeTxt!);
        rig.Tap("➜   ▶  Start run");
        rig.Step(2);
        Assert.False(rig.host.HasButton("CP"));
        rig.ctl.Go(Screen.Navigating);
        rig.Step();
        Assert.True(rig.host.HasButton("GT") && rig.host.HasButton("CP"));

        rig.Tap("CP");
        Assert.Equal("Checkpoint 1", rig.host.CurrentToast);
        rig.Tap("CP");
        rig.Tap("GT");
        Assert.Equal("GT mark logged", rig.host.CurrentToast);
        var rows = Rows(rig, ResearchLogger.RunId);
        var events = rows.Where(r => r.GetProperty("type").GetString() == "event").ToList();
        var cps = events.Where(r => r.GetProperty("event").GetString() == "checkpoint").ToList();
        // Ids are written as text and count from 1 within the run, so two presses give "1" and
        // "2".
        Assert.Equal(["1", "2"], cps.Select(c => c.GetProperty("id").GetString()));
        Assert.Equal("transition", events.Last(r => r.GetProperty("event").GetString() == "gt_mark").GetProperty("label").GetString());

        // Ends the run at the logger instead of through the panel; the next frame has to notice
        // that and remove the button.
        ResearchLogger.EndRun();
        rig.Step();
        Assert.False(rig.host.HasButton("CP"));
    }

    [Fact]
    public void A_checkpoint_with_a_placed_route_lists_the_cue_camera_user_and_origin_in_order()
    {
        using var rig = new AppRig(options: new HeadlessOptions { StartUtc = Start });
        var c = rig.ctl;
        // The run id is also the file name, so the rows are read back from cp.jsonl.
        Assert.True(ResearchLogger.StartRun("cp", "S1", "R1", 6, "h", "", ""));
        var o = rig.Platform.Scene.Create("RouteOrigin").Transform;
        // With this origin a route point is first turned by the yaw and then shifted by (10, 0,
        // 5).
        o.Position = new Vector3(10, 0, 5);
        o.Rotation = Velto.Engine.Scene.Rotations.Yaw(90);
        c.frame.Adopt(o);
        // A leg toward point 4 with the progress at point 1; the third press of "CP".
        var r = new RouteDef { name = "cp", pts = [new(0, 1.4f, 0), new(0, 1.4f, 1), new(0, 1.4f, 2), new(0, 1.4f, 3), new(0, 1.4f, 4)] };
        c.BeginLeg(r, 4, "End", 1);
        Assert.Equal((1, 4), (c.navIdx, c.targetIdx));
        for (int i = 0; i < 3; i++) c.MarkCheckpoint();
        Assert.Equal(3, c.checkpointCounter);
        var e = Rows(rig, "cp").Last();
        var keys = e.EnumerateObject().Select(p => p.Name).ToList();
        string[] want =
        [
            "type", "event", "t", "id", "marker_id", "cue_route_idx", "cue_world_x", "cue_world_y", "cue_world_z", "cue_route_x", "cue_route_z",
        ];
        // Only the start and the end of the key list are fixed here, because the keys between them
        // depend on whether there is a camera.
        Assert.Equal(want, keys.Take(want.Length));
        Assert.Equal("3", e.GetProperty("cue_route_idx").GetString());
        // Route point (0, 0, 3) on the floor, turned 90° to +x and moved to the origin.
        Assert.Equal(13f, float.Parse(e.GetProperty("cue_world_x").GetString()!, System.Globalization.CultureInfo.InvariantCulture), 3);
        Assert.Equal(5f, float.Parse(e.GetProperty("cue_world_z").GetString()!, System.Globalization.CultureInfo.InvariantCulture), 3);
        Assert.Equal(["origin_x", "origin_y", "origin_z", "origin_yaw", "src", "bridge_mag", "nav_idx"], keys.TakeLast(7));
        Assert.Equal("90", e.GetProperty("origin_yaw").GetString());
        Assert.Equal("None", e.GetProperty("src").GetString());
        Assert.Equal("1", e.GetProperty("nav_idx").GetString());
        if (c.arCamera != null) Assert.Contains("user_route_y", keys);
        ResearchLogger.EndRun();
    }

    [Fact]
    public void Samples_are_written_at_ten_a_second_only_while_a_run_is_open()
    {
        using var rig = new AppRig(options: new HeadlessOptions { StartUtc = Start });
        var c = rig.ctl;
        // Offers one sample per frame, 30 a second, so the thinning to ten a second has to happen
        // inside ResearchSample.
        void Tick(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                rig.Step();
                c.ResearchSample(0, false, FusionCore.Source.Vio, "argmax-confidence", false, 0.1, 0.2, Vector3.One, Vector3.UnitZ);
            }
        }
        Tick(30);
        // Thirty calls without a run must not even create a file.
        Assert.Equal(0, c.CountResearchLogs());
        Assert.True(ResearchLogger.StartRun("rate", "S1", "R1", 6, "h", "", ""));
        Tick(90); // 3 s at 30 frames per second
        ResearchLogger.EndRun();
        var samples = Rows(rig, "rate").Where(r => r.GetProperty("type").GetString() == "sample").ToList();
        // Three seconds at ten a second make 30 rows; one more or less is allowed for where the
        // first and last sample fall.
        Assert.InRange(samples.Count, 29, 31);
        var s = samples[0];
        Assert.Equal("Vio", s.GetProperty("selected_source").GetString());
        Assert.Equal("Auto", s.GetProperty("tier_lock").GetString());
        // No position fix was given, so the column is left out of the row, not written as zero.
        Assert.False(s.TryGetProperty("raw_acc", out _));
        var t = samples.Select(r => r.GetProperty("t").GetDouble()).ToList();
        // Three frames of 1/30 s make the 0.1 s gap. A skipped or doubled sample would fall
        // outside this narrow range.
        for (int i = 1; i < t.Count; i++) Assert.InRange(t[i] - t[i - 1], 0.099, 0.1001);
    }
}
