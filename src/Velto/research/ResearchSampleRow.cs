using System.Numerics;

namespace Velto;

/// <summary>
/// The navigation sample row of a research run: which keys, in which order, with which types,
/// from a snapshot of the navigation state. Kept apart from the controller so the row's layout
/// can be checked without a navigating application. Types: float fields are 32-bit, confidences
/// and bridge values 64-bit, counts int, flags bool, names text.
/// </summary>
public sealed class ResearchSampleRow
{
    /// <summary>Everything one sample row reads. Metres and degrees; positions are route frame unless named world or screen.</summary>
    public struct Inputs
    {
        // 1. The last GPS fix, when recent.
        public bool hasRecentFix;
        public float rawAcc, fixAge;
        public double rawLat, rawLon;

        // 2. Confidences.
        public bool gpsOk;
        public float gpsAccCur;
        public double cVorn, cVioState, cVioFull, cPdr, cPosition, cVioSel;
        public float vioOutDist, vioJitterM;

        // 3. AR session.
        public bool tracking;
        public string notTrackingReason;

        // 4. Camera and guide point (screen pixels).
        public bool hasCamera;
        public float camFwdYaw, camPitch;
        public bool guideValid;
        public float guideScreenX, guideScreenY;
        public bool guideInFront, guideVisible;
        public float guideDistM;

        // 5. Position and step counting.
        public Vector3 camFused;
        public bool pdrActive;
        public float pdrDist;
        public int pdrSteps;
        public bool pdrCapped;

        // 6. Segment, source and heading.
        public int segIdx;
        public bool segOutdoor;
        public FusionCore.Source src;
        public string selReason;
        public bool headingProvisional;
        public string headState;
        public bool gpsLockActive;
        public string headSource;
        public float headAgeS;
        public bool arrowVisible;
        public string arrowCause;

        // 7. Cue visibility (counts 0 and flags false without a camera).
        public bool arCuesVisible;
        public int floorArrowsActive, floorArrowsOnScreen;
        public bool floorArrowNearestOnScreen, startArrowVisible, startArrowOnScreen, trailDirectional, trailDirOnScreen, hudArrowShown;

        // 8. Lock, distances, selector and bridge.
        public string tierLock;
        public float remainM, distToDestM;
        public double decisionMargin;
        public bool dwellHeld;
        public Vector3 srcPos;
        public double bridgeX, bridgeY, bridgeZ, bridgeMag, bridgeTau, bridgeInitialMag;
        public Vector3 pEff;

        // 9. Route frame placement (world).
        public bool hasOrigin;
        public float originX, originZ, originYaw;

        // 10. Progress.
        public int navIdx, targetIdx;
        public bool offRoute;

        // 11. Next cue point (world), when the progress index is inside the route.
        public bool hasNextCue;
        public Vector3 nextCueWorld;
        public float cueScreenX, cueScreenY;
        public bool cueInFront, cueVisible;

        // 12. Disorientation window score, −1 while it holds fewer than 30 samples.
        public float disorientScore;

        // 13. The true pose, only where the platform knows it (world frame; route frame once placed).
        public bool hasTruth;
        public Vector3 trueWorld;
        public float trueYaw;
        public bool hasTrueRoute;
        public Vector3 trueRoute;
        public float trueRouteYaw;

        /// <summary>Defaults for the values a tick may not have: texts empty, scores "not yet".</summary>
        public static Inputs Empty() => new()
        {
            notTrackingReason = "",
            selReason = "",
            headState = "",
            headSource = "",
            arrowCause = "",
            tierLock = "",
            headAgeS = -1f,
            disorientScore = -1f,
        };
    }

    private readonly List<KeyValuePair<string, object?>> row = new(110);

    /// <summary>The row built by the last <see cref="Build"/>, in key order (reused between calls).</summary>
    public IReadOnlyList<KeyValuePair<string, object?>> Row => row;

    /// <summary>Builds the row's fields in order; the logger adds its own after them.</summary>
    public IReadOnlyList<KeyValuePair<string, object?>> Build(in Inputs x)
    {
        row.Clear();
        if (x.hasRecentFix)
        {
            Add("raw_acc", x.rawAcc);
            Add("fix_age", x.fixAge);
            Add("raw_lat", x.rawLat);
            Add("raw_lon", x.rawLon);
        }

        Add("gps_ok", x.gpsOk);
        Add("gps_acc_cur", x.gpsAccCur);
        Add("c_vorn", x.cVorn);
        Add("c_vio_state", x.cVioState);
        Add("c_vio_full", x.cVioFull);
        Add("c_pdr", x.cPdr);
        Add("c_position", x.cPosition);
        Add("c_vio_sel", x.cVioSel);
        Add("vio_out_dist", x.vioOutDist);
        Add("vio_jitter_m", x.vioJitterM);

        Add("tracking", x.tracking);
        Add("not_tracking_reason", x.notTrackingReason ?? "");

        if (x.hasCamera)
        {
            Add("cam_fwd_yaw", x.camFwdYaw);
            Add("cam_pitch", x.camPitch);
            if (x.guideValid)
            {
                Add("guide_screen_x", x.guideScreenX);
                Add("guide_screen_y", x.guideScreenY);
                Add("guide_in_front", x.guideInFront);
                Add("guide_visible", x.guideVisible);
                Add("guide_dist_m", x.guideDistM);
            }
        }

        AddXyz("cam", x.camFused);
        Add("pdr_active", x.pdrActive);
        Add("pdr_dist", x.pdrDist);
        Add("pdr_steps", x.pdrSteps);
        Add("pdr_capped", x.pdrCapped);

        Add("recorded_seg", x.segIdx);
        Add("seg_outdoor", x.segOutdoor);
        Add("selected_source", SourceName(x.src));
        Add("sel_reason", x.selReason ?? "");
        Add("heading_provisional", x.headingProvisional);
        Add("head_state", x.headState ?? "");
        Add("gpslock_active", x.gpsLockActive);
        Add("head_source", x.headSource ?? "");
        Add("head_age_s", x.headAgeS);
        Add("arrow_visible", x.arrowVisible);
        Add("arrow_cause", x.arrowCause ?? "");

        bool cam = x.hasCamera;
        int active = cam ? x.floorArrowsActive : 0, onScreen = cam ? x.floorArrowsOnScreen : 0;
        bool nearestOn = cam && x.floorArrowNearestOnScreen;
        bool startVisible = cam && x.startArrowVisible, startOn = cam && x.startArrowOnScreen;
        bool trailDir = cam && x.trailDirectional, trailOn = cam && x.trailDirOnScreen;
        bool hud = cam && x.hudArrowShown;
        Add("floor_arrows_authorized", x.arCuesVisible);
        Add("floor_arrows_active", active);
        Add("floor_arrows_on_screen", onScreen);
        Add("floor_arrow_nearest_on_screen", nearestOn);
        Add("start_arrow_visible", startVisible);
        Add("start_arrow_on_screen", startOn);
        Add("trail_directional", trailDir);
        Add("trail_dir_on_screen", trailOn);
        Add("dir_cue_any", active > 0 || startVisible || trailDir || hud);
        Add("dir_cue_on_screen", onScreen > 0 || startOn || trailOn || hud);

        Add("tier_lock", x.tierLock ?? "");
        Add("remain_m", x.remainM);
        Add("dist_to_dest_m", x.distToDestM);
        Add("decision_margin", x.decisionMargin);
        Add("dwell_held", x.dwellHeld);
        AddXyz("source_raw", x.srcPos);
        Add("bridge_x", x.bridgeX);
        Add("bridge_y", x.bridgeY);
        Add("bridge_z", x.bridgeZ);
        Add("bridge_mag", x.bridgeMag);
        Add("bridge_tau", x.bridgeTau);
        Add("bridge_initial_mag", x.bridgeInitialMag);
        AddXyz("eff", x.pEff);

        if (x.hasOrigin)
        {
            Add("origin_x", x.originX);
            Add("origin_z", x.originZ);
            Add("origin_yaw", x.originYaw);
        }

        Add("nav_idx", x.navIdx);
        Add("target_idx", x.targetIdx);
        Add("off_route", x.offRoute);

        if (x.hasNextCue)
        {
            AddXyz("next_cue_world", x.nextCueWorld);
            if (x.hasCamera)
            {
                Add("cue_screen_x", x.cueScreenX);
                Add("cue_screen_y", x.cueScreenY);
                Add("cue_in_front", x.cueInFront);
                Add("cue_visible", x.cueVisible);
            }
        }

        Add("disorient_score", x.disorientScore);

        if (x.hasTruth)
        {
            AddXyz("true", x.trueWorld);
            Add("true_yaw", x.trueYaw);
            if (x.hasTrueRoute)
            {
                AddXyz("true_route", x.trueRoute);
                Add("true_route_yaw", x.trueRouteYaw);
            }
        }
        return row;
    }

    /// <summary>
    /// The source that really carried the position: the selector may still name the camera while
    /// the AR session is not tracking; then step counting carries it when active, else nothing.
    /// </summary>
    public static FusionCore.Source SourceUsed(FusionCore.Source selected, bool tracking, bool pdrActive) =>
        selected == FusionCore.Source.Vio && !tracking ? (pdrActive ? FusionCore.Source.Pdr : FusionCore.Source.None) : selected;

    /// <summary>"None", "Vorn", "Vio" or "Pdr".</summary>
    public static string SourceName(FusionCore.Source s) => s switch
    {
        FusionCore.Source.Vorn => "Vorn",
        FusionCore.Source.Vio => "Vio",
        FusionCore.Source.Pdr => "Pdr",
        _ => "None",
    };

    private void Add(string key, object? value) => row.Add(new KeyValuePair<string, object?>(key, value));

    /// <summary>Three columns prefix_x, prefix_y, prefix_z.</summary>
    private void AddXyz(string prefix, System.Numerics.Vector3 v)
    {
        Add(prefix + "_x", v.X);
        Add(prefix + "_y", v.Y);
        Add(prefix + "_z", v.Z);
    }
}
