using System.Runtime.InteropServices;
using Velto.Cli;
using Velto.Desktop.Demo;
using Velto.Desktop.Host;

[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]

namespace Velto.Desktop;

/// <summary>
/// velto-desktop. Exit codes: 0 done; 1 the run did not do what it was asked (a scenario failed or
/// did not finish, a screenshot or the settings could not be written); 2 a bad command line or an
/// input file that cannot be used; 4 no display to open a window on.
/// </summary>
public static class Program
{
    public const int Ok = 0, RunFailed = 1, Usage = CommandLines.UsageExit, NoDisplay = 4;

    public static int Main(string[] args) =>
        CommandLines.Invoke(Options.Command(RunWindow), "velto-desktop", args, Console.Out, Console.Error);

    private static int RunWindow(Options opt)
    {
        // raylib crashes the process when it cannot open a window: ask first.
        var why = DisplayCheck.WhyNot();
        if (why != null)
        {
            Console.Error.WriteLine("velto-desktop: " + why);
            return NoDisplay;
        }
        // A signal ends the run like closing the window, so a temporary profile is removed too;
        // one that comes while the window is still being set up takes effect once it runs.
        DesktopHost? current = null;
        string? early = null;
        void Stop(PosixSignalContext c)
        {
            c.Cancel = true;
            var why = "signal " + c.Signal;
            if (Volatile.Read(ref current) is { } h) h.RequestStop(why);
            else early ??= why;
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var intr = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var hup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Stop);
        DesktopHost built;
        try
        {
            built = new DesktopHost(opt);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Velto.Sim.Worlds.WorldFormatException or Velto.Sim.Scenarios.ScenarioFormatException or InputFileException)
        {
            Console.Error.WriteLine("velto-desktop: " + e.Message);
            return Usage;
        }
        using var host = built;
        Volatile.Write(ref current, host);
        if (early != null) host.RequestStop(early);
        var bundle = opt.Bundle == null ? null : new BundleSetup.Settings(opt.Bundle, opt.BundleKey, opt.BundleCa);
        System.Security.Cryptography.RSA? signKey;
        try
        {
            signKey = ShareSetup.LoadSignKey(opt.BundleSignKey);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("velto-desktop: " + e.Message);
            return Usage;
        }
        // A restart (a scenario's) installs the application again on the same trust; the bundle download is a start-up option.
        host.InstallApp = p =>
        {
            if (opt.Demo)
            {
                DemoApp.Install(p);
                return;
            }
            if (bundle != null) BundleSetup.Prepare(p, bundle);
            Velto.VeltoApp.Install(p).SignSharesWith(signKey);
        };
        if (opt.Demo)
        {
            DemoApp.Install(host.Platform);
        }
        else
        {
            try
            {
                if (bundle != null) BundleSetup.Prepare(host.Platform, bundle);
                var ctl = Velto.VeltoApp.Install(host.Platform);
                ctl.SignSharesWith(signKey);
                if (bundle != null) BundleSetup.Start(host.Platform, ctl, bundle, host.NoteRunProblem);
                if (opt.Import != null) ShareSetup.StartImport(host, ctl, opt.Import);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("velto-desktop: " + e.Message);
                return 2;
            }
        }
        host.Open();
        return host.Run();
    }
}
