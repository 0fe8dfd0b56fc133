/*
 * Plays scripted research runs through the scenario command and checks what the research commands
 * make of the logs. StudyScenario turns a shipped example into one run, PlayStudy plays the runs
 * and gathers their logs in one study folder, and the large test summarises that folder, compares
 * it with the scenario reports and finally deletes one participant. The deletion has to come last
 * because the earlier checks count the files. A second, smaller class covers the folder given to
 * --keep-data and the counting of research rows in a report.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velto.Tool.Research;
using Xunit;
using Xunit.Abstractions;

namespace Velto.Tests.Tool;

/// <summary>
/// A scripted study as a researcher would run it with the command line: the shipped navigation
/// examples of two sites, each run set up on the research panel (configuration, site,
/// participant), kept with --keep-data, then summarised, exported and cleaned up.
/// </summary>
public sealed class ResearchStudyTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random part gives each test a folder of its
    /// own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "velto-study-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that is absent or still in use raises IOException, which must not turn a
        // finished test into a failed one.
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    private static string Examples() => Path.Combine(Velto.Tests.Sim.Examples.Repo, "src", "Velto.Tool", "scenarios");

    private static (int rc, string o, string e) Cli(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int rc = global::Velto.Tool.Program.Run(args, o, e);
        return (rc, o.ToString(), e.ToString());
    }

    /// <summary>The cells of one CSV line (quoted cells may hold commas and doubled quotes).</summary>
    private static List<string> CsvCells(string line)
    {
        var cells = new List<string>();
        var b = new System.Text.StringBuilder();
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (quoted)
            {
                // A doubled quote inside a quoted cell stands for one quote, and ++i steps over
                // the second. The text "a,""b""" therefore gives the single cell a,"b" because its
                // comma is read while quoted is true.
                if (c == '"' && i + 1 < line.Length && line[i + 1] == '"') b.Append(line[++i]);
                else if (c == '"') quoted = false;
                else b.Append(c);
            }
            else if (c == '"') quoted = true;
            else if (c == ',')
            {
                cells.Add(b.ToString());
                b.Clear();
            }
            else b.Append(c);
        }
        // No comma follows the last cell, so it is added here. An empty line gives one empty cell.
        cells.Add(b.ToString());
        return cells;
    }

    /// <summary>
    /// The log rows read here hold their numbers as JSON strings; GetString would throw on a JSON
    /// number.
    /// </summary>
    private static double N(JsonElement e, string key) => double.Parse(e.GetProperty(key).GetString()!, CultureInfo.InvariantCulture);

    private static JsonObject Step(string kind, object value) => new() { [kind] = JsonValue.Create(value) };

    /// <summary>
    /// The example with the research run around its navigation: before "➤  Navigate" the panel is
    /// set (mode taps from M6, site, participant) and the run started; after the arrival it is ended.
    /// Killed: the scenario stops 4 m into the navigation, the run left open as a crash leaves it.
    /// </summary>
    private string StudyScenario(string example, string site, int modeTaps, string participant, bool killed)
    {
        var sc = JsonNode.Parse(File.ReadAllText(Path.Combine(Examples(), example)))!.AsObject();
        // The scenario is written to another folder, where a relative world path would no longer
        // resolve, so it becomes a full path. A world given inline as an object is left alone.
        if (sc["world"] is JsonValue w) sc["world"] = Path.Combine(Examples(), w.GetValue<string>());
        var steps = sc["steps"]!.AsArray();
        int nav = steps.Select((s, i) => (s, i)).First(x => x.s!["tap"]?.GetValue<string>() == "➤  Navigate").i;
        var setup = new List<JsonObject> { Step("tap", "⚙  Settings"), Step("tap", "Btn_Research") };
        // The panel starts at M6 and Btn_I0 moves the mode on: no taps keep M6, and four lead to
        // the mode logged as 2.
        for (int k = 0; k < modeTaps; k++) setup.Add(Step("tap", "Btn_I0"));
        setup.AddRange([
            Step("tap", "Btn_I1"), Step("enter", site), Step("tap", "Btn_I3"), Step("enter", participant),
            Step("tap", "Btn_I6"), Step("expectToast", "Recording "), Step("tap", "← Back"), Step("tap", "Done"),
        ]);
        // Inserting at nav + k keeps the setup in order and pushes the Navigate tap behind it.
        // With four mode taps there are 14 setup steps, so Navigate moves from nav to nav + 14.
        for (int k = 0; k < setup.Count; k++) steps.Insert(nav + k, setup[k]);
        if (killed)
        {
            // Searched after the insertion, since that has moved the indexes. The first
            // expectSpoken step is kept and the steps behind it go, so neither the arrival nor the
            // end of the run is played.
            int start = steps.Select((s, i) => (s, i)).First(x => x.s!["expectSpoken"] != null).i;
            while (steps.Count > start + 1) steps.RemoveAt(steps.Count - 1);
            steps.Add(new JsonObject { ["walkTo"] = new JsonArray(8.0, 0.28) });
        }
        else
        {
            foreach (var s in new[] { Step("tap", "Done"), Step("tap", "⚙  Settings"), Step("tap", "Btn_Research"), Step("tap", "Btn_I6"), Step("expectToast", "Run ended") })
                steps.Add(s);
        }
        // Site, taps and participant make the name unique, as in S2-4-P03.json. PlayStudy derives
        // the data folder and the report name from it.
        var f = Path.Combine(dir, "scn", site + "-" + modeTaps + "-" + participant + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllText(f, sc.ToJsonString());
        return f;
    }

    private sealed record Played(string Log, JsonElement Report, string Site, string Participant, bool Killed);

    private List<Played> PlayStudy()
    {
        var study = Path.Combine(dir, "study");
        Directory.CreateDirectory(study);
        var played = new List<Played>();
        (string example, string site)[] sites = [("navigate-lens-covered.json", "S1"), ("navigate-other-world.json", "S2")];
        (int taps, string label)[] presets = [(0, "M6"), (4, "M2")];
        // Two sites, two presets and three people make 2 x 2 x 3 = 12 runs with seeds 100 to 111.
        // One of them, S2 with four taps and P03, is cut short.
        string[] people = ["P01", "P02", "P03"];
        int seed = 100;
        foreach (var (example, site) in sites)
            foreach (var (taps, _) in presets)
                foreach (var p in people)
                {
                    bool killed = site == "S2" && taps == 4 && p == "P03";
                    var f = StudyScenario(example, site, taps, p, killed);
                    var keep = Path.Combine(dir, "keep", Path.GetFileNameWithoutExtension(f));
                    var rep = Path.Combine(dir, "rep", Path.GetFileNameWithoutExtension(f) + ".json");
                    Directory.CreateDirectory(Path.GetDirectoryName(rep)!);
                    var (rc, _, e) = Cli("scenario", "run", f, "--seed", (seed++).ToString(CultureInfo.InvariantCulture), "--out", rep, "--keep-data", keep);
                    Assert.True(rc == 0, f + ": " + e);
                    Assert.Contains("data kept in " + keep, e);
                    var log = Assert.Single(Directory.GetFiles(Path.Combine(keep, "research_logs"), "*.jsonl"));
                    var dst = Path.Combine(study, Path.GetFileName(log));
                    // The logs leave their separate data folders for a shared one, where equal
                    // names would collide.
                    Assert.False(File.Exists(dst), "two runs share the name " + dst);
                    File.Copy(log, dst);
                    using var doc = JsonDocument.Parse(File.ReadAllText(rep));
                    // The document is disposed at the end of this pass, so the report is cloned to
                    // stay readable afterwards.
                    played.Add(new Played(dst, doc.RootElement.Clone(), site, p, killed));
                }
        // A run whose file was created and never written (the phone died at the start).
        File.WriteAllText(Path.Combine(study, "M6_S1_R1_P02_T2_20260601T090000_000Z.jsonl"), "");
        return played;
    }

    [Fact]
    public void A_study_of_twelve_runs_is_summarised_with_the_incomplete_runs_apart_and_its_truth_agrees_with_the_reports()
    {
        var played = PlayStudy();
        var study = Path.Combine(dir, "study");
        Assert.Equal(13, Directory.GetFiles(study, "*.jsonl").Length);

        var csv = Path.Combine(dir, "out", "study.csv");
        var (rc, text, err) = Cli("research", "summary", study, "--csv", csv);
        Assert.True(rc == 0, err);
        output.WriteLine(text);

        // The same logs are analysed again in process, so the figures can be checked as values and
        // not only as the text the command printed.
        var runs = RunSummary.Files(study).Select(f => StudySummary.Analyse(RunLog.Read(f))).ToList();
        var done = runs.Where(r => r.Complete).ToList();
        var apart = runs.Where(r => !r.Complete).ToList();
        Assert.Equal(11, done.Count);
        Assert.Equal(2, apart.Count);
        Assert.Equal("empty", apart.Single(r => r.Samples == 0 && r.Participant == "").Reason);
        var killed = apart.Single(r => r.Participant == "P03");
        Assert.Equal(("S2", "2", "no end, no arrival"), (killed.Site, killed.Mode, killed.Reason));
        Assert.Contains("incomplete runs (left out of the statistics):", text);
        Assert.Contains(killed.File, text[text.IndexOf("incomplete runs", StringComparison.Ordinal)..]);

        // Two presets, two hashes; every cell of the design once, the killed one left out.
        Assert.Equal(2, done.Select(r => r.ConfigHash).Distinct().Count());
        var groups = StudySummary.Groups(runs);
        // Leaving out the per-mode groups leaves one group per site, mode and participant: 12
        // cells less the killed run are 11, with one run in each.
        var design = groups.Where(g => g.Grouping != "mode" && g.Metric == "task_time_s").ToList();
        Assert.Equal(11, design.Count);
        Assert.All(design, g => Assert.Equal(1, g.Stat.N));
        var modes = groups.Where(g => g.Grouping == "mode" && g.Metric == "task_time_s").ToDictionary(g => g.Mode);
        // Mode 2 lost the killed run, so it has 2 x 3 - 1 = 5 runs against 6 for mode 6.
        Assert.Equal((5, 6), (modes["2"].Stat.N, modes["6"].Stat.N));
        foreach (var g in modes.Values)
        {
            var v = done.Where(r => r.Mode == g.Mode).Select(r => r.TaskTimeS).Order().ToArray();
            // The median is worked out again by hand: v[2] for the five runs, the mean of v[2] and
            // v[3] for the six.
            Assert.Equal(v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2, g.Stat.Median, 6);
            Assert.Equal((v[0], v[^1]), (g.Stat.Min, g.Stat.Max));
            Assert.True(g.Stat.Iqr >= 0 && g.Stat.Sd > 0, "seeds differ, so do the runs");
        }

        foreach (var r in done)
        {
            Assert.InRange(r.TaskTimeS, 8, 40);
            Assert.InRange(r.PathRatio, 0.8, 1.3);
            Assert.InRange(r.CrossTrackRmseM, 0, 1.5);
            Assert.Equal(1.0, r.ShareVio + r.ShareVorn + r.SharePdr + r.ShareNone, 6);
            Assert.True(double.IsFinite(r.ArrivalErrorM) && double.IsFinite(r.TrajectoryRmseM), r.File + ": truth on the simulated handset");
            Assert.InRange(r.TrajectoryRmseM, 0, 2);
            var log = RunLog.Read(Path.Combine(study, r.File));
            // Rows before the start and after the arrival are cut away, as the rules below hold
            // for the navigation itself.
            var nav = log.Samples.Where(x => x.T >= log.NavStartT && x.T <= log.Arrival!.T).ToList();
            // Rows through the covered lens: no gap, and never the camera named while it is not tracking.
            Assert.True(nav.Zip(nav.Skip(1)).All(x => x.Second.T - x.First.T < 0.15), r.File + ": a gap in the sample rows");
            Assert.DoesNotContain(nav, x => !x.Tracking && x.Source == "Vio");
            if (r.Site == "S1")
            {
                // 8 m with the lens covered: seconds without tracking, carried by step counting.
                Assert.InRange(r.TrackingLostS, 3, 12);
                Assert.True(r.SharePdr > 0.2, r.File + " PDR share " + r.SharePdr);
            }
        }

        // The truth columns against the scenario reports: where the user truly stood at the end
        // of the run (the walk over, at the destination) is the report's final arrival distance;
        // at the logged arrival the report, which looks at the screen ten times a second, may
        // have seen the arrival up to 0.1 s and a frame later, a few steps' worth at walking pace.
        foreach (var p in played.Where(p => !p.Killed))
        {
            var rows = File.ReadLines(p.Log).Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("type").GetString() == "event").ToList();
            var a = p.Report.GetProperty("metrics").GetProperty("arrival");
            var dest = a.GetProperty("destination").EnumerateArray().Select(v => v.GetDouble()).ToArray();
            // Distance on the ground: dest[0] and dest[2] are x and z, and the height in dest[1]
            // is left out. Being 0.3 m off in x and 0.4 m in z gives 0.5 m.
            double Err(JsonElement e) => Math.Sqrt(Math.Pow(N(e, "true_x") - dest[0], 2) + Math.Pow(N(e, "true_z") - dest[2], 2));
            double atEnd = Err(rows.Single(e => e.GetProperty("event").GetString() == "run_end"));
            double atArrival = Err(rows.Single(e => e.GetProperty("event").GetString() == "leg_arrived"));
            double reportEnd = a.GetProperty("finalDistance").GetDouble(), reportShown = a.GetProperty("distanceWhenShown").GetDouble();
            output.WriteLine($"{Path.GetFileName(p.Log)}: arrival error {atEnd:0.000} m from the log, {reportEnd:0.000} m in the report; when arrival was logged {atArrival:0.000} m, when the report saw it {reportShown:0.000} m");
            Assert.True(Math.Abs(atEnd - reportEnd) <= 0.05, $"{p.Log}: {atEnd} against {reportEnd}");
            Assert.True(Math.Abs(atArrival - reportShown) <= 0.25, $"{p.Log}: at the arrival {atArrival} against {reportShown}");
            var rep = p.Report;
            // A report may carry fewer research rows than the run wrote, and the difference must
            // be stated in researchRowsCut.
            Assert.Equal(rep.GetProperty("researchRows").GetInt32() - rep.GetProperty("research").GetArrayLength(), rep.GetProperty("researchRowsCut").GetInt32());
        }

        // The CSV: fixed columns in a fixed order, one row per file, types as declared.
        var lines = File.ReadAllLines(csv);
        Assert.Equal(string.Join(",", StudySummary.RunColumns.Select(c => c.Name)), lines[0]);
        Assert.Equal(13, lines.Length - 1);
        foreach (var line in lines.Skip(1))
        {
            var cells = CsvCells(line);
            Assert.Equal(StudySummary.RunColumns.Length, cells.Count);
            for (int i = 0; i < cells.Count; i++)
            {
                var (name, type) = StudySummary.RunColumns[i];
                // An empty cell means there is no value, as for the run with an empty log, so its
                // type cannot be checked.
                if (cells[i].Length == 0) continue;
                switch (type)
                {
                    case "real": Assert.True(double.TryParse(cells[i], NumberStyles.Float, CultureInfo.InvariantCulture, out _), name + " = " + cells[i]); break;
                    case "int": Assert.True(int.TryParse(cells[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out _), name + " = " + cells[i]); break;
                    case "bool": Assert.Contains(cells[i], new[] { "true", "false" }); break;
                }
            }
        }
        var g2 = File.ReadAllLines(StudySummary.GroupsPath(csv));
        Assert.Equal(string.Join(",", StudySummary.GroupColumns.Select(c => c.Name)), g2[0]);
        // The 11 design cells and the 2 modes have a row for each metric, and the header is not
        // counted.
        Assert.Equal((11 + 2) * StudySummary.GroupMetrics.Length, g2.Length - 1);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(csv));

        // One participant's runs go, and only theirs; the empty file cannot be attributed and stays.
        var before = Directory.GetFiles(study, "*.jsonl").ToDictionary(f => f, f => RunLog.Read(f).Participant);
        var (drc, dout, derr) = Cli("research", "delete", "--participant", "P02", study);
        Assert.Equal(0, drc);
        var after = Directory.GetFiles(study, "*.jsonl").ToHashSet();
        var gone = before.Keys.Where(f => !after.Contains(f)).ToList();
        Assert.Equal(before.Where(kv => kv.Value == "P02").Select(kv => kv.Key).Order(), gone.Order());
        // P02 walked both sites with both presets, which makes 4 runs, so 13 - 4 = 9 logs stay,
        // the empty one among them.
        Assert.Equal(4, gone.Count);
        Assert.All(gone, f => Assert.Contains("deleted " + Path.GetFileName(f), dout));
        Assert.Contains("4 run(s) of participant P02 deleted", dout);
        Assert.Contains("M6_S1_R1_P02_T2_20260601T090000_000Z.jsonl has no readable run_meta; left as it is", derr);
        Assert.Equal(9, after.Count);
    }
}

public sealed class ScenarioKeepDataTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "velto-keep-" + Guid.NewGuid().ToString("N"));

    public ScenarioKeepDataTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void A_kept_data_folder_must_be_new_or_empty()
    {
        var scn = Path.Combine(dir, "s.json");
        File.WriteAllText(scn, """{ "name": "wait", "seed": 1, "steps": [ { "wait": 0.5 } ] }""");
        var keep = Path.Combine(dir, "keep");
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(0, global::Velto.Tool.Program.Run(["scenario", "run", scn, "--keep-data", keep], o, e));
        Assert.True(Directory.EnumerateFileSystemEntries(keep).Any(), "the application's data is kept");
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(keep));
        // A new writer, so that the message checked below can only come from the second run, which
        // finds the folder filled by the first.
        e = new StringWriter();
        Assert.Equal(2, global::Velto.Tool.Program.Run(["scenario", "run", scn, "--keep-data", keep], o, e));
        Assert.Contains("is not empty", e.ToString());
    }

    [Fact]
    public void The_report_counts_the_research_rows_it_left_out()
    {
        var logs = Path.Combine(dir, "research_logs");
        Directory.CreateDirectory(logs);
        // The logs hold 8 samples, one line cut off in the middle and one event. The total of 9 is
        // 8 + 1 without the unfinished line. With a limit of 5 the rows kept are the first ones, i
        // = 0 to 4, and 4 are left out.
        File.WriteAllLines(Path.Combine(logs, "a.jsonl"), Enumerable.Range(0, 8).Select(i => "{\"type\":\"sample\",\"i\":" + i + "}").Append("{\"cut"));
        File.WriteAllLines(Path.Combine(logs, "b.jsonl"), ["{\"type\":\"event\"}"]);
        var r = global::Velto.Sim.Scenarios.ResearchRows.Read(dir, 5);
        Assert.Equal(9, r.Total);
        Assert.Equal(5, r.Lines.Count);
        Assert.Equal("{\"type\":\"sample\",\"i\":4}", r.Lines[^1]);
    }
}
