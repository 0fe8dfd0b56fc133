using System.Numerics;

namespace Velto;

// A trip reopened outdoors starts where it was closed: beside walls or under a roof the first fix
// is pulled metres aside while claiming less, and the user most often reopens the app on the spot.
// When the point the trip had reached lies within what such a fix can honestly be off, the route
// is laid there instead, as sure as the route and the user's standing allow; the walk fit and the
// fixes take it on from there.
public partial class NavController
{
    /// <summary>How surely the trip's saved point places a user who reopened on the spot, metres.</summary>
    public const float RESUME_SIGMA_M = 3f;

    /// <summary>The route point the resumed trip had reached, or −1 (none, or already used); its route and when it was resumed (s).</summary>
    private int resumeNavIdx = -1;
    private RouteDef? resumeRoute;
    private float resumeT;
    /// <summary>A resumed trip's point is used only by the GPS start within this long of the resume, seconds.</summary>
    public const float RESUME_POINT_S = 60f;

    /// <summary>A trip is being resumed outdoors from route point <paramref name="navIdx"/>.</summary>
    private void NoteResumePoint(RouteDef route, int navIdx)
    {
        resumeNavIdx = navIdx;
        resumeRoute = route;
        resumeT = Platform.Clock.Time;
    }

    /// <summary>Beside walls a fix is pulled up to about this many times what it claims.</summary>
    public const float POOR_FIX_PULL = 3f;

    /// <summary>
    /// The resumed trip's point in place of a poor first fix (route frame, metres): only when the
    /// fix claims worse than open sky and the point lies within what such a fix can be pulled
    /// (<see cref="POOR_FIX_PULL"/> × its claim), plus how far the stored point may lag behind (<see cref="TRIP_LAG_M"/>).
    /// </summary>
    internal static bool ResumePoint(IReadOnlyList<Vector3> route, int navIdx, Vector3 fix, float fixAcc, out Vector3 at)
    {
        at = fix;
        if (navIdx < 0 || navIdx >= route.Count || !(fixAcc > OutdoorWalkFit.OPEN_ACC_M) || !float.IsFinite(fixAcc)) return false;
        var p = route[navIdx];
        float honest = POOR_FIX_PULL * fixAcc + TRIP_LAG_M;
        if (new Vector2(p.X - fix.X, p.Z - fix.Z).Length() > honest) return false;
        at = new Vector3(p.X, fix.Y, p.Z);
        return true;
    }

    /// <summary>The trip is stored again once progress has moved this far along the route (metres), at most once in this long (seconds: each store writes the preferences out).</summary>
    public const float TRIP_SAVE_M = 5f;
    public const float TRIP_SAVE_S = 10f;
    /// <summary>How far behind the user the stored point may lie, metres (the stride of the stores at a brisk walk).</summary>
    public const float TRIP_LAG_M = 15f;
    private int tripSavedIdx = -1;
    private float tripSavedT = -999f;

    /// <summary>
    /// After each progress advance on an outdoor segment: a trip stored only at the leg's start would
    /// reopen at its start, so the point reached is stored again every few metres and seconds (an app
    /// that is killed gets no pause).
    /// </summary>
    private void SaveTripProgress()
    {
        // Only an outdoor start takes the stored point; indoors a resumed trip is located again anyway.
        if (!navSegOutdoorUi) return;
        float now = Platform.Clock.Time;
        if (tripSavedIdx == navIdx || now - tripSavedT < TRIP_SAVE_S && now >= tripSavedT) return;
        if (tripSavedIdx >= 0 && tripSavedIdx < points.Count && navIdx < points.Count
            && MathF.Abs(Progress.PathLen(points, Math.Min(tripSavedIdx, navIdx), Math.Max(tripSavedIdx, navIdx))) < TRIP_SAVE_M) return;
        tripSavedIdx = navIdx;
        tripSavedT = now;
        SaveTripState();
    }

    /// <summary>At the outdoor start of a resumed trip: the point to anchor at (and whether it is the trip's own).</summary>
    private bool TakeResumePoint(ref Vector3 fix, float fixAcc)
    {
        int i = resumeNavIdx;
        bool same = resumeRoute == activeRoute && Platform.Clock.Time - resumeT <= RESUME_POINT_S;
        resumeNavIdx = -1;
        resumeRoute = null;
        if (!same || !ResumePoint(points, i, fix, fixAcc, out var at)) return false;
        ResearchLogger.Event("resume_at_trip_point", "nav_idx", Fmt.I(i), "fix_acc_m", Fmt.F1(fixAcc),
            "fix_off_m", Fmt.F1(new Vector2(at.X - fix.X, at.Z - fix.Z).Length()));
        fix = at;
        return true;
    }
}
