/*
 * Tests RouteVault, which keeps a text encrypted and authenticated in a file, under a secret held
 * by the key store. VaultBench binds a Platform through AppServices, which is how the static
 * RouteVault calls reach files and keys, so a bench must exist before they are used. NewRun swaps
 * the platform but keeps directory and keys, as a restart would. The tests rely on this layout:
 * magic in bytes 0–3, HMAC-SHA256 in 4–35, IV in 36–51, then AES-256-CBC ciphertext. Faults come
 * in through Files.BeforeOperation and the settings of FakeKeyStore.
 */
using System.Diagnostics;
using System.Text;
using Velto.Engine;
using Velto.Engine.Bridges;
using Velto.Engine.Time;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.App.Book;

/// <summary>A platform on a temporary directory with a fake key store, bound to this thread.</summary>
public sealed class VaultBench : IDisposable
{
    public readonly string dir = Path.Combine(Path.GetTempPath(), "velto-vault-" + Guid.NewGuid().ToString("N"));
    public readonly FakeKeyStore keys;
    public Platform p = null!;

    public VaultBench(FakeKeyStore? keyStore = null)
    {
        keys = keyStore ?? new FakeKeyStore();
        NewRun();
    }

    /// <summary>A new run of the application on the same files and key storage.</summary>
    public void NewRun()
    {
        // The new Platform starts without a BeforeOperation hook and needs the key bridge
        // registered again; the secret lives on in keys.
        p = new Platform(new SimulatedClockSource(), dir);
        p.Bridges.Register(keys.Bridge());
        AppServices.Bind(p);
    }

    public string Full(string rel) => p.Files.FullPath(rel);

    /// <summary>
    /// Unbinds first, so the thread is not left bound to a disposed platform. An IOException during
    /// clean-up, such as for a directory already gone, does not fail the test.
    /// </summary>
    public void Dispose()
    {
        AppServices.Unbind();
        p.Dispose();
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Not an IOException, so Save does not turn it into a false result as it does a disk error. It
/// passes through to the test, much as a stopped process runs no further code.
/// </summary>
public sealed class CrashException() : Exception("simulated power loss");

public class VaultTests
{
    private const string Book = "{\"routes\":[{\"name\":\"Lobby to Lab\"}],\"places\":[],\"rooms\":[\"E302\"]}";

    /// <summary>
    /// The masks flip the lowest and the highest bit. Each try starts from a fresh clone, so
    /// exactly one bit differs from the good file. The range covers the stored MAC, the IV and the
    /// ciphertext.
    /// </summary>
    [Fact]
    public void Every_single_byte_change_from_offset_4_on_is_reported_as_corrupt()
    {
        using var v = new VaultBench();
        Assert.True(RouteVault.Save("routes.json", Book));
        var good = v.p.Files.ReadAllBytes("routes.json");
        Assert.Equal(Book, RouteVault.Load("routes.json", out _, out _));
        for (int i = 4; i < good.Length; i++)
        {
            foreach (byte flip in new byte[] { 0x01, 0x80 })
            {
                var bad = (byte[])good.Clone();
                bad[i] ^= flip;
                v.p.Files.WriteAllBytes("routes.json", bad);
                var text = RouteVault.Load("routes.json", out bool plain, out bool corrupt);
                Assert.True(corrupt, $"byte {i} ^ {flip:X2} not detected");
                Assert.False(plain);
                Assert.Null(text);
            }
        }
    }

    [Fact]
    public void A_changed_magic_reads_as_plain()
    {
        using var v = new VaultBench();
        RouteVault.Save("routes.json", Book);
        var b = v.p.Files.ReadAllBytes("routes.json");
        b[0] = (byte)'X';
        v.p.Files.WriteAllBytes("routes.json", b);
        RouteVault.Load("routes.json", out bool plain, out bool corrupt);
        Assert.True(plain);
        Assert.False(corrupt);
    }

    /// <summary>
    /// 52 bytes is the bare header, 4 + 32 + 16, with no ciphertext, and even an empty text takes
    /// 68. From 53 on the file counts as encrypted, and these letters fail the MAC check.
    /// </summary>
    [Theory]
    [InlineData(52, true)]
    [InlineData(53, false)]
    public void A_file_with_the_magic_of_52_bytes_or_fewer_is_plain_text(int length, bool plainExpected)
    {
        using var v = new VaultBench();
        var data = Encoding.ASCII.GetBytes("VTV1" + new string('a', length - 4));
        v.p.Files.WriteAllBytes("routes.json", data);
        var text = RouteVault.Load("routes.json", out bool plain, out bool corrupt);
        Assert.Equal(plainExpected, plain);
        Assert.Equal(!plainExpected, corrupt);
        if (plainExpected) Assert.Equal(Encoding.ASCII.GetString(data), text);
    }

    [Fact]
    public void Two_saves_of_the_same_text_differ_and_both_load_also_in_a_later_run()
    {
        using var v = new VaultBench();
        RouteVault.Save("a.json", Book);
        RouteVault.Save("b.json", Book);
        var a = v.p.Files.ReadAllBytes("a.json");
        var b = v.p.Files.ReadAllBytes("b.json");
        Assert.NotEqual(a, b);
        // The IV differs between saves; with the same key and text, a repeated IV would give the
        // same ciphertext.
        Assert.NotEqual(a[36..52], b[36..52]);
        v.NewRun();
        Assert.Equal(Book, RouteVault.Load("a.json", out _, out bool c1));
        Assert.Equal(Book, RouteVault.Load("b.json", out _, out bool c2));
        Assert.False(c1 || c2);
        // One write to the key store over two runs: the first save creates the secret and the
        // later run reads it back.
        Assert.Equal(1, v.keys.sets);
    }

    [Fact]
    public void An_empty_text_saves_as_68_bytes_and_null_counts_as_empty()
    {
        using var v = new VaultBench();
        Assert.True(RouteVault.Save("e.json", ""));
        // 52 bytes of header plus one 16-byte block, because the padding adds a whole block when
        // the input length is a multiple of 16, as 0 is.
        Assert.Equal(68, v.p.Files.ReadAllBytes("e.json").Length);
        Assert.True(RouteVault.Save("n.json", null));
        Assert.Equal(68, v.p.Files.ReadAllBytes("n.json").Length);
        Assert.Equal("", RouteVault.Load("n.json", out _, out _));
        Assert.Equal("VTV1"u8.ToArray(), v.p.Files.ReadAllBytes("e.json")[..4]);
    }

    [Fact]
    public void A_vault_file_decrypts_with_the_openssl_command_line_tool()
    {
        using var v = new VaultBench();
        string text = Book + " — ünïcødé";
        RouteVault.Save("routes.json", text);
        var file = v.p.Files.ReadAllBytes("routes.json");
        var (enc, mac) = RouteVault.SplitKeys();
        Assert.Equal(RouteVault.Secret()[..32], enc);
        Assert.Equal(RouteVault.Secret()[32..], mac);

        File.WriteAllBytes(v.Full("cipher.bin"), file[52..]);
        // The MAC covers the IV and the ciphertext, but not the magic. Starting at 36 is what
        // makes a changed IV detectable.
        File.WriteAllBytes(v.Full("signed.bin"), file[36..]);
        var plain = OpenSsl($"enc -d -aes-256-cbc -K {Convert.ToHexString(enc)} -iv {Convert.ToHexString(file[36..52])} -in {v.Full("cipher.bin")}");
        Assert.Equal(text, Encoding.UTF8.GetString(plain));
        var dgst = Encoding.ASCII.GetString(OpenSsl($"dgst -sha256 -mac HMAC -macopt hexkey:{Convert.ToHexString(mac)} -r {v.Full("signed.bin")}"));
        // With -r the digest comes first and the file name after it, so only the start is
        // compared. openssl prints lower-case hex, Convert.ToHexString upper-case.
        Assert.StartsWith(Convert.ToHexString(file[4..36]).ToLowerInvariant(), dgst.Trim());
    }

    private static byte[] OpenSsl(string args)
    {
        var psi = new ProcessStartInfo("openssl", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        Process proc;
        try
        {
            proc = Process.Start(psi) ?? throw new InvalidOperationException("openssl did not start");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("the openssl command-line tool is missing (scripts/setup.sh installs it): " + ex.Message);
        }
        using (proc)
        {
            using var ms = new MemoryStream();
            // BaseStream gives the raw bytes, where StandardOutput would decode them as text. The
            // output is read to its end before WaitForExit, since a child blocks once its pipe is
            // full.
            proc.StandardOutput.BaseStream.CopyTo(ms);
            string err = proc.StandardError.ReadToEnd();
            proc.WaitForExit();
            Assert.True(proc.ExitCode == 0, "openssl " + args + " failed: " + err);
            return ms.ToArray();
        }
    }

    // The changing file operations of a save that must fall back from an atomic replace:
    // write .tmp, delete old .bak, move file → .bak, move .tmp → file, delete .bak.
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void A_crash_at_any_point_of_an_atomic_write_loses_nothing_at_the_next_load(int crashAt, bool newExpected)
    {
        using var v = new VaultBench();
        RouteVault.Save("routes.json", "old book");
        int n = 0;
        bool dead = false;
        // The failing replace forces the fallback and is not counted; n counts the other
        // operations from 0. With crashAt 3 the old file has moved to .bak but .tmp has not taken
        // its place, so the load must bring .bak back. Once dead is set, later operations throw
        // too, so clean-up code in Save cannot reach the disk. With 5, operations 0 to 4 all pass.
        v.p.Files.BeforeOperation = (op, _) =>
        {
            if (op == "replace") throw new IOException("no atomic replace on this file system");
            if (dead || n++ == crashAt)
            {
                dead = true;
                throw new CrashException();
            }
        };
        if (crashAt < 5) Assert.Throws<CrashException>(() => RouteVault.Save("routes.json", "new book"));
        else Assert.True(RouteVault.Save("routes.json", "new book"));

        v.NewRun();
        var text = RouteVault.Load("routes.json", out _, out bool corrupt);
        Assert.False(corrupt);
        Assert.Equal(newExpected ? "new book" : "old book", text);
        // And the store keeps working afterwards.
        Assert.True(RouteVault.Save("routes.json", "newer book"));
        Assert.Equal("newer book", RouteVault.Load("routes.json", out _, out _));
        Assert.False(v.p.Files.Exists("routes.json.bak"));
    }

    [Fact]
    public void Only_the_backup_present_is_renamed_back_and_read()
    {
        using var v = new VaultBench();
        RouteVault.Save("routes.json", Book);
        // Makes the state left by a crash between the two moves of the fallback: the book exists
        // only as .bak.
        v.p.Files.Move("routes.json", "routes.json.bak");
        Assert.Equal(Book, RouteVault.Load("routes.json", out _, out _));
        Assert.True(v.p.Files.Exists("routes.json"));
        Assert.False(v.p.Files.Exists("routes.json.bak"));
    }

    public static TheoryData<string> RefusingStores => new() { "set returns false", "set throws", "read-back differs in case", "read-back has spaces", "read-back throws" };

    [Theory]
    [MemberData(nameof(RefusingStores))]
    public void A_key_store_that_cannot_keep_the_secret_refuses_every_save(string how)
    {
        var keys = new FakeKeyStore();
        switch (how)
        {
            case "set returns false": keys.accept = _ => false; break;
            case "set throws": keys.throwOnSet = new InvalidOperationException("keystore locked"); break;
            case "read-back differs in case": keys.readBack = s => s.ToLowerInvariant(); break;
            // Convert.FromBase64String ignores spaces, so this text would still decode to the same
            // secret. It is refused all the same: the text must come back exactly as it was
            // stored.
            case "read-back has spaces": keys.readBack = s => " " + s + " "; break;
            case "read-back throws":
                keys.readBack = _ => throw new InvalidOperationException("keystore gone");
                break;
        }
        using var v = new VaultBench(keys);
        for (int i = 0; i < 3; i++)
        {
            Assert.False(RouteVault.Save("routes.json", Book));
            Assert.Equal("Secure storage is unavailable — route changes are NOT being saved. Restart the app; if this repeats, free device storage or contact support.", RouteVault.LastError);
        }
        Assert.False(v.p.Files.Exists("routes.json"));
        Assert.False(v.p.Files.Exists("routes.json.tmp"));
        // Three saves but one attempt to store: the outcome is kept for the rest of the run.
        Assert.Equal(1, keys.sets);
    }

    [Fact]
    public void Without_a_key_bridge_nothing_is_saved_and_the_run_still_has_a_secret()
    {
        using var v = new VaultBench();
        // Removed before the vault is first used, so the secret exists in memory only. A file
        // saved under it could not be read in a later run, so Save refuses.
        v.p.Bridges.Unregister(BridgeNames.VaultKeyBridge);
        Assert.Equal(64, RouteVault.Secret().Length);
        Assert.False(RouteVault.Save("routes.json", Book));
        Assert.False(RouteVault.SecretPersisted);
    }

    [Fact]
    public void A_failing_first_key_lookup_does_not_replace_the_stored_secret()
    {
        var keys = new FakeKeyStore();
        using var v = new VaultBench(keys);
        RouteVault.Save("routes.json", Book);
        string stored = keys.values[RouteVault.KeyAlias];

        // Set before the new run, so that its first lookup meets the fault. Storing a fresh secret
        // at this point would overwrite the key that routes.json was encrypted with.
        keys.throwOnGet = new InvalidOperationException("keystore busy");
        v.NewRun();
        Assert.Null(RouteVault.LoadChecked("routes.json", out _, out var problem));
        // Not judged by a secret that was never stored: a key-store failure, not a damaged book.
        Assert.Equal(RouteVault.LoadProblem.KeyStore, problem);
        Assert.False(RouteVault.Save("routes.json", "other"));
        Assert.Equal(stored, keys.values[RouteVault.KeyAlias]);

        keys.throwOnGet = null;
        v.NewRun();
        Assert.Equal(Book, RouteVault.Load("routes.json", out _, out _));
    }

    [Fact]
    public void A_write_error_keeps_the_previous_file_and_says_so()
    {
        using var v = new VaultBench();
        RouteVault.Save("routes.json", Book);
        // The write fails before a file is moved, so the old book stays in place and loads in the
        // same run once the hook is gone.
        v.p.Files.BeforeOperation = (op, path) =>
        {
            if (op == "write") throw new IOException("disk full");
        };
        Assert.False(RouteVault.Save("routes.json", "x"));
        Assert.Equal("Could not save routes securely: disk full — your previous routes are kept.", RouteVault.LastError);
        Assert.True(v.p.Log.Contains("RouteVault: Could not save routes securely: disk full"));
        v.p.Files.BeforeOperation = null;
        Assert.Equal(Book, RouteVault.Load("routes.json", out _, out _));
    }

    /// <summary>
    /// The unequal rows differ in the last byte, or in length with an equal prefix. A null against
    /// a value is unequal and does not throw.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, new byte[] { 1, 2, 3 }, true)]
    [InlineData(new byte[] { 1, 2, 3 }, new byte[] { 1, 2, 4 }, false)]
    [InlineData(new byte[] { 1, 2, 3 }, new byte[] { 1, 2 }, false)]
    [InlineData(new byte[0], new byte[0], true)]
    [InlineData(null, new byte[] { 1 }, false)]
    public void FixedEquals_compares_whole_inputs(byte[]? a, byte[]? b, bool expected) =>
        Assert.Equal(expected, RouteVault.FixedEquals(a, b));

    [Fact]
    public void The_secret_is_never_written_to_the_log_or_a_file()
    {
        using var v = new VaultBench();
        RouteVault.Save("routes.json", Book);
        var b64 = v.keys.values[RouteVault.KeyAlias];
        Assert.Equal(88, b64.Length);
        Assert.DoesNotContain(v.p.Log.Entries, e => e.Message.Contains(b64, StringComparison.Ordinal));
        // 64 bytes make 88 base64 characters, 22 groups of four. Latin1 maps each byte to one
        // character, so the search for that text also works in binary files.
        foreach (var f in Directory.GetFiles(v.dir, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(b64, Encoding.Latin1.GetString(File.ReadAllBytes(f)), StringComparison.Ordinal);
    }
}
