using System.Numerics;
using Velto.Engine.Scene;
using Velto.Engine.Sensors;
using Velto.Sim.Worlds;

namespace Velto.Sim;

/// <summary>
/// Simulated location service. About one fix a second once running; error and reported accuracy
/// follow the zone at the true position: open sky a few metres, near walls a bias of 8–20 m, covered
/// worse, indoors mostly nothing and otherwise very poor; rare gross outliers outdoors.
/// </summary>
public sealed class SimGps : ILocationService
{
    private readonly Walker walker;
    private readonly World world;
    private readonly SimRandom rng;
    private readonly Dictionary<GpsReception, Vector2> bias = new();
    private readonly Dictionary<GpsReception, float> wallBiasLen = new();
    private double nextFixAt = double.MaxValue;
    private double startedAt;
    private LocationInfo last;

    public SimGps(Walker walker, SimRandom rng)
    {
        this.walker = walker;
        world = walker.World;
        this.rng = rng;
    }

    /// <summary>The location permission; switching it off stops fixes at once.</summary>
    public bool IsEnabledByUser { get; set; } = true;
    public LocationServiceStatus Status { get; private set; } = LocationServiceStatus.Stopped;
    public LocationInfo LastData => last;

    public float DesiredAccuracy { get; private set; }
    public float UpdateDistance { get; private set; }

    /// <summary>Chance per outdoor fix of a gross outlier (30–80 m off, reported as usual).</summary>
    public double OutlierRate { get; set; } = 0.01;

    /// <summary>Every fix with its true error, newest last (for calibration and tests).</summary>
    public List<GpsFixRecord> History { get; } = new();
    public int MaxHistory { get; set; } = 20000;

    public event Action<GpsFixRecord>? FixProduced;

    public void Start(float desiredAccuracyM, float updateDistanceM)
    {
        DesiredAccuracy = desiredAccuracyM;
        UpdateDistance = updateDistanceM;
        if (!IsEnabledByUser)
        {
            Status = LocationServiceStatus.Failed;
            return;
        }
        if (Status is LocationServiceStatus.Running or LocationServiceStatus.Initializing) return;
        Status = LocationServiceStatus.Initializing;
        startedAt = -1;
    }

    public void Stop()
    {
        Status = LocationServiceStatus.Stopped;
        nextFixAt = double.MaxValue;
    }

    internal void Update(double realtime, double utcEpoch)
    {
        if (!IsEnabledByUser)
        {
            if (Status != LocationServiceStatus.Stopped) Status = LocationServiceStatus.Failed;
            return;
        }
        if (Status == LocationServiceStatus.Failed) return;
        if (Status == LocationServiceStatus.Initializing)
        {
            if (startedAt < 0) startedAt = realtime;
            if (realtime - startedAt < 0.5) return;
            Status = LocationServiceStatus.Running;
            nextFixAt = realtime + rng.Range(0.8f, 2.5f);
        }
        if (Status != LocationServiceStatus.Running || realtime < nextFixAt) return;
        nextFixAt = realtime + rng.Range(0.95f, 1.05f);
        Produce(utcEpoch);
    }

    private void Produce(double utcEpoch)
    {
        var truth = walker.EyePosition;
        var zone = world.ConditionsAt(truth);
        var kind = zone.Gps;
        Vector2 err;
        float acc;
        bool outlier = false;
        switch (kind)
        {
            case GpsReception.OpenSky:
                err = Drift(kind, 1.2f, 30f) + Noise(1.0f);
                acc = Math.Max(2.5f, 2.8f + rng.Gauss(0.5f));
                break;
            case GpsReception.NearWalls:
                {
                    // Reflections pull the fix to one side by 8–20 m; the receiver only half admits it.
                    if (!wallBiasLen.TryGetValue(kind, out float len))
                    {
                        len = rng.Range(8f, 20f);
                        wallBiasLen[kind] = len;
                        bias[kind] = Dir(rng.Range(0, 360)) * len;
                    }
                    var b = bias[kind];
                    float ang = MathF.Atan2(b.X, b.Y) + rng.Gauss(0.05f);
                    len = Math.Clamp(len + rng.Gauss(0.6f), 8f, 20f);
                    wallBiasLen[kind] = len;
                    b = new Vector2(MathF.Sin(ang), MathF.Cos(ang)) * len;
                    bias[kind] = b;
                    err = b + Noise(2.5f);
                    acc = Math.Max(6f, 0.6f * len + rng.Gauss(2f));
                    break;
                }
            case GpsReception.Covered:
                err = Drift(kind, 6f, 20f) + Noise(4f);
                acc = Math.Max(10f, 18f + rng.Gauss(5f));
                break;
            default:
                // Indoors: most seconds bring nothing; what arrives is far off and says so.
                if (!rng.Chance(0.25)) return;
                err = Noise(40f);
                acc = rng.Range(60f, 150f);
                break;
        }
        if (kind != GpsReception.Indoors && rng.Chance(OutlierRate))
        {
            err = Dir(rng.Range(0, 360)) * rng.Range(30f, 80f);
            outlier = true;
        }
        // Decay the other zones' remembered wall bias so a new visit draws a new one.
        if (kind != GpsReception.NearWalls) wallBiasLen.Remove(GpsReception.NearWalls);

        var reportedLocal = new Vector3(truth.X + err.X, truth.Y, truth.Z + err.Y);
        var geo = world.ToGeo(reportedLocal);
        last = new LocationInfo(geo.Lat, geo.Lon, truth.Y + rng.Gauss(3f), acc, acc * 1.5f, utcEpoch);
        var rec = new GpsFixRecord(utcEpoch, truth, reportedLocal, err.Length(), acc, kind, outlier);
        History.Add(rec);
        if (History.Count > MaxHistory) History.RemoveAt(0);
        FixProduced?.Invoke(rec);
    }

    /// <summary>A first-order Gauss–Markov bias per reception kind: σ metres per axis, τ seconds (fixes are ~1 s apart).</summary>
    private Vector2 Drift(GpsReception kind, float sigma, float tau)
    {
        float a = MathF.Exp(-1f / tau);
        var b = bias.TryGetValue(kind, out var v) ? v : new Vector2(rng.Gauss(sigma), rng.Gauss(sigma));
        float s = sigma * MathF.Sqrt(1 - a * a);
        b = b * a + new Vector2(rng.Gauss(s), rng.Gauss(s));
        bias[kind] = b;
        return b;
    }

    private Vector2 Noise(float sigma) => new(rng.Gauss(sigma), rng.Gauss(sigma));

    private static Vector2 Dir(float deg) => new(MathF.Sin(deg * Geometry.Deg2Rad), MathF.Cos(deg * Geometry.Deg2Rad));
}

/// <summary>One simulated fix: UTC time, true and reported local positions, true error and reported accuracy (m).</summary>
public readonly record struct GpsFixRecord(double Utc, Vector3 Truth, Vector3 Reported, float Error, float Accuracy, GpsReception Zone, bool Outlier);

/// <summary>
/// Simulated compass: the phone's true heading plus noise, a zone-dependent disturbance and a
/// slow wander. Reports its accuracy in degrees, negative while uncalibrated; a strong disturbance
/// uncalibrates it until the phone has been turned through a full circle.
/// </summary>
public sealed class SimCompass : ICompass
{
    private readonly Walker walker;
    private readonly World world;
    private readonly SimRandom rng;
    private readonly Dictionary<string, float> zoneBias = new(StringComparer.Ordinal);
    private float wander, smoothNoise, turnedSinceUncal;
    // Negative until the first reading: a heading of 0 that nobody measured must not look usable.
    private float heading, accuracy = -1f;
    private double stamp;

    public SimCompass(Walker walker, SimRandom rng)
    {
        this.walker = walker;
        world = walker.World;
        this.rng = rng;
    }

    public bool Enabled { get; set; }
    public float TrueHeading => heading;
    public float MagneticHeading => Wrap360(heading - Declination);
    public float HeadingAccuracy => accuracy;
    public double Timestamp => stamp;

    /// <summary>Magnetic declination of the campus, degrees east.</summary>
    public float Declination { get; set; } = 3.2f;
    public float NoiseSigma { get; set; } = 2.5f;
    public bool Calibrated { get; set; } = true;

    /// <summary>Disturbance at or above which the compass loses its calibration.</summary>
    public float UncalibrateAt { get; set; } = 30f;

    /// <summary>Signed error of the current reading against the true heading, degrees.</summary>
    public float Error { get; private set; }

    internal void Update(float dt, double utcEpoch)
    {
        if (!Enabled || dt <= 0) return;
        var eye = walker.EyePosition;
        var zone = world.ZoneAt(eye);
        var cond = world.ConditionsAt(eye);
        float dist = cond.CompassDisturbanceDeg;
        string key = zone?.Name ?? (cond == world.Indoor ? "#indoor" : "#outdoor");
        if (!zoneBias.TryGetValue(key, out float zb))
        {
            // Each place pulls the needle its own way, by up to its disturbance.
            zb = dist * (rng.Chance(0.5) ? 1 : -1) * rng.Range(0.5f, 1f);
            zoneBias[key] = zb;
        }
        if (dist >= UncalibrateAt && Calibrated)
        {
            Calibrated = false;
            turnedSinceUncal = 0;
        }
        if (!Calibrated)
        {
            turnedSinceUncal += MathF.Abs(walker.YawRate) * dt;
            if (turnedSinceUncal >= 360f && dist < UncalibrateAt) Calibrated = true;
        }
        float a = MathF.Exp(-dt / 60f);
        wander = wander * a + rng.Gauss(1.5f * MathF.Sqrt(1 - a * a));
        float b = MathF.Exp(-dt / 0.4f);
        smoothNoise = smoothNoise * b + rng.Gauss(NoiseSigma * MathF.Sqrt(1 - b * b));
        Error = zb + wander + smoothNoise + (Calibrated ? 0 : 25f);
        heading = Wrap360(PhoneHeading() + Error);
        accuracy = Calibrated ? 6f + 0.8f * dist + MathF.Abs(rng.Gauss(2f)) : -1f;
        stamp = utcEpoch;
    }

    /// <summary>Heading of the phone's view on the ground; looking straight down the top edge counts.</summary>
    public float PhoneHeading()
    {
        var f = walker.Forward;
        var h = new Vector3(f.X, 0, f.Z);
        if (h.LengthSquared() < 0.04f)
        {
            var up = Vector3.Transform(Vector3.UnitY, walker.Rotation);
            h = f.Y >= 0 ? -up : up;
            h.Y = 0;
        }
        return Wrap360(Rotations.YawOf(h));
    }

    private static float Wrap360(float d)
    {
        d %= 360f;
        return d < 0 ? d + 360f : d;
    }
}

/// <summary>
/// Simulated accelerometer (g, gravity included, device frame: x right, y top edge, z out of the
/// screen; about (0, −1, 0) held upright at rest) and gyroscope (rad/s, device frame, counter-clockwise
/// positive about each axis).
/// </summary>
public sealed class SimImu : IMotionSensors
{
    private readonly Walker walker;
    private readonly SimRandom rng;

    public SimImu(Walker walker, SimRandom rng)
    {
        this.walker = walker;
        this.rng = rng;
    }

    public Vector3 Acceleration { get; private set; } = new(0, -1, 0);
    public bool GyroSupported => true;
    public bool GyroEnabled { get; set; }
    public Vector3 RotationRate { get; private set; }
    public Quaternion Attitude { get; private set; } = Quaternion.Identity;

    public float AccelNoiseG { get; set; } = 0.02f;
    public float GyroNoise { get; set; } = 0.01f;

    internal void Update()
    {
        var rot = walker.Rotation;
        var inv = Quaternion.Inverse(rot);
        // The reading points along gravity minus the phone's own acceleration, in g.
        var a = (new Vector3(0, -9.81f, 0) - walker.Acceleration) / 9.81f;
        var cam = Vector3.Transform(a, inv);
        Acceleration = new Vector3(cam.X + rng.Gauss(AccelNoiseG), cam.Y + rng.Gauss(AccelNoiseG), -cam.Z + rng.Gauss(AccelNoiseG));
        float d2r = MathF.PI / 180f;
        var wWorld = new Vector3(0, walker.YawRate * d2r, 0);
        var wCam = Vector3.Transform(wWorld, inv) + new Vector3(walker.PitchRate * d2r, 0, 0);
        // The camera frame is left-handed (z forward), the device frame right-handed (z toward the
        // user): flipping z mirrors the frame, so an angular rate also changes sign.
        RotationRate = GyroEnabled ? new Vector3(-wCam.X + rng.Gauss(GyroNoise), -wCam.Y + rng.Gauss(GyroNoise), wCam.Z + rng.Gauss(GyroNoise)) : Vector3.Zero;
        Attitude = rot;
    }
}
