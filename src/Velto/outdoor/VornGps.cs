using System.Numerics;
using Velto.Engine.Scene;
using Velto.Engine.Sensors;

namespace Velto;

/// <summary>
/// The one component that talks to the location service and the compass: takes in each new fix,
/// rates it, tells outdoors from indoors, collects fixes for a recording, feeds the live filter
/// and turns the compass heading into the AR world.
/// </summary>
public sealed class VornGps : Component
{
    /// <summary>One GPS fix.</summary>
    public struct Fix
    {
        /// <summary>Fix time from the location service, UTC seconds since 1970.</summary>
        public double t;
        public double lat, lon;

        /// <summary>Horizontal accuracy (m), never below 1.</summary>
        public double acc;

        /// <summary>Engine real time (s since start-up) when the fix was taken in.</summary>
        public float rt;

        public Fix(double t, double lat, double lon, double acc, float rt)
        {
            this.t = t;
            this.lat = lat;
            this.lon = lon;
            this.acc = Math.Max(1.0, acc);
            this.rt = rt;
        }
    }

    /// <summary>Accuracy (m) up to which a fix counts as good.</summary>
    public const double GOOD_ACC = 30.0;

    /// <summary>Accuracy (m) above which a fix counts as bad.</summary>
    public const double BAD_ACC = 50.0;

    /// <summary>A fix stamped this much (s) before the service start is a cached one.</summary>
    public const double PRESTART_SLACK = 2.0;

    public bool started;
    public bool denied;
    public double lastTs = -1;
    public Fix lastFix;
    public bool haveFix;
    public float lastFixRealtime = -999f;
    public Fix prevFix;
    public bool havePrev;
    public float detectorConf = 1f;
    public float goodFixSince = -1f;
    public float badFixSince = -1f;
    public readonly List<Fix> rec = new();
    public bool recording;
    public readonly VornLiveFilter live = new();
    public bool liveActive;
    public double liveLat0, liveLon0;
    public int liveDivCount;

    /// <summary>
    /// Fixes in a row that the live filter gated (each too poor or too jumpy to trust alone), and how
    /// many make a run whose mean is fed back. Under a roof every fix claims 10–25 m and is gated:
    /// without this the constant-velocity filter coasts on the last walking speed and, standing
    /// still, runs tens of metres away from fixes that all surround the user.
    /// </summary>
    public const int LIVE_GATED_RUN = 5;
    private int gatedRunN;
    private double gatedE, gatedN, gatedAcc;

    public double serviceStartEpoch;

    public double RecLat0 { get; private set; }
    public double RecLon0 { get; private set; }

    private float Now => Platform.Clock.RealtimeSinceStartup;

    // ----- Service -----

    public void StartService()
    {
        if (started) return;
        var loc = Platform.Location;
        if (loc != null)
        {
            if (!loc.IsEnabledByUser) denied = true;
            try
            {
                loc.Start(3f, 1f);
            }
            catch (Exception ex)
            {
                Platform.Log.Warning("[VornGps] location start failed: " + ex.Message);
            }
        }
        else
        {
            denied = true;
        }
        var compass = Platform.Compass;
        if (compass != null && !compass.Enabled) compass.Enabled = true;
        serviceStartEpoch = Platform.Clock.UtcEpochSeconds;
        started = true;
    }

    public bool ServiceRunning => started && Platform.Location?.Status == LocationServiceStatus.Running;

    public bool PermissionDenied => denied && !ServiceRunning;

    public override void Update()
    {
        if (!ServiceRunning) return;
        var d = Platform.Location!.LastData;
        if (d.timestamp <= lastTs) return;
        lastTs = d.timestamp;
        if (d.timestamp < serviceStartEpoch - PRESTART_SLACK) return;
        TakeFix(d);
    }

    private void TakeFix(LocationInfo d)
    {
        float now = Now;
        if (haveFix)
        {
            prevFix = lastFix;
            havePrev = true;
        }
        lastFix = new Fix(d.timestamp, d.latitude, d.longitude, d.horizontalAccuracy, now);
        haveFix = true;
        lastFixRealtime = now;

        if (lastFix.acc <= GOOD_ACC)
        {
            if (goodFixSince < 0) goodFixSince = now;
        }
        else
        {
            goodFixSince = -1f;
        }
        if (lastFix.acc > BAD_ACC)
        {
            if (badFixSince < 0) badFixSince = now;
        }
        else
        {
            badFixSince = -1f;
        }

        detectorConf = Detector(lastFix, havePrev ? prevFix : null);

        if (recording) rec.Add(lastFix);

        if (liveActive) FeedLive(lastFix);
    }

    /// <summary>Plausibility of a fix from its accuracy and the speed implied by the previous one.</summary>
    public static float Detector(Fix f, Fix? prev)
    {
        double a = 1.0 / (1.0 + VornCore.Sq(f.acc / VornCore.A0));
        double m = 1.0;
        if (prev is Fix p)
        {
            double dt = Math.Max(f.t - p.t, 0.001);
            VornCore.ToEnu(f.lat, f.lon, p.lat, p.lon, out double e, out double n);
            double v = Math.Sqrt(e * e + n * n) / dt;
            m = 1.0 / (1.0 + VornCore.Sq(Math.Max(0.0, v - VornCore.VMAX)));
        }
        return (float)VornCore.Clip(a * m, 0.001, 1.0);
    }

    /// <summary>After a gated fix: once LIVE_GATED_RUN of them came in a row, their mean corrects the filter with their mean accuracy (their errors are alike, so not divided by their number).</summary>
    private void CorrectFromGatedRun(double e, double n, double acc)
    {
        if (live.LastConfidence >= VornCore.TAU)
        {
            gatedRunN = 0;
            return;
        }
        if (gatedRunN == 0) gatedE = gatedN = gatedAcc = 0;
        gatedRunN++;
        gatedE += e;
        gatedN += n;
        gatedAcc += acc;
        if (gatedRunN < LIVE_GATED_RUN) return;
        double k = 1.0 / gatedRunN, a = gatedAcc * k;
        live.Correct(gatedE * k, gatedN * k, a * a);
        gatedRunN = 0;
    }

    private void FeedLive(Fix f)
    {
        VornCore.ToEnu(f.lat, f.lon, liveLat0, liveLon0, out double e, out double n);
        bool fed = live.Feed(f.t, e, n, f.acc);
        if (!live.HasState) return;
        if (fed) CorrectFromGatedRun(e, n, f.acc);
        double d = Math.Sqrt(VornCore.Sq(live.East - e) + VornCore.Sq(live.North - n));
        if (d > Math.Max(3.0 * f.acc, 30.0))
        {
            liveDivCount++;
            if (liveDivCount >= 3)
            {
                // Three far fixes in a row: the filter has lost the user, so restart from here.
                live.Reset();
                live.Feed(f.t, e, n, f.acc);
                liveDivCount = 0;
                gatedRunN = 0;
                ResearchLogger.Event("live_reset", "divergence_m", Fmt.F1(d));
            }
        }
        else
        {
            liveDivCount = 0;
        }
    }

    // ----- Queries -----

    public bool HasRecentFix(out float acc, out float age)
    {
        if (!haveFix)
        {
            acc = 999f;
            age = 999f;
            return false;
        }
        acc = (float)lastFix.acc;
        age = Now - lastFixRealtime;
        return true;
    }

    /// <summary>Plausibility of the last fix; 0 without one or when it is older than <paramref name="staleAfter"/> seconds.</summary>
    public float DetectorConfidence(float staleAfter)
    {
        if (!haveFix || Now - lastFixRealtime > staleAfter) return 0f;
        return detectorConf;
    }

    public double LastLat => lastFix.lat;
    public double LastLon => lastFix.lon;

    /// <summary>Good fixes for at least 5 s as of the last fix, which is good and under 10 s old.</summary>
    public bool OutdoorLikely =>
        haveFix && goodFixSince >= 0 && lastFixRealtime - goodFixSince >= 5f
        && lastFix.acc <= GOOD_ACC && Now - lastFixRealtime < 10f;

    /// <summary>No fix, a fix 8 s old or older, or bad fixes for at least 8 s as of the last fix.</summary>
    public bool IndoorLikely
    {
        get
        {
            if (!haveFix || Now - lastFixRealtime >= 8f) return true;
            return badFixSince >= 0 && lastFixRealtime - badFixSince >= 8f;
        }
    }

    // ----- Recording -----

    public void BeginRecording()
    {
        rec.Clear();
        recording = true;
        if (haveFix)
        {
            RecLat0 = lastFix.lat;
            RecLon0 = lastFix.lon;
            rec.Add(lastFix);
        }
        else
        {
            RecLat0 = 0;
            RecLon0 = 0;
        }
    }

    /// <summary>Collects fixes again for the open walk, from the next one on (a cancelled save goes back to recording).</summary>
    public void ResumeRecording()
    {
        rec.Clear();
        recording = true;
    }

    public void EndRecording()
    {
        recording = false;
        rec.Clear();
    }

    public int PendingFixes => rec.Count;

    /// <summary>Moves every collected fix into <paramref name="into"/> in order; returns how many.</summary>
    public int DrainFixes(List<Fix> into)
    {
        int k = rec.Count;
        if (k == 0) return 0;
        if (RecLat0 == 0 && RecLon0 == 0)
        {
            RecLat0 = rec[0].lat;
            RecLon0 = rec[0].lon;
        }
        into.AddRange(rec);
        rec.Clear();
        return k;
    }

    /// <summary>
    /// Smoothed track of recorded fixes as (east, 0, north) metres around (lat0, lon0), one point
    /// per fix; null for fewer than 2 fixes. <paramref name="gatedFrac"/> = share of gated fixes.
    /// </summary>
    public static Vector3[]? SmoothFixes(IReadOnlyList<Fix>? fixes, double lat0, double lon0, out float gatedFrac)
    {
        gatedFrac = 0f;
        if (fixes == null || fixes.Count < 2) return null;
        int n = fixes.Count;
        var t = new double[n];
        var lat = new double[n];
        var lon = new double[n];
        var acc = new double[n];
        for (int i = 0; i < n; i++)
        {
            t[i] = fixes[i].t;
            lat[i] = fixes[i].lat;
            lon[i] = fixes[i].lon;
            acc[i] = fixes[i].acc;
        }
        var xs = VornCore.SmoothForSave(t, lat, lon, acc, lat0, lon0, out var conf);
        int gated = 0;
        foreach (var c in conf)
            if (c < VornCore.TAU) gated++;
        gatedFrac = gated / (float)n;
        var pts = new Vector3[n];
        for (int i = 0; i < n; i++) pts[i] = new Vector3((float)xs[i][0], 0f, (float)xs[i][1]);
        return pts;
    }

    // ----- Live filter -----

    public void BeginLive(double lat0, double lon0)
    {
        liveLat0 = lat0;
        liveLon0 = lon0;
        live.Reset();
        liveActive = true;
        liveDivCount = 0;
        gatedRunN = 0;
        if (haveFix && Now - lastFixRealtime < 5f) FeedLive(lastFix);
    }

    public void EndLive()
    {
        liveActive = false;
        live.Reset();
    }

    /// <summary>The live estimate as (east, 0, north) with the last fix's accuracy and age.</summary>
    public bool LiveLocal(out Vector3 local, out float acc, out float age)
    {
        if (!liveActive || !live.HasState || !haveFix)
        {
            local = Vector3.Zero;
            acc = 999f;
            age = 999f;
            return false;
        }
        local = new Vector3((float)live.East, 0f, (float)live.North);
        acc = (float)lastFix.acc;
        age = Now - lastFixRealtime;
        return true;
    }

    public double LiveConfidence => live.LastConfidence;

    // ----- Compass -----

    /// <summary>Compass enabled with a heading accuracy from 0 to 25 degrees.</summary>
    public bool HeadingUsable
    {
        get
        {
            var c = Platform.Compass;
            return c != null && c.Enabled && c.HeadingAccuracy >= 0f && c.HeadingAccuracy <= 25f;
        }
    }

    /// <summary>The phone's heading as a direction with x = east, z = north.</summary>
    public Vector3 CompassLocalDir
    {
        get
        {
            float h = (Platform.Compass?.TrueHeading ?? 0f) * MathF.PI / 180f;
            return new Vector3(MathF.Sin(h), 0f, MathF.Cos(h));
        }
    }

    /// <summary>World yaw (degrees) of geographic north, given the camera's world yaw.</summary>
    public float NorthWorldYaw(float cameraWorldYaw) => cameraWorldYaw - (Platform.Compass?.TrueHeading ?? 0f);

    public override void OnDestroy()
    {
        if (!started) return;
        try
        {
            Platform.Location?.Stop();
        }
        catch (Exception ex)
        {
            Platform.Log.Warning("[VornGps] location stop failed: " + ex.Message);
        }
    }
}
