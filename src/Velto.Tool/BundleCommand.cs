/*
 * Defines the "velto bundle" command tree and runs its long-lived serve mode. Each subcommand's
 * handler reads its parsed values, passes them to BundleTool or to Serve inside ToolArgs.Guard,
 * and returns an exit code; failures leave as exceptions instead of codes. Serve loads or creates
 * the development certificates, starts a BundleServer with a capped RequestLog, prints the URLs,
 * then blocks until cancelled. Request threads and the command's own thread share stdout, so a
 * lock on the writer keeps their lines apart while the server runs.
 */
using System.CommandLine;
using Velto.Cli;
using Velto.Tool.Bundles;

namespace Velto.Tool;

/// <summary>velto bundle pack|keygen|sign|verify|serve: the host's side of route bundles.</summary>
internal static class BundleCommand
{
    public static Command Build(TextWriter stdout, TextWriter stderr)
    {
        var routes = new Argument<string>("ROUTES.json") { Description = "the route book to publish" };
        var maps = new Argument<string[]>("MAP") { Description = "area maps (*.worldmap) to include", Arity = ArgumentArity.ZeroOrMore };
        var packOut = ToolArgs.Path("--out", "the bundle to write", "BUNDLE.zip", required: true);
        var pack = new Command("pack", "pack a book and area maps into a ZIP the app accepts, refusing what it would refuse") { routes, maps, packOut };
        pack.SetAction(r => ToolArgs.Guard(stderr, () =>
        {
            // Pack runs before the outer WriteLine, so its indented progress lines come first and
            // the summary appears only once the ZIP is on disk.
            stdout.WriteLine(BundleTool.Pack(r.GetValue(routes)!, r.GetValue(maps) ?? [], r.GetValue(packOut)!, l => stdout.WriteLine("  " + l)));
            return Program.Ok;
        }));

        var signBundle = new Argument<string>("BUNDLE") { Description = "the bundle file to sign" };
        var key = ToolArgs.Path("--key", "the RSA private key in PEM form (PKCS#8 or PKCS#1)", "PRIVATE.pem", required: true);
        var base64 = new Option<bool>("--base64") { Description = "write the signature as base64 text instead of raw bytes" };
        var sigOut = ToolArgs.Path("--out", "where to write the signature (default BUNDLE.sig)", "SIG");
        var pwEnv = new Option<string?>("--password-env") { Description = "environment variable holding the password of an encrypted key", HelpName = "VAR" };
        var sign = new Command("sign", "detached RSA PKCS#1 v1.5 SHA-256 signature, as openssl dgst -sha256 -sign makes") { signBundle, key, base64, sigOut, pwEnv };
        sign.SetAction(r => ToolArgs.Guard(stderr, () =>
        {
            var v = r.GetValue(pwEnv);
            // Without the option the password is null, which LoadPrivateKey accepts only for an
            // unencrypted key. A variable that is named but not set stops here, before any key
            // file is read.
            var pw = v == null ? null : Environment.GetEnvironmentVariable(v) ?? throw new UsageException("environment variable " + v + " is not set");
            var bundle = r.GetValue(signBundle)!;
            var (sig, pub) = BundleTool.Sign(bundle, r.GetValue(key)!, pw, r.GetValue(base64), r.GetValue(sigOut));
            stdout.WriteLine("signed " + bundle + " → " + sig);
            stdout.WriteLine("public key for the app (base64 SubjectPublicKeyInfo):");
            stdout.WriteLine(pub);
            return Program.Ok;
        }));

        var verifyBundle = new Argument<string>("BUNDLE") { Description = "the bundle file to check" };
        var pubKey = ToolArgs.Path("--key", "the verifying key: PEM public key or base64 SubjectPublicKeyInfo", "PUBLIC.pem");
        var sigIn = ToolArgs.Path("--sig", "the signature (default BUNDLE.sig when present)", "SIG");
        var verify = new Command("verify", "the app's own checks on a bundle, offline; exit 1 with the app's text when it would refuse it, 3 when it passes but no --key was given to check its signature") { verifyBundle, pubKey, sigIn };
        verify.SetAction(r => ToolArgs.Guard(stderr, () =>
        {
            var k = r.GetValue(pubKey);
            // The key is loaded while the arguments are evaluated, so an unreadable key file is
            // reported before the bundle is looked at.
            stdout.WriteLine(BundleTool.Verify(r.GetValue(verifyBundle)!, r.GetValue(sigIn), k == null ? null : BundleTool.LoadPublicKeyB64(k), l => stdout.WriteLine("  " + l)));
            // A refused bundle never gets here, because Verify throws. What is left is whether a
            // key was given: without one the structure passed but the signature proved nothing, so
            // the code must differ from Ok.
            return k == null ? Program.Unchecked : Program.Ok;
        }));

        var keyOut = ToolArgs.Path("--out", "where to write the private key (PEM, PKCS#8, owner-only); it is never printed", "PRIVATE.pem", required: true);
        // The lower bound of 2048 agrees with LoadPrivateKey, which rejects shorter keys; lowering
        // it alone would make keys that sign refuses.
        var bits = CommandLines.IntOption("--bits", 3072, 2048, 8192, "key size in bits");
        var keygen = new Command("keygen", "make an RSA signing key: the private key to a file, the public key (for the app) on standard output") { keyOut, bits };
        keygen.SetAction(r => ToolArgs.Guard(stderr, () =>
        {
            // KeyGen throws if the file already exists, so the lines below only ever describe a
            // newly written key.
            var pub = BundleTool.KeyGen(r.GetValue(keyOut)!, r.GetValue(bits));
            stdout.WriteLine("private key → " + r.GetValue(keyOut) + " (sign with: velto bundle sign --key, or velto-desktop --bundle-sign-key)");
            stdout.WriteLine("public key for the app (base64 SubjectPublicKeyInfo, for --bundle-key):");
            stdout.WriteLine(pub);
            return Program.Ok;
        }));

        var dir = new Argument<string>("DIR") { Description = "the folder whose files are published" };
        var port = CommandLines.IntOption("--port", 8443, 0, 65535, "port on this machine's loopback address (0 picks a free one)");
        var certDir = ToolArgs.Path("--cert-dir", "where the development authority and server certificate live (created when missing)", "DIR");
        var seconds = CommandLines.IntOption("--for", 0, 0, 31_536_000, "stop after this many seconds (0 = until Ctrl+C)");
        var serve = new Command("serve", "publish DIR over HTTPS (Kestrel) with ETag, Last-Modified and Content-Length") { dir, port, certDir, seconds };
        // The overload with a token is needed so that Ctrl+C reaches Serve. Serve blocks, so the
        // task is already complete when it is returned.
        serve.SetAction((r, token) => Task.FromResult(ToolArgs.Guard(stderr, () =>
            Serve(r.GetValue(dir)!, r.GetValue(port), r.GetValue(certDir), r.GetValue(seconds), stdout, token))));

        var bundleCmd = new Command("bundle", "route bundles for the app: pack, keygen, sign, verify, serve") { pack, keygen, sign, verify, serve };
        CommandLines.NeedsSubcommand(bundleCmd, "velto bundle", stderr);
        return bundleCmd;
    }

    /// <summary>Serves until the token is cancelled (Ctrl+C) or the given seconds have passed.</summary>
    public static int Serve(string dir, int port, string? certDir, int seconds, TextWriter stdout, CancellationToken token, int logCap = RequestLog.DefaultCap)
    {
        // Checked before the certificates, so a mistyped folder leaves no new authority behind.
        // StartAsync's own check throws DirectoryNotFoundException, an IOException, which the
        // catch below would report as a port failure.
        if (!Directory.Exists(dir)) throw new UsageException("no such folder: " + dir);
        certDir ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "velto", "dev-certs");
        // Declared before the server starts and disposed after the finally block, because Kestrel
        // uses this certificate for as long as it runs.
        using var certs = DevCertificates.LoadOrCreate(certDir, DateTimeOffset.UtcNow, out bool created);
        string caPath = Path.Combine(certDir, DevCertificates.CaFile);
        stdout.WriteLine((created ? "created a development authority: " : "development authority: ") + caPath);
        // Either the caller's token or the timer ends the run; with 0 seconds no timer is set.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (seconds > 0) stop.CancelAfter(TimeSpan.FromSeconds(seconds));
        BundleServer server;
        var log = new RequestLog(l =>
        {
            // Runs on request threads while RequestLog holds its own lock, so the order is log
            // first, then stdout. Code holding the stdout lock must not call into the log, or the
            // two could deadlock.
            lock (stdout) stdout.WriteLine("  " + l);
        }, logCap);
        try
        {
            // Started outside the try/finally below, so only a server that did start is disposed
            // there.
            server = BundleServer.StartAsync(dir, certs.Server, port, onRequest: log.Write, token: stop.Token).GetAwaiter().GetResult();
        }
        catch (IOException ex)
        {
            throw new BundleToolException("cannot listen on port " + port + ": " + ex.Message);
        }
        catch (OperationCanceledException)
        {
            // Cancellation during startup counts as a normal stop, not a failure.
            return Program.Ok;
        }
        try
        {
            // The server already answers requests at this point; the lock keeps their log lines
            // from landing inside the listing.
            lock (stdout)
            {
                stdout.WriteLine("serving " + Path.GetFullPath(dir) + " at " + server.BaseUri + " (Ctrl+C stops)");
                // Lists top-level files only, in ordinal order, although files in subfolders can
                // be requested too. Signatures are left out of the list but still served: base.zip
                // and base.zip.sig print one URL.
                foreach (var f in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
                    if (!f.EndsWith(".sig", StringComparison.Ordinal)) stdout.WriteLine("  " + server.Url(Path.GetFileName(f)));
                stdout.WriteLine("the window trusts it with: velto-desktop --bundle URL --bundle-ca " + caPath);
                // The wait below may be long, so a reader of redirected output needs the URLs now.
                stdout.Flush();
            }
            stop.Token.WaitHandle.WaitOne();
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        // Read after the server has been disposed, so requests that finished during shutdown are
        // counted. With a cap of 10000, 10025 finished requests give 25 here.
        if (log.Dropped > 0) stdout.WriteLine(log.Dropped + " request(s) not logged");
        stdout.WriteLine("stopped");
        return Program.Ok;
    }
}
