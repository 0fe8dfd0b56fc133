using System.Numerics;

namespace Velto;

/// <summary>
/// "Going in circles": one sample a second of the filtered route-frame position and its source's
/// confidence; over the last 30 the walk is scored for meander (not straight, uneven turning,
/// cells visited more than once). The alarm needs the score above 0.6 for 10 s with a trusted
/// position, and alarms are at least 60 s apart.
/// </summary>
public sealed class Disorientation
{
    public const int DW_N = 30;
    public const float DW_THETA_W = 0.6f;
    /// <summary>Persistence of the alarm condition, seconds.</summary>
    public const float DW_TAU_D = 10f;
    public const float DW_THETA_C = 0.4f;
    /// <summary>Least time between two alarms, seconds.</summary>
    public const float DW_HOLDOFF = 60f;
    /// <summary>Grid cell side for revisits, metres.</summary>
    public const float DW_CELL = 5f;
    /// <summary>
    /// A window that travels less than this (metres) is someone standing, not walking: its
    /// straightness and turning are position jitter and say nothing about meandering, so it scores 0.
    /// </summary>
    public const float DW_MIN_PATH = 6f;
    /// <summary>Travel is counted in moves of at least this much (metres), so jitter in place adds none.</summary>
    public const float DW_MOVE_MIN = 1f;

    /// <summary>Samples: x, z (route frame, m), confidence, time (s).</summary>
    public readonly List<Vector4> buf = new();
    public float nextSample = 0f;
    /// <summary>Since when the alarm condition holds, −1 = not holding.</summary>
    public float highSince = -1f;
    /// <summary>Time of the last alarm; long ago at creation.</summary>
    public float lastAlarm = -999f;
    /// <summary>The last score computed on a full window, −1 while fewer than 30 samples are held.</summary>
    public float lastScore = -1f;

    /// <summary>A new leg: an empty window (the alarm hold-off stays).</summary>
    public void Reset()
    {
        buf.Clear();
        nextSample = 0f;
        highSince = -1f;
        lastScore = -1f;
    }

    /// <summary>One navigation tick; true when the alarm is to be raised now.</summary>
    public bool Tick(float now, float x, float z, double conf)
    {
        if (now < nextSample) return false;
        nextSample = now + 1f;
        buf.Add(new Vector4(x, z, (float)conf, now));
        if (buf.Count > DW_N) buf.RemoveAt(0);
        if (buf.Count < DW_N) return false;

        float meanConf = 0f;
        foreach (var s in buf) meanConf += s.Z;
        meanConf /= buf.Count;
        lastScore = WindowScore(buf, cellScratch);
        if (meanConf < DW_THETA_C || !(lastScore > DW_THETA_W))
        {
            highSince = -1f;
            return false;
        }
        if (highSince < 0) highSince = now;
        if (now - highSince >= DW_TAU_D && now - lastAlarm > DW_HOLDOFF)
        {
            lastAlarm = now;
            highSince = -1f;
            return true;
        }
        return false;
    }

    /// <summary>Grid cells of the latest window, reused by every score (one a second while guided).</summary>
    private readonly Dictionary<(long, long), int> cellScratch = new();

    /// <summary>Meander score in 0..1 of the samples' positions (x, y of each sample).</summary>
    public static float WindowScore(IReadOnlyList<Vector4> s) => WindowScore(s, new Dictionary<(long, long), int>());

    private static float WindowScore(IReadOnlyList<Vector4> s, Dictionary<(long, long), int> cells)
    {
        int n = s.Count;
        if (n < 2) return 0f;

        if (Travel(s) < DW_MIN_PATH) return 0f;
        double len = 0;
        for (int k = 1; k < n; k++) len += Dist(s[k], s[k - 1]);

        // Grid revisits: cells holding more than one sample, over all cells touched.
        cells.Clear();
        for (int k = 0; k < n; k++)
        {
            var p = s[k];
            var key = ((long)Math.Round(p.X / DW_CELL, MidpointRounding.ToEven), (long)Math.Round(p.Y / DW_CELL, MidpointRounding.ToEven));
            cells[key] = cells.TryGetValue(key, out int c) ? c + 1 : 1;
        }
        int multi = 0;
        foreach (int c in cells.Values)
            if (c > 1) multi++;
        double rev = multi / (double)(cells.Count < 2 ? 1 : cells.Count);

        double straight = Dist(s[0], s[n - 1]) / (len + 1e-9);

        // Turning: the spread of the turn between consecutive steps.
        double sum = 0, sum2 = 0;
        int m = 0;
        double prev = 0;
        for (int k = 1; k < n; k++)
        {
            double a = Math.Atan2(s[k].Y - s[k - 1].Y, s[k].X - s[k - 1].X);
            if (k >= 2)
            {
                double d = Math.Abs(a - prev);
                if (d > Math.PI) d = 2 * Math.PI - d;
                sum += d;
                sum2 += d * d;
                m++;
            }
            prev = a;
        }
        double turn = 0;
        if (m >= 1)
        {
            double mean = sum / m;
            turn = Math.Sqrt(Math.Max(0, sum2 / m - mean * mean)) / (Math.PI / 2);
        }

        double score = 0.5 * (1 - Math.Min(straight, 1)) + 0.3 * Math.Min(turn, 1) + 0.2 * rev;
        return (float)score;
    }

    /// <summary>Distance travelled in moves of at least DW_MOVE_MIN from the last counted point, metres.</summary>
    public static double Travel(IReadOnlyList<Vector4> s)
    {
        if (s.Count == 0) return 0;
        double sum = 0;
        var at = s[0];
        for (int k = 1; k < s.Count; k++)
        {
            double d = Dist(s[k], at);
            if (d < DW_MOVE_MIN) continue;
            sum += d;
            at = s[k];
        }
        return sum;
    }

    private static double Dist(Vector4 a, Vector4 b)
    {
        double dx = a.X - b.X, dz = a.Y - b.Y;
        return Math.Sqrt(dx * dx + dz * dz);
    }
}

/// <summary>
/// Standing still makes the AR cues larger: after 2.5 s without moving 0.25 m the emphasis eases
/// toward 1.5 (time constant 0.8 s), and back to 1 once the user moves, pauses or arrives.
/// </summary>
public sealed class Hesitation
{
    public const float HES_MOVE = 0.25f;
    /// <summary>Still for this long (s) before the cues grow.</summary>
    public const float HES_AFTER = 2.5f;
    public const float HES_EMPH = 1.5f;
    /// <summary>Time constant of the emphasis change, seconds.</summary>
    public const float HES_TAU = 0.8f;

    /// <summary>Where the user last moved more than 0.25 m (world), and when (s).</summary>
    public Vector3 pos;
    public float lastMoveT;
    /// <summary>Emphasis factor of the cues (trail width, marker size).</summary>
    public float emph = 1f;

    public void Reset(Vector3 at, float now)
    {
        pos = at;
        lastMoveT = now;
        emph = 1f;
    }

    /// <summary>One tick of dt seconds at position p (world); calm = paused or arriving (cues at normal size).</summary>
    public float Tick(Vector3 p, float now, float dt, bool calm)
    {
        if (Vector3.Distance(p, pos) > HES_MOVE)
        {
            pos = p;
            lastMoveT = now;
        }
        float target = !calm && now - lastMoveT > HES_AFTER ? HES_EMPH : 1f;
        float f = Math.Clamp(1f - MathF.Exp(-dt / HES_TAU), 0f, 1f);
        emph += (target - emph) * f;
        return emph;
    }
}
