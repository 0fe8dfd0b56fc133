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

    /// <summary>The last seconds of walking (filtered camera world positions); cleared at each leg start.</summary>
    private readonly RecentWalk recent = new();

    /// <summary>Camera history while recording outdoors: (camFused, real time since start-up in s), oldest first. Written by the recording.</summary>
    private readonly List<Vector4> vioBuf = new();

    /// <summary>The spread of camFused's per-frame movement; restarted at each leg start.</summary>
    private readonly VioJitter vioJitter = new();
    /// <summary>Spread of the per-frame camera movement, metres.</summary>
    public float vioJitterM => vioJitter.JitterM;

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
    public const float FORWARD_LOOK_M = PathDirection.FORWARD_LOOK_M;

    // The directions live in PathDirection, the walking history in RecentWalk; these work on the
    // controller's polyline, route frame and camera.
    public Vector3 RouteForward(int fromIdx) => PathDirection.RouteForward(points, fromIdx);
    public Vector3 DirFwd(int i, float w) => TurnFinder.DirFwd(points, i, w);
    public Vector3 DirBack(int i, float w) => TurnFinder.DirBack(points, i, w);
    public int NearestPointIdx() => PathDirection.NearestPointIdx(points, origin, arCamera?.Transform);
    public Vector3 HeadingForward() => PathDirection.HeadingForward(arCamera?.Transform);
    public void PushRecent(Vector3 p) => recent.Push(p, Platform.Clock.Time);
    public Vector3 TravelDir(float w) => recent.TravelDir(w);

    /// <summary>The recent walking direction is within about 72.5° of the path direction at idx.</summary>
    public bool TravelAgreesWithPath(int idx) => PathDirection.TravelAgrees(recent, points, origin, idx);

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
    public Vector3 VioBufAt(float t) => CameraHistory.At(vioBuf, t, camFused);

    /// <summary>Once per navigation frame: the spread of camFused's per-frame movement over the last 15 frames.</summary>
    public void UpdateVioJitter() => vioJitter.Update(camFused);

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
