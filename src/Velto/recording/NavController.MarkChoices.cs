namespace Velto;

// What "+  Mark Stop" offers: typing a name first; indoors the known room names, outdoors the
// named stops of saved routes near the GPS position (nearest first), not a building's rooms.
public partial class NavController
{
    /// <summary>Outdoors, stops of saved routes within this of the fix are offered, metres.</summary>
    public const float MARK_NEAR_M = 150f;

    public const string TYPE_NAME_ROW = "✎  Type a name";

    /// <summary>The names offered for a mark here, in the order shown after the typing row.</summary>
    public List<string> MarkChoices()
    {
        if (CurSegRec is not { outdoor: true }) return AllRoomNodes();
        var near = new List<(string name, float d)>();
        if (vorn == null || vorn.Destroyed || !vorn.HasRecentFix(out _, out float age) || age > 10f) return new();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in book.routes)
        {
            if (r?.pts == null || r.stops == null || r.pts.Length == 0) continue;
            var segs = SegsOf(r);
            foreach (var s in r.stops)
            {
                if (s == null || string.IsNullOrEmpty(s.name)) continue;
                int i = Math.Clamp(s.idx, 0, r.pts.Length - 1);
                var seg = segs[SegIdxAt(segs, i)];
                if (seg == null || !seg.outdoor) continue;
                float d = FlatDist(r.pts[i], FixToRoute(vorn.LastLat, vorn.LastLon, seg));
                if (d <= MARK_NEAR_M && seen.Add(Norm(s.name))) near.Add((s.name, d));
            }
        }
        return near.OrderBy(n => n.d).Select(n => n.name).ToList();
    }
}
