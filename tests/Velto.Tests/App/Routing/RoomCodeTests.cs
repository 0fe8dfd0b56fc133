/*
 * Pins down how RoomCode takes a building letter and a number from a room name, and how Compare
 * builds a sort order from them. Building order comes first, then the letter, the number and at
 * last the text itself. The first tests check the parts alone, the later ones check Compare on
 * pairs and as the comparison for List.Sort.
 */
using Xunit;

namespace Velto.Tests.App.Routing;

public class RoomCodeTests
{
    /// <summary>
    /// Digits before the first letter do not count, so 7E44 gives 44. A dash ends a number that has
    /// begun (C 2-15 gives 2), but a letter does not (E1A23 gives 123). No digits, no letter or a
    /// number too large for an int gives 0.
    /// </summary>
    [Theory]
    [InlineData("E302-A", 302)]
    [InlineData("E302-B", 302)]
    [InlineData("C 2-15", 2)]
    [InlineData("E1A23", 123)]
    [InlineData("12", 0)]
    [InlineData("101", 0)]
    [InlineData("Lobby", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("  e9 ", 9)]
    [InlineData("E10", 10)]
    [InlineData("E-101", 101)]
    [InlineData("C-001", 1)]
    [InlineData("7E44", 44)]
    [InlineData("E.3.4", 3)]
    [InlineData("E99999999999", 0)]
    [InlineData("Hall B", 0)]
    public void Number_reads_the_digits_after_the_first_letter(string? node, int number)
    {
        Assert.Equal(number, RoomCode.Number(node));
    }

    /// <summary>
    /// E ranks 0, C ranks 1 and the rest share 50, including names with no letter, whose letter is
    /// the empty string.
    /// </summary>
    [Theory]
    [InlineData(" e302", "E", 0)]
    [InlineData("C-001", "C", 1)]
    [InlineData("c 2-15", "C", 1)]
    [InlineData("A-001", "A", 50)]
    [InlineData("12B", "B", 50)]
    [InlineData("101", "", 50)]
    [InlineData("", "", 50)]
    [InlineData(null, "", 50)]
    public void BuildingLetter_and_order(string? node, string letter, int order)
    {
        Assert.Equal(letter, RoomCode.BuildingLetter(node));
        Assert.Equal(order, RoomCode.BuildingOrder(node));
    }

    [Theory]
    [InlineData("E-101", "C-001")]
    [InlineData("C-001", "A-001")]
    [InlineData("E9", "E10")]
    [InlineData("E302-A", "E302-B")]
    [InlineData("101", "A-001")]
    [InlineData("E302-A", "E302-a")]
    [InlineData("E313", "Lobby")]
    [InlineData("E301", null)]
    [InlineData(null, "Lobby")]
    public void Compare_orders_by_building_then_number_then_text(string? first, string? second)
    {
        Assert.True(RoomCode.Compare(first, second) < 0);
        // The reverse is checked too, since sorting relies on the two directions agreeing.
        Assert.True(RoomCode.Compare(second, first) > 0);
    }

    [Fact]
    public void Compare_of_equal_texts_and_of_null_with_empty_is_zero()
    {
        Assert.Equal(0, RoomCode.Compare("E301", "E301"));
        Assert.Equal(0, RoomCode.Compare(null, ""));
    }

    [Fact]
    public void Sorting_a_mixed_list()
    {
        var l = new List<string> { "Lobby", "A-001", "C 2-15", "E10", "C-001", "E9", "e9", "101", "E302-B", "E302-A" };
        l.Sort(RoomCode.Compare);
        // C-001 precedes C 2-15 by number, 1 before 2, although a space comes before a dash in
        // plain character order. E9 and e9 differ only in the text step.
        Assert.Equal(new[] { "E9", "e9", "E10", "E302-A", "E302-B", "C-001", "C 2-15", "101", "A-001", "Lobby" }, l);
    }

    /// <summary>Past E and C each letter is its own group: names of another site sort by their letter, then number.</summary>
    [Theory]
    [InlineData("Ward 3B|Lab 12|Room 104|Radiology|Pharmacy|Ward 5", "Lab 12|Pharmacy|Radiology|Room 104|Ward 3B|Ward 5")]
    [InlineData("B-001|A-002|A-010|B-2", "A-002|A-010|B-001|B-2")]
    [InlineData("Stand 27|Stand 14|Info Desk|Exit B", "Exit B|Info Desk|Stand 14|Stand 27")]
    public void Other_buildings_group_by_their_letter_before_the_number(string given, string sorted)
    {
        var l = given.Split('|').ToList();
        // Names without digits count as 0, so Radiology comes before Room 104 within R.
        l.Sort(RoomCode.Compare);
        Assert.Equal(sorted.Split('|'), l);
    }
}
