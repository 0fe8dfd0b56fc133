using Velto.Desktop.Bridges;
using Velto.Desktop.Demo;
using Velto.Engine;
using Xunit;

namespace Velto.Desktop.Tests;

/// <summary>
/// A screenshot of the demo interface at 540 × 960 (canvas scale 0.5), checked at known pixels:
/// the nine-slice panel's rounded corner and straight edge, the button colours in the normal and
/// the pressed state, and the title text.
/// </summary>
public class DemoScreenshotTests
{
    private static readonly Lazy<(string path, string output, int code)> Shot = new(() =>
    {
        var dir = WindowRun.TempDir("demo");
        var png = Path.Combine(dir, "demo.png");
        var (code, output) = WindowRun.Run(120_000, "--demo", "--fresh", "--size", "540x960", "--frames", "20", "--screenshot", png);
        return (png, output, code);
    });

    private static StbImageSharp.ImageResult Image()
    {
        var (path, output, code) = Shot.Value;
        Assert.True(code == 0 && File.Exists(path), $"the window failed (exit {code}):\n{output}");
        var img = WindowRun.LoadPng(path);
        Assert.Equal(540, img.Width);
        Assert.Equal(960, img.Height);
        return img;
    }

    private static (int, int, int) Rgb(Color c) => ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255));

    private static Color Over(Color top, Color below) => new(
        top.r * top.a + below.r * (1 - top.a), top.g * top.a + below.g * (1 - top.a), top.b * top.a + below.b * (1 - top.a));

    // The panel: 1000 × 860 units, 40 below the top, centred: pixels x 20..520, y 20..450.
    [SkippableFact]
    public void Nine_slice_panel_has_round_corners_and_straight_edges()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var img = Image();
        var panel = Rgb(DemoApp.Surface);
        // Straight left edge, half-way down: the panel colour right at the edge.
        Assert.InRange(WindowRun.Distance(WindowRun.Median(img, 22, 200, 1), panel), 0, 8);
        // Just inside the corner's bounding box the rounding leaves the camera view showing.
        Assert.True(WindowRun.Distance(WindowRun.Pixel(img, 21, 21), panel) > 40, $"corner pixel {WindowRun.Pixel(img, 21, 21)} looks like the panel");
        // The corner radius is 22 units (11 px): 9 px in along the diagonal is panel again.
        Assert.InRange(WindowRun.Distance(WindowRun.Pixel(img, 29, 29), panel), 0, 10);
        // Outside the panel: not the panel.
        Assert.True(WindowRun.Distance(WindowRun.Median(img, 10, 200, 1), panel) > 40);
    }

    // Buttons: 300 × 100 units at (190, 90) and (500, 90) from the panel's bottom-left
    // (canvas 40, 1020): centres at pixels (115, 405) and (270, 405).
    [SkippableFact]
    public void Pill_buttons_show_their_tint_and_the_pressed_state()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var img = Image();
        var face = DemoApp.Green.WithAlpha(0.62f);
        var normal = Rgb(Over(face, DemoApp.Surface));
        var pressedTint = new Color(face.r * 0.82f, face.g * 0.82f, face.b * 0.82f, face.a + (1 - face.a) * 0.18f);
        var pressed = Rgb(Over(face * pressedTint, DemoApp.Surface));
        // Sample above the label, inside the pill's straight part.
        var gotNormal = WindowRun.Median(img, 115 - 50, 405 - 18);
        var gotPressed = WindowRun.Median(img, 270 - 50, 405 - 18);
        Assert.True(WindowRun.Distance(gotNormal, normal) <= 6, $"normal button {gotNormal}, expected {normal}");
        Assert.True(WindowRun.Distance(gotPressed, pressed) <= 6, $"pressed button {gotPressed}, expected {pressed}");
        Assert.True(WindowRun.Distance(gotNormal, gotPressed) > 20);
    }

    // Title: 52 units bold white at (40, -24) from the panel top, 900 × 70: pixels x 40..490, y 32..67.
    [SkippableFact]
    public void Title_text_is_drawn_and_readable()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var img = Image();
        int white = 0, box = 0;
        for (int y = 32; y < 68; y++)
            for (int x = 40; x < 340; x++)
            {
                var (r, g, b) = WindowRun.Pixel(img, x, y);
                box++;
                if (r > 200 && g > 200 && b > 200) white++;
            }
        Assert.InRange(white, box / 20, box / 2);
        var ocr = new OcrBridge(new PlatformLog(), _ => { });
        Skip.If(!ocr.Available, "tesseract is not installed: text presence checked by pixels only");
        var crop = new Gray(img.Width, img.Height, ToGray(img));
        var title = new Box(30, 25, 400, 50).Crop(crop).Upscaled(2);
        var inverted = new Gray(title.Width, title.Height, title.Pixels.Select(p => (byte)(255 - p)).ToArray());
        var lines = ocr.Read(inverted, 7).ToList();
        Assert.Contains(lines, l => l.Contains("Velto window demo", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void Without_fonts_speech_or_recognition_the_window_still_draws_and_says_so_once()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var dir = WindowRun.TempDir("bare");
        var png = Path.Combine(dir, "bare.png");
        var empty = Directory.CreateDirectory(Path.Combine(dir, "nofonts")).FullName;
        // No fonts where they are looked for, and a PATH without espeak-ng or tesseract.
        var env = new Dictionary<string, string?> { ["VELTO_FONT_DIRS"] = empty, ["PATH"] = empty };
        var (code, output) = WindowRun.RunWith(120_000, env, "--demo", "--fresh", "--frames", "10", "--screenshot", png);
        Assert.True(code == 0 && File.Exists(png), $"exit {code}:\n{output}");
        foreach (var what in new[] { "DejaVu Sans not found", "espeak-ng not found", "tesseract not found" })
            Assert.Equal(1, CountOf(output, "velto: " + what));
        // The built-in font still draws the title: bright pixels in its box.
        var img = WindowRun.LoadPng(png);
        int white = 0;
        for (int y = 32; y < 68; y++)
            for (int x = 40; x < 340; x++)
                if (WindowRun.Pixel(img, x, y) is var (r, g, b) && r > 200 && g > 200 && b > 200) white++;
        Assert.True(white > 100, $"only {white} bright pixels where the title is");
    }

    private static int CountOf(string s, string what)
    {
        int n = 0;
        for (int i = s.IndexOf(what, StringComparison.Ordinal); i >= 0; i = s.IndexOf(what, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    private static byte[] ToGray(StbImageSharp.ImageResult img)
    {
        var g = new byte[img.Width * img.Height];
        for (int i = 0; i < g.Length; i++)
            g[i] = (byte)((img.Data[i * 4] * 299 + img.Data[i * 4 + 1] * 587 + img.Data[i * 4 + 2] * 114) / 1000);
        return g;
    }
}
