using System.Text.RegularExpressions;
using Xunit;

namespace Velto.Desktop.Tests;

/// <summary>
/// The window draws only frames that differ from the one it shows: a still screen costs next to
/// nothing, and what it shows is exactly what drawing every frame would have shown.
/// </summary>
public partial class RestingWindowTests
{
    [GeneratedRegex(@"drew (\d+) of (\d+) frames")]
    private static partial Regex DrewLine();

    private static (int drawn, int frames) Drew(string output)
    {
        var m = DrewLine().Match(output);
        Assert.True(m.Success, "no frame count in: " + output);
        return (int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    private static string Shot(string dir, string name, params string[] args)
    {
        var path = Path.Combine(dir, name);
        // No speech program: whether a spoken line is shown as a bubble then depends on no real-time
        // probe of the sound device, so two runs give the same pictures on a busy machine too.
        var env = new Dictionary<string, string?> { ["PATH"] = Path.Combine(dir, "no-tools") };
        // The pointer off every window: a button under it would be drawn highlighted in one run only.
        Xdo.Do("mousemove", "0", "0");
        var (code, output) = WindowRun.RunWith(120_000, env, [.. args, "--screenshot", path]);
        Assert.True(code == 0, output);
        return output;
    }

    private static void SamePixels(string a, string b)
    {
        var ia = WindowRun.LoadPng(a);
        var ib = WindowRun.LoadPng(b);
        Assert.Equal((ia.Width, ia.Height), (ib.Width, ib.Height));
        int differing = 0;
        for (int i = 0; i < ia.Data.Length; i++)
            if (ia.Data[i] != ib.Data[i]) differing++;
        if (differing > 0)
        {
            // Kept for a look: the test's folder is removed.
            var keep = Path.Combine(Path.GetTempPath(), "velto-rest-differ");
            Directory.CreateDirectory(keep);
            File.Copy(a, Path.Combine(keep, "a-" + Path.GetFileName(a)), true);
            File.Copy(b, Path.Combine(keep, "b-" + Path.GetFileName(b)), true);
        }
        Assert.True(differing == 0, $"{differing} bytes differ between {a} and {b} (copies in {Path.GetTempPath()}velto-rest-differ)");
    }

    [SkippableFact]
    public void A_still_start_up_screen_is_drawn_a_few_times_and_shows_the_same_pixels_as_drawing_every_frame()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var dir = Directory.CreateTempSubdirectory("velto-rest-").FullName;
        try
        {
            var rested = Shot(dir, "rest.png", "--fresh", "--frames", "90");
            var always = Shot(dir, "always.png", "--fresh", "--frames", "90", "--redraw", "always");
            SamePixels(Path.Combine(dir, "rest.png"), Path.Combine(dir, "always.png"));
            var (drawn, frames) = Drew(rested);
            Assert.Equal(90, frames);
            // The first frames (start-up, the camera view, the notice appearing), a keep-alive each
            // second and the screenshot: far fewer than 90.
            Assert.InRange(drawn, 1, 20);
            Assert.Equal((90, 90), Drew(always));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void After_a_walk_the_kept_view_is_the_one_drawing_every_frame_gives()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var dir = Directory.CreateTempSubdirectory("velto-rest-").FullName;
        try
        {
            // Walks and turns (every frame differs), then stands: the picture at the end must not be
            // one left over from the walk.
            var scenario = Path.Combine(dir, "walk.json");
            File.WriteAllText(scenario, """
                { "name": "walk and stand", "seed": 4, "steps": [
                  { "wait": 1 }, { "tap": "Skip" }, { "walk": [[6, 0]] }, { "turn": 40 }, { "wait": 2 } ] }
                """);
            var rested = Shot(dir, "rest.png", "--fresh", "--scenario", scenario);
            Shot(dir, "always.png", "--fresh", "--scenario", scenario, "--redraw", "always");
            SamePixels(Path.Combine(dir, "rest.png"), Path.Combine(dir, "always.png"));
            var (drawn, frames) = Drew(rested);
            Assert.True(drawn < frames, $"drew {drawn} of {frames}: the standing frames should rest");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
