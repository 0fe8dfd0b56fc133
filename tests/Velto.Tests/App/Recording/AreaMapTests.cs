/*
 * Drives the app's controller through a simulated handset to check who holds the area map and what
 * a fresh AR session forgets. Each test builds its own rig, changes the route book or session
 * through the controller, then reads back the map flags, the screen and the toast. The first two
 * tests switch world map support off; the third waits for a mapped area instead.
 */
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.App.Recording;

public class AreaMapTests
{
    [Fact]
    public void Saving_from_a_route_capture_says_maps_need_a_real_device_and_changes_nothing()
    {
        using var rig = new AppRig();
        rig.Handset.Session.SupportsWorldMaps = false;
        var c = rig.ctl;
        // The route starts with its map flag set, so the last assertion would catch a failed save
        // that clears it.
        var r = new RouteDef { name = "Hall", pts = [new(0, 1.4f, 0), new(1, 1.4f, 0)], hasMap = true };
        c.book.routes.Add(r);
        c.StartMapCapture("Hall");
        Assert.Equal(Screen.Mapping, c.state);
        Assert.Equal("Walk the area and scan to build the map", rig.host.CurrentToast);
        rig.Step();
        Assert.Equal("Visual maps work on an iOS device", c.mapStatusTxt!.Text);
        Assert.Equal("Save map", c.mapSaveTxt!.Text);
        rig.Tap("Save map");
        Assert.Equal("Visual maps need a real iOS device", rig.host.CurrentToast);
        Assert.Equal(Screen.Home, c.state);
        Assert.True(r.hasMap);
    }

    [Fact]
    public void Replacing_the_area_map_with_only_a_place_leaves_that_place_alone_marked()
    {
        using var rig = new AppRig();
        rig.Handset.Session.SupportsWorldMaps = false;
        var c = rig.ctl;
        c.book.routes.Add(new RouteDef { name = "A", hasMap = true });
        c.book.routes.Add(new RouteDef { name = "B", hasMap = true });
        var p1 = new PlaceDef { name = "P1", inMapFrame = true };
        var p2 = new PlaceDef { name = "P2" };
        c.book.places.AddRange([p1, p2]);
        // With no route given, both routes and P1 lose their mark and P2 gains it, even though the
        // toast reports that no map could be made.
        c.ReplaceAreaMap(null, null, p2);
        Assert.All(c.book.routes, r => Assert.False(r.hasMap));
        Assert.False(p1.inMapFrame);
        Assert.True(p2.inMapFrame);
        Assert.Equal("Area maps need a real iOS device", rig.host.CurrentToast);
        // The mark moves the other way: route B takes it and P2 loses it.
        c.ReplaceAreaMap("B", c.book.routes[1], null);
        Assert.True(c.book.routes[1].hasMap);
        Assert.False(p2.inMapFrame);
    }

    [Fact]
    public void Each_fresh_AR_session_is_a_new_generation_and_an_empty_message_shows_nothing()
    {
        using var rig = new AppRig();
        var c = rig.ctl;
        // A map saved in this session (aligned to it) and a north proven by the course check.
        rig.WaitUntil(() => rig.Handset.Session.WorldMappingStatus == Velto.Engine.Ar.ArWorldMappingStatus.Mapped, 60, "a mapped area");
        var here = new PlaceDef { name = "Here" };
        c.book.places.Add(here);
        Assert.True(c.ReplaceAreaMap(null, null, here));
        c.ConfirmCourse();
        // An old toast still showing would make the null check after the empty message fail.
        rig.WaitUntil(() => rig.host.CurrentToast == null, 5, "the course toast gone");
        // Both flags must be true here, or finding them false at the end would prove nothing.
        Assert.True(c.sessionInMapFrame && c.lastNorthYawValidated);
        int stamp = c.frameStamp;
        c.FreshArSession("");
        Assert.Null(rig.host.CurrentToast);
        c.FreshArSession("Camera restarted fresh — move the phone slowly");
        // Two restarts, one step each: the one with the empty message counts too.
        Assert.Equal(stamp + 2, c.frameStamp);
        Assert.False(c.sessionInMapFrame);
        Assert.False(c.lastNorthYawValidated);
        Assert.Equal("Camera restarted fresh — move the phone slowly", rig.host.CurrentToast);
    }
}
