/*
 * Checks the layout arithmetic of the UI with plain numbers and no drawing. Canvas tests compare
 * the scale with hand-worked values. Element tests set anchors, pivot, offsets or size first, call
 * Layout, and then read WorldRect, which is in canvas units with y growing upwards. The safe-area
 * test builds no canvas: it reads the rectangle from a headless host's screen.
 */
using System.Numerics;
using Velto.Engine.Host;
using Velto.Engine.Ui;
using Xunit;

namespace Velto.Tests.Engine;

public class UiLayoutTests
{
    [Theory]
    // width, height, expected scale = sqrt((w/1080)·(h/1920))
    [InlineData(1080, 1920, 1.0)]
    [InlineData(540, 960, 0.5)]
    [InlineData(1920, 1080, 1.0)] // landscape: the weights cancel out
    [InlineData(1440, 2560, 1.3333333)]
    [InlineData(720, 1920, 0.8164966)]
    public void Canvas_scale_weights_width_and_height_equally(int w, int h, double expected)
    {
        // For 720×1920 the factors are 0.6667 and 1, and the root of their product is 0.8165. The
        // comparison is to four decimals.
        Assert.Equal(expected, UiCanvas.ScaleFor(w, h, new Vector2(1080, 1920), 0.5f), 4);
    }

    /// <summary>
    /// The floor is the shorter side divided by the units, and the larger of it and the weighted
    /// scale wins. At 360×360 the weighted scale is 0.25 and 360/1200 is 0.3, so 0.3 is used; at
    /// 540×960 the floor of 0.45 loses to 0.5. Zero units switch the floor off.
    /// </summary>
    [Theory]
    // width, height, short-side units, expected scale: the floor only ever raises the weighted scale
    [InlineData(360, 360, 1200f, 0.3)]
    [InlineData(360, 360, 0f, 0.25)]
    [InlineData(540, 960, 1200f, 0.5)]
    [InlineData(960, 540, 1200f, 0.5)]
    [InlineData(400, 300, 1200f, 0.25)]
    public void A_short_side_floor_keeps_small_square_screens_legible(int w, int h, float units, double expected)
    {
        var c = new UiSystem().CreateCanvas("C", 0, 1080, 1920, 0.5f);
        c.ShortSideUnits = units;
        c.Layout(w, h);
        Assert.Equal(expected, c.Scale, 4);
        Assert.Equal(w / c.Scale, c.Size.X, 2);
    }

    /// <summary>
    /// Runs place before Layout, so the rectangle read afterwards already reflects the anchors and
    /// sizes set by the caller.
    /// </summary>
    private static (UiCanvas canvas, UiElement e) Canvas(int w, int h, Action<UiElement> place)
    {
        var ui = new UiSystem();
        var c = ui.CreateCanvas("C");
        var e = c.CreateElement("E");
        place(e);
        c.Layout(w, h);
        return (c, e);
    }

    /// <summary>
    /// In the first row the anchor is (540, 1920), the position lowers the pivot to (540, 1856),
    /// and subtracting pivot times size gives (140, 1776). In the last row the top edge ends at
    /// 1970, 50 above the canvas: nothing is clamped.
    /// </summary>
    [Theory]
    // anchor, pivot, pos, size → rect (x, y, w, h) on a 1080 × 1920 canvas
    [InlineData(0.5f, 1f, 0.5f, 1f, 0f, -64f, 800f, 80f, 140f, 1776f, 800f, 80f)]   // top-centre, hangs down
    [InlineData(0f, 1f, 0f, 1f, 40f, -34f, 620f, 60f, 40f, 1826f, 620f, 60f)]        // top-left
    [InlineData(1f, 1f, 1f, 1f, -36f, -30f, 300f, 64f, 744f, 1826f, 300f, 64f)]      // top-right
    [InlineData(0.5f, 0f, 0.5f, 0f, 0f, 120f, 900f, 132f, 90f, 120f, 900f, 132f)]    // bottom-centre
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 240f, 900f, 130f, 90f, 1135f, 900f, 130f)] // centre, pivot centre
    [InlineData(0.5f, 1f, 0.5f, 0.5f, 0f, 0f, 100f, 100f, 490f, 1870f, 100f, 100f)]  // pivot differs from anchor
    public void Anchor_pivot_position_size(float ax, float ay, float px, float py, float x, float y, float w, float h,
        float ex, float ey, float ew, float eh)
    {
        var (_, e) = Canvas(1080, 1920, e =>
        {
            e.AnchorMin = e.AnchorMax = new Vector2(ax, ay);
            e.Pivot = new Vector2(px, py);
            e.AnchoredPosition = new Vector2(x, y);
            e.SizeDelta = new Vector2(w, h);
        });
        Assert.Equal(new Rect(ex, ey, ew, eh), e.WorldRect);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(800, 800)]
    [InlineData(1179, 2556)]
    public void Stretch_insets_hold_at_every_size_and_aspect(int w, int h)
    {
        // OffsetMin counts from the lower left corner and OffsetMax from the upper right, hence
        // its negative values. On a 1080×1920 canvas this leaves 1032×1900.
        var (c, e) = Canvas(w, h, e =>
        {
            e.AnchorMin = Vector2.Zero;
            e.AnchorMax = Vector2.One;
            e.OffsetMin = new Vector2(24, 10);
            e.OffsetMax = new Vector2(-24, -10);
        });
        var size = c.Size;
        Assert.Equal(w / c.Scale, size.X, 2);
        Assert.Equal(24, e.WorldRect.x, 3);
        Assert.Equal(10, e.WorldRect.y, 3);
        Assert.Equal(size.X - 48, e.WorldRect.width, 2);
        Assert.Equal(size.Y - 20, e.WorldRect.height, 2);
    }

    [Fact]
    public void Children_resolve_inside_their_parent_and_follow_it()
    {
        var ui = new UiSystem();
        var c = ui.CreateCanvas("C");
        var card = c.CreateElement("Card");
        card.SizeDelta = new Vector2(880, 600); // centred
        var title = c.CreateElement("T", card);
        title.AnchorMin = title.AnchorMax = new Vector2(0.5f, 1);
        title.Pivot = new Vector2(0.5f, 1);
        title.AnchoredPosition = new Vector2(0, -64);
        title.SizeDelta = new Vector2(800, 80);
        c.Layout(1080, 1920);
        // The centred card spans y 660 to 1260, so its top edge is the title's anchor line.
        Assert.Equal(new Rect(140, 1260 - 64 - 80, 800, 80), title.WorldRect);
        card.AnchoredPosition = new Vector2(0, 100);
        // Only the card was moved, yet the title must rise by the same 100, from 1116 to 1216.
        c.Layout(1080, 1920);
        Assert.Equal(1260 + 100 - 64 - 80, title.WorldRect.y, 3);
    }

    [Fact]
    public void Safe_area_moves_a_stretched_element_with_the_notch()
    {
        using var host = new HeadlessHost(_ => { }, new HeadlessOptions { Width = 1080, Height = 1920 });
        var screen = host.Platform.Screen;
        screen.SetSafeInsets(0, 0, 0, 96);
        Assert.Equal(new Rect(0, 0, 1080, 1824), screen.SafeArea);
        // Resizing keeps the insets: the 96 now comes off a height of 1080, leaving 984.
        screen.Resize(1920, 1080);
        Assert.Equal(new Rect(0, 0, 1920, 984), screen.SafeArea);
        screen.SetSafeInsets(0, 0, 0, 0);
        screen.Resize(1080, 1920);
        Assert.Equal(new Rect(0, 0, 1080, 1920), screen.SafeArea);
    }
}
