/*
 * Covers what the application keeps on disk, and also the bridge registry and the on-screen
 * keyboard. AppDirectory confines relative paths to one root and writes atomically by way of .tmp
 * and .bak files; PreferenceStore loads from it when constructed and writes back on Save. Each
 * storage test works in its own TempDir, and a fresh store over the same directory stands for a
 * restart. The BeforeOperation and DirectorySynced hooks let tests break a write midway or record
 * the order of disk operations.
 */
using System.Text;
using Velto.Engine;
using Velto.Engine.Storage;
using Xunit;

namespace Velto.Tests.Engine;

/// <summary>
/// Only picks a unique path and creates nothing, so a test can decide whether the directory exists
/// beforehand. The random name keeps tests that run at the same time apart.
/// </summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// The property named Path hides the framework class inside this type, hence the full name.
    /// </summary>
    public TempDir() => Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velto-test-" + Guid.NewGuid().ToString("N"));
    public string Path { get; }
    public void Dispose()
    {
        // A test may end without ever creating the directory, and that must not fail its cleanup.
        // Other errors still surface.
        try
        {
            Directory.Delete(Path, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}

/// <summary>
/// Derives directly from Exception so that code which handles an IOException, such as the fallback
/// when a replace is refused, does not mistake a crash for it.
/// </summary>
public sealed class SimulatedCrash : Exception
{
    public SimulatedCrash(string at) : base("crash before " + at) { }
}

public class StorageTests
{
    [Fact]
    public void Preferences_round_trip_across_a_restart_only_after_save()
    {
        using var tmp = new TempDir();
        var log = new PlatformLog();
        var a = new PreferenceStore(new AppDirectory(tmp.Path), log);
        a.SetInt("cn_lang", 1);
        a.SetString("routesync_sig", "etag|date|12");
        a.SetString("quote", "a \"b\" ✓ العربية");
        // The second store reads the disk, where nothing has been written yet, so it gives the
        // default.
        Assert.Equal(0, new PreferenceStore(new AppDirectory(tmp.Path), log).GetInt("cn_lang", 0));
        Assert.True(a.Save());
        var b = new PreferenceStore(new AppDirectory(tmp.Path), log);
        Assert.Equal(1, b.GetInt("cn_lang"));
        Assert.Equal("etag|date|12", b.GetString("routesync_sig"));
        Assert.Equal("a \"b\" ✓ العربية", b.GetString("quote"));
        Assert.Equal(7, b.GetInt("missing", 7));
        // The log is shared by all three stores, so this also shows that starting with no file at
        // all is not reported as damage.
        Assert.Equal(0, log.Count(LogLevel.Warning));
        // A key changes kind when set as the other kind.
        b.SetString("cn_lang", "x");
        // The string took the place of the integer 1, so the integer lookup falls back to its
        // default.
        Assert.Equal(5, b.GetInt("cn_lang", 5));
    }

    /// <summary>
    /// The cases are broken syntax, a root that is not an object, values of the wrong kind, empty
    /// content, repeated keys at both levels and a number too large for an int. Repeated keys count
    /// as damage: with a given as 1 and then 2, neither is used and the caller's default 3 comes
    /// back.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"a\":\"text\"}}")]
    [InlineData("")]
    [InlineData("{\"ints\":{\"a\":1,\"a\":2}}")]
    [InlineData("{\"ints\":{},\"ints\":{}}")]
    [InlineData("{\"ints\":{\"a\":1e40}}")]
    [InlineData("{\"ints\":{\"a\":null}}")]
    [InlineData("{\"strings\":{\"a\":[1]}}")]
    [InlineData("\u0000\u0000\u0000")]
    public void A_damaged_preference_file_gives_defaults_and_one_warning(string content)
    {
        using var tmp = new TempDir();
        var dir = new AppDirectory(tmp.Path);
        // Written straight to the store's file, past the store, so that its constructor meets the
        // damaged content.
        dir.WriteAllText(PreferenceStore.FileName, content);
        var log = new PlatformLog();
        var p = new PreferenceStore(dir, log);
        Assert.Equal(3, p.GetInt("a", 3));
        Assert.Equal(1, log.Count(LogLevel.Warning));
        // And it can be written again.
        p.SetInt("a", 4);
        Assert.True(p.Save());
        Assert.Equal(4, new PreferenceStore(dir, log).GetInt("a"));
    }

    [Fact]
    public void Atomic_write_replaces_an_existing_target_and_leaves_no_temporary_files()
    {
        using var tmp = new TempDir();
        var dir = new AppDirectory(tmp.Path);
        dir.WriteAtomic("book.json", Encoding.UTF8.GetBytes("old"));
        dir.WriteAtomic("book.json", Encoding.UTF8.GetBytes("new"));
        Assert.Equal("new", dir.ReadAllText("book.json"));
        // The root must list the target alone, so both the .tmp and the .bak of the second write
        // are gone.
        Assert.Equal(["book.json"], dir.ListFiles(""));
    }

    // The changing operations of an atomic write, in order. With a replace: write .tmp, replace
    // (old → .bak, .tmp → file), delete .bak. Without one: write .tmp, move file → .bak, move
    // .tmp → file, delete .bak. Until the new file is in place the old one is read (from .bak
    // once it has been moved there); from then on the new one.
    [Theory]
    [InlineData(true, "write", 1, "old")]
    [InlineData(true, "replace", 1, "old")]
    [InlineData(true, "delete", 1, "new")]
    [InlineData(false, "write", 1, "old")]
    [InlineData(false, "move", 1, "old")]
    [InlineData(false, "move", 2, "old")]
    [InlineData(false, "delete", 1, "new")]
    public void A_crash_at_each_step_of_an_atomic_write_leaves_exactly_the_old_or_the_new_content(bool canReplace, string crashAt, int occurrence, string expected)
    {
        using var tmp = new TempDir();
        var dir = new AppDirectory(tmp.Path);
        // Written before the hook is set, so the operations of this first write are not counted.
        dir.WriteAtomic("f", Encoding.UTF8.GetBytes("old"));
        int seen = 0;
        // The hook runs before each operation, so throwing leaves that operation undone. Take the
        // case (false, move, 2): the write passes, the replace is refused with an IOException, the
        // first move puts f into .bak, and the second throws. Only .bak and .tmp are left, and the
        // old content is expected.
        dir.BeforeOperation = (op, _) =>
        {
            // The counter rises only for operations named crashAt, thanks to the short-circuit.
            // This check stands before the refusal, so a crash at the replace is not turned into a
            // fallback.
            if (op == crashAt && ++seen == occurrence) throw new SimulatedCrash(op);
            if (op == "replace" && !canReplace) throw new IOException("no atomic replace on this file system");
        };
        Assert.Throws<SimulatedCrash>(() => dir.WriteAtomic("f", Encoding.UTF8.GetBytes("new")));
        // Recovery may itself rename files, so the hook has to be off before reading.
        dir.BeforeOperation = null;
        Assert.Equal(expected, Encoding.UTF8.GetString(dir.ReadWithRecovery("f")!));
        // The next write goes through and leaves nothing behind.
        dir.WriteAtomic("f", Encoding.UTF8.GetBytes("newer"));
        Assert.Equal("newer", Encoding.UTF8.GetString(dir.ReadWithRecovery("f")!));
        Assert.Equal(["f"], dir.ListFiles(""));
    }

    [Fact]
    public void A_lone_backup_is_restored_on_read()
    {
        using var tmp = new TempDir();
        var dir = new AppDirectory(tmp.Path);
        dir.WriteAllText("f.bak", "saved");
        // Reading has a side effect here: the backup is renamed back to f, as the two checks below
        // show. With neither file present the result is null, not an exception.
        Assert.Equal("saved", Encoding.UTF8.GetString(dir.ReadWithRecovery("f")!));
        Assert.True(dir.Exists("f"));
        Assert.False(dir.Exists("f.bak"));
        Assert.Null(dir.ReadWithRecovery("none"));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("a/../../outside.txt")]
    [InlineData("/etc/passwd")]
    public void Paths_cannot_leave_the_app_directory(string path)
    {
        using var tmp = new TempDir();
        var dir = new AppDirectory(tmp.Path);
        Assert.Throws<ArgumentException>(() => dir.WriteAllText(path, "x"));
        // Even a question about such a path throws; it is not answered with false.
        Assert.Throws<ArgumentException>(() => dir.Exists(path));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_directory_and_its_files_are_private_to_the_owner()
    {
        using var tmp = new TempDir();
        // The data directory does not exist yet, so AppDirectory creates it and chooses its mode.
        // The next test covers a root that was there before.
        var dir = new AppDirectory(System.IO.Path.Combine(tmp.Path, "data"));
        // The calls below go through the different ways of making files and directories: plain
        // write, atomic write, append, copy and explicit creation. Some parents are made only as a
        // by-product, such as research_logs by the append and route_versions by the nested create,
        // and they need the private mode too.
        dir.WriteAllBytes("routes.json", [1]);
        dir.WriteAtomic("prefs.json", [2]);
        dir.AppendText("research_logs/run.jsonl", "{}\n");
        dir.CreateDirectory("maps");
        dir.Copy("routes.json", "maps/copy.worldmap");
        dir.CreateDirectory("route_versions/v-1");
        const UnixFileMode rwx = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        const UnixFileMode rw = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // Compared for equality, so any bit for group or others fails the test.
        Assert.Equal(rwx, File.GetUnixFileMode(dir.Root));
        foreach (var d in new[] { "research_logs", "maps", "route_versions", "route_versions/v-1" })
            Assert.True(rwx == File.GetUnixFileMode(dir.FullPath(d)), d);
        foreach (var f in new[] { "routes.json", "prefs.json", "research_logs/run.jsonl", "maps/copy.worldmap" })
            Assert.True(rw == File.GetUnixFileMode(dir.FullPath(f)), f + ": " + File.GetUnixFileMode(dir.FullPath(f)));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_directory_that_already_exists_keeps_the_mode_its_owner_gave_it()
    {
        using var tmp = new TempDir();
        Directory.CreateDirectory(tmp.Path);
        var shared = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute;
        // Set explicitly after creation, since the process umask could strip bits from a mode
        // given at creation.
        File.SetUnixFileMode(tmp.Path, shared);
        var dir = new AppDirectory(tmp.Path);
        dir.WriteAllText("a", "x");
        Assert.Equal(shared, File.GetUnixFileMode(tmp.Path));
        // A file made inside is still private to the owner, although the directory is open to the
        // group.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(dir.FullPath("a")));
    }

    [Fact]
    public void Symbolic_links_that_lead_out_of_the_directory_are_refused_and_nothing_outside_changes()
    {
        using var tmp = new TempDir();
        var outside = System.IO.Path.Combine(tmp.Path, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(System.IO.Path.Combine(outside, "secret.txt"), "theirs");
        var dir = new AppDirectory(System.IO.Path.Combine(tmp.Path, "data"));
        Directory.CreateSymbolicLink(dir.FullPath("maps"), outside);
        File.CreateSymbolicLink(dir.FullPath("routes.json"), System.IO.Path.Combine(outside, "secret.txt"));
        // This link dangles: new.txt does not exist. An append that followed it would create the
        // file outside, so a check that looks only at existing targets would miss it.
        File.CreateSymbolicLink(dir.FullPath("up"), "../outside/new.txt");
        // A link to itself never resolves to a place, so it is refused like one that leads out.
        File.CreateSymbolicLink(dir.FullPath("loop"), "loop");

        Assert.Throws<ArgumentException>(() => dir.WriteAllText("maps/x.worldmap", "mine"));
        Assert.Throws<ArgumentException>(() => dir.WriteAllText("routes.json", "mine"));
        Assert.Throws<ArgumentException>(() => dir.ReadAllBytes("routes.json"));
        Assert.Throws<ArgumentException>(() => dir.AppendText("up", "mine"));
        Assert.Throws<ArgumentException>(() => dir.ListFiles("maps"));
        Assert.Throws<ArgumentException>(() => dir.Exists("loop"));
        // Catches files that a refused call might have created before throwing, such as x.worldmap
        // or new.txt.
        Assert.Equal(["secret.txt"], Directory.GetFiles(outside).Select(System.IO.Path.GetFileName).OfType<string>().ToArray());
        Assert.Equal("theirs", File.ReadAllText(System.IO.Path.Combine(outside, "secret.txt")));

        // The link itself may be renamed or removed: that changes nothing it points at.
        dir.Move("routes.json", "routes.json.locked");
        dir.Delete("routes.json.locked");
        Assert.Equal("theirs", File.ReadAllText(System.IO.Path.Combine(outside, "secret.txt")));
    }

    [Fact]
    public void Links_that_stay_inside_the_directory_work()
    {
        using var tmp = new TempDir();
        var dir = new AppDirectory(System.IO.Path.Combine(tmp.Path, "data"));
        dir.CreateDirectory("route_versions/v-1");
        // The relative target is resolved from the directory that holds the link, here the root.
        Directory.CreateSymbolicLink(dir.FullPath("current"), "route_versions/v-1");
        dir.WriteAllText("current/routes.json", "{}");
        Assert.Equal("{}", dir.ReadAllText("route_versions/v-1/routes.json"));
        // A root reached through a link is checked against where it really is.
        var alias = System.IO.Path.Combine(tmp.Path, "alias");
        Directory.CreateSymbolicLink(alias, dir.Root);
        // The root has to be resolved before comparing. Files under it really live in data, so
        // measured against the unresolved alias each would seem to lie outside.
        var viaLink = new AppDirectory(alias);
        Assert.Equal("{}", viaLink.ReadAllText("current/routes.json"));
        Assert.Throws<ArgumentException>(() => viaLink.WriteAllText("../outside.txt", "x"));
    }

    [Fact]
    public void Every_rename_is_followed_by_a_flush_of_its_directory()
    {
        using var tmp = new TempDir();
        var dir = new AppDirectory(tmp.Path);
        var ops = new List<string>();
        // Both hooks write to one list, so the order between operations and flushes can be
        // checked. For a move or replace the recorded path is the destination.
        dir.BeforeOperation = (op, path) => ops.Add(op + " " + path);
        dir.DirectorySynced = d => ops.Add("sync " + d);
        dir.WriteAtomic("prefs.json", [1]);
        // The first write had no target to replace; this one does, so both routes are recorded.
        dir.WriteAtomic("prefs.json", [2]);
        dir.WriteAllText("route_versions/v-1/routes.json.tmp", "{}");
        dir.Move("route_versions/v-1/routes.json.tmp", "route_versions/v-1/routes.json");
        dir.Replace("prefs.json", "route_versions/v-1/routes.json", null);
        for (int i = 0; i < ops.Count; i++)
        {
            if (!ops[i].StartsWith("move ", StringComparison.Ordinal) && !ops[i].StartsWith("replace ", StringComparison.Ordinal)) continue;
            // Takes what follows the first space. For "move route_versions/v-1/routes.json" the
            // next entry must be "sync route_versions/v-1"; for a file in the root the parent is
            // the empty string.
            var target = ops[i][(ops[i].IndexOf(' ') + 1)..];
            var parent = System.IO.Path.GetDirectoryName(target) ?? "";
            Assert.True(i + 1 < ops.Count && ops[i + 1] == "sync " + parent, string.Join("\n", ops));
        }
        // Makes sure the loop did not pass merely for want of a rename in the subdirectory.
        Assert.Contains("sync route_versions/v-1", ops);
        // A rename between directories flushes both.
        ops.Clear();
        dir.Move("route_versions/v-1/routes.json", "routes.json");
        // The destination's directory is flushed first, then the one the file left.
        Assert.Equal(["move routes.json", "sync ", "sync route_versions/v-1"], ops);
    }

    [Fact]
    public void Directories_are_created_listed_and_deleted()
    {
        using var tmp = new TempDir();
        var dir = new AppDirectory(tmp.Path);
        dir.WriteAllText("route_versions/v2/routes.json", "{}");
        dir.WriteAllText("route_versions/v10/routes.json", "{}");
        dir.WriteAllText("route_versions/active-version", "v2");
        // Names are sorted as text, so v10 comes before v2. Code that wants the newest version
        // cannot rely on this order.
        Assert.Equal(["v10", "v2"], dir.ListDirectories("route_versions"));
        Assert.Equal(["active-version"], dir.ListFiles("route_versions"));
        dir.DeleteDirectory("route_versions/v10");
        Assert.Equal(["v2"], dir.ListDirectories("route_versions"));
        // A missing directory lists as empty and does not throw.
        Assert.Empty(dir.ListFiles("nowhere"));
    }
}

public class BridgeAndKeyboardTests
{
    [Fact]
    public void Bridges_are_found_by_full_name_and_unknown_methods_throw()
    {
        var reg = new Velto.Engine.Bridges.BridgeRegistry();
        var spoken = new List<string>();
        // The handler receives the call's arguments as an array and may read only some of them:
        // the call below passes three and the first is used.
        reg.Register(new Velto.Engine.Bridges.PlatformClass("com.orvandi.velto.TTSBridge")
            .Method("speak", a =>
            {
                spoken.Add(Velto.Engine.Bridges.PlatformClass.Arg<string>(a, 0));
                return null;
            }));
        var tts = reg.Find("com.orvandi.velto.TTSBridge")!;
        tts.CallStatic("speak", "start", "en-US", 0.5f);
        Assert.Equal(["start"], spoken);
        Assert.Throws<MissingMethodException>(() => tts.CallStatic("shout", "x"));
        // An unknown class gives null, while an unknown method on a known class throws, so callers
        // check the result of Find.
        Assert.Null(reg.Find("com.orvandi.velto.OCRBridge"));
    }

    [Fact]
    public void Opening_a_second_keyboard_makes_the_first_lose_focus()
    {
        var k = new Velto.Engine.Ui.TouchKeyboardService();
        var first = k.Open("E3", "Where are you?");
        var second = k.Open("", "Name");
        Assert.Equal(Velto.Engine.Ui.KeyboardStatus.LostFocus, first.Status);
        Assert.True(second.Active);
        // Typing goes to the service, which passes it to the session opened last.
        k.Type("a\nb");
        Assert.Equal("ab", second.Text); // single line
        // Removes the b, so the text accepted by Done is "a".
        k.Backspace();
        k.Done();
        Assert.Equal(Velto.Engine.Ui.KeyboardStatus.Done, second.Status);
        Assert.Equal("a", second.Text);
        Assert.False(k.IsOpen);
    }
}
