/*
 * Tests the mini map as plain pixels and numbers, without a screen. The track tests feed
 * RecordTrack and look at the list it edits in place; the drawing tests fill a canvas, call a
 * primitive or Draw, and read single pixels or the whole buffer. World X and Z become the map's
 * two axes, height is ignored, and row numbers grow upward. Most expected pixels sit just inside
 * and just outside a shape, so a change of one or two pixels in size shows up.
 */
using System.Numerics;
using Velto.Engine;
using Xunit;

namespace Velto.Tests.App.Visuals;

public class MiniMapCanvasTests
{
    /// <summary>
    /// Side of the square canvas in pixels; valid columns and rows run from 0 to M - 1.
    /// </summary>
    private const int M = MiniMapCanvas.MINI;

    [Fact]
    public void Track_adds_only_after_thirty_centimetres()
    {
        var t = new List<Vector4>();
        MiniMapCanvas.RecordTrack(t, 0, 0, 0);
        MiniMapCanvas.RecordTrack(t, 0.2f, 0.2f, 1); // 0.28 m
        // The distance is measured from the last point kept, (0, 0), not from the one just
        // dropped: from (0.2, 0.2) it would be about 0.14 m and this point would be dropped too.
        MiniMapCanvas.RecordTrack(t, 0.3f, 0.1f, 2); // 0.32 m
        Assert.Equal(2, t.Count);
        // The position is stored in X and Y, and the last argument ends up in W.
        Assert.Equal(new Vector4(0.3f, 0.1f, 0, 2), t[1]);
    }

    [Fact]
    public void A_long_track_is_thinned_keeping_its_first_and_last_points()
    {
        var t = new List<Vector4>();
        // Points one metre apart are all kept until the list reaches 301. Thinning then keeps
        // every second one: 0, 2, 4 up to 300, which is 151 points.
        for (int i = 0; i < 301; i++) MiniMapCanvas.RecordTrack(t, i, 0, i);
        Assert.Equal(151, t.Count);
        Assert.Equal(0f, t[0].X);
        Assert.Equal(300f, t[^1].X);
        Assert.Equal(2f, t[1].X);
        // It keeps growing and thinning, never beyond 301 entries.
        for (int i = 301; i < 2000; i++)
        {
            MiniMapCanvas.RecordTrack(t, i, 0, i);
            Assert.True(t.Count <= 301);
        }
        Assert.Equal(0f, t[0].X);
        // The newest point must survive each thinning, or the track would end short of where the
        // walker is.
        Assert.Equal(1999f, t[^1].X);
    }

    [Theory]
    [InlineData(0f, 0.15f, 0.25f, 0.66f)]
    [InlineData(0.33f, 0.10f, 0.62f, 0.62f)]
    [InlineData(0.66f, 0.42f, 0.79f, 0.25f)]
    [InlineData(1f, 0.99f, 0.90f, 0.20f)]
    [InlineData(2f, 0.99f, 0.90f, 0.20f)]
    public void Track_colour_runs_from_blue_to_yellow(float u, float r, float g, float b)
    {
        // The rows give four colour stops, and u = 2 yields the same colour as u = 1, so values
        // past the end are clamped.
        var c = MiniMapCanvas.TrajColor(u);
        Assert.Equal(r, c.r, 3);
        Assert.Equal(g, c.g, 3);
        Assert.Equal(b, c.b, 3);
        Assert.Equal(1f, c.a);
    }

    [Fact]
    public void Discs_and_lines_clip_at_the_edges()
    {
        var c = new MiniMapCanvas();
        c.Fill(MiniMapCanvas.Background);
        var red = new Color32(255, 0, 0, 255);
        // Two discs centred on opposite corners and a line that begins and ends 50 pixels outside
        // make the drawing code skip coordinates beyond the buffer on several sides.
        c.Disc(0, 0, red, 3);
        c.Disc(M - 1, M - 1, red, 3);
        c.Line((-50, 10), (M + 50, 10), red, 2);
        Assert.Equal(red, c[0, 0]);
        Assert.Equal(red, c[3, 0]);
        Assert.Equal(MiniMapCanvas.Background, c[3, 3]); // 3² + 3² > 3²
        Assert.Equal(red, c[M - 1, M - 1]);
        Assert.Equal(red, c[M - 1, 10]);
        // A line along row 10 with radius 2 covers rows 8 to 12, so row 12 is red and row 13,
        // checked next, is not.
        Assert.Equal(red, c[0, 12]);
        Assert.Equal(MiniMapCanvas.Background, c[100, 13]);
    }

    // A disc is every pixel with i² + j² ≤ r² about its centre, inside the buffer, whatever its size and place.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(8)]
    public void A_disc_holds_exactly_the_pixels_within_its_radius(int r)
    {
        var red = new Color32(255, 0, 0, 255);
        // The centres lie well inside, on a corner, at an edge and outside. From (-2, 50) a radius
        // of 2 reaches just column 0, while (M + 20, 20) is too far away for any of the radii
        // tested.
        foreach (var (px, py) in new[] { (100, 100), (0, 0), (M - 1, 5), (-2, 50), (40, M + 1), (M + 20, 20) })
        {
            var c = new MiniMapCanvas();
            c.Fill(MiniMapCanvas.Background);
            c.Disc(px, py, red, r);
            for (int y = 0; y < M; y++)
                for (int x = 0; x < M; x++)
                {
                    bool inside = (x - px) * (x - px) + (y - py) * (y - py) <= r * r;
                    // Compares both ways: a missing pixel fails, and so does one painted too many.
                    Assert.True(inside == (c[x, y] == red), $"r {r} at ({px}, {py}): pixel ({x}, {y})");
                }
        }
    }

    [Fact]
    public void Arrow_points_along_its_direction()
    {
        var c = new MiniMapCanvas();
        c.Fill(MiniMapCanvas.Background);
        var w = new Color32(255, 255, 255, 255);
        c.Arrow(new Vector2(112, 112), new Vector2(0, 1), 13, w);
        // With length 13 the tip lies near row 125, so row 124 is filled and row 127 is clear.
        Assert.Equal(w, c[112, 124]); // toward the tip, 12 px up (row numbers grow upward)
        Assert.Equal(MiniMapCanvas.Background, c[112, 127]);
        Assert.Equal(w, c[112, 104]);
        Assert.Equal(MiniMapCanvas.Background, c[112, 100]); // behind the base
        // A degenerate arrow draws nothing.
        c.Fill(MiniMapCanvas.Background);
        // A zero direction cannot be normalised without dividing by zero, so the arrow has to be
        // left out.
        c.Arrow(new Vector2(112, 112), Vector2.Zero, 13, w);
        Assert.DoesNotContain(w, c.buf);
    }

    [Fact]
    public void A_route_under_a_metre_is_scaled_as_one_metre()
    {
        var c = new MiniMapCanvas();
        var route = new List<Vector3> { new(0, 1.4f, 0), new(0, 1.4f, 0.2f) };
        c.Draw(route, 1, [], new Vector2(0, 0), new Vector2(0, 1), 1f);
        // The route is 0.2 m long, but the extent is raised to the minimum of 1 m passed to Draw.
        // A margin of 1.3 then gives 196 / (1 × 1.3), about 150.8 pixels per metre.
        Assert.Equal(196f / 1.3f, c.Scale, 3);
    }

    [Fact]
    public void A_recording_that_has_not_moved_shows_an_up_arrow_at_the_centre_at_twenty_metres_across()
    {
        var c = new MiniMapCanvas();
        var track = new List<Vector4>();
        MiniMapCanvas.RecordTrack(track, 5, 5, 0);
        // No route, a track of one point and no direction: Draw has to fall back to an upward
        // arrow. The minimum extent of 20 m with the margin gives 26 m, so 196 / 26 is about 7.5
        // pixels per metre.
        c.Draw(null, 0, track, new Vector2(5, 5), null, 20f);
        Assert.Equal(196f / 26f, c.Scale, 4);
        Assert.Equal(MiniMapCanvas.ArrowBody, c[112, 112]);
        Assert.Equal(MiniMapCanvas.ArrowBody, c[112, 118]);
        // The outline arrow is 13 long and the body on top of it 9, so the body ends near row 121
        // and the outline near row 125.
        Assert.Equal(MiniMapCanvas.ArrowOutline, c[112, 123]); // only the outline reaches this far up
        Assert.Equal(MiniMapCanvas.Background, c[112, 95]);
        Assert.Equal(MiniMapCanvas.Background, c[10, 10]);
    }
    // A drawing that leaves out the route's lines from a pixel to itself gives the picture of every line drawn.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_dense_route_draws_the_same_picture_as_every_segment_drawn(int shape)
    {
        var rng = new Random(7 + shape);
        var route = new List<Vector3>();
        for (int i = 0; i < 7000; i++)
        {
            // Runs from 0 at the first point to exactly 1 at the last, so each shape is walked to
            // its end.
            float u = i / 6999f;
            route.Add(shape switch
            {
                // A 2 km walk round corners at 0.29 m spacing.
                0 => u < 0.25f ? new Vector3(2000 * u, 0, 0) : u < 0.5f ? new Vector3(500, 0, 2000 * (u - 0.25f)) : new Vector3(500 - 2000 * (u - 0.5f), 0, 500),
                // Jitter across pixel borders, back and forth.
                1 => new Vector3(30 * u + (float)rng.NextDouble() * 0.8f, 0, 10 * MathF.Sin(40 * u) + (float)rng.NextDouble() * 0.8f),
                // A short corridor walked to and fro.
                _ => new Vector3(8 * MathF.Sin(25 * u), 0, 3 * u),
            });
        }
        // Gives the targets 6999, 6996 and 6993 for the three shapes, so the last point and points
        // shortly before it are both tried. Route points after the target must affect neither the
        // picture nor the scale.
        int target = route.Count - 1 - 3 * shape;
        var pos = new Vector2(route[100].X, route[100].Z);
        var dir = new Vector2(1, 2);
        var drawn = new MiniMapCanvas();
        drawn.Draw(route, target, [], pos, dir, 1f);

        // The same view, every segment drawn.
        var all = new MiniMapCanvas();
        all.Fill(MiniMapCanvas.Background);
        // The extent starts at the walker's position and grows over the route up to the target, so
        // both are in view.
        float minX = pos.X, maxX = pos.X, minZ = pos.Y, maxZ = pos.Y;
        for (int i = 0; i <= target; i++)
        {
            minX = MathF.Min(minX, route[i].X);
            maxX = MathF.Max(maxX, route[i].X);
            minZ = MathF.Min(minZ, route[i].Z);
            maxZ = MathF.Max(maxZ, route[i].Z);
        }
        float e = MathF.Max(maxX - minX, maxZ - minZ);
        // Repeats the scale used by Draw: 196 pixels for the larger extent, at least 1 m, plus the
        // 1.3 margin. Shape 0 spans 1000 m, which gives about 0.15 pixels per metre; a step of
        // 0.29 m is then about 0.04 pixels, so most segments begin and end in the same pixel.
        all.SetView((minX + maxX) / 2f, (minZ + maxZ) / 2f, 196f / (MathF.Max(e, 1f) * 1.3f));
        for (int i = 1; i <= target; i++)
            all.Line(all.Px(route[i - 1].X, route[i - 1].Z), all.Px(route[i].X, route[i].Z), MiniMapCanvas.RouteCol, 2);
        var tp = all.Px(route[target].X, route[target].Z);
        // The target disc and then the two arrows go over the route, and later shapes cover
        // earlier ones. The order must match that of Draw, or overlapping pixels would differ.
        all.Disc(tp.x, tp.y, MiniMapCanvas.TargetCol, 3);
        var pp = all.Px(pos.X, pos.Y);
        all.Arrow(new Vector2(pp.x, pp.y), Vector2.Normalize(dir), 13f, MiniMapCanvas.ArrowOutline);
        all.Arrow(new Vector2(pp.x, pp.y), Vector2.Normalize(dir), 9f, MiniMapCanvas.ArrowBody);

        Assert.Equal(drawn.Scale, all.Scale);
        // Guards against two nearly empty pictures passing as equal.
        Assert.True(drawn.buf.Count(c => c == MiniMapCanvas.RouteCol) > 300);
        Assert.Equal(all.buf, drawn.buf);
    }
}
