using System.Numerics;
using Velto.Engine.Scene;

namespace Velto;

/// <summary>
/// Directions along a route's polyline (route frame, metres) and of the phone on the ground (the
/// chords over a length of path are TurnFinder's). These run every navigation frame, so none of
/// them allocates.
/// </summary>
public static class PathDirection
{
    /// <summary>Look ahead this far along the path for the local walking direction, metres.</summary>
    public const float FORWARD_LOOK_M = 2.5f;

    /// <summary>The path's walking direction at a point, on the ground, in the route frame (unit or zero).</summary>
    public static Vector3 RouteForward(List<Vector3> points, int fromIdx)
    {
        int count = points.Count;
        if (count == 0) return Vector3.UnitZ;
        int i = Math.Clamp(fromIdx, 0, count - 1);
        var a = RouteGeometry.Floor(points[i]);
        var b = a;
        float sum = 0f;
        for (int j = i + 1; j < count; j++)
        {
            sum += RouteGeometry.FlatDist(points[j - 1], points[j]);
            b = points[j];
            if (sum >= FORWARD_LOOK_M) break;
        }
        var d = new Vector3(b.X - a.X, 0f, b.Z - a.Z);
        // Under 0.2 m ahead (the end of the path, or a bunch of points on one spot): look back.
        int k = i - 1;
        while (d.LengthSquared() <= 0.04f)
        {
            if (k < 0) return Vector3.UnitZ;
            d = new Vector3(a.X - points[k].X, 0f, a.Z - points[k].Z);
            k--;
        }
        float len = d.Length();
        return len <= 1e-5f ? Vector3.Zero : d / len;
    }

    /// <summary>
    /// The route point nearest the camera (earliest on ties), at most count − 2 so a next point exists;
    /// 0 without a route frame or a camera.
    /// </summary>
    public static int NearestPointIdx(List<Vector3> points, Transform? origin, Transform? camera)
    {
        if (origin == null || camera == null) return 0;
        var cam = origin.InverseTransformPoint(camera.Position);
        int best = 0;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < points.Count; i++)
        {
            float d = Vector3.DistanceSquared(points[i], cam);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return Math.Max(0, Math.Min(best, points.Count - 2));
    }

    /// <summary>Where the phone points on the ground, world frame, unit length; +z without a camera.</summary>
    public static Vector3 HeadingForward(Transform? camera)
    {
        if (camera == null) return Vector3.UnitZ;
        var f = camera.Forward;
        var h = new Vector3(f.X, 0f, f.Z);
        if (h.LengthSquared() < 0.04f)
        {
            // Looking almost straight up or down: the top edge of the phone shows the way.
            var u = camera.Up;
            if (f.Y >= 0f) u = -u;
            h = new Vector3(u.X, 0f, u.Z);
        }
        float l2 = h.LengthSquared();
        return l2 <= 1e-5f ? Vector3.UnitZ : h / MathF.Sqrt(l2);
    }

    /// <summary>The recent walking (world frame) goes the path's way at idx, within about 72.5°; false without a route frame.</summary>
    public static bool TravelAgrees(RecentWalk walk, List<Vector3> points, Transform? origin, int idx) =>
        origin != null && walk.AgreesWith(origin.TransformDirection(RouteForward(points, idx)));
}
