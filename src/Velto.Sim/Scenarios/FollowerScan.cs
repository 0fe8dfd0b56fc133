using System.Numerics;
using Velto.Engine.Scene;
using Velto.Sim.Worlds;

namespace Velto.Sim.Scenarios;

/// <summary>
/// The door of where the person is going, once they read its sign: a person who sees the name
/// they are looking for on a door walks to it, whatever the arrows say, and does not walk past it.
/// Standing by it while the phone still counts metres to go, they turn the camera to the sign,
/// hold it a moment and tap "📷 Scan sign", then wait for the phone to answer; once tried, the
/// sign is not scanned again for a while (the phone said no, or is still reading).
/// </summary>
internal sealed class FollowerScan
{
    public const string ScanButton = "📷 Scan sign";
    /// <summary>A sign read is kept in mind this long once out of sight (a head turned, a person passing), s.</summary>
    private const float MemoryS = 3f;
    /// <summary>Held toward the sign this long before tapping, s; then waiting for the answer, s.</summary>
    private const float HoldS = 1f, WaitS = 8f;
    /// <summary>Before trying the same sign again, s.</summary>
    private const float AgainS = 20f;
    /// <summary>Phone pointed at the sign within this, degrees.</summary>
    private const float OnDeg = 6f;

    public enum Act { Walk, Turn, Tap }

    private readonly FollowerSignLook look;
    private readonly Sign? door;
    private double seenAt = double.NegativeInfinity;
    private double heldSince = double.NaN;
    private double tappedAt = double.NegativeInfinity;

    public FollowerScan(FollowerSignLook look, string? destinationSign)
    {
        this.look = look;
        door = destinationSign == null ? null : look.World.FindSign(destinationSign);
    }

    public string? Name => door?.Text;

    /// <summary>Standing by the door's sign and reading it.</summary>
    public bool AtDoor(Vector3 pos) => door != null && Near(door, pos) && look.Sees(door, pos);

    private static bool Near(Sign s, Vector3 pos)
    {
        var p = FollowerSignLook.StandPoint(s, pos);
        return new Vector2(p.X - pos.X, p.Z - pos.Z).Length() <= FollowerSignLook.AtM;
    }

    /// <summary>
    /// What to do this frame: walk to the door (toward <paramref name="goal"/>), turn toward its sign
    /// (to <paramref name="faceYaw"/>, degrees), tap the scan button, or null to go on as before.
    /// </summary>
    public Act? Tick(Vector3 pos, float yawNow, double now, bool scanOffered, out float faceYaw, out Vector3 goal)
    {
        faceYaw = yawNow;
        goal = pos;
        if (door == null) return null;
        if (look.Sees(door, pos)) seenAt = now;
        // Waiting for the phone to read the sign: stand still, facing it.
        bool waiting = now - tappedAt < WaitS;
        faceYaw = Rotations.YawOf(new Vector3(door.Position.X - pos.X, 0, door.Position.Z - pos.Z));
        if (waiting) return Act.Turn;
        if (now - seenAt > MemoryS) return null;
        if (!Near(door, pos))
        {
            heldSince = double.NaN;
            goal = FollowerSignLook.StandPoint(door, pos);
            return Act.Walk;
        }
        if (now - tappedAt < AgainS || !scanOffered || !look.Sees(door, pos)) return null;
        if (MathF.Abs(Rotations.WrapDeg(yawNow - faceYaw)) > OnDeg)
        {
            heldSince = double.NaN;
            return Act.Turn;
        }
        if (double.IsNaN(heldSince)) heldSince = now;
        if (now - heldSince < HoldS) return Act.Turn;
        heldSince = double.NaN;
        tappedAt = now;
        return Act.Tap;
    }
}
