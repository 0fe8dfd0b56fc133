using Velto.Desktop.Demo;
using Velto.Desktop.Host;

[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]

namespace Velto.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Options opt;
        try
        {
            opt = Options.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("velto-desktop: " + e.Message);
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (opt.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        // raylib crashes the process when it cannot open a window: ask first.
        var why = DisplayCheck.WhyNot();
        if (why != null)
        {
            Console.Error.WriteLine("velto-desktop: " + why);
            return 4;
        }
        DesktopHost built;
        try
        {
            built = new DesktopHost(opt);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Velto.Sim.Worlds.WorldFormatException or Velto.Sim.Scenarios.ScenarioFormatException)
        {
            Console.Error.WriteLine("velto-desktop: " + e.Message);
            return 2;
        }
        using var host = built;
        if (opt.Demo)
        {
            DemoApp.Install(host.Platform);
        }
        else
        {
            var bundle = opt.Bundle == null ? null : new BundleSetup.Settings(opt.Bundle, opt.BundleKey, opt.BundleCa);
            try
            {
                if (bundle != null) BundleSetup.Prepare(host.Platform, bundle);
                var ctl = Velto.VeltoApp.Install(host.Platform);
                if (bundle != null) BundleSetup.Start(host.Platform, ctl, bundle);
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
