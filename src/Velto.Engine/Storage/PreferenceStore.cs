using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velto.Engine.Storage;

/// <summary>
/// Key–value preferences (ints and strings) kept in memory and written atomically to
/// "prefs.json" in the app directory. <see cref="Save"/> writes at once on the calling thread;
/// <see cref="SaveSoon"/> coalesces writes and makes them off the frame thread, so a store on a
/// walk costs the frame nothing. Reads always see the latest value. The engine flushes what is
/// pending when the application goes to the background and when its platform ends
/// (<see cref="Flush"/>). A damaged file gives defaults and one warning in the platform log.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    private const string SaveFailed = "[Prefs] save failed: ";
    private readonly AppDirectory dir;
    private readonly PlatformLog log;
    /// <summary>
    /// Ordinal sorting gives the saved keys a stable order, whatever the culture or insertion
    /// order.
    /// </summary>
    private readonly SortedDictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> strings = new(StringComparer.Ordinal);

    // Guards the maps, the versions and the background state; held only for in-memory work.
    private readonly object gate = new();
    // One writer of the file at a time (the frame thread's Save and the background flush).
    private readonly object io = new();
    /// <summary>Bumped by every change; <see cref="written"/> is the one on the disk.</summary>
    private long version, written;
    private bool flushing;
    private Task? background;
    /// <summary>Failures of background writes, logged on the frame thread (the log is not thread-safe).</summary>
    private readonly Queue<string> failures = new();

    public PreferenceStore(AppDirectory dir, PlatformLog log)
    {
        this.dir = dir;
        this.log = log;
        Load();
    }

    /// <summary>Changes not yet on the disk.</summary>
    public bool Dirty
    {
        get
        {
            lock (gate) return version != written;
        }
    }

    public int GetInt(string key, int fallback = 0)
    {
        lock (gate) return ints.TryGetValue(key, out var v) ? v : fallback;
    }

    public string GetString(string key, string fallback = "")
    {
        lock (gate) return strings.TryGetValue(key, out var v) ? v : fallback;
    }

    public bool HasKey(string key)
    {
        lock (gate) return ints.ContainsKey(key) || strings.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        lock (gate)
        {
            strings.Remove(key);
            ints[key] = value;
            version++;
        }
    }

    public void SetString(string key, string value)
    {
        lock (gate)
        {
            ints.Remove(key);
            strings[key] = value ?? "";
            version++;
        }
    }

    public void DeleteKey(string key)
    {
        lock (gate)
            if (ints.Remove(key) | strings.Remove(key)) version++;
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ints.Clear();
            strings.Clear();
            version++;
        }
    }

    /// <summary>Writes the store now; a failing disk is logged, never thrown.</summary>
    public bool Save()
    {
        bool ok = Write(force: true, out var error);
        if (!ok) log.Warning(SaveFailed + error);
        return ok;
    }

    /// <summary>
    /// Writes the store off the calling thread: returns at once, and changes made before the
    /// write starts go out with it (one write for a burst of saves). A failure is logged on a
    /// later frame (<see cref="Deliver"/>) and the changes stay pending for the next flush.
    /// </summary>
    public void SaveSoon()
    {
        lock (gate)
        {
            if (flushing || version == written) return;
            flushing = true;
            background = Task.Run(FlushInBackground);
        }
    }

    /// <summary>Writes what is pending (and waits for a background write); true when the disk holds the latest values.</summary>
    public bool Flush()
    {
        Task? running;
        lock (gate) running = background;
        // A background write logs nothing itself; waiting lets its failure be told here, in order.
        try
        {
            running?.Wait();
        }
        catch (AggregateException)
        {
        }
        bool ok = Write(force: false, out var error);
        Deliver();
        if (!ok) log.Warning(SaveFailed + error);
        return ok;
    }

    /// <summary>Logs the failures of background writes; the engine loop calls it every frame.</summary>
    public void Deliver()
    {
        lock (gate)
        {
            if (failures.Count == 0) return;
            while (failures.Count > 0) log.Warning(failures.Dequeue());
        }
    }

    private void FlushInBackground()
    {
        try
        {
            // A change made while writing is written by another round, not left for the next save.
            for (int round = 0; round < 4; round++)
            {
                if (!Write(force: false, out var error))
                {
                    lock (gate) failures.Enqueue(SaveFailed + error);
                    return;
                }
                lock (gate)
                    if (version == written) return;
            }
        }
        finally
        {
            lock (gate)
            {
                flushing = false;
                background = null;
            }
        }
    }

    /// <summary>One atomic write of the latest values (skipped when the disk has them and not forced).</summary>
    private bool Write(bool force, out string error)
    {
        error = "";
        lock (io)
        {
            byte[] bytes;
            long v;
            lock (gate)
            {
                if (!force && version == written) return true;
                v = version;
                bytes = Serialize();
            }
            try
            {
                dir.WriteAtomic(FileName, bytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = ex.Message;
                return false;
            }
            lock (gate) written = Math.Max(written, v);
            return true;
        }
    }

    private byte[] Serialize()
    {
        var io0 = new JsonObject();
        foreach (var kv in ints) io0[kv.Key] = kv.Value;
        var so = new JsonObject();
        foreach (var kv in strings) so[kv.Key] = kv.Value;
        return JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["ints"] = io0, ["strings"] = so });
    }

    private void Load()
    {
        byte[]? bytes;
        try
        {
            bytes = dir.ReadWithRecovery(FileName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning("[Prefs] unreadable, using defaults: " + ex.Message);
            return;
        }
        // Neither the file nor its backup exists, as on a first run: the store starts empty
        // without a warning.
        if (bytes == null) return;
        try
        {
            var root = JsonNode.Parse(bytes) as JsonObject ?? throw new JsonException("not an object");
            if (root["ints"] is JsonObject io)
                foreach (var kv in io) ints[kv.Key] = kv.Value!.GetValue<int>();
            if (root["strings"] is JsonObject so)
                foreach (var kv in so) strings[kv.Key] = kv.Value!.GetValue<string>();
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or NullReferenceException
            or ArgumentException)
        {
            // Discards entries read before the failure. With ints {"a":1,"b":"x"}, a is already
            // stored when b throws, and both are dropped.
            ints.Clear();
            strings.Clear();
            log.Warning("[Prefs] damaged preference file, using defaults: " + ex.Message);
        }
    }
}
