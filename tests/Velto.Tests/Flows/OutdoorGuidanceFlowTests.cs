using System.Numerics;
using Velto.Sim.Worlds;
using Velto.Tests.Rig;
using Xunit;
using Xunit.Abstractions;

namespace Velto.Tests.Flows;

/// <summary>
/// Outdoors in open sky with the camera tracking: the route's direction is known after a few metres
/// of walking, a user who steps onto the grass is called back whatever the heading state, and a
/// leg that starts on a camera stretch after a GPS start always offers a way to set the direction.
/// </summary>
public class OutdoorGuidanceFlowTests(ITestOutputHelper output)
{
    private static readonly GeoOrigin Geo = new(24.7, 46.6);

    private static World Field(params Zone[] zones) => new() { Name = "open field", Origin = Geo, Zones = [.. zones] };

    private static RouteDef OutdoorRoute(params Vector2[] path) => NavKit.OutdoorRoute(Geo, path);

    private static AppRig StartOutdoor(int seed, RouteDef r, Vector2 at, float yaw)
    {
        var rig = NavKit.Start(Field(), at, yaw, seed);
        rig.ctl.book.routes.Add(r);
        rig.Platform.Tasks.Start(rig.ctl, rig.ctl.OutdoorNavCo(r, r.pts!.Length - 1, "Gate"));
        rig.WaitUntil(() => rig.ctl.state == Screen.Navigating, 60, "outdoor leg start");
        rig.Step(2);
        return rig;
    }

    [Theory]
    [InlineData(41, false)]
    [InlineData(42, false)]
    [InlineData(43, false)]
    [InlineData(44, true)]
    [InlineData(45, true)]
    public void Ten_metres_onto_the_grass_raises_the_off_route_alert_whether_or_not_the_heading_is_confirmed(int seed, bool confirmed)
    {
        var path = new[] { new Vector2(0, 0), new Vector2(140, 0) };
        using var rig = StartOutdoor(seed, OutdoorRoute(path), path[0], 90f);
        var ctl = rig.ctl;
        if (confirmed) ctl.TrustHeading(HeadState.Validated);
        rig.Walk(NavKit.Floor(new Vector2(25, 0)));
        Assert.False(ctl.offRoute, "off route while on the path");
        rig.speech.spoken.Clear();
        // A step to the side onto the grass, then standing there.
        rig.Walk(NavKit.Floor(new Vector2(25, -10)));
        bool shown = false;
        float t0 = rig.Platform.Clock.Time;
        rig.WaitUntil(() =>
        {
            shown |= rig.Shows(InstructionLine.OFFROUTE_TEXT);
            return rig.Platform.Clock.Time - t0 >= 20f;
        }, 25, "standing on the grass");
        output.WriteLine($"seed {seed}: K {ctl.offRouteK:0.0} m, distance {ctl.navMatch.dist:0.0} m, acc {ctl.gpsAccCur:0.0} m, head {ctl.headState}");
        Assert.True(shown, "the off-route instruction was never shown");
        Assert.Contains(InstructionLine.OFFROUTE_TEXT, NavKit.Spoken(rig));
        Assert.DoesNotContain(NavKit.Spoken(rig), s => s.Contains("going in circles"));
    }

    [Theory]
    [InlineData(51)]
    [InlineData(52)]
    [InlineData(53)]
    [InlineData(54)]
    public void In_open_sky_the_trail_and_the_instructions_appear_within_ten_metres_of_the_start(int seed)
    {
        var path = new[] { new Vector2(0, 0), new Vector2(40, 0), new Vector2(40, 60) };
        using var rig = StartOutdoor(seed, OutdoorRoute(path), path[0], 90f);
        var ctl = rig.ctl;
        float walkedAtGuide = -1f;
        var start = rig.sim!.Truth.FloorPosition;
        rig.Walker.WalkPath(NavKit.Floor(new Vector2(14, 0)));
        rig.WaitUntil(() =>
        {
            if (walkedAtGuide < 0 && ctl.headState == HeadState.Validated && ctl.trail is { Enabled: true } && ctl.navArrow.visible
                && rig.Shows("Continue straight"))
                walkedAtGuide = Vector3.Distance(rig.sim.Truth.FloorPosition, start);
            return !rig.Walker.Busy;
        }, 60, "the first metres");
        output.WriteLine($"seed {seed}: guided after {walkedAtGuide:0.0} m; head {ctl.headState} ({ctl.headSource})");
        Assert.InRange(walkedAtGuide, 0f, 10f);
        Assert.False(rig.Shows("Searching direction"));
        // And the direction it gives is the path's: the walk to the corner and round it arrives.
        rig.Walker.WalkPath(NavKit.Floor(new Vector2(40, 0), new Vector2(40, 60)));
        rig.WaitUntil(() => ctl.state == Screen.Arrived || !rig.Walker.Busy, 120, "the rest of the walk");
        rig.WaitUntil(() => ctl.state == Screen.Arrived, 10, "arrival");
    }

    /// <summary>
    /// The way back of a walk that ended under a roof: the first stretch was recorded by the camera,
    /// the rest by GPS. Started in the session it was recorded in, the start is locked to where the
    /// recording ended, on the camera stretch.
    /// </summary>
    [Theory]
    [InlineData(61)]
    [InlineData(62)]
    public void A_leg_that_starts_on_a_camera_stretch_after_a_GPS_start_offers_the_aim(int seed)
    {
        var roof = new Zone
        {
            Name = "arcade",
            Polygon = [new(-12, -6), new(12, -6), new(12, 6), new(-12, 6)],
            Conditions = new ZoneConditions(GpsReception.Covered, 0f, 1f, 1f),
        };
        using var rig = NavKit.Start(Field(roof), new Vector2(0, 0), 90f, seed);
        var ctl = rig.ctl;
        // Camera stretch under the roof (x 0..10), then GPS out into the open (x 10..70).
        var r = NavKit.Route("Arcade to Gate", true, new Vector2(0, 0), new Vector2(70, 0));
        int cut = Array.FindIndex(r.pts!, p => p.X >= 10f);
        for (int i = 0; i < cut; i++) r.pts![i].Y = NavController.PHONE_H;
        r.lat0 = Geo.Lat;
        r.lon0 = Geo.Lon;
        r.segs = new[]
        {
            new SegDef { start = 0, outdoor = false },
            new SegDef { start = cut, outdoor = true, lat0 = Geo.Lat, lon0 = Geo.Lon, tx = 0, tz = 0 },
        };
        ctl.book.routes.Add(r);
        // As a save of the walk here just now would leave it.
        ctl.NoteRecordingEnd(r);
        rig.Platform.Tasks.Start(ctl, ctl.OutdoorNavCo(r, r.pts!.Length - 1, "Gate"));
        rig.WaitUntil(() => ctl.state == Screen.Navigating, 60, "leg start");
        rig.WaitUntil(() => rig.host.CurrentToast?.StartsWith("Start position locked") == true || ctl.navIdx < cut && !ctl.navSegOutdoorUi, 10, "start locked");
        rig.Step(10);
        Assert.False(ctl.navSegOutdoorUi, "the leg should start on the camera stretch");
        Assert.NotEqual(HeadState.Validated, ctl.headState);
        // The way to set the direction is offered, and the instruction says what to do with it.
        var aim = rig.Tap("◎ Aim");
        Assert.NotNull(aim);
        Assert.True(rig.Shows("Set the direction"), rig.host.Describe());
        rig.Step(45);
        rig.Tap("Aim along the path + Set");
        rig.Step(10);
        Assert.False(rig.Shows("Set the direction"));
        Assert.Equal(HeadState.Validated, ctl.headState);
        Assert.True(ctl.navArrow.visible, "no arrow after setting the direction: " + ctl.arrowCauseCur);
        rig.Walker.WalkPath(NavKit.Floor(new Vector2(70, 0)));
        rig.WaitUntil(() => ctl.state == Screen.Arrived || !rig.Walker.Busy, 120, "the walk out");
        rig.WaitUntil(() => ctl.state == Screen.Arrived, 10, "arrival");
    }

    /// <summary>
    /// The last stretch lies under a dark roof: the camera loses tracking and the receiver claims
    /// ±10–25 m. The position cannot tell an arrival there, so none is declared by itself; the
    /// arrive prompt says the user should be close and what to look for, and a tap arrives.
    /// </summary>
    [Theory]
    [InlineData(71)]
    [InlineData(72)]
    [InlineData(73)]
    [InlineData(74)]
    [InlineData(75)]
    public void Where_the_position_is_too_uncertain_the_arrive_prompt_says_so_instead_of_arriving(int seed)
    {
        var roof = new Zone
        {
            Name = "dark arcade",
            Polygon = [new(50, -20), new(90, -20), new(90, 20), new(50, 20)],
            Conditions = new ZoneConditions(GpsReception.Covered, 0f, 0.05f, 0f),
        };
        var path = new[] { new Vector2(0, 0), new Vector2(60, 0) };
        var rig = NavKit.Start(Field(roof), path[0], 90f, seed);
        using var _ = rig;
        var ctl = rig.ctl;
        var r = OutdoorRoute(path);
        ctl.book.routes.Add(r);
        rig.Platform.Tasks.Start(ctl, ctl.OutdoorNavCo(r, r.pts!.Length - 1, "Gate"));
        rig.WaitUntil(() => ctl.state == Screen.Navigating, 60, "leg start");
        var toasts = new List<string>();
        bool uncertainSeen = false;
        rig.Walker.WalkPath(NavKit.Floor(path[1]));
        rig.WaitUntil(() =>
        {
            if (rig.host.CurrentToast is { } t && (toasts.Count == 0 || toasts[^1] != t)) toasts.Add(t);
            uncertainSeen |= ctl.navOutdoorDest && RouteThresholds.TooUncertainToArrive(ctl.gpsAccCur) && ctl.state == Screen.Navigating;
            return !rig.Walker.Busy || ctl.state != Screen.Navigating;
        }, 120, "the walk in");
        rig.WaitUntil(() =>
        {
            if (rig.host.CurrentToast is { } t && (toasts.Count == 0 || toasts[^1] != t)) toasts.Add(t);
            return ctl.arriveBtn != null || ctl.state != Screen.Navigating;
        }, 20, "the arrive prompt");
        output.WriteLine($"seed {seed}: acc {ctl.gpsAccCur:0.0} m, state {ctl.state}; toasts: {string.Join(" | ", toasts)}");
        Assert.True(uncertainSeen, "set-up: the position should be too uncertain under the roof");
        Assert.Equal(Screen.Navigating, ctl.state);
        Assert.Contains(NavController.CloseText("Gate"), toasts);
        Assert.Equal("You should be close — look for Gate", NavController.CloseText("Gate"));
        rig.Tap("✓  Arrive");
        Assert.Equal(Screen.Arrived, ctl.state);
    }

    [Fact]
    public void On_a_camera_stretch_without_a_direction_the_instruction_points_at_the_aim_button()
    {
        using var rig = NavKit.Start(Field(), new Vector2(0, 0), 90f, 63);
        var r = NavKit.Route("Hall walk", false, new Vector2(0, 0), new Vector2(30, 0));
        NavKit.Leg(rig, r, "End", HeadState.Provisional);
        rig.Step(5);
        Assert.True(rig.Shows(InstructionLine.AIM_TEXT), rig.host.Describe());
        Assert.False(rig.Shows("Aim at a mark to set direction"));
        // What to do is read whole: two rows rather than an ellipsis, the status line below them.
        rig.Step();
        var instr = rig.host.VisibleGraphics<Velto.Engine.Ui.UiText>().First(t => t.Text == InstructionLine.AIM_TEXT);
        var block = Velto.Engine.Ui.TextLayout.Layout(instr, instr.Element.WorldRect, rig.Platform.Ui.Measurer);
        Assert.False(block.Truncated, string.Join(" / ", block.Lines.Select(l => l.Plain)));
        var sub = instr.Element.Parent!.Children.Select(c => c.Get<Velto.Engine.Ui.UiText>()).First(t => t != null && t != instr)!;
        Assert.True(sub.Element.WorldRect.yMax <= instr.Element.WorldRect.y + 0.5f || sub.Element.WorldRect.y >= instr.Element.WorldRect.yMax - 0.5f,
            "the status line overlaps the instruction");
        rig.Tap("◎ Aim");
        Assert.True(rig.Shows("Set the direction"));
    }
}
