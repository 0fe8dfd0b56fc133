/*
 * Runs one scenario file and turns the outcome into an exit code: Ok when it passed, Failed when a
 * step failed, Usage when an input or output cannot be used. Run checks the paths first, then
 * executes the scenario through WithProgress, which may draw a progress bar, and finally writes
 * the report. The JSON report goes to stdout or to the output file, and messages and the verdict
 * go to stderr, so stdout can be piped as JSON.
 */
using Spectre.Console;
using Velto;
using Velto.Probes;
using Velto.Sim.Scenarios;
using Velto.Sim.Worlds;

namespace Velto.Tool;

/// <summary>velto scenario run FILE [--seed N] [--out report.json] [--keep-data DIR]</summary>
internal static class ScenarioCommand
{
    /// <summary>
    /// Exceptions are caught here step by step, not by a shared guard, so that each message can say
    /// whether the scenario, its world or the report was at fault.
    /// </summary>
    public static int Run(string file, int? seed, string? outPath, TextWriter stdout, TextWriter stderr, string? keepData = null, string? trajectoryDir = null)
    {
        Scenario sc;
        // Reading a folder as text would fail with a less helpful access error, so it is caught by
        // name first.
        if (Directory.Exists(file))
        {
            stderr.WriteLine("velto: cannot read " + file + ": it is a folder, not a scenario file");
            return Program.Usage;
        }
        try
        {
            // GetFullPath comes first because a bare file name has an empty directory part; this
            // way the base directory is the folder that holds the file.
            sc = Scenario.Load(File.ReadAllText(file), Path.GetDirectoryName(Path.GetFullPath(file)));
        }
        catch (FileNotFoundException)
        {
            stderr.WriteLine("velto: " + file + ": no such file");
            return Program.Usage;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("velto: cannot read " + file + ": " + ex.Message);
            return Program.Usage;
        }
        catch (ScenarioFormatException ex)
        {
            stderr.WriteLine("velto: " + file + ": " + ex.Message);
            return Program.Usage;
        }
        // Checked before the run, so that a long scenario is not played only to find that its
        // report has nowhere to go.
        if (outPath != null && Directory.Exists(outPath))
        {
            stderr.WriteLine("velto: --out " + outPath + " is a folder, not a file");
            return Program.Usage;
        }
        // The names campus and default are exempt, so a folder that happens to be called that does
        // not block them. Other names are resolved against the scenario's own folder.
        if (sc.World is { Length: > 0 } w && w is not ("campus" or "default") && Directory.Exists(Path.Combine(sc.BaseDirectory ?? "", w)))
        {
            stderr.WriteLine("velto: " + file + ": world " + w + " is a folder, not a world file");
            return Program.Usage;
        }
        if (trajectoryDir != null && !ToolArgs.OutputFolder("--trajectory", trajectoryDir, stderr)) return Program.Usage;
        ScenarioResult result;
        try
        {
            var runner = new ScenarioRunner(sc, p => VeltoApp.Install(p), seed) { Probe = NavProbe.Of, KeepDataDirectory = keepData, TrajectoryDirectory = trajectoryDir };
            result = WithProgress(runner, sc, stderr);
        }
        catch (WorldFormatException ex)
        {
            // The JSON path points into the world file, not the scenario.
            stderr.WriteLine("velto: " + file + ": world " + sc.World + ": " + ex.Message);
            return Program.Usage;
        }
        catch (FileNotFoundException)
        {
            // FileNotFoundException is an IOException, so its handler has to stand before the
            // general one to give this message.
            stderr.WriteLine("velto: " + file + ": world " + sc.World + ": no such file");
            return Program.Usage;
        }
        catch (Exception ex) when (ex is ScenarioFormatException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("velto: " + file + ": " + ex.Message);
            return Program.Usage;
        }
        string name = sc.Name.Length > 0 ? sc.Name : file;
        if (outPath != null)
        {
            try
            {
                File.WriteAllText(outPath, result.ReportJson + "\n");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine("velto: cannot write " + outPath + ": " + ex.Message);
                // A report that cannot be written ends in Usage whatever the scenario's result,
                // and the verdict is not printed.
                return Program.Usage;
            }
        }
        else stdout.WriteLine(result.ReportJson);
        // Collects the optional endings of the verdict, for example ", report in r.json, data kept
        // in d".
        string where = (outPath != null ? ", report in " + outPath : "") + (keepData != null ? ", data kept in " + keepData : "");
        if (result.Passed)
        {
            stderr.WriteLine($"passed: {name}, seed {result.Seed}{where}");
            return Program.Ok;
        }
        stderr.WriteLine($"FAILED: {name}, seed {result.Seed}, at step {result.FailedStep} ({result.FailedStepDescription}){where}:");
        stderr.WriteLine(result.Failure);
        return Program.Failed;
    }

    /// <summary>On a terminal, a progress bar over the steps; elsewhere the run as it is.</summary>
    private static ScenarioResult WithProgress(ScenarioRunner runner, Scenario sc, TextWriter stderr)
    {
        // The bar is drawn only when stderr is the real console error stream and not redirected; a
        // writer passed in by a caller gets no control codes. Without steps there is nothing to
        // measure.
        if (!ReferenceEquals(stderr, Console.Error) || Console.IsErrorRedirected || sc.Steps.Count == 0) return runner.Run();
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
        ScenarioResult? result = null;
        console.Progress()
            .AutoClear(true)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn())
            .Start(ctx =>
            {
                // Names and descriptions are escaped because square brackets would be read as
                // console markup.
                var task = ctx.AddTask(Markup.Escape(sc.Name.Length > 0 ? sc.Name : "scenario"), maxValue: sc.Steps.Count);
                runner.StepStarted = s =>
                {
                    // The bar moves when a step starts, so the last step is counted as done only
                    // by the assignment after Run.
                    task.Value = s.Index;
                    task.Description = Markup.Escape($"step {s.Index}: {s.Description}");
                };
                result = runner.Run();
                task.Value = sc.Steps.Count;
            });
        // Start returns after its callback has finished, so the result is set; an exception from
        // the run leaves through Start to the handlers in Run.
        return result!;
    }
}
