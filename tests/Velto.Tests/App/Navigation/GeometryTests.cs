/*
 * Pins down the navigation geometry: storey snapping, segment and frame conversions, path
 * directions, the recent walk, the camera history and the jitter measure. Many tests call static
 * helpers with short point lists from Pts, chosen so that the expected values can be worked out by
 * hand. Tests that need transforms, a camera or the controller start an AppRig and dispose it at
 * the end; Frames adds a route origin and a camera to its scene. Walks come from Walked or WalkOf,
 * which push positions far enough apart in time to get past the history's rate limit. The last
 * test runs many of these helpers in a loop and requires that they allocate nothing.
 */
using System.Numerics;
using Velto.Engine.Ar;
using Velto.Engine.Scene;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.App.Navigation;

public class GeometryTests
{
    /// <summary>
    /// Results built from sines and cosines rarely land on exact zeros (cos 90° in float is about
    /// −4.4e-8), so vectors are compared within this distance.
    /// </summary>
    private const float Tol = 1e-5f;

    /// <summary>
    /// Compares by the length of the difference, not per component. A NaN in either vector fails
    /// too, since no comparison with NaN is true.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = Tol)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Takes x, z pairs and puts each point at 1.4 m height. The number of values must be even: a
    /// missing last z would throw.
    /// </summary>
    private static List<Vector3> Pts(params float[] xz)
    {
        var l = new List<Vector3>();
        for (int i = 0; i < xz.Length; i += 2) l.Add(new Vector3(xz[i], 1.4f, xz[i + 1]));
        return l;
    }

    /// <summary>
    /// The floor is round((y − 1.4) / 3.2) × 3.2. For y = 7.8 that is 6.4 / 3.2 = 2, so 6.4; for y
    /// = 2.9 it is 0.47, which rounds to 0.
    /// </summary>
    [Theory]
    [InlineData(1.4f, 0f)]
    [InlineData(4.6f, 3.2f)]
    [InlineData(2.9f, 0f)]
    [InlineData(-1.8f, -3.2f)]
    [InlineData(7.8f, 6.4f)]
    // Exact halves in float arithmetic: 0.5 → 0, −0.5 → 0, −1.5 → −2 (to the even storey).
    [InlineData(3.0f, 0f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(-3.4f, -6.4f)]
    public void Floor_snaps_camera_height_to_the_storey_floor_with_halves_to_even(float y, float floorY)
    {
        var f = NavController.Floor(new Vector3(2.5f, y, -7f));
        Assert.Equal(2.5f, f.X);
        Assert.Equal(-7f, f.Z);
        // X and Z must come through untouched, but Y is a multiple of 3.2, which float can't hold
        // exactly, hence four decimals.
        Assert.Equal(floorY, f.Y, 4);
    }

    /// <summary>
    /// The inputs 3.0 and −0.2 lie one storey apart, which ties STOREY to 3.2 and PHONE_H to 1.4.
    /// If either constant changes, the half-way inputs of the table have to be chosen again.
    /// </summary>
    [Fact]
    public void Floor_test_halves_are_exact_halves()
    {
        // Guards the table above: these inputs really land on .5 in float arithmetic.
        Assert.Equal(0.5f, (3.0f - NavController.PHONE_H) / NavController.STOREY);
        Assert.Equal(-0.5f, (-0.2f - NavController.PHONE_H) / NavController.STOREY);
        Assert.Equal(-1.5f, (-3.4f - NavController.PHONE_H) / NavController.STOREY);
    }

    /// <summary>
    /// The answer is the last segment whose start is not past the index: 9 is still in segment 0,
    /// 10 is in 1. An index past the last start stays in the last segment. An empty table also
    /// gives 0, so a result of 0 does not prove that a segment exists.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 10, 20 }, 0, 0)]
    [InlineData(new[] { 0, 10, 20 }, 9, 0)]
    [InlineData(new[] { 0, 10, 20 }, 10, 1)]
    [InlineData(new[] { 0, 10, 20 }, 19, 1)]
    [InlineData(new[] { 0, 10, 20 }, 20, 2)]
    [InlineData(new[] { 0, 10, 20 }, 25, 2)]
    [InlineData(new[] { 0 }, 0, 0)]
    [InlineData(new[] { 0 }, 500, 0)]
    [InlineData(new int[0], 3, 0)]
    public void SegIdxAt_finds_the_segment_a_point_index_belongs_to(int[] starts, int idx, int seg)
    {
        var segs = starts.Select(s => new SegDef { start = s }).ToArray();
        Assert.Equal(seg, NavController.SegIdxAt(segs, idx));
    }

    [Fact]
    public void SegsOf_gives_the_stored_segments_or_one_built_from_the_route()
    {
        // Stored segments come back as the same array, not a copy, so writing to the result
        // changes the route.
        var stored = new[] { new SegDef { start = 0 }, new SegDef { start = 5, outdoor = true } };
        Assert.Same(stored, NavController.SegsOf(new RouteDef { segs = stored }));

        // An empty array counts as having no segments, so one is built from the route's own
        // outdoor flag and coordinates.
        var r = new RouteDef { outdoor = true, lat0 = 51.5, lon0 = -0.12, segs = Array.Empty<SegDef>() };
        var one = Assert.Single(NavController.SegsOf(r));
        Assert.True(one.outdoor);
        Assert.Equal(0, one.start);
        Assert.Equal(51.5, one.lat0);
        Assert.Equal(-0.12, one.lon0);
        Assert.Equal(0f, one.yawDeg);
        // The built segment is new on each call; a change made to it is not seen by the next
        // caller.
        Assert.NotSame(one, NavController.SegsOf(r)[0]);

        // Even a null route gives one segment, so callers can read the first element without a
        // check.
        var none = Assert.Single(NavController.SegsOf(null));
        Assert.False(none.outdoor);
        Assert.Equal(0.0, none.lat0);
    }

    /// <summary>
    /// The rows follow x = tx + e·cos + n·sin and z = tz − e·sin + n·cos. At yaw 90 with offset (2,
    /// 3), one metre east gives x = 2 and z = 3 − 1 = 2.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(90f, 0f, 0f, 0f, 1f, 1f, 0f)]
    [InlineData(90f, 2f, 3f, 1f, 0f, 2f, 2f)]
    [InlineData(0f, 2f, 3f, 1f, 0f, 3f, 3f)]
    [InlineData(0f, 2f, 3f, 0f, 1f, 2f, 4f)]
    [InlineData(180f, 0f, 0f, 1f, 2f, -1f, -2f)]
    [InlineData(-90f, 0f, 0f, 1f, 0f, 0f, 1f)]
    public void SegEnuToRoute_turns_east_north_by_the_segment_yaw(float yaw, float tx, float tz, float e, float n, float x, float z)
    {
        Near(new Vector3(x, 0, z), NavController.SegEnuToRoute(yaw, tx, tz, e, n));
    }

    [Fact]
    public void WorldToRoute_maps_through_the_segment_entry()
    {
        // World frame turned by 90°: world +x is the route's north (+z), world −z its east.
        var seg = new RecSeg
        {
            anchorW = new Vector3(10, 1.5f, 10),
            entryR = new Vector3(4, 1.4f, 6),
            eastW = new Vector3(0, 0, -1),
            northW = new Vector3(1, 0, 0),
        };
        // The offset from anchorW is projected on eastW for x and on northW for z, its height is
        // kept, and entryR is added. The anchor has no offset and lands on the entry; (12, 2.0,
        // 10) is 2 m north and 0.5 m up, so (4, 1.9, 8).
        Near(new Vector3(4, 1.4f, 6), NavController.WorldToRoute(seg, seg.anchorW));
        Near(new Vector3(4, 1.9f, 8), NavController.WorldToRoute(seg, new Vector3(12, 2.0f, 10)));
        Near(new Vector3(7, 1.4f, 6), NavController.WorldToRoute(seg, new Vector3(10, 1.5f, 7)));
    }

    /// <summary>
    /// The direction is (sin yaw, 0, cos yaw), so 90° points to +x and a yaw of 0 to +z.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(-90f, -1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    public void DirFromYaw_is_clockwise_from_plus_z(float yaw, float x, float z)
    {
        Near(new Vector3(x, 0, z), NavController.DirFromYaw(yaw));
    }

    /// <summary>
    /// A 3-4-5 triangle with 13 m of height between its ends: if height counted, the result would
    /// be about 13.9.
    /// </summary>
    [Fact]
    public void FlatDist_ignores_height()
    {
        Assert.Equal(5f, NavController.FlatDist(new Vector3(0, 9, 0), new Vector3(3, -4, 4)), 5);
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("  Lobby \t", "lobby")]
    [InlineData("E302-A", "e302-a")]
    [InlineData("LIBRARY", "library")]
    public void Norm_trims_and_lower_cases_invariantly(string? s, string expected)
    {
        Assert.Equal(expected, NavController.Norm(s));
    }

    /// <summary>
    /// Each row holds a label for the failure message, x, z pairs, the point index and the expected
    /// unit direction. The rows fix an order: look ahead, then back, then fall back to +z when
    /// neither side has a distinct point. In the row past 2.5 m, the point 2 m ahead is too near,
    /// so the end at (2, 10) decides and gives about (0.196, 0, 0.981).
    /// </summary>
    public static TheoryData<string, float[], int, Vector3> ForwardCases => new()
    {
        { "straight along x", new float[] { 0, 0, 1, 0, 2, 0, 3, 0 }, 0, new Vector3(1, 0, 0) },
        // The look ahead stops as soon as 2.5 m are reached, before the turn.
        { "stops at 2.5 m", new float[] { 0, 0, 1.25f, 0, 2.5f, 0, 2.5f, 10 }, 0, new Vector3(1, 0, 0) },
        { "past 2.5 m the turn counts", new float[] { 0, 0, 1, 0, 2, 0, 2, 10 }, 0, Vector3.Normalize(new Vector3(2, 0, 10)) },
        // Everything ahead lies within 0.2 m: the way the path came decides.
        { "cluster ahead looks back", new float[] { 0, 0, 0, 5, 0.1f, 5, 0.15f, 5 }, 1, new Vector3(0, 0, 1) },
        { "last point looks back", new float[] { 0, 0, 0, 3 }, 1, new Vector3(0, 0, 1) },
        { "back past close points", new float[] { 0, 0, 3, 0, 3.1f, 0, 3.15f, 0 }, 2, new Vector3(1, 0, 0) },
        { "two identical points", new float[] { 1, 1, 1, 1 }, 0, new Vector3(0, 0, 1) },
        { "two identical points, last", new float[] { 1, 1, 1, 1 }, 1, new Vector3(0, 0, 1) },
        { "single point", new float[] { 4, 4 }, 0, new Vector3(0, 0, 1) },
        { "index below range clamps", new float[] { 0, 0, -1, 0, -2, 0 }, -7, new Vector3(-1, 0, 0) },
        { "index above range clamps", new float[] { 0, 0, 0, -1, 0, -2 }, 99, new Vector3(0, 0, -1) },
    };

    [Theory]
    [MemberData(nameof(ForwardCases))]
    public void RouteForward_looks_ahead_then_back(string name, float[] xz, int idx, Vector3 expected)
    {
        // Out-of-range indices are passed in on purpose: −7 acts as the first point, and 99 as the
        // last, which then has to look back.
        var got = PathDirection.RouteForward(Pts(xz), idx);
        Assert.True(Vector3.Distance(expected, got) <= Tol, $"{name}: expected {expected}, got {got}");
    }

    [Fact]
    public void RouteForward_ignores_height_differences_between_storeys()
    {
        // The second point is 3.2 m higher and 3 m ahead, yet the result must be flat and of unit
        // length.
        Near(new Vector3(0, 0, 1), PathDirection.RouteForward(new List<Vector3> { new(0, 1.4f, 0), new(0, 4.6f, 3) }, 0));
    }

    /// <summary>
    /// Both walk whole points until the window is covered and return the unnormalised difference,
    /// pointing along the path in either case. From point 1 with 1.5 m the walk ends at point 3, so
    /// dx is 2. The ends of the path cut the window short, and index 9 acts as the last point.
    /// </summary>
    [Theory]
    [InlineData(1, 1.5f, true, 2f)]
    [InlineData(1, 1.0f, true, 1f)]
    [InlineData(4, 5f, true, 0f)]
    [InlineData(0, 100f, true, 4f)]
    [InlineData(2, 0f, true, 0f)]
    [InlineData(3, 1.5f, false, 2f)]
    [InlineData(0, 5f, false, 0f)]
    [InlineData(4, 100f, false, 4f)]
    [InlineData(9, 1f, false, 1f)]
    public void DirFwd_and_DirBack_span_a_window_of_path_length(int i, float w, bool fwd, float dx)
    {
        var pts = Pts(0, 0, 1, 0, 2, 0, 3, 0, 4, 0);
        var d = fwd ? TurnFinder.DirFwd(pts, i, w) : TurnFinder.DirBack(pts, i, w);
        Near(new Vector3(dx, 0, 0), d);
    }

    /// <summary>A route frame at <paramref name="originPos"/> turned by <paramref name="originYaw"/>, and a camera, in the rig's scene.</summary>
    private static (Transform origin, Camera cam) Frames(AppRig app, Vector3 originPos, float originYaw)
    {
        var o = app.host.Platform.Scene.Create("RouteOrigin").Transform;
        o.Position = originPos;
        o.Rotation = Rotations.Yaw(originYaw);
        var cam = app.host.Platform.Scene.Create("TestCam").AddComponent<Camera>();
        return (o, cam);
    }

    [Fact]
    public void NearestPointIdx_keeps_a_following_point_and_prefers_the_earliest_tie()
    {
        using var app = new AppRig();
        var (o, cam) = Frames(app, new Vector3(100, 0, 50), 90f);
        var pts = Pts(0, 0, 1, 0, 2, 0, 3, 0);
        // Route (3, 1.4, 0) lies at world origin + yaw 90 of it: (100, 1.4, 47).
        cam.Transform.Position = o.TransformPoint(new Vector3(3.2f, 1.4f, 0));
        // The camera at x = 3.2 is nearest to point 3, but the last point is left out so that the
        // result has a point after it.
        Assert.Equal(2, PathDirection.NearestPointIdx(pts, o, cam.Transform));
        cam.Transform.Position = o.TransformPoint(new Vector3(1.1f, 1.4f, 0.3f));
        Assert.Equal(1, PathDirection.NearestPointIdx(pts, o, cam.Transform));
        // Exactly between points 0 and 1: the earlier wins.
        pts = new List<Vector3> { new(-1, 0, 0), new(1, 0, 0), new(5, 0, 0) };
        // Both points are 1 m away, so a later point has to be strictly nearer to replace an
        // earlier one.
        cam.Transform.Position = o.TransformPoint(new Vector3(0, 0, 0));
        Assert.Equal(0, PathDirection.NearestPointIdx(pts, o, cam.Transform));
        cam.Transform.Position = o.TransformPoint(new Vector3(4, 0, 0));
        // At x = 4 the last point is only 1 m away and point 1 is 3 m away, yet point 1 is
        // returned.
        Assert.Equal(1, PathDirection.NearestPointIdx(pts, o, cam.Transform));
        // Without a route frame or a camera nothing can be measured, and 0 comes back instead of
        // an exception.
        Assert.Equal(0, PathDirection.NearestPointIdx(pts, null, cam.Transform));
        Assert.Equal(0, PathDirection.NearestPointIdx(pts, o, null));
    }

    [Fact]
    public void NearestPointIdx_of_the_controller_reads_its_route_frame_and_camera()
    {
        // The stand-in handset's camera stands 1.4 m above the world origin; a leg along +x from (−3, 0, 0).
        using var app = new AppRig();
        var ctl = app.ctl;
        // No leg has begun, so there are no points to search and the index is 0.
        Assert.Equal(0, ctl.NearestPointIdx());
        ctl.frame.Move(new Vector3(-3, 0, 0), Quaternion.Identity, FrameMove.Adopted);
        var r = new RouteDef { name = "x", pts = Pts(0, 0, 1, 0, 2, 0, 3, 0, 4, 0, 5, 0).ToArray() };
        ctl.BeginLeg(r, 5, "End", 0);
        // With the frame's origin at x = −3, the camera over the world origin stands at x = 3 in
        // the route, right at point 3.
        Assert.Equal(3, ctl.NearestPointIdx());
        Assert.Equal(Vector3.UnitX, ctl.RouteForward(3));
    }

    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(-120f, 60f)]
    [InlineData(45f, 89f)]
    [InlineData(45f, 90f)]
    [InlineData(200f, -89f)]
    [InlineData(10f, -90f)]
    public void HeadingForward_follows_the_phone_even_looking_straight_down_or_up(float yaw, float pitch)
    {
        using var app = new AppRig();
        var (_, cam) = Frames(app, Vector3.Zero, 0);
        cam.Transform.Rotation = Rotations.Euler(pitch, yaw, 0);
        // At ±90° the camera's forward vector is vertical and its flat part gives no heading, so
        // forward alone can't pass these rows. At ±89° the flat part is only about 0.017 long,
        // which magnifies rounding errors; hence the wider tolerance.
        Near(NavController.DirFromYaw(yaw), PathDirection.HeadingForward(cam.Transform), 1e-4f);
        // The controller's is the handset's AR camera.
        app.Platform.ArCamera!.Transform.Rotation = Rotations.Euler(pitch, yaw, 0);
        // No frame is stepped after the camera is turned, so the new heading must be visible at
        // once.
        Near(NavController.DirFromYaw(yaw), app.ctl.HeadingForward(), 1e-4f);
    }

    [Fact]
    public void HeadingForward_without_a_camera_is_plus_z()
    {
        Near(Vector3.UnitZ, PathDirection.HeadingForward(null));
        // A handset without an AR camera.
        using var app = new AppRig(before: p => p.ArCamera = null);
        Near(Vector3.UnitZ, app.ctl.HeadingForward());
    }

    [Fact]
    public void RecentWalk_takes_at_most_one_position_per_tenth_of_a_second_and_keeps_forty()
    {
        var walk = new RecentWalk();
        walk.Push(new Vector3(1, 0, 0), 0f);
        // This position differs but its time does not, so it is dropped: the limit goes by time,
        // not by distance.
        walk.Push(new Vector3(2, 0, 0), 0f);
        Assert.Equal(1, walk.Count);
        walk.Push(new Vector3(3, 0, 0), 0.0999f);
        Assert.Equal(1, walk.Count);
        // Exactly the interval is enough, while 0.0999 s was not.
        walk.Push(new Vector3(4, 0, 0), 0.1f);
        Assert.Equal(2, walk.Count);
        // Index 0 is the newest position and higher indices go back in time.
        Assert.Equal(new Vector3(4, 0, 0), walk[0]);
        Assert.Equal(new Vector3(1, 0, 0), walk[1]);

        float t = 1f;
        for (int i = 0; i < 45; i++, t += 0.1f) walk.Push(new Vector3(100 + i, 0, 0), t);
        // Of the 45 pushes only the last forty fit: 144 is the newest and 105 the oldest, and the
        // two from before the loop are gone.
        Assert.Equal(40, walk.Count);
        Assert.Equal(new Vector3(144, 0, 0), walk[0]);
        Assert.Equal(new Vector3(105, 0, 0), walk[39]);

        // Forgetting keeps the rate; clearing starts it again.
        walk.Forget();
        Assert.Equal(0, walk.Count);
        // The loop left t one step past its last push, so this one comes only 0.05 s after it. It
        // is refused although the history is empty, because Forget keeps the time of the last
        // push.
        walk.Push(Vector3.One, t - 0.05f);
        Assert.Equal(0, walk.Count);
        walk.Clear();
        // Clear drops that time as well, so even a clock that starts again at 0 is accepted.
        walk.Push(Vector3.One, 0f);
        Assert.Equal(1, walk.Count);
    }

    [Fact]
    public void The_controller_pushes_recent_positions_on_its_frame_clock()
    {
        using var app = new AppRig();
        var nav = app.ctl;
        nav.PushRecent(new Vector3(1, 0, 0));
        // This falls in the same frame as the push before it and is dropped. One position gives no
        // travel, hence the zero below.
        nav.PushRecent(new Vector3(3, 0, 0));
        Near(Vector3.Zero, nav.TravelDir(1f));
        app.host.Step(4);
        nav.PushRecent(new Vector3(3, 0, 0));
        // The steps moved the clock past the interval, so x = 3 is now stored beside x = 1. That
        // single 2 m step already covers the 1 m window and is returned whole.
        Near(new Vector3(2, 0, 0), nav.TravelDir(1f));
    }

    /// <summary>A walk along <paramref name="dir"/> of <paramref name="slots"/> positions ending at <paramref name="start"/> (newest).</summary>
    private static RecentWalk Walked(Vector3 dir, float step, int slots, Vector3 start = default)
    {
        var walk = new RecentWalk();
        // k counts down so that the oldest position goes in first and start last. Twice the push
        // interval keeps rounding of the times from dropping a position.
        for (int k = slots - 1; k >= 0; k--) walk.Push(start - dir * (step * k), (slots - k) * RecentWalk.PushEveryS * 2);
        // A position lost to the rate limit would silently shorten the walk and spoil the expected
        // lengths, so the count is checked here.
        Assert.Equal(Math.Min(slots, RecentWalk.Slots), walk.Count);
        return walk;
    }

    /// <summary>The positions given, oldest first, pushed a fifth of a second apart.</summary>
    private static RecentWalk WalkOf(IEnumerable<Vector3> oldestFirst)
    {
        var walk = new RecentWalk();
        float t = 0f;
        foreach (var p in oldestFirst) walk.Push(p, t += 0.2f);
        return walk;
    }

    [Fact]
    public void TravelDir_spans_the_window_or_the_whole_history()
    {
        Assert.Equal(Vector3.Zero, WalkOf([Vector3.One]).TravelDir(1f));
        Near(new Vector3(1, 0, 0), Walked(new Vector3(1, 0, 0), 0.25f, 20).TravelDir(1f));
        // Three positions make only 0.5 m, less than the 5 m asked for, so the whole walk is the
        // answer.
        Near(new Vector3(0.5f, 0, 0), Walked(new Vector3(1, 0, 0), 0.25f, 3).TravelDir(5f));
        // Height counts toward the walked length but not toward the result.
        var zigzag = WalkOf(Enumerable.Range(0, 10).Reverse().Select(k => new Vector3(-0.5f * k, k % 2 == 0 ? 0 : 0.5f, 0)));
        // Each step is 0.5 m across and 0.5 m up or down, about 0.71 m long, so two steps cover
        // 1.2 m and give 1 m of flat travel. Without height it would take three steps and give 1.5
        // m.
        var t = zigzag.TravelDir(1.2f);
        Assert.Equal(0f, t.Y);
        Near(new Vector3(1, 0, 0), t);
    }

    [Fact]
    public void TravelBefore_is_the_stretch_walked_before_the_last_one()
    {
        // 3 m along +z, then 1.5 m along +x (newest).
        var pts = Enumerable.Range(0, 13).Select(k => new Vector3(0, 0, 0.25f * k))
            .Concat(Enumerable.Range(1, 6).Select(k => new Vector3(0.25f * k, 0, 3f)));
        var walk = WalkOf(pts);
        Near(new Vector3(1.5f, 0, 0), walk.TravelDir(1.5f));
        // The last 1.5 m reach back to the corner at (0, 3); the stretch before them runs from z =
        // 1.5 to that corner.
        Near(new Vector3(0, 0, 1.5f), walk.TravelBefore(1.5f));
        // Four positions cover 0.75 m, which does not even fill the last 2 m, so there is no
        // earlier stretch.
        Assert.Equal(Vector3.Zero, Walked(Vector3.UnitX, 0.25f, 4).TravelBefore(2f));
    }

    /// <summary>
    /// The numbers are the yaw of the walk, its net length in metres and the yaw of the route
    /// frame. The rows place the angle limit between 70° and 80°, and a net length of exactly 0.5 m
    /// is still refused. The walk is in world coordinates and the path in route ones, so the path
    /// must be turned by the frame before the two are compared.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> AgreeCases => new()
    {
        { "walking along the path", 0f, 1.5f, 0f, true },
        { "at 70° to the path", 70f, 1.5f, 0f, true },
        { "sideways at 80°", 80f, 1.5f, 0f, false },
        { "backwards", 180f, 1.5f, 0f, false },
        { "0.4 m net: standing", 0f, 0.4f, 0f, false },
        { "exactly 0.5 m net", 0f, 0.5f, 0f, false },
        { "0.55 m net", 0f, 0.55f, 0f, true },
        { "turned route frame, walking along", 90f, 1.5f, 90f, true },
        { "turned route frame, walking along its old axis", 0f, 1.5f, 90f, false },
    };

    [Theory]
    [MemberData(nameof(AgreeCases))]
    public void TravelAgreesWithPath_compares_recent_walking_with_the_path(string name, float walkYaw, float metres, float originYaw, bool agrees)
    {
        using var app = new AppRig();
        var (o, _) = Frames(app, new Vector3(3, 0, 3), originYaw);
        var pts = Pts(0, 0, 0, 1, 0, 2, 0, 3, 0, 4);
        // Steps of 1/8 m keep the net displacement exact.
        int slots = (int)MathF.Round(metres / 0.125f) + 1;
        // 0.4 and 0.55 are not multiples of 1/8, so they are cut into steps of about 0.05 m. The
        // step is then worked out again from the slot count, which keeps the net length right.
        if (MathF.Abs((slots - 1) * 0.125f - metres) > 1e-6f) slots = (int)(metres / 0.05f) + 1;
        float step = metres / (slots - 1);
        // The walk ends to the side of the path, so the rows depend on direction and length, not
        // on standing on the path.
        var walk = Walked(NavController.DirFromYaw(walkYaw), step, slots, new Vector3(5, 1.4f, 5));
        Assert.True(agrees == PathDirection.TravelAgrees(walk, pts, o, 1), name);
    }

    [Fact]
    public void TravelAgreesWithPath_is_false_while_standing_still_or_without_a_route_frame()
    {
        using var app = new AppRig();
        var (o, _) = Frames(app, Vector3.Zero, 0);
        var pts = Pts(0, 0, 0, 1, 0, 2);
        // Phone sway of a few centimetres over four seconds.
        var sway = WalkOf(Enumerable.Range(0, 40).Reverse()
            .Select(k => new Vector3(0.04f * MathF.Sin(k * 1.7f), 1.4f + 0.02f * MathF.Cos(k), 0.04f * MathF.Cos(k * 2.3f))));
        // The history has to be full, otherwise the refusal below could come from having too few
        // positions.
        Assert.Equal(40, sway.Count);
        // The sway stays within ±0.04 m on x and z, so two positions are at most about 0.11 m
        // apart, far below the 0.5 m needed.
        Assert.False(PathDirection.TravelAgrees(sway, pts, o, 0));

        var walk = Walked(Vector3.UnitZ, 0.1f, 20);
        Assert.True(PathDirection.TravelAgrees(walk, pts, o, 0));
        // The same walk agreed one line earlier, so the missing frame alone makes this false.
        Assert.False(PathDirection.TravelAgrees(walk, pts, null, 0));
    }

    /// <summary>
    /// Records what it was asked and hands out a prepared list. answer is separate from give, so a
    /// test can report success with no hits, or failure.
    /// </summary>
    private sealed class FakeRaycaster : IArRaycaster
    {
        public Vector2 asked;
        public TrackableType askedTypes;
        public readonly List<ArRaycastHit> give = new();
        public bool answer = true;

        public bool Raycast(Vector2 screenPoint, List<ArRaycastHit> hits, TrackableType types = TrackableType.PlaneWithinPolygon)
        {
            asked = screenPoint;
            askedTypes = types;
            // The list is filled afresh, so a caller that reuses it does not see hits from the
            // cast before.
            hits.Clear();
            hits.AddRange(give);
            return answer;
        }
    }

    [Fact]
    public void GroundPose_casts_from_the_exact_screen_centre_against_plane_polygons()
    {
        // The handset's plane raycaster, as the AR platform gives it.
        var rc = new FakeRaycaster();
        using var app = new AppRig(before: p => p.Raycaster = rc);
        // Odd sizes put the centre on half pixels, 540.5 and 960.5; whole-number division would
        // lose the halves.
        app.host.Platform.Screen.Resize(1081, 1921);
        var first = new Pose(new Vector3(1, -0.1f, 2), Rotations.Yaw(30));
        rc.give.Add(new ArRaycastHit(first, 1.5f, TrackableType.PlaneWithinPolygon, "a"));
        rc.give.Add(new ArRaycastHit(new Pose(new Vector3(9, 9, 9), Quaternion.Identity), 4f, TrackableType.PlaneWithinPolygon, "b"));
        Assert.True(app.ctl.GroundPose(out var pose));
        // Of the two hits the first in the list is taken, which here is also the nearer one.
        Assert.Equal(first, pose);
        Assert.Equal(new Vector2(540.5f, 960.5f), rc.asked);
        Assert.Equal(TrackableType.PlaneWithinPolygon, rc.askedTypes);

        rc.give.Clear();
        // The raycaster still answers true here, but with an empty list; the method must check the
        // count before it reads a hit, and gives a default pose.
        Assert.False(app.ctl.GroundPose(out pose));
        Assert.Equal(default, pose);
        rc.answer = false;
        Assert.False(app.ctl.GroundPose(out _));
    }

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1f, 0)]
    [InlineData(1.5f, 1)]
    [InlineData(2f, 1)]
    [InlineData(2.01f, 2)]
    [InlineData(50f, 2)]
    public void CameraHistory_returns_the_first_entry_at_or_after_the_time(float t, int entry)
    {
        // The fourth component is the time, and the entries rise in time. Time 1.5 falls between
        // the first two and gives the second; 50 lies past the end and gives the last entry, not
        // the fallback.
        var buf = new List<Vector4> { new(1, 0, 0, 1f), new(2, 0, 0, 2f), new(3, 0, 0, 3f) };
        Assert.Equal(new Vector3(entry + 1, 0, 0), CameraHistory.At(buf, t, new Vector3(9, 9, 9)));
    }

    [Fact]
    public void CameraHistory_when_empty_is_the_current_camera()
    {
        // With no entries the third argument is returned as it is, whatever the time.
        Assert.Equal(new Vector3(7, 1, 7), CameraHistory.At(new List<Vector4>(), 3f, new Vector3(7, 1, 7)));
        // The controller's history is empty until a recording fills it: the fused camera position.
        using var app = new AppRig();
        Assert.Equal(app.ctl.camFused, app.ctl.VioBufAt(3f));
    }

    [Fact]
    public void VioJitter_is_zero_for_five_frames_then_the_spread_of_the_steps()
    {
        var jitter = new VioJitter();
        float[] xs = { 0f, 0.1f, 0.4f, 0.5f, 0.8f, 0.9f, 1.2f };
        var seen = new List<float>();
        foreach (var x in xs)
        {
            jitter.Update(new Vector3(x, 0, 0));
            seen.Add(jitter.JitterM);
        }
        // A spread is given only from five steps on, and five steps take six positions.
        Assert.All(seen.Take(5), j => Assert.Equal(0f, j));
        // Steps 0.1, 0.3, 0.1, 0.3, 0.1: mean 0.18, population deviation √0.0096.
        Assert.Equal(MathF.Sqrt(0.0096f), seen[5], 4);
        // Count is the number of steps, not of positions: seven positions make six.
        Assert.Equal(6, jitter.Count);

        // Even steps: no spread, however many frames.
        jitter.Reset();
        Assert.Equal(0, jitter.Count);
        for (int i = 0; i < 30; i++) jitter.Update(new Vector3(0.25f * i, 0, 0));
        // Thirty positions make 29 steps, of which only the latest 15 are kept.
        Assert.Equal(15, jitter.Count);
        Assert.Equal(0f, jitter.JitterM, 5);
    }

    [Fact]
    public void Per_frame_geometry_allocates_nothing()
    {
        var rc = new FakeRaycaster();
        rc.give.Add(new ArRaycastHit(Pose.Identity, 1, TrackableType.PlaneWithinPolygon, "p"));
        using var app = new AppRig(before: p => p.Raycaster = rc);
        var nav = app.ctl;
        var (o, cam) = Frames(app, new Vector3(1, 0, 1), 20);
        var pts = Pts(0, 0, 0, 1, 0, 2, 1, 3, 2, 4, 2, 5);
        var buf = new List<Vector4> { new(1, 0, 0, 1f), new(2, 0, 0, 2f) };
        var segs = new[] { new SegDef(), new SegDef { start = 3 } };
        var withSegs = new RouteDef { segs = segs };
        var recSeg = new RecSeg { eastW = Vector3.UnitX, northW = Vector3.UnitZ };
        var walk = Walked(Vector3.UnitZ, 0.1f, 30);
        var jitter = new VioJitter();
        // Each result is added in here so that the calls have a visible use and can't be optimised
        // away.
        float sink = 0;

        // Called directly and never turned into a delegate, so the loop adds no allocation of its
        // own to the measurement.
        void Round(int i)
        {
            // There are six points, so i % 6 stays in range and reaches both ends of the path.
            sink += NavController.Floor(pts[i % 6]).Y;
            sink += NavController.SegsOf(withSegs).Length;
            sink += NavController.SegIdxAt(segs, i % 6);
            sink += NavController.SegEnuToRoute(10, 1, 2, 3, 4).X;
            sink += NavController.WorldToRoute(recSeg, Vector3.One).X;
            sink += NavController.DirFromYaw(i).X + NavController.FlatDist(Vector3.One, Vector3.Zero);
            sink += PathDirection.RouteForward(pts, i % 6).X + TurnFinder.DirFwd(pts, i % 6, 2).X + TurnFinder.DirBack(pts, i % 6, 2).X;
            sink += PathDirection.NearestPointIdx(pts, o, cam.Transform) + PathDirection.HeadingForward(cam.Transform).X;
            // The prepared walk ended at 6 s (30 pushes, 0.2 s apart), so times from 10 s on
            // follow it.
            walk.Push(new Vector3(i, 0, 0), 10f + i * 0.1f);
            sink += walk.TravelDir(1.2f).X + (PathDirection.TravelAgrees(walk, pts, o, 2) ? 1 : 0) + walk.TravelBefore(1f).X;
            sink += nav.GroundPose(out var p) ? p.position.X : 0;
            sink += CameraHistory.At(buf, 1.5f, Vector3.Zero).X;
            jitter.Update(new Vector3(i * 0.01f, 0, 0));
            sink += jitter.JitterM;
            // The controller's forwards over its own (empty) polyline and history.
            sink += nav.RouteForward(i).X + nav.NearestPointIdx() + nav.HeadingForward().X + nav.VioBufAt(1f).X;
            nav.PushRecent(Vector3.One);
            sink += nav.TravelDir(1f).X + (nav.TravelAgreesWithPath(0) ? 1 : 0);
            nav.UpdateVioJitter();
        }

        // A warm-up: one-time costs such as first-use initialisation and growing buffers must be
        // over before the counter is read.
        for (int i = 0; i < 50; i++) Round(i);
        // The counter covers this thread only, so tests running in parallel on other threads do
        // not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Round(i);
        long after = GC.GetAllocatedBytesForCurrentThread();
        // The limit is exactly zero: one small object in one of the 1000 rounds is enough to fail.
        Assert.Equal(0, after - before);
        // A NaN stays in a sum once it is added, so this one check covers all the results gathered
        // in both loops.
        Assert.False(float.IsNaN(sink));
    }
}
