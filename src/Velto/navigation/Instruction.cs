namespace Velto;

/// <summary>What the arrow decision found this tick.</summary>
public struct ArrowResult
{
    public bool visible;
    /// <summary>Signed angle to the guide point, degrees; positive = to the right.</summary>
    public float rel;
    /// <summary>The direction comes from the compass alone: turn phrases and milestones stay silent.</summary>
    public bool provisional;
    public string cause;
}

/// <summary>Whether the HUD arrow may point, and why not.</summary>
public static class ArrowDecision
{
    /// <param name="relToGuide">signed angle from the filtered heading to the guide point</param>
    /// <param name="geometryOk">both the heading and the way to the guide point are longer than 0.1 m</param>
    /// <param name="compassUsable">a GPS component with a usable compass and the guide point more than 0.1 m away</param>
    /// <param name="compassDirOk">the compass direction in the route frame is not degenerate</param>
    public static ArrowResult Decide(bool outdoor, bool validated, bool tracking, bool geometryOk, float relToGuide, bool compassUsable, bool compassDirOk)
    {
        var r = new ArrowResult { cause = "validated_camera" };
        if (outdoor)
        {
            if (validated && tracking && geometryOk)
            {
                r.visible = true;
                r.rel = relToGuide;
                return r;
            }
            if (compassUsable)
            {
                if (compassDirOk)
                {
                    r.provisional = true;
                    r.cause = "compass_fallback_provisional";
                }
                else r.cause = "compass_direction_degenerate";
                return r;
            }
            r.cause = validated ? "tracking_lost_no_compass" : "outdoor_heading_not_validated";
            return r;
        }
        if (!validated)
        {
            r.cause = "indoor_heading_not_validated";
            return r;
        }
        if (tracking && geometryOk)
        {
            r.visible = true;
            r.rel = relToGuide;
            return r;
        }
        r.cause = tracking ? "geometry_degenerate" : "tracking_lost";
        return r;
    }
}

/// <summary>Inputs of the instruction line.</summary>
public struct InstructionInput
{
    public bool arrowVisible, offScreen, offRoute, outdoorSeg, outdoorDest, validated, trailShown;
    /// <summary>The camera sees nothing and step counting carries the position.</summary>
    public bool cameraBlind;
    /// <summary>The Aim button is offered (the direction is not set).</summary>
    public bool aimOffered;
    public float rel, remain, arriveR, yawNeedLeftM;
    public TurnAhead turn, bend;
}

/// <summary>
/// The one-line instruction and its phase key (which drives the voice). Texts and keys of a given
/// kind are built once and kept, so a tick that repeats the last decision allocates nothing.
/// </summary>
public sealed class InstructionLine
{
    private readonly Dictionary<int, string> phaseNow = new(), phaseAppr = new(), phaseBend = new(), texts = new();

    public const string OFFROUTE_TEXT = "Return to the path";
    /// <summary>The instruction while the direction is not set and the Aim button is offered.</summary>
    public const string AIM_TEXT = "Tap Aim, then point the phone along the path";

    /// <summary>
    /// Whether a projected guide point (pixels, z = depth) needs a turn to come into view: behind the
    /// camera, or left or right of the frame. A floor point just ahead that falls below the frame (the
    /// last metre or two of every leg) lies straight ahead: turning would not bring it into view.
    /// </summary>
    public static bool OffScreen(System.Numerics.Vector3 screen, float widthPx) => !(screen.Z > 0) || !(screen.X >= 0 && screen.X <= widthPx);

    /// <summary>Whole metres, halves to even.</summary>
    public static int RoundM(float m) => (int)MathF.Round(m, MidpointRounding.ToEven);

    /// <summary>
    /// The HUD arrow that goes with the last line, degrees clockwise from straight up (90 right,
    /// −90 left): decided with the line, so the two never disagree. A line that says to go on
    /// straight has the arrow straight up; a turn or return line never has it pointing down.
    /// </summary>
    public float ArrowDeg { get; private set; }

    /// <summary>The heading off the path (degrees) past which "Continue straight" becomes "Bear …" toward it, and below which it is straight again.</summary>
    public const float BEAR_ENTER_DEG = 30f, BEAR_LEAVE_DEG = 20f;
    private bool bearing;

    public (string text, string phase) Decide(in InstructionInput i)
    {
        var (text, phase) = Line(i);
        if (phase != "straight") bearing = false;
        ArrowDeg = i.arrowVisible ? Arrow(i, phase) : 0f;
        return (text, phase);
    }

    /// <summary>The arrow for the line of this phase.</summary>
    private float Arrow(in InstructionInput i, string phase)
    {
        float rel = i.rel;
        switch (phase)
        {
            case "cue_offscreen":
            case "offroute":
                // To the side to turn to, never down.
                return Math.Clamp(rel, -90f, 90f);
            case "arriving":
                return rel;
            case "straight":
                return bearing ? Math.Clamp(rel, -90f, 90f) : 0f;
        }
        if (phase.StartsWith("now_", StringComparison.Ordinal))
        {
            // "Turn right" points right, "Turn left" left: 45–90° to the turn's side.
            float side = i.turn.right ? 1f : -1f;
            return side * Math.Clamp(rel * side, 45f, 90f);
        }
        // A turn or bend still ahead: on along the path until then.
        return MathF.Abs(rel) < BEAR_ENTER_DEG ? 0f : Math.Clamp(rel, -90f, 90f);
    }

    private (string text, string phase) Line(in InstructionInput i)
    {
        // Off route ranks first, with or without the arrow: a user who left the path must hear it
        // even while the direction is still being checked (the trail and the small map show the way).
        if (i.offRoute) return (OFFROUTE_TEXT, "offroute");
        if (!i.arrowVisible)
        {
            if (i.cameraBlind) return (NavController.BLIND_TEXT, "camera_blind");
            if (i.outdoorSeg)
            {
                int need = i.yawNeedLeftM > 2f && !i.validated ? (int)MathF.Ceiling(i.yawNeedLeftM) : 0;
                return (Cached(i.trailShown ? 1 : 2, need), "heading_wait");
            }
            if (!i.validated && i.aimOffered) return (AIM_TEXT, "heading_wait");
            return (i.validated ? "Checking direction…" : "Aim at a mark to set direction", "heading_wait");
        }
        if (i.offScreen) return (i.rel > 0 ? "Turn right to see the path" : "Turn left to see the path", "cue_offscreen");
        if (i.remain <= i.arriveR + RouteThresholds.ArrivingMargin(i.outdoorDest)) return ("Arriving", "arriving");
        if (i.turn.found)
        {
            if (i.turn.dist <= (i.outdoorSeg ? 3.5f : 2f))
                return (i.turn.right ? "Turn right" : "Turn left", Phase(phaseNow, "now_", i.turn.idx));
            if (i.turn.dist <= (i.outdoorSeg ? 12f : 6f))
            {
                return (Cached(i.turn.right ? 3 : 4, RoundM(i.turn.dist)), Phase(phaseAppr, "appr_", i.turn.idx));
            }
        }
        if (i.bend.found && i.bend.dist <= 18f)
        {
            int m = i.bend.dist > 4f ? RoundM(i.bend.dist) : -1;
            return (Cached(i.bend.right ? 5 : 6, m), Phase(phaseBend, "bend_", i.bend.idx));
        }
        // Facing well off the path ahead: the line says which way to bear, as the arrow shows.
        float off = MathF.Abs(i.rel);
        bearing = off >= BEAR_ENTER_DEG || (bearing && off > BEAR_LEAVE_DEG);
        if (bearing) return (Cached(i.rel > 0 ? 5 : 6, -1), "straight");
        return ("Continue straight", "straight");
    }

    private static string Phase(Dictionary<int, string> d, string prefix, int idx)
    {
        if (!d.TryGetValue(idx, out var s)) d[idx] = s = prefix + idx;
        return s;
    }

    private string Cached(int kind, int n)
    {
        int key = kind * 100000 + n;
        if (!texts.TryGetValue(key, out var s)) texts[key] = s = Make(kind, n);
        return s;
    }

    private static string Make(int kind, int n) => kind switch
    {
        1 => "Checking direction — follow the dashed line" + WalkMore(n),
        2 => "Searching direction… follow the small map" + WalkMore(n),
        3 => "Turn right in " + n + " m",
        4 => "Turn left in " + n + " m",
        5 => "Bear right" + (n >= 0 ? " in " + n + " m" : ""),
        _ => "Bear left" + (n >= 0 ? " in " + n + " m" : ""),
    };

    private static string WalkMore(int need) => need > 0 ? " · walk ~" + need + " m more" : "";
}
