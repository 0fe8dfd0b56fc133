/*
 * Turns a route into GeoJSON text in one Write call and keeps no state between calls. The points
 * come from RouteGeo.Parts already cut into parts; each part becomes a feature, and the stops
 * follow as features of their own. The property names are a contract with RouteImport.ReadGeoJson,
 * which groups features by "route" and rebuilds the points from "frame", "frame_points" and
 * "frame_point", so a rename has to happen on both sides.
 */
using System.Text;
using System.Text.Json;

namespace Velto;

/// <summary>
/// A route as GeoJSON (RFC 7946): a FeatureCollection with a LineString in WGS 84 longitude,
/// latitude per outdoor part (its properties carry the segment's mapping into the route frame, so
/// the route comes back exactly), an unlocated Feature (geometry null) per indoor part with its
/// route-frame points and storeys in the properties, and a feature per stop.
/// </summary>
public static class RouteGeoJson
{
    public static string Write(RouteDef route)
    {
        var ms = new MemoryStream();
        // The writer buffers, so the text is taken from ms only after this block has disposed it
        // and flushed the last bytes.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            string name = route.name ?? "";
            var segs = RouteGeometry.SegsOf(route);
            var parts = RouteGeo.Parts(route);
            w.WriteStartObject();
            w.WriteString("type", "FeatureCollection");
            w.WriteString("name", name);
            w.WriteStartArray("features");
            foreach (var p in parts)
            {
                w.WriteStartObject();
                w.WriteString("type", "Feature");
                if (p.Outdoor)
                {
                    w.WriteStartObject("geometry");
                    w.WriteString("type", "LineString");
                    w.WriteStartArray("coordinates");
                    foreach (var (lat, lon) in p.Geo) Position(w, lat, lon);
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                else
                {
                    // A null geometry sends the importer down its branch for features without a
                    // geometry type, where "kind" tells it to take the points from "frame_points".
                    w.WriteNull("geometry");
                }
                w.WriteStartObject("properties");
                w.WriteString("route", name);
                w.WriteString("kind", p.Outdoor ? "outdoor" : "indoor");
                w.WriteNumber("segment", p.Segment);
                w.WriteNumber("first_idx", p.FirstIdx);
                w.WriteNumber("last_idx", p.LastIdx);
                if (p.Outdoor)
                {
                    // RouteImport.FrameOf needs all five numbers and refuses the file if one is
                    // missing. Without this object the line would be laid out afresh around the
                    // first point read.
                    var s = segs[p.Segment];
                    w.WriteStartObject("frame");
                    w.WriteNumber("lat0", s.lat0);
                    w.WriteNumber("lon0", s.lon0);
                    w.WriteNumber("yaw_deg", s.yawDeg);
                    w.WriteNumber("tx", s.tx);
                    w.WriteNumber("tz", s.tz);
                    w.WriteEndObject();
                }
                else
                {
                    w.WriteStartArray("frame_points");
                    foreach (var q in p.Frame)
                    {
                        w.WriteStartArray();
                        w.WriteNumberValue(q.X);
                        w.WriteNumberValue(q.Y);
                        w.WriteNumberValue(q.Z);
                        w.WriteEndArray();
                    }
                    w.WriteEndArray();
                    w.WriteStartArray("storeys");
                    foreach (var k in p.Storeys) w.WriteNumberValue(k);
                    w.WriteEndArray();
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            foreach (var st in route.stops ?? [])
            {
                // Indexes outside the point list are dropped here, so route.pts[st.idx] further
                // down stays in range.
                if (st == null || route.pts == null || st.idx < 0 || st.idx >= route.pts.Length) continue;
                // Where an outdoor and an indoor part both cover the index, the outdoor one wins,
                // as only it can give the stop a position on a map.
                var part = parts.FirstOrDefault(p => st.idx >= p.FirstIdx && st.idx <= p.LastIdx && p.Outdoor)
                           ?? parts.FirstOrDefault(p => st.idx >= p.FirstIdx && st.idx <= p.LastIdx);
                w.WriteStartObject();
                w.WriteString("type", "Feature");
                if (part is { Outdoor: true })
                {
                    // Geo starts at the part's first point: with FirstIdx 9, stop index 12 is
                    // Geo[3].
                    var (lat, lon) = part.Geo[st.idx - part.FirstIdx];
                    w.WriteStartObject("geometry");
                    w.WriteString("type", "Point");
                    w.WriteStartArray("coordinates");
                    w.WriteNumberValue(lon);
                    w.WriteNumberValue(lat);
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                else
                {
                    w.WriteNull("geometry");
                }
                w.WriteStartObject("properties");
                w.WriteString("route", name);
                w.WriteString("stop", st.name ?? "");
                w.WriteNumber("idx", st.idx);
                // True for an indoor part and also when no part covers the stop (part is null), so
                // such a stop still keeps its route-frame point.
                if (part is not { Outdoor: true })
                {
                    var q = route.pts[st.idx];
                    w.WriteStartArray("frame_point");
                    w.WriteNumberValue(q.X);
                    w.WriteNumberValue(q.Y);
                    w.WriteNumberValue(q.Z);
                    w.WriteEndArray();
                    w.WriteNumber("storey", RouteGeo.Storey(q));
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Takes latitude first but writes longitude first, as GeoJSON wants: lat 50, lon 8 becomes [8,
    /// 50].
    /// </summary>
    private static void Position(Utf8JsonWriter w, double lat, double lon)
    {
        w.WriteStartArray();
        w.WriteNumberValue(lon);
        w.WriteNumberValue(lat);
        w.WriteEndArray();
    }
}
