/*
 * Exercises three pieces of navigation logic: the saved trip record, the detector for walking in
 * circles, and the detector that enlarges cues while the user stands still. The trip tests write
 * through a preference store in a temporary folder and read back through a second store opened on
 * the same folder, as a restarted app would. The detector tests pass in their own time and
 * position, so they need no real clock or sensor. Both detectors keep state between ticks, so each
 * test makes a fresh one and feeds it rising times.
 */
using System.Numerics;
using Velto.Engine;
using Velto.Engine.Storage;
using Xunit;

namespace Velto.Tests.App.Navigation;

public class TripRecordTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random suffix gives every case its
    /// own folder and no saved keys leak between cases.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "velto-trip-" + Guid.NewGuid().ToString("N"));

    public TripRecordTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Each call opens a new store on the same folder. Calling it again stands for a restart, so a
    /// value must have been written out to be seen.
    /// </summary>
    private PreferenceStore Store() => new(new AppDirectory(dir), new PlatformLog());

    /// <summary>
    /// Points lie 1 m apart along x at height 1.4. With n points the last valid index is n - 1, and
    /// n = 1 gives a route with no leg at all.
    /// </summary>
    private static RouteDef Route(string name, int n) =>
        new() { name = name, pts = Enumerable.Range(0, n).Select(i => new Vector3(i, 1.4f, 0)).ToArray() };

    [Fact]
    public void A_written_trip_reads_back_after_a_reload_and_clearing_keeps_the_keys()
    {
        var p = Store();
        Assert.False(TripRecord.IsActive(p));
        // The empty fourth field is deliberate: it must read back as a valid value, not as a
        // missing key.
        Assert.True(new TripRecord("A to B", 9, 4, "", "E300-A").Write(p));

        var q = Store();
        Assert.True(TripRecord.IsActive(q));
        var t = TripRecord.Read(q, out string bad);
        Assert.Equal("", bad);
        Assert.Equal(new TripRecord("A to B", 9, 4, "", "E300-A"), t);

        TripRecord.Clear(q);
        var r = Store();
        Assert.False(TripRecord.IsActive(r));
        // The default of 7 tells a key that holds 0 from a key that is gone: a deleted key would
        // return 7.
        Assert.Equal(0, r.GetInt(TripRecord.ACTIVE, 7));
        Assert.Equal("A to B", r.GetString(TripRecord.ROUTE));
    }

    [Theory]
    [InlineData(TripRecord.ROUTE)]
    [InlineData(TripRecord.TARGET)]
    [InlineData(TripRecord.NAV)]
    [InlineData(TripRecord.NAME)]
    [InlineData(TripRecord.CUR)]
    public void A_record_with_a_key_missing_is_refused_naming_the_key(string key)
    {
        var p = Store();
        new TripRecord("A to B", 9, 4, "B", "A").Write(p);
        // The other keys stay valid, so the name reported in bad can only come from this one.
        p.DeleteKey(key);
        Assert.Null(TripRecord.Read(p, out string bad));
        Assert.Equal(key, bad);
    }

    [Fact]
    public void A_key_of_the_wrong_kind_or_a_blank_route_name_is_damage_too()
    {
        var p = Store();
        new TripRecord("A to B", 9, 4, "B", "A").Write(p);
        p.SetString(TripRecord.TARGET, "nine");
        Assert.Null(TripRecord.Read(p, out string bad));
        Assert.Equal(TripRecord.TARGET, bad);

        // Writing the whole record again replaces the text in TARGET, which leaves the blank name
        // as the only damage.
        new TripRecord("  ", 9, 4, "B", "A").Write(p);
        Assert.Null(TripRecord.Read(p, out bad));
        Assert.Equal(TripRecord.ROUTE, bad);
    }

    /// <summary>
    /// For 10 points the accepted targets are 1 to 9; index 0, the start, is refused. In the last
    /// case target 1 is also past the end of a one-point route, so the result shows that the length
    /// is judged before the target.
    /// </summary>
    [Theory]
    [InlineData(10, 9, TripRecord.Problem.None)]
    [InlineData(10, 1, TripRecord.Problem.None)]
    [InlineData(10, 10, TripRecord.Problem.TargetOutOfRange)]
    [InlineData(10, 40, TripRecord.Problem.TargetOutOfRange)]
    [InlineData(10, 0, TripRecord.Problem.TargetOutOfRange)]
    [InlineData(10, -3, TripRecord.Problem.TargetOutOfRange)]
    [InlineData(1, 1, TripRecord.Problem.RouteTooShort)]
    public void The_target_must_lie_on_the_route_as_it_is_now(int points, int target, TripRecord.Problem want)
    {
        var t = new TripRecord("A to B", target, 0, "B", "A");
        Assert.Equal(want, t.Check(Route("A to B", points)));
    }

    [Fact]
    public void The_route_is_found_by_its_exact_name_only()
    {
        var t = new TripRecord("A to B", 3, 0, "B", "A");
        // The near misses differ by case and by a trailing space, and the null entry checks that
        // the search steps over gaps in the list.
        var routes = new[] { Route("a to b", 5), null, Route("A to B ", 5) };
        Assert.Null(t.FindRoute(routes));
        Assert.Equal(TripRecord.Problem.RouteGone, t.Check(t.FindRoute(routes)));
        var exact = Route("A to B", 5);
        Assert.Same(exact, t.FindRoute(routes.Append(exact)));
    }
}

public class DisorientationTests
{
    /// <summary>Samples one a second of a position function, with Gaussian jitter (m) from a seeded source.</summary>
    private static List<Vector4> Samples(Func<int, Vector2> at, int n, float jitter = 0f, int seed = 1)
    {
        var rnd = new Random(seed);
        // Box-Muller transform. NextDouble can return 0 but not 1, so 1 - NextDouble stays above 0
        // and the logarithm is finite.
        double G() => Math.Sqrt(-2 * Math.Log(1 - rnd.NextDouble())) * Math.Cos(2 * Math.PI * rnd.NextDouble());
        return Enumerable.Range(0, n).Select(k =>
        {
            var p = at(k);
            return new Vector4(p.X + (float)(jitter * G()), p.Y + (float)(jitter * G()), 0.9f, k);
        }).ToList();
    }

    private static Vector2 Loop(int k, float diameter = 5f, float speed = 1.1f)
    {
        // Angular speed is speed over radius: 1.1 / 2.5 = 0.44 rad/s, a lap in about 14.3 s, so 30
        // samples cover roughly two laps.
        float r = diameter / 2, w = speed / r;
        return new Vector2(12 + r * MathF.Cos(w * k), 7 + r * MathF.Sin(w * k));
    }

    [Fact]
    public void A_straight_walk_scores_about_a_fifth()
    {
        float s = Disorientation.WindowScore(Samples(k => new Vector2(1.3f * k, 0), 30));
        Assert.InRange(s, 0.15f, 0.25f);
    }

    [Theory]
    [InlineData(4f, 1.0f)]
    [InlineData(5f, 1.1f)]
    [InlineData(6f, 1.3f)]
    public void A_small_loop_walked_round_and_round_scores_above_the_threshold(float diameter, float speed)
    {
        // start both turns the starting point along the circle and seeds the jitter, so the score
        // may not depend on where the window happens to begin.
        for (int start = 0; start < 12; start++)
        {
            float s = Disorientation.WindowScore(Samples(k => Loop(start + k, diameter, speed), 30, 0.05f, start));
            Assert.True(s > Disorientation.DW_THETA_W, $"start {start}: {s}");
        }
    }

    [Theory]
    [InlineData(0.03f)]
    [InlineData(0.15f)]
    [InlineData(0.3f)]
    public void Standing_still_with_position_jitter_scores_nothing(float jitter)
    {
        // Taken literally, jitter is a path with no straightness and random turns in one cell: a score near 1.
        var s = Samples(_ => new Vector2(3, 4), 30, jitter, 7);
        Assert.Equal(0f, Disorientation.WindowScore(s));
    }

    [Fact]
    public void A_loop_alarms_once_after_the_window_fills_and_ten_seconds_more_then_holds_off_a_minute()
    {
        var d = new Disorientation();
        var alarms = new List<float>();
        // 30 ticks a second for 130 s round a 5 m loop.
        for (int f = 0; f < 130 * 30; f++)
        {
            float t = f / 30f;
            float r = 2.5f, w = 1.1f / r;
            if (d.Tick(t, r * MathF.Cos(w * t), r * MathF.Sin(w * t), 0.9)) alarms.Add(t);
        }
        // The first alarm comes near 39 s. With a hold-off of a minute the second falls after 99 s
        // and a third could not come before 159 s, beyond the 130 s simulated.
        Assert.Equal(2, alarms.Count);
        Assert.InRange(alarms[0], 38.9f, 40.1f);
        Assert.True(alarms[1] - alarms[0] > Disorientation.DW_HOLDOFF, string.Join(", ", alarms));
        // After 3900 ticks only 30 samples remain: the buffer takes about one a second and drops
        // the oldest.
        Assert.Equal(30, d.buf.Count);
    }

    [Fact]
    public void A_loop_with_an_untrusted_position_raises_nothing()
    {
        var d = new Disorientation();
        for (int f = 0; f < 90 * 30; f++)
        {
            float t = f / 30f;
            Assert.False(d.Tick(t, 2.5f * MathF.Cos(0.44f * t), 2.5f * MathF.Sin(0.44f * t), 0.3));
        }
        // The score is still high, so the silence above comes from the low confidence of 0.3 and
        // not from a path that looked harmless.
        Assert.True(d.lastScore > Disorientation.DW_THETA_W);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Standing_still_for_45_s_with_jitter_raises_nothing(int seed)
    {
        var d = new Disorientation();
        var rnd = new Random(seed);
        // Jitter is uniform within 0.15 m of the origin on each axis. The 45 s run outlasts the 40
        // s by which a loop has alarmed.
        for (int f = 0; f < 45 * 30; f++)
            Assert.False(d.Tick(f / 30f, (float)(rnd.NextDouble() - 0.5) * 0.3f, (float)(rnd.NextDouble() - 0.5) * 0.3f, 0.9));
    }
}

public class HesitationTests
{
    [Fact]
    public void Standing_grows_the_cues_to_half_again_within_about_two_seconds_and_moving_shrinks_them()
    {
        var h = new Hesitation();
        var at = new Vector3(1, 1.4f, 2);
        h.Reset(at, 0f);
        const float dt = 1f / 30f;
        float t = 0;
        // For the first 2.5 s the size must stay exactly 1, so short stops change nothing.
        for (; t < 2.5f; t += dt) Assert.Equal(1f, h.Tick(at, t, dt, false));
        // A shift of 0.1 m must still count as standing, or position noise would keep restarting
        // the wait.
        for (; t < 5f; t += dt) h.Tick(at + new Vector3(0.1f, 0, 0), t, dt, false);
        Assert.InRange(h.emph, 1.45f, 1.5f);

        // Moving 0.3 m counts as moving again.
        var moved = at + new Vector3(0.3f, 0, 0);
        // t runs on while u measures the phase. These 2 s are shorter than the wait checked above,
        // so standing at the new place cannot make the cues grow again.
        for (float u = 0; u < 2f; u += dt, t += dt) h.Tick(moved, t, dt, false);
        Assert.InRange(h.emph, 1f, 1.05f);
    }

    [Fact]
    public void Paused_or_arriving_the_cues_return_to_normal_size()
    {
        var h = new Hesitation();
        h.Reset(Vector3.Zero, 0f);
        const float dt = 1f / 30f;
        float t = 0;
        for (; t < 6f; t += dt) h.Tick(Vector3.Zero, t, dt, false);
        Assert.True(h.emph > 1.45f);
        // The position has not changed, so only the flag can bring the size down, and it must hold
        // it down past the standing delay.
        for (float u = 0; u < 3f; u += dt, t += dt) h.Tick(Vector3.Zero, t, dt, true);
        Assert.InRange(h.emph, 1f, 1.02f);
    }
}
