/*
 * Starts the real window program through WindowRun with command-line options and judges it by exit
 * code, printed output and files left in a temporary folder. One test feeds it a generated GPX
 * file with a good or bad latitude, the other a key file that cannot sign. Both are skipped when
 * WindowRun.NoDisplay gives a reason.
 */
using System.Security.Cryptography;
using Xunit;

namespace Velto.Desktop.Tests;

/// <summary>The window's --import and --bundle-sign-key: a file's routes at start-up with a notice, a key that cannot sign refused.</summary>
public class ImportWindowTests
{
    private static string Gpx(string lat2) =>
        "<?xml version=\"1.0\"?>\n<gpx version=\"1.1\" creator=\"t\" xmlns=\"http://www.topografix.com/GPX/1/1\"><trk><name>Lot to Gate</name><trkseg>"
        + "<trkpt lat=\"24.7\" lon=\"46.6\"><ele>600</ele><time>2026-11-20T08:00:00Z</time></trkpt>"
        + "<trkpt lat=\"24.7001\" lon=\"46.6\"><ele>600</ele><time>2026-11-20T08:00:08Z</time></trkpt>"
        + "<trkpt lat=\"" + lat2 + "\" lon=\"46.6\"><ele>600</ele><time>2026-11-20T08:00:16Z</time></trkpt>"
        + "</trkseg></trk></gpx>";

    [SkippableTheory]
    [InlineData("24.7002", "Imported 1 route: Lot to Gate")]
    [InlineData("95", "Not imported — GPX line 2: the latitude \"95\" is not a number from −90 to 90")]
    public void Import_at_start_up_adds_the_routes_or_nothing_and_says_so(string lat2, string notice)
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var dir = WindowRun.TempDir("import");
        var file = Path.Combine(dir, "walk.gpx");
        File.WriteAllText(file, Gpx(lat2));
        var (code, output) = WindowRun.Run(120_000, "--fresh", "--import", file, "--screenshot", Path.Combine(dir, "x.png"), "--frames", "20");
        // A rejected file still ends with exit code 0: a bad import is reported, not fatal.
        Assert.True(code == 0, output);
        Assert.Contains("[import] " + notice, output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_signing_key_that_cannot_sign_is_exit_2_with_the_reason()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var dir = WindowRun.TempDir("signkey");
        using var rsa = RSA.Create(2048);
        var pub = Path.Combine(dir, "pub.pem");
        // Only the public half is written, so the file is well-formed PEM yet holds nothing to
        // sign with.
        File.WriteAllText(pub, rsa.ExportSubjectPublicKeyInfoPem());
        var (code, output) = WindowRun.Run(60_000, "--fresh", "--bundle-sign-key", pub, "--screenshot", Path.Combine(dir, "x.png"), "--frames", "2");
        Assert.Equal(2, code);
        Assert.Contains("--bundle-sign-key: not an RSA private key in PEM form", output, StringComparison.Ordinal);
        // No picture may exist: the refusal has to come before the screenshot is taken.
        Assert.False(File.Exists(Path.Combine(dir, "x.png")));
    }
}
