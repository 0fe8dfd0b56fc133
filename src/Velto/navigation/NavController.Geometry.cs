using System.Numerics;
using Velto.Engine.Ar;

namespace Velto;

// Route geometry and the two frames. The route frame is origin's local frame (y up, metres);
// the world frame is the AR session's. These run every navigation frame, so none of them
// allocates (SegsOf on a route without segments aside).
public partial class NavController
{
    /// <summary>Storey height of the floor grid, metres.</summary>
    public const float STOREY = RouteGeometry.STOREY;
    /// <summary>Camera height above the floor while walking, metres.</summary>
    public const float PHONE_H = RouteGeometry.PHONE_H;

    /// <summary>Recent filtered camera world positions, newest in slot 0.</summary>
    public readonly Vector3[] recentPos = new Vector3[40];
    /// <summary>Valid slots of recentPos (0..40).</summary>
    public int recentCount = 0;
    /// <summary>Earliest frame time of the next push, seconds.</summary>
    public float recentNextT = 0f;

    /// <summary>Camera history while outdoors: (camFused, real time since start-up in s), oldest first.</summary>
    public List<Vector4> vioBuf = new();

    /// <summary>Distances camFused moved between consecutive navigation frames, metres, newest first.</summary>
    public readonly float[] vioDeltaBuf = new float[15];
    public int vioDeltaN = 0;
    private Vector3 vioPrevCam = Vector3.Zero;
    public bool vioPrevInit = false;
    /// <summary>Spread of the per-frame camera movement, metres.</summary>
    public float vioJitterM { get; private set; } = 0f;

    // The route geometry lives in RouteGeometry; these forwards keep the controller's own calls short.
    public static Vector3 Floor(Vector3 p) => RouteGeometry.Floor(p);
    public static SegDef[] SegsOf(RouteDef? r) => RouteGeometry.SegsOf(r);
    public static bool HasOutdoor(RouteDef? r) => RouteGeometry.HasOutdoor(r);
    public static int SegIdxAt(SegDef[]? segs, int idx) => RouteGeometry.SegIdxAt(segs, idx);
    public static Vector3 SegEnuToRoute(float yawDeg, float tx, float tz, double e, double n) => RouteGeometry.SegEnuToRoute(yawDeg, tx, tz, e, n);
    public static Vector3 WorldToRoute(RecSeg seg, Vector3 pW) => RouteGeometry.WorldToRoute(seg, pW);
    public static Vector3 DirFromYaw(float yawDeg) => RouteGeometry.DirFromYaw(yawDeg);
    public static float FlatDist(Vector3 a, Vector3 b) => RouteGeometry.FlatDist(a, b);
    public static string Norm(string? s) => RouteGeometry.Norm(s);

    /// <summary>Look ahead this far along the path for the local walking direction, metres.</summary>
    public const float FORWARD_LOOK_M = 2.5f;

    /// <summary>The path's walking direction at a point, on the ground, in the route frame (unit or zero).</summary>
    public Vector3 RouteForward(int fromIdx)
    {
        int count = points.Count;
        if (count == 0) return Vector3.UnitZ;
        int i = Math.Clamp(fromIdx, 0, count - 1);
        var a = Floor(points[i]);
        var b = a;
        float sum = 0f;
        for (int j = i + 1; j < count; j++)
        {
            sum += FlatDist(points[j - 1], points[j]);
            b = points[j];
            if (sum >= FORWARD_LOOK_M) break;
        }
        var d = new Vector3(b.X - a.X, 0f, b.Z - a.Z);
        // Under 0.2 m ahead (the end of the path, or a bunch of points on one spot): look back.
        int k = i - 1;
        while (d.LengthSquared() <= 0.04f)
        {
            if (k < 0) return Vector3.UnitZ;
            d = new Vector3(a.X - points[k].X, 0f, a.Z - points[k].Z);
            k--;
        }
        float len = d.Length();
        return len <= 1e-5f ? Vector3.Zero : d / len;
    }

    /// <summary>Chord from point i forward over about w metres of path (not normalised, y = 0).</summary>
    public Vector3 DirFwd(int i, float w)
    {
        int count = points.Count;
        if (count == 0) return Vector3.Zero;
        i = Math.Clamp(i, 0, count - 1);
        int j = i;
        float sum = 0f;
        while (sum < w && j < count - 1)
        {
            sum += FlatDist(points[j], points[j + 1]);
            j++;
        }
        return new Vector3(points[j].X - points[i].X, 0f, points[j].Z - points[i].Z);
    }

    /// <summary>Chord from about w metres back along the path to point i (not normalised, y = 0).</summary>
    public Vector3 DirBack(int i, float w)
    {
        int count = points.Count;
        if (count == 0) return Vector3.Zero;
        i = Math.Clamp(i, 0, count - 1);
        int j = i;
        float sum = 0f;
        while (sum < w && j > 0)
        {
            sum += FlatDist(points[j], points[j - 1]);
            j--;
        }
        return new Vector3(points[i].X - points[j].X, 0f, points[i].Z - points[j].Z);
    }

    /// <summary>The route point nearest the camera (earliest on ties), at most count − 2 so a next point exists.</summary>
    public int NearestPointIdx()
    {
        if (origin == null || arCamera == null) return 0;
        var cam = origin.InverseTransformPoint(arCamera.Transform.Position);
        int best = 0;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < points.Count; i++)
        {
            float d = Vector3.DistanceSquared(points[i], cam);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return Math.Max(0, Math.Min(best, points.Count - 2));
    }

    /// <summary>Where the phone points on the ground, world frame, unit length.</summary>
    public Vector3 HeadingForward()
    {
        if (arCamera == null) return Vector3.UnitZ;
        var t = arCamera.Transform;
        var f = t.Forward;
        var h = new Vector3(f.X, 0f, f.Z);
        if (h.LengthSquared() < 0.04f)
        {
            // Looking almost straight up or down: the top edge of the phone shows the way.
            var u = t.Up;
            if (f.Y >= 0f) u = -u;
            h = new Vector3(u.X, 0f, u.Z);
        }
        float l2 = h.LengthSquared();
        return l2 <= 1e-5f ? Vector3.UnitZ : h / MathF.Sqrt(l2);
    }

    /// <summary>Adds the filtered camera world position to the recent history, at most 10 times a second.</summary>
    public void PushRecent(Vector3 p)
    {
        float now = Platform.Clock.Time;
        if (now < recentNextT) return;
        recentNextT = now + 0.1f;
        Array.Copy(recentPos, 0, recentPos, 1, recentPos.Length - 1);
        recentPos[0] = p;
        if (recentCount < recentPos.Length) recentCount++;
    }

    /// <summary>Net horizontal displacement over about the last w metres walked (world frame, not normalised).</summary>
    public Vector3 TravelDir(float w)
    {
        if (recentCount < 2) return Vector3.Zero;
        float sum = 0f;
        for (int k = 1; k < recentCount; k++)
        {
            sum += Vector3.Distance(recentPos[k - 1], recentPos[k]);
            if (sum >= w) return Flat(recentPos[0] - recentPos[k]);
        }
        return Flat(recentPos[0] - recentPos[recentCount - 1]);
    }

    /// <summary>The recent walking direction is within about 72.5° of the path direction at idx.</summary>
    public bool TravelAgreesWithPath(int idx)
    {
        if (origin == null) return false;
        var t = TravelDir(1.2f);
        if (t.LengthSquared() <= 0.25f) return false;
        var f = Flat(origin.TransformDirection(RouteForward(idx)));
        if (f.LengthSquared() <= 1e-4f) return false;
        return Vector3.Dot(Vector3.Normalize(t), Vector3.Normalize(f)) > 0.3f;
    }

    /// <summary>Plane hit (inside a polygon) under the centre of the screen, if any.</summary>
    public bool GroundPose(out Pose pose)
    {
        pose = default;
        var rc = raycaster ?? Platform.Raycaster;
        if (rc == null) return false;
        var screen = Platform.Screen;
        hits.Clear();
        var centre = new Vector2(screen.Width * 0.5f, screen.Height * 0.5f);
        if (!rc.Raycast(centre, hits, TrackableType.PlaneWithinPolygon) || hits.Count == 0) return false;
        pose = hits[0].pose;
        return true;
    }

    /// <summary>The camera's world position at or just after real time t (seconds since start-up).</summary>
    public Vector3 VioBufAt(float t)
    {
        if (vioBuf.Count == 0) return camFused;
        foreach (var e in vioBuf)
            if (e.W >= t) return new Vector3(e.X, e.Y, e.Z);
        var last = vioBuf[^1];
        return new Vector3(last.X, last.Y, last.Z);
    }

    /// <summary>Once per navigation frame: the spread of camFused's per-frame movement over the last 15 frames.</summary>
    public void UpdateVioJitter()
    {
        if (!vioPrevInit)
        {
            vioPrevCam = camFused;
            vioPrevInit = true;
            vioJitterM = 0f;
            return;
        }
        float d = Vector3.Distance(vioPrevCam, camFused);
        vioPrevCam = camFused;
        Array.Copy(vioDeltaBuf, 0, vioDeltaBuf, 1, vioDeltaBuf.Length - 1);
        vioDeltaBuf[0] = d;
        if (vioDeltaN < vioDeltaBuf.Length) vioDeltaN++;
        if (vioDeltaN < 5)
        {
            vioJitterM = 0f;
            return;
        }
        float mean = 0f;
        for (int i = 0; i < vioDeltaN; i++) mean += vioDeltaBuf[i];
        mean /= vioDeltaN;
        float var = 0f;
        for (int i = 0; i < vioDeltaN; i++)
        {
            float e = vioDeltaBuf[i] - mean;
            var += e * e;
        }
        vioJitterM = MathF.Sqrt(var / vioDeltaN);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
