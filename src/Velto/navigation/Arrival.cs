using System.Numerics;

namespace Velto;

/// <summary>Off-route and arrival thresholds and the off-route hysteresis.</summary>
public static class RouteThresholds
{
    /// <summary>Off-route distance indoors, metres.</summary>
    public const float OFFROUTE_DIST = 3f;
    /// <summary>Leaving the off-route state needs the distance below this share of the threshold.</summary>
    public const float OFFROUTE_EXIT = 0.7f;
    /// <summary>Smallest off-route distance outdoors, metres.</summary>
    public const float OUT_OFFROUTE = 15f;
    /// <summary>Smallest arrival radius outdoors, metres.</summary>
    public const float OUT_ARRIVE = 6f;
    /// <summary>Arrival dwell indoors, seconds (outdoors 2 s).</summary>
    public const float ARRIVE_DWELL = 0.5f;
    public const float ARRIVE_DWELL_OUT = 2f;
    /// <summary>Accuracy assumed at least this good only after the first 30 s of a leg, metres.</summary>
    public const float EARLY_ACC = 12f;
    public const float EARLY_S = 30f;

    /// <summary>Off-route distance K: 3 m indoors; outdoors 1.5 × accuracy within 15..30 m (accuracy at least 12 m early in the leg).</summary>
    public static float OffRouteK(bool outdoorSeg, float acc, float legAgeS)
    {
        if (!outdoorSeg) return OFFROUTE_DIST;
        float a = legAgeS < EARLY_S ? MathF.Max(acc, EARLY_ACC) : acc;
        return MathF.Min(MathF.Max(1.5f * a, OUT_OFFROUTE), 30f);
    }

    /// <summary>Largest off-route distance on a camera stretch carried on from a GPS position, metres.</summary>
    public const float INHERITED_OFFROUTE_MAX = 6f;

    /// <summary>
    /// Off-route distance on a camera stretch: 3 m, or, carried on from a GPS position
    /// (<paramref name="inheritedAcc"/> &gt; 0), at least that position's accuracy, at most 6 m: the
    /// camera carries its error onto the stretch, and the recording joined the stretch to the street
    /// no better.
    /// </summary>
    public static float OffRouteKIndoor(float inheritedAcc) =>
        inheritedAcc > 0f ? Math.Clamp(inheritedAcc, OFFROUTE_DIST, INHERITED_OFFROUTE_MAX) : OFFROUTE_DIST;

    /// <summary>Smallest off-route distance outdoors while the camera's walk carries the position, metres.</summary>
    public const float OUT_OFFROUTE_FIT = 8f;
    /// <summary>The fitted position's accuracy counts this many times toward the off-route distance.</summary>
    public const float FIT_OFFROUTE_K = 2.5f;

    /// <summary>
    /// Off-route distance outdoors while the camera's walk, anchored by the fixes, carries the
    /// position: its accuracy is its own (not the receiver's claim), so a step of 10 m onto the grass
    /// is a departure; 2.5 × accuracy within 8..30 m.
    /// </summary>
    public static float OffRouteKFit(float fitAcc) => Math.Clamp(FIT_OFFROUTE_K * fitAcc, OUT_OFFROUTE_FIT, 30f);

    /// <summary>Largest indoor arrival radius, metres: the indoor arrive prompt's radius.</summary>
    public const float INDOOR_ARRIVE_MAX = 3f;

    /// <summary>
    /// Arrival radius R: 1 m indoors, or, on an indoor stretch the camera carries on from a GPS
    /// position (<paramref name="inheritedAcc"/> &gt; 0), that position's accuracy within 1..3 m;
    /// outdoors 0.75 × accuracy within 6..10 m, at most max(15 % of the leg, 3 m).
    /// </summary>
    public static float ArriveRadius(bool outdoorDest, float acc, float totalM, float inheritedAcc = 0f)
    {
        if (!outdoorDest) return inheritedAcc > 0f ? Math.Clamp(inheritedAcc, 1f, INDOOR_ARRIVE_MAX) : 1f;
        float r = Math.Clamp(0.75f * acc, OUT_ARRIVE, OUT_ARRIVE_MAX);
        return MathF.Min(r, MathF.Max(0.15f * totalM, 3f));
    }

    /// <summary>
    /// Distance (m) to the target on a route with GPS segments: their points and the GPS position lie
    /// on the ground, camera points and the camera position a phone height above it, so up to one
    /// phone height of vertical difference is not counted. Floors further apart still count.
    /// </summary>
    public static float MixedHeightDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        float dv = MathF.Max(0f, MathF.Abs(a.Y - b.Y) - NavController.PHONE_H);
        return MathF.Sqrt(dx * dx + dz * dz + dv * dv);
    }

    /// <summary>Largest arrival radius outdoors, metres.</summary>
    public const float OUT_ARRIVE_MAX = 10f;

    /// <summary>
    /// Outdoors the position cannot tell an arrival when its accuracy is wider than the largest radius
    /// allows (0.75 × accuracy above 10 m): the user is then asked to confirm instead.
    /// </summary>
    public static bool TooUncertainToArrive(float acc) => 0.75f * acc > OUT_ARRIVE_MAX;

    /// <summary>
    /// Indoors the camera measures the walk in its own session's scale and the route in the
    /// recording's; the two differ by a few percent (more in large, changing halls), so the position
    /// along the route is uncertain by this share of the metres walked since the leg's fix.
    /// </summary>
    public const float INDOOR_SCALE_UNC = 0.03f;

    /// <summary>
    /// Indoors the position cannot tell an arrival once that along-track uncertainty is wider than
    /// the largest indoor radius: the user is then asked to confirm (or scan the door's sign) instead.
    /// </summary>
    /// <remarks>
    /// A session that needed <paramref name="snapShiftM"/> metres of sideways snapping to stay on the
    /// route disagrees with the recording at least that much along it too (scale drifts with yaw).
    /// </remarks>
    /// <param name="inheritedAccM">the accuracy (a horizontal 68 % radius) of the GPS position the camera
    /// carries on from on an indoor stretch entered from outdoors (0 when the stretch started at a mark):
    /// only its share along the route counts, since indoors the path's walls and the snapping take the
    /// sideways part; the walk's own uncertainty comes on top of it</param>
    public static bool TooUncertainIndoors(float walkedM, float snapShiftM = 0f, float inheritedAccM = 0f) =>
        MathF.Max(inheritedAccM * ALONG_SHARE_OF_R68 + INDOOR_SCALE_UNC * walkedM, snapShiftM) > INDOOR_ARRIVE_MAX;

    /// <summary>
    /// One axis' 68 % spread over a horizontal 68 % radius: for a round error the radius is 1.52 σ, the
    /// spread along one direction 1 σ.
    /// </summary>
    public const float ALONG_SHARE_OF_R68 = 1f / 1.52f;

    /// <summary>The off-route state after one tick, and whether this tick is the one that came back.</summary>
    public static (bool off, bool back) OffRoute(bool prevOff, float dist, float k)
    {
        if (prevOff)
        {
            bool back = dist <= OFFROUTE_EXIT * k;
            return (!back, back);
        }
        return (dist > k, false);
    }

    /// <summary>The instruction's "Arriving" distance margin: 2 m outdoors, 0.5 m indoors.</summary>
    public static float ArrivingMargin(bool outdoorDest) => outdoorDest ? 2f : 0.5f;
}

/// <summary>
/// Metres walked since the camera last took over the position: the leg's start, or the last
/// outdoor stretch (where GPS fixed the position) before this indoor one.
/// </summary>
public sealed class IndoorStretch
{
    private float startDist;

    /// <summary>Metres walked on the current indoor stretch at leg distance <paramref name="navDist"/>.</summary>
    public float Walked(float navDist, bool outdoorNow)
    {
        if (outdoorNow || navDist < startDist) startDist = outdoorNow ? navDist : 0f;
        return navDist - startDist;
    }
}

/// <summary>A condition that must hold without a break for a dwell time.</summary>
public sealed class Dwell
{
    /// <summary>When the condition started to hold; −1 = not holding.</summary>
    public float since = -1f;

    /// <summary>True once the condition has held for <paramref name="dwell"/> seconds.</summary>
    public bool Tick(bool holds, float now, float dwell)
    {
        if (!holds)
        {
            since = -1f;
            return false;
        }
        if (since < 0) since = now;
        return now - since >= dwell;
    }
}

/// <summary>
/// When to offer the manual "Arrive" button: the user stands still (or makes no progress) near
/// the end, or, outdoors, progress has stalled far from where it last moved.
/// </summary>
public sealed class ArrivePromptWatch
{
    public int stallIdx = -1;
    public float stallT;
    public Vector3 stallPos;
    public Vector3 nearMissPos;
    public float nearMissMoveT = -1f;
    public float minRemain = 99999f;
    public float remainProgT;
    public float promptSince = -1f;

    public enum Action { None, Show, Hide }

    public void Reset(float now)
    {
        stallIdx = -1;
        nearMissMoveT = -1f;
        minRemain = 99999f;
        remainProgT = now;
        promptSince = -1f;
    }

    /// <param name="shown">the button is shown now</param>
    /// <param name="r">arrival radius, metres</param>
    public Action Tick(float now, int navIdx, Vector3 pos, bool offRoute, float distToPath, float remain, float totalM, float dT,
        bool outdoorDest, float r, float acc, bool shown, out float fracDone)
    {
        if (navIdx != stallIdx)
        {
            stallIdx = navIdx;
            stallT = now;
            stallPos = pos;
        }
        bool stalledFar = offRoute || (now - stallT > 30f && RouteGeometry.FlatDist(pos, stallPos) > 20f);
        fracDone = totalM > 1f ? 1f - remain / totalM : 0f;
        if (nearMissMoveT < 0 || RouteGeometry.FlatDist(pos, nearMissPos) > 1f)
        {
            nearMissPos = pos;
            nearMissMoveT = now;
        }
        bool still = now - nearMissMoveT >= 6f;
        if (remain < minRemain - 0.5f)
        {
            minRemain = remain;
            remainProgT = now;
        }
        bool noProgress = fracDone >= 0.75f && now - remainProgT >= 20f;
        float pr = outdoorDest ? MathF.Max(2f * r, acc) : 3f;
        if (offRoute) pr += MathF.Min(distToPath, 25f);
        bool main = (still || noProgress) && (fracDone >= 0.8f || remain <= 6f || noProgress) && dT <= pr;
        bool second = outdoorDest && stalledFar && fracDone >= 0.5f && dT <= r;
        if (main || second)
        {
            if (promptSince < 0) promptSince = now;
            if (!shown && now - promptSince >= (main ? 1f : 5f)) return Action.Show;
            return Action.None;
        }
        promptSince = -1f;
        return shown && dT > 1.2f * pr ? Action.Hide : Action.None;
    }
}

/// <summary>
/// Outdoors the GPS can sit 10–20 m to one side of a user who is on the path (reflections near
/// walls) while claiming a smaller accuracy. A tracking camera sees the user's own walk: this
/// carries a route-frame position by the camera's steps from the last moment the GPS agreed with
/// the path, so that leaving the path outdoors also needs the user to have walked away from it.
/// </summary>
public sealed class CameraCrossTrack
{
    /// <summary>The camera's walk counts toward off-route at this share of the distance threshold.</summary>
    public const float SHARE = 0.5f;

    /// <summary>The camera-carried route-frame position is valid.</summary>
    public bool valid;
    /// <summary>Route-frame position carried by the camera's steps, and its own progress index.</summary>
    public Vector3 pos;
    public int idx;
    /// <summary>Distance of the carried position from the path, metres (its own windowed match).</summary>
    public float dist;
    /// <summary>Camera walk since the carried position last restarted on the path, metres.</summary>
    public float walked;
    private Vector3 camPrev;
    /// <summary>World-to-route rotation when the carried position restarted: a course correction made while the GPS is pulled aside turns the frame by the GPS's error, not the walk's.</summary>
    private Quaternion rot = Quaternion.Identity;

    public void Reset() => valid = false;

    /// <summary>
    /// One tick. <paramref name="cam"/> is the camera's world position and <paramref name="toRoute"/> the
    /// rotation from world into route directions, taken when the carried position restarts. While the GPS lies within SHARE × k of the path
    /// the carried position restarts at the GPS's path point <paramref name="onPath"/> (segment <paramref name="onPathIdx"/>).
    /// </summary>
    public void Tick(List<Vector3> p, int targetIdx, bool tracking, Vector3 cam, Quaternion toRoute, float gpsDist, Vector3 onPath, int onPathIdx, float k)
    {
        if (!tracking)
        {
            valid = false;
            return;
        }
        if (valid)
        {
            var d = Vector3.Transform(new Vector3(cam.X - camPrev.X, 0f, cam.Z - camPrev.Z), rot);
            pos += new Vector3(d.X, 0f, d.Z);
            walked += MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        }
        camPrev = cam;
        if (gpsDist <= SHARE * k)
        {
            pos = onPath;
            idx = onPathIdx;
            walked = 0f;
            rot = toRoute;
            valid = true;
        }
        if (!valid) return;
        var m = Progress.Match(p, idx, targetIdx, pos);
        if (m.j > idx) idx = m.j;
        dist = m.dist;
    }

    /// <summary>
    /// The distance the off-route test compares with k: the GPS distance, but outdoors with a valid
    /// camera walk no more than the camera's own distance from the path scaled by 1 / SHARE, so that
    /// a GPS excursion beside a user who walks along the path is not taken for a departure.
    /// </summary>
    public float Effective(float gpsDist, float camDist) => valid ? MathF.Min(gpsDist, camDist / SHARE) : gpsDist;
}
