using System.Numerics;
using Velto.Engine.Scene;

namespace Velto;

/// <summary>
/// Aiming at a mark: what to aim at from a mark, whether the phone was held steady, and the
/// origin pose that makes the route point where the phone points. Degrees, metres.
/// </summary>
public static class AimMath
{
    /// <summary>Minimum distance to an aim target on an outdoor segment, metres.</summary>
    public const float AIM_MIN_CHORD_OUT = 15f;
    /// <summary>Minimum distance to an aim target indoors, metres.</summary>
    public const float AIM_MIN_CHORD_IN = 4f;
    /// <summary>An aim target is never more than this much path away, metres.</summary>
    public const float AIM_MAX_RUN = 25f;
    /// <summary>Largest heading spread over the sample window that still counts as steady, degrees.</summary>
    public const float AIM_STEADY_DEG = 8f;
    public const int AIM_MIN_SAMPLES = 6;
    /// <summary>Heading samples older than this are dropped, seconds.</summary>
    public const float AIM_WINDOW_S = 0.8f;
    /// <summary>An outdoor aim further than this from the compass is warned about, degrees.</summary>
    public const float AIM_COMPASS_GATE = 70f;

    public const string PathAhead = "the path ahead";

    /// <summary>
    /// What the user should aim at from mark <paramref name="anchorIdx"/>: the first named stop on
    /// the straight run ahead, else the leg's target when it lies on that run, else the run's far end.
    /// </summary>
    public static int AimTarget(IReadOnlyList<Vector3> pts, IReadOnlyList<StopData>? stops, int anchorIdx, float minChord,
        int pendingIdx, string pendingNm, out string nm)
    {
        nm = PathAhead;
        int count = pts.Count;
        if (count == 0) return 0;
        int a = Math.Clamp(anchorIdx, 0, count - 1);
        int d = StraightRunEnd(pts, a);

        StopData? named = null;
        if (stops != null)
            foreach (var s in stops)
                if (s != null && s.idx > a && s.idx <= d && (named == null || s.idx < named.idx)) named = s;
        if (named != null)
        {
            if (RouteGeometry.FlatDist(pts[a], pts[Math.Clamp(named.idx, 0, count - 1)]) >= minChord)
            {
                nm = named.name ?? "";
                return named.idx;
            }
        }
        else if (pendingIdx > a && pendingIdx <= d && pendingIdx < count && RouteGeometry.FlatDist(pts[a], pts[pendingIdx]) >= minChord)
        {
            nm = pendingNm;
            return pendingIdx;
        }
        return d;
    }

    /// <summary>The last point j after a such that the path a..j stays within max(2 m, 12 % of the chord) of the chord, within 25 m of path.</summary>
    public static int StraightRunEnd(IReadOnlyList<Vector3> pts, int a)
    {
        int count = pts.Count;
        int d = Math.Min(a + 1, count - 1);
        float sum = 0f;
        var A = RouteGeometry.Floor(pts[a]);
        for (int j = a + 1; j < count; j++)
        {
            sum += RouteGeometry.FlatDist(pts[j - 1], pts[j]);
            if (sum > AIM_MAX_RUN) break;
            var B = RouteGeometry.Floor(pts[j]);
            float L = RouteGeometry.FlatDist(A, B);
            if (L < 0.5f) continue;
            float dev = 0f;
            for (int k = a + 1; k < j; k++) dev = MathF.Max(dev, DistToSegment(RouteGeometry.Floor(pts[k]), A, B));
            if (dev <= MathF.Max(2f, 0.12f * L)) d = j;
            else break;
        }
        return d;
    }

    /// <summary>Horizontal distance of p from the segment a→b.</summary>
    public static float DistToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        float len2 = ab.LengthSquared();
        float t = len2 <= 1e-9f ? 0f : Math.Clamp(Vector2.Dot(ap, ab) / len2, 0f, 1f);
        return Vector2.Distance(ap, ab * t);
    }

    /// <summary>
    /// Whether heading samples (sin ψ, cos ψ, 0, t) stay within 8° of their mean direction;
    /// <paramref name="spreadDeg"/> is the largest deviation (999 with too few samples).
    /// </summary>
    public static bool Steady(IReadOnlyList<Vector4> samples, out float spreadDeg)
    {
        spreadDeg = 999f;
        if (samples.Count < AIM_MIN_SAMPLES) return false;
        float ss = 0f, cs = 0f;
        foreach (var v in samples)
        {
            ss += v.X;
            cs += v.Y;
        }
        float m = MathF.Atan2(ss, cs) * (180f / MathF.PI);
        float spread = 0f;
        foreach (var v in samples)
        {
            float y = MathF.Atan2(v.X, v.Y) * (180f / MathF.PI);
            spread = MathF.Max(spread, MathF.Abs(Rotations.WrapDeg(y - m)));
        }
        spreadDeg = spread;
        return spread <= AIM_STEADY_DEG;
    }

    /// <summary>
    /// The origin pose that puts <paramref name="anchorFloor"/> (route frame) on the ground under the
    /// camera and turns the route by <paramref name="originYaw"/>.
    /// </summary>
    public static (Vector3 pos, Quaternion rot) OriginPose(Vector3 camWorld, float groundY, float originYaw, Vector3 anchorFloor)
    {
        var rot = Rotations.Yaw(originYaw);
        var pos = new Vector3(camWorld.X, groundY, camWorld.Z) - Vector3.Transform(anchorFloor, rot);
        return (pos, rot);
    }

    /// <summary>The yaw in 0..360.</summary>
    public static float Yaw360(float yaw)
    {
        float y = yaw % 360f;
        return y < 0 ? y + 360f : y;
    }
}
