using System.Numerics;
using Velto.Engine.Ar;
using Velto.Engine.Scene;

namespace Velto;

// The outdoor course check adapted to the controller (the decisions are CourseCheck's), and the
// estimate of north from the last outdoor walk of a recording.
public partial class NavController
{
    public readonly CourseCheck yawCheck = new();

    /// <summary>Seconds after a leg starts before its first course check.</summary>
    public const float LEG_COURSE_DELAY_S = 6f;

    private partial void ResetLegHeading()
    {
        float now = Platform.Clock.Time;
        RestartCourseCheck(now + LEG_COURSE_DELAY_S);
        aimYawBuf.Clear();
        navAimHintT = -1f;
        navAimHintShown = false;
        recenter.ResetLeg(now);
        indoorCourse.Reset();
    }

    /// <summary>Earliest next course evaluation, frame time seconds (the check's own timer). Written by outdoor anchoring, the leg start, a re-aim and the course check.</summary>
    public float yawCorrNextT
    {
        get => yawCheck.corrNextT;
        private set => yawCheck.corrNextT = value;
    }

    /// <summary>GPS distance still needed before the next course evaluation, metres (shown by the HUD).</summary>
    public float yawNeedLeftM => yawCheck.needLeftM;

    /// <summary>Empties the course window and waits until <paramref name="nextT"/> (frame time, s) for the next evaluation.</summary>
    public void RestartCourseCheck(float nextT)
    {
        yawCheck.Restart(nextT);
        yawCheck.needLeftM = 0f;
    }

    /// <summary>One step of the outdoor course check at the current GPS position (route frame) and accuracy.</summary>
    public void YawCourseTick(Vector3 gpsLocal) => YawCourseTick(gpsLocal, gpsAccCur);

    /// <summary>One step of the outdoor course check at a GPS position (route frame) of horizontal accuracy <paramref name="accM"/> (m).</summary>
    public void YawCourseTick(Vector3 gpsLocal, float accM)
    {
        float now = Platform.Clock.Time;
        var cam = arCamera?.Transform.Position ?? camFused;
        bool tracking = arSession?.State == ArSessionState.SessionTracking;
        var d = yawCheck.Tick(now, gpsLocal, cam, accM, OriginYaw(), tracking, headState, headSource, origin != null);
        string message;
        switch (d.kind)
        {
            case CourseCheck.Kind.Blocked when d.log:
                ResearchLogger.Event("yaw_blocked", "reason", d.reason, "dg_m", Fmt.R(d.dg), "dc_m", Fmt.R(d.dc), "dg_need_m", Fmt.R(d.need));
                return;
            case CourseCheck.Kind.Skipped:
                ResearchLogger.Event("yaw_window_skipped", "reason", d.reason, "span_s", Fmt.F1(d.span), "dg_m", Fmt.F1(d.dg), "dc_m", Fmt.F1(d.dc));
                return;
            case CourseCheck.Kind.Confirm:
                ResearchLogger.Event("yaw_confirm", "err_deg", Fmt.R(d.errDeg), "band_deg", Fmt.F1(d.bandDeg), "agree", Fmt.I(d.agree), "need", "2",
                    "promoted", d.promoted ? "1" : "0");
                if (d.promoted) ConfirmCourse();
                return;
            case CourseCheck.Kind.Pending:
                ResearchLogger.Event("yaw_pending", "err_deg", Fmt.R(d.errDeg), "head_state", headState.ToString());
                return;
            case CourseCheck.Kind.GrossStep:
                ResearchLogger.Event("yaw_gross_provisional_step", "err_deg", Fmt.R(d.errDeg), "applied_deg", Fmt.R(d.appliedDeg), "head_source", headSource);
                ApplyOutdoorAnchor(gpsLocal, NorthYawForOrigin(OriginYaw() + d.appliedDeg), false);
                SetHeadState(HeadState.Provisional, "yaw_corrected");
                message = "Adjusting route direction…";
                break;
            case CourseCheck.Kind.Correct:
                ResearchLogger.Event("yaw_corroborated", "err_deg", Fmt.R(d.errDeg), "prev_deg", Fmt.R(d.prevDeg));
                ResearchLogger.Event("yaw_correct", "err_deg", Fmt.R(d.errDeg), "applied_deg", Fmt.R(d.appliedDeg), "mode", d.reason,
                    "head_state_after", headState.ToString());
                ApplyOutdoorAnchor(gpsLocal, NorthYawForOrigin(OriginYaw() + d.appliedDeg), d.keepValidated);
                if (!d.keepValidated) SetHeadState(HeadState.Provisional, "yaw_corrected");
                message = "Route direction corrected";
                break;
            default:
                return;
        }
        ApplyHeadStateToAr(true);
        BuildTrail();
        Toast(message);
    }

    internal partial void ConfirmCourse()
    {
        SetHeadState(HeadState.Validated, "course_confirmed");
        lastNorthYawValidated = true;
        ApplyHeadStateToAr(true);
        Toast("Route direction confirmed");
    }

    /// <summary>
    /// The world yaw of geographic north from the last outdoor walk of a recording segment: the
    /// camera's displacement against the GPS displacement between two fixes up to <paramref name="cutT"/> (real time, s).
    /// </summary>
    public bool TryCourseNorthYaw(RecSeg? seg, float cutT, out float yawN)
    {
        // 10 m without a GPS component; with one, its accuracy (999 m while it has no fix).
        float acc = 10f;
        if (vorn != null && !vorn.Destroyed) acc = vorn.HasRecentFix(out float a, out _) ? a : CourseCheck.NO_FIX_ACC_M;
        return CourseNorth.Estimate(seg, vioBuf, cutT, acc, out yawN);
    }
}

/// <summary>North from a GPS course and the camera track over the same stretch. Degrees, metres, real-time seconds.</summary>
public static class CourseNorth
{
    public static bool Estimate(RecSeg? seg, IReadOnlyList<Vector4> vio, float cutT, float gpsAcc, out float yawN)
    {
        yawN = 0f;
        var fixes = seg?.fixes;
        if (seg == null || !seg.outdoor || fixes == null || fixes.Count < 2 || vio.Count < 2 || !float.IsFinite(gpsAcc)) return false;
        float te = MathF.Min(cutT, vio[^1].W);
        float ts = MathF.Max(vio[0].W, te - 40f);
        if (te - ts < 5f) return false;
        int i0 = -1, i1 = -1;
        for (int i = 0; i < fixes.Count; i++)
        {
            if (fixes[i].rt > te) break;
            if (i0 < 0 && fixes[i].rt >= ts) i0 = i;
        }
        for (int i = 0; i < fixes.Count; i++)
            if (fixes[i].rt <= te) i1 = i;
        if (i0 < 0 || i0 >= i1) return false;
        VornCore.ToEnu(fixes[i0].lat, fixes[i0].lon, seg.lat0, seg.lon0, out double e0, out double n0);
        VornCore.ToEnu(fixes[i1].lat, fixes[i1].lon, seg.lat0, seg.lon0, out double e1, out double n1);
        double de = e1 - e0, dn = n1 - n0;
        double dLen = Math.Sqrt(de * de + dn * dn);
        if (!double.IsFinite(dLen) || dLen < Math.Clamp(1.25 * gpsAcc, 8.0, 25.0)) return false;
        if (!Nearest(vio, fixes[i0].rt, out var v0) || !Nearest(vio, fixes[i1].rt, out var v1)) return false;
        var v = new Vector2(v1.X - v0.X, v1.Z - v0.Z);
        if (!float.IsFinite(v.Length()) || v.Length() < MathF.Max(2f, 0.4f * (float)dLen)) return false;
        float camYaw = MathF.Atan2(v.X, v.Y) * (180f / MathF.PI);
        float gpsYaw = (float)(Math.Atan2(de, dn) * (180.0 / Math.PI));
        yawN = Rotations.WrapDeg(camYaw - gpsYaw);
        return true;
    }

    private static bool Nearest(IReadOnlyList<Vector4> vio, float t, out Vector4 best)
    {
        best = vio[0];
        float bd = float.PositiveInfinity;
        foreach (var e in vio)
        {
            float d = MathF.Abs(e.W - t);
            if (d < bd)
            {
                bd = d;
                best = e;
            }
        }
        return bd <= 2f;
    }
}
