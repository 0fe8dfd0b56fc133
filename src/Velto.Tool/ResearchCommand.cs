/*
 * Builds the command tree for reading run logs: summary prints tables to stdout, plot writes a
 * picture. Build only wires arguments to handlers, while RunSummary and RunPlot do the work. Both
 * handlers run inside ToolArgs.Guard, which turns usage, bundle and I/O exceptions into one error
 * line and an exit code.
 */
using System.CommandLine;
using Velto.Cli;
using Velto.Tool.Research;

namespace Velto.Tool;

/// <summary>velto research summary|plot: what researchers read from run logs.</summary>
internal static class ResearchCommand
{
    public static Command Build(TextWriter stdout, TextWriter stderr)
    {
        var path = new Argument<string>("RUN.jsonl|DIR") { Description = "one run log, or a folder of them" };
        var summary = new Command("summary", "per run: duration, distance, source shares, switches, checkpoints, off-route episodes; for a folder also per configuration and site (DuckDB)") { path };
        summary.SetAction(r => ToolArgs.Guard(stderr, () =>
        {
            var p = r.GetValue(path)!;
            var files = RunSummary.Files(p);
            // Notes on damaged lines go to stderr, so stdout holds only the tables and can be
            // piped. They do not change the exit code.
            foreach (var note in RunSummary.DamagedLines(files)) stderr.WriteLine("velto: " + note);
            var runs = RunSummary.PerRun(files);
            stdout.Write(RunSummary.RunTable(runs));
            // Only a folder gets the second table. It is grouped from the runs already read above,
            // so the logs are not summarised twice.
            if (Directory.Exists(p))
            {
                stdout.WriteLine();
                stdout.WriteLine("per configuration and site:");
                stdout.Write(RunSummary.GroupTable(RunSummary.PerConfiguration(runs)));
            }
            return Program.Ok;
        }));

        var run = new Argument<string>("RUN.jsonl") { Description = "one run log" };
        var outPng = ToolArgs.Path("--out", "the picture to write", "FILE.png", required: true);
        var width = CommandLines.IntOption("--width", 1000, 200, 8000, "picture width in pixels");
        var height = CommandLines.IntOption("--height", 1200, 200, 8000, "picture height in pixels");
        var plot = new Command("plot", "the trajectory in the route frame coloured by position source, and the timeline of sources and confidences") { run, outPng, width, height };
        plot.SetAction(r => ToolArgs.Guard(stderr, () =>
        {
            var o = r.GetValue(outPng)!;
            int n = RunPlot.Draw(r.GetValue(run)!, o, r.GetValue(width), r.GetValue(height), out int skipped);
            // Skipped lines are a warning: the picture has been drawn by now and the command still
            // ends with Ok.
            if (skipped > 0) stderr.WriteLine("velto: " + skipped + " damaged line(s) skipped");
            stdout.WriteLine("plotted " + n + " samples → " + o);
            return Program.Ok;
        }));

        var research = new Command("research", "research run logs: summaries and plots") { summary, plot };
        CommandLines.NeedsSubcommand(research, "velto research", stderr);
        return research;
    }
}
