using System.Numerics;
using Velto.Engine.Ui;

namespace Velto;

// Leaving the path and coming back (with hysteresis), the arrive prompt, arrival with its dwell,
// the end of a leg and the end of navigation (RouteThresholds, Dwell, ArrivePromptWatch).
public partial class NavController
{
    /// <summary>The off-route stage: leaving the path and coming back, with hysteresis.</summary>
    public readonly OffRouteStage offRouteStage = new();
    /// <summary>The user is off the path this tick.</summary>
    public bool offRoute => offRouteStage.Decision.OffRoute;
    /// <summary>This tick ended an off-route period.</summary>
    private bool navBackOnRoute => offRouteStage.Decision.BackOnRoute;
    /// <summary>This tick's off-route distance K and arrival radius R, metres.</summary>
    private float offRouteK => offRouteStage.Decision.K;
    public float arriveR => offRouteStage.Decision.ArriveR;
    /// <summary>The arrival stage: the arrive prompt and arrival with its dwell.</summary>
    public readonly ArrivalStage arrival = new();
    /// <summary>Frame time since which the arrival condition holds; −1 while it does not.</summary>
    public float arrivedSince => arrival.ArrivedSince;
    /// <summary>The manual "✓  Arrive" button while shown.</summary>
    public UiButton? arriveBtn { get; private set; } = null;

    private partial void NavOffRoute()
    {
        bool cameraWalk = navSegOutdoorUi && origin != null;
        var x = new OffRouteInput(navSegOutdoorUi, gpsAccCur, Platform.Clock.Time - navLegT0, navOutdoorDest, navLegTotalM, indoorFromGpsAcc,
            cameraWalk, Tracking, camFused, cameraWalk ? Quaternion.Inverse(origin!.Rotation) : Quaternion.Identity);
        offRouteStage.Decide(points, targetIdx, navMatch, x);
    }

    /// <summary>The target point lies on an outdoor segment.</summary>
    public bool navOutdoorDest => IsOutdoorAt(targetIdx);

    private partial void NavArrival(in PositionEstimate at)
    {
        if (state != S.Navigating || targetIdx >= points.Count) return;
        float now = Platform.Clock.Time;
        bool outdoorDest = navOutdoorDest;
        var t = points[targetIdx];
        float dT = activeRoute != null && HasOutdoor(activeRoute) ? RouteThresholds.MixedHeightDistance(at.PosR, t) : Vector3.Distance(at.PosR, t);

        var d = arrival.Decide(new ArrivalInput(now, navIdx, at.PosR, offRoute, navMatch.dist, navRemainCur, navLegTotalM, dT, outdoorDest, arriveR, gpsAccCur,
            arriveBtn != null));
        if (d.Prompt == ArrivePromptWatch.Action.Show) ShowArrivePrompt(dT, navRemainCur, d.PromptFrac);
        else if (d.Prompt == ArrivePromptWatch.Action.Hide) HideArrivePrompt();
        if (d.Arrived) OnLegArrived();
    }

    public void ShowArrivePrompt(float dDest, float remainM, float fracDone)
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
        Toast("You appear to be at your destination");
        Say("arrive_prompt", "");
    }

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
        ResearchLogger.Event("leg_arrived", "nav_idx", Fmt.I(navIdx), "target_idx", Fmt.I(targetIdx), "leg", "0", "more_legs", "0", "target", targetName ?? "");
        Haptic();
        place.Set(NodeIdFor(targetName) ?? targetName ?? "", true);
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
        Run.Speech.Stop();
    }
}
