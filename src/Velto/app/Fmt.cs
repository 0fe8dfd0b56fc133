using System.Globalization;

namespace Velto;

/// <summary>
/// Number texts shown to the user or written into events: a point as decimal separator and
/// halves rounded to even, never the culture's or the format string's own rounding.
/// </summary>
public static class Fmt
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>"0": whole number.</summary>
    public static string F0(double v) => Fixed(v, 0, "0");

    /// <summary>"0.0": one decimal.</summary>
    public static string F1(double v) => Fixed(v, 1, "0.0");

    /// <summary>"0.00": two decimals.</summary>
    public static string F2(double v) => Fixed(v, 2, "0.00");

    /// <summary>"0.##": at most two decimals, trailing zeros dropped.</summary>
    public static string UpTo2(double v) => Fixed(v, 2, "0.##");

    /// <summary>"R": shortest text that reads back to the same double.</summary>
    public static string R(double v) => v.ToString("R", Inv);

    /// <summary>"R" for a float: shortest text that reads back to the same float.</summary>
    public static string R(float v) => v.ToString("R", Inv);

    /// <summary>Invariant decimal digits of an integer.</summary>
    public static string I(long v) => v.ToString(Inv);

    private static string Fixed(double v, int decimals, string format)
    {
        if (double.IsNaN(v) || double.IsInfinity(v)) return v.ToString(Inv);
        // Round first (halves to even), then format the already-rounded value; adding 0.0
        // turns a negative zero into "0" rather than "-0".
        double r = Math.Round(v, decimals, MidpointRounding.ToEven) + 0.0;
        return r.ToString(format, Inv);
    }
}
