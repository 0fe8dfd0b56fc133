using Velto.Engine;
using Velto.Engine.Host;

namespace Velto.Desktop.Host;

/// <summary>A scenario played in the window: hooks around every frame.</summary>
public interface IScenarioDriver
{
    void BeforeFrame(DesktopHost host);
    void AfterFrame(DesktopHost host);
    bool Finished { get; }
}

/// <summary>Chooses the handset and the world the window shows.</summary>
public static class WorldSetup
{
    public static (IHandset handset, Func<Platform, IDesktopWorld> world, IScenarioDriver? scenario) Create(Platform platform, Options opt, Notices notices)
    {
        if (opt.World != null) notices.Once("the simulated world is not built into this window yet: --world ignored");
        if (opt.Scenario != null) notices.Once("scenarios need the simulated handset, which this window does not have yet: --scenario ignored");
        return (new StandInHandset(), p => new StandInWorld(p), null);
    }
}
