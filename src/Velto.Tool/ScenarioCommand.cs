using Velto;
using Velto.Sim.Scenarios;
using Velto.Sim.Worlds;

namespace Velto.Tool;

/// <summary>velto scenario run FILE [--seed N] [--out report.json]</summary>
internal static class ScenarioCommand
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var file = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal) && !IsOptionValue(args, a))
            ?? throw new UsageException("scenario run needs a FILE");
        int? seed = Program.IntOpt(args, "--seed");
        string? outPath = Program.StrOpt(args, "--out");
        Scenario sc;
        try
        {
            sc = Scenario.Load(File.ReadAllText(file), Path.GetDirectoryName(Path.GetFullPath(file)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("velto: cannot read " + file + ": " + ex.Message);
            return 2;
        }
        catch (ScenarioFormatException ex)
        {
            stderr.WriteLine("velto: " + file + ": " + ex.Message);
            return 2;
        }
        ScenarioResult result;
        try
        {
            result = new ScenarioRunner(sc, p => VeltoApp.Install(p), seed).Run();
        }
        catch (WorldFormatException ex)
        {
            // The JSON path points into the world file, not the scenario.
            stderr.WriteLine("velto: " + file + ": world " + sc.World + ": " + ex.Message);
            return 2;
        }
        catch (Exception ex) when (ex is ScenarioFormatException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("velto: " + file + ": " + ex.Message);
            return 2;
        }
        if (outPath != null)
        {
            try
            {
                File.WriteAllText(outPath, result.ReportJson + "\n");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine("velto: cannot write " + outPath + ": " + ex.Message);
                return 2;
            }
            stdout.WriteLine((result.Passed ? "passed" : "FAILED") + ": " + (sc.Name.Length > 0 ? sc.Name : file) + ", seed " + result.Seed + ", report in " + outPath);
        }
        else stdout.WriteLine(result.ReportJson);
        if (result.Passed) return 0;
        stderr.WriteLine($"scenario failed at step {result.FailedStep} ({result.FailedStepDescription}), seed {result.Seed}:");
        stderr.WriteLine(result.Failure);
        return 1;
    }

    private static bool IsOptionValue(string[] args, string a)
    {
        int i = Array.IndexOf(args, a);
        return i > 0 && args[i - 1] is "--seed" or "--out";
    }
}
