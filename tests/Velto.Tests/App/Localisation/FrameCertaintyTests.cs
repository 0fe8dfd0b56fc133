using System.Numerics;
using Xunit;

namespace Velto.Tests.App.Localisation;

public class FrameCertaintyTests
{
    [Fact]
    public void A_frame_set_at_a_known_point_loses_certainty_with_the_walk_and_all_of_it_in_a_new_session()
    {
        var c = new FrameCertainty();
        Assert.False(c.Known);
        Assert.True(float.IsPositiveInfinity(c.Sigma));

        c.Placed(session: 3);
        Assert.Equal(FrameCertainty.PLACED_SIGMA_M, c.Sigma, 3);
        // 30 m east then 20 m north: 50 m walked; the camera's 2 % of it and a 5° direction error's swing over it (4.36 m).
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(30, 0, 0), new Vector3(30, 0, 20) }) c.Walk(p, 3);
        Assert.Equal(50f, c.Walked, 3);
        Assert.Equal(FrameCertainty.PLACED_SIGMA_M + 1.0f + 4.358f, c.Sigma, 2);

        c.Walk(new Vector3(31, 0, 20), 4);
        Assert.False(c.Known);

        c.Placed(4, sigma: 3f);
        c.Walk(new Vector3(0, 0, 0), 4);
        c.Walk(new Vector3(10, 0, 0), 4);
        Assert.Equal(3f + 0.2f + 0.872f, c.Sigma, 2);
    }

    [Theory]
    // A door sign read at a stop, an area map and the camera's own end of a recording place it.
    [InlineData(FrameMove.SignSlide, false, true)]
    [InlineData(FrameMove.AreaMap, false, true)]
    [InlineData(FrameMove.SessionStartFix, false, true)]
    // An aim or a compass turn at a mark places it only where the user was placed at that mark.
    [InlineData(FrameMove.Aim, true, true)]
    [InlineData(FrameMove.Aim, false, false)]
    [InlineData(FrameMove.Compass, true, true)]
    // Laid by GPS: nothing known.
    [InlineData(FrameMove.OutdoorAnchor, true, false)]
    [InlineData(FrameMove.Reanchor, true, false)]
    [InlineData(FrameMove.Servo, true, false)]
    [InlineData(FrameMove.GpsLock, true, false)]
    public void What_each_move_does_to_a_frame_not_yet_known(FrameMove why, bool atKnownPlace, bool known)
    {
        var c = new FrameCertainty();
        c.OnMove(why, atKnownPlace, 1);
        Assert.Equal(known, c.Known);
    }

    [Theory]
    // Turns and slides about the user, and the walk fit that already holds the frame's placement, keep it.
    [InlineData(FrameMove.Recenter, true)]
    [InlineData(FrameMove.IndoorCourse, true)]
    [InlineData(FrameMove.Nudge, true)]
    [InlineData(FrameMove.WalkFit, true)]
    [InlineData(FrameMove.OutdoorAnchor, false)]
    public void A_known_frame_keeps_its_certainty_through_turns_about_the_user(FrameMove why, bool stillKnown)
    {
        var c = new FrameCertainty();
        c.Placed(1);
        c.Walk(Vector3.Zero, 1);
        c.Walk(new Vector3(5, 0, 0), 1);
        c.OnMove(why, false, 1);
        Assert.Equal(stillKnown, c.Known);
        if (stillKnown) Assert.Equal(5f, c.Walked, 3);
    }
}
