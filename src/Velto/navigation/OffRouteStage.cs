using System.Numerics;

namespace Velto;

/// <summary>The off-route stage's decision for one tick (route-frame metres).</summary>
public readonly record struct OffRouteDecision(
    /// <summary>The user is off the path this tick, and this tick ended an off-route period.</summary>
    bool OffRoute,
    bool BackOnRoute,
    /// <summary>The off-route distance and the arrival radius of this tick, metres.</summary>
    float K,
    float ArriveR,
    /// <summary>The closest path point, and whether the display may snap to it.</summary>
    Vector3 DisplayR,
    bool DisplaySnap);

/// <summary>What the off-route stage looks at each tick, besides the progress match.</summary>
public readonly record struct OffRouteInput(
    bool OutdoorSeg,
    float GpsAcc,
    /// <summary>The accuracy the off-route distance is measured by (the receiver's own when the walk fit drives), metres.</summary>
    float KAcc,
    /// <summary>Outdoors the position is fitted from the camera's walk and the fixes together.</summary>
    bool FitTrusted,
    float LegAgeS,
    bool OutdoorDest,
    float LegTotalM,
    /// <summary>Accuracy of the GPS position an indoor segment continues from (0: the camera's own).</summary>
    float InheritedAcc,
    /// <summary>The first metres of an indoor leg may yet turn the route onto the walk: no call back before that.</summary>
    bool HoldEntry,
    /// <summary>Outdoors with a placed frame and no trusted fit: the camera's own walk counts too.</summary>
    bool CameraWalk,
    bool Tracking,
    Vector3 CamFused,
    Quaternion WorldToRoute);

/// <summary>
/// Leaving the path and coming back, with hysteresis: the stage keeps the previous tick's state and,
/// outdoors, the camera's walk since GPS last agreed with the path; it hands on an
/// <see cref="OffRouteDecision"/>.
/// </summary>
public sealed class OffRouteStage
{
    private bool prevOff;
    /// <summary>Outdoors, the user's own walk since the GPS last agreed with the path.</summary>
    private readonly CameraCrossTrack camTrack = new();

    public OffRouteDecision Decision { get; private set; } = new(false, false, RouteThresholds.OFFROUTE_DIST, 1f, Vector3.Zero, false);

    /// <summary>A new leg: on route, with no camera walk.</summary>
    public void StartLeg()
    {
        prevOff = false;
        camTrack.Reset();
        Decision = Decision with { OffRoute = false, DisplaySnap = false };
    }

    /// <summary>After a position fix the hysteresis starts over.</summary>
    public void ResetTracking() => prevOff = false;

    public OffRouteDecision Decide(List<Vector3> points, int targetIdx, in ProgressMatch m, in OffRouteInput x)
    {
        float k = !x.OutdoorSeg ? RouteThresholds.OffRouteKIndoor(x.InheritedAcc)
            : x.FitTrusted ? RouteThresholds.OffRouteKFit(x.GpsAcc) : RouteThresholds.OffRouteK(x.OutdoorSeg, x.KAcc, x.LegAgeS);
        float arriveR = RouteThresholds.ArriveRadius(x.OutdoorDest, x.GpsAcc, x.LegTotalM, x.OutdoorSeg ? 0f : x.InheritedAcc);
        float dist = m.dist;
        if (x.CameraWalk)
        {
            camTrack.Tick(points, targetIdx, x.Tracking, x.CamFused, x.WorldToRoute, m.dist, m.c, m.j, k);
            dist = camTrack.Effective(dist, camTrack.dist);
        }
        else camTrack.Reset();
        var (off, back) = RouteThresholds.OffRoute(prevOff, dist, k);
        if (off && !prevOff && x.HoldEntry) off = false;
        prevOff = off;
        return Decision = new OffRouteDecision(off, back, k, arriveR, m.c, !off && m.dist <= 10f);
    }
}
