namespace Velto;

// The table of contents of the controller: every point where the frame, the screens and the book
// hand over to a concern that lives in its own file.
//
// Two kinds of declaration:
//   * A built concern's seam is an extended partial method (it has an access modifier), so the
//     compiler insists on its body and it can return a value: "private partial bool X();".
//   * A bodiless "partial void X();" is a placeholder for a concern not yet built: the call compiles
//     to nothing. When the concern lands, its file supplies the body and the declaration here gains
//     "private" (and a return type instead of any out-value).
// A seam whose only body would be a one-line forward is a direct call instead, listed at the end.
public partial class NavController
{
    // ----- Built: extended partial methods -----

    // Start-up (fusion/NavController.Sensors.cs).
    /// <summary>Attaches the step tracker and GPS components to the controller's object.</summary>
    private partial void AttachSensorComponents();

    // Each frame (fusion/NavController.Sensors.cs).
    /// <summary>Feeds the camera pose to the step tracker and copies its fused position; false when no tracker ran.</summary>
    private partial bool FeedStepTracker();
    /// <summary>The GPS form of the status pill; null when there is no GPS component.</summary>
    private partial string? GpsPillLabel();

    // Place names (routing/NavController.RouteGraph.cs).
    /// <summary>Rebuilds the list of known place nodes after any change of the routes.</summary>
    internal partial void BuildGraph();

    // Locating and heading (localisation/NavController.Locate.cs, .Aim.cs, .HeadState.cs).
    /// <summary>The locate progress card, built after the scan screen.</summary>
    private partial void BuildLocateCard();
    /// <summary>Entry point of locating: the current place, or the ways to tell it.</summary>
    private partial void ChoosePosition();
    /// <summary>The locate choice for a waiting leg: read the surroundings or pick a mark.</summary>
    private partial void ChooseLocate();
    /// <summary>The start-point list; manage = the editor of saved start points.</summary>
    private partial void PickPositionMark(bool manage);
    /// <summary>Each frame: aim yaw sampling while an aim panel exists, else clearing its buffer.</summary>
    private partial void AimYawTick();
    /// <summary>Each frame: the navigation screen's Aim button and its one-time hint.</summary>
    private partial void AimButtonTick();
    /// <summary>The only writer of headState (with headSource and headSourceT).</summary>
    private partial void SetHeadState(HeadState s, string reason);

    // Destinations (routing/NavController.Navigate.cs).
    /// <summary>The home screen's navigate button: the list now, or after waiting for a GPS fix.</summary>
    private partial void OpenNavigate();
    /// <summary>Starts guidance along a saved route from the current place.</summary>
    private partial void StartPathNav(RouteDef route);

    // Saved places (book/NavController.Places.cs).
    /// <summary>Saves the position as a new place (the mapping screen during a place capture).</summary>
    internal partial void SaveNewPlace();

    // ----- Placeholders: concerns not yet built -----

    // Start-up.
    /// <summary>Scene cues built after the interface (the floor reticle).</summary>
    partial void BuildSceneCues();
    /// <summary>The navigation HUD, built in the interface order after the toast.</summary>
    partial void BuildHud();

    // Each frame (NavController.Update, in this order).
    /// <summary>Scan screen: the floor reticle.</summary>
    partial void ScanTick();
    /// <summary>Recording sampler, status and recording mini-map; hides that panel when not recording.</summary>
    partial void RecordingTick(bool recording);
    /// <summary>Area-map capture on the mapping screen.</summary>
    partial void MapTick();
    // The navigation tick's steps are listed below with NavTick.
    partial void ResearchButtonsTick();
    /// <summary>Sizes the navigation mini-map panel (reference units, square).</summary>
    partial void SizeMiniMap(float side);
    /// <summary>Trail texture scrolling, beacon pulse and other per-frame animation.</summary>
    partial void Animate();
    /// <summary>Visibility of screen elements owned by other concerns (navigation HUD, floor reticle).</summary>
    partial void ApplyScreenVisibility(S s);

    // Actions reached from the shell and the screens.
    partial void BeginScan();
    partial void OpenRoutes();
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
    /// <summary>Speaks a message in the interface language (English, Arabic).</summary>
    partial void SayMsg(string en, string ar);

    // Legs and their cues (navigation, visuals, outdoor guidance).
    /// <summary>Starts a leg toward point idx named name, beginning at point startFrom.</summary>
    partial void StartLeg(int idx, string name, int startFrom);
    /// <summary>Rebuilds the trail, markers, labels and beacon for targetIdx, then restyles with force.</summary>
    partial void BuildLegVisuals();
    /// <summary>Shows, reduces or hides the AR cues by headState; force re-applies an unchanged state.</summary>
    partial void ApplyHeadStateToAr(bool force);
    /// <summary>Speaks the phrase with this key (and argument, "" for none) in the interface language and logs it.</summary>
    partial void Say(string key, string arg);
    /// <summary>Speaks the name of the place the user is at.</summary>
    partial void SayHere(string name);

    /// <summary>Rebuilds the route line from the current position to toIdx.</summary>
    partial void BuildTrail(int toIdx);
    /// <summary>After a position fix: restarts the progress block, arrival stall, advance allowance, off-route memory, position filter and mini-map trail.</summary>
    partial void ResetNavTracking();
    /// <summary>Hides the "arrived?" prompt of the navigation screen.</summary>
    partial void HideArrivePrompt();
    /// <summary>Completes the current leg (the next leg, or the arrival screen).</summary>
    partial void OnLegArrived();

    // Outdoor guidance.
    /// <summary>Adds the outdoor routes within radiusM metres of the last fix, nearest first, with their distances.</summary>
    partial void CollectNearbyOutdoorRoutes(float radiusM, List<(RouteDef route, float distM)> into);
    /// <summary>Starts outdoor guidance of a route toward point idx named name (its task waits for a verified fix).</summary>
    partial void StartOutdoorNav(RouteDef route, int idx, string name);
    /// <summary>Re-anchors the route at the GPS position (route frame) with this origin yaw, degrees; logs the anchoring.</summary>
    partial void ApplyOutdoorAnchor(System.Numerics.Vector3 gpsLocal, float yawDeg, bool preserveValidated);
    /// <summary>Makes the current area the only area map, marking a route and a place as inside it.</summary>
    partial void ReplaceAreaMap(string? markRouteName, RouteDef? alsoRoute, PlaceDef? markPlace);

    // Resume while navigating.
    /// <summary>Hides the turn arrow, shows "Re-fixing your position…" / "Guidance paused", restyles the cues.</summary>
    partial void HoldGuidanceDisplay();
    /// <summary>Starts outdoor guidance of the pending leg again and keeps its task in resumeCo.</summary>
    partial void RestartOutdoorGuidance();

    // The navigation tick (navigation/NavController.NavTick.cs), by step.
    /// <summary>2. Segment bookkeeping and the AR-session watchdog on outdoor segments.</summary>
    partial void NavSegmentTick();
    /// <summary>3. The "scan the sign near the start" hint when its time has come.</summary>
    partial void NavScanHint();
    /// <summary>4. GPS route position, session start fix, confidences, source selection, bridge, GPS lock, outdoor corrections; writes navHasSource.</summary>
    partial void NavPositionSources();
    /// <summary>4. No source: the waiting state.</summary>
    partial void NavShowWaiting();
    /// <summary>5. Position and heading filters, recent-position push, walked distance, outdoor course.</summary>
    partial void NavFilterPosition();
    /// <summary>6. The start arrow's pulse and its removal once passed.</summary>
    partial void NavStartArrow();
    /// <summary>7. The progress match along the route window.</summary>
    partial void NavProgressMatch();
    /// <summary>8. Off-route state with its thresholds, the display position.</summary>
    partial void NavOffRoute();
    /// <summary>8. The progress budget.</summary>
    partial void NavProgressBudget();
    /// <summary>9. The progress advance, off-walk reset and marker pruning.</summary>
    partial void NavProgressAdvance();
    /// <summary>10. The indoor automatic re-centre trigger.</summary>
    partial void NavAutoRecenter();
    /// <summary>11. The guide point; 12. its world position.</summary>
    partial void NavGuidePoint();
    /// <summary>11. Start sector and start hint.</summary>
    partial void NavStartHint();
    /// <summary>12. The direction arrow decision.</summary>
    partial void NavArrowDecision();
    /// <summary>13. Remaining distance along the leg.</summary>
    partial void NavRemaining();
    /// <summary>13. Next turn and bend, floor arrows, off-screen check, instruction and status lines.</summary>
    partial void NavInstructions();
    /// <summary>14. Heading-state styling of the cues, without force.</summary>
    partial void NavHeadStyling();
    /// <summary>14. Voice guidance and milestones.</summary>
    partial void NavVoice();
    /// <summary>15. Progress bar and text.</summary>
    partial void NavProgressBar();
    /// <summary>15. Mini-map every 0.1 s at the display position.</summary>
    partial void NavMiniMap();
    /// <summary>15. Disorientation detector.</summary>
    partial void NavDisorientation();
    /// <summary>16. Remaining and straight distances, beacon smoothing.</summary>
    partial void NavDistancesAndBeacon();
    /// <summary>17. Research sample row.</summary>
    partial void NavResearchSample();
    /// <summary>17. Hesitation detector.</summary>
    partial void NavHesitation();
    /// <summary>17. Arrive prompt and arrival.</summary>
    partial void NavArrival();

    // ----- Direct calls (no seam needed) -----
    //   NodeIdFor(name)          canonical node of a place name (routing/NavController.RouteGraph.cs)
    //   HasOutdoor(route)        the route has an outdoor segment (navigation/NavController.Geometry.cs)
    //   watchedUi                screen elements of other concerns that the escape watchdog counts
}
