/*
 * Feeds a fresh ArrivalStage hand-made inputs and checks when it reports an arrival and when it
 * marks that arrival uncertain. Each test calls StartLeg first and then Decide with rising times,
 * because the stage carries its dwell start and its held accuracy from one call to the next. There
 * is no waiting: the times in the inputs alone set how long the condition has held.
 */
using System.Numerics;
using Xunit;

namespace Velto.Tests.App.Navigation;

/// <summary>The arrival stage alone: the condition must hold for its dwell, indoors 0.5 s, outdoors 2 s.</summary>
public class ArrivalStageTests
{
    /// <summary>
    /// The position is put at z = 20 − toTarget so that it agrees with the distance passed beside
    /// it.
    /// </summary>
    private static ArrivalInput At(float now, float toTarget, bool outdoor = false, bool off = false, float remain = 0.5f, float acc = 5f) =>
        new(now, 19, new Vector3(0, 0, 20 - toTarget), off, 0.2f, remain, 20f, toTarget, outdoor, outdoor ? 6f : 1f, acc, PromptShown: true,
            OutdoorSeg: outdoor, Dt: 1f / 30);

    [Fact]
    public void Outdoors_with_a_recently_poor_fix_the_arrival_is_asked_not_taken()
    {
        var s = new ArrivalStage();
        s.StartLeg(0f);
        Assert.True(s.Decide(At(1f, 0.5f, outdoor: true, acc: 40f)).Uncertain);
        // One good fix after poor ones: the worst of the last seconds still counts.
        var d = s.Decide(At(3.1f, 0.5f, outdoor: true, acc: 3f));
        // The condition has held from 1 s to 3.1 s, past the 2 s dwell.
        Assert.True(d.Arrived);
        Assert.True(d.Uncertain);
        Assert.Equal(RouteThresholds.TooUncertainToArrive(s.AccHold), d.Uncertain);
        Assert.True(s.AccHold > 30f);
        // A new leg must forget the 40 m fix, or it would start out uncertain.
        s.StartLeg(4f);
        Assert.Equal(0f, s.AccHold);
        Assert.False(s.Decide(At(5f, 0.5f, outdoor: true, acc: 3f)).Uncertain);
    }

    [Theory]
    // outdoor, seconds of the condition holding, arrived
    [InlineData(false, 0.4f, false)]
    [InlineData(false, 0.5f, true)]
    [InlineData(true, 1.9f, false)]
    [InlineData(true, 2.0f, true)]
    public void Arrival_needs_the_condition_for_its_dwell(bool outdoor, float held, bool arrived)
    {
        var s = new ArrivalStage();
        s.StartLeg(0f);
        Assert.False(s.Decide(At(10f, 0.5f, outdoor)).Arrived);
        Assert.Equal(10f, s.ArrivedSince);
        // The limit itself counts: 0.5 s and 2.0 s arrive.
        Assert.Equal(arrived, s.Decide(At(10f + held, 0.5f, outdoor)).Arrived);
    }

    [Fact]
    public void Off_route_too_far_or_with_path_left_it_starts_over()
    {
        var s = new ArrivalStage();
        s.StartLeg(0f);
        s.Decide(At(1f, 0.5f));
        Assert.False(s.Decide(At(1.3f, 0.5f, off: true)).Arrived);
        Assert.Equal(-1f, s.ArrivedSince);
        s.Decide(At(2f, 1.5f)); // beyond the 1 m radius
        Assert.Equal(-1f, s.ArrivedSince);
        s.Decide(At(3f, 0.5f, remain: 3.5f)); // more path left than 2 R + 1
        Assert.Equal(-1f, s.ArrivedSince);
        s.Decide(At(4f, 0.5f));
        s.RestartDwell();
        // RestartDwell drops the start at 4 s, so this call begins a new dwell at 4.6 s, complete
        // at 5.1 s.
        Assert.False(s.Decide(At(4.6f, 0.5f)).Arrived);
        Assert.True(s.Decide(At(5.1f, 0.5f)).Arrived);
    }
}
