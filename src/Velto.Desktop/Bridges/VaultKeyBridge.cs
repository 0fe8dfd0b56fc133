using System.Security.Cryptography;
using System.Text;
using Velto.Engine;
using Velto.Engine.Bridges;
using Velto.Engine.Storage;

namespace Velto.Desktop.Bridges;

/// <summary>
/// Secret storage for the route vault: one owner-only file per alias (directory 0700, file 0600)
/// under the user's configuration directory, apart from the application data. Values are never
/// logged. Aliases are turned into safe file names, so no alias can reach outside the directory.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class VaultKeyBridge : IKeyStore
{
    public const string ClassName = BridgeNames.VaultKeyBridge;
    private const UnixFileMode DirMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly PlatformLog log;

    public VaultKeyBridge(string directory, PlatformLog log)
    {
        Directory = Path.GetFullPath(directory);
        this.log = log;
    }

    public string Directory { get; }

    /// <summary>$XDG_CONFIG_HOME/velto/keys, or ~/.config/velto/keys.</summary>
    public static string DefaultDirectory()
    {
        var cfg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(cfg) || !Path.IsPathRooted(cfg))
            cfg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(cfg, "velto", "keys");
    }

    public PlatformClass CreateClass() => new KeyStoreClass(this);

    /// <summary>
    /// A file name for an alias: plain names (letters, digits, '_', '-', up to 64) keep their
    /// spelling behind a prefix; anything else is replaced by its SHA-256, so "../x" or "/etc"
    /// stay inside the directory and different aliases never share a file.
    /// </summary>
    public static string FileNameFor(string alias)
    {
        if (alias.Length is > 0 and <= 64 && alias.All(c => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '-'))
            return "a_" + alias + ".key";
        return "h_" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(alias))).ToLowerInvariant() + ".key";
    }

    public string PathFor(string alias) => Path.Combine(Directory, FileNameFor(alias));

    /// <summary>
    /// The stored text, or null when nothing is stored. A key that exists but cannot be read
    /// throws: answering "nothing stored" would make the caller store a new secret over it.
    /// </summary>
    public string? GetSecret(string alias)
    {
        if (alias == null) return null;
        var path = PathFor(alias);
        try
        {
            return new UTF8Encoding(false, true).GetString(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            log.Warning("[keys] could not read the stored key: " + e.GetType().Name);
            throw new IOException("the stored key cannot be read (" + e.GetType().Name + ")");
        }
    }

    /// <summary>Stores the value (atomically, owner-only, flushed to the disk); true when it is stored.</summary>
    public bool SetSecret(string alias, string value)
    {
        if (alias == null || value == null) return false;
        var path = PathFor(alias);
        var tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            EnsureDirectory();
            var opts = new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                Share = FileShare.None,
                UnixCreateMode = FileMode600,
            };
            using (var fs = new FileStream(tmp, opts))
            {
                fs.Write(new UTF8Encoding(false).GetBytes(value));
                fs.Flush(flushToDisk: true);
            }
            File.SetUnixFileMode(tmp, FileMode600);
            File.Move(tmp, path, overwrite: true);
            // The key must be on the disk before any vault that needs it: "stored" means the
            // rename survives a power cut too.
            AppDirectory.SyncDirectory(Directory);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning("[keys] could not store the key: " + e.GetType().Name);
            try
            {
                if (File.Exists(tmp)) File.Delete(tmp);
            }
            catch (IOException)
            {
            }
            return false;
        }
    }

    private void EnsureDirectory()
    {
        var parent = Path.GetDirectoryName(Directory);
        if (parent != null) System.IO.Directory.CreateDirectory(parent);
        if (!System.IO.Directory.Exists(Directory))
        {
            System.IO.Directory.CreateDirectory(Directory, DirMode);
            if (parent != null) AppDirectory.SyncDirectory(parent);
        }
        var info = new DirectoryInfo(Directory);
        // Refuse a directory that is a link somewhere else; keep it owner-only.
        if (info.LinkTarget != null) throw new IOException("the key directory is a symbolic link");
        File.SetUnixFileMode(Directory, DirMode);
    }
}
