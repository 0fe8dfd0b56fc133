using System.Globalization;
using System.Numerics;
using Velto.Engine.Ar;
using Velto.Engine.Scene;
using Velto.Engine.Ui;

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
    public int checkpointCounter = 0;

    /// <summary>The research buttons of the navigation screen; shown only while a run is open and navigating.</summary>
    private UiButton? researchGtBtn, researchCpBtn;

    private readonly ResearchSampleRow researchRow = new();

    // ----- Panel -----

    private partial void OpenResearchPanel()
    {
        CloseList();
        Go(S.Routes);
        string lockName = TIER_NAMES[Math.Clamp(tierLock, 0, TIER_NAMES.Length - 1)];
        var rows = new[]
        {
            "Mode:  " + ModeLabel() + "   (" + RESEARCH_MODE_NAMES[Math.Clamp(researchMode, 0, 7)] + ")",
            "Site:  " + researchSite,
            "Route:  " + researchRoute,
            "Tier lock:  " + lockName + "   (ground-truth runs only)",
            ResearchLogger.Active ? "■  End run   " + ResearchLogger.RunId : "▶  Start run",
            "Logs:  " + Fmt.I(CountResearchLogs()) + " file(s)  ·  Files app › Velto › research_logs",
        };
        BuildList("Research  ·  cfg " + researchCfg.Hash(), rows, OnResearchRow, onCancel: () => Go(S.Settings), cancelLabel: "← Back");
    }

    private void OnResearchRow(int row)
    {
        switch (row)
        {
            case 0:
                SetResearchMode((researchMode + 1) % 8);
                break;
            case 1:
                AskName("Site id", researchSite, a =>
                {
                    researchSite = TrimmedOr(a, "S1");
                    OpenResearchPanel();
                });
                return;
            case 2:
                AskName("Route id", researchRoute, a =>
                {
                    researchRoute = TrimmedOr(a, "R1");
                    OpenResearchPanel();
                });
                return;
            case 3:
                tierLock = (tierLock + 1) % TIER_NAMES.Length;
                Toast("Tier lock: " + TIER_NAMES[tierLock]);
                break;
            case 4:
                ToggleResearchRun();
                break;
        }
        OpenResearchPanel();
    }

    /// <summary>The configuration number and the preset it uses (7 runs preset 6 with the locks kept).</summary>
    public void SetResearchMode(int mode)
    {
        researchMode = Math.Clamp(mode, 0, 7);
        researchCfg = FusionCore.Config.Preset(researchMode == 7 ? 6 : researchMode);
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
        string lockName = TIER_NAMES[Math.Clamp(tierLock, 0, TIER_NAMES.Length - 1)];
        string id = ModeLabel() + (lockName != "Auto" ? "-" + lockName : "") + "_" + researchSite + "_" + researchRoute + "_"
                    + Platform.Clock.UtcNow.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture);
        bool ok = ResearchLogger.StartRun(id, researchSite, researchRoute, researchMode, researchCfg.Hash(), "", "");
        checkpointCounter = 0;
        Toast(ok ? "Recording " + id : "Logger error: " + ResearchLogger.LastError);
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

    /// <summary>The "GT" and "CP" buttons under <paramref name="parent"/> (the navigation HUD), hidden until a run is open.</summary>
    public void BuildResearchButtons(UiElement parent)
    {
        if (researchGtBtn != null && !researchGtBtn.Element.Destroyed) return;
        researchGtBtn = TextButton(parent, "GT", Amber, () =>
        {
            ResearchLogger.Event("gt_mark", "label", "transition");
            Haptic();
            Toast("GT mark logged");
        }, 30, "RGt");
        Place(researchGtBtn.Element, new(0, 0.5f), new(18, 96), new(98, 90), new(0, 0.5f));
        researchGtBtn.Element.SetActive(false);
        researchCpBtn = TextButton(parent, "CP", Teal, () =>
        {
            checkpointCounter++;
            LogCheckpoint();
            Haptic();
            Toast("Checkpoint " + Fmt.I(checkpointCounter));
        }, 30, "RCp");
        Place(researchCpBtn.Element, new(1, 0.5f), new(-18, 96), new(98, 90), new(1, 0.5f));
        researchCpBtn.Element.SetActive(false);
    }

    private partial void ResearchButtonsTick()
    {
        bool want = ResearchLogger.Active && state == S.Navigating;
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
        ResearchSample(SegIdxAt(SegsOf(activeRoute), navIdx), navSegOutdoorUi, navSrc, navSelReason, navGpsOk, cGpsNow, cPdrNow, navSrcPosR, navPEff);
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
        x.src = src;
        x.selReason = selReason ?? "";
        x.headingProvisional = headState != HeadState.Validated;
        x.headState = headState.ToString();
        x.headSource = headSource;
        x.headAgeS = headSourceT < 0 ? -1f : now - headSourceT;

        x.tierLock = TIER_NAMES[Math.Clamp(tierLock, 0, TIER_NAMES.Length - 1)];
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
        ResearchLogger.Sample(researchRow.Build(x));
    }
}
