/*
 * Checks how a scan turns lines of recognised text into a candidate place and then into a
 * navigation decision. Candidates builds the list, Add scores a read against it and keeps the
 * best, and Judge weighs that best against the target and the route's stops. The last tests cover
 * the arithmetic after a stop is recognised: choosing its index, limiting the progress and
 * shifting the outdoor position. Each test that scans builds its own SignScan, so no read carries
 * over.
 */
using System.Numerics;
using Xunit;

namespace Velto.Tests.App.Signs;

public class SignScanTests
{
    /// <summary>
    /// The 0.8 is the score that Confident is measured against. The null route and the empty alias
    /// are deliberate, since Candidates has to pass over both.
    /// </summary>
    private static SignScan Scan() => new(SignScan.Candidates(new[] { "Lobby" }, new[] { "E305" }, new RouteDef?[]
    {
        new() { name = "Lobby to E312", aliases = new[] { "Main route", "" }, stops = new[] { new StopData { name = "Lobby", idx = 0 }, new StopData { name = "E312", idx = 9 } } },
        null,
    }), 0.8f);

    [Fact]
    public void Candidates_come_in_tie_breaking_order()
    {
        var c = SignScan.Candidates(new[] { "Lobby" }, new[] { "E305" }, new RouteDef?[]
        {
            new() { name = "R", aliases = new[] { "Alias", "" }, stops = new[] { new StopData { name = "S" }, new StopData { name = "" } } },
        });
        var pairs = c.Select(x => x.markId + "=" + x.label).ToList();
        Assert.Equal("Lobby=Lobby", pairs[0]);
        Assert.Equal("E305=E305", pairs[1]);
        Assert.Equal("E300-A=E300-A", pairs[2]);
        Assert.Equal(new[] { "R=R", "R=Alias", "S=S" }, pairs.TakeLast(3));
        // The place and the room give 2, the known signs one each, and the route gives 3: its
        // name, one alias and one stop. The empty alias and the empty stop name add nothing.
        Assert.Equal(2 + KnownSigns.Signs.Count + 3, pairs.Count);
    }

    [Fact]
    public void The_best_of_several_scans_is_kept_and_what_was_read_last_is_reported()
    {
        var s = Scan();
        Assert.Null(s.Add(Array.Empty<string>(), out _));
        Assert.Null(s.lastRead);
        s.Add(new[] { "FIRE EXIT" }, out float low);
        Assert.False(s.Confident);
        Assert.Equal("FIRE EXIT", s.lastRead);
        // The letter O folds to 0, so the line contains E305 and gets the containment score of
        // 0.92.
        s.Add(new[] { "ROOM E3O5 LAB", "" }, out float hi);
        Assert.True(s.Confident);
        Assert.Equal("E305", s.best);
        Assert.Equal(0.92f, hi, 3);
        // The empty second line is joined in as well, which leaves the separator at the end.
        Assert.Equal("ROOM E3O5 LAB  /  ", s.lastRead);
        Assert.True(low < 0.8f);
    }

    [Theory]
    [InlineData(null, "E305", SignScan.NavOutcome.NothingRead)]
    [InlineData("FIRE EXIT", "E305", SignScan.NavOutcome.NotRecognized)]
    [InlineData("Pharmacy", "E305", SignScan.NavOutcome.NotRecognized)]
    [InlineData("Ward 8", "E305", SignScan.NavOutcome.NotRecognized)]
    [InlineData("اسار", "E305", SignScan.NavOutcome.NoSign)]
    [InlineData("~ |  ii", "E305", SignScan.NavOutcome.NoSign)]
    [InlineData("Ta", "E305", SignScan.NavOutcome.NoSign)]
    [InlineData("E305", " e305 ", SignScan.NavOutcome.Destination)]
    [InlineData("E312", "E305", SignScan.NavOutcome.RouteStop)]
    [InlineData("E301", "E305", SignScan.NavOutcome.OtherPlace)]
    public void A_navigation_scan_means_arrival_a_stop_or_another_place(string? read, string target, SignScan.NavOutcome want)
    {
        var s = Scan();
        // A null read skips Add altogether, which Judge must tell apart from text that matched
        // nothing.
        if (read != null) s.Add(new[] { read }, out _);
        Assert.Equal(want, s.Judge(target, n => n == "E312"));
    }

    [Fact]
    public void A_stop_named_twice_fixes_to_the_one_nearest_the_progress()
    {
        var stops = new[] { new StopData { name = "Door", idx = 2 }, new StopData { name = "door ", idx = 20 }, new StopData { name = "X", idx = 5 } };
        // Names match regardless of case and outer spaces. From progress 6 the doors at 2 and 20
        // are 4 and 14 points away; from 15 they are 13 and 5 away.
        Assert.Equal(2, SignScan.NearestStopIdx(stops, 30, 6, "DOOR"));
        Assert.Equal(20, SignScan.NearestStopIdx(stops, 30, 15, "Door"));
        Assert.Equal(-1, SignScan.NearestStopIdx(stops, 30, 15, "Y"));
        Assert.Equal(-1, SignScan.NearestStopIdx(stops, 1, 0, "Door"));
        // A path of 30 points ends at index 29, so the stop's index 99 is pulled back to 29.
        Assert.Equal(29, SignScan.NearestStopIdx(new[] { new StopData { name = "End", idx = 99 } }, 30, 0, "End"));
    }

    /// <summary>
    /// The index is capped at target - 1 and then held at 0 or above: 12 with target 10 gives 9,
    /// and target 0 gives 0 rather than -1.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 5)]
    [InlineData(12, 10, 9)]
    [InlineData(3, 0, 0)]
    public void A_fix_never_moves_the_progress_past_the_point_before_the_target(int i, int target, int want) =>
        Assert.Equal(want, SignScan.FixedNavIdx(i, target));

    /// <summary>
    /// The trim is basis minus stop on the ground plane, 5 - 3 and 7 - 10, with the height
    /// difference dropped to 0.
    /// </summary>
    [Fact]
    public void An_outdoor_fix_moves_the_gps_basis_onto_the_stop() =>
        Assert.Equal(new Vector3(2, 0, -3), SignScan.OutdoorTrim(new Vector3(5, 1.4f, 7), new Vector3(3, 9, 10)));
}
