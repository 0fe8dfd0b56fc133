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

/// <summary>Chooses the handset and the world the window shows: the simulated campus by default.</summary>
public static class WorldSetup
{
    public static (IHandset handset, Func<Platform, IDesktopWorld> world, IScenarioDriver? scenario) Create(Platform platform, Options opt, Notices notices)
    {
        Velto.Sim.Scenarios.Scenario? sc = null;
        if (opt.Scenario != null)
        {
            var path = Path.GetFullPath(opt.Scenario);
            sc = Velto.Sim.Scenarios.Scenario.Load(File.ReadAllText(path), Path.GetDirectoryName(path));
        }
        string? worldName = opt.World ?? sc?.World;
        var world = WorldLoader.LoadNamedOrFile(worldName, opt.World != null ? Directory.GetCurrentDirectory() : sc?.BaseDirectory);
        int seed = opt.Seed;
        if (sc != null && !opt.SeedGiven) seed = sc.Seed;
        // The window has real speech and recognition bridges: no stand-in.
        var sim = new SimHandset(new SimOptions { World = world, Seed = seed, RegisterOcrStandIn = false, PlaceholderImage = false });
        IScenarioDriver? driver = sc == null ? null : new WindowScenario(sc, sim, notices);
        return (sim, p => new SimDesktopWorld(sim), driver);
    }
}
