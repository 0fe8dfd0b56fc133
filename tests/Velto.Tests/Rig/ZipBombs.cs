using System.IO.Compression;
using System.Text;

namespace Velto.Tests.Rig;

/// <summary>
/// Hand-made hostile ZIPs (also linked into the benchmarks). The overlap bomb holds one deflated
/// run of zeros that many central-directory entries point at, each a map within the per-entry
/// limit: about 25 KB on the wire that unpacks to entries × size bytes.
/// </summary>
public static class ZipBombs
{
    /// <summary>A routes.json entry and <paramref name="maps"/> map entries sharing one deflated run of <paramref name="size"/> zeros.</summary>
    public static byte[] Overlapping(byte[] book, int maps = 63, int size = 20971520) => Overlapping(book, maps, new byte[size], deflate: true);

    /// <summary>As above with the shared content given, deflated or stored as it is.</summary>
    public static byte[] Overlapping(byte[] book, int maps, byte[] content, bool deflate)
    {
        int size = content.Length;
        var zeros = deflate ? Deflate(content) : content;
        ushort method = deflate ? (ushort)8 : (ushort)0;
        uint zerosCrc = Crc32.Of(content);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        var central = new List<(string name, uint crc, int csize, int usize, int offset, ushort method)>();

        int bookAt = (int)ms.Position;
        Local(w, "routes.json", Crc32.Of(book), book.Length, book.Length, 0);
        w.Write(book);
        central.Add(("routes.json", Crc32.Of(book), book.Length, book.Length, bookAt, 0));

        int runAt = (int)ms.Position;
        Local(w, "maps/m0.worldmap", zerosCrc, zeros.Length, size, method);
        w.Write(zeros);
        for (int i = 0; i < maps; i++) central.Add(("maps/m" + i + ".worldmap", zerosCrc, zeros.Length, size, runAt, method));

        int cdAt = (int)ms.Position;
        foreach (var c in central)
        {
            var name = Encoding.UTF8.GetBytes(c.name);
            w.Write(0x02014b50u);
            w.Write((ushort)20); // made by
            w.Write((ushort)20); // needed
            w.Write((ushort)0);  // flags
            w.Write(c.method);
            w.Write((ushort)0);
            w.Write((ushort)0x21); // time, date
            w.Write(c.crc);
            w.Write(c.csize);
            w.Write(c.usize);
            w.Write((ushort)name.Length);
            w.Write((ushort)0);
            w.Write((ushort)0);
            w.Write((ushort)0);
            w.Write((ushort)0);
            w.Write(0u);
            w.Write(c.offset);
            w.Write(name);
        }
        int cdLen = (int)ms.Position - cdAt;
        w.Write(0x06054b50u);
        w.Write((ushort)0);
        w.Write((ushort)0);
        w.Write((ushort)central.Count);
        w.Write((ushort)central.Count);
        w.Write(cdLen);
        w.Write(cdAt);
        w.Write((ushort)0);
        w.Flush();
        return ms.ToArray();
    }

    private static void Local(BinaryWriter w, string entry, uint crc, int csize, int usize, ushort method)
    {
        var name = Encoding.UTF8.GetBytes(entry);
        w.Write(0x04034b50u);
        w.Write((ushort)20);
        w.Write((ushort)0);
        w.Write(method);
        w.Write((ushort)0);
        w.Write((ushort)0x21);
        w.Write(crc);
        w.Write(csize);
        w.Write(usize);
        w.Write((ushort)name.Length);
        w.Write((ushort)0);
        w.Write(name);
    }

    private static byte[] Deflate(byte[] data)
    {
        var ms = new MemoryStream();
        using (var d = new DeflateStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) d.Write(data);
        return ms.ToArray();
    }

    /// <summary>A ZIP with one entry's stored CRC-32 changed (in both headers).</summary>
    public static byte[] WrongCrc(byte[] zip, string entry)
    {
        var b = (byte[])zip.Clone();
        var name = Encoding.UTF8.GetBytes(entry);
        for (int i = 0; i + 46 < b.Length; i++)
        {
            uint sig = BitConverter.ToUInt32(b, i);
            if (sig == 0x04034b50u && Matches(b, i + 30, BitConverter.ToUInt16(b, i + 26), name)) b[i + 14] ^= 0x5A;
            if (sig == 0x02014b50u && Matches(b, i + 46, BitConverter.ToUInt16(b, i + 28), name)) b[i + 16] ^= 0x5A;
        }
        return b;
    }

    private static bool Matches(byte[] b, int at, int len, byte[] name) =>
        len == name.Length && at + len <= b.Length && b.AsSpan(at, len).SequenceEqual(name);

    /// <summary>A ZIP whose entries carry the given Unix modes in their external attributes.</summary>
    public static byte[] WithModes(params (string name, byte[] data, int unixMode)[] entries)
    {
        var ms = new MemoryStream();
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data, mode) in entries)
            {
                var e = z.CreateEntry(name);
                e.ExternalAttributes = mode << 16;
                using var s = e.Open();
                s.Write(data);
            }
        }
        return ms.ToArray();
    }
}
