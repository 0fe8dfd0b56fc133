using System.Numerics;
using Velto.Desktop.Bridges;
using Xunit;

namespace Velto.Desktop.Tests;

/// <summary>
/// The picture steps before recognition on small synthetic pictures: finding a plate's face,
/// turning it square-on, binarising it without its rim, and laying plates on one sheet.
/// </summary>
public class PlateImageTests
{
    private const int W = 360, H = 260;
    private const byte Wall = 150, Rim = 40, Face = 246, Ink = 24;
    // The plate's face inside the rim and a horizontal bar of print, in plate coordinates (0..1).
    private const float FaceU0 = 0.05f, FaceU1 = 0.95f, FaceV0 = 0.08f, FaceV1 = 0.92f;
    private static readonly float[] ThinBar = [0.2f, 0.8f, 0.4f, 0.6f];

    /// <summary>A plate whose outer corners are given, painted by mapping a fine grid of plate points into the picture.</summary>
    private static Gray Plate(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, out Homography map) => Plate(tl, tr, br, bl, ThinBar, out map);

    private static Gray Plate(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, float[] barUv, out Homography map)
    {
        var px = Enumerable.Repeat(Wall, W * H).ToArray();
        map = Homography.FromUnitSquare(tl, tr, br, bl);
        for (float v = 0; v <= 1; v += 0.0015f)
            for (float u = 0; u <= 1; u += 0.0015f)
            {
                var p = map.Map(u, v);
                int x = (int)p.X, y = (int)p.Y;
                if (x < 0 || y < 0 || x >= W || y >= H) continue;
                bool face = u is > FaceU0 and < FaceU1 && v is > FaceV0 and < FaceV1;
                bool bar = u > barUv[0] && u < barUv[1] && v > barUv[2] && v < barUv[3];
                px[y * W + x] = bar ? Ink : face ? Face : Rim;
            }
        return new Gray(W, H, px);
    }

    public static TheoryData<string, float[], float[]> Slants => new()
    {
        { "head-on", [100, 80, 260, 80, 260, 160, 100, 160], ThinBar },
        { "turned away (near side taller)", [100, 50, 250, 85, 250, 165, 100, 205], ThinBar },
        { "rolled and sheared", [100, 90, 262, 62, 270, 142, 106, 168], ThinBar },
        // Seen from below, rolled by ~22°, with heavy print: under a third of its box is bright.
        { "rolled, heavy print", [110, 60, 290, 133, 280, 210, 100, 138], [0.15f, 0.85f, 0.3f, 0.7f] },
    };

    [Theory]
    [MemberData(nameof(Slants))]
    public void A_slanted_plate_is_found_by_its_face_corners_and_turned_square_on(string why, float[] c, float[] bar)
    {
        var g = Plate(new(c[0], c[1]), new(c[2], c[3]), new(c[4], c[5]), new(c[6], c[7]), bar, out var map);
        var q = Assert.Single(SignPlates.FindQuads(g));
        Assert.False(q.Clipped);
        // The fitted corners are the face's, inside the rim, within 2 px.
        Assert.True(Vector2.Distance(q.TopLeft, map.Map(FaceU0, FaceV0)) < 2f, $"{why}: top left {q.TopLeft}");
        Assert.True(Vector2.Distance(q.TopRight, map.Map(FaceU1, FaceV0)) < 2f, $"{why}: top right {q.TopRight}");
        Assert.True(Vector2.Distance(q.BottomRight, map.Map(FaceU1, FaceV1)) < 2f, $"{why}: bottom right {q.BottomRight}");
        Assert.True(Vector2.Distance(q.BottomLeft, map.Map(FaceU0, FaceV1)) < 2f, $"{why}: bottom left {q.BottomLeft}");

        var r = SignPlates.Binarised(q.Rectified(g, 96));
        Assert.Equal(96, r.Height);
        // The bar comes out level and where it sits on the face, and nothing else is dark (no rim, no wall).
        int minX = r.Width, maxX = -1, minY = r.Height, maxY = -1, dark = 0;
        for (int y = 0; y < r.Height; y++)
            for (int x = 0; x < r.Width; x++)
                if (r[x, y] == 0)
                {
                    dark++;
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
        Assert.True(dark > 0, why + ": no print left");
        float U(float u) => (u - FaceU0) / (FaceU1 - FaceU0) * r.Width;
        float V(float v) => (v - FaceV0) / (FaceV1 - FaceV0) * r.Height;
        Assert.InRange(minX, U(bar[0]) - 5, U(bar[0]) + 5);
        Assert.InRange(maxX, U(bar[1]) - 5, U(bar[1]) + 5);
        Assert.InRange(minY, V(bar[2]) - 4, V(bar[2]) + 4);
        Assert.InRange(maxY, V(bar[3]) - 4, V(bar[3]) + 4);
        // A bar still slanted or bent would fill its box far less.
        Assert.True(dark >= 0.92 * (maxX - minX + 1) * (maxY - minY + 1), $"{why}: the bar fills {dark} of its box {maxX - minX + 1}×{maxY - minY + 1}");
    }

    [Theory]
    [InlineData(66, 28)] // a face of ~60 × 24 px
    [InlineData(32, 14)] // a far plate: a face of ~29 × 12 px
    public void The_face_keeps_its_proportions_and_small_plates_are_enlarged(int plateW, int plateH)
    {
        var g = Plate(new(150, 118), new(150 + plateW, 118), new(150 + plateW, 118 + plateH), new(150, 118 + plateH), out _);
        var q = Assert.Single(SignPlates.FindQuads(g));
        var r = q.Rectified(g, 96);
        Assert.InRange(r.Width, 96 * q.Width / q.Height - 2, 96 * q.Width / q.Height + 2);
        Assert.InRange(q.Width / q.Height, 2.2f, 2.8f);
    }

    [Fact]
    public void Bright_shapes_without_print_or_of_another_shape_are_no_plates_and_one_cut_by_the_edge_is_marked_and_listed_last()
    {
        var px = Enumerable.Repeat(Wall, W * H).ToArray();
        void Box(int x0, int y0, int x1, int y1, bool print)
        {
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    px[y * W + x] = print && y > y0 + (y1 - y0) / 3 && y < y1 - (y1 - y0) / 3 && x > x0 + 10 && x < x1 - 10 ? Ink : Face;
        }
        Box(20, 20, 120, 60, print: false);   // a bare light patch
        Box(280, 100, 360, 150, print: true); // runs off the right edge (the larger one)
        Box(40, 180, 110, 210, print: true);  // whole
        Box(150, 20, 260, 40, print: false);  // an L of light with a dark mark in its corner: no quadrilateral
        Box(150, 40, 175, 90, print: false);
        for (int y = 25; y < 35; y++)
            for (int x = 155; x < 167; x++) px[y * W + x] = Ink;
        var found = SignPlates.FindQuads(new Gray(W, H, px));
        Assert.Equal(2, found.Count);
        Assert.False(found[0].Clipped);
        Assert.InRange(found[0].TopLeft.X, 39.5f, 41.5f);
        Assert.True(found[1].Clipped);
    }

    [Fact]
    public void A_plate_on_a_light_wall_whose_rim_has_faded_is_still_found_by_its_white_face()
    {
        // A 228 grey wall; the rim shows only along the top, so at the first threshold the face runs into the wall.
        var px = Enumerable.Repeat((byte)228, W * H).ToArray();
        for (int y = 100; y < 150; y++)
            for (int x = 100; x < 220; x++)
                px[y * W + x] = y == 100 ? Rim : y is > 118 and < 132 && x is > 120 and < 200 ? Ink : Face;
        var g = new Gray(W, H, px);
        Assert.Empty(SignPlates.FindQuads(g));
        var q = Assert.Single(SignPlates.FindForReading(g));
        Assert.InRange(q.TopLeft.X, 99.5f, 101.5f);
        Assert.InRange(q.TopLeft.Y, 100.5f, 102f);
        Assert.InRange(q.BottomRight.X, 219f, 220.5f);
        Assert.InRange(q.BottomRight.Y, 149f, 150.5f);
    }

    [Theory]
    [InlineData(30, 200, 30, 200)]
    [InlineData(90, 110, 90, 110)]
    public void Otsu_splits_two_grey_levels_between_them(byte dark, byte light, int lowest, int highest)
    {
        var px = Enumerable.Repeat(light, 300).Concat(Enumerable.Repeat(dark, 100)).ToArray();
        int t = SignPlates.OtsuThreshold(px);
        Assert.InRange(t, lowest, highest - 1);
    }

    [Fact]
    public void Binarising_clears_dark_patches_on_the_border_and_keeps_the_print_inside()
    {
        const int w = 40, h = 20;
        var px = Enumerable.Repeat((byte)240, w * h).ToArray();
        for (int y = 0; y < h; y++) px[y * w] = px[y * w + 1] = 30;  // a rim left on the left edge
        for (int y = 8; y < 12; y++)
            for (int x = 15; x < 25; x++) px[y * w + x] = 20;       // print
        var b = SignPlates.Binarised(new Gray(w, h, px));
        Assert.Equal(255, b[0, 10]);
        Assert.Equal(255, b[1, 5]);
        Assert.Equal(0, b[20, 10]);
        Assert.Equal(40, b.Pixels.Count(p => p == 0));
    }

    [Fact]
    public void Plates_are_laid_one_under_the_other_on_white()
    {
        var a = new Gray(10, 4, Enumerable.Repeat((byte)0, 40).ToArray());
        var c = new Gray(6, 4, Enumerable.Repeat((byte)7, 24).ToArray());
        var s = SignPlates.Sheet([a, c], 3);
        Assert.Equal(10 + 6, s.Width);
        Assert.Equal(3 + 4 + 3 + 4 + 3, s.Height);
        Assert.Equal(0, s[3, 3]);
        Assert.Equal(7, s[3, 10]);
        Assert.Equal(255, s[12, 10]); // right of the narrower plate
        Assert.Equal(255, s[3, 8]);   // the gap between them
    }

    [Fact]
    public void The_square_map_sends_the_corners_where_asked()
    {
        Vector2 p0 = new(10, 20), p1 = new(110, 35), p2 = new(100, 90), p3 = new(5, 70);
        var m = Homography.FromUnitSquare(p0, p1, p2, p3);
        Assert.True(Vector2.Distance(m.Map(0, 0), p0) < 1e-3f);
        Assert.True(Vector2.Distance(m.Map(1, 0), p1) < 1e-3f);
        Assert.True(Vector2.Distance(m.Map(1, 1), p2) < 1e-3f);
        Assert.True(Vector2.Distance(m.Map(0, 1), p3) < 1e-3f);
        // Straight lines stay straight: the middle of the top edge lies on it.
        var mid = m.Map(0.5f, 0);
        float cross = (p1.X - p0.X) * (mid.Y - p0.Y) - (p1.Y - p0.Y) * (mid.X - p0.X);
        Assert.True(MathF.Abs(cross) < 1e-2f);
    }
}
