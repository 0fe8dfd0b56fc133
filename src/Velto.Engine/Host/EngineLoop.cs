using System.Runtime.ExceptionServices;
using Velto.Engine.Scene;

namespace Velto.Engine.Host;

/// <summary>What a handset (simulated or stand-in) supplies: AR, camera image and sensors.</summary>
public interface IHandset
{
    /// <summary>Installs the handset's services into the platform (AR session, camera, sensors).</summary>
    void Attach(Platform platform);

    /// <summary>Frame step 2: the body moves, tracking and sensors produce this frame's readings.</summary>
    void Update(Platform platform);

    /// <summary>The application goes to the background or comes back.</summary>
    void OnPause(Platform platform, bool paused);
}

/// <summary>
/// The one place that fixes the order of a frame: clocks, handset, input, components, tasks,
/// layout. Both the window and the headless host run it; drawing comes after, in the host.
/// </summary>
public sealed class EngineLoop
{
    private bool paused;

    public EngineLoop(Platform platform, IHandset handset)
    {
        Platform = platform;
        Handset = handset;
        handset.Attach(platform);
        // Tap handlers are application code too: a failing one is handled like a failing component.
        platform.Ui.HandlerError = ex =>
        {
            Platform.Log.Error($"[Tap] {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            if (RethrowComponentErrors) ExceptionDispatchInfo.Throw(ex);
        };
        // So are task bodies: under test a failing one fails the step instead of passing unseen.
        platform.Tasks.Failed = ex =>
        {
            if (RethrowComponentErrors) ExceptionDispatchInfo.Throw(ex);
        };
    }

    public Platform Platform { get; }
    public IHandset Handset { get; }

    /// <summary>Frame step 3, before taps are delivered: the host turns its devices into input.</summary>
    public Action? HostInput { get; set; }

    /// <summary>True while the application is in the background (frames do nothing).</summary>
    public bool Paused => paused;

    public void RunFrame()
    {
        if (paused) return;
        var p = Platform;
        using var bound = p.Enter();

        // 1. Clocks.
        p.Clock.BeginFrame();

        // 2. The handset.
        Handset.Update(p);

        // 3. Input.
        HostInput?.Invoke();
        p.Ui.ProcessInput();

        // 4. Components: Start once, then Update, in update order.
        var list = p.Scene.UpdateList();
        foreach (var c in list)
        {
            if (c.started || c.Destroyed) continue;
            c.started = true;
            Guard(c, c.Start);
        }
        foreach (var c in list)
        {
            if (c.Destroyed || !c.Enabled || !c.WantsUpdate || !c.Object.ActiveInHierarchy) continue;
            Guard(c, c.Update);
        }

        // 5. Network results reach the application on the frame thread, then tasks advance.
        p.Http.Deliver();
        p.Prefs.Deliver();
        p.Tasks.Tick();

        // 6. Layout.
        p.Ui.Layout(p.Screen.Width, p.Screen.Height);
    }

    /// <summary>Sends the application to the background (true) or brings it back (false).</summary>
    public void SetPaused(bool value)
    {
        if (value == paused) return;
        paused = value;
        var p = Platform;
        using var bound = p.Enter();
        if (value) p.Ui.CancelPointer();
        Handset.OnPause(p, value);
        foreach (var c in p.Scene.UpdateList())
            if (!c.Destroyed) Guard(c, () => c.OnApplicationPause(value));
        // In the background the process may be ended without a word: what is pending goes to the disk now.
        if (value) p.Prefs.Flush();
    }

    private void Guard(Component c, Action a)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            // One faulty component must not stop the frame; it is logged with its stack top.
            Platform.Log.Error($"[{c.GetType().Name}] {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            if (RethrowComponentErrors) throw;
        }
    }

    /// <summary>Tests set this so a failing component fails the test instead of a log line.</summary>
    public bool RethrowComponentErrors { get; set; }
}
