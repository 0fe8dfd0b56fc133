using System.Numerics;
using Xunit;

namespace Velto.Tests.App.Localisation;

public class IndoorCourseTests
{
    /// <summary>Points every 0.4 m along corners (x, z).</summary>
    private static List<Vector2> Path(params Vector2[] corners)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i + 1 < corners.Length; i++)
        {
            int n = (int)MathF.Ceiling(Vector2.Distance(corners[i], corners[i + 1]) / 0.4f);
            for (int k = 0; k < n; k++) pts.Add(Vector2.Lerp(corners[i], corners[i + 1], k / (float)n));
        }
        pts.Add(corners[^1]);
        return pts;
    }

    private static readonly List<Vector2> LRoute = Path(new(0, 0), new(4, 0), new(4, 12));

    /// <summary>Walks a world track through the check; the first decision that is not None.</summary>
    private static IndoorCourse.Decision Run(IReadOnlyList<Vector2> route, float originYaw, IEnumerable<Vector2> walk, int startIdx = 0)
    {
        var c = new IndoorCourse();
        var pts = walk.ToList();
        c.Arm(pts[0], startIdx, 1);
        foreach (var p in pts.Skip(1))
        {
            var d = c.Feed(p, route, originYaw);
            if (d.kind != IndoorCourse.Kind.None) return d;
        }
        return default;
    }

    /// <summary>The route as it lies on the ground (world), sampled densely: what a user walking it traces.</summary>
    private static IEnumerable<Vector2> Walked(IReadOnlyList<Vector2> route, float trueYaw, Vector2 at, float upToM)
    {
        var w = new List<Vector2>();
        float len = 0f;
        for (int i = 0; i < route.Count; i++)
        {
            if (i > 0) len += Vector2.Distance(route[i - 1], route[i]);
            if (len > upToM) break;
            w.Add(at + IndoorCourse.Turn(route[i] - route[0], trueYaw));
        }
        return w;
    }

    [Theory]
    // placed yaw, true yaw: the error is their difference, whatever its size.
    [InlineData(30f, 30f, IndoorCourse.Kind.Confirm, 0f)]
    [InlineData(30f, 42f, IndoorCourse.Kind.Confirm, 12f)]
    [InlineData(0f, 60f, IndoorCourse.Kind.Correct, 60f)]
    [InlineData(90f, -90f, IndoorCourse.Kind.Correct, 180f)]
    [InlineData(-20f, -150f, IndoorCourse.Kind.Correct, -130f)]
    public void Walking_the_routes_shape_judges_the_placed_yaw_once_it_is_EVAL_M_from_the_mark(float placed, float truth, IndoorCourse.Kind kind, float err)
    {
        var d = Run(LRoute, placed, Walked(LRoute, truth, new(7, -3), 9f));
        Assert.Equal(kind, d.kind);
        Assert.Equal(0f, Velto.Engine.Scene.Rotations.WrapDeg(d.errDeg - err), 1);
        Assert.InRange(d.distM, IndoorCourse.EVAL_M, IndoorCourse.EVAL_M + 0.5f);
        // The user stands where the route is as far from the mark: just past the corner.
        Assert.Equal(4f, d.along.X, 2);
        Assert.Equal(d.distM, d.along.Length(), 2);
        Assert.True(d.along.Y > 1f);
    }

    [Fact]
    public void A_straight_walk_past_the_routes_corner_is_not_its_shape_and_is_not_judged()
    {
        // The route turns after 4 m; the user walks 8 m straight on.
        var walk = Enumerable.Range(0, 33).Select(i => new Vector2(i * 0.25f, 0));
        Assert.Equal(IndoorCourse.Kind.None, Run(LRoute, 0f, walk).kind);
    }

    [Fact]
    public void A_wandering_walk_is_not_judged_and_the_check_gives_up_after_20_m()
    {
        var c = new IndoorCourse();
        var route = Path(new(0, 0), new(30, 0));
        c.Arm(Vector2.Zero, 0, 1);
        IndoorCourse.Decision last = default;
        // Back and forth across the corridor while drifting along it: 2 m of path per metre gained.
        for (int i = 1; i < 200 && last.kind == IndoorCourse.Kind.None; i++)
            last = c.Feed(new Vector2(i * 0.15f, (i % 8 < 4 ? i % 4 : 4 - i % 4) * 0.3f), route, 90f);
        Assert.Equal(IndoorCourse.Kind.GiveUp, last.kind);
        Assert.True(c.done);
        Assert.Equal(IndoorCourse.Kind.None, c.Feed(new Vector2(40, 0), route, 90f).kind);
    }

    [Fact]
    public void A_check_armed_at_a_later_mark_uses_the_route_from_there()
    {
        var route = Path(new(0, 0), new(10, 0), new(10, 10));
        int mark = route.FindIndex(p => p == new Vector2(10, 0));
        // From the corner the route runs north (+z); placed with yaw 0, walked toward −x (yaw −90).
        var walk = Enumerable.Range(0, 25).Select(i => new Vector2(5 - i * 0.25f, 5));
        var d = Run(route, 0f, walk, mark);
        Assert.Equal(IndoorCourse.Kind.Correct, d.kind);
        Assert.Equal(-90f, d.errDeg, 1);
        Assert.True(d.idx > mark);
    }

    [Theory]
    [InlineData(3f, 3f, 0f)]
    [InlineData(5f, 4f, 3f)]
    [InlineData(12f, 4f, 11.3137f)]
    public void The_chord_point_is_the_first_point_at_that_distance_from_the_mark(float r, float x, float z)
    {
        Assert.True(IndoorCourse.ChordPoint(LRoute, 0, r, out var q, out int k));
        Assert.Equal(x, q.X, 2);
        Assert.Equal(z, q.Y, 2);
        Assert.True(Vector2.Distance(LRoute[k], Vector2.Zero) < r);
        Assert.False(IndoorCourse.ChordPoint(LRoute, 0, 13f, out _, out _));
    }
}
