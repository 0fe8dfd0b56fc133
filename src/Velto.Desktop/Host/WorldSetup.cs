using Velto.Engine;
using Velto.Engine.Host;
using Velto.Sim;
using Velto.Sim.Worlds;

namespace Velto.Desktop.Host;

/// <summary>A scenario played in the window: hooks around every frame.</summary>
public interface IScenarioDriver
{
    void BeforeFrame(DesktopHost host);
    void AfterFrame(DesktopHost host);
    bool Finished { get; }
}

/// <summary>A world or scenario file that cannot be used; the message names the file.</summary>
public sealed class InputFileException(string message) : Exception(message);

/// <summary>Chooses the handset and the world the window shows: the simulated campus by default.</summary>
public static class WorldSetup
{
    public static (IHandset handset, Func<Platform, IDesktopWorld> world, IScenarioDriver? scenario) Create(Platform platform, Options opt, Notices notices)
    {
        Velto.Sim.Scenarios.Scenario? sc = null;
        if (opt.Scenario != null)
        {
            var path = Path.GetFullPath(opt.Scenario);
            var text = ReadInput(opt.Scenario, "scenario");
            try
            {
                sc = Velto.Sim.Scenarios.Scenario.Load(text, Path.GetDirectoryName(path));
            }
            catch (Velto.Sim.Scenarios.ScenarioFormatException e)
            {
                throw new InputFileException(opt.Scenario + ": " + e.Message);
            }
        }
        World world;
        if (opt.World != null) world = LoadWorld(opt.World, opt.World, "");
        else if (sc != null && sc.World is not ("" or "campus" or "default"))
            world = LoadWorld(Path.Combine(sc.BaseDirectory ?? "", sc.World), opt.Scenario + ": world " + sc.World, opt.Scenario + ": world ");
        else world = WorldLoader.LoadDefault();
        int seed = opt.Seed;
        if (sc != null && !opt.SeedGiven) seed = sc.Seed;
        // The window has real speech and recognition bridges: no stand-in.
        var sim = new SimHandset(new SimOptions { World = world, Seed = seed, RegisterOcrStandIn = false, PlaceholderImage = false });
        IScenarioDriver? driver = sc == null ? null : new WindowScenario(sc, sim, notices);
        return (sim, p => new SimDesktopWorld(sim), driver);
    }

    private static World LoadWorld(string path, string shown, string prefix)
    {
        var text = ReadInput(path, "world", prefix);
        try
        {
            return WorldLoader.Load(text);
        }
        catch (WorldFormatException e)
        {
            throw new InputFileException(shown + ": " + e.Message);
        }
    }

    /// <summary>The text of an input file, or a message naming it and what is wrong.</summary>
    private static string ReadInput(string path, string what, string prefix = "")
    {
        if (Directory.Exists(path)) throw new InputFileException($"{prefix}{path} is a folder, not a {what} file");
        try
        {
            return File.ReadAllText(path);
        }
        catch (FileNotFoundException)
        {
            throw new InputFileException($"{prefix}{path}: no such {what} file");
        }
        catch (DirectoryNotFoundException)
        {
            throw new InputFileException($"{prefix}{path}: no such {what} file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputFileException($"{prefix}cannot read {path}: {e.Message}");
        }
    }
}
