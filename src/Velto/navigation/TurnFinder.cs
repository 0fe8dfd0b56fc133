using System.Numerics;

namespace Velto;

/// <summary>A corner or bend ahead: its point index, its side and the path length to it.</summary>
public struct TurnAhead
{
    public bool found;
    public int idx;
    public bool right;
    public float dist;

    /// <summary>
    /// For a turn: the first point of the run of turn points the corner is made of. idx is the first
    /// turn point after the user and moves through the run as the user walks (or the progress index
    /// is re-matched) inside the corner; this stays the same, so it names the corner.
    /// </summary>
    public int corner;
}

/// <summary>Path chords and the look-ahead searches for the next sharp turn and the next gentle bend.</summary>
public static class TurnFinder
{
    /// <summary>A corner at least this sharp is a turn, degrees.</summary>
    public const float TURN_DEG = 32f;
    /// <summary>A change of direction at least this large within 25 m is a bend, degrees.</summary>
    public const float BEND_DEG = 35f;
    public const float BEND_RANGE_M = 25f;

    /// <summary>Chord from point i forward over about w metres of path (y = 0, not normalised).</summary>
    public static Vector3 DirFwd(List<Vector3> p, int i, float w)
    {
        int n = p.Count;
        if (n == 0) return Vector3.Zero;
        i = Math.Clamp(i, 0, n - 1);
        int j = i;
        float sum = 0f;
        while (sum < w && j < n - 1)
        {
            sum += RouteGeometry.FlatDist(p[j], p[j + 1]);
            j++;
        }
        return new Vector3(p[j].X - p[i].X, 0f, p[j].Z - p[i].Z);
    }

    /// <summary>Chord from about w metres back to point i (y = 0, pointing in the walking direction).</summary>
    public static Vector3 DirBack(List<Vector3> p, int i, float w)
    {
        int n = p.Count;
        if (n == 0) return Vector3.Zero;
        i = Math.Clamp(i, 0, n - 1);
        int j = i;
        float sum = 0f;
        while (sum < w && j > 0)
        {
            sum += RouteGeometry.FlatDist(p[j], p[j - 1]);
            j--;
        }
        return new Vector3(p[i].X - p[j].X, 0f, p[i].Z - p[j].Z);
    }

    /// <summary>Signed horizontal angle from one direction to another, degrees; positive = clockwise (to the right).</summary>
    public static float SignedAngle(Vector3 from, Vector3 to)
    {
        float lf = MathF.Sqrt(from.X * from.X + from.Z * from.Z), lt = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        if (lf * lt < 1e-7f) return 0f;
        float c = Math.Clamp((from.X * to.X + from.Z * to.Z) / (lf * lt), -1f, 1f);
        float a = MathF.Acos(c) * (180f / MathF.PI);
        // Up component of from × to: positive when "to" lies clockwise (yaw turns from +z toward +x).
        float cross = from.Z * to.X - from.X * to.Z;
        return cross < 0 ? -a : a;
    }

    /// <summary>The first corner of at least 32° after navIdx, within 80 points and before the target.</summary>
    public static TurnAhead NextTurn(List<Vector3> p, int navIdx, int targetIdx)
    {
        var r = new TurnAhead { idx = -1 };
        float dist = 0f;
        int end = Math.Min(Math.Min(targetIdx, navIdx + 80), p.Count);
        for (int i = navIdx + 1; i < end; i++)
        {
            dist += RouteGeometry.FlatDist(p[i - 1], p[i]);
            var b = DirBack(p, i, 1.2f);
            var f = DirFwd(p, i, 1.2f);
            if (b.LengthSquared() < 1e-4f || f.LengthSquared() < 1e-4f) continue;
            float a = SignedAngle(b, f);
            if (MathF.Abs(a) >= TURN_DEG)
            {
                r.found = true;
                r.idx = i;
                r.right = a > 0;
                r.dist = dist;
                r.corner = CornerStart(p, i, a > 0);
                return r;
            }
        }
        return r;
    }

    /// <summary>How far back a corner's run of turn points is followed, points.</summary>
    private const int CORNER_RUN_MAX = 40;

    /// <summary>The first point of the run of same-side turn points that contains turn point i.</summary>
    public static int CornerStart(List<Vector3> p, int i, bool right)
    {
        int j = i;
        while (j > 0 && i - j < CORNER_RUN_MAX)
        {
            var b = DirBack(p, j - 1, 1.2f);
            var f = DirFwd(p, j - 1, 1.2f);
            if (b.LengthSquared() < 1e-4f || f.LengthSquared() < 1e-4f) break;
            float a = SignedAngle(b, f);
            if (MathF.Abs(a) < TURN_DEG || a > 0 != right) break;
            j--;
        }
        return j;
    }

    /// <summary>The first change of at least 35° against the direction just ahead, within 25 m of path.</summary>
    public static TurnAhead NextBend(List<Vector3> p, int navIdx, int targetIdx)
    {
        var r = new TurnAhead { idx = -1 };
        if (navIdx + 2 >= targetIdx || navIdx + 1 >= p.Count) return r;
        var rd = DirFwd(p, Math.Min(navIdx + 1, targetIdx), 2f);
        if (rd.LengthSquared() < 1e-4f) return r;
        float dist = 0f;
        int end = Math.Min(Math.Min(targetIdx, navIdx + 200), p.Count);
        for (int i = navIdx + 2; i < end; i++)
        {
            dist += RouteGeometry.FlatDist(p[i - 1], p[i]);
            if (dist > BEND_RANGE_M) return r;
            var d = DirFwd(p, i, 2f);
            if (d.LengthSquared() < 1e-4f) continue;
            float a = SignedAngle(rd, d);
            if (MathF.Abs(a) >= BEND_DEG)
            {
                r.found = true;
                r.idx = i;
                r.right = a > 0;
                r.dist = dist;
                return r;
            }
        }
        return r;
    }
}
