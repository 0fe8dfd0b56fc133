using Velto.Engine;

namespace Velto;

// Points where the frame, the screens and the book hand over to concerns that live in their own
// files (recording, navigation, localisation, visuals, outdoor, fusion, research, routing). Each
// is a partial method: until its concern supplies the body, the call compiles to nothing and
// the frame simply skips that step. A concern that supplies one implements it here by name.
public partial class NavController
{
    // Start-up.
    /// <summary>Attaches the step tracker and GPS components to the controller's object.</summary>
    partial void AttachSensorComponents();
    /// <summary>Scene cues built after the interface (the floor reticle).</summary>
    partial void BuildSceneCues();
    /// <summary>The navigation HUD, built in the interface order after the toast.</summary>
    partial void BuildHud();
    /// <summary>The locate progress card, built after the scan screen.</summary>
    partial void BuildLocateCard();

    // Each frame.
    /// <summary>Feeds the camera pose to the step tracker and copies its fused position; sets fed when it ran.</summary>
    partial void FeedStepTracker(ref bool fed);
    /// <summary>Scan screen: the floor reticle.</summary>
    partial void ScanTick();
    /// <summary>Recording sampler, status and recording mini-map; hides that panel when not recording.</summary>
    partial void RecordingTick(bool recording);
    /// <summary>Aim yaw sampling while an aim panel exists, else clearing its buffer.</summary>
    partial void AimYawTick();
    partial void MapTick();
    partial void NavTick();
    partial void ResearchButtonsTick();
    partial void AimButtonTick();
    /// <summary>Sizes the navigation mini-map panel (reference units, square).</summary>
    partial void SizeMiniMap(float side);
    partial void Animate();
    /// <summary>The GPS form of the status pill, when a GPS component exists.</summary>
    partial void GpsPillLabel(ref string? label);
    /// <summary>Screen elements owned by other concerns (HUD, reticle, aim panel) seen by the escape watchdog.</summary>
    partial void OtherUiVisible(ref bool visible);
    /// <summary>Visibility of screen elements owned by other concerns (navigation HUD, floor reticle).</summary>
    partial void ApplyScreenVisibility(S s);

    // Actions reached from the shell and the screens.
    partial void ChoosePosition();
    partial void ChooseLocate();
    partial void BeginScan();
    partial void OpenNavigate();
    partial void OpenRoutes();
    partial void PickPositionMark(bool manage);
    partial void OpenResearchPanel();
    partial void SaveMapNow();
    partial void OnMark();
    partial void ManualRecSwitch();
    partial void SetStart();
    partial void StopRecording();
    partial void CancelRecording();
    partial void StopNav();
    partial void PauseNav();
    partial void ResumeTrip();
    partial void ClearTripState();
    partial void SaveTripState();

    // Resume while navigating.
    partial void SetHeadState(HeadState s, string reason);
    /// <summary>Hides the turn arrow, shows "Re-fixing your position…" / "Guidance paused", restyles the cues.</summary>
    partial void HoldGuidanceDisplay();
    partial void RouteHasOutdoor(RouteDef route, ref bool outdoor);
    /// <summary>Starts outdoor guidance of the pending leg again and keeps its task in resumeCo.</summary>
    partial void RestartOutdoorGuidance();

    // Place names.
    /// <summary>The canonical node of a place name (known signs); leaves node unchanged when unknown.</summary>
    partial void CanonicalNode(string name, ref string node);
    /// <summary>Rebuilds the list of known place nodes.</summary>
    partial void BuildGraph();
}
