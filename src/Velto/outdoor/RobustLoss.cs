namespace Velto;

/// <summary>
/// The heavy-tailed loss shared by the outdoor fits: a fix counts as a Geman–McClure residual
/// whose scale is the receiver's accuracy widened by how much the fixes disagree with the camera's
/// walk. A stretch of fixes pulled 10–20 m aside then weighs little however many there are.
/// Metres.
/// </summary>
public static class RobustLoss
{
    /// <summary>Smallest disagreement scale, metres: fixes that agree to the centimetre are still no better than this.</summary>
    public const double MIN_SCALE = 0.5;

    /// <summary>Share of the receiver's accuracy that widens the loss's scale: it claims too little beside walls.</summary>
    public const double ACC_SHARE = 0.3;

    /// <summary>The scale of a fix's residual (m): the fixes' disagreement with the walk, widened by a share of the fix's accuracy.</summary>
    public static double Scale(double acc, double disagreement) => Math.Sqrt(disagreement * disagreement + ACC_SHARE * ACC_SHARE * acc * acc);

    /// <summary>
    /// Iteratively reweighted least squares weight of a fix (1/m²): its information 1 / (acc² + drift²)
    /// times the Geman–McClure factor 1 / (1 + (r / scale)²)², r the residual against the walk,
    /// metres. Its influence falls as 1/r³ far out: many pulled fixes far along the walk cannot
    /// lever it round the fixes that agree with it (a Cauchy factor's falls only as 1/r).
    /// </summary>
    public static double Weight(double r, double acc, double drift, double disagreement)
    {
        double s = Scale(acc, disagreement);
        double u = r / s;
        double f = 1.0 + u * u;
        return 1.0 / ((acc * acc + drift * drift) * f * f);
    }

    /// <summary>Share of the best-agreeing fixes whose scatter sets the disagreement scale.</summary>
    public const double AGREE_SHARE = 0.3;

    /// <summary>
    /// Disagreement scale of residuals (metres, per axis): how closely the best-agreeing third of the
    /// fixes follow the camera's walk, read as a 2-D normal's σ, at least <see cref="MIN_SCALE"/>.
    /// The lower share, not the median, so that a long stretch of fixes pulled one way (more than
    /// half of a window beside walls) does not widen every fix's scale and so hide itself.
    /// <paramref name="scratch"/> is overwritten (length ≥ n).
    /// </summary>
    public static double Disagreement(ReadOnlySpan<double> absResiduals, Span<double> scratch)
    {
        int n = absResiduals.Length;
        if (n == 0) return MIN_SCALE;
        absResiduals.CopyTo(scratch);
        // Only the one order statistic is needed: a selection, not a sort (refitted at every fix).
        double q = Select(scratch[..n], Math.Min(n - 1, (int)(AGREE_SHARE * n)));
        // The radius below which a 2-D normal holds that share: σ √(−2 ln(1 − share)).
        return Math.Max(MIN_SCALE, q / Math.Sqrt(-2.0 * Math.Log(1.0 - AGREE_SHARE)));
    }

    /// <summary>The k-th smallest value (0-based) of finite or infinite values, as a sort would put there; <paramref name="s"/> is reordered.</summary>
    public static double Select(Span<double> s, int k)
    {
        int lo = 0, hi = s.Length - 1;
        while (lo < hi)
        {
            // Median of three as the pivot keeps sorted and reversed windows linear.
            int mid = lo + (hi - lo) / 2;
            if (s[mid] < s[lo]) (s[mid], s[lo]) = (s[lo], s[mid]);
            if (s[hi] < s[lo]) (s[hi], s[lo]) = (s[lo], s[hi]);
            if (s[hi] < s[mid]) (s[hi], s[mid]) = (s[mid], s[hi]);
            double pivot = s[mid];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (s[i] < pivot) i++;
                while (pivot < s[j]) j--;
                if (i <= j)
                {
                    (s[i], s[j]) = (s[j], s[i]);
                    i++;
                    j--;
                }
            }
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return s[k];
        }
        return s[k];
    }
}
