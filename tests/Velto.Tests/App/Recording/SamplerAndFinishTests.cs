using System.Numerics;
using Xunit;

namespace Velto.Tests.App.Recording;

public class SamplerAndFinishTests
{
    private static Vector3 P(float x, float z, float y = 1.4f) => new(x, y, z);

    [Theory]
    [InlineData(0.30f, false, true)]   // 0.30 m on the straight
    [InlineData(0.25f, false, false)]  // under 0.30 m, not turning
    [InlineData(0.25f, true, true)]    // after a turn of more than 18°
    [InlineData(0.11f, true, false)]   // never under 0.12 m
    public void A_point_is_taken_every_30_cm_or_from_12_cm_in_a_turn(float dist, bool turn, bool expected)
    {
        var pts = new List<Vector3> { P(0, 0), P(1, 0) };
        var next = turn ? P(1, dist) : P(1 + dist, 0);
        Assert.Equal(expected, RecSampler.ShouldRecord(dist, pts, next));
    }

    [Fact]
    public void The_turn_test_needs_two_points_and_ignores_height_and_tiny_steps()
    {
        Assert.False(RecSampler.ShouldRecord(0.25f, [P(0, 0)], P(0, 0.25f)));
        // A vertical move of 0.25 m in a straight walk: same storey floor, no turn.
        Assert.False(RecSampler.IsTurning(P(0, 0), P(1, 0), P(1, 0, 1.65f)));
        Assert.True(RecSampler.IsTurning(P(0, 0), P(1, 0), P(1.2f, 0.1f)));   // 26.6°
        Assert.False(RecSampler.IsTurning(P(0, 0), P(1, 0), P(1.3f, 0.09f))); // 16.7°
        Assert.False(RecSampler.IsTurning(P(0, 0), P(0.005f, 0), P(0.005f, 1)));
    }

    private static VornGps.Fix F(double t, double lat, double lon, double acc) => new(t, lat, lon, acc, (float)t);

    [Fact]
    public void The_median_accuracy_is_the_upper_middle_element()
    {
        var seg = new RecSeg { outdoor = true, fixes = [F(0, 0, 0, 20), F(1, 0, 0, 3), F(2, 0, 0, 8), F(3, 0, 0, 5)] };
        Assert.Equal(8f, HybridFinish.MedianAccuracy([seg, new RecSeg { outdoor = false }]));
        Assert.Equal(0f, HybridFinish.MedianAccuracy([new RecSeg()]));
    }

    [Fact]
    public void Joining_starts_every_segment_where_the_one_before_ends_and_moves_its_origin_along()
    {
        var pts = new List<Vector3> { P(0, 0), P(1, 0), P(2, 0), P(5, 3, 0), P(6, 3, 0), P(9, 9), P(9, 10) };
        var segs = new List<RecSeg> { new() { start = 0 }, new() { start = 3, outdoor = true, tx = 1, tz = 1 }, new() { start = 5 } };
        HybridFinish.Join(pts, segs);
        Assert.Equal(P(2, 0, 0), pts[3]);
        Assert.Equal(P(3, 0, 0), pts[4]);
        Assert.Equal(-2f, segs[1].tx);
        Assert.Equal(-2f, segs[1].tz);
        Assert.Equal(new Vector2(3, 0), new Vector2(pts[5].X, pts[5].Z));
        Assert.Equal(new Vector2(3, 1), new Vector2(pts[6].X, pts[6].Z));
        Assert.Equal(1.4f, pts[5].Y); // heights stay
        Assert.Equal(P(0, 0), pts[0]);
    }

    [Fact]
    public void Smoothing_replaces_outdoor_points_through_the_segment_mapping_and_counts_the_gated_share()
    {
        var fixes = Enumerable.Range(0, 25).Select(i => F(i, 0, 0, 5)).ToList();
        var segs = new List<RecSeg>
        {
            new() { start = 0 },
            new() { start = 2, outdoor = true, fixes = fixes, yawDeg = 90, tx = 1, tz = 0 },
        };
        var pts = new List<Vector3> { P(0, 0), P(1, 0) };
        pts.AddRange(Enumerable.Range(0, 25).Select(_ => new Vector3(50, 0, 50)));
        var st = HybridFinish.Run(pts, segs, (IReadOnlyList<VornGps.Fix> f, double la, double lo, out float g) =>
        {
            g = 0.2f;
            // Smoothed track: north i metres (yaw 90: north maps onto +x).
            return f.Select((_, i) => new Vector3(0, 0, i)).ToArray();
        });
        Assert.Equal(1, st.smoothedSegs);
        Assert.Equal(25, st.smoothedFixes);
        Assert.Equal(0.2f, st.gateFrac, 4);
        Assert.Equal(0.2f, st.gateWorst, 4);
        Assert.True(Vector3.Distance(P(1, 0, 0), pts[2]) < 1e-4f, pts[2].ToString());
        Assert.True(Vector3.Distance(P(25, 0, 0), pts[26]) < 1e-4f, pts[26].ToString());
    }

    [Fact]
    public void Short_outdoor_segments_keep_their_raw_points_and_do_not_count()
    {
        var segs = new List<RecSeg> { new() { start = 0, outdoor = true, fixes = [F(0, 0, 0, 5), F(1, 0, 0, 5), F(2, 0, 0, 5)] } };
        var pts = new List<Vector3> { P(0, 0, 0), P(1, 0, 0), P(2, 0, 0) };
        var st = HybridFinish.Run(pts, segs, (IReadOnlyList<VornGps.Fix> f, double la, double lo, out float g) => throw new InvalidOperationException("not called"));
        Assert.Equal(0, st.smoothedSegs);
        Assert.Equal(0f, st.gateFrac);
        Assert.Equal(P(2, 0, 0), pts[2]);
    }
}

public class CourseFrameTests
{
    private static VornGps.Fix F(int i, double acc = 5) => new(1000 + i, 0, 0, acc, i);

    private static Vector4 Cam(Vector3 routePt, float t) => new(routePt.X, 1.4f, routePt.Z, t);

    [Theory]
    [InlineData(0f)]
    [InlineData(-84.6f)]
    [InlineData(30f)]
    public void A_GPS_segment_takes_the_yaw_and_origin_that_lay_its_track_onto_the_camera_walk_beside_it(float yaw)
    {
        // Walking north 1.3 m/s; the camera saw the same walk in the route frame, turned by yaw.
        var fixes = Enumerable.Range(0, 60).Select(i => F(i)).ToList();
        var enu = Enumerable.Range(0, 60).Select(i => new Vector3(i % 2 * 0.8f - 0.4f, 0, 1.3f * i)).ToList();
        var cam = Enumerable.Range(0, 120).Select(k => Cam(NavController.SegEnuToRoute(yaw, 5, -2, 0, 1.3f * k * 0.5f), k * 0.5f)).ToList();
        var fr = HybridFinish.CourseFrame(fixes, enu, cam)!.Value;
        Assert.Equal(yaw, fr.yawDeg, 1);
        Assert.True(MathF.Abs(fr.tx - 5) < 0.3f && MathF.Abs(fr.tz + 2) < 0.3f, fr.ToString());
    }

    [Fact]
    public void Fixes_the_receiver_rates_poorly_neither_turn_nor_shift_the_segment()
    {
        // An L-shaped walk, east then north; 40 fixes on the way east carry a 12 m reflection bias.
        const float yaw = 20f, tx = 3f, tz = 4f;
        Vector3 True(int i) => i < 60 ? new Vector3(1.3f * i, 0, 0) : new Vector3(78f, 0, 1.3f * (i - 60));
        bool Biased(int i) => i is >= 15 and < 55;
        var enu = Enumerable.Range(0, 120).Select(i => True(i) + (Biased(i) ? new Vector3(0, 0, 12f) : Vector3.Zero)).ToList();
        var cam = Enumerable.Range(0, 120).Select(i => Cam(NavController.SegEnuToRoute(yaw, tx, tz, True(i).X, True(i).Z), i)).ToList();

        // The receiver admits about half of such a bias in its reported accuracy.
        var rated = Enumerable.Range(0, 120).Select(i => F(i, Biased(i) ? 7 : 3)).ToList();
        var fr = HybridFinish.CourseFrame(rated, enu, cam)!.Value;
        // Counted alike, the same fixes turn the segment by degrees.
        var alike = Enumerable.Range(0, 120).Select(i => F(i, 3)).ToList();
        var even = HybridFinish.CourseFrame(alike, enu, cam)!.Value;
        float err = MathF.Abs(fr.yawDeg - yaw), evenErr = MathF.Abs(even.yawDeg - yaw);
        Assert.True(evenErr > 2f && err < evenErr / 2, $"yaw {fr.yawDeg} against {even.yawDeg} counted alike");
        // The offset comes mostly from near the door, where the fixes are good.
        float off = new Vector2(fr.tx - tx, fr.tz - tz).Length(), evenOff = new Vector2(even.tx - tx, even.tz - tz).Length();
        Assert.True(off < 2f && off < evenOff / 2, $"offset {off} against {evenOff} counted alike");
    }

    [Fact]
    public void Without_enough_of_the_camera_walk_or_with_tracks_that_disagree_the_segment_keeps_its_door_frame()
    {
        var fixes = Enumerable.Range(0, 60).Select(i => F(i)).ToList();
        var enu = Enumerable.Range(0, 60).Select(i => new Vector3(0, 0, 1.3f * i)).ToList();
        Assert.Null(HybridFinish.CourseFrame(fixes, enu, null));
        // 15 s of camera: under 30 m walked.
        var shortCam = Enumerable.Range(0, 30).Select(k => new Vector4(0, 1.4f, 1.3f * k * 0.5f, k * 0.5f)).ToList();
        Assert.Null(HybridFinish.CourseFrame(fixes, enu, shortCam));
        // The camera samples lie at other times than the fixes.
        var off = Enumerable.Range(0, 120).Select(k => new Vector4(0, 1.4f, k, 500 + k)).ToList();
        Assert.Null(HybridFinish.CourseFrame(fixes, enu, off));
        // The camera walked a zigzag 20 m wide where GPS saw a straight line.
        var zig = Enumerable.Range(0, 120).Select(k => new Vector4(k % 20 < 10 ? -10 : 10, 1.4f, 1.3f * k * 0.5f, k * 0.5f)).ToList();
        Assert.Null(HybridFinish.CourseFrame(fixes, enu, zig));
    }

    [Fact]
    public void A_biased_fix_at_the_door_no_longer_shifts_the_whole_outdoor_stretch_and_the_segments_still_meet()
    {
        // Camera points east along x to (9, 0); outside, the walk goes on east at 1.3 m/s. The
        // smoothed track starts 4 m north of the truth and settles within five fixes.
        var pts = Enumerable.Range(0, 10).Select(i => new Vector3(i, 1.4f, 0)).ToList();
        var truth = Enumerable.Range(0, 60).Select(i => new Vector3(1.3f * i, 0, 0)).ToList();
        var smoothed = truth.Select((p, i) => p + new Vector3(0, 0, MathF.Max(0, 4f - 0.8f * i))).ToArray();
        var fixes = Enumerable.Range(0, 60).Select(i => F(i, 3)).ToList();
        pts.AddRange(smoothed.Select(p => p + new Vector3(9, 0, -4)));
        var cam = Enumerable.Range(0, 120).Select(k => Cam(new Vector3(9 + 1.3f * k * 0.5f, 0, 0), k * 0.5f)).ToList();
        RecSeg[] Segs() =>
        [
            new() { start = 0 },
            new() { start = 10, outdoor = true, fixes = fixes, tx = 9, tz = -4 },
        ];
        HybridFinish.Smoother smooth = (IReadOnlyList<VornGps.Fix> f, double la, double lo, out float g) =>
        {
            g = 0f;
            return smoothed;
        };

        // At the door alone (no camera walk beside it) the first fix carries the whole stretch 4 m off.
        var alone = pts.ToList();
        HybridFinish.Run(alone, Segs(), smooth);
        Assert.Equal(-4f, alone[40].Z, 2);

        var segs = Segs();
        HybridFinish.Run(pts, segs, smooth, s => s.outdoor ? cam : null);
        Assert.Equal(new Vector2(9, 0), new Vector2(pts[10].X, pts[10].Z));
        // Past the first 10 m the stretch keeps to the walk: the offset is the camera's near the door,
        // where only the first five fixes were off.
        for (int i = 20; i < 70; i++)
            Assert.True(Vector2.Distance(new Vector2(pts[i].X, pts[i].Z), new Vector2(9 + truth[i - 10].X, 0)) < 0.75f, i + ": " + pts[i]);
        // The stored mapping is the one the stretch was drawn with.
        for (int i = 20; i < 70; i++)
            Assert.True(Vector3.Distance(pts[i], NavController.SegEnuToRoute(segs[1].yawDeg, segs[1].tx, segs[1].tz, smoothed[i - 10].X, smoothed[i - 10].Z)) < 1e-3f);
    }

    [Fact]
    public void Going_back_indoors_the_next_camera_segment_starts_where_the_camera_says_the_exit_was_not_on_the_last_stray_fixes()
    {
        // As above, but the smoothed track drifts 4 m north over its last five fixes, and the walk
        // goes on indoors with the camera from the exit at (9 + 1.3 × 59, 0).
        var pts = Enumerable.Range(0, 10).Select(i => new Vector3(i, 1.4f, 0)).ToList();
        var truth = Enumerable.Range(0, 60).Select(i => new Vector3(1.3f * i, 0, 0)).ToList();
        var smoothed = truth.Select((p, i) => p + new Vector3(0, 0, MathF.Max(0, 0.8f * (i - 54)))).ToArray();
        var fixes = Enumerable.Range(0, 60).Select(i => F(i, 3)).ToList();
        pts.AddRange(smoothed.Select(p => p + new Vector3(9, 0, 0)));
        // The camera points as recorded: from the last raw point on.
        pts.AddRange(Enumerable.Range(1, 10).Select(i => pts[^1] + new Vector3(0.3f * i, 1.4f, 0)));
        var cam = Enumerable.Range(0, 120).Select(k => Cam(new Vector3(9 + 1.3f * k * 0.5f, 0, 0), k * 0.5f)).ToList();
        var segs = new List<RecSeg>
        {
            new() { start = 0 },
            new() { start = 10, outdoor = true, fixes = fixes, tx = 9, tz = 0 },
            new() { start = 70 },
        };
        HybridFinish.Run(pts, segs, (IReadOnlyList<VornGps.Fix> f, double la, double lo, out float g) =>
        {
            g = 0f;
            return smoothed;
        }, s => s.outdoor ? cam : null);
        var exit = new Vector2(9 + truth[^1].X, 0);
        Assert.True(Vector2.Distance(new Vector2(pts[69].X, pts[69].Z), exit) < 0.75f, "exit " + pts[69]);
        // The segments still meet, and the camera walk goes on from the exit.
        Assert.Equal(new Vector2(pts[69].X, pts[69].Z), new Vector2(pts[70].X, pts[70].Z));
        Assert.True(MathF.Abs(pts[79].Z) < 0.75f, "indoors " + pts[79]);
        // Away from the exit the track is the smoothed one in the segment's frame.
        for (int i = 20; i < 55; i++)
            Assert.True(Vector3.Distance(pts[i], NavController.SegEnuToRoute(segs[1].yawDeg, segs[1].tx, segs[1].tz, smoothed[i - 10].X, smoothed[i - 10].Z)) < 1e-3f);
    }
}
