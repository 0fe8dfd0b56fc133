using Velto.Engine;
using Velto.Engine.Host;
using Velto.Engine.Storage;
using Xunit;

namespace Velto.Tests.Engine;

/// <summary>Preference writes made off the frame thread: visible at once, coalesced, atomic, flushed at background and quit.</summary>
public class PreferenceWriteTests
{
    // Guards the test against a write that never comes (a hang, not a timing assertion).
    private static readonly TimeSpan Never = TimeSpan.FromSeconds(30);

    private static int OnDisk(string root, string key) => new PreferenceStore(new AppDirectory(root), new PlatformLog()).GetInt(key, -1);

    [Fact]
    public void A_write_in_the_background_is_read_at_once_does_not_hold_the_caller_and_coalesces_a_burst()
    {
        using var tmp = new TempDir();
        var dir = new AppDirectory(tmp.Path);
        var log = new PlatformLog();
        var p = new PreferenceStore(dir, log);
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int writes = 0;
        dir.BeforeOperation = (op, path) =>
        {
            if (op != "write" || path != PreferenceStore.FileName + ".tmp") return;
            Interlocked.Increment(ref writes);
            started.Set();
            Assert.True(release.Wait(Never));
        };

        p.SetInt("trip_nav", 1);
        p.SaveSoon();
        Assert.True(started.Wait(Never));
        // The first write is held on the disk; the caller goes on and every change reads back at once.
        for (int i = 2; i <= 50; i++)
        {
            p.SetInt("trip_nav", i);
            p.SaveSoon();
            Assert.Equal(i, p.GetInt("trip_nav"));
        }
        Assert.True(p.Dirty);
        Assert.Equal(-1, OnDisk(tmp.Path, "trip_nav"));

        release.Set();
        Assert.True(p.Flush());
        Assert.False(p.Dirty);
        Assert.Equal(50, OnDisk(tmp.Path, "trip_nav"));
        // The held write and one more for the 49 changes made meanwhile.
        Assert.Equal(2, writes);
        Assert.Equal([PreferenceStore.FileName], dir.ListFiles(""));
        Assert.Equal(0, log.Count(LogLevel.Warning));
        // Nothing pending: a flush writes nothing.
        Assert.True(p.Flush());
        Assert.Equal(2, writes);
    }

    // A background write that dies at each step of the atomic replace leaves the old or the new
    // file whole, as a process killed there would; the change stays pending and the next flush writes it.
    [Theory]
    [InlineData(true, "write", 1, 1)]
    [InlineData(true, "replace", 1, 1)]
    [InlineData(true, "delete", 1, 2)]
    [InlineData(false, "move", 1, 1)]
    [InlineData(false, "move", 2, 1)]
    [InlineData(false, "delete", 1, 2)]
    public void A_crash_during_a_background_write_leaves_the_old_or_the_new_file_whole(bool canReplace, string crashAt, int occurrence, int expected)
    {
        using var tmp = new TempDir();
        var dir = new AppDirectory(tmp.Path);
        var p = new PreferenceStore(dir, new PlatformLog());
        p.SetInt("trip_nav", 1);
        Assert.True(p.Save());

        using var crashed = new ManualResetEventSlim();
        int seen = 0;
        dir.BeforeOperation = (op, _) =>
        {
            if (op == crashAt && ++seen == occurrence)
            {
                crashed.Set();
                throw new SimulatedCrash(op);
            }
            if (op == "replace" && !canReplace) throw new IOException("no atomic replace on this file system");
        };
        p.SetInt("trip_nav", 2);
        p.SaveSoon();
        Assert.True(crashed.Wait(Never));
        // What a restarted app reads: one whole file, old or new.
        Assert.Equal(expected, OnDisk(tmp.Path, "trip_nav"));
        Assert.Equal(2, p.GetInt("trip_nav"));

        dir.BeforeOperation = null;
        Assert.True(p.Flush());
        Assert.Equal(2, OnDisk(tmp.Path, "trip_nav"));
        Assert.Equal([PreferenceStore.FileName], dir.ListFiles(""));
    }

    [Fact]
    public void A_failing_background_write_is_logged_on_the_frame_and_written_once_the_disk_has_room()
    {
        using var tmp = new TempDir();
        var dir = new AppDirectory(tmp.Path);
        var log = new PlatformLog();
        var p = new PreferenceStore(dir, log);
        bool full = true;
        using var failed = new ManualResetEventSlim();
        dir.BeforeOperation = (op, _) =>
        {
            if (!full || op != "write") return;
            failed.Set();
            throw new IOException("no space left on device");
        };
        p.SetString("trip_route", "A to B");
        p.SaveSoon();
        Assert.True(failed.Wait(Never));
        // The writer's thread logs nothing itself; the failure is told on the frame thread.
        Assert.False(p.Flush());
        Assert.True(log.Contains("[Prefs] save failed: no space left on device"));
        Assert.True(p.Dirty);
        Assert.Equal("A to B", p.GetString("trip_route"));

        full = false;
        p.SaveSoon();
        Assert.True(p.Flush());
        Assert.False(p.Dirty);
        Assert.Equal("A to B", new PreferenceStore(new AppDirectory(tmp.Path), log).GetString("trip_route"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pending_change_reaches_the_disk_when_the_app_goes_to_the_background_or_ends(bool background)
    {
        using var tmp = new TempDir();
        var host = new HeadlessHost(_ => { }, new HeadlessOptions { DataDirectory = tmp.Path });
        host.Step();
        // Set but never saved: only the engine's lifecycle flush can write it.
        host.Platform.Prefs.SetInt("trip_nav", 7);
        host.Step(3);
        Assert.Equal(-1, OnDisk(tmp.Path, "trip_nav"));
        if (background) host.Background(comeBack: false);
        else host.Dispose();
        Assert.Equal(7, OnDisk(tmp.Path, "trip_nav"));
        host.Dispose();
    }
}
