using System.Numerics;
using Velto.Engine.Scene;

namespace Velto;

/// <summary>
/// The indoor course check: a leg's direction on the ground confirmed or corrected by the first
/// metres walked. Indoors there is no GPS track to compare with, but the route itself is one: a user
/// who starts at the mark and walks the way the route goes traces the route's own shape from that
/// mark. The walked track (camera, world frame) is compared with the route's chord from the mark at
/// the same distance; when the track has that shape, the difference of the two directions is the
/// error of the placed route's yaw, whatever its size (up to 180°). Degrees, metres; world and route
/// frames are given as (x, z).
/// </summary>
public sealed class IndoorCourse
{
    /// <summary>Net distance from the mark after which the walk is judged, metres.</summary>
    public const float EVAL_M = 4.5f;
    /// <summary>A walk this far along the track without a judgement ends the check for the leg, metres.</summary>
    public const float GIVE_UP_M = 20f;
    /// <summary>An error up to this confirms the placed direction (small errors are the automatic re-centre's), degrees.</summary>
    public const float CONFIRM_DEG = 15f;
    /// <summary>Track samples are taken this far apart, metres.</summary>
    public const float SAMPLE_M = 0.25f;
    /// <summary>The track may depart from the route's shape by at most this, or this share of the distance walked.</summary>
    public const float SHAPE_TOL_M = 1.2f;
    public const float SHAPE_TOL_SHARE = 0.2f;
    /// <summary>The track's length may exceed the route's own length to the same point by at most this share (a steady walk, not a wander).</summary>
    public const float STEADY_RATIO = 1.35f;

    /// <summary>While the first metres are being judged, leaving the route as laid is not called yet (metres of track beyond EVAL_M).</summary>
    public const float HOLD_EXTRA_M = 2f;

    public enum Kind { None, Confirm, Correct, GiveUp }

    /// <summary>errDeg: how far the walk is turned from the placed route (world yaw of the walk minus the route's); idx, along:
    /// the route point index before the chord point and the chord point itself (route frame, x z) where the user now is.</summary>
    public readonly record struct Decision(Kind kind, float errDeg = 0f, float distM = 0f, float shapeM = 0f, int idx = 0, Vector2 along = default);

    private readonly List<Vector2> track = new();
    private float pathLen;
    /// <summary>Armed: waiting for the walk; done: judged (or given up) for this leg.</summary>
    public bool armed { get; private set; }
    public bool done { get; private set; }
    public int startIdx { get; private set; }
    /// <summary>Where the track starts (world x z).</summary>
    public Vector2 startW => track.Count > 0 ? track[0] : Vector2.Zero;
    /// <summary>AR-session generation the track belongs to.</summary>
    public int stamp { get; private set; }

    /// <summary>A new leg: the track starts again at the first tracked tick.</summary>
    public void Reset()
    {
        armed = false;
        done = false;
        track.Clear();
        pathLen = 0f;
    }

    /// <summary>The track starts at the user's floor point (world x z) beside the route point <paramref name="idx"/>.</summary>
    public void Arm(Vector2 at, int idx, int sessionStamp)
    {
        track.Clear();
        track.Add(at);
        pathLen = 0f;
        startIdx = idx;
        stamp = sessionStamp;
        armed = true;
        done = false;
    }

    public void Finish() => done = true;

    /// <summary>The walk is still being judged: the route as laid may yet be turned onto it.</summary>
    public bool Judging => armed && !done && pathLen < EVAL_M + HOLD_EXTRA_M;

    /// <summary>
    /// One tick: adds the user's floor point (world x z) to the track and judges the walk once it is
    /// EVAL_M from its start. <paramref name="route"/>: the route's floor points (route frame x z);
    /// <paramref name="originYaw"/>: the placed route frame's yaw in the world.
    /// </summary>
    public Decision Feed(Vector2 at, IReadOnlyList<Vector2> route, float originYaw)
    {
        if (!armed || done || route.Count < 2 || !float.IsFinite(at.X) || !float.IsFinite(at.Y) || !float.IsFinite(originYaw)) return default;
        float step = Vector2.Distance(at, track[^1]);
        if (step < SAMPLE_M) return default;
        track.Add(at);
        pathLen += step;

        var d = at - track[0];
        float dist = d.Length();
        if (pathLen > GIVE_UP_M)
        {
            done = true;
            return new Decision(Kind.GiveUp, distM: dist);
        }
        if (dist < EVAL_M) return default;

        int a = Math.Clamp(startIdx, 0, route.Count - 1);
        if (!ChordPoint(route, a, dist, out var q, out int k)) return default;
        float arc = Vector2.Distance(route[k], q);
        for (int j = a + 1; j <= k; j++) arc += Vector2.Distance(route[j - 1], route[j]);
        if (pathLen > STEADY_RATIO * arc) return default;
        var chord = q - route[a];
        float routeYaw = YawOf(chord) + originYaw;
        float e = Rotations.WrapDeg(YawOf(d) - routeYaw);

        // The track must have the route's shape from the mark, turned by e: each sample where the
        // route is at the same distance from the mark.
        float turn = originYaw + e;
        float worst = 0f;
        for (int i = 1; i < track.Count; i++)
        {
            var s = track[i] - track[0];
            float r = s.Length();
            if (r < 0.5f) continue;
            if (!ChordPoint(route, a, r, out var p, out _)) return default;
            var w = Turn(p - route[a], turn);
            worst = MathF.Max(worst, Vector2.Distance(w, s));
        }
        if (worst > MathF.Max(SHAPE_TOL_M, SHAPE_TOL_SHARE * dist)) return default;

        done = true;
        var kind = MathF.Abs(e) <= CONFIRM_DEG ? Kind.Confirm : Kind.Correct;
        return new Decision(kind, e, dist, worst, k, q);
    }

    /// <summary>
    /// The first point of the route after <paramref name="a"/> at distance <paramref name="r"/> from
    /// route[a] (interpolated on the step that crosses it); k is the index before it. False when the
    /// route never gets that far from the mark.
    /// </summary>
    public static bool ChordPoint(IReadOnlyList<Vector2> route, int a, float r, out Vector2 q, out int k)
    {
        q = route[a];
        k = a;
        var A = route[a];
        for (int j = a + 1; j < route.Count; j++)
        {
            float dj = Vector2.Distance(route[j], A);
            if (dj < r) continue;
            var p0 = route[j - 1];
            var p1 = route[j];
            float d0 = Vector2.Distance(p0, A);
            // The crossing on p0 → p1, by halving (the distance from A is monotone enough on one step).
            float lo = 0f, hi = 1f;
            if (d0 >= r) hi = 0f;
            for (int n = 0; n < 20 && hi > lo; n++)
            {
                float m = 0.5f * (lo + hi);
                if (Vector2.Distance(Vector2.Lerp(p0, p1, m), A) < r) lo = m;
                else hi = m;
            }
            q = Vector2.Lerp(p0, p1, hi);
            k = j - 1;
            return true;
        }
        return false;
    }

    /// <summary>Yaw of a ground direction (x, z), degrees clockwise from +z.</summary>
    public static float YawOf(Vector2 v) => MathF.Atan2(v.X, v.Y) * (180f / MathF.PI);

    /// <summary>A ground direction (x, z) turned by <paramref name="deg"/> in the yaw sense.</summary>
    public static Vector2 Turn(Vector2 v, float deg)
    {
        float r = deg * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        // Yaw clockwise from +z toward +x: (x, z) → (x cos + z sin, −x sin + z cos).
        return new Vector2(v.X * c + v.Y * s, -v.X * s + v.Y * c);
    }
}
