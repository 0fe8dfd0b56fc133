using System.Numerics;
using Velto.Engine.Ui;

namespace Velto;

// Leaving the path and coming back (with hysteresis), the arrive prompt, arrival with its dwell,
// the end of a leg and the end of navigation (RouteThresholds, Dwell, ArrivePromptWatch).
public partial class NavController
{
    private readonly IndoorStretch indoorStretch = new();
    /// <summary>The user is off the path this tick; with navPrevOffRoute, the previous tick's value.</summary>
    public bool offRoute = false;
    public bool navPrevOffRoute = false;
    /// <summary>This tick ended an off-route period.</summary>
    public bool navBackOnRoute = false;
    /// <summary>This tick's off-route distance K and arrival radius R, metres.</summary>
    public float offRouteK = RouteThresholds.OFFROUTE_DIST;
    public float arriveR = 1f;
    /// <summary>The arrival condition's dwell; since = −1 while not holding.</summary>
    public readonly Dwell arrivalDwell = new();
    public float arrivedSince => arrivalDwell.since;
    public readonly ArrivePromptWatch arrivePrompt = new();
    /// <summary>Outdoors, the user's own walk since the GPS last agreed with the path.</summary>
    public readonly CameraCrossTrack navCamTrack = new();
    /// <summary>The worst recent position accuracy, metres, fading over seconds (arrival's own measure of doubt).</summary>
    public float arrAccHold = 0f;
    /// <summary>The manual "✓  Arrive" button while shown.</summary>
    public UiButton? arriveBtn = null;

    private partial void NavOffRoute()
    {
        float acc = gpsAccCur;
        bool outdoorDest = navOutdoorDest;
        offRouteK = navSegOutdoorUi && WalkFitTrusted ? RouteThresholds.OffRouteKFit(acc)
            : RouteThresholds.OffRouteK(navSegOutdoorUi, walkFitDrives ? MathF.Max(acc, gpsRecvAcc) : acc, Platform.Clock.Time - navLegT0);
        arriveR = RouteThresholds.ArriveRadius(outdoorDest, acc, navLegTotalM, navSegOutdoorUi ? 0f : indoorFromGpsAcc);
        float dist = navMatch.dist;
        // The fitted position is the camera's own walk already: it needs no second camera check.
        if (navSegOutdoorUi && origin != null && !WalkFitTrusted)
        {
            navCamTrack.Tick(points, targetIdx, Tracking, camFused, Quaternion.Inverse(origin.Rotation), navMatch.dist, navMatch.c, navMatch.j, offRouteK);
            dist = navCamTrack.Effective(dist, navCamTrack.dist);
        }
        else navCamTrack.Reset();
        (offRoute, navBackOnRoute) = RouteThresholds.OffRoute(navPrevOffRoute, dist, offRouteK);
        // The first metres of an indoor leg may yet turn the route onto the walk: no call back before that.
        if (offRoute && !navPrevOffRoute && IndoorCourseJudging) offRoute = false;
        navPrevOffRoute = offRoute;
        navDispPosR = navMatch.c;
        navDispSnap = !offRoute && navMatch.dist <= 10f;
    }

    /// <summary>The target point lies on an outdoor segment.</summary>
    public bool navOutdoorDest => IsOutdoorAt(targetIdx);

    private partial void NavArrival()
    {
        if (state != S.Navigating || targetIdx >= points.Count) return;
        float now = Platform.Clock.Time;
        bool outdoorDest = navOutdoorDest;
        var t = points[targetIdx];
        float dT = activeRoute != null && HasOutdoor(activeRoute) ? RouteThresholds.MixedHeightDistance(navPosF, t) : Vector3.Distance(navPosF, t);

        // Outdoors the position may be too uncertain to say the user is within the radius: then the
        // arrive prompt says so and the user confirms, instead of a confident arrival metres early.
        // A single better-looking fix among poor ones does not make the position sure: the worst
        // accuracy of the last seconds counts (it fades with a 5 s time constant).
        float dt = Platform.Clock.DeltaTime;
        arrAccHold = MathF.Max(gpsAccCur, arrAccHold * MathF.Exp(-dt / 5f));
        bool uncertain = outdoorDest && navSegOutdoorUi && RouteThresholds.TooUncertainToArrive(arrAccHold)
            || !outdoorDest && RouteThresholds.TooUncertainIndoors(indoorStretch.Walked(navDist, navSegOutdoorUi), recenter.shiftSum);
        var act = arrivePrompt.Tick(now, navIdx, navPosF, offRoute, navMatch.dist, navRemainCur, navLegTotalM, dT, outdoorDest, arriveR, gpsAccCur,
            arriveBtn != null, out float frac);
        if (act == ArrivePromptWatch.Action.Show) ShowArrivePrompt(dT, navRemainCur, frac, uncertain);
        else if (act == ArrivePromptWatch.Action.Hide) HideArrivePrompt();

        ArriveVoiceTick();
        bool holds = !offRoute && navRemainCur <= 2f * arriveR + 1f && dT <= arriveR;
        if (arrivalDwell.Tick(holds, now, outdoorDest ? RouteThresholds.ARRIVE_DWELL_OUT : RouteThresholds.ARRIVE_DWELL))
        {
            if (!uncertain) OnLegArrived();
            else ShowArrivePrompt(dT, navRemainCur, frac, true);
        }
    }

    public void ShowArrivePrompt(float dDest, float remainM, float fracDone) => ShowArrivePrompt(dDest, remainM, fracDone, false);

    /// <param name="uncertain">the position is too uncertain to tell: the toast says the user should be close and what to look for</param>
    public void ShowArrivePrompt(float dDest, float remainM, float fracDone, bool uncertain)
    {
        if (arriveBtn != null || safe == null) return;
        ResearchLogger.Event("arrive_prompt", "d_dest_m", Fmt.F1(dDest), "remain_m", Fmt.F0(remainM), "frac", Fmt.F2(fracDone));
        arriveBtn = TextButton(safe, "✓  Arrive", Green, () =>
        {
            ResearchLogger.Event("arrive_confirmed");
            HideArrivePrompt();
            OnLegArrived();
        }, 38, "Arrive");
        Place(arriveBtn.Element, new(0.5f, 0), new(0, 430), new(440, 110), new(0.5f, 0));
        Haptic();
        Toast(uncertain ? CloseText(targetName) : "You appear to be at your destination");
        ArriveSayLater();
    }

    /// <summary>The arrive prompt's line when the position cannot tell: "You should be close — look for " and the destination.</summary>
    public static string CloseText(string? dest) => "You should be close — look for " + (string.IsNullOrEmpty(dest) ? "your destination" : dest);

    public void HideArrivePrompt()
    {
        if (arriveBtn != null) canvas?.Destroy(arriveBtn.Element);
        arriveBtn = null;
        arrivePrompt.promptSince = -1f;
    }

    /// <summary>Ends the current leg (and with it the trip) at its target.</summary>
    public void OnLegArrived()
    {
        HideArrivePrompt();
        ResearchLogger.Event("leg_arrived", "nav_idx", Fmt.I(navIdx), "target_idx", Fmt.I(targetIdx), "leg", "0", "more_legs", "0", "target", targetName ?? "");
        Haptic();
        curNode = NodeIdFor(targetName) ?? targetName ?? "";
        positionFixed = true;
        ClearTripState();
        Say("arrive", targetName ?? "");
        Go(S.Arrived);
    }

    /// <summary>Tears navigation down (the screen state is the caller's).</summary>
    internal partial void StopNav()
    {
        if (state == S.Navigating)
            ResearchLogger.Event("nav_stopped", "nav_idx", Fmt.I(navIdx), "target_idx", Fmt.I(targetIdx), "reason", "user_ended");
        ClearTripState();
        if (vorn != null && !vorn.Destroyed) vorn.EndLive();
        HideArrivePrompt();
        ClearLegCues();
        TTS.Stop();
    }
}
