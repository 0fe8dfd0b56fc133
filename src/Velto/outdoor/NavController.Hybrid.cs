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
    private float recHandoffWaitT = -99f;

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

        if (TryCourseNorthYaw(cur, cutT, out float y))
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
        // The camera continues from the last point kept: when the last fix came seconds before the
        // cut (fixes thin out at a doorway), the camera's walk since that fix is replayed too
        // instead of being lost between the two segments.
        float fromT = cur.outdoor && points.Count > cur.start && recPtTime.Count == points.Count
            ? MathF.Min(cutT, recPtTime[^1]) : cutT;

        // Within one AR session the world frame does not turn, so the route frame keeps the axes of
        // the last camera segment; the doorway's north estimate can be tens of degrees off. Only
        // after a session restart (or a walk that began outdoors) are the axes rebuilt from north:
        // the route frame's +z lies yawDeg anticlockwise of north (SegEnuToRoute), so in the world
        // it points at northYawSm − yawDeg.
        var prevCam = LastCameraSegBefore(cur);
        Vector3 eastAx, northAx;
        if (cur.outdoor && prevCam != null && prevCam.stamp == frameStamp)
        {
            eastAx = prevCam.eastW;
            northAx = prevCam.northW;
        }
        else
        {
            float zYaw = northYawSm - (cur.outdoor ? cur.yawDeg : 0f);
            eastAx = DirFromYaw(zYaw + 90f);
            northAx = DirFromYaw(zYaw);
        }
        // GPS points lie on the ground and camera points at the phone's height: the camera stands a
        // phone height above the last GPS point.
        var entry = points.Count > 0 ? points[^1] : Vector3.Zero;
        if (cur.outdoor && points.Count > 0) entry.Y += PHONE_H;
        var seg = new RecSeg
        {
            outdoor = false,
            start = points.Count,
            anchorW = VioBufAt(fromT),
            entryR = entry,
            eastW = eastAx,
            northW = northAx,
            stamp = frameStamp,
        };
        recSegs.Add(seg);
        Handoff.Replay(points, recPtTime, seg, vioBuf, fromT);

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
            stamp = frameStamp,
        });

        vioBuf.Clear();
        vioBufNext = 0f;
        lowSince = -1f;
        recGoodFixT = -1f;
        Haptic();
        Toast("Back outside — switched to GPS (VORN)");
    }

    /// <summary>The last camera segment opened before <paramref name="seg"/>, or null.</summary>
    private RecSeg? LastCameraSegBefore(RecSeg seg)
    {
        if (recSegs == null) return null;
        for (int i = recSegs.IndexOf(seg) - 1; i >= 0; i--)
            if (!recSegs[i].outdoor) return recSegs[i];
        return null;
    }

    private void WaitToast(string m)
    {
        float now = Platform.Clock.Time;
        if (now < recHandoffWaitT) return;
        recHandoffWaitT = now + HANDOFF_WAIT_TOAST_S;
        Toast(m);
    }
}
