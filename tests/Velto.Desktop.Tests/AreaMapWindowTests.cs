using Xunit;

namespace Velto.Desktop.Tests;

public class AreaMapWindowTests
{
    [SkippableFact]
    public void A_route_map_captured_read_after_a_restart_and_followed_without_aiming_arrives_in_the_window()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var (img, output) = ExampleWindow.PlayToEnd(ExampleWindow.Example("area-map-read.json"), "area-map-read");
        Assert.Contains("47 steps", output, StringComparison.Ordinal);
        // The notice keeps clear of the top bar's title and status: just under them.
        Assert.Contains("Scenariofinished:everysteppassed", ExampleWindow.Read(img, 30, 5, 300, 62), StringComparison.Ordinal);
        // Back home at the destination, with the arrival line still captioned.
        Assert.Contains("Youareat:E305", ExampleWindow.Read(img, 40, 260, 280, 36), StringComparison.Ordinal);
        Assert.Contains("arrivedatE305", ExampleWindow.Read(img, 60, 515, 250, 44), StringComparison.Ordinal);
    }
}
