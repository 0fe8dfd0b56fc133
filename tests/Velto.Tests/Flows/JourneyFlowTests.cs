using System.Numerics;
using System.Text.Json;
using Velto.Engine.Host;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>
/// Whole journeys on the campus through the real buttons: the E corridor recorded E300-A → E305,
/// the user back at its start, the app opened again, the place told, E305 picked, the route aimed
/// at its next mark, and the walk guided to the door.
/// </summary>
public class JourneyFlowTests
{
    private static readonly Vector3 MarkE302 = new(11.85f, 0, 0.28f);

    private static Vector3 Sign(AppRig rig, string text) => RecordingFlowTests.Sign(rig, text);

    /// <summary>Records the corridor with a stop at E302-A, walks back to E300-A facing along it and reopens the app.</summary>
    internal static AppRig RecordedCorridor(int seed)
    {
        var rig = RecordingFlowTests.Corridor(seed);
        RecordingFlowTests.StartRecording(rig);
        rig.Walk(MarkE302);
        RecordingFlowTests.Mark(rig, "E302-A");
        rig.Walk(Sign(rig, "E305"));
        rig.Tap("Stop & Save");
        rig.Enter("E305");
        rig.Enter("E300-A to E305");
        Assert.Equal("Saved both ways: E300-A to E305", rig.host.CurrentToast);

        rig.Walk(Sign(rig, "E300-A"));
        rig.Walker.TurnTo(90);
        rig.WaitUntil(() => !rig.Walker.Busy, 5, "turn");
        rig.Restart();
        rig.WaitForTracking();
        rig.WaitUntil(() => rig.Shows("Where are you now?"), 5, "start-up question");
        return rig;
    }

    /// <summary>Navigate → E305, aim at the next mark, Set: the leg starts with the route placed by the aim.</summary>
    internal static void NavigateAndAim(AppRig rig)
    {
        rig.Tap("➤  Navigate");
        Assert.True(rig.host.IsShown("Navigate from E300-A"), rig.host.Describe());
        rig.Tap("➜   E305");
        Assert.True(rig.host.IsShown("Set your direction"), rig.host.Describe());
        rig.Walker.LookAt(MarkE302 + new Vector3(0, Velto.Sim.Walker.PHONE_H, 0));
        rig.WaitUntil(() => !rig.Walker.Busy, 5, "aim");
        rig.Step(30);
        rig.Tap("Aim at \"E302-A\" + Set");

        var c = rig.ctl;
        Assert.Equal(Screen.Navigating, c.state);
        Assert.Equal(HeadState.Validated, c.headState);
        Assert.Equal("anchor_aim", c.headSource);
        Assert.Equal("E305", c.targetName);
        Assert.Equal(0, c.navIdx);
        Assert.Equal("Starting navigation to E305", rig.speech.spoken[^1].text);
    }

    /// <summary>Walks to the E305 door and checks the arrival and what was said on the way.</summary>
    private static void WalkAndArrive(AppRig rig)
    {
        int said = rig.speech.spoken.Count;
        var seen = new HashSet<string>();
        rig.Walker.WalkPath([Sign(rig, "E305")]);
        rig.WaitUntil(() =>
        {
            if (rig.ctl.turnInstr != null) seen.Add(rig.ctl.turnInstr.Text);
            return rig.ctl.state == Screen.Arrived;
        }, 60, "arrival");
        Assert.True(rig.Shows("You have arrived"), rig.host.Describe());
        Assert.True(rig.sim!.Truth.FlatDistanceTo(Sign(rig, "E305")) < 1.5f);
        var spoken = rig.speech.spoken.Skip(said).Select(s => s.text).ToList();
        Assert.Equal("You have arrived at E305", spoken[^1]);
        Assert.DoesNotContain("Return to the path", spoken);
        Assert.DoesNotContain("Return to the path", seen);
        // Walking straight at the door, nothing asks for a turn.
        Assert.DoesNotContain(spoken, s => s.StartsWith("The path is on your", StringComparison.Ordinal));
        Assert.DoesNotContain(seen, s => s.EndsWith("to see the path", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("list")]
    [InlineData("typed")]
    [InlineData("sign")]
    public void The_recorded_corridor_is_followed_to_E305_after_telling_the_start_place(string way)
    {
        using var rig = RecordedCorridor(seed: way.Length + 20);
        switch (way)
        {
            case "list":
                rig.Tap("➜   Select from the list");
                rig.Tap("➜   E300-A");
                break;
            case "typed":
                rig.Tap("➜   Type the place name");
                rig.Enter("E30O-A");
                rig.Step();
                break;
            case "sign":
                rig.Walker.LookAt(rig.sim!.World.FindSign("E300-A")!.Position);
                rig.WaitUntil(() => !rig.Walker.Busy, 5, "look at the door sign");
                rig.Tap("➜   Scan Sign");
                rig.WaitUntil(() => rig.ctl.state == Screen.Home, 20, "sign read");
                rig.Walker.TurnTo(90);
                rig.WaitUntil(() => !rig.Walker.Busy, 5, "turn");
                break;
        }
        Assert.Equal("E300-A", rig.ctl.curNode);
        Assert.True(rig.ctl.positionFixed);
        NavigateAndAim(rig);
        WalkAndArrive(rig);
    }

    [Fact]
    public void A_research_run_opened_from_the_panel_logs_ten_sample_rows_a_second_of_the_guided_walk()
    {
        using var rig = RecordedCorridor(seed: 31);
        rig.Tap("Skip");
        rig.Tap("⚙  Settings");
        rig.TapButtonOf(rig.ctl.researchModeTxt!);
        rig.Tap("➜   ▶  Start run");
        Assert.StartsWith("Recording ", rig.host.CurrentToast);
        string file = rig.host.VisibleTexts().First(t => t.StartsWith("➜   ■  End run   ", StringComparison.Ordinal))["➜   ■  End run   ".Length..];
        rig.Tap("← Back");
        rig.Tap("Done");

        rig.Tap("➤  Navigate");
        // Indoors no GPS fix comes: after the wait the app asks where the user is.
        rig.WaitUntil(() => rig.host.HasButton("➜   Select from the list"), 20, "the locate question");
        rig.Tap("➜   Select from the list");
        rig.Tap("➜   E300-A");
        NavigateAndAim(rig);
        float t0 = rig.Platform.Clock.Time;
        WalkAndArrive(rig);
        float t1 = rig.Platform.Clock.Time;

        var text = rig.Platform.Files.ReadAllText("research_logs/" + file + ".jsonl");
        var rows = text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Where(r => r.TryGetProperty("type", out var ty) && ty.GetString() == "sample").ToList();
        // One row per tenth of a second of the leg.
        Assert.InRange(rows.Count, (int)((t1 - t0) * 10 * 0.9f), (int)((t1 - t0) * 10 * 1.1f) + 2);
        var dts = rows.Zip(rows.Skip(1), (a, b) => b.GetProperty("t").GetDouble() - a.GetProperty("t").GetDouble()).ToList();
        Assert.InRange(dts.Average(), 0.095, 0.12);
        // What the guidance keeps is in them: the camera is the source, the remaining distance falls, the bridge is quiet.
        Assert.All(rows, r => Assert.Equal("Vio", r.GetProperty("selected_source").GetString()));
        Assert.All(rows, r => Assert.Equal("Validated", r.GetProperty("head_state").GetString()));
        Assert.All(rows, r => Assert.False(r.GetProperty("off_route").GetBoolean()));
        double firstRemain = rows[0].GetProperty("remain_m").GetDouble(), lastRemain = rows[^1].GetProperty("remain_m").GetDouble();
        Assert.InRange(firstRemain, 17, 23);
        Assert.True(lastRemain < 2, "last remain_m " + lastRemain);
        Assert.Contains(rows, r => r.TryGetProperty("guide_visible", out var g) && g.GetBoolean());
        Assert.All(rows, r => Assert.True(r.GetProperty("c_position").GetDouble() > 0.5));
        Assert.All(rows, r => Assert.Equal(0, r.GetProperty("bridge_mag").GetDouble()));
    }
}

public class LegStartHeadingTests
{
    [Fact]
    public void A_new_leg_starts_the_course_check_the_aim_samples_and_the_aim_hint_again()
    {
        using var rig = NavKit.Start(NavKit.Hall(), new(0, 0), 90f, seed: 15);
        var c = rig.ctl;
        var r = NavKit.Route("A to C", false, new(0, 0), new(30, 0));
        // A direction not confirmed yet: the Aim button shows, and after 12 s its hint.
        NavKit.Leg(rig, r, "Room C", HeadState.Provisional);
        rig.WaitUntil(() => c.navAimHintShown, 20, "the aim hint");
        rig.Walk(NavKit.Floor(new(0, 0), new(5, 0)));
        // The walk confirmed the course; doubt about it again shows the Aim button from this frame.
        c.TrustHeading(HeadState.Provisional);
        rig.Step();
        Assert.True(c.navAimHintT >= 0 && c.navAimHintShown);
        // What an earlier leg left behind.
        c.yawCheck.agree = 1;
        c.yawCheck.pendingErr = 12f;
        c.yawCheck.gpsHist.Add(Vector4.One);
        c.yawCheck.needLeftM = 7f;
        c.aimYawBuf.Add(Vector4.One);

        float now = rig.Platform.Clock.Time;
        c.StartLeg(r.pts!.Length - 1, "Room C", 10);
        Assert.Equal(0, c.yawCheck.agree);
        Assert.True(float.IsNaN(c.yawCheck.pendingErr));
        Assert.Empty(c.yawCheck.gpsHist);
        Assert.Equal(0f, c.yawNeedLeftM);
        Assert.Equal(now + NavController.LEG_COURSE_DELAY_S, c.yawCheck.corrNextT, 3);
        Assert.Empty(c.aimYawBuf);
        Assert.Equal(-1f, c.navAimHintT);
        Assert.False(c.navAimHintShown);
    }
}
