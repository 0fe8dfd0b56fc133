/*
 * Drives the desktop window through scripted scenarios and checks what it draws, by reading the
 * text of the final screenshot back with OCR. Each test joins JSON step fragments into one
 * scenario, Shot runs it in the window and returns the picture, and Read or ReadAll turns a region
 * or the whole of it into text without spaces. Tests skip when there is no display, and also when
 * OCR is unavailable, which is only found out after the scenario has run.
 */
using Velto.Desktop.Bridges;
using Velto.Engine;
using Xunit;

namespace Velto.Desktop.Tests;

/// <summary>The navigate list, the locate card, the aim panel and the guidance HUD, drawn in the window after real flows.</summary>
public class NavigationWindowTests
{
    // The E corridor recorded E300-A → E305; the user stays at E305, where the way back starts.
    private const string Recorded = """
        { "wait": 2 }, { "tap": "Skip" }, { "tap": "◉  Record Route" }, { "tap": "➜   Just record now   (name it when you stop)" },
        { "tap": "Start recording" }, { "pitch": 35 }, { "expect": "Surface found — tap Set Start", "within": 10 },
        { "tap": "Set Start" }, { "pitch": 0 }, { "tap": "+  Mark Stop" }, { "tap": "➜   E300-A" },
        { "walkTo": [11.85, 0.28] }, { "tap": "+  Mark Stop" }, { "tap": "➜   E302-A" }, { "walkTo": "E305" },
        { "tap": "Stop & Save" }, { "enter": "E305" }, { "enter": "E300-A to E305" }, { "expectToast": "Saved both ways" },
        { "tap": "➤  Navigate" }, { "expect": "Navigate from E305" }
        """;

    /// <summary>
    /// Extends Recorded, which ends without a comma, so this fragment opens with one. The point
    /// aimed at is where the recording marked E302-A, on the way back from E305.
    /// </summary>
    private const string Aim = Recorded + """
        , { "tap": "➜   E300-A" }, { "expect": "Set your direction" }, { "turnTo": 270 }, { "pointAt": [11.85, 0.28] }, { "wait": 1 }
        """;

    /// <summary>
    /// The steps go into the JSON array unescaped, so they must be comma-separated objects with no
    /// comma at either end.
    /// </summary>
    private static StbImageSharp.ImageResult Shot(string name, string steps)
    {
        var dir = WindowRun.TempDir(name);
        var json = Path.Combine(dir, name + ".json");
        File.WriteAllText(json, "{ \"seed\": 11, \"start\": { \"sign\": \"E300-A\", \"yaw\": 90 }, \"steps\": [ " + steps + " ] }");
        var png = Path.Combine(dir, name + ".png");
        var (code, output) = WindowRun.Run(240_000, "--fresh", "--scenario", json, "--screenshot", png);
        Assert.True(code == 0 && File.Exists(png), $"exit {code}:\n{output}");
        // Checked apart from the exit code, so a reported scenario failure fails the test even
        // when the run exits with 0.
        Assert.DoesNotContain("scenario failed", output, StringComparison.Ordinal);
        // Optional: names a directory that must already exist, since File.Copy does not create it.
        // A copy there is overwritten by the next run, and a run that failed the checks above
        // leaves none.
        var keep = Environment.GetEnvironmentVariable("VELTO_SHOTS");
        if (!string.IsNullOrEmpty(keep)) File.Copy(png, Path.Combine(keep, name + ".png"), true);
        return WindowRun.LoadPng(png);
    }

    /// <summary>
    /// Expected strings must be written without spaces, because recognition may drop or add them; a
    /// phrase wrapped over two lines then matches too.
    /// </summary>
    private static string Read(StbImageSharp.ImageResult img, int x, int y, int w, int h)
    {
        var ocr = new OcrBridge(new PlatformLog(), _ => { });
        Skip.If(!ocr.Available, "tesseract is not installed: the texts are not read back");
        var g = new byte[img.Width * img.Height];
        // Inverted brightness, with weights adding up to 1000: white text (255, 255, 255) becomes
        // 0 and a black background 255, giving dark print on light.
        for (int i = 0; i < g.Length; i++) g[i] = (byte)(255 - (img.Data[i * 4] * 299 + img.Data[i * 4 + 1] * 587 + img.Data[i * 4 + 2] * 114) / 1000);
        // The margin of 255 continues the inverted dark background around the crop.
        var crop = new Box(x, y, w, h).Crop(new Gray(img.Width, img.Height, g)).Upscaled(2).WithMargin(16, 255);
        return string.Join(" ", ocr.Read(crop, 6, "eng")).Replace(" ", "");
    }

    private static string ReadAll(StbImageSharp.ImageResult img) => Read(img, 0, 0, img.Width, img.Height);

    [SkippableFact]
    public void The_navigate_list_names_the_place_and_the_destinations()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var text = ReadAll(Shot("nav-list", Recorded + ", { \"wait\": 1 }"));
        Assert.Contains("NavigatefromE305", text, StringComparison.Ordinal);
        Assert.Contains("E300-A", text, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void The_locate_card_shows_its_wait_for_a_first_fix()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        // Nothing is recorded or set before Navigate is tapped, unlike in the other scenarios.
        var text = ReadAll(Shot("locate-card", """
            { "wait": 2 }, { "tap": "Skip" }, { "tap": "➤  Navigate" }, { "expect": "Getting your current location", "within": 3 }, { "wait": 2 }
            """));
        Assert.Contains("Detectingyourposition", text, StringComparison.Ordinal);
        Assert.Contains("Gettingyourcurrentlocation", text, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void The_aim_panel_asks_for_the_direction_with_its_Set_button()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var text = ReadAll(Shot("aim", Aim));
        Assert.Contains("Setyourdirection", text, StringComparison.Ordinal);
        // Both lines of the explanation fit in the card.
        Assert.Contains("thearrowwillshowthewaytogo", text, StringComparison.Ordinal);
        Assert.Contains("Back", text, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void The_guidance_HUD_shows_the_instruction_progress_and_buttons_while_navigating()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var img = Shot("hud", Aim + """
            , { "tap": "AimSet" }, { "expectSpoken": "Starting navigation to E300-A", "within": 3 }, { "walkTo": [16, 0.28] },
            { "expect": "Continue straight", "within": 3 }
            """);
        // The instruction card across the top, the green arrow at its left, the End button bottom left.
        Assert.Contains("Continuestraight", Read(img, 120, 30, 400, 44), StringComparison.Ordinal);
        // This point lies left of x = 120, where the instruction text was read.
        var arrow = WindowRun.Median(img, 73, 62, 3);
        // The limit on red matters: white would pass the green check alone.
        Assert.True(arrow.g > 180 && arrow.r < 120, "arrow colour " + arrow);
        Assert.Contains("end", Read(img, 30, 850, 150, 46), StringComparison.OrdinalIgnoreCase);
    }
}
