/*
 * Runs the window program on input files and judges it by exit code, output and screenshot. One
 * test plays taps and typing in the demo and reads the resulting texts back from the picture; the
 * other hands over missing or broken JSON and expects an orderly refusal. Each run works in its
 * own temporary directory through WindowRun, and both tests skip without a display.
 */
using Velto.Desktop.Bridges;
using Velto.Engine;
using Xunit;

namespace Velto.Desktop.Tests;

/// <summary>
/// A scenario played in the window against the demo: taps reach the buttons through the real
/// hit testing, the name prompt opens, typed text lands in it, and the prompt (title and text)
/// is drawn over the interface.
/// </summary>
public class WindowScenarioTests
{
    [SkippableFact]
    public void Taps_and_typing_reach_the_interface_and_the_prompt_is_drawn()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var dir = WindowRun.TempDir("scenario");
        var json = Path.Combine(dir, "taps.json");
        // Settings is tapped twice and Name once, and the picture must then show "Taps:2"; a lost
        // or doubled tap on Settings would change that number.
        File.WriteAllText(json, """
            { "name": "demo taps", "seed": 3,
              "steps": [ { "wait": 0.3 }, { "tap": "⚙  Settings" }, { "tap": "⚙  Settings" }, { "tap": "✎  Name" },
                         { "type": "Room 12" }, { "wait": 0.3 } ] }
            """);
        var png = Path.Combine(dir, "taps.png");
        var (code, output) = WindowRun.Run(120_000, "--demo", "--fresh", "--scenario", json, "--frames", "60", "--screenshot", png);
        Assert.True(code == 0 && File.Exists(png), $"exit {code}:\n{output}");
        Assert.DoesNotContain("scenario failed", output, StringComparison.Ordinal);
        var img = WindowRun.LoadPng(png);
        // The prompt panel covers the bottom 150 px in its dark grey.
        Assert.InRange(WindowRun.Distance(WindowRun.Median(img, 8, 952, 2), (28, 28, 32)), 0, 12);

        var ocr = new OcrBridge(new PlatformLog(), _ => { });
        Skip.If(!ocr.Available, "tesseract is not installed: the texts are not read back");
        string Read(int x, int y, int w, int h)
        {
            var g = new byte[img.Width * img.Height];
            // Turns light text on dark into dark print on white: a pixel of (255, 255, 255) gives
            // 0, a black one 255.
            for (int i = 0; i < g.Length; i++) g[i] = (byte)(255 - (img.Data[i * 4] * 299 + img.Data[i * 4 + 1] * 587 + img.Data[i * 4 + 2] * 114) / 1000);
            var crop = new Box(x, y, w, h).Crop(new Gray(img.Width, img.Height, g)).Upscaled(2).WithMargin(16, 255);
            return string.Join(" ", ocr.Read(crop, 6, "eng"));
        }
        // Recognition may drop spaces: compare without them.
        Assert.Contains("Taps:2", Read(270, 322, 200, 36).Replace(" ", ""), StringComparison.Ordinal);
        // Title and typed text both lie below y 810, where the panel of 150 px begins in a picture
        // 960 high.
        Assert.Contains("Namethisplace", Read(10, 815, 300, 32).Replace(" ", ""), StringComparison.Ordinal);
        Assert.Contains("Room12", Read(20, 860, 300, 36).Replace(" ", ""), StringComparison.Ordinal);
    }

    [SkippableTheory]
    [InlineData("--scenario", "missing.json", "")]
    [InlineData("--scenario", "bad.json", "{ \"steps\": ")]
    [InlineData("--world", "missing.json", "")]
    [InlineData("--world", "bad.json", "{ nope")]
    public void A_world_or_scenario_that_cannot_be_read_ends_the_run_with_a_message(string option, string file, string content)
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var dir = WindowRun.TempDir("bad-input");
        var path = Path.Combine(dir, file);
        // Empty content stands for a file that does not exist: nothing is written, and the path
        // leads nowhere.
        if (content.Length > 0) File.WriteAllText(path, content);
        var (code, output) = WindowRun.Run(60_000, "--fresh", option, path, "--screenshot", Path.Combine(dir, "x.png"), "--frames", "2");
        // Code 2 together with the program's own message prefix marks a handled refusal, as
        // opposed to a crash.
        Assert.Equal(2, code);
        Assert.Contains("velto-desktop: ", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
        // A run that carried on despite the bad file would have been asked for this picture after
        // two frames, so its absence shows that the run ended early.
        Assert.False(File.Exists(Path.Combine(dir, "x.png")));
    }
}
