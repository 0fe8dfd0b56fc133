using System.Numerics;
using Velto.Engine;
using Xunit;

namespace Velto.Tests.App.Visuals;

public class TrailPlanTests
{
    /// <summary>A straight walk along +z at camera height, one point every <paramref name="step"/> metres.</summary>
    private static List<Vector3> Line(int n, float step = 1f) =>
        Enumerable.Range(0, n).Select(i => new Vector3(0, 1.4f, i * step)).ToList();

    [Theory]
    // not navigating: the whole route
    [InlineData(false, 5, true, false, 0, 60)]
    // navigating, validated: from the progress point to the target
    [InlineData(true, 5, true, false, 5, 60)]
    // unconfirmed heading indoors: a 25 m piece from the progress point
    [InlineData(true, 5, false, false, 5, 30)]
    // unconfirmed heading outdoors: starting 4 m ahead
    [InlineData(true, 5, false, true, 9, 34)]
    // the progress point beyond the target is held one point before it
    [InlineData(true, 70, true, false, 59, 60)]
    public void Drawn_range(bool navigating, int navIdx, bool validated, bool outdoor, int s, int e)
    {
        Assert.Equal((s, e), TrailPlan.Range(Line(61), 60, navigating, navIdx, validated, outdoor));
    }

    [Fact]
    public void Outdoor_skip_stops_one_point_before_the_target()
    {
        // 3 points, 1 m apart: the 4 m skip cannot be had, it stops at upto − 1 and draws to the end.
        Assert.Equal((1, 2), TrailPlan.Range(Line(3), 2, true, 0, false, true));
    }

    [Fact]
    public void Ten_metre_route_gets_a_marker_every_metre_from_the_start()
    {
        var p = new List<Vector3> { new(0, 1.4f, 0), new(0, 1.4f, 4), new(0, 1.4f, 10) };
        var m = TrailPlan.Markers(p, 2, 1.0f, false);
        Assert.Equal(11, m.Count);
        for (int i = 0; i < m.Count; i++)
        {
            Assert.Equal(i, m[i].pos.Z, 3);
            Assert.Equal(0.04f, m[i].pos.Y, 4); // on the floor, raised 4 cm
            Assert.Equal(Vector3.UnitZ, m[i].dir);
        }
        Assert.Equal(0, m[4].seg); // the end of a segment belongs to it
        Assert.Equal(1, m[5].seg);
    }

    [Fact]
    public void Footprints_every_45_cm_alternate_left_and_right()
    {
        var p = new List<Vector3> { new(0, 1.4f, 0), new(10, 1.4f, 0) }; // walking +x
        var m = TrailPlan.Markers(p, 1, 0.45f, true);
        Assert.Equal(23, m.Count); // 0, 0.45, … 9.9
        for (int i = 0; i < m.Count; i++)
        {
            Assert.Equal(i * 0.45f, m[i].pos.X, 3);
            // Left of +x is +z.
            Assert.Equal(i % 2 == 0 ? 0.1f : -0.1f, m[i].pos.Z, 4);
            Assert.Equal(i % 2 == 0 ? 1 : -1, m[i].side);
        }
    }

    [Fact]
    public void A_storey_change_puts_markers_on_the_snapped_floors()
    {
        // Flat on storey 0, a stair up to storey 1 (camera heights 1.4 and 4.6), flat again.
        var p = new List<Vector3> { new(0, 1.4f, 0), new(0, 1.5f, 3), new(0, 4.5f, 7), new(0, 4.6f, 10) };
        var m = TrailPlan.Markers(p, 3, 1.0f, false);
        Assert.All(m.Where(x => x.seg == 0), x => Assert.Equal(0.04f, x.pos.Y, 3));
        Assert.All(m.Where(x => x.seg == 2), x => Assert.Equal(3.24f, x.pos.Y, 3));
        // Along the stair the height climbs with the floor path.
        Assert.Contains(m, x => x.seg == 1 && x.pos.Y > 0.5f && x.pos.Y < 3f);
    }

    [Fact]
    public void Degenerate_segments_are_skipped_and_spacing_carries_over()
    {
        var p = new List<Vector3> { new(0, 1.4f, 0), new(0, 1.4f, 0.5f), new(0, 1.4f, 0.5f), new(0, 1.4f, 2f) };
        var m = TrailPlan.Markers(p, 3, 1.0f, false);
        Assert.Equal(new[] { 0f, 1f, 2f }, m.Select(x => MathF.Round(x.pos.Z, 3)));
    }

    [Theory]
    [InlineData(false, false, 0.12f, false, 0.95f, 20f / 0.8f)]
    [InlineData(false, true, 0.12f, true, 0.95f, 20f / 1.6f)]
    [InlineData(true, false, 1.6f, false, 0.55f, 20f / 2.2f)]
    [InlineData(true, true, 1.6f, true, 0.62f, 20f / 1.6f)]
    public void Trail_look(bool outdoor, bool provisional, float width, bool dashed, float alpha, float tiling)
    {
        var green = new Color(0, 1, 0);
        var amber = new Color(1, 0.6f, 0);
        var look = TrailPlan.Look(outdoor, provisional, 20f, green, amber);
        Assert.Equal(width, look.width);
        Assert.Equal(dashed, look.dashed);
        Assert.Equal((provisional ? amber : green).WithAlpha(alpha), look.color);
        Assert.Equal(tiling, look.tiling, 4);
        // A short trail still shows one whole repeat.
        Assert.Equal(1f, TrailPlan.Look(outdoor, provisional, 0.3f, green, amber).tiling);
    }

    [Theory]
    [InlineData(0, 0.38f, 1.0f, false)]
    [InlineData(1, 1.0f, 0.45f, true)]
    [InlineData(2, 0.6f, 1.6f, false)]
    public void Marker_style_by_cue_style(int style, float scale, float spacing, bool foot) =>
        Assert.Equal((scale, spacing, foot), TrailPlan.MarkerStyle((CueStyle)style));

    [Theory]
    // indoors: every marker at or ahead of the progress point
    [InlineData(true, true, 5, 5, false, 1f, false, 1, true)]
    [InlineData(true, true, 4, 5, false, 50f, false, 0, false)]
    [InlineData(true, false, 9, 5, false, 50f, false, 0, false)]
    [InlineData(false, true, 9, 5, false, 50f, false, 0, false)]
    // outdoors: only every third, none within 6 m, none within 12 m while a floor arrow shows
    [InlineData(true, true, 9, 5, true, 7f, false, 3, true)]
    [InlineData(true, true, 9, 5, true, 7f, false, 4, false)]
    [InlineData(true, true, 9, 5, true, 5f, false, 3, false)]
    [InlineData(true, true, 9, 5, true, 11f, true, 3, false)]
    [InlineData(true, true, 9, 5, true, 13f, true, 3, true)]
    public void Marker_visibility(bool nav, bool cues, int seg, int navIdx, bool outdoor, float dist, bool arrow, int k, bool want) =>
        Assert.Equal(want, TrailPlan.MarkerWanted(nav, cues, seg, navIdx, outdoor, dist, arrow, k));

    [Theory]
    [InlineData(5, 5, 1f, 1.1f)]
    [InlineData(7, 5, 1f, 1.05f)]
    [InlineData(9, 5, 1f, 1f)]
    [InlineData(5, 5, 0f, 1f)]
    public void Next_four_markers_pulse(int seg, int navIdx, float p, float want) =>
        Assert.Equal(want, TrailPlan.MarkerPulse(seg, navIdx, p), 4);

    [Theory]
    [InlineData(HeadState.Unknown, false, false, 5, false, false, false)]
    [InlineData(HeadState.Provisional, false, false, 5, true, false, false)]
    [InlineData(HeadState.Provisional, false, true, 5, true, false, true)]
    [InlineData(HeadState.Validated, false, false, 5, true, true, true)]
    [InlineData(HeadState.Validated, false, false, 1, true, true, false)]
    [InlineData(HeadState.Validated, true, false, 5, false, false, false)]
    public void Heading_trust_decides_what_shows(HeadState h, bool suppressed, bool provGround, int trailPts, bool show, bool cues, bool trail) =>
        Assert.Equal(new CueRules(show, cues, trail), CueRules.For(h, suppressed, provGround, trailPts));
}
