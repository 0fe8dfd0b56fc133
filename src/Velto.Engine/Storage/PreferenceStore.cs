/*
 * Keeps integer and string preferences in two in-memory maps and persists them as one JSON object
 * through AppDirectory. The constructor loads the file once, and after that reads and changes
 * touch only memory until a caller invokes Save. Dirty tells that caller whether there are changes
 * not yet written; loading leaves it false.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velto.Engine.Storage;

/// <summary>
/// Key–value preferences (ints and strings) kept in memory and written atomically to
/// "prefs.json" in the app directory by <see cref="Save"/>. A damaged file gives defaults
/// and one warning in the platform log.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    private readonly AppDirectory dir;
    private readonly PlatformLog log;
    /// <summary>
    /// Ordinal sorting gives the saved keys a stable order, whatever the culture or insertion
    /// order.
    /// </summary>
    private readonly SortedDictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> strings = new(StringComparer.Ordinal);

    public PreferenceStore(AppDirectory dir, PlatformLog log)
    {
        this.dir = dir;
        this.log = log;
        Load();
    }

    public bool Dirty { get; private set; }

    /// <summary>
    /// Looks only among the ints, so a key held as a string yields the fallback and is not parsed.
    /// </summary>
    public int GetInt(string key, int fallback = 0) => ints.TryGetValue(key, out var v) ? v : fallback;

    public string GetString(string key, string fallback = "") => strings.TryGetValue(key, out var v) ? v : fallback;

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        // Dropping the key from the other map lets a key change type without keeping a stale value
        // under the old one.
        strings.Remove(key);
        ints[key] = value;
        Dirty = true;
    }

    public void SetString(string key, string value)
    {
        ints.Remove(key);
        strings[key] = value ?? "";
        Dirty = true;
    }

    public void DeleteKey(string key)
    {
        // The non-short-circuit | makes both removals run, and |= keeps an earlier unsaved change
        // flagged when the key is absent.
        Dirty |= ints.Remove(key) | strings.Remove(key);
    }

    public void DeleteAll()
    {
        ints.Clear();
        strings.Clear();
        Dirty = true;
    }

    /// <summary>Writes the store; a failing disk is logged, never thrown.</summary>
    public bool Save()
    {
        try
        {
            var o = new JsonObject
            {
                ["ints"] = new JsonObject(ints.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value))),
                ["strings"] = new JsonObject(strings.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value))),
            };
            dir.WriteAtomic(FileName, JsonSerializer.SerializeToUtf8Bytes(o));
            // Reached only once the write has succeeded, so after a logged failure Dirty stays set
            // and a later Save can retry.
            Dirty = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning("[Prefs] save failed: " + ex.Message);
            return false;
        }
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
