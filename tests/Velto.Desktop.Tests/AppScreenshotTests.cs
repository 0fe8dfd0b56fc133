using Velto.Desktop.Bridges;
using Velto.Engine;
using Velto.Engine.Bridges;
using Velto.Engine.Host;
using Velto.Engine.Ui;
using Xunit;

namespace Velto.Desktop.Tests;

/// <summary>
/// The real application's home and settings screens in the window, portrait and landscape. The
/// headless host lays the same screen out at the same size; the screenshot must show the card and
/// every pill button where that layout puts them, in their palette colours, with their labels
/// readable inside them.
/// </summary>
public class AppScreenshotTests
{
    public static TheoryData<int, int, bool> Cases => new()
    {
        { 540, 960, false },
        { 540, 960, true },
        { 960, 540, false },
        { 960, 540, true },
    };

    private sealed record Pill(string Label, Rect Px, Color Tint);

    /// <summary>The card and the pill buttons on it, from the headless layout (pixels, origin bottom-left).</summary>
    private static (Rect card, List<Pill> pills) Layout(int w, int h, bool settings)
    {
        var keys = new Dictionary<string, string>();
        using var host = new HeadlessHost(p =>
        {
            p.Bridges.Register(new PlatformClass(BridgeNames.VaultKeyBridge)
                .Method("getSecret", a => keys.TryGetValue((string)a[0]!, out var v) ? v : null)
                .Method("setSecret", a =>
                {
                    keys[(string)a[0]!] = (string)a[1]!;
                    return true;
                }));
            VeltoApp.Install(p);
        }, new HeadlessOptions { Width = w, Height = h });
        host.Step(10);
        // Start-up asks where the user is; Skip leads to the home screen.
        host.Tap("Skip");
        if (settings) host.Tap("⚙  Settings");
        host.Step(3);
        var cardEl = host.VisibleGraphics<UiImage>().Single(g => g.Element.Name == "Card").Element;
        // Layout rectangles are in canvas units.
        float k = cardEl.Canvas.Scale;
        Rect Px(Rect u) => new(u.x * k, u.y * k, u.width * k, u.height * k);
        var card = Px(cardEl.WorldRect);
        var pills = host.VisibleButtons()
            .Where(b => b.button.TargetGraphic is UiImage)
            .Select(b => new Pill(b.label, Px(b.button.Element.WorldRect), b.button.TargetGraphic!.Color))
            .ToList();
        return (card, pills);
    }

    private static (int r, int g, int b) Over(Color top, (int r, int g, int b) below) => (
        (int)MathF.Round(top.r * top.a * 255 + below.r * (1 - top.a)),
        (int)MathF.Round(top.g * top.a * 255 + below.g * (1 - top.a)),
        (int)MathF.Round(top.b * top.a * 255 + below.b * (1 - top.a)));

    private static Color Lighter(Color c) => new(c.r + (1 - c.r) * 0.12f, c.g + (1 - c.g) * 0.12f, c.b + (1 - c.b) * 0.12f, c.a + (1 - c.a) * 0.12f);

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void Home_and_settings_are_drawn_where_the_layout_puts_them(int w, int h, bool settings)
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var (card, pills) = Layout(w, h, settings);
        Assert.NotEmpty(pills);

        var dir = WindowRun.TempDir("app-" + w + "x" + h);
        var png = Path.Combine(dir, (settings ? "settings" : "home") + ".png");
        var args = new List<string> { "--fresh", "--size", $"{w}x{h}", "--screenshot", png };
        if (settings)
        {
            // The tap, then a wait until the scenario's own start notice has faded; with no --frames
            // the screenshot is taken when the scenario ends (its closing notice sits above the card).
            var json = Path.Combine(dir, "settings.json");
            File.WriteAllText(json, """{ "name": "settings", "steps": [ { "wait": 1.0 }, { "tap": "Skip" }, { "tap": "⚙  Settings" }, { "wait": 5.0 } ] }""");
            args.AddRange(["--scenario", json]);
        }
        else
        {
            // Start-up asks where the user is first; Skip leads to the home screen.
            var json = Path.Combine(dir, "home.json");
            File.WriteAllText(json, """{ "name": "home", "steps": [ { "wait": 0.5 }, { "tap": "Skip" }, { "wait": 5.0 } ] }""");
            args.AddRange(["--scenario", json]);
        }
        var (code, output) = WindowRun.Run(120_000, [.. args]);
        Assert.True(code == 0 && File.Exists(png), $"exit {code}:\n{output}");
        var img = WindowRun.LoadPng(png);
        Assert.Equal((w, h), (img.Width, img.Height));

        (int r, int g, int b) At(float x, float yUp) => WindowRun.Median(img, (int)x, h - 1 - (int)yUp);
        string Where(string what, float x, float yUp) => $"{what} at ({x:0}, {h - 1 - yUp:0}) of {png}";

        // The card: Surface over the scrim, nearly opaque. Sampled inside its left edge, between
        // the pills and the edge; outside it the scrim is darker.
        var surface = Over(new Color(0.106f, 0.106f, 0.118f, 0.985f), (3, 3, 4));
        float cy = Math.Clamp(card.center.Y, 20, h - 20);
        Assert.True(WindowRun.Distance(At(card.x + 10, cy), surface) <= 6, Where("card " + At(card.x + 10, cy), card.x + 10, cy));
        Assert.True(WindowRun.Distance(At(card.x - 8, cy), surface) >= 8, Where("scrim " + At(card.x - 8, cy), card.x - 8, cy));

        var ocr = new OcrBridge(new PlatformLog(), _ => { });
        foreach (var p in pills)
        {
            var r = p.Px;
            if (r.y < 4 || r.yMax > h - 4) continue; // cut by the screen edge in landscape
            // Inside the pill, left of its centred label: the tint over the card (or, for the
            // settings values, over the row's faint white).
            var below = settings && p.Label != "Done" ? Over(new Color(1, 1, 1, 0.06f), surface) : surface;
            // The display's pointer rests at its centre, and the window shows hover: the pill under
            // it has the highlighted colour (its own colour moved 12 % to white: lighter, never darker).
            var want = Over(p.Tint, below);
            var hover = Over(Lighter(p.Tint), below);
            float sx = r.x + r.width * 0.09f, sy = r.center.Y;
            var got = At(sx, sy);
            Assert.True(Math.Min(WindowRun.Distance(got, want), WindowRun.Distance(got, hover)) <= 7,
                Where($"\"{p.Label}\" {got} not {want} (or {hover} under the pointer)", sx, sy));
            // Just outside the pill the colour is the card's again.
            Assert.True(WindowRun.Distance(At(r.x - 6, sy), want) >= 10 || WindowRun.Distance(want, below) < 10,
                Where($"\"{p.Label}\" left edge", r.x - 6, sy));

            if (!ocr.Available) continue;
            var box = new Box((int)r.x, h - (int)r.yMax, (int)r.width, (int)r.height);
            var g = new byte[img.Width * img.Height];
            for (int i = 0; i < g.Length; i++)
                g[i] = (byte)(255 - (img.Data[i * 4] * 299 + img.Data[i * 4 + 1] * 587 + img.Data[i * 4 + 2] * 114) / 1000);
            var read = string.Join(" ", ocr.Read(box.Crop(new Gray(img.Width, img.Height, g)).Upscaled(2).WithMargin(16, 255), 7, "eng")).Replace(" ", "");
            // The leading symbol is not a letter the recogniser knows; the words must be there.
            var words = string.Concat(p.Label.Where(char.IsAsciiLetterOrDigit));
            var letters = string.Concat(read.Where(char.IsAsciiLetterOrDigit));
            // One letter may be misread ("Bone" for "Done").
            Assert.True(SignLocalizer.Levenshtein(letters.ToUpperInvariant(), words.ToUpperInvariant()) <= 1 + words.Length / 8, Where($"\"{p.Label}\" read as \"{read}\"", r.x, r.y));
        }
    }
}
