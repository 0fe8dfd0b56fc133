/*
 * Opens the navigate list with the user at a known offset from an outdoor route's first corner and
 * checks the ending of that route's row, either a rounded distance or "here".
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Velto.Sim.Worlds;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>The navigate list's outdoor rows say how far the route's start is from the user's fix, and "here" only at the start.</summary>
public class NearbyRouteFlowTests
{
    /// <summary>
    /// Shared by the world and the route, so route coordinates and body positions are the same
    /// metres.
    /// </summary>
    private static readonly GeoOrigin Geo = new(-33.87, 151.21);
    private static readonly Vector2[] Path = { new(0, 0), new(60, 0), new(60, 40) };

    /// <summary>
    /// Expected distances are 12 m either side of the true one: (60, 30) is √(60² + 30²) ≈ 67 m
    /// from the start, hence 55 to 79, although it lies on the path itself.
    /// </summary>
    [Theory]
    [InlineData(40f, 0f, 28, 52)]
    [InlineData(60f, 30f, 55, 79)]
    [InlineData(1f, 0f, 0, 0)]
    public void An_outdoor_row_gives_the_distance_to_the_routes_start(float x, float z, int lo, int hi)
    {
        using var rig = NavKit.Start(new World { Name = "harbour walk", Origin = Geo }, new(x, z), 270f, seed: 8);
        var r = NavKit.Route("Wharf to Steps", true, Path);
        r.lat0 = Geo.Lat;
        r.lon0 = Geo.Lon;
        r.segs = new[] { new SegDef { start = 0, outdoor = true, lat0 = Geo.Lat, lon0 = Geo.Lon } };
        rig.ctl.book.routes.Add(r);
        rig.Tap("➤  Navigate");
        rig.WaitUntil(() => rig.Shows("Navigate from here (GPS)"), 20, "navigate list");
        string row = rig.host.VisibleButtons().Select(b => b.label).Single(l => l.Contains("Wharf to Steps"));
        // A zero upper bound selects the "here" case, where the row carries no number to parse.
        if (hi == 0)
        {
            Assert.Equal("➜   ➤  Wharf to Steps   ·   here", row);
            return;
        }
        var m = Regex.Match(row, @"·   ~(\d+) m$");
        Assert.True(m.Success, row);
        Assert.InRange(int.Parse(m.Groups[1].Value), lo, hi);
    }
}
