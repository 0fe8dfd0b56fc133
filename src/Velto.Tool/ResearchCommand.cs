/*
 * Builds the research command tree, whose subcommands hand the real work to RunSummary,
 * StudySummary, RunPlot, RunExport and RunDelete. Each action runs inside ToolArgs.Guard, which
 * turns the exceptions it knows into one line on stderr and an exit code. Results go to stdout,
 * while notes on damaged or unreadable logs go to stderr and leave the exit code at Ok.
 */
using System.CommandLine;
using Velto.Cli;
using Velto.Tool.Research;

namespace Velto.Tool;

/// <summary>velto research summary|plot|export|delete: what researchers read from run logs, and how they remove a participant's.</summary>
internal static class ResearchCommand
{
    /// <summary>
    /// The argument and option objects serve twice: they are listed in their command so that they
    /// are parsed, and captured by the action, which looks up its values by the same instance. A
    /// new option has to appear in both places.
    /// </summary>
    public static Command Build(TextWriter stdout, TextWriter stderr)
    {
        var path = new Argument<string>("RUN.jsonl|DIR") { Description = "one run log, or a folder of them" };
        var csv = ToolArgs.Path("--csv", "also write the per-run table to FILE and the per-group table beside it (FILE.groups.csv)", "FILE");
        var summary = new Command("summary",
            "per run: completion, task time, path against the route, cross-track error, off-route, tracking lost, interventions, arrival and trajectory error (with truth); "
            + "per configuration hash × site × participant and per mode: n, median, IQR, SD, min, max; incomplete runs listed apart") { path, csv };
        summary.SetAction(r => ToolArgs.Guard(stderr, () =>
        {
            var files = RunSummary.Files(r.GetValue(path)!);
            // Damage is reported before the analysis and does not stop it, so the note comes out
            // even if a later step throws.
            foreach (var note in RunSummary.DamagedLines(files)) stderr.WriteLine("velto: " + note);
            // ToList matters here: the runs are walked by the grouping, the text and the CSV, and
            // a lazy sequence would read and analyse every log again each time.
            var runs = files.Select(f => StudySummary.Analyse(RunLog.Read(f))).ToList();
            var groups = StudySummary.Groups(runs);
            stdout.Write(StudySummary.Text(runs, groups));
            // The tables are already printed by now, so a CSV that cannot be written gives exit 1
            // after a complete summary on stdout.
            if (r.GetValue(csv) is { } c)
            {
                PrivateFiles.WriteAllText(c, StudySummary.RunsCsv(runs));
                // The second path is derived from the first, so one option names both files.
                string g = StudySummary.GroupsPath(c);
                PrivateFiles.WriteAllText(g, StudySummary.GroupsCsv(groups));
                stdout.WriteLine();
                stdout.WriteLine("wrote " + c + " and " + g);
            }
            return Program.Ok;
        }));

        var run = new Argument<string>("RUN.jsonl") { Description = "one run log" };
        var outPng = ToolArgs.Path("--out", "the picture to write", "FILE.png", required: true);
        var width = CommandLines.IntOption("--width", 1000, 200, 8000, "picture width in pixels");
        var height = CommandLines.IntOption("--height", 1200, 200, 8000, "picture height in pixels");
        var plot = new Command("plot", "the route, the path by position source with its direction, checkpoints, GT marks, off-route periods and the truth; below, the sources and confidences over time") { run, outPng, width, height };
        plot.SetAction(r => ToolArgs.Guard(stderr, () =>
        {
            var o = r.GetValue(outPng)!;
            int n = RunPlot.Draw(r.GetValue(run)!, o, r.GetValue(width), r.GetValue(height), out int skipped);
            // Skipped lines are only a warning; the plot has been drawn from the rest and the
            // command still ends with Ok.
            if (skipped > 0) stderr.WriteLine("velto: " + skipped + " damaged line(s) skipped");
            stdout.WriteLine("plotted " + n + " samples → " + o);
            return Program.Ok;
        }));

        var exportRun = new Argument<string>("RUN.jsonl") { Description = "one run log" };
        var tum = ToolArgs.Path("--tum", "folder for RUN.estimate.tum and (with truth) RUN.truth.tum", "DIR", required: true);
        var export = new Command("export", "the navigation's estimated and true trajectories in TUM format (timestamp tx ty tz qx qy qz qw, Unix seconds)") { exportRun, tum };
        export.SetAction(r => ToolArgs.Guard(stderr, () =>
        {
            var files = RunExport.Tum(r.GetValue(exportRun)!, r.GetValue(tum)!);
            foreach (var f in files) stdout.WriteLine("wrote " + f);
            // One file written means that only the estimate came out; with truth in the log there
            // are two.
            if (files.Count == 1) stdout.WriteLine("no truth in this log (a phone's run): estimate only");
            return Program.Ok;
        }));

        var dir = new Argument<string>("DIR") { Description = "a folder of run logs" };
        var participant = new Option<string>("--participant") { Description = "the participant id as the runs' run_meta gives it", HelpName = "P", Required = true };
        var delete = new Command("delete", "delete one participant's run logs from a folder, saying which") { dir, participant };
        delete.SetAction(r => ToolArgs.Guard(stderr, () =>
        {
            string who = r.GetValue(participant)!;
            var res = RunDelete.Participant(r.GetValue(dir)!, who);
            foreach (var f in res.Deleted) stdout.WriteLine("deleted " + f);
            // Logs whose participant cannot be read are named but kept, since nothing shows whose
            // they are.
            foreach (var f in res.Unreadable) stderr.WriteLine("velto: " + f + " has no readable run_meta; left as it is");
            // Trim tidies this message only; Participant received the id as it was typed.
            stdout.WriteLine(res.Deleted.Count + " run(s) of participant " + who.Trim() + " deleted");
            return Program.Ok;
        }));

        var research = new Command("research", "research run logs: summaries, plots, exports, deleting a participant's runs") { summary, plot, export, delete };
        CommandLines.NeedsSubcommand(research, "velto research", stderr);
        return research;
    }
}
