namespace Velto;

// Set-up for hosts that put the application in a state without walking through the screens that
// lead there (tests, benchmarks, the window tests' own legs). Each goes through the same calls the
// screens make, so what follows behaves as after the real flow.
public partial class NavController
{
    internal partial void BeginLeg(RouteDef route, int idx, string name, int startFrom)
    {
        // As the locate flow leaves a leg: the route active, its points the working polyline.
        activeRoute = route;
        points = new List<System.Numerics.Vector3>(route.pts ?? Array.Empty<System.Numerics.Vector3>());
        StartLeg(idx, name, startFrom);
    }

    internal partial void BeginAimedLeg(RouteDef route, int idx, string name)
    {
        // As a chosen route and a set aim leave it: the route waiting and active, the frame placed by
        // the aim from its first point toward the target, then the leg from there.
        activeRoute = pendingRoute = route;
        points = new List<System.Numerics.Vector3>(route.pts ?? Array.Empty<System.Numerics.Vector3>());
        AnchorAtMark(0, idx, true);
        StartLeg(idx, name, 0);
    }

    internal partial void OpenWalk(List<RecSeg> segs)
    {
        // As Set Start leaves it, without the camera or GPS start: the session's points as the working polyline.
        points = recSession.Points;
        points.Clear();
        stops.Clear();
        recPtTime.Clear();
        recSession.Begin(segs);
    }

    internal partial void FixProgressAt(int idx)
    {
        // The rule every position fix keeps: the progress point stays below the leg's target.
        navIdx = Math.Clamp(idx, 0, Math.Max(0, targetIdx - 1));
    }

    internal partial void TrustHeading(HeadState s)
    {
        // The reasons the app itself uses: an aim validates, a compass only suggests.
        SetHeadState(s, s == HeadState.Validated ? "anchor_aim" : s == HeadState.Provisional ? "compass" : "reset");
    }
}
