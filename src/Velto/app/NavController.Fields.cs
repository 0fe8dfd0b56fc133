using System.Numerics;
using Velto.Engine.Ar;
using Velto.Engine.Scene;
using Velto.Engine.Tasks;
using Velto.Engine.Ui;

namespace Velto;

// Fields shared by more than one concern of the controller. Working state of a single concern is
// declared in that concern's file. Vectors are metres in the route frame unless noted.
//
// Three shared fields arrive with their subsystems and are declared there:
//   pdr         — PedestrianTracker, the step tracker component created at start-up
//   vorn        — VornGps, the GPS and compass component created at start-up
//   researchCfg — FusionCore.Config, the fusion configuration in force (initially preset 6)
public partial class NavController
{
    /// <summary>Current screen; written only by Go.</summary>
    public S state = S.Home;

    // Preferences (settings screen).
    /// <summary>1 = Arabic interface voice and phrases, anything else English.</summary>
    public int lang = 0;
    /// <summary>Spoken guidance on; mirrored into TTS.Enabled.</summary>
    public bool voiceOn = true;
    /// <summary>0 arrows, 1 footprints, 2 big panels.</summary>
    public int cueStyle = 0;
    /// <summary>GPS-held outdoor overlay allowed.</summary>
    public bool gpsLockEnabled = true;

    /// <summary>The route book; replaced once by LoadBook at start-up, then changed in place.</summary>
    public RouteBook book = new();

    /// <summary>Working polyline in the route frame: the recording, or a copy of the active route.</summary>
    public List<Vector3> points = new();
    /// <summary>Stops marked during the current recording.</summary>
    public List<Stop> stops = new();
    /// <summary>Indoor/outdoor segments of the current recording.</summary>
    public List<RecSeg>? recSegs = null;
    public RouteDef? rerecordTarget = null;
    /// <summary>Last recorded sample position.</summary>
    public Vector3 lastRec = Vector3.Zero;

    /// <summary>Pose of the route frame in the AR world ("RouteOrigin", created on first use).</summary>
    public Transform? origin = null;
    /// <summary>AR-session generation; poses saved with an older stamp are stale.</summary>
    public int frameStamp = 1;
    public RouteDef? sessionFrameRoute = null;
    public int sessionFrameStamp = 0;

    /// <summary>Camera position used by recording and navigation, written every frame.</summary>
    public Vector3 camFused = Vector3.Zero;
    /// <summary>Step counting currently carries the position.</summary>
    public bool pdrActive = false;

    /// <summary>The pending or current recording is outdoor (GPS) rather than indoor (AR).</summary>
    public bool outdoorMode = false;
    /// <summary>The user chose indoor/outdoor by hand on the scan screen.</summary>
    public bool modeForced = false;
    /// <summary>A recording start waits for AR tracking.</summary>
    public bool pendingStart = false;
    /// <summary>After locating, go on to record instead of showing the home screen.</summary>
    public bool recordAfterLocate = false;

    public RouteDef? activeRoute = null;
    /// <summary>Index in points of the progress point reached so far.</summary>
    public int navIdx = 0;
    /// <summary>Index in points of the current leg's target.</summary>
    public int targetIdx = 0;
    public string targetName = "";
    public bool navSegOutdoorUi = false;
    public bool navPaused = false;
    public bool resumeGuidanceHold = false;
    /// <summary>Outdoor guidance task restarted after a resume; stopped before a restart.</summary>
    public TaskHandle? resumeCo = null;

    /// <summary>Place node where the user is.</summary>
    public string curNode = "";
    public bool positionFixed = false;
    public RouteDef? pendingRoute = null;
    public int pendingIdx = 0;
    public string pendingNm = "";

    public bool placeCapture = false;
    /// <summary>Index of the saved place being re-captured, −1 for a new place.</summary>
    public int resavePlaceIdx = -1;
    /// <summary>Known place nodes.</summary>
    public List<string> nodeList = new();

    public HeadState headState = HeadState.Unknown;
    public string headSource = "none";
    /// <summary>Frame time of the last head-state change, seconds.</summary>
    public float headSourceT = -1f;
    public bool lastNorthYawValidated = false;

    /// <summary>Research lock of the position source, index into TIER_NAMES; 4 forces step counting.</summary>
    public int tierLock = 0;
    public int researchMode = 6;
    public string researchSite = "S1";
    public string researchRoute = "R1";

    /// <summary>A storage notice waiting to be shown as a toast.</summary>
    public string? pendingVaultNotice = null;
    /// <summary>The storage-problem card was shown once this run.</summary>
    public bool vaultNoticeShown = false;

    /// <summary>Open touch keyboard and its completion handler.</summary>
    public TouchKeyboard? kb = null;
    public Action<string>? kbDone = null;

    /// <summary>Frame time at which the toast hides, seconds.</summary>
    public float toastUntil = 0f;
    /// <summary>Escape watchdog timer, seconds; −1 while some control is visible.</summary>
    public float noUiSince = -1f;
    /// <summary>Frame time since which the Aim button has been visible, −1 while hidden.</summary>
    public float navAimHintT = -1f;
    public bool navAimHintShown = false;
    /// <summary>The navigation mini-map is at its large size.</summary>
    public bool miniBig = false;

    // Bound when the scene is set up (start-up fills them from the platform when unbound).
    public Camera? arCamera = null;
    public IArSession? arSession = null;
    public IArRaycaster? raycaster = null;

    // Class-wide values.
    /// <summary>One reused list of plane-raycast hits (per controller, so parallel hosts do not share it).</summary>
    public readonly List<ArRaycastHit> hits = new();
    public const bool PROV_GROUND_CUES = false;
    public static readonly string[] HEAD_VALIDATE_WHITELIST =
    {
        "anchor_aim", "anchor_session_exact", "anchor_map_exact", "session_yaw_proven", "course_confirmed",
    };
    public static readonly string[] TIER_NAMES = { "Auto", "VIO", "VORN", "GPSLock", "PDR" };
}
