/*
 * Presents one finished SimCalibration.Report in two forms, leaving the figures themselves as they
 * were computed. Tables writes titled tables and summary lines to a Spectre console, which
 * ConsoleFor prepares from a plain writer, while Json builds an indented document and returns it
 * as a string. Both sort the zones before writing, so the same report gives the same order. A
 * figure that is not finite becomes a dash through F, or null through the local Num.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Spectre.Console;
using Velto.Sim;

namespace Velto.Tool;

/// <summary>The calibration figures: tables for a person, JSON for a program.</summary>
internal static class CalibrationOutput
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>A console on the writer: colours and the terminal's width only on a real terminal.</summary>
    public static IAnsiConsole ConsoleFor(TextWriter writer, TextWriter console, bool redirected)
    {
        // Both tests are needed: a caller may pass its own writer while the real console is a
        // terminal, and Console.Out stays the same object when the output goes to a file.
        bool terminal = ReferenceEquals(writer, console) && !redirected;
        var c = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(writer),
            Ansi = terminal ? AnsiSupport.Detect : AnsiSupport.No,
            ColorSystem = terminal ? ColorSystemSupport.Detect : ColorSystemSupport.NoColors,
            Interactive = terminal ? InteractionSupport.Detect : InteractionSupport.No,
        });
        // Without a terminal there is no width to ask for, so a fixed one keeps tables in files
        // and captured output from wrapping differently between machines.
        if (!terminal) c.Profile.Width = 120;
        return c;
    }

    /// <summary>
    /// Invariant culture keeps the decimal point: 4.25 with "0.00" is "4.25" under any system
    /// language.
    /// </summary>
    private static string F(double v, string fmt) => double.IsFinite(v) ? v.ToString(fmt, Inv) : "—";

    public static void Tables(SimCalibration.Report r, IAnsiConsole c)
    {
        c.WriteLine($"sim calibrate, seed {r.Seed}, {F(r.SimSeconds, "0")} s simulated");
        var gps = new Table().Title("GPS error by zone (m)").Caption("target: open sky p95 3-6 m")
            .AddColumns("zone", "fixes", "p50", "p95", "within reported accuracy", "mean reported", "gross outliers");
        // WithinAccuracy is a fraction and is scaled only here: 0.683 shows as 68%, while Json
        // writes 0.683.
        foreach (var (k, z) in r.Gps.OrderBy(kv => kv.Key))
            gps.AddRow(k.ToString(), z.Count.ToString(Inv), F(z.P50, "0.0"), F(z.P95, "0.0"), F(z.WithinAccuracy * 100, "0") + "%", F(z.MeanAccuracy, "0.0") + " m", z.Outliers.ToString(Inv));
        // Column 0 holds the zone name and stays left-aligned; the indexes must follow the column
        // list above.
        foreach (int i in new[] { 1, 2, 3, 4, 5, 6 }) gps.Columns[i].RightAligned();
        c.Write(gps);
        c.WriteLine($"VIO drift: {F(r.VioEndError, "0.00")} m after {F(r.VioDistance, "0.0")} m walked indoors = {F(r.VioDriftPercent, "0.00")} % (yaw error {F(r.VioYawErrorDeg, "0.00")} deg, scale error {F(r.VioScaleErrorPercent, "0.00")} %)");
        c.WriteLine("  target: 1-3 % of distance on a 100 m indoor walk");
        var compass = new Table().Title("Compass error by zone (deg)").AddColumns("zone", "samples", "p50", "p95");
        // Ordinal order does not depend on the system language. The names are escaped because
        // table cells are parsed as markup, where square brackets would be read as a style tag.
        foreach (var (k, v) in r.Compass.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            compass.AddRow(Markup.Escape(k), v.n.ToString(Inv), F(v.p50, "0.0"), F(v.p95, "0.0"));
        foreach (int i in new[] { 1, 2, 3 }) compass.Columns[i].RightAligned();
        c.Write(compass);
        // The three-part format gives positive errors an explicit sign: 2.34 prints as +2.3 and
        // zero as 0.0.
        c.WriteLine($"Steps: detected {r.DetectedSteps}, true {r.TrueSteps} ({r.StepErrorPercent.ToString("+0.0;-0.0;0.0", Inv)} %)");
        c.WriteLine("  target: within 3 % on level walking");
    }

    public static string Json(SimCalibration.Report r)
    {
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffer into the stream; reading
        // ms before that could return a cut document.
        using (var j = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            void Num(string name, double v)
            {
                // JSON has no NaN or infinity and WriteNumber throws on them, hence the null.
                // Halves round to the even digit, so 0.0625 becomes 0.062.
                if (double.IsFinite(v)) j.WriteNumber(name, Math.Round(v, 3, MidpointRounding.ToEven));
                else j.WriteNull(name);
            }
            j.WriteStartObject();
            j.WriteNumber("seed", r.Seed);
            Num("simSeconds", r.SimSeconds);
            j.WriteStartObject("gps");
            foreach (var (k, z) in r.Gps.OrderBy(kv => kv.Key))
            {
                j.WriteStartObject(k.ToString());
                j.WriteNumber("fixes", z.Count);
                Num("p50", z.P50);
                Num("p95", z.P95);
                Num("withinAccuracy", z.WithinAccuracy);
                Num("meanAccuracy", z.MeanAccuracy);
                j.WriteNumber("outliers", z.Outliers);
                j.WriteEndObject();
            }
            j.WriteEndObject();
            j.WriteStartObject("vio");
            Num("distance", r.VioDistance);
            Num("endError", r.VioEndError);
            Num("driftPercent", r.VioDriftPercent);
            Num("yawErrorDeg", r.VioYawErrorDeg);
            Num("scaleErrorPercent", r.VioScaleErrorPercent);
            j.WriteEndObject();
            j.WriteStartObject("compass");
            foreach (var (k, v) in r.Compass.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                j.WriteStartObject(k);
                j.WriteNumber("samples", v.n);
                Num("p50", v.p50);
                Num("p95", v.p95);
                j.WriteEndObject();
            }
            j.WriteEndObject();
            j.WriteStartObject("steps");
            j.WriteNumber("detected", r.DetectedSteps);
            j.WriteNumber("true", r.TrueSteps);
            Num("errorPercent", r.StepErrorPercent);
            j.WriteEndObject();
            j.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
