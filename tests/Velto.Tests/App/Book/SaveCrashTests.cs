/*
 * Runs SaveLoopChild as a separate process, kills it during its save loop 20 times over, and
 * checks which save each restart opens. The child reports on standard output, and Track turns its
 * begin and done lines into the two numbers that the next round's "loaded" line is judged by. All
 * rounds share one data directory and key file, so whatever a kill leaves behind is met by the
 * next start. At the end the application is opened on that directory inside the test process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.App.Book;

public class SaveCrashTests
{
    private const int Kills = 20;

    [Fact]
    public void A_process_killed_at_20_moments_while_saving_always_reopens_the_last_or_the_in_progress_save()
    {
        string dir = Path.Combine(Path.GetTempPath(), "velto-crash-" + Guid.NewGuid().ToString("N"));
        string keyFile = dir + ".key";
        Directory.CreateDirectory(dir);
        var secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(64));
        File.WriteAllText(keyFile, secret);
        try
        {
            // The fixed seed repeats the same draws on each run, though the exact instant of a
            // kill still varies with the machine.
            var rnd = new Random(20);
            int lastDone = 0, lastBegun = 0;
            // The directory starts empty, so the first child must say "none"; null later means
            // that either of the two tracked saves will do.
            string? expectLoaded = "none";
            for (int k = 0; k < Kills; k++)
            {
                using var child = StartChild(dir, keyFile);
                string? first = child.StandardOutput.ReadLine();
                Assert.NotNull(first);
                Assert.StartsWith("loaded ", first);
                string loaded = first["loaded ".Length..];
                if (expectLoaded != null)
                    Assert.True(loaded == expectLoaded, $"restart {k}: opened save {loaded}, expected {expectLoaded}");
                else
                    Assert.True(loaded == Str(lastDone) || loaded == Str(lastBegun),
                        $"restart {k}: opened save {loaded}; the last finished save was {lastDone}, the one in progress {lastBegun}");

                // A random moment: on a random save's "begin", after a random spin.
                int killAt = (loaded == "none" ? 0 : int.Parse(loaded, CultureInfo.InvariantCulture)) + rnd.Next(1, 12);
                int spin = rnd.Next(0, 400_000);
                // Both numbers restart from what was really opened: if save 8 was begun but 7 came
                // back, the child counts on from 7 and the lost 8 no longer matters.
                lastBegun = lastDone = loaded == "none" ? 0 : int.Parse(loaded, CultureInfo.InvariantCulture);
                string? line;
                while ((line = child.StandardOutput.ReadLine()) != null)
                {
                    Track(line, ref lastBegun, ref lastDone);
                    if (line == "begin " + Str(killAt)) break;
                }
                Assert.True(line != null, "the child ended before save " + killAt);
                Thread.SpinWait(spin);
                child.Kill();
                // Lines written before the kill may still be in the pipe. They are read next,
                // because a missed "done" would leave lastDone too low for the next check.
                child.WaitForExit();
                while ((line = child.StandardOutput.ReadLine()) != null) Track(line, ref lastBegun, ref lastDone);
                expectLoaded = lastBegun == 0 && lastDone == 0 ? "none" : null;
            }

            // The application itself opens the same, with nothing set aside and nothing to say.
            var keys = new FakeKeyStore();
            // The children encrypted the book with this secret, so the rig needs the same one to
            // open it.
            keys.values[RouteVault.KeyAlias] = secret;
            using var app = new AppRig(dataDir: dir, keyStore: keys);
            int? n = SaveLoopChild.SaveNumber(app.ctl.book);
            Assert.True(n == lastDone || n == lastBegun, $"opened save {n}; last finished {lastDone}, in progress {lastBegun}");
            // LongRoute computes its points from their index alone, so a fresh copy can stand
            // against the loaded route point by point.
            Assert.Equal(SaveLoopChild.LongRoute().pts, app.ctl.book.routes[0].pts);
            Assert.Empty(Directory.GetFiles(dir, "*.locked*"));
            Assert.Null(app.host.CurrentToast);
        }
        finally
        {
            File.Delete(keyFile);
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string Str(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Other lines change nothing. While begun is ahead of done a save is under way, and either
    /// number may be the one that reopens.
    /// </summary>
    private static void Track(string line, ref int begun, ref int done)
    {
        if (line.StartsWith("begin ", StringComparison.Ordinal)) begun = int.Parse(line[6..], CultureInfo.InvariantCulture);
        else if (line.StartsWith("done ", StringComparison.Ordinal)) done = int.Parse(line[5..], CultureInfo.InvariantCulture);
    }

    private static Process StartChild(string dir, string keyFile)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The last argument is the child's time limit in seconds, which ends it if the test never
        // gets to kill it.
        foreach (var a in new[] { "exec", typeof(SaveLoopChild).Assembly.Location, SaveLoopChild.Command, dir, keyFile, "120" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the child did not start");
        // Drained on its own so that a talkative child never blocks on a full pipe.
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) Console.Error.WriteLine("[child] " + e.Data);
        };
        p.BeginErrorReadLine();
        return p;
    }
}
