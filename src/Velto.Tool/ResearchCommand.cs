using Velto.Tool.Research;

namespace Velto.Tool;

/// <summary>velto research summary|plot: what researchers read from run logs.</summary>
internal static class ResearchCommand
{
    public const string Usage =
        "  research summary RUN.jsonl|DIR                               per-run table; for a folder also per configuration and site\n" +
        "  research plot RUN.jsonl --out FILE.png [--size WxH]           trajectory by source and the source timeline\n";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0) throw new UsageException("research needs summary or plot");
        var rest = args[1..];
        switch (args[0])
        {
            case "summary":
                {
                    var pos = ToolArgs.Positionals(rest);
                    if (pos.Count != 1) throw new UsageException("research summary needs one RUN.jsonl or DIR");
                    var files = RunSummary.Files(pos[0]);
                    foreach (var note in RunSummary.DamagedLines(files)) stderr.WriteLine("velto: " + note);
                    var runs = RunSummary.PerRun(files);
                    stdout.Write(RunSummary.RunTable(runs));
                    if (files.Count > 1 || Directory.Exists(pos[0]))
                    {
                        stdout.WriteLine();
                        stdout.WriteLine("per configuration and site:");
                        stdout.Write(RunSummary.GroupTable(RunSummary.PerConfiguration(runs)));
                    }
                    return 0;
                }
            case "plot":
                {
                    var pos = ToolArgs.Positionals(rest, "--out", "--size");
                    if (pos.Count != 1) throw new UsageException("research plot needs one RUN.jsonl");
                    var outPng = Program.StrOpt(rest, "--out") ?? throw new UsageException("research plot needs --out FILE.png");
                    var (w, h) = Size(Program.StrOpt(rest, "--size") ?? "1000x1200");
                    int n = RunPlot.Draw(pos[0], outPng, w, h, out int skipped);
                    if (skipped > 0) stderr.WriteLine("velto: " + skipped + " damaged line(s) skipped");
                    stdout.WriteLine("plotted " + n + " samples → " + outPng);
                    return 0;
                }
        }
        throw new UsageException("unknown research command '" + args[0] + "' (summary, plot)");
    }

    private static (int, int) Size(string s)
    {
        var p = s.Split('x');
        if (p.Length == 2 && int.TryParse(p[0], out int w) && int.TryParse(p[1], out int h) && w is >= 200 and <= 8000 && h is >= 200 and <= 8000)
            return (w, h);
        throw new UsageException("--size must be WxH, each 200..8000");
    }
}
