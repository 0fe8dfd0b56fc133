using System.Globalization;
using System.Text.Json;
using ScottPlot;
using SkiaSharp;

namespace Velto.Tool.Research;

/// <summary>
/// One picture of a run: above, the trajectory in the route frame coloured by the position source
/// that carried each sample; below, the timeline of the sources and their confidences. Drawn with
/// ScottPlot; the two panels are stacked into one PNG.
/// </summary>
public static class RunPlot
{
    /// <summary>Colours of the sources (also what a reader of the picture looks for).</summary>
    public static readonly IReadOnlyDictionary<string, (byte r, byte g, byte b)> SourceColors = new Dictionary<string, (byte, byte, byte)>
    {
        ["Vio"] = (31, 119, 180),
        ["Vorn"] = (44, 160, 44),
        ["Pdr"] = (255, 127, 14),
        ["None"] = (127, 127, 127),
    };

    private sealed record Sample(double T, double X, double Z, string Src, double CVio, double CVorn, double CPdr);

    /// <summary>Draws the run's picture; returns the number of samples drawn. Damaged lines are skipped (and counted in skipped).</summary>
    public static int Draw(string runJsonl, string outPng, int width, int height, out int skipped)
    {
        var samples = Read(runJsonl, out skipped);
        if (samples.Count == 0) throw new UsageException("no sample rows in " + runJsonl + " (was the run navigating?)");

        var top = new Plot();
        top.Title("Trajectory (route frame) by position source");
        top.XLabel("x (m)");
        top.YLabel("z (m)");
        foreach (var (src, c) in SourceColors)
        {
            var part = samples.Where(s => s.Src == src && double.IsFinite(s.X) && double.IsFinite(s.Z)).ToList();
            if (part.Count == 0) continue;
            var sp = top.Add.ScatterPoints(part.Select(s => s.X).ToArray(), part.Select(s => s.Z).ToArray(), new Color(c.r, c.g, c.b));
            sp.MarkerSize = 7;
            sp.LegendText = src;
        }
        top.Axes.SquareUnits();
        top.ShowLegend();

        var bottom = new Plot();
        bottom.Title("Sources and confidences over time");
        bottom.XLabel("t (s)");
        bottom.YLabel("confidence");
        double[] t = samples.Select(s => s.T).ToArray();
        Line(bottom, t, samples.Select(s => s.CVio).ToArray(), "Vio", "c_vio_full");
        Line(bottom, t, samples.Select(s => s.CVorn).ToArray(), "Vorn", "c_vorn");
        Line(bottom, t, samples.Select(s => s.CPdr).ToArray(), "Pdr", "c_pdr");
        foreach (var (src, c) in SourceColors)
        {
            var part = samples.Where(s => s.Src == src).ToList();
            if (part.Count == 0) continue;
            var band = bottom.Add.ScatterPoints(part.Select(s => s.T).ToArray(), part.Select(_ => -0.1).ToArray(), new Color(c.r, c.g, c.b));
            band.MarkerSize = 5;
        }
        bottom.Axes.SetLimitsY(-0.2, 1.1);
        bottom.ShowLegend();

        int hTop = height * 3 / 5, hBottom = height - hTop;
        var a = top.GetImage(width, hTop).GetImageBytes(ImageFormat.Png);
        var b = bottom.GetImage(width, hBottom).GetImageBytes(ImageFormat.Png);
        using var ba = SKBitmap.Decode(a);
        using var bb = SKBitmap.Decode(b);
        using var all = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(all))
        {
            canvas.Clear(SKColors.White);
            canvas.DrawBitmap(ba, 0, 0);
            canvas.DrawBitmap(bb, 0, hTop);
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(outPng));
        if (dir != null) Directory.CreateDirectory(dir);
        using var img = SKImage.FromBitmap(all);
        using var png = img.Encode(SKEncodedImageFormat.Png, 100);
        using (var fs = Velto.Cli.PrivateFiles.Create(outPng)) png.SaveTo(fs);
        return samples.Count;
    }

    private static void Line(Plot p, double[] t, double[] v, string src, string label)
    {
        var c = SourceColors[src];
        var l = p.Add.ScatterLine(t, v, new Color(c.r, c.g, c.b));
        l.LineWidth = 2;
        l.LegendText = label;
    }

    private static List<Sample> Read(string path, out int skipped)
    {
        if (!File.Exists(path)) throw new UsageException("no such file: " + path);
        skipped = 0;
        var list = new List<Sample>();
        foreach (var line in File.ReadLines(path))
        {
            if (line.Length == 0) continue;
            JsonElement e;
            try
            {
                using var doc = JsonDocument.Parse(line);
                e = doc.RootElement.Clone();
            }
            catch (JsonException)
            {
                skipped++;
                continue;
            }
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var ty) || ty.GetString() != "sample") continue;
            list.Add(new Sample(Num(e, "t"), Num(e, "eff_x"), Num(e, "eff_z"),
                e.TryGetProperty("selected_source", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "None",
                Num(e, "c_vio_full"), Num(e, "c_vorn"), Num(e, "c_pdr")));
        }
        return list;
    }

    private static double Num(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v)) return double.NaN;
        return v.ValueKind switch
        {
            JsonValueKind.Number => v.GetDouble(),
            JsonValueKind.String when double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
            _ => double.NaN,
        };
    }
}
