using System.Numerics;
using Velto.Engine.Ui;

namespace Velto;

// Leaving the path and coming back (with hysteresis), the arrive prompt, arrival with its dwell,
// the end of a leg and the end of navigation (RouteThresholds, Dwell, ArrivePromptWatch).
public partial class NavController
{
    /// <summary>The walk since the leg last went indoors, for the indoor arrival's own measure of doubt.</summary>
    private readonly IndoorStretch indoorStretch = new();
    /// <summary>The off-route stage: leaving the path and coming back, with hysteresis.</summary>
    public readonly OffRouteStage offRouteStage = new();
    /// <summary>The user is off the path this tick.</summary>
    public bool offRoute => offRouteStage.Decision.OffRoute;
    /// <summary>This tick's off-route distance K and arrival radius R, metres.</summary>
    public float offRouteK => offRouteStage.Decision.K;
    public float arriveR => offRouteStage.Decision.ArriveR;
    /// <summary>The arrival stage: the arrive prompt and arrival with its dwell.</summary>
    public readonly ArrivalStage arrival = new();
    /// <summary>Frame time since which the arrival condition holds; −1 while it does not.</summary>
    public float arrivedSince => arrival.ArrivedSince;
    /// <summary>The manual "✓  Arrive" button while shown.</summary>
    public UiButton? arriveBtn { get; private set; } = null;

    private partial OffRouteDecision NavOffRoute()
    {
        bool fit = WalkFitTrusted;
        // The fitted position is the camera's own walk already: it needs no second camera check.
        bool cameraWalk = navSegOutdoorUi && origin != null && !fit;
        float acc = gpsAccCur;
        var x = new OffRouteInput(navSegOutdoorUi, acc, walkFitDrives ? MathF.Max(acc, gpsRecvAcc) : acc, fit, Platform.Clock.Time - navLegT0,
            navOutdoorDest, navLegTotalM, indoorFromGpsAcc, IndoorCourseJudging, cameraWalk, Tracking, camFused, cameraWalk ? Quaternion.Inverse(origin!.Rotation) : Quaternion.Identity);
        return offRouteStage.Decide(points, targetIdx, navMatch, x);
    }

    /// <summary>The target point lies on an outdoor segment.</summary>
    public bool navOutdoorDest => IsOutdoorAt(targetIdx);

    private partial void NavArrival(in PositionEstimate at, in ProgressState p, in OffRouteDecision off)
    {
        if (state != Screen.Navigating || targetIdx >= points.Count) return;
        float now = Platform.Clock.Time;
        bool outdoorDest = navOutdoorDest;
        var t = points[targetIdx];
        float dT = activeRoute != null && HasOutdoor(activeRoute) ? RouteThresholds.MixedHeightDistance(at.PosR, t) : Vector3.Distance(at.PosR, t);

        // Outdoors the position may be too uncertain to say the user is within the radius: then the
        // arrive prompt says so and the user confirms, instead of a confident arrival metres early.
        // Indoors the camera's drift since the last fix, and the re-centring it needed, may leave the
        // position too uncertain as well; so may the GPS position it carries on from (or, still on
        // the outdoor stretch before an indoor destination, the GPS position itself).
        bool indoorUncertain = !outdoorDest && RouteThresholds.TooUncertainIndoors(indoorStretch.Walked(navDist, navSegOutdoorUi), recenter.shiftSum,
            navSegOutdoorUi ? gpsAccCur : indoorFromGpsAcc);
        var d = arrival.Decide(new ArrivalInput(now, navIdx, at.PosR, off.OffRoute, p.Match.dist, p.Remaining, p.LegTotal, dT, outdoorDest, off.ArriveR, gpsAccCur,
            arriveBtn != null, navSegOutdoorUi, Platform.Clock.DeltaTime, indoorUncertain));
        if (d.Prompt == ArrivePromptWatch.Action.Show) ShowArrivePrompt(dT, p.Remaining, d.PromptFrac, d.Uncertain);
        else if (d.Prompt == ArrivePromptWatch.Action.Hide) HideArrivePrompt();

        ArriveVoiceTick();
        if (d.Arrived)
        {
            if (!d.Uncertain) OnLegArrived();
            else ShowArrivePrompt(dT, p.Remaining, d.PromptFrac, true);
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
        FitHudBottom();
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
        arrival.PromptHidden();
    }

    /// <summary>Ends the current leg (and with it the trip) at its target.</summary>
    public void OnLegArrived()
    {
        HideArrivePrompt();
        // A re-aim card opened on the way would cover the arrival's own card.
        CloseAim();
        ResearchLogger.Event("leg_arrived", "nav_idx", Fmt.I(navIdx), "target_idx", Fmt.I(targetIdx), "leg", "0", "more_legs", "0", "target", targetName ?? "");
        Haptic();
        place.Set(NodeIdFor(targetName) ?? targetName ?? "", true);
        ClearTripState();
        Say("arrive", targetName ?? "");
        Go(Screen.Arrived);
    }

    /// <summary>Tears navigation down (the screen state is the caller's).</summary>
    internal partial void StopNav()
    {
        if (state == Screen.Navigating)
            ResearchLogger.Event("nav_stopped", "nav_idx", Fmt.I(navIdx), "target_idx", Fmt.I(targetIdx), "reason", "user_ended");
        ClearTripState();
        if (vorn != null && !vorn.Destroyed) vorn.EndLive();
        HideArrivePrompt();
        CloseAim();
        ClearLegCues();
        Run.Speech.Stop();
    }
}
