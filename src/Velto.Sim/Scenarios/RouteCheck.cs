namespace Velto.Sim.Scenarios;

/// <summary>
/// The route book check of an <c>expectRoute</c> step, the same wherever a scenario plays
/// (headless or in the window): throws <see cref="ExpectationFailed"/> naming what differs.
/// </summary>
public static class RouteCheck
{
    /// <param name="app">the application's probe; null when the host gives none (the step then fails)</param>
    public static void Check(IAppProbe? app, RouteExpectation e)
    {
        var a = app ?? throw new ExpectationFailed("this host gives no view of the application's route book.");
        var r = a.FindRoute(e.From, e.To);
        string Names() => string.Join(" | ", a.Routes);
        if (r == null) throw new ExpectationFailed($"no saved route from \"{e.From}\" to \"{e.To}\" (routes: {Names()}).");
        if (r.Points.Count < e.MinPoints) throw new ExpectationFailed($"the route \"{r.Name}\" has {r.Points.Count} points, fewer than {e.MinPoints}.");
        if (e.Stops != null && !r.Stops.SequenceEqual(e.Stops))
            throw new ExpectationFailed($"the route \"{r.Name}\" has the stops {string.Join(", ", r.Stops)}, not {string.Join(", ", e.Stops)}.");
        if (e.Segments != null && !r.Segments.SequenceEqual(e.Segments))
            throw new ExpectationFailed($"the route \"{r.Name}\" has the segments {string.Join(", ", r.Segments)}, not {string.Join(", ", e.Segments)}.");
        if (e.SegmentsAnyOf is { } anyOf && !anyOf.Any(l => r.Segments.SequenceEqual(l)))
            throw new ExpectationFailed($"the route \"{r.Name}\" has the segments {string.Join(", ", r.Segments)}, none of {string.Join(" | ", anyOf.Select(l => string.Join(", ", l)))}.");
        if (e.Reverse is bool want && (a.FindRoute(e.To, e.From) != null) != want)
            throw new ExpectationFailed(want ? $"no way back from \"{e.To}\" to \"{e.From}\" (routes: {Names()})." : $"a way back from \"{e.To}\" to \"{e.From}\" is in the book.");
    }
}
