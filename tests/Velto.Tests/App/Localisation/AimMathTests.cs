/*
 * Checks the geometry used to aim the phone along a route: which stop or path point to aim at,
 * where the straight run ends, whether the heading samples are steady, and which origin pose lays
 * the route into the world. The tests call AimMath's static methods on small hand-made routes and
 * share no state. Straight and Samples build the inputs.
 */
using System.Numerics;
using Xunit;

namespace Velto.Tests.App.Localisation;

public class AimMathTests
{
    /// <summary>
    /// With the default 1 m spacing a point's index equals its distance in metres. The small
    /// tolerance keeps the end point if the summed z lands just above length.
    /// </summary>
    private static List<Vector3> Straight(float length, float step = 1f)
    {
        var pts = new List<Vector3>();
        for (float z = 0; z <= length + 1e-3f; z += step) pts.Add(new Vector3(0, 1.4f, z));
        return pts;
    }

    /// <summary>
    /// The stop 3 m ahead is not passed over in favour of Dest: the aim goes to index 12 but is
    /// named as the path ahead.
    /// </summary>
    [Fact]
    public void A_stop_too_near_gives_the_path_ahead_not_the_destination()
    {
        var pts = Straight(12);
        var stops = new[] { new StopData { name = "A", idx = 0 }, new StopData { name = "Near", idx = 3 }, new StopData { name = "Dest", idx = 12 } };
        int i = AimMath.AimTarget(pts, stops, 0, AimMath.AIM_MIN_CHORD_IN, 12, "Dest", out var nm);
        Assert.Equal(AimMath.PathAhead, nm);
        Assert.Equal(12, i);
    }

    [Fact]
    public void The_first_stop_far_enough_ahead_is_named_else_the_pending_target()
    {
        var pts = Straight(20);
        var stops = new[] { new StopData { name = "A", idx = 0 }, new StopData { name = "Mid", idx = 10 } };
        Assert.Equal(10, AimMath.AimTarget(pts, stops, 0, 4f, 20, "End", out var nm));
        Assert.Equal("Mid", nm);
        // Only the stop at the current index is left, so the pending target at 20 m supplies both
        // index and name.
        Assert.Equal(20, AimMath.AimTarget(pts, new[] { stops[0] }, 0, 4f, 20, "End", out nm));
        Assert.Equal("End", nm);
        // Outdoors the target must be 15 m away.
        Assert.Equal(20, AimMath.AimTarget(pts, stops, 0, AimMath.AIM_MIN_CHORD_OUT, 20, "End", out nm));
        Assert.Equal(AimMath.PathAhead, nm);
    }

    [Fact]
    public void A_bend_ends_the_run_and_no_target_lies_beyond_25_m_of_path()
    {
        var pts = Straight(10);
        // A 90° bend after 10 m, points every 3 m after it.
        for (int x = 3; x <= 12; x += 3) pts.Add(new Vector3(x, 1.4f, 10));
        // Index 10 is the corner point itself, the last one on the first leg.
        Assert.Equal(10, AimMath.StraightRunEnd(pts, 0));
        var longRun = Straight(40);
        Assert.Equal(25, AimMath.StraightRunEnd(longRun, 0));
        var stops = new[] { new StopData { name = "Far", idx = 30 } };
        // The stop at 30 m and the target at 40 m both lie past the 25 m limit, so neither is
        // named.
        AimMath.AimTarget(longRun, stops, 0, 4f, 40, "End", out var nm);
        Assert.Equal(AimMath.PathAhead, nm);
    }

    /// <summary>
    /// Each yaw is stored as its sine and cosine, with the time in W at 30 samples a second.
    /// </summary>
    private static List<Vector4> Samples(params float[] yaws) =>
        yaws.Select((y, i) => new Vector4(MathF.Sin(y * MathF.PI / 180f), MathF.Cos(y * MathF.PI / 180f), 0, i / 30f)).ToList();

    [Fact]
    public void Steadiness_needs_six_samples_within_eight_degrees_across_the_seam()
    {
        Assert.False(AimMath.Steady(Samples(0, 0, 0, 0, 0), out float s));
        Assert.Equal(999f, s);
        // 178° and -178° lie 2° either side of 180°, so the spread is about 2; averaging the plain
        // numbers would give 0°.
        Assert.True(AimMath.Steady(Samples(178, -178, 178, -178, 178, -178), out s));
        Assert.InRange(s, 1.9f, 2.1f);
        Assert.False(AimMath.Steady(Samples(0, 0, 0, 0, 0, 20), out s));
        Assert.True(s > 8f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(73f)]
    [InlineData(-140f)]
    public void The_origin_pose_puts_the_mark_under_the_camera_and_the_route_along_the_phone(float camYaw)
    {
        var cam = new Vector3(3, 1.5f, -2);
        var a = new Vector3(5, 0, 5);
        var b = new Vector3(5, 0, 15);
        // The route runs along +z, so its yaw is 0 and the pose turns by camYaw.
        float routeYaw = Velto.Engine.Scene.Rotations.YawOf(b - a);
        var (pos, rot) = AimMath.OriginPose(cam, 0.1f, camYaw - routeYaw, a);
        var aw = pos + Vector3.Transform(a, rot);
        var bw = pos + Vector3.Transform(b, rot);
        Assert.Equal(3f, aw.X, 4);
        Assert.Equal(-2f, aw.Z, 4);
        // The mark lands at the 0.1 m height passed in, not at the camera's 1.5 m.
        Assert.Equal(0.1f, aw.Y, 4);
        float dir = Velto.Engine.Scene.Rotations.YawOf(bw - aw);
        // The difference is wrapped because the two yaws may name one direction a full turn apart,
        // such as 220° and -140°.
        Assert.Equal(0f, Velto.Engine.Scene.Rotations.WrapDeg(dir - camYaw), 3);
    }
}
