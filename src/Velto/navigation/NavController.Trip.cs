namespace Velto;

// The trip that outlives the navigation screen and a restart (TripRecord): stored at every leg
// start, pause and trip to the background; paused from the menu; resumed from "▶  Resume" or the
// start-up card. A resumed trip never trusts the old AR frame: it re-locates indoors and waits for
// a GPS fix outdoors before the leg starts again.
public partial class NavController
{
    private partial void SaveTripState()
    {
        if (state != Screen.Navigating || activeRoute == null || string.IsNullOrEmpty(activeRoute.name)) return;
        new TripRecord(activeRoute.name, targetIdx, navIdx, targetName ?? "", curNode ?? "").Write(Platform.Prefs);
    }

    private partial void ClearTripState() => TripRecord.Clear(Platform.Prefs);

    private partial void PauseNav()
    {
        if (state != Screen.Navigating) return;
        SaveTripState();
        ResearchLogger.Event("nav_paused", "nav_idx", Fmt.I(navIdx), "target_idx", Fmt.I(targetIdx));
        // The cue objects stay: a resumed leg rebuilds them.
        HideLegCues();
        Run.Speech.Stop();
        Toast("Navigation paused — tap Resume to continue");
    }

    /// <summary>The "▶  Resume" button.</summary>
    public void ResumeSavedTrip()
    {
        if (state == Screen.Navigating) return;
        if (!HasTripState())
        {
            Toast("No trip to resume");
            return;
        }
        Haptic();
        ResumeTrip();
    }

    private partial void ResumeTrip()
    {
        var prefs = Platform.Prefs;
        var trip = TripRecord.Read(prefs, out string badKey);
        var problem = TripRecord.Problem.Damaged;
        RouteDef? route = null;
        if (trip != null)
        {
            route = trip.FindRoute(book.routes);
            problem = trip.Check(route);
        }
        if (trip == null || route == null || problem != TripRecord.Problem.None)
        {
            FailResume(problem, trip, route, badKey);
            return;
        }

        var pts = route.pts!;
        activeRoute = pendingRoute = route;
        points = new List<System.Numerics.Vector3>(pts);
        pendingIdx = trip.Target;
        pendingNm = trip.Name;
        place.Set(trip.Cur, !string.IsNullOrEmpty(trip.Cur));
        ResearchLogger.Event("trip_resumed", "route", route.name ?? "", "target_idx", Fmt.I(pendingIdx), "nav_idx", Fmt.I(trip.Nav));

        if (HasOutdoor(route))
        {
            Toast("Resuming — getting a GPS fix");
            NoteResumePoint(route, trip.Nav);
            Platform.Tasks.Stop(resumeCo);
            resumeCo = Platform.Tasks.Start(this, OutdoorNavCo(route, pendingIdx, pendingNm));
            return;
        }
        Toast("Resuming — confirm where you are to continue");
        ChooseLocate();
    }

    /// <summary>A stored trip that cannot be followed is cleared, said and logged; the user is asked where they are.</summary>
    private void FailResume(TripRecord.Problem problem, TripRecord? trip, RouteDef? route, string badKey)
    {
        string reason = TripRecord.Reason(problem);
        ResearchLogger.Event("trip_restore_failed", "reason", reason, "key", badKey, "route", trip?.Route ?? "",
            "target_idx", trip == null ? "" : Fmt.I(trip.Target), "points", Fmt.I(route?.pts?.Length ?? 0));
        if (problem != TripRecord.Problem.RouteGone)
            Platform.Log.Warning("[Trip] stored trip not followed: " + reason + (badKey.Length > 0 ? " (" + badKey + ")" : ""));
        ClearTripState();
        ChoosePosition();
        Toast(problem == TripRecord.Problem.RouteGone
            ? "The route of your trip is no longer saved — trip cleared"
            : "Your saved trip could not be restored — trip cleared");
    }
}
