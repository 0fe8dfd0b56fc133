using System.Numerics;
using Velto.Engine.Scene;

namespace Velto;

// How much of the AR guidance shows by how far the route's direction is trusted, the two large
// floor arrows of outdoor segments, the pulsing arrow at the start of a leg and the start sector.
public partial class NavController
{
    /// <summary>Heading state and segment kind (1 outdoor, 0 indoor) at the last styling.</summary>
    private int arHeadApplied = -1, arSegKindApplied = -1;
    private SceneObject? bigArrowGo, turnArrowGo;
    private Mesh? bigArrowMesh, turnArcMesh;
    /// <summary>A floor arrow was requested this tick.</summary>
    public bool bigArrowOn { get; private set; } = false;
    public SceneObject? startArrow { get; private set; }
    private int startArrowIdx = 0;
    public SceneObject? startSector { get; private set; }
    public MeshRenderer? startSectorMf { get; private set; }
    /// <summary>Half-angle the sector mesh was built for, degrees; −1 = none.</summary>
    public float startSectorHalfBuilt { get; private set; } = -1f;

    public const float START_ARROW_SCALE = 1.7f;
    /// <summary>The start arrow goes once the user is this far from it (m, 3D).</summary>
    public const float START_ARROW_LEAVE_M = 3f;

    public partial void ApplyHeadStateToAr(bool force)
    {
        int k = navSegOutdoorUi ? 1 : 0;
        if ((int)headState != arHeadApplied || k != arSegKindApplied)
        {
            arHeadApplied = (int)headState;
            arSegKindApplied = k;
            ResearchLogger.Event("ar_cues", "head_state", headState.ToString(), "segment", k == 1 ? "outdoor" : "indoor",
                "suppressed", arSceneSuppressed ? "1" : "0", "head_source", headSource);
        }
        else if (!force) return;

        var rules = CueRules.For(headState, arSceneSuppressed, PROV_GROUND_CUES, trail?.PositionCount ?? 0);
        if (matAhead != null) matAhead.Color = MarkGreen;
        if (beaconRing != null) beaconRing.Material.Color = MarkGreen;
        if (trail != null)
        {
            trail.Enabled = rules.trailOn;
            SetTrailStyle(k == 1, headState != HeadState.Validated);
            SyncTrailVisible();
        }
        arCuesVisible = rules.cuesVisible;
        foreach (var m in markers)
            if (m.go != null) SetShown(m.go, arCuesVisible && m.seg >= navIdx);
        foreach (var l in markLabels) SetShown(l, rules.show);
        if (startArrow != null) SetShown(startArrow, arCuesVisible);
        if (beacon != null) SetShown(beacon, rules.show);
    }

    private static void SetShown(SceneObject o, bool on)
    {
        if (o.ActiveSelf != on) o.SetActive(on);
    }

    // ----- Floor arrows -----

    public void EnsureBoldArrowAssets()
    {
        bigArrowMesh ??= CueShapes.BigArrowMesh();
        turnArcMesh ??= CueShapes.TurnArcMesh();
    }

    public SceneObject MakeBoldGo(string nm, Mesh m)
    {
        var go = Scene.Create(nm);
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = m;
        mr.Material = matAhead!;
        return go;
    }

    /// <summary>Once per navigation tick: the straight-ahead and turn arrows (world positions and directions).</summary>
    internal partial void UpdateBoldArrows(bool showFwd, Vector3 fwdPos, Vector3 fwdDir, bool showTurn, Vector3 turnPos, Vector3 turnInDir, bool turnRight)
    {
        bigArrowOn = showFwd || showTurn;
        if (!bigArrowOn)
        {
            if (bigArrowGo is { ActiveSelf: true }) bigArrowGo.SetActive(false);
            if (turnArrowGo is { ActiveSelf: true }) turnArrowGo.SetActive(false);
            return;
        }
        if (matAhead == null) return;
        EnsureBoldArrowAssets();
        if (bigArrowGo == null || bigArrowGo.Destroyed) bigArrowGo = MakeBoldGo("BigArrow", bigArrowMesh!);
        if (turnArrowGo == null || turnArrowGo.Destroyed) turnArrowGo = MakeBoldGo("TurnArrowBig", turnArcMesh!);

        if (showFwd && fwdDir.LengthSquared() > 1e-4f)
        {
            bigArrowGo.Transform.SetPositionAndRotation(fwdPos + new Vector3(0, 0.06f, 0), Rotations.LookRotation(Vector3.Normalize(fwdDir), Vector3.UnitY));
            SetShown(bigArrowGo, true);
        }
        else SetShown(bigArrowGo, false);

        if (showTurn && turnInDir.LengthSquared() > 1e-4f)
        {
            turnArrowGo.Transform.SetPositionAndRotation(turnPos + new Vector3(0, 0.06f, 0), Rotations.LookRotation(Vector3.Normalize(turnInDir), Vector3.UnitY));
            // A left turn is the right-turn shape mirrored across its own forward axis.
            turnArrowGo.Transform.LocalScale = new Vector3(turnRight ? 1f : -1f, 1f, 1f);
            SetShown(turnArrowGo, true);
        }
        else SetShown(turnArrowGo, false);
    }

    // ----- Start arrow -----

    internal partial void BuildStartArrow(int idx)
    {
        Scene.Destroy(startArrow);
        startArrow = null;
        if (origin == null || points.Count < 2) return;
        EnsureMeshes();
        var d = RouteForward(idx);
        d.Y = 0;
        if (d.LengthSquared() < 1e-4f) return;
        startArrowIdx = Math.Clamp(idx, 0, points.Count - 1);
        startArrow = Scene.Create("StartArrow", origin);
        startArrow.Transform.LocalPosition = Floor(points[startArrowIdx]) + new Vector3(0, 0.12f, 0);
        startArrow.Transform.LocalRotation = Rotations.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        startArrow.Transform.LocalScale = new Vector3(START_ARROW_SCALE);
        var mr = startArrow.AddComponent<MeshRenderer>();
        mr.Mesh = arrowMesh;
        mr.Material = matAhead!;
        if (!arCuesVisible) startArrow.SetActive(false);
    }

    /// <summary>The start arrow pulses, and goes once passed or once the filtered route-frame position is more than 3 m away.</summary>
    public void StartArrowTick(Vector3 posR)
    {
        if (startArrow == null) return;
        if (startArrow.Destroyed)
        {
            startArrow = null;
            return;
        }
        float s = START_ARROW_SCALE + 0.28f * MathF.Sin(3f * Platform.Clock.Time);
        startArrow.Transform.LocalScale = new Vector3(s);
        int i = Math.Clamp(startArrowIdx, 0, Math.Max(0, points.Count - 1));
        bool far = points.Count > 0 && Vector3.Distance(posR, Floor(points[i])) > START_ARROW_LEAVE_M;
        if (navIdx > startArrowIdx + 1 || far)
        {
            Scene.Destroy(startArrow);
            startArrow = null;
        }
    }

    // ----- Start sector -----

    /// <summary>A translucent fan on the floor at ground, opening ±halfDeg around dirW (world).</summary>
    internal partial void UpdateStartSector(bool show, Vector3 ground, Vector3 dirW, float halfDeg)
    {
        if (!show)
        {
            if (startSector is { ActiveSelf: true }) startSector.SetActive(false);
            return;
        }
        if (startSector == null || startSector.Destroyed)
        {
            startSector = Scene.Create("StartSector");
            startSectorMf = startSector.AddComponent<MeshRenderer>();
            startSectorMf.Material = new Material(ShaderKind.UnlitTransparent) { Color = Amber.WithAlpha(0.32f) };
            startSectorHalfBuilt = -1f;
        }
        if (MathF.Abs(halfDeg - startSectorHalfBuilt) > 5f)
        {
            startSectorMf!.Mesh = CueShapes.SectorMesh(halfDeg, startSectorMf.Mesh);
            startSectorHalfBuilt = halfDeg;
        }
        var h = new Vector3(dirW.X, 0, dirW.Z);
        if (h.LengthSquared() < 1e-4f) return;
        startSector.Transform.SetPositionAndRotation(ground + new Vector3(0, 0.03f, 0), Rotations.LookRotation(Vector3.Normalize(h), Vector3.UnitY));
        SetShown(startSector, true);
    }
}
