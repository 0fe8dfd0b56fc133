using System.Numerics;
using Xunit;

namespace Velto.Tests.App.Outdoor;

public class OutdoorWalkFitTests
{
    /// <summary>
    /// A straight walk of n fixes 1.4 m apart along the world's +x; the route frame is the world
    /// turned by yawDeg (x + i·z sense) and shifted by (5, −3). Fixes at x in [biasFrom, biasTo) are
    /// pulled by bias and claim biasAcc; the others carry unit noise and claim 2.8 m.
    /// </summary>
    private static (OutdoorWalkFit fit, Func<Vector3, Vector3> truth) Walk(int n, float yawDeg, Vector2 bias = default, float biasFrom = 1e9f,
        float biasTo = 1e9f, float biasAcc = 7f, int seed = 3)
    {
        var rnd = new Random(seed);
        double G() => Math.Sqrt(-2 * Math.Log(1 - rnd.NextDouble())) * Math.Cos(2 * Math.PI * rnd.NextDouble());
        float c = MathF.Cos(yawDeg * MathF.PI / 180f), s = MathF.Sin(yawDeg * MathF.PI / 180f);
        Vector3 Truth(Vector3 w) => new(c * w.X - s * w.Z + 5f, 0f, s * w.X + c * w.Z - 3f);
        var fit = new OutdoorWalkFit();
        for (int i = 0; i < n; i++)
        {
            float x = i * 1.4f;
            for (int k = 0; k < 10; k++) fit.AddCamera(new Vector3(x - 1.4f + 0.14f * k, 1.4f, 0f));
            var cam = new Vector3(x, 1.4f, 0f);
            bool pulled = x >= biasFrom && x < biasTo;
            var g = Truth(cam) + new Vector3((float)G(), 0f, (float)G()) + (pulled ? new Vector3(bias.X, 0f, bias.Y) : Vector3.Zero);
            fit.AddFix(cam, g, pulled ? biasAcc : 2.8f, i);
        }
        return (fit, Truth);
    }

    private static float Err(OutdoorWalkFit f, Func<Vector3, Vector3> truth, Vector3 w) => Vector3.Distance(f.Map(w), truth(w));

    [Theory]
    [InlineData(0f, 3)]
    [InlineData(-97f, 4)]
    [InlineData(150f, 5)]
    public void In_open_sky_the_turn_and_the_position_are_found_from_the_walk(float yaw, int seed)
    {
        var (f, truth) = Walk(60, yaw, seed: seed);
        Assert.True(f.HasFit);
        Assert.InRange(MathF.Abs(Velto.Engine.Scene.Rotations.WrapDeg(f.YawDeg - yaw)), 0f, 3f);
        var here = new Vector3(59 * 1.4f, 1.4f, 0f);
        Assert.InRange(Err(f, truth, here), 0f, 2f);
        // The claimed accuracy covers the error and is not wildly pessimistic.
        Assert.InRange(f.AccuracyAt(here), Err(f, truth, here), 4f);
    }

    [Theory]
    [InlineData(3, 0f, 12f)]
    [InlineData(4, 10f, -14f)]
    [InlineData(5, -16f, 6f)]
    public void A_long_stretch_of_fixes_pulled_one_way_does_not_bend_the_walk(int seed, float bx, float bz)
    {
        // 30 m of open sky, then 84 m beside walls, then open sky again.
        var (f, truth) = Walk(90, 0f, new Vector2(bx, bz), 30f, 114f, seed: seed);
        var end = new Vector3(89 * 1.4f, 1.4f, 0f);
        Assert.InRange(Err(f, truth, end), 0f, 4f);
        // Part way along the walls, too: a fit that followed the fixes would be 12–17 m off.
        var (g, truth2) = Walk(60, 0f, new Vector2(bx, bz), 30f, 200f, seed: seed);
        var mid = new Vector3(59 * 1.4f, 1.4f, 0f);
        Assert.InRange(Err(g, truth2, mid), 0f, 5f);
        Assert.True(g.RecentResidual > 5.0, "the pulled fixes should stand out: " + g.RecentResidual);
        Assert.True(g.AccuracyAt(mid) >= 0.4f * Err(g, truth2, mid));
    }

    /// <summary>
    /// A turn confirmed on an earlier segment, 40° off this segment's fixes (the recording joined the
    /// two under a roof), then 100 m beside walls with every fix pulled the same 15 m. Held as sure
    /// as a mark's, the prior keeps the walk turned away while the fit claims to know where it is;
    /// held as unsure as a join, the fit never claims a position that its error exceeds; started from
    /// the compass's reading for this segment (a few degrees off), it carries the walk and stays honest.
    /// </summary>
    [Theory]
    [InlineData(0f, NavController.WALK_FIT_CONFIRMED_PRIOR_DEG, 3, false, true)]
    [InlineData(0f, NavController.WALK_FIT_JOIN_PRIOR_DEG, 3, false, false)]
    [InlineData(0f, NavController.WALK_FIT_JOIN_PRIOR_DEG, 8, false, false)]
    [InlineData(36f, NavController.WALK_FIT_COMPASS_PRIOR_DEG, 3, true, false)]
    [InlineData(45f, NavController.WALK_FIT_COMPASS_PRIOR_DEG, 8, true, false)]
    public void A_turn_confirmed_elsewhere_counts_only_as_sure_as_the_join(float priorYaw, float priorDeg, int seed, bool carries, bool overclaims)
    {
        var rnd = new Random(seed);
        double G() => Math.Sqrt(-2 * Math.Log(1 - rnd.NextDouble())) * Math.Cos(2 * Math.PI * rnd.NextDouble());
        const float yaw = 40f;
        float c = MathF.Cos(yaw * MathF.PI / 180f), s = MathF.Sin(yaw * MathF.PI / 180f);
        Vector3 Truth(Vector3 w) => new(c * w.X - s * w.Z, 0f, s * w.X + c * w.Z);
        var f = new OutdoorWalkFit();
        f.SetYawPrior(priorYaw, priorDeg);
        int claimed = 0, over = 0;
        for (int i = 0; i < 72; i++)
        {
            var cam = new Vector3(i * 1.4f, 1.4f, 0f);
            f.AddCamera(cam);
            var g = Truth(cam) + new Vector3(12f + 2.5f * (float)G(), 0f, -9f + 2.5f * (float)G());
            f.AddFix(cam, g, 9f, i);
            if (!f.HasFit || f.YawSigmaDeg > NavController.WALK_FIT_DRIVE_DEG) continue;
            claimed++;
            if (Vector3.Distance(f.Map(cam), Truth(cam)) > f.AccuracyAt(cam)) over++;
        }
        if (overclaims) Assert.True(claimed > 30 && over > claimed / 2, $"{over} of {claimed} positions claimed beyond their accuracy");
        else Assert.Equal(0, over);
        if (carries) Assert.True(claimed > 50, $"the fit carried only {claimed} of 72 fixes");
    }

    [Theory]
    [InlineData(8, 12f, false)]
    [InlineData(20, 14f, false)]
    [InlineData(8, 2.8f, true)]
    public void Only_the_walk_itself_tells_the_turn_well_enough_to_confirm_it(int n, float claim, bool told)
    {
        // A compass prior of 12° alone already meets a 12° bar: what the fixes tell must count too.
        var rnd = new Random(7);
        double G() => Math.Sqrt(-2 * Math.Log(1 - rnd.NextDouble())) * Math.Cos(2 * Math.PI * rnd.NextDouble());
        var f = new OutdoorWalkFit();
        f.SetYawPrior(0f, 12f);
        for (int i = 0; i < n; i++)
        {
            float x = i * 1.4f;
            for (int k = 0; k < 10; k++) f.AddCamera(new Vector3(x - 1.4f + 0.14f * k, 1.4f, 0f));
            f.AddFix(new Vector3(x, 1.4f, 0f), new Vector3(x + (float)G(), 0f, (float)G()), claim, i);
        }
        Assert.True(f.HasFit);
        Assert.True(f.YawSigmaDeg <= 12.0);
        Assert.True(f.YawDataSigmaDeg >= f.YawSigmaDeg);
        Assert.Equal(told, f.YawDataSigmaDeg <= NavController.WALK_FIT_CONFIRM_DATA_DEG);
    }

    [Fact]
    public void Started_over_from_open_sky_fixes_the_turn_is_no_surer_than_they_make_it()
    {
        // A frame held at 0.3° but 20° off; the fixes of the whole walk claim open sky and all
        // contradict it, so the fit starts over from the latest of them.
        var rnd = new Random(11);
        double G() => Math.Sqrt(-2 * Math.Log(1 - rnd.NextDouble())) * Math.Cos(2 * Math.PI * rnd.NextDouble());
        var f = new OutdoorWalkFit();
        f.SetYawPrior(20f, 0.3f);
        for (int i = 0; i < 80 && f.Relocks == 0; i++)
        {
            float x = i * 1.4f;
            for (int k = 0; k < 10; k++) f.AddCamera(new Vector3(x - 1.4f + 0.14f * k, 1.4f, 0f));
            f.AddFix(new Vector3(x, 1.4f, 0f), new Vector3(x + (float)G(), 0f, (float)G()), 2.8f, i);
        }
        Assert.Equal(1, f.Relocks);
        Assert.False(f.HasPrior);
        for (int i = 80; i < 88; i++)
        {
            float x = i * 1.4f;
            for (int k = 0; k < 10; k++) f.AddCamera(new Vector3(x - 1.4f + 0.14f * k, 1.4f, 0f));
            f.AddFix(new Vector3(x, 1.4f, 0f), new Vector3(x + (float)G(), 0f, (float)G()), 2.8f, i);
        }
        Assert.True(f.HasFit);
        Assert.Equal(f.YawDataSigmaDeg, f.YawSigmaDeg, 3);
        Assert.True(f.YawSigmaDeg > 1.0);
    }

    [Fact]
    public void Without_enough_walk_there_is_no_fit_and_a_reset_forgets_it()
    {
        var (f, _) = Walk(4, 30f);
        Assert.False(f.HasFit);
        Assert.Equal(999f, f.AccuracyAt(Vector3.Zero));
        var (g, _) = Walk(30, 30f);
        Assert.True(g.HasFit);
        g.Reset();
        Assert.False(g.HasFit);
        Assert.Equal(0, g.Count);
        Assert.Equal(0.0, g.Walked);
    }

    [Fact]
    public void Standing_still_keeps_the_turn_and_not_a_number_adds_nothing()
    {
        var (f, truth) = Walk(30, 45f);
        float yaw = f.YawDeg;
        var here = new Vector3(29 * 1.4f, 1.4f, 0f);
        for (int i = 0; i < 20; i++) f.AddFix(here, truth(here), 2.8f, 30 + i);
        Assert.InRange(MathF.Abs(f.YawDeg - yaw), 0f, 2f);
        int n = f.Count;
        f.AddFix(new Vector3(float.NaN, 0, 0), Vector3.Zero, 3f, 99);
        f.AddFix(here, new Vector3(0, 0, float.PositiveInfinity), 3f, 99);
        Assert.Equal(n, f.Count);
        Assert.True(float.IsFinite(f.Map(here).X));
    }

    [Fact]
    public void The_window_keeps_at_most_its_pairs()
    {
        var (f, _) = Walk(OutdoorWalkFit.MAX_PAIRS + 40, 0f);
        Assert.InRange(f.Count, OutdoorWalkFit.MAX_PAIRS * 0.8, OutdoorWalkFit.MAX_PAIRS);
        Assert.InRange(f.Span, OutdoorWalkFit.WINDOW_M - 3.0, OutdoorWalkFit.WINDOW_M + 1.5);
    }

    [Theory]
    [InlineData(1.0, 0.0, 1.0)]
    [InlineData(3.0, 0.0, 1.0 / 9.0)]
    public void The_loss_weight_falls_off_with_the_residual(double acc, double drift, double atZero)
    {
        Assert.Equal(atZero, RobustLoss.Weight(0, acc, drift, 1.0), 9);
        double s = RobustLoss.Scale(acc, 1.0);
        Assert.Equal(atZero / 4, RobustLoss.Weight(s, acc, drift, 1.0), 9);
        Assert.True(RobustLoss.Weight(12, acc, drift, 1.0) < atZero / 50);
    }

    [Fact]
    public void The_disagreement_comes_from_the_fixes_that_agree_best()
    {
        // Two thirds of the fixes pulled 12 m aside: the scale stays that of the others.
        var r = Enumerable.Range(0, 30).Select(i => i < 10 ? 1.0 : 12.0).ToArray();
        double d = RobustLoss.Disagreement(r, new double[30]);
        Assert.InRange(d, 0.5, 2.0);
        Assert.Equal(RobustLoss.MIN_SCALE, RobustLoss.Disagreement(ReadOnlySpan<double>.Empty, new double[1]));
    }
}
