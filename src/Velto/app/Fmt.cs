using System.Globalization;

namespace Velto;

/// <summary>Numbers shown or logged: a point as decimal separator, halves rounded to even.</summary>
public static class Fmt
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // Rounding first (to even) keeps the format string from applying its own away-from-zero rule.
    public static string F0(double v) => Math.Round(v, 0, MidpointRounding.ToEven).ToString("0", Inv);
    public static string F1(double v) => Math.Round(v, 1, MidpointRounding.ToEven).ToString("0.0", Inv);
    public static string F2(double v) => Math.Round(v, 2, MidpointRounding.ToEven).ToString("0.00", Inv);

    /// <summary>"0.##": up to two decimals, trailing zeros dropped.</summary>
    public static string G2(double v) => Math.Round(v, 2, MidpointRounding.ToEven).ToString("0.##", Inv);

    /// <summary>Round-trip form.</summary>
    public static string R(double v) => v.ToString("R", Inv);
    public static string R(float v) => v.ToString("R", Inv);
}
