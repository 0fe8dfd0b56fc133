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

    /// <summary>Puts the frame at a world pose.</summary>
    public void Move(Vector3 position, Quaternion rotation, FrameMove why)
    {
        Ensure().SetPositionAndRotation(position, rotation);
        Moves++;
        LastMove = why;
        Moved?.Invoke(why);
    }

    /// <summary>Raised after every move, with its reason.</summary>
    public event Action<FrameMove>? Moved;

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
