/*
 * Takes saved places and named route stops through creating, re-saving, renaming and deleting, and
 * restarts the app to check that the changes were kept. Start opens the locate world with the
 * walker placed and tracking running, and QuickPlace saves a place through the locate options and
 * the keyboard. The tests open a dialog on the controller, tap rows by the label Row builds, and
 * step the app so that the next dialog can be looked for. Controller state, such as the current
 * place, is checked along with the stored book.
 */
using System.Numerics;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

public class PlacesFlowTests
{
    /// <summary>
    /// Adds the arrow prefix that list rows carry in their label; plain dialog buttons such as
    /// Delete are tapped without it.
    /// </summary>
    private static string Row(string item) => "➜   " + item;

    private static AppRig Start()
    {
        var app = AppRig.OnSim(6, LocateWorld.Load());
        app.Walker.Teleport(new Vector3(2, 0, -1), 90);
        app.WaitForTracking();
        app.Step(10);
        return app;
    }

    /// <summary>
    /// The fallback is the name already filled in when the keyboard opens. It counts on from the
    /// places saved so far: Place 1 with none, Place 2 with one.
    /// </summary>
    private static void QuickPlace(AppRig app, string name, string fallback)
    {
        app.ctl.ShowLocateOptions();
        app.Step();
        app.Tap(Row("📍  Set new place here"));
        var kb = app.Platform.Keyboard.Current!;
        Assert.Equal("Name this place", kb.Placeholder);
        Assert.Equal(fallback, kb.Text);
        app.Enter(name);
        app.Step();
    }

    [Fact]
    public void A_quick_place_is_saved_where_the_user_stands_and_survives_a_restart()
    {
        using var app = Start();
        QuickPlace(app, "Desk", "Place 1");
        Assert.Equal("Position set: Desk", app.host.CurrentToast);
        Assert.Equal(Screen.Home, app.ctl.state);
        Assert.Equal("Desk", app.ctl.curNode);
        Assert.True(app.ctl.positionFixed);
        var p = Assert.Single(app.ctl.book.places);
        var cam = app.ctl.arCamera!.Transform.Position;
        Assert.True(NavController.FlatDist(p.pos, cam) < 0.01f);
        // The place is stored at floor level under the camera, not at eye height, so the camera
        // must be 1.2 to 1.6 m above it.
        Assert.InRange(cam.Y - p.pos.Y, 1.2f, 1.6f);
        Assert.True(p.inMapFrame);
        Assert.Contains("Desk", app.ctl.KnownPositions());

        QuickPlace(app, "", "Place 2");
        // An empty name may bring the question back or save a second place; both outcomes pass.
        // That is why the check after the restart looks for Desk among the places instead of
        // counting them.
        Assert.True(app.host.IsShown("Where are you now?") || app.ctl.book.places.Count == 2, app.host.Describe());

        app.Restart();
        Assert.Contains(app.ctl.book.places, x => x.name == "Desk");
    }

    [Fact]
    public void Places_are_recaptured_renamed_even_to_a_name_in_use_and_deleted_each_persisting()
    {
        using var app = Start();
        QuickPlace(app, "Desk", "Place 1");
        QuickPlace(app, "Lobby", "Place 2");
        Assert.Equal(2, app.ctl.book.places.Count);
        var before = app.ctl.book.places[0].pos;

        // Re-capture Desk somewhere else.
        app.Walk(new Vector3(8, 0, -2));
        app.ctl.ManagePlaces();
        app.Step();
        Assert.True(app.host.IsShown("Manage saved places"), app.host.Describe());
        app.Tap(Row("Desk"));
        Assert.True(app.host.IsShown("Edit \"Desk\""), app.host.Describe());
        app.Tap(Row("↻  Re-save here  (update position)"));
        Assert.Equal("Stand at \"Desk\" and scan to update its position", app.host.CurrentToast);
        // Choosing to re-save does not move the place yet. It opens a capture on the mapping
        // screen, and the position changes only when SaveNewPlace is called.
        Assert.Equal(Screen.Mapping, app.ctl.state);
        Assert.True(app.ctl.placeCapture);
        app.ctl.SaveNewPlace();
        app.Step();
        Assert.Equal("Updated position: Desk", app.host.CurrentToast);
        // The index of the place being re-saved must be back at -1, or a later capture could still
        // be taken as an update of Desk.
        Assert.Equal(-1, app.ctl.resavePlaceIdx);
        var after = app.ctl.book.places[0].pos;
        // The walk from (2, -1) to (8, -2) is about 6.1 m, so a stored move of over 5 m shows that
        // the new position was taken.
        Assert.True(NavController.FlatDist(before, after) > 5f);
        app.Restart();
        Assert.Equal(after, app.ctl.book.places[0].pos);

        // Rename Lobby to the name Desk already has: both stay.
        app.ctl.ManagePlace(1);
        app.Step();
        app.Tap(Row("✎  Rename"));
        Assert.Equal("Rename place", app.Platform.Keyboard.Current!.Placeholder);
        app.Enter("Desk");
        app.Step();
        Assert.Equal("Renamed to Desk", app.host.CurrentToast);
        Assert.True(app.host.IsShown("Edit \"Desk\""));
        app.Restart();
        Assert.Equal(new[] { "Desk", "Desk" }, app.ctl.book.places.Select(x => x.name));

        // Delete the first.
        app.ctl.ManagePlace(0);
        app.Step();
        app.Tap(Row("🗑  Delete"));
        Assert.True(app.host.IsShown("Delete place?"));
        Assert.True(app.host.IsShown("\"Desk\" will be removed from your saved points."));
        app.Tap("Delete");
        Assert.Equal("Deleted", app.host.CurrentToast);
        Assert.Single(app.ctl.book.places);
        Assert.True(app.host.IsShown("Manage saved places"));
        app.Restart();
        Assert.Single(app.ctl.book.places);
    }

    [Fact]
    public void Stop_names_are_renamed_and_deleted_on_every_route_and_built_in_signs_refuse()
    {
        using var app = Start();
        var r1 = new RouteDef { name = "A", pts = new[] { Vector3.Zero, Vector3.UnitZ }, stops = new[] { new StopData { name = "Kiosk", idx = 0 }, new StopData { name = "E303", idx = 1 } } };
        // Differs from Kiosk in case and by a trailing space, yet must count as the same stop: the
        // rename below reports 2 marks, one on each route.
        var r2 = new RouteDef { name = "B", pts = new[] { Vector3.Zero, Vector3.UnitZ }, stops = new[] { new StopData { name = "kiosk ", idx = 1 } } };
        LocateWorld.Save(app, r1, r2);
        // Makes Kiosk the current place, so that the later rename and deletion must also reach
        // curNode.
        app.ctl.place.Set("Kiosk", true);

        app.ctl.EditPositionNode("E301");
        Assert.Equal("Built-in destination — it can't be renamed or deleted", app.host.CurrentToast);
        app.ctl.ConfirmDeletePosition("E301");
        Assert.Equal("Built-in destination — it can't be deleted", app.host.CurrentToast);

        app.ctl.EditPositionNode("Kiosk");
        Assert.Equal("Rename starting point", app.Platform.Keyboard.Current!.Placeholder);
        app.Enter("Café");
        app.Step();
        Assert.Equal("Renamed to \"Café\" (2 marks)", app.host.CurrentToast);
        Assert.Equal("Café", app.ctl.curNode);
        Assert.True(app.host.IsShown("Modify starting points"), app.host.Describe());
        // Renaming changes only the stop names; the recorded points of the second route stay as
        // they were.
        Assert.Equal(new[] { Vector3.Zero, Vector3.UnitZ }, app.ctl.book.routes[1].pts);

        // A built-in sign used as a stop is a stop name like any other.
        app.ctl.RenameMarkNode("E303", "e303");
        // A new name that differs only in case leaves the stop with its old spelling.
        Assert.Equal("E303", app.ctl.book.routes[0].stops![1].name);
        // E301 was refused above, but E303 is a stop on the first route, so its marks can be
        // deleted although it is also a built-in sign.
        app.ctl.ConfirmDeletePosition("E303");
        app.Step();
        Assert.True(app.host.IsShown("Delete starting point?"), app.host.Describe());
        Assert.True(app.host.IsShown("\"E303\" will be removed from the marks of every route that uses it. The recorded paths themselves are kept."));
        app.Tap("Delete");
        Assert.Equal("Deleted \"E303\" (1 mark removed)", app.host.CurrentToast);
        Assert.Single(app.ctl.book.routes[0].stops!);

        app.ctl.ConfirmDeletePosition("Café");
        app.Step();
        app.Tap("Delete");
        // Deleting the place the user is at must clear the current name and the fixed position
        // together, or the app would go on relying on a place that is gone.
        Assert.Equal("", app.ctl.curNode);
        Assert.False(app.ctl.positionFixed);
        app.Restart();
        Assert.All(app.ctl.book.routes, r => Assert.DoesNotContain(r.stops!, s => s.name == "Café" || s.name == "E303"));
        // The second route has lost its only stop but keeps both of its points, as the dialog
        // promised.
        Assert.Equal(2, app.ctl.book.routes[1].pts!.Length);
    }
}
