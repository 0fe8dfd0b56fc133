/*
 * Checks how RouteStore finds the directory that holds the book: the file active-version names a
 * folder under route_versions, and an unusable name gives "", the private directory. RouteStore is
 * called statically, yet it works on the files of the VaultBench, so a test creates the bench
 * before its first call. MakeVersions then lays out the folders that Root, Activate and Prune work
 * on. VersionName depends on the given time alone and is tested without a bench.
 */
using Xunit;

namespace Velto.Tests.App.Book;

public class RouteStoreTests
{
    private static void MakeVersions(VaultBench v, params string[] names)
    {
        foreach (var n in names)
        {
            // The subfolder and the file below make each version a non-empty tree, which Prune
            // must remove whole.
            v.p.Files.CreateDirectory("route_versions/" + n + "/maps");
            v.p.Files.WriteAllText("route_versions/" + n + "/routes.json", n);
        }
    }

    [Fact]
    public void Without_a_pointer_the_root_is_the_private_directory()
    {
        using var v = new VaultBench();
        Assert.Equal("", RouteStore.Root);
        Assert.Equal("route_versions", RouteStore.VersionsDir);
        Assert.Equal("active-version", RouteStore.PointerPath);
    }

    [Theory]
    [InlineData("  v-0000000000000000002 \n", "route_versions/v-0000000000000000002")]
    [InlineData("v-0000000000000000002", "route_versions/v-0000000000000000002")]
    [InlineData(" \r\n\t ", "")]
    [InlineData("", "")]
    [InlineData("v-0000000000000000009", "")]
    [InlineData("../route_versions/v-0000000000000000002", "")]
    [InlineData("..", "")]
    public void The_pointer_decides_the_root_and_falls_back_to_the_private_directory(string pointer, string root)
    {
        using var v = new VaultBench();
        // This is the one version that exists, so the name ending in 9 falls back to "". The
        // ../route_versions/ form would lead to this same folder but is refused, because a pointer
        // must be a plain name.
        MakeVersions(v, "v-0000000000000000002");
        v.p.Files.WriteAllText("active-version", pointer);
        Assert.Equal(root, RouteStore.Root);
    }

    [Fact]
    public void A_lone_pointer_backup_is_renamed_back_first()
    {
        using var v = new VaultBench();
        MakeVersions(v, "v-1");
        v.p.Files.WriteAllText("active-version.bak", "v-1");
        // Reading Root performs the rename, so the two file checks have to follow it.
        Assert.Equal("route_versions/v-1", RouteStore.Root);
        Assert.True(v.p.Files.Exists("active-version"));
        Assert.False(v.p.Files.Exists("active-version.bak"));
    }

    [Fact]
    public void Activate_switches_the_pointer_and_the_book_path_follows_at_once()
    {
        using var v = new VaultBench();
        MakeVersions(v, "v-1", "v-2");
        RouteStore.Activate("v-1");
        Assert.Equal("v-1", v.p.Files.ReadAllText("active-version"));
        Assert.Equal("route_versions/v-1", RouteStore.Root);
        RouteStore.Activate("v-2");
        Assert.Equal("route_versions/v-2", RouteStore.Root);
        Assert.False(v.p.Files.Exists("active-version.tmp"));
        Assert.False(v.p.Files.Exists("active-version.bak"));
    }

    [Fact]
    public void A_failed_switch_reports_the_error_and_keeps_the_old_pointer()
    {
        using var v = new VaultBench();
        MakeVersions(v, "v-1", "v-2");
        RouteStore.Activate("v-1");
        // Blocks both ways of putting a new pointer in place: the replace, and a move onto
        // active-version.
        v.p.Files.BeforeOperation = (op, path) =>
        {
            if (op == "replace") throw new IOException("no replace");
            if (op == "move" && path == "active-version") throw new IOException("disk gone");
        };
        Assert.Throws<IOException>(() => RouteStore.Activate("v-2"));
        // Lifted before Root is read, since Root may have to rename a backup onto active-version,
        // which the hook could refuse.
        v.p.Files.BeforeOperation = null;
        Assert.Equal("route_versions/v-1", RouteStore.Root);
    }

    /// <summary>
    /// The number counts versions kept besides the active one. With A active and 1 to keep, A and
    /// the newest other, C, stay and B goes; with no pointer, 1 keeps C alone.
    /// </summary>
    [Theory]
    [InlineData("C", 1, new[] { "A" })]
    [InlineData("B", 1, new[] { "A" })]
    [InlineData("A", 1, new[] { "B" })]
    [InlineData("C", 0, new[] { "A", "B" })]
    [InlineData("", 1, new[] { "A", "B" })]
    [InlineData("C", 5, new string[0])]
    public void Prune_keeps_the_active_version_and_the_newest_others(string active, int keep, string[] deleted)
    {
        using var v = new VaultBench();
        MakeVersions(v, "A", "B", "C");
        if (active.Length > 0) v.p.Files.WriteAllText("active-version", active + "\n");
        RouteStore.Prune(keep);
        foreach (var n in new[] { "A", "B", "C" })
            Assert.Equal(!deleted.Contains(n), v.p.Files.DirectoryExists("route_versions/" + n));
    }

    [Fact]
    public void Version_names_sort_in_order_of_creation()
    {
        var a = RouteStore.VersionName(new DateTime(2026, 12, 23, 3, 0, 0, DateTimeKind.Utc));
        var b = RouteStore.VersionName(new DateTime(2026, 12, 23, 3, 0, 1, DateTimeKind.Utc));
        // The digits are the time's ticks, padded with zeros to 19, so v- plus 19 gives 21
        // characters. Equal width is what makes text order match time order: one second later adds
        // 10,000,000 ticks.
        Assert.Equal("v-0639335916000000000", a);
        Assert.Equal(21, a.Length);
        Assert.True(string.CompareOrdinal(a, b) < 0);
        Assert.Equal("v-0000000000000000001", RouteStore.VersionName(new DateTime(1, DateTimeKind.Utc)));
    }

    [Fact]
    public void Prune_without_a_versions_directory_does_nothing()
    {
        using var v = new VaultBench();
        // Must neither throw nor create the missing directory.
        RouteStore.Prune(1);
        Assert.False(v.p.Files.DirectoryExists("route_versions"));
    }
}
