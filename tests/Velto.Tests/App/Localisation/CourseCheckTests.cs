using System.Numerics;
using Velto.Engine.Scene;
using Xunit;
using K = Velto.CourseCheck.Kind;

namespace Velto.Tests.App.Localisation;

/// <summary>
/// The outdoor course check's rules: when a window of walking is judged, when it confirms, when it
/// corrects and by how much, wrap-around at ±180° and input that cannot be judged. Yaws are degrees
/// clockwise from +z; GPS samples are in the route frame, camera samples in the world frame.
/// </summary>
public class CourseCheckTests
{
    private const HeadState U = HeadState.Unknown, P = HeadState.Provisional, V = HeadState.Validated;
    private const string Aim = "anchor_aim_outdoor";

    // ---- A window written directly: n + 1 samples evenly over `span` seconds ending at `now`.

    private static void Fill(CourseCheck c, float now, float gpsYaw, float dg, float camYaw, float dc, float span = 10f, int n = 20)
    {
        c.ClearWindow();
        c.histNextT = now + 1000f; // the evaluation call itself adds no sample
        var gd = NavController.DirFromYaw(gpsYaw);
        var cd = NavController.DirFromYaw(camYaw);
        for (int i = 0; i <= n; i++)
        {
            float f = (float)i / n, t = now - span + span * f;
            c.gpsHist.Add(new Vector4(gd.X * dg * f, gd.Z * dg * f, 0f, t));
            c.camHist.Add(new Vector4(cd.X * dc * f, cd.Z * dc * f, 0f, t));
        }
    }

    /// <summary>A walk that turns by `bend` at its middle sample, the same on the GPS and the camera track.</summary>
    private static void FillBent(CourseCheck c, float now, float bend, float leg1, float leg2, int n = 20)
    {
        c.ClearWindow();
        c.histNextT = now + 1000f;
        var p = Vector2.Zero;
        for (int i = 0; i <= n; i++)
        {
            float t = now - 10f + 10f * i / n;
            c.gpsHist.Add(new Vector4(p.X, p.Y, 0f, t));
            c.camHist.Add(new Vector4(p.X, p.Y, 0f, t));
            var d = NavController.DirFromYaw(i < n / 2 ? 0f : bend);
            float step = (i < n / 2 ? leg1 : leg2) / (n / 2);
            p += new Vector2(d.X, d.Z) * step;
        }
    }

    private static CourseCheck.Decision Eval(CourseCheck c, float now, float acc = 3f, float originYaw = 0f, HeadState state = P,
        string source = Aim, bool tracking = true, bool hasOrigin = true) =>
        c.Tick(now, Vector3.Zero, Vector3.Zero, acc, originYaw, tracking, state, source, hasOrigin);

    /// <summary>A window of `err` degrees between the camera and the GPS track, long enough for `acc`.</summary>
    private static CourseCheck.Decision Judge(CourseCheck c, float now, float err, float acc = 3f, HeadState state = P, string source = Aim)
    {
        float d = MathF.Max(10f, 1.5f * acc) + 2f;
        Fill(c, now, 0f, d, err, d);
        return Eval(c, now, acc, 0f, state, source);
    }

    // ---- Acceptance.

    [Theory]
    [InlineData(1f, 4.9f, true, 5f)]    // the band never narrows below 5°
    [InlineData(3f, 4.9f, true, 5f)]
    [InlineData(3f, -5.1f, false, 5f)]
    [InlineData(10f, 7.9f, true, 8f)]   // 0.8 × accuracy
    [InlineData(10f, 8.1f, false, 8f)]
    [InlineData(20f, -11.9f, true, 12f)]
    [InlineData(20f, 12.1f, false, 12f)]
    [InlineData(40f, 11.9f, true, 12f)] // nor widens past 12°
    [InlineData(40f, 12.1f, false, 12f)]
    public void A_window_agrees_within_a_band_set_by_the_GPS_accuracy(float acc, float err, bool agrees, float band)
    {
        var c = new CourseCheck();
        var d = Judge(c, 100f, err, acc);
        Assert.Equal(err, d.errDeg, 2);
        Assert.Empty(c.gpsHist);
        Assert.Empty(c.camHist);
        if (agrees)
        {
            Assert.Equal(K.Confirm, d.kind);
            Assert.Equal(band, d.bandDeg, 3);
            Assert.Equal(1, c.agree);
            Assert.True(float.IsNaN(c.pendingErr));
            Assert.Equal(106f, c.corrNextT, 3);
        }
        else
        {
            Assert.Equal(K.Pending, d.kind);
            Assert.Equal(err, c.pendingErr, 2);
            Assert.Equal(0, c.agree);
            Assert.Equal(104f, c.corrNextT, 3);
        }
    }

    [Theory]
    [InlineData(3f, 9.5f, 9.5f, true, "gps_track_short", 10f)]
    [InlineData(10f, 14.5f, 14.5f, true, "gps_track_short", 15f)] // 1.5 × accuracy
    [InlineData(20f, 29.5f, 29.5f, true, "gps_track_short", 30f)]
    [InlineData(3f, 0f, 0f, true, "gps_track_short", 10f)]        // standing still
    [InlineData(3f, 12f, 1.9f, true, "cam_track_short", 10f)]
    [InlineData(3f, 12f, 12f, false, "no_tracking", 10f)]
    [InlineData(3f, 0f, 0f, false, "no_tracking", 10f)]           // no tracking is named first
    [InlineData(3f, 10.5f, 10.5f, true, "", 10f)]
    [InlineData(20f, 30.5f, 30.5f, true, "", 30f)]
    public void A_window_is_judged_only_with_enough_GPS_travel_camera_travel_and_tracking(float acc, float dg, float dc, bool tracking,
        string blockedBy, float need)
    {
        var c = new CourseCheck { agree = 1 };
        Fill(c, 100f, 0f, dg, 0f, dc);
        var d = Eval(c, 100f, acc, tracking: tracking);
        if (blockedBy == "")
        {
            Assert.Equal(K.Confirm, d.kind);
            Assert.Equal(0f, c.needLeftM);
            return;
        }
        Assert.Equal(K.Blocked, d.kind);
        Assert.True(d.log);
        Assert.Equal(blockedBy, d.reason);
        Assert.Equal(need, d.need, 3);
        Assert.Equal(MathF.Max(0f, need - dg), c.needLeftM, 3);
        // Nothing else moves: the window waits for more walking.
        Assert.Equal(21, c.gpsHist.Count);
        Assert.Equal(1, c.agree);
        Assert.Equal(0f, c.corrNextT);
    }

    [Theory]
    [InlineData(3f, 60f, P, 6f)]    // a gross error waiting for corroboration needs only 0.6 of the distance
    [InlineData(3f, -60f, U, 6f)]
    [InlineData(20f, 60f, P, 18f)]
    [InlineData(3f, 60f, V, 10f)]   // not while the direction is validated
    [InlineData(3f, 45f, P, 10f)]   // nor for an error of 45° or less
    public void A_large_pending_error_needs_less_distance_unless_the_direction_is_validated(float acc, float pending, HeadState state, float need)
    {
        var c = new CourseCheck { pendingErr = pending };
        Fill(c, 100f, 0f, 0f, 0f, 0f);
        var d = Eval(c, 100f, acc, state: state);
        Assert.Equal(K.Blocked, d.kind);
        Assert.Equal(need, d.need, 3);
        Assert.Equal(need, c.needLeftM, 3);
    }

    [Theory]
    [InlineData(3f, 20f, 9.5f, false)] // 20 ≤ 1.5 × 9.5 + 6
    [InlineData(3f, 20f, 9.0f, true)]  // 20 > 1.5 × 9 + 6
    [InlineData(3f, 12f, 3f, true)]
    [InlineData(20f, 31f, 13f, false)] // the slack grows to 0.6 × accuracy: 31 ≤ 19.5 + 12
    [InlineData(20f, 31f, 11f, true)]  // 31 > 16.5 + 12
    public void GPS_travel_the_camera_cannot_explain_is_a_jump_and_the_window_is_dropped(float acc, float dg, float dc, bool jump)
    {
        var c = new CourseCheck { agree = 1, pendingErr = 20f };
        Fill(c, 100f, 0f, dg, 0f, dc);
        var d = Eval(c, 100f, acc);
        if (!jump)
        {
            Assert.Equal(K.Confirm, d.kind);
            return;
        }
        Assert.Equal(K.Skipped, d.kind);
        Assert.Equal("gps_jump", d.reason);
        Assert.Empty(c.gpsHist);
        Assert.Equal(104f, c.corrNextT, 3);
        // A window that cannot be judged keeps the agreement count and the pending error.
        Assert.Equal(1, c.agree);
        Assert.Equal(20f, c.pendingErr);
    }

    [Theory]
    [InlineData(0f, 8f, 8f, false)]
    [InlineData(20f, 8f, 8f, false)]
    [InlineData(27f, 8f, 8f, false)]
    [InlineData(33f, 8f, 8f, true)]
    [InlineData(-45f, 8f, 8f, true)]
    [InlineData(90f, 8f, 8f, true)]
    [InlineData(90f, 1.5f, 12f, false)] // a turn within the first 2 m is no corner
    [InlineData(-90f, 12f, 1.5f, false)] // nor one in the last 2 m
    public void A_walk_that_bends_more_than_30_degrees_at_its_middle_is_a_corner(float bend, float leg1, float leg2, bool corner)
    {
        var c = new CourseCheck();
        FillBent(c, 100f, bend, leg1, leg2);
        var d = Eval(c, 100f);
        if (corner)
        {
            Assert.Equal(K.Skipped, d.kind);
            Assert.Equal("corner", d.reason);
            Assert.Equal(104f, c.corrNextT, 3);
        }
        else
        {
            Assert.Equal(K.Confirm, d.kind);
            Assert.Equal(0f, d.errDeg, 2);
        }
    }

    // ---- Raising trust: two agreeing windows in a row.

    [Theory]
    [InlineData(P, new[] { 0f, 0f }, new[] { 1, 2 }, 1)]
    [InlineData(U, new[] { 3f, -3f }, new[] { 1, 2 }, 1)]
    [InlineData(P, new[] { 0f, 20f, 0f, 0f }, new[] { 1, 0, 1, 2 }, 3)] // a disagreeing window resets the count
    [InlineData(P, new[] { 0f, 175f, 0f, 0f }, new[] { 1, 0, 1, 2 }, 3)] // so does an implausible one
    [InlineData(V, new[] { 0f, 0f, 0f }, new[] { 1, 2, 3 }, -1)]       // a validated direction is not promoted again
    public void The_second_agreeing_window_in_a_row_validates(HeadState state, float[] errs, int[] agreeAfter, int promotedAt)
    {
        var c = new CourseCheck();
        float now = 100f;
        for (int i = 0; i < errs.Length; i++)
        {
            now += 10f;
            var d = Judge(c, now, errs[i], state: state);
            Assert.Equal(agreeAfter[i], c.agree);
            Assert.Equal(i == promotedAt, d.promoted);
            if (d.kind == K.Confirm) Assert.Equal(agreeAfter[i], d.agree);
        }
    }

    // ---- Lowering trust: the gross step, corroborated corrections.

    [Theory]
    [InlineData("anchor_compass", P, 60f, 30f)]        // half the error at once
    [InlineData("anchor_compass", P, -60f, -30f)]
    [InlineData("anchor_outdoor_north", U, 100f, 45f)] // at most 45°
    [InlineData("anchor_outdoor_north", P, -169f, -45f)]
    public void A_gross_error_after_a_compass_or_north_anchoring_is_half_applied_at_once(string source, HeadState state, float err, float applied)
    {
        var c = new CourseCheck { agree = 1, pendingErr = -80f };
        var d = Judge(c, 100f, err, state: state, source: source);
        Assert.Equal(K.GrossStep, d.kind);
        Assert.Equal(applied, d.appliedDeg, 2);
        Assert.Equal(0, c.agree);
        Assert.True(float.IsNaN(c.pendingErr));
        Assert.Empty(c.gpsHist);
        Assert.Equal(104f, c.corrNextT, 3);
    }

    [Theory]
    [InlineData("anchor_compass", P, 44f)]     // not gross
    [InlineData("anchor_aim_outdoor", P, 60f)] // an aim waits for corroboration
    [InlineData("yaw_corrected", P, 60f)]      // so does the direction a correction has set
    [InlineData("anchor_compass", V, 60f)]     // and a validated one
    public void Other_large_errors_wait_for_a_second_window(string source, HeadState state, float err)
    {
        var c = new CourseCheck();
        var d = Judge(c, 100f, err, state: state, source: source);
        Assert.Equal(K.Pending, d.kind);
        Assert.Equal(err, c.pendingErr, 2);
        Assert.Equal(104f, c.corrNextT, 3);
    }

    [Theory]
    // Not validated: the corroborated error in full, at most 90°.
    [InlineData(P, 60f, 65f, 65f, false, "provisional_fast")]
    [InlineData(P, 20f, 44f, 44f, false, "provisional_fast")]  // 24° apart: corroborated
    [InlineData(P, 120f, 130f, 90f, false, "provisional_fast")]
    [InlineData(P, -120f, -130f, -90f, false, "provisional_fast")]
    [InlineData(P, 168f, -168f, -90f, false, "provisional_fast")] // 24° apart across ±180°
    // Validated: damped by 0.6 and at most 30° up to 50°, kept validated below 15°.
    [InlineData(V, 10f, 10f, 6f, true, "damped")]
    [InlineData(V, -10f, -12f, -7.2f, true, "damped")]
    [InlineData(V, 14.9f, 14.9f, 8.94f, true, "damped")]
    [InlineData(V, 15f, 15f, 9f, false, "damped")]
    [InlineData(V, 40f, 40f, 24f, false, "damped")]
    [InlineData(V, 50f, 50f, 30f, false, "damped")]
    [InlineData(V, 60f, 60f, 60f, false, "damped")] // past 50° the whole error
    public void A_second_window_within_25_degrees_corrects_by_the_rules_of_the_state(HeadState state, float first, float second,
        float applied, bool keepValidated, string mode)
    {
        var c = new CourseCheck();
        Assert.Equal(K.Pending, Judge(c, 100f, first, state: state).kind);
        var d = Judge(c, 110f, second, state: state);
        Assert.Equal(K.Correct, d.kind);
        Assert.Equal(first, d.prevDeg, 2);
        Assert.Equal(second, d.errDeg, 2);
        Assert.Equal(applied, d.appliedDeg, 2);
        Assert.Equal(keepValidated, d.keepValidated);
        Assert.Equal(mode, d.reason);
        Assert.True(float.IsNaN(c.pendingErr));
        Assert.Equal(0, c.agree);
        Assert.Empty(c.gpsHist);
        Assert.Equal(118f, c.corrNextT, 3);
    }

    [Theory]
    [InlineData(20f, 46f)]    // 26° apart
    [InlineData(160f, -160f)] // 40° apart across ±180°
    [InlineData(30f, -30f)]
    public void A_second_window_more_than_25_degrees_away_replaces_the_pending_error(float first, float second)
    {
        var c = new CourseCheck();
        Judge(c, 100f, first);
        var d = Judge(c, 110f, second);
        Assert.Equal(K.Pending, d.kind);
        Assert.Equal(second, c.pendingErr, 2);
    }

    [Theory]
    [InlineData(171f)]
    [InlineData(-175f)]
    [InlineData(180f)]
    public void An_error_beyond_170_degrees_is_dropped_silently(float err)
    {
        var c = new CourseCheck { agree = 1, pendingErr = 20f };
        var d = Judge(c, 100f, err, source: "anchor_compass");
        Assert.Equal(K.Insane, d.kind);
        Assert.False(d.log);
        Assert.Equal(0, c.agree);
        Assert.True(float.IsNaN(c.pendingErr));
        Assert.Equal(106f, c.corrNextT, 3);
    }

    // ---- Wrap-around.

    [Theory]
    [InlineData(350f, 15f, 3f, -2f)]
    [InlineData(10f, 355f, 2f, -3f)]
    [InlineData(0f, 179f, -179f, 2f)]
    [InlineData(0f, -179f, 179f, -2f)]
    [InlineData(-170f, -20f, 172f, 2f)]
    [InlineData(180f, 0f, -178f, 2f)]
    [InlineData(540f, 0f, 180f, 0f)]
    [InlineData(-720f, 90f, 93f, 3f)]
    public void The_error_is_the_wrapped_angle_from_the_GPS_track_in_the_world_to_the_camera_track(float originYaw, float gpsYaw,
        float camYaw, float err)
    {
        var c = new CourseCheck();
        Fill(c, 100f, gpsYaw, 15f, camYaw, 15f);
        var d = Eval(c, 100f, originYaw: originYaw);
        Assert.Equal(K.Confirm, d.kind);
        Assert.Equal(err, d.errDeg, 2);
    }

    // ---- Sampling and timing, driven frame by frame.

    /// <summary>A walker ticking the check at 8 frames a second (exact binary times).</summary>
    private sealed class Walker
    {
        public readonly CourseCheck check = new();
        public const float Dt = 0.125f;
        public float t = 64f, acc = 3f;
        public HeadState state = P;
        public Vector3 gps, cam;
        public readonly List<(float t, CourseCheck.Decision d)> decisions = new();
        public Func<int, (Vector3 gps, Vector3 cam)?>? spoil;

        public void Walk(float seconds, float speed, float gpsYaw = 0f, float camYaw = 0f)
        {
            var gd = NavController.DirFromYaw(gpsYaw) * speed * Dt;
            var cd = NavController.DirFromYaw(camYaw) * speed * Dt;
            int frames = (int)MathF.Round(seconds / Dt);
            for (int k = 0; k < frames; k++)
            {
                t += Dt;
                gps += gd;
                cam += cd;
                var (g, c) = spoil?.Invoke(k) ?? (gps, cam);
                var d = check.Tick(t, g, c, acc, 0f, true, state, Aim, true);
                if (d.kind == K.None) continue;
                decisions.Add((t, d));
                if (d.promoted) state = V;
            }
        }
    }

    [Fact]
    public void Samples_are_taken_every_half_second_and_kept_for_20_seconds()
    {
        var w = new Walker();
        w.check.corrNextT = 1e6f; // sampling runs before every gate
        w.Walk(30f, 1.4f);
        var h = w.check.gpsHist;
        Assert.Equal(h.Count, w.check.camHist.Count);
        Assert.InRange(h.Count, 40, 41);
        Assert.True(h[^1].W - h[0].W <= 20f);
        for (int i = 1; i < h.Count; i++) Assert.True(h[i].W - h[i - 1].W >= 0.5f - 1e-3f);
        Assert.Empty(w.decisions);
    }

    [Theory]
    [InlineData(1.4f)]
    [InlineData(5f)] // however fast the walk, the window spans 8 s first
    public void A_straight_walk_is_judged_after_8_seconds_and_validated_by_the_second_window(float speed)
    {
        var w = new Walker();
        float t0 = w.t;
        w.Walk(30f, speed);
        var judged = w.decisions.Where(x => x.d.kind != K.Blocked).ToList();
        Assert.True(judged.Count >= 2);
        Assert.Equal(K.Confirm, judged[0].d.kind);
        Assert.InRange(judged[0].t - t0, 8.1f - 0.01f, 8.3f);
        Assert.False(judged[0].d.promoted);
        Assert.Equal(K.Confirm, judged[1].d.kind);
        Assert.True(judged[1].d.promoted);
        // The window was emptied: the second also waited for 8 s of fresh samples.
        Assert.True(judged[1].t - judged[0].t >= 8f);
        Assert.Equal(V, w.state);
    }

    [Fact]
    public void Standing_still_is_never_judged_and_the_block_is_logged_at_most_every_10_seconds()
    {
        var w = new Walker();
        w.Walk(35f, 0f);
        Assert.All(w.decisions, x => Assert.Equal(K.Blocked, x.d.kind));
        var logged = w.decisions.Where(x => x.d.log).ToList();
        Assert.Equal(3, logged.Count);
        Assert.All(logged, x => Assert.Equal("gps_track_short", x.d.reason));
        for (int i = 1; i < logged.Count; i++) Assert.InRange(logged[i].t - logged[i - 1].t, 10f, 10.3f);
        Assert.True(w.decisions.Count > logged.Count);
        Assert.Equal(10f, w.check.needLeftM, 3);
    }

    [Theory]
    [InlineData(0, "gps")]  // the very first sample, which would stay in the window for 20 s
    [InlineData(0, "cam")]
    [InlineData(64, "gps")] // the sample of the evaluating frame itself (8 s after the first)
    [InlineData(64, "both")]
    public void A_position_that_is_not_a_number_adds_no_sample(int frame, string which)
    {
        var w = new Walker();
        w.spoil = k => k != frame ? null : which switch
        {
            "gps" => (new Vector3(float.NaN, 0f, float.NaN), w.cam),
            "cam" => (w.gps, new Vector3(float.NaN, 0f, 0f)),
            _ => (new Vector3(float.NaN), new Vector3(float.PositiveInfinity)),
        };
        w.Walk(12f, 1.4f);
        var judged = w.decisions.First(x => x.d.kind != K.Blocked).d;
        Assert.Equal(K.Confirm, judged.kind);
        Assert.Equal(0f, judged.errDeg, 2);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void An_accuracy_that_is_not_a_number_counts_as_no_fix(float acc)
    {
        var c = new CourseCheck();
        Fill(c, 100f, 0f, 40f, 30f, 40f); // a 30° error no window may correct without an accuracy
        var d = Eval(c, 100f, acc);
        Assert.Equal(K.Blocked, d.kind);
        Assert.Equal("gps_track_short", d.reason);
        Assert.Equal(1.5f * CourseCheck.NO_FIX_ACC_M, d.need, 1);
        Assert.True(float.IsNaN(c.pendingErr));
    }

    [Theory]
    [InlineData("no origin")]
    [InlineData("origin yaw NaN")]
    [InlineData("3 samples")]
    [InlineData("7.9 s")]
    [InlineData("not yet due")]
    [InlineData("empty")]
    public void Nothing_is_judged_without_an_origin_four_samples_8_seconds_or_before_its_time(string lack)
    {
        var c = new CourseCheck();
        Fill(c, 100f, 0f, 20f, 0f, 20f, span: lack == "7.9 s" ? 7.9f : 10f, n: lack == "3 samples" ? 2 : 20);
        if (lack == "empty") c.ClearWindow();
        if (lack == "not yet due") c.corrNextT = 100.01f;
        var d = c.Tick(100f, Vector3.Zero, Vector3.Zero, 3f, lack == "origin yaw NaN" ? float.NaN : 0f, true, P, Aim, lack != "no origin");
        Assert.Equal(K.None, d.kind);
        Assert.Equal(0, c.agree);
        Assert.True(float.IsNaN(c.pendingErr));
    }

    // ---- North from the last outdoor walk of a recording.

    private const double Lat0 = 24.7, Lon0 = 46.6;

    private static VornGps.Fix FixAt(double east, double north, float rt)
    {
        VornCore.FromEnu(east, north, Lat0, Lon0, out double lat, out double lon);
        return new VornGps.Fix(rt, lat, lon, 5, rt);
    }

    /// <summary>
    /// A walk of `seconds` at 1 m/s along `bearing` (clockwise from north): one fix a second and a
    /// camera sample every 0.5 s in a world whose north has yaw `northW`.
    /// </summary>
    private static (RecSeg seg, List<Vector4> vio) Walk(float bearing, float northW, float seconds, float camGain = 1f)
    {
        var g = NavController.DirFromYaw(bearing);
        var c = NavController.DirFromYaw(bearing + northW) * camGain;
        var fixes = new List<VornGps.Fix>();
        for (int i = 0; i <= seconds; i++) fixes.Add(FixAt(g.X * i, g.Z * i, i));
        var vio = new List<Vector4>();
        for (int i = 0; i <= 2 * seconds; i++) vio.Add(new Vector4(c.X * i * 0.5f, 1.4f, c.Z * i * 0.5f, i * 0.5f));
        return (new RecSeg { outdoor = true, lat0 = Lat0, lon0 = Lon0, fixes = fixes }, vio);
    }

    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(350f, 20f)]
    [InlineData(170f, 30f)]
    [InlineData(-90f, -175f)]
    [InlineData(180f, 180f)]
    [InlineData(45f, -45f)]
    public void North_is_the_wrapped_angle_from_the_GPS_course_to_the_camera_course(float bearing, float northW)
    {
        var (seg, vio) = Walk(bearing, northW, 20f);
        Assert.True(CourseNorth.Estimate(seg, vio, 20f, 5f, out float y));
        Assert.InRange(y, -180f, 180f);
        Assert.Equal(0f, Rotations.WrapDeg(y - northW), 1);
    }

    [Theory]
    [InlineData(12f, 5f, true)]    // needs clamp(1.25 × 5, 8, 25) = 8 m
    [InlineData(12f, 10f, false)]  // needs 12.5 m
    [InlineData(13f, 10f, true)]
    [InlineData(24f, 30f, false)]  // needs at most 25 m
    [InlineData(26f, 30f, true)]
    [InlineData(26f, 999f, true)]  // without a fix too: the need stops at 25 m
    [InlineData(26f, float.NaN, false)]
    [InlineData(6f, 1f, false)]    // at least 8 m however good the fixes
    public void North_needs_a_GPS_course_long_against_its_accuracy(float seconds, float acc, bool ok)
    {
        var (seg, vio) = Walk(30f, 60f, seconds);
        Assert.Equal(ok, CourseNorth.Estimate(seg, vio, seconds, acc, out float y));
        if (ok) Assert.Equal(60f, y, 1);
        else Assert.Equal(0f, y);
    }

    [Theory]
    [InlineData(0.41f, true)]
    [InlineData(0.39f, false)] // the camera must travel 0.4 of the GPS course
    [InlineData(0f, false)]
    public void North_needs_the_camera_to_have_walked_too(float camGain, bool ok)
    {
        var (seg, vio) = Walk(0f, 0f, 20f, camGain);
        Assert.Equal(ok, CourseNorth.Estimate(seg, vio, 20f, 5f, out _));
    }

    [Fact]
    public void North_uses_only_the_last_40_seconds_before_the_cut()
    {
        // 60 s north at 1 m/s with north at world yaw 90; the GPS is 25 m off to the east for the
        // first 10 s and, after the cut at 50 s, jumps 40 m east.
        var (seg, vio) = Walk(0f, 90f, 60f);
        for (int i = 0; i < seg.fixes!.Count; i++)
        {
            float rt = seg.fixes[i].rt;
            if (rt < 10f) seg.fixes[i] = FixAt(25, rt, rt);
            else if (rt > 50f) seg.fixes[i] = FixAt(40, rt, rt);
        }
        Assert.True(CourseNorth.Estimate(seg, vio, 50f, 5f, out float y));
        Assert.Equal(90f, y, 1);
    }

    [Theory]
    [InlineData("indoor segment")]
    [InlineData("no segment")]
    [InlineData("one fix")]
    [InlineData("one camera sample")]
    [InlineData("4.5 s of camera")]
    [InlineData("one fix in the window")]
    [InlineData("camera gap at the first fix")]
    [InlineData("fix not a number")]
    [InlineData("camera not a number")]
    [InlineData("cut not a number")]
    public void North_fails_without_an_outdoor_walk_it_can_measure(string lack)
    {
        var (seg, vio) = Walk(0f, 90f, 20f);
        float cut = 20f;
        RecSeg? s = seg;
        switch (lack)
        {
            case "indoor segment": seg.outdoor = false; break;
            case "no segment": s = null; break;
            case "one fix": seg.fixes!.RemoveRange(1, seg.fixes.Count - 1); break;
            case "one camera sample": vio.RemoveRange(1, vio.Count - 1); break;
            case "4.5 s of camera": vio.RemoveAll(e => e.W < 15.5f); break;
            case "one fix in the window": seg.fixes!.RemoveAll(f => f.rt > 0f && f.rt < 20f); vio.RemoveAll(e => e.W < 1f); break;
            case "camera gap at the first fix": vio.RemoveAll(e => e.W < 2.5f); vio.Insert(0, new Vector4(0f, 1.4f, 0f, -5f)); break;
            case "fix not a number": seg.fixes![^1] = new VornGps.Fix(20, double.NaN, Lon0, 5, 20f); break;
            case "camera not a number": vio[^1] = new Vector4(float.NaN, 1.4f, float.NaN, 20f); break;
            case "cut not a number": cut = float.NaN; break;
        }
        Assert.False(CourseNorth.Estimate(s, vio, cut, 5f, out float y));
        Assert.Equal(0f, y);
    }
}
