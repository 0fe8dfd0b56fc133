/*
 * Runs bundle installs against a whole application rig and checks what ends up in the book, in
 * memory and on disk. A test usually records a route, publishes a bundle on the shared HTTPS host,
 * installs it through RouteSync, and then restarts the rig so that the book is read back from the
 * files. Each install writes a new version, and RouteStore.Root leads to the active one, so a path
 * built from it has to be taken at the right moment. The later tests cover pruning of old
 * versions, a damaged book, and a store changed behind the running application's back.
 */
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.App.Sync;

/// <summary>What an installation does to the user's own book: it keeps every route, place and
/// room, adds the bundle's beside them, and the running application saves into the new version.</summary>
public class BundleBookTests(BundleHostFixture host) : IClassFixture<BundleHostFixture>
{
    /// <summary>
    /// The host's certificate comes from the fixture's own authority, so the rig has to trust that
    /// authority before it can download from it.
    /// </summary>
    private AppRig NewRig() => new(before: p => Bundles.TrustRoot(p, host.Certs.Ca));

    private static RouteSync Sync(AppRig rig) => rig.Platform.Scene.Create("RouteSync").AddComponent<RouteSync>();

    /// <summary>
    /// The tests of this class share one host folder; a fresh name keeps one test's bundle from
    /// replacing another's.
    /// </summary>
    private static string Unique(string ext) => "bb-" + Guid.NewGuid().ToString("N") + ext;

    /// <summary>Publishes a book as a plain or ZIP bundle (with maps) and returns its URL.</summary>
    private string Publish(bool zip, RouteBook book, params (string name, byte[] data)[] maps)
    {
        // Maps travel only in the ZIP form. For a plain bundle the maps argument is ignored, so
        // tests must not expect map files there.
        var json = Bundles.Json(book);
        return zip
            ? host.Put(Unique(".zip"), Bundles.Zip([("routes.json", json), .. maps.Select(m => ("maps/" + m.name, m.data))]))
            : host.Put(Unique(".json"), json);
    }

    private static void Install(AppRig rig, string url)
    {
        // Requires success and shows the sync message on failure. Tests that expect a refusal call
        // Bundles.Run themselves.
        var (ok, msg) = Bundles.Run(rig, d => Sync(rig).Begin(url, d));
        Assert.True(ok, msg);
    }

    /// <summary>A route the user recorded (saved through the book like every recording).</summary>
    private static RouteDef Record(AppRig rig, string name, int points)
    {
        // Borrows the first route of a generated book, so a recorded route has the same shape as a
        // bundled one and the point count can tell them apart.
        var r = Bundles.Book(name: name, points: points).routes[0];
        rig.ctl.book.routes.Add(r);
        rig.ctl.SaveBook();
        return r;
    }

    private static string[] Names(AppRig rig) => rig.ctl.book.routes.Select(r => r.name!).ToArray();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_install_is_not_undone_by_the_next_save(bool zip)
    {
        using var rig = NewRig();
        Record(rig, "Lobby to Lab", 6);
        Install(rig, Publish(zip, Bundles.Book(name: "Gate to Hall")));
        // The running application has the bundle's routes at once.
        Assert.Equal(["Lobby to Lab", "Gate to Hall"], Names(rig));
        Assert.Contains("Stop 0", rig.ctl.KnownPositions());

        // Adding a room saves the book. If that save went to the old version, or wrote a book
        // without the bundle, the restart would lose the room or the bundle's route.
        rig.ctl.AddUserRoom("Room 12");
        rig.Restart();
        Assert.Equal(["Lobby to Lab", "Gate to Hall"], Names(rig));
        Assert.Equal(["Room 12"], rig.ctl.book.rooms);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_users_routes_survive_an_install_and_a_clashing_name_gets_the_suffix(bool zip)
    {
        using var rig = NewRig();
        var mine = Record(rig, "Lobby to Lab", 6);
        rig.ctl.book.places.Add(new PlaceDef { name = "Desk" });
        rig.ctl.SaveBook();
        string myBook = Path.Combine(rig.dir, "routes.json");
        // Taken before the install, to show later that the old routes.json is left as it was and
        // the merged book is written elsewhere.
        var myBytes = File.ReadAllBytes(myBook);
        Directory.CreateDirectory(Path.Combine(rig.dir, "maps"));
        File.WriteAllBytes(Path.Combine(rig.dir, "maps", "Lobby to Lab.worldmap"), [1, 2]);

        var bundle = Bundles.Book(routes: 2, points: 9, name: "Lobby to Lab");
        bundle.routes[0].name = "Lobby to Lab";
        bundle.routes[1].name = "Gate to Hall";
        // Differs from the user's "Desk" only in case, so it counts as the same place and is not
        // added; "Kiosk" is new and is.
        bundle.places.Add(new PlaceDef { name = "desk" });
        bundle.places.Add(new PlaceDef { name = "Kiosk" });
        var url = Publish(zip, bundle, ("Lobby to Lab.worldmap", [9]));
        Install(rig, url);

        Assert.Equal(myBytes, File.ReadAllBytes(myBook));
        // The trust is set up again because the restarted application downloads the bundle once
        // more below.
        rig.Restart(p => Bundles.TrustRoot(p, host.Certs.Ca));
        Assert.Equal(["Lobby to Lab", "Lobby to Lab (bundle)", "Gate to Hall"], Names(rig));
        Assert.Equal(mine.pts, rig.ctl.book.routes[0].pts);
        // The user's route has 6 points and the bundle's 9, so the length proves which of the two
        // got the suffix.
        Assert.Equal(9, rig.ctl.book.routes[1].pts!.Length);
        Assert.Equal(["Desk", "Kiosk"], rig.ctl.book.places.Select(p => p.name!));
        var maps = Path.Combine(rig.dir, RouteStore.Root, "maps");
        Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(Path.Combine(maps, "Lobby to Lab.worldmap")));
        // A bundled map follows its route's new name. Under the old name it would replace the
        // user's map, whose bytes 1, 2 are checked just above.
        if (zip) Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(Path.Combine(maps, "Lobby to Lab (bundle).worldmap")));

        // The same bundle again adds nothing.
        Install(rig, url);
        Assert.Equal(3, rig.ctl.book.routes.Count);
    }

    [Fact]
    public void Routes_recorded_between_installs_are_never_pruned()
    {
        using var rig = NewRig();
        Install(rig, Publish(true, Bundles.Book(name: "A to B")));
        Record(rig, "Mine to Yours", 7);
        Install(rig, Publish(true, Bundles.Book(name: "C to D")));
        Install(rig, Publish(true, Bundles.Book(name: "E to F")));
        // The last install is a plain bundle, so routes must also carry over from a ZIP version to
        // a plain one.
        Install(rig, Publish(false, Bundles.Book(name: "G to H")));
        // After four installs exactly one version is left besides the active one. The recorded
        // route was made in a version that is gone by now, so it survives only by being copied
        // forward at each install.
        Assert.Single(Directory.GetDirectories(Path.Combine(rig.dir, "route_versions")), d => Path.GetFileName(d) != File.ReadAllText(Path.Combine(rig.dir, "active-version")));
        rig.Restart();
        Assert.Equal(["A to B", "Mine to Yours", "C to D", "E to F", "G to H"], Names(rig));
    }

    [Fact]
    public void A_book_kept_aside_as_unreadable_moves_on_with_the_book_and_is_never_pruned()
    {
        using var rig = NewRig();
        Install(rig, Publish(true, Bundles.Book(name: "A to B")));
        // The path is fixed here, while Root leads to the first version. After two more installs
        // it still names that version, which is how the test sees the pruning.
        var kept = Path.Combine(rig.dir, RouteStore.Root, "routes.json.locked");
        byte[] aside = [0x56, 0x54, 0x56, 0x31, 9, 9, 9];
        File.WriteAllBytes(kept, aside);
        Install(rig, Publish(true, Bundles.Book(name: "C to D")));
        Install(rig, Publish(true, Bundles.Book(name: "E to F")));
        Assert.False(File.Exists(kept), "the first version was pruned");
        // Root is read afresh, so this is the copy in the newest version.
        Assert.Equal(aside, File.ReadAllBytes(Path.Combine(rig.dir, RouteStore.Root, "routes.json.locked")));
    }

    [Fact]
    public void A_book_that_cannot_be_read_refuses_the_install_and_stays_byte_for_byte()
    {
        using var rig = NewRig();
        Record(rig, "Lobby to Lab", 6);
        string myBook = Path.Combine(rig.dir, "routes.json");
        var bytes = File.ReadAllBytes(myBook);
        // One flipped bit in the last byte is enough to make the book unreadable.
        bytes[^1] ^= 1;
        File.WriteAllBytes(myBook, bytes);
        // The hash is compared after the refusal, so a half-written version or a changed marker
        // would be noticed as well as a changed book.
        string before = Bundles.StoreHash(rig.dir);
        var (ok, msg) = Bundles.Run(rig, d => Sync(rig).Begin(Publish(true, Bundles.Book()), d));
        Assert.Equal((false, RouteSync.MSG_BOOK_UNREADABLE), (ok, msg));
        Assert.Equal(before, Bundles.StoreHash(rig.dir));
    }

    [Fact]
    public void Saves_are_held_when_the_store_moved_without_this_run_taking_the_bundle_in()
    {
        using var rig = NewRig();
        Record(rig, "Lobby to Lab", 6);
        // Another program installs into the same directory: this run is not told.
        var other = new AppRig(rig.dir, rig.keys, before: p => Bundles.TrustRoot(p, host.Certs.Ca));
        // The other rig works on the same directory with the same keys, so it can read the
        // recorded route and take it into the version it installs.
        Install(other, Publish(true, Bundles.Book(name: "Gate to Hall")));
        other.Dispose();
        // The other rig ran on this thread in between, so the first one's platform is bound again
        // before its controller is used.
        rig.Platform.BindToThread();
        // Built after the other's install, so it names the new version's book, which this run must
        // not overwrite with its older one.
        string installed = Path.Combine(rig.dir, RouteStore.Root, "routes.json");
        var installedBytes = File.ReadAllBytes(installed);

        rig.SkipStartupQuestion();
        rig.ctl.AddUserRoom("Room 12");
        rig.Step();
        Assert.Equal(installedBytes, File.ReadAllBytes(installed));
        Assert.Equal(NavController.BookHold.Installed, rig.ctl.bookHold);
        Assert.True(rig.Shows(NavController.INSTALLED_TITLE), rig.host.Describe());
        rig.Tap("Close");
        // The first held save opened a dialog. A further one, after the dialog is closed, gives a
        // toast and still writes nothing.
        rig.ctl.AddUserRoom("Room 13");
        rig.Step(2);
        Assert.Equal(NavController.NOTICE_INSTALLED_HELD, rig.host.CurrentToast);
        Assert.Equal(installedBytes, File.ReadAllBytes(installed));
        Assert.Contains(rig.Platform.Log.Entries, e => e.Message.StartsWith(NavController.LOG_SAVE_FAILED, StringComparison.Ordinal));
        // Starting again reads the installed version, which holds both the recorded route and the
        // bundle's.
        rig.Restart();
        Assert.Equal(["Lobby to Lab", "Gate to Hall"], Names(rig));
    }
}
