using System.Numerics;
using Velto.Engine;
using Velto.Engine.Ar;
using Velto.Engine.Host;
using Velto.Engine.Ui;
using Velto.Sim;

namespace Velto.Tests.Rig;

/// <summary>
/// The one way flow tests start the application: a headless host with in-memory key storage and a
/// recording speech bridge, on the simulated handset (<c>sim</c> given) or the engine's stand-in
/// handset. <see cref="Restart"/> starts it again on the same data directory and key storage, with
/// the user standing where they stood.
/// </summary>
public sealed class AppRig : IDisposable
{
    public readonly string dir;
    private readonly bool ownsDir;
    public readonly FakeKeyStore keys;
    public readonly FakeSpeech speech = new();
    private readonly SimOptions? simOptions;
    private readonly HeadlessOptions? hostOptions;
    public HeadlessHost host = null!;
    public NavController ctl = null!;

    /// <param name="dataDir">an existing data directory (kept at dispose); null = a new temporary one</param>
    /// <param name="keyStore">key storage shared with another rig; null = a new empty one</param>
    /// <param name="before">runs on the platform before the application is installed (files, prefs, bridges)</param>
    /// <param name="start">run the first frame (start-up) now</param>
    /// <param name="sim">the simulated handset's options; null = the stand-in handset</param>
    /// <param name="options">host options (screen size, start time); the data directory and handset are the rig's</param>
    public AppRig(string? dataDir = null, FakeKeyStore? keyStore = null, Action<Platform>? before = null, bool start = true,
        SimOptions? sim = null, HeadlessOptions? options = null)
    {
        ownsDir = dataDir == null;
        dir = dataDir ?? Path.Combine(Path.GetTempPath(), "velto-rig-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        keys = keyStore ?? new FakeKeyStore();
        simOptions = sim;
        hostOptions = options;
        Launch(before, start);
    }

    /// <summary>A rig on the simulated handset in the given world (null = the built-in campus).</summary>
    public static AppRig OnSim(int seed = 1, Velto.Sim.Worlds.World? world = null, Action<Platform>? before = null, bool start = true,
        HeadlessOptions? options = null) =>
        new(sim: new SimOptions { Seed = seed, World = world }, before: before, start: start, options: options);

    /// <summary>The simulated handset; null on the stand-in.</summary>
    public SimHandset? sim { get; private set; }

    /// <summary>The stand-in handset (fails on the simulated one).</summary>
    public StandInHandset Handset => (StandInHandset)host.Handset;

    /// <summary>The simulated user (fails on the stand-in handset).</summary>
    public Walker Walker => (sim ?? throw new InvalidOperationException("this rig has no simulated handset")).Walker;

    public Platform Platform => host.Platform;

    public void Launch(Action<Platform>? before = null, bool start = true)
    {
        IHandset? handset = null;
        if (simOptions != null)
        {
            var previous = sim;
            sim = new SimHandset(new SimOptions
            {
                Seed = simOptions.Seed,
                World = nextWorld ?? previous?.World ?? simOptions.World,
                Vio = simOptions.Vio,
                PlaceholderImage = simOptions.PlaceholderImage,
                RegisterOcrStandIn = simOptions.RegisterOcrStandIn,
            });
            if (previous != null) sim.PlaceBody(previous.Walker.FloorPosition, previous.Walker.Yaw);
            handset = sim;
        }
        var o = hostOptions ?? new HeadlessOptions();
        host = new HeadlessHost(p =>
        {
            p.Bridges.Register(keys.Bridge());
            p.Bridges.Register(speech.Bridge());
            before?.Invoke(p);
            ctl = VeltoApp.Install(p);
        }, new HeadlessOptions
        {
            Width = o.Width,
            Height = o.Height,
            FrameStep = o.FrameStep,
            StartUtc = o.StartUtc,
            RethrowComponentErrors = o.RethrowComponentErrors,
            DataDirectory = dir,
            Handset = handset,
        });
        // The test thread acts for this application between frames (direct calls into the controller).
        host.Platform.BindToThread();
        if (start) host.Step();
    }

    private Velto.Sim.Worlds.World? nextWorld;

    /// <summary>Closes the application and starts it again on the same data and key storage.</summary>
    public void Restart(Action<Platform>? before = null)
    {
        host.Dispose();
        Launch(before);
    }

    /// <summary>As <see cref="Restart(Action{Platform}?)"/>, with the surroundings changed meanwhile (same layout, other conditions).</summary>
    public void Restart(Velto.Sim.Worlds.World world)
    {
        nextWorld = world;
        Restart();
    }

    // ----- Acting as the user -----

    public void Step(int frames = 1) => host.Step(frames);

    /// <summary>
    /// Locks the position source as a researcher does: Settings › Research, the "Tier lock" row until it
    /// reads <paramref name="want"/>, then back to the home screen. The start-up question is skipped first.
    /// </summary>
    public void LockTier(TierLock want)
    {
        if (host.HasButton("Skip")) Tap("Skip");
        Tap("⚙  Settings");
        Tap("Research");
        for (int i = 0; i < NavController.TIER_NAMES.Length && ctl.tierLock != want; i++)
            Tap("➜   Tier lock:  " + NavController.TIER_NAMES[(int)ctl.tierLock] + "   (ground-truth runs only)");
        if (ctl.tierLock != want) throw new InvalidOperationException($"the tier lock row never reached {want}");
        Tap("← Back");
        Tap("Done");
    }

    /// <summary>Taps a shown button by its label or object name (see <see cref="HeadlessHost.Tap"/>).</summary>
    public UiButton Tap(string labelOrName) => host.Tap(labelOrName);

    /// <summary>Types into the open keyboard and confirms.</summary>
    public void Enter(string text) => host.Enter(text);

    public bool Shows(string fragment) => host.Shows(fragment);

    /// <summary>Answers the start-up question "Where are you now?" with Skip, as a user going straight to the home screen does.</summary>
    public void SkipStartupQuestion()
    {
        if (host.Shows("Where are you now?") && host.HasButton("Skip")) host.Tap("Skip");
    }

    public void WaitUntil(Func<bool> condition, float simSeconds, string what = "condition") =>
        host.StepUntil(condition, simSeconds, what);

    /// <summary>Waits until the AR session tracks.</summary>
    public void WaitForTracking(float simSeconds = 10f) =>
        WaitUntil(() => Platform.ArSession?.State == ArSessionState.SessionTracking, simSeconds, "AR tracking");

    /// <summary>Walks the simulated user through floor points (metres, world frame) and waits until there.</summary>
    public void Walk(IEnumerable<Vector3> floorPoints, float? speed = null, float limitSeconds = 600f)
    {
        Walker.WalkPath(floorPoints, speed);
        WaitUntil(() => !Walker.Busy, limitSeconds, "walk");
    }

    public void Walk(params Vector3[] floorPoints) => Walk(floorPoints, null);

    /// <summary>Taps the centre of a button through real hit testing.</summary>
    public void TapButton(UiButton b)
    {
        var r = b.Element.WorldRect.Intersect(b.Element.ClipRect);
        var px = b.Element.Canvas.CanvasToScreen(r.center);
        var hit = host.Platform.Ui.HitTest(px);
        Xunit.Assert.True(hit != null && IsUnder(hit.Element, b.Element), "button is covered: " + host.Describe());
        int before = b.ClickCount;
        host.TapAt(px);
        Xunit.Assert.Equal(before + 1, b.ClickCount);
    }

    /// <summary>Taps the button that carries a given text (a settings row's value).</summary>
    public void TapButtonOf(UiText label) => TapButton(label.Element.Parent!.Get<UiButton>()!);

    private static bool IsUnder(UiElement e, UiElement root)
    {
        for (var x = e; x != null; x = x.Parent)
            if (x == root) return true;
        return false;
    }

    public static Vector2 Center(UiElement e) => e.Canvas.CanvasToScreen(e.WorldRect.center);

    public void Dispose()
    {
        host.Dispose();
        if (ownsDir)
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
