/*
 * Pins down how static application services find their platform: through a binding held per
 * thread. The engine loop sets that binding for a frame or a pause and puts back what was there
 * before, and disposing a host clears its own. The tests unbind or bind by hand, run the host,
 * then look at Platform.Current or at the static logger, whose state follows the bound platform.
 */
using Velto.Engine;
using Velto.Engine.Host;
using Velto.Engine.Scene;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Engine;

public class PlatformBindingTests
{
    [Fact]
    public void Application_code_reached_with_no_platform_bound_throws_with_a_clear_message()
    {
        Platform.UnbindThread();
        var ex = Assert.Throws<InvalidOperationException>(() => ResearchLogger.Event("x"));
        Assert.Contains("No platform is bound on this thread", ex.Message);
        Assert.Throws<InvalidOperationException>(() => TTS.Speak("Turn left", "en-US"));
        Assert.Throws<InvalidOperationException>(() => _ = AppServices.State<List<int>>());
    }

    [Fact]
    public void The_engine_loop_binds_its_platform_for_the_frame_and_restores_the_thread_after()
    {
        Platform? seenInFrame = null;
        using var host = new HeadlessHost(p => p.Scene.Create("Probe").AddComponent(new Probe(() => seenInFrame = Platform.Current)));
        // Unbinding after construction means the binding the probe sees can only come from Step
        // itself.
        Platform.UnbindThread();
        host.Step();
        Assert.Same(host.Platform, seenInFrame);
        Assert.Null(Platform.Current);

        // Pauses run application code too.
        seenInFrame = null;
        host.Background(1, comeBack: true);
        Assert.Same(host.Platform, seenInFrame);
        Assert.Null(Platform.Current);
    }

    [Fact]
    public void Two_applications_side_by_side_keep_their_own_run_state()
    {
        using var a = new AppRig();
        using var b = new AppRig();
        AppServices.Bind(a.host.Platform);
        Assert.True(ResearchLogger.StartRun("only_a", "S1", "R1", 6, "", "", ""));
        a.Step();
        b.Step();
        // Still true after b stepped on this thread, so b's frame gave the binding back to a.
        Assert.True(ResearchLogger.Active);
        AppServices.Bind(b.host.Platform);
        Assert.False(ResearchLogger.Active);
        AppServices.Bind(a.host.Platform);
        ResearchLogger.EndRun();
        Assert.True(File.Exists(Path.Combine(a.dir, "research_logs", "only_a.jsonl")));
        Assert.False(Directory.Exists(Path.Combine(b.dir, "research_logs")));
    }

    [Fact]
    public void A_disposed_platform_does_not_stay_bound()
    {
        // No using here, because Dispose is the step under test and Current is read after it.
        var host = new HeadlessHost(_ => { });
        host.Platform.BindToThread();
        host.Dispose();
        Assert.Null(Platform.Current);
    }

    /// <summary>
    /// Reports from both callbacks, so frames and pauses are observed through the same delegate.
    /// </summary>
    private sealed class Probe(Action seen) : Component
    {
        public override void Update() => seen();
        public override void OnApplicationPause(bool paused) => seen();
    }
}
