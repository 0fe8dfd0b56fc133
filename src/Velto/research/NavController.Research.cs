using System.Globalization;
using System.Numerics;
using Velto.Engine.Ar;
using Velto.Engine.Scene;
using Velto.Engine.Ui;
using Velto.Engine;

namespace Velto;

// Research runs as the experimenter drives them: the panel reached from the settings screen, the
// ground-truth and checkpoint buttons while navigating, and the sample row of each navigation
// tick. The logger writes; this file decides what goes in.
public partial class NavController
{
    /// <summary>Panel descriptions of the configuration numbers 0..7.</summary>
    public static readonly string[] RESEARCH_MODE_NAMES =
    {
        "raw floor", "hard switch", "fixed bridge", "adaptive bridge", "no reanchor", "no PDR", "deploy ≡ M3",
        "DIAGNOSTIC · product build, not for the paper",
    };

    /// <summary>Checkpoints logged in this run; raised by the "CP" button before it calls LogCheckpoint.</summary>
    public int checkpointCounter { get; private set; } = 0;

    /// <summary>The research buttons of the navigation screen; shown only while a run is open and navigating.</summary>
    public UiButton? researchGtBtn { get; private set; }
    public UiButton? researchCpBtn { get; private set; }

    private readonly ResearchSampleRow researchRow = new();

    // ----- Panel -----

    /// <summary>The participant and trial written into each run; kept across restarts with the other research settings.</summary>
    public string researchParticipant { get; private set; } = "P01";
    public int researchTrial { get; private set; } = 1;

    /// <summary>GT marks logged in this run, shown on the GT button as the checkpoints are on CP.</summary>
    private int gtCounter = 0;

    private UiText? researchGtCount, researchCpCount;

    private partial void OpenResearchPanel()
    {
        CloseList();
        Go(Screen.Routes);
        string lockName = TIER_NAMES[Math.Clamp((int)tierLock, 0, TIER_NAMES.Length - 1)];
        var rows = new[]
        {
            "Mode:  " + ModeLabel() + "   (" + RESEARCH_MODE_NAMES[Math.Clamp((int)researchMode, 0, 7)] + ")",
            "Site:  " + researchSite,
            "Route:  " + researchRoute,
            "Participant:  " + researchParticipant,
            "Trial:  " + Fmt.I(researchTrial),
            "Tier lock:  " + lockName + "   (ground-truth runs only)",
            ResearchLogger.Active ? "■  End run   " + ResearchLogger.RunId : "▶  Start run",
            "Logs:  " + Fmt.I(CountResearchLogs()) + " file(s)  ·  Files app › Velto › research_logs",
        };
        BuildList("Research  ·  cfg " + researchCfg.Hash(), rows, OnResearchRow, onCancel: () => Go(Screen.Settings), cancelLabel: "← Back");
        // The whole hash must stay readable: the title shrinks to fit instead of being cut.
        if (listPanel?.FindChild("Card")?.FindChild("T")?.Get<UiText>() is { } title)
        {
            title.HorizontalOverflow = HorizontalOverflow.Overflow;
            title.MinFontSize = 24;
        }
    }

    private void OnResearchRow(int row)
    {
        switch (row)
        {
            case 0:
                SetResearchMode(((int)researchMode + 1) % 8);
                break;
            case 1:
                AskName("Site id", researchSite, a =>
                {
                    researchSite = TrimmedOr(a, "S1");
                    SaveResearchPrefs();
                    OpenResearchPanel();
                });
                return;
            case 2:
                AskName("Route id", researchRoute, a =>
                {
                    researchRoute = TrimmedOr(a, "R1");
                    SaveResearchPrefs();
                    OpenResearchPanel();
                });
                return;
            case 3:
                AskName("Participant id", researchParticipant, a =>
                {
                    researchParticipant = TrimmedOr(a, "P01");
                    SaveResearchPrefs();
                    OpenResearchPanel();
                });
                return;
            case 4:
                researchTrial = researchTrial >= MaxTrial ? 1 : researchTrial + 1;
                break;
            case 5:
                tierLock = (TierLock)(((int)tierLock + 1) % TIER_NAMES.Length);
                Toast("Tier lock: " + TIER_NAMES[(int)tierLock]);
                break;
            case 6:
                ToggleResearchRun();
                break;
        }
        SaveResearchPrefs();
        OpenResearchPanel();
    }

    // Trial numbers wrap after this; a study never runs that many trials of one participant.
    private const int MaxTrial = 999;

    /// <summary>The configuration number and the preset it uses (7 runs preset 6 with the locks kept).</summary>
    public void SetResearchMode(int mode)
    {
        researchMode = (ResearchMode)Math.Clamp(mode, 0, 7);
        researchCfg = FusionCore.Config.Preset(researchMode == ResearchMode.Diagnostic ? 6 : (int)researchMode);
        ApplyResearchBridgeMode();
        if (researchModeTxt != null) researchModeTxt.Text = ModeLabel();
    }

    private void ToggleResearchRun()
    {
        if (ResearchLogger.Active)
        {
            ResearchLogger.EndRun();
            Toast("Run ended");
            return;
        }
        string id = ResearchRunId(ModeLabel(), TIER_NAMES[Math.Clamp((int)tierLock, 0, TIER_NAMES.Length - 1)], researchSite, researchRoute,
            researchParticipant, researchTrial, Platform.Clock.UtcNow);
        bool ok = ResearchLogger.StartRun(id, researchSite, researchRoute, (int)researchMode, researchCfg.Hash(), "", "", researchParticipant, researchTrial);
        checkpointCounter = 0;
        gtCounter = 0;
        UpdateResearchCounts();
        Toast(ok ? "Recording " + ResearchLogger.RunId : "Logger error: " + ResearchLogger.LastError);
    }

    /// <summary>
    /// A run's file name: the mode (and lock), site, route, participant and trial ids, each reduced
    /// to <c>[A-Za-z0-9_-]</c> and cut to 16 characters, then the UTC time to the millisecond. Free
    /// text typed into the labels stays inside the file; the logger adds a sequence number when the
    /// name is taken.
    /// </summary>
    public static string ResearchRunId(string modeLabel, string lockName, string site, string route, string participant, int trial, DateTime utc)
    {
        static string Part(string s)
        {
            var t = ResearchLogger.Sanitize(s);
            return t.Length > 16 ? t[..16] : t;
        }
        return Part(modeLabel + (lockName != "Auto" ? "-" + lockName : "")) + "_" + Part(site) + "_" + Part(route) + "_" + Part(participant)
               + "_T" + Fmt.I(trial) + "_" + utc.ToString("yyyyMMdd'T'HHmmss'_'fff'Z'", CultureInfo.InvariantCulture);
    }

    // ----- Settings kept across restarts -----

    private const string PrefMode = "research_mode", PrefSite = "research_site", PrefRoute = "research_route",
        PrefParticipant = "research_participant", PrefTrial = "research_trial", PrefTierLock = "research_tier_lock";

    /// <summary>Reads the research settings (at start-up, with the other preferences).</summary>
    public void LoadResearchPrefs()
    {
        var pr = Platform.Prefs;
        researchSite = TrimmedOr(pr.GetString(PrefSite, researchSite), "S1");
        researchRoute = TrimmedOr(pr.GetString(PrefRoute, researchRoute), "R1");
        researchParticipant = TrimmedOr(pr.GetString(PrefParticipant, researchParticipant), "P01");
        researchTrial = Math.Clamp(pr.GetInt(PrefTrial, researchTrial), 1, MaxTrial);
        tierLock = (TierLock)Math.Clamp(pr.GetInt(PrefTierLock, (int)tierLock), 0, TIER_NAMES.Length - 1);
        SetResearchMode(Math.Clamp(pr.GetInt(PrefMode, (int)researchMode), 0, 7));
        ResearchLogger.SetEventAppendix(AppendEventTruth);
    }

    /// <summary>Writes the research settings at once (each panel change).</summary>
    public void SaveResearchPrefs()
    {
        var pr = Platform.Prefs;
        pr.SetInt(PrefMode, (int)researchMode);
        pr.SetString(PrefSite, researchSite);
        pr.SetString(PrefRoute, researchRoute);
        pr.SetString(PrefParticipant, researchParticipant);
        pr.SetInt(PrefTrial, researchTrial);
        pr.SetInt(PrefTierLock, (int)tierLock);
        pr.Save();
    }

    private static string TrimmedOr(string? answer, string fallback)
    {
        var t = (answer ?? "").Trim();
        return t.Length == 0 ? fallback : t;
    }

    /// <summary>Number of ".jsonl" files in the log directory; 0 when it is missing or unreadable.</summary>
    public int CountResearchLogs()
    {
        try
        {
            return Platform.Files.ListFiles(ResearchLogger.LOG_DIR_NAME, "*.jsonl").Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
    }

    // ----- Buttons on the navigation screen -----

    /// <summary>
    /// The "GT" and "CP" buttons under <paramref name="parent"/> (the navigation HUD), hidden until
    /// a run is open. As large as the heading trim buttons beside them (98 × 200), each with a
    /// short vibration and its count on the button besides the toast.
    /// </summary>
    public void BuildResearchButtons(UiElement parent)
    {
        if (researchGtBtn != null && !researchGtBtn.Element.Destroyed) return;
        researchGtBtn = TextButton(parent, "GT", Amber, () =>
        {
            gtCounter++;
            ResearchLogger.Event("gt_mark", "label", "transition", "gt_id", Fmt.I(gtCounter));
            Haptic();
            UpdateResearchCounts();
            Toast("GT mark logged");
        }, 34, "RGt");
        Place(researchGtBtn.Element, new(0, 0.5f), new(18, 130), new(110, 200), new(0, 0.5f));
        researchGtCount = CountLabel(researchGtBtn.Element, "RGtN");
        researchGtBtn.Element.SetActive(false);
        researchCpBtn = TextButton(parent, "CP", Teal, MarkCheckpoint, 34, "RCp");
        Place(researchCpBtn.Element, new(1, 0.5f), new(-18, 130), new(110, 200), new(1, 0.5f));
        researchCpCount = CountLabel(researchCpBtn.Element, "RCpN");
        researchCpBtn.Element.SetActive(false);
        UpdateResearchCounts();
    }

    private UiText CountLabel(UiElement button, string name)
    {
        var l = Label(name, button, 30, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        Place(l.Element, new(0.5f, 0), new(0, 14), new(100, 44), new(0.5f, 0));
        l.RaycastTarget = false;
        return l;
    }

    internal partial void MarkCheckpoint()
    {
        checkpointCounter++;
        LogCheckpoint();
        Haptic();
        UpdateResearchCounts();
        Toast("Checkpoint " + Fmt.I(checkpointCounter));
    }

    private void UpdateResearchCounts()
    {
        if (researchGtCount != null) researchGtCount.Text = "×" + Fmt.I(gtCounter);
        if (researchCpCount != null) researchCpCount.Text = "×" + Fmt.I(checkpointCounter);
    }

    private partial void ResearchButtonsTick()
    {
        bool want = ResearchLogger.Active && state == Screen.Navigating;
        // The navigation tick samples only while it has a route frame and a position source; rows
        // go on through a camera loss (or a guidance hold) with the source actually used.
        if (want && ResearchLogger.WantsSample) NavResearchSampleWithoutSource();
        if (researchGtBtn == null || researchGtBtn.Element.Destroyed)
        {
            // The navigation HUD builds them; until it has, they live on the safe area.
            if (!want || safe == null) return;
            BuildResearchButtons(safe);
        }
        if (researchGtBtn!.Element.ActiveSelf == want) return;
        researchGtBtn.Element.SetActive(want);
        researchCpBtn?.Element.SetActive(want);
    }

    // ----- Checkpoint -----

    /// <summary>One "checkpoint" event: the cue ahead, the camera and the user's floor point, the route frame, the source.</summary>
    internal partial void LogCheckpoint()
    {
        var kv = new List<string?>(48);
        void Put(string k, string v)
        {
            kv.Add(k);
            kv.Add(v);
        }
        string id = Fmt.I(checkpointCounter);
        Put("id", id);
        Put("marker_id", id);
        if (origin != null && points.Count > 0 && navIdx >= 0 && navIdx < points.Count)
        {
            int k = Math.Clamp(Math.Min(targetIdx, navIdx + 2), 0, points.Count - 1);
            var cueR = Floor(points[k]);
            var cueW = origin.TransformPoint(cueR);
            Put("cue_route_idx", Fmt.I(k));
            Put("cue_world_x", Fmt.R(cueW.X));
            Put("cue_world_y", Fmt.R(cueW.Y));
            Put("cue_world_z", Fmt.R(cueW.Z));
            Put("cue_route_x", Fmt.R(cueR.X));
            Put("cue_route_z", Fmt.R(cueR.Z));
        }
        if (arCamera != null)
        {
            var t = arCamera.Transform;
            var cam = t.Position;
            Put("cam_x", Fmt.R(cam.X));
            Put("cam_y", Fmt.R(cam.Y));
            Put("cam_z", Fmt.R(cam.Z));
            Put("cam_yaw", Fmt.R(Rotations.YawOf(t.Forward)));
            if (origin != null)
            {
                float floorY = GroundPose(out var pose) ? pose.position.Y : cam.Y - PHONE_H;
                var user = origin.InverseTransformPoint(new Vector3(cam.X, floorY, cam.Z));
                Put("user_route_x", Fmt.R(user.X));
                Put("user_route_y", Fmt.R(user.Y));
                Put("user_route_z", Fmt.R(user.Z));
            }
        }
        if (origin != null)
        {
            var o = origin.Position;
            Put("origin_x", Fmt.R(o.X));
            Put("origin_y", Fmt.R(o.Y));
            Put("origin_z", Fmt.R(o.Z));
            Put("origin_yaw", Fmt.R(Rotations.YawOf(origin.Forward)));
        }
        var nav = ResearchSampleRow.Inputs.Empty();
        nav.src = navSrc;
        FillNavSampleInputs(ref nav);
        Put("src", ResearchSampleRow.SourceName(nav.src));
        Put("bridge_mag", Fmt.R(nav.bridgeMag));
        Put("nav_idx", Fmt.I(navIdx));
        ResearchLogger.Event("checkpoint", kv.ToArray());
    }

    // ----- Sample row -----

    /// <summary>Step 17 of the navigation tick: the position sources' selection, confidences and positions this tick.</summary>
    private partial void NavResearchSample()
    {
        if (!ResearchLogger.WantsSample) return;
        var c = sources.Choice;
        ResearchSample(SegIdxAt(SegsOf(activeRoute), navIdx), navSegOutdoorUi, c.Source, c.Reason, navGpsOk, sources.CGps, sources.CPdr, c.SrcR, c.EffR);
    }

    /// <summary>
    /// One sample row of the navigation tick, at most ten a second and only while a run is open
    /// (nothing is built otherwise). The arguments are the tick's own values this frame; what
    /// the navigation concerns keep (guide point, cues, selector, bridge) they add through
    /// <see cref="FillNavSampleInputs"/>.
    /// </summary>
    public void ResearchSample(int segIdx, bool segOutdoor, FusionCore.Source src, string selReason, bool gpsOk,
        double cVornNow, double cPdrNow, Vector3 srcPos, Vector3 pEffR)
    {
        if (!ResearchLogger.WantsSample) return;
        var x = ResearchSampleRow.Inputs.Empty();
        float now = Platform.Clock.Time;

        if (vorn != null && !vorn.Destroyed && vorn.HasRecentFix(out float acc, out float age))
        {
            x.hasRecentFix = true;
            x.rawAcc = acc;
            x.fixAge = age;
            x.rawLat = vorn.LastLat;
            x.rawLon = vorn.LastLon;
        }
        x.gpsOk = gpsOk;
        x.cVorn = cVornNow;
        x.cPdr = cPdrNow;
        x.vioJitterM = vioJitterM;

        var ses = arSession;
        x.tracking = ses?.State == ArSessionState.SessionTracking;
        x.notTrackingReason = ses?.NotTrackingReason.ToString() ?? "";

        var cam = arCamera;
        if (cam != null)
        {
            x.hasCamera = true;
            x.camFwdYaw = Rotations.YawOf(HeadingForward());
            // Rotation about the camera's own x axis: positive while looking down.
            var f = cam.Transform.Forward;
            x.camPitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * 180f / MathF.PI;
        }

        x.camFused = camFused;
        x.pdrActive = pdrActive;
        if (pdr != null && !pdr.Destroyed)
        {
            x.pdrDist = pdr.PdrDistance;
            x.pdrSteps = pdr.StepsWhileLost;
            x.pdrCapped = pdr.Capped;
        }

        x.segIdx = segIdx;
        x.segOutdoor = segOutdoor;
        x.src = ResearchSampleRow.SourceUsed(src, x.tracking, pdrActive);
        x.selReason = selReason ?? "";
        x.headingProvisional = headState != HeadState.Validated;
        x.headState = headState.ToString();
        x.headSource = headSource;
        x.headAgeS = headSourceT < 0 ? -1f : now - headSourceT;

        x.tierLock = TIER_NAMES[Math.Clamp((int)tierLock, 0, TIER_NAMES.Length - 1)];
        x.srcPos = srcPos;
        x.pEff = pEffR;

        if (origin != null)
        {
            x.hasOrigin = true;
            var o = origin.Position;
            x.originX = o.X;
            x.originZ = o.Z;
            x.originYaw = Rotations.YawOf(origin.Forward);
        }

        x.navIdx = navIdx;
        x.targetIdx = targetIdx;
        if (navIdx >= 0 && navIdx < points.Count)
        {
            int k = Math.Clamp(Math.Min(targetIdx, navIdx + 2), 0, points.Count - 1);
            x.hasNextCue = true;
            x.nextCueWorld = origin != null ? origin.TransformPoint(Floor(points[k])) : Vector3.Zero;
            if (cam != null)
            {
                var sp = cam.WorldToScreenPoint(x.nextCueWorld);
                x.cueScreenX = sp.X;
                x.cueScreenY = sp.Y;
                x.cueInFront = sp.Z > 0;
                x.cueVisible = sp.Z > 0 && sp.X >= 0 && sp.X <= cam.PixelWidth && sp.Y >= 0 && sp.Y <= cam.PixelHeight;
            }
        }

        FillNavSampleInputs(ref x);
        if (researchTruth.TryGet(Platform.GroundTruth, origin, out var truth))
        {
            x.hasTruth = true;
            x.trueWorld = truth.World;
            x.trueYaw = truth.WorldYaw;
            x.hasTrueRoute = truth.HasRoute;
            x.trueRoute = truth.Route;
            x.trueRouteYaw = truth.RouteYaw;
        }
        ResearchLogger.Sample(researchRow.Build(x));
    }

    private readonly ResearchTruth researchTruth = new();

    /// <summary>
    /// A sample for a navigating frame whose tick took none (no route frame yet, a guidance hold,
    /// or no position source): step counting when it carries the user, else no source.
    /// </summary>
    private void NavResearchSampleWithoutSource()
    {
        var src = pdrActive ? FusionCore.Source.Pdr : FusionCore.Source.None;
        var c = sources.Choice;
        ResearchSample(SegIdxAt(SegsOf(activeRoute), navIdx), navSegOutdoorUi, src, "no_source", navGpsOk, sources.CGps, sources.CPdr, c.SrcR, c.EffR);
    }

    // Events that mark where the user was: they carry the true pose too, where it is known.
    private static readonly HashSet<string> TruthEvents = new(StringComparer.Ordinal)
    {
        "checkpoint", "gt_mark", "leg_arrived", "arrive_confirmed", "arrive_prompt", "nav_stopped", "run_end",
    };

    /// <summary>Adds the true pose (and, for an arrival, the target in the route frame) to the events that mark a place.</summary>
    private void AppendEventTruth(string kind, List<string?> kv)
    {
        if (!TruthEvents.Contains(kind)) return;
        if (kind == "leg_arrived" && targetIdx >= 0 && targetIdx < points.Count)
        {
            kv.Add("target_route_x");
            kv.Add(Fmt.R(points[targetIdx].X));
            kv.Add("target_route_z");
            kv.Add(Fmt.R(points[targetIdx].Z));
        }
        if (!researchTruth.TryGet(Platform.GroundTruth, origin, out var t)) return;
        void Put(string k, float v)
        {
            kv.Add(k);
            kv.Add(Fmt.R(v));
        }
        Put("true_x", t.World.X);
        Put("true_y", t.World.Y);
        Put("true_z", t.World.Z);
        Put("true_yaw", t.WorldYaw);
        if (!t.HasRoute) return;
        Put("true_route_x", t.Route.X);
        Put("true_route_y", t.Route.Y);
        Put("true_route_z", t.Route.Z);
        Put("true_route_yaw", t.RouteYaw);
    }
}
