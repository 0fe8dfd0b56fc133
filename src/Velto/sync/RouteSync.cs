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
/// installs it as a new version of the route store that holds the user's own book with the
/// bundle's routes added beside it; the running application takes them in at once. The host calls <see cref="Begin"/> or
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
    /// <summary>Most bytes all entries of a ZIP bundle may unpack to together.</summary>
    public const long MaxTotalBytes = 67108864;
    /// <summary>Most bytes an entry (and the whole bundle) may unpack to per packed byte.</summary>
    public const int MaxCompressionRatio = 100;
    /// <summary>Unpacked bytes allowed whatever the ratio (small entries compress far).</summary>
    public const int RatioFloorBytes = 1048576;
    public const int MaxPlaces = 1000;
    public const int MaxRooms = 1000;
    public const int MaxAliasesRoute = 64;
    public const int MaxSegsRoute = 256;
    /// <summary>Farthest a position may lie from its origin on any axis (metres).</summary>
    public const float MaxCoord = 100000f;

    /// <summary>Largest detached signature accepted (bytes).</summary>
    public const int MaxSigBytes = 65536;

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
    public const string MSG_TOTAL_TOO_LARGE = "Bundle unpacks too large";
    public const string MSG_RATIO = "Bundle entry compressed beyond the ratio limit";
    public const string MSG_DAMAGED = "Bundle entry is damaged (CRC-32 mismatch)";
    public const string MSG_DUPLICATE_ENTRY = "Duplicate bundle entry";
    public const string MSG_LINK_ENTRY = "Bundle entry is a link";
    public const string MSG_NOT_ZIP = "Bundle is not a readable ZIP";
    public const string MSG_OUT_OF_RANGE = "coordinates out of range";
    public const string MSG_SIG_TIMEOUT = "Signature download timed out — rejected.";
    public const string MSG_SIG_TOO_LARGE = "Signature file too large — rejected.";
    public const string MSG_WRITE_FAILED = "Bundle could not be written to storage";
    /// <summary>Added to a successful outcome when no verifying key is configured.</summary>
    public const string NOTE_UNCHECKED = " — not signature-checked (no key configured)";
    public const string MSG_BOOK_UNREADABLE = "Saved routes could not be read — bundle not installed";
    public const string MSG_BOOK_NOT_STORED = "Saved routes could not be stored securely — bundle not installed";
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

    /// <summary>
    /// ETag + "|" + Last-Modified + "|" + Content-Length, a missing header giving ""; null when the
    /// host sends neither an ETag nor a Last-Modified: a length alone (or nothing) cannot tell two
    /// versions apart, so such a host is always checked by downloading.
    /// </summary>
    public static string? ChangeSignature(HttpTransfer head)
    {
        string etag = head.GetResponseHeader("ETag") ?? "", modified = head.GetResponseHeader("Last-Modified") ?? "";
        if (etag.Length == 0 && modified.Length == 0) return null;
        return etag + "|" + modified + "|" + (head.GetResponseHeader("Content-Length") ?? "");
    }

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
        var sigRx = new CappedDownload(MaxSigBytes);
        var sigGet = http.Get(url + ".sig", sigTimeout, sigRx);
        while (!sigGet.IsDone) yield return null;
        byte[]? sig = sigGet.Succeeded && !sigRx.OverCap ? ParseSig(sigRx.Bytes) : null;
        bool keyed = !string.IsNullOrWhiteSpace(PublicKeyB64);
        // With a key, a signature that was there but could not be fetched is not "unsigned": say what happened.
        string? sigProblem = !keyed || sig != null ? null
            : sigRx.OverCap ? MSG_SIG_TOO_LARGE
            : sigGet.Error == "Request timeout" ? MSG_SIG_TIMEOUT
            : null;
        var rejection = sigProblem ?? CheckAuthenticity(data, sig, PublicKeyB64, Platform.Log.Warning);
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
        catch (InvalidDataException)
        {
            ok = false;
            message = MSG_NOT_ZIP;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException
                                       or NotSupportedException or InvalidOperationException)
        {
            // The library's text names absolute paths: the log keeps it, the outcome does not.
            Platform.Log.Warning("RouteSync: install failed: " + ex.Message);
            ok = false;
            message = MSG_WRITE_FAILED;
        }
        if (ok && !keyed) message += NOTE_UNCHECKED;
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
        catch (FormatException ex)
        {
            // The key parser's own messages ("SPKI: …") say where; other text is the library's.
            return "Signature check failed (" + (ex.Message.StartsWith("SPKI:", StringComparison.Ordinal) ? ex.Message : "the key is not base64") + ") — rejected.";
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException)
        {
            return "Signature check failed (" + (ex.Message.StartsWith("SPKI:", StringComparison.Ordinal) ? ex.Message : "the key or signature cannot be used") + ") — rejected.";
        }
    }

    /// <summary>A ZIP bundle: the content starts with "PK" and has at least 5 bytes, or the URL ends in ".zip".</summary>
    public static bool IsZip(string url, ReadOnlySpan<byte> data) =>
        (data.Length >= 5 && data[0] == (byte)'P' && data[1] == (byte)'K')
        || (url ?? "").EndsWith(".zip", StringComparison.OrdinalIgnoreCase);

    /// <summary>What a bundle holds once read and checked: the book's bytes and the safe file names of its area maps.</summary>
    public sealed record Contents(bool Zip, byte[] Book, IReadOnlyList<string> Maps);

    /// <summary>
    /// Reads a bundle and checks everything that can be checked without writing: entry count,
    /// names, duplicates and links, every entry's size, compression ratio and CRC-32, the sizes of
    /// all entries together, and the book. Maps are unpacked into <paramref name="mapSink"/>
    /// (a stream per safe file name) or only counted; they are never held in memory. Throws a
    /// <see cref="BundleException"/> with the outcome text.
    /// </summary>
    public static Contents Read(string url, byte[] data, Func<string, Stream>? mapSink = null)
    {
        if (!IsZip(url, data))
        {
            var (ok, reason) = ValidateRoutes(data);
            if (!ok) throw new BundleException(MSG_REJECTED + reason);
            return new Contents(false, data, []);
        }
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException)
        {
            throw new BundleException(MSG_NOT_ZIP);
        }
        using (zip)
        {
            IReadOnlyCollection<ZipArchiveEntry> entries;
            try
            {
                entries = zip.Entries;
            }
            catch (InvalidDataException)
            {
                throw new BundleException(MSG_NOT_ZIP);
            }
            if (entries.Count > MaxZipEntries) throw new BundleException(MSG_TOO_MANY_ENTRIES);
            ZipArchiveEntry? bookEntry = null;
            var mapEntries = new List<(string name, ZipArchiveEntry e)>();
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var e in entries)
            {
                string full = e.FullName.Replace('\\', '/');
                // Two entries of one name make what is checked and what is installed two different things.
                if (!seen.Add(full.TrimEnd('/'))) throw new BundleException(MSG_DUPLICATE_ENTRY);
                if (IsLink(e)) throw new BundleException(MSG_LINK_ENTRY);
                if (e.Name.Length == 0) continue;
                bool isBook = full == "routes.json";
                bool isMap = !isBook && full.EndsWith(".worldmap", StringComparison.OrdinalIgnoreCase);
                // An archive that names a file outside itself is hostile as a whole, not just that entry.
                if (isMap && EscapesArchive(full)) throw new BundleException(MSG_BLOCKED);
                if (isBook) bookEntry = e;
                else if (isMap) mapEntries.Add((SafeFileName(e.Name), e));
            }
            if (bookEntry == null) throw new BundleException(MSG_NO_ROUTES);
            var budget = new UnpackBudget(data.Length);
            var bookStream = new MemoryStream();
            Unpack(bookEntry, bookStream, budget);
            byte[] book = bookStream.ToArray();
            var (valid, why) = ValidateRoutes(book);
            if (!valid) throw new BundleException(MSG_REJECTED + why);
            var names = new List<string>(mapEntries.Count);
            foreach (var (name, e) in mapEntries)
            {
                var sink = mapSink?.Invoke(name) ?? Stream.Null;
                try
                {
                    Unpack(e, sink, budget);
                }
                finally
                {
                    if (!ReferenceEquals(sink, Stream.Null)) sink.Dispose();
                }
                names.Add(name);
            }
            return new Contents(true, book, names);
        }
    }

    /// <summary>A ZIP entry made on a Unix system as a symbolic link (file type bits 0xA000 of the external attributes).</summary>
    public static bool IsLink(ZipArchiveEntry e) => ((e.ExternalAttributes >> 16) & 0xF000) == 0xA000;

    /// <summary>An entry name that is absolute ("/x", "C:x", "//host/x") or climbs out with a ".." part.</summary>
    public static bool EscapesArchive(string fullName)
    {
        string n = fullName.Replace('\\', '/');
        if (n.StartsWith('/') || (n.Length >= 2 && n[1] == ':')) return true;
        foreach (var part in n.Split('/'))
            if (part == "..") return true;
        return false;
    }

    /// <summary>What all entries of one bundle may unpack to together (bytes): the total cap, and the
    /// ratio cap against the downloaded size.</summary>
    public sealed class UnpackBudget(long downloaded)
    {
        public long used;
        public readonly long limit = Math.Min(MaxTotalBytes, Math.Max(RatioFloorBytes, downloaded * MaxCompressionRatio));
        public readonly bool byRatio = Math.Max(RatioFloorBytes, downloaded * MaxCompressionRatio) < MaxTotalBytes;
    }

    /// <summary>The most one entry may unpack to: the entry cap, and the ratio cap against its packed size.</summary>
    public static long EntryLimit(ZipArchiveEntry e) => Math.Min(MaxEntryBytes, Math.Max(RatioFloorBytes, e.CompressedLength * MaxCompressionRatio));

    /// <summary>
    /// Unpacks an entry in 64 KiB chunks into <paramref name="sink"/>, counting what actually comes
    /// out (whatever sizes the archive claims): it fails as soon as the entry passes its own cap or
    /// the bundle's budget, and at the end when the CRC-32 differs from the one stored.
    /// </summary>
    public static void Unpack(ZipArchiveEntry e, Stream sink, UnpackBudget budget)
    {
        long entryLimit = EntryLimit(e);
        bool entryByRatio = entryLimit < MaxEntryBytes;
        var buf = new byte[65536];
        long count = 0;
        uint crc = Crc32.Start;
        try
        {
            using var s = e.Open();
            int n;
            while ((n = s.Read(buf, 0, buf.Length)) > 0)
            {
                count += n;
                budget.used += n;
                if (count > entryLimit) throw new BundleException(entryByRatio ? MSG_RATIO : MSG_ENTRY_TOO_LARGE);
                if (budget.used > budget.limit) throw new BundleException(budget.byRatio ? MSG_RATIO : MSG_TOTAL_TOO_LARGE);
                crc = Crc32.Append(crc, buf.AsSpan(0, n));
                sink.Write(buf, 0, n);
            }
        }
        catch (InvalidDataException)
        {
            throw new BundleException(MSG_DAMAGED);
        }
        if (Crc32.Finish(crc) != e.Crc32) throw new BundleException(MSG_DAMAGED);
    }

    /// <summary>Reads an entry into memory within the caps above (a bundle of this entry alone).</summary>
    public static byte[] ReadEntryCapped(ZipArchiveEntry e)
    {
        using var ms = new MemoryStream();
        Unpack(e, ms, new UnpackBudget(e.CompressedLength));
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
        catch (System.Text.Json.JsonException ex)
        {
            // Where, not the parser's own words: those quote the bundle back.
            return (false, ex.LineNumber is long line && ex.BytePositionInLine is long at
                ? "parse error (line " + (line + 1).ToString(CultureInfo.InvariantCulture) + ", byte " + (at + 1).ToString(CultureInfo.InvariantCulture) + ")"
                : "parse error (not a route book)");
        }
        catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            return (false, "parse error (not a route book)");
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
            foreach (var p in r.pts)
                if (!InRange(p)) return (false, MSG_OUT_OF_RANGE);
            if (!InRange(r.originPos) || !float.IsFinite(r.originRot.X) || !float.IsFinite(r.originRot.Y) || !float.IsFinite(r.originRot.Z)
                || !float.IsFinite(r.originRot.W) || Math.Abs(r.originRot.Length()) > 2f)
                return (false, MSG_OUT_OF_RANGE);
            if (!(r.northYawR == 999f || (float.IsFinite(r.northYawR) && Math.Abs(r.northYawR) <= 360f))) return (false, MSG_OUT_OF_RANGE);
            if (r.stops != null)
            {
                if (r.stops.Length > MaxStopsRoute) return (false, "too many stops");
                foreach (var s in r.stops)
                    if (s == null || s.idx < 0 || s.idx >= n || (s.name?.Length ?? 0) > MaxNameLen) return (false, "bad stop");
            }
            if (r.segs != null)
            {
                if (r.segs.Length > MaxSegsRoute) return (false, "too many segments");
                if (!SegmentsValid(r.segs, n)) return (false, "bad segment map");
            }
            if (r.aliases != null)
            {
                if (r.aliases.Length > MaxAliasesRoute) return (false, "too many aliases");
                foreach (var a in r.aliases)
                    if ((a?.Length ?? 0) > MaxNameLen) return (false, "bad alias");
            }
            if ((r.group?.Length ?? 0) > MaxNameLen) return (false, "bad group");
            total += n;
        }
        if (total > MaxPointsTotal) return (false, "bundle too large");
        if (b.places != null)
        {
            if (b.places.Count > MaxPlaces) return (false, "too many places");
            foreach (var p in b.places)
                if (p == null || string.IsNullOrEmpty(p.name) || p.name.Length > MaxNameLen || !InRange(p.pos)) return (false, "bad place");
        }
        if (b.rooms != null)
        {
            if (b.rooms.Count > MaxRooms) return (false, "too many rooms");
            foreach (var room in b.rooms)
                if (string.IsNullOrEmpty(room) || room.Length > MaxNameLen) return (false, "bad room");
        }
        return (true, "");
    }

    /// <summary>A position within <see cref="MaxCoord"/> metres of its origin on every axis.</summary>
    private static bool InRange(System.Numerics.Vector3 p) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)
        && Math.Abs(p.X) <= MaxCoord && Math.Abs(p.Y) <= MaxCoord && Math.Abs(p.Z) <= MaxCoord;

    private static bool SegmentsValid(SegDef[] segs, int pointCount)
    {
        int prev = -1;
        for (int i = 0; i < segs.Length; i++)
        {
            var s = segs[i];
            if (s == null || s.start < 0 || s.start <= prev || s.start >= pointCount) return false;
            if (!float.IsFinite(s.yawDeg) || !float.IsFinite(s.tx) || !float.IsFinite(s.tz)) return false;
            if (Math.Abs(s.yawDeg) > 360f || Math.Abs(s.tx) > MaxCoord || Math.Abs(s.tz) > MaxCoord) return false;
            if (!double.IsFinite(s.lat0) || Math.Abs(s.lat0) > 90 || !double.IsFinite(s.lon0) || Math.Abs(s.lon0) > 180) return false;
            if (i == 0 && s.start != 0) return false;
            prev = s.start;
        }
        return true;
    }

    // ----- Installing -----

    /// <summary>
    /// Installs checked bundle bytes and returns the summary. Plain and ZIP bundles alike become a
    /// new store version holding the user's book with the bundle's routes added beside them
    /// (<see cref="BookMerge"/>), the user's area maps and the bundle's; the version is activated
    /// last, so any failure before that leaves the store as it was, and the previous version's
    /// files are never written. The running application is told at once. Throws with the outcome text.
    /// </summary>
    public string Install(string url, byte[] data)
    {
        // Everything is checked before anything is written.
        var checkedContents = Read(url, data);
        var f = Platform.Files;
        string oldRoot = AppRun.For(Platform).Store.Root;
        var mine = CurrentBook(f, oldRoot);
        bool mineEmpty = mine.routes.Count == 0 && mine.places.Count == 0 && mine.rooms.Count == 0;
        var bundle = BookJson.Deserialize(StripBom(checkedContents.Book)) ?? throw new BundleException(MSG_REJECTED + "no routes");

        string v = FreshVersionName(f);
        string vdir = RouteStore.Join(RouteStore.VersionsDir, v);
        string maps = RouteStore.Join(vdir, "maps");
        string incoming = RouteStore.Join(vdir, "incoming");
        int mapCount = 0;
        BookMerge.Outcome outcome;
        try
        {
            f.CreateDirectory(maps);
            CopyMaps(f, RouteStore.Join(oldRoot, "maps"), maps);
            CopySetAside(f, oldRoot, vdir);
            outcome = BookMerge.Into(mine, bundle);
            if (checkedContents.Zip)
            {
                f.CreateDirectory(incoming);
                var contents = Read(url, data, name => CreateConfined(f, incoming, name));
                foreach (var name in contents.Maps.Distinct(StringComparer.Ordinal))
                {
                    string target = MapTarget(name, outcome.Renamed);
                    // A map the user already has under that name stays theirs.
                    if (!f.Exists(RouteStore.Join(maps, target))) f.Move(RouteStore.Join(incoming, name), RouteStore.Join(maps, target));
                }
                f.DeleteDirectory(incoming);
                mapCount = contents.Maps.Count;
            }
            var json = BookJson.SerializeUtf8(mine);
            string bookPath = RouteStore.Join(vdir, "routes.json");
            if (!RouteVault.SaveUtf8(bookPath, json))
            {
                // The user's routes are never written out in clear; a book of the bundle's alone may be
                // (it is stored encrypted at the next start-up, as a plain book always was).
                if (!mineEmpty) throw new BundleException(MSG_BOOK_NOT_STORED);
                WriteConfined(f, vdir, "routes.json", json);
            }
            AppRun.For(Platform).Store.Activate(v);
        }
        catch
        {
            // Nothing points at the new version yet: removing it leaves the store exactly as it was.
            try
            {
                f.DeleteDirectory(vdir);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
            {
                // A later prune removes it.
            }
            throw;
        }
        AppRun.For(Platform).Store.Prune(1);
        BookInstalls.Announce(outcome.Added, oldRoot);
        string summary = checkedContents.Zip
            ? "zip: routes.json + " + mapCount.ToString(CultureInfo.InvariantCulture) + " map(s)  [" + v + "]"
            : MSG_PLAIN;
        return summary;
    }

    private static ReadOnlySpan<byte> StripBom(byte[] b) => b.AsSpan().StartsWith("\uFEFF"u8) ? b.AsSpan(3) : b;

    /// <summary>The book in force now, read through the vault; an installation is refused when it is there but cannot be read.</summary>
    private static RouteBook CurrentBook(AppDirectory f, string root)
    {
        string path = RouteStore.Join(root, "routes.json");
        var bytes = RouteVault.LoadChecked(path, out _, out var problem);
        if (problem != RouteVault.LoadProblem.None || (bytes == null && f.Exists(path))) throw new BundleException(MSG_BOOK_UNREADABLE);
        RouteBook? b = null;
        if (bytes != null && bytes.Length > 0)
        {
            try
            {
                b = BookJson.Deserialize(bytes);
            }
            catch (Exception ex) when (ex is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException
                                           or ArgumentException or FormatException or OverflowException)
            {
                throw new BundleException(MSG_BOOK_UNREADABLE);
            }
        }
        return RouteBook.Tidy(b);
    }

    /// <summary>The user's area maps go with their book into the new version.</summary>
    private static void CopyMaps(AppDirectory f, string from, string to)
    {
        if (!f.DirectoryExists(from)) return;
        foreach (var name in f.ListFiles(from))
        {
            if (name.EndsWith(".tmp", StringComparison.Ordinal) || name.EndsWith(".bak", StringComparison.Ordinal)) continue;
            f.Copy(RouteStore.Join(from, name), RouteStore.Join(to, name));
        }
    }

    /// <summary>Books kept aside because they could not be read (".locked", ".locked1", …) are the user's
    /// too: they move on with the book, so pruning the old version never deletes them.</summary>
    private static void CopySetAside(AppDirectory f, string from, string to)
    {
        if (from.Length > 0 && !f.DirectoryExists(from)) return;
        foreach (var name in f.ListFiles(from, "routes.json.locked*"))
            f.Copy(RouteStore.Join(from, name), RouteStore.Join(to, name));
    }

    /// <summary>A bundle route's own area map follows the route when the route was added under a new name.</summary>
    public static string MapTarget(string mapFile, IReadOnlyDictionary<string, string> renamed)
    {
        foreach (var (from, to) in renamed)
            if (mapFile == NavController.SafeFileName(from) + ".worldmap") return NavController.SafeFileName(to) + ".worldmap";
        return mapFile;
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

    /// <summary>The confined path of a file in dir; "Blocked path" when it would leave dir.</summary>
    private static string Confined(AppDirectory f, string dir, string fileName)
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
        return rel;
    }

    /// <summary>Writes a file only when its normalised absolute path stays inside dir; otherwise "Blocked path".</summary>
    public static void WriteConfined(AppDirectory f, string dir, string fileName, byte[] bytes) =>
        f.WriteAllBytes(Confined(f, dir, fileName), bytes);

    /// <summary>A new file inside dir to unpack into; "Blocked path" when it would leave dir.</summary>
    private static Stream CreateConfined(AppDirectory f, string dir, string fileName) => f.Create(Confined(f, dir, fileName));
}
