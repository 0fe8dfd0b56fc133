using System.Numerics;
using Velto.Engine.Scene;

namespace Velto.Sim.Scenarios;

/// <summary>
/// A person who stands by the door sign of where they are going while the phone still counts
/// metres to go does not walk past their own door: they turn the camera to the sign, hold it a
/// moment and tap "📷 Scan sign", then wait for the phone to answer. Once tried, a sign is not
/// scanned again for a while (the phone said no, or is still reading).
/// </summary>
internal sealed class FollowerScan
{
    public const string ScanButton = "📷 Scan sign";
    /// <summary>The person stands by the sign within this, m.</summary>
    private const float ByM = 2.5f;
    /// <summary>Held toward the sign this long before tapping, s; then waiting for the answer, s.</summary>
    private const float HoldS = 1f, WaitS = 8f;
    /// <summary>Before trying the same sign again, s.</summary>
    private const float AgainS = 20f;
    /// <summary>Phone pointed at the sign within this, degrees.</summary>
    private const float OnDeg = 6f;

    public enum Act { Turn, Tap }

    private readonly FollowerSignLook look;
    private readonly string? name;
    private double heldSince = double.NaN;
    private double tappedAt = double.NegativeInfinity;

    public FollowerScan(FollowerSignLook look, string? destinationSign)
    {
        this.look = look;
        name = destinationSign;
    }

    public string? Name => name;

    /// <summary>
    /// What to do this frame: turn toward the sign (with its yaw, degrees), tap the scan button, or
    /// null to go on as before.
    /// </summary>
    public Act? Tick(Vector3 pos, float yawNow, double now, IReadOnlyList<string> texts, bool scanOffered, out float faceYaw)
    {
        faceYaw = yawNow;
        if (name == null || look.World.FindSign(name) is not { } sign) return null;
        // Waiting for the phone to read the sign: stand still, facing it.
        bool waiting = now - tappedAt < WaitS;
        if (!waiting && (now - tappedAt < AgainS || !scanOffered)) return null;
        var d = new Vector3(sign.Position.X - pos.X, 0, sign.Position.Z - pos.Z);
        if (!waiting && (new Vector2(FollowerSignLook.StandPoint(sign, pos).X - pos.X, FollowerSignLook.StandPoint(sign, pos).Z - pos.Z).Length() > ByM || !look.Sees(sign, pos)))
        {
            heldSince = double.NaN;
            return null;
        }
        if (ShowsArriving(texts) && !waiting) return null;
        faceYaw = Rotations.YawOf(d);
        if (waiting) return Act.Turn;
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

    /// <summary>The phone is about to arrive on its own (a metre or two to go): nothing to scan.</summary>
    private static bool ShowsArriving(IReadOnlyList<string> texts) => Follower.MetresToGo(texts) is { } m && m <= 2;
}
