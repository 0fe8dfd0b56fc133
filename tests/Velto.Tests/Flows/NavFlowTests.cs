/*
 * Runs whole navigation trips in a simulated hall and checks what the user sees, hears and finally
 * reaches. NavKit starts the app and puts it on a leg to a named room; the walker then moves the
 * simulated body while the tests wait on the controller's state. The first class covers an
 * undisturbed trip round a corner. The second disturbs a trip with detours, a covered lens, time
 * in the background, an early end or a stop just short of the target. Arrival is compared with the
 * simulator's true position, not just with what the app believes.
 */
using System.Numerics;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

public class NavFlowTests
{
    /// <summary>
    /// 20 m along +x and then 10 m along +z. Starting at yaw 90 the user faces +x, so the corner is
    /// a left turn.
    /// </summary>
    private static readonly Vector2[] LRoute = { new(0, 0), new(20, 0), new(20, 10) };

    [Fact]
    public void An_indoor_leg_is_guided_round_its_corner_and_arrives_at_the_target()
    {
        using var rig = NavKit.Start(NavKit.Hall(), LRoute[0], 90f);
        var ctl = rig.ctl;
        NavKit.Leg(rig, NavKit.Route("A to B", false, LRoute), "Room B");
        Assert.Equal(Screen.Navigating, ctl.state);
        Assert.True(rig.Shows("0%  ·  Room B"));

        // Instructions replace each other during the walk, so they are collected inside the wait
        // condition, which also decides when the trip is over. Reading the text afterwards would
        // show just the last one.
        var seen = new HashSet<string>();
        rig.Walker.WalkPath(NavKit.Floor(LRoute));
        rig.WaitUntil(() =>
        {
            if (ctl.turnInstr != null) seen.Add(ctl.turnInstr.Text);
            return ctl.state == Screen.Arrived;
        }, 60, "arrival");

        Assert.True(rig.Shows("You have arrived"));
        Assert.True(rig.sim!.Truth.FlatDistanceTo(new Vector3(20, 0, 10)) < 1.5f);
        Assert.Contains("Continue straight", seen);
        Assert.Contains("Turn left in 6 m", seen);
        Assert.Contains("Turn left", seen);
        Assert.DoesNotContain("Return to the path", seen);
        var spoken = NavKit.Spoken(rig);
        // The order matters here: the start line has to be the first thing spoken and the arrival
        // line the last, with the turn calls in between.
        Assert.Equal("Starting navigation to Room B", spoken[0]);
        Assert.Contains("Turn left", spoken);
        Assert.Contains(spoken, s => s.StartsWith("In ", StringComparison.Ordinal) && s.EndsWith(" meters, turn left", StringComparison.Ordinal));
        Assert.Equal("You have arrived at Room B", spoken[^1]);
        Assert.DoesNotContain("Return to the path", spoken);
        // Arrival also makes the target the current place. The comparison ignores case, so the
        // stored spelling of the name is left open.
        Assert.Equal("room b", ctl.curNode.ToLowerInvariant());
        Assert.True(ctl.positionFixed);
    }
}

public class NavFaultFlowTests
{
    /// <summary>
    /// One 30 m line without corners, so an instruction other than going straight comes from the
    /// disturbance and not from the route.
    /// </summary>
    private static readonly Vector2[] Straight = { new(0, 0), new(30, 0) };

    [Theory]
    [InlineData(0, "Return to the path")]
    [InlineData(1, "عُد إلى المسار")]
    public void A_detour_off_the_path_is_called_back_and_guidance_recovers(int lang, string spokenLine)
    {
        // The language changes only the spoken line: the card is expected in English in both
        // cases.
        using var rig = NavKit.Start(NavKit.Hall(), Straight[0], 90f, seed: 8, lang: lang);
        var ctl = rig.ctl;
        NavKit.Leg(rig, NavKit.Route("A to C", false, Straight), "Room C");

        // Walks 10 m along the route, steps 5 m to the side and continues parallel to it, which
        // keeps the user off the path long enough to be noticed.
        rig.Walk(NavKit.Floor(new(0, 0), new(10, 0), new(10, 5), new(13, 5)));
        rig.WaitUntil(() => ctl.offRoute, 5, "off route");
        rig.WaitUntil(() => rig.Shows("Return to the path"), 2, "off-route card");
        rig.WaitUntil(() => NavKit.Spoken(rig).Contains(spokenLine), 3, "off-route line");
        Assert.Contains(spokenLine, NavKit.Spoken(rig));
        // Kept to prove that progress does not fall back when the user rejoins the route at x =
        // 15, further on than where it was left.
        int idxOff = ctl.navIdx;

        rig.Walker.WalkPath(NavKit.Floor(new(15, 0), new(30, 0)));
        rig.WaitUntil(() => !ctl.offRoute, 20, "back on route");
        rig.WaitUntil(() => !rig.Shows("Return to the path") && !rig.Shows("to see the path"), 3, "guidance again");
        Assert.True(ctl.navIdx >= idxOff);
        rig.WaitUntil(() => ctl.state == Screen.Arrived, 40, "arrival");
        Assert.True(rig.sim!.Truth.FlatDistanceTo(new Vector3(30, 0, 0)) < 1.5f);
        // Exactly one call for the whole detour; a repeated reminder would fail here.
        Assert.Equal(1, NavKit.Spoken(rig).Count(s => s == spokenLine));
    }

    [Fact]
    public void With_the_lens_covered_for_8_m_step_counting_carries_the_position_to_arrival()
    {
        using var rig = NavKit.Start(NavKit.Hall(), Straight[0], 90f, seed: 9);
        var ctl = rig.ctl;
        NavKit.Leg(rig, NavKit.Route("A to C", false, Straight), "Room C");
        rig.Walk(NavKit.Floor(new(0, 0), new(10, 0)));
        rig.sim!.ArSession.LensCovered = true;
        bool sawPdr = false;
        rig.Walker.WalkPath(NavKit.Floor(new Vector2(18, 0)));
        rig.WaitUntil(() =>
        {
            // The flag is latched across frames, because it is enough that step counting was the
            // source at some time while the lens was covered.
            sawPdr |= ctl.navSrc == FusionCore.Source.Pdr;
            return !rig.Walker.Busy;
        }, 30, "covered walk");
        Assert.True(sawPdr);
        Assert.NotEqual(Screen.Arrived, ctl.state);
        // A range and not a value, since counted steps only approximate the distance. The user is
        // truly at 18 of 30 m, so progress must have gone on without an arrival.
        Assert.InRange(ctl.navIdx, 30, 50);
        rig.sim.ArSession.LensCovered = false;
        rig.Walker.WalkPath(NavKit.Floor(new Vector2(30, 0)));
        rig.WaitUntil(() => ctl.state == Screen.Arrived, 40, "arrival");
        Assert.True(rig.sim.Truth.FlatDistanceTo(new Vector3(30, 0, 0)) < 1.5f);
    }

    [Fact]
    public void Tracking_lost_at_the_start_with_the_camera_the_only_source_waits_and_never_arrives()
    {
        // The lock is applied before the trip and rules out the step counting that carries the
        // user in the previous test.
        using var rig = NavKit.Start(NavKit.Hall(), Straight[0], 90f, seed: 10, before: NavKit.LockTier(TierLock.Vio));
        var ctl = rig.ctl;
        Assert.Equal(TierLock.Vio, ctl.tierLock);
        // The lens is covered before the leg begins, and 30 frames pass, so that guidance starts
        // without usable tracking.
        rig.sim!.ArSession.LensCovered = true;
        rig.Step(30);
        NavKit.Leg(rig, NavKit.Route("A to C", false, Straight), "Room C");
        rig.WaitUntil(() => rig.Shows("Hold steady…"), 3, "waiting state");
        Assert.True(rig.Shows("Re-finding your surroundings"));
        Assert.True(ctl.navPaused);
        Assert.False(ctl.turnArrow!.Element.ActiveSelf);
        rig.Step(60);
        // Nobody has walked, so after 60 more frames progress must still be at the first point.
        Assert.Equal(0, ctl.navIdx);

        rig.sim.ArSession.LensCovered = false;
        // The pause ends first and the arrow may follow a little later, hence two separate waits.
        rig.WaitUntil(() => !ctl.navPaused, 10, "guidance again");
        rig.WaitUntil(() => ctl.turnArrow.Element.ActiveSelf, 3, "the arrow again");
        Assert.False(rig.Shows("Hold steady…"));
        Assert.Equal(Screen.Navigating, ctl.state);
    }

    [Fact]
    public void Twenty_seconds_in_the_background_holds_guidance_without_a_false_arrival()
    {
        using var rig = NavKit.Start(NavKit.Hall(), Straight[0], 90f, seed: 11);
        var ctl = rig.ctl;
        NavKit.Leg(rig, NavKit.Route("A to C", false, Straight), "Room C");
        rig.Walk(NavKit.Floor(new(0, 0), new(8, 0)));
        rig.host.Background(20);
        rig.Step(3);
        Assert.True(ctl.resumeGuidanceHold);
        // Indoors the user is asked where they are before guidance goes on; the held HUD waits beneath.
        Assert.True(rig.Shows("Where are you now?"));
        Assert.Equal("Re-fixing your position…", ctl.turnInstr!.Text);
        // The body really walks to the target, yet arrival must not be declared while the question
        // about the user's place is unanswered.
        rig.Walk(NavKit.Floor(new Vector2(30, 0)));
        rig.Step(60);
        Assert.NotEqual(Screen.Arrived, ctl.state);
        Assert.True(ctl.resumeGuidanceHold);
    }

    [Fact]
    public void End_stops_navigation_clears_the_trip_and_goes_home()
    {
        using var rig = NavKit.Start(NavKit.Hall(), Straight[0], 90f, seed: 12);
        var ctl = rig.ctl;
        NavKit.Leg(rig, NavKit.Route("A to C", false, Straight), "Room C");
        // Counted beforehand because speech may already have been stopped earlier in the trip;
        // only an increase shows that End silenced it.
        int stops = rig.speech.stops;
        rig.Tap("✕ End");
        Assert.Equal(Screen.Home, ctl.state);
        Assert.True(rig.speech.stops > stops);
        Assert.False(ctl.navHud!.ActiveSelf);
    }

    [Fact]
    public void Standing_just_outside_the_arrival_radius_offers_the_arrive_button_which_ends_the_trip()
    {
        using var rig = NavKit.Start(NavKit.Hall(), Straight[0], 90f, seed: 13);
        var ctl = rig.ctl;
        NavKit.Leg(rig, NavKit.Route("A to C", false, Straight), "Room C");
        // Stops 1.8 m short of the target at 30 m, close enough for the button but not for an
        // automatic arrival.
        rig.Walk(NavKit.Floor(new(0, 0), new(28.2f, 0)));
        Assert.Equal(Screen.Navigating, ctl.state);
        rig.WaitUntil(() => rig.host.HasButton("✓  Arrive"), 15, "arrive prompt");
        // The line that names the button follows it a moment later, while it is still shown.
        rig.WaitUntil(() => NavKit.Spoken(rig).Contains("It looks like you have arrived — tap Arrive to finish"), NavController.ARRIVE_SAY_DELAY_S + 1f, "arrive line");
        Assert.True(rig.host.HasButton("✓  Arrive"));
        rig.Tap("✓  Arrive");
        Assert.Equal(Screen.Arrived, ctl.state);
        Assert.True(rig.Shows("You have arrived"));
    }

    [Fact]
    public void With_voice_off_nothing_is_spoken_but_the_instruction_still_changes()
    {
        using var rig = NavKit.Start(NavKit.Hall(), new(0, 0), 90f, seed: 14);
        var ctl = rig.ctl;
        // Voice guidance turned off in the settings, as the user does it.
        rig.Tap("⚙  Settings");
        rig.TapButtonOf(ctl.voiceTxt!);
        rig.Tap("Done");
        Assert.False(ctl.voiceOn);
        // Lines spoken before this point are dropped, so the final check covers the leg alone.
        rig.speech.spoken.Clear();
        NavKit.Leg(rig, NavKit.Route("A to B", false, new(0, 0), new(20, 0), new(20, 10)), "Room B");
        // The walk ends 3 m before the corner at x = 20, where the turn is already announced on
        // screen. The text may or may not include a distance, so only its beginning is compared.
        rig.Walk(NavKit.Floor(new(0, 0), new(17, 0)));
        Assert.StartsWith("Turn left", ctl.turnInstr!.Text);
        Assert.Empty(rig.speech.spoken);
    }
}
