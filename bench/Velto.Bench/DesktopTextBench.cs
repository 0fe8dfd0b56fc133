using System.Diagnostics;
using Velto.Desktop.Text;
using Velto.Engine.Ui;

namespace Velto.Bench;

/// <summary>
/// What the window pays for text each frame outside the GPU: measuring and wrapping with the real
/// DejaVu advances, and Arabic shaping. Needs the fonts, not a display. (The window's frame time
/// and camera read-back are printed by `velto-desktop --bench`, which needs a display.)
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DesktopTextBench : IBench
{
    public string Name => "desktop-text";
    public string About => "text layout with the window's font measurer and Arabic shaping (no display needed)";

    public void Run()
    {
        var faces = FontFaces.FindSystem(n => Console.WriteLine("   note: " + n));
        if (!faces.HasFonts)
        {
            Console.WriteLine("   DejaVu Sans is not installed: nothing to measure");
            return;
        }
        string[] texts =
        [
            "◉  Record Route", "Where are you now?", "Turn left in 12 m, then continue along the corridor to E305.",
            "<color=#F85035>Off route</color> — walk back to the line", "E302-A ✓", "اتجه يسارا بعد ١٢ مترا", "الغرفة E302-A في الطابق 3",
        ];
        var runs = texts.Select(t => RichText.Parse(t)).ToList();
        var sw = Stopwatch.StartNew();
        int n = 0;
        while (sw.Elapsed.TotalSeconds < Bench.Seconds(1.0))
        {
            foreach (var r in runs)
            {
                TextLayout.Layout(r, 40, false, 1, 500, 200, true, true, faces);
                n++;
            }
        }
        double perText = sw.Elapsed.TotalMilliseconds * 1000 / n;
        sw.Restart();
        int m = 0;
        while (sw.Elapsed.TotalSeconds < Bench.Seconds(0.5))
        {
            ArabicShaper.Shape(texts[5]);
            ArabicShaper.Shape(texts[6]);
            m += 2;
        }
        double perShape = sw.Elapsed.TotalMilliseconds * 1000 / m;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "   layout (wrap + truncate, real advances): {0:0.0} µs per text over {1} texts", perText, n));
        Console.WriteLine(string.Format(inv, "   Arabic shaping and reordering: {0:0.0} µs per line", perShape));
        Console.WriteLine(string.Format(inv, "   a screen of 60 texts: about {0:0.00} ms of layout per frame", perText * 60 / 1000));
    }
}
