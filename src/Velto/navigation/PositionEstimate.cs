using System.Numerics;

namespace Velto;

/// <summary>
/// Where the position sources put the user this tick: what the later stages of the navigation tick
/// (progress, off-route, guide point, remaining distance, arrival) take, instead of reading the
/// sources' fields.
/// </summary>
public readonly record struct PositionEstimate(
    /// <summary>The source that carries the user.</summary>
    FusionCore.Source Source,
    /// <summary>The filtered position in the route frame, metres.</summary>
    Vector3 PosR,
    /// <summary>GPS accuracy where GPS carries the user, else the accuracy inherited from the last GPS hand-off (0: the camera's own), metres.</summary>
    float AccuracyM,
    /// <summary>How far the route's direction on the ground is trusted.</summary>
    HeadState HeadingTrust,
    /// <summary>The selected source's confidence (0..1).</summary>
    double Confidence,
    /// <summary>The filtered heading of the phone, world frame (unit, or zero before any).</summary>
    Vector3 FacingW,
    /// <summary>The filtered position in the world frame, through the route frame as it stood when the estimate was made.</summary>
    Vector3 PosW = default);
