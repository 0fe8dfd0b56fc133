using System.Globalization;
using System.Text;

namespace Velto;

/// <summary>
/// Ordering of room codes as printed on door signs ("E302-A", "C 2-15"): by building in a fixed
/// order, then by room number, then by the text itself.
/// </summary>
public static class RoomCode
{
    /// <summary>First letter of the trimmed node, upper case; "" when there is none.</summary>
    public static string BuildingLetter(string? node)
    {
        if (string.IsNullOrEmpty(node)) return "";
        foreach (char c in node.Trim())
            if (char.IsLetter(c)) return char.ToUpperInvariant(c).ToString();
        return "";
    }

    /// <summary>E first, then C, then every other building and names without a letter.</summary>
    public static int BuildingOrder(string? node) => BuildingLetter(node) switch
    {
        "E" => 0,
        "C" => 1,
        _ => 50,
    };

    /// <summary>
    /// The digits after the first letter, up to the first separator that follows a digit; letters
    /// in between do not end the number ("E1A23" → 123). 0 when there is none or it overflows.
    /// </summary>
    public static int Number(string? node)
    {
        if (string.IsNullOrEmpty(node)) return 0;
        var digits = new StringBuilder();
        bool letterSeen = false;
        foreach (char c in node.Trim())
        {
            if (char.IsLetter(c))
            {
                letterSeen = true;
                continue;
            }
            if (!letterSeen) continue;
            if (char.IsDigit(c))
            {
                digits.Append(c);
                continue;
            }
            if (digits.Length > 0) break;
        }
        if (digits.Length == 0) return 0;
        return int.TryParse(digits.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    public static int Compare(string? a, string? b)
    {
        int k = BuildingOrder(a).CompareTo(BuildingOrder(b));
        if (k != 0) return k;
        // Past the two named buildings every other letter is a building (or a name) of its own:
        // grouped by that letter, so "Lab 12" comes before "Ward 3B" and A-002 before B-001.
        k = string.CompareOrdinal(BuildingLetter(a), BuildingLetter(b));
        if (k != 0) return k;
        k = Number(a).CompareTo(Number(b));
        if (k != 0) return k;
        return string.CompareOrdinal(a ?? "", b ?? "");
    }
}
