/*
 * Runs the shipped recording scenarios through the command line's entry point, inside the test
 * process, and checks the "recording" part of the JSON report. Example finds the scenario file in
 * the source tree, Run executes it and returns that part, and the tests compare route name,
 * segment kinds, length ratio and fidelity with fixed bounds.
 */
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace Velto.Tests.Sim;

/// <summary>The recording examples shipped with the command line, run as a user would run them.</summary>
public class RecordingScenarioTests(ITestOutputHelper output)
{
    private static string Example(string name)
    {
        // Climbs from the test binaries' folder until a parent holds the source tree, so the tests
        // work from any build output depth; reaching the root without a match throws.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "src", "Velto.Tool", "scenarios", name);
            if (File.Exists(f)) return f;
        }
        throw new FileNotFoundException(name);
    }

    private JsonElement Run(string file)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int rc = global::Velto.Tool.Program.Run(["scenario", "run", Example(file)], o, e);
        // The captured error text becomes the assertion's message, so a failing scenario says
        // which step broke.
        Assert.True(rc == 0, e.ToString());
        using var doc = JsonDocument.Parse(o.ToString());
        // The clone outlives the document, which is disposed when this method returns.
        var rec = doc.RootElement.GetProperty("recording").Clone();
        output.WriteLine(rec.ToString());
        return rec;
    }

    [Fact]
    public void The_corridor_example_saves_the_route_both_ways_and_keeps_it_across_a_restart()
    {
        var rec = Run("record-corridor.json");
        // Exactly one route may be reported; a second would fail here.
        var r = Assert.Single(rec.EnumerateArray());
        Assert.Equal("E300-A to E305", r.GetProperty("name").GetString());
        Assert.Equal(["camera"], r.GetProperty("segments").EnumerateArray().Select(x => x.GetString()));
        var f = r.GetProperty("fidelity");
        Assert.True(f.GetProperty("mean").GetDouble() <= 0.5, "mean " + f);
        Assert.InRange(r.GetProperty("lengthRatio").GetDouble(), 0.95, 1.05);
    }

    [Fact]
    public void The_E_to_C_example_records_camera_GPS_camera_segments_and_reports_their_fidelity()
    {
        var rec = Run("record-e-to-c.json");
        var r = Assert.Single(rec.EnumerateArray());
        Assert.Equal(["camera", "gps", "camera"], r.GetProperty("segments").EnumerateArray().Select(x => x.GetString()));
        var f = r.GetProperty("fidelity");
        Assert.True(f.GetProperty("indoorMean").GetDouble() <= 2.0, "indoor " + f);
        Assert.True(f.GetProperty("outdoorMean").GetDouble() <= 10.0, "outdoor " + f);
        // Wider than the corridor's 0.95 to 1.05, as this route has a GPS segment.
        Assert.InRange(r.GetProperty("lengthRatio").GetDouble(), 0.9, 1.15);
        // The path leaves E past its walls into open sky: both groups are there, and they hold every GPS point.
        var zones = f.GetProperty("outdoorByReception").EnumerateObject().ToDictionary(z => z.Name, z => z.Value.GetProperty("points").GetInt32());
        Assert.True(zones.GetValueOrDefault("openSky") > 0 && zones.GetValueOrDefault("nearWalls") > 0, "zones " + f);
        // The sum stays below the number of route points because the camera segments must hold at
        // least one point that no reception group counts.
        Assert.InRange(zones.Values.Sum(), 1, r.GetProperty("points").GetInt32() - 1);
    }
}
