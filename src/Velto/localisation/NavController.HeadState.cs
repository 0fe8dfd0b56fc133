using System.Numerics;

namespace Velto;

// The heading state: the one writer of headState, the report every anchoring makes, and the log of
// the direction-arrow decision. The rules live in HeadStateRules.
public partial class NavController
{

    // Outdoor course check: windows of GPS and camera track (seconds, degrees, metres).
    public const float YAW_WINDOW_MIN_S = 8f;
    public const float YAW_WINDOW_BEND_MAX = 30f;
    public const int YAW_CONFIRM_N = 2;
    public const float YAW_SANE_MAX = 170f;
    public const float YAW_AGREE_DEG = 25f;
    public const float YAW_GROSS_DEG = 50f;
    public const float YAW_APPLY_GAIN = 0.6f;
    public const float YAW_STEP_CAP = 30f;
    public const float YAW_DEMOTE_ERR = 15f;

    private bool arrowVisibleLast = false;
    private string arrowCauseLast = "";

    private partial void SetHeadState(HeadState s, string reason)
    {
        float now = Platform.Clock.Time;
        var o = HeadStateRules.Resolve(headState, s, reason, HEAD_VALIDATE_WHITELIST);
        if (o.violation)
            ResearchLogger.Event("head_state_violation", "from", headState.ToString(), "attempted", nameof(HeadState.Validated), "reason", reason);
        if (o.changed)
        {
            var from = headState;
            headState = o.state;
            headSource = reason;
            headSourceT = now;
            ResearchLogger.Event("head_state", "from", from.ToString(), "to", o.state.ToString(), "reason", reason);
            return;
        }
        string age = headSourceT < 0 ? "-1" : Fmt.F1(now - headSourceT);
        ResearchLogger.Event("head_evidence_refresh", "state", headState.ToString(), "reason", reason, "prev_source", headSource, "prev_age_s", age);
        headSource = reason;
        headSourceT = now;
    }

    private RouteFrame NewFrame()
    {
        var f = new RouteFrame(() => Platform.Scene.Create("RouteOrigin").Transform);
        f.Moved += why => frameCertainty.OnMove(why, place.Fixed, frameStamp);
        f.Anchored += a => LogAnchor(a.YawSource, a.AnchorIdx ?? NearestPointIdx(), a.CamYaw, a.RefYaw, a.AppliedYaw ?? OriginYaw(), a.PreserveValidated);
        f.FollowUp += (_, what) => FollowFrameMove(what);
        return f;
    }

    /// <summary>The one follow-up of a route-frame move (RouteFrame.FollowUpOf says which part each kind of move asks for).</summary>
    private void FollowFrameMove(FrameFollowUp what)
    {
        if ((what & FrameFollowUp.ResetFilter) != 0) sources.ResetFilter();
        if ((what & FrameFollowUp.RebuildCues) != 0) BuildLegVisuals();
        else if ((what & FrameFollowUp.RebuildTrail) != 0) BuildTrail();
    }

    /// <summary>Every anchoring reports here (through RouteFrame.Anchor): sets the heading state from its kind and logs the placement.</summary>
    public void LogAnchor(string yawSource, int anchorIdx, float camYaw, float refYaw, float appliedYaw, bool preserveValidated)
    {
        if (HeadStateRules.KeepsValidated(headState, yawSource, preserveValidated))
            ResearchLogger.Event("anchor_trim_kept_v", "anchor_idx", Fmt.I(anchorIdx), "applied_origin_yaw", Fmt.R(appliedYaw));
        else
            SetHeadState(HeadStateRules.AnchorRequest(yawSource), "anchor_" + yawSource);
        ResearchLogger.Event("anchor",
            "yaw_source", yawSource,
            "anchor_idx", Fmt.I(anchorIdx),
            "cam_yaw", Fmt.R(camYaw),
            "ref_yaw", Fmt.R(refYaw),
            "applied_origin_yaw", Fmt.R(appliedYaw),
            "route", activeRoute?.name ?? "",
            "session_in_map_frame", sessionInMapFrame ? "1" : "0",
            "session_yaw", lastAnchorSessionYaw ? "1" : "0",
            "session_yaw_validated", lastAnchorProven ? "1" : "0",
            "head_state_after", headState.ToString());
    }

    /// <summary>Logs the direction-arrow decision when it differs from the last one logged.</summary>
    public void LogArrowDecision(bool visible, string cause)
    {
        if (visible == arrowVisibleLast && cause == arrowCauseLast) return;
        arrowVisibleLast = visible;
        arrowCauseLast = cause;
        ResearchLogger.Event("arrow_decision", "visible", visible ? "1" : "0", "cause", cause, "head_state", headState.ToString(), "head_source", headSource);
    }

    /// <summary>The origin's yaw in the world, degrees in 0..360.</summary>
    public float OriginYaw()
    {
        if (origin == null) return 0f;
        float y = Velto.Engine.Scene.Rotations.YawOf(Vector3.Transform(Vector3.UnitZ, origin.Rotation));
        return y < 0 ? y + 360f : y;
    }
}
