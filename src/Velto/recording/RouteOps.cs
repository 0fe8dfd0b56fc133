using System.Numerics;

namespace Velto;

/// <summary>
/// Route transformations the saving flow uses: resampling by arc length, rigid alignment on the
/// ground, reversing a walk with its stops and segments, and merging a second walk into a saved
/// one. Metres in the route frame; x and z horizontal, y up. No state.
/// </summary>
public static class RouteOps
{
    /// <summary>Largest alignment residual (m) at which two walks still count as the same path.</summary>
    public const float MERGE_MAX_RMS = 2.5f;
    /// <summary>Largest relative length difference of two walks that can be merged.</summary>
    public const float MERGE_MAX_LEN_DIFF = 0.35f;
    public const int MERGE_MIN_N = 32, MERGE_MAX_N = 400;

    /// <summary>Sum of the horizontal distances between consecutive points; 0 for none.</summary>
    public static float PathLength(IReadOnlyList<Vector3>? p)
    {
        if (p == null) return 0f;
        float sum = 0f;
        for (int i = 1; i < p.Count; i++) sum += RouteGeometry.FlatDist(p[i - 1], p[i]);
        return sum;
    }

    /// <summary>n points evenly spaced by horizontal arc length along src (y interpolated).</summary>
    public static Vector3[] Resample(IReadOnlyList<Vector3>? src, int n)
    {
        var res = new Vector3[Math.Max(0, n)];
        if (src == null || src.Count == 0 || n <= 0) return res;
        if (src.Count == 1)
        {
            Array.Fill(res, src[0]);
            return res;
        }
        int count = src.Count;
        var c = new float[count];
        for (int k = 1; k < count; k++) c[k] = c[k - 1] + RouteGeometry.FlatDist(src[k - 1], src[k]);
        float total = c[count - 1];
        if (total < 1e-4f)
        {
            Array.Fill(res, src[0]);
            return res;
        }
        int lo = 0;
        for (int i = 0; i < n; i++)
        {
            float target = n == 1 ? 0f : i * total / (n - 1);
            int j = -1;
            for (int k = lo + 1; k < count; k++)
                if (c[k] >= target)
                {
                    j = k;
                    break;
                }
            if (j < 0) j = count - 1;
            lo = j - 1;
            float len = c[j] - c[j - 1];
            float f = len > 1e-6f ? (target - c[j - 1]) / len : 0f;
            res[i] = Vector3.Lerp(src[j - 1], src[j], Math.Clamp(f, 0f, 1f));
        }
        // The ends are the source's ends exactly, whatever the float sums gave.
        res[0] = src[0];
        if (n > 1) res[n - 1] = src[count - 1];
        return res;
    }

    /// <summary>
    /// b turned about the vertical axis and shifted to fit a best (least squares over the first
    /// min(|a|, |b|) points, no scaling); rms is the remaining distance, float.MaxValue when unfit.
    /// </summary>
    public static Vector3[] AlignRigid2D(IReadOnlyList<Vector3> a, IReadOnlyList<Vector3> b, out float rms)
    {
        rms = float.MaxValue;
        int m = Math.Min(a.Count, b.Count);
        if (m < 2) return b.ToArray();
        double th = Fit(a, b, m, out double ax, out double az, out double bx, out double bz);
        double cs = Math.Cos(th), sn = Math.Sin(th);
        var res = new Vector3[b.Count];
        for (int i = 0; i < b.Count; i++)
        {
            double pbx = b[i].X - bx, pbz = b[i].Z - bz;
            res[i] = new Vector3((float)(ax + cs * pbx - sn * pbz), b[i].Y, (float)(az + sn * pbx + cs * pbz));
        }
        rms = Rms(a, res, m);
        return res;
    }

    private static double Fit(IReadOnlyList<Vector3> a, IReadOnlyList<Vector3> b, int m, out double ax, out double az, out double bx, out double bz)
    {
        ax = az = bx = bz = 0;
        for (int i = 0; i < m; i++)
        {
            ax += a[i].X;
            az += a[i].Z;
            bx += b[i].X;
            bz += b[i].Z;
        }
        ax /= m;
        az /= m;
        bx /= m;
        bz /= m;
        double sy = 0, sx = 0;
        for (int i = 0; i < m; i++)
        {
            double pax = a[i].X - ax, paz = a[i].Z - az, pbx = b[i].X - bx, pbz = b[i].Z - bz;
            sy += pbx * paz - pbz * pax;
            sx += pbx * pax + pbz * paz;
        }
        return Math.Atan2(sy, sx);
    }

    private static float Rms(IReadOnlyList<Vector3> a, IReadOnlyList<Vector3> moved, int m)
    {
        double sum = 0;
        for (int i = 0; i < m; i++)
        {
            double dx = moved[i].X - a[i].X, dz = moved[i].Z - a[i].Z;
            sum += dx * dx + dz * dz;
        }
        return (float)Math.Sqrt(sum / m);
    }

    /// <summary>A point index carried over to a list of another length, by its share of the way.</summary>
    public static int RemapIdx(int idx, int oldCount, int newCount)
    {
        if (oldCount <= 1 || newCount <= 1) return 0;
        double r = Math.Clamp(idx / (double)(oldCount - 1), 0.0, 1.0) * (newCount - 1);
        return Math.Clamp((int)Math.Round(r, MidpointRounding.ToEven), 0, newCount - 1);
    }

    /// <summary>The points in reverse order.</summary>
    public static Vector3[] ReversePoints(IReadOnlyList<Vector3> pts)
    {
        var r = new Vector3[pts.Count];
        for (int i = 0; i < pts.Count; i++) r[i] = pts[pts.Count - 1 - i];
        return r;
    }

    /// <summary>Stops of a reversed walk of <paramref name="count"/> points: index k becomes count − 1 − k, sorted.</summary>
    public static StopData[] ReverseStops(IReadOnlyList<StopData>? stops, int count)
    {
        if (stops == null) return [];
        return stops.Where(s => s != null)
            .Select(s => new StopData { name = s.name, idx = Math.Clamp(count - 1 - s.idx, 0, Math.Max(0, count - 1)) })
            .OrderBy(s => s.idx)
            .ToArray();
    }

    /// <summary>Segments of a reversed walk of <paramref name="count"/> points; the frame data stays shared.</summary>
    public static SegDef[]? ReverseSegs(IReadOnlyList<SegDef>? segs, int count)
    {
        if (segs == null || segs.Count == 0) return null;
        var r = new SegDef[segs.Count];
        for (int i = 0; i < segs.Count; i++)
        {
            var s = segs[i];
            int end = i + 1 < segs.Count ? segs[i + 1].start : count;
            r[segs.Count - 1 - i] = new SegDef
            {
                start = count - end,
                outdoor = s.outdoor,
                lat0 = s.lat0,
                lon0 = s.lon0,
                yawDeg = s.yawDeg,
                tx = s.tx,
                tz = s.tz,
            };
        }
        return r;
    }

    /// <summary>
    /// Averages a second walk into a saved route: both resampled to one count, the new one aligned
    /// onto the saved one, then the midpoints. Refuses walks of clearly different length or shape,
    /// with the reason in <paramref name="why"/>; nothing changes then.
    /// </summary>
    public static bool MergeIntoRoute(RouteDef? ex, IReadOnlyList<Vector3>? newPts, IReadOnlyList<StopData>? newStops, out string? why)
    {
        why = null;
        if (ex?.pts == null || newPts == null || ex.pts.Length <= 1 || newPts.Count <= 1)
        {
            why = "not enough points";
            return false;
        }
        int n = Math.Clamp(Math.Max(newPts.Count, ex.pts.Length), MERGE_MIN_N, MERGE_MAX_N);
        var a = Resample(ex.pts, n);
        var b = Resample(newPts, n);
        float la = PathLength(a), lb = PathLength(b);
        if (la > 1f && lb > 1f && MathF.Abs(la - lb) / MathF.Max(la, lb) > MERGE_MAX_LEN_DIFF)
        {
            why = "the two walks differ in length";
            return false;
        }
        var bb = AlignRigid2D(a, b, out float rms);
        if (rms > MERGE_MAX_RMS)
        {
            why = "the walks are " + Fmt.F1(rms) + " m apart";
            return false;
        }
        var merged = new Vector3[n];
        for (int i = 0; i < n; i++) merged[i] = a[i] + 0.5f * (bb[i] - a[i]);

        var all = new List<StopData>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in ex.stops ?? [])
        {
            if (s == null) continue;
            all.Add(new StopData { name = s.name, idx = RemapIdx(s.idx, ex.pts.Length, n) });
            names.Add(RouteGeometry.Norm(s.name));
        }
        foreach (var s in newStops ?? [])
        {
            if (s == null || !names.Add(RouteGeometry.Norm(s.name))) continue;
            all.Add(new StopData { name = s.name, idx = RemapIdx(s.idx, newPts.Count, n) });
        }
        ex.pts = merged;
        ex.stops = all.OrderBy(s => s.idx).ToArray();
        ex.mergeCount = ex.mergeCount < 2 ? 2 : ex.mergeCount + 1;
        return true;
    }
}
