/*
 * Checks the size and place of the overlay bubbles drawn over the application. The first tests
 * call Overlays.TextPx and OverlaySpots.Place with hand-made rectangles, in window pixels with y
 * running down. The last one runs the application headless, collects its button and text
 * rectangles, then places the spoken line and after it the notice, as the second must also avoid
 * the first.
 */
using System.Numerics;
using Raylib_cs;
using Velto.Desktop.Overlay;
using Velto.Desktop.Text;
using Velto.Engine.Bridges;
using Velto.Engine.Host;
using Velto.Engine.Ui;
using Xunit;

namespace Velto.Desktop.Tests;

/// <summary>The window's spoken line and notices scale with the window and keep clear of the application's buttons.</summary>
public class OverlayPlacementTests
{
    /// <summary>
    /// The 15 px size belongs to a smaller side of 540: 1080 doubles it to 30. A side of 360 would
    /// give 10, but 11 is expected, so a lower limit applies.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 15f)]
    [InlineData(960, 540, 15f)]
    [InlineData(360, 360, 11f)]
    [InlineData(1080, 1920, 30f)]
    public void The_overlay_text_follows_the_windows_smaller_side_and_stays_legible(int w, int h, float px) =>
        Assert.Equal(px, Overlays.TextPx(15, w, h), 2);

    [Fact]
    public void A_bubble_moves_off_the_buttons_under_it_to_the_nearest_free_place()
    {
        var size = new Vector2(200, 30);
        // A landscape window whose card holds three buttons across the bottom half.
        var buttons = new List<Rectangle> { new(500, 250, 380, 50), new(500, 310, 380, 50), new(500, 370, 380, 50) };
        // The bubble is centred at x = (960 - 200) / 2 = 380 and asked for at y 380, where it hits
        // the third button. The final -1 searches upwards: y 420, below the buttons, would be free
        // as well but is not taken.
        var at = OverlaySpots.Place(size, 960, 540, buttons, [], 380, -1);
        var r = new Rectangle(at.X, at.Y, 200, 30);
        Assert.DoesNotContain(buttons, b => Raylib.CheckCollisionRecs(b, r));
        Assert.Equal(380f, at.X);
        // The 10 px gaps between the buttons cannot hold a 30 px bubble, so it has to end above
        // the first button at y 250.
        Assert.True(at.Y < 250 - 30 + 1);
        // Nothing in the way: where it was asked for.
        Assert.Equal(new Vector2(380, 380), OverlaySpots.Place(size, 960, 540, [], [], 380, -1));
        // No free place at all: centred where it was asked for.
        Assert.Equal(new Vector2(380, 100), OverlaySpots.Place(size, 960, 540, [new Rectangle(0, 0, 960, 540)], [], 100, 1));
    }

    [Fact]
    public void A_bubble_keeps_clear_of_texts_too_and_takes_a_side_when_the_middle_is_full()
    {
        var size = new Vector2(120, 28);
        // A 360 × 360 window: a title at the top, a column of rows, a card down the right half.
        var title = new Rectangle(110, 10, 140, 20);
        var rows = Enumerable.Range(0, 5).Select(i => new Rectangle(40, 60 + 45 * i, 280, 40)).ToList();
        // Centred, the bubble spans x 120 to 240 and at y 6 would cover the title. Searching down
        // (1), it meets a 30 px gap between title and rows, while the 5 px gaps between rows are
        // too small for its 28 px.
        var at = OverlaySpots.Place(size, 360, 360, rows, [title], 6, 1);
        var r = new Rectangle(at.X, at.Y, size.X, size.Y);
        Assert.False(Raylib.CheckCollisionRecs(r, title), $"over the title at {at}");
        Assert.DoesNotContain(rows, b => Raylib.CheckCollisionRecs(b, r));
        // Everything down the middle taken, texts included: the bubble goes to the left edge, clear of both.
        var card = new Rectangle(170, 0, 190, 360);
        var text = new Rectangle(0, 150, 160, 40);
        at = OverlaySpots.Place(size, 360, 360, [card], [text], 200, -1);
        r = new Rectangle(at.X, at.Y, size.X, size.Y);
        Assert.False(Raylib.CheckCollisionRecs(r, card) || Raylib.CheckCollisionRecs(r, text), $"at {at}");
        // The card starts at x 170, so a centred bubble would hit it at every height. At the left
        // edge it spans x 4 to 124, and y 200 is already below the text, which ends at 190.
        Assert.Equal(4f, at.X);
        // Nothing clear of the texts: clear of the buttons all the same.
        at = OverlaySpots.Place(size, 360, 360, [card], [new Rectangle(0, 0, 360, 360)], 200, -1);
        Assert.False(Raylib.CheckCollisionRecs(new Rectangle(at.X, at.Y, size.X, size.Y), card), $"at {at}");
    }

    [Theory]
    [InlineData(360, 360)]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void On_the_start_up_list_the_notice_and_the_spoken_line_keep_off_the_title_and_the_rows(int w, int h)
    {
        // Both bridge methods share this dictionary, so a secret the application stores is read
        // back within the run; an unknown name gives null.
        var keys = new Dictionary<string, string>();
        var faces = FontFaces.FindSystem();
        using var host = new HeadlessHost(p =>
        {
            p.Bridges.Register(new PlatformClass(BridgeNames.VaultKeyBridge)
                .Method("getSecret", a => keys.TryGetValue((string)a[0]!, out var v) ? v : null)
                .Method("setSecret", a =>
                {
                    keys[(string)a[0]!] = (string)a[1]!;
                    return true;
                }));
            // The interface is measured with the same faces as the bubbles below, so both sets of
            // rectangles agree. Without system fonts the bubbles fall back to an estimate of 0.55
            // em per character.
            if (faces.HasFonts) p.Ui.Measurer = faces;
            Velto.VeltoApp.Install(p);
        }, new HeadlessOptions { Width = w, Height = h });
        host.Step(10);
        Assert.True(host.IsShown("Where are you now?"), host.Describe());
        var ui = host.Platform.Ui;
        var buttons = OverlaySpots.Buttons(ui, h);
        var texts = OverlaySpots.Texts(ui, h);
        Assert.NotEmpty(buttons);
        // The title's ink, in window pixels.
        var titleEl = host.VisibleGraphics<UiText>().First(t => t.Text == "Where are you now?").Element;
        float k = titleEl.Canvas.Scale;
        // The interface's y runs up and the window's down, so the title's top is h - yMax * k. A
        // text rectangle matches if it overlaps the title sideways and its top lies within one
        // title height.
        Assert.Contains(texts, r => r.X <= titleEl.WorldRect.xMax * k && r.X + r.Width >= titleEl.WorldRect.x * k
            && Math.Abs(r.Y - (h - titleEl.WorldRect.yMax * k)) < titleEl.WorldRect.height * k);
        // Bubbles as the window sizes them, in its fonts.
        Func<string, float, float> measure = faces.HasFonts ? (t, p) => faces.Measure(t, p, false) : (t, p) => t.Length * p * 0.55f;
        // Shapes offers several sizes for one line; Place returns the position together with the
        // index of the size it chose.
        var spoken = OverlaySpots.Shapes("🔊 Scan a nearby sign, or tell me the place name", Overlays.TextPx(15, w, h), w, measure).Select(b => b.size).ToList();
        var notice = OverlaySpots.Shapes("no sound device: spoken lines are shown, not heard", Overlays.TextPx(14, w, h), w, measure).Select(b => b.size).ToList();
        // The spoken line is asked for with its centre 16 % of the height above the bottom, y
        // 806.4 in a 960 px window, and searches upwards.
        var (sAt, si) = OverlaySpots.Place(spoken, w, h, buttons, texts, h - 0.16f * h - spoken[0].Y / 2, -1);
        var sRect = new Rectangle(sAt.X, sAt.Y, spoken[si].X, spoken[si].Y);
        // The spoken line counts as a button from here on, so the notice, searching down from y 6,
        // cannot land on it.
        var taken = buttons.Append(sRect).ToList();
        var (nAt, ni) = OverlaySpots.Place(notice, w, h, taken, texts, 6, 1);
        var nRect = new Rectangle(nAt.X, nAt.Y, notice[ni].X, notice[ni].Y);
        string Rs(IEnumerable<Rectangle> rs) => string.Join(" ", rs.Select(r => $"[{r.X:0},{r.Y:0} {r.Width:0}×{r.Height:0}]"));
        string seen = $"buttons {Rs(buttons)}; texts {Rs(texts)}; spoken {Rs([sRect])}; notice {Rs([nRect])}";
        foreach (var (r, what) in new[] { (sRect, "spoken line"), (nRect, "notice") })
        {
            Assert.True(r.X >= 0 && r.X + r.Width <= w && r.Y >= 0 && r.Y + r.Height <= h, $"{what} {r.X},{r.Y} {r.Width}×{r.Height} off the window");
            Assert.False(buttons.Any(b => Raylib.CheckCollisionRecs(b, r)), $"{what} over a button: {seen}");
            Assert.False(texts.Any(t => Raylib.CheckCollisionRecs(t, r)), $"{what} over a text: {seen}");
        }
        Assert.False(Raylib.CheckCollisionRecs(sRect, nRect), "the notice over the spoken line");
    }
}
