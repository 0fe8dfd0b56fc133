/*
 * Checks two unrelated parts of the desktop program: the shaping of Arabic text for drawing, and
 * its command line. Join swaps letters for their joined forms and keeps reading order, while Shape
 * also puts the line into left-to-right drawing order, so the mixed-line tests build what they
 * expect from Join and reverse it themselves. The options tests call the parser directly, except
 * the last, which starts the built program as a child process and reads its exit code and output.
 */
using Velto.Desktop.Text;
using Xunit;

namespace Velto.Desktop.Tests;

public class ArabicShaperTests
{
    private static string U(params int[] cps) => string.Concat(cps.Select(c => char.ConvertFromUtf32(c)));

    [Theory]
    // al-arabiya: alef isolated, lam initial, ain medial, reh final | beh initial, yeh medial, teh marbuta final.
    [InlineData("العربية", new[] { 0xFE8D, 0xFEDF, 0xFECC, 0xFEAE, 0xFE91, 0xFEF4, 0xFE94 })]
    // salam: seen initial, lam-alef final ligature, meem isolated (lam-alef does not join forward).
    [InlineData("سلام", new[] { 0xFEB3, 0xFEFC, 0xFEE1 })]
    // la alone: the isolated lam-alef ligature.
    [InlineData("لا", new[] { 0xFEFB })]
    // A letter that joins only to the right breaks the word: dal then a fresh isolated beh.
    [InlineData("دب", new[] { 0xFEA9, 0xFE8F })]
    public void Letters_take_their_joined_forms(string text, int[] logical)
    {
        Assert.Equal(U(logical), ArabicShaper.Join(text));
        // A purely Arabic word is drawn as its joined forms backwards: dal, beh gives FEA9 FE8F
        // from Join and FE8F FEA9 from Shape.
        Assert.Equal(U(logical.Reverse().ToArray()), ArabicShaper.Shape(text));
    }

    [Fact]
    public void Vowel_marks_do_not_break_joining()
    {
        // beh, fatha, beh: initial, the mark, final.
        Assert.Equal(U(0xFE91, 0x064E, 0xFE90), ArabicShaper.Join("\u0628\u064E\u0628"));
    }

    [Theory]
    [InlineData("Record Route")]
    [InlineData("E302-A ✓ 12.5 m")]
    [InlineData("")]
    public void Text_without_Arabic_is_unchanged(string text) => Assert.Equal(text, ArabicShaper.Shape(text));

    [Fact]
    public void Arabic_inside_a_Latin_line_is_reversed_in_place()
    {
        string word = ArabicShaper.Join("غرفة");
        // Reversing by char works here because each joined form is a single UTF-16 unit; the Latin
        // runs on both sides keep their places.
        Assert.Equal("Room " + new string(word.Reverse().ToArray()) + " 12", ArabicShaper.Shape("Room غرفة 12"));
    }

    [Fact]
    public void Latin_and_numbers_inside_an_Arabic_line_keep_their_order()
    {
        // "the room E302-A on floor 3": reads right to left, the code and the number stay left to right.
        string room = new(ArabicShaper.Join("الغرفة").Reverse().ToArray());
        string on = new(ArabicShaper.Join("في").Reverse().ToArray());
        string floor = new(ArabicShaper.Join("الطابق").Reverse().ToArray());
        // Drawing order puts the last run read, "3", at the far left and the first word at the far
        // right.
        Assert.Equal("3 " + floor + " " + on + " E302-A " + room, ArabicShaper.Shape("الغرفة E302-A في الطابق 3"));
    }

    [Fact]
    public void Brackets_in_right_to_left_text_are_mirrored()
    {
        string s = ArabicShaper.Shape("(مرحبا)");
        // Reversal alone would leave ')' first and '(' last; each bracket must also be swapped for
        // its partner.
        Assert.Equal('(', s[0]);
        Assert.Equal(')', s[^1]);
    }

    [Fact]
    public void Emoji_survive_reordering()
    {
        // The pin is a surrogate pair, so a plain char-by-char reversal would swap its halves and
        // the ordinal search would miss it.
        string s = ArabicShaper.Shape("مكان 📍");
        Assert.Contains("📍", s, StringComparison.Ordinal);
        Assert.StartsWith("📍", s, StringComparison.Ordinal);
    }
}

public class OptionsTests
{
    [Fact]
    public void Defaults_are_the_portrait_window_and_the_campus()
    {
        var o = Host.Options.Parse([]);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Null(o.World);
        Assert.False(o.Fresh);
        Assert.Null(o.Screenshot);
        Assert.EndsWith("velto", Host.Options.DefaultDataDir());
    }

    [Fact]
    public void Every_option_is_read()
    {
        var o = Host.Options.Parse(["--data-dir", "/tmp/d", "--world", "w.json", "--seed", "7", "--fresh", "--scenario", "s.json",
            "--screenshot", "x.png", "--frames", "12", "--size", "600x800", "--demo", "--lang", "ar"]);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("w.json", o.World);
        Assert.Equal(7, o.Seed);
        // The seed number alone cannot show whether the option was present, so SeedGiven is
        // checked too.
        Assert.True(o.SeedGiven && o.Fresh && o.Demo);
        Assert.Equal("s.json", o.Scenario);
        Assert.Equal("x.png", o.Screenshot);
        Assert.Equal(12, o.Frames);
        Assert.Equal((600, 800), (o.Width, o.Height));
    }

    /// <summary>
    /// In order: an unknown option, a missing value, a value that is not a number, and a size
    /// without its second half. Assert.Throws wants exactly ArgumentException; a derived type would
    /// fail.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seed")]
    [InlineData("--seed", "x")]
    [InlineData("--size", "12")]
    public void Bad_command_lines_are_refused(params string[] args) => Assert.Throws<ArgumentException>(() => Host.Options.Parse(args));

    [Fact]
    public void Without_a_display_the_program_says_why_instead_of_crashing()
    {
        var (code, output) = RunWithout();
        Assert.Equal(4, code);
        Assert.Contains("no display", output, StringComparison.Ordinal);
    }

    private static (int, string) RunWithout()
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "velto-desktop.dll"));
        psi.ArgumentList.Add("--demo");
        // Only the child's copy of the environment loses the variable; this process and other
        // tests keep their display.
        psi.Environment.Remove("DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        string o = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
        p.WaitForExit(60_000);
        return (p.ExitCode, o);
    }
}
