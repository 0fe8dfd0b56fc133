/*
 * Checks BookMerge.Into, which changes the user's book in place and reports what it added, renamed
 * or found already there, and RouteSync.MapTarget, which carries a rename over to the map's file
 * name. The main test merges one bundle that contains clashes, a duplicate and new entries, then
 * merges part of it again.
 */
using System.Numerics;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.App.Book;

/// <summary>Adding a bundle's book beside the user's: nothing of the user's changes.</summary>
public class BookMergeTests
{
    private static RouteDef Route(string name, int points) => Bundles.Book(name: name, points: points).routes[0];

    [Fact]
    public void Clashing_names_get_the_suffix_the_same_walk_is_not_added_twice_and_the_users_own_stay_first()
    {
        var mine = new RouteBook();
        mine.routes.Add(Route("Lobby to Lab", 5));
        mine.routes.Add(Route("Lobby to Lab (bundle)", 6));
        mine.places.Add(new PlaceDef { name = "Desk", pos = new Vector3(1, 0, 2) });
        mine.rooms.Add("E301");
        // These bytes are taken before the merge, because the merge works on mine itself and
        // leaves no earlier state to compare with.
        var kept = BookJson.SerializeUtf8(mine);

        var bundle = new RouteBook();
        bundle.routes.Add(Route("lobby to lab", 7));          // clashes with both: third name
        bundle.routes.Add(Route("Lobby to Lab (bundle)", 6)); // the same walk under that name: already there
        bundle.routes.Add(Route("Gate to Hall", 5));
        bundle.places.Add(new PlaceDef { name = "desk", pos = new Vector3(9, 0, 9) });
        bundle.places.Add(new PlaceDef { name = "Kiosk" });
        bundle.rooms.AddRange(["e301", "E302"]);

        var outcome = BookMerge.Into(mine, bundle);

        // Names are compared without case: "lobby to lab" meets the first route, its "(bundle)"
        // form meets the second, and so it becomes "(bundle 2)" in its own spelling. The place
        // "desk" and the room "e301" are dropped for the same reason.
        Assert.Equal(["Lobby to Lab", "Lobby to Lab (bundle)", "lobby to lab (bundle 2)", "Gate to Hall"], mine.routes.Select(r => r.name));
        Assert.Equal(["lobby to lab (bundle 2)", "Gate to Hall"], outcome.Added.routes.Select(r => r.name));
        Assert.Equal(1, outcome.AlreadyPresent);
        Assert.Equal("lobby to lab (bundle 2)", outcome.Renamed["lobby to lab"]);
        Assert.Equal(new Vector3(1, 0, 2), mine.places[0].pos);
        Assert.Equal(["Desk", "Kiosk"], mine.places.Select(p => p.name));
        Assert.Equal(["E301", "E302"], mine.rooms);
        // The user's part of the book serialises exactly as before.
        var users = new RouteBook { routes = mine.routes.Take(2).ToList(), places = mine.places.Take(1).ToList(), rooms = mine.rooms.Take(1).ToList() };
        Assert.Equal(kept, BookJson.SerializeUtf8(users));

        // The same bundle again adds nothing.
        var again = new RouteBook { routes = [Route("lobby to lab", 7), Route("Gate to Hall", 5)] };
        // The 7-point walk now exists under its "(bundle 2)" name, so it has to be recognised
        // there and not just under the name it arrives with.
        Assert.Empty(BookMerge.Into(mine, again).Added.routes);
        Assert.Equal(4, mine.routes.Count);
    }

    /// <summary>
    /// The third case shows that a route name is matched in its file form: "A/B" is stored as
    /// "A_B". The campus map belongs to no renamed route and keeps its name.
    /// </summary>
    [Theory]
    [InlineData("Hall.worldmap", "Hall (bundle).worldmap")]
    [InlineData("campus.worldmap", "campus.worldmap")]
    [InlineData("A_B.worldmap", "A_B (bundle).worldmap")]
    public void A_renamed_routes_map_follows_it(string map, string want) =>
        Assert.Equal(want, RouteSync.MapTarget(map, new Dictionary<string, string> { ["Hall"] = "Hall (bundle)", ["A/B"] = "A/B (bundle)" }));
}
