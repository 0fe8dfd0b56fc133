using System.Numerics;
using Velto.Engine.Ar;
using Velto.Engine.Scene;
using Velto.Engine.Tasks;
using Velto.Engine.Ui;

namespace Velto;

// Fields shared by more than one concern of the controller. Working state of a single concern is
// declared, private, in that concern's file. Vectors are metres in the route frame unless noted.
// Each field says who writes it; everyone else only reads it.
//
// Three shared fields arrive with their subsystems and are declared there:
//   pdr         — PedestrianTracker, the step tracker component created at start-up
//   vorn        — VornGps, the GPS and compass component created at start-up
//   researchCfg — FusionCore.Config, the fusion configuration in force (initially preset 6)
public partial class NavController
{
    /// <summary>Current screen; written only by Go.</summary>
    public Screen state { get; private set; } = Screen.Home;

    // Preferences (settings screen).
    /// <summary>1 = Arabic interface voice and phrases, anything else English. Written by the settings (and LoadPrefs).</summary>
    public VoiceLanguage lang { get; private set; } = VoiceLanguage.English;
    /// <summary>Spoken guidance on; mirrored into the run's speech. Written by the settings.</summary>
    public bool voiceOn { get; private set; } = true;
    /// <summary>0 arrows, 1 footprints, 2 big panels. Written by the settings.</summary>
    public CueStyle cueStyle { get; private set; } = CueStyle.Arrows;
    /// <summary>GPS-held outdoor overlay allowed. Written by the settings.</summary>
    public bool gpsLockEnabled { get; private set; } = true;

    /// <summary>The route book; replaced once by LoadBook at start-up, then changed in place by whoever changes routes, each followed by SaveBook.</summary>
    public RouteBook book { get; private set; } = new();

    /// <summary>Working polyline in the route frame: the open walk's (the recording session's own list, from Set Start on), or a copy of the active route (written by the leg start).</summary>
    public List<Vector3> points { get; private set; } = new();
    /// <summary>Stops marked during the current recording. Written by recording (start, Mark Stop, save).</summary>
    public List<Stop> stops => recSession.Stops;
    /// <summary>The application's services of this run (speech, …), made by the installer.</summary>
    public AppRun Run => appRun ??= AppRun.For(Platform);
    private AppRun? appRun;
    /// <summary>The open recording: its state, point times and segments.</summary>
    public readonly RecordingSession recSession = new();
    /// <summary>Indoor/outdoor segments of the current recording. Written by recording and the indoor/outdoor hand-off.</summary>
    public List<RecSeg>? recSegs => recSession.Segs;
    /// <summary>Route being re-recorded, if any. Written by route management.</summary>
    public RouteDef? rerecordTarget { get; private set; } = null;
    /// <summary>Last recorded sample position. Written by the sampler.</summary>
    private Vector3 lastRec = Vector3.Zero;

    /// <summary>The route frame ("RouteOrigin", created on first use); moved only through it, by the recording start and every anchoring.</summary>
    public RouteFrame frame => frameOwner ??= NewFrame();
    private RouteFrame? frameOwner;
    /// <summary>Pose of the route frame in the AR world; null before the first anchoring.</summary>
    public Transform? origin => frameOwner?.Origin;
    /// <summary>AR-session generation; poses saved with an older stamp are stale. Advanced by AR restarts and by coming back from the background.</summary>
    public int frameStamp { get; private set; } = 1;
    /// <summary>Route recorded in the current AR session, with the stamp it was saved under. Written by saving a recording.</summary>
    public RouteDef? sessionFrameRoute { get; private set; } = null;
    private int sessionFrameStamp = 0;

    /// <summary>Camera position used by recording and navigation; written only by the frame (the step tracker feed).</summary>
    public Vector3 camFused { get; private set; } = Vector3.Zero;
    /// <summary>Step counting currently carries the position; written only by the frame with camFused.</summary>
    public bool pdrActive { get; private set; } = false;

    /// <summary>The pending or current recording is outdoor (GPS) rather than indoor (AR). Written by the scan screen's mode chip and the hand-off.</summary>
    public bool outdoorMode { get; private set; } = false;
    /// <summary>The user chose indoor/outdoor by hand on the scan screen. Written by the mode chip.</summary>
    public bool modeForced { get; private set; } = false;
    /// <summary>A recording start waits for AR tracking. Set by SetStart, cleared by Go and the frame.</summary>
    public bool pendingStart { get; private set; } = false;
    /// <summary>After locating, go on to record instead of showing the home screen. Set by the record action, cleared by Go.</summary>
    public bool recordAfterLocate { get; private set; } = false;

    /// <summary>Route being navigated. Written by the leg start and StopNav.</summary>
    public RouteDef? activeRoute { get; private set; } = null;
    /// <summary>Index in points of the progress point reached so far. Written by the navigation tick and position fixes (session start fix, recenter, sign scan).</summary>
    public int navIdx = 0;
    /// <summary>Index in points of the current leg's target; with targetName, written only by the leg start.</summary>
    public int targetIdx { get; private set; } = 0;
    public string targetName { get; private set; } = "";
    /// <summary>The navigation is on an outdoor segment. Written by the navigation tick.</summary>
    public bool navSegOutdoorUi { get; private set; } = false;
    /// <summary>Guidance is held. Written by pause and resume.</summary>
    public bool navPaused { get; private set; } = false;
    /// <summary>Guidance waits for a fresh position fix after a resume. Set by resume, cleared by the leg start.</summary>
    public bool resumeGuidanceHold { get; private set; } = false;
    /// <summary>Outdoor guidance task restarted after a resume; stopped before a restart. Written by resume.</summary>
    private TaskHandle? resumeCo = null;

    /// <summary>Where the user is: a place node and whether the position is fixed there. Set by the locate flows, sign scans, arrival and saving.</summary>
    public readonly CurrentPlace place = new();
    public string curNode => place.Node;
    public bool positionFixed => place.Fixed;
    /// <summary>The leg waiting for a locate (route, target index, name). Written by the navigate screens, pause and resume.</summary>
    public RouteDef? pendingRoute { get; private set; } = null;
    public int pendingIdx { get; private set; } = 0;
    public string pendingNm { get; private set; } = "";

    /// <summary>The navigation screen's Aim button; built by the HUD, shown and hidden by the aim concern.</summary>
    private UiButton? navAimBtn = null;

    /// <summary>Filtered navigation position in the route frame. Written by the position sources.</summary>
    public Vector3 navPosF { get; private set; } = Vector3.Zero;
    /// <summary>Horizontal accuracy of the current GPS position, metres. Written by the position sources.</summary>
    public float gpsAccCur { get; private set; } = 999f;
    /// <summary>Last untrimmed GPS position in the route frame and its frame time, s. Written by the position sources.</summary>
    private Vector3 lastGpsRawL = Vector3.Zero;
    private float lastGpsRawT = -99f;
    /// <summary>Offset added to the GPS position while scanTrimFor is the active route. Written by sign fixes and the position sources.</summary>
    private Vector3 scanTrim = Vector3.Zero;
    private RouteDef? scanTrimFor = null;
    /// <summary>Earliest frame time of the next outdoor re-anchoring, s. Written by outdoor guidance and sign fixes.</summary>
    private float nextReanchorT = 0f;

    /// <summary>A saved-place capture is in progress. Written by saved places.</summary>
    public bool placeCapture { get; private set; } = false;
    /// <summary>Index of the saved place being re-captured, −1 for a new place. Written by saved places.</summary>
    public int resavePlaceIdx { get; private set; } = -1;
    /// <summary>Known place nodes; written only by BuildGraph.</summary>
    public List<string> nodeList { get; private set; } = new();

    /// <summary>How far the route's direction on the ground is trusted; with headSource and headSourceT, written only by SetHeadState.</summary>
    public HeadState headState { get; private set; } = HeadState.Unknown;
    public string headSource { get; private set; } = "none";
    /// <summary>Frame time of the last head-state change, seconds.</summary>
    public float headSourceT { get; private set; } = -1f;
    /// <summary>The last north-to-world yaw was validated. Written by outdoor anchoring; cleared on resume.</summary>
    public bool lastNorthYawValidated { get; private set; } = false;

    /// <summary>The reverse route saved by the last recording, with the fused camera position, frame time (s) and AR generation at that save. Written by saving a recording.</summary>
    private RouteDef? recEndRouteRev = null;
    private Vector3 recEndCam = Vector3.Zero;
    private float recEndT = -9999f;
    private int recEndStamp = -1;
    /// <summary>World yaw of geographic north (degrees) and the AR generation it belongs to. Written by outdoor anchoring, the GPS lock and the course check.</summary>
    private float lastNorthYawW = 0f;
    private int lastNorthYawStamp = -1;
    /// <summary>The last outdoor anchoring reused the session's yaw, and that yaw was proven. Written by outdoor anchoring.</summary>
    private bool lastAnchorSessionYaw = false;
    private bool lastAnchorProven = false;
    /// <summary>The route line is shown. Written by the trail.</summary>
    public bool trailVisible { get; private set; } = false;

    /// <summary>Research lock of the position source, index into TIER_NAMES; 4 forces step counting. Written by the research panel.</summary>
    public TierLock tierLock { get; private set; } = TierLock.Auto;
    /// <summary>Research configuration number and the labels of the logs. Written by the research panel (and LoadPrefs).</summary>
    public ResearchMode researchMode { get; private set; } = ResearchMode.Deploy;
    public string researchSite { get; private set; } = "S1";
    public string researchRoute { get; private set; } = "R1";

    /// <summary>A storage notice waiting to be shown as a toast. Set by the book, shown and cleared by the frame.</summary>
    public string? pendingVaultNotice { get; private set; } = null;
    /// <summary>The storage-problem card was shown once this run. Written by the book's notices.</summary>
    private bool vaultNoticeShown = false;

    /// <summary>Open touch keyboard and its completion handler; written only by AskName and the keyboard polling.</summary>
    public TouchKeyboard? kb { get; private set; } = null;
    private Action<string>? kbDone = null;

    /// <summary>Frame time at which the toast hides, seconds; written only by Toast.</summary>
    private float toastUntil = 0f;
    private float toastRefitAt;
    /// <summary>Escape watchdog timer, seconds; −1 while some control is visible. Written only by the watchdog.</summary>
    private float noUiSince = -1f;
    /// <summary>Frame time since which the Aim button has been visible, −1 while hidden. Written by the aim button and the leg start.</summary>
    public float navAimHintT { get; private set; } = -1f;
    public bool navAimHintShown { get; private set; } = false;
    /// <summary>The navigation mini-map is at its large size; written only by the frame.</summary>
    private bool miniBig = false;

    // Bound when the scene is set up (start-up fills them from the platform when unbound).
    public Camera? arCamera { get; private set; } = null;
    private IArSession? arSession = null;
    private IArRaycaster? raycaster = null;

    // Class-wide values.
    /// <summary>One reused list of plane-raycast hits (per controller, so parallel hosts do not share it).</summary>
    public readonly List<ArRaycastHit> hits = new();
    public const bool PROV_GROUND_CUES = false;
    public static readonly string[] HEAD_VALIDATE_WHITELIST =
    {
        "anchor_aim", "anchor_session_exact", "anchor_map_exact", "session_yaw_proven", "course_confirmed",
        "walk_fit",
    };
    public static readonly string[] TIER_NAMES = { "Auto", "VIO", "VORN", "GPSLock", "PDR" };
}
