using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Velto.Engine;
using Velto.Engine.Net;

namespace Velto.Desktop.Host;

/// <summary>
/// The window as the host of a route bundle download: --bundle URL installs the bundle at start-up
/// and shows the outcome as a notice (the bundle's routes join the running book at once; a failed
/// installation makes the exit code 1). The signing
/// key is set with --bundle-key (a PEM public key, or base64 SubjectPublicKeyInfo text); a
/// development host's own authority is trusted with --bundle-ca (a PEM certificate), for this
/// run's requests only and in addition to the system's roots; certificate checks stay on.
/// </summary>
public static class BundleSetup
{
    public sealed record Settings(string Url, string? KeyFile, string? CaFile);

    /// <summary>Base64 SPKI of the key file, or "" when none is given.</summary>
    public static string PublicKeyB64(string? keyFile)
    {
        if (keyFile == null) return "";
        try
        {
            return SpkiRsa.SpkiB64FromKeyText(File.ReadAllText(keyFile));
        }
        catch (FormatException ex)
        {
            throw new IOException("--bundle-key: not an RSA key in PEM form: " + keyFile + " (" + ex.InnerException?.Message + ")");
        }
    }

    /// <summary>Before start-up: the HTTP service that also trusts the development authority, when one is given.</summary>
    public static void Prepare(Platform p, Settings s)
    {
        if (s.CaFile == null) return;
        X509Certificate2 ca;
        try
        {
            using var pem = X509Certificate2.CreateFromPem(File.ReadAllText(s.CaFile));
            ca = X509CertificateLoader.LoadCertificate(pem.RawData);
        }
        catch (CryptographicException ex)
        {
            throw new IOException("--bundle-ca: not a PEM certificate: " + s.CaFile + " (" + ex.Message + ")");
        }
        p.Http.Dispose();
        p.Http = HttpService.WithTrustedRoots([ca]);
    }

    /// <summary>Starts the download-and-install; the outcome becomes a toast and a log line.</summary>
    public static RouteSync Start(Platform p, NavController ctl, Settings s, Action<string>? failed = null)
    {
        var sync = p.Scene.Create("RouteSync").AddComponent<RouteSync>();
        sync.PublicKeyB64 = PublicKeyB64(s.KeyFile);
        sync.Begin(s.Url, (ok, message) =>
        {
            string text = Outcome(ok, message, ctl);
            p.Log.Info("[RouteSync] " + text + (ok ? " (" + message + ")" : ""));
            ctl.Toast(text);
            if (!ok) failed?.Invoke("the route bundle was not installed: " + message);
        });
        return sync;
    }

    /// <summary>The notice of an installation, short enough for a toast: whether its routes are in use now
    /// or wait for the restart (saves held meanwhile), and whether a key checked its signature.</summary>
    public static string Outcome(bool ok, string message, NavController ctl)
    {
        if (!ok) return "Route bundle not installed: " + message;
        string text = ctl.bookHold == NavController.BookHold.Installed || !ctl.bundleTakenIn
            ? "Route bundle installed — restart to use it; changes are not saved until then"
            : "Route bundle installed — its routes are ready to use";
        return message.EndsWith(RouteSync.NOTE_UNCHECKED, StringComparison.Ordinal) ? text + " · not signature-checked" : text;
    }
}
