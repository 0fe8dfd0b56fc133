/*
 * Runs the desktop window on a scripted scenario and checks the one screenshot it leaves, by pixel
 * colours and by OCR. Each test joins the shared opening steps with its own, and Shot turns them
 * into a JSON file, a child process run and a decoded PNG. Read then cuts a text area out of that
 * picture for tesseract. Coordinates are window pixels, so a layout change moves what the checks
 * look at.
 */
using Velto.Desktop.Bridges;
using Velto.Engine;
using Xunit;

namespace Velto.Desktop.Tests;

/// <summary>The Scan screen with its floor ring and the recording screen with its banner, drawn in the window.</summary>
public class RecordingWindowTests
{
    /// <summary>
    /// A bare run of steps without the enclosing brackets or a final comma: Shot adds the brackets,
    /// and whatever a test appends must begin with a comma.
    /// </summary>
    private const string Start = """
        { "wait": 2 }, { "tap": "Skip" }, { "tap": "◉  Record Route" }, { "tap": "➜   Just record now   (name it when you stop)" },
        { "tap": "Start recording" }, { "pitch": 35 }, { "expect": "Surface found — tap Set Start", "within": 10 }
        """;

    private static (StbImageSharp.ImageResult img, string output) Shot(string name, string steps, int frames)
    {
        var dir = WindowRun.TempDir(name);
        var json = Path.Combine(dir, name + ".json");
        File.WriteAllText(json, "{ \"seed\": 11, \"start\": { \"sign\": \"E300-A\", \"yaw\": 90 }, \"steps\": [ " + steps + " ] }");
        var png = Path.Combine(dir, name + ".png");
        var (code, output) = WindowRun.Run(180_000, "--fresh", "--scenario", json, "--frames", frames.ToString(), "--screenshot", png);
        Assert.True(code == 0 && File.Exists(png), $"exit {code}:\n{output}");
        // Checked apart from the exit code, so a failed step reported in the output fails the test
        // even when a picture was saved.
        Assert.DoesNotContain("scenario failed", output, StringComparison.Ordinal);
        return (WindowRun.LoadPng(png), output);
    }

    private static string Read(StbImageSharp.ImageResult img, int x, int y, int w, int h)
    {
        var ocr = new OcrBridge(new PlatformLog(), _ => { });
        // Callers check colours before they read text, so those checks still count on a machine
        // without tesseract.
        Skip.If(!ocr.Available, "tesseract is not installed: the texts are not read back");
        var g = new byte[img.Width * img.Height];
        // Inverted luminance: the weights add up to 1000, so white gives 0 and black 255. Light
        // lettering on a dark card becomes dark on light, matching the 255 margin added below.
        for (int i = 0; i < g.Length; i++) g[i] = (byte)(255 - (img.Data[i * 4] * 299 + img.Data[i * 4 + 1] * 587 + img.Data[i * 4 + 2] * 114) / 1000);
        var crop = new Box(x, y, w, h).Crop(new Gray(img.Width, img.Height, g)).Upscaled(2).WithMargin(16, 255);
        // Blanks are dropped, so expected texts must be written without them.
        return string.Join(" ", ocr.Read(crop, 6, "eng")).Replace(" ", "");
    }

    [SkippableFact]
    public void The_Scan_screen_draws_the_green_floor_ring_under_the_centre_and_offers_Set_Start()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var (img, _) = Shot("scan", Start + ", { \"wait\": 1 }", 420);
        // The ring (Green on a light floor) lies around the screen centre of the 540 × 960 window.
        int green = 0;
        for (int y = 380; y < 580; y++)
            for (int x = 170; x < 370; x++)
            {
                var (r, g, b) = WindowRun.Pixel(img, x, y);
                // Green has to lead both other channels, so greys, whose channels are equal, do
                // not count.
                if (g > r + 50 && g > b + 25) green++;
            }
        Assert.True(green >= 40, "green ring pixels near the centre: " + green);
        // Letters only, any case: the pill's rounded end can read as a bracket, a capital S as a small one.
        var read = Read(img, 150, 845, 240, 44);
        Assert.Contains("setstart", string.Concat(read.Where(char.IsAsciiLetter)).ToLowerInvariant(), StringComparison.Ordinal);
    }

    [SkippableFact]
    public void The_recording_screen_shows_its_banner_and_buttons_while_walking()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var (img, _) = Shot("rec", Start + """
            , { "tap": "Set Start" }, { "tap": "+  Mark Stop" }, { "tap": "➜   E300-A" }, { "walkTo": [9, 0.3] }, { "wait": 1 }
            """, 520);
        // The banner card in Surface grey across the top, the Mark Stop button in amber beside Cancel.
        Assert.InRange(WindowRun.Distance(WindowRun.Median(img, 60, 130, 2), (27, 27, 30)), 0, 14);
        var amber = WindowRun.Median(img, 500, 170, 2);
        Assert.True(amber.r > 180 && amber.g > 120 && amber.b < 110, "Mark Stop colour " + amber);
        string big = Read(img, 60, 68, 420, 40);
        Assert.Contains("Recording", big, StringComparison.Ordinal);
        Assert.Contains("VIO", big, StringComparison.Ordinal);
        // With blanks already gone, "Stop & Save" arrives as "Stop&Save" and is compared as
        // "StopSave".
        Assert.Contains("StopSave", Read(img, 150, 845, 240, 44).Replace("&", ""), StringComparison.Ordinal);
    }
}
