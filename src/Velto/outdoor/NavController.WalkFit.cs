using System.Numerics;
using Velto.Engine.Scene;

namespace Velto;

// Outdoors with the camera tracking, the position is the camera's walk anchored to the route by the
// fixes (OutdoorWalkFit); the route frame follows the fit, which also gives the route's direction
// after a few metres of walking. GPS alone only where the camera is lost.
public partial class NavController
{
    public readonly OutdoorWalkFit walkFit = new();
    /// <summary>The accuracy figure the status line shows outdoors.</summary>
    public readonly ShownAccuracy shownAcc = new();
    /// <summary>The fit carries the outdoor position this tick.</summary>
    private bool walkFitDrives = false;
    /// <summary>Accuracy of the fit's position this tick, metres (999 = none).</summary>
    private float walkFitAcc = 999f;
    private float walkFitFixT = -999f;
    private float walkFitTrailT = 0f;
    /// <summary>The receiver's own accuracy claim this tick, metres.</summary>
    private float gpsRecvAcc = 999f;
    /// <summary>
    /// The fit's tighter off-route distance applies only while the receiver itself claims this
    /// accuracy or better (metres): beside walls a stretch of pulled fixes can look like a turned
    /// walk, so there the wider distance stays.
    /// </summary>
    public const float FIT_OFFROUTE_RECV_ACC = 5f;

    /// <summary>Seconds the fit must have been trusted before the tighter off-route distance applies.</summary>
    public const float FIT_TRUST_S = 5f;
    private float walkFitTrustSince = -1f;

    /// <summary>
    /// The fit carries the position, the receiver claims open sky and its latest fixes agree with the
    /// walk, all for the last few seconds (leaving a walled stretch, the fit is still settling).
    /// </summary>
    public bool WalkFitTrusted { get; private set; }

    private void UpdateWalkFitTrust(float now)
    {
        bool ok = walkFitDrives && gpsRecvAcc <= FIT_OFFROUTE_RECV_ACC && walkFit.RecentResidual <= 0.5f * RouteThresholds.OUT_OFFROUTE_FIT;
        if (!ok) walkFitTrustSince = -1f;
        else if (walkFitTrustSince < 0) walkFitTrustSince = now;
        WalkFitTrusted = ok && now - walkFitTrustSince >= FIT_TRUST_S;
    }
    private int walkFitStamp = -1;

    /// <summary>The fit's turn is known well enough to confirm the route's direction, degrees (one standard deviation).</summary>
    public const float WALK_FIT_CONFIRM_DEG = 12f;
    /// <summary>The turn as the fixes alone tell it, at most, to confirm the direction, degrees (one standard deviation).</summary>
    public const float WALK_FIT_CONFIRM_DATA_DEG = 20f;
    /// <summary>The fit carries the position once its turn is known this well, degrees (one standard deviation).</summary>
    public const float WALK_FIT_DRIVE_DEG = 20f;
    /// <summary>The compass's turn of the route frame as the fit's prior, degrees (one standard deviation); a confirmed direction's.</summary>
    public const float WALK_FIT_COMPASS_PRIOR_DEG = 12f;
    public const float WALK_FIT_CONFIRMED_PRIOR_DEG = 3f;
    /// <summary>
    /// The turn of a segment's fixes against a direction confirmed on an earlier segment, degrees (one
    /// standard deviation): recorded segments joined under a roof or beside walls can be tens of degrees apart.
    /// </summary>
    public const float WALK_FIT_JOIN_PRIOR_DEG = 30f;
    /// <summary>When the leg moved on to the segment the fit runs on, seconds (−1 on the leg's first segment).</summary>
    private float walkFitSegT = -1f;
    /// <summary>Time constant with which the route frame follows the fit, seconds.</summary>
    public const float WALK_FIT_FOLLOW_TAU = 1f;

    /// <summary>The fit's turn when it confirmed the direction, degrees, and where the camera stood then (world x, z).</summary>
    private float walkFitConfirmedDeg = 0f;
    private Vector2 walkFitConfirmedAt;

    /// <summary>The route frame's direction was confirmed on a segment before the one the fit runs on.</summary>
    private bool IsJoinPrior() => headState == HeadState.Validated && headSourceT < walkFitSegT;

    /// <summary>
    /// The fit's prior on the route frame's turn, degrees: the compass's; a direction set at a mark;
    /// or one the walk confirmed, no surer than the fit was then, widened by the camera's heading
    /// drift over the walk since (a confirmed direction carried across a roofed stretch is not new evidence);
    /// past a join, as unsure as the join.
    /// </summary>
    private float WalkFitPriorDeg()
    {
        if (headState != HeadState.Validated) return WALK_FIT_COMPASS_PRIOR_DEG;
        // Confirmed on an earlier segment: this segment's fixes reach the route frame through the
        // recording's own join of the segments, as unsure as the recording was there.
        if (IsJoinPrior()) return WALK_FIT_JOIN_PRIOR_DEG;
        if (headSource != "walk_fit") return WALK_FIT_CONFIRMED_PRIOR_DEG;
        double since = Vector2.Distance(new Vector2(camFused.X, camFused.Z), walkFitConfirmedAt);
        double q = OutdoorWalkFit.YAW_DRIFT_DEG_PER_SQRT_M;
        double v = walkFitConfirmedDeg * walkFitConfirmedDeg + q * q * since;
        return (float)Math.Min(WALK_FIT_COMPASS_PRIOR_DEG, Math.Max(WALK_FIT_CONFIRMED_PRIOR_DEG, Math.Sqrt(v)));
    }

    /// <summary>Starts the fit over (a new leg or segment, a new AR session).</summary>
    public void ResetWalkFit()
    {
        walkFit.Reset();
        shownAcc.Reset();
        walkFitDrives = false;
        walkFitAcc = 999f;
        walkFitFixT = -999f;
        walkFitStamp = frameStamp;
        walkFitTrustSince = -1f;
        WalkFitTrusted = false;
    }

    /// <summary>
    /// One tick on an outdoor segment: feeds the camera and, when a new fix came in, the fix (route
    /// frame) to the fit; then, while the camera tracks and the fit holds, returns its position.
    /// </summary>
    private bool WalkFitTick(bool tracking, SegDef seg, out Vector3 pos, out float acc)
    {
        pos = Vector3.Zero;
        acc = 999f;
        walkFitDrives = false;
        if (frameStamp != walkFitStamp) ResetWalkFit();
        bool on = WalkFitTickCore(tracking, seg, out pos, out acc);
        UpdateWalkFitTrust(Platform.Clock.Time);
        return on;
    }

    private bool WalkFitTickCore(bool tracking, SegDef seg, out Vector3 pos, out float acc)
    {
        pos = Vector3.Zero;
        acc = 999f;
        if (!tracking || vorn == null || vorn.Destroyed) return false;
        // The route frame's turn so far (the compass's, or a confirmed one) is where the fit starts from.
        // Not again after the fit started over from open-sky fixes that contradicted it: the frame's
        // turn was part of what they contradicted.
        if (!walkFit.HasPrior && walkFit.Relocks == 0 && origin != null)
        {
            // Past a join the compass tells this segment's turn directly (its north is the segment's
            // own); the direction carried over from the earlier segment does not.
            if (IsJoinPrior() && vorn.HeadingUsable)
                walkFit.SetYawPrior(OriginYawFor(vorn.NorthWorldYaw(Rotations.YawOf(HeadingForward()))), WALK_FIT_COMPASS_PRIOR_DEG);
            else walkFit.SetYawPrior(OriginYaw(), WalkFitPriorDeg());
        }
        walkFit.AddCamera(camFused);
        if (vorn.HasRecentFix(out float fixAcc, out float age) && vorn.lastFixRealtime != walkFitFixT && age < 2f)
        {
            walkFitFixT = vorn.lastFixRealtime;
            VornCore.ToEnu(vorn.LastLat, vorn.LastLon, seg.lat0, seg.lon0, out double e, out double n);
            var g = SegEnuToRoute(seg.yawDeg, seg.tx, seg.tz, e, n);
            if (scanTrimFor != null && scanTrimFor == activeRoute) g += scanTrim;
            walkFit.AddFix(camFused, g, fixAcc, Platform.Clock.Time);
        }
        if (!walkFit.HasFit || walkFit.YawSigmaDeg > WALK_FIT_DRIVE_DEG) return false;
        pos = walkFit.Map(camFused);
        acc = walkFit.AccuracyAt(camFused);
        walkFitAcc = acc;
        walkFitDrives = true;
        return true;
    }

    private float accWidenFrom = -1f, accWidenTo = -1f;

    /// <summary>
    /// The accuracy shown and used outdoors is that of the position shown, not of the fix (m):
    /// while the fit does not hold (its first metres, the camera lost), a receiver that claims worse
    /// than open sky understates its bias (the fit's own reading of such a claim, about POOR_FIX_K
    /// of it per axis), and a position the camera carries is no surer than its distance from the
    /// fix. Whatever the source, the bridge's offset still being worked off adds to it.
    /// </summary>
    private void WidenShownAccuracy(FusionCore.Source v, Vector3 shown, Vector3 src)
    {
        if (!navSegOutdoorUi || !navGpsOk) return;
        // Not refreshed this tick: start again from the value before the last widening.
        if (gpsAccCur == accWidenTo && accWidenFrom >= 0f) gpsAccCur = accWidenFrom;
        float acc = gpsAccCur;
        if (!walkFitDrives)
        {
            if (acc > OutdoorWalkFit.OPEN_ACC_M) acc *= (float)(OutdoorWalkFit.R68 * OutdoorWalkFit.POOR_FIX_K);
            if (v != FusionCore.Source.Vorn)
            {
                float d = new Vector2(shown.X - gpsLcur.X, shown.Z - gpsLcur.Z).Length();
                if (float.IsFinite(d) && d > acc) acc = d;
            }
        }
        float bridge = new Vector2(shown.X - src.X, shown.Z - src.Z).Length();
        if (float.IsFinite(bridge)) acc += bridge;
        accWidenFrom = gpsAccCur;
        gpsAccCur = accWidenTo = acc;
    }

    /// <summary>
    /// While the fit carries the position: the route frame follows it (turn and shift), and once its
    /// turn is certain enough the route's direction counts as confirmed by the walk.
    /// </summary>
    private void WalkFitOverlayTick(float dt)
    {
        if (origin == null || arCamera == null) return;
        float yaw = walkFit.YawDeg;
        var rot = Rotations.Yaw(yaw);
        var cam = camFused;
        var onRoute = walkFit.Map(cam);
        var target = new Vector3(cam.X, arCamera.Transform.Position.Y - PHONE_H, cam.Z) - Vector3.Transform(onRoute, rot);
        // The walk itself must tell the direction about as well as the compass: the compass's prior
        // alone is as wide as the bar, and fixes under a roof or beside walls tell next to nothing.
        bool confirm = headState != HeadState.Validated && walkFit.YawSigmaDeg <= WALK_FIT_CONFIRM_DEG
                       && walkFit.YawDataSigmaDeg <= WALK_FIT_CONFIRM_DATA_DEG;
        float k = confirm ? 1f : Math.Clamp(1f - MathF.Exp(-dt / WALK_FIT_FOLLOW_TAU), 0f, 1f);
        var before = origin.Position;
        frame.Move(Vector3.Lerp(origin.Position, target, k), Quaternion.Normalize(Quaternion.Slerp(origin.Rotation, rot, k)), FrameMove.WalkFit);
        trailMoveAcc += Vector3.Distance(before, origin.Position);
        if (confirm)
        {
            lastNorthYawW = NorthYawForOrigin(yaw);
            lastNorthYawStamp = frameStamp;
            lastNorthYawValidated = true;
            ResearchLogger.Event("walk_fit_confirmed", "yaw_sigma_deg", Fmt.F1(walkFit.YawSigmaDeg), "span_m", Fmt.F1(walkFit.Span),
                "pairs", Fmt.I(walkFit.Count), "acc_m", Fmt.F1(walkFitAcc));
            walkFitConfirmedDeg = (float)walkFit.YawSigmaDeg;
            walkFitConfirmedAt = new Vector2(camFused.X, camFused.Z);
            SetHeadState(HeadState.Validated, "walk_fit");
            ApplyHeadStateToAr(true);
            BuildTrail();
            trailMoveAcc = 0f;
            Toast("Route direction confirmed");
            return;
        }
        // The trail lies in world space: redrawn once the frame has moved half a metre, at most every 2 s.
        float now = Platform.Clock.Time;
        if (trailMoveAcc > 0.5f && trail is { Enabled: true } && now >= walkFitTrailT)
        {
            trailMoveAcc = 0f;
            walkFitTrailT = now + 2f;
            BuildTrail();
        }
    }
}
