using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Velto.Tool.Bundles;

/// <summary>
/// A development certificate authority and a server certificate it issued for this machine's
/// loopback names. The handset (or the window) trusts the authority's certificate explicitly;
/// nothing here touches the system's trust store.
/// </summary>
public sealed class DevCertificates : IDisposable
{
    public const string CaFile = "dev-ca.crt.pem";
    public const string ServerFile = "dev-server.pfx";

    private DevCertificates(X509Certificate2 ca, X509Certificate2 server)
    {
        Ca = ca;
        Server = server;
    }

    /// <summary>The authority's certificate (public part only).</summary>
    public X509Certificate2 Ca { get; }

    /// <summary>The server certificate with its private key, for Kestrel.</summary>
    public X509Certificate2 Server { get; }

    /// <summary>The authority's certificate as PEM text, what a client is told to trust.</summary>
    public string CaPem => Ca.ExportCertificatePem();

    /// <summary>A new authority and a server certificate for localhost, 127.0.0.1 and ::1, valid for a year.</summary>
    public static DevCertificates Create(DateTimeOffset now) => Create(now, "1.3.6.1.5.5.7.3.1", "localhost", now.AddMinutes(-5), now.AddYears(1).AddDays(-1));

    /// <summary>As above with the server certificate's purpose (an extended key usage OID), name and validity chosen (tests of refusals).</summary>
    public static DevCertificates Create(DateTimeOffset now, string purposeOid, string dnsName, DateTimeOffset notBefore, DateTimeOffset notAfter)
    {
        using var caKey = RSA.Create(2048);
        var caReq = new CertificateRequest("CN=Velto development CA", caKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        caReq.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        caReq.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        caReq.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(caReq.PublicKey, false));
        var caFrom = notBefore < now.AddMinutes(-5) ? notBefore : now.AddMinutes(-5);
        var caTo = notAfter > now.AddYears(1) ? notAfter.AddDays(1) : now.AddYears(1);
        using var caCert = caReq.CreateSelfSigned(caFrom, caTo);

        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=" + dnsName, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName(dnsName);
        san.AddIpAddress(IPAddress.Loopback);
        san.AddIpAddress(IPAddress.IPv6Loopback);
        req.CertificateExtensions.Add(san.Build());
        req.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        req.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, true));
        req.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid(purposeOid)], false));
        req.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(caCert, true, false));
        var serial = new byte[16];
        RandomNumberGenerator.Fill(serial);
        serial[0] &= 0x7F;
        using var issued = req.Create(caCert, notBefore, notAfter, serial);
        using var withKey = issued.CopyWithPrivateKey(key);

        // A round trip through PKCS#12 gives a certificate whose key the TLS stack can use on every platform.
        var server = X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);
        var ca = X509CertificateLoader.LoadCertificate(caCert.RawData);
        return new DevCertificates(ca, server);
    }

    /// <summary>Loads the pair from a folder, or creates it there when missing. The server key is written owner-only.</summary>
    public static DevCertificates LoadOrCreate(string dir, DateTimeOffset now, out bool created)
    {
        string caPath = Path.Combine(dir, CaFile), serverPath = Path.Combine(dir, ServerFile);
        if (File.Exists(caPath) && File.Exists(serverPath))
        {
            created = false;
            using var fromPem = X509Certificate2.CreateFromPem(File.ReadAllText(caPath));
            var ca = X509CertificateLoader.LoadCertificate(fromPem.RawData);
            var server = X509CertificateLoader.LoadPkcs12FromFile(serverPath, null);
            return new DevCertificates(ca, server);
        }
        Directory.CreateDirectory(dir);
        var pair = Create(now);
        File.WriteAllText(caPath, pair.CaPem);
        WriteOwnerOnly(serverPath, pair.Server.Export(X509ContentType.Pkcs12));
        created = true;
        return pair;
    }

    private static void WriteOwnerOnly(string path, byte[] data)
    {
        var opts = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) opts.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var fs = new FileStream(path, opts);
        fs.Write(data);
    }

    public void Dispose()
    {
        Ca.Dispose();
        Server.Dispose();
    }
}
