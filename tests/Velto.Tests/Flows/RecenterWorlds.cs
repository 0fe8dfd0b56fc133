using System.Numerics;
using Velto.Engine.Host;
using Velto.Engine.Scene;
using Velto.Sim;
using Velto.Sim.Worlds;
using Velto.Tests.Rig;

namespace Velto.Tests.Flows;

/// <summary>Small worlds of their own for the re-centre flows (nothing of the campus), and the measures they need.</summary>
internal static class RecenterWorlds
{
    /// <summary>A 44 m corridor along x (z −1.5…1.5) with a room off its north side behind a door at x = 15.</summary>
    public const string SideRoomJson = """
        {
          "name": "side room corridor",
          "origin": { "lat": 51.5, "lon": -0.12 },
          "spawn": { "at": [0, 0], "yaw": 90 },
          "buildings": [
            {
              "name": "S", "entryLevel": 0, "elevation": 0,
              "footprint": [[-3, -3], [46, -3], [46, 10], [-3, 10]],
              "storeys": [
                {
                  "level": 0,
                  "floor": [[[-2, -1.5], [44, -1.5], [44, 1.5], [-2, 1.5]], [[11, 1.5], [19, 1.5], [19, 9], [11, 9]]],
                  "walls": [
                    { "from": [-2, -1.5], "to": [44, -1.5] },
                    { "from": [-2, 1.5], "to": [14.4, 1.5] },
                    { "from": [15.6, 1.5], "to": [44, 1.5] },
                    { "from": [11, 1.5], "to": [11, 9] },
                    { "from": [11, 9], "to": [19, 9] },
                    { "from": [19, 9], "to": [19, 1.5] }
                  ],
                  "doors": [ { "name": "Store room", "at": [15, 1.5], "facing": 180, "width": 1.2 } ]
                }
              ]
            }
          ]
        }
        """;

    /// <summary>Two corridors 12 m apart (east–west, 3 m wide) joined by a 10 m wide passage: paths with two right-angle corners.</summary>
    public const string TwoCornersJson = """
        {
          "name": "two corners",
          "origin": { "lat": 35.68, "lon": 139.76 },
          "spawn": { "at": [0, 0], "yaw": 90 },
          "buildings": [
            {
              "name": "Z", "entryLevel": 0, "elevation": 0,
              "footprint": [[-3, -3], [33, -3], [33, 15], [-3, 15]],
              "storeys": [
                {
                  "level": 0,
                  "floor": [[[-2, -1.5], [20, -1.5], [20, 10.5], [34, 10.5], [34, 13.5], [10, 13.5], [10, 1.5], [-2, 1.5]]]
                }
              ]
            }
          ]
        }
        """;

    public static readonly Vector2[] Corridor = { new(0, 0), new(40, 0) };
    /// <summary>East to x = <paramref name="cx"/>, north 12 m, east 15 m: the corners of a route through the two-corner world.</summary>
    public static Vector2[] Corners(float cx) => new Vector2[] { new(0, 0), new(cx, 0), new(cx, 12), new(cx + 15, 12) };

    /// <summary>The same way as a person walks it, without stopping: each corner rounded on an arc of radius r (points every 0.3 m).</summary>
    public static Vector3[] Rounded(Vector2[] corners, float r = 1.2f)
    {
        var pts = new List<Vector3> { new(corners[0].X, 0, corners[0].Y) };
        for (int i = 1; i + 1 < corners.Length; i++)
        {
            var a = Vector2.Normalize(corners[i] - corners[i - 1]);
            var b = Vector2.Normalize(corners[i + 1] - corners[i]);
            var p0 = corners[i] - a * r;
            var p1 = corners[i] + b * r;
            int n = 6;
            for (int k = 0; k <= n; k++)
            {
                float t = k / (float)n;
                // A quadratic curve through the corner's tangent points.
                var q = (1 - t) * (1 - t) * p0 + 2 * (1 - t) * t * corners[i] + t * t * p1;
                pts.Add(new Vector3(q.X, 0, q.Y));
            }
        }
        pts.Add(new Vector3(corners[^1].X, 0, corners[^1].Y));
        return pts.ToArray();
    }

    /// <summary>A rig in the world with the user at <paramref name="at"/> facing <paramref name="yaw"/>, tracking, the start-up question passed.</summary>
    public static AppRig Start(string json, Vector2 at, float yaw, int seed, int lang = 0, VioSettings? vio = null)
    {
        var rig = new AppRig(sim: new SimOptions { Seed = seed, World = WorldLoader.Load(json), Vio = vio },
            options: new HeadlessOptions { Width = 540, Height = 960 }, before: p => p.Prefs.SetInt("cn_lang", lang));
        rig.sim!.PlaceBody(new Vector3(at.X, 0, at.Y), yaw);
        rig.WaitUntil(() => rig.sim.ArSession.State == Velto.Engine.Ar.ArSessionState.SessionTracking, 10, "tracking");
        rig.Tap("Skip");
        rig.speech.spoken.Clear();
        rig.Step(10);
        return rig;
    }

    /// <summary>Moves the placed route frame by <paramref name="sideM"/> metres and turns it by <paramref name="yawDeg"/> about the user, as a sloppy placement at the mark would.</summary>
    public static void Misplace(AppRig rig, Vector3 sideW, float yawDeg)
    {
        var o = rig.ctl.origin!;
        var pivot = rig.ctl.arCamera!.Transform.Position;
        var q = Rotations.Yaw(yawDeg);
        var p = o.Position - pivot;
        rig.ctl.frame.Move(pivot + Vector3.Transform(p, q) + sideW, Quaternion.Normalize(q * o.Rotation), FrameMove.Adopted);
        rig.ctl.BuildLegVisuals();
    }

    /// <summary>How far the drawn route runs beside the user: horizontal distance from the camera to the route line, metres.</summary>
    public static float CrossTrack(NavController c)
    {
        var p = c.origin!.InverseTransformPoint(c.arCamera!.Transform.Position);
        float best = float.PositiveInfinity;
        for (int i = 0; i + 1 < c.points.Count; i++)
        {
            var a = c.points[i];
            var b = c.points[i + 1];
            float dx = b.X - a.X, dz = b.Z - a.Z;
            float l2 = dx * dx + dz * dz;
            float t = l2 <= 1e-8f ? 0f : Math.Clamp(((p.X - a.X) * dx + (p.Z - a.Z) * dz) / l2, 0f, 1f);
            best = MathF.Min(best, NavController.FlatDist(p, new Vector3(a.X + t * dx, 0f, a.Z + t * dz)));
        }
        return best;
    }

    /// <summary>The true ground direction of the route's first leg as drawn now, relative to the true corridor (degrees).</summary>
    public static float DrawnYawError(AppRig rig, Vector2 from, Vector2 to)
    {
        var c = rig.ctl;
        var ses = rig.sim!.ArSession;
        var a = ses.ArToTrue(c.origin!.TransformPoint(new Vector3(from.X, 0, from.Y)));
        var b = ses.ArToTrue(c.origin.TransformPoint(new Vector3(to.X, 0, to.Y)));
        return Rotations.WrapDeg(Rotations.YawOf(b - a) - Rotations.YawOf(new Vector3(to.X - from.X, 0, to.Y - from.Y)));
    }
}
