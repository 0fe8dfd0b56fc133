using System.Collections;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Velto.Engine.Net;
using Velto.Engine.Storage;

namespace Velto;

/// <summary>
/// Fetches a route bundle (a ZIP of a routes.json and area maps, or a plain book) from an HTTPS
/// address, checks its size, structure and, with a public key set, its detached signature, and
/// installs it as a new version of the route store. The host calls <see cref="Begin"/> or
/// <see cref="BeginIfChanged"/>; each runs as a task on this component that polls its web
/// request once per frame, and its callback is called exactly once, on the frame thread.
/// </summary>
public sealed class RouteSync : Engine.Scene.Component
{
    /// <summary>Largest bundle download (bytes).</summary>
    public const int MaxDownloadBytes = 20971520;
    /// <summary>Most entries in a ZIP bundle.</summary>
    public const int MaxZipEntries = 64;
    /// <summary>Largest unpacked ZIP entry (bytes).</summary>
    public const int MaxEntryBytes = 20971520;
    public const int MaxRoutes = 300;
    public const int MaxPointsRoute = 30000;
    public const int MaxPointsTotal = 500000;
    /// <summary>Longest route or stop name (characters).</summary>
    public const int MaxNameLen = 120;
    public const int MaxStopsRoute = 200;

    /// <summary>Preference key of the last installed bundle's change signature.</summary>
    public const string SigKey = "routesync_sig";

    /// <summary>Time-outs (seconds) of the bundle download, the signature download and the change probe.</summary>
    public const float DOWNLOAD_TIMEOUT = 60f, SIG_TIMEOUT = 20f, PROBE_TIMEOUT = 20f;

    public const string MSG_UNCHANGED = "unchanged";
    public const string MSG_PLAIN = "routes.json";
    public const string MSG_HTTPS = "HTTPS link required";
    public const string MSG_TOO_LARGE = "Bundle too large";
    public const string MSG_EMPTY = "Empty download";
    public const string MSG_SIG_INVALID = "Route bundle signature is INVALID — rejected.";
    public const string MSG_SIG_MISSING = "Route bundle is not signed — rejected.";
    public const string MSG_TOO_MANY_ENTRIES = "Too many bundle entries";
    public const string MSG_ENTRY_TOO_LARGE = "Bundle entry too large";
    public const string MSG_BAD_ENTRY_NAME = "Bad bundle entry name";
    public const string MSG_NO_ROUTES = "Bundle has no routes.json";
    public const string MSG_REJECTED = "Rejected routes.json: ";
    public const string MSG_BLOCKED = "Blocked path";
    public const string WARN_UNSIGNED = "RouteSync: installing UNSIGNED bundle (development build, no public key configured).";

    /// <summary>Base64 of the DER SubjectPublicKeyInfo of the RSA key that signs bundles; empty = unsigned bundles accepted.
    /// Set by the host before it calls Begin.</summary>
    public string PublicKeyB64 = "";

    /// <summary>The time-outs in force (seconds); a host or test may shorten them.</summary>
    public float downloadTimeout = DOWNLOAD_TIMEOUT, sigTimeout = SIG_TIMEOUT, probeTimeout = PROBE_TIMEOUT;

    /// <summary>Tasks drive everything; there is nothing to do per frame.</summary>
    public override bool WantsUpdate => false;

    /// <summary>A step of an installation that failed with one of the outcome texts.</summary>
    public sealed class BundleException(string message) : Exception(message);

    // ----- Entry points -----

    /// <summary>Downloads the bundle at url and installs it; done(ok, message) is called once.</summary>
    public void Begin(string url, Action<bool, string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Platform.Tasks.Start(this, DownloadAndInstall(url, done));
    }

    /// <summary>Asks the server (HEAD) whether the bundle changed since the last successful install and downloads only then.</summary>
    public void BeginIfChanged(string url, Action<bool, string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Platform.Tasks.Start(this, ProbeThenInstall(url, done));
    }

    // ----- Tasks -----

    private IEnumerator ProbeThenInstall(string url, Action<bool, string> done)
    {
        if (!IsHttps(url))
        {
            done(false, MSG_HTTPS);
            yield break;
        }
        var head = Platform.Http.Head(url, probeTimeout);
        while (!head.IsDone) yield return null;
        string? sig = head.Succeeded ? ChangeSignature(head) : null;
        var prefs = Platform.Prefs;
        if (sig != null && sig == prefs.GetString(SigKey, ""))
        {
            done(true, MSG_UNCHANGED);
            yield break;
        }
        bool finished = false;
        var inner = DownloadAndInstall(url, (ok, message) =>
        {
            if (ok && sig != null)
            {
                prefs.SetString(SigKey, sig);
                prefs.Save();
            }
            finished = true;
            done(ok, message);
        });
        while (!finished && inner.MoveNext()) yield return inner.Current;
    }

    /// <summary>ETag + "|" + Last-Modified + "|" + Content-Length, a missing header giving "".</summary>
    public static string ChangeSignature(HttpTransfer head) =>
        (head.GetResponseHeader("ETag") ?? "") + "|" + (head.GetResponseHeader("Last-Modified") ?? "") + "|"
        + (head.GetResponseHeader("Content-Length") ?? "");

    private IEnumerator DownloadAndInstall(string url, Action<bool, string> done)
    {
        if (!IsHttps(url))
        {
            done(false, MSG_HTTPS);
            yield break;
        }
        var http = Platform.Http;
        var rx = new CappedDownload(MaxDownloadBytes);
        var get = http.Get(url, downloadTimeout, rx);
        while (!get.IsDone) yield return null;
        if (rx.OverCap)
        {
            done(false, MSG_TOO_LARGE);
            yield break;
        }
        if (!get.Succeeded)
        {
            done(false, get.Error.Length > 0 ? get.Error : "Download failed");
            yield break;
        }
        var data = rx.Bytes;
        if (data.Length == 0)
        {
            done(false, MSG_EMPTY);
            yield break;
        }
        if (data.Length > MaxDownloadBytes)
        {
            done(false, MSG_TOO_LARGE);
            yield break;
        }

        // The signature is small; it is capped all the same so a hostile host cannot fill memory.
        var sigRx = new CappedDownload(64 * 1024);
        var sigGet = http.Get(url + ".sig", sigTimeout, sigRx);
        while (!sigGet.IsDone) yield return null;
        byte[]? sig = sigGet.Succeeded && !sigRx.OverCap ? ParseSig(sigRx.Bytes) : null;

        var rejection = CheckAuthenticity(data, sig, PublicKeyB64, Platform.Log.Warning);
        if (rejection != null)
        {
            done(false, rejection);
            yield break;
        }

        bool ok;
        string message;
        try
        {
            message = Install(url, data);
            ok = true;
        }
        catch (BundleException ex)
        {
            ok = false;
            message = ex.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException
                                       or NotSupportedException or InvalidOperationException)
        {
            ok = false;
            message = ex.Message;
        }
        done(ok, message);
    }

    // ----- Checks (pure; the command line runs the same ones offline) -----

    /// <summary>True only for a non-empty absolute URI with the https scheme.</summary>
    public static bool IsHttps(string? url) =>
        !string.IsNullOrEmpty(url) && Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps;

    /// <summary>A streaming receiver that keeps at most <c>cap</c> bytes; over it the transfer is aborted and OverCap set.</summary>
    public sealed class CappedDownload(int cap) : IDownloadReceiver
    {
        public const int BufferSize = 16384;
        private readonly MemoryStream ms = new(BufferSize);
        public readonly int cap = cap;
        public bool OverCap { get; private set; }
        public byte[] Bytes => ms.ToArray();

        public void OnContentLength(long length)
        {
            if (length > cap) OverCap = true;
        }

        public bool OnChunk(ReadOnlySpan<byte> chunk)
        {
            if (chunk.Length == 0) return true;
            if (!OverCap && ms.Length + chunk.Length <= cap)
            {
                ms.Write(chunk);
                return true;
            }
            OverCap = true;
            return false;
        }
    }

    /// <summary>
    /// A detached signature as raw bytes or base64 text: base64 (white space allowed) is decoded,
    /// anything else is used as it is; null when there are no bytes.
    /// </summary>
    public static byte[]? ParseSig(byte[]? raw)
    {
        if (raw == null || raw.Length == 0) return null;
        string text = Encoding.ASCII.GetString(raw).Trim();
        if (text.Length == 0) return raw;
        if (text.Length % 4 != 0 && !text.Contains('=', StringComparison.Ordinal)) return raw;
        foreach (char c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '+' or '/' or '=' || char.IsWhiteSpace(c))) return raw;
        var compact = new StringBuilder(text.Length);
        foreach (char c in text)
            if (!char.IsWhiteSpace(c)) compact.Append(c);
        try
        {
            return Convert.FromBase64String(compact.ToString());
        }
        catch (FormatException)
        {
            return raw;
        }
    }

    /// <summary>
    /// Null when the bundle may be installed, else the rejection text. Without a key any bundle
    /// passes (with a warning); with one, only a valid RSA PKCS#1 v1.5 SHA-256 signature does.
    /// </summary>
    public static string? CheckAuthenticity(byte[] data, byte[]? sig, string? publicKeyB64, Action<string>? warn)
    {
        if (string.IsNullOrWhiteSpace(publicKeyB64))
        {
            warn?.Invoke(WARN_UNSIGNED);
            return null;
        }
        if (sig == null || sig.Length == 0) return MSG_SIG_MISSING;
        try
        {
            var p = SpkiRsa.ParsePublicKey(Convert.FromBase64String(publicKeyB64.Trim()));
            using var rsa = RSA.Create();
            rsa.ImportParameters(p);
            return rsa.VerifyData(data, sig, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1) ? null : MSG_SIG_INVALID;
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException or ArgumentException)
        {
            return "Signature check failed (" + ex.Message + ") — rejected.";
        }
    }

    /// <summary>A ZIP bundle: the content starts with "PK" and has at least 5 bytes, or the URL ends in ".zip".</summary>
    public static bool IsZip(string url, ReadOnlySpan<byte> data) =>
        (data.Length >= 5 && data[0] == (byte)'P' && data[1] == (byte)'K')
        || (url ?? "").EndsWith(".zip", StringComparison.OrdinalIgnoreCase);

    /// <summary>What a bundle holds once read and checked: the book's bytes and the area maps by safe file name.</summary>
    public sealed record Contents(bool Zip, byte[] Book, IReadOnlyList<(string name, byte[] bytes)> Maps);

    /// <summary>
    /// Reads a bundle and checks everything that can be checked without writing: the entry count,
    /// entry sizes and names, the presence and validity of the book. Throws a
    /// <see cref="BundleException"/> with the outcome text.
    /// </summary>
    public static Contents Read(string url, byte[] data)
    {
        if (!IsZip(url, data))
        {
            var (ok, reason) = ValidateRoutes(data);
            if (!ok) throw new BundleException(MSG_REJECTED + reason);
            return new Contents(false, data, []);
        }
        using var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
        if (zip.Entries.Count > MaxZipEntries) throw new BundleException(MSG_TOO_MANY_ENTRIES);
        byte[]? book = null;
        var maps = new List<(string, byte[])>();
        foreach (var e in zip.Entries)
        {
            if (e.Name.Length == 0) continue;
            string full = e.FullName.Replace('\\', '/');
            bool isBook = full.EndsWith("routes.json", StringComparison.OrdinalIgnoreCase);
            bool isMap = !isBook && full.EndsWith(".worldmap", StringComparison.OrdinalIgnoreCase);
            // An archive that names a file outside itself is hostile as a whole, not just that entry.
            if ((isBook || isMap) && EscapesArchive(full)) throw new BundleException(MSG_BLOCKED);
            if (isBook)
            {
                book = ReadEntryCapped(e);
            }
            else if (isMap)
            {
                string name = SafeFileName(e.Name);
                maps.Add((name, ReadEntryCapped(e)));
            }
        }
        if (book == null) throw new BundleException(MSG_NO_ROUTES);
        var (valid, why) = ValidateRoutes(book);
        if (!valid) throw new BundleException(MSG_REJECTED + why);
        return new Contents(true, book, maps);
    }

    /// <summary>An entry name that is absolute ("/x", "C:x", "//host/x") or climbs out with a ".." part.</summary>
    public static bool EscapesArchive(string fullName)
    {
        string n = fullName.Replace('\\', '/');
        if (n.StartsWith('/') || (n.Length >= 2 && n[1] == ':')) return true;
        foreach (var part in n.Split('/'))
            if (part == "..") return true;
        return false;
    }

    /// <summary>Reads an entry in 64 KiB chunks, failing as soon as it unpacks past <see cref="MaxEntryBytes"/>
    /// (whatever size the archive claims for it).</summary>
    public static byte[] ReadEntryCapped(ZipArchiveEntry e)
    {
        using var s = e.Open();
        using var ms = new MemoryStream();
        var buf = new byte[65536];
        long count = 0;
        int n;
        while ((n = s.Read(buf, 0, buf.Length)) > 0)
        {
            count += n;
            if (count > MaxEntryBytes) throw new BundleException(MSG_ENTRY_TOO_LARGE);
            ms.Write(buf, 0, n);
        }
        return ms.ToArray();
    }

    /// <summary>The last path part of a name with characters no file system takes replaced by "_"; fails when empty.</summary>
    public static string SafeFileName(string? name)
    {
        string s = name ?? "";
        int cut = s.LastIndexOfAny(['/', '\\']);
        if (cut >= 0) s = s[(cut + 1)..];
        s = NavController.SafeFileName(s);
        if (s.Length == 0) throw new BundleException(MSG_BAD_ENTRY_NAME);
        return s;
    }

    /// <summary>
    /// Validates a book's JSON before it is installed; the reason is the first check that failed.
    /// The bytes themselves are never changed.
    /// </summary>
    public static (bool ok, string reason) ValidateRoutes(byte[] jsonBytes)
    {
        RouteBook? b;
        try
        {
            ReadOnlySpan<byte> span = jsonBytes;
            if (span.StartsWith("\uFEFF"u8)) span = span[3..];
            b = BookJson.Deserialize(span);
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException
                                       or ArgumentException or FormatException or OverflowException)
        {
            return (false, "parse error (" + ex.Message + ")");
        }
        if (b?.routes == null || b.routes.Count == 0) return (false, "no routes");
        if (b.routes.Count > MaxRoutes) return (false, "too many routes");
        long total = 0;
        foreach (var r in b.routes)
        {
            if (r?.pts == null || r.pts.Length < 2) return (false, "route without a path");
            int n = r.pts.Length;
            if (n > MaxPointsRoute) return (false, "route path too long");
            if (string.IsNullOrEmpty(r.name) || r.name.Length > MaxNameLen) return (false, "bad route name");
            foreach (var p in r.pts)
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return (false, "non-finite coordinates");
            if (!double.IsFinite(r.lat0) || Math.Abs(r.lat0) > 90 || !double.IsFinite(r.lon0) || Math.Abs(r.lon0) > 180)
                return (false, "bad geo origin");
            if (r.stops != null)
            {
                if (r.stops.Length > MaxStopsRoute) return (false, "too many stops");
                foreach (var s in r.stops)
                    if (s == null || s.idx < 0 || s.idx >= n || (s.name?.Length ?? 0) > MaxNameLen) return (false, "bad stop");
            }
            if (r.segs != null && !SegmentsValid(r.segs, n)) return (false, "bad segment map");
            total += n;
        }
        if (total > MaxPointsTotal) return (false, "bundle too large");
        return (true, "");
    }

    private static bool SegmentsValid(SegDef[] segs, int pointCount)
    {
        int prev = -1;
        for (int i = 0; i < segs.Length; i++)
        {
            var s = segs[i];
            if (s == null || s.start < 0 || s.start <= prev || s.start >= pointCount) return false;
            if (!float.IsFinite(s.yawDeg) || !float.IsFinite(s.tx) || !float.IsFinite(s.tz)) return false;
            if (i == 0 && s.start != 0) return false;
            prev = s.start;
        }
        return true;
    }

    // ----- Installing -----

    /// <summary>
    /// Installs checked bundle bytes and returns the summary: a plain book replaces the current
    /// root's routes.json atomically; a ZIP becomes a new store version that is activated last, so
    /// any failure before that leaves the store as it was. Throws with the outcome text.
    /// </summary>
    public string Install(string url, byte[] data)
    {
        var contents = Read(url, data);
        var f = Platform.Files;
        if (!contents.Zip)
        {
            string root = RouteStore.Root;
            if (root.Length > 0) f.CreateDirectory(root);
            string book = RouteStore.Join(root, "routes.json");
            f.WriteAllBytes(book + ".tmp", contents.Book);
            try
            {
                RouteStore.PromoteAtomic(book + ".tmp", book);
            }
            catch
            {
                TryDelete(f, book + ".tmp");
                throw;
            }
            return MSG_PLAIN;
        }

        string v = FreshVersionName(f);
        string vdir = RouteStore.Join(RouteStore.VersionsDir, v);
        string maps = RouteStore.Join(vdir, "maps");
        try
        {
            f.CreateDirectory(maps);
            WriteConfined(f, vdir, "routes.json", contents.Book);
            foreach (var (name, bytes) in contents.Maps) WriteConfined(f, maps, name, bytes);
            RouteStore.Activate(v);
        }
        catch
        {
            // Nothing points at the new version yet: removing it leaves the store exactly as it was.
            try
            {
                f.DeleteDirectory(vdir);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A later prune removes it.
            }
            throw;
        }
        RouteStore.Prune(1);
        return "zip: routes.json + " + contents.Maps.Count.ToString(CultureInfo.InvariantCulture) + " map(s)  [" + v + "]";
    }

    /// <summary>"v-" + UTC ticks; a name already taken (two installs within one clock tick) moves on by one tick.</summary>
    private string FreshVersionName(AppDirectory f)
    {
        var t = Platform.Clock.UtcNow;
        string v = RouteStore.VersionName(t);
        while (f.DirectoryExists(RouteStore.Join(RouteStore.VersionsDir, v)))
        {
            t = t.AddTicks(1);
            v = RouteStore.VersionName(t);
        }
        return v;
    }

    /// <summary>Writes a file only when its normalised absolute path stays inside dir; otherwise "Blocked path".</summary>
    public static void WriteConfined(AppDirectory f, string dir, string fileName, byte[] bytes)
    {
        string rel = RouteStore.Join(dir, SafeFileName(fileName));
        string baseDir, full;
        try
        {
            baseDir = Path.TrimEndingDirectorySeparator(f.FullPath(dir));
            full = f.FullPath(rel);
        }
        catch (ArgumentException)
        {
            throw new BundleException(MSG_BLOCKED);
        }
        if (!full.StartsWith(baseDir + Path.DirectorySeparatorChar, StringComparison.Ordinal)) throw new BundleException(MSG_BLOCKED);
        f.WriteAllBytes(rel, bytes);
    }

    private static void TryDelete(AppDirectory f, string path)
    {
        try
        {
            f.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is overwritten by the next install.
        }
    }
}
