/*
 * Checks the limits that need a whole bundle or a whole book to judge. Most cases skip the
 * network: they hand bytes to RouteSync.Read, which unpacks a zip or throws BundleException, or to
 * ValidateRoutes, which returns a flag and a reason for the JSON of a book. One test installs over
 * HTTPS to show that a refusal also leaves the user's own book alone. Refused inputs are paired
 * with a close neighbour that is accepted in many cases, so a limit that is too strict fails as
 * well as one that is too loose.
 */
using System.Numerics;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.App.Sync;

/// <summary>Limits that hold for a whole bundle: what all entries unpack to, how far they compress,
/// their checksums, names and kinds, and the ranges of every count and coordinate in the book.</summary>
public class RouteSyncLimitsTests(BundleHostFixture host) : IClassFixture<BundleHostFixture>
{
    /// <summary>
    /// Returns the exception so that the caller can compare its message. Assert.Throws wants
    /// exactly BundleException, so another exception escaping from the zip reader fails the test.
    /// </summary>
    private static RouteSync.BundleException Refused(byte[] zip) =>
        Assert.Throws<RouteSync.BundleException>(() => RouteSync.Read("https://h/b.zip", zip));

    [Fact]
    public void The_overlap_bomb_is_refused_by_the_ratio_limit_and_nothing_is_installed()
    {
        var bomb = ZipBombs.Overlapping(Bundles.Json(Bundles.Book()));
        // Guards the test itself: the bomb has to stay a small download, or a limit on the
        // transfer size could refuse it before the ratio is looked at.
        Assert.InRange(bomb.Length, 15_000, 40_000);
        var url = host.Put("bomb-" + Guid.NewGuid().ToString("N") + ".zip", bomb);
        using var rig = new AppRig(before: p => Bundles.TrustRoot(p, host.Certs.Ca));
        // A route of the user's own is saved first, so that the comparison at the end covers a
        // book with content.
        rig.ctl.book.routes.Add(Bundles.Book(name: "Mine to Yours").routes[0]);
        rig.ctl.SaveBook();
        var myBook = File.ReadAllBytes(Path.Combine(rig.dir, "routes.json"));
        string before = Bundles.StoreHash(rig.dir);
        var sync = rig.Platform.Scene.Create("RouteSync").AddComponent<RouteSync>();
        Assert.Equal((false, RouteSync.MSG_RATIO), Bundles.Run(rig, d => sync.Begin(url, d)));
        Assert.Equal(before, Bundles.StoreHash(rig.dir));
        Assert.Equal(myBook, File.ReadAllBytes(Path.Combine(rig.dir, "routes.json")));
    }

    [Fact]
    public void Entries_within_their_own_limits_are_refused_once_together_they_pass_the_total()
    {
        // Stored, not compressed: every entry passes its ratio and size limits; four of them do not fit together.
        var content = new byte[17 * 1024 * 1024];
        new Random(3).NextBytes(content);
        var zip = ZipBombs.Overlapping(Bundles.Json(Bundles.Book()), 4, content, deflate: false);
        Assert.Equal(RouteSync.MSG_TOTAL_TOO_LARGE, Refused(zip).Message);
        Assert.Equal(3, RouteSync.Read("https://h/b.zip", ZipBombs.Overlapping(Bundles.Json(Bundles.Book()), 3, content, deflate: false)).Maps.Count);
    }

    [Fact]
    public void A_damaged_entry_a_duplicate_and_a_link_are_refused()
    {
        var book = Bundles.Json(Bundles.Book());
        // This zip is read successfully first, so the damaged copies made from it can fail for
        // their checksum and nothing else.
        var good = Bundles.Zip(("routes.json", book), ("maps/a.worldmap", new byte[5000]));
        Assert.Single(RouteSync.Read("https://h/b.zip", good).Maps);
        Assert.Equal(RouteSync.MSG_DAMAGED, Refused(ZipBombs.WrongCrc(good, "maps/a.worldmap")).Message);
        Assert.Equal(RouteSync.MSG_DAMAGED, Refused(ZipBombs.WrongCrc(good, "routes.json")).Message);
        // The two names differ in slash and letter case but count as one, since both would land in
        // the same file where case is ignored.
        Assert.Equal(RouteSync.MSG_DUPLICATE_ENTRY,
            Refused(Bundles.Zip(("routes.json", book), ("maps/a.worldmap", [1]), ("maps\\A.worldmap", [2]))).Message);
        Assert.Equal(RouteSync.MSG_DUPLICATE_ENTRY, Refused(Bundles.Zip(("routes.json", book), ("routes.json", book))).Message);
        // Unix file modes: 0xA1FF is a symbolic link and 0x81A4 a regular file. The last assertion
        // sends the same names with the regular mode, which shows that the link type is what gets
        // refused.
        const int link = 0xA1FF, file = 0x81A4;
        Assert.Equal(RouteSync.MSG_LINK_ENTRY,
            Refused(ZipBombs.WithModes(("routes.json", book, file), ("maps/a.worldmap", "/etc/passwd"u8.ToArray(), link))).Message);
        Assert.Single(RouteSync.Read("https://h/b.zip", ZipBombs.WithModes(("routes.json", book, file), ("maps/a.worldmap", [1], file))).Maps);
    }

    /// <summary>
    /// Starts from a valid book with 20 points, so an edit can address point 3, and applies one
    /// change to it.
    /// </summary>
    private static RouteBook Edit(Action<RouteBook> edit)
    {
        var b = Bundles.Book(points: 20);
        edit(b);
        return b;
    }

    /// <summary>
    /// Each row has a label, a book and the expected reason; an empty reason means the book must be
    /// accepted. 3.4e38 is close to the largest float: still finite, so a check for infinity or NaN
    /// would let it through. The row with 257 segments uses a route of 300 points, so the starts 0
    /// to 256 all lie on the route and the count is the fault.
    /// </summary>
    public static TheoryData<string, RouteBook, string> Ranges => new()
    {
        { "point 3.4e38", Edit(b => b.routes[0].pts![3] = new Vector3(3.4e38f, 0, 0)), RouteSync.MSG_OUT_OF_RANGE },
        { "point 100 km", Edit(b => b.routes[0].pts![3] = new Vector3(0, 0, RouteSync.MaxCoord)), "" },
        { "point past 100 km", Edit(b => b.routes[0].pts![3] = new Vector3(0, -RouteSync.MaxCoord * 1.01f, 0)), RouteSync.MSG_OUT_OF_RANGE },
        { "route lat 1000", Edit(b => b.routes[0].lat0 = 1000), "bad geo origin" },
        { "route lat 3.4e38", Edit(b => b.routes[0].lat0 = 3.4e38), "bad geo origin" },
        { "segment lat 1000", Edit(b => b.routes[0].segs = [new SegDef { start = 0, outdoor = true, lat0 = 1000 }]), "bad segment map" },
        { "segment lon 3.4e38", Edit(b => b.routes[0].segs = [new SegDef { start = 0, lon0 = 3.4e38 }]), "bad segment map" },
        { "segment tx 3.4e38", Edit(b => b.routes[0].segs = [new SegDef { start = 0, tx = 3.4e38f }]), "bad segment map" },
        { "origin 3.4e38", Edit(b => b.routes[0].originPos = new Vector3(0, 3.4e38f, 0)), RouteSync.MSG_OUT_OF_RANGE },
        { "north 5000", Edit(b => b.routes[0].northYawR = 5000), RouteSync.MSG_OUT_OF_RANGE },
        { "north unknown", Edit(b => b.routes[0].northYawR = 999), "" },
        { "257 segments", Edit(b => b.routes[0] = Bundles.Book(points: 300).routes[0].With(r => r.segs = Enumerable.Range(0, 257).Select(i => new SegDef { start = i }).ToArray())), "too many segments" },
        { "65 aliases", Edit(b => b.routes[0].aliases = Enumerable.Range(0, 65).Select(i => "a" + i).ToArray()), "too many aliases" },
        { "64 aliases", Edit(b => b.routes[0].aliases = Enumerable.Range(0, 64).Select(i => "a" + i).ToArray()), "" },
        { "long alias", Edit(b => b.routes[0].aliases = [new string('a', RouteSync.MaxNameLen + 1)]), "bad alias" },
        { "1001 places", Edit(b => b.places.AddRange(Enumerable.Range(0, 1001).Select(i => new PlaceDef { name = "p" + i }))), "too many places" },
        { "place 3.4e38", Edit(b => b.places.Add(new PlaceDef { name = "p", pos = new Vector3(3.4e38f, 0, 0) })), "bad place" },
        { "1001 rooms", Edit(b => b.rooms.AddRange(Enumerable.Range(0, 1001).Select(i => "r" + i))), "too many rooms" },
        { "1000 rooms", Edit(b => b.rooms.AddRange(Enumerable.Range(0, 1000).Select(i => "r" + i))), "" },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Counts_and_coordinates_are_bounded(string what, RouteBook book, string reason)
    {
        var (ok, why) = RouteSync.ValidateRoutes(Bundles.Json(book));
        // The flag is checked first with the row's label in the message, because a failure would
        // otherwise not say which book it was.
        Assert.True(ok == (reason == ""), what + ": " + why);
        Assert.Equal(reason, why);
    }

    [Fact]
    public void A_parse_error_names_the_place_not_the_parsers_words()
    {
        // Cut off in the middle and holding a path-like name and an oversized number, the input
        // tempts a parser to quote it. The reason may give a line and byte, or say that it is not
        // a route book.
        var (ok, why) = RouteSync.ValidateRoutes("{\"routes\": [ {\"name\": \"/home/x\", \"pts\": 1e999999"u8.ToArray());
        Assert.False(ok);
        Assert.Matches("^parse error \\((line [0-9]+, byte [0-9]+|not a route book)\\)$", why);
        Assert.DoesNotContain("/home", why);
    }
}

internal static class RouteDefEdits
{
    /// <summary>
    /// Edits the route in place and returns the same object, not a copy, so a change fits inside an
    /// expression.
    /// </summary>
    public static RouteDef With(this RouteDef r, Action<RouteDef> edit)
    {
        edit(r);
        return r;
    }
}
