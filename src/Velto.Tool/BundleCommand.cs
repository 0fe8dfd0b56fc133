using Velto.Tool.Bundles;

namespace Velto.Tool;

/// <summary>velto bundle pack|sign|verify|serve: the host's side of route bundles.</summary>
internal static class BundleCommand
{
    public const string Usage =
        "  bundle pack ROUTES.json [MAP.worldmap…] --out BUNDLE.zip     pack a book and area maps as the app accepts them\n" +
        "  bundle sign BUNDLE --key PRIVATE.pem [--base64] [--out SIG] [--password-env VAR]\n" +
        "                                                                detached RSA SHA-256 signature (BUNDLE.sig)\n" +
        "  bundle verify BUNDLE [--key PUBLIC.pem] [--sig SIG]            the app's own checks, offline\n" +
        "  bundle serve DIR [--port N] [--cert-dir DIR] [--for SECONDS]   publish DIR over HTTPS on this machine\n";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, CancellationToken token = default)
    {
        if (args.Length == 0) throw new UsageException("bundle needs pack, sign, verify or serve");
        var rest = args[1..];
        try
        {
            switch (args[0])
            {
                case "pack":
                    {
                        var pos = ToolArgs.Positionals(rest, "--out");
                        if (pos.Count == 0) throw new UsageException("bundle pack needs ROUTES.json");
                        var outZip = Program.StrOpt(rest, "--out") ?? throw new UsageException("bundle pack needs --out BUNDLE.zip");
                        stdout.WriteLine(BundleTool.Pack(pos[0], pos.Skip(1).ToList(), outZip, l => stdout.WriteLine("  " + l)));
                        return 0;
                    }
                case "sign":
                    {
                        var pos = ToolArgs.Positionals(rest, "--key", "--out", "--password-env");
                        if (pos.Count != 1) throw new UsageException("bundle sign needs one BUNDLE");
                        var key = Program.StrOpt(rest, "--key") ?? throw new UsageException("bundle sign needs --key PRIVATE.pem");
                        var pwVar = Program.StrOpt(rest, "--password-env");
                        var pw = pwVar == null ? null : Environment.GetEnvironmentVariable(pwVar)
                                                        ?? throw new UsageException("environment variable " + pwVar + " is not set");
                        var (sig, pub) = BundleTool.Sign(pos[0], key, pw, ToolArgs.Flag(rest, "--base64"), Program.StrOpt(rest, "--out"));
                        stdout.WriteLine("signed " + pos[0] + " → " + sig);
                        stdout.WriteLine("public key for the app (base64 SubjectPublicKeyInfo):");
                        stdout.WriteLine(pub);
                        return 0;
                    }
                case "verify":
                    {
                        var pos = ToolArgs.Positionals(rest, "--key", "--sig");
                        if (pos.Count != 1) throw new UsageException("bundle verify needs one BUNDLE");
                        var keyFile = Program.StrOpt(rest, "--key");
                        var pub = keyFile == null ? null : BundleTool.LoadPublicKeyB64(keyFile);
                        stdout.WriteLine(BundleTool.Verify(pos[0], Program.StrOpt(rest, "--sig"), pub, l => stdout.WriteLine("  " + l)));
                        return 0;
                    }
                case "serve":
                    return Serve(rest, stdout, token);
            }
        }
        catch (BundleToolException ex)
        {
            stderr.WriteLine("velto: " + ex.Message);
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("velto: " + ex.Message);
            return 1;
        }
        throw new UsageException("unknown bundle command '" + args[0] + "' (pack, sign, verify, serve)");
    }

    private static int Serve(string[] args, TextWriter stdout, CancellationToken token)
    {
        var pos = ToolArgs.Positionals(args, "--port", "--cert-dir", "--for");
        if (pos.Count != 1) throw new UsageException("bundle serve needs one DIR");
        if (!Directory.Exists(pos[0])) throw new UsageException("no such folder: " + pos[0]);
        int port = Program.IntOpt(args, "--port") ?? 8443;
        if (port is < 0 or > 65535) throw new UsageException("--port must be 0..65535");
        int? seconds = Program.IntOpt(args, "--for");
        string certDir = Program.StrOpt(args, "--cert-dir")
                         ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "velto", "dev-certs");
        using var certs = DevCertificates.LoadOrCreate(certDir, DateTimeOffset.UtcNow, out bool created);
        string caPath = Path.Combine(certDir, DevCertificates.CaFile);
        stdout.WriteLine((created ? "created a development authority: " : "development authority: ") + caPath);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (seconds is > 0) stop.CancelAfter(TimeSpan.FromSeconds(seconds.Value));
        ConsoleCancelEventHandler onCtrlC = (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        Console.CancelKeyPress += onCtrlC;
        try
        {
            var server = BundleServer.StartAsync(pos[0], certs.Server, port, onRequest: l =>
            {
                lock (stdout) stdout.WriteLine("  " + l);
            }, token: stop.Token).GetAwaiter().GetResult();
            try
            {
                stdout.WriteLine("serving " + Path.GetFullPath(pos[0]) + " at " + server.BaseUri + " (Ctrl+C stops)");
                foreach (var f in Directory.GetFiles(pos[0]).Order(StringComparer.Ordinal))
                    if (!f.EndsWith(".sig", StringComparison.Ordinal)) stdout.WriteLine("  " + server.Url(Path.GetFileName(f)));
                stdout.WriteLine("the window trusts it with: velto-desktop --bundle URL --bundle-ca " + caPath);
                stdout.Flush();
                stop.Token.WaitHandle.WaitOne();
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        catch (IOException ex)
        {
            throw new BundleToolException("cannot listen on port " + port + ": " + ex.Message);
        }
        catch (OperationCanceledException)
        {
            // Stopped before it started.
        }
        finally
        {
            Console.CancelKeyPress -= onCtrlC;
        }
        stdout.WriteLine("stopped");
        return 0;
    }
}
