using System.Numerics;
using Velto.Engine;
using Velto.Engine.Host;
using Velto.Engine.Scene;
using Velto.Sim.Worlds;

namespace Velto.Sim.Scenarios;

/// <summary>
/// What the person of a <c>follow</c> step does when the phone asks for the direction: taps the
/// Aim button, turns to point the phone along the path in front of them (the way to the
/// destination as they see the place, with their own aiming error), holds it still and taps Set.
/// They read only the screen; the path is what a person standing there sees of the building.
/// </summary>
internal sealed class FollowerAim
{
    public const string AimButton = "◎ Aim";
    public const string SetButton = "Aim along the path + Set";
    /// <summary>What the screen says when it wants the direction aimed.</summary>
    public static readonly string[] AskTexts = ["Tap Aim, then point the phone along the path", "aim to set direction", "tap Aim to point the line the way you will walk"];
    /// <summary>The person looks this far along the path to point the phone, m.</summary>
    private const float LookAlongM = 4f;
    /// <summary>Held on the path this long before tapping Set, s (the app wants a steady phone).</summary>
    private const float HoldS = 1.5f;
    /// <summary>The phone points along the path once within this of it, degrees.</summary>
    private const float OnDeg = 3f;

    private readonly IReadOnlyList<Vector3> route;
    private readonly Vector3? destination;
    private readonly float aimNoiseDeg;
    private readonly SimRandom rng;
    private float? pointYaw;
    private double heldSince = double.NaN;

    public FollowerAim(IReadOnlyList<Vector3> route, Vector3? destination, float aimNoiseDeg, SimRandom rng)
    {
        this.route = route;
        this.destination = destination;
        this.aimNoiseDeg = aimNoiseDeg;
        this.rng = rng;
    }

    /// <summary>The screen asks for the direction and the Aim button is there to tap.</summary>
    public static bool Asked(Platform p, IReadOnlyList<string> texts) =>
        texts.Any(t => AskTexts.Any(a => t.Contains(a, StringComparison.Ordinal))) && Shown(p, AimButton);

    /// <summary>The aim card is open.</summary>
    public static bool CardOpen(Platform p) => Shown(p, SetButton);

    private static bool Shown(Platform p, string label)
    {
        var b = ButtonFinder.Find(p.Ui, label).Button;
        return b != null && b.Interactable && ButtonFinder.Reachable(p.Ui, b);
    }

    /// <summary>
    /// On the open card: the yaw to turn to (degrees) and whether the phone has been held there long
    /// enough to tap Set. The yaw is picked once per card, with the person's aiming error.
    /// </summary>
    public (float yaw, bool tapSet) OnCard(Vector3 pos, float yawNow, double now, float? fallbackYaw)
    {
        pointYaw ??= Rotations.WrapDeg((PathYaw(pos) ?? fallbackYaw ?? yawNow) + rng.Gauss(aimNoiseDeg));
        float yaw = pointYaw.Value;
        if (MathF.Abs(Rotations.WrapDeg(yawNow - yaw)) > OnDeg)
        {
            heldSince = double.NaN;
            return (yaw, false);
        }
        if (double.IsNaN(heldSince)) heldSince = now;
        return (yaw, now - heldSince >= HoldS);
    }

    /// <summary>The card closed (set or backed out of): the next one is aimed afresh.</summary>
    public void Closed()
    {
        pointYaw = null;
        heldSince = double.NaN;
    }

    /// <summary>The way along the true path from where the person stands toward the destination, degrees; null without a path.</summary>
    internal float? PathYaw(Vector3 pos)
    {
        if (route.Count < 2) return null;
        Geometry.DistanceToPolyline(route, pos, out _, out float me);
        float total = 0f;
        for (int i = 1; i < route.Count; i++) total += Flat(route[i - 1], route[i]);
        bool forward = true;
        if (destination is { } d)
        {
            Geometry.DistanceToPolyline(route, d, out _, out float there);
            forward = there >= me;
        }
        float s = forward ? MathF.Min(me + LookAlongM, total) : MathF.Max(me - LookAlongM, 0f);
        var ahead = PointAt(s) - PointAt(me);
        if (ahead.X * ahead.X + ahead.Z * ahead.Z < 1e-4f) return null;
        return Rotations.YawOf(ahead);
    }

    private Vector3 PointAt(float s)
    {
        float acc = 0f;
        for (int i = 1; i < route.Count; i++)
        {
            float l = Flat(route[i - 1], route[i]);
            if (acc + l >= s && l > 1e-6f) return Vector3.Lerp(route[i - 1], route[i], (s - acc) / l);
            acc += l;
        }
        return route[^1];
    }

    private static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));
}
