/*
 * Walks a simulated user away from a place named at start-up and back again, checking the wording
 * of the home screen's place line at each stage. The stages build on each other within a single
 * test, so their order matters.
 */
using System.Numerics;
using Velto.Engine.Host;
using Velto.Sim;
using Velto.Sim.Worlds;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>The home screen's place line follows the user away from where they told it.</summary>
public class PlaceLineFlowTests
{
    [Fact]
    public void Walking_away_from_the_told_place_turns_You_are_at_into_Near_then_Last_set_at_with_the_offer_to_set_it_again()
    {
        var rig = new AppRig(sim: new SimOptions { Seed = 6, World = WorldLoader.Load(IndoorCourseFlowTests.ClinicJson) },
            options: new HeadlessOptions { Width = 540, Height = 960 });
        using var _ = rig;
        rig.sim!.PlaceBody(Vector3.Zero, 90f);
        rig.WaitForTracking();
        // Added before the name is typed, so that Lab 7 is already a room in the book.
        rig.ctl.book.rooms.Add("Lab 7");
        rig.WaitUntil(() => rig.Shows("Where are you now?"), 5, "start-up question");
        rig.Tap("➜   Type the place name");
        rig.Enter("Lab 7");
        rig.Step(3);
        Assert.True(rig.Shows("◎  You are at:  Lab 7"), rig.host.Describe());

        rig.Walk(NavKit.Floor(new(0, 0), new(6, 0)));
        rig.Step(2);
        Assert.True(rig.Shows("◎  Near:  Lab 7"), rig.host.Describe());
        Assert.True(rig.Shows("↻ Set again"), rig.host.Describe());

        // Ends at (14, 8), about 16 m in a straight line from the told place. The stage before it
        // was 6 m away and still counted as near.
        rig.Walk(NavKit.Floor(new(6, 0), new(14, 0), new(14, 8)));
        rig.Step(2);
        Assert.True(rig.Shows("◎  Last set at:  Lab 7"), rig.host.Describe());
        Assert.False(rig.Shows("You are at"), rig.host.Describe());

        // The line offers to set the place again.
        var line = rig.host.VisibleButtons().First(b => b.label.Contains("Last set at:")).button;
        rig.TapButton(line);
        Assert.True(rig.Shows("Last set at:  Lab 7"), rig.host.Describe());
        Assert.True(rig.host.HasButton("➜   Get my location"), rig.host.Describe());

        // Back where it was told, the place is where the user is again.
        rig.Tap("Done");
        // The panel was closed without setting a place, so the line can only change back because
        // of this walk.
        rig.Walk(NavKit.Floor(new(14, 0), new(0, 0)));
        rig.Step(2);
        Assert.True(rig.Shows("◎  You are at:  Lab 7"), rig.host.Describe());
    }
}
