/*
 * Builds the tree of velto commands and runs the one the arguments name. Main hands the process's
 * console writers to Run, which builds the tree around them and lets CommandLines.Invoke parse and
 * dispatch; the number an action returns becomes the exit code. The actions capture the writers
 * when the tree is built, so a caller of Run can collect the output in writers of its own. The
 * calibrate action has two paths, and the one for a world file goes through DriftCommand.
 */
using System.CommandLine;
using Velto.Cli;
using Velto.Sim;

namespace Velto.Tool;

/// <summary>
/// The velto command line. Exit codes: 0 done (or passed), 1 a scenario step failed,
/// 2 a bad command line or an input file that cannot be used, 3 a bundle that passed every
/// check but its signature, which was not checked (no key given).
/// </summary>
public static class Program
{
    /// <summary>
    /// Usage has to equal CommandLines.UsageExit: parse errors and groups given alone return that
    /// constant, while the actions here return this one.
    /// </summary>
    public const int Ok = 0, Failed = 1, Usage = 2, Unchecked = 3;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var root = Build(stdout, stderr);
        return CommandLines.Invoke(root, "velto", args, stdout, stderr);
    }

    /// <summary>
    /// Loads the world, runs the drift sessions on it and prints the report. A world that cannot be
    /// read, or that the calibration rejects with an ArgumentException, gives one line on standard
    /// error and exit 2, with nothing on standard output; other exceptions pass through to the
    /// caller.
    /// </summary>
    private static int DriftCommand(string file, int seed, int sessions, bool json, TextWriter stdout, TextWriter stderr)
    {
        Velto.Sim.Worlds.World world;
        try
        {
            world = Velto.Sim.Worlds.WorldLoader.LoadNamedOrFile(file, null);
        }
        catch (Exception ex) when (ex is Velto.Sim.Worlds.WorldFormatException or IOException or UnauthorizedAccessException)
        {
            // FileNotFoundException gets in here as a kind of IOException and is worded briefly; a
            // missing folder raises a different type and keeps its own message.
            stderr.WriteLine("velto: " + file + ": " + (ex is FileNotFoundException ? "no such file" : ex.Message));
            return Usage;
        }
        DriftCalibration.Report report;
        try
        {
            report = DriftCalibration.Run(world, seed, sessions);
        }
        catch (ArgumentException ex)
        {
            stderr.WriteLine("velto: " + file + ": " + ex.Message);
            return Usage;
        }
        if (json) stdout.WriteLine(DriftOutput.Json(report));
        else DriftOutput.Table(report, CalibrationOutput.ConsoleFor(stdout, Console.Out, Console.IsOutputRedirected));
        return Ok;
    }

    private static Command Build(TextWriter stdout, TextWriter stderr)
    {
        // Null when left out, which tells "no override" apart from every number a user can type, 0
        // included.
        var seed = CommandLines.OptionalInt("--seed", "overrides the scenario's seed (any whole number)");
        var outPath = new Option<string?>("--out") { Description = "write the JSON report to this file instead of standard output", HelpName = "FILE" };
        var file = new Argument<string>("FILE") { Description = "the scenario file (see SCENARIOS.md)" };
        var trajectory = new Option<string?>("--trajectory") { Description = "write the estimated and true trajectory of each guided leg and recording (TUM) into this folder; the report gains trajectory", HelpName = "DIR" };
        var keepData = new Option<string?>("--keep-data") { Description = "keep the run's data directory (research logs, route book) in this new or empty folder", HelpName = "DIR" };
        var run = new Command("run", "run a scenario headless; prints its JSON report, and a one-line verdict to standard error") { file, seed, outPath, keepData, trajectory };
        // The "!" holds because FILE is a required argument: without it the parse has an error,
        // and Invoke returns before any action runs.
        run.SetAction(r => ScenarioCommand.Run(r.GetValue(file)!, r.GetValue(seed), r.GetValue(outPath), stdout, stderr, r.GetValue(keepData), r.GetValue(trajectory)));
        var scenario = new Command("scenario", "play scenarios: scripted walks, taps and expectations") { run };
        CommandLines.NeedsSubcommand(scenario, "velto scenario", stderr);

        // Unlike the seed of "scenario run", this one has a default, 1. The full int range means
        // no limits are added to its help text, whereas --laps shows (1–100).
        var calSeed = CommandLines.IntOption("--seed", 1, int.MinValue, int.MaxValue, "seed of every simulated random source");
        var laps = CommandLines.IntOption("--laps", 3, 1, 100, "laps of the outdoor walk");
        var json = new Option<bool>("--json") { Description = "print the figures as JSON instead of tables" };
        var worldFile = new Option<string?>("--world") { Description = "walk this world's named places in order (or its paths) and print the AR drift per place by its zone's name", HelpName = "FILE" };
        var sessions = CommandLines.IntOption("--sessions", 10, 1, 1000, "AR sessions (seeds from --seed on) with --world");
        var calibrate = new Command("calibrate", "walk the campus with the sensor models alone and print their figures beside the targets") { calSeed, laps, json, worldFile, sessions };
        calibrate.SetAction(r =>
        {
            // With --world the drift run replaces the lap walk: --laps is then accepted but not
            // read, just as --sessions has no effect without --world.
            if (r.GetValue(worldFile) is { } wf) return DriftCommand(wf, r.GetValue(calSeed), r.GetValue(sessions), r.GetValue(json), stdout, stderr);
            var report = SimCalibration.Run(r.GetValue(calSeed), r.GetValue(laps));
            if (r.GetValue(json)) stdout.WriteLine(CalibrationOutput.Json(report));
            else CalibrationOutput.Tables(report, CalibrationOutput.ConsoleFor(stdout, Console.Out, Console.IsOutputRedirected));
            return Ok;
        });
        var sim = new Command("sim", "the simulated handset") { calibrate };
        CommandLines.NeedsSubcommand(sim, "velto sim", stderr);

        var root = CommandLines.Root("velto", "Velto's command line: the application headless on the simulated handset");
        // The order of these additions is the order in which a bare "velto" lists its commands:
        // scenario, sim, then the others.
        root.Subcommands.Add(scenario);
        root.Subcommands.Add(sim);
        root.Subcommands.Add(BundleCommand.Build(stdout, stderr));
        root.Subcommands.Add(ResearchCommand.Build(stdout, stderr));
        root.Subcommands.Add(RouteCommand.Build(stdout, stderr));
        root.Subcommands.Add(TrialsCommand.Build(stdout, stderr));
        // The subcommand names are read when the action runs, not here, so this call may stand
        // before or after the additions. The path is plain text and has to be kept in step with
        // the command's name.
        CommandLines.NeedsSubcommand(root, "velto", stderr);
        return root;
    }
}
