using System.Numerics;
using Xunit;

namespace Velto.Tests.App.Localisation;

public class RecenteringTests
{
    /// <summary>
    /// The default 1.2 m is long enough to count as walking, so a test that leaves it out varies
    /// the yaw alone.
    /// </summary>
    private static Vector3 Dir(float yawDeg, float len = 1.2f) => NavController.DirFromYaw(yawDeg) * len;

    [Theory]
    // Walking 40° off the route: usable, θ = 40; the manual turn is capped at 25°.
    [InlineData(40f, true, 40f, 25f)]
    [InlineData(-40f, true, -40f, -25f)]
    [InlineData(10f, true, 10f, 10f)]
    // 80° off: the dot product is below 0.3, nothing is used.
    [InlineData(80f, false, 0f, 0f)]
    [InlineData(180f, false, 0f, 0f)]
    public void The_walking_direction_is_used_within_about_72_degrees(float walkYaw, bool usable, float theta, float manual)
    {
        // When the direction is refused the angle comes out as 0, so ManualTurn gives 0 too. The
        // 25° cap keeps the sign: -40 becomes -25.
        bool u = Recentering.Usable(Dir(walkYaw), Dir(0f, 1f), out float th);
        Assert.Equal(usable, u);
        Assert.Equal(theta, th, 2);
        Assert.Equal(manual, Recentering.ManualTurn(u, th), 2);
    }

    [Fact]
    public void Standing_still_is_not_walking_and_gives_no_direction()
    {
        // The limit lies between 0.4 and 0.6 m. Usable applies it as well: 0.4 m is refused
        // although it points exactly along the path.
        Assert.False(Recentering.Walking(Dir(0f, 0.4f)));
        Assert.True(Recentering.Walking(Dir(0f, 0.6f)));
        Assert.False(Recentering.Usable(Dir(0f, 0.4f), Dir(0f, 1f), out _));
    }

    /// <summary>
    /// The row 350 and 5 crosses north: the chords differ by 15°, while plain subtraction would
    /// give 345° and call it a bend.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 19f, true)]
    [InlineData(0f, 21f, false)]
    [InlineData(90f, 0f, false)]
    [InlineData(350f, 5f, true)]
    public void The_path_is_straight_when_its_chords_differ_by_under_20_degrees(float backYaw, float fwdYaw, bool straight)
    {
        Assert.Equal(straight, Recentering.Straight(Dir(backYaw, 3f), Dir(fwdYaw, 3f)));
        // A chord too short to tell counts as straight.
        Assert.True(Recentering.Straight(Vector3.Zero, Dir(fwdYaw, 3f)));
    }

    [Fact]
    public void A_walk_that_just_turned_is_not_steady()
    {
        Assert.True(Recentering.SteadyWalk(Dir(90f), Dir(90f)));
        Assert.False(Recentering.SteadyWalk(Dir(45f), Dir(90f)));
        // The same 45° difference as above, but a second vector of 0.3 m is too short to prove a
        // turn, so the walk still counts as steady.
        Assert.True(Recentering.SteadyWalk(Dir(45f), Dir(90f, 0.3f)));
    }

    [Theory]
    // Half a metre of drift after 2.6 m walked: the snap moves 0.1 + 0.06 × 2.6 = 0.256 m.
    [InlineData(0.5f, 2.6f, true, 0.256f)]
    [InlineData(0.2f, 2.6f, true, 0.2f)]
    [InlineData(2.6f, 2.6f, true, 0.256f)]
    [InlineData(0.3f, 10f, true, 0.3f)]
    // Walking across the path (direction not usable): no move at all.
    [InlineData(2.6f, 2.6f, false, 0f)]
    public void One_automatic_snap_moves_no_more_than_drift_since_the_last_one_explains(float offset, float walked, bool usable, float moved)
    {
        var r = new Recentering();
        r.ResetLeg(0f);
        // Puts the last snap at 5 m walked. The allowance must come from the distance since then:
        // counted from the start of the leg, 7.6 m would allow 0.556 m and the first row would
        // move its whole 0.5 m.
        r.Snapped(0f, 5f);
        var m = r.AutoShift(new Vector3(offset, 0.3f, 0f), usable, 5f + walked);
        Assert.Equal(moved, m.Length(), 3);
        // The offset carries 0.3 m of height, which must not reach the shift.
        Assert.Equal(0f, m.Y);
    }

    [Fact]
    public void A_single_35_degree_correction_demotes_a_validated_direction_on_straight_path()
    {
        var r = new Recentering();
        // The 35° error is enough to demote in one go, yet the turn applied is capped at 12°, less
        // than the 25° a manual one may take.
        var o = r.Auto(true, 35f, true, true, true, 5f);
        Assert.True(o.sharp);
        Assert.False(o.validatedAfter);
        Assert.Equal(12f, o.turnDeg);
    }

    [Fact]
    public void At_a_bend_or_a_turn_of_the_walk_neither_the_contradiction_test_nor_the_turn_is_made()
    {
        var r = new Recentering();
        // The error of 60° is well past the 35° that demotes on a straight path; the false in
        // third place alone suppresses the tests, the turn and both sums.
        var o = r.Auto(true, 60f, false, true, true, 5f);
        Assert.False(o.sharp || o.instability || o.trim);
        Assert.True(o.validatedAfter);
        Assert.Equal(0f, o.turnDeg);
        Assert.Equal(0f, r.trimAcc);
        Assert.Equal(0f, r.instAcc);
    }

    [Fact]
    public void Three_8_degree_turns_on_straight_path_demote_as_instability_and_7_degree_turns_add_nothing()
    {
        var r = new Recentering();
        // Not indoors, so the trim rule stays out of the way. Turns of 7° are too small to enter
        // the instability sum at all, however many follow.
        for (int i = 0; i < 5; i++) Assert.False(r.Auto(true, 7f, true, true, false, i).instability);
        Assert.Equal(0f, r.instAcc);

        r = new Recentering();
        Assert.False(r.Auto(true, 8f, true, true, false, 1f).instability);
        // The sum takes magnitudes: 8 + 8 + 8 = 24 despite the opposite sign here. Signed, it
        // would end at 8 and never demote.
        Assert.False(r.Auto(true, -8f, true, true, false, 2f).instability);
        var o = r.Auto(true, 8f, true, true, false, 3f);
        Assert.True(o.instability);
        // The sum is reported as it stood at the demotion, since the running one is already back
        // to 0.
        Assert.Equal(24f, o.instAccAtDemote);
        Assert.Equal(0f, r.instAcc);
        // The demotion clears the trim sum before this turn is added to it.
        Assert.Equal(8f, r.trimAcc);
    }

    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, -1)]
    public void Turns_of_6_degrees_indoors_demote_as_trim_at_the_fourth(bool indoor, int demoteAt)
    {
        var r = new Recentering();
        int at = -1;
        for (int i = 1; i <= 6 && at < 0; i++)
        {
            // 6° is too small for the instability sum, which leaves trim as the one rule at work:
            // 18° after three turns is not enough, 24° after four is. Outdoors six turns bring no
            // demotion, so at stays -1.
            var o = r.Auto(true, 6f, true, true, indoor, i);
            if (o.trim)
            {
                at = i;
                Assert.Equal(24f, o.trimAccAtDemote);
            }
        }
        Assert.Equal(demoteAt, at);
    }

    [Theory]
    // A drift-bent recording: +3° every 6 m walked over a 90 m leg (45° in all) stays validated.
    [InlineData(6f, -1)]
    // The same turns every 2 m are a wrong direction: 21° within 20 m, at the seventh.
    [InlineData(2f, 7)]
    public void Accumulated_trim_counts_the_turns_of_the_last_metres_walked(float everyM, int demoteAt)
    {
        var r = new Recentering();
        int at = -1;
        for (int i = 1; i <= 15 && at < 0; i++)
            if (r.Auto(true, 3f, true, true, true, i * everyM).trim) at = i;
        Assert.Equal(demoteAt, at);
        if (at < 0) Assert.Equal(45f, r.trimAcc, 3);
    }

    [Fact]
    public void Four_small_turns_over_15_m_log_the_agreement_once_and_a_large_one_restarts_the_run()
    {
        var r = new Recentering();
        Assert.False(r.Auto(true, 2f, true, true, true, 0f).agreeLog);
        Assert.False(r.Auto(true, -1f, true, true, true, 5f).agreeLog);
        Assert.False(r.Auto(true, 1f, true, true, true, 10f).agreeLog);
        // The fourth small turn completes both conditions: 4 in a row, and 16 m from the first one
        // at 0 m. At 10 m there were three.
        var o = r.Auto(true, 0f, true, true, true, 16f);
        Assert.True(o.agreeLog);
        Assert.Equal(4, o.agreeN);
        Assert.Equal(16f, o.agreeDist);
        Assert.False(r.Auto(true, 0f, true, true, true, 20f).agreeLog);
        r.Auto(true, 6f, true, true, true, 22f);
        Assert.Equal(0, r.icAgreeN);
        // A small error on a heading that is not validated starts no new run.
        r.Auto(false, 0f, true, true, true, 24f);
        Assert.Equal(0, r.icAgreeN);
    }

    [Theory]
    // Not yet due: before the minimum interval.
    [InlineData(1.9f, 0.6f, 3f, false, false)]
    // Drift beyond 0.45 m.
    [InlineData(2.1f, 0.5f, 1f, false, true)]
    [InlineData(2.1f, 0.4f, 1f, false, false)]
    // The leg's early re-centre after 2.5 m.
    [InlineData(2.1f, 0.1f, 2.5f, false, true)]
    [InlineData(2.1f, 0.1f, 2.5f, true, false)]
    // The periodic one after 5 s.
    [InlineData(5.0f, 0.1f, 1f, true, true)]
    public void The_trigger_follows_drift_the_early_distance_and_the_period(float now, float drift, float walked, bool early, bool due)
    {
        var r = new Recentering();
        r.ResetLeg(0f);
        r.didEarly = early;
        // Then the same inputs with one of the four conditions false at a time: each one alone
        // must block the re-centre, even in rows where drift, distance or period call for it.
        Assert.Equal(due, r.Due(now, true, true, true, true, drift, walked));
        Assert.False(r.Due(now, false, true, true, true, drift, walked));
        Assert.False(r.Due(now, true, false, true, true, drift, walked));
        Assert.False(r.Due(now, true, true, false, true, drift, walked));
        Assert.False(r.Due(now, true, true, true, false, drift, walked));
    }

    [Theory]
    // Drift turns the whole walk alike: the 3 m chord's turn is used.
    [InlineData(6f, 5f, 5f, true)]
    // The start of a turn (or a step aside) shows in the last metre only: the longer chord says the walk was along the path.
    [InlineData(17.8f, 4f, 4f, true)]
    // The two chords disagree by a turn's worth: the walk is not steady enough to turn the route.
    [InlineData(40f, 5f, 5f, false)]
    [InlineData(-15f, 10f, 10f, false)]
    public void The_automatic_turn_reads_the_longer_walk(float shortTheta, float longTheta, float theta, bool steady)
    {
        var w = Recentering.WalkTurn(true, shortTheta, true, longTheta);
        Assert.Equal(theta, w.theta, 2);
        Assert.Equal(steady, w.steady);
    }

    [Fact]
    public void Without_a_longer_walk_the_last_metres_decide()
    {
        var w = Recentering.WalkTurn(true, 9f, false, 0f);
        Assert.Equal(9f, w.theta, 2);
        Assert.True(w.steady);
    }
}
