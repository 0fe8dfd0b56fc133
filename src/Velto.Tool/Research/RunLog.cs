using System.Globalization;
using System.Text.Json;

namespace Velto.Tool.Research;

/// <summary>One sample row as the study tools read it. Positions in metres (route frame), NaN where absent.</summary>
public sealed record SampleRow(
    double T, double X, double Y, double Z, string Source, bool Tracking, bool OffRoute,
    double TrueX, double TrueY, double TrueZ, double TrueYaw,
    double TrueRouteX, double TrueRouteY, double TrueRouteZ, double TrueRouteYaw,
    double CVio, double CVorn, double CPdr)
{
    public bool HasTrueRoute => double.IsFinite(TrueRouteX) && double.IsFinite(TrueRouteZ);
    public bool HasTrueWorld => double.IsFinite(TrueX) && double.IsFinite(TrueZ);
}

/// <summary>One event row: kind, time and its fields as texts.</summary>
public sealed record EventRow(string Kind, double T, IReadOnlyDictionary<string, string> Fields)
{
    public string Get(string key) => Fields.TryGetValue(key, out var v) ? v : "";

    public double Num(string key) =>
        Fields.TryGetValue(key, out var v) && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : double.NaN;
}

/// <summary>
/// A run log read whole: its metadata, events and samples, and what is wrong with the file (lines
/// that are not complete rows, a missing end). Tolerant of anything a crash can leave behind.
/// </summary>
public sealed class RunLog
{
    public string Path { get; }
    public string FileName => System.IO.Path.GetFileName(Path);
    public int Rows { get; private set; }
    public int DamagedLines { get; private set; }
    public EventRow? Meta { get; private set; }
    public bool HasEnd { get; private set; }
    public List<EventRow> Events { get; } = new();
    public List<SampleRow> Samples { get; } = new();

    private RunLog(string path) => Path = path;

    public string Participant => Meta?.Get("participant") ?? "";
    public string Site => Meta?.Get("site_id") ?? "";
    public string Route => Meta?.Get("route_id") ?? "";
    public string Mode => Meta?.Get("mode") ?? "";
    public string ConfigHash => Meta?.Get("algorithm_config_hash") ?? "";
    public string Trial => Meta?.Get("trial") ?? "";

    /// <summary>Milliseconds since the Unix epoch at the run's start (NaN when the metadata lacks it).</summary>
    public double StartUnixMs => Meta?.Num("t_unix") ?? double.NaN;

    /// <summary>Start of navigation: the route's geometry event, else the first sample; NaN without either.</summary>
    public double NavStartT
    {
        get
        {
            var g = Events.FirstOrDefault(e => e.Kind == "route_geom");
            if (g != null) return g.T;
            return Samples.Count > 0 ? Samples[0].T : double.NaN;
        }
    }

    /// <summary>The first arrival at the target, or null.</summary>
    public EventRow? Arrival => Events.FirstOrDefault(e => e.Kind == "leg_arrived");

    public static RunLog Read(string path)
    {
        if (!File.Exists(path)) throw new UsageException("no such file: " + path);
        var log = new RunLog(System.IO.Path.GetFullPath(path));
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
                log.DamagedLines++;
                continue;
            }
            if (e.ValueKind != JsonValueKind.Object)
            {
                log.DamagedLines++;
                continue;
            }
            log.Rows++;
            string type = Text(e, "type");
            if (type == "sample") log.Samples.Add(ReadSample(e));
            else if (type == "event")
            {
                var fields = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var p in e.EnumerateObject())
                    if (p.Name is not ("type" or "event" or "t")) fields[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
                var ev = new EventRow(Text(e, "event"), Num(e, "t"), fields);
                if (ev.Kind == "run_meta") log.Meta ??= ev;
                else if (ev.Kind == "run_end") log.HasEnd = true;
                else log.Events.Add(ev);
            }
        }
        log.Samples.Sort((a, b) => a.T.CompareTo(b.T));
        return log;
    }

    private static SampleRow ReadSample(JsonElement e) => new(
        Num(e, "t"), Num(e, "eff_x"), Num(e, "eff_y"), Num(e, "eff_z"),
        Text(e, "selected_source") is { Length: > 0 } s ? s : "None", Bool(e, "tracking"), Bool(e, "off_route"),
        Num(e, "true_x"), Num(e, "true_y"), Num(e, "true_z"), Num(e, "true_yaw"),
        Num(e, "true_route_x"), Num(e, "true_route_y"), Num(e, "true_route_z"), Num(e, "true_route_yaw"),
        Num(e, "c_vio_full"), Num(e, "c_vorn"), Num(e, "c_pdr"));

    private static string Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    private static bool Bool(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && (v.ValueKind == JsonValueKind.True || (v.ValueKind == JsonValueKind.String && v.GetString() == "true"));

    internal static double Num(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v)) return double.NaN;
        return v.ValueKind switch
        {
            JsonValueKind.Number => v.GetDouble(),
            JsonValueKind.String when double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
            _ => double.NaN,
        };
    }

    /// <summary>The route as the navigation logged it (route frame x, z), empty without a geometry event.</summary>
    public List<(double X, double Z)> RoutePolyline()
    {
        var list = new List<(double, double)>();
        var g = Events.FirstOrDefault(e => e.Kind == "route_geom");
        if (g == null) return list;
        foreach (var pair in g.Get("poly_xz").Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var xz = pair.Split(',');
            if (xz.Length == 2 && double.TryParse(xz[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                && double.TryParse(xz[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var z)) list.Add((x, z));
        }
        // The polyline is thinned; the target itself ends it when the arrival names it.
        var a = Arrival;
        if (a != null && double.IsFinite(a.Num("target_route_x")) && double.IsFinite(a.Num("target_route_z")))
        {
            var end = (a.Num("target_route_x"), a.Num("target_route_z"));
            if (list.Count == 0 || list[^1] != end) list.Add(end);
        }
        return list;
    }
}
