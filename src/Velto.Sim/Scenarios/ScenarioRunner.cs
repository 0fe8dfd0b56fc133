/*
 * Plays a scripted scenario against the installed application on a simulated handset and returns a
 * pass or fail result with a JSON report. Run loads the world, checks the targets, starts the host
 * and executes the steps in order until one throws. Steps advance simulated time through Frame or
 * Act, which step the host and then call Observe; Observe collects screens, toasts, spoken lines
 * and path deviation in the shared lists and passes them to the guidance watch. Expectations poll
 * that state through Until. The host and handset are fields because a restart step replaces both
 * mid-run, while the lists, the guidance watch and the saved counters carry on. BuildReport must
 * run while the last host is still alive.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Velto.Engine;
using Velto.Engine.Bridges;
using Velto.Engine.Host;
using Velto.Sim.Worlds;

namespace Velto.Sim.Scenarios;

/// <summary>A step's expectation did not hold.</summary>
public sealed class ExpectationFailed(string message) : Exception(message);

/// <summary>
/// Passed is true exactly when no step failed; the failure members are then null. ReportJson is
/// filled in either case, so a failed run can still be examined and repeated with Seed.
/// </summary>
public sealed class ScenarioResult
{
    public bool Passed { get; init; }
    public int Seed { get; init; }
    public int? FailedStep { get; init; }
    public string? FailedStepDescription { get; init; }
    public string? Failure { get; init; }
    public string ReportJson { get; init; } = "";
}

/// <summary>
/// Runs a scenario headless: the real application on the simulated handset, driven step by step,
/// while recording what the user would see and hear and what really happened.
/// </summary>
public sealed class ScenarioRunner
{
    /// <summary>Floor heights closer than this (m) count as the same storey (every host's <c>expectNear</c>).</summary>
    public const float SameStoreyM = 1.5f;

    private readonly Scenario sc;
    private readonly int seed;
    /// <summary>
    /// Null until Run assigns them. Restart swaps the host and the handset, so code that outlives a
    /// step must read these fields again rather than keep a copy.
    /// </summary>
    private HeadlessHost host = null!;
    private SimHandset handset = null!;
    private World world = null!;
    /// <summary>
    /// One entry per simulated frame, in milliseconds; its count is also the report's frame count,
    /// so every place that runs frames has to add to it.
    /// </summary>
    private readonly List<double> frameMs = new();
    // Measures the frames' CPU cost for the report, never the simulation's time.
    private readonly Stopwatch sw = new();
    /// <summary>
    /// Gains an entry only when the visible texts change, not at each sample, and stops growing at
    /// 2000 entries.
    /// </summary>
    private readonly List<(double t, List<string> texts)> screens = new();
    private readonly List<(double t, string text)> toasts = new();
    private readonly List<(double t, string text, string lang)> spoken = new();
    private readonly List<double> crossTrack = new();
    private readonly List<StepRecord> stepLog = new();
    /// <summary>
    /// Created once in Run and not renewed by a restart, so arrival and alerts seen before a
    /// restart still count afterwards.
    /// </summary>
    private GuidanceWatch guidance = null!;
    private readonly AccuracyHonesty honesty = new();

    /// <summary>
    /// T is the simulated time at which the step began, for failed steps as well as for successful
    /// ones.
    /// </summary>
    private sealed record StepRecord(int Index, string Action, bool Ok, double T, string? Reason);
    private string? lastToast;
    private string lastScreenKey = "";
    /// <summary>
    /// Position in the current host's log up to which errors were already checked; it goes back to
    /// 0 with each new host.
    /// </summary>
    private long logSeen;
    /// <summary>
    /// Earliest simulated time at which an unforced Observe does any work.
    /// </summary>
    private double nextSample;

    /// <param name="scenario">the scenario to play</param>
    /// <param name="installApp">installs the application into the platform (the hosts pass the real one)</param>
    /// <param name="seedOverride">a seed instead of the scenario's own</param>
    public ScenarioRunner(Scenario scenario, Action<Platform> installApp, int? seedOverride = null)
    {
        sc = scenario;
        InstallApp = installApp ?? throw new ArgumentNullException(nameof(installApp));
        // Only null falls back to the scenario's seed: an override of 0 is used as 0.
        seed = seedOverride ?? scenario.Seed;
    }

    /// <summary>Called before each step runs (a host may show progress).</summary>
    public Action<ScenarioStep>? StepStarted { get; set; }

    /// <summary>Installs what the scenario drives (the application, or a probe in tests).</summary>
    public Action<Platform> InstallApp { get; }

    /// <summary>
    /// A failing step is reported in the result, not thrown. Exceptions from loading the world,
    /// validation or the first start of the host do reach the caller, since they happen outside the
    /// per-step catch.
    /// </summary>
    public ScenarioResult Run()
    {
        world = WorldLoader.LoadNamedOrFile(sc.World, sc.BaseDirectory);
        // Needs the loaded world, and comes before the handset and the data directory are created,
        // so a bad target costs nothing to clean up.
        Validate();
        handset = new SimHandset(new SimOptions { World = world, Seed = seed });
        // The start yaw falls back to the world's spawn yaw. Without a start target the walker
        // stays where the new handset put it.
        if (sc.Start != null) handset.Walker.Teleport(sc.Start.FloorPoint(world), sc.StartYaw ?? world.SpawnYaw);
        guidance = new GuidanceWatch(sc, world);
        if (TrajectoryDirectory != null) trajectory = new TrajectoryLog(TrajectoryDirectory);
        int? failedIndex = null;
        string? failure = null, failedDesc = null;
        // Elapsed real time from here to the final observation, reported as cpuSeconds; it
        // includes starting the host.
        var cpuTotal = Stopwatch.StartNew();
        dataDir = KeepDataDirectory != null ? KeptData.Prepare(KeepDataDirectory) : Directory.CreateTempSubdirectory("velto-scenario-").FullName;
        // The lambda reads the app field at each call, because the probe is only assigned later,
        // in StartHost.
        watch = new RecordingWatch(handset, () => app);
        try
        {
            StartHost();
            foreach (var step in sc.Steps)
            {
                // Taken before the step runs, since the step itself advances the time and a
                // restart step replaces the host.
                double t0 = host.Time;
                StepStarted?.Invoke(step);
                try
                {
                    Execute(step);
                    // Runs after the step's own work, so a step whose expectation held still fails
                    // if the application logged an error meanwhile.
                    CheckAppErrors();
                    stepLog.Add(new StepRecord(step.Index, step.Description, true, t0, null));
                }
                catch (Exception ex)
                {
                    // Anything escaping a frame (an application handler, a sensor model) fails this
                    // step with a report and the seed instead of ending the run without one.
                    failedIndex = step.Index;
                    failedDesc = step.Description;
                    // The scenario's own exception types carry a message meant for the reader.
                    // Others get their type name in front, as in "InvalidOperationException: ...",
                    // because the bare message may not say what happened.
                    failure = ex is ExpectationFailed or HeadlessException or ScenarioFormatException ? ex.Message : $"{ex.GetType().Name}: {ex.Message}";
                    stepLog.Add(new StepRecord(step.Index, step.Description, false, t0, failure));
                    break;
                }
            }
            // Forced, so the report includes the final state even if the last sample was less than
            // 0.1 s ago. This also runs after a failed step.
            Observe(force: true);
            cpuTotal.Stop();
            string json = BuildReport(failedIndex, failedDesc, failure, cpuTotal.Elapsed.TotalSeconds);
            return new ScenarioResult { Passed = failedIndex == null, Seed = seed, FailedStep = failedIndex, FailedStepDescription = failedDesc, Failure = failure, ReportJson = json };
        }
        finally
        {
            // The host goes first because it works in the data directory that is deleted next. It
            // is still null if StartHost threw before assigning it.
            host?.Dispose();
            try
            {
                if (KeepDataDirectory == null) Directory.Delete(dataDir, true);
            }
            catch (IOException)
            {
                // A leftover temporary directory is harmless.
            }
        }
    }

    /// <summary>The run's data directory to keep (absent or empty before the run); null: a temporary one, deleted after.</summary>
    public string? KeepDataDirectory { get; init; }

    /// <summary>Asks the installed application about its book and recording (null: steps that need it fail).</summary>
    public Func<Platform, IAppProbe?>? Probe { get; init; }

    private string dataDir = "";
    /// <summary>
    /// Null before the host starts, during a restart, and throughout the run when no Probe is
    /// given; users of it have to cope with null.
    /// </summary>
    private IAppProbe? app;
    private RecordingWatch watch = null!;
    /// <summary>The phone's key storage: it outlives an application restart, as on a real phone.</summary>
    private readonly SimKeyStore keys = new();
    /// <summary>Walked distance, steps, AR resets and fixes of handsets before a restart.</summary>
    private double walkedBefore;
    /// <summary>
    /// Restart adds the old handset's counters here, and the report adds the current handset's. For
    /// example, 12 m before a restart and 5 m after it give a distanceWalked of 17 m.
    /// </summary>
    private int stepsBefore, resetsBefore, fixesBefore;

    /// <summary>Starts the application on the current handset and the run's data directory and keys.</summary>
    private void StartHost()
    {
        // The bridges are registered before InstallApp so the application finds them when it is
        // installed; the probe comes last because it asks about the installed application.
        host = new HeadlessHost(p =>
        {
            // The same key store is offered to each host, which is what lets stored keys survive
            // Restart.
            p.Bridges.Register(keys.Bridge());
            p.Bridges.Register(new PlatformClass(BridgeNames.TTSBridge)
                .Method("speak", a =>
                {
                    // Speech is recorded instead of played, stamped with the platform clock. A
                    // missing or non-string argument becomes an empty string rather than an error.
                    spoken.Add((p.Clock.TimeAsDouble, a.Length > 0 ? a[0] as string ?? "" : "", a.Length > 1 ? a[1] as string ?? "" : ""));
                    return null;
                })
                .Method("stop", _ => null)
                .Method("isSpeaking", _ => false));
            InstallApp(p);
            app = Probe?.Invoke(p);
        }, new HeadlessOptions { Handset = handset, RethrowComponentErrors = false, DataDirectory = dataDir });
        // A new host brings a new log, so error checking starts again at its beginning.
        logSeen = 0;
    }

    /// <summary>Ends the application and starts it again on the same data, keys and phone position, as a user reopening it.</summary>
    private void Restart()
    {
        // Position, yaw and counters must be read before the handset is replaced below, since the
        // new one starts from its own state.
        var pos = handset.Walker.FloorPosition;
        float yaw = handset.Walker.Yaw;
        // Added up rather than assigned, so that several restarts in one scenario accumulate.
        walkedBefore += handset.Walker.DistanceWalked;
        stepsBefore += handset.Walker.TrueSteps;
        resetsBefore += handset.ArSession.Resets;
        fixesBefore += handset.Gps.History.Count;
        host.Dispose();
        app = null;
        // Built with the same world and seed as the first one; only the body's position and yaw
        // are carried over, by PlaceBody.
        handset = new SimHandset(new SimOptions { World = world, Seed = seed });
        handset.PlaceBody(pos, yaw);
        // The previous watch is passed in while the variable still refers to it, linking the new
        // watch to what came before the restart.
        watch = new RecordingWatch(handset, () => app, watch);
        StartHost();
        // Runs one frame so that the next step meets an application that has already been stepped.
        Frame();
    }

    /// <summary>Every target must exist in the world before anything runs.</summary>
    private void Validate()
    {
        // Resolves the target only for the exception it may raise; the resulting point is
        // discarded.
        void Check(Target t, string path)
        {
            try
            {
                t.FloorPoint(world);
            }
            catch (ScenarioFormatException ex)
            {
                // Replaces the target's own path with its place in the scenario. The message is
                // expected to begin with the path and two separator characters, so for a path of 7
                // characters the first 9 are cut off.
                throw new ScenarioFormatException(path, ex.Message[(ex.JsonPath.Length + 2)..]);
            }
        }
        if (sc.Start != null) Check(sc.Start, "$.start");
        if (sc.Destination != null) Check(sc.Destination, "$.destination");
        for (int i = 0; i < sc.Route.Count; i++) Check(sc.Route[i], "$.route[" + i + "]");
        foreach (var s in sc.Steps)
        {
            foreach (var t in s.Targets) Check(t, "$.steps[" + s.Index + "]." + s.Kind);
            // Applies to expectArrived with a false flag too, because that form also depends on
            // the destination.
            if (s.Kind == "expectArrived" && sc.Destination == null)
                throw new ScenarioFormatException("$.steps[" + s.Index + "].expectArrived", "needs the scenario's destination");
        }
    }

    // ----- Steps -----

    private void Execute(ScenarioStep s)
    {
        var w = handset.Walker;
        switch (s.Kind)
        {
            case "wait":
                // Lets simulated time pass; a number of 0 runs no frame.
                Frames(s.Number);
                break;
            case "tap":
                Act(() => host.Tap(s.Text!));
                break;
            case "type":
                Act(() => host.Type(s.Text!));
                break;
            case "confirm":
                if (s.Flag) Act(host.ConfirmKeyboard);
                break;
            case "enter":
                Act(() => host.Enter(s.Text!));
                break;
            case "cancelKeyboard":
                if (s.Flag) Act(host.CancelKeyboard);
                break;
            case "walk" or "walkTo":
                // All targets are queued first and then walked in one go, so the step's time limit
                // covers the whole path, not each leg.
                foreach (var t in s.Targets) w.WalkTo(t.FloorPoint(world), s.Speed);
                RunWalker(s);
                break;
            case "turn":
                w.TurnBy(s.Number, s.Rate ?? 90f);
                RunWalker(s);
                break;
            case "turnTo":
                w.TurnTo(s.Number, s.Rate ?? 90f);
                RunWalker(s);
                break;
            case "pitch":
                w.PitchTo(s.Number, s.Rate ?? 60f);
                RunWalker(s);
                break;
            case "lookAt" or "pointAt":
                w.LookAt(s.Targets[0].LookPoint(world), s.Rate ?? 120f);
                RunWalker(s);
                break;
            case "teleport":
                // Keeps the current yaw unless the step gives one. The frame that follows lets the
                // application see the new place before the next step.
                w.Teleport(s.Targets[0].FloorPoint(world), s.Yaw ?? w.Yaw);
                Frame();
                break;
            case "background":
                host.Background(s.Number);
                Frame();
                break;
            case "coverLens":
                handset.ArSession.LensCovered = s.Flag;
                Frame();
                break;
            case "gps":
                handset.Gps.IsEnabledByUser = s.Flag;
                Frame();
                break;
            case "compassCalibrated":
                handset.Compass.Calibrated = s.Flag;
                Frame();
                break;
            case "expect":
                if (!Until(() => host.Shows(s.Text!), s.Within))
                    throw new ExpectationFailed($"\"{s.Text}\" was not shown within {Fmt(s.Within)} s.\n{host.Describe()}");
                break;
            case "expectNot":
                // Fails at once if the text is already shown, or as soon as it appears within the
                // time given. Passing therefore uses up the full Within; with 0 only the present
                // screen is checked.
                if (host.Shows(s.Text!) || (s.Within > 0 && Until(() => host.Shows(s.Text!), s.Within)))
                    throw new ExpectationFailed($"\"{s.Text}\" was shown.\n{host.Describe()}");
                break;
            case "expectToast":
                // Toasts recorded before this step are skipped by count, but one still on screen
                // is accepted through CurrentToast.
                int tc = toasts.Count;
                if (!Until(() => (host.CurrentToast?.Contains(s.Text!, StringComparison.Ordinal) ?? false) || toasts.Skip(tc).Any(x => x.text.Contains(s.Text!, StringComparison.Ordinal)), s.Within))
                    throw new ExpectationFailed($"no toast \"{s.Text}\" within {Fmt(s.Within)} s (toasts so far: {string.Join(" | ", toasts.Select(x => x.text))}).");
                break;
            case "expectSpoken":
                // Like a toast still on screen, the newest lines spoken before the step (those of the
                // last frame that spoke) count; older ones do not.
                int sc0 = spoken.Count;
                while (sc0 > 0 && (sc0 == spoken.Count || spoken[sc0 - 1].t == spoken[^1].t)) sc0--;
                // With lines spoken at 1.0, 2.0 and 2.0 s, sc0 moves from 3 to 2 to 1 and stops,
                // so both lines of 2.0 s count and the first does not. With nothing spoken it
                // stays 0.
                if (!Until(() => spoken.Skip(sc0).Any(x => x.text.Contains(s.Text!, StringComparison.Ordinal)), s.Within))
                    throw new ExpectationFailed($"\"{s.Text}\" was not spoken within {Fmt(s.Within)} s (spoken so far: {string.Join(" | ", spoken.Select(x => x.text))}).");
                break;
            case "expectReadable":
                if (!Until(() => handset.Truth.CanRead(s.Text!), s.Within))
                    throw new ExpectationFailed($"sign \"{s.Text}\" is not readable from the camera (in view: {string.Join(", ", handset.Truth.SignsInView().Select(v => v.Sign.Text + (v.Readable ? "" : " (unreadable)")))}).");
                break;
            case "expectNear":
                {
                    var p = s.Targets[0].FloorPoint(world);
                    // Horizontal distance only, which is why the height is compared separately
                    // below.
                    float d = handset.Truth.FlatDistanceTo(p);
                    if (d > s.Radius) throw new ExpectationFailed($"the user is {Fmt(d)} m from {s.Targets[0]}, more than {Fmt(s.Radius)} m.");
                    // Right above or below on another storey is not near (the same rule as arrival).
                    float dy = handset.Walker.FloorPosition.Y - p.Y;
                    // A difference of exactly 1.5 m already counts as another storey.
                    if (MathF.Abs(dy) >= SameStoreyM) throw new ExpectationFailed($"the user is over {s.Targets[0]} but {Fmt(MathF.Abs(dy))} m {(dy > 0 ? "above" : "below")} it, on another storey.");
                    break;
                }
            case "restart":
                if (s.Flag) Restart();
                break;
            case "expectRoute":
                RouteCheck.Check(app, s.Route!);
                break;
            case "expectArrived":
                // A false flag asserts that arrival has not been shown up to this moment; it does
                // not wait.
                if (!s.Flag)
                {
                    guidance.CheckNotArrived();
                    break;
                }
                // A negative ArrivalShownAt means arrival has not been shown. Once it has, the
                // distance check below decides whether it was shown close enough to the
                // destination.
                if (!Until(() => guidance.ArrivalShownAt >= 0, s.Within))
                    throw guidance.NotArrived(s.Within, handset.Truth, host.Describe());
                guidance.CheckArrivalDistance(s.Radius);
                break;
            case "maxOffRouteAlerts":
                // The cast drops any fraction, so 2.9 allows 2 alerts.
                guidance.CheckAlerts((int)s.Number);
                break;
            case "follow":
                RunFollow(s);
                break;
            case "expectTracking":
                if (!Until(() => handset.ArSession.IsTrackingNormally == s.Flag, s.Within))
                    throw new ExpectationFailed($"AR tracking is {(handset.ArSession.IsTracking ? "on" : "off")} ({handset.ArSession.NotTrackingReason}), expected {(s.Flag ? "on" : "off")}.");
                break;
            default:
                throw new ScenarioFormatException("$.steps[" + s.Index + "]", "unknown step " + s.Kind);
        }
    }

    /// <summary>
    /// Runs frames until the walker's queued moves are done. The moves must be queued beforehand;
    /// with none, it returns without running a frame.
    /// </summary>
    private void RunWalker(ScenarioStep s)
    {
        var w = handset.Walker;
        // In simulated seconds; a step without a positive Within gets 600.
        double limit = host.Time + (s.Within > 0 ? s.Within : 600);
        int stuck = 0;
        while (w.Busy)
        {
            if (host.Time > limit) throw new ExpectationFailed($"{s.Description} did not finish in time; the user is at {V(w.FloorPosition)}.");
            Frame();
            // Counts consecutive bumped frames only: one free frame resets it, so brushing along a
            // wall is tolerated and the step fails on the 61st blocked frame in a row.
            stuck = w.Bumped ? stuck + 1 : 0;
            if (stuck > 60)
            {
                w.ClearScript();
                throw new ExpectationFailed($"{s.Description}: the way is blocked at {V(w.FloorPosition)} (a wall or no floor).");
            }
        }
    }

    /// <summary>A folder for the TUM files of each guided leg and recording; with it the report gains <c>trajectory</c>.</summary>
    public string? TrajectoryDirectory { get; init; }

    /// <summary>Shown exactly while navigating / while a recording is open.</summary>
    private const string NavigatingText = "✕ End", RecordingText = "Stop & Save";

    /// <summary>
    /// Stays null without a TrajectoryDirectory, so sampling and the report section are then
    /// skipped.
    /// </summary>
    private TrajectoryLog? trajectory;

    /// <summary>The figures of the follow steps so far; null before the first.</summary>
    private TrialLog? trial;

    /// <summary>A simulated person walks by what the phone shows until arrival shows or their time is up.</summary>
    private void RunFollow(ScenarioStep s)
    {
        // Each turn asks the follower what to do next and then runs frames, until it reports
        // arrival or a timeout. A timeout fails the step.
        var w = handset.Walker;
        // Leftover moves are dropped so that the follower alone steers the walker.
        w.ClearScript();
        // The random source is derived from the run's seed and the step index, as in "follow-4",
        // so each follow step has its own name and a rerun with the same seed asks for the same
        // source.
        var f = new Follower(s.Follow!, handset, sc, SimRandom.For(seed, "follow-" + s.Index));
        w.Drive(f);
        trial ??= new TrialLog();
        try
        {
            while (true)
            {
                var v = f.Tick(host.Platform);
                if (v.State == FollowState.Arrived) break;
                if (v.State == FollowState.TimedOut) throw new ExpectationFailed(v.Failure! + $"; the user is {Fmt(guidance.Destination is { } d ? handset.Truth.FlatDistanceTo(d) : float.NaN)} m from the destination.");
                // A tap goes through Act, which already runs the frames it causes; otherwise one
                // plain frame lets the walker move on.
                if (v.State == FollowState.Tap) Act(() => host.Tap(v.Tap!));
                else Frame();
            }
        }
        finally
        {
            // Done on failure too, so the figures include unsuccessful legs. The observation comes
            // before trial.Add so that guidance has seen the latest screen.
            w.ClearScript();
            Observe(force: true);
            trial.Add(f, guidance, world, w.FloorPosition);
        }
    }

    /// <summary>
    /// Checks before it steps, so a condition that already holds takes no time and 0 seconds means
    /// a single check. The condition is also tested once more after the last frame.
    /// </summary>
    private bool Until(Func<bool> cond, float seconds)
    {
        double end = host.Time + seconds;
        while (true)
        {
            if (cond()) return true;
            // The small tolerance absorbs rounding in the summed frame times; an end of 2.0
            // reached as 1.9999999 would otherwise cost an extra frame.
            if (host.Time >= end - 1e-6) return false;
            Frame();
        }
    }

    private void Frames(float seconds)
    {
        double end = host.Time + seconds;
        while (host.Time < end - 1e-6) Frame();
    }

    private void Frame()
    {
        // Tested before stepping, so an endless wait becomes an ordinary step failure with a
        // report.
        if (host.Time > sc.MaxSeconds) throw new ExpectationFailed($"the scenario ran longer than {Fmt(sc.MaxSeconds)} s of simulated time.");
        // Only host.Step is timed; the recording watch and Observe are kept out of the figures.
        sw.Restart();
        host.Step();
        frameMs.Add(sw.Elapsed.TotalMilliseconds);
        watch.Frame();
        Observe(force: false);
    }

    /// <summary>
    /// Runs a user action on the host and does the bookkeeping that Frame does for a plain step.
    /// Host input has to go through here, or its frames would be missing from the report.
    /// </summary>
    private void Act(Action a)
    {
        int before = host.Platform.Clock.FrameCount;
        sw.Restart();
        a();
        // Typing runs no frame; a tap or a confirmation runs one.
        int ran = host.Platform.Clock.FrameCount - before;
        double ms = sw.Elapsed.TotalMilliseconds;
        // The time is spread evenly: 12 ms over 3 frames adds 4 ms three times. With no frames
        // nothing is added and no division takes place.
        for (int i = 0; i < ran; i++) frameMs.Add(ms / ran);
        if (ran > 0) watch.Frame();
        // Forced because input can change the screen without time passing, which the 0.1 s
        // interval would hide.
        Observe(force: true);
    }

    private void CheckAppErrors()
    {
        if (!sc.FailOnAppError) return;
        // Passed by reference so that the position carries over from one check to the next and an
        // old error is not charged to a later step.
        var error = host.Platform.Log.ErrorSince(ref logSeen);
        if (error != null) throw new ExpectationFailed("the application logged an error: " + error.Split('\n')[0]);
    }

    // ----- Observation -----

    private void Observe(bool force)
    {
        double t = host.Time;
        if (!force && t < nextSample) return;
        // Limits unforced sampling to about ten per simulated second. Forced calls move it as
        // well: one at 3.00 s puts off the next unforced sample to 3.10 s.
        nextSample = t + 0.1;
        var texts = host.VisibleTexts();
        trajectory?.Sample(t, texts.Contains(NavigatingText), texts.Contains(RecordingText), handset);
        // The separator keeps different lists apart: without it, "ab", "c" and "a", "bc" would
        // give the same key and the change would be missed.
        string key = string.Join("\u0001", texts);
        if (key != lastScreenKey)
        {
            lastScreenKey = key;
            // The cap limits only the report; guidance below still receives each later change.
            if (screens.Count < 2000) screens.Add((t, texts));
            guidance.Screen(t, texts, handset.Truth);
        }
        var toast = host.CurrentToast;
        if (toast != null && toast != lastToast)
        {
            toasts.Add((t, toast));
            guidance.Line(t, toast, handset.Truth);
        }
        // Also set when no toast is showing, so the same text counts again if it returns after a
        // sampled gap. While it stays up it is recorded once.
        lastToast = toast;
        float ct = guidance.CrossTrack(handset.Truth);
        // NaN means there is no deviation to measure at the moment; storing it would spoil the
        // mean and the maximum.
        if (!float.IsNaN(ct)) crossTrack.Add(ct);
        if (app != null && app.TryGuidedOutdoor(out double gLat, out double gLon, out float shownAcc)) honesty.Sample(gLat, gLon, shownAcc, handset, world);
        // Hands over just the lines spoken since the last observation, each with its own time,
        // though the truth passed along is that of now.
        for (int i = spokenSeen; i < spoken.Count; i++) guidance.Line(spoken[i].t, spoken[i].text, handset.Truth);
        spokenSeen = spoken.Count;
    }

    private int spokenSeen;

    private Vector3? Destination() => guidance.Destination;

    // ----- Report -----

    private string BuildReport(int? failedIndex, string? failedDesc, string? failure, double cpuSeconds)
    {
        using var ms = new MemoryStream();
        // The inner using matters: disposing the writer flushes it, and only then does the stream
        // read below hold the whole document. The relaxed encoder keeps non-ASCII screen texts
        // readable.
        using (var j = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            j.WriteStartObject();
            j.WriteString("scenario", sc.Name);
            j.WriteString("world", world.Name);
            j.WriteNumber("seed", seed);
            j.WriteBoolean("passed", failedIndex == null);
            if (failedIndex != null)
            {
                j.WriteStartObject("failure");
                j.WriteNumber("step", failedIndex.Value);
                j.WriteString("action", failedDesc);
                j.WriteString("reason", failure);
                j.WriteEndObject();
            }
            else j.WriteNull("failure");

            j.WriteStartArray("steps");
            foreach (var s in stepLog)
            {
                j.WriteStartObject();
                j.WriteNumber("index", s.Index);
                j.WriteString("action", s.Action);
                j.WriteBoolean("ok", s.Ok);
                Num(j, "t", s.T);
                j.WriteEndObject();
            }
            j.WriteEndArray();

            j.WriteStartArray("screens");
            foreach (var (t, texts) in screens)
            {
                j.WriteStartObject();
                Num(j, "t", t);
                j.WriteStartArray("texts");
                foreach (var x in texts) j.WriteStringValue(x);
                j.WriteEndArray();
                j.WriteEndObject();
            }
            j.WriteEndArray();

            j.WriteStartArray("toasts");
            foreach (var (t, text) in toasts)
            {
                j.WriteStartObject();
                Num(j, "t", t);
                j.WriteString("text", text);
                j.WriteEndObject();
            }
            j.WriteEndArray();

            j.WriteStartArray("spoken");
            foreach (var (t, text, lang) in spoken)
            {
                j.WriteStartObject();
                Num(j, "t", t);
                j.WriteString("text", text);
                j.WriteString("lang", lang);
                j.WriteEndObject();
            }
            j.WriteEndArray();

            // Read from the data directory, so rows written before a restart can be included as
            // well.
            var research = ResearchRows.Read(host.DataDirectory, ResearchRows.MaxRows);
            j.WriteStartArray("research");
            // Each line must be a complete JSON value: WriteRawValue checks it and throws
            // otherwise.
            foreach (var line in research.Lines) j.WriteRawValue(line);
            j.WriteEndArray();
            j.WriteNumber("researchRows", research.Total);
            // Rows left out by the limit: a total of 500 with 300 lines returned gives 200.
            j.WriteNumber("researchRowsCut", research.Total - research.Lines.Count);

            j.WriteStartArray("log");
            // The first 200 entries above or below Info level, from the current host's log only,
            // each cut to its first line.
            foreach (var e in host.Platform.Log.Entries.Where(e => e.Level != LogLevel.Info).Take(200))
                j.WriteStringValue(e.Level.ToString().ToLowerInvariant() + ": " + e.Message.Split('\n')[0]);
            j.WriteEndArray();

            j.WriteStartObject("metrics");
            Num(j, "simSeconds", host.Time);
            Num(j, "cpuSeconds", cpuSeconds);
            j.WriteNumber("frames", frameMs.Count);
            // Average throws on an empty list, hence the explicit 0.
            Num(j, "cpuPerFrameMeanMs", frameMs.Count == 0 ? 0 : frameMs.Average());
            Num(j, "cpuPerFrameP99Ms", SimCalibration.Percentile(frameMs, 0.99));
            Num(j, "distanceWalked", walkedBefore + handset.Walker.DistanceWalked);
            j.WriteNumber("trueSteps", stepsBefore + handset.Walker.TrueSteps);
            var final = handset.Walker.FloorPosition;
            Vec(j, "finalPosition", final);
            if (Destination() is { } dest)
            {
                j.WriteStartObject("arrival");
                Vec(j, "destination", dest);
                float d = handset.Truth.FlatDistanceTo(dest);
                Num(j, "finalDistance", d);
                // Judged by the true final position, whatever the application displayed: within
                // the radius, limit included, and less than 1.5 m apart in height.
                j.WriteBoolean("reached", d <= sc.ArrivalRadius && MathF.Abs(final.Y - dest.Y) < SameStoreyM);
                if (guidance.ArrivalShownAt >= 0)
                {
                    Num(j, "arrivalShownAt", guidance.ArrivalShownAt);
                    Num(j, "distanceWhenShown", guidance.ArrivalShownDistance);
                }
                else j.WriteNull("arrivalShownAt");
                j.WriteEndObject();
            }
            if (crossTrack.Count > 0)
            {
                j.WriteStartObject("crossTrack");
                Num(j, "mean", crossTrack.Average());
                Num(j, "p95", SimCalibration.Percentile(crossTrack, 0.95));
                Num(j, "max", crossTrack.Max());
                j.WriteEndObject();
            }
            if (honesty.Any) honesty.Write(j);
            j.WriteNumber("offRouteAlerts", guidance.Alerts.Count);
            j.WriteNumber("offRouteShown", guidance.OffRouteShown.Count);
            // With fewer than two points there is no route line to judge alerts against, so the
            // false counts are left out rather than given as 0.
            if (guidance.Route.Count >= 2)
            {
                j.WriteNumber("falseOffRouteAlerts", guidance.FalseAlerts);
                j.WriteNumber("falseOffRouteShown", guidance.FalseShown);
            }
            j.WriteNumber("arResets", resetsBefore + handset.ArSession.Resets);
            j.WriteNumber("gpsFixes", fixesBefore + handset.Gps.History.Count);
            j.WriteNumber("ocrCalls", handset.Ocr.Calls);
            j.WriteEndObject();

            j.WriteStartArray("recording");
            foreach (var r in watch.Saved)
            {
                j.WriteStartObject();
                j.WriteString("name", r.Name);
                j.WriteNumber("points", r.Points);
                j.WriteStartArray("stops");
                foreach (var st in r.Stops) j.WriteStringValue(st);
                j.WriteEndArray();
                j.WriteStartArray("segments");
                foreach (var sg in r.Segments) j.WriteStringValue(sg);
                j.WriteEndArray();
                Num(j, "length", r.Length);
                Num(j, "trueLength", r.TrueLength);
                Num(j, "lengthRatio", r.LengthRatio);
                j.WriteStartObject("fidelity");
                Num(j, "mean", r.Mean);
                Num(j, "p95", r.P95);
                Num(j, "max", r.Max);
                Num(j, "indoorMean", r.IndoorMean);
                Num(j, "outdoorMean", r.OutdoorMean);
                j.WriteStartObject("outdoorByReception");
                foreach (var (zone, (n, mean)) in r.OutdoorByReception)
                {
                    j.WriteStartObject(zone);
                    j.WriteNumber("points", n);
                    Num(j, "mean", mean);
                    j.WriteEndObject();
                }
                j.WriteEndObject();
                j.WriteEndObject();
                j.WriteEndObject();
            }
            j.WriteEndArray();
            trial?.Write(j);
            trajectory?.Write(j);
            j.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void Num(Utf8JsonWriter j, string name, double v)
    {
        // JSON has no NaN or infinity and the writer throws on them, so they become null and the
        // key stays present. Halves round to even: 0.0625 gives 0.062.
        if (double.IsFinite(v)) j.WriteNumber(name, Math.Round(v, 3, MidpointRounding.ToEven));
        else j.WriteNull(name);
    }

    /// <summary>
    /// Writes x, y, z as an array. Unlike Num it has no null case, so the components must be
    /// finite.
    /// </summary>
    private static void Vec(Utf8JsonWriter j, string name, Vector3 v)
    {
        j.WriteStartArray(name);
        j.WriteNumberValue(Math.Round(v.X, 3, MidpointRounding.ToEven));
        j.WriteNumberValue(Math.Round(v.Y, 3, MidpointRounding.ToEven));
        j.WriteNumberValue(Math.Round(v.Z, 3, MidpointRounding.ToEven));
        j.WriteEndArray();
    }

    /// <summary>
    /// At most two decimals, without trailing zeros and with a dot in any culture: 3 gives "3",
    /// 2.50 gives "2.5" and 0.125 gives "0.12".
    /// </summary>
    internal static string Fmt(double v) => Math.Round(v, 2, MidpointRounding.ToEven).ToString("0.##", CultureInfo.InvariantCulture);

    private static string V(Vector3 v) => $"[{Fmt(v.X)}, {Fmt(v.Y)}, {Fmt(v.Z)}]";
}
