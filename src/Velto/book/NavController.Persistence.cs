using System.Text.Json;

namespace Velto;

// The route book's file: loading and writing it through the vault, the ".locked" set-aside of a
// file that cannot be unlocked, the storage notices, and the two start-up repairs.
public partial class NavController
{
    public const string NOTICE_LOCKED_KEPT = "Saved routes could not be unlocked — the file was kept as a backup";
    public const string NOTICE_LOCKED = "Saved routes could not be unlocked";
    public const string NOTICE_NOT_SAVED = "Not saved — storage problem";

    /// <summary>Store root + "/routes.json"; the root is asked of the store on every use.</summary>
    public string BookPath => RouteStore.Join(RouteStore.Root, "routes.json");

    public string MapDir => RouteStore.Join(RouteStore.Root, "maps");

    public string MapPath(string route) => RouteStore.Join(MapDir, SafeFileName(route) + ".worldmap");

    public string GlobalMapPath => RouteStore.Join(MapDir, "campus.worldmap");

    /// <summary>A route name as a file name: characters no file system takes become "_".</summary>
    public static string SafeFileName(string? name)
    {
        var s = (name ?? "").ToCharArray();
        for (int i = 0; i < s.Length; i++)
            if (s[i] is '\0' or '/' or '\\' || char.IsControl(s[i])) s[i] = '_';
        var r = new string(s);
        // "." and ".." would name a directory, not a file.
        return r is "." or ".." ? r.Replace('.', '_') : r;
    }

    /// <summary>Loads the book at start-up, or starts an empty one.</summary>
    public void LoadBook()
    {
        try
        {
            string path = BookPath;
            var text = RouteVault.LoadUtf8(path, out bool wasPlain, out bool corrupt);
            if (corrupt)
            {
                pendingVaultNotice = SetAsideLocked(path) ? NOTICE_LOCKED_KEPT : NOTICE_LOCKED;
                text = null;
            }
            else if (wasPlain && text == null)
            {
                // Not UTF-8 text (a damaged magic, for one): kept aside like any other unreadable book.
                SetAsideLocked(path);
            }
            RouteBook? b = null;
            if (text != null && text.Length > 0)
            {
                try
                {
                    b = BookJson.Deserialize(text);
                }
                catch (JsonException)
                {
                    // Unreadable as a book: kept aside (quietly) so the next save cannot destroy it.
                    SetAsideLocked(path);
                }
            }
            b ??= new RouteBook();
            b.routes ??= new();
            b.places ??= new();
            b.rooms ??= new();
            // A "null" entry in a list would fault every loop over the book from start-up on.
            b.routes.RemoveAll(r => r == null);
            b.places.RemoveAll(p => p == null);
            b.rooms.RemoveAll(r => r == null);
            book = b;
            if (wasPlain && book.routes.Count > 0) SaveBook();
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or IOException or FormatException or OverflowException)
        {
            book = new RouteBook();
        }
    }

    /// <summary>Moves an unreadable book aside to the first free ".locked" name; false when that fails.</summary>
    private bool SetAsideLocked(string path)
    {
        try
        {
            var f = Platform.Files;
            string target = path + ".locked";
            for (int k = 1; f.Exists(target); k++) target = path + ".locked" + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            f.Move(path, target);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Writes the whole book. The in-memory book keeps every change even when the write fails.</summary>
    public void SaveBook()
    {
        bool ok;
        try
        {
            ok = RouteVault.SaveUtf8(BookPath, BookJson.SerializeUtf8(book));
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            Platform.Log.Warning("RouteVault: book could not be serialised: " + ex.Message);
            ok = false;
        }
        if (ok) return;
        if (!vaultNoticeShown)
        {
            vaultNoticeShown = true;
            // A failure during start-up comes before the interface exists and before the first
            // screen switch (which closes cards): the card is shown once start-up has finished.
            if (startupDone) ShowStorageCard();
            else storageCardPending = true;
        }
        else
        {
            pendingVaultNotice = NOTICE_NOT_SAVED;
        }
    }

    private bool storageCardPending;

    public void ShowStorageCard()
    {
        storageCardPending = false;
        Confirm("Storage problem",
            RouteVault.LastError + "\n\nYour routes remain available right now, but new changes will be LOST when the app closes.",
            "I understand", Danger, null, null, "Close");
    }

    /// <summary>Once per installation: stop and route names to their canonical place nodes.</summary>
    public void ShortenSavedNames()
    {
        if (book?.routes == null) return;
        var prefs = Platform.Prefs;
        if (prefs.GetInt("cn_shortnames_v1", 0) == 1) return;
        bool changed = false;
        foreach (var r in book.routes)
        {
            if (r.stops != null)
                foreach (var s in r.stops)
                {
                    if (s == null || string.IsNullOrEmpty(s.name)) continue;
                    var node = NodeIdFor(s.name);
                    if (!string.IsNullOrEmpty(node) && node != s.name)
                    {
                        s.name = node;
                        changed = true;
                    }
                }
            if (string.IsNullOrEmpty(r.name)) continue;
            int at = r.name.IndexOf(" to ", StringComparison.OrdinalIgnoreCase);
            if (at <= 0) continue;
            string a = r.name[..at].Trim(), b = r.name[(at + 4)..].Trim();
            if (a.Length > 0) a = NodeIdFor(a);
            if (b.Length > 0) b = NodeIdFor(b);
            string renamed = a + " to " + b;
            if (renamed == r.name) continue;
            bool taken = book.routes.Any(o => o != r && string.Equals(o.name, renamed, StringComparison.OrdinalIgnoreCase));
            if (taken) continue;
            r.name = renamed;
            changed = true;
        }
        prefs.SetInt("cn_shortnames_v1", 1);
        prefs.Save();
        if (changed)
        {
            SaveBook();
            BuildGraph();
        }
    }

    /// <summary>At every start-up: when there is no global area map, the largest per-route map becomes it.</summary>
    public void MigrateLegacyMaps()
    {
        try
        {
            var f = Platform.Files;
            if (f.Exists(GlobalMapPath) || !f.DirectoryExists(MapDir)) return;
            var files = f.ListFiles(MapDir).Where(n => n.EndsWith(".worldmap", StringComparison.Ordinal)).ToList();
            if (files.Count == 0) return;
            string best = files[0];
            long bestLen = f.Length(RouteStore.Join(MapDir, best));
            foreach (var n in files.Skip(1))
            {
                long len = f.Length(RouteStore.Join(MapDir, n));
                if (len > bestLen)
                {
                    best = n;
                    bestLen = len;
                }
            }
            // Copied beside and renamed in: a copy cut short must not become the global map,
            // which would stop every later migration.
            string global = GlobalMapPath;
            f.Copy(RouteStore.Join(MapDir, best), global + ".tmp", overwrite: true);
            RouteStore.PromoteAtomic(global + ".tmp", global);
            bool changed = false;
            foreach (var r in book.routes)
            {
                bool has = SafeFileName(r.name) + ".worldmap" == best;
                if (r.hasMap != has)
                {
                    r.hasMap = has;
                    changed = true;
                }
            }
            if (changed) SaveBook();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A migration that cannot run leaves the maps as they are; it is tried again next start.
        }
    }
}
