using System.Numerics;
using Velto.Engine.Scene;

namespace Velto;

/// <summary>
/// The outdoor course check: compares the GPS track (route frame) with the camera's own track
/// (world frame) over windows of walking to confirm or correct the route's yaw. Degrees, metres,
/// frame-time seconds. It decides; the controller logs and applies.
/// </summary>
public sealed class CourseCheck
{
    public enum Kind { None, Blocked, Skipped, Confirm, Insane, GrossStep, Pending, Correct }

    /// <summary>One evaluation's outcome. applied: the yaw to add to the origin; keepValidated: a small correction of a validated direction.</summary>
    public readonly record struct Decision(Kind kind, string reason = "", float errDeg = 0f, float appliedDeg = 0f, float prevDeg = 0f,
        float bandDeg = 0f, int agree = 0, bool promoted = false, bool keepValidated = false, bool log = true,
        float span = 0f, float dg = 0f, float dc = 0f, float need = 0f);

    /// <summary>(x, z, 0, t) samples, one camera sample per GPS sample.</summary>
    public readonly List<Vector4> gpsHist = new(), camHist = new();
    public float histNextT = 0f;
    public float corrNextT = 0f;
    public int agree = 0;
    public float pendingErr = float.NaN;
    public float blockedLogT = -99f;
    public float needLeftM = 0f;

    /// <summary>The accuracy of a position without a fix, metres.</summary>
    public const float NO_FIX_ACC_M = 999f;

    public void ClearWindow()
    {
        gpsHist.Clear();
        camHist.Clear();
    }

    /// <summary>A fresh start: empty window, no agreement, nothing pending, the next evaluation at <paramref name="nextT"/>.</summary>
    public void Restart(float nextT)
    {
        ClearWindow();
        agree = 0;
        pendingErr = float.NaN;
        corrNextT = nextT;
    }

    public Decision Tick(float now, Vector3 gpsLocal, Vector3 camWorld, float gpsAcc, float originYaw, bool tracking,
        HeadState state, string headSource, bool hasOrigin)
    {
        // A position that is not a number would poison every window it stays in (up to 20 s):
        // such a frame adds no sample. An accuracy that is not a number counts as no fix.
        bool finite = float.IsFinite(gpsLocal.X) && float.IsFinite(gpsLocal.Z) && float.IsFinite(camWorld.X) && float.IsFinite(camWorld.Z);
        if (!float.IsFinite(gpsAcc)) gpsAcc = NO_FIX_ACC_M;
        if (finite && now >= histNextT)
        {
            histNextT = now + 0.5f;
            gpsHist.Add(new Vector4(gpsLocal.X, gpsLocal.Z, 0f, now));
            camHist.Add(new Vector4(camWorld.X, camWorld.Z, 0f, now));
            while (gpsHist.Count > 0 && now - gpsHist[0].W > 20f)
            {
                gpsHist.RemoveAt(0);
                camHist.RemoveAt(0);
            }
        }

        if (now < corrNextT || gpsHist.Count < 4 || !hasOrigin || !float.IsFinite(originYaw)) return default;
        var g0 = gpsHist[0];
        var g1 = gpsHist[^1];
        var c0 = camHist[0];
        var c1 = camHist[^1];
        float span = now - g0.W;
        if (span < NavController.YAW_WINDOW_MIN_S) return default;

        bool validated = state == HeadState.Validated;
        float need = MathF.Max(10f, 1.5f * gpsAcc);
        if (!float.IsNaN(pendingErr) && MathF.Abs(pendingErr) > 45f && !validated) need = MathF.Max(4f, 0.6f * need);
        float dg = Dist(g0, g1), dc = Dist(c0, c1);

        if (dg < need || dc < 2f || !tracking)
        {
            needLeftM = MathF.Max(0f, need - dg);
            if (now - blockedLogT <= 10f) return new Decision(Kind.Blocked, log: false);
            blockedLogT = now;
            string why = !tracking ? "no_tracking" : dg < need ? "gps_track_short" : "cam_track_short";
            return new Decision(Kind.Blocked, why, dg: dg, dc: dc, need: need);
        }

        string? skip = null;
        if (dg > 1.5f * dc + MathF.Max(6f, 0.6f * gpsAcc)) skip = "gps_jump";
        else
        {
            var m = camHist[camHist.Count / 2];
            var a = new Vector2(m.X - c0.X, m.Y - c0.Y);
            var b = new Vector2(c1.X - m.X, c1.Y - m.Y);
            if (a.Length() > 2f && b.Length() > 2f && AngleBetween(a, b) > NavController.YAW_WINDOW_BEND_MAX) skip = "corner";
        }
        if (skip != null)
        {
            ClearWindow();
            corrNextT = now + 4f;
            return new Decision(Kind.Skipped, skip, span: span, dg: dg, dc: dc);
        }

        needLeftM = 0f;
        float gYaw = Rotations.YawOf(new Vector3(g1.X - g0.X, 0f, g1.Y - g0.Y)) + originYaw;
        float cYaw = Rotations.YawOf(new Vector3(c1.X - c0.X, 0f, c1.Y - c0.Y));
        float e = Rotations.WrapDeg(cYaw - gYaw);
        float band = Math.Clamp(0.8f * gpsAcc, 5f, 12f);

        if (MathF.Abs(e) < band)
        {
            pendingErr = float.NaN;
            agree += 1;
            ClearWindow();
            corrNextT = now + 6f;
            bool promote = agree >= NavController.YAW_CONFIRM_N && !validated;
            return new Decision(Kind.Confirm, errDeg: e, bandDeg: band, agree: agree, promoted: promote);
        }

        agree = 0;
        if (MathF.Abs(e) > NavController.YAW_SANE_MAX)
        {
            corrNextT = now + 6f;
            pendingErr = float.NaN;
            return new Decision(Kind.Insane, errDeg: e, log: false);
        }
        if (MathF.Abs(e) > 45f && !validated && headSource is "anchor_compass" or "anchor_outdoor_north")
        {
            pendingErr = float.NaN;
            ClearWindow();
            corrNextT = now + 4f;
            return new Decision(Kind.GrossStep, errDeg: e, appliedDeg: Math.Clamp(0.5f * e, -45f, 45f));
        }
        if (float.IsNaN(pendingErr) || MathF.Abs(Rotations.WrapDeg(e - pendingErr)) > NavController.YAW_AGREE_DEG)
        {
            pendingErr = e;
            corrNextT = now + 4f;
            ClearWindow();
            return new Decision(Kind.Pending, errDeg: e);
        }
        float prev = pendingErr;
        pendingErr = float.NaN;
        bool damped = validated && MathF.Abs(e) <= NavController.YAW_GROSS_DEG;
        float applied = damped
            ? Math.Clamp(NavController.YAW_APPLY_GAIN * e, -NavController.YAW_STEP_CAP, NavController.YAW_STEP_CAP)
            : Math.Clamp(e, -90f, 90f);
        ClearWindow();
        corrNextT = now + 8f;
        return new Decision(Kind.Correct, validated ? "damped" : "provisional_fast", errDeg: e, appliedDeg: applied, prevDeg: prev,
            keepValidated: HeadStateRules.CorrectionKeepsValidated(state, e));
    }

    private static float Dist(Vector4 a, Vector4 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    private static float AngleBetween(Vector2 a, Vector2 b)
    {
        float d = Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b));
        return MathF.Acos(Math.Clamp(d, -1f, 1f)) * (180f / MathF.PI);
    }
}
