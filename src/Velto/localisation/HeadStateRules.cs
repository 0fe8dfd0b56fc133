namespace Velto;

/// <summary>
/// Who may move the heading state where. Only named kinds of evidence may validate the route's
/// direction; everything else that asks for validation is admitted as provisional.
/// </summary>
public static class HeadStateRules
{
    /// <summary>What a transition request ends in.</summary>
    public readonly record struct Outcome(HeadState state, bool violation, bool changed);

    /// <summary>A request to move from <paramref name="from"/> to <paramref name="to"/> for <paramref name="reason"/>.</summary>
    public static Outcome Resolve(HeadState from, HeadState to, string reason, IReadOnlyList<string> whitelist)
    {
        bool violation = false;
        if (to == HeadState.Validated && !Whitelisted(reason, whitelist))
        {
            violation = true;
            to = HeadState.Provisional;
        }
        return new Outcome(to, violation, to != from);
    }

    /// <summary>Exact, case-sensitive membership.</summary>
    public static bool Whitelisted(string? reason, IReadOnlyList<string> whitelist)
    {
        foreach (var w in whitelist)
            if (string.Equals(w, reason, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// The state an anchoring of this kind asks for: compass and outdoor anchorings only ever
    /// suggest a direction; the rest ask for validation and the whitelist decides.
    /// </summary>
    public static HeadState AnchorRequest(string yawSource) =>
        yawSource is "compass" or "outdoor_north" or "aim_outdoor" ? HeadState.Provisional : HeadState.Validated;

    /// <summary>An outdoor trim by north keeps a validated direction when asked to.</summary>
    public static bool KeepsValidated(HeadState current, string yawSource, bool preserveValidated) =>
        preserveValidated && current == HeadState.Validated && yawSource == "outdoor_north";

    /// <summary>A course correction of |err| degrees keeps a validated direction only when small.</summary>
    public static bool CorrectionKeepsValidated(HeadState current, float errDeg) =>
        current == HeadState.Validated && MathF.Abs(errDeg) < NavController.YAW_DEMOTE_ERR;
}
