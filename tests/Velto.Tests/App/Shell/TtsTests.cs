/*
 * Checks the static TTS class against a fake speech bridge that collects what is spoken, on a
 * headless host. Each test builds a Rig, which registers the bridge, binds the host's platform to
 * AppServices and runs one frame. TTS keeps its state with the bound platform, and that binding is
 * global, so Dispose must undo it and a test with two Rigs has to rebind by hand to return to the
 * first.
 */
using Velto.Engine.Host;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.App.Shell;

public class TtsTests
{
    private sealed class Rig : IDisposable
    {
        public readonly FakeSpeech speech = new();
        public readonly HeadlessHost host;

        public Rig(bool withBridge = true)
        {
            host = new HeadlessHost(p =>
            {
                if (withBridge) p.Bridges.Register(speech.Bridge());
            });
            AppServices.Bind(host.Platform);
            host.Step();
        }

        public void Dispose()
        {
            AppServices.Unbind();
            host.Dispose();
        }
    }

    [Theory]
    [InlineData(2f, 1)]
    [InlineData(3f, 2)]
    public void The_same_sentence_is_not_repeated_within_2_5_s(float gap, int spoken)
    {
        using var r = new Rig();
        TTS.Speak("Turn left", "en-US");
        // A gap of 2 s falls inside the window, so the second call is dropped and the count stays
        // 1; 3 s falls outside and gives 2.
        r.host.StepSeconds(gap);
        TTS.Speak("Turn left", "en-US");
        Assert.Equal(spoken, r.speech.spoken.Count);
    }

    [Fact]
    public void A_different_sentence_is_spoken_at_once_and_stop_allows_a_repeat()
    {
        using var r = new Rig();
        TTS.Speak("Turn left", "en-US");
        TTS.Speak("انعطف يسارا", "ar-SA");
        Assert.Equal(new[] { ("Turn left", "en-US", 0.5f), ("انعطف يسارا", "ar-SA", 0.5f) }, r.speech.spoken);
        // Stop clears lastSpoken, so the repeat below passes although no time has gone by.
        TTS.Stop();
        Assert.Equal(1, r.speech.stops);
        Assert.Equal("", TTS.lastSpoken);
        TTS.Speak("انعطف يسارا", "ar-SA");
        Assert.Equal(3, r.speech.spoken.Count);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Nothing_is_spoken_for_an_empty_text(string? text)
    {
        using var r = new Rig();
        TTS.Speak(text, "en-US");
        Assert.Empty(r.speech.spoken);
    }

    [Fact]
    public void Disabled_speech_says_nothing()
    {
        using var r = new Rig();
        TTS.Enabled = false;
        TTS.Speak("Hello", "en-US");
        Assert.Empty(r.speech.spoken);
        TTS.Enabled = true;
        TTS.Speak("Hello", "en-US");
        Assert.Single(r.speech.spoken);
    }

    [Fact]
    public void A_failing_bridge_logs_a_warning_per_call_and_keeps_the_time()
    {
        using var r = new Rig();
        r.speech.fail = new InvalidOperationException("engine gone");
        TTS.Speak("Hello", "en-US");
        Assert.True(r.host.Platform.Log.Contains("[TTS] Android bridge failed: engine gone"));
        Assert.Equal("Hello", TTS.lastSpoken);
        // No frame has run since Speak, so the host's time is still the time of the failed call.
        Assert.Equal(r.host.Time, TTS.lastTime);
        TTS.Stop();
    }

    [Fact]
    public void Without_a_bridge_speech_is_skipped_with_a_warning()
    {
        using var r = new Rig(withBridge: false);
        TTS.Speak("Hello", "en-US");
        TTS.Stop();
        // Speak and Stop both find no bridge, yet together they log just one warning.
        Assert.Equal(1, r.host.Platform.Log.Count(Velto.Engine.LogLevel.Warning));
    }

    [Fact]
    public void Speech_state_belongs_to_its_own_run()
    {
        using var a = new Rig();
        TTS.Enabled = false;
        // Building b binds its platform in place of a's, so Enabled reads b's own value until a is
        // bound again.
        using var b = new Rig();
        Assert.True(TTS.Enabled);
        AppServices.Bind(a.host.Platform);
        Assert.False(TTS.Enabled);
    }
}
