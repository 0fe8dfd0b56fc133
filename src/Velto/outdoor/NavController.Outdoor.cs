using System.Collections;
using System.Numerics;
using Velto.Engine.Ar;
using Velto.Engine.Scene;

namespace Velto;

// A route with outdoor segments starts from a verified GPS fix; the route frame is placed so that
// the GPS position lies under the camera and the route's north points to geographic north. While
// guiding outdoors, a translation re-anchoring, a servo and the GPS lock keep it on the GPS track.
public partial class NavController
{
    /// <summary>
    /// A fix can complete the verification only if it reports this accuracy or better, in metres.
    /// </summary>
    public const float VERIFY_ACC_M = 20f;
    public const float VERIFY_STABLE_S = 3f;
    public const float VERIFY_TIMEOUT_S = 15f;
    /// <summary>
    /// When verification times out, guidance still starts if the best sampled accuracy was at most
    /// this many metres.
    /// </summary>
    public const float VERIFY_FALLBACK_M = 30f;
    /// <summary>
    /// The overlay must be off by the larger of this and REANCHOR_ACC_K times the GPS accuracy: 4 m
    /// accuracy needs 8 m, 10 m accuracy needs 15 m.
    /// </summary>
    public const float REANCHOR_MIN_M = 8f;
    public const float REANCHOR_ACC_K = 1.5f;
    public const float REANCHOR_HOLD_S = 2f;
    /// <summary>
    /// Time constants of exponential smoothing, in seconds: after one of them about 63 % of the
    /// error is gone.
    /// </summary>
    public const float GPSLOCK_YAW_TAU = 1.5f;
    public const float GPSLOCK_POS_TAU = 1.2f;

    private float reanchorOverSince = -1f;
    private float trailMoveAcc = 0f, servoMoveAcc = 0f;
    /// <summary>Smoothed world yaw of north used by the GPS lock, degrees.</summary>
    private float northYawSmW = 0f;
    /// <summary>The segment an outdoor start anchored on (its yawDeg turns the route frame).</summary>
    private int anchorSeg = 0;

    /// <summary>The resumable GPS start of a route with outdoor segments.</summary>
    public IEnumerator OutdoorNavCo(RouteDef route, int endIdx, string endName)
    {
        var clock = Platform.Clock;
        activeRoute = pendingRoute = route;
        points = new List<Vector3>(route.pts ?? Array.Empty<Vector3>());
        var g = vorn;
        g?.StartService();
        ShowLocating(true, "Getting a GPS fix…");

        float t0 = clock.Time;
        bool fixOk = false;
        while (clock.Time - t0 < 30f)
        {
            if (g != null && g.HasRecentFix(out float acc, out float age) && acc <= 40f && age < 5f)
            {
                fixOk = true;
                break;
            }
            SetLocatingTime(Fmt.F1(clock.Time - t0) + " s");
            yield return null;
        }
        ShowLocating(false, null);
        bool hasIndoor = SegsOf(route).Any(s => s != null && !s.outdoor);
        if (!fixOk || g == null)
        {
            if (hasIndoor)
            {
                Toast("No GPS here — set your position indoors instead");
                pendingIdx = endIdx;
                pendingNm = endName;
                ChooseLocate();
            }
            else
            {
                GpsGaveUp(g != null && g.PermissionDenied ? LocationOffLine() : "No GPS signal — move to open sky and try again",
                    route, endIdx, endName);
            }
            yield break;
        }

        // The position is verified once a good fix stays within a few metres of where it was 3 s ago.
        ShowLocating(true, "Verifying your position…");
        double vLat = g.LastLat, vLon = g.LastLon;
        var samples = new List<(double e, float acc, double n, float t)>();
        float vStart = clock.Time, nextSample = 0f, best = 999f;
        bool verified = false;
        while (clock.Time - vStart < VERIFY_TIMEOUT_S)
        {
            float now = clock.Time;
            if (now >= nextSample && g.HasRecentFix(out float acc, out float age) && age < 5f)
            {
                nextSample = now + 0.5f;
                VornCore.ToEnu(g.LastLat, g.LastLon, vLat, vLon, out double e, out double n);
                samples.Add((e, acc, n, now));
                best = MathF.Min(best, acc);
                ShowLocating(true, "Verifying your position…  ±" + Fmt.F0(acc) + " m");
                int k = samples.FindLastIndex(s => now - s.t >= VERIFY_STABLE_S);
                if (k >= 0 && acc <= VERIFY_ACC_M)
                {
                    var a = samples[k];
                    var z = samples[^1];
                    double d = Math.Sqrt((z.e - a.e) * (z.e - a.e) + (z.n - a.n) * (z.n - a.n));
                    if (d <= Math.Max(6.0, 0.5 * acc))
                    {
                        verified = true;
                        break;
                    }
                }
            }
            SetLocatingTime(Fmt.F1(now - vStart) + " s");
            yield return null;
        }
        ShowLocating(false, null);
        if (!verified)
        {
            if (best <= VERIFY_FALLBACK_M) Toast("Position approximate (±" + Fmt.F0(best) + " m) — guidance may need a moment to settle");
            else
            {
                if (hasIndoor)
                {
                    Toast("GPS too weak here (±" + Fmt.F0(best) + " m) — set your position indoors instead");
                    pendingIdx = endIdx;
                    pendingNm = endName;
                    ChooseLocate();
                }
                else
                {
                    GpsGaveUp("GPS not accurate enough here (±" + Fmt.F0(best) + " m) — move away from buildings and try again", route, endIdx, endName);
                }
                yield break;
            }
        }

        var segs = SegsOf(route);
        int bestSeg = -1, bestIdx = -1;
        float bestD = float.PositiveInfinity;
        for (int si = 0; si < segs.Length; si++)
        {
            var s = segs[si];
            if (s == null || !s.outdoor) continue;
            var p = FixToRoute(g.LastLat, g.LastLon, s);
            int i = NearestInSeg(segs, si, p, out float d);
            if (i >= 0 && d < bestD)
            {
                bestD = d;
                bestSeg = si;
                bestIdx = i;
            }
        }
        if (bestSeg < 0)
        {
            Toast("This route has no outdoor section near you");
            Go(Screen.Home);
            yield break;
        }

        var seg = segs[bestSeg];
        g.BeginLive(seg.lat0, seg.lon0);
        float w0 = clock.Time;
        Vector3 live;
        while (!g.LiveLocal(out live, out _, out _))
        {
            if (clock.Time - w0 > 10f)
            {
                Toast("GPS lost — try again from open sky");
                Go(Screen.Home);
                yield break;
            }
            yield return null;
        }

        if (lastNorthYawStamp != frameStamp)
        {
            float sx = 0f, sz = 0f, c0 = clock.Time;
            while (clock.Time - c0 < 1f)
            {
                if (g.HeadingUsable)
                {
                    float w = g.NorthWorldYaw(Rotations.YawOf(HeadingForward())) * (MathF.PI / 180f);
                    sx += MathF.Sin(w);
                    sz += MathF.Cos(w);
                }
                yield return null;
            }
            if (sx != 0f || sz != 0f)
            {
                lastNorthYawW = MathF.Atan2(sx, sz) * (180f / MathF.PI);
                lastNorthYawStamp = frameStamp;
            }
        }

        g.LiveLocal(out live, out float liveAcc, out _);
        var pr = SegEnuToRoute(seg.yawDeg, seg.tx, seg.tz, live.X, live.Z);
        // The receiver's own claim: the live filter's narrows as it averages a bias that does not average out.
        if (g.HasRecentFix(out float recvAcc, out _)) liveAcc = MathF.Max(liveAcc, recvAcc);
        bool atTrip = TakeResumePoint(ref pr, liveAcc);
        int ni = NearestInSeg(segs, bestSeg, pr, out float nd);
        anchorSeg = bestSeg;
        AnchorOutdoorOrigin(pr);
        if (atTrip) frameCertainty.Placed(frameStamp, RESUME_SIGMA_M);
        nextReanchorT = clock.Time + 15f;
        int startIdx = Math.Min(Math.Max(0, ni), points.Count - 2);
        if (nd > 60f) Toast("You are " + Fmt.F0(nd) + " m from this route — walk toward it");
        StartLeg(endIdx, endName, startIdx);
        navSegCur = bestSeg;
    }

    /// <summary>A fix mapped into the route frame through an outdoor segment.</summary>
    public static Vector3 FixToRoute(double lat, double lon, SegDef s)
    {
        // The offsets are metres from the segment's own zero point, so 0.001° of latitude is
        // 110.54 m north before the turn and shift into the route frame.
        VornCore.ToEnu(lat, lon, s.lat0, s.lon0, out double e, out double n);
        return SegEnuToRoute(s.yawDeg, s.tx, s.tz, e, n);
    }

    /// <summary>The point of segment si nearest p (3D), or −1 when it has none.</summary>
    private int NearestInSeg(SegDef[] segs, int si, Vector3 p, out float dist)
    {
        int a = Math.Max(0, segs[si].start);
        // A segment ends just before the next one starts: with starts 0 and 40 and 100 points, the
        // ranges are 0–39 and 40–99. An empty range returns −1 with an infinite distance.
        int b = si + 1 < segs.Length ? segs[si + 1].start - 1 : points.Count - 1;
        b = Math.Min(b, points.Count - 1);
        int best = -1;
        dist = float.PositiveInfinity;
        for (int i = a; i <= b; i++)
        {
            float d = Vector3.Distance(points[i], p);
            if (d < dist)
            {
                dist = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>First placement of the route frame at an outdoor start.</summary>
    public void AnchorOutdoorOrigin(Vector3 gpsLocal)
    {
        float c = Rotations.YawOf(HeadingForward());
        if (lastNorthYawStamp == frameStamp)
        {
            // Read before ApplyOutdoorAnchor, which clears lastNorthYawValidated; a proven yaw
            // gets the flag back afterwards.
            bool proven = lastNorthYawValidated;
            lastAnchorSessionYaw = true;
            lastAnchorProven = proven;
            ApplyOutdoorAnchor(gpsLocal, lastNorthYawW, false);
            if (proven)
            {
                SetHeadState(HeadState.Validated, "session_yaw_proven");
                lastNorthYawValidated = true;
                if (vorn != null && vorn.HeadingUsable) return;
            }
        }
        else
        {
            lastAnchorSessionYaw = lastAnchorProven = false;
            // Without a yaw for this AR frame, one compass reading has to do, or 0 when there is
            // no GPS object.
            ApplyOutdoorAnchor(gpsLocal, vorn != null ? vorn.NorthWorldYaw(c) : 0f, false);
        }
        yawCorrNextT = 0f;
    }

    /// <summary>The route frame's yaw that puts the anchored segment's north at world yaw northYawW.</summary>
    private float OriginYawFor(float northYawW)
    {
        var segs = SegsOf(activeRoute);
        // The current segment decides, or the anchored one while navSegCur is out of range. With
        // north at world yaw 30° and yawDeg 10° the route frame gets 20°.
        int k = navSegCur >= 0 && navSegCur < segs.Length ? navSegCur : Math.Clamp(anchorSeg, 0, segs.Length - 1);
        // A segment recorded after an indoor start has its north turned by yawDeg in the route frame.
        return northYawW - segs[k].yawDeg;
    }

    /// <summary>The north world yaw at which ApplyOutdoorAnchor gives the route frame the yaw originYaw (the inverse of OriginYawFor).</summary>
    public float NorthYawForOrigin(float originYaw)
    {
        var segs = SegsOf(activeRoute);
        // Must pick the segment exactly as OriginYawFor does, or the two stop being inverses: 20°
        // + 10° gives 30° again.
        int k = navSegCur >= 0 && navSegCur < segs.Length ? navSegCur : Math.Clamp(anchorSeg, 0, segs.Length - 1);
        return originYaw + segs[k].yawDeg;
    }

    /// <summary>Places the route frame so the GPS position lies 1.4 m under the camera, north at world yaw northYawW.</summary>
    public void ApplyOutdoorAnchor(Vector3 gpsLocal, float northYawW, bool preserveValidated)
    {
        if (arCamera == null) return;
        float oy = OriginYawFor(northYawW);
        var r = Rotations.Yaw(oy);
        var pos = arCamera.Transform.Position - new Vector3(0, PHONE_H, 0) - Vector3.Transform(gpsLocal, r);
        lastNorthYawW = northYawW;
        lastNorthYawStamp = frameStamp;
        lastNorthYawValidated = false;
        frame.Anchor(pos, r, FrameMove.OutdoorAnchor, new Anchoring("outdoor_north", navIdx, 0f, northYawW, oy, preserveValidated));
    }

    /// <summary>Moves the route frame (translation only) after the overlay stayed far from GPS for 2 s.</summary>
    public void MaybeReanchorOutdoor(Vector3 gpsLocal)
    {
        float now = Platform.Clock.Time;
        if (now < nextReanchorT || arCamera == null || origin == null) return;
        var g = origin.TransformPoint(gpsLocal);
        var cam = arCamera.Transform.Position;
        float d = FlatDist(g, cam);
        float need = MathF.Max(REANCHOR_MIN_M, REANCHOR_ACC_K * gpsAccCur);
        if (d < need)
        {
            reanchorOverSince = -1f;
            return;
        }
        if (reanchorOverSince < 0) reanchorOverSince = now;
        if (now - reanchorOverSince < REANCHOR_HOLD_S) return;
        reanchorOverSince = -1f;
        nextReanchorT = now + 15f;
        ResearchLogger.Event("reanchor", "distance", Fmt.R(d), "need_m", Fmt.R(need), "mode", "translation_only");
        // The frame redraws the trail after the shift.
        frame.Shift(new Vector3(cam.X - g.X, 0f, cam.Z - g.Z), FrameMove.Reanchor);
    }

    /// <summary>Pulls the overlay gently toward the GPS position while the user walks.</summary>
    public void OverlayServoOutdoor(Vector3 gpsLocal)
    {
        if (origin == null || arCamera == null) return;
        if (TravelDir(1.2f).LengthSquared() <= 0.25f) return;
        var g = origin.TransformPoint(gpsLocal);
        var delta = arCamera.Transform.Position - new Vector3(0, PHONE_H, 0) - g;
        if (delta.Length() < MathF.Max(1f, 0.1f * gpsAccCur)) return;
        float k = 1f - MathF.Exp(-Platform.Clock.DeltaTime / 2.5f);
        var move = k * delta;
        frame.Shift(move, FrameMove.Servo);
        float m = move.Length();
        trailMoveAcc += m;
        servoMoveAcc += m;
        if (trailMoveAcc > 0.5f && trailVisible)
        {
            BuildTrail();
            trailMoveAcc = 0f;
        }
        if (servoMoveAcc >= 3f)
        {
            ResearchLogger.Event("overlay_servo", "moved_m", Fmt.R(servoMoveAcc));
            servoMoveAcc = 0f;
        }
    }

    /// <summary>While camera tracking is unhealthy outdoors, GPS and compass drive the overlay's position and yaw.</summary>
    public void GpsLockedOverlayTick(Vector3 gpsLocal, int segIdx)
    {
        if (origin == null || arCamera == null || vorn == null) return;
        float dt = Platform.Clock.DeltaTime;
        var cam = arCamera.Transform.Position;
        float ground = GroundPose(out var hit) ? hit.position.Y : cam.Y - PHONE_H;
        float c = Rotations.YawOf(HeadingForward());
        if (vorn.HeadingUsable)
        {
            float w0 = vorn.NorthWorldYaw(c);
            if (gpsLockInit)
                northYawSmW += Math.Clamp(1f - MathF.Exp(-dt / GPSLOCK_YAW_TAU), 0f, 1f) * Rotations.WrapDeg(w0 - northYawSmW);
            else northYawSmW = w0;
            gpsLockInit = true;
        }
        else if (!gpsLockInit)
        {
            northYawSmW = Rotations.YawOf(origin.Forward) + SegsOf(activeRoute)[Math.Clamp(navSegCur, 0, SegsOf(activeRoute).Length - 1)].yawDeg;
            gpsLockInit = true;
        }
        var r = Rotations.Yaw(OriginYawFor(northYawSmW));
        // While step counting carries the user the camera's own pose stands still or jumps: the user
        // is at the fused position. Placing the frame at the camera's pose instead would move the
        // step-counted position by their difference every frame, without end.
        var at = pdrActive ? camFused : cam;
        var target = new Vector3(at.X, ground, at.Z) - Vector3.Transform(gpsLocal, r);
        float k = Math.Clamp(1f - MathF.Exp(-dt / GPSLOCK_POS_TAU), 0f, 1f);
        var before = origin.Position;
        frame.Move(before + k * (target - before), Quaternion.Slerp(origin.Rotation, r, k), FrameMove.GpsLock);
        lastNorthYawValidated = false;
        lastNorthYawW = northYawSmW;
        lastNorthYawStamp = frameStamp;
        gpsLockTrailAcc += Vector3.Distance(before, origin.Position);
        if (gpsLockTrailAcc > 0.5f)
        {
            gpsLockTrailAcc = 0f;
            BuildTrail();
        }
    }

    /// <summary>Routes with an outdoor point within maxM of the last fix, nearest first.</summary>
    public List<(RouteDef route, float metres)> NearbyOutdoorRoutes(float maxM)
    {
        var res = new List<(RouteDef, float)>();
        if (vorn == null || !vorn.HasRecentFix(out float acc, out float age) || age >= 10f || acc > 50f) return res;
        foreach (var r in book.routes)
        {
            if (r?.pts == null || r.pts.Length < 2 || r.segs == null || r.segs.Length == 0) continue;
            // How far the user is from where the route starts (its first GPS point), not from its nearest point.
            float best = float.PositiveInfinity;
            foreach (var s in r.segs)
            {
                if (s == null || !s.outdoor) continue;
                var p = FixToRoute(vorn.LastLat, vorn.LastLon, s);
                best = FlatDist(r.pts[Math.Clamp(s.start, 0, r.pts.Length - 1)], p);
                break;
            }
            if (best <= maxM) res.Add((r, best));
        }
        res.Sort((x, y) => x.Item2.CompareTo(y.Item2));
        return res;
    }

    private partial void RestartOutdoorGuidance()
    {
        if (activeRoute == null) return;
        // Runs the whole start again, from the wait for a fix, with the same destination.
        resumeCo = Platform.Tasks.Start(this, OutdoorNavCo(activeRoute, targetIdx, targetName));
    }
}
