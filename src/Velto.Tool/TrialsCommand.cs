/*
 * Plays each scenario with seeds 1 to N in parallel and condenses the reports into figures per
 * scenario and overall. Run loads all scenarios first, then spreads the scenario and seed pairs
 * over worker threads, each of which stores a Row made by Read in its own slot. After the parallel
 * loop, Summarise reduces the rows, and Tables or Json presents them. NaN stands for a figure that
 * is missing throughout: it is left out of the averages and shown as a dash or as null.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Spectre.Console;
using Velto.Cli;
using Velto.Probes;
using Velto.Sim;
using Velto.Sim.Scenarios;
using Velto.Sim.Worlds;

namespace Velto.Tool;

/// <summary>velto trials SCENARIO… [--seeds N] [--jobs N] [--out DIR] [--json]: scenarios over many seeds, side by side.</summary>
internal static class TrialsCommand
{
    /// <summary>
    /// Keeps the decimal point in the tables the same under every system language.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static Command Build(TextWriter stdout, TextWriter stderr)
    {
        var files = new Argument<string[]>("SCENARIO") { Description = "scenario files (see SCENARIOS.md)", Arity = ArgumentArity.OneOrMore };
        var seeds = CommandLines.IntOption("--seeds", 20, 1, 100000, "seeds per scenario: 1 to N");
        // Half the processors by default: 8 give 4 jobs, while 1 gives 0 by integer division and
        // is raised to 1.
        var jobs = CommandLines.IntOption("--jobs", Math.Max(1, Environment.ProcessorCount / 2), 1, 256, "runs at the same time");
        var outDir = new Option<string?>("--out") { Description = "write each run's JSON report (NAME-seedN.json) and trials.json into this folder", HelpName = "DIR" };
        var json = new Option<bool>("--json") { Description = "print the figures as JSON instead of tables" };
        var cmd = new Command("trials", "run scenarios over many seeds in parallel and print, per scenario and overall, completion, arrival error, time, path efficiency and off-route episodes") { files, seeds, jobs, outDir, json };
        cmd.SetAction(r => Run(r.GetValue(files)!, r.GetValue(seeds), r.GetValue(jobs), r.GetValue(outDir), r.GetValue(json), stdout, stderr));
        return cmd;
    }

    /// <summary>One run's figures.</summary>
    public sealed record Row(int Seed, bool Passed, string? Failure, bool Completed, double Seconds, double ArrivalError, double PathEfficiency, int OffRouteEpisodes, int WallContacts, string Report);

    /// <summary>
    /// Returns Usage for bad input, an unusable world or an output that cannot be written.
    /// Otherwise it returns Ok even when runs failed; failures are read from the tables or the
    /// JSON.
    /// </summary>
    public static int Run(string[] files, int seeds, int jobs, string? outDir, bool json, TextWriter stdout, TextWriter stderr)
    {
        var scenarios = new List<(string file, Scenario sc)>();
        foreach (var f in files)
        {
            // File.Exists is false for a folder too, so the message checks which of the two it is.
            if (!File.Exists(f))
            {
                stderr.WriteLine("velto: " + f + (Directory.Exists(f) ? ": it is a folder, not a scenario file" : ": no such file"));
                return Program.Usage;
            }
            try
            {
                // Every file is loaded before the first run starts, so a mistake in the last one
                // costs no simulation time.
                scenarios.Add((f, Scenario.Load(File.ReadAllText(f), Path.GetDirectoryName(Path.GetFullPath(f)))));
            }
            catch (Exception ex) when (ex is ScenarioFormatException or IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine("velto: " + f + ": " + ex.Message);
                return Program.Usage;
            }
        }
        if (outDir != null && !ToolArgs.OutputFolder("--out", outDir, stderr)) return Program.Usage;

        // Two scenarios with 3 seeds give six pairs: (0,1), (0,2), (0,3), (1,1), (1,2), (1,3). The
        // scenario index counts from 0, the seed from 1.
        var work = scenarios.SelectMany((s, i) => Enumerable.Range(1, seeds).Select(seed => (i, seed))).ToList();
        // One slot per run, allocated up front. Each worker writes only its own slot, so the array
        // needs no lock and the rows stay in seed order whichever run ends first.
        var rows = scenarios.Select(_ => new Row?[seeds]).ToArray();
        string? badWorld = null;
        void One((int i, int seed) w)
        {
            var (file, sc) = scenarios[w.i];
            Row row;
            try
            {
                // Runs of one scenario share the loaded Scenario object across threads, while each
                // has a runner of its own.
                var res = new ScenarioRunner(sc, p => VeltoApp.Install(p), w.seed) { Probe = NavProbe.Of }.Run();
                row = Read(w.seed, res);
            }
            catch (Exception ex) when (ex is WorldFormatException or FileNotFoundException or ScenarioFormatException or IOException)
            {
                // One message is enough, because a world that cannot be used usually fails for
                // every seed. The loop goes on and the message is reported after it.
                badWorld ??= file + ": world " + sc.World + ": " + ex.Message;
                row = new Row(w.seed, false, ex.Message, false, double.NaN, double.NaN, double.NaN, 0, 0, "");
            }
            // Seeds start at 1 and slots at 0, so seed 1 lands in slot 0.
            rows[w.i][w.seed - 1] = row;
        }

        var opts = new ParallelOptions { MaxDegreeOfParallelism = jobs };
        // The live bar needs the real, unredirected error stream; otherwise the same work runs
        // without a display.
        if (ReferenceEquals(stderr, Console.Error) && !Console.IsErrorRedirected)
        {
            var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
            console.Progress().AutoClear(true)
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn())
                .Start(ctx =>
                {
                    var task = ctx.AddTask($"{work.Count} runs", maxValue: work.Count);
                    Parallel.ForEach(work, opts, w =>
                    {
                        One(w);
                        // Workers finish at the same time on several threads, so updates of the
                        // shared progress task are taken one by one.
                        lock (task) task.Increment(1);
                    });
                });
        }
        else Parallel.ForEach(work, opts, One);
        // The parallel loop has ended, so no worker is still writing. A single unusable run
        // discards the whole set: no table, report or JSON is produced from partial figures.
        if (badWorld != null)
        {
            stderr.WriteLine("velto: " + badWorld);
            return Program.Usage;
        }

        // The null-forgiving mark holds because One fills its slot on success and on the failures
        // it catches, and any other exception leaves the parallel loop before this point.
        var groups = scenarios.Select((s, i) => (name: s.sc.Name.Length > 0 ? s.sc.Name : s.file, file: s.file, rows: rows[i].Select(r => r!).ToList())).ToList();
        // Built whichever output is chosen, since trials.json needs it even when tables are
        // printed.
        string summary = Json(groups, seeds);
        if (outDir != null)
        {
            try
            {
                // The name comes from the scenario file, not from its title: maze.json with seed 3
                // becomes maze-seed3.json.
                foreach (var g in groups)
                    foreach (var r in g.rows)
                        File.WriteAllText(Path.Combine(outDir, Path.GetFileNameWithoutExtension(g.file) + "-seed" + r.Seed + ".json"), r.Report + "\n");
                File.WriteAllText(Path.Combine(outDir, "trials.json"), summary + "\n");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine("velto: cannot write into " + outDir + ": " + ex.Message);
                return Program.Usage;
            }
        }
        // The files are written by now, so a failure to write them leaves stdout empty.
        if (json) stdout.WriteLine(summary);
        else Tables(groups, seeds, CalibrationOutput.ConsoleFor(stdout, Console.Out, Console.IsOutputRedirected));
        return Program.Ok;
    }

    /// <summary>The figures of one report: its trial section, or for a scenario without follow steps what its metrics say.</summary>
    public static Row Read(int seed, ScenarioResult res)
    {
        // The document is disposed on return, so the row takes plain values and the report string,
        // and no JsonElement.
        using var doc = JsonDocument.Parse(res.ReportJson);
        var root = doc.RootElement;
        // A figure that is absent or not a number becomes NaN instead of an error. The counts and
        // flags read with GetProperty are required and throw when they are missing.
        static double D(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : double.NaN;
        if (root.TryGetProperty("trial", out var t))
            return new Row(seed, res.Passed, res.Failure, t.GetProperty("completed").GetBoolean(), D(t, "seconds"), D(t, "arrivalError"), D(t, "pathEfficiency"),
                t.GetProperty("offRouteEpisodes").GetInt32(), t.GetProperty("wallContacts").GetInt32(), res.ReportJson);
        // Without a trial section, passing counts as completing, efficiency stays unknown and wall
        // contacts are given as 0.
        var m = root.GetProperty("metrics");
        double err = m.TryGetProperty("arrival", out var a) ? D(a, "distanceWhenShown") : double.NaN;
        return new Row(seed, res.Passed, res.Failure, res.Passed, D(m, "simSeconds"), err, double.NaN, m.GetProperty("offRouteShown").GetInt32(), 0, res.ReportJson);
    }

    /// <summary>Completion and the figures over the completed runs.</summary>
    public sealed record Summary(int Runs, int Passed, int Completed, double ErrMean, double ErrP95, double ErrMax, double SecondsMean, double EfficiencyMean, double OffRouteMean, int WallContacts);

    /// <summary>
    /// Error, time and efficiency are taken over the completed runs, but off-route episodes and
    /// wall contacts over all of them, so runs that never arrived still count there.
    /// </summary>
    public static Summary Summarise(IReadOnlyList<Row> rows)
    {
        var done = rows.Where(r => r.Completed).ToList();
        // Each figure drops its own missing values, so the averages can rest on different counts:
        // errors 1, 2 and NaN from three completed runs give a mean of 1.5.
        var err = done.Select(r => r.ArrivalError).Where(double.IsFinite).ToList();
        var eff = done.Select(r => r.PathEfficiency).Where(double.IsFinite).ToList();
        var secs = done.Select(r => r.Seconds).Where(double.IsFinite).ToList();
        // Average and Max throw on an empty list, hence the NaN where no run has the figure.
        return new Summary(rows.Count, rows.Count(r => r.Passed), done.Count,
            err.Count > 0 ? err.Average() : double.NaN, SimCalibration.Percentile(err, 0.95), err.Count > 0 ? err.Max() : double.NaN,
            secs.Count > 0 ? secs.Average() : double.NaN, eff.Count > 0 ? eff.Average() : double.NaN,
            rows.Count > 0 ? rows.Average(r => r.OffRouteEpisodes) : double.NaN, rows.Sum(r => r.WallContacts));
    }

    private static string F(double v, string fmt) => double.IsFinite(v) ? v.ToString(fmt, Inv) : "—";

    private static void Tables(List<(string name, string file, List<Row> rows)> groups, int seeds, IAnsiConsole c)
    {
        var table = new Table().Title($"trials over seeds 1–{seeds}").Caption("done: arrival shown; error: true distance to the destination then (m); time (s), efficiency (route / walked) over the runs done; off-route: episodes per run; walls: contacts in all")
            .AddColumns("scenario", "runs", "done", "passed", "error mean", "p95", "max", "time", "efficiency", "off-route", "walls");
        // The percentages are shares of all runs: 17 completed of 20 gives 85 %. Max keeps the
        // divisor at 1 or more, so an empty group shows 0 % rather than a division by zero.
        void Add(string name, Summary s) => table.AddRow(Markup.Escape(name), s.Runs.ToString(Inv), F(100.0 * s.Completed / Math.Max(1, s.Runs), "0") + " %",
            F(100.0 * s.Passed / Math.Max(1, s.Runs), "0") + " %", F(s.ErrMean, "0.00"), F(s.ErrP95, "0.00"), F(s.ErrMax, "0.00"),
            F(s.SecondsMean, "0.0"), F(s.EfficiencyMean, "0.00"), F(s.OffRouteMean, "0.0"), s.WallContacts.ToString(Inv));
        foreach (var g in groups) Add(Path.GetFileName(g.file), Summarise(g.rows));
        // The overall row pools the runs rather than averaging the rows above. One completed run
        // with error 1 and three with mean error 3 give 10 / 4 = 2.5, not 2. With a single
        // scenario it would repeat that row and is left out.
        if (groups.Count > 1) Add("overall", Summarise(groups.SelectMany(g => g.rows).ToList()));
        // Column 0 holds the name and stays left-aligned; the bound has to follow when a column is
        // added.
        for (int i = 1; i < 11; i++) table.Columns[i].RightAligned();
        c.Write(table);
        // Below the table comes one line per failed run, cut to the first line of its failure
        // text. The text is written as it is, not as markup, so it needs no escaping.
        foreach (var g in groups)
            foreach (var r in g.rows.Where(r => !r.Passed))
                c.WriteLine($"{Path.GetFileName(g.file)} seed {r.Seed}: {(r.Failure ?? "").Split('\n')[0]}");
    }

    private static string Json(List<(string name, string file, List<Row> rows)> groups, int seeds)
    {
        using var ms = new MemoryStream();
        // The writer has its own block because it buffers: disposing it flushes the rest into the
        // stream, and reading the stream earlier would cut the JSON short. The relaxed encoder
        // leaves characters such as accented letters readable.
        using (var j = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            // JSON has no NaN or infinity and the writer would throw on them, so they become null.
            // Other values are rounded to three decimals with halves going to the even digit, so
            // 0.0625 becomes 0.062.
            void Num(string name, double v)
            {
                if (double.IsFinite(v)) j.WriteNumber(name, Math.Round(v, 3, MidpointRounding.ToEven));
                else j.WriteNull(name);
            }
            // Writes its properties into whichever object is open, so the caller has to start and
            // end that object around the call.
            void Sum(Summary s)
            {
                j.WriteNumber("runs", s.Runs);
                j.WriteNumber("passed", s.Passed);
                j.WriteNumber("completed", s.Completed);
                // The cast prevents integer division: 17 of 20 gives 0.85, where whole numbers
                // would give 0.
                Num("completionRate", (double)s.Completed / Math.Max(1, s.Runs));
                j.WriteStartObject("arrivalError");
                Num("mean", s.ErrMean);
                Num("p95", s.ErrP95);
                Num("max", s.ErrMax);
                j.WriteEndObject();
                Num("secondsMean", s.SecondsMean);
                Num("pathEfficiencyMean", s.EfficiencyMean);
                Num("offRouteEpisodesMean", s.OffRouteMean);
                j.WriteNumber("wallContacts", s.WallContacts);
            }
            j.WriteStartObject();
            j.WriteNumber("seeds", seeds);
            j.WriteStartArray("scenarios");
            foreach (var g in groups)
            {
                j.WriteStartObject();
                j.WriteString("scenario", g.name);
                j.WriteString("file", g.file);
                Sum(Summarise(g.rows));
                // The array is written even when it is empty, so a reader can rely on it being
                // there.
                j.WriteStartArray("failures");
                foreach (var r in g.rows.Where(r => !r.Passed))
                {
                    j.WriteStartObject();
                    j.WriteNumber("seed", r.Seed);
                    j.WriteString("reason", (r.Failure ?? "").Split('\n')[0]);
                    j.WriteEndObject();
                }
                j.WriteEndArray();
                j.WriteEndObject();
            }
            j.WriteEndArray();
            // Unlike in the table, this part is present for a single scenario too, which keeps the
            // shape of the JSON the same.
            j.WriteStartObject("overall");
            Sum(Summarise(groups.SelectMany(g => g.rows).ToList()));
            j.WriteEndObject();
            j.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
