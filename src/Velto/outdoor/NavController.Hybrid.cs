using System.Numerics;
using Velto.Engine.Scene;

namespace Velto;

// Switching a recording between camera and GPS segments, at a doorway: close the current segment,
// settle north in the AR world (walked course first, then the smoothed compass), open the next
// segment with the frame data that maps it into the route frame and, going indoors, replay the
// camera history from the moment GPS became unreliable.
public partial class NavController
{
    /// <summary>Earliest frame time of the next "waiting" toast of a postponed switch, s.</summary>
    public float recHandoffWaitT = -99f;

    /// <summary>Seconds between two "waiting" toasts of a postponed switch.</summary>
    public const float HANDOFF_WAIT_TOAST_S = 8f;
    /// <summary>A walked course that disagrees with the compass by more than this is worth a toast, degrees.</summary>
    public const float HANDOFF_DISAGREE_TOAST_DEG = 25f;

    /// <summary>Ends the outdoor segment at real time <paramref name="cutT"/> and continues with the camera from there.</summary>
    public void HandoffToIndoor(float cutT)
    {
        var cur = CurSegRec;
        if (cur == null || recSegs == null) return;
        var g = vorn != null && !vorn.Destroyed ? vorn : null;

        float acc = 10f;
        if (g != null) acc = g.HasRecentFix(out float a, out _) ? a : 999f;
        if (Handoff.TryCourseNorthYaw(cur, vioBuf, cutT, acc, out float y))
        {
            if (haveNorthYaw)
            {
                float dis = MathF.Abs(Rotations.WrapDeg(y - northYawSm));
                ResearchLogger.Event("handover_yaw", "source", "course", "course_deg", Fmt.F1(y), "compass_deg", Fmt.F1(northYawSm), "disagree_deg", Fmt.F1(dis));
                if (dis > HANDOFF_DISAGREE_TOAST_DEG) Toast("Doorway: compass disagreed by " + Fmt.F0(dis) + "° — using walking direction");
            }
            else
            {
                ResearchLogger.Event("handover_yaw", "source", "course_only", "course_deg", Fmt.F1(y));
            }
            haveNorthYaw = true;
            northYawSm = y;
            NoteSessionNorth(y);
            if (cur.outdoor)
            {
                cur.eastW = DirFromYaw(y + 90f);
                cur.northW = DirFromYaw(y);
            }
        }
        else if (haveNorthYaw)
        {
            ResearchLogger.Event("handover_yaw", "source", "walk_smoothed_compass", "compass_deg", Fmt.F1(northYawSm));
        }
        else if (g != null && g.HeadingUsable)
        {
            northYawSm = g.NorthWorldYaw(Rotations.YawOf(HeadingForward()));
            NoteSessionNorth(northYawSm);
            haveNorthYaw = true;
            ResearchLogger.Event("handover_yaw", "source", "compass_fallback", "compass_deg", Fmt.F1(northYawSm));
        }
        else
        {
            WaitToast("Entering building — finding direction first…");
            return;
        }

        lowSince = -1f;
        Handoff.TrimOutdoorTail(points, recPtTime, cur, cutT);
        g?.EndRecording();

        // The route frame's +z lies yawDeg anticlockwise of north (SegEnuToRoute), so in the world
        // it points at northYawSm − yawDeg; only a route that started outdoors has yawDeg 0 here.
        float zYaw = northYawSm - (cur.outdoor ? cur.yawDeg : 0f);
        var seg = new RecSeg
        {
            outdoor = false,
            start = points.Count,
            anchorW = VioBufAt(cutT),
            entryR = points.Count > 0 ? points[^1] : Vector3.Zero,
            eastW = DirFromYaw(zYaw + 90f),
            northW = DirFromYaw(zYaw),
        };
        recSegs.Add(seg);
        Handoff.Replay(points, recPtTime, seg, vioBuf, cutT);

        vioBuf.Clear();
        goodSince = -1f;
        lastRec = camFused;
        Haptic();
        Toast("Entered building — switched to camera (VIO)");
    }

    /// <summary>Ends the camera segment now and continues with GPS fixes.</summary>
    public void HandoffToOutdoor()
    {
        var cur = CurSegRec;
        if (cur == null || recSegs == null) return;
        var g = vorn != null && !vorn.Destroyed ? vorn : null;
        bool compass = g != null && g.HeadingUsable;
        if (!haveNorthYaw && !compass)
        {
            WaitToast("Back outside — waiting for the compass…");
            return;
        }

        goodSince = -1f;
        g?.BeginRecording();
        if (compass)
        {
            northYawSm = g!.NorthWorldYaw(Rotations.YawOf(HeadingForward()));
            NoteSessionNorth(northYawSm);
            haveNorthYaw = true;
        }

        float psi = Handoff.RouteYawOfNorth(northYawSm, cur.eastW, cur.northW);
        var last = points.Count > 0 ? points[^1] : Vector3.Zero;
        recSegs.Add(new RecSeg
        {
            outdoor = true,
            start = points.Count,
            fixes = new List<VornGps.Fix>(),
            tx = last.X,
            tz = last.Z,
            yawDeg = psi,
            lat0 = g?.RecLat0 ?? 0,
            lon0 = g?.RecLon0 ?? 0,
            entryR = last,
            anchorW = camFused,
            eastW = DirFromYaw(northYawSm + 90f),
            northW = DirFromYaw(northYawSm),
        });

        vioBuf.Clear();
        vioBufNext = 0f;
        lowSince = -1f;
        Haptic();
        Toast("Back outside — switched to GPS (VORN)");
    }

    private void WaitToast(string m)
    {
        float now = Platform.Clock.Time;
        if (now < recHandoffWaitT) return;
        recHandoffWaitT = now + HANDOFF_WAIT_TOAST_S;
        Toast(m);
    }
}
