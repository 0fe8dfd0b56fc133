using System.Globalization;
using System.Security.Cryptography;

namespace Velto;

/// <summary>
/// Strict DER reader for an RSA SubjectPublicKeyInfo: gives the modulus and exponent that RSA
/// verification takes, without a certificate library. Malformed input throws a
/// <see cref="FormatException"/> whose message starts with "SPKI: ".
/// </summary>
public static class SpkiRsa
{
    private const byte TagSequence = 0x30;
    private const byte TagBitString = 0x03;
    private const byte TagInteger = 0x02;

    public static RSAParameters ParsePublicKey(byte[] der)
    {
        ArgumentNullException.ThrowIfNull(der);
        int pos = 0;
        Expect(der, ref pos, TagSequence);           // SubjectPublicKeyInfo
        ReadLength(der, ref pos);
        Expect(der, ref pos, TagSequence);           // AlgorithmIdentifier, skipped unread
        int algLen = ReadLength(der, ref pos);
        pos = (int)Math.Min((long)pos + algLen, int.MaxValue);
        Expect(der, ref pos, TagBitString);
        ReadLength(der, ref pos);
        if (pos >= der.Length || der[pos] != 0x00) throw Fail("SPKI: expected 0 unused bits");
        pos++;
        Expect(der, ref pos, TagSequence);           // RSAPublicKey
        ReadLength(der, ref pos);
        var modulus = ReadInteger(der, ref pos);
        // An empty or zero modulus (02 01 00) is no key: said here, not by the RSA import.
        if (IsZero(modulus)) throw Fail("SPKI: bad modulus");
        var exponent = ReadInteger(der, ref pos);
        if (IsZero(exponent)) throw Fail("SPKI: bad exponent");
        return new RSAParameters { Modulus = modulus, Exponent = exponent };
    }

    /// <summary>Checks one tag byte at <paramref name="pos"/> and steps over it.</summary>
    public static void Expect(byte[] d, ref int pos, byte tag)
    {
        if (pos < 0 || pos >= d.Length || d[pos] != tag)
            throw Fail("SPKI: expected tag 0x" + tag.ToString("X2", CultureInfo.InvariantCulture) + " at " + pos.ToString(CultureInfo.InvariantCulture));
        pos++;
    }

    /// <summary>Reads one DER length (short form, or long form of 1 to 4 bytes) and steps over it.</summary>
    public static int ReadLength(byte[] d, ref int pos)
    {
        if (pos < 0 || pos >= d.Length) throw Fail("SPKI: truncated length");
        int b = d[pos++];
        if (b < 0x80) return b;
        int n = b - 0x80;
        if (n < 1 || n > 4 || n > d.Length - pos) throw Fail("SPKI: bad length");
        long len = 0;
        for (int i = 0; i < n; i++) len = (len << 8) | d[pos++];
        // A length beyond what an int can index cannot be present in the input anyway.
        if (len > int.MaxValue) throw Fail("SPKI: bad length");
        return (int)len;
    }

    /// <summary>Reads one INTEGER as big-endian unsigned bytes (one leading zero byte dropped) and steps over it.</summary>
    public static byte[] ReadInteger(byte[] d, ref int pos)
    {
        Expect(d, ref pos, TagInteger);
        int len = ReadLength(d, ref pos);
        if (len < 1 || len > d.Length - pos) throw Fail("SPKI: bad integer");
        int start = pos, count = len;
        if (d[start] == 0x00)
        {
            start++;
            count--;
        }
        var v = new byte[count];
        Array.Copy(d, start, v, 0, count);
        pos += len;
        return v;
    }

    private static bool IsZero(byte[] v) => Array.TrueForAll(v, b => b == 0);

    private static FormatException Fail(string message) => new(message);

    /// <summary>
    /// Base64 SPKI from a key file's text: base64 SPKI as it is, or a PEM public or private RSA key
    /// (its public half). A PEM that is not an RSA key is a FormatException whose inner exception says why.
    /// </summary>
    public static string SpkiB64FromKeyText(string text)
    {
        text = text.Trim();
        if (!text.Contains("-----BEGIN", StringComparison.Ordinal)) return text;
        using var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(text);
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException)
        {
            throw new FormatException("not an RSA key in PEM form", ex);
        }
        return Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo());
    }
}
