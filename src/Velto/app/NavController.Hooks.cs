namespace Velto;

// The table of contents of the controller: every point where the frame, the screens and the book
// hand over to a concern that lives in its own file. Each seam is an extended partial method (it
// has an access modifier), so the compiler insists on its body and it can return a value:
// "private partial bool X();". A seam whose only body would be a one-line forward is a direct
// call instead, listed at the end. The stages the navigation tick composes (ProgressStage, …)
// and the owners of shared state (RouteFrame, CurrentPlace, RecordingSession) are classes of their
// own, reached through the controller's fields of those names.
public partial class NavController
{
    // ----- Start-up, each frame and the book -----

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

    // Guidance (navigation/NavController.Sources.cs).
    /// <summary>After a position fix: restarts the progress block, arrival stall, advance allowance, off-route memory, position filter and mini-map trail.</summary>
    private partial void ResetNavTracking();

    // Research values owned by the navigation concerns (navigation/NavController.ResearchInputs.cs).
    /// <summary>Adds what the navigation keeps to a research sample or checkpoint: GPS accuracy and confidences,
    /// guide point, cue visibility, remaining distances, selector margin and dwell, bridge, off-route, disorientation.</summary>
    private partial void FillNavSampleInputs(ref ResearchSampleRow.Inputs x);
    /// <summary>The continuity bridge takes the mode of the research configuration just chosen.</summary>
    private partial void ApplyResearchBridgeMode();

    // Research runs (research/NavController.Research.cs).
    /// <summary>The research panel, opened from the settings screen; each row action re-opens it.</summary>
    private partial void OpenResearchPanel();
    /// <summary>Shows the "GT" and "CP" buttons exactly while a run is open and the screen is navigating.</summary>
    private partial void ResearchButtonsTick();
    /// <summary>One "checkpoint" event; the "CP" button raises checkpointCounter first.</summary>
    internal partial void LogCheckpoint();
    /// <summary>The "CP" button: the next checkpoint's number, its event, a buzz, the count on the button and a toast.</summary>
    internal partial void MarkCheckpoint();

    // Locating and heading (localisation/NavController.Locate.cs, .Aim.cs, .HeadState.cs, .CourseCheck.cs).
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
    /// <summary>At a leg start: the course check, the aim samples and the Aim-button hint start again.</summary>
    private partial void ResetLegHeading();
    /// <summary>The only writer of headState (with headSource and headSourceT).</summary>
    private partial void SetHeadState(HeadState s, string reason);
    /// <summary>Two agreeing course windows: the route direction validated, the session's north proven, the cues restyled, a toast.</summary>
    internal partial void ConfirmCourse();

    // Destinations (routing/NavController.Navigate.cs).
    /// <summary>The home screen's navigate button: the list now, or after waiting for a GPS fix.</summary>
    private partial void OpenNavigate();
    /// <summary>Starts guidance along a saved route from the current place.</summary>
    private partial void StartPathNav(RouteDef route);

    // Saved places (book/NavController.Places.cs).
    /// <summary>Saves the position as a new place (the mapping screen during a place capture).</summary>
    internal partial void SaveNewPlace();

    // Recording (recording/NavController.Recording.cs, .Stops.cs, .SaveRoute.cs, .AreaMap.cs).
    /// <summary>The home screen's record action: maybe the start-point question, then the Scan screen.</summary>
    private partial void BeginScan();
    /// <summary>"Set Start" on the Scan screen, or the deferred start once tracking begins.</summary>
    private partial void SetStart();
    /// <summary>Each frame: the recording sampler and status line while recording.</summary>
    private partial void RecordingTick(bool recording);
    /// <summary>"+  Mark Stop".</summary>
    private partial void OnMark();
    /// <summary>The recording screen's indoor/outdoor switch.</summary>
    private partial void ManualRecSwitch();
    /// <summary>"Stop & Save".</summary>
    private partial void StopRecording();
    /// <summary>The recording screen's cancel button.</summary>
    private partial void CancelRecording();
    /// <summary>Area-map capture on the mapping screen.</summary>
    private partial void MapTick();
    /// <summary>The mapping screen's save button.</summary>
    private partial void SaveMapNow();

    // The Scan screen's floor reticle (visuals/NavController.Reticle.cs).
    /// <summary>Shows the floor reticle on the indoor scan screen.</summary>
    private partial void ApplyReticleVisibility(Screen s);

    // AR guidance visuals (visuals/NavController.Trail.cs, .Beacon.cs, .FloorArrows.cs, .MiniMap.cs).
    /// <summary>Rebuilds the trail, markers, labels and beacon for targetIdx, then restyles with force.</summary>
    public partial void BuildLegVisuals();
    /// <summary>Shows, reduces or hides the AR cues by headState; force re-applies an unchanged state.</summary>
    public partial void ApplyHeadStateToAr(bool force);
    /// <summary>Each frame: trail texture scrolling, marker and beacon pulse, label facing, hiding floor arrows outside navigation.</summary>
    private partial void Animate();
    /// <summary>Each frame after the recording tick: the recording mini-map panel, shown and redrawn while recording.</summary>
    internal partial void RecordingMiniMapTick(bool recording);
    /// <summary>Navigation tick 15: the mini-map every 0.1 s at the display position (the off-route snap, else the estimate).</summary>
    private partial void NavMiniMap(in PositionEstimate at, in OffRouteDecision off);
    // The guidance's seams into the visuals are at the end, with the other concerns it reaches.

    // ----- The screens, the trip and the navigation tick -----

    // Start-up.
    /// <summary>The navigation HUD, built in the interface order after the toast.</summary>
    private partial void BuildHud();
    /// <summary>Visibility of screen elements owned by other concerns (the navigation HUD, which passes on to the reticle).</summary>
    private partial void ApplyScreenVisibility(Screen s);

    // Each frame (NavController.Update, in this order).
    // The navigation tick's steps are listed below with NavTick.
    /// <summary>Sizes the navigation mini-map panel (reference units, square).</summary>
    private partial void SizeMiniMap(float side);

    // Actions reached from the shell and the screens.
    /// <summary>The saved routes: navigate, delete or edit one (recording/NavController.RouteList.cs).</summary>
    private partial void OpenRoutes();
    internal partial void StopNav();
    // The stored trip (navigation/NavController.Trip.cs).
    /// <summary>The menu button while navigating: stores the trip, hides the cues, stops speech.</summary>
    private partial void PauseNav();
    /// <summary>Restores the stored trip: re-locate indoors, wait for a GPS fix outdoors; a trip that cannot be followed is cleared.</summary>
    private partial void ResumeTrip();
    /// <summary>"trip_active" = 0, saved.</summary>
    private partial void ClearTripState();
    /// <summary>Writes the trip record while navigating a named route.</summary>
    private partial void SaveTripState();
    /// <summary>Speaks a message in the interface language (English, Arabic).</summary>
    internal partial void SayMsg(string en, string ar);

    // Legs and their cues (navigation, visuals, outdoor guidance).
    /// <summary>Starts a leg toward point idx named name, beginning at point startFrom.</summary>
    internal partial void StartLeg(int idx, string name, int startFrom);
    /// <summary>Speaks the phrase with this key (and argument, "" for none) in the interface language and logs it.</summary>
    internal partial void Say(string key, string arg);
    /// <summary>Speaks the name of the place the user is at.</summary>
    internal partial void SayHere(string name);

    // Resume while navigating.
    /// <summary>Hides the turn arrow, shows "Re-fixing your position…" / "Guidance paused", restyles the cues.</summary>
    private partial void HoldGuidanceDisplay();
    /// <summary>Starts outdoor guidance of the pending leg again and keeps its task in resumeCo.</summary>
    private partial void RestartOutdoorGuidance();

    // The navigation tick (navigation/NavController.NavTick.cs), by step.
    /// <summary>2. Segment bookkeeping and the AR-session watchdog on outdoor segments.</summary>
    private partial void NavSegmentTick();
    /// <summary>3. The "scan the sign near the start" hint when its time has come.</summary>
    private partial void NavScanHint();
    /// <summary>4. GPS route position, session start fix, the position-sources stage (confidences, selection, bridge), GPS lock, outdoor corrections; false when no source carries the user.</summary>
    private partial bool NavPositionSources();
    /// <summary>4. No source: the waiting state.</summary>
    private partial void NavShowWaiting();
    /// <summary>5. Position and heading filters (the stage's estimate), recent-position push, walked distance, outdoor course.</summary>
    private partial PositionEstimate NavFilterPosition();
    /// <summary>7. The progress match along the route window.</summary>
    private partial void NavProgressMatch(in PositionEstimate at);
    /// <summary>8. Off-route state with its thresholds, the display position.</summary>
    private partial OffRouteDecision NavOffRoute();
    /// <summary>8. The progress budget.</summary>
    private partial void NavProgressBudget(in OffRouteDecision off);
    /// <summary>9. The progress advance, off-walk reset and marker pruning.</summary>
    private partial void NavProgressAdvance(in OffRouteDecision off);
    /// <summary>10. The indoor automatic re-centre trigger (localisation/NavController.Recenter.cs).</summary>
    private partial void NavAutoRecenter(in PositionEstimate at, in OffRouteDecision off);
    /// <summary>11. The guide point; 12. its world position.</summary>
    private partial void NavGuidePoint(in PositionEstimate at, in OffRouteDecision off);
    /// <summary>11. Start sector and start hint.</summary>
    private partial void NavStartHint();
    /// <summary>12. The direction arrow decision.</summary>
    private partial ArrowResult NavArrowDecision(in PositionEstimate at);
    /// <summary>13. Remaining distance along the leg.</summary>
    private partial ProgressState NavRemaining(in PositionEstimate at);
    /// <summary>13. Next turn and bend, floor arrows, off-screen check, instruction and status lines.</summary>
    private partial Guidance NavInstructions(in ProgressState p, in OffRouteDecision off, in ArrowResult arrow);
    /// <summary>14. Voice guidance and milestones.</summary>
    private partial void NavVoice(in Guidance g, in ProgressState p, in OffRouteDecision off);
    /// <summary>15. Progress bar and text.</summary>
    private partial void NavProgressBar(in ProgressState p);
    /// <summary>15. Disorientation detector (navigation/NavController.Detectors.cs).</summary>
    private partial void NavDisorientation(in PositionEstimate at);
    /// <summary>16. Remaining and straight distances, beacon smoothing.</summary>
    private partial void NavDistancesAndBeacon(in PositionEstimate at, in ProgressState p);
    /// <summary>17. Research sample row (research/NavController.Research.cs).</summary>
    private partial void NavResearchSample();
    /// <summary>17. Hesitation detector (navigation/NavController.Detectors.cs); also run in the waiting state.</summary>
    private partial void NavHesitation();
    /// <summary>17. Arrive prompt and arrival.</summary>
    private partial void NavArrival(in PositionEstimate at, in ProgressState p, in OffRouteDecision off);

    // Seams the guidance reaches in other concerns (visuals, heading, locating, research).
    /// <summary>HUD actions: manual re-centre, aim outdoors, sign scan, heading nudge (−1 left, 1 right).</summary>
    private partial void Recenter();
    /// <summary>Floor arrows: forward (position, direction) and turn (position, incoming direction, side), world frame.</summary>
    internal partial void UpdateBoldArrows(bool showFwd, System.Numerics.Vector3 fwdPos, System.Numerics.Vector3 fwdDir, bool showTurn,
        System.Numerics.Vector3 turnPos, System.Numerics.Vector3 turnInDir, bool turnRight);
    /// <summary>The provisional start sector on the ground (half-angle in degrees).</summary>
    internal partial void UpdateStartSector(bool show, System.Numerics.Vector3 ground, System.Numerics.Vector3 dirW, float halfDeg);
    /// <summary>The pulsing start arrow at a point index.</summary>
    internal partial void BuildStartArrow(int idx);
    /// <summary>Removes the markers of stops behind the progress index.</summary>
    internal partial void PruneMarkers(int navIdx);
    /// <summary>Beacon smoothing toward the target.</summary>
    internal partial void SmoothBeacon(float destDistM);
    /// <summary>Disables the trail, destroys markers, labels, beacon and start arrow.</summary>
    internal partial void ClearLegCues();
    /// <summary>Leg-start resets of other concerns: cue state (mini-map trail, beacon); detectors.</summary>
    private partial void ResetLegDetectors();
    internal partial void ResetLegCues();
    /// <summary>Pausing: disables the trail and hides markers, labels, beacon and start arrow (the objects stay for a later rebuild).</summary>
    private partial void HideLegCues();

    // Set-up without the screens that lead there (app/NavController.Setup.cs), for tests and benchmarks.
    /// <summary>A leg along a route whose frame is already anchored: the route active, its points, then StartLeg.</summary>
    internal partial void BeginLeg(RouteDef route, int idx, string name, int startFrom);
    /// <summary>A leg as choosing a route and aiming at its start mark leave it: AnchorAtMark from point 0 toward idx, then StartLeg.</summary>
    internal partial void BeginAimedLeg(RouteDef route, int idx, string name);
    /// <summary>An open walk with these segments, emptied, its points the working polyline (as Set Start leaves it).</summary>
    internal partial void OpenWalk(List<RecSeg> segs);
    /// <summary>The progress point of the leg at a point, clamped below the target as every position fix keeps it (without a fix's follow-ups).</summary>
    internal partial void FixProgressAt(int idx);
    /// <summary>The heading trust as the app's own evidence sets it (an aim validates, a compass suggests), through SetHeadState.</summary>
    internal partial void TrustHeading(HeadState s);

    // ----- Direct calls (no seam needed) -----
    //   BuildReticle(), UpdateReticle()   the Scan screen's floor reticle, built once and updated each frame (visuals/NavController.Reticle.cs)
    //   StartArrowTick(posR)     navigation tick 6: the start arrow's pulse and its removal once passed (visuals/NavController.FloorArrows.cs)
    //   ApplyHeadStateToAr(false) navigation tick 14: the cues' styling by heading state, without force
    //   BuildTrail()             the trail toward the leg's target after the route frame moved (visuals/NavController.Trail.cs)
    //   NodeIdFor(name)          canonical node of a place name (routing/NavController.RouteGraph.cs)
    //   HasOutdoor(route)        the route has an outdoor segment (navigation/RouteGeometry.cs; the controller keeps a short forward)
    //   HandoffToIndoor(cutT), HandoffToOutdoor()   the recording's switch between camera and GPS (outdoor/NavController.Hybrid.cs)
    //   FreshArSession(why)      a new AR session generation (recording/NavController.AreaMap.cs)
    //   watchedUi                screen elements of other concerns that the escape watchdog counts
}
