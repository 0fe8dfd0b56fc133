/*
 * Exports a synthetic campus route as GeoJSON and GPX and checks the result against the simulated
 * world it was made from. MixedCampusRoute turns a known world path into route-frame points, the
 * export has to undo that mapping, and DistanceToPath measures how far the exported coordinates
 * lie from the path. The GeoJSON is read back with NetTopologySuite, so the file must also make
 * sense to another reader.
 */
using System.Numerics;
using System.Text.Json;
using NetTopologySuite.Features;
using NetTopologySuite.Geometries;
using NetTopologySuite.IO.Converters;
using Velto.Sim.Worlds;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Tool;

/// <summary>velto route export of a mixed route: the outdoor part lands on the world's path.</summary>
public sealed class RouteExportTests() : ToolFolder("velto-export-")
{
    /// <summary>
    /// The campus route from building E to C as a recording stores it: an indoor corridor part,
    /// then the outdoor path as GPS-derived east/north metres mapped into the route frame by a
    /// yaw of 30° and an offset, like a walk whose AR frame was turned against north.
    /// </summary>
    private static (RouteDef route, World world) MixedCampusRoute()
    {
        var world = WorldLoader.LoadDefault();
        var path = world.Paths.Single(p => p.Name == "E to C");
        var pts = new List<Vector3>();
        // Six indoor points from z = 0 to z = 4; the outdoor segment below therefore starts at
        // index 6.
        for (int i = 0; i < 6; i++) pts.Add(new Vector3(0, 1.4f, i * 0.8f));
        var startGeo = world.ToGeo(path.Points[0]);
        // The first path point is the segment's geographic origin, so the east/north metres below
        // are measured from it.
        var seg = new SegDef { start = pts.Count, outdoor = true, lat0 = startGeo.Lat, lon0 = startGeo.Lon, yawDeg = 30f, tx = 0f, tz = 5f };
        for (int k = 1; k < path.Points.Count; k++)
        {
            // s / 10 runs from 0 to 0.9, so a corner is added once, by the leg that starts there.
            // The last path point is never added: the route ends a tenth of the last leg short of
            // it.
            for (int s = 0; s < 10; s++)
            {
                var w = Vector3.Lerp(path.Points[k - 1], path.Points[k], s / 10f);
                var g = world.ToGeo(w);
                VornCore.ToEnu(g.Lat, g.Lon, seg.lat0, seg.lon0, out double e, out double n);
                pts.Add(NavController.SegEnuToRoute(seg.yawDeg, seg.tx, seg.tz, e, n) + new Vector3(0, 1.4f, 0));
            }
        }
        var route = new RouteDef
        {
            name = "E300-A → C101",
            pts = [.. pts],
            segs = [new SegDef { start = 0 }, seg],
            stops = [new StopData { name = "E300-A", idx = 0 }, new StopData { name = "C101", idx = pts.Count - 1 }],
            originRot = Quaternion.Identity,
        };
        return (route, world);
    }

    /// <summary>
    /// Horizontal distance from p to the nearest piece of the line; height is ignored. Consecutive
    /// line points must differ, because the projection divides by the squared length of the piece.
    /// </summary>
    private static float DistanceToPath(Vector3 p, IReadOnlyList<Vector3> line)
    {
        float best = float.MaxValue;
        for (int i = 1; i < line.Count; i++)
        {
            Vector2 a = new(line[i - 1].X, line[i - 1].Z), b = new(line[i].X, line[i].Z), q = new(p.X, p.Z);
            var ab = b - a;
            // The clamp keeps the nearest point on the piece: from (0,0) to (10,0) with q =
            // (12,3), t = 1.2 becomes 1 and the distance is about 3.6, not 3.
            float t = Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0, 1);
            best = Math.Min(best, Vector2.Distance(q, a + t * ab));
        }
        return best;
    }

    [Fact]
    public void The_geojson_opens_with_nts_and_its_outdoor_points_lie_on_the_world_path()
    {
        var (route, world) = MixedCampusRoute();
        // With a single route in the book the command needs no --route.
        var book = new RouteBook { routes = [route] };
        var bookFile = Path.Combine(dir, "routes.json");
        File.WriteAllBytes(bookFile, Bundles.Json(book));
        var outFile = Path.Combine(dir, "route.geojson");
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.True(global::Velto.Tool.Program.Run(["route", "export", bookFile, "--out", outFile], o, e) == 0, e.ToString());
        Assert.Contains("exported 1 outdoor part(s)", o.ToString());

        var opts = new JsonSerializerOptions();
        opts.Converters.Add(new GeoJsonConverterFactory());
        var fc = JsonSerializer.Deserialize<FeatureCollection>(File.ReadAllText(outFile), opts)!;
        var line = Assert.IsType<LineString>(fc.Single(f => f.Geometry is LineString).Geometry);
        // The six indoor points have no geographic position and must be missing from the line.
        Assert.Equal(route.pts!.Length - 6, line.NumPoints);
        var path = world.Paths.Single(p => p.Name == "E to C").Points;
        // GeoJSON stores longitude first, so Y is the latitude that FromGeo takes first.
        foreach (var c in line.Coordinates)
            Assert.InRange(DistanceToPath(world.FromGeo(c.Y, c.X), path), 0, 3);
        // Only C101 becomes a point, since E300-A sits at index 0 in the indoor part.
        var stop = fc.Single(f => f.Geometry is Point);
        Assert.Equal("C101", stop.Attributes["stop"]);
        // The wide limit leaves room for the missing last tenth of the final leg.
        Assert.InRange(Vector3.Distance(world.FromGeo(stop.Geometry.Coordinate.Y, stop.Geometry.Coordinate.X), path[^1]), 0, 12);
    }

    [Fact]
    public void The_gpx_has_a_track_of_the_outdoor_part_and_an_indoor_route_is_refused()
    {
        var (route, _) = MixedCampusRoute();
        var indoor = new RouteDef { name = "E300-A → E305", pts = [new(0, 1.4f, 0), new(0, 1.4f, 3)], originRot = Quaternion.Identity };
        var zip = Path.Combine(dir, "b.zip");
        // The same command also has to open a book packed in a zip, here with two routes.
        File.WriteAllBytes(zip, Bundles.Zip(("routes.json", Bundles.Json(new RouteBook { routes = [route, indoor] }))));
        var gpx = Path.Combine(dir, "r.gpx");
        var o = new StringWriter();
        var e = new StringWriter();
        // The name is given in lower case to show that case does not matter.
        Assert.True(global::Velto.Tool.Program.Run(["route", "export", zip, "--route", "e300-a → c101", "--out", gpx], o, e) == 0, e.ToString());
        var text = File.ReadAllText(gpx);
        Assert.Contains("<trkseg>", text);
        Assert.Contains("<name>C101</name>", text);

        Assert.Equal(2, global::Velto.Tool.Program.Run(["route", "export", zip, "--route", "E300-A → E305", "--out", gpx], o, e));
        Assert.Contains("has no outdoor part", e.ToString());
        // Two routes and no --route is ambiguous, so the command refuses to choose.
        Assert.Equal(2, global::Velto.Tool.Program.Run(["route", "export", zip, "--out", gpx], o, e));
        Assert.Contains("name one with --route", e.ToString());
    }
}
