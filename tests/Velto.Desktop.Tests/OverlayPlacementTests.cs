using System.Numerics;
using Raylib_cs;
using Velto.Desktop.Overlay;
using Xunit;

namespace Velto.Desktop.Tests;

/// <summary>The window's spoken line and notices scale with the window and keep clear of the application's buttons.</summary>
public class OverlayPlacementTests
{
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
        float y = Overlays.FreeTop(size, 960, 540, buttons, 380, -1);
        var r = new Rectangle(480 - 100, y, 200, 30);
        Assert.DoesNotContain(buttons, b => Raylib.CheckCollisionRecs(b, r));
        Assert.True(y < 250 - 30 + 1);
        // Nothing in the way: where it was asked for.
        Assert.Equal(380f, Overlays.FreeTop(size, 960, 540, [], 380, -1));
        // No free place at all: where it was asked for.
        Assert.Equal(100f, Overlays.FreeTop(size, 960, 540, [new Rectangle(0, 0, 960, 540)], 100, 1));
    }
}
