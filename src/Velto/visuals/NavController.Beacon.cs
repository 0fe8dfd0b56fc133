using System.Numerics;
using Velto.Engine.Scene;

namespace Velto;

// The beacon at the leg's target: a 1.8 m pole standing on the floor with a pulsing ring around
// its foot. It lives in world space and glides toward the target when the route frame moves.
public partial class NavController
{
    public SceneObject? beacon { get; private set; }
    public LineRenderer? beaconRing { get; private set; }
    /// <summary>The beacon has been placed once this leg (written by the leg start and the beacon smoothing).</summary>
    public bool beaconSmoothInit { get; private set; } = false;

    /// <summary>Smoothing time constants of the beacon, s: near the target (under 8 m) it moves slower.</summary>
    public const float BEACON_TAU_NEAR = 6f, BEACON_TAU_FAR = 2f, BEACON_NEAR_M = 8f;

    public void BuildBeacon(Vector3 worldPos)
    {
        Scene.Destroy(beacon);
        EnsureMeshes();
        beacon = Scene.Create("Beacon");
        beacon.Transform.Position = worldPos;
        var pole = Primitives.CreateCylinder(Scene, "Pole");
        pole.Transform.SetParent(beacon.Transform, keepWorld: false);
        pole.Transform.LocalScale = new Vector3(0.1f, 0.9f, 0.1f);
        pole.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        pole.GetComponent<MeshRenderer>()!.Material = matAhead!;
        var ring = Scene.Create("Ring", beacon.Transform);
        beaconRing = ring.AddComponent<LineRenderer>();
        beaconRing.UseWorldSpace = false;
        beaconRing.AlignFlat = true;
        beaconRing.StartWidth = beaconRing.EndWidth = 0.05f;
        beaconRing.Material = new Material(ShaderKind.Unlit) { Color = MarkGreen };
        Ring(beaconRing, 0.45f);
    }

    /// <summary>Each navigation tick: the beacon jumps to the target the first time in a leg, then glides toward it.</summary>
    /// <param name="destDistM">straight distance to the target this tick, metres (−1 when unknown)</param>
    internal partial void SmoothBeacon(float destDistM)
    {
        if (beacon == null || beacon.Destroyed || origin == null || targetIdx < 0 || targetIdx >= points.Count) return;
        var target = origin.TransformPoint(Floor(points[targetIdx]));
        if (!beaconSmoothInit)
        {
            beaconSmoothInit = true;
            beacon.Transform.Position = target;
            return;
        }
        float tau = destDistM < BEACON_NEAR_M ? BEACON_TAU_NEAR : BEACON_TAU_FAR;
        float k = 1f - MathF.Exp(-Platform.Clock.DeltaTime / tau);
        beacon.Transform.Position = Vector3.Lerp(beacon.Transform.Position, target, k);
    }
}
