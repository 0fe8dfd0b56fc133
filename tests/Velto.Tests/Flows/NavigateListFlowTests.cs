using Xunit;

namespace Velto.Tests.Flows;

/// <summary>The navigate list as a person reads it: where a saved route goes comes first; a place without one says how to make it.</summary>
public class NavigateListFlowTests
{
    [Fact]
    public void Destinations_with_a_route_come_first_and_one_without_says_to_record_it()
    {
        using var rig = IndoorCourseFlowTests.AtReception(seed: 5);
        rig.Tap("Back");
        rig.Tap("Cancel");
        rig.Tap("➤  Navigate");
        Assert.True(rig.host.IsShown("Navigate from Reception"), rig.host.Describe());
        var rows = rig.host.VisibleButtons().Select(b => b.label).Where(l => l.StartsWith("➜   ", StringComparison.Ordinal)).ToList();
        int ward = rows.IndexOf("➜   Ward 3");
        var without = rows.Where(l => l.EndsWith(NavController.NO_ROUTE_MARK, StringComparison.Ordinal)).ToList();
        Assert.True(ward >= 0, string.Join(" | ", rows));
        Assert.NotEmpty(without);
        Assert.All(without, l => Assert.True(rows.IndexOf(l) > ward, l));
        // Every row is one or the other: a destination a route reaches, or one marked as having none.
        Assert.All(rows.Where(l => l != "➜   Ward 3" && !l.Contains("Type a place name")), l => Assert.EndsWith(NavController.NO_ROUTE_MARK, l));

        string row = without[0];
        string place = row["➜   ".Length..^NavController.NO_ROUTE_MARK.Length];
        RecordingFlowTests.TapRow(rig, row);
        Assert.Equal(Screen.Home, rig.ctl.state);
        Assert.Equal("No route to " + place + " yet — tap Record Route and walk there to make one", rig.host.CurrentToast);
        Assert.Equal("There is no route to " + place + " yet. Tap Record Route and walk there to make one.", NavKit.Spoken(rig)[^1]);
        Assert.True(rig.host.HasButton("◉  Record Route"), rig.host.Describe());
    }
}
