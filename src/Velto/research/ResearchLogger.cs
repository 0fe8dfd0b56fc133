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
/// One per run (<see cref="AppRun"/>), so applications running side by side keep separate logs.
/// </summary>
public sealed class ResearchLog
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

    /// <summary>One run's logger state.</summary>
    private sealed class RunState(Platform platform)
    {
        public readonly AppDirectory files = platform.Files;
        public readonly Clock clock = platform.Clock;
        public readonly DeviceInfo device = platform.Device;

        // The open log file (relative path); rows not yet flushed wait in `pending`.
        public string? w;
        public readonly StringBuilder pending = new();
        public readonly StringBuilder sb = new(512);
        public readonly OrderedDictionary<string, object?> row = new(StringComparer.Ordinal);

        public int rowsSinceFlush;
        public double lastFlushT;
        public double lastSampleT;
        public int handoffCounter;
        public bool active;
        public string runId = "";
        public string lastError = "";
        public Action<string, List<string?>>? appendix;
        public readonly List<string?> extra = new(24);
    }

    private readonly RunState state;

    public ResearchLog(Platform platform) => state = new RunState(platform);

    private RunState Run => state;

    /// <summary>A run is open and writable.</summary>
    public bool Active => Run.active;

    /// <summary>The sanitised identifier of the open run; "" when none.</summary>
    public string RunId => Run.runId;

    /// <summary>Message of the last file error.</summary>
    public string LastError => Run.lastError;

    /// <summary>Absolute path of the log directory of the bound platform.</summary>
    public string LogDir => Run.files.FullPath(LOG_DIR_NAME);

    private double Now => Run.clock.RealtimeSinceStartupAsDouble;
    private float NowF => Run.clock.RealtimeSinceStartup;

    /// <summary>A run is open and at least 0.1 s have passed since the last sample.</summary>
    public bool WantsSample
    {
        get
        {
            var st = Run;
            return st.active && st.w != null && Now - st.lastSampleT >= 1.0 / SAMPLE_HZ - SampleSlack;
        }
    }

    /// <summary>Opens a run (closing one still open). False when the file could not be created; <see cref="LastError"/> says why.</summary>
    public bool StartRun(string? runId, string? siteId, string? routeId, int mode, string? configHash, string? plannedOrder, string? actualOrder) =>
        StartRun(runId, siteId, routeId, mode, configHash, plannedOrder, actualOrder, "", 0);

    /// <summary>
    /// Opens a run for a participant's trial. The file is always created new: when the name is
    /// taken (two runs in the same millisecond, or a copied folder), "_2", "_3", … is added, so
    /// no earlier run is ever overwritten. <see cref="RunId"/> is the name actually used.
    /// </summary>
    public bool StartRun(string? runId, string? siteId, string? routeId, int mode, string? configHash, string? plannedOrder, string? actualOrder,
        string? participant, int trial)
    {
        EndRun();
        var st = Run;
        try
        {
            st.files.CreateDirectory(LOG_DIR_NAME);
            string stem = Sanitize(runId);
            string id = stem;
            for (int seq = 2; !st.files.TryCreateNew(LOG_DIR_NAME + "/" + id + ".jsonl"); seq++)
            {
                if (seq > MaxSequence) throw new IOException("no free log file name for " + stem);
                id = stem + "_" + seq.ToString(CultureInfo.InvariantCulture);
            }
            st.runId = id;
            string path = LOG_DIR_NAME + "/" + st.runId + ".jsonl";
            st.w = path;
            st.pending.Clear();
            st.rowsSinceFlush = 0;
            st.active = true;
            st.lastError = "";
            st.lastSampleT = -999;
            st.handoffCounter = 0;
            st.lastFlushT = Now;
            long tUnix = (long)Math.Floor(st.clock.UtcEpochSeconds * 1000.0);
            Event("run_meta",
                "site_id", siteId ?? "",
                "route_id", routeId ?? "",
                "mode", mode.ToString(CultureInfo.InvariantCulture),
                "algorithm_config_hash", configHash ?? "",
                "planned_order", plannedOrder ?? "",
                "actual_order", actualOrder ?? "",
                "device_model", st.device.Model ?? "",
                "os_version", st.device.OperatingSystem ?? "",
                "tessel_version", st.device.EngineVersion ?? "",
                "app_build", st.device.AppVersion ?? "",
                "t_unix", tUnix.ToString(CultureInfo.InvariantCulture),
                "participant", participant ?? "",
                "trial", trial.ToString(CultureInfo.InvariantCulture));
            if (!st.active) throw new IOException(st.lastError);
        }
        catch (Exception ex)
        {
            st.active = false;
            st.lastError = ex.Message;
            st.w = null;
            st.pending.Clear();
            st.runId = "";
        }
        return st.active;
    }

    private void AddAppendix(RunState st, string kind)
    {
        if (st.appendix == null) return;
        st.extra.Clear();
        try
        {
            st.appendix(kind, st.extra);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Extra fields are a bonus; the row itself is written regardless.
            st.extra.Clear();
        }
        for (int i = 0; i + 1 < st.extra.Count; i += 2)
            if (st.extra[i] != null && !st.row.ContainsKey(st.extra[i]!)) st.row[st.extra[i]!] = st.extra[i + 1];
    }

    // Names "_2" … "_999"; beyond that something is wrong with the clock or the folder.
    private const int MaxSequence = 999;

    /// <summary>
    /// Adds fields to the events of the kinds it names (the application adds the true pose to
    /// checkpoints, GT marks and arrivals where the platform knows it). Null removes it.
    /// </summary>
    public void SetEventAppendix(Action<string, List<string?>>? appendix) => Run.appendix = appendix;

    /// <summary>Writes "run_end", flushes and closes the run; errors while closing are ignored.</summary>
    public void EndRun()
    {
        var st = Run;
        if (st.w != null)
        {
            try
            {
                BeginRow(st, "event");
                st.row["event"] = "run_end";
                st.row["t"] = NowF;
                AddAppendix(st, "run_end");
                AppendRow(st);
                st.files.AppendText(st.w, st.pending.ToString());
            }
            catch (Exception)
            {
                // Closing must never fail; the run is over either way.
            }
        }
        st.w = null;
        st.pending.Clear();
        st.rowsSinceFlush = 0;
        st.active = false;
        st.runId = "";
    }

    /// <summary>One event row: kind, time, then key/value texts (a trailing odd element is ignored). Nothing while no run is open.</summary>
    public void Event(string kind, params string?[] kv)
    {
        var st = Run;
        if (st.w == null) return;
        BeginRow(st, "event");
        st.row["event"] = kind;
        st.row["t"] = NowF;
        if (kv != null)
            for (int i = 0; i + 1 < kv.Length; i += 2)
                if (kv[i] != null) st.row[kv[i]!] = kv[i + 1];
        AddAppendix(st, kind);
        WriteRow(st, flush: true);
    }

    /// <summary>Logs a change of position source; returns its number in this run.</summary>
    public int HandoffEvent(string from, string to, string reason, double rawJump, double bridgeInitialMag, double tau, double cOld, double cNew, double bx, double by, double bz)
    {
        var st = Run;
        st.handoffCounter++;
        Event("handoff",
            "handoff_id", st.handoffCounter.ToString(CultureInfo.InvariantCulture),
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
        return st.handoffCounter;
    }

    /// <summary>
    /// One sample row from the fields in their order (an <see cref="OrderedDictionary{TKey, TValue}"/>
    /// or a list of pairs keeps it), followed by the logger's own fields; at most every 0.1 s.
    /// </summary>
    public void Sample(IEnumerable<KeyValuePair<string, object?>> fields)
    {
        if (!WantsSample) return;
        var st = Run;
        st.lastSampleT = Now;
        var row = st.row;
        row.Clear();
        if (fields != null)
            foreach (var kv in fields)
                if (kv.Key != null) row[kv.Key] = kv.Value;
        float dt = st.clock.DeltaTime;
        row["type"] = "sample";
        row["t"] = NowF;
        row["frame_dt"] = dt;
        row["fps"] = dt > 1e-6f ? 1f / dt : 0f;
        row["thermal_state"] = -1;
        row["battery_level"] = st.device.BatteryLevel;
        WriteRow(st, flush: false);
    }

    /// <summary>Flushes the open run (the application is going to the background).</summary>
    public void Checkpoint()
    {
        var st = Run;
        if (st.w == null) return;
        try
        {
            Flush(st);
        }
        catch (Exception ex)
        {
            Fail(st, ex);
        }
    }

    /// <summary>
    /// File-name-safe run identifier: ASCII letters, digits, "-" and "_" kept, anything else "_",
    /// cut to 64 characters; "run" when empty or absent. Only ASCII survives, so a name typed in
    /// any script never reaches a file name (it stays inside the file).
    /// </summary>
    public static string Sanitize(string? s)
    {
        if (s == null) return "run";
        var b = new StringBuilder(Math.Min(s.Length, 64));
        foreach (char c in s.Length > 64 ? s[..64] : s) b.Append(IsNameChar(c) ? c : '_');
        return b.Length == 0 ? "run" : b.ToString();
    }

    /// <summary>One character of <c>[A-Za-z0-9_-]</c>.</summary>
    public static bool IsNameChar(char c) => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '_';

    /// <summary>A double in shortest round-trip form with a point.</summary>
    public static string F(double v) => Fmt.R(v);

    // ----- Rows -----

    private void BeginRow(RunState st, string type)
    {
        st.row.Clear();
        st.row["type"] = type;
    }

    private void WriteRow(RunState st, bool flush)
    {
        if (st.w == null) return;
        try
        {
            AppendRow(st);
            st.rowsSinceFlush++;
            if (flush || st.rowsSinceFlush > FlushRows || Now - st.lastFlushT > FlushSeconds) Flush(st);
        }
        catch (Exception ex)
        {
            Fail(st, ex);
        }
    }

    private void Fail(RunState st, Exception ex)
    {
        st.lastError = ex.Message;
        st.active = false;
        // Rows that could not be written are dropped rather than retried forever.
        st.pending.Clear();
        st.rowsSinceFlush = 0;
    }

    private void Flush(RunState st)
    {
        if (st.w == null) return;
        if (st.pending.Length > 0) st.files.AppendText(st.w, st.pending.ToString());
        st.pending.Clear();
        st.rowsSinceFlush = 0;
        st.lastFlushT = Now;
    }

    /// <summary>Serialises the row as one JSON line into the pending text.</summary>
    private void AppendRow(RunState st)
    {
        st.sb.Clear();
        AppendObject(st.sb, st.row);
        st.pending.Append(st.sb).Append(Environment.NewLine);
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

/// <summary>The run's research log for callers without a run at hand: thin forwards to <see cref="ResearchLog"/>.</summary>
public static class ResearchLogger
{
    /// <summary>Sample rate (rows per second).</summary>
    public const int SAMPLE_HZ = ResearchLog.SAMPLE_HZ;

    /// <summary>Directory of the run logs inside the application's data directory.</summary>
    public const string LOG_DIR_NAME = ResearchLog.LOG_DIR_NAME;

    private static ResearchLog L => AppRun.Required.Research;

    public static bool Active => L.Active;
    public static string RunId => L.RunId;
    public static string LastError => L.LastError;
    public static string LogDir => L.LogDir;
    public static bool WantsSample => L.WantsSample;

    public static bool StartRun(string? runId, string? siteId, string? routeId, int mode, string? configHash, string? plannedOrder, string? actualOrder) =>
        L.StartRun(runId, siteId, routeId, mode, configHash, plannedOrder, actualOrder);

    public static bool StartRun(string? runId, string? siteId, string? routeId, int mode, string? configHash, string? plannedOrder, string? actualOrder,
        string? participant, int trial) =>
        L.StartRun(runId, siteId, routeId, mode, configHash, plannedOrder, actualOrder, participant, trial);

    public static void SetEventAppendix(Action<string, List<string?>>? appendix) => L.SetEventAppendix(appendix);
    public static void EndRun() => L.EndRun();
    public static void Event(string kind, params string?[] kv) => L.Event(kind, kv);

    public static int HandoffEvent(string from, string to, string reason, double rawJump, double bridgeInitialMag, double tau, double cOld, double cNew, double bx, double by, double bz) =>
        L.HandoffEvent(from, to, reason, rawJump, bridgeInitialMag, tau, cOld, cNew, bx, by, bz);

    public static void Sample(IEnumerable<KeyValuePair<string, object?>> fields) => L.Sample(fields);
    public static void Checkpoint() => L.Checkpoint();
    public static string Sanitize(string? s) => ResearchLog.Sanitize(s);
    public static bool IsNameChar(char c) => ResearchLog.IsNameChar(c);
    public static string F(double v) => ResearchLog.F(v);
    internal static string RowText(IEnumerable<KeyValuePair<string, object?>> fields) => ResearchLog.RowText(fields);
}
