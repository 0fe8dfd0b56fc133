using System.Numerics;
using Velto.Engine.Ar;
using Velto.Engine.Scene;
using Velto.Sim.Worlds;

namespace Velto.Sim;

/// <summary>
/// What the simulated session has mapped: the spots the camera has seen well (true eye position,
/// view yaw and how good the view was), the world they belong to, and the session frame the map was
/// built in (AR = offset + yaw rotation × scale × true). Carried as an opaque <see cref="ArWorldMap"/> blob.
/// </summary>
public sealed class SimWorldMap
{
    public const string Kind = "velto-sim";
    public const int Version = 1;

    /// <summary>One well-seen view: eye position (true world, m), view yaw (deg), quality 0..1 (the lesser of light and features).</summary>
    public readonly record struct Keyframe(Vector3 Eye, float Yaw, float Quality);

    public string World { get; init; } = "";
    public float FrameYaw { get; init; }
    public float Scale { get; init; } = 1f;
    public Vector3 Offset { get; init; }
    public IReadOnlyList<Keyframe> Keyframes { get; init; } = [];

    /// <summary>A name of the world that a map of another world does not share.</summary>
    public static string Fingerprint(Worlds.World w) =>
        w.Name + "|" + w.Buildings.Count + "|" + w.Walls.Count + "|" + w.Signs.Count + "|" + w.Paths.Count;

    /// <summary>Ground area the keyframes cover, m² (1 m cells holding a keyframe).</summary>
    public static float AreaM2(IEnumerable<Keyframe> keyframes) =>
        keyframes.Select(k => ((int)MathF.Floor(k.Eye.X), (int)MathF.Floor(k.Eye.Z), (int)MathF.Round(k.Eye.Y / Worlds.World.STOREY))).Distinct().Count();

    /// <summary>A frame point of the map's session for a true point.</summary>
    public Vector3 ToMapFrame(Vector3 truePoint) => Offset + Vector3.Transform(truePoint * Scale, Rotations.Yaw(FrameYaw));

    public byte[] ToBlob()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            w.Write(World);
            w.Write(FrameYaw);
            w.Write(Scale);
            w.Write(Offset.X);
            w.Write(Offset.Y);
            w.Write(Offset.Z);
            w.Write(Keyframes.Count);
            foreach (var k in Keyframes)
            {
                w.Write(k.Eye.X);
                w.Write(k.Eye.Y);
                w.Write(k.Eye.Z);
                w.Write(k.Yaw);
                w.Write(k.Quality);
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
            float yaw = r.ReadSingle(), scale = r.ReadSingle();
            var off = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            int n = r.ReadInt32();
            if (n < 0 || n > 1_000_000 || !float.IsFinite(yaw) || !(scale > 0.5f && scale < 2f)) throw new InvalidDataException("bad header");
            var ks = new List<Keyframe>(n);
            for (int i = 0; i < n; i++)
            {
                var k = new Keyframe(new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()), r.ReadSingle(), r.ReadSingle());
                if (!float.IsFinite(k.Eye.X + k.Eye.Y + k.Eye.Z + k.Yaw + k.Quality)) throw new InvalidDataException("bad keyframe");
                ks.Add(k);
            }
            if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("trailing data");
            error = "";
            return new SimWorldMap { World = world, FrameYaw = yaw, Scale = scale, Offset = off, Keyframes = ks };
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException or IOException)
        {
            error = ArWorldMap.Damaged;
            return null;
        }
    }
}
