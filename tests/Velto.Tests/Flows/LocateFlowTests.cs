/*
 * Drives the "Where are you now?" screen through its list, typing and sign-scan answers, then
 * places a saved route by aiming the phone along it. Corridor prepares the simulated app with one
 * recorded route and puts the user back at its start. Tests that end in a known place can hand
 * over to NavigateAndAim, which expects the home screen, the place E300-A and the user standing on
 * its mark. Failure cases check instead that the current place stays unset and that another way to
 * answer is offered.
 */
using System.Numerics;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

public class LocateFlowTests
{
    /// <summary>
    /// ListRows strips this same arrow and its three spaces, so the two must change together.
    /// </summary>
    private static string Row(string item) => "➜   " + item;

    /// <summary>Every row of the open list, also those scrolled out of view.</summary>
    internal static List<string> ListRows(AppRig app)
    {
        // A missing panel, or a missing link in the chain of children below it, gives an empty
        // list instead of an exception. Reading the children of the content directly is what
        // includes rows outside the viewport.
        var rows = new List<string>();
        var content = app.ctl.listPanel?.FindChild("Card")?.FindChild("Scroll")?.FindChild("Viewport")?.FindChild("Content");
        if (content == null) return rows;
        foreach (var e in content.Children)
            if (e.Name.StartsWith("Btn_I", StringComparison.Ordinal) && e.Get<Velto.Engine.Ui.UiButton>() is { } b)
                rows.Add(Velto.Engine.Host.HeadlessHost.LabelOf(b).Replace("➜   ", "", StringComparison.Ordinal));
        return rows;
    }

    /// <summary>The app on the small corridor with a saved route E300-A → E305 (by E303), the user back at E300-A facing along it.</summary>
    private static (AppRig app, RouteDef route) Corridor(int seed = 3)
    {
        // Recording walks the user to E305, so the teleport has to follow it. Yaw 90 faces +x, the
        // way the corridor runs from E300-A at x = 0 to E305 at x = 20. Tracking is awaited after
        // the jump, before a test touches the screen.
        var app = AppRig.OnSim(seed, LocateWorld.Load());
        var route = LocateWorld.RecordFixture(app, "E300-A", "E305", "E303");
        LocateWorld.Save(app, route);
        app.Walker.Teleport(LocateWorld.At(app, "E300-A"), 90);
        app.WaitForTracking();
        app.Step(30);
        return (app, route);
    }

    /// <summary>Navigate → E305 → aim along the corridor at E305 → Set; checks where the route was placed.</summary>
    private static void NavigateAndAim(AppRig app, RouteDef route)
    {
        app.Tap("➤  Navigate");
        Assert.True(app.host.IsShown("Navigate from E300-A"), app.host.Describe());
        // The place the user is at must not be offered as a destination.
        Assert.False(app.host.HasButton(Row("E300-A")));
        app.Tap(Row("E305"));
        Assert.Same(route, app.ctl.pendingRoute);
        // E305 is the last stop of the fixture, so the pending index is that of the last route
        // point. The aim target is E303, the stop in between, not the destination.
        Assert.Equal(route.pts!.Length - 1, app.ctl.pendingIdx);
        Assert.Equal("E305", app.ctl.pendingNm);
        Assert.True(app.host.IsShown("Set your direction"), app.host.Describe());
        Assert.True(app.host.IsShown("Stand on the mark. Point the phone toward\n\"E303\", then tap Set."), app.host.Describe());

        // Turning takes simulated time, so the heading is only used once the walker is idle and
        // the app has had 30 more frames to follow it.
        app.Walker.TurnTo(90);
        app.WaitUntil(() => !app.Walker.Busy, 5f, "turn");
        app.Step(30);
        app.Tap("Aim at \"E303\" + Set");

        var c = app.ctl;
        Assert.Null(c.aimPanel);
        Assert.Equal(HeadState.Validated, c.headState);
        Assert.Equal("anchor_aim", c.headSource);
        Assert.NotNull(c.origin);
        // The mark lies on the floor under the phone.
        var cam = c.arCamera!.Transform.Position;
        // The first route point was recorded at eye height, so it is put through Floor before the
        // placed origin maps it into the world.
        var mark = c.origin!.TransformPoint(NavController.Floor(c.points[0]));
        Assert.True(NavController.FlatDist(mark, cam) < 0.05f, $"mark {mark} camera {cam}");

        // The first stop ahead is what to aim at. Walking the corridor to E305 brings the phone to where the placed route says E305 is.
        app.Walk(LocateWorld.At(app, "E305"));
        // The end is allowed 1.5 m where the mark is allowed 5 cm, because a heading error grows
        // with distance: over the 20 m to E305, 1.5 m corresponds to about 4 degrees. A route
        // placed the wrong way round would miss by far more.
        var end = c.origin.TransformPoint(c.points[^1]);
        var camEnd = c.arCamera.Transform.Position;
        Assert.True(NavController.FlatDist(end, camEnd) < 1.5f, $"route end {end} camera {camEnd}");
    }

    [Fact]
    public void Picking_the_place_from_the_list_then_aiming_along_the_path_places_the_route_validated()
    {
        // Corridor returns a running app that the caller owns; the using declaration disposes it
        // even when an assertion fails.
        var (app, route) = Corridor();
        using var _ = app;
        Assert.True(app.host.IsShown("Where are you now?"), app.host.Describe());
        foreach (var r in new[] { "📍  Set new place here", "📷  Scan & save this place", "Scan Sign", "Type the place name", "Select from the list" })
            Assert.True(app.host.HasButton(Row(r)), r);
        Assert.False(app.host.HasButton(Row("◎  Read surroundings   (camera scan)")));

        app.Tap(Row("Select from the list"));
        Assert.True(app.host.IsShown("Select your starting point"));
        // The row for adding a place must come last, after the known places. ListRows finds it
        // even when it is scrolled out of view.
        Assert.Equal("＋  Not in the list — add new place", ListRows(app)[^1]);
        app.Tap(Row("E300-A"));
        Assert.Equal("You are at: E300-A", app.host.CurrentToast);
        Assert.Equal(Screen.Home, app.ctl.state);
        Assert.Equal("E300-A", app.ctl.curNode);
        Assert.True(app.ctl.positionFixed);
        Assert.True(app.host.Shows("You are at:  E300-A"), app.host.Describe());

        NavigateAndAim(app, route);
    }

    /// <summary>
    /// The first input has the letter O twice where the name has zeros; the second has a lower-case
    /// letter and no hyphen. Both must resolve to E300-A without asking the user to choose.
    /// </summary>
    [Theory]
    [InlineData("E3OO-A")]
    [InlineData("e300a")]
    public void A_typed_name_with_a_misread_character_sets_the_place(string typed)
    {
        var (app, route) = Corridor();
        using var _ = app;
        app.Tap(Row("Type the place name"));
        Assert.Equal("Type a place name", app.Platform.Keyboard.Current!.Placeholder);
        app.Enter(typed);
        app.Step();
        Assert.Equal("E300-A", app.ctl.curNode);
        Assert.Equal("You are at: E300-A", app.host.CurrentToast);
        NavigateAndAim(app, route);
    }

    [Fact]
    public void A_typed_destination_with_a_wrong_character_starts_the_route()
    {
        var (app, route) = Corridor();
        using var _ = app;
        app.Tap(Row("Select from the list"));
        app.Tap(Row("E300-A"));
        app.Tap("➤  Navigate");
        app.Tap(Row("⌨  Type a place name"));
        Assert.Equal("Type a destination name", app.Platform.Keyboard.Current!.Placeholder);
        // Here the letter O stands in for the zero. With that one character forgiven the input is
        // E305, while E303 would still differ in its last digit, so no choice list is expected.
        app.Enter("E3O5");
        app.Step();
        Assert.Same(route, app.ctl.pendingRoute);
        Assert.True(app.host.IsShown("Set your direction"), app.host.Describe());
    }

    [Fact]
    public void A_typed_name_that_matches_nothing_says_so_asks_again_and_changes_nothing()
    {
        var (app, _) = Corridor();
        using var __ = app;
        app.Tap(Row("Type the place name"));
        app.Enter("Q77");
        app.Step();
        Assert.Equal("Unknown position", app.host.CurrentToast);
        // The prompt has to be open again by itself, because the next name is entered below
        // without another tap on the typing row.
        Assert.True(app.Platform.Keyboard.IsOpen);
        Assert.Equal("Type a place name", app.Platform.Keyboard.Current!.Placeholder);
        Assert.Equal("", app.ctl.curNode);
        Assert.False(app.ctl.positionFixed);

        // Several equally good matches: the user picks one.
        app.Enter("E300-C");
        app.Step();
        // E300-C differs from E300-A and from E300-B by just its last letter, so neither can win
        // and the place is set only after the tap.
        Assert.True(app.host.IsShown("Which place? Select one"), app.host.Describe());
        Assert.True(app.host.HasButton(Row("E300-A")) && app.host.HasButton(Row("E300-B")));
        app.Tap(Row("E300-B"));
        Assert.Equal("E300-B", app.ctl.curNode);

        // An empty answer goes back to the options.
        app.ctl.place.Set(app.ctl.curNode, false);
        app.ctl.ShowLocateOptions();
        app.Step();
        app.Tap(Row("Type the place name"));
        // Two spaces rather than nothing at all: blank input has to count as no answer, not as an
        // unknown name.
        app.Enter("  ");
        app.Step();
        Assert.True(app.host.IsShown("Where are you now?"), app.host.Describe());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(3f)]
    public void Scanning_the_door_sign_sets_the_place_and_the_leg_can_be_aimed(float metres)
    {
        // Each distance gets its own seed, 11, 12 and 13, so the three cases are separate but
        // repeatable simulations.
        var (app, route) = Corridor(seed: 10 + (int)metres);
        using var _ = app;
        var sign = app.sim!.World.FindSign("E300-A")!;
        // The signs hang on the north wall, so yaw 0 already faces them; LookAt then points the
        // camera at this particular sign.
        app.Walker.Teleport(sign.Approach(metres), 0);
        app.Walker.LookAt(sign.Position);
        app.WaitUntil(() => !app.Walker.Busy, 5f, "look at the sign");
        app.Tap(Row("Scan Sign"));
        Assert.True(app.host.IsShown("Detecting your position"), app.host.Describe());
        // Returning to the home screen is the signal that the scan has succeeded; the place is
        // read only after that.
        app.WaitUntil(() => app.ctl.state == Screen.Home, 20f, "sign located");
        Assert.Equal("E300-A", app.ctl.curNode);
        Assert.True(app.ctl.positionFixed);
        Assert.False(app.ctl.locatePanel!.ActiveSelf);

        // The route starts 1.2 m in front of the sign, not where the scan was made. Aiming from
        // the 3 m spot would shift the placed route sideways by 1.8 m, more than the 1.5 m
        // NavigateAndAim allows at the end.
        app.Walker.Teleport(LocateWorld.At(app, "E300-A"), 90);
        app.Step(30);
        NavigateAndAim(app, route);
    }

    [Fact]
    public void A_scan_that_reads_nothing_or_an_unrelated_sign_says_so_and_offers_the_list()
    {
        var (app, _) = Corridor();
        using var __ = app;
        // Facing the blank south wall: nothing to read.
        app.Walker.TurnTo(180);
        // All signs are on the opposite wall, so the scan must start only after the turn is
        // complete, or one could still be in view.
        app.WaitUntil(() => !app.Walker.Busy, 5f, "turn");
        app.Tap(Row("Scan Sign"));
        app.WaitUntil(() => app.host.IsShown("Select your starting point"), 20f, "fallback list");
        Assert.True(app.host.HasButton(Row("E300-A")), app.host.Describe());
        Assert.StartsWith("No text read (no text (img ", app.host.CurrentToast);
        Assert.EndsWith(") — select your nearby location", app.host.CurrentToast);
        Assert.Equal("", app.ctl.curNode);
        Assert.False(app.ctl.positionFixed);

        // This sign can be read but is no stop of the saved route, so it takes the other failure
        // branch: the toast repeats what was read instead of reporting no text.
        var exit = app.sim!.World.FindSign("FIRE EXIT")!;
        app.Walker.Teleport(exit.Approach(1.2f), 0);
        app.Walker.LookAt(exit.Position);
        app.WaitUntil(() => !app.Walker.Busy, 5f, "look at the sign");
        // The first scan left the fallback list open, so the options are brought back before the
        // scan row can be tapped again.
        app.ctl.ShowLocateOptions();
        app.Step();
        Assert.True(app.host.IsShown("Where are you now?"), app.host.Describe());
        app.Tap(Row("Scan Sign"));
        app.WaitUntil(() => app.host.IsShown("Select your starting point"), 20f, "fallback list");
        Assert.True(app.host.HasButton(Row("E300-A")), app.host.Describe());
        Assert.StartsWith("Not recorded yet — Read: ", app.host.CurrentToast);
        Assert.Contains("FIRE EXIT", app.host.CurrentToast);
        Assert.Equal("", app.ctl.curNode);
        Assert.False(app.ctl.positionFixed);
    }
}
