using System.Security.Cryptography;
using System.Text;
using Velto.Engine;
using Velto.Engine.Bridges;
using Velto.Engine.Storage;

namespace Velto;

/// <summary>
/// Stores the route book encrypted and authenticated: "VTV1", HMAC-SHA256 tag (32 bytes) over
/// IV + ciphertext, AES IV (16 bytes), AES-256-CBC/PKCS#7 ciphertext of the UTF-8 text. The
/// 64-byte secret (encryption key, then MAC key) lives in the platform's key storage through
/// VaultKeyBridge and is cached for the run. Plain files still read, so older books and bundle
/// installs load and are re-saved encrypted by the caller. One per run (<see cref="AppRun"/>).
/// </summary>
public sealed class Vault
{
    public static readonly byte[] Magic = "VTV1"u8.ToArray();
    public const string KeyAlias = "ejikx_zcjty_fflsyg_n9";
    public const int TagOffset = 4, IvOffset = 36, CipherOffset = 52;

    public const string UnavailableAtStart = "Secure storage is unavailable on this device — route changes cannot be saved.";
    public const string SaveRefused = "Secure storage is unavailable — route changes are NOT being saved. Restart the app; if this repeats, free device storage or contact support.";

    private sealed class RunState
    {
        public string lastError = "";
        public IKeyStore? bridge;
        public byte[]? cachedSecret;
        public bool secretPersisted;
        public bool keyStoreFailed;
    }

    private readonly Platform platform;
    private readonly RouteDirectory store;
    private readonly RunState state = new();

    public Vault(Platform platform, RouteDirectory store)
    {
        this.platform = platform;
        this.store = store;
    }

    private RunState Run => state;

    /// <summary>Text of the last storage problem.</summary>
    public string LastError
    {
        get => Run.lastError;
        private set => Run.lastError = value;
    }

    /// <summary>The secret in use is known to be stored in the key storage.</summary>
    public bool SecretPersisted => Run.secretPersisted;

    /// <summary>The key storage is missing, could not be read, or holds a value that is no
    /// secret: the secret of this run opens nothing stored, so no file may be judged by it.</summary>
    public bool KeyStoreFailed => Run.keyStoreFailed;


    private Platform Plat => platform;

    private AppDirectory Files => Plat.Files;

    public static bool LooksEncrypted(ReadOnlySpan<byte> data) =>
        data.Length > CipherOffset && data[..4].SequenceEqual(Magic);

    /// <summary>Equality in time independent of where the inputs differ.</summary>
    public static bool FixedEquals(byte[]? a, byte[]? b)
    {
        if (a == null || b == null || a.Length != b.Length) return false;
        int diff = 0;
        for (int i = 0; i < a.Length; i++) diff |= a[i] ^ b[i];
        return diff == 0;
    }

    /// <summary>The secret of this run: fetched from the key storage, or created and stored once.</summary>
    public byte[] Secret()
    {
        var st = Run;
        if (st.cachedSecret != null) return st.cachedSecret;
        var bridge = st.bridge ??= Plat.Bridges.KeyStore();
        if (bridge == null)
        {
            Plat.Log.Warning("RouteVault: no key storage on this platform");
            return InMemoryOnly(st);
        }

        string? stored;
        try
        {
            stored = bridge.GetSecret(KeyAlias);
        }
        catch (Exception ex)
        {
            // The storage could not be asked: a new secret would orphan every file locked with the
            // old one, so this run works in memory and refuses to save.
            Plat.Log.Warning("RouteVault: key storage unavailable: " + ex.Message);
            return InMemoryOnly(st);
        }
        if (!string.IsNullOrEmpty(stored))
        {
            try
            {
                var bytes = Convert.FromBase64String(stored);
                if (bytes.Length == 64)
                {
                    st.secretPersisted = true;
                    st.cachedSecret = bytes;
                    return bytes;
                }
            }
            catch (FormatException)
            {
            }
            // A stored value that is not a 64-byte secret is never overwritten: it may be recoverable.
            Plat.Log.Warning("RouteVault: stored key is not usable");
            return InMemoryOnly(st);
        }

        var fresh = RandomNumberGenerator.GetBytes(64);
        var text = Convert.ToBase64String(fresh);
        bool persisted = false;
        try
        {
            if (bridge.SetSecret(KeyAlias, text))
                persisted = bridge.GetSecret(KeyAlias) == text;
        }
        catch (Exception)
        {
            persisted = false;
        }
        st.secretPersisted = persisted;
        if (!persisted) st.lastError = UnavailableAtStart;
        st.cachedSecret = fresh;
        return fresh;
    }

    /// <summary>A secret for this run only, after a key-storage failure: it opens no stored file and saves nothing.</summary>
    private static byte[] InMemoryOnly(RunState st)
    {
        st.lastError = UnavailableAtStart;
        st.secretPersisted = false;
        st.keyStoreFailed = true;
        st.cachedSecret = RandomNumberGenerator.GetBytes(64);
        return st.cachedSecret;
    }

    /// <summary>The encryption key (bytes 0–31 of the secret) and the MAC key (bytes 32–63).</summary>
    public (byte[] enc, byte[] mac) SplitKeys()
    {
        var s = Secret();
        return (s[..32], s[32..64]);
    }

    /// <summary>Reads a book file: null when missing or unreadable; wasPlain for plain text;
    /// corrupt when present but not authentic or not decryptable.</summary>
    public string? Load(string path, out bool wasPlain, out bool corrupt)
    {
        var bytes = LoadUtf8(path, out wasPlain, out corrupt);
        return bytes == null ? null : Strict.GetString(bytes);
    }

    private static readonly UTF8Encoding Strict = new(false, throwOnInvalidBytes: true);

    /// <summary>As <see cref="Load"/>, giving the text as checked UTF-8 bytes (big books skip a string copy).</summary>
    public byte[]? LoadUtf8(string path, out bool wasPlain, out bool corrupt)
    {
        var bytes = LoadChecked(path, out wasPlain, out RouteVault.LoadProblem problem);
        corrupt = problem == RouteVault.LoadProblem.Corrupt;
        return bytes;
    }

    /// <summary>As <see cref="Load"/>, telling why a present file gave no text.</summary>
    public byte[]? LoadChecked(string path, out bool wasPlain, out RouteVault.LoadProblem problem)
    {
        wasPlain = false;
        problem = RouteVault.LoadProblem.None;
        var f = Files;
        string bak = path + ".bak";
        try
        {
            if (!f.Exists(path) && f.Exists(bak)) f.Move(bak, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Recovery is best effort.
        }
        byte[] data;
        try
        {
            if (!f.Exists(path))
            {
                // A folder in the book's place is something present that cannot be read.
                if (f.DirectoryExists(path)) problem = RouteVault.LoadProblem.Unreadable;
                return null;
            }
            data = f.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Plat.Log.Warning("RouteVault: the book file could not be read: " + ex.Message);
            problem = RouteVault.LoadProblem.Unreadable;
            return null;
        }
        if (!LooksEncrypted(data))
        {
            wasPlain = true;
            if (!System.Text.Unicode.Utf8.IsValid(data)) return null;
            // A UTF-8 signature (as some editors and servers write) is not part of the text.
            return data.AsSpan().StartsWith("\uFEFF"u8) ? data[3..] : data;
        }

        byte[] enc, mac;
        try
        {
            (enc, mac) = SplitKeys();
            if (Run.keyStoreFailed)
            {
                // Judged by a secret that was never stored, every book would look damaged.
                problem = RouteVault.LoadProblem.KeyStore;
                return null;
            }
            var tag = HMACSHA256.HashData(mac, data.AsSpan(IvOffset));
            if (!FixedEquals(tag, data[TagOffset..IvOffset]))
            {
                problem = RouteVault.LoadProblem.Corrupt;
                return null;
            }
        }
        catch (Exception ex) when (ex is CryptographicException or InvalidOperationException)
        {
            problem = RouteVault.LoadProblem.Corrupt;
            return null;
        }
        try
        {
            using var aes = Aes.Create();
            aes.Key = enc;
            var plain = aes.DecryptCbc(data.AsSpan(CipherOffset), data.AsSpan(IvOffset, 16), PaddingMode.PKCS7);
            if (System.Text.Unicode.Utf8.IsValid(plain)) return plain;
            problem = RouteVault.LoadProblem.Corrupt;
            return null;
        }
        catch (CryptographicException)
        {
            problem = RouteVault.LoadProblem.Corrupt;
            return null;
        }
    }

    /// <summary>Encrypts the text (null counts as "") and writes it atomically; false with
    /// <see cref="LastError"/> set on failure.</summary>
    public bool Save(string path, string? text) => SaveUtf8(path, Encoding.UTF8.GetBytes(text ?? ""));

    /// <summary>As <see cref="Save"/> for text already encoded as UTF-8.</summary>
    public bool SaveUtf8(string path, byte[] plain) => Write(path, plain).Ok;

    /// <summary>
    /// Encrypts and writes atomically, and says how it went: written, or the problem in the words
    /// the storage card shows (also kept in <see cref="LastError"/>).
    /// </summary>
    public VaultWrite Write(string path, byte[] plain)
    {
        var (enc, mac) = SplitKeys();
        if (!Run.secretPersisted)
        {
            LastError = SaveRefused;
            return new VaultWrite(false, SaveRefused);
        }
        try
        {
            var iv = RandomNumberGenerator.GetBytes(16);
            using var aes = Aes.Create();
            aes.Key = enc;
            int cipherLen = aes.GetCiphertextLengthCbc(plain.Length, PaddingMode.PKCS7);
            var file = new byte[CipherOffset + cipherLen];
            Magic.CopyTo(file, 0);
            iv.CopyTo(file, IvOffset);
            aes.EncryptCbc(plain, iv, file.AsSpan(CipherOffset), PaddingMode.PKCS7);
            HMACSHA256.HashData(mac, file.AsSpan(IvOffset), file.AsSpan(TagOffset, 32));
            WriteAtomic(path, file);
            return new VaultWrite(true, "");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException or InvalidOperationException)
        {
            LastError = "Could not save routes securely: " + ex.Message + " — your previous routes are kept.";
            Plat.Log.Warning("RouteVault: " + LastError);
            return new VaultWrite(false, LastError);
        }
    }

    /// <summary>Writes path.tmp, then promotes it over path (see <see cref="RouteDirectory.PromoteAtomic"/>).</summary>
    public void WriteAtomic(string path, byte[] data)
    {
        Files.WriteAllBytes(path + ".tmp", data);
        store.PromoteAtomic(path + ".tmp", path);
    }
}

/// <summary>How one encrypted write went: written, or why not (the storage card's words).</summary>
public readonly record struct VaultWrite(bool Ok, string Problem);

/// <summary>The run's vault for callers without a run at hand: thin forwards to <see cref="Vault"/>.</summary>
public static class RouteVault
{
    public static readonly byte[] Magic = Vault.Magic;
    public const string KeyAlias = Vault.KeyAlias;
    public const int TagOffset = Vault.TagOffset, IvOffset = Vault.IvOffset, CipherOffset = Vault.CipherOffset;
    public const string UnavailableAtStart = Vault.UnavailableAtStart;
    public const string SaveRefused = Vault.SaveRefused;

    /// <summary>Why a book file that is present gave no text.</summary>
    public enum LoadProblem
    {
        None,
        /// <summary>Not authentic or not decryptable with the stored secret.</summary>
        Corrupt,
        /// <summary>Present, but the file could not be read (access, size, a folder in its place).</summary>
        Unreadable,
        /// <summary>Encrypted, but the key storage failed: the file was not judged.</summary>
        KeyStore,
    }

    private static Vault V => AppRun.Required.Vault;

    /// <summary>Text of the last storage problem.</summary>
    public static string LastError => V.LastError;
    public static bool SecretPersisted => V.SecretPersisted;
    public static bool KeyStoreFailed => V.KeyStoreFailed;
    public static bool LooksEncrypted(ReadOnlySpan<byte> data) => Vault.LooksEncrypted(data);
    public static bool FixedEquals(byte[]? a, byte[]? b) => Vault.FixedEquals(a, b);
    public static byte[] Secret() => V.Secret();
    public static (byte[] enc, byte[] mac) SplitKeys() => V.SplitKeys();
    public static string? Load(string path, out bool wasPlain, out bool corrupt) => V.Load(path, out wasPlain, out corrupt);
    public static byte[]? LoadUtf8(string path, out bool wasPlain, out bool corrupt) => V.LoadUtf8(path, out wasPlain, out corrupt);
    public static byte[]? LoadChecked(string path, out bool wasPlain, out LoadProblem problem) => V.LoadChecked(path, out wasPlain, out problem);
    public static bool Save(string path, string? text) => V.Save(path, text);
    public static bool SaveUtf8(string path, byte[] plain) => V.SaveUtf8(path, plain);
    public static void WriteAtomic(string path, byte[] data) => V.WriteAtomic(path, data);
}
