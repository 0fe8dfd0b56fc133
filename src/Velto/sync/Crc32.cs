/*
 * Computes a checksum piecewise: begin with Start, pass the running value through Append for each
 * chunk in order, then call Finish once; Of does all three for data held whole.
 */
namespace Velto;

/// <summary>CRC-32 as ZIP stores it (polynomial 0xEDB88320, reflected, start and final XOR 0xFFFFFFFF).</summary>
public static class Crc32
{
    private static readonly uint[] Table = MakeTable();

    public const uint Start = 0xFFFFFFFFu;

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            // Shifts out one bit per step, folding the polynomial in when that bit was 1: i = 128
            // reaches 1 after seven shifts, so its entry is 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    /// <summary>
    /// Takes and returns the unfinished value, so chunk boundaries don't affect the result; an
    /// empty chunk returns crc unchanged.
    /// </summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint Finish(uint crc) => crc ^ 0xFFFFFFFFu;

    public static uint Of(ReadOnlySpan<byte> data) => Finish(Append(Start, data));
}
