using System.Numerics;
using Velto.Sim;
using Velto.Tests.Rig;
using Xunit;
using Xunit.Abstractions;

namespace Velto.Tests.Flows;

public class RecenterFlowTests(ITestOutputHelper output)
{
    private static readonly Vector2[] Corridor = RecenterWorlds.Corridor;

    [Theory]
    [InlineData(0, "Return to the path")]
    [InlineData(1, "عُد إلى المسار")]
    public void Walking_into_a_side_room_at_walking_pace_is_called_back_and_guidance_recovers(int lang, string spokenLine)
    {
        using var rig = RecenterWorlds.Start(RecenterWorlds.SideRoomJson, Corridor[0], 90f, seed: 21, lang: lang);
        var ctl = rig.ctl;
        NavKit.Leg(rig, NavKit.Route("Entrance to far end", false, Corridor), "Far end");

        rig.Walk(NavKit.Floor(new(0, 0), new(15, 0)), 1.3f);
        rig.Walker.WalkPath(NavKit.Floor(new(15, 1.5f), new(15, 6.5f)), 1.3f);
        float offAtM = -1f;
        rig.WaitUntil(() =>
        {
            if (ctl.offRoute && offAtM < 0) offAtM = rig.sim!.Truth.FloorPosition.Z;
            return offAtM >= 0 && rig.Shows("Return to the path");
        }, 10, "off-route card");
        output.WriteLine($"off route {offAtM:0.00} m into the room side");
        // Off route at the threshold (3 m), give or take the position filter's lag.
        Assert.InRange(offAtM, 2.5f, 3.8f);
        Assert.Equal(HeadState.Validated, ctl.headState);
        rig.WaitUntil(() => NavKit.Spoken(rig).Contains(spokenLine), 3, "off-route line");
        rig.WaitUntil(() => !rig.Walker.Busy, 10, "in the room");

        rig.Walker.WalkPath(NavKit.Floor(new(15, 1.5f), new(16, 0), new(40, 0)), 1.3f);
        rig.WaitUntil(() => !ctl.offRoute && !rig.Shows("Return to the path"), 10, "back on route");
        rig.WaitUntil(() => ctl.state == Screen.Arrived, 40, "arrival");
        Assert.True(rig.sim!.Truth.FlatDistanceTo(new Vector3(40, 0, 0)) < 1.5f);
    }

    private static VioSettings Drifty() => new() { YawWalkDegPerSqrtS = 0.8f, PositionWalk = 0.02f };

    private (float with, float without) CorridorEnd(int seed)
    {
        float Run(bool reanchor)
        {
            using var rig = RecenterWorlds.Start(RecenterWorlds.SideRoomJson, Corridor[0], 90f, seed, vio: Drifty());
            rig.ctl.researchCfg.reanchor = reanchor;
            NavKit.Leg(rig, NavKit.Route("Entrance to far end", false, Corridor), "Far end");
            rig.Walker.WalkPath(NavKit.Floor(new(0, 0), new(40, 0)), 1.3f);
            rig.WaitUntil(() => rig.ctl.state == Screen.Arrived || !rig.Walker.Busy, 60, "corridor end");
            return RecenterWorlds.CrossTrack(rig.ctl);
        }
        return (Run(true), Run(false));
    }

    [Fact]
    public void Drift_along_a_straight_40_m_corridor_is_absorbed_by_the_automatic_recentre()
    {
        var with = new List<float>();
        var without = new List<float>();
        for (int seed = 41; seed < 46; seed++)
        {
            var (w, wo) = CorridorEnd(seed);
            output.WriteLine($"seed {seed}: cross-track at the end {w:0.00} m with the re-centre, {wo:0.00} m without");
            with.Add(w);
            without.Add(wo);
        }
        Assert.All(with, w => Assert.True(w < 0.5f, $"{w:0.00} m"));
        // The drift is real: left alone, it puts the route more than half a metre beside the user.
        Assert.True(without.Max() > 0.5f, string.Join(", ", without));
    }

    [Fact]
    public void A_correctly_aimed_leg_through_two_right_angle_corners_stays_validated_and_announces_both_turns()
    {
        int demoted = 0;
        for (int seed = 51; seed < 61; seed++)
        {
            // The corners move with the seed so that the periodic re-centre meets them at different moments.
            var corners = RecenterWorlds.Corners(12f + 0.45f * (seed - 51));
            using var rig = RecenterWorlds.Start(RecenterWorlds.TwoCornersJson, corners[0], 90f, seed);
            var ctl = rig.ctl;
            NavKit.Leg(rig, NavKit.Route("Lobby to annexe", false, corners), "Annexe");
            string demotedBy = "";
            rig.Walker.WalkPath(RecenterWorlds.Rounded(corners), 1.3f);
            rig.WaitUntil(() =>
            {
                if (ctl.headState != HeadState.Validated && demotedBy.Length == 0) demotedBy = ctl.headSource;
                return ctl.state == Screen.Arrived;
            }, 60, "arrival");
            var spoken = NavKit.Spoken(rig);
            output.WriteLine($"seed {seed}: demoted by [{demotedBy}], trim {ctl.autoTrimAbs:0.0}°, turns spoken: {string.Join(" | ", spoken.Where(s => s.Contains("turn", StringComparison.OrdinalIgnoreCase)))}");
            if (demotedBy.Length > 0) demoted++;
            Assert.Contains("Turn left", spoken);
            Assert.Contains("Turn right", spoken);
            Assert.Equal("You have arrived at Annexe", spoken[^1]);
        }
        Assert.Equal(0, demoted);
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(-40f)]
    public void A_leg_aimed_40_degrees_wrong_is_demoted_on_the_straight(float aimErr)
    {
        using var rig = RecenterWorlds.Start(RecenterWorlds.SideRoomJson, Corridor[0], 90f, seed: 61);
        var ctl = rig.ctl;
        NavKit.Leg(rig, NavKit.Route("Entrance to far end", false, Corridor), "Far end");
        RecenterWorlds.Misplace(rig, Vector3.Zero, aimErr);
        rig.Walker.WalkPath(NavKit.Floor(new(0, 0), new(12, 0)), 1.3f);
        rig.WaitUntil(() => ctl.headState == HeadState.Provisional, 12, "demotion");
        Assert.Equal("auto_single_contradiction", ctl.headSource);
        Assert.True(rig.sim!.Truth.FloorPosition.X < 6f, $"demoted at x = {rig.sim.Truth.FloorPosition.X:0.0}");
        Assert.Equal("Direction needs re-checking — aim at a mark", rig.host.CurrentToast);
        Assert.False(ctl.lastNorthYawValidated);
    }

    [Theory]
    [InlineData(71, 1.5f, 10f)]
    [InlineData(72, -1.5f, -10f)]
    [InlineData(73, 1.5f, -10f)]
    public void A_route_placed_1_5_m_and_10_degrees_off_is_pulled_onto_the_user_within_the_limits(int seed, float side, float yaw)
    {
        using var rig = RecenterWorlds.Start(RecenterWorlds.SideRoomJson, Corridor[0], 90f, seed);
        var ctl = rig.ctl;
        NavKit.Leg(rig, NavKit.Route("Entrance to far end", false, Corridor), "Far end");
        var sideW = Vector3.Transform(new Vector3(0, 0, side), ctl.origin!.Rotation);
        RecenterWorlds.Misplace(rig, sideW, yaw);
        float start = RecenterWorlds.CrossTrack(ctl);
        float maxStep = 0f, lastYaw = ctl.OriginYaw(), settledAt = -1f, worstAfter = 0f;
        rig.Walker.WalkPath(NavKit.Floor(new(0, 0), new(40, 0)), 1.3f);
        rig.WaitUntil(() =>
        {
            float y = ctl.OriginYaw();
            maxStep = MathF.Max(maxStep, MathF.Abs(Velto.Engine.Scene.Rotations.WrapDeg(y - lastYaw)));
            lastYaw = y;
            float x = rig.sim!.Truth.FloorPosition.X;
            float ct = RecenterWorlds.CrossTrack(ctl);
            if (settledAt < 0 && ct < 0.5f && x > 3f) settledAt = x;
            if (x > 25f) worstAfter = MathF.Max(worstAfter, ct);
            return ctl.state == Screen.Arrived || !rig.Walker.Busy;
        }, 60, "corridor end");
        output.WriteLine($"start {start:0.00} m; below 0.5 m from x = {settledAt:0.0} m; worst after 25 m {worstAfter:0.00} m; largest turn {maxStep:0.0}°");
        Assert.True(start > 1.2f);
        Assert.InRange(settledAt, 3f, 25f);
        Assert.True(worstAfter < 0.5f, $"{worstAfter:0.00} m");
        Assert.True(maxStep <= Recentering.AUTO_CAP_DEG + 0.01f, $"{maxStep:0.00}°");
        Assert.InRange(RecenterWorlds.DrawnYawError(rig, Corridor[0], Corridor[1]), -3f, 3f);
    }

    [Fact]
    public void The_recenter_button_snaps_the_route_under_the_user_and_turns_it_within_25_degrees()
    {
        using var rig = RecenterWorlds.Start(RecenterWorlds.SideRoomJson, Corridor[0], 90f, seed: 81);
        var ctl = rig.ctl;
        NavKit.Leg(rig, NavKit.Route("Entrance to far end", false, Corridor), "Far end");
        ctl.researchCfg.reanchor = false;
        var sideW = Vector3.Transform(new Vector3(0, 0, 1.5f), ctl.origin!.Rotation);
        RecenterWorlds.Misplace(rig, sideW, 10f);

        // Standing still: the route moves under the user but does not turn.
        float yaw0 = ctl.OriginYaw();
        rig.Tap("Recenter");
        Assert.Equal("Re-centered — continuing from here", rig.host.CurrentToast);
        Assert.True(RecenterWorlds.CrossTrack(ctl) < 0.1f);
        Assert.Equal(yaw0, ctl.OriginYaw(), 2);

        rig.Walker.WalkPath(NavKit.Floor(new(0, 0), new(40, 0)), 1.3f);
        rig.WaitUntil(() => rig.sim!.Truth.FloorPosition.X > 8f, 20, "walking");
        float before = RecenterWorlds.DrawnYawError(rig, Corridor[0], Corridor[1]);
        rig.Tap("Recenter");
        float after = RecenterWorlds.DrawnYawError(rig, Corridor[0], Corridor[1]);
        float turned = Velto.Engine.Scene.Rotations.WrapDeg(ctl.OriginYaw() - yaw0);
        output.WriteLine($"drawn direction {before:0.0}° off before, {after:0.0}° after; turned {turned:0.0}°");
        Assert.True(RecenterWorlds.CrossTrack(ctl) < 0.15f);
        Assert.InRange(MathF.Abs(turned), 6f, 25f);
        Assert.True(MathF.Abs(after) < 3f, $"{after:0.0}°");
    }

    [Fact]
    public void A_route_placed_40_degrees_off_is_turned_by_at_most_25_degrees_by_the_button()
    {
        using var rig = RecenterWorlds.Start(RecenterWorlds.SideRoomJson, Corridor[0], 90f, seed: 82);
        var ctl = rig.ctl;
        NavKit.Leg(rig, NavKit.Route("Entrance to far end", false, Corridor), "Far end");
        ctl.researchCfg.reanchor = false;
        RecenterWorlds.Misplace(rig, Vector3.Zero, 40f);
        rig.Walker.WalkPath(NavKit.Floor(new(0, 0), new(40, 0)), 1.3f);
        rig.WaitUntil(() => rig.sim!.Truth.FloorPosition.X > 4f, 20, "walking");
        float yaw0 = ctl.OriginYaw();
        rig.Tap("Recenter");
        Assert.Equal(25f, MathF.Abs(Velto.Engine.Scene.Rotations.WrapDeg(ctl.OriginYaw() - yaw0)), 1);
        Assert.Equal(HeadState.Validated, ctl.headState);
    }
    [Fact]
    public void During_a_research_run_the_corrections_are_logged_and_the_button_is_refused()
    {
        using var rig = RecenterWorlds.Start(RecenterWorlds.SideRoomJson, Corridor[0], 90f, seed: 91);
        var ctl = rig.ctl;
        try
        {
            Assert.True(ResearchLogger.StartRun("recenter_run", "S1", "R1", 6, "", "", ""));
            NavKit.Leg(rig, NavKit.Route("Entrance to far end", false, Corridor), "Far end");
            RecenterWorlds.Misplace(rig, Vector3.Zero, 40f);
            rig.Walker.WalkPath(NavKit.Floor(new(0, 0), new(12, 0)), 1.3f);
            rig.WaitUntil(() => ctl.headState == HeadState.Provisional, 12, "demotion");

            var pos = ctl.origin!.Position;
            rig.Tap("Recenter");
            Assert.Equal("Re-center is disabled during a research run", rig.host.CurrentToast);
            Assert.Equal(pos, ctl.origin.Position);

            static string? Ev(System.Text.Json.JsonElement r) => r.TryGetProperty("event", out var e) ? e.GetString() : null;
            var rows = Velto.Tests.App.Research.ResearchLoggerTests.ReadRows(rig.host, "recenter_run");
            var demoted = rows.Single(r => Ev(r) == "head_demoted");
            Assert.Equal("auto_single_contradiction", demoted.GetProperty("reason").GetString());
            Assert.InRange(MathF.Abs(float.Parse(demoted.GetProperty("raw_deg").GetString()!, System.Globalization.CultureInfo.InvariantCulture)), 30f, 50f);
            var auto = rows.First(r => Ev(r) == "auto_recenter");
            foreach (var key in new[] { "deg", "near_idx", "trim_acc_deg", "trim_abs_deg", "inst_acc_deg" })
                Assert.True(auto.TryGetProperty(key, out _), key);
            Assert.Contains(rows, r => Ev(r) == "head_state"
                && r.GetProperty("reason").GetString() == "auto_single_contradiction" && r.GetProperty("to").GetString() == "Provisional");
        }
        finally
        {
            ResearchLogger.EndRun();
        }
    }
}
