using System.Security.Cryptography;
using Velto.Engine;
using Velto.Engine.Storage;

namespace Velto;

/// <summary>
/// The stored area map: the platform's opaque map blob, encrypted and authenticated like the route
/// book but under keys of its own (derived from the vault secret), so that neither file can pass for
/// the other. Layout: "VTM1", HMAC-SHA256 tag (32 bytes) over IV + ciphertext, AES IV (16 bytes),
/// AES-256-CBC/PKCS#7 ciphertext. A file without the magic is a plain platform map (from a bundle or
/// an older version): handed on unchanged, for the AR session to check.
/// </summary>
public static class AreaMapFile
{
    public static readonly byte[] Magic = "VTM1"u8.ToArray();
    private const int TagOffset = 4, IvOffset = 36, CipherOffset = 52;

    public enum Problem
    {
        None,
        Missing,
        /// <summary>Encrypted, but not authentic or not decryptable: damaged, or locked with another device's key.</summary>
        Damaged,
        /// <summary>Present, but could not be read.</summary>
        Unreadable,
        /// <summary>The key storage failed: the file was not judged.</summary>
        KeyStore,
    }

    private static AppDirectory Files => AppServices.Required.Files;

    private static (byte[] enc, byte[] mac) Keys()
    {
        var s = RouteVault.Secret();
        return (HMACSHA256.HashData(s.AsSpan(0, 32), "velto area map / enc"u8), HMACSHA256.HashData(s.AsSpan(32, 32), "velto area map / mac"u8));
    }

    /// <summary>Encrypts the blob and writes it atomically; false with the reason when it could not be.</summary>
    public static bool Save(string path, byte[] blob, out string error)
    {
        error = "";
        try
        {
            var (enc, mac) = Keys();
            if (!RouteVault.SecretPersisted)
            {
                error = "secure storage is unavailable";
                return false;
            }
            var iv = RandomNumberGenerator.GetBytes(16);
            using var aes = Aes.Create();
            aes.Key = enc;
            var file = new byte[CipherOffset + aes.GetCiphertextLengthCbc(blob.Length, PaddingMode.PKCS7)];
            Magic.CopyTo(file, 0);
            iv.CopyTo(file, IvOffset);
            aes.EncryptCbc(blob, iv, file.AsSpan(CipherOffset), PaddingMode.PKCS7);
            HMACSHA256.HashData(mac, file.AsSpan(IvOffset), file.AsSpan(TagOffset, 32));
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir) && !Files.DirectoryExists(dir)) Files.CreateDirectory(dir);
            RouteVault.WriteAtomic(path, file);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException or InvalidOperationException)
        {
            error = ex.Message;
            AppServices.Required.Log.Warning("[AreaMap] not saved: " + ex.Message);
            return false;
        }
    }

    /// <summary>The platform blob stored at path; null with the problem otherwise.</summary>
    public static byte[]? Load(string path, out Problem problem)
    {
        problem = Problem.None;
        byte[] data;
        try
        {
            if (!Files.Exists(path) && Files.Exists(path + ".bak")) Files.Move(path + ".bak", path);
            if (!Files.Exists(path))
            {
                problem = Problem.Missing;
                return null;
            }
            data = Files.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            AppServices.Required.Log.Warning("[AreaMap] could not be read: " + ex.Message);
            problem = Problem.Unreadable;
            return null;
        }
        if (data.Length < 4 || !data.AsSpan(0, 4).SequenceEqual(Magic)) return data;
        try
        {
            var (enc, mac) = Keys();
            if (RouteVault.KeyStoreFailed)
            {
                problem = Problem.KeyStore;
                return null;
            }
            if (data.Length <= CipherOffset || !RouteVault.FixedEquals(HMACSHA256.HashData(mac, data.AsSpan(IvOffset)), data[TagOffset..IvOffset]))
            {
                problem = Problem.Damaged;
                return null;
            }
            using var aes = Aes.Create();
            aes.Key = enc;
            return aes.DecryptCbc(data.AsSpan(CipherOffset), data.AsSpan(IvOffset, 16), PaddingMode.PKCS7);
        }
        catch (Exception ex) when (ex is CryptographicException or InvalidOperationException)
        {
            problem = Problem.Damaged;
            return null;
        }
    }

    /// <summary>Moves a map that cannot be used aside (path + ".damaged", then numbered); the new name, or null when it could not be moved.</summary>
    public static string? SetAside(string path)
    {
        try
        {
            string target = path + ".damaged";
            for (int n = 1; Files.Exists(target); n++) target = path + ".damaged" + Fmt.I(n);
            Files.Move(path, target);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            AppServices.Required.Log.Warning("[AreaMap] could not be moved aside: " + ex.Message);
            return null;
        }
    }
}
