using System.Numerics;
using Velto.Engine.Scene;

namespace Velto;

/// <summary>
/// The pieces of a recording's switch between camera and GPS segments that need no controller:
/// the dwell timers of the automatic switch, trimming the GPS tail after the cut, replaying the
/// camera history from the cut, north from the walked course and the route-frame yaw of north.
/// Times are real time since start-up in seconds; positions metres.
/// </summary>
public static class Handoff
{
    /// <summary>GPS confidence below this counts as lost (switch indoors).</summary>
    public const float C_ENTER = 0.066f;
    /// <summary>GPS confidence at or above this counts as good (switch outdoors).</summary>
    public const float C_EXIT = 0.144f;
    /// <summary>Seconds of lost GPS before switching indoors.</summary>
    public const float TAU_D = 10f;
    /// <summary>Seconds of good GPS before switching outdoors.</summary>
    public const float TAU_R = 6f;
    /// <summary>Seconds from one fix to the next (the location service gives about one a second).</summary>
    public const float FIX_GAP_S = 1f;
    /// <summary>Spacing of camera points replayed from the history, metres.</summary>
    public const float REPLAY_STEP = 0.3f;

    /// <summary>
    /// A dwell timer: runs while <paramref name="cond"/> holds (−1 otherwise) and answers true
    /// once it has held for <paramref name="tau"/> seconds.
    /// </summary>
    public static bool Dwell(ref float since, bool cond, float t, float tau)
    {
        if (!cond)
        {
            since = -1f;
            return false;
        }
        if (since < 0) since = t;
        return t - since >= tau;
    }

    /// <summary>
    /// The time from which the walk indoors is replayed from the camera: when the confidence went low,
    /// or, when that is later, one fix gap after the last good fix. A fix's confidence stands until the
    /// next fix, and indoors fixes come seldom, so the low confidence can be seen seconds after the
    /// door (times real seconds; <paramref name="lastGoodFixT"/> &lt; 0 when there was none).
    /// </summary>
    public static float CutTime(float lowSince, float lastGoodFixT) =>
        lastGoodFixT >= 0f ? MathF.Min(lowSince, lastGoodFixT + FIX_GAP_S) : lowSince;

    /// <summary>
    /// Drops GPS points taken at or after the cut, keeping at least two points of the segment and
    /// three of its fixes. Returns how many were dropped.
    /// </summary>
    public static int TrimOutdoorTail(List<Vector3> points, List<float> times, RecSeg seg, float cutT)
    {
        int n = 0;
        while (seg.start + 1 < points.Count && seg.fixes != null && seg.fixes.Count > 2
               && points.Count == times.Count && times[^1] >= cutT)
        {
            points.RemoveAt(points.Count - 1);
            times.RemoveAt(times.Count - 1);
            seg.fixes.RemoveAt(seg.fixes.Count - 1);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Appends the camera history from the cut on, mapped through the new camera segment, at least
    /// 0.3 m apart (3-D), starting from its entry point. Returns how many points were added.
    /// </summary>
    public static int Replay(List<Vector3> points, List<float> times, RecSeg seg, IReadOnlyList<Vector4> vioBuf, float cutT)
    {
        var last = seg.entryR;
        int n = 0;
        foreach (var e in vioBuf)
        {
            if (e.W < cutT) continue;
            var r = RouteGeometry.WorldToRoute(seg, new Vector3(e.X, e.Y, e.Z));
            if (Vector3.Distance(r, last) < REPLAY_STEP) continue;
            points.Add(r);
            times.Add(e.W);
            last = r;
            n++;
        }
        return n;
    }

    /// <summary>Yaw (degrees) of north in the route frame whose x and z axes lie along eastW and northW in the world.</summary>
    public static float RouteYawOfNorth(float northWorldYaw, Vector3 eastW, Vector3 northW)
    {
        var nd = RouteGeometry.DirFromYaw(northWorldYaw);
        float x = nd.X * eastW.X + nd.Z * eastW.Z;
        float z = nd.X * northW.X + nd.Z * northW.Z;
        return MathF.Atan2(x, z) * (180f / MathF.PI);
    }
}
