/*
 * Covers what identifies a study run, namely participant, trial, mode and file name, together with
 * the GT and CP buttons and the hash in the title. Tests create their own rig, open the panel with
 * OpenPanel where they need it, and compare the screen with the run's log file.
 * ResearchLogger.RunId is the link between the two, since it gives the name the file really has.
 * ResearchHashTests goes round all the modes and compares the configuration hashes they log.
 */
using System.Numerics;
using System.Text.Json;
using Velto.Engine.Host;
using Velto.Engine.Ui;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.App.Research;

/// <summary>Who and which trial, settings that survive a restart, file names that never collide, the GT and CP buttons.</summary>
public class ResearchStudyPanelTests
{
    /// <summary>
    /// The participant test expects 20260601T093000 in the run id, so its taps have to fit within
    /// the first second of rig time.
    /// </summary>
    private static readonly DateTime Start = new(2026, 6, 1, 9, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// Takes an existing rig, so it can be used again after a restart. Skip is tapped only when it
    /// is on screen, which keeps the helper independent of whether start-up asks its question.
    /// </summary>
    private static void OpenPanel(AppRig rig)
    {
        if (rig.host.HasButton("Skip")) rig.Tap("Skip");
        rig.Tap("⚙  Settings");
        rig.TapButtonOf(rig.ctl.researchModeTxt!);
    }

    /// <summary>
    /// Reads only the first line, where the run describes itself, so it also works while later rows
    /// are still being added.
    /// </summary>
    private static JsonElement Meta(AppRig rig, string runId)
    {
        var first = rig.Platform.Files.ReadAllText("research_logs/" + runId + ".jsonl").Split(Environment.NewLine)[0];
        return JsonDocument.Parse(first).RootElement.Clone();
    }

    [Fact]
    public void Participant_and_trial_go_into_run_meta_while_the_file_name_keeps_only_ascii_ids()
    {
        using var rig = new AppRig(options: new HeadlessOptions { StartUtc = Start });
        OpenPanel(rig);
        string[] order = ["Mode:", "Site:", "Route:", "Participant:", "Trial:", "Tier lock:", "▶  Start run", "Logs:"];
        // The panel's rows are the texts beginning with the arrow and three spaces; the slice
        // removes those four characters.
        var shown = rig.host.VisibleTexts().Where(t => t.StartsWith("➜   ", StringComparison.Ordinal)).Select(t => t[4..]).ToList();
        // Each row is reduced to the label it starts with, which checks order and completeness at
        // once. A row with no known label makes First throw.
        Assert.Equal(order, shown.Select(t => order.First(o => t.StartsWith(o, StringComparison.Ordinal))));

        rig.Tap("➜   Participant:  P01");
        Assert.Equal("Participant id", rig.Platform.Keyboard.Current!.Placeholder);
        // The field opens with the current value in it, so the user edits the id and does not
        // start from nothing.
        Assert.Equal("P01", rig.Platform.Keyboard.Current!.Text);
        rig.Enter(" Aisha Al-Harbi عائشة ");
        rig.Step();
        Assert.True(rig.Shows("Participant:  Aisha Al-Harbi عائشة"));
        // Each tap adds one, so two taps take the trial from 1 to 3.
        rig.Tap("➜   Trial:  1");
        rig.Tap("➜   Trial:  2");
        Assert.True(rig.Shows("Trial:  3"));

        rig.Tap("➜   ▶  Start run");
        string id = ResearchLogger.RunId;
        // Three underscores stand before T3: the last space and the Arabic word after it account
        // for two, and the third separates the parts of the name.
        Assert.Matches("^M6_S1_R1_Aisha_Al-Harbi___T3_20260601T093000_[0-9]{3}Z$", id);
        Assert.All(id, c => Assert.True(ResearchLogger.IsNameChar(c), "file name character " + c));
        var meta = Meta(rig, id);
        // The log row keeps the trimmed text in full, so the participant can still be identified
        // when the file name has lost letters.
        Assert.Equal("Aisha Al-Harbi عائشة", meta.GetProperty("participant").GetString());
        Assert.Equal("3", meta.GetProperty("trial").GetString());
        ResearchLogger.EndRun();
    }

    /// <summary>
    /// P07 is set first so that P01 can only come from the default, not from a value that was
    /// simply left alone.
    /// </summary>
    [Fact]
    public void An_empty_participant_answer_gives_P01()
    {
        using var rig = new AppRig(options: new HeadlessOptions { StartUtc = Start });
        OpenPanel(rig);
        rig.Tap("➜   Participant:  P01");
        rig.Enter("P07");
        rig.Step();
        rig.Tap("➜   Participant:  P07");
        rig.Enter("   ");
        rig.Step();
        Assert.True(rig.Shows("Participant:  P01"));
    }

    [Fact]
    public void Every_research_setting_survives_a_restart()
    {
        using var rig = new AppRig(options: new HeadlessOptions { StartUtc = Start });
        OpenPanel(rig);
        rig.Tap("➜   Mode:  M6   (deploy ≡ M3)"); // 7
        rig.Tap("➜   Mode:  DIAG   (DIAGNOSTIC · product build, not for the paper)"); // 0
        rig.Tap("➜   Site:  S1");
        rig.Enter("Hospital");
        rig.Step();
        rig.Tap("➜   Route:  R1");
        rig.Enter("Ward 3");
        rig.Step();
        rig.Tap("➜   Participant:  P01");
        rig.Enter("P12");
        rig.Step();
        rig.Tap("➜   Trial:  1");
        rig.Tap("➜   Tier lock:  Auto   (ground-truth runs only)");

        rig.Restart();
        // Fetched after the restart, so the values below come from the restarted app.
        var c = rig.ctl;
        Assert.Equal((ResearchMode.RawFloor, "Hospital", "Ward 3", "P12", 2, TierLock.Vio), (c.researchMode, c.researchSite, c.researchRoute, c.researchParticipant, c.researchTrial, c.tierLock));
        // The configuration has to follow the restored mode; otherwise a run would log mode 0 with
        // another preset's hash.
        Assert.Equal(FusionCore.Config.Preset(0).Hash(), c.researchCfg.Hash());
        OpenPanel(rig);
        Assert.True(rig.Shows("Mode:  M0   (raw floor)"));
        Assert.True(rig.Shows("Trial:  2"));
        Assert.True(rig.Shows("Tier lock:  VIO"));
        Assert.Equal("M0", c.researchModeTxt!.Text);
    }

    [Fact]
    public void Two_runs_started_within_one_second_leave_two_files()
    {
        using var rig = new AppRig(options: new HeadlessOptions { StartUtc = Start });
        OpenPanel(rig);
        rig.Tap("➜   ▶  Start run");
        string first = ResearchLogger.RunId;
        // Marks the first file, so the check at the end can show that the second run did not
        // overwrite it.
        ResearchLogger.Event("anchor", "n", "1");
        rig.Tap("➜   ■  End run   " + first);
        rig.Tap("➜   ▶  Start run");
        string second = ResearchLogger.RunId;
        rig.Tap("➜   ■  End run   " + second);
        Assert.NotEqual(first, second);
        var files = rig.Platform.Files.ListFiles("research_logs", "*.jsonl");
        Assert.Equal(2, files.Length);
        Assert.Contains("\"anchor\"", rig.Platform.Files.ReadAllText("research_logs/" + first + ".jsonl"));
        Assert.True(rig.Shows("Logs:  2 file(s)"));
    }

    [Fact]
    public void Two_runs_in_the_same_millisecond_get_a_sequence_number()
    {
        using var rig = new AppRig(options: new HeadlessOptions { StartUtc = Start });
        var when = rig.Platform.Clock.UtcNow;
        // The id is built once from a single clock reading and used twice, which forces the
        // collision.
        string id = NavController.ResearchRunId("M3", "Auto", "S1", "R1", "P01", 1, when);
        Assert.True(ResearchLogger.StartRun(id, "S1", "R1", 3, "h", "", "", "P01", 1));
        // The first run is still open here. The call succeeds under another name, so callers must
        // take the name from RunId and not from the id they passed in.
        Assert.True(ResearchLogger.StartRun(id, "S1", "R1", 3, "h", "", "", "P01", 1));
        Assert.Equal(id + "_2", ResearchLogger.RunId);
        ResearchLogger.EndRun();
        Assert.Equal(2, rig.Platform.Files.ListFiles("research_logs", "*.jsonl").Length);
    }

    [Fact]
    public void The_title_shows_the_whole_hash()
    {
        using var rig = new AppRig(options: new HeadlessOptions { StartUtc = Start });
        OpenPanel(rig);
        var title = rig.ctl.listPanel!.FindChild("Card")!.FindChild("T")!.Get<UiText>()!;
        Assert.Equal("Research  ·  cfg " + rig.ctl.researchCfg.Hash(), title.Text);
        var r = title.Element.WorldRect;
        // Lays the title out in the rectangle it has on screen, so the test fails if the hash is
        // wrapped, cut off or wider than the card. The 0.01 allows for float rounding.
        var block = TextLayout.Layout(title, r, ApproxTextMeasurer.Instance);
        Assert.Single(block.Lines);
        Assert.False(block.Truncated);
        Assert.True(block.Lines[0].Width <= r.width + 0.01f);
        Assert.True(block.FontSize < title.FontSize, "the title shrank to fit");
    }

    [Fact]
    public void GT_and_CP_are_as_large_as_the_trim_buttons_vibrate_and_count_on_screen()
    {
        using var rig = new AppRig(options: new HeadlessOptions { StartUtc = Start });
        OpenPanel(rig);
        rig.Tap("➜   ▶  Start run");
        rig.ctl.Go(Screen.Navigating);
        rig.Step();
        // Sizes are read after a frame in navigation with a run open, the state in which these
        // buttons are shown.
        var gt = rig.ctl.researchGtBtn!.Element.Size;
        var cp = rig.ctl.researchCpBtn!.Element.Size;
        // The trim button is looked up under either of two element names.
        var trim = rig.ctl.safe!.FindDeep("TrimL") ?? rig.ctl.safe!.FindDeep("Btn_TrimL");
        Assert.NotNull(trim);
        Assert.True(gt.X >= trim.Size.X && gt.Y >= trim.Size.Y, "GT " + gt + " against trim " + trim.Size);
        Assert.True(cp.X >= trim.Size.X && cp.Y >= trim.Size.Y, "CP " + cp + " against trim " + trim.Size);
        // Taps on the way here may already have vibrated, so only the increase counts: three
        // presses, three pulses.
        int buzz = rig.Platform.Haptics.Count;
        rig.Tap("GT");
        rig.Tap("GT");
        rig.Tap("CP");
        Assert.Equal(buzz + 3, rig.Platform.Haptics.Count);
        // Each button has its own count: two GT presses and one CP press.
        Assert.True(rig.Shows("×2"));
        Assert.True(rig.Shows("×1"));
        var rows = rig.Platform.Files.ReadAllText("research_logs/" + ResearchLogger.RunId + ".jsonl");
        Assert.Contains("\"gt_id\":\"2\"", rows);
        ResearchLogger.EndRun();
    }
}

/// <summary>The configuration hash a run logs tells the presets apart.</summary>
public class ResearchHashTests
{
    /// <summary>
    /// Mode 6 comes first, then 7, 0 and on to 5, so eight rounds meet each mode once. A round
    /// starts a run, reads its first row, ends the run and moves to the next mode.
    /// </summary>
    [Fact]
    public void Runs_of_every_mode_log_their_own_hash_and_only_the_equal_presets_share_one()
    {
        using var rig = new AppRig(options: new HeadlessOptions { StartUtc = new DateTime(2026, 6, 1, 9, 30, 0, DateTimeKind.Utc) });
        if (rig.host.HasButton("Skip")) rig.Tap("Skip");
        rig.Tap("⚙  Settings");
        rig.TapButtonOf(rig.ctl.researchModeTxt!);
        var logged = new Dictionary<int, string>();
        for (int k = 0; k < 8; k++)
        {
            int mode = (int)rig.ctl.researchMode;
            // Rows are tapped by element name because their texts change with mode and run. This
            // one starts a run and, tapped again below, ends it; Btn_I0 is the mode row.
            rig.Tap("Btn_I6");
            var first = rig.Platform.Files.ReadAllText("research_logs/" + ResearchLogger.RunId + ".jsonl").Split(Environment.NewLine)[0];
            var meta = JsonDocument.Parse(first).RootElement;
            Assert.Equal(mode.ToString(System.Globalization.CultureInfo.InvariantCulture), meta.GetProperty("mode").GetString());
            logged[mode] = meta.GetProperty("algorithm_config_hash").GetString()!;
            Assert.True(rig.host.IsShown("Research  ·  cfg " + logged[mode]));
            rig.Tap("Btn_I6");
            rig.Tap("Btn_I0");
        }
        Assert.Equal(8, logged.Count);
        Assert.Equal(logged[3], logged[6]);
        Assert.Equal(logged[6], logged[7]);
        // Modes 3, 6 and 7 share one hash and the other five have their own: 1 + 5 = 6.
        Assert.Equal(6, logged.Values.Distinct().Count());
    }
}
