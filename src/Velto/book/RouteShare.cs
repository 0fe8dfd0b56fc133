using System.IO.Compression;
using System.Security.Cryptography;

namespace Velto;

/// <summary>
/// A route handed to someone else as a bundle the bundle flow installs: a ZIP holding one
/// "routes.json" with the route and its reverse, checked with the installer's own limits before
/// it is written, and optionally a detached RSA PKCS#1 v1.5 SHA-256 signature of its bytes.
/// </summary>
public static class RouteShare
{
    /// <summary>The bundle's bytes; throws <see cref="InvalidDataException"/> with the installer's reason when it would refuse them.</summary>
    public static byte[] Bundle(IEnumerable<RouteDef> routes)
    {
        var book = new RouteBook();
        foreach (var r in routes)
            if (r != null) book.routes.Add(RouteEdits.Copy(r));
        // The receiver's session is another one: the recording pose means nothing there.
        foreach (var r in book.routes)
        {
            r.originPos = default;
            r.originRot = System.Numerics.Quaternion.Identity;
            r.hasMap = false;
        }
        var json = BookJson.SerializeUtf8(book);
        var (ok, reason) = RouteSync.ValidateRoutes(json);
        if (!ok) throw new InvalidDataException(reason);
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            var e = zip.CreateEntry("routes.json", CompressionLevel.Optimal);
            using var s = e.Open();
            s.Write(json);
        }
        var bytes = ms.ToArray();
        if (bytes.Length > RouteSync.MaxDownloadBytes) throw new InvalidDataException(RouteSync.MSG_TOO_LARGE);
        return bytes;
    }

    /// <summary>The detached signature the installer checks (raw bytes, as the bundle tool writes by default).</summary>
    public static byte[] Sign(RSA key, byte[] bundle) => key.SignData(bundle, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);

    /// <summary>The bundle's file name: the route's name with characters no file system takes replaced, and ".zip".</summary>
    public static string FileName(string? routeName)
    {
        var n = NavController.SafeFileName(string.IsNullOrWhiteSpace(routeName) ? "route" : routeName.Trim());
        // Long names are cut: file systems take 255 bytes, and ".zip.sig" is added.
        if (n.Length > 100) n = n[..100];
        if (n.StartsWith('.')) n = "_" + n[1..];
        return n + ".zip";
    }
}
