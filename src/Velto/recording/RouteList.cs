namespace Velto;

/// <summary>The texts and the rename rule of the saved-routes screen and a route's edit list.</summary>
public static class RouteList
{
    /// <summary>A route's row: name, number of stops, and whether it has an area map.</summary>
    public static string Row(RouteDef r) =>
        (r.name ?? "") + "   (" + Plural.Of(r.stops?.Length ?? 0, "stop", "stops") + ")" + (r.hasMap ? "   ·   ✓ map" : "   ·   ＋ add map");

    /// <summary>The rows of the edit list: the name, one row per stop, the map, re-recording, the stop edits and sharing.</summary>
    public static List<string> EditRows(RouteDef r)
    {
        var rows = new List<string> { "✎  Route name:  " + (r.name ?? "") };
        foreach (var s in r.stops ?? Array.Empty<StopData>())
            rows.Add("✎  Mark:  " + (s?.name ?? ""));
        rows.Add(r.hasMap ? "⟳  Refresh visual map  (saved)" : "⟳  Add visual map  (Read)");
        rows.Add("↻  Re-record this path  (walk it again)");
        rows.Add("Rename a stop");
        rows.Add("Delete a stop");
        rows.Add("⇪  Share route");
        return rows;
    }

    /// <summary>
    /// A new name is refused when another route already has it (trimmed, ignoring case); the
    /// route's own name in another case is accepted.
    /// </summary>
    public static bool NameTaken(IEnumerable<RouteDef?> routes, RouteDef self, string n)
    {
        string key = (n ?? "").Trim();
        if (string.Equals(key, (self.name ?? "").Trim(), StringComparison.OrdinalIgnoreCase)) return false;
        return routes.Any(r => r != null && string.Equals((r.name ?? "").Trim(), key, StringComparison.OrdinalIgnoreCase));
    }
}
