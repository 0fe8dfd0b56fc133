using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Velto.Desktop.Host;
using Velto.Engine.Scene;

namespace Velto.Desktop.Tests;

/// <summary>
/// The window child for the guidance pictures: the real application in the window on an L-shaped
/// corridor, navigating a leg along it (the route in the book, the route frame anchored where the AR
/// session sees the truth, the heading state set, the real leg start and navigation tick), walked to
/// the corner. Each picture is saved with a description of where the route truly is in it.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public static class LegWindow
{
    public const string Command = "leg-window";

    /// <summary>An L: 20 m east along a 3 m corridor, then north up a second one from x 17..20.</summary>
    public const string WorldJson = """
        { "name": "L corridor", "origin": { "lat": 24.7, "lon": 46.6 },
          "indoor": { "gps": "indoors", "light": 0.9, "features": 0.9 },
          "spawn": { "at": [1, 0], "yaw": 90 },
          "buildings": [ { "name": "L", "footprint": [[-1, -3], [22, -3], [22, 22], [-1, 22]], "storeys": [
            { "level": 0,
              "floor": [ [[0, -1.5], [20, -1.5], [20, 1.5], [0, 1.5]], [[17, 1.5], [20, 1.5], [20, 20], [17, 20]] ],
              "walls": [ { "from": [0, -1.5], "to": [20, -1.5] }, { "from": [0, 1.5], "to": [17, 1.5] },
                         { "from": [0, -1.5], "to": [0, 1.5] }, { "from": [20, -1.5], "to": [20, 20] },
                         { "from": [17, 1.5], "to": [17, 20] }, { "from": [17, 20], "to": [20, 20] } ] } ] } ] }
        """;

    public static readonly Vector3 Start = new(1, 0, 0), Corner = new(18.5f, 0, 0), End = new(18.5f, 0, 18);
    public static readonly Vector3 LabelStop = new(18.5f, 0, 6);
    public const string LabelText = "Lab 12";

    /// <summary>The route's true floor points, one a metre (the corner and the stop exactly on it).</summary>
    public static List<Vector3> TrueRoute()
    {
        var p = new List<Vector3>();
        for (float x = Start.X; x < Corner.X - 0.01f; x += 1f) p.Add(new Vector3(x, 0, 0));
        p.Add(Corner);
        for (float z = 1; z <= End.Z + 0.01f; z += 1f) p.Add(new Vector3(Corner.X, 0, z));
        return p;
    }

    /// <summary>args: world file, output folder, width, height, "validated" or "unknown".</summary>
    public static int Run(string[] args)
    {
        string worldPath = args[0], outDir = args[1];
        int w = int.Parse(args[2], CultureInfo.InvariantCulture), h = int.Parse(args[3], CultureInfo.InvariantCulture);
        bool validated = args[4] == "validated";
        Directory.CreateDirectory(outDir);
        var opt = new Options { Fresh = true, World = worldPath, Width = w, Height = h, Seed = 3, SeedGiven = true, Screenshot = Path.Combine(outDir, "unused.png") };
        using var host = new DesktopHost(opt);
        VeltoApp.Install(host.Platform);
        host.Open();
        var s = Session.Begin(host, validated ? HeadState.Validated : HeadState.Unknown, out var why);
        if (s == null) return Fail(why);

        s.Step(15);
        s.Shot(outDir, validated ? "ahead" : "unknown");
        if (!validated) return 0;

        // Walk to the corner and look up the second corridor.
        var walker = s.Sim.Walker;
        walker.WalkTo(new Vector3(17.6f, 0, 0));
        walker.TurnTo(0f);
        // Less downward, so the stop label floats clear of the mini-map in the top right.
        walker.PitchTo(9f);
        s.StepWhileWalking(1800);
        if (walker.Busy) return Fail("the walk to the corner did not finish");
        s.Step(15);
        s.Shot(outDir, "corner");

        // Up to a few metres before the stop, to read its label.
        walker.WalkTo(new Vector3(18.3f, 0, 2.6f));
        walker.TurnTo(0f);
        walker.PitchTo(4f);
        s.StepWhileWalking(900);
        s.Step(15);
        s.Shot(outDir, "label");
        return 0;
    }

    /// <summary>The application in an open window, navigating the leg it was given.</summary>
    public sealed class Session
    {
        public DesktopHost Host { get; private init; } = null!;
        public NavController Ctl { get; private init; } = null!;
        public SimDesktopWorld World { get; private init; } = null!;
        public Velto.Sim.SimHandset Sim => World.Handset;
        public Transform Origin { get; private init; } = null!;

        /// <summary>Runs the window until the application tracks, then gives it the leg; null with the reason when it does not track.</summary>
        public static Session? Begin(DesktopHost host, HeadState head, out string why)
        {
            var world = (SimDesktopWorld)host.World;
            var sim = world.Handset;
            sim.Walker.SetPitch(18f);
            NavController? ctl = null;
            for (int i = 0; i < 600 && (ctl == null || !ctl.startupDone || !sim.ArSession.IsTracking); i++)
            {
                host.Frame();
                ctl ??= host.Platform.Scene.FindComponent<NavController>();
            }
            if (ctl == null || !sim.ArSession.IsTracking)
            {
                why = $"the application did not start tracking (controller {ctl != null}, AR {sim.ArSession.State} {sim.ArSession.NotTrackingReason})";
                return null;
            }
            host.Platform.BindToThread();

            // The leg as the locate flow leaves it: the route in the book, the route frame anchored where
            // the AR session sees the true origin (so route coordinates are true ones), then the real leg start.
            var truth = TrueRoute();
            var origin = host.Platform.Scene.Create("RouteOrigin").Transform;
            origin.SetPositionAndRotation(sim.ArSession.TrueToAr(Vector3.Zero), Rotations.Yaw(sim.ArSession.FrameYaw + sim.ArSession.YawError));
            ctl.frame.Adopt(origin);
            int labelIdx = truth.FindIndex(p => Vector3.Distance(p, LabelStop) < 0.01f);
            var route = new RouteDef
            {
                name = "L walk",
                pts = truth.Select(p => p + new Vector3(0, NavController.PHONE_H, 0)).ToArray(),
                stops = [new StopData { name = LabelText, idx = labelIdx }, new StopData { name = "Office", idx = truth.Count - 1 }],
            };
            ctl.book.routes.Add(route);
            ctl.TrustHeading(head);
            ctl.BeginLeg(route, truth.Count - 1, "Office", 0);
            why = "";
            return new Session { Host = host, Ctl = ctl, World = world, Origin = origin };
        }

        public void Step(int n = 1)
        {
            for (int i = 0; i < n; i++) Host.Frame();
        }

        public void StepWhileWalking(int limit)
        {
            for (int i = 0; i < limit && Sim.Walker.Busy; i++) Step();
        }

        /// <summary>Saves the next frame as name.png and, beside it, where the route truly is in it (name.json).</summary>
        public void Shot(string outDir, string name)
        {
            var host = Host;
            int w = host.Width, h = host.Height;
            host.RequestScreenshot(Path.Combine(outDir, name + ".png"));
            Step();
            var eye = World.TruePosition;
            var rot = World.TrueRotation;
            float fov = World.FieldOfView;
            float f = 0.5f * h / MathF.Tan(fov * MathF.PI / 360f);
            float[]? Project(Vector3 p)
            {
                var l = Vector3.Transform(p - eye, Quaternion.Inverse(rot));
                if (l.Z < 0.3f) return null;
                return [w / 2f + f * l.X / l.Z, h - (h / 2f + f * l.Y / l.Z), l.Z];
            }
            var cam = host.Platform.ArCamera!;
            var lab = Ctl.markLabels.Count > 0 ? cam.WorldToScreenPoint(Ctl.markLabels[0].Transform.Position) : new Vector3(-1, -1, -1);
            float k = Ctl.miniImg!.Element.Canvas.Scale;
            var r = Ctl.miniImg.Element.WorldRect;
            var truth = TrueRoute();
            var d = new Dictionary<string, object?>
            {
                ["route"] = truth.Select(p => Project(p)).ToList(),
                ["routeDist"] = truth.Select(p => Vector3.Distance(p, new Vector3(eye.X, 0, eye.Z))).ToList(),
                ["beacon"] = Project(End + new Vector3(0, 0.9f, 0)),
                ["label"] = lab.Z > 0 ? new[] { lab.X, h - lab.Y, lab.Z } : null,
                ["mini"] = new[] { r.x * k, h - r.yMax * k, r.width * k, r.height * k },
                ["eye"] = new[] { eye.X, eye.Y, eye.Z },
                // How far the application's route frame has moved from where the AR session now sees the truth (m, degrees).
                ["frameShift"] = new[]
                {
                    Vector3.Distance(Origin.Position, Sim.ArSession.TrueToAr(Vector3.Zero)),
                    Rotations.WrapDeg(Rotations.YawOf(Origin.Forward) - (Sim.ArSession.FrameYaw + Sim.ArSession.YawError)),
                },
            };
            File.WriteAllText(Path.Combine(outDir, name + ".json"), JsonSerializer.Serialize(d));
        }
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine("leg-window: " + why);
        return 1;
    }
}
