using System.Diagnostics;
using Velto.Desktop.Bridges;
using Velto.Engine;
using Xunit;

namespace Velto.Desktop.Tests;

/// <summary>
/// Real X input into the window (xdotool on the virtual display): mouse presses become taps at
/// the right place (raylib's y runs down, the interface's up), the wheel scrolls the list, and
/// typed keys reach the open keyboard prompt.
/// </summary>
[Xunit.Collection(SerialWindowCollection.Name)]
public class RealInputTests
{
    /// <summary>
    /// Runs xdotool. On a busy machine it now and then cannot connect to the display at all (and
    /// then has done nothing): it is run again until it connects, within a generous bound.
    /// </summary>
    private static (int code, string stdout, string stderr)? XdoRun(params string[] args)
    {
        (int code, string stdout, string stderr)? r = null;
        SpeechBridgeTests.WaitFor(() =>
        {
            r = Tools.Run("xdotool", args, null, 120_000);
            return r is not { code: not 0 } failed
                || !(failed.stderr.Contains("Can't open display", StringComparison.Ordinal) || failed.stderr.Contains("Failed creating new xdo instance", StringComparison.Ordinal));
        }, 120_000);
        return r;
    }

    private static void Xdo(params string[] args)
    {
        var r = XdoRun(args);
        Assert.True(r is { code: 0 }, "xdotool " + string.Join(' ', args) + " failed: " + r?.stderr);
    }

    /// <summary>
    /// The window run until it is told to quit, with the screenshots it reports on its error output.
    /// The window reads input once per frame and sees only where a button or key ended up, so a
    /// press and its release within one frame would be lost; <see cref="Sync"/> waits until the
    /// window has taken in everything sent so far before the next action goes out.
    /// </summary>
    private sealed class Window : IDisposable
    {
        private readonly Process p;
        private readonly List<string> shots = new();
        private readonly System.Text.StringBuilder err = new();

        public Window(string dir)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "velto-desktop.dll"));
            psi.ArgumentList.Add("--demo");
            // Its own profile in the test's folder: screenshots land beside it.
            psi.Environment["XDG_DATA_HOME"] = dir;
            psi.Environment["XDG_CONFIG_HOME"] = dir;
            psi.Environment["LP_NUM_THREADS"] = "2";
            p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (shots)
                {
                    err.AppendLine(e.Data);
                    // "velto-desktop: screenshot PATH", once the file is written.
                    const string saved = ": screenshot ";
                    int at = e.Data.IndexOf(saved, StringComparison.Ordinal);
                    if (e.Data.StartsWith("velto", StringComparison.Ordinal) && at > 0) shots.Add(e.Data[(at + saved.Length)..]);
                }
            };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }

        public Process Process => p;

        public string Errors
        {
            get
            {
                lock (shots) return err.ToString();
            }
        }

        /// <summary>
        /// Holds F12 until the window has saved a screenshot taken for this press: the key went out
        /// after everything before it, so by then the window has run a whole frame on all of that
        /// input. A press that reaches the window in the same frame as the previous release is not
        /// seen as a press; it is released and pressed again, a little later each time.
        /// </summary>
        public string Sync()
        {
            for (int attempt = 1; attempt <= 40; attempt++)
            {
                // The window names its screenshots by its clock in milliseconds: only one taken
                // after this press went out answers it (not a late one for an earlier press).
                var sent = DateTime.Now;
                sent = sent.AddTicks(-(sent.Ticks % TimeSpan.TicksPerMillisecond));
                Xdo("keydown", "F12");
                string? shot = null;
                SpeechBridgeTests.WaitFor(() => (shot = ShotSince(sent)) != null || p.HasExited, 3_000);
                Xdo("keyup", "F12");
                Assert.False(p.HasExited, "the window ended:\n" + Errors);
                if (shot != null) return shot;
                Thread.Sleep(50 * attempt);
            }
            Assert.Fail("the window took no screenshot:\n" + Errors);
            return "";
        }

        private string? ShotSince(DateTime sent)
        {
            lock (shots)
                foreach (var path in shots)
                {
                    var name = Path.GetFileNameWithoutExtension(path);
                    if (DateTime.TryParseExact(name, "'velto-'yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture,
                            System.Globalization.DateTimeStyles.None, out var at) && at >= sent)
                        return path;
                }
            return null;
        }

        /// <summary>Ctrl+Q, held until the window has ended.</summary>
        public int Quit()
        {
            for (int attempt = 0; attempt < 8 && !p.HasExited; attempt++)
            {
                Xdo("keydown", "ctrl+q");
                p.WaitForExit(15_000);
                Xdo("keyup", "ctrl+q");
            }
            Assert.True(p.HasExited, "the window did not quit");
            p.WaitForExit();
            return p.ExitCode;
        }

        public void Dispose()
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.Dispose();
        }
    }

    [SkippableFact]
    public void Mouse_wheel_and_keys_drive_the_interface()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        Skip.If(Tools.Which("xdotool") == null, "xdotool is not installed (scripts/setup.sh installs it)");
        var dir = WindowRun.TempDir("input");
        using var window = new Window(dir);
        // A search can also end with an X error when another window goes away while it looks
        // (the previous test's, closing): it is asked again until the window is there.
        string wid = "", searchErrors = "";
        Assert.True(SpeechBridgeTests.WaitFor(() =>
        {
            // This run's window only: a closing one of an earlier test may still carry the name.
            var found = XdoRun("search", "--sync", "--all", "--pid", window.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Velto$");
            if (found is { code: 0 } f && f.stdout.Trim().Length > 0) wid = f.stdout.Split('\n')[0].Trim();
            else searchErrors += found?.stderr;
            return wid.Length > 0 || window.Process.HasExited;
        }, 120_000) && wid.Length > 0, "the window did not appear: " + searchErrors + "\n" + window.Errors);
        // Keys go to the window under the pointer.
        Xdo("mousemove", "--window", wid, "145", "340");
        window.Sync();

        void Tap(int x, int y)
        {
            Xdo("mousemove", "--window", wid, x.ToString(), y.ToString());
            Xdo("mousedown", "1");
            window.Sync();
            Xdo("mouseup", "1");
            window.Sync();
        }
        // "⚙  Settings" (pixels 145, 340) twice, three wheel notches down over the list, then "✎  Name" and typing.
        Tap(145, 340);
        Tap(145, 340);
        Xdo("mousemove", "--window", wid, "160", "700");
        for (int i = 0; i < 3; i++)
        {
            // The window keeps one wheel movement per frame: one notch per frame.
            Xdo("click", "5");
            window.Sync();
        }
        Tap(420, 890);
        Xdo("type", "--delay", "60", "Room 7");
        var ocr = new OcrBridge(new PlatformLog(), _ => { });
        if (!ocr.Available)
        {
            Assert.Equal(0, window.Quit());
            Skip.If(true, "tesseract is not installed: the result is not read back");
        }

        // The prompt's caret blinks (twice a second, real time) right after the text and can read
        // as part of it: screenshots are taken until one shows all of it, within a generous bound.
        string taps = "", named = "", list = "";
        bool all = false;
        for (int i = 0; i < 20 && !all; i++)
        {
            var img = WindowRun.LoadPng(window.Sync());
            var gray = new byte[img.Width * img.Height];
            for (int k = 0; k < gray.Length; k++) gray[k] = (byte)(255 - (img.Data[k * 4] * 299 + img.Data[k * 4 + 1] * 587 + img.Data[k * 4 + 2] * 114) / 1000);
            var g = new Gray(img.Width, img.Height, gray);
            // Recognition may drop spaces: compare without them.
            string Read(int x, int y, int w, int h) => string.Join(" ", ocr.Read(new Box(x, y, w, h).Crop(g).Upscaled(2).WithMargin(16, 255), 6, "eng")).Replace(" ", "");
            taps = Read(270, 322, 200, 36);
            named = Read(20, 860, 300, 36);
            // The list scrolled: its first row is gone from the top of the viewport.
            list = Read(30, 585, 260, 220);
            all = taps.Contains("Taps:2", StringComparison.Ordinal) && named.Contains("Room7", StringComparison.Ordinal)
                && !list.Contains("row1", StringComparison.Ordinal) && list.Contains("row4", StringComparison.Ordinal);
        }
        Assert.Equal(0, window.Quit());
        Assert.True(all, $"read \"{taps}\", \"{named}\" and \"{list}\"");
    }
}
