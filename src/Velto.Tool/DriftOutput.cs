/*
 * Turns one drift calibration report into text: a table drawn on the console it is given, or an
 * indented JSON string that the caller has to print. Both give the same figures per place, rounded
 * differently. A figure that is not finite becomes a dash in the table and null in the JSON.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Spectre.Console;
using Velto.Sim;

namespace Velto.Tool;

/// <summary>velto sim calibrate --world: AR drift per place, as a table or JSON.</summary>
internal static class DriftOutput
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private static string F(double v, string fmt) => double.IsFinite(v) ? v.ToString(fmt, Inv) : "—";

    public static void Table(DriftCalibration.Report r, IAnsiConsole c)
    {
        // The seed range is inclusive: seed 5 with 10 sessions prints 5–14.
        c.WriteLine($"sim calibrate, world {r.World}, seeds {r.Seed}–{r.Seed + r.Sessions - 1} ({r.Sessions} sessions), {F(r.SimSeconds, "0")} s simulated");
        var t = new Table().Title("AR drift by place (% of the distance walked in it)")
            .Caption("a stay: entering a place to leaving it, at least 5 m walked; scale: the session's scale error there")
            .AddColumns("place", "stays", "walked (m)", "mean %", "p95 %", "max %", "scale error %");
        // AddRow reads its strings as markup, so square brackets in a place name have to be
        // escaped.
        foreach (var p in r.Places)
            t.AddRow(Markup.Escape(p.Name), p.Stays.ToString(Inv), F(p.MeanWalked, "0.0"), F(p.MeanPercent, "0.00"), F(p.P95Percent, "0.00"), F(p.MaxPercent, "0.00"), F(p.MeanScalePercent, "0.00"));
        // Column 0, the name, stays left-aligned; the bound of 7 has to follow the number of
        // columns added above.
        for (int i = 1; i < 7; i++) t.Columns[i].RightAligned();
        c.Write(t);
    }

    public static string Json(DriftCalibration.Report r)
    {
        using var ms = new MemoryStream();
        using (var j = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            void Num(string name, double v)
            {
                // WriteNumber throws on NaN and infinity, hence the null. Halves go to the even
                // digit: 0.0625 is written as 0.062.
                if (double.IsFinite(v)) j.WriteNumber(name, Math.Round(v, 3, MidpointRounding.ToEven));
                else j.WriteNull(name);
            }
            j.WriteStartObject();
            j.WriteString("world", r.World);
            j.WriteNumber("seed", r.Seed);
            j.WriteNumber("sessions", r.Sessions);
            Num("simSeconds", r.SimSeconds);
            j.WriteStartArray("places");
            foreach (var p in r.Places)
            {
                j.WriteStartObject();
                j.WriteString("name", p.Name);
                j.WriteNumber("stays", p.Stays);
                Num("meanWalked", p.MeanWalked);
                Num("driftMeanPercent", p.MeanPercent);
                Num("driftP95Percent", p.P95Percent);
                Num("driftMaxPercent", p.MaxPercent);
                Num("scaleErrorMeanPercent", p.MeanScalePercent);
                j.WriteEndObject();
            }
            j.WriteEndArray();
            j.WriteEndObject();
        }
        // Read after the writer's block has closed, since disposing the writer flushes the rest of
        // the document into the stream.
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
