/*
 * Pins down the geometry and index arithmetic for editing recorded routes: resampling, rigid
 * alignment, index remapping, reversal and merging. The merge tests exercise the other steps
 * together, since two walks with different point counts must be compared, averaged and have their
 * stops carried over. Inputs are small synthetic paths whose results can be worked out by hand. A
 * refused merge reports its reason through the out parameter and leaves the saved route as it was.
 */
using System.Numerics;
using Xunit;

namespace Velto.Tests.App.Recording;

public class RouteOpsTests
{
    /// <summary>
    /// Height comes last and defaults to 0, so two arguments give a point on the floor plan.
    /// </summary>
    private static Vector3 P(float x, float z, float y = 0) => new(x, y, z);

    /// <summary>
    /// n points span (n - 1) × step metres: 60 points at 0.3 m make 17.7 m.
    /// </summary>
    private static Vector3[] Line(int n, float step, float y = 1.4f) => Enumerable.Range(0, n).Select(i => P(i * step, 0, y)).ToArray();

    [Fact]
    public void Resampling_an_L_path_of_3_and_1_metres_into_5_points_puts_them_1_m_apart_with_the_fourth_at_the_corner()
    {
        var r = RouteOps.Resample([P(0, 0), P(3, 0), P(3, 1)], 5);
        Assert.Equal([P(0, 0), P(1, 0), P(2, 0), P(3, 0), P(3, 1)], r);
    }

    [Fact]
    public void Resampling_keeps_both_ends_interpolates_height_and_handles_degenerate_input()
    {
        var r = RouteOps.Resample([P(0, 0, 0), P(10, 0, 2)], 3);
        Assert.Equal(P(5, 0, 1), r[1]);
        // Null input still yields the requested number of points, all zero, and a single point is
        // repeated, so callers get the full count either way.
        Assert.All(RouteOps.Resample(null, 4), p => Assert.Equal(Vector3.Zero, p));
        Assert.All(RouteOps.Resample([P(2, 3)], 4), p => Assert.Equal(P(2, 3), p));
        // Points on one spot (vertical moves do not count as length): all the first point.
        Assert.All(RouteOps.Resample([P(1, 1, 0), P(1, 1, 3)], 3), p => Assert.Equal(P(1, 1, 0), p));
    }

    [Fact]
    public void Aligning_a_rotated_and_shifted_copy_maps_it_back_with_no_residual()
    {
        var a = RouteOps.Resample([P(0, 0), P(10, 0), P(10, 6)], 40);
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f * MathF.PI / 180f);
        // The copy is turned by 30° about the vertical axis and then shifted; the alignment has to
        // undo both, and points are compared index by index.
        var b = a.Select(p => Vector3.Transform(p, q) + P(10, -4)).ToArray();
        var back = RouteOps.AlignRigid2D(a, b, out float rms);
        Assert.True(rms < 1e-3f, "rms " + rms);
        for (int i = 0; i < a.Length; i++) Assert.True(Vector3.Distance(a[i], back[i]) < 1e-3f);
        RouteOps.AlignRigid2D(a, [P(1, 1)], out float none);
        // With a single point to align, the residual is the largest float, so a check against an
        // upper limit fails instead of passing on a zero.
        Assert.Equal(float.MaxValue, none);
    }

    /// <summary>
    /// The index scales by (newCount - 1) / (oldCount - 1), so 9 of 10 maps to 9 / 9 × 4 = 4. An
    /// index past the end lands on the last point, and a count of 1 on either side gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 5, 0)]
    [InlineData(9, 10, 5, 4)]
    [InlineData(3, 7, 3, 1)] // 0.5 × 2 = 1
    [InlineData(1, 5, 3, 0)] // 0.25 × 2 = 0.5: half to even
    [InlineData(3, 5, 3, 2)] // 1.5 → 2
    [InlineData(20, 10, 5, 4)]
    [InlineData(2, 1, 5, 0)]
    [InlineData(2, 5, 1, 0)]
    public void RemapIdx_carries_an_index_over_by_its_share_of_the_way(int idx, int oldCount, int newCount, int expected) =>
        Assert.Equal(expected, RouteOps.RemapIdx(idx, oldCount, newCount));

    [Fact]
    public void A_two_segment_route_reverses_to_outdoor_then_indoor_starts()
    {
        var segs = new[] { new SegDef { start = 0, outdoor = false }, new SegDef { start = 60, outdoor = true, lat0 = 1, yawDeg = 30, tx = 5 } };
        var r = RouteOps.ReverseSegs(segs, 100)!;
        // A reversed segment starts at the total minus its old end: the outdoor one, 60 to 99, now
        // starts at 0, and the indoor one, 0 to 59, at 100 - 60 = 40. Yaw and offset travel with
        // their segment unchanged.
        Assert.Equal([0, 40], r.Select(s => s.start));
        Assert.Equal([true, false], r.Select(s => s.outdoor));
        Assert.Equal(30f, r[0].yawDeg);
        Assert.Equal(5f, r[0].tx);
        Assert.Null(RouteOps.ReverseSegs(null, 10));
    }

    [Fact]
    public void Reversed_stops_count_from_the_other_end_sorted()
    {
        var st = RouteOps.ReverseStops([new StopData { name = "A", idx = 0 }, new StopData { name = "M", idx = 30 }, new StopData { name = "B", idx = 99 }], 100);
        Assert.Equal(["B", "M", "A"], st.Select(s => s.name));
        // Each index becomes 99 - idx, so 30 turns into 69; the list is then in ascending order
        // again.
        Assert.Equal([0, 69, 99], st.Select(s => s.idx));
    }

    [Theory]
    [InlineData(10f, 20f, false, "the two walks differ in length")]
    [InlineData(10f, 15f, true, null)]
    [InlineData(0.8f, 3f, true, null)] // at 1 m or less the length test is skipped
    public void Merging_refuses_walks_of_clearly_different_length(float newLen, float savedLen, bool ok, string? why)
    {
        var ex = new RouteDef { pts = RouteOps.Resample([P(0, 0), P(savedLen, 0)], 50), stops = [] };
        bool merged = RouteOps.MergeIntoRoute(ex, RouteOps.Resample([P(0, 0), P(newLen, 0)], 40), [], out string? reason);
        // The accepted rows differ by 5 m and 2.2 m, both under 6, so the expected value there is
        // true, and success also requires a null reason.
        Assert.Equal(ok && savedLen - newLen < 6f, merged && reason == null);
        if (!ok) Assert.Equal(why, reason);
    }

    [Fact]
    public void Merging_a_copy_averages_it_remaps_stops_and_counts_walks()
    {
        var saved = Line(60, 0.3f);
        var ex = new RouteDef { pts = saved, stops = [new StopData { name = "A", idx = 0 }, new StopData { name = "B", idx = 59 }] };
        // The second walk: the same corridor 0.4 m to the side, with a stop the saved route lacks and one it has.
        var walk = Line(70, 17.7f / 69f).Select(p => p + P(0, 0.4f)).ToArray();
        // " a " has to match the saved "A" despite its spaces and case, or the merged list would
        // hold that stop twice.
        var newStops = new List<StopData> { new() { name = " a ", idx = 0 }, new() { name = "Mid", idx = 35 }, new() { name = "B", idx = 69 } };
        Assert.True(RouteOps.MergeIntoRoute(ex, walk, newStops, out var why), why);
        // The merged route has 70 points, so the saved B moves from 59 to 69 and meets the new
        // walk's B there.
        Assert.Equal(70, ex.pts!.Length);
        // The count starts at 0 and goes straight to 2, because the saved route itself counts as
        // the first walk.
        Assert.Equal(2, ex.mergeCount);
        Assert.Equal(["A", "Mid", "B"], ex.stops!.Select(s => s.name));
        Assert.Equal([0, 35, 69], ex.stops!.Select(s => s.idx));
        // A straight copy aligns onto the saved line exactly, so the midpoints lie on it.
        Assert.All(ex.pts, p => Assert.True(MathF.Abs(p.Z) < 0.05f, "z " + p.Z));

        Assert.True(RouteOps.MergeIntoRoute(ex, walk, [], out _));
        Assert.Equal(3, ex.mergeCount);
    }

    [Fact]
    public void Merging_refuses_a_different_shape_and_too_few_points_and_changes_nothing()
    {
        var saved = RouteOps.Resample([P(0, 0), P(20, 0)], 60);
        var ex = new RouteDef { pts = saved, stops = [] };
        // The bend is also 20 m long, so the length test can't reject it and the refusal has to
        // come from the distance left after alignment.
        var bent = RouteOps.Resample([P(0, 0), P(10, 0), P(10, 10)], 60);
        Assert.False(RouteOps.MergeIntoRoute(ex, bent, [], out var why));
        Assert.Matches(@"^the walks are \d+\.\d m apart$", why);
        // Compares the reference, so even an equal copy of the points would fail.
        Assert.Same(saved, ex.pts);
        Assert.Equal(0, ex.mergeCount);
        Assert.False(RouteOps.MergeIntoRoute(ex, [P(0, 0)], [], out why));
        Assert.Equal("not enough points", why);
    }
}
