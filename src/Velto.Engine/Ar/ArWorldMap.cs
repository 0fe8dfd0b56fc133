using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Velto.Engine.Ar;

/// <summary>
/// The container of a world-map blob: magic "VWM1", the kind of session that wrote it (length-prefixed
/// UTF-8), a format version (int32 LE), the payload length (int32 LE), the payload, then a SHA-256 of
/// everything before it. A session reads only its own kind and version; anything else is refused whole.
/// </summary>
public static class ArWorldMap
{
    public static readonly byte[] Magic = "VWM1"u8.ToArray();
    public const string NotSupported = "World maps are not supported by this AR session";
    public const string Damaged = "The area map is damaged";
    public const string Foreign = "The area map was made by another kind of device";
    public const string OtherVersion = "The area map was made by another version";

    public static byte[] Pack(string kind, int version, ReadOnlySpan<byte> payload)
    {
        var k = Encoding.UTF8.GetBytes(kind);
        int head = Magic.Length + 1 + k.Length + 4 + 4;
        var blob = new byte[head + payload.Length + 32];
        Magic.CopyTo(blob, 0);
        int o = Magic.Length;
        blob[o++] = (byte)k.Length;
        k.CopyTo(blob, o);
        o += k.Length;
        BinaryPrimitives.WriteInt32LittleEndian(blob.AsSpan(o), version);
        BinaryPrimitives.WriteInt32LittleEndian(blob.AsSpan(o + 4), payload.Length);
        payload.CopyTo(blob.AsSpan(head));
        SHA256.HashData(blob.AsSpan(0, head + payload.Length), blob.AsSpan(head + payload.Length));
        return blob;
    }

    /// <summary>The payload of a blob of this kind and version; null with the reason otherwise.</summary>
    public static byte[]? Unpack(byte[]? blob, string kind, int version, out string error)
    {
        error = Damaged;
        if (blob == null || blob.Length < Magic.Length + 1 + 8 + 32 || !blob.AsSpan(0, Magic.Length).SequenceEqual(Magic)) return null;
        int o = Magic.Length;
        int kLen = blob[o++];
        if (o + kLen + 8 + 32 > blob.Length) return null;
        int head = o + kLen + 8;
        int len = BinaryPrimitives.ReadInt32LittleEndian(blob.AsSpan(o + kLen + 4));
        if (len < 0 || (long)head + len + 32 != blob.Length) return null;
        Span<byte> sum = stackalloc byte[32];
        SHA256.HashData(blob.AsSpan(0, head + len), sum);
        if (!CryptographicOperations.FixedTimeEquals(sum, blob.AsSpan(head + len, 32))) return null;
        string k;
        try
        {
            k = new UTF8Encoding(false, true).GetString(blob, o, kLen);
        }
        catch (ArgumentException)
        {
            return null;
        }
        if (k != kind)
        {
            error = Foreign;
            return null;
        }
        int v = BinaryPrimitives.ReadInt32LittleEndian(blob.AsSpan(o + kLen));
        if (v != version)
        {
            error = OtherVersion;
            return null;
        }
        error = "";
        return blob[head..(head + len)];
    }
}
