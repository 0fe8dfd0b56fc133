using System.Numerics;
using Velto.Engine.Ar;

namespace Velto;

// Where the user is each navigating tick: GPS through the live filter on outdoor segments, the AR
// camera, or step counting through a tracking loss, chosen and bridged by the fusion core; the GPS
// lock outdoors; the smoothing into navPosF; and the waiting state when no source is available.
public partial class NavController
{
    /// <summary>Segment of navIdx last handled (−1 = none yet).</summary>
    public int navSegCur { get; private set; } = -1;
    private float navArStuckSince = -1f, navArHealNextT = 0f;
    /// <summary>GPS position this tick (route frame, y = 0) and its accuracy, metres (999 = none yet).</summary>
    private Vector3 gpsLcur;
    /// <summary>This tick has a usable GPS position.</summary>
    public bool navGpsOk { get; private set; } = false;
    /// <summary>
    /// Accuracy (m) of the GPS position the current indoor segment continues from: the camera
    /// carries the user on from where GPS last put them, so that error stays until a position fix.
    /// 0 = the indoor position is the camera's own (no GPS hand-off since the leg start or the last fix).
    /// </summary>
    private float indoorFromGpsAcc = 0f;
    /// <summary>Accuracy (m) of the last usable GPS position this leg; 0 = none yet.</summary>
    private float lastGpsOkAcc = 0f;

    /// <summary>Camera confidences: by session state, with jitter, the last while tracking, the one offered to the selector.</summary>
    public double cVioState { get; private set; }
    public double cVioFull { get; private set; }
    public double cVioLastHealthy { get; private set; } = 1.0;
    public double cVioSel { get; private set; }
    /// <summary>Confidence of the selected source this tick.</summary>
    private double cPosNow, prevSrcConf;
    private double cPdrNow, cGpsNow;
    public float vioOutDist = 0f;
    private Vector3 vioOutPrev;
    private bool vioOutInit = false;
    private bool vioLostPrev = false;
    private float vioLostSinceT = -99f;
    /// <summary>Seconds the camera still counts as healthy after a loss.</summary>
    public const float VIO_LOST_HOLD = 0.8f;
    /// <summary>Incumbency bonus of the selected source.</summary>
    public const double SWITCH_HYST = 0.1;

    public readonly FusionCore.SelectorState navSel = new();
    public readonly FusionCore.ContinuityBridge navBridgeF = new();
    /// <summary>The selected source this tick.</summary>
    public FusionCore.Source navSrc { get; private set; } = FusionCore.Source.None;
    private FusionCore.Source navSrcPrev = FusionCore.Source.None;
    private Vector3 navLastPEff;
    /// <summary>This tick's bridged position (route frame).</summary>
    private Vector3 navPEff;
    private Vector3 navHeadDir;

    public bool gpsLockActive { get; private set; } = false;
    public bool gpsLockInit { get; private set; } = false;
    private float gpsLockHealthyT = 0f, gpsLockEngagedT = -99f, gpsLockTrailAcc = 0f;
    public const float GPSLOCK_ENTER_S = 1.5f;
    public const float GPSLOCK_EXIT_S = 4f;

    /// <summary>Filtered world heading; filtInit = the position filter (navPosF) has a value.</summary>
    private Vector3 camFwdF = Vector3.UnitZ;
    public bool filtInit { get; private set; } = false;
    /// <summary>navPosF in the world frame.</summary>
    private Vector3 camPosF;
    /// <summary>AR cues hidden while no source carries the user.</summary>
    public bool arSceneSuppressed { get; private set; } = false;
    private Vector3 lastNavPos;
    private bool navPosInit = false;
    /// <summary>Outdoor course estimate: anchor, its time, the unit course and its time.</summary>
    private Vector3 crsAnchorR, courseR;
    private float crsAnchorT, courseT = -99f;
    private bool crsInit = false;

    private bool Tracking => arSession?.State == ArSessionState.SessionTracking;

    private partial void NavSegmentTick()
    {
        float now = Platform.Clock.Time;
        var r = activeRoute;
        bool outdoor = false;
        if (r != null && HasOutdoor(r))
        {
            var segs = SegsOf(r);
            int k = SegIdxAt(segs, navIdx);
            if (k != navSegCur) OnNavSegChange(segs, k);
            outdoor = segs[k].outdoor;
        }
        navSegOutdoorUi = outdoor;

        if (!outdoor || arSession == null)
        {
            navArStuckSince = -1f;
            return;
        }
        var st = arSession.State;
        bool relocal = arSession.NotTrackingReason == NotTrackingReason.Relocalizing;
        bool healthy = st == ArSessionState.SessionTracking || (st != ArSessionState.SessionInitializing && !relocal);
        if (healthy)
        {
            navArStuckSince = -1f;
            return;
        }
        if (navArStuckSince < 0) navArStuckSince = now;
        else if (now - navArStuckSince > 8f && now >= navArHealNextT)
        {
            navArStuckSince = -1f;
            navArHealNextT = now + 20f;
            ResearchLogger.Event("ar_heal", "reason", relocal ? "relocalizing" : "initializing");
            FreshArSession(null);
            nextReanchorT = now + 2f;
        }
    }

    /// <summary>A new segment: GPS filtering starts on an outdoor one; later changes are announced.</summary>
    public void OnNavSegChange(SegDef[] segs, int k)
    {
        bool first = navSegCur < 0;
        if (first) lastGpsOkAcc = 0f;
        navSegCur = k;
        vioOutDist = 0f;
        vioOutInit = false;
        ResetWalkFit();
        walkFitSegT = first ? -1f : Platform.Clock.Time;
        var s = segs[k];
        indoorFromGpsAcc = s.outdoor || first ? 0f : lastGpsOkAcc;
        if (s.outdoor)
        {
            vorn?.StartService();
            vorn?.BeginLive(s.lat0, s.lon0);
            nextReanchorT = Platform.Clock.Time + 4f;
            if (!first)
            {
                Haptic();
                Toast("Outdoor section — GPS (VORN) guiding");
            }
        }
        else if (!first)
        {
            Haptic();
            Toast("Indoor section — camera (VIO) guiding");
        }
    }

    /// <summary>The incumbency bonus: 0.1 for the selector's current source unless a research run locks the tier.</summary>
    public double Incumbent(FusionCore.Source src, bool researchLocked) =>
        researchLocked ? 0 : src == navSel.Current ? SWITCH_HYST : 0;

    private partial void NavPositionSources()
    {
        var clock = Platform.Clock;
        float now = clock.Time;
        float dt = clock.DeltaTime;
        bool outdoor = navSegOutdoorUi;
        bool tracking = Tracking;

        AnchorWalkFit(tracking);
        // GPS on outdoor segments only.
        navGpsOk = false;
        if (outdoor && vorn != null && !vorn.Destroyed && activeRoute != null)
        {
            var segs = SegsOf(activeRoute);
            var seg = segs[SegIdxAt(segs, navIdx)];
            bool got;
            float acc, age;
            double e, n;
            if (researchCfg.vorn)
            {
                got = vorn.LiveLocal(out var local, out acc, out age);
                e = local.X;
                n = local.Z;
            }
            else
            {
                got = vorn.HasRecentFix(out acc, out age);
                VornCore.ToEnu(vorn.LastLat, vorn.LastLon, seg.lat0, seg.lon0, out e, out n);
            }
            if (got) gpsAccCur = gpsRecvAcc = acc;
            if (got && age <= 8f)
            {
                gpsLcur = SegEnuToRoute(seg.yawDeg, seg.tx, seg.tz, e, n);
                lastGpsRawL = gpsLcur;
                lastGpsRawT = now;
                if (scanTrimFor != null && scanTrimFor == activeRoute) gpsLcur += scanTrim;
                navGpsOk = true;
                lastGpsOkAcc = acc;
            }
            // With the camera tracking, the camera's walk anchored by the fixes replaces the filtered fix.
            if (WalkFitTick(tracking, seg, out var fitPos, out float fitAcc) && navGpsOk && !FrameSurerThanFit(fitAcc))
            {
                gpsLcur = fitPos;
                gpsAccCur = fitAcc;
                lastGpsOkAcc = fitAcc;
            }
        }
        else walkFitDrives = false;
        if (navGpsOk && sessFixPending) SessionStartFix(now);

        // Confidences.
        var ses = arSession;
        var reason = ses?.NotTrackingReason ?? NotTrackingReason.None;
        cVioState = FusionCore.VioStateConfidence(tracking, reason == NotTrackingReason.Relocalizing,
            ses?.State == ArSessionState.SessionInitializing, tracking && reason != NotTrackingReason.None);
        UpdateVioJitter();
        cVioFull = FusionCore.VioFullConfidence(cVioState, vioJitterM);
        if (tracking) cVioLastHealthy = cVioFull;
        cPdrNow = pdrActive ? FusionCore.PdrConfidence(cVioLastHealthy, pdr?.PdrDistance ?? 0f) : 0;
        cGpsNow = navGpsOk ? vorn!.LiveConfidence : 0;
        if (outdoor)
        {
            if (tracking) Odometer(camFused, ref vioOutInit, ref vioOutPrev, ref vioOutDist);
            cVioSel = FusionCore.VioOutdoorConfidence(cVioFull, vioOutDist);
            // A camera walk from a known point that is still surer than the fixes does not fade.
            if (FrameSurerThanGps()) cVioSel = cVioFull;
        }
        else cVioSel = cVioFull;

        // Availability and selection.
        bool researchLocked = ResearchLogger.Active && researchMode != ResearchMode.Diagnostic;
        var tier = researchLocked ? TierLock.Auto : tierLock;
        bool vioHealthy;
        if (tracking)
        {
            vioHealthy = true;
            vioLostPrev = false;
        }
        else
        {
            if (!vioLostPrev)
            {
                vioLostPrev = true;
                vioLostSinceT = now;
            }
            vioHealthy = now - vioLostSinceT < VIO_LOST_HOLD;
        }
        var input = new FusionCore.SelectorInput
        {
            t = clock.RealtimeSinceStartupAsDouble,
            segOutdoor = outdoor,
            vornAvailable = navGpsOk && tier is TierLock.Auto or TierLock.Vorn or TierLock.GpsLock,
            vioAvailable = vioHealthy && tier is TierLock.Auto or TierLock.Vio,
            pdrAvailable = researchCfg.pdr && pdrActive && pdr != null && !pdr.Capped && tier is TierLock.Auto or TierLock.Pdr,
            cVorn = cGpsNow + Incumbent(FusionCore.Source.Vorn, researchLocked),
            cVio = cVioSel + Incumbent(FusionCore.Source.Vio, researchLocked),
            cPdr = cPdrNow + Incumbent(FusionCore.Source.Pdr, researchLocked),
            confSelect = researchCfg.confSelect,
        };
        var prevSrc = navSel.Current;
        var v = navSel.Decide(input, out string why);
        navSrc = v;
        navSelReason = why;
        if (v == FusionCore.Source.None) return;
        navHasSource = true;

        // Continuity bridge.
        var src = v == FusionCore.Source.Vorn ? gpsLcur : origin!.InverseTransformPoint(camFused);
        // While the fit carries the outdoor position the camera's own position is that same walk:
        // a switch between the two then carries no jump.
        if (v == FusionCore.Source.Vio && walkFitDrives && outdoor)
        {
            var f = walkFit.Map(camFused);
            src = new Vector3(f.X, src.Y, f.Z);
        }
        navSrcPosR = src;
        navBridgeF.Mode = researchCfg.bridge;
        double cNew = v == FusionCore.Source.Vorn ? cGpsNow : v == FusionCore.Source.Vio ? cVioSel : cPdrNow;
        if (prevSrc == FusionCore.Source.None) navBridgeF.Reset();
        else if (prevSrc != v)
        {
            double raw = navBridgeF.OnSourceChange(navLastPEff.X, navLastPEff.Y, navLastPEff.Z, src.X, src.Y, src.Z, cNew, v != FusionCore.Source.Vorn);
            ResearchLogger.HandoffEvent(prevSrc.ToString(), v.ToString(), why, raw, navBridgeF.InitialMag, navBridgeF.Tau, prevSrcConf, cNew,
                navBridgeF.BX, navBridgeF.BY, navBridgeF.BZ);
            Haptic();
        }
        navSrcPrev = prevSrc;
        navBridgeF.Step(dt);
        navPEff = new Vector3((float)navBridgeF.EffX(src.X), (float)navBridgeF.EffY(src.Y), (float)navBridgeF.EffZ(src.Z));
        navLastPEff = navPEff;
        cPosNow = prevSrcConf = cNew;
        WidenShownAccuracy(v, navPEff, src);

        // Heading reference.
        if (v == FusionCore.Source.Vorn && !tracking)
        {
            if (vorn != null && vorn.HeadingUsable) navHeadDir = Flat(origin!.TransformDirection(vorn.CompassLocalDir));
            else navHeadDir = camFwdF;
        }
        else navHeadDir = HeadingForward();

        GpsLockAndCorrections(now, tracking, tier, v);

        // Back from the waiting state: the filter restarts at the new position.
        if (navPaused)
        {
            navPaused = false;
            filtInit = false;
        }
        if (arSceneSuppressed)
        {
            arSceneSuppressed = false;
            ApplyHeadStateToAr(true);
        }
    }

    private void GpsLockAndCorrections(float now, bool tracking, TierLock tier, FusionCore.Source v)
    {
        bool outdoor = navSegOutdoorUi;
        bool researchActive = ResearchLogger.Active && researchMode != ResearchMode.Diagnostic;
        if (tracking) gpsLockHealthyT = now;
        bool allowed = navGpsOk && outdoor && !researchActive && gpsLockEnabled;
        if (allowed && !gpsLockActive)
        {
            if (tier == TierLock.GpsLock || now - gpsLockHealthyT > GPSLOCK_ENTER_S)
            {
                gpsLockActive = true;
                gpsLockInit = false;
                gpsLockTrailAcc = 0f;
                gpsLockEngagedT = now;
                ResearchLogger.Event("gpslock", "state", "engaged", "reason", "vio_unhealthy");
                SetHeadState(HeadState.Provisional, "gpslock_compass_yaw");
                ApplyHeadStateToAr(true);
                Toast("Holding the route by GPS + compass");
            }
        }
        else if (allowed && gpsLockActive && tier != TierLock.GpsLock)
        {
            if (now - gpsLockHealthyT <= 0.05f && now - gpsLockEngagedT > GPSLOCK_EXIT_S)
            {
                gpsLockActive = false;
                ResearchLogger.Event("gpslock", "state", "released", "reason", "vio_recovered");
            }
        }
        else if (!allowed && gpsLockActive)
        {
            gpsLockActive = false;
            ResearchLogger.Event("gpslock", "state", "released", "reason", navGpsOk ? "not_allowed" : "no_gps");
        }

        if (gpsLockActive) GpsLockedOverlayTick(navPEff, navSegCur);
        else if (walkFitDrives && navGpsOk && outdoor && tracking && researchCfg.reanchor) WalkFitOverlayTick(Platform.Clock.DeltaTime);
        else if (researchCfg.reanchor)
        {
            if (v == FusionCore.Source.Vorn)
            {
                var p = navDispSnap ? navDispPosR : navPEff;
                OverlayServoOutdoor(p);
                MaybeReanchorOutdoor(p);
            }
            if (navGpsOk && outdoor && tracking) YawCourseTick(gpsLcur);
        }
    }

    /// <summary>Worst receiver accuracy (m) from which the session start fix trims the GPS positions.</summary>
    public const float SESSION_FIX_MAX_ACC = 10f;

    /// <summary>A user who saved a recording and turned round in the same AR session continues exactly from the recorded end.</summary>
    private void SessionStartFix(float now)
    {
        if (now - sessFixArmT > 30f || activeRoute != recEndRouteRev || (scanTrimFor != null && scanTrimFor == activeRoute))
        {
            sessFixPending = false;
            return;
        }
        float camMoved = FlatDist(camFused, recEndCam);
        if (camMoved > 12f)
        {
            sessFixPending = false;
            ResearchLogger.Event("session_start_fix_refused", "reason", "cam_moved", "cam_moved_m", Fmt.F1(camMoved));
            return;
        }
        if (points.Count < 2) return;
        float err = FlatDist(points[0], lastGpsRawL);
        sessFixPending = false;
        if (err > 60f)
        {
            ResearchLogger.Event("session_start_fix_refused", "reason", "too_far", "err_m", Fmt.F1(err));
            return;
        }
        // A trim taken from a poor fix (under a roof, beside walls) would move the whole outdoor leg by
        // that fix's error: only a good fix is trusted to say where the GPS stands against the route.
        if (gpsRecvAcc <= SESSION_FIX_MAX_ACC)
        {
            scanTrim = new Vector3(points[0].X - lastGpsRawL.X, 0f, points[0].Z - lastGpsRawL.Z);
            scanTrimFor = activeRoute;
            gpsLcur = lastGpsRawL + scanTrim;
        }
        else ResearchLogger.Event("session_start_fix_trim_skipped", "reason", "poor_fix", "acc_m", Fmt.F1(gpsRecvAcc));
        // On a camera stretch the camera carries the position: the route frame moves so that the
        // camera stands where the recording ended.
        if (!IsOutdoorAt(0) && origin != null)
        {
            var at = origin.TransformPoint(points[0]);
            frame.Shift(new Vector3(camFused.X - at.X, 0f, camFused.Z - at.Z), FrameMove.SessionStartFix);
        }
        navIdx = 0;
        ResetNavTracking();
        BuildLegVisuals();
        nextReanchorT = now + 1f;
        ResearchLogger.Event("session_start_fix", "trim_m", Fmt.F1(scanTrim.Length()), "cam_moved_m", Fmt.F1(camMoved), "age_s", Fmt.F0(now - recEndT));
        Toast("Start position locked — continuing from where you recorded (±" + Fmt.I((long)MathF.Ceiling(MathF.Max(2f, camMoved))) + " m)");
    }

    /// <summary>After a position fix: the progress block, arrival stall, budget, off-route memory, position filter and mini-map trail start over.</summary>
    private partial void ResetNavTracking()
    {
        progress.ResetTracking();
        arrival.ResetTracking();
        offRouteStage.ResetTracking();
        filtInit = false;
        indoorFromGpsAcc = 0f;
        ResetLegCues();
    }

    private partial void NavShowWaiting()
    {
        navPaused = true;
        bool outdoor = navSegOutdoorUi;
        SetInstruction(outdoor ? "Waiting for GPS…" : "Hold steady…", outdoor ? "Move toward open sky" : "Re-finding your surroundings");
        turnArrow?.Element.SetActive(false);
        if (!arSceneSuppressed)
        {
            arSceneSuppressed = true;
            ApplyHeadStateToAr(true);
        }
        LogArrowDecision(false, "no_position_source");
    }

    /// <summary>The tick's position as the later stages take it.</summary>
    private PositionEstimate EstimatePosition() =>
        new(navSrc, navPosF, navSrc == FusionCore.Source.Vorn ? gpsAccCur : indoorFromGpsAcc, headState, cPosNow);

    private partial void NavFilterPosition()
    {
        var clock = Platform.Clock;
        float dt = clock.DeltaTime;
        float now = clock.Time;
        if (!filtInit)
        {
            navPosF = navPEff;
            camFwdF = navHeadDir;
            filtInit = true;
        }
        float a = Math.Clamp(1f - MathF.Exp(-dt / 0.12f), 0f, 1f);
        navPosF += (navPEff - navPosF) * a;
        if (navHeadDir.LengthSquared() > 1e-5f) camFwdF = SlerpDir(camFwdF, navHeadDir, 1f - MathF.Exp(-dt / 0.18f));
        camPosF = origin!.TransformPoint(navPosF);
        PushRecent(camPosF);

        Odometer(camPosF, ref navPosInit, ref lastNavPos, ref navDist);

        if (!navSegOutdoorUi)
        {
            crsInit = false;
            return;
        }
        if (!crsInit)
        {
            crsAnchorR = navPosF;
            crsAnchorT = now;
            crsInit = true;
            return;
        }
        float dd = FlatDist(crsAnchorR, navPosF);
        float th = Math.Clamp(1.25f * gpsAccCur, 4f, 15f);
        if (dd >= th)
        {
            courseR = new Vector3((navPosF.X - crsAnchorR.X) / dd, 0f, (navPosF.Z - crsAnchorR.Z) / dd);
            courseT = now;
            crsAnchorR = navPosF;
            crsAnchorT = now;
        }
        else if (now - crsAnchorT > 12f)
        {
            crsAnchorR = navPosF;
            crsAnchorT = now;
        }
    }

    /// <summary>Spherical interpolation between two directions (unit result).</summary>
    public static Vector3 SlerpDir(Vector3 a, Vector3 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f) return lb < 1e-6f ? a : b / lb;
        if (lb < 1e-6f) return a / la;
        var ua = a / la;
        var ub = b / lb;
        float c = Math.Clamp(Vector3.Dot(ua, ub), -1f, 1f);
        float th = MathF.Acos(c);
        if (th < 1e-4f) return Vector3.Normalize(Vector3.Lerp(ua, ub, t));
        float s = MathF.Sin(th);
        if (s < 1e-4f)
        {
            // Opposite directions: turn about the vertical.
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * t);
            return Vector3.Transform(ua, q);
        }
        return ua * (MathF.Sin((1 - t) * th) / s) + ub * (MathF.Sin(t * th) / s);
    }

    /// <summary>
    /// Adds the horizontal step from the last counted position to <paramref name="dist"/> (metres);
    /// steps of 1 cm or less are left to add up, so jitter does not count as walking.
    /// </summary>
    private static void Odometer(Vector3 now, ref bool init, ref Vector3 last, ref float dist)
    {
        if (!init)
        {
            last = now;
            init = true;
            return;
        }
        float d = FlatDist(now, last);
        if (d > 0.01f)
        {
            dist += d;
            last = now;
        }
    }
}
