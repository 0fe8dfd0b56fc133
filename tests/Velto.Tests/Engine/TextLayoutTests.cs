using Velto.Engine;
using Velto.Engine.Ui;
using Xunit;

namespace Velto.Tests.Engine;

public class TextLayoutTests
{
    /// <summary>Every character 10 units wide, lines 20 apart: easy arithmetic.</summary>
    private sealed class Fixed : ITextMeasurer
    {
        /// <summary>
        /// Ignores size and weight, so only the number of characters matters.
        /// </summary>
        public float Measure(string text, float fontSize, bool bold) => text.Length * 10;
        public float LineHeight(float fontSize) => 20;
    }

    private static TextBlock Lay(string text, float w, float h, bool wrap = true, bool truncate = true) =>
        TextLayout.Layout(RichText.Parse(text), 20, false, 1, w, h, wrap, truncate, new Fixed());

    /// <summary>
    /// At width 80, "one two" takes 70 and adding " three" would make 130, so the line breaks there
    /// and the space at the break is dropped. In the last case the first line takes 170 and " tap"
    /// would bring it to 210, over 200.
    /// </summary>
    [Theory]
    [InlineData("one two three", 80, new[] { "one two", "three" })]
    [InlineData("one two three", 130, new[] { "one two three" })]
    [InlineData("a\nb", 100, new[] { "a", "b" })]
    [InlineData("abcdefghij", 40, new[] { "abcd", "efgh", "ij" })] // a word wider than the box breaks
    [InlineData("Walk your route · tap Mark Stop at places", 200, new[] { "Walk your route ·", "tap Mark Stop at", "places" })]
    public void Wraps_at_spaces_within_the_width(string text, float width, string[] expected)
    {
        var b = Lay(text, width, 1000);
        Assert.Equal(expected, b.Lines.Select(l => l.Plain).ToArray());
        Assert.All(b.Lines, l => Assert.True(l.Width <= width));
    }

    /// <summary>
    /// The caption is 25 × 0.58 = 14.5 wide per unit of size: 290 at 20, 275.5 at 19 and 261 at 18,
    /// the first that fits in 268. With a minimum of 19 it stops there, still too wide.
    /// </summary>
    [Theory]
    // Approximate bold widths: 0.58 of the size per character; 25 characters in a 268-wide box.
    [InlineData(0, 20, 290)] // no minimum: drawn as asked, wider than the box
    [InlineData(14, 18, 261)] // shrunk to the largest size that fits
    [InlineData(19, 19, 275.5)] // the minimum is as far as it goes
    public void A_one_line_caption_with_a_minimum_size_is_shrunk_to_fit_its_box(int min, float size, float width)
    {
        var t = new UiText { Text = "Path so far · not compass", FontSize = 20, Style = FontStyle.Bold, HorizontalOverflow = HorizontalOverflow.Overflow, MinFontSize = min };
        var b = TextLayout.Layout(t, new Rect(0, 0, 268, 32), ApproxTextMeasurer.Instance);
        Assert.Equal(size, b.FontSize);
        Assert.Equal(width, Assert.Single(b.Lines).Width, 2);
    }

    [Fact]
    public void Vertical_truncation_keeps_the_lines_that_fit()
    {
        var b = Lay("l1\nl2\nl3\nl4", 100, 45);
        // The last line kept says that more was cut.
        Assert.Equal(["l1", "l2…"], b.Lines.Select(l => l.Plain));
        Assert.True(b.Truncated);
        var all = Lay("l1\nl2\nl3\nl4", 100, 45, truncate: false);
        Assert.Equal(4, all.Lines.Count);
        Assert.Single(Lay("no wrap here at all", 30, 100, wrap: false).Lines);
    }

    [Theory]
    [InlineData(true, new[] { "➜  one", "two", "three" }, 30f)]
    [InlineData(false, new[] { "➜  one two", "three" }, 0f)]
    public void A_hanging_indent_puts_wrapped_lines_under_the_text_after_the_marker(bool hanging, string[] expected, float indent)
    {
        var t = new UiText { Text = "➜  one two three", FontSize = 20, HorizontalOverflow = HorizontalOverflow.Wrap, HangingIndent = hanging };
        var b = TextLayout.Layout(t, new Rect(0, 0, 100, 200), new Fixed());
        Assert.Equal(expected, b.Lines.Select(l => l.Plain));
        Assert.Equal(0f, b.Lines[0].Indent);
        Assert.All(b.Lines.Skip(1), l => Assert.Equal(indent, l.Indent));
        Assert.All(b.Lines, l => Assert.True(l.Indent + l.Width <= 100));
        // An indent that would cut the text gives way: two lines flush rather than three cut to two.
        var tight = TextLayout.Layout(new UiText { Text = "➜  aaaa bbbbbbbbb", FontSize = 20, HorizontalOverflow = HorizontalOverflow.Wrap, HangingIndent = true },
            new Rect(0, 0, 100, 40), new Fixed());
        Assert.Equal(new[] { "➜  aaaa", "bbbbbbbbb" }, tight.Lines.Select(l => l.Plain));
        Assert.False(tight.Truncated);
        Assert.All(tight.Lines, l => Assert.Equal(0f, l.Indent));
        // One line needs no indent: laid out as without it.
        Assert.Equal("➜  one", Assert.Single(TextLayout.Layout(new UiText { Text = "➜  one", FontSize = 20, HangingIndent = true }, new Rect(0, 0, 100, 200), new Fixed()).Lines).Plain);
    }

    [Theory]
    [InlineData("➤", 15, "➤")] // one glyph in a box shorter than its line: drawn, not dropped
    [InlineData("l1\nl2", 15, "l1…")]
    public void A_box_shorter_than_one_line_still_shows_its_first_line(string text, float height, string expected)
    {
        var b = Lay(text, 100, height);
        Assert.Equal(expected, Assert.Single(b.Lines).Plain);
        Assert.True(b.Truncated); // so a caption with a minimum size still shrinks to fit
        Assert.Empty(Lay(text, 100, 0).Lines);
    }

    [Theory]
    [InlineData("Turn right to see the path", 200, "Turn right to see…")]
    [InlineData("Aim at a mark to set direction", 200, "Aim at a mark to…")]
    [InlineData("Supercalifragilistic", 100, "Supercali…")]
    public void A_line_cut_short_ends_in_an_ellipsis_within_its_box(string text, float width, string shown)
    {
        var b = Lay(text, width, 25);
        var line = Assert.Single(b.Lines);
        Assert.True(b.Truncated);
        Assert.Equal(shown, line.Plain);
        Assert.True(line.Width <= width + 0.01f);
    }

    [Fact]
    public void A_text_with_a_smallest_size_shrinks_until_no_line_is_cut()
    {
        var t = new UiText { Text = "Aim at a mark to set direction", FontSize = 52, MinFontSize = 38, Style = FontStyle.Bold };
        var m = ApproxTextMeasurer.Instance;
        var fits = TextLayout.Layout(t, new Rect(0, 0, 740, 66), m);
        Assert.False(fits.Truncated);
        Assert.InRange(fits.FontSize, 38, 51);
        Assert.Equal("Aim at a mark to set direction", Assert.Single(fits.Lines).Plain);
        // Too long even at the smallest size: cut there, with an ellipsis.
        t.Text = "Aim at a mark to set the direction of the route before walking on";
        var cut = TextLayout.Layout(t, new Rect(0, 0, 740, 66), m);
        Assert.Equal(38, cut.FontSize);
        Assert.EndsWith("…", Assert.Single(cut.Lines).Plain);
    }

    [Fact]
    public void Rich_text_colour_tags_become_runs_and_are_stripped()
    {
        const string s = "◎  You are at:  E302-A     <color=#FF7A63>↻ Refresh</color>";
        var runs = RichText.Parse(s);
        Assert.Equal(2, runs.Count);
        // No colour on a run means no tag applied to it.
        Assert.Null(runs[0].Color);
        Assert.Equal("↻ Refresh", runs[1].Text);
        Assert.Equal(new Color(1f, 0x7A / 255f, 0x63 / 255f, 1f), runs[1].Color);
        Assert.Equal("◎  You are at:  E302-A     ↻ Refresh", RichText.Strip(s));
        // Not a colour tag: kept as text.
        Assert.Equal("a <b c> d", RichText.Strip("a <b c> d"));
        Assert.Equal("x < y", RichText.Strip("x < y"));
    }

    [Fact]
    public void Runs_keep_their_colour_across_a_wrap()
    {
        // Tags take no width: "aa bb" fills the 50 units exactly. The break falls inside the
        // coloured run, so its colour has to be carried to both parts.
        var b = Lay("aa <color=#00FF00>bb cc</color>", 50, 100);
        Assert.Equal(["aa bb", "cc"], b.Lines.Select(l => l.Plain));
        Assert.Equal(new Color(0, 1, 0, 1), b.Lines[1].Runs[0].Color);
    }
}
