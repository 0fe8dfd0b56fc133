/*
 * Starts the application on a data directory whose routes.json, or whose stored key, is unusable
 * in some way, and checks the bytes on disk, the toast and the dialog that follow. Where the bad
 * state must be there first, the rig is built with start: false, the test writes to the directory,
 * and the first host.Step meets what was written. ChangeAndSave then attempts a save, and a Hash
 * taken before and after tells whether the routes were touched. Restart starts again on the same
 * directory and key store, so a test reads app.host afresh after it.
 */
using System.Security.Cryptography;
using Velto.Engine;
using Velto.Engine.Bridges;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.App.Book;

/// <summary>The user's routes are never overwritten, never hidden for good, and the user is told.</summary>
public class BookSafetyTests
{
    /// <summary>
    /// ASCII only, so its Length is also its size in bytes on disk; the test that cuts a stretched
    /// file back to OneRoute.Length depends on that.
    /// </summary>
    private const string OneRoute = "{\"routes\":[{\"name\":\"Hall to Lab\",\"pts\":[{\"x\":0,\"y\":0,\"z\":0},{\"x\":0,\"y\":0,\"z\":5}]}]}";

    /// <summary>A digest of a file's bytes (for a huge sparse file: its length and first megabyte).</summary>
    private static string Hash(string full)
    {
        using var fs = File.OpenRead(full);
        // Reads at most 1 << 20 = 1,048,576 bytes, so the 3 GB book never has to fit in memory.
        // The length is part of the result, so cutting or stretching that file shows up even when
        // its opening bytes stay the same.
        var head = new byte[Math.Min(fs.Length, 1 << 20)];
        fs.ReadExactly(head);
        return fs.Length + ":" + Convert.ToHexString(SHA256.HashData(head));
    }

    private static string Book(AppRig app) => Path.Combine(app.dir, "routes.json");

    private static void ChangeAndSave(AppRig app)
    {
        // The change exists only in memory until a save succeeds, so finding E302 after a restart
        // proves that a book was written.
        app.ctl.book.rooms.Add("E302");
        app.ctl.SaveBook();
        // Gives the host a turn after the save, before the caller looks for a toast or dialog.
        app.host.Step();
    }

    /// <summary>
    /// Each name must match a case of the switch in the test below. The switch has no default, so a
    /// misspelt name would leave the key working and the test would fail on finding the routes.
    /// </summary>
    public static TheoryData<string> BrokenKeys => new() { "one byte more", "not base64", "a folder in its place", "no key storage" };

    [Theory]
    [MemberData(nameof(BrokenKeys))]
    public void Broken_key_storage_leaves_the_book_where_it_is_and_a_repaired_store_brings_the_routes_back(string how)
    {
        var keys = new FakeKeyStore();
        // The book is plain JSON before the first start and encrypted once the rig is up, so the
        // good key and the digest can only be taken after this line.
        using var app = new AppRig(keyStore: keys, before: p => p.Files.WriteAllText("routes.json", OneRoute));
        Assert.True(RouteVault.LooksEncrypted(File.ReadAllBytes(Book(app))));
        string good = keys.values[RouteVault.KeyAlias];
        string before = Hash(Book(app));

        Action<Platform>? launch = null;
        switch (how)
        {
            case "one byte more": keys.values[RouteVault.KeyAlias] = good + "A"; break;
            // Keeps the length of the good value; only the first character is wrong, since * is
            // not in the base64 alphabet.
            case "not base64": keys.values[RouteVault.KeyAlias] = "*" + good[1..]; break;
            // What the desktop key bridge reports for a folder where the key file should be.
            case "a folder in its place": keys.throwOnGet = new IOException("the stored key cannot be read (UnauthorizedAccessException)"); break;
            // Takes the bridge away for this one launch only. The last Restart passes no action,
            // so the bridge is back without any repair to the store.
            case "no key storage": launch = p => p.Bridges.Unregister(BridgeNames.VaultKeyBridge); break;
        }
        // In the last two cases this is still the good value, so the later comparison shows that
        // the store was left alone.
        string broken = keys.values[RouteVault.KeyAlias];
        app.Restart(launch);
        var h = app.host;
        Assert.Empty(app.ctl.book.routes);
        Assert.Equal(NavController.NOTICE_KEY_STORE, h.CurrentToast);
        Assert.True(h.IsShown(NavController.KEY_STORE_TITLE), h.Describe());
        Assert.True(h.Shows(RouteVault.UnavailableAtStart), h.Describe());
        // The file is intact and only its key is out of reach, so the message must not blame the
        // file.
        Assert.False(h.Shows("damaged"));
        h.Tap("I understand");

        ChangeAndSave(app);
        Assert.Equal(NavController.NOTICE_NOT_SAVED, h.CurrentToast);
        Assert.Equal(before, Hash(Book(app)));
        // The exact list also rules out a set-aside copy or a leftover temporary file whose name
        // begins with routes.
        Assert.Equal(["routes.json"], Directory.GetFiles(app.dir, "routes*").Select(Path.GetFileName).OfType<string>());
        // The broken value is not replaced by a new secret.
        Assert.Equal(broken, keys.values[RouteVault.KeyAlias]);
        // The one write belongs to the first start; the test's own edits of keys.values are not
        // counted. A second write would mean a new secret, which could not open the old book.
        Assert.Equal(1, keys.sets);

        keys.values[RouteVault.KeyAlias] = good;
        keys.throwOnGet = null;
        app.Restart();
        Assert.Equal("Hall to Lab", Assert.Single(app.ctl.book.routes).name);
        Assert.Null(app.host.CurrentToast);
        Assert.Null(app.ctl.confirmPanel);
    }

    /// <summary>
    /// The last name is not matched by its text: MakeUnreadable treats every string other than the
    /// first two as the link case.
    /// </summary>
    public static TheoryData<string> Unreadable => new() { "too large to read", "a folder in its place", "a link out of the data directory" };

    /// <summary>Puts a book there that exists but cannot be read; gives the path whose bytes hold the routes.</summary>
    private static string MakeUnreadable(string dir, string how)
    {
        string book = Path.Combine(dir, "routes.json");
        switch (how)
        {
            case "too large to read":
                // The routes go in first so that they remain the opening bytes once the file is
                // stretched to 3,221,225,472 bytes. The L in 3L << 30 is needed, as the same shift
                // in int gives a negative length.
                File.WriteAllText(book, OneRoute);
                // Sparse: 3 GB that take no room, more than one read can hold.
                using (var fs = new FileStream(book, FileMode.Open)) fs.SetLength(3L << 30);
                return book;
            case "a folder in its place":
                Directory.CreateDirectory(book);
                File.WriteAllText(Path.Combine(book, "notes.txt"), OneRoute);
                return Path.Combine(book, "notes.txt");
            default:
                // Lies beside the data directory, not in it: for /tmp/x it is /tmp/x-outside.json.
                // The test that uses the link therefore deletes it itself.
                string outside = Path.Combine(dir + "-outside.json");
                File.WriteAllText(outside, OneRoute);
                File.CreateSymbolicLink(book, outside);
                return outside;
        }
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_book_that_cannot_be_read_is_never_saved_over_and_the_user_is_told(string how)
    {
        using var app = new AppRig(start: false);
        string held = MakeUnreadable(app.dir, how);
        string before = Hash(held);
        try
        {
            app.host.Step();
            var h = app.host;
            Assert.Empty(app.ctl.book.routes);
            Assert.Equal(NavController.NOTICE_UNREADABLE, h.CurrentToast);

            ChangeAndSave(app);
            Assert.True(h.IsShown(NavController.HOLD_TITLE), h.Describe());
            Assert.True(h.Shows("nothing is saved over it"));
            Assert.Equal(before, Hash(held));
            h.Tap("Close");
            // The first refused save is checked for the dialog; with that closed, the second must
            // still be refused and is checked for its toast.
            ChangeAndSave(app);
            Assert.Equal(NavController.NOTICE_NOT_SAVED, h.CurrentToast);
            Assert.Equal(before, Hash(held));
            app.Restart();
            Assert.Equal(before, Hash(held));
            Assert.Empty(app.ctl.book.routes);
        }
        finally
        {
            // Just the link case creates this file; File.Delete does nothing when it is absent.
            File.Delete(app.dir + "-outside.json");
        }
    }

    [Fact]
    public void A_book_that_can_be_read_again_opens_at_the_next_start()
    {
        using var app = new AppRig(start: false);
        MakeUnreadable(app.dir, "too large to read");
        app.host.Step();
        Assert.Empty(app.ctl.book.routes);
        // FileMode.Open keeps the content, so cutting the length leaves exactly the JSON that was
        // written before the stretch.
        using (var fs = new FileStream(Book(app), FileMode.Open)) fs.SetLength(OneRoute.Length);
        app.Restart();
        Assert.Equal("Hall to Lab", Assert.Single(app.ctl.book.routes).name);
    }

    [Fact]
    public void Starting_a_new_book_sets_the_unreadable_one_aside_first()
    {
        using var app = new AppRig(start: false);
        string held = MakeUnreadable(app.dir, "too large to read");
        string before = Hash(held);
        app.host.Step();
        // The refused save brings up the dialog that offers the new book, so it has to come before
        // the tap.
        ChangeAndSave(app);
        app.host.Tap(NavController.HOLD_NEW_BOOK);
        Assert.Equal(NavController.NOTICE_NEW_BOOK, app.host.CurrentToast);
        Assert.Equal(before, Hash(held + ".locked"));
        Assert.True(RouteVault.LooksEncrypted(File.ReadAllBytes(Book(app))));
        app.Restart();
        // E302 was added while saving was held, so the new book is written from what was in
        // memory.
        Assert.Equal(new[] { "E302" }, app.ctl.book.rooms);
        Assert.Null(app.host.CurrentToast);
    }

    private static byte[] DamagedVault()
    {
        // With VTV1 in front the content is reported as locked rather than unparsable. The rest is
        // a fixed pattern that wraps at 256: byte 4 is 28, byte 37 is 259 - 256 = 3.
        var junk = new byte[120];
        "VTV1"u8.CopyTo(junk);
        for (int i = 4; i < junk.Length; i++) junk[i] = (byte)(i * 7);
        return junk;
    }

    public static TheoryData<byte[], string> SetAside => new()
    {
        { DamagedVault(), NavController.NOTICE_LOCKED_KEPT },
        { "this is not json"u8.ToArray(), NavController.NOTICE_UNPARSABLE_KEPT },
    };

    [Theory]
    [MemberData(nameof(SetAside))]
    public void A_folder_holding_the_set_aside_name_is_passed_over(byte[] content, string notice)
    {
        using var app = new AppRig(start: false);
        File.WriteAllBytes(Book(app), content);
        // Occupies the first set-aside name with a folder, so the file has to go to .locked1
        // instead.
        Directory.CreateDirectory(Book(app) + ".locked");
        app.host.Step();
        Assert.Equal(notice, app.host.CurrentToast);
        Assert.Equal(content, File.ReadAllBytes(Book(app) + ".locked1"));
        ChangeAndSave(app);
        Assert.Equal(content, File.ReadAllBytes(Book(app) + ".locked1"));
        Assert.True(RouteVault.LooksEncrypted(File.ReadAllBytes(Book(app))));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_set_aside_that_fails_keeps_the_file_and_holds_every_save(bool damagedVault)
    {
        // [1,2,3] is valid JSON, but an array and not a book; it still has to end in the
        // unparsable notice.
        byte[] content = damagedVault ? DamagedVault() : "[1,2,3]"u8.ToArray();
        using var app = new AppRig(start: false);
        File.WriteAllBytes(Book(app), content);
        string before = Hash(Book(app));
        void Refuse(Platform p) => p.Files.BeforeOperation = (op, path) =>
        {
            // Matching the prefix also refuses numbered names such as .locked1. Other operations
            // pass, so the unchanged bytes below are due to the application holding its saves, not
            // to this hook.
            if (op == "move" && path.StartsWith("routes.json.locked", StringComparison.Ordinal)) throw new IOException("read-only");
        };
        // The hook belongs to this Platform; the Restart at the end is not given Refuse, so the
        // move succeeds there.
        Refuse(app.host.Platform);
        app.host.Step();
        var h = app.host;
        Assert.Equal(damagedVault ? NavController.NOTICE_LOCKED : NavController.NOTICE_UNPARSABLE, h.CurrentToast);

        ChangeAndSave(app);
        Assert.True(h.IsShown(NavController.HOLD_TITLE), h.Describe());
        Assert.Equal(before, Hash(Book(app)));
        // Choosing a new book cannot set the old one aside either: nothing is written.
        h.Tap(NavController.HOLD_NEW_BOOK);
        Assert.Equal(NavController.NOTICE_NEW_BOOK_FAILED, h.CurrentToast);
        ChangeAndSave(app);
        Assert.Equal(NavController.NOTICE_NOT_SAVED, h.CurrentToast);
        Assert.Equal(before, Hash(Book(app)));

        // Once the move works the file goes aside at the next start, as usual.
        app.Restart();
        Assert.Equal(damagedVault ? NavController.NOTICE_LOCKED_KEPT : NavController.NOTICE_UNPARSABLE_KEPT, app.host.CurrentToast);
        Assert.Equal(content, File.ReadAllBytes(Book(app) + ".locked"));
    }
}
