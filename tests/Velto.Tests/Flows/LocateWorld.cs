using System.Numerics;
using Velto.Sim.Worlds;
using Velto.Tests.Rig;

namespace Velto.Tests.Flows;

/// <summary>
/// A small corridor of its own (nothing of the campus): 32 m long and 5 m wide, signs on its north wall facing
/// south, and one sign that names no place.
/// </summary>
internal static class LocateWorld
{
    public const string Json = """
        {
          "name": "locate corridor",
          "origin": { "lat": 24.7, "lon": 46.6 },
          "spawn": { "at": [0, 0], "yaw": 90 },
          "buildings": [
            {
              "name": "L", "entryLevel": 0, "elevation": 0,
              "footprint": [[-3, -4], [33, -4], [33, 3], [-3, 3]],
              "storeys": [
                {
                  "level": 0,
                  "floor": [[[-2, -3.5], [32, -3.5], [32, 1.5], [-2, 1.5]]],
                  "walls": [ { "from": [-2, 1.5], "to": [32, 1.5] }, { "from": [-2, -3.5], "to": [32, -3.5] } ],
                  "signs": [
                    { "text": "E300-A", "at": [0, 1.48], "facing": 180 },
                    { "text": "E303", "at": [10, 1.48], "facing": 180 },
                    { "text": "E305", "at": [20, 1.48], "facing": 180 },
                    { "text": "FIRE EXIT", "at": [27, 1.48], "facing": 180 }
                  ]
                }
              ]
            }
          ]
        }
        """;

    public static World Load() => WorldLoader.Load(Json);

    /// <summary>The floor point d metres in front of a sign.</summary>
    public static Vector3 At(AppRig app, string sign, float d = 1.2f) => app.sim!.World.FindSign(sign)!.Approach(d);

    /// <summary>
    /// Walks the simulated user from one sign to another and keeps the true camera positions every
    /// 0.5 m as a saved route between them, stops at both ends (and at those named in between).
    /// </summary>
    public static RouteDef RecordFixture(AppRig app, string from, string to, params string[] via)
    {
        var a = At(app, from);
        var b = At(app, to);
        app.Walker.Teleport(a, Rotations(a, b));
        var pts = new List<Vector3> { app.Walker.EyePosition - new Vector3(0, app.Walker.BounceY, 0) };
        app.Walker.WalkTo(b);
        app.WaitUntil(() =>
        {
            var p = app.Walker.EyePosition - new Vector3(0, app.Walker.BounceY, 0);
            if (Vector3.Distance(p, pts[^1]) >= 0.5f) pts.Add(p);
            return !app.Walker.Busy;
        }, 120f, "fixture walk");
        var end = app.Walker.EyePosition - new Vector3(0, app.Walker.BounceY, 0);
        if (Vector3.Distance(end, pts[^1]) > 0.05f) pts.Add(end);
        var stops = new List<StopData> { new() { name = from, idx = 0 } };
        foreach (var v in via)
        {
            var s = At(app, v);
            int best = 0;
            for (int i = 1; i < pts.Count; i++)
                if (NavController.FlatDist(pts[i], s) < NavController.FlatDist(pts[best], s)) best = i;
            stops.Add(new StopData { name = v, idx = best });
        }
        stops.Add(new StopData { name = to, idx = pts.Count - 1 });
        return new RouteDef { name = from + " to " + to, pts = pts.ToArray(), stops = stops.ToArray() };
    }

    public static float Rotations(Vector3 a, Vector3 b) => Velto.Engine.Scene.Rotations.YawOf(b - a);

    /// <summary>Adds routes to the book as a saved recording would.</summary>
    public static void Save(AppRig app, params RouteDef[] routes)
    {
        app.ctl.book.routes.AddRange(routes);
        app.ctl.SaveBook();
        app.ctl.BuildGraph();
    }
}
