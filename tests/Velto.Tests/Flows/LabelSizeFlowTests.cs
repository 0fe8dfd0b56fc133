using Xunit;

namespace Velto.Tests.Flows;

/// <summary>Stop labels do not grow past their size at a few metres; the beacon steps back once arrived.</summary>
public class LabelSizeFlowTests
{
    [Fact]
    public void A_label_near_the_user_is_drawn_smaller_and_the_beacon_shrinks_on_arrival()
    {
        using var rig = NavKit.Start(NavKit.Hall(), new(0, 0), 90f, seed: 31);
        var r = NavKit.Route("A to C", false, new(0, 0), new(20, 0));
        r.stops = new[] { new StopData { name = "Lab 7", idx = 25 } };
        NavKit.Leg(rig, r, "Room C");
        rig.Step(2);
        var label = Assert.Single(rig.ctl.markLabels);
        Assert.Equal(1f, label.Transform.LocalScale.X, 2);
        rig.Walk(NavKit.Floor(new(0, 0), new(9.5f, 0)));
        rig.Step(2);
        // The labels are rebuilt as the route is pulled onto the user: the one shown now.
        label = Assert.Single(rig.ctl.markLabels);
        Assert.InRange(label.Transform.LocalScale.X, NavController.LABEL_MIN_SCALE, 0.6f);
        rig.Walk(NavKit.Floor(new(9.5f, 0), new(20, 0)));
        rig.WaitUntil(() => rig.ctl.state == S.Arrived, 20, "arrival");
        rig.Step(2);
        Assert.Equal(NavController.BEACON_ARRIVED_SCALE, rig.ctl.beacon!.Transform.LocalScale.X, 3);
    }
}
