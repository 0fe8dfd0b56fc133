/*
 * Checks SpkiRsa.ParsePublicKey against keys that neither it nor .NET produced. The fixture starts
 * one background task per pair of key size and exponent, each running openssl to make a key, its
 * public DER form and a signature over random data. A theory case then blocks on the task for its
 * own pair, compares the parsed key with the one .NET imports, and verifies the signature with it.
 * The tasks share one temporary directory, which is deleted only after they have all ended.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Velto;
using Xunit;

namespace Velto.Tests.App.Sync;

/// <summary>Keys and signatures made by the openssl command-line tool, generated once for the class.</summary>
public sealed class OpensslKeys : IDisposable
{
    public static readonly int[] Bits = [1024, 2048, 3072, 4096];
    public static readonly int[] Exponents = [3, 65537];

    private readonly string dir = Path.Combine(Path.GetTempPath(), "velto-openssl-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled only in the constructor and only read afterwards, so Get needs no lock.
    /// </summary>
    private readonly Dictionary<(int, int), Task<Material>> keys = new();

    public sealed record Material(byte[] PublicDer, byte[] Data, byte[] Signature);

    public OpensslKeys()
    {
        Directory.CreateDirectory(dir);
        // All eight pairs start at once, so the slow 4096-bit keys are generated while other cases
        // run.
        foreach (int b in Bits)
            foreach (int e in Exponents)
                keys[(b, e)] = Task.Run(() => Make(b, e));
    }

    /// <summary>
    /// Blocks until the pair is ready. GetResult rethrows a failure from Make as it was thrown, not
    /// wrapped in an AggregateException, so the failing test shows the openssl message.
    /// </summary>
    public Material Get(int bits, int exponent) => keys[(bits, exponent)].GetAwaiter().GetResult();

    private Material Make(int bits, int exponent)
    {
        // File names carry both size and exponent because the tasks write to the same directory
        // concurrently.
        string key = Path.Combine(dir, $"k{bits}_{exponent}.pem");
        string pub = Path.Combine(dir, $"k{bits}_{exponent}.der");
        string data = Path.Combine(dir, $"d{bits}_{exponent}.bin");
        string sig = Path.Combine(dir, $"s{bits}_{exponent}.sig");
        Run("genpkey", "-algorithm", "RSA", "-pkeyopt", $"rsa_keygen_bits:{bits}", "-pkeyopt", $"rsa_keygen_pubexp:{exponent}", "-out", key);
        Run("pkey", "-in", key, "-pubout", "-outform", "DER", "-out", pub);
        File.WriteAllBytes(data, RandomNumberGenerator.GetBytes(1000 + bits));
        Run("dgst", "-sha256", "-sign", key, "-out", sig, data);
        return new Material(File.ReadAllBytes(pub), File.ReadAllBytes(data), File.ReadAllBytes(sig));
    }

    private static void Run(params string[] args)
    {
        var psi = new ProcessStartInfo("openssl") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new InvalidOperationException("openssl did not start");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("The openssl command-line tool is required for these tests and was not found on PATH (scripts/setup.sh installs it): " + ex.Message, ex);
        }
        using (p)
        {
            // Standard error is drained in the background while standard output is read; reading
            // them one after the other could hang once openssl filled the pipe nobody was reading.
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"openssl {string.Join(' ', args)} failed ({p.ExitCode}): {err.Result}");
        }
    }

    public void Dispose()
    {
        try
        {
            // Deleting the directory while a task still writes to it could fail, so wait first. A
            // task's failure is swallowed here because Get already reports it to the test that
            // needs that key.
            Task.WaitAll(keys.Values.ToArray<Task>());
        }
        catch (AggregateException)
        {
        }
        Directory.Delete(dir, recursive: true);
    }
}

public class SpkiRsaOpensslTests(OpensslKeys keys) : IClassFixture<OpensslKeys>
{
    /// <summary>
    /// Built from the static arrays because member data is read without a fixture instance.
    /// </summary>
    public static TheoryData<int, int> Cases
    {
        get
        {
            var d = new TheoryData<int, int>();
            foreach (int b in OpensslKeys.Bits)
                foreach (int e in OpensslKeys.Exponents) d.Add(b, e);
            return d;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Parses_openssl_keys_like_dotnet_and_verifies_openssl_signatures(int bits, int exponent)
    {
        var m = keys.Get(bits, exponent);

        using var reference = RSA.Create();
        reference.ImportSubjectPublicKeyInfo(m.PublicDer, out int read);
        Assert.Equal(m.PublicDer.Length, read);
        var want = reference.ExportParameters(false);

        var got = SpkiRsa.ParsePublicKey(m.PublicDer);
        // For 1024 bits this is 128 bytes: the DER integer has 129, as its set top bit calls for a
        // leading zero, which the parser removes.
        Assert.Equal(bits / 8, got.Modulus!.Length);
        Assert.Equal(want.Modulus, got.Modulus);
        Assert.Equal(want.Exponent, got.Exponent);
        Assert.Equal(exponent == 3 ? new byte[] { 0x03 } : [0x01, 0x00, 0x01], got.Exponent);

        using var rsa = RSA.Create();
        rsa.ImportParameters(got);
        Assert.True(rsa.VerifyData(m.Data, m.Signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));

        // Flipping one bit in a copy shows that the check above can fail and leaves the fixture's
        // shared array unchanged.
        var tampered = (byte[])m.Data.Clone();
        tampered[^1] ^= 0x01;
        Assert.False(rsa.VerifyData(tampered, m.Signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
    }
}
