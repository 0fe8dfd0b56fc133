using System.Numerics;
using Velto.Engine.Ar;
using Velto.Engine.Scene;
using Velto.Sim.Worlds;

namespace Velto.Sim;

/// <summary>
/// What the simulated session has mapped: the spots the camera has seen well (true eye position,
/// view yaw and how good the view was), each with where the session placed it then (its AR position
/// and the session's yaw of the true world at that moment), and the world they belong to. Like a
/// phone's map, each part keeps the frame estimate of when it was seen, drift and all: recognising a
/// spot gives back the session frame as it was there. Carried as an opaque <see cref="ArWorldMap"/> blob.
/// </summary>
public sealed class SimWorldMap
{
    public const string Kind = "velto-sim";
    public const int Version = 1;

    /// <summary>
    /// One well-seen view: eye position (true world, m), view yaw (deg), quality 0..1 (the lesser of
    /// light and features), and the session's estimate then: the eye in the AR frame and the yaw (deg)
    /// that turns true directions into AR ones.
    /// </summary>
    public readonly record struct Keyframe(Vector3 Eye, float Yaw, float Quality, Vector3 ArEye, float FrameYaw)
    {
        /// <summary>Where the session then put a true point near this view.</summary>
        public Vector3 ToAr(Vector3 truePoint, float scale) => ArEye + Vector3.Transform((truePoint - Eye) * scale, Rotations.Yaw(FrameYaw));
    }

    public string World { get; init; } = "";
    public float Scale { get; init; } = 1f;
    public IReadOnlyList<Keyframe> Keyframes { get; init; } = [];

    /// <summary>The keyframe nearest a true point (by eye position).</summary>
    public Keyframe Nearest(Vector3 truePoint)
    {
        var best = Keyframes[0];
        float bestD = float.MaxValue;
        foreach (var k in Keyframes)
        {
            float d = Vector3.DistanceSquared(k.Eye, truePoint);
            if (d < bestD)
            {
                bestD = d;
                best = k;
            }
        }
        return best;
    }

    /// <summary>A name of the world that a map of another world does not share.</summary>
    public static string Fingerprint(Worlds.World w) =>
        w.Name + "|" + w.Buildings.Count + "|" + w.Walls.Count + "|" + w.Signs.Count + "|" + w.Paths.Count;

    /// <summary>Ground area the keyframes cover, m² (1 m cells holding a keyframe).</summary>
    public static float AreaM2(IEnumerable<Keyframe> keyframes) =>
        keyframes.Select(k => ((int)MathF.Floor(k.Eye.X), (int)MathF.Floor(k.Eye.Z), (int)MathF.Round(k.Eye.Y / Worlds.World.STOREY))).Distinct().Count();

    /// <summary>Where the map's session put a true point, by the frame of the nearest mapped view.</summary>
    public Vector3 ToMapFrame(Vector3 truePoint) => Nearest(truePoint).ToAr(truePoint, Scale);

    public byte[] ToBlob()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            w.Write(World);
            w.Write(Scale);
            w.Write(Keyframes.Count);
            foreach (var k in Keyframes)
            {
                w.Write(k.Eye.X);
                w.Write(k.Eye.Y);
                w.Write(k.Eye.Z);
                w.Write(k.Yaw);
                w.Write(k.Quality);
                w.Write(k.ArEye.X);
                w.Write(k.ArEye.Y);
                w.Write(k.ArEye.Z);
                w.Write(k.FrameYaw);
            }
        }
        return ArWorldMap.Pack(Kind, Version, ms.ToArray());
    }

    /// <summary>The map in a blob; null with the reason when it is damaged, foreign or of another version.</summary>
    public static SimWorldMap? FromBlob(byte[]? blob, out string error)
    {
        var payload = ArWorldMap.Unpack(blob, Kind, Version, out error);
        if (payload == null) return null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(payload));
            string world = r.ReadString();
            float scale = r.ReadSingle();
            int n = r.ReadInt32();
            if (n < 1 || n > 1_000_000 || !(scale > 0.5f && scale < 2f)) throw new InvalidDataException("bad header");
            var ks = new List<Keyframe>(n);
            for (int i = 0; i < n; i++)
            {
                var k = new Keyframe(new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()), r.ReadSingle(), r.ReadSingle(),
                    new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()), r.ReadSingle());
                if (!float.IsFinite(k.Eye.X + k.Eye.Y + k.Eye.Z + k.Yaw + k.Quality + k.ArEye.X + k.ArEye.Y + k.ArEye.Z + k.FrameYaw))
                    throw new InvalidDataException("bad keyframe");
                ks.Add(k);
            }
            if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("trailing data");
            error = "";
            return new SimWorldMap { World = world, Scale = scale, Keyframes = ks };
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException or IOException)
        {
            error = ArWorldMap.Damaged;
            return null;
        }
    }
}
