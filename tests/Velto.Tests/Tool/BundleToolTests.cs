/*
 * Takes a route bundle through its whole life with the bundle commands and checks exit codes,
 * printed texts and the files left behind. The usual path writes routes.json, packs it into a zip,
 * signs that into a .sig beside it and verifies both with the public key. The first test goes on
 * to serve the zip and lets the application install it. MakeKey has to run before a test signs
 * with key.pem. Some tests call the server code directly instead of through the command line.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Velto.Tests.App.Sync;
using Velto.Tests.Rig;
using Velto.Tool;
using Xunit;

namespace Velto.Tests.Tool;

/// <summary>velto bundle pack, sign, verify and serve against each other, openssl and the application.</summary>
public sealed class BundleToolTests() : ToolFolder("velto-bundletool-")
{
    /// <summary>
    /// Arguments go through ArgumentList, so a path with spaces or an arrow needs no quoting. The
    /// text returned is stdout followed by stderr, and one assertion message can show both.
    /// </summary>
    private static (int code, string output) Shell(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    /// <summary>
    /// Leaves key.pem for signing and pub.pem for verifying in the test folder. openssl makes both,
    /// so the tool has to read keys it did not write itself.
    /// </summary>
    private void MakeKey()
    {
        Assert.Equal(0, Shell("openssl", "genrsa", "-out", P("key.pem"), "2048").code);
        Assert.Equal(0, Shell("openssl", "rsa", "-in", P("key.pem"), "-pubout", "-out", P("pub.pem")).code);
    }

    [Fact]
    public void A_packed_and_signed_bundle_is_accepted_by_openssl_verify_and_served_to_the_app()
    {
        MakeKey();
        File.WriteAllBytes(P("routes.json"), Bundles.Json(Bundles.Book(name: "Dock → Yard")));
        File.WriteAllBytes(P("Dock → Yard.worldmap"), [9, 8, 7]);
        var site = Path.Combine(dir, "site");
        Directory.CreateDirectory(site);
        string zip = Path.Combine(site, "campus.zip");

        var pack = Velto("bundle", "pack", P("routes.json"), P("Dock → Yard.worldmap"), "--out", zip);
        Assert.True(pack.code == 0, pack.stderr);
        Assert.Contains("routes.json: 1 route(s), 5 point(s), 1 stop(s)", pack.stdout);

        var sign = Velto("bundle", "sign", zip, "--key", P("key.pem"));
        Assert.True(sign.code == 0, sign.stderr);
        // sign ran without --base64 because openssl reads the .sig as raw signature bytes. It
        // checks them against the SHA-256 digest of the zip, independently of the tool's own
        // verify.
        var (ossl, said) = Shell("openssl", "dgst", "-sha256", "-verify", P("pub.pem"), "-signature", zip + ".sig", zip);
        Assert.True(ossl == 0, said);
        Assert.Contains("Verified OK", said);

        var verify = Velto("bundle", "verify", zip, "--key", P("pub.pem"));
        Assert.True(verify.code == 0, verify.stderr);
        Assert.Contains("zip: routes.json + 1 map(s); 1 route(s), 5 point(s), 1 stop(s); accepted", verify.stdout);

        // Serve the folder for real and let the application install from it with the key set.
        var sw = new StringWriter();
        var output = TextWriter.Synchronized(sw);
        string Said()
        {
            // The synchronized writer locks on itself when it writes, so holding the same object
            // keeps the server thread out of sw while its text is copied.
            lock (output) return sw.ToString();
        }
        using var stop = new CancellationTokenSource();
        var certDir = Path.Combine(dir, "certs");
        // Starts at -1 so that a Serve that has not returned cannot pass for exit code 0. It is
        // read after Join, when the server thread's write is visible.
        int serveCode = -1;
        var serving = new Thread(() => serveCode = BundleCommand.Serve(site, 0, certDir, 0, output, stop.Token));
        serving.Start();
        try
        {
            Match m = Match.Empty;
            var until = DateTime.UtcNow.AddSeconds(60);
            // The address is known only from the server's output, so the loop polls for that line.
            // It ends on a match, when the server thread dies, or after 60 seconds.
            while (DateTime.UtcNow < until && serving.IsAlive && !(m = Regex.Match(Said(), "serving .* at (https://localhost:[0-9]+/)")).Success)
                Thread.Sleep(5);
            Assert.True(m.Success, "the server did not start: " + Said());
            var ca = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificate(
                System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPem(File.ReadAllText(Path.Combine(certDir, "dev-ca.crt.pem"))).RawData);
            using var rig = new AppRig(before: p => Bundles.TrustRoot(p, ca));
            var sync = rig.Platform.Scene.Create("RouteSync").AddComponent<RouteSync>();
            // The last non-empty line sign prints is the public key in the form the application
            // takes, so text printed after it would break this step.
            sync.PublicKeyB64 = sign.stdout.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)[^1];
            var (ok, msg) = Bundles.Run(rig, d => sync.BeginIfChanged(m.Groups[1].Value + "campus.zip", d));
            Assert.True(ok, msg);
            Assert.StartsWith("zip: routes.json + 1 map(s)", msg);
            // After the restart the book has to come from what the install stored, not from what
            // the sync left in memory.
            rig.Restart();
            Assert.Equal("Dock → Yard", Assert.Single(rig.ctl.book.routes).name);
            Assert.Contains("GET /campus.zip.sig 200", Said());
            Assert.Contains("HEAD /campus.zip 200", Said());
        }
        finally
        {
            // Stands in finally so that a failed assertion still stops the server; its foreground
            // thread would otherwise keep the test process alive.
            stop.Cancel();
            Assert.True(serving.Join(TimeSpan.FromSeconds(30)));
        }
        Assert.Equal(0, serveCode);
    }

    [Fact]
    public void Verify_gives_the_app_texts_for_a_tampered_bundle_or_a_wrong_key()
    {
        MakeKey();
        File.WriteAllBytes(P("routes.json"), Bundles.Json(Bundles.Book()));
        Assert.Equal(0, Velto("bundle", "pack", P("routes.json"), "--out", P("b.zip")).code);
        Assert.Equal(0, Velto("bundle", "sign", P("b.zip"), "--key", P("key.pem"), "--base64").code);
        Assert.Equal(0, Velto("bundle", "verify", P("b.zip"), "--key", P("pub.pem")).code);

        var bytes = File.ReadAllBytes(P("b.zip"));
        // Flipping the lowest bit changes the byte whatever its value (0 becomes 1, 1 becomes 0),
        // while the .sig still belongs to the old bytes.
        bytes[^1] ^= 1;
        File.WriteAllBytes(P("b.zip"), bytes);
        var bad = Velto("bundle", "verify", P("b.zip"), "--key", P("pub.pem"));
        Assert.Equal(1, bad.code);
        Assert.Equal("velto: " + RouteSync.MSG_SIG_INVALID, bad.stderr.Trim());

        // The zip is still the altered one, so the expected text shows that an absent signature is
        // reported as such, not as an invalid one.
        File.Delete(P("b.zip.sig"));
        var unsigned = Velto("bundle", "verify", P("b.zip"), "--key", P("pub.pem"));
        Assert.Equal(1, unsigned.code);
        Assert.Contains(RouteSync.MSG_SIG_MISSING, unsigned.stderr);
    }

    [Fact]
    public void Verify_without_a_key_says_the_signature_was_not_checked_and_exits_3()
    {
        MakeKey();
        File.WriteAllBytes(P("routes.json"), Bundles.Json(Bundles.Book()));
        Assert.Equal(0, Velto("bundle", "pack", P("routes.json"), "--out", P("b.zip")).code);
        // The first pass has no .sig and the second has a good one. Without a key both must give
        // exit code 3, apart from 0 for accepted and 1 for refused.
        foreach (bool signed in new[] { false, true })
        {
            if (signed) Assert.Equal(0, Velto("bundle", "sign", P("b.zip"), "--key", P("key.pem")).code);
            var r = Velto("bundle", "verify", P("b.zip"));
            Assert.Equal(3, r.code);
            Assert.Contains("zip: routes.json + 0 map(s); 1 route(s), 5 point(s), 1 stop(s) — not signature-checked (no key configured)", r.stdout);
            Assert.DoesNotContain("accepted", r.stdout);
        }
        Assert.Equal(0, Velto("bundle", "verify", P("b.zip"), "--key", P("pub.pem")).code);
    }

    [Fact]
    public async Task Serve_answers_a_directory_like_path_and_a_link_out_of_its_folder_with_404_and_logs_them()
    {
        var site = Path.Combine(dir, "site");
        Directory.CreateDirectory(site);
        File.WriteAllBytes(Path.Combine(site, "base.zip"), [1, 2, 3]);
        File.WriteAllBytes(P("secret.txt"), "outside"u8.ToArray());
        File.CreateSymbolicLink(Path.Combine(site, "out.zip"), P("secret.txt"));
        File.CreateSymbolicLink(Path.Combine(site, "in.zip"), Path.Combine(site, "base.zip"));
        // The link points at the parent of site, so up/secret.txt does exist on disk. The 404
        // below must therefore come from where the link leads; in.zip, whose target stays inside,
        // gives 200.
        Directory.CreateSymbolicLink(Path.Combine(site, "up"), dir);
        var lines = new List<string>();
        using var certs = global::Velto.Tool.Bundles.DevCertificates.Create(DateTimeOffset.UtcNow);
        var log = new global::Velto.Tool.Bundles.RequestLog(l =>
        {
            lock (lines) lines.Add(l);
        });
        await using var server = await global::Velto.Tool.Bundles.BundleServer.StartAsync(site, certs.Server, onRequest: log.Write);
        using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, _, _, _) => true };
        using var client = new HttpClient(handler);
        async Task<int> Status(string path)
        {
            try
            {
                using var resp = await client.GetAsync(server.Url(path));
                return (int)resp.StatusCode;
            }
            catch (HttpRequestException ex)
            {
                throw new InvalidOperationException(path, ex);
            }
        }
        Assert.Equal(200, await Status("base.zip"));
        Assert.Equal(200, await Status("in.zip"));
        Assert.Equal(404, await Status("base.zip/"));
        Assert.Equal(404, await Status("out.zip"));
        Assert.Equal(404, await Status("up/secret.txt"));
        // A response can reach the client before its log line is added, so the lines get a moment
        // to arrive.
        await Task.Delay(200);
        lock (lines)
        {
            Assert.Contains("GET /base.zip/ 404 - bytes", lines);
            Assert.Contains("GET /out.zip 404 - bytes", lines);
        }
    }

    [Fact]
    public void The_request_log_is_capped_and_counts_what_it_leaves_out()
    {
        var lines = new List<string>();
        var log = new global::Velto.Tool.Bundles.RequestLog(lines.Add, cap: 3);
        for (int i = 0; i < 10; i++) log.Write("GET /b.zip 200 " + i);
        // Ten writes against a cap of 3 keep the first three lines and add one notice, which does
        // not count towards the cap. The other 10 - 3 = 7 are in Dropped.
        Assert.Equal(["GET /b.zip 200 0", "GET /b.zip 200 1", "GET /b.zip 200 2", "request log capped at 3 lines: later requests are counted, not logged"], lines);
        Assert.Equal(7, log.Dropped);
    }

    [Fact]
    public void Pack_refuses_what_the_app_would_refuse()
    {
        // One point above the application's own limit is the smallest route that must be refused,
        // and no zip may be left behind.
        File.WriteAllBytes(P("long.json"), Bundles.Json(Bundles.Book(points: RouteSync.MaxPointsRoute + 1)));
        var r = Velto("bundle", "pack", P("long.json"), "--out", P("x.zip"));
        Assert.Equal(1, r.code);
        Assert.Equal("velto: Rejected routes.json: route path too long", r.stderr.Trim());
        Assert.False(File.Exists(P("x.zip")));

        File.WriteAllBytes(P("ok.json"), Bundles.Json(Bundles.Book()));
        File.WriteAllBytes(P("notes.txt"), [1]);
        Assert.Equal(1, Velto("bundle", "pack", P("ok.json"), P("notes.txt"), "--out", P("x.zip")).code);
        // Exit code 2 is for a wrong command line, here no --out and then an unknown subcommand;
        // refused content gives 1.
        Assert.Equal(2, Velto("bundle", "pack", P("ok.json")).code);
        Assert.Equal(2, Velto("bundle", "frobnicate").code);
    }

    [Fact]
    public void Pack_of_a_missing_file_or_the_apps_encrypted_book_is_exit_2_with_one_line()
    {
        var missing = Velto("bundle", "pack", P("nowhere.json"), "--out", P("x.zip"));
        Assert.Equal(2, missing.code);
        Assert.Equal("velto: no such file: " + P("nowhere.json"), missing.stderr.Trim());

        // As the app stores its book: the vault's header, then ciphertext.
        File.WriteAllBytes(P("routes.json"), [.. RouteVault.Magic, .. new byte[200]]);
        // The book is recognised by its header: the 200 bytes after it are no real ciphertext, yet
        // the message names an encrypted book.
        var enc = Velto("bundle", "pack", P("routes.json"), "--out", P("x.zip"));
        Assert.Equal(2, enc.code);
        Assert.Equal("velto: " + P("routes.json") + " is an encrypted book: bundle pack needs a plain route book (routes.json as a host writes it)",
            enc.stderr.Trim());
        Assert.False(File.Exists(P("x.zip")));

        File.WriteAllBytes(P("ok.json"), Bundles.Json(Bundles.Book()));
        var noMap = Velto("bundle", "pack", P("ok.json"), P("gone.worldmap"), "--out", P("x.zip"));
        Assert.Equal(2, noMap.code);
        Assert.Single(noMap.stderr.Trim().Split('\n'));
    }

    [Fact]
    public void Keygen_writes_an_owner_only_key_that_signs_what_its_printed_public_key_verifies_and_never_replaces_a_key()
    {
        var (code, o, e) = Velto("bundle", "keygen", "--out", P("keys/sign.pem"), "--bits", "2048");
        Assert.True(code == 0, e);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(P("keys/sign.pem")));
        // The public key is the last line printed, and that line alone, saved as text, must work
        // as the --key of verify.
        var pub = o.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[^1];
        Assert.DoesNotContain("PRIVATE", o);
        File.WriteAllText(P("pub.txt"), pub);
        File.WriteAllBytes(P("routes.json"), Bundles.Json(Bundles.Book()));
        Assert.Equal(0, Velto("bundle", "pack", P("routes.json"), "--out", P("b.zip")).code);
        Assert.Equal(0, Velto("bundle", "sign", P("b.zip"), "--key", P("keys/sign.pem")).code);
        (code, o, e) = Velto("bundle", "verify", P("b.zip"), "--key", P("pub.txt"));
        Assert.True(code == 0, e);
        Assert.Contains("signature: valid", o);

        var before = File.ReadAllBytes(P("keys/sign.pem"));
        (code, _, e) = Velto("bundle", "keygen", "--out", P("keys/sign.pem"));
        Assert.Equal(1, code);
        Assert.Contains("will not replace an existing key", e);
        Assert.Equal(before, File.ReadAllBytes(P("keys/sign.pem")));
        // k2.pem does not exist yet, so this refusal comes from the key size and not from the rule
        // against replacing a key.
        Assert.Equal(2, Velto("bundle", "keygen", "--out", P("k2.pem"), "--bits", "1024").code);
    }
}
