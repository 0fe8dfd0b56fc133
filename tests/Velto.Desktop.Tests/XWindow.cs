using System.Diagnostics;
using System.Globalization;
using Velto.Desktop.Bridges;
using Xunit;

namespace Velto.Desktop.Tests;

/// <summary>xdotool on the virtual display.</summary>
public static class Xdo
{
    /// <summary>
    /// Runs xdotool. On a busy machine it now and then cannot connect to the display at all (and
    /// then has done nothing): it is run again until it connects, within a generous bound.
    /// </summary>
    public static (int code, string stdout, string stderr)? Run(params string[] args)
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

    public static void Do(params string[] args)
    {
        var r = Run(args);
        Assert.True(r is { code: 0 }, "xdotool " + string.Join(' ', args) + " failed: " + r?.stderr);
    }
}

/// <summary>
/// The window program run until it is told to quit, with the screenshots it reports on its error
/// output. The window reads input once per frame and sees only where a button or key ended up, so
/// a press and its release within one frame would be lost; <see cref="Sync"/> waits until the
/// window has taken in everything sent so far before the next action goes out.
/// </summary>
public sealed class XWindow : IDisposable
{
    private readonly Process p;
    private readonly List<string> shots = new();
    private readonly System.Text.StringBuilder err = new();

    /// <summary>Starts the window with its own profile in <paramref name="dir"/> (screenshots land beside it).</summary>
    public XWindow(string dir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "velto-desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = dir;
        psi.Environment["XDG_CONFIG_HOME"] = dir;
        psi.Environment["LP_NUM_THREADS"] = "2";
        p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (shots) err.AppendLine(e.Data);
        };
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

    /// <summary>The X window id, once found.</summary>
    public string Id { get; private set; } = "";

    /// <summary>Everything the window wrote so far (both outputs).</summary>
    public string Errors
    {
        get
        {
            lock (shots) return err.ToString();
        }
    }

    /// <summary>
    /// Finds this run's window by its process id and points at it (keys go to the window under the
    /// pointer). A search can end with an X error when another window goes away while it looks (the
    /// previous test's, closing): it is asked again until the window is there.
    /// </summary>
    public string Find(int x, int y)
    {
        string wid = "", searchErrors = "";
        Assert.True(SpeechBridgeTests.WaitFor(() =>
        {
            // This run's window only: a closing one of an earlier test may still carry the name.
            var found = Xdo.Run("search", "--sync", "--all", "--pid", p.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Velto$");
            if (found is { code: 0 } f && f.stdout.Trim().Length > 0) wid = f.stdout.Split('\n')[0].Trim();
            else searchErrors += found?.stderr;
            return wid.Length > 0 || p.HasExited;
        }, 120_000) && wid.Length > 0, "the window did not appear: " + searchErrors + "\n" + Errors);
        Id = wid;
        MoveTo(x, y);
        Sync();
        return wid;
    }

    /// <summary>The pointer to window pixels (x right, y down).</summary>
    public void MoveTo(int x, int y) => Xdo.Do("mousemove", "--window", Id, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    /// <summary>A left click at window pixels, each half seen by the window in its own frame.</summary>
    public void Tap(int x, int y)
    {
        MoveTo(x, y);
        Xdo.Do("mousedown", "1");
        Sync();
        Xdo.Do("mouseup", "1");
        Sync();
    }

    /// <summary>A key pressed and released, each half seen by the window in its own frame.</summary>
    public void Key(string key)
    {
        Xdo.Do("keydown", key);
        Sync();
        Xdo.Do("keyup", key);
        Sync();
    }

    /// <summary>
    /// Holds F11 (the screenshot key) until the window has saved a screenshot taken for this press: the key went out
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
            Xdo.Do("keydown", "F11");
            string? shot = null;
            SpeechBridgeTests.WaitFor(() => (shot = ShotSince(sent)) != null || p.HasExited, 3_000);
            Xdo.Do("keyup", "F11");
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
                if (DateTime.TryParseExact(name, "'velto-'yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture,
                        DateTimeStyles.None, out var at) && at >= sent)
                    return path;
            }
        return null;
    }

    /// <summary>Ctrl+Q, held until the window has ended.</summary>
    public int Quit()
    {
        for (int attempt = 0; attempt < 8 && !p.HasExited; attempt++)
        {
            Xdo.Do("keydown", "ctrl+q");
            p.WaitForExit(15_000);
            Xdo.Do("keyup", "ctrl+q");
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
