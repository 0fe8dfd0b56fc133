/*
 * Checks which font face supplies each character and how wide text measures, using the fonts
 * installed on the machine. The tests share one FontFaces, looked up once, and each skips when a
 * face it needs is missing.
 */
using Velto.Desktop.Text;
using Xunit;

namespace Velto.Desktop.Tests;

public class FontTests
{
    private static readonly FontFaces Faces = FontFaces.FindSystem();

    [SkippableTheory]
    [InlineData(0x1F4CD)]
    [InlineData(0x1F4F7)]
    [InlineData(0x1F5D1)]
    public void Emoji_and_fullwidth_come_from_the_fallback_face(int cp)
    {
        Skip.If(Faces.FallbackFace == null || Faces.Regular == null, "DejaVu Sans or Symbola is not installed");
        Assert.Equal(FontFaces.Fallback, Faces.FaceFor(cp, false));
        Assert.True(Faces.AdvanceEm(cp, false) > 0.3f);
    }

    [SkippableTheory]
    [InlineData("◎↻➤⚙≡◉⇄✕▶✎✓⟳⌥●○◐↺·—➜‹›■⊕…")]
    [InlineData("Record Route E302-A")]
    [InlineData("العربية")]
    public void Interface_symbols_and_letters_are_in_the_primary_face(string text)
    {
        Skip.If(Faces.Regular == null, "DejaVu Sans is not installed");
        // Looks up the shaped text, since that is what needs glyphs, and goes by runes so that a
        // surrogate pair counts as one code point.
        foreach (var r in ArabicShaper.Shape(text).EnumerateRunes())
            Assert.Equal(FontFaces.Primary, Faces.FaceFor(r.Value, false));
    }

    [SkippableFact]
    public void Fullwidth_plus_is_drawn_as_a_plain_plus()
    {
        Skip.If(Faces.Regular == null, "DejaVu Sans is not installed");
        // U+FF0B resolves to another character, not just another face, so both parts of the pair
        // matter.
        Assert.Equal((FontFaces.Primary, '+'), Faces.Resolve(0xFF0B, true));
        Assert.Equal(Faces.Measure("+", 40, true), Faces.Measure("＋", 40, true), 3);
    }

    [SkippableFact]
    public void Measuring_follows_the_font_advances_and_bold_is_wider()
    {
        Skip.If(Faces.Regular == null || Faces.Bold == Faces.Regular, "DejaVu Sans and its bold face are not installed");
        float reg = Faces.Measure("Record Route", 40, false), bold = Faces.Measure("Record Route", 40, true);
        // The text has 12 characters, so at size 40 the range is 216 to 336, an average advance of
        // 0.45 to 0.7 em.
        Assert.InRange(reg, 40 * 12 * 0.45f, 40 * 12 * 0.7f);
        Assert.True(bold > reg);
        // Width must scale linearly with size; rounding advances to whole pixels would break this.
        Assert.Equal(2 * Faces.Measure("ab", 20, false), Faces.Measure("ab", 40, false), 3);
        // Layout lines are as tall as the face's ascent, descent and gap.
        Assert.InRange(Faces.LineHeight(10), 11.0f, 12.2f);
    }
}
