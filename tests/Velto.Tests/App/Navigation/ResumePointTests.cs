using System.Numerics;
using Xunit;

namespace Velto.Tests.App.Navigation;

public class ResumePointTests
{
    private static readonly List<Vector3> Route = Enumerable.Range(0, 101).Select(i => new Vector3(i, 0, 0)).ToList();

    [Theory]
    // A poor fix pulled 18 m aside, claiming 7 m: the trip's point (40, 0).
    [InlineData(40, 40f, 18f, 7f, true)]
    // An open-sky fix is taken as it is.
    [InlineData(40, 41f, 2f, 3f, false)]
    // Farther than such a fix can be pulled (3 × 7 m) and the stored point lag (15 m): the user has walked away since.
    [InlineData(40, 40f, 37f, 7f, false)]
    // No point stored, or one off the route.
    [InlineData(-1, 40f, 18f, 7f, false)]
    [InlineData(101, 40f, 18f, 7f, false)]
    public void A_poor_first_fix_gives_way_to_the_trip_point_within_its_pull(int navIdx, float fx, float fz, float acc, bool taken)
    {
        var fix = new Vector3(fx, 1.2f, fz);
        bool got = NavController.ResumePoint(Route, navIdx, fix, acc, out var at);
        Assert.Equal(taken, got);
        if (taken) Assert.Equal(new Vector3(navIdx, 1.2f, 0), at);
        else Assert.Equal(fix, at);
    }
}
