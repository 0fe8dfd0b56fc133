using System.Numerics;

namespace Velto;

/// <summary>
/// Closing a recording's segments on save: the outdoor points replaced by their smoothed track,
/// then every segment shifted so that it begins where the one before ends, and the GPS quality
/// figures. Route-frame metres.
/// </summary>
public static class HybridFinish
{
    /// <summary>Smoothed (east, 0, north) per fix, or null; gatedFrac = share of unreliable fixes.</summary>
    public delegate Vector3[]? Smoother(IReadOnlyList<VornGps.Fix> fixes, double lat0, double lon0, out float gatedFrac);

    public struct Stats
    {
        /// <summary>Median accuracy of all fixes, metres (upper middle element).</summary>
        public float medAcc;
        /// <summary>Share of gated fixes over all smoothed segments, weighted by their fixes.</summary>
        public float gateFrac;
        /// <summary>Highest gated share of a smoothed segment with at least 20 fixes.</summary>
        public float gateWorst;
        /// <summary>Outdoor segments that were smoothed.</summary>
        public int smoothedSegs;
        /// <summary>Points replaced by smoothed positions.</summary>
        public int smoothedFixes;
    }

    /// <summary>Median of the accuracies of every fix of every outdoor segment; 0 without fixes.</summary>
    public static float MedianAccuracy(IReadOnlyList<RecSeg> segs)
    {
        var acc = new List<double>();
        foreach (var s in segs)
            if (s.outdoor && s.fixes != null)
                foreach (var f in s.fixes) acc.Add(f.acc);
        if (acc.Count == 0) return 0f;
        acc.Sort();
        return (float)acc[acc.Count / 2];
    }

    /// <summary>Fewest fix–camera pairs, and shortest camera walk (m), from which a GPS segment's north is re-measured.</summary>
    public const int COURSE_MIN_PAIRS = 20;
    public const float COURSE_MIN_M = 30f;
    /// <summary>Largest residual (m) of the fit between the GPS and the camera tracks that is trusted.</summary>
    public const float COURSE_MAX_RMS = 8f;
    /// <summary>A fix and a camera sample further apart in time than this (s) are no pair.</summary>
    public const float COURSE_PAIR_S = 0.5f;

    /// <summary>
    /// North of a GPS segment that followed a camera segment, measured from the whole walk: the
    /// smoothed east/north track turned onto the camera's track in the route frame (camera samples
    /// (x, y, z, real time) mapped as the camera segment before it would have). Returns the
    /// segment's yawDeg, or null when the camera did not follow enough of the walk.
    /// </summary>
    public static float? CourseYaw(IReadOnlyList<VornGps.Fix> fixes, IReadOnlyList<Vector3> enu, IReadOnlyList<Vector4>? cam)
    {
        if (cam == null || cam.Count < COURSE_MIN_PAIRS) return null;
        var a = new List<Vector3>();
        var b = new List<Vector3>();
        int j = 0;
        for (int i = 0; i < fixes.Count && i < enu.Count; i++)
        {
            float t = fixes[i].rt;
            while (j + 1 < cam.Count && MathF.Abs(cam[j + 1].W - t) <= MathF.Abs(cam[j].W - t)) j++;
            if (MathF.Abs(cam[j].W - t) > COURSE_PAIR_S) continue;
            a.Add(new Vector3(cam[j].X, 0, cam[j].Z));
            b.Add(enu[i]);
        }
        if (a.Count < COURSE_MIN_PAIRS || RouteOps.PathLength(a) < COURSE_MIN_M) return null;
        double theta = RouteOps.RigidTheta(a, b, out float rms);
        if (rms > COURSE_MAX_RMS) return null;
        // SegEnuToRoute turns east/north by −yawDeg.
        return Engine.Scene.Rotations.WrapDeg((float)(-theta * 180.0 / Math.PI));
    }

    /// <summary>Smooths the outdoor segments in place, then joins all segments; returns the quality figures.</summary>
    public static Stats Run(List<Vector3> points, IReadOnlyList<RecSeg> segs, Smoother smooth, Func<RecSeg, IReadOnlyList<Vector4>?>? camTrack = null)
    {
        var st = new Stats { medAcc = MedianAccuracy(segs) };
        double fixSum = 0, gatedSum = 0;
        for (int si = 0; si < segs.Count; si++)
        {
            var s = segs[si];
            int end = End(segs, si, points.Count);
            if (!s.outdoor || s.fixes == null || s.fixes.Count <= 3 || end - 1 < s.start) continue;
            var pos = smooth(s.fixes, s.lat0, s.lon0, out float gated);
            if (pos == null) continue;
            if (si > 0 && !segs[si - 1].outdoor && CourseYaw(s.fixes, pos, camTrack?.Invoke(s)) is float yaw) s.yawDeg = yaw;
            int k = Math.Min(pos.Length, end - s.start);
            for (int i = 0; i < k; i++) points[s.start + i] = NavController.SegEnuToRoute(s.yawDeg, s.tx, s.tz, pos[i].X, pos[i].Z);
            st.smoothedSegs++;
            st.smoothedFixes += k;
            if (s.fixes.Count >= 20) st.gateWorst = MathF.Max(st.gateWorst, gated);
            fixSum += s.fixes.Count;
            gatedSum += gated * s.fixes.Count;
        }
        Join(points, segs);
        st.gateFrac = fixSum > 0 ? (float)(gatedSum / fixSum) : 0f;
        return st;
    }

    /// <summary>
    /// Moves every segment after the first horizontally so that its first point lies on the last
    /// point of the segment before; its east/north origin moves with it. The first never moves.
    /// </summary>
    public static void Join(List<Vector3> points, IReadOnlyList<RecSeg> segs)
    {
        for (int si = 1; si < segs.Count; si++)
        {
            var s = segs[si];
            int end = End(segs, si, points.Count);
            if (s.start <= 0 || end - 1 < s.start || s.start >= points.Count) continue;
            var d = points[s.start - 1] - points[s.start];
            if (d.X * d.X + d.Z * d.Z < 1e-6f) continue;
            var shift = new Vector3(d.X, 0f, d.Z);
            for (int i = s.start; i < end; i++) points[i] += shift;
            s.tx += d.X;
            s.tz += d.Z;
        }
    }

    private static int End(IReadOnlyList<RecSeg> segs, int i, int count) =>
        i + 1 < segs.Count ? Math.Min(segs[i + 1].start, count) : count;
}
