using System.Security.Cryptography;

namespace Velto.Desktop.Host;

/// <summary>
/// The window as the host of route sharing and importing: --bundle-sign-key gives the key shared
/// routes are signed with (an RSA private key in PEM form, read once, never shown); --import adds a
/// file's routes at start-up and shows the outcome as a notice.
/// </summary>
public static class ShareSetup
{
    /// <summary>Reads the signing key; throws <see cref="IOException"/> with a readable message.</summary>
    public static RSA? LoadSignKey(string? file)
    {
        if (file == null) return null;
        if (!File.Exists(file)) throw new IOException("--bundle-sign-key: no such file: " + file);
        var rsa = RSA.Create();
        try
        {
            var pem = File.ReadAllText(file);
            if (pem.Contains("ENCRYPTED", StringComparison.Ordinal)) throw new IOException("--bundle-sign-key: the key is encrypted; give an unencrypted PEM key: " + file);
            rsa.ImportFromPem(pem);
            // A public key alone cannot sign.
            rsa.ExportParameters(true);
            if (rsa.KeySize < 2048) throw new IOException("--bundle-sign-key: the key has " + rsa.KeySize + " bits; use at least 2048: " + file);
            return rsa;
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException)
        {
            rsa.Dispose();
            throw new IOException("--bundle-sign-key: not an RSA private key in PEM form: " + file);
        }
        catch
        {
            rsa.Dispose();
            throw;
        }
    }

    /// <summary>Starts the import of a file once the application has loaded its book; the outcome becomes a notice and a log line.</summary>
    public static void StartImport(DesktopHost host, NavController ctl, string file)
    {
        if (!File.Exists(file)) throw new IOException("--import: no such file: " + file);
        long len = new FileInfo(file).Length;
        if (len > RouteImport.MAX_FILE_BYTES)
        {
            host.Notices.Once("Not imported — the file is too large (" + len + " bytes; at most " + RouteImport.MAX_FILE_BYTES + ")");
            return;
        }
        var data = File.ReadAllBytes(file);
        ctl.ImportAtStartup(Path.GetFileName(file), data, msg =>
        {
            host.Platform.Log.Info("[import] " + msg);
            host.Notices.Once(msg);
        });
    }
}
