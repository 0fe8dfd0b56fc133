/*
 * Measures route export and import, and how far smoothing on import pulls a noisy track back to
 * its true line. Run first builds a mixed indoor and outdoor route, writes it as GeoJSON, reads it
 * back and compares the two through Worst, IndoorWorst and Same. It then times a GPX export of
 * that route, and finally writes a separate synthetic GPX track by hand and imports it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Velto.Bench;

/// <summary>Route export and import at the largest route a book takes, and what smoothing does to a tracker's jitter.</summary>
public sealed class ExchangeBench : IBench
{
    public string Name => "exchange";
    public string About => "GeoJSON/GPX export and import of a 30,000-point route; round-trip error; smoothing of a noisy GPX track";

    public void Run()
    {
        // A mixed route: 2,000 indoor points, then 28,000 outdoor points 1 m apart on a turning path.
        const int indoor = 2000, total = RouteSync.MaxPointsRoute;
        // tz is 2,000 x 0.4 = 800, one 0.4 m step beyond the last indoor point at 799.6.
        var seg = new SegDef { start = indoor, outdoor = true, lat0 = 24.7, lon0 = 46.6, yawDeg = 30f, tx = 0f, tz = indoor * 0.4f };
        var pts = new Vector3[total];
        for (int i = 0; i < indoor; i++) pts[i] = new Vector3(0, 1.4f, i * 0.4f);
        double e = 0, n = 0, h = 0;
        for (int i = indoor; i < total; i++)
        {
            // The point is stored before e and n move on, so the first outdoor point sits at the
            // segment's own origin.
            pts[i] = NavController.SegEnuToRoute(seg.yawDeg, seg.tx, seg.tz, e, n);
            // The heading changes by at most 0.01 rad per point and sways back and forth over
            // about 2,094 points (2π / 0.003). Sine and cosine of one angle make each step exactly
            // 1 m long.
            h += 0.01 * Math.Sin(i * 0.003);
            e += Math.Sin(h);
            n += Math.Cos(h);
        }
        var route = new RouteDef
        {
            name = "Lab to Gate",
            pts = pts,
            segs = [new SegDef { start = 0 }, seg],
            stops = [new StopData { name = "Lab", idx = 0 }, new StopData { name = "Door", idx = indoor }, new StopData { name = "Gate", idx = total - 1 }],
        };
        var sw = Stopwatch.StartNew();
        string geo = RouteGeoJson.Write(route);
        double tWrite = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        // Single throws unless the reader returns exactly one route. Encoding the text to UTF-8 is
        // part of the measured read time.
        var back = RouteImport.Read("r.geojson", Encoding.UTF8.GetBytes(geo)).Single();
        double tRead = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine($"   GeoJSON: {geo.Length / 1e6:0.0} MB written in {tWrite:0} ms, read back in {tRead:0} ms; round trip: {Worst(route, back) * 1000:0.000} mm worst outdoor point, indoor {IndoorWorst(route, back) * 1000:0.000} mm, stops equal: {Same(route, back)}");
        sw.Restart();
        string gpx = RouteGpx.Write(route);
        double tGpxW = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine($"   GPX: {gpx.Length / 1e6:0.0} MB written in {tGpxW:0} ms (indoor part left out, noted in the metadata)");

        // A tracker's track: 1 Hz fixes with 2 m of jitter along 3,000 m of straight path, smoothed on import.
        var rnd = new Random(3);
        var sb = new StringBuilder("<gpx version=\"1.1\" creator=\"bench\" xmlns=\"http://www.topografix.com/GPX/1/1\"><trk><name>Straight</name><trkseg>");
        var t0 = new DateTime(2026, 11, 20, 8, 0, 0, DateTimeKind.Utc);
        double rawSq = 0;
        const int fixes = 3000;
        for (int i = 0; i < fixes; i++)
        {
            double jx = Gauss(rnd) * 2, jn = Gauss(rnd) * 2;
            // The true line runs due north through east 0, so the east jitter alone is the
            // sideways stray. With σ 2 m the raw figure should come out near 2.00 m.
            rawSq += jx * jx;
            VornCore.FromEnu(jx, i * 1.0 + jn, 24.7, 46.6, out double lat, out double lon);
            // The invariant culture keeps a decimal point on machines that write a comma, and "R"
            // keeps the digits needed to read the same double back.
            sb.Append("<trkpt lat=\"").Append(lat.ToString("R", CultureInfo.InvariantCulture)).Append("\" lon=\"").Append(lon.ToString("R", CultureInfo.InvariantCulture))
              .Append("\"><ele>600</ele><time>").Append(t0.AddSeconds(i).ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture)).Append("</time></trkpt>");
        }
        sb.Append("</trkseg></trk></gpx>");
        sw.Restart();
        var track = RouteImport.Read("t.gpx", Encoding.UTF8.GetBytes(sb.ToString())).Single();
        double tGpx = sw.Elapsed.TotalMilliseconds;
        double smSq = 0;
        foreach (var g in RouteGeo.OutdoorParts(track).Single().Geo)
        {
            // The origin must match the one given to FromEnu above, or a constant shift would show
            // up as stray. The north part is dropped because it lies along the line.
            VornCore.ToEnu(g.lat, g.lon, 24.7, 46.6, out double x, out _);
            smSq += x * x;
        }
        Console.WriteLine($"   GPX import of {fixes} fixes (smoothed) in {tGpx:0} ms; sideways stray from the true line: raw {Math.Sqrt(rawSq / fixes):0.00} m rms, imported {Math.Sqrt(smSq / fixes):0.00} m rms");
    }

    /// <summary>
    /// Box-Muller: two uniform draws make one normal value. NextDouble can return 0 but not 1, so 1
    /// - NextDouble stays above 0 and the logarithm is finite.
    /// </summary>
    private static double Gauss(Random r) => Math.Sqrt(-2 * Math.Log(1 - r.NextDouble())) * Math.Cos(2 * Math.PI * r.NextDouble());

    /// <summary>
    /// Takes each point of a as the origin for its partner in b, so the offset is the error in
    /// metres. Differing point counts give infinity, because pairs matched by index would then mean
    /// nothing.
    /// </summary>
    private static double Worst(RouteDef a, RouteDef b)
    {
        var pa = RouteGeo.OutdoorParts(a).SelectMany(p => p.Geo).ToList();
        var pb = RouteGeo.OutdoorParts(b).SelectMany(p => p.Geo).ToList();
        double w = 0;
        for (int i = 0; i < Math.Min(pa.Count, pb.Count); i++)
        {
            VornCore.ToEnu(pb[i].lat, pb[i].lon, pa[i].lat, pa[i].lon, out double e, out double n);
            w = Math.Max(w, Math.Sqrt(e * e + n * n));
        }
        return pa.Count == pb.Count ? w : double.PositiveInfinity;
    }

    /// <summary>
    /// Takes the start of a's second segment as the number of indoor points, so a needs two
    /// segments and b at least that many points.
    /// </summary>
    private static double IndoorWorst(RouteDef a, RouteDef b)
    {
        double w = 0;
        for (int i = 0; i < a.segs![1].start; i++) w = Math.Max(w, Vector3.Distance(a.pts![i], b.pts![i]));
        return w;
    }

    /// <summary>
    /// Order matters, and a missing or extra stop also makes the result false.
    /// </summary>
    private static bool Same(RouteDef a, RouteDef b) =>
        a.stops!.Select(s => (s.name, s.idx)).SequenceEqual(b.stops!.Select(s => (s.name, s.idx)));
}
