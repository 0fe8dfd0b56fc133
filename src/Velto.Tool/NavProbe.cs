using System.Numerics;
using Velto.Engine;
using Velto.Sim.Scenarios;

namespace Velto.Probes;

/// <summary>
/// The application's route book and open recording, as scenarios ask about them; both programs
/// that play scenarios (velto headless, velto-desktop in the window) compile this one file.
/// </summary>
internal sealed class NavProbe(NavController app) : IAppProbe
{
    /// <summary>The probe of the application installed on a platform, or null when there is none.</summary>
    public static IAppProbe? Of(Platform p) => p.Scene.FindComponent<NavController>() is { } c ? new NavProbe(c) : null;

    public bool TryRecordingOrigin(out Vector3 position, out Vector3 forward)
    {
        position = forward = default;
        if (app.recSegs == null || app.state != S.Recording || app.origin == null) return false;
        position = app.origin.Position;
        forward = app.origin.Forward;
        return true;
    }

    public ProbedRoute? LastSaved => app.sessionFrameRoute is { } r ? Describe(r) : null;

    public ProbedRoute? FindRoute(string from, string to) => app.FindRouteFromTo(from, to) is { } r ? Describe(r) : null;

    public IReadOnlyList<ProbedRoute> Routes => app.book.routes.Where(r => r != null).Select(Describe).ToList();

    public static ProbedRoute Describe(RouteDef r)
    {
        var segs = RouteGeometry.SegsOf(r);
        var pts = r.pts ?? [];
        return new ProbedRoute
        {
            Identity = r,
            Name = r.name ?? "",
            Points = pts,
            Stops = (r.stops ?? []).Where(s => s != null).OrderBy(s => s.idx).Select(s => s.name ?? "").ToArray(),
            Segments = segs.Select(s => s.outdoor ? "gps" : "camera").ToArray(),
            PointOutdoor = Enumerable.Range(0, pts.Length).Select(i => segs[RouteGeometry.SegIdxAt(segs, i)].outdoor).ToArray(),
        };
    }
}
