using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Velto.Tool.Bundles;

/// <summary>A failure of a bundle command, with the line the user sees.</summary>
public sealed class BundleToolException(string message) : Exception(message);

/// <summary>
/// The host's side of route bundles: pack a book and area maps into the ZIP the handset accepts,
/// sign it as the handset verifies (RSA PKCS#1 v1.5 over SHA-256, detached, openssl-compatible),
/// and run the handset's own checks offline. Every check is the application's, not a copy.
/// </summary>
public static class BundleTool
{
    /// <summary>Packs routes.json and maps into a ZIP; refuses what the handset would refuse. Returns the summary line.</summary>
    public static string Pack(string routesJson, IReadOnlyList<string> maps, string outZip, Action<string> progress)
    {
        // A file that is not there, or the app's own encrypted book, is the wrong input (exit 2), not a refusal.
        if (!File.Exists(routesJson)) throw new UsageException("no such file: " + routesJson);
        var book = File.ReadAllBytes(routesJson);
        if (RouteVault.LooksEncrypted(book))
            throw new UsageException(routesJson + " is an encrypted book: bundle pack needs a plain route book (routes.json as a host writes it)");
        var (ok, reason) = RouteSync.ValidateRoutes(book);
        if (!ok) throw new BundleToolException(RouteSync.MSG_REJECTED + reason);
        progress("routes.json: " + Describe(book));
        if (maps.Count + 1 > RouteSync.MaxZipEntries)
            throw new BundleToolException(RouteSync.MSG_TOO_MANY_ENTRIES + " (" + (maps.Count + 1) + " > " + RouteSync.MaxZipEntries + ")");
        var names = new HashSet<string>(StringComparer.Ordinal);
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, "routes.json", book);
            foreach (var m in maps)
            {
                if (!File.Exists(m)) throw new UsageException("no such file: " + m);
                if (!m.EndsWith(".worldmap", StringComparison.OrdinalIgnoreCase))
                    throw new BundleToolException("not an area map (name must end in .worldmap): " + m);
                string name;
                try
                {
                    name = RouteSync.SafeFileName(Path.GetFileName(m));
                }
                catch (RouteSync.BundleException ex)
                {
                    throw new BundleToolException(ex.Message + ": " + m);
                }
                if (!names.Add(name)) throw new BundleToolException("two maps would be installed as " + name);
                var len = new FileInfo(m).Length;
                if (len > RouteSync.MaxEntryBytes) throw new BundleToolException(RouteSync.MSG_ENTRY_TOO_LARGE + ": " + m);
                Add(zip, "maps/" + name, File.ReadAllBytes(m));
                progress("map " + name + ": " + len + " bytes");
            }
        }
        var bytes = ms.ToArray();
        if (bytes.Length > RouteSync.MaxDownloadBytes)
            throw new BundleToolException(RouteSync.MSG_TOO_LARGE + " (" + bytes.Length + " > " + RouteSync.MaxDownloadBytes + " bytes)");
        // The handset's own reading of the result, before anything is written.
        try
        {
            RouteSync.Read(outZip, bytes);
        }
        catch (RouteSync.BundleException ex)
        {
            throw new BundleToolException(ex.Message);
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(outZip));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(outZip, bytes);
        return "packed " + outZip + ": routes.json + " + maps.Count + " map(s), " + bytes.Length + " bytes";
    }

    private static void Add(ZipArchive zip, string name, byte[] data)
    {
        var e = zip.CreateEntry(name, CompressionLevel.Optimal);
        using var s = e.Open();
        s.Write(data);
    }

    /// <summary>"N route(s), M point(s), K stop(s)" of a valid book.</summary>
    public static string Describe(byte[] book)
    {
        var b = BookJson.Deserialize(book.AsSpan().StartsWith("\uFEFF"u8) ? book.AsSpan(3) : book);
        int routes = b?.routes.Count ?? 0;
        long pts = b?.routes.Sum(r => (long)(r?.pts?.Length ?? 0)) ?? 0;
        long stops = b?.routes.Sum(r => (long)(r?.stops?.Length ?? 0)) ?? 0;
        return routes + " route(s), " + pts + " point(s), " + stops + " stop(s)";
    }

    /// <summary>Makes an RSA key: the private half to a new owner-only PEM file (an existing file is not replaced). Returns the public half as base64 SPKI.</summary>
    public static string KeyGen(string outPem, int bits)
    {
        if (File.Exists(outPem)) throw new BundleToolException("will not replace an existing key: " + outPem);
        using var rsa = RSA.Create(bits);
        var dir = Path.GetDirectoryName(Path.GetFullPath(outPem));
        if (dir != null) Directory.CreateDirectory(dir);
        var opts = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) opts.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(outPem, opts))
            fs.Write(Encoding.ASCII.GetBytes(rsa.ExportPkcs8PrivateKeyPem() + "\n"));
        return Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo());
    }

    /// <summary>Reads an RSA private key from PEM (PKCS#8 or PKCS#1); an encrypted key needs its password.</summary>
    public static RSA LoadPrivateKey(string pemPath, string? password)
    {
        if (!File.Exists(pemPath)) throw new BundleToolException("no such key file: " + pemPath);
        var pem = File.ReadAllText(pemPath);
        var rsa = RSA.Create();
        try
        {
            if (pem.Contains("ENCRYPTED PRIVATE KEY", StringComparison.Ordinal))
            {
                if (password == null) throw new BundleToolException("the key is encrypted: give --password-env VAR");
                rsa.ImportFromEncryptedPem(pem, password);
            }
            else
            {
                rsa.ImportFromPem(pem);
            }
            if (rsa.KeySize < 2048) throw new BundleToolException("the key has " + rsa.KeySize + " bits; use at least 2048");
            // A public key alone cannot sign.
            rsa.ExportParameters(true);
            return rsa;
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException)
        {
            rsa.Dispose();
            throw new BundleToolException("not an RSA private key in PEM form: " + pemPath + " (" + ex.Message + ")");
        }
        catch
        {
            rsa.Dispose();
            throw;
        }
    }

    /// <summary>Reads the verifying key: a PEM public key, a PEM private key (its public half) or base64 SPKI text. Returns base64 SPKI.</summary>
    public static string LoadPublicKeyB64(string path)
    {
        if (!File.Exists(path)) throw new BundleToolException("no such key file: " + path);
        try
        {
            return SpkiRsa.SpkiB64FromKeyText(File.ReadAllText(path));
        }
        catch (FormatException ex)
        {
            throw new BundleToolException("not an RSA key in PEM form: " + path + " (" + ex.InnerException?.Message + ")");
        }
    }

    /// <summary>Signs the bundle's exact bytes; writes the raw signature (or base64 text) beside it as name + ".sig".</summary>
    public static (string sigPath, string publicKeyB64) Sign(string bundle, string keyPem, string? password, bool base64, string? outSig)
    {
        if (!File.Exists(bundle)) throw new BundleToolException("no such file: " + bundle);
        using var rsa = LoadPrivateKey(keyPem, password);
        var data = File.ReadAllBytes(bundle);
        var sig = rsa.SignData(data, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        string path = outSig ?? bundle + ".sig";
        File.WriteAllBytes(path, base64 ? Encoding.ASCII.GetBytes(Convert.ToBase64String(sig, Base64FormattingOptions.InsertLineBreaks) + "\n") : sig);
        return (path, Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>
    /// The handset's checks on a bundle file, offline: size, structure, book limits and, with a
    /// key, the detached signature. Returns the summary; throws with the handset's rejection text.
    /// </summary>
    public static string Verify(string bundle, string? sigPath, string? publicKeyB64, Action<string> progress)
    {
        if (!File.Exists(bundle)) throw new BundleToolException("no such file: " + bundle);
        var len = new FileInfo(bundle).Length;
        if (len == 0) throw new BundleToolException(RouteSync.MSG_EMPTY);
        if (len > RouteSync.MaxDownloadBytes) throw new BundleToolException(RouteSync.MSG_TOO_LARGE);
        var data = File.ReadAllBytes(bundle);
        sigPath ??= File.Exists(bundle + ".sig") ? bundle + ".sig" : null;
        byte[]? sig = sigPath != null && File.Exists(sigPath) ? RouteSync.ParseSig(File.ReadAllBytes(sigPath)) : null;
        if (sigPath != null && !File.Exists(sigPath)) throw new BundleToolException("no such signature file: " + sigPath);
        progress(sig != null ? "signature: " + sigPath + " (" + sig.Length + " bytes)" : "signature: none");
        bool keyed = !string.IsNullOrWhiteSpace(publicKeyB64);
        var rejection = RouteSync.CheckAuthenticity(data, sig, publicKeyB64, null);
        if (rejection != null) throw new BundleToolException(rejection);
        progress(keyed ? "signature: valid" : "signature: not checked (no --key given)");
        RouteSync.Contents c;
        try
        {
            c = RouteSync.Read(bundle, data);
        }
        catch (RouteSync.BundleException ex)
        {
            throw new BundleToolException(ex.Message);
        }
        catch (InvalidDataException)
        {
            throw new BundleToolException(RouteSync.MSG_NOT_ZIP);
        }
        string what = (c.Zip ? "zip: routes.json + " + c.Maps.Count + " map(s)" : "routes.json") + "; " + Describe(c.Book);
        // Without a key nothing says who made the bundle: it is never reported as accepted.
        return keyed ? what + "; accepted" : what + RouteSync.NOTE_UNCHECKED;
    }
}
