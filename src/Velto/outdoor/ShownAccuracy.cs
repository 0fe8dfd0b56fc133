namespace Velto;

/// <summary>
/// The accuracy as the status line shows it ("GPS ±N m", whole metres, rounded up): a worse figure shows at
/// once, a better one only once it has held for <see cref="LOWER_HOLD_S"/> seconds, so the text does
/// not flicker (and is not rebuilt) with every small change of the fit. The texts are built once
/// per figure and kept.
/// </summary>
public sealed class ShownAccuracy
{
    /// <summary>Seconds a better figure must hold before it is shown.</summary>
    public const float LOWER_HOLD_S = 2f;
    /// <summary>Largest figure with a kept text, metres; beyond it the text is built each time.</summary>
    public const int MAX_KEPT = 999;

    /// <summary>Slack below a whole metre that still shows as that metre (3.004 m reads "±3 m").</summary>
    public const float CEIL_SLACK_M = 0.01f;

    private readonly string?[] texts = new string?[MAX_KEPT + 1];
    private float lowerSince = -1f;

    /// <summary>The figure shown, metres (−1 = none yet).</summary>
    public int Shown { get; private set; } = -1;

    public void Reset()
    {
        Shown = -1;
        lowerSince = -1f;
    }

    /// <summary>The figure to show for accuracy accM (metres) at time now (seconds).</summary>
    public int Update(float accM, float now)
    {
        if (!float.IsFinite(accM) || accM < 0f) return Shown;
        // Whole metres upward: "±2 m" for an accuracy of 2.5 m would claim better than is known.
        int want = (int)MathF.Ceiling(MathF.Min(accM, 1e6f) - CEIL_SLACK_M);
        if (Shown < 0 || want > Shown)
        {
            Shown = want;
            lowerSince = -1f;
        }
        else if (want < Shown)
        {
            if (lowerSince < 0f) lowerSince = now;
            else if (now - lowerSince >= LOWER_HOLD_S)
            {
                Shown = want;
                lowerSince = -1f;
            }
        }
        else lowerSince = -1f;
        return Shown;
    }

    /// <summary>"   ·   GPS ±N m" for the status line.</summary>
    public string Text(int m)
    {
        if (m < 0 || m > MAX_KEPT) return "   ·   GPS ±" + Fmt.I(m) + " m";
        return texts[m] ??= "   ·   GPS ±" + Fmt.I(m) + " m";
    }
}
