using System.Numerics;

namespace Velto;

/// <summary>One part of a route between two segment starts, as other programs are given it.</summary>
public sealed class GeoPart
{
    public int Segment, FirstIdx, LastIdx;
    public bool Outdoor;
    /// <summary>Outdoor: (latitude, longitude) per point, degrees (the handset's GPS datum, WGS 84).</summary>
    public List<(double lat, double lon)> Geo = new();
    /// <summary>Indoor: the route-frame points (metres) and the storey of each (Floor grid).</summary>
    public List<Vector3> Frame = new();
    public List<int> Storeys = new();
}

/// <summary>
/// A route's parts in the terms of other programs: outdoor points back from the route frame through
/// the segment's yaw and origin to east/north metres and then by the handset's own flat-earth formula
/// to latitude and longitude; indoor points stay in the route frame with their storey.
/// </summary>
public static class RouteGeo
{
    /// <summary>Every part; each runs from its segment's start to the next segment's start (shared point) or the end.</summary>
    public static List<GeoPart> Parts(RouteDef route)
    {
        var pts = route.pts ?? [];
        var segs = RouteGeometry.SegsOf(route);
        var parts = new List<GeoPart>();
        for (int i = 0; i < segs.Length; i++)
        {
            var s = segs[i];
            if (s == null) continue;
            int first = Math.Max(0, s.start);
            int last = Math.Min(pts.Length - 1, i + 1 < segs.Length ? segs[i + 1].start : pts.Length - 1);
            if (last <= first) continue;
            var part = new GeoPart { Segment = i, FirstIdx = first, LastIdx = last, Outdoor = s.outdoor };
            for (int k = first; k <= last; k++)
            {
                if (s.outdoor)
                {
                    RouteToGeo(s, pts[k], out double lat, out double lon);
                    part.Geo.Add((lat, lon));
                }
                else
                {
                    part.Frame.Add(pts[k]);
                    part.Storeys.Add(Storey(pts[k]));
                }
            }
            parts.Add(part);
        }
        return parts;
    }

    public static List<GeoPart> OutdoorParts(RouteDef route) => Parts(route).Where(p => p.Outdoor).ToList();

    /// <summary>The storey of a camera-height point on the storey grid (0 = the recording's floor).</summary>
    public static int Storey(Vector3 p) => (int)MathF.Round((p.Y - NavController.PHONE_H) / NavController.STOREY, MidpointRounding.ToEven);

    /// <summary>A route-frame point of an outdoor segment to latitude and longitude (the inverse of SegEnuToRoute).</summary>
    public static void RouteToGeo(SegDef s, Vector3 p, out double lat, out double lon)
    {
        double r = s.yawDeg * (Math.PI / 180.0), c = Math.Cos(r), sn = Math.Sin(r);
        double dx = p.X - s.tx, dz = p.Z - s.tz;
        double e = c * dx - sn * dz, n = sn * dx + c * dz;
        VornCore.FromEnu(e, n, s.lat0, s.lon0, out lat, out lon);
    }
}
