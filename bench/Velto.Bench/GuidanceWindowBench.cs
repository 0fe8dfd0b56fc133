using System.Diagnostics;
using Velto.Desktop.Host;
using Velto.Desktop.Tests;

namespace Velto.Bench;

/// <summary>
/// The window drawing a navigation leg's whole guidance (trail, markers, labels, beacon, start
/// arrow, mini-map, HUD) while the user walks down a corridor, unpaced at 540 × 960.
/// Needs a display (run under xvfb-run). The leg is given to the application as the window tests
/// give it (tests/Velto.Desktop.Tests/LegWindow.cs, compiled in here).
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class GuidanceWindowBench : IBench
{
    public string Name => "guidance-window";
    public string About => "window frame time with the guidance scene, and the mini-map's own drawing cost (needs a display)";
    public bool NeedsDisplay => true;

    public void Run()
    {
        if (DisplayCheck.WhyNot() is { } why)
        {
            Console.WriteLine("   no display: " + why);
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "velto-bench-guidance");
        Directory.CreateDirectory(dir);
        var world = Path.Combine(dir, "l-corridor.json");
        File.WriteAllText(world, LegWindow.WorldJson);
        // Bench mode: unpaced frames, the body walking on down the first corridor.
        var opt = new Options { Fresh = true, World = world, Width = 540, Height = 960, Seed = 3, SeedGiven = true, Bench = true };
        using var host = new DesktopHost(opt);
        VeltoApp.Install(host.Platform);
        host.Open();
        var s = LegWindow.Session.Begin(host, HeadState.Validated, out var fail);
        if (s == null)
        {
            Console.WriteLine("   " + fail);
            return;
        }
        s.Step(20);
        var frames = new List<double>();
        var sw = new Stopwatch();
        for (int i = 0; i < Bench.Count(300, 20); i++)
        {
            sw.Restart();
            s.Step();
            frames.Add(sw.Elapsed.TotalMilliseconds);
        }
        var c = s.Ctl;
        Console.WriteLine($"   scene: {c.markers.Count(m => m.go != null)} markers, {c.markLabels.Count} labels, trail of {c.trail?.PositionCount} points, beacon, start arrow {(c.startArrow != null ? "on" : "gone")}, mini-map {NavController.MINI} px");
        Console.WriteLine($"   frame over {frames.Count}: p50 {Stats.Percentile(frames, 0.5):0.00} ms, p99 {Stats.Percentile(frames, 0.99):0.00} ms, max {frames.Max():0.00} ms (goal p99 <= 33 ms)");
        // One whole redraw as the tick makes it (track, rasterising, the copy into the texture), at the user.
        var camL = c.navPosF;
        var redraw = new List<double>();
        for (int i = 0; i < Bench.Count(500, 20); i++)
        {
            sw.Restart();
            c.DrawMiniMap(camL);
            redraw.Add(sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"   mini-map redraw over {redraw.Count}: p50 {Stats.Percentile(redraw, 0.5):0.000} ms, p99 {Stats.Percentile(redraw, 0.99):0.000} ms (goal <= 1 ms)");

        // The rasteriser alone, many times: route, track and arrow into the buffer.
        var pts = LegWindow.TrueRoute().Select(p => p + new System.Numerics.Vector3(0, NavController.PHONE_H, 0)).ToList();
        var track = new List<System.Numerics.Vector4>();
        for (int i = 0; i < 300; i++) track.Add(new System.Numerics.Vector4(1 + i * 0.05f, 0.01f * i, 0, i));
        var canvas = new MiniMapCanvas();
        var times = new List<double>();
        for (int i = 0; i < Bench.Count(2000, 20); i++)
        {
            sw.Restart();
            canvas.Draw(pts, pts.Count - 1, track, new System.Numerics.Vector2(10, 0), new System.Numerics.Vector2(1, 0), 1f);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"   mini-map rasteriser, {pts.Count} route points and a {track.Count}-entry track, over {times.Count}: p50 {Stats.Percentile(times, 0.5):0.000} ms, p99 {Stats.Percentile(times, 0.99):0.000} ms");
    }
}
