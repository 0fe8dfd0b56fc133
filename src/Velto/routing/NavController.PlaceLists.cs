namespace Velto;

// Lists of known place names and the matching of typed names against them. Names are
// de-duplicated by their Norm form; the first spelling met is kept.
public partial class NavController
{
    /// <summary>Typed matches within this much of the best score are all offered.</summary>
    public const float TYPED_MATCH_BAND = 0.001f;
    /// <summary>A typed name must score at least this against some place to match at all.</summary>
    public const float TYPED_MATCH_MIN = 0.8f;

    /// <summary>Sign nodes and user rooms, in room-code order.</summary>
    public List<string> AllRoomNodes()
    {
        var list = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in KnownSigns.Signs) AddOnce(list, seen, s.node);
        if (book.rooms != null)
            foreach (var r in book.rooms) AddOnce(list, seen, r);
        list.Sort(RoomCode.Compare);
        return list;
    }

    /// <summary>Sign nodes and the start, end and stop places of saved routes, in room-code order.</summary>
    public List<string> AllRoomNodesSorted()
    {
        var list = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in KnownSigns.Signs) AddOnce(list, seen, s.node);
        foreach (var r in book.routes)
        {
            if (r == null) continue;
            AddOnce(list, seen, RouteStartNode(r));
            AddOnce(list, seen, NodeIdFor(RouteEndNode(r)));
            // A stop marked on the way is a destination too: a leg of the route reaches it.
            foreach (var st in r.stops ?? Array.Empty<StopData>())
                if (!string.IsNullOrWhiteSpace(st?.name)) AddOnce(list, seen, NodeIdFor(st.name));
        }
        list.Sort(RoomCode.Compare);
        return list;
    }

    /// <summary>Stop names, then saved place names, in their own order.</summary>
    public List<string> KnownPositions()
    {
        var list = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in nodeList) AddOnce(list, seen, n);
        if (book.places != null)
            foreach (var p in book.places)
                if (p != null) AddOnce(list, seen, p.name);
        return list;
    }

    /// <summary>Adds a typed room name unless it is a sign node or already known; returns it trimmed.</summary>
    public string AddUserRoom(string? n)
    {
        string name = (n ?? "").Trim();
        if (name.Length == 0) return name;
        book.rooms ??= new List<string>();
        string key = Norm(name);
        foreach (var s in KnownSigns.Signs)
            if (Norm(s.node) == key) return name;
        foreach (var r in book.rooms)
            if (Norm(r) == key) return name;
        book.rooms.Add(name);
        SaveBook();
        return name;
    }

    /// <summary>
    /// Places a typed text names: exact readings of signs, user rooms, stop names and saved places
    /// in that order, otherwise the best edit-distance matches (within a small band of the best) in
    /// room-code order. Stops and saved places count because they are places the user named.
    /// </summary>
    public List<string> MatchRoomsTyped(string? query)
    {
        var result = new List<string>();
        if (string.IsNullOrEmpty(query)) return result;
        string q = SignLocalizer.Normalize(query);
        if (q.Length == 0) return result;

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in KnownSigns.Signs)
        {
            if (SignLocalizer.Normalize(s.node) == q || SignLocalizer.Normalize(s.label) == q
                || SignLocalizer.Normalize(s.spoken) == q)
                AddOnce(result, seen, s.node);
        }
        if (book.rooms != null)
            foreach (var r in book.rooms)
                if (SignLocalizer.Normalize(r) == q) AddOnce(result, seen, r);
        var positions = KnownPositions();
        foreach (var n in positions)
            if (SignLocalizer.Normalize(n) == q) AddOnce(result, seen, n);
        if (result.Count > 0) return result;

        var candidates = AllRoomNodes();
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in candidates) known.Add(Norm(c));
        foreach (var n in positions)
            if (known.Add(Norm(n))) candidates.Add(n);
        var scored = new List<(string name, float score)>(candidates.Count);
        foreach (var c in candidates)
        {
            float score = SignLocalizer.Similarity(q, SignLocalizer.Normalize(c));
            foreach (var s in KnownSigns.Signs)
            {
                if (!string.Equals(s.node, c, StringComparison.Ordinal)) continue;
                score = Math.Max(score, Math.Max(
                    SignLocalizer.Similarity(q, SignLocalizer.Normalize(s.label)),
                    SignLocalizer.Similarity(q, SignLocalizer.Normalize(s.spoken))));
                break;
            }
            scored.Add((c, score));
        }
        return BestWithinBand(scored);
    }

    /// <summary>
    /// The names whose score (the highest per Norm form) lies within the band of the best score,
    /// in room-code order; empty when the best is below the match minimum.
    /// </summary>
    internal static List<string> BestWithinBand(IReadOnlyList<(string name, float score)> scored)
    {
        var kept = new Dictionary<string, float>(StringComparer.Ordinal);
        float best = 0f;
        foreach (var (name, score) in scored)
        {
            string key = Norm(name);
            if (!kept.TryGetValue(key, out float prev) || score > prev) kept[key] = score;
            best = Math.Max(best, score);
        }
        var result = new List<string>();
        if (best < TYPED_MATCH_MIN) return result;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, _) in scored)
            if (kept[Norm(name)] >= best - TYPED_MATCH_BAND) AddOnce(result, seen, name);
        result.Sort(RoomCode.Compare);
        return result;
    }

    /// <summary>Appends a non-empty name whose Norm form is not yet in <paramref name="seen"/>.</summary>
    private static void AddOnce(List<string> list, HashSet<string> seen, string? name)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (seen.Add(Norm(name))) list.Add(name);
    }
}
