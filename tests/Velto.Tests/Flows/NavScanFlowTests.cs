using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

public class NavScanFlowTests
{
    private static void LookAtSign(AppRig app, string text, float back = 1.5f)
    {
        var s = app.sim!.World.FindSign(text)!;
        app.Walker.Teleport(s.Approach(back), 0);
        app.Walker.LookAt(s.Position);
        app.WaitUntil(() => !app.Walker.Busy, 5f, "look at " + text);
        app.Step(5);
    }

    private static void ScanUntilToast(AppRig app, string toastStart)
    {
        app.ctl.OnNavScan();
        Assert.True(app.ctl.navScanBusy);
        app.WaitUntil(() => !app.ctl.navScanBusy, 20f, "navigation scan");
        Assert.StartsWith(toastStart, app.host.CurrentToast);
    }

    [Fact]
    public void While_navigating_a_stop_sign_snaps_progress_an_unknown_sign_is_reported_and_the_destination_sign_confirms()
    {
        using var app = AppRig.OnSim(8, LocateWorld.Load());
        var route = LocateWorld.RecordFixture(app, "E300-A", "E305", "E303");
        LocateWorld.Save(app, route);
        app.Walker.Teleport(LocateWorld.At(app, "E300-A"), 90);
        app.WaitForTracking();
        app.Step(30);
        var c = app.ctl;
        // The leg as the guidance would hold it: route placed by an aim at the start mark.
        c.BeginAimedLeg(route, route.pts!.Length - 1, "E305");
        Assert.Equal((0, route.pts.Length - 1, "E305", Screen.Navigating), (c.navIdx, c.targetIdx, c.targetName, c.state));

        LookAtSign(app, "FIRE EXIT");
        ScanUntilToast(app, "Sign not recognized — read: ");
        Assert.Equal(0, c.navIdx);

        LookAtSign(app, "E303");
        int e303 = route.stops!.First(s => s.name == "E303").idx;
        ScanUntilToast(app, "Position locked at E303");
        Assert.Equal(e303, c.navIdx);
        // Indoors the route slides so the stop lies under the phone.
        var cam = c.arCamera!.Transform.Position;
        Assert.True(NavController.FlatDist(c.origin!.TransformPoint(route.pts[e303]), cam) < 0.05f);

        // Read from across the corridor, outside the 1 m arrival radius, so the sign (not the tick) ends the leg.
        LookAtSign(app, "E305", 2.8f);
        ScanUntilToast(app, "Destination sign confirmed: E305");

        // Leaving navigation during a scan ends it silently and frees the button.
        c.OnNavScan();
        c.Go(Screen.Home);
        app.WaitUntil(() => !c.navScanBusy, 5f, "scan ends");
        Assert.Equal(Screen.Home, c.state);
    }
}
