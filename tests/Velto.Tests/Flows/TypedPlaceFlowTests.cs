/*
 * Types place names at the start-up question and checks that a known one sets the position,
 * forgiving letter case and small misspellings, while an unknown one is refused and asked for
 * again. WithPlaces fills the book through one controller, saves it and restarts, so the tests
 * meet the names as loaded from storage. The outcome is read from curNode, positionFixed and the
 * toast.
 */
using System.Numerics;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

public class TypedPlaceFlowTests
{
    private static string Row(string item) => "➜   " + item;

    /// <summary>A book with a saved place and a route whose stops have names of their own, opened afresh at start-up.</summary>
    private static AppRig WithPlaces(int lang = 0)
    {
        var app = new AppRig();
        var c = app.ctl;
        c.book.places.Add(new PlaceDef { name = "Ticket desk", pos = new Vector3(2, 0, 1) });
        c.book.routes.Add(new RouteDef
        {
            name = "Gate 4 to Coffee corner",
            pts = new[] { new Vector3(0, 1.4f, 0), new Vector3(0, 1.4f, 5), new Vector3(0, 1.4f, 10) },
            stops = new[] { new StopData { name = "Gate 4", idx = 0 }, new StopData { name = "Coffee corner", idx = 2 } },
        });
        c.SaveBook();
        // From here on c belongs to the closed application, so tests must go through app.ctl. The
        // language is set before the new one is installed, so start-up already runs in it.
        app.Restart(p => p.Prefs.SetInt("cn_lang", lang));
        app.Step(3);
        Assert.True(app.host.IsShown("Where are you now?"), app.host.Describe());
        return app;
    }

    [Theory]
    [InlineData("Ticket desk", "Ticket desk")]
    [InlineData("ticket desk", "Ticket desk")]
    [InlineData("Tiket desk", "Ticket desk")]
    [InlineData("Coffee corner", "Coffee corner")]
    [InlineData("Cofee cornr", "Coffee corner")]
    [InlineData("gate 4", "Gate 4")]
    public void A_typed_saved_place_or_stop_name_sets_the_position(string typed, string place)
    {
        using var app = WithPlaces();
        app.Tap(Row("Type the place name"));
        Assert.Equal("Type a place name", app.Platform.Keyboard.Current!.Placeholder);
        app.Enter(typed);
        app.Step();
        Assert.Equal(place, app.ctl.curNode);
        Assert.True(app.ctl.positionFixed);
        Assert.Equal("You are at: " + place, app.host.CurrentToast);
        Assert.Equal(Screen.Home, app.ctl.state);
    }

    [Theory]
    [InlineData(0, "Unknown position")]
    [InlineData(1, "موقع غير معروف")]
    public void A_typed_name_that_is_no_place_says_so_and_asks_again(int lang, string spoken)
    {
        using var app = WithPlaces(lang);
        app.Tap(Row("Type the place name"));
        // Emptied so that only what is spoken after the name is entered can meet the check below.
        app.speech.spoken.Clear();
        app.Enter("Zebra crossing");
        app.Step();
        // The toast reads the same in both rows; only the spoken text follows the language.
        Assert.Equal("Unknown position", app.host.CurrentToast);
        Assert.Contains(spoken, app.speech.spoken.Select(s => s.text));
        Assert.True(app.Platform.Keyboard.IsOpen);
        Assert.Equal("Type a place name", app.Platform.Keyboard.Current!.Placeholder);
        // The refused name must leave the position unset, or the second question would be
        // pointless.
        Assert.False(app.ctl.positionFixed);

        // Asked again, the place's own name is found.
        app.Enter("Ticket desk");
        app.Step();
        Assert.Equal("Ticket desk", app.ctl.curNode);
    }
}
