using System.Globalization;
using System.Text;
using Velto.Engine;
using Velto.Engine.Storage;
using Velto.Engine.Time;

namespace Velto;

/// <summary>
/// Research run logs: one JSONL file per run under "research_logs" with a metadata row, events
/// (flushed at once so they survive a crash) and samples (flushed in batches). Logging never
/// breaks navigation: every file error is caught, kept in <see cref="LastError"/> and ends the run.
/// The host binds it to the platform once at start-up with <see cref="Bind"/>.
/// </summary>
public static class ResearchLogger
{
    /// <summary>Sample rate (rows per second).</summary>
    public const int SAMPLE_HZ = 10;

    /// <summary>Directory of the run logs inside the application's data directory.</summary>
    public const string LOG_DIR_NAME = "research_logs";

    private const int FlushRows = 63;
    private const double FlushSeconds = 2.0;

    // Sample times come from a clock summed in frame steps; this keeps three 1/30 s frames
    // from falling a rounding error short of 0.1 s.
    private const double SampleSlack = 1e-6;

    private static AppDirectory? files;
    private static Clock? clock;
    private static DeviceInfo? device;

    // The open log file (relative path); rows not yet flushed wait in `pending`.
    private static string? w;
    private static readonly StringBuilder pending = new();
    private static readonly StringBuilder sb = new(512);
    private static readonly OrderedDictionary<string, object?> row = new(StringComparer.Ordinal);

    private static int rowsSinceFlush;
    private static double lastFlushT;
    private static double lastSampleT;
    private static int handoffCounter;

    /// <summary>A run is open and writable.</summary>
    public static bool Active { get; private set; }

    /// <summary>The sanitised identifier of the open run; "" when none.</summary>
    public static string RunId { get; private set; } = "";

    /// <summary>Message of the last file error.</summary>
    public static string LastError { get; private set; } = "";

    /// <summary>Absolute path of the log directory; "" before <see cref="Bind"/>.</summary>
    public static string LogDir => files == null ? "" : files.FullPath(LOG_DIR_NAME);

    /// <summary>Binds the logger to a platform's app directory, clocks and device information; closes an open run first.</summary>
    public static void Bind(Platform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        EndRun();
        files = platform.Files;
        clock = platform.Clock;
        device = platform.Device;
        LastError = "";
    }

    private static double Now => clock?.RealtimeSinceStartupAsDouble ?? 0.0;
    private static float NowF => clock?.RealtimeSinceStartup ?? 0f;

    /// <summary>A run is open and at least 0.1 s have passed since the last sample.</summary>
    public static bool WantsSample => Active && w != null && Now - lastSampleT >= 1.0 / SAMPLE_HZ - SampleSlack;

    /// <summary>Opens a run (closing one still open). False when the file could not be created; <see cref="LastError"/> says why.</summary>
    public static bool StartRun(string? runId, string? siteId, string? routeId, int mode, string? configHash, string? plannedOrder, string? actualOrder)
    {
        EndRun();
        try
        {
            if (files == null || clock == null) throw new InvalidOperationException("research logger is not bound to a platform");
            files.CreateDirectory(LOG_DIR_NAME);
            RunId = Sanitize(runId);
            string path = LOG_DIR_NAME + "/" + RunId + ".jsonl";
            files.WriteAllText(path, "");
            w = path;
            pending.Clear();
            rowsSinceFlush = 0;
            Active = true;
            LastError = "";
            lastSampleT = -999;
            handoffCounter = 0;
            lastFlushT = Now;
            long tUnix = (long)Math.Floor(clock.UtcEpochSeconds * 1000.0);
            Event("run_meta",
                "site_id", siteId ?? "",
                "route_id", routeId ?? "",
                "mode", mode.ToString(CultureInfo.InvariantCulture),
                "algorithm_config_hash", configHash ?? "",
                "planned_order", plannedOrder ?? "",
                "actual_order", actualOrder ?? "",
                "device_model", device?.Model ?? "",
                "os_version", device?.OperatingSystem ?? "",
                "tessel_version", device?.EngineVersion ?? "",
                "app_build", device?.AppVersion ?? "",
                "t_unix", tUnix.ToString(CultureInfo.InvariantCulture));
            if (!Active) throw new IOException(LastError);
        }
        catch (Exception ex)
        {
            Active = false;
            LastError = ex.Message;
            w = null;
            pending.Clear();
            RunId = "";
        }
        return Active;
    }

    /// <summary>Writes "run_end", flushes and closes the run; errors while closing are ignored.</summary>
    public static void EndRun()
    {
        if (w != null)
        {
            try
            {
                BeginRow("event");
                row["event"] = "run_end";
                row["t"] = NowF;
                AppendRow();
                files!.AppendText(w, pending.ToString());
            }
            catch (Exception)
            {
                // Closing must never fail; the run is over either way.
            }
        }
        w = null;
        pending.Clear();
        rowsSinceFlush = 0;
        Active = false;
        RunId = "";
    }

    /// <summary>One event row: kind, time, then key/value texts (a trailing odd element is ignored). Nothing while no run is open.</summary>
    public static void Event(string kind, params string?[] kv)
    {
        if (w == null) return;
        BeginRow("event");
        row["event"] = kind;
        row["t"] = NowF;
        if (kv != null)
            for (int i = 0; i + 1 < kv.Length; i += 2)
                if (kv[i] != null) row[kv[i]!] = kv[i + 1];
        WriteRow(flush: true);
    }

    /// <summary>Logs a change of position source; returns its number in this run.</summary>
    public static int HandoffEvent(string from, string to, string reason, double rawJump, double bridgeInitialMag, double tau, double cOld, double cNew, double bx, double by, double bz)
    {
        handoffCounter++;
        Event("handoff",
            "handoff_id", handoffCounter.ToString(CultureInfo.InvariantCulture),
            "from", from,
            "to", to,
            "reason", reason,
            "raw_jump", F(rawJump),
            "bridge_initial_mag", F(bridgeInitialMag),
            "tau_chosen", F(tau),
            "c_old", F(cOld),
            "c_new", F(cNew),
            "bridge_set_x", F(bx),
            "bridge_set_y", F(by),
            "bridge_set_z", F(bz));
        return handoffCounter;
    }

    /// <summary>
    /// One sample row from the fields in their order (an <see cref="OrderedDictionary{TKey, TValue}"/>
    /// or a list of pairs keeps it), followed by the logger's own fields; at most every 0.1 s.
    /// </summary>
    public static void Sample(IEnumerable<KeyValuePair<string, object?>> fields)
    {
        if (!WantsSample) return;
        double now = Now;
        lastSampleT = now;
        row.Clear();
        if (fields != null)
            foreach (var kv in fields)
                if (kv.Key != null) row[kv.Key] = kv.Value;
        float dt = clock?.DeltaTime ?? 0f;
        row["type"] = "sample";
        row["t"] = NowF;
        row["frame_dt"] = dt;
        row["fps"] = dt > 1e-6f ? 1f / dt : 0f;
        row["thermal_state"] = -1;
        row["battery_level"] = device?.BatteryLevel ?? -1f;
        WriteRow(flush: false);
    }

    /// <summary>Flushes the open run (the application is going to the background).</summary>
    public static void Checkpoint()
    {
        if (w == null) return;
        try
        {
            Flush();
        }
        catch (Exception ex)
        {
            Fail(ex);
        }
    }

    /// <summary>File-name-safe run identifier: letters, digits, "-" and "_" kept, anything else "_", cut to 64 characters; "run" when empty or absent.</summary>
    public static string Sanitize(string? s)
    {
        if (s == null) return "run";
        // At most 64 characters (192 UTF-8 bytes with ".jsonl" well under a file name's 255).
        var b = new StringBuilder(Math.Min(s.Length, 64));
        foreach (char c in s.Length > 64 ? s[..64] : s) b.Append(char.IsLetterOrDigit(c) || c == '-' || c == '_' ? c : '_');
        return b.Length == 0 ? "run" : b.ToString();
    }

    /// <summary>A double in shortest round-trip form with a point.</summary>
    public static string F(double v) => Fmt.R(v);

    // ----- Rows -----

    private static void BeginRow(string type)
    {
        row.Clear();
        row["type"] = type;
    }

    private static void WriteRow(bool flush)
    {
        if (w == null) return;
        try
        {
            AppendRow();
            rowsSinceFlush++;
            double now = Now;
            if (flush || rowsSinceFlush > FlushRows || now - lastFlushT > FlushSeconds) Flush();
        }
        catch (Exception ex)
        {
            Fail(ex);
        }
    }

    private static void Fail(Exception ex)
    {
        LastError = ex.Message;
        Active = false;
        // Rows that could not be written are dropped rather than retried forever.
        pending.Clear();
        rowsSinceFlush = 0;
    }

    private static void Flush()
    {
        if (w == null || files == null) return;
        if (pending.Length > 0) files.AppendText(w, pending.ToString());
        pending.Clear();
        rowsSinceFlush = 0;
        lastFlushT = Now;
    }

    /// <summary>Serialises <see cref="row"/> as one JSON line into the pending text.</summary>
    private static void AppendRow()
    {
        sb.Clear();
        AppendObject(sb, row);
        pending.Append(sb).Append(Environment.NewLine);
    }

    /// <summary>"{", then "key":value pairs in order separated by ",", then "}"; no spaces.</summary>
    internal static void AppendObject(StringBuilder b, IEnumerable<KeyValuePair<string, object?>> fields)
    {
        b.Append('{');
        bool first = true;
        foreach (var kv in fields)
        {
            if (!first) b.Append(',');
            first = false;
            AppendString(b, kv.Key);
            b.Append(':');
            AppendValue(b, kv.Value);
        }
        b.Append('}');
    }

    internal static void AppendValue(StringBuilder b, object? v)
    {
        switch (v)
        {
            case null:
                b.Append("null");
                break;
            case bool x:
                b.Append(x ? "true" : "false");
                break;
            case float f:
                if (float.IsFinite(f)) b.Append(f.ToString("R", CultureInfo.InvariantCulture));
                else b.Append("null");
                break;
            case double d:
                if (double.IsFinite(d)) b.Append(d.ToString("R", CultureInfo.InvariantCulture));
                else b.Append("null");
                break;
            case int i:
                b.Append(i.ToString(CultureInfo.InvariantCulture));
                break;
            case long l:
                b.Append(l.ToString(CultureInfo.InvariantCulture));
                break;
            case uint u:
                b.Append(u.ToString(CultureInfo.InvariantCulture));
                break;
            case ulong ul:
                b.Append(ul.ToString(CultureInfo.InvariantCulture));
                break;
            default:
                AppendString(b, Convert.ToString(v, CultureInfo.InvariantCulture) ?? "");
                break;
        }
    }

    /// <summary>A JSON string: control characters dropped, quote and backslash escaped.</summary>
    internal static void AppendString(StringBuilder b, string s)
    {
        b.Append('"');
        foreach (char c in s)
        {
            if (c < ' ') continue;
            if (c == '"' || c == '\\') b.Append('\\');
            b.Append(c);
        }
        b.Append('"');
    }

    /// <summary>One row's JSON text for a list of fields, as it would be written.</summary>
    internal static string RowText(IEnumerable<KeyValuePair<string, object?>> fields)
    {
        var b = new StringBuilder();
        AppendObject(b, fields);
        return b.ToString();
    }
}
