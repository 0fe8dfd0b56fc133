/*
 * Measures how often a sign scan names the right place and how long it takes, using the desktop
 * window and tesseract. Run opens two sessions in turn, one on the default world and one on a
 * gallery room it writes to a temporary folder. A session installs the application, takes its
 * candidates and threshold, and prints one table row per condition. A row faces the signs one
 * after another, takes a picture, recognises and matches it, and counts the outcome. Style, light
 * and speed overrides are state shared between rows, so each row sets all three.
 */
using System.Diagnostics;
using System.Globalization;
using Velto.Desktop.Host;
using Velto.Engine;
using Velto.Sim.Worlds;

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

    /// <summary>
    /// Short mode leaves one plain row instead of nine, and one row per style instead of three.
    /// </summary>
    private static float[] Distances => Bench.Short ? [1f] : [1f, 2f, 3f];
    private static float[] Angles => Bench.Short ? [0f] : [0f, 30f, 45f];

    /// <summary>Plates as they come: colour pairs, typefaces, a second line, pictograms, wear, gloss.</summary>
    private static readonly (string name, SignStyle style)[] Styles =
    [
        ("white on blue, serif", new SignStyle(Fg: 0xFFFFFF, Bg: 0x1F4E9A, Font: "serif")),
        ("yellow on black, condensed", new SignStyle(Fg: 0xFFD400, Bg: 0x111111, Font: "condensed")),
        ("dark on grey, serif", new SignStyle(Fg: 0x202020, Bg: 0xC8C8C8, Font: "serif")),
        ("second line", new SignStyle(Line2: "Meeting room")),
        ("pictogram wc", new SignStyle(Pictogram: "wc")),
        ("pictogram stairs, condensed", new SignStyle(Font: "condensed", Pictogram: "stairs")),
        ("worn 0.6", new SignStyle(Worn: 0.6f)),
        ("glossy", new SignStyle(Glossy: true)),
    ];

    /// <summary>A gallery: one 40 × 12 m room, known and unknown door signs along its north wall, room to stand 4–5 m back.</summary>
    private static string Gallery()
    {
        string[] names = ["E301", "E302-A", "E303", "E304", "E305", "E306-B", "E307", "E308", "E310-A", "E311", "C101", "C104", "FIRE EXIT", "E399", "LAB 7"];
        // The 15 signs stand 2.5 m apart, from x = 2.5 to 37.5, so they fit the 40 m wall, and 2
        // cm in front of it. The invariant culture keeps a decimal point in the JSON whatever the
        // machine's locale. Names go in unescaped, so they must not hold quotes or backslashes.
        var signs = string.Join(",\n", names.Select((n, i) => string.Create(CultureInfo.InvariantCulture, $"{{ \"text\": \"{n}\", \"at\": [{2.5f + i * 2.5f}, 11.98], \"facing\": 180 }}")));
        // Not an interpolated string, so the JSON braces stay as they are and the signs are put in
        // by Replace. That is case-sensitive: the lower-case "signs" key is left alone.
        return """
            { "name": "sign gallery", "origin": { "lat": 24.7, "lon": 46.6 }, "spawn": { "at": [5, 6], "yaw": 0 },
              "buildings": [ { "name": "G", "footprint": [[-1, -1], [41, -1], [41, 13], [-1, 13]],
                "storeys": [ { "level": 0, "floor": [[[0, 0], [40, 0], [40, 12], [0, 12]]],
                  "walls": [ { "from": [0, 0], "to": [40, 0] }, { "from": [40, 0], "to": [40, 12] }, { "from": [40, 12], "to": [0, 12] }, { "from": [0, 12], "to": [0, 0] } ],
                  "signs": [ SIGNS ] } ] } ] }
            """.Replace("SIGNS", signs);
    }

    public void Run()
    {
        // A reason means there is no usable display: it is printed and the bench ends without an
        // error.
        if (DisplayCheck.WhyNot() is { } why)
        {
            Console.WriteLine("   " + why);
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "velto-bench-signs");
        Directory.CreateDirectory(dir);
        Session(dir, null, campus: true);
        var gallery = Path.Combine(dir, "gallery.json");
        File.WriteAllText(gallery, Gallery());
        Console.WriteLine("   the sign gallery (a 40 x 12 m room: head-on at 4-5 m, and 60 deg off at 2-3 m with room to stand):");
        Session(dir, gallery, campus: false);
    }

    private static void Session(string dir, string? world, bool campus)
    {
        // A sign capture's options: fixed frame steps, so every run draws the same pictures.
        var opt = new Options { Fresh = true, CaptureSigns = dir, Seed = 1, SeedGiven = true, World = world };
        using var host = new DesktopHost(opt);
        if (!host.Ocr.Available)
        {
            Console.WriteLine("   tesseract is not installed: nothing to measure");
            return;
        }
        VeltoApp.Install(host.Platform);
        host.Open();
        // The controller is looked up only after these frames, and if it is still absent the
        // session ends with a message.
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

        // Found by asking for sign 0, 1, 2 and so on until one is refused, so the indices must run
        // without gaps.
        int signCount = 0;
        while (host.World.FaceSign(signCount, 1f, 0f, out _, out _)) signCount++;
        if (Bench.Short) signCount = Math.Min(signCount, 3);
        Console.WriteLine($"   {signCount} signs; \"right\" is the sign's place, or \"not found\" for a sign of no known place");
        Console.WriteLine("   row                              dist  angle   right (known)   wrong  not found   unknown: not found   right %   scan ms p50    p95   stood");
        var notes = new List<string>();
        var inv = CultureInfo.InvariantCulture;
        // Null when the world is of another kind; style overrides are then not applied.
        var view = (host.World as SimDesktopWorld)?.SimView;
        // Measures one condition over the signs and prints its line. An override left out is
        // passed on as null, which clears what the previous row set.
        void Row(string what, float d, float a, SignStyle? style = null, float? light = null, float? speed = null)
        {
            if (view != null) view.StyleOverride = style;
            host.Effects.LightOverride = light;
            host.Effects.SpeedOverride = speed;
            int known = 0, right = 0, wrong = 0, missed = 0, unknown = 0, unknownQuiet = 0;
            var ms = new List<double>();
            float closest = d;
            for (int i = 0; i < signCount; i++)
            {
                // The first sign that cannot be faced ends the row, and the counts then cover only
                // the signs before it.
                if (!SignCapture.Face(host, i, d, a, out string label, out float stood)) break;
                closest = MathF.Min(closest, stood);
                // The clock covers taking the picture as well as recognition and matching. A sign
                // without a picture enters neither the times nor the counts.
                var sw = Stopwatch.StartNew();
                var jpeg = SignCapture.Picture(host);
                if (jpeg == null) continue;
                // One locate scan: recognition through the platform bridge, then the scan's match.
                var lines = OCR.Recognize(host.Platform, jpeg, sl.maxOcrResults);
                // A new scan for each picture, so that lines read from one sign cannot add to the
                // match of the next.
                var scan = new SignScan(candidates, sl.acceptThreshold);
                scan.Add(lines, out _);
                ms.Add(sw.Elapsed.TotalMilliseconds);
                // Labels are compared in normalised form and the first match wins. A sign that
                // matches no candidate leaves this null and is judged as unknown.
                string? expected = candidates.FirstOrDefault(c => SignLocalizer.Normalize(c.label) == SignLocalizer.Normalize(label)).markId;
                // A best match the scan is not confident of counts as not found, though the notes
                // still show it with its score.
                string? named = scan.Confident ? scan.best : null;
                string read = string.Join(" | ", lines.Where(l => l.Trim().Length > 0));
                if (expected != null)
                {
                    known++;
                    if (named == null)
                    {
                        missed++;
                        notes.Add(string.Format(inv, "   {0} {1:0} m {2,2:0}°  {3}: not found, read \"{4}\" (best {5} {6:0.00})", what, d, a, label, read, scan.best ?? "-", scan.bestScore));
                    }
                    else if (NavController.Norm(named) == NavController.Norm(expected)) right++;
                    else
                    {
                        wrong++;
                        notes.Add(string.Format(inv, "   {0} {1:0} m {2,2:0}°  {3}: WRONG PLACE {4} ({5:0.00}), read \"{6}\"", what, d, a, label, named, scan.bestScore, read));
                    }
                }
                else
                {
                    unknown++;
                    if (named == null) unknownQuiet++;
                    else
                    {
                        // The same counter as for known signs, so the wrong column can hold more
                        // than the known signs explain. With 10 known signs (8 right, 1 wrong, 1
                        // missed) and 5 unknown of which one is named, the row shows 2 wrong, 4 of
                        // 5 quiet and 80 % right.
                        wrong++;
                        notes.Add(string.Format(inv, "   {0} {1:0} m {2,2:0}°  {3} (no such place): WRONG PLACE {4} ({5:0.00}), read \"{6}\"", what, d, a, label, named, scan.bestScore, read));
                    }
                }
                // Repeats the judgement above as one flag, so that misses and wrong places alike
                // get a picture.
                bool ok = expected == null ? named == null : named != null && NavController.Norm(named) == NavController.Norm(expected);
                if (!ok)
                    SavePng(host, Path.Combine(dir, string.Format(inv, "{0}-{1:0}m-{2:00}deg-{3:00}.png", what.Trim().Replace(' ', '_').Replace(',', '_'), d, a, i)));
            }
            // Only signs with a known place count here; a row without any shows 0 instead of
            // dividing by zero.
            double pct = known == 0 ? 0 : 100.0 * right / known;
            // The last column allows 1 cm: asked for 3 m, a closest stand of 2.40 m prints "from
            // 2.40 m", while 2.995 m still prints "as asked".
            Console.WriteLine(string.Format(inv, "   {0,-30}  {1,2:0} m  {2,3:0}°   {3,5} of {4,-5}   {5,5}  {6,9}   {7,9} of {8,-6}   {9,7:0.0}   {10,11:0}  {11,6:0}   {12}",
                what, d, a, right, known, wrong, missed, unknownQuiet, unknown, pct, Stats.Percentile(ms, 0.5), Stats.Percentile(ms, 0.95),
                closest < d - 0.01f ? string.Format(inv, "from {0:0.00} m", closest) : "as asked"));
        }
        // The campus session prints 9 plain rows, 3 harder ones and 8 styles at 3 distances, 36 in
        // all, or 12 in short mode. The gallery prints 14 in either mode, as its distances are
        // fixed.
        if (campus)
        {
            foreach (var d in Distances)
                foreach (var a in Angles)
                    Row("plain", d, a);
            // Harder: in low light, walking (light as the place gives it otherwise), and each style at 1-3 m head-on.
            Row("low light 0.3", 2f, 0f, light: 0.3f);
            Row("walking 1.4 m/s", 2f, 0f, speed: 1.4f);
            Row("low light 0.3, walking", 2f, 0f, light: 0.3f, speed: 1.4f);
            foreach (var (name, style) in Styles)
                foreach (var d in Distances)
                    Row(name, d, 0f, style);
        }
        else
        {
            Row("far", 4f, 0f);
            Row("far", 5f, 0f);
            Row("oblique", 2f, 60f);
            Row("oblique", 3f, 60f);
            Row("far, low light 0.3", 4f, 0f, light: 0.3f);
            Row("far, walking 1.4 m/s", 4f, 0f, speed: 1.4f);
            foreach (var (name, style) in Styles) Row(name + ", far", 4f, 0f, style);
        }
        if (view != null) view.StyleOverride = null;
        host.Effects.LightOverride = null;
        host.Effects.SpeedOverride = null;
        // Every wrong place; of the misses the first few (all are saved as pictures).
        foreach (var n in notes.Where(n => n.Contains("WRONG", StringComparison.Ordinal))) Console.WriteLine(n);
        // Notes are told apart by the word WRONG in their text, so the wording in Row and these
        // filters must change together.
        var misses = notes.Where(n => !n.Contains("WRONG", StringComparison.Ordinal)).ToList();
        // With 30 misses, 12 are printed and the next line reports 18 more.
        foreach (var n in misses.Take(12)) Console.WriteLine(n);
        if (misses.Count > 12) Console.WriteLine($"   … and {misses.Count - 12} more not found");
        Console.WriteLine("   stood: where a wall or the floor's edge is nearer than asked, the closest stand of the row (10 cm clear behind the phone)");
        Console.WriteLine("   goal: >= 95 % right at 1-3 m head-on, no wrong place ever, <= 250 ms a scan; misses and wrong places saved in " + dir);
    }

    /// <summary>The camera picture upright, for looking at a miss.</summary>
    private static void SavePng(DesktopHost host, string path)
    {
        // Takes the camera image as it is now, so it must be called before the next sign is faced.
        // Without an image no file is written.
        using var img = host.ReadCameraImage();
        if (img == null) return;
        using var f = File.Create(path);
        new StbImageWriteSharp.ImageWriter().WritePng(img.Rgba.ToArray(), img.Width, img.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, f);
    }
}
