using System.Numerics;

namespace Velto;

/// <summary>What the position-sources stage takes each navigating tick: the sources' raw readings and the settings that limit them.</summary>
public readonly record struct SourceInputs
{
    /// <summary>Real time since start-up, seconds (the selector's dwell clock).</summary>
    public double T { get; init; }
    /// <summary>Frame time and its step, seconds (the camera-loss hold, the bridge decay).</summary>
    public float Now { get; init; }
    public float Dt { get; init; }
    /// <summary>The leg's segment at the progress index is outdoors.</summary>
    public bool Outdoor { get; init; }

    /// <summary>The AR session: tracking, relocalising, starting up, tracking with a limit; its pose jitter, metres.</summary>
    public bool Tracking { get; init; }
    public bool Relocalizing { get; init; }
    public bool Initializing { get; init; }
    public bool Limited { get; init; }
    public double VioJitterM { get; init; }
    /// <summary>Outdoors: the route frame, set at a known point, still places the camera more surely than the fixes, so the camera's confidence does not fade with its walk.</summary>
    public bool FrameSurerThanGps { get; init; }
    /// <summary>The fused camera (carried by step counting through a loss) in the route frame and in the world.</summary>
    public Vector3 CamR { get; init; }
    public Vector3 CamW { get; init; }
    /// <summary>The camera source's position, route frame: outdoors while the walk fit drives, the fit's map of the camera; else <see cref="CamR"/>.</summary>
    public Vector3 VioR { get; init; }

    /// <summary>The phone's heading on the ground from the camera (world, unit), and from the compass where it is usable (else null).</summary>
    public Vector3 CameraFacingW { get; init; }
    public Vector3? CompassFacingW { get; init; }

    /// <summary>This tick has a usable GPS position (route frame, metres) with this confidence (0..1).</summary>
    public bool GpsOk { get; init; }
    public Vector3 GpsR { get; init; }
    public double GpsConf { get; init; }

    /// <summary>Step counting carries on a loss; the distance it has counted, metres; it may carry now (enabled, not capped).</summary>
    public bool PdrActive { get; init; }
    public float PdrDistM { get; init; }
    public bool PdrUsable { get; init; }

    /// <summary>The user's tier lock; a locked research run (which ignores the tier lock and the incumbency bonus).</summary>
    public TierLock Tier { get; init; }
    public bool ResearchLocked { get; init; }
    /// <summary>Select by confidence (else by the segment's order of sources); the bridge's mode.</summary>
    public bool ConfSelect { get; init; }
    public FusionCore.BridgeMode Bridge { get; init; }

    /// <summary>The tier that limits the sources: a locked research run uses them all.</summary>
    public TierLock EffectiveTier => ResearchLocked ? TierLock.Auto : Tier;
}

/// <summary>The source the stage chose this tick, where it puts the user, and the switch when it changed.</summary>
public readonly record struct SourceChoice(
    /// <summary>The chosen source (None: nothing carries the user) and the selector's reason.</summary>
    FusionCore.Source Source,
    string Reason,
    /// <summary>The chosen source's own position and the bridged one, route frame, metres.</summary>
    Vector3 SrcR,
    Vector3 EffR,
    /// <summary>The chosen source's confidence (0..1).</summary>
    double Confidence,
    /// <summary>The source of the tick before; the jump the bridge took up on a switch, metres; the old source's confidence.</summary>
    FusionCore.Source From,
    double SwitchJumpM,
    double FromConfidence)
{
    /// <summary>The source changed from one that carried the user to another.</summary>
    public bool Switched => Source != FusionCore.Source.None && From != FusionCore.Source.None && From != Source;
}

/// <summary>
/// The position-sources stage of the navigation tick: the confidences of camera, GPS and step
/// counting, the camera's short loss hold, the selector with its incumbency bonus and dwell, the
/// continuity bridge across a switch, and the position and heading filter. Its working state is
/// private; it hands on a <see cref="SourceChoice"/> and then a <see cref="PositionEstimate"/>.
/// </summary>
public sealed class PositionSourceStage
{
    /// <summary>Seconds the camera still counts as healthy after a loss.</summary>
    public const float VIO_LOST_HOLD = 0.8f;
    /// <summary>Incumbency bonus of the selected source.</summary>
    public const double SWITCH_HYST = 0.1;
    /// <summary>Time constants of the position and heading filters, seconds.</summary>
    public const float POS_TAU = 0.12f, HEAD_TAU = 0.18f;

    private readonly FusionCore.SelectorState selector = new();
    private readonly FusionCore.ContinuityBridge bridge = new();
    private bool vioLost;
    private float vioLostSinceT = -99f;
    private double cVioLastHealthy = 1.0;
    private bool outInit;
    private Vector3 outPrev;
    private Vector3 lastEff;
    private double lastConf;
    private SourceChoice choice = new(FusionCore.Source.None, "", Vector3.Zero, Vector3.Zero, 0, FusionCore.Source.None, 0, 0);
    private bool filtInit;
    private Vector3 posF, fwdF = Vector3.UnitZ;
    /// <summary>The heading the filter turns toward this tick (world).</summary>
    private Vector3 headRef;

    /// <summary>The selector (its current source, margin and dwell) and the bridge (its offset), for the research rows.</summary>
    public FusionCore.SelectorState Selector => selector;
    public FusionCore.ContinuityBridge Bridge => bridge;

    /// <summary>Camera confidences: by session state, with jitter, the one offered to the selector; GPS and step counting.</summary>
    public double CVioState { get; private set; }
    public double CVioFull { get; private set; }
    public double CVioSel { get; private set; }
    public double CGps { get; private set; }
    public double CPdr { get; private set; }

    /// <summary>Camera distance walked on the current outdoor segment, metres.</summary>
    public float OutdoorCamDist { get; private set; }

    /// <summary>This tick's choice; after a tick with no source, position and confidence stay those of the last source.</summary>
    public SourceChoice Choice => choice;

    /// <summary>The filter holds a position; the filtered position (route frame) and heading (world).</summary>
    public bool FilterReady => filtInit;
    public Vector3 PosF => posF;
    public Vector3 FacingW => fwdF;

    /// <summary>A new leg: selector, bridge, loss hold, outdoor distance and filter start over.</summary>
    public void StartLeg(FusionCore.BridgeMode mode)
    {
        selector.Reset();
        bridge.Reset();
        bridge.Mode = mode;
        vioLost = false;
        vioLostSinceT = -99f;
        EnterSegment();
        filtInit = false;
    }

    /// <summary>A new segment of the leg: the outdoor camera distance counts from here.</summary>
    public void EnterSegment()
    {
        OutdoorCamDist = 0f;
        outInit = false;
    }

    /// <summary>The route frame moved or guidance resumes: the filter restarts at the next position.</summary>
    public void ResetFilter() => filtInit = false;

    public void SetBridgeMode(FusionCore.BridgeMode mode) => bridge.Mode = mode;

    /// <summary>The incumbency bonus: <see cref="SWITCH_HYST"/> for the selector's current source unless a research run locks the tier.</summary>
    public double Incumbent(FusionCore.Source src, bool researchLocked) =>
        researchLocked ? 0 : src == selector.Current ? SWITCH_HYST : 0;

    /// <summary>Chooses the source for this tick and bridges its position.</summary>
    public SourceChoice Select(in SourceInputs x)
    {
        bool tracking = x.Tracking;
        CVioState = FusionCore.VioStateConfidence(tracking, x.Relocalizing, x.Initializing, tracking && x.Limited);
        CVioFull = FusionCore.VioFullConfidence(CVioState, x.VioJitterM);
        if (tracking) cVioLastHealthy = CVioFull;
        CPdr = x.PdrActive ? FusionCore.PdrConfidence(cVioLastHealthy, x.PdrDistM) : 0;
        CGps = x.GpsOk ? x.GpsConf : 0;
        if (x.Outdoor)
        {
            if (tracking) CountOutdoor(x.CamW);
            CVioSel = FusionCore.VioOutdoorConfidence(CVioFull, OutdoorCamDist);
            if (x.FrameSurerThanGps) CVioSel = CVioFull;
        }
        else CVioSel = CVioFull;

        bool vioHealthy;
        if (tracking)
        {
            vioHealthy = true;
            vioLost = false;
        }
        else
        {
            if (!vioLost)
            {
                vioLost = true;
                vioLostSinceT = x.Now;
            }
            vioHealthy = x.Now - vioLostSinceT < VIO_LOST_HOLD;
        }
        var tier = x.EffectiveTier;
        var input = new FusionCore.SelectorInput
        {
            t = x.T,
            segOutdoor = x.Outdoor,
            vornAvailable = x.GpsOk && tier is TierLock.Auto or TierLock.Vorn or TierLock.GpsLock,
            vioAvailable = vioHealthy && tier is TierLock.Auto or TierLock.Vio,
            pdrAvailable = x.PdrUsable && tier is TierLock.Auto or TierLock.Pdr,
            cVorn = CGps + Incumbent(FusionCore.Source.Vorn, x.ResearchLocked),
            cVio = CVioSel + Incumbent(FusionCore.Source.Vio, x.ResearchLocked),
            cPdr = CPdr + Incumbent(FusionCore.Source.Pdr, x.ResearchLocked),
            confSelect = x.ConfSelect,
        };
        var from = selector.Current;
        var v = selector.Decide(input, out string why);
        if (v == FusionCore.Source.None)
        {
            choice = choice with { Source = v, Reason = why, From = from, SwitchJumpM = 0 };
            return choice;
        }

        var src = v == FusionCore.Source.Vorn ? x.GpsR : v == FusionCore.Source.Vio ? x.VioR : x.CamR;
        bridge.Mode = x.Bridge;
        double cNew = v == FusionCore.Source.Vorn ? CGps : v == FusionCore.Source.Vio ? CVioSel : CPdr;
        double jump = 0;
        double fromConf = lastConf;
        if (from == FusionCore.Source.None) bridge.Reset();
        else if (from != v)
            jump = bridge.OnSourceChange(lastEff.X, lastEff.Y, lastEff.Z, src.X, src.Y, src.Z, cNew, v != FusionCore.Source.Vorn);
        bridge.Step(x.Dt);
        var eff = new Vector3((float)bridge.EffX(src.X), (float)bridge.EffY(src.Y), (float)bridge.EffZ(src.Z));
        lastEff = eff;
        lastConf = cNew;
        // GPS with the camera lost: the compass shows the heading, else the heading held so far.
        headRef = v == FusionCore.Source.Vorn && !tracking ? x.CompassFacingW ?? fwdF : x.CameraFacingW;
        choice = new SourceChoice(v, why, src, eff, cNew, from, jump, fromConf);
        return choice;
    }

    /// <summary>
    /// Smooths the bridged position (route frame) and the heading (world) of the last choice into the
    /// tick's estimate. Accuracy: the GPS accuracy where GPS carries the user, else the indoor one (metres).
    /// </summary>
    public PositionEstimate Filter(float dt, float gpsAccM, float indoorAccM, HeadState trust)
    {
        var eff = choice.EffR;
        var headingW = headRef;
        if (!filtInit)
        {
            posF = eff;
            fwdF = headingW;
            filtInit = true;
        }
        float a = Math.Clamp(1f - MathF.Exp(-dt / POS_TAU), 0f, 1f);
        posF += (eff - posF) * a;
        if (headingW.LengthSquared() > 1e-5f) fwdF = SlerpDir(fwdF, headingW, 1f - MathF.Exp(-dt / HEAD_TAU));
        return Estimate(gpsAccM, indoorAccM, trust);
    }

    /// <summary>The estimate from the filter as it stands.</summary>
    public PositionEstimate Estimate(float gpsAccM, float indoorAccM, HeadState trust) =>
        new(choice.Source, posF, choice.Source == FusionCore.Source.Vorn ? gpsAccM : indoorAccM, trust, choice.Confidence, fwdF);

    private void CountOutdoor(Vector3 cam)
    {
        if (!outInit)
        {
            outPrev = cam;
            outInit = true;
            return;
        }
        float d = RouteGeometry.FlatDist(cam, outPrev);
        if (d > 0.01f)
        {
            OutdoorCamDist += d;
            outPrev = cam;
        }
    }

    /// <summary>Spherical interpolation between two directions (unit result).</summary>
    public static Vector3 SlerpDir(Vector3 a, Vector3 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f) return lb < 1e-6f ? a : b / lb;
        if (lb < 1e-6f) return a / la;
        var ua = a / la;
        var ub = b / lb;
        float c = Math.Clamp(Vector3.Dot(ua, ub), -1f, 1f);
        float th = MathF.Acos(c);
        if (th < 1e-4f) return Vector3.Normalize(Vector3.Lerp(ua, ub, t));
        float s = MathF.Sin(th);
        if (s < 1e-4f)
        {
            // Opposite directions: turn about the vertical.
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * t);
            return Vector3.Transform(ua, q);
        }
        return ua * (MathF.Sin((1 - t) * th) / s) + ub * (MathF.Sin(t * th) / s);
    }
}
