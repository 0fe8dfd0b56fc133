using System.Text;
using System.Xml;

namespace Velto;

/// <summary>
/// A route as GPX 1.1: a track with one segment per outdoor part and a waypoint per stop on one.
/// Indoor parts have no geographic coordinates: they are left out, and the metadata says so.
/// The track's type marks it as already smoothed, so importing it does not smooth it twice.
/// </summary>
public static class RouteGpx
{
    public const string Ns = "http://www.topografix.com/GPX/1/1";
    /// <summary>The track type of a route this system wrote (its points are smoothed already).</summary>
    public const string SmoothedType = "velto-smoothed";

    public static string Write(RouteDef route)
    {
        var parts = RouteGeo.Parts(route);
        var outdoor = parts.Where(p => p.Outdoor).ToList();
        int indoor = parts.Count - outdoor.Count;
        var sb = new StringBuilder();
        var settings = new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false), OmitXmlDeclaration = false };
        using (var sw = new StringWriterUtf8(sb))
        using (var w = XmlWriter.Create(sw, settings))
        {
            w.WriteStartDocument();
            w.WriteStartElement("gpx", Ns);
            w.WriteAttributeString("version", "1.1");
            w.WriteAttributeString("creator", "velto");
            w.WriteStartElement("metadata", Ns);
            w.WriteElementString("name", Ns, route.name ?? "");
            if (indoor > 0)
                w.WriteElementString("desc", Ns, Fmt.I(indoor) + " indoor part(s) left out: they have no geographic coordinates (GeoJSON keeps them in the route frame)");
            w.WriteEndElement();
            foreach (var st in route.stops ?? [])
            {
                if (st == null) continue;
                var part = outdoor.FirstOrDefault(p => st.idx >= p.FirstIdx && st.idx <= p.LastIdx);
                if (part == null) continue;
                var (lat, lon) = part.Geo[st.idx - part.FirstIdx];
                w.WriteStartElement("wpt", Ns);
                LatLon(w, lat, lon);
                w.WriteElementString("name", Ns, st.name ?? "");
                w.WriteEndElement();
            }
            if (outdoor.Count > 0)
            {
                w.WriteStartElement("trk", Ns);
                w.WriteElementString("name", Ns, route.name ?? "");
                w.WriteElementString("src", Ns, "velto");
                w.WriteElementString("type", Ns, SmoothedType);
                foreach (var p in outdoor)
                {
                    w.WriteStartElement("trkseg", Ns);
                    foreach (var (lat, lon) in p.Geo)
                    {
                        w.WriteStartElement("trkpt", Ns);
                        LatLon(w, lat, lon);
                        w.WriteEndElement();
                    }
                    w.WriteEndElement();
                }
                w.WriteEndElement();
            }
            w.WriteEndElement();
            w.WriteEndDocument();
        }
        return sb.ToString();
    }

    private static void LatLon(XmlWriter w, double lat, double lon)
    {
        w.WriteAttributeString("lat", XmlConvert.ToString(lat));
        w.WriteAttributeString("lon", XmlConvert.ToString(lon));
    }

    /// <summary>A string writer that declares UTF-8, as the file is written.</summary>
    private sealed class StringWriterUtf8(StringBuilder sb) : StringWriter(sb, System.Globalization.CultureInfo.InvariantCulture)
    {
        public override Encoding Encoding => new UTF8Encoding(false);
    }
}
