using Xunit;

namespace Velto.Tests.App.Outdoor;

public class RobustLossSelectTests
{
    // The selection the disagreement scale reads must give what a sort puts at that place, for
    // every place, on the windows a walk gives: spread, sorted, reversed, ties, infinities.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Selection_gives_the_value_a_sort_puts_at_each_place(int shape)
    {
        var rng = new Random(11 + shape);
        foreach (int n in new[] { 1, 2, 3, 7, 64, 241 })
        {
            var v = new double[n];
            for (int i = 0; i < n; i++)
                v[i] = shape switch
                {
                    0 => rng.NextDouble() * 20,
                    1 => i * 0.5,
                    2 => (n - i) * 0.5,
                    3 => Math.Round(rng.NextDouble() * 3),
                    4 => 2.0,
                    _ => i % 5 == 0 ? double.PositiveInfinity : rng.NextDouble(),
                };
            var sorted = (double[])v.Clone();
            Array.Sort(sorted);
            for (int k = 0; k < n; k++)
            {
                var s = (double[])v.Clone();
                Assert.Equal(sorted[k], RobustLoss.Select(s, k));
            }
        }
    }

    [Fact]
    public void The_disagreement_scale_reads_the_lower_share_of_the_residuals()
    {
        // 0.3 of 10 residuals: the fourth smallest, 4 m, read as a 2-D normal's σ.
        double[] r = [9, 1, 7, 4, 10, 2, 8, 3, 6, 5];
        double want = 4 / Math.Sqrt(-2.0 * Math.Log(1.0 - RobustLoss.AGREE_SHARE));
        Assert.Equal(want, RobustLoss.Disagreement(r, new double[10]), 12);
        // The residuals themselves are left as they were.
        Assert.Equal([9, 1, 7, 4, 10, 2, 8, 3, 6, 5], r);
    }
}
