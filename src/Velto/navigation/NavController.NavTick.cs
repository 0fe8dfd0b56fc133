namespace Velto;

// The navigation tick: the one place that fixes the order of a navigating frame, as the engine
// loop does for the frame. Each step is one call per concern; the concerns live in their own
// files and are listed in NavController.Hooks.cs.
public partial class NavController
{
    /// <summary>Runs once per frame while the screen state is Navigating.</summary>
    private void NavTick()
    {
        // 1. Nothing to follow: the route frame is not placed, or guidance waits after a resume.
        if (origin == null || resumeGuidanceHold) return;

        // 2. Segment bookkeeping; the AR watchdog on outdoor segments.
        NavSegmentTick();

        // 3. The scan hint near the start.
        NavScanHint();

        // 4. Position sources and fusion. With no source the tick shows the waiting state and ends.
        if (!NavPositionSources())
        {
            NavShowWaiting();
            // The cues return to their normal size while guidance waits.
            NavHesitation();
            return;
        }

        // 5. Position and heading filters, walked distance, outdoor course: the tick's PositionEstimate,
        // which the later stages take.
        var at = NavFilterPosition();

        // 6. The start arrow.
        StartArrowTick(at.PosR);

        // 7. The progress match.
        NavProgressMatch(at);

        // 8. Off-route state and display position, then the progress budget.
        var off = NavOffRoute();
        NavProgressBudget(off);

        // 9. The progress advance, off-walk reset, marker pruning.
        NavProgressAdvance(off);

        // 10. The indoor automatic re-centre, then the indoor course check.
        NavAutoRecenter(at, off);
        NavIndoorCourse();

        // 11–12. The guide point, start sector and hint, the direction arrow.
        NavGuidePoint(at, off);
        NavStartHint();
        var arrow = NavArrowDecision(at);

        // 13. Remaining distance (the tick's ProgressState), then turns, floor arrows and instruction
        // lines: the tick's Guidance, which the screens read until the next tick.
        var prog = NavRemaining(at);
        guidance = NavInstructions(prog, off, arrow);

        // 14. Cue styling by heading state, then voice.
        ApplyHeadStateToAr(false);
        NavVoice(guidance, prog, off);

        // 15. Progress bar, mini-map, disorientation.
        NavProgressBar(prog);
        NavMiniMap(at, off);
        NavDisorientation(at);

        // 16. Distances and the beacon.
        NavDistancesAndBeacon(at, prog);

        // 17. Research sample, hesitation, arrival.
        NavResearchSample();
        NavHesitation();
        NavArrival(at, prog, off);
    }
}
