using System.Numerics;
using Velto.Engine.Scene;

namespace Velto;

/// <summary>
/// The decisions of pulling the route back onto the user: when the automatic re-centre runs, how
/// far one snap may move the route, how much it may turn it, and when its own corrections say the
/// route's direction cannot be trusted. Degrees, metres; the times are frame time in seconds.
/// </summary>
public sealed class Recentering
{
    public const float AUTO_EARLY_DIST = 2.5f;
    public const float AUTO_PERIOD = 5f;
    public const float AUTO_MIN_INTERVAL = 2f;
    public const float AUTO_DRIFT_TRIGGER = 0.45f;
    public const float AUTO_CAP_DEG = 12f;
    public const float AUTO_TRIM_CONTRADICT_DEG = 20f;
    public const float IC_AGREE_DEG = 4f;
    public const int IC_AGREE_N = 4;
    public const float IC_AGREE_DIST = 15f;
    public const bool BLOCK_RECENTER_IN_RUN = true;
    /// <summary>The manual re-centre turns at most this much, degrees.</summary>
    public const float MANUAL_CAP_DEG = 25f;
    /// <summary>A single automatic correction beyond this contradicts a validated direction, degrees.</summary>
    public const float SHARP_CONTRADICT_DEG = 30f;
    /// <summary>Turns of at least this on straight path count toward instability, degrees; 24° of them demote.</summary>
    public const float INST_TURN_DEG = 8f;
    public const float INST_DEMOTE_DEG = 24f;
    /// <summary>The path is straight here when its chords 3 m back and ahead differ by less than this, degrees.</summary>
    public const float STRAIGHT_BEND_DEG = 20f;
    public const float STRAIGHT_CHORD_M = 3f;

    /// <summary>
    /// One automatic snap moves the route at most this much, plus AUTO_SHIFT_PER_M for every metre
    /// walked since the last snap: camera drift grows by a few centimetres per metre walked, and a
    /// larger sideways move is the user leaving the path, not the tracking drifting (metres).
    /// </summary>
    public const float AUTO_SHIFT_BASE = 0.1f;
    public const float AUTO_SHIFT_PER_M = 0.06f;

    /// <summary>
    /// The accumulated-trim check counts only the turns of the last this many metres walked: a
    /// recording bent by its own camera drift, navigated under another session's drift, needs small
    /// corrections all along a long leg that add up past the limit without any of them contradicting
    /// the direction; a wrong direction needs its whole correction within a few snaps (metres).
    /// </summary>
    public const float AUTO_TRIM_WINDOW_M = 20f;

    /// <summary>The automatic turns inside the trim window: walked distance of the leg (m) and turn (degrees).</summary>
    private readonly Queue<(float dist, float deg)> trimWin = new();
    /// <summary>Signed sum of the turns inside the trim window, degrees.</summary>
    public float TrimWindowSum { get; private set; }

    /// <summary>Signed sum and sum of magnitudes of the automatic turns of this leg, degrees.</summary>
    public float trimAcc, trimAbs;
    /// <summary>Accumulated large turns on straight path, degrees.</summary>
    public float instAcc;
    /// <summary>Run of re-centres that needed no more than a small turn, the walked distance at its start, whether it was logged.</summary>
    public int icAgreeN;
    public float icStartDist;
    public bool icAgreeLogged;
    /// <summary>Trigger state: the leg's early re-centre happened, earliest next run, next periodic run.</summary>
    public bool didEarly;
    public float minNextT, headingNextT;
    /// <summary>Walked distance of the leg at the last snap, metres.</summary>
    public float lastSnapDist;
    /// <summary>Sum of the horizontal moves the automatic snaps made in this leg, metres: how far the camera and the recording disagree.</summary>
    public float shiftSum;

    /// <summary>A new leg at frame time <paramref name="now"/>.</summary>
    public void ResetLeg(float now)
    {
        trimAcc = trimAbs = instAcc = 0f;
        ClearTrimWindow();
        icAgreeN = 0;
        icStartDist = 0f;
        icAgreeLogged = false;
        didEarly = false;
        minNextT = now + AUTO_MIN_INTERVAL;
        headingNextT = now + AUTO_PERIOD;
        lastSnapDist = 0f;
        shiftSum = 0f;
    }

    /// <summary>The route was snapped (automatic or manual) at walked distance <paramref name="navDist"/>.</summary>
    public void Snapped(float now, float navDist)
    {
        didEarly = true;
        minNextT = now + AUTO_MIN_INTERVAL;
        headingNextT = now + AUTO_PERIOD;
        lastSnapDist = navDist;
    }

    /// <summary>Whether the tick calls the automatic re-centre this frame (the trigger of the navigation tick).</summary>
    public bool Due(float now, bool alongOrOnRoute, bool indoor, bool reanchor, bool tracking, float driftM, float navDist) =>
        alongOrOnRoute && indoor && reanchor && tracking && now >= minNextT
        && (driftM > AUTO_DRIFT_TRIGGER || (!didEarly && navDist >= AUTO_EARLY_DIST) || now >= headingNextT);

    /// <summary>More than 0.5 m of net travel over the last metres walked.</summary>
    public static bool Walking(Vector3 travel) => travel.X * travel.X + travel.Z * travel.Z > 0.25f;

    /// <summary>
    /// The walking direction is usable when the user is walking, the route has a direction here and
    /// the two agree within about 72.5°; <paramref name="theta"/> is the signed turn from the route
    /// to the walk (yaw sense).
    /// </summary>
    public static bool Usable(Vector3 travel, Vector3 routeFwdW, out float theta)
    {
        theta = 0f;
        var t = new Vector3(travel.X, 0f, travel.Z);
        var f = new Vector3(routeFwdW.X, 0f, routeFwdW.Z);
        if (t.LengthSquared() <= 0.25f || f.LengthSquared() <= 1e-4f) return false;
        if (Vector3.Dot(Vector3.Normalize(t), Vector3.Normalize(f)) <= 0.3f) return false;
        theta = Rotations.WrapDeg(Rotations.YawOf(t) - Rotations.YawOf(f));
        return true;
    }

    /// <summary>The path is straight about here: its chords back and ahead (not normalised) differ by under 20°, or one is too short to tell.</summary>
    public static bool Straight(Vector3 back, Vector3 fwd)
    {
        if (back.X * back.X + back.Z * back.Z < 1e-4f || fwd.X * fwd.X + fwd.Z * fwd.Z < 1e-4f) return true;
        float d = Rotations.WrapDeg(Rotations.YawOf(new Vector3(fwd.X, 0f, fwd.Z)) - Rotations.YawOf(new Vector3(back.X, 0f, back.Z)));
        return MathF.Abs(d) < STRAIGHT_BEND_DEG;
    }

    /// <summary>
    /// The user's own walk is steady: the last metres walked and the same distance before them
    /// point within 20° of each other (or the earlier chord is too short to tell). A user who has
    /// just turned says nothing yet about the route's direction.
    /// </summary>
    public static bool SteadyWalk(Vector3 recent, Vector3 before)
    {
        if (before.X * before.X + before.Z * before.Z <= 0.25f) return true;
        return Straight(before, recent);
    }

    /// <summary>
    /// The turn the walk asks of the route: the longer chord's when it has a direction (the camera's
    /// drift turns every metre alike, a step aside or the start of a turn only the last one), and
    /// steady only while the two chords agree within the straight-path bend.
    /// </summary>
    public static (float theta, bool steady) WalkTurn(bool shortUsable, float shortTheta, bool longUsable, float longTheta)
    {
        if (!shortUsable || !longUsable) return (shortTheta, true);
        return (longTheta, MathF.Abs(Rotations.WrapDeg(shortTheta - longTheta)) < STRAIGHT_BEND_DEG);
    }

    /// <summary>The largest horizontal move one automatic snap may make after <paramref name="walkedM"/> metres since the last snap.</summary>
    public static float ShiftCap(float walkedM) => AUTO_SHIFT_BASE + AUTO_SHIFT_PER_M * MathF.Max(0f, walkedM);

    /// <summary>
    /// The horizontal move of one automatic snap: none without a usable walking direction (a user
    /// walking across the path is leaving it), else the full move shortened to the drift cap.
    /// </summary>
    public Vector3 AutoShift(Vector3 want, bool usable, float navDist)
    {
        if (!usable) return Vector3.Zero;
        var h = new Vector3(want.X, 0f, want.Z);
        float cap = ShiftCap(navDist - lastSnapDist);
        float len = h.Length();
        var m = len > cap ? h * (cap / len) : h;
        shiftSum += m.Length();
        return m;
    }

    /// <summary>The manual turn: the walking direction's, within ±25°; none without a usable direction.</summary>
    public static float ManualTurn(bool usable, float theta) => usable ? Math.Clamp(theta, -MANUAL_CAP_DEG, MANUAL_CAP_DEG) : 0f;

    /// <summary>What one automatic re-centre decided.</summary>
    public struct Outcome
    {
        /// <summary>The turn applied to the route, degrees.</summary>
        public float turnDeg;
        /// <summary>The demotions made, in this order: sharp contradiction, instability, accumulated trim.</summary>
        public bool sharp, instability, trim;
        public float instAccAtDemote, trimAccAtDemote;
        /// <summary>The agreement run reached its length and distance this time.</summary>
        public bool agreeLog;
        public int agreeN;
        public float agreeDist;
        /// <summary>The heading state counts as validated at the end.</summary>
        public bool validatedAfter;
    }

    /// <summary>
    /// The turn and the self-checks of one automatic re-centre. Where the path bends near the user,
    /// or the user has just turned (either makes <paramref name="straight"/> false), the last metres
    /// walked and the route ahead differ by the turn itself, so neither the sharp-contradiction test
    /// nor the turn is made there.
    /// </summary>
    public Outcome Auto(bool usable, float theta, bool straight, bool validated, bool indoor, float navDist)
    {
        var o = new Outcome();
        bool v = validated;
        float a = 0f;
        if (usable)
        {
            if (straight)
            {
                if (v && MathF.Abs(theta) > SHARP_CONTRADICT_DEG)
                {
                    o.sharp = true;
                    v = false;
                    Demoted();
                }
                a = Math.Clamp(theta, -AUTO_CAP_DEG, AUTO_CAP_DEG);
                if (MathF.Abs(a) >= INST_TURN_DEG)
                {
                    instAcc += MathF.Abs(a);
                    if (instAcc >= INST_DEMOTE_DEG && v)
                    {
                        o.instability = true;
                        o.instAccAtDemote = instAcc;
                        v = false;
                        Demoted();
                        instAcc = 0f;
                    }
                }
            }
        }
        else
        {
            icAgreeN = 0;
            icAgreeLogged = false;
        }

        trimAcc += a;
        trimAbs += MathF.Abs(a);
        o.turnDeg = a;
        AddToTrimWindow(navDist, a);

        if (indoor && v && MathF.Abs(TrimWindowSum) >= AUTO_TRIM_CONTRADICT_DEG)
        {
            o.trim = true;
            o.trimAccAtDemote = TrimWindowSum;
            v = false;
            Demoted();
        }

        if (usable)
        {
            if (MathF.Abs(a) > IC_AGREE_DEG)
            {
                icAgreeN = 0;
                icAgreeLogged = false;
            }
            else
            {
                if (icAgreeN == 0) icStartDist = navDist;
                icAgreeN++;
                if (icAgreeN >= IC_AGREE_N && indoor && navDist - icStartDist >= IC_AGREE_DIST && !icAgreeLogged)
                {
                    o.agreeLog = true;
                    o.agreeN = icAgreeN;
                    o.agreeDist = navDist - icStartDist;
                    icAgreeLogged = true;
                }
            }
        }
        o.validatedAfter = v;
        return o;
    }

    private void AddToTrimWindow(float navDist, float deg)
    {
        if (deg != 0f) trimWin.Enqueue((navDist, deg));
        while (trimWin.Count > 0 && navDist - trimWin.Peek().dist > AUTO_TRIM_WINDOW_M) trimWin.Dequeue();
        float sum = 0f;
        foreach (var t in trimWin) sum += t.deg;
        TrimWindowSum = sum;
    }

    private void ClearTrimWindow()
    {
        trimWin.Clear();
        TrimWindowSum = 0f;
    }

    private void Demoted()
    {
        trimAcc = 0f;
        ClearTrimWindow();
        icAgreeN = 0;
        icAgreeLogged = false;
    }
}
