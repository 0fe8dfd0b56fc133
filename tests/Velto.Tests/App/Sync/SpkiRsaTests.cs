/*
 * Tests SpkiRsa from its smallest readers up: ReadLength and ReadInteger, which advance a position
 * passed by reference, then ParsePublicKey on whole keys. Inputs come either from .NET's own
 * export or from Spki, which nests Tlv and Len calls so that a test can put any content bytes into
 * an otherwise well-formed key. Failures must be FormatExceptions with exact messages, several of
 * which hold a byte offset, so the expected offsets depend on the layout that Spki produces.
 */
using System.Security.Cryptography;
using Velto;
using Xunit;

namespace Velto.Tests.App.Sync;

public class SpkiRsaTests
{
    /// <summary>
    /// Fifteen bytes, two of header and thirteen of content; the offsets expected further down
    /// count on this size.
    /// </summary>
    private static readonly byte[] RsaAlgId = [0x30, 0x0D, 0x06, 0x09, 0x2A, 0x86, 0x48, 0x86, 0xF7, 0x0D, 0x01, 0x01, 0x01, 0x05, 0x00];

    /// <summary>
    /// Gives the shortest DER length form: 127 is 7F, 200 is 81 C8 and 257 is 82 01 01. The last
    /// arm keeps two bytes only, so content must stay within 65535 bytes.
    /// </summary>
    private static byte[] Len(int n) => n switch
    {
        < 0x80 => [(byte)n],
        < 0x100 => [0x81, (byte)n],
        _ => [0x82, (byte)(n >> 8), (byte)n],
    };

    private static byte[] Tlv(byte tag, byte[] content) => [tag, .. Len(content.Length), .. content];

    /// <summary>An SPKI built by hand: SEQUENCE { algId, BIT STRING { 00, SEQUENCE { INTEGER n, INTEGER e } } }.</summary>
    internal static byte[] Spki(byte[] modulusContent, byte[] exponentContent, byte[]? algId = null, byte unusedBits = 0, byte[]? trailer = null)
    {
        // Contents are written as given, so a caller who wants the sign-guarding zero in front of
        // a modulus must supply it. The trailer lies inside the key sequence and is counted in its
        // length.
        var rsaKey = Tlv(0x30, [.. Tlv(0x02, modulusContent), .. Tlv(0x02, exponentContent), .. trailer ?? []]);
        var bits = Tlv(0x03, [unusedBits, .. rsaKey]);
        return Tlv(0x30, [.. algId ?? RsaAlgId, .. bits]);
    }

    [Fact]
    public void A_2048_bit_key_from_dotnet_gives_a_256_byte_modulus_and_a_3_byte_exponent()
    {
        using var rsa = RSA.Create(2048);
        var der = rsa.ExportSubjectPublicKeyInfo();
        var want = rsa.ExportParameters(false);
        var got = SpkiRsa.ParsePublicKey(der);
        Assert.Equal(256, got.Modulus!.Length);
        Assert.Equal(want.Modulus, got.Modulus);
        Assert.Equal(new byte[] { 0x01, 0x00, 0x01 }, got.Exponent);
        Assert.Null(got.D);
        Assert.Null(got.P);
    }

    /// <summary>
    /// A DER integer is signed, so a 256-byte modulus with its top bit set, here C3, needs a zero
    /// in front and takes 257 bytes.
    /// </summary>
    [Fact]
    public void The_modulus_integer_of_length_257_drops_its_leading_zero()
    {
        var mod = new byte[257];
        mod[1] = 0xC3;
        mod[256] = 0x11;
        var der = Spki(mod, [0x01, 0x00, 0x01]);
        // The integer starts at 28: outer header 4, algorithm 15, bit string header 4, unused-bits
        // byte 1, key sequence header 4.
        Assert.Equal(new byte[] { 0x02, 0x82, 0x01, 0x01 }, der[28..32]); // INTEGER length 257 in long form
        var p = SpkiRsa.ParsePublicKey(der);
        Assert.Equal(256, p.Modulus!.Length);
        Assert.Equal(0xC3, p.Modulus[0]);
        Assert.Equal(0x11, p.Modulus[255]);
    }

    /// <summary>
    /// The third value is the position after the length bytes: 82 01 0F is 0x010F = 271 and ends at
    /// 3. The announced content is missing from these arrays, so ReadLength does not check that it
    /// is there.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x05 }, 5, 1)]
    [InlineData(new byte[] { 0x7F }, 127, 1)]
    [InlineData(new byte[] { 0x81, 0x80 }, 128, 2)]
    [InlineData(new byte[] { 0x82, 0x01, 0x0F }, 271, 3)]
    [InlineData(new byte[] { 0x83, 0x01, 0x00, 0x00 }, 65536, 4)]
    [InlineData(new byte[] { 0x84, 0x00, 0x00, 0x01, 0x00, 0xAA }, 256, 5)]
    public void Length_forms(byte[] d, int length, int end)
    {
        int pos = 0;
        Assert.Equal(length, SpkiRsa.ReadLength(d, ref pos));
        Assert.Equal(end, pos);
    }

    /// <summary>
    /// Only a missing first byte counts as truncated; once that byte is read, the other failures
    /// give the bad length message.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { }, "SPKI: truncated length")]
    [InlineData(new byte[] { 0x80 }, "SPKI: bad length")]                       // indefinite form
    [InlineData(new byte[] { 0x85, 1, 2, 3, 4, 5 }, "SPKI: bad length")]        // five length bytes
    [InlineData(new byte[] { 0x82, 0x01 }, "SPKI: bad length")]                 // bytes missing
    [InlineData(new byte[] { 0x84, 0xFF, 0xFF, 0xFF, 0xFF }, "SPKI: bad length")] // beyond any input
    public void Bad_lengths_fail(byte[] d, string message)
    {
        int pos = 0;
        var ex = Assert.Throws<FormatException>(() => SpkiRsa.ReadLength(d, ref pos));
        Assert.Equal(message, ex.Message);
    }

    [Theory]
    [InlineData(new byte[] { 0x02, 0x01, 0x00 }, new byte[] { })]              // a lone zero drops to empty
    [InlineData(new byte[] { 0x02, 0x02, 0x00, 0x80 }, new byte[] { 0x80 })]
    [InlineData(new byte[] { 0x02, 0x01, 0x03, 0xFF }, new byte[] { 0x03 })]
    [InlineData(new byte[] { 0x02, 0x03, 0x00, 0x00, 0x07 }, new byte[] { 0x00, 0x07 })] // only one zero dropped
    public void Integers(byte[] d, byte[] value)
    {
        int pos = 0;
        Assert.Equal(value, SpkiRsa.ReadInteger(d, ref pos));
        // The position moves past the whole encoded content, dropped zero included, and stops
        // before trailing bytes such as the FF above. The sum holds because these lengths fit in
        // one byte.
        Assert.Equal(2 + d[1], pos);
    }

    /// <summary>
    /// In order: no content, three bytes announced but one present, the wrong tag, and a tag with
    /// no length after it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x02, 0x00 }, "SPKI: bad integer")]
    [InlineData(new byte[] { 0x02, 0x03, 0x01 }, "SPKI: bad integer")]
    [InlineData(new byte[] { 0x03, 0x01, 0x01 }, "SPKI: expected tag 0x02 at 0")]
    [InlineData(new byte[] { 0x02 }, "SPKI: truncated length")]
    public void Bad_integers_fail(byte[] d, string message)
    {
        int pos = 0;
        Assert.Equal(message, Assert.Throws<FormatException>(() => SpkiRsa.ReadInteger(d, ref pos)).Message);
    }

    public static TheoryData<string, byte[], string> Malformed
    {
        get
        {
            var mod = new byte[129];
            mod[1] = 0xB5;
            // The result is 160 bytes: outer header at 0, algorithm at 3, bit string at 18,
            // unused-bits byte at 21, key sequence at 22, modulus at 25 and exponent at 157. The
            // patches, cuts and expected offsets below rely on these positions.
            var good = Spki(mod, [0x03]);
            // Works on a clone, so each row differs from the good key in one byte only.
            byte[] Patch(int at, byte v)
            {
                var c = (byte[])good.Clone();
                c[at] = v;
                return c;
            }
            // Cut keys keep their outer length yet fail deeper inside, so that length is not
            // compared with the input. In the last row the algorithm's content starts at 4 and
            // claims 127 bytes, so the next tag is sought at 131, past the end.
            return new()
            {
                { "empty", [], "SPKI: expected tag 0x30 at 0" },
                { "not a sequence", Patch(0, 0x31), "SPKI: expected tag 0x30 at 0" },
                { "no algorithm sequence", Patch(3, 0x31), "SPKI: expected tag 0x30 at 3" },
                { "no bit string", Patch(18, 0x04), "SPKI: expected tag 0x03 at 18" },
                { "unused bits 01", Spki(mod, [0x03], unusedBits: 1), "SPKI: expected 0 unused bits" },
                { "bit string ends at its length", good[..21], "SPKI: expected 0 unused bits" },
                { "no key sequence", Patch(22, 0x31), "SPKI: expected tag 0x30 at 22" },
                { "zero-length modulus", Spki([], [0x03]), "SPKI: bad integer" },
                { "zero-length exponent", Spki(mod, []), "SPKI: bad integer" },
                // A modulus or exponent that is zero is no key; the RSA import would fail unrelatedly.
                { "modulus 02 01 00", Spki([0x00], [0x03]), "SPKI: bad modulus" },
                { "all-zero modulus", Spki([0x00, 0x00, 0x00], [0x03]), "SPKI: bad modulus" },
                { "exponent 02 01 00", Spki(mod, [0x00]), "SPKI: bad exponent" },
                { "modulus cut short", good[..100], "SPKI: bad integer" },
                { "no exponent", good[..(good.Length - 3)], "SPKI: expected tag 0x02 at " + (good.Length - 3) },
                { "indefinite outer length", Patch(1, 0x80), "SPKI: bad length" },
                { "algorithm longer than the input", [0x30, 0x05, 0x30, 0x7F, 0x00], "SPKI: expected tag 0x03 at 131" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_keys_fail_with_their_message(string name, byte[] der, string message)
    {
        var ex = Assert.Throws<FormatException>(() => SpkiRsa.ParsePublicKey(der));
        // Assert.True is used so that a failure names the row and shows the message actually
        // received.
        Assert.True(message == ex.Message, $"{name}: \"{ex.Message}\"");
    }

    [Fact]
    public void Every_truncation_of_a_real_key_fails_with_one_of_the_five_messages()
    {
        using var rsa = RSA.Create(1024);
        var der = rsa.ExportSubjectPublicKeyInfo();
        // Stops short of the full length, since the whole key parses. A cut must end in a
        // FormatException, not an index error, wherever it falls.
        for (int n = 0; n < der.Length; n++)
        {
            var ex = Assert.Throws<FormatException>(() => SpkiRsa.ParsePublicKey(der[..n]));
            Assert.Matches(@"^SPKI: (expected tag 0x[0-9A-F]{2} at \d+|truncated length|bad length|bad integer|expected 0 unused bits)$", ex.Message);
        }
    }

    [Fact]
    public void Another_algorithm_identifier_and_trailing_bytes_are_not_checked()
    {
        using var rsa = RSA.Create(1024);
        var want = rsa.ExportParameters(false);
        // id-RSASSA-PSS (1.2.840.113549.1.1.10) in place of rsaEncryption, and junk after the exponent.
        byte[] pss = [0x30, 0x0B, 0x06, 0x09, 0x2A, 0x86, 0x48, 0x86, 0xF7, 0x0D, 0x01, 0x01, 0x0A];
        // This algorithm block is 13 bytes, not 15, so the parser has to skip it by its own
        // length. ExportParameters gives an unsigned modulus, hence the zero put in front; the
        // exponent starts with a low byte and needs none.
        var der = Spki([0x00, .. want.Modulus!], want.Exponent!, pss, trailer: [0x05, 0x00]);
        var got = SpkiRsa.ParsePublicKey(der);
        Assert.Equal(want.Modulus, got.Modulus);
        Assert.Equal(want.Exponent, got.Exponent);
    }
}
