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
        if (app.recSegs == null || app.state != Screen.Recording || app.origin == null) return false;
        position = app.origin.Position;
        forward = app.origin.Forward;
        return true;
    }

    public ProbedRoute? LastSaved => app.sessionFrameRoute is { } r ? Describe(r) : null;

    public ProbedRoute? FindRoute(string from, string to) => app.FindRouteFromTo(from, to) is { } r ? Describe(r) : null;

    public bool TryGuidedOutdoor(out double lat, out double lon, out float shownAccM)
    {
        lat = lon = 0;
        shownAccM = 0;
        if (app.state != Screen.Navigating || !app.navSegOutdoorUi || !app.navGpsOk || app.activeRoute == null) return false;
        var segs = NavController.SegsOf(app.activeRoute);
        // The segment the tick handled (progress may have moved on within the frame).
        int k = app.navSegCur >= 0 && app.navSegCur < segs.Length ? app.navSegCur : NavController.SegIdxAt(segs, app.navIdx);
        var seg = segs[k];
        if (!seg.outdoor) return false;
        // SegEnuToRoute turned back: east/north metres of the route-frame position.
        double psi = seg.yawDeg * Math.PI / 180.0, dx = app.navPosF.X - seg.tx, dz = app.navPosF.Z - seg.tz;
        double e = dx * Math.Cos(psi) - dz * Math.Sin(psi), n = dx * Math.Sin(psi) + dz * Math.Cos(psi);
        lat = seg.lat0 + n / 110540.0;
        lon = seg.lon0 + e / (Math.Cos(seg.lat0 * Math.PI / 180.0) * 111320.0);
        // As the status line shows it: whole metres.
        shownAccM = app.shownAcc.Shown >= 0 ? app.shownAcc.Shown : MathF.Round(app.gpsAccCur, MidpointRounding.ToEven);
        return true;
    }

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
            GeoFrame = segs.Length > 0 && segs[0].outdoor && segs[0].yawDeg == 0f && segs[0].tx == 0f && segs[0].tz == 0f,
            Lat0 = segs.Length > 0 ? segs[0].lat0 : 0,
            Lon0 = segs.Length > 0 ? segs[0].lon0 : 0,
        };
    }
}
