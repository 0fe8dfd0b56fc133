using System.Numerics;
using System.Text.Json;
using Velto.Sim.Worlds;

namespace Velto.Sim.Scenarios;

/// <summary>
/// The <c>trial</c> figures of a scenario's follow steps, summed over them: whether the person got
/// there, how long it took, how far from the door they stood when arrival showed, how far they
/// walked against the route's length, how often they were called back and how often they met a wall.
/// </summary>
public sealed class TrialLog
{
    public int Follows { get; private set; }
    public bool Completed { get; private set; }
    public double Seconds { get; private set; }
    /// <summary>True flat distance to the destination when arrival showed (m), the worst over the steps; NaN when it did not or there is none.</summary>
    public double ArrivalError { get; private set; } = double.NaN;
    public double WalkedLength { get; private set; }
    public double RouteLength { get; private set; }
    public int OffRouteEpisodes { get; private set; }
    public int WallContacts { get; private set; }

    /// <summary>Route length over walked length (1 is the route exactly); NaN before any walking.</summary>
    public double PathEfficiency => WalkedLength > 0.01 && RouteLength > 0 ? RouteLength / WalkedLength : double.NaN;

    public void Add(Follower f, GuidanceWatch guidance, World world, Vector3 endPosition)
    {
        Follows++;
        Completed = f.Completed;
        Seconds += f.Seconds;
        WalkedLength += f.Walked;
        OffRouteEpisodes += f.OffRouteEpisodes;
        WallContacts += f.WallContacts;
        RouteLength += RouteBetween(guidance.Route, f.Destination, f.StartPosition);
        if (!f.Completed || f.Destination is not { } d) return;
        // A step with its own destination is measured where the person stood when arrival showed;
        // over several legs the worst of them counts.
        double e = f.OwnDestination || double.IsNaN(guidance.ArrivalShownDistance) ? Flat(endPosition, d) : guidance.ArrivalShownDistance;
        ArrivalError = double.IsNaN(ArrivalError) ? e : Math.Max(ArrivalError, e);
    }

    /// <summary>Along the scenario's route from the point nearest the start to the destination's; straight without a route.</summary>
    private static double RouteBetween(IReadOnlyList<Vector3> route, Vector3? destination, Vector3 start)
    {
        if (destination is not { } dest) return 0;
        if (route.Count < 2) return Flat(start, dest);
        Geometry.DistanceToPolyline(route, start, out _, out float a);
        Geometry.DistanceToPolyline(route, dest, out _, out float b);
        return MathF.Abs(b - a);
    }

    private static double Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    public void Write(Utf8JsonWriter j)
    {
        j.WriteStartObject("trial");
        j.WriteBoolean("completed", Completed);
        Num(j, "seconds", Seconds);
        Num(j, "arrivalError", ArrivalError);
        Num(j, "walkedLength", WalkedLength);
        Num(j, "routeLength", RouteLength);
        Num(j, "pathEfficiency", PathEfficiency);
        j.WriteNumber("offRouteEpisodes", OffRouteEpisodes);
        j.WriteNumber("wallContacts", WallContacts);
        j.WriteEndObject();
    }

    private static void Num(Utf8JsonWriter j, string name, double v)
    {
        if (double.IsFinite(v)) j.WriteNumber(name, Math.Round(v, 3, MidpointRounding.ToEven));
        else j.WriteNull(name);
    }
}
