/*
 * Turns the bytes of a GPX, GeoJSON or route book file into checked RouteDef objects, and adds
 * such routes to a book under free names. Read picks a reader by extension; the GPX and GeoJSON
 * readers only collect RouteIn, Part and StopIn records, and Build then joins the parts into one
 * point list with segments and puts the stops on points. A route book skips Build, as its routes
 * are complete already. Read ends with limits and RouteSync.ValidateRoutes over the whole result,
 * whereas AddTo checks only for taken names, so it belongs after Read. Nothing is kept between
 * calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Xml;

namespace Velto;

/// <summary>A file that cannot be imported, with the reason and where in the file it lies.</summary>
public sealed class RouteImportException(string message) : Exception(message);

/// <summary>
/// Routes from other programs and other books: GPX (tracks, routes and waypoints, as trackers write
/// them), GeoJSON (RFC 7946; this system's own export comes back exactly) and plain route books.
/// Everything in the file is checked before anything is returned, so a caller adds all of it or
/// nothing. A GPX track from another program is smoothed as a recording's fixes are.
/// </summary>
public static class RouteImport
{
    /// <summary>Largest file read, bytes (the bundle download limit).</summary>
    public const long MAX_FILE_BYTES = RouteSync.MaxDownloadBytes;
    /// <summary>Deepest element or JSON nesting accepted (GPX needs 4, GeoJSON 6).</summary>
    public const int MAX_XML_DEPTH = 16, MAX_JSON_DEPTH = 32;
    /// <summary>Largest route-frame coordinate, metres: further is no walk.</summary>
    public const float MAX_FRAME_M = 1_000_000f;
    /// <summary>Assumed accuracy of a track point without HDOP, metres (a phone or watch in the open).</summary>
    public const double GPX_ACC_M = 5.0;
    /// <summary>Metres of accuracy per unit of HDOP.</summary>
    public const double GPX_M_PER_HDOP = 5.0;
    /// <summary>A waypoint further than this from its track (m) is not a stop on it.</summary>
    public const float STOP_MAX_M = 50f;
    /// <summary>A waypoint named as the route's end and this close to it (m) is taken as the end stop.</summary>
    public const float END_STOP_M = 15f;

    // ----- What the readers collect -----

    private sealed class Part
    {
        /// <summary>
        /// Decides which lists count: an outdoor part fills Geo, an indoor one only FramePts.
        /// </summary>
        public bool Outdoor;
        public readonly List<(double lat, double lon)> Geo = new();
        /// <summary>
        /// Times and Acc run index for index with Geo, but only the GPX reader fills them.
        /// OutdoorPoints reads them only when Smooth is set, which the GeoJSON reader never does.
        /// NaN stands for a point without a time.
        /// </summary>
        public readonly List<double> Times = new();
        public readonly List<double> Acc = new();
        /// <summary>
        /// Set for GPX points and cleared again at the end of a track whose type is
        /// RouteGpx.SmoothedType.
        /// </summary>
        public bool Smooth;
        /// <summary>
        /// Null means the line brought no mapping; Build then gives it a frame around the route's
        /// first such point.
        /// </summary>
        public SegDef? Frame;
        public readonly List<Vector3> FramePts = new();
    }

    private sealed class StopIn
    {
        /// <summary>
        /// Empty until a name is read; waypoints that stay nameless are dropped.
        /// </summary>
        public string Name = "";
        /// <summary>
        /// A stop carries either Geo or Frame, and StopIdx uses this to compare it only with
        /// outdoor or only with indoor segments.
        /// </summary>
        public (double lat, double lon)? Geo;
        public Vector3? Frame;
        /// <summary>
        /// The index the file claims; StopIdx takes it only if the point there is close to the
        /// stop's position.
        /// </summary>
        public int? Idx;
    }

    private sealed class RouteIn
    {
        public string? Name;
        public readonly List<Part> Parts = new();
        public readonly List<StopIn> Stops = new();
        /// <summary>Points as read; two parts share their boundary point, so the route has up to one a part fewer (checked exactly when built).</summary>
        public int Points => Parts.Sum(p => p.Outdoor ? p.Geo.Count : p.FramePts.Count);
    }

    // ----- Entry points -----

    /// <summary>The routes in a file, by its name's extension (.gpx, .geojson, .json); throws with the reason.</summary>
    public static List<RouteDef> Read(string fileName, byte[] data)
    {
        // Size, emptiness and encryption are settled before any parsing, so these cases get their
        // own message instead of a parser's.
        if (data.LongLength > MAX_FILE_BYTES)
            throw new RouteImportException("the file is too large (" + Fmt.I(data.LongLength) + " bytes; at most " + Fmt.I(MAX_FILE_BYTES) + ")");
        if (data.Length == 0) throw new RouteImportException("the file is empty");
        if (RouteVault.LooksEncrypted(data)) throw new RouteImportException("this is an encrypted route book: export its routes first (velto route export)");
        ReadOnlySpan<byte> span = data;
        // A UTF-8 byte order mark is 3 bytes long, and Utf8JsonReader would reject it as an
        // invalid first token.
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        var body = span.ToArray();
        // Names the routes that bring no name of their own: "walk.gpx" gives "walk".
        string fallback = Path.GetFileNameWithoutExtension(fileName ?? "");
        string ext = Path.GetExtension(fileName ?? "").ToLowerInvariant();
        List<RouteDef> routes;
        // A RouteImportException from a reader is not in the filter below, so its text with the
        // line or feature goes through unchanged; only the other exceptions get the general
        // wording.
        try
        {
            // A .json file can hold either format, so its top-level keys decide; .geojson is never
            // tried as a book.
            routes = ext switch
            {
                ".gpx" => Build(ReadGpx(body, fallback)),
                ".geojson" => Build(ReadGeoJson(body, fallback)),
                ".json" => LooksLikeBook(body) ? ReadBook(body) : Build(ReadGeoJson(body, fallback)),
                _ => throw new RouteImportException("unknown file type \"" + ext + "\": give a .gpx, .geojson or .json file"),
            };
        }
        catch (Exception ex) when (ex is XmlException or JsonException or InvalidOperationException or FormatException or OverflowException
                                       or ArgumentException or IndexOutOfRangeException or KeyNotFoundException or NotSupportedException)
        {
            // Whatever a reader did not foresee is still a file that cannot be read, never a fault of the app.
            throw new RouteImportException("the file cannot be read (" + ex.Message + ")");
        }
        if (routes.Count == 0) throw new RouteImportException("the file holds no route (no track, line or route with 2 points or more)");
        if (routes.Count > RouteSync.MaxRoutes) throw new RouteImportException("the file holds " + Fmt.I(routes.Count) + " routes; at most " + Fmt.I(RouteSync.MaxRoutes));
        // Summed as long, because an int Sum throws on overflow, and this line stands outside the
        // try block.
        long total = routes.Sum(r => (long)r.pts!.Length);
        if (total > RouteSync.MaxPointsTotal) throw new RouteImportException("the file holds " + Fmt.I(total) + " points; at most " + Fmt.I(RouteSync.MaxPointsTotal));
        // The installer's own checks, as the last word.
        var (ok, reason) = RouteSync.ValidateRoutes(BookJson.SerializeUtf8(new RouteBook { routes = routes }));
        if (!ok) throw new RouteImportException("the routes would be refused: " + reason);
        return routes;
    }

    /// <summary>Adds the routes to the book; a name already there gets " (2)", " (3)", …. Returns the names given.</summary>
    public static List<string> AddTo(RouteBook book, IReadOnlyList<RouteDef> routes)
    {
        // Names are compared by Key, so "Loop" and " loop" clash. Null entries in the book are
        // skipped.
        var taken = new HashSet<string>(book.routes.Where(r => r != null).Select(r => Key(r.name)), StringComparer.Ordinal);
        var names = new List<string>();
        foreach (var r in routes)
        {
            string baseName = (r.name ?? "").Trim();
            string n = baseName;
            // With "Loop" in the book, two imported routes named "Loop" become "Loop (2)" and
            // "Loop (3)", since each name given goes into taken before the next route is looked
            // at. The number is put on the base name, so suffixes do not pile up.
            for (int k = 2; taken.Contains(Key(n)); k++) n = baseName + " (" + Fmt.I(k) + ")";
            r.name = n;
            taken.Add(Key(n));
            // The RouteDef objects themselves go into the book, renamed in place, so the caller's
            // list and the book share them afterwards.
            book.routes.Add(r);
            names.Add(n);
        }
        return names;
    }

    /// <summary>
    /// The form in which names are compared, here and when GeoJSON features are grouped into
    /// routes; null counts as empty.
    /// </summary>
    private static string Key(string? n) => (n ?? "").Trim().ToLowerInvariant();

    /// <summary>Why a route or stop name cannot be taken, or null: empty, too long, control or path characters.</summary>
    public static string? NameProblem(string? name)
    {
        // Judged after trimming, so outer spaces do not count towards the length, and a name of
        // spaces only is empty.
        string n = (name ?? "").Trim();
        if (n.Length == 0) return "an empty name";
        if (n.Length > RouteSync.MaxNameLen) return "a name longer than " + Fmt.I(RouteSync.MaxNameLen) + " characters";
        foreach (char c in n)
            if (char.IsControl(c)) return "a name with a control character";
        // Dots inside a name are fine, so "No. 5" passes; a name that is only "." or ".." does
        // not.
        if (n.Contains('/') || n.Contains('\\') || n is "." or ".." || n.Contains(".." + "/", StringComparison.Ordinal))
            return "a name with path characters (\"" + Clip(n) + "\")";
        return null;
    }

    /// <summary>
    /// Keeps file text in error messages short: 41 characters become the first 40 and an ellipsis.
    /// </summary>
    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";

    // ----- GPX -----

    private static List<RouteIn> ReadGpx(byte[] data, string fallback)
    {
        // Prohibit makes a document type throw an XmlException, which the catch block below
        // recognises by "DTD" in its text.
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreWhitespace = true,
            IgnoreProcessingInstructions = true,
            MaxCharactersFromEntities = 1024,
            MaxCharactersInDocument = MAX_FILE_BYTES,
        };
        var routes = new List<RouteIn>();
        var waypoints = new List<StopIn>();
        string? docName = null;
        int line = 0;
        // Declared outside the try so that the catch block can still ask for the position.
        IXmlLineInfo? info = null;
        try
        {
            using var reader = XmlReader.Create(new MemoryStream(data), settings);
            info = (IXmlLineInfo)reader;
            // Names of the open elements, the last being the parent of the element now read. It is
            // needed because a name or type element means different things under trk, wpt and
            // metadata.
            var stack = new List<string>();
            RouteIn? cur = null;
            Part? part = null;
            StopIn? wpt = null;
            string? curType = null;
            // Index of the open point in part.Geo, or −1 between points, so that a stray time or
            // hdop is not written to a finished point.
            int ptIdx = -1;
            reader.MoveToContent();
            if (reader.NodeType != XmlNodeType.Element || reader.LocalName != "gpx")
                throw new RouteImportException("not a GPX file (its first element is <" + reader.LocalName + ">, not <gpx>)");
            // Each path through the loop must move the reader on exactly once, or it hangs on a
            // node or skips one.
            while (!reader.EOF)
            {
                line = info.LineNumber;
                if (reader.NodeType == XmlNodeType.Element)
                {
                    // The root has depth 0, so depths 0 to 15 are accepted.
                    if (reader.Depth >= MAX_XML_DEPTH) throw Gpx(line, "elements nested deeper than " + Fmt.I(MAX_XML_DEPTH) + " levels");
                    string name = reader.LocalName;
                    string parent = stack.Count > 0 ? stack[^1] : "";
                    // These elements are read whole and never go on the stack. The text of ele is
                    // consumed but not used.
                    if (name is "name" or "time" or "hdop" or "type" or "ele")
                    {
                        // This moves past the end tag to the next node, hence the continue without
                        // a Read below; one more Read would swallow the next element.
                        string text = reader.ReadElementContentAsString().Trim();
                        if (name == "name" && parent is "trk" or "rte" && cur != null) cur.Name = text;
                        else if (name == "name" && parent == "wpt" && wpt != null) wpt.Name = text;
                        else if (name == "name" && parent == "metadata") docName = text;
                        else if (name == "type" && parent == "trk") curType = text;
                        else if (name == "time" && parent is "trkpt" or "rtept" && part != null && ptIdx >= 0)
                        {
                            // A time without a zone is taken as UTC.
                            if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t))
                                throw Gpx(line, "the time \"" + Clip(text) + "\" is not a date and time");
                            // Unix seconds with the milliseconds kept as a fraction; this replaces
                            // the NaN put in together with the point.
                            part.Times[ptIdx] = t.ToUnixTimeMilliseconds() / 1000.0;
                        }
                        else if (name == "hdop" && parent is "trkpt" or "rtept" && part != null && ptIdx >= 0)
                        {
                            // TryParse accepts "NaN", and NaN fails both comparisons, so the range
                            // alone would let it through without IsFinite.
                            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double h) || !double.IsFinite(h) || h < 0 || h > 1000)
                                throw Gpx(line, "the HDOP \"" + Clip(text) + "\" is not a number from 0 to 1000");
                            // HDOP 2 gives 10 m; 0 and 0.1 both give the floor of 1 m, so a point
                            // never claims perfect accuracy.
                            part.Acc[ptIdx] = Math.Max(1.0, h * GPX_M_PER_HDOP);
                        }
                        continue;
                    }
                    // A self-closed element produces no EndElement node, so it must not go on the
                    // stack, and End is called by hand for it below.
                    bool empty = reader.IsEmptyElement;
                    switch (name)
                    {
                        case "trk":
                        case "rte":
                            cur = new RouteIn();
                            curType = null;
                            routes.Add(cur);
                            // A rte holds its points directly, without segments, so its one part
                            // is made here; a trk waits for its trkseg.
                            if (name == "rte") cur.Parts.Add(part = new Part { Outdoor = true, Smooth = true });
                            break;
                        case "trkseg":
                            if (cur == null) throw Gpx(line, "<trkseg> outside a <trk>");
                            cur.Parts.Add(part = new Part { Outdoor = true, Smooth = true });
                            break;
                        case "trkpt":
                        case "rtept":
                            if (part == null || cur == null) throw Gpx(line, "<" + name + "> outside a track segment or route");
                            // Only the attributes are known at this moment. The time and hdop are
                            // child elements that come later, so both lists get a default now and
                            // stay as long as Geo.
                            var (lat, lon) = LatLon(reader, line);
                            part.Geo.Add((lat, lon));
                            part.Times.Add(double.NaN);
                            part.Acc.Add(GPX_ACC_M);
                            ptIdx = part.Geo.Count - 1;
                            // Stops an oversized track while it is still being read. The slack of
                            // one point a part allows for shared boundary points, which Build has
                            // yet to merge.
                            if (cur.Points > RouteSync.MaxPointsRoute + cur.Parts.Count) throw Gpx(line, "more than " + Fmt.I(RouteSync.MaxPointsRoute) + " points in one track");
                            break;
                        case "wpt":
                            var g = LatLon(reader, line);
                            waypoints.Add(wpt = new StopIn { Geo = g });
                            // Waypoints are collected for the whole file, which may hold several
                            // tracks, so this limit is wider than the one for a single route's
                            // stops.
                            if (waypoints.Count > 10 * RouteSync.MaxStopsRoute) throw Gpx(line, "too many waypoints");
                            break;
                    }
                    if (empty)
                    {
                        End(name);
                        reader.Read();
                        continue;
                    }
                    stack.Add(name);
                    reader.Read();
                    continue;
                }
                if (reader.NodeType == XmlNodeType.EndElement)
                {
                    if (stack.Count > 0) stack.RemoveAt(stack.Count - 1);
                    End(reader.LocalName);
                }
                reader.Read();

                // Runs for end tags and for self-closed elements. The track type is judged only
                // here, when all the track's parts are known, so it works wherever the type
                // element stands in the track.
                void End(string n)
                {
                    if (n is "trkpt" or "rtept") ptIdx = -1;
                    else if (n == "trk" && cur != null)
                    {
                        // This system's own export is smoothed already.
                        if (curType == RouteGpx.SmoothedType) foreach (var p in cur.Parts) p.Smooth = false;
                    }
                    else if (n == "wpt") wpt = null;
                }
            }
        }
        catch (XmlException ex)
        {
            int at = ex.LineNumber > 0 ? ex.LineNumber : Math.Max(1, info?.LineNumber ?? 1);
            // Entities are how XML files blow up in memory: no document type is read at all.
            string why = ex.Message.Contains("DTD", StringComparison.Ordinal) ? "a document type declaration (DTD) is not accepted" : ex.Message;
            throw new RouteImportException("GPX line " + Fmt.I(at) + ": " + why);
        }
        // Must come before the naming below, which asks whether just one route is left.
        routes.RemoveAll(r => r.Points < 2);
        foreach (var r in routes)
        {
            r.Parts.RemoveAll(p => p.Geo.Count == 0);
            // The document's name is used only if a single route can be meant by it. Several
            // unnamed tracks all get the file's name, and AddTo numbers them apart.
            r.Name = string.IsNullOrWhiteSpace(r.Name) ? (routes.Count == 1 && !string.IsNullOrWhiteSpace(docName) ? docName : fallback) : r.Name;
            // Each route gets its own copy of every named waypoint. Build later drops those too
            // far from its points, so a waypoint near two tracks becomes a stop on both.
            foreach (var w in waypoints)
                if (!string.IsNullOrWhiteSpace(w.Name)) r.Stops.Add(new StopIn { Name = w.Name, Geo = w.Geo });
        }
        return routes;
    }

    private static (double lat, double lon) LatLon(XmlReader reader, int line)
    {
        double lat = Coord(reader.GetAttribute("lat"), 90, "latitude", line);
        double lon = Coord(reader.GetAttribute("lon"), 180, "longitude", line);
        return (lat, lon);
    }

    private static double Coord(string? text, double limit, string what, int line)
    {
        if (text == null) throw Gpx(line, "a point without its " + what);
        // Both ends of the range are valid: 180 passes as a longitude, 180.1 does not.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v) || Math.Abs(v) > limit)
            throw Gpx(line, "the " + what + " \"" + Clip(text) + "\" is not a number from −" + Fmt.I((long)limit) + " to " + Fmt.I((long)limit));
        return v;
    }

    private static RouteImportException Gpx(int line, string what) => new("GPX line " + Fmt.I(line) + ": " + what);

    // ----- GeoJSON -----

    private static bool LooksLikeBook(byte[] data)
    {
        // Looks only at top-level keys, in file order, and stops at the first that tells: "routes"
        // means a book, "type" means GeoJSON. Skip steps over the other values whole, so a nested
        // "routes" does not count.
        try
        {
            var r = new Utf8JsonReader(data, new JsonReaderOptions { MaxDepth = MAX_JSON_DEPTH });
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return false;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                string? n = r.GetString();
                if (n == "routes") return true;
                if (n == "type") return false;
                r.Skip();
            }
        }
        catch (JsonException)
        {
            // The GeoJSON reader says what is wrong, with the line.
        }
        return false;
    }

    private static List<RouteIn> ReadGeoJson(byte[] data, string fallback)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(data, new JsonDocumentOptions { MaxDepth = MAX_JSON_DEPTH });
        }
        catch (JsonException ex)
        {
            string msg = ex.Message.Contains("depth", StringComparison.OrdinalIgnoreCase) ? "nested deeper than " + Fmt.I(MAX_JSON_DEPTH) + " levels" : ex.Message;
            // JsonException counts lines from 0, hence the 1 added for the reader of the message.
            throw new RouteImportException("GeoJSON line " + Fmt.I((ex.LineNumber ?? 0) + 1) + ": " + msg);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
                throw new RouteImportException("not GeoJSON: the top level is no object with a \"type\"");
            // Second choice for features without a route name, ahead of the file's name.
            string? collectionName = root.TryGetProperty("name", out var cn) && cn.ValueKind == JsonValueKind.String ? cn.GetString() : null;
            var features = new List<JsonElement>();
            switch (type.GetString())
            {
                case "FeatureCollection":
                    if (!root.TryGetProperty("features", out var fs) || fs.ValueKind != JsonValueKind.Array)
                        throw new RouteImportException("GeoJSON: a FeatureCollection without a \"features\" array");
                    features.AddRange(fs.EnumerateArray());
                    break;
                case "Feature":
                    features.Add(root);
                    break;
                default:
                    // A bare geometry has no feature around it. The undefined element marks this
                    // case, and the loop then takes root as the geometry.
                    features.Add(default);
                    break;
            }
            // Named points that say nothing of a route, held back until it is known how many
            // routes there are.
            var orphans = new List<StopIn>();
            // byName finds the route of a feature; order keeps the routes as they first appear in
            // the file.
            var byName = new Dictionary<string, RouteIn>(StringComparer.Ordinal);
            var order = new List<RouteIn>();
            // Finds or makes the route a feature belongs to, so lines, indoor parts and stops with
            // one route name come together even when a stop stands before its line. Case and outer
            // spaces do not matter for the match; the first spelling is kept.
            RouteIn For(string? n)
            {
                string name = string.IsNullOrWhiteSpace(n) ? (string.IsNullOrWhiteSpace(collectionName) ? fallback : collectionName!) : n!;
                if (!byName.TryGetValue(Key(name), out var r))
                {
                    byName[Key(name)] = r = new RouteIn { Name = name };
                    order.Add(r);
                }
                return r;
            }
            for (int i = 0; i < features.Count; i++)
            {
                string where = "GeoJSON feature " + Fmt.I(i + 1);
                var f = features[i];
                JsonElement geom, props = default;
                if (f.ValueKind == JsonValueKind.Undefined)
                {
                    geom = root;
                    where = "GeoJSON geometry";
                }
                else
                {
                    if (f.ValueKind != JsonValueKind.Object) throw new RouteImportException(where + ": not an object");
                    geom = f.TryGetProperty("geometry", out var g) ? g : default;
                    props = f.TryGetProperty("properties", out var p) && p.ValueKind == JsonValueKind.Object ? p : default;
                }
                // On a stop feature "name" is left alone, otherwise a stop without "route" could
                // open a route named after itself.
                string? routeName = Str(props, "route") ?? (Str(props, "stop") == null ? Str(props, "name") : null);
                string? stopName = Str(props, "stop") ?? null;
                // Empty for a missing or null geometry and for one without a type; the "" case
                // tells these apart. Types without a case below, such as Polygon, are passed over.
                string gtype = geom.ValueKind == JsonValueKind.Object && geom.TryGetProperty("type", out var gt) && gt.ValueKind == JsonValueKind.String ? gt.GetString() ?? "" : "";
                switch (gtype)
                {
                    case "LineString":
                    {
                        // Smooth stays off, so each coordinate is converted on its own and an
                        // exported route keeps its points.
                        var part = new Part { Outdoor = true, Frame = FrameOf(props, where) };
                        Positions(Coords(geom, where), part, where);
                        var r = For(routeName);
                        r.Parts.Add(part);
                        if (r.Points > RouteSync.MaxPointsRoute + r.Parts.Count) throw new RouteImportException(where + ": more than " + Fmt.I(RouteSync.MaxPointsRoute) + " points in one route");
                        break;
                    }
                    case "MultiLineString":
                    {
                        var r = For(routeName);
                        foreach (var line in Coords(geom, where).EnumerateArray())
                        {
                            // No frame is set, so Build places these lines around the common
                            // origin, where neighbours merge into one segment.
                            var part = new Part { Outdoor = true };
                            Positions(line, part, where);
                            r.Parts.Add(part);
                        }
                        if (r.Points > RouteSync.MaxPointsRoute + r.Parts.Count) throw new RouteImportException(where + ": more than " + Fmt.I(RouteSync.MaxPointsRoute) + " points in one route");
                        break;
                    }
                    case "Point":
                    {
                        // A nameless point cannot be a stop and is skipped without an error.
                        string? n = stopName ?? Str(props, "name");
                        if (string.IsNullOrWhiteSpace(n)) break;
                        var (lat, lon) = Position(Coords(geom, where), where, 1);
                        var stop = new StopIn { Name = n!, Geo = (lat, lon), Idx = Int(props, "idx", where) };
                        // For a plain named point routeName would be the point's own name, so only
                        // an explicit "route" counts.
                        string? owner = stopName != null ? routeName : Str(props, "route");
                        // Another program's named point belongs to no route by name: it joins the file's only route, if there is one.
                        if (owner == null && stopName == null) orphans.Add(stop);
                        else For(owner).Stops.Add(stop);
                        break;
                    }
                    case "":
                        if (geom.ValueKind is not (JsonValueKind.Null or JsonValueKind.Undefined)) throw new RouteImportException(where + ": a geometry without a \"type\"");
                        if (Str(props, "kind") == "indoor" && props.TryGetProperty("frame_points", out var fp))
                        {
                            var part = new Part { Outdoor = false };
                            if (fp.ValueKind != JsonValueKind.Array) throw new RouteImportException(where + ": \"frame_points\" is not an array");
                            int k = 0;
                            foreach (var q in fp.EnumerateArray()) part.FramePts.Add(FramePoint(q, where, ++k));
                            var r = For(routeName);
                            r.Parts.Add(part);
                            if (r.Points > RouteSync.MaxPointsRoute + r.Parts.Count) throw new RouteImportException(where + ": more than " + Fmt.I(RouteSync.MaxPointsRoute) + " points in one route");
                        }
                        else if (stopName != null && props.TryGetProperty("frame_point", out var sp))
                        {
                            // An indoor stop has no Geo, so StopIdx compares it with indoor
                            // segments only.
                            For(routeName).Stops.Add(new StopIn { Name = stopName, Frame = FramePoint(sp, where, 1), Idx = Int(props, "idx", where) });
                        }
                        break;
                }
                if (order.Sum(r => r.Stops.Count) + orphans.Count > RouteSync.MaxRoutes * RouteSync.MaxStopsRoute) throw new RouteImportException(where + ": too many stops");
            }
            // Routes opened by a stop alone have no points and fall out here. This must happen
            // before the count that decides about the orphans.
            order.RemoveAll(r => r.Points < 2);
            if (order.Count == 1) order[0].Stops.AddRange(orphans);
            return order;
        }
    }

    /// <summary>
    /// Gives null for a missing property, for one that is no string and for the undefined props of
    /// a bare geometry, so callers can chain it with ?? freely.
    /// </summary>
    private static string? Str(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Absent or null gives null, but 2.5 or "3" is an error: a malformed index is reported, not
    /// ignored.
    /// </summary>
    private static int? Int(JsonElement o, string name, string where)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw new RouteImportException(where + ": \"" + name + "\" is not a whole number");
        return i;
    }

    private static JsonElement Coords(JsonElement geom, string where)
    {
        if (!geom.TryGetProperty("coordinates", out var c) || c.ValueKind != JsonValueKind.Array)
            throw new RouteImportException(where + ": a geometry without a \"coordinates\" array");
        return c;
    }

    /// <summary>
    /// Fills only Geo. Positions are counted from 1 in the messages.
    /// </summary>
    private static void Positions(JsonElement arr, Part part, string where)
    {
        if (arr.ValueKind != JsonValueKind.Array) throw new RouteImportException(where + ": a line that is not an array of positions");
        int k = 0;
        foreach (var pos in arr.EnumerateArray()) part.Geo.Add(Position(pos, where, ++k));
    }

    /// <summary>
    /// GeoJSON puts longitude first, the tuple latitude. Further numbers, such as a height, are
    /// ignored.
    /// </summary>
    private static (double lat, double lon) Position(JsonElement pos, string where, int k)
    {
        if (pos.ValueKind != JsonValueKind.Array || pos.GetArrayLength() < 2)
            throw new RouteImportException(where + ", position " + Fmt.I(k) + ": not an array of longitude and latitude");
        double lon = Num(pos[0], where + ", position " + Fmt.I(k), "longitude", 180);
        double lat = Num(pos[1], where + ", position " + Fmt.I(k), "latitude", 90);
        return (lat, lon);
    }

    /// <summary>
    /// The limit holds for both signs and includes its ends. It also serves for frame metres and
    /// yaw, not just for degrees on the globe.
    /// </summary>
    private static double Num(JsonElement v, string where, string what, double limit)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
            throw new RouteImportException(where + ": the " + what + " is not a finite number");
        if (Math.Abs(d) > limit)
            throw new RouteImportException(where + ": the " + what + " " + Fmt.R(d) + " is outside −" + Fmt.I((long)limit) + " to " + Fmt.I((long)limit));
        return d;
    }

    /// <summary>
    /// Wants exactly three numbers, unlike a position, because y is the height that tells storeys
    /// apart. The range is checked on the double, before the cast to float.
    /// </summary>
    private static Vector3 FramePoint(JsonElement q, string where, int k)
    {
        string at = where + ", frame point " + Fmt.I(k);
        if (q.ValueKind != JsonValueKind.Array || q.GetArrayLength() != 3) throw new RouteImportException(at + ": not an array of x, y, z");
        return new Vector3((float)Num(q[0], at, "x", MAX_FRAME_M), (float)Num(q[1], at, "y", MAX_FRAME_M), (float)Num(q[2], at, "z", MAX_FRAME_M));
    }

    /// <summary>The route-frame mapping this system's export gives an outdoor line; null for another program's line.</summary>
    private static SegDef? FrameOf(JsonElement props, string where)
    {
        // No frame is normal for another program's file, but an incomplete one is refused, as a
        // made-up number would shift or turn the line.
        if (props.ValueKind != JsonValueKind.Object || !props.TryGetProperty("frame", out var f) || f.ValueKind != JsonValueKind.Object) return null;
        double Get(string n, double limit)
        {
            if (!f.TryGetProperty(n, out var v)) throw new RouteImportException(where + ": the frame has no \"" + n + "\"");
            return Num(v, where + ", frame", n, limit);
        }
        return new SegDef
        {
            outdoor = true,
            lat0 = Get("lat0", 90),
            lon0 = Get("lon0", 180),
            yawDeg = (float)Get("yaw_deg", 360),
            tx = (float)Get("tx", MAX_FRAME_M),
            tz = (float)Get("tz", MAX_FRAME_M),
        };
    }

    // ----- Route books -----

    private static List<RouteDef> ReadBook(byte[] data)
    {
        // The loop below uses r.pts and the stops without null checks, so this validation has to
        // come first.
        var (ok, reason) = RouteSync.ValidateRoutes(data);
        if (!ok) throw new RouteImportException("route book: " + reason);
        var book = BookJson.Deserialize(data) ?? throw new RouteImportException("route book: no routes");
        var routes = new List<RouteDef>();
        for (int i = 0; i < book.routes.Count; i++)
        {
            var r = book.routes[i];
            string where = "route book, route " + Fmt.I(i + 1);
            // Holds a book to the same name rules that Build applies to the other formats.
            if (NameProblem(r.name) is { } np) throw new RouteImportException(where + ": " + np);
            foreach (var s in r.stops ?? [])
                if (NameProblem(s.name) is { } sp) throw new RouteImportException(where + ", stop: " + sp);
            foreach (var p in r.pts!)
                if (MathF.Abs(p.X) > MAX_FRAME_M || MathF.Abs(p.Y) > MAX_FRAME_M || MathF.Abs(p.Z) > MAX_FRAME_M)
                    throw new RouteImportException(where + ": a point further than " + Fmt.I((long)MAX_FRAME_M) + " m from the route's origin");
            foreach (var s in r.segs ?? [])
                if (!double.IsFinite(s.lat0) || Math.Abs(s.lat0) > 90 || !double.IsFinite(s.lon0) || Math.Abs(s.lon0) > 180)
                    throw new RouteImportException(where + ": a segment with a bad geographic origin");
            // Another device's session: its recording pose means nothing here.
            r.originPos = default;
            r.originRot = Quaternion.Identity;
            r.hasMap = false;
            routes.Add(r);
        }
        return routes;
    }

    // ----- Building the routes -----

    private static List<RouteDef> Build(List<RouteIn> found)
    {
        var routes = new List<RouteDef>();
        foreach (var r in found) routes.Add(Build(r));
        return routes;
    }

    private static RouteDef Build(RouteIn r)
    {
        string name = (r.Name ?? "").Trim();
        if (NameProblem(name) is { } np) throw new RouteImportException("route \"" + Clip(name) + "\": " + np);
        // Lines of another program share one frame: east/north metres around their first point.
        (double lat, double lon)? origin = null;
        // One origin serves all lines without a frame; with an origin each, they would all start
        // at the same spot and lose their distance from one another.
        foreach (var p in r.Parts)
            if (p.Outdoor && p.Frame == null && p.Geo.Count > 0)
            {
                origin = p.Geo[0];
                break;
            }
        // pts is the joined route; segs holds each segment with its first and last index in pts,
        // both inclusive.
        var pts = new List<Vector3>();
        var segs = new List<(SegDef seg, int first, int last)>();
        foreach (var p in r.Parts)
        {
            SegDef seg;
            List<Vector3> local;
            if (p.Outdoor)
            {
                seg = p.Frame ?? new SegDef { outdoor = true, lat0 = origin!.Value.lat, lon0 = origin.Value.lon };
                local = OutdoorPoints(p, seg);
            }
            else
            {
                seg = new SegDef { outdoor = false };
                local = p.FramePts;
            }
            if (local.Count == 0) continue;
            // Take parts of 10 and 5 points that meet. skip is 1 and start is 9; the old point 9
            // is removed and the 5 are added, so the route has 14 points and the parts cover 0 to
            // 9 and 9 to 13. If they did not meet, start would be 10 and the route would have 15
            // points.
            int skip = pts.Count > 0 && Same(pts[^1], local[0]) ? 1 : 0;
            // The shared point of two parts belongs to the later one: it is its segment's start.
            int start = pts.Count - skip;
            if (skip == 1) pts.RemoveAt(pts.Count - 1);
            // A part in the same frame as the one before only lengthens that segment, so the
            // segments of a GPX track become one here.
            if (segs.Count > 0 && SameFrame(segs[^1].seg, seg))
            {
                // Only the last index changes; the segment still begins where its earlier part
                // did.
                segs[^1] = (segs[^1].seg, segs[^1].first, start + local.Count - 1);
            }
            else
            {
                seg.start = start;
                segs.Add((seg, start, start + local.Count - 1));
            }
            pts.AddRange(local);
        }
        // These are the exact checks, as joining may have taken points away: two parts of one
        // point each at the same spot pass the readers' count of 2 but leave 1.
        if (pts.Count < 2) throw new RouteImportException("route \"" + Clip(name) + "\": fewer than 2 points");
        if (pts.Count > RouteSync.MaxPointsRoute) throw new RouteImportException("route \"" + Clip(name) + "\": more than " + Fmt.I(RouteSync.MaxPointsRoute) + " points");
        var def = new RouteDef { name = name, pts = pts.ToArray(), originRot = Quaternion.Identity };
        bool anyOutdoor = segs.Any(s => s.seg.outdoor);
        if (anyOutdoor)
        {
            def.segs = segs.Select(s => s.seg).ToArray();
            def.segs[0].start = 0;
            // The route's own outdoor flag and origin repeat those of its first segment, so they
            // are copied once segs is in place.
            def.outdoor = def.segs[0].outdoor;
            def.lat0 = def.segs[0].lat0;
            def.lon0 = def.segs[0].lon0;
        }
        else if (segs.Count > 1)
        {
            def.segs = [new SegDef { start = 0 }];
        }

        var stops = new List<StopData>();
        foreach (var s in r.Stops)
        {
            // A bad name refuses the route even for a stop that its distance would drop, because
            // this test runs first.
            if (NameProblem(s.Name) is { } sp) throw new RouteImportException("route \"" + Clip(name) + "\", stop \"" + Clip(s.Name) + "\": " + sp);
            // A stop that lies on no part is dropped without an error, which keeps the far
            // waypoints of a GPX file out of the route.
            int idx = StopIdx(def, segs, s);
            if (idx >= 0) stops.Add(new StopData { name = s.Name.Trim(), idx = idx });
        }
        if (stops.Count > RouteSync.MaxStopsRoute) throw new RouteImportException("route \"" + Clip(name) + "\": more than " + Fmt.I(RouteSync.MaxStopsRoute) + " stops");
        // Without stops at its ends a route cannot be found from a place: name them after the route.
        var (startName, endName) = EndNames(name);
        // Runs after the file's own stops are placed, so that those are used before new ones are
        // made.
        EnsureEnd(stops, pts, 0, startName);
        EnsureEnd(stops, pts, pts.Count - 1, endName);
        // Puts the stops in walking order. OrderBy is stable, so stops on the same point keep the
        // order in which they were added.
        def.stops = stops.OrderBy(s => s.idx).ToArray();
        return def;
    }

    /// <summary>A stop at the end point: one of that name close by moves onto it, else one is added.</summary>
    private static void EnsureEnd(List<StopData> stops, List<Vector3> pts, int idx, string name)
    {
        // Any stop on the point will do, whatever its name.
        if (stops.Any(s => s.idx == idx)) return;
        // In "Home to Work", a waypoint "Work" that landed on a point 8 m before the last one is
        // moved to the end, instead of leaving two stops called "Work". At 20 m it would stay, and
        // a second one would be added.
        var near = stops.FirstOrDefault(s => RouteGeometry.Norm(s.name) == RouteGeometry.Norm(name) && RouteGeometry.FlatDist(pts[s.idx], pts[idx]) <= END_STOP_M);
        if (near != null) near.idx = idx;
        else stops.Add(new StopData { name = name, idx = idx });
    }

    private static (string start, string end) EndNames(string name)
    {
        // In "Home to Work" the match is at 4, which gives "Home" and "Work". The first match
        // splits, so "A to B to C" gives "A" and "B to C". Without a match "Loop" gives "Loop
        // start" and "Loop end".
        int k = name.IndexOf(" to ", StringComparison.OrdinalIgnoreCase);
        if (k > 0 && k + 4 < name.Length) return (name[..k].Trim(), name[(k + 4)..].Trim());
        return (name + " start", name + " end");
    }

    private static List<Vector3> OutdoorPoints(Part p, SegDef seg)
    {
        var res = new List<Vector3>(p.Geo.Count);
        // A single point leaves nothing to smooth and takes the direct way below.
        if (p.Smooth && p.Geo.Count >= 2)
        {
            // Times missing in the file: a fix a second, as a phone records.
            var fixes = new List<VornGps.Fix>(p.Geo.Count);
            double prev = double.NaN;
            for (int i = 0; i < p.Geo.Count; i++)
            {
                double t = p.Times[i];
                // Without any times the points get 0, 1, 2 and so on; if only the first has one,
                // say 100, the next get 101 and 102.
                if (double.IsNaN(t)) t = double.IsNaN(prev) ? i : prev + 1;
                prev = t;
                fixes.Add(new VornGps.Fix(t, p.Geo[i].lat, p.Geo[i].lon, p.Acc[i], 0f));
            }
            var enu = VornGps.SmoothFixes(fixes, seg.lat0, seg.lon0, out _);
            // If smoothing gives no result, the points are converted unsmoothed below, so the part
            // is not lost.
            if (enu != null)
            {
                // X is metres east and Z metres north of the segment's origin, the same pair that
                // ToEnu gives below.
                foreach (var e in enu) res.Add(RouteGeometry.SegEnuToRoute(seg.yawDeg, seg.tx, seg.tz, e.X, e.Z));
                return res;
            }
        }
        foreach (var (lat, lon) in p.Geo)
        {
            // First to metres east and north of the segment's origin, then into the route frame by
            // the segment's yaw and shift.
            VornCore.ToEnu(lat, lon, seg.lat0, seg.lon0, out double e, out double n);
            res.Add(RouteGeometry.SegEnuToRoute(seg.yawDeg, seg.tx, seg.tz, e, n));
        }
        return res;
    }

    /// <summary>The shared point of two parts (written once by each); outdoor points have no height, so only the ground counts.</summary>
    private static bool Same(Vector3 a, Vector3 b) => RouteGeometry.FlatDist(a, b) < 0.05f;

    /// <summary>
    /// Compares exactly, so frames that differ in the last digit stay separate segments. start is
    /// left out, as it says where a segment begins and not how it is mapped.
    /// </summary>
    private static bool SameFrame(SegDef a, SegDef b) =>
        a.outdoor == b.outdoor && a.lat0 == b.lat0 && a.lon0 == b.lon0 && a.yawDeg == b.yawDeg && a.tx == b.tx && a.tz == b.tz;

    /// <summary>The point a stop lies at: its index when that point is where it says, else the nearest point of a part it can be placed on.</summary>
    private static int StopIdx(RouteDef def, List<(SegDef seg, int first, int last)> segs, StopIn s)
    {
        var pts = def.pts!;
        int best = -1;
        float bestD = float.PositiveInfinity;
        foreach (var (seg, first, last) in segs)
        {
            Vector3 at;
            // The stop's position is worked out anew for each outdoor segment, since each may have
            // its own origin, yaw and shift.
            if (seg.outdoor && s.Geo is { } g)
            {
                VornCore.ToEnu(g.lat, g.lon, seg.lat0, seg.lon0, out double e, out double n);
                at = RouteGeometry.SegEnuToRoute(seg.yawDeg, seg.tx, seg.tz, e, n);
            }
            else if (!seg.outdoor && s.Frame is { } f)
            {
                at = f;
            }
            else continue;
            // The index settles what distance cannot: on a loop the first and last points lie
            // together, and only the index tells which is meant. It must fall in this segment and
            // within 1 m of the stop; otherwise the nearest point is searched for.
            if (s.Idx is int k && k >= first && k <= last && RouteGeometry.FlatDist(pts[k], at) < 1f) return k;
            for (int i = first; i <= last && i < pts.Length; i++)
            {
                // Indoors the height difference is added, so 2 m across and 3 m up counts as 5 m,
                // and a point on the stop's own storey beats one straight above it.
                float d = RouteGeometry.FlatDist(pts[i], at) + (seg.outdoor ? 0f : MathF.Abs(pts[i].Y - at.Y));
                // Strictly less, so of equally near points the first one on the route is kept.
                if (d < bestD)
                {
                    bestD = d;
                    best = i;
                }
            }
        }
        // If no segment could be compared, bestD is still infinite and the result is −1. A point
        // exactly STOP_MAX_M away counts as near enough.
        return bestD <= STOP_MAX_M ? best : -1;
    }
}
