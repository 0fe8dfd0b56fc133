using System.Text.Json;

namespace Velto;

// The route book's file: loading and writing it through the vault, the ".locked" set-aside of a
// file that cannot be unlocked, the storage notices, and the two start-up repairs.
public partial class NavController
{
    public const string NOTICE_LOCKED_KEPT = "Saved routes could not be unlocked — the file was kept as a backup";
    public const string NOTICE_LOCKED = "Saved routes could not be unlocked";
    public const string NOTICE_NOT_SAVED = "Not saved — storage problem";
    /// <summary>Start of the log warning of every save that did not reach the file (hosts count them).</summary>
    public const string LOG_SAVE_FAILED = "[Book] save failed:";
    public const string NOTICE_UNPARSABLE_KEPT = "Saved routes could not be read — the file was kept as a backup";
    public const string NOTICE_UNPARSABLE = "Saved routes could not be read";
    public const string NOTICE_UNREADABLE = "Saved routes could not be read — nothing will be saved over them";
    public const string NOTICE_KEY_STORE = "Key storage could not be read — saved routes were left untouched";
    public const string NOTICE_NEW_BOOK = "New route book started — the old file was kept as a backup";
    public const string NOTICE_NEW_BOOK_FAILED = "The old route book could not be moved aside — nothing was saved";

    public const string HOLD_TITLE = "Saved routes can't be read";
    public const string HOLD_MESSAGE = "The route book file is there but could not be read or moved aside, so nothing is saved over it and new changes will be LOST when the app closes.\n\nRestart once the file can be read, or start a new book: the old file is kept as a backup.";
    public const string HOLD_NEW_BOOK = "Start a new book";
    public const string KEY_STORE_TITLE = "Key storage problem";
    public const string INSTALLED_TITLE = "Route bundle installed";
    public const string INSTALLED_MESSAGE = "A route bundle was installed while the app was open. Restart to use its routes.\n\nChanges made until then are NOT saved: saving now would write over the installed routes.";
    public const string KEY_STORE_MESSAGE = "\n\nYour saved routes were left untouched and open again once the key storage can be read. New changes will be LOST when the app closes.";

    /// <summary>Why saves may not write the book file during this run.</summary>
    public enum BookHold
    {
        None,
        /// <summary>The file is there but could not be read, or an unreadable one could not be moved aside.</summary>
        File,
        /// <summary>The key storage failed: the file was not judged, and the vault refuses saves.</summary>
        KeyStore,
        /// <summary>A bundle was installed that this run could not take in: saves wait for the restart.</summary>
        Installed,
    }

    /// <summary>Set by <see cref="LoadBook"/>; while it is <see cref="BookHold.File"/> no save touches the book file.</summary>
    public BookHold bookHold { get; private set; } = BookHold.None;

    /// <summary>Store root + "/routes.json"; the root is asked of the store on every use.</summary>
    public string BookPath => RouteStore.Join(Run.Store.Root, "routes.json");

    public string MapDir => RouteStore.Join(Run.Store.Root, "maps");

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

    /// <summary>Loads the book at start-up, or starts an empty one. A file that is there is never
    /// left where the next save would replace it unread: it is moved aside, or saves are held.</summary>
    public void LoadBook()
    {
        bookHold = BookHold.None;
        bookRoot = Run.Store.Root;
        BookInstalls.Listen(TakeInInstalledBundle);
        string path = RouteStore.Join(bookRoot, "routes.json");
        byte[]? text = null;
        bool wasPlain = false;
        try
        {
            text = Run.Vault.LoadChecked(path, out wasPlain, out RouteVault.LoadProblem problem);
            switch (problem)
            {
                case RouteVault.LoadProblem.Corrupt:
                    SetAside(path, NOTICE_LOCKED_KEPT, NOTICE_LOCKED);
                    text = null;
                    break;
                case RouteVault.LoadProblem.Unreadable:
                    HoldBook(NOTICE_UNREADABLE);
                    break;
                case RouteVault.LoadProblem.KeyStore:
                    bookHold = BookHold.KeyStore;
                    storageProblem = RouteVault.UnavailableAtStart;
                    pendingVaultNotice = NOTICE_KEY_STORE;
                    // The storage card names the key store at once; later failures are toasts.
                    vaultNoticeShown = true;
                    storageCardPending = true;
                    break;
                default:
                    // Plain bytes that are not UTF-8 (a damaged magic, for one).
                    if (wasPlain && text == null) SetAside(path, NOTICE_UNPARSABLE_KEPT, NOTICE_UNPARSABLE);
                    break;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Platform.Log.Warning("RouteVault: the book could not be loaded: " + ex.Message);
            text = null;
            HoldBook(NOTICE_UNREADABLE);
        }

        RouteBook? b = null;
        if (text != null && text.Length > 0)
        {
            try
            {
                b = BookJson.Deserialize(text);
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
            {
                // Unreadable as a book: kept aside so the next save cannot destroy it.
                Platform.Log.Warning("RouteVault: the book file is not a route book: " + ex.Message);
                SetAside(path, NOTICE_UNPARSABLE_KEPT, NOTICE_UNPARSABLE);
                b = null;
            }
        }
        book = RouteBook.Tidy(b);
        if (wasPlain && book.routes.Count > 0) SaveBook();
    }

    /// <summary>Moves an unreadable book aside with the first notice; when that fails, holds saves with the second.</summary>
    private void SetAside(string path, string kept, string notKept)
    {
        if (SetAsideLocked(path))
        {
            pendingVaultNotice = kept;
        }
        else
        {
            bookHold = BookHold.File;
            pendingVaultNotice = notKept;
        }
    }

    private void HoldBook(string notice)
    {
        bookHold = BookHold.File;
        pendingVaultNotice = notice;
    }

    /// <summary>Moves an unreadable book aside to the first free ".locked" name; false when that fails.</summary>
    private bool SetAsideLocked(string path)
    {
        try
        {
            var f = Platform.Files;
            // A name that is taken by anything (a file, a folder) is passed over.
            bool Taken(string t) => f.Exists(t) || f.DirectoryExists(t);
            string target = path + ".locked";
            for (int k = 1; Taken(target); k++) target = path + ".locked" + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            f.Move(path, target);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Platform.Log.Warning("RouteVault: the unreadable book could not be moved aside: " + ex.Message);
            return false;
        }
    }

    /// <summary>The user's choice while saves are held: the old file is moved aside first, then the book in memory is saved.</summary>
    public void StartNewBook()
    {
        if (bookHold != BookHold.File) return;
        if (!SetAsideLocked(BookPath))
        {
            Toast(NOTICE_NEW_BOOK_FAILED);
            return;
        }
        bookHold = BookHold.None;
        vaultNoticeShown = false;
        SaveBook();
        // A failed save has put up its own card; the backup notice must not cover it.
        if (confirmPanel == null) Toast(NOTICE_NEW_BOOK);
    }

    /// <summary>Writes the whole book; false when it was not written. The in-memory book keeps every change even when the write fails.</summary>
    public bool SaveBook()
    {
        bool ok;
        if (bookHold == BookHold.File)
        {
            // The file there could not be read: replacing it would destroy the user's routes.
            ok = false;
        }
        else if (StoreMovedUnderBook())
        {
            // Written now, this book would replace the installed one: held until the restart.
            ok = false;
        }
        else
        {
            try
            {
                var w = Run.Vault.Write(BookPath, BookJson.SerializeUtf8(book));
                ok = w.Ok;
                if (!ok) storageProblem = w.Problem;
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
            {
                Platform.Log.Warning("RouteVault: book could not be serialised: " + ex.Message);
                storageProblem = "Could not save routes securely: " + ex.Message + " — your previous routes are kept.";
                ok = false;
            }
        }
        if (ok) return true;
        Platform.Log.Warning(LOG_SAVE_FAILED + " " + (bookHold switch
        {
            BookHold.File => "the file there could not be read",
            BookHold.Installed => "held until the restart after a bundle installation",
            _ => "storage problem",
        }));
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
            pendingVaultNotice = bookHold == BookHold.Installed ? NOTICE_INSTALLED_HELD : NOTICE_NOT_SAVED;
        }
        return false;
    }

    private bool storageCardPending;
    /// <summary>Why the book is not on disk, in the storage card's words: the key store at start-up, or the last write that failed.</summary>
    private string storageProblem = "";

    public void ShowStorageCard()
    {
        storageCardPending = false;
        if (bookHold == BookHold.File)
        {
            Confirm(HOLD_TITLE, HOLD_MESSAGE, HOLD_NEW_BOOK, Danger, StartNewBook, null, "Close");
            return;
        }
        if (bookHold == BookHold.Installed)
        {
            Confirm(INSTALLED_TITLE, INSTALLED_MESSAGE, "I understand", Danger, null, null, "Close");
            return;
        }
        if (bookHold == BookHold.KeyStore)
        {
            Confirm(KEY_STORE_TITLE, storageProblem + KEY_STORE_MESSAGE, "I understand", Danger, null, null, "Close");
            return;
        }
        Confirm("Storage problem",
            storageProblem + "\n\nYour routes remain available right now, but new changes will be LOST when the app closes.",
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
            Run.Store.PromoteAtomic(global + ".tmp", global);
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
