using Xunit;

namespace Velto.Tests.App.Navigation;

/// <summary>The position source in use keeps its incumbency bonus: sources whose confidences sit
/// within 0.1 of each other do not trade places back and forth.</summary>
public class SourceIncumbencyTests
{
    [Fact]
    public void Near_equal_gps_and_camera_confidences_switch_once_when_one_clearly_wins()
    {
        var stage = new PositionSourceStage();
        stage.StartLeg(FusionCore.BridgeMode.Fixed);
        var picked = new List<FusionCore.Source>();
        // 60 s at 10 Hz outdoors: the lead changes every 5 s by 0.08 (GPS prior included); after 30 s
        // the camera is clearly better, and then the two sit close again.
        for (int k = 0; k < 600; k++)
        {
            double wobble = (k / 50) % 2 == 0 ? 0.04 : -0.04;
            double cGps = 0.6 + wobble, cVio = 0.7 - wobble + (k >= 300 ? 0.3 : 0) - (k >= 360 ? 0.25 : 0);
            var input = new FusionCore.SelectorInput
            {
                t = k * 0.1,
                segOutdoor = true,
                vornAvailable = true,
                vioAvailable = true,
                cVorn = cGps + stage.Incumbent(FusionCore.Source.Vorn, false),
                cVio = cVio + stage.Incumbent(FusionCore.Source.Vio, false),
                cPdr = 0,
                confSelect = true,
            };
            picked.Add(stage.Selector.Decide(input, out _));
        }
        int switches = picked.Zip(picked.Skip(1)).Count(p => p.First != p.Second);
        Assert.Equal(FusionCore.Source.Vorn, picked[0]);
        Assert.Equal(1, switches);
        Assert.Equal(FusionCore.Source.Vio, picked[^1]);
        // A research run with a locked configuration gets no bonus at all.
        Assert.Equal(0, stage.Incumbent(stage.Selector.Current, true));
    }
}
