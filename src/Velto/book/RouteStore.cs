using Velto.Engine;
using Velto.Engine.Storage;

namespace Velto;

/// <summary>
/// The route store's names (the directory layout) and, for callers without a run at hand, thin
/// forwards to the run's <see cref="RouteDirectory"/> on the bound platform.
/// </summary>
public static class RouteStore
{
    public const string P = "";

    private static RouteDirectory Run => AppRun.Required.Store;

    /// <summary>The active version directory (see <see cref="RouteDirectory.Root"/>).</summary>
    public static string Root => Run.Root;

    public static void Activate(string versionName) => Run.Activate(versionName);

    public static void PromoteAtomic(string tmp, string path) => Run.PromoteAtomic(tmp, path);

    public static void Prune(int keep) => Run.Prune(keep);

    /// <summary>Joins a directory and a name with one separator; the root "" joins to the bare name.</summary>
    public static string Join(string dir, string name) => dir.Length == 0 ? name : dir.TrimEnd('/') + "/" + name;

    public static string VersionsDir => Join(P, "route_versions");

    public static string PointerPath => Join(P, "active-version");

    /// <summary>"v-" and the UTC time in 100 ns ticks, 19 digits: names sort in order of creation.</summary>
    public static string VersionName(DateTime utc) =>
        "v-" + utc.Ticks.ToString("D19", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// Which directory the route book and its area maps live in, for one run's application directory.
/// A bundle installation fills a new version directory and then switches the one-line pointer
/// file to it atomically, so an interrupted installation leaves the previous data in force. Paths
/// are relative to the application's private directory P, where P itself is "". No state of its
/// own: everything is read from the file system on each call.
/// </summary>
public sealed class RouteDirectory
{
    private readonly AppDirectory files;

    public RouteDirectory(AppDirectory files) => this.files = files;

    private AppDirectory Files => files;

    private static string Join(string dir, string name) => RouteStore.Join(dir, name);
    private static string VersionsDir => RouteStore.VersionsDir;
    private static string PointerPath => RouteStore.PointerPath;
    private const string P = RouteStore.P;

    /// <summary>The active version directory when the pointer names an existing one, otherwise P.</summary>
    public string Root
    {
        get
        {
            try
            {
                var f = Files;
                string ptr = PointerPath, bak = ptr + ".bak";
                if (!f.Exists(ptr) && f.Exists(bak))
                {
                    try
                    {
                        f.Move(bak, ptr);
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        // Recovery is best effort; the pointer is read below if it is there.
                    }
                }
                if (f.Exists(ptr))
                {
                    var name = f.ReadAllText(ptr).Trim();
                    if (name.Length > 0 && IsPlainName(name))
                    {
                        var dir = Join(VersionsDir, name);
                        if (f.DirectoryExists(dir)) return dir;
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
            {
                // Any trouble with the pointer sends the store back to P.
            }
            return P;
        }
    }

    /// <summary>A pointer naming something other than one plain directory name (a path, "..")
    /// is not followed: the store never leaves its versions directory.</summary>
    private static bool IsPlainName(string name) =>
        name != "." && name != ".." && name.IndexOfAny(['/', '\\', '\0']) < 0;

    /// <summary>Makes that version the active one, atomically. Throws when the switch fails (the old pointer stays).</summary>
    public void Activate(string versionName)
    {
        var f = Files;
        f.WriteAllText(PointerPath + ".tmp", versionName);
        PromoteAtomic(PointerPath + ".tmp", PointerPath);
    }

    /// <summary>
    /// Moves a finished temporary file over <paramref name="path"/> so that a crash at any point
    /// leaves the old or the new content: a plain rename when there is no target, else one
    /// atomic replace, else old → .bak, new → path, delete .bak. On a failure part-way the
    /// backup is put back and the error rethrown.
    /// </summary>
    public void PromoteAtomic(string tmp, string path)
    {
        var f = Files;
        string bak = path + ".bak";
        if (!f.Exists(path))
        {
            f.Move(tmp, path);
            DropStaleBackup(f, bak);
            return;
        }
        try
        {
            f.Replace(tmp, path, null);
            DropStaleBackup(f, bak);
            return;
        }
        catch (Exception ex) when (ex is IOException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            // No atomic replace here: fall back to moving through a backup.
        }
        try
        {
            f.Delete(bak);
            f.Move(path, bak);
            f.Move(tmp, path);
            f.Delete(bak);
        }
        catch
        {
            try
            {
                if (!f.Exists(path) && f.Exists(bak)) f.Move(bak, path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The next read restores the backup instead.
            }
            throw;
        }
    }

    /// <summary>A backup left by an interrupted earlier switch is older than what was just promoted.</summary>
    private static void DropStaleBackup(AppDirectory f, string bak)
    {
        try
        {
            if (f.Exists(bak)) f.Delete(bak);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Harmless: a backup is only used while the main file is missing.
        }
    }

    /// <summary>Deletes old inactive versions, keeping the <paramref name="keep"/> newest of them.</summary>
    public void Prune(int keep)
    {
        try
        {
            var f = Files;
            if (!f.DirectoryExists(VersionsDir)) return;
            string active;
            try
            {
                active = f.Exists(PointerPath) ? f.ReadAllText(PointerPath).Trim() : "";
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                active = "";
            }
            var dirs = f.ListDirectories(VersionsDir).OrderBy(d => d, StringComparer.Ordinal).ToList();
            int counted = 0;
            for (int i = dirs.Count - 1; i >= 0; i--)
            {
                if (dirs[i] == active) continue;
                counted++;
                if (counted <= keep) continue;
                try
                {
                    f.DeleteDirectory(Join(VersionsDir, dirs[i]));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Left for a later prune; the walk goes on.
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            // Pruning is housekeeping: it ends quietly.
        }
    }
}
