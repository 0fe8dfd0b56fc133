using System.Numerics;
using Velto.Sim.Worlds;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>
/// A trip quit in a street between tall walls and resumed on the spot: the first fix there is
/// pulled 8–20 m aside while claiming less, so the guidance must not lay the route on it.
/// </summary>
public class WalledResumeFlowTests
{
    private static readonly GeoOrigin Geo = new(45.43, 12.33);
    private static readonly Vector2[] Path = { new(0, 0), new(20, 0), new(80, 0) };

    /// <summary>A square (x 0…20) and a street beside tall walls beyond it, along the route.</summary>
    private const string StreetJson = """
        {
          "name": "walled street",
          "origin": { "lat": 45.43, "lon": 12.33 },
          "zones": [ { "name": "street", "polygon": [[20, -2], [80, -2], [80, 2], [20, 2]], "yMax": 4, "gps": "nearWalls" } ]
        }
        """;

    /// <summary>Where the guidance puts the user against where they truly stand, metres (the route frame is the world's east/north here).</summary>
    private static float Off(AppRig rig)
    {
        var p = rig.ctl.navPosF;
        var t = rig.sim!.Truth.FloorPosition;
        return new Vector2(p.X - t.X, p.Z - t.Z).Length();
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void A_trip_resumed_beside_walls_starts_where_it_was_closed_not_on_the_pulled_fix(int seed)
    {
        using var rig = NavKit.Start(WorldLoader.Load(StreetJson), Path[0], 90f, seed);
        var r = NavKit.Route("Square to Gate", true, Path);
        r.lat0 = Geo.Lat;
        r.lon0 = Geo.Lon;
        r.segs = new[] { new SegDef { start = 0, outdoor = true, lat0 = Geo.Lat, lon0 = Geo.Lon } };
        r.stops = new[] { new StopData { name = "Square", idx = 0 }, new StopData { name = "Gate", idx = r.pts!.Length - 1 } };
        rig.ctl.book.routes.Add(r);
        rig.ctl.SaveBook();
        rig.Platform.Tasks.Start(rig.ctl, rig.ctl.OutdoorNavCo(r, r.pts.Length - 1, "Gate"));
        rig.WaitUntil(() => rig.ctl.state == Screen.Navigating, 60, "outdoor leg start");
        rig.Walk(NavKit.Floor(new(0, 0), new(45, 0)));

        rig.Restart();
        Assert.True(rig.sim!.Truth.FlatDistanceTo(new Vector3(45, 0, 0)) < 1f);
        rig.WaitUntil(() => rig.host.IsShown("Resume your trip?"), 5, "resume card");
        rig.Tap("COk");
        rig.WaitUntil(() => rig.ctl.state == Screen.Navigating, 60, "resumed leg");
        // The fixes here are pulled 8–20 m aside: stand a while, as a user reading the screen does.
        float worst = 0f;
        for (int i = 0; i < 10; i++)
        {
            rig.Step(30);
            worst = MathF.Max(worst, Off(rig));
        }
        var fixes = rig.sim.Gps.History.Where(f => f.Zone == GpsReception.NearWalls).TakeLast(10).ToList();
        Assert.True(fixes.Count >= 5 && fixes.Average(f => f.Error) >= 8f, "set-up: the fixes beside the walls should be pulled aside, " + string.Join(", ", fixes.Select(f => f.Error.ToString("0.0"))));
        Assert.True(worst <= 6f, $"the guidance put the user {worst:0.0} m from where they stand");
    }
}
