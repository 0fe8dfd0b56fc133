using System.Diagnostics;
using System.Globalization;
using Velto.Desktop.Host;
using Velto.Engine;

namespace Velto.Bench;

/// <summary>
/// The sign locate scan in the window with the real recogniser: every campus sign drawn at
/// 1, 2 and 3 m, head-on and 30° and 45° off its face, read by tesseract through the window's
/// recognition bridge and matched with the application's own candidates and acceptance
/// threshold, one scan a picture. Signs whose place the application does not know (other
/// floors, the exit) must come out "not found". Needs a display (run under xvfb-run) and tesseract.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SignsBench : IBench
{
    public string Name => "signs";
    public string About => "sign locate scans in the window with tesseract: right / wrong / not found by distance and angle, ms per scan (needs a display)";
    public bool NeedsDisplay => true;

    private static float[] Distances => Bench.Short ? [1f] : [1f, 2f, 3f];
    private static float[] Angles => Bench.Short ? [0f] : [0f, 30f, 45f];

    public void Run()
    {
        if (DisplayCheck.WhyNot() is { } why)
        {
            Console.WriteLine("   " + why);
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "velto-bench-signs");
        Directory.CreateDirectory(dir);
        // A sign capture's options: fixed frame steps, so every run draws the same pictures.
        var opt = new Options { Fresh = true, CaptureSigns = dir, Seed = 1, SeedGiven = true };
        using var host = new DesktopHost(opt);
        if (!host.Ocr.Available)
        {
            Console.WriteLine("   tesseract is not installed: nothing to measure");
            return;
        }
        VeltoApp.Install(host.Platform);
        host.Open();
        for (int i = 0; i < 5; i++) host.Frame();
        var ctl = host.Platform.Scene.FindComponent<NavController>();
        if (ctl == null)
        {
            Console.WriteLine("   the application did not start");
            return;
        }
        // The scan's own reader, as the navigation controller finds or makes it.
        var sl = host.Platform.Scene.FindComponent<SignLocalizer>() ?? host.Platform.Scene.Create("SignLocalizer").AddComponent<SignLocalizer>();
        var candidates = ctl.SignCandidates();
        Console.WriteLine($"   recogniser: tesseract ({host.Ocr.Languages}); {candidates.Count} candidates, accept at {sl.acceptThreshold:0.00}; picture {opt.Width}x{opt.Height}");

        int signCount = 0;
        while (host.World.FaceSign(signCount, 1f, 0f, out _, out _)) signCount++;
        if (Bench.Short) signCount = Math.Min(signCount, 3);
        Console.WriteLine($"   {signCount} signs; \"right\" is the sign's place, or \"not found\" for a sign of no known place");
        Console.WriteLine("   dist  angle   right (known)   wrong  not found   unknown: not found   right %   scan ms p50    p95   stood");
        var notes = new List<string>();
        var inv = CultureInfo.InvariantCulture;
        foreach (var d in Distances)
        {
            foreach (var a in Angles)
            {
                int known = 0, right = 0, wrong = 0, missed = 0, unknown = 0, unknownQuiet = 0;
                var ms = new List<double>();
                float closest = d;
                for (int i = 0; i < signCount; i++)
                {
                    if (!SignCapture.Face(host, i, d, a, out string label, out float stood)) break;
                    closest = MathF.Min(closest, stood);
                    var sw = Stopwatch.StartNew();
                    var jpeg = SignCapture.Picture(host);
                    if (jpeg == null) continue;
                    // One locate scan: recognition through the platform bridge, then the scan's match.
                    var lines = OCR.Recognize(host.Platform, jpeg, sl.maxOcrResults);
                    var scan = new SignScan(candidates, sl.acceptThreshold);
                    scan.Add(lines, out _);
                    ms.Add(sw.Elapsed.TotalMilliseconds);
                    string? expected = candidates.FirstOrDefault(c => SignLocalizer.Normalize(c.label) == SignLocalizer.Normalize(label)).markId;
                    string? named = scan.Confident ? scan.best : null;
                    string read = string.Join(" | ", lines.Where(l => l.Trim().Length > 0));
                    if (expected != null)
                    {
                        known++;
                        if (named == null)
                        {
                            missed++;
                            notes.Add(string.Format(inv, "   {0:0} m {1,2:0}°  {2}: not found, read \"{3}\" (best {4} {5:0.00})", d, a, label, read, scan.best ?? "-", scan.bestScore));
                        }
                        else if (NavController.Norm(named) == NavController.Norm(expected)) right++;
                        else
                        {
                            wrong++;
                            notes.Add(string.Format(inv, "   {0:0} m {1,2:0}°  {2}: WRONG PLACE {3} ({4:0.00}), read \"{5}\"", d, a, label, named, scan.bestScore, read));
                        }
                    }
                    else
                    {
                        unknown++;
                        if (named == null) unknownQuiet++;
                        else
                        {
                            wrong++;
                            notes.Add(string.Format(inv, "   {0:0} m {1,2:0}°  {2} (no such place): WRONG PLACE {3} ({4:0.00}), read \"{5}\"", d, a, label, named, scan.bestScore, read));
                        }
                    }
                    bool ok = expected == null ? named == null : named != null && NavController.Norm(named) == NavController.Norm(expected);
                    if (!ok)
                        SavePng(host, Path.Combine(dir, string.Format(inv, "{0:0}m-{1:00}deg-{2:00}.png", d, a, i)));
                }
                double pct = known == 0 ? 0 : 100.0 * right / known;
                Console.WriteLine(string.Format(inv, "   {0,2:0} m  {1,3:0}°   {2,5} of {3,-5}   {4,5}  {5,9}   {6,9} of {7,-6}   {8,7:0.0}   {9,11:0}  {10,6:0}   {11}",
                    d, a, right, known, wrong, missed, unknownQuiet, unknown, pct, Stats.Percentile(ms, 0.5), Stats.Percentile(ms, 0.95),
                    closest < d - 0.01f ? string.Format(inv, "from {0:0.00} m", closest) : "as asked"));
            }
        }
        foreach (var n in notes) Console.WriteLine(n);
        Console.WriteLine("   stood: where a wall or the floor's edge is nearer than asked, the closest stand of the row (10 cm clear behind the phone)");
        Console.WriteLine("   goal: >= 95 % right at 1-3 m head-on, no wrong place ever, <= 250 ms a scan; misses and wrong places saved in " + dir);
    }

    /// <summary>The camera picture upright, for looking at a miss.</summary>
    private static void SavePng(DesktopHost host, string path)
    {
        using var img = host.ReadCameraImage();
        if (img == null) return;
        using var f = File.Create(path);
        new StbImageWriteSharp.ImageWriter().WritePng(img.Rgba.ToArray(), img.Width, img.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, f);
    }
}
