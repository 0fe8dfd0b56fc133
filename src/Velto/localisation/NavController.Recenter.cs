using System.Numerics;
using Velto.Engine.Scene;

namespace Velto;

// Pulling the route back onto the user indoors: the navigation screen's "Recenter" button and the
// automatic re-centre of the navigation tick (the decisions are Recentering's). Both snap the
// route's nearest point under the user and turn it toward the walking direction; the automatic
// one watches its own corrections and demotes the heading state when they contradict it.
public partial class NavController
{
    public readonly Recentering recenter = new();

    /// <summary>Signed sum and magnitude sum of this leg's automatic turns, degrees.</summary>
    public float autoTrimAcc => recenter.trimAcc;
    public float autoTrimAbs => recenter.trimAbs;
    /// <summary>Accumulated large turns on straight path, degrees.</summary>
    public float instAcc => recenter.instAcc;
    public bool didEarlyRecenter => recenter.didEarly;
    public float autoMinNextT => recenter.minNextT;
    public float autoHeadingNextT => recenter.headingNextT;

    /// <summary>One snap: where the user stands, the route point under them and what it takes to bring it there.</summary>
    private struct Snap
    {
        /// <summary>The user's floor point (world).</summary>
        public Vector3 ground;
        /// <summary>Nearest route index (capped below the target) for progress and direction.</summary>
        public int k;
        /// <summary>World move that puts the route's nearest floor point on the user's.</summary>
        public Vector3 move;
        public bool usable;
        public float theta;
    }

    /// <summary>Snap step shared by both re-centres; false without a camera or a route frame.</summary>
    private bool ComputeSnap(out Snap s)
    {
        s = default;
        if (origin == null || arCamera == null || points.Count < 2) return false;
        var cam = arCamera.Transform.Position;
        float g = GroundPose(out var hit) ? hit.position.Y : cam.Y - PHONE_H;
        s.ground = new Vector3(cam.X, g, cam.Z);
        var q = origin.InverseTransformPoint(s.ground);

        int count = points.Count;
        int lo = Math.Max(0, navIdx - 8), hi = Math.Min(count, navIdx + 20);
        Vector3 c = points[Math.Clamp(navIdx, 0, count - 1)];
        int j = Math.Clamp(navIdx, 0, count - 1);
        float best = float.PositiveInfinity;
        for (int i = lo; i + 1 < hi; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            float dx = b.X - a.X, dz = b.Z - a.Z;
            float l2 = dx * dx + dz * dz;
            float t = l2 <= 1e-8f ? 0f : Math.Clamp(((q.X - a.X) * dx + (q.Z - a.Z) * dz) / l2, 0f, 1f);
            var p = a + (b - a) * t;
            float d = FlatDist(p, q);
            if (d < best)
            {
                best = d;
                c = p;
                j = i;
            }
        }
        s.k = Math.Max(0, Math.Min(j, Math.Max(targetIdx - 1, 0)));

        var have = origin.TransformPoint(Floor(c));
        s.move = s.ground - have;
        var fw = origin.TransformDirection(RouteForward(s.k));
        s.usable = Recentering.Usable(TravelDir(TRAVEL_W), fw, out s.theta);
        return true;
    }

    /// <summary>The walking direction is read over this many metres walked.</summary>
    private const float TRAVEL_W = 1.2f;
    /// <summary>The automatic turn reads the walk over this many metres: one step aside is no drift (metres).</summary>
    private const float TRAVEL_LONG = 3f;

    /// <summary>Net horizontal displacement over the w metres walked before the last w metres (world, not normalised; zero when the history is too short).</summary>
    private Vector3 TravelBefore(float w) => recent.TravelBefore(w);

    /// <summary>The "Recenter" button: the route under the user now, turned toward the walk within ±25°.</summary>
    private partial void Recenter()
    {
        if (state != Screen.Navigating || origin == null || points.Count < 2) return;
        if (Recentering.BLOCK_RECENTER_IN_RUN && ResearchLogger.Active)
        {
            Toast("Re-center is disabled during a research run");
            return;
        }
        Haptic();
        var pos0 = origin.Position;
        float yaw0 = OriginYaw();
        if (!ComputeSnap(out var s)) return;
        // One move; the frame restarts the filter and rebuilds the cues from the new progress index.
        navIdx = s.k;
        frame.Move(frame.Pose!.Value.Shifted(s.move).Turned(s.ground, Recentering.ManualTurn(s.usable, s.theta)), FrameMove.Recenter);

        float now = Platform.Clock.Time;
        arrival.RestartDwell();
        voice.lastTurnPhase = "";
        recenter.Snapped(now, navDist);
        nextReanchorT = now + 4f;

        ResearchLogger.Event("manual_recenter",
            "near_idx", Fmt.I(s.k),
            "shift_m", Fmt.R(FlatDist(origin.Position, pos0)),
            "yaw_deg", Fmt.R(Rotations.WrapDeg(OriginYaw() - yaw0)),
            "src", navSrc.ToString(),
            "bridge_mag", Fmt.R((float)sources.Bridge.Mag),
            "vio_out_dist", Fmt.R(vioOutDist));
        SaveTripState();
        Toast("Re-centered — continuing from here");
    }

    /// <summary>Tick step 10: the automatic re-centre when its trigger holds.</summary>
    private partial void NavAutoRecenter(in PositionEstimate at, in OffRouteDecision off)
    {
        float now = Platform.Clock.Time;
        var m = progress.State.Match;
        bool along = !off.OffRoute || TravelAgreesWithPath(m.j);
        float drift = FlatDist(at.PosR, m.c);
        if (!recenter.Due(now, along, !navSegOutdoorUi, researchCfg.reanchor, Tracking, drift, navDist)) return;
        if (AutoRecenter()) recenter.Snapped(now, navDist);
    }

    /// <summary>
    /// One automatic re-centre while walking: a snap limited to what drift can explain (none when
    /// the user walks across the path), a turn of at most 12° on straight path, and the checks
    /// that demote the heading state. True when it ran.
    /// </summary>
    public bool AutoRecenter()
    {
        if (origin == null || arCamera == null || points.Count < 2 || !Tracking) return false;
        if (!Recentering.Walking(TravelDir(TRAVEL_W))) return false;
        if (!ComputeSnap(out var s)) return false;

        // A walk that keeps turning (a loop, a search) is not the path: it neither moves nor turns the route.
        bool steady = Recentering.SteadyWalk(TravelDir(TRAVEL_W), TravelBefore(TRAVEL_W));
        var moved = frame.Pose!.Value.Shifted(recenter.AutoShift(s.move, s.usable && steady, navDist));
        bool longUsable = Recentering.Usable(TravelDir(TRAVEL_LONG), origin.TransformDirection(RouteForward(s.k)), out float thetaLong);
        var walk = Recentering.WalkTurn(s.usable, s.theta, longUsable, thetaLong);
        bool straight = Recentering.Straight(DirBack(s.k, Recentering.STRAIGHT_CHORD_M), DirFwd(s.k, Recentering.STRAIGHT_CHORD_M))
            && steady && walk.steady;
        bool indoor = !IsOutdoorAt(s.k);
        var o = recenter.Auto(s.usable, walk.theta, straight, headState == HeadState.Validated, indoor, navDist);

        if (o.sharp)
        {
            ResearchLogger.Event("head_demoted", "reason", "auto_single_contradiction", "raw_deg", Fmt.F1(s.theta), "nav_idx", Fmt.I(navIdx));
            DemoteHeading("auto_single_contradiction");
        }
        if (o.instability)
        {
            ResearchLogger.Event("head_demoted", "reason", "auto_instability", "inst_acc_deg", Fmt.F1(o.instAccAtDemote), "nav_idx", Fmt.I(navIdx));
            DemoteHeading("auto_instability");
        }

        navIdx = Math.Max(navIdx, s.k);
        // One move (shift and turn); the frame restarts the filter and rebuilds the cues.
        frame.Move(moved.Turned(s.ground, o.turnDeg), FrameMove.Recenter);
        ResearchLogger.Event("auto_recenter",
            "deg", Fmt.R(o.turnDeg),
            "near_idx", Fmt.I(s.k),
            "trim_acc_deg", Fmt.F1(o.trim ? o.trimAccAtDemote : recenter.trimAcc),
            "trim_abs_deg", Fmt.F1(recenter.trimAbs),
            "inst_acc_deg", Fmt.F1(recenter.instAcc));
        if (o.trim)
        {
            ResearchLogger.Event("head_demoted", "reason", "auto_trim_contradiction", "trim_acc_deg", Fmt.F1(o.trimAccAtDemote),
                "threshold_deg", "20", "nav_idx", Fmt.I(navIdx));
            DemoteHeading("auto_trim_contradiction");
        }
        if (o.agreeLog)
            ResearchLogger.Event("indoor_course_agree", "agree_n", Fmt.I(o.agreeN), "dist_m", Fmt.F1(o.agreeDist),
                "trim_acc_deg", Fmt.F1(recenter.trimAcc), "head_state", headState.ToString());
        return true;
    }

    /// <summary>The automatic re-centre's corrections contradict the route's direction.</summary>
    private void DemoteHeading(string reason)
    {
        SetHeadState(HeadState.Provisional, reason);
        lastNorthYawValidated = false;
        ApplyHeadStateToAr(true);
        Toast("Direction needs re-checking — aim at a mark");
    }
}
