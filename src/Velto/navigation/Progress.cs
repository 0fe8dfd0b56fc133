using System.Numerics;

namespace Velto;

/// <summary>The closest place on the route window: segment j (points j, j+1), the signed path length from the progress index to point j, the closest point and its cost.</summary>
public struct ProgressMatch
{
    public int j;
    /// <summary>Path length from the progress index to point j, metres; negative behind it.</summary>
    public float path;
    /// <summary>Closest point on segment j (route frame).</summary>
    public Vector3 c;
    public float cost;
    /// <summary>3D distance from the position to c, metres.</summary>
    public float dist;
}

/// <summary>Progress along a leg: the windowed match, the budget, the remaining distance and the guide point. Bounded loops only; nothing allocates.</summary>
public static class Progress
{
    /// <summary>Points looked at behind the progress index.</summary>
    public const int WINDOW_BACK = 5;
    /// <summary>Points looked at ahead of the progress index.</summary>
    public const int WINDOW_AHEAD = 30;
    /// <summary>Path ahead that costs nothing, metres; beyond it each metre costs AHEAD_PENALTY.</summary>
    public const float AHEAD_FREE_M = 1.5f;
    public const float AHEAD_PENALTY = 0.15f;
    /// <summary>The budget grows this many times the distance walked.</summary>
    public const float ADVANCE_GAIN = 1.5f;
    /// <summary>Budget gained per tick while standing, metres.</summary>
    public const float ADVANCE_IDLE = 0.01f;
    /// <summary>Budget cap indoors, metres.</summary>
    public const float ADVANCE_CAP = 3f;
    public const float ADVANCE_CAP_ACC_K = 1.5f;
    public const float ADVANCE_CAP_OUT_MIN = 5f;
    public const float ADVANCE_CAP_OUT_MAX = 15f;
    /// <summary>Walking speed for the time estimate, m/s.</summary>
    public const float WALK = 1.3f;

    /// <summary>The cheapest segment of the window around navIdx for the position pos.</summary>
    public static ProgressMatch Match(List<Vector3> p, int navIdx, int targetIdx, Vector3 pos)
    {
        int n = p.Count;
        var best = new ProgressMatch { j = navIdx, path = 0f, c = n > 0 ? p[Math.Clamp(navIdx, 0, n - 1)] : Vector3.Zero, cost = float.MaxValue };
        if (n < 2) return Finish(best, pos);
        int lo = Math.Max(0, navIdx - WINDOW_BACK);
        int end = Math.Min(Math.Min(targetIdx + 1, navIdx + WINDOW_AHEAD), n);
        float s = -PathLen(p, lo, navIdx);
        for (int j = lo; j <= end - 2; j++)
        {
            var a = p[j];
            var d = p[j + 1] - a;
            float dd = d.LengthSquared();
            float t = dd <= 1e-8f ? 0f : Math.Clamp(Vector3.Dot(pos - a, d) / dd, 0f, 1f);
            var c = a + t * d;
            float cost = Vector3.Distance(pos, c) + AHEAD_PENALTY * MathF.Max(0f, s - AHEAD_FREE_M);
            if (cost < best.cost)
            {
                best.j = j;
                best.path = s;
                best.c = c;
                best.cost = cost;
            }
            s += MathF.Sqrt(dd);
        }
        return Finish(best, pos);
    }

    private static ProgressMatch Finish(ProgressMatch m, Vector3 pos)
    {
        m.dist = Vector3.Distance(pos, m.c);
        return m;
    }

    /// <summary>3D path length from point a to point b (a ≤ b; clamped to the list).</summary>
    public static float PathLen(List<Vector3> p, int a, int b)
    {
        int n = p.Count;
        a = Math.Max(0, a);
        b = Math.Min(b, n - 1);
        float s = 0f;
        for (int i = a; i < b; i++) s += Vector3.Distance(p[i], p[i + 1]);
        return s;
    }

    /// <summary>The budget cap: 3 m indoors; 1.5 × accuracy within 5..15 m outdoors.</summary>
    public static float AdvanceCap(bool outdoor, float acc) =>
        outdoor ? Math.Clamp(ADVANCE_CAP_ACC_K * acc, ADVANCE_CAP_OUT_MIN, ADVANCE_CAP_OUT_MAX) : ADVANCE_CAP;

    /// <summary>The camera step of one tick, horizontal metres, capped at 3.5 m/s plus 0.15 m.</summary>
    public static float CamStep(Vector3 cam, Vector3 prev, float dt)
    {
        float dx = cam.X - prev.X, dz = cam.Z - prev.Z;
        return MathF.Min(MathF.Sqrt(dx * dx + dz * dz), 3.5f * dt + 0.15f);
    }

    /// <summary>The budget after one tick with camera step <paramref name="step"/>.</summary>
    public static float Budget(float allow, float step, float cap) => MathF.Min(allow + ADVANCE_GAIN * step + ADVANCE_IDLE, cap);

    /// <summary>Remaining path length to the target from pos, metres.</summary>
    public static float Remaining(List<Vector3> p, in ProgressMatch m, int navIdx, int targetIdx, Vector3 pos)
    {
        int n = p.Count;
        if (n == 0) return 0f;
        if (m.j < navIdx || m.j + 1 > targetIdx || m.j + 1 >= n)
            return Vector3.Distance(pos, p[Math.Clamp(navIdx, 0, n - 1)]) + PathLen(p, navIdx, targetIdx);
        return m.dist + Vector3.Distance(m.c, p[m.j + 1]) + PathLen(p, m.j + 1, targetIdx);
    }

    /// <summary>Whole seconds of walking for a remaining distance.</summary>
    public static int WalkSeconds(float remainM) => (int)MathF.Ceiling(remainM / WALK);

    /// <summary>Guide look-ahead: 2.5 m indoors; 1.5 × accuracy within 10..25 m outdoors.</summary>
    public static float GuideLook(bool outdoor, float acc) => outdoor ? Math.Clamp(1.5f * acc, 10f, 25f) : 2.5f;

    /// <summary>Index of the guide point on route: from navIdx + 1, forward while the horizontal distance from pos plus the path walked is under look.</summary>
    public static int GuideIndex(List<Vector3> p, int navIdx, int targetIdx, Vector3 pos, float look)
    {
        int n = p.Count;
        if (n == 0) return 0;
        int i = Math.Min(Math.Min(navIdx + 1, targetIdx), n - 1);
        float d = RouteGeometry.FlatDist(pos, p[i]);
        while (d < look && i < targetIdx && i + 1 < n)
        {
            d += RouteGeometry.FlatDist(p[i], p[i + 1]);
            i++;
        }
        return i;
    }

    /// <summary>Fraction of the leg done (0..1) for the progress bar.</summary>
    public static float FractionDone(float remain, float total) => total > 0.01f ? 1f - Math.Clamp(remain / total, 0f, 1f) : 1f;
}

/// <summary>What the progress advance did this tick, for the research log.</summary>
public struct AdvanceLog
{
    public bool reacquired, reacquireRefused, persistent, blockedLog;
    public int fromIdx, toIdx;
    public float arc, allow;
}

/// <summary>
/// Moves the progress index forward within its budget. A match further ahead than the budget is
/// crept toward and held as a block; a block that lasts 10 s with a full budget and a match within
/// reach is taken at once. Coming back on route may jump straight to where the user rejoined.
/// </summary>
public sealed class ProgressAdvancer
{
    public int blockIdx = -1;
    public float blockSince = -1f;
    public float blockLogT = -99f;

    public const float PERSIST_S = 10f;
    public const float REACQUIRE_SLACK_M = 10f;

    public void Reset()
    {
        blockIdx = -1;
        blockSince = -1f;
    }

    /// <param name="agrees">walking direction agrees with the path at j (false when far from the path)</param>
    /// <param name="agreesAtJ">the same test without the distance gate, for re-acquiring</param>
    public AdvanceLog Advance(List<Vector3> p, ref int navIdx, ref float allow, in ProgressMatch m, bool agrees, bool agreesAtJ,
        bool offRoute, bool backOnRoute, float offWalk, float cap, float now)
    {
        var log = new AdvanceLog { fromIdx = navIdx, toIdx = m.j, arc = m.path, allow = allow };
        int j = m.j;
        if (!((agrees || !offRoute) && j > navIdx))
        {
            Reset();
            return log;
        }
        if (backOnRoute)
        {
            if (m.path <= allow + offWalk + REACQUIRE_SLACK_M && agreesAtJ)
            {
                log.reacquired = true;
                navIdx = j;
                Reset();
                return log;
            }
            if (m.path > allow) log.reacquireRefused = true;
        }
        if (m.path <= allow)
        {
            allow = MathF.Max(0f, allow - m.path);
            navIdx = j;
            Reset();
            return log;
        }
        int k = navIdx;
        float sum = 0f;
        while (k < j && k + 1 < p.Count)
        {
            float d = Vector3.Distance(p[k], p[k + 1]);
            if (sum + d > allow) break;
            sum += d;
            k++;
        }
        if (k > navIdx)
        {
            navIdx = k;
            allow = MathF.Max(0f, allow - sum);
        }
        if (blockIdx != j)
        {
            blockIdx = j;
            blockSince = now;
        }
        if (now - blockSince >= PERSIST_S && allow >= cap - 0.5f && m.path <= cap + 6f)
        {
            log.persistent = true;
            allow = 0f;
            navIdx = j;
            Reset();
            return log;
        }
        if (now - blockLogT >= 1f)
        {
            blockLogT = now;
            log.blockedLog = true;
            log.allow = allow;
        }
        return log;
    }
}
