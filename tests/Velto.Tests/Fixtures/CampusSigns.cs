namespace Velto.Tests;

/// <summary>The 18 room signs of the built-in corridor, in room-code order, written out once for every test that needs them.</summary>
internal static class CampusSigns
{
    public static readonly string[] Codes =
    [
        "E300-A", "E300-B", "E301", "E302-A", "E302-B", "E303", "E304", "E305", "E306-A", "E306-B",
        "E307", "E308", "E309", "E310-A", "E310-B", "E311", "E312", "E313",
    ];
}
