using System.Numerics;
using Velto.Engine.Scene;
using Velto.Sim.Worlds;

namespace Velto.Sim.Scenarios;

/// <summary>One route saved during a run, with its fidelity against what the user truly walked.</summary>
public sealed class RecordedRoute
{
    public string Name { get; init; } = "";
    public int Points { get; init; }
    public IReadOnlyList<string> Stops { get; init; } = [];
    /// <summary>"camera" or "gps" per segment, in order.</summary>
    public IReadOnlyList<string> Segments { get; init; } = [];
    /// <summary>Horizontal length of the saved path, metres.</summary>
    public double Length { get; init; }
    /// <summary>Horizontal length of the true walk while recording, metres.</summary>
    public double TrueLength { get; init; }
    /// <summary>Saved points mapped into the world through the origin's true pose: distance to the true walk, metres.</summary>
    public double Mean { get; init; }
    public double P95 { get; init; }
    public double Max { get; init; }
    /// <summary>The same over the points of camera segments and of GPS segments (NaN when none).</summary>
    public double IndoorMean { get; init; } = double.NaN;
    public double OutdoorMean { get; init; } = double.NaN;
    /// <summary>
    /// Outdoor points by the GPS reception where they truly lie ("openSky", "nearWalls", "covered",
    /// "indoors"): how many and their mean distance (m). Reflections near walls bias fixes by metres
    /// that no smoothing removes, so the open-sky figure is the filter's own.
    /// </summary>
    public IReadOnlyDictionary<string, (int points, double mean)> OutdoorByReception { get; init; } = new Dictionary<string, (int, double)>();
    public double LengthRatio => TrueLength > 0 ? Length / TrueLength : double.NaN;
}

/// <summary>
/// Watches the application's recordings on the simulated handset: where the route origin truly was
/// when a recording started, the path the user truly walked, and every route saved from it.
/// </summary>
public sealed class RecordingWatch(SimHandset handset, Func<IAppProbe?> app)
{
    /// <summary>A watch on a new handset (after a restart) that keeps the routes measured so far.</summary>
    public RecordingWatch(SimHandset handset, Func<IAppProbe?> app, RecordingWatch before) : this(handset, app) => saved.AddRange(before.saved);

    private bool recording;
    private Vector3 trueOrigin;
    private float trueYaw;
    private readonly List<Vector3> truePath = new();
    private object? lastSaved;
    private readonly List<RecordedRoute> saved = new();

    public IReadOnlyList<RecordedRoute> Saved => saved;

    /// <summary>Per-point distances (m) of the last saved route to the true walk.</summary>
    public IReadOnlyList<double> LastErrors { get; private set; } = [];

    /// <summary>The true walk of the open (or last) recording, floor points.</summary>
    public IReadOnlyList<Vector3> TruePath => truePath;

    /// <summary>Call after every frame.</summary>
    public void Frame()
    {
        var a = app();
        if (a == null) return;
        bool rec = a.TryRecordingOrigin(out var oPos, out var oFwd);
        if (rec && !recording)
        {
            // The origin's pose in the AR frame, carried into the true world by the current estimate.
            trueOrigin = handset.ArSession.ArToTrue(oPos);
            trueYaw = Rotations.YawOf(handset.ArSession.ArDirToTrue(oFwd));
            truePath.Clear();
        }
        if (rec)
        {
            var p = handset.Walker.FloorPosition;
            if (truePath.Count == 0 || Vector3.Distance(truePath[^1], p) > 0.05f) truePath.Add(p);
        }
        recording = rec;

        var r = a.LastSaved;
        if (r != null && r.Identity != lastSaved && r.Points.Count > 0 && truePath.Count >= 2)
        {
            lastSaved = r.Identity;
            saved.Add(Measure(r));
        }
    }

    private RecordedRoute Measure(ProbedRoute r)
    {
        var q = Rotations.Yaw(trueYaw);
        var all = new List<double>();
        var indoor = new List<double>();
        var outdoor = new List<double>();
        var byZone = new SortedDictionary<string, List<double>>(StringComparer.Ordinal);
        for (int i = 0; i < r.Points.Count; i++)
        {
            var w = r.GeoFrame ? FromRouteGeo(r, r.Points[i]) : trueOrigin + Vector3.Transform(r.Points[i], q);
            double d = DistanceToPath(w);
            all.Add(d);
            bool isOutdoor = i < r.PointOutdoor.Count && r.PointOutdoor[i];
            (isOutdoor ? outdoor : indoor).Add(d);
            if (!isOutdoor) continue;
            // Reception where the user truly was: the nearest point of the true walk.
            string zone = ZoneName(handset.World.ConditionsAt(NearestOnPath(w)).Gps);
            if (!byZone.TryGetValue(zone, out var list)) byZone[zone] = list = new List<double>();
            list.Add(d);
        }
        LastErrors = all;
        return new RecordedRoute
        {
            Name = r.Name,
            Points = r.Points.Count,
            Stops = r.Stops,
            Segments = r.Segments,
            Length = FlatLength(r.Points),
            TrueLength = FlatLength(truePath),
            Mean = all.Count > 0 ? all.Average() : double.NaN,
            P95 = all.Count > 0 ? SimCalibration.Percentile(all, 0.95) : double.NaN,
            Max = all.Count > 0 ? all.Max() : double.NaN,
            IndoorMean = indoor.Count > 0 ? indoor.Average() : double.NaN,
            OutdoorMean = outdoor.Count > 0 ? outdoor.Average() : double.NaN,
            OutdoorByReception = byZone.ToDictionary(kv => kv.Key, kv => (kv.Value.Count, kv.Value.Average()), StringComparer.Ordinal),
        };
    }

    /// <summary>
    /// Where a point of a geographic route frame truly lies: east/north metres around the route's origin
    /// turned back into latitude and longitude by the application's formula (110 540 m per degree of
    /// latitude, 111 320 × cos(lat0) per degree of longitude), then into the world. A walk that began
    /// outdoors is placed by GPS, not by the compass that turned the recording's origin object, so
    /// measuring it through that object's pose would count the compass's error as the path's.
    /// </summary>
    private Vector3 FromRouteGeo(ProbedRoute r, Vector3 p)
    {
        double lat = r.Lat0 + p.Z / 110540.0;
        double lon = r.Lon0 + p.X / (Math.Cos(r.Lat0 * Math.PI / 180.0) * 111320.0);
        var w = handset.World.FromGeo(lat, lon);
        return new Vector3(w.X, p.Y, w.Z);
    }

    private static double FlatLength(IReadOnlyList<Vector3> p)
    {
        double sum = 0;
        for (int i = 1; i < p.Count; i++) sum += Vector2.Distance(new Vector2(p[i - 1].X, p[i - 1].Z), new Vector2(p[i].X, p[i].Z));
        return sum;
    }

    private static string ZoneName(GpsReception g) => g switch
    {
        GpsReception.OpenSky => "openSky",
        GpsReception.NearWalls => "nearWalls",
        GpsReception.Covered => "covered",
        _ => "indoors",
    };

    /// <summary>The point of the true walk nearest to a point (horizontally), at its height.</summary>
    private Vector3 NearestOnPath(Vector3 p)
    {
        Vector3 best = truePath[0];
        double bestD = double.MaxValue;
        var x = new Vector2(p.X, p.Z);
        for (int i = 1; i < truePath.Count; i++)
        {
            var a = truePath[i - 1];
            var ab = truePath[i] - a;
            float len2 = ab.X * ab.X + ab.Z * ab.Z;
            float t = len2 < 1e-9f ? 0f : Math.Clamp(((x.X - a.X) * ab.X + (x.Y - a.Z) * ab.Z) / len2, 0f, 1f);
            var c = a + t * ab;
            double d = Vector2.Distance(x, new Vector2(c.X, c.Z));
            if (d < bestD)
            {
                bestD = d;
                best = c;
            }
        }
        return best;
    }

    /// <summary>Horizontal distance from a point to the true walk polyline, metres.</summary>
    private double DistanceToPath(Vector3 p)
    {
        double best = double.MaxValue;
        for (int i = 1; i < truePath.Count; i++)
        {
            var a = new Vector2(truePath[i - 1].X, truePath[i - 1].Z);
            var b = new Vector2(truePath[i].X, truePath[i].Z);
            var x = new Vector2(p.X, p.Z);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(x - a, ab) / len2, 0f, 1f);
            best = Math.Min(best, Vector2.Distance(x, a + t * ab));
        }
        return best;
    }
}
