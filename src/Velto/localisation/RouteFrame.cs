using System.Numerics;
using Velto.Engine.Scene;

namespace Velto;

/// <summary>Why the route frame moved.</summary>
public enum FrameMove
{
    /// <summary>Set Start of a recording (camera or GPS).</summary>
    RecordStart,
    /// <summary>A route recorded in this AR session takes back the pose it was saved with.</summary>
    SessionPose,
    /// <summary>A leg back along a walk saved just now: the camera stands where the recording ended.</summary>
    SessionStartFix,
    /// <summary>The saved area map was recognised: the route takes the pose saved in the map's frame.</summary>
    AreaMap,
    /// <summary>The route laid along the phone's aim at a mark.</summary>
    Aim,
    /// <summary>The route's north turned onto the compass at a mark.</summary>
    Compass,
    /// <summary>An outdoor segment placed by GPS and north.</summary>
    OutdoorAnchor,
    /// <summary>The outdoor lock easing the frame toward GPS, a little each frame.</summary>
    GpsLock,
    /// <summary>A translation after the overlay stayed far from GPS.</summary>
    Reanchor,
    /// <summary>The overlay pulled gently toward GPS while walking outdoors.</summary>
    Servo,
    /// <summary>Outdoors, the frame eased onto the fit of the camera's walk to the fixes.</summary>
    WalkFit,
    /// <summary>A sign read at a known stop slid the frame under the camera.</summary>
    SignSlide,
    /// <summary>The Recenter button or the automatic recentring.</summary>
    Recenter,
    /// <summary>The first metres of an indoor leg turned the route onto the user's walk.</summary>
    IndoorCourse,
    /// <summary>A small turn about the user (heading nudge, walking-direction corrections).</summary>
    Nudge,
    /// <summary>A host or a test gave the frame a transform of its own.</summary>
    Adopted,
}

/// <summary>What the rest of the guidance redoes after a move of the frame (see <see cref="RouteFrame.FollowUpOf"/>).</summary>
[Flags]
public enum FrameFollowUp
{
    None = 0,
    /// <summary>The position filter restarts at the next position (the route frame positions jumped).</summary>
    ResetFilter = 1,
    /// <summary>The leg's cues (trail, markers, labels, beacon) are built again under the moved frame.</summary>
    RebuildCues = 2,
    /// <summary>Only the trail, whose points are held in world coordinates, is drawn again.</summary>
    RebuildTrail = 4,
}

/// <summary>A pose of the route frame in the world, to compose a move before making it.</summary>
public readonly record struct FramePose(Vector3 Position, Quaternion Rotation)
{
    public FramePose Shifted(Vector3 by) => new(Position + by, Rotation);

    /// <summary>Turned about the vertical line through a world point, degrees clockwise (no turn: the same pose).</summary>
    public FramePose Turned(Vector3 pivot, float deg) =>
        deg == 0f ? this : new(RouteFrame.TurnedPosition(Position, pivot, deg), Quaternion.Normalize(Rotations.Yaw(deg) * Rotation));

    /// <summary>A route point in the world under this pose (the frame is a root at unit scale).</summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, Rotation) + Position;
}

/// <summary>
/// How an anchoring placed the frame, for the one report of it (the heading state and the research
/// log's "anchor" event). Degrees; a null index is the route point nearest the user after the move,
/// a null applied yaw the frame's yaw after it.
/// </summary>
public readonly record struct Anchoring(string YawSource, int? AnchorIdx = null, float CamYaw = 0f, float RefYaw = 0f, float? AppliedYaw = null,
    bool PreserveValidated = false);

/// <summary>
/// The route frame: the scene transform that maps route coordinates (metres, +z along the route's
/// north or its first walk) into the AR world. Its pose changes only through this class, so every
/// move has a reason and one place to look for it.
/// </summary>
public sealed class RouteFrame
{
    private readonly Func<Transform> make;
    private Transform? origin;

    public RouteFrame(Func<Transform> make) => this.make = make;

    /// <summary>The frame's transform, or null before the first anchoring.</summary>
    public Transform? Origin => origin;

    /// <summary>How many times the frame moved, and why it moved last.</summary>
    public int Moves { get; private set; }
    public FrameMove LastMove { get; private set; }

    /// <summary>The frame's transform, created on first use (or again when its object was destroyed).</summary>
    public Transform Ensure()
    {
        if (origin == null || origin.Object.Destroyed) origin = make();
        return origin;
    }

    /// <summary>The frame's pose now (null before the first anchoring).</summary>
    public FramePose? Pose => origin == null ? null : new FramePose(origin.Position, origin.Rotation);

    /// <summary>
    /// What each kind of move asks of the rest of the guidance. A move that places the user anew on
    /// the route (a re-centre, a sign read, a course correction) restarts the filter and rebuilds the
    /// cues; an outdoor re-anchoring redraws the trail; the small moves made every frame (GPS lock,
    /// servo, walk fit, nudges) and the anchorings (followed by a new leg) ask nothing.
    /// </summary>
    public static FrameFollowUp FollowUpOf(FrameMove why) => why switch
    {
        FrameMove.Recenter or FrameMove.SignSlide or FrameMove.SessionStartFix or FrameMove.IndoorCourse =>
            FrameFollowUp.ResetFilter | FrameFollowUp.RebuildCues,
        FrameMove.Reanchor => FrameFollowUp.RebuildTrail,
        _ => FrameFollowUp.None,
    };

    /// <summary>Raised once after each move whose kind asks for a follow-up (the controller runs it).</summary>
    public event Action<FrameMove, FrameFollowUp>? FollowUp;

    /// <summary>Puts the frame at a world pose, then asks for the move's follow-up once.</summary>
    public void Move(Vector3 position, Quaternion rotation, FrameMove why)
    {
        Ensure().SetPositionAndRotation(position, rotation);
        Moves++;
        LastMove = why;
        Moved?.Invoke(why);
        var f = FollowUpOf(why);
        if (f != FrameFollowUp.None) FollowUp?.Invoke(why, f);
    }

    /// <summary>Raised after every move, with its reason.</summary>
    public event Action<FrameMove>? Moved;

    /// <summary>Puts the frame at a composed pose: one move, one follow-up.</summary>
    public void Move(in FramePose pose, FrameMove why) => Move(pose.Position, pose.Rotation, why);

    /// <summary>An anchoring: puts the frame at a world pose and reports how, once, to whoever listens.</summary>
    public void Anchor(Vector3 position, Quaternion rotation, FrameMove why, in Anchoring how)
    {
        Move(position, rotation, why);
        Anchored?.Invoke(how);
    }

    /// <summary>Raised after each anchoring (the controller logs it and sets the heading state).</summary>
    public event Action<Anchoring>? Anchored;

    /// <summary>Moves the frame by a world offset, keeping its rotation.</summary>
    public void Shift(Vector3 by, FrameMove why)
    {
        if (origin == null) return;
        Move(origin.Position + by, origin.Rotation, why);
    }

    /// <summary>Turns the frame about the vertical line through a world point, degrees clockwise.</summary>
    public void TurnAbout(Vector3 pivot, float deg, FrameMove why)
    {
        if (origin == null || deg == 0f) return;
        Move(TurnedPosition(origin.Position, pivot, deg), Quaternion.Normalize(Rotations.Yaw(deg) * origin.Rotation), why);
    }

    /// <summary>Where a frame at <paramref name="position"/> lies after a turn of <paramref name="deg"/> about the vertical through <paramref name="pivot"/>.</summary>
    public static Vector3 TurnedPosition(Vector3 position, Vector3 pivot, float deg)
    {
        var p = position - pivot;
        return pivot + Vector3.Transform(new Vector3(p.X, 0f, p.Z), Rotations.Yaw(deg)) + new Vector3(0f, p.Y, 0f);
    }

    /// <summary>A host or a test sets the frame up with a transform of its own (null: no frame).</summary>
    public void Adopt(Transform? t)
    {
        origin = t;
        LastMove = FrameMove.Adopted;
    }
}
