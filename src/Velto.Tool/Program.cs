using System.Globalization;
using Velto.Sim;

namespace Velto.Tool;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            stdout.WriteLine("velto — Velto's command line");
            stdout.WriteLine("usage: velto <command> [options]");
            stdout.WriteLine("  scenario run FILE [--seed N] [--out report.json]   run a scenario headless (see SCENARIOS.md)");
            stdout.WriteLine("  sim calibrate [--seed N] [--laps N]                print the simulated sensors' figures");
            stdout.Write(BundleCommand.Usage);
            stdout.Write(ResearchCommand.Usage);
            stdout.Write(RouteCommand.Usage);
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            switch (args[0])
            {
                case "scenario" when args.Length >= 2 && args[1] == "run":
                    return ScenarioCommand.Run(args.Skip(2).ToArray(), stdout, stderr);
                case "bundle":
                    return BundleCommand.Run(args[1..], stdout, stderr);
                case "research":
                    return ResearchCommand.Run(args[1..], stdout, stderr);
                case "route":
                    return RouteCommand.Run(args[1..], stdout, stderr);
                case "sim" when args.Length >= 2 && args[1] == "calibrate":
                    {
                        int seed = IntOpt(args, "--seed") ?? 1;
                        int laps = IntOpt(args, "--laps") ?? 3;
                        stdout.Write(SimCalibration.Run(seed, laps).ToText());
                        return 0;
                    }
            }
        }
        catch (UsageException ex)
        {
            stderr.WriteLine("velto: " + ex.Message);
            return 2;
        }
        stderr.WriteLine("velto: unknown command '" + string.Join(' ', args.Take(2)) + "' (try velto --help)");
        return 2;
    }

    internal static int? IntOpt(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        if (i < 0) return null;
        if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            throw new UsageException(name + " needs a whole number");
        return v;
    }

    internal static string? StrOpt(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        if (i < 0) return null;
        if (i + 1 >= args.Length) throw new UsageException(name + " needs a value");
        return args[i + 1];
    }
}

public sealed class UsageException(string message) : Exception(message);
