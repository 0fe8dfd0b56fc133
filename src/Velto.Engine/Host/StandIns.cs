using System.Numerics;
using Velto.Engine.Ar;
using Velto.Engine.Scene;
using Velto.Engine.Sensors;

namespace Velto.Engine.Host;

/// <summary>
/// A plain handset: the AR session tracks at once with the camera standing still 1.4 m above
/// the origin, no planes, no camera image, location switched off, a steady compass, gravity only.
/// </summary>
public sealed class StandInHandset : IHandset
{
    public StandInArSession Session { get; } = new();
    public StandInLocation Location { get; } = new();
    public StandInCompass Compass { get; } = new();
    public StandInMotion Motion { get; } = new();

    /// <summary>
    /// Each call creates another camera object and points ArCamera at it. CameraImage is not
    /// assigned, so it stays null on a new platform.
    /// </summary>
    public void Attach(Platform platform)
    {
        var camObj = platform.Scene.Create("AR Camera");
        camObj.Transform.Position = new Vector3(0, 1.4f, 0);
        platform.ArCamera = camObj.AddComponent<Camera>();
        platform.ArSession = Session;
        platform.Raycaster = new NoPlanes();
        platform.Location = Location;
        platform.Compass = Compass;
        platform.Motion = Motion;
    }

    public void Update(Platform platform)
    {
        Location.Tick(platform);
        Session.Tick(platform.Clock.DeltaTime);
    }

    public void OnPause(Platform platform, bool paused) { }

    private sealed class NoPlanes : IArRaycaster
    {
        public bool Raycast(Vector2 screenPoint, List<ArRaycastHit> hits, TrackableType types)
        {
            // Callers may reuse the list, so clearing it keeps hits from an earlier raycast from
            // passing as new ones.
            hits.Clear();
            return false;
        }
    }
}

/// <summary>
/// The stand-in's AR session. Its world frame never moves (the host places the camera), so a world
/// map is only a proof of having looked around: the map is good after <see cref="MapSeconds"/> of
/// tracking, and a reset with a map recognises it after <see cref="RecogniseSeconds"/> of an
/// uncovered lens.
/// </summary>
public sealed class StandInArSession : IArSession
{
    public const string Kind = "standin";
    public const int MapVersion = 1;
    public const float MapSeconds = 2f, RecogniseSeconds = 1.5f;

    private float trackedFor;
    private float recogniseFor;

    public ArSessionState State { get; set; } = ArSessionState.SessionTracking;
    public NotTrackingReason NotTrackingReason { get; set; } = NotTrackingReason.None;
    public bool MatchFrameRate { get; set; } = true;
    public int Resets { get; private set; }

    /// <summary>A hand over the camera: a map is neither built nor recognised.</summary>
    public bool LensCovered { get; set; }

    /// <summary>Waiting to recognise a loaded map; the host leaves the tracking state alone meanwhile.</summary>
    public bool Relocalizing { get; private set; }

    public void Reset()
    {
        Resets++;
        trackedFor = 0;
        Relocalizing = false;
    }

    /// <summary>Off to stand in for a platform without world maps.</summary>
    public bool SupportsWorldMaps { get; set; } = true;

    public ArWorldMappingStatus WorldMappingStatus =>
        !SupportsWorldMaps || State != ArSessionState.SessionTracking || LensCovered ? ArWorldMappingStatus.NotAvailable
        : trackedFor < MapSeconds * 0.5f ? ArWorldMappingStatus.Limited
        : trackedFor < MapSeconds ? ArWorldMappingStatus.Extending
        : ArWorldMappingStatus.Mapped;

    public byte[]? GetWorldMap(out string error)
    {
        if (WorldMappingStatus is ArWorldMappingStatus.NotAvailable or ArWorldMappingStatus.Limited)
        {
            error = "Not enough of the surroundings seen yet";
            return null;
        }
        error = "";
        return ArWorldMap.Pack(Kind, MapVersion, BitConverter.GetBytes(trackedFor));
    }

    public bool Reset(byte[] initialWorldMap, out string error)
    {
        if (!SupportsWorldMaps)
        {
            error = ArWorldMap.NotSupported;
            return false;
        }
        if (ArWorldMap.Unpack(initialWorldMap, Kind, MapVersion, out error) == null) return false;
        Reset();
        Relocalizing = true;
        recogniseFor = 0;
        State = ArSessionState.SessionInitializing;
        NotTrackingReason = NotTrackingReason.Relocalizing;
        return true;
    }

    /// <summary>One frame: mapping time while tracking, recognition while relocalising.</summary>
    public void Tick(float dt)
    {
        if (Relocalizing)
        {
            recogniseFor = LensCovered ? 0 : recogniseFor + dt;
            if (recogniseFor < RecogniseSeconds) return;
            Relocalizing = false;
            State = ArSessionState.SessionTracking;
            NotTrackingReason = NotTrackingReason.None;
        }
        if (State == ArSessionState.SessionTracking && !LensCovered) trackedFor += dt;
    }
}

/// <summary>Location stand-in: switched off unless a test enables it and sets fixes.</summary>
public sealed class StandInLocation : ILocationService
{
    public bool IsEnabledByUser { get; set; }
    public LocationServiceStatus Status { get; private set; } = LocationServiceStatus.Stopped;
    public LocationInfo LastData { get; set; }

    public void Start(float desiredAccuracyM, float updateDistanceM)
    {
        // The switch is read only here: setting IsEnabledByUser to true after a refused Start
        // leaves Status at Stopped until Start is called again. Both arguments are ignored.
        Status = IsEnabledByUser ? LocationServiceStatus.Running : LocationServiceStatus.Stopped;
    }

    public void Stop() => Status = LocationServiceStatus.Stopped;

    internal void Tick(Platform p) { }
}

public sealed class StandInCompass : ICompass
{
    public bool Enabled { get; set; }
    public float TrueHeading { get; set; }
    public float MagneticHeading { get; set; }
    public float HeadingAccuracy { get; set; } = 10f;
    public double Timestamp { get; set; }
}

public sealed class StandInMotion : IMotionSensors
{
    /// <summary>
    /// Unit length, so gravity at rest reads as 1 along −y, not 9.81.
    /// </summary>
    public Vector3 Acceleration { get; set; } = new(0, -1, 0);
    public bool GyroSupported => true;
    public bool GyroEnabled { get; set; }
    public Vector3 RotationRate { get; set; }
    public Quaternion Attitude { get; set; } = Quaternion.Identity;
}
