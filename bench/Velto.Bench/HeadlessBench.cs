/*
 * Times single frames of a windowless host whose scene holds 100 image buttons, each with a text
 * child. Run builds the canvas in the host's install callback, steps 30 frames untimed so that
 * first-use costs stay out, then times 3000 steps one at a time. The figures printed are wall time
 * per step, and the last line sets simulated time against their sum.
 */
using System.Diagnostics;
using System.Numerics;
using Velto.Engine;
using Velto.Engine.Host;
using Velto.Engine.Scene;
using Velto.Engine.Ui;

namespace Velto.Bench;

/// <summary>Frame cost of the headless host with a screenful of UI (no application logic).</summary>
public sealed class HeadlessBench : IBench
{
    public string Name => "headless";
    public string About => "CPU cost per frame of the headless loop with 200 UI elements";

    public void Run()
    {
        using var host = new HeadlessHost(p =>
        {
            var c = p.Ui.CreateCanvas("Bench", 100);
            for (int i = 0; i < 100; i++)
            {
                var e = c.CreateElement("B" + i);
                // Rows sit 10 units apart, from -500 for i = 0 to 490 for i = 99.
                e.AnchoredPosition = new Vector2(0, i * 10 - 500);
                e.Add<UiImage>();
                e.Add<UiButton>();
                var t = c.CreateElement("T", e);
                t.Add<UiText>().Text = "Label " + i;
            }
        });
        host.Step(30);
        var cost = new List<double>();
        var sw = new Stopwatch();
        for (int i = 0; i < 3000; i++)
        {
            sw.Restart();
            host.Step();
            cost.Add(sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"   frames {cost.Count}, mean {cost.Average():0.000} ms, p50 {Stats.Percentile(cost, 0.5):0.000} ms, p99 {Stats.Percentile(cost, 0.99):0.000} ms");
        Console.WriteLine($"   simulated {host.Time:0.0} s in {cost.Sum() / 1000:0.00} s of CPU ({host.Time / (cost.Sum() / 1000):0} x real time)");
    }
}
