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
        /// <summary>Of those, positions fitted from the camera's walk and the fixes together.</summary>
        public int walkFitted;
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

    /// <summary>Fewest fix–camera pairs, and shortest camera walk (m), from which a GPS segment's frame is re-measured.</summary>
    public const int COURSE_MIN_PAIRS = 20;
    public const float COURSE_MIN_M = 30f;
    /// <summary>Largest accuracy-weighted residual (m) of the fit between the GPS and the camera tracks that is trusted.</summary>
    public const float COURSE_MAX_RMS = 8f;
    /// <summary>A fix and a camera sample further apart in time than this (s) are no pair.</summary>
    public const float COURSE_PAIR_S = 0.5f;
    /// <summary>
    /// Camera walk (m) over which its weight in the segment's offset falls to 1/e: the camera drifts
    /// with the distance walked, so the offset is taken mostly near the door.
    /// </summary>
    public const float COURSE_OFFSET_M = 30f;
    /// <summary>Length (m) of the GPS track over which the remaining gap at the door is closed.</summary>
    public const float JOIN_BLEND_M = 10f;

    /// <summary>A GPS segment's east/north-to-route mapping (SegEnuToRoute): yaw of north, degrees, and origin, metres.</summary>
    public readonly record struct SegFrame(float yawDeg, float tx, float tz);

    /// <summary>
    /// The mapping of a GPS segment that followed a camera segment, measured from the whole walk:
    /// its smoothed east/north track fitted onto the camera's track in the route frame (camera
    /// samples (x, y, z, real time s) mapped as the camera segment before it would have). Each pair
    /// counts by the fix's reported accuracy (1/acc²), so stretches the receiver itself rates poorly
    /// (reflections near walls, cover) neither turn nor shift the segment. The turn uses the whole
    /// walk; the offset the camera near the door. Null when the camera did not follow enough of the
    /// walk or the two tracks do not agree.
    /// </summary>
    public static SegFrame? CourseFrame(IReadOnlyList<VornGps.Fix> fixes, IReadOnlyList<Vector3> enu, IReadOnlyList<Vector4>? cam)
    {
        if (cam == null || cam.Count < COURSE_MIN_PAIRS) return null;
        var camAlong = new double[cam.Count];
        for (int k = 1; k < cam.Count; k++)
            camAlong[k] = camAlong[k - 1] + Vector2.Distance(new Vector2(cam[k - 1].X, cam[k - 1].Z), new Vector2(cam[k].X, cam[k].Z));
        var c = new List<Vector2>();
        var g = new List<Vector2>();
        var w = new List<double>();
        var along = new List<double>();
        int j = 0;
        for (int i = 0; i < fixes.Count && i < enu.Count; i++)
        {
            float t = fixes[i].rt;
            while (j + 1 < cam.Count && MathF.Abs(cam[j + 1].W - t) <= MathF.Abs(cam[j].W - t)) j++;
            if (MathF.Abs(cam[j].W - t) > COURSE_PAIR_S) continue;
            c.Add(new Vector2(cam[j].X, cam[j].Z));
            g.Add(new Vector2(enu[i].X, enu[i].Z));
            w.Add(1.0 / (fixes[i].acc * fixes[i].acc));
            along.Add(camAlong[j]);
        }
        if (c.Count < COURSE_MIN_PAIRS) return null;
        double walked = 0;
        for (int k = 1; k < c.Count; k++) walked += Vector2.Distance(c[k - 1], c[k]);
        if (walked < COURSE_MIN_M) return null;

        // Weighted least-squares turn of the GPS track onto the camera's (x toward z).
        double ws = 0, cx = 0, cz = 0, gx = 0, gz = 0;
        for (int k = 0; k < c.Count; k++)
        {
            ws += w[k];
            cx += w[k] * c[k].X;
            cz += w[k] * c[k].Y;
            gx += w[k] * g[k].X;
            gz += w[k] * g[k].Y;
        }
        cx /= ws;
        cz /= ws;
        gx /= ws;
        gz /= ws;
        double sy = 0, sx = 0;
        for (int k = 0; k < c.Count; k++)
        {
            double pcx = c[k].X - cx, pcz = c[k].Y - cz, pgx = g[k].X - gx, pgz = g[k].Y - gz;
            sy += w[k] * (pgx * pcz - pgz * pcx);
            sx += w[k] * (pgx * pcx + pgz * pcz);
        }
        // SegEnuToRoute turns east/north by −yawDeg.
        float yaw = Engine.Scene.Rotations.WrapDeg((float)(-Math.Atan2(sy, sx) * 180.0 / Math.PI));

        // The whole-walk fit's offset (through the weighted centroids) judges the agreement.
        var gc = RouteGeometry.SegEnuToRoute(yaw, 0f, 0f, gx, gz);
        double fitX = cx - gc.X, fitZ = cz - gc.Z;
        double res = 0, ox = 0, oz = 0, os = 0;
        for (int k = 0; k < c.Count; k++)
        {
            var r = RouteGeometry.SegEnuToRoute(yaw, 0f, 0f, g[k].X, g[k].Y);
            double dx = c[k].X - r.X, dz = c[k].Y - r.Z;
            res += w[k] * ((dx - fitX) * (dx - fitX) + (dz - fitZ) * (dz - fitZ));
            double wk = w[k] * Math.Exp(-along[k] / COURSE_OFFSET_M);
            ox += wk * dx;
            oz += wk * dz;
            os += wk;
        }
        if (Math.Sqrt(res / ws) > COURSE_MAX_RMS || os <= 0) return null;
        return new SegFrame(yaw, (float)(ox / os), (float)(oz / os));
    }

    /// <summary>
    /// Where a GPS segment that hands over to the camera ends, in the route frame: the camera
    /// sample at the last fix's time plus the accuracy-weighted offset of the segment's points
    /// from the camera over the last metres (weights fall to 1/e over <see cref="COURSE_OFFSET_M"/>
    /// of camera walk back from the exit). Null without a camera sample at that time.
    /// </summary>
    public static Vector3? EndFromCourse(IReadOnlyList<VornGps.Fix> fixes, IReadOnlyList<Vector3> points, int start, int count, IReadOnlyList<Vector4>? cam)
    {
        if (cam == null || cam.Count == 0 || count <= 0) return null;
        int n = Math.Min(count, fixes.Count);
        if (n <= 0) return null;
        var camAlong = new double[cam.Count];
        for (int k = 1; k < cam.Count; k++)
            camAlong[k] = camAlong[k - 1] + Vector2.Distance(new Vector2(cam[k - 1].X, cam[k - 1].Z), new Vector2(cam[k].X, cam[k].Z));
        int Nearest(float t)
        {
            int best = 0;
            for (int k = 1; k < cam.Count; k++)
                if (MathF.Abs(cam[k].W - t) < MathF.Abs(cam[best].W - t)) best = k;
            return best;
        }
        int last = Nearest(fixes[n - 1].rt);
        if (MathF.Abs(cam[last].W - fixes[n - 1].rt) > COURSE_PAIR_S) return null;
        double ox = 0, oz = 0, ws = 0;
        for (int i = 0; i < n; i++)
        {
            int j = Nearest(fixes[i].rt);
            if (MathF.Abs(cam[j].W - fixes[i].rt) > COURSE_PAIR_S) continue;
            double w = 1.0 / (fixes[i].acc * fixes[i].acc) * Math.Exp(-Math.Max(0, camAlong[last] - camAlong[j]) / COURSE_OFFSET_M);
            ox += w * (points[start + i].X - cam[j].X);
            oz += w * (points[start + i].Z - cam[j].Z);
            ws += w;
        }
        if (ws <= 0) return null;
        return new Vector3((float)(cam[last].X + ox / ws), points[start + n - 1].Y, (float)(cam[last].Z + oz / ws));
    }

    /// <summary>
    /// Moves the last of the <paramref name="count"/> points from <paramref name="start"/> onto
    /// <paramref name="end"/>, fading the correction out over the last <see cref="JOIN_BLEND_M"/>
    /// metres of the track (horizontal only).
    /// </summary>
    public static void BlendEnd(List<Vector3> points, int start, int count, Vector3 end)
    {
        if (count <= 0 || start + count > points.Count) return;
        int lastI = start + count - 1;
        var d = end - points[lastI];
        d.Y = 0f;
        float along = 0f;
        for (int i = lastI; i >= start; i--)
        {
            if (i < lastI) along += RouteGeometry.FlatDist(points[i], points[i + 1]);
            float f = 1f - along / JOIN_BLEND_M;
            if (f <= 0f) break;
            points[i] += d * f;
        }
    }

    /// <summary>
    /// Closes the gap between the last point before <paramref name="start"/> and the first of the
    /// <paramref name="count"/> points from it, fading the correction out over the first
    /// <see cref="JOIN_BLEND_M"/> metres of the track (horizontal only).
    /// </summary>
    public static void BlendJoin(List<Vector3> points, int start, int count)
    {
        if (start <= 0 || count <= 0 || start + count > points.Count) return;
        var d = points[start - 1] - points[start];
        d.Y = 0f;
        float along = 0f;
        for (int i = 0; i < count; i++)
        {
            if (i > 0) along += RouteGeometry.FlatDist(points[start + i - 1], points[start + i]);
            float f = 1f - along / JOIN_BLEND_M;
            if (f <= 0f) break;
            points[start + i] += d * f;
        }
    }

    /// <summary>
    /// Smooths the outdoor segments in place (a GPS segment after a camera segment takes the frame
    /// measured from the camera beside it, when there is one, and meets the camera at the door),
    /// then joins all segments; returns the quality figures.
    /// </summary>
    public static Stats Run(List<Vector3> points, IReadOnlyList<RecSeg> segs, Smoother smooth, Func<RecSeg, IReadOnlyList<Vector4>?>? camTrack = null,
        Func<RecSeg, IReadOnlyList<OutdoorPathFit.CamSample>?>? walk = null)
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
            // Where the camera tracked beside the fixes, one path from both; the smoothed fixes elsewhere.
            if (walk?.Invoke(s) is { } w) st.walkFitted += OutdoorPathFit.Refine(s.fixes, pos, w, s.lat0, s.lon0).fitted;
            // After a camera segment the door gave north from one compass reading and the origin from
            // one fix; the camera's walk beside the segment measures both from the whole stretch.
            var frame = si > 0 && !segs[si - 1].outdoor ? CourseFrame(s.fixes, pos, camTrack?.Invoke(s)) : null;
            if (frame is { } fr)
            {
                s.yawDeg = fr.yawDeg;
                s.tx = fr.tx;
                s.tz = fr.tz;
            }
            int k = Math.Min(pos.Length, end - s.start);
            for (int i = 0; i < k; i++) points[s.start + i] = RouteGeometry.SegEnuToRoute(s.yawDeg, s.tx, s.tz, pos[i].X, pos[i].Z);
            if (frame != null)
            {
                BlendJoin(points, s.start, k);
                // Going indoors the next camera segment starts on this track's last point, the
                // least certain of them: set it from the camera near the exit, kept at the offset the
                // good fixes before the exit had from the camera.
                if (si + 1 < segs.Count && !segs[si + 1].outdoor && EndFromCourse(s.fixes, points, s.start, k, camTrack?.Invoke(s)) is { } exit)
                    BlendEnd(points, s.start, k, exit);
            }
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
