using System.Numerics;

namespace Velto;

/// <summary>
/// Mending a saved route without walking it again: moving, adding, renaming and deleting stops,
/// cutting the route short at either end, and replacing a stretch. Every edit keeps the route
/// valid (at least 2 points, stop indices in range and sorted, segment starts ascending from 0)
/// and refuses with a reason instead of half-changing it. Indices are into <c>pts</c>; route-frame
/// metres. No state: the caller keeps the undo copy (<see cref="Copy"/>, <see cref="Restore"/>).
/// </summary>
public static class RouteEdits
{
    /// <summary>Spacing of the points put in along a straight replacement, metres (at least).</summary>
    public const float STRAIGHT_STEP_M = 0.5f;
    /// <summary>The camera's walk keeps a point at most this often, metres.</summary>
    public const float WALK_STEP_M = 0.25f;

    public const string WHY_ENDS = "the route's ends can't be deleted";
    public const string WHY_TOO_SHORT = "the route would be shorter than 2 points";
    public const string WHY_TWO_PARTS = "the stretch runs over an indoor and an outdoor part";
    public const string WHY_EMPTY = "the stretch has no points between its ends";
    public const string WHY_NO_STOP = "no such stop";

    /// <summary>Index in <c>stops</c> of the route's first stop (lowest index, the first of equal ones); −1 without stops.</summary>
    public static int FirstStop(RouteDef r)
    {
        int best = -1;
        var st = r.stops ?? [];
        for (int i = 0; i < st.Length; i++)
            if (st[i] != null && (best < 0 || st[i].idx < st[best].idx)) best = i;
        return best;
    }

    /// <summary>Index in <c>stops</c> of the route's last stop (highest index, the first of equal ones); −1 without stops.</summary>
    public static int LastStop(RouteDef r)
    {
        int best = -1;
        var st = r.stops ?? [];
        for (int i = 0; i < st.Length; i++)
            if (st[i] != null && (best < 0 || st[i].idx > st[best].idx)) best = i;
        return best;
    }

    /// <summary>The stop names the route's start or end, which its name and the place lists are made of.</summary>
    public static bool IsEnd(RouteDef r, int stop) => stop == FirstStop(r) || stop == LastStop(r);

    /// <summary>The point nearest p (3D, so another storey counts as far); the first of equal ones; −1 for none.</summary>
    public static int NearestIdx(IReadOnlyList<Vector3>? pts, Vector3 p)
    {
        if (pts == null) return -1;
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < pts.Count; i++)
        {
            float d = Vector3.DistanceSquared(pts[i], p);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>A copy that shares nothing that an edit changes.</summary>
    public static RouteDef Copy(RouteDef r) => new()
    {
        name = r.name,
        pts = r.pts?.ToArray(),
        stops = r.stops?.Select(s => s == null ? null! : new StopData { name = s.name, idx = s.idx }).ToArray(),
        originPos = r.originPos,
        originRot = r.originRot,
        hasMap = r.hasMap,
        group = r.group,
        aliases = r.aliases?.ToArray(),
        mergeCount = r.mergeCount,
        outdoor = r.outdoor,
        lat0 = r.lat0,
        lon0 = r.lon0,
        northYawR = r.northYawR,
        segs = r.segs?.Select(CopySeg).ToArray(),
    };

    /// <summary>Puts a copy's content back into the route object (which lists and trips refer to).</summary>
    public static void Restore(RouteDef into, RouteDef from)
    {
        var c = Copy(from);
        into.name = c.name;
        into.pts = c.pts;
        into.stops = c.stops;
        into.originPos = c.originPos;
        into.originRot = c.originRot;
        into.hasMap = c.hasMap;
        into.group = c.group;
        into.aliases = c.aliases;
        into.mergeCount = c.mergeCount;
        into.outdoor = c.outdoor;
        into.lat0 = c.lat0;
        into.lon0 = c.lon0;
        into.northYawR = c.northYawR;
        into.segs = c.segs;
    }

    private static SegDef CopySeg(SegDef s) => s == null
        ? null!
        : new SegDef { start = s.start, outdoor = s.outdoor, lat0 = s.lat0, lon0 = s.lon0, yawDeg = s.yawDeg, tx = s.tx, tz = s.tz };

    /// <summary>Moves a stop to point idx. The ends are not moved: the route is cut to move them.</summary>
    public static bool MoveStop(RouteDef r, int stop, int idx, out string? why)
    {
        why = null;
        if (!Has(r, stop, out why)) return false;
        if (IsEnd(r, stop))
        {
            why = "the route's ends move with \"End the route here\" and \"Start the route here\"";
            return false;
        }
        // Strictly between the ends, so the ends stay the ends.
        int lo = r.stops![FirstStop(r)].idx, hi = r.stops[LastStop(r)].idx;
        if (hi - lo < 2)
        {
            why = "there is no point between the route's ends";
            return false;
        }
        r.stops[stop].idx = Math.Clamp(idx, lo + 1, hi - 1);
        SortStops(r);
        return true;
    }

    /// <summary>Adds a named stop at point idx (clamped into the route); an empty name adds nothing.</summary>
    public static bool AddStop(RouteDef r, string? name, int idx, out string? why)
    {
        why = null;
        string n = (name ?? "").Trim();
        int count = r.pts?.Length ?? 0;
        if (n.Length == 0 || count == 0)
        {
            why = n.Length == 0 ? "no name" : WHY_TOO_SHORT;
            return false;
        }
        var list = (r.stops ?? []).ToList();
        list.Add(new StopData { name = n, idx = Math.Clamp(idx, 0, count - 1) });
        r.stops = list.ToArray();
        SortStops(r);
        return true;
    }

    public static bool RenameStop(RouteDef r, int stop, string? name, out string? why)
    {
        if (!Has(r, stop, out why)) return false;
        string n = (name ?? "").Trim();
        if (n.Length == 0)
        {
            why = "no name";
            return false;
        }
        r.stops![stop].name = n;
        return true;
    }

    /// <summary>Deletes a stop other than the route's first and last.</summary>
    public static bool DeleteStop(RouteDef r, int stop, out string? why)
    {
        if (!Has(r, stop, out why)) return false;
        if (IsEnd(r, stop))
        {
            why = WHY_ENDS;
            return false;
        }
        r.stops = r.stops!.Where((_, i) => i != stop).ToArray();
        return true;
    }

    /// <summary>Cuts the points after idx; the route's last stop moves onto the new last point, stops beyond it go.</summary>
    public static bool EndAt(RouteDef r, int idx, out string? why)
    {
        why = null;
        int count = r.pts?.Length ?? 0;
        if (idx < 1 || idx >= count)
        {
            why = WHY_TOO_SHORT;
            return false;
        }
        if (idx == count - 1) return true;
        int last = LastStop(r);
        var kept = new List<StopData>();
        var st = r.stops ?? [];
        for (int i = 0; i < st.Length; i++)
        {
            var s = st[i];
            if (s == null) continue;
            if (i == last) kept.Add(new StopData { name = s.name, idx = idx });
            else if (s.idx <= idx) kept.Add(s);
        }
        r.pts = r.pts![..(idx + 1)];
        r.stops = kept.ToArray();
        if (r.segs is { Length: > 0 })
            r.segs = r.segs.Where((s, i) => s != null && (i == 0 || s.start < idx)).ToArray();
        SortStops(r);
        return true;
    }

    /// <summary>Cuts the points before idx; the route's first stop moves onto the new first point, stops before it go.</summary>
    public static bool StartAt(RouteDef r, int idx, out string? why)
    {
        why = null;
        int count = r.pts?.Length ?? 0;
        if (idx < 0 || idx > count - 2)
        {
            why = WHY_TOO_SHORT;
            return false;
        }
        if (idx == 0) return true;
        int first = FirstStop(r);
        var kept = new List<StopData>();
        var st = r.stops ?? [];
        for (int i = 0; i < st.Length; i++)
        {
            var s = st[i];
            if (s == null) continue;
            if (i == first) kept.Add(new StopData { name = s.name, idx = 0 });
            else if (s.idx >= idx) kept.Add(new StopData { name = s.name, idx = s.idx - idx });
        }
        r.pts = r.pts![idx..];
        r.stops = kept.ToArray();
        if (r.segs is { Length: > 0 })
        {
            int from = RouteGeometry.SegIdxAt(r.segs, idx);
            var segs = r.segs.Skip(from).Select(CopySeg).ToArray();
            for (int i = 0; i < segs.Length; i++) segs[i].start = i == 0 ? 0 : segs[i].start - idx;
            r.segs = segs;
            r.outdoor = segs[0].outdoor;
            r.lat0 = segs[0].lat0;
            r.lon0 = segs[0].lon0;
        }
        SortStops(r);
        return true;
    }

    /// <summary>
    /// Replaces the points strictly between a and b: by the walked points when given (the camera's
    /// walk indoors), otherwise by a straight line. Both ends stay; stops on the stretch are spread
    /// over the new one by their share of it; later stops and segments move with the change.
    /// </summary>
    public static bool CutStretch(RouteDef r, int a, int b, IReadOnlyList<Vector3>? walked, out string? why)
    {
        why = null;
        int count = r.pts?.Length ?? 0;
        if (a > b) (a, b) = (b, a);
        a = Math.Max(0, a);
        b = Math.Min(count - 1, b);
        if (count < 2 || b - a < 1)
        {
            why = WHY_EMPTY;
            return false;
        }
        var segs = r.segs;
        if (segs is { Length: > 1 } && RouteGeometry.SegIdxAt(segs, a) != RouteGeometry.SegIdxAt(segs, b))
        {
            why = WHY_TWO_PARTS;
            return false;
        }
        var pts = r.pts!;
        var mid = walked is { Count: > 0 } ? Thin(walked, pts[a], pts[b]) : Straight(pts, a, b);
        int removed = b - a - 1;
        int delta = mid.Count - removed;
        var np = new Vector3[count + delta];
        Array.Copy(pts, 0, np, 0, a + 1);
        for (int i = 0; i < mid.Count; i++) np[a + 1 + i] = mid[i];
        Array.Copy(pts, b, np, a + 1 + mid.Count, count - b);
        int Map(int i)
        {
            if (i <= a) return i;
            if (i >= b) return i + delta;
            double f = (i - a) / (double)(b - a);
            return a + (int)Math.Round(f * (mid.Count + 1), MidpointRounding.ToEven);
        }
        r.pts = np;
        r.stops = (r.stops ?? []).Where(s => s != null).Select(s => new StopData { name = s.name, idx = Math.Clamp(Map(s.idx), 0, np.Length - 1) }).ToArray();
        if (segs is { Length: > 0 })
        {
            var ns = segs.Select(CopySeg).ToArray();
            for (int i = 1; i < ns.Length; i++)
                if (ns[i].start >= b) ns[i].start += delta;
            r.segs = ns;
        }
        SortStops(r);
        return true;
    }

    /// <summary>Walked points with at least WALK_STEP_M between them, none within that of either end.</summary>
    private static List<Vector3> Thin(IReadOnlyList<Vector3> walked, Vector3 from, Vector3 to)
    {
        var res = new List<Vector3>();
        var last = from;
        foreach (var p in walked)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) continue;
            if (Vector3.Distance(p, last) < WALK_STEP_M || Vector3.Distance(p, to) < WALK_STEP_M) continue;
            res.Add(p);
            last = p;
        }
        return res;
    }

    /// <summary>Points along the straight line from a to b, spaced as the route's own points are on average (at least STRAIGHT_STEP_M).</summary>
    private static List<Vector3> Straight(Vector3[] pts, int a, int b)
    {
        float len = Vector3.Distance(pts[a], pts[b]);
        float avg = RouteOps.PathLength(pts) / Math.Max(1, pts.Length - 1);
        float step = MathF.Max(STRAIGHT_STEP_M, avg);
        int n = (int)MathF.Floor(len / step);
        var res = new List<Vector3>();
        for (int k = 1; k < n; k++) res.Add(Vector3.Lerp(pts[a], pts[b], k / (float)n));
        return res;
    }

    /// <summary>
    /// Rewrites a reverse route from its forward one, as saving builds it: points and stops
    /// reversed, the first reverse stop named <paramref name="firstName"/> (when given), the
    /// segments reversed on the shared frame. Its name and other fields stay.
    /// </summary>
    public static void MirrorInto(RouteDef fwd, RouteDef rev, string? firstName)
    {
        if (fwd.pts == null) return;
        int count = fwd.pts.Length;
        rev.pts = RouteOps.ReversePoints(fwd.pts);
        rev.stops = RouteOps.ReverseStops(fwd.stops, count);
        if (!string.IsNullOrEmpty(firstName) && rev.stops.Length > 0) rev.stops[0].name = firstName;
        rev.segs = RouteOps.ReverseSegs(fwd.segs, count);
        rev.outdoor = fwd.outdoor;
        rev.lat0 = fwd.lat0;
        rev.lon0 = fwd.lon0;
        rev.northYawR = fwd.northYawR;
    }

    private static bool Has(RouteDef r, int stop, out string? why)
    {
        why = null;
        if (r.stops == null || stop < 0 || stop >= r.stops.Length || r.stops[stop] == null)
        {
            why = WHY_NO_STOP;
            return false;
        }
        return true;
    }

    /// <summary>Stops by ascending index, keeping the order of equal ones.</summary>
    private static void SortStops(RouteDef r)
    {
        if (r.stops != null) r.stops = r.stops.Where(s => s != null).OrderBy(s => s.idx).ToArray();
    }
}
