namespace Velto;

// Place lists shown to the user put the places the user named (typed rooms, stops of saved routes,
// saved places, route ends) before the built-in sign table, which on another site names nothing
// the user has seen.
public partial class NavController
{
    /// <summary>Norm forms of every place the user named.</summary>
    public HashSet<string> OwnPlaceKeys()
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in book.rooms ?? new List<string>())
            if (!string.IsNullOrWhiteSpace(r)) keys.Add(Norm(r));
        foreach (var n in KnownPositions()) keys.Add(Norm(n));
        foreach (var r in book.routes)
        {
            if (r == null) continue;
            string start = RouteStartNode(r), end = NodeIdFor(RouteEndNode(r));
            if (!string.IsNullOrEmpty(start)) keys.Add(Norm(start));
            if (!string.IsNullOrEmpty(end)) keys.Add(Norm(end));
        }
        return keys;
    }

    /// <summary>The items naming the user's own places, then the others; order kept within each.</summary>
    public List<T> OwnFirst<T>(IEnumerable<T> items, Func<T, string> node)
    {
        var own = OwnPlaceKeys();
        var mine = new List<T>();
        var builtIn = new List<T>();
        foreach (var it in items) (own.Contains(Norm(node(it))) ? mine : builtIn).Add(it);
        mine.AddRange(builtIn);
        return mine;
    }

    /// <summary>Indoors "Mark this spot as" offers the known rooms and every saved stop and place, the user's own first.</summary>
    public List<string> IndoorMarkChoices()
    {
        var list = AllRoomNodes();
        var seen = new HashSet<string>(list.Select(Norm), StringComparer.Ordinal);
        foreach (var n in KnownPositions())
            if (!string.IsNullOrEmpty(n) && seen.Add(Norm(n))) list.Add(n);
        list.Sort(RoomCode.Compare);
        return OwnFirst(list, n => n);
    }

    /// <summary>A stop whose name is on a door sign: a built-in sign, or a sign text the route carries.</summary>
    public static bool StopHasSign(RouteDef? route, string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return false;
        if (KnownSigns.SpokenFor(NodeIdFor(name)) != null) return true;
        string q = SignLocalizer.Normalize(name);
        foreach (var a in route?.aliases ?? Array.Empty<string>())
            if (!string.IsNullOrEmpty(a) && SignLocalizer.Normalize(a) == q) return true;
        return false;
    }
}
