namespace Velto;

/// <summary>The spoken guidance phrases in English and Arabic.</summary>
public static class Phrases
{
    /// <summary>The phrase for key k with argument a; a key not in the table gives "".</summary>
    public static string Get(string k, string? a, bool arabic)
    {
        a ??= "";
        return k switch
        {
            "start" => arabic ? "بدء التنقل إلى " + a : "Starting navigation to " + a,
            "left" => arabic ? "انعطف يسارًا" : "Turn left",
            "right" => arabic ? "انعطف يمينًا" : "Turn right",
            "in_left" => arabic ? "بعد " + a + " متر، انعطف يسارًا" : "In " + a + " meters, turn left",
            "in_right" => arabic ? "بعد " + a + " متر، انعطف يمينًا" : "In " + a + " meters, turn right",
            "bear_left" => arabic ? "انعطف قليلاً إلى اليسار" : "Bear left",
            "bear_right" => arabic ? "انعطف قليلاً إلى اليمين" : "Bear right",
            "offroute" => arabic ? "عُد إلى المسار" : "Return to the path",
            "path_left" => arabic ? "المسار على يسارك" : "The path is on your left",
            "path_right" => arabic ? "المسار على يمينك" : "The path is on your right",
            "meters_left" => arabic ? "بقي " + a + " متر" : a + " meters to go",
            "arrive_prompt" => arabic ? "يبدو أنك وصلت — اضغط زر الوصول للإنهاء" : "It looks like you have arrived — tap Arrive to finish",
            "arrive" => arabic ? "لقد وصلت إلى " + a : "You have arrived at " + a,
            "set" => arabic ? "تم تحديد موقعك" : "Position set",
            "circling" => arabic ? "يبدو أنك تدور في مكانك. اتبع الأسهم للمتابعة" : "You may be going in circles. Follow the arrows to continue.",
            _ => "",
        };
    }
}

/// <summary>Inputs of one voice tick.</summary>
public struct VoiceInput
{
    public float now;
    public string phase;
    public bool offRoute, validated, provisional, arrived;
    public float rel, remain;
    public TurnAhead turn, bend;
}

/// <summary>
/// Which guidance lines to speak: a new phase after a 2 s pause (each turn, approach and bend once
/// per leg; off-route at most every 8 s; the path side at most every 10 s) and the distance
/// milestones 200, 100, 50 and 20 m below the distance at which they were armed.
/// </summary>
public sealed class VoiceGuide
{
    public string lastTurnPhase = "";
    public float lastVoiceTime;
    public readonly HashSet<string> spokenPhases = new(StringComparer.Ordinal);
    public float offRouteSaidT = -99f;
    public float pathSideSaidT = -99f;
    public float lastMilestoneM = 9999f;
    public float milestoneEligT = -99f;

    public static readonly int[] MILESTONES = { 200, 100, 50, 20 };
    private static readonly string[] MilestoneArgs = { "200", "100", "50", "20" };
    public const float PAUSE_S = 2f;
    public const float OFFROUTE_REPEAT_S = 8f;
    public const float PATH_SIDE_REPEAT_S = 10f;

    /// <summary>
    /// What is said once per leg: a turn or approach by its corner, not by the point the phase names
    /// (that point moves through the corner as the user walks it, and a re-centre can move it too,
    /// so "now_30" and "now_31" are one corner); a bend by its phase.
    /// </summary>
    public static string OnceKey(string phase, in TurnAhead turn)
    {
        if (phase[0] == 'b') return phase;
        return (phase[0] == 'n' ? "now_" : "appr_") + turn.corner.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void ResetLeg(float now)
    {
        lastTurnPhase = "";
        lastVoiceTime = now;
        spokenPhases.Clear();
        pathSideSaidT = -99f;
        lastMilestoneM = 9999f;
        offRouteSaidT = -99f;
    }

    /// <summary>One tick; up to two lines (phrase key and argument) to speak, in order.</summary>
    public int Tick(in VoiceInput v, out (string key, string arg) first, out (string key, string arg) second)
    {
        first = second = default;
        int n = 0;
        float now = v.now;
        if (!string.Equals(v.phase, lastTurnPhase, StringComparison.Ordinal))
        {
            if (now - lastVoiceTime > PAUSE_S)
            {
                (string, string)? say = null;
                if (v.offRoute)
                {
                    if (now - offRouteSaidT >= OFFROUTE_REPEAT_S)
                    {
                        say = ("offroute", "");
                        offRouteSaidT = now;
                    }
                }
                else if (v.validated && !v.provisional)
                {
                    string p = v.phase;
                    if (p.StartsWith("now_", StringComparison.Ordinal) || p.StartsWith("appr_", StringComparison.Ordinal) || p.StartsWith("bend_", StringComparison.Ordinal))
                    {
                        if (spokenPhases.Add(OnceKey(p, v.turn)))
                        {
                            if (p[0] == 'n') say = (v.turn.right ? "right" : "left", "");
                            else if (p[0] == 'a') say = (v.turn.right ? "in_right" : "in_left", InstructionLine.RoundM(v.turn.dist).ToString(System.Globalization.CultureInfo.InvariantCulture));
                            else say = (v.bend.right ? "bear_right" : "bear_left", "");
                        }
                    }
                    else if (p == "cue_offscreen" && now - pathSideSaidT >= PATH_SIDE_REPEAT_S)
                    {
                        say = (v.rel > 0 ? "path_right" : "path_left", "");
                        pathSideSaidT = now;
                    }
                }
                if (say is { } s)
                {
                    first = s;
                    n = 1;
                    lastVoiceTime = now;
                }
            }
            lastTurnPhase = v.phase;
        }

        if (!v.offRoute && v.validated && !v.provisional && !v.arrived)
        {
            if (lastMilestoneM > 9000f || now - milestoneEligT > 5f) lastMilestoneM = v.remain;
            milestoneEligT = now;
            // The nearest milestone passed: after a jump in progress (a sign scan, a re-centre)
            // from 110 m to 15 m the line is "20", not "50" while 15 m remain.
            for (int i = MILESTONES.Length - 1; i >= 0; i--)
            {
                int m = MILESTONES[i];
                if (v.remain <= m && m < lastMilestoneM && now - lastVoiceTime > PAUSE_S)
                {
                    var line = ("meters_left", MilestoneArgs[i]);
                    if (n == 0) first = line;
                    else second = line;
                    n++;
                    lastMilestoneM = m;
                    lastVoiceTime = now;
                    break;
                }
            }
        }
        return n;
    }
}
