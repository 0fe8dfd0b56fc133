/*
 * Feeds hand-built routes, positions and times into the navigation logic and checks what comes
 * out: progress along the path, distance thresholds, turn detection, the instruction line with its
 * arrow, and the spoken phrases. Routes are lists of points whose spacing is known, so an index
 * converts directly to metres. The objects that remember earlier calls (ProgressAdvancer, Dwell,
 * ArrivePromptWatch, InstructionLine, VoiceGuide) are created inside the tests, and the order of
 * calls within a test is part of what it checks. Time is passed in as seconds, so no test waits on
 * a clock. Turns found by TurnFinder flow into InstructionLine through the At helper, while the
 * voice tests write their phases and turns by hand.
 */
using System.Numerics;
using Xunit;

namespace Velto.Tests.App.Navigation;

/// <summary>
/// The progress index is passed by ref together with an allowance in metres: Budget refills the
/// allowance, Match proposes a point, and ProgressAdvancer decides how much of the proposal the
/// index may take. With Line, point i sits at x = i, so indices and metres are interchangeable.
/// </summary>
public class ProgressTests
{
    /// <summary>A straight route along +x, one point per metre.</summary>
    private static List<Vector3> Line(int n) => Enumerable.Range(0, n).Select(i => new Vector3(i, 1.4f, 0)).ToList();

    [Fact]
    public void The_match_window_prefers_the_point_nearest_but_penalises_path_far_ahead()
    {
        var p = Line(60);
        var m = Progress.Match(p, 10, 59, new Vector3(12.5f, 1.4f, 0.3f));
        // x = 12.5 is equally far from points 12 and 13. The match names the start of the segment
        // the position projects onto, and path counts from index 10 to that point: 12 − 10 = 2 m.
        Assert.Equal(12, m.j);
        Assert.Equal(2f, m.path, 3);
        // The distance is measured to the segment, not to point 12, which would be about 0.58 m
        // away (0.5 along and 0.3 sideways).
        Assert.Equal(0.3f, m.dist, 3);
        // 25 m ahead lies outside the 30-point window's cheapest reach only by cost, never past it.
        var far = Progress.Match(p, 10, 59, new Vector3(50f, 1.4f, 0f));
        Assert.True(far.j <= 10 + 28);
        // Behind the index is not penalised.
        var back = Progress.Match(p, 10, 59, new Vector3(7.2f, 1.4f, 0f));
        // Segment 7 to 8 contains x = 7.2, so j is 7 and path comes out negative, because the
        // match lies before index 10. Callers must expect a signed path.
        Assert.Equal(7, back.j);
        Assert.True(back.path < 0);
    }

    [Fact]
    public void The_window_never_passes_the_target()
    {
        var p = Line(60);
        var m = Progress.Match(p, 10, 14, new Vector3(30f, 1.4f, 0f));
        // The target is point 14, so the last segment that can match starts at 13. A position far
        // beyond the end is held there instead of running on to point 30.
        Assert.Equal(13, m.j);
    }

    /// <summary>
    /// The rows fit min(cap, allow + 1.5 × step + 0.01). The last one gives 1 + 0.06 + 0.01 = 1.07;
    /// the second would reach 3.005 and is cut to 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 3f, 0.01f)]      // standing: 0.01 m per tick
    [InlineData(2.995f, 0f, 3f, 3f)]     // capped at 3 m indoors
    [InlineData(1f, 0.04f, 3f, 1.07f)]   // 1.5 × the step walked
    public void The_budget_grows_with_walking_and_is_capped(float allow, float step, float cap, float expect) =>
        Assert.Equal(expect, Progress.Budget(allow, step, cap), 4);

    /// <summary>
    /// Indoors the cap stays 3 m even with an accuracy of 20. The outdoor rows fit 1.5 × accuracy
    /// held between 5 and 15: 2 gives 3, raised to 5; 8 gives 12; 30 gives 45, lowered to 15.
    /// </summary>
    [Theory]
    [InlineData(false, 20f, 3f)]
    [InlineData(true, 2f, 5f)]
    [InlineData(true, 8f, 12f)]
    [InlineData(true, 30f, 15f)]
    public void The_budget_cap_follows_the_gps_accuracy_outdoors(bool outdoor, float acc, float cap) =>
        Assert.Equal(cap, Progress.AdvanceCap(outdoor, acc), 4);

    [Fact]
    public void A_match_beyond_the_budget_creeps_and_jumps_only_after_a_persistent_block()
    {
        var p = Line(60);
        var adv = new ProgressAdvancer();
        int idx = 0;
        float allow = 0f;
        // The match stays fixed at point 20 for the whole loop, so the allowance alone limits how
        // fast the index can follow.
        var m = new ProgressMatch { j = 20, path = 20f, c = p[20], dist = 0f };
        // Walking 0.04 m per tick for 5 s: the index creeps at most 1.5 × the distance walked.
        float walked = 0f;
        for (int t = 0; t < 150; t++)
        {
            // Refill first, then advance: Advance takes the allowance by ref, so this tick's
            // walking must already be in it.
            allow = Progress.Budget(allow, 0.04f, 3f);
            walked += 0.04f;
            adv.Advance(p, ref idx, ref allow, m, true, true, false, false, 0f, 3f, t / 30f);
        }
        // 150 ticks of 0.04 m make 6 m walked, so the upper bound is 9 + 1.5 + 1 = 11.5, cut to
        // 11. The lower bound of 1 proves that the index does creep and is not simply stuck.
        Assert.InRange(idx, 1, (int)(1.5f * walked + 0.01f * 150 + 1f));
        Assert.True(idx < 20);
        // The persistent jump needs a full budget and the match within cap + 6 m: 20 m is too far.
        allow = 3f;
        // Path is relative to the current index, so it has to be rebuilt as 20 − idx now that the
        // index has moved.
        adv.Advance(p, ref idx, ref allow, new ProgressMatch { j = 20, path = 20f - idx }, true, true, false, false, 0f, 3f, 10.5f);
        Assert.True(idx < 20);
    }

    [Fact]
    public void A_persistent_block_within_reach_jumps_after_ten_seconds()
    {
        // A step of 4 m is longer than the 3 m allowance, so the index cannot reach even the next
        // point. That leaves the persistent jump as the only way forward.
        var p = Enumerable.Range(0, 30).Select(i => new Vector3(i * 4f, 1.4f, 0)).ToList(); // 4 m steps: nothing to creep
        var adv = new ProgressAdvancer();
        int idx = 0;
        float allow = 3f;
        // 8 m ahead is inside the reach of cap + 6 = 9 m, so distance does not forbid the jump and
        // only the waiting time is tested.
        var m = new ProgressMatch { j = 2, path = 8f };
        // This first blocked call starts the ten seconds at time 0. The calls at 9.9 and 10 then
        // fall on either side of the limit, and exactly 10 counts.
        adv.Advance(p, ref idx, ref allow, m, true, true, false, false, 0f, 3f, 0f);
        Assert.Equal(0, idx);
        adv.Advance(p, ref idx, ref allow, m, true, true, false, false, 0f, 3f, 9.9f);
        Assert.Equal(0, idx);
        var log = adv.Advance(p, ref idx, ref allow, m, true, true, false, false, 0f, 3f, 10f);
        Assert.True(log.persistent);
        Assert.Equal(2, idx);
        // The jump uses up the whole allowance, so further progress has to be earned by walking
        // again.
        Assert.Equal(0f, allow);
    }

    [Fact]
    public void A_match_behind_never_moves_the_index_back_and_coming_back_on_route_reacquires()
    {
        var p = Line(60);
        var adv = new ProgressAdvancer();
        int idx = 10;
        float allow = 3f;
        // Path −4 means the match lies behind index 10. Progress is one-way here, so the index
        // stays put although the allowance is full.
        adv.Advance(p, ref idx, ref allow, new ProgressMatch { j = 6, path = -4f }, true, true, false, false, 0f, 3f, 0f);
        Assert.Equal(10, idx);
        // Back on route 15 m further on after walking 8 m off the path: 15 ≤ 3 + 8 + 10.
        var log = adv.Advance(p, ref idx, ref allow, new ProgressMatch { j = 25, path = 15f }, true, true, false, true, 8f, 3f, 1f);
        Assert.True(log.reacquired);
        Assert.Equal(25, idx);
        // Reacquiring leaves the allowance at the cap, unlike the persistent jump, which leaves it
        // at zero.
        Assert.Equal(3f, allow);
        // Off route and walking against the path: no advance.
        adv.Advance(p, ref idx, ref allow, new ProgressMatch { j = 26, path = 1f }, false, false, true, false, 0f, 3f, 2f);
        // Point 26 is just 1 m ahead and the allowance is 3 m, so distance would permit the step;
        // the changed flags are what hold the index.
        Assert.Equal(25, idx);
    }

    [Fact]
    public void Remaining_distance_and_guide_point_of_a_two_point_route()
    {
        // The smallest possible route has a single segment, so index 0 is the only match and point
        // 1 is both the next point and the target.
        var p = new List<Vector3> { new(0, 1.4f, 0), new(10, 1.4f, 0) };
        var pos = new Vector3(4, 1.4f, 1);
        var m = Progress.Match(p, 0, 1, pos);
        Assert.Equal(0, m.j);
        // The position projects to x = 4 with a sideways offset of 1 m. Remaining adds the way
        // back to the path (1) to the path left from there (10 − 4 = 6).
        Assert.Equal(1f + 6f, Progress.Remaining(p, m, 0, 1, pos), 3);
        Assert.Equal(1, Progress.GuideIndex(p, 0, 1, pos, 2.5f));
        Assert.Equal(6, Progress.WalkSeconds(7f));
        // The arguments are metres left, then total metres: (10 − 7) / 10 = 0.3.
        Assert.Equal(0.3f, Progress.FractionDone(7f, 10f), 4);
    }
}

public class RouteThresholdTests
{
    /// <summary>
    /// Indoors the distance is 3 whatever the other values. Outdoors, at the same accuracy of 4, an
    /// age of 10 allows 18 and an age of 40 only 15, so the start is more lenient. A poor accuracy
    /// of 25 widens it to 30.
    /// </summary>
    [Theory]
    [InlineData(false, 4f, 0f, 3f)]
    [InlineData(true, 4f, 10f, 18f)]
    [InlineData(true, 4f, 40f, 15f)]
    [InlineData(true, 25f, 40f, 30f)]
    public void Off_route_distance(bool outdoor, float acc, float age, float k) =>
        Assert.Equal(k, RouteThresholds.OffRouteK(outdoor, acc, age), 4);

    /// <summary>
    /// The outdoor rows fit the accuracy held between 6 and 10, then limited to 15 % of the route
    /// length, but not below 3. A 30 m route gives 4.5; a 10 m route would give 1.5 and is raised
    /// to 3.
    /// </summary>
    [Theory]
    [InlineData(false, 20f, 30f, 1f)]
    [InlineData(true, 20f, 30f, 4.5f)]
    [InlineData(true, 4f, 200f, 6f)]
    [InlineData(true, 20f, 200f, 10f)]
    [InlineData(true, 20f, 10f, 3f)]
    public void Arrival_radius(bool outdoor, float acc, float total, float r) =>
        Assert.Equal(r, RouteThresholds.ArriveRadius(outdoor, acc, total), 4);

    // Indoors after a GPS hand-off the camera carries the GPS position's error until a fix.
    [Theory]
    [InlineData(false, 0f, 1f)]
    [InlineData(false, 0.4f, 1f)]
    [InlineData(false, 2.5f, 2.5f)]
    [InlineData(false, 12f, 3f)]
    [InlineData(true, 2.5f, 6f)]
    public void Arrival_radius_after_a_GPS_hand_off(bool outdoor, float inherited, float r) =>
        Assert.Equal(r, RouteThresholds.ArriveRadius(outdoor, 4f, 200f, inherited), 4);

    // GPS points lie on the ground, camera points a phone height up; another floor still counts.
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 1.4f, 0f)]
    [InlineData(0.9f, -1.4f, 0.9f)]
    [InlineData(0f, 3.5f, 2.1f)]
    [InlineData(3f, 5.4f, 5f)]
    public void Target_distance_on_a_mixed_route(float horizontal, float dy, float d) =>
        Assert.Equal(d, RouteThresholds.MixedHeightDistance(new Vector3(horizontal, dy, 0f), Vector3.Zero), 4);

    [Fact]
    public void Off_route_has_hysteresis()
    {
        // The first value is the new off-route state, the second reports the moment of coming
        // back. With a limit of 3, leaving needs more than 3, but returning needs a value
        // somewhere between 2.0 and 2.2, so jitter around 3 cannot flip the state.
        Assert.Equal((true, false), RouteThresholds.OffRoute(false, 3.1f, 3f));
        Assert.Equal((false, false), RouteThresholds.OffRoute(false, 2.9f, 3f));
        Assert.Equal((true, false), RouteThresholds.OffRoute(true, 2.2f, 3f));
        Assert.Equal((false, true), RouteThresholds.OffRoute(true, 2.0f, 3f));
    }

    [Fact]
    public void Arrival_needs_an_unbroken_dwell()
    {
        var d = new Dwell();
        Assert.False(d.Tick(true, 1f, 0.5f));
        Assert.False(d.Tick(true, 1.4f, 0.5f));
        Assert.False(d.Tick(false, 1.45f, 0.5f));
        // 1.5 is already 0.5 s after the first tick, so false here proves that the gap at 1.45
        // restarted the count. The new count completes at 2.0, and exactly 0.5 s is enough.
        Assert.False(d.Tick(true, 1.5f, 0.5f));
        Assert.True(d.Tick(true, 2.0f, 0.5f));
    }

    [Fact]
    public void Standing_still_near_the_end_shows_the_prompt_a_second_later_and_leaving_hides_it()
    {
        var w = new ArrivePromptWatch();
        // Reset sets the time origin; the ticks that follow advance from 0 in steps of 0.1 s with
        // an unchanged position.
        w.Reset(0f);
        var pos = new Vector3(9f, 1.4f, 0f);
        ArrivePromptWatch.Action a = ArrivePromptWatch.Action.None;
        float t = 0f;
        for (; t < 6.9f; t += 0.1f)
        {
            a = w.Tick(t, 9, pos, false, 0.1f, 1.1f, 10f, 1.1f, false, 1f, 0f, false, out _);
            Assert.Equal(ArrivePromptWatch.Action.None, a);
        }
        // The step is added once more after the tick that returned Show, before the condition ends
        // the loop. The t checked below is therefore one step later than the prompt itself.
        for (; t < 8f && a == ArrivePromptWatch.Action.None; t += 0.1f)
            a = w.Tick(t, 9, pos, false, 0.1f, 1.1f, 10f, 1.1f, false, 1f, 0f, false, out _);
        Assert.Equal(ArrivePromptWatch.Action.Show, a);
        Assert.InRange(t, 7f, 7.35f);
        // The new position is about 8.6 m from where the user stood (7 along x, 5 along z), and
        // both 1.1 m distances have grown to 8.
        a = w.Tick(t, 9, new Vector3(2f, 1.4f, 5f), false, 0.1f, 8f, 10f, 8f, false, 1f, 0f, true, out _);
        Assert.Equal(ArrivePromptWatch.Action.Hide, a);
    }
}

public class TurnAndInstructionTests
{
    /// <summary>Straight east for a metres, then a corner of deg degrees (positive = right), then b metres; points every 0.5 m.</summary>
    private static List<Vector3> Corner(float a, float deg, float b)
    {
        var p = new List<Vector3>();
        // The corner point is left out here because the second loop adds it at s = 0; a duplicate
        // would make a zero-length segment. After a = 20 the corner is index 40.
        for (float s = 0; s < a; s += 0.5f) p.Add(new Vector3(s, 1.4f, 0));
        var c = new Vector3(a, 1.4f, 0);
        // Yaw is measured from +z towards +x, so 90 is east. A right corner of 90 gives 180, which
        // is −z; a left one gives 0, which is +z.
        float yaw = (90f + deg) * MathF.PI / 180f;
        var d = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        for (float s = 0; s <= b; s += 0.5f) p.Add(c + s * d);
        return p;
    }

    [Theory]
    [InlineData(33f, true)]
    [InlineData(-33f, true)]
    [InlineData(31f, false)]
    public void A_corner_of_32_degrees_or_more_is_a_turn(float deg, bool turn)
    {
        var p = Corner(10, deg, 10);
        var t = TurnFinder.NextTurn(p, 0, p.Count - 1);
        Assert.Equal(turn, t.found);
        if (turn)
        {
            Assert.Equal(deg > 0, t.right);
            // The corner is 10 m from the start. The turn may be reported up to a metre to either
            // side, since the direction change is noticed near the corner and not necessarily at
            // its exact point.
            Assert.InRange(t.dist, 9f, 11f);
        }
        // A 31° corner is no bend either (35° needed).
        if (!turn) Assert.False(TurnFinder.NextBend(p, 0, p.Count - 1).found);
    }

    [Theory]
    [InlineData(-90f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void A_corner_keeps_its_name_while_the_first_turn_point_moves_through_it(float deg)
    {
        var p = Corner(20, deg, 10);
        var before = TurnFinder.NextTurn(p, 20, p.Count - 1);
        Assert.True(before.found);
        // Seen from 10 m before it, the corner takes its name from its first turn point. idx can
        // move as the user walks on, while corner is the stable identity to compare.
        Assert.Equal(before.idx, before.corner);
        // From inside the corner the next turn point lies further on, but it is the same corner.
        var inside = TurnFinder.NextTurn(p, before.idx, p.Count - 1);
        Assert.True(inside.found);
        Assert.True(inside.idx > before.idx);
        Assert.Equal(before.corner, inside.corner);
        Assert.Equal(before.right, inside.right);
    }

    [Fact]
    public void Two_corners_a_few_metres_apart_keep_their_own_names()
    {
        // Left, 4 m, then left again (a U-turn round a pillar).
        var p = Corner(20, -90, 4);
        // Read before the loop, because p[^1] changes with every point added. The second leg runs
        // towards +z, so going on towards −x is another left.
        var c = p[^1];
        for (float s = 0.5f; s <= 10f; s += 0.5f) p.Add(c + new Vector3(-s, 0, 0));
        var first = TurnFinder.NextTurn(p, 20, p.Count - 1);
        // Moves the start forward until the reported corner changes, which finds the second corner
        // without assuming how many points the first one spans.
        int pastFirst = first.idx;
        while (TurnFinder.NextTurn(p, pastFirst, p.Count - 1).corner == first.corner) pastFirst++;
        var second = TurnFinder.NextTurn(p, pastFirst, p.Count - 1);
        Assert.True(second.found);
        Assert.False(second.right);
        // The expected gap is 4 / 0.5 = 8 points, with 2 either way for where each turn is
        // noticed.
        Assert.InRange(second.corner - first.corner, 6, 10); // 4 m at 0.5 m a point
    }

    [Theory]
    [InlineData(90f, 90f)]
    [InlineData(0f, 0f)]
    [InlineData(-90f, -90f)]
    public void Signed_angles_are_positive_clockwise(float toYaw, float expect)
    {
        var to = new Vector3(MathF.Sin(toYaw * MathF.PI / 180f), 0, MathF.Cos(toYaw * MathF.PI / 180f));
        Assert.Equal(expect, TurnFinder.SignedAngle(Vector3.UnitZ, to), 2);
    }

    /// <summary>
    /// Builds an on-route input with the heading straight at the guide point. remain is fixed at
    /// 30, well above the arrival radius, so "Arriving" cannot hide the turn wording, whatever
    /// index is passed.
    /// </summary>
    private static InstructionInput At(List<Vector3> p, int navIdx, bool outdoor = false, bool visible = true)
    {
        int target = p.Count - 1;
        return new InstructionInput
        {
            arrowVisible = visible,
            validated = true,
            outdoorSeg = outdoor,
            remain = 30f,
            arriveR = 1f,
            turn = TurnFinder.NextTurn(p, navIdx, target),
            bend = TurnFinder.NextBend(p, navIdx, target),
        };
    }

    [Fact]
    public void A_left_corner_ahead_indoors_is_a_bend_then_an_approach_then_a_turn()
    {
        // The corner is index 40 at 0.5 m a point, so indices 20, 28 and 36 stand 10, 6 and 2 m
        // before it, one for each stage of the wording.
        var p = Corner(20, -90, 10);
        var line = new InstructionLine();
        var (t10, ph10) = line.Decide(At(p, 20)); // 10 m before the corner
        Assert.StartsWith("Bear left in ", t10);
        Assert.StartsWith("bend_", ph10);
        var (t6, ph6) = line.Decide(At(p, 28));
        Assert.Equal("Turn left in 6 m", t6);
        // The phase carries the turn's idx, not its corner field, so its number can change while
        // the user passes through one corner.
        int corner = TurnFinder.NextTurn(p, 28, p.Count - 1).idx;
        Assert.InRange(corner, 38, 40);
        Assert.Equal("appr_" + corner, ph6);
        var (t2, ph2) = line.Decide(At(p, 36));
        Assert.Equal("Turn left", t2);
        Assert.Equal("now_" + corner, ph2);
        // The same decision again gives the very same strings (nothing built per tick).
        Assert.Same(ph2, line.Decide(At(p, 36)).phase);
    }

    [Theory]
    [InlineData(false, false, false, false, "Aim at a mark to set direction")]
    [InlineData(false, false, false, true, InstructionLine.AIM_TEXT)]
    [InlineData(false, true, false, true, "Checking direction…")]
    [InlineData(false, true, false, false, "Checking direction…")]
    [InlineData(true, false, true, true, "Checking direction — follow the dashed line · walk ~5 m more")]
    [InlineData(true, false, false, false, "Searching direction… follow the small map · walk ~5 m more")]
    public void Without_the_arrow_the_line_waits_for_a_direction(bool outdoor, bool validated, bool trail, bool aim, string text)
    {
        // 4.2 m still needed is shown as "~5 m more", so the figure is not rounded down. The texts
        // differ, yet the phase is the same in each row.
        var i = new InstructionInput { arrowVisible = false, outdoorSeg = outdoor, validated = validated, trailShown = trail, yawNeedLeftM = 4.2f, aimOffered = aim };
        var (t, ph) = new InstructionLine().Decide(i);
        Assert.Equal(text, t);
        Assert.Equal("heading_wait", ph);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Off_route_is_said_whether_or_not_the_arrow_can_point(bool outdoor, bool validated)
    {
        // Aim is offered in the unvalidated rows, so those also prove that the off-route text wins
        // over the aiming hint.
        var i = new InstructionInput { arrowVisible = false, outdoorSeg = outdoor, validated = validated, offRoute = true, aimOffered = !validated };
        Assert.Equal((InstructionLine.OFFROUTE_TEXT, "offroute"), new InstructionLine().Decide(i));
    }

    [Fact]
    public void Off_route_outranks_off_screen_and_arriving_outranks_turns()
    {
        var line = new InstructionLine();
        // Both flags are set, and off route wins. The next line drops that flag, and the sign of
        // rel then picks the side: −40 is left.
        Assert.Equal(("Return to the path", "offroute"), line.Decide(new InstructionInput { arrowVisible = true, offRoute = true, offScreen = true, remain = 9 }));
        Assert.Equal(("Turn left to see the path", "cue_offscreen"), line.Decide(new InstructionInput { arrowVisible = true, offScreen = true, rel = -40, remain = 9 }));
        // With a radius of 1 m, 1.4 m left already says "Arriving" and 1.6 m does not, so the
        // wording starts slightly before the radius itself.
        Assert.Equal(("Arriving", "arriving"), line.Decide(new InstructionInput { arrowVisible = true, remain = 1.4f, arriveR = 1f }));
        Assert.Equal(("Continue straight", "straight"), line.Decide(new InstructionInput { arrowVisible = true, remain = 1.6f, arriveR = 1f }));
    }

    [Theory]
    // where the user is on the corner route (point index), the heading off the guide point (+ right), the line and the arrow (degrees right of up)
    [InlineData(5, 0f, "Continue straight", 0f)]
    [InlineData(5, 18f, "Continue straight", 0f)]
    [InlineData(5, 40f, "Bear right", 40f)]
    [InlineData(5, -40f, "Bear left", -40f)]
    [InlineData(36, 70f, "Turn left", -45f)]   // turned the wrong way at the corner: the arrow still says left
    [InlineData(36, -70f, "Turn left", -70f)]
    [InlineData(36, -120f, "Turn left", -90f)]
    [InlineData(28, 10f, "Turn left in 6 m", 0f)]
    [InlineData(28, -50f, "Turn left in 6 m", -50f)]
    public void The_arrow_is_decided_with_the_line(int navIdx, float rel, string text, float arrow)
    {
        // Near the start of a long straight nothing is ahead within 25 m; from index 28 on the corner is near.
        var p = navIdx < 20 ? Corner(60, -90, 10) : Corner(20, -90, 10);
        // A new object for each row, because the bearing wording depends on earlier decisions and
        // would leak from one row to the next.
        var line = new InstructionLine();
        var i = At(p, navIdx);
        i.rel = rel;
        Assert.Equal(text, line.Decide(i).text);
        // ArrowDeg belongs to the latest Decide call, so it is read after it. At the left turn the
        // arrow stays between −90 and −45: a rel of 70 gives −45, −70 passes unchanged, −120 gives
        // −90.
        Assert.Equal(arrow, line.ArrowDeg, 2);
    }

    [Fact]
    public void Bearing_toward_the_path_holds_until_the_heading_is_well_back_on_it()
    {
        var p = Corner(60, -90, 10);
        var line = new InstructionLine();
        // Uses the same line object on each call, so the sequence 25, 31, 25, 19 shows the memory:
        // 25 reads "straight" on the way up and "right" on the way down.
        string At5(float rel)
        {
            var i = At(p, 5);
            i.rel = rel;
            return line.Decide(i).text;
        }
        Assert.Equal("Continue straight", At5(25f));
        Assert.Equal("Bear right", At5(31f));
        Assert.Equal("Bear right", At5(25f));
        Assert.Equal(25f, line.ArrowDeg, 2);
        Assert.Equal("Continue straight", At5(19f));
        Assert.Equal(0f, line.ArrowDeg);
        // Off route and off screen: to the side, never down.
        line.Decide(new InstructionInput { arrowVisible = true, offRoute = true, rel = 170f, remain = 9 });
        // 170 is cut to 90. An uncut value would point the arrow almost straight down.
        Assert.Equal(90f, line.ArrowDeg);
        line.Decide(new InstructionInput { arrowVisible = true, offScreen = true, rel = -150f, remain = 9 });
        Assert.Equal(-90f, line.ArrowDeg);
    }

    /// <summary>
    /// Only x and depth decide here: y = 1400 and y = −200 both count as on screen, since turning
    /// sideways would not help. A depth of zero counts as behind the camera.
    /// </summary>
    [Theory]
    [InlineData(540, 900, 5, false)]   // in view
    [InlineData(540, 1400, 1.5f, false)] // straight ahead, below the frame: the last metres of a leg
    [InlineData(540, -200, 3, false)]  // above the frame, straight ahead
    [InlineData(-30, 900, 5, true)]    // left of the frame
    [InlineData(1200, 900, 5, true)]   // right of the frame
    [InlineData(540, 900, -2, true)]   // behind the camera
    [InlineData(540, 900, 0, true)]
    public void A_guide_point_is_off_screen_only_when_a_turn_would_bring_it_into_view(float x, float y, float depth, bool off) =>
        Assert.Equal(off, InstructionLine.OffScreen(new System.Numerics.Vector3(x, y, depth), 1080));

    /// <summary>
    /// Missing validation is named before anything else. With validation, lost tracking is the next
    /// cause, and outdoors the compass values choose between three further names.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true, true, false, "validated_camera")]
    [InlineData(true, true, false, true, false, true, "compass_fallback_provisional")]
    [InlineData(true, true, false, true, false, false, "compass_direction_degenerate")]
    [InlineData(true, true, false, false, false, false, "tracking_lost_no_compass")]
    [InlineData(true, false, true, false, false, false, "outdoor_heading_not_validated")]
    [InlineData(false, true, true, false, true, false, "validated_camera")]
    [InlineData(false, true, false, false, false, false, "tracking_lost")]
    [InlineData(false, false, true, false, false, false, "indoor_heading_not_validated")]
    public void The_arrow_decision_names_its_cause(bool outdoor, bool validated, bool tracking, bool compass, bool visible, bool provisional, string cause)
    {
        var r = ArrowDecision.Decide(outdoor, validated, tracking, true, 12f, compass, provisional);
        Assert.Equal(visible, r.visible);
        Assert.Equal(provisional, r.provisional);
        Assert.Equal(cause, r.cause);
        // The bearing of 12 is passed in for each row but returned as 0 when the arrow is hidden,
        // even if the result is provisional.
        Assert.Equal(visible ? 12f : 0f, r.rel);
    }
}

public class VoiceTests
{
    /// <summary>
    /// A key without a phrase gives an empty text instead of an exception, and a phrase with no
    /// slot accepts a null argument.
    /// </summary>
    [Theory]
    [InlineData("in_left", "8", false, "In 8 meters, turn left")]
    [InlineData("in_left", "8", true, "بعد 8 متر، انعطف يسارًا")]
    [InlineData("start", "E305", false, "Starting navigation to E305")]
    [InlineData("offroute", null, true, "عُد إلى المسار")]
    [InlineData("meters_left", "20", false, "20 meters to go")]
    [InlineData("nope", "x", false, "")]
    public void The_phrase_table_speaks_both_languages(string key, string? arg, bool arabic, string text) => Assert.Equal(text, Velto.Phrases.Get(key, arg, arabic));

    /// <summary>
    /// The default of 300 m left keeps the distance announcements out of tests about turns. 11.6 m
    /// is spoken as "12", so the distance is rounded to whole metres.
    /// </summary>
    private static VoiceInput V(float now, string phase, float remain = 300f, bool off = false) =>
        new() { now = now, phase = phase, validated = true, remain = remain, offRoute = off, turn = new TurnAhead { found = true, right = false, dist = 11.6f } };

    [Fact]
    public void Each_turn_phase_is_spoken_once_per_leg_after_the_pause()
    {
        var g = new VoiceGuide();
        g.ResetLeg(0f);
        Assert.Equal(0, g.Tick(V(1f, "appr_40"), out _, out _));        // within 2 s of the start line
        Assert.Equal(0, g.Tick(V(5f, "appr_40"), out _, out _));        // unchanged phase: not later
        Assert.Equal(0, g.Tick(V(6f, "straight"), out _, out _));
        // The attempt at 1 s was silenced but not used up: once the phase has changed away and
        // back, the approach is still spoken. After this it is spent for the leg, while "now_40"
        // counts as an announcement of its own.
        Assert.Equal(1, g.Tick(V(9f, "appr_40"), out var a, out _));
        Assert.Equal(("in_left", "12"), a);
        Assert.Equal(0, g.Tick(V(12f, "straight"), out _, out _));
        Assert.Equal(0, g.Tick(V(15f, "appr_40"), out _, out _));       // once per leg
        Assert.Equal(1, g.Tick(V(18f, "now_40"), out a, out _));
        Assert.Equal(("left", ""), a);
    }

    private static VoiceInput Turn(float now, string phase, int corner) =>
        new() { now = now, phase = phase, validated = true, remain = 300f, turn = new TurnAhead { found = true, corner = corner, dist = 1.5f } };

    [Fact]
    public void A_turn_is_spoken_once_per_corner_even_when_its_first_turn_point_moves_on()
    {
        var g = new VoiceGuide();
        g.ResetLeg(0f);
        Assert.Equal(1, g.Tick(Turn(5f, "now_30", 30), out var a, out _));
        Assert.Equal(("left", ""), a);
        // Turning, the path leaves the screen; 3 s later the next turn point of the same corner is ahead.
        Assert.Equal(0, g.Tick(new VoiceInput { now = 5.5f, phase = "cue_offscreen", validated = true, remain = 300f, rel = 0f }, out _, out _));
        // The phase text is new and 3.5 s have passed, so only the remembered corner 30 keeps this
        // silent. Keying on the phase text would say "left" again.
        Assert.Equal(0, g.Tick(Turn(8.5f, "now_31", 30), out _, out _));
        Assert.Equal(0, g.Tick(Turn(9f, "now_34", 30), out _, out _));
        // The next corner is a turn of its own.
        Assert.Equal(1, g.Tick(Turn(20f, "now_60", 58), out a, out _));
        Assert.Equal(("left", ""), a);
        Assert.Equal(0, g.Tick(Turn(25f, "now_61", 58), out _, out _));
    }

    [Fact]
    public void Off_route_repeats_at_most_every_8_s_on_a_phase_change()
    {
        var g = new VoiceGuide();
        // Starting the leg at −10 puts time 0 well past the two-second pause after the start line.
        g.ResetLeg(-10f);
        Assert.Equal(1, g.Tick(V(0f, "offroute", off: true), out var a, out _));
        Assert.Equal("offroute", a.key);
        g.Tick(V(3f, "straight"), out _, out _);
        Assert.Equal(0, g.Tick(V(6f, "offroute", off: true), out _, out _));
        g.Tick(V(7f, "straight"), out _, out _);
        // 9 s after the last spoken warning but only 3 s after the silenced one at 6 s, so a
        // silenced attempt does not restart the 8 s interval.
        Assert.Equal(1, g.Tick(V(9f, "offroute", off: true), out _, out _));
    }

    [Fact]
    public void A_leg_starting_at_150_m_announces_100_m_first()
    {
        var g = new VoiceGuide();
        g.ResetLeg(0f);
        g.Tick(V(3f, "straight", 150f), out _, out _);
        Assert.Equal(0, g.Tick(V(4f, "straight", 120f), out _, out _));
        // Exactly 100 m counts as reached. At 99 m the same milestone is already spent.
        Assert.Equal(1, g.Tick(V(5f, "straight", 100f), out var a, out _));
        Assert.Equal(("meters_left", "100"), a);
        Assert.Equal(0, g.Tick(V(6f, "straight", 99f), out _, out _));
    }

    [Fact]
    public void A_jump_past_several_milestones_announces_the_nearest_one_once()
    {
        var g = new VoiceGuide();
        g.ResetLeg(0f);
        g.Tick(V(3f, "straight", 150f), out _, out _);
        Assert.Equal(1, g.Tick(V(5f, "straight", 100f), out var a, out _));
        Assert.Equal(("meters_left", "100"), a);
        // Progress snaps from 95 m to 15 m: "20" is said, and nothing above it afterwards.
        Assert.Equal(1, g.Tick(V(8f, "straight", 15f), out a, out _));
        // 15 m is below several milestones at once; the lowest one passed is chosen, and the
        // higher ones are given up with it, so 14 m stays silent.
        Assert.Equal(("meters_left", "20"), a);
        Assert.Equal(0, g.Tick(V(11f, "straight", 14f), out _, out _));
    }
}
