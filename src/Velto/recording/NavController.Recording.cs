using System.Numerics;
using Velto.Engine.Ar;
using Velto.Engine.Scene;

namespace Velto;

// Recording a walk: from the home screen's record action to the Scan screen, Set Start in camera
// or GPS mode, the per-frame sampler, the status line and the manual indoor/outdoor switch. The
// walk is a list of segments (RecSeg) all mapped into one route frame; the point rule lives in
// RecSampler, the switch pieces in Handoff (outdoor/).
public partial class NavController
{
    /// <summary>One time stamp per point, s: real time for camera points, the fix's arrival time for GPS points.</summary>
    public List<float> recPtTime => recSession.Times;
    /// <summary>Scratch list for the fixes drained each frame.</summary>
    public readonly List<VornGps.Fix> fixDrain = new();
    /// <summary>Real time at which the next camera-history sample is due, s.</summary>
    private float vioBufNext = 0f;
    /// <summary>Start (real time, s) of the conditions for an automatic switch indoors / outdoors; −1 when not running.</summary>
    private float lowSince = -1f, goodSince = -1f;
    /// <summary>Real time of the last GPS fix with good confidence in the current outdoor segment (−1 = none).</summary>
    private float recGoodFixT = -1f;
    /// <summary>Smoothed world yaw of geographic north in this AR session, degrees.</summary>
    public float northYawSm { get; private set; } = 0f;
    private bool haveNorthYaw = false;
    /// <summary>Smoothed bearing of north in the route frame of an indoor recording, degrees.</summary>
    private float recNorthYawR = 0f;
    private bool recNorthYawInit = false;
    /// <summary>The recording is being finished: sampling stops.</summary>
    public bool recFinalizing => recSession.Closing;
    /// <summary>Frame time since which the AR session has not tracked (−1 while tracking), s.</summary>
    private float relocStuckSince = -1f;
    /// <summary>Earliest frame time of the next automatic fresh AR session, s.</summary>
    private float scanHealNextT = 0f;

    /// <summary>GPS accuracy above which a start or a switch to GPS is refused, metres.</summary>
    public const float GPS_WEAK_ACC = 50f;
    /// <summary>A fix older than this is no fix for starting, seconds.</summary>
    public const float GPS_FIX_MAX_AGE = 10f;
    /// <summary>Camera history length (70 s at 2 Hz).</summary>
    public const int VIO_BUF_MAX = 140;
    /// <summary>Weight of each new compass reading in the smoothed north yaw.</summary>
    public const float NORTH_SMOOTH = 0.02f;

    /// <summary>The segment being recorded (the last one).</summary>
    public RecSeg? CurSegRec => recSegs is { Count: > 0 } ? recSegs[^1] : null;


    private float RealNow => Platform.Clock.RealtimeSinceStartup;

    // ----- Reaching the Scan screen -----

    private partial void BeginScan()
    {
        rerecordTarget = null;
        vorn?.StartService();
        modeForced = false;
        outdoorMode = vorn != null && !vorn.Destroyed && vorn.OutdoorLikely;
        bool known = !string.IsNullOrEmpty(curNode);
        if ((positionFixed && (known || outdoorMode)) || (!positionFixed && outdoorMode))
        {
            ProceedToScan();
            return;
        }
        Go(Screen.Routes);
        BuildList("Record a route",
            ["Set where you are first   (links routes together)", "Just record now   (name it when you stop)"],
            i =>
            {
                if (i == 0)
                {
                    recordAfterLocate = true;
                    ChoosePosition();
                }
                else
                {
                    ProceedToScan();
                }
            },
            onCancel: () => Go(Screen.Home), cancelLabel: "← Back");
    }

    /// <summary>The recording help once per installation, then the Scan screen.</summary>
    public void ProceedToScan()
    {
        var pr = Platform.Prefs;
        if (pr.GetInt("cn_rechelp", 0) != 0)
        {
            Go(Screen.Scan);
            return;
        }
        ShowRecordHelp(() =>
        {
            pr.SetInt("cn_rechelp", 1);
            pr.Save();
            Go(Screen.Scan);
        });
    }

    // ----- Set Start -----

    private partial void SetStart()
    {
        if (outdoorMode) SetStartOutdoor();
        else SetStartCamera();
    }

    private void SetStartOutdoor()
    {
        var g = vorn;
        if (g == null || g.Destroyed || !g.HasRecentFix(out float acc, out float age) || age > GPS_FIX_MAX_AGE)
        {
            Toast("Waiting for a GPS fix — clear view of the sky helps");
            return;
        }
        if (acc > GPS_WEAK_ACC)
        {
            Toast("GPS too weak here (±" + Fmt.F0(acc) + " m) — switch to Indoor AR with the chip");
            return;
        }
        pendingStart = false;
        g.BeginRecording();

        float psi = Rotations.YawOf(HeadingForward());
        if (g.HeadingUsable)
        {
            northYawSm = g.NorthWorldYaw(psi);
            NoteSessionNorth(northYawSm);
            haveNorthYaw = true;
        }
        else
        {
            northYawSm = psi;
            haveNorthYaw = false;
        }
        if (arCamera != null)
        {
            // The route frame's +z points north when the compass was usable.
            frame.Move(arCamera.Transform.Position - new Vector3(0, PHONE_H, 0), Rotations.Yaw(northYawSm), FrameMove.RecordStart);
        }

        // The walk's points are the session's; the working polyline is that list from now on.
        points = recSession.Points;
        points.Clear();
        stops.Clear();
        recPtTime.Clear();
        vioBuf.Clear();
        lowSince = goodSince = -1f;
        recGoodFixT = -1f;
        vioBufNext = 0f;
        courseCam.Clear();
        ClearOutdoorWalk();
        lastRec = camFused;
        // No point yet: the first drained fix (the one known now) becomes point 0.
        recSession.Begin(new List<RecSeg>
        {
            new()
            {
                start = 0,
                outdoor = true,
                fixes = new List<VornGps.Fix>(),
                lat0 = g.RecLat0,
                lon0 = g.RecLon0,
                anchorW = camFused,
                entryR = Vector3.Zero,
                eastW = DirFromYaw(northYawSm + 90f),
                northW = DirFromYaw(northYawSm),
                stamp = frameStamp,
            },
        });
        if (!string.IsNullOrEmpty(curNode)) stops.Add(new Stop { name = curNode, idx = 0 });
        Toast("Start set — walk to record  (GPS · VORN)");
        Go(Screen.Recording);
    }

    private void SetStartCamera()
    {
        float now = Platform.Clock.Time;
        bool stuck = relocStuckSince >= 0 && now - relocStuckSince > 8f;
        if (!Tracking && (arSession?.NotTrackingReason == NotTrackingReason.Relocalizing || stuck))
        {
            relocStuckSince = -1f;
            scanHealNextT = now + 20f;
            FreshArSession("Camera restarting fresh here — recording begins automatically");
            pendingStart = true;
            return;
        }
        if (!Tracking || arCamera == null)
        {
            pendingStart = true;
            Toast(arSession?.State == ArSessionState.SessionInitializing
                ? "Starting camera — keep moving slowly; recording begins automatically"
                : "Finding tracking — keep moving slowly; recording begins automatically");
            return;
        }

        pendingStart = false;
        var c = arCamera.Transform.Position;
        float floorY = GroundPose(out var hit) ? hit.position.Y : c.Y - PHONE_H;
        float camYaw = Rotations.YawOf(HeadingForward());
        frame.Move(new Vector3(c.X, floorY, c.Z), Rotations.Yaw(camYaw), FrameMove.RecordStart);
        var o = frame.Origin!;

        recNorthYawInit = false;
        if (vorn != null && !vorn.Destroyed && vorn.HeadingUsable)
        {
            recNorthYawR = Rotations.WrapDeg(vorn.NorthWorldYaw(camYaw) - camYaw);
            recNorthYawInit = true;
        }

        points = recSession.Points;
        points.Clear();
        stops.Clear();
        lastRec = c;
        points.Add(o.InverseTransformPoint(c));
        recPtTime.Clear();
        recPtTime.Add(RealNow);
        vioBuf.Clear();
        lowSince = goodSince = -1f;
        recGoodFixT = -1f;
        haveNorthYaw = false;
        courseCam.Clear();
        ClearOutdoorWalk();
        recSession.Begin(new List<RecSeg>
        {
            new()
            {
                start = 0,
                outdoor = false,
                anchorW = o.Position,
                entryR = Vector3.Zero,
                eastW = o.Right,
                northW = o.Forward,
                stamp = frameStamp,
            },
        });
        if (!string.IsNullOrEmpty(curNode)) stops.Add(new Stop { name = curNode, idx = 0 });
        Toast(string.IsNullOrEmpty(curNode) ? "Start set — walk to record" : "Start set at \"" + curNode + "\" — walk to record");
        Go(Screen.Recording);
    }

    /// <summary>The route origin object, created on first use.</summary>
    public Transform EnsureOrigin() => frame.Ensure();

    /// <summary>Keeps the latest north yaw of this AR session for outdoor anchoring (not validated).</summary>
    private void NoteSessionNorth(float yaw)
    {
        lastNorthYawW = yaw;
        lastNorthYawStamp = frameStamp;
        lastNorthYawValidated = false;
    }

    // ----- Each frame while recording -----

    private partial void RecordingTick(bool recording)
    {
        if (!recording) return;
        SampleRoute();
        RecStatus();
    }

    /// <summary>Adds camera points or GPS fixes of the current segment and decides the automatic switch.</summary>
    public void SampleRoute()
    {
        var s = CurSegRec;
        if (s == null || recFinalizing) return;
        float t = RealNow;
        var g = vorn != null && !vorn.Destroyed ? vorn : null;
        float conf = g?.DetectorConfidence(5f) ?? 0f;
        if (s.outdoor) SampleOutdoor(s, g, t, conf);
        else SampleCamera(s, g, t, conf);
    }

    private void SampleOutdoor(RecSeg s, VornGps? g, float t, float conf)
    {
        bool tracking = Tracking;
        float now = Platform.Clock.Time;
        if (tracking)
        {
            relocStuckSince = -1f;
        }
        else
        {
            if (relocStuckSince < 0) relocStuckSince = now;
            float limit = arSession?.NotTrackingReason == NotTrackingReason.Relocalizing ? 5f : 8f;
            if (now - relocStuckSince > limit && now >= scanHealNextT)
            {
                relocStuckSince = -1f;
                scanHealNextT = now + 20f;
                vioBuf.Clear();
                FreshArSession(null);
            }
        }

        if (tracking && !pdrActive) NoteOutdoorWalk(s, t);
        // The camera history lets a later switch indoors replay the walk from the cut time.
        if (tracking && t >= vioBufNext)
        {
            vioBufNext = t + 0.5f;
            vioBuf.Add(new Vector4(camFused, t));
            if (vioBuf.Count > VIO_BUF_MAX) vioBuf.RemoveAt(0);
            NoteCourseSample(s, t);
        }

        if (tracking && g != null && g.HeadingUsable)
        {
            float y = g.NorthWorldYaw(Rotations.YawOf(HeadingForward()));
            if (haveNorthYaw)
            {
                northYawSm += NORTH_SMOOTH * Rotations.WrapDeg(y - northYawSm);
            }
            else
            {
                northYawSm = y;
                haveNorthYaw = true;
                s.eastW = DirFromYaw(northYawSm + 90f);
                s.northW = DirFromYaw(northYawSm);
            }
            NoteSessionNorth(northYawSm);
        }

        DrainInto(s);

        if (g != null && conf >= Handoff.C_ENTER) recGoodFixT = g.lastFixRealtime;
        if (Handoff.Dwell(ref lowSince, conf < Handoff.C_ENTER && tracking, t, Handoff.TAU_D))
            HandoffToIndoor(Handoff.CutTime(lowSince, recGoodFixT));
    }

    /// <summary>Every newly recorded fix becomes one point of the outdoor segment.</summary>
    private void DrainInto(RecSeg s)
    {
        if (vorn == null || vorn.Destroyed) return;
        fixDrain.Clear();
        vorn.DrainFixes(fixDrain);
        foreach (var f in fixDrain)
        {
            s.fixes ??= new List<VornGps.Fix>();
            s.fixes.Add(f);
            VornCore.ToEnu(f.lat, f.lon, s.lat0, s.lon0, out double e, out double n);
            points.Add(SegEnuToRoute(s.yawDeg, s.tx, s.tz, e, n));
            recPtTime.Add(f.rt);
        }
    }

    private void SampleCamera(RecSeg s, VornGps? g, float t, float conf)
    {
        bool tracking = Tracking;
        if (tracking && g != null && origin != null && g.HeadingUsable)
        {
            float f = g.NorthWorldYaw(Rotations.YawOf(HeadingForward())) - Rotations.YawOf(origin.Forward);
            recNorthYawR = recNorthYawInit ? recNorthYawR + NORTH_SMOOTH * Rotations.WrapDeg(f - recNorthYawR) : f;
            recNorthYawInit = true;
        }

        if (tracking || pdrActive)
        {
            var p = camFused;
            float dist = Vector3.Distance(p, lastRec);
            if (dist >= RecSampler.TURN_MIN_STEP)
            {
                var r = WorldToRoute(s, p);
                if (RecSampler.ShouldRecord(dist, points, r))
                {
                    lastRec = p;
                    points.Add(r);
                    recPtTime.Add(t);
                }
            }
        }

        if (Handoff.Dwell(ref goodSince, conf >= Handoff.C_EXIT && g != null && g.OutdoorLikely, t, Handoff.TAU_R))
            HandoffToOutdoor();
    }

    /// <summary>The banner's status line and the switch button's label.</summary>
    public void RecStatus()
    {
        if (bannerSmall == null) return;
        var s = CurSegRec;
        if (s != null && recSwitchTxt != null)
            recSwitchTxt.Text = s.outdoor ? "⇄  Switch to Indoor (camera)" : "⇄  Switch to Outdoor (GPS)";
        string n = Fmt.I(points.Count) + " pts · ";
        if (s is { outdoor: true })
        {
            float acc = 999f, age = 999f;
            vorn?.HasRecentFix(out acc, out age);
            Banner("Recording…  (GPS · VORN)",
                n + "±" + Fmt.F0(acc) + " m · " + Plural.Of(stops.Count, "stop", "stops") + (age > 6f ? "   ·   waiting for GPS…" : ""));
            return;
        }
        if (s != null && bannerBig != null) bannerBig.Text = "Recording…  (AR · VIO)";
        bannerSmall.Text = n + Plural.Of(stops.Count, "stop", "stops") + (pdrActive ? "   ·   by steps (camera weak)" : "");
    }

    /// <summary>
    /// The camera's walk beside each GPS segment that followed a camera segment, in the route frame
    /// as that camera segment maps it (x, y, z, real time s); kept only within one AR session.
    /// Saving measures the GPS segment's north from it instead of the one compass reading at the door.
    /// </summary>
    private readonly Dictionary<RecSeg, List<Vector4>> courseCam = new();
    private int courseCamStamp;

    private void NoteCourseSample(RecSeg s, float t)
    {
        if (recSegs is not { Count: >= 2 } || recSegs[^2].outdoor) return;
        if (!courseCam.TryGetValue(s, out var list))
        {
            courseCam[s] = list = new List<Vector4>();
            courseCamStamp = frameStamp;
        }
        // A new AR session has a new world frame: its positions no longer continue the camera segment.
        if (frameStamp != courseCamStamp) return;
        list.Add(new Vector4(WorldToRoute(recSegs[^2], camFused), t));
    }

    private IReadOnlyList<Vector4>? CourseTrackOf(RecSeg s) => courseCam.TryGetValue(s, out var l) ? l : null;

    // ----- Manual switch -----

    private partial void ManualRecSwitch()
    {
        var s = CurSegRec;
        if (state != Screen.Recording || s == null || recFinalizing) return;
        Haptic();
        float now = Platform.Clock.Time;
        if (s.outdoor)
        {
            if (Tracking)
            {
                lowSince = -1f;
                HandoffToIndoor(RealNow);
            }
            else if (arSession?.NotTrackingReason == NotTrackingReason.Relocalizing || (relocStuckSince >= 0 && now - relocStuckSince > 8f))
            {
                relocStuckSince = -1f;
                scanHealNextT = now + 20f;
                vioBuf.Clear();
                FreshArSession("Camera restarting fresh — tap again in a moment");
            }
            else
            {
                Toast("Camera not ready — move the phone slowly, then tap again");
            }
            return;
        }
        if (vorn != null && !vorn.Destroyed && vorn.HasRecentFix(out float acc, out float age) && age <= GPS_FIX_MAX_AGE)
        {
            if (acc > GPS_WEAK_ACC)
            {
                Toast("GPS too weak here (±" + Fmt.F0(acc) + " m) — wait for a better fix");
                return;
            }
            goodSince = -1f;
            HandoffToOutdoor();
            return;
        }
        Toast("No GPS fix yet — step outside with a clear sky view, then tap again");
    }
}
