/*
 * Records a corridor walk with the helpers of RecordingFlowTests, marks E305 where it ends, saves
 * it and reads back the stored forward route. The mark has to sit on the last recorded point;
 * saving then offers its name in the keyboard and stores no extra stop called Destination.
 */
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>A stop marked where the walk ends is the route's destination.</summary>
public class StopAtEndFlowTests
{
    [Fact]
    public void A_stop_marked_at_the_very_end_is_the_destination_and_is_not_asked_for_again()
    {
        using var rig = RecordingFlowTests.Corridor(13);
        var app = rig.ctl;
        RecordingFlowTests.StartRecording(rig);
        rig.Walk(RecordingFlowTests.Sign(rig, "E305") with { Z = -0.9f }, RecordingFlowTests.Sign(rig, "E305"));
        RecordingFlowTests.Mark(rig, "E305");
        int end = app.points.Count - 1;
        Assert.Equal(end, app.stops[^1].idx);

        rig.Tap("Stop & Save");
        Assert.Equal("Name this route", rig.Platform.Keyboard.Current!.Placeholder);
        Assert.Equal("E305", rig.Platform.Keyboard.Current.Text);
        rig.Enter("E300-A to E305");
        Assert.Equal("Saved both ways: E300-A to E305", rig.host.CurrentToast);
        var fwd = app.book.routes[0];
        Assert.Equal(["E300-A", "E305"], fwd.stops!.Select(s => s.name));
        // Stop indexes point into pts, so the two stops must be its first and last point, however
        // many were recorded.
        Assert.Equal([0, fwd.pts!.Length - 1], fwd.stops!.Select(s => s.idx));
        Assert.DoesNotContain("Destination", app.book.rooms);
    }
}
