namespace Velto.Tool.Routes;

/// <summary>
/// A saved route as GeoJSON or GPX, so a host or another program can use it. Outdoor points go
/// back from the route frame through the segment's yaw and offset to east/north metres and then
/// through the handset's own flat-earth formula to latitude and longitude; indoor parts have no
/// geographic origin (GeoJSON keeps them in the route frame, GPX leaves them out).
/// </summary>
public static class RouteExport
{
    /// <summary>Reads a book from a plain routes.json or a bundle ZIP, with the handset's checks.</summary>
    public static RouteBook LoadBook(string path)
    {
        if (!File.Exists(path)) throw new UsageException("no such file: " + path);
        var data = File.ReadAllBytes(path);
        if (RouteVault.LooksEncrypted(data))
            throw new UsageException(path + " is an encrypted book: give its data directory with --data-dir (and --keys) instead of the file");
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

    /// <summary>The outdoor parts of a route in geographic coordinates; each runs from its segment's start to the next segment's start.</summary>
    public static List<GeoPart> OutdoorParts(RouteDef route) => RouteGeo.OutdoorParts(route);

    /// <summary>GeoJSON (RFC 7946): outdoor parts as WGS 84 lines, indoor parts as unlocated features with their route-frame points and storeys, stops as named features.</summary>
    public static string ToGeoJson(RouteDef route) => RouteGeoJson.Write(route);

    /// <summary>GPX 1.1: a track with a segment per outdoor part and a waypoint per stop on one; indoor parts are left out, as the metadata says.</summary>
    public static string ToGpx(RouteDef route) => RouteGpx.Write(route);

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
        string ext = Path.GetExtension(outPath).ToLowerInvariant();
        // GeoJSON keeps indoor parts in the route frame; GPX has nothing but geographic coordinates.
        if (parts == 0 && ext == ".gpx") throw new UsageException("route \"" + route.name + "\" has no outdoor part: nothing has geographic coordinates for GPX (GeoJSON keeps indoor parts)");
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
