using Velto.Engine.Storage;

namespace Velto;

/// <summary>
/// The trip kept in the preferences while navigating ("trip_" keys), so that a trip outlives the
/// navigation screen and a restart. Reading checks every key: a record that is damaged (a key
/// missing or of the wrong kind) or that no longer fits its route is refused, never followed.
/// </summary>
public sealed record TripRecord(string Route, int Target, int Nav, string Name, string Cur)
{
    public const string ACTIVE = "trip_active", ROUTE = "trip_route", TARGET = "trip_target", NAV = "trip_nav",
        NAME = "trip_name", CUR = "trip_cur";

    /// <summary>Why a stored trip cannot be followed.</summary>
    public enum Problem
    {
        None,
        /// <summary>A key is missing or holds the wrong kind of value.</summary>
        Damaged,
        /// <summary>No route of the book has the stored name (deleted or renamed).</summary>
        RouteGone,
        /// <summary>The route has fewer than two points.</summary>
        RouteTooShort,
        /// <summary>The target index lies outside 1..count−1 of the route as it is now.</summary>
        TargetOutOfRange,
    }

    /// <summary>A trip is stored: "trip_active" is 1 (absent counts as 0).</summary>
    public static bool IsActive(PreferenceStore p) => p.GetInt(ACTIVE, 0) == 1;

    /// <summary>
    /// Writes all six keys and saves the store; false when the store could not be written. With
    /// <paramref name="soon"/> the store is written off the frame thread (true at once; a failure is logged).
    /// </summary>
    public bool Write(PreferenceStore p, bool soon = false)
    {
        p.SetInt(ACTIVE, 1);
        p.SetString(ROUTE, Route);
        p.SetInt(TARGET, Target);
        p.SetInt(NAV, Nav);
        p.SetString(NAME, Name);
        p.SetString(CUR, Cur);
        if (!soon) return p.Save();
        p.SaveSoon();
        return true;
    }

    /// <summary>Marks the trip cleared and saves the store (off the frame thread when <paramref name="soon"/>); the other keys stay.</summary>
    public static void Clear(PreferenceStore p, bool soon = false)
    {
        p.SetInt(ACTIVE, 0);
        if (soon) p.SaveSoon();
        else p.Save();
    }

    /// <summary>The stored record, or null with the name of the first key that is missing or of the wrong kind.</summary>
    public static TripRecord? Read(PreferenceStore p, out string badKey)
    {
        badKey = "";
        string? route = Str(p, ROUTE), name = Str(p, NAME), cur = Str(p, CUR);
        int? target = Int(p, TARGET), nav = Int(p, NAV);
        if (route == null || route.Trim().Length == 0) badKey = ROUTE;
        else if (target == null) badKey = TARGET;
        else if (nav == null) badKey = NAV;
        else if (name == null) badKey = NAME;
        else if (cur == null) badKey = CUR;
        if (badKey.Length > 0) return null;
        return new TripRecord(route!, target!.Value, nav!.Value, name!, cur!);
    }

    /// <summary>Whether this record can be followed on the route of that name (null = no such route).</summary>
    public Problem Check(RouteDef? route)
    {
        if (route == null) return Problem.RouteGone;
        int count = route.pts?.Length ?? 0;
        if (count < 2) return Problem.RouteTooShort;
        if (Target < 1 || Target > count - 1) return Problem.TargetOutOfRange;
        return Problem.None;
    }

    /// <summary>The first route whose name equals the stored one exactly.</summary>
    public RouteDef? FindRoute(IEnumerable<RouteDef?> routes) =>
        routes.FirstOrDefault(r => r != null && string.Equals(r.name, Route, StringComparison.Ordinal));

    /// <summary>The research and log name of a problem.</summary>
    public static string Reason(Problem p) => p switch
    {
        Problem.Damaged => "damaged",
        Problem.RouteGone => "route_missing",
        Problem.RouteTooShort => "route_too_short",
        Problem.TargetOutOfRange => "target_out_of_range",
        _ => "none",
    };

    // A key of the wrong kind reads as its fallback; the sentinel tells it from a stored value.
    private static int? Int(PreferenceStore p, string key)
    {
        if (!p.HasKey(key)) return null;
        const int none = int.MinValue;
        int v = p.GetInt(key, none);
        return v == none ? null : v;
    }

    private static string? Str(PreferenceStore p, string key)
    {
        if (!p.HasKey(key)) return null;
        const string none = "\u0000none";
        string v = p.GetString(key, none);
        return v == none ? null : v;
    }
}
