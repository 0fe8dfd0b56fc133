namespace Velto;

/// <summary>
/// Adds a bundle's routes, places and rooms beside the user's own. Nothing of the user's is
/// changed or dropped: a bundle route whose name the book already uses for a different path is
/// added under the name + " (bundle)" (then " (bundle 2)", …); one the book already holds with the
/// same path and stops is not added again, so installing the same bundle twice adds nothing. Route
/// lookup goes by stops in book order, so the user's own route stays the one found first.
/// </summary>
public static class BookMerge
{
    public const string CLASH_SUFFIX = " (bundle)";

    /// <summary>What a merge did: what it added, routes already present, renamed routes (bundle name → name in the book), and already present.</summary>
    public sealed record Outcome(RouteBook Added, int AlreadyPresent, IReadOnlyDictionary<string, string> Renamed);

    /// <summary>Adds what <paramref name="bundle"/> holds to <paramref name="book"/> in place (bundle routes after the user's).</summary>
    public static Outcome Into(RouteBook book, RouteBook bundle)
    {
        book.routes ??= new();
        book.places ??= new();
        book.rooms ??= new();
        var added = new RouteBook();
        int present = 0;
        var renamed = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var r in bundle.routes ?? [])
        {
            if (r == null) continue;
            string baseName = r.name ?? "";
            string? target = null;
            bool have = false;
            for (int k = 0; ; k++)
            {
                string candidate = Candidate(baseName, k);
                var existing = book.routes.FirstOrDefault(o => o != null && SameName(o.name, candidate));
                if (existing == null)
                {
                    target = candidate;
                    break;
                }
                if (SamePath(existing, r))
                {
                    have = true;
                    break;
                }
            }
            if (have)
            {
                present++;
                continue;
            }
            if (target != baseName) renamed[baseName] = target!;
            r.name = target;
            book.routes.Add(r);
            added.routes.Add(r);
        }
        foreach (var p in bundle.places ?? [])
            if (p != null && !book.places.Any(o => o != null && SameName(o.name, p.name)))
            {
                book.places.Add(p);
                added.places.Add(p);
            }
        foreach (var room in bundle.rooms ?? [])
            if (!string.IsNullOrEmpty(room) && !book.rooms.Any(o => SameName(o, room)))
            {
                book.rooms.Add(room);
                added.rooms.Add(room);
            }
        return new Outcome(added, present, renamed);
    }

    /// <summary>The k-th name tried for a bundle route: the name itself, then with the suffix.</summary>
    public static string Candidate(string name, int k) =>
        k == 0 ? name : k == 1 ? name + CLASH_SUFFIX : name + " (bundle " + k.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";

    private static bool SameName(string? a, string? b) => NavController.Norm(a) == NavController.Norm(b);

    /// <summary>The same walk: equal points, stops and segments.</summary>
    public static bool SamePath(RouteDef a, RouteDef b)
    {
        if (!(a.pts ?? []).AsSpan().SequenceEqual(b.pts ?? [])) return false;
        var sa = a.stops ?? [];
        var sb = b.stops ?? [];
        if (sa.Length != sb.Length) return false;
        for (int i = 0; i < sa.Length; i++)
            if (sa[i]?.idx != sb[i]?.idx || (sa[i]?.name ?? "") != (sb[i]?.name ?? "")) return false;
        var ga = a.segs ?? [];
        var gb = b.segs ?? [];
        if (ga.Length != gb.Length) return false;
        for (int i = 0; i < ga.Length; i++)
        {
            SegDef x = ga[i], y = gb[i];
            if (x == null || y == null)
            {
                if (x != y) return false;
                continue;
            }
            if (x.start != y.start || x.outdoor != y.outdoor || x.lat0 != y.lat0 || x.lon0 != y.lon0
                || x.yawDeg != y.yawDeg || x.tx != y.tx || x.tz != y.tz) return false;
        }
        return true;
    }
}
