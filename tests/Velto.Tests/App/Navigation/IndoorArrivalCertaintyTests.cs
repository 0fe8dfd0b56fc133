using Xunit;

namespace Velto.Tests.App.Navigation;

/// <summary>When the camera's position along an indoor route is too uncertain to declare an arrival by itself.</summary>
public class IndoorArrivalCertaintyTests
{
    [Theory]
    // 3 % of the metres walked against the 3 m indoor prompt radius: a 60 m corridor is sure, a 125 m hall is not.
    [InlineData(60f, 0f, false)]
    [InlineData(100f, 0f, false)]
    [InlineData(125f, 0f, true)]
    // A session that needed more than 3 m of sideways snapping disagrees with the recording along it too.
    [InlineData(40f, 3.5f, true)]
    [InlineData(40f, 2.5f, false)]
    public void Arrival_is_left_to_the_user_once_the_along_track_uncertainty_outgrows_the_radius(float walked, float shift, bool uncertain) =>
        Assert.Equal(uncertain, RouteThresholds.TooUncertainIndoors(walked, shift));

    [Theory]
    // Entered from outdoors, the camera carries on from a GPS position: its share along the route
    // (the 68 % radius over 1.52) comes first. ±4.8 m is 3.16 m along it, ±4 m 2.63 m.
    [InlineData(5f, 4.8f, true)]
    [InlineData(5f, 4.0f, false)]
    // The walk's own 3 % on top: ±3.8 m (2.5 m along) and 20 m walked is 3.1 m.
    [InlineData(20f, 3.8f, true)]
    [InlineData(2f, 3.8f, false)]
    // From a mark (nothing inherited) as before.
    [InlineData(60f, 0f, false)]
    public void The_gps_position_an_indoor_stretch_starts_from_adds_to_its_uncertainty(float walked, float inherited, bool uncertain) =>
        Assert.Equal(uncertain, RouteThresholds.TooUncertainIndoors(walked, 0f, inherited));

    [Fact]
    public void The_indoor_stretch_counts_from_the_last_outdoor_fix_and_from_each_new_leg()
    {
        var s = new IndoorStretch();
        Assert.Equal(30f, s.Walked(30f, false));
        // Outdoors GPS carries the position: the stretch starts again where the camera takes over.
        Assert.Equal(0f, s.Walked(80f, true));
        Assert.Equal(0f, s.Walked(120f, true));
        Assert.Equal(45f, s.Walked(165f, false));
        // A new leg walks from zero.
        Assert.Equal(5f, s.Walked(5f, false));
        Assert.Equal(20f, s.Walked(20f, false));
    }
}
