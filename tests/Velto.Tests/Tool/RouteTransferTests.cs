/*
 * Moves routes out of and into encrypted route books through the command line, and checks that
 * keys, books and output files are touched only when they should be. Profile lets the application
 * save a book and puts its secret into a key directory; the command then works on those two
 * directories, and AppBook loads the result through the application again. The round trip compares
 * geographic positions, since the route frame may differ after an import. The refusal tests
 * compare bytes or hashes from before and after the command.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using NetTopologySuite.Features;
using NetTopologySuite.Geometries;
using NetTopologySuite.IO.Converters;
using Velto.Desktop.Bridges;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Tool;

/// <summary>velto route export from the user's own encrypted book, and velto route import into it.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class RouteTransferTests() : ToolFolder("velto-transfer-")
{
    /// <summary>
    /// A mixed route as a recording stores it: 10 indoor points along z at camera height, then an
    /// outdoor L (40 m east, 30 m north) whose east/north metres the segment maps into the route
    /// frame by a yaw of 30° and an offset; stops at both ends and one outdoors.
    /// </summary>
    private static RouteDef Mixed(string name = "Lab to Gate")
    {
        var pts = new List<Vector3>();
        // Indices 0 to 9, ending at z = 4.5, which is also the segment's tz, so the outdoor part
        // continues from there.
        for (int i = 0; i < 10; i++) pts.Add(new Vector3(0, 1.4f, i * 0.5f));
        var seg = new SegDef { start = 10, outdoor = true, lat0 = 24.7, lon0 = 46.6, yawDeg = 30f, tx = 0f, tz = 4.5f };
        // 41 points going east, indices 10 to 50, which puts the Corner stop at 50.
        for (int i = 0; i <= 40; i++) pts.Add(NavController.SegEnuToRoute(seg.yawDeg, seg.tx, seg.tz, i, 0));
        // 30 points going north. It starts at 1 because the corner is already there, and makes 81
        // points in all, 71 of them outdoors.
        for (int i = 1; i <= 30; i++) pts.Add(NavController.SegEnuToRoute(seg.yawDeg, seg.tx, seg.tz, 40, i));
        return new RouteDef
        {
            name = name,
            pts = [.. pts],
            segs = [new SegDef { start = 0 }, seg],
            outdoor = false,
            stops = [new StopData { name = "Lab", idx = 0 }, new StopData { name = "Corner", idx = 50 }, new StopData { name = "Gate", idx = pts.Count - 1 }],
            originRot = Quaternion.Identity,
        };
    }

    /// <summary>A profile as the window leaves it: the book saved by the application, the secret in a key store directory.</summary>
    private (string data, string keys, string secret) Profile(string tag, params RouteDef[] routes)
    {
        string data = P(tag + "-data"), keys = P(tag + "-keys");
        Directory.CreateDirectory(data);
        // The fake store catches the secret the application saves the book with, so that it can be
        // read out afterwards.
        var store = new FakeKeyStore();
        using (var app = new AppRig(data, store))
        {
            app.ctl.book.routes.AddRange(routes);
            app.ctl.SaveBook();
        }
        // The secret exists only after SaveBook; it is then stored where the command looks for it.
        string secret = store.values[RouteVault.KeyAlias];
        Assert.True(new VaultKeyBridge(keys, new Velto.Engine.PlatformLog()).SetSecret(RouteVault.KeyAlias, secret));
        // Guards the tests themselves: with a plain book the key checks would prove nothing.
        Assert.True(RouteVault.LooksEncrypted(File.ReadAllBytes(Path.Combine(data, "routes.json"))));
        return (data, keys, secret);
    }

    /// <summary>The book of a profile, as the application loads it at start-up with that user's key.</summary>
    private static RouteBook AppBook(string data, string keys)
    {
        // A fresh store receives just the secret from the key directory, so the book loads only if
        // it was written with that key.
        var store = new FakeKeyStore();
        var secret = new VaultKeyBridge(keys, new Velto.Engine.PlatformLog()).GetSecret(RouteVault.KeyAlias);
        // Without a stored secret the application starts with an empty key store.
        if (secret != null) store.values[RouteVault.KeyAlias] = secret;
        using var app = new AppRig(data, store);
        return app.ctl.book;
    }

    /// <summary>
    /// Reads the export with NetTopologySuite instead of the tool's own code, so a mistake shared
    /// by writer and reader would still show.
    /// </summary>
    private static FeatureCollection ReadGeoJson(string path)
    {
        var opts = new JsonSerializerOptions();
        opts.Converters.Add(new GeoJsonConverterFactory());
        return JsonSerializer.Deserialize<FeatureCollection>(File.ReadAllText(path), opts)!;
    }

    [Fact]
    public void Export_opens_the_users_encrypted_book_with_that_users_key_store_and_never_shows_the_secret()
    {
        // Two routes, so the one to export has to be named; the name is then given in lower case.
        var (data, keys, secret) = Profile("a", Mixed(), Mixed("Gate to Lab"));
        var geo = P("out/route.geojson");
        var (code, o, e) = Velto("route", "export", "--data-dir", data, "--keys", keys, "--route", "lab to gate", "--out", geo);
        Assert.True(code == 0, e);
        Assert.Contains("exported 1 outdoor part(s)", o);

        // Another GeoJSON reader (NetTopologySuite) takes it: one WGS 84 line, one unlocated indoor part, the stops.
        var fc = ReadGeoJson(geo);
        var line = Assert.IsType<LineString>(fc.Single(f => f.Geometry is LineString).Geometry);
        // 41 points east plus 30 north; the indoor points are not in the line.
        Assert.Equal(71, line.NumPoints);
        // 30 m north is about 0.0003 degrees, so this narrow band holds, while swapped coordinates
        // would give 46.6.
        Assert.All(line.Coordinates, c => Assert.InRange(c.Y, 24.69, 24.71));
        // The indoor part is kept as a feature without geometry, since it has no geographic
        // position.
        Assert.Single(fc, f => f.Geometry == null && f.Attributes.Exists("kind") && (string)f.Attributes["kind"] == "indoor");
        // Parsed a second time as raw JSON to reach the nested arrays in the properties.
        var doc = JsonDocument.Parse(File.ReadAllText(geo));
        var indoorProps = doc.RootElement.GetProperty("features").EnumerateArray().Single(f => f.GetProperty("geometry").ValueKind == JsonValueKind.Null
            && f.GetProperty("properties").TryGetProperty("kind", out _)).GetProperty("properties");
        // One more than the ten indoor points the route was built with.
        Assert.Equal(11, indoorProps.GetProperty("frame_points").GetArrayLength());
        Assert.All(indoorProps.GetProperty("storeys").EnumerateArray(), s => Assert.Equal(0, s.GetInt32()));
        // Compared as a sequence, so the order along the route counts too.
        Assert.Equal(new[] { "Lab", "Corner", "Gate" }, fc.Where(f => f.Attributes.Exists("stop")).Select(f => (string)f.Attributes["stop"]));

        var gpx = P("out/route.gpx");
        Assert.Equal(0, Velto("route", "export", "--data-dir", data, "--keys", keys, "--route", "Lab to Gate", "--out", gpx).code);
        var text = File.ReadAllText(gpx);
        Assert.Contains("<trkseg>", text);
        // GPX has no place for points without coordinates, so the file says how many parts were
        // dropped.
        Assert.Contains("1 indoor part(s) left out", text);
        Assert.Contains("<name>Gate</name>", text);
        // Lab lies at index 0, indoors, and so gets no waypoint; Gate lies outdoors and does.
        Assert.DoesNotContain("<name>Lab</name>", text);

        // The secret appears nowhere the command writes.
        foreach (var written in new[] { o, e, File.ReadAllText(geo), text })
            Assert.DoesNotContain(secret[..16], written);
    }

    [Fact]
    public void Export_with_another_users_key_or_none_is_refused_and_creates_no_key()
    {
        // Two profiles with separate key stores: the key directory of the second holds a valid
        // secret, but not the one for this book.
        var (data, _, _) = Profile("a", Mixed());
        var (_, otherKeys, _) = Profile("b", Mixed());
        // Kept to show at the end that none of the refused attempts rewrote the book.
        var book = File.ReadAllBytes(Path.Combine(data, "routes.json"));
        var (code, _, e) = Velto("route", "export", "--data-dir", data, "--keys", otherKeys, "--out", P("x.geojson"));
        Assert.Equal(2, code);
        Assert.Contains("cannot be unlocked with the key in " + otherKeys, e);

        // Just a path; a key store that is merely being read must not be filled with a new key.
        var empty = P("no-keys");
        (code, _, e) = Velto("route", "export", "--data-dir", data, "--keys", empty, "--out", P("x.geojson"));
        Assert.Equal(2, code);
        Assert.Contains("holds no key for it", e);
        // An empty directory would be acceptable, a file in it would not.
        Assert.False(Directory.Exists(empty) && Directory.EnumerateFiles(empty).Any(), "a key was created");
        (code, _, e) = Velto("route", "export", "--data-dir", P("nowhere"), "--out", P("x.geojson"));
        Assert.Equal(2, code);
        Assert.Contains("no such data directory", e);
        Assert.Equal(book, File.ReadAllBytes(Path.Combine(data, "routes.json")));
        // A refused export must not leave a partial or empty output file behind either.
        Assert.False(File.Exists(P("x.geojson")));
    }

    /// <summary>The largest ground distance between corresponding outdoor points of two routes, metres.</summary>
    private static double OutdoorDeviation(RouteDef a, RouteDef b)
    {
        // The outdoor parts are joined in route order, so point i of one route is compared with
        // point i of the other; the counts must match first.
        var pa = RouteGeo.OutdoorParts(a).SelectMany(p => p.Geo).ToList();
        var pb = RouteGeo.OutdoorParts(b).SelectMany(p => p.Geo).ToList();
        Assert.Equal(pa.Count, pb.Count);
        double worst = 0;
        for (int i = 0; i < pa.Count; i++)
        {
            // The point of a serves as origin, so e and n are directly the gap in metres: 0.3 east
            // and 0.4 north give 0.5.
            VornCore.ToEnu(pb[i].lat, pb[i].lon, pa[i].lat, pa[i].lon, out double e, out double n);
            worst = Math.Max(worst, Math.Sqrt(e * e + n * n));
        }
        return worst;
    }

    [Theory]
    [InlineData(".geojson")]
    [InlineData(".gpx")]
    public void Export_then_import_into_another_profile_gives_the_route_back(string ext)
    {
        var original = Mixed();
        if (ext == ".gpx")
        {
            // GPX holds only what has geographic coordinates: an outdoor route.
            original.pts = original.pts![10..];
            // Origin, yaw and offset stay as they were, so the remaining points keep their
            // geographic positions.
            original.segs = [new SegDef { start = 0, outdoor = true, lat0 = 24.7, lon0 = 46.6, yawDeg = 30f, tx = 0f, tz = 4.5f }];
            original.outdoor = true;
            original.stops = [new StopData { name = "Lab", idx = 0 }, new StopData { name = "Corner", idx = 40 }, new StopData { name = "Gate", idx = 70 }];
        }
        var (data, keys, _) = Profile("a", original);
        var file = P("walk" + ext);
        Assert.Equal(0, Velto("route", "export", "--data-dir", data, "--keys", keys, "--out", file).code);

        // No book or key is prepared for this profile, so the import has to work for a user who
        // starts from nothing.
        string intoData = P("b-data"), intoKeys = P("b-keys");
        var (code, o, e) = Velto("route", "import", file, "--into", intoData, "--keys", intoKeys);
        Assert.True(code == 0, e);
        Assert.Contains("imported 1 route(s) into " + intoData + ": \"Lab to Gate\"", o);
        // Loading through the application shows that it can open what the command wrote, with the
        // key the command left.
        var back = Assert.Single(AppBook(intoData, intoKeys).routes);
        Assert.Equal(original.name, back.name);
        Assert.Equal(original.stops!.Select(s => (s.name, s.idx)), back.stops!.Select(s => (s.name, s.idx)));
        Assert.Equal(original.pts!.Length, back.pts!.Length);
        // Outdoor points pass through latitude and longitude and back, so half a metre is allowed.
        Assert.InRange(OutdoorDeviation(original, back), 0, 0.5);
        // Indoor points travel as frame coordinates and must match within a millimetre. For GPX
        // there is no indoor part and the loop checks nothing.
        foreach (var part in RouteGeo.Parts(original).Where(p => !p.Outdoor))
            for (int i = part.FirstIdx; i < part.LastIdx; i++) Assert.True(Vector3.Distance(original.pts[i], back.pts[i]) < 1e-3f);

        // The same file again: a name that exists gets a number.
        (code, o, e) = Velto("route", "import", file, "--into", intoData, "--keys", intoKeys);
        Assert.True(code == 0, e);
        Assert.Contains("\"Lab to Gate (2)\"", o);
        // The first import stays untouched and the second is added after it.
        Assert.Equal(new[] { "Lab to Gate", "Lab to Gate (2)" }, AppBook(intoData, intoKeys).routes.Select(r => r.name));
    }

    private static string Gpx(string inner) =>
        "<?xml version=\"1.0\"?>\n<gpx version=\"1.1\" creator=\"t\" xmlns=\"http://www.topografix.com/GPX/1/1\">" + inner + "</gpx>";

    /// <summary>
    /// Coordinates are passed as text so that values such as NaN or 1e400 reach the file unchanged.
    /// </summary>
    private static string Trk(params (string lat, string lon)[] pts) =>
        "<trk><name>Walk</name><trkseg>" + string.Concat(pts.Select(p => "<trkpt lat=\"" + p.lat + "\" lon=\"" + p.lon + "\"/>")) + "</trkseg></trk>";

    /// <summary>
    /// The name is serialised as JSON, so a backslash or control character arrives as valid JSON
    /// and it is the name check that refuses it. The coordinates go in raw, so they can be wrong.
    /// </summary>
    private static string Line(string name, string coords) =>
        "{\"type\":\"Feature\",\"geometry\":{\"type\":\"LineString\",\"coordinates\":" + coords + "},\"properties\":{\"route\":" + JsonSerializer.Serialize(name) + "}}";

    /// <summary>
    /// Called with no features it gives a valid but empty collection, the case that holds no route.
    /// </summary>
    private static string Fc(params string[] features) => "{\"type\":\"FeatureCollection\",\"features\":[" + string.Join(",", features) + "]}";

    /// <summary>
    /// Two valid positions, longitude first, for cases where something other than the coordinates
    /// must cause the refusal.
    /// </summary>
    private const string Ok2 = "[[46.6,24.7],[46.6001,24.7001]]";

    /// <summary>Hostile and broken files: name, content (or a recipe), and the words the refusal must carry.</summary>
    public static TheoryData<string, string, string> Hostile => new()
    {
        { "broken.gpx", Gpx("<trk><trkseg><trkpt lat=\"24.7\" lon=\"46.6\"></trkseg></trk>"), "GPX line 2:" },
        { "laughs.gpx", "<?xml version=\"1.0\"?>\n<!DOCTYPE gpx [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;\">]>\n<gpx><trk><name>&b;</name></trk></gpx>", "a document type declaration (DTD) is not accepted" },
        { "lat.gpx", Gpx(Trk(("95", "46.6"), ("24.7", "46.6"))), "GPX line 2: the latitude \"95\" is not a number from −90 to 90" },
        { "nan.gpx", Gpx(Trk(("24.7", "NaN"), ("24.7", "46.6"))), "the longitude \"NaN\" is not a number" },
        { "inf.gpx", Gpx(Trk(("24.7", "46.6"), ("1e400", "46.6"))), "the latitude \"1e400\"" },
        { "missing.gpx", Gpx("<trk><trkseg><trkpt lat=\"24.7\"/><trkpt lat=\"24.7\" lon=\"1\"/></trkseg></trk>"), "a point without its longitude" },
        { "deep.gpx", Gpx(string.Concat(Enumerable.Repeat("<x>", 40)) + string.Concat(Enumerable.Repeat("</x>", 40))), "nested deeper than 16 levels" },
        { "kml.gpx", "<kml><Document/></kml>", "not a GPX file" },
        { "name.gpx", Gpx("<trk><name>../../etc/passwd</name><trkseg><trkpt lat=\"24.7\" lon=\"46.6\"/><trkpt lat=\"24.7001\" lon=\"46.6\"/></trkseg></trk>"), "a name with path characters" },
        { "time.gpx", Gpx("<trk><trkseg><trkpt lat=\"24.7\" lon=\"46.6\"><time>yesterday</time></trkpt><trkpt lat=\"24.7\" lon=\"46.6\"/></trkseg></trk>"), "the time \"yesterday\" is not a date and time" },
        { "many.gpx", "RECIPE:many", "more than 30000 points in one track" },
        { "huge.gpx", "RECIPE:huge", "the file is too large" },
        { "broken.geojson", "{\"type\":\"FeatureCollection\",\"features\":[", "GeoJSON line 1:" },
        { "deep.geojson", new string('[', 100) + new string(']', 100), "nested deeper than 32 levels" },
        { "range.geojson", Fc(Line("Walk", "[[46.6,24.7],[200,24.7]]")), "GeoJSON feature 1, position 2: the longitude 200 is outside −180 to 180" },
        { "inf.geojson", Fc(Line("Walk", "[[46.6,24.7],[46.6,1e400]]")), "position 2: the latitude is not a finite number" },
        { "text.geojson", Fc(Line("Walk", "[[46.6,24.7],[\"46.6\",24.7]]")), "the longitude is not a finite number" },
        { "frame.geojson", Fc("{\"type\":\"Feature\",\"geometry\":null,\"properties\":{\"route\":\"In\",\"kind\":\"indoor\",\"frame_points\":[[0,0,0],[1e9,0,0]]}}"), "frame point 2: the x 1000000000 is outside" },
        { "slash.geojson", Fc(Line("a\\..\\b", Ok2)), "a name with path characters" },
        { "ctrl.geojson", Fc(Line("Walk\u0007", Ok2)), "a name with a control character" },
        { "second.geojson", Fc(Line("Good", Ok2), Line("Bad", "[[46.6,24.7],[46.6,-91]]")), "GeoJSON feature 2, position 2: the latitude -91 is outside" },
        { "kml.kml", "<kml/>", "unknown file type \".kml\"" },
        { "book.json", "RECIPE:badstop", "route book: bad stop" },
        { "slash.json", "RECIPE:slashbook", "route book, route 1: a name with path characters" },
        { "locked.json", "RECIPE:encrypted", "encrypted route book" },
        { "empty.gpx", "", "the file is empty" },
        { "nothing.geojson", Fc(), "the file holds no route" },
    };

    /// <summary>
    /// Turns a table entry into the bytes of the file. Cases that are too large, binary or built
    /// from a book are named by a RECIPE word and made when the test runs; other text is written as
    /// it is.
    /// </summary>
    private byte[] Content(string recipe)
    {
        switch (recipe)
        {
            case "RECIPE:many":
                var sb = new StringBuilder("<gpx><trk><trkseg>");
                // The loop includes its upper bound and so writes MaxPointsRoute + 2 points, just
                // over the limit.
                for (int i = 0; i <= RouteSync.MaxPointsRoute + 1; i++) sb.Append("<trkpt lat=\"24.7\" lon=\"46.6\"/>");
                return Encoding.UTF8.GetBytes(sb.Append("</trkseg></trk></gpx>").ToString());
            case "RECIPE:huge":
                // Ten bytes over the limit and nothing but spaces, so there is no content to
                // object to before the size.
                var big = new byte[RouteImport.MAX_FILE_BYTES + 10];
                Array.Fill(big, (byte)' ');
                return big;
            case "RECIPE:badstop":
                var b = Bundles.Book();
                // The rest of the book stays as built, so the stop index is the reason for the
                // refusal.
                b.routes[0].stops![0].idx = 99;
                return Bundles.Json(b);
            case "RECIPE:slashbook":
                return Bundles.Json(Bundles.Book(name: "../x"));
            case "RECIPE:encrypted":
                // The leading magic bytes are what marks a file as an encrypted book; the bytes
                // after them only give it some length.
                return [.. RouteVault.Magic, .. new byte[80]];
            default:
                return Encoding.UTF8.GetBytes(recipe);
        }
    }

    /// <summary>
    /// An import is all or nothing: in second.geojson the first route is good and the second is
    /// bad, and neither may get into the book.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_or_broken_file_is_refused_with_its_reason_and_the_book_stays_byte_for_byte(string name, string content, string expected)
    {
        var (data, keys, _) = Profile("a", Mixed());
        var file = P(name);
        File.WriteAllBytes(file, Content(content));
        // Taken after the profile is complete and just before the import, for the data and for the
        // keys, so any write by the command shows up.
        string before = Bundles.StoreHash(data), keysBefore = Bundles.StoreHash(keys);
        var (code, o, e) = Velto("route", "import", file, "--into", data, "--keys", keys);
        // Exit code 1 means the file was refused, unlike the 2 that the export tests expect for a
        // wrong key or directory.
        Assert.Equal(1, code);
        Assert.Contains(expected, e);
        Assert.EndsWith("— nothing imported", e.TrimEnd());
        // Standard output stays empty, so a script reading it cannot take the refusal for a
        // result.
        Assert.Equal("", o);
        Assert.Equal(before, Bundles.StoreHash(data));
        Assert.Equal(keysBefore, Bundles.StoreHash(keys));
        // Comes after the hash checks, so that starting the application on these directories
        // cannot influence them.
        Assert.Equal("Lab to Gate", Assert.Single(AppBook(data, keys).routes).name);
    }
}
