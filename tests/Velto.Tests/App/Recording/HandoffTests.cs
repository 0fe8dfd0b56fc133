using System.Numerics;
using Xunit;

namespace Velto.Tests.App.Recording;

public class HandoffTests
{
    [Theory]
    // Fixes every second until the low one: the cut is when the confidence went low.
    [InlineData(100f, 99f, 100f)]
    // The last good fix at 96 s and nothing good after it: the cut is one fix gap later, not at 104 s.
    [InlineData(104f, 96f, 97f)]
    // No good fix in the segment: when the confidence went low.
    [InlineData(50f, -1f, 50f)]
    public void The_indoor_cut_starts_one_fix_gap_after_the_last_good_fix_at_the_latest(float lowSince, float lastGood, float cut) =>
        Assert.Equal(cut, Handoff.CutTime(lowSince, lastGood));

    [Fact]
    public void The_dwell_timer_fires_after_its_time_and_a_break_restarts_it()
    {
        float since = -1f;
        for (float t = 0; t < 9.95f; t += 0.1f) Assert.False(Handoff.Dwell(ref since, true, t, 10f));
        Assert.False(Handoff.Dwell(ref since, false, 9.95f, 10f));
        Assert.Equal(-1f, since);
        Assert.False(Handoff.Dwell(ref since, true, 10f, 10f));
        Assert.Equal(10f, since);
        Assert.True(Handoff.Dwell(ref since, true, 20f, 10f));
        Assert.Equal(10f, since); // the cut time is the first low moment
    }

    private static VornGps.Fix F(float t) => new(t, 0, 0, 5, t);

    [Fact]
    public void The_GPS_tail_after_the_cut_is_dropped_while_the_segment_keeps_more_than_two_fixes()
    {
        var seg = new RecSeg { outdoor = true, start = 1, fixes = Enumerable.Range(0, 6).Select(i => F(i)).ToList() };
        var pts = Enumerable.Range(0, 7).Select(i => new Vector3(i, 0, 0)).ToList();
        var times = new List<float> { -1, 0, 1, 2, 3, 4, 5 };
        Assert.Equal(3, Handoff.TrimOutdoorTail(pts, times, seg, 2.5f));
        Assert.Equal(4, pts.Count);
        Assert.Equal(3, seg.fixes.Count);
        // Everything after the cut: one more goes, then the segment is down to two fixes.
        Assert.Equal(1, Handoff.TrimOutdoorTail(pts, times, seg, -5f));
        Assert.Equal(2, seg.fixes.Count);
        Assert.Equal(3, pts.Count);
    }

    [Fact]
    public void The_camera_history_from_the_cut_is_replayed_30_cm_apart()
    {
        var seg = new RecSeg { anchorW = new Vector3(10, 1.4f, 0), entryR = new Vector3(5, 1.4f, 5), eastW = Vector3.UnitX, northW = Vector3.UnitZ };
        var buf = Enumerable.Range(0, 20).Select(i => new Vector4(10 + i * 0.2f, 1.4f, 0, i * 0.5f)).ToList();
        var pts = new List<Vector3> { seg.entryR };
        var times = new List<float> { 0 };
        int n = Handoff.Replay(pts, times, seg, buf, 2f);
        // From t = 2 s: x from 10.8 to 13.8 m in 0.2 m steps, kept at least 0.3 m apart.
        Assert.True(n >= 7);
        for (int i = 2; i < pts.Count; i++) Assert.True(Vector3.Distance(pts[i - 1], pts[i]) >= 0.3f - 1e-5f);
        // The last sample (8.8 m) is only 0.2 m past the one before it taken (8.6 m).
        Assert.True(Vector3.Distance(new Vector3(8.6f, 1.4f, 5), pts[^1]) < 1e-4f, pts[^1].ToString());
        Assert.All(times.Skip(1), t => Assert.True(t >= 2f));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]    // axes along east and north
    [InlineData(90f, 0f, 90f)]  // north is the world's +x: in an unturned frame, +x
    [InlineData(0f, 30f, -30f)] // a frame turned by 30°: north lies 30° to its left
    public void Route_yaw_of_north_reads_north_in_the_frame_axes(float northWorldYaw, float frameYaw, float expected)
    {
        var east = NavController.DirFromYaw(frameYaw + 90f);
        var north = NavController.DirFromYaw(frameYaw);
        Assert.Equal(expected, Handoff.RouteYawOfNorth(northWorldYaw, east, north), 3);
    }

    private static RecSeg Outdoor(double lat0, double lon0, IEnumerable<VornGps.Fix> fixes) =>
        new() { outdoor = true, lat0 = lat0, lon0 = lon0, fixes = fixes.ToList() };

    [Fact]
    public void North_from_the_walked_course_compares_the_GPS_and_camera_displacements()
    {
        // The user walks 20 m north in 20 s; the camera's world frame is turned so that this
        // walk is along world +x: north has world yaw 90.
        double lat0 = 24.7, lon0 = 46.6;
        var fixes = Enumerable.Range(0, 21).Select(i => new VornGps.Fix(i, lat0 + i / 110540.0, lon0, 5, i));
        var buf = Enumerable.Range(0, 41).Select(i => new Vector4(i * 0.5f, 1.4f, 0, i * 0.5f)).ToList();
        Assert.True(CourseNorth.Estimate(Outdoor(lat0, lon0, fixes), buf, 20f, 5f, out float y));
        Assert.Equal(90f, y, 2);
    }

    [Fact]
    public void North_from_the_course_fails_on_a_short_window_a_small_move_or_a_gap_in_the_camera_history()
    {
        double lat0 = 24.7, lon0 = 46.6;
        var walk = Enumerable.Range(0, 21).Select(i => new VornGps.Fix(i, lat0 + i / 110540.0, lon0, 5, i)).ToList();
        var buf = Enumerable.Range(0, 41).Select(i => new Vector4(i * 0.5f, 1.4f, 0, i * 0.5f)).ToList();
        Assert.False(CourseNorth.Estimate(Outdoor(lat0, lon0, walk), buf.Take(9).ToList(), 20f, 5f, out _)); // 4 s window
        var still = walk.Select(f => f with { lat = lat0 + f.t / 10 / 110540.0 }).ToList(); // 2 m in 20 s
        Assert.False(CourseNorth.Estimate(Outdoor(lat0, lon0, still), buf, 20f, 5f, out _));
        var late = buf.Select(e => e with { W = e.W + 10 }).ToList(); // no camera sample within 2 s of the first fix
        Assert.False(CourseNorth.Estimate(Outdoor(lat0, lon0, walk), late.Where(e => e.W >= 12).ToList(), 20f, 5f, out _));
        Assert.False(CourseNorth.Estimate(new RecSeg { outdoor = false, fixes = walk }, buf, 20f, 5f, out _));
    }
}
