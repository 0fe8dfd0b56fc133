/*
 * Runs RouteSync end to end: a test puts a bundle on the loopback HTTPS host, starts Begin or
 * BeginIfChanged through Bundles.Run, and compares the returned flag and message with what is on
 * disk, in the preferences and in the log. The host comes from a class fixture and is shared by
 * the tests, while each test builds its own application rig, so file names on the host must not
 * collide. The rejection tests also hash the store before and after, because the right message
 * alone would not show that nothing was written.
 */
using System.Security.Cryptography;
using System.Text;
using Velto.Engine;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.App.Sync;

/// <summary>Bundle download and install against a real HTTPS server on loopback.</summary>
public class RouteSyncHttpsTests(BundleHostFixture host) : IClassFixture<BundleHostFixture>
{
    /// <summary>
    /// Trust in the fixture's certificate authority is added through the before callback; without
    /// it the TLS handshake with the host is refused, as the last test shows.
    /// </summary>
    private AppRig NewRig(string? dataDir = null) => new(dataDir, before: p => Bundles.TrustRoot(p, host.Certs.Ca));

    /// <summary>
    /// Adds a fresh RouteSync component to the rig's scene on each call. An empty key means
    /// signatures are not checked, so tests of signatures must pass one; the timeout stays at the
    /// production value unless a test needs it to run out.
    /// </summary>
    private static RouteSync Sync(AppRig rig, string key = "", float downloadTimeout = RouteSync.DOWNLOAD_TIMEOUT)
    {
        var s = rig.Platform.Scene.Create("RouteSync").AddComponent<RouteSync>();
        s.PublicKeyB64 = key;
        s.downloadTimeout = downloadTimeout;
        return s;
    }

    /// <summary>
    /// A GUID in the name keeps tests on the shared host from overwriting each other's bundles, and
    /// guarantees that a name that was never put there answers 404.
    /// </summary>
    private static string Unique(string ext) => "b-" + Guid.NewGuid().ToString("N") + ext;

    [Fact]
    public void A_plain_book_installs_and_is_read_encrypted_at_the_next_start_up()
    {
        using var rig = NewRig();
        var url = host.Put(Unique(".json"), Bundles.Json(Bundles.Book(name: "Lobby → Lab 4")));
        // Begin reports its outcome through the callback d rather than by returning it;
        // Bundles.Run supplies that callback and gives back the flag and message it received. The
        // flag is asserted with the message as text, so a failure shows the reason.
        var (ok, msg) = Bundles.Run(rig, d => Sync(rig).Begin(url, d));
        Assert.True(ok, msg);
        Assert.Equal("routes.json" + RouteSync.NOTE_UNCHECKED, msg);
        Assert.Contains(RouteSync.WARN_UNSIGNED, rig.Platform.Log.Entries.Select(e => e.Message));
        // The running application takes the routes in at once.
        Assert.Equal("Lobby → Lab 4", Assert.Single(rig.ctl.book.routes).name);

        // The restart forces the book to be loaded from storage, so the second check cannot be met
        // by the routes that were merged into memory above.
        rig.Restart();
        Assert.Equal("Lobby → Lab 4", Assert.Single(rig.ctl.book.routes).name);
        // RouteStore.Root is read after the restart and gives the folder of the store in use,
        // relative to the data folder. Reading the raw bytes bypasses decryption, which is what
        // lets the next line see the stored form.
        var stored = File.ReadAllBytes(Path.Combine(rig.dir, RouteStore.Root, "routes.json"));
        Assert.True(RouteVault.LooksEncrypted(stored), "the installed book is stored encrypted");
    }

    [Fact]
    public void A_zip_bundle_becomes_the_active_version_with_its_maps()
    {
        using var rig = NewRig();
        // The maps sit under an extra "pack" folder and one path uses backslashes. Both must end
        // up directly under "maps" in the version folder, and an entry that is neither the book
        // nor a map must be dropped without failing the install.
        var zip = Bundles.Zip(
            ("routes.json", Bundles.Json(Bundles.Book(name: "Gate → Hall"))),
            ("pack/maps/Gate → Hall.worldmap", [1, 2, 3]),
            ("pack\\maps\\campus.worldmap", [4, 5]),
            ("README.txt", "ignored"u8.ToArray()));
        var url = host.Put(Unique(".zip"), zip);
        var (ok, msg) = Bundles.Run(rig, d => Sync(rig).Begin(url, d));
        Assert.True(ok, msg);
        // The active-version file holds the bare name of the version folder, with no line end: the
        // pattern below is anchored and the same text is used as a path segment and inside the
        // expected message.
        var version = File.ReadAllText(Path.Combine(rig.dir, "active-version"));
        Assert.Matches("^v-[0-9]{19}$", version);
        Assert.Equal("zip: routes.json + 2 map(s)  [" + version + "]" + RouteSync.NOTE_UNCHECKED, msg);
        var vdir = Path.Combine(rig.dir, "route_versions", version);
        Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(Path.Combine(vdir, "maps", "campus.worldmap")));
        Assert.False(File.Exists(Path.Combine(vdir, "README.txt")));

        // After the restart the store root must follow the active-version file, so both the book
        // and MapPath resolve inside the version folder.
        rig.Restart();
        Assert.Equal("Gate → Hall", Assert.Single(rig.ctl.book.routes).name);
        Assert.Equal("route_versions/" + version, RouteStore.Root);
        Assert.True(rig.Platform.Files.Exists(rig.ctl.MapPath("Gate → Hall")));
    }

    [Fact]
    public void The_change_probe_answers_unchanged_until_the_file_changes()
    {
        using var rig = NewRig();
        // The name is kept in a variable because the second Put must replace the body behind the
        // same URL; a new name would test a first download, not a change.
        var name = Unique(".zip");
        var url = host.Put(name, Bundles.Zip(("routes.json", Bundles.Json(Bundles.Book(name: "One → Two")))));
        var sync = Sync(rig);

        var first = Bundles.Run(rig, d => sync.BeginIfChanged(url, d));
        Assert.True(first.ok, first.message);
        Assert.StartsWith("zip: routes.json + 0 map(s)", first.message);
        // The stored signature has three parts joined by "|": two that are not empty and a number
        // at the end. It is written once an install has succeeded and is what the next probe
        // compares with.
        string sig = rig.Platform.Prefs.GetString(RouteSync.SigKey);
        Assert.Matches("^.+\\|.+\\|[0-9]+$", sig);

        // "unchanged" counts as success, so a caller has to look at the message to know whether
        // anything was installed.
        Assert.Equal((true, "unchanged"), Bundles.Run(rig, d => sync.BeginIfChanged(url, d)));

        host.Put(name, Bundles.Zip(("routes.json", Bundles.Json(Bundles.Book(name: "One → Three")))));
        var third = Bundles.Run(rig, d => sync.BeginIfChanged(url, d));
        Assert.True(third.ok, third.message);
        Assert.StartsWith("zip: routes.json", third.message);
        // The new signature must replace the old one; otherwise the probe on the next line would
        // see a difference again and download the same bundle once more.
        Assert.NotEqual(sig, rig.Platform.Prefs.GetString(RouteSync.SigKey));
        Assert.Equal((true, "unchanged"), Bundles.Run(rig, d => sync.BeginIfChanged(url, d)));
    }

    [Fact]
    public void A_failed_install_keeps_the_stored_change_signature_so_the_next_probe_downloads_again()
    {
        using var rig = NewRig();
        var name = Unique(".zip");
        // A readable zip with a map but no book: the download succeeds and the install fails,
        // which is the case where saving the signature too early would do harm.
        var url = host.Put(name, Bundles.Zip(("maps/x.worldmap", [1])));
        var sync = Sync(rig);
        Assert.Equal((false, "Bundle has no routes.json"), Bundles.Run(rig, d => sync.BeginIfChanged(url, d)));
        Assert.Equal("", rig.Platform.Prefs.GetString(RouteSync.SigKey));
        // Had the failed run stored its signature, this call would answer (true, "unchanged") and
        // hide the broken bundle.
        Assert.Equal((false, "Bundle has no routes.json"), Bundles.Run(rig, d => sync.BeginIfChanged(url, d)));
    }

    [Theory]
    [InlineData("raw")]
    [InlineData("base64-lines")]
    public void A_signed_bundle_installs_with_the_key_set(string form)
    {
        using var key = RSA.Create(2048);
        var name = Unique(".zip");
        var zip = Bundles.Zip(("routes.json", Bundles.Json(Bundles.Book())));
        var sig = Bundles.Sign(key, zip);
        // The signature file may hold the raw bytes or Base64 text. A 2048-bit key gives 256
        // bytes, which is 344 Base64 characters, so InsertLineBreaks really splits the text into
        // several lines and the reader has to skip line ends.
        host.Put(name + ".sig", form == "raw" ? sig
            : Encoding.ASCII.GetBytes(Convert.ToBase64String(sig, Base64FormattingOptions.InsertLineBreaks) + "\n"));
        var url = host.Put(name, zip);
        using var rig = NewRig();
        var (ok, msg) = Bundles.Run(rig, d => Sync(rig, Bundles.PublicKeyB64(key)).Begin(url, d));
        Assert.True(ok, msg);
        Assert.DoesNotContain(RouteSync.WARN_UNSIGNED, rig.Platform.Log.Entries.Select(e => e.Message));
    }

    [Theory]
    [InlineData("wrong-key", RouteSync.MSG_SIG_INVALID)]
    [InlineData("truncated", RouteSync.MSG_SIG_INVALID)]
    [InlineData("garbled-base64", RouteSync.MSG_SIG_INVALID)]
    [InlineData("other-bytes", RouteSync.MSG_SIG_INVALID)]
    [InlineData("missing", RouteSync.MSG_SIG_MISSING)]
    public void A_bad_signature_is_rejected_and_nothing_is_installed(string kind, string expected)
    {
        using var key = RSA.Create(2048);
        using var other = RSA.Create(2048);
        var name = Unique(".zip");
        var zip = Bundles.Zip(("routes.json", Bundles.Json(Bundles.Book())));
        var good = Bundles.Sign(key, zip);
        // Each kind spoils one thing: another key, half of the 256 bytes, one character replaced
        // by "*" (not in the Base64 alphabet, length unchanged), or a signature over the zip with
        // one extra byte. The last arm gives null, for which no .sig file is put on the host.
        byte[]? sig = kind switch
        {
            "wrong-key" => Bundles.Sign(other, zip),
            "truncated" => good[..128],
            "garbled-base64" => Encoding.ASCII.GetBytes(Convert.ToBase64String(good).Remove(10, 1).Insert(10, "*")),
            "other-bytes" => Bundles.Sign(key, [.. zip, 0]),
            _ => null,
        };
        if (sig != null) host.Put(name + ".sig", sig);
        var url = host.Put(name, zip);
        using var rig = NewRig();
        string before = Bundles.StoreHash(rig.dir);
        // The bundle itself is valid in all these cases, so the signature is the one possible
        // cause of the rejection.
        Assert.Equal((false, expected), Bundles.Run(rig, d => Sync(rig, Bundles.PublicKeyB64(key)).Begin(url, d)));
        Assert.Equal(before, Bundles.StoreHash(rig.dir));
    }

    [Fact]
    public void A_key_that_cannot_be_read_is_reported_with_the_parser_message()
    {
        var name = Unique(".zip");
        // A signature file has to be present, or the run would end with the missing-signature
        // message before the key is parsed. Its content does not matter here.
        host.Put(name + ".sig", new byte[256]);
        var url = host.Put(name, Bundles.Zip(("routes.json", Bundles.Json(Bundles.Book()))));
        using var rig = NewRig();
        // The key decodes as Base64 but starts with 0x31, where a DER public key starts with the
        // SEQUENCE tag 0x30. The parser therefore stops at offset 0, the position given in the
        // message.
        var (ok, msg) = Bundles.Run(rig, d => Sync(rig, Convert.ToBase64String([0x31, 0x00])).Begin(url, d));
        Assert.False(ok);
        Assert.Equal("Signature check failed (SPKI: expected tag 0x30 at 0) — rejected.", msg);
    }

    /// <summary>
    /// Pairs a kind of bad bundle with the message it must give. A new kind needs a body in
    /// HostileBody, or its own URL in the test's switch if the fault lies in the address or in how
    /// the host answers.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "http", RouteSync.MSG_HTTPS },
        { "relative", RouteSync.MSG_HTTPS },
        { "announced-huge", RouteSync.MSG_TOO_LARGE },
        { "streamed-huge", RouteSync.MSG_TOO_LARGE },
        { "65-entries", RouteSync.MSG_TOO_MANY_ENTRIES },
        { "zip-bomb", RouteSync.MSG_RATIO },
        { "entry-too-large", RouteSync.MSG_ENTRY_TOO_LARGE },
        { "traversal", RouteSync.MSG_BLOCKED },
        { "absolute", RouteSync.MSG_BLOCKED },
        { "no-routes", RouteSync.MSG_NO_ROUTES },
        { "too-many-routes", "Rejected routes.json: too many routes" },
        { "too-many-points", "Rejected routes.json: route path too long" },
        { "too-many-stops", "Rejected routes.json: too many stops" },
        { "name-too-long", "Rejected routes.json: bad route name" },
        { "total-points", "Rejected routes.json: bundle too large" },
        { "not-a-book", "Rejected routes.json: parse error" },
        { "empty", RouteSync.MSG_EMPTY },
        { "not-found", "HTTP/1.1 404 Not Found" },
        { "stall", "Request timeout" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_bundle_is_rejected_and_the_store_stays_byte_for_byte(string kind, string expected)
    {
        using var rig = NewRig();
        // A store with an installed version and maps, so that "unchanged" covers all its parts.
        var seed = host.Put(Unique(".zip"), Bundles.Zip(("routes.json", Bundles.Json(Bundles.Book())), ("m.worldmap", [7])));
        Assert.True(Bundles.Run(rig, d => Sync(rig).Begin(seed, d)).ok);
        string before = Bundles.StoreHash(rig.dir);

        // The first six kinds are about the address or the host's behaviour and need no body;
        // "not-found" uses a name that was never put. The rest are uploaded, as .json where the
        // body is not a zip.
        string url = kind switch
        {
            "http" => "http://localhost:" + host.Server.BaseUri.Port + "/x.zip",
            "relative" => "/bundles/x.zip",
            "announced-huge" => host.Url(BundleHostFixture.AnnouncedHuge),
            "streamed-huge" => host.Url(BundleHostFixture.StreamedHuge),
            "stall" => host.Url(BundleHostFixture.Stall),
            "not-found" => host.Url(Unique(".zip")),
            _ => host.Put(Unique(kind == "not-a-book" || kind == "empty" ? ".json" : ".zip"), HostileBody(kind)),
        };
        // Only the stalling host waits for the time-out: it is counted in frames, and on a busy machine a
        // frame of the rig can pass before a real transfer has had its turn.
        var (ok, msg) = Bundles.Run(rig, d => Sync(rig, downloadTimeout: kind == "stall" ? 2f : RouteSync.DOWNLOAD_TIMEOUT).Begin(url, d));
        Assert.False(ok);
        // The parse error goes on with detail after the expected text, so its start alone is
        // compared.
        if (kind == "not-a-book") Assert.StartsWith(expected, msg);
        else Assert.Equal(expected, msg);
        Assert.Equal(before, Bundles.StoreHash(rig.dir));
    }

    /// <summary>
    /// Builds the body for the kinds that are refused for their content. Apart from the one fault,
    /// each body is kept within the other limits where possible, so that the expected message can
    /// come from the intended check.
    /// </summary>
    private static byte[] HostileBody(string kind)
    {
        byte[] Book(RouteBook b) => Bundles.Zip(("routes.json", Bundles.Json(b)));
        switch (kind)
        {
            case "65-entries":
                {
                    var entries = new List<(string, byte[])> { ("routes.json", Bundles.Json(Bundles.Book())) };
                    // 64 maps plus routes.json make 65 entries.
                    for (int i = 0; i < 64; i++) entries.Add(("m" + i + ".worldmap", [1]));
                    return Bundles.Zip([.. entries]);
                }
            case "zip-bomb":
                // A long run of zeros packs to a tiny fraction of its size. The entry is also one
                // byte over the size limit, yet the ratio message is expected, so the ratio has to
                // be judged first.
                return Bundles.Zip(("routes.json", Bundles.Json(Bundles.Book())), ("bomb.worldmap", new byte[RouteSync.MaxEntryBytes + 1]));
            case "entry-too-large":
                {
                    // Packs within the ratio limit (a random part), unpacks one byte past the entry limit.
                    var body = new byte[RouteSync.MaxEntryBytes + 1];
                    // Random bytes hardly compress, so these 400,000 keep the packed size up and
                    // the ratio down; the fixed seed makes the zip the same on each run.
                    new Random(5).NextBytes(body.AsSpan(0, 400_000));
                    return Bundles.Zip(("routes.json", Bundles.Json(Bundles.Book())), ("big.worldmap", body));
                }
            case "traversal":
                return Bundles.Zip(("routes.json", Bundles.Json(Bundles.Book())), ("../../evil.worldmap", [1]));
            case "absolute":
                return Bundles.Zip(("routes.json", Bundles.Json(Bundles.Book())), ("/tmp/evil.worldmap", [1]));
            case "no-routes":
                return Bundles.Zip(("maps/a.worldmap", [1]));
            case "too-many-routes":
                // Two points per route keep the sum of points small, so the number of routes is
                // what gets refused.
                return Book(Bundles.Book(routes: RouteSync.MaxRoutes + 1, points: 2));
            case "too-many-points":
                return Book(Bundles.Book(points: RouteSync.MaxPointsRoute + 1));
            case "too-many-stops":
                return Book(Bundles.Book(stops: RouteSync.MaxStopsRoute + 1));
            case "name-too-long":
                return Book(Bundles.Book(name: new string('n', RouteSync.MaxNameLen + 1)));
            case "total-points":
                // Each of the 17 routes has exactly the permitted number of points and passes on
                // its own; the sum over the book is what goes too far.
                return Book(Bundles.Book(routes: 17, points: RouteSync.MaxPointsRoute));
            case "not-a-book":
                return "{\"routes\": [ {"u8.ToArray();
            case "empty":
                return [];
            default:
                // A kind listed in Hostile without a body here fails loudly instead of testing
                // some other bundle.
                throw new ArgumentException(kind);
        }
    }

    [Fact]
    public void An_application_that_does_not_trust_the_development_authority_refuses_the_host()
    {
        var url = host.Put(Unique(".zip"), Bundles.Zip(("routes.json", Bundles.Json(Bundles.Book()))));
        // Built without NewRig, so the host's authority is not added to the trusted roots.
        using var rig = new AppRig();
        string before = Bundles.StoreHash(rig.dir);
        var (ok, msg) = Bundles.Run(rig, d => Sync(rig).Begin(url, d));
        Assert.False(ok);
        Assert.Equal("Certificate refused: not trusted", msg);
        Assert.Equal(before, Bundles.StoreHash(rig.dir));
    }
}
