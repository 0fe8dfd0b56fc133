using System.Numerics;
using Velto.Engine;
using Velto.Engine.Scene;

namespace Velto.Desktop.Host;

/// <summary>What the keys and the mouse ask of the body this frame.</summary>
public struct BodyInput
{
    /// <summary>Metres per second along the facing direction (+) and to the right (+).</summary>
    public float Forward, Right;

    /// <summary>Degrees this frame: turn to the right (+), tilt down (+).</summary>
    public float TurnDeg, TiltDeg;
}

/// <summary>A floor plan line for the truth panel (metres, x east, z north of the world frame).</summary>
public readonly record struct PlanLine(Vector2 A, Vector2 B, int Kind);

/// <summary>
/// The simulated surroundings as the window sees them: the body it moves, the phone's true
/// pose the camera view is drawn from, the world drawn there, and the truth for the panel.
/// </summary>
public interface IDesktopWorld
{
    string Name { get; }

    /// <summary>Before the frame: move the body by the input over dt seconds.</summary>
    void Drive(BodyInput input, float dt);

    Vector3 TruePosition { get; }
    Quaternion TrueRotation { get; }
    float FieldOfView { get; }

    /// <summary>Hand over the lens (no tracking) or take it away.</summary>
    bool LensCovered { get; set; }

    /// <summary>What the camera sees; drawn from the true pose.</summary>
    Render.IWorldView View { get; }

    /// <summary>Truth panel: walls and doors of the storey the user is on.</summary>
    IReadOnlyList<PlanLine> Plan { get; }

    /// <summary>Where the AR session puts the user, in world metres (x, z), when it can be told.</summary>
    Vector2? ArEstimate { get; }

    /// <summary>Where the last GPS fix puts the user, in world metres (x, z).</summary>
    Vector2? GpsEstimate { get; }

    /// <summary>Optional detail lines for the truth panel (tracking state, zone).</summary>
    IEnumerable<string> Facts { get; }

    /// <summary>
    /// Puts the body <paramref name="distanceM"/> from a sign, <paramref name="angleDeg"/> off its
    /// face's normal and facing it, for sign captures; false when there is none. Where a wall or
    /// the floor's edge is nearer, the body stands closer: <paramref name="standM"/> is the distance used.
    /// </summary>
    bool FaceSign(int index, float distanceM, float angleDeg, out string label, out float standM);
}

/// <summary>
/// The body without a simulated world: a phone 1.4 m above open ground whose AR camera follows
/// the true pose exactly (no drift).
/// </summary>
public sealed class StandInWorld : IDesktopWorld
{
    private readonly Platform platform;
    private Vector3 pos = new(0, 1.4f, 0);
    private float yaw, pitch;

    public StandInWorld(Platform platform)
    {
        this.platform = platform;
        Sync();
    }

    public string Name => "open ground (no simulated world)";
    public Vector3 TruePosition => pos;
    public Quaternion TrueRotation => Rotations.Euler(pitch, yaw, 0);
    public float FieldOfView => platform.ArCamera?.FieldOfView ?? 60f;
    public bool LensCovered { get; set; }
    public Render.IWorldView View { get; } = new Render.GroundView();
    public IReadOnlyList<PlanLine> Plan { get; } = [];
    public Vector2? ArEstimate => platform.ArCamera == null ? null : new Vector2(platform.ArCamera.Transform.Position.X, platform.ArCamera.Transform.Position.Z);
    public Vector2? GpsEstimate => null;
    public IEnumerable<string> Facts => [LensCovered ? "lens covered" : "tracking (stand-in, no drift)"];

    public void Drive(BodyInput input, float dt)
    {
        yaw = Rotations.WrapDeg(yaw + input.TurnDeg);
        pitch = Math.Clamp(pitch + input.TiltDeg, -80f, 80f);
        var fwd = Vector3.Transform(Vector3.UnitZ, Rotations.Yaw(yaw));
        var right = Vector3.Transform(Vector3.UnitX, Rotations.Yaw(yaw));
        pos += (fwd * input.Forward + right * input.Right) * dt;
        Sync();
    }

    private void Sync()
    {
        if (platform.ArCamera != null) platform.ArCamera.Transform.SetPositionAndRotation(pos, TrueRotation);
        if (platform.ArSession is Engine.Host.StandInArSession s)
        {
            s.LensCovered = LensCovered;
            // A loaded map is being looked for: the session says when it tracks again.
            if (s.Relocalizing) return;
            s.State = LensCovered ? Engine.Ar.ArSessionState.SessionInitializing : Engine.Ar.ArSessionState.SessionTracking;
            s.NotTrackingReason = LensCovered ? Engine.Ar.NotTrackingReason.InsufficientLight : Engine.Ar.NotTrackingReason.None;
        }
    }

    public bool FaceSign(int index, float distanceM, float angleDeg, out string label, out float standM)
    {
        label = "";
        standM = 0f;
        return false;
    }
}
