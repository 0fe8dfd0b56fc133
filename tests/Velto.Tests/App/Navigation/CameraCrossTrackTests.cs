using System.Numerics;
using Xunit;

namespace Velto.Tests.App.Navigation;

public class CameraCrossTrackTests
{
    private const float K = 15f;

    /// <summary>An L: 60 m east along x, then 40 m along z; a point every metre (route frame, on the ground).</summary>
    private static List<Vector3> L()
    {
        var p = new List<Vector3>();
        for (int i = 0; i <= 60; i++) p.Add(new Vector3(i, 0, 0));
        for (int i = 1; i <= 40; i++) p.Add(new Vector3(60, 0, i));
        return p;
    }

    /// <summary>Walks the camera through <paramref name="walk"/> (world = route frame turned by <paramref name="frameYawDeg"/>), 0.1 m a tick, with the GPS distance from the path given per position; returns the largest effective distance.</summary>
    private static float Run(CameraCrossTrack w, List<Vector3> p, Vector3[] walk, Func<Vector3, float> gpsDist, float frameYawDeg = 0f,
        Func<int, bool>? tracking = null)
    {
        var toWorld = Quaternion.CreateFromAxisAngle(Vector3.UnitY, frameYawDeg * MathF.PI / 180f);
        var toRoute = Quaternion.Inverse(toWorld);
        float worst = 0f;
        int tick = 0;
        for (int s = 0; s + 1 < walk.Length; s++)
        {
            var a = walk[s];
            var b = walk[s + 1];
            int n = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.1f));
            for (int i = 1; i <= n; i++, tick++)
            {
                var r = Vector3.Lerp(a, b, i / (float)n);
                var m = Progress.Match(p, Math.Max(0, (int)r.X - 2), p.Count - 1, r);
                float g = gpsDist(r);
                w.Tick(p, p.Count - 1, tracking?.Invoke(tick) ?? true, Vector3.Transform(r, toWorld), toRoute, g, m.c, m.j, K);
                worst = MathF.Max(worst, w.Effective(g, w.dist));
            }
        }
        return worst;
    }

    [Fact]
    public void A_gps_pulled_18_m_aside_while_the_camera_walks_the_path_stays_under_the_threshold()
    {
        var w = new CameraCrossTrack();
        // The GPS wanders off from x = 20 and sits 18 m aside until x = 55.
        float worst = Run(w, L(), [new(0, 0, 0), new(60, 0, 0), new(60, 0, 30)], r => r.Z < 1 && r.X is > 20 and < 55 ? MathF.Min(18f, (r.X - 20f) * 2f) : 0.5f);
        Assert.True(w.valid);
        Assert.InRange(worst, 0f, 1f);
    }

    [Fact]
    public void Walking_away_from_the_path_counts_once_the_camera_has_left_it_too()
    {
        var w = new CameraCrossTrack();
        // GPS and camera both see the user go 20 m to the side at x = 30.
        float worst = Run(w, L(), [new(0, 0, 0), new(30, 0, 0), new(30, 0, -20)], r => MathF.Abs(r.Z));
        Assert.True(worst > K, $"effective distance {worst:0.0} m");
        // It restarted on the path until the GPS was SHARE × K = 7.5 m out: the camera counts the 12.5 m after.
        Assert.InRange(w.dist, 12f, 13f);
    }

    [Fact]
    public void Turning_the_corner_of_the_path_keeps_the_carried_position_on_it()
    {
        var w = new CameraCrossTrack();
        // The GPS is 12 m off for the whole L (the carried position restarts once, at the start).
        float worst = Run(w, L(), [new(0, 0, 0), new(60, 0, 0), new(60, 0, 40)], r => r.X < 2 ? 0f : 12f);
        Assert.InRange(w.dist, 0f, 0.5f);
        Assert.InRange(worst, 0f, 1f);
    }

    [Fact]
    public void Without_tracking_the_gps_distance_is_used_as_it_is()
    {
        var w = new CameraCrossTrack();
        float worst = Run(w, L(), [new(0, 0, 0), new(50, 0, 0)], r => r.X > 20 ? 18f : 0.5f, tracking: t => t < 150);
        Assert.False(w.valid);
        Assert.Equal(18f, worst);
    }

    [Fact]
    public void The_frame_turn_is_the_one_taken_when_the_carried_position_restarted()
    {
        var p = L();
        var w = new CameraCrossTrack();
        var id = Quaternion.Identity;
        w.Tick(p, p.Count - 1, true, Vector3.Zero, id, 0f, p[0], 0, K);
        // The frame is then turned 20° (a course correction while the GPS is 16 m aside); the walk east stays east.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 20f * MathF.PI / 180f);
        for (int i = 1; i <= 400; i++) w.Tick(p, p.Count - 1, true, new Vector3(i * 0.1f, 0, 0), turned, 16f, p[0], 0, K);
        Assert.InRange(w.pos.X, 39.9f, 40.1f);
        Assert.InRange(w.dist, 0f, 0.05f);
    }
}
