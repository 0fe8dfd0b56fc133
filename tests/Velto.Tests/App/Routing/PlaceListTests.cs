using Velto.Tests.App.Navigation;
using Velto.Tests.Rig;
using Xunit;
using static Velto.Tests.App.Routing.RouteGraphTests;

namespace Velto.Tests.App.Routing;

public class PlaceListTests
{
    private static readonly string[] SignNodes = CampusSigns.Codes;

    [Fact]
    public void AllRoomNodes_is_signs_and_user_rooms_in_room_code_order()
    {
        using var app = new AppRig();
        var nav = app.ctl;
        nav.book.rooms = new List<string> { "Lobby", "e301", "", "C 2-15", "lobby ", "E299" };
        var expected = new List<string> { "E299" };
        expected.AddRange(SignNodes);
        expected.AddRange(new[] { "C 2-15", "Lobby" });
        Assert.Equal(expected, nav.AllRoomNodes());
    }

    [Fact]
    public void AllRoomNodesSorted_has_route_ends_but_not_user_rooms()
    {
        using var app = new AppRig();
        var nav = app.ctl;
        nav.book.rooms = new List<string> { "Gym" };
        nav.book.routes.Clear();
        nav.book.routes.Add(Route("Lobby to E302-A", ("Lobby", 0), ("e302a", 7)));
        nav.book.routes.Add(Route("Cafe to C 2-15", ("Cafe", 0), ("C 2-15", 3)));
        nav.book.routes.Add(Route("lobby to Annex", ("lobby", 0), ("Annex", 3)));
        var expected = new List<string>(SignNodes) { "Cafe", "C 2-15", "Annex", "Lobby" };
        Assert.Equal(expected, nav.AllRoomNodesSorted());
    }

    [Fact]
    public void KnownPositions_is_stop_names_then_places_unsorted()
    {
        using var app = new AppRig();
        var nav = app.ctl;
        nav.book.routes.Clear();
        nav.book.routes.Add(Route("r", ("Lobby", 0), ("E305", 3), ("Cafe", 6)));
        app.ctl.BuildGraph();
        nav.book.places = new List<PlaceDef> { new() { name = "Bike rack" }, new() { name = "cafe" }, new() { name = "Atrium" } };
        Assert.Equal(new[] { "Lobby", "E305", "Cafe", "Bike rack", "Atrium" }, nav.KnownPositions());
    }

    [Theory]
    [InlineData(" Lab 4 ", "Lab 4", true)]
    [InlineData(" E301 ", "E301", false)]
    [InlineData("e302-a", "e302-a", false)]
    [InlineData("SEMINAR", "SEMINAR", false)]
    [InlineData("   ", "", false)]
    [InlineData(null, "", false)]
    public void AddUserRoom_adds_only_new_names_and_saves(string? typed, string returned, bool added)
    {
        using var app = new AppRig();
        var nav = app.ctl;
        nav.book.rooms = new List<string> { "Seminar" };
        var files = app.host.Platform.Files;
        if (files.Exists(nav.BookPath)) files.Delete(nav.BookPath);
        Assert.Equal(returned, nav.AddUserRoom(typed));
        Assert.Equal(added ? new[] { "Seminar", "Lab 4" } : new[] { "Seminar" }, nav.book.rooms);
        Assert.Equal(added, files.Exists(nav.BookPath));
        if (!added) return;
        // The next start reads the book back from its file.
        app.Restart();
        nav = app.ctl;
        Assert.Equal(new[] { "Seminar", "Lab 4" }, nav.book.rooms);
    }

    [Fact]
    public void AddUserRoom_creates_a_missing_room_list()
    {
        using var app = new AppRig();
        app.ctl.book.rooms = null!;
        Assert.Equal("E301", app.ctl.AddUserRoom("E301"));
        Assert.NotNull(app.ctl.book.rooms);
        Assert.Empty(app.ctl.book.rooms);
    }

    public static TheoryData<string, string[], string[]> TypedCases => new()
    {
        // Exact readings of a sign, in any case or punctuation.
        { "e302a", new string[0], new[] { "E302-A" } },
        { "E302 A", new string[0], new[] { "E302-A" } },
        { "e-302-a", new string[0], new[] { "E302-A" } },
        // Exact matches keep table order (signs, then user rooms), unsorted: E-302A would sort first.
        { "E302A", new[] { "E-302A" }, new[] { "E302-A", "E-302A" } },
        // A user room equal to a sign by Norm is a repeat.
        { "E301", new[] { "e301" }, new[] { "E301" } },
        { "lab-4", new[] { "Lab 4" }, new[] { "Lab 4" } },
        // Exact before fuzzy: the room spelled with a letter O wins over the sign it resembles.
        { "E3O2-A", new[] { "E3O2-A" }, new[] { "E3O2-A" } },
        // Fuzzy: folding reads O as 0; E302-B is only 0.8 and outside the band.
        { "E3O2A", new string[0], new[] { "E302-A" } },
        // Upside-down reading of E306-A.
        { "A90E3", new string[0], new[] { "E306-A" } },
        // Containment ties at 0.92: every E30x, in room-code order.
        { "E30", new string[0], new[] { "E300-A", "E300-B", "E301", "E302-A", "E302-B", "E303", "E304", "E305", "E306-A", "E306-B", "E307", "E308", "E309" } },
        { "Seminr", new[] { "Seminar" }, new[] { "Seminar" } },
        { "XYZ", new string[0], new string[0] },
        { "--", new string[0], new string[0] },
        { "", new string[0], new string[0] },
    };

    [Theory]
    [MemberData(nameof(TypedCases))]
    public void MatchRoomsTyped_exact_then_fuzzy(string query, string[] rooms, string[] expected)
    {
        using var app = new AppRig();
        app.ctl.book.rooms = rooms.ToList();
        Assert.Equal(expected, app.ctl.MatchRoomsTyped(query));
    }

    public static TheoryData<(string, float)[], string[]> BandCases => new()
    {
        { new[] { ("E301", 0.90f), ("E302-A", 0.8995f) }, new[] { "E301", "E302-A" } },
        { new[] { ("E302-A", 0.8995f), ("E301", 0.90f) }, new[] { "E301", "E302-A" } },
        { new[] { ("E301", 0.90f), ("E302-A", 0.85f) }, new[] { "E301" } },
        { new[] { ("Lobby", 0.80f), ("E302-A", 0.7995f) }, new[] { "E302-A", "Lobby" } },
        { new[] { ("E301", 0.7999f), ("E302-A", 0.5f) }, new string[0] },
        // One score per Norm form: the higher one counts and the first spelling is listed.
        { new[] { ("Lab", 0.5f), ("lab", 0.95f), ("E305", 0.9f) }, new[] { "Lab" } },
        { new (string, float)[0], new string[0] },
    };

    [Theory]
    [MemberData(nameof(BandCases))]
    public void BestWithinBand_keeps_scores_within_a_thousandth_of_the_best(IReadOnlyList<(string, float)> scored, string[] expected)
    {
        Assert.Equal(expected, NavController.BestWithinBand(scored));
    }
    public static TheoryData<string, string[]> PlaceAndStopCases => new()
    {
        // A saved place and a stop name, exactly and in another spelling of the same letters.
        { "Ticket desk", new[] { "Ticket desk" } },
        { "ticket-desk", new[] { "Ticket desk" } },
        { "Coffee corner", new[] { "Coffee corner" } },
        // Misspelled: one letter missing or changed.
        { "Tiket desk", new[] { "Ticket desk" } },
        { "Cofee corner", new[] { "Coffee corner" } },
        { "Coffee cormer", new[] { "Coffee corner" } },
        // A user room, a stop and a place of one name: the user room is met first.
        { "Kiosk", new[] { "Kiosk" } },
        // A stop that is also a saved place is listed once, in the stop's spelling.
        { "platform 2", new[] { "Platform 2" } },
        // Nothing near enough.
        { "Zebra crossing", new string[0] },
    };

    [Theory]
    [MemberData(nameof(PlaceAndStopCases))]
    public void MatchRoomsTyped_also_finds_saved_places_and_stop_names(string query, string[] expected)
    {
        using var app = new AppRig();
        app.ctl.book.rooms = new List<string> { "Kiosk" };
        app.ctl.book.places = new List<PlaceDef> { new() { name = "Ticket desk" }, new() { name = "kiosk" }, new() { name = "platform 2" } };
        app.ctl.book.routes.Add(new RouteDef
        {
            name = "Hall to Platform 2",
            pts = new[] { System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitZ, 2 * System.Numerics.Vector3.UnitZ },
            stops = new[] { new StopData { name = "KIOSK", idx = 0 }, new StopData { name = "Coffee corner", idx = 1 }, new StopData { name = "Platform 2", idx = 2 } },
        });
        app.ctl.BuildGraph();
        Assert.Equal(expected, app.ctl.MatchRoomsTyped(query));
    }
}
