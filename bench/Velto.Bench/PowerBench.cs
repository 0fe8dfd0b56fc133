using System.Diagnostics;
using System.Globalization;
using Velto.Desktop.Host;

namespace Velto.Bench;

/// <summary>
/// What the window costs the machine, in CPU seconds per minute of the process (all its threads,
/// the GL driver's rasterising ones included), in three states: idle on the start-up list,
/// recording while walking, guiding while walking. The window runs in this process at its real
/// 30 Hz pace; a scenario brings it into each state and the clock starts once it is there.
/// Needs a display (run under xvfb-run). VELTO_BENCH_SECONDS shortens each state (default 60).
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PowerBench : IBench
{
    public string Name => "power";
    public string About => "CPU seconds per minute of the window: idle, recording while walking, guiding while walking (needs a display)";
    public bool NeedsDisplay => true;

    // The walk up and down the campus corridor while recording.
    private const string RecordingSteps = """
        { "wait": 2 }, { "tap": "Skip" }, { "tap": "◉  Record Route" },
        { "tap": "➜   Just record now   (name it when you stop)" }, { "tap": "Start recording" },
        { "expect": "Surface found — tap Set Start", "within": 10 }, { "tap": "Set Start" },
        { "walkTo": "E305", "speed": 1.0 }, { "walkTo": "E300-A", "speed": 1.0 },
        { "walkTo": "E305", "speed": 1.0 }, { "walkTo": "E300-A", "speed": 1.0 },
        { "walkTo": "E305", "speed": 1.0 }, { "walkTo": "E300-A", "speed": 1.0 }
        """;

    // A corridor recorded, the application opened again at its start, then guided along it at a slow pace.
    private const string GuidingSteps = """
        { "wait": 2 }, { "tap": "Skip" }, { "tap": "◉  Record Route" },
        { "tap": "➜   Just record now   (name it when you stop)" }, { "tap": "Start recording" },
        { "expect": "Surface found — tap Set Start", "within": 10 }, { "tap": "Set Start" },
        { "tap": "+  Mark Stop" }, { "tap": "➜   E300-A" },
        { "walkTo": "E305", "speed": 1.6 }, { "tap": "Stop & Save" }, { "enter": "E305" }, { "enter": "Power walk" },
        { "expectToast": "Saved both ways: Power walk" },
        { "walkTo": "E300-A", "speed": 1.6 }, { "turnTo": 90 }, { "restart": true },
        { "expect": "Where are you now?", "within": 10 }, { "tap": "➜   Select from the list" }, { "tap": "➜   E300-A" },
        { "tap": "➤  Navigate" }, { "tap": "➜   E305" }, { "expect": "Set your direction" },
        { "pointAt": [11.85, 0.28] }, { "wait": 1 }, { "tap": "AimSet" },
        { "walkTo": "E305", "speed": 0.35 }
        """;

    public void Run()
    {
        if (DisplayCheck.WhyNot() is { } why)
        {
            Console.WriteLine("   no display: " + why);
            return;
        }
        double seconds = Bench.Short ? 0.5 : 60;
        if (double.TryParse(Environment.GetEnvironmentVariable("VELTO_BENCH_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;
        var dir = Path.Combine(Path.GetTempPath(), "velto-bench-power-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var rows = new List<(string state, string mode, double perMinute, double drawnShare, string driver)>();
            // Today's window (every frame drawn at full quality) against the resting window with the driver's choice.
            var modes = new[] { ("every frame, full quality", RenderQuality.High, false), ("resting, auto quality", RenderQuality.Auto, true) };
            foreach (var (mode, quality, rest) in modes)
            {
                rows.Add(Measure("idle on the start-up list", null, -1, quality, rest, seconds, mode));
                // A short run (a smoke test) skips the states whose way in takes half a minute of walking.
                if (seconds < 10) continue;
                rows.Add(Measure("recording while walking", Write(dir, "rec.json", RecordingSteps), 7, quality, rest, seconds, mode));
                rows.Add(Measure("guiding while walking", Write(dir, "guide.json", GuidingSteps), 26, quality, rest, seconds, mode));
            }
            rows.Add(Measure("idle on the start-up list", null, -1, RenderQuality.High, true, seconds, "resting, full quality"));
            Console.WriteLine($"   GL driver: {rows[0].driver}; {seconds:0} s a state; CPU s per minute (1 = one core busy all the time)");
            Console.WriteLine($"   {"state",-28} {"mode",-28} {"CPU s/min",10} {"frames drawn",13}");
            foreach (var r in rows)
                Console.WriteLine($"   {r.state,-28} {r.mode,-28} {r.perMinute,10:0.0} {r.drawnShare,12:0%}");
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string Write(string dir, string name, string steps)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, "{ \"name\": \"power " + name + "\", \"seed\": 3, \"steps\": [" + steps + "] }");
        return path;
    }

    /// <summary>Brings the window to the state (the scenario's step <paramref name="fromStep"/>), then counts CPU time over the given seconds.</summary>
    private static (string, string, double, double, string) Measure(string state, string? scenario, int fromStep, RenderQuality quality, bool rest, double seconds, string mode)
    {
        var opt = new Options { Fresh = true, Width = 540, Height = 960, Seed = 3, SeedGiven = true, Scenario = scenario, Quality = quality, AlwaysRedraw = !rest };
        using var host = new DesktopHost(opt);
        VeltoApp.Install(host.Platform);
        host.InstallApp = p => VeltoApp.Install(p);
        host.Open();
        var ws = host.Scenario as WindowScenario;
        var wall = Stopwatch.StartNew();
        // Warm-up: start-up, the first frames compiling shaders; then the scenario's way into the state.
        while (wall.Elapsed.TotalSeconds < 3 || (ws != null && ws.StepIndex < fromStep && !ws.Finished && ws.Failure == null && wall.Elapsed.TotalSeconds < 180))
            host.Frame();
        if (ws is { Failure: not null }) return (state, mode, double.NaN, 0, "scenario failed: " + ws.Failure);
        var proc = Process.GetCurrentProcess();
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        int drawn0 = host.FramesRendered, rested0 = host.FramesRested;
        var t0 = wall.Elapsed.TotalSeconds;
        while (wall.Elapsed.TotalSeconds - t0 < seconds && !(ws is { Finished: true } or { Failure: not null })) host.Frame();
        proc.Refresh();
        double cpu = (proc.TotalProcessorTime - cpu0).TotalSeconds;
        double span = wall.Elapsed.TotalSeconds - t0;
        int drawn = host.FramesRendered - drawn0, rested = host.FramesRested - rested0;
        string tail = ws is { Finished: true } && span < seconds * 0.9 ? $" (scenario ended after {span:0} s)" : "";
        return (state + tail, mode, cpu / span * 60, drawn + rested == 0 ? 0 : (double)drawn / (drawn + rested), host.GlRenderer ?? "unknown");
    }
}
