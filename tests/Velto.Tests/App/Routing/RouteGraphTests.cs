/*
 * Checks how routes in the book become named nodes and how a route is found between two of them.
 * Most tests build small routes with the Route helper, put them in the controller's book and then
 * call BuildGraph, FindRouteFromTo or ResolveNavigation. Sign spellings, letter case, surrounding
 * spaces and stop order are varied on purpose, because each lookup treats them differently.
 */
using Velto.Tests.App.Navigation;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.App.Routing;

public class RouteGraphTests
{
    /// <summary>
    /// Makes just enough points for the highest stop index, and at least two: a last index of 9
    /// gives 10 points, all at zero. The empty case is handled apart because Max throws on an empty
    /// sequence. Stops keep the order given, so tests can pass them out of index order.
    /// </summary>
    internal static RouteDef Route(string name, params (string? stop, int idx)[] stops) => new()
    {
        name = name,
        pts = new System.Numerics.Vector3[Math.Max(2, stops.Length == 0 ? 0 : stops.Max(s => s.idx) + 1)],
        stops = stops.Select(s => new StopData { name = s.stop, idx = s.idx }).ToArray(),
    };

    /// <summary>
    /// £ and € are accepted in place of the E, but a letter O is not read as a zero here. A name
    /// that is no sign comes back untouched, with its spaces, and null stays null.
    /// </summary>
    [Theory]
    [InlineData("e302a", "E302-A")]
    [InlineData("E 302 A", "E302-A")]
    [InlineData("e-302-a", "E302-A")]
    [InlineData(" E313 ", "E313")]
    [InlineData("£301", "E301")]
    [InlineData("€ 310 b", "E310-B")]
    [InlineData("E3O2-A", "E3O2-A")]
    [InlineData(" Lobby ", " Lobby ")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void NodeIdFor_maps_any_spelling_of_a_sign_and_leaves_others_as_passed(string? name, string? node)
    {
        Assert.Equal(node, NavController.NodeIdFor(name));
    }

    [Fact]
    public void Start_and_end_nodes_take_the_first_of_equal_indices()
    {
        // A and A2 share the lowest index and B and C the highest; the one listed first wins in
        // both cases.
        var r = Route("r", ("Mid", 5), ("B", 9), ("A", 0), ("C", 9), ("A2", 0));
        Assert.Equal("A", NavController.RouteStartNode(r));
        Assert.Equal("B", NavController.RouteEndNode(r));
        Assert.Equal("", NavController.RouteStartNode(Route("empty")));
        Assert.Equal("", NavController.RouteEndNode(Route("empty")));
        Assert.Equal("", NavController.RouteEndNode(null));
        Assert.Equal("", NavController.RouteStartNode(new RouteDef { stops = null }));
        // The last stop has no name, so the result is empty and does not fall back to the earlier
        // A.
        Assert.Equal("", NavController.RouteEndNode(Route("unnamed", ("A", 0), (null, 4))));
    }

    [Fact]
    public void BuildGraph_lists_stop_names_once_in_book_and_index_order()
    {
        using var app = new AppRig();
        var nav = app.ctl;
        nav.book.routes.Clear();
        nav.book.routes.Add(Route("Lobby to lobby", ("lobby ", 9), ("Lobby", 0), ("Cafe", 4)));
        nav.book.routes.Add(Route("none"));
        nav.book.routes.Add(Route("E301 to Lab", ("Lab", 6), ("E301", 0), ("CAFE", 3), (null, 5)));
        // Building must replace the list, so this leftover entry has to disappear.
        nav.nodeList.Add("stale");
        app.ctl.BuildGraph();
        // Stops are read by index, so Lobby at 0 comes before "lobby " at 9, which is then dropped
        // as a repeat. CAFE repeats Cafe, and the unnamed stop is skipped.
        Assert.Equal(new[] { "Lobby", "Cafe", "E301", "Lab" }, nav.nodeList);
    }

    [Fact]
    public void FindRouteFromTo_takes_the_first_route_and_canonicalises_only_the_end()
    {
        using var app = new AppRig();
        var nav = app.ctl;
        nav.book.routes.Clear();
        var a = Route("e302a to lab", ("e302a", 0), ("Lab", 8));
        var b = Route("Lobby to e302a", ("Lobby", 0), ("e302a", 8));
        var c = Route("Lobby to E302-A", ("lobby", 0), ("E302-A", 12));
        nav.book.routes.AddRange(new[] { a, b, c });
        // Both b and c fit, and b comes first in the book. Its stored end e302a matches through
        // its sign form, while the start matches despite the space and capitals.
        Assert.Same(b, nav.FindRouteFromTo(" LOBBY", "E302-A"));
        // The start is compared as stored: a sign spelling of it is not mapped.
        Assert.Null(nav.FindRouteFromTo("E302-A", "Lab"));
        Assert.Same(a, nav.FindRouteFromTo("e302A", "LAB"));
        Assert.Null(nav.FindRouteFromTo("Lobby", "Cafe"));
        // Route a joins these two places the other way round, and routes are not reversed.
        Assert.Null(nav.FindRouteFromTo("Lab", "e302a"));
    }

    [Fact]
    public void ResolveNavigation_needs_a_place_and_a_route()
    {
        using var app = new AppRig();
        var nav = app.ctl;
        nav.book.routes.Clear();
        nav.book.routes.Add(Route("Lobby to E301", ("Lobby", 0), ("E301", 5)));

        nav.place.Set("", nav.positionFixed);
        nav.ResolveNavigation("E301");
        Assert.Equal("Set your position first", app.host.CurrentToast);

        nav.place.Set("Lobby", false);
        // The comparison with the current place ignores case and surrounding spaces.
        nav.ResolveNavigation("  lobby ");
        Assert.Equal("You are already there", app.host.CurrentToast);

        nav.ResolveNavigation("E305");
        Assert.Equal("No route to E305 yet — tap Record Route and walk there to make one", app.host.CurrentToast);

        // A marker toast replaces the last message, so finding it unchanged afterwards shows that
        // the successful call raised none.
        nav.Toast("-");
        nav.ResolveNavigation("E301");
        Assert.Equal("-", app.host.CurrentToast);
    }
}
