using System.Runtime.CompilerServices;
using Velto.Engine;
using Velto.Engine.Bridges;

namespace Velto;

/// <summary>
/// Speech output of one run through the platform's speech bridge. All spoken guidance goes through
/// <see cref="Speak"/>, which drops a sentence repeated within 2.5 s.
/// </summary>
public sealed class Speech
{
    /// <summary>A sentence equal to the last one is not spoken again within this time, seconds.</summary>
    public const float REPEAT_GAP = 2.5f;

    private readonly Platform platform;
    private ISpeech? bridge;

    public Speech(Platform platform) => this.platform = platform;

    public bool Enabled { get; set; } = true;

    public string LastSpoken { get; private set; } = "";

    /// <summary>Frame time of the last spoken sentence, seconds; −99 = long ago.</summary>
    public float LastTime { get; private set; } = -99f;

    public void Speak(string? text, string lang)
    {
        if (!Enabled || string.IsNullOrEmpty(text)) return;
        float now = platform.Clock.Time;
        if (text == LastSpoken && now - LastTime < REPEAT_GAP) return;
        LastSpoken = text;
        LastTime = now;
        try
        {
            var b = Bridge() ?? throw new InvalidOperationException("TTSBridge not available");
            b.Speak(text, lang, 0.5f);
        }
        catch (Exception ex)
        {
            platform.Log.Warning("[TTS] Android bridge failed: " + ex.Message);
        }
    }

    public void Stop()
    {
        LastSpoken = "";
        try
        {
            Bridge()?.Stop();
        }
        catch (Exception)
        {
            // Ending speech is best effort; nothing depends on it.
        }
    }

    // Kept once found; a host that registers the bridge late is still reached.
    private ISpeech? Bridge() => bridge ??= platform.Bridges.Speech();
}

/// <summary>
/// The application's services for one run: made for the platform when the application is installed
/// and reached through it (the controller keeps its run; the static forwards find it by the platform
/// bound on the thread).
/// </summary>
public sealed class AppRun
{
    private static readonly ConditionalWeakTable<Platform, AppRun> runs = new();

    private AppRun(Platform platform)
    {
        Platform = platform;
        Speech = new Speech(platform);
        Store = new RouteDirectory(platform.Files);
        Vault = new Vault(platform, Store);
        Research = new ResearchLog(platform);
        Recognition = new Recognition(platform);
    }

    public Platform Platform { get; }
    public Speech Speech { get; }
    /// <summary>Which directory the route book and its maps live in (the active version).</summary>
    public RouteDirectory Store { get; }
    public Vault Vault { get; }
    public ResearchLog Research { get; }
    /// <summary>Text recognition through the platform's typed OCR bridge.</summary>
    public Recognition Recognition { get; }

    /// <summary>The run of this platform, made on first use.</summary>
    public static AppRun For(Platform platform) => runs.GetValue(platform, static p => new AppRun(p));

    /// <summary>The run of the platform bound on this thread; throws when none is.</summary>
    public static AppRun Required => For(AppServices.Required);
}

/// <summary>The run's speech for callers without a run at hand: thin forwards to <see cref="Speech"/>.</summary>
public static class TTS
{
    /// <summary>A sentence equal to the last one is not spoken again within this time, seconds.</summary>
    public const float REPEAT_GAP = Speech.REPEAT_GAP;

    private static Speech Run => AppRun.Required.Speech;

    public static bool Enabled
    {
        get => Run.Enabled;
        set => Run.Enabled = value;
    }

    public static string lastSpoken => Run.LastSpoken;

    /// <summary>Frame time of the last spoken sentence, seconds; −99 = long ago.</summary>
    public static float lastTime => Run.LastTime;

    public static void Speak(string? text, string lang) => Run.Speak(text, lang);

    public static void Stop() => Run.Stop();
}
