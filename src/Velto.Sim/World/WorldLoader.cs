/*
 * Turns the JSON description of a simulated campus into a World, stopping at the first fault with
 * an exception that carries the JSON path of the offending value. Load parses the text and hands a
 * root Node to ReadWorld, which calls ReadBuilding, ReadWall, ReadConditions and their helpers
 * down the tree. Node wraps a JSON element with its path and does the checking of kinds, ranges
 * and member names, so the readers only state what they expect. Readers call Allow on an object
 * before taking members from it, and a building's storeys must be read before its stairs, which
 * look them up. Nothing is kept between loads.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Velto.Sim.Worlds;

/// <summary>A world file is malformed; <see cref="JsonPath"/> names the offending member ("$.buildings[0].storeys[1].signs[2].facing").</summary>
public sealed class WorldFormatException(string jsonPath, string reason)
    : Exception($"{jsonPath}: {reason}")
{
    public string JsonPath { get; } = jsonPath;
    public string Reason { get; } = reason;
}

/// <summary>
/// Reads the campus JSON format (see worlds/campus.json). Points on the ground are [x, z] pairs
/// in metres (x east, z north); storey floors lie at elevation + (level − entryLevel) × 3.2 m.
/// Unknown members are errors so typos do not pass silently.
/// </summary>
public static class WorldLoader
{
    /// <summary>
    /// Must equal the manifest resource name in this assembly exactly, since the lookup is by that
    /// string; renaming the resource breaks both LoadDefault and DefaultJson.
    /// </summary>
    public const string DefaultResource = "worlds/campus.json";

    /// <summary>
    /// Goes through the same Load as a user's file, so the built-in world is held to the same
    /// format checks.
    /// </summary>
    public static World LoadDefault()
    {
        using var s = typeof(WorldLoader).Assembly.GetManifestResourceStream(DefaultResource)
            ?? throw new InvalidOperationException("built-in world resource missing: " + DefaultResource);
        // Disposing the reader also disposes the stream beneath it.
        using var r = new StreamReader(s);
        return Load(r.ReadToEnd());
    }

    /// <summary>
    /// Gives the raw text, unparsed and unchecked; Load does the checking.
    /// </summary>
    public static string DefaultJson()
    {
        using var s = typeof(WorldLoader).Assembly.GetManifestResourceStream(DefaultResource)!;
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>"campus" or empty gives the built-in world, otherwise a file path.</summary>
    public static World LoadNamedOrFile(string? nameOrPath, string? relativeTo = null)
    {
        // The names "campus" and "default" win over files of the same name; a path such as
        // "./campus" still reaches the file.
        if (string.IsNullOrEmpty(nameOrPath) || nameOrPath == "campus" || nameOrPath == "default") return LoadDefault();
        string p = nameOrPath;
        // A rooted path ignores relativeTo, and with no relativeTo a relative path is resolved
        // against the process's current directory. Errors from reading the file leave as ordinary
        // IO exceptions, not as WorldFormatException.
        if (!Path.IsPathRooted(p) && relativeTo != null) p = Path.Combine(relativeTo, p);
        return Load(File.ReadAllText(p));
    }

    /// <summary>
    /// Throws WorldFormatException both for text that is not JSON and for JSON that does not
    /// describe a world, so callers need one handler for bad content.
    /// </summary>
    public static World Load(string json)
    {
        JsonDocument doc;
        try
        {
            // Comments in the file are tolerated and dropped, while a trailing comma is a syntax
            // error.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = false });
        }
        catch (JsonException ex)
        {
            // A syntax error belongs to no member, so it is reported at the root path.
            throw new WorldFormatException("$", JsonErrors.Describe(ex));
        }
        // Elements become unusable once the document is disposed, so ReadWorld must return only
        // copied values. Any lazy sequence over nodes has to be turned into a list before this
        // returns.
        using (doc) return ReadWorld(new Node(doc.RootElement, "$"));
    }

    /// <summary>
    /// Optional sections that are absent give empty lists or defaults; only origin is required at
    /// this level. Sections are read in a fixed order, which decides which of several faults is
    /// reported.
    /// </summary>
    private static World ReadWorld(Node root)
    {
        root.Allow("name", "origin", "groundY", "spawn", "outdoor", "indoor", "buildings", "paths", "zones", "places", "comment");
        var origin = root.Req("origin");
        origin.Allow("lat", "lon");
        // Kept as doubles: near longitude 180 neighbouring floats are about 0.000015° apart, which
        // is over a metre and a half on the ground at the equator.
        double lat = origin.Req("lat").Double(-90, 90), lon = origin.Req("lon").Double(-180, 180);
        // Read before the sections below because it is the default height of paths, places and the
        // spawn point.
        float groundY = root.Opt("groundY")?.Float() ?? 0f;

        var buildings = new List<Building>();
        var bArr = root.Opt("buildings");
        if (bArr != null)
            foreach (var b in bArr.Items()) buildings.Add(ReadBuilding(b));
        // Names are compared by exact characters, so "Hall" and "hall" may coexist. The check runs
        // after all buildings are read, so a fault inside any building is reported before a
        // repeated name.
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Enumerated a second time only to recover the paths; the order matches the buildings
        // list, so index i names the same building in both. A clash of the first and third is
        // reported at $.buildings[2].name.
        var bItems = bArr?.Items().ToList() ?? [];
        for (int i = 0; i < buildings.Count; i++)
            if (!names.Add(buildings[i].Name)) throw new WorldFormatException(bItems[i].Path + ".name", "building name \"" + buildings[i].Name + "\" is used twice");

        var paths = new List<OutdoorPath>();
        var pArr = root.Opt("paths");
        if (pArr != null)
            foreach (var p in pArr.Items())
            {
                p.Allow("name", "points", "width", "y");
                float y = p.Opt("y")?.Float() ?? groundY;
                // A ground point arrives as a Vector2 whose Y is the JSON z, so it moves to the Z
                // axis here: [3, 7] with y 0 becomes (3, 0, 7). The whole path lies at one height.
                var pts = p.Req("points").Points(2).Select(v => new Vector3(v.X, y, v.Y)).ToList();
                paths.Add(new OutdoorPath { Name = p.Opt("name")?.Str() ?? "", Points = pts, Width = p.Opt("width")?.Float(0.3f, 50) ?? 2.5f });
            }

        var zones = new List<Zone>();
        var zArr = root.Opt("zones");
        if (zArr != null)
            foreach (var z in zArr.Items())
            {
                z.Allow("name", "polygon", "yMin", "yMax", "gps", "compassDisturbance", "light", "features", "arDrift", "changed");
                // An absent bound becomes infinite, leaving that side open. The check below can
                // therefore fail only when both members are in the file, so the yMax path it
                // reports exists. Equal bounds pass.
                float yMin = z.Opt("yMin")?.Float() ?? float.NegativeInfinity, yMax = z.Opt("yMax")?.Float() ?? float.PositiveInfinity;
                if (yMax < yMin) throw new WorldFormatException(z.Path + ".yMax", "yMax is below yMin");
                // Conditions are read with no fallback, so missing values follow from the zone's
                // own GPS class rather than from the world's outdoor or indoor settings.
                zones.Add(new Zone
                {
                    Name = z.Opt("name")?.Str() ?? "",
                    Polygon = z.Req("polygon").Points(3),
                    YMin = yMin,
                    YMax = yMax,
                    Conditions = ReadConditions(z, null),
                    Changed = z.Opt("changed")?.Bool() ?? false,
                });
            }

        var places = new Dictionary<string, Vector3>(StringComparer.Ordinal);
        var plObj = root.Opt("places");
        // The member names here are the place names, so they are walked with Members and not
        // checked by Allow. A name given twice keeps the last point, because the indexer
        // overwrites.
        if (plObj != null)
            foreach (var (name, v) in plObj.Members())
            {
                v.Allow("at", "y");
                var at = v.Req("at").Point();
                places[name] = new Vector3(at.X, v.Opt("y")?.Float() ?? groundY, at.Y);
            }

        // Without a spawn section the user starts at the ground origin facing yaw 0; with one,
        // "at" is required and the rest is optional.
        var spawnPos = new Vector3(0, groundY, 0);
        float spawnYaw = 0;
        var sp = root.Opt("spawn");
        if (sp != null)
        {
            sp.Allow("at", "y", "yaw");
            var at = sp.Req("at").Point();
            spawnPos = new Vector3(at.X, sp.Opt("y")?.Float() ?? groundY, at.Y);
            spawnYaw = sp.Opt("yaw")?.Float(-360, 360) ?? 0;
        }

        // Outdoor and indoor are objects holding conditions alone, hence allowOnly. Each starts
        // from its own defaults, so a file may override a single value.
        return new World
        {
            Name = root.Opt("name")?.Str() ?? "",
            Origin = new GeoOrigin(lat, lon),
            GroundY = groundY,
            SpawnPosition = spawnPos,
            SpawnYaw = spawnYaw,
            Outdoor = root.Opt("outdoor") is { } o ? ReadConditions(o, ZoneConditions.OpenSkyDefault, allowOnly: true) : ZoneConditions.OpenSkyDefault,
            Indoor = root.Opt("indoor") is { } ind ? ReadConditions(ind, ZoneConditions.IndoorDefault, allowOnly: true) : ZoneConditions.IndoorDefault,
            Buildings = buildings,
            Paths = paths,
            Zones = zones,
            Places = places,
        };
    }

    /// <summary>
    /// Reads the condition members from n, taking absent ones from the fallback or, when that is
    /// null, from defaults picked by GPS class. Pass allowOnly only when n holds nothing but
    /// conditions; a zone also has a name and polygon, and its caller has already checked its
    /// members.
    /// </summary>
    private static ZoneConditions ReadConditions(Node n, ZoneConditions? fallback, bool allowOnly = false)
    {
        if (allowOnly) n.Allow("gps", "compassDisturbance", "light", "features", "arDrift");
        var gpsNode = n.Opt("gps");
        // The spelling is case-sensitive, and an unknown value is an error rather than a silent
        // open sky.
        GpsReception gps = gpsNode == null ? (fallback?.Gps ?? GpsReception.OpenSky) : gpsNode.Str() switch
        {
            "openSky" => GpsReception.OpenSky,
            "nearWalls" => GpsReception.NearWalls,
            "covered" => GpsReception.Covered,
            "indoors" => GpsReception.Indoors,
            var other => throw new WorldFormatException(gpsNode.Path, "unknown GPS reception \"" + other + "\" (openSky, nearWalls, covered, indoors)"),
        };
        // With no fallback, a zone that says only "indoors" takes indoor light, features and
        // compass disturbance. One that says "covered", or gives no GPS at all, takes the open-sky
        // values.
        var basis = fallback ?? (gps == GpsReception.Indoors ? ZoneConditions.IndoorDefault : ZoneConditions.OpenSkyDefault);
        // Drift is not inherited from the basis: without an arDrift member it is null, whatever
        // the fallback holds.
        return new ZoneConditions(
            gps,
            n.Opt("compassDisturbance")?.Float(0, 180) ?? basis.CompassDisturbanceDeg,
            n.Opt("light")?.Float(0, 1) ?? basis.Light,
            n.Opt("features")?.Float(0, 1) ?? basis.Features,
            n.Opt("arDrift") is { } d ? ReadDrift(d) : null);
    }

    /// <summary><c>{"scale": [min, max], "yawWalk": deg/√s, "turnError": fraction}</c>, each optional (the simulated tracking's defaults).</summary>
    private static ArDrift ReadDrift(Node d)
    {
        d.Allow("scale", "yawWalk", "turnError");
        // Created only to read its default values, so an omitted member follows whatever
        // VioSettings uses.
        var v = new VioSettings();
        float lo = v.ScaleErrorMin, hi = v.ScaleErrorMax;
        if (d.Opt("scale") is { } sc)
        {
            // Both ends must be given, as fractions: [0.01, 0.03] means a scale error of 1 to 3
            // percent. Equal ends pass and give a fixed value.
            var items = sc.Items().ToList();
            if (items.Count != 2) throw new WorldFormatException(sc.Path, "a scale range is [min, max]");
            lo = items[0].Float(0, 0.5f);
            hi = items[1].Float(0, 0.5f);
            if (hi < lo) throw new WorldFormatException(items[1].Path, "max is below min");
        }
        return new ArDrift(lo, hi, d.Opt("yawWalk")?.Float(0, 20) ?? v.YawWalkDegPerSqrtS, d.Opt("turnError")?.Float(0, 1) ?? v.TurnErrorSigma);
    }

    /// <summary><c>{"fg", "bg", "font", "line2", "pictogram", "worn", "glossy"}</c>, each optional.</summary>
    private static SignStyle ReadSignStyle(Node n)
    {
        // Absent members take their defaults, so an empty style object is valid. The caller gives
        // a sign with no style object null instead.
        n.Allow("fg", "bg", "font", "line2", "pictogram", "worn", "glossy");
        static int Colour(Node? c, int fallback)
        {
            if (c == null) return fallback;
            // The digits after '#' become one integer with red in the high byte: "#FF8000" gives
            // 0xFF8000, or 16744448. Short forms such as "#F80" fail the length test.
            string s = c.Str();
            if (s.Length != 7 || s[0] != '#' || !int.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out int v))
                throw new WorldFormatException(c.Path, "a colour is \"#RRGGBB\"");
            return v;
        }
        // Matches exactly, case included, and lists the accepted words in the error so the file's
        // author can correct it.
        string OneOf(string name, string[] allowed, string fallback)
        {
            if (n.Opt(name) is not { } v) return fallback;
            string s = v.Str();
            return Array.IndexOf(allowed, s) >= 0 ? s : throw new WorldFormatException(v.Path, "expected one of " + string.Join(", ", allowed));
        }
        return new SignStyle(
            Colour(n.Opt("fg"), SignStyle.DefaultFg),
            Colour(n.Opt("bg"), SignStyle.DefaultBg),
            OneOf("font", SignStyle.Fonts, "sans"),
            n.Opt("line2")?.Str(),
            OneOf("pictogram", SignStyle.Pictograms, "none"),
            n.Opt("worn")?.Float(0, 1) ?? 0,
            n.Opt("glossy")?.Bool() ?? false);
    }

    /// <summary>
    /// Reads storeys first, then stairs, then builds the Building and links the storeys back to it.
    /// Levels are the file's own numbers; heights follow from them through FloorOf.
    /// </summary>
    private static Building ReadBuilding(Node b)
    {
        b.Allow("name", "entryLevel", "elevation", "footprint", "walls", "storeys", "stairs");
        string name = b.Req("name").Str();
        int entry = b.Opt("entryLevel")?.Int() ?? 0;
        float elevation = b.Opt("elevation")?.Float() ?? 0;
        // The elevation is the floor height of the entry level, not of the lowest one. With
        // elevation 2, entryLevel 1 and storeys of 3.2 m, level 1 lies at 2 m and level 0 at −1.2
        // m.
        float FloorOf(int level) => elevation + (level - entry) * World.STOREY;

        var outer = new List<Wall>();
        var wArr = b.Opt("walls");
        // The building's own walls stand on its elevation, while walls inside a storey are
        // measured from that storey's floor.
        if (wArr != null)
            foreach (var w in wArr.Items()) outer.Add(ReadWall(w, elevation));

        var storeys = new List<Storey>();
        var levels = new HashSet<int>();
        var sArr = b.Opt("storeys");
        // A building without storeys is allowed, but a stair in it then fails, as its ends find no
        // level.
        foreach (var s in sArr?.Items() ?? [])
        {
            s.Allow("level", "floor", "walls", "doors", "signs");
            var levelNode = s.Req("level");
            int level = levelNode.Int();
            // Unique levels let a stair end name its storey by level alone.
            if (!levels.Add(level)) throw new WorldFormatException(levelNode.Path, "storey level " + level + " appears twice in building " + name);
            float fy = FloorOf(level);
            var floors = new List<IReadOnlyList<Vector2>>();
            foreach (var poly in s.Req("floor").Items())
            {
                var pts = poly.Points(3);
                // Three points in a line pass the count check yet enclose nothing, so the area is
                // tested too.
                if (Geometry.PolygonArea(pts) < 1e-3f) throw new WorldFormatException(poly.Path, "floor polygon has no area");
                floors.Add(pts);
            }
            var walls = new List<Wall>();
            if (s.Opt("walls") is { } sw)
                foreach (var w in sw.Items()) walls.Add(ReadWall(w, fy));
            var doors = new List<Door>();
            if (s.Opt("doors") is { } sd)
                foreach (var d in sd.Items())
                {
                    d.Allow("name", "at", "facing", "width", "height", "kind");
                    var at = d.Req("at").Point();
                    var kindNode = d.Opt("kind");
                    string kind = kindNode?.Str() ?? "room";
                    // An omitted kind is "room" and passes this test, so kindNode is never null
                    // when the exception is built.
                    if (kind is not ("room" or "exit" or "passage")) throw new WorldFormatException(kindNode!.Path, "unknown door kind \"" + kind + "\" (room, exit, passage)");
                    doors.Add(new Door
                    {
                        Name = d.Opt("name")?.Str() ?? "",
                        Position = new Vector3(at.X, fy, at.Y),
                        FacingYaw = d.Req("facing").Float(-360, 360),
                        Width = d.Opt("width")?.Float(0.3f, 10) ?? 0.9f,
                        Height = d.Opt("height")?.Float(0.5f, 10) ?? 2.1f,
                        Kind = kind,
                    });
                }
            var signs = new List<Sign>();
            if (s.Opt("signs") is { } ss)
                foreach (var g in ss.Items())
                {
                    g.Allow("text", "at", "height", "facing", "size", "style");
                    var textNode = g.Req("text");
                    string text = textNode.Str();
                    if (string.IsNullOrWhiteSpace(text)) throw new WorldFormatException(textNode.Path, "sign text is empty");
                    var at = g.Req("at").Point();
                    // A size is written like a point, [width, height]. Point accepts zero and
                    // negative numbers, hence the check below; the default passes it, so the error
                    // path refers to a member that exists.
                    var size = g.Opt("size")?.Point() ?? new Vector2(0.3f, 0.15f);
                    if (size.X <= 0 || size.Y <= 0) throw new WorldFormatException(g.Path + ".size", "sign size must be positive");
                    // Height is measured from the storey's floor: the default 1.6 on a floor at
                    // 3.2 m puts the sign's position at 4.8 m.
                    signs.Add(new Sign
                    {
                        Text = text,
                        Position = new Vector3(at.X, fy + (g.Opt("height")?.Float(0, 10) ?? 1.6f), at.Y),
                        FacingYaw = g.Req("facing").Float(-360, 360),
                        Width = size.X,
                        Height = size.Y,
                        Style = g.Opt("style") is { } st ? ReadSignStyle(st) : null,
                    });
                }
            var storey = new Storey { Level = level, FloorY = fy, Floors = floors, Walls = walls, Doors = doors, Signs = signs };
            // The storey holds its signs and each sign points back to it, so the link can be set
            // only once the storey exists.
            foreach (var g in signs) g.Storey = storey;
            storeys.Add(storey);
        }

        var stairs = new List<Stair>();
        if (b.Opt("stairs") is { } stArr)
            foreach (var st in stArr.Items())
            {
                st.Allow("name", "from", "to", "width");
                (int lv, Vector3 p) End(Node e)
                {
                    // Resolves one end of a stair. Its height comes from the named storey's floor,
                    // so a stair cannot miss the floors it joins, and the point must lie on that
                    // floor's polygons.
                    e.Allow("level", "at");
                    var lvNode = e.Req("level");
                    int lv = lvNode.Int();
                    var storey = storeys.FirstOrDefault(s => s.Level == lv)
                        ?? throw new WorldFormatException(lvNode.Path, "building " + name + " has no storey " + lv);
                    var at = e.Req("at").Point();
                    if (!storey.Contains(at.X, at.Y)) throw new WorldFormatException(e.Path + ".at", "stair end lies outside the floor of storey " + lv);
                    return (lv, new Vector3(at.X, storey.FloorY, at.Y));
                }
                var from = End(st.Req("from"));
                var to = End(st.Req("to"));
                // Two ends on one level would give a stair with no rise. The order of the levels
                // is free, so a stair may be written from the upper one down.
                if (from.lv == to.lv) throw new WorldFormatException(st.Path + ".to.level", "a stair must join two different storeys");
                stairs.Add(new Stair
                {
                    Name = st.Opt("name")?.Str() ?? "",
                    FromLevel = from.lv,
                    ToLevel = to.lv,
                    From = from.p,
                    To = to.p,
                    Width = st.Opt("width")?.Float(0.5f, 10) ?? 1.2f,
                });
            }

        var building = new Building
        {
            Name = name,
            Footprint = b.Opt("footprint")?.Points(3) ?? [],
            Storeys = storeys,
            Walls = outer,
            Stairs = stairs,
        };
        // Set last, for the same reason as the signs' storey: the building needs the finished list
        // first.
        foreach (var s in storeys) s.Building = building;
        return building;
    }

    /// <summary>
    /// baseRef is the height that "base" is counted from, the storey floor or the building's
    /// elevation. With baseRef 3.2, base 1 and height 1.5 the wall spans 4.2 to 5.7 m. The height
    /// range excludes zero, so the top is above the base.
    /// </summary>
    private static Wall ReadWall(Node w, float baseRef)
    {
        w.Allow("from", "to", "base", "height", "texture");
        var from = w.Req("from").Point();
        var to = w.Req("to").Point();
        // A wall shorter than a millimetre has no usable direction, so it is rejected here.
        if (Vector2.Distance(from, to) < 1e-3f) throw new WorldFormatException(w.Path, "wall has no length");
        float bse = w.Opt("base")?.Float(-50, 200) ?? 0;
        float h = w.Opt("height")?.Float(0.05f, 200) ?? 3.0f;
        return new Wall { From = from, To = to, BaseY = baseRef + bse, TopY = baseRef + bse + h, Texture = w.Opt("texture")?.Str() ?? "plain" };
    }

    /// <summary>A JSON element with the path that reached it, for error messages.</summary>
    internal sealed class Node(JsonElement e, string path)
    {
        /// <summary>
        /// Grows by ".name" or "[i]" at each step down from "$", so an error can name its place
        /// without searching the document again.
        /// </summary>
        public string Path { get; } = path;

        /// <summary>
        /// Also fails when the element is not an object. A member set to null must still have an
        /// allowed name, even though Opt then treats it as absent.
        /// </summary>
        public void Allow(params string[] names)
        {
            Expect(JsonValueKind.Object, "an object");
            foreach (var p in e.EnumerateObject())
            {
                string name = NameOf(p);
                if (Array.IndexOf(names, name) < 0)
                    throw new WorldFormatException(Path + "." + name, "unknown member (expected one of: " + string.Join(", ", names) + ")");
            }
        }

        /// <summary>
        /// An explicit null counts as missing, so a returned node always has a value. The kind
        /// check comes first because looking up a member on a non-object would throw a different
        /// exception.
        /// </summary>
        public Node Req(string name)
        {
            Expect(JsonValueKind.Object, "an object");
            if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
                throw new WorldFormatException(Path + "." + name, "required member is missing");
            return new Node(v, Path + "." + name);
        }

        /// <summary>
        /// Null and absence both give null here, so a caller's "?." and "??" chain falls to its
        /// default in either case. A value of the wrong kind is still an error, raised when it is
        /// read.
        /// </summary>
        public Node? Opt(string name)
        {
            Expect(JsonValueKind.Object, "an object");
            return e.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? new Node(v, Path + "." + name) : null;
        }

        /// <summary>
        /// Runs lazily: the array check happens at the first step of enumeration, not at the call,
        /// so a result that is never enumerated reports nothing.
        /// </summary>
        public IEnumerable<Node> Items()
        {
            Expect(JsonValueKind.Array, "an array");
            int i = 0;
            foreach (var v in e.EnumerateArray()) yield return new Node(v, Path + "[" + i++ + "]");
        }

        /// <summary>
        /// For objects whose member names are data. Lazy like Items, and repeated names are all
        /// returned, in file order.
        /// </summary>
        public IEnumerable<(string, Node)> Members()
        {
            Expect(JsonValueKind.Object, "an object");
            foreach (var p in e.EnumerateObject())
            {
                string name = NameOf(p);
                yield return (name, new Node(p.Value, Path + "." + name));
            }
        }

        public string Str()
        {
            // Rejects JSON null as well, which is why the result below can be taken as non-null.
            Expect(JsonValueKind.String, "a string");
            try
            {
                return e.GetString()!;
            }
            catch (InvalidOperationException)
            {
                // Valid JSON can escape a lone surrogate, which is no text.
                throw new WorldFormatException(Path, "not valid text (an unpaired surrogate)");
            }
        }

        /// <summary>
        /// Both bounds are accepted. A literal too large for a double, such as 1e999, may come back
        /// as infinity and is refused like any other value out of range.
        /// </summary>
        public double Double(double min = double.MinValue, double max = double.MaxValue)
        {
            Expect(JsonValueKind.Number, "a number");
            double d = e.GetDouble();
            // Written in the invariant culture so that the message shows a decimal point on any
            // system, as the JSON does.
            if (!double.IsFinite(d) || d < min || d > max)
                throw new WorldFormatException(Path, $"{d.ToString(System.Globalization.CultureInfo.InvariantCulture)} is out of range {min.ToString(System.Globalization.CultureInfo.InvariantCulture)}..{max.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            return d;
        }

        /// <summary>
        /// The range is tested before narrowing to float, and the default of a million either way
        /// keeps a stray huge coordinate out of the geometry.
        /// </summary>
        public float Float(float min = -1e6f, float max = 1e6f) => (float)Double(min, max);

        public bool Bool()
        {
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new WorldFormatException(Path, "expected true or false");
            return e.GetBoolean();
        }

        public JsonValueKind Kind => e.ValueKind;

        public IEnumerable<string> Names()
        {
            Expect(JsonValueKind.Object, "an object");
            foreach (var p in e.EnumerateObject()) yield return NameOf(p);
        }

        /// <summary>
        /// Reading a name decodes its escapes, which fails on a lone surrogate. The parent's path
        /// is reported because the name itself cannot be printed.
        /// </summary>
        private string NameOf(JsonProperty p)
        {
            try
            {
                return p.Name;
            }
            catch (InvalidOperationException)
            {
                throw new WorldFormatException(Path, "a member name is not valid text (an unpaired surrogate)");
            }
        }

        public int Int()
        {
            Expect(JsonValueKind.Number, "a number");
            // Refuses fractions such as 1.5 and also whole numbers outside the 32-bit range, with
            // the same message.
            if (!e.TryGetInt32(out int v)) throw new WorldFormatException(Path, "expected a whole number");
            return v;
        }

        /// <summary>
        /// Returns x in X and z in Y; callers building a Vector3 must move Y to the Z axis. The
        /// same reader serves sign sizes.
        /// </summary>
        public Vector2 Point()
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2)
                throw new WorldFormatException(Path, "expected a point [x, z] of two numbers");
            var it = Items().ToList();
            return new Vector2(it[0].Float(), it[1].Float());
        }

        /// <summary>
        /// Paths ask for at least 2 points and polygons for 3. The points are all parsed before
        /// they are counted, so a malformed point is reported ahead of a short list.
        /// </summary>
        public List<Vector2> Points(int min)
        {
            var list = Items().Select(n => n.Point()).ToList();
            if (list.Count < min) throw new WorldFormatException(Path, $"expected at least {min} points, found {list.Count}");
            return list;
        }

        /// <summary>
        /// Run before the typed reads because JsonElement throws InvalidOperationException on a
        /// wrong kind, which would carry no path.
        /// </summary>
        private void Expect(JsonValueKind kind, string what)
        {
            if (e.ValueKind != kind) throw new WorldFormatException(Path, "expected " + what + ", found " + e.ValueKind.ToString().ToLowerInvariant());
        }
    }
}
