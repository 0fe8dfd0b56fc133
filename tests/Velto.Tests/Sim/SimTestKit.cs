/*
 * Shared support for the simulator tests. SimRig steps a simulated handset in a headless host with
 * no application, while Examples plays scenario files with the application installed. Walks are
 * queued on the rig's walker and happen only as the host is stepped, for instance by RunScript.
 */
using System.Numerics;
using Velto.Engine.Host;
using Velto.Sim;
using Velto.Sim.Worlds;
using Velto.Sim.Scenarios;

namespace Velto.Tests.Sim;

/// <summary>A headless host with the simulated handset and no application.</summary>
internal sealed class SimRig : IDisposable
{
    public SimRig(int seed = 1, World? world = null)
    {
        Handset = new SimHandset(new SimOptions { Seed = seed, World = world });
        // The empty callback installs nothing, so only the handset is simulated.
        Host = new HeadlessHost(_ => { }, new HeadlessOptions { Handset = Handset });
    }

    public SimHandset Handset { get; }
    public HeadlessHost Host { get; }
    public Walker Walker => Handset.Walker;

    public void RunScript(float limitSeconds = 600) => Host.StepUntil(() => !Walker.Busy, limitSeconds, "walker script");

    public void Dispose() => Host.Dispose();

    public static readonly World Campus = WorldLoader.LoadDefault();

    /// <summary>
    /// An open floor 100 m square, from -10 to 90 on both axes, with no walls to stop a walk.
    /// </summary>
    public static World Hall()
    {
        var floor = new List<Vector2> { new(-10, -10), new(90, -10), new(90, 90), new(-10, 90) };
        var storey = new Storey { Level = 0, FloorY = 0, Floors = [floor] };
        var b = new Building { Name = "hall", Storeys = [storey], Footprint = floor };
        // Links the storey back to its building by hand, since this world is built without the
        // loader.
        storey.Building = b;
        return new World { Name = "hall", Buildings = [b], Origin = new GeoOrigin(24.7, 46.6) };
    }

    public static double Percentile(IEnumerable<double> values, double p) => SimCalibration.Percentile(values.ToList(), p);
}

/// <summary>The example scenarios and trial fixtures of the repository, played headless with the application.</summary>
internal static class Examples
{
    /// <summary>The repository's root (the folder holding Velto.slnx above the test's binaries).</summary>
    public static string Repo { get; } = FindRepo();

    /// <summary>
    /// Climbs from the test binaries to the first folder that holds the solution file, so the tests
    /// must run from somewhere below it.
    /// </summary>
    private static string FindRepo()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(d!.FullName, "Velto.slnx"))) d = d.Parent;
        return d.FullName;
    }

    /// <summary>An example under src/Velto.Tool/scenarios.</summary>
    public static string Scenario(string name) => Path.Combine(Repo, "src", "Velto.Tool", "scenarios", name);

    /// <summary>A follow trial under tests/Velto.Tests/Fixtures/trials.</summary>
    public static string Trial(string name) => Path.Combine(Repo, "tests", "Velto.Tests", "Fixtures", "trials", name);

    /// <summary>
    /// The file's folder is passed along so that a world it names is found beside it.
    /// </summary>
    public static ScenarioResult Run(string file, int? seed = null) =>
        new ScenarioRunner(Velto.Sim.Scenarios.Scenario.Load(File.ReadAllText(file), Path.GetDirectoryName(file)), p => VeltoApp.Install(p), seed)
            { Probe = Velto.Probes.NavProbe.Of }.Run();
}
