using System.Numerics;
using Velto.Engine.Ar;
using Velto.Engine.Scene;
using Velto.Sim.Worlds;

namespace Velto.Sim;

/// <summary>Tuning of the simulated visual-inertial tracking.</summary>
public sealed class VioSettings
{
    /// <summary>Seconds of motion before a new session tracks (standing still counts at <see cref="StillInitRate"/>).</summary>
    public float InitSeconds { get; set; } = 1.0f;
    public float StillInitRate { get; set; } = 0.4f;
    public float ExcessiveTurnRate { get; set; } = 200f;
    public float MinLight { get; set; } = 0.2f;
    public float MinFeatures { get; set; } = 0.25f;
    /// <summary>How long tracking stays limited before it is lost, by cause, seconds.</summary>
    public float LimitedSecondsDark { get; set; } = 1.0f;
    public float LimitedSecondsBlank { get; set; } = 2.0f;
    public float LimitedSecondsMotion { get; set; } = 1.5f;
    /// <summary>Good conditions needed to track again after a loss, seconds.</summary>
    public float RecoverSeconds { get; set; } = 0.4f;
    /// <summary>Yaw random walk, deg/√s.</summary>
    public float YawWalkDegPerSqrtS { get; set; } = 0.2f;
    /// <summary>Standard deviation of the gyro scale error: yaw error per degree turned.</summary>
    public float TurnErrorSigma { get; set; } = 0.008f;
    /// <summary>Size of the session's scale error (fraction, either sign), drawn between these.</summary>
    public float ScaleErrorMin { get; set; } = 0.006f;
    public float ScaleErrorMax { get; set; } = 0.015f;
    /// <summary>Position random walk, m/√m walked.</summary>
    public float PositionWalk { get; set; } = 0.01f;
    /// <summary>Per-frame white jitter of the reported pose, m.</summary>
    public float Jitter { get; set; } = 0.003f;
    /// <summary>Seconds of looking at the floor before its plane is detected.</summary>
    public float PlaneDetectSeconds { get; set; } = 0.8f;
    public float PlaneRange { get; set; } = 6f;

    // World maps.
    /// <summary>A view counts for the map (and for recognising it) only with this much light and features.</summary>
    public float MapMinLight { get; set; } = 0.35f;
    public float MapMinFeatures { get; set; } = 0.35f;
    /// <summary>A new keyframe is kept when no kept one is this close in position (m) and view yaw (deg).</summary>
    public float KeyframeSpacing { get; set; } = 0.5f;
    public float KeyframeTurnDeg { get; set; } = 25f;
    /// <summary>A view is covered by keyframes this close in position (m) and view yaw (deg).</summary>
    public float MatchRadius { get; set; } = 1.5f;
    public float MatchAngleDeg { get; set; } = 40f;
    /// <summary>Keyframes before the map is more than limited, and before it can be good.</summary>
    public int MapMinKeyframes { get; set; } = 8;
    public int MapGoodKeyframes { get; set; } = 12;
    /// <summary>Seconds of looking at mapped surroundings before recognition, drawn between these.</summary>
    public float RecogniseSecondsMin { get; set; } = 1.0f;
    public float RecogniseSecondsMax { get; set; } = 2.0f;
    /// <summary>Error of a recognised frame: position (m, each ground axis) and yaw (deg), standard deviations.</summary>
    public float RelocPositionSigma { get; set; } = 0.02f;
    public float RelocYawSigmaDeg { get; set; } = 0.25f;
}

/// <summary>
/// A simulated AR session. Its world frame is a random yaw and offset from the true world at each
/// start and reset; the reported camera pose integrates the true motion with phone-like errors
/// (slow yaw random walk, yaw error from turning, a per-session scale error, position noise and
/// jitter). Tracking is limited (still tracking, with a reason) where the world is dark or blank
/// or while turning fast, and lost when that lasts; a covered lens loses it at once; after a
/// resume it relocalises.
/// It also maps what the camera sees well (<see cref="SimWorldMap"/>); a reset with such a map
/// relocalises until the camera looks at mapped surroundings with enough light and features for a
/// second or two, then tracks in the map's frame.
/// </summary>
public sealed class SimArSession : IArSession, IArRaycaster
{
    private readonly Walker walker;
    private readonly World world;
    private readonly SimRandom rng;
    private Camera? camera;

    private float frameYaw;        // true → AR rotation, degrees
    private float yawErr;          // accumulated heading error, degrees
    private float gyroScaleErr;    // yaw error per degree turned
    private float scale = 1f;
    private float baseScale = 1f;   // the session's own scale, where no place has a drift of its own
    private Vector3 estEye;        // estimated eye position in the AR frame
    private Vector3 lastTrueEye;
    private float lastTrueYaw;
    private float initProgress;
    private float goodFor;
    private float limitedFor;
    private bool lost;
    private bool relocalizing;
    private float relocLeft;
    private float floorLook;
    private Pose reported = Pose.Identity;
    private readonly List<DetectedPlane> planes = new();
    private int planeSeq;

    // World maps: its own random stream, so mapping leaves the tracking errors of a seed unchanged.
    private readonly SimRandom mapRng;
    private readonly List<SimWorldMap.Keyframe> keyframes = new();
    // Keyframes by 2 m cell, so the per-frame look-ups stay local however much has been mapped.
    private const float GridCell = 2f;
    private readonly Dictionary<(int, int, int), List<SimWorldMap.Keyframe>> grid = new();
    private SimWorldMap? loadedMap;
    private float matchFor, recogniseNeed, relocWaited;

    public SimArSession(Walker walker, SimRandom rng, VioSettings? settings = null, SimRandom? mapRng = null)
    {
        this.walker = walker;
        world = walker.World;
        this.rng = rng;
        this.mapRng = mapRng ?? SimRandom.For(1, "worldmap");
        Settings = settings ?? new VioSettings();
        NewFrame();
    }

    public VioSettings Settings { get; }
    public ArSessionState State { get; private set; } = ArSessionState.SessionInitializing;
    public NotTrackingReason NotTrackingReason { get; private set; } = NotTrackingReason.Initializing;
    public bool MatchFrameRate { get; set; } = true;

    /// <summary>Advances at every start and reset: a new world frame.</summary>
    public int Generation { get; private set; }
    public int Resets { get; private set; }

    /// <summary>A hand over the camera: no tracking until it is lifted.</summary>
    public bool LensCovered { get; set; }

    /// <summary>Tracking, possibly limited (a not-tracking reason is set while limited).</summary>
    public bool IsTracking => State == ArSessionState.SessionTracking;

    /// <summary>Tracking with no reason to doubt it.</summary>
    public bool IsTrackingNormally => State == ArSessionState.SessionTracking && NotTrackingReason == NotTrackingReason.None;

    /// <summary>The reported camera pose in the AR world frame (what the AR camera object shows).</summary>
    public Pose CameraPose => reported;

    public float FrameYaw => frameYaw;
    public float YawError => yawErr;
    public float ScaleError => scale - 1f;
    public IReadOnlyList<DetectedPlane> Planes => planes;

    internal void Attach(Camera cam)
    {
        camera = cam;
        ApplyCamera();
    }

    public void Reset()
    {
        Resets++;
        NewFrame();
    }

    private void NewFrame()
    {
        Generation++;
        frameYaw = rng.Range(0, 360);
        scale = baseScale = 1f + rng.Range(Settings.ScaleErrorMin, Settings.ScaleErrorMax) * (rng.Chance(0.5) ? 1 : -1);
        placeDrift.Clear();
        gyroScaleErr = rng.Gauss(Settings.TurnErrorSigma);
        yawErr = 0;
        // The AR origin sits near where the phone was when the session started.
        estEye = new Vector3(rng.Range(-2, 2), rng.Range(-0.3f, 0.3f), rng.Range(-2, 2));
        lastTrueEye = walker.EyePosition;
        lastTrueYaw = walker.Yaw;
        initProgress = 0;
        goodFor = 0;
        limitedFor = 0;
        lost = false;
        relocalizing = false;
        floorLook = 0;
        planes.Clear();
        keyframes.Clear();
        grid.Clear();
        loadedMap = null;
        MapFrame = null;
        State = ArSessionState.SessionInitializing;
        NotTrackingReason = NotTrackingReason.Initializing;
        reported = new Pose(estEye, ArRotation(walker.Rotation));
        ApplyCamera();
    }

    internal void OnPause(bool paused)
    {
        if (paused) return;
        // Back from the background: same frame, but tracking must be found again.
        if (State == ArSessionState.SessionTracking || lost)
        {
            relocalizing = true;
            relocLeft = rng.Range(0.8f, 2.0f);
            State = ArSessionState.SessionInitializing;
            NotTrackingReason = NotTrackingReason.Relocalizing;
        }
    }

    private NotTrackingReason Condition()
    {
        if (LensCovered) return NotTrackingReason.InsufficientLight;
        var c = world.ConditionsAt(walker.EyePosition);
        if (c.Light < Settings.MinLight) return NotTrackingReason.InsufficientLight;
        if (c.Features < Settings.MinFeatures) return NotTrackingReason.InsufficientFeatures;
        if (MathF.Abs(walker.YawRate) > Settings.ExcessiveTurnRate) return NotTrackingReason.ExcessiveMotion;
        return NotTrackingReason.None;
    }

    private Quaternion ArRotation(Quaternion trueRot) => Quaternion.Normalize(Rotations.Yaw(frameYaw + yawErr) * trueRot);

    internal void Update(float dt)
    {
        if (dt <= 0) return;
        var eye = walker.EyePosition;
        var dTrue = eye - lastTrueEye;
        float dYaw = Rotations.WrapDeg(walker.Yaw - lastTrueYaw);
        var cond = Condition();

        if (loadedMap != null)
        {
            LookForMap(dt, cond);
            ApplyCamera();
            return;
        }

        if (State == ArSessionState.SessionInitializing && NotTrackingReason == NotTrackingReason.Initializing && !lost && !relocalizing)
        {
            bool moving = dTrue.Length() / dt > 0.05f || MathF.Abs(dYaw) / dt > 5f;
            if (cond == NotTrackingReason.None) initProgress += dt * (moving ? 1f : Settings.StillInitRate);
            // Until tracking starts the frame follows the phone: the origin is where tracking began.
            lastTrueEye = eye;
            lastTrueYaw = walker.Yaw;
            reported = new Pose(estEye, ArRotation(walker.Rotation));
            if (initProgress >= Settings.InitSeconds)
            {
                State = ArSessionState.SessionTracking;
                NotTrackingReason = NotTrackingReason.None;
            }
            ApplyCamera();
            return;
        }

        if (relocalizing)
        {
            relocLeft -= dt;
            if (relocLeft > 0 || cond != NotTrackingReason.None)
            {
                ApplyCamera();
                return;
            }
            // Relocalising also ends a loss that was under way when the app went away.
            relocalizing = false;
            lost = false;
            limitedFor = 0;
            Recover(extraError: 0.05f);
            (dTrue, dYaw) = (Vector3.Zero, 0f);
            State = ArSessionState.SessionTracking;
            NotTrackingReason = NotTrackingReason.None;
        }
        else if (lost)
        {
            if (cond != NotTrackingReason.None)
            {
                NotTrackingReason = cond;
                goodFor = 0;
                ApplyCamera();
                return;
            }
            goodFor += dt;
            if (goodFor < Settings.RecoverSeconds)
            {
                ApplyCamera();
                return;
            }
            lost = false;
            limitedFor = 0;
            Recover(extraError: 0.03f);
            (dTrue, dYaw) = (Vector3.Zero, 0f);
            State = ArSessionState.SessionTracking;
            NotTrackingReason = NotTrackingReason.None;
        }
        else if (cond != NotTrackingReason.None)
        {
            // Limited first (still tracking, worse); lost when it lasts, at once with the lens covered.
            limitedFor += dt;
            if (LensCovered || limitedFor >= LimitedToLost(cond))
            {
                lost = true;
                goodFor = 0;
                State = ArSessionState.SessionInitializing;
                NotTrackingReason = cond;
                ApplyCamera();
                return;
            }
            NotTrackingReason = cond;
        }
        else
        {
            limitedFor = 0;
            NotTrackingReason = NotTrackingReason.None;
        }

        // Tracking: integrate the true motion with errors (three times worse while limited).
        Integrate(dTrue, dYaw, dt, NotTrackingReason == NotTrackingReason.None ? 1f : 3f);
        lastTrueEye = eye;
        lastTrueYaw = walker.Yaw;
        var jitter = new Vector3(rng.Gauss(Settings.Jitter), rng.Gauss(Settings.Jitter), rng.Gauss(Settings.Jitter));
        reported = new Pose(estEye + jitter, ArRotation(walker.Rotation));
        if (NotTrackingReason == NotTrackingReason.None)
        {
            DetectPlanes(dt);
            AddKeyframe();
        }
        ApplyCamera();
    }

    private float LimitedToLost(NotTrackingReason r) => r switch
    {
        NotTrackingReason.InsufficientLight => Settings.LimitedSecondsDark,
        NotTrackingReason.InsufficientFeatures => Settings.LimitedSecondsBlank,
        _ => Settings.LimitedSecondsMotion,
    };

    /// <summary>Scale and turn errors drawn for each place with a drift of its own, this session.</summary>
    private readonly Dictionary<ArDrift, (float scale, float turn)> placeDrift = new(ReferenceEqualityComparer.Instance);

    /// <summary>The drift where the camera is: the place's (drawn on first entry this session), else the session's own.</summary>
    private (float scale, float yawWalk, float turn) DriftHere()
    {
        if (world.DriftAt(walker.EyePosition) is not { } d) return (baseScale, Settings.YawWalkDegPerSqrtS, gyroScaleErr);
        if (!placeDrift.TryGetValue(d, out var drawn))
        {
            drawn = (1f + rng.Range(d.ScaleMin, d.ScaleMax) * (rng.Chance(0.5) ? 1 : -1), rng.Gauss(d.TurnError));
            placeDrift[d] = drawn;
        }
        return (drawn.scale, d.YawWalk, drawn.turn);
    }

    private void Integrate(Vector3 dTrue, float dYaw, float dt, float worse)
    {
        var (sc, yawWalk, turn) = DriftHere();
        scale = sc;
        yawErr += rng.Gauss(worse * yawWalk * MathF.Sqrt(dt)) + worse * turn * dYaw;
        var d = Vector3.Transform(dTrue * sc, Rotations.Yaw(frameYaw + yawErr));
        float len = new Vector2(dTrue.X, dTrue.Z).Length();
        float s = worse * Settings.PositionWalk * MathF.Sqrt(len);
        estEye += d + new Vector3(rng.Gauss(s), rng.Gauss(s * 0.3f), rng.Gauss(s));
    }

    /// <summary>
    /// After a loss the tracker finds itself again, with a small error that grows with the distance
    /// moved meanwhile. It takes in all the motion since the loss, this frame's included.
    /// </summary>
    private void Recover(float extraError)
    {
        var eye = walker.EyePosition;
        var dTrue = eye - lastTrueEye;
        float moved = dTrue.Length();
        yawErr += rng.Gauss(0.5f + moved * 0.1f);
        var d = Vector3.Transform(dTrue * scale, Rotations.Yaw(frameYaw + yawErr));
        float s = extraError + 0.05f * moved;
        estEye += d + new Vector3(rng.Gauss(s), 0, rng.Gauss(s));
        lastTrueEye = eye;
        lastTrueYaw = walker.Yaw;
    }

    private void ApplyCamera()
    {
        if (camera == null || camera.Destroyed) return;
        camera.Transform.SetPositionAndRotation(reported.position, reported.rotation);
    }

    // ----- World maps -----

    public bool SupportsWorldMaps => true;

    /// <summary>The map frame this session tracks in since it recognised a loaded map; null otherwise.</summary>
    public SimWorldMap? MapFrame { get; private set; }
    public bool InMapFrame => MapFrame != null;
    /// <summary>Seconds from the reset with a map to its recognition; −1 before any.</summary>
    public float LastRecogniseSeconds { get; private set; } = -1f;
    public IReadOnlyList<SimWorldMap.Keyframe> Keyframes => keyframes;

    /// <summary>Where the session frame puts a true point, against where the recognised map's frame puts it (m); NaN outside a map frame.</summary>
    public float MapFrameError(Vector3 truePoint) =>
        MapFrame == null ? float.NaN : Vector3.Distance(TrueToAr(truePoint), MapFrame.ToMapFrame(truePoint));

    /// <summary>The view is good enough to map or to recognise: light, features and an uncovered lens.</summary>
    private bool ViewGood(out float quality)
    {
        quality = 0;
        if (LensCovered) return false;
        var c = world.ConditionsAt(walker.EyePosition);
        quality = MathF.Min(c.Light, c.Features);
        return c.Light >= Settings.MapMinLight && c.Features >= Settings.MapMinFeatures;
    }

    private static (int, int, int) CellOf(Vector3 p) =>
        ((int)MathF.Floor(p.X / GridCell), (int)MathF.Floor(p.Y / GridCell), (int)MathF.Floor(p.Z / GridCell));

    private void Index(SimWorldMap.Keyframe k)
    {
        keyframes.Add(k);
        var c = CellOf(k.Eye);
        if (!grid.TryGetValue(c, out var list)) grid[c] = list = new List<SimWorldMap.Keyframe>();
        list.Add(k);
    }

    /// <summary>Keyframes in the cells within <paramref name="radius"/> of a point (a superset of those that near).</summary>
    private IEnumerable<SimWorldMap.Keyframe> Around(Vector3 p, float radius)
    {
        int r = (int)MathF.Ceiling(radius / GridCell);
        var (cx, cy, cz) = CellOf(p);
        for (int x = cx - r; x <= cx + r; x++)
            for (int y = cy - r; y <= cy + r; y++)
                for (int z = cz - r; z <= cz + r; z++)
                    if (grid.TryGetValue((x, y, z), out var list))
                        foreach (var k in list) yield return k;
    }

    private int CoveringKeyframes(Vector3 eye, float yaw, int enough)
    {
        int n = 0;
        float r2 = Settings.MatchRadius * Settings.MatchRadius;
        foreach (var k in Around(eye, Settings.MatchRadius))
        {
            if (Vector3.DistanceSquared(k.Eye, eye) > r2 || MathF.Abs(Rotations.WrapDeg(k.Yaw - yaw)) > Settings.MatchAngleDeg) continue;
            if (++n >= enough) break;
        }
        return n;
    }

    private void AddKeyframe()
    {
        if (!ViewGood(out float q)) return;
        var eye = walker.EyePosition;
        float yaw = walker.Yaw;
        float s2 = Settings.KeyframeSpacing * Settings.KeyframeSpacing;
        foreach (var k in Around(eye, Settings.KeyframeSpacing))
            if (Vector3.DistanceSquared(k.Eye, eye) < s2 && MathF.Abs(Rotations.WrapDeg(k.Yaw - yaw)) < Settings.KeyframeTurnDeg) return;
        if (keyframes.Count >= 20000) return;
        Index(new SimWorldMap.Keyframe(eye, yaw, q, TrueToAr(eye), frameYaw + yawErr));
    }

    public ArWorldMappingStatus WorldMappingStatus
    {
        get
        {
            if (State != ArSessionState.SessionTracking || loadedMap != null) return ArWorldMappingStatus.NotAvailable;
            if (NotTrackingReason != NotTrackingReason.None || !ViewGood(out _) || keyframes.Count < Settings.MapMinKeyframes)
                return ArWorldMappingStatus.Limited;
            bool covered = CoveringKeyframes(walker.EyePosition, walker.Yaw, 2) >= 2;
            return covered && keyframes.Count >= Settings.MapGoodKeyframes ? ArWorldMappingStatus.Mapped : ArWorldMappingStatus.Extending;
        }
    }

    public byte[]? GetWorldMap(out string error)
    {
        var status = WorldMappingStatus;
        if (status == ArWorldMappingStatus.NotAvailable)
        {
            error = "No map while the camera is not tracking";
            return null;
        }
        if (keyframes.Count < Settings.MapMinKeyframes)
        {
            error = "Not enough of the surroundings seen yet";
            return null;
        }
        error = "";
        return new SimWorldMap
        {
            World = SimWorldMap.Fingerprint(world),
            Scale = scale,
            Keyframes = keyframes.ToList(),
        }.ToBlob();
    }

    public bool Reset(byte[] initialWorldMap, out string error)
    {
        var map = SimWorldMap.FromBlob(initialWorldMap, out error);
        if (map == null) return false;
        Resets++;
        NewFrame();
        // The loaded map goes on growing once recognised, as a phone's does.
        foreach (var k in map.Keyframes) Index(k);
        loadedMap = map;
        matchFor = 0;
        relocWaited = 0;
        recogniseNeed = mapRng.Range(Settings.RecogniseSecondsMin, Settings.RecogniseSecondsMax);
        NotTrackingReason = NotTrackingReason.Relocalizing;
        return true;
    }

    /// <summary>Relocalising against a loaded map: recognised after looking well at mapped surroundings long enough.</summary>
    private void LookForMap(float dt, NotTrackingReason cond)
    {
        var map = loadedMap!;
        var eye = walker.EyePosition;
        relocWaited += dt;
        lastTrueEye = eye;
        lastTrueYaw = walker.Yaw;
        reported = new Pose(estEye, ArRotation(walker.Rotation));
        bool sees = cond is NotTrackingReason.None && ViewGood(out _) && !world.ChangedAt(eye)
            && map.World == SimWorldMap.Fingerprint(world) && CoveringKeyframes(eye, walker.Yaw, 1) >= 1;
        matchFor = sees ? matchFor + dt : 0;
        if (matchFor < recogniseNeed) return;

        // Recognised: the frame the map had where the camera looks, off by a few centimetres and a
        // fraction of a degree at the camera.
        var k = map.Nearest(eye);
        float yawE = mapRng.Gauss(Settings.RelocYawSigmaDeg);
        var posE = new Vector3(mapRng.Gauss(Settings.RelocPositionSigma), mapRng.Gauss(Settings.RelocPositionSigma * 0.3f), mapRng.Gauss(Settings.RelocPositionSigma));
        frameYaw = k.FrameYaw + yawE;
        yawErr = 0;
        scale = map.Scale;
        estEye = k.ToAr(eye, scale) + posE;
        loadedMap = null;
        MapFrame = map;
        LastRecogniseSeconds = relocWaited;
        limitedFor = 0;
        State = ArSessionState.SessionTracking;
        NotTrackingReason = NotTrackingReason.None;
        reported = new Pose(estEye, ArRotation(walker.Rotation));
    }

    // ----- Frames -----

    /// <summary>AR-frame point → true-world point, through the current tracking estimate.</summary>
    public Vector3 ArToTrue(Vector3 ar)
    {
        var local = Vector3.Transform(ar - estEye, Rotations.Yaw(-(frameYaw + yawErr))) / scale;
        return lastTrueEye + local;
    }

    public Vector3 TrueToAr(Vector3 t) => estEye + Vector3.Transform((t - lastTrueEye) * scale, Rotations.Yaw(frameYaw + yawErr));

    public Vector3 ArDirToTrue(Vector3 d) => Vector3.Transform(d, Rotations.Yaw(-(frameYaw + yawErr)));

    // ----- Planes -----

    private void DetectPlanes(float dt)
    {
        var eye = walker.EyePosition;
        var fwd = walker.Forward;
        float floorY = walker.FloorPosition.Y;
        bool sees = false;
        Vector3 q = default;
        if (fwd.Y < -0.15f)
        {
            float t = (eye.Y - floorY) / -fwd.Y;
            q = eye + fwd * t;
            sees = t <= Settings.PlaneRange && world.TrySurfaceY(q.X, q.Z, floorY, out float y) && MathF.Abs(y - floorY) < 0.05f && !world.Blocked(eye, q + new Vector3(0, 0.05f, 0));
        }
        if (!sees)
        {
            floorLook = Math.Max(0, floorLook - dt);
            return;
        }
        floorLook += dt;
        if (floorLook < Settings.PlaneDetectSeconds) return;
        var plane = planes.FirstOrDefault(p => MathF.Abs(p.TrueY - floorY) < 0.1f);
        if (plane == null)
        {
            plane = new DetectedPlane("plane-" + ++planeSeq, floorY);
            planes.Add(plane);
        }
        plane.Grow(new Vector2(q.X, q.Z));
        plane.Grow(new Vector2(walker.FloorPosition.X, walker.FloorPosition.Z));
    }

    public bool Raycast(Vector2 screenPoint, List<ArRaycastHit> hits, TrackableType types = TrackableType.PlaneWithinPolygon)
    {
        hits.Clear();
        if (State != ArSessionState.SessionTracking || camera == null || (types & TrackableType.Planes) == 0) return false;
        var (oAr, dAr) = camera.ScreenPointToRay(screenPoint);
        var o = ArToTrue(oAr);
        var d = ArDirToTrue(dAr);
        if (d.Y > -1e-4f) return false;
        foreach (var p in planes)
        {
            float t = (p.TrueY - o.Y) / d.Y;
            if (t <= 0) continue;
            var q = o + d * t;
            bool inPoly = p.Contains(new Vector2(q.X, q.Z)) && world.TrySurfaceY(q.X, q.Z, p.TrueY, out float y) && MathF.Abs(y - p.TrueY) < 0.05f;
            TrackableType kind;
            if (inPoly && (types & TrackableType.PlaneWithinPolygon) != 0) kind = TrackableType.PlaneWithinPolygon;
            else if (inPoly && (types & TrackableType.PlaneWithinBounds) != 0) kind = TrackableType.PlaneWithinBounds;
            else if ((types & TrackableType.PlaneWithinInfinity) != 0) kind = TrackableType.PlaneWithinInfinity;
            else continue;
            var hitAr = TrueToAr(q);
            hits.Add(new ArRaycastHit(new Pose(hitAr, Quaternion.Identity), Vector3.Distance(oAr, hitAr), kind, p.Id));
        }
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits.Count > 0;
    }
}

/// <summary>A detected floor plane: its true height and the patches of floor seen so far (discs).</summary>
public sealed class DetectedPlane(string id, float trueY)
{
    public const float PatchRadius = 2.5f;
    private readonly List<Vector2> patches = new();

    public string Id { get; } = id;
    public float TrueY { get; } = trueY;
    public IReadOnlyList<Vector2> Patches => patches;

    public bool Contains(Vector2 p)
    {
        foreach (var c in patches)
            if (Vector2.DistanceSquared(c, p) <= PatchRadius * PatchRadius) return true;
        return false;
    }

    internal void Grow(Vector2 p)
    {
        foreach (var c in patches)
            if (Vector2.DistanceSquared(c, p) < 1f) return;
        if (patches.Count >= 400) patches.RemoveAt(0);
        patches.Add(p);
    }
}
