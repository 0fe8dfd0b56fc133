using System.Numerics;

namespace Velto.Sim.Worlds;

/// <summary>How well GPS sees the sky in a zone.</summary>
public enum GpsReception { OpenSky, NearWalls, Covered, Indoors }

/// <summary>
/// The simulated campus. Local frame: metres, y up, x = east, z = north, so a yaw measured
/// clockwise from +z is a compass heading. Everything is in this one frame (no per-building offsets).
/// </summary>
public sealed class World
{
    /// <summary>Storey spacing in metres.</summary>
    public const float STOREY = 3.2f;

    public string Name { get; init; } = "";
    public GeoOrigin Origin { get; init; }

    /// <summary>Where a new body stands: a floor point (y = floor height) and a yaw in degrees.</summary>
    public Vector3 SpawnPosition { get; init; }
    public float SpawnYaw { get; init; }

    /// <summary>Height of the open ground outside buildings.</summary>
    public float GroundY { get; init; }

    /// <summary>Sensor conditions where no zone applies outdoors.</summary>
    public ZoneConditions Outdoor { get; init; } = ZoneConditions.OpenSkyDefault;

    /// <summary>Sensor conditions inside a storey where no zone applies.</summary>
    public ZoneConditions Indoor { get; init; } = ZoneConditions.IndoorDefault;

    public IReadOnlyList<Building> Buildings { get; init; } = [];
    public IReadOnlyList<OutdoorPath> Paths { get; init; } = [];
    public IReadOnlyList<Zone> Zones { get; init; } = [];

    /// <summary>Named points (scenario targets and such): floor positions.</summary>
    public IReadOnlyDictionary<string, Vector3> Places { get; init; } = new Dictionary<string, Vector3>();

    // Flattened views for renderers and the sensor models (a world does not change once built).
    private Storey[]? storeys;
    private Wall[]? walls;
    private Door[]? doors;
    private Sign[]? signs;
    private Stair[]? stairs;

    public IReadOnlyList<Storey> Storeys => storeys ??= Buildings.SelectMany(b => b.Storeys).ToArray();
    /// <summary>Every wall: the buildings' own and those of each storey.</summary>
    public IReadOnlyList<Wall> Walls => walls ??= Buildings.SelectMany(b => b.Walls.Concat(b.Storeys.SelectMany(s => s.Walls))).ToArray();
    public IReadOnlyList<Door> Doors => doors ??= Storeys.SelectMany(s => s.Doors).ToArray();
    public IReadOnlyList<Sign> Signs => signs ??= Storeys.SelectMany(s => s.Signs).ToArray();
    public IReadOnlyList<Stair> Stairs => stairs ??= Buildings.SelectMany(b => b.Stairs).ToArray();

    public Sign? FindSign(string text) => Signs.FirstOrDefault(s => s.Text == text);

    public Geo ToGeo(Vector3 local) => Origin.ToGeo(local.X, local.Z);
    public Vector3 FromGeo(double lat, double lon, float y = 0)
    {
        var (e, n) = Origin.ToEnu(lat, lon);
        return new Vector3((float)e, y, (float)n);
    }

    /// <summary>The storey whose floor polygon holds the point and whose floor is nearest below (within 1 m) its height.</summary>
    public Storey? StoreyAt(Vector3 p, float tolerance = 1.0f)
    {
        Storey? best = null;
        float bestD = float.MaxValue;
        foreach (var s in Storeys)
        {
            float d = MathF.Abs(p.Y - s.FloorY);
            if (d > tolerance || d >= bestD) continue;
            if (!s.Contains(p.X, p.Z)) continue;
            best = s;
            bestD = d;
        }
        return best;
    }

    /// <summary>The stair whose footprint holds (x, z) and whose surface there lies within the tolerance of y.</summary>
    public Stair? StairAt(Vector3 p, float tolerance = 0.8f)
    {
        foreach (var st in Stairs)
            if (st.TryHeightAt(p.X, p.Z, out float h) && MathF.Abs(h - p.Y) <= tolerance) return st;
        return null;
    }

    /// <summary>
    /// The walkable surface height under a body at (x, z) that stood at <paramref name="currentY"/>:
    /// a stair first, then a storey floor near that height, then the open ground outside buildings,
    /// otherwise the current height unchanged.
    /// </summary>
    public float SurfaceY(float x, float z, float currentY) => TrySurfaceY(x, z, currentY, out float y) ? y : currentY;

    /// <summary>False where a body at <paramref name="currentY"/> has nothing to stand on (a stairwell, outside a storey's floor).</summary>
    public bool TrySurfaceY(float x, float z, float currentY, out float y)
    {
        foreach (var st in Stairs)
            if (st.TryHeightAt(x, z, out float h) && MathF.Abs(h - currentY) <= 0.8f)
            {
                y = h;
                return true;
            }
        float best = float.NaN, bestD = float.MaxValue;
        foreach (var s in Storeys)
        {
            float d = MathF.Abs(currentY - s.FloorY);
            if (d <= 0.8f && d < bestD && s.Contains(x, z))
            {
                best = s.FloorY;
                bestD = d;
            }
        }
        y = best;
        if (!float.IsNaN(best)) return true;
        y = GroundY;
        return MathF.Abs(currentY - GroundY) <= 0.8f && !Buildings.Any(b => b.FootprintContains(x, z));
    }

    /// <summary>
    /// Sensor conditions at a point: the last zone that holds it, else the indoor defaults anywhere
    /// under a building's roof (a stair and its well included) or near a storey's floor, else outdoor.
    /// </summary>
    public ZoneConditions ConditionsAt(Vector3 p)
    {
        for (int i = Zones.Count - 1; i >= 0; i--)
            if (Zones[i].Contains(p)) return Zones[i].Conditions;
        return Indoors(p) ? Indoor : Outdoor;
    }

    /// <summary>Within a building's footprint between its lowest floor and its roof, or near a storey's floor.</summary>
    public bool Indoors(Vector3 p)
    {
        foreach (var b in Buildings)
            if (b.Storeys.Count > 0 && b.FootprintContains(p.X, p.Z) && p.Y >= b.LowestFloorY - 0.5f && p.Y <= b.RoofY) return true;
        return StoreyAt(p, 2.5f) != null;
    }

    /// <summary>The AR drift of a place: the zone's own, else the indoor or outdoor default's; null: the session's settings.</summary>
    public ArDrift? DriftAt(Vector3 p) => ZoneAt(p)?.Conditions.Drift ?? (Indoors(p) ? Indoor : Outdoor).Drift;

    /// <summary>What a place's drift is called: its zone's name, else "indoor" or "outdoor".</summary>
    public string DriftPlaceName(Vector3 p) => ZoneAt(p) is { Name.Length: > 0 } z ? z.Name : Indoors(p) ? "indoor" : "outdoor";

    /// <summary>True inside a zone marked as changed since it was mapped (any such zone that holds the point).</summary>
    public bool ChangedAt(Vector3 p)
    {
        foreach (var z in Zones)
            if (z.Changed && z.Contains(p)) return true;
        return false;
    }

    public Zone? ZoneAt(Vector3 p)
    {
        for (int i = Zones.Count - 1; i >= 0; i--)
            if (Zones[i].Contains(p)) return Zones[i];
        return null;
    }

    /// <summary>True when the straight segment a→b passes through a wall (walls span their base..top heights).</summary>
    public bool Blocked(Vector3 a, Vector3 b)
    {
        foreach (var w in Walls)
            if (w.Blocks(a, b)) return true;
        return false;
    }
}

/// <summary>
/// How the AR tracking drifts in a place: the size of its scale error (fraction, either sign) drawn
/// between ScaleMin and ScaleMax once per session and place, the yaw random walk (deg/√s) and the
/// standard deviation of the yaw error per degree turned (fraction).
/// </summary>
public sealed record ArDrift(float ScaleMin, float ScaleMax, float YawWalk, float TurnError);

/// <summary>Sensor-relevant conditions of a place; <paramref name="Drift"/> null: the session's own drift.</summary>
public sealed record ZoneConditions(
    GpsReception Gps,
    float CompassDisturbanceDeg,
    float Light,
    float Features,
    ArDrift? Drift = null)
{
    public static readonly ZoneConditions OpenSkyDefault = new(GpsReception.OpenSky, 0f, 1f, 1f);
    public static readonly ZoneConditions IndoorDefault = new(GpsReception.Indoors, 8f, 0.8f, 0.8f);
}

/// <summary>A region (polygon on the ground, height band) that sets the conditions inside it.</summary>
public sealed class Zone
{
    public string Name { get; init; } = "";
    public IReadOnlyList<Vector2> Polygon { get; init; } = [];
    public float YMin { get; init; } = float.NegativeInfinity;
    public float YMax { get; init; } = float.PositiveInfinity;
    public ZoneConditions Conditions { get; init; } = ZoneConditions.OpenSkyDefault;
    /// <summary>The place looks different from when it was last mapped (furniture moved, works): a saved area map does not recognise it.</summary>
    public bool Changed { get; init; }

    public bool Contains(Vector3 p) => p.Y >= YMin && p.Y <= YMax && Geometry.PointInPolygon(Polygon, p.X, p.Z);
}

public sealed class Building
{
    public string Name { get; init; } = "";
    /// <summary>Outline on the ground (x, z); used to tell open ground from inside.</summary>
    public IReadOnlyList<Vector2> Footprint { get; init; } = [];
    public IReadOnlyList<Storey> Storeys { get; init; } = [];
    /// <summary>Walls that belong to no storey (outer walls spanning several storeys).</summary>
    public IReadOnlyList<Wall> Walls { get; init; } = [];
    public IReadOnlyList<Stair> Stairs { get; init; } = [];

    public bool FootprintContains(float x, float z) => Footprint.Count >= 3 && Geometry.PointInPolygon(Footprint, x, z);

    /// <summary>The lowest storey's floor height, m.</summary>
    public float LowestFloorY => lowest ??= Storeys.Count == 0 ? 0 : Storeys.Min(s => s.FloorY);
    private float? lowest, roof;

    /// <summary>The roof: a storey's height above the top floor, or the top of the highest wall if higher, m.</summary>
    public float RoofY => roof ??= Math.Max(Storeys.Count == 0 ? 0 : Storeys.Max(s => s.FloorY) + World.STOREY,
        Walls.Concat(Storeys.SelectMany(s => s.Walls)).Select(w => w.TopY).DefaultIfEmpty(float.MinValue).Max());
    public Storey? Level(int level) => Storeys.FirstOrDefault(s => s.Level == level);
}

/// <summary>One storey: floor level number, floor height, walkable floor polygons and what stands on it.</summary>
public sealed class Storey
{
    public Building Building { get; internal set; } = null!;
    public int Level { get; init; }
    /// <summary>Floor height in the world frame; storeys of one building are 3.2 m apart.</summary>
    public float FloorY { get; init; }
    public IReadOnlyList<IReadOnlyList<Vector2>> Floors { get; init; } = [];
    public IReadOnlyList<Wall> Walls { get; init; } = [];
    public IReadOnlyList<Door> Doors { get; init; } = [];
    public IReadOnlyList<Sign> Signs { get; init; } = [];

    public bool Contains(float x, float z)
    {
        foreach (var poly in Floors)
            if (Geometry.PointInPolygon(poly, x, z)) return true;
        return false;
    }
}

/// <summary>A wall: a vertical quad over the ground segment From→To, from BaseY to TopY (world heights).</summary>
public sealed class Wall
{
    public Vector2 From { get; init; }
    public Vector2 To { get; init; }
    public float BaseY { get; init; }
    public float TopY { get; init; }
    /// <summary>How busy the surface looks, for renderers: "plain", "brick", "glass", "blank", "posters".</summary>
    public string Texture { get; init; } = "plain";

    public float Height => TopY - BaseY;
    public float Length => Vector2.Distance(From, To);

    public bool Blocks(Vector3 a, Vector3 b)
    {
        if (!Geometry.SegmentsIntersect(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), From, To, out float t)) return false;
        float y = a.Y + (b.Y - a.Y) * t;
        return y >= BaseY && y <= TopY;
    }
}

/// <summary>A door in a wall: centre on the floor, width, the direction it faces (yaw of its normal) and where it leads.</summary>
public sealed class Door
{
    public string Name { get; init; } = "";
    public Vector3 Position { get; init; }
    public float Width { get; init; } = 0.9f;
    public float Height { get; init; } = 2.1f;
    /// <summary>Yaw in degrees of the side the door is seen from (its outward normal).</summary>
    public float FacingYaw { get; init; }
    /// <summary>"room", "exit" or "passage".</summary>
    public string Kind { get; init; } = "room";
    public Vector3 Normal => new(MathF.Sin(FacingYaw * Geometry.Deg2Rad), 0, MathF.Cos(FacingYaw * Geometry.Deg2Rad));
}

/// <summary>A printed sign: text, centre, the way its face looks (yaw of the normal), size in metres.</summary>
public sealed class Sign
{
    public string Text { get; init; } = "";
    public Vector3 Position { get; init; }
    public float FacingYaw { get; init; }
    public float Width { get; init; } = 0.3f;
    public float Height { get; init; } = 0.15f;
    public Storey Storey { get; internal set; } = null!;
    /// <summary>How the plate looks; null: dark print on a white plate, as every sign had before styles.</summary>
    public SignStyle? Style { get; init; }

    public Vector3 Normal => new(MathF.Sin(FacingYaw * Geometry.Deg2Rad), 0, MathF.Cos(FacingYaw * Geometry.Deg2Rad));

    /// <summary>A floor point in front of the sign, <paramref name="distance"/> metres out along its normal.</summary>
    public Vector3 Approach(float distance = 1.5f) => new(Position.X + Normal.X * distance, Storey.FloorY, Position.Z + Normal.Z * distance);
}

/// <summary>
/// A sign's look: print and plate colours (0xRRGGBB), the typeface (sans, serif, condensed), a second
/// line of smaller print under the code, a pictogram left of it (wc, stairs, lift, exit, none), how
/// worn the print is (0 new … 1 barely legible) and whether the plate is glossy (it catches glare).
/// </summary>
public sealed record SignStyle(int Fg = SignStyle.DefaultFg, int Bg = SignStyle.DefaultBg, string Font = "sans", string? Line2 = null, string Pictogram = "none", float Worn = 0, bool Glossy = false)
{
    public const int DefaultFg = 0x181A20, DefaultBg = 0xF6F6F0;
    public static readonly string[] Fonts = ["sans", "serif", "condensed"];
    public static readonly string[] Pictograms = ["wc", "stairs", "lift", "exit", "none"];
}

/// <summary>A straight stair flight from a point on one storey's floor to a point on another's.</summary>
public sealed class Stair
{
    public string Name { get; init; } = "";
    public int FromLevel { get; init; }
    public int ToLevel { get; init; }
    public Vector3 From { get; init; }
    public Vector3 To { get; init; }
    public float Width { get; init; } = 1.2f;

    /// <summary>The stair surface height at (x, z) when the point lies on the flight's footprint.</summary>
    public bool TryHeightAt(float x, float z, out float y)
    {
        var a = new Vector2(From.X, From.Z);
        var b = new Vector2(To.X, To.Z);
        var ab = b - a;
        float len2 = ab.LengthSquared();
        y = 0;
        if (len2 < 1e-6f) return false;
        float t = Vector2.Dot(new Vector2(x, z) - a, ab) / len2;
        if (t < 0 || t > 1) return false;
        var foot = a + ab * t;
        if (Vector2.Distance(foot, new Vector2(x, z)) > Width * 0.5f) return false;
        y = From.Y + (To.Y - From.Y) * t;
        return true;
    }
}

/// <summary>A walkable outdoor path: centre line (floor points) and width.</summary>
public sealed class OutdoorPath
{
    public string Name { get; init; } = "";
    public IReadOnlyList<Vector3> Points { get; init; } = [];
    public float Width { get; init; } = 2.5f;

    public float Length
    {
        get
        {
            float s = 0;
            for (int i = 1; i < Points.Count; i++) s += Vector3.Distance(Points[i - 1], Points[i]);
            return s;
        }
    }
}

/// <summary>A latitude/longitude pair in degrees.</summary>
public readonly record struct Geo(double Lat, double Lon);

/// <summary>
/// The geographic point of the local origin. Conversion is the flat-earth east/north formula
/// (equirectangular around the origin), accurate to centimetres over a campus.
/// </summary>
public readonly record struct GeoOrigin(double Lat, double Lon)
{
    public const double EarthRadius = 6378137.0;

    public (double east, double north) ToEnu(double lat, double lon)
    {
        double k = Math.PI / 180.0;
        double e = (lon - Lon) * k * EarthRadius * Math.Cos(Lat * k);
        double n = (lat - Lat) * k * EarthRadius;
        return (e, n);
    }

    public Geo ToGeo(double east, double north)
    {
        double k = Math.PI / 180.0;
        double lat = Lat + north / EarthRadius / k;
        double lon = Lon + east / (EarthRadius * Math.Cos(Lat * k)) / k;
        return new Geo(lat, lon);
    }
}

public static class Geometry
{
    public const float Deg2Rad = MathF.PI / 180f;

    public static bool PointInPolygon(IReadOnlyList<Vector2> poly, float x, float z)
    {
        bool inside = false;
        int n = poly.Count;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > z) != (b.Y > z) && x < (b.X - a.X) * (z - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>Proper intersection of segments p1→p2 and q1→q2; t is the parameter along p.</summary>
    public static bool SegmentsIntersect(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2, out float t)
    {
        t = 0;
        var r = p2 - p1;
        var s = q2 - q1;
        float denom = r.X * s.Y - r.Y * s.X;
        if (MathF.Abs(denom) < 1e-9f) return false;
        var qp = q1 - p1;
        t = (qp.X * s.Y - qp.Y * s.X) / denom;
        float u = (qp.X * r.Y - qp.Y * r.X) / denom;
        return t >= 0 && t <= 1 && u >= 0 && u <= 1;
    }

    /// <summary>Distance from p to the segment a–b.</summary>
    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    public static float PolygonArea(IReadOnlyList<Vector2> poly)
    {
        float a = 0;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++) a += poly[j].X * poly[i].Y - poly[i].X * poly[j].Y;
        return MathF.Abs(a) * 0.5f;
    }

    /// <summary>Distance from a point to a polyline in the ground plane, with the segment index and parameter.</summary>
    public static float DistanceToPolyline(IReadOnlyList<Vector3> pts, Vector3 p, out int segment, out float along)
    {
        segment = 0;
        along = 0;
        float best = float.MaxValue, acc = 0;
        var q = new Vector2(p.X, p.Z);
        for (int i = 1; i < pts.Count; i++)
        {
            var a = new Vector2(pts[i - 1].X, pts[i - 1].Z);
            var b = new Vector2(pts[i].X, pts[i].Z);
            var ab = b - a;
            float len = ab.Length();
            float t = len < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(q - a, ab) / (len * len), 0, 1);
            float d = Vector2.Distance(a + ab * t, q);
            if (d < best)
            {
                best = d;
                segment = i - 1;
                along = acc + t * len;
            }
            acc += len;
        }
        return pts.Count == 1 ? Vector2.Distance(new Vector2(pts[0].X, pts[0].Z), q) : best;
    }
}
