namespace Velto;

// A route with an outdoor stretch whose leg begins indoors: the user told where they stand, at a
// stop on a camera stretch, so there is no GPS fix to wait for there; the leg is set up from that
// stop with the aim card, as an indoor route is.
public partial class NavController
{
    /// <summary>
    /// The point index of the stop the user's fixed place names, when that stop lies on a camera
    /// segment of <paramref name="route"/>; −1 otherwise (position not fixed, no such stop, or outdoors).
    /// </summary>
    public int IndoorStartAnchor(RouteDef route)
    {
        if (!positionFixed) return -1;
        int a = AnchorIdxForCurrent(route);
        if (a < 0 || OutdoorAt(route, a)) return -1;
        return a;
    }
}
