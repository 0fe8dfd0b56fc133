/*
 * Runs outdoor navigation legs in a simulated open field and checks how a leg starts, what it
 * shows while the direction is unconfirmed, and how it ends. StartOutdoor puts the walker on the
 * first path point, adds the route to the book, starts OutdoorNavCo and returns once the
 * controller is navigating. The tests then walk the simulated user or change a sensor, and read
 * the controller's fields and the visible texts. The last test starts the coroutine itself,
 * because without a fix the wait for navigation would not be met.
 */
using System.Numerics;
using Velto.Sim.Worlds;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

public class OutdoorNavFlowTests
{
    private static readonly GeoOrigin Geo = new(24.7, 46.6);
    /// <summary>
    /// The second component becomes world Z, so the path runs 60 m along X and then 40 m along Z,
    /// ending at (60, 0, 40).
    /// </summary>
    private static readonly Vector2[] Path = { new(0, 0), new(60, 0), new(60, 40) };

    private static World Field() => new() { Name = "field", Origin = Geo };

    /// <summary>A route recorded outdoors: one outdoor segment whose frame is east/north around the world's origin.</summary>
    private static RouteDef OutdoorRoute() => NavKit.OutdoorRoute(Geo, Path);

    /// <summary>
    /// The before callback runs once the rig is up but ahead of the coroutine, so a sensor it
    /// changes is already in that state when the leg starts.
    /// </summary>
    private static AppRig StartOutdoor(int seed, Action<AppRig>? before = null)
    {
        var rig = NavKit.Start(Field(), Path[0], 90f, seed);
        before?.Invoke(rig);
        var r = OutdoorRoute();
        rig.ctl.book.routes.Add(r);
        rig.Platform.Tasks.Start(rig.ctl, rig.ctl.OutdoorNavCo(r, r.pts!.Length - 1, "Gate"));
        rig.WaitUntil(() => rig.ctl.state == Screen.Navigating, 60, "outdoor leg start");
        rig.Step(2);
        return rig;
    }

    [Fact]
    public void An_outdoor_route_starts_from_a_verified_fix_and_arrives_within_the_outdoor_radius()
    {
        using var rig = StartOutdoor(21);
        var ctl = rig.ctl;
        Assert.True(ctl.navSegOutdoorUi);
        Assert.NotNull(ctl.origin);
        // The course check would confirm the direction while walking; that concern is not this one.
        ctl.TrustHeading(HeadState.Validated);
        bool sawGps = false;
        rig.Walker.WalkPath(NavKit.Floor(Path));
        rig.WaitUntil(() =>
        {
            // The source is latched at each poll, since navSrc holds only the current one and may
            // have changed by the time of arrival.
            sawGps |= ctl.navSrc == FusionCore.Source.Vorn;
            return ctl.state == Screen.Arrived;
        }, 150, "arrival");
        Assert.True(sawGps);
        // The allowed distance uses the GPS accuracy and leg length as they stand at arrival, is
        // never under 6 m and gets 1 m of slack: a radius of 4 m allows 7 m, one of 9 m allows 10
        // m. It is measured from the simulator's true position, not from the app's estimate.
        float r = RouteThresholds.ArriveRadius(true, ctl.gpsAccCur, ctl.navLegTotalM);
        Assert.True(rig.sim!.Truth.FlatDistanceTo(new Vector3(60, 0, 40)) <= Math.Max(r, 6f) + 1f);
        Assert.Contains("You have arrived at Gate", NavKit.Spoken(rig));
    }

    [Fact]
    public void Gps_switched_off_mid_way_hands_over_to_the_camera_without_a_false_arrival()
    {
        using var rig = StartOutdoor(22);
        var ctl = rig.ctl;
        ctl.TrustHeading(HeadState.Validated);
        rig.Walk(NavKit.Floor(new(0, 0), new(40, 0)));
        rig.sim!.Gps.IsEnabledByUser = false;
        // The walk without GPS covers 20 m to the corner and 10 m beyond it, stopping 30 m short
        // of the end at (60, 40), so an arrival here could only be a false one.
        rig.Walker.WalkPath(NavKit.Floor(new(60, 0), new(60, 10)));
        rig.WaitUntil(() => !rig.Walker.Busy, 60, "walk without GPS");
        Assert.Equal(Screen.Navigating, ctl.state);
        Assert.Equal(FusionCore.Source.Vio, ctl.navSrc);
        Assert.False(ctl.navGpsOk);
    }

    [Fact]
    public void With_the_compass_uncalibrated_the_leg_starts_but_the_arrow_waits_for_a_direction()
    {
        using var rig = StartOutdoor(23, r => r.sim!.Compass.Calibrated = false);
        var ctl = rig.ctl;
        Assert.False(ctl.vorn!.HeadingUsable);
        rig.Step(5);
        Assert.False(ctl.navArrow.visible);
        Assert.Equal("outdoor_heading_not_validated", ctl.arrowCauseCur);
        // Either wording is accepted because it depends on whether the dashed trail is drawn at
        // that moment; the arrow must stay hidden in both cases.
        Assert.True(rig.Shows("Searching direction… follow the small map") || rig.Shows("Checking direction — follow the dashed line"));
    }

    [Fact]
    public void While_the_direction_is_checked_the_drawn_trail_is_named_in_the_instruction()
    {
        using var rig = StartOutdoor(25);
        var ctl = rig.ctl;
        rig.Step(3);
        Assert.Equal(HeadState.Provisional, ctl.headState);
        Assert.False(ctl.navArrow.visible);
        // With no trail drawn the text points to the small map. The same state is read again after
        // BuildTrail, so the changed wording comes from the trail and not from a new heading
        // state.
        Assert.True(rig.Shows("Searching direction… follow the small map"));
        // The frame moved (servo, re-anchoring, the walk's fit): the trail is redrawn, dashed, on the floor.
        ctl.BuildTrail(ctl.targetIdx);
        rig.Step(2);
        Assert.True(ctl.trail is { Enabled: true, PositionCount: > 1 });
        Assert.True(ctl.trailVisible);
        Assert.True(rig.Shows("Checking direction — follow the dashed line"));
        Assert.False(rig.Shows("Searching direction"));
        // Hidden again (a paused trip, the end of the leg): the flag follows.
        ctl.ClearLegCues();
        Assert.False(ctl.trailVisible);
    }

    [Fact]
    public void Without_any_fix_a_pure_outdoor_route_gives_up_after_30_s()
    {
        using var rig = NavKit.Start(Field(), Path[0], 90f, 24);
        rig.sim!.Gps.IsEnabledByUser = false;
        var r = OutdoorRoute();
        rig.Platform.Tasks.Start(rig.ctl, rig.ctl.OutdoorNavCo(r, r.pts!.Length - 1, "Gate"));
        // The limit of 40 leaves a margin over the 30 s wait. Either reason ends the wait, and
        // comparing with true makes a missing toast count as not there yet.
        rig.WaitUntil(() => rig.host.CurrentToast?.Contains("— move to open sky and try again") == true
                            || rig.host.CurrentToast?.Contains("Location permission is off") == true, 40, "no-fix toast");
        // Not a silent home screen: the reason stays on screen with the ways on.
        Assert.Equal(Screen.Routes, rig.ctl.state);
        Assert.True(rig.host.HasButton("➜   Try GPS again"), rig.host.Describe());
    }
}
