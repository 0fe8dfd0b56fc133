using System.Numerics;
using Xunit;

namespace Velto.Tests.App.Navigation;

/// <summary>The off-route stage alone, indoors (K = 3 m, back below 2.1 m).</summary>
public class OffRouteStageTests
{
    private static readonly List<Vector3> Line = Enumerable.Range(0, 21).Select(i => new Vector3(0, 0, i)).ToList();

    private static OffRouteDecision At(OffRouteStage s, float away) =>
        s.Decide(Line, 20, new ProgressMatch { j = 5, c = new Vector3(0, 0, 5), dist = away },
            new OffRouteInput(false, 999f, 999f, false, 30f, false, 20f, 0f, false, false, true, Vector3.Zero, Quaternion.Identity));

    [Fact]
    public void Leaving_and_rejoining_the_path_has_hysteresis_and_says_when_it_came_back()
    {
        var s = new OffRouteStage();
        // distance from the path each tick → off route, back on route this tick, display snapped
        (float away, bool off, bool back, bool snap)[] walk =
        [
            (1f, false, false, true),
            (3.2f, true, false, false),
            (2.5f, true, false, false), // under K, not yet under 0.7 K
            (2f, false, true, true),
            (2.5f, false, false, true),
            (12f, true, false, false),
        ];
        foreach (var (away, off, back, snap) in walk)
        {
            var d = At(s, away);
            Assert.Equal((off, back, snap), (d.OffRoute, d.BackOnRoute, d.DisplaySnap));
            Assert.Equal(3f, d.K);
            Assert.Equal(new Vector3(0, 0, 5), d.DisplayR);
        }
        // A position fix forgets the off-route state: 2.5 m counts as on route again.
        s.ResetTracking();
        Assert.False(At(s, 2.5f).OffRoute);
        At(s, 5f);
        s.StartLeg();
        Assert.False(s.Decision.OffRoute);
        Assert.False(s.Decision.DisplaySnap);
    }

    [Fact]
    public void While_the_first_metres_may_still_turn_the_route_no_one_is_called_off_it_but_an_off_route_user_stays_off()
    {
        var s = new OffRouteStage();
        OffRouteDecision At(float away, bool hold) => s.Decide(Line, 20, new ProgressMatch { j = 5, c = new Vector3(0, 0, 5), dist = away },
            new OffRouteInput(false, 999f, 999f, false, 30f, false, 20f, 0f, hold, false, true, Vector3.Zero, Quaternion.Identity));
        Assert.False(At(8f, hold: true).OffRoute);
        Assert.True(At(8f, hold: false).OffRoute);
        Assert.True(At(8f, hold: true).OffRoute);
    }

    [Fact]
    public void A_trusted_walk_fit_measures_the_threshold_by_the_fit_and_the_receiver_accuracy_otherwise()
    {
        var s = new OffRouteStage();
        var m = new ProgressMatch { j = 0, dist = 0f };
        var fit = s.Decide(Line, 20, m, new OffRouteInput(true, 4f, 20f, true, 60f, true, 20f, 0f, false, false, true, Vector3.Zero, Quaternion.Identity));
        Assert.Equal(RouteThresholds.OffRouteKFit(4f), fit.K, 3);
        var rx = s.Decide(Line, 20, m, new OffRouteInput(true, 4f, 20f, false, 60f, true, 20f, 0f, false, false, true, Vector3.Zero, Quaternion.Identity));
        Assert.Equal(RouteThresholds.OffRouteK(true, 20f, 60f), rx.K, 3);
        Assert.NotEqual(fit.K, rx.K);
    }

    [Theory]
    // outdoor segment, accuracy m, leg age s → K m
    [InlineData(true, 5f, 60f, 15f)]
    [InlineData(true, 14f, 60f, 21f)]
    [InlineData(true, 40f, 60f, 30f)]
    [InlineData(false, 40f, 60f, 3f)]
    public void The_threshold_follows_the_segment_and_the_GPS_accuracy(bool outdoor, float acc, float age, float k)
    {
        var s = new OffRouteStage();
        var d = s.Decide(Line, 20, new ProgressMatch { j = 0, dist = 0f },
            new OffRouteInput(outdoor, acc, acc, false, age, outdoor, 20f, 0f, false, false, true, Vector3.Zero, Quaternion.Identity));
        Assert.Equal(k, d.K, 3);
        Assert.Equal(RouteThresholds.ArriveRadius(outdoor, acc, 20f), d.ArriveR, 3);
    }

    [Theory]
    // accuracy of the GPS position the camera stretch carries on from (0: none), m → K m
    [InlineData(0f, 3f)]
    [InlineData(2f, 3f)]
    [InlineData(3.5f, 3.5f)]
    [InlineData(25f, 6f)]
    public void On_a_camera_stretch_carried_on_from_gps_the_threshold_is_no_tighter_than_that_position(float inherited, float k)
    {
        var s = new OffRouteStage();
        OffRouteDecision At(float away) => s.Decide(Line, 20, new ProgressMatch { j = 5, c = new Vector3(0, 0, 5), dist = away },
            new OffRouteInput(false, 999f, 999f, false, 30f, false, 20f, inherited, false, false, true, Vector3.Zero, Quaternion.Identity));
        var d = At(3.1f);
        Assert.Equal(k, d.K, 3);
        // 3.1 m from the path right where the stretch begins: off only when the position is known better than that.
        Assert.Equal(k < 3.1f, d.OffRoute);
        Assert.True(At(6.5f).OffRoute);
    }
}
