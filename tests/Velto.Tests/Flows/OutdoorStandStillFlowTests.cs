using System.Numerics;
using Velto.Sim.Worlds;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>
/// Under a roof every fix claims 10–25 m and the live filter gates each one; it must still keep to
/// the fixes around the user rather than coast on at the walking speed it had when they came in.
/// </summary>
public class OutdoorStandStillFlowTests
{
    private static readonly GeoOrigin Geo = new(24.7, 46.6);
    private static readonly Vector2[] Path = { new(0, 0), new(140, 0) };

    [Theory]
    [InlineData(33, false)]
    [InlineData(34, true)]
    public void Standing_still_under_a_roof_the_gps_position_stays_with_the_fixes(int seed, bool lensCovered)
    {
        var roofed = new World
        {
            Name = "roofed walk",
            Origin = Geo,
            Zones =
            [
                new Zone
                {
                    Name = "roof",
                    Polygon = [new(20, -40), new(120, -40), new(120, 40), new(20, 40)],
                    Conditions = new ZoneConditions(GpsReception.Covered, 0f, 1f, 1f),
                },
            ],
        };
        using var rig = NavKit.Start(roofed, Path[0], 90f, seed);
        NavKit.OutdoorLeg(rig, NavKit.OutdoorRoute(Geo, Path));
        rig.ctl.TrustHeading(HeadState.Validated);
        rig.sim!.ArSession.LensCovered = lensCovered;
        rig.Walk(NavKit.Floor(new(0, 0), new(40, 0)));
        // 30 s standing 20 m under the roof: coasting at walking speed would carry it 40 m away.
        float worst = 0f;
        for (int i = 0; i < 30; i++)
        {
            rig.host.StepSeconds(1f);
            Assert.True(rig.ctl.vorn!.LiveLocal(out var live, out _, out _));
            var t = rig.sim.Truth.FloorPosition;
            worst = MathF.Max(worst, new Vector2(live.X - t.X, live.Z - t.Z).Length());
        }
        // The fixes here are 5–20 m off, alike for tens of seconds.
        Assert.InRange(worst, 0f, 25f);
        if (lensCovered) Assert.Equal(FusionCore.Source.Vorn, rig.ctl.navSrc);
    }
}
