namespace Velto;

// A stretch of a saved route between two of its stops. A route recorded along a corridor with
// stops serves every pair of them in its own direction (and its reverse the other way), not only
// its two ends: the user at a stop half way wants the end, the user at the start a stop half way.
public partial class NavController
{
    /// <summary>
    /// The first route in book order with a stop named <paramref name="fromNode"/> and, later along
    /// it, one named <paramref name="toNode"/> (after mapping sign spellings to their node): the
    /// route, the point index of that later stop (the nearest one after the start) and its name.
    /// </summary>
    public (RouteDef route, int endIdx, string endName)? FindPartLeg(string? fromNode, string? toNode)
    {
        string from = Norm(fromNode), to = Norm(NodeIdFor(toNode));
        if (from.Length == 0 || to.Length == 0 || from == to) return null;
        foreach (var r in book.routes)
        {
            if (r?.stops == null || r.pts == null || r.pts.Length < 2) continue;
            // The start as the aim card will take it: the first stop of that name in the list.
            int a = AnchorIdxFor(r, from);
            if (a < 0) continue;
            StopData? end = null;
            foreach (var s in r.stops)
                if (s != null && s.idx > a && Norm(NodeIdFor(s.name)) == to && (end == null || s.idx < end.idx)) end = s;
            if (end != null) return (r, Math.Clamp(end.idx, 1, r.pts.Length - 1), end.name ?? "");
        }
        return null;
    }

    /// <summary>Point index of the first stop (in list order) whose name is <paramref name="normName"/> under Norm; −1 when none.</summary>
    private static int AnchorIdxFor(RouteDef r, string normName)
    {
        int count = r.pts?.Length ?? 0;
        foreach (var s in r.stops ?? Array.Empty<StopData>())
            if (s != null && Norm(s.name) == normName) return Math.Clamp(s.idx, 0, Math.Max(0, count - 1));
        return -1;
    }
}
