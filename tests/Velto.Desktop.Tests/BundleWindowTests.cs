/*
 * Installs a one-route bundle into the window at start-up from a local HTTPS server and checks the
 * line the window prints about it. The test writes the route file, starts the server as a child
 * process, and learns its address from the child's output. Only then does it run the window with
 * that address and a CA file from the server's certificate directory.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit;

namespace Velto.Desktop.Tests;

/// <summary>The window installing a bundle from a real HTTPS host (velto bundle serve in a child process).</summary>
public class BundleWindowTests
{
    /// <summary>
    /// Five levels up from the test's output directory is the repository root; the Release build is
    /// used whatever configuration the tests run in.
    /// </summary>
    private static string ToolDll => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Velto.Tool", "bin", "Release", "net10.0", "Velto.Tool.dll"));

    [SkippableFact]
    public void A_bundle_installed_at_start_up_is_in_use_at_once_and_says_so()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        Skip.If(!File.Exists(ToolDll), "the command line is not built: " + ToolDll);
        var dir = WindowRun.TempDir("bundle");
        var site = Path.Combine(dir, "site");
        Directory.CreateDirectory(site);
        // Each stop's idx is a position in pts, so Hall (1) is the second point.
        File.WriteAllText(Path.Combine(site, "routes.json"),
            "{\"routes\":[{\"name\":\"Gate to Hall\",\"pts\":[{\"x\":0,\"y\":0,\"z\":0},{\"x\":0,\"y\":0,\"z\":1}],\"stops\":[{\"name\":\"Gate\",\"idx\":0},{\"name\":\"Hall\",\"idx\":1}]}]}");
        var certs = Path.Combine(dir, "certs");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, so the real one must be read from the output.
        foreach (var a in new[] { ToolDll, "bundle", "serve", site, "--port", "0", "--cert-dir", certs, "--for", "120" }) psi.ArgumentList.Add(a);
        using var serve = Process.Start(psi)!;
        try
        {
            string? url = null;
            var until = DateTime.UtcNow.AddSeconds(60);
            while (url == null && DateTime.UtcNow < until)
            {
                var line = serve.StandardOutput.ReadLine();
                // A null line means the child closed its output; url stays null and the assertion
                // below fails.
                if (line == null) break;
                var m = Regex.Match(line, "serving .* at (https://localhost:[0-9]+/)");
                // The captured address ends in a slash, so the file name is appended directly.
                if (m.Success) url = m.Groups[1].Value + "routes.json";
            }
            Assert.True(url != null, "the host did not start");
            var (code, output) = WindowRun.Run(90_000, "--fresh", "--bundle", url!, "--bundle-ca", Path.Combine(certs, "dev-ca.crt.pem"), "--frames", "90");
            Assert.True(code == 0, $"exit {code}:\n{output}");
            Assert.Contains("[RouteSync] Route bundle installed — its routes are ready to use · not signature-checked (routes.json — not signature-checked (no key configured))", output, StringComparison.Ordinal);
        }
        finally
        {
            // Disposing a Process does not end it, so the child is killed here even when an
            // assertion fails.
            serve.Kill(entireProcessTree: true);
            serve.WaitForExit(10_000);
        }
    }
}
