/*
 * Exercises the edits a user can make to a recorded route: moving, adding, renaming and deleting
 * stops, trimming either end, replacing a stretch, mirroring and undoing. RouteEdits changes the
 * RouteDef it is given and keeps points, stop indexes and segment starts in step with one another.
 * A refused edit returns false with a reason, and the tests check that the route is then
 * unchanged. Most tests start from the straight line built by Line and read the stops back through
 * Stops.
 */
using System.Numerics;
using Xunit;

namespace Velto.Tests.App.Book;

public class RouteEditsTests
{
    /// <summary>21 points 1 m apart along +x at camera height, stops A at 0, M at 10, B at 20.</summary>
    private static RouteDef Line(int n = 21, SegDef[]? segs = null) => new()
    {
        name = "A to B",
        pts = Enumerable.Range(0, n).Select(i => new Vector3(i, 1.4f, 0)).ToArray(),
        stops = [new StopData { name = "A", idx = 0 }, new StopData { name = "M", idx = 10 }, new StopData { name = "B", idx = n - 1 }],
        segs = segs,
    };

    /// <summary>
    /// Prints the stops in array order, so a comparison covers their sequence as well as their
    /// point indexes.
    /// </summary>
    private static string Stops(RouteDef r) => string.Join(" ", r.stops!.Select(s => s.name + "@" + s.idx));

    [Fact]
    public void The_ends_are_the_lowest_and_highest_stop_and_a_lone_stop_is_both()
    {
        var r = Line();
        // The array now reads B, A, M. The results are positions in this array, not point indexes:
        // A, the lowest, is at 1 and B, the highest, is at 0.
        r.stops = [r.stops![2], r.stops[0], r.stops[1]];
        Assert.Equal(1, RouteEdits.FirstStop(r));
        Assert.Equal(0, RouteEdits.LastStop(r));
        Assert.False(RouteEdits.IsEnd(r, 2));
        r.stops = [new StopData { name = "X", idx = 4 }];
        Assert.True(RouteEdits.IsEnd(r, 0));
        Assert.Equal(-1, RouteEdits.FirstStop(new RouteDef()));
    }

    /// <summary>
    /// The target is clamped to the points strictly between the end stops: with A at 0 and B at 20
    /// that is 1 to 19, so 25 becomes 19. The move still counts as successful.
    /// </summary>
    [Theory]
    [InlineData(3, "A@0 M@3 B@20")]
    [InlineData(0, "A@0 M@1 B@20")] // never onto an end
    [InlineData(25, "A@0 M@19 B@20")]
    public void Moving_a_stop_keeps_it_between_the_ends(int to, string want)
    {
        var r = Line();
        Assert.True(RouteEdits.MoveStop(r, 1, to, out var why), why);
        Assert.Equal(want, Stops(r));
    }

    [Fact]
    public void The_ends_are_not_moved_or_deleted_and_a_missing_stop_is_refused()
    {
        var r = Line();
        Assert.False(RouteEdits.MoveStop(r, 0, 5, out var why));
        Assert.Contains("End the route here", why);
        Assert.False(RouteEdits.DeleteStop(r, 2, out why));
        Assert.Equal(RouteEdits.WHY_ENDS, why);
        Assert.False(RouteEdits.DeleteStop(r, 7, out why));
        Assert.Equal(RouteEdits.WHY_NO_STOP, why);
        // The three refused calls must have left no trace; the deletion of the middle stop after
        // them is allowed.
        Assert.Equal("A@0 M@10 B@20", Stops(r));
        Assert.True(RouteEdits.DeleteStop(r, 1, out _));
        Assert.Equal("A@0 B@20", Stops(r));
    }

    [Fact]
    public void Adding_and_renaming_trim_the_name_and_refuse_a_blank_one()
    {
        var r = Line();
        // The new stop is placed by its point index, 14, and so lands between M and B rather than
        // at the end of the array.
        Assert.True(RouteEdits.AddStop(r, "  Lift ", 14, out _));
        Assert.Equal("A@0 M@10 Lift@14 B@20", Stops(r));
        Assert.False(RouteEdits.AddStop(r, "  ", 3, out _));
        Assert.True(RouteEdits.RenameStop(r, 1, " Fountain ", out _));
        Assert.False(RouteEdits.RenameStop(r, 1, "", out _));
        Assert.Equal("A@0 Fountain@10 Lift@14 B@20", Stops(r));
    }

    [Fact]
    public void Ending_early_drops_later_points_and_stops_and_moves_the_last_stop_onto_the_new_end()
    {
        var r = Line(segs: [new SegDef { start = 0 }, new SegDef { start = 15, outdoor = true, lat0 = 24.7 }]);
        // Points 0 to 8 remain, which makes nine. M at 10 lies beyond the cut and goes, B moves
        // from 20 to 8, and the segment starting at 15 has no points left. Ending at 0 would leave
        // a single point, so it is refused.
        Assert.True(RouteEdits.EndAt(r, 8, out _));
        Assert.Equal(9, r.pts!.Length);
        Assert.Equal("A@0 B@8", Stops(r));
        Assert.Single(r.segs!);
        Assert.False(RouteEdits.EndAt(r, 0, out var why));
        Assert.Equal(RouteEdits.WHY_TOO_SHORT, why);
        Assert.Equal(9, r.pts.Length);
    }

    [Fact]
    public void Starting_late_shifts_points_stops_and_segments_and_the_first_segment_gives_the_route_its_origin()
    {
        var r = Line(segs: [new SegDef { start = 0 }, new SegDef { start = 12, outdoor = true, lat0 = 24.7, lon0 = 46.6, yawDeg = 30, tx = 1, tz = 2 }]);
        // Points 14 to 20 remain and B moves from 20 to 6. The segment that began at 12 covers the
        // new start, so it stays and begins at 0. The coordinates are not shifted, so its yaw and
        // offsets remain valid as they were.
        Assert.True(RouteEdits.StartAt(r, 14, out _));
        Assert.Equal(7, r.pts!.Length);
        Assert.Equal(new Vector3(14, 1.4f, 0), r.pts[0]);
        Assert.Equal("A@0 B@6", Stops(r));
        var s = Assert.Single(r.segs!);
        Assert.Equal((0, true, 30f, 1f, 2f), (s.start, s.outdoor, s.yawDeg, s.tx, s.tz));
        Assert.True(r.outdoor);
        Assert.Equal(24.7, r.lat0);
        // Index 6 is now the last point; starting there would leave a route of one point.
        Assert.False(RouteEdits.StartAt(r, 6, out _));
    }

    [Fact]
    public void Cutting_a_stretch_straight_replaces_its_inside_and_shifts_what_follows()
    {
        // A detour: points 5..15 bulge 4 m to the side.
        var r = Line(segs: [new SegDef { start = 0 }, new SegDef { start = 18, outdoor = true }]);
        for (int i = 6; i < 15; i++) r.pts![i].Z = 4f;
        // The indexes are given in reverse, which is accepted. The average step is 26.2 / 20 =
        // 1.31 m, and 10 / 1.31 = 7.6 is rounded down to 7. The stretch shrinks from 10 steps to
        // 7, so what follows moves back by 3: B from 20 to 17, and the second segment from 18 to
        // 15.
        Assert.True(RouteEdits.CutStretch(r, 15, 5, null, out var why), why);
        // 10 m straight at the route's average spacing (26.2 m over 20 steps): 7 steps, 6 points inside.
        Assert.Equal(21 - 9 + 6, r.pts!.Length);
        Assert.All(r.pts, p => Assert.Equal(0f, p.Z, 3));
        Assert.Equal(new Vector3(5, 1.4f, 0), r.pts[5]);
        Assert.Equal(new Vector3(15, 1.4f, 0), r.pts[5 + 7]);
        // M was half way along the stretch: half of its 7 steps, halves to even.
        Assert.Equal("A@0 M@9 B@17", Stops(r));
        Assert.Equal(15, r.segs![1].start);
    }

    [Fact]
    public void Cutting_with_a_walk_keeps_the_walk_thinned_and_refuses_a_stretch_over_two_parts()
    {
        var r = Line();
        var walk = new List<Vector3> { new(2, 1.4f, 0), new(2.1f, 1.4f, 0), new(3, 1.4f, 1), new(4, 1.4f, 1), new(float.NaN, 0, 0), new(5.9f, 1.4f, 0) };
        Assert.True(RouteEdits.CutStretch(r, 2, 6, walk, out _));
        // The walk's point at 2.1 is too close to the one before it, 5.9 is too close to the old
        // point at 6, and the NaN point is skipped. Two walked points therefore replace the three
        // old inner ones, between end points that stay where they were.
        Assert.Equal([new(2, 1.4f, 0), new(3, 1.4f, 1), new(4, 1.4f, 1), new(6, 1.4f, 0)], r.pts![2..6]);
        Assert.Equal(21 - 3 + 2, r.pts.Length);

        var two = Line(segs: [new SegDef { start = 0 }, new SegDef { start = 10, outdoor = true }]);
        // The outdoor segment starts at 10, inside the stretch from 8 to 12, and its points follow
        // a different mapping from those before it.
        Assert.False(RouteEdits.CutStretch(two, 8, 12, null, out var why));
        Assert.Equal(RouteEdits.WHY_TWO_PARTS, why);
        Assert.False(RouteEdits.CutStretch(two, 4, 4, null, out why));
        Assert.Equal(RouteEdits.WHY_EMPTY, why);
        Assert.Equal(21, two.pts!.Length);
    }

    [Fact]
    public void Mirroring_gives_the_reverse_as_saving_builds_it_and_undo_restores_every_field()
    {
        var fwd = Line(segs: [new SegDef { start = 0 }, new SegDef { start = 15, outdoor = true, lat0 = 1 }]);
        var rev = new RouteDef { name = "B to A", group = "g", mergeCount = 3 };
        // Taken while pts and segs are still null, so the undo below must bring back nulls and not
        // merely earlier arrays.
        var before = RouteEdits.Copy(rev);
        RouteEdits.MirrorInto(fwd, rev, "B");
        Assert.Equal(fwd.pts![20], rev.pts![0]);
        Assert.Equal("B@0 M@10 A@20", Stops(rev));
        // Points 15 to 20 are the outdoor part. Reversed they become 0 to 5, so the indoor part
        // starts at 21 - 15 = 6. M stays at 10, the middle.
        Assert.Equal(new[] { 0, 6 }, rev.segs!.Select(s => s.start));
        Assert.Equal(("B to A", "g", 3), (rev.name, rev.group, rev.mergeCount));

        RouteEdits.Restore(rev, before);
        Assert.Null(rev.pts);
        Assert.Null(rev.segs);
        // The copy shares nothing: editing the route after copying leaves the copy as it was.
        var copy = RouteEdits.Copy(fwd);
        fwd.stops![1].idx = 3;
        fwd.pts[0].X = 99;
        Assert.Equal(10, copy.stops![1].idx);
        Assert.Equal(0f, copy.pts![0].X);
    }

    [Fact]
    public void The_nearest_point_counts_height_so_another_storey_is_far()
    {
        Vector3[] pts = [new(0, 1.4f, 0), new(5, 1.4f, 0), new(5, 4.6f, 0.5f)];
        // Seen from above, point 2 is nearer, at 0.1 m against 0.4 m, but it is 3.2 m higher, so
        // point 1 wins. The next query stands on the upper level and gets point 2.
        Assert.Equal(1, RouteEdits.NearestIdx(pts, new Vector3(5, 1.4f, 0.4f)));
        Assert.Equal(2, RouteEdits.NearestIdx(pts, new Vector3(5, 4.6f, 0.4f)));
        Assert.Equal(-1, RouteEdits.NearestIdx(null, Vector3.Zero));
    }
}
