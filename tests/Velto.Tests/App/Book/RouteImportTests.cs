/*
 * Feeds RouteImport.Read with files made by the app's own writers, with files as another program
 * might write them, and with randomly damaged copies. Read receives a file name and bytes, and its
 * result is compared with the route that was written, or checked for the rules a route must keep.
 * The conversions in RouteGeo, VornCore and NavController serve to build outdoor points and to
 * measure how far they have moved.
 */
using System.Numerics;
using System.Text;
using Xunit;

namespace Velto.Tests.App.Book;

/// <summary>The readers on their own: what the writers write comes back, at the limits too.</summary>
public class RouteImportTests
{
    /// <summary>A route of n points: a third indoors, then outdoors 1 m apart, mapped by a turned segment.</summary>
    private static RouteDef Mixed(int n)
    {
        // With n = 12 this gives 4 indoor points, of which the last is one storey up, as 3 is
        // greater than 4 / 2. The stops then lie at 0, 2, 4 and 11.
        int indoor = n / 3;
        var seg = new SegDef { start = indoor, outdoor = true, lat0 = -33.9, lon0 = 151.2, yawDeg = -120f, tx = 3f, tz = -2f };
        var pts = new Vector3[n];
        for (int i = 0; i < indoor; i++) pts[i] = new Vector3(i * 0.3f, 1.4f + (i > indoor / 2 ? NavController.STOREY : 0), 0);
        // The points are built through the segment's own yaw and offset, so that route coordinates
        // and latitude and longitude describe the same places. A plain line would not agree with
        // the turned segment.
        for (int i = indoor; i < n; i++) pts[i] = NavController.SegEnuToRoute(seg.yawDeg, seg.tx, seg.tz, i - indoor, 0.5 * (i - indoor));
        return new RouteDef
        {
            name = "Ward 4 to Car park",
            pts = pts,
            segs = [new SegDef { start = 0 }, seg],
            stops = [new StopData { name = "Ward 4", idx = 0 }, new StopData { name = "Lift", idx = indoor / 2 }, new StopData { name = "Exit", idx = indoor }, new StopData { name = "Car park", idx = n - 1 }],
        };
    }

    [Theory]
    [InlineData(12)]
    [InlineData(RouteSync.MaxPointsRoute)]
    public void A_geojson_export_comes_back_point_for_point_with_its_storeys_and_stops(int n)
    {
        var r = Mixed(n);
        var back = Assert.Single(RouteImport.Read("x.geojson", Encoding.UTF8.GetBytes(RouteGeoJson.Write(r))));
        Assert.Equal(r.name, back.name);
        Assert.Equal(n, back.pts!.Length);
        Assert.Equal(r.stops!.Select(s => (s.name, s.idx)), back.stops!.Select(s => (s.name, s.idx)));
        Assert.Equal(new[] { (0, false), (n / 3, true) }, back.segs!.Select(s => (s.start, s.outdoor)));
        // Indoor points must match exactly. Outdoor ones pass through latitude and longitude and
        // back, so they may differ by up to 1 cm.
        for (int i = 0; i < n / 3; i++) Assert.Equal(r.pts![i], back.pts[i]);
        for (int i = n / 3; i < n; i++) Assert.True(NavController.FlatDist(r.pts![i], back.pts[i]) < 0.01f, "point " + i);
    }

    [Fact]
    public void A_gpx_export_keeps_its_points_unsmoothed_and_a_foreign_track_without_times_is_smoothed_a_fix_a_second()
    {
        var r = Mixed(30);
        var own = Assert.Single(RouteImport.Read("x.gpx", Encoding.UTF8.GetBytes(RouteGpx.Write(r))));
        // Of the 30 points the first 10 are indoors and are not in the GPX file. Exit, at 10,
        // therefore becomes 0 and Car park, at 29, becomes 19, while the two indoor stops are
        // gone.
        Assert.Equal(20, own.pts!.Length);
        var first = RouteGeo.OutdoorParts(r)[0].Geo;
        var again = RouteGeo.OutdoorParts(own)[0].Geo;
        for (int i = 0; i < first.Count; i++)
        {
            // Gives the offset in metres from the written position to the one read back. Positions
            // on the globe are compared because the two routes need not share a local frame.
            VornCore.ToEnu(again[i].lat, again[i].lon, first[i].lat, first[i].lon, out double e, out double nn);
            Assert.True(Math.Sqrt(e * e + nn * nn) < 0.01, "point " + i);
        }
        Assert.Equal(new[] { "Exit@0", "Car park@19" }, own.stops!.Select(s => s.name + "@" + s.idx));

        // A zig-zag of another program, 3 m either side of a line: smoothing pulls the points onto it.
        // The route's frame is east/north metres around the first fix, so the line lies at x = −3.
        var sb = new StringBuilder("<gpx version=\"1.1\"><trk><name>Zig</name><trkseg>");
        for (int i = 0; i < 40; i++)
        {
            VornCore.FromEnu(i % 2 == 0 ? 3 : -3, i, 10, 10, out double lat, out double lon);
            // Invariant formatting keeps the decimal point on machines whose culture uses a comma,
            // which would spoil the coordinates.
            sb.Append(System.FormattableString.Invariant($"<trkpt lat=\"{lat}\" lon=\"{lon}\"/>"));
        }
        var zig = Assert.Single(RouteImport.Read("z.gpx", Encoding.UTF8.GetBytes(sb.Append("</trkseg></trk></gpx>").ToString())));
        // The ends are left out, since a point there has neighbours on one side only. Unsmoothed
        // points would lie 3 m from the line, well outside the 1 m allowed.
        var mid = zig.pts![10..30];
        Assert.All(mid, p => Assert.InRange(p.X + 3, -1f, 1f));
        // The file names no stops, so both ends get one made from the track's name.
        Assert.Equal(new[] { "Zig start", "Zig end" }, zig.stops!.Select(s => s.name));
    }
}

/// <summary>Damaged copies of good files: each is read or refused with a reason, never anything else.</summary>
public class RouteImportFuzzTests
{
    public static TheoryData<string> Files => new() { "x.gpx", "x.geojson", "x.json" };

    /// <summary>
    /// Half of the points are indoors and half outdoors, so the GPX writer, which leaves out indoor
    /// points, still has four to write.
    /// </summary>
    private static byte[] Good(string name)
    {
        var r = new RouteDef
        {
            name = "A to B",
            pts = Enumerable.Range(0, 8).Select(i => new Vector3(i, i < 4 ? 1.4f : 0, 0)).ToArray(),
            segs = [new SegDef { start = 0 }, new SegDef { start = 4, outdoor = true, lat0 = 1, lon0 = 2 }],
            stops = [new StopData { name = "A", idx = 0 }, new StopData { name = "B", idx = 7 }],
        };
        return name.EndsWith(".gpx", StringComparison.Ordinal) ? Encoding.UTF8.GetBytes(RouteGpx.Write(r))
            : name.EndsWith(".geojson", StringComparison.Ordinal) ? Encoding.UTF8.GetBytes(RouteGeoJson.Write(r))
            : BookJson.SerializeUtf8(new RouteBook { routes = [r] });
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_damaged_copy_is_read_or_refused_with_a_reason(string name)
    {
        var good = Good(name);
        // The undamaged file must read first; otherwise the refusals below would prove nothing.
        Assert.Single(RouteImport.Read(name, good));
        // The seed depends on the name's length, 5, 9 or 6, so each format gets its own damage and
        // the same damage on every run.
        var rnd = new Random(name.Length);
        // These characters carry the syntax of XML, JSON and numbers, so the damage tends to reach
        // the parser's decisions and not just the text of names.
        byte[] pool = "<>/\"[]{},:.-0123456789eE \n\\&;!x"u8.ToArray();
        int refused = 0;
        for (int k = 0; k < 400; k++)
        {
            var bad = good.ToList();
            // A copy takes one to four hits: a byte overwritten, up to 12 bytes removed, or one
            // byte inserted up to six times.
            for (int m = 0, n = 1 + rnd.Next(4); m < n; m++)
            {
                int at = rnd.Next(bad.Count);
                switch (rnd.Next(3))
                {
                    case 0: bad[at] = pool[rnd.Next(pool.Length)]; break;
                    case 1: bad.RemoveRange(at, Math.Min(bad.Count - at, 1 + rnd.Next(12))); break;
                    default: bad.InsertRange(at, Enumerable.Repeat(pool[rnd.Next(pool.Length)], 1 + rnd.Next(6))); break;
                }
                // The next hit would index into an empty list and fail in the test itself, so one
                // byte is kept.
                if (bad.Count == 0) bad.Add((byte)'x');
            }
            try
            {
                // A copy that is accepted must still give a usable route: at least two points,
                // finite coordinates, and stops that refer to existing points. Another kind of
                // exception is not caught here and fails the test.
                foreach (var r in RouteImport.Read(name, bad.ToArray()))
                {
                    Assert.True(r.pts!.Length >= 2);
                    Assert.All(r.pts, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));
                    Assert.All(r.stops ?? [], s => Assert.InRange(s.idx, 0, r.pts.Length - 1));
                }
            }
            catch (RouteImportException ex)
            {
                refused++;
                Assert.False(string.IsNullOrWhiteSpace(ex.Message));
            }
        }
        // Most damage is caught; some (a digit changed) still reads.
        Assert.InRange(refused, 100, 400);
    }
}

public class ForeignGeoJsonTests
{
    [Fact]
    public void Another_programs_line_and_named_points_become_a_route_with_its_stops_and_far_points_are_left_out()
    {
        // Coordinates are longitude first. Cafe lies about a metre from the second point and so
        // becomes a stop there, while Far away is a whole degree off. Pier is a polygon and gives
        // no stop, although one of its corners is the line's first point. Only the first
        // coordinate has a height, which must not disturb the reading.
        const string json = """
            {"type":"FeatureCollection","features":[
              {"type":"Feature","properties":{"name":"Harbour walk"},"geometry":{"type":"LineString","coordinates":[[10.0,50.0,12.5],[10.0005,50.0],[10.001,50.0]]}},
              {"type":"Feature","properties":{"name":"Cafe"},"geometry":{"type":"Point","coordinates":[10.00049,50.00001]}},
              {"type":"Feature","properties":{"name":"Far away"},"geometry":{"type":"Point","coordinates":[11.0,50.0]}},
              {"type":"Feature","properties":{"name":"Pier"},"geometry":{"type":"Polygon","coordinates":[[[10,50],[10.1,50],[10,50.1],[10,50]]]}}
            ]}
            """;
        var r = Assert.Single(RouteImport.Read("walk.geojson", Encoding.UTF8.GetBytes(json)));
        Assert.Equal("Harbour walk", r.name);
        Assert.Equal(3, r.pts!.Length);
        Assert.Equal(new[] { "Harbour walk start@0", "Cafe@1", "Harbour walk end@2" }, r.stops!.Select(s => s.name + "@" + s.idx));
        // East/north metres around the first point: 0.0005° of longitude at 50° N is about 36 m.
        Assert.InRange(r.pts[1].X, 35f, 37f);
        Assert.InRange(r.pts[1].Z, -0.1f, 0.1f);
        Assert.True(r.segs![0].outdoor);
    }
}
