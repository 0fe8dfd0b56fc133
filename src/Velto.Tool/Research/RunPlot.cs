using System.Globalization;
using ScottPlot;
using SkiaSharp;
using Velto.Cli;

namespace Velto.Tool.Research;

/// <summary>
/// One picture of a run, as evidence: above, the route frame with the route, its start and end,
/// the estimated path coloured by the source that carried it with arrows for its direction, the
/// off-route stretches, the checkpoints and GT marks, and the true path when the log has it;
/// below, the sources and their confidences against the time from the start of navigation, with
/// the off-route periods shaded. Drawn with ScottPlot; the two panels are stacked into one PNG
/// readable only by its owner.
/// </summary>
public static class RunPlot
{
    /// <summary>Colours of the sources (also what a reader of the picture looks for).</summary>
    public static readonly IReadOnlyDictionary<string, (byte r, byte g, byte b)> SourceColors = new Dictionary<string, (byte, byte, byte)>
    {
        // The keys are matched exactly against selected_source. Line looks up Vio, Vorn and Pdr by
        // key and would throw if one were removed; a source with no entry here gets no markers in
        // either panel.
        ["Vio"] = (31, 119, 180),
        ["Vorn"] = (44, 160, 44),
        ["Pdr"] = (255, 127, 14),
        ["None"] = (127, 127, 127),
    };

    /// <summary>Colours of the other marks.</summary>
    public static readonly (byte r, byte g, byte b) RouteColor = (170, 170, 170), TruthColor = (20, 20, 20), OffRouteColor = (214, 39, 40),
        StartColor = (0, 150, 80), EndColor = (148, 0, 160), CheckpointColor = (23, 190, 207), GtColor = (188, 140, 0);

    private static Color C((byte r, byte g, byte b) c, byte a = 255) => new(c.r, c.g, c.b, a);

    /// <summary>Draws the run's picture; returns the number of samples drawn. Damaged lines are skipped (and counted in skipped).</summary>
    public static int Draw(string runJsonl, string outPng, int width, int height, out int skipped)
    {
        var log = RunLog.Read(runJsonl);
        skipped = log.DamagedLines;
        var samples = log.Samples.Where(s => double.IsFinite(s.X) && double.IsFinite(s.Z)).ToList();
        if (samples.Count == 0) throw new UsageException("no sample rows in " + runJsonl + " (was the run navigating?)");
        double t0 = double.IsFinite(log.NavStartT) ? log.NavStartT : samples[0].T;

        var top = new Plot();
        string cond = "M" + (log.Mode.Length > 0 ? log.Mode : "?") + " · cfg " + (log.ConfigHash.Length > 0 ? log.ConfigHash : "?");
        top.Title(log.FileName + "\n" + cond + " · participant " + (log.Participant.Length > 0 ? log.Participant : "?")
                  + " · trial " + (log.Trial.Length > 0 ? log.Trial : "?") + " · site " + log.Site + " · route " + log.Route, 14);
        top.XLabel("route frame x (m)");
        top.YLabel("route frame z (m)");

        var route = log.RoutePolyline();
        if (route.Count >= 2)
        {
            var r = top.Add.ScatterLine(route.Select(p => p.X).ToArray(), route.Select(p => p.Z).ToArray(), C(RouteColor));
            r.LineWidth = 9;
            r.LegendText = "route (recorded)";
            Mark(top, route[0].X, route[0].Z, MarkerShape.FilledCircle, 16, StartColor, "route start");
            Mark(top, route[^1].X, route[^1].Z, MarkerShape.FilledSquare, 16, EndColor, "route end (target)");
        }

        // The estimated path, one line per stretch carried by one source.
        var named = new HashSet<string>(StringComparer.Ordinal);
        int i0 = 0;
        for (int i = 1; i <= samples.Count; i++)
        {
            if (i < samples.Count && samples[i].Source == samples[i0].Source) continue;
            var part = samples.GetRange(i0, i - i0 + (i < samples.Count ? 1 : 0));
            string src = samples[i0].Source;
            var line = top.Add.ScatterLine(part.Select(s => s.X).ToArray(), part.Select(s => s.Z).ToArray(), C(SourceColors.GetValueOrDefault(src, SourceColors["None"])));
            line.LineWidth = 3;
            if (named.Add(src)) line.LegendText = "estimate · " + src;
            i0 = i;
        }
        Arrows(top, samples);

        var off = samples.Where(s => s.OffRoute).ToList();
        if (off.Count > 0)
        {
            var o = top.Add.ScatterPoints(off.Select(s => s.X).ToArray(), off.Select(s => s.Z).ToArray(), C(OffRouteColor));
            o.MarkerShape = MarkerShape.OpenCircle;
            o.MarkerSize = 11;
            o.LegendText = "off route";
        }

        var truth = samples.Where(s => s.HasTrueRoute).ToList();
        if (truth.Count >= 2)
        {
            var t = top.Add.ScatterLine(truth.Select(s => s.TrueRouteX).ToArray(), truth.Select(s => s.TrueRouteZ).ToArray(), C(TruthColor));
            t.LineWidth = 2;
            t.LinePattern = LinePattern.Dashed;
            t.LegendText = "truth";
        }

        Marks(top, log, samples, "checkpoint", "CP", CheckpointColor, MarkerShape.FilledDiamond);
        Marks(top, log, samples, "gt_mark", "GT", GtColor, MarkerShape.FilledTriangleUp);
        var arrival = log.Arrival;
        if (arrival != null)
        {
            var at = At(samples, arrival.T);
            Mark(top, at.X, at.Z, MarkerShape.Cross, 18, EndColor, "arrival (estimate) " + Fmt.F1(arrival.T - t0) + " s");
            if (double.IsFinite(arrival.Num("true_route_x")))
                Mark(top, arrival.Num("true_route_x"), arrival.Num("true_route_z"), MarkerShape.Eks, 18, TruthColor, "arrival (truth)");
        }
        top.Axes.SquareUnits();
        top.ShowLegend(Alignment.UpperRight);

        var bottom = new Plot();
        bottom.Title("Sources and confidences", 14);
        bottom.XLabel("time from navigation start (s)");
        bottom.YLabel("confidence");
        double[] tt = samples.Select(s => s.T - t0).ToArray();
        foreach (var (lo, hi) in Periods(samples, s => s.OffRoute))
        {
            var span = bottom.Add.HorizontalSpan(lo - t0, hi - t0, C(OffRouteColor, 60));
            span.LegendText = named.Add("off-span") ? "off route" : "";
        }
        Line(bottom, tt, samples.Select(s => s.CVio).ToArray(), "Vio", "c_vio_full");
        Line(bottom, tt, samples.Select(s => s.CVorn).ToArray(), "Vorn", "c_vorn");
        Line(bottom, tt, samples.Select(s => s.CPdr).ToArray(), "Pdr", "c_pdr");
        foreach (var (src, c) in SourceColors)
        {
            var part = samples.Where(s => s.Source == src).ToList();
            if (part.Count == 0) continue;
            var band = bottom.Add.ScatterPoints(part.Select(s => s.T - t0).ToArray(), part.Select(_ => -0.1).ToArray(), C(c));
            band.MarkerShape = MarkerShape.FilledSquare;
            band.MarkerSize = 6;
            band.LegendText = "source band · " + src;
        }
        var lost = Periods(samples, s => !s.Tracking).ToList();
        foreach (var (lo, hi) in lost)
        {
            var l = bottom.Add.ScatterLine(new[] { lo - t0, hi - t0 }, new[] { -0.17, -0.17 }, C(TruthColor));
            l.LineWidth = 4;
            l.LegendText = named.Add("lost") ? "camera not tracking" : "";
        }
        foreach (var e in log.Events.Where(e => e.Kind is "checkpoint" or "gt_mark"))
        {
            var v = bottom.Add.VerticalLine(e.T - t0, 1, e.Kind == "checkpoint" ? C(CheckpointColor) : C(GtColor));
            v.LinePattern = LinePattern.Dotted;
        }
        if (arrival != null)
        {
            var v = bottom.Add.VerticalLine(arrival.T - t0, 2, C(EndColor));
            v.LegendText = "arrival";
        }
        bottom.Axes.SetLimitsY(-0.25, 1.1);
        bottom.ShowLegend(Alignment.UpperRight);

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
        using var img = SKImage.FromBitmap(all);
        using var png = img.Encode(SKEncodedImageFormat.Png, 100);
        using (var fs = PrivateFiles.CreateWithFolder(outPng)) png.SaveTo(fs);
        return samples.Count;
    }

    private static void Mark(Plot p, double x, double z, MarkerShape shape, float size, (byte r, byte g, byte b) color, string legend)
    {
        var m = p.Add.Marker(x, z, shape, size, C(color));
        m.LegendText = legend;
    }

    /// <summary>Checkpoints or GT marks: at the true place when the event has it, else where the estimate was then; numbered.</summary>
    private static void Marks(Plot p, RunLog log, List<SampleRow> samples, string kind, string label, (byte r, byte g, byte b) color, MarkerShape shape)
    {
        var list = log.Events.Where(e => e.Kind == kind).ToList();
        for (int k = 0; k < list.Count; k++)
        {
            var e = list[k];
            // The navigation's estimate then; the checkpoint's own floor point comes from the
            // camera, which stands still while the lens is covered.
            var at = At(samples, e.T);
            double x = at.X, z = at.Z;
            if (Math.Abs(at.T - e.T) > 0.5 && double.IsFinite(e.Num("user_route_x")) && double.IsFinite(e.Num("user_route_z")))
            {
                x = e.Num("user_route_x");
                z = e.Num("user_route_z");
            }
            var m = p.Add.Marker(x, z, shape, 14, C(color));
            if (k == 0) m.LegendText = label + " (estimate at the tap)";
            var t = p.Add.Text(label + (k + 1).ToString(CultureInfo.InvariantCulture), x, z);
            t.LabelFontSize = 13;
            t.LabelFontColor = C(color);
            t.LabelBold = true;
            // Checkpoints labelled to the right, GT marks to the left, so a CP and a GT at one place both read.
            t.OffsetX = kind == "checkpoint" ? 10 : -40;
            t.OffsetY = kind == "checkpoint" ? -10 : 4;
            if (double.IsFinite(e.Num("true_route_x")))
            {
                var tm = p.Add.Marker(e.Num("true_route_x"), e.Num("true_route_z"), MarkerShape.OpenDiamond, 14, C(TruthColor));
                if (k == 0) tm.LegendText = label + " (truth)";
            }
        }
    }

    /// <summary>Arrowheads along the estimated path every 2.5 m, pointing the way it was walked.</summary>
    private static void Arrows(Plot p, List<SampleRow> s)
    {
        double acc = 0;
        for (int i = 1; i < s.Count; i++)
        {
            double dx = s[i].X - s[i - 1].X, dz = s[i].Z - s[i - 1].Z, d = Math.Sqrt(dx * dx + dz * dz);
            acc += d;
            if (acc < 2.5 || d < 1e-3) continue;
            acc = 0;
            double ux = dx / d, uz = dz / d, len = 0.45;
            double tipX = s[i].X, tipZ = s[i].Z;
            double bx = tipX - ux * len, bz = tipZ - uz * len;
            var head = p.Add.ScatterLine(new[] { bx - uz * len * 0.6, tipX, bx + uz * len * 0.6 }, new[] { bz + ux * len * 0.6, tipZ, bz - ux * len * 0.6 },
                C(SourceColors.GetValueOrDefault(s[i].Source, SourceColors["None"])));
            head.LineWidth = 3;
        }
    }

    private static SampleRow At(List<SampleRow> s, double t)
    {
        var best = s[0];
        foreach (var x in s)
            if (Math.Abs(x.T - t) < Math.Abs(best.T - t)) best = x;
        return best;
    }

    /// <summary>Time spans (first to last row, plus one row interval) in which the rows hold the condition.</summary>
    private static IEnumerable<(double lo, double hi)> Periods(List<SampleRow> s, Func<SampleRow, bool> cond)
    {
        int i = 0;
        while (i < s.Count)
        {
            if (!cond(s[i]))
            {
                i++;
                continue;
            }
            int j = i;
            while (j + 1 < s.Count && cond(s[j + 1])) j++;
            double hi = j + 1 < s.Count ? s[j + 1].T : s[j].T + 0.1;
            yield return (s[i].T, hi);
            i = j + 1;
        }
    }

    private static void Line(Plot p, double[] t, double[] v, string src, string label)
    {
        if (!v.Any(double.IsFinite)) return;
        var c = SourceColors[src];
        var l = p.Add.ScatterLine(t, v.Select(x => double.IsFinite(x) ? x : double.NaN).ToArray(), C(c));
        l.LineWidth = 2;
        l.LegendText = label;
    }
}
