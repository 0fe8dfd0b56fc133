using System.Numerics;
using Velto.Engine;
using Velto.Engine.Ar;
using Velto.Engine.Host;
using Velto.Engine.Scene;
using Velto.Sim;
using Velto.Sim.Worlds;
using Velto.Tests.Rig;

namespace Velto.Tests.Flows;

/// <summary>
/// Puts a leg in place the way the locate and recording flows would leave it: a route in the book
/// (points every 0.4 m at camera height along a true floor path), the route frame anchored where the
/// AR session sees the true origin, and the heading state set; then the real leg start.
/// </summary>
internal static class NavKit
{
    /// <summary>A route along true floor corners (x, z), sampled every 0.4 m at camera height (outdoor points at y = 0).</summary>
    public static RouteDef Route(string name, bool outdoor, params Vector2[] corners)
    {
        var pts = new List<Vector3>();
        float y = outdoor ? 0f : NavController.PHONE_H;
        for (int i = 0; i + 1 < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[i + 1];
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / 0.4f));
            for (int k = 0; k < n; k++)
            {
                var p = Vector2.Lerp(a, b, k / (float)n);
                pts.Add(new Vector3(p.X, y, p.Y));
            }
        }
        var last = corners[^1];
        pts.Add(new Vector3(last.X, y, last.Y));
        var r = new RouteDef { name = name, pts = pts.ToArray(), outdoor = outdoor };
        return r;
    }

    /// <summary>Floor points (world frame) of the same corners.</summary>
    public static Vector3[] Floor(params Vector2[] corners) => corners.Select(c => new Vector3(c.X, 0, c.Y)).ToArray();

    /// <summary>Places the route frame where the AR session sees the true origin (as anchoring at a mark would).</summary>
    public static void Anchor(AppRig rig)
    {
        var ses = rig.sim!.ArSession;
        var ctl = rig.ctl;
        ctl.frame.Move(ses.TrueToAr(Vector3.Zero), Rotations.Yaw(ses.FrameYaw + ses.YawError), FrameMove.Adopted);
    }

    /// <summary>A rig in the world with the user at the route's first corner facing along it, tracking.</summary>
    /// <param name="before">more of the handset's state before start-up (preferences, bridges)</param>
    public static AppRig Start(World world, Vector2 at, float yaw, int seed = 5, int lang = 0, Action<Platform>? before = null, int width = 540, int height = 960)
    {
        // The voice language as the settings leave it: a preference read at start-up.
        var rig = AppRig.OnSim(seed, world, options: new HeadlessOptions { Width = width, Height = height }, before: p =>
        {
            p.Prefs.SetInt("cn_lang", lang);
            before?.Invoke(p);
        });
        rig.sim!.PlaceBody(new Vector3(at.X, 0, at.Y), yaw);
        rig.WaitUntil(() => rig.sim.ArSession.State == ArSessionState.SessionTracking, 10, "tracking");
        // Start-up asks where the user is (and says so); the leg's own lines are what the tests hear.
        rig.Tap("Skip");
        rig.speech.spoken.Clear();
        rig.Step(10);
        return rig;
    }

    /// <summary>Starts a leg of a route in the book toward its last point, with the heading state given.</summary>
    public static void Leg(AppRig rig, RouteDef r, string dest, HeadState head = HeadState.Validated)
    {
        var ctl = rig.ctl;
        ctl.book.routes.Add(r);
        Anchor(rig);
        ctl.TrustHeading(head);
        ctl.BeginLeg(r, r.pts!.Length - 1, dest, 0);
        rig.Step();
    }

    /// <summary>A route walked by GPS from its first corner: one outdoor segment whose frame is <paramref name="geo"/>.</summary>
    public static RouteDef OutdoorRoute(GeoOrigin geo, params Vector2[] corners)
    {
        var r = Route("Lot to Gate", true, corners);
        r.lat0 = geo.Lat;
        r.lon0 = geo.Lon;
        r.segs = new[] { new SegDef { start = 0, outdoor = true, lat0 = geo.Lat, lon0 = geo.Lon } };
        return r;
    }

    /// <summary>Puts the route in the book and starts its outdoor leg to the last point as the app does (the GPS start), until it is guiding.</summary>
    public static void OutdoorLeg(AppRig rig, RouteDef r, string dest = "Gate")
    {
        rig.ctl.book.routes.Add(r);
        rig.Platform.Tasks.Start(rig.ctl, rig.ctl.OutdoorNavCo(r, r.pts!.Length - 1, dest));
        rig.WaitUntil(() => rig.ctl.state == Screen.Navigating, 60, "outdoor leg start");
    }

    /// <summary>The research tier lock as the research panel stores it, read at start-up.</summary>
    public static Action<Platform> LockTier(TierLock l) => p => p.Prefs.SetInt("research_tier_lock", (int)l);

    public static List<string> Spoken(AppRig rig) => rig.speech.spoken.Select(s => s.text).ToList();

    /// <summary>The hall: 100 m × 100 m of open indoor floor, no walls.</summary>
    public static World Hall() => Velto.Tests.Sim.SimRig.Hall();
}
