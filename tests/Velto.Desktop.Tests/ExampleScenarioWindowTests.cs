using Velto.Desktop.Bridges;
using Velto.Engine;
using Xunit;

namespace Velto.Desktop.Tests;

/// <summary>Plays the example scenario files in the window and reads the last frame.</summary>
internal static class ExampleWindow
{
    public static string Example(string name)
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Velto.slnx"))) d = d.Parent;
        return Path.Combine(d!.FullName, "src", "Velto.Tool", "scenarios", name);
    }

    /// <summary>
    /// Plays a scenario file to its end and returns the last frame. The window is 360 × 640 (the
    /// interface scales down): under half the pixels of the default size for a software renderer to draw.
    /// </summary>
    public static (StbImageSharp.ImageResult img, string output) PlayToEnd(string file, string shotName)
    {
        var dir = WindowRun.TempDir(shotName);
        var png = Path.Combine(dir, shotName + ".png");
        var (code, output) = WindowRun.Run(240_000, "--fresh", "--size", "360x640", "--scenario", file, "--screenshot", png);
        Assert.True(code == 0 && File.Exists(png), $"exit {code}:\n{output}");
        Assert.DoesNotContain("scenario failed", output, StringComparison.Ordinal);
        Assert.Contains("velto-desktop: scenario passed: ", output, StringComparison.Ordinal);
        var keep = Environment.GetEnvironmentVariable("VELTO_SHOTS");
        if (!string.IsNullOrEmpty(keep)) File.Copy(png, Path.Combine(keep, shotName + ".png"), true);
        return (WindowRun.LoadPng(png), output);
    }

    /// <summary>The text recognised in a region, without spaces (recognition may drop them); the small window's text is enlarged 4×.</summary>
    public static string Read(StbImageSharp.ImageResult img, int x, int y, int w, int h)
    {
        var ocr = new OcrBridge(new PlatformLog(), _ => { });
        Skip.If(!ocr.Available, "tesseract is not installed: the texts are not read back");
        var g = new byte[img.Width * img.Height];
        for (int i = 0; i < g.Length; i++) g[i] = (byte)(255 - (img.Data[i * 4] * 299 + img.Data[i * 4 + 1] * 587 + img.Data[i * 4 + 2] * 114) / 1000);
        var crop = new Box(x, y, w, h).Crop(new Gray(img.Width, img.Height, g)).Upscaled(4).WithMargin(16, 255);
        return string.Join(" ", ocr.Read(crop, 6, "eng")).Replace(" ", "");
    }
}

/// <summary>
/// Example scenarios that close and reopen the application and check its route book, played to
/// their end in the window (one class each, so they run side by side); and checks of the book and
/// the guidance that do not hold, which end the run with exit 1 naming the step.
/// </summary>
public class RecordCorridorWindowTests
{

    [SkippableFact]
    public void Recording_the_corridor_saves_it_both_ways_and_the_book_survives_a_restart_in_the_window()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var (img, output) = ExampleWindow.PlayToEnd(ExampleWindow.Example("record-corridor.json"), "record-corridor");
        Assert.Contains("29 steps", output, StringComparison.Ordinal);
        // The notice keeps clear of the top bar's title and status: just under them.
        Assert.Contains("Scenariofinished:everysteppassed", ExampleWindow.Read(img, 30, 5, 300, 62), StringComparison.Ordinal);
        // Reopened and past the position prompt: the home card with no position set yet.
        Assert.Contains("Tapto", ExampleWindow.Read(img, 40, 255, 280, 40), StringComparison.Ordinal);
        Assert.Contains("RecordRoute", ExampleWindow.Read(img, 50, 318, 260, 40), StringComparison.Ordinal);
    }

}

public class ResumeAfterRestartWindowTests
{
    [SkippableFact]
    public void A_trip_resumed_after_a_restart_arrives_in_the_window()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var (img, output) = ExampleWindow.PlayToEnd(ExampleWindow.Example("resume-after-restart.json"), "resume-after-restart");
        Assert.Contains("49 steps", output, StringComparison.Ordinal);
        // The notice keeps clear of the top bar's title and status: just under them.
        Assert.Contains("Scenariofinished:everysteppassed", ExampleWindow.Read(img, 30, 5, 300, 62), StringComparison.Ordinal);
        // Back home at the destination, with the arrival line still captioned.
        Assert.Contains("Youareat:E305", ExampleWindow.Read(img, 40, 260, 280, 36), StringComparison.Ordinal);
        Assert.Contains("arrivedatE305", ExampleWindow.Read(img, 60, 515, 250, 44), StringComparison.Ordinal);
    }

}

public class StepFailureWindowTests
{
    [SkippableTheory]
    [InlineData("", "", """{ "expectRoute": { "from": "E300-A", "to": "E305" } }""", "(expectRoute \"E300-A\" → \"E305\")", "no saved route from \"E300-A\" to \"E305\"")]
    [InlineData("--demo", "", """{ "expectRoute": { "from": "E300-A", "to": "E305" } }""", "(expectRoute \"E300-A\" → \"E305\")", "this host gives no view of the application's route book")]
    [InlineData("", "\"destination\": { \"sign\": \"E305\" },", """{ "expectArrived": true, "within": 0.5 }""", "(expectArrived true)", "\"You have arrived\" was not shown within 0.5 s; the user is ")]
    [InlineData("", "", """{ "expectArrived": false }""", "(expectArrived false)", "expectArrived needs the scenario's destination")]
    public void A_check_that_does_not_hold_fails_the_run_naming_the_step(string demo, string destination, string step, string named, string why)
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var dir = WindowRun.TempDir("step-fails");
        var json = Path.Combine(dir, "fails.json");
        File.WriteAllText(json, "{ \"name\": \"fails\", \"seed\": 3, \"start\": { \"sign\": \"E300-A\", \"yaw\": 90 }, " + destination
            + " \"steps\": [ { \"wait\": 0.2 }, " + step + ", { \"wait\": 0.2 } ] }");
        var args = new List<string> { "--fresh", "--size", "360x640", "--scenario", json, "--screenshot", Path.Combine(dir, "x.png") };
        if (demo.Length > 0) args.Insert(0, demo);
        var (code, output) = WindowRun.Run(120_000, args.ToArray());
        Assert.True(code == 1, $"exit {code}:\n{output}");
        Assert.Contains("scenario failed at step 1 " + named, output, StringComparison.Ordinal);
        Assert.Contains(why, output, StringComparison.Ordinal);
        Assert.DoesNotContain("scenario passed", output, StringComparison.Ordinal);
    }

    /// <summary>On fixed steps the time away passes at once (the paused application runs no frames to advance it).</summary>
    [SkippableFact]
    public void A_trip_to_the_background_ends_on_fixed_steps_and_the_settings_example_passes()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var (_, output) = ExampleWindow.PlayToEnd(ExampleWindow.Example("settings-round-trip.json"), "settings-round-trip");
        // 20 s away drawn frame by frame would be 600 frames on its own.
        var m = System.Text.RegularExpressions.Regex.Match(output, @"scenario passed: .*, (\d+) steps in (\d+) frames");
        Assert.True(m.Success, output);
        Assert.InRange(int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), 1, 599);
    }
}

/// <summary>The follow example in the window: the simulated person walks by the window's own phone to the door.</summary>
public class FollowCorridorWindowTests
{
    [SkippableFact]
    public void A_person_follows_the_phone_to_the_door_in_the_window()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var (img, output) = ExampleWindow.PlayToEnd(ExampleWindow.Example("follow-corridor.json"), "follow-corridor");
        Assert.Contains("36 steps", output, StringComparison.Ordinal);
        Assert.Contains("Youhavearrived", ExampleWindow.Read(img, 60, 66, 240, 44), StringComparison.Ordinal);
    }
}
