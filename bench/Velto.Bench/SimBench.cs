/*
 * Times the frames of a headless host while the simulated user walks across the campus with the
 * application installed. Run switches on GPS and compass, gives the walker the whole journey
 * before the first step, and steps until the walker is no longer busy. The sensor calibration
 * report is printed afterwards, outside the timing.
 */
using System.Diagnostics;
using System.Numerics;
using Velto.Engine.Host;
using Velto.Sim;

namespace Velto.Bench;

/// <summary>Cost of the simulated handset per frame while walking the campus with the application installed.</summary>
public sealed class SimBench : IBench
{
    public string Name => "sim";
    public string About => "CPU per frame of the simulated handset + application, walking E corridor → outdoors → C; then the sensor figures";

    public void Run()
    {
        var handset = new SimHandset(new SimOptions { Seed = 1 });
        using var host = new HeadlessHost(p => VeltoApp.Install(p), new HeadlessOptions { Handset = handset, RethrowComponentErrors = false });
        handset.Gps.Start(3, 1);
        handset.Compass.Enabled = true;
        var w = handset.World;
        handset.Walker.Teleport(new Vector3(0, 0, 0), 90);
        handset.Walker.WalkPath([new Vector3(39, 0, 0)]);
        handset.Walker.WalkPath(w.Paths[0].Points);
        handset.Walker.WalkTo(w.Places["C corridor end"]);
        var cost = new List<double>();
        var sw = new Stopwatch();
        // One list serves all the raycasts, so the bench adds no new list per frame to the cost.
        var hits = new List<Velto.Engine.Ar.ArRaycastHit>();
        while (handset.Walker.Busy)
        {
            // The interval covers the host's step, the raycast and the sign query together, so the
            // figures are not those of the step alone.
            sw.Restart();
            host.Step();
            // What an application does every frame besides: a floor raycast and a look at the signs.
            host.Platform.Raycaster!.Raycast(new Vector2(540, 960), hits);
            handset.Truth.SignsInView();
            cost.Add(sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"   frames {cost.Count}, mean {cost.Average():0.000} ms, p50 {Stats.Percentile(cost, 0.5):0.000} ms, p99 {Stats.Percentile(cost, 0.99):0.000} ms (incl. one raycast and a sign-visibility query)");
        Console.WriteLine($"   simulated {host.Time:0.0} s in {cost.Sum() / 1000:0.00} s of CPU ({host.Time / (cost.Sum() / 1000):0} x real time), walked {handset.Walker.DistanceWalked:0} m");
        // Blank lines are dropped and the rest indented to line up with the figures above.
        foreach (var line in SimCalibration.Run(1).ToText().Split('\n', StringSplitOptions.RemoveEmptyEntries))
            Console.WriteLine("   " + line);
    }
}
