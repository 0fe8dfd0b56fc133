/*
 * Drives a simulated user along a straight 20 m route with one stop and checks the stop label and
 * beacon as drawn. Both tests build their own rig, start a leg, then step frames before reading
 * the scene objects the controller holds.
 */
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
        // The stop's idx counts route points, not metres, so 25 is valid on a 20 m route.
        r.stops = new[] { new StopData { name = "Lab 7", idx = 25 } };
        NavKit.Leg(rig, r, "Room C");
        rig.Step(2);
        var label = Assert.Single(rig.ctl.markLabels);
        Assert.Equal(1f, label.Transform.LocalScale.X, 2);
        rig.Walk(NavKit.Floor(new(0, 0), new(9.5f, 0)));
        rig.Step(2);
        // The labels are rebuilt as the route is pulled onto the user: the one shown now.
        label = Assert.Single(rig.ctl.markLabels);
        // The 0.6 ceiling sits well under the scale of 1 checked at the start, so a label that
        // never shrinks fails here.
        Assert.InRange(label.Transform.LocalScale.X, NavController.LABEL_MIN_SCALE, 0.6f);
        rig.Walk(NavKit.Floor(new(9.5f, 0), new(20, 0)));
        rig.WaitUntil(() => rig.ctl.state == Screen.Arrived, 20, "arrival");
        rig.Step(2);
        Assert.Equal(NavController.BEACON_ARRIVED_SCALE, rig.ctl.beacon!.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_label_has_a_dark_plate_so_its_white_text_reads_on_a_pale_wall()
    {
        using var rig = NavKit.Start(NavKit.Hall(), new(0, 0), 90f, seed: 32);
        var r = NavKit.Route("A to C", false, new(0, 0), new(20, 0));
        r.stops = new[] { new StopData { name = "Lab 7", idx = 25 } };
        NavKit.Leg(rig, r, "Room C");
        rig.Step(2);
        var tm = Assert.Single(rig.ctl.markLabels).GetComponent<Velto.Engine.Scene.TextMesh>()!;
        Assert.Equal(Velto.Engine.Color.White, tm.Color);
        // The plate is blended over each wall colour before the ratio is taken, so its opacity
        // counts as well as its colour.
        foreach (var wall in new[] { NavController.PaleBackdrop, Velto.Engine.Color.White, NavController.DarkBackdrop })
            Assert.True(Contrast.Ratio(tm.Color, Contrast.Over(tm.Background, wall)) >= Contrast.MIN_TEXT, wall.ToString());
    }
}
