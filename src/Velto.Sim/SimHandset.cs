using System.Numerics;
using Velto.Engine;
using Velto.Engine.Ar;
using Velto.Engine.Host;
using Velto.Engine.Scene;
using Velto.Sim.Worlds;

namespace Velto.Sim;

public sealed class SimOptions
{
    /// <summary>The world; the built-in campus when null.</summary>
    public World? World { get; set; }
    public int Seed { get; set; } = 1;
    public VioSettings? Vio { get; set; }

    /// <summary>
    /// With no renderer plugged in, hand out a small flat picture so that code which needs "an image"
    /// (sign scans) can run headless; the recognition stand-in reads ground truth, not pixels.
    /// </summary>
    public bool PlaceholderImage { get; set; } = true;

    /// <summary>Register the headless recognition stand-in unless the host has its own.</summary>
    public bool RegisterOcrStandIn { get; set; } = true;
}

/// <summary>
/// The simulated phone: body, AR session, GPS, compass, motion sensors and ground truth over one
/// world, all seeded. Hosts (headless runner, window) reach the parts through its properties.
/// </summary>
public sealed class SimHandset : IHandset
{
    public SimHandset(SimOptions? options = null)
    {
        options ??= new SimOptions();
        Options = options;
        Seed = options.Seed;
        World = options.World ?? WorldLoader.LoadDefault();
        Walker = new Walker(World, SimRandom.For(Seed, "gait"));
        ArSession = new SimArSession(Walker, SimRandom.For(Seed, "vio"), options.Vio, SimRandom.For(Seed, "worldmap"));
        Gps = new SimGps(Walker, SimRandom.For(Seed, "gps"));
        Compass = new SimCompass(Walker, SimRandom.For(Seed, "compass"));
        Imu = new SimImu(Walker, SimRandom.For(Seed, "imu"));
        Truth = new GroundTruth(Walker, () => ArSession);
        CameraImage = new SimCameraImage(this);
        Ocr = new SimOcrBridge(Truth, SimRandom.For(Seed, "ocr"));
    }

    public SimOptions Options { get; }
    public int Seed { get; }
    public World World { get; }
    public Walker Walker { get; }
    public SimArSession ArSession { get; }
    public SimGps Gps { get; }
    public SimCompass Compass { get; }
    public SimImu Imu { get; }
    public GroundTruth Truth { get; }
    public SimCameraImage CameraImage { get; }
    public SimOcrBridge Ocr { get; }
    public Camera? ArCamera { get; private set; }
    public bool Paused { get; private set; }

    /// <summary>Called at the end of every handset update (the window uses it for its overlay).</summary>
    public event Action<SimHandset>? Updated;

    public void Attach(Platform platform)
    {
        var camObj = platform.Scene.Create("AR Camera");
        ArCamera = camObj.AddComponent<Camera>();
        Truth.FieldOfView = ArCamera.FieldOfView;
        platform.ArCamera = ArCamera;
        platform.ArSession = ArSession;
        platform.Raycaster = ArSession;
        platform.CameraImage = CameraImage;
        platform.Location = Gps;
        platform.Compass = Compass;
        platform.Motion = Imu;
        platform.GroundTruth = Truth;
        ArSession.Attach(ArCamera);
        if (Options.RegisterOcrStandIn && platform.Bridges.Find(SimOcrBridge.ClassName) == null)
            platform.Bridges.Register(Ocr.CreateClass());
    }

    public void Update(Platform platform)
    {
        float dt = platform.Clock.DeltaTime;
        if (platform.Screen.Height > 0) Truth.Aspect = platform.Screen.Width / (float)platform.Screen.Height;
        Walker.Update(dt);
        ArSession.Update(dt);
        Gps.Update(platform.Clock.RealtimeSinceStartupAsDouble, platform.Clock.UtcEpochSeconds);
        Compass.Update(dt, platform.Clock.UtcEpochSeconds);
        Imu.Update();
        CameraImage.Timestamp = platform.Clock.TimeAsDouble;
        Updated?.Invoke(this);
    }

    public void OnPause(Platform platform, bool paused)
    {
        Paused = paused;
        ArSession.OnPause(paused);
    }

    /// <summary>Short lines of what really is, for a truth panel: pose, place, tracking and sensor errors.</summary>
    /// <summary>"tracking", or "initializing", "limited (excessive motion)": the state in words, the reason when it adds one.</summary>
    private string ArStateText()
    {
        static string Words(string name)
        {
            if (name.StartsWith("Session", StringComparison.Ordinal) && name.Length > 7) name = name[7..];
            var sb = new System.Text.StringBuilder();
            foreach (char c in name)
            {
                if (char.IsUpper(c) && sb.Length > 0) sb.Append(' ');
                sb.Append(char.ToLowerInvariant(c));
            }
            return sb.ToString();
        }
        string state = Words(ArSession.State.ToString());
        string reason = Words(ArSession.NotTrackingReason.ToString());
        return reason is "none" or "" || reason == state ? state : state + " (" + reason + ")";
    }

    public List<string> TruthLines()
    {
        static string F(double v, string fmt = "0.0") => Math.Round(v, 2, MidpointRounding.ToEven).ToString(fmt, System.Globalization.CultureInfo.InvariantCulture);
        var p = Walker.FloorPosition;
        var storey = Truth.Storey;
        var lines = new List<string>
        {
            $"pos {F(p.X)}, {F(p.Y)}, {F(p.Z)}  yaw {F(((Walker.Yaw % 360) + 360) % 360 % 360, "0")}  pitch {F(Walker.Pitch, "0")}",
            (storey != null ? $"building {storey.Building.Name} storey {storey.Level}" : "outdoors") + (Truth.Zone != null ? " · " + Truth.Zone.Name : ""),
            $"AR {ArStateText()}  gen {ArSession.Generation}  yaw err {F(ArSession.YawError, "0.0")}" + (ArSession.InMapFrame ? "  · in map frame" : ""),
            $"walked {F(Walker.DistanceWalked, "0")} m  steps {Walker.TrueSteps}",
        };
        if (Gps.History.Count > 0)
        {
            var f = Gps.History[^1];
            lines.Add($"GPS {f.Zone} err {F(f.Error)} m acc {F(f.Accuracy)} m" + (f.Outlier ? " (outlier)" : ""));
        }
        else lines.Add("GPS " + Gps.Status + (Gps.IsEnabledByUser ? "" : " (permission off)"));
        if (Compass.Enabled) lines.Add($"compass err {F(Compass.Error)} deg acc {F(Compass.HeadingAccuracy, "0")}");
        var readable = Truth.SignsInView().Where(v => v.Readable).Select(v => v.Sign.Text).ToList();
        lines.Add("readable: " + (readable.Count == 0 ? "none" : string.Join(", ", readable)));
        return lines;
    }

    /// <summary>Places the body (floor point, yaw) and restarts nothing else.</summary>
    public void PlaceBody(Vector3 floor, float yaw) => Walker.Teleport(floor, yaw);
}

/// <summary>
/// The camera picture. A host plugs a renderer into <see cref="Renderer"/> (the window draws the
/// world from the true pose); headless there is none, and a small flat placeholder is given
/// instead when the options allow. A covered lens gives a black picture.
/// </summary>
public sealed class SimCameraImage : IArCameraImageSource
{
    private readonly SimHandset handset;

    internal SimCameraImage(SimHandset handset) => this.handset = handset;

    public Func<ArCpuImage?>? Renderer { get; set; }
    public double Timestamp { get; internal set; }

    public bool TryAcquireLatestCpuImage(out ArCpuImage? image)
    {
        image = null;
        if (handset.Paused) return false;
        if (Renderer != null)
        {
            image = Renderer();
            return image != null;
        }
        if (!handset.Options.PlaceholderImage) return false;
        const int w = 64, h = 48;
        var px = new byte[w * h * 4];
        float light = handset.ArSession.LensCovered ? 0 : handset.Truth.Conditions.Light;
        byte v = (byte)Math.Clamp(40 + 180 * light, 0, 255);
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = v;
            px[i + 1] = v;
            px[i + 2] = v;
            px[i + 3] = 255;
        }
        image = new ArCpuImage(w, h, px, Timestamp);
        return true;
    }
}
