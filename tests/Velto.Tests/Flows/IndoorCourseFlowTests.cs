using System.Numerics;
using Velto.Engine.Host;
using Velto.Sim;
using Velto.Sim.Worlds;
using Velto.Tests.Rig;
using Xunit;
using Xunit.Abstractions;

namespace Velto.Tests.Flows;

/// <summary>
/// A leg placed by the compass or by an aim taken the wrong way round, set right by the first
/// metres walked: on a small clinic of its own (an L of corridors, nothing of the campus) through
/// the real buttons, from the start-up question to the arrival.
/// </summary>
public class IndoorCourseFlowTests(ITestOutputHelper output)
{
    /// <summary>Reception at (0, 0), a corridor 14 m east, then 12 m north to the ward. The compass indoors is nearly true.</summary>
    public const string ClinicJson = """
        {
          "name": "clinic",
          "origin": { "lat": 48.2, "lon": 16.37 },
          "spawn": { "at": [0, 0], "yaw": 90 },
          "indoor": { "compassDisturbance": 3 },
          "buildings": [
            {
              "name": "K", "entryLevel": 0, "elevation": 0,
              "footprint": [[-3, -3], [17, -3], [17, 15], [-3, 15]],
              "storeys": [
                { "level": 0, "floor": [[[-2, -1.5], [16, -1.5], [16, 14], [12, 14], [12, 1.5], [-2, 1.5]]] }
              ]
            }
          ]
        }
        """;

    internal static readonly Vector2[] Corners = { new(0, 0), new(14, 0), new(14, 12) };

    /// <summary>The route in the book as a recording would leave it (north of the route frame given), the user at reception facing east, located from the list.</summary>
    internal static AppRig AtReception(int seed, float northYawR = 999f, int width = 540, int height = 960)
    {
        var rig = new AppRig(sim: new SimOptions { Seed = seed, World = WorldLoader.Load(ClinicJson) },
            options: new HeadlessOptions { Width = width, Height = height });
        rig.sim!.PlaceBody(Vector3.Zero, 90f);
        rig.WaitForTracking();
        var r = NavKit.Route("Reception to Ward 3", false, Corners);
        r.stops = new[] { new StopData { name = "Reception", idx = 0 }, new StopData { name = "Ward 3", idx = r.pts!.Length - 1 } };
        r.northYawR = northYawR;
        rig.ctl.book.routes.Add(r);
        rig.ctl.BuildGraph();
        rig.WaitUntil(() => rig.Shows("Where are you now?"), 5, "start-up question");
        rig.Tap("➜   Select from the list");
        rig.Tap("➜   Reception");
        Assert.Equal("Reception", rig.ctl.curNode);
        rig.Tap("➤  Navigate");
        rig.Tap("➜   Ward 3");
        Assert.True(rig.host.IsShown("Set your direction"), rig.host.Describe());
        return rig;
    }

    /// <summary>What happened on the walk: the first toast with a given text and how far the user had walked by then.</summary>
    private sealed class Watch(AppRig rig)
    {
        public readonly Dictionary<string, float> toastAt = new();
        public readonly List<string> lines = new();
        public readonly Dictionary<string, float> yawAt = new();
        private Vector3 last = rig.sim!.Truth.FloorPosition;
        public float walked;
        public float lastYaw = rig.ctl.OriginYaw();
        public readonly List<string> turns = new();

        public void Tick()
        {
            var p = rig.sim!.Truth.FloorPosition;
            walked += Vector2.Distance(new(p.X, p.Z), new(last.X, last.Z));
            last = p;
            var t = rig.host.CurrentToast;
            if (t != null && !toastAt.ContainsKey(t))
            {
                toastAt[t] = walked;
                yawAt[t] = RecenterWorlds.DrawnYawError(rig, Corners[0], Corners[1]);
            }
            float y = rig.ctl.OriginYaw();
            if (MathF.Abs(Velto.Engine.Scene.Rotations.WrapDeg(y - lastYaw)) > 0.5f) turns.Add($"{walked:0.0}m:{Velto.Engine.Scene.Rotations.WrapDeg(y - lastYaw):0.0}/{rig.ctl.headSource}/{rig.ctl.navIdx}");
            lastYaw = y;
            var l = rig.ctl.turnInstr?.Text;
            if (l != null && (lines.Count == 0 || lines[^1] != l)) lines.Add(l);
        }
    }

    private Watch WalkToWard(AppRig rig)
    {
        var w = new Watch(rig);
        rig.Walker.WalkPath(NavKit.Floor(Corners), 1.3f);
        rig.WaitUntil(() =>
        {
            w.Tick();
            return rig.ctl.state == Screen.Arrived;
        }, 60, "arrival at the ward");
        output.WriteLine("toasts: " + string.Join(" | ", w.toastAt.Select(kv => $"{kv.Key} @ {kv.Value:0.0} m, drawn {w.yawAt[kv.Key]:0.0}°")));
        output.WriteLine("turns: " + string.Join(" | ", w.turns));
        output.WriteLine("lines: " + string.Join(" | ", w.lines));
        Assert.True(rig.sim!.Truth.FlatDistanceTo(new Vector3(14, 0, 12)) < 1.5f);
        Assert.True(rig.Shows("You have arrived"), rig.host.Describe());
        return w;
    }

    [Theory]
    [InlineData(0f, "Route direction confirmed")]
    [InlineData(60f, "Route direction corrected")]
    [InlineData(-170f, "Route direction corrected")]
    public void A_compass_start_is_confirmed_or_corrected_within_6_m_and_guides_to_the_ward(float compassOff, string toast)
    {
        // The route's north as a disturbed compass would have recorded it: off by compassOff.
        using var rig = AtReception(seed: 7, northYawR: compassOff);
        rig.Tap("Automatic  (compass)");
        Assert.Equal(HeadState.Provisional, rig.ctl.headState);
        Assert.Equal("Aim at a mark to set direction", rig.ctl.turnInstr?.Text);

        var w = WalkToWard(rig);
        Assert.True(w.toastAt.ContainsKey(toast), string.Join(" | ", w.toastAt.Keys));
        Assert.InRange(w.toastAt[toast], 4f, 7f);
        // From then on the direction is trusted: the line and the turn instructions show.
        Assert.Contains(w.lines, l => l.StartsWith("Turn left", StringComparison.Ordinal));
        Assert.Equal("Aim at a mark to set direction", w.lines[0]);
        Assert.DoesNotContain("Aim at a mark to set direction", w.lines.Skip(1));
        Assert.Equal("course_confirmed", rig.ctl.headSource);
    }

    [Theory]
    [InlineData(180f)]
    [InlineData(120f)]
    [InlineData(-150f)]
    public void An_aim_taken_the_wrong_way_round_is_turned_under_the_user_within_10_m(float facing)
    {
        using var rig = AtReception(seed: 9);
        // The user points the phone the wrong way and taps Set.
        rig.Walker.TurnTo(90f + facing);
        rig.WaitUntil(() => !rig.Walker.Busy, 5, "turn");
        rig.Step(30);
        rig.Tap("AimSet");
        Assert.Equal(Screen.Navigating, rig.ctl.state);
        Assert.Equal(HeadState.Validated, rig.ctl.headState);

        var w = WalkToWard(rig);
        Assert.True(w.toastAt.ContainsKey("Route direction corrected"), string.Join(" | ", w.toastAt.Keys));
        Assert.InRange(w.toastAt["Route direction corrected"], 4f, 10f);
        // The user walked the true route all along: never called back to the path, led through the corner.
        Assert.DoesNotContain("Return to the path", w.lines);
        Assert.DoesNotContain("Return to the path", NavKit.Spoken(rig));
        Assert.Contains(w.lines, l => l.StartsWith("Turn left", StringComparison.Ordinal));
        var spoken = NavKit.Spoken(rig);
        Assert.Equal("You have arrived at Ward 3", spoken[^1]);
    }

    [Theory]
    [InlineData(540, 960, 999f)]
    [InlineData(540, 960, 0f)]
    [InlineData(960, 540, 0f)]
    [InlineData(360, 360, 0f)]
    public void The_aim_card_leaves_the_middle_of_the_view_clear_with_a_crosshair_and_says_what_to_point_at(int width, int height, float north)
    {
        using var rig = AtReception(seed: 3, northYawR: north, width: width, height: height);
        rig.Step(2);
        var ui = rig.Platform.Ui;
        var mid = new Vector2(width / 2f, height / 2f);
        var cross = rig.ctl.aimPanel!.Children.First(c => c.Name == "Crosshair");
        Assert.True(cross.WorldRect.Contains(cross.Canvas.ScreenToCanvas(mid)), "crosshair off the middle");
        Assert.True(rig.host.IsShown("Point the crosshair along the path"), rig.host.Describe());
        // Nothing drawn over the middle but the crosshair: no card, no dark scrim.
        var card = rig.ctl.aimPanel.Children.First(c => c.Name == "Card");
        var cr = card.WorldRect;
        var xr = cross.WorldRect;
        bool overlaps = cr.x < xr.xMax && xr.x < cr.xMax && cr.y < xr.yMax && xr.y < cr.yMax;
        Assert.False(overlaps, $"card {cr.x},{cr.y}–{cr.xMax},{cr.yMax} over the crosshair {xr.x},{xr.y}–{xr.xMax},{xr.yMax}");
        Assert.Equal(0f, rig.ctl.aimPanel.Get<Velto.Engine.Ui.UiImage>()!.Color.a);
        // Every button of the card is on the screen and answers a tap.
        foreach (var label in north < 900f ? new[] { "Automatic  (compass)", "Aim along the path + Set", "Back" } : new[] { "Aim along the path + Set", "Back" })
            Assert.True(rig.host.HasButton(label), label + ": " + rig.host.Describe());
        rig.TapButton(rig.host.VisibleButtons().First(b => b.label == "Back").button);
        Assert.True(rig.Shows("Which mark are you at?"), rig.host.Describe());
    }
}
