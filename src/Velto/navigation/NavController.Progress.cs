using System.Numerics;
using Velto.Engine.Scene;

namespace Velto;

// A leg from start to target: its start, and the progress index moving along it within its budget
// (Progress, ProgressAdvancer), the guide point, the remaining distance and the progress bar.
public partial class NavController
{
    /// <summary>The progress stage: match, budget, advance, guide point and remaining distance of the leg.</summary>
    public readonly ProgressStage progress = new();
    /// <summary>This tick's progress, as the stage handed it on.</summary>
    public ProgressMatch navMatch => progress.State.Match;
    /// <summary>Closest path point, and whether the display may snap to it.</summary>
    public Vector3 navDispPosR => offRouteStage.Decision.DisplayR;
    public bool navDispSnap => offRouteStage.Decision.DisplaySnap;
    /// <summary>The guide point the cues aim at (world), and whether it is set.</summary>
    private Vector3 navGuideW;
    private bool navGuideValid = false;
    public int navGuideIdx => progress.State.GuideIdx;
    /// <summary>The guide point in the route frame.</summary>
    public Vector3 navGuideR => progress.State.GuideR;
    /// <summary>Remaining path this tick, metres.</summary>
    public float navRemainCur => progress.State.Remaining;
    /// <summary>Remaining path and straight distance to the target, metres (−1 when unknown).</summary>
    private float navRemainM = 0f;
    private float navDestDistM = -1f;
    /// <summary>Frame time the leg started, seconds.</summary>
    private float navLegT0 = 0f;
    /// <summary>Horizontal distance walked this leg, metres.</summary>
    public float navDist { get; private set; } = 0f;
    /// <summary>3D path length from point 0 to the target, metres (fixed per leg).</summary>
    public float navLegTotalM => progress.State.LegTotal;
    /// <summary>A named stop near the start, and when to suggest scanning its sign (−1 = none).</summary>
    private string scanHintName = "";
    private float scanHintT = -1f;
    /// <summary>The start-direction hint is due at startHintT.</summary>
    private bool startHintPending = false;
    private float startHintT = 0f;
    /// <summary>The AR session generation and route of a session start fix armed at the leg start.</summary>
    private bool sessFixPending = false;
    private float sessFixArmT = 0f;

    internal partial void StartLeg(int idx, string name, int startFrom)
    {
        var clock = Platform.Clock;
        float now = clock.Time;
        CloseList();
        recent.Clear();

        int count = points.Count;
        targetIdx = Math.Clamp(idx, 1, Math.Max(1, count - 1));
        targetName = name ?? "";
        BuildLegVisuals();

        sources.ResetFilter();
        arrival.RestartDwell();
        navIdx = Math.Clamp(startFrom, 0, Math.Max(0, targetIdx - 1));

        voice.ResetLeg(now);
        navSegCur = -1;
        walkFitSegT = -1f;

        HideArrivePrompt();
        BuildStartArrow(navIdx);
        resumeGuidanceHold = false;
        arSceneSuppressed = false;
        ApplyHeadStateToAr(true);

        ResetLegHeading();

        // A reverse route saved a moment ago in this AR session continues from the recorded end.
        var r = activeRoute ?? pendingRoute;
        bool isRev = r != null && r == recEndRouteRev;
        sessFixPending = isRev && frameStamp == recEndStamp && now - recEndT < 900f;
        if (isRev && !sessFixPending)
            ResearchLogger.Event("session_fix_not_armed",
                "reason", frameStamp == recEndStamp ? "recording_too_old" : "ar_session_changed",
                "age_s", Fmt.F0(now - recEndT));
        sessFixArmT = now;

        arrival.StartLeg(now);
        startHintPending = true;
        startHintT = now + 4f;

        ResetLegDetectors();

        progress.StartLeg(points, targetIdx);
        navDist = 0f;
        navPosInit = false;
        offRouteStage.StartLeg();
        navLegT0 = now;
        vioJitter.Reset();
        ResetLegCues();

        gpsLockActive = false;
        gpsLockInit = false;
        gpsLockTrailAcc = 0f;
        gpsLockHealthyT = now;
        gpsLockEngagedT = -99f;

        sources.StartLeg(researchCfg.bridge);

        navGuideValid = false;
        progPctShown = -1;
        statusKey = long.MinValue;
        LogRouteGeometry();
        Go(Screen.Navigating);
        Say("start", name ?? "");

        // The trail runs from the progress point to the target.
        float trailLenM = Progress.PathLen(points, navIdx, targetIdx);
        bool outdoorDest = IsOutdoorAt(targetIdx);
        float shortM = MathF.Max(35f, gpsAccCur < 900f ? 3f * gpsAccCur : 45f);
        if (outdoorDest && trailLenM < shortM) Toast("Short outdoor route — arrows may not appear; follow the line and the small map");
        else if (startFrom <= 0) Toast("Stand at the start, face the route");
        else Toast("Following the route to " + name);

        scanHintT = -1f;
        var stopsOf = activeRoute?.stops;
        if (stopsOf != null && count > 0)
        {
            foreach (var st in stopsOf)
            {
                if (st == null) continue;
                int si = Math.Clamp(st.idx, 0, count - 1);
                float d = si >= navIdx ? Progress.PathLen(points, navIdx, si) : Progress.PathLen(points, si, navIdx);
                if (d > 8f) continue;
                if (string.IsNullOrEmpty(st.name)) continue;
                // Only a stop with a door sign can be fixed by reading one.
                if (!StopHasSign(activeRoute, st.name)) continue;
                scanHintName = st.name;
                scanHintT = now + 5f;
                break;
            }
        }

        SaveTripState();
    }

    /// <summary>The segment holding point i is outdoor.</summary>
    public bool IsOutdoorAt(int i)
    {
        var segs = SegsOf(activeRoute);
        return segs[SegIdxAt(segs, i)].outdoor;
    }

    /// <summary>One research event describing the leg's shape.</summary>
    public void LogRouteGeometry()
    {
        int count = points.Count;
        if (count < 2 || targetIdx <= 0) return;
        int n = Math.Min(targetIdx + 1, count);
        var a = points[0];
        var b = points[n - 1];
        float chord = FlatDist(a, b);
        Vector3 u = chord > 1e-4f ? new Vector3((b.X - a.X) / chord, 0f, (b.Z - a.Z) / chord) : Vector3.UnitZ;
        float maxO = 0f, sumO = 0f, sumO2 = 0f, path = 0f;
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            float o = u.Z * (p.X - a.X) - u.X * (p.Z - a.Z);
            maxO = MathF.Max(maxO, MathF.Abs(o));
            sumO += o;
            sumO2 += o * o;
            if (i > 0) path += FlatDist(points[i - 1], p);
        }
        int s = n / 40 < 2 ? 1 : n / 40;
        var poly = new System.Text.StringBuilder();
        for (int i = 0; i < n; i += s)
        {
            if (poly.Length > 0) poly.Append(';');
            poly.Append(Fmt.UpTo2(points[i].X)).Append(',').Append(Fmt.UpTo2(points[i].Z));
        }
        ResearchLogger.Event("route_geom",
            "n_points", Fmt.I(n),
            "path_len_m", Fmt.UpTo2(path),
            "chord_m", Fmt.UpTo2(chord),
            "bow_max_m", Fmt3(maxO),
            "bow_rms_m", Fmt3(MathF.Sqrt(sumO2 / n)),
            "bow_mean_signed_m", Fmt3(sumO / n),
            "straightness", Fmt3(chord > 0.01f ? path / chord : 1f),
            "route", activeRoute?.name ?? "",
            "merge_count", Fmt.I(activeRoute?.mergeCount ?? 0),
            "poly_xz", poly.ToString());
    }

    private static string Fmt3(double v) => Math.Round(v, 3, MidpointRounding.ToEven).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    // ----- Tick steps -----

    private partial void NavScanHint()
    {
        if (scanHintT > 0 && Platform.Clock.Time >= scanHintT)
        {
            scanHintT = -1f;
            var spoken = KnownSigns.SpokenFor(NodeIdFor(scanHintName)) ?? scanHintName;
            Toast("At " + spoken + "? Use Scan sign on its door sign to lock your exact position");
        }
    }

    private partial void NavProgressMatch(in PositionEstimate at) => progress.Match(points, navIdx, targetIdx, at.PosR);

    private partial void NavProgressBudget(in OffRouteDecision off) =>
        progress.Budget(camFused, Platform.Clock.DeltaTime, off.OffRoute, Progress.AdvanceCap(navSegOutdoorUi, gpsAccCur));

    private partial void NavProgressAdvance(in OffRouteDecision off)
    {
        float now = Platform.Clock.Time;
        float cap = Progress.AdvanceCap(navSegOutdoorUi, gpsAccCur);
        var m = navMatch;
        int j = m.j;
        bool agrees = m.dist <= 2.5f * off.K && TravelAgreesWithPath(j);
        bool agreesAtJ = off.BackOnRoute && TravelAgreesWithPath(j);
        var r = progress.Advance(points, ref navIdx, agrees, agreesAtJ, off.OffRoute, off.BackOnRoute, cap, now);
        var log = r.Log;
        int from = r.From;
        if (log.reacquired)
            ResearchLogger.Event("progress_reacquire", "from_idx", Fmt.I(from), "to_idx", Fmt.I(j), "arc_m", Fmt.F1(m.path), "off_walk_m", Fmt.F1(r.OffWalk));
        if (log.reacquireRefused)
            ResearchLogger.Event("progress_reacquire_refused", "from_idx", Fmt.I(from), "to_idx", Fmt.I(j), "arc_m", Fmt.F1(m.path),
                "allow_m", Fmt.F1(r.AllowBefore), "off_walk_m", Fmt.F1(r.OffWalk));
        if (log.persistent)
            ResearchLogger.Event("progress_reacquire", "from_idx", Fmt.I(from), "to_idx", Fmt.I(j), "arc_m", Fmt.F1(m.path), "reason", "persistent_block");
        if (log.blockedLog)
            ResearchLogger.Event("progress_jump_blocked", "from_idx", Fmt.I(from), "to_idx", Fmt.I(j), "arc_m", Fmt.F1(m.path),
                "allow_m", Fmt.F1(log.allow), "cap_m", Fmt.R(cap));
        PruneMarkers(navIdx);
        SaveTripProgress();
    }

    private partial void NavGuidePoint(in PositionEstimate at, in OffRouteDecision off)
    {
        progress.Guide(points, navIdx, targetIdx, at.PosR, off.OffRoute, Progress.GuideLook(navSegOutdoorUi, gpsAccCur));
        navGuideW = origin!.TransformPoint(navGuideR);
        navGuideValid = true;
    }

    private partial ProgressState NavRemaining(in PositionEstimate at)
    {
        progress.Remain(points, navIdx, targetIdx, at.PosR);
        return progress.State;
    }

    private int progPctShown = -1;

    private partial void NavProgressBar(in ProgressState p)
    {
        float frac = p.Fraction;
        if (progFill != null) progFill.Element.SizeDelta = new Vector2(frac * 920f, progFill.Element.SizeDelta.Y);
        int pct = (int)MathF.Round(frac * 100f, MidpointRounding.ToEven);
        if (pct != progPctShown && progTxt != null)
        {
            progPctShown = pct;
            progTxt.Text = Fmt.I(pct) + "%  ·  " + targetName;
        }
    }

    private partial void NavDistancesAndBeacon(in PositionEstimate at, in ProgressState p)
    {
        navRemainM = p.Remaining;
        navDestDistM = targetIdx >= 0 && targetIdx < points.Count ? Vector3.Distance(at.PosR, points[targetIdx]) : -1f;
        SmoothBeacon(navDestDistM);
    }
}
