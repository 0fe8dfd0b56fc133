using Velto.Engine;
using Velto.Engine.Bridges;

namespace Velto;

/// <summary>
/// Speech output through the platform's TTSBridge. All spoken guidance goes through
/// <see cref="Speak"/>, which drops a sentence repeated within 2.5 s. State is per run
/// (per bound platform, see <see cref="AppServices"/>).
/// </summary>
public static class TTS
{
    /// <summary>A sentence equal to the last one is not spoken again within this time, seconds.</summary>
    public const float REPEAT_GAP = 2.5f;

    private sealed class RunState
    {
        public bool enabled = true;
        public string lastSpoken = "";
        public float lastTime = -99f;
        public ISpeech? bridge;
    }

    private static RunState Run => AppServices.State<RunState>();

    public static bool Enabled
    {
        get => Run.enabled;
        set => Run.enabled = value;
    }

    public static string lastSpoken => Run.lastSpoken;

    /// <summary>Frame time of the last spoken sentence, seconds; −99 = long ago.</summary>
    public static float lastTime => Run.lastTime;

    public static void Speak(string? text, string lang)
    {
        var st = Run;
        if (!st.enabled || string.IsNullOrEmpty(text)) return;
        var p = AppServices.Required;
        float now = p.Clock.Time;
        if (text == st.lastSpoken && now - st.lastTime < REPEAT_GAP) return;
        st.lastSpoken = text;
        st.lastTime = now;
        try
        {
            var b = Bridge(st) ?? throw new InvalidOperationException("TTSBridge not available");
            b.Speak(text, lang, 0.5f);
        }
        catch (Exception ex)
        {
            p.Log.Warning("[TTS] Android bridge failed: " + ex.Message);
        }
    }

    public static void Stop()
    {
        var st = Run;
        st.lastSpoken = "";
        try
        {
            Bridge(st)?.Stop();
        }
        catch (Exception)
        {
            // Ending speech is best effort; nothing depends on it.
        }
    }

    private static ISpeech? Bridge(RunState st)
    {
        // Kept once found; a host that registers the bridge late is still reached.
        st.bridge ??= AppServices.Required.Bridges.Speech();
        return st.bridge;
    }
}
