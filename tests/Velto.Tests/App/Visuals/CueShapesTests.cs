/*
 * Pins down the geometry that CueShapes generates: pattern textures, flat floor meshes and a ring
 * set on a LineRenderer. The expected numbers are sizes in metres, vertex orders and index counts,
 * so a change to how a shape is built shows up here even if it would look much the same. The mesh
 * tests also call Validate before looking at the values.
 */
using System.Numerics;
using Velto.Engine.Scene;
using Xunit;

namespace Velto.Tests.App.Visuals;

public class CueShapesTests
{
    /// <summary>
    /// The cases fit a band eight columns wide that ends at x: near the middle 24.52 - 8 = 16.52,
    /// so the first opaque column is 17 and the last 24. Row 31 mirrors row 0.
    /// </summary>
    [Theory]
    [InlineData(0, 2, true)] // x = 10 at the outer rows: columns 2..10
    [InlineData(0, 10, true)]
    [InlineData(0, 1, false)]
    [InlineData(0, 11, false)]
    [InlineData(15, 17, true)] // x = 24.52 near the middle: columns 17..24
    [InlineData(15, 24, true)]
    [InlineData(15, 16, false)]
    [InlineData(15, 25, false)]
    [InlineData(31, 10, true)]
    public void Chevron_band_follows_the_vee(int row, int col, bool opaque) =>
        Assert.Equal(opaque, CueShapes.ChevronOpaque(row, col));

    [Fact]
    public void Textures_are_white_with_the_pattern_in_alpha_and_repeat()
    {
        var c = CueShapes.ChevronTexture();
        var d = CueShapes.DashTexture();
        Assert.Equal((32, 32), (c.Width, c.Height));
        Assert.Equal(WrapMode.Repeat, c.Wrap);
        Assert.Equal(FilterMode.Bilinear, d.Filter);
        Assert.Equal(255, c.GetPixel32(5, 0).a);
        Assert.Equal(0, c.GetPixel32(20, 0).a);
        // A clear texel stays white, so filtering across an edge fades alpha without mixing in a
        // dark colour.
        Assert.Equal(255, c.GetPixel32(20, 0).r);
        for (int y = 0; y < 32; y += 7)
        {
            Assert.Equal(255, d.GetPixel32(17, y).a);
            Assert.Equal(0, d.GetPixel32(18, y).a);
        }
    }

    [Fact]
    public void Flat_meshes_have_both_faces_and_point_along_z()
    {
        foreach (var m in new[] { CueShapes.ArrowMesh(), CueShapes.FootMesh(), CueShapes.BigArrowMesh(), CueShapes.TurnArcMesh() })
        {
            m.Validate();
            Assert.All(m.Vertices, v => Assert.Equal(0f, v.Y));
            // Swapping the last two indices reverses the winding: (0, 1, 2) comes back as (0, 2,
            // 1), facing the other way.
            int half = m.Triangles.Length / 2;
            // The second half is the first with every triangle turned over.
            for (int i = 0; i < half; i += 3)
                Assert.Equal((m.Triangles[i], m.Triangles[i + 2], m.Triangles[i + 1]), (m.Triangles[half + i], m.Triangles[half + i + 1], m.Triangles[half + i + 2]));
        }
        Assert.Equal(0.3f, CueShapes.ArrowMesh().Vertices.Max(v => v.Z), 4);
        Assert.Equal(1.15f, CueShapes.BigArrowMesh().Vertices.Max(v => v.Z), 4);
        // A length of 2.3 with the tip at 1.15 puts the tail at -1.15, so the arrow is centred on
        // its origin along z.
        Assert.Equal(2.3f, CueShapes.BigArrowMesh().Vertices.Max(v => v.Z) - CueShapes.BigArrowMesh().Vertices.Min(v => v.Z), 4);
    }

    [Fact]
    public void Turn_arc_starts_at_the_origin_heading_z_and_ends_heading_x()
    {
        var v = CueShapes.TurnArcMesh().Vertices;
        // First cross-section: across x at z = 0, centred on the origin.
        Assert.Equal(Vector3.Zero, (v[0] + v[1]) / 2);
        // Vertices come in pairs across the strip, so this distance is its width.
        Assert.Equal(0.5f, Vector3.Distance(v[0], v[1]), 4);
        // Last cross-section: centred on (1.5, 0, 1.5), across z.
        var end = (v[20] + v[21]) / 2;
        // Vertices 20 and 21 are the eleventh pair, ten segments on. Going from the origin to this
        // point while turning from z to x is a quarter circle of radius 1.5.
        Assert.True(Vector3.Distance(end, new Vector3(1.5f, 0, 1.5f)) < 1e-4f);
        Assert.True(MathF.Abs(v[20].X - v[21].X) < 1e-4f);
        // The head reaches 2.15 m to the right.
        Assert.Equal(2.15f, v.Max(p => p.X), 4);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(40f)]
    public void Sector_spans_its_half_angle_between_one_and_three_and_a_half_metres(float half)
    {
        var m = CueShapes.SectorMesh(half);
        m.Validate();
        // 25 pairs of inner and outer vertices make 24 quads of two triangles each; unlike the
        // flat meshes above, there is no second set of reversed triangles.
        Assert.Equal(50, m.Vertices.Length);
        Assert.Equal(24 * 6, m.Triangles.Length);
        var radii = m.Vertices.Select(v => v.Length()).ToArray();
        Assert.All(radii, r => Assert.True(MathF.Abs(r - 1f) < 1e-4f || MathF.Abs(r - 3.5f) < 1e-4f));
        // The absolute value covers both sides of straight ahead, so neither side may exceed the
        // half angle.
        float maxYaw = m.Vertices.Max(v => MathF.Abs(Rotations.YawOf(v)));
        Assert.Equal(half, maxYaw, 3);
    }

    [Fact]
    public void Ring_is_a_closed_circle_of_forty_points_above_the_floor()
    {
        // The line renderer is a scene component, so the test needs a host, here one without a
        // display.
        using var host = new Velto.Engine.Host.HeadlessHost(_ => { });
        var lr = host.Platform.Scene.Create("R").AddComponent<LineRenderer>();
        CueShapes.Ring(lr, 0.45f);
        Assert.True(lr.Loop);
        Assert.Equal(40, lr.PositionCount);
        Assert.All(lr.Positions, p =>
        {
            Assert.Equal(0.02f, p.Y, 5);
            Assert.Equal(0.45f, new Vector2(p.X, p.Z).Length(), 4);
        });
        // A second call on the same renderer must replace the points, not add to them; the squared
        // radius is then 0.8 × 0.8 = 0.64.
        CueShapes.Ring(lr, 0.8f);
        Assert.Equal(40, lr.PositionCount);
        Assert.Equal(0.64f, lr.Positions[7].X * lr.Positions[7].X + lr.Positions[7].Z * lr.Positions[7].Z, 3);
    }
}
