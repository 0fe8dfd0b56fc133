/*
 * Tests area maps in two parts. The first walks a simulated handset through a plain hall for each
 * seed, saves the map, resets the session with it and measures how soon and how exactly the map is
 * recognised. The second runs a scenario file from the source tree over several seeds and reads
 * times and distances from its JSON report. Seeds drive both parts, and each seed gets a fresh
 * handset or runner.
 */
using System.Numerics;
using System.Text.Json;
using Velto.Engine.Host;
using Velto.Engine.Scene;
using Velto.Sim;
using Velto.Sim.Scenarios;
using Velto.Sim.Worlds;

namespace Velto.Bench;

/// <summary>How well the simulated session recognises a saved area map, and what the example journey gives over seeds.</summary>
public sealed class WorldMapBench : IBench
{
    public string Name => "worldmap";
    public string About => "area-map recognition over 20 seeds (seconds, frame error at the camera), then the area-map example over 8 seeds (seconds to recognise, arrival distance)";

    public void Run()
    {
        var secs = new List<double>();
        var posErr = new List<double>();
        var yawErr = new List<double>();
        for (int seed = 1; seed <= 20; seed++)
        {
            var world = WorldLoader.Load("""
                { "name": "hall", "origin": { "lat": 24.7, "lon": 46.6 },
                  "buildings": [ { "name": "hall", "footprint": [[-10, -10], [40, -10], [40, 10], [-10, 10]],
                    "storeys": [ { "level": 0, "floor": [[[-10, -10], [40, -10], [40, 10], [-10, 10]]] } ] } ] }
                """);
            var handset = new SimHandset(new SimOptions { Seed = seed, World = world });
            using var host = new HeadlessHost(_ => { }, new HeadlessOptions { Handset = handset });
            var ar = handset.ArSession;
            handset.PlaceBody(Vector3.Zero, 90);
            // Out 20 m and back, with a turn at each end, so the hall is mapped while facing both
            // ways. The map is taken only when this walk is over.
            handset.Walker.WalkPath([new Vector3(20, 0, 0)]);
            handset.Walker.TurnTo(270);
            handset.Walker.WalkPath([Vector3.Zero]);
            handset.Walker.TurnTo(90);
            host.StepUntil(() => !handset.Walker.Busy, 120, "mapping walk");
            var blob = ar.GetWorldMap(out _)!;
            // A decoded copy of the saved map, kept as the reference for the yaw error after the
            // reset.
            var map = SimWorldMap.FromBlob(blob, out _)!;
            ar.Reset(blob, out _);
            handset.Walker.WalkPath([new Vector3(10, 0, 0)]);
            // A seed that does not track in time adds nothing to the lists. It shows only in the
            // "recognised" count, and the percentiles describe the successful seeds alone.
            if (!host.TryStepUntil(() => ar.IsTracking, 15)) continue;
            var eye = handset.Walker.EyePosition;
            secs.Add(ar.LastRecogniseSeconds);
            posErr.Add(ar.MapFrameError(eye));
            yawErr.Add(Math.Abs(Rotations.WrapDeg(ar.FrameYaw + ar.YawError - map.Nearest(eye).FrameYaw)));
        }
        // Needs at least one recognised seed, because Max throws on an empty list.
        Console.WriteLine($"   recognised {secs.Count}/20; seconds p50 {Stats.Percentile(secs, 0.5):0.00} max {secs.Max():0.00}; "
            + $"position error p50 {Stats.Percentile(posErr, 0.5) * 100:0.0} cm p95 {Stats.Percentile(posErr, 0.95) * 100:0.0} cm; "
            + $"yaw error p50 {Stats.Percentile(yawErr, 0.5):0.00}° p95 {Stats.Percentile(yawErr, 0.95):0.00}°");

        // Climbs from the program's folder to the one holding Velto.slnx. If there is none, the
        // scenario part is left out without a message.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Velto.slnx"))) d = d.Parent;
        if (d == null) return;
        var file = Path.Combine(d.FullName, "src", "Velto.Tool", "scenarios", "area-map-read.json");
        for (int seed = 1; seed <= 8; seed++)
        {
            var r = new ScenarioRunner(Scenario.Load(File.ReadAllText(file), Path.GetDirectoryName(file)), p => VeltoApp.Install(p), seed).Run();
            using var doc = JsonDocument.Parse(r.ReportJson);
            var root = doc.RootElement;
            // The first tap on "Read surroundings" starts the clock and the last matching toast
            // below stops it: a tap at 12.0 and a toast at 15.5 print 3.50 s. First and Last throw
            // when nothing matches, so even a failed run must have got that far to be reported.
            double tap = root.GetProperty("steps").EnumerateArray()
                .First(s => s.GetProperty("action").GetString()!.StartsWith("tap", StringComparison.Ordinal) && s.GetProperty("action").GetString()!.Contains("Read surroundings", StringComparison.Ordinal))
                .GetProperty("t").GetDouble();
            double shown = root.GetProperty("toasts").EnumerateArray().Where(t => t.GetProperty("text").GetString() == "You are at: E300-A").Last().GetProperty("t").GetDouble();
            var a = root.GetProperty("metrics").GetProperty("arrival");
            Console.WriteLine($"   seed {seed}: {(r.Passed ? "passed" : "FAILED at step " + r.FailedStep)}, recognised in {shown - tap:0.00} s, "
                + $"arrival shown {a.GetProperty("distanceWhenShown").GetDouble():0.00} m from E305, final {a.GetProperty("finalDistance").GetDouble():0.00} m");
        }
    }
}
