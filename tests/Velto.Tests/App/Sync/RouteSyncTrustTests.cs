/*
 * Checks what the user is told when trust is missing or an install fails. Bundles come from the
 * shared HTTPS host, except in the certificate test, which runs its own small TLS server because
 * it needs certificates with a chosen defect. Each run goes through Begin, and its flag and
 * message are compared exactly or by their ending. Where a bundle is refused for its signature or
 * certificate, the store is hashed before and after as well.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using Velto.Tests.Rig;
using Velto.Tool.Bundles;
using Xunit;

namespace Velto.Tests.App.Sync;

/// <summary>What an outcome says about trust: an unchecked signature, which certificate check
/// failed, a signature that could not be fetched, and never a library's text or a path.</summary>
public class RouteSyncTrustTests(BundleHostFixture host) : IClassFixture<BundleHostFixture>
{
    private AppRig NewRig() => new(before: p => Bundles.TrustRoot(p, host.Certs.Ca));

    // Simulated seconds: the rig runs frames far faster than real time, so only a test of the
    // timeout itself may make it short; a real transfer on a busy machine must not run into it.
    private static RouteSync Sync(AppRig rig, string key = "", float sigTimeout = RouteSync.SIG_TIMEOUT)
    {
        var s = rig.Platform.Scene.Create("RouteSync").AddComponent<RouteSync>();
        s.PublicKeyB64 = key;
        s.sigTimeout = sigTimeout;
        return s;
    }

    /// <summary>
    /// The tag comes first in the name because the host can be told by it how to answer for the
    /// signature; the GUID keeps the names apart.
    /// </summary>
    private static string Unique(string tag, string ext) => tag + "-" + Guid.NewGuid().ToString("N") + ext;

    [Theory]
    [InlineData(".zip")]
    [InlineData(".json")]
    public void Without_a_key_the_outcome_says_the_signature_was_not_checked(string ext)
    {
        using var rig = NewRig();
        var body = ext == ".zip" ? Bundles.Zip(("routes.json", Bundles.Json(Bundles.Book()))) : Bundles.Json(Bundles.Book());
        var url = host.Put(Unique("u", ext), body);
        var (ok, msg) = Bundles.Run(rig, d => Sync(rig).Begin(url, d));
        Assert.True(ok, msg);
        Assert.EndsWith(" — not signature-checked (no key configured)", msg);
        // The same address with http is refused with the HTTPS message, so the note about an
        // unchecked signature does not stand in for the transport rule.
        Assert.Equal((false, RouteSync.MSG_HTTPS), Bundles.Run(rig, d => Sync(rig).Begin(url.Replace("https:", "http:"), d)));
    }

    [Theory]
    [InlineData(BundleHostFixture.SigStall, RouteSync.MSG_SIG_TIMEOUT)]
    [InlineData(BundleHostFixture.SigHuge, RouteSync.MSG_SIG_TOO_LARGE)]
    public void A_signature_that_could_not_be_fetched_says_why(string tag, string expected)
    {
        using var key = RSA.Create(2048);
        using var rig = NewRig();
        // No .sig file is put on the host. The tag in the bundle's name is what brings about the
        // stalled or oversized answer.
        var url = host.Put(Unique(tag, ".zip"), Bundles.Zip(("routes.json", Bundles.Json(Bundles.Book()))));
        string before = Bundles.StoreHash(rig.dir);
        // One simulated second is enough for the stalled answer. The oversized one keeps the
        // normal limit, or it could end in a timeout before its size is noticed.
        float timeout = tag == BundleHostFixture.SigStall ? 1f : RouteSync.SIG_TIMEOUT;
        Assert.Equal((false, expected), Bundles.Run(rig, d => Sync(rig, Bundles.PublicKeyB64(key), timeout).Begin(url, d)));
        Assert.Equal(before, Bundles.StoreHash(rig.dir));
    }

    /// <summary>
    /// Object identifiers for the extended key usages "server authentication" and "client
    /// authentication", which a certificate carries to say what it may be used for.
    /// </summary>
    private const string ServerAuth = "1.3.6.1.5.5.7.3.1", ClientAuth = "1.3.6.1.5.5.7.3.2";

    [Theory]
    [InlineData("client-only", "not for server authentication")]
    [InlineData("expired", "expired")]
    [InlineData("not-yet-valid", "not yet valid")]
    [InlineData("other-name", "name does not match the host")]
    [InlineData("other-authority", "not trusted")]
    public async Task A_refused_certificate_names_the_check_that_failed(string kind, string why)
    {
        var now = DateTimeOffset.UtcNow;
        // Each certificate has one defect and is otherwise in order, so the named check is the one
        // that can fail. The last arm makes a sound certificate, whose authority the application
        // is then not told to trust.
        using var certs = kind switch
        {
            "client-only" => DevCertificates.Create(now, ClientAuth, "localhost", now.AddMinutes(-5), now.AddDays(30)),
            "expired" => DevCertificates.Create(now, ServerAuth, "localhost", now.AddDays(-30), now.AddDays(-1)),
            "not-yet-valid" => DevCertificates.Create(now, ServerAuth, "localhost", now.AddDays(1), now.AddDays(30)),
            "other-name" => DevCertificates.Create(now, ServerAuth, "bundles.example", now.AddMinutes(-5), now.AddDays(30)),
            _ => DevCertificates.Create(now),
        };
        // A bare TLS server: a web server would refuse to present some of these certificates at all.
        using var stop = new CancellationTokenSource();
        // Port 0 lets the system choose a free port; it can be read once the listener has started.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serving = Task.Run(async () =>
        {
            try
            {
                // Serves one connection after another until cancelled, so a client that connects
                // again still gets a handshake.
                while (!stop.IsCancellationRequested)
                {
                    using var c = await listener.AcceptTcpClientAsync(stop.Token);
                    try
                    {
                        using var ssl = new SslStream(c.GetStream());
                        // Nothing is sent after the handshake, so the message under test can come
                        // from the certificate alone and not from an HTTP answer.
                        await ssl.AuthenticateAsServerAsync(certs.Server);
                    }
                    catch (Exception ex) when (ex is IOException or System.Security.Authentication.AuthenticationException)
                    {
                        // The client hung up on the certificate, as it should.
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
        });
        try
        {
            // The application trusts the authority that issued the certificate, except for "other-authority".
            var trusted = kind == "other-authority" ? host.Certs.Ca : certs.Ca;
            using var rig = new AppRig(before: p => Bundles.TrustRoot(p, trusted));
            string before = Bundles.StoreHash(rig.dir);
            var url = "https://localhost:" + port + "/b.zip";
            Assert.Equal((false, "Certificate refused: " + why), Bundles.Run(rig, d => Sync(rig).Begin(url, d)));
            Assert.Equal(before, Bundles.StoreHash(rig.dir));
        }
        finally
        {
            // Cancelling comes first so that the pending accept ends with
            // OperationCanceledException, which the loop catches. Stopping the listener first
            // could end it with a socket error instead, and awaiting the task would then throw
            // that here.
            await stop.CancelAsync();
            listener.Stop();
            await serving;
        }
    }

    [Fact]
    public void A_write_failure_gives_no_path_or_library_text()
    {
        using var rig = NewRig();
        // Something that is not a folder where the versions live.
        File.WriteAllBytes(Path.Combine(rig.dir, "route_versions"), [1]);
        var url = host.Put(Unique("w", ".zip"), Bundles.Zip(("routes.json", Bundles.Json(Bundles.Book()))));
        var (ok, msg) = Bundles.Run(rig, d => Sync(rig).Begin(url, d));
        Assert.Equal((false, RouteSync.MSG_WRITE_FAILED), (ok, msg));
        // The detail kept out of the message goes to the log, where a maintainer can find it.
        Assert.Contains(rig.Platform.Log.Entries, e => e.Message.StartsWith("RouteSync: install failed: ", StringComparison.Ordinal));
    }
}
