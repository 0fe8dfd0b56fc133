using Velto.Engine;
using Xunit;

namespace Velto.Tests.Engine;

public class PlatformLogTests
{
    [Fact]
    public void An_error_is_found_once_and_still_after_old_entries_were_dropped()
    {
        var log = new PlatformLog();
        long seen = 0;
        log.Info("start");
        Assert.Null(log.ErrorSince(ref seen));
        log.Error("first\nstack");
        log.Error("second");
        Assert.Equal("first\nstack", log.ErrorSince(ref seen));
        // Reported once: the next look starts after everything seen.
        Assert.Null(log.ErrorSince(ref seen));

        // Thousands of lines later the log keeps only the newest, and a new error is still found.
        for (int i = 0; i < 5000; i++) log.Info("line " + i);
        Assert.Null(log.ErrorSince(ref seen));
        log.Error("late");
        Assert.Equal("late", log.ErrorSince(ref seen));
        Assert.Equal(5004, log.Total);
    }

    [Fact]
    public void An_error_not_yet_looked_at_outlives_a_flood_of_other_lines()
    {
        var log = new PlatformLog();
        long seen = 0;
        log.Error("kept");
        for (int i = 0; i < 2500; i++) log.Info("line " + i);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("kept", log.ErrorSince(ref seen));
        Assert.Equal(log.Total, seen);
    }
}
