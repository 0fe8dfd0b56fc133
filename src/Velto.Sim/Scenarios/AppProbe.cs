using System.Numerics;

namespace Velto.Sim.Scenarios;

/// <summary>
/// What a scenario may ask of the application it drives beyond the screen: its route book and its
/// open recording. The host that composes the application and the handset supplies it.
/// </summary>
public interface IAppProbe
{
    /// <summary>While a recording is open: the route origin's position and forward direction in the AR world.</summary>
    bool TryRecordingOrigin(out Vector3 position, out Vector3 forward);

    /// <summary>The route the application saved last in this run (a new object after every save), or null.</summary>
    ProbedRoute? LastSaved { get; }

    /// <summary>The saved route from one place to another, compared as the application compares places; null when none.</summary>
    ProbedRoute? FindRoute(string from, string to);

    /// <summary>Every saved route, for failure messages.</summary>
    IReadOnlyList<ProbedRoute> Routes { get; }

    /// <summary>
    /// While guided on an outdoor stretch with the GPS accuracy shown: where the guidance puts the
    /// user on the earth (the route-frame position through its segment's east/north mapping,
    /// latitude and longitude in degrees) and the accuracy shown, metres.
    /// </summary>
    bool TryGuidedOutdoor(out double lat, out double lon, out float shownAccM)
    {
        lat = lon = 0;
        shownAccM = 0;
        return false;
    }
}

/// <summary>A saved route as the application holds it.</summary>
public sealed class ProbedRoute
{
    /// <summary>The application's own object; the same route gives the same identity.</summary>
    public object Identity { get; init; } = new();
    public string Name { get; init; } = "";
    /// <summary>Route-frame metres (x, z horizontal, y up).</summary>
    public IReadOnlyList<Vector3> Points { get; init; } = [];
    /// <summary>Stop names in index order.</summary>
    public IReadOnlyList<string> Stops { get; init; } = [];
    /// <summary>"camera" or "gps" per segment, in order.</summary>
    public IReadOnlyList<string> Segments { get; init; } = [];
    /// <summary>Per point: it belongs to a GPS segment.</summary>
    public IReadOnlyList<bool> PointOutdoor { get; init; } = [];
    /// <summary>
    /// The route frame is geographic (the walk began outdoors): a point (x, z) is east/north metres
    /// around (Lat0, Lon0) by the application's own flat-earth formula, whatever the recording
    /// origin's compass-set pose.
    /// </summary>
    public bool GeoFrame { get; init; }
    public double Lat0 { get; init; }
    public double Lon0 { get; init; }

    public override string ToString() => "\"" + Name + "\" (" + string.Join(", ", Stops) + ")";
}
