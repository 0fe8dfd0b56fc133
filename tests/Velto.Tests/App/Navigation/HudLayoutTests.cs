using System.Numerics;
using Velto.Engine.Ui;
using Velto.Tests.Flows;
using Xunit;

namespace Velto.Tests.App.Navigation;

/// <summary>
/// The navigation screen on the screen sizes the app supports: the Aim and Scan sign buttons cover
/// no other part of the HUD (the progress text and bar above all), stay on screen and take a tap.
/// </summary>
public class HudLayoutTests
{
    public static TheoryData<int, int> Sizes => new() { { 360, 640 }, { 540, 960 }, { 360, 360 }, { 960, 540 }, { 1920, 1080 } };

    private static bool Overlap(Rect a, Rect b) => a.Intersect(b) is { width: > 0.5f, height: > 0.5f };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Aim_and_Scan_sign_cover_nothing_else_on_the_navigation_screen(int w, int h)
    {
        // An outdoor leg whose direction is not yet validated: the Aim button and the large mini-map show.
        using var rig = NavKit.Start(NavKit.Hall(), new Vector2(0, 0), 0f);
        var ctl = rig.ctl;
        var r = NavKit.Route("Yard walk", true, new Vector2(0, 0), new Vector2(0, 30));
        r.segs = [new SegDef { start = 0, outdoor = true }];
        NavKit.Leg(rig, r, "Gate", HeadState.Provisional);
        ctl.ShowArrivePrompt(2f, 2f, 0.95f);
        rig.Platform.Screen.Resize(w, h);
        rig.Step(2);
        Assert.Equal(Screen.Navigating, ctl.state);

        var hud = ctl.navHud!;
        var scan = rig.host.FindButton("📷 Scan sign").Element;
        var aim = rig.host.FindButton("◎ Aim").Element;
        Assert.Equal("Btn_ScanSign", scan.Name);
        Assert.True(aim.ActiveInHierarchy);
        var progT = hud.Children.Single(e => e.Name == "ProgT");
        Assert.False(Overlap(scan.WorldRect, progT.WorldRect), $"ScanSign {scan.WorldRect} covers ProgT {progT.WorldRect}");

        // Everything else the HUD places (hidden research buttons too) and the arrive prompt.
        var others = hud.Children.Where(e => e != scan && e != aim).ToList();
        others.Add(ctl.arriveBtn!.Element);
        var screen = new Rect(0, 0, scan.Canvas.Size.X, scan.Canvas.Size.Y);
        foreach (var b in new[] { scan, aim })
        {
            foreach (var o in others.Append(b == scan ? aim : scan))
                Assert.False(Overlap(b.WorldRect, o.WorldRect), $"{b.Name} {b.WorldRect} covers {o.Name} {o.WorldRect} at {w}×{h}");
            var br = b.WorldRect;
            Assert.True(br.x >= 0 && br.y >= 0 && br.xMax <= screen.xMax && br.yMax <= screen.yMax, $"{b.Name} {br} off screen {screen}");
            var hit = rig.Platform.Ui.HitTest(b.Canvas.CanvasToScreen(br.center));
            Assert.Same(b, Velto.Engine.Host.ButtonFinder.ButtonAbove(hit!.Element)!.Element);
        }
    }
}
