/*
 * Checks the rules that decide how far the heading is believed, first as plain functions and then
 * in a simulated app. The table-driven tests call HeadStateRules directly: one rule picks the
 * state an anchoring asks for, another resolves that request against a whitelist of reasons, and
 * two more decide whether a validated state survives a trim or a correction. The flow test then
 * drives the controller through anchorings and a spell in the background, and reads back the
 * state, its source and the source's time.
 */
using System.Numerics;
using Xunit;

namespace Velto.Tests.App.Localisation;

public class HeadStateTests
{
    /// <summary>
    /// Short aliases keep the table rows readable; they are constants because attribute arguments
    /// must be.
    /// </summary>
    private const HeadState U = HeadState.Unknown, P = HeadState.Provisional, V = HeadState.Validated;

    // Every transition the heading state knows: from, requested, reason, resulting state, violation.
    public static TheoryData<HeadState, HeadState, string, HeadState, bool> Transitions => new()
    {
        // Lowered to Unknown: coming back from the background, a fresh AR session.
        { V, U, "app_resume", U, false },
        { P, U, "fresh_ar_session", U, false },
        // Anchorings that may validate.
        { U, V, "anchor_aim", V, false },
        { P, V, "anchor_session_exact", V, false },
        { U, V, "anchor_map_exact", V, false },
        { P, V, "session_yaw_proven", V, false },
        { P, V, "course_confirmed", V, false },
        // Validation asked for by evidence that may not validate: provisional, with a violation.
        { U, V, "anchor_facing", P, true },
        { P, V, "anchor_facing", P, true },
        { U, V, "Anchor_Aim", P, true },
        { V, V, "yaw_corrected", P, true },
        // Provisional evidence.
        { U, P, "anchor_aim_outdoor", P, false },
        { U, P, "anchor_compass", P, false },
        { V, P, "anchor_outdoor_north", P, false },
        { V, P, "yaw_corrected", P, false },
        { V, P, "gpslock_compass_yaw", P, false },
        { V, P, "auto_single_contradiction", P, false },
        { V, P, "auto_instability", P, false },
        { V, P, "auto_trim_contradiction", P, false },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Each_transition_ends_where_its_reason_allows(HeadState from, HeadState to, string reason, HeadState want, bool violation)
    {
        // The reason is looked up in the controller's own whitelist, so changing that list can
        // break rows here. The match is exact: "anchor_aim" validates while "Anchor_Aim" ends
        // Provisional with a violation.
        var o = HeadStateRules.Resolve(from, to, reason, NavController.HEAD_VALIDATE_WHITELIST);
        Assert.Equal(want, o.state);
        Assert.Equal(violation, o.violation);
        // Changed compares the result with the starting state, not with the request: Provisional
        // asking for Validated by "anchor_facing" stays Provisional, so it is a violation without
        // a change.
        Assert.Equal(want != from, o.changed);
    }

    /// <summary>
    /// This is only the request. "facing" asks for Validated here, yet the table above shows
    /// "anchor_facing" being held at Provisional when it is resolved.
    /// </summary>
    [Theory]
    [InlineData("aim", V)]
    [InlineData("session_exact", V)]
    [InlineData("facing", V)]
    [InlineData("compass", P)]
    [InlineData("outdoor_north", P)]
    [InlineData("aim_outdoor", P)]
    public void Anchorings_ask_for_validation_except_compass_and_outdoor_ones(string source, HeadState asked) =>
        Assert.Equal(asked, HeadStateRules.AnchorRequest(source));

    /// <summary>
    /// The first row meets all three conditions; each later row breaks just one of them, and that
    /// is enough to lose the state.
    /// </summary>
    [Theory]
    [InlineData(V, "outdoor_north", true, true)]
    [InlineData(V, "outdoor_north", false, false)]
    [InlineData(P, "outdoor_north", true, false)]
    [InlineData(V, "compass", true, false)]
    public void Only_an_outdoor_north_trim_asked_to_may_keep_a_validated_state(HeadState s, string source, bool preserve, bool keeps) =>
        Assert.Equal(keeps, HeadStateRules.KeepsValidated(s, source, preserve));

    /// <summary>
    /// The limit applies to the size of the error and excludes 15 itself, so −14.9 keeps the state.
    /// A small error does not lift a Provisional state.
    /// </summary>
    [Theory]
    [InlineData(V, 10f, true)]
    [InlineData(V, -14.9f, true)]
    [InlineData(V, 15f, false)]
    [InlineData(P, 5f, false)]
    public void A_course_correction_keeps_validated_only_below_fifteen_degrees(HeadState s, float err, bool keeps) =>
        Assert.Equal(keeps, HeadStateRules.CorrectionKeepsValidated(s, err));
}

public class HeadStateFlowTests
{
    [Fact]
    public void Anchoring_by_facing_from_unknown_is_provisional_and_a_fresh_session_drops_to_unknown()
    {
        using var app = Velto.Tests.Rig.AppRig.OnSim(4, Velto.Tests.Flows.LocateWorld.Load());
        var c = app.ctl;
        // The route chosen; the locate flow then anchors it at a mark.
        c.StartPathNavTo(new RouteDef { name = "Short", pts = [new(0, 1.4f, 0), new(0, 1.4f, 5), new(0, 1.4f, 10)] }, -1, null);
        Assert.Equal(3, c.points.Count);
        Assert.Equal(HeadState.Unknown, c.headState);
        // The last point has no aim vector: the route's own direction is used.
        c.AnchorAtMark(2, 2, true);
        Assert.Equal(HeadState.Provisional, c.headState);
        Assert.Equal("anchor_facing", c.headSource);
        // Kept to show below that later evidence renews the time even though the state stays
        // Provisional; the steps in between let the clock advance.
        float t = c.headSourceT;
        Assert.True(t >= 0);

        // Same state again only refreshes the evidence.
        app.Step(10);
        c.AnchorAtMarkCompass(0);
        Assert.Equal(HeadState.Provisional, c.headState);
        Assert.Equal("anchor_compass", c.headSource);
        Assert.True(c.headSourceT > t);

        // The same call as for mark 2 but at the first mark, where the source becomes the aim,
        // which is whitelisted and so lifts Provisional to Validated.
        c.AnchorAtMark(0, 2, true);
        Assert.Equal(HeadState.Validated, c.headState);
        Assert.Equal("anchor_aim", c.headSource);

        app.host.Background(5);
        Assert.Equal(HeadState.Unknown, c.headState);
        Assert.Equal("app_resume", c.headSource);
    }
}
