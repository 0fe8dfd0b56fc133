/*
 * Starts the application on damaged or failing storage and checks what the user is shown, what the
 * log says and what is left in the files. Trouble comes in two ways: bad content put in place
 * before start-up, through the rig's before callback, the key store or a data directory, and a
 * BeforeOperation hook that throws IOException for chosen file operations. The tests then drive
 * the interface by taps or call the controller directly. Where a value must have reached the disk,
 * the rig is restarted and the value read back.
 */
using System.Text;
using Velto.Engine;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.App.Book;

/// <summary>Storage that is damaged or fails while the application runs: nothing crashes and nothing kept is lost.</summary>
public class StorageFailureTests
{
    /// <summary>
    /// Compared byte for byte after the refused saves, so it must stay the exact text written
    /// before start-up.
    /// </summary>
    private const string PlainOneRoute = "{\"routes\":[{\"name\":\"Hall to Lab\",\"pts\":[{\"x\":0,\"y\":0,\"z\":0},{\"x\":0,\"y\":0,\"z\":5}]}]}";

    // Present in the key storage, but not a 64-byte secret in base64.
    public static TheoryData<string> UnusableKeys => new()
    {
        "not base64 at all!",
        Convert.ToBase64String(new byte[32]),
        Convert.ToBase64String(Enumerable.Range(0, 65).Select(i => (byte)i).ToArray()),
    };

    /// <summary>
    /// The decoded keys lie on both sides of the right size: 32 bytes is too short and 65 is one
    /// byte too long, so a check for a minimum length alone would not pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableKeys))]
    public void An_unusable_stored_key_is_never_replaced_and_every_save_is_refused(string stored)
    {
        var keys = new FakeKeyStore();
        keys.values[RouteVault.KeyAlias] = stored;
        // Key and book must both be in place before the rig is built, because loading and the
        // first re-save happen during start-up.
        using var app = new AppRig(keyStore: keys, before: p => p.Files.WriteAllText("routes.json", PlainOneRoute));
        var h = app.host;

        // The plain book loads, but its encrypted re-save at start-up is refused, and the user is told.
        Assert.Equal("Hall to Lab", Assert.Single(app.ctl.book.routes).name);
        Assert.True(h.IsShown("Storage problem"), h.Describe());
        Assert.True(h.Shows(RouteVault.SaveRefused));
        h.Tap("I understand");
        // With the card dismissed, an explicit save is refused again and answers with a toast.
        app.ctl.SaveBook();
        h.Step();
        Assert.Equal("Not saved — storage problem", h.CurrentToast);

        Assert.Equal(PlainOneRoute, Encoding.UTF8.GetString(h.Platform.Files.ReadAllBytes("routes.json")));
        Assert.Equal(stored, keys.values[RouteVault.KeyAlias]);
        // Counting the writes also catches a key stored again with the same value, which the
        // comparison above would miss.
        Assert.Equal(0, keys.sets);
        Assert.True(h.Platform.Log.Contains("RouteVault: stored key is not usable"));
    }

    [Fact]
    public void The_storage_card_names_the_write_that_failed_not_a_later_problem_of_the_vault()
    {
        using var app = new AppRig();
        var h = app.host;
        app.Tap("Skip");
        app.ctl.book.routes.Add(new RouteDef { name = "Hall to Lab", pts = [new(0, 0, 0), new(0, 0, 5)] });
        // Set only after start-up, so just the saves below fail; operations other than "write" go
        // through.
        h.Platform.Files.BeforeOperation = (op, _) =>
        {
            if (op == "write") throw new IOException("disk full");
        };
        Assert.False(app.ctl.SaveBook());
        h.Step();
        const string why = "Could not save routes securely: disk full — your previous routes are kept.";
        Assert.True(h.IsShown("Storage problem"), h.Describe());
        Assert.True(h.Shows(why), h.Describe());
        h.Tap("I understand");

        // Another write elsewhere fails differently; the book's card still says why the book is not on disk.
        h.Platform.Files.BeforeOperation = (op, _) =>
        {
            if (op == "write") throw new IOException("quota");
        };
        Assert.False(app.ctl.Run.Vault.Save("other.json", "x"));
        // Shows that the vault's own last error has moved on to "quota". Without this, the final
        // check could pass even if the card simply read that error.
        Assert.StartsWith("Could not save routes securely: quota", app.ctl.Run.Vault.LastError);
        app.ctl.ShowStorageCard();
        h.Step();
        Assert.True(h.Shows(why), h.Describe());
        h.Platform.Files.BeforeOperation = null;
    }

    [Fact]
    public void A_preference_save_that_fails_on_the_disk_does_not_stop_the_app()
    {
        bool diskFull = true;
        // The hook is in force from start-up on. It reads the captured diskFull at each call, so
        // clearing the flag later frees the disk without replacing the hook.
        using var app = new AppRig(before: p => p.Files.BeforeOperation = (op, path) =>
        {
            // Matching by prefix also fails writes to longer names that begin with prefs.json.
            if (diskFull && op == "write" && path.StartsWith("prefs.json", StringComparison.Ordinal)) throw new IOException("no space left on device");
        });
        var h = app.host;
        // Start-up asks where the user is; Skip leads home.
        app.Tap("Skip");
        Assert.Equal(Screen.Home, app.ctl.state);
        h.Tap("⚙  Settings");
        app.TapButtonOf(app.ctl.langTxt!);
        h.Step();
        // The change holds for this run; the failure is logged, not thrown.
        Assert.Equal("العربية", app.ctl.langTxt!.Text);
        Assert.Equal("Voice: Arabic", h.CurrentToast);
        Assert.True(h.Platform.Log.Contains("[Prefs] save failed: no space left on device"));
        Assert.False(h.Platform.Files.Exists("prefs.json"));

        // Once the disk has room again, the next change is stored.
        diskFull = false;
        app.TapButtonOf(app.ctl.voiceTxt!);
        app.Restart();
        // The default of -1 tells a missing key from a stored 0 or 1. The language was changed
        // while the disk was full, so finding it here shows that the later voice change saved both
        // values.
        Assert.Equal(1, app.host.Platform.Prefs.GetInt("cn_lang", -1));
        Assert.Equal(0, app.host.Platform.Prefs.GetInt("cn_voice", -1));
    }

    /// <summary>
    /// The three contents fail differently: JSON cut off in the middle, well-formed JSON with text
    /// where a number belongs, and two NUL characters that are no JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"cn_lang\":")]
    [InlineData("{\"ints\":{\"cn_lang\":\"Arabic\"}}")]
    [InlineData("\u0000\u0000")]
    public void The_app_starts_on_a_damaged_preference_file_with_the_defaults(string content)
    {
        var dir = Path.Combine(Path.GetTempPath(), "velto-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), content);
        try
        {
            using var app = new AppRig(dataDir: dir);
            var h = app.host;
            app.Tap("Skip");
            Assert.Equal(Screen.Home, app.ctl.state);
            // Exactly one warning is expected, so a missing report fails as well as a repeated
            // one.
            Assert.Equal(1, h.Platform.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("[Prefs] damaged preference file", StringComparison.Ordinal)));
            h.Tap("⚙  Settings");
            Assert.Equal(("English", "On", "Arrows"), (app.ctl.langTxt!.Text, app.ctl.voiceTxt!.Text, app.ctl.styleTxt!.Text));

            // A change writes a sound file again.
            app.TapButtonOf(app.ctl.styleTxt!);
            app.Restart();
            Assert.Equal(1, app.host.Platform.Prefs.GetInt("cn_cue", -1));
            // Start-up after the restart logs no preference warning, so the damaged content has
            // been replaced and not merely worked around.
            Assert.DoesNotContain(app.host.Platform.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("[Prefs]", StringComparison.Ordinal));
        }
        finally
        {
            // The rig is declared inside the try block, so it is disposed before its directory is
            // deleted here.
            Directory.Delete(dir, true);
        }
    }

    // An unknown member holding an object or an array, inside a path point, the origin or its rotation.
    [Theory]
    [InlineData("\"pts\":[{\"x\":1,\"note\":{\"by\":[\"a\",{\"b\":2}]},\"y\":0,\"z\":2},{\"x\":1,\"y\":0,\"z\":7}]")]
    [InlineData("\"pts\":[{\"x\":1,\"y\":0,\"z\":2,\"tags\":[[1],[2,[3]]]},{\"x\":1,\"y\":0,\"z\":7}]")]
    [InlineData("\"pts\":[{\"x\":1,\"y\":0,\"z\":2},{\"x\":1,\"y\":0,\"z\":7}],\"originPos\":{\"x\":0,\"extra\":{\"deep\":{}},\"y\":0,\"z\":0}")]
    [InlineData("\"pts\":[{\"x\":1,\"y\":0,\"z\":2},{\"x\":1,\"y\":0,\"z\":7}],\"originRot\":{\"x\":0,\"y\":0,\"more\":[{}],\"z\":0,\"w\":1}")]
    public void A_book_with_an_unknown_nested_member_in_a_vector_loads_and_is_not_set_aside(string members)
    {
        string book = "{\"routes\":[{\"name\":\"Hall to Lab\"," + members + "}]}";
        using var app = new AppRig(before: p => p.Files.WriteAllText("routes.json", book));
        var r = Assert.Single(app.ctl.book.routes);
        Assert.Equal("Hall to Lab", r.name);
        // Exact coordinates show that reading resumes in the right place after the unknown member.
        // In the first case y and z follow a nested object, and stopping at its first closing
        // brace would lose them.
        Assert.Equal([new System.Numerics.Vector3(1, 0, 2), new System.Numerics.Vector3(1, 0, 7)], r.pts!);
        Assert.False(app.host.Platform.Files.Exists("routes.json.locked"));
    }

    // An unreadable book goes to the first ".locked" name not taken: ".locked", then ".locked1", ".locked2", …
    [Theory]
    [InlineData(new string[0], "routes.json.locked")]
    [InlineData(new[] { "routes.json.locked" }, "routes.json.locked1")]
    [InlineData(new[] { "routes.json.locked", "routes.json.locked1" }, "routes.json.locked2")]
    [InlineData(new[] { "routes.json.locked", "routes.json.locked2" }, "routes.json.locked1")]
    public void An_unreadable_book_is_set_aside_under_the_first_free_locked_name(string[] taken, string expected)
    {
        var junk = new byte[120];
        "VTV1"u8.CopyTo(junk);
        // The cast keeps the low eight bits, so index 37 gives 259 and is stored as 3.
        for (int i = 4; i < junk.Length; i++) junk[i] = (byte)(i * 7);
        using var app = new AppRig(before: p =>
        {
            p.Files.WriteAllBytes("routes.json", junk);
            // Each older file holds its own name, so an overwritten or swapped one is noticed
            // below.
            foreach (var t in taken) p.Files.WriteAllText(t, "older " + t);
        });
        var f = app.host.Platform.Files;
        Assert.Equal(junk, f.ReadAllBytes(expected));
        foreach (var t in taken) Assert.Equal("older " + t, f.ReadAllText(t));
        // The unreadable book is moved, not copied: its old name is free afterwards.
        Assert.False(f.Exists("routes.json"));
    }
}
