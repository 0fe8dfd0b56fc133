/*
 * Tests the arithmetic that fuses position sources, with time, positions and confidences passed in
 * as plain numbers. Confidence functions rate a source from 0 to 1, SelectorState.Decide picks one
 * source from such ratings, and ContinuityBridge hides the jump at a change of source with an
 * offset that decays. Config says which parts are on, and its hash identifies a setup.
 * SelectorState and ContinuityBridge keep state between calls, so the tests create fresh ones and
 * call them in time order.
 */
using Velto;
using Xunit;
using static Velto.FusionCore;

namespace Velto.Tests.App.Fusion;

public class FusionCoreTests
{
    /// <summary>
    /// Several flags can be set at once, so their precedence decides. Row five sets three and gives
    /// 0.15; row six shows that initializing lowers the value even while tracking is true.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, 1.0)]
    [InlineData(true, false, false, true, 0.4)]
    [InlineData(false, false, false, false, 0.05)]
    [InlineData(false, false, true, false, 0.3)]
    [InlineData(false, true, true, true, 0.15)]   // relocalizing wins over everything
    [InlineData(true, false, true, true, 0.3)]    // initializing wins over limited
    public void Camera_state_confidence(bool tracking, bool relocalizing, bool initializing, bool limitedOther, double expected) =>
        Assert.Equal(expected, VioStateConfidence(tracking, relocalizing, initializing, limitedOther));

    /// <summary>
    /// The values fit state / (1 + (jitter / 0.05)²): jitter 0.05 halves the state value, 0.1
    /// leaves a fifth (0.4 → 0.08) and 0.15 a tenth (0.3 → 0.03).
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.05, 0.5)]
    [InlineData(1.0, 0.0, 1.0)]
    [InlineData(0.4, 0.1, 0.08)]
    [InlineData(0.3, 0.15, 0.03)]
    public void Full_camera_confidence_falls_with_jitter(double state, double jitter, double expected) =>
        Assert.Equal(expected, VioFullConfidence(state, jitter), 12);

    /// <summary>
    /// Exponential decay over a length of 12.5: 0.9 · e⁻¹ = 0.331 at 12.5, and e⁻² = 0.135 at 25.
    /// Without the floor at 0, a negative distance would raise the confidence.
    /// </summary>
    [Theory]
    [InlineData(0.9, 12.5, 0.33109149705429813)]
    [InlineData(1.5, 0.0, 1.0)]      // clamped
    [InlineData(0.9, -3.0, 0.9)]     // negative distance counts as 0
    [InlineData(-0.2, 5.0, 0.0)]
    [InlineData(1.0, 25.0, 0.1353352832366127)]
    public void Step_counting_confidence_decays_with_distance(double cAtLoss, double dist, double expected) =>
        Assert.Equal(expected, PdrConfidence(cAtLoss, dist), 12);

    /// <summary>
    /// The same decay with a length of 20, so 1.0 falls to e⁻¹ = 0.368 there.
    /// </summary>
    [Theory]
    [InlineData(1.0, 20.0, 0.36787944117144233)]
    [InlineData(2.0, 0.0, 1.0)]
    [InlineData(0.5, -1.0, 0.5)]
    public void Outdoor_camera_confidence_decays_with_distance_walked(double c, double d, double expected) =>
        Assert.Equal(expected, VioOutdoorConfidence(c, d), 12);

    /// <summary>
    /// NaN compares false with both limits, so tests against 0 and 1 alone would let it through; it
    /// must come out as 0.
    /// </summary>
    [Theory]
    [InlineData(-1.0, 0.0)]
    [InlineData(0.25, 0.25)]
    [InlineData(3.0, 1.0)]
    [InlineData(double.NaN, 0.0)]
    public void Clamp01_limits(double v, double expected) => Assert.Equal(expected, Clamp01(v));

    /// <summary>
    /// A null makes the source unavailable, which differs from being available with confidence 0.
    /// The number is 0 in both cases, and the flag tells them apart.
    /// </summary>
    private static SelectorInput In(double t, bool outdoor, double? vorn, double? vio, double? pdr, bool confSelect = true) => new()
    {
        t = t,
        segOutdoor = outdoor,
        vornAvailable = vorn.HasValue,
        vioAvailable = vio.HasValue,
        pdrAvailable = pdr.HasValue,
        cVorn = vorn ?? 0,
        cVio = vio ?? 0,
        cPdr = pdr ?? 0,
        confSelect = confSelect,
    };

    /// <summary>
    /// The margins follow from a prior of 0.1, added to the camera indoors and to GPS outdoors. Row
    /// one: camera 0.7 + 0.1 = 0.8 against 0.75 leaves 0.05. Row three: all score 0.6, so the order
    /// GPS, camera, steps decides. The margin is best minus second best, or the score itself with
    /// one source.
    /// </summary>
    public static TheoryData<string, bool, double?, double?, double?, Source, double> ArgmaxCases => new()
    {
        // name, outdoors, GPS, camera, steps → choice, margin
        { "indoors the camera prior decides", false, 0.75, 0.7, null, Source.Vio, 0.05 },
        { "outdoors the GPS prior decides", true, 0.75, 0.7, null, Source.Vorn, 0.15 },
        { "equal scores: GPS first", false, 0.6, 0.5, 0.6, Source.Vorn, 0.0 },
        { "equal scores: camera before steps", true, null, 0.5, 0.5, Source.Vio, 0.0 },
        { "steps when best", false, 0.2, 0.1, 0.9, Source.Pdr, 0.7 },
        { "one source: margin is its score", true, null, null, 0.4, Source.Pdr, 0.4 },
        { "one source outdoors with bonus", true, 0.5, null, null, Source.Vorn, 0.6 },
        { "no source", false, null, null, null, Source.None, double.NegativeInfinity },
    };

    [Theory]
    [MemberData(nameof(ArgmaxCases))]
    public void Confidence_selection_picks_the_best_score(string name, bool outdoor, double? vorn, double? vio, double? pdr, Source expected, double margin)
    {
        var sel = new SelectorState();
        var got = sel.Decide(In(10, outdoor, vorn, vio, pdr), out string reason);
        Assert.True(expected == got, $"{name}: {got}");
        Assert.Equal("argmax-confidence", reason);
        if (double.IsNegativeInfinity(margin)) Assert.Equal(double.NegativeInfinity, sel.DecisionMargin);
        else Assert.Equal(margin, sel.DecisionMargin, 9);
        Assert.Equal(expected, sel.Current);
        Assert.False(sel.DwellHeld);
    }

    [Theory]
    [InlineData(true, true, true, true, Source.Vorn)]
    [InlineData(true, false, true, true, Source.Vio)]
    [InlineData(true, false, false, true, Source.Pdr)]
    [InlineData(false, true, true, true, Source.Vio)]
    [InlineData(false, true, false, true, Source.Pdr)]
    [InlineData(false, true, false, false, Source.Vorn)]
    [InlineData(false, false, false, false, Source.None)]
    public void Segment_prior_takes_the_first_available_source(bool outdoor, bool vorn, bool vio, bool pdr, Source expected)
    {
        var sel = new SelectorState();
        // Steps have the highest confidence here, so a choice by score would take them when
        // available. The rows show that order decides instead: GPS, camera, steps outdoors;
        // camera, steps, GPS indoors.
        var s = In(0, outdoor, vorn ? 0.1 : null, vio ? 0.2 : null, pdr ? 0.9 : null, confSelect: false);
        Assert.Equal(expected, sel.Decide(s, out string reason));
        Assert.Equal("segment-prior", reason);
        Assert.Equal(0, sel.DecisionMargin);
    }

    [Fact]
    public void A_better_source_is_held_off_for_4_s_while_the_current_one_lasts()
    {
        var sel = new SelectorState();
        // Camera 0.9 + 0.1 = 1.0 against GPS 0.2. The 4 s are counted from this switch at 100.
        Assert.Equal(Source.Vio, sel.Decide(In(100, false, 0.2, 0.9, null), out _));
        Assert.Equal(100, sel.LastSwitchT);

        // GPS becomes much better 2 s later: held.
        Assert.Equal(Source.Vio, sel.Decide(In(102, false, 1.0, 0.3, null), out string r1));
        Assert.Equal("argmax-confidence+dwell-held", r1);
        Assert.True(sel.DwellHeld);
        // GPS 1.0 against camera 0.3 + 0.1 = 0.4.
        Assert.Equal(0.6, sel.DecisionMargin, 9); // the candidate's margin is still recorded

        // Just before 4 s: still held; at 4 s: switched.
        Assert.Equal(Source.Vio, sel.Decide(In(103.999, false, 1.0, 0.3, null), out _));
        Assert.Equal(Source.Vorn, sel.Decide(In(104, false, 1.0, 0.3, null), out string r2));
        Assert.Equal("argmax-confidence", r2);
        Assert.False(sel.DwellHeld);
        Assert.Equal(104, sel.LastSwitchT);
    }

    [Fact]
    public void When_the_current_source_goes_away_the_switch_is_immediate()
    {
        var sel = new SelectorState();
        sel.Decide(In(50, false, 0.2, 0.9, 0.1), out _);
        // Only 0.5 s after the switch, but the camera is unavailable, so the dwell has nothing to
        // hold. LastSwitchT moves with a forced switch too.
        Assert.Equal(Source.Pdr, sel.Decide(In(50.5, false, 0.2, null, 0.6), out string reason));
        Assert.Equal("argmax-confidence", reason);
        Assert.Equal(50.5, sel.LastSwitchT);

        // Nothing left: None at once, and from None the next source is taken at once.
        Assert.Equal(Source.None, sel.Decide(In(51, false, null, null, null), out _));
        Assert.Equal(Source.Vio, sel.Decide(In(51.1, false, null, 0.5, null), out _));

        sel.Reset();
        Assert.Equal(Source.None, sel.Current);
        Assert.Equal(double.NegativeInfinity, sel.LastSwitchT);
        Assert.Equal(0, sel.DecisionMargin);
        Assert.False(sel.DwellHeld);
    }

    [Fact]
    public void Keeping_the_same_source_does_not_restart_the_dwell()
    {
        var sel = new SelectorState();
        sel.Decide(In(0, true, 0.9, 0.5, null), out _);
        sel.Decide(In(3, true, 0.9, 0.5, null), out _);
        Assert.Equal(0, sel.LastSwitchT);
        // 4.5 s after the first choice but 1.5 s after the second call; had that call restarted
        // the dwell, GPS would still be held.
        Assert.Equal(Source.Vio, sel.Decide(In(4.5, true, 0.1, 0.9, null), out _));
    }

    /// <summary>
    /// Adaptive fits 1 + 7 · (1 − cNew) with cNew limited to 0–1: 0.5 gives 4.5, and 1.7 counts as
    /// 1. Fixed gives 6 on the indoor side and 3 otherwise.
    /// </summary>
    [Theory]
    [InlineData(BridgeMode.Adaptive, 1.0, false, 1.0)]
    [InlineData(BridgeMode.Adaptive, 0.0, false, 8.0)]
    [InlineData(BridgeMode.Adaptive, 0.5, true, 4.5)]
    [InlineData(BridgeMode.Adaptive, 1.7, true, 1.0)]
    [InlineData(BridgeMode.Adaptive, -1.0, true, 8.0)]
    [InlineData(BridgeMode.Fixed, 0.9, true, 6.0)]
    [InlineData(BridgeMode.Fixed, 0.9, false, 3.0)]
    [InlineData(BridgeMode.None, 0.9, false, 0.0)]
    public void Bridge_time_constant_by_mode(BridgeMode mode, double cNew, bool indoorSide, double tau)
    {
        var b = new ContinuityBridge { Mode = mode };
        // The position shown so far comes first, then the new source's. The jump (3, 0, 4) has
        // length 5, returned even in None, where no offset is kept.
        double raw = b.OnSourceChange(3, 0, 4, 0, 0, 0, cNew, indoorSide);
        Assert.Equal(5, raw, 12);
        Assert.Equal(tau, b.Tau, 12);
        Assert.Equal(mode == BridgeMode.None ? 0 : 5, b.InitialMag, 12);
        Assert.Equal(mode == BridgeMode.None ? 0 : 5, b.Mag, 12);
    }

    [Theory]
    [InlineData(1.0, 1.0)]
    [InlineData(0.0, 8.0)]
    public void A_10_m_jump_shrinks_to_37_percent_after_one_time_constant(double cNew, double tau)
    {
        var b = new ContinuityBridge { Mode = BridgeMode.Adaptive };
        b.OnSourceChange(10, 1.4, 0, 0, 1.4, 0, cNew, false);
        // Right after the switch the effective position is where the user was.
        Assert.Equal(10, b.EffX(0), 12);
        Assert.Equal(1.4, b.EffY(1.4), 12);
        // 30 or 240 steps that add up to tau. Decay by e^(−dt/tau) per step gives 10 · e⁻¹ = 3.679
        // at either count; a factor of 1 − dt/tau would give 3.617 for tau 1.
        int frames = (int)Math.Round(tau * 30);
        for (int i = 0; i < frames; i++) b.Step(1 / 30.0);
        Assert.Equal(3.6787944117144233, b.Mag, 9);
        Assert.Equal(10, b.InitialMag);
        Assert.Equal(3.6787944117144233 + 2, b.EffX(2), 9);
        b.Step(0);
        b.Step(-1);
        Assert.Equal(3.6787944117144233, b.Mag, 9); // no time, no decay
    }

    [Fact]
    public void Without_a_bridge_the_position_jumps_straight_to_the_new_source()
    {
        var b = new ContinuityBridge { Mode = BridgeMode.None };
        Assert.Equal(Math.Sqrt(29), b.OnSourceChange(5, 0, 2, 0, 0, 0, 0.3, true), 12);
        Assert.Equal(7, b.EffX(7));
        Assert.Equal(-1, b.EffZ(-1));

        // A stale offset is cleared by the next step in mode None.
        b.BX = 2;
        // In None a step clears the offset even with zero time, while in Adaptive Step(0) leaves
        // it unchanged.
        b.Step(0);
        Assert.Equal(0, b.BX);

        var fixedB = new ContinuityBridge();
        Assert.Equal(BridgeMode.Fixed, fixedB.Mode);
        fixedB.OnSourceChange(1, 2, 3, 0, 0, 0, 1, true);
        // Reset drops the offset and tau but keeps Mode, which is a setting, not the state of one
        // switch.
        fixedB.Reset();
        Assert.Equal((0.0, 0.0, 0.0, 0.0, 0.0), (fixedB.BX, fixedB.BY, fixedB.BZ, fixedB.Tau, fixedB.InitialMag));
        Assert.Equal(BridgeMode.Fixed, fixedB.Mode);
    }

    /// <summary>
    /// Modes 1, 2 and 3 differ only in the bridge; 4 and 5 take reanchor or pdr away from 3. 6, 7
    /// and -1 give the same as 3.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, BridgeMode.None, false, false)]
    [InlineData(1, true, true, BridgeMode.None, true, true)]
    [InlineData(2, true, true, BridgeMode.Fixed, true, true)]
    [InlineData(3, true, true, BridgeMode.Adaptive, true, true)]
    [InlineData(4, true, true, BridgeMode.Adaptive, false, true)]
    [InlineData(5, true, true, BridgeMode.Adaptive, true, false)]
    [InlineData(6, true, true, BridgeMode.Adaptive, true, true)]
    [InlineData(7, true, true, BridgeMode.Adaptive, true, true)]
    [InlineData(-1, true, true, BridgeMode.Adaptive, true, true)]
    public void Presets(int mode, bool vorn, bool confSelect, BridgeMode bridge, bool reanchor, bool pdr)
    {
        var c = Config.Preset(mode);
        Assert.Equal((vorn, confSelect, bridge, reanchor, pdr), (c.vorn, c.confSelect, c.bridge, c.reanchor, c.pdr));
    }

    [Fact]
    public void A_new_config_has_everything_on_and_the_fixed_bridge()
    {
        var c = new Config();
        Assert.Equal((true, true, BridgeMode.Fixed, true, true), (c.vorn, c.confSelect, c.bridge, c.reanchor, c.pdr));
        Assert.Equal(Config.Preset(2).Hash(), c.Hash());
    }

    [Theory]
    // Digests from `printf '%s' TEXT | sha256sum`, first 16 hex digits.
    [InlineData(6, "True|True|2|True|True|1|8|3|6|12.5|0.05|0.1|4|20", "07b3ae7e7ad7eb14")]
    [InlineData(0, "False|False|0|False|False|1|8|3|6|12.5|0.05|0.1|4|20", "0e94306530082e8e")]
    [InlineData(4, "True|True|2|False|True|1|8|3|6|12.5|0.05|0.1|4|20", "7c0262d654cc3d09")]
    public void Config_hash_of_the_text(int mode, string text, string hash)
    {
        var c = Config.Preset(mode);
        // Checked before the digest, so a failure shows which part of the text moved. The switches
        // come first, with the bridge as its enum number. A change of order or format changes the
        // hash too.
        Assert.Equal(text, c.HashText());
        Assert.Equal(hash, c.Hash());
    }

    [Fact]
    public void Config_hashes_tell_the_modes_apart_and_7_equals_6()
    {
        // Modes 0 to 5 differ in at least one switch. The mode number is not part of the hashed
        // text, so 3, 6 and 7 agree.
        var hashes = Enumerable.Range(0, 6).Select(m => Config.Preset(m).Hash()).ToList();
        Assert.Equal(6, hashes.Distinct().Count());
        Assert.Equal(Config.Preset(3).Hash(), Config.Preset(6).Hash());
        Assert.Equal(Config.Preset(6).Hash(), Config.Preset(7).Hash());
    }
}
