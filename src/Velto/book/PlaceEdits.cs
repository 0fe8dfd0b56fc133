namespace Velto;

/// <summary>
/// Changes of place names in the route book: renaming and removing a stop name on every route,
/// and the checks the start-point editor needs. Names compare by their Norm form.
/// </summary>
public static class PlaceEdits
{
    /// <summary>The name between straight double quotes, as the notices show it.</summary>
    public static string Quoted(string? name) => "\"" + name + "\"";

    /// <summary>The fallback name of the next saved place.</summary>
    public static string NextPlaceName(RouteBook book) => "Place " + ((book.places?.Count ?? 0) + 1);

    /// <summary>" mark" or " marks" after a count.</summary>
    public static string Marks(int n) => " mark" + (n == 1 ? "" : "s");

    /// <summary>Renames every stop called <paramref name="oldName"/>; returns how many.</summary>
    public static int RenameStops(RouteBook book, string oldName, string newName)
    {
        string key = RouteGeometry.Norm(oldName);
        int n = 0;
        foreach (var r in book.routes)
            foreach (var s in r?.stops ?? Array.Empty<StopData>())
                if (s != null && RouteGeometry.Norm(s.name) == key)
                {
                    s.name = newName;
                    n++;
                }
        return n;
    }

    /// <summary>Removes every stop called <paramref name="node"/> (the points stay); returns how many.</summary>
    public static int DeleteStops(RouteBook book, string node)
    {
        string key = RouteGeometry.Norm(node);
        int n = 0;
        foreach (var r in book.routes)
        {
            if (r?.stops == null) continue;
            var keep = r.stops.Where(s => s == null || RouteGeometry.Norm(s.name) != key).ToArray();
            n += r.stops.Length - keep.Length;
            r.stops = keep;
        }
        return n;
    }

    public static bool AnyMarkNamed(RouteBook book, string? node)
    {
        string key = RouteGeometry.Norm(node);
        return book.routes.Any(r => r?.stops != null && r.stops.Any(s => s != null && RouteGeometry.Norm(s.name) == key));
    }

    public static bool IsBuiltinNode(string? node)
    {
        string key = RouteGeometry.Norm(node);
        return KnownSigns.Signs.Any(s => RouteGeometry.Norm(s.node) == key);
    }

    /// <summary>Index of the saved place called <paramref name="node"/>, or −1.</summary>
    public static int PlaceIndex(RouteBook book, string? node)
    {
        string key = RouteGeometry.Norm(node);
        for (int i = 0; i < (book.places?.Count ?? 0); i++)
            if (book.places![i] != null && RouteGeometry.Norm(book.places[i].name) == key) return i;
        return -1;
    }

    /// <summary>Removes every user room called <paramref name="node"/>; returns how many.</summary>
    public static int RemoveRooms(RouteBook book, string node)
    {
        string key = RouteGeometry.Norm(node);
        return book.rooms?.RemoveAll(r => RouteGeometry.Norm(r) == key) ?? 0;
    }
}
