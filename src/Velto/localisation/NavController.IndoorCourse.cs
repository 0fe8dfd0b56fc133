using System.Numerics;

namespace Velto;

// The indoor course check adapted to the controller (the decisions are IndoorCourse's): the first
// metres of an indoor leg confirm the placed direction, or turn the route under the user when they
// walk the route's shape in another direction (a compass that was off, an aim taken the wrong way).
public partial class NavController
{
    public readonly IndoorCourse indoorCourse = new();
    private readonly List<Vector2> indoorCourseRoute = new();

    /// <summary>An indoor leg's first metres are still being judged (the off-route call waits for the judgement).</summary>
    private bool IndoorCourseJudging => indoorCourse.Judging && !navSegOutdoorUi && researchCfg.reanchor && Tracking;

    /// <summary>Tick step 10: one step of the indoor course check while an indoor segment is followed with camera tracking.</summary>
    private void NavIndoorCourse()
    {
        if (indoorCourse.done || origin == null || arCamera == null || points.Count < 2) return;
        if (navSegOutdoorUi || !researchCfg.reanchor || !Tracking) return;
        var cam = arCamera.Transform.Position;
        var at = new Vector2(cam.X, cam.Z);
        if (!indoorCourse.armed)
        {
            indoorCourseRoute.Clear();
            foreach (var p in points) indoorCourseRoute.Add(new Vector2(p.X, p.Z));
            indoorCourse.Arm(at, navIdx, frameStamp);
            return;
        }
        if (indoorCourse.stamp != frameStamp)
        {
            indoorCourse.Finish();
            return;
        }
        var d = indoorCourse.Feed(at, indoorCourseRoute, OriginYaw());
        if (d.kind == IndoorCourse.Kind.None) return;
        ResearchLogger.Event("indoor_course", "result", d.kind.ToString().ToLowerInvariant(), "err_deg", Fmt.F1(d.errDeg),
            "dist_m", Fmt.F1(d.distM), "shape_m", Fmt.F2(d.shapeM), "head_state", headState.ToString());
        switch (d.kind)
        {
            case IndoorCourse.Kind.Confirm:
                if (headState == HeadState.Validated) return;
                SetHeadState(HeadState.Validated, "course_confirmed");
                ApplyHeadStateToAr(true);
                BuildTrail();
                CourseToast("Route direction confirmed");
                return;
            case IndoorCourse.Kind.Correct:
                CorrectIndoorCourse(d, cam);
                return;
        }
    }

    /// <summary>Turns the route about where the walk started by the measured error and puts the matching route point under the user.</summary>
    private void CorrectIndoorCourse(in IndoorCourse.Decision d, Vector3 cam)
    {
        if (origin == null) return;
        float g = GroundPose(out var hit) ? hit.position.Y : cam.Y - PHONE_H;
        var start = indoorCourse.startW;
        var turned = frame.Pose!.Value.Turned(new Vector3(start.X, g, start.Y), d.errDeg);
        var here = turned.TransformPoint(Floor(new Vector3(d.along.X, points[Math.Clamp(d.idx, 0, points.Count - 1)].Y, d.along.Y)));
        var placed = turned.Shifted(new Vector3(cam.X - here.X, g - here.Y, cam.Z - here.Z));

        float now = Platform.Clock.Time;
        navIdx = Math.Clamp(d.idx, 0, Math.Max(0, targetIdx - 1));
        ResetNavTracking();
        arrival.RestartDwell();
        voice.lastTurnPhase = "";
        // The automatic re-centre's sums belonged to the route as it was laid.
        recenter.ResetLeg(now);
        recenter.Snapped(now, navDist);
        recent.Forget();
        SetHeadState(HeadState.Validated, "course_confirmed");
        lastNorthYawValidated = false;
        // One move (turn and slide) after the progress and the heading state are set: the frame
        // restarts the filter and rebuilds the cues under them.
        frame.Move(placed, FrameMove.IndoorCourse);
        ApplyHeadStateToAr(true);
        SaveTripState();
        CourseToast("Route direction corrected");
    }

    /// <summary>The judgement's toast, kept in view: a scan hint due in the next seconds waits until it has been read.</summary>
    private void CourseToast(string text)
    {
        float now = Platform.Clock.Time;
        if (scanHintT > 0 && scanHintT < now + 3f) scanHintT = now + 3f;
        Toast(text);
    }
}
