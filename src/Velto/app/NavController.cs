using Velto.Engine;
using Velto.Engine.Ar;
using Velto.Engine.Scene;
using Velto.Engine.Ui;

namespace Velto;

/// <summary>The application's one controller; its members are spread over files by concern.</summary>
public partial class NavController : Component
{
    public const float TOAST_SECONDS = 2.2f;
    /// <summary>Seconds with nothing tappable on screen before the menu button is revealed.</summary>
    public const float ESCAPE_AFTER = 1.5f;
    public const int FRAME_RATE = 30;

    /// <summary>The controller updates before every other component of the frame.</summary>
    public override int UpdateOrder => -1000;

    // ----- Start-up -----

    public override void Start()
    {
        var res = Platform.Resources;
        fontRegular = res.LoadFont("Fonts/Poppins-Regular") ?? FontRef.Default;
        fontBold = res.LoadFont("Fonts/Poppins-Bold") ?? fontRegular;

        roundSprite = MakeRoundedSprite(22);
        pillSprite = MakeRoundedSprite(31);
        pillRimSprite = MakePillRimSprite();
        arrowSprite = MakeArrowSprite();

        arSession ??= Platform.ArSession;
        arCamera ??= Platform.ArCamera;
        raycaster ??= Platform.Raycaster;

        // 30 frames per second without vertical sync saves power on long walks with the camera on.
        Platform.Screen.VSyncCount = 0;
        Platform.Screen.TargetFrameRate = FRAME_RATE;
        if (arSession != null) arSession.MatchFrameRate = false;

        AttachSensorComponents();

        LoadPrefs();
        LoadBook();
        ShortenSavedNames();

        BuildUI();
        BuildReticle();

        MigrateLegacyMaps();

        StartupFlow();
        startupDone = true;
        if (storageCardPending) ShowStorageCard();
    }

    /// <summary>Start-up has finished: the interface exists and the first screen is chosen.</summary>
    public bool startupDone { get; private set; }

    /// <summary>Offers to resume a stored trip, otherwise asks where the user is.</summary>
    public void StartupFlow()
    {
        // The home and settings panels are both built visible, settings on top; settle on the
        // home screen first so that whatever follows (or nothing) lies over the right screen.
        Go(Screen.Home);
        if (HasTripState()) OfferResume();
        else ChoosePosition();
    }

    /// <summary>A trip was stored when the app last went to the background.</summary>
    public bool HasTripState() => Platform.Prefs.GetInt("trip_active", 0) == 1;

    public void OfferResume()
    {
        var pr = Platform.Prefs;
        string name = pr.GetString("trip_name", "");
        if (name.Length == 0) name = pr.GetString("trip_route", "");
        if (name.Length == 0) name = "your destination";
        Confirm("Resume your trip?", "Continue to \"" + name + "\" from where you left off?", "Resume", Green, () => ResumeTrip(), () =>
        {
            ClearTripState();
            ChoosePosition();
        }, "Start fresh");
    }

    // ----- Each frame -----

    public override void Update()
    {
        float now = Platform.Clock.Time;

        ApplySafeArea();
        if (statusPill != null) statusPill.Text = TrackLabel();
        PollKeyboard();

        if (!FeedStepTracker() && arCamera != null)
        {
            camFused = arCamera.Transform.Position;
            pdrActive = false;
        }

        if (state == Screen.Scan)
        {
            UpdateReticle();
            // A recording start that waited for tracking begins on the first tracking frame.
            if (pendingStart && arSession?.State == ArSessionState.SessionTracking)
            {
                pendingStart = false;
                SetStart();
            }
        }
        RecordingTick(state == Screen.Recording);
        RecordingMiniMapTick(state == Screen.Recording);
        AimYawTick();
        if (state == Screen.Mapping) MapTick();
        if (state == Screen.Navigating) NavTick();

        ResearchButtonsTick();
        AimButtonTick();
        PlaceLineTick();

        bool big = state == Screen.Navigating && headState != HeadState.Validated;
        if (big != miniBig)
        {
            miniBig = big;
            SizeMiniMap(big ? 440f : 300f);
        }

        EscapeWatchdog();
        Animate();

        // A screen opened under a shown toast may put a button where it sits: look again four times a second.
        if (toastBg != null && toastBg.Element.ActiveSelf && now <= toastUntil && now >= toastRefitAt)
        {
            toastRefitAt = now + 0.25f;
            FitToast();
        }
        if (toastBg != null && toastBg.Element.ActiveSelf && now > toastUntil)
        {
            toastBg.Element.SetActive(false);
            if (toastNext != null)
            {
                var next = toastNext;
                toastNext = null;
                Toast(next);
            }
        }
        if (pendingVaultNotice != null && toastBg != null)
        {
            Toast(pendingVaultNotice);
            pendingVaultNotice = null;
        }
    }

    // ----- Screen switch -----

    /// <summary>The only screen switch: sets the state and the visibility of every screen element.</summary>
    public void Go(Screen s)
    {
        if (s == Screen.Home && recordAfterLocate)
        {
            recordAfterLocate = false;
            if (positionFixed && !string.IsNullOrEmpty(curNode))
            {
                BeginScan();
                return;
            }
        }

        state = s;
        if (s != Screen.Scan) pendingStart = false;

        Platform.Screen.SleepTimeout = s is Screen.Scan or Screen.Recording or Screen.Navigating or Screen.Mapping
            ? SleepTimeout.NeverSleep
            : SleepTimeout.SystemSetting;

        bool trip = HasTripState();
        Show(homePanel, s == Screen.Home);
        Show(settingsPanel, s == Screen.Settings);
        Show(scanPanel, s == Screen.Scan);
        Show(mappingPanel, s == Screen.Mapping);
        Show(bannerBg?.Element, s is Screen.Recording or Screen.Arrived);
        // On the arrived screen the menu button sits top left: the banner keeps below it.
        if (bannerBg != null) bannerBg.Element.AnchoredPosition = new System.Numerics.Vector2(0, s == Screen.Arrived ? -210 : -120);
        Show(recDot?.Element, s == Screen.Recording);
        Show(markBtn?.Element, s == Screen.Recording);
        Show(titleTop?.Element, s is Screen.Home or Screen.Settings or Screen.Scan or Screen.Recording or Screen.Routes or Screen.Arrived);
        Show(pillBg?.Element, s is not (Screen.Navigating or Screen.Dests));
        Show(menuBtn?.Element, s is Screen.Scan or Screen.Arrived);
        Show(resumeBtn?.Element, trip && s is Screen.Home or Screen.Settings or Screen.Scan or Screen.Routes or Screen.Arrived);
        Show(cancelRecBtn?.Element, s == Screen.Recording);
        Show(recSwitchBtn?.Element, s == Screen.Recording);
        Show(primaryBtn?.Element, s is Screen.Scan or Screen.Recording or Screen.Arrived);
        Show(modeChipBtn?.Element, s == Screen.Scan);
        if (s == Screen.Scan) UpdateModeChip();
        ApplyScreenVisibility(s);

        if (s != Screen.Routes) CloseList();
        CloseConfirm();

        switch (s)
        {
            case Screen.Home:
                if (homePos != null) homePos.Text = HomePositionText();
                break;
            case Screen.Scan:
                if (hint != null) hint.Text = "Point at the floor";
                SetPrimary("Set Start", Neutral, false);
                break;
            case Screen.Recording:
                Banner("Recording…", "Walk your route · tap Mark Stop at places");
                SetPrimary("Stop & Save", Danger, true);
                break;
            case Screen.Arrived:
                Banner("You have arrived", targetName);
                SetPrimary("Done", Accent, true);
                break;
        }
    }

    private static void Show(UiElement? e, bool on) => e?.SetActive(on);

    // ----- Notices and the bottom button -----

    /// <summary>A one-line message for 2.2 s; a newer toast replaces it and restarts the time.</summary>
    public void Toast(string m)
    {
        toastNext = null;
        if (toastTxt == null || toastBg == null) return;
        toastTxt.Text = m;
        FitToast();
        toastBg.Element.SetActive(true);
        toastBg.Element.SetAsLastSibling();
        toastUntil = Platform.Clock.Time + TOAST_SECONDS;
        toastRefitAt = Platform.Clock.Time + 0.25f;
    }

    /// <summary>A toast that follows the one shown now when its time is up; any newer toast drops it.</summary>
    private string? toastNext;

    public void ToastAfter(string m)
    {
        if (toastBg != null && toastBg.Element.ActiveSelf) toastNext = m;
        else Toast(m);
    }

    public void Banner(string a, string b)
    {
        if (bannerBig != null) bannerBig.Text = a;
        if (bannerSmall != null) bannerSmall.Text = b;
    }

    public void SetPrimary(string label, Color col, bool on)
    {
        if (primaryTxt == null) return;
        primaryTxt.Text = label;
        // Over the camera: opaque enough for its label to read on a dark floor and a pale wall.
        var (pill, tc) = CameraPill(col);
        var bg = on ? pill : col.WithAlpha(0.30f);
        if (primaryImg != null) primaryImg.Color = bg;
        primaryTxt.Color = tc.WithAlpha(on ? tc.a : 0.65f);
        // The tint states stay those the button was built with.
        if (primaryBtn != null) primaryBtn.Interactable = on;
    }

    public void OnPrimary()
    {
        Haptic();
        switch (state)
        {
            case Screen.Scan:
                SetStart();
                break;
            case Screen.Recording:
                StopRecording();
                break;
            case Screen.Arrived:
                StopNav();
                Go(Screen.Home);
                break;
        }
    }

    /// <summary>One short vibration; a handset that cannot vibrate is ignored.</summary>
    public void Haptic()
    {
        try
        {
            Platform.Haptics.Vibrate();
        }
        catch (Exception)
        {
            // Vibration is a courtesy; nothing depends on it.
        }
    }

    // ----- Status pill -----

    public string TrackLabel()
    {
        bool gpsCase = (recSegs is { Count: > 0 } && recSegs[^1].outdoor)
                       || (state == Screen.Navigating && navSegOutdoorUi)
                       || (state == Screen.Scan && outdoorMode);
        if (gpsCase)
        {
            if (GpsPillLabel() is { } gps) return gps;
        }
        var ses = arSession;
        if (ses == null) return "AR n/a";
        var reason = ses.NotTrackingReason;
        var st = ses.State;
        if (reason == NotTrackingReason.Relocalizing) return "↺ Relocalizing";
        if (st == ArSessionState.Unsupported) return "AR n/a";
        if (st == ArSessionState.SessionInitializing) return "○ Starting";
        if (st != ArSessionState.SessionTracking) return "○ AR";
        return reason == NotTrackingReason.None ? "● Tracking" : "◐ " + reason;
    }

    /// <summary>The GPS form of the pill: accuracy of a fix under 10 s old, else waiting.</summary>
    public static string GpsLabel(bool hasFreshFix, double accuracyM) =>
        hasFreshFix ? "● GPS ±" + Fmt.F0(accuracyM) + " m" : "○ GPS…";

    // ----- Escape watchdog -----

    /// <summary>Reveals the menu button when nothing tappable has been on screen for 1.5 s.</summary>
    public void EscapeWatchdog()
    {
        float now = Platform.Clock.Time;
        bool visible = Shown(homePanel) || Shown(settingsPanel) || Shown(scanPanel) || Shown(mappingPanel)
                       || Shown(bannerBg?.Element) || listPanel != null || confirmPanel != null
                       || Shown(menuBtn?.Element) || Platform.Keyboard.IsOpen;
        if (!visible) visible = watchedUi.Any(Shown);
        if (visible)
        {
            noUiSince = -1f;
            return;
        }
        if (noUiSince < 0) noUiSince = now;
        else if (now - noUiSince > ESCAPE_AFTER && menuBtn != null) menuBtn.Element.SetActive(true);
    }

    private static bool Shown(UiElement? e) => e != null && !e.Destroyed && e.ActiveSelf;

    /// <summary>Screen elements of other concerns (HUD, reticle, aim panel) that count as visible; each concern adds its own when it builds them.</summary>
    private readonly List<UiElement> watchedUi = new();

    // ----- Background and foreground -----

    public override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            SaveTripState();
            ResearchLogger.Checkpoint();
            return;
        }

        frameStamp += 1;
        SetHeadState(HeadState.Unknown, "app_resume");
        lastNorthYawValidated = false;
        if (state != Screen.Navigating) return;

        navPaused = true;
        resumeGuidanceHold = true;
        HoldGuidanceDisplay();

        if (activeRoute != null && points.Count > 1)
        {
            pendingRoute = activeRoute;
            pendingIdx = targetIdx;
            pendingNm = targetName;
            if (!HasOutdoor(activeRoute))
            {
                Toast("Welcome back — confirm where you are to continue");
                ChooseLocate();
            }
            else
            {
                Toast("Welcome back — re-fixing GPS");
                Platform.Tasks.Stop(resumeCo);
                resumeCo = null;
                RestartOutdoorGuidance();
            }
        }
    }
}
