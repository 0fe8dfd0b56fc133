/*
 * Feeds hand-made input straight to RouteSync's checks, in roughly the order a bundle meets them:
 * address, signature, book contents, archive entries and size cap. Book tests build a valid book,
 * spoil one thing and serialise it, so ValidateRoutes sees bytes as it would after a download.
 * Archive tests build ZIPs in memory and expect either the contents or a BundleException with an
 * exact message. Limits are mostly tested in pairs, the last accepted value beside the first
 * refused one, so moving a limit means changing both.
 */
using System.Text;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.App.Sync;

/// <summary>The bundle checks that need no network: URL test, signature text, book limits, ZIP reading.</summary>
public class RouteSyncChecksTests
{
    /// <summary>
    /// The scheme is compared without regard to case; relative addresses, other schemes, empty text
    /// and null are refused.
    /// </summary>
    [Theory]
    [InlineData("https://host.example/b.zip", true)]
    [InlineData("HTTPS://host.example/b.zip", true)]
    [InlineData("http://host.example/b.zip", false)]
    [InlineData("/b.zip", false)]
    [InlineData("b.zip", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("ftp://host.example/b.zip", false)]
    public void Only_absolute_https_urls_pass(string? url, bool want) => Assert.Equal(want, RouteSync.IsHttps(url));

    [Fact]
    public void A_signature_in_base64_over_several_lines_is_decoded_and_256_raw_bytes_are_kept()
    {
        var sig = new byte[256];
        // Since 7 is odd, the 256 steps give every byte value once. The raw signature therefore
        // holds bytes that are not base64 letters and cannot be mistaken for text.
        for (int i = 0; i < sig.Length; i++) sig[i] = (byte)(i * 7 + 1);
        // 256 bytes become 344 characters, broken after 76 into five lines, so ParseSig has to
        // cope with inner line breaks as well as the final one.
        var text = Encoding.ASCII.GetBytes(Convert.ToBase64String(sig, Base64FormattingOptions.InsertLineBreaks) + "\r\n");
        Assert.Equal(sig, RouteSync.ParseSig(text));
        Assert.Equal(sig, RouteSync.ParseSig(sig));
        // Empty and null input both give null, not an empty array.
        Assert.Null(RouteSync.ParseSig([]));
        Assert.Null(RouteSync.ParseSig(null));
        // Not base64 letters: used raw. Length not a multiple of 4 and no padding: used raw.
        Assert.Equal("abc*"u8.ToArray(), RouteSync.ParseSig("abc*"u8.ToArray()));
        Assert.Equal("abcde"u8.ToArray(), RouteSync.ParseSig("abcde"u8.ToArray()));
        // Padding present but not decodable: raw.
        Assert.Equal("ab=cd"u8.ToArray(), RouteSync.ParseSig("ab=cd"u8.ToArray()));
    }

    /// <summary>
    /// Edits the first route of an otherwise valid book. With the default 20 points the last valid
    /// index is 19, so an index of 20 in the table is the first one past the end.
    /// </summary>
    private static RouteBook Book(Action<RouteDef> edit, int points = 20)
    {
        var b = Bundles.Book(points: points);
        edit(b.routes[0]);
        return b;
    }

    /// <summary>
    /// An empty reason means the book is accepted. A route may have 30000 points. In total 16 ×
    /// 30000 = 480000 passes and 17 × 30000 = 510000 does not. Segments must begin at 0, rise
    /// strictly and stay inside the path, so a repeated 10 fails just as a start of 20 does.
    /// </summary>
    public static TheoryData<string, RouteBook, string> Books => new()
    {
        { "30000 points", Bundles.Book(points: 30000), "" },
        { "30001 points", Bundles.Book(points: 30001), "route path too long" },
        { "16 × 30000", Bundles.Book(routes: 16, points: 30000), "" },
        { "17 × 30000", Bundles.Book(routes: 17, points: 30000), "bundle too large" },
        { "no routes", new RouteBook(), "no routes" },
        { "one point", Bundles.Book(points: 1), "route without a path" },
        { "empty name", Book(r => r.name = ""), "bad route name" },
        { "120 chars", Book(r => r.name = new string('a', 120)), "" },
        { "lat 91", Book(r => r.lat0 = 91), "bad geo origin" },
        { "lon -181", Book(r => r.lon0 = -181), "bad geo origin" },
        { "200 stops", Bundles.Book(stops: 200, points: 300), "" },
        { "stop past end", Book(r => r.stops = [new StopData { name = "x", idx = 20 }]), "bad stop" },
        { "stop name 121", Book(r => r.stops = [new StopData { name = new string('s', 121), idx = 1 }]), "bad stop" },
        { "segs 0,10", Book(r => r.segs = [new SegDef { start = 0 }, new SegDef { start = 10, outdoor = true }]), "" },
        { "segs 0,10,10", Book(r => r.segs = [new SegDef { start = 0 }, new SegDef { start = 10 }, new SegDef { start = 10 }]), "bad segment map" },
        { "first seg 5", Book(r => r.segs = [new SegDef { start = 5 }]), "bad segment map" },
        { "seg past end", Book(r => r.segs = [new SegDef { start = 0 }, new SegDef { start = 20 }]), "bad segment map" },
    };

    [Theory]
    [MemberData(nameof(Books))]
    public void Book_limits_give_the_first_failing_reason(string what, RouteBook book, string reason)
    {
        var (ok, why) = RouteSync.ValidateRoutes(Bundles.Json(book));
        Assert.True(ok == (reason == ""), what + ": " + why);
        Assert.Equal(reason, why);
    }

    [Fact]
    public void The_total_is_checked_only_after_every_route_passed_its_own_checks()
    {
        var b = Bundles.Book(routes: 17, points: 30000);
        // The book is over the total with 510000 points, and the fault sits in the last route.
        // Getting the name as the reason shows that all routes are checked before the sum is
        // judged.
        b.routes[16].name = "";
        Assert.Equal((false, "bad route name"), RouteSync.ValidateRoutes(Bundles.Json(b)));
    }

    /// <summary>
    /// 1e39 is beyond the range of a float, which ends near 3.4e38, and NaN is not a JSON number.
    /// </summary>
    [Theory]
    [InlineData("\"pts\":[{\"x\":0", "\"pts\":[{\"x\":1e39")]
    [InlineData("\"yawDeg\":0", "\"yawDeg\":NaN")]
    public void A_number_that_is_not_finite_is_refused(string find, string replace)
    {
        var b = Bundles.Book();
        b.routes[0].segs = [new SegDef { start = 0 }];
        var text = Encoding.UTF8.GetString(Bundles.Json(b));
        // Guards the test itself: if the serialiser wrote this text differently, Replace would
        // change nothing and a valid book would be checked.
        Assert.Contains(find, text);
        var (ok, why) = RouteSync.ValidateRoutes(Encoding.UTF8.GetBytes(text.Replace(find, replace)));
        Assert.False(ok);
        // The refusal may come from the parser or from the later checks; any of these reasons will
        // do.
        Assert.Matches("^(parse error \\(|non-finite coordinates|bad segment map)", why);
    }

    [Fact]
    public void Unparsable_json_names_the_parser()
    {
        var (ok, why) = RouteSync.ValidateRoutes("[1,"u8.ToArray());
        Assert.False(ok);
        Assert.StartsWith("parse error (", why);
    }

    [Fact]
    public void A_zip_with_exactly_64_entries_is_read_and_65_are_refused()
    {
        var entries = new List<(string, byte[])> { ("routes.json", Bundles.Json(Bundles.Book())) };
        // 63 maps and the book make exactly 64 entries.
        for (int i = 0; i < 63; i++) entries.Add(("maps/m" + i + ".worldmap", [(byte)i]));
        var c = RouteSync.Read("https://h/b.zip", Bundles.Zip([.. entries]));
        Assert.True(c.Zip);
        Assert.Equal(63, c.Maps.Count);
        // The 65th entry is of a kind that is otherwise skipped, so the limit counts entries of
        // the archive, not just those that are used.
        entries.Add(("extra.txt", [0]));
        var ex = Assert.Throws<RouteSync.BundleException>(() => RouteSync.Read("https://h/b", Bundles.Zip([.. entries])));
        Assert.Equal("Too many bundle entries", ex.Message);
    }

    [Fact]
    public void Only_routes_json_at_the_top_is_the_book_and_other_files_are_skipped()
    {
        // The top-level book stands between the decoys, so taking either the first or the last
        // match would return the wrong name.
        var zip = Bundles.Zip(
            ("a/", []),
            ("a/routes.json", Bundles.Json(Bundles.Book(name: "Nested"))),
            ("notes.txt", [1]),
            ("routes.json", Bundles.Json(Bundles.Book(name: "Top"))),
            ("b/ROUTES.JSON", Bundles.Json(Bundles.Book(name: "Shouting"))));
        // The address has no .zip ending; the archive is recognised by its bytes.
        var c = RouteSync.Read("https://h/x", zip);
        Assert.Equal("Top", BookJson.Deserialize(c.Book)!.routes[0].name);
        Assert.Empty(c.Maps);
        // The name must match in case even at the top level, so this archive has no book at all.
        var nested = Bundles.Zip(("pack/routes.json", Bundles.Json(Bundles.Book())), ("ROUTES.JSON", Bundles.Json(Bundles.Book())));
        Assert.Equal(RouteSync.MSG_NO_ROUTES, Assert.Throws<RouteSync.BundleException>(() => RouteSync.Read("https://h/x", nested)).Message);
    }

    /// <summary>
    /// Parent steps count with either slash, and so do rooted paths and drive prefixes.
    /// "..x.worldmap" merely begins with dots and stays inside.
    /// </summary>
    [Theory]
    [InlineData("../../x.worldmap", true)]
    [InlineData("..\\x.worldmap", true)]
    [InlineData("/etc/x.worldmap", true)]
    [InlineData("C:x.worldmap", true)]
    [InlineData("maps/x.worldmap", false)]
    [InlineData("maps/..x.worldmap", false)]
    public void Entry_names_that_leave_the_archive_are_recognised(string name, bool escapes) =>
        Assert.Equal(escapes, RouteSync.EscapesArchive(name));

    /// <summary>
    /// Both slashes separate folders. A bare ".." has no separator to cut at, so its dots are
    /// replaced and it can no longer mean the parent folder.
    /// </summary>
    [Theory]
    [InlineData("maps/a b.worldmap", "a b.worldmap")]
    [InlineData("x\\y\\z.worldmap", "z.worldmap")]
    [InlineData("..", "__")]
    public void Safe_file_names_keep_only_the_last_part(string name, string want) => Assert.Equal(want, RouteSync.SafeFileName(name));

    /// <summary>
    /// "maps/" fails because nothing is left after the last slash.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("maps/")]
    public void An_empty_file_name_is_a_bad_entry_name(string? name)
    {
        var ex = Assert.Throws<RouteSync.BundleException>(() => RouteSync.SafeFileName(name));
        Assert.Equal("Bad bundle entry name", ex.Message);
    }

    [Fact]
    public void The_capped_receiver_stops_at_an_announced_or_streamed_excess()
    {
        var announced = new RouteSync.CappedDownload(100);
        announced.OnContentLength(101);
        Assert.True(announced.OverCap);
        // Ten bytes would fit under the cap, but the announced 101 has already condemned the
        // download, so nothing is stored.
        Assert.False(announced.OnChunk(new byte[10]));
        Assert.Empty(announced.Bytes);

        var streamed = new RouteSync.CappedDownload(100);
        // A length of -1 means unknown and must not trip the cap; from here on the received bytes
        // are counted.
        streamed.OnContentLength(-1);
        Assert.True(streamed.OnChunk(new byte[60]));
        Assert.True(streamed.OnChunk(new byte[40]));
        // 60 + 40 reaches the cap of 100 exactly and is allowed. The next byte is refused and not
        // stored, so the length stays at 100.
        Assert.False(streamed.OnChunk(new byte[1]));
        Assert.True(streamed.OverCap);
        Assert.Equal(100, streamed.Bytes.Length);
    }
}
