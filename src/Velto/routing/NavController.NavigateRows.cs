namespace Velto;

// The destinations of the navigate list: those a saved route reaches from the current place come
// first; the others are marked as having none, and picking one says what to do about it.
public partial class NavController
{
    /// <summary>Marks a destination row without a route from the current place.</summary>
    public const string NO_ROUTE_MARK = "   ·   no route yet";

    private void AddDestinationRows(List<string> rows, List<Action> acts)
    {
        bool located = positionFixed && !string.IsNullOrEmpty(curNode);
        var without = new List<string>();
        foreach (var node in OwnFirst(AllRoomNodesSorted(), n => n))
        {
            if (positionFixed && Norm(node) == Norm(curNode)) continue;
            var n = node;
            if (located && FindRouteFromTo(curNode, n) == null && FindPartLeg(curNode, n) == null)
            {
                without.Add(n);
                continue;
            }
            rows.Add(DisplayName(n));
            acts.Add(() => ResolveNavigation(n));
        }
        foreach (var n in without)
        {
            rows.Add(DisplayName(n) + NO_ROUTE_MARK);
            acts.Add(() => NoRouteYet(n));
        }
    }

    /// <summary>Picked a destination no saved route reaches: back home, where recording starts, with what to do.</summary>
    public void NoRouteYet(string destNode)
    {
        CloseList();
        Go(Screen.Home);
        string to = DisplayName(destNode);
        Toast("No route to " + to + " yet — tap Record Route and walk there to make one");
        SayMsg("There is no route to " + to + " yet. Tap Record Route and walk there to make one.",
            "لا يوجد مسار إلى " + to + " بعد. اضغط تسجيل مسار وامشِ إليه لإنشائه.");
    }
}
