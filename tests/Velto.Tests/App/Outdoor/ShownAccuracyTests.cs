using Xunit;

namespace Velto.Tests.App.Outdoor;

public class ShownAccuracyTests
{
    [Fact]
    public void A_worse_figure_shows_at_once_a_better_one_only_once_it_held()
    {
        var s = new ShownAccuracy();
        Assert.Equal(-1, s.Shown);
        // Whole metres upward: 2.5 m is not "±2 m".
        Assert.Equal(3, s.Update(2.5f, 0f));
        Assert.Equal(4, s.Update(3.2f, 0f));
        // Up at once, however briefly.
        Assert.Equal(9, s.Update(8.6f, 0.1f));
        // Down only after the hold.
        Assert.Equal(9, s.Update(4.8f, 0.2f));
        Assert.Equal(9, s.Update(5f, 0.2f + ShownAccuracy.LOWER_HOLD_S - 0.1f));
        Assert.Equal(5, s.Update(5f, 0.2f + ShownAccuracy.LOWER_HOLD_S + 0.01f));
        // Back at the shown figure: a later drop waits the whole hold again.
        Assert.Equal(5, s.Update(4.5f, 3f));
        Assert.Equal(5, s.Update(3f, 3.1f));
        Assert.Equal(5, s.Update(3f, 3.1f + ShownAccuracy.LOWER_HOLD_S - 0.2f));
        Assert.Equal(3, s.Update(3.004f, 3.1f + ShownAccuracy.LOWER_HOLD_S + 0.01f));
        // Not a number, or negative: the figure stays.
        Assert.Equal(3, s.Update(float.NaN, 9f));
        Assert.Equal(3, s.Update(-1f, 9f));
        s.Reset();
        Assert.Equal(2, s.Update(1.4f, 10f));
    }

    [Fact]
    public void The_text_of_a_figure_is_built_once()
    {
        var s = new ShownAccuracy();
        Assert.Equal("   ·   GPS ±7 m", s.Text(7));
        Assert.Same(s.Text(7), s.Text(7));
        Assert.Equal("   ·   GPS ±1200 m", s.Text(1200));
    }
}
