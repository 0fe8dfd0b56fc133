using System.Numerics;
using Velto.Sim.Worlds;

namespace Velto.Sim.Scenarios;

/// <summary>
/// What the guidance steps (<c>expectArrived</c>, <c>maxOffRouteAlerts</c>) check, fed by whichever
/// host plays the scenario: when the arrival text first showed and how far from the destination the
/// user truly stood then, and every off-route alert (a toast or a spoken line) with the true
/// cross-track error at that moment. Times are the host's application seconds.
/// </summary>
public sealed class GuidanceWatch
{
    private readonly Scenario sc;
    private readonly List<Vector3> route;
    private readonly List<(double t, string text, float crossTrack)> alerts = new();
    private readonly List<(double t, float crossTrack)> offRouteShown = new();
    private bool offRouteOnScreen;

    public GuidanceWatch(Scenario scenario, World world)
    {
        sc = scenario;
        route = sc.Route.Select(t => t.FloorPoint(world)).ToList();
        Destination = sc.Destination?.FloorPoint(world);
    }

    /// <summary>The scenario's true route (floor points); fewer than two: no cross-track error.</summary>
    public IReadOnlyList<Vector3> Route => route;
    public Vector3? Destination { get; }

    /// <summary>When the arrival text first showed; negative until then.</summary>
    public double ArrivalShownAt { get; private set; } = -1;
    /// <summary>The true flat distance (m) to the destination when it showed; NaN without a destination.</summary>
    public float ArrivalShownDistance { get; private set; } = float.NaN;
    public IReadOnlyList<(double t, string text, float crossTrack)> Alerts => alerts;
    /// <summary>Each time an off-route text came onto the screen.</summary>
    public IReadOnlyList<(double t, float crossTrack)> OffRouteShown => offRouteShown;

    /// <summary>Alerts while the user was truly within the margin of the route (0 without a route).</summary>
    public int FalseAlerts => route.Count >= 2 ? alerts.Count(a => a.crossTrack <= sc.OffRouteMargin) : 0;
    public int FalseShown => route.Count >= 2 ? offRouteShown.Count(a => a.crossTrack <= sc.OffRouteMargin) : 0;

    /// <summary>The user's true distance (m) from the route, NaN without one.</summary>
    public float CrossTrack(GroundTruth truth) => route.Count >= 2 ? truth.CrossTrack(route) : float.NaN;

    /// <summary>The visible texts changed.</summary>
    public void Screen(double t, IReadOnlyList<string> texts, GroundTruth truth)
    {
        bool off = texts.Any(x => sc.OffRouteTexts.Any(o => x.Contains(o, StringComparison.Ordinal)));
        if (off && !offRouteOnScreen) offRouteShown.Add((t, CrossTrack(truth)));
        offRouteOnScreen = off;
        if (ArrivalShownAt < 0 && texts.Any(x => x.Contains(sc.ArrivalText, StringComparison.Ordinal)))
        {
            ArrivalShownAt = t;
            ArrivalShownDistance = Destination is { } d ? truth.FlatDistanceTo(d) : float.NaN;
        }
    }

    /// <summary>A new toast or spoken line.</summary>
    public void Line(double t, string text, GroundTruth truth)
    {
        if (!sc.OffRouteTexts.Any(x => text.Contains(x, StringComparison.Ordinal))) return;
        alerts.Add((t, text, CrossTrack(truth)));
    }

    /// <summary><c>expectArrived false</c>: the arrival text has not shown so far.</summary>
    public void CheckNotArrived()
    {
        if (ArrivalShownAt >= 0) throw new ExpectationFailed($"\"{sc.ArrivalText}\" was shown at {ScenarioRunner.Fmt((float)ArrivalShownAt)} s.");
    }

    /// <summary><c>expectArrived true</c> when the wait is over without it.</summary>
    public ExpectationFailed NotArrived(float within, GroundTruth truth, string? screen = null) =>
        new($"\"{sc.ArrivalText}\" was not shown within {ScenarioRunner.Fmt(within)} s; the user is {ScenarioRunner.Fmt(Destination is { } d ? truth.FlatDistanceTo(d) : float.NaN)} m from the destination." + (screen == null ? "" : "\n" + screen));

    /// <summary><c>expectArrived true</c> once it showed: it showed close enough.</summary>
    public void CheckArrivalDistance(float radius)
    {
        if (!(ArrivalShownDistance <= radius))
            throw new ExpectationFailed($"\"{sc.ArrivalText}\" was shown {ScenarioRunner.Fmt(ArrivalShownDistance)} m from the destination, more than {ScenarioRunner.Fmt(radius)} m.");
    }

    /// <summary><c>maxOffRouteAlerts</c>: at most that many alerts so far, and with a route none of them false.</summary>
    public void CheckAlerts(int max)
    {
        int falseOnes = FalseAlerts;
        if (alerts.Count > max || falseOnes > 0)
            throw new ExpectationFailed($"{alerts.Count} off-route alert(s) so far ({falseOnes} false, within {ScenarioRunner.Fmt(sc.OffRouteMargin)} m of the route), at most {max} and no false one allowed: "
                + string.Join(" | ", alerts.Select(a => $"{ScenarioRunner.Fmt((float)a.t)} s \"{a.text}\" at {ScenarioRunner.Fmt(a.crossTrack)} m")));
    }
}
