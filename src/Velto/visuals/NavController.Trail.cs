using System.Numerics;
using Velto.Engine;
using Velto.Engine.Scene;

namespace Velto;

// The route drawn into the camera view: the trail on the floor, the markers along it and the
// floating stop labels. Markers and labels are children of the route origin and move with it;
// the trail is in world space and is rebuilt whenever the route frame moves.
public partial class NavController
{
    public LineRenderer? trail { get; private set; }
    public Texture2D? stripeTex { get; private set; }
    public Texture2D? dashTex { get; private set; }
    /// <summary>Base width of the trail, m (0.12 indoors, 1.6 outdoors).</summary>
    private float trailBaseW = TrailPlan.TRAIL_W_IN;
    /// <summary>The chevrons scroll along the trail.</summary>
    public bool trailDirectional { get; private set; } = true;
    /// <summary>Length of the drawn trail, m (at least 1).</summary>
    public float trailLenM { get; private set; } = 1f;
    /// <summary>Texture offset of the scrolling chevrons (repeats).</summary>
    public float scroll { get; private set; } = 0f;
    private Mesh? arrowMesh, footMesh;
    /// <summary>Shared by markers, start arrow, floor arrows and the beacon pole.</summary>
    public Material? matAhead { get; private set; }
    public readonly List<Marker> markers = new();
    private float markScale = 0.5f, markSpacing = 1.1f;
    private bool footMode = false;
    public readonly List<SceneObject> markLabels = new();
    /// <summary>Labels nearer than this (metres) shrink with their distance, down to LABEL_MIN_SCALE; the beacon's size once arrived.</summary>
    public const float LABEL_FULL_M = 4f, LABEL_MIN_SCALE = 0.15f, BEACON_ARRIVED_SCALE = 0.3f;
    /// <summary>Cue emphasis, 1 normally; raised by the disorientation detector.</summary>
    public float cueEmph { get; private set; } = 1f;

    /// <summary>Scrolling speed of the chevrons, texture repeats per second.</summary>
    public const float TRAIL_SCROLL = 1.5f;
    public const float LABEL_H = 1.6f;
    /// <summary>The plate behind a stop's floating name.</summary>
    public static readonly Color LabelPlate = new(0.05f, 0.05f, 0.07f, 0.78f);

    private SceneGraph Scene => Platform.Scene;

    // ----- Assets -----

    public void EnsureTrailAssets()
    {
        stripeTex ??= CueShapes.ChevronTexture();
        dashTex ??= CueShapes.DashTexture();
        if (trail == null || trail.Destroyed)
        {
            var go = Scene.Create("Trail");
            trail = go.AddComponent<LineRenderer>();
            trail.Material = new Material(ShaderKind.UnlitTransparent) { Texture = stripeTex };
            trail.TextureMode = LineTextureMode.Tile;
            trail.UseWorldSpace = true;
            // Drawn onto the floor: the ribbon lies flat, its width in metres across the walk.
            trail.AlignFlat = true;
            trail.StartWidth = trail.EndWidth = TrailPlan.TRAIL_W_IN;
            trail.Enabled = false;
        }
    }

    public void EnsureMeshes()
    {
        arrowMesh ??= CueShapes.ArrowMesh();
        footMesh ??= CueShapes.FootMesh();
        matAhead ??= new Material(ShaderKind.Unlit) { Color = MarkGreen };
    }

    // ----- Trail -----

    private Vector3[] trailBuf = new Vector3[64];

    /// <summary>The trail toward point upto: the whole route, or while navigating the part ahead (a 25 m piece while the heading is unconfirmed).</summary>
    public void BuildTrail(int upto)
    {
        EnsureTrailAssets();
        var lr = trail!;
        if (origin == null || points.Count == 0)
        {
            lr.SetPositionCount(0);
            SyncTrailVisible();
            return;
        }
        var (s, e) = TrailPlan.Range(points, upto, state == Screen.Navigating, navIdx, headState == HeadState.Validated, navSegOutdoorUi);
        // One kept buffer: the trail is redrawn every few seconds while the frame follows GPS.
        int cnt = e - s + 1;
        if (trailBuf.Length < cnt) trailBuf = new Vector3[Math.Max(cnt, 2 * trailBuf.Length)];
        for (int k = s; k <= e; k++) trailBuf[k - s] = origin.TransformPoint(Floor(points[k])) + new Vector3(0, 0.02f, 0);
        lr.SetPositions(new ReadOnlySpan<Vector3>(trailBuf, 0, cnt));
        trailLenM = MathF.Max(TrailPlan.PathLen(points, s, e), 1f);
        // A rebuild shows the trail at once, except while no heading is known or every cue is suppressed.
        lr.Enabled = headState != HeadState.Unknown && !arSceneSuppressed;
        SetTrailStyle(navSegOutdoorUi, headState != HeadState.Validated);
        SyncTrailVisible();
    }

    /// <summary>Keeps <see cref="trailVisible"/> to what is drawn: the trail enabled with a line to show.</summary>
    internal void SyncTrailVisible() => trailVisible = trail is { Destroyed: false, Enabled: true, PositionCount: > 1 };

    /// <summary>The trail toward the leg's target, after the route frame has moved.</summary>
    internal void BuildTrail() => BuildTrail(targetIdx);

    public void SetTrailStyle(bool outdoor, bool provisional)
    {
        if (trail == null) return;
        var look = TrailPlan.Look(outdoor, provisional, trailLenM, MarkGreen, Amber);
        trailBaseW = look.width;
        trail.StartWidth = trail.EndWidth = look.width;
        trail.Material.Texture = look.dashed ? dashTex : stripeTex;
        trailDirectional = !look.dashed;
        trail.StartColor = trail.EndColor = look.color;
        trail.Material.TextureScale = new Vector2(look.tiling, 1f);
    }

    // ----- Markers -----

    public void BuildMarkers(int upto)
    {
        EnsureMeshes();
        foreach (var m in markers) Scene.Destroy(m.go);
        markers.Clear();
        (markScale, markSpacing, footMode) = TrailPlan.MarkerStyle(cueStyle);
        if (upto <= 0 || origin == null) return;
        foreach (var spot in TrailPlan.Markers(points, upto, markSpacing, footMode))
        {
            var go = Scene.Create(footMode ? "Foot" : "Arrow", origin);
            go.Transform.LocalPosition = spot.pos;
            var rot = Rotations.LookRotation(spot.dir, Vector3.UnitY);
            if (spot.side != 0) rot *= Rotations.Yaw(10f * spot.side);
            go.Transform.LocalRotation = rot;
            go.Transform.LocalScale = new Vector3(markScale);
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = footMode ? footMesh : arrowMesh;
            mr.Material = matAhead!;
            markers.Add(new Marker { go = go, mr = mr, seg = spot.seg });
        }
    }

    /// <summary>Markers behind the progress point lose their objects.</summary>
    internal partial void PruneMarkers(int navIdx)
    {
        foreach (var m in markers)
        {
            if (m.go == null || m.seg >= navIdx) continue;
            Scene.Destroy(m.go);
            m.go = null;
            m.mr = null;
        }
    }

    // ----- Labels -----

    public void ClearMarkLabels()
    {
        foreach (var l in markLabels) Scene.Destroy(l);
        markLabels.Clear();
    }

    /// <summary>A floating name over every named stop up to point upto.</summary>
    public void BuildMarkLabels(int upto)
    {
        ClearMarkLabels();
        if (origin == null || activeRoute?.stops is not { Length: > 0 } st) return;
        foreach (var s in st)
        {
            if (s == null || string.IsNullOrEmpty(s.name) || s.idx < 0 || s.idx > upto || s.idx >= points.Count) continue;
            var go = Scene.Create("MarkLabel", origin);
            go.Transform.LocalPosition = Floor(points[s.idx]) + new Vector3(0, LABEL_H, 0);
            var tm = go.AddComponent<TextMesh>();
            tm.Text = s.name;
            tm.FontSize = 90;
            tm.CharacterSize = 0.012f;
            tm.Anchor = TextAnchor.MiddleCenter;
            tm.Color = Color.White;
            // White alone vanishes on a pale wall: a dark plate behind it.
            tm.Background = LabelPlate;
            markLabels.Add(go);
        }
    }

    // ----- The leg's cues as a whole -----

    public partial void BuildLegVisuals()
    {
        BuildTrail(targetIdx);
        BuildMarkers(targetIdx);
        BuildMarkLabels(targetIdx);
        if (origin != null && targetIdx >= 0 && targetIdx < points.Count)
            BuildBeacon(origin.TransformPoint(Floor(points[targetIdx])));
        ApplyHeadStateToAr(true);
    }

    /// <summary>The end of a leg: markers, labels, the beacon and the start arrow go, the trail is switched off.</summary>
    internal partial void ClearLegCues()
    {
        foreach (var m in markers) Scene.Destroy(m.go);
        markers.Clear();
        ClearMarkLabels();
        Scene.Destroy(beacon);
        beacon = null;
        beaconRing = null;
        Scene.Destroy(startArrow);
        startArrow = null;
        if (trail != null) trail.Enabled = false;
        SyncTrailVisible();
    }

    /// <summary>A paused trip: the cues go out of sight but stay for the resumed leg to rebuild.</summary>
    private partial void HideLegCues()
    {
        if (trail != null && !trail.Destroyed) trail.Enabled = false;
        SyncTrailVisible();
        foreach (var m in markers)
            if (m.go is { Destroyed: false }) m.go.SetActive(false);
        foreach (var l in markLabels)
            if (l is { Destroyed: false }) l.SetActive(false);
        if (beacon is { Destroyed: false }) beacon.SetActive(false);
        if (startArrow is { Destroyed: false }) startArrow.SetActive(false);
    }

    // ----- Each frame -----

    private partial void Animate()
    {
        float now = Platform.Clock.Time, dt = Platform.Clock.DeltaTime;
        bool nav = state == Screen.Navigating;
        if (trail is { Destroyed: false, Enabled: true })
        {
            if (trailDirectional)
            {
                scroll -= TRAIL_SCROLL * dt;
                // Kept within one repeat so the offset never loses precision on a long walk.
                scroll -= MathF.Floor(scroll);
                trail.Material.TextureOffset = new Vector2(scroll, 0);
            }
            else trail.Material.TextureOffset = Vector2.Zero;
            trail.StartWidth = trail.EndWidth = cueEmph * trailBaseW;
        }

        float p = (MathF.Sin(4f * now) + 1f) / 2f;
        bool outdoor = nav && navSegOutdoorUi;
        float b = outdoor ? 2.4f : 1f;
        var cam = arCamera?.Transform.Position ?? Vector3.Zero;
        for (int k = 0; k < markers.Count; k++)
        {
            var m = markers[k];
            if (m.go == null || m.go.Destroyed) continue;
            float dist = outdoor && arCamera != null ? Vector3.Distance(m.go.Transform.Position, cam) : float.MaxValue;
            bool want = TrailPlan.MarkerWanted(nav, arCuesVisible, m.seg, navIdx, outdoor, dist, bigArrowOn, k);
            if (m.go.ActiveSelf != want) m.go.SetActive(want);
            if (want) m.go.Transform.LocalScale = new Vector3(markScale * b * cueEmph * TrailPlan.MarkerPulse(m.seg, navIdx, p));
        }

        if (beacon != null && !beacon.Destroyed)
        {
            beacon.Transform.LocalScale = new Vector3(1f, 1f + 0.22f * p, 1f);
            if (beaconRing != null) Ring(beaconRing, 0.4f + 0.45f * p);
        }

        if (!nav)
        {
            if (startSector is { ActiveSelf: true }) startSector.SetActive(false);
            if (bigArrowGo is { ActiveSelf: true }) bigArrowGo.SetActive(false);
            if (turnArrowGo is { ActiveSelf: true }) turnArrowGo.SetActive(false);
        }

        if (arCamera != null)
            foreach (var l in markLabels)
            {
                var d = l.Transform.Position - cam;
                if (d.LengthSquared() > 1e-8f) l.Transform.Rotation = Rotations.LookRotation(d, Vector3.UnitY);
                // Nearer than LABEL_FULL_M a label keeps the size it has there on the screen, not growing past it.
                float k = Math.Clamp(d.Length() / LABEL_FULL_M, LABEL_MIN_SCALE, 1f);
                l.Transform.LocalScale = new Vector3(k, k, k);
            }
        // Once arrived, the beacon steps back: a small marker, no longer a third of the screen.
        if (beacon is { Destroyed: false } bc)
        {
            float want = state == Screen.Arrived ? BEACON_ARRIVED_SCALE : 1f;
            if (bc.Transform.LocalScale.X != want) bc.Transform.LocalScale = new Vector3(want, want, want);
        }
    }
}
