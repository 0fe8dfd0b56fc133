/*
 * Runs simulated walks along a 60 m straight route in the hall to see when the controller reports
 * disorientation. Each test starts a leg with NavKit, moves the walker or leaves it standing, and
 * polls the rig while time passes. A tight loop must raise the circles alarm once, while a noisy
 * straight walk and a long stand must raise none. The stand must instead enlarge the cues, tracked
 * through cueEmph, until the user walks on.
 */
using System.Numerics;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>Going in circles and standing still during a leg, in the open hall.</summary>
public class DetectorFlowTests
{
    private const string Alarm = "You may be going in circles — follow the arrows";
    private static readonly Vector2[] Straight = { new(0, 0), new(60, 0) };

    /// <summary>
    /// Counts the spoken sentence, which is worded differently from the toast in Alarm; a change to
    /// either wording has to be made in its own place here.
    /// </summary>
    private static int Alarms(AppRig rig) =>
        rig.speech.spoken.Count(s => s.text == "You may be going in circles. Follow the arrows to continue.");

    /// <summary>Floor points round a circle of diameter d about c, laps times.</summary>
    private static Vector3[] Circle(Vector2 c, float d, int laps)
    {
        // The path starts and ends at c, which lies on the circle; the centre is d / 2 lower in z.
        // With c = (10, 0) and d = 3, k = 0 gives (10, 0), k = 4 gives (11.5, -1.5) and k = 8
        // gives (10, -3).
        var pts = new List<Vector3>();
        int per = 16;
        for (int k = 0; k <= laps * per; k++)
        {
            float a = 2 * MathF.PI * k / per;
            pts.Add(new Vector3(c.X + d / 2 * MathF.Sin(a), 0, c.Y - d / 2 + d / 2 * MathF.Cos(a)));
        }
        return pts.ToArray();
    }

    [Fact]
    public void Walking_a_tight_loop_for_40_s_mid_route_raises_the_circles_alarm_once()
    {
        using var rig = NavKit.Start(NavKit.Hall(), Straight[0], 90f, seed: 12);
        var ctl = rig.ctl;
        NavKit.Leg(rig, NavKit.Route("A to Z", false, Straight), "Room Z");
        rig.Walk(NavKit.Floor(new Vector2(10, 0)));
        bool toast = false;
        float t0 = rig.Platform.Clock.Time;
        // Starts where the straight walk ended, so there is no jump. Twelve laps of about 9.4 m
        // outlast the 55 s watched at this pace, so the walker is still circling when the wait
        // ends.
        rig.Walker.WalkPath(Circle(new Vector2(10, 0), 3f, 12), 1.0f);
        rig.WaitUntil(() =>
        {
            // Latched on every poll, because CurrentToast shows only the present toast and the
            // alarm may be gone by the end.
            toast |= rig.host.CurrentToast == Alarm;
            return rig.Platform.Clock.Time - t0 >= 55f;
        }, 70, "the loop");
        Assert.True(toast);
        Assert.Equal(1, Alarms(rig));
        Assert.Equal(Screen.Navigating, ctl.state);
    }

    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    [InlineData(23)]
    [InlineData(24)]
    [InlineData(25)]
    [InlineData(26)]
    [InlineData(27)]
    [InlineData(28)]
    [InlineData(29)]
    [InlineData(30)]
    public void A_straight_walk_with_sensor_noise_raises_nothing(int seed)
    {
        using var rig = NavKit.Start(NavKit.Hall(), Straight[0], 90f, seed: seed);
        NavKit.Leg(rig, NavKit.Route("A to Z", false, Straight), "Room Z");
        rig.Walk(NavKit.Floor(new Vector2(50, 0)));
        Assert.Equal(Screen.Navigating, rig.ctl.state);
        Assert.Equal(0, Alarms(rig));
        Assert.True(rig.ctl.disorient.lastScore is >= 0f and < 0.5f, rig.ctl.disorient.lastScore.ToString());
    }

    [Fact]
    public void Standing_still_for_45_s_to_talk_grows_the_cues_and_raises_no_alarm_then_walking_on_shrinks_them()
    {
        using var rig = NavKit.Start(NavKit.Hall(), Straight[0], 90f, seed: 13);
        var ctl = rig.ctl;
        NavKit.Leg(rig, NavKit.Route("A to Z", false, Straight), "Room Z");
        rig.Walk(NavKit.Floor(new Vector2(8, 0)));
        Assert.InRange(ctl.cueEmph, 0.99f, 1.05f);
        float t0 = rig.Platform.Clock.Time;
        float maxEmph = 1f;
        rig.WaitUntil(() =>
        {
            // Keeps the peak, so the range below checks both that the cues grew to at least 1.45
            // and that they never passed 1.5.
            maxEmph = MathF.Max(maxEmph, ctl.cueEmph);
            return rig.Platform.Clock.Time - t0 >= 45f;
        }, 50, "standing");
        Assert.InRange(maxEmph, 1.45f, 1.5f);
        Assert.Equal(0, Alarms(rig));
        Assert.True(ctl.disorient.buf.Count == 30);

        rig.Walker.WalkPath(NavKit.Floor(new Vector2(14, 0)));
        rig.WaitUntil(() => ctl.cueEmph < 1.05f, 5, "cues back to normal");
        Assert.Equal(0, Alarms(rig));
    }
}
