using System.Collections;
using Velto.Engine.Tasks;

namespace Velto;

// The home screen's "Navigate": nearby outdoor routes and every known destination, the wait for
// a first GPS fix, and the start of a route with its choice of how to place it.
public partial class NavController
{
    /// <summary>A GPS fix counts for the navigate screen when at most this accurate (m) and this fresh (s).</summary>
    public const float NAV_FIX_ACC = 50f, NAV_FIX_AGE = 10f;
    /// <summary>How long the navigate screen waits for a first fix, seconds.</summary>
    public const float NAV_FIX_WAIT = 15f;

    private bool GoodNavigateFix() =>
        vorn != null && !vorn.Destroyed && vorn.HasRecentFix(out float acc, out float age) && acc <= NAV_FIX_ACC && age < NAV_FIX_AGE;

    private partial void OpenNavigate()
    {
        if (vorn != null && !vorn.Destroyed) vorn.StartService();
        if (GoodNavigateFix() || (positionFixed && !string.IsNullOrEmpty(curNode)))
        {
            OpenNavigateList();
            return;
        }
        Platform.Tasks.Start(this, WaitLocateThenNavigateCo());
    }

    /// <summary>Task: up to 15 s for a good fix, with the progress card, then the navigate list.</summary>
    public IEnumerator WaitLocateThenNavigateCo()
    {
        ShowLocating(true, "Getting your current location…\nA clear view of the sky helps");
        float t0 = Platform.Clock.Time;
        while (true)
        {
            float el = Platform.Clock.Time - t0;
            if (el >= NAV_FIX_WAIT) break;
            if (locateTime != null) locateTime.Text = Fmt.F1(el) + " s";
            if (GoodNavigateFix()) break;
            yield return null;
        }
        ShowLocating(false, null);
        OpenNavigateList();
    }

    /// <summary>"Navigate from …": nearby outdoor routes, typing a name, then every known destination.</summary>
    public void OpenNavigateList()
    {
        var nearby = NearbyOutdoorRoutes(500f);
        float gpsNow = vorn != null && !vorn.Destroyed && vorn.HasRecentFix(out float fixAcc, out _) ? fixAcc : 10f;
        bool located = positionFixed && !string.IsNullOrEmpty(curNode);
        navigateAfterLocate = !located && nearby.Count == 0;
        if (navigateAfterLocate)
        {
            Toast("Set your position first");
            ChoosePosition();
            return;
        }
        string from = located ? DisplayName(curNode) : "here (GPS)";
        Go(Screen.Routes);
        var rows = new List<string>();
        var acts = new List<Action>();
        foreach (var (route, dist) in nearby)
        {
            var r = route;
            rows.Add("➤  " + r.name + "   ·   " + NearbyDistance(dist, RouteThresholds.ArriveRadius(true, gpsNow, float.PositiveInfinity)));
            acts.Add(() => StartPathNav(r));
        }
        rows.Add("⌨  Type a place name");
        acts.Add(TypeDestination);
        AddDestinationRows(rows, acts);
        BuildList("Navigate from " + from, rows, i => acts[i](), onCancel: () => Go(Screen.Home), cancelLabel: "← Back");
    }

    /// <summary>"here" within the outdoor arrival radius <paramref name="hereM"/>, else "~" and whole metres (halves to even) and " m".</summary>
    public static string NearbyDistance(float m, float hereM) => m <= hereM ? "here" : "~" + Fmt.F0(m) + " m";

    private partial void StartPathNav(RouteDef route) => StartPathNavTo(route, -1, null);

    /// <summary>Starts a route toward the point index <paramref name="endIdx"/> named <paramref name="endStop"/> (−1 and null: its end).</summary>
    internal void StartPathNavTo(RouteDef route, int endIdx, string? endStop)
    {
        CloseList();
        activeRoute = pendingRoute = route;
        points = new List<System.Numerics.Vector3>(route.pts ?? Array.Empty<System.Numerics.Vector3>());
        if (points.Count < 2)
        {
            Toast("This path is too short to navigate");
            return;
        }
        string endName = endStop ?? LegEndName(route, points.Count);
        int last = endIdx >= 1 ? Math.Min(endIdx, points.Count - 1) : points.Count - 1;
        pendingIdx = last;
        pendingNm = endName;

        if (HasOutdoor(route))
        {
            int indoorAt = IndoorStartAnchor(route);
            if (indoorAt >= 0)
            {
                AimAndAnchor(indoorAt);
                return;
            }
            Platform.Tasks.Start(this, OutdoorNavCo(route, last, endName));
            return;
        }
        // Saved in the area map's frame, and this session is aligned to it: its pose holds here.
        if (StartLegInMapFrame(route, last, endName) || ReadMapForLeg(route)) return;
        if (origin != null && route == sessionFrameRoute && frameStamp == sessionFrameStamp)
        {
            // Recorded in this very session: its pose then is still valid here.
            frame.Anchor(route.originPos, route.originRot, FrameMove.SessionPose, new Anchoring("session_exact"));
            StartLeg(last, endName, NearestPointIdx());
            return;
        }
        int anchor = AnchorIdxForCurrent(route);
        if (anchor >= 0)
        {
            AimAndAnchor(anchor);
            return;
        }
        ResearchLogger.Event("anchor_unresolved", "reason", "position_matches_no_stop", "route", route.name ?? "", "cur_node", curNode ?? "");
        Toast("Which mark are you standing at?");
        ChooseMark();
    }

    /// <summary>The leg's target name: the last stop when it lies on one of the last two points, else the route's name.</summary>
    public static string LegEndName(RouteDef route, int count)
    {
        string endName = route.name ?? "";
        StopData? last = null;
        foreach (var s in route.stops ?? Array.Empty<StopData>())
            if (s != null && (last == null || s.idx > last.idx)) last = s;
        if (last != null && last.idx >= count - 2) endName = last.name ?? "";
        return endName;
    }
}
