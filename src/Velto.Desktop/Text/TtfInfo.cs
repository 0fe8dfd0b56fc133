/*
 * Parses a TrueType file once, in the constructor, into a map from code point to glyph, a list of
 * advance widths and a few vertical metrics; later queries only look up or divide. The table
 * directory is read first because the other reads start from its offsets, then one character map
 * is chosen and handed to the reader for its format. Numbers in the file are big-endian and read
 * through bounds-checked spans, so a truncated file generally surfaces as an exception, which
 * TryLoad turns into null and Load lets through.
 */
using System.Buffers.Binary;

namespace Velto.Desktop.Text;

/// <summary>
/// The few facts read straight from a TrueType file: which code points it has, advance widths
/// and vertical metrics. Lets text be measured without a window and lets each code point go to
/// the face that really has it.
/// </summary>
public sealed class TtfInfo
{
    /// <summary>
    /// Holds only code points with a nonzero glyph, since glyph 0 means the face has no drawing for
    /// them; Has relies on this.
    /// </summary>
    private readonly Dictionary<int, int> glyphOf = new();
    private readonly ushort[] advances;

    private TtfInfo(string path, byte[] data)
    {
        Path = path;
        var tables = ReadTables(data);
        if (!tables.TryGetValue("head", out int head) || !tables.TryGetValue("hhea", out int hhea) ||
            !tables.TryGetValue("hmtx", out int hmtx) || !tables.TryGetValue("cmap", out int cmap))
            throw new InvalidDataException("not a TrueType font with head, hhea, hmtx and cmap tables: " + path);
        UnitsPerEm = U16(data, head + 18);
        Ascender = I16(data, hhea + 4);
        Descender = I16(data, hhea + 6);
        LineGap = I16(data, hhea + 8);
        int nMetrics = U16(data, hhea + 34);
        // Keeps at least one entry so that the last-element lookup in AdvanceEm works even when
        // the font declares no metrics.
        advances = new ushort[Math.Max(1, nMetrics)];
        // Each record is four bytes, the advance followed by a side bearing that is skipped.
        for (int i = 0; i < nMetrics; i++) advances[i] = U16(data, hmtx + i * 4);
        ReadCmap(data, cmap);
    }

    public string Path { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }

    /// <summary>Negative: below the baseline.</summary>
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>Ascent minus descent per em: raylib's pixel size for a face of one em.</summary>
    public float CellPerEm => (Ascender - Descender) / (float)UnitsPerEm;
    public float AscentPerEm => Ascender / (float)UnitsPerEm;
    public float LinePerEm => (Ascender - Descender + LineGap) / (float)UnitsPerEm;

    public IEnumerable<int> CodePoints => glyphOf.Keys;

    public bool Has(int codePoint) => glyphOf.ContainsKey(codePoint);

    /// <summary>Advance of the code point in ems; 0 when the face lacks it.</summary>
    public float AdvanceEm(int codePoint)
    {
        if (!glyphOf.TryGetValue(codePoint, out int g)) return 0;
        // Glyphs past the end of the list share the last advance: with 3 entries, glyph 7 uses
        // entry 2.
        int a = g < advances.Length ? advances[g] : advances[^1];
        return a / (float)UnitsPerEm;
    }

    public static TtfInfo Load(string path) => new(path, File.ReadAllBytes(path));

    public static TtfInfo? TryLoad(string path)
    {
        try
        {
            return File.Exists(path) ? Load(path) : null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    private static Dictionary<string, int> ReadTables(byte[] d)
    {
        var t = new Dictionary<string, int>(StringComparer.Ordinal);
        int n = U16(d, 4);
        for (int i = 0; i < n; i++)
        {
            // Records of 16 bytes follow a 12-byte header; the table's offset from the start of
            // the file sits 8 bytes into each.
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            t[tag] = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
        }
        return t;
    }

    private void ReadCmap(byte[] d, int cmap)
    {
        int n = U16(d, cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            // Subtable offsets count from the start of the cmap table, not of the file.
            int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 4));
            int format = U16(d, off);
            // Format 12 ranks above format 4 because it also reaches code points beyond 0xFFFF,
            // such as emoji; on equal rank the earlier subtable stays.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank)
            {
                bestRank = rank;
                best = off;
            }
        }
        if (best < 0) throw new InvalidDataException("no usable character map in " + Path);
        if (U16(d, best) == 12) ReadFormat12(d, best);
        else ReadFormat4(d, best);
    }

    private void ReadFormat4(byte[] d, int off)
    {
        int segX2 = U16(d, off + 6), seg = segX2 / 2;
        // The extra 2 skips a padding word between the end and start codes: with segX2 = 8 and off
        // = 0, the arrays begin at 14, 24, 32 and 40.
        int ends = off + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < seg; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            int delta = I16(d, deltas + s * 2), rangeOff = U16(d, ranges + s * 2);
            // The closing sentinel segment starts at 0xFFFF and maps no real character.
            if (start == 0xFFFF) continue;
            for (int c = start; c <= end; c++)
            {
                int g;
                // Glyph numbers wrap at 65536, so the mask also handles negative deltas: 65 with
                // delta -29 gives 36.
                if (rangeOff == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from its own slot in the array, not from the start
                    // of the subtable.
                    int addr = ranges + s * 2 + rangeOff + (c - start) * 2;
                    if (addr + 1 >= d.Length) continue;
                    g = U16(d, addr);
                    // Zero must be tested before adding delta, or a missing glyph would turn into
                    // a real one.
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0) glyphOf[c] = g;
            }
        }
    }

    private void ReadFormat12(byte[] d, int off)
    {
        long groups = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(off + 12));
        for (long i = 0; i < groups; i++)
        {
            int rec = off + 16 + (int)i * 12;
            int start = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec));
            int end = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 4));
            int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
            // An oversized group is dropped whole rather than cut short, and the remaining groups
            // still load.
            if (end - start > 0x20000) continue;
            for (int c = start; c <= end; c++)
                if (glyph + (c - start) != 0) glyphOf[c] = glyph + (c - start);
        }
    }

    private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
    private static short I16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at));
}
