/*
 * Runs three steps of the navigation tick, in this order: the start sector and hint, the arrow
 * decision, then the instruction and status texts. NavTick calls them after the progress match and
 * guide point are set, because they read navMatch, navGuideW and navGuideR, and it stores the
 * Guidance that NavInstructions returns for readers until the next full tick. NavInstructions
 * takes the arrow result as input and may turn the arrow again, so the decision must come first.
 * Texts go through SetInstruction, which touches the labels only on a change.
 */
using System.Numerics;

namespace Velto;

// What to tell the user each tick (TurnFinder, ArrowDecision, InstructionLine): the next turn and
// bend, the HUD arrow, the instruction with its phase key, the status line, the floor-arrow inputs,
// the off-screen check and the one-time start hint.
public partial class NavController
{
    /// <summary>The last tick's guidance (arrow, turn and bend ahead, phase key), written only by the navigation tick.</summary>
    private Guidance guidance = new(default, default, default, "");
    /// <summary>The last tick's arrow decision and its reason.</summary>
    public ArrowResult navArrow => guidance.Arrow;
    /// <summary>
    /// Before the first full tick the arrow is a default value, so a null cause is read as empty
    /// text.
    /// </summary>
    public string arrowCauseCur => guidance.Arrow.cause ?? "";
    /// <summary>Show the AR cues (preference).</summary>
    public bool arCuesVisible { get; private set; } = true;
    /// <summary>
    /// Starts far in the past so that the first off-screen event is not held back by the 5 s
    /// spacing.
    /// </summary>
    private float cueOffLogT = -99f;
    private readonly InstructionLine instrLine = new();

    /// <summary>
    /// Returns -1 without an enabled compass, which callers must test for, as NavStartHint does
    /// with acc &gt;= 0.
    /// </summary>
    private float CompassAccuracy()
    {
        var c = Platform.Compass;
        return c != null && c.Enabled ? c.HeadingAccuracy : -1f;
    }

    /// <summary>
    /// The start sector is updated on every call, while the spoken hint below runs once per leg,
    /// armed by StartLeg for 4 s after the start.
    /// </summary>
    private partial void NavStartHint()
    {
        float now = Platform.Clock.Time;
        float acc = CompassAccuracy();
        bool tracking = Tracking;
        bool ok = navSegOutdoorUi && headState == HeadState.Provisional && tracking && acc >= 0 && acc <= 60 && !arSceneSuppressed
                  && origin != null && arCamera != null;
        // The inner Max keeps the upper bound at 0 for an empty route; Clamp throws when its
        // maximum is below its minimum.
        int j = Math.Clamp(navMatch.j, 0, Math.Max(0, points.Count - 1));
        // The sector's half-angle widens with compass error, within limits: 10° gives 35 (30
        // raised), 30° gives 50, 60° gives 80.
        float half = Math.Clamp(acc + 20f, 35f, 80f);
        var dirW = Vector3.Zero;
        bool show = PROV_GROUND_CUES && ok;
        if (show)
        {
            dirW = Flat(origin!.TransformDirection(RouteForward(j)));
            if (dirW.LengthSquared() <= 1e-4f) show = false;
        }
        var ground = arCamera != null ? arCamera.Transform.Position - new Vector3(0, PHONE_H, 0) : Vector3.Zero;
        UpdateStartSector(show, ground, dirW, half);

        // The hint is used up before ok is tested, so if the conditions fail on the first tick
        // after it falls due, this leg gets no hint.
        if (!startHintPending || now < startHintT) return;
        startHintPending = false;
        if (!ok) return;
        var p = Flat(origin!.TransformDirection(RouteForward(j)));
        if (p.LengthSquared() <= 1e-4f) p = Vector3.UnitZ;
        float rel = TurnFinder.SignedAngle(HeadingForward(), p);
        string en, ar;
        // Boundaries belong to the nearer sector: -45 and 45 are ahead, -135 is left, 135 is
        // right, and 136 is behind.
        if (MathF.Abs(rel) <= 45f) (en, ar) = ("ahead of you", "أمامك");
        else if (rel >= -135f && rel < -45f) (en, ar) = ("to your left", "إلى يسارك");
        else if (rel > 45f && rel <= 135f) (en, ar) = ("to your right", "إلى يمينك");
        else (en, ar) = ("behind you", "خلفك");
        Toast("Path starts roughly " + en + " — direction confirmed as you walk");
        SayMsg("The path starts roughly " + en, "يبدأ المسار تقريبا " + ar);
        ResearchLogger.Event("start_sector_hint", "rel_deg", Fmt.F0(rel), "half_deg", Fmt.F0(half), "quadrant", en.Replace(' ', '_'));
    }

    private partial ArrowResult NavArrowDecision(in PositionEstimate at)
    {
        bool tracking = Tracking;
        var toG = Flat(navGuideW - at.PosW);
        var facing = at.FacingW;
        // Lengths are squared, so both vectors must be longer than 0.1 horizontally. Otherwise rel
        // stays 0, and geometryOk tells Decide that this 0 is no real angle.
        bool geometryOk = toG.LengthSquared() > 0.01f && facing.LengthSquared() > 0.01f;
        float rel = geometryOk ? TurnFinder.SignedAngle(facing, toG) : 0f;
        bool compassUsable = false, compassDirOk = false;
        if (navSegOutdoorUi && vorn != null && !vorn.Destroyed && vorn.HeadingUsable && FlatDist(at.PosR, navGuideR) > 0.1f)
        {
            compassUsable = true;
            var segs = SegsOf(activeRoute);
            float psi = segs[SegIdxAt(segs, navIdx)].yawDeg * (MathF.PI / 180f);
            var c = vorn.CompassLocalDir;
            // Turns the compass direction by the segment's yaw. The turn keeps the length, so the
            // next test asks whether the horizontal part is longer than 0.1.
            float x = c.X * MathF.Cos(psi) + c.Z * MathF.Sin(psi), z = c.Z * MathF.Cos(psi) - c.X * MathF.Sin(psi);
            compassDirOk = x * x + z * z > 0.01f;
        }
        var arrow = ArrowDecision.Decide(navSegOutdoorUi, headState == HeadState.Validated, tracking, geometryOk, rel, compassUsable, compassDirOk);
        LogArrowDecision(arrow.visible, arrow.cause);
        if (turnArrow != null)
        {
            turnArrow.Element.SetActive(arrow.visible);
            if (arrow.visible)
            {
                turnArrow.Color = MarkGreen;
                // A first angle only: while the arrow is visible, NavInstructions replaces it
                // later in the same tick with the instruction line's angle.
                turnArrow.RotationDeg = 180f - arrow.rel;
            }
        }
        return arrow;
    }

    private partial Guidance NavInstructions(in ProgressState p, in OffRouteDecision off, in ArrowResult arrow)
    {
        float now = Platform.Clock.Time;
        var turn = TurnFinder.NextTurn(points, navIdx, targetIdx);
        var bend = TurnFinder.NextBend(points, navIdx, targetIdx);
        FloorArrowInputs(p.Match.j, off.OffRoute, turn);
        bool offScreen = OffScreenCheck(now, p.GuideIdx);

        var inp = new InstructionInput
        {
            arrowVisible = arrow.visible,
            cameraBlind = BlindCameraTick(),
            offScreen = offScreen,
            offRoute = off.OffRoute,
            outdoorSeg = navSegOutdoorUi,
            outdoorDest = navOutdoorDest,
            validated = headState == HeadState.Validated,
            trailShown = trailVisible,
            aimOffered = navAimShown,
            rel = arrow.rel,
            remain = p.Remaining,
            arriveR = off.ArriveR,
            yawNeedLeftM = yawNeedLeftM,
            turn = turn,
            bend = bend,
        };
        var (text, phase) = instrLine.Decide(inp);
        SetInstruction(text, StatusLine(p.Remaining));
        // The arrow is decided with the line: "Continue straight" points up, a turn or return line never down.
        if (turnArrow != null && arrow.visible) turnArrow.RotationDeg = 180f - instrLine.ArrowDeg;
        return new Guidance(arrow, turn, bend, phase);
    }

    /// <param name="matchIdx">the progress match's point index</param>
    private void FloorArrowInputs(int matchIdx, bool offRoute, in TurnAhead turn)
    {
        int n = points.Count;
        bool want = arCuesVisible && navSegOutdoorUi && !offRoute && origin != null && n > 1;
        if (!want)
        {
            // Passing false for both arrows withdraws them when the cues are not wanted, instead
            // of leaving the last ones standing.
            UpdateBoldArrows(false, Vector3.Zero, Vector3.Zero, false, Vector3.Zero, Vector3.Zero, false);
            return;
        }
        int j = Math.Clamp(matchIdx, 0, n - 1);
        int f = j;
        float sum = 0f;
        // Finds the last point less than 5 m along the path from j. With points 2 m apart the sum
        // goes 2, 4, and 6 would pass the limit, so f ends at j + 2.
        while (f + 1 < n)
        {
            float d = FlatDist(points[f], points[f + 1]);
            if (sum + d >= 5f) break;
            sum += d;
            f++;
        }
        // The turn must lie beyond the matched point, so one already reached gets no floor arrow.
        bool nearTurn = turn.found && turn.dist <= 14f && turn.idx > j && turn.idx < n;
        bool showFwd = false, showTurn = false;
        Vector3 fwdPos = Vector3.Zero, fwdDir = Vector3.Zero, turnPos = Vector3.Zero, turnDir = Vector3.Zero;
        // No forward arrow when fewer than three points separate f from the target, or when the
        // turn is under 7 m away. Between 7 and 14 m both arrows can show.
        if (!(targetIdx - f < 3 || (nearTurn && turn.dist < 7f)))
        {
            fwdDir = Flat(origin!.TransformDirection(TurnFinder.DirFwd(points, f, 3f)));
            fwdPos = origin.TransformPoint(Floor(points[f]));
            showFwd = fwdDir.LengthSquared() >= 1e-4f;
        }
        if (nearTurn)
        {
            turnDir = Flat(origin!.TransformDirection(TurnFinder.DirBack(points, turn.idx, 3f)));
            turnPos = origin.TransformPoint(Floor(points[turn.idx]));
            showTurn = turnDir.LengthSquared() >= 1e-4f;
        }
        UpdateBoldArrows(showFwd, fwdPos, fwdDir, showTurn, turnPos, turnDir, turn.right);
    }

    /// <summary>The guide point lies off the screen (logged at most every 5 s).</summary>
    private bool OffScreenCheck(float now, int guideIdx)
    {
        // A missing camera, route frame or valid guide index counts as not off screen.
        if (arCamera == null || origin == null || guideIdx < 0 || guideIdx >= points.Count) return false;
        var s = arCamera.WorldToScreenPoint(navGuideW);
        bool inFront = s.Z > 0;
        bool offScreen = InstructionLine.OffScreen(s, arCamera.PixelWidth);
        if (offScreen && now - cueOffLogT >= 5f)
        {
            cueOffLogT = now;
            ResearchLogger.Event("cue_offscreen", "screen_x", "0", "screen_y", "0", "in_front", inFront ? "1" : "0",
                "bridge_m", Fmt.UpTo2(sources.Bridge.Mag), "nav_idx", Fmt.I(navIdx));
        }
        return offScreen;
    }

    // The status line is rebuilt only when one of its parts changes.
    private long statusKey = long.MinValue;
    private string statusText = "";
    private readonly System.Text.StringBuilder statusSb = new(96);

    /// <summary>The position is approximate: outdoors without a good GPS position, indoors without tracking.</summary>
    public bool NavApproximate => navSegOutdoorUi ? !navGpsOk || gpsAccCur > 15f : !Tracking;

    /// <param name="remainM">the remaining path, metres</param>
    private string StatusLine(float remainM)
    {
        bool approx = NavApproximate;
        int remain = (int)MathF.Round(remainM, MidpointRounding.ToEven);
        int secs = Progress.WalkSeconds(remainM);
        bool gps = navSegOutdoorUi && navGpsOk;
        int acc = gps ? shownAcc.Update(gpsAccCur, Platform.Clock.Time) : -1;
        // Packs the changing parts into separate bits: approx 0, headState 1–2, outdoor 3, lock 4,
        // accuracy 5–16, metres 17–36, seconds 37–60. headState must therefore stay within 0–3.
        // Accuracy is stored plus one, so -1 (no GPS) becomes 0. targetName is not in the key, so
        // StartLeg resets statusKey; any new part of the text needs its own bits here.
        long key = (approx ? 1L : 0L) | ((long)(int)headState << 1) | (navSegOutdoorUi ? 8L : 0L) | (gpsLockActive ? 16L : 0L)
                   | ((long)(acc + 1) & 0xFFF) << 5 | ((long)remain & 0xFFFFF) << 17 | ((long)secs & 0xFFFFFF) << 37;
        if (key == statusKey && statusText.Length > 0) return statusText;
        statusKey = key;
        var sb = statusSb.Clear();
        if (approx) sb.Append("≈ ");
        sb.Append(targetName).Append("   ·   ").Append(Fmt.I(remain)).Append(" m   ·   ~").Append(Fmt.I(secs)).Append(" s");
        if (gps) sb.Append(shownAcc.Text(acc));
        if (gpsLockActive) sb.Append("   ·   ⊕ GPS+compass");
        // Only the provisional and unknown states add a note; a validated heading adds none.
        if (headState == HeadState.Provisional) sb.Append(navSegOutdoorUi ? "   ·   ⟳ checking direction" : "   ·   aim to set direction");
        else if (headState == HeadState.Unknown) sb.Append("   ·   direction unknown");
        statusText = sb.ToString();
        return statusText;
    }

    /// <summary>Writes the instruction and status lines (only when they change).</summary>
    public void SetInstruction(string instr, string sub)
    {
        // The reference test is a cheap first check, since StatusLine hands back the same string
        // object while nothing changes. Lines are refitted only after new instruction text.
        if (turnInstr != null && !ReferenceEquals(turnInstr.Text, instr) && turnInstr.Text != instr)
        {
            turnInstr.Text = instr;
            FitInstructionLines();
        }
        if (turnSub != null && !ReferenceEquals(turnSub.Text, sub) && turnSub.Text != sub) turnSub.Text = sub;
    }
}
