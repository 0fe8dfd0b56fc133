using System.Numerics;
using Velto.Engine.Ar;

namespace Velto;

// Where the user is each navigating tick: the readings of GPS (through the live filter on outdoor
// segments), the AR camera and step counting go to the position-sources stage, which chooses, bridges
// and smooths them into the tick's PositionEstimate; around it the GPS lock and the outdoor
// corrections of the route frame, and the waiting state when no source is available.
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

    /// <summary>The position-sources stage: confidences, loss hold, selector, bridge and the position filter.</summary>
    private readonly PositionSourceStage sources = new();
    /// <summary>Camera confidences: by session state, with jitter, the one offered to the selector.</summary>
    public double cVioState => sources.CVioState;
    public double cVioFull => sources.CVioFull;
    public double cVioSel => sources.CVioSel;
    /// <summary>Camera distance on the current outdoor segment, metres.</summary>
    public float vioOutDist => sources.OutdoorCamDist;
    /// <summary>The selected source this tick.</summary>
    public FusionCore.Source navSrc => sources.Choice.Source;

    public bool gpsLockActive { get; private set; } = false;
    public bool gpsLockInit { get; private set; } = false;
    private float gpsLockHealthyT = 0f, gpsLockEngagedT = -99f, gpsLockTrailAcc = 0f;
    public const float GPSLOCK_ENTER_S = 1.5f;
    public const float GPSLOCK_EXIT_S = 4f;

    /// <summary>The position filter (navPosF) has a value.</summary>
    public bool filtInit => sources.FilterReady;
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
        sources.EnterSegment();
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

    private partial bool NavPositionSources()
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

        // Confidences, selection and the continuity bridge.
        var ses = arSession;
        var reason = ses?.NotTrackingReason ?? NotTrackingReason.None;
        UpdateVioJitter();
        bool researchLocked = ResearchLogger.Active && researchMode != ResearchMode.Diagnostic;
        // While the fit carries the outdoor position the camera's own position is that same walk:
        // a switch between the two then carries no jump.
        var camR = origin!.InverseTransformPoint(camFused);
        var vioR = camR;
        if (walkFitDrives && outdoor)
        {
            var f = walkFit.Map(camFused);
            vioR = new Vector3(f.X, camR.Y, f.Z);
        }
        var x = new SourceInputs
        {
            T = clock.RealtimeSinceStartupAsDouble,
            Now = now,
            Dt = dt,
            Outdoor = outdoor,
            FrameSurerThanGps = outdoor && FrameSurerThanGps(),
            Tracking = tracking,
            Relocalizing = reason == NotTrackingReason.Relocalizing,
            Initializing = ses?.State == ArSessionState.SessionInitializing,
            Limited = reason != NotTrackingReason.None,
            VioJitterM = vioJitterM,
            CamR = camR,
            CamW = camFused,
            VioR = vioR,
            CameraFacingW = HeadingForward(),
            CompassFacingW = vorn != null && vorn.HeadingUsable ? Flat(origin.TransformDirection(vorn.CompassLocalDir)) : null,
            GpsOk = navGpsOk,
            GpsR = gpsLcur,
            GpsConf = navGpsOk ? vorn!.LiveConfidence : 0,
            PdrActive = pdrActive,
            PdrDistM = pdr?.PdrDistance ?? 0f,
            PdrUsable = researchCfg.pdr && pdrActive && pdr != null && !pdr.Capped,
            Tier = tierLock,
            ResearchLocked = researchLocked,
            ConfSelect = researchCfg.confSelect,
            Bridge = researchCfg.bridge,
        };
        var tier = x.EffectiveTier;
        var c = sources.Select(x);
        var v = c.Source;
        if (v == FusionCore.Source.None) return false;
        if (c.Switched)
        {
            var br = sources.Bridge;
            ResearchLogger.HandoffEvent(c.From.ToString(), v.ToString(), c.Reason, c.SwitchJumpM, br.InitialMag, br.Tau, c.FromConfidence, c.Confidence,
                br.BX, br.BY, br.BZ);
            Haptic();
        }
        WidenShownAccuracy(v, c.EffR, c.SrcR);

        GpsLockAndCorrections(now, tracking, tier, v);

        // Back from the waiting state: the filter restarts at the new position.
        if (navPaused)
        {
            navPaused = false;
            sources.ResetFilter();
        }
        if (arSceneSuppressed)
        {
            arSceneSuppressed = false;
            ApplyHeadStateToAr(true);
        }
        return true;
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

        if (gpsLockActive) GpsLockedOverlayTick(sources.Choice.EffR, navSegCur);
        else if (walkFitDrives && navGpsOk && outdoor && tracking && researchCfg.reanchor) WalkFitOverlayTick(Platform.Clock.DeltaTime);
        else if (researchCfg.reanchor)
        {
            if (v == FusionCore.Source.Vorn)
            {
                var p = navDispSnap ? navDispPosR : sources.Choice.EffR;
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
        navIdx = 0;
        ResetNavTracking();
        // On a camera stretch the camera carries the position: the route frame moves so that the
        // camera stands where the recording ended, and rebuilds the cues itself.
        if (!IsOutdoorAt(0) && origin != null)
        {
            var at = origin.TransformPoint(points[0]);
            frame.Shift(new Vector3(camFused.X - at.X, 0f, camFused.Z - at.Z), FrameMove.SessionStartFix);
        }
        else BuildLegVisuals();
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
        sources.ResetFilter();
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

    private partial PositionEstimate NavFilterPosition()
    {
        var clock = Platform.Clock;
        float dt = clock.DeltaTime;
        float now = clock.Time;
        var est = sources.Filter(dt, gpsAccCur, indoorFromGpsAcc, headState);
        navPosF = est.PosR;
        camPosF = origin!.TransformPoint(navPosF);
        est = est with { PosW = camPosF };
        PushRecent(camPosF);

        float walked = navDist;
        Odometer(camPosF, ref navPosInit, ref lastNavPos, ref walked);
        navDist = walked;

        if (!navSegOutdoorUi)
        {
            crsInit = false;
            return est;
        }
        if (!crsInit)
        {
            crsAnchorR = navPosF;
            crsAnchorT = now;
            crsInit = true;
            return est;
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
        return est;
    }

    /// <summary>Spherical interpolation between two directions (unit result).</summary>
    public static Vector3 SlerpDir(Vector3 a, Vector3 b, float t) => PositionSourceStage.SlerpDir(a, b, t);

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
