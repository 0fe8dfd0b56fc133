/*
 * Checks how WorldLoader reads the optional style of a sign. Each test puts the JSON of one sign
 * into a small world, loads it, and looks either at the resulting SignStyle or at the JSON path in
 * the exception.
 */
using Velto.Sim.Worlds;
using Xunit;

namespace Velto.Tests.Sim;

/// <summary>A sign's style in a world file: every member optional, defaults as before, bad values refused by their path.</summary>
public class SignStyleTests
{
    /// <summary>
    /// The replacement is case-sensitive, so the "signs" member is left alone.
    /// </summary>
    private static string World(string sign) => """
        { "name": "s", "origin": { "lat": 1, "lon": 2 },
          "buildings": [ { "name": "B", "storeys": [ { "level": 0, "floor": [[[0, 0], [10, 0], [10, 5], [0, 5]]], "signs": [ SIGN ] } ] } ] }
        """.Replace("SIGN", sign);

    [Fact]
    public void A_style_reads_every_member_and_defaults_the_rest()
    {
        var w = WorldLoader.Load(World("""
            { "text": "E305", "at": [5, 5], "facing": 180,
              "style": { "fg": "#FFFFFF", "bg": "#1f4e9a", "font": "serif", "line2": "Meeting room", "pictogram": "wc", "worn": 0.4, "glossy": true } }
            """));
        Assert.Equal(new SignStyle(0xFFFFFF, 0x1F4E9A, "serif", "Meeting room", "wc", 0.4f, true), w.Signs[0].Style);
        // Only the font is given; the other members must come out as the constructor's defaults.
        var d = WorldLoader.Load(World("""{ "text": "E305", "at": [5, 5], "facing": 180, "style": { "font": "condensed" } }""")).Signs[0].Style;
        Assert.Equal(new SignStyle(Font: "condensed"), d);
        // Spells the defaults out: no second line is null, but no pictogram is the word "none".
        Assert.Equal((SignStyle.DefaultFg, SignStyle.DefaultBg, null, "none", 0f, false), (d!.Fg, d.Bg, d.Line2, d.Pictogram, d.Worn, d.Glossy));
        // No style: the plain plate of every world so far.
        Assert.Null(WorldLoader.Load(World("""{ "text": "E305", "at": [5, 5], "facing": 180 }""")).Signs[0].Style);
        Assert.All(WorldLoader.LoadDefault().Signs, s => Assert.Null(s.Style));
    }

    /// <summary>
    /// Each row has a single fault, such as a colour with five digits or an unknown member, so just
    /// one path can be right.
    /// </summary>
    [Theory]
    [InlineData("""{ "fg": "white" }""", "style.fg")]
    [InlineData("""{ "bg": "#12345" }""", "style.bg")]
    [InlineData("""{ "font": "comic" }""", "style.font")]
    [InlineData("""{ "pictogram": "bike" }""", "style.pictogram")]
    [InlineData("""{ "worn": 2 }""", "style.worn")]
    [InlineData("""{ "shiny": true }""", "style.shiny")]
    public void A_bad_style_is_refused_by_its_path(string style, string tail)
    {
        var ex = Assert.Throws<WorldFormatException>(() => WorldLoader.Load(World("""{ "text": "E305", "at": [5, 5], "facing": 180, "style": STYLE }""".Replace("STYLE", style))));
        // The indexes are all 0 because the template holds one building, one storey and one sign.
        Assert.Equal("$.buildings[0].storeys[0].signs[0]." + tail, ex.JsonPath);
    }
}
