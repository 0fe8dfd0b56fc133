using Xunit;

namespace Velto.Tests.App.Signs;

public class SignMatcherTests
{
    /// <summary>
    /// Spaces and punctuation are dropped and letters raised to upper case, while a euro or pound
    /// sign is read as E, so "£ 3 0 1" becomes "E301". Letters and digits of other scripts are
    /// kept.
    /// </summary>
    [Theory]
    [InlineData("e302-a", "E302A")]
    [InlineData("€301", "E301")]
    [InlineData("£ 3 0 1", "E301")]
    [InlineData("Room 12.5!", "ROOM125")]
    [InlineData(" -- ", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("غرفة ٣٠١", "غرفة٣٠١")]
    public void Normalize_keeps_upper_case_letters_and_digits(string? s, string n)
    {
        Assert.Equal(n, SignLocalizer.Normalize(s));
    }

    [Theory]
    [InlineData("BGILOQSZ", "86110052")]
    [InlineData("E3O2A", "E302A")]
    [InlineData("ACDE", "ACDE")]
    [InlineData("", "")]
    public void FoldConfusables_reads_letters_as_the_digits_they_resemble(string s, string f)
    {
        Assert.Equal(f, SignLocalizer.FoldConfusables(s));
    }

    /// <summary>
    /// The order is reversed and 3 swaps with E, 6 with 9 and M with W; characters such as A, 0, 2
    /// and X stay. "E302A" reversed is "A203E", and swapping 3 and E gives "A20E3".
    /// </summary>
    [Theory]
    [InlineData("E302A", "A20E3")]
    [InlineData("A20E3", "E302A")]
    [InlineData("MW69", "69MW")]
    [InlineData("X", "X")]
    [InlineData("", "")]
    public void Flip180_reads_the_text_upside_down(string s, string f)
    {
        Assert.Equal(f, SignLocalizer.Flip180(s));
        // Flipping twice must give back the start, so the swaps have to work in both directions.
        Assert.Equal(s, SignLocalizer.Flip180(f));
    }

    /// <summary>
    /// Only insertions, deletions and substitutions count, each as one. Exchanging two neighbours
    /// therefore costs two, as "AB" and "BA" show.
    /// </summary>
    [Theory]
    [InlineData("kitten", "sitting", 3)]
    [InlineData("", "abc", 3)]
    [InlineData("abc", "", 3)]
    [InlineData("E302A", "E302A", 0)]
    [InlineData("E302A", "E302B", 1)]
    [InlineData("E302A", "E32A", 1)]
    [InlineData("AB", "BA", 2)]
    public void Levenshtein_is_the_classic_edit_distance(string a, string b, int d)
    {
        Assert.Equal(d, SignLocalizer.Levenshtein(a, b));
    }

    [Fact]
    public void Levenshtein_of_long_lines()
    {
        string a = new('A', 400), b = new string('A', 399) + "B";
        Assert.Equal(1, SignLocalizer.Levenshtein(a, b));
        Assert.Equal(400, SignLocalizer.Levenshtein(a, ""));
    }

    /// <summary>
    /// Equal texts score 1 and containment scores 0.92 when the shorter text has at least three
    /// characters. Otherwise the score is 1 minus the distance over the longer length: "E301" and
    /// "E302" give 1 - 1/4 = 0.75.
    /// </summary>
    [Theory]
    [InlineData("E302A", "E302A", 1f)]
    [InlineData("ROOME305LAB", "E305", 0.92f)]
    [InlineData("E305", "ROOME305LAB", 0.92f)]
    [InlineData("E30X", "E30", 0.92f)]
    // Two-character codes never get the containment score.
    [InlineData("XE3", "E3", 1f - 1f / 3f)]
    [InlineData("E3", "XE3X", 0.5f)]
    [InlineData("E301", "E302", 0.75f)]
    [InlineData("", "", 1f)]
    [InlineData("", "ABC", 0f)]
    [InlineData("ABC", "XYZ", 0f)]
    public void SimilarityRaw_scores_equality_containment_and_edit_distance(string a, string b, float s)
    {
        Assert.Equal(s, SignLocalizer.SimilarityRaw(a, b), 5);
    }

    [Theory]
    // O read for 0: folding makes them equal.
    [InlineData("E3O2A", "E302A", 1f)]
    // The sign read upside down.
    [InlineData("A20E3", "E302A", 1f)]
    // Upside down with a letter O: flipped, then folded.
    [InlineData("A2OE3", "E302A", 1f)]
    [InlineData("ROOME305LAB", "E305", 0.92f)]
    // Folding turns LAB into 1A8, so containment still holds.
    [InlineData("E3O5LAB", "E305", 0.92f)]
    [InlineData("E302B", "E302A", 0.8f)]
    [InlineData("E3", "E301", 0.5f)]
    public void Similarity_tries_folding_and_the_upside_down_reading(string a, string b, float s)
    {
        Assert.Equal(s, SignLocalizer.Similarity(a, b), 5);
    }

    [Fact]
    public void Similarity_turns_only_the_recognised_side()
    {
        // A recognised 9 turned over is a 6, which a label G folds to; a recognised G turned over stays G.
        Assert.Equal(1f, SignLocalizer.Similarity("9", "G"));
        // The recognised G folds to 6 with or without turning, and the label 9 is not turned, so
        // nothing matches.
        Assert.Equal(0f, SignLocalizer.Similarity("G", "9"));
    }

    private static SignLocalizer.Candidate C(string id, string label) => new(id, label);

    public static TheoryData<string?[]?, SignLocalizer.Candidate[], string?, float> BestCases => new()
    {
        { new[] { "E3O2-A" }, new[] { C("a", "E302-A"), C("b", "E302-B") }, "a", 1f },
        { new[] { "ROOM E305 LAB" }, new[] { C("e304", "E304"), C("e305", "E305") }, "e305", 0.92f },
        // Ties: the earlier line wins, then the earlier candidate.
        { new[] { "E301", "E302" }, new[] { C("x", "E302"), C("y", "E301") }, "y", 1f },
        { new[] { "E301" }, new[] { C("first", "E301"), C("second", "e-301") }, "first", 1f },
        // A part read that two different labels contain names neither; a better read settles it.
        { new[] { "E300" }, new[] { C("a", "E300-A"), C("b", "E300-B") }, null, 0.92f },
        { new[] { "E300" }, new[] { C("a", "E300-A"), C("x", "E311") }, "a", 0.92f },
        { new[] { "E300", "E300-B" }, new[] { C("a", "E300-A"), C("b", "E300-B") }, "b", 1f },
        { new[] { "E30X" }, new[] { C("e301", "E301"), C("e302", "E302") }, null, 0.75f },
        // Glare over "06" of E306-B: the read is nearest E300-B, whose digits it does not have, so it stays under acceptance.
        { new[] { "E3Go0-B" }, new[] { C("a", "E300-B"), C("b", "E306-B") }, "a", SignLocalizer.DIGIT_MISMATCH_CAP },
        { new[] { "E3O5" }, new[] { C("e305", "E305"), C("e306", "E306") }, "e305", 1f },
        // Glare over the middle of E300-B: "E3U0-B" is as near E308 (its B read as 8) as E300-B; neither is accepted.
        { new[] { "E3U0-B" }, new[] { C("e308", "E308"), C("b", "E300-B") }, null, SignLocalizer.DIGIT_MISMATCH_CAP },
        // Punctuation-only lines and empty labels are skipped.
        { new[] { "--", "", "E301" }, new[] { C("empty", "  "), C("e301", "E301") }, "e301", 1f },
        // A weak match is still reported; the caller applies its threshold.
        { new[] { "XYZ1" }, new[] { C("e301", "E301") }, "e301", 0.25f },
        { new[] { "!!!" }, new[] { C("e301", "E301") }, null, 0f },
        { new string?[] { null }, new[] { C("e301", "E301") }, null, 0f },
        { new string[0], new[] { C("e301", "E301") }, null, 0f },
        { null, new[] { C("e301", "E301") }, null, 0f },
        { new[] { "E301" }, new SignLocalizer.Candidate[0], null, 0f },
    };

    [Theory]
    [MemberData(nameof(BestCases))]
    public void BestMatch_picks_the_strictly_best_line_and_candidate(string?[]? lines, SignLocalizer.Candidate[] candidates, string? id, float score)
    {
        Assert.Equal(id, SignLocalizer.BestMatch(lines, candidates, out float s));
        Assert.Equal(score, s, 5);
    }

    [Fact]
    public void Known_signs_table()
    {
        var nodes = KnownSigns.Signs.Select(s => s.node).ToArray();
        // The order is compared as well as the content.
        Assert.Equal(CampusSigns.Codes, nodes);
        Assert.All(KnownSigns.Signs, s => Assert.True(s.label == s.node && s.spoken == s.node));
    }

    /// <summary>
    /// Unlike the matching above, this lookup does not normalise: lower case or a trailing space is
    /// enough to give null.
    /// </summary>
    [Theory]
    [InlineData("E301", "E301")]
    [InlineData("e301", null)]
    [InlineData("E301 ", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("Lobby", null)]
    public void SpokenFor_is_an_exact_lookup(string? node, string? spoken)
    {
        Assert.Equal(spoken, KnownSigns.SpokenFor(node));
    }
}
