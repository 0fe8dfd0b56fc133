using System.Collections.Immutable;
using System.Text.Json;
using System.Xml;
using NetTopologySuite.Features;
using NetTopologySuite.Geometries;
using NetTopologySuite.IO;
using NetTopologySuite.IO.Converters;

namespace Velto.Tool.Routes;

/// <summary>One outdoor part of a route in geographic coordinates (degrees, WGS 84 as the handset's GPS gives them).</summary>
public sealed record GeoPart(int Segment, int FirstIdx, int LastIdx, IReadOnlyList<(double lat, double lon)> Points);

/// <summary>
/// A saved route's outdoor parts as GeoJSON or GPX, so a host can look at it in any GIS tool.
/// Only outdoor segments carry a geographic origin; indoor parts are left out. Points go back
/// from the route frame through the segment's yaw and offset to east/north metres and then
/// through the handset's own flat-earth formula to latitude and longitude.
/// </summary>
public static class RouteExport
{
    /// <summary>Reads a book from a plain routes.json or a bundle ZIP, with the handset's checks.</summary>
    public static RouteBook LoadBook(string path)
    {
        if (!File.Exists(path)) throw new UsageException("no such file: " + path);
        var data = File.ReadAllBytes(path);
        if (RouteVault.LooksEncrypted(data))
            throw new UsageException(path + " is the handset's encrypted book; export from a bundle or a plain routes.json");
        try
        {
            var c = RouteSync.Read(path, data);
            return BookJson.Deserialize(c.Book.AsSpan().StartsWith("\uFEFF"u8) ? c.Book.AsSpan(3) : c.Book)!;
        }
        catch (RouteSync.BundleException ex)
        {
            throw new UsageException(path + ": " + ex.Message);
        }
        catch (InvalidDataException ex)
        {
            throw new UsageException(path + ": not a readable ZIP (" + ex.Message + ")");
        }
    }

    /// <summary>The outdoor parts of a route; each runs from its segment's start to the next segment's start.</summary>
    public static List<GeoPart> OutdoorParts(RouteDef route)
    {
        var pts = route.pts ?? [];
        var segs = RouteGeometry.SegsOf(route);
        var parts = new List<GeoPart>();
        for (int i = 0; i < segs.Length; i++)
        {
            var s = segs[i];
            if (s == null || !s.outdoor) continue;
            int first = Math.Max(0, s.start);
            int last = Math.Min(pts.Length - 1, i + 1 < segs.Length ? segs[i + 1].start : pts.Length - 1);
            if (last <= first) continue;
            double r = s.yawDeg * (Math.PI / 180.0), c = Math.Cos(r), sn = Math.Sin(r);
            var geo = new List<(double, double)>(last - first + 1);
            for (int k = first; k <= last; k++)
            {
                double dx = pts[k].X - s.tx, dz = pts[k].Z - s.tz;
                double e = c * dx - sn * dz, n = sn * dx + c * dz;
                VornCore.FromEnu(e, n, s.lat0, s.lon0, out double lat, out double lon);
                geo.Add((lat, lon));
            }
            parts.Add(new GeoPart(i, first, last, geo));
        }
        return parts;
    }

    private static readonly GeometryFactory Geo = new(new PrecisionModel(), 4326);

    /// <summary>A GeoJSON FeatureCollection: a LineString per outdoor part and a Point per stop on one.</summary>
    public static string ToGeoJson(RouteDef route)
    {
        var fc = new FeatureCollection();
        foreach (var (part, line) in Lines(route))
        {
            fc.Add(new Feature(line, new AttributesTable
            {
                { "route", route.name ?? "" },
                { "segment", part.Segment },
                { "first_idx", part.FirstIdx },
                { "last_idx", part.LastIdx },
            }));
        }
        foreach (var (name, idx, point) in Stops(route))
            fc.Add(new Feature(point, new AttributesTable { { "route", route.name ?? "" }, { "stop", name }, { "idx", idx } }));
        var opts = new JsonSerializerOptions { WriteIndented = true };
        opts.Converters.Add(new GeoJsonConverterFactory());
        return JsonSerializer.Serialize(fc, opts);
    }

    /// <summary>GPX 1.1: a track with a segment per outdoor part and a waypoint per stop on one.</summary>
    public static string ToGpx(RouteDef route)
    {
        var segments = Lines(route).Select(l => new GpxTrackSegment(
            new ImmutableGpxWaypointTable(l.line.Coordinates.Select(c => new GpxWaypoint(new GpxLongitude(c.X), new GpxLatitude(c.Y)))), null));
        var track = new GpxTrack(route.name, null, null, "velto", ImmutableArray<GpxWebLink>.Empty, null, null, null, [.. segments]);
        var waypoints = Stops(route).Select(s => new GpxWaypoint(new GpxLongitude(s.point.X), new GpxLatitude(s.point.Y)).WithName(s.name));
        var sw = new StringWriter();
        using (var xw = XmlWriter.Create(sw, new XmlWriterSettings { Indent = true }))
            GpxWriter.Write(xw, new GpxWriterSettings(), new GpxMetadata("velto"), waypoints, [], [track], null);
        return sw.ToString();
    }

    private static IEnumerable<(GeoPart part, LineString line)> Lines(RouteDef route) =>
        OutdoorParts(route).Select(p => (p, Geo.CreateLineString(p.Points.Select(q => new Coordinate(q.lon, q.lat)).ToArray())));

    private static IEnumerable<(string name, int idx, Point point)> Stops(RouteDef route)
    {
        var parts = OutdoorParts(route);
        foreach (var s in route.stops ?? [])
        {
            if (s == null) continue;
            var part = parts.FirstOrDefault(p => s.idx >= p.FirstIdx && s.idx <= p.LastIdx);
            if (part == null) continue;
            var (lat, lon) = part.Points[s.idx - part.FirstIdx];
            yield return (s.name ?? "", s.idx, Geo.CreatePoint(new Coordinate(lon, lat)));
        }
    }

    /// <summary>Writes the route as GeoJSON (.geojson, .json) or GPX (.gpx), by the output's extension. Returns the number of outdoor parts.</summary>
    public static int Export(RouteBook book, string? routeName, string outPath)
    {
        var routes = book.routes.Where(r => r != null).ToList();
        RouteDef route;
        if (routeName == null)
        {
            if (routes.Count != 1)
                throw new UsageException("the book has " + routes.Count + " routes; name one with --route (" + string.Join(", ", routes.Select(r => "\"" + r.name + "\"")) + ")");
            route = routes[0];
        }
        else
        {
            route = routes.FirstOrDefault(r => RouteGeometry.Norm(r.name) == RouteGeometry.Norm(routeName))
                    ?? throw new UsageException("no route named \"" + routeName + "\" (the book has " + string.Join(", ", routes.Select(r => "\"" + r.name + "\"")) + ")");
        }
        int parts = OutdoorParts(route).Count;
        if (parts == 0) throw new UsageException("route \"" + route.name + "\" has no outdoor part: nothing has geographic coordinates");
        string ext = Path.GetExtension(outPath).ToLowerInvariant();
        string text = ext switch
        {
            ".geojson" or ".json" => ToGeoJson(route),
            ".gpx" => ToGpx(route),
            _ => throw new UsageException("--out must end in .geojson, .json or .gpx"),
        };
        var dir = Path.GetDirectoryName(Path.GetFullPath(outPath));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllText(outPath, text);
        return parts;
    }
}
