using System.Numerics;
using System.Text.Json;
using Velto;
using Velto.Engine.Host;
using Velto.Engine.Sensors;
using Velto.Tests.App.Research;
using Xunit;

namespace Velto.Tests.App.Outdoor;

/// <summary>A headless host with a GPS component and a location stand-in the test feeds.</summary>
internal sealed class GpsRig : IDisposable
{
    public const double Lat0 = 52.0, Lon0 = 4.0;

    public GpsRig(bool locationOn = true)
    {
        Host = new HeadlessHost(p => Gps = p.Scene.Create("Gps").AddComponent<VornGps>());
        Handset = (StandInHandset)Host.Handset;
        Handset.Location.IsEnabledByUser = locationOn;
    }

    public HeadlessHost Host { get; }
    public StandInHandset Handset { get; }
    public VornGps Gps { get; private set; } = null!;

    public double Utc => Host.Platform.Clock.UtcEpochSeconds;
    public float Real => Host.Platform.Clock.RealtimeSinceStartup;

    /// <summary>Offers a fix at (east, north) metres from the rig origin, stamped now unless told, and runs one frame.</summary>
    public void Fix(double east, double north, float acc, double? stamp = null)
    {
        double lat = Lat0 + north / 110540.0;
        double lon = Lon0 + east / (Math.Cos(Lat0 * Math.PI / 180) * 111320.0);
        // The fix is read in the next frame, whose clock is one step ahead.
        double ts = stamp ?? Utc + Host.ClockSource.FrameStep;
        Handset.Location.LastData = new LocationInfo(lat, lon, 0, acc, acc, ts);
        Host.Step();
    }

    /// <summary>Fixes once per second of simulated time for <paramref name="seconds"/>, standing at (east, north).</summary>
    public void FixesFor(float seconds, float acc, double east = 0, double north = 0)
    {
        int n = (int)Math.Round(seconds);
        for (int i = 0; i < n; i++)
        {
            Fix(east, north, acc);
            Host.StepSeconds(1f - (float)Host.ClockSource.FrameStep);
        }
    }

    public void Dispose() => Host.Dispose();
}

public class VornGpsTests
{
    [Fact]
    public void Start_runs_the_service_once_and_enables_the_compass()
    {
        using var rig = new GpsRig();
        rig.Handset.Compass.Enabled = false;
        rig.Gps.StartService();
        Assert.True(rig.Gps.started);
        Assert.True(rig.Gps.ServiceRunning);
        Assert.False(rig.Gps.PermissionDenied);
        Assert.True(rig.Handset.Compass.Enabled);
        Assert.Equal(rig.Utc, rig.Gps.serviceStartEpoch, 6);
        double first = rig.Gps.serviceStartEpoch;
        rig.Host.Step(10);
        rig.Gps.StartService();
        Assert.Equal(first, rig.Gps.serviceStartEpoch);
    }

    [Fact]
    public void Location_switched_off_is_reported_as_denied()
    {
        using var rig = new GpsRig(locationOn: false);
        rig.Gps.StartService();
        Assert.True(rig.Gps.denied);
        Assert.False(rig.Gps.ServiceRunning);
        Assert.True(rig.Gps.PermissionDenied);
        rig.Fix(0, 0, 5);
        Assert.False(rig.Gps.haveFix);
        Assert.False(rig.Gps.HasRecentFix(out float acc, out float age));
        Assert.Equal(999f, acc);
        Assert.Equal(999f, age);
    }

    [Theory]
    [InlineData(0f, 1.0)]
    [InlineData(0.4f, 1.0)]
    [InlineData(7.5f, 7.5)]
    public void Accuracy_is_never_below_one_metre(float reported, double stored)
    {
        using var rig = new GpsRig();
        rig.Gps.StartService();
        rig.Fix(0, 0, reported);
        Assert.True(rig.Gps.haveFix);
        Assert.Equal(stored, rig.Gps.lastFix.acc);
    }

    [Fact]
    public void Repeated_and_pre_start_fixes_are_ignored()
    {
        using var rig = new GpsRig();
        rig.Host.Step(200);
        rig.Gps.StartService();
        double start = rig.Gps.serviceStartEpoch;
        rig.Fix(0, 0, 5, stamp: start - 2.5); // cached from before the start
        Assert.False(rig.Gps.haveFix);
        rig.Fix(0, 0, 5, stamp: start - 1.5); // within the slack: taken
        Assert.True(rig.Gps.haveFix);
        rig.Gps.BeginRecording();
        float rt = rig.Gps.lastFixRealtime;
        rig.Host.Step(5);
        rig.Fix(3, 3, 5, stamp: start - 1.5); // same stamp again
        Assert.Equal(rt, rig.Gps.lastFixRealtime);
        Assert.False(rig.Gps.havePrev);
        Assert.Equal(1, rig.Gps.PendingFixes);
        rig.Fix(3, 3, 5);
        Assert.True(rig.Gps.havePrev);
        Assert.Equal(2, rig.Gps.PendingFixes);
    }

    [Fact]
    public void Outdoor_needs_5_s_of_good_fixes_and_indoor_follows_8_s_of_silence()
    {
        using var rig = new GpsRig();
        rig.Gps.StartService();
        Assert.True(rig.Gps.IndoorLikely); // no fix yet
        rig.FixesFor(5, 6); // good fixes over 4 s
        Assert.False(rig.Gps.OutdoorLikely);
        Assert.False(rig.Gps.IndoorLikely);
        rig.Host.StepSeconds(0.5f);
        rig.Fix(0, 0, 6); // 5.5 s of good fixes
        Assert.True(rig.Gps.OutdoorLikely);
        Assert.False(rig.Gps.IndoorLikely);

        // Silence: outdoor until 10 s after the last fix, indoor from 8 s.
        rig.Host.StepSeconds(7.5f);
        Assert.False(rig.Gps.IndoorLikely);
        rig.Host.StepSeconds(0.6f);
        Assert.True(rig.Gps.IndoorLikely);
        Assert.True(rig.Gps.OutdoorLikely);
        rig.Host.StepSeconds(2f);
        Assert.False(rig.Gps.OutdoorLikely);
    }

    [Fact]
    public void A_fair_fix_breaks_the_good_run_and_bad_fixes_for_8_s_mean_indoors()
    {
        using var rig = new GpsRig();
        rig.Gps.StartService();
        rig.FixesFor(6, 6);
        Assert.True(rig.Gps.OutdoorLikely);
        rig.FixesFor(1, 40); // neither good nor bad
        Assert.Equal(-1f, rig.Gps.goodFixSince);
        Assert.Equal(-1f, rig.Gps.badFixSince);
        Assert.False(rig.Gps.OutdoorLikely);
        Assert.False(rig.Gps.IndoorLikely);
        rig.FixesFor(8, 80); // bad fixes over 7 s
        Assert.False(rig.Gps.IndoorLikely);
        rig.Host.StepSeconds(0.5f);
        rig.Fix(0, 0, 80); // 8.5 s of bad fixes
        Assert.True(rig.Gps.IndoorLikely);
    }

    [Theory]
    [InlineData(8f, 0.0, 0.5)]           // accuracy term alone
    [InlineData(1f, 20.0, 0.0032)]       // 20 m in 1 s: speed term ≈ 0.0033
    [InlineData(1f, 1.3, 0.9846)]        // walking pace
    [InlineData(400f, 500.0, 0.001)]     // clamped
    public void Detector_confidence_rates_accuracy_and_implied_speed(float acc, double jump, double expected)
    {
        using var rig = new GpsRig();
        rig.Gps.StartService();
        rig.Fix(0, 0, acc);
        rig.Host.StepSeconds(1f - (float)rig.Host.ClockSource.FrameStep);
        rig.Fix(jump, 0, acc);
        Assert.Equal(expected, rig.Gps.DetectorConfidence(5), 4);
        rig.Host.StepSeconds(5.2f);
        Assert.Equal(0f, rig.Gps.DetectorConfidence(5));
    }

    [Fact]
    public void Recording_collects_fixes_and_drains_them_in_order()
    {
        using var rig = new GpsRig();
        rig.Gps.StartService();
        var into = new List<VornGps.Fix>();

        // No fix yet: origin 0 until the first drained fix sets it.
        rig.Gps.BeginRecording();
        Assert.Equal(0, rig.Gps.RecLat0);
        Assert.Equal(0, rig.Gps.DrainFixes(into));
        Assert.Equal(0, rig.Gps.RecLat0);
        rig.Fix(10, 20, 4);
        rig.Fix(11, 20, 4);
        Assert.Equal(2, rig.Gps.PendingFixes);
        Assert.Equal(2, rig.Gps.DrainFixes(into));
        Assert.Equal(into[0].lat, rig.Gps.RecLat0);
        Assert.Equal(into[0].lon, rig.Gps.RecLon0);
        Assert.True(into[0].t < into[1].t);
        Assert.Equal(0, rig.Gps.PendingFixes);

        // With a fix: the origin is that fix and it is the first entry.
        rig.Gps.EndRecording();
        Assert.False(rig.Gps.recording);
        rig.Fix(30, 0, 4);
        Assert.Equal(0, rig.Gps.PendingFixes);
        rig.Gps.BeginRecording();
        Assert.Equal(rig.Gps.LastLat, rig.Gps.RecLat0);
        Assert.Equal(rig.Gps.LastLon, rig.Gps.RecLon0);
        Assert.Equal(1, rig.Gps.PendingFixes);
        rig.Gps.EndRecording();
        Assert.Equal(0, rig.Gps.PendingFixes);
    }

    [Fact]
    public void SmoothFixes_needs_two_fixes_and_reports_the_gated_share()
    {
        Assert.Null(VornGps.SmoothFixes(new List<VornGps.Fix>(), 52, 4, out float g0));
        Assert.Equal(0f, g0);
        Assert.Null(VornGps.SmoothFixes([new VornGps.Fix(0, 52, 4, 5, 0)], 52, 4, out _));

        var fixes = new List<VornGps.Fix>();
        for (int i = 0; i < 20; i++)
        {
            double north = i == 10 ? 500 : 0;
            fixes.Add(new VornGps.Fix(1000 + i, 52 + north / 110540, 4 + 1.3 * i / (Math.Cos(52 * Math.PI / 180) * 111320), 4, i));
        }
        var pts = VornGps.SmoothFixes(fixes, 52, 4, out float gated);
        Assert.NotNull(pts);
        Assert.Equal(20, pts!.Length);
        // The outlier and the fix jumping back from it are gated.
        Assert.Equal(2 / 20f, gated, 5);
        Assert.All(pts, p => Assert.Equal(0f, p.Y));
        Assert.All(pts, p => Assert.InRange(p.Z, -0.5f, 0.5f));
        Assert.Equal(1.3f * 19, pts[19].X, 0.5f);
    }

    [Fact]
    public void Live_filter_follows_fixes_and_reports_accuracy_and_age()
    {
        using var rig = new GpsRig();
        rig.Gps.StartService();
        Assert.False(rig.Gps.LiveLocal(out var none, out float a0, out float g0));
        Assert.Equal(Vector3.Zero, none);
        Assert.Equal(999f, a0);
        Assert.Equal(999f, g0);

        rig.Fix(5, 5, 4);
        rig.Gps.BeginLive(GpsRig.Lat0, GpsRig.Lon0); // the recent fix is fed at once
        Assert.True(rig.Gps.LiveLocal(out var p, out float acc, out float age));
        Assert.Equal(5f, p.X, 3);
        Assert.Equal(5f, p.Z, 3);
        Assert.Equal(4f, acc);
        Assert.InRange(age, 0f, 0.1f);
        Assert.Equal(1 / (1 + 16 / 64.0), rig.Gps.LiveConfidence, 9);

        rig.Gps.EndLive();
        Assert.False(rig.Gps.LiveLocal(out _, out _, out _));
        Assert.Equal(1.0, rig.Gps.LiveConfidence);
    }

    [Fact]
    public void An_old_fix_is_not_fed_when_live_filtering_begins()
    {
        using var rig = new GpsRig();
        rig.Gps.StartService();
        rig.Fix(5, 5, 4);
        rig.Host.StepSeconds(5.5f);
        rig.Gps.BeginLive(GpsRig.Lat0, GpsRig.Lon0);
        Assert.False(rig.Gps.live.HasState);
        Assert.False(rig.Gps.LiveLocal(out _, out _, out _));
    }

    [Fact]
    public void Compass_heading_usable_only_when_calibrated_within_25_degrees()
    {
        using var rig = new GpsRig();
        var c = rig.Handset.Compass;
        foreach (var (enabled, accuracy, usable) in new[] { (true, -1f, false), (true, 0f, true), (true, 25f, true), (true, 25.5f, false), (false, 10f, false) })
        {
            c.Enabled = enabled;
            c.HeadingAccuracy = accuracy;
            Assert.True(usable == rig.Gps.HeadingUsable, $"enabled {enabled}, accuracy {accuracy}");
        }
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 30f, 30f)]
    [InlineData(90f, 1f, 0f, 30f, -60f)]
    [InlineData(180f, 0f, -1f, 0f, -180f)]
    [InlineData(270f, -1f, 0f, 100f, -170f)]
    public void Compass_direction_and_north_world_yaw(float heading, float x, float z, float camYaw, float northYaw)
    {
        using var rig = new GpsRig();
        rig.Handset.Compass.TrueHeading = heading;
        var d = rig.Gps.CompassLocalDir;
        Assert.Equal(x, d.X, 5);
        Assert.Equal(0f, d.Y);
        Assert.Equal(z, d.Z, 5);
        Assert.Equal(northYaw, rig.Gps.NorthWorldYaw(camYaw), 4);
    }

    [Fact]
    public void Destroying_the_component_stops_the_service()
    {
        using var rig = new GpsRig();
        rig.Gps.StartService();
        Assert.Equal(LocationServiceStatus.Running, rig.Handset.Location.Status);
        rig.Host.Platform.Scene.DestroyComponent(rig.Gps);
        Assert.Equal(LocationServiceStatus.Stopped, rig.Handset.Location.Status);
    }
}

/// <summary>Which fixes count as far from the live estimate: beyond 3 × their accuracy and beyond 30 m.</summary>
public class VornGpsDivergenceTests
{
    [Theory]
    // ±4 m: 3 × 4 = 12 m, so only the 30 m floor decides between 12 and 30 m.
    [InlineData(4f, 13.0, 0)]
    [InlineData(4f, 20.0, 0)]
    [InlineData(4f, 29.0, 0)]
    [InlineData(4f, 33.0, 1)]
    [InlineData(4f, 200.0, 1)]
    // ±15 m: 3 × 15 = 45 m lies above the floor and decides.
    [InlineData(15f, 40.0, 0)]
    [InlineData(15f, 55.0, 1)]
    public void A_fix_counts_as_far_only_beyond_both_limits(float acc, double east, int far)
    {
        using var rig = new GpsRig();
        rig.Gps.StartService();
        rig.Gps.BeginLive(GpsRig.Lat0, GpsRig.Lon0);
        rig.FixesFor(10, 4); // settle at the origin
        Assert.Equal(0, rig.Gps.liveDivCount);

        // A jump this fast barely moves the estimate, so its distance to the fix is about the offset.
        rig.FixesFor(1, acc, east: east);
        Assert.Equal(far, rig.Gps.liveDivCount);
        Assert.True(rig.Gps.LiveLocal(out var p, out _, out _));
        Assert.InRange(p.X, -0.5f, 0.5f);
    }
}

/// <summary>Live-filter resets are logged into the rig's own research run.</summary>
public class VornGpsLiveResetTests
{
    [Fact]
    public void Three_far_fixes_in_a_row_restart_the_live_filter_and_log_it()
    {
        using var rig = new GpsRig();
        AppServices.Bind(rig.Host.Platform);
        Assert.True(ResearchLogger.StartRun("live", "S1", "R1", 6, "h", "", ""), ResearchLogger.LastError);
        try
        {
            rig.Gps.StartService();
            rig.Gps.BeginLive(GpsRig.Lat0, GpsRig.Lon0);
            rig.FixesFor(10, 4); // settle at the origin

            // One far fix counts; a near one after it clears the count.
            rig.FixesFor(1, 4, east: 200);
            Assert.Equal(1, rig.Gps.liveDivCount);
            rig.FixesFor(1, 4);
            Assert.Equal(0, rig.Gps.liveDivCount);

            // The user is suddenly reported 200 m away for good: the third far fix restarts the filter there.
            rig.FixesFor(2, 4, east: 200);
            Assert.Equal(2, rig.Gps.liveDivCount);
            rig.FixesFor(1, 4, east: 200);
            Assert.Equal(0, rig.Gps.liveDivCount);
            Assert.True(rig.Gps.LiveLocal(out var p, out _, out _));
            Assert.Equal(200f, p.X, 1);
            Assert.Equal(0.8, rig.Gps.LiveConfidence, 9); // a fresh filter rates the accuracy alone
        }
        finally
        {
            ResearchLogger.EndRun();
        }
        var rows = ResearchLoggerTests.ReadRows(rig.Host, "live");
        var reset = Assert.Single(rows, r => r.GetProperty("event").GetString() == "live_reset");
        string div = reset.GetProperty("divergence_m").GetString()!;
        Assert.Matches(@"^\d+\.\d$", div);
        Assert.InRange(double.Parse(div, System.Globalization.CultureInfo.InvariantCulture), 30.05, 200);
    }
}
