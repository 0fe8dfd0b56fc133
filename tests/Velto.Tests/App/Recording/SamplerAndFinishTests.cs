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

public class CourseYawTests
{
    private static VornGps.Fix F(int i) => new(1000 + i, 0, 0, 5, i);

    [Theory]
    [InlineData(0f)]
    [InlineData(-84.6f)]
    [InlineData(30f)]
    public void A_GPS_segment_takes_the_yaw_that_turns_its_track_onto_the_camera_walk_beside_it(float yaw)
    {
        // Walking north 1.3 m/s; the camera saw the same walk in the route frame, turned by yaw.
        var fixes = Enumerable.Range(0, 60).Select(F).ToList();
        var enu = Enumerable.Range(0, 60).Select(i => new System.Numerics.Vector3(i % 2 * 0.8f, 0, 1.3f * i)).ToList();
        var cam = Enumerable.Range(0, 120).Select(k =>
        {
            var p = NavController.SegEnuToRoute(yaw, 5, -2, 0, 1.3f * k * 0.5f);
            return new System.Numerics.Vector4(p.X, 1.4f, p.Z, k * 0.5f);
        }).ToList();
        Assert.Equal(yaw, HybridFinish.CourseYaw(fixes, enu, cam)!.Value, 1);
    }

    [Fact]
    public void Without_enough_of_the_camera_walk_the_segment_keeps_its_door_yaw()
    {
        var fixes = Enumerable.Range(0, 60).Select(F).ToList();
        var enu = Enumerable.Range(0, 60).Select(i => new System.Numerics.Vector3(0, 0, 1.3f * i)).ToList();
        Assert.Null(HybridFinish.CourseYaw(fixes, enu, null));
        // 15 s of camera: under 30 m walked.
        var shortCam = Enumerable.Range(0, 30).Select(k => new System.Numerics.Vector4(0, 1.4f, 1.3f * k * 0.5f, k * 0.5f)).ToList();
        Assert.Null(HybridFinish.CourseYaw(fixes, enu, shortCam));
        // The camera samples lie at other times than the fixes.
        var off = Enumerable.Range(0, 120).Select(k => new System.Numerics.Vector4(0, 1.4f, k, 500 + k)).ToList();
        Assert.Null(HybridFinish.CourseYaw(fixes, enu, off));
    }
}
