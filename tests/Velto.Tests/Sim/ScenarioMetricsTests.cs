using System.Numerics;
using System.Text.Json;
using Velto.Engine;
using Velto.Engine.Scene;
using Velto.Engine.Ui;
using Velto.Sim.Scenarios;
using Xunit;

namespace Velto.Tests.Sim;

/// <summary>
/// The runner's metrics against small scripted runs whose answers can be worked out by hand: a
/// probe application shows the arrival text, reads a sign, resets AR and counts location fixes
/// only when told to, so every figure has one known value.
/// </summary>
public class ScenarioMetricsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "velto-metrics-" + Guid.NewGuid().ToString("N"));

    public ScenarioMetricsTests()
    {
        Directory.CreateDirectory(dir);
        // Open ground everywhere (open sky for the location model).
        File.WriteAllText(Path.Combine(dir, "plain.json"), """{ "origin": { "lat": 24.7, "lon": 46.6 } }""");
        // Two storeys of one 10 m square building, 3.2 m apart.
        File.WriteAllText(Path.Combine(dir, "two-storeys.json"), """
            { "origin": { "lat": 24.7, "lon": 46.6 },
              "buildings": [ { "name": "B", "footprint": [[0, 0], [10, 0], [10, 10], [0, 10]], "storeys": [
                { "level": 0, "floor": [[[0, 0], [10, 0], [10, 10], [0, 10]]] },
                { "level": 1, "floor": [[[0, 0], [10, 0], [10, 10], [0, 10]]] } ] } ] }
            """);
    }

    public void Dispose() => Directory.Delete(dir, true);

    private sealed class ProbeApp : Component
    {
        private UiText fixesText = null!;
        private bool gpsOn;
        private int fixes;
        private double lastFixStamp = double.NaN;

        public override void Start()
        {
            var c = Platform.Ui.CreateCanvas("Probe", 0);
            int row = 0;
            UiText Label(string text)
            {
                var e = c.CreateElement("Label" + row);
                e.AnchoredPosition = new Vector2(0, 700 - row++ * 160);
                e.SizeDelta = new Vector2(800, 120);
                var t = e.Add<UiText>();
                t.Text = text;
                return t;
            }
            void Button(string label, Action onTap)
            {
                var b = c.CreateElement("Btn_" + row);
                b.AnchoredPosition = new Vector2(0, 700 - row++ * 160);
                b.SizeDelta = new Vector2(400, 120);
                b.Add<UiImage>();
                b.Add<UiButton>().AddListener(onTap);
                c.CreateElement("Label", b).Add<UiText>().Text = label;
            }
            var arrived = Label("");
            fixesText = Label("Fixes: 0");
            Button("Arrive", () => arrived.Text = "You have arrived");
            Button("Read", () => Platform.Bridges.Find("com.orvandi.velto.OCRBridge")!.CallStatic("recognize", new byte[] { 1 }, 5));
            Button("Reset AR", () => Platform.ArSession!.Reset());
            Button("Locate", () =>
            {
                gpsOn = true;
                Platform.Location!.Start(3, 0);
            });
        }

        public override void Update()
        {
            if (!gpsOn) return;
            // A fix is a new time stamp on the newest reading.
            double stamp = Platform.Location!.LastData.timestamp;
            if (stamp > 0 && stamp != lastFixStamp)
            {
                lastFixStamp = stamp;
                fixes++;
                fixesText.Text = "Fixes: " + fixes.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }

    // Each row: a scenario, then "path = raw JSON value" lines read from the report. Frames are
    // 1/30 s: a wait of 2 s runs 60 frames, a tap one more, so a text a tap shows is first seen at
    // 61/30 = 2.033 s. The user is placed by teleports (a walk stops a few centimetres short), so
    // distances are exact. The probe's buttons exist from its first frame on.
    public static TheoryData<string, string[]> Runs => new()
    {
        {
            """{ "world": "plain.json", "start": [0, 0], "destination": [10, 0], "steps": [ { "wait": 1 }, { "teleport": [10, 0] } ] }""",
            ["passed = true", "metrics.arrival.finalDistance = 0", "metrics.arrival.reached = true", "metrics.arrival.arrivalShownAt = null"]
        },
        {
            // 3 m short of the destination: outside the default 2.5 m radius...
            """{ "world": "plain.json", "start": [0, 0], "destination": [10, 0], "steps": [ { "wait": 1 }, { "teleport": [7, 0] } ] }""",
            ["metrics.arrival.finalDistance = 3", "metrics.arrival.reached = false"]
        },
        {
            // ...and inside a radius of 3.5 m.
            """{ "world": "plain.json", "start": [0, 0], "destination": [10, 0], "arrivalRadius": 3.5, "steps": [ { "wait": 1 }, { "teleport": [7, 0] } ] }""",
            ["metrics.arrival.finalDistance = 3", "metrics.arrival.reached = true"]
        },
        {
            // Right above the destination, one storey up: no distance on the plan, yet not reached.
            """{ "world": "two-storeys.json", "start": { "at": [5, 5], "y": 3.2 }, "destination": { "at": [5, 5], "y": 0 }, "steps": [ { "wait": 1 } ] }""",
            ["passed = true", "metrics.arrival.finalDistance = 0", "metrics.arrival.reached = false"]
        },
        {
            // The same storey, 1 m away: reached.
            """{ "world": "two-storeys.json", "start": { "at": [5, 5], "y": 3.2 }, "destination": { "at": [6, 5], "y": 3.2 }, "steps": [ { "wait": 1 } ] }""",
            ["metrics.arrival.finalDistance = 1", "metrics.arrival.reached = true"]
        },
        {
            // The arrival text shows 4 m early; walking on does not move its first time.
            """{ "world": "plain.json", "start": [0, 0], "destination": [4, 0], "steps": [ { "wait": 2 }, { "tap": "Arrive" }, { "teleport": [4, 0] } ] }""",
            ["metrics.arrival.arrivalShownAt = 2.033", "metrics.arrival.distanceWhenShown = 4", "metrics.arrival.finalDistance = 0", "metrics.arrival.reached = true"]
        },
        {
            // Another arrival text was declared: the probe's line does not count.
            """{ "world": "plain.json", "start": [0, 0], "destination": [4, 0], "arrivalText": "Destination reached", "steps": [ { "wait": 2 }, { "tap": "Arrive" } ] }""",
            ["metrics.arrival.arrivalShownAt = null"]
        },
        {
            // The run stops before the first frame that would start past the limit: frame 31 ends at
            // 1.033 s, in the second wait.
            """{ "world": "plain.json", "maxSeconds": 1.01, "steps": [ { "wait": 0.5 }, { "wait": 5 }, { "wait": 1 } ] }""",
            ["passed = false", "failure.step = 1", "failure.reason = \"the scenario ran longer than 1.01 s of simulated time.\"", "metrics.simSeconds = 1.033"]
        },
        {
            // The run ends the moment the probe has counted its third fix.
            """{ "world": "plain.json", "steps": [ { "wait": 0.1 }, { "tap": "Locate" }, { "expect": "Fixes: 3", "within": 10 } ] }""",
            ["passed = true", "metrics.gpsFixes = 3"]
        },
        {
            // Location switched off: the service is asked for fixes but none come.
            """{ "world": "plain.json", "steps": [ { "gps": false }, { "tap": "Locate" }, { "wait": 6 } ] }""",
            ["passed = true", "metrics.gpsFixes = 0"]
        },
        {
            """{ "world": "plain.json", "steps": [ { "wait": 1 } ] }""",
            ["metrics.gpsFixes = 0", "metrics.ocrCalls = 0", "metrics.arResets = 0"]
        },
        {
            """{ "world": "plain.json", "steps": [ { "wait": 0.1 }, { "tap": "Read" }, { "tap": "Read" }, { "tap": "Reset AR" }, { "tap": "Read" }, { "tap": "Reset AR" } ] }""",
            ["metrics.ocrCalls = 3", "metrics.arResets = 2"]
        },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Each_metric_has_its_worked_out_value(string scenario, string[] expected)
    {
        var runner = new ScenarioRunner(Scenario.Load(scenario, dir), p => p.Scene.Create("Probe").AddComponent<ProbeApp>());
        var result = runner.Run();
        using var doc = JsonDocument.Parse(result.ReportJson);
        foreach (var line in expected)
        {
            int eq = line.IndexOf(" = ", StringComparison.Ordinal);
            string path = line[..eq], value = line[(eq + 3)..];
            var el = doc.RootElement;
            foreach (var part in path.Split('.'))
            {
                Assert.True(el.ValueKind == JsonValueKind.Object && el.TryGetProperty(part, out el), $"the report has no {path}:\n{result.ReportJson}");
            }
            Assert.True(value == el.GetRawText(), $"{path}: expected {value}, got {el.GetRawText()} (failure: {result.Failure})");
        }
    }
}
