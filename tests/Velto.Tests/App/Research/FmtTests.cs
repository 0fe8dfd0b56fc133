/*
 * Pins the exact text Fmt gives for a number: one theory sends a value through F0, F1, F2 and
 * UpTo2 and parses R's text back to the same double, and one fact covers R's short forms, NaN and
 * a negative integer.
 */
using Velto;
using Xunit;

namespace Velto.Tests.App.Research;

public class FmtTests
{
    /// <summary>
    /// A tie goes to the even digit: 0.125 gives 0.12, 1.375 gives 1.38. A result that rounds to
    /// zero loses its minus sign, so -0.04 is "0.0" in F1 but "-0.04" in F2.
    /// </summary>
    [Theory]
    [InlineData(2.5, "2", "2.5", "2.50", "2.5")]
    [InlineData(3.5, "4", "3.5", "3.50", "3.5")]
    [InlineData(0.25, "0", "0.2", "0.25", "0.25")]
    [InlineData(0.75, "1", "0.8", "0.75", "0.75")]
    [InlineData(0.125, "0", "0.1", "0.12", "0.12")]
    [InlineData(1.125, "1", "1.1", "1.12", "1.12")]
    [InlineData(1.375, "1", "1.4", "1.38", "1.38")]
    [InlineData(2.0, "2", "2.0", "2.00", "2")]
    [InlineData(-0.04, "0", "0.0", "-0.04", "-0.04")]
    [InlineData(-0.004, "0", "0.0", "0.00", "0")]
    [InlineData(-1.25, "-1", "-1.2", "-1.25", "-1.25")]
    [InlineData(-7.25, "-7", "-7.2", "-7.25", "-7.25")]
    [InlineData(1234.5678, "1235", "1234.6", "1234.57", "1234.57")]
    [InlineData(12345.678, "12346", "12345.7", "12345.68", "12345.68")]
    public void Fixed_formats_round_halves_to_even_with_a_point(double v, string f0, string f1, string f2, string g2)
    {
        Assert.Equal(f0, Fmt.F0(v));
        Assert.Equal(f1, Fmt.F1(v));
        Assert.Equal(f2, Fmt.F2(v));
        Assert.Equal(g2, Fmt.UpTo2(v));
        Assert.Equal(v, double.Parse(Fmt.R(v), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Round_trip_forms()
    {
        Assert.Equal("0.1", Fmt.R(0.1));
        Assert.Equal("0.30000000000000004", Fmt.R(0.1 + 0.2));
        // A float keeps its own shortest form; widened to double first, it would read
        // 0.3333333432674408.
        Assert.Equal("0.33333334", Fmt.R(1f / 3f));
        Assert.Equal("1E-07", Fmt.R(1e-7));
        Assert.Equal(1.0 / 3.0, double.Parse(Fmt.R(1.0 / 3.0), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("NaN", Fmt.F1(double.NaN));
        Assert.Equal("-42", Fmt.I(-42));
    }
}
