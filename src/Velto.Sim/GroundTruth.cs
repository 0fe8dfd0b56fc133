using System.Numerics;
using Velto.Engine.Scene;
using Velto.Sim.Worlds;

namespace Velto.Sim;

/// <summary>How one sign appears to the camera right now.</summary>
public readonly record struct SignView(Sign Sign, float Distance, float ViewAngleDeg, bool InFrame, bool Readable);

/// <summary>
/// What really is: the true pose, distances, and which signs the camera sees and could read.
/// For tests, the scenario runner and the window's truth panel; the application never reads it.
/// </summary>
public sealed class GroundTruth : Velto.Engine.Sensors.IGroundTruth
{
    private readonly Walker walker;
    private readonly World world;
    private readonly Func<SimArSession?> session;

    public GroundTruth(Walker walker, Func<SimArSession?> session)
    {
        this.walker = walker;
        world = walker.World;
        this.session = session;
    }

    /// <summary>Vertical field of view and aspect (width / height) of the simulated camera.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Aspect { get; set; } = 1080f / 1920f;

    /// <summary>A sign is readable up to this many times its height away (0.15 m → 5.25 m).</summary>
    public float ReadRangePerMetre { get; set; } = 35f;
    public float MaxReadAngleDeg { get; set; } = 60f;

    public Vector3 EyePosition => walker.EyePosition;
    public Vector3 FloorPosition => walker.FloorPosition;
    public Quaternion Rotation => walker.Rotation;
    public float Yaw => walker.Yaw;
    public float Pitch => walker.Pitch;
    public Storey? Storey => world.StoreyAt(walker.FloorPosition, 0.5f);
    public ZoneConditions Conditions => world.ConditionsAt(walker.EyePosition);
    public Zone? Zone => world.ZoneAt(walker.EyePosition);
    public Geo Geo => world.ToGeo(walker.EyePosition);

    public float DistanceTo(Vector3 p) => Vector3.Distance(walker.EyePosition, p);
    public float FlatDistanceTo(Vector3 p) => new Vector2(walker.FloorPosition.X - p.X, walker.FloorPosition.Z - p.Z).Length();

    /// <summary>The true camera position of an AR-frame point under the current tracking estimate.</summary>
    public Vector3? ArToTrue(Vector3 ar) => session()?.ArToTrue(ar);

    Vector3 Velto.Engine.Sensors.IGroundTruth.DevicePosition => walker.EyePosition;
    float Velto.Engine.Sensors.IGroundTruth.DeviceYaw => walker.Yaw;
    Vector3? Velto.Engine.Sensors.IGroundTruth.SessionToWorld(Vector3 p) => session()?.ArToTrue(p);
    Vector3? Velto.Engine.Sensors.IGroundTruth.SessionDirToWorld(Vector3 d) => session()?.ArDirToTrue(d);

    /// <summary>Every sign in front of the camera within 30 m and not hidden by a wall, nearest first.</summary>
    public List<SignView> SignsInView()
    {
        var list = new List<SignView>();
        var eye = walker.EyePosition;
        var rot = walker.Rotation;
        var inv = Quaternion.Inverse(rot);
        float tanV = MathF.Tan(FieldOfView * 0.5f * Geometry.Deg2Rad), tanH = tanV * Aspect;
        bool dark = session()?.LensCovered == true;
        foreach (var s in world.Signs)
        {
            var v = s.Position - eye;
            float dist = v.Length();
            if (dist > 30f || dist < 0.05f) continue;
            // The sign's face must look toward the camera.
            float facing = Vector3.Dot(-v / dist, s.Normal);
            if (facing <= 0.05f) continue;
            var local = Vector3.Transform(v, inv);
            if (local.Z <= 0.05f) continue;
            float hx = (s.Width * 0.5f) / local.Z, hy = (s.Height * 0.5f) / local.Z;
            bool inFrame = MathF.Abs(local.X / local.Z) + hx * 0.5f <= tanH && MathF.Abs(local.Y / local.Z) + hy * 0.5f <= tanV;
            if (!inFrame) continue;
            if (world.Blocked(eye, s.Position + s.Normal * 0.03f)) continue;
            float angle = MathF.Acos(Math.Clamp(facing, -1, 1)) / Geometry.Deg2Rad;
            float light = world.ConditionsAt(eye).Light;
            float range = ReadRangePerMetre * s.Height * Math.Clamp(0.4f + light, 0.4f, 1f);
            bool readable = !dark && light >= 0.15f && dist <= range && angle <= MaxReadAngleDeg;
            list.Add(new SignView(s, dist, angle, true, readable));
        }
        list.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return list;
    }

    public List<Sign> ReadableSigns() => SignsInView().Where(v => v.Readable).Select(v => v.Sign).ToList();

    public bool CanRead(string text) => SignsInView().Any(v => v.Readable && v.Sign.Text == text);

    /// <summary>Horizontal distance from the body to the nearest point of a polyline of floor points.</summary>
    public float CrossTrack(IReadOnlyList<Vector3> path) => Geometry.DistanceToPolyline(path, walker.FloorPosition, out _, out _);
}
