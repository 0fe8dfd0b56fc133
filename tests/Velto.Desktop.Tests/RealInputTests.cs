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
public class RealInputTests
{
    private static void Xdo(params string[] args)
    {
        var r = Tools.Run("xdotool", args, null, 20_000);
        Assert.True(r is { code: 0 }, "xdotool " + string.Join(' ', args) + " failed: " + r?.stderr);
    }

    [SkippableFact]
    public void Mouse_wheel_and_keys_drive_the_interface()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        Skip.If(Tools.Which("xdotool") == null, "xdotool is not installed (scripts/setup.sh installs it)");
        var dir = WindowRun.TempDir("input");
        // Paced at real time (no --screenshot, which runs unpaced): the picture is taken with F12, then Ctrl+Q quits.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "velto-desktop.dll"), "--demo", "--fresh" })
            psi.ArgumentList.Add(a);
        // With --fresh, F12 saves into the temporary folder's velto-screenshots.
        psi.Environment["TMPDIR"] = dir;
        var shots = Path.Combine(dir, "velto-screenshots");
        psi.Environment["XDG_DATA_HOME"] = dir;
        psi.Environment["XDG_CONFIG_HOME"] = dir;
        psi.Environment["LP_NUM_THREADS"] = "2";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var found = Tools.Run("xdotool", ["search", "--sync", "--name", "^Velto$"], null, 30_000);
        Assert.True(found is { code: 0 }, "the window did not appear");
        string wid = found!.Value.stdout.Split('\n')[0].Trim();
        Thread.Sleep(800);
        void Tap(int x, int y)
        {
            Xdo("mousemove", "--window", wid, x.ToString(), y.ToString());
            Thread.Sleep(80);
            Xdo("mousedown", "1");
            Thread.Sleep(120);
            Xdo("mouseup", "1");
            Thread.Sleep(150);
        }
        // "⚙  Settings" (pixels 145, 340) twice, three wheel notches down over the list, then "✎  Name" and typing.
        Tap(145, 340);
        Tap(145, 340);
        Xdo("mousemove", "--window", wid, "160", "700");
        Thread.Sleep(80);
        for (int i = 0; i < 3; i++)
        {
            Xdo("click", "5");
            Thread.Sleep(80);
        }
        Tap(420, 890);
        Thread.Sleep(200);
        Xdo("type", "--delay", "60", "Room 7");
        Thread.Sleep(300);
        // Held across a few frames: the window reads key states once a frame.
        Xdo("keydown", "F12");
        Thread.Sleep(200);
        Xdo("keyup", "F12");
        string? png = null;
        var until = DateTime.UtcNow.AddSeconds(60);
        while (png == null && !p.HasExited && DateTime.UtcNow < until)
        {
            Thread.Sleep(100);
            png = Directory.Exists(shots) ? Directory.GetFiles(shots, "*.png").FirstOrDefault() : null;
        }
        Assert.True(png != null, "no screenshot after F12");
        Thread.Sleep(300); // the file is written whole within the frame that saves it
        Xdo("keydown", "ctrl+q");
        Thread.Sleep(200);
        Xdo("keyup", "ctrl+q");
        Assert.True(p.WaitForExit(60_000), "the window did not quit on Ctrl+Q");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}:\n{err.Result}");

        var img = WindowRun.LoadPng(png);
        var ocr = new OcrBridge(new PlatformLog(), _ => { });
        Skip.If(!ocr.Available, "tesseract is not installed: the result is not read back");
        var gray = new byte[img.Width * img.Height];
        for (int i = 0; i < gray.Length; i++) gray[i] = (byte)(255 - (img.Data[i * 4] * 299 + img.Data[i * 4 + 1] * 587 + img.Data[i * 4 + 2] * 114) / 1000);
        var g = new Gray(img.Width, img.Height, gray);
        string Read(int x, int y, int w, int h) => string.Join(" ", ocr.Read(new Box(x, y, w, h).Crop(g).Upscaled(2).WithMargin(16, 255), 6, "eng"));
        // Recognition may drop spaces: compare without them.
        Assert.Contains("Taps:2", Read(270, 322, 200, 36).Replace(" ", ""), StringComparison.Ordinal);
        Assert.Contains("Room7", Read(20, 860, 300, 36).Replace(" ", ""), StringComparison.Ordinal);
        // The list scrolled: its first row is gone from the top of the viewport.
        string list = Read(30, 585, 260, 220);
        list = list.Replace(" ", "");
        Assert.DoesNotContain("row1", list, StringComparison.Ordinal);
        Assert.Contains("row4", list, StringComparison.Ordinal);
    }
}
