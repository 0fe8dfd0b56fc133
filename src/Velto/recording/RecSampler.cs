using System.Numerics;

namespace Velto;

/// <summary>
/// When the camera sampler takes a point: every 0.30 m on the straight, from 0.12 m while the walk
/// turns by more than 18° (so corners keep their shape). Route-frame metres.
/// </summary>
public static class RecSampler
{
    /// <summary>Point spacing on the straight, metres.</summary>
    public const float STEP = 0.30f;
    /// <summary>Smallest spacing, taken only while turning, metres.</summary>
    public const float TURN_MIN_STEP = 0.12f;
    /// <summary>Change of direction above which the walk counts as turning, degrees.</summary>
    public const float TURN_DEG = 18f;

    /// <summary>
    /// The walk turns at B when the ground direction A→B and B→C differ by more than 18°; points
    /// are compared on their storey's floor, so height jitter does not count.
    /// </summary>
    public static bool IsTurning(Vector3 a, Vector3 b, Vector3 c)
    {
        var fa = RouteGeometry.Floor(a);
        var fb = RouteGeometry.Floor(b);
        var fc = RouteGeometry.Floor(c);
        var u = fb - fa;
        var v = fc - fb;
        float uu = u.LengthSquared(), vv = v.LengthSquared();
        if (uu <= 1e-4f || vv <= 1e-4f) return false;
        double den = Math.Sqrt((double)uu * vv);
        if (den < 1e-15) return false;
        double cos = Math.Clamp(Vector3.Dot(u, v) / den, -1.0, 1.0);
        return Math.Acos(cos) * (180.0 / Math.PI) > TURN_DEG;
    }

    /// <summary>
    /// Whether the camera point p (route frame) is taken, given the full 3-D distance moved since
    /// the last taken point and the points so far.
    /// </summary>
    public static bool ShouldRecord(float dist, IReadOnlyList<Vector3> points, Vector3 pRoute)
    {
        if (dist >= STEP) return true;
        if (dist < TURN_MIN_STEP || points.Count < 2) return false;
        return IsTurning(points[^2], points[^1], pRoute);
    }
}
