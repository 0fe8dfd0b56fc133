using System.Diagnostics;
using StbImageSharp;
using Velto.Desktop.Host;

namespace Velto.Desktop.Tests;

/// <summary>
/// Runs the window program in a child process (raylib wants its own main thread, and a crash
/// must not take the test run with it). Tests skip with the reason when no display can be opened.
/// </summary>
public static class WindowRun
{
    public static string? NoDisplay => DisplayCheck.WhyNot();

    public static (int code, string output) Run(int timeoutMs, params string[] args) => RunWith(timeoutMs, null, args);

    /// <summary>Runs with extra environment variables (a null value removes the variable).</summary>
    public static (int code, string output) RunWith(int timeoutMs, Dictionary<string, string?>? env, params string[] args)
    {
        // Now and then, with several windows opening at once on a busy machine, the virtual display
        // refuses a connection that it takes a moment later: such a start is tried again, a little
        // later each time, while the display answers this process.
        for (int attempt = 1; ; attempt++)
        {
            var r = RunOnce(timeoutMs, env, args);
            bool refused = r.code == 4 && r.output.Contains("cannot open X display", StringComparison.Ordinal);
            if (!refused || attempt >= 6 || NoDisplay != null || (env?.ContainsKey("DISPLAY") ?? false)) return r;
            Thread.Sleep(250 * attempt);
        }
    }

    private static (int code, string output) RunOnce(int timeoutMs, Dictionary<string, string?>? env, string[] args) =>
        Velto.Tests.ChildProcess.Run(Path.Combine(AppContext.BaseDirectory, "velto-desktop.dll"), args, timeoutMs, "the window did not finish: " + string.Join(' ', args), env);

    public static ImageResult LoadPng(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    public static (int r, int g, int b) Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    /// <summary>Per-channel median over a small square, to step around antialiased edges.</summary>
    public static (int r, int g, int b) Median(ImageResult img, int cx, int cy, int half = 2)
    {
        var rs = new List<int>();
        var gs = new List<int>();
        var bs = new List<int>();
        for (int y = cy - half; y <= cy + half; y++)
            for (int x = cx - half; x <= cx + half; x++)
            {
                var (r, g, b) = Pixel(img, x, y);
                rs.Add(r);
                gs.Add(g);
                bs.Add(b);
            }
        rs.Sort();
        gs.Sort();
        bs.Sort();
        return (rs[rs.Count / 2], gs[gs.Count / 2], bs[bs.Count / 2]);
    }

    public static int Distance((int r, int g, int b) a, (int r, int g, int b) b) =>
        Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));

    public static string TempDir(string name)
    {
        var d = Path.Combine(Path.GetTempPath(), "velto-desktop-tests", name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }
}
