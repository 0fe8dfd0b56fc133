using System.Numerics;

namespace Velto;

/// <summary>The arrival stage's decision for one tick.</summary>
public readonly record struct ArrivalDecision(
    /// <summary>Show or hide the "✓  Arrive" prompt, or leave it.</summary>
    ArrivePromptWatch.Action Prompt,
    /// <summary>Share of the leg done when the prompt comes (0..1).</summary>
    float PromptFrac,
    /// <summary>Distance to the target, metres (mixed routes: with the storey height weighed as RouteThresholds says).</summary>
    float ToTarget,
    /// <summary>The arrival condition held long enough: the leg ends (or, when uncertain, the prompt asks).</summary>
    bool Arrived,
    /// <summary>Outdoors the position is too uncertain to say the user is within the radius: the user confirms.</summary>
    bool Uncertain);

/// <summary>What the arrival stage looks at each tick (route-frame metres, frame time in seconds).</summary>
public readonly record struct ArrivalInput(
    float Now,
    int NavIdx,
    Vector3 Pos,
    bool OffRoute,
    float DistToPath,
    float Remaining,
    float LegTotalM,
    float ToTarget,
    bool OutdoorDest,
    float ArriveR,
    float GpsAcc,
    bool PromptShown,
    /// <summary>The user is on an outdoor segment, and this frame's step, seconds.</summary>
    bool OutdoorSeg,
    float Dt,
    /// <summary>Indoors the position is too uncertain to tell (drift since the last fix, re-centring).</summary>
    bool IndoorUncertain = false);

/// <summary>
/// Arriving: the arrive prompt when the user seems to be there, and arrival itself once the
/// condition has held for its dwell. Keeps the dwell and the prompt's watch; hands on an
/// <see cref="ArrivalDecision"/>.
/// </summary>
public sealed class ArrivalStage
{
    private readonly Dwell dwell = new();
    private readonly ArrivePromptWatch prompt = new();
    /// <summary>The worst recent position accuracy, metres, fading with a 5 s time constant.</summary>
    private float accHold;

    /// <summary>The worst recent position accuracy, metres (arrival's own measure of doubt).</summary>
    public float AccHold => accHold;

    /// <summary>Frame time since which the arrival condition holds; −1 while it does not.</summary>
    public float ArrivedSince => dwell.since;

    /// <summary>A new leg at frame time <paramref name="now"/>.</summary>
    public void StartLeg(float now)
    {
        dwell.since = -1f;
        prompt.Reset(now);
        accHold = 0f;
    }

    /// <summary>The arrival condition starts over (the route frame moved under the user).</summary>
    public void RestartDwell() => dwell.since = -1f;

    /// <summary>After a position fix the prompt's stall watch starts over.</summary>
    public void ResetTracking() => prompt.stallIdx = -1;

    /// <summary>The prompt went away (shown prompts are timed from when they appear).</summary>
    public void PromptHidden() => prompt.promptSince = -1f;

    public ArrivalDecision Decide(in ArrivalInput x)
    {
        // A single better-looking fix among poor ones does not make the position sure: the worst
        // accuracy of the last seconds counts.
        accHold = MathF.Max(x.GpsAcc, accHold * MathF.Exp(-x.Dt / 5f));
        bool uncertain = x.OutdoorDest && x.OutdoorSeg && RouteThresholds.TooUncertainToArrive(accHold) || x.IndoorUncertain;
        var act = prompt.Tick(x.Now, x.NavIdx, x.Pos, x.OffRoute, x.DistToPath, x.Remaining, x.LegTotalM, x.ToTarget, x.OutdoorDest, x.ArriveR, x.GpsAcc,
            x.PromptShown, out float frac);
        bool holds = !x.OffRoute && x.Remaining <= 2f * x.ArriveR + 1f && x.ToTarget <= x.ArriveR;
        bool arrived = dwell.Tick(holds, x.Now, x.OutdoorDest ? RouteThresholds.ARRIVE_DWELL_OUT : RouteThresholds.ARRIVE_DWELL);
        return new ArrivalDecision(act, frac, x.ToTarget, arrived, uncertain);
    }
}
