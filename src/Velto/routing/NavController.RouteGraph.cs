using System.Diagnostics.CodeAnalysis;

namespace Velto;

// Place names and route lookup: canonical nodes of sign spellings, the start and end places of
// routes, the list of stop names and the route from the current place to a destination.
public partial class NavController
{
    /// <summary>
    /// The node of the known sign whose node, label or spoken name reads the same as
    /// <paramref name="name"/> after normalising; otherwise the name exactly as passed.
    /// </summary>
    [return: NotNullIfNotNull(nameof(name))]
    public static string? NodeIdFor(string? name)
    {
        if (string.IsNullOrEmpty(name)) return name;
        string key = SignLocalizer.Normalize(name);
        foreach (var s in KnownSigns.Signs)
        {
            if (SignLocalizer.Normalize(s.node) == key || SignLocalizer.Normalize(s.label) == key
                || SignLocalizer.Normalize(s.spoken) == key)
                return s.node;
        }
        return name;
    }

    /// <summary>Name of the stop with the lowest index (the first of equal ones); "" without stops.</summary>
    public static string RouteStartNode(RouteDef? r)
    {
        if (r?.stops == null || r.stops.Length == 0) return "";
        StopData? best = null;
        foreach (var s in r.stops)
            if (s != null && (best == null || s.idx < best.idx)) best = s;
        return best?.name ?? "";
    }

    /// <summary>Name of the stop with the highest index (the first of equal ones); "" without stops.</summary>
    public static string RouteEndNode(RouteDef? r)
    {
        if (r?.stops == null || r.stops.Length == 0) return "";
        StopData? best = null;
        foreach (var s in r.stops)
            if (s != null && (best == null || s.idx > best.idx)) best = s;
        return best?.name ?? "";
    }

    /// <summary>Rebuilds nodeList: every stop name of every route, first spelling kept.</summary>
    internal partial void BuildGraph()
    {
        nodeList.Clear();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in book.routes)
        {
            if (r?.stops == null || r.stops.Length == 0) continue;
            foreach (var s in r.stops.Where(s => s != null).OrderBy(s => s.idx))
            {
                // A stop without a name is no place anyone can pick.
                if (string.IsNullOrEmpty(s.name)) continue;
                if (seen.Add(Norm(s.name))) nodeList.Add(s.name);
            }
        }
    }

    /// <summary>The first route in book order that starts at <paramref name="fromNode"/> and ends at <paramref name="toNode"/>.</summary>
    public RouteDef? FindRouteFromTo(string? fromNode, string? toNode)
    {
        string from = Norm(fromNode), to = Norm(toNode);
        foreach (var r in book.routes)
        {
            if (r == null) continue;
            // The start is compared as stored; the end after mapping sign spellings to their node.
            if (Norm(RouteStartNode(r)) == from && Norm(NodeIdFor(RouteEndNode(r))) == to) return r;
        }
        return null;
    }

    /// <summary>Starts the route from the current place to <paramref name="destNode"/>, or says why not.</summary>
    public void ResolveNavigation(string? destNode)
    {
        if (string.IsNullOrEmpty(curNode))
        {
            Toast("Set your position first");
            ChoosePosition();
            return;
        }
        if (Norm(destNode) == Norm(curNode))
        {
            Toast("You are already there");
            return;
        }
        var route = FindRouteFromTo(curNode, destNode);
        // No route with these two ends: a stretch of one between two of its stops.
        if (route == null && FindPartLeg(curNode, destNode) is { } leg)
        {
            StartPathNavTo(leg.route, leg.endIdx, leg.endName);
            return;
        }
        if (route != null)
        {
            StartPathNav(route);
            return;
        }
        NoRouteYet(destNode ?? "");
    }
}
