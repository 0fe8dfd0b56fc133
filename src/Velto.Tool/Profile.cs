namespace Velto.Cli;

/// <summary>
/// Where a user's profile lives, as the window keeps it: the data directory (route book, logs,
/// preferences) and, apart from it, the key store that holds the route vault's secret.
/// </summary>
internal static class Profile
{
    /// <summary>$XDG_DATA_HOME/velto or ~/.local/share/velto.</summary>
    public static string DefaultDataDir()
    {
        var x = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(x) || !Path.IsPathRooted(x))
            x = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(x, "velto");
    }

    /// <summary>$XDG_CONFIG_HOME/velto/keys, or ~/.config/velto/keys.</summary>
    public static string DefaultKeyDir()
    {
        var cfg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(cfg) || !Path.IsPathRooted(cfg))
            cfg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(cfg, "velto", "keys");
    }

    /// <summary>The key store for a data directory: the default one, unless that lies inside the data (then a sibling "velto-keys").</summary>
    public static string KeyDirFor(string dataDir)
    {
        var keyDir = DefaultKeyDir();
        if (IsInside(keyDir, dataDir)) keyDir = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(dataDir).TrimEnd('/')) ?? dataDir, "velto-keys");
        return keyDir;
    }

    /// <summary>The folder beside the data directory where shared files go ("…-shared").</summary>
    public static string SharedDirFor(string dataDir) => Path.GetFullPath(dataDir).TrimEnd('/') + "-shared";

    public static bool IsInside(string path, string dir)
    {
        var p = Path.GetFullPath(path).TrimEnd('/') + "/";
        var d = Path.GetFullPath(dir).TrimEnd('/') + "/";
        return p.StartsWith(d, StringComparison.Ordinal);
    }
}
