using Velto;
using Xunit;

namespace Velto.Tests.App.Outdoor;

public class VornLiveFilterTests
{
    [Fact]
    public void The_first_fix_sets_the_state_and_the_accuracy_confidence()
    {
        var f = new VornLiveFilter();
        Assert.False(f.HasState);
        Assert.Equal(0, f.East);
        Assert.True(f.Feed(10, 3, -4, 8));
        Assert.True(f.HasState);
        Assert.Equal(new double[] { 3, 0, -4, 0 }, f.x);
        Assert.Equal(100, f.P![0, 0]);
        Assert.Equal(100, f.P[3, 3]);
        Assert.Equal(0.5, f.LastConfidence, 12);
        Assert.Empty(f.recentDts);
    }

    [Fact]
    public void An_outside_measurement_moves_the_estimate_by_its_weight_and_needs_a_state()
    {
        var f = new VornLiveFilter();
        f.Correct(50, 50, 100);
        Assert.False(f.HasState);
        f.Feed(10, 0, 0, 8);
        // P = 100 on position: a measurement with variance 100 moves it half way, and halves P.
        f.Correct(20, -10, 100);
        Assert.Equal(10, f.East, 9);
        Assert.Equal(-5, f.North, 9);
        Assert.Equal(50, f.P![0, 0], 9);
        var before = (double[])f.x!.Clone();
        f.Correct(double.NaN, 0, 100);
        f.Correct(0, 0, 0);
        Assert.Equal(before, f.x);
    }

    [Fact]
    public void A_fix_not_newer_than_the_previous_one_is_ignored_entirely()
    {
        var f = new VornLiveFilter();
        f.Feed(10, 0, 0, 4);
        f.Feed(11, 1, 0, 4);
        var x = (double[])f.x!.Clone();
        double c = f.LastConfidence;
        Assert.False(f.Feed(11, 50, 50, 4));
        Assert.False(f.Feed(10.5, 50, 50, 4));
        Assert.Equal(x, f.x);
        Assert.Equal(c, f.LastConfidence);
        Assert.Single(f.recentDts);
        Assert.Equal(11, f.prevT);
    }

    [Fact]
    public void A_20_m_jump_in_1_s_is_kept_but_barely_moves_the_estimate()
    {
        var f = new VornLiveFilter();
        for (int i = 0; i < 10; i++) f.Feed(i, 0, 0, 1);
        double before = f.East;
        f.Feed(10, 20, 0, 1);
        Assert.True(f.LastConfidence <= 0.0033, $"confidence {f.LastConfidence}");
        Assert.Equal(1 / (1 + 1 / 64.0) * (1 / (1 + 17.5 * 17.5)), f.LastConfidence, 12);
        Assert.True(Math.Abs(f.East - before) < 0.001, $"moved {f.East - before} m");
    }

    [Fact]
    public void A_long_gap_lowers_the_confidence_by_the_gap_term()
    {
        var f = new VornLiveFilter();
        for (int i = 0; i < 5; i++) f.Feed(i, 0, 0, 1);
        f.Feed(4 + 5, 0, 0, 1); // 5 × the median step of 1 s
        Assert.Equal(1 / (1 + 1 / 64.0) / (1 + 3.5 * 3.5), f.LastConfidence, 12);
    }

    [Fact]
    public void Recent_steps_keep_at_most_60_values_and_reset_clears_everything()
    {
        var f = new VornLiveFilter();
        for (int i = 0; i < 100; i++) f.Feed(i * 0.5, i * 0.6, 0, 3);
        Assert.Equal(60, f.recentDts.Count);
        f.Reset();
        Assert.False(f.HasState);
        Assert.False(f.hasPrev);
        Assert.Null(f.x);
        Assert.Null(f.P);
        Assert.Empty(f.recentDts);
        Assert.Equal(1.0, f.LastConfidence);
        Assert.Equal(0, f.North);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void With_regular_fixes_it_equals_the_forward_pass_of_the_batch_smoother(int seed)
    {
        // Same model, same confidences when the steps are regular: the live filter's state after
        // each fix must be the batch filter's forward estimate of that fix. The live filter starts
        // from its first fix with P = 100 I and no update; the batch pass starts with a position
        // variance of max(100, R0) and updates with R0, which for R0 = 200 leaves exactly 100.
        var rng = new Random(seed);
        const int n = 60;
        var z = new double[n][];
        var acc = new double[n];
        var t = new double[n];
        for (int i = 0; i < n; i++)
        {
            t[i] = 500 + i;
            acc[i] = 2 + rng.NextDouble() * 10;
            z[i] = [1.3 * i + VornCoreTests.Gauss(rng) * 3, VornCoreTests.Gauss(rng) * 3];
            if (i == 30) z[i][1] += 300; // a gross outlier for both
        }
        var dts = VornCore.BuildDts(t);
        var conf = VornCore.Confidence(z, acc, dts);
        var r = VornCore.MeasurementVariances(conf);
        r[0] = 200;
        VornCore.KalmanRts(z, r, dts, out var forward);

        var f = new VornLiveFilter();
        for (int i = 0; i < n; i++)
        {
            f.Feed(t[i], z[i][0], z[i][1], acc[i]);
            if (i > 0) Assert.Equal(conf[i], f.LastConfidence, 12); // the batch also judges the first fix by the second
            Assert.Equal(forward[i][0], f.East, 8);
            Assert.Equal(forward[i][1], f.North, 8);
        }
    }
}
