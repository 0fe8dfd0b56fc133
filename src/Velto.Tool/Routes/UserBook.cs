using Velto.Desktop.Bridges;
using Velto.Engine;
using Velto.Engine.Bridges;
using Velto.Engine.Time;

namespace Velto.Tool.Routes;

/// <summary>
/// The user's own encrypted route book, opened as the window opens it: the data directory's store
/// root and the key store beside it, through the application's own vault. The secret is only ever
/// read from the key store into the vault; it is never asked for, printed or logged. Reading never
/// creates a key; writing creates one only for a data directory that has no book yet.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class UserBook : IDisposable
{
    private readonly Platform platform;
    private readonly VaultKeyBridge keys;
    public string DataDir { get; }
    public string KeyDir { get; }

    /// <summary>What the platform's log said (warnings of the vault), for the message of a failure.</summary>
    private readonly List<string> warnings = new();

    private UserBook(string dataDir, string keyDir, bool mayCreateKey)
    {
        DataDir = dataDir;
        KeyDir = keyDir;
        platform = new Platform(new SimulatedClockSource(), dataDir);
        platform.Log.Sink = e => { if (e.Level != LogLevel.Info) warnings.Add(e.Message); };
        keys = new VaultKeyBridge(keyDir, platform.Log);
        var cls = new PlatformClass(BridgeNames.VaultKeyBridge)
            .Method("getSecret", a => keys.GetSecret(PlatformClass.Arg<string>(a, 0)))
            .Method("setSecret", a => mayCreateKey && keys.SetSecret(PlatformClass.Arg<string>(a, 0), PlatformClass.Arg<string>(a, 1)));
        platform.Bridges.Register(cls);
        platform.BindToThread();
    }

    public void Dispose()
    {
        Platform.UnbindThread();
        platform.Dispose();
    }

    public string BookPath => RouteStore.Join(RouteStore.Root, "routes.json");

    /// <summary>Opens the profile of <paramref name="dataDir"/> (default: the window's) with <paramref name="keyDir"/> (default: the window's for it).</summary>
    public static UserBook Open(string? dataDir, string? keyDir, bool forWriting)
    {
        string data = Path.GetFullPath(dataDir ?? Cli.Profile.DefaultDataDir());
        if (!Directory.Exists(data)) throw new UsageException("no such data directory: " + data + (dataDir == null ? " (give --data-dir)" : ""));
        string k = Path.GetFullPath(keyDir ?? Cli.Profile.KeyDirFor(data));
        var ub = new UserBook(data, k, forWriting);
        // A book locked with a key that is not here must never get a new key: it would stay locked for good.
        var file = Path.Combine(data, ub.BookPath);
        if (File.Exists(file) && RouteVault.LooksEncrypted(File.ReadAllBytes(file)) && !ub.HasKey())
        {
            ub.Dispose();
            throw new UsageException("the book in " + data + " is encrypted and " + k + " holds no key for it (give --keys DIR: the key store of the same user)");
        }
        return ub;
    }

    private bool HasKey()
    {
        try
        {
            return !string.IsNullOrEmpty(keys.GetSecret(RouteVault.KeyAlias));
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>The book as the window would load it; throws with the reason when it cannot be opened.</summary>
    public RouteBook Load()
    {
        var text = RouteVault.LoadChecked(BookPath, out _, out var problem);
        switch (problem)
        {
            case RouteVault.LoadProblem.Corrupt:
                throw new UsageException("the book in " + DataDir + " cannot be unlocked with the key in " + KeyDir + " (another user's key, or a damaged file)");
            case RouteVault.LoadProblem.KeyStore:
                throw new UsageException("the key store " + KeyDir + " cannot be read" + Why());
            case RouteVault.LoadProblem.Unreadable:
                throw new UsageException("the book in " + DataDir + " cannot be read" + Why());
        }
        if (text == null || text.Length == 0) return new RouteBook();
        RouteBook? b;
        try
        {
            b = BookJson.Deserialize(text);
        }
        catch (System.Text.Json.JsonException ex)
        {
            throw new UsageException("the book in " + DataDir + " is not a route book (" + ex.Message + ")");
        }
        b ??= new RouteBook();
        b.routes ??= new();
        b.places ??= new();
        b.rooms ??= new();
        b.routes.RemoveAll(r => r == null);
        return b;
    }

    /// <summary>Writes the book encrypted, atomically, as the window saves it.</summary>
    public void Save(RouteBook book)
    {
        if (!RouteVault.SaveUtf8(BookPath, BookJson.SerializeUtf8(book)))
            throw new Bundles.BundleToolException("the book was not saved: " + RouteVault.LastError);
    }

    private string Why() => warnings.Count > 0 ? " (" + warnings[^1] + ")" : "";
}
