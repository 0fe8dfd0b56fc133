/*
 * Drives a scenario with two calls around each frame: BeforeFrame starts or polls the current
 * step, and AfterFrame passes the frame's texts, toast and speech to the guidance watch and looks
 * for logged errors. A step goes through Next, which resets the per-step state, Start, which acts
 * once, and Poll, which looks once per frame until the step is done. Helpers report a failed step
 * by throwing, and BeforeFrame turns that into Fail. Finished is never cleared, so after a pass or
 * a failure both calls return at once. The arrival and alert steps judge what AfterFrame gathered
 * in earlier frames.
 */
using System.Globalization;
using System.Numerics;
using Velto.Engine.Host;
using Velto.Engine.Time;
using Velto.Engine.Ui;
using Velto.Probes;
using Velto.Sim;
using Velto.Sim.Scenarios;
using Velto.Sim.Worlds;

namespace Velto.Desktop.Host;

/// <summary>
/// Plays a scenario file in the window, one step after another across frames, so the walk and
/// the taps can be watched. The headless runner is the one that measures; this one shows.
/// A failed expectation stops the scenario with a notice; the window stays open.
/// </summary>
public sealed class WindowScenario : IScenarioDriver
{
    private readonly Scenario sc;
    /// <summary>
    /// Not readonly: Restart puts a new handset here, and the steps after it reach the new body and
    /// its world through this field.
    /// </summary>
    private SimHandset sim;
    private readonly Notices notices;
    /// <summary>
    /// Is -1 until the first Next, equals the step count after a pass, and stays on the failing
    /// step after a failure.
    /// </summary>
    private int index = -1;
    /// <summary>
    /// In host.Clock's real-time seconds. Next sets it, and BeforeFrame sets it again on the frame
    /// that calls Start, so frames spent between two steps do not count against the limit.
    /// </summary>
    private double stepStart;
    private bool started;
    private double startedAt;
    /// <summary>
    /// Set by Start for steps that hand the walker a scripted move. Poll then waits for the walker
    /// to fall idle instead of passing the step at once.
    /// </summary>
    private bool waitingWalker;
    private bool needStart;
    /// <summary>
    /// Frames that BeforeFrame lets pass before it starts the next step; a tap sets it to 1.
    /// </summary>
    private int pendingFrames;
    private int spokenBefore;

    public WindowScenario(Scenario sc, SimHandset sim, Notices notices)
    {
        this.sc = sc;
        this.sim = sim;
        this.notices = notices;
        var world = sim.World;
        guidance = new GuidanceWatch(sc, world);
        // A start without a yaw faces the world's spawn direction; without a start the body stays
        // where the handset put it.
        if (sc.Start != null) sim.Walker.Teleport(sc.Start.FloorPoint(world), sc.StartYaw ?? world.SpawnYaw);
    }

    public bool Finished { get; private set; }
    public string? Failure { get; private set; }
    public int StepIndex => index;

    /// <summary>The step in progress, as the report names it; null before the first and after the last.</summary>
    public string? CurrentStep => index >= 0 && index < sc.Steps.Count ? sc.Steps[index].Description : null;

    private int scrollTurns;
    private int stuck;

    private World World => sim.World;

    public void BeforeFrame(DesktopHost host)
    {
        if (Finished) return;
        double now = host.Clock.RealtimeSeconds;
        if (!started)
        {
            started = true;
            startedAt = now;
            notices.Show($"Scenario \"{sc.Name}\" (seed {sim.Seed}): {sc.Steps.Count} steps", 4);
            // With no steps this already finishes the scenario. Otherwise needStart is now set and
            // pendingFrames is zero, so the first step starts further down in this same call.
            Next(host, now);
            if (Finished) return;
        }
        // Gives the application an extra frame to react to a tap. If a tap passes in frame 10,
        // frame 11 only counts this down and the next step starts in frame 12.
        if (pendingFrames > 0)
        {
            pendingFrames--;
            return;
        }
        if (Finished) return;
        var s = sc.Steps[index];
        if (needStart)
        {
            // Each step starts on a frame of its own, after the previous step's frame has run.
            needStart = false;
            stepStart = now;
            try
            {
                Start(host, s);
            }
            // An input file gone by a restart fails the step too.
            catch (Exception e) when (e is ExpectationFailed or InvalidOperationException or ArgumentException or IOException)
            {
                Fail(s, e.Message);
            }
            // The first poll waits for the next call, so what Start did has been through a frame
            // before it is judged.
            return;
        }
        // Only the scripted walker moves use this limit; the expect steps compare with s.Within
        // themselves. A move with no limit given (0) gets 600 s.
        float within = s.Within > 0 ? s.Within : 600f;
        bool timeUp = now - stepStart > within;
        bool done;
        try
        {
            done = Poll(host, s, now, timeUp);
        }
        catch (Exception e) when (e is ExpectationFailed or InvalidOperationException or ArgumentException)
        {
            Fail(s, e.Message);
            return;
        }
        if (done) Next(host, now);
    }

    private readonly GuidanceWatch guidance;
    private Engine.PlatformLog? logOf;
    private long logSeen;
    private string lastScreenKey = "";
    private string? lastToast;
    private int spokenSeen;

    /// <summary>After each frame the application ran: what the guidance steps count, as headless.</summary>
    public void AfterFrame(DesktopHost host)
    {
        if (Finished) return;
        var p = host.Platform;
        // An error the application logs fails the step, as headless (unless the scenario allows it).
        if (!ReferenceEquals(p.Log, logOf))
        {
            // A log object not seen before is read from its beginning, because a position in the
            // previous log means nothing in this one.
            logOf = p.Log;
            logSeen = 0;
        }
        if (sc.FailOnAppError && p.Log.ErrorSince(ref logSeen) is { } error && index >= 0 && index < sc.Steps.Count)
        {
            // Only the first line of the error goes into the failure. The return below leaves this
            // frame out of the guidance counts.
            Fail(sc.Steps[index], "the application logged an error: " + error.Split('\n')[0]);
            return;
        }
        // Guidance is stamped with the application's clock, not with the host's real-time seconds
        // that time the steps.
        double t = p.Clock.TimeAsDouble;
        var texts = VisibleTexts(p);
        // The separator keeps different splits apart: "ab", "c" and "a", "bc" give different keys.
        // Guidance gets the screen only when this key changes.
        string key = string.Join("\u0001", texts);
        if (key != lastScreenKey)
        {
            lastScreenKey = key;
            guidance.Screen(t, texts, sim.Truth);
        }
        var toast = Toast(p);
        if (toast != null && toast != lastToast) guidance.Line(t, toast, sim.Truth);
        // Stored even when null, so a toast that disappears and returns with the same text counts
        // as a new line, while one that stays up counts once.
        lastToast = toast;
        var spoken = host.Tts.History;
        for (int i = spokenSeen; i < spoken.Count; i++) guidance.Line(t, spoken[i], sim.Truth);
        spokenSeen = spoken.Count;
    }

    /// <summary>
    /// Moves to the following step, or ends the scenario as passed when none is left. It does not
    /// act on the step itself: needStart leaves that to BeforeFrame.
    /// </summary>
    private void Next(DesktopHost host, double now)
    {
        index++;
        waitingWalker = false;
        if (index >= sc.Steps.Count)
        {
            Finished = true;
            notices.Show("Scenario finished: every step passed", 6);
            Console.Error.WriteLine($"velto-desktop: scenario passed: {sc.Name}, {sc.Steps.Count} steps in {host.FramesDrawn} frames, {(now - startedAt).ToString("0.0", CultureInfo.InvariantCulture)} s");
            return;
        }
        stepStart = now;
        scrollTurns = 0;
        stuck = 0;
        // The line just before the step still counts (it may come on the frame of a tap); older ones do not.
        spokenBefore = Math.Max(0, host.Tts.History.Count - 1);
        needStart = true;
    }

    /// <summary>
    /// Ends the scenario for good. Failure is set only here, so Finished with a null Failure means
    /// that every step passed.
    /// </summary>
    private void Fail(ScenarioStep s, string why)
    {
        Finished = true;
        Failure = $"step {s.Index} ({s.Description}): {why}";
        notices.Show("Scenario failed at " + Failure, 30);
        Console.Error.WriteLine("velto: scenario failed at " + Failure);
    }

    /// <summary>Starts a step; steps that act at once are done after the next frame.</summary>
    private void Start(DesktopHost host, ScenarioStep s)
    {
        var w = sim.Walker;
        var p = host.Platform;
        switch (s.Kind)
        {
            case "walk" or "walkTo":
                // All targets are handed over at once, in order, and the step is done when the
                // walker is no longer busy with any of them.
                foreach (var t in s.Targets) w.WalkTo(t.FloorPoint(World), s.Speed);
                waitingWalker = true;
                break;
            case "turn": w.TurnBy(s.Number, s.Rate ?? 90f); waitingWalker = true; break;
            case "turnTo": w.TurnTo(s.Number, s.Rate ?? 90f); waitingWalker = true; break;
            case "pitch": w.PitchTo(s.Number, s.Rate ?? 60f); waitingWalker = true; break;
            case "lookAt" or "pointAt": w.LookAt(s.Targets[0].LookPoint(World), s.Rate ?? 120f); waitingWalker = true; break;
            case "teleport": w.Teleport(s.Targets[0].FloorPoint(World), s.Yaw ?? w.Yaw); break;
            case "background":
                // The loop stays paused until Poll resumes it. stepStart was taken before the skip
                // below, so skipped time counts towards s.Number; under any other clock Poll waits
                // that time out.
                host.Loop.SetPaused(true);
                // Fixed steps only advance with the frames the application runs: the time away passes at once, as headless.
                if (host.Clock is SimulatedClockSource fixedSteps) fixedSteps.Skip(s.Number);
                break;
            // Switches like this one leave waitingWalker false, so Poll passes the step on the
            // next frame.
            case "coverLens": sim.ArSession.LensCovered = s.Flag; break;
            case "gps": sim.Gps.IsEnabledByUser = s.Flag; break;
            case "compassCalibrated": sim.Compass.Calibrated = s.Flag; break;
            case "type": NeedKeyboard(p).SetText(s.Text ?? ""); break;
            case "enter":
                NeedKeyboard(p).SetText(s.Text ?? "");
                p.Keyboard.Done();
                break;
            // With the flag false, this step and the two after it do nothing and still pass.
            case "confirm": if (s.Flag) NeedKeyboard(p).Done(); break;
            case "cancelKeyboard": if (s.Flag) NeedKeyboard(p).Cancel(); break;
            case "restart": if (s.Flag) Restart(host); break;
            // Judged once, here, with no waiting: the route must be there when the step starts.
            case "expectRoute": RouteCheck.Check(NavProbe.Of(p), s.Route!); break;
            case "follow":
                // The random source is built from the handset's seed and the step index, so each
                // follow step has a stream name of its own.
                follower = new Follower(s.Follow!, sim, sc, SimRandom.For(sim.Seed, "follow-" + s.Index));
                w.ClearScript();
                w.Drive(follower);
                break;
        }
    }

    /// <summary>The person of the follow step in progress.</summary>
    private Follower? follower;

    /// <summary>One look at the phone by the follow step's person: walk on, tap the arrive button, or done.</summary>
    private bool PollFollow(Engine.Platform p)
    {
        var f = follower ?? throw new ExpectationFailed("no one is following");
        var v = f.Tick(p);
        switch (v.State)
        {
            case FollowState.Arrived:
                sim.Walker.ClearScript();
                follower = null;
                return true;
            case FollowState.TimedOut:
                sim.Walker.ClearScript();
                follower = null;
                throw new ExpectationFailed(v.Failure!);
            case FollowState.Tap:
                var b = ButtonFinder.Find(p.Ui, v.Tap!).Button;
                // A button that is not found does not fail the step; the follower is asked again
                // on the next frame.
                if (b != null)
                {
                    var px = ButtonFinder.CenterPx(b.Element);
                    p.Ui.QueuePointer(new PointerEvent(PointerKind.Down, px));
                    p.Ui.QueuePointer(new PointerEvent(PointerKind.Up, px));
                }
                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// Closes the application and opens it again, as the headless runner does: the same data and
    /// keys, a phone whose sensors start afresh, the user standing where they stood.
    /// </summary>
    private void Restart(DesktopHost host)
    {
        // The pose is read before the new handset exists and put into it before the host restarts,
        // so the application opens with the body already in place.
        var pos = sim.Walker.FloorPosition;
        float yaw = sim.Walker.Yaw;
        var next = new SimHandset(sim.Options);
        next.PlaceBody(pos, yaw);
        host.Restart(next);
        // Without this the later steps would go on moving and checking the old body.
        sim = next;
    }

    private static TouchKeyboardService NeedKeyboard(Engine.Platform p) =>
        p.Keyboard.IsOpen ? p.Keyboard : throw new ExpectationFailed("no keyboard is open");

    /// <summary>
    /// Looks at the step once: true means done, false means look again next frame, and an exception
    /// fails the step with its message.
    /// </summary>
    private bool Poll(DesktopHost host, ScenarioStep s, double now, bool timeUp)
    {
        var p = host.Platform;
        switch (s.Kind)
        {
            case "wait":
                return now - stepStart >= s.Number;
            case "background":
                if (now - stepStart < s.Number) return false;
                host.Loop.SetPaused(false);
                return true;
            case "tap":
                {
                    // The same rules as headless, failing as fast: nothing to tap, or more than one.
                    var found = ButtonFinder.Find(p.Ui, s.Text ?? "");
                    // One wheel event per poll, then a fresh search after the frame has run.
                    // Twenty turns are allowed; the need for a 21st fails the step.
                    if (found.Scroll is { } turn)
                    {
                        if (++scrollTurns > 20) throw new ExpectationFailed($"\"{s.Text}\" could not be scrolled into view");
                        p.Ui.QueuePointer(new PointerEvent(PointerKind.Wheel, turn.AtPx, turn.Notches));
                        return false;
                    }
                    var b = found.Button ?? throw new ExpectationFailed(found.Error ?? $"no shown button \"{s.Text}\"");
                    if (!b.Interactable) throw new ExpectationFailed($"\"{s.Text}\" is shown but disabled");
                    if (!ButtonFinder.Reachable(p.Ui, b)) throw new ExpectationFailed($"\"{s.Text}\" is covered by something else");
                    var px = ButtonFinder.CenterPx(b.Element);
                    p.Ui.QueuePointer(new PointerEvent(PointerKind.Down, px));
                    p.Ui.QueuePointer(new PointerEvent(PointerKind.Up, px));
                    pendingFrames = 1;
                    return true;
                }
            case "expect":
                // Looked for before the time is checked, so a text that appears on the last poll
                // still passes. With Within at 0 there is a single look.
                if (Shows(p, s.Text!)) return true;
                if (now - stepStart >= s.Within) throw new ExpectationFailed($"\"{s.Text}\" was not shown within {s.Within.ToString(CultureInfo.InvariantCulture)} s");
                return false;
            case "expectNot":
                // Fails on the first frame that shows the text, and passes only once the whole
                // time has gone by without it.
                if (Shows(p, s.Text!)) throw new ExpectationFailed($"\"{s.Text}\" was shown");
                return now - stepStart >= s.Within;
            case "expectToast":
                if (Toast(p)?.Contains(s.Text!, StringComparison.Ordinal) == true) return true;
                if (now - stepStart >= s.Within) throw new ExpectationFailed($"no toast \"{s.Text}\"");
                return false;
            case "expectSpoken":
                // With five lines spoken when the step was set up, spokenBefore is 4: the fifth
                // line and all later ones are searched.
                if (host.Tts.History.Skip(spokenBefore).Any(x => x.Contains(s.Text!, StringComparison.Ordinal))) return true;
                if (now - stepStart >= s.Within) throw new ExpectationFailed($"\"{s.Text}\" was not spoken");
                return false;
            case "expectReadable":
                if (sim.Truth.CanRead(s.Text!)) return true;
                if (now - stepStart >= s.Within) throw new ExpectationFailed($"sign \"{s.Text}\" is not readable from the camera");
                return false;
            case "expectNear":
                {
                    var pt = s.Targets[0].FloorPoint(World);
                    float d = sim.Truth.FlatDistanceTo(pt);
                    // A single look with no waiting; a distance equal to the radius passes.
                    if (d > s.Radius) throw new ExpectationFailed($"the user is {d.ToString("0.0", CultureInfo.InvariantCulture)} m from {s.Targets[0]}");
                    // Right above or below on another storey is not near, as headless.
                    float dy = sim.Walker.FloorPosition.Y - pt.Y;
                    if (MathF.Abs(dy) >= ScenarioRunner.SameStoreyM) throw new ExpectationFailed($"the user is over {s.Targets[0]} but {MathF.Abs(dy).ToString("0.0", CultureInfo.InvariantCulture)} m {(dy > 0 ? "above" : "below")} it, on another storey");
                    return true;
                }
            case "expectArrived":
                if (guidance.Destination == null) throw new ExpectationFailed("expectArrived needs the scenario's destination");
                // With the flag false, arrival must not have happened so far. This is judged at
                // once, without waiting out s.Within.
                if (!s.Flag)
                {
                    guidance.CheckNotArrived();
                    return true;
                }
                // A negative value means that no arrival has been seen yet. AfterFrame's reports
                // to guidance are what can change it between polls.
                if (guidance.ArrivalShownAt < 0)
                {
                    if (now - stepStart >= s.Within) throw guidance.NotArrived(s.Within, sim.Truth);
                    return false;
                }
                guidance.CheckArrivalDistance(s.Radius);
                return true;
            case "maxOffRouteAlerts":
                guidance.CheckAlerts((int)s.Number);
                return true;
            case "follow":
                return PollFollow(p);
            case "expectTracking":
                // Tracking with no reason to doubt it, as headless.
                if (sim.ArSession.IsTrackingNormally == s.Flag) return true;
                if (now - stepStart >= s.Within) throw new ExpectationFailed($"AR tracking is {(sim.ArSession.IsTracking ? "on" : "off")} ({sim.ArSession.NotTrackingReason}), expected {(s.Flag ? "on" : "off")}");
                return false;
            default:
                if (waitingWalker)
                {
                    // Checked before the walker's state, so a move that ends only after the limit
                    // still fails.
                    if (timeUp)
                    {
                        sim.Walker.ClearScript();
                        throw new ExpectationFailed($"{s.Description} did not finish in time");
                    }
                    // Two seconds against a wall or an edge is a blocked way, as headless (not the whole limit).
                    stuck = sim.Walker.Busy && sim.Walker.Bumped ? stuck + 1 : 0;
                    // Counts polls in a row, one per frame, in which the walker is busy and
                    // bumped; the 61st fails the step. One free frame sets the count back to zero,
                    // so brushing past a wall does no harm.
                    if (stuck > 60)
                    {
                        sim.Walker.ClearScript();
                        throw new ExpectationFailed($"{s.Description}: the way is blocked (a wall or no floor)");
                    }
                    return !sim.Walker.Busy;
                }
                return true;
        }
    }

    /// <summary>
    /// Canvases in sorted order, then draw order, blanks left out. The order matters, as
    /// AfterFrame's key compares the joined list.
    /// </summary>
    private static List<string> VisibleTexts(Engine.Platform p)
    {
        var list = new List<string>();
        foreach (var c in p.Ui.Sorted())
            foreach (var g in c.DrawOrder())
                if (g is UiText t && HeadlessHost.IsVisible(g) && !string.IsNullOrWhiteSpace(t.PlainText)) list.Add(t.PlainText);
        return list;
    }

    /// <summary>
    /// The fragment must lie within one text element, with matching case; words spread over two
    /// elements are not found.
    /// </summary>
    private static bool Shows(Engine.Platform p, string fragment)
    {
        foreach (var c in p.Ui.Sorted())
            foreach (var g in c.DrawOrder())
                if (g is UiText t && HeadlessHost.IsVisible(g) && t.PlainText.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// The first text that is not blank under a visible element named "Toast", or null. Renaming
    /// that element in the interface would blind the toast steps and guidance.
    /// </summary>
    private static string? Toast(Engine.Platform p)
    {
        foreach (var c in p.Ui.Sorted())
            foreach (var e in UiCanvas.Visible(c.Root))
                if (e.Name == "Toast")
                    foreach (var d in UiCanvas.Visible(e))
                        if (d.Get<UiText>() is { } t && !string.IsNullOrWhiteSpace(t.PlainText)) return t.PlainText;
        return null;
    }

}
